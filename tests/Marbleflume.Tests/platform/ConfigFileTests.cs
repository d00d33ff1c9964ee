/*
 * Checks how GameSettings reads, reports on and writes the settings file. Folder puts a file's
 * text, or no file at all, into a fresh temp folder; GameSettings.Load reads that folder, and the
 * tests compare the resulting values, ConfigProblem and, where it matters, the file left on disk.
 * Log lines are caught by adding a sink around the load and removing it in a finally block, since
 * the log is shared beyond a single test. The last test follows a bad line through a whole
 * headless game to the message the player sees.
 */
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Platform;

public class ConfigFileTests
{
    /// <summary>
    /// A new GUID in the name gives each call its own folder, so tests that run side by side can't
    /// see one another's file. Null leaves the folder empty, which differs from a file with no text
    /// in it.
    /// </summary>
    private static string Folder(string? config)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-config-" + Guid.NewGuid().ToString("N"))).FullName;
        if (config != null) File.WriteAllText(Path.Combine(dir, ConfigFile.FileName), config);
        return dir;
    }

    [Fact]
    public void TheTemplateReadsAsTheDefaultsAndFilledInValuesAreUsed()
    {
        var d = GameSettings.Load(Folder(GameSettings.Template));
        Assert.Null(d.ConfigProblem);
        Assert.Equal("", d.StoreUrl);
        Assert.True(d.SmtpSsl);
        Assert.False(d.DebugTools);

        // Replace returns the text unchanged when it finds nothing, so a reworded template would
        // pass silently here. The three value checks below catch that, as each expects the
        // opposite of the default or a new text.
        var filled = GameSettings.Template
            .Replace("store = \"\"", "store = \"https://example.org/marbleflume\"  # ours")
            .Replace("tools = false", "tools = true")
            .Replace("smtp_ssl = true", "smtp_ssl = false");
        var s = GameSettings.Load(Folder(filled));
        Assert.Null(s.ConfigProblem);
        Assert.Equal("https://example.org/marbleflume", s.StoreUrl);
        Assert.True(s.DebugTools);
        Assert.False(s.SmtpSsl);
    }

    /// <summary>A line the game cannot use is named with its line, once; the rest of the file counts and the file is left as it is.</summary>
    [Theory]
    [InlineData("[links]\nstore = https://x\n", 2, "put text in quotes")]
    [InlineData("# fine\n\n[links\n", 3, "left out")]
    [InlineData("[links]\nstore = \"https://x\n", 2, "left out")]
    [InlineData("[links]\nstore \"x\"\n", 2, "left out")]
    [InlineData("[links]\nstore = \"a\"\nstore = \"b\"\n", 3, "set twice")]
    [InlineData("[links]\nstroe = \"a\"\n", 2, "links.stroe is not a setting")]
    [InlineData("[support]\nsmtp_ssl = \"yes\"\n", 2, "takes true or false")]
    [InlineData("[links]\nstore = true\n", 2, "takes a text in quotes")]
    [InlineData("[links]\nstore = 1.5\n", 2, "takes a text in quotes")]
    [InlineData("[support]\nsmtp_password = \"hunter2\"\n", 2, "MARBLEFLUME_SMTP_PASSWORD")]
    [InlineData("[links]\nstore = \"a\\q\"\n", 2, "left out")]
    [InlineData("[links]\nstore = \"a\"\n[links]\ndeveloper = \"b\"\n", 3, "[links] is written twice")]
    [InlineData("[links]\nstore = \"a\0b\"\n", 2, "NUL")]
    public void ABadLineIsNamedOnceAndTheRestOfTheFileCounts(string text, int line, string reason)
    {
        var dir = Folder("[debug]\ntools = true\n" + text);
        var path = Path.Combine(dir, ConfigFile.FileName);
        var before = File.ReadAllBytes(path);
        var lines = new List<string>();
        // The method group is converted anew here and in the finally block, but both delegates
        // have the same target and method and so compare equal.
        Log.AddSink(lines.Add);
        GameSettings s;
        try { s = GameSettings.Load(dir); }
        finally { Log.RemoveSink(lines.Add); }
        Assert.NotNull(s.ConfigProblem);
        Assert.Equal(line + 2, s.ConfigProblem!.Line);
        Assert.Contains(reason, s.ConfigProblem.Message);
        Assert.Contains(path, s.ConfigProblem.Message);
        Assert.True(s.DebugTools);
        var warning = Assert.Single(lines, l => l.Contains($"line {line + 2}:", StringComparison.Ordinal));
        Assert.StartsWith("warning: ", warning);
        // Only the smtp_password row contains this text; there it proves that the warning names
        // the setting without putting its value into the log.
        Assert.DoesNotContain("hunter2", string.Join("\n", lines));
        Assert.Equal(before, File.ReadAllBytes(path));
        // The template writer must treat a faulty file as present, so the player's text isn't
        // replaced by the defaults.
        GameSettings.WriteTemplateIfMissing(dir);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void AnyValidTomlCounts()
    {
        // Four TOML forms are read together: a dotted key, an inline table, a single-quoted
        // literal and a multi-line string. The dotted key has to precede the first table header,
        // or it would belong to that table. TOML drops a line break straight after the opening
        // triple quotes, so ad_app_key is "multi" with no leading newline.
        var s = GameSettings.Load(Folder(
            "support.address = \"help@example.org\"   # a dotted key at the top\n" +
            "links = { store = 'https://example.org/literal' }\n" +
            "[services]\n" +
            "ad_app_key = \"\"\"\nmulti\"\"\"\n" +
            "[debug]\ntools = true\n"));
        Assert.Null(s.ConfigProblem);
        Assert.Equal("help@example.org", s.SupportAddress);
        Assert.Equal("https://example.org/literal", s.StoreUrl);
        Assert.Equal("multi", s.AdAppKey);
        Assert.True(s.DebugTools);
    }

    [Fact]
    public void AFolderNamedLikeTheFileIsSaidAndNothingBreaks()
    {
        var dir = Folder(null);
        // A folder under the file's name makes the path exist although it can't be read as a file,
        // so both loading and template writing meet it.
        Directory.CreateDirectory(Path.Combine(dir, ConfigFile.FileName));
        var lines = new List<string>();
        Log.AddSink(lines.Add);
        try
        {
            var s = GameSettings.Load(dir);
            Assert.True(s.ConfigBroken);
            Assert.Equal("", s.StoreUrl);
            GameSettings.WriteTemplateIfMissing(dir);
        }
        finally { Log.RemoveSink(lines.Add); }
        Assert.Contains(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("is a folder, not a settings file", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(dir, ConfigFile.FileName)));
    }

    [Fact]
    public void KeysAreWrittenWithCommentsKeptButNeverIntoAFileBrokenSinceTheStart()
    {
        var dir = Folder("# mine\n[links]\nstore = \"https://example.org\"  # the shop\n");
        var path = Path.Combine(dir, ConfigFile.FileName);
        var settings = GameSettings.Load(dir);
        // The keys go behind the existing text: the StartsWith check demands the old lines,
        // comments included, character for character at the front.
        settings.WriteKeys(new KeyBindings());
        var written = File.ReadAllText(path);
        Assert.StartsWith("# mine\n[links]\nstore = \"https://example.org\"  # the shop\n", written);
        Assert.Contains("[keys]", written);
        Assert.Null(GameSettings.Load(dir).ConfigProblem);

        // The settings object was loaded while the file was still good, so its own ConfigProblem
        // can't stop this second write. The file's present content has to, and it must come
        // through unchanged.
        File.WriteAllText(path, "[links\n");
        settings.WriteKeys(new KeyBindings());
        Assert.Equal("[links\n", File.ReadAllText(path));
    }

    [Fact]
    public void TheTemplateIsWrittenOnlyWhereThereIsNoFile()
    {
        var dir = Folder(null);
        GameSettings.WriteTemplateIfMissing(dir);
        Assert.Equal(GameSettings.Template, File.ReadAllText(Path.Combine(dir, ConfigFile.FileName)));
    }

    [Fact]
    public void ThePlayerIsToldWhichLineOfTheSettingsFileIsWrong()
    {
        var settings = GameSettings.Load(Folder("[links]\n\nstore = nope\n"));
        var ctx = new GameContext
        {
            Store = new MemorySavedStore(),
            Resources = new TextResources(TestData.DataDir),
            Random = new GameRandom(1),
            Services = new ServiceSet { Device = new LocalDevice { RegionCode = "US" } },
            Clock = WallClock.StartingAt(HeadlessHost.DefaultNow),
            Settings = settings,
        };
        var host = new HeadlessHost(ctx);
        var notice = host.Scene.FindComponent<ConfigNotice>("ConfigNotice")!;
        // The notice appears only after the game has run for a while, so the test steps until it
        // is shown, with 300 as the bound that turns a missing notice into a failure.
        Assert.True(host.RunUntil(() => notice.shown, 300));
        var ui = host.App.Ui!;
        Assert.True(ui.messagePanel!.ActiveInHierarchy);
        Assert.Contains("line 3", ui.messageLabel!.text);
    }
}
