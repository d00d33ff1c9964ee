using System.Numerics;
using Marbleflume.Platform;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>
/// The first connected gamepad, polled once a frame into the game's input: buttons as presses and releases, the left
/// stick as a direction. A pad unplugged mid-press lets go of everything it held.
/// </summary>
internal sealed class GamepadInput
{
    private static readonly (GamepadButton rl, PadButton pad)[] Map =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
    };

    private int connected = -1;

    public void Feed(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad != connected)
        {
            if (pad >= 0) Log.Debug("gamepad: " + Raylib.GetGamepadName_(pad));
            connected = pad;
        }
        for (int i = 0; i < Map.Length; i++)
        {
            var (rl, b) = Map[i];
            bool down = pad >= 0 && (Raylib.IsGamepadButtonDown(pad, rl) || TriggerPulled(pad, rl));
            if (down) input.PadDown(b);
            else if (input.GetPad(b)) input.PadUp(b);
        }
        input.PadStick = pad < 0 ? Vector2.Zero
            // Raylib's y grows downwards; the game's stick points up.
            : new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    /// <summary>Some pads report their triggers only as axes (-1 at rest, 1 pulled).</summary>
    private static bool TriggerPulled(int pad, GamepadButton rl) => rl switch
    {
        GamepadButton.LeftTrigger2 => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0.3f,
        GamepadButton.RightTrigger2 => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.3f,
        _ => false,
    };
}
