/*
 * Builds and runs the sign-in dialog, the achievement list and the leaderboard that
 * LocalGameServices shows inside the game. GameSceneBuilder creates the objects once, fills the
 * screens' fields and gives LocalGameServices three callbacks: one asks the sign-in question, the
 * other two open a list. PlatformScreen holds what both lists share; its Open ends in Refresh,
 * which the subclasses extend to write current texts and data into rows made beforehand.
 * SignInDialog keeps the caller's callback until a button answers it. MirroredLayout flips a
 * finished panel for right-to-left languages, so it is created after the panel's children.
 */
using System.Globalization;
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Scenes;

/// <summary>
/// The game services' own screens, drawn in the game: the sign-in dialog, the achievement screen and the
/// leaderboard screen. They sit above the game's windows, and the game's back key does not see them.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>Which text rows name each platform achievement: its number, title, description, goal and picture.</summary>
    public static readonly (int number, int titleRow, int descRow, int goal, string icon)[] AchievementTexts =
    {
        (1, 600, 625, 5, SpriteIds.Star), (2, 601, 625, 10, SpriteIds.Star), (4, 602, 625, 50, SpriteIds.Star),
        (5, 603, 625, 100, SpriteIds.Star), (7, 604, 625, 300, SpriteIds.Star), (9, 605, 625, 500, SpriteIds.Star),
        (14, 606, 625, 1000, SpriteIds.Star),
        (99, 607, 626, 10, SpriteIds.SpecialBall(0)), (100, 608, 626, 30, SpriteIds.SpecialBall(0)), (101, 609, 626, 50, SpriteIds.SpecialBall(0)),
        (102, 610, 626, 100, SpriteIds.SpecialBall(0)), (103, 611, 626, 500, SpriteIds.SpecialBall(0)), (104, 612, 626, 1000, SpriteIds.SpecialBall(0)),
        (107, 613, 627, 10, SpriteIds.SpecialBall(3)), (108, 614, 627, 30, SpriteIds.SpecialBall(3)), (109, 615, 627, 50, SpriteIds.SpecialBall(3)),
        (110, 616, 627, 100, SpriteIds.SpecialBall(3)), (111, 617, 627, 500, SpriteIds.SpecialBall(3)), (112, 618, 627, 1000, SpriteIds.SpecialBall(3)),
        (136, 619, 628, 100, SpriteIds.Coin), (137, 620, 628, 500, SpriteIds.Coin), (138, 621, 628, 1000, SpriteIds.Coin),
        (139, 622, 628, 2000, SpriteIds.Coin), (140, 623, 628, 3000, SpriteIds.Coin), (141, 624, 628, 5000, SpriteIds.Coin),
    };

    // Rows of the screens' own texts.
    public const int RowAchievements = 629, RowLeaderboard = 630, RowUnlockedCount = 631, RowUnlockedOn = 632, RowLocked = 633,
        RowSignedInAs = 634, RowNotSignedIn = 635, RowSignIn = 636, RowSignOut = 637, RowBestScore = 638, RowNoScores = 639,
        RowGameServices = 640, RowSignInAbout = 641, RowNotNow = 642, RowThisComputer = 643;

    private static readonly Color Paper = Color.FromHex(0xFFF8E7);
    private static readonly Color Muted = Color.FromHex(0x6E6589);

    /// <summary>
    /// Does nothing unless the context's game services are the local kind, since only those have
    /// the callbacks set here. The dialog is built first because both screens are given a reference
    /// to it.
    /// </summary>
    private static void BuildGameServicesScreens(Scene scene, SceneObject canvas, GameManager gm, UIManager ui, GooglePlayManager gp, GameContext ctx)
    {
        if (ctx.Services.GameServices is not LocalGameServices local) return;
        var signIn = BuildSignInDialog(scene, canvas, ui, local);
        var achievements = BuildAchievementScreen(scene, canvas, gm, ui, gp, local);
        var leaderboard = BuildLeaderboardScreen(scene, canvas, gm, ui, gp, local);
        local.SignInPrompt = signIn.Ask;
        achievements.dialog = signIn;
        leaderboard.dialog = signIn;
        // The other screen is closed first, so at most one of the two is open. Close returns at
        // once on a screen that is not open, so neither callback has to check.
        local.AchievementsScreen = () => { leaderboard.Close(); achievements.Open(); };
        local.LeaderboardScreen = () => { achievements.Close(); leaderboard.Open(); };
    }

    private static SignInDialog BuildSignInDialog(Scene scene, SceneObject canvas, UIManager ui, LocalGameServices local)
    {
        // Window supplies the root, which is switched on and off, and the panel, which slides in.
        // The panel must have a child called Title, as the lookup below has no fallback.
        var (window, panel) = Window(scene, canvas, "GameServicesSignIn", RowGameServices, new Vector2(880, 900), SpriteIds.ButtonGreen);
        var dialog = window.AddComponent<SignInDialog>();
        dialog.ui = ui;
        dialog.panel = panel;
        dialog.title = panel.FindChild("Title")!.GetComponent<TextLabel>()!;
        Avatar(scene, panel, local.PlayerName, Ui.Center, new Vector2(0, 235), 170);
        dialog.name = Ui.Text(scene, "SignInName", panel, local.PlayerName, 54, Ui.Center, new Vector2(0, 110), new Vector2(760, 80), Ink, TextAlign.Center, true);
        dialog.about = Ui.Text(scene, "SignInAbout", panel, "", 40, Ui.Center, new Vector2(0, -25), new Vector2(760, 170), Muted);
        dialog.about.wrapWidth = 740;
        // The label is a single space because Ui.Button makes no label for an empty string, and
        // Ask later finds this one by its name to write the real text.
        dialog.accept = Ui.Button(scene, "SignInAcceptButton", panel, SpriteIds.ButtonGreen, " ", Ui.Center, new Vector2(0, -195), new Vector2(520, 140), () => dialog.Answer(true), 52);
        dialog.cancel = Ui.Button(scene, "SignInCancelButton", panel, SpriteIds.ButtonBlue, " ", Ui.Center, new Vector2(0, -325), new Vector2(420, 100), () => dialog.Answer(false), 44);
        dialog.playerName = local.PlayerName;
        // The key is the window name that Ask passes to OpenWindow, so the two must stay equal.
        // Cancel answers false, which makes leaving this way a refusal.
        ui.backButtons["sign_in"] = dialog.cancel;
        return dialog;
    }

    /// <summary>A round badge with the player's initial.</summary>
    private static void Avatar(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 at, float size)
    {
        var badge = Ui.Rect(scene, "Avatar", parent, anchor, at, new Vector2(size, size));
        Ui.Image(badge, SpriteIds.Ball(4));
        // "mia" gives "M", and an empty name gives "?" instead of failing on name[0]. The letter's
        // font size is half the badge: 85 on the dialog's 170, 55 on the strip's 110.
        string initial = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
        var t = Ui.Text(scene, "Initial", badge, initial, size * 0.5f, Ui.Center, new Vector2(0, 4), new Vector2(size, size), Color.white, TextAlign.Center, true, Ink);
        t.display = true;
    }

    /// <summary>
    /// Creates one row per entry of the manager's id map and leaves the texts empty;
    /// AchievementScreen.Refresh fills them by row index. The rows are not rebuilt later, so the
    /// map must be complete when this runs.
    /// </summary>
    private static AchievementScreen BuildAchievementScreen(Scene scene, SceneObject canvas, GameManager gm, UIManager ui, GooglePlayManager gp, LocalGameServices local)
    {
        var frame = ScreenFrame(scene, canvas, "AchievementScreen", RowAchievements, SpriteIds.ButtonYellow, local.PlayerName);
        var screen = frame.root.AddComponent<AchievementScreen>();
        screen.ui = ui;
        screen.services = local;
        screen.idMap = gp.idMap;
        screen.panel = frame.panel;
        screen.title = frame.title;
        screen.player = frame.player;
        screen.message = frame.message;
        // Gives the manager a message label before any screen has been opened; from then on each
        // screen's onOpen replaces it with its own.
        gp._messageText = frame.message;
        screen.count = Ui.Text(scene, "AchievementCount", frame.panel, "", 38, new Vector2(0.5f, 1f), new Vector2(-140, -345), new Vector2(560, 60), Ink, TextAlign.Left, true);
        var bar = Ui.Rect(scene, "AchievementBar", frame.panel, new Vector2(0.5f, 1f), new Vector2(250, -345), new Vector2(300, 34));
        Ui.Image(bar, SpriteIds.Bar);
        var fill = Ui.Stretch(scene, "Fill", bar);
        screen.bar = Ui.Image(fill, SpriteIds.BarFill, Gold);

        var content = ListView(scene, frame.panel, "AchievementList", out screen.scroll);
        var entries = gp.idMap.Entries;
        const float rowHeight = 168;
        // Ten entries give 10 * 168 + 16 = 1696, the 16 being 8 above the first row and 8 below
        // the last. An empty map still gets the height of one row.
        content.GetComponent<RectTransform>()!.SizeDelta = new Vector2(880, Math.Max(1, entries.Count) * rowHeight + 16);
        screen.rows = new AchievementRow[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            // Rows hang from the content's top, and y is the row's centre: row 0 is at -92 and row
            // 1 at -260. Each is 154 high, which leaves a gap of 14.
            var row = Ui.Rect(scene, "Achievement" + i, content, new Vector2(0.5f, 1f), new Vector2(0, -8 - rowHeight * i - rowHeight / 2), new Vector2(860, rowHeight - 14));
            var r = new AchievementRow { number = entries[i].number, id = entries[i].id };
            r.back = Ui.Image(row, SpriteIds.Panel, Paper);
            var iconBox = Ui.Rect(scene, "Icon", row, new Vector2(0f, 0.5f), new Vector2(82, 0), new Vector2(116, 116));
            r.iconBack = Ui.Image(iconBox, SpriteIds.Ball(4));
            var icon = Ui.Rect(scene, "Picture", iconBox, Ui.Center, Vector2.Zero, new Vector2(86, 86));
            r.icon = Ui.Image(icon, SpriteIds.Star);
            r.lockIcon = Ui.Rect(scene, "Lock", iconBox, Ui.Center, new Vector2(34, -34), new Vector2(54, 54));
            Ui.Image(r.lockIcon, SpriteIds.Lock);
            r.title = Ui.Text(scene, "Title", row, "", 42, new Vector2(0f, 0.5f), new Vector2(400, 26), new Vector2(440, 58), Ink, TextAlign.Left, true);
            r.about = Ui.Text(scene, "About", row, "", 32, new Vector2(0f, 0.5f), new Vector2(400, -28), new Vector2(440, 50), Muted, TextAlign.Left);
            r.state = Ui.Text(scene, "State", row, "", 30, new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(200, 110), Muted, TextAlign.Center, true);
            r.state.wrapWidth = 190;
            r.title.wrapWidth = 0;
            screen.rows[i] = r;
        }

        screen.otherScreen = ScreenButton(scene, frame.panel, "OnGooglePlayGamesLeaderBoardUIButton", SpriteIds.ButtonBlue, new Vector2(-200, 0), gp.OnGooglePlayGamesLeaderBoardUI);
        SignInOutButtons(scene, frame.panel, gp, screen);
        var achievementsClose = Close(scene, frame.panel, "AchievementScreenCloseButton", screen.Close);
        screen.closeButton = achievementsClose.GameObject;
        // Open passes this name to OpenWindow, and the same string is the key in backButtons on
        // the next line; change both together.
        screen.windowName = "achievements";
        ui.backButtons["achievements"] = achievementsClose;
        // A change of sign-in redraws the screen only while it is open. A closed one needs
        // nothing, because Open refreshes it anyway.
        gp.SignedInChanged += screen.RefreshIfOpen;
        return screen;
    }

    /// <summary>
    /// Makes the full pool of MaxRows rows up front, since the number of cleared levels changes
    /// during play. LeaderboardScreen.Refresh then only switches rows on or off and fills them.
    /// </summary>
    private static LeaderboardScreen BuildLeaderboardScreen(Scene scene, SceneObject canvas, GameManager gm, UIManager ui, GooglePlayManager gp, LocalGameServices local)
    {
        var frame = ScreenFrame(scene, canvas, "LeaderboardScreen", RowLeaderboard, SpriteIds.ButtonBlue, local.PlayerName);
        var screen = frame.root.AddComponent<LeaderboardScreen>();
        screen.ui = ui;
        screen.services = local;
        screen.store = gm.store;
        screen.levelCount = () => gm.levelCount;
        screen.panel = frame.panel;
        screen.title = frame.title;
        screen.player = frame.player;
        screen.message = frame.message;
        screen.subtitle = Ui.Text(scene, "LeaderboardSubtitle", frame.panel, "", 38, new Vector2(0.5f, 1f), new Vector2(0, -338), new Vector2(860, 60), Ink, TextAlign.Center, true);
        screen.levelHeader = Ui.Text(scene, "LeaderboardLevelHeader", frame.panel, "", 30, new Vector2(0.5f, 1f), new Vector2(-290, -398), new Vector2(300, 44), Muted, TextAlign.Left, true);
        screen.scoreHeader = Ui.Text(scene, "LeaderboardScoreHeader", frame.panel, "", 30, new Vector2(0.5f, 1f), new Vector2(260, -398), new Vector2(360, 44), Muted, TextAlign.Right, true);

        // The list is lower and shorter than the default to clear the column headers. The panel is
        // 1640 high, so the headers' lower edge is at 820 - 398 - 22 = 400 above its centre, and
        // the list's top is at -125 + 515 = 390. The default top would be 455.
        var content = ListView(scene, frame.panel, "LeaderboardList", out screen.scroll, -125, 1030);
        screen.content = content.GetComponent<RectTransform>()!;
        const float rowHeight = 128;
        // Refresh sizes the content from this value, so it has to be the same height the rows are
        // placed with here.
        screen.rowHeight = rowHeight;
        for (int i = 0; i < LeaderboardScreen.MaxRows; i++)
        {
            // The first row's centre is at -8 - 64 = -72 and the next at -200; at 116 high they
            // stand 12 apart.
            var row = Ui.Rect(scene, "Score" + i, content, new Vector2(0.5f, 1f), new Vector2(0, -8 - rowHeight * i - rowHeight / 2), new Vector2(860, rowHeight - 12));
            var r = new LeaderboardRow { root = row };
            r.back = Ui.Image(row, SpriteIds.Panel, Paper);
            var rank = Ui.Rect(scene, "Badge", row, new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(96, 96));
            r.badge = Ui.Image(rank, SpriteIds.Ball(0));
            r.level = Ui.Text(scene, "Number", rank, "", 40, Ui.Center, new Vector2(0, 2), new Vector2(96, 96), Color.white, TextAlign.Center, true, Ink);
            r.stars = new FillImage[3];
            for (int k = 0; k < 3; k++)
            {
                var star = Ui.Rect(scene, "Star" + k, row, new Vector2(0f, 0.5f), new Vector2(200 + 66 * k, 0), new Vector2(60, 60));
                r.stars[k] = Ui.Image(star, SpriteIds.Star);
            }
            r.score = Ui.Text(scene, "Best", row, "", 46, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(260, 64), Color.FromHex(0xB07A00), TextAlign.Right, true);
            // Hidden until Refresh has a score for it, so no blank rows show.
            row.SetActive(false);
            screen.rows[i] = r;
        }
        screen.empty = Ui.Text(scene, "LeaderboardEmpty", frame.panel, "", 44, Ui.Center, new Vector2(0, 40), new Vector2(760, 300), Muted);
        screen.empty.wrapWidth = 740;

        screen.otherScreen = ScreenButton(scene, frame.panel, "OnGooglePlayGamesAchievementUIButton", SpriteIds.ButtonYellow, new Vector2(-200, 0), gp.OnGooglePlayGamesAchievementUI);
        SignInOutButtons(scene, frame.panel, gp, screen);
        var leaderboardClose = Close(scene, frame.panel, "LeaderboardScreenCloseButton", screen.Close);
        screen.closeButton = leaderboardClose.GameObject;
        screen.windowName = "leaderboard";
        ui.backButtons["leaderboard"] = leaderboardClose;
        gp.SignedInChanged += screen.RefreshIfOpen;
        return screen;
    }

    /// <summary>
    /// What ScreenFrame hands back, so that each builder can copy the references into its own
    /// screen's fields.
    /// </summary>
    private readonly record struct Frame(SceneObject root, SceneObject panel, TextLabel title, TextLabel player, TextLabel message);

    /// <summary>The frame both screens share: a tall panel, its ribbon and the player's strip.</summary>
    private static Frame ScreenFrame(Scene scene, SceneObject canvas, string name, int titleRow, string ribbon, string playerName)
    {
        var (root, panel) = Window(scene, canvas, name, titleRow, new Vector2(980, 1640), ribbon);
        panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -10);
        var title = panel.FindChild("Title")!.GetComponent<TextLabel>()!;
        var strip = Ui.Rect(scene, "PlayerStrip", panel, new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(880, 150));
        Ui.Image(strip, SpriteIds.PanelDark, new Color(1, 1, 1, 0.95f));
        Avatar(scene, strip, playerName, new Vector2(0f, 0.5f), new Vector2(85, 0), 110);
        var player = Ui.Text(scene, "PlayerName", strip, "", 40, new Vector2(0f, 0.5f), new Vector2(520, 18), new Vector2(680, 60), Color.white, TextAlign.Left, true);
        var message = Ui.Text(scene, "GameServicesMessage", strip, "", 30, new Vector2(0f, 0.5f), new Vector2(520, -34), new Vector2(680, 44), Color.FromHex(0xCFC6FF), TextAlign.Left);
        return new Frame(root, panel, title, player, message);
    }

    /// <summary>A clipped, vertically scrolling list in the middle of a screen; returns its content.</summary>
    private static SceneObject ListView(Scene scene, SceneObject panel, string name, out ScrollRect scroll, float y = -90, float height = 1090)
    {
        // The defaults suit the achievement screen; the leaderboard passes its own position and
        // height.
        var view = Ui.Rect(scene, name, panel, Ui.Center, new Vector2(0, y), new Vector2(900, height));
        Ui.Image(view, SpriteIds.White, new Color(0.16f, 0.1f, 0.3f, 0.08f)); // the scroll view itself takes the touches
        scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var contentObj = scene.CreateObject(name + "Content", view);
        contentObj.Layer = Layers.UI;
        var content = contentObj.AddComponent<RectTransform>();
        // Anchors and pivot at the top centre keep the top edge in place, so the list grows
        // downwards when its height is set. The 100 is only a starting height: the achievement
        // builder replaces it at once, the leaderboard at each Refresh.
        content.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(880, 100));
        scroll.content = content;
        return contentObj;
    }

    /// <summary>
    /// Only offset.X is used; the height above the panel's bottom is fixed at 110, level with the
    /// sign-in and sign-out buttons. Returns the label rather than the button, because Refresh has
    /// to write its text.
    /// </summary>
    private static TextLabel ScreenButton(Scene scene, SceneObject panel, string name, string sprite, Vector2 offset, Action action)
    {
        var b = Ui.Button(scene, name, panel, sprite, " ", new Vector2(0.5f, 0f), new Vector2(offset.X, 110), new Vector2(380, 120), action, 44);
        // Ui.Button names the label after the button plus "Label", and makes it only because the
        // text passed is a space and not empty.
        return b.GameObject.FindChild(name + "Label")!.GetComponent<TextLabel>()!;
    }

    /// <summary>
    /// Both buttons are put on the same spot, and PlatformScreen.Refresh shows one or the other
    /// depending on whether the player is signed in. Each screen gets its own pair.
    /// </summary>
    private static void SignInOutButtons(Scene scene, SceneObject panel, GooglePlayManager gp, PlatformScreen screen)
    {
        var signIn = Ui.Button(scene, "GPGSLogInOutButton0", panel, SpriteIds.ButtonGreen, " ", new Vector2(0.5f, 0f), new Vector2(200, 110), new Vector2(380, 120), gp.GooglePlayReActive, 44);
        var signOut = Ui.Button(scene, "GPGSLogInOutButton1", panel, SpriteIds.ButtonRed, " ", new Vector2(0.5f, 0f), new Vector2(200, 110), new Vector2(380, 120), gp.OnGooglePlayLogoutButtonClick, 44);
        screen.signInButton = signIn.GameObject;
        screen.signOutButton = signOut.GameObject;
        screen.signInLabel = signIn.GameObject.FindChild("GPGSLogInOutButton0Label")!.GetComponent<TextLabel>()!;
        screen.signOutLabel = signOut.GameObject.FindChild("GPGSLogInOutButton1Label")!.GetComponent<TextLabel>()!;
        // Either screen's pair is the manager's pair while that screen is in front.
        screen.onOpen = () =>
        {
            gp.GPGSLogInOutButton[0] = signIn.GameObject;
            gp.GPGSLogInOutButton[1] = signOut.GameObject;
            // The manager's messages must land on the screen in front, so its label is switched
            // together with the buttons.
            gp._messageText = screen.message;
        };
    }
}

/// <summary>One of the game services' screens: opened over everything, closed by its button or the back key.</summary>
public abstract class PlatformScreen : Behaviour
{
    /// <summary>
    /// The builder fills these fields before the first Open. Those declared nullable are checked
    /// before use in Refresh; the others are used directly.
    /// </summary>
    public UIManager ui = null!;
    public LocalGameServices services = null!;
    public SceneObject panel = null!;
    public TextLabel title = null!, player = null!, message = null!;
    public SceneObject? signInButton, signOutButton, closeButton;
    public TextLabel? signInLabel, signOutLabel;
    public TextLabel otherScreen = null!;
    public ScrollRect scroll = null!;
    /// <summary>
    /// Runs first in Open, so the manager already refers to this screen's buttons and message when
    /// the rest of the opening happens.
    /// </summary>
    public Action? onOpen;
    public SignInDialog? dialog;

    /// <summary>The window name the back key sees while this screen is in front.</summary>
    public string windowName = "";
    /// <summary>
    /// Set by Open and cleared by Close. It lets Close ignore a second call and RefreshIfOpen skip
    /// a hidden screen.
    /// </summary>
    private bool open;

    public bool IsOpen => open;

    /// <summary>
    /// Refresh comes last, after the object is active. Calling Open on a screen that is already
    /// open runs it all again, which brings the screen to the front and its list to the top.
    /// </summary>
    public void Open()
    {
        onOpen?.Invoke();
        open = true;
        // Over every window, whichever was built later.
        GameObject.SetAsLastSibling();
        GameObject.SetActive(true);
        ui.SlideIn(panel);
        ui.OpenWindow(windowName);
        Refresh();
    }

    /// <summary>Hidden, it leaves the window stack, and the window under it is in front again.</summary>
    public void Close()
    {
        if (!open) return;
        open = false;
        GameObject.SetActive(false);
    }

    public void RefreshIfOpen() { if (open) Refresh(); }

    /// <summary>
    /// Writes the parts both screens share, taking each text anew from the table so that a changed
    /// language shows. Overrides call this first and then fill in their own data.
    /// </summary>
    protected virtual void Refresh()
    {
        bool signedIn = services.Authenticated;
        player.text = signedIn ? Format(ui.Text(GameSceneBuilder.RowSignedInAs), services.PlayerName) : ui.Text(GameSceneBuilder.RowNotSignedIn);
        signInButton?.SetActive(!signedIn);
        signOutButton?.SetActive(signedIn);
        if (signInLabel != null) signInLabel.text = ui.Text(GameSceneBuilder.RowSignIn);
        if (signOutLabel != null) signOutLabel.text = ui.Text(GameSceneBuilder.RowSignOut);
        // Any leftover scrolling is stopped before the list goes back to its top; otherwise it
        // could carry the list away again. This also happens when a sign-in change refreshes an
        // open screen.
        scroll.StopMovement();
        scroll.content!.AnchoredPosition = Vector2.Zero;
        // Built once, after every row exists; the language may have changed since the last opening.
        layout ??= new MirroredLayout(panel);
        // Without a language manager the comparison is false and the layout stays left to right.
        // Apply returns at once if the direction has not changed.
        layout.Apply(ui.languageManager?.RightToLeft == true);
    }

    /// <summary>
    /// Created on the first Refresh and kept, because it remembers the unmirrored positions.
    /// Objects added to the panel after that would not be mirrored.
    /// </summary>
    private MirroredLayout? layout;

    /// <summary>Puts a value into a text's "{0}" (the number or name goes where each language wants it).</summary>
    public static string Format(string text, string value) => text.Replace("{0}", value, StringComparison.Ordinal);
}

/// <summary>
/// One line of the achievement list. The number finds its texts and picture in AchievementTexts,
/// the id finds its unlock time in the services; the rest are the parts Refresh repaints.
/// </summary>
public sealed class AchievementRow
{
    public int number;
    public string id = "";
    public FillImage back = null!, iconBack = null!, icon = null!;
    public SceneObject lockIcon = null!;
    public TextLabel title = null!, about = null!, state = null!;
}

/// <summary>The platform's achievements with their locked and unlocked looks and the dates they were unlocked.</summary>
public sealed class AchievementScreen : PlatformScreen
{
    public AchievementIdMap idMap = new();
    public AchievementRow[] rows = Array.Empty<AchievementRow>();
    public TextLabel count = null!;
    public FillImage bar = null!;

    private static readonly Color Unlocked = Color.FromHex(0xFFF1C2);
    private static readonly Color Locked = Color.FromHex(0xE4E1EE);

    /// <summary>
    /// Repaints every row from the services' unlocked table, counting as it goes, then writes the
    /// total and the bar. Rows keep the order of the id map whether locked or not.
    /// </summary>
    protected override void Refresh()
    {
        base.Refresh();
        otherScreen.text = ui.Text(GameSceneBuilder.RowLeaderboard);
        int unlocked = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // When the id is missing, when holds only its default value, so it is read below only
            // if done is true.
            bool done = services.Unlocked.TryGetValue(r.id, out var when);
            if (done) unlocked++;
            // A miss gives -1. Number 99, for example, finds title row 607, description row 626
            // and goal 10.
            int k = Array.FindIndex(GameSceneBuilder.AchievementTexts, a => a.number == r.number);
            if (k >= 0)
            {
                var a = GameSceneBuilder.AchievementTexts[k];
                r.title.text = ui.Text(a.titleRow);
                // The invariant culture groups digits the same way in every language: a goal of
                // 1000 reads "1,000".
                r.about.text = Format(ui.Text(a.descRow), a.goal.ToString("N0", CultureInfo.InvariantCulture));
                r.icon.sprite = new Sprite(a.icon);
            }
            else
            {
                // A number without texts still gets a usable row, such as "#12" with no
                // description, and keeps the star picture it was built with.
                r.title.text = "#" + r.number.ToString(CultureInfo.InvariantCulture);
                r.about.text = "";
            }
            r.back.color = done ? Unlocked : Locked;
            r.iconBack.sprite = new Sprite(done ? SpriteIds.Ball(4) : SpriteIds.GrayBubble);
            r.icon.color = done ? Color.white : new Color(0.35f, 0.35f, 0.42f, 0.8f);
            r.lockIcon.SetActive(!done);
            r.title.color = done ? Color.FromHex(0x2A1B4A) : Color.FromHex(0x6E6589);
            r.state.text = done ? Format(ui.Text(GameSceneBuilder.RowUnlockedOn), when.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) : ui.Text(GameSceneBuilder.RowLocked);
            r.state.color = done ? Color.FromHex(0x2E8B3E) : Color.FromHex(0x8E8AA0);
        }
        // The text carries two places: "{0}" takes the unlocked count and "{1}" the number of
        // rows. Unlocked ids that have no row are not counted, so the first cannot exceed the
        // second.
        count.text = ui.Text(GameSceneBuilder.RowUnlockedCount).Replace("{0}", unlocked.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", rows.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // With no rows the division would be 0/0, which is not a number, so the bar is set empty.
        // Five of 25 gives 0.2.
        bar.fillAmount = rows.Length == 0 ? 0f : unlocked / (float)rows.Length;
    }
}

/// <summary>
/// One pooled line of the leaderboard. Refresh switches root on or off, and the other parts are
/// written only while it is shown.
/// </summary>
public sealed class LeaderboardRow
{
    public SceneObject root = null!;
    public FillImage back = null!;
    public TextLabel level = null!, score = null!;
    public FillImage badge = null!;
    public FillImage[] stars = null!;
}

/// <summary>This machine's best score of every level the signed-in player has cleared, with its stars.</summary>
public sealed class LeaderboardScreen : PlatformScreen
{
    /// <summary>
    /// Size of the pool and the limit of the list. Levels are sorted upwards, so with more scores
    /// than this the highest levels are left out.
    /// </summary>
    public const int MaxRows = 200;
    /// <summary>
    /// Starts as empty slots that the builder must fill completely, because Refresh touches each of
    /// them, including those it hides.
    /// </summary>
    public LeaderboardRow[] rows = new LeaderboardRow[MaxRows];
    public RectTransform content = null!;
    public float rowHeight;
    public TextLabel subtitle = null!, empty = null!, levelHeader = null!, scoreHeader = null!;
    public ISavedStore store = null!;
    public Func<int> levelCount = () => 0;

    /// <summary>
    /// Collects the level scores, sorts them by level number and not by score, then pours them into
    /// the pooled rows.
    /// </summary>
    protected override void Refresh()
    {
        base.Refresh();
        otherScreen.text = ui.Text(GameSceneBuilder.RowAchievements);
        subtitle.text = ui.Text(GameSceneBuilder.RowThisComputer);
        levelHeader.text = ui.Text(5).TrimEnd();
        scoreHeader.text = ui.Text(GameSceneBuilder.RowBestScore);
        // Only keys made of "level_" and plain digits count: "level_12" gives 12, read from
        // position 6, the prefix's length. NumberStyles.None refuses signs and spaces, so
        // "level_-3" is passed over, as is any other kind of key.
        var levels = new List<(int level, long score)>();
        foreach (var kv in services.BestScores)
            if (kv.Key.StartsWith("level_", StringComparison.Ordinal) && int.TryParse(kv.Key.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                levels.Add((n, kv.Value));
        levels.Sort((a, b) => a.level.CompareTo(b.level));
        int shown = Math.Min(levels.Count, MaxRows);
        for (int i = 0; i < MaxRows; i++)
        {
            var r = rows[i];
            // A row past the end is hidden and skipped; its old texts stay in it unseen until it
            // is used again.
            r.root.SetActive(i < shown);
            if (i >= shown) continue;
            var (level, score) = levels[i];
            r.level.text = level.ToString(CultureInfo.InvariantCulture);
            // The six bubble colours repeat along the levels: level 1 has colour 0, level 6 has
            // colour 5 and level 7 has colour 0 again.
            r.badge.sprite = new Sprite(SpriteIds.Ball((level - 1) % 6));
            r.score.text = score.ToString("N0", CultureInfo.InvariantCulture);
            // Stars come from the saved store, not from the services, and a level without an entry
            // counts as 0. A value of 2 gives two full stars and an empty one.
            int stars = store.GetInt("CLEAR_STAR_COUNT_" + level.ToString(CultureInfo.InvariantCulture), 0);
            for (int k = 0; k < 3; k++) r.stars[k].sprite = new Sprite(k < stars ? SpriteIds.Star : SpriteIds.StarEmpty);
        }
        // Three scores give 3 * 128 + 16 = 400. With none, the height of one row remains while the
        // "no scores" text is shown.
        content.SizeDelta = new Vector2(880, Math.Max(1, shown) * rowHeight + 16);
        empty.GameObject.SetActive(shown == 0);
        empty.text = ui.Text(GameSceneBuilder.RowNoScores);
    }
}

/// <summary>The platform's sign-in question: the local player signs in or not.</summary>
public sealed class SignInDialog : Behaviour
{
    public UIManager ui = null!;
    public SceneObject panel = null!;
    public TextLabel title = null!, name = null!, about = null!;
    public Button accept = null!, cancel = null!;
    public string playerName = "";
    /// <summary>
    /// The callback of the question now on screen, or null when none is waiting; IsAsking reads it.
    /// </summary>
    private Action<bool>? answer;
    public bool IsAsking => answer != null;

    /// <summary>
    /// Shows the question and returns at once; the result arrives later through done, when Answer
    /// runs. The texts are fetched on each call, so they follow the current language.
    /// </summary>
    public void Ask(Action<bool> done)
    {
        answer = done;
        about.text = PlatformScreen.Format(ui.Text(GameSceneBuilder.RowSignInAbout), playerName);
        accept.GameObject.FindChild("SignInAcceptButtonLabel")!.GetComponent<TextLabel>()!.text = ui.Text(GameSceneBuilder.RowSignIn);
        cancel.GameObject.FindChild("SignInCancelButtonLabel")!.GetComponent<TextLabel>()!.text = ui.Text(GameSceneBuilder.RowNotNow);
        GameObject.SetAsLastSibling();
        GameObject.SetActive(true);
        ui.SlideIn(panel);
        ui.OpenWindow("sign_in");
    }

    public void Answer(bool ok)
    {
        // With no question waiting there is nobody to tell, so a second press during or after the
        // closing is ignored.
        if (answer == null) return;
        var done = answer;
        // Cleared and hidden before the callback runs, so the callback sees IsAsking as false and
        // can ask a new question without this call wiping it.
        answer = null;
        GameObject.SetActive(false);
        done(ok);
    }
}

/// <summary>
/// A screen's layout and its mirror image for languages read right to left: pictures, texts and buttons swap
/// sides and texts align to the right. The close button keeps its corner, as in the game's other windows.
/// </summary>
public sealed class MirroredLayout
{
    /// <summary>
    /// Positions and alignments as first built, left to right. Both directions are worked out from
    /// these, so repeated switching does not add up errors.
    /// </summary>
    private readonly List<(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position)> rects = new();
    private readonly List<(TextLabel label, TextAlign alignment)> labels = new();
    private bool mirrored;

    /// <summary>
    /// Starts from the root's children, so the panel itself is not moved. The layout must be
    /// unmirrored at this moment, since mirrored starts as false.
    /// </summary>
    public MirroredLayout(SceneObject root)
    {
        for (int i = 0; i < root.Children.Count; i++) Collect(root.Children[i]);
    }

    private void Collect(SceneObject o)
    {
        // Leaves out the close button together with its children.
        if (o.Name.EndsWith("CloseButton", StringComparison.Ordinal)) return;
        var r = o.GetComponent<RectTransform>();
        if (r != null) rects.Add((r, r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition));
        var t = o.GetComponent<TextLabel>();
        // Centred text looks the same either way, so only labels aligned to a side are remembered.
        if (t != null && t.alignment != TextAlign.Center) labels.Add((t, t.alignment));
        for (int i = 0; i < o.Children.Count; i++) Collect(o.Children[i]);
    }

    public void Apply(bool rightToLeft)
    {
        if (rightToLeft == mirrored) return;
        mirrored = rightToLeft;
        foreach (var (rect, aMin, aMax, pivot, pos) in rects)
        {
            // Going back restores the recorded x, anchors and pivot but keeps the present y and
            // size, because scrolling and Refresh change those on the list's content.
            if (!rightToLeft) { rect.Set(aMin, aMax, pivot, new Vector2(pos.X, rect.AnchoredPosition.Y), rect.SizeDelta); continue; }
            // An icon 82 right of the left edge (anchor 0) ends 82 left of the right edge (anchor
            // 1, x -82). The minimum and maximum trade places so that the minimum stays the
            // smaller: anchors 0.2 to 0.5 become 0.5 to 0.8.
            rect.Set(new Vector2(1 - aMax.X, aMin.Y), new Vector2(1 - aMin.X, aMax.Y), new Vector2(1 - pivot.X, pivot.Y),
                new Vector2(-pos.X, rect.AnchoredPosition.Y), rect.SizeDelta);
        }
        foreach (var (label, alignment) in labels)
            label.alignment = !rightToLeft ? alignment : alignment == TextAlign.Left ? TextAlign.Right : TextAlign.Left;
    }
}
