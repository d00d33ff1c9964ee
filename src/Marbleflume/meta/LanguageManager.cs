using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>Fills the scene's translatable texts from the text table and keeps each row's text for code.</summary>
public sealed class LanguageManager : Behaviour
{
    public static readonly string[] Columns =
    {
        "한국어", "영어", "중국어(번체)", "일본어", "이탈리아어", "중국어(간체)", "독일어", "러시아어", "말레이어",
        "포르투갈어", "태국어", "아랍어", "스페인어", "인도네시아어", "터키어", "프랑스어", "베트남어", "힌디어",
    };

    public List<TextLabel?> gameText = new();
    public List<Dictionary<string, object>> data = new();
    public List<string> gameString = new();
    public string language = "영어";
    public List<string?> m_oOriginFontList = new();
    public string m_oThaiFont = "Thai";
    public SceneObject?[] languageMask = new SceneObject?[18];

    /// <summary>Texts that show a row another text already shows, or a row with a value put in.</summary>
    public List<TextLabel> sharedText = new();
    private readonly List<string?> sharedOriginFont = new();

    /// <summary>Raised after every language change, for texts that code builds from rows.</summary>
    public event Action? LanguageChanged;

    /// <summary>Index of the language in use, 0..17.</summary>
    public int languageIndex = 1;

    public ISavedStore store = null!;
    public IDeviceInfo device = null!;
    public CSVReader reader = null!;

    /// <summary>Reads the table, remembers each text's font and applies the saved language.</summary>
    public void Create()
    {
        data = TextTable.Read(reader);
        if (IsAttached) CollectSceneTexts();
        m_oOriginFontList.Clear();
        for (int i = 0; i < gameText.Count; i++) m_oOriginFontList.Add(gameText[i]?.font);
        LanguageSet(store.GetInt("LANGUAGE", -1));
    }

    /// <summary>Every text of the scene that names a row: the first one per row is text i, the rest share it.</summary>
    private void CollectSceneTexts()
    {
        Scene.WalkAll(o =>
        {
            var t = o.GetComponent<TextLabel>();
            if (t == null || t.textRow < 0 || gameText.Contains(t) || sharedText.Contains(t)) return;
            while (gameText.Count <= t.textRow) gameText.Add(null);
            if (t.textArg == null && gameText[t.textRow] == null) gameText[t.textRow] = t;
            else { sharedText.Add(t); sharedOriginFont.Add(t.font); }
        });
    }

    /// <summary>Adds a text made after start-up (a pooled copy) and shows it in the current language.</summary>
    public void Register(TextLabel t)
    {
        if (sharedText.Contains(t)) return;
        sharedText.Add(t);
        sharedOriginFont.Add(t.font);
        Fill(t, sharedOriginFont[^1]);
    }

    private string Cell(int row) =>
        row >= 0 && row < data.Count && data[row].TryGetValue(language, out var v) ? v.ToString() ?? "" : "";

    private void Fill(TextLabel t, string? originFont)
    {
        t.font = languageIndex == 10 ? m_oThaiFont : originFont;
        var cell = Cell(t.textRow);
        t.text = t.textArg == null ? cell : cell.Replace("{0}", t.textArg, StringComparison.Ordinal);
    }

    /// <summary>Row n with its "{0}" replaced by the value.</summary>
    public string Format(int row, string value) => Get(row).Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>True when the language in use reads right to left (Arabic).</summary>
    public bool RightToLeft => languageIndex == 11;

    /// <summary>True when the language in use uses the Thai font.</summary>
    public bool ThaiFont => languageIndex == 10;

    /// <summary>The text of row n in the current language, "" when there is none.</summary>
    public string Get(int row)
    {
        if (row >= 0 && row < gameString.Count && gameString[row].Length > 0) return gameString[row];
        // Rows past the scene's texts are read straight from the table.
        if (row >= 0 && row < data.Count && data[row].TryGetValue(language, out var v) && v is string s) return s;
        return "";
    }

    public void LanguageSet(int num)
    {
        if (!store.GetBool("IS_SET_LANGUAGE", false))
        {
            store.SetBool("IS_SET_LANGUAGE", true);
            FirstLanguageSet();
            return;
        }
        if (num == -1) { FirstLanguageSet(); return; }
        language = num >= 0 && num < Columns.Length ? Columns[num] : "영어";
        languageIndex = num >= 0 && num < Columns.Length ? num : 1;
        store.SetInt("LANGUAGE", num);
        gameString.Clear();
        for (int i = 0; i < gameText.Count && i < data.Count; i++)
        {
            var t = gameText[i];
            if (t == null) { gameString.Add(""); continue; }
            t.font = num == 10 ? m_oThaiFont : m_oOriginFontList[i];
            t.text = data[i].TryGetValue(language, out var v) ? v.ToString() ?? "" : "";
            gameString.Add(t.text);
        }
        for (int i = 0; i < sharedText.Count; i++) Fill(sharedText[i], sharedOriginFont[i]);
        for (int i = 0; i < languageMask.Length; i++) languageMask[i]?.SetActive(true);
        if (num >= 0 && num < languageMask.Length) languageMask[num]?.SetActive(false);
        LanguageChanged?.Invoke();
    }

    /// <summary>Picks the language from the system's, English for any other.</summary>
    public void FirstLanguageSet()
    {
        LanguageSet(IndexForSystemLanguage(device.SystemLanguage));
    }

    /// <summary>The table's language index for a system language tag ("ko", "zh-Hant", "pt-BR" ...).</summary>
    public static int IndexForSystemLanguage(string tag)
    {
        var t = tag.ToLowerInvariant();
        if (t.StartsWith("zh", StringComparison.Ordinal))
        {
            // A named script wins over the region ("zh-Hans-HK" is simplified).
            var parts = t.Split('-', '_');
            if (Array.IndexOf(parts, "hant") >= 0) return 2;
            if (Array.IndexOf(parts, "hans") >= 0) return 5;
            if (Array.IndexOf(parts, "tw") >= 0 || Array.IndexOf(parts, "hk") >= 0 || Array.IndexOf(parts, "mo") >= 0) return 2;
            if (Array.IndexOf(parts, "cn") >= 0 || Array.IndexOf(parts, "sg") >= 0) return 5;
            return 1;
        }
        string lang = t.Split('-', '_')[0];
        return lang switch
        {
            "ko" => 0, "ja" => 3, "it" => 4, "de" => 6, "ru" => 7, "pt" => 9, "th" => 10, "ar" => 11,
            "es" => 12, "id" => 13, "tr" => 14, "fr" => 15, "vi" => 16, _ => 1,
        };
    }
}
