using System.Numerics;

namespace Marbleflume.Board;

public sealed partial class CellControl
{
    /// <summary>Marks every bubble reachable from here through bubbles as hanging from the top.</summary>
    public void ConnectedCheck() => FloodFill(cloud: false);

    /// <summary>The same walk from a cloud: the bubbles it holds up.</summary>
    public void CloudConnectedCheck() => FloodFill(cloud: true);

    private bool Marked(bool cloud) => cloud ? cloudConnected : connected;

    private void Mark(bool cloud)
    {
        if (cloud) cloudConnected = true; else connected = true;
    }

    /// <summary>Depth first through neighbours in order, stopping at empty cells; a stack, because a full board is too deep to recurse.</summary>
    private void FloodFill(bool cloud)
    {
        var stack = cellManager.floodStack;
        stack.Clear();
        Mark(cloud);
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (cell, k) = stack.Pop();
            for (; k < 6; k++)
            {
                var n = cell.aroundCellControl[k];
                if (n == null || !n.BubbleOn || n.Marked(cloud)) continue;
                n.Mark(cloud);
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
