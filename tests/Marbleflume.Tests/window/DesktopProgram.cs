using System.Diagnostics;

namespace Marbleflume.Tests.Window;

/// <summary>Starts the built desktop program with arguments and standard input, and waits for it.</summary>
public static class DesktopProgram
{
    public static string Dll()
    {
        // tests/Marbleflume.Tests/bin/<config>/net10.0 -> src/Marbleflume.Desktop/bin/<config>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string config = here.Parent!.Name;
        var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Marbleflume.Desktop", "bin", config, "net10.0", "Marbleflume.Desktop.dll");
    }

    public static (int code, string output, string errors) Run(string args, string? stdin = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        using var p = Start(args, env);
        try
        {
            p.StandardInput.Write(stdin ?? "");
            p.StandardInput.Close();
        }
        catch (IOException)
        {
            // The program ended before it read its input (a bad argument): that is its answer.
        }
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not exit"); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The program started, its standard streams redirected; the caller waits for it.</summary>
    public static Process Start(string args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Dll()}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // The player's own config.toml must not change what a test sees; each run gets an empty config folder.
        psi.Environment["MARBLEFLUME_CONFIG_DIR"] = TempDir();
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>A new save folder past the first start, in the language of that text-table column.</summary>
    public static string SaveSpeaking(int language)
    {
        var save = TempDir();
        using var store = new Marbleflume.Platform.SqliteSavedStore(Path.Combine(save, "save.db"));
        store.SetBool("FIRST_START", false);
        store.SetBool("IS_SET_LANGUAGE", true);
        store.SetInt("LANGUAGE", language);
        return save;
    }

    public static string TempDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-run-" + Guid.NewGuid().ToString("N"))).FullName;
}
