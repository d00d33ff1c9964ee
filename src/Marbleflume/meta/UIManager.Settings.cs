using System.Collections;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>The settings: five stored switches, the rate window and the outside links.</summary>
public sealed partial class UIManager
{
    /// <summary>Local reminders on.</summary>
    public bool notificationOn = true;
    /// <summary>Music on (heard only while sound is on).</summary>
    public bool musicOn = true;
    /// <summary>Colour symbols on every bubble, for colour-blind players.</summary>
    public bool blindOn = true;

    // The on and off looks of each switch, in every place that shows it.
    public List<SceneObject> soundOnObject = new(), soundOffObject = new();
    public List<SceneObject> musicOnObject = new(), musicOffObject = new();
    public List<SceneObject> vibrationOnObject = new(), vibrationOffObject = new();
    public List<SceneObject> blindOnObject = new(), blindOffObject = new();
    public List<SceneObject> notificationOnObject = new(), notificationOffObject = new();

    public SceneObject? languageWindow, languageWindowPanel;
    public SceneObject? settingWindow, settingWindowPanel, rateWindow, rateWindowPanel, rateThanksPanel;

    /// <summary>Reads the stored switches and applies them: looks, sound channels, symbols, reminders.</summary>
    public void OptionSet()
    {
        var store = gameManager.store;
        soundOn = store.GetBool("SOUND_ON", true);
        Looks(soundOnObject, soundOffObject, soundOn);
        musicOn = store.GetBool("MUSIC_ON", true);
        Looks(musicOnObject, musicOffObject, musicOn);
        var sound = gameManager.services.Sound;
        // Sound off silences both channels; music off silences only the music.
        sound.EffectsMuted = !soundOn;
        sound.MusicMuted = !soundOn || !musicOn;

        vibrationOn = store.GetBool("VIBRATION_ON", true);
        Looks(vibrationOnObject, vibrationOffObject, vibrationOn);

        blindOn = store.GetBool("BLIND_ON", true);
        Looks(blindOnObject, blindOffObject, blindOn);
        Scene.ColourSymbols = blindOn;

        notificationOn = store.GetBool("NOTIFICATION_ON", true);
        Looks(notificationOnObject, notificationOffObject, notificationOn);
        // On schedules the evening reminder, off moves both reminders out of reach.
        gameManager.pushManager?.PushAgree(notificationOn);
        OptionsSet();
    }

    private static void Looks(List<SceneObject> on, List<SceneObject> off, bool isOn)
    {
        for (int i = 0; i < on.Count; i++) on[i].SetActive(isOn);
        for (int i = 0; i < off.Count; i++) off[i].SetActive(!isOn);
    }

    public void SoundOnOff() => Switch("SOUND_ON", vibrate: false);
    public void MusicOnOff() => Switch("MUSIC_ON", vibrate: false);
    public void VibrationOnOff() => Switch("VIBRATION_ON", vibrate: true);
    public void BlindOnOff() => Switch("BLIND_ON", vibrate: false);
    public void NotificationOnOff() => Switch("NOTIFICATION_ON", vibrate: false);

    /// <summary>Flips a stored switch; turning it on answers with the pop sound, or a vibration for vibration.</summary>
    private void Switch(string key, bool vibrate)
    {
        var store = gameManager.store;
        if (store.GetInt(key, 1) == 1)
        {
            store.SetInt(key, 0);
            OptionSet();
            return;
        }
        store.SetInt(key, 1);
        OptionSet();
        // After the new value is read, so turning sound or vibration on is itself heard or felt.
        if (vibrate) gameManager.VibrationMedium();
        else gameManager.audioManager.PopSoundPlay();
    }

    /// <summary>The language window over the settings.</summary>
    public void LanguageWindowOpen()
    {
        if (languageWindow == null) return;
        languageWindow.SetActive(true);
        SlideIn(languageWindowPanel);
        OpenWindow("language");
    }

    public void LanguageWindowClose()
    {
        languageWindow?.SetActive(false);
        OpenWindow(settingWindow != null && settingWindow.ActiveSelf ? "setting" : "main");
    }

    /// <summary>The settings window from the map.</summary>
    public void SettingWindowOpen()
    {
        if (settingWindow == null) return;
        settingWindow.SetActive(true);
        if (settings.DebugTools) gameManager.testPanel?.SetActive(true);
        SettingPageSet(0);
        // The test strip may have come in: the window's room is measured again.
        uiScaler?.Apply();
        SlideIn(settingWindowPanel);
        OpenWindow("setting");
    }

    public void SettingWindowClose()
    {
        EndKeyWait();
        settingWindow?.SetActive(false);
        OpenWindow("main");
    }

    /// <summary>Shows the rate window with its question, not its thank-you.</summary>
    public void RateWindowOpen()
    {
        RateWindowRequested?.Invoke();
        if (rateWindow == null) return;
        rateWindow.SetActive(true);
        SlideIn(rateWindowPanel);
        rateThanksPanel?.SetActive(false);
        foreach (var part in rateQuestionParts) part.SetActive(true);
        OpenWindow("rate");
    }

    /// <summary>The question's title ribbon and ✕, hidden while the thanks are shown.</summary>
    public SceneObject[] rateQuestionParts = Array.Empty<SceneObject>();

    /// <summary>
    /// The rate button. Without a store page to open, the player is told and asked again another time;
    /// only an opened page counts as rated and thanked.
    /// </summary>
    public void RateNow()
    {
        if (!OpenLink(settings.StoreUrl)) return;
        Rated();
    }

    /// <summary>Remembered, so the window does not come back.</summary>
    public void Rated()
    {
        gameManager.store.SetBool("RATE_US", true);
        rateThanksPanel?.SetActive(true);
        foreach (var part in rateQuestionParts) part.SetActive(false);
    }

    public void RateWindowClose()
    {
        rateWindow?.SetActive(false);
        // From the map the back key must see the map again; after a level the map is in front too.
        OpenWindow(settingWindow != null && settingWindow.ActiveSelf ? "setting" : "main");
    }

    public void OpenTermsOfService() => OpenLink(SystemLanguageIsKorean() ? settings.TermsUrlKo : settings.TermsUrlEn);
    public void OpenPrivacyPolicy() => OpenLink(SystemLanguageIsKorean() ? settings.PrivacyUrlKo : settings.PrivacyUrlEn);
    public void ReviewURLOpen() => OpenLink(settings.StoreUrl);
    public void MoreGames() => OpenLink(settings.DeveloperUrl);

    private bool SystemLanguageIsKorean() => LanguageManager.IndexForSystemLanguage(gameManager.services.Device.SystemLanguage) == 0;

    /// <summary>Opens an address from the build's settings; without one the player is told and nothing opens.</summary>
    private bool OpenLink(string url)
    {
        if (!IsWebAddress(url))
        {
            if (url.Length > 0) Log.Warning("link setting is not an http(s) address; not opened");
            ShowMessage(Text(TextRows.LinkNotAvailable));
            return false;
        }
        gameManager.services.Browser.OpenUrl(url);
        return true;
    }

    /// <summary>Only absolute http and https addresses go to the system opener, never a file or a command.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && u.Host.Length > 0;
}
