using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests;

/// <summary>Paths and small builders shared by the tests.</summary>
public static class TestData
{
    /// <summary>The game's own data folder, copied next to the test assembly.</summary>
    public static string DataDir => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The checkout the tests were built from (the folder with Marbleflume.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marbleflume.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no Marbleflume.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static readonly string Header = "LEVEL,CELL,BUBBLE_COUNT,BUBBLE_COLOR,LEVEL_DIFFICULTY,STAR_SCORE_0,STAR_SCORE_1,STAR_SCORE_2,STAR_MAX,REWARD_COIN,REWARD_ITEM,ITEM,GROUP_COLOR,MATCH_RATE";

    /// <summary>A one-row level table with the given cells (codes joined by ';').</summary>
    public static string Level(string cells, int shots = 20, string colours = "x", string item = "OOOOO", string reward = "x0000",
        int coin = 3, int difficulty = 1, int s0 = 100, int s1 = 200, int s2 = 300, int max = 400) =>
        Header + "\n" + $"1,{cells},{shots},{colours},{difficulty},{s0},{s1},{s2},{max},{coin},{reward},{item},0,0.5\n";

    /// <summary>The shipped text table, so messages read as a player would see them.</summary>
    public static string StringTable => stringTable ??= File.ReadAllText(Path.Combine(DataDir, "A", "StringData.csv"));
    private static string? stringTable;

    /// <summary>A throwaway data folder with the given files (path relative to the folder, text).</summary>
    public static string Folder(params (string path, string text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mf-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "A"));
        Directory.CreateDirectory(Path.Combine(dir, "B"));
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(dir, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        return dir;
    }

    /// <summary>The same level table in both test-group folders, plus the game's text table in each.</summary>
    public static string FolderWithLevels(params (int num, string table)[] levels)
    {
        var files = new List<(string, string)>();
        foreach (var g in new[] { "A", "B" })
        {
            files.Add(($"{g}/StringData.csv", StringTable));
            foreach (var (n, t) in levels) files.Add(($"{g}/LevelData_{n}.csv", t));
        }
        return Folder(files.ToArray());
    }

    /// <summary>
    /// A host that has started up (links made, services settled) on the given data. Unless `tutorials` is set,
    /// the player has seen every tutorial, so no tutorial window covers the play field.
    /// </summary>
    public static HeadlessHost StartedHost(string dataDir, ISavedStore? store = null, int seed = 1, string region = "US", bool tutorials = false)
    {
        store ??= new MemorySavedStore();
        if (!tutorials) TutorialsSeen(store);
        var host = HeadlessHost.Create(dataDir, store, seed, region);
        if (!host.RunUntil(() => host.App.Game!.startUpSettled && host.App.Game.cellMaker.aroundCellSetDone, 600))
            throw new InvalidOperationException("start-up did not settle");
        return host;
    }

    /// <summary>Starts level 1 and waits until it is played on the level screen.</summary>
    public static Marbleflume.Level.GameManager PlayLevelOne(HeadlessHost host)
    {
        var gm = host.App.Game!;
        gm.level = 1;
        gm.GameStart();
        Assert.True(host.RunUntil(() => gm.inGame && host.App.Ui!.currentWindow == "in_game", 300));
        return gm;
    }

    /// <summary>Marks every booster and special tutorial as shown.</summary>
    public static void TutorialsSeen(ISavedStore store)
    {
        foreach (var key in Marbleflume.Level.GameManager.ItemTutorialKeys) store.SetBool(key, true);
        for (int n = 0; n < 5; n++) store.SetBool(Marbleflume.Level.GameManager.TutorialKey(0, n), true);
        for (int n = 0; n < 15; n++) store.SetBool(Marbleflume.Level.GameManager.TutorialKey(1, n), true);
    }

    /// <summary>Closes every tutorial window on screen with its own button, as a player would.</summary>
    public static void CloseTutorials(HeadlessHost host)
    {
        var buttons = new List<Button>();
        host.Scene.Walk(o =>
        {
            if (o.ActiveInHierarchy && o.Name is "TutorialShowedButton" or "ItemTutorialSplashButton") buttons.Add(o.GetComponent<Button>()!);
        });
        foreach (var b in buttons) b.Invoke();
        host.Step(1);
    }
}
