namespace Marbleflume.Meta;

/// <summary>
/// Settings of the build: service keys, addresses and the support mail. They come from the config file
/// or the environment, never from the code; empty values turn the matching feature off.
/// </summary>
public sealed partial class GameSettings
{
    public string AdAppKey { get; init; } = "";
    public string TermsUrlKo { get; init; } = "";
    public string TermsUrlEn { get; init; } = "";
    public string PrivacyUrlKo { get; init; } = "";
    public string PrivacyUrlEn { get; init; } = "";
    public string StoreUrl { get; init; } = "";
    public string DeveloperUrl { get; init; } = "";
    public string SupportAddress { get; init; } = "";
    public string AttributionDevKey { get; init; } = "";
    public string StoreAppId { get; init; } = "";
    public string AnalyticsApiKey { get; init; } = "";
    // Direct support mail through SMTP; the password is only ever handed to the SMTP login.
    public string SmtpHost { get; init; } = "";
    public string SmtpAddress { get; init; } = "";
    public string SmtpPassword { get; init; } = "";
    public bool SmtpSsl { get; init; } = true;
    /// <summary>Shows the developers' test buttons in the settings window.</summary>
    public bool DebugTools { get; init; }

    public static GameSettings FromEnvironment() => new()
    {
        AdAppKey = Env("MARBLEFLUME_AD_APP_KEY"),
        TermsUrlKo = Env("MARBLEFLUME_TERMS_URL_KO"),
        TermsUrlEn = Env("MARBLEFLUME_TERMS_URL_EN"),
        PrivacyUrlKo = Env("MARBLEFLUME_PRIVACY_URL_KO"),
        PrivacyUrlEn = Env("MARBLEFLUME_PRIVACY_URL_EN"),
        StoreUrl = Env("MARBLEFLUME_STORE_URL"),
        DeveloperUrl = Env("MARBLEFLUME_DEVELOPER_URL"),
        SupportAddress = Env("MARBLEFLUME_SUPPORT_ADDRESS"),
        AttributionDevKey = Env("MARBLEFLUME_ATTRIBUTION_DEV_KEY"),
        StoreAppId = Env("MARBLEFLUME_STORE_APP_ID"),
        AnalyticsApiKey = Env("MARBLEFLUME_ANALYTICS_API_KEY"),
        SmtpHost = Env("MARBLEFLUME_SMTP_HOST"),
        SmtpAddress = Env("MARBLEFLUME_SMTP_ADDRESS"),
        SmtpPassword = Env("MARBLEFLUME_SMTP_PASSWORD"),
        SmtpSsl = !string.Equals(Env("MARBLEFLUME_SMTP_SSL"), "false", StringComparison.OrdinalIgnoreCase) && Env("MARBLEFLUME_SMTP_SSL") != "0",
        DebugTools = Env("MARBLEFLUME_DEBUG_TOOLS") == "1",
    };

    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";
}

/// <summary>What the game asks of the program that runs it.</summary>
public interface IGameHost
{
    void Quit();
    void LoadScene(string name);
}
