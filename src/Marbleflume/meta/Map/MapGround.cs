using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Meta.Map;

/// <summary>
/// The chapters' ground under the map's rows: a few bands that follow the live rows, each one chapter tall with
/// its sign at the chapter's first level. They are laid out again only when the first chapter in view or the
/// language changes, so a map at rest costs nothing and a scroll creates nothing.
/// </summary>
public sealed class MapGround : Behaviour
{
    /// <summary>Where level 0's slot begins, measured up from the bottom of the map's content (its bottom padding).</summary>
    public float levelZeroBottom = 600f;
    public float unitsPerLevel = 100f;
    private const float BelowTheStart = 3000f;

    public ScrollController controller = null!;
    public UIManager ui = null!;
    public RectTransform[] bands = Array.Empty<RectTransform>();
    public FillImage[] ground = Array.Empty<FillImage>();
    public FillImage[] edges = Array.Empty<FillImage>();
    public RectTransform[] signs = Array.Empty<RectTransform>();
    public TextLabel[] signChapter = Array.Empty<TextLabel>();
    public TextLabel[] signName = Array.Empty<TextLabel>();

    /// <summary>The first chapter laid out, -1 before the first layout.</summary>
    public int firstChapter { get; private set; } = -1;
    private int laidLanguage = -2;
    private string?[] titles = Array.Empty<string?>();

    protected internal override void Update()
    {
        var first = controller.cells.First;
        if (first == null) return;
        int chapter = Chapters.Of(Math.Max(1, first.Value.dataIndex * 16));
        var language = ui.languageManager;
        int lang = language?.languageIndex ?? -1;
        if (chapter == firstChapter && lang == laidLanguage) return;
        if (lang != laidLanguage) titles = Array.Empty<string?>();
        firstChapter = chapter;
        // Until the text table is read there is nothing to write on the signs: try again next frame.
        laidLanguage = language != null && language.Get(TextRows.ChapterTitle).Length > 0 ? lang : -2;
        for (int i = 0; i < bands.Length; i++) Lay(i, chapter + i, language);
    }

    private void Lay(int i, int chapter, LanguageManager? language)
    {
        int theme = Chapters.ThemeOfChapter(chapter);
        // Chapter c runs from the bottom of its first level to the top of its last; the first one reaches far below the
        // content's foot, so a map dragged past its start still stands on meadow.
        float bottom = chapter == 0 ? -BelowTheStart : levelZeroBottom + unitsPerLevel * Chapters.FirstLevel(chapter);
        float top = levelZeroBottom + unitsPerLevel * (Chapters.FirstLevel(chapter) + Chapters.LevelsPerChapter);
        var rt = bands[i];
        rt.AnchoredPosition = new Vector2(0, bottom);
        rt.SizeDelta = new Vector2(0, top - bottom);
        ground[i].sprite = Scenery.Ground[theme];
        edges[i].GameObject.SetActive(chapter > 0);
        edges[i].color = Scenery.GroundTint[theme];
        signChapter[i].text = Title(chapter, language);
        signName[i].text = language?.Get(TextRows.ChapterName0 + theme) ?? "";
        // The sign stands beside the chapter's first level: at the band's foot, except in the first chapter, whose band reaches lower.
        signs[i].AnchoredPosition = new Vector2(signs[i].AnchoredPosition.X, (chapter == 0 ? BelowTheStart + levelZeroBottom + unitsPerLevel : 0f) + unitsPerLevel * 0.5f);
    }

    /// <summary>"Chapter N" in the language in use, made once per chapter and language.</summary>
    private string Title(int chapter, LanguageManager? language)
    {
        if (chapter >= titles.Length) Array.Resize(ref titles, Math.Max(chapter + 1, titles.Length * 2 + 8));
        return titles[chapter] ??= language?.Format(TextRows.ChapterTitle, (chapter + 1).ToString(CultureInfo.InvariantCulture)) ?? "";
    }
}
