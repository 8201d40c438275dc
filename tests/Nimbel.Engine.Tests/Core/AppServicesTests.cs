using Nimbel.Engine;

namespace Nimbel.Engine.Tests.Core;

public class AppServicesTests
{
    [Theory]
    [InlineData("fr_FR.UTF-8", null, "French")]
    [InlineData("de_DE", null, "German")]
    [InlineData("C.UTF-8", null, "English")]
    [InlineData(null, null, "English")]
    [InlineData("en_GB.UTF-8", "es", "Spanish")]
    [InlineData("xx_YY", null, "Unknown")]
    public void The_device_language_comes_from_the_locale(string? lang, string? forced, string expected)
    {
        var vars = new Dictionary<string, string?> { ["LANG"] = lang, ["NIMBEL_LANGUAGE"] = forced };
        Assert.Equal(expected, AppServices.LanguageFrom(n => vars.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void The_system_opener_refuses_what_is_not_a_web_mail_or_store_link(string url)
    {
        using var game = new Nimbel.Testing.TestGame();
        new SystemUrlOpener().Open(url);
        game.Expect("Refused to open an address that is not a web, mail or store link: " + url);
        Assert.Contains(game.Log, l => l.Level == LogLevel.Warning && l.Message.Contains(url, StringComparison.Ordinal));
    }
}
