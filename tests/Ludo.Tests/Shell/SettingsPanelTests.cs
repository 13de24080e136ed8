/*
 * Drives the settings panel through real clicks and keys in a ShellScene and follows each choice
 * to where it must arrive: the panel's own look, the live audio, screen, shapes and fast-forward,
 * and the preferences file on disk. Preferences live in a file apart from settings.json, which
 * holds the consent and the saved match, and several tests check that neither file disturbs the
 * other. A relaunch is played by building a second scene on the same TempDataDir after the first
 * has been disposed. Tests that start without stored data answer the consent question before they
 * can reach the menu.
 */
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

public class SettingsPanelTests
{
    /// <summary>
    /// Kept apart from settings.json because that file is cleared when a match ends.
    /// </summary>
    const string PreferencesFile = "preferences.json";

    /// <summary>The int stored under <paramref name="key"/> in the preferences file on disk, or null.</summary>
    static int? OnDisk(TempDataDir dir, string key)
    {
        // Empty text means nothing is stored yet and gives null, as does a missing key. A file
        // without an "ints" section throws instead, so a badly formed file fails the test rather
        // than looking like an unset value.
        var text = dir.ReadText(PreferencesFile);
        if (text.Length == 0) return null;
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    /// <summary>Every key and value of a settings file, in order.</summary>
    static string[] Entries(string json)
    {
        // Flattens the file to lines such as "ints:local=1", so two files can be compared as sets
        // whatever order their keys were written in. A missing section adds nothing.
        using var doc = JsonDocument.Parse(json);
        var list = new List<string>();
        foreach (var part in new[] { "ints", "strings" })
            if (doc.RootElement.TryGetProperty(part, out var o))
                foreach (var p in o.EnumerateObject()) list.Add(part + ":" + p.Name + "=" + p.Value);
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    /// <summary>
    /// Needs the main menu in place, since the click goes to the button's point on screen. It waits
    /// for the slide to end so that callers can click inside the panel straight away.
    /// </summary>
    static void OpenSettings(ShellScene s)
    {
        s.Click(s.Refs.SettingsButton);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.SettingsPanel));
    }

    /// <summary>
    /// Reads the first of the static audio objects, so it needs no scene passed in.
    /// </summary>
    static float EffectsLevel => AudioManager.audioObject[0].source.Volume;

    [Fact]
    public void The_panel_opens_from_the_main_menu_and_goes_back_by_its_button_or_Esc_every_button_clicking_once()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));

        OpenSettings(s);
        Assert.False(s.Refs.MainPanel.ActiveSelf);
        Assert.NotNull(s.Refs.SettingsPanel.GetComponent<PanelController>());
        s.Click(s.Refs.SettingsBackButton);
        s.Settle();
        Assert.False(s.Refs.SettingsPanel.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));

        OpenSettings(s);
        s.Key(Key.Escape);
        s.Settle();
        Assert.False(s.Refs.SettingsPanel.ActiveSelf);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));

        // Every button of the panel, the menu's SETTINGS button and the » button click through a ButtonSound of
        // their own, and one click plays one click sound.
        var buttons = new List<Button>();
        // The 34 expected below are the panel's 32 buttons plus the two added here, so adding or
        // removing a panel button means changing that count.
        s.Refs.SettingsPanel.GetComponentsInChildren(buttons);
        buttons.Add(s.Refs.SettingsButton);
        buttons.Add(s.Refs.FastForwardButton);
        Assert.Equal(34, buttons.Count);
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<ButtonSound>()));
        OpenSettings(s);
        // Without this wait, click sounds from the steps above could still be in use and
        // Assert.Single would find more than one.
        s.Host.RunFor(1); // earlier clicks have ended
        s.Click(s.Refs.EffectsUpButton);
        Assert.Single(AudioManager.audioObject, o => o.inUse && o.source.Clip == AudioManager.audioManager.buttonSound);
    }

    [Fact]
    public void The_choices_take_effect_at_once_and_survive_the_end_of_a_match_and_a_relaunch()
    {
        // The folder belongs to the test and not to either scene, so disposing the first scene
        // leaves the files for the second.
        using var dir = new TempDataDir();
        using (var s = new ShellScene(dir))
        {
            s.AnswerConsent();
            OpenSettings(s);
            // Each click takes off 10, so three bring 100 down to 70. The step buttons count from
            // 10 at index 0, which makes index 4 stand for 50.
            for (int i = 0; i < 3; i++) s.Click(s.Refs.MusicDownButton);
            s.Click(s.Refs.Settings.EffectsSteps[4]);
            s.Click(s.Refs.Settings.ShapesOff);
            s.Click(s.Refs.Settings.SpeedButtons[2]);
            s.Click(s.Refs.Settings.FullScreenOn);

            Assert.Equal("70 %", s.Refs.Settings.MusicValue.Value);
            Assert.Equal("50 %", s.Refs.Settings.EffectsValue.Value);
            // The chosen percentage scales AudioManager.MusicVolume, so 100 % means that level and
            // not a source volume of 1.
            Assert.Equal(AudioManager.MusicVolume * 0.7f, s.Refs.Audio.musicSource.Volume, 5);
            Assert.Equal(0.5f, EffectsLevel, 5);
            Assert.False(s.Refs.SeatShapes.Visible);
            Assert.Equal(8, s.Refs.FastForward.Speed);
            Assert.True(s.Runtime.Screen.Fullscreen);

            // A match ends: the settings file is cleared, the preferences are not.
            s.Runtime.Services.RandomBytes = new ScriptedRandomBytes(0); // the die shows 1
            // Three pieces are on 44 and the last on 43, so the scripted roll of 1 finishes the
            // match in a single move.
            s.Settings.SetString("P1", "AI 44 44 44 43 ");
            s.Settings.SetString("P2", "HUMAN 5 -1 -1 -1 ");
            s.Settings.SetString("P3", "");
            s.Settings.SetString("P4", "");
            s.Settings.SetString("P2Name", "Ann 2");
            // Seat index 0 is P1, the seat one step from winning, so it must be the one to move.
            s.Settings.SetInt("currentParticipant", 0);
            s.Settings.SetInt("local", 1);
            s.Game.LoadLocalGame();
            // The files are read only after the turn routine has ended, because the clearing
            // belongs to the end of the match.
            Assert.True(s.Host.RunUntil(() => !s.Game.IsRoutineRunning(GameController.TurnRoutine), 20));
            Assert.Contains("Player: P1 Wins!", s.Dir.LogText);
            using (var doc = JsonDocument.Parse(s.Dir.ReadText("settings.json")))
                Assert.Equal(new[] { "UserConsent" }, doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
            Assert.Equal(70, OnDisk(dir, Preferences.KeyMusicVolume));
            Assert.Equal(50, OnDisk(dir, Preferences.KeyEffectsVolume));
            Assert.Equal(0, OnDisk(dir, Preferences.KeySeatShapes));
            Assert.Equal(8, OnDisk(dir, Preferences.KeyFastForwardSpeed));
            Assert.Equal(1, OnDisk(dir, Preferences.KeyFullScreen));
            // The first launch has to be over before another scene opens the same folder.
            s.Host.Quit();
        }

        using var again = new ShellScene(dir);
        // Only a settle is needed here: the consent answer outlived the clearing, so the menu can
        // be used directly.
        again.Settle();
        Assert.Equal(AudioManager.MusicVolume * 0.7f, again.Refs.Audio.musicSource.Volume, 5);
        Assert.Equal(0.5f, EffectsLevel, 5);
        Assert.False(again.Refs.SeatShapes.Visible);
        Assert.Equal(8, again.Refs.FastForward.Speed);
        Assert.Equal("» 8×", again.Refs.FastForward.View.Label.Value);
        Assert.True(again.Runtime.Screen.Fullscreen);
        OpenSettings(again);
        var panel = again.Refs.Settings;
        Assert.Equal("70 %", panel.MusicValue.Value);
        // Index 6 is the 70 % step. Its neighbour at 80 % must not look chosen, which catches a
        // selection that is one off.
        Assert.True(panel.LooksChosen(panel.MusicSteps[6]));
        Assert.False(panel.LooksChosen(panel.MusicSteps[7]));
        Assert.True(panel.LooksChosen(panel.ShapesOff));
        Assert.False(panel.LooksChosen(panel.ShapesOn));
        Assert.True(panel.LooksChosen(panel.SpeedButtons[2]));
        Assert.False(panel.LooksChosen(panel.SpeedButtons[1]));
        Assert.True(panel.LooksChosen(panel.FullScreenOn));
    }

    /// <summary>
    /// The first text is not JSON at all and must be set aside. The other two parse, but hold
    /// numbers outside what is accepted or strings where ints belong, so only their values are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("{ this is not a preferences file", true)]
    [InlineData("{\"version\":1,\"ints\":{\"musicVolume\":250,\"effectsVolume\":-5,\"fullScreen\":7,\"seatShapes\":2,\"fastForwardSpeed\":3},\"strings\":{}}", false)]
    [InlineData("{\"version\":1,\"ints\":{},\"strings\":{\"musicVolume\":\"loud\",\"fastForwardSpeed\":\"8\"}}", false)]
    public void A_broken_preferences_file_falls_back_to_the_defaults_and_leaves_the_settings_alone(string text, bool setAside)
    {
        using var dir = new TempDataDir();
        // A saved match with consent already given, so there is something to lose if the broken
        // preferences affected this file.
        const string settings = "{\"version\":1,\"ints\":{\"UserConsent\":2,\"local\":1,\"currentParticipant\":1},\"strings\":{\"P1\":\"AI -1 -1 -1 -1 \",\"P2\":\"AI 3 -1 -1 -1 \"}}";
        File.WriteAllText(dir.File("settings.json"), settings);
        // Both files must exist before the scene is built, since the launch is what reads them.
        File.WriteAllText(dir.File(PreferencesFile), text);

        using var s = new ShellScene(dir);
        s.Settle();
        var p = s.Refs.Preferences;
        // Bad values are replaced by the default and not clamped: an effects volume of -5 gives
        // 100, not 0.
        Assert.Equal((100, 100, false, true, 4), (p.MusicVolume, p.EffectsVolume, p.FullScreen, p.ShowSeatShapes, p.FastForwardSpeed));
        Assert.Equal(AudioManager.MusicVolume, s.Refs.Audio.musicSource.Volume, 5);
        Assert.Equal(1f, EffectsLevel);
        Assert.True(s.Refs.SeatShapes.Visible);
        Assert.Equal(4, s.Refs.FastForward.Speed);
        Assert.False(s.Runtime.Screen.Fullscreen);
        // A set-aside file keeps its name with ".corrupt-" and a suffix added. Exactly one is
        // expected for the unreadable text.
        Assert.Equal(setAside, Directory.GetFiles(dir.Path, PreferencesFile + ".corrupt-*").Length == 1);

        // A choice is stored in a good file again. The settings file keeps every key it had (the saved match with
        // them) and takes none of the preferences.
        OpenSettings(s);
        s.Click(s.Refs.MusicDownButton);
        // One step down from the default 100, which shows that the fallback value is also the one
        // later clicks count from.
        Assert.Equal(90, OnDisk(dir, Preferences.KeyMusicVolume));
        var after = Entries(File.ReadAllText(dir.File("settings.json")));
        // Assert.Subset takes the larger set first: every entry written above must still be there
        // with its value, while new keys are allowed.
        Assert.Subset(after.ToHashSet(), Entries(settings).ToHashSet());
        Assert.DoesNotContain(after, e => e.Contains("Volume") || e.Contains("fullScreen") || e.Contains("seatShapes") || e.Contains("fastForward"));
        Assert.Equal(1, s.Settings.GetInt("local"));
    }

    [Fact]
    public void F11_and_the_full_screen_switch_agree_both_ways()
    {
        using var dir = new TempDataDir();
        using var s = new ShellScene(dir);
        s.AnswerConsent();
        var panel = s.Refs.Settings;

        // F11 with the panel closed (the window flips the screen's flag): kept, and shown when the panel opens.
        s.Runtime.Screen.Fullscreen = !s.Runtime.Screen.Fullscreen;
        // The flag was changed from outside the panel, so a frame has to pass before the change is
        // noticed and stored.
        s.Host.Step(1);
        Assert.Equal(1, OnDisk(dir, Preferences.KeyFullScreen));
        OpenSettings(s);
        Assert.True(panel.LooksChosen(panel.FullScreenOn));

        // F11 with the panel open: it follows at once.
        s.Runtime.Screen.Fullscreen = !s.Runtime.Screen.Fullscreen;
        s.Host.Step(1);
        Assert.True(panel.LooksChosen(panel.FullScreenOff));
        Assert.False(panel.LooksChosen(panel.FullScreenOn));
        Assert.Equal(0, OnDisk(dir, Preferences.KeyFullScreen));

        // The switch: the screen follows, and the choice is kept.
        s.Click(panel.FullScreenOn);
        // In this direction the click's own frame is enough for the screen, the look of the
        // buttons and the file to agree.
        Assert.True(s.Runtime.Screen.Fullscreen);
        Assert.True(panel.LooksChosen(panel.FullScreenOn));
        Assert.Equal(1, OnDisk(dir, Preferences.KeyFullScreen));
        s.Click(panel.FullScreenOff);
        Assert.False(s.Runtime.Screen.Fullscreen);
        Assert.Equal(0, OnDisk(dir, Preferences.KeyFullScreen));
    }

    [Fact]
    public void The_effects_volume_is_the_level_effects_come_back_at_when_the_sound_toggle_turns_them_on()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        OpenSettings(s);
        // Six steps of 10 take the effects from 100 to 40, and music step index 1 is 20 %.
        // Different levels make a mix-up between the two visible.
        for (int i = 0; i < 6; i++) s.Click(s.Refs.EffectsDownButton);
        s.Click(s.Refs.Settings.MusicSteps[1]);
        Assert.Equal("40 %", s.Refs.Settings.EffectsValue.Value);
        Assert.Equal("20 %", s.Refs.Settings.MusicValue.Value);

        AudioManager.PlayDiceRollSound();
        // The dice sound has to be played first, because the source is found by the clip it holds.
        var effect = Array.Find(AudioManager.audioObject, o => o.source.Clip == AudioManager.audioManager.diceRollSound).source;
        var music = s.Refs.Audio.musicSource;
        var audio = s.Runtime.Audio;
        Assert.Equal(1f, audio.GlobalVolume);
        // An effect is heard at its own volume times the global one, here 0.4 × 1. The music is
        // expected at its own level alone.
        Assert.Equal(0.4f, audio.Effective(effect), 5);
        Assert.Equal(AudioManager.MusicVolume * 0.2f, audio.Effective(music), 5);

        // The sound toggle switches the global volume between silent and full, as it always has.
        audio.GlobalVolume = 0f;
        Assert.Equal(0f, audio.Effective(effect));
        // Silencing the global volume must leave the music untouched.
        Assert.Equal(AudioManager.MusicVolume * 0.2f, audio.Effective(music), 5);
        audio.GlobalVolume = 1f;
        Assert.Equal(0.4f, audio.Effective(effect), 5);
        // The toggle changes neither the stored preference nor the value on the panel, which is
        // why the effects return at 40 % and not at full volume.
        Assert.Equal(40, s.Refs.Preferences.EffectsVolume);
        Assert.Equal("40 %", s.Refs.Settings.EffectsValue.Value);
    }
}
