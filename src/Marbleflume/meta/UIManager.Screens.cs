using System.Collections;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

public sealed partial class UIManager
{
    public SceneObject? comingSoonCloud;
    private Routine? messageRoutine;
    private readonly Dictionary<SceneObject, Vector3> panelHome = new();

    /// <summary>Slides an in-game panel in or out.</summary>
    public void InGamePanelSlide(int index, bool show)
    {
        var p = inGamePanel[index];
        if (p == null) return;
        Tween.Move(p, show ? inGamePanelIn[index] : inGamePanelOut[index], SlideSeconds(0.35f));
    }

    /// <summary>The start pop-up of a level; its animation's end lets the player shoot.</summary>
    public void ShowStartPopup()
    {
        if (startPopup == null) { bubbleShooter.ShootAbleTrue(); return; }
        if (startPopupLabel != null) startPopupLabel.text = LevelTitle();
        startPopup.SetActive(true);
        var anim = startPopup.GetComponent<Animator>();
        anim?.SetTrigger("Show");
    }

    /// <summary>A short line over everything for a few seconds.</summary>
    public void ShowMessage(string text) => ShowMessage(text, 0f);

    /// <summary>The message line at a height of the canvas (0: the middle).</summary>
    public void ShowMessage(string text, float y)
    {
        if (messagePanel == null || messageLabel == null) return;
        var rt = messagePanel.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
        messageLabel.text = text;
        messagePanel.SetActive(true);
        // One message at a time, and it belongs to the window it was shown over.
        messageOwner = FrontWindow();
        StopCoroutine(messageRoutine);
        messageRoutine = StartCoroutine(HideMessage());
    }

    private IEnumerator HideMessage()
    {
        yield return new WaitForSecondsRealtime(3f);
        messagePanel?.SetActive(false);
    }

    /// <summary>A level that could not be set up leaves the player on the map, not on a frozen screen.</summary>
    public void ReturnToMapAfterError()
    {
        openWindowPool.Clear();
        closeWindowPool.Clear();
        mainCanvas.SetActive(true);
        gameCanvas.SetActive(false);
        for (int i = 0; i < inGamePanel.Length; i++) if (inGamePanel[i] != null) InGamePanelSlide(i, false);
        cellManager.cellBox.SetActive(false);
        gameManager.goToNextLevel = false;
        gameManager.audioManager.ErrorSoundPlay();
        OpenWindow("main");
    }

    /// <summary>Slides the in-game bars away when the level is left.</summary>
    public void LeaveInGamePanels()
    {
        for (int i = 0; i < inGamePanel.Length; i++) if (inGamePanel[i] != null) InGamePanelSlide(i, false);
    }

    /// <summary>The pop-up that leads to the fail window.</summary>
    public void FailPopupOpen()
    {
        failPopup?.SetActive(true);
        SlideIn(failPopup?.ChildCount > 0 ? failPopup.GetChild(0) : null);
        OpenWindow("fail");
    }

    /// <summary>Moves a window's panel in from below with the tween's ease-out.</summary>
    public void SlideIn(SceneObject? panel)
    {
        if (panel == null) return;
        if (!panelHome.TryGetValue(panel, out var home)) panelHome[panel] = home = panel.LocalPosition;
        // Reduced motion: a short rise instead of the trip up from below the screen.
        panel.LocalPosition = home - new Vector3(0, reducedMotion ? 120 : 1400, 0);
        Tween.Move(panel, home, SlideSeconds(0.35f));
    }

    public void CloseMoreBubbleWindow() => moreBubbleWindow?.SetActive(false);

    /// <summary>A won level sells nothing more: the purchase windows close as the clear starts.</summary>
    public void CloseShopWindows()
    {
        moreBubbleWindow?.SetActive(false);
        itemPlusWindow?.SetActive(false);
    }

    public SceneObject? itemPlusWindow, itemPlusWindowPanel;
    public SceneObject?[] itemPlusContents = new SceneObject?[4];

    /// <summary>The booster purchase window, showing booster num's offer.</summary>
    public void ItemPlusWindowOpen(int num)
    {
        // Nothing is sold for a level that is won or left.
        if (gameManager.clear || !gameManager.inGame) return;
        gameManager.audioManager.ScrollSoundPlay();
        for (int i = 0; i < itemPlusContents.Length; i++) itemPlusContents[i]?.SetActive(i == num);
        itemPlusWindow?.SetActive(true);
        SlideIn(itemPlusWindowPanel);
        OpenWindow("more_special_bubble");
    }

    public void CloseItemPlusWindow() => itemPlusWindow?.SetActive(false);

    public void OpenMoreBubbleWindow()
    {
        if (moreBubbleWindow == null || gameManager.clear || !gameManager.inGame) return;
        moreBubbleWindow.SetActive(true);
        OpenWindow("more_bubble");
    }

    /// <summary>Raised whenever the rate window is asked for.</summary>
    public event Action? RateWindowRequested;


    /// <summary>"Level 12", or for a daily mission its class ("Daily Mission: Normal"): a mission's table number is no level of the map.</summary>
    public string LevelTitle() => isPlayingDailyMission && dailyMissionType >= 1 && dailyMissionType <= 4
        ? TextFormat(TextRows.MissionTitle, Text(TextRows.MissionClassName1 + dailyMissionType - 1))
        : Text(TextRows.LevelPrefix) + gameManager.level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A translated text by row of the text table.</summary>
    public string Text(int row) => languageManager?.Get(row) ?? "";

    /// <summary>A translated text with its "{0}" filled in.</summary>
    public string TextFormat(int row, string value) => Text(row).Replace("{0}", value, StringComparison.Ordinal);
}
