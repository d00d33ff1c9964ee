/*
 * Predicts what a coloured bubble would do in a given cell, without touching the game. The
 * constructor records which cells are neighbours, and Read copies the changing state, so Read must
 * run before Estimate and again whenever the board changes. Estimate gathers the matching cells
 * with Group, marks what goes in removed, then floods from the anchored cells to find what falls.
 * The queue, marks, removed flags and group list are shared scratch space, so one instance can
 * work on just one estimate at a time.
 */
using Marbleflume.Board;

namespace Marbleflume.Solver;

/// <summary>
/// A copy of the board's cells in plain arrays, read from the game before each shot. The solver's own
/// estimate of a shot runs on it; it only ranks candidate shots, the game itself plays the chosen one.
/// </summary>
public sealed class BoardModel
{
    public readonly int Count;
    public readonly bool[] On;
    /// <summary>
    /// Kinds the estimate tells apart: -1 matches by C0, 2 by C0 or C1, 1 withstands a row blast, 3
    /// swallows the shot and 4 is a cloud that anchors others.
    /// </summary>
    public readonly int[] Base;
    public readonly int[] Over;
    public readonly int[] C0;
    public readonly int[] C1;
    /// <summary>
    /// Neighbour indexes, with -1 where there is none. They come from cellNumber, so a cell's
    /// number must equal its position in the list given to the constructor and Read.
    /// </summary>
    public readonly int[,] Around;
    public readonly float[] Y;

    /// <summary>
    /// A cell is marked as it is queued and so enters once per search, which keeps the queue within
    /// its length.
    /// </summary>
    private readonly int[] queue;
    /// <summary>
    /// A cell is visited when its mark equals the current stamp, which spares clearing the array
    /// for each search.
    /// </summary>
    private readonly int[] mark;
    private int stamp;
    private readonly bool[] removed;
    private readonly List<int> group = new(256);

    public BoardModel(IReadOnlyList<CellControl> cells)
    {
        Count = cells.Count;
        On = new bool[Count];
        Base = new int[Count];
        Over = new int[Count];
        C0 = new int[Count];
        C1 = new int[Count];
        Y = new float[Count];
        Around = new int[Count, 6];
        queue = new int[Count + 8];
        mark = new int[Count];
        removed = new bool[Count];
        for (int i = 0; i < Count; i++)
            for (int k = 0; k < 6; k++)
                Around[i, k] = cells[i].aroundCellControl[k]?.cellNumber ?? -1;
    }

    /// <summary>Reads the cells' state as the game holds it now.</summary>
    public void Read(IReadOnlyList<CellControl> cells)
    {
        for (int i = 0; i < Count; i++)
        {
            var c = cells[i];
            On[i] = c.BubbleOn;
            Base[i] = c.specialBubbleNumber[0];
            Over[i] = c.specialBubbleNumber[1];
            C0[i] = c.colorNumber[0];
            C1[i] = c.colorNumber[1];
            Y[i] = c.GameObject.Position.Y;
        }
    }

    /// <summary>
    /// Plain coloured cells (-1) and two-colour cells (2) count as goals too; only kinds 0, 1, 3
    /// and 4 are excluded.
    /// </summary>
    public bool IsGoal(int i) => On[i] && Base[i] is not (0 or 1 or 3 or 4);

    public int GoalCount()
    {
        int n = 0;
        for (int i = 0; i < Count; i++) if (IsGoal(i)) n++;
        return n;
    }

    private bool Matches(int i, int colour) =>
        On[i] && ((Base[i] == -1 && C0[i] == colour) || (Base[i] == 2 && (C0[i] == colour || C1[i] == colour)));

    /// <summary>
    /// Overlays that the first search in Estimate does not spread through.
    /// </summary>
    private static bool Glued(int overlay) => overlay is 2 or 15 or 16 or 17 or 18;

    /// <summary>An overlay a pop only peels: the bubble stays.</summary>
    private static bool Peels(int overlay) => overlay is 0 or 1 or 3 or 4 or (>= 15 and <= 22);

    private int NextStamp()
    {
        // Before the stamp can overflow, the marks are wiped and numbering restarts at 1, so an
        // old mark cannot pass for a new one.
        if (++stamp == int.MaxValue) { Array.Clear(mark); stamp = 1; }
        return stamp;
    }

    /// <summary>The same-colour group around cell t if a bubble of the colour sat there.</summary>
    private int Group(int t, int colour, bool skipGlue)
    {
        // Breadth-first search from t, which is entered without a test since it is still empty.
        // The count therefore includes the landing bubble, group[0] is t, and the list stays valid
        // until the next call.
        group.Clear();
        int s = NextStamp();
        int head = 0, tail = 0;
        queue[tail++] = t;
        mark[t] = s;
        while (head < tail)
        {
            int c = queue[head++];
            group.Add(c);
            for (int k = 0; k < 6; k++)
            {
                int n = Around[c, k];
                if (n < 0 || mark[n] == s || !Matches(n, colour)) continue;
                if (skipGlue && Glued(Over[n])) continue;
                mark[n] = s;
                queue[tail++] = n;
            }
        }
        return group.Count;
    }

    /// <summary>What a bubble of the colour landing in the empty cell t is expected to do.</summary>
    public ShotEstimate Estimate(int t, int colour)
    {
        var e = new ShotEstimate();
        for (int k = 0; k < 6; k++)
        {
            // One swallowing neighbour ends the estimate, whatever the colours; the other fields
            // stay zero.
            int n = Around[t, k];
            if (n >= 0 && On[n] && Base[n] == 3) { e.Swallowed = true; return e; }
        }
        Array.Clear(removed);
        for (int k = 0; k < 6; k++)
        {
            int n = Around[t, k];
            // A cloud goes on mere contact, even if the shot pops nothing, and so no longer
            // anchors its neighbours below.
            if (n >= 0 && On[n] && Base[n] == 4) { removed[n] = true; e.Clouds++; }
            if (n >= 0 && Matches(n, colour)) e.Partners++;
        }

        // The landing bubble needs a partner reachable without glue, and three in total with glued
        // ones. One free and one glued partner give 2 and 3, so they pop; two glued ones give 1
        // and do not. The unrestricted search must run last, as its list is what gets popped.
        bool pops = Group(t, colour, skipGlue: true) > 1 && Group(t, colour, skipGlue: false) > 2;
        if (pops)
        {
            // Starts at 1 to skip t itself, which never was a bubble in the model and is not
            // counted as popped.
            for (int g = 1; g < group.Count; g++)
            {
                int c = group[g];
                // A peeled bubble is not removed, so it can still hold others in the flood below.
                if (Peels(Over[c])) { e.Peeled++; continue; }
                removed[c] = true;
                if (Over[c] == 14) RowBlast(c);
            }
        }
        else e.Placed = true;

        // What still hangs from the top row or a cloud after the pops.
        int s = NextStamp();
        int head = 0, tail = 0;
        for (int i = 0; i < Count; i++)
        {
            bool on = i == t ? e.Placed : On[i] && !removed[i];
            if (!on) continue;
            // The first 11 cells are the top row; they and the remaining clouds hold without
            // support.
            if (i < 11 || Base[i] == 4) { mark[i] = s; queue[tail++] = i; }
        }
        while (head < tail)
        {
            int c = queue[head++];
            for (int k = 0; k < 6; k++)
            {
                int n = Around[c, k];
                if (n < 0 || mark[n] == s) continue;
                bool on = n == t ? e.Placed : On[n] && !removed[n];
                if (!on) continue;
                mark[n] = s;
                queue[tail++] = n;
            }
        }
        for (int i = 0; i < Count; i++)
        {
            // A standing cell the flood did not reach has lost its support. The landing cell is
            // judged separately below.
            if (i == t || !On[i] || removed[i] || mark[i] == s) continue;
            e.Dropped++;
            if (IsGoal(i)) e.GoalsDropped++;
        }
        // The landing bubble can lose its hold too, for example when the only thing it touched was
        // a cloud that vanished.
        if (e.Placed && mark[t] != s) e.Placed = false;
        // Counted from the flags at the end, so a cell hit by both the group and a row blast
        // counts once.
        for (int i = 0; i < Count; i++)
        {
            if (!removed[i]) continue;
            e.Popped++;
            if (IsGoal(i)) e.GoalsPopped++;
        }
        return e;
    }

    private void RowBlast(int cell)
    {
        float y = Y[cell];
        // Rows are recognised by height, with 0.2 as tolerance. Overlays are ignored here: a
        // bubble that would only peel is removed, and another overlay 14 in the row sets off no
        // blast by itself.
        for (int i = 0; i < Count; i++)
            if (On[i] && Base[i] != 1 && MathF.Abs(Y[i] - y) < 0.2f) removed[i] = true;
    }
}

/// <summary>The solver's guess at one shot's effect.</summary>
public struct ShotEstimate
{
    public bool Swallowed;
    public bool Placed;
    /// <summary>
    /// Matching direct neighbours only, glued ones included; the whole group may be larger.
    /// </summary>
    public int Partners;
    /// <summary>
    /// Includes clouds and row blast victims, but neither the landing bubble nor those that drop.
    /// </summary>
    public int Popped;
    public int Peeled;
    public int Clouds;
    public int Dropped;
    public int GoalsPopped;
    public int GoalsDropped;
}
