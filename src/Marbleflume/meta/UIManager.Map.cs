using System.Globalization;
using System.Numerics;
using Marbleflume.Meta.Map;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

public sealed partial class UIManager
{
    public ScrollController? scrollController;
    public ScrollRect? mapScrollRect;
    public TextLabel? shortcutLabel;
    /// <summary>The buttons along the map's edges; they slide away while the map moves fast.</summary>
    public List<SceneObject> edgeButtons = new();
    public List<Vector3> edgeButtonIn = new(), edgeButtonOut = new();
    public bool edgeButtonsIn, edgeButtonsMoving;

    // The pre-level window
    public SceneObject? missionWindow, missionWindowPanel;
    public TextLabel? missionTitle;
    public SceneObject?[] missionStar = new SceneObject?[3];
    public FillImage? missionPicture;
    public TextLabel? missionGoalLabel, missionShotsLabel;
    public SceneObject?[] missionDifficultyIcon = new SceneObject?[3];

    /// <summary>Redraws every level button from the saved store.</summary>
    public void RefreshLevelButtons()
    {
        var pool = gameManager.levelButtonPool;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].level != 0) pool[i].ButtonUpdate();
    }

    /// <summary>The pre-level window of a regular level; a locked level is refused with the error cue.</summary>
    public void MissionWindowOpen(int level)
    {
        if (isDailyMission) { MissionFormOpen(level); return; }
        isPlayingDailyMission = false;
        var store = gameManager.store;
        if (level > store.GetInt("CLEAR_LEVEL", 0) + 1 || level > gameManager.levelCount)
        {
            LevelRefused(level);
            return;
        }
        gameManager.level = level;
        if (missionTitle != null) missionTitle.text = Text(5) + level.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 3; i++) missionStar[i]?.SetActive(false);
        int stars = store.GetInt("CLEAR_STAR_COUNT_" + level.ToString(CultureInfo.InvariantCulture), 0);
        for (int i = 0; i < stars && i < 3; i++) missionStar[i]?.SetActive(true);
        var rows = gameManager.csvReader.Read("LevelData_" + level.ToString(CultureInfo.InvariantCulture));
        int d = rows.Count > 0 && rows[0].TryGetValue("LEVEL_DIFFICULTY", out var v) && v is int di ? di : 0;
        // What the level asks, so the player knows before starting.
        bool readable = rows.Count > 0 && LevelTable.Check(rows) == null;
        if (missionGoalLabel != null) missionGoalLabel.text = readable ? LevelTable.GoalCount(rows[0]["CELL"].ToString()!).ToString("N0", CultureInfo.InvariantCulture) : "-";
        if (missionShotsLabel != null) missionShotsLabel.text = readable ? ((int)rows[0]["BUBBLE_COUNT"]).ToString("N0", CultureInfo.InvariantCulture) : "-";
        var r = gameManager.resourceManager;
        if (missionPicture != null && d >= 0 && d < r.rebornSprite.Length) missionPicture.sprite = r.rebornSprite[d];
        for (int i = 0; i < missionDifficultyIcon.Length; i++) missionDifficultyIcon[i]?.SetActive(d > 0 && i == d - 1);
        missionWindow?.SetActive(true);
        SlideIn(missionWindowPanel);
        gameManager.audioManager.ScrollSoundPlay();
        OpenWindow("mission");
    }

    /// <summary>The pre-level window's start button.</summary>
    public void MissionStart()
    {
        missionWindow?.SetActive(false);
        gameManager.GameStart();
    }

    public void MissionClose()
    {
        missionWindow?.SetActive(false);
        OpenWindow("main");
    }

    /// <summary>The shortcut to the current level.</summary>
    public void OnTouchShortcutBtn()
    {
        mapScrollRect?.StopMovement();
        MissionWindowOpen(gameManager.store.GetInt("CLEAR_LEVEL", 0) + 1);
    }

    /// <summary>Scrolls the map to the current level.</summary>
    public void LevelScrollPosSet()
    {
        int cleared = gameManager.store.GetInt("CLEAR_LEVEL", 0);
        ShortcutLabelSet();
        if (mapScrollRect?.content == null) return;
        mapScrollRect.content.AnchoredPosition = new Vector2(0, 1600600 - 100f * cleared);
        mapScrollRect.StopMovement();
        mapScrollRect.RaiseValueChanged();
        // Rows that stayed in view keep their buttons; redraw them for the current progress.
        scrollController?.Refresh();
    }

    /// <summary>The shortcut names the current level in the language in use.</summary>
    public void ShortcutLabelSet()
    {
        if (shortcutLabel == null) return;
        shortcutLabel.text = Text(TextRows.LevelPrefix) + (gameManager.store.GetInt("CLEAR_LEVEL", 0) + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the available levels with the coming-soon cloud.</summary>
    public void PlaceComingSoon(int levelCount)
    {
        var rect = comingSoonCloud?.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new Vector2(0, 100 * levelCount - 799600);
    }

    /// <summary>The per-frame map check: edge buttons by speed, the scroll limit, the cloud in front.</summary>
    public void ScrollViewMovingCheck()
    {
        if (mapScrollRect?.content == null) return;
        float v = MathF.Abs(mapScrollRect.velocity.Y);
        if (v < 400f && !edgeButtonsIn && !edgeButtonsMoving) MoveEdgeButtons(true);
        else if (v > 200f && edgeButtonsIn && !edgeButtonsMoving) MoveEdgeButtons(false);
        var content = mapScrollRect.content;
        if (content.AnchoredPosition.Y < gameManager.scrollLimit)
        {
            content.AnchoredPosition = new Vector2(0, gameManager.scrollLimit);
            mapScrollRect.StopMovement();
            mapScrollRect.RaiseValueChanged();
        }
        if (comingSoonCloud != null && comingSoonCloud.Parent != null && comingSoonCloud.Parent.GetChild(comingSoonCloud.Parent.ChildCount - 1) != comingSoonCloud)
            comingSoonCloud.SetAsLastSibling();
    }

    private void MoveEdgeButtons(bool moveIn)
    {
        if (edgeButtons.Count == 0)
        {
            EdgeMoveStarted();
            if (moveIn) EdgeMovedIn(); else EdgeMovedOut();
            return;
        }
        EdgeMoveStarted();
        for (int i = 0; i < edgeButtons.Count; i++)
        {
            bool last = i == edgeButtons.Count - 1;
            Tween.Move(edgeButtons[i], moveIn ? edgeButtonIn[i] : edgeButtonOut[i], SlideSeconds(0.25f), last ? (moveIn ? EdgeMovedIn : EdgeMovedOut) : null);
        }
    }

    /// <summary>A new canvas shape put the edge buttons at new anchored places: slide from and to those.</summary>
    public void EdgeButtonsRelayout()
    {
        for (int i = 0; i < edgeButtons.Count; i++)
        {
            var placeIn = edgeButtonIn[i];
            var placeOut = edgeButtonOut[i];
            Rebase(edgeButtons[i], ref placeIn, ref placeOut);
            edgeButtonIn[i] = placeIn;
            edgeButtonOut[i] = placeOut;
        }
    }

    // The tween's three reports.
    public void EdgeMoveStarted() => edgeButtonsMoving = true;
    public void EdgeMovedIn() { edgeButtonsIn = true; edgeButtonsMoving = false; }
    public void EdgeMovedOut() { edgeButtonsIn = false; edgeButtonsMoving = false; }

    private void MapCheck() => ScrollViewMovingCheck();
}
