using Ludo.Bench;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>Closing the real window: the close request a window manager sends when the player clicks the close button.</summary>
[Collection(OneWindow.Name)]
public sealed class CloseRequestWindowTests
{
    sealed class Watcher : Component
    {
        public int Frames;
        public bool QuitSeen;
        public override void Update() => Frames++;
        public override void OnApplicationQuit() => QuitSeen = true;
    }

    [WindowTheory]
    [InlineData(1)] // at the first poll of the wait: a dozen more polls follow before the frame
    [InlineData(8)] // in the middle of the wait
    public void A_close_request_that_arrives_while_the_host_waits_for_the_next_frame_ends_the_game(int atPoll)
    {
        using var data = new TempDataDir();
        using var closer = WindowCloser.TryOpen();
        Assert.NotNull(closer);
        Watcher watcher = null;
        int sentAtFrame = -1, pollsThisFrame = 0, lastFrame = -1;
        var options = new DesktopHost.HostOptions
        {
            DataFolder = data.Folder,
            WhileWaiting = _ =>
            {
                if (watcher.Frames != lastFrame) { lastFrame = watcher.Frames; pollsThisFrame = 0; }
                pollsThisFrame++;
                if (sentAtFrame >= 0 || watcher.Frames < 5 || pollsThisFrame != atPoll) return;
                ulong window = closer.FindWindowOf(Environment.ProcessId);
                Assert.NotEqual(0UL, window);
                closer.RequestClose(window); // the server has passed it on when this returns
                sentAtFrame = watcher.Frames;
            },
        };

        DesktopHost.RunFrames(240, rt => watcher = new SceneObject(rt, "Watcher").AddComponent<Watcher>(), _ => 0, options);

        Assert.True(sentAtFrame >= 5, "the close request was never sent");
        // The frame being waited for may still run; the one after it must not.
        Assert.InRange(watcher.Frames, sentAtFrame, sentAtFrame + 1);
        Assert.True(watcher.QuitSeen, "the quit callbacks did not run");
    }
}
