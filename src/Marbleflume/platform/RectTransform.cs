using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// A UI rectangle placed in its parent's rectangle by anchors, pivot and anchored position, in canvas units
/// (y up). It writes the object's local position, which is the pivot's place relative to the parent's pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Apply(); } }

    /// <summary>Size of the parent's rectangle (the canvas for a top panel).</summary>
    public Vector2 ParentSize => ParentRect?.Size ?? Canvas.Of(Scene)?.Size ?? new Vector2(1080, 1920);
    private RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    public Vector2 Size => (anchorMax - anchorMin) * ParentSize + sizeDelta;

    /// <summary>The rectangle in the object's own space: min corner relative to the pivot, and size.</summary>
    public (Vector2 min, Vector2 size) Rect
    {
        get { var s = Size; return (-pivot * s, s); }
    }

    public void Set(Vector2 aMin, Vector2 aMax, Vector2 piv, Vector2 pos, Vector2 size)
    {
        anchorMin = aMin; anchorMax = aMax; pivot = piv; anchoredPosition = pos; sizeDelta = size;
        Apply();
    }

    internal override void InvokeAwake() => Apply();

    /// <summary>Places this rectangle and every rectangle below it.</summary>
    public void Apply()
    {
        if (GameObject == null!) return;
        var parentRect = ParentRect;
        var ps = ParentSize;
        var parentPivot = parentRect?.pivot ?? new Vector2(0.5f, 0.5f);
        var parentMin = -parentPivot * ps;
        var anchorRefMin = parentMin + anchorMin * ps;
        var pos = anchorRefMin + (anchorMax - anchorMin) * ps * pivot + anchoredPosition;
        var z = GameObject.LocalPosition.Z;
        GameObject.LocalPosition = new Vector3(pos, z);
        for (int i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).GetComponent<RectTransform>()?.Apply();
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
