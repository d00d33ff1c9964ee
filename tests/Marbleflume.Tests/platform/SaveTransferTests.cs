/*
 * Checks the export and import of saved games through SaveCommand, the way a player would run them
 * from a command line. Helpers build a save in a fresh temp folder, run the command with captured
 * output and read the result back. Imports must either replace the whole save and keep the old one
 * beside it, or refuse with a reason and leave the save's bytes alone. Further tests cover a save
 * still held by a running game, leftovers of killed runs, and paths that aren't plain files.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Microsoft.Data.Sqlite;

namespace Marbleflume.Tests.Platform;

/// <summary>
/// Takes the table declaration from SaveTransfer itself, so the rows built on it differ from a good
/// save only by the trigger or index they add.
/// </summary>
internal static class TransferSql
{
    public const string Game = SaveTransfer.TableSql;
}

public class SaveTransferTests
{
    private static string Dir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-transfer-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// The using declaration closes the store on return, so a caller gets a finished save that
    /// nothing holds open.
    /// </summary>
    private static string SaveWith(int level, string name)
    {
        var dir = Dir();
        using var s = new SqliteSavedStore(Path.Combine(dir, "save.db"));
        s.SetInt("CLEAR_LEVEL", level);
        s.SetString("NAME", name);
        return dir;
    }

    /// <summary>
    /// Runs the command inside the test process and returns its exit code with both streams as
    /// text, so a test can tell results from complaints.
    /// </summary>
    private static (int code, string output, string errors) Save(string folder, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SaveCommand.Run(args, folder, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The fallbacks -1 and "?" match no value the tests save, so a missing key fails the
    /// comparison instead of passing as a default.
    /// </summary>
    private static (int level, string name) Read(string folder, string file = "save.db")
    {
        using var s = SqliteSavedStore.OpenReadOnly(Path.Combine(folder, file));
        return (s.GetInt("CLEAR_LEVEL", -1), s.GetString("NAME", "?"));
    }

    [Fact]
    public void AnExportedSaveImportsIntoAnotherFolderAndTheReplacedSaveIsKept()
    {
        var from = SaveWith(12, "mine");
        var file = Path.Combine(Dir(), "progress.save");
        Assert.Equal(0, Save(from, "export", file).code);

        var to = SaveWith(3, "other");
        var (code, output, _) = Save(to, "import", file);
        Assert.Equal(0, code);
        Assert.Equal((12, "mine"), Read(to));
        // The kept copy's name has a varying end, so it is found by pattern; Single also proves
        // that one import keeps one copy.
        var kept = Directory.GetFiles(to, "save.db.before-import-*").Single();
        Assert.Contains(kept, output);
        using var old = SqliteSavedStore.OpenReadOnly(kept);
        Assert.Equal(3, old.GetInt("CLEAR_LEVEL", -1));
        // The game opens the imported save as its own.
        using var game = new SqliteSavedStore(Path.Combine(to, "save.db"));
        Assert.Equal(12, game.GetInt("CLEAR_LEVEL", -1));
    }

    [Fact]
    public void AnImportOverASaveWhoseJournalACrashLeftIsWhatTheGameReads()
    {
        var file = Path.Combine(Dir(), "progress.save");
        Assert.Equal(0, Save(SaveWith(12, "mine"), "export", file).code);
        // A game killed mid-run leaves its last writes in save.db-wal beside the file.
        var live = Dir();
        var crashed = Dir();
        // The files are copied while the store is open, because SQLite normally folds the journal
        // into the database and deletes it when the last connection closes. The lock file is left
        // behind, as the copy stands for a game that is no longer running.
        using (var running = new SqliteSavedStore(Path.Combine(live, "save.db")))
        {
            running.SetInt("CLEAR_LEVEL", 3);
            running.SetString("NAME", "other");
            foreach (var f in Directory.GetFiles(live, "save.db*"))
                if (!f.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));
        }
        // Guards the premise: with an empty journal the import would have nothing stale to deal
        // with and the test would prove nothing.
        Assert.True(new FileInfo(Path.Combine(crashed, "save.db-wal")).Length > 0, "the crash left a journal");

        Assert.Equal(0, Save(crashed, "import", file).code);
        // A journal left in place could bring back 3 and "other" over the imported file, so the
        // save is read through the store the game uses.
        using var game = new SqliteSavedStore(Path.Combine(crashed, "save.db"));
        Assert.Equal((12, "mine"), (game.GetInt("CLEAR_LEVEL", -1), game.GetString("NAME", "?")));
    }

    [Fact]
    public void AnExportWhileTheGameHoldsTheSaveHasItsLatestWrites()
    {
        var dir = Dir();
        // This store stays open to the end of the test. Its write may still sit in the journal, so
        // an export that copied only save.db could miss the 40, and the same open store must make
        // the later import fail.
        using var running = new SqliteSavedStore(Path.Combine(dir, "save.db"));
        running.SetInt("CLEAR_LEVEL", 40);
        var file = Path.Combine(Dir(), "live.save");
        Assert.Equal(0, Save(dir, "export", file).code);
        using var copy = SqliteSavedStore.OpenReadOnly(file);
        Assert.Equal(40, copy.GetInt("CLEAR_LEVEL", -1));
        // And an import into a folder a game is playing on is refused.
        var (code, _, errors) = Save(dir, "import", file);
        Assert.Equal(1, code);
        Assert.Contains("close it first", errors);
    }

    /// <summary>
    /// A row holds the case's name, the file's content and a part of the expected message. Content
    /// starting with "sql:" is run to build a real database, "cut" asks for half of a good export,
    /// and anything else is written as plain text.
    /// </summary>
    public static IEnumerable<object[]> BrokenFiles() => new[]
    {
        new object[] { "text", "not a save at all\n", "not a Marbleflume save" },
        new object[] { "empty", "", "no table of saved values" },
        new object[] { "other table", "sql:CREATE TABLE scores(name TEXT, points INTEGER)", "no table of saved values" },
        new object[] { "wrong columns", "sql:CREATE TABLE kv(key TEXT, value TEXT)", "not (key, num, txt)" },
        new object[] { "deleting trigger", "sql:" + TransferSql.Game + "; CREATE TRIGGER gone AFTER INSERT ON kv BEGIN DELETE FROM kv; END", "trigger gone" },
        new object[] { "keys without case", "sql:CREATE TABLE kv(key TEXT PRIMARY KEY COLLATE NOCASE, num INTEGER, txt TEXT)", "compared with NOCASE" },
        new object[] { "no primary key", "sql:CREATE TABLE kv(key TEXT, num INTEGER, txt TEXT)", "not (key, num, txt)" },
        new object[] { "kv a view", "sql:CREATE TABLE t(key TEXT PRIMARY KEY, num INTEGER, txt TEXT); CREATE VIEW kv AS SELECT * FROM t", "its kv is a view" },
        new object[] { "extra column", "sql:CREATE TABLE kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT, more INTEGER NOT NULL)", "not (key, num, txt)" },
        new object[] { "unique num", "sql:CREATE TABLE kv(key TEXT PRIMARY KEY, num INTEGER UNIQUE, txt TEXT)", "index sqlite_autoindex_kv_2" },
        new object[] { "foreign key", "sql:CREATE TABLE p(id TEXT PRIMARY KEY); CREATE TABLE kv(key TEXT PRIMARY KEY REFERENCES p(id), num INTEGER, txt TEXT)", "the game does not keep" },
        new object[] { "check", "sql:CREATE TABLE kv(key TEXT PRIMARY KEY, num INTEGER CHECK (num < 5), txt TEXT)", "not as the game declares it" },
        new object[] { "an index", "sql:" + TransferSql.Game + "; CREATE INDEX byNum ON kv(num)", "index byNum" },
        new object[] { "odd values", "sql:CREATE TABLE kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT); INSERT INTO kv VALUES ('CLEAR_LEVEL', 1.5, NULL)", "of a kind the game does not write" },
        new object[] { "cut short", "cut", "not a Marbleflume save" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsRefusedAndTheSaveStaysExactlyAsItWas(string what, string content, string reason)
    {
        var dir = SaveWith(7, "keep me");
        var save = Path.Combine(dir, "save.db");
        var before = File.ReadAllBytes(save);
        var file = Path.Combine(Dir(), what + ".save");
        if (content == "cut")
        {
            var whole = Path.Combine(Dir(), "whole.save");
            // The name of 20,000 letters makes the export span several database pages, so the
            // first half still begins like a real save but lacks pages it should have.
            Assert.Equal(0, Save(SaveWith(9, "big" + new string('x', 20000)), "export", whole).code);
            var bytes = File.ReadAllBytes(whole);
            File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        }
        else if (content.StartsWith("sql:", StringComparison.Ordinal))
        {
            // Without pooling the connection truly closes at the end of this block, so the import
            // doesn't meet a file still held open by the test.
            using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = content[4..];
            cmd.ExecuteNonQuery();
        }
        else File.WriteAllText(file, content);

        var (code, _, errors) = Save(dir, "import", file);
        Assert.Equal(1, code);
        Assert.Contains(reason, errors);
        Assert.Contains("the current save is unchanged", errors);
        // The bytes are compared before Read opens the save, so the check sees just what the
        // refused import left.
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Equal((7, "keep me"), Read(dir));
        // The pattern matches the working copy an import makes, whose name starts with
        // save.db.import, but not the copies kept as save.db.before-import.
        Assert.Empty(Directory.GetFiles(dir, "save.db.import*"));
    }

    [Theory]
    [InlineData("nothing", "usage")]
    [InlineData("exists", "already exists")]
    [InlineData("no save", "there is no save")]
    public void AnExportIsRefusedWithAReason(string what, string reason)
    {
        var dir = what == "no save" ? Dir() : SaveWith(1, "a");
        var file = Path.Combine(Dir(), "out.save");
        if (what == "exists") File.WriteAllText(file, "mine");
        // The "nothing" row leaves out the file name, which must bring up the usage text; the
        // other rows pass a path.
        var (code, _, errors) = what == "nothing" ? Save(dir, "export") : Save(dir, "export", file);
        Assert.NotEqual(0, code);
        Assert.Contains(reason, errors);
        // A refused export must leave the file already standing there untouched.
        if (what == "exists") Assert.Equal("mine", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("too big")]
    [InlineData("folder")]
    public void AnImportRefusesAPipeADeviceAFolderOrAHugeFileAtOnce(string what)
    {
        // Windows has neither mkfifo nor /dev/zero, so only the size row runs there; the others
        // return early and count as passed.
        if (OperatingSystem.IsWindows() && what != "too big") return;
        var dir = SaveWith(7, "keep me");
        var before = File.ReadAllBytes(Path.Combine(dir, "save.db"));
        string file = what switch
        {
            "device" => "/dev/zero",
            "folder" => Dir(),
            _ => Path.Combine(Dir(), "in.save"),
        };
        if (what == "pipe") System.Diagnostics.Process.Start("mkfifo", file).WaitForExit();
        // SetLength makes the file one byte larger than the limit without writing any content, so
        // the refusal has to come from the size.
        if (what == "too big") using (var f = File.Create(file)) f.SetLength(SaveTransfer.MaxImportBytes + 1);
        // The import runs on another thread so that the test can give up after 10 seconds.
        var task = Task.Run(() => Save(dir, "import", file));
#pragma warning disable xUnit1031 // the bounded wait is the point: a hang must fail, not stall the run
        Assert.True(task.Wait(10_000), "the import hung");   // a pipe opened for reading waits for a writer forever
        var (code, _, errors) = task.Result;
#pragma warning restore xUnit1031
        Assert.Equal(1, code);
        Assert.Contains(what switch { "pipe" => "a pipe", "device" => "a device", "folder" => "a folder", _ => "16 MB" }, errors);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "save.db")));
    }

    [Fact]
    public void ABrokenCurrentSaveDoesNotBlockRestoringABackupAndIsKeptByteForByte()
    {
        var backup = Path.Combine(Dir(), "good.save");
        Assert.Equal(0, Save(SaveWith(12, "mine"), "export", backup).code);
        var dir = Dir();
        // The fixed seed gives the same 3000 bytes in each run. They are no database, so the
        // import has to set the current save aside without being able to read it.
        var junk = new byte[3000];
        new Random(4).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(dir, "save.db"), junk);
        var (code, _, errors) = Save(dir, "import", backup);
        Assert.True(code == 0, errors);
        Assert.Equal((12, "mine"), Read(dir));
        var kept = Directory.GetFiles(dir, "save.db.before-import-*").Single();
        // Byte equality shows that the old file was kept as it stood, not rebuilt through SQLite,
        // which couldn't have opened it.
        Assert.Equal(junk, File.ReadAllBytes(kept));
    }

    [Fact]
    public void AnExportNeverWritesThroughALinkPlantedBesideItsFile()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = SaveWith(5, "a");
        var outDir = Dir();
        var victim = Path.Combine(outDir, "victim.txt");
        File.WriteAllText(victim, "precious");
        var file = Path.Combine(outDir, "out.save");
        // The link has the target's name plus ".part", a likely name for a temporary file. An
        // export that opened it for writing would follow the link and overwrite victim.txt.
        File.CreateSymbolicLink(file + ".part", victim);
        var (code, _, errors) = Save(dir, "export", file);
        Assert.True(code == 0, errors);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal((5, "a"), Read(Path.GetDirectoryName(file)!, Path.GetFileName(file)));
        // The full listing shows that the link is still there and that the export left no
        // temporary file of its own.
        Assert.Equal(new[] { "out.save", "out.save.part", "victim.txt" }, Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void TheCopyOfAKilledImportIsRemovedWhenTheSaveOpensNext()
    {
        var dir = SaveWith(5, "a");
        // The name has the form of an import's working copy, as if the process had been killed
        // before it could finish. Opening the store must delete it and still read the real save.
        var left = Path.Combine(dir, "save.db.import-0123456789ab");
        File.WriteAllBytes(left, new byte[100_000]);
        using (var s = new SqliteSavedStore(Path.Combine(dir, "save.db"))) Assert.Equal(5, s.GetInt("CLEAR_LEVEL", 0));
        Assert.False(File.Exists(left));
    }
}
