/*
 * Provokes save failures with real files and a real SQLite store and reads the resulting popup
 * from the scene. Three cases are covered: a location that cannot be used from the start, writes
 * that begin to fail during play, and a corrupt save file. Notice collects the panel, its two
 * texts and the component that counts showings; the texts are copied at the call, so it must be
 * called again to see later ones.
 */
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>The player sees, once, that progress is not saved (and where), or that an unreadable save was kept aside.</summary>
public class SaveProblemNoticeTests
{
    /// <summary>
    /// A new GUID in the name keeps tests from finding files left by another test or run.
    /// </summary>
    private static string TempFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-notice-" + Guid.NewGuid().ToString("N"))).FullName;

    private static (SceneObject panel, string title, string path, SaveProblemNotice notice) Notice(Marbleflume.Hosting.HeadlessHost host)
    {
        var panel = host.Scene.Find("SaveProblemPopup")!;
        var notice = host.Scene.FindComponent<SaveProblemNotice>("SaveProblemNotice")!;
        return (panel, host.Scene.FindComponent<TextLabel>("SaveProblemText")!.text, host.Scene.FindComponent<TextLabel>("SaveProblemPath")!.text, notice);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsNamedOnScreenAtStart()
    {
        // A plain file stands where the store expects a folder, so no database can be created
        // beneath it.
        var file = Path.Combine(TempFolder(), "file");
        File.WriteAllText(file, "x");
        var host = TestData.StartedHost(TestData.DataDir, SqliteSavedStore.OpenForGame(file));
        host.Step(2);
        var (panel, title, path, notice) = Notice(host);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(host.App.Ui!.Text(SaveProblemNotice.CannotSaveRow), title);
        Assert.NotEqual("", title);
        Assert.Equal(file, path);
        Assert.Equal(1, notice.ShownCount);
        // The display time is turned into steps at 60 a second, with 10 to spare for hiding the
        // panel.
        host.Step((int)(SaveProblemNotice.ShowSeconds * 60) + 10);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void WritesThatStartFailingInPlayAreShownOnceNotAtEveryWrite()
    {
        var folder = TempFolder();
        using var store = new SqliteSavedStore(Path.Combine(folder, "save.db")) { RetryMilliseconds = 0 };
        var host = TestData.StartedHost(TestData.DataDir, store);
        var (panel, _, _, notice) = Notice(host);
        Assert.False(panel.ActiveInHierarchy);
        // This SQLite setting refuses writes on the connection while reads still work, so the game
        // plays on with a store that stops saving.
        store.ExecuteForTest("PRAGMA query_only = 1");
        host.Step(200); // the play-time counter writes every second
        Assert.True(panel.ActiveInHierarchy);
        // The texts are read afresh; here the popup names the folder and not the database file.
        Assert.Equal(folder, Notice(host).path);
        // Twenty more seconds bring about twenty more failing writes, yet the count must stay at
        // one.
        host.Step(60 * 20);
        Assert.Equal(1, notice.ShownCount);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void ASaveKeptAsideIsNamedOnScreen()
    {
        var folder = TempFolder();
        // This text is not a SQLite database, so opening it must end in the file being set aside.
        File.WriteAllText(Path.Combine(folder, "save.db"), "garbage");
        using var store = new SqliteSavedStore(Path.Combine(folder, "save.db"));
        var host = TestData.StartedHost(TestData.DataDir, store);
        host.Step(2);
        var (panel, title, path, _) = Notice(host);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(host.App.Ui!.Text(SaveProblemNotice.KeptAsideRow), title);
        Assert.Equal(store.RecoveredFrom, path);
        // The set-aside file must keep its bytes, so that the player loses nothing that might
        // still be recovered.
        Assert.Equal("garbage", File.ReadAllText(path));
    }
}
