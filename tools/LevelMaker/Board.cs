using System.Text;

namespace Marbleflume.LevelMaker;

/// <summary>One cell of a board being made: the same numbers as a level table's cell code.</summary>
public struct Cell
{
    public bool On;
    public int Base;
    public int Over;
    public int C0;
    public int C1;

    public static Cell Empty => new() { Base = -1, Over = -1, C1 = -1 };
    public static Cell Plain(int colour) => new() { On = true, Base = -1, Over = -1, C0 = colour, C1 = -1 };

    public readonly bool IsGoal => On && Base is not (0 or 1 or 3 or 4);
    public readonly bool Coloured => On && Base is -1 or 2;

    public readonly string Code()
    {
        var sb = new StringBuilder(7);
        sb.Append(On ? 'O' : 'X');
        sb.Append(Two(Base)).Append(Two(Over));
        sb.Append((char)('0' + (On && Base is -1 or 2 ? C0 : 0)));
        sb.Append(On && Base == 2 ? (char)('0' + C1) : 'x');
        return sb.ToString();
    }

    private static string Two(int v) => v < 0 ? "-1" : v.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A board of 90 rows of 11 cells in the game's numbering; odd rows sit half a cell right.</summary>
public sealed class Board
{
    public const int Rows = 90, Cols = 11;
    public readonly Cell[] Cells = new Cell[Rows * Cols];

    public Board()
    {
        for (int i = 0; i < Cells.Length; i++) Cells[i] = Cell.Empty;
    }

    public ref Cell this[int r, int c] => ref Cells[r * Cols + c];

    /// <summary>Odd rows leave their last column empty: a bubble there would touch the wall.</summary>
    public static bool Usable(int r, int c) => r >= 0 && r < Rows && c >= 0 && c < Cols && !(r % 2 == 1 && c == Cols - 1);

    /// <summary>The cell's mirror image across the board's centre line.</summary>
    public static int MirrorCol(int r, int c) => r % 2 == 0 ? 10 - c : 9 - c;

    public static IEnumerable<(int r, int c)> Neighbours(int r, int c)
    {
        int odd = r % 2;
        yield return (r, c - 1);
        yield return (r, c + 1);
        yield return (r - 1, c - 1 + odd);
        yield return (r - 1, c + odd);
        yield return (r + 1, c - 1 + odd);
        yield return (r + 1, c + odd);
    }

    public IEnumerable<(int r, int c)> OnNeighbours(int r, int c)
    {
        foreach (var (a, b) in Neighbours(r, c))
            if (Usable(a, b) && this[a, b].On) yield return (a, b);
    }

    public int LastRow()
    {
        for (int r = Rows - 1; r >= 0; r--)
            for (int c = 0; c < Cols; c++)
                if (this[r, c].On) return r;
        return -1;
    }

    public int Count(Func<Cell, bool> pick)
    {
        int n = 0;
        foreach (var c in Cells) if (pick(c)) n++;
        return n;
    }

    /// <summary>Removes every bubble that does not hang from row 0.</summary>
    public void DropLoose()
    {
        var seen = Connected();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
                if (this[r, c].On && !seen[r * Cols + c]) this[r, c] = Cell.Empty;
    }

    public bool[] Connected()
    {
        var seen = new bool[Cells.Length];
        var stack = new Stack<(int, int)>();
        for (int c = 0; c < Cols; c++)
            if (this[0, c].On) { seen[c] = true; stack.Push((0, c)); }
        while (stack.Count > 0)
        {
            var (r, c) = stack.Pop();
            foreach (var (a, b) in OnNeighbours(r, c))
            {
                if (seen[a * Cols + b]) continue;
                seen[a * Cols + b] = true;
                stack.Push((a, b));
            }
        }
        return seen;
    }

    /// <summary>The CELL field: codes up to the end of the last row that holds a bubble.</summary>
    public string CellField()
    {
        int rows = LastRow() + 1;
        var sb = new StringBuilder(rows * Cols * 8);
        for (int i = 0; i < rows * Cols; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(Cells[i].Code());
        }
        return sb.ToString();
    }

    /// <summary>Colours present on bubbles that match by colour.</summary>
    public SortedSet<int> Colours()
    {
        var s = new SortedSet<int>();
        foreach (var c in Cells)
        {
            if (!c.Coloured) continue;
            s.Add(c.C0);
            if (c.Base == 2) s.Add(c.C1);
        }
        return s;
    }
}
