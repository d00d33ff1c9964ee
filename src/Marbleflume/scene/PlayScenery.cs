using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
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

/// <summary>
/// A pop's ring: it opens and fades once in the colour the pop's particles were given. With reduced motion it is not
/// shown at all (the particles alone mark the pop).
/// </summary>
public sealed class PopRing : Behaviour
{
    public const int Frames = 16;
    private SpriteRenderer? sr;
    private ParticleEmitter? colour;
    private UIManager? ui;
    private int frame;

    protected override void OnEnable()
    {
        frame = 0;
        sr ??= GameObject.GetComponent<SpriteRenderer>();
        // The pop effect's coloured particles are its sixth child; the game sets their colour before showing it.
        colour ??= GameObject.Parent?.GetChild(5).GetComponent<ParticleEmitter>();
        ui ??= Scene.FindComponent<UIManager>("UIManager");
        Draw();
    }

    protected internal override void Update()
    {
        frame++;
        Draw();
    }

    private void Draw()
    {
        if (sr == null) return;
        float t = Math.Min(1f, frame / (float)Frames);
        bool off = ui?.reducedMotion ?? false;
        var c = colour?.startColor ?? Color.white;
        sr.color = off || t >= 1f ? Color.clear : new Color(Lift(c.r), Lift(c.g), Lift(c.b), 0.85f * (1f - t) * (1f - t));
        float s = 0.7f + 0.9f * (1f - (1f - t) * (1f - t));
        GameObject.LocalScale = new Vector3(s, s, 1);
    }

    private static float Lift(float v) => v + (1f - v) * 0.35f;
}

/// <summary>The launcher's barrel turns with the aim and settles back upright when the finger lifts.</summary>
public sealed class LauncherAim : Behaviour
{
    public BubbleShooter shooter = null!;
    /// <summary>The whole barrel, drawn while it stands upright, and its tube and hub, drawn apart while it is turned:
    /// the turned tube's box is half the whole one's, so less around the shooter is painted again as it turns.</summary>
    public SpriteRenderer? whole, tube, hub;
    private Vector2 dir = Vector2.UnitY;

    protected internal override void Update()
    {
        bool aiming = shooter.guideLinebox.Length > 0 && shooter.guideLinebox[0].ActiveSelf && shooter.shootAngle.LengthSquared() > 0.5f;
        var target = aiming ? shooter.shootAngle : Vector2.UnitY;
        // Eased while resting, exact while aiming: the barrel must never point elsewhere than the guide.
        dir = aiming ? target : Vector2.Normalize(Vector2.Lerp(dir, target, 0.2f));
        // The last of the easing is a fraction of a pixel: upright at once, rather than turned anew every frame for seconds.
        if (!aiming && MathF.Abs(dir.X) < 0.002f && dir.Y > 0f) dir = Vector2.UnitY;
        GameObject.Up = dir;
        if (whole == null || tube == null || hub == null) return;
        bool turned = GameObject.LocalRotation != 0f;
        whole.enabled = !turned;
        tube.enabled = turned;
        hub.enabled = turned;
    }
}
