/*
 * Carries out what a cell does beyond plain colour matching: booster blasts, swallowed shots,
 * bursting clouds, spreading ice and growing webs. For a landing, BubblePlace runs
 * BlackHoleInsert, then PlaceActive, then SpecialBubblePop for a booster. The bomb and row blasts
 * go from a physics query through CopyHits and BlastList to PopBlastList, while the rainbow fills
 * the manager's shared waves and leaves the popping to its timed routine. Pop calls back into
 * LightningBubbleBlast and Ice, so one blast can set off more before it returns.
 */
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

public sealed partial class CellControl
{
    /// <summary>
    /// Cells sit one unit apart in rows 0.866 apart, so the centres of the six nearest (1.0) and
    /// the next six (1.732) lie inside; a cell 2.0 away is hit only if its collider reaches in.
    /// </summary>
    private const float BombRadius = 1.8f;

    /// <summary>The effect of a booster that landed in this empty cell.</summary>
    public void SpecialBubblePop(int num)
    {
        var cm = cellManager;
        switch (num)
        {
            case 0:
                cm.gameManager.VibrationSuccess();
                RestartEffect(gameManager.boomEffect);
                CopyHits(Scene.Physics.OverlapCircleAll(Position2, BombRadius, cellLayer));
                // Marked as taken before the first pop, because Ice skips taken cells and must not
                // freeze one that is still waiting in this blast.
                BlastList(markTaken: true);
                PopBlastList();
                gameManager.NextTurn(true);
                break;
            case 2:
                cm.gameManager.VibrationMedium();
                RestartEffect(gameManager.lazerEffect);
                CopyHits(Scene.Physics.OverlapBoxAll(Position2, electricBoxSize, 0f, cellLayer));
                BlastList(markTaken: true);
                PopBlastList();
                gameManager.NextTurn(true);
                break;
            case 1:
                // The empty landing cell is the start in wave 0: its own Pop returns at once since
                // BubbleOn is false, yet it adds one to the pop size.
                cm.StartSearch(this);
                for (int colour = 0; colour < 6; colour++)
                {
                    // AddColorPopList matches against this cell's colour, so the cell borrows each
                    // colour in turn. A two-colour neighbour holding { 4, 1 } is taken at colour 1
                    // with secondBubblePop set, and the search goes on from it by colour 1 only.
                    colorNumber[0] = colour;
                    AddColorPopList(0);
                }
                AddColorPopListStart();
                // Added, not assigned, so clouds counted by PlaceActive stay in the pop size. The
                // timed routine calls NextTurn after the last wave.
                cm.cellPopCount += cm.WaveCellCount();
                cm.ColorPop();
                break;
        }
        cm.Audio.SpeCialBubbleSoundPlay(num);
    }

    private static void RestartEffect(SceneObject? effect, Vector3 at)
    {
        if (effect == null) return;
        effect.Position = at;
        effect.SetActive(false);
        effect.SetActive(true);
    }

    private void RestartEffect(SceneObject? effect)
    {
        RestartEffect(effect, GameObject.Position);
        gameManager.effects?.Blast();
    }

    // The physics list is shared by every query, and a blast can set off another one.
    private void CopyHits(List<Collider2D> hits)
    {
        cellArray.Clear();
        for (int i = 0; i < hits.Count; i++) cellArray.Add(hits[i]);
    }

    /// <summary>Every hit cell holding a bubble that is not blast-proof, each adding to the pop size.</summary>
    private void BlastList(bool markTaken)
    {
        popCellControl.Clear();
        for (int i = 0; i < cellArray.Count; i++)
        {
            var c = cellArray[i].GameObject.GetComponent<CellControl>();
            if (c == null || !c.BubbleOn || c.specialBubbleNumber[0] == 1) continue;
            // Counted in full before anything pops, since Pop scores by cellPopCount and early
            // cells would otherwise score for a smaller blast.
            cellManager.cellPopCount++;
            popCellControl.Add(c);
        }
        if (!markTaken) return;
        for (int i = 0; i < popCellControl.Count; i++) popCellControl[i].colorPopAdded = true;
    }

    private void PopBlastList()
    {
        // A chained lightning blast fills its own cell's lists, so this loop stays valid; Pop
        // passes over cells the chain has already emptied.
        for (int i = 0; i < popCellControl.Count; i++) popCellControl[i].Pop();
    }

    /// <summary>A popped lightning bubble clears its row before its own pop completes.</summary>
    private void LightningBubbleBlast()
    {
        // The overlay goes first because the row query finds this cell too: with 14 still set, its
        // Pop would start the same blast again without end.
        specialBubbleNumber[1] = -1;
        cellManager.gameManager.VibrationMedium();
        RestartEffect(gameManager.lazerEffect);
        CopyHits(Scene.Physics.OverlapBoxAll(Position2, electricBoxSize, 0f, cellLayer));
        BlastList(markTaken: false);
        PopBlastList();
        cellManager.Audio.SpeCialBubbleSoundPlay(2);
    }

    /// <summary>A black hole beside the landing swallows the shot.</summary>
    public void BlackHoleInsert()
    {
        blackHoleInsert = false;
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n == null || !n.BubbleOn || n.specialBubbleNumber[0] != 3) continue;
            cellManager.blackHoleTransform = n.GameObject;
            blackHoleInsert = true;
        }
        if (!blackHoleInsert) return;
        BubbleOn = false;
        CellSet();
        cellManager.Audio.BlackHoleSoundPlay();
        var copy = bubbleShooter.TakeDropBubble();
        // Without a free drop bubble only the falling picture is missing; blackHoleInsert stays
        // true and BubblePlace still ends the turn.
        if (copy == null) return;
        copy.dropType = 2;
        copy.GameObject.Position = GameObject.Position;
        copy.colorNum_0 = bubbleShooter.bubbleColorNum[0];
        copy.colorNum_1 = -1;
        copy.specialBubbleNumber[0] = -1;
        copy.specialBubbleNumber[1] = -1;
        copy.countBubbleLabel.text = "";
        copy.blackHole.SetActive(false);
        copy.GameObject.SetActive(true);
    }

    /// <summary>Clouds beside a landing burst.</summary>
    public void PlaceActive()
    {
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n == null || !n.BubbleOn || n.specialBubbleNumber[0] != 4) continue;
            // An ordinary shot overwrites this count in GlueColorPop, while a booster adds its own
            // hits to it.
            cellManager.cellPopCount++;
            cellManager.Audio.CloudSoundPlay();
            n.Pop();
        }
    }

    /// <summary>Broken ice freezes at most two free neighbours outside the current search or blast.</summary>
    public void Ice()
    {
        int iced = 0;
        for (int k = 0; k < 6 && iced < 2; k++)
        {
            var n = aroundCellControl[k];
            if (n == null || !n.BubbleOn || n.colorPopAdded || n.specialBubbleNumber[1] != -1) continue;
            if (n.specialBubbleNumber[0] is not (-1 or 0 or 1 or 2)) continue;
            n.specialBubbleNumber[1] = 4;
            n.CellSet();
            iced++;
        }
    }

    /// <summary>
    /// Overlay 19 can start growth but is no link, so the walk in WebGroupCheck does not step onto
    /// it.
    /// </summary>
    internal static bool IsWebStart(int overlay) => overlay is 3 or 18 or 19 or 20;
    private static bool IsWebLink(int overlay) => overlay is 3 or 18 or 20;

    /// <summary>Collects this cell's web group into list g.</summary>
    public void WebGroupCheck(int num)
    {
        // Iterative walk in neighbour order, as deep as a board allows.
        var group = gameManager.webCellControlPool[num];
        var stack = cellManager.floodStack;
        stack.Clear();
        // Neither the list nor webGroupChecked is cleared here, so both must be reset before a new
        // round of grouping.
        group.Add(this);
        webGroupChecked = true;
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (cell, k) = stack.Pop();
            for (; k < 6; k++)
            {
                var n = cell.aroundCellControl[k];
                if (n == null || !n.BubbleOn || n.webGroupChecked || !IsWebLink(n.specialBubbleNumber[1])) continue;
                group.Add(n);
                n.webGroupChecked = true;
                // Saves where to resume: if A links to B at index 2, (A, 3) waits under (B, 0), so
                // B's branch is listed before A's neighbours 3 to 5.
                stack.Push((cell, k + 1));
                stack.Push((n, 0));
                break;
            }
        }
    }

    /// <summary>Grows group g from this member into its first clean neighbour; true when it grew.</summary>
    public bool WebTranslate(int num)
    {
        if (!IsWebStart(specialBubbleNumber[1]) || GameObject.Position.Y >= 10f || !BubbleOn) return false;
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n == null || !n.BubbleOn || n.specialBubbleNumber[1] != -1) continue;
            if (n.specialBubbleNumber[0] is not (-1 or 0 or 1)) continue;
            // Lengthens the group's own list, so a caller looping over it must stop on true or
            // expect the new member.
            gameManager.webCellControlPool[num].Add(n);
            gameManager.webTranslated[num] = true;
            n.specialBubbleNumber[1] = 3;
            n.CellSet();
            return true;
        }
        return false;
    }

    /// <summary>A cloud with no bubble around it falls.</summary>
    public void CloudAloneCheck()
    {
        // A neighbouring bubble of whatever kind holds the cell up, even another cloud. The cell's
        // own kind is not tested, so the caller must pick the clouds.
        if (!BubbleOn) return;
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n != null && n.BubbleOn) return;
        }
        Drop();
    }

    /// <summary>Rings every cell a rainbow landing here would pop.</summary>
    public void RainbowPopOutLineCheck()
    {
        var cm = cellManager;
        // Started with null so this cell is in no wave and gets no ring. The timed pop reads the
        // same waves, so this must not run during one.
        cm.StartSearch(null);
        colorPopAdded = true;
        for (int colour = 0; colour < 6; colour++)
        {
            colorNumber[0] = colour;
            AddColorPopList(0);
        }
        AddColorPopListStart();
        var waves = cm.colorPopCellPool;
        for (int w = 0; w < waves.Length; w++)
        {
            var wave = waves[w];
            for (int i = 0; i < wave.Count; i++) wave[i].outLine.SetActive(true);
        }
    }
}
