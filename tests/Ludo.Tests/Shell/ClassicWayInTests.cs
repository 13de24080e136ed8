/*
 * Runs one round trip through the program's scenes: it loads the main scene, taps the classic
 * button, and returns with Esc. Each change is checked by the current scene index and by
 * GameController.Instance, which is null while the classic setup scene is loaded.
 */
using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The classic variant is reached from the main menu and left again with Esc.</summary>
public sealed class ClassicWayInTests
{
    [Fact]
    public void CLASSIC_on_the_main_menu_opens_the_classic_setup_screen_and_Esc_comes_back_to_the_main_menu()
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        Program.AddScenes(rt);
        rt.Scenes.LoadNow(Program.MainSceneIndex);
        t.Host.Step(1);
        var gc = GameController.Instance;
        gc._QuestionPanel.SetActive(false); // a first start asks for consent over the menu
        t.Host.RunFor(0.5);

        var button = rt.Find("ClassicButton");
        Assert.NotNull(button);
        var r = button.GetComponent<RectTransform>().GetScreenRect();
        t.Host.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        t.Host.Step(2);
        Assert.Equal(Program.ClassicSetupSceneIndex, rt.Scenes.Current);
        Assert.NotNull(rt.FindComponent<setup>());
        Assert.Null(GameController.Instance);

        t.Host.PressKey(Key.Escape);
        t.Host.Step(2);
        Assert.Equal(Program.MainSceneIndex, rt.Scenes.Current);
        // Instance is read again here because gc still refers to the controller from the first
        // load, which the scene change replaced.
        Assert.NotNull(GameController.Instance);
        Assert.True(GameController.Instance._MainPanel.ActiveInHierarchy);
    }
}
