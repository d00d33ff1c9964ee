/*
 * Keeps the values of one editor cell and turns them into pictures, a level-table code or an undo
 * snapshot. The pictures do not follow the fields by themselves: code that changes a field
 * directly must call CellSet afterwards, while CellReset and Apply do so on their own.
 */
using Marbleflume.Platform;

namespace Marbleflume.Editor;

/// <summary>One cell of the editor's board: the values of a game cell and the four picture layers that show them.</summary>
public sealed class CellControl_Editor : Behaviour
{
    public int cellNumber;
    public bool cellOn;
    public int specialBubbleNumber_0 = -1;
    public int specialBubbleNumber_1 = -1;
    public int cellColorNumber_0;
    /// <summary>
    /// -1 means there is no second colour, which Code writes as x.
    /// </summary>
    public int cellColorNumber_1 = -1;
    public SpriteRenderer bubbleSpriteRenderer_0 = null!;
    public SpriteRenderer bubbleSpriteRenderer_1 = null!;
    public SpriteRenderer specialBubbleSpriteRenderer_0 = null!;
    public SpriteRenderer specialBubbleSpriteRenderer_1 = null!;
    public SceneObject cursorLine = null!;
    public TextLabel countBubbleLabel = null!;
    public EditorManager editorManager = null!;
    public ResourceManager_Editor resourceManager = null!;

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    protected override void Awake()
    {
        editorManager = Scene.FindComponent<EditorManager>("EditorManager")!;
        resourceManager = Scene.FindComponent<ResourceManager_Editor>("ResourceManager")!;
    }

    /// <summary>Draws the cell from its values.</summary>
    public void CellSet()
    {
        // Cleared first, so only the counter case further down has to write text.
        countBubbleLabel.text = "";
        // An empty cell loses its pictures but keeps its other values, and Code still writes them.
        if (!cellOn)
        {
            bubbleSpriteRenderer_0.sprite = null;
            bubbleSpriteRenderer_1.sprite = null;
            specialBubbleSpriteRenderer_0.sprite = null;
            specialBubbleSpriteRenderer_1.sprite = null;
            return;
        }
        int b = specialBubbleNumber_0;
        // Base -1 is a plain ball, 2 a ball in two colours, and any other number has its own
        // picture. Each case also clears the layers it does not use, which may still show the
        // previous value.
        if (b == -1)
        {
            bubbleSpriteRenderer_0.sprite = resourceManager.Ball(cellColorNumber_0);
            bubbleSpriteRenderer_1.sprite = null;
            specialBubbleSpriteRenderer_0.sprite = null;
        }
        else if (b == 2)
        {
            specialBubbleSpriteRenderer_0.sprite = null;
            bubbleSpriteRenderer_0.sprite = resourceManager.Ball(cellColorNumber_0);
            bubbleSpriteRenderer_1.sprite = resourceManager.Duet(cellColorNumber_1);
        }
        else
        {
            specialBubbleSpriteRenderer_0.sprite = resourceManager.Base(b);
            bubbleSpriteRenderer_0.sprite = null;
            bubbleSpriteRenderer_1.sprite = null;
        }
        // The overlay is drawn independently of the base, so any base can carry one.
        int o = specialBubbleNumber_1;
        if (o == -1) specialBubbleSpriteRenderer_1.sprite = null;
        else if (o >= 5 && o <= 13)
        {
            specialBubbleSpriteRenderer_1.sprite = null;
            // Counters run from 5 to 13 and show 1 to 9: overlay 5 reads "1" and 13 reads "9". The
            // index therefore stays inside Digits.
            countBubbleLabel.text = Digits[o - 4];
        }
        else specialBubbleSpriteRenderer_1.sprite = resourceManager.Overlay(o);
    }

    /// <summary>Makes the cell empty and draws it.</summary>
    public void CellReset()
    {
        // These values give the code X-1-10x.
        cellOn = false;
        specialBubbleNumber_0 = -1;
        specialBubbleNumber_1 = -1;
        cellColorNumber_0 = 0;
        cellColorNumber_1 = -1;
        CellSet();
    }

    /// <summary>The cell as a level-table code: on flag, base and overlay special, colour 0 and colour 1.</summary>
    public string Code()
    {
        // The code always has seven characters, so each value sits at a fixed place. A filled cell
        // with base 2, overlay 7 and colours 3 and 4 becomes O020734.
        Span<char> c = stackalloc char[7];
        c[0] = cellOn ? 'O' : 'X';
        Two(specialBubbleNumber_0, c.Slice(1, 2));
        Two(specialBubbleNumber_1, c.Slice(3, 2));
        // One character is all there is for a colour, so values outside 0 to 9 are pulled to the
        // nearest end to keep the width.
        c[5] = (char)('0' + Math.Clamp(cellColorNumber_0, 0, 9));
        c[6] = cellColorNumber_1 < 0 ? 'x' : (char)('0' + Math.Min(cellColorNumber_1, 9));
        return new string(c);
    }

    private static void Two(int v, Span<char> into)
    {
        // Any negative number is written as -1, which fills the two characters exactly.
        if (v < 0) { into[0] = '-'; into[1] = '1'; return; }
        // Larger numbers are cut to 99 to fit. A single digit gets a leading zero, so 7 becomes
        // 07.
        v = Math.Min(v, 99);
        into[0] = (char)('0' + v / 10);
        into[1] = (char)('0' + v % 10);
    }

    /// <summary>The values as one snapshot (undo keeps these).</summary>
    public CellValues Values => new(cellOn, specialBubbleNumber_0, specialBubbleNumber_1, cellColorNumber_0, cellColorNumber_1);

    /// <summary>
    /// The counterpart of Values: restores all five and redraws, so the pictures match the snapshot
    /// at once.
    /// </summary>
    public void Apply(CellValues v)
    {
        (cellOn, specialBubbleNumber_0, specialBubbleNumber_1, cellColorNumber_0, cellColorNumber_1) = (v.On, v.Special0, v.Special1, v.Color0, v.Color1);
        CellSet();
    }
}

/// <summary>The five values of an editor cell.</summary>
public readonly record struct CellValues(bool On, int Special0, int Special1, int Color0, int Color1);
