/*
 * Holds the state of a falling copy: its picture layers, physics body, bubble values and timings.
 * Awake fetches the managers by object name, and the values are read when the object is activated.
 */
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Board;

/// <summary>A falling copy of a bubble: dropped, bonus of a cleared level, or swallowed by a black hole.</summary>
public sealed partial class DropBubbleControl : Behaviour
{
    public SpriteRenderer cellSpriteRenderer_0 = null!, cellSpriteRenderer_1 = null!;
    public SpriteRenderer SpecialCellSpriteRenderer_0 = null!, SpecialCellSpriteRenderer_1 = null!;
    public Rigidbody2D rigidbody2D = null!;
    public ResourceManager resourceManager = null!;
    public GameManager gameManager = null!;
    public int colorNum_0, colorNum_1;
    public int[] specialBubbleNumber = { -1, -1 };
    public CircleCollider2D circleCollider2D = null!;
    public TextLabel countBubbleLabel = null!;
    public SceneObject blackHole = null!;
    public float bounceSpeed = 6f;
    /// <summary>
    /// 0 is an ordinary drop, 1 a bonus bubble, and any other value is swallowed.
    /// </summary>
    public int dropType;
    public WaitForSeconds removeDelay = new(1f);
    /// <summary>
    /// Subtracted once per fade frame; only alpha is non-zero, so the colour itself stays.
    /// </summary>
    public Color removeColorValue = new(0, 0, 0, 0.1f);
    public WaitForSeconds endRemoveDelay = new(0.8f);

    protected override void Awake()
    {
        // Without a GameManager object both references stay null, and OnEnable then does nothing.
        var gm = Scene.Find("GameManager");
        gameManager = gm?.GetComponent<GameManager>()!;
        resourceManager = gm?.GetComponent<ResourceManager>()!;
    }
}
