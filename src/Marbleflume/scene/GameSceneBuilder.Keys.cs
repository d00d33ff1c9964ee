using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    private static readonly Color FocusGold = Color.FromHex(0xFFE066);
    private static readonly Color FocusShade = new(0.08f, 0.05f, 0.2f, 0.9f);

    /// <summary>The keys' and gamepad's controller; made before the shooter so a key aim is drawn in the same frame.</summary>
    private static KeyboardControl CreateKeyboardControl(Scene scene) => scene.CreateObject("KeyboardControl").AddComponent<KeyboardControl>();

    /// <summary>Wires the controller to the play screen's buttons and builds the focus ring, drawn over every window.</summary>
    private static void BuildKeyboardControl(Scene scene, KeyboardControl keys, GameManager gm, UIManager ui, BubbleShooter shooter)
    {
        keys.gameManager = gm;
        keys.uiManager = ui;
        keys.bubbleShooter = shooter;
        keys.playArea = scene.Find("PlayArea")!;
        keys.swapButton = scene.FindComponent<Button>("BubbleChangeButton");
        keys.unloadButton = scene.FindComponent<Button>("UnloadButton");
        for (int k = 0; k < 4; k++) keys.boosterButtons[k] = scene.FindComponent<Button>("BoosterButton" + k);
        scene.WalkAll(o => { var f = o.GetComponent<InputField>(); if (f != null) keys.inputFields.Add(f); });
        ui.typing = () =>
        {
            foreach (var f in keys.inputFields)
                if (f.isFocused && f.GameObject.ActiveInHierarchy) return true;
            return false;
        };
        var canvas = Canvas.Of(scene)!;
        keys.focus = new UiFocus(canvas)
        {
            // Levels are reached by scrolling the map and Enter, not one by one.
            Skip = o => ui.mapScrollRect != null && o == ui.mapScrollRect.GameObject,
            // Enter on a list of languages keeps the one in use rather than switching to the first.
            // The clear window starts on Next: Enter moves on rather than replaying the level.
            Preferred = o => o.Name == "ClearNextButton" || o.Name.StartsWith("LanguageSetButton", StringComparison.Ordinal)
                && o.Name == "LanguageSetButton" + (ui.languageManager?.languageIndex ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        keys.focus.WindowParents.Add(ui.mainCanvas);
        keys.focus.WindowParents.Add(ui.gameCanvas);
        keys.focus.NotWindows.Add(keys.playArea);

        var ring = Ui.Rect(scene, "FocusRing", canvas.GameObject, Ui.Center, Vector2.Zero, new Vector2(200, 100));
        // A dark edge under a bright one reads on light and dark panels alike.
        RingEdges(scene, ring, 18f, 0f, FocusShade);
        RingEdges(scene, ring, 11f, 3.5f, FocusGold);
        ring.SetActive(false);
        keys.focusRing = ring;

        if (ui.settings.ConfigProblem is { } problem)
        {
            var notice = scene.CreateObject("ConfigNotice").AddComponent<ConfigNotice>();
            notice.ui = ui;
            notice.line = problem.Line;
        }
        else if (ui.settings.KeysProblem is { } keysProblem)
        {
            var notice = scene.CreateObject("ConfigNotice").AddComponent<ConfigNotice>();
            notice.ui = ui;
            notice.line = keysProblem.Line;
            notice.row = TextRows.KeysProblem;
        }

        // The interface size: everything but the map's own view, the play field and the ring is built by now.
        ui.uiScaler = new UiScaler(canvas, new[] { ui.mainCanvas, ui.gameCanvas },
            o => o == ring || o == keys.playArea || o.Name is "MapBackground" || o.GetComponent<ScrollRect>() != null,
            () => { ui.InGamePanelsRelayout(); ui.EdgeButtonsRelayout(); },
            // The play screen's bars and buttons grow as one, so the unload button stays over the booster bar.
            together: new[] { ui.gameCanvas });
    }

    private static void RingEdges(Scene scene, SceneObject ring, float thickness, float inset, Color color)
    {
        // top, bottom, left, right: each stretched along one edge of the ring's rectangle.
        var edges = new (Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)[]
        {
            (new(0, 1), new(1, 1), new(inset, -thickness - inset), new(-inset, -inset)),
            (new(0, 0), new(1, 0), new(inset, inset), new(-inset, thickness + inset)),
            (new(0, 0), new(0, 1), new(inset, inset), new(thickness + inset, -inset)),
            (new(1, 0), new(1, 1), new(-thickness - inset, inset), new(-inset, -inset)),
        };
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[i];
            var o = scene.CreateObject("FocusEdge", ring);
            o.Layer = Layers.UI;
            var r = o.AddComponent<RectTransform>();
            r.Set(e.min, e.max, Ui.Center, Vector2.Zero, Vector2.Zero);
            r.OffsetMin = e.offMin;
            r.OffsetMax = e.offMax;
            Ui.Image(o, SpriteIds.White, color);
        }
    }
}
