/*
 * Flies a bubble to the collector and, on arrival, changes item gauge 0 and hides the object.
 * Activation starts everything: OnEnable draws the bubble, fixes the flight direction from the
 * current position and starts Fly, so position, colours and specials must be set before the object
 * is shown. BubbleLook holds the drawing rules shared with the falling copies.
 */
using System.Collections;
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Board;

/// <summary>A bubble that flies from a dropped bubble to the collector and charges the bomb gauge.</summary>
public sealed class CollectBubbleControl : Behaviour
{
    public SceneObject bubbleCollecterTransfrom = null!;
    public SpriteRenderer cellSpriteRenderer_0 = null!, cellSpriteRenderer_1 = null!;
    public SpriteRenderer SpecialCellSpriteRenderer_0 = null!, SpecialCellSpriteRenderer_1 = null!;
    public ResourceManager resourceManager = null!;
    public GameManager gameManager = null!;
    public TextLabel countBubbleLabel = null!;
    public SceneObject blackHole = null!;
    public int colorNum_0, colorNum_1;
    public int[] specialBubbleNumber = { -1, -1 };
    public Vector3 moveDir;

    protected override void Awake()
    {
        var gm = Scene.Find("GameManager");
        gameManager = gm?.GetComponent<GameManager>()!;
        resourceManager = gm?.GetComponent<ResourceManager>()!;
        bubbleCollecterTransfrom = Scene.Find("BubbleCollectPos")!;
    }

    protected override void OnEnable()
    {
        // Awake leaves gameManager null when the scene has no such object, and then nothing is
        // drawn or started.
        if (gameManager == null) return;
        BubbleLook.Draw(resourceManager, colorNum_0, colorNum_1, specialBubbleNumber, cellSpriteRenderer_0, cellSpriteRenderer_1,
            SpecialCellSpriteRenderer_0, SpecialCellSpriteRenderer_1, countBubbleLabel);
        var d = bubbleCollecterTransfrom.Position - GameObject.Position;
        d.Z = 0;
        // Normalizing a zero vector would give NaN coordinates, so a bubble already at the
        // collector gets straight up instead.
        moveDir = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitY;
        StartCoroutine(Fly());
    }

    private IEnumerator Fly()
    {
        while (true)
        {
            var p = GameObject.Position;
            var c = bubbleCollecterTransfrom.Position;
            float dist = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y));
            // Two ways to end: within 1 unit of the collector, or at y -10 or lower. From 8.5
            // units away, one step of 8 leaves 0.5 and the flight is over.
            if (dist > 1f && p.Y > -10f)
            {
                // The flight is per frame, not per second.
                GameObject.Position = p + 8f * moveDir;
                yield return null;
                continue;
            }
            break;
        }
        // Once the level is cleared an arriving bubble empties the gauge instead of adding its
        // 0.1.
        if (gameManager.clear)
        {
            gameManager.itemGaugeValue[0] = 0;
            gameManager.ItemGaugeDraw(0);
        }
        else gameManager.ItemGaugeUp(0, 0.1f);
        GameObject.SetActive(false);
    }
}

/// <summary>How a falling copy or collect bubble shows its bubble: a counter shows one less than the board did.</summary>
public static class BubbleLook
{
    public static void Draw(ResourceManager r, int colour0, int colour1, int[] special, SpriteRenderer ball, SpriteRenderer duet,
        SpriteRenderer baseSprite, SpriteRenderer overlay, TextLabel count)
    {
        int b = special[0], o = special[1];
        count.text = "";
        // Each branch sets all three layers, since a reused object still carries the pictures of
        // its last bubble. Base -1 is a plain ball, 2 a two-coloured one, and other numbers have a
        // picture of their own.
        if (b == -1) { ball.sprite = Pick(r.ballSprite, colour0); duet.sprite = null; baseSprite.sprite = null; }
        else if (b == 2) { ball.sprite = Pick(r.ballSprite, colour0); duet.sprite = Pick(r.duetBubbleSprite, colour1); baseSprite.sprite = null; }
        else { ball.sprite = null; duet.sprite = null; baseSprite.sprite = Pick(r.specialBubbleSprite_0, b); }
        // Overlays 5 to 13 are counters shown as text: 5 gives "0", 9 gives "4" and 13 gives "8".
        if (o == -1) overlay.sprite = null;
        else if (o >= 5 && o <= 13) { overlay.sprite = null; count.text = (o - 5).ToString(System.Globalization.CultureInfo.InvariantCulture); }
        else overlay.sprite = Pick(r.specialBubbleSprite_1, o);
        // DropRemove fades these two layers to transparent, so a reused copy would stay invisible
        // without this.
        ball.color = Color.white;
        duet.color = Color.white;
    }

    /// <summary>
    /// An index outside the table gives no picture instead of an exception.
    /// </summary>
    private static Sprite? Pick(Sprite[] table, int i) => i >= 0 && i < table.Length ? table[i] : null;
}
