using Marbleflume.Meta.Map;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>The chapters' pictures, made once: recycled map rows and the play screen swap between them without allocating.</summary>
public static class Scenery
{
    public const int DecorPerTheme = 3;

    public static readonly Sprite[] Ground = Make(t => new Sprite(SpriteIds.MapGround(t)));
    public static readonly Sprite[] Backdrop = Make(t => new Sprite(SpriteIds.PlayBackground(t), 40, 40));
    public static readonly Sprite[][] Decor = Make(t => new[] { new Sprite(SpriteIds.MapDecor(t, 0)), new Sprite(SpriteIds.MapDecor(t, 1)), new Sprite(SpriteIds.MapDecor(t, 2)) });

    /// <summary>The ground's colour in the middle of the map, for the wavy edge where a chapter begins.</summary>
    public static readonly Color[] GroundTint =
    {
        Color.FromHex(0x9BDA76), Color.FromHex(0xF8E6B4), Color.FromHex(0x5DA862), Color.FromHex(0xF6FBFF),
        Color.FromHex(0xF8D498), Color.FromHex(0x3A5690), Color.FromHex(0xFFDDEB), Color.FromHex(0xEAB874),
    };

    /// <summary>The trail's colour per chapter: packed earth, boardwalk, bark, ice, clay, moonlight, biscuit, leaves.</summary>
    public static readonly Color[] PathTint =
    {
        Color.FromHex(0xF0D49A), Color.FromHex(0xD09A60), Color.FromHex(0xC8A070), Color.FromHex(0xA8D0F4),
        Color.FromHex(0xD48A50), Color.FromHex(0x9CB4F4), Color.FromHex(0xFFF0C8), Color.FromHex(0xB07848),
    };

    private static T[] Make<T>(Func<int, T> f)
    {
        var a = new T[Chapters.ThemeCount];
        for (int t = 0; t < a.Length; t++) a[t] = f(t);
        return a;
    }
}
