/*
 * Builds the editor's canvas and keeps its controls fitted and painted. BuildCanvas runs the
 * section builders in turn; they create scene objects at fixed panel coordinates, hook controls up
 * to EditorManager methods and store the references in its fields. A toggle is made in three
 * steps: MakeToggle, then its pictures, then FinishToggle, because later siblings paint over
 * earlier ones. After that the behaviours take over: ToggleLook and FieldLook poll their control
 * in LateUpdate, while EditorLayout scales the panels whenever the canvas is resized.
 * BuildScrollbar must run before the layout is filled in, since the layout takes the scrollbar
 * from the manager.
 */
using System.Globalization;
using System.Numerics;
using Marbleflume.Editor;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>The editor's tool panels: brush, cursor, bookmarks, sequence, level settings, data fields, files, counters.</summary>
public static partial class EditorSceneBuilder
{
    /// <summary>
    /// Panel sizes in canvas units before scaling. The section builders place controls at absolute
    /// positions inside them, down to the hints that end at y 1840, and EditorLayout.Apply divides
    /// the free room by the same numbers. Changing one means checking both.
    /// </summary>
    public const float LeftWidth = 1400f, RightWidth = 640f, PanelHeight = 1880f;
    /// <summary>Canvas x of the board's edges, relative to the camera's centre (96 canvas units per cell).</summary>
    public const float BoardLeft = -240f, BoardRight = 990f;

    /// <summary>
    /// Gold marks section captions and the ring of a switched-on toggle; the two paler colours
    /// below serve field captions and key or mouse hints.
    /// </summary>
    private static readonly Color Gold = Color.FromHex(0xFFD34D);
    private static readonly Color Soft = new(0.78f, 0.8f, 0.95f, 0.9f);
    private static readonly Color Hint = new(0.7f, 0.72f, 0.9f, 0.75f);

    /// <summary>
    /// Used as both anchor and pivot. Canvas y runs upwards from this corner, which is why Box
    /// negates the y it is given.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>A rectangle placed from its parent's top-left corner, y growing downwards.</summary>
    private static SceneObject Box(Scene scene, string name, SceneObject parent, float x, float y, float w, float h) =>
        Ui.Rect(scene, name, parent, TopLeft, new Vector2(x, -y), new Vector2(w, h), TopLeft);

    /// <summary>
    /// The colour is nullable because a Color cannot be a compile-time default value; leaving it
    /// out gives white.
    /// </summary>
    private static TextLabel Label(Scene scene, string name, SceneObject parent, string text, float size, float x, float y, float w, float h,
        Color? color = null, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var o = Box(scene, name, parent, x, y, w, h);
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.white;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// A square picture centred in its parent. The sprite may be null, as it is for the brush
    /// preview and bookmark layers, whose pictures are not known while the canvas is built. Several
    /// icons in one parent stack in the order they are made.
    /// </summary>
    private static FillImage Icon(Scene scene, string name, SceneObject parent, Sprite? sprite, float size)
    {
        var o = Ui.Rect(scene, name, parent, Ui.Center, Vector2.Zero, new Vector2(size, size));
        var img = o.AddComponent<FillImage>();
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Makes the clickable face, the toggle and its ring, but not the dim cover: the caller adds
    /// its pictures next and then calls FinishToggle. The handler gets no argument, so it is told
    /// neither which toggle changed nor its new value. With a null group the toggle is independent
    /// and several of its row can be on together.
    /// </summary>
    private static Toggle MakeToggle(Scene scene, string name, SceneObject parent, float x, float y, float size, ToggleGroup? group, Action handler)
    {
        var o = Box(scene, name, parent, x, y, size, size);
        var back = o.AddComponent<FillImage>();
        back.sprite = new Sprite(SpriteIds.White);
        var t = o.AddComponent<Toggle>();
        // A grouped toggle hands its callback to the group instead of setting onValueChanged
        // itself.
        if (group != null) group.Add(t, _ => handler());
        else t.onValueChanged = _ => handler();
        var look = o.AddComponent<ToggleLook>();
        look.toggle = t;
        look.background = back;
        // Slightly larger than the face (1.02 times), so the outline frames the toggle rather than
        // lying inside it.
        var ring = Icon(scene, name + "Ring", o, new Sprite(SpriteIds.CellOutline), size * 1.02f);
        ring.color = Gold;
        look.ring = ring.GameObject;
        return t;
    }

    /// <summary>Draws the dim layer after the toggle's pictures, so it covers them.</summary>
    private static void FinishToggle(Scene scene, Toggle t)
    {
        // Relies on MakeToggle having added the ToggleLook; a toggle made any other way would give
        // null here.
        var look = t.GameObject.GetComponent<ToggleLook>()!;
        var dim = Ui.Stretch(scene, t.GameObject.Name + "Dim", t.GameObject);
        Ui.Image(dim, SpriteIds.White, new Color(0.08f, 0.07f, 0.2f, 0.7f));
        look.dim = dim;
        // The ring was made before the pictures and the dim cover. Moving it to the end keeps the
        // gold outline visible above both, even on a toggle that is on but cannot be clicked.
        look.ring.SetAsLastSibling();
    }

    /// <summary>
    /// Makes two objects: a box called name + "Box" at the panel position, and the button centred
    /// inside it at the same size. The returned button's parent is therefore that box, which
    /// BuildFiles uses to show and hide a button as a whole.
    /// </summary>
    private static Button MakeButton(Scene scene, string name, SceneObject parent, string sprite, string label, float x, float y, float w, float h, Action onClick, float font = 34f)
    {
        var o = Box(scene, name + "Box", parent, x, y, w, h);
        var b = Ui.Button(scene, name, o, sprite, label, Ui.Center, Vector2.Zero, new Vector2(w, h), onClick, font);
        return b;
    }

    /// <summary>
    /// Creation order is also paint order here: panels first, then the scrollbar, then the question
    /// windows, so that an open question covers the rest of the canvas.
    /// </summary>
    private static void BuildCanvas(Scene scene, EditorManager em, ResourceManager_Editor res, EditorTexts tx, EditorContext ctx)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Layer = Layers.UI;
        var canvas = canvasObj.AddComponent<Canvas>();
        em.canvas = canvas;

        // Anchor and pivot both sit at the middle of the window's left edge, so scaling in
        // EditorLayout shrinks the panel towards that edge and keeps its 20 unit margin. The file
        // panel mirrors this on the right.
        var left = Ui.Rect(scene, "ToolPanel", canvasObj, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(LeftWidth, PanelHeight), new Vector2(0f, 0.5f));
        // The background itself takes pointer hits, so a click between two controls meets the
        // panel rather than what lies behind it.
        Ui.Image(left, SpriteIds.PanelDark, new Color(1, 1, 1, 0.96f)).raycastTarget = true;
        var right = Ui.Rect(scene, "FilePanel", canvasObj, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(RightWidth, PanelHeight), new Vector2(1f, 0.5f));
        Ui.Image(right, SpriteIds.PanelDark, new Color(1, 1, 1, 0.96f)).raycastTarget = true;

        BuildHeader(scene, left, em, tx);
        BuildBrush(scene, left, em, res, tx);
        BuildCursorAndBookmarks(scene, left, em, res, tx);
        BuildSequence(scene, left, em, res, tx);
        BuildLevelSettings(scene, left, em, res, tx);
        Label(scene, "MouseHint", left, tx.Get(EditorTexts.MouseHint), 30, 40, 1790, 1000, 50, Hint);
        Label(scene, "PanelsHint", left, tx.Get(EditorTexts.PanelsHint), 30, 1040, 1790, 320, 50, Hint, TextAlign.Right);

        BuildFiles(scene, right, em, tx);
        BuildCounters(scene, right, em, res, tx);
        BuildScrollbar(scene, canvasObj, em);
        BuildAskWindows(scene, canvasObj, em, tx);

        var layout = canvasObj.AddComponent<EditorLayout>();
        layout.canvas = canvas;
        layout.left = left;
        layout.right = right;
        // Filled by BuildScrollbar above; moving that call below this line would leave nothing to
        // read here.
        layout.scrollbar = em.scrollBar.GameObject;
        layout.wide = ctx.Wide;
        // Apply reads the fields set above, so it is subscribed only once they are filled. The
        // direct call that follows gives the panels a fitting scale without waiting for a first
        // resize.
        canvas.Resized += layout.Apply;
        layout.Apply();
    }

    private static void BuildHeader(Scene scene, SceneObject panel, EditorManager em, EditorTexts tx)
    {
        em.levelLabel = Label(scene, "LevelLabel", panel, "LEVEL 0", 72, 40, 24, 620, 96, Color.white, TextAlign.Left, true);
        em.levelLabel.outlineColor = new Color(0, 0, 0, 0.5f);
        // The strip is made before the log text so that it lies behind it, and it starts with
        // alpha 0, so an empty log shows no bar.
        var logBack = Box(scene, "LogBack", panel, 28, 120, 1344, 64);
        em.logBack = Ui.Image(logBack, SpriteIds.White, EditorManager.LogBackColour.WithAlpha(0f));
        em.logText = Label(scene, "LogText", panel, "", 38, 40, 124, 1320, 56, Color.white);
        em.logText.outlineColor = new Color(0, 0, 0, 0.9f);
        var undo = MakeButton(scene, "UndoButton", panel, SpriteIds.ButtonBlue, tx.Get(EditorTexts.Undo), 960, 30, 190, 80, em.Undo, 32);
        var redo = MakeButton(scene, "RedoButton", panel, SpriteIds.ButtonBlue, tx.Get(EditorTexts.Redo), 1170, 30, 190, 80, em.Redo, 32);
        _ = undo; _ = redo;
    }

    /// <summary>
    /// Caption and underline take up 55 units: the line starts 52 below y and is 3 thick. For y =
    /// 200 it ends at 255, so a section's controls have to start below that.
    /// </summary>
    private static void Section(Scene scene, SceneObject panel, string name, string title, float x, float y, float w)
    {
        Label(scene, name + "Caption", panel, title, 40, x, y, w, 50, Gold, TextAlign.Left, true);
        var line = Box(scene, name + "Line", panel, x, y + 52, w, 3);
        Ui.Image(line, SpriteIds.White, new Color(1f, 0.83f, 0.3f, 0.35f));
    }

    /// <summary>
    /// Writes the key's name and nothing more; no key is bound here, so a changed shortcut needs
    /// its hint changed as well.
    /// </summary>
    private static void KeyHint(Scene scene, SceneObject panel, string name, string key, float x, float y, float w) =>
        Label(scene, name, panel, key, 26, x, y, w, 30, Hint, TextAlign.Center);

    private static void BuildBrush(Scene scene, SceneObject panel, EditorManager em, ResourceManager_Editor res, EditorTexts tx)
    {
        Section(scene, panel, "Brush", tx.Get(EditorTexts.Brush), 40, 200, 1320);

        // The brush preview: colour 0, colour 1, base special, overlay, and a counter's count.
        var preview = Box(scene, "BrushPreview", panel, 40, 280, 250, 250);
        Ui.Image(preview, SpriteIds.White, new Color(0, 0, 0, 0.3f));
        // The index is the layer: the four icons share one centre and paint in index order, so the
        // overlay at 3 lies above the base at 2 and the colours at 0 and 1. The count text is made
        // afterwards and lies on top of them.
        em.cusorImage = new FillImage[4];
        string[] layerNames = { "BrushColour0", "BrushColour1", "BrushBase", "BrushOverlay" };
        for (int i = 0; i < 4; i++) em.cusorImage[i] = Icon(scene, layerNames[i], preview, null, 210);
        var count = Ui.Text(scene, "BrushCount", preview, "", 110, Ui.Center, Vector2.Zero, new Vector2(210, 210), Color.white, TextAlign.Center, true, Color.black);
        em.cusorText = count;

        // Counter count: Up and Down arrows, or these buttons.
        Label(scene, "CounterCaption", panel, tx.Get(EditorTexts.Counter), 32, 40, 550, 250, 44, Soft, TextAlign.Center);
        MakeButton(scene, "CountBubbleCountDownButton", panel, SpriteIds.ButtonRed, "-", 40, 600, 70, 70, () => em.CountBubbleCountControl(-1), 44);
        var countBox = Box(scene, "CountBubbleBox", panel, 120, 600, 90, 70);
        Ui.Image(countBox, SpriteIds.White, new Color(0, 0, 0, 0.35f));
        em.countBubbleLabel = Ui.Text(scene, "CountBubbleLabel", countBox, "1", 46, Ui.Center, Vector2.Zero, new Vector2(90, 70), Color.white, TextAlign.Center, true);
        MakeButton(scene, "CountBubbleCountUpButton", panel, SpriteIds.ButtonGreen, "+", 220, 600, 70, 70, () => em.CountBubbleCountControl(1), 44);
        KeyHint(scene, panel, "CountKeys", "↑ ↓", 40, 676, 250);

        // Shared columns for the rows below: captions start at rowX, toggles at tx0 (an x
        // position, unrelated to the texts in tx). The sixth toggle starts at 580 + 5 * 100 = 1080
        // and ends at 1168, which leaves room for the duet preview at 1200.
        const float rowX = 330, capW = 240, tx0 = 580, step = 100, size = 88;
        // Colour 0.
        Label(scene, "Colour0Caption", panel, tx.Get(EditorTexts.Colour), 32, rowX, 290, capW, 60, Soft);
        var g0 = new ToggleGroup();
        em.colorCellToggle_0 = new Toggle[6];
        for (int i = 0; i < 6; i++)
        {
            var t = MakeToggle(scene, "colorCellToggle_0_" + i, panel, tx0 + step * i, 270, size, g0, em.CellValueSet);
            Icon(scene, "Ball", t.GameObject, res.Ball(i), size * 0.86f);
            FinishToggle(scene, t);
            // The hint string is indexed by toggle number, so it needs at least as many characters
            // as there are toggles; adding a seventh toggle without a letter would throw.
            KeyHint(scene, panel, "Colour0Key" + i, "zxcvbn"[i].ToString(), tx0 + step * i, 360, size);
            em.colorCellToggle_0[i] = t;
        }
        // One colour must be on from the start, as this group does not allow switching off. It is
        // set without notifying because CellValueSet would otherwise run while the second colour
        // and special toggles do not exist yet.
        em.colorCellToggle_0[0].SetIsOnWithoutNotify(true);

        // Colour 1, shown only for a duet brush.
        var box1 = Box(scene, "colorCellToggleBox_1", panel, 0, 0, LeftWidth, 1);
        // The box sits at the panel's corner with no offset, so its children use the same
        // coordinates as the panel's. It exists to let the caption, toggles, hints and preview of
        // this row be shown or hidden by one SetActive.
        em.colorCellToggleBox_1 = box1;
        Label(scene, "Colour1Caption", box1, tx.Get(EditorTexts.SecondColour), 32, rowX, 410, capW, 60, Soft);
        // Unlike the first colour, this row may have nothing switched on, and none is chosen at
        // the start.
        var g1 = new ToggleGroup(allowSwitchOff: true);
        em.colorCellToggle_1 = new Toggle[6];
        for (int i = 0; i < 6; i++)
        {
            var t = MakeToggle(scene, "colorCellToggle_1_" + i, box1, tx0 + step * i, 390, size, g1, em.CellValueSet);
            Icon(scene, "Duet", t.GameObject, res.Duet(i), size * 0.86f);
            FinishToggle(scene, t);
            KeyHint(scene, box1, "Colour1Key" + i, "ZXCVBN"[i].ToString(), tx0 + step * i, 480, size);
            em.colorCellToggle_1[i] = t;
        }
        var duetPreview = Box(scene, "DuetPreview", box1, 1200, 390, 88, 88);
        // Two icons on the same centre: the second colour is painted over the first.
        em.doubleColorBubbleImage = new[] { Icon(scene, "DuetColour0", duetPreview, null, 80), Icon(scene, "DuetColour1", duetPreview, null, 80) };
        box1.SetActive(false);

        // Base special: none, block, blast-proof block, duet, black hole, cloud.
        Label(scene, "BaseCaption", panel, tx.Get(EditorTexts.Special), 32, rowX, 530, capW, 60, Soft);
        var gb = new ToggleGroup();
        em.specialCellToggle_0 = new Toggle[6];
        for (int i = 0; i < 6; i++)
        {
            var t = MakeToggle(scene, "specialCellToggle_0_" + i, panel, tx0 + step * i, 510, size, gb, em.CellValueSet);
            // Toggle index to special number: index 0 is "none" (-1), index 1 is special 0, and
            // index 3 is special 2, the duet.
            int s = i - 1;
            if (s == -1) Icon(scene, "Plain", t.GameObject, res.Ball(0), size * 0.86f);
            else if (s == 2)
            {
                // A duet has no single base picture here, so it is shown as a whole ball of one
                // colour with the duet picture of another colour over it.
                Icon(scene, "DuetA", t.GameObject, res.Ball(3), size * 0.86f);
                Icon(scene, "DuetB", t.GameObject, res.Duet(1), size * 0.86f);
            }
            else Icon(scene, "Base", t.GameObject, res.Base(s), size * 0.86f);
            FinishToggle(scene, t);
            KeyHint(scene, panel, "BaseKey" + i, "QWERTY"[i].ToString(), tx0 + step * i, 600, size);
            em.specialCellToggle_0[i] = t;
        }
        em.specialCellToggle_0[0].SetIsOnWithoutNotify(true);

        // Overlay special: none, chain, double chain, glue, web, ice, counter, then 14..22.
        var boxO = Box(scene, "specialCellToggleBox_1", panel, 0, 0, LeftWidth, 1);
        // Groups the overlay row in the same way as the second colour's box, but this one stays
        // visible after building.
        em.specialCellToggleBox_1 = boxO;
        Label(scene, "OverlayCaption", boxO, tx.Get(EditorTexts.Overlay), 32, rowX, 650, capW, 60, Soft);
        var go = new ToggleGroup();
        em.specialCellToggle_1 = new Toggle[16];
        const float ostep = 96, osize = 84;
        for (int k = 0; k < 16; k++)
        {
            // Two rows of eight. For k = 9 the column is 1 and the row is 1, giving x = 580 + 96 =
            // 676 and y = 630 + 130 = 760.
            float x = tx0 + ostep * (k % 8), y = 630 + (k / 8) * 130;
            var t = MakeToggle(scene, "specialCellToggle_1_" + k, boxO, x, y, osize, go, em.CellValueSet);
            // Toggle index to overlay number, which has a gap: 0 gives -1 (none), 1 to 5 give 0 to
            // 4, 6 gives 5 (the counter), and 7 to 15 give 14 to 22. For example k = 7 gives 14.
            // The picture is looked up by this number, not by k.
            int value = k == 0 ? -1 : k <= 5 ? k - 1 : k == 6 ? 5 : k + 7;
            // A half-faded ball under the overlay shows what it would cover. For "none" the ball
            // is the whole picture.
            Icon(scene, "Under", t.GameObject, res.Ball(3), osize * 0.8f).color = new Color(1, 1, 1, 0.55f);
            // The counter is drawn as a "#" instead of an overlay picture; value -1 adds nothing.
            if (k == 6) Ui.Text(scene, "CounterMark", t.GameObject, "#", 46, Ui.Center, Vector2.Zero, new Vector2(osize, osize), Color.white, TextAlign.Center, true, Color.black);
            else if (value >= 0) Icon(scene, "Overlay", t.GameObject, res.Overlay(value), osize * 0.86f);
            FinishToggle(scene, t);
            // Only the first seven overlays have a letter; the test keeps k inside the
            // seven-character string.
            if (k < 7) KeyHint(scene, boxO, "OverlayKey" + k, "ASDFGHJ"[k].ToString(), x, y + osize + 2, osize);
            em.specialCellToggle_1[k] = t;
        }
        em.specialCellToggle_1[0].SetIsOnWithoutNotify(true);
    }

    private static void BuildCursorAndBookmarks(Scene scene, SceneObject panel, EditorManager em, ResourceManager_Editor res, EditorTexts tx)
    {
        Section(scene, panel, "Cursor", tx.Get(EditorTexts.Cursor), 40, 900, 300);
        em.cursorToggle = new Toggle[CursorOffsets.Length];
        const float unit = 78, size = 70;
        for (int i = 0; i < CursorOffsets.Length; i++)
        {
            var off = CursorOffsets[i];
            // Offsets count cells from a centre at (190, 1050), with y pointing up, hence the
            // minus. Half the size is taken off because Box wants the top-left corner: offset (0,
            // 0) gives (155, 1015), and offset (0, 1) gives (155, 937), one cell higher.
            float x = 190 + off.X * unit - size / 2, y = 1050 - off.Y * unit - size / 2;
            // No group is passed, so any number of these cells can be on at once. Index 0 gets a
            // differently coloured ball and starts switched on.
            var t = MakeToggle(scene, "cursorToggle_" + i, panel, x, y, size, null, em.CursorToggleCheck);
            Icon(scene, "Dot", t.GameObject, res.Ball(i == 0 ? 1 : 3), size * 0.6f);
            FinishToggle(scene, t);
            em.cursorToggle[i] = t;
        }
        em.cursorToggle[0].SetIsOnWithoutNotify(true);

        Section(scene, panel, "Bookmarks", tx.Get(EditorTexts.Bookmarks), 380, 900, 980);
        Label(scene, "BookmarkHint", panel, tx.Get(EditorTexts.StoreHint), 26, 700, 910, 660, 40, Hint, TextAlign.Right);
        // Switching off is allowed, so it is valid for no bookmark to be selected, which is also
        // the starting state.
        var group = new ToggleGroup(allowSwitchOff: true);
        em.bookMarkToggle = new Toggle[EditorManager.BookmarkCount];
        // Four layers per bookmark in one flat array: layer l of bookmark i is at 4 * i + l, so
        // layer 3 of bookmark 2 is at 11. Code that fills these pictures must use the same
        // formula.
        em.bookMarkImage = new FillImage[4 * EditorManager.BookmarkCount];
        em.bookMarkText = new TextLabel[EditorManager.BookmarkCount];
        const float bstep = 98, bsize = 88;
        for (int i = 0; i < EditorManager.BookmarkCount; i++)
        {
            float x = 380 + bstep * i;
            var t = MakeToggle(scene, "bookMarkToggle_" + i, panel, x, 980, bsize, group, em.BookMarkCellValueSet);
            for (int l = 0; l < 4; l++) em.bookMarkImage[4 * i + l] = Icon(scene, "Layer" + l, t.GameObject, null, bsize * 0.84f);
            em.bookMarkText[i] = Ui.Text(scene, "Count", t.GameObject, "", 44, Ui.Center, Vector2.Zero, new Vector2(bsize, bsize), Color.white, TextAlign.Center, true, Color.black);
            FinishToggle(scene, t);
            em.bookMarkToggle[i] = t;
            // The digit follows the keyboard's number row: index 0 shows Ctrl+1 and index 9 shows
            // Ctrl+0. The label is 5 units wider than the toggle on either side, as its text is
            // longer than a single letter.
            KeyHint(scene, panel, "BookmarkKey" + i, "Ctrl+" + ((i + 1) % 10).ToString(CultureInfo.InvariantCulture), x - 5, 1070, bsize + 10);
            // A for loop has one variable shared by its lambdas. Without this copy, a click would
            // pass the value i had after the loop ended instead of the button's own index.
            int slot = i;
            MakeButton(scene, "BookMarkAddButton" + i, panel, SpriteIds.ButtonYellow, "+", x + 14, 1104, bsize - 28, 44, () => em.BookMarkAdd(slot), 30);
        }
    }

    private static void BuildSequence(Scene scene, SceneObject panel, EditorManager em, ResourceManager_Editor res, EditorTexts tx)
    {
        Section(scene, panel, "Sequence", tx.Get(EditorTexts.Sequence), 40, 1170, 1320);
        em.sequenceBubbleImage = new FillImage[EditorManager.SequenceLimit];
        const float step = 64, size = 58;
        for (int i = 0; i < EditorManager.SequenceLimit; i++)
        {
            // Twenty slots to a row: index 23 is at x = 40 + 64 * 3 = 232 and y = 1240 + 68 =
            // 1308. There is room for two rows; a limit above 40 would start a third at y 1376,
            // running into the buttons at 1390.
            var slot = Box(scene, "SequenceSlot" + i, panel, 40 + step * (i % 20), 1240 + (i / 20) * 68, size, size);
            em.sequenceBubbleImage[i] = Icon(scene, "Bubble", slot, res.emptyBubbleSprite, size);
        }
        for (int c = 0; c < 6; c++)
        {
            // Copied for the click lambda, so that the button adds its own colour and not the
            // loop's final value.
            int colour = c;
            var b = MakeButton(scene, "SequenceBubbleAddButton" + c, panel, SpriteIds.White, "", 40 + 86 * c, 1390, 76, 76, () => em.SequenceBubbleAdd(colour));
            // The white face is turned almost transparent so that the ball stands out. This needs
            // the FillImage to be on the same object as the Button.
            b.GameObject.GetComponent<FillImage>()!.color = new Color(1, 1, 1, 0.08f);
            Icon(scene, "Ball", b.GameObject, res.Ball(c), 68);
        }
        MakeButton(scene, "SequenceBubbleDeleteButton", panel, SpriteIds.ButtonRed, tx.Get(EditorTexts.DeleteLast), 580, 1390, 250, 76, em.SequenceBubbleDelete, 30);
        MakeButton(scene, "SequenceBubbleClearButton", panel, SpriteIds.ButtonRed, tx.Get(EditorTexts.ClearSequence), 850, 1390, 250, 76, em.SequenceBubbleClear, 30);
        MakeButton(scene, "TEsetButton", panel, SpriteIds.ButtonBlue, "x12341", 1120, 1390, 240, 76, em.TEset, 30);
    }

    private static void BuildLevelSettings(Scene scene, SceneObject panel, EditorManager em, ResourceManager_Editor res, EditorTexts tx)
    {
        // Three sections share this row. A group of five toggles is 4 * 90 + 80 = 440 wide, which
        // is the section width used for difficulty and items; a sixth toggle would need the
        // neighbouring section moved.
        const float y = 1510, size = 80, step = 90;
        Section(scene, panel, "Difficulty", tx.Get(EditorTexts.Difficulty), 40, y, 440);
        var group = new ToggleGroup();
        em.difficultyToggle = new Toggle[5];
        for (int i = 0; i < 5; i++)
        {
            var t = MakeToggle(scene, "difficultyToggle_" + i, panel, 40 + step * i, y + 80, size, group, em.DrifficultySet);
            // Difficulty 0 has no outline picture, so outline numbers run one behind the toggle
            // index.
            if (i > 0) Icon(scene, "Outline", t.GameObject, new Sprite(SpriteIds.LevelOutline(i - 1)), size * 0.9f);
            Ui.Text(scene, "Number", t.GameObject, i.ToString(CultureInfo.InvariantCulture), 40, Ui.Center, Vector2.Zero, new Vector2(size, size), Color.white, TextAlign.Center, true, Color.black);
            FinishToggle(scene, t);
            em.difficultyToggle[i] = t;
        }
        em.difficultyToggle[0].SetIsOnWithoutNotify(true);

        Section(scene, panel, "Items", tx.Get(EditorTexts.Items), 520, y, 440);
        em.itemToggle = new Toggle[5];
        for (int i = 0; i < 5; i++)
        {
            var t = MakeToggle(scene, "itemToggle_" + i, panel, 520 + step * i, y + 80, size, null, em.ItemSet);
            // The first four items have a booster picture; the fifth is shown by its number.
            if (i < 4) Icon(scene, "Booster", t.GameObject, new Sprite(SpriteIds.SpecialBall(i)), size * 0.84f);
            else Ui.Text(scene, "Number", t.GameObject, "4", 40, Ui.Center, Vector2.Zero, new Vector2(size, size), Color.white, TextAlign.Center, true, Color.black);
            FinishToggle(scene, t);
            // Items start switched on, unlike the reward items further down. Setting them without
            // notifying keeps ItemSet from running while the itemToggle array is only partly
            // filled.
            t.SetIsOnWithoutNotify(true);
            em.itemToggle[i] = t;
        }

        Section(scene, panel, "RewardItems", tx.Get(EditorTexts.RewardItems), 1000, y, 360);
        em.rewardItemToggle = new Toggle[4];
        for (int i = 0; i < 4; i++)
        {
            var t = MakeToggle(scene, "rewardItemToggle_" + i, panel, 1000 + step * i, y + 80, size, null, em.RewardItemDataSet);
            Icon(scene, "Booster", t.GameObject, new Sprite(SpriteIds.SpecialBall(i)), size * 0.84f);
            FinishToggle(scene, t);
            em.rewardItemToggle[i] = t;
        }
    }

    private static InputField MakeField(Scene scene, string name, SceneObject parent, float x, float y, float w, float h, string text)
    {
        var o = Box(scene, name, parent, x, y, w, h);
        var back = Ui.Image(o, SpriteIds.White, new Color(0, 0, 0, 0.4f));
        var f = o.AddComponent<InputField>();
        f.text = text;
        // Longest text a field accepts, for the level number as well as the data columns.
        f.characterLimit = 12;
        // Leaves 12 units free at either side of the text. FieldLook rewrites this label when the
        // field's text or caret changes, so text set on the label directly does not last.
        var label = Ui.Text(scene, name + "Text", o, text, 38, Ui.Center, Vector2.Zero, new Vector2(w - 24, h), Color.white, TextAlign.Left);
        var look = o.AddComponent<FieldLook>();
        look.field = f;
        look.label = label;
        look.background = back;
        return f;
    }

    private static void BuildFiles(Scene scene, SceneObject panel, EditorManager em, EditorTexts tx)
    {
        // The argument is the direction of the move: false here for the previous level, true on
        // the button for the next one.
        MakeButton(scene, "PreviousLevelLoadButton", panel, SpriteIds.ButtonBlue, "◀", 30, 30, 110, 84, () => em.AskSave(false), 40);
        em.targetLevelInput = MakeField(scene, "targetLevelInput", panel, 160, 30, 170, 84, "");
        // Ending the edit loads the level at once, but an empty or blank field is ignored, so
        // clicking into it and out again does not start a load. The Go button calls the same
        // method without this test.
        em.targetLevelInput.onEndEdit = t => { if (t.Trim().Length > 0) em.TargetLevelLoad(); };
        MakeButton(scene, "TargetLevelLoadButton", panel, SpriteIds.ButtonGreen, tx.Get(EditorTexts.Go), 350, 30, 130, 84, em.TargetLevelLoad, 34);
        MakeButton(scene, "NextLevelLoadButton", panel, SpriteIds.ButtonBlue, "▶", 500, 30, 110, 84, () => em.AskSave(true), 40);

        Section(scene, panel, "LevelData", tx.Get(EditorTexts.LevelData), 30, 140, 580);
        em.dataInputField = new InputField[EditorManager.FieldColumns.Length];
        // Starting texts, matched to EditorManager.FieldColumns by position. A column added there
        // needs an entry here, or the loop below runs past the end of this array.
        string[] initial = { "", "50", "", "", "", "", "0", "0", "1" };
        for (int i = 0; i < EditorManager.FieldColumns.Length; i++)
        {
            // Rows are 76 apart. Index 8 ends at 215 + 608 + 70 = 893, just above the buttons at
            // 920, so a tenth column would overlap them.
            float y = 215 + 76 * i;
            Label(scene, "FieldCaption" + i, panel, EditorManager.FieldColumns[i], 30, 30, y, 300, 70, Soft);
            em.dataInputField[i] = MakeField(scene, "dataInputField_" + i, panel, 330, y, 280, 70, initial[i]);
        }
        // These two columns are picked by position: finishing an edit in column 0 calls LevelSet,
        // and in column 6 RewardItemClear. Reordering the columns means changing both indexes.
        em.dataInputField[0].onEndEdit = _ => em.LevelSet();
        em.dataInputField[6].onEndEdit = _ => em.RewardItemClear();

        const float by = 920, bw = 280, bh = 80, gap = 92;
        MakeButton(scene, "DataSaveButton", panel, SpriteIds.ButtonGreen, tx.Get(EditorTexts.Save), 30, by, bw, bh, () => em.DataSave());
        MakeButton(scene, "LoadDataButton", panel, SpriteIds.ButtonBlue, tx.Get(EditorTexts.Load), 330, by, bw, bh, em.LoadButton);
        MakeButton(scene, "DataClearButton", panel, SpriteIds.ButtonRed, tx.Get(EditorTexts.ClearFields), 30, by + gap, bw, bh, em.DataClear, 30);
        MakeButton(scene, "LevelClearButton", panel, SpriteIds.ButtonRed, tx.Get(EditorTexts.ClearBoard), 330, by + gap, bw, bh, em.LevelClear, 30);
        MakeButton(scene, "AllCellSetButton", panel, SpriteIds.ButtonBlue, tx.Get(EditorTexts.Redraw), 30, by + 2 * gap, bw, bh, em.AllCellSet, 30);
        MakeButton(scene, "GoToTestButton", panel, SpriteIds.ButtonYellow, tx.Get(EditorTexts.TestPlay), 330, by + 2 * gap, bw, bh, em.GoToTest, 32);
        // One place for both: the stop button stands where Calibrate was while the solver plays.
        em.calibrateButton = MakeButton(scene, "CalibrateButton", panel, SpriteIds.ButtonGreen, tx.Get(EditorTexts.Calibrate), 30, by + 3 * gap, 580, bh, em.Calibrate, 32).GameObject.Parent;
        // As for the calibrate button, the stored object is the button's parent box, so switching
        // it takes the box and the button together. Both have the same rectangle, so just one
        // should be active at a time; the stop button starts hidden.
        em.calibrateCancelButton = MakeButton(scene, "CalibrateCancelButton", panel, SpriteIds.ButtonRed, tx.Get(EditorTexts.CalibrateStop), 30, by + 3 * gap, 580, bh, em.CalibrateCancel, 32).GameObject.Parent;
        em.calibrateCancelButton?.SetActive(false);
    }

    private static void BuildCounters(Scene scene, SceneObject panel, EditorManager em, ResourceManager_Editor res, EditorTexts tx)
    {
        const float y0 = 1320;
        Section(scene, panel, "Counters", tx.Get(EditorTexts.Bubbles), 30, y0, 580);
        em.displayText = new TextLabel?[EditorManager.CounterCount];
        int[] captions = { EditorTexts.AllBubbles, EditorTexts.Plain, EditorTexts.Specials };
        for (int j = 0; j < EditorManager.CounterCount; j++)
        {
            // Three cells to a row: j = 7 is in column 1 of row 2, at x = 226 and y = 1320 + 76 +
            // 300 = 1696, ending at 1832. A fourth row would pass the panel's height of 1880.
            float x = 30 + (j % 3) * 196, y = y0 + 76 + (j / 3) * 150;
            var cell = Box(scene, "Counter" + j, panel, x, y, 184, 136);
            Ui.Image(cell, SpriteIds.White, new Color(0, 0, 0, 0.28f));
            // The first three cells are totals with a text caption. From index 3 on a cell stands
            // for one ball colour, j - 3, and shows its picture.
            if (j < 3) Label(scene, "Caption", cell, tx.Get(captions[j]), 28, 6, 6, 172, 44, Soft, TextAlign.Center);
            else
            {
                var icon = Box(scene, "Icon", cell, 62, 4, 60, 60);
                Ui.Image(icon, SpriteIds.Ball(j - 3)).sprite = res.Ball(j - 3);
            }
            em.displayText[j] = Label(scene, "Count", cell, "0", 52, 6, 62, 172, 66, Color.white, TextAlign.Center, true);
        }
    }

    private static void BuildScrollbar(Scene scene, SceneObject canvas, EditorManager em)
    {
        // The track's centre is 30 units right of the board's edge. The height is a starting value
        // that EditorLayout.Apply replaces; Apply changes the x position only for the wide board.
        var track = Ui.Rect(scene, "scrollBar", canvas, Ui.Center, new Vector2(BoardRight + 30, 0), new Vector2(34, 1800));
        Ui.Image(track, SpriteIds.White, new Color(1, 1, 1, 0.1f));
        var bar = track.AddComponent<Scrollbar>();
        var handle = Ui.Stretch(scene, "Handle", track);
        Ui.Image(handle, SpriteIds.White, new Color(1f, 0.83f, 0.3f, 0.75f));
        bar.handleRect = handle.GetComponent<RectTransform>();
        // The view shows 20 of the board's 78 units of height.
        bar.size = 20f / 82f;
        bar.PlaceHandle();
        em.scrollBar = bar;
    }

    /// <summary>
    /// Builds a hidden question window and returns its inner panel, so that callers can place
    /// buttons on it. The object to show or hide is the panel's parent, the full-canvas cover.
    /// </summary>
    private static SceneObject AskWindow(Scene scene, SceneObject canvas, string name, string question)
    {
        // The cover fills the canvas and takes pointer hits, so the controls behind it cannot be
        // clicked while a question is open.
        var cover = Ui.Stretch(scene, name, canvas);
        Ui.Image(cover, SpriteIds.White, new Color(0, 0, 0, 0.55f)).raycastTarget = true;
        var panel = Ui.Rect(scene, name + "Panel", cover, Ui.Center, Vector2.Zero, new Vector2(1100, 460));
        Ui.Image(panel, SpriteIds.Panel);
        var q = Ui.Text(scene, name + "Question", panel, question, 50, Ui.Center, new Vector2(0, 90), new Vector2(960, 180), Color.FromHex(0x2A1B4A), TextAlign.Center, true);
        q.wrapWidth = 960;
        cover.SetActive(false);
        return panel;
    }

    private static void BuildAskWindows(Scene scene, SceneObject canvas, EditorManager em, EditorTexts tx)
    {
        var ask = AskWindow(scene, canvas, "askSaveWindow", tx.Get(EditorTexts.AskSave));
        em.askSaveWindow = ask.Parent!;
        // Found by name: AskWindow calls its label name + "Question", so renaming the window here
        // or the suffix there breaks this lookup.
        em.askSaveQuestion = scene.FindComponent<TextLabel>("askSaveWindowQuestion");
        // One window serves two questions. The manager holds the label and both texts, so it can
        // put the fitting one in before showing the window.
        em.askLeaveText = tx.Get(EditorTexts.AskSave);
        em.askQuitText = tx.Get(EditorTexts.AskQuit);
        // Three buttons of 290 with gaps of 45 and margins of 70 fill the panel's 1100. The
        // two-button window below uses 380 wide buttons, a gap of 40 and margins of 150.
        MakeButton(scene, "AskYesButton", ask, SpriteIds.ButtonGreen, tx.Get(EditorTexts.Yes), 70, 300, 290, 110, () => em.Ask(true), 40);
        MakeButton(scene, "AskNoButton", ask, SpriteIds.ButtonRed, tx.Get(EditorTexts.No), 405, 300, 290, 110, () => em.Ask(false), 40);
        MakeButton(scene, "AskCancelButton", ask, SpriteIds.ButtonBlue, tx.Get(EditorTexts.Cancel), 740, 300, 290, 110, em.AskCancel, 40);

        var test = AskWindow(scene, canvas, "testAskWindow", tx.Get(EditorTexts.AskTest));
        em.testAskWindow = test.Parent!;
        MakeButton(scene, "SaveAndTestButton", test, SpriteIds.ButtonGreen, tx.Get(EditorTexts.SaveAndTest), 150, 300, 380, 110, em.SaveAndTest, 38);
        // Cancels through the same method as the save question, so AskCancel has to serve both
        // windows.
        MakeButton(scene, "TestAskCancelButton", test, SpriteIds.ButtonBlue, tx.Get(EditorTexts.Cancel), 570, 300, 380, 110, em.AskCancel, 38);
    }
}

/// <summary>Shows a toggle's state: a gold ring and a light face when on, a dim cover when it cannot be clicked.</summary>
public sealed class ToggleLook : Behaviour
{
    public Toggle toggle = null!;
    public FillImage background = null!;
    public SceneObject ring = null!;
    /// <summary>
    /// Null between MakeToggle and FinishToggle; LateUpdate skips the cover until it is set.
    /// </summary>
    public SceneObject? dim;

    private static readonly Color On = new(1f, 0.85f, 0.35f, 0.32f);
    private static readonly Color Off = new(1f, 1f, 1f, 0.06f);

    /// <summary>
    /// Reads the toggle's state each frame instead of waiting for its callback, so changes made
    /// with SetIsOnWithoutNotify are shown too.
    /// </summary>
    protected internal override void LateUpdate()
    {
        bool on = toggle.isOn;
        background.color = on ? On : Off;
        // Active state is touched only when it differs, so a toggle at rest does not switch its
        // ring or cover every frame.
        if (ring.ActiveSelf != on) ring.SetActive(on);
        // The cover must be the opposite of interactable, so equal values mean it is out of date:
        // with interactable true and the cover still active, it is hidden.
        if (dim != null && dim.ActiveSelf == toggle.interactable) dim.SetActive(!toggle.interactable);
    }
}

/// <summary>Shows a data field's text, with a blinking caret and a lighter face while it is edited.</summary>
public sealed class FieldLook : Behaviour
{
    public InputField field = null!;
    public TextLabel label = null!;
    public FillImage background = null!;
    /// <summary>
    /// The field's text as last written to the label, without the caret mark, so it can be compared
    /// with field.text.
    /// </summary>
    private string shown = "";
    /// <summary>
    /// Whether the label currently ends in the caret mark.
    /// </summary>
    private bool caret;

    protected internal override void LateUpdate()
    {
        // The caret is on for 30 frames and off for the next 30: frames 0 to 29 show it, 30 to 59
        // do not. Its pace follows the frame rate.
        bool blink = field.isFocused && (Time.frameCount / 30) % 2 == 0;
        // The label is written only when the text or the caret has changed; a field without focus
        // and with unchanged text leaves it alone.
        if (field.text != shown || blink != caret)
        {
            shown = field.text;
            caret = blink;
            label.text = blink ? shown + "|" : shown;
        }
        background.color = field.isFocused ? new Color(1f, 0.85f, 0.35f, 0.3f) : new Color(0f, 0f, 0f, 0.4f);
    }
}

/// <summary>Fits the two tool panels beside the board at any window shape, shrinking them when the room is short.</summary>
public sealed class EditorLayout : Behaviour
{
    public Canvas canvas = null!;
    public SceneObject left = null!, right = null!, scrollbar = null!;
    /// <summary>The wide board fills the window: the panels cover part of it, and F1 puts them away.</summary>
    public bool wide;

    /// <summary>
    /// F1 takes the left panel's state as the state of both, so the two end up equal even if they
    /// differed before. The component sits on the canvas object, which stays active, so the key can
    /// bring the panels back.
    /// </summary>
    protected internal override void Update()
    {
        if (!Scene.Input.GetKeyDown(Key.F1)) return;
        bool show = !left.ActiveSelf;
        left.SetActive(show);
        right.SetActive(show);
    }

    /// <summary>
    /// Works out one scale per panel from the canvas size, never above 1, then fits the scrollbar.
    /// It runs once from BuildCanvas and again on each canvas resize.
    /// </summary>
    public void Apply()
    {
        float half = canvas.Size.X / 2f;
        // The extra 40 keeps 20 units free above and below a full-height panel.
        float fitH = canvas.Size.Y / (EditorSceneBuilder.PanelHeight + 40f);
        // The room runs from the window's edge to the board, less the panel's 20 unit margin and a
        // 20 unit gap. On a canvas 3200 wide, half is 1600, so the scale is (1600 - 240 - 40) /
        // 1400, about 0.94.
        float sl = Math.Min(1f, Math.Min(fitH, (half + EditorSceneBuilder.BoardLeft - 40f) / EditorSceneBuilder.LeftWidth));
        // The larger allowance of 80 also covers the scrollbar, whose right edge lies 47 units
        // past the board. At 3200 wide this gives (1600 - 990 - 80) / 640, about 0.83.
        float sr = Math.Min(1f, Math.Min(fitH, (half - EditorSceneBuilder.BoardRight - 80f) / EditorSceneBuilder.RightWidth));
        // Beside the wide board there is no room: the panels keep their size over it.
        if (wide) sl = sr = Math.Min(1f, fitH);
        // The floor of 0.3 keeps panels usable in a small window, where the formula can even turn
        // negative; below it a panel overlaps the board instead of shrinking further.
        left.LocalScale = new Vector3(Math.Max(0.3f, sl), Math.Max(0.3f, sl), 1f);
        right.LocalScale = new Vector3(Math.Max(0.3f, sr), Math.Max(0.3f, sr), 1f);
        // Leaves 40 units above and below the bar: a canvas 1500 high gives 1420, and from 1880 up
        // it stays at 1800.
        float barH = Math.Min(1800f, canvas.Size.Y - 80f);
        var bar = scrollbar.GetComponent<RectTransform>()!;
        bar.SizeDelta = new Vector2(34, barH);
        // Puts the bar just left of the file panel. It reads the scale set a few lines above, so
        // it must come after it: with half = 1920 and scale 1 the bar's centre is at 1230, and the
        // panel starts at 1260.
        if (wide) bar.AnchoredPosition = new Vector2(half - 50f - EditorSceneBuilder.RightWidth * right.LocalScale.X, 0);
        // Called last because the track's height has just changed and the handle has to be placed
        // for the new one.
        scrollbar.GetComponent<Scrollbar>()?.PlaceHandle();
    }
}
