using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>The window stack behind the window names: the screen under the windows and the windows over it.</summary>
public sealed partial class UIManager
{
    public readonly WindowStack windowStack = new();
    /// <summary>The screen the windows stand on: "main" (the map), "in_game" (a level) or "" before either.</summary>
    public string screen = "";
    private string frontSeen = "";
    /// <summary>The local rewarded video's screen, while one plays.</summary>
    public SceneObject? videoWindow;

    /// <summary>The platform screens and the sign-in question, which the window table does not name.</summary>
    public static readonly string[] PlatformWindowNames = { "achievements", "leaderboard", "sign_in" };

    /// <summary>The name of the window in front, or the screen when no window is open.</summary>
    public string FrontWindow() => windowStack.Front() ?? screen;

    private double RealNow => Scene.Time.realtimeSinceStartup;

    private void OpenOnStack(string name)
    {
        if (name is "main" or "in_game" or "")
        {
            // A late call from a level already left does not take the play screen back.
            if (name == "in_game" && !gameManager.inGame) return;
            if (name != screen) LeaveScreen(screen);
            screen = name;
            return;
        }
        windowStack.Push(name, screen, RealNow);
    }

    /// <summary>Leaving the map or a level closes every window that was open on it.</summary>
    private void LeaveScreen(string left)
    {
        if (left == "") return;
        windowStack.CloseScreen(left, left == "main" ? mainCanvas : gameCanvas);
        if (left == "in_game" && Time.timeScale == 0f) TimePause(false);
    }

    /// <summary>
    /// Every frame: windows closed or shown by their own buttons update the stack; when the window in front
    /// changed without a new name, the back key sees the new front after the usual 0.6 s.
    /// </summary>
    private void FollowWindowStack()
    {
        windowStack.Refresh(screen, RealNow);
        if (messagePanel != null && messagePanel.ActiveSelf && !StillOpen(messageOwner)) messagePanel.SetActive(false);
        if (windowChange != null) return;
        var front = FrontWindow();
        if (front == frontSeen) return;
        frontSeen = front;
        windowChange = StartCoroutine(WindowChange(false));
    }

    private string messageOwner = "";

    /// <summary>A window still on the stack, or the screen still under the windows ("" before the first screen holds on).</summary>
    private bool StillOpen(string name) =>
        name == "" || (name is "main" or "in_game" ? name == screen : windowStack.Contains(name));

    /// <summary>Ties every window name to its panels: found from the back buttons, plus the windows without one.</summary>
    public void RegisterWindowPanels()
    {
        var root = mainCanvas.Parent;
        windowStack.Register("video", videoWindow);
        foreach (var (name, button) in backButtons)
        {
            if (name is "main" or "in_game" || windowStack.IsRegistered(name)) continue;
            var o = button.GameObject;
            while (o.Parent != null && o.Parent != root && o.Parent != mainCanvas && o.Parent != gameCanvas) o = o.Parent;
            windowStack.Register(name, o);
        }
        windowStack.Register("clear", clearWindow);
        windowStack.Register("fail", failPopup);
        windowStack.Register("gdpr_ko", gameManager.gdprWindow_ko);
        windowStack.Register("gdpr_eu", gameManager.gdprWindow_eu);
        windowStack.Register("ConsentDescPopup", gameManager.m_oConsentDescPopup_Korean);
        windowStack.Register("ConsentDescPopup", gameManager.m_oConsentDescPopup_English);
        foreach (var n in new[] { "gdpr_ko", "gdpr_eu", "ConsentDescPopup" }) windowStack.Stays(n);
        // The clear sequence stands for the clear window until the window itself shows.
        windowStack.holds = n => n == "clear" && gameManager.clear && gameCanvas.ActiveSelf;
    }
}
