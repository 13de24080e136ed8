using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Audio;

/// <summary>The sound toggle on the main menu and on the in-game panel, clicked as a player clicks it.</summary>
public class SoundToggleTests
{
    static float Volume(ShellScene s) => s.Runtime.Audio.GlobalVolume;

    static (AudioClip Clip, float Volume) LastHeard(HeardSounds heard) => (heard.Started[^1].Clip, heard.Started[^1].Volume);

    [Fact]
    public void A_press_silences_the_effects_and_shows_the_cross_while_the_music_plays_on_and_a_second_press_undoes_it()
    {
        GameSounds.Shared.WaitForMusic(); // the game makes its music after its first frame; here it is made first
        using var s = new ShellScene();
        s.AnswerConsent();
        var heard = HeardSounds.On(s.Runtime);
        var am = s.Refs.Audio;
        var cross = s.Refs.MenuSound.CrossImage;
        Assert.Equal(1f, Volume(s));
        Assert.False(cross.ActiveSelf);
        Assert.True(am.musicSource.IsPlaying);

        s.Click(s.Refs.MenuSoundButton);
        Assert.Equal(0f, Volume(s));
        Assert.True(cross.ActiveInHierarchy);
        Assert.Equal((am.buttonSound, 0f), LastHeard(heard)); // the click that silences is not heard itself
        AudioManager.PlayDiceRollSound();
        Assert.Equal((am.diceRollSound, 0f), LastHeard(heard));
        s.Host.Step(5);
        Assert.True(am.musicSource.IsPlaying);
        Assert.Equal(AudioManager.MusicVolume, s.Runtime.Audio.Effective(am.musicSource));

        s.Click(s.Refs.MenuSoundButton);
        Assert.Equal(1f, Volume(s));
        Assert.False(cross.ActiveSelf);
        Assert.Equal((am.buttonSound, 1f), LastHeard(heard)); // the click that brings the sound back is heard
        AudioManager.PlayDiceRollSound();
        Assert.Equal((am.diceRollSound, 1f), LastHeard(heard));
        Assert.True(am.musicSource.IsPlaying);
    }

    [Theory]
    // global volume before the press, after it, whether the cross shows
    [InlineData(1f, 0f, true)]
    [InlineData(0.7f, 0f, true)]  // rounds to 1: on
    [InlineData(0.51f, 0f, true)]
    [InlineData(0.5f, 1f, false)] // exactly halfway rounds to the even 0: off
    [InlineData(0.3f, 1f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(1.5f, 0f, true)]  // the platform holds no more than full volume: 1.5 is full
    public void A_volume_that_rounds_to_1_goes_silent_any_other_goes_to_full(float before, float after, bool crossShown)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        AudioManager.SetSFXVolume(before);
        s.Click(s.Refs.MenuSoundButton);
        Assert.Equal(after, Volume(s));
        Assert.Equal(crossShown, s.Refs.MenuSound.CrossImage.ActiveSelf);
    }

    [Theory]
    // volume before a press, the nearest whole number (halfway to even), volume after the press
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.3f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(0.7f, 1f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1.5f, 2f, 1f)] // halfway rounds to the even 2, which is not 1: full volume
    [InlineData(2.5f, 2f, 1f)]
    public void The_toggle_rounds_halfway_volumes_to_the_even_number(float volume, float rounded, float toggled)
    {
        Assert.Equal(rounded, SoundButton.Rounded(volume));
        Assert.Equal(toggled, SoundButton.ToggledVolume(volume));
    }

    [Fact]
    public void The_menu_and_in_game_toggles_agree_and_a_relaunch_starts_with_the_sound_on()
    {
        using var dir = new TempDataDir();
        using (var s = new ShellScene(dir))
        {
            s.AnswerConsent();
            s.Click(s.Refs.MenuSoundButton);
            Assert.Equal(0f, Volume(s));

            s.FakeMatchRunning();
            s.Settle();
            Assert.True(s.Refs.GameSound.CrossImage.ActiveInHierarchy); // silenced on the menu: crossed in the game too
            s.Click(s.Refs.GameSoundButton);
            Assert.Equal(1f, Volume(s));
            Assert.False(s.Refs.GameSound.CrossImage.ActiveSelf);
            s.Click(s.Refs.GameSoundButton);
            Assert.Equal(0f, Volume(s));

            s.Refs.GamePanel.SetActive(false);
            s.Refs.MainPanel.SetActive(true);
            Assert.True(s.Refs.MenuSound.CrossImage.ActiveSelf);
            s.Host.Quit();
        }
        using var again = new ShellScene(dir);
        Assert.Equal(1f, again.Runtime.Audio.GlobalVolume);
        Assert.False(again.Refs.MenuSound.CrossImage.ActiveSelf);
    }
}
