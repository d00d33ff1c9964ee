/*
 * Lets a script work the screens as a player would and reports what they show. ExecuteScreens
 * picks the command: some act on objects or the UI directly, as Click does, while TapLevel and
 * Drag go through the pointer, stepping frames between down, move and up. A command returns null
 * on success or a message saying why it could not be done. WriteScreens writes the level's
 * progress, the visible windows, the window stack and the map position as JSON.
 */
using System.Numerics;
using System.Text.Json;
using Marbleflume.Meta.Map;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>Script commands and state for the screens: buttons, the back key, app pause and the map.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>
    /// Scratch list of WriteScreens, cleared on each call and reused to spare an allocation.
    /// </summary>
    private readonly List<SceneObject> shownWindows = new();

    /// <summary>
    /// 3,153,600,000 seconds, which is past the int range; the 100.0 makes the product a double.
    /// </summary>
    public const double MaxClockSeconds = 100.0 * 365 * 86400;
    /// <summary>Beyond the whole map's length: a drag farther than this is no drag a finger makes.</summary>
    public const float MaxScroll = 2e6f;

    private string? ExecuteScreens(string[] p, out bool handled)
    {
        handled = true;
        switch (p[0])
        {
            case "click":
                if (p.Length != 2) return "usage: click NAME";
                return Click(p[1]);
            case "type":
                if (p.Length < 2) return "usage: type NAME [TEXT]";
                // The words after the name are joined with single spaces: "type NAME Ann Lee"
                // passes "Ann Lee". With no text an empty string is passed.
                return Type(p[1], p.Length > 2 ? string.Join(' ', p, 2, p.Length - 2) : "");
            case "back":
                // The frame runs while Escape is down. None runs after the release, so the game
                // first sees the key up in the next command's frame.
                Scene.Input.KeyDown(Key.Escape);
                host.Step(1);
                Scene.Input.KeyUp(Key.Escape);
                return null;
            case "pause-app":
                host.App.Ui!.OnApplicationPause(true);
                host.Step(1);
                return null;
            case "resume-app":
                host.App.Ui!.OnApplicationPause(false);
                host.Step(1);
                return null;
            case "clock":
                if (p.Length != 2) return "usage: clock SECONDS";
                // !(secs >= 0) refuses NaN as well as negative numbers, since every ordered
                // comparison with NaN is false; secs < 0 would let it through.
                if (!double.TryParse(p[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double secs)
                    || !(secs >= 0) || secs > MaxClockSeconds)
                    return "clock takes a number of seconds from 0 to " + MaxClockSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (a hundred years)";
                // Only the clock moves. No frame runs, so per-frame code meets the new time at the
                // next step.
                host.App.Context.Clock.Advance(secs);
                return null;
            case "tap-level":
                if (p.Length != 2) return "usage: tap-level N";
                return TapLevel(Int(p[1]));
            case "slider":
                if (p.Length != 3) return "usage: slider NAME VALUE";
                return MoveSlider(p[1], p[2]);
            case "scroll":
                if (p.Length != 2) return "usage: scroll DY";
                return Drag(Float(p[1], MaxScroll, "scroll"));
            default:
                handled = false;
                return null;
        }
    }

    /// <summary>Invokes the button on the object of that name; it must be on screen, as for a player.</summary>
    private string? Click(string name)
    {
        // A shown object is preferred because several may share the name. The fallback can still
        // find a hidden one, which then gets the more exact "is not shown" message.
        var obj = FindShown(name) ?? Scene.Find(name);
        if (obj == null) return "no object named " + name;
        var button = obj.GetComponent<Button>();
        // A button wins where an object has both; a toggle is looked for only without one.
        var toggle = button == null ? obj.GetComponent<Toggle>() : null;
        if (button == null && toggle == null) return name + " is not a button";
        if (!obj.ActiveInHierarchy) return "button " + name + " is not shown";
        if (button != null) button.Invoke();
        else toggle!.isOn = !toggle.isOn;
        host.Step(1);
        return null;
    }

    /// <summary>
    /// The walk visits the whole scene, and the null test keeps the first match in walk order.
    /// </summary>
    private SceneObject? FindShown(string name)
    {
        SceneObject? found = null;
        Scene.Walk(o => { if (found == null && o.Name == name && o.ActiveInHierarchy) found = o; });
        return found;
    }

    /// <summary>Scrolls the map to a level and taps its button through the pointer, as a finger would.</summary>
    private string? TapLevel(int level)
    {
        var ui = host.App.Ui!;
        if (!ui.mainCanvas.ActiveInHierarchy) return "the map is not shown";
        var scroll = ui.mapScrollRect!;
        scroll.StopMovement();
        // Levels lie 100 units apart along the content: level 1 puts it at 1600600, level 11 at
        // 1599600. Any leftover fling is stopped first so that it does not carry the map on from
        // here.
        scroll.content!.AnchoredPosition = new Vector2(0, 1600600 - 100f * (level - 1));
        scroll.RaiseValueChanged();
        host.Step(2);
        LevelButtonManager? button = null;
        // Searched after the two frames, so the map has had time to react to the scroll. A pooled
        // button can be inactive, so the level number alone is not enough.
        foreach (var b in Game.levelButtonPool)
            if (b.level == level && b.GameObject.ActiveInHierarchy) { button = b; break; }
        if (button == null) return "level " + level + " has no button on the map";
        var canvas = Canvas.Of(Scene)!;
        var c = button.GameObject.Position;
        // Canvas positions have their origin at the centre with y up, the pointer has its origin
        // at the top left with y down. On a 720 by 1280 canvas shown at 360 by 640, a button at
        // (0, 320) lands on pixel (180, 160).
        var screen = new Vector2((c.X + canvas.Size.X / 2) / canvas.Size.X * Scene.Screen.Width, (canvas.Size.Y / 2 - c.Y) / canvas.Size.Y * Scene.Screen.Height);
        Scene.Input.PointerDown(screen);
        host.Step(1);
        Scene.Input.PointerUp(screen);
        host.Step(1);
        return null;
    }

    /// <summary>Drags the finger over the map by dy canvas units in ten frames and lets go.</summary>
    private string? Drag(float dy)
    {
        var canvas = Canvas.Of(Scene)!;
        var start = new Vector2(Scene.Screen.Width / 2f, Scene.Screen.Height / 2f);
        // Converts canvas units to pixels by height: a 640 pixel screen over a 1280 unit canvas
        // gives 0.5.
        float pxPerUnit = Scene.Screen.Height / canvas.Size.Y;
        Scene.Input.PointerDown(start);
        host.Step(1);
        for (int i = 1; i <= 10; i++)
        {
            // Each position is worked out from the start, so rounding does not add up over the ten
            // frames. With dy 200 and 0.5 pixels per unit the pointer moves 10 pixels a frame, 100
            // in all; a positive dy moves it up the screen.
            Scene.Input.PointerPosition = start - new Vector2(0, dy * pxPerUnit * i / 10f);
            host.Step(1);
        }
        Scene.Input.PointerUp(Scene.Input.PointerPosition);
        host.Step(1);
        return null;
    }

    private void WriteScreens(Utf8JsonWriter w)
    {
        var gm = Game;
        var ui = host.App.Ui!;
        w.WriteBoolean("clear", gm.clear);
        w.WriteStartArray("stars");
        for (int i = 0; i < 3; i++) w.WriteBooleanValue(gm.starGet[i]);
        w.WriteEndArray();
        w.WriteNumber("moveMoreCount", gm.moveMoreCount);
        w.WriteStartArray("gauges");
        for (int i = 0; i < 2; i++) w.WriteNumberValue(MathF.Round(gm.itemGaugeValue[i], 2));
        w.WriteEndArray();
        w.WriteStartArray("windows");
        shownWindows.Clear();
        // Names are collected first and written afterwards. An object counts only if it is active
        // with all its parents, on the UI layer, and has one of these names.
        Scene.Walk(o =>
        {
            if (!o.ActiveInHierarchy || o.Layer != Layers.UI) return;
            var n = o.Name;
            if (n == "main" || n.EndsWith("Window", StringComparison.Ordinal) || n.EndsWith("Popup", StringComparison.Ordinal) || n.EndsWith("PopUp", StringComparison.Ordinal)
                || n.StartsWith("gdprWindow", StringComparison.Ordinal))
                shownWindows.Add(o);
        });
        foreach (var o in shownWindows) w.WriteStringValue(o.Name);
        w.WriteEndArray();
        // The window stack, bottom to top, over the screen it stands on: a script can hold it against "windows".
        w.WriteString("stackScreen", ui.screen);
        w.WriteStartArray("stack");
        for (int i = 0; i < ui.windowStack.Count; i++) w.WriteStringValue(ui.windowStack.NameAt(i));
        w.WriteEndArray();
        // Written as 0 when there is no map scroll or content.
        w.WriteNumber("mapY", ui.mapScrollRect?.content?.AnchoredPosition.Y ?? 0);
        // One past the stored cleared level: with nothing stored, 0 + 1 gives level 1.
        w.WriteNumber("currentLevel", gm.store.GetInt("CLEAR_LEVEL", 0) + 1);
    }
}
