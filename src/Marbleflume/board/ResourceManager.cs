/*
 * Keeps the pictures and colours of bubbles in arrays indexed directly by the numbers stored in
 * the cells. The array slots are empty until FillDefaults has run, so it must come before anything
 * is drawn.
 */
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Board;

/// <summary>The sprite and colour tables cells, shooter and effects draw from.</summary>
public sealed class ResourceManager : Behaviour
{
    /// <summary>
    /// Indexed by colour number 0 to 5, as are duetBubbleSprite and bubbleColor. The three must
    /// keep the same order, or a bubble would burst in the wrong colour.
    /// </summary>
    public Sprite[] ballSprite = new Sprite[6];
    public Sprite[] duetBubbleSprite = new Sprite[6];
    public Sprite[] specialBallSprite = new Sprite[4];
    /// <summary>
    /// Indexed by the base special number, while specialBubbleSprite_1 is indexed by the overlay
    /// number.
    /// </summary>
    public Sprite[] specialBubbleSprite_0 = new Sprite[100];
    public Sprite[] specialBubbleSprite_1 = new Sprite[23];
    public Color[] bubbleColor = new Color[6];
    public Sprite grayBubbleSprite = null!;
    public Sprite[] levelOutlineSprite = new Sprite[4];
    public Sprite[] rebornSprite = new Sprite[5];

    /// <summary>The display colour of each bubble colour (pop tint, score pop-ups).</summary>
    public static readonly Color[] DisplayColours =
    {
        Color.FromHex(0xF0403A), // red
        Color.FromHex(0xFFDA2E), // yellow
        Color.FromHex(0x6EE05A), // green
        Color.FromHex(0x1737A8), // blue
        Color.FromHex(0x7B2CC0), // purple
        Color.FromHex(0xF57A12), // orange
    };

    /// <summary>Fills the tables the way the scene would.</summary>
    public void FillDefaults()
    {
        // The 6 is the length of the three colour tables and of DisplayColours; a seventh colour
        // needs all of them extended together.
        for (int i = 0; i < 6; i++)
        {
            ballSprite[i] = new Sprite(SpriteIds.Ball(i));
            duetBubbleSprite[i] = new Sprite(SpriteIds.Duet(i));
            bubbleColor[i] = DisplayColours[i];
        }
        for (int i = 0; i < 4; i++) specialBallSprite[i] = new Sprite(SpriteIds.SpecialBall(i));
        // This loop and the next follow the array length, so enlarging a table also fills its new
        // slots.
        for (int i = 0; i < specialBubbleSprite_0.Length; i++) specialBubbleSprite_0[i] = new Sprite(SpriteIds.Base(i));
        for (int i = 0; i < specialBubbleSprite_1.Length; i++) specialBubbleSprite_1[i] = new Sprite(SpriteIds.Overlay(i));
        grayBubbleSprite = new Sprite(SpriteIds.GrayBubble, 120, 120);
        for (int i = 0; i < levelOutlineSprite.Length; i++) levelOutlineSprite[i] = new Sprite(SpriteIds.LevelOutline(i), 140, 140);
        for (int i = 0; i < rebornSprite.Length; i++) rebornSprite[i] = new Sprite(SpriteIds.Reborn(i), 400, 400);
    }
}
