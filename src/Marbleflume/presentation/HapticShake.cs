using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Presentation;

/// <summary>
/// The desktop has no vibration motor: a light, medium or success pattern shakes the picture instead, each with
/// its own strength and rhythm. With reduced motion the picture holds still.
/// The renderer reads <see cref="Offset"/> each frame.
/// </summary>
public sealed class HapticShake : IHaptics
{
    private float time = 10f, duration, amplitude;
    private bool doublePulse;

    /// <summary>Off means every pattern is ignored.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The player asked for reduced motion: no pattern moves the picture.</summary>
    public Func<bool>? Still { get; set; }

    /// <summary>A gamepad is plugged in (its missing rumble is said once).</summary>
    public Func<bool>? PadConnected { get; set; }

    /// <summary>Current offset in pixels.</summary>
    public Vector2 Offset { get; private set; }

    public void Light() => Start(0.12f, 3f, false);
    public void Medium() => Start(0.22f, 6f, false);
    public void Success() => Start(0.4f, 5f, true);

    private bool rumbleNoted;

    private bool Moving => Enabled && Still?.Invoke() != true;

    private void Start(float seconds, float pixels, bool twice)
    {
        if (!Moving) return;
        if (!rumbleNoted && PadConnected?.Invoke() == true)
        {
            // raylib's desktop (GLFW) layer has no rumble; the shake stands in for the pad too.
            rumbleNoted = true;
            Log.Warning("gamepad rumble is not available in this window layer; vibration shows as a screen shake");
        }
        time = 0f;
        duration = seconds;
        amplitude = pixels;
        doublePulse = twice;
    }

    /// <summary>Advances the shake by real seconds.</summary>
    public void Update(float realDelta)
    {
        if (!Moving || time >= duration) { Offset = Vector2.Zero; time = Math.Max(time, duration); return; }
        time += realDelta;
        float k = Math.Clamp(time / duration, 0f, 1f);
        // The success pattern is two short bumps with a pause between them.
        float env = doublePulse ? (k < 0.4f ? 1f - k / 0.4f : k < 0.55f ? 0f : 1f - (k - 0.55f) / 0.45f) : 1f - k;
        float a = amplitude * env * env;
        Offset = new Vector2(MathF.Sin(time * 95f) * a, MathF.Cos(time * 77f) * a * 0.6f);
    }
}
