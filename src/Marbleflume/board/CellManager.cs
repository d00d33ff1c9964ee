/*
 * Holds the board's cells in one flat list and runs the passes that cover the whole board.
 * UnconnectedCellCheck marks what still hangs and drops the rest, MathAbleCheck rebuilds the
 * shooter's colour lists, and CellBoxPositionSet counts goals and picks the bubble that the
 * CellBoxMove coroutine scrolls the camera to. The scroll reads bottomBubbleTransform on each
 * frame, so that field is the link between the two. Create has to run before the wave lists or pop
 * effects are used.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Board;

/// <summary>The board manager: cells, pop effects, wave lists, the after-turn check and the scrolling.</summary>
public sealed partial class CellManager : Behaviour
{
    public List<CellControl> cellControlPool = new();
    public GameManager gameManager = null!;
    public SceneObject cellBox = null!;
    /// <summary>
    /// Offsets to the six neighbours in a hexagonal grid with a spacing of 1. A row is 0.866 high
    /// and shifted by 0.5, so the diagonal neighbours are also one unit away: 0.5² + 0.866² is
    /// about 1.
    /// </summary>
    public Vector2[] aroundCellCheckPosition =
    {
        new(1f, 0f), new(-1f, 0f), new(0.5f, 0.866f), new(-0.5f, 0.866f), new(0.5f, -0.866f), new(-0.5f, -0.866f),
    };
    public SceneObject effectBox = null!;
    public List<SceneObject> bubblePopEffectPool = new();
    public List<ParticleEmitter>[] bubblePopEffectParticle = { new(), new() };
    public Func<SceneObject, SceneObject> bubblePopEffect = null!;
    public SceneObject? blackHoleTransform;
    public SceneObject? bottomBubbleTransform;
    public Vector3 cellBoxMoveValue = new(0f, 0.25f, 0f);
    public float bottomCellheight;
    public bool cellMove;
    public SceneObject bubbleShooterTransform = null!;
    public SceneObject cameraTransform = null!;
    public bool glueColorPopCheck;
    /// <summary>
    /// The 60 slots are null until Create puts a list in each.
    /// </summary>
    public List<CellControl>[] colorPopCellPool = new List<CellControl>[60];
    public int aroundColorPopAddCount;
    public int cellPopCount;
    /// <summary>Bubbles the last connection check dropped.</summary>
    public int lastDropCount;
    public WaitForSeconds colorPopDelay = new(0.04f);
    public int comboDrop;

    public BubbleShooter bubbleShooter = null!;
    public TextLabel? goalLabel;
    public CellMaker cellMaker = null!;
    /// <summary>Goal bubbles left after the last check.</summary>
    public int goalCount;

    public const int PopEffectCount = 80;

    internal readonly Stack<(CellControl cell, int next)> floodStack = new(1600);

    /// <summary>Builds the wave lists and the pop effects.</summary>
    public void Create()
    {
        for (int i = 0; i < colorPopCellPool.Length; i++) colorPopCellPool[i] = new List<CellControl>(64);
        for (int i = 0; i < PopEffectCount; i++)
        {
            var fx = bubblePopEffect(effectBox);
            var particles = new List<ParticleEmitter>();
            fx.GetComponentsInChildren(particles);
            // Emitters 5 and 6 exist only when at least seven were found. An effect with fewer
            // still joins the pool but adds nothing here, so the particle lists share indexes with
            // bubblePopEffectPool only while each effect has seven.
            if (particles.Count > 6)
            {
                bubblePopEffectParticle[0].Add(particles[5]);
                bubblePopEffectParticle[1].Add(particles[6]);
            }
            fx.SetActive(false);
            bubblePopEffectPool.Add(fx);
        }
    }

    /// <summary>Finds the bottom, counts goals (clearing the level at none) and starts the scroll.</summary>
    public void CellBoxPositionSet()
    {
        // Walks from the end of the list, so the bubble with the highest index wins. With no
        // bubble on, the former target stays.
        for (int i = cellControlPool.Count - 1; i >= 0; i--)
        {
            if (cellControlPool[i].BubbleOn) { bottomBubbleTransform = cellControlPool[i].GameObject; break; }
        }
        int goals = 0;
        for (int i = 0; i < cellControlPool.Count; i++)
            if (cellControlPool[i].IsGoal) goals++;
        goalCount = goals;
        if (goalLabel != null) goalLabel.text = goals.ToString("N0", CultureInfo.InvariantCulture);
        if (goals == 0)
        {
            for (int i = cellControlPool.Count - 1; i >= 0; i--)
                if (cellControlPool[i].BubbleOn) cellControlPool[i].Drop();
            // After the drop no bubble is left to follow, so the scroll aims at the first cell.
            // This needs a list with at least one cell.
            bottomBubbleTransform = cellControlPool[0].GameObject;
            gameManager.LevelClear();
        }
        StartCoroutine(CellBoxMove());
    }

    private IEnumerator CellBoxMove()
    {
        // Stays false when the camera already stands right, so such a call does not stop the
        // shooter.
        bool marked = false;
        while (true)
        {
            if (bottomBubbleTransform == null) break;
            float b = bottomBubbleTransform.Position.Y;
            float c = cameraTransform.Position.Y;
            // The band is 0.66 wide and a step is 0.25, so the camera cannot jump across it and
            // swing back and forth. With the bubble 2 units below its target height, seven steps
            // leave 0.25 and the loop ends.
            if (MathF.Abs(b - (c + bottomCellheight)) <= 0.33f) break;
            if (!marked)
            {
                marked = true;
                cellMove = true;
                bubbleShooter.shootAble = false;
            }
            if (b <= c + bottomCellheight)
            {
                cameraTransform.Position -= cellBoxMoveValue;
                yield return null;
            }
            else if (c < -8.75f)
            {
                // Upward steps stop once the camera is at -8.75 or higher, even if the bubble is
                // still above its target height. The last step may pass that limit by less than
                // 0.25.
                cameraTransform.Position += cellBoxMoveValue;
                yield return null;
            }
            else break;
        }
        cellMove = false;
        // The shooter becomes a child of the camera without changing its place on screen, and from
        // then on follows it. This also happens when no scrolling was needed.
        bubbleShooterTransform.SetParent(cameraTransform, worldPositionStays: true);
    }

    /// <summary>Rebuilds the shooter's list of colours present on the board, each once in first-seen order.</summary>
    public void MathAbleCheck()
    {
        // Both lists are emptied before the cells report their colours, otherwise a colour that
        // has left the board would still be offered.
        bubbleShooter.bubbleOnColorNumberPool.Clear();
        bubbleShooter.matchAbleColorNumberPool.Clear();
        for (int i = 0; i < cellControlPool.Count; i++) cellControlPool[i].MatchAbleCheck();
    }

    /// <summary>Drops every bubble that hangs neither from the top row nor from a cloud.</summary>
    public void UnconnectedCellCheck()
    {
        // Marks from the previous check must go first, or a bubble that has since lost its support
        // would still count as hanging.
        for (int i = 0; i < cellControlPool.Count; i++)
        {
            cellControlPool[i].connected = false;
            cellControlPool[i].cloudConnected = false;
        }
        // The top row is the first 61 cells of the wide board or the first 11 of the standard one.
        // The second loop bound covers a shorter list.
        int anchors = cellMaker.vedioEdit ? 61 : 11;
        for (int i = 0; i < anchors && i < cellControlPool.Count; i++)
        {
            var c = cellControlPool[i];
            // A cell already marked by the walk from an earlier anchor needs no walk of its own.
            if (c.BubbleOn && !c.connected) c.ConnectedCheck();
        }
        var clouds = gameManager.cloudCellControlPool;
        for (int i = 0; i < clouds.Count; i++)
        {
            var c = clouds[i];
            if (c.BubbleOn && c.specialBubbleNumber[0] == 4) c.CloudConnectedCheck();
        }
        int d = 0;
        for (int i = 0; i < cellControlPool.Count; i++)
        {
            var c = cellControlPool[i];
            // Dropping waits until both kinds of walk are done, because either mark alone keeps a
            // bubble up.
            if (c.BubbleOn && !c.connected && !c.cloudConnected) { c.Drop(); d++; }
        }
        lastDropCount = d;
        // Reports the highest tier reached and not the ones below it: 37 drops give 51, and fewer
        // than 5 give nothing.
        int dropTier = d >= 100 ? 54 : d >= 50 ? 53 : d >= 40 ? 52 : d >= 30 ? 51 : d >= 20 ? 50 : d >= 10 ? 49 : d >= 5 ? 48 : -1;
        if (dropTier > 0) gameManager.AchievementCheck(dropTier);
        var store = gameManager.store;
        int t = store.GetInt("TOTAL_DROP", 0) + d;
        store.SetInt("TOTAL_DROP", t);
        // Works on the running total over all checks. A total of 990 plus 12 drops gives 1002 and
        // tier 57, and the same tier is reported again on later checks until the next one is
        // reached.
        int totalTier = t > 999999 ? 63 : t > 499999 ? 62 : t > 99999 ? 61 : t > 49999 ? 60 : t > 9999 ? 59 : t > 4999 ? 58 : t >= 1000 ? 57 : t >= 500 ? 56 : t >= 100 ? 55 : -1;
        if (totalTier > 0) gameManager.AchievementCheck(totalTier);
        if (d > 0)
        {
            // Counts checks in a row that dropped something. The fifth gives 86, and one check
            // without a drop sets the count back to zero.
            comboDrop++;
            int m = comboDrop;
            int comboTier = m >= 50 ? 91 : m >= 40 ? 90 : m >= 30 ? 89 : m >= 20 ? 88 : m >= 10 ? 87 : m >= 5 ? 86 : -1;
            if (comboTier > 0) gameManager.AchievementCheck(comboTier);
        }
        else comboDrop = 0;
    }
}
