using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Editor;

/// <summary>The editor's sprite tables: the game's own bubble pictures, by colour and by special number.</summary>
public sealed class ResourceManager_Editor : Behaviour
{
    public Sprite?[] ballSprite = new Sprite?[6];
    public Sprite emptyBubbleSprite = null!;
    public Sprite?[] specialBubbleSprite_0 = new Sprite?[5];
    public Sprite?[] specialBubbleSprite_1 = new Sprite?[23];
    public Sprite?[] duetBubbleSprite = new Sprite?[6];
    public Sprite? emptySprite;

    /// <summary>Fills the tables the way the scene would.</summary>
    public void FillDefaults()
    {
        for (int i = 0; i < 6; i++)
        {
            ballSprite[i] = new Sprite(SpriteIds.Ball(i));
            duetBubbleSprite[i] = new Sprite(SpriteIds.Duet(i));
        }
        // A duet has no picture of its own: its two halves show it. Counters show their count instead.
        for (int i = 0; i < specialBubbleSprite_0.Length; i++) specialBubbleSprite_0[i] = i == 2 ? null : new Sprite(SpriteIds.Base(i));
        for (int i = 0; i < specialBubbleSprite_1.Length; i++) specialBubbleSprite_1[i] = i is >= 5 and <= 13 ? null : new Sprite(SpriteIds.Overlay(i));
        emptyBubbleSprite = new Sprite(SpriteIds.CellOutline);
        emptySprite = null;
    }

    public Sprite? Ball(int c) => c >= 0 && c < ballSprite.Length ? ballSprite[c] : emptySprite;
    public Sprite? Duet(int c) => c >= 0 && c < duetBubbleSprite.Length ? duetBubbleSprite[c] : emptySprite;
    public Sprite? Base(int s) => s >= 0 && s < specialBubbleSprite_0.Length ? specialBubbleSprite_0[s] : emptySprite;
    public Sprite? Overlay(int s) => s >= 0 && s < specialBubbleSprite_1.Length ? specialBubbleSprite_1[s] : emptySprite;
}
