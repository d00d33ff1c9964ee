using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;
using Marbleflume.Shooter;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Shooter;

/// <summary>
/// Random aims at random boards, flown for real: the cell the ring marks is the cell the shot lands in,
/// and every shot fired with the full guide had a ring.
/// </summary>
[Trait("Category", "Slow")]
public class OnePathTests
{
    private const int Columns = 11;
    private const float BubbleRadius = 0.5f; // a bubble is one unit wide, the flying one too
    private const int Shot = 5; // the shot's colour; boards use 0..4, so a landing never pops and the board stays as drawn

    public enum Board { Scattered, FullWithOpenings, OpenTopRow, Sparse }

    [Fact]
    public void EveryShotLandsInTheCellItsRingMarked()
    {
        // One game per kind of board, side by side: 2 000 flights in a few seconds.
        var kinds = Enum.GetValues<Board>();
        var misses = new List<string>[kinds.Length];
        var fired = new int[kinds.Length];
        Parallel.For(0, kinds.Length, i => (misses[i], fired[i]) = Play(kinds[i], 11 + i));
        var all = misses.SelectMany(m => m).ToList();
        Assert.True(all.Count == 0, all.Count + " of " + fired.Sum() + " shots:\n" + string.Join("\n", all.Take(15)));
        Assert.All(fired, n => Assert.Equal(ShotsPerKind, n));
    }

    private static (List<string> misses, int fired) Play(Board kind, int seed)
    {
        var rig = Start(Layout((0, Ball(0))), shots: 999);
        var s = rig.shooter;
        // The turn's pauses are for the eye; the flights are what is tested here.
        rig.gm.nextTurnDelay = rig.gm.nextShootDelay = rig.gm.nextTurnStartDelay = new WaitForSeconds(0f);
        var random = new Random(seed);
        int fired = 0, boards = 0, clipped = 0;
        var misses = new List<string>();
        while (fired < ShotsPerKind)
        {
            Draw(rig, kind, random);
            boards++;
            for (int k = 0; k < 8 && fired < ShotsPerKind; k++)
            {
                // Any fireable aim, banks and grazes included; a few through the held pointer of the keys and the pad.
                float degrees = 3.5f + (float)random.NextDouble() * 173f;
                bool keys = k % 4 == 3;
                rig.Press();
                if (keys) { s.HoldPointerAt(degrees); rig.host.Step(); }
                else rig.AimAt(degrees);
                DotsStayInTheField(rig, misses, ref clipped, $"{kind} board {boards} at {degrees:0.00}");
                bool ring = s.targetOutline.ActiveSelf;
                var ringAt = s.targetOutline.Position;
                var ringCell = rig.cells.Find(c => c.GameObject.Position.X == ringAt.X && c.GameObject.Position.Y == ringAt.Y);
                s.bubbleColorNum[0] = Shot;
                int before = s.shootCount;
                if (keys) { s.DrawGuideLine(); s.PointerUp(); s.ReleaseHeldPointer(); }
                else rig.Release();
                if (s.shootCount == before)
                {
                    // Too flat to fire: then there may be no ring either.
                    if (s.pointerAngle.Y > BubbleShooter.AimHeightMin) misses.Add($"{kind} board {boards}: the aim at {degrees:0.00} did not fire");
                    continue;
                }
                fired++;
                // In flight the body keeps to the path and touches no bubble; it is gone once it reaches the end.
                var body = s.bubbleRighdbodyPool.Find(b => b.GameObject.ActiveSelf)?.GameObject;
                int frames = 0;
                for (; body != null && body.ActiveSelf && frames < 900; frames++)
                {
                    var at = new Vector2(body.Position.X, body.Position.Y);
                    float off = OffPath(s.shotPath, at);
                    bool touching = rig.host.Scene.Physics.OverlapCircleAll(at, BubbleRadius - 0.01f, 1 << Layers.CellOn).Count > 0;
                    if (off > 0.01f || touching) { misses.Add($"{kind} board {boards}: at {degrees:0.00} the flight is {off:0.000} off the path" + (touching ? ", in a bubble" : "")); break; }
                    rig.host.Step();
                }
                if (frames >= 900) { misses.Add($"{kind} board {boards}: the shot at {degrees:0.00} never landed"); break; }
                rig.host.RunUntil(() => rig.Flying() == 0, 60);
                var landed = rig.cells.Find(c => c.BubbleOn && c.colorNumber[0] == Shot);
                if (!ring || ringCell == null) misses.Add($"{kind} board {boards}: no ring for the shot at {degrees:0.00}");
                else if (landed != ringCell) misses.Add($"{kind} board {boards}: ring on {ringCell.cellNumber}, landed in {landed?.cellNumber} at {degrees:0.00}");
                rig.FinishTurn();
                if (landed != null) { landed.BubbleOn = false; landed.CellSet(); }
            }
        }
        // Deep boards with an open channel send the path up under the top bar: the clip was put to the test.
        if (kind == Board.FullWithOpenings && clipped == 0) misses.Add("no aim reached up under the top bar");
        return (misses, fired);
    }

    /// <summary>
    /// Every dot shown lies below the top bar, where the shot's body can be: never closer to a bubble than a
    /// bubble's width (past the touch) and never above the top row (past the ceiling).
    /// </summary>
    private static void DotsStayInTheField(ShooterRig rig, List<string> misses, ref int clipped, string aim)
    {
        var s = rig.shooter;
        var cam = rig.host.Scene.MainCamera!;
        var canvas = Canvas.Of(rig.host.Scene)!;
        float screenH = rig.host.Scene.Screen.Height;
        var bar = rig.gm.uiManager.inGamePanel[0].GetComponent<RectTransform>()!;
        float barBottom = (canvas.Size.Y / 2f - bar.CanvasRect.min.Y) / canvas.Size.Y * screenH;
        float dotPixels = BubbleShooter.DotRadius * screenH / (2f * cam.orthographicSize);
        float topRow = rig.cells[0].GameObject.Position.Y;
        if (s.shotPath.Contact && cam.WorldToScreenPoint(new Vector3(s.shotPath.End, 0)).Y < barBottom) clipped++;
        var bubbles = rig.host.Scene.Physics;
        for (int i = 0; i < BubbleShooter.GuideSegments; i++)
            foreach (var dot in s.circleDot[i])
            {
                if (!dot.ActiveInHierarchy) continue;
                var p = dot.Position;
                float y = cam.WorldToScreenPoint(p).Y;
                if (y - dotPixels < barBottom - 0.5f) { misses.Add($"{aim}: a dot of segment {i} over the top bar ({y:0} px, bar ends at {barBottom:0})"); return; }
                if (p.Y > topRow + 1e-3f) { misses.Add($"{aim}: a dot of segment {i} above the ceiling"); return; }
                if (bubbles.OverlapCircleAll(new Vector2(p.X, p.Y), 2f * BubbleRadius - 0.51f, 1 << Layers.CellOn).Count > 0)
                { misses.Add($"{aim}: a dot of segment {i} past the touch, inside a bubble's width"); return; }
            }
    }

    private const int ShotsPerKind = 500;

    private static float OffPath(ShotPath path, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < path.Segments; i++)
        {
            var a = path.Point(i);
            var ab = path.Point(i + 1) - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>Draws a fresh board of the kind, then lets the camera follow it as a turn would.</summary>
    private static void Draw(ShooterRig rig, Board kind, Random random)
    {
        int rows = random.Next(2, kind == Board.FullWithOpenings ? 19 : 11);
        int hole = random.Next(Columns), width = random.Next(1, 3);
        foreach (var cell in rig.cells)
        {
            int row = cell.cellNumber / Columns, col = cell.cellNumber % Columns;
            bool on = row < rows && kind switch
            {
                Board.Scattered => random.NextDouble() < 0.7,
                // Full rows with a narrow channel that wanders down from the top.
                Board.FullWithOpenings => !(col >= hole + row / 3 % 3 - 1 && col < hole + row / 3 % 3 - 1 + width) || row == 0,
                Board.OpenTopRow => row > 0 && random.NextDouble() < 0.85 || row == 0 && col % 4 == 0,
                _ => random.NextDouble() < (row == 0 ? 0.5 : 0.25),
            };
            cell.BubbleOn = on;
            cell.colorNumber[0] = random.Next(5);
            cell.colorNumber[1] = -1;
            cell.specialBubbleNumber[0] = -1;
            cell.specialBubbleNumber[1] = -1;
        }
        // Only what hangs from the top row stays, as after a turn's drop.
        var held = new HashSet<CellControl>();
        var queue = new Queue<CellControl>(rig.cells.Where(c => c.cellNumber < Columns && c.BubbleOn));
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (!held.Add(c)) continue;
            foreach (var n in c.aroundCellControl) if (n != null && n.BubbleOn && !held.Contains(n)) queue.Enqueue(n);
        }
        if (held.Count == 0) held.Add(rig.cells[5]);
        foreach (var cell in rig.cells)
        {
            cell.BubbleOn = held.Contains(cell);
            cell.CellSet();
        }
        rig.gm.cellManager.CellBoxPositionSet();
        Assert.True(rig.host.RunUntil(() => !rig.gm.cellManager.cellMove, 900), "the camera follows the board");
        rig.shooter.shootAble = true;
    }
}
