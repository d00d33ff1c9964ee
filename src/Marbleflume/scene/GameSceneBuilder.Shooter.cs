using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    private static void BuildShooterParts(Scene scene, BubbleShooter shooter)
    {
        var root = shooter.GameObject;
        var baseObj = scene.CreateObject("ShooterBase", root);
        baseObj.LocalPosition = new Vector3(0, -0.35f, 0);
        var baseSr = baseObj.AddComponent<SpriteRenderer>();
        baseSr.sprite = new Sprite(SpriteIds.Shooter, 2.4f, 1.6f);
        baseSr.sortingOrder = 20;

        // The barrel's picture is a 128 x 236 box, 1.3 x 2.4 units; its tube and hub are cut from it at its scale.
        const float ux = 1.3f / 128f, uy = 2.4f / 236f;
        var hub = scene.CreateObject("LauncherHub", root);
        var hubSr = hub.AddComponent<SpriteRenderer>();
        hubSr.sprite = new Sprite(SpriteIds.LauncherHub, 124 * ux, 124 * uy);
        hubSr.sortingOrder = 21;
        hubSr.enabled = false;
        var barrel = scene.CreateObject("LauncherBarrel", root);
        var barrelSr = barrel.AddComponent<SpriteRenderer>();
        barrelSr.sprite = new Sprite(SpriteIds.LauncherBarrel, 1.3f, 2.4f);
        barrelSr.sortingOrder = 21;
        var tube = scene.CreateObject("LauncherTube", barrel);
        // The tube's picture: columns 16..112 and rows 2..122 of the barrel's box, which turns about row 118.
        tube.LocalPosition = new Vector3(0, (118 - 62) * uy, 0);
        var tubeSr = tube.AddComponent<SpriteRenderer>();
        tubeSr.sprite = new Sprite(SpriteIds.LauncherTube, 96 * ux, 120 * uy);
        tubeSr.sortingOrder = 21;
        tubeSr.enabled = false;
        barrel.AddComponent(new LauncherAim { shooter = shooter, whole = barrelSr, tube = tubeSr, hub = hubSr });

        shooter.shooterRotater = scene.CreateObject("Rotater", root);
        var rot = shooter.shooterRotater.AddComponent<SpriteRenderer>();
        rot.sprite = new Sprite(SpriteIds.CellOutline, 1.3f, 1.3f);
        rot.color = new Color(1, 1, 1, 0.5f);
        rot.sortingOrder = 21;

        shooter.aniomator = root.AddComponent<Animator>();

        for (int i = 0; i < 2; i++)
        {
            var img = scene.CreateObject(i == 0 ? "LoadedBubble" : "NextBubble", root);
            img.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(-1.6f, -0.6f, 0);
            img.LocalScale = i == 0 ? Vector3.One : new Vector3(0.7f, 0.7f, 1);
            var sr = img.AddComponent<SpriteRenderer>();
            sr.sortingOrder = 22;
            var anim = img.AddComponent<Animator>();
            var target = img;
            anim.DefineClip("Grow", 10, () => target.LocalScale = new Vector3(0.7f, 0.7f, 1),
                t => target.LocalScale = new Vector3(0.7f * t, 0.7f * t, 1));
            shooter.bubbleSpriteTransform[i] = img;
        }
        // The swap: the new loaded bubble rolls from the next slot into the shooter while the old one rolls out.
        var loadedAt = Vector3.Zero;
        var nextAt = new Vector3(-1.6f, -0.6f, 0);
        shooter.aniomator.DefineClip("Rotate", 12, shooter.ColorSet, t =>
        {
            float e = 1f - (1f - t) * (1f - t);
            var arc = new Vector3(0, 0.6f * MathF.Sin(MathF.PI * e), 0);
            shooter.bubbleSpriteTransform[0].LocalPosition = Vector3.Lerp(nextAt, loadedAt, e) + arc;
            shooter.bubbleSpriteTransform[0].LocalScale = Vector3.Lerp(new Vector3(0.7f, 0.7f, 1), Vector3.One, e);
            shooter.bubbleSpriteTransform[1].LocalPosition = Vector3.Lerp(loadedAt, nextAt, e) - arc;
            shooter.bubbleSpriteTransform[1].LocalScale = Vector3.Lerp(Vector3.One, new Vector3(0.7f, 0.7f, 1), e);
        });

        for (int j = 0; j < BubbleShooter.GuideSegments; j++)
        {
            var seg = scene.CreateObject("GuideSegment" + j, j == 0 ? root : scene.CreateObject("GuideSegmentRoot" + j));
            seg.LocalPosition = Vector3.Zero;
            var box = scene.CreateObject("Dots", seg);
            for (int i = 0; i < BubbleShooter.DotsPerSegment; i++)
            {
                var dot = scene.CreateObject("Dot" + i, box);
                dot.LocalPosition = new Vector3(0, i / BubbleShooter.DotsPerUnit, 0);
                var sr = dot.AddComponent<SpriteRenderer>();
                sr.sprite = new Sprite(SpriteIds.GuideDot, 0.28f, 0.28f);
                sr.sortingOrder = 19; // under the shooter, which hides the first dots behind the loaded bubble
                // The dot takes the loaded colour; a light halo over a faint dark rim keeps it readable on any
                // background and in any colour.
                Ring(scene, dot, "Rim", SpriteIds.GuideDot, 2f * BubbleShooter.DotRadius, new Color(0.05f, 0.02f, 0.12f, 0.55f), 17);
                Ring(scene, dot, "Halo", SpriteIds.GuideDot, 0.34f, new Color(1f, 1f, 1f, 0.95f), 18);
            }
            box.AddComponent<DotDrift>();
            box.SetActive(false);
            shooter.guideLineTransform[j] = seg;
            shooter.guideLinebox[j] = box;
        }

        var laserPink = new Color(1f, 0.3f, 0.5f, 0.9f);
        shooter.guideLineEnableBox = HiddenPicture(scene, "AimIndicator", root, new Sprite(SpriteIds.CellOutline, 1.5f, 1.5f), new Color(1, 1, 1, 0.8f), 19);
        shooter.targetOutline = HiddenPicture(scene, "TargetOutline", null, new Sprite(SpriteIds.CellOutline, 1.05f, 1.05f), Color.white, 16);
        // A dark ring just outside the white one, so the target reads on a light sky as well as a dark one.
        Ring(scene, shooter.targetOutline, "Shade", SpriteIds.CellOutline, 1.13f, new Color(0.05f, 0.02f, 0.12f, 0.5f), 15);
        shooter.laser = HiddenPicture(scene, "Laser", root, new Sprite(SpriteIds.White, 0.6f, 40f), laserPink with { a = 0.8f }, 26);
        shooter.laserEffect = HiddenPicture(scene, "LaserEffect", root, new Sprite(SpriteIds.CellOutline, 1.6f, 1.6f), laserPink, 23);

        var fxObj = scene.CreateObject("ShooterEffect", root);
        shooter.shooterEffectParticle.Add(fxObj.AddComponent<ParticleEmitter>());

        shooter.bubblePrefab = parent => BuildFlyingBubble(scene, parent);
        shooter.dropBubblePrefab = parent => BuildDropBubble(scene, parent);
    }

    /// <summary>A round picture behind a guide dot or the target ring, to set it off from what lies under it.</summary>
    private static void Ring(Scene scene, SceneObject parent, string name, string sprite, float size, Color color, int order)
    {
        var sr = scene.CreateObject(name, parent).AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(sprite, size, size);
        sr.color = color;
        sr.sortingOrder = order;
    }

    /// <summary>A world picture that starts hidden.</summary>
    private static SceneObject HiddenPicture(Scene scene, string name, SceneObject? parent, Sprite sprite, Color color, int order)
    {
        var o = scene.CreateObject(name, parent);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = color;
        sr.sortingOrder = order;
        o.SetActive(false);
        return o;
    }

    private static SceneObject BuildFlyingBubble(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("FlyingBubble", parent);
        o.SetActive(false); // pooled: it must not wake up (and act) before it is used
        var body = o.AddComponent<Rigidbody2D>();
        body.CollisionMask = 1 << Layers.LineReflectWall;
        body.MirrorOnWalls = true;
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = 0.05f;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 24;
        sr.size = Vector2.One;
        var trigger = scene.CreateObject("Trigger", o);
        trigger.Layer = Layers.ShotBubble;
        var tc = trigger.AddComponent<CircleCollider2D>();
        tc.Radius = 0.4f;
        tc.IsTrigger = true;
        var c = new BubbleControl { circleCollider2D = col, bubbleSpriteRenderer = sr, bubbleTrigger = trigger };
        o.AddComponent(c);
        return o;
    }

    private static DropBubbleControl BuildDropBubble(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("DropBubble", parent);
        o.SetActive(false); // pooled: showing it launches it
        var body = o.AddComponent<Rigidbody2D>();
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = 0.45f;
        var d = new DropBubbleControl { rigidbody2D = body, circleCollider2D = col };
        var parts = LooseBubbleParts(scene, o);
        (d.cellSpriteRenderer_0, d.cellSpriteRenderer_1, d.SpecialCellSpriteRenderer_0, d.SpecialCellSpriteRenderer_1) = (parts.ball, parts.duet, parts.special0, parts.special1);
        (d.countBubbleLabel, d.blackHole) = (parts.count, parts.blackHole);
        o.AddComponent(d);
        return d;
    }

    /// <summary>The pictures of a bubble that has left the board: ball, duet half, base and overlay, count and black hole.</summary>
    private static (SpriteRenderer ball, SpriteRenderer duet, SpriteRenderer special0, SpriteRenderer special1, TextLabel count, SceneObject blackHole)
        LooseBubbleParts(Scene scene, SceneObject o)
    {
        var ball = Renderer(scene, "Ball", o, 30);
        var duet = Renderer(scene, "Duet", o, 31);
        var special0 = Renderer(scene, "Base", o, 32);
        var special1 = Renderer(scene, "Overlay", o, 33);
        var count = scene.CreateObject("Count", o).AddComponent<TextLabel>();
        count.fontSize = 0.6f;
        var blackHole = scene.CreateObject("BlackHole", o);
        blackHole.AddComponent<SpriteRenderer>().sprite = new Sprite(SpriteIds.BlackHole);
        blackHole.SetActive(false);
        return (ball, duet, special0, special1, count, blackHole);
    }
}

/// <summary>The guide's dots drift slowly along their line; only the picture moves, never the segment.</summary>
public sealed class DotDrift : Behaviour
{
    private const int Period = 40;

    protected internal override void Update()
    {
        float phase = Time.frameCount % Period / (float)Period;
        GameObject.LocalPosition = new System.Numerics.Vector3(0, phase / BubbleShooter.DotsPerUnit, 0);
    }
}
