/*
 * Creates the scene components for attribution, analytics, app events, achievements, reminders and
 * mail, and hands them what they need from the game context. BuildServices wires them by assigning
 * fields and stores each component on the game manager, which is how other code reaches them. It
 * ends by wrapping the click handlers of buttons found by name, so those buttons must already
 * stand in the scene with their handlers set. ReminderTexts outlives the build, because the push
 * manager's refresh callback holds it and asks it for texts by row number.
 */
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Scenes;

/// <summary>The outside services' objects: reporters, achievements, reminders and mail, and their wiring.</summary>
public static partial class GameSceneBuilder
{
    /// <summary>Text rows of the reminders: the evening ones, then the daily-reward ones.</summary>
    public static readonly int[] DinnerPushRows = { 644, 645 };
    /// <summary>
    /// Both arrays hold zero-based row indexes into the string table, so inserting a table row
    /// above them shifts which texts the reminders show.
    /// </summary>
    public static readonly int[] DailyRewardPushRows = { 646, 647 };

    private static void BuildServices(Scene scene, SceneObject canvas, GameManager gm, UIManager ui, GameContext ctx)
    {
        var services = ctx.Services;
        // The lambda reads ctx.Clock on each call, so its holders share one time source and get
        // the time of the call, not of the build.
        Func<DateTime> now = () => ctx.Clock.Now;
        services.Events.Clock = now;

        var af = scene.CreateObject("CAppsFlyerManager").AddComponent<CAppsFlyerManager>();
        af.m_oGameManager = gm;
        af.sdk = services.Attribution;
        af.store = ctx.Store;
        af.clock = now;
        af.m_oDevKey = ctx.Settings.AttributionDevKey;
        af.m_oAppID = ctx.Settings.StoreAppId;
        gm.appsFlyerManager = af;

        var flurry = scene.CreateObject("FlurryManager").AddComponent<FlurryManager>();
        flurry.gameManager = gm;
        flurry.sdk = services.Analytics;
        flurry.store = ctx.Store;
        flurry.clock = now;
        flurry.FLURRY_API_KEY = ctx.Settings.AnalyticsApiKey;
        gm.flurryManager = flurry;

        var fb = scene.CreateObject("FaceBookManager").AddComponent<FaceBookManager>();
        fb.gameManager = gm;
        fb.sdk = services.SocialAppEvents;
        fb.store = ctx.Store;
        fb.clock = now;
        gm.faceBookManager = fb;

        // Only the local implementation is given the clock; for another type the test fails and
        // nothing is set. Both managers below receive this same services object.
        if (services.GameServices is LocalGameServices local) local.Clock = now;
        var gp = scene.CreateObject("GooglePlayManager").AddComponent<GooglePlayManager>();
        gp._gameManager = gm;
        gp.services = services.GameServices;
        gp.store = ctx.Store;
        gp.idMap = AchievementIdMap.Parse(ctx.Resources.Load("GameServices"));
        gm.googlePlayManager = gp;

        var gc = scene.CreateObject("GameCenterControl").AddComponent<GameCenterControl>();
        gc._gameManager = gm;
        gc.services = services.GameServices;
        gc.store = ctx.Store;
        gm.gameCenterControl = gc;

        var push = scene.CreateObject("PushManager").AddComponent<PushManager>();
        push.notifications = new LocalNotificationCenter(ctx.Store, now, services.NotificationDisplay);
        // Its own stream of the run's seed: picking a reminder text never shifts the game's draws.
        push.random = new GameRandom(ctx.Random.Seed ^ 0x5055);
        push.clock = now;
        var reminders = new ReminderTexts(ui, gm, services.Device);
        // Assigning the callback loads no text. Each call looks the rows up again, so a language
        // change shows at the next refresh.
        push.refreshTexts = () =>
        {
            push.dinnerPushString = reminders.Texts(DinnerPushRows);
            push.dailyRewardPushString = reminders.Texts(DailyRewardPushRows);
        };
        gm.pushManager = push;

        var mail = scene.CreateObject("MailManager").AddComponent<MailManager>();
        var s = ctx.Settings;
        (mail.EmailAddress, mail.Password, mail.SmtpServer, mail.EnableSSL) = (s.SmtpAddress, s.SmtpPassword, s.SmtpHost, s.SmtpSsl);
        mail.supportAddress = s.SupportAddress;
        mail.mail = services.Mail;
        mail.device = services.Device;
        mail.store = ctx.Store;
        gm.mailManager = mail;

        BuildGameServicesScreens(scene, canvas, gm, ui, gp, ctx);
        // Must follow the code that sets these buttons' onClick: a handler assigned later would
        // replace the wrapper and drop the report.
        WireClickReports(scene, af);
    }

    /// <summary>The three click events: the buttons of the clear, move-more and fail windows, each with its name.</summary>
    private static void WireClickReports(Scene scene, CAppsFlyerManager af)
    {
        (string button, Action<string> report, string text)[] wiring =
        {
            ("ClearNextButton", af.ClickSceneClear, "next"),
            ("ClearRetryButton", af.ClickSceneClear, "retry"),
            ("ClearOKButton", af.ClickSceneClear, "ok"),
            ("MoveMoreBuyButton0", af.ClickSceneMoveMore, "buy"),
            ("MoveMoreBuyButton1", af.ClickSceneMoveMore, "buy"),
            ("MoveMoreBuyButton2", af.ClickSceneMoveMore, "buy"),
            ("MoveMoreBuyButton3", af.ClickSceneMoveMore, "buy"),
            ("RewardPlusBubbleButton", af.ClickSceneMoveMore, "video"),
            ("GiveUpButton", af.ClickSceneMoveMore, "give_up"),
            ("outOfShotsWindowBackButton", af.ClickSceneMoveMore, "close"),
            ("FailRetryButton", af.ClickSceneFailed, "retry"),
            ("FailCloseButton", af.ClickSceneFailed, "map"),
            ("failWindowBackButton", af.ClickSceneFailed, "close"),
        };
        foreach (var (name, report, text) in wiring)
        {
            // A button that is not found is skipped silently, so renaming one in its window ends
            // its report without an error.
            var button = scene.Find(name)?.GetComponent<Button>();
            if (button == null) continue;
            // The old handler is read out before the wrapper replaces it; reading button.onClick
            // inside the lambda would make the wrapper call itself without end.
            var action = button.onClick;
            // Reported first: "next" moves the level on.
            button.onClick = () => { report(text); action?.Invoke(); };
        }
    }

    /// <summary>
    /// Reminder texts in the player's language. The scheduler starts with the scene, before the language
    /// manager has read the table, so the first texts are read from the table directly.
    /// </summary>
    private sealed class ReminderTexts
    {
        private readonly UIManager ui;
        private readonly GameManager gm;
        private readonly IDeviceInfo device;
        /// <summary>
        /// Stays null until the fallback path first needs it, then is kept, so the table is read at
        /// most once per instance.
        /// </summary>
        private List<Dictionary<string, object>>? table;

        public ReminderTexts(UIManager ui, GameManager gm, IDeviceInfo device) { (this.ui, this.gm, this.device) = (ui, gm, device); }

        /// <summary>
        /// The result has one entry per row in the same order; a row the fallback cannot find gives
        /// an empty string instead of shortening the array.
        /// </summary>
        public string[] Texts(int[] rows)
        {
            var texts = new string[rows.Length];
            for (int i = 0; i < rows.Length; i++) texts[i] = Text(rows[i]);
            return texts;
        }

        private string Text(int row)
        {
            // Looked up on every call, so texts switch to the language manager as soon as it holds
            // data.
            var lang = ui.languageManager;
            if (lang != null && lang.data.Count > 0) return ui.Text(row);
            table ??= gm.csvReader.Read("StringData");
            int index = gm.store.GetInt("LANGUAGE", -1);
            // With no saved choice the index is -1; that, or a number past the last column, falls
            // back to the device's language instead of failing at Columns[index].
            if (index < 0 || index >= LanguageManager.Columns.Length) index = LanguageManager.IndexForSystemLanguage(device.SystemLanguage);
            // Row 647 needs a table of at least 648 rows; a shorter table, or a row lacking the
            // language's column, gives an empty string.
            return row < table.Count && table[row].TryGetValue(LanguageManager.Columns[index], out var v) ? v.ToString() ?? "" : "";
        }
    }
}
