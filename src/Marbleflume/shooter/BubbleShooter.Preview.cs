using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public Vector2 electricBoxSize = new(30f, 0.5f);
    public Vector2 laserSize = new(1f, 500f);

    /// <summary>Rings the cells the loaded booster would hit; the laser's list is also what it pops.</summary>
    public void SpecialBubblePopPreview()
    {
        HideCellOutlines();
        if (!AimValid()) return;
        int s = specialBubbleNumber;
        if (s == 3)
        {
            var p = GameObject.Position;
            CopyCells(Scene.Physics.OverlapBoxAll(new Vector2(p.X, p.Y), laserSize, guideLineTransform[0].Rotation, cellOnLayer));
        }
        else if (s < 0 || s > 3 || targetCellControl == null) return;
        else
        {
            var t = targetCellControl.GameObject.Position;
            var at = new Vector2(t.X, t.Y);
            if (s == 1) { outlinesLit = true; targetCellControl.RainbowPopOutLineCheck(); return; }
            CopyCells(s == 0
                ? Scene.Physics.OverlapCircleAll(at, 1.8f, cellOnLayer)
                : Scene.Physics.OverlapBoxAll(at, electricBoxSize, 0f, cellOnLayer));
        }
        outlinesLit = true;
        for (int i = 0; i < cellArray.Count; i++)
            cellArray[i].GameObject.GetComponent<CellControl>()?.outLine.SetActive(true);
    }

    // Only the preview rings cells: with none rung since they were last hidden, the 1540 cells need no visit on
    // every aiming frame.
    private bool outlinesLit = true;

    // The physics lists are reused by the next query; keep our own copy.
    private void CopyCells(List<Collider2D> from)
    {
        cellArray.Clear();
        for (int i = 0; i < from.Count; i++) cellArray.Add(from[i]);
    }

    private void HideCellOutlines()
    {
        if (!outlinesLit) return;
        outlinesLit = false;
        var cells = cellManager.cellControlPool;
        for (int i = 0; i < cells.Count; i++) cells[i].outLine.SetActive(false);
    }
}
