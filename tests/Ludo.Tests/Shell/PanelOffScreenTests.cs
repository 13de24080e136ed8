using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>
/// A menu panel waits beside the window before it slides in and leaves past the other side: nothing of it may show
/// while it waits or once it has gone, on a window of any shape. The canvas of a 21:9 window is wider than the
/// 2000 units a panel usually waits at, so there it waits further out; on 16:9 and 4:3 windows the distances stay
/// 2000 each way.
/// </summary>
public sealed class PanelOffScreenTests
{
    [Theory]
    [InlineData(800, 600, 2000f)]
    [InlineData(1280, 720, 2000f)]
    [InlineData(2560, 1080, 2560f)]
    [InlineData(3440, 1440, 2580f)]
    public void A_panel_waiting_to_slide_in_or_just_gone_shows_nothing_of_itself(int w, int h, float expectedDistance)
    {
        using var test = new TestHost(w, h);
        MainScene.Refs refs = null;
        test.Runtime.Build(() => refs = MainScene.BuildScene(test.Runtime));
        test.Host.RunFor(0.5);
        var game = refs.Game;
        var local = game._LocalPanel;
        var rect = local.GetComponent<RectTransform>();

        game.LocalButton(); // the main menu leaves, the local-game menu waits at the left
        test.Host.Step(1);
        Assert.True(local.ActiveSelf);
        AssertNothingOnScreen(test.Runtime, local, w, h, "waiting to slide in");
        Assert.Equal(-expectedDistance, rect.AnchoredPosition.X, 2);

        test.Host.RunFor(0.3);
        Assert.Equal(0f, rect.AnchoredPosition.X, 2);
        local.GetComponent<PanelController>().Minimize();
        test.Host.RunFor(0.05);
        Assert.True(local.ActiveSelf); // still leaving, as a panel does for 0.1 s
        test.Host.RunFor(0.07);
        Assert.False(local.ActiveSelf);
        Assert.Equal(expectedDistance, rect.AnchoredPosition.X, 2);
    }

    static void AssertNothingOnScreen(Runtime rt, SceneObject panel, int w, int h, string when)
    {
        var graphics = new List<Graphic>();
        panel.GetComponentsInChildren(graphics);
        Assert.NotEmpty(graphics);
        foreach (var g in graphics)
        {
            if (!g.SceneObject.ActiveInHierarchy) continue;
            var r = g.RectTransform.GetScreenRect();
            bool onScreen = r.XMax > 0 && r.X < w && r.YMax > 0 && r.Y < h && r.Width > 0.5f && r.Height > 0.5f;
            Assert.False(onScreen, $"{g.SceneObject.Name} shows at {r} while the panel is {when}");
        }
    }
}
