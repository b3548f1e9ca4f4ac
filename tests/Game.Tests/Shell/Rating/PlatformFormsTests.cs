using System.Globalization;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox.Platform;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Rating;

public class PlatformFormsTests
{
    [Theory]
    [InlineData("en-US", "US", "en")]
    [InlineData("de-DE", "DE", "de")]
    [InlineData("pt-BR", "BR", "pt")]
    [InlineData("fr", "", "fr")]
    [InlineData("", "", "")]
    public void Country_and_language_come_from_the_culture(string culture, string country, string language)
    {
        var locale = new CultureDeviceLocale(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(country, locale.countryCode);
        Assert.Equal(language, locale.languageCode);
    }

    [Theory]
    [InlineData("https://numbloom.example/privacy")]
    [InlineData("mailto:support@numbloom.example?subject=Feedback%20for%20Numbloom")]
    public void Addresses_go_to_the_system_opener_as_one_argument(string url)
    {
        var start = SystemUrlOpener.CreateStartInfo(url);
        Assert.NotNull(start);
        Assert.False(start!.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void Anything_but_web_and_mail_addresses_is_refused(string url)
    {
        Assert.Null(SystemUrlOpener.CreateStartInfo(url));
    }

    [Fact]
    public void The_review_prompt_thanks_the_player_and_goes_away_by_itself()
    {
        var engine = new EngineFixture();
        var prompt = new SandboxReviewPrompt(engine.Runtime);
        prompt.requestReview();
        prompt.requestReview();
        Assert.True(prompt.IsShowing);
        Assert.Single(engine.Runtime.PersistentRoot.Children, n => n.Name == "SandboxReviewPrompt");

        for (int i = 0; i < 40; i++) engine.Step(0.1);
        Assert.False(prompt.IsShowing);
    }
}
