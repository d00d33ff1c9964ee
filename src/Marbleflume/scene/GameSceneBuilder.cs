/*
 * Assembles the whole game scene in code. Build creates the camera, the managers and the container
 * objects, links the managers to each other, then calls helper builders for the walls, board,
 * canvas and effects. Cells, pop effects and score labels come from factory delegates, which the
 * managers call to make one under a given parent. The managers' start-up calls are handed to
 * SceneStart, which runs them once, in a fixed order, on its first Update, so the linking must be
 * complete before the scene's first frame.
 */
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

/// <summary>Builds the scene "Game": the objects, templates, panels and wiring a scene file would hold.</summary>
/// <summary>Runs the scene's start-up steps on its first frame, as objects starting with the scene would.</summary>
public sealed class SceneStart : Behaviour
{
    /// <summary>
    /// Must be set before the first Update: that call marks the start as done even when this is
    /// still empty, and steps given later would not run.
    /// </summary>
    public Action[] steps = Array.Empty<Action>();
    public bool started;

    protected internal override void Update()
    {
        if (started) return;
        // Set before the loop, so a step that throws is not repeated on the next frame; the steps
        // after it are then skipped for good.
        started = true;
        for (int i = 0; i < steps.Length; i++) steps[i]();
    }
}

public static partial class GameSceneBuilder
{
    public static Scene Build(GameContext ctx)
    {
        var scene = new Scene("Game") { WallClock = ctx.Clock };
        scene.Screen.Width = ctx.ScreenWidth;
        scene.Screen.Height = ctx.ScreenHeight;

        var camObj = scene.CreateObject("Main Camera");
        camObj.Position = new Vector3(0, 8.75f, -10);
        var camera = camObj.AddComponent<Camera>();
        scene.MainCamera = camera;

        var background = scene.CreateObject("Background", camObj);
        // Cancels the camera's z of -10, so the backdrop lies at world z = 0, while as a child it
        // moves along with the camera.
        background.LocalPosition = new Vector3(0, 0, 10);
        var bg = background.AddComponent<SpriteRenderer>();
        bg.sprite = Scenery.Backdrop[0];
        bg.sortingOrder = -100;

        var gmObj = scene.CreateObject("GameManager");
        var resources = gmObj.AddComponent<ResourceManager>();
        resources.FillDefaults();
        var gm = gmObj.AddComponent<GameManager>();
        gm.store = ctx.Store;
        gm.services = ctx.Services;
        gm.random = ctx.Random;
        gm.csvReader = new CSVReader(ctx.Resources);
        gm.resourceManager = resources;
        gm.testLevel = ctx.TestLevel;
        gm.gameBackground = background;
        background.AddComponent(new ChapterBackdrop { gameManager = gm, camera = camera });

        var cellBox = scene.CreateObject("CellBox");
        var effectBox = scene.CreateObject("EffectBox");
        var bubbleBox = scene.CreateObject("BubbleBox");

        var wall = BuildWalls(scene);

        var uiObj = scene.CreateObject("UIManager");
        var ui = uiObj.AddComponent<UIManager>();
        ui.gameManager = gm;
        ui.settings = ctx.Settings;
        ui.host = ctx.Host;
        ui.mainCamera = camera;
        ui.clock = ctx.Clock;
        gm.uiManager = ui;

        var audio = scene.CreateObject("AudioManager").AddComponent<Marbleflume.Presentation.AudioManager>();
        audio.sound = ctx.Services.Sound;
        // A closure, so the audio manager sees the current state on each call instead of the value
        // at build time.
        audio.inGame = () => gm.inGame;
        gm.audioManager = audio;

        // Created here but wired further down by BuildKeyboardControl, which needs the shooter
        // that does not exist yet.
        var keys = CreateKeyboardControl(scene);

        var cmObj = scene.CreateObject("CellManager");
        var cm = cmObj.AddComponent<CellManager>();
        cm.gameManager = gm;
        cm.cellBox = cellBox;
        cm.effectBox = effectBox;
        cm.cameraTransform = camObj;
        // Each call makes a new effect under the parent it is given; nothing is built at this
        // point.
        cm.bubblePopEffect = parent => BuildPopEffect(scene, parent);
        gm.cellManager = cm;
        ui.cellManager = cm;

        var shooterObj = scene.CreateObject("BubbleShooter");
        var shooter = shooterObj.AddComponent<BubbleShooter>();
        shooter.gameManager = gm;
        shooter.cellManager = cm;
        shooter.resourceManager = resources;
        shooter.bubbleBox = bubbleBox;
        gm.bubbleShooter = shooter;
        cm.bubbleShooter = shooter;
        cm.bubbleShooterTransform = shooterObj;
        ui.bubbleShooter = shooter;
        BuildShooterParts(scene, shooter);

        var collector = scene.CreateObject("BubbleCollectPos", camObj);
        // With the camera at (0, 8.75, -10) this is world (-4.2, 0.15, 0). As a child of the
        // camera it keeps its place on the screen when the camera moves.
        collector.LocalPosition = new Vector3(-4.2f, -8.6f, 10);

        var makerObj = scene.CreateObject("CellMaker");
        var maker = makerObj.AddComponent<CellMaker>();
        maker.cellBox = cellBox;
        maker.cellManager = cm;
        maker.wall = wall;
        maker.cellPrefab = parent => BuildCell(scene, parent);
        cm.cellMaker = maker;
        gm.cellMaker = maker;
        ui.cellMaker = maker;

        gm.plusScorePrefab = parent => BuildPlusScore(scene, parent);
        gm.collectBubblePrefab = parent => BuildCollectBubble(scene, parent);
        BuildBoardParts(scene, gm, camObj, effectBox);

        // Comes after the links above because the window builders read gm.bubbleShooter and bind
        // gm methods while they run.
        BuildCanvas(scene, gm, ui, shooter, cm, ctx);
        BuildKeyboardControl(scene, keys, gm, ui, shooter);
        BuildEffects(scene, gm, ui);

        // The scene's objects start on its first frame, in this order: board manager, board, shooter,
        // game controller, meta-game controller.
        var starter = scene.CreateObject("SceneStart").AddComponent<SceneStart>();
        // The methods are bound now and run later. ui.languageManager must already be assigned,
        // which BuildTopWindows does, since binding Create on null throws. The language starts
        // before the UI, and the music comes last.
        starter.steps = new Action[] { cm.Create, maker.Build, shooter.Create, gm.Create, ui.languageManager!.Create, ui.Create,
            audio.MusicStart };
        return scene;
    }

    private static SceneObject BuildWalls(Scene scene)
    {
        var wall = scene.CreateObject("Wall");
        // The guide line and the shot's centre bounce one bubble radius inside the drawn wall.
        foreach (var (name, x, side) in new[] { ("WallLeft", -5.75f, -1f), ("WallRight", 5.75f, 1f) })
        {
            var w = scene.CreateObject(name, wall);
            w.Tag = "Wall";
            w.Layer = Layers.LineReflectWall;
            w.Position = new Vector3(x, -100f, 0);
            // Each box is 1 wide around x = -5.75 or 5.75, so its inner face lies 5.25 from the
            // middle. At 400 high around y = -100 it reaches from -300 to 100, and beyond that
            // span there is nothing to bounce off.
            var box = w.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1f, 400f);
            // The frame's rail straddles the screen's edge, just outside the outermost bubbles.
            var pic = scene.CreateObject(name + "Picture", w);
            pic.LocalPosition = new Vector3(side * 0.12f, 0, 0);
            var sr = pic.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(SpriteIds.Wall, 0.56f, 400f);
            sr.size = new Vector2(-side * 0.56f, 400f); // mirrored on the right, so its lit edge faces the board
            sr.sortingOrder = -50;
        }
        return wall;
    }

    /// <summary>
    /// Gives a renderer with a draw order and a square size but no sprite; the picture has to be
    /// set by whoever uses it.
    /// </summary>
    private static SpriteRenderer Renderer(Scene scene, string name, SceneObject parent, int order, float size = 1f)
    {
        var o = scene.CreateObject(name, parent);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sortingOrder = order;
        sr.size = new Vector2(size, size);
        return sr;
    }

    /// <summary>
    /// The collider sits on the root and the pictures on the child named Sprite, so the art can be
    /// moved or scaled without shifting the area that is hit. Draw orders run from 10 for the ball
    /// to 14 for the count; the outline, at 15, hangs on the root and does not follow the art.
    /// </summary>
    private static CellControl BuildCell(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("Cell", parent);
        o.Tag = "Cell";
        o.Layer = Layers.CellOn;
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = 0.5f;
        col.IsTrigger = true;
        var art = scene.CreateObject("Sprite", o);
        var c = new CellControl
        {
            cellSpriteRendererTransform = art,
            collider = col,
        };
        c.cellSpriteRenderer_0 = Renderer(scene, "Ball", art, 10);
        c.cellSpriteRenderer_1 = Renderer(scene, "Duet", art, 11);
        c.specialCellSpriteRenderer_0 = Renderer(scene, "Base", art, 12);
        c.specialCellSpriteRenderer_1 = Renderer(scene, "Overlay", art, 13);
        var count = scene.CreateObject("Count", art);
        c.countBubbleLabel = count.AddComponent<TextLabel>();
        c.countBubbleLabel.fontSize = 0.6f;
        c.countBubbleLabel.bold = true;
        c.countBubbleLabel.outlineColor = Color.black;
        c.countBubbleLabel.sortingOrder = 14;
        c.blackHole = scene.CreateObject("BlackHole", art);
        var bh = c.blackHole.AddComponent<SpriteRenderer>();
        bh.sprite = new Sprite(SpriteIds.BlackHole);
        bh.sortingOrder = 12;
        c.blackHole.SetActive(false);
        c.outLine = scene.CreateObject("Outline", o);
        var ol = c.outLine.AddComponent<SpriteRenderer>();
        ol.sprite = new Sprite(SpriteIds.CellOutline, 1.1f, 1.1f);
        ol.sortingOrder = 15;
        c.outLine.SetActive(false);
        // Attached after its fields are filled, so the component finds its parts in place when it
        // joins the object.
        o.AddComponent(c);
        return c;
    }

    private static SceneObject BuildPopEffect(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("PopEffect", parent);
        // Particle systems in child order; the two that take the bubble's colour are at 5 and 6.
        for (int i = 0; i < 7; i++)
        {
            var p = scene.CreateObject("Particles" + i, o);
            var e = p.AddComponent<ParticleEmitter>();
            // The first five get no burst but hold their places, so that indexes 5 and 6 stay
            // right; the ring is added after all seven for the same reason. The two bursts give 28
            // particles in all.
            e.burstCount = i >= 5 ? 14 : 0;
        }
        // A ring in the bubble's colour opens where it popped.
        var ring = scene.CreateObject("PopRing", o);
        var sr = ring.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(SpriteIds.CellOutline, 1.2f, 1.2f);
        sr.sortingOrder = 36;
        ring.AddComponent<PopRing>();
        o.AddComponent<EffectManager>()._leftTime = 1f;
        return o;
    }

    /// <summary>
    /// The text is left for the caller to set. At order 40 the score draws above the pop ring at
    /// 36.
    /// </summary>
    private static SceneObject BuildPlusScore(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("PlusScore", parent);
        var t = o.AddComponent<TextLabel>();
        t.fontSize = 0.55f; // small enough that the "100"s of a row of dropped bubbles stay apart
        t.bold = true;
        t.sortingOrder = 40;
        o.AddComponent<EffectManager>()._leftTime = 1f;
        o.AddComponent<RiseAndFade>();
        return o;
    }

    private static CollectBubbleControl BuildCollectBubble(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("CollectBubble", parent);
        o.SetActive(false); // pooled: showing it starts its flight
        o.LocalScale = new Vector3(0.6f, 0.6f, 1);
        var c = new CollectBubbleControl();
        var parts = LooseBubbleParts(scene, o);
        (c.cellSpriteRenderer_0, c.cellSpriteRenderer_1, c.SpecialCellSpriteRenderer_0, c.SpecialCellSpriteRenderer_1) = (parts.ball, parts.duet, parts.special0, parts.special1);
        (c.countBubbleLabel, c.blackHole) = (parts.count, parts.blackHole);
        // The object is already inactive and the fields are filled when the component joins, so a
        // flight does not begin with missing parts.
        o.AddComponent(c);
        return c;
    }
}
