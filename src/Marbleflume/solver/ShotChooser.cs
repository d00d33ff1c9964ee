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
        var best = new Dictionary<int, (int start, int length)>();
        for (int i = 0; i < angles.Length;)
        {
            int t = targetOf[i], j = i;
            while (j < angles.Length && targetOf[j] == t) j++;
            if (t >= 0 && (!best.TryGetValue(t, out var b) || j - i > b.length)) best[t] = (i, j - i);
            i = j;
        }
        foreach (var (t, run) in best)
        {
            int mid = run.start + (run.length - 1) / 2;
            float a = run.length % 2 == 0 ? (angles[mid] + angles[mid + 1]) / 2f : angles[mid];
            candidates.Add((t, a));
        }
        candidates.Sort((x, y) => x.target.CompareTo(y.target));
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
        var keys = new double[ranked.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = -ranked[i].value + rng.NextDouble() * 1e-3;
        var order = new int[ranked.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(keys, order);
        int pick = 0;
        if (options.Explore > 0 && rng.NextDouble() < options.Explore)
        {
            int top = Math.Min(options.ExploreWidth, order.Length);
            pick = rng.Next(top);
        }
        return ranked[order[pick]].shot;
    }
}
