using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Meta.ReuseScroller;

/// <summary>
/// A recycling list on a scroll view: only the cells between the active edges exist, and cells that leave one end
/// are moved to the other and refilled. Positions along the scroll axis are measured inward from the content's
/// anchored end; the content's pivot is its top-left corner, which the edge formulas rely on.
/// Set the scene fields (direction, reversal, template, sizes) before the component is added, e.g. with an initializer.
/// </summary>
public abstract class BaseController<T> : Behaviour
{
    private List<T> cellData = new();
    private bool setUp;

    public Direction scrollDirection { get; set; }
    /// <summary>True: the first item sits at the bottom (vertical) or right (horizontal) end.</summary>
    public bool scrollReverse { get; set; }
    /// <summary>Builds a new cell object under the given parent; it stands in for copying a template.</summary>
    public Func<SceneObject, BaseCell<T>>? cellObject { get; set; }
    public float defaultCellSize { get; set; } = 200f;
    public float spacing { get; set; } = 20f;
    public Padding contentPadding { get; set; }
    /// <summary>How far beyond the visible area cells stay alive.</summary>
    public float activePadding { get; set; }
    /// <summary>Normalized scroll position at the last scroll event.</summary>
    public Vector2 scrollPosition { get; private set; }
    /// <summary>The live cells, in item order.</summary>
    public LinkedList<BaseCell<T>> cells { get; } = new();

    protected ScrollRect scrollRect { get; private set; } = null!;
    protected RectTransform viewport { get; private set; } = null!;
    protected RectTransform content { get; private set; } = null!;

    public List<T> CellData
    {
        get => cellData;
        set { cellData = value ?? new List<T>(); ReloadData(true); }
    }

    private bool Vertical => scrollDirection == Direction.Vertical;

    public virtual float GetCellSize(int index) => defaultCellSize;

    protected override void Awake()
    {
        if (GameObject.GetComponent<ScrollRect>()?.content != null) SetUp();
    }

    /// <summary>Anchors the content at the list's start and listens to the scroll view.</summary>
    private void SetUp()
    {
        if (setUp) return;
        scrollRect = GameObject.GetComponent<ScrollRect>() ?? throw new InvalidOperationException("list needs a scroll view on its object");
        content = scrollRect.content ?? throw new InvalidOperationException("scroll view needs a content rectangle");
        viewport = scrollRect.Viewport;
        setUp = true;
        Vector2 min, max;
        if (Vertical) { min = new(0, scrollReverse ? 0 : 1); max = new(1, scrollReverse ? 0 : 1); }
        else { min = new(scrollReverse ? 1 : 0, 0); max = new(scrollReverse ? 1 : 0, 1); }
        content.Set(min, max, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        // Scrolling across the list would only wobble it.
        scrollRect.vertical = Vertical;
        scrollRect.horizontal = !Vertical;
        scrollRect.onValueChanged += OnScrolled;
    }

    protected override void Start() => SetUp();

    public void ReloadData(bool isReset)
    {
        SetUp();
        int n = cellData.Count;
        float size = 0f;
        for (int i = 0; i < n; i++)
        {
            size += GetCellSize(i);
            if (i > 0) size += spacing;
        }
        var pad = contentPadding;
        size += Vertical ? pad.top + pad.bottom : pad.left + pad.right;
        float view = Vertical ? viewport.Size.Y : viewport.Size.X;
        if (size <= view) size = view;
        content.SetSizeWithCurrentAnchors(Vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, size);

        if (isReset)
        {
            for (var node = cells.First; node != null; node = node.Next) node.Value.GameObject.Destroy();
            cells.Clear();
            scrollRect.normalizedPosition = content.AnchorMin;
            scrollRect.RaiseValueChanged();
            return;
        }
        UpdateCells();
        FillCells();
    }

    /// <summary>The scroll view's value-changed handler.</summary>
    public void OnScrolled(Vector2 pos)
    {
        ReuseCells(pos - scrollPosition);
        FillCells();
        scrollPosition = pos;
    }

    protected internal BaseCell<T> CreateCell(int index)
    {
        var factory = cellObject ?? throw new InvalidOperationException("list has no cell template");
        var cell = factory(content.GameObject);
        if (cell.GameObject.Parent != content.GameObject) cell.GameObject.SetParent(content.GameObject, false);
        cell.SetAnchors(content.AnchorMin, content.AnchorMax);
        UpdateCell(cell, index);
        PlaceAfter(cell, cells.Last?.Value);
        cells.AddLast(cell);
        return cell;
    }

    protected internal void UpdateCell(BaseCell<T> cell, int index)
    {
        cell.dataIndex = index;
        if (index >= 0 && index < cellData.Count)
        {
            if (Vertical) cell.Height = GetCellSize(index); else cell.Width = GetCellSize(index);
            cell.UpdateContent(cellData[index]);
            cell.GameObject.SetActive(true);
        }
        else cell.GameObject.SetActive(false);
    }

    protected internal void UpdateCells()
    {
        var node = cells.First;
        if (node == null) return;
        UpdateCell(node.Value, node.Value.dataIndex);
        for (var next = node.Next; next != null; node = next, next = next.Next)
        {
            UpdateCell(next.Value, node.Value.dataIndex + 1);
            PlaceAfter(next.Value, node.Value);
        }
    }

    protected internal void FillCells()
    {
        if (cells.Count == 0) CreateCell(0);
        // Stops at the last item so a short or empty list gets no row of blank cells.
        while (cells.Last!.Value.dataIndex < cellData.Count - 1 && ActiveTailEdge >= CellsTailEdge + spacing)
        {
            float before = CellsTailEdge;
            CreateCell(cells.Last.Value.dataIndex + 1);
            if (CellsTailEdge <= before) break; // zero-sized cells would never reach the edge
        }
    }

    protected internal void ReuseCells(Vector2 v)
    {
        if (cells.Count == 0) return;
        float d = Vertical ? v.Y : v.X;
        if (scrollReverse) d = -d;
        bool headToTail = Vertical ? d < 0f : d > 0f;
        bool tailToHead = Vertical ? d > 0f : d < 0f;
        if (headToTail)
        {
            while (ActiveHeadEdge >= CellsHeadEdge + GetCellSize(cells.First!.Value.dataIndex))
            {
                float before = CellsHeadEdge;
                MoveCellFirstToLast();
                if (CellsHeadEdge <= before) break;
            }
        }
        else if (tailToHead)
        {
            // Nothing lies before the first item, so the list keeps starting at index 0.
            while (cells.First!.Value.dataIndex > 0 && ActiveTailEdge <= CellsTailEdge - GetCellSize(cells.Last!.Value.dataIndex))
            {
                float before = CellsTailEdge;
                MoveCellLastToFirst();
                if (CellsTailEdge >= before) break;
            }
        }
    }

    protected internal void MoveCellFirstToLast()
    {
        var node = cells.First!;
        var last = cells.Last!.Value;
        cells.RemoveFirst();
        UpdateCell(node.Value, last.dataIndex + 1);
        PlaceAfter(node.Value, last);
        cells.AddLast(node);
    }

    protected internal void MoveCellLastToFirst()
    {
        var node = cells.Last!;
        var first = cells.First!.Value;
        cells.RemoveLast();
        UpdateCell(node.Value, first.dataIndex - 1);
        PlaceBefore(node.Value, first);
        cells.AddFirst(node);
    }

    private void PlaceAfter(BaseCell<T> cell, BaseCell<T>? p)
    {
        var pad = contentPadding;
        if (Vertical)
        {
            if (!scrollReverse) cell.Top = p == null ? -pad.top : p.Bottom - spacing;
            else cell.Bottom = p == null ? pad.bottom : p.Top + spacing;
            cell.SetOffsetHorizontal(pad.left, pad.right);
        }
        else
        {
            if (!scrollReverse) cell.Left = p == null ? pad.left : p.Right + spacing;
            else cell.Right = p == null ? -pad.right : p.Left - spacing;
            cell.SetOffsetVertical(pad.top, pad.bottom);
        }
    }

    private void PlaceBefore(BaseCell<T> cell, BaseCell<T> q)
    {
        var pad = contentPadding;
        if (Vertical)
        {
            if (!scrollReverse) cell.Bottom = q.Top + spacing;
            else cell.Top = q.Bottom - spacing;
            cell.SetOffsetHorizontal(pad.left, pad.right);
        }
        else
        {
            if (!scrollReverse) cell.Right = q.Left - spacing;
            else cell.Left = q.Right + spacing;
            cell.SetOffsetVertical(pad.top, pad.bottom);
        }
    }

    private float Extent(Vector2 v) => Vertical ? v.Y : v.X;

    protected internal float ActiveHeadEdge
    {
        get
        {
            var c = content.AnchoredPosition;
            if (Vertical) return scrollReverse ? content.Size.Y - c.Y - activePadding : c.Y - activePadding;
            return scrollReverse ? content.Size.X + c.X - activePadding : -c.X - activePadding;
        }
    }

    protected internal float ActiveTailEdge
    {
        get
        {
            var c = content.AnchoredPosition;
            float v = Extent(viewport.Size);
            if (Vertical) return scrollReverse ? content.Size.Y - c.Y + v + activePadding : c.Y + v + activePadding;
            return scrollReverse ? content.Size.X + c.X + v + activePadding : v - c.X + activePadding;
        }
    }

    protected internal float CellsHeadEdge
    {
        get
        {
            var f = cells.First!.Value;
            if (Vertical) return scrollReverse ? f.Bottom : -f.Top;
            return scrollReverse ? -f.Right : f.Left;
        }
    }

    protected internal float CellsTailEdge
    {
        get
        {
            var l = cells.Last!.Value;
            if (Vertical) return scrollReverse ? l.Top : -l.Bottom;
            return scrollReverse ? -l.Left : l.Right;
        }
    }
}
