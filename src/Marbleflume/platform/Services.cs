namespace Marbleflume.Platform;

/// <summary>The rewarded-video network. It reports a finished video through `Rewarded`, on the game's main loop.</summary>
public interface IAdNetwork
{
    void Init(string appKey);
    bool IsRewardedVideoAvailable { get; }
    void ShowRewardedVideo(string placement);
    /// <summary>The app went to the background (true) or came back.</summary>
    void OnApplicationPause(bool paused);
    /// <summary>The network's own integration self-check; returns its diagnostic lines.</summary>
    IReadOnlyList<string> ValidateIntegration();
    event Action<string>? Rewarded;
    event Action? Closed;
    event Action? Opened;
    event Action? Started;
    event Action? Ended;
    event Action<bool>? AvailabilityChanged;
    event Action<int, string>? ShowFailed;
    event Action<string>? Clicked;
}

public interface IBrowser { void OpenUrl(string url); }

public interface IDeviceInfo
{
    string Model { get; }
    string OperatingSystem { get; }
    string AppVersion { get; }
    /// <summary>Two-letter region code, upper case ("KR", "DE", ...), or "" when unknown.</summary>
    string RegionCode { get; }
    string SystemLanguage { get; }
    string Platform { get; }
    /// <summary>The desktop asks programs to keep motion down (where the desktop says so at all).</summary>
    bool PrefersReducedMotion => false;
}

public interface IHaptics { void Light(); void Medium(); void Success(); }

public interface ISoundOutput
{
    void PlayEffect(string cue);
    void PlayMusic(string cue);
    void StopMusic();
    bool EffectsMuted { get; set; }
    bool MusicMuted { get; set; }
    /// <summary>The player's loudness of each channel, 0..1 of the slider; a mute wins over it.</summary>
    float EffectsVolume { get; set; }
    float MusicVolume { get; set; }
}

/// <summary>The loudness a volume slider's 0..1 gives: squared, so the slider's middle sounds like half as loud, not barely quieter.</summary>
public static class VolumeCurve
{
    public static float Gain(float slider) => Math.Clamp(slider, 0f, 1f) * Math.Clamp(slider, 0f, 1f);
}

/// <summary>The window's full-screen switch, where there is a window.</summary>
public interface IScreenMode
{
    bool CanSwitch { get; }
    bool Fullscreen { get; }
    void Toggle();
}

/// <summary>No window: nothing to switch.</summary>
public sealed class NoScreenMode : IScreenMode
{
    public bool CanSwitch => false;
    public bool Fullscreen => false;
    public void Toggle() { }
}

/// <summary>Every outside service the game talks to, in one bundle.</summary>
public sealed class ServiceSet
{
    public IAdNetwork Ads { get; init; } = new LocalAdNetwork();
    /// <summary>Where the local attribution, analytics and activation stand-ins write their events.</summary>
    public EventJournal Events { get; init; } = new();
    private IAttribution? attribution;
    private IAnalytics? analytics;
    private ISocialAppEvents? socialAppEvents;
    public IAttribution Attribution { get => attribution ??= new LocalAttribution(Events); init => attribution = value; }
    public IAnalytics Analytics { get => analytics ??= new LocalAnalytics(Events); init => analytics = value; }
    public ISocialAppEvents SocialAppEvents { get => socialAppEvents ??= new LocalSocialAppEvents(Events); init => socialAppEvents = value; }
    public IGameServices GameServices { get; init; } = new LocalGameServices();
    public INotificationDisplay NotificationDisplay { get; init; } = new LogNotificationDisplay();
    public IMailPackage Mail { get; init; } = new LogMailPackage();
    public IBrowser Browser { get; init; } = new LoggingBrowser();
    public IDeviceInfo Device { get; init; } = new LocalDevice();
    public IHaptics Haptics { get; init; } = new NoHaptics();
    public ISoundOutput Sound { get; init; } = new SilentSound();
    public IScreenMode ScreenMode { get; init; } = new NoScreenMode();
}

/// <summary>No network here: the local video is played by the game's own panel, which calls `Finish`.</summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public bool Initialized { get; private set; }
    public string? Playing { get; private set; }
    /// <summary>The app is in the background: a playing video holds its count.</summary>
    public bool Paused { get; private set; }
    public void Init(string appKey)
    {
        Initialized = true;
        Log.Debug("ad network started");
        AvailabilityChanged?.Invoke(true);
    }
    public bool IsRewardedVideoAvailable => Initialized;
    public void ShowRewardedVideo(string placement)
    {
        if (!Initialized) { ShowFailed?.Invoke(509, "No ads to show"); return; }
        Playing = placement;
        Opened?.Invoke();
        Started?.Invoke();
    }
    public void OnApplicationPause(bool paused) => Paused = paused;
    public IReadOnlyList<string> ValidateIntegration() => new[] { "local rewarded video: a five-second panel, no network" };
    public event Action<string>? Rewarded;
    public event Action? Closed;
    public event Action? Opened;
    public event Action? Started;
    public event Action? Ended;
    public event Action<bool>? AvailabilityChanged;
    public event Action<int, string>? ShowFailed;
#pragma warning disable CS0067 // nothing to click on a local panel
    public event Action<string>? Clicked;
#pragma warning restore CS0067
    /// <summary>The video ran to its end (true) or was closed early (false).</summary>
    public void Finish(bool watched)
    {
        var p = Playing;
        Playing = null;
        if (watched && p != null)
        {
            Ended?.Invoke();
            Rewarded?.Invoke(p);
        }
        Closed?.Invoke();
    }
}

public sealed class LoggingBrowser : IBrowser { public RecentList<string> Opened { get; } = new(); public void OpenUrl(string url) { Opened.Add(url); Log.Debug("open " + url); } }
/// <summary>No motor here: the patterns asked for are only recorded.</summary>
public sealed class NoHaptics : IHaptics
{
    public RecentList<string> Felt { get; } = new();
    public void Light() => Felt.Add("Light");
    public void Medium() => Felt.Add("Medium");
    public void Success() => Felt.Add("Success");
}

/// <summary>No speakers: records what would be heard, and what went into a muted channel.</summary>
public sealed class SilentSound : ISoundOutput
{
    /// <summary>Clips played while the effects channel was unmuted.</summary>
    public RecentList<string> Played { get; } = new();
    /// <summary>Clips played into the muted effects channel.</summary>
    public RecentList<string> PlayedMuted { get; } = new();
    /// <summary>The music track playing, or null.</summary>
    public string? Music { get; private set; }
    public void PlayEffect(string cue) => (EffectsMuted ? PlayedMuted : Played).Add(cue);
    public void PlayMusic(string cue) => Music = cue;
    public void StopMusic() => Music = null;
    public bool EffectsMuted { get; set; }
    public bool MusicMuted { get; set; }
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    /// <summary>What the mixer would multiply each channel by: 0 while muted, else the volume's gain.</summary>
    public float EffectsGain => EffectsMuted ? 0f : VolumeCurve.Gain(EffectsVolume);
    public float MusicGain => MusicMuted ? 0f : VolumeCurve.Gain(MusicVolume);
}

/// <summary>This machine's facts; the region comes from the OS locale unless a setting overrides it.</summary>
public sealed class LocalDevice : IDeviceInfo
{
    public string Model { get; init; } = Environment.MachineName;
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string AppVersion { get; init; } = typeof(LocalDevice).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public string RegionCode { get; init; } = DefaultRegion();
    // The whole tag ("zh-Hant-TW"): Chinese needs its script or region to pick a table column.
    public string SystemLanguage { get; init; } = DefaultLanguage(Environment.GetEnvironmentVariable, System.OperatingSystem.IsLinux());
    public bool PrefersReducedMotion { get; init; }
    public string Platform { get; init; } = System.OperatingSystem.IsMacOS() ? "OSXPlayer" : System.OperatingSystem.IsWindows() ? "WindowsPlayer" : "LinuxPlayer";

    /// <summary>
    /// The OS language as a tag ("ko-KR"): on Linux the first set of LC_ALL, LC_MESSAGES and LANG, as the C library
    /// reads them ("C" and "POSIX" name no language); elsewhere, or with none set, the UI culture.
    /// </summary>
    public static string DefaultLanguage(Func<string, string?> env, bool linux)
    {
        if (linux)
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var v = env(name);
                if (!string.IsNullOrEmpty(v)) return LocaleTag(v);
            }
        return System.Globalization.CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>"zh_TW.UTF-8" and "sr_RS@latin" as language tags ("zh-TW", "sr-RS"); "" for the C locale.</summary>
    public static string LocaleTag(string locale)
    {
        int cut = locale.IndexOfAny(new[] { '.', '@' });
        var tag = (cut >= 0 ? locale[..cut] : locale).Replace('_', '-');
        return tag is "C" or "POSIX" ? "" : tag;
    }

    public static string DefaultRegion()
    {
        var env = Environment.GetEnvironmentVariable("MARBLEFLUME_REGION");
        if (!string.IsNullOrEmpty(env)) return env.ToUpperInvariant();
        try
        {
            // An empty variable counts as unset, as the C library reads it.
            var lang = Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG") ?? "";
            // "ko_KR.UTF-8" -> "KR"
            int us = lang.IndexOf('_');
            if (us >= 0 && lang.Length >= us + 3) return lang.Substring(us + 1, 2).ToUpperInvariant();
            var name = System.Globalization.CultureInfo.CurrentCulture.Name;
            if (name.Length > 0) return new System.Globalization.RegionInfo(name).TwoLetterISORegionName;
        }
        catch (ArgumentException) { }
        return "";
    }
}
