/*
 * Keeps the shooter's state and prepares the bubbles for each turn. Create fills the object pools
 * and layer masks, and needs the prefab functions and sprite objects to be assigned beforehand.
 * ShootReady then arms the shooter, swaps the next bubble into the loaded place through
 * BubbleChangeStart and chooses a new next colour. The swap's animation ends in ColorSet, which
 * lifts the bubbleColorChanging lock. In the paired arrays index 0 is the loaded bubble and index
 * 1 the next one.
 */
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

/// <summary>The shooter: the loaded and next bubbles, the guide line, the shot and the pools of flying bubbles.</summary>
public sealed partial class BubbleShooter : Behaviour
{
    public Func<SceneObject, SceneObject> bubblePrefab = null!;
    public Func<SceneObject, DropBubbleControl> dropBubblePrefab = null!;
    public SceneObject bubbleBox = null!;
    /// <summary>
    /// Bodies are reused, and an inactive object marks a free one.
    /// </summary>
    public List<Rigidbody2D> bubbleRighdbodyPool = new();
    public List<DropBubbleControl> dropBubblePool = new();
    public List<ParticleEmitter> shooterEffectParticle = new();
    public int leftBubbleCount;
    public int maxBubbleCount;
    public TextLabel leftBubbleCountLabel = null!;
    public bool shootAble;
    /// <summary>
    /// Swapped together with bubbleColorNum, bubbleSprite and bubbleSpriteAnimator, so one index
    /// means the same bubble in these four arrays.
    /// </summary>
    public SceneObject[] bubbleSpriteTransform = new SceneObject[2];
    /// <summary>
    /// -1 means the coloured bubble is loaded; 0 to 3 is the booster and indexes its sprite, price
    /// and count.
    /// </summary>
    public int specialBubbleNumber = -1;
    public SceneObject laserEffect = null!, laser = null!;
    public float shootSpeed = 40f;
    public int shootCount;
    public SceneObject shooterRotater = null!;
    public bool shootTargetSet;
    public WaitForSeconds fireBallDisableDelay = new(0.5f);
    /// <summary>
    /// Colour numbers; they are clamped to 0..5 only when used to look up a sprite or tint.
    /// </summary>
    public int[] bubbleColorNum = new int[2];
    public SpriteRenderer[] bubbleSprite = new SpriteRenderer[2];
    public Animator[] bubbleSpriteAnimator = new Animator[2];
    /// <summary>
    /// The fixed colour sequence of the level, read by shootCount; once it runs out, colours come
    /// from the board.
    /// </summary>
    public List<int> levelBubbleColorNum = new();
    public SceneObject bubblePlusButton = null!;
    /// <summary>
    /// Set by a booster shot and consumed by the next ShootReady, which then keeps the coloured
    /// pair unswapped.
    /// </summary>
    public bool specialBubbleShooted;
    public Animator aniomator = null!;
    public SceneObject bubbleChangeButton = null!;
    /// <summary>
    /// True from BubbleChangeStart until ColorSet; meanwhile shooting, loading or unloading a
    /// booster and a second swap are refused.
    /// </summary>
    public bool bubbleColorChanging;
    /// <summary>
    /// Colours that may be drawn. RandomPick chooses by index, so a colour listed twice would be
    /// twice as likely.
    /// </summary>
    public List<int> bubbleOnColorNumberPool = new();
    /// <summary>The second colour list the board check empties.</summary>
    public List<int> matchAbleColorNumberPool = new();
    /// <summary>
    /// The cells found by the last booster preview, held as a copy because the physics query reuses
    /// its own list. FireLaser pops from it.
    /// </summary>
    public List<Collider2D> cellArray = new();

    public GameManager gameManager = null!;
    public CellManager cellManager = null!;
    public ResourceManager resourceManager = null!;

    /// <summary>Where a slid-in offer button rests and where it waits off screen.</summary>
    public Vector3 bubblePlusButtonIn, bubblePlusButtonOut;

    /// <summary>Creation order: pools, guide dots, layer masks, managers, image parts, booster counts.</summary>
    public void Create()
    {
        CreateBubble();
        CreateDropBubble();
        CreateGuideLineDot();
        lineReflectWallLayer = 1 << Layers.LineReflectWall;
        // Includes the walls, unlike cellOnLayer, so a query with this mask can also stop at a
        // wall.
        cellLayer = (1 << Layers.CellOn) | (1 << Layers.LineReflectWall);
        cellOnLayer = 1 << Layers.CellOn;
        gameManager = Scene.FindComponent<GameManager>("GameManager")!;
        for (int i = 0; i < 2; i++)
        {
            bubbleSprite[i] = bubbleSpriteTransform[i].GetComponent<SpriteRenderer>()!;
            bubbleSpriteAnimator[i] = bubbleSpriteTransform[i].GetComponent<Animator>()!;
        }
        SpecialBubbleCountLoad();
        created = true;
    }

    public void CreateBubble()
    {
        for (int i = 0; i < 10; i++)
        {
            var b = bubblePrefab(bubbleBox);
            bubbleRighdbodyPool.Add(b.GetComponent<Rigidbody2D>()!);
            b.SetActive(false);
        }
    }

    public void CreateDropBubble()
    {
        for (int i = 0; i < 200; i++)
        {
            var d = dropBubblePrefab(bubbleBox);
            dropBubblePool.Add(d);
            d.GameObject.SetActive(false);
        }
    }

    /// <summary>The first hidden falling copy, or none when all 200 are in use.</summary>
    public DropBubbleControl? TakeDropBubble()
    {
        // The copy is not reserved by this call: until the caller activates it, the next call
        // returns the same one.
        for (int i = 0; i < dropBubblePool.Count; i++)
            if (!dropBubblePool[i].GameObject.ActiveSelf) return dropBubblePool[i];
        return null;
    }

    /// <summary>Hides every falling copy (level set-up and the end of a level).</summary>
    public void HideDropBubbles()
    {
        for (int i = 0; i < dropBubblePool.Count; i++) dropBubblePool[i].GameObject.SetActive(false);
    }

    public void ShootAbleTrue() => shootAble = true;
    public void ShootAbleFalse() => shootAble = true;

    /// <summary>Prepares the next shot: colours from the level's sequence, then from the board.</summary>
    public void ShootReady()
    {
        // Must come first, since BubbleChangeStart does nothing while shootAble is false.
        shootAble = true;
        if (specialBubbleShooted)
        {
            // The booster flew in place of the coloured bubble, so the pair stays as it was.
            // ShootBubble had hidden the loaded one, which is shown again, and ColorSet replaces
            // colours that have left the board.
            bubbleSpriteTransform[0].SetActive(true);
            ColorSet();
            specialBubbleShooted = false;
        }
        else
        {
            BubbleChangeStart();
            var L = levelBubbleColorNum;
            // After the swap just the next slot needs filling. With the sequence 2, 4, 1 the first
            // call loads 2 with 4 next; after one shot the swap loads 4 and L[2] makes 1 next;
            // after two shots 3 < 3 fails and the board decides.
            if (shootCount + 1 < L.Count)
            {
                if (shootCount == 0) bubbleColorNum[0] = L[0];
                bubbleColorNum[1] = L[shootCount + 1];
            }
            else if (L.Count == 1 && shootCount == 0)
            {
                bubbleColorNum[0] = L[0];
                bubbleColorNum[1] = RandomPick(bubbleColorNum[0]);
            }
            else if (bubbleOnColorNumberPool.Count == 0)
            {
                // With no colour to draw from, the next bubble repeats the loaded one.
                bubbleColorNum[1] = bubbleColorNum[0];
            }
            else
            {
                // The player has already seen the loaded colour as the next one, so it is kept
                // while the board still holds it. The first shot has no such promise and is drawn
                // anew.
                if (!bubbleOnColorNumberPool.Contains(bubbleColorNum[0]) || shootCount == 0)
                    bubbleColorNum[0] = RandomPick(bubbleColorNum[0]);
                bubbleColorNum[1] = RandomPick(bubbleColorNum[1]);
            }
            // A shot that did not raise the combo loses its progress, but a full gauge stays
            // because it is a laser already earned.
            if (!gameManager.comboCountUp && gameManager.itemGaugeValue[1] < 1f)
            {
                gameManager.comboCount = 0;
                gameManager.itemGaugeValue[1] = 0f;
                gameManager.ItemGaugeDraw(1);
            }
            if (leftBubbleCount == 10) SlideBubblePlusButton(true);
        }
        SetImages();
    }

    private int RandomPick(int fallback)
    {
        var pool = bubbleOnColorNumberPool;
        // The caller passes the present colour as fallback, so an empty pool leaves that bubble
        // unchanged.
        if (pool.Count == 0) return fallback;
        return pool[gameManager.random.Range(0, pool.Count)];
    }

    /// <summary>Swaps the loaded and the next bubble; the "Rotate" animation calls ColorSet at its end.</summary>
    public void BubbleChangeStart()
    {
        if (bubbleColorChanging || !shootAble) return;
        // The lock is released only by ColorSet. If the animation did not reach that call, no
        // further shot or swap would be accepted.
        bubbleColorChanging = true;
        gameManager.audioManager.BubbleRotateSoundSoundPlay();
        aniomator.SetTrigger("Rotate");
        (bubbleColorNum[0], bubbleColorNum[1]) = (bubbleColorNum[1], bubbleColorNum[0]);
        (bubbleSpriteTransform[0], bubbleSpriteTransform[1]) = (bubbleSpriteTransform[1], bubbleSpriteTransform[0]);
        (bubbleSprite[0], bubbleSprite[1]) = (bubbleSprite[1], bubbleSprite[0]);
        (bubbleSpriteAnimator[0], bubbleSpriteAnimator[1]) = (bubbleSpriteAnimator[1], bubbleSpriteAnimator[0]);
    }

    /// <summary>Ends a swap: colours no longer on the board are replaced, the next bubble grows in.</summary>
    public void ColorSet()
    {
        // An empty pool would make both membership tests fail, so the colours are then left alone.
        if (bubbleOnColorNumberPool.Count > 0)
        {
            if (!bubbleOnColorNumberPool.Contains(bubbleColorNum[0])) bubbleColorNum[0] = RandomPick(bubbleColorNum[0]);
            if (!bubbleOnColorNumberPool.Contains(bubbleColorNum[1])) bubbleColorNum[1] = RandomPick(bubbleColorNum[1]);
        }
        bubbleColorChanging = false;
        // Shrunk to nothing before it is activated, so the bubble does not flash at full size
        // ahead of the grow animation.
        bubbleSpriteTransform[1].LocalScale = Vector3.Zero;
        bubbleSpriteAnimator[1].GameObject.SetActive(true);
        bubbleSpriteAnimator[1].SetTrigger("Grow");
        SetImages();
        var tint = resourceManager.bubbleColor[Math.Clamp(bubbleColorNum[0], 0, 5)];
        TintGuideDots(tint);
        for (int i = 0; i < shooterEffectParticle.Count; i++) shooterEffectParticle[i].startColor = tint;
    }

    private void SetImages()
    {
        // The clamp protects just the lookup: colour -1 would show sprite 0 while bubbleColorNum
        // keeps -1.
        bubbleSprite[0].sprite = resourceManager.ballSprite[Math.Clamp(bubbleColorNum[0], 0, 5)];
        bubbleSprite[1].sprite = resourceManager.ballSprite[Math.Clamp(bubbleColorNum[1], 0, 5)];
    }

    /// <summary>Slides the 10-more-shots offer in or out.</summary>
    public void SlideBubblePlusButton(bool show)
    {
        // The button is optional; without one the offer is skipped.
        if (bubblePlusButton == null) return;
        Tween.Move(bubblePlusButton, show ? bubblePlusButtonIn : bubblePlusButtonOut, 0.3f);
    }

    /// <summary>The label of remaining shots.</summary>
    public void LeftBubbleLabelSet() =>
        leftBubbleCountLabel.text = leftBubbleCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
