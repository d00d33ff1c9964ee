/*
 * Checks the two steps that choose a first language. DefaultLanguage turns the Linux locale
 * variables into a language tag, and IndexForSystemLanguage turns a tag into the index of a
 * language column. The last test chains them: ko_KR.UTF-8 becomes ko-KR, which gives column 0.
 */
using Marbleflume.Meta;

namespace Marbleflume.Tests.Meta;

public class LanguageManagerTests
{
    /// <summary>
    /// Outside Chinese the region changes nothing in these cases: ko and ko-KR both give 0. Column
    /// 1, English, takes the tags that are not matched to a column of their own.
    /// </summary>
    [Theory]
    [InlineData("ko", 0)]
    [InlineData("ko-KR", 0)]
    [InlineData("en-US", 1)]
    [InlineData("ms", 1)]          // Malay is never picked automatically
    [InlineData("hi-IN", 1)]       // nor Hindi
    [InlineData("zh", 1)]          // Chinese without a script or region
    [InlineData("zh-TW", 2)]
    [InlineData("zh-Hant", 2)]
    [InlineData("zh-CN", 5)]
    [InlineData("zh-Hans-HK", 5)]  // the named script wins over a traditional region
    [InlineData("zh-Hant-CN", 2)]
    [InlineData("ja", 3)]
    [InlineData("it", 4)]
    [InlineData("de-AT", 6)]
    [InlineData("ru", 7)]
    [InlineData("pt-BR", 9)]
    [InlineData("th", 10)]
    [InlineData("ar", 11)]
    [InlineData("es-MX", 12)]
    [InlineData("id", 13)]
    [InlineData("tr", 14)]
    [InlineData("fr-CA", 15)]
    [InlineData("vi", 16)]
    public void TheFirstLanguageFollowsTheSystemLanguage(string tag, int index) =>
        Assert.Equal(index, LanguageManager.IndexForSystemLanguage(tag));
}

public class SystemLanguageTests
{
    /// <summary>
    /// The encoding after the dot and the modifier after the @ are dropped, and the underscore
    /// becomes a hyphen. C ends the search as well: ja_JP in LANG is not reached.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "de_DE.UTF-8", "en_US.UTF-8", "ko-KR")]   // LC_ALL wins
    [InlineData("", "th_TH.UTF-8", "en_US.UTF-8", "th-TH")]             // an empty variable is unset
    [InlineData(null, null, "zh_TW.Big5", "zh-TW")]
    [InlineData(null, null, "sr_RS@latin", "sr-RS")]
    [InlineData(null, "C", "ja_JP.UTF-8", "")]                          // the C locale names no language: English
    public void OnLinuxTheLanguageIsTheFirstSetLocaleVariable(string? all, string? messages, string? lang, string tag)
    {
        // The variables come through a lookup function, so the cases do not depend on the
        // machine's own environment.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(tag, Marbleflume.Platform.LocalDevice.DefaultLanguage(n => env.GetValueOrDefault(n), linux: true));
    }

    [Fact]
    public void ALinuxLocaleTagPicksItsColumn()
    {
        var tag = Marbleflume.Platform.LocalDevice.DefaultLanguage(n => n == "LANG" ? "ko_KR.UTF-8" : null, linux: true);
        Assert.Equal(0, LanguageManager.IndexForSystemLanguage(tag));
        var none = Marbleflume.Platform.LocalDevice.DefaultLanguage(n => n == "LANG" ? "ms_MY.UTF-8" : null, linux: true);
        Assert.Equal(1, LanguageManager.IndexForSystemLanguage(none));
    }
}
