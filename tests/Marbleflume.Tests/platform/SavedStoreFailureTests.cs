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

    /// <summary>Ways a save.db can be there and yet be no store of ours.</summary>
    public static TheoryData<string> UnusableSaves => new() { "text", "folder", "other-table", "kv-other-columns" };

    private static void MakeUnusable(string kind, string path)
    {
        switch (kind)
        {
            case "text": File.WriteAllText(path, "not a database, but the player's file"); break;
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside.txt"), "kept"); break;
            case "other-table": Sql(path, "CREATE TABLE kv(a INTEGER, b TEXT); INSERT INTO kv VALUES(1, 'x');"); break;
            case "kv-other-columns": Sql(path, "CREATE TABLE kv(key TEXT, value TEXT); INSERT INTO kv VALUES('COIN', '5');"); break;
        }
    }

    [Theory]
    [MemberData(nameof(UnusableSaves))]
    public void AnUnusableSaveIsKeptAsideUnderItsOwnNameAndAFreshStoreStarts(string kind)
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
