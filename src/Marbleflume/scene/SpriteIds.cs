namespace Marbleflume.Scenes;

/// <summary>
/// Names of every picture the game draws. The desktop paints each one at start-up; a name it does not
/// know is drawn as a plain rounded panel. World sprites are sized in world units (a bubble is 1 across),
/// UI sprites in canvas units.
/// </summary>
public static class SpriteIds
{
    public static string Ball(int colour) => "ball_" + colour;              // glossy bubble, colours 0..5
    public static string Duet(int colour) => "duet_" + colour;              // second half of a duet bubble (lower-right half)
    public static string SpecialBall(int booster) => "booster_" + booster;  // 0 bomb, 1 rainbow, 2 lightning, 3 laser
    public static string Base(int special) => "base_" + special;            // 0 block, 1 blast-proof block, 4 cloud, others
    public static string Overlay(int special) => "overlay_" + special;      // 0 chain, 1 double chain, 2 glue, 3 web, 4 ice, 14 lightning, 15..22 combos
    public const string BlackHole = "black_hole";
    public const string CellOutline = "cell_outline";     // ring around a cell (target, rainbow preview)
    public const string GuideDot = "guide_dot";           // white dot, tinted by the loaded colour
    public const string Wall = "wall";                    // side wall strip
    public const string GameBackground = "bg_game";       // full-screen gradient
    public const string MapBackground = "bg_map";
    public const string Splash = "splash";
    public const string GrayBubble = "gray_bubble";       // locked level button
    public static string LevelOutline(int difficultyIndex) => "level_outline_" + difficultyIndex;
    public static string Reborn(int difficulty) => "reborn_" + difficulty;
    public const string PopParticle = "particle";         // soft round particle, tinted
    public const string Star = "star";
    public const string StarEmpty = "star_empty";
    public const string Coin = "coin";
    public const string Panel = "ui_panel";               // rounded window panel with shadow
    public const string PanelDark = "ui_panel_dark";
    /// <summary>The dark panel with a face that hides what is under it: bars over the map or the board, and covers.</summary>
    public const string PanelDarkSolid = "ui_panel_dark_solid";
    public const string ButtonGreen = "ui_button_green";
    public const string ButtonBlue = "ui_button_blue";
    public const string ButtonRed = "ui_button_red";
    public const string ButtonYellow = "ui_button_yellow";
    public const string ButtonRound = "ui_button_round";
    public const string Bar = "ui_bar";                   // gauge background
    public const string BarFill = "ui_bar_fill";          // gauge fill
    public const string White = "white";                  // 1x1 white, tinted (fades, masks)
    public const string Shooter = "shooter";              // the shooter's base
    public const string Lock = "lock";
    public const string Gift = "gift";
    public const string Cloud = "map_cloud";
    public const string Hand = "hand";
    public const string Gear = "gear";                    // white cog (settings)
    public const string SwitchOn = "ui_switch_on";        // settings switch, knob right
    public const string SwitchOff = "ui_switch_off";
    public const string Check = "check";                  // white tick
    public static string Symbol(int colour) => "symbol_" + colour; // colour-blind mark of a bubble colour
    // Timed rewards and daily missions
    public const string WheelDisc = "wheel_disc";         // eight sectors, sector 0 centred at the top, then clockwise
    public const string WheelPointer = "wheel_pointer";
    public const string WheelHub = "wheel_hub";
    public const string CalendarIcon = "icon_calendar";
    public const string WheelIcon = "icon_wheel";
    public const string VideoIcon = "icon_video";
    public const string MissionIcon = "icon_mission";
    public const string CheckBadge = "check_badge";      // green round badge with a tick (collected, cleared)
    public const string Glow = "glow";
    public const string ClockIcon = "icon_clock";
    // Chapters' scenery (themes 0..7) and effects
    public static string MapGround(int theme) => "map_ground_" + theme;          // a chapter's ground, opaque
    public static string MapDecor(int theme, int k) => "map_decor_" + theme + "_" + k; // standing on the bottom of its box
    public static string PlayBackground(int theme) => "bg_play_" + theme;
    public const string GroundEdge = "map_ground_edge";   // white wavy edge, tinted with a chapter's ground
    public const string PathSegment = "map_path";         // a stretch of trail, white, tinted per chapter
    public const string ChapterSign = "map_sign";         // wooden board, nine-slice
    public const string Sparkle = "sparkle";              // four-pointed glint
    public const string Confetti = "confetti";            // white strip, tinted
    public const string LauncherBarrel = "launcher_barrel"; // the shooter's barrel, pointing up from the middle of its box
    public const string LauncherTube = "launcher_tube"; // the barrel's tube alone, turning about the middle of its foot
    public const string LauncherHub = "launcher_hub"; // the barrel's hub ring alone
}
