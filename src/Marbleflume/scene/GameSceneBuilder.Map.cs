using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Meta.Map;
using Marbleflume.Meta.ReuseScroller;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>Height of one map row: sixteen levels at 100 units each, as the map's position constants assume.</summary>
    public const float MapRowHeight = 1600f;

    /// <summary>How far the path swings either side of the middle: it stays clear of the reward buttons' columns at the edges.</summary>
    public const float MapPathSwing = 200f;

    /// <summary>
    /// Where button k of a row sits: one level every 100 units up on a path that winds up the middle of the map,
    /// a full swing to the side and back every other level, so a button, its stars below and its gift beside it
    /// stay clear of the next one, and the map's side buttons never cover a level.
    /// </summary>
    public static Vector2 MapSlot(int k) => new(MapPathSwing * (k % 2 == 0 ? 0 : k % 4 == 1 ? -1 : 1), 100f * k + 50f);

    // The veil runs far past the widest window, so its sides are never seen.
    private const float ComingSoonWidth = 8000f;

    private static void BuildMap(Scene scene, SceneObject main, GameManager gm, UIManager ui)
    {
        var bg = Ui.Stretch(scene, "MapBackground", main);
        Ui.Image(bg, SpriteIds.MapBackground);

        var view = Ui.Stretch(scene, "MapView", main);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var contentObj = scene.CreateObject("MapContent", view);
        contentObj.Layer = Layers.UI;
        var content = contentObj.AddComponent<RectTransform>();
        scroll.content = content;
        ui.mapScrollRect = scroll;

        // The coming-soon cloud bank closes the map above the last level.
        var cloud = scene.CreateObject("ComingSoon", contentObj);
        cloud.Layer = Layers.UI;
        cloud.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ComingSoonWidth, 2400));
        var fog = Ui.Stretch(scene, "Fog", cloud);
        fog.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.1f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Ui.Image(fog, SpriteIds.White, Color.FromHex(0xF3F0FF, 0.97f)).raycastTarget = true;
        for (int c = 0; c < 25; c++)
        {
            var puff = Ui.Rect(scene, "Puff" + c, cloud, new Vector2(0.5f, 0f), new Vector2((c - 12) * 330f, 190 + (c % 2) * 50), new Vector2(520, 420));
            Ui.Image(puff, SpriteIds.Cloud);
        }
        Ui.Text(scene, "ComingSoonText", cloud, TextRows.ComingSoon, 76, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(900, 120), Color.FromHex(0x5B4A8A), TextAlign.Center, true)
            .display = true;
        ui.comingSoonCloud = cloud;

        var controller = view.AddComponent(new ScrollController
        {
            scrollDirection = Direction.Vertical,
            scrollReverse = true,
            defaultCellSize = MapRowHeight,
            spacing = 0f,
            contentPadding = new Padding(0, 0, 0, 600),
            activePadding = 400f,
            cellObject = parent => BuildMapRow(scene, parent),
        });
        ui.scrollController = controller;
        BuildMapGround(scene, contentObj, controller, ui);

        // Top: the coin balance. Bottom: the shortcut to the current level.
        var coinBox = Ui.Rect(scene, "CoinBox", main, new Vector2(0f, 1f), new Vector2(200, -90), new Vector2(320, 100));
        // Solid, so the level numbers scrolling under it do not read through the balance.
        Ui.Image(coinBox, SpriteIds.PanelDarkSolid);
        var coinIcon = Ui.Rect(scene, "CoinIcon", coinBox, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(84, 84));
        Ui.Image(coinIcon, SpriteIds.Coin);
        gm.coinLabels.Add(Ui.Text(scene, "CoinLabel", coinBox, "0", 54, Ui.Center, new Vector2(40, 0), new Vector2(220, 90), Color.white, TextAlign.Center, true, Ink));

        var shortcut = Ui.Button(scene, "ShortcutButton", main, SpriteIds.ButtonGreen, "", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(420, 150), ui.OnTouchShortcutBtn);
        ui.shortcutLabel = Ui.Text(scene, "ShortcutLabel", shortcut.GameObject, "", 64, Ui.Center, new Vector2(0, 4), new Vector2(400, 140), Color.white, TextAlign.Center, true, Ink);
        ui.shortcutLabel.display = true;
        EdgeButton(ui, coinBox, new Vector3(0, 300, 0));
        EdgeButton(ui, shortcut.GameObject, new Vector3(0, -400, 0));
        Canvas.Of(scene)!.Resized += ui.EdgeButtonsRelayout;

        gm.versionLabel = Ui.Text(scene, "VersionLabel", main, "", 26, new Vector2(1f, 0f), new Vector2(-160, 30), new Vector2(300, 40),
            new Color(1, 1, 1, 0.6f), TextAlign.Right);

        BuildRewardButtons(scene, main, gm, ui);
        BuildRewardWindows(scene, main, gm, ui);
        BuildMissionWindow(scene, main, ui);
    }

    /// <summary>A map control that slides off its edge while the map moves fast.</summary>
    private static void EdgeButton(UIManager ui, SceneObject o, Vector3 away)
    {
        ui.edgeButtons.Add(o);
        ui.edgeButtonIn.Add(o.LocalPosition);
        ui.edgeButtonOut.Add(o.LocalPosition + away);
    }

    private static BaseCell<ScrollItem> BuildMapRow(Scene scene, SceneObject parent)
    {
        var row = scene.CreateObject("MapRow", parent);
        row.Layer = Layers.UI;
        row.AddComponent<RectTransform>().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, MapRowHeight));
        var cell = new ScrollCell { decor = new FillImage[32], path = new FillImage[17] };
        // Scenery first, then the trail, so the buttons draw over both.
        for (int k = 0; k < 16; k++)
            for (int j = 0; j < 2; j++)
            {
                var (at, size) = DecorSpot(k, j);
                var deco = Ui.Rect(scene, "Scenery", row, new Vector2(0.5f, 0f), at, new Vector2(size, size));
                cell.decor[2 * k + j] = Ui.Image(deco, Scenery.Decor[0][j].Id);
            }
        for (int p = 0; p <= 16; p++)
        {
            // Pieces 0 and 16 are halves: the row's edge cuts the stretch between slot 15 and the next row's slot 0.
            var a = p == 0 ? (MapSlot(15) + new Vector2(0, -MapRowHeight) + MapSlot(0)) / 2 : MapSlot(p - 1);
            var b = p == 16 ? (MapSlot(15) + MapSlot(0) + new Vector2(0, MapRowHeight)) / 2 : MapSlot(p);
            var d = b - a;
            var piece = Ui.Rect(scene, "Trail", row, new Vector2(0.5f, 0f), (a + b) / 2, new Vector2(d.Length() + 24, 58));
            piece.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            cell.path[p] = Ui.Image(piece, SpriteIds.PathSegment, Scenery.PathTint[0]);
        }
        for (int k = 0; k < 16; k++) cell.levelButtonManagers[k] = BuildLevelButton(scene, row, MapSlot(k));
        // Gifts, stars and the next-level hand reach past their own button: they draw above every button of the row.
        for (int k = 0; k < 16; k++) BuildLevelMarks(scene, row, MapSlot(k), cell.levelButtonManagers[k]);
        row.AddComponent(cell);
        return cell;
    }

    /// <summary>
    /// Where slot k's decoration j stands: beside the trail where it swings away, out at the edges where it runs up the
    /// middle, always clear of the buttons and inside the row.
    /// </summary>
    private static (Vector2 at, float size) DecorSpot(int k, int j)
    {
        var slot = MapSlot(k);
        float size = 130 + (k * 37 + j * 23) % 45;
        float x = slot.X switch
        {
            < 0 => j == 0 ? 255 + (k * 13) % 30 : -440,
            > 0 => j == 0 ? -255 - (k * 17) % 30 : 440,
            _ => j == 0 ? -390 - (k * 11) % 25 : 395,
        };
        float y = Math.Clamp(slot.Y + (j == 0 ? 12 : 30), size / 2, MapRowHeight - size / 2);
        return (new Vector2(x, y), size);
    }

    /// <summary>The chapters' ground under every row: four bands cover the live rows (three rows span at most four chapters).</summary>
    private static MapGround BuildMapGround(Scene scene, SceneObject content, ScrollController controller, UIManager ui)
    {
        var layer = scene.CreateObject("MapGround", content);
        layer.Layer = Layers.UI;
        layer.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        const int n = 4;
        var g = new MapGround
        {
            controller = controller,
            ui = ui,
            bands = new RectTransform[n], ground = new FillImage[n], edges = new FillImage[n],
            signs = new RectTransform[n], signChapter = new TextLabel[n], signName = new TextLabel[n],
        };
        for (int i = 0; i < n; i++)
        {
            var band = scene.CreateObject("Chapter" + i, layer);
            band.Layer = Layers.UI;
            var rt = band.AddComponent<RectTransform>();
            rt.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 2000));
            g.bands[i] = rt;
            var fill = Ui.Stretch(scene, "Ground", band);
            g.ground[i] = Ui.Image(fill, Scenery.Ground[0].Id);
            // The new chapter's ground laps over the old one's top in a wavy line.
            var edge = Ui.Rect(scene, "Edge", band, new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(ComingSoonWidth / 4, 70));
            g.edges[i] = Ui.Image(edge, SpriteIds.GroundEdge);
            var sign = Ui.Rect(scene, "ChapterSign", band, new Vector2(0.5f, 0f), new Vector2(272, 50), new Vector2(330, 150));
            for (int post = 0; post < 2; post++)
            {
                var leg = Ui.Rect(scene, "Post", sign, new Vector2(post == 0 ? 0.25f : 0.75f, 0f), new Vector2(0, -12), new Vector2(16, 50));
                Ui.Image(leg, SpriteIds.White, Color.FromHex(0x6A3E1C));
            }
            var board = Ui.Stretch(scene, "Board", sign);
            Ui.Image(board, SpriteIds.ChapterSign);
            g.signs[i] = sign.GetComponent<RectTransform>()!;
            g.signChapter[i] = Ui.Text(scene, "ChapterNumber", board, "", 30, Ui.Center, new Vector2(0, 34), new Vector2(280, 40), Color.FromHex(0x7A4A20), TextAlign.Center, true);
            g.signName[i] = Ui.Text(scene, "ChapterName", board, "", 40, Ui.Center, new Vector2(0, -14), new Vector2(290, 60), Color.FromHex(0x3E2410), TextAlign.Center, true);
            g.signName[i].display = true;
        }
        layer.AddComponent(g);
        return g;
    }

    private static LevelButtonManager BuildLevelButton(Scene scene, SceneObject row, Vector2 at)
    {
        var root = Ui.Rect(scene, "LevelButton", row, new Vector2(0.5f, 0f), at, new Vector2(124, 124));
        var effect = Ui.Rect(scene, "CurrentLevelEffect", root, Ui.Center, Vector2.Zero, new Vector2(190, 190));
        Ui.Image(effect, SpriteIds.CellOutline, Color.FromHex(0xFFE082));
        effect.AddComponent<Pulse>();
        var image = Ui.Stretch(scene, "Bubble", root);
        var bubble = Ui.Image(image, SpriteIds.GrayBubble);
        var outlineObj = Ui.Rect(scene, "Outline", root, Ui.Center, Vector2.Zero, new Vector2(150, 150));
        var outline = Ui.Image(outlineObj, SpriteIds.LevelOutline(0));
        var label = Ui.Text(scene, "Number", root, "", 50, Ui.Center, new Vector2(0, 2), new Vector2(124, 80), Color.white, TextAlign.Center, true, Ink);
        var m = new LevelButtonManager
        {
            levelLabel = label,
            levelButtonImage = bubble,
            levelOutlineImage = outline,
            currentLevelEffect = effect,
        };
        root.AddComponent(m);
        var levelButton = root.AddComponent<Button>();
        levelButton.onClick = m.LevelStart;
        levelButton.clickCue = Ui.ClickCue(scene);
        return m;
    }

    /// <summary>A button's stars, gift and next-level hand, laid over the button's own square.</summary>
    private static void BuildLevelMarks(Scene scene, SceneObject row, Vector2 at, LevelButtonManager m)
    {
        var marks = Ui.Rect(scene, "LevelMarks", row, new Vector2(0.5f, 0f), at, new Vector2(124, 124));
        var stars = new SceneObject[3];
        for (int s = 0; s < 3; s++)
        {
            var holder = Ui.Rect(scene, "Stars" + (s + 1), marks, new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(120, 40));
            for (int j = 0; j <= s; j++)
            {
                var st = Ui.Rect(scene, "Star", holder, Ui.Center, new Vector2((j - s / 2f) * 38, j == 1 && s == 2 ? 6 : 0), new Vector2(40, 40));
                Ui.Image(st, SpriteIds.Star);
            }
            holder.SetActive(false);
            stars[s] = holder;
        }
        // At the button's mid height: every other button of the path is a full level (100 units) above or below.
        var gift = Ui.Rect(scene, "Gift", marks, new Vector2(1f, 0.5f), new Vector2(6, 0), new Vector2(58, 58));
        Ui.Image(gift, SpriteIds.Gift);
        var point = Ui.Rect(scene, "MapPoint", marks, new Vector2(0.5f, 1f), new Vector2(0, 26), new Vector2(72, 72));
        Ui.Image(point, SpriteIds.Hand);
        point.LocalRotation = 180f;
        point.AddComponent<Pulse>().bob = true;
        m.starObject = stars;
        m.gift = gift;
        m.MapPoint = point;
    }

    private static void BuildMissionWindow(Scene scene, SceneObject main, UIManager ui)
    {
        var (win, panel) = Window(scene, main, "MissionWindow", -1, new Vector2(900, 1080));
        ui.missionWindow = win;
        ui.missionWindowPanel = panel;
        ui.missionTitle = panel.FindChild("Title")!.GetComponent<TextLabel>();
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 200;
            var box = Ui.Rect(scene, "MissionStarBox" + i, panel, Ui.Center, new Vector2(x, 300 + (i == 1 ? 36 : 0)), new Vector2(170, 170));
            Ui.Image(box, SpriteIds.StarEmpty);
            var star = Ui.Rect(scene, "MissionStar" + i, box, Ui.Center, Vector2.Zero, new Vector2(170, 170));
            Ui.Image(star, SpriteIds.Star);
            star.SetActive(false);
            ui.missionStar[i] = star;
        }
        // The goal and the shots under the stars.
        for (int i = 0; i < 2; i++)
        {
            var stat = Ui.Rect(scene, i == 0 ? "MissionGoal" : "MissionShots", panel, Ui.Center, new Vector2(i == 0 ? -170 : 170, 140), new Vector2(280, 120));
            Ui.Text(scene, "Caption", stat, i == 0 ? TextRows.PreLevelGoal : TextRows.PreLevelShots, 32, Ui.Center, new Vector2(0, 32), new Vector2(320, 44), Color.FromHex(0x7A6A9A), TextAlign.Center, true);
            var value = Ui.Text(scene, "Value", stat, "0", 60, Ui.Center, new Vector2(0, -18), new Vector2(280, 76), Color.FromHex(0x3B2C6B), TextAlign.Center, true);
            if (i == 0) ui.missionGoalLabel = value; else ui.missionShotsLabel = value;
        }
        var pic = Ui.Rect(scene, "MissionPicture", panel, Ui.Center, new Vector2(0, -75), new Vector2(260, 260));
        ui.missionPicture = Ui.Image(pic, SpriteIds.Reborn(0));
        for (int i = 0; i < 3; i++)
        {
            var icon = Ui.Rect(scene, "MissionDifficultyIcon" + i, panel, Ui.Center, new Vector2(175, -40), new Vector2(110, 110));
            Ui.Image(icon, SpriteIds.LevelOutline(i + 1));
            icon.SetActive(false);
            ui.missionDifficultyIcon[i] = icon;
        }
        Ui.Button(scene, "MissionStartButton", panel, SpriteIds.ButtonGreen, TextRows.Play, Ui.Center, new Vector2(0, -350), new Vector2(480, 160), ui.MissionStart, 64);
        ui.backButtons["mission"] = Close(scene, panel, "missionWindowBackButton", ui.MissionClose);
    }
}

/// <summary>
/// A gentle pulse (or bob) for markers on the map, under one cycle a second; held still with reduced motion.
/// Every marker moves in whole pixels on one shared beat (the bob's travel on screen), so a frame between two
/// steps repaints nothing and markers that move step in the same frames.
/// </summary>
public sealed class Pulse : Behaviour
{
    public bool bob;
    /// <summary>The bob's reach in canvas units, the pulse's growth as a share of the marker's size, and the beat in radians a second.</summary>
    public const float BobReach = 10f, Depth = 0.08f, Beat = 4f;
    private Vector3 home;
    private bool homeSet;
    private UIManager? ui;

    protected internal override void Update()
    {
        if (!homeSet) { home = GameObject.LocalPosition; homeSet = true; }
        ui ??= Scene.FindComponent<UIManager>("UIManager");
        bool still = ui?.reducedMotion ?? false;
        float sin = MathF.Sin(Time.frameCount / 60f * Beat);
        // Pixels per canvas unit of this marker, and the shared beat: the bob's offset in whole pixels.
        float px = (Scene.MainCanvas?.Scale ?? 1f) * Math.Abs((GameObject.Parent?.LossyScale ?? Vector3.One).Y);
        if (px <= 0f) px = 1f;
        float reach = BobReach * px;
        float step = MathF.Round(reach * sin);
        if (bob)
        {
            GameObject.LocalPosition = still ? home : home + new Vector3(0, step / px, 0);
            return;
        }
        var rt = GameObject.GetComponent<RectTransform>();
        float half = 0.5f * (rt != null ? Math.Max(rt.Size.X, rt.Size.Y) : 100f) * px;
        // The edge's travel in whole pixels, taken from the beat so it never steps on a frame the bob does not;
        // a marker that grows further than the bob reaches steps on its own, a pixel at a time.
        float grow = Depth * half;
        float edge = grow <= reach ? MathF.Round(step * grow / reach) : MathF.Round(grow * sin);
        float s = still || half <= 0f ? 1f : 1f + edge / half;
        GameObject.LocalScale = new Vector3(s, s, 1);
    }
}
