/*
 * Checks how the sandbox reads the device's locale, opens addresses and shows its review prompt.
 * The locale and address tests work on plain inputs and return values, so they need neither real
 * environment variables nor a launched process. The prompt test needs an engine, which it steps by
 * hand until the prompt has gone.
 */
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox.Platform;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Rating;

public class PlatformFormsTests
{
    [Theory]
    [InlineData("en_US.UTF-8", "US", "en")]
    [InlineData("de_DE@euro", "DE", "de")]
    [InlineData("pt_BR", "BR", "pt")]
    [InlineData("en-GB", "GB", "en")]      // a culture's name, where no locale variable is set
    [InlineData("fr", "", "fr")]
    [InlineData("es_419.UTF-8", "", "es")] // a region that is not a country code
    [InlineData("C.UTF-8", "", "")]
    [InlineData("POSIX", "", "")]
    [InlineData("", "", "")]
    [InlineData("../../x", "", "")]
    public void Country_and_language_come_from_the_locale_name(string name, string country, string language)
    {
        // The tuple is language first, country second, the reverse of the parameters. For
        // "es_419.UTF-8" the language survives although the region yields an empty country.
        Assert.Equal((language, country), SessionDeviceLocale.Parse(name));
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", "en_US.UTF-8", "DE")]
    [InlineData("", "fr_FR.UTF-8", "en_US.UTF-8", "FR")]  // an empty setting counts as unset
    [InlineData(null, null, "en_US.UTF-8", "US")]
    public void The_first_locale_variable_set_names_the_locale(string? all, string? messages, string? lang, string country)
    {
        // The lookup is passed in as a function, so the machine's own variables cannot affect the
        // result. LC_ALL comes before LC_MESSAGES, and that before LANG.
        var values = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var locale = new SessionDeviceLocale(name => values.GetValueOrDefault(name));
        Assert.Equal(country, locale.countryCode);
    }

    [Theory]
    [InlineData("https://numbloom.example/privacy")]
    [InlineData("mailto:support@numbloom.example?subject=Feedback%20for%20Numbloom")]
    public void Addresses_go_to_the_system_opener_as_one_argument(string url)
    {
        var start = SystemUrlOpener.CreateStartInfo(url);
        Assert.NotNull(start);
        // Without a shell and with the address as a single ArgumentList entry, characters such as
        // "&" or "?" are not interpreted on the way.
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
        // A second request while the prompt is up must not add another node under the persistent
        // root.
        prompt.requestReview();
        Assert.True(prompt.IsShowing);
        Assert.Single(engine.Runtime.PersistentRoot.Children, n => n.Name == "SandboxReviewPrompt");

        // 40 steps of 0.1 make 4 seconds, by which time the prompt must have closed without input.
        for (int i = 0; i < 40; i++) engine.Step(0.1);
        Assert.False(prompt.IsShowing);
    }
}
