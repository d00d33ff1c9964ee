using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

/// <summary>
/// A pooled flying bubble. It flies the shot's path (the same mirror at the walls) and its target cell takes
/// it on contact, at the latest where the path ends; with no target it lands on its own, so every shot ends
/// its turn.
/// </summary>
public sealed partial class BubbleControl : Behaviour
{
    public ResourceManager resourceManager = null!;
    public GameManager gameManager = null!;
    public BubbleShooter bubbleShooter = null!;
    public CircleCollider2D circleCollider2D = null!;
    public SpriteRenderer bubbleSpriteRenderer = null!;
    public SceneObject bubbleTrigger = null!;
    public int bubbleNum;

    /// <summary>Distance flown since launch.</summary>
    public float travelled;
    public int flightFrames;

    /// <summary>Ten seconds of flight at most.</summary>
    public const int MaxFlightFrames = 600;
    private const float TriggerReach = 0.4f;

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
        travelled = 0f;
        flightFrames = 0;
    }

    /// <summary>Shows the loaded colour, or the booster's picture.</summary>
    public void BubbleSet()
    {
        bubbleSpriteRenderer.sprite = bubbleShooter.specialBubbleNumber == -1
            ? resourceManager.ballSprite[Math.Clamp(bubbleNum, 0, 5)]
            : resourceManager.specialBallSprite[bubbleShooter.specialBubbleNumber];
    }

    // Runs after the physics step, so a cell that took the shot this frame has already hidden it.
    protected internal override void LateUpdate()
    {
        if (!bubbleTrigger.ActiveSelf) return; // the laser's pool bubble never flies
        var body = GameObject.GetComponent<Rigidbody2D>();
        travelled += (body?.Velocity.Length() ?? 0f) * Time.deltaTime;
        if (Time.deltaTime > 0f) flightFrames++;
        var p = GameObject.Position;
        var at = new Vector2(p.X, p.Y);

        var cells = gameManager.cellManager.cellControlPool;
        float top = cells.Count > 0 ? cells[0].GameObject.Position.Y : float.PositiveInfinity;
        bool timeUp = flightFrames >= MaxFlightFrames;

        var target = bubbleShooter.targetCellControl;
        if (target != null && !target.BubbleOn)
        {
            // Where the path ends the body touches a bubble or the ceiling: the target takes it there.
            if (travelled >= bubbleShooter.targetPathLength || p.Y >= top || timeUp) Land(target);
            return;
        }

        // No cell to go to: stop at the first bubble met, at the top row, or when time is up.
        bool blocked = Scene.Physics.OverlapCircleAll(at, TriggerReach, 1 << Layers.CellOn).Count > 0;
        if (blocked || p.Y >= top || timeUp) Land(bubbleShooter.LandingCellSearch(at));
    }

    /// <summary>Puts the shot into the cell (or, with none, just ends the turn).</summary>
    private void Land(CellControl? cell)
    {
        if (cell == null)
        {
            GameObject.SetActive(false);
            gameManager.NextTurn(false);
            return;
        }
        bubbleShooter.targetCellControl = cell;
        cell.TakeShot(GameObject);
    }
}
