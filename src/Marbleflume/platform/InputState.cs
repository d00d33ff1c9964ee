using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>Keys the game listens to; the desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, LeftShift, LeftControl, F1, F2, F3, F11,
}

/// <summary>Pointer and keyboard state for one frame. The mouse is the finger.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly List<char> typed = new();

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float Wheel { get; set; }
    public IReadOnlyList<char> Typed => typed;

    public void PointerDown(Vector2 pos) { PointerPosition = pos; PointerHeld = true; PointerPressedThisFrame = true; }
    public void PointerUp(Vector2 pos) { PointerPosition = pos; PointerHeld = false; PointerReleasedThisFrame = true; }
    public void KeyDown(Key k) { if (held.Add(k)) pressed.Add(k); }
    public void KeyUp(Key k) => held.Remove(k);
    public void Type(char c) => typed.Add(c);
    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => pressed.Contains(k);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        pressed.Clear();
        typed.Clear();
        Wheel = 0f;
    }
}
