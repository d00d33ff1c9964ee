/*
 * Holds the program's command line to its promises: help for each command, one-line refusals, and
 * a documentation page that agrees with the help. Every check runs the built program through
 * DesktopProgram and reads its exit code and output. Refusals of bad options give exit 2 and
 * missing data gives exit 1, and in both cases the tests also look at the disk to see that nothing
 * was created. The Commands array feeds the help test and is also the least that the documentation
 * test must discover by itself.
 */
using System.Text.RegularExpressions;

namespace Marbleflume.Tests.Window;

/// <summary>What the program answers about itself, and what it refuses before it does anything.</summary>
public class ProgramOptionsTests
{
    /// <summary>
    /// Subcommands are written with their parent, as in "store get", because the text is passed to
    /// the program as it stands and also compared with the names found by walking the help.
    /// </summary>
    private static readonly string[] Commands = { "play", "run", "store", "store get", "store set", "save", "save export", "save import", "bench", "bench-map", "bench-window", "sounds", "editor", "levels", "levels check" };

    /// <summary>
    /// Wraps each name for MemberData, so a command that fails is reported as its own test case.
    /// </summary>
    public static TheoryData<string> EveryCommand() { var d = new TheoryData<string>(); foreach (var c in Commands) d.Add(c); return d; }

    [Theory]
    [MemberData(nameof(EveryCommand))]
    public void EveryCommandAnswersHelpWithItsUsage(string command)
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var (code, output, errors) = DesktopProgram.Run($"{command} {flag}");
            Assert.True(code == 0, $"{command} {flag}: exit {code}: {errors}");
            Assert.Contains("Usage:", output);
            // The leading space makes the name start a word of its own in the usage text.
            Assert.Contains(" " + command, output);
            Assert.Contains("--data", output);
        }
    }

    [Fact]
    public void TheProgramsHelpNamesItsWindowOptionsAndVersionIsTheOneOnScreen()
    {
        foreach (var args in new[] { "--help", "help" })
        {
            var (code, output, _) = DesktopProgram.Run(args);
            Assert.Equal(0, code);
            foreach (var option in new[] { "--fullscreen", "--no-sound", "--log", "--version", "--size" }) Assert.Contains(option, output);
        }
        var version = DesktopProgram.Run("--version");
        Assert.Equal(0, version.code);
        // The map's corner shows "ver." and this number.
        Assert.Equal(new Marbleflume.Platform.LocalDevice().AppVersion, version.output.Trim());
        // The comparison above only shows that the two places agree; this pins the number itself,
        // so a version change has to be made here too.
        Assert.Equal("1.0.0", version.output.Trim());
    }

    /// <summary>A misspelled or bad option is one line and exit 2, and nothing has been started or written: not even the default save folder.</summary>
    [Theory]
    [InlineData("save import {good} --svae {other}", "--svae")]
    [InlineData("save import {good} extra", "extra")]
    [InlineData("play --sise 800x600", "--sise")]
    [InlineData("play --size 800", "--size")]
    [InlineData("play --size 100x100", "--size")]
    [InlineData("run --script - --region 123", "--region")]
    [InlineData("run --script - --log loud", "--log")]
    [InlineData("run", "--script")]
    [InlineData("store get COIN int --sav {other}", "--sav")]
    [InlineData("store set COIN int", "set")]
    [InlineData("editor --board huge --script -", "huge")]
    [InlineData("editor --level 0 --script -", "--level")]
    [InlineData("sounds", "--out")]
    [InlineData("--data", "--data")]
    public void AnUnknownOptionOrABadValueIsRefusedBeforeAnythingIsWritten(string args, string named)
    {
        // The save folder and the XDG data and state folders all point inside this one folder, so
        // a stray write to a default place shows up in the listing at the end.
        var home = DesktopProgram.TempDir();
        var save = Path.Combine(home, "save");
        var good = Path.Combine(home, "good.db");
        // The file must exist, so that "save import" is refused for its bad option and not for a
        // missing file.
        File.WriteAllText(good, "");
        var env = new Dictionary<string, string?> { ["MARBLEFLUME_SAVE_DIR"] = save, ["XDG_DATA_HOME"] = home, ["XDG_STATE_HOME"] = home };
        var (code, output, errors) = DesktopProgram.Run(args.Replace("{good}", good).Replace("{other}", Path.Combine(home, "other")), "state\n", env);
        Assert.True(code == 2, $"exit {code}: {errors}");
        Assert.Equal("", output);
        // Assert.Single also returns the one element, so a second line of errors fails here before
        // the text is looked at.
        var line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("error: ", line);
        Assert.Contains(named, line);
        // Exact equality: good.db is the only entry allowed, so neither the save folder nor the
        // {other} path may have appeared.
        Assert.Equal(new[] { good }, Directory.GetFileSystemEntries(home));
    }

    /// <summary>Missing or unreadable tables: one line naming what is missing, exit 1, before a window or a save is opened.</summary>
    [Theory]
    [InlineData("run", "{missing}", "no data folder")]
    [InlineData("play", "{missing}", "no data folder")]
    [InlineData("run", "{empty}", "A/StringData.csv is missing")]
    [InlineData("play", "{unreadable}", "cannot be read")]
    [InlineData("run", "{nolevels}", "no level tables")]
    public void DataThatIsNotThereIsNamedOnOneLine(string command, string data, string named)
    {
        var home = DesktopProgram.TempDir();
        // Each name stands for a different way to lack data: an empty folder, a StringData.csv
        // that is itself a folder because a file lies beneath it, a text table without levels,
        // and, for {missing}, a path that was never created.
        var folder = data switch
        {
            "{empty}" => DesktopProgram.TempDir(),
            "{unreadable}" => TestData.Folder(("A/StringData.csv/x", "")),
            "{nolevels}" => TestData.Folder(("A/StringData.csv", TestData.StringTable)),
            _ => Path.Combine(home, "nowhere"),
        };
        var save = Path.Combine(home, "save");
        var (code, output, errors) = DesktopProgram.Run($"{command} --script - --data \"{folder}\" --save \"{save}\" --region US", "state\n");
        Assert.True(code == 1, $"exit {code}: {errors}");
        Assert.Equal("", output);
        var line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("error: ", line);
        Assert.Contains(named, line);
        // The path was passed with --save but never created by the test, so its existence would
        // mean that a save was opened before the data was checked.
        Assert.False(Directory.Exists(save));
    }

    [Theory]
    [InlineData("de", "gdpr_eu")]
    [InlineData("kr", "gdpr_ko")]
    [InlineData("us", "in_game")]
    public void ARegionInLowerCaseIsTheSameRegion(string region, string window)
    {
        // The region decides which window is open after 120 frames: "de" and "kr" each get a
        // consent window of their own, while "us" is already in the game.
        var (code, output, _) = DesktopProgram.Run($"run --script - --data \"{TestData.DataDir}\" --region {region}", "wait 120\nstate\n");
        Assert.Equal(0, code);
        Assert.Contains($"\"window\":\"{window}\"", output);
    }

    /// <summary>A settings line the game cannot use is said once on standard error, and the rest of the file counts.</summary>
    [Fact]
    public void ASettingsProblemIsSaidOnceAndTheRestCounts()
    {
        var config = DesktopProgram.TempDir();
        File.WriteAllText(Path.Combine(config, "config.toml"), "[debug]\ntools = true\n[links]\nstroe = \"x\"\n");
        var (code, output, errors) = DesktopProgram.Run($"run --script - --data \"{TestData.DataDir}\" --region US --config \"{config}\"", "wait 5\n");
        Assert.Equal(0, code);
        // With a predicate, Assert.Single fails both when no line matches and when the problem is
        // said twice.
        var line = Assert.Single(errors.Split('\n'), l => l.Contains("links.stroe", StringComparison.Ordinal));
        Assert.Contains("line 4: links.stroe is not a setting of this game; the rest of the file is used", line);
    }

    /// <summary>The command-line page names every command and option the program knows, and no option it does not.</summary>
    [Fact]
    public void TheCommandLinePageMatchesTheProgramsHelp()
    {
        var page = File.ReadAllText(Path.Combine(TestData.RepoRoot, "docs", "command-line.md"));
        // Collects the options written inside backticks on the page. Code that contains "dotnet "
        // is skipped, since its options may belong to the dotnet tool and not to this program.
        var named = new HashSet<string>();
        foreach (Match code in Regex.Matches(page, "`([^`]*)`"))
            if (!code.Value.Contains("dotnet ", StringComparison.Ordinal))
                foreach (Match m in Regex.Matches(code.Groups[1].Value, @"--[a-z][a-z-]*")) named.Add(m.Value);
        // Filled from the help of all commands together, and needed in full before the last loop
        // can check the page's options against it.
        var known = new HashSet<string>();
        // Every command the help lists, and theirs in turn: a new command is held to the page without touching this test.
        var commands = new Queue<string>(new[] { "" });
        var seen = new List<string>();
        // Walks the commands breadth first. The empty name asks for the program's own help, which
        // lists "store"; the help of "store" then lists "get", queued as "store get".
        while (commands.TryDequeue(out var command))
        {
            seen.Add(command);
            var (_, help, _) = DesktopProgram.Run(command + " --help");
            // A command without subcommands has no such heading, so the index is -1 and nothing is
            // queued, which is what ends the walk.
            int listed = help.IndexOf("Commands:", StringComparison.Ordinal);
            // Exactly two spaces and then a lower-case letter mark a command's name; lines
            // indented further do not match.
            if (listed >= 0)
                foreach (Match sub in Regex.Matches(help[listed..], @"^  ([a-z][a-z-]*)", RegexOptions.Multiline))
                    commands.Enqueue((command + " " + sub.Groups[1].Value).Trim());
            // Cutting at the heading keeps options mentioned in the usage line or description out
            // of the search. Each command's help must have this heading, or the slice throws.
            var options = help[help.IndexOf("Options:", StringComparison.Ordinal)..];
            // The optional group lets --help match behind its short forms.
            foreach (Match m in Regex.Matches(options, @"^\s+(?:-\?, -h, )?(--[a-z-]+)", RegexOptions.Multiline))
            {
                known.Add(m.Groups[1].Value);
                // These two were added to known first, so the page may name them but does not have
                // to.
                if (m.Groups[1].Value is "--help" or "--version") continue;
                Assert.True(named.Contains(m.Groups[1].Value), $"the page does not name {m.Groups[1].Value} of '{command}'");
            }
            // Only the opening backtick is matched, so a command followed by its arguments counts
            // too.
            if (command.Length > 0) Assert.True(page.Contains("`" + command, StringComparison.Ordinal), $"the page does not name the command '{command}'");
        }
        // The first set must be contained in the second. This keeps the walk honest: if the help's
        // layout changed and the patterns found no subcommands, the checks above would pass with
        // little tested.
        Assert.Superset(new HashSet<string>(Commands), new HashSet<string>(seen));
        // The opposite direction: an option that was renamed or removed in the program must also
        // leave the page.
        foreach (var option in named)
            Assert.True(known.Contains(option), $"the page names {option}, which the program does not know");
    }
}
