/*
 * Checks what the built program does when it cannot write its save, by running it as a separate
 * process and reading its exit code and error lines. The read-only tests fill a save folder while
 * it is writable, take the write permission away, run the program through RunHeldBack and restore
 * the permission in a finally block. Root is not held back by permission bits, so under root the
 * program runs as user 65534 from a copy that user can read. The remaining tests cover a home
 * folder that is unset, relative or missing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Marbleflume.Platform;
using Marbleflume.Tests.Window;
using Xunit.Abstractions;

namespace Marbleflume.Tests.Hosting;

/// <summary>A save folder the player may read but not write: reads still work, writes say so.</summary>
public class ReadOnlySaveTests(ITestOutputHelper output)
{
    /// <summary>
    /// Decides whether the tests must drop their rights first, since a read-only folder does not
    /// stop root from writing.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// The built program copied into `root`, which any user may enter: the checkout itself may sit under a folder
    /// that only its owner can open. Only this machine's native libraries come along.
    /// </summary>
    private static string ReadableCopy(string root)
    {
        var from = Path.GetDirectoryName(DesktopProgram.Dll())!;
        var to = Path.Combine(root, "program");
        string rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            var parts = rel.Split(Path.DirectorySeparatorChar);
            // Skips native libraries of other platforms: with the identifier linux-x64,
            // runtimes/linux-x64/... is copied and runtimes/win-x64/... is not. The length test
            // keeps parts[1] from being read on a path with one part.
            if (parts[0] == "runtimes" && parts.Length > 1 && parts[1] != rid) continue;
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
            // Mode 644: the owner may write, and other users may read.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dest, (UnixFileMode)0b110_100_100);
        }
        // Mode 755, because a folder needs the execute bit before another user can enter it. The
        // enumeration does not return its starting folder, so that one is appended.
        foreach (var dir in Directory.EnumerateDirectories(to, "*", SearchOption.AllDirectories).Append(to))
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        return Path.Combine(to, Path.GetFileName(DesktopProgram.Dll()));
    }

    /// <summary>Whether the user nobody can run `dotnet` at all (it may live under root's home).</summary>
    private static bool NobodyCanRunDotnet()
    {
        // Besides the user and group, the supplementary groups are cleared; otherwise the process
        // would keep those of root.
        var psi = new ProcessStartInfo("setpriv", "--reuid=65534 --regid=65534 --clear-groups dotnet --version")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The dropped user cannot count on writing to root's home, so dotnet gets a home in the
        // temporary folder.
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        // On a timeout the first half is false and ExitCode is not read, which would throw for a
        // process still running.
        return p.WaitForExit(60_000) && p.ExitCode == 0;
    }

    /// <summary>Runs the program as a user the folder's permissions hold back (nobody, when the tests run as root).</summary>
    private static (int code, string output, string errors) RunHeldBack(string program, string args, string home)
    {
        // An ordinary user is already held back by the folder's mode, so program and home go
        // unused on this path.
        if (!IsRoot) return DesktopProgram.Run(args);
        var psi = new ProcessStartInfo("setpriv", $"--reuid=65534 --regid=65534 --clear-groups dotnet \"{program}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["HOME"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; a full pipe that nobody empties would
        // block it before it could exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Kill(true) also ends the processes it started, as setpriv and dotnet may not be the last
        // in the chain.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not exit"); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void AReadOnlyFolderIsReadAndItsWritesFailWithALine()
    {
        if (OperatingSystem.IsWindows()) return;           // no Unix permissions there
        // A skip is a plain return, so the test counts as passed and only its output tells the
        // reason.
        if (IsRoot && !File.Exists("/usr/bin/setpriv")) { output.WriteLine("skipped: no setpriv to drop root with"); return; }
        if (IsRoot && !NobodyCanRunDotnet()) { output.WriteLine("skipped: the user nobody cannot run dotnet on this machine"); return; }
        var root = DesktopProgram.TempDir();
        var folder = Directory.CreateDirectory(Path.Combine(root, "save")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        // The store is filled and disposed while the folder can still be written; 5 is the value
        // that must survive.
        using (var s = new SqliteSavedStore(Path.Combine(folder, "save.db"))) s.SetInt("COIN", 5);
        // With the lock file gone and the folder read-only, the program cannot create a new one
        // and has to read the save without it.
        File.Delete(Path.Combine(folder, "save.db.lock"));
        File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        // Mode 555: the folder can be listed and entered, but no file can be created or removed in
        // it. The root and home folders above are open to everyone, so the dropped user can reach
        // it.
        File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
        var program = IsRoot ? ReadableCopy(root) : DesktopProgram.Dll();
        try
        {
            var (code, output, errors) = RunHeldBack(program, $"store get COIN int --save \"{folder}\"", home);
            Assert.True(code == 0, errors);
            Assert.Equal("5", output.Trim());

            (code, _, errors) = RunHeldBack(program, $"store set COIN int 7 --save \"{folder}\"", home);
            Assert.Equal(1, code);
            Assert.Contains(folder, errors);
            // The refusal must be a single line that names the folder, not a stack trace.
            Assert.Single(errors.Trim().Split('\n'));
        }
        finally { File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); }
        // Opened after the finally block has given the folder its write permission back. Still
        // reading 5 shows that the refused set of 7 changed nothing.
        using var again = new SqliteSavedStore(Path.Combine(folder, "save.db"));
        Assert.Equal(5, again.GetInt("COIN", 0));
    }

    [Fact]
    public void AReadOnlyFolderIsPlayedInMemoryWithItsProgressAndCanBeExported()
    {
        if (OperatingSystem.IsWindows()) return;
        if (IsRoot && !File.Exists("/usr/bin/setpriv")) { output.WriteLine("skipped: no setpriv to drop root with"); return; }
        if (IsRoot && !NobodyCanRunDotnet()) { output.WriteLine("skipped: the user nobody cannot run dotnet on this machine"); return; }
        var root = DesktopProgram.TempDir();
        var folder = Directory.CreateDirectory(Path.Combine(root, "save")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        var outDir = Directory.CreateDirectory(Path.Combine(root, "out")).FullName;
        using (var s = new SqliteSavedStore(Path.Combine(folder, "save.db"))) s.SetInt("COIN", 5);
        File.Delete(Path.Combine(folder, "save.db.lock"));
        var script = Path.Combine(root, "play.txt");
        File.WriteAllText(script, "wait 120\nstate\n");
        // The dropped user has to pass through root, use home and create the exported copy in
        // outDir, so these three are opened fully while the save folder is not.
        foreach (var d in new[] { root, home, outDir }) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(script, (UnixFileMode)0b110_100_100);
        File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
        var program = IsRoot ? ReadableCopy(root) : DesktopProgram.Dll();
        try
        {
            var (code, output, errors) = RunHeldBack(program, $"run --script \"{script}\" --save \"{folder}\" --region US", home);
            Assert.Equal(1, code);   // the run went on, but its progress could not be saved
            // Failing to write in the folder must not be reported as a second running copy of the
            // game.
            Assert.DoesNotContain("another Marbleflume", errors);
            Assert.Contains("in memory", errors);
            // The coins saved earlier appear in the printed state, so the game in memory starts
            // from the stored progress and not from an empty save.
            Assert.Contains("\"coin\":5", output);
            var copy = Path.Combine(outDir, "copy.save");
            (code, _, errors) = RunHeldBack(program, $"save export \"{copy}\" --save \"{folder}\"", home);
            Assert.True(code == 0, errors);
            using var exported = SqliteSavedStore.OpenReadOnly(copy);
            Assert.Equal(5, exported.GetInt("COIN", 0));
        }
        finally { File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); }
    }

    /// <summary>
    /// Null and empty both count as unset when the account gives no folder either. In the last case
    /// HOME is set but missing, and the account's /root is not used in its place.
    /// </summary>
    [Theory]
    [InlineData(null, "", "HOME is unset")]
    [InlineData("", "", "HOME is unset")]
    [InlineData("relative/home", "", "not a full path")]
    [InlineData("/no/such/home", "/root", "does not exist")]
    public void WithoutAHomeFolderTheGameRefusesInsteadOfWritingUnderTheCurrentFolder(string? home, string account, string said)
    {
        // The environment and the account's folder are passed in as functions, so the test leaves
        // the real environment of the process alone.
        var e = Assert.Throws<NoHomeFolderException>(() => HomeFolder.Get("the save folder with --save DIR", k => k == "HOME" ? home : null, () => account));
        Assert.Contains(said, e.Message);
        Assert.Contains("--save DIR", e.Message);
    }

    [Fact]
    public void AMissingHomeIsOneLineAndNothingIsWrittenWhereTheGameWasStarted()
    {
        var cwd = DesktopProgram.TempDir();
        var psi = new ProcessStartInfo("dotnet", $"\"{DesktopProgram.Dll()}\" store set COIN int 4")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = cwd,
        };
        // This folder is never created. As it lies inside the working directory, a program that
        // made it would also fail the final check for an empty folder.
        psi.Environment["HOME"] = Path.Combine(cwd, "gone");
        // These two variables are removed so that a value set on the machine cannot offer the
        // program another place to save.
        psi.Environment.Remove("MARBLEFLUME_SAVE_DIR");
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("does not exist", errors);
        Assert.Single(errors.Trim().Split('\n'));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }
}
