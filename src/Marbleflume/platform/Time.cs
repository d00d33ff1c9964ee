/*
 * Each Advance call counts one frame and adds its real delta to both clocks, scaled first for game
 * time.
 */
namespace Marbleflume.Platform;

/// <summary>The two clocks: scaled game time (stops at time scale 0) and real time.</summary>
public sealed class Time
{
    public int frameCount { get; internal set; }
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public double time { get; internal set; }
    public double realtimeSinceStartup { get; internal set; }
    public float timeScale { get; set; } = 1f;
    public int targetFrameRate { get; set; } = 60;

    internal void Advance(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = realDelta;
        // A scale of 0.5 turns 0.02 into 0.01; this must precede the sum below, which would
        // otherwise add the previous frame's delta.
        deltaTime = realDelta * timeScale;
        time += deltaTime;
        realtimeSinceStartup += realDelta;
    }
}
