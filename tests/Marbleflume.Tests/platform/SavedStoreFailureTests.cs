using Marbleflume.Platform;
using Microsoft.Data.Sqlite;

namespace Marbleflume.Tests.Platform;

/// <summary>A save that cannot be used, cannot be written or is wanted by two games: nothing crashes, nothing is lost unseen.</summary>
public class SavedStoreFailureTests
{
    private static string TempFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-store-" + Guid.NewGuid().ToString("N"))).FullName;

    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Files SQLite itself calls no database or corrupt: the only saves that are set aside.</summary>
    public static TheoryData<string> DamagedSaves => new() { "text", "corrupt-page" };

    private static void MakeUnusable(string kind, string path)
    {
        switch (kind)
        {
            case "text": File.WriteAllText(path, "not a database, but the player's file"); break;
            case "corrupt-page":
                Sql(path, "PRAGMA page_size = 1024; CREATE TABLE kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT);"
                    + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 300) INSERT INTO kv SELECT 'K' || i, i, NULL FROM n;");
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write)) { f.Position = 2 * 1024 + 8; f.Write(new byte[600]); }
                break;
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside.txt"), "kept"); break;
            case "other-table": Sql(path, "CREATE TABLE kv(a INTEGER, b TEXT); INSERT INTO kv VALUES(1, 'x');"); break;
            case "kv-other-columns": Sql(path, "CREATE TABLE kv(key TEXT, value TEXT); INSERT INTO kv VALUES('COIN', '5');"); break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void ADamagedSaveIsKeptAsideUnderItsOwnNameAndAFreshStoreStarts(string kind)
    {
        var folder = TempFolder();
        var path = Path.Combine(folder, "save.db");
        var asides = new List<string>();
        // Twice within the same second: the second copy must not overwrite the first.
        for (int round = 0; round < 2; round++)
        {
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f); // the fresh store of round 1
            MakeUnusable(kind, path);
            using var s = new SqliteSavedStore(path);
            Assert.NotNull(s.RecoveredFrom);
            Assert.True(File.Exists(s.RecoveredFrom) || Directory.Exists(s.RecoveredFrom), s.RecoveredFrom);
            asides.Add(s.RecoveredFrom!);
            s.SetInt("COIN", 5);
            Assert.False(s.WritesFailing);
        }
        Assert.NotEqual(asides[0], asides[1]);
        Assert.All(asides, a => Assert.True(File.Exists(a) || Directory.Exists(a)));
        using var again = new SqliteSavedStore(path);
        Assert.Null(again.RecoveredFrom);
        Assert.Equal(5, again.GetInt("COIN", 3));
    }

    /// <summary>A save that is there but no store of this game's (a folder, another table, other columns): never moved, never written.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("other-table")]
    [InlineData("kv-other-columns")]
    public void ASaveThatIsNoDamagedDatabaseStaysWhereItIsAndTheRunPlaysInMemory(string kind)
    {
        var path = Path.Combine(TempFolder(), "save.db");
        MakeUnusable(kind, path);
        long size = File.Exists(path) ? new FileInfo(path).Length : -1;
        using (var s = new SqliteSavedStore(path) { RetryMilliseconds = 0 })
        {
            Assert.Null(s.RecoveredFrom);
            Assert.NotNull(s.OpenProblem);
            Assert.True(s.WritesFailing);
            s.SetInt("COIN", 9);
            Assert.Equal(9, s.GetInt("COIN", 3));
        }
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, "save.db*"), e => !e.EndsWith(".lock"));
        if (size >= 0) Assert.Equal(size, new FileInfo(path).Length);
    }

    /// <summary>
    /// Failures at start that are no fault of the file (a full disk, a file of another owner, a busy or unreadable disk):
    /// the save stays, the run plays on what could be read, and once the file opens again the run's values are written to it.
    /// </summary>
    [Theory]
    [InlineData(13, true)]  // the disk is full; the file can still be read
    [InlineData(10, true)]  // an I/O error
    [InlineData(8, true)]   // read-only
    [InlineData(14, false)] // cannot open at all (a file of another owner, mode 0600)
    [InlineData(3, false)]  // permission denied
    public void AFailureToOpenKeepsTheSavePlaysOnWhatCouldBeReadAndTriesAgain(int sqliteCode, bool readable)
    {
        var path = Path.Combine(TempFolder(), "save.db");
        using (var s = new SqliteSavedStore(path)) { s.SetInt("COIN", 777); s.SetInt("CLEAR_LEVEL", 12); }
        bool failing = true;
        Exception? Fault(string what) => failing && (!readable || !what.EndsWith("?read")) ? new SqliteException("injected", sqliteCode) : null;
        using (var s = new SqliteSavedStore(path, Fault) { RetryMilliseconds = 0 })
        {
            Assert.Null(s.RecoveredFrom);
            Assert.True(s.WritesFailing);
            Assert.Equal(readable ? 777 : 3, s.GetInt("COIN", 3));
            s.SetInt("COIN", s.GetInt("COIN", 3) + 10);
            failing = false;   // space freed, owner put right
            s.SetInt("TOTAL_POP", 4);
            Assert.Equal(!readable, s.WritesFailing); // a run that could read nothing must not write its fresh values over the save
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "save.db.broken-*"));
        using var again = new SqliteSavedStore(path);
        Assert.Equal(readable ? 787 : 777, again.GetInt("COIN", 0));
        Assert.Equal(12, again.GetInt("CLEAR_LEVEL", 0));
        Assert.Equal(readable ? 4 : 0, again.GetInt("TOTAL_POP", 0));
    }

    [Fact]
    public void ABatchReachesTheDiskAsOneWriteAndAnEndedStoreWritesNothingMore()
    {
        var path = Path.Combine(TempFolder(), "save.db");
        using (var s = new SqliteSavedStore(path))
        {
            s.SetInt("COIN", 1);
            int before = s.DiskWrites;
            using (StoreBatch.Of(s))
            {
                s.SetInt("COIN", 2);
                using (StoreBatch.Of(s)) s.SetInt("DAILY_COUNT", 1);
                s.SetInt("DAILY_BONUS_TIME_COUNT", 86400);
                Assert.Equal(before, s.DiskWrites);
            }
            Assert.Equal(before + 1, s.DiskWrites);
            int ended = 0;
            s.EndBeforeWrite = s.DiskWrites + 2;
            s.Ending = () => ended++;
            s.SetInt("COIN", 3);
            s.SetInt("COIN", 4);
            s.SetInt("COIN", 5);
            Assert.Equal(1, ended);
        }
        using var again = new SqliteSavedStore(path);
        Assert.Equal(3, again.GetInt("COIN", 0));
        Assert.Equal(1, again.GetInt("DAILY_COUNT", 0));
        Assert.Equal(86400, again.GetInt("DAILY_BONUS_TIME_COUNT", 0));
    }

    [Fact]
    public void AValueWithoutAKeyIsSkippedAndTheRestIsKept()
    {
        var path = Path.Combine(TempFolder(), "save.db");
        using (var s = new SqliteSavedStore(path)) s.SetInt("CLEAR_LEVEL", 9);
        Sql(path, "INSERT INTO kv(key, num, txt) VALUES(NULL, 1, NULL)");
        using var again = new SqliteSavedStore(path);
        Assert.Null(again.RecoveredFrom);
        Assert.Equal(9, again.GetInt("CLEAR_LEVEL", 0));
    }

    [Fact]
    public void OneSaveHasOneWriterAndTheNextMayOpenItWhenTheFirstCloses()
    {
        var path = Path.Combine(TempFolder(), "save.db");
        var first = new SqliteSavedStore(path);
        first.SetInt("COIN", 7);
        var e = Assert.Throws<SaveInUseException>(() => new SqliteSavedStore(path));
        Assert.Equal(Path.GetDirectoryName(path), e.Folder);
        Assert.Throws<SaveInUseException>(() => SqliteSavedStore.OpenForGame(Path.GetDirectoryName(path)!));
        // A reader beside the game sees what the game wrote.
        using (var reader = SqliteSavedStore.OpenReadOnly(path)) Assert.Equal(7, reader.GetInt("COIN", 3));
        first.Dispose();
        using var second = new SqliteSavedStore(path);
        Assert.Equal(7, second.GetInt("COIN", 3));
    }

    /// <summary>Stand-ins for a read-only file, a full disk and a lock held by another program.</summary>
    [Theory]
    [InlineData("read-only")]
    [InlineData("disk-full")]
    [InlineData("foreign-lock")]
    public void FailedWritesAreReportedOnceKeptForTheRunAndWrittenWhenTheDiskTakesThemAgain(string cause)
    {
        var path = Path.Combine(TempFolder(), "save.db");
        SqliteConnection? foreign = null;
        var s = new SqliteSavedStore(path) { RetryMilliseconds = 0 };
        s.SetInt("CLEAR_LEVEL", 1);
        int reports = 0;
        s.WriteFailed += () => reports++;
        switch (cause)
        {
            case "read-only": s.ExecuteForTest("PRAGMA query_only = 1"); break;
            case "disk-full": s.ExecuteForTest("PRAGMA max_page_count = 1"); break;
            case "foreign-lock":
                foreign = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                foreign.Open();
                using (var cmd = foreign.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
                break;
        }
        s.SetInt("CLEAR_LEVEL", 2);
        s.SetString("sysString", new string('x', cause == "disk-full" ? 20000 : 10));
        Assert.True(s.WritesFailing);
        Assert.Equal(1, reports);
        Assert.NotNull(s.LastError);
        Assert.Equal(2, s.GetInt("CLEAR_LEVEL", 0)); // the run goes on with what the player did
        switch (cause)
        {
            case "read-only": s.ExecuteForTest("PRAGMA query_only = 0"); break;
            case "disk-full": s.ExecuteForTest("PRAGMA max_page_count = 1073741823"); break;
            case "foreign-lock": foreign!.Dispose(); break;
        }
        s.SetInt("COIN", 4);
        Assert.False(s.WritesFailing);
        s.Dispose();
        using var again = new SqliteSavedStore(path);
        Assert.Equal(2, again.GetInt("CLEAR_LEVEL", 0));
        Assert.Equal(4, again.GetInt("COIN", 3));
        Assert.Equal(cause == "disk-full" ? 20000 : 10, again.GetString("sysString", "").Length);
    }

    /// <summary>Folders no store can live in: the game plays on in memory and knows it cannot save.</summary>
    [Theory]
    [InlineData("names-a-file")]
    [InlineData("parent-is-a-file")]
    [InlineData("not-writable")]
    public void AFolderThatCannotHoldASaveGivesAStoreThatSaysSo(string kind)
    {
        var root = TempFolder();
        string folder;
        switch (kind)
        {
            case "names-a-file": folder = Path.Combine(root, "file"); File.WriteAllText(folder, "x"); break;
            case "parent-is-a-file": File.WriteAllText(Path.Combine(root, "file"), "x"); folder = Path.Combine(root, "file", "save"); break;
            default:
                if (!OperatingSystem.IsLinux()) return;
                folder = "/proc/self"; // cannot be written even by root
                break;
        }
        var store = SqliteSavedStore.OpenForGame(folder);
        Assert.True(store.WritesFailing);
        Assert.Equal(folder, store.Folder);
        store.SetInt("COIN", 9);
        Assert.Equal(9, store.GetInt("COIN", 3));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void ANumberBeyondTheIntRangeIsNoIntAndReadsAsTheDefault()
    {
        using var s = new SqliteSavedStore(Path.Combine(TempFolder(), "save.db"));
        s.SetLong("COIN", 10_000_000_000);
        Assert.Equal(3, s.GetInt("COIN", 3));
        Assert.Equal(10_000_000_000, s.GetLong("COIN", 0));
        Assert.Equal("long", s.StoredType("COIN"));
    }
}
