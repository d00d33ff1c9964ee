using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Solver;

/// <summary>How one seeded play of a level ended.</summary>
public readonly record struct RunResult(bool Cleared, int ShotsLeft, int Score, int Shots, int Frames, string? Problem = null);

/// <summary>
/// One play of a level through the game itself: a fresh headless game on the fixed clock, the pointer
/// pressed, moved and lifted as a finger would, and the game deciding every landing, pop and drop.
/// </summary>
public sealed class SolverRun
{
    private const int TurnFrameLimit = 3600;

    private readonly HeadlessHost host;
    private readonly GameManager gm;
    private readonly BubbleShooter shooter;
    private readonly ShotChooser chooser;
    private readonly SolverOptions options;
    private int frames;

    public SolverRun(string dataDir, int level, int seed, SolverOptions options)
    {
        this.options = options;
        Level = level;
        host = HeadlessHost.Create(dataDir, SolverStore(), seed);
        gm = host.App.Game!;
        shooter = gm.bubbleShooter;
        chooser = new ShotChooser(host, new Random(unchecked(seed * 7919 + 17)), options);
    }

    public int Level { get; }

    /// <summary>Called once the level is set up and the first shot can be aimed.</summary>
    public Action? Playable { get; set; }

    /// <summary>When set, the run is written into it as a script the game's `run`/`play --script` can replay.</summary>
    public System.Text.StringBuilder? Script { get; set; }

    /// <summary>A player who has seen every tutorial, so no window stands in front of the board.</summary>
    private static MemorySavedStore SolverStore()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetBool("LEVEL_2_TUTORIAL", true);
        foreach (var k in new[] { "TUTORIAL_BOMB", "TUTORIAL_RAINBOW", "TUTORIAL_LIGHTNING", "TUTORIAL_LASER" }) store.SetBool(k, true);
        for (int n = 0; n < 100; n++) store.SetBool("TUTORIAL_0_" + n, true);
        for (int n = 0; n < 28; n++) store.SetBool("TUTORIAL_1_" + n, true);
        for (int b = 0; b < 4; b++) store.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + b, 0);
        return store;
    }

    private bool Step(Func<bool> until, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (until()) return true;
            host.Step();
            frames++;
        }
        return until();
    }

    private bool ShotReady() =>
        gm.inGame && shooter.shootAble && !shooter.bubbleColorChanging && !gm.cellManager.cellMove
        && shooter.leftBubbleCount > 0 && !gm.clear && !gm.nextTurning;

    /// <summary>Cleared, or the last shot has come to rest (the next shot was readied) without a clear.</summary>
    private bool Ended() => !gm.inGame || gm.clear || (shooter.leftBubbleCount <= 0 && shooter.shootAble && !gm.nextTurning);

    public RunResult Play()
    {
        if (!Step(() => gm.startUpSettled && gm.cellMaker.aroundCellSetDone, 1200)) return Fail("start-up did not settle");
        gm.level = Level;
        int setUps = gm.playCount;
        gm.GameStart();
        if (!Step(() => gm.playCount > setUps || gm.levelErrorMessage != null, 600)) return Fail("the level was not set up");
        if (gm.levelErrorMessage != null) return Fail(gm.levelErrorMessage);
        if (!Step(() => ShotReady() || Ended(), TurnFrameLimit)) return Fail("the level never became playable");

        chooser.Attach();
        Playable?.Invoke();
        Script?.AppendLine("level " + Level.ToString(System.Globalization.CultureInfo.InvariantCulture)).AppendLine("wait-ready");
        int shots = 0;
        while (!Ended())
        {
            if (!Step(() => ShotReady() || Ended(), TurnFrameLimit)) return Fail("a turn did not end");
            if (Ended()) break;
            var shot = chooser.Choose();
            if (shot == null) return Fail("no shot reaches the board");
            if (shot.Value.Swap)
            {
                // The swap button, as a player would press it.
                var button = shooter.bubbleChangeButton.GetComponent<Button>();
                if (button == null || !shooter.bubbleChangeButton.ActiveInHierarchy) return Fail("the swap button is not shown");
                button.Invoke();
                Script?.AppendLine("click BubbleChangeButton");
                if (!Step(() => !shooter.bubbleColorChanging, 600)) return Fail("the swap did not end");
                shot = chooser.Choose(allowSwap: false);
                if (shot == null) return Fail("no shot reaches the board");
            }
            int before = shooter.shootCount;
            Fire(shot.Value.Angle);
            if (shooter.shootCount == before) return Fail("the shot was refused");
            shots++;
            if (!Step(() => gm.clear || ShotReady() || Ended(), TurnFrameLimit)) return Fail("a turn did not end");
        }

        if (!gm.clear) return new RunResult(false, 0, gm.score, shots, frames);
        int left = shooter.leftBubbleCount;
        // The clear sequence fires the shots left as bonus bubbles; stars count the score after it.
        Step(() => shooter.leftBubbleCount <= 0, TurnFrameLimit);
        Step(() => false, 40);
        return new RunResult(true, left, gm.score, shots, frames);
    }

    private RunResult Fail(string problem) => new(false, 0, gm.score, shooter.shootCount, frames, problem);

    /// <summary>Presses on the play field, moves to the aim and lifts, one frame each as the guide needs.</summary>
    private void Fire(float angle)
    {
        var input = host.Scene.Input;
        var cam = host.Scene.MainCamera!;
        var aim = cam.ScreenToWorldPoint(new Vector3(chooser.ScreenPoint(angle), 0f));
        Script?.AppendLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"shoot {aim.X:0.#####} {aim.Y:0.#####}"));
        Script?.AppendLine("wait-turn");
        input.PointerDown(chooser.ScreenPoint(MathF.PI / 2));
        Step(() => false, 1);
        input.PointerPosition = chooser.ScreenPoint(angle);
        Step(() => false, 2);
        input.PointerUp(input.PointerPosition);
        Step(() => false, 1);
    }
}
