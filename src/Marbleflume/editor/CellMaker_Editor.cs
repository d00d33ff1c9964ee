/*
 * Fills the editor's board with empty cells, row by row from the top, in one of two sizes chosen
 * by vedioEdit. Both layouts create cells through Make, which numbers them and appends them to the
 * manager's list, then place the box and give the manager its camera values. Build adds to what is
 * there and does not clear earlier cells.
 */
using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Editor;

/// <summary>Builds the editor's board: 90 rows of 11 cells with row labels, or the wide board of 30 rows of 61.</summary>
public sealed class CellMaker_Editor : Behaviour
{
    public const int StandardRows = 90, StandardColumns = 11;
    public const int WideRows = 30, WideColumns = 61;

    public Func<SceneObject, CellControl_Editor> cellPrefab = null!;
    public Func<SceneObject, TextLabel> rowLabelPrefab = null!;
    public SceneObject cellBox = null!;
    public EditorManager editorManager = null!;
    public bool vedioEdit;
    /// <summary>
    /// Keeps counting over all rows, so a cell's number equals its list index when both start
    /// empty.
    /// </summary>
    public int cellNumbering;

    public void Build()
    {
        if (vedioEdit) VedioEditorCreateCell(); else CreateCell();
    }

    public void CreateCell()
    {
        // Each pass makes two rows, the second half a cell to the right and 0.866 lower; 1.732 is
        // twice that height. 45 passes of 22 cells give 990.
        for (int i = 0; i < StandardRows / 2; i++)
        {
            float y = -1.732f * i;
            for (int c = 0; c < StandardColumns; c++) Make(-5f + c, y);
            for (int c = 0; c < StandardColumns; c++) Make(-4.5f + c, y - 0.866f);
        }
        cellBox.Position = new Vector3(-0.25f, 9.5f, 0);
        for (int i = 0; i < StandardRows; i++)
        {
            var label = rowLabelPrefab(cellBox);
            // Uses the same row height as the cells, so label 3 sits at -1.732 beside the third
            // row.
            label.GameObject.LocalPosition = new Vector3(-6.2f, -0.866f * i, 0);
            label.text = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        editorManager.cameraPosx = -4.5f;
        editorManager.cameraSize = 10f;
    }

    public void VedioEditorCreateCell()
    {
        // 15 passes of 122 cells give 1830. Columns run from -30 to 30, which centres the
        // unshifted rows on the box.
        for (int i = 0; i < WideRows / 2; i++)
        {
            float y = -1.732f * i;
            for (int c = 0; c < WideColumns; c++) Make(-30f + c, y);
            for (int c = 0; c < WideColumns; c++) Make(-29.5f + c, y - 0.866f);
        }
        cellBox.Position = new Vector3(-0.25f, 9.5f, 0);
        editorManager.cameraPosx = -12f;
        editorManager.cameraSize = 28f;
    }

    private void Make(float x, float y)
    {
        var cell = cellPrefab(cellBox);
        cell.GameObject.LocalPosition = new Vector3(x, y, 0);
        cell.cellNumber = cellNumbering++;
        cell.CellReset();
        // The order of these calls is the board order, left to right and then down, so the loops
        // above cannot be rearranged freely.
        editorManager.cellControlPool.Add(cell);
    }
}
