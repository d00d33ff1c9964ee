using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Meta.ReuseScroller;

/// <summary>
/// One recycled row or column of a list. Its geometry is in the content's space, relative to the cell's anchor;
/// each edge setter moves the cell along one axis and zeroes the other coordinate of its anchored position.
/// </summary>
public abstract class BaseCell<T> : Behaviour
{
    private RectTransform? rect;

    /// <summary>Index of the item shown; -1 until set.</summary>
    public int dataIndex { get; set; } = -1;

    /// <summary>The cell's own rectangle, taken from its object (added when missing).</summary>
    public RectTransform Rect => rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = Rect;

    public abstract void UpdateContent(T item);

    public float Width
    {
        get => Rect.SizeDelta.X;
        set => Rect.SizeDelta = new Vector2(value, Rect.SizeDelta.Y);
    }

    public float Height
    {
        get => Rect.SizeDelta.Y;
        set => Rect.SizeDelta = new Vector2(Rect.SizeDelta.X, value);
    }

    public float Left
    {
        get => Rect.AnchoredPosition.X + Rect.BottomLeft.X;
        set => Rect.AnchoredPosition = new Vector2(value - Rect.BottomLeft.X, 0f);
    }

    public float Top
    {
        get => Rect.AnchoredPosition.Y + Rect.TopLeft.Y;
        set => Rect.AnchoredPosition = new Vector2(0f, value - Rect.TopLeft.Y);
    }

    public float Right
    {
        get => Rect.AnchoredPosition.X + Rect.TopRight.X;
        set => Rect.AnchoredPosition = new Vector2(value - Rect.TopRight.X, 0f);
    }

    public float Bottom
    {
        get => Rect.AnchoredPosition.Y + Rect.BottomRight.Y;
        set => Rect.AnchoredPosition = new Vector2(0f, value - Rect.BottomRight.Y);
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        var r = Rect;
        r.Set(min, max, r.Pivot, r.AnchoredPosition, r.SizeDelta);
    }

    /// <summary>Insets the cell from the anchors' top and bottom; x kept.</summary>
    public void SetOffsetVertical(float top, float bottom)
    {
        var r = Rect;
        r.OffsetMin = new Vector2(r.OffsetMin.X, bottom);
        r.OffsetMax = new Vector2(r.OffsetMax.X, -top);
    }

    /// <summary>Insets the cell from the anchors' left and right; y kept.</summary>
    public void SetOffsetHorizontal(float left, float right)
    {
        var r = Rect;
        r.OffsetMin = new Vector2(left, r.OffsetMin.Y);
        r.OffsetMax = new Vector2(-right, r.OffsetMax.Y);
    }
}
