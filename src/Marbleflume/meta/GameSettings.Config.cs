using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>The settings of the build from `config.toml`; an environment variable of the same setting wins over the file.</summary>
public sealed partial class GameSettings
{
    /// <summary>Why the config file was not used (its path, line and reason), or none.</summary>
    public ConfigException? ConfigProblem { get; init; }

    // File key, environment variable.
    private static readonly (string key, string env)[] TextKeys =
    {
        ("services.ad_app_key", "MARBLEFLUME_AD_APP_KEY"),
        ("services.attribution_dev_key", "MARBLEFLUME_ATTRIBUTION_DEV_KEY"),
        ("services.analytics_api_key", "MARBLEFLUME_ANALYTICS_API_KEY"),
        ("services.store_app_id", "MARBLEFLUME_STORE_APP_ID"),
        ("links.terms_ko", "MARBLEFLUME_TERMS_URL_KO"),
        ("links.terms_en", "MARBLEFLUME_TERMS_URL_EN"),
        ("links.privacy_ko", "MARBLEFLUME_PRIVACY_URL_KO"),
        ("links.privacy_en", "MARBLEFLUME_PRIVACY_URL_EN"),
        ("links.store", "MARBLEFLUME_STORE_URL"),
        ("links.developer", "MARBLEFLUME_DEVELOPER_URL"),
        ("support.address", "MARBLEFLUME_SUPPORT_ADDRESS"),
        ("support.smtp_host", "MARBLEFLUME_SMTP_HOST"),
        ("support.smtp_address", "MARBLEFLUME_SMTP_ADDRESS"),
    };

    private static readonly (string key, string env)[] SwitchKeys =
    {
        ("support.smtp_ssl", "MARBLEFLUME_SMTP_SSL"),
        ("debug.tools", "MARBLEFLUME_DEBUG_TOOLS"),
    };

    /// <summary>
    /// The settings from `config.toml` in the folder and the environment. Each line the game cannot use (broken TOML, a
    /// key it does not know, a value of the wrong kind) is named once in the log, with its line, and the rest of the file
    /// counts. The file itself is never changed by reading it.
    /// </summary>
    public static GameSettings Load(string folder)
    {
        var path = Path.Combine(folder, ConfigFile.FileName);
        var file = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<ConfigException>();
        var keys = new List<(string action, object value, int line)>();
        bool broken = false;
        if (Directory.Exists(path))
        {
            Log.Warning($"{path} is a folder, not a settings file; the game uses its default settings");
            broken = true;
        }
        else
        {
            try
            {
                if (File.Exists(path)) file = Read(path, keys, problems, out broken);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{path} cannot be read ({e.Message}); the game uses its default settings");
                broken = true;
            }
        }
        problems.Sort((x, y) => x.Line.CompareTo(y.Line));
        foreach (var p in problems) Log.Warning(p.Message + "; the rest of the file is used");
        string Text(string key, string env)
        {
            var fromEnv = Environment.GetEnvironmentVariable(env);
            return !string.IsNullOrEmpty(fromEnv) ? fromEnv : file.GetValueOrDefault(key, "");
        }
        bool Switch(string key, string env, bool fallback)
        {
            var v = Text(key, env);
            if (v.Length == 0) return fallback;
            return v is "1" or "true" or "True" or "TRUE";
        }
        var env = FromEnvironment();
        var (fileKeys, keysProblem) = ReadKeys(path, keys);
        return new GameSettings
        {
            ConfigPath = path,
            KeysFromFile = fileKeys,
            KeysProblem = keysProblem,
            AdAppKey = Text("services.ad_app_key", "MARBLEFLUME_AD_APP_KEY"),
            AttributionDevKey = Text("services.attribution_dev_key", "MARBLEFLUME_ATTRIBUTION_DEV_KEY"),
            AnalyticsApiKey = Text("services.analytics_api_key", "MARBLEFLUME_ANALYTICS_API_KEY"),
            StoreAppId = Text("services.store_app_id", "MARBLEFLUME_STORE_APP_ID"),
            TermsUrlKo = Text("links.terms_ko", "MARBLEFLUME_TERMS_URL_KO"),
            TermsUrlEn = Text("links.terms_en", "MARBLEFLUME_TERMS_URL_EN"),
            PrivacyUrlKo = Text("links.privacy_ko", "MARBLEFLUME_PRIVACY_URL_KO"),
            PrivacyUrlEn = Text("links.privacy_en", "MARBLEFLUME_PRIVACY_URL_EN"),
            StoreUrl = Text("links.store", "MARBLEFLUME_STORE_URL"),
            DeveloperUrl = Text("links.developer", "MARBLEFLUME_DEVELOPER_URL"),
            SupportAddress = Text("support.address", "MARBLEFLUME_SUPPORT_ADDRESS"),
            SmtpHost = Text("support.smtp_host", "MARBLEFLUME_SMTP_HOST"),
            SmtpAddress = Text("support.smtp_address", "MARBLEFLUME_SMTP_ADDRESS"),
            // A password is never read from a plain file; only the environment hands it to the SMTP login.
            SmtpPassword = env.SmtpPassword,
            SmtpSsl = Switch("support.smtp_ssl", "MARBLEFLUME_SMTP_SSL", true),
            DebugTools = Switch("debug.tools", "MARBLEFLUME_DEBUG_TOOLS", false),
            ConfigProblem = problems.Count > 0 ? problems[0] : null,
            ConfigBroken = broken,
        };
    }

    /// <summary>The file's TOML was broken (or it was no file): the game does not write into it.</summary>
    public bool ConfigBroken { get; init; }

    /// <summary>
    /// The file's values as texts, every key and kind checked against the settings this build knows; a key that fails
    /// is a problem and left out. A new setting is a row of <see cref="TextKeys"/> or <see cref="SwitchKeys"/>; a table
    /// of the player's own (like [keys]) is taken whole and checked by its reader.
    /// </summary>
    private static Dictionary<string, string> Read(string path, List<(string action, object value, int line)> keys, List<ConfigException> problems, out bool broken)
    {
        var contents = ConfigFile.Parse(File.ReadAllText(path), path);
        problems.AddRange(contents.Problems);
        broken = contents.SyntaxBroken;
        var known = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (k, _) in TextKeys) known[k] = false;
        foreach (var (k, _) in SwitchKeys) known[k] = true;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, (value, line)) in contents.Values)
        {
            if (key.StartsWith(KeysSection + ".", StringComparison.Ordinal)) { keys.Add((key[(KeysSection.Length + 1)..], value, line)); continue; }
            string? fault = null;
            if (key == "support.smtp_password")
                fault = "a password is not kept in a plain file: set MARBLEFLUME_SMTP_PASSWORD in the environment instead";
            else if (!known.TryGetValue(key, out bool isSwitch))
                fault = $"{key} is not a setting of this game";
            else if (isSwitch && value is not bool)
                fault = $"{key} takes true or false";
            else if (!isSwitch && value is not string)
                fault = $"{key} takes a text in quotes";
            if (fault != null) { problems.Add(new ConfigException(path, line, fault)); continue; }
            result[key] = value is bool b ? (b ? "true" : "false") : (string)value;
        }
        return result;
    }

    /// <summary>Writes the commented template when the folder has no config file yet; an existing file is never touched.</summary>
    public static void WriteTemplateIfMissing(string folder)
    {
        var path = Path.Combine(folder, ConfigFile.FileName);
        try
        {
            if (File.Exists(path)) return;
            Directory.CreateDirectory(folder);
            using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            using var w = new StreamWriter(f);
            w.Write(Template);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"no config template in {folder}: {e.Message}");
        }
    }

    public const string Template = """
        # Marbleflume: settings of this build.
        # Empty texts turn the matching feature off. An environment variable named in a comment
        # wins over the value here. A line the game cannot read is reported with its number and
        # the game then starts on its defaults, leaving this file as it is.

        [services]
        ad_app_key = ""            # rewarded videos (MARBLEFLUME_AD_APP_KEY)
        attribution_dev_key = ""   # attribution reports (MARBLEFLUME_ATTRIBUTION_DEV_KEY)
        analytics_api_key = ""     # analytics reports (MARBLEFLUME_ANALYTICS_API_KEY)
        store_app_id = ""          # the store's id of the game (MARBLEFLUME_STORE_APP_ID)

        [links]
        # Web pages opened from the settings window; only http and https addresses are opened.
        terms_ko = ""              # MARBLEFLUME_TERMS_URL_KO
        terms_en = ""              # MARBLEFLUME_TERMS_URL_EN
        privacy_ko = ""            # MARBLEFLUME_PRIVACY_URL_KO
        privacy_en = ""            # MARBLEFLUME_PRIVACY_URL_EN
        store = ""                 # rating page (MARBLEFLUME_STORE_URL)
        developer = ""             # more games (MARBLEFLUME_DEVELOPER_URL)

        [support]
        address = ""               # support mail address (MARBLEFLUME_SUPPORT_ADDRESS)
        smtp_host = ""             # direct sending: host[:port] (MARBLEFLUME_SMTP_HOST)
        smtp_address = ""          # the sending account (MARBLEFLUME_SMTP_ADDRESS)
        smtp_ssl = true            # MARBLEFLUME_SMTP_SSL
        # The SMTP password is read only from MARBLEFLUME_SMTP_PASSWORD, never from this file.

        [debug]
        tools = false              # the developers' test buttons in the settings window (MARBLEFLUME_DEBUG_TOOLS)

        [keys]
        # The keys of play; the settings window's Controls page writes this table when they change.
        # Up to two keys an action, as the keys read: letters, digits, Left, Right, Up, Down, Space,
        # Enter, Tab, Shift, Ctrl, Alt, PageUp, PageDown, Home, End, Delete, Backspace, F1, F2.
        # Escape always goes back as well.
        # aim_left = "Left, A"
        # aim_right = "Right, D"
        # fine_aim = "LeftShift"
        # fire = "Space, Enter"
        # swap = "Tab"
        # booster_1 = "1"
        # pause_back = "P"

        """;
}
