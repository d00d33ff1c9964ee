/*
 * Runs a falling copy from the moment it is shown until it hides itself. OnEnable resets the body,
 * draws the bubble and picks one of three courses by dropType: a bouncing drop that sends out a
 * collect bubble, a bonus bubble that bursts, or a bubble pulled into the black hole. Whoever
 * shows the object must fill in its values first, because they are read at once. Each course ends
 * by deactivating the object.
 */
using System.Collections;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

public sealed partial class DropBubbleControl
{
    private const int DropScore = 100;
    private const int BonusScore = 500;
    /// <summary>
    /// Goes with the alpha step of 0.1 in removeColorValue: ten frames take a full alpha of 1 down
    /// to 0.
    /// </summary>
    private const int FadeFrames = 10;
    private const int SwallowFrames = 20;

    /// <summary>Solid shapes a dropped bubble bounces off: the floor below the board and the side walls.</summary>
    public static readonly int SolidMask = (1 << Layers.DropFloor) | (1 << Layers.LineReflectWall);

    private CellManager? cellManager;

    protected override void OnEnable()
    {
        if (gameManager == null) return;
        cellManager ??= gameManager.cellManager;
        // A reused copy may come from Swallow, which turns gravity off and shrinks the object, so
        // both are restored here.
        rigidbody2D.GravityScale = 5f;
        rigidbody2D.Velocity = Vector2.Zero;
        GameObject.LocalScale = Vector3.One;
        // Read before Draw, which overwrites the label.
        var label = countBubbleLabel.text;
        BubbleLook.Draw(resourceManager, colorNum_0, colorNum_1, specialBubbleNumber, cellSpriteRenderer_0, cellSpriteRenderer_1,
            SpecialCellSpriteRenderer_0, SpecialCellSpriteRenderer_1, countBubbleLabel);
        switch (dropType)
        {
            case 0:
                gameManager.ScoreUp(DropScore);
                rigidbody2D.CollisionMask = SolidMask;
                rigidbody2D.Bounciness = 0.6f;
                // The sideways part lies between -1 and 1 against 1 upwards, so the bubble starts
                // within 45 degrees of vertical. Normalizing keeps its speed at bounceSpeed
                // whatever the angle.
                rigidbody2D.Velocity = bounceSpeed * Direction(gameManager.random.Range(-1f, 1f), 1f);
                StartCoroutine(DropRemove(label));
                break;
            case 1:
                gameManager.ScoreUp(BonusScore);
                // An empty mask lets the bubble pass through floor and walls.
                rigidbody2D.CollisionMask = 0;
                // With 5 upwards against at most 1 sideways, the start is within about 11 degrees
                // of vertical.
                rigidbody2D.Velocity = gameManager.random.Range(28, 34) * Direction(gameManager.random.Range(-1f, 1f), 5f);
                StartCoroutine(EndRemove());
                break;
            default:
                rigidbody2D.CollisionMask = 0;
                StartCoroutine(Swallow());
                break;
        }
    }

    private static Vector2 Direction(float x, float y) => Vector2.Normalize(new Vector2(x, y));

    /// <summary>After a second: the "100" pop-up, a collect bubble, then a fade.</summary>
    private IEnumerator DropRemove(string boardLabel)
    {
        yield return removeDelay;
        var cm = cellManager!;
        var pos = GameObject.Position;
        // The points themselves were added in OnEnable. Only the displayed score depends on
        // whether a pop-up could be shown.
        if (cm.DropScorePopup(DropScore, pos, colorNum_0)) gameManager.DisplayScoreUp(DropScore);
        var collect = cm.TakeCollectBubble();
        // Without a collect bubble the copy just fades, and the gauge gets nothing from it.
        if (collect != null)
        {
            collect.GameObject.Position = pos;
            collect.colorNum_0 = colorNum_0;
            collect.colorNum_1 = colorNum_1;
            // Copies the two numbers and not the array, so later changes to this copy cannot reach
            // the collect bubble.
            collect.specialBubbleNumber[0] = specialBubbleNumber[0];
            collect.specialBubbleNumber[1] = specialBubbleNumber[1];
            collect.countBubbleLabel.text = boardLabel;
            collect.blackHole.SetActive(blackHole.ActiveSelf);
            // Comes last because activation runs OnEnable, which works out the flight from the
            // position and values set above.
            collect.GameObject.SetActive(true);
        }
        for (int i = 0; i < FadeFrames; i++)
        {
            cellSpriteRenderer_0.color = Fade(cellSpriteRenderer_0.color);
            cellSpriteRenderer_1.color = Fade(cellSpriteRenderer_1.color);
            yield return null;
        }
        GameObject.SetActive(false);
    }

    private Color Fade(Color c) => new(c.r - removeColorValue.r, c.g - removeColorValue.g, c.b - removeColorValue.b, c.a - removeColorValue.a);

    /// <summary>A bonus bubble of a cleared level bursts for 500 after a while.</summary>
    private IEnumerator EndRemove()
    {
        yield return endRemoveDelay;
        var cm = cellManager!;
        var pos = GameObject.Position;
        var c = DisplayColour(colorNum_0);
        int p = cm.TakePlusScore();
        // A negative index means no pop-up was obtained. The displayed score and the sound are
        // then skipped, but the burst below still plays.
        if (p >= 0)
        {
            var popup = gameManager.plusScorePool[p];
            popup.Position = pos;
            gameManager.plusScoreTextPool[p].text = "500";
            gameManager.plusScoreTextPool[p].color = CellManager.PopupTextColour(c);
            gameManager.plusScoreOutLinePool[p].outlineColor = c;
            popup.SetActive(true);
            gameManager.DisplayScoreUp(BonusScore);
            cm.Audio.PopSoundPlay();
        }
        cm.ShowPopEffect(pos, c);
        GameObject.SetActive(false);
    }

    /// <summary>Drawn into the black hole that swallowed the shot, shrinking as it goes.</summary>
    private IEnumerator Swallow()
    {
        rigidbody2D.GravityScale = 0f;
        var cm = cellManager!;
        var target = cm.blackHoleTransform;
        // Stays zero when there is no black hole or the bubble is already on it; the bubble then
        // shrinks on the spot.
        var d = Vector3.Zero;
        if (target != null)
        {
            var delta = target.Position - GameObject.Position;
            delta.Z = 0;
            if (delta.LengthSquared() > 1e-12f) d = Vector3.Normalize(delta);
        }
        int booster = cm.bubbleShooter.specialBubbleNumber;
        var table = resourceManager.specialBallSprite;
        // When the shooter's special number has an entry in the table, that picture replaces the
        // ball. Other numbers leave the drawing as it was.
        if (booster >= 0 && booster < table.Length)
        {
            cellSpriteRenderer_0.sprite = null;
            SpecialCellSpriteRenderer_0.sprite = table[booster];
        }
        for (int i = 0; i < SwallowFrames; i++)
        {
            GameObject.Position += 0.05f * d;
            // Runs from 1 in the first frame to 0.05 in the last, so the scale does not reach
            // zero. Over the 20 frames the bubble moves 1 unit in all.
            float s = 1f - 0.05f * i;
            GameObject.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        GameObject.SetActive(false);
    }

    private Color DisplayColour(int colour)
    {
        var table = resourceManager.bubbleColor;
        return colour >= 0 && colour < table.Length ? table[colour] : Color.white;
    }
}
