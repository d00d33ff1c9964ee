using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>
/// The fortune wheel's spin animation. The disc spins clockwise at a steady speed; every time it passes the
/// drawn sector's angle it raises `StopStart`, which reads the bool parameter "Stop". Once that is set the
/// disc slows with an ease-out that starts at the spin's own speed and comes to rest exactly on that angle,
/// then raises `StopEnd`.
/// </summary>
public sealed class SpinnerControl : Behaviour
{
    public UIManager uiManager = null!;
    public SceneObject? disc;
    /// <summary>The flapper at the top, which the sector pegs knock as they pass.</summary>
    public SceneObject? pointer;
    /// <summary>The animation's bool parameter "Stop".</summary>
    public bool Stop;
    public float spinSpeed = 600f;
    public int stopTurns = 2;

    private enum State { Idle, Spinning, Stopping }
    private State state;
    private float restAngle;
    private float travelled;
    private float stopTime, stopDuration;

    public bool IsSpinning => state == State.Spinning;
    public bool IsStopping => state == State.Stopping;

    /// <summary>Starts the endless spin from the disc's angle, which is where it will stop.</summary>
    public void Play()
    {
        restAngle = disc?.LocalRotation ?? 0f;
        travelled = 0f;
        Stop = false;
        state = State.Spinning;
    }

    /// <summary>Animation event on each pass of the rest angle: the stop follows when the player asked for it.</summary>
    public void StopStart() => Stop = uiManager.spinnerStop;

    /// <summary>Animation event at the end of the stop.</summary>
    public void StopEnd()
    {
        uiManager.spinnerStop = false;
        uiManager.OpenSpinnerRewardWindow();
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (state == State.Spinning)
        {
            travelled += spinSpeed * dt;
            while (travelled >= 360f)
            {
                travelled -= 360f;
                StopStart();
                if (Stop)
                {
                    state = State.Stopping;
                    stopDuration = 3f * stopTurns * 360f / spinSpeed;
                    stopTime = travelled / spinSpeed;
                    break;
                }
            }
        }
        float angle;
        if (state == State.Stopping)
        {
            stopTime += dt;
            float u = Math.Clamp(stopTime / stopDuration, 0f, 1f);
            float left = 1f - u;
            angle = restAngle - stopTurns * 360f * (1f - left * left * left);
            if (u >= 1f)
            {
                state = State.Idle;
                SetDisc(restAngle);
                StopEnd();
                return;
            }
        }
        else if (state == State.Spinning) angle = restAngle - travelled;
        else return;
        SetDisc(angle);
    }

    private void SetDisc(float angle)
    {
        if (disc != null) disc.LocalRotation = angle;
        if (pointer == null) return;
        // The flapper kicks as a peg (sector edge, every 45 degrees) goes by, and falls back.
        float phase = ((restAngle - angle) % 45f + 45f) % 45f / 45f;
        pointer.LocalRotation = state == State.Idle ? 0f : -18f * MathF.Max(0f, 1f - phase * 3f);
    }
}
