using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

/// <summary>A pooled flying bubble. The target cell takes it on contact.</summary>
public sealed partial class BubbleControl : Behaviour
{
    public ResourceManager resourceManager = null!;
    public GameManager gameManager = null!;
    public BubbleShooter bubbleShooter = null!;
    public CircleCollider2D circleCollider2D = null!;
    public SpriteRenderer bubbleSpriteRenderer = null!;
    public SceneObject bubbleTrigger = null!;
    public int bubbleNum;

    protected override void Awake()
    {
        var gm = Scene.Find("GameManager");
        gameManager = gm?.GetComponent<GameManager>()!;
        resourceManager = gm?.GetComponent<ResourceManager>()!;
        bubbleShooter = Scene.FindComponent<BubbleShooter>("BubbleShooter")!;
    }

    protected override void OnEnable()
    {
        if (bubbleShooter == null) return;
        circleCollider2D.Enabled = true;
        bubbleNum = bubbleShooter.bubbleColorNum[0];
        BubbleSet();
        bubbleTrigger.SetActive(bubbleShooter.specialBubbleNumber != 3);
    }

    /// <summary>Shows the loaded colour, or the booster's picture.</summary>
    public void BubbleSet()
    {
        bubbleSpriteRenderer.sprite = bubbleShooter.specialBubbleNumber == -1
            ? resourceManager.ballSprite[Math.Clamp(bubbleNum, 0, 5)]
            : resourceManager.specialBallSprite[bubbleShooter.specialBubbleNumber];
    }
}
