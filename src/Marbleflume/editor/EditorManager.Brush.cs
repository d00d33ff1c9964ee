/*
 * Turns the editor's toggles into the current brush, which is two colours and two specials, with
 * -1 for no special or no second colour. CellValueSet rebuilds the brush from the toggles,
 * BookMarkCellValueSet takes it from a stored slot, and both finish in CursorSet, which draws the
 * preview. The brushUpdating flag keeps toggles switched during a rebuild from starting either
 * path again. The remaining methods edit the colour sequence and turn the difficulty, item and
 * reward toggles into the values DataRow puts in a saved level.
 */
using System.Globalization;
using Marbleflume.Level;
using Marbleflume.Platform;

using Marbleflume.Scenes;

namespace Marbleflume.Editor;

/// <summary>The brush from its toggles, its preview, the counter count, bookmarks, the sequence, items and rewards.</summary>
public sealed partial class EditorManager
{
    public const int SequenceLimit = 40;
    public const int BookmarkCount = 10;

    /// <summary>Recomputes the brush from the toggles.</summary>
    public void CellValueSet()
    {
        // BrushFromToggles switches toggles itself, so a call that arrives from such a change must
        // return here or the rebuild would nest.
        if (brushUpdating) return;
        brushUpdating = true;
        try { BrushFromToggles(); }
        finally { brushUpdating = false; }
    }

    private void BrushFromToggles()
    {
        specialNumber_0 = -1;
        specialNumber_1 = -1;
        // Each pass unlocks the whole first colour row, so the colour locked for an earlier duet
        // does not stay locked.
        for (int i = 0; i < colorCellToggle_0.Length; i++) colorCellToggle_0[i].interactable = true;
        int k = FirstOn(specialCellToggle_0);
        // Toggle 0 stands for no special, so toggle 3 gives special 2 and toggle 0 gives -1.
        if (k >= 0) specialNumber_0 = k - 1;

        // Only base specials below 3, including none, can carry an overlay. For the others the
        // overlay row goes back to its first toggle and is hidden, and specialNumber_1 keeps the
        // -1 set above.
        if (specialNumber_0 < 3)
        {
            specialCellToggleBox_1.SetActive(true);
            k = FirstOn(specialCellToggle_1);
            if (k >= 0)
            {
                int j = k - 1;
                // The single counter toggle (j = 5) covers overlay numbers 5 to 13, one per count:
                // a count of 3 gives 7. Later toggles move up by 8 to make room, so j = 6 becomes
                // 14.
                specialNumber_1 = j == 5 ? countBubbleCount + 4 : j > 5 ? j + 8 : j;
            }
        }
        else
        {
            SwitchOn(specialCellToggle_1, 0);
            specialCellToggleBox_1.SetActive(false);
        }

        k = FirstOn(colorCellToggle_0);
        // With no colour toggle on, the brush keeps the colour it had.
        if (k >= 0) colorNumber_0 = k;

        if (specialNumber_0 == 2)
        {
            colorCellToggleBox_1.SetActive(true);
            int c = FirstOn(colorCellToggle_1);
            // With no second colour chosen, the previous one is kept, or else the colour after the
            // first is taken. First colour 5 gives 6, which the next step but one wraps to 0.
            if (c < 0) c = colorNumber_1 != -1 ? colorNumber_1 : colorNumber_0 + 1;
            colorNumber_1 = c;
            if (c >= 6) colorNumber_1 = 0;
            // The two colours of a duet differ: draw until they do.
            while (colorNumber_1 == colorNumber_0) colorNumber_1 = random.Range(0, 6);
            // The toggle has to follow the number, since the wrap or the draw may have moved it
            // away from what was clicked.
            SwitchOn(colorCellToggle_1, colorNumber_1);
            for (int i = 0; i < colorCellToggle_1.Length; i++) colorCellToggle_1[i].interactable = true;
            // Each row locks the colour the other row uses, so a click cannot make both halves
            // equal.
            if (colorNumber_1 < colorCellToggle_0.Length) colorCellToggle_0[colorNumber_1].interactable = false;
            if (colorNumber_0 >= 0 && colorNumber_0 < colorCellToggle_1.Length) colorCellToggle_1[colorNumber_0].interactable = false;
            if (doubleColorBubbleImage.Length >= 2)
            {
                doubleColorBubbleImage[0].sprite = resourceManager.Ball(colorNumber_0);
                doubleColorBubbleImage[1].sprite = resourceManager.Duet(colorNumber_1);
            }
        }
        else
        {
            colorCellToggleBox_1.SetActive(false);
            colorNumber_1 = -1;
        }

        // A brush built from toggles no longer matches a bookmark, so the bookmarks go off unless
        // Left Control is held.
        if (!Scene.Input.GetKey(Key.LeftControl))
            for (int i = 0; i < bookMarkToggle.Length; i++) bookMarkToggle[i].isOn = false;
        CursorSet();
    }

    private static int FirstOn(Toggle[] toggles)
    {
        for (int i = 0; i < toggles.Length; i++) if (toggles[i].isOn) return i;
        return -1;
    }

    /// <summary>Draws the brush preview: colour 0, colour 1, base special, overlay special and a counter's count.</summary>
    public void CursorSet()
    {
        if (cusorImage.Length < 4) return;
        cusorText.text = "";
        cusorImage[0].sprite = resourceManager.Ball(colorNumber_0);
        cusorImage[1].sprite = resourceManager.Duet(colorNumber_1);
        if (specialNumber_0 >= 0)
        {
            cusorImage[2].sprite = resourceManager.Base(specialNumber_0);
            // A duet shows through its two colour images and needs no base picture; another base
            // special replaces the picture of colour 0.
            if (specialNumber_0 == 2) cusorImage[2].sprite = resourceManager.emptySprite;
            else cusorImage[0].sprite = resourceManager.emptySprite;
        }
        else cusorImage[2].sprite = resourceManager.emptySprite;
        cusorImage[3].sprite = resourceManager.Overlay(specialNumber_1);
        // Undoes the counter numbering: overlay 7 shows a count of 3.
        if (specialNumber_1 >= 5 && specialNumber_1 <= 13) cusorText.text = CountText(specialNumber_1 - 4);
    }

    /// <summary>Changes the count a counter bubble carries, 1..9.</summary>
    public void CountBubbleCountControl(int num)
    {
        countBubbleCount += num;
        if (countBubbleCount <= 0)
        {
            countBubbleCount = 1;
            DebugLog(text(EditorTexts.CountAtLeastOne), Red);
        }
        else if (countBubbleCount > 9)
        {
            countBubbleCount = 9;
            DebugLog(text(EditorTexts.CountAtMostNine), Red);
        }
        countBubbleLabel.text = CountText(countBubbleCount);
        // The count is part of the overlay number, so a selected counter has to be rebuilt: going
        // from 3 to 4 moves it from 7 to 8.
        CellValueSet();
    }

    // ---- bookmarks ----------------------------------------------------------------------------------------

    private static string BookmarkKey(int slot, string part) => "BOOKMARK_" + slot.ToString(CultureInfo.InvariantCulture) + "_" + part;

    /// <summary>Stores the brush in a bookmark; only while Left Alt is held, so a stray click keeps the slot.</summary>
    public void BookMarkAdd(int num)
    {
        if (!Scene.Input.GetKey(Key.LeftAlt)) return;
        prefs.SetInt(BookmarkKey(num, "COLOR_0"), colorNumber_0);
        prefs.SetInt(BookmarkKey(num, "COLOR_1"), colorNumber_1);
        prefs.SetInt(BookmarkKey(num, "SPECIAL_0"), specialNumber_0);
        prefs.SetInt(BookmarkKey(num, "SPECIAL_1"), specialNumber_1);
        BookMarkSet();
    }

    /// <summary>
    /// A bookmark's brush. Numbers outside the game's bubbles (a preferences file edited by hand) fall back to
    /// the defaults, so a bookmark never paints a cell the game cannot show.
    /// </summary>
    public (int c0, int c1, int s0, int s1) Bookmark(int slot)
    {
        // A slot that was never stored reads as colour 0 with no second colour and no specials.
        int c0 = prefs.GetInt(BookmarkKey(slot, "COLOR_0"), 0);
        int c1 = prefs.GetInt(BookmarkKey(slot, "COLOR_1"), -1);
        int s0 = prefs.GetInt(BookmarkKey(slot, "SPECIAL_0"), -1);
        int s1 = prefs.GetInt(BookmarkKey(slot, "SPECIAL_1"), -1);
        var stored = (c0, c1, s0, s1);
        if (c0 is < 0 or > LevelTable.MaxColour) c0 = 0;
        if (s0 is < -1 or > LevelTable.MaxBaseSpecial) s0 = -1;
        // Needs the checked s0 from the step before: base specials 3 and 4 take no overlay, the
        // same rule the toggles follow.
        if (s1 is < -1 or > LevelTable.MaxOverlaySpecial || s0 is 3 or 4) s1 = -1;
        // Only a duet keeps a second colour. One that is out of range or equal to the first
        // becomes the next colour, and after the highest comes 0.
        if (s0 != LevelTable.DuetSpecial) c1 = -1;
        else if (c1 is < 0 or > LevelTable.MaxColour || c1 == c0) c1 = (c0 + 1) % (LevelTable.MaxColour + 1);
        // The corrected numbers are returned but not stored, so a bad slot is logged on each read.
        if (stored != (c0, c1, s0, s1)) Log.Warning("editor: bookmark " + slot + " held " + stored + ", taken as " + (c0, c1, s0, s1));
        return (c0, c1, s0, s1);
    }

    /// <summary>Draws every bookmark's preview.</summary>
    public void BookMarkSet()
    {
        // Each slot owns four images in a row, so slot 2 draws on images 8 to 11; a slot without
        // all four is not drawn.
        for (int i = 0; i < BookmarkCount && 4 * i + 3 < bookMarkImage.Length; i++)
        {
            var (c0, c1, s0, s1) = Bookmark(i);
            if (i < bookMarkText.Length) bookMarkText[i].text = "";
            bookMarkImage[4 * i].sprite = resourceManager.Ball(c0);
            bookMarkImage[4 * i + 1].sprite = resourceManager.Duet(c1);
            bookMarkImage[4 * i + 2].sprite = s0 == 2 ? resourceManager.emptySprite : resourceManager.Base(s0);
            bookMarkImage[4 * i + 3].sprite = resourceManager.Overlay(s1);
            if (s1 >= 5 && s1 <= 13 && i < bookMarkText.Length) bookMarkText[i].text = CountText(s1 - 4);
        }
    }

    /// <summary>Takes the brush from the bookmark that is on; the brush toggles stay as they are.</summary>
    public void BookMarkCellValueSet()
    {
        // A rebuild switches bookmark toggles off, and reacting to that would overwrite the brush
        // halfway through.
        if (brushUpdating) return;
        int k = FirstOn(bookMarkToggle);
        if (k >= 0) (colorNumber_0, colorNumber_1, specialNumber_0, specialNumber_1) = Bookmark(k);
        CursorSet();
    }

    // ---- sequence -----------------------------------------------------------------------------------------

    public void SequenceBubbleAdd(int num)
    {
        if (sequenceBubbleNumber.Count >= SequenceLimit)
        {
            DebugLog(text(EditorTexts.SequenceFull), Red);
            return;
        }
        sequenceBubbleNumber.Add(num);
        SequenceBubbleSet();
    }

    public void SequenceBubbleDelete()
    {
        if (sequenceBubbleNumber.Count == 0)
        {
            DebugLog(text(EditorTexts.SequenceEmpty), Red);
            return;
        }
        sequenceBubbleNumber.RemoveAt(sequenceBubbleNumber.Count - 1);
        SequenceBubbleSet();
    }

    public void SequenceBubbleClear()
    {
        sequenceBubbleNumber.Clear();
        SequenceBubbleSet();
    }

    /// <summary>Redraws the sequence: empty slots, then one bubble per entry.</summary>
    public void SequenceBubbleSet()
    {
        // Clearing all slots first removes bubbles left over from a longer sequence. Entries
        // beyond the last image are not drawn but stay in the list and are saved.
        for (int i = 0; i < sequenceBubbleImage.Length; i++) sequenceBubbleImage[i].sprite = resourceManager.emptyBubbleSprite;
        for (int i = 0; i < sequenceBubbleNumber.Count && i < sequenceBubbleImage.Length; i++)
            sequenceBubbleImage[i].sprite = resourceManager.Ball(sequenceBubbleNumber[i]) ?? resourceManager.emptyBubbleSprite;
    }

    /// <summary>The test button: the fixed sequence "x12341", then the load message of the level last loaded.</summary>
    public void TEset()
    {
        const string fixedSequence = "x12341";
        sequenceBubbleNumber.Clear();
        // Starts after the leading x, so the entries become 1, 2, 3, 4, 1.
        for (int i = 1; i < fixedSequence.Length; i++) sequenceBubbleNumber.Add(fixedSequence[i] - '0');
        SequenceBubbleSet();
        if (levelData.Count > 0 && levelData[0].TryGetValue("LEVEL", out var lv))
            DebugLog(text(EditorTexts.Loaded).Replace("{0}", Convert.ToString(lv, CultureInfo.InvariantCulture)), Green);
    }

    // ---- difficulty, items, rewards -----------------------------------------------------------------------

    public void DrifficultySet()
    {
        // If several toggles are on the last one counts; if none is, the difficulty stays as it
        // was.
        for (int i = 0; i < difficultyToggle.Length; i++) if (difficultyToggle[i].isOn) levelDifficultty = i;
    }

    public void ItemSet()
    {
        var c = new char[itemToggle.Length];
        // One letter per toggle in toggle order, the form in which Apply reads the item text back.
        for (int i = 0; i < c.Length; i++) c[i] = itemToggle[i].isOn ? 'O' : 'X';
        itemData = new string(c);
    }

    /// <summary>Rebuilds the reward items; a level rewards coins or items, so a chosen item zeroes the coins.</summary>
    public void RewardItemDataSet()
    {
        // An x and four digits: with the first and third items on the text is x1010. A missing
        // toggle counts as off.
        var c = new char[5];
        c[0] = 'x';
        for (int i = 0; i < 4; i++)
        {
            bool on = i < rewardItemToggle.Length && rewardItemToggle[i].isOn;
            c[i + 1] = on ? '1' : '0';
            // Once the field holds 0 this no longer applies, so several chosen items give one
            // message.
            if (on && dataInputField.Length > 6 && dataInputField[6].text != "0")
            {
                dataInputField[6].text = "0";
                DebugLog(text(EditorTexts.CoinsOrItems), Red);
            }
        }
        rewardItemData = new string(c);
    }

    /// <summary>
    /// Builds the same text as RewardItemDataSet but leaves the coins alone, so loading a level
    /// through Apply does not change its coin field.
    /// </summary>
    private void RewardItemTextFromToggles()
    {
        var c = new char[5];
        c[0] = 'x';
        for (int i = 0; i < 4; i++) c[i + 1] = i < rewardItemToggle.Length && rewardItemToggle[i].isOn ? '1' : '0';
        rewardItemData = new string(c);
    }

    /// <summary>Coins typed while reward items are chosen clear the items.</summary>
    public void RewardItemClear()
    {
        // Acts only when coins and items are both set; with either at zero there is nothing to
        // settle.
        if (dataInputField[6].text == "0" || rewardItemData == "x0000") return;
        DebugLog(text(EditorTexts.CoinsOrItems), Red);
        rewardItemData = "x0000";
        // Switched without notice, because the text is already reset and a toggle's handler need
        // not rebuild it.
        for (int i = 0; i < rewardItemToggle.Length; i++) rewardItemToggle[i].SetIsOnWithoutNotify(false);
    }
}
