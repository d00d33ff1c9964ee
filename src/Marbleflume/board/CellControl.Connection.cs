using System.Numerics;

namespace Marbleflume.Board;

public sealed partial class CellControl
{
    /// <summary>Marks every bubble reachable from here through bubbles as hanging from the top.</summary>
    public void ConnectedCheck()
    {
        // Iterative depth first walk in neighbour order: a board of 1540 cells is too deep for recursion in tests.
        var stack = cellManager.floodStack;
        stack.Clear();
        connected = true;
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (cell, k) = stack.Pop();
            for (; k < 6; k++)
            {
                var n = cell.aroundCellControl[k];
                if (n == null || !n.BubbleOn || n.connected) continue;
                n.connected = true;
                stack.Push((cell, k + 1));
                stack.Push((n, 0));
                break;
            }
        }
    }

    /// <summary>The same walk from a cloud: the bubbles it holds up.</summary>
    public void CloudConnectedCheck()
    {
        var stack = cellManager.floodStack;
        stack.Clear();
        cloudConnected = true;
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (cell, k) = stack.Pop();
            for (; k < 6; k++)
            {
                var n = cell.aroundCellControl[k];
                if (n == null || !n.BubbleOn || n.cloudConnected) continue;
                n.cloudConnected = true;
                stack.Push((cell, k + 1));
                stack.Push((n, 0));
                break;
            }
        }
    }

    /// <summary>Lets the bubble fall as a copy and empties the cell.</summary>
    public void Drop()
    {
        if (!BubbleOn) return;
        var copy = bubbleShooter.TakeDropBubble();
        if (copy != null)
        {
            copy.dropType = 0;
            copy.GameObject.Position = GameObject.Position;
            copy.colorNum_0 = colorNumber[0];
            copy.countBubbleLabel.text = countBubbleLabel.text;
            copy.blackHole.SetActive(blackHole.ActiveSelf);
            copy.colorNum_1 = specialBubbleNumber[0] == 2 ? colorNumber[1] : -1;
            copy.specialBubbleNumber[0] = specialBubbleNumber[0];
            copy.specialBubbleNumber[1] = specialBubbleNumber[1];
            copy.GameObject.SetActive(true);
        }
        BubbleOn = false;
        CellSet();
    }

    internal Vector2 Position2 { get { var p = GameObject.Position; return new Vector2(p.X, p.Y); } }
}
