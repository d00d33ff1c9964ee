using Marbleflume.Board;
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Shooter;

namespace Marbleflume.Tests.Board;

/// <summary>A started game playing a small board, with helpers to land shots and let the turn finish.</summary>
public sealed class BoardRig
{
    public const string Empty = "X-1-10x";

    public HeadlessHost host = null!;
    public GameManager gm = null!;
    public CellManager cm => gm.cellManager;
    public BubbleShooter shooter => gm.bubbleShooter;
    public List<CellControl> cells => gm.cellManager.cellControlPool;

    /// <summary>Codes by cell number; unlisted cells up to the last one given are empty.</summary>
    public static string Layout(params (int cell, string code)[] codes)
    {
        int last = 0;
        foreach (var (c, _) in codes) last = Math.Max(last, c);
        var all = Enumerable.Repeat(Empty, last + 1).ToArray();
        foreach (var (c, code) in codes) all[c] = code;
        return string.Join(";", all);
    }

    /// <summary>A plain bubble of the colour.</summary>
    public static string Ball(int colour) => "O-1-1" + colour + "x";

    public static BoardRig Start(string cellCodes, Marbleflume.Platform.ISavedStore? store = null)
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level(cellCodes, shots: 30))), store);
        var rig = new BoardRig { host = host, gm = host.App.Game! };
        rig.gm.level = 1;
        rig.gm.GameStart();
        if (!host.RunUntil(() => rig.gm.inGame && !rig.gm.nextTurning && !rig.cm.cellMove, 600))
            throw new InvalidOperationException("level did not start");
        rig.Settle();
        return rig;
    }

    /// <summary>Lands a shot of the colour (or booster) in the cell, as the flight would.</summary>
    public void Land(int cell, int colour, int booster = -1)
    {
        shooter.specialBubbleNumber = booster;
        shooter.bubbleColorNum[0] = colour;
        shooter.targetCellControl = cells[cell];
        cm.cellPopCount = 0;
        gm.comboCountUp = false;
        cells[cell].BubblePlace();
    }

    /// <summary>Steps until the pop sequence and the turn's closing sequence have finished.</summary>
    public void Settle()
    {
        host.Step(1);
        if (!host.RunUntil(() => !cm.IsRunning("ColorPopCoroutine") && !gm.nextTurning, 600))
            throw new InvalidOperationException("turn did not finish");
    }

    public bool On(int cell) => cells[cell].BubbleOn;

    public int ShownPopups() => gm.plusScorePool.Count(p => p.ActiveSelf);
}
