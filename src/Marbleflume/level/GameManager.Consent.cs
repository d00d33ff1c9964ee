using System.Globalization;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>Names of the two test groups, as the scene sets them.</summary>
public sealed class ABTestSet
{
    public string aSetName = "A_2026";
    public string bSetName = "B_2026";
}

public sealed partial class GameManager
{
    public int scrollLimit;
    public TextLabel? versionLabel;
    public SceneObject? gdprWindow_ko, gdprWindow_eu;
    public Toggle[] gdprToggle = new Toggle[2];
    public bool m_bIsShowAgree;
    private bool sdkInitStarted;
    public SceneObject? m_oConsentDescPopup_Korean, m_oConsentDescPopup_English;

    private static readonly string[] GroupA = { "a", "b", "b_01", "b_02" };

    /// <summary>Puts the player in test group A or B, which picks the level folder and the level count.</summary>
    public void ABTestSet()
    {
        string stored = store.GetString("AB_TEST_GROUP", "");
        // The scene's own group names keep their group: a drawn group must not change from one run to the next.
        bool isA = Array.IndexOf(GroupA, stored) >= 0 || stored == aBTestSet.aSetName
            || (stored != aBTestSet.bSetName && random.Range(0, 2) == 0);
        abTestGroup = isA ? aBTestSet.aSetName : aBTestSet.bSetName;
        csvReader.abTestGroup = isA ? "A" : "B";
        store.SetString("AB_TEST_GROUP", abTestGroup);
        levelCount = csvReader.Resources.Count(isA ? "A" : "B") - 1;
        uiManager.PlaceComingSoon(levelCount);
        scrollLimit = 1601200 - 100 * levelCount;
        if (versionLabel != null) versionLabel.text = "ver." + services.Device.AppVersion + "-" + abTestGroup;
    }

    /// <summary>Shows the consent window the player's region needs, or settles at once.</summary>
    public void DeviceLocaleCheck()
    {
        string region = services.Device.RegionCode;
        if (region == "KR")
        {
            if (store.GetBool("AGREEMENT_KO", false)) { ShowConsentView(); return; }
            gdprWindow_ko?.SetActive(true);
            m_bIsShowAgree = true;
            uiManager.OpenWindow("gdpr_ko");
            return;
        }
        if (!UIManager.GDPRCheck(region) || store.GetBool("AGREEMENT_EU", false)) { ShowConsentView(); return; }
        gdprWindow_eu?.SetActive(true);
        m_bIsShowAgree = true;
        uiManager.OpenWindow("gdpr_eu");
    }

    /// <summary>Agree in the Korean window: only with both boxes ticked.</summary>
    public void GDPRCheckKO()
    {
        if (gdprToggle[0] == null || gdprToggle[1] == null || !gdprToggle[0].isOn || !gdprToggle[1].isOn) return;
        store.SetBool("AGREEMENT_KO", true);
        gdprWindow_ko?.SetActive(false);
        ShowConsentView();
    }

    public void GDPRCheckEU()
    {
        store.SetBool("AGREEMENT_EU", true);
        gdprWindow_eu?.SetActive(false);
        ShowConsentView();
    }

    public void ShowConsentView() => HandleShowConsentViewMsg("True");
    public void OnTouchConsentViewOKBtn() => HandleShowConsentViewMsg("True");

    public void HandleShowConsentViewMsg(string a_oMsg)
    {
        store.SetBool("IsAgreeTracking", bool.TryParse(a_oMsg, out bool agree) && agree);
        store.SetBool("IsEnableShowConsentView", false);
        m_oConsentDescPopup_Korean?.SetActive(false);
        m_oConsentDescPopup_English?.SetActive(false);
        if (m_bIsShowAgree) uiManager.OpenWindow("main");
        // The description pop-up's OK can come later from the settings: the services start once per run.
        if (sdkInitStarted) return;
        sdkInitStarted = true;
        StartCoroutine("SDKInitCoroutine", SDKInitCoroutine());
    }

    /// <summary>
    /// The data pop-up. The consent step settles it once per start and then stores that it need not show again;
    /// the player's own button in the settings (`asked`) opens it all the same, or it could never be read.
    /// </summary>
    public void ShowDescPopup(bool asked = false)
    {
        if (!asked && !store.GetBool("IsEnableShowConsentView", true)) { OnTouchConsentViewOKBtn(); return; }
        uiManager.OpenWindow("ConsentDescPopup");
        if (services.Device.RegionCode == "KR") m_oConsentDescPopup_Korean?.SetActive(true);
        else m_oConsentDescPopup_English?.SetActive(true);
    }

    internal static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
