using System.Collections;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

public sealed partial class CellControl
{
    private const int ShotLayer = 15;
    private const float BounceStep = 0.02f;
    private const int BounceFrames = 5;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Layer != ShotLayer || BubbleOn || bubbleShooter.targetCellControl != this) return;
        TakeShot(other.GameObject.Parent ?? other.GameObject);
    }

    /// <summary>Takes the shot into this cell and hides the flying bubble; the flight calls it when a shot must land.</summary>
    public void TakeShot(SceneObject shotObject)
    {
        BubblePlace();
        shotObject.SetActive(false);
    }

    /// <summary>The cell takes the shot: bounce, black hole, clouds, then the booster or the colour search.</summary>
    public void BubblePlace()
    {
        int s = bubbleShooter.specialBubbleNumber;
        if (s == -1) BubbleOn = true;
        Bounce(bubbleShooter.lastGuideVector);
        AroundBounce();
        BlackHoleInsert();
        if (blackHoleInsert)
        {
            gameManager.NextTurn(false);
            return;
        }
        PlaceActive();
        if (s != -1)
        {
            SpecialBubblePop(s);
            return;
        }
        colorNumber[0] = bubbleShooter.bubbleColorNum[0];
        specialBubbleNumber[0] = -1;
        specialBubbleNumber[1] = -1;
        CellSet();
        GlueColorPop();
        cellManager.Audio.LandingSoundPlay(NeighbourHasGlue());
    }

    private bool NeighbourHasGlue()
    {
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n != null && n.BubbleOn && IsGlue(n.specialBubbleNumber[1])) return true;
        }
        return false;
    }

    internal static bool IsGlue(int overlay) => overlay is 2 or 15 or 16 or 17 or 18;
    internal static bool IsChain(int overlay) => overlay is 0 or 1 or 15 or 16 or 19 or 20 or 21 or 22;

    /// <summary>Nudges the bubble's picture along dir and back over ten frames; the cell itself stays put.</summary>
    public void Bounce(Vector2 dir)
    {
        if (dir.LengthSquared() < 1e-12f) return;
        var d = Vector2.Normalize(dir) * BounceStep;
        StartCoroutine(BounceRoutine(new Vector3(d, 0f)));
    }

    private IEnumerator BounceRoutine(Vector3 step)
    {
        var t = cellSpriteRendererTransform;
        for (int i = 0; i < BounceFrames; i++) { t.LocalPosition += step; yield return null; }
        for (int i = 0; i < BounceFrames; i++) { t.LocalPosition -= step; yield return null; }
    }

    /// <summary>Bounces every neighbour away from this cell.</summary>
    public void AroundBounce()
    {
        var p = Position2;
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n != null) n.Bounce(n.Position2 - p);
        }
    }

    /// <summary>First search: glued bubbles do not count, so a landing needs one unglued partner to go on.</summary>
    public void GlueColorPop()
    {
        cellManager.glueColorPopCheck = true;
        cellManager.StartSearch(this);
        AddColorPopListStart();
        cellManager.glueColorPopCheck = false;
        cellManager.cellPopCount = cellManager.WaveCellCount();
        if (cellManager.cellPopCount > 1) ColorPop();
        else gameManager.NextTurn(false);
    }

    /// <summary>Full search: three or more of a colour start the timed pop.</summary>
    public void ColorPop()
    {
        cellManager.StartSearch(this);
        AddColorPopListStart();
        cellManager.cellPopCount = cellManager.WaveCellCount();
        if (cellManager.cellPopCount > 2) cellManager.ColorPop();
        else gameManager.NextTurn(false);
    }

    /// <summary>Expands the waves from wave 0, each wave read once in full.</summary>
    public void AddColorPopListStart()
    {
        var waves = cellManager.colorPopCellPool;
        int k = 0;
        cellManager.aroundColorPopAddCount = 0;
        while (waves[k].Count > 0)
        {
            if (k + 1 >= waves.Length)
            {
                // A group deeper than the wave lists: pop what was reached rather than run off the end.
                Log.Warning("colour search reached wave " + (k + 1) + "; the rest of the group is left");
                break;
            }
            var wave = waves[k];
            for (int i = 0; i < wave.Count; i++) wave[i].AddColorPopList(k + 1);
            k++;
            cellManager.aroundColorPopAddCount = k;
        }
    }

    /// <summary>Appends the untaken neighbours that match the colour this cell follows to wave num.</summary>
    public void AddColorPopList(int num)
    {
        int colour = secondBubblePop ? colorNumber[1] : colorNumber[0];
        bool glue = cellManager.glueColorPopCheck;
        var wave = cellManager.colorPopCellPool[num];
        for (int k = 0; k < 6; k++)
        {
            var n = aroundCellControl[k];
            if (n == null || !n.BubbleOn || n.colorPopAdded) continue;
            if (glue && IsGlue(n.specialBubbleNumber[1])) continue;
            int b = n.specialBubbleNumber[0];
            if (b == -1)
            {
                if (n.colorNumber[0] != colour) continue;
            }
            else if (b == 2)
            {
                if (n.colorNumber[1] == colour) n.secondBubblePop = true;
                else if (n.colorNumber[0] != colour) continue;
            }
            else continue;
            n.colorPopAdded = true;
            wave.Add(n);
        }
    }

    /// <summary>Pops or peels this cell, scoring it by the current pop size and combo.</summary>
    public void Pop()
    {
        if (!BubbleOn) return;
        gameManager.popCount++;
        gameManager.ComboCountUp();
        int score = PopScore(cellManager.cellPopCount, gameManager.comboCount);
        int o = specialBubbleNumber[1];
        int peeled = o switch
        {
            0 or 3 or 4 => -1,
            1 or 19 or 21 => 0,
            15 or 18 or 17 => 2,
            16 => 15,
            20 or 22 => 1,
            _ => -2,
        };
        if (peeled != -2)
        {
            specialBubbleNumber[1] = peeled;
            CellSet();
            if (o is 4 or 17 or 21 or 22) Ice();
            PopScoreUp(score, Color.white);
            return;
        }
        var colour = Color.white;
        int b = specialBubbleNumber[0];
        if (b == 2) colour = DisplayColour(secondBubblePop ? colorNumber[1] : colorNumber[0]);
        else if (b == -1) colour = DisplayColour(colorNumber[0]);
        // The row blast takes this cell too, so a lightning bubble scores twice.
        if (o == 14) LightningBubbleBlast();
        PopScoreUp(score, colour);
        BubbleOn = false;
        CellSet();
    }

    /// <summary>Score of one popped bubble: n = cells of the pop, c = combo, in single precision.</summary>
    public static int PopScore(int n, int c)
    {
        if (n <= 0) n = 1;
        if (c < 1) c = 1;
        int basis = ((n - 1) * (n - 2) / 2) * 10 + 20;
        float factor = 1f + 0.1f * MathF.Pow(c - 1, 1.2f);
        return (int)(factor * basis / n);
    }

    private Color DisplayColour(int colour)
    {
        var table = resourceManager.bubbleColor;
        return colour >= 0 && colour < table.Length ? table[colour] : Color.white;
    }

    /// <summary>Shows the pop effect here, adds the score to the cascade's pop-up and to the score; no free pop-up, no score.</summary>
    public void PopScoreUp(int upScore, Color color)
    {
        var pos = GameObject.Position;
        cellManager.ShowPopEffect(pos, color);
        var gm = gameManager;
        if (!cellManager.CascadeScorePopup(upScore, pos, CellManager.PopupTextColour(color), color)) return;
        gm.ScoreUp(upScore);
        gm.DisplayScoreUp(upScore);
    }

    /// <summary>Adds this cell's colours to the shooter's list of colours on the board.</summary>
    public void MatchAbleCheck()
    {
        if (!BubbleOn) return;
        int b = specialBubbleNumber[0];
        if (b != -1 && b != 2) return;
        var pool = bubbleShooter.bubbleOnColorNumberPool;
        int c0 = colorNumber[0], c1 = colorNumber[1];
        if (c0 != -1 && !pool.Contains(c0)) pool.Add(c0);
        if (c1 != -1 && !pool.Contains(c1)) pool.Add(c1);
    }
}
