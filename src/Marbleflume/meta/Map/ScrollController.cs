using Marbleflume.Meta.ReuseScroller;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Meta.Map;

/// <summary>A row of the map: its row number.</summary>
public struct ScrollItem
{
    public int count;
}

/// <summary>One recycled row of sixteen level buttons, with the trail between them and the scenery beside it.</summary>
public sealed class ScrollCell : BaseCell<ScrollItem>
{
    public LevelButtonManager[] levelButtonManagers = new LevelButtonManager[16];
    /// <summary>Two decorations per slot, in slot order.</summary>
    public FillImage[] decor = Array.Empty<FillImage>();
    /// <summary>The trail: piece 0 comes up from the row below to slot 0, piece k + 1 leads from slot k on (the last one into the row above).</summary>
    public FillImage[] path = Array.Empty<FillImage>();

    // The trail to a level not yet reached is paler.
    private const float LockedPathAlpha = 0.55f;

    public override void UpdateContent(ScrollItem item)
    {
        int cleared = -1;
        for (int k = 0; k < 16; k++)
        {
            var b = levelButtonManagers[k];
            b.level = item.count * 16 + k;
            b.ButtonUpdate();
            b.GameObject.SetActive(b.level != 0);
            if (k == 0) cleared = b.gameManager.store.GetInt("CLEAR_LEVEL", 0);
            int level = b.level;
            int theme = Chapters.Theme(level);
            for (int j = 0; j < 2 && 2 * k + j < decor.Length; j++)
            {
                var d = decor[2 * k + j];
                d.sprite = Scenery.Decor[theme][(int)((uint)(level * 7 + j * 5) % Scenery.DecorPerTheme)];
                // The chapter's sign stands where the first decoration of its first level would, and reaches up and down
                // to the outer decorations of the levels beside it.
                d.GameObject.SetActive(j == 0 ? !Chapters.Starts(level) : !Chapters.Starts(level - 1) && !Chapters.Starts(level + 1));
            }
        }
        for (int p = 0; p < path.Length; p++)
        {
            // Piece p leads into level row·16 + p (the last piece into the next row's first slot).
            int to = item.count * 16 + p;
            var piece = path[p];
            piece.GameObject.SetActive(to >= 2); // no trail into level 1: the journey starts there
            var tint = Scenery.PathTint[Chapters.Theme(to)];
            piece.color = to <= cleared + 1 ? tint : tint.WithAlpha(LockedPathAlpha);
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
