namespace Marbleflume.Meta.ReuseScroller;

/// <summary>Axis along which a recycling list scrolls.</summary>
public enum Direction
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>Margin inside a list's content, in canvas units.</summary>
public struct Padding
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public Padding(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }
}
