using System.Collections;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

/// <summary>Builds the board's cells once at scene start and links them to their neighbours a second later.</summary>
public sealed class CellMaker : Behaviour
{
    public Func<SceneObject, CellControl> cellPrefab = null!;
    public SceneObject cellBox = null!;
    public CellManager cellManager = null!;
    public SceneObject wall = null!;
    public bool vedioEdit;
    public int cellNumbering;

    /// <summary>The neighbour links exist; no level may be set up before.</summary>
    public bool aroundCellSetDone { get; private set; }

    public const int Rows = 140;
    public const int Columns = 11;
    public const int CellCount = Rows * Columns;

    /// <summary>Runs the scene's build: cells, walls, box placement and the delayed links.</summary>
    public void Build()
    {
        cellNumbering = 0;
        cellBox.Position = Vector3.Zero;
        if (!vedioEdit)
        {
            for (int i = 0; i < 70; i++)
            {
                for (float x = -5f; x <= 5f; x += 1f) CreateCell(new Vector3(x, -1.732f * i, 0));
                for (float x = -4.5f; x <= 5.5f; x += 1f) CreateCell(new Vector3(x, -1.732f * i - 0.866f, 0));
            }
            wall.SetActive(true);
        }
        else
        {
            for (int i = 0; i < 15; i++)
            {
                for (float x = -30f; x <= 30f; x += 1f) CreateCell(new Vector3(x, -1.732f * i, 0));
                for (float x = -29.5f; x <= 30.5f; x += 1f) CreateCell(new Vector3(x, -1.732f * i - 0.866f, 0));
            }
            wall.SetActive(false);
        }
        cellBox.Position = new Vector3(-0.25f, 9.5f, 0);
        StartCoroutine(AroundCellSetDelay());
    }

    private void CreateCell(Vector3 position)
    {
        var cell = cellPrefab(cellBox);
        cell.GameObject.LocalPosition = position;
        cell.cellNumber = cellNumbering++;
        cell.cellManager = cellManager;
        cell.CellSet();
        cellManager.cellControlPool.Add(cell);
    }

    private IEnumerator AroundCellSetDelay()
    {
        yield return new WaitForSeconds(1f);
        LinkNow();
    }

    /// <summary>Links every cell in pool order (also used by tools that cannot wait a second).</summary>
    public void LinkNow()
    {
        var pool = cellManager.cellControlPool;
        for (int i = 0; i < pool.Count; i++) pool[i].AroundCellSet();
        aroundCellSetDone = true;
    }
}
