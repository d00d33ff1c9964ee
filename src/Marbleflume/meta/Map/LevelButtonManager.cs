/*
 * Draws one level button of the map from the saved progress and the level's own table. Awake finds
 * the shared managers by object name and adds the button to the game manager's pool. A map row
 * then sets the level and calls ButtonUpdate whenever it is refilled, so one button shows many
 * levels in turn and each redraw must undo what the last one left. A tap passes the level on to
 * the mission window.
 */
using System.Globalization;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Meta.Map;

/// <summary>One level button of the map: number, best stars, colour group, difficulty outline, gift and the next-level mark.</summary>
public sealed class LevelButtonManager : Behaviour
{
    public int level;
    public TextLabel levelLabel = null!;
    public SceneObject[] starObject = new SceneObject[3];
    public int starCount;
    public int groupColor;
    public int difficulty;
    public FillImage levelButtonImage = null!;
    public FillImage levelOutlineImage = null!;
    public SceneObject currentLevelEffect = null!;
    public SceneObject MapPoint = null!;
    public SceneObject gift = null!;
    public List<Dictionary<string, object>> levelData = new();

    public GameManager gameManager = null!;
    public UIManager uiManager = null!;
    private ResourceManager resources = null!;

    /// <summary>
    /// Covers levels 0 to 15999, the 1000 rows of 16 buttons that the map lists; other numbers are
    /// formatted on demand.
    /// </summary>
    private static readonly string[] Numbers = BuildNumbers();

    protected override void Awake()
    {
        var gm = Scene.Find("GameManager");
        gameManager = gm!.GetComponent<GameManager>()!;
        resources = gm.GetComponent<ResourceManager>()!;
        uiManager = Scene.FindComponent<UIManager>("UIManager")!;
        gameManager.levelButtonPool.Add(this);
    }

    /// <summary>Redraws the button from the saved store and its level table.</summary>
    public void ButtonUpdate()
    {
        var store = gameManager.store;
        levelLabel.text = level >= 0 && level < Numbers.Length ? Numbers[level] : level.ToString(CultureInfo.InvariantCulture);
        // One object stands for the whole count: with 2 stars only starObject[1] is lit, and a
        // count outside 1 to 3 lights none.
        for (int i = 0; i < 3; i++) starObject[i].SetActive(false);
        starCount = store.GetInt(StarKey(level), 0);
        if (starCount > 0 && starCount <= 3) starObject[starCount - 1].SetActive(true);
        // The colour changes every ten levels and repeats after sixty: level 59 gives 5, level 60
        // gives 0 and level 137 gives 1. It indexes ballSprite, so six sprites are needed.
        groupColor = level % 60 / 10;
        int cleared = store.GetInt("CLEAR_LEVEL", 0);
        levelButtonImage.sprite = level <= cleared ? resources.ballSprite[groupColor] : resources.grayBubbleSprite;
        // With nothing cleared the store yields 0, which makes level 1 the current one.
        bool current = level == cleared + 1;
        currentLevelEffect.SetActive(current);
        MapPoint.SetActive(current);
        if (level > 0 && level <= gameManager.levelCount)
        {
            levelData = gameManager.csvReader.Read(LevelFile(level));
            if (levelData.Count > 0)
            {
                var row = levelData[0];
                difficulty = row.TryGetValue("LEVEL_DIFFICULTY", out var d) && d is int di ? di : 0;
                levelOutlineImage.GameObject.SetActive(difficulty > 0);
                if (difficulty > 0 && difficulty - 1 < resources.levelOutlineSprite.Length) levelOutlineImage.sprite = resources.levelOutlineSprite[difficulty - 1];
                string item = row.TryGetValue("REWARD_ITEM", out var ri) ? ri as string ?? ri.ToString() ?? "" : "";
                // The coins as the reader typed them: a whole number, or text that is not "0".
                bool coins = row.TryGetValue("REWARD_COIN", out var rc) && (rc is int c ? c != 0 : rc.ToString() != "0");
                // Either an item or coins is enough, and the gift goes once the level is cleared.
                bool reward = item != "x0000" || coins;
                gift.SetActive(reward && level > cleared);
                return;
            }
        }
        // Reached by slot 0, levels past levelCount and empty tables; without it a recycled button
        // would keep its previous outline and gift.
        levelOutlineImage.GameObject.SetActive(false);
        gift.SetActive(false);
    }

    /// <summary>The button's tap.</summary>
    public void LevelStart() => uiManager.MissionWindowOpen(level);

    // Keys and names built once: the map redraws buttons while it scrolls.
    private static readonly Dictionary<int, string> starKeys = new();
    private static readonly Dictionary<int, string> levelFiles = new();

    internal static string StarKey(int level)
    {
        lock (starKeys)
        {
            // The invariant culture keeps the key the same under every system language, so saved
            // stars are found again.
            if (!starKeys.TryGetValue(level, out var k)) starKeys[level] = k = "CLEAR_STAR_COUNT_" + level.ToString(CultureInfo.InvariantCulture);
            return k;
        }
    }

    internal static string LevelFile(int level)
    {
        lock (levelFiles)
        {
            if (!levelFiles.TryGetValue(level, out var k)) levelFiles[level] = k = "LevelData_" + level.ToString(CultureInfo.InvariantCulture);
            return k;
        }
    }

    private static string[] BuildNumbers()
    {
        var a = new string[16000];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }
}
