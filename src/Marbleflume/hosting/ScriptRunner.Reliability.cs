using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>Script lines as people write them (a byte-order mark, tabs), and `level N` over an open window.</summary>
public sealed partial class ScriptRunner
{
    private static readonly char[] Separators = { ' ', '\t' };
    private readonly List<SceneObject> openWindows = new();

    /// <summary>A line cut into its command and arguments; a byte-order mark (line 1 of many editors' files) is no part of it.</summary>
    public static string[] Words(string line) => line.TrimStart('\uFEFF').Split(Separators, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Closes what a player would have closed before starting another level: every window and pop-up over the
    /// map or the board, a pause's frozen time, a running clear or fail. Without it the level starts under the
    /// window and takes no shot.
    /// </summary>
    private void LeaveOpenWindows()
    {
        openWindows.Clear();
        Scene.Walk(o =>
        {
            if (o.Layer != Layers.UI || !o.ActiveSelf) return;
            var n = o.Name;
            if (n.StartsWith("gdprWindow", StringComparison.Ordinal) || n == "SaveProblemPopup") return;
            if (n.EndsWith("Window", StringComparison.Ordinal) || n.EndsWith("Popup", StringComparison.Ordinal)
                || n.EndsWith("PopUp", StringComparison.Ordinal))
                openWindows.Add(o);
            // The video panel itself stays (it shows every video to come); a video playing is closed as its own button would.
            if (n == "VideoPanel") o.GetComponent<Services.VideoPanel>()?.CloseEarly();
        });
        bool paused = Scene.Time.timeScale != 1f;
        if (openWindows.Count == 0 && !paused) return;
        foreach (var o in openWindows) o.SetActive(false);
        host.App.Ui!.TimePause(false);
        Game.StopCoroutine("LevelFailCoroutine");
        Game.GameEnd();
    }
}
