/*
 * Checks two services around the application: finding the user's language and opening addresses.
 * The language tests hand LanguageFrom a lookup over a dictionary, so the variables of the machine
 * running them play no part, and call ParseLanguage directly for forced values. The address tests
 * need a TestGame, either for its log, where the system opener's warnings arrive, or for the
 * record of what was opened in which frame.
 */
using Nimbel.Engine;

namespace Nimbel.Engine.Tests.Core;

public class AppServicesTests
{
    /// <summary>
    /// The encoding and the part after @ are ignored. C or no value at all means English, while a
    /// well-formed but unknown locale gives Unknown. For Chinese the region picks the script: CN
    /// and SG simplified, TW and HK traditional, and none leaves plain Chinese. A forced value wins
    /// over LANG.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", null, SystemLanguage.French)]
    [InlineData("de_DE", null, SystemLanguage.German)]
    [InlineData("C.UTF-8", null, SystemLanguage.English)]
    [InlineData(null, null, SystemLanguage.English)]
    [InlineData("en_GB.UTF-8", "es", SystemLanguage.Spanish)]
    [InlineData("xx_YY", null, SystemLanguage.Unknown)]
    [InlineData("zh_CN.UTF-8", null, SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", null, SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", null, SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", null, SystemLanguage.ChineseTraditional)]
    [InlineData("zh", null, SystemLanguage.Chinese)]
    [InlineData("pt_BR.UTF-8@euro", null, SystemLanguage.Portuguese)]
    public void The_device_language_comes_from_the_locale(string? lang, string? forced, SystemLanguage expected)
    {
        // A variable set to null and one that is absent look the same to the lookup: both give
        // null.
        var vars = new Dictionary<string, string?> { ["LANG"] = lang, ["NIMBEL_LANGUAGE"] = forced };
        Assert.Equal(expected, AppServices.LanguageFrom(n => vars.GetValueOrDefault(n)));
    }

    /// <summary>
    /// In the last row LC_ALL is C, yet LC_MESSAGES decides: C is passed over while another
    /// variable names a language.
    /// </summary>
    [Theory]
    [InlineData("de_DE", "fr_FR", "es_ES", SystemLanguage.German)]
    [InlineData(null, "fr_FR", "es_ES", SystemLanguage.French)]
    [InlineData(null, null, "es_ES", SystemLanguage.Spanish)]
    [InlineData("C", "zh_TW", "es_ES", SystemLanguage.ChineseTraditional)]
    public void LC_ALL_beats_LC_MESSAGES_which_beats_LANG(string? all, string? messages, string? lang, SystemLanguage expected)
    {
        var vars = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, AppServices.LanguageFrom(n => vars.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Names match whatever their case. A bare number such as 40 must give null; it matters because
    /// Enum.TryParse on its own accepts numeric text.
    /// </summary>
    [Theory]
    [InlineData("fr", SystemLanguage.French)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("German", SystemLanguage.German)]
    [InlineData("chinesesimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("klingon", null)]
    [InlineData("40", null)]
    [InlineData("", null)]
    public void A_forced_language_is_a_locale_or_a_name(string value, SystemLanguage? expected) =>
        Assert.Equal(expected, AppServices.ParseLanguage(value));

    [Theory]
    [InlineData("market://details?id=com.example.nimbel")]
    [InlineData("itms-apps://apps.apple.com/app/id1")]
    public void Store_only_addresses_are_warned_about_and_not_opened(string url)
    {
        using var game = new Nimbel.Testing.TestGame();
        game.Expect("No store app on this desktop opens " + url);
        new SystemUrlOpener().Open(url);
    }

    /// <summary>
    /// An address belongs to the frame the clock shows when OpenUrl is called, so a call made after
    /// Step counts for the frame just run. The first frame's list must still be there, and unmixed,
    /// one frame later.
    /// </summary>
    [Fact]
    public void The_trace_sees_the_addresses_of_its_own_frame_only()
    {
        using var game = new Nimbel.Testing.TestGame();
        game.Step();
        game.Engine.App.OpenUrl("https://example.org/a");
        long first = game.Engine.Clock.Frame;
        game.Step();
        game.Engine.App.OpenUrl("https://example.org/b");
        game.Engine.App.OpenUrl("https://example.org/c");
        Assert.Equal(["https://example.org/a"], game.Engine.App.OpenedInFrame(first));
        Assert.Equal(["https://example.org/b", "https://example.org/c"], game.Engine.App.OpenedInFrame(game.Engine.Clock.Frame));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void The_system_opener_refuses_what_is_not_a_web_mail_or_store_link(string url)
    {
        using var game = new Nimbel.Testing.TestGame();
        new SystemUrlOpener().Open(url);
        // Expect comes after the call here, so it applies to what is already logged. The assert
        // that follows also pins the level as a warning.
        game.Expect("Refused to open an address that is not a web, mail or store link: " + url);
        Assert.Contains(game.Log, l => l.Level == LogLevel.Warning && l.Message.Contains(url, StringComparison.Ordinal));
    }
}
