using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>Keys the game listens to; the desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, LeftShift, LeftControl, F1, F2, F3, F11,
    LeftAlt, PageUp, PageDown, Home, End,
}

/// <summary>Buttons of a gamepad in the common layout (A below, B right, X left, Y above).</summary>
public enum PadButton
{
    None, A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, DpadUp, DpadDown, DpadLeft, DpadRight, Start, Back,
}

public enum InputEventKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, Wheel, Text, PadDown, PadUp }

/// <summary>One press, release, move, wheel turn or typed character, as it reached the game.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None, float Wheel = 0f, char Char = '\0', PadButton Pad = PadButton.None);

/// <summary>
/// Pointer and keyboard input for one frame. The mouse is the finger. The host feeds every press and release
/// between two frames, in order; the frame sees them all in <see cref="Events"/> (a press and release inside one
/// frame is still a click or a key tap) and the summary state below (held, pressed or released this frame).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly List<char> typed = new();
    private readonly List<InputEvent> events = new();
    private readonly HashSet<PadButton> padHeld = new();
    private readonly HashSet<PadButton> padPressed = new();
    private readonly HashSet<PadButton> padReleased = new();
    private Vector2 pointerPosition;
    private float wheel;

    /// <summary>Pointer position in screen pixels, origin top left: the latest one fed.</summary>
    public Vector2 PointerPosition
    {
        get => pointerPosition;
        set => PointerMove(value);
    }

    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel notches this frame (positive: away from the user). Setting it records the turn that makes up the difference.</summary>
    public float Wheel
    {
        get => wheel;
        set { if (value != wheel) Scroll(value - wheel); }
    }

    /// <summary>The right mouse button is down (the editor erases with it).</summary>
    public bool SecondaryHeld { get; set; }

    public IReadOnlyList<char> Typed => typed;

    /// <summary>Everything fed since the last frame, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    public void PointerDown(Vector2 pos)
    {
        pointerPosition = pos;
        PointerHeld = true;
        PointerPressedThisFrame = true;
        events.Add(new InputEvent(InputEventKind.PointerDown, pos));
    }

    public void PointerUp(Vector2 pos)
    {
        pointerPosition = pos;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
        events.Add(new InputEvent(InputEventKind.PointerUp, pos));
    }

    /// <summary>The pointer moved; moves in a row are kept as one, so a frame holds few events.</summary>
    public void PointerMove(Vector2 pos)
    {
        if (pos == pointerPosition) return;
        pointerPosition = pos;
        int last = events.Count - 1;
        if (last >= 0 && events[last].Kind == InputEventKind.PointerMove) events[last] = new InputEvent(InputEventKind.PointerMove, pos);
        else events.Add(new InputEvent(InputEventKind.PointerMove, pos));
    }

    /// <summary>A key went down; a key already held (a repeat) changes nothing.</summary>
    public void KeyDown(Key k)
    {
        if (!held.Add(k)) return;
        pressed.Add(k);
        events.Add(new InputEvent(InputEventKind.KeyDown, pointerPosition, k));
    }

    public void KeyUp(Key k)
    {
        if (!held.Remove(k)) return;
        released.Add(k);
        events.Add(new InputEvent(InputEventKind.KeyUp, pointerPosition, k));
    }

    public void Scroll(float notches)
    {
        if (notches == 0f) return;
        wheel += notches;
        events.Add(new InputEvent(InputEventKind.Wheel, pointerPosition, Wheel: notches));
    }

    public void Type(char c)
    {
        typed.Add(c);
        events.Add(new InputEvent(InputEventKind.Text, pointerPosition, Char: c));
    }

    /// <summary>A gamepad button went down; one already held changes nothing.</summary>
    public void PadDown(PadButton b)
    {
        if (!padHeld.Add(b)) return;
        padPressed.Add(b);
        events.Add(new InputEvent(InputEventKind.PadDown, pointerPosition, Pad: b));
    }

    public void PadUp(PadButton b)
    {
        if (!padHeld.Remove(b)) return;
        padReleased.Add(b);
        events.Add(new InputEvent(InputEventKind.PadUp, pointerPosition, Pad: b));
    }

    public bool GetPad(PadButton b) => padHeld.Contains(b);

    /// <summary>The pad button went down since the last frame, even if it is up again already.</summary>
    public bool GetPadDown(PadButton b) => padPressed.Contains(b);

    /// <summary>The gamepad's left stick, x to the right and y up, each -1..1; it stays until the host feeds another.</summary>
    public Vector2 PadStick { get; set; }

    public bool GetKey(Key k) => held.Contains(k);

    /// <summary>The key went down since the last frame, even if it is up again already.</summary>
    public bool GetKeyDown(Key k) => pressed.Contains(k);

    /// <summary>The key came up since the last frame.</summary>
    public bool GetKeyUp(Key k) => released.Contains(k);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        padReleased.Clear();
        typed.Clear();
        events.Clear();
        wheel = 0f;
    }
}
