/*
 * Starts the real game as a separate process and checks what it leaves behind after a termination
 * signal, a start with flags, a forced crash and a move of its files. The evidence is the exit
 * code, the output, the log and window.json. Each test works in its own temp folder, and the
 * signal test alone must watch the log while the game is still running.
 */
using System.Diagnostics;

namespace Marbleflume.Tests.Window;

/// <summary>How the window ends when the system asks, reports a crash and keeps its files.</summary>
[Trait("Category", "Slow")]
public class StartAndStopTests
{
    [WindowFact]
    public void SigtermClosesLikeTheCloseButtonAndKeepsThePlacement()
    {
        var dir = DesktopProgram.TempDir();
        using var p = DesktopProgram.Start($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --no-sound --size 600x900");
        // Reading starts at once so that a full error pipe cannot block the game, and the text is
        // at hand for the failure messages.
        var errors = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "marbleflume.log");
        var watch = Stopwatch.StartNew();
        // The log line is the sign that the window is up; a signal sent earlier would test
        // start-up instead. The wait ends early if the game exits, and fails after 60 seconds.
        while (!(File.Exists(log) && ReadShared(log).Contains("the window is open and playing", StringComparison.Ordinal)))
        {
            if (p.HasExited) Assert.Fail("the game ended by itself: " + errors.Result);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the window did not open");
            Thread.Sleep(100);
        }
        // No placement exists while the game plays, so the file found at the end must have been
        // written on closing.
        Assert.False(File.Exists(Path.Combine(dir, "window.json")));
        // Process.Kill would send SIGKILL on Linux, which a program cannot handle, so the kill
        // command sends SIGTERM.
        Process.Start("kill", $"-TERM {p.Id}")!.WaitForExit();
        // A game that ignores the signal is killed before the test fails, so it does not outlive
        // the test.
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail("SIGTERM did not close the game");
        }
        if (p.ExitCode != 0) Assert.Fail($"exit {p.ExitCode}: {errors.Result}");
        Assert.Contains("\"width\": 600", File.ReadAllText(Path.Combine(dir, "window.json")));
        Assert.Contains("closed at the system's request", ReadShared(log));
    }

    [WindowFact]
    public void FullscreenAndNoSoundAreTakenAtStart()
    {
        var dir = DesktopProgram.TempDir();
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --size 600x900 --fullscreen --no-sound --script -", "wait 2\nstate\n");
        Assert.True(code == 0, errors);
        // The full-screen size depends on the display, so the test only asks that it is not the
        // requested window size.
        Assert.DoesNotContain("\"screen\":[600,900]", output);
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(Path.Combine(dir, "window.json")));
        Assert.Contains("sound is off (--no-sound)", File.ReadAllText(Path.Combine(dir, "marbleflume.log")));
    }

    [WindowFact]
    public void ACrashInTheWindowIsReportedWholeOnStandardErrorAndInTheLog()
    {
        var dir = DesktopProgram.TempDir();
        // The script waits 30 frames, which keeps the game running past frame 5, where the crash
        // is due.
        var (code, _, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --no-sound --script -", "wait 30\n",
            new Dictionary<string, string?> { ["MARBLEFLUME_CRASH_AT_FRAME"] = "5" });
        Assert.Equal(1, code);
        foreach (var text in new[] { errors, File.ReadAllText(Path.Combine(dir, "marbleflume.log")) })
        {
            Assert.Contains("InvalidOperationException: crash drill at frame 5", text);
            Assert.Contains("   at Marbleflume.Desktop.Program", text);
        }
        // An error thrown while closing down after the crash must not join or hide the first one.
        Assert.DoesNotContain("ObjectDisposedException", errors);
        // The placement is kept on the way out.
        Assert.True(File.Exists(Path.Combine(dir, "window.json")));
    }

    [WindowFact]
    public void TheLogAndPlacementMoveFromTheSaveFolderToTheStateFolderOnce()
    {
        var home = DesktopProgram.TempDir();
        var old = Directory.CreateDirectory(Path.Combine(home, "data", "marbleflume")).FullName;
        var state = Path.Combine(home, "state", "marbleflume");
        File.WriteAllText(Path.Combine(old, "marbleflume.log"), "12:00:00.000 an old line\n");
        File.WriteAllText(Path.Combine(old, "window.json"), "{\"x\": 10, \"y\": 20, \"width\": 640, \"height\": 880, \"fullscreen\": false}\n");
        // No --save is given, so the game finds its folders through these variables; the old files
        // above lie where XDG_DATA_HOME leads.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_STATE_HOME"] = Path.Combine(home, "state"), ["MARBLEFLUME_SAVE_DIR"] = null };
        var (code, output, errors) = DesktopProgram.Run($"play --data \"{TestData.DataDir}\" --region US --no-sound --script -", "wait 2\nstate\n", env);
        Assert.True(code == 0, errors);
        // No --size is given either, so 640 by 880 can only come from the old window.json, read in
        // time for the opening.
        Assert.Contains("\"screen\":[640,880]", output);
        // The old line must still come first: the log is carried over and continued, not started
        // afresh.
        Assert.StartsWith("12:00:00.000 an old line\n", File.ReadAllText(Path.Combine(state, "marbleflume.log")));
        Assert.True(File.Exists(Path.Combine(state, "window.json")));
        Assert.False(File.Exists(Path.Combine(old, "window.json")));
        Assert.False(File.Exists(Path.Combine(old, "marbleflume.log")));
        Assert.True(File.Exists(Path.Combine(old, "save.db")));
    }

    private static string ReadShared(string path)
    {
        // The game may still hold the log open for writing, and a reader that does not share write
        // access could be refused.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }
}
