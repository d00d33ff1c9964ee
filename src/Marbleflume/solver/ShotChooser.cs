using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Shooter;

namespace Marbleflume.Solver;

/// <summary>A chosen shot: the aim angle in radians and whether to swap the two queued bubbles first.</summary>
public readonly record struct Shot(float Angle, int Target, bool Swap, float Value);

/// <summary>
/// Sweeps the aim across the field through the game's own guide line, which picks the target cell of
/// every angle (bank shots included), and ranks the distinct targets by the board model's estimate.
/// </summary>
public sealed class ShotChooser
{
    private readonly HeadlessHost host;
    private readonly Random rng;
    private readonly SolverOptions options;
    private readonly GameManager gm;
    private readonly BubbleShooter shooter;
    private BoardModel? board;
    private readonly float[] angles;
    private readonly int[] targetOf;
    private readonly List<(int target, float angle)> candidates = new();
    private readonly List<(Shot shot, float value)> ranked = new();
    // Widest run of angles per target cell, kept between shots: a shot allocates nothing.
    private int[] runStart = new int[256], runLength = new int[256];
    private readonly List<int> seen = new();
    private double[] keys = new double[64];
    private int[] order = new int[64];

    public ShotChooser(HeadlessHost host, Random rng, SolverOptions options)
    {
        this.host = host;
        this.rng = rng;
        this.options = options;
        gm = host.App.Game!;
        shooter = gm.bubbleShooter;
        int n = (int)MathF.Round(176f / options.AngleStepDegrees) + 1;
        angles = new float[n];
        for (int i = 0; i < n; i++) angles[i] = (2f + i * options.AngleStepDegrees) * MathF.PI / 180f;
        targetOf = new int[n];
    }

    /// <summary>Takes the board's cells once the level is set up.</summary>
    public void Attach() => board = new BoardModel(gm.cellManager.cellControlPool);

    /// <summary>Screen point of a finger along the angle from the shooter, kept inside the window.</summary>
    public Vector2 ScreenPoint(float angle)
    {
        var cam = host.Scene.MainCamera!;
        var c = cam.GameObject.Position;
        float halfH = cam.orthographicSize, halfW = halfH * cam.Aspect;
        var s = shooter.GameObject.Position;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float reach = 8f;
        if (dx > 1e-4f) reach = MathF.Min(reach, (c.X + halfW - s.X) / dx);
        else if (dx < -1e-4f) reach = MathF.Min(reach, (c.X - halfW - s.X) / dx);
        if (dy > 1e-4f) reach = MathF.Min(reach, (c.Y + halfH - s.Y) / dy);
        reach *= 0.9f;
        return cam.WorldToScreenPoint(new Vector3(s.X + dx * reach, s.Y + dy * reach, 0f));
    }

    /// <summary>Finds the target of every angle; returns the distinct targets with a central angle each.</summary>
    private void Probe()
    {
        var input = host.Scene.Input;
        var saved = input.PointerPosition;
        bool wasDown = shooter.pointerDown;
        shooter.pointerDown = true;
        for (int i = 0; i < angles.Length; i++)
        {
            input.PointerPosition = ScreenPoint(angles[i]);
            // The guide places its segments for this aim; the target then follows them, as in the next frame.
            shooter.DrawGuideLine();
            shooter.targetCellControl = null;
            shooter.TargetCellControlSet();
            targetOf[i] = shooter.AimValid() ? shooter.targetCellControl?.cellNumber ?? -1 : -1;
        }
        shooter.pointerDown = wasDown;
        input.PointerPosition = saved;
        shooter.targetCellControl = null;
        shooter.DrawGuideLine();

        // Each target once, at the middle of its widest run of angles, so a shot is never on a knife edge.
        candidates.Clear();
        for (int i = 0; i < angles.Length;)
        {
            int t = targetOf[i], j = i;
            while (j < angles.Length && targetOf[j] == t) j++;
            if (t >= 0)
            {
                if (t >= runStart.Length) GrowRuns(t + 1);
                if (runLength[t] == 0) seen.Add(t);
                if (j - i > runLength[t]) (runStart[t], runLength[t]) = (i, j - i);
            }
            i = j;
        }
        seen.Sort();
        foreach (int t in seen)
        {
            int start = runStart[t], length = runLength[t], mid = start + (length - 1) / 2;
            float a = length % 2 == 0 ? (angles[mid] + angles[mid + 1]) / 2f : angles[mid];
            candidates.Add((t, a));
            runLength[t] = 0;
        }
        seen.Clear();
    }

    private void GrowRuns(int size)
    {
        Array.Resize(ref runStart, Math.Max(size, runStart.Length * 2));
        Array.Resize(ref runLength, runStart.Length);
    }

    private static float Value(in ShotEstimate e)
    {
        if (e.Swallowed) return -4f;
        float v = 10f * (e.GoalsPopped + e.GoalsDropped) + 3f * e.Peeled + 2f * e.Clouds + 0.5f * (e.Dropped - e.GoalsDropped);
        if (e.Placed) v += e.Partners >= 1 ? 2.5f : -1f;
        return v;
    }

    /// <summary>The next shot, or null when no angle reaches the board.</summary>
    public Shot? Choose(bool allowSwap = true)
    {
        board!.Read(gm.cellManager.cellControlPool);
        Probe();
        if (candidates.Count == 0) return null;
        int loaded = shooter.bubbleColorNum[0], next = shooter.bubbleColorNum[1];
        bool swap = allowSwap && options.Swap && next != loaded && next >= 0;
        ranked.Clear();
        foreach (var (t, a) in candidates)
        {
            var e = board.Estimate(t, loaded);
            float v = Value(e);
            ranked.Add((new Shot(a, t, false, v), v));
            if (!swap) continue;
            var f = board.Estimate(t, next);
            float w = Value(f) - 0.25f;
            ranked.Add((new Shot(a, t, true, w), w));
        }
        // Best first; equal values in a seeded random order.
        int n = ranked.Count;
        if (keys.Length < n) { keys = new double[Math.Max(n, keys.Length * 2)]; order = new int[keys.Length]; }
        for (int i = 0; i < n; i++) keys[i] = -ranked[i].value + rng.NextDouble() * 1e-3;
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(keys, order, 0, n);
        int pick = 0;
        if (options.Explore > 0 && rng.NextDouble() < options.Explore)
        {
            int top = Math.Min(options.ExploreWidth, n);
            pick = rng.Next(top);
        }
        return ranked[order[pick]].shot;
    }
}
