/*
 * Drives the settings panel in a shell scene and follows the address through the field, the loaded
 * preferences and the stored file. Scenes that share one temporary data directory act as
 * successive runs of the game, so a later scene knows only what an earlier one wrote there. That
 * is why each test flushes its store before the next reader looks at the file.
 */
using Ludo.Platform;
using Ludo.Tests.Shell;
using Ludo.Tests.Support;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>The server's address in SETTINGS: only an absolute http or https address is taken, kept in
/// preferences.json, and used by the next sign-in; anything else is refused in one line and changes nothing.</summary>
public sealed class ServerAddressTests
{
    /// <summary>
    /// A null in the second column means refused, so the default is expected everywhere. An
    /// accepted address keeps its text apart from outer spaces: the trailing slash in the second
    /// row stays, the spaces in the third go.
    /// </summary>
    [Theory]
    [InlineData("https://ludo.example.com:8443", "https://ludo.example.com:8443")]
    [InlineData("http://192.168.1.20:5000/", "http://192.168.1.20:5000/")]
    [InlineData("  http://localhost:6000  ", "http://localhost:6000")]
    [InlineData("localhost:5000", null)]          // no scheme: the address would be read as scheme "localhost"
    [InlineData("ftp://ludo.example.com", null)]
    [InlineData("http://", null)]
    [InlineData("http://exa mple.com", null)]
    [InlineData("/hub", null)]
    [InlineData("", null)]
    public void The_field_takes_only_an_absolute_http_or_https_address_and_keeps_it(string typed, string taken)
    {
        using var dir = new TempDataDir();
        using (var s = new ShellScene(dir))
        {
            s.AnswerConsent();
            s.Refs.Settings.Open();
            s.Settle();
            var field = s.Refs.Settings.ServerField;
            Assert.Equal(Preferences.DefaultServerAddress, field.Text);
            s.Click(field);
            // Emptied first, so the typed text replaces the default instead of being added to it.
            field.Text = "";
            s.Host.Type(typed);
            s.Key(Key.Enter);
            Assert.Equal(taken ?? Preferences.DefaultServerAddress, s.Refs.Preferences.ServerAddress);
            Assert.Equal(taken ?? Preferences.DefaultServerAddress, field.Text);
            Assert.Equal(taken == null, s.Refs.Settings.ServerNote.SceneObject.ActiveSelf);
            // The note holds this text whether or not it is shown, so only its active state above
            // tells a refusal.
            Assert.Equal(SettingsPanel.ServerRefused, s.Refs.Settings.ServerNote.Value);
            s.Runtime.Services.Preferences.Flush();
        }
        using var again = new OnlineScene(dir);
        again.SignIn();
        Assert.Equal(taken ?? Preferences.DefaultServerAddress, again.Session.Address);
    }

    [Fact]
    public void An_address_damaged_in_the_file_is_logged_and_the_default_is_used()
    {
        using var dir = new TempDataDir();
        using (var store = new SettingsStore(dir.File(Services.PreferencesFileName)))
        {
            // Writing through the store goes round the field's check, so the bad value is first
            // judged when the scene loads its preferences.
            store.SetString(Preferences.KeyServerAddress, "javascript:alert(1)");
            store.Save();
            store.Flush();
        }
        using var s = new ShellScene(dir);
        Assert.Equal(Preferences.DefaultServerAddress, s.Refs.Preferences.ServerAddress);
        Assert.Contains("Preferences: serverAddress 'javascript:alert(1)' is not an absolute http or https address", dir.LogText);
    }

    [Fact]
    public void Settings_left_at_the_default_address_write_no_address_to_the_file()
    {
        using var dir = new TempDataDir();
        using (var s = new ShellScene(dir))
        {
            s.AnswerConsent();
            s.Refs.Settings.Open();
            s.Settle();
            s.Click(s.Refs.Settings.ServerField);
            s.Key(Key.Enter);
            // Changes another setting, so the file is examined after a real change and not only
            // after Enter on an untouched address.
            s.Click(s.Refs.MusicDownButton);
            s.Runtime.Services.Preferences.Flush();
        }
        Assert.DoesNotContain(Preferences.KeyServerAddress, dir.ReadText(Services.PreferencesFileName));
    }
}
