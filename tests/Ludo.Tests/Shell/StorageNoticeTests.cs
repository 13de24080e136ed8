/*
 * Checks the strip that tells the player about storage trouble: hidden on an empty data folder,
 * lasting when the settings file cannot be read, passing when a damaged one was put aside. Each
 * test hands WithScene two callbacks: the first leaves its trouble in a fresh folder before the
 * scene is built on it, the second looks at the scene two frames later.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The player is told on screen when their progress is not being kept.</summary>
public sealed class StorageNoticeTests
{
    /// <summary>Builds the main scene on a data folder prepared by <paramref name="prepare"/>.</summary>
    static void WithScene(Action<string> prepare, Action<HeadlessHost, MainScene.Refs> check)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            prepare(dir);
            using var host = new HeadlessHost(dataFolder: new DataFolder(dir));
            MainScene.Refs refs = null;
            host.Runtime.Build(() => refs = MainScene.BuildScene(host.Runtime));
            host.Step(2);
            check(host, refs);
        }
        finally
        {
            // The host, declared inside the try, is disposed before this runs. An IOException is
            // swallowed so that a failed clean-up does not replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Nothing_is_shown_while_progress_is_kept()
    {
        WithScene(_ => { }, (host, refs) =>
        {
            Assert.False(refs.StorageNotice.Strip.ActiveSelf);
        });
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_is_said_on_screen_and_stays_said()
    {
        // A directory under the settings file's name makes reading it fail even for root, whom
        // file permissions would not stop.
        WithScene(dir => Directory.CreateDirectory(Path.Combine(dir, SettingsStore.DefaultFileName)), (host, refs) =>
        {
            var n = refs.StorageNotice;
            Assert.True(n.Strip.ActiveInHierarchy);
            Assert.Equal(SettingsStore.Describe(SettingsProblem.Unreadable), n.NoticeText.Value);
            host.RunFor(StorageNotice.PassingNoticeSeconds + 2);
            Assert.True(n.Strip.ActiveInHierarchy);
        });
    }

    [Fact]
    public void A_damaged_file_put_aside_is_said_for_a_while_then_the_line_goes()
    {
        WithScene(dir => File.WriteAllText(Path.Combine(dir, SettingsStore.DefaultFileName), "{ not settings"), (host, refs) =>
        {
            var n = refs.StorageNotice;
            Assert.True(n.Strip.ActiveInHierarchy);
            Assert.Equal(SettingsStore.Describe(SettingsProblem.SetAside), n.NoticeText.Value);
            // One second before the limit, then one second past it: neither check hangs on the
            // exact frame.
            host.RunFor(StorageNotice.PassingNoticeSeconds - 1);
            Assert.True(n.Strip.ActiveInHierarchy);
            host.RunFor(2);
            Assert.False(n.Strip.ActiveInHierarchy);
        });
    }
}
