using System.Diagnostics;
using Marbleflume.Platform;
using Marbleflume.Tests.Window;

namespace Marbleflume.Tests.Hosting;

/// <summary>A save folder the player may read but not write: reads still work, writes say so.</summary>
public class ReadOnlySaveTests
{
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Runs the program as a user the folder's permissions hold back (nobody, when the tests run as root).</summary>
    private static (int code, string output, string errors) RunHeldBack(string args, string home)
    {
        if (!IsRoot) return DesktopProgram.Run(args);
        var psi = new ProcessStartInfo("setpriv", $"--reuid=65534 --regid=65534 --clear-groups dotnet \"{DesktopProgram.Dll()}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["HOME"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not exit"); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void AReadOnlyFolderIsReadAndItsWritesFailWithALine()
    {
        if (OperatingSystem.IsWindows()) return;           // no Unix permissions there
        if (IsRoot && !File.Exists("/usr/bin/setpriv")) return; // no way to drop root here
        var root = DesktopProgram.TempDir();
        var folder = Directory.CreateDirectory(Path.Combine(root, "save")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        using (var s = new SqliteSavedStore(Path.Combine(folder, "save.db"))) s.SetInt("COIN", 5);
        File.Delete(Path.Combine(folder, "save.db.lock"));
        File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
        try
        {
            var (code, output, errors) = RunHeldBack($"store get COIN int --save \"{folder}\"", home);
            Assert.True(code == 0, errors);
            Assert.Equal("5", output.Trim());

            (code, _, errors) = RunHeldBack($"store set COIN int 7 --save \"{folder}\"", home);
            Assert.Equal(1, code);
            Assert.Contains(folder, errors);
            Assert.Single(errors.Trim().Split('\n'));
        }
        finally { File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); }
        using var again = new SqliteSavedStore(Path.Combine(folder, "save.db"));
        Assert.Equal(5, again.GetInt("COIN", 0));
    }
}
