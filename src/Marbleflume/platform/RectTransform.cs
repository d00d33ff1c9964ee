using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// A UI rectangle placed in its parent's rectangle by anchors, pivot and anchored position, in canvas units
/// (y up). It writes the object's local position, which is the pivot's place relative to the parent's pivot.
/// The anchored position is the pivot's offset from the anchor reference point (the anchors' box, split at the pivot);
/// the offsets are the rectangle's lower-left and upper-right corners relative to the lower and upper anchors.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Apply(); } }

    /// <summary>Moving the pivot leaves the children where they are relative to it, so only this rectangle is placed.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Place(); } }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Apply(); } }

    /// <summary>Lower-left corner relative to the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Apply();
        }
    }

    /// <summary>Size of the parent's rectangle (the canvas for a top panel).</summary>
    public Vector2 ParentSize => ParentRect?.Size ?? Canvas.Of(Scene)?.Size ?? new Vector2(1080, 1920);
    private RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    public Vector2 Size => (anchorMax - anchorMin) * ParentSize + sizeDelta;

    /// <summary>The rectangle in the object's own space: min corner relative to the pivot, and size.</summary>
    public (Vector2 min, Vector2 size) Rect
    {
        get { var s = Size; return (-pivot * s, s); }
    }

    /// <summary>Corners relative to the pivot: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        var (min, s) = Rect;
        var max = min + s;
        corners[0] = min;
        corners[1] = new Vector2(min.X, max.Y);
        corners[2] = max;
        corners[3] = new Vector2(max.X, min.Y);
    }

    public Vector2 BottomLeft => Rect.min;
    public Vector2 TopLeft { get { var (min, s) = Rect; return new Vector2(min.X, min.Y + s.Y); } }
    public Vector2 TopRight { get { var (min, s) = Rect; return min + s; } }
    public Vector2 BottomRight { get { var (min, s) = Rect; return new Vector2(min.X + s.X, min.Y); } }

    /// <summary>Gives the rectangle this extent along one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int a = (int)axis;
        var d = sizeDelta;
        float stretch = a == 0 ? (anchorMax.X - anchorMin.X) * ParentSize.X : (anchorMax.Y - anchorMin.Y) * ParentSize.Y;
        if (a == 0) d.X = size - stretch; else d.Y = size - stretch;
        SizeDelta = d;
    }

    public void Set(Vector2 aMin, Vector2 aMax, Vector2 piv, Vector2 pos, Vector2 size)
    {
        anchorMin = aMin; anchorMax = aMax; pivot = piv; anchoredPosition = pos; sizeDelta = size;
        Apply();
    }

    internal override void InvokeAwake() => Apply();

    /// <summary>Places this rectangle at its laid-out spot and re-lays out every rectangle below it.</summary>
    public void Apply()
    {
        if (GameObject == null!) return;
        Place();
        RelayoutChildren();
    }

    /// <summary>
    /// Lays this rectangle and those below it out again for a new parent size. A rectangle that code or a tween
    /// moved away from its laid-out spot (a panel slid out, a star mark set along its bar) keeps that displacement,
    /// so a resize changes where things are, never whether they are seen.
    /// </summary>
    public void Relayout()
    {
        if (GameObject == null!) return;
        Place(keepDisplacement: true);
        RelayoutChildren();
    }

    private void RelayoutChildren()
    {
        for (int i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).GetComponent<RectTransform>()?.Relayout();
    }

    private Vector2 laidOut;
    private Vector2 drawnSize = new(float.NaN), drawnPivot;
    private bool placed;

    /// <summary>Where the layout puts the pivot (the local position with no displacement).</summary>
    public Vector3 LayoutPosition => new(LayoutSpot(), GameObject.LocalPosition.Z);

    /// <summary>How far the object sits from its laid-out spot, moved there by code or a tween.</summary>
    public Vector2 Displacement
    {
        get { var p = GameObject.LocalPosition; return placed ? new Vector2(p.X, p.Y) - laidOut : Vector2.Zero; }
    }

    private Vector2 LayoutSpot()
    {
        var parentRect = ParentRect;
        var ps = ParentSize;
        var parentPivot = parentRect?.pivot ?? new Vector2(0.5f, 0.5f);
        var parentMin = -parentPivot * ps;
        var anchorRefMin = parentMin + anchorMin * ps;
        return anchorRefMin + (anchorMax - anchorMin) * ps * pivot + anchoredPosition;
    }

    private void Place(bool keepDisplacement = false)
    {
        var d = keepDisplacement ? Displacement : Vector2.Zero;
        laidOut = LayoutSpot();
        placed = true;
        // A new size or pivot redraws the branch even where the pivot stays put; a move marks it through the position.
        var size = Size;
        if (size != drawnSize || pivot != drawnPivot)
        {
            drawnSize = size;
            drawnPivot = pivot;
            Changed(Invalidation.Transform);
        }
        var z = GameObject.LocalPosition.Z;
        GameObject.LocalPosition = new Vector3(laidOut + d, z);
    }

    /// <summary>The rectangle in canvas coordinates (min corner and size), ignoring rotation.</summary>
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            var p = GameObject.Position;
            var sc = GameObject.LossyScale;
            var s = Size * new Vector2(sc.X, sc.Y);
            return (new Vector2(p.X, p.Y) - pivot * s, s);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = CanvasRect;
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }
}
