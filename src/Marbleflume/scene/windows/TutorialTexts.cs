namespace Marbleflume.Scenes;

/// <summary>The text-table rows the tutorials show, in one place so every one can be checked for all languages.</summary>
public static class TutorialTexts
{
    public const int LevelHint0 = 300, LevelHint1 = 301, LevelHint2 = 302;
    public const int SpecialTitle = 303, GotIt = 304;
    /// <summary>Names of the base specials 0..4, then their explanations.</summary>
    public const int BaseName = 305, BaseAbout = 310;
    /// <summary>Names of the overlay pages (chain, double chain, glue, web, ice, counter, lightning), then their explanations.</summary>
    public const int OverlayName = 315, OverlayAbout = 322;
    /// <summary>Booster names 0..3, then what each does.</summary>
    public const int BoosterName = 329, BoosterAbout = 333;
    public const int FreeThisLevel = 337, TryIt = 338, SplashPopup = 339, FreeMarker = 340, GuideCaption = 341;
    public const int Last = 341;

    /// <summary>The overlay page's text index: counters 5..13 share one, lightning follows them.</summary>
    public static int OverlayTextIndex(int overlay) => overlay <= 4 ? overlay : overlay <= 13 ? 5 : 6;
}
