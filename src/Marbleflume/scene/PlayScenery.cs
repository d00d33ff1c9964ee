using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta.Map;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

/// <summary>
/// The play screen's picture follows the level's chapter, and covers whatever the window shows of the world
/// at the picture's own proportions (9:16), so it is never squeezed.
/// </summary>
public sealed class ChapterBackdrop : Behaviour
{
    public GameManager gameManager = null!;
    public Camera camera = null!;
    private SpriteRenderer? sr;
    private int shownTheme = -1;
    private float shownAspect = -1f, shownSize = -1f;

    protected internal override void Update()
    {
        sr ??= GameObject.GetComponent<SpriteRenderer>();
        if (sr == null) return;
        int theme = Chapters.Theme(Math.Max(1, gameManager.level));
        if (theme != shownTheme)
        {
            shownTheme = theme;
            sr.sprite = Scenery.Backdrop[theme];
        }
        float aspect = camera.Aspect, size = camera.orthographicSize;
        if (aspect == shownAspect && size == shownSize) return;
        shownAspect = aspect;
        shownSize = size;
        float h = 2f * size * 1.04f, w = h * aspect;
        if (w * 16f > h * 9f) h = w * 16f / 9f; else w = h * 9f / 16f;
        sr.size = new Vector2(w, h);
    }
}

/// <summary>The launcher's barrel turns with the aim and settles back upright when the finger lifts.</summary>
public sealed class LauncherAim : Behaviour
{
    public BubbleShooter shooter = null!;
    private Vector2 dir = Vector2.UnitY;

    protected internal override void Update()
    {
        bool aiming = shooter.guideLinebox.Length > 0 && shooter.guideLinebox[0].ActiveSelf && shooter.shootAngle.LengthSquared() > 0.5f;
        var target = aiming ? shooter.shootAngle : Vector2.UnitY;
        // Eased while resting, exact while aiming: the barrel must never point elsewhere than the guide.
        dir = aiming ? target : Vector2.Normalize(Vector2.Lerp(dir, target, 0.2f));
        GameObject.Up = dir;
    }
}
