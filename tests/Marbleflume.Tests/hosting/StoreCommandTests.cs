/*
 * Drives the store command as a shell would, with an argument list, a save folder and two writers,
 * and checks exit code, output and error text together. Code 2 stands for a call that is wrong in
 * itself, and code 1 for a well-formed call that the save cannot serve. Each test works in its own
 * temporary folder, where the save is the file save.db. Several tests block that file on purpose,
 * by a running game, a foreign lock or a folder of the same name, and then check that nothing was
 * changed.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Hosting;

/// <summary>`store get` and `store set`: one clear line and a non-zero exit for every value or save they cannot take.</summary>
public class StoreCommandTests
{
    /// <summary>
    /// The GUID keeps tests that run at the same time from sharing a save.
    /// </summary>
    private static string TempFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-cmd-" + Guid.NewGuid().ToString("N"))).FullName;

    private static (int code, string output, string errors) Run(string folder, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = StoreCommand.Run(args, folder, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The two large numbers are each one past the largest int and long, so they check the exact
    /// edge of the range. Bool takes neither 1 nor yes here.
    /// </summary>
    [Theory]
    [InlineData("set K int abc")]
    [InlineData("set K int 1.5")]
    [InlineData("set K int 2147483648")]
    [InlineData("set K long 9223372036854775808")]
    [InlineData("set K bool 1")]
    [InlineData("set K bool yes")]
    [InlineData("set K float 1")]
    [InlineData("set K int")]
    [InlineData("get K")]
    [InlineData("put K int 1")]
    [InlineData("set K int HUGE")]     // a value of megabytes is cut in the line
    [InlineData("set K HUGE 1")]
    public void ABadValueOrUsageIsOneLineExitTwoAndTouchesNoSave(string args)
    {
        var folder = TempFolder();
        // HUGE is swapped in at run time as five million sevens. It holds no blank, so Split still
        // leaves it as one argument.
        var (code, output, errors) = Run(folder, args.Replace("HUGE", new string('7', 5_000_000)).Split(' '));
        Assert.InRange(errors.Length, 10, 400);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The closing line break is trimmed first, otherwise it would count as a second, empty
        // line.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("error: ", errors);
        // Arguments are judged before the save is opened, so a rejected call does not even create
        // the file.
        Assert.False(File.Exists(Path.Combine(folder, "save.db")));
    }

    /// <summary>
    /// 10000000000 is above 2147483647, so it stays a long and cannot be read as an int. The other
    /// cases differ in kind, not in size: the text "true" is no bool.
    /// </summary>
    [Theory]
    [InlineData("long", "10000000000", "int", "holds a long (10000000000), not an int")]
    [InlineData("string", "abc", "int", "holds a string")]
    [InlineData("int", "5", "string", "holds an int")]
    [InlineData("string", "true", "bool", "holds a string")]
    public void AReadOfAnotherTypeSaysTheStoredType(string setType, string value, string getType, string said)
    {
        var folder = TempFolder();
        Assert.Equal(0, Run(folder, "set", "K", setType, value).code);
        var (code, output, errors) = Run(folder, "get", "K", getType);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(said, errors);
    }

    /// <summary>
    /// Int, long and bool share one stored form, so they can be read as each other while the value
    /// fits: 1 reads as true, false as 0, and an int 5 as a long.
    /// </summary>
    [Theory]
    [InlineData("int", "-7", "int", "-7")]
    [InlineData("int", "1", "bool", "true")]
    [InlineData("int", "5", "long", "5")]
    [InlineData("bool", "false", "int", "0")]
    [InlineData("long", "-9223372036854775808", "long", "-9223372036854775808")]
    public void AReadOfTheSameRepresentationPrintsTheValue(string setType, string value, string getType, string printed)
    {
        var folder = TempFolder();
        Assert.Equal(0, Run(folder, "set", "K", setType, value).code);
        // The writer ends lines the platform's way, so the carriage return is removed before
        // comparing.
        Assert.Equal(printed + "\n", Run(folder, "get", "K", getType).output.Replace("\r", ""));
    }

    [Fact]
    public void SetWhileAGameHoldsTheSaveSaysSoAndWritesNothing()
    {
        var folder = TempFolder();
        // The open store stands for the running game and holds the save until the block ends. A
        // set inside the block must be refused while a get still works.
        using (var game = new SqliteSavedStore(Path.Combine(folder, "save.db")))
        {
            game.SetInt("CLEAR_LEVEL", 4);
            var (code, _, errors) = Run(folder, "set", "CLEAR_LEVEL", "int", "9");
            Assert.Equal(1, code);
            Assert.Contains("a game is running", errors);
            // A read beside the game still works.
            Assert.Equal("4\n", Run(folder, "get", "CLEAR_LEVEL", "int").output.Replace("\r", ""));
        }
        // Read again once the game has let go: still 4, so the refused 9 was not written later
        // either.
        Assert.Equal("4\n", Run(folder, "get", "CLEAR_LEVEL", "int").output.Replace("\r", ""));
    }

    [Fact]
    public void SetThatCannotReachTheDiskExitsOneNamingTheFolder()
    {
        var folder = TempFolder();
        // This first set creates the save, so the foreign connection below locks a real database.
        Assert.Equal(0, Run(folder, "set", "COIN", "int", "3").code);
        // Another program holds SQLite's write lock (the game's own lock file is free).
        using var foreign = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, "save.db") + ";Pooling=False");
        // With pooling off, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        foreign.Open();
        // The transaction belongs to the connection, not the command, so the lock outlives this
        // block and is still held when set runs.
        using (var cmd = foreign.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        var (code, _, errors) = Run(folder, "set", "COIN", "int", "8");
        Assert.Equal(1, code);
        Assert.Contains(folder, errors);
    }

    [Theory]
    [InlineData("get")]
    [InlineData("set")]
    public void ASaveFolderThatIsAFileIsOneLineExitOne(string verb)
    {
        // The path given as the save folder is itself a file, so no save.db can exist or be made
        // below it.
        var file = Path.Combine(TempFolder(), "file");
        File.WriteAllText(file, "x");
        var args = verb == "get" ? new[] { "get", "K", "int" } : new[] { "set", "K", "int", "1" };
        var (code, output, errors) = Run(file, args);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(file, errors);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        // The file's text must survive, which shows the command did not replace it with a folder
        // or a save.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("get")]
    [InlineData("set")]
    public void ASaveThatIsAFolderIsOneLineExitOne(string verb)
    {
        var folder = TempFolder();
        // A folder takes the name of the save file, so the path exists but cannot be opened as a
        // database.
        Directory.CreateDirectory(Path.Combine(folder, "save.db"));
        var args = verb == "get" ? new[] { "get", "K", "int" } : new[] { "set", "K", "int", "1" };
        var (code, output, errors) = Run(folder, args);
        Assert.Equal(1, code);  // a write leaves the folder where it is, too
        Assert.Equal("", output);
        Assert.Contains("is a folder", errors);
        Assert.True(Directory.Exists(Path.Combine(folder, "save.db")));
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
    }
}
