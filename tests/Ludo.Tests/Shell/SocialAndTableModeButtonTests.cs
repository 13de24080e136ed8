using System.Diagnostics;
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The main menu's social-network button (its address from the preferences, a line on screen when no
/// browser opens) and its table-mode button (a line saying table mode is not available here).</summary>
public class SocialAndTableModeButtonTests
{
    sealed class NoBrowser : IBrowser
    {
        public int Asked;
        public bool OpenUrl(string url)
        {
            Asked++;
            return false;
        }
    }

    static bool BannerSays(ShellScene s, string text) => s.Game.GameText.SceneObject.ActiveSelf && s.Game.GameText.Value == text;

    /// <summary>Preferences as a player may have left them, with a social page address set by hand.</summary>
    static void WritePreferences(TempDataDir dir, string url) =>
        File.WriteAllText(dir.File(Services.PreferencesFileName),
            "{\"version\":1,\"ints\":{\"musicVolume\":70},\"strings\":{\"socialPageUrl\":" + JsonSerializer.Serialize(url) + "}}");

    [Fact]
    public void Without_a_browser_the_social_button_says_so_on_the_banner()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var browser = new NoBrowser();
        s.Runtime.Services.Browser = browser;
        s.Click(s.Refs.SocialButton);
        Assert.Equal(1, browser.Asked);
        Assert.True(BannerSays(s, GameController.NoBrowserMessage));
        Assert.True(ShellScene.Shown(s.Refs.MainPanel)); // the menu stays as it is

        s.Runtime.Services.Browser = null; // no browser service at all
        s.Host.RunFor(4);
        s.Click(s.Refs.SocialButton);
        Assert.True(BannerSays(s, GameController.NoBrowserMessage));
    }

    [Theory]
    [InlineData("false", true)]  // the system's opener starts, finds no browser and ends with an error
    [InlineData("true", false)]  // it opened the page
    public void An_opener_that_fails_a_moment_after_the_press_is_reported_too(string opener, bool reported)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var browser = new SystemBrowser(opener);
        s.Runtime.Services.Browser = browser;
        s.Click(s.Refs.SocialButton);
        // The opener runs in real time: frames go on while it does, until it has ended and the game has seen it.
        var clock = Stopwatch.StartNew();
        while (browser.LastOpening == BrowserOpening.Pending && clock.Elapsed.TotalSeconds < 3)
        {
            s.Host.Step(1);
            Thread.Sleep(5);
        }
        s.Host.Step(2);
        Assert.Equal(reported, BannerSays(s, GameController.NoBrowserMessage));
        Assert.Equal(reported, s.Dir.LogText.Contains("Browser: could not open " + GameController.SocialPageUrl));
    }

    [Theory]
    [InlineData("https://example.org/ludo-3d")]
    [InlineData("http://localhost:8080/page?from=menu")]
    public void The_social_page_address_can_be_set_in_the_preferences_file(string url)
    {
        using var dir = new TempDataDir();
        WritePreferences(dir, url);
        using var s = new ShellScene(dir);
        s.AnswerConsent();
        s.Click(s.Refs.SocialButton);
        Assert.Equal(new[] { url }, ((RecordingBrowser)s.Runtime.Services.Browser).Opened);
        Assert.Equal(70, s.Refs.Preferences.MusicVolume); // the rest of the file is read as before

        // A change of another preference keeps the address in the file, which the game never writes itself.
        s.Refs.Settings.MusicStep(1);
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File(Services.PreferencesFileName)));
        Assert.Equal(url, doc.RootElement.GetProperty("strings").GetProperty("socialPageUrl").GetString());
        Assert.Equal(80, doc.RootElement.GetProperty("ints").GetProperty("musicVolume").GetInt32());
        Assert.Empty(Directory.GetFiles(dir.Path, Services.PreferencesFileName + ".corrupt*")); // nothing put aside
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/")]
    [InlineData("example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\u001b[2J")]
    [InlineData("https://example.org/\n--new-window")]
    [InlineData("")]
    [InlineData(null)] // too long: made below
    public void An_address_in_the_file_that_is_not_a_sane_web_address_keeps_the_games_own(string url)
    {
        url ??= "https://example.org/" + new string('a', BrowserLinks.MaxLength);
        using var dir = new TempDataDir();
        WritePreferences(dir, url);
        using var s = new ShellScene(dir);
        s.AnswerConsent();
        s.Click(s.Refs.SocialButton);
        Assert.Equal(new[] { GameController.SocialPageUrl }, ((RecordingBrowser)s.Runtime.Services.Browser).Opened);
        Assert.Contains("Preferences: socialPageUrl", s.Dir.LogText);
        Assert.DoesNotContain('\u001b', s.Dir.LogText);
    }

    [Fact]
    public void An_address_stored_as_a_number_keeps_the_games_own()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(dir.File(Services.PreferencesFileName), "{\"version\":1,\"ints\":{\"socialPageUrl\":7}}");
        using var s = new ShellScene(dir);
        s.AnswerConsent();
        s.Click(s.Refs.SocialButton);
        Assert.Equal(new[] { GameController.SocialPageUrl }, ((RecordingBrowser)s.Runtime.Services.Browser).Opened);
        Assert.Contains("Preferences: socialPageUrl is not a string", s.Dir.LogText);
    }

    [Fact]
    public void The_table_mode_button_says_that_table_mode_is_not_available_and_changes_nothing_else()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.ARButton);
        Assert.True(BannerSays(s, GameController.TableModeUnavailableMessage));
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.LocalPanel.ActiveSelf);
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.False(s.Game._AROn);
        s.Host.RunFor(3.1); // the banner's usual time
        Assert.False(s.Game.GameText.SceneObject.ActiveSelf);
    }
}
