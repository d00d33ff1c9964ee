/*
 * Checks what a saved store answers on reads, how it converts between value types, and what its
 * file holds after it is closed and opened again. The theories take each kind from Kinds and open
 * it through Open, so the memory and SQLite stores are held to the same answers. The facts need a
 * real file and use SqliteSavedStore directly. Each test gets its own path, so no state passes
 * between tests.
 */
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class SavedStoreTests
{
    /// <summary>
    /// The GUID names a folder that does not exist yet, so opening the SQLite store here also
    /// relies on it creating the folder.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "mf-store-" + Guid.NewGuid().ToString("N"), "save.db");

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private static ISavedStore Open(string kind, string path) => kind == "memory" ? new MemorySavedStore() : new SqliteSavedStore(path);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReadsGiveTheReadersDefaultAndNeverWriteIt(string kind)
    {
        var store = Open(kind, TempFile());
        Assert.Equal(3, store.GetInt("COIN", 3));
        Assert.Equal(0, store.GetInt("COIN", 0));
        Assert.True(store.GetBool("FIRST_START", true));
        Assert.Equal("-8587216042098720441", store.GetString("sysString", "-8587216042098720441"));
        // Peek takes no default, so null shows that the reads above stored nothing.
        Assert.Null(store.Peek("COIN"));
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BoolsAndOnOffIntsShareOneRepresentation(string kind)
    {
        var store = Open(kind, TempFile());
        store.SetInt("SOUND_ON", 0);
        Assert.False(store.GetBool("SOUND_ON", true));
        store.SetInt("SOUND_ON", 1);
        Assert.True(store.GetBool("SOUND_ON", false));
        store.SetBool("RATE_US", true);
        Assert.Equal(1, store.GetInt("RATE_US", 0));
        // A value this large does not survive a trip through a double, so equality needs a true
        // 64-bit path.
        store.SetLong("DAILY_MISSION_TICKS", long.MaxValue - 5);
        Assert.Equal(long.MaxValue - 5, store.GetLong("DAILY_MISSION_TICKS", 0));
        store.SetString("AB_TEST_GROUP", "A_2026");
        Assert.Equal(7, store.GetInt("AB_TEST_GROUP", 7)); // a text is no number: the default stands
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void SqliteKeepsEveryWriteAcrossOpensAndDeleteAllEmptiesIt()
    {
        var path = TempFile();
        // Each block disposes its store before the next one opens the path, because a save admits
        // one writer at a time. Values read in a later block must therefore come from the file.
        using (var s = new SqliteSavedStore(path))
        {
            s.SetInt("CLEAR_STAR_COUNT_7", 3);
            s.SetString("sysString", "-1");
        }
        using (var s = new SqliteSavedStore(path))
        {
            Assert.Equal(3, s.GetInt("CLEAR_STAR_COUNT_7", 0));
            Assert.Equal("-1", s.GetString("sysString", ""));
            s.DeleteAll();
        }
        using (var s = new SqliteSavedStore(path))
            Assert.Equal(0, s.GetInt("CLEAR_STAR_COUNT_7", 0));
    }

    [Fact]
    public void AFileThatIsNoStoreIsKeptAsideAndAFreshOneStarts()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "this is not a database, but it is the player's file");
        using var s = new SqliteSavedStore(path);
        Assert.NotNull(s.RecoveredFrom);
        Assert.Equal("this is not a database, but it is the player's file", File.ReadAllText(s.RecoveredFrom!));
        s.SetInt("COIN", 5);
        Assert.Equal(5, s.GetInt("COIN", 3));
    }
}
