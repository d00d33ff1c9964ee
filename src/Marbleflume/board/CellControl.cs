/*
 * Holds the state of one board slot and turns it into sprites, a label and a physics layer. Awake
 * looks up the scene's managers, CellMaker hands over the CellManager and draws the cell, and
 * AroundCellSet links it to its neighbours once the cells are in place. From then on other code
 * changes the colours, special numbers or BubbleOn and calls CellSet to show the result, while the
 * searches walk aroundCellControl. A slot outlives its bubble, so links stay valid when it
 * empties.
 */
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Board;

/// <summary>One slot of the board: its bubble, specials, neighbours and the flags of the searches.</summary>
public sealed partial class CellControl : Behaviour
{
    public int cellNumber;
    /// <summary>
    /// [0] is the bubble's colour and [1] the second colour of a two-colour bubble; -1 means none.
    /// </summary>
    public int[] colorNumber = new int[2];
    /// <summary>
    /// [0] is the bubble's kind: -1 plain, 2 two-colour, 3 black hole, 4 cloud. [1] is the overlay
    /// on it: -1 none, 5 to 13 a number, 14 lightning. They are separate, so Pop can peel [1] and
    /// leave the bubble in place.
    /// </summary>
    public int[] specialBubbleNumber = { -1, -1 };
    public SpriteRenderer cellSpriteRenderer_0 = null!;
    public SpriteRenderer cellSpriteRenderer_1 = null!;
    public SpriteRenderer specialCellSpriteRenderer_0 = null!;
    public SpriteRenderer specialCellSpriteRenderer_1 = null!;
    public TextLabel countBubbleLabel = null!;
    public SceneObject blackHole = null!;
    public SceneObject cellSpriteRendererTransform = null!;
    public ResourceManager resourceManager = null!;
    public GameManager gameManager = null!;
    public CellManager cellManager = null!;
    public CellControl cellControl = null!;
    public BubbleShooter bubbleShooter = null!;
    /// <summary>
    /// Switching this off leaves the colours and special numbers as they were, so test it before
    /// trusting them.
    /// </summary>
    public bool BubbleOn;
    public int cellLayer;
    public SceneObject outLine = null!;
    /// <summary>
    /// Index k belongs to offset k of aroundCellCheckPosition; a slot is null where the probe found
    /// no cell, as at the board's edge.
    /// </summary>
    public CellControl?[] aroundCellControl = new CellControl?[6];
    public List<Collider2D> cellArray = new();
    public List<CellControl> popCellControl = new();
    public bool blackHoleInsert;
    /// <summary>
    /// Tells which colour of a two-colour bubble the search follows: true for colorNumber[1], false
    /// for colorNumber[0].
    /// </summary>
    public bool secondBubblePop;
    public bool colorPopAdded;
    /// <summary>
    /// Reaches 15 units to each side, enough to cover an 11-column row from an end cell, and is 0.5
    /// high against rows 0.866 apart.
    /// </summary>
    public Vector2 electricBoxSize = new(30f, 0.5f);
    public bool connected;
    public bool cloudConnected;
    public bool webGroupChecked;

    public CircleCollider2D collider = null!;

    protected override void Awake()
    {
        cellControl = this;
        var gm = Scene.Find("GameManager");
        gameManager = gm?.GetComponent<GameManager>()!;
        resourceManager = gm?.GetComponent<ResourceManager>() ?? Scene.FindComponent<ResourceManager>("ResourceManager")!;
        bubbleShooter = Scene.FindComponent<BubbleShooter>("BubbleShooter")!;
        // Both layers, because CellSet moves a cell between them: with CellOn alone, AroundCellSet
        // would miss slots that are empty when it runs.
        cellLayer = (1 << Layers.CellOn) | (1 << Layers.CellOff);
        BubbleOn = true;
        colorNumber[0] = gameManager?.random.Range(0, 4) ?? 0;
        colorNumber[1] = -1;
    }

    /// <summary>A bubble that has to go for the level to be cleared.</summary>
    public bool IsGoal => BubbleOn && specialBubbleNumber[0] is not (0 or 1 or 3 or 4);

    /// <summary>Finds the six neighbours by probing the board at each neighbour offset.</summary>
    public void AroundCellSet()
    {
        var p = GameObject.Position;
        var offsets = cellManager.aroundCellCheckPosition;
        for (int k = 0; k < 6; k++)
        {
            aroundCellControl[k] = null;
            var probe = new Vector2(p.X + offsets[k].X, p.Y + offsets[k].Y);
            var hits = Scene.Physics.OverlapCircleAll(probe, 0.01f, cellLayer);
            for (int i = 0; i < hits.Count; i++)
            {
                if (hits[i].GameObject.Tag != "Cell") continue;
                var other = hits[i].GameObject.GetComponent<CellControl>();
                if (other == null || other == this) continue;
                aroundCellControl[k] = other;
                break;
            }
        }
    }

    /// <summary>Draws the cell from its state; called after every change of it.</summary>
    public void CellSet()
    {
        countBubbleLabel.text = "";
        blackHole.SetActive(false);
        if (BubbleOn)
        {
            int b = specialBubbleNumber[0];
            switch (b)
            {
                case -1:
                    cellSpriteRenderer_0.sprite = BallSprite(colorNumber[0]);
                    cellSpriteRenderer_1.sprite = null;
                    specialCellSpriteRenderer_0.sprite = null;
                    break;
                case 2:
                    cellSpriteRenderer_0.sprite = BallSprite(colorNumber[0]);
                    cellSpriteRenderer_1.sprite = colorNumber[1] >= 0 && colorNumber[1] < resourceManager.duetBubbleSprite.Length ? resourceManager.duetBubbleSprite[colorNumber[1]] : null;
                    specialCellSpriteRenderer_0.sprite = null;
                    break;
                case 3:
                    cellSpriteRenderer_0.sprite = null;
                    cellSpriteRenderer_1.sprite = null;
                    specialCellSpriteRenderer_0.sprite = null;
                    // Drawing changes state here: the colour is erased, so turning the cell back
                    // into a plain bubble needs a new colour as well.
                    colorNumber[0] = -1;
                    blackHole.SetActive(true);
                    break;
                default:
                    specialCellSpriteRenderer_0.sprite = b >= 0 && b < resourceManager.specialBubbleSprite_0.Length ? resourceManager.specialBubbleSprite_0[b] : null;
                    cellSpriteRenderer_0.sprite = null;
                    cellSpriteRenderer_1.sprite = null;
                    colorNumber[0] = -1;
                    break;
            }
            GameObject.Layer = Layers.CellOn;
            int o = specialBubbleNumber[1];
            if (o == -1) specialCellSpriteRenderer_1.sprite = null;
            else if (o >= 5 && o <= 13)
            {
                specialCellSpriteRenderer_1.sprite = null;
                // Overlays 5 to 13 show as the digits 1 to 9 instead of a sprite; overlay 7, for
                // example, gives 3.
                countBubbleLabel.text = CountText(o - 4);
            }
            else specialCellSpriteRenderer_1.sprite = o >= 0 && o < resourceManager.specialBubbleSprite_1.Length ? resourceManager.specialBubbleSprite_1[o] : null;
        }
        else
        {
            cellSpriteRenderer_0.sprite = null;
            cellSpriteRenderer_1.sprite = null;
            specialCellSpriteRenderer_0.sprite = null;
            specialCellSpriteRenderer_1.sprite = null;
            GameObject.Layer = Layers.CellOff;
        }
        // A redraw ends the colour choice, so code that needs it must read it before calling
        // CellSet, as Pop does for its effect colour.
        secondBubblePop = false;
    }

    private static readonly string[] Counts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static string CountText(int n) => n >= 0 && n < Counts.Length ? Counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Colour -1, or one beyond the sprite table, gives null and so an empty picture rather than an
    /// index error.
    /// </summary>
    private Sprite? BallSprite(int colour) =>
        colour >= 0 && colour < resourceManager.ballSprite.Length ? resourceManager.ballSprite[colour] : null;
}
