namespace Marbleflume.Solver;

/// <summary>Settings of a solver session.</summary>
public sealed class SolverOptions
{
    /// <summary>Seed of the first run; run k of a level plays with seed + k.</summary>
    public int Seed { get; set; } = 1;
    public int Runs { get; set; } = 8;
    /// <summary>Levels solved at once.</summary>
    public int Threads { get; set; } = Environment.ProcessorCount;
    /// <summary>Spacing of the swept aim angles.</summary>
    public float AngleStepDegrees { get; set; } = 1.0f;
    /// <summary>Share of shots taken among the best few instead of the best, as a player would now and then.</summary>
    public double Explore { get; set; } = 0.15;
    public int ExploreWidth { get; set; } = 3;
    /// <summary>The solver may swap the loaded and the next bubble.</summary>
    public bool Swap { get; set; } = true;
    /// <summary>Folder for a replay script of each table's first run, or null.</summary>
    public string? ScriptDir { get; set; }
    /// <summary>Stops a session between runs (the editor's calibration can be cancelled).</summary>
    public CancellationToken Cancel { get; set; }
    /// <summary>Called after every run with the runs done so far in this level.</summary>
    public Action<int>? RunDone { get; set; }
}
