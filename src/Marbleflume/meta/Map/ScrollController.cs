using Marbleflume.Meta.ReuseScroller;

namespace Marbleflume.Meta.Map;

/// <summary>A row of the map: its row number.</summary>
public struct ScrollItem
{
    public int count;
}

/// <summary>One recycled row of sixteen level buttons.</summary>
public sealed class ScrollCell : BaseCell<ScrollItem>
{
    public LevelButtonManager[] levelButtonManagers = new LevelButtonManager[16];

    public override void UpdateContent(ScrollItem item)
    {
        for (int k = 0; k < 16; k++)
        {
            var b = levelButtonManagers[k];
            b.level = item.count * 16 + k;
            b.ButtonUpdate();
            b.GameObject.SetActive(b.level != 0);
        }
    }
}

/// <summary>The map's list: a thousand rows, the first one at the bottom.</summary>
public sealed class ScrollController : BaseController<ScrollItem>
{
    public const int Rows = 1000;

    protected override void Start()
    {
        base.Start();
        var items = new List<ScrollItem>(Rows);
        for (int i = 0; i < Rows; i++) items.Add(new ScrollItem { count = i });
        CellData = items;
    }

    /// <summary>Refills the visible rows after the store changed.</summary>
    public void Refresh()
    {
        foreach (var cell in cells)
            if (cell.dataIndex >= 0 && cell.dataIndex < CellData.Count) cell.UpdateContent(CellData[cell.dataIndex]);
    }
}
