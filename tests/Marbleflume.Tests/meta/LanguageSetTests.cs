/*
 * Starts a headless game under a chosen system language and checks the language it picks, stores
 * and puts on its labels. Started prepares the store and the device before the host is built and
 * returns the running LanguageManager. The tests then call LanguageSet or click the real buttons,
 * and read labels, fonts, masks and the store. Language indexes are column numbers, such as 1 for
 * English, 7 for Russian and 10 for Thai.
 */
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Meta;

public class LanguageSetTests
{
    /// <summary>
    /// A store passed in keeps its saved language, which is how a second start is played; without
    /// one the install is fresh. The region is fixed to US so that only the system language varies.
    /// </summary>
    private static (HeadlessHost host, LanguageManager lang) Started(string systemLanguage, MemorySavedStore? store = null, string? dataDir = null)
    {
        store ??= new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var ctx = new GameContext
        {
            Store = store,
            Resources = new TextResources(dataDir ?? TestData.DataDir),
            Services = new ServiceSet { Device = new LocalDevice { RegionCode = "US", SystemLanguage = systemLanguage } },
        };
        var host = new HeadlessHost(ctx);
        host.Step(3);
        return (host, host.App.Ui!.languageManager!);
    }

    private static TextLabel Label(HeadlessHost host, string name) => host.Scene.Find(name)!.GetComponent<TextLabel>()!;

    [Theory]
    [InlineData("ko-KR", 0, "일시 정지")]
    [InlineData("ms-MY", 1, "Paused")]       // Malay is never picked by itself
    [InlineData("zh", 1, "Paused")]          // nor a Chinese that names no script
    [InlineData("ar-EG", 11, "متوقف مؤقتًا")]
    public void AFreshInstallSpeaksTheSystemLanguage(string system, int index, string pausedTitle)
    {
        var (host, lang) = Started(system);
        Assert.Equal(index, lang.languageIndex);
        Assert.Equal(LanguageManager.Columns[index], lang.language);
        // The automatic choice is saved as set, so a later start takes the stored language instead
        // of asking the system again.
        Assert.True(lang.store.GetBool("IS_SET_LANGUAGE", false));
        Assert.Equal(pausedTitle, host.Scene.Find("PauseWindowPanel")!.FindChild("Ribbon")!.FindChild("Title")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void ThaiSwitchesEveryFontAndAnotherLanguageRestoresEach()
    {
        var (host, lang) = Started("en-US");
        var special = Label(host, "ShotsCaption");
        special.font = "Serif";                               // a text with a font of its own in the scene
        // The restore takes the font remembered under the label's text row, so that entry is
        // changed together with the label.
        lang.m_oOriginFontList[special.textRow] = "Serif";
        lang.LanguageSet(10);
        // gameText may hold empty slots, which are skipped; sharedText is expected to have none.
        Assert.All(lang.gameText, t => { if (t != null) Assert.Equal("Thai", t.font); });
        Assert.All(lang.sharedText, t => Assert.Equal("Thai", t.font));
        Assert.Equal("นัด", special.text);
        lang.LanguageSet(7);
        Assert.Equal("Serif", special.font);
        Assert.Equal("ВЫСТРЕЛЫ", special.text);
        // A null font means the label has no font of its own, which is how the shared texts stood
        // before Thai.
        Assert.All(lang.sharedText, t => Assert.Null(t.font));
        Assert.Equal(7, lang.store.GetInt("LANGUAGE", -1));
    }

    [Fact]
    public void TheLanguageButtonsSetTheLanguageAndOnlyItsMaskIsOff()
    {
        var (host, lang) = Started("en-US");
        var runner = new ScriptRunner(host, TextWriter.Null);
        // Execute returns null when a command succeeds. The clicks follow the player's path, from
        // the settings to the language list to the button.
        Assert.Null(runner.Execute(new[] { "click", "SettingOpenButton" }));
        Assert.Null(runner.Execute(new[] { "click", "LanguageOpenButton" }));
        Assert.Null(runner.Execute(new[] { "click", "LanguageSetButton3" }));
        Assert.Equal("일본어", lang.language);
        // There are 18 languages, 0 to 17. A mask that is off marks the chosen one, here 3,
        // Japanese.
        for (int i = 0; i < 18; i++) Assert.Equal(i != 3, lang.languageMask[i]!.ActiveSelf);
        // Values put into a row follow the language too.
        Assert.Equal("15 コイン", host.Scene.Find("MoreBuyButtonLabel")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void AStoredLanguageIsUsedAtTheNextStart()
    {
        var store = new MemorySavedStore();
        store.SetBool("IS_SET_LANGUAGE", true);
        // Column 17 is Hindi, which is never picked automatically, and the system language here is
        // Korean, so the result can only come from the store.
        store.SetInt("LANGUAGE", 17);
        var (host, lang) = Started("ko-KR", store);
        Assert.Equal("힌디어", lang.language);
        Assert.Equal("शॉट", Label(host, "ShotsCaption").text);
    }

    [Fact]
    public void AShortTableLeavesTheRemainingTextsAndRowsUnset()
    {
        // The table has a header and two text rows, so gameString holds two entries. The shots
        // caption asks for a row beyond them and must end up empty rather than fail.
        var data = TestData.Folder(("A/StringData.csv", "INDEX,영어\n0,Paused\n1,Resume\n"), ("B/StringData.csv", "INDEX,영어\n0,Paused\n1,Resume\n"),
            ("A/LevelData_1.csv", TestData.Level("O-1-10x")), ("B/LevelData_1.csv", TestData.Level("O-1-10x")));
        var (host, lang) = Started("en-US", dataDir: data);
        Assert.Equal(2, lang.gameString.Count);
        Assert.Equal("Resume", lang.gameString[1]);
        Assert.Equal("", Label(host, "ShotsCaption").text);
    }
}
