using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Audio;

/// <summary>Every button of the game clicks once a click, however often its panel has been shown.</summary>
public class ButtonSoundTests
{
    /// <summary>Where a button sits in the scene: the names from the root down (names repeat across seat rows).</summary>
    static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Insert(0, t.Name);
        return string.Join("/", names);
    }

    static List<Button> AllButtons(Runtime rt)
    {
        var found = new List<Button>();
        foreach (var o in rt.Objects)
        {
            var b = o.GetComponent<Button>();
            if (b != null && !o.IsDestroyed) found.Add(b);
        }
        return found;
    }

    /// <summary>Shows the object and every hidden parent above it, top down, as their panels would be shown.</summary>
    static void ShowWithParents(SceneObject o)
    {
        var chain = new List<SceneObject>();
        for (var t = o.Transform; t != null; t = t.Parent) chain.Insert(0, t.SceneObject);
        foreach (var p in chain) if (!p.ActiveSelf) p.SetActive(true);
    }

    [Fact]
    public void Every_button_of_the_main_scene_plays_exactly_one_click_sound_per_click()
    {
        // Each button is clicked in a launch of its own, so that no click leaves another button's panel sliding out.
        List<string> paths;
        using (var s = new ShellScene())
        {
            paths = AllButtons(s.Runtime).Select(b => PathOf(b.SceneObject)).ToList();
            // The menus' buttons, the dialog's, the in-game panel's and the end-of-match panel's are all there.
            foreach (var name in new[] { "LocalButton", "MultiButton", "ClassicButton", "FacebookButton", "ARButton", "SoundButton",
                         "WatchAdButton", "BackButton", "TypeLeft", "TypeRight", "HatLeft", "HatRight", "PlayButton",
                         "PauseButton", "LeftButton", "RightButton", "ButtonPlay", "ButtonHome" })
                Assert.Contains(paths, p => p.EndsWith("/" + name));
        }
        Assert.True(paths.Count >= 30, $"only {paths.Count} buttons found");

        var silent = new List<string>();
        for (int i = 0; i < paths.Count; i++)
        {
            using var s = new ShellScene();
            var heard = HeardSounds.On(s.Runtime);
            var button = AllButtons(s.Runtime).First(b => PathOf(b.SceneObject) == paths[i]);
            ShowWithParents(button.SceneObject);
            int before = heard.Count(s.Refs.Audio.buttonSound);
            button.Click();
            int clicks = heard.Count(s.Refs.Audio.buttonSound) - before;
            if (clicks != 1) silent.Add($"{paths[i]}: {clicks} click sounds");
        }
        Assert.Empty(silent);
    }

    [Fact]
    public void A_menu_shown_thirty_times_still_clicks_once_a_click()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        var heard = HeardSounds.On(s.Runtime);
        var click = s.Refs.Audio.buttonSound;
        for (int i = 0; i < 30; i++)
        {
            s.Click(s.Refs.LocalGameButton);
            s.Settle();
            Assert.True(ShellScene.Shown(s.Refs.LocalPanel));
            s.Click(s.Refs.LocalBackButton);
            s.Settle();
            Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        }
        Assert.Equal(60, heard.Count(click));

        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        Assert.Equal(61, heard.Count(click));
        s.Click(s.Refs.TypeRightButtons[2]);
        Assert.Equal(62, heard.Count(click));
        Assert.Equal("AI", s.Refs.SeatRows[2].TypeText.Value); // and the arrow did its own work once
    }

    [Fact]
    public void A_panel_switched_on_and_off_thirty_times_adds_no_second_listener()
    {
        using var s = new ShellScene();
        var heard = HeardSounds.On(s.Runtime);
        var panel = s.Refs.QuestionPanel;
        for (int i = 0; i < 30; i++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
        }
        int before = heard.Count(s.Refs.Audio.buttonSound);
        s.Refs.DialogRightButton.Click();
        Assert.Equal(before + 1, heard.Count(s.Refs.Audio.buttonSound));
    }

    [Fact]
    public void Without_a_button_it_does_nothing_and_two_on_one_button_still_click_once()
    {
        using var t = new TestHost();
        HeardSounds heard = null;
        SceneObject bare = null, doubled = null;
        var clip = new AudioClip("click", new short[441]);
        t.Runtime.Build(() =>
        {
            var am = t.Make("AudioManager").AddComponent<AudioManager>();
            am.buttonSound = clip;
            bare = t.Make("Bare", o => o.AddComponent<ButtonSound>());
            doubled = t.Make("Doubled", o =>
            {
                o.AddComponent<RectTransform>();
                o.AddComponent<Button>();
                o.AddComponent<ButtonSound>();
                o.AddComponent<ButtonSound>();
            });
        });
        heard = HeardSounds.On(t.Runtime);
        t.Host.Step(2);

        Assert.Null(bare.GetComponent<ButtonSound>().ListensTo);
        doubled.GetComponent<Button>().Click();
        Assert.Equal(1, heard.Count(clip));

        // A button put on the object later is heard once the component is enabled again.
        bare.AddComponent<RectTransform>();
        var late = bare.AddComponent<Button>();
        late.Click();
        Assert.Equal(1, heard.Count(clip));
        bare.SetActive(false);
        bare.SetActive(true);
        late.Click();
        Assert.Equal(2, heard.Count(clip));
    }
}
