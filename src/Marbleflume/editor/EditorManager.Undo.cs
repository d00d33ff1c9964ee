/*
 * Collects the old values of cells touched while a mouse button is down and turns them into one
 * history step on release. DrawCell and EraseCell call RecordStroke before they change a cell;
 * StrokeEndCheck, run later in the same Update, calls EndStroke. Undo and Redo move steps between
 * two lists used as stacks, newest last.
 */
using Marbleflume.Platform;

namespace Marbleflume.Editor;

/// <summary>Undo and redo of painting and erasing: everything one press of a mouse button changed is one step.</summary>
public sealed partial class EditorManager
{
    private readonly struct CellChange
    {
        public CellChange(int cell, CellValues before, CellValues after) { Cell = cell; Before = before; After = after; }
        public int Cell { get; }
        public CellValues Before { get; }
        public CellValues After { get; }
    }

    public const int HistoryLimit = 200;

    /// <summary>
    /// Keyed by cellNumber, which EndStroke uses as an index into cellControlPool, so the two must
    /// agree.
    /// </summary>
    private readonly Dictionary<int, CellValues> strokeBefore = new();
    private readonly List<List<CellChange>> undoSteps = new();
    private readonly List<List<CellChange>> redoSteps = new();

    public int UndoCount => undoSteps.Count;
    public int RedoCount => redoSteps.Count;

    /// <summary>Remembers a cell's values before the stroke first changes them.</summary>
    private void RecordStroke(CellControl_Editor cell, CellValues after)
    {
        var before = cell.Values;
        // The first record wins: a cell going from A to B to C in one stroke still undoes to A.
        if (before == after || strokeBefore.ContainsKey(cell.cellNumber)) return;
        strokeBefore[cell.cellNumber] = before;
    }

    /// <summary>A stroke ends when both mouse buttons are up.</summary>
    private void StrokeEndCheck(InputState input)
    {
        bool left = input.PointerHeld, right = input.SecondaryHeld;
        // A click within one frame paints and ends its stroke in that frame.
        if ((wasLeftHeld || wasRightHeld || input.PointerPressedThisFrame) && !left && !right) EndStroke();
        wasLeftHeld = left;
        wasRightHeld = right;
    }

    private void EndStroke()
    {
        if (strokeBefore.Count == 0) return;
        var step = new List<CellChange>(strokeBefore.Count);
        foreach (var kv in strokeBefore)
        {
            var after = cellControlPool[kv.Key].Values;
            // A cell that ends as it began is left out; a stroke with no net change keeps the redo
            // steps.
            if (after != kv.Value) step.Add(new CellChange(kv.Key, kv.Value, after));
        }
        strokeBefore.Clear();
        if (step.Count == 0) return;
        undoSteps.Add(step);
        if (undoSteps.Count > HistoryLimit) undoSteps.RemoveAt(0);
        redoSteps.Clear();
    }

    public void Undo()
    {
        // Closes a stroke still in progress, so undo in mid-drag takes back what is painted so
        // far.
        EndStroke();
        if (undoSteps.Count == 0) return;
        var step = undoSteps[^1];
        undoSteps.RemoveAt(undoSteps.Count - 1);
        for (int i = step.Count - 1; i >= 0; i--) cellControlPool[step[i].Cell].Apply(step[i].Before);
        redoSteps.Add(step);
        AfterHistoryMove();
    }

    public void Redo()
    {
        // If this closes a stroke that changed cells, redoSteps is emptied and nothing is redone.
        EndStroke();
        if (redoSteps.Count == 0) return;
        var step = redoSteps[^1];
        redoSteps.RemoveAt(redoSteps.Count - 1);
        for (int i = 0; i < step.Count; i++) cellControlPool[step[i].Cell].Apply(step[i].After);
        // Needs no limit check: steps only move between the lists, and a new one clears redoSteps,
        // so both together stay within HistoryLimit.
        undoSteps.Add(step);
        AfterHistoryMove();
    }

    private void AfterHistoryMove()
    {
        MarkEdited();
        DisplaySet();
    }

    private void ClearHistory()
    {
        strokeBefore.Clear();
        undoSteps.Clear();
        redoSteps.Clear();
    }
}
