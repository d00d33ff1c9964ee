/*
 * Turns script words into key, pad and stick input on the scene and reports the keyboard state as
 * JSON. ExecuteKeys looks names up through InputNames, changes Scene.Input and, for a full press,
 * steps the host so that frames run with the input down and then up. Holds and the stick only set
 * state, which later commands' frames then see. WriteKeys adds the screen size and, where a
 * KeyboardControl exists, its aim and focus.
 */
using System.Numerics;
using System.Text.Json;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>Script commands that drive the game by keyboard and gamepad, as a player without a mouse would.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>
    /// Returns null when the command was done, or else the reason it was not. With handled false
    /// the null means only that the command is not one of these, so ExecuteMore reads handled
    /// before the result.
    /// </summary>
    private string? ExecuteKeys(string[] p, out bool handled)
    {
        handled = true;
        switch (p[0])
        {
            case "key":
            {
                if (p.Length != 2) return "usage: key NAME (Left, Enter, Shift+Left, Alt+Enter, 1, A, PageUp, ...)";
                // The whole combination is resolved before a key goes down, so a bad name in the
                // middle leaves nothing held.
                var keys = InputNames.Combo(p[1], out var error);
                if (keys == null) return error;
                foreach (var k in keys) Scene.Input.KeyDown(k);
                // A frame has to run between down and up, or the press and its release would fall
                // together with no frame seeing the key held.
                host.Step(1);
                // Lifted in reverse order: Shift+Left presses Shift, then Left, and lifts Left
                // first, so the modifier covers the whole press of the other key.
                for (int i = keys.Count - 1; i >= 0; i--) Scene.Input.KeyUp(keys[i]);
                host.Step(1);
                return null;
            }
            case "hold":
            case "release":
            {
                if (p.Length != 2) return $"usage: {p[0]} KEY";
                var k = InputNames.Key(p[1]);
                if (k == Key.None) return "unknown key " + p[1];
                // No frame is stepped here. The key stays down through the commands that follow
                // until a release names it.
                if (p[0] == "hold") Scene.Input.KeyDown(k); else Scene.Input.KeyUp(k);
                return null;
            }
            case "pad":
            {
                if (p.Length != 2) return "usage: pad NAME (A, B, X, Y, LB, RB, LT, RT, Up, Down, Left, Right, Start, Back)";
                var b = InputNames.Pad(p[1]);
                if (b == PadButton.None) return "unknown pad button " + p[1];
                Scene.Input.PadDown(b);
                host.Step(1);
                Scene.Input.PadUp(b);
                host.Step(1);
                return null;
            }
            case "hold-pad":
            case "release-pad":
            {
                if (p.Length != 2) return $"usage: {p[0]} NAME";
                var b = InputNames.Pad(p[1]);
                if (b == PadButton.None) return "unknown pad button " + p[1];
                // As with hold, the button keeps this state across later commands and no frame
                // runs here.
                if (p[0] == "hold-pad") Scene.Input.PadDown(b); else Scene.Input.PadUp(b);
                return null;
            }
            case "stick":
            {
                if (p.Length != 3) return "usage: stick X Y (each -1..1, y up; stick 0 0 lets go)";
                float x = Float(p[1]), y = Float(p[2]);
                if (x < -1f || x > 1f || y < -1f || y > 1f) return "the stick goes from -1 to 1 each way";
                // Stays deflected until another stick command sets it; stick 0 0 brings it back to
                // the centre.
                Scene.Input.PadStick = new Vector2(x, y);
                return null;
            }
            default:
                handled = false;
                return null;
        }
    }

    /// <summary>
    /// The screen size comes before the early return, so it is written even without a
    /// KeyboardControl; keyAim, keyAiming and focus are then absent, not null.
    /// </summary>
    partial void WriteKeys(Utf8JsonWriter w)
    {
        w.WriteStartArray("screen");
        w.WriteNumberValue(Scene.Screen.Width);
        w.WriteNumberValue(Scene.Screen.Height);
        w.WriteEndArray();
        var keys = Scene.FindComponent<Meta.KeyboardControl>("KeyboardControl");
        if (keys == null) return;
        w.WriteNumber("keyAim", MathF.Round(keys.aimDegrees, 3));
        w.WriteBoolean("keyAiming", keys.keyAiming);
        // A null focus means either that key mode is off or that nothing is focused.
        if (keys.keyMode && keys.focus.Focused != null) w.WriteString("focus", keys.focus.Focused.Name);
        else w.WriteNull("focus");
    }
}

/// <summary>Key and gamepad button names as scripts write them.</summary>
public static class InputNames
{
    /// <summary>Keys joined by "+" (Shift+Left, Ctrl+S), in the order they go down; null and a reason for a name
    /// that is no key.</summary>
    public static List<Key>? Combo(string keys, out string? error)
    {
        error = null;
        var list = new List<Key>();
        // Split keeps empty parts, so "Shift+" yields "Shift" and "", and the empty name is
        // refused as unknown.
        foreach (var part in keys.Split('+'))
        {
            var k = Key(part);
            if (k == Platform.Key.None) { error = "unknown key " + part; return null; }
            list.Add(k);
        }
        return list;
    }

    /// <summary>
    /// Letters and digits are offsets from A and D0, which relies on those enum values running in
    /// order: "c" gives A + 2, "7" gives D0 + 7. Case is ignored, and an unknown name gives None,
    /// which callers turn into an error. The enum is written Platform.Key in expressions because
    /// this method's own name hides it there.
    /// </summary>
    public static Key Key(string name)
    {
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) return Platform.Key.A + (char.ToUpperInvariant(name[0]) - 'A');
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Platform.Key.D0 + (name[0] - '0');
        return name.ToLowerInvariant() switch
        {
            "ctrl" or "control" or "leftcontrol" => Platform.Key.LeftControl,
            "alt" or "leftalt" => Platform.Key.LeftAlt,
            "shift" or "leftshift" => Platform.Key.LeftShift,
            "tab" => Platform.Key.Tab,
            "left" => Platform.Key.Left,
            "right" => Platform.Key.Right,
            "up" => Platform.Key.Up,
            "down" => Platform.Key.Down,
            "pageup" => Platform.Key.PageUp,
            "pagedown" => Platform.Key.PageDown,
            "home" => Platform.Key.Home,
            "end" => Platform.Key.End,
            "delete" => Platform.Key.Delete,
            "backspace" => Platform.Key.Backspace,
            "enter" => Platform.Key.Enter,
            "escape" or "esc" => Platform.Key.Escape,
            "space" => Platform.Key.Space,
            "f1" => Platform.Key.F1,
            "f2" => Platform.Key.F2,
            "f3" => Platform.Key.F3,
            "f11" => Platform.Key.F11,
            _ => Platform.Key.None,
        };
    }

    /// <summary>
    /// Ignores case; a name not listed gives None, which the pad commands report as unknown.
    /// </summary>
    public static PadButton Pad(string name) => name.ToLowerInvariant() switch
    {
        "a" => PadButton.A,
        "b" => PadButton.B,
        "x" => PadButton.X,
        "y" => PadButton.Y,
        "lb" => PadButton.LeftShoulder,
        "rb" => PadButton.RightShoulder,
        "lt" => PadButton.LeftTrigger,
        "rt" => PadButton.RightTrigger,
        "up" => PadButton.DpadUp,
        "down" => PadButton.DpadDown,
        "left" => PadButton.DpadLeft,
        "right" => PadButton.DpadRight,
        "start" => PadButton.Start,
        "back" or "select" => PadButton.Back,
        _ => PadButton.None,
    };
}
