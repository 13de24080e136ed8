/*
 * Drives the audio manager on a headless host to check its two halves: a fixed pool of effect
 * slots and a background playlist. Each test opens its own TestHost, has MakeManager build a
 * manager in it, then advances time by frames or seconds and inspects the slots or the music
 * source. The slots are reached through static members of AudioManager, so a manager has to be
 * built before a test reads them. Clips hold only silence, since just their length, name and
 * identity matter.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Length is set by the sample count at 44100 samples a second: 0.5 s gives 22050 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(44100 * seconds)]);

    /// <summary>
    /// A null music list gives a manager for tests that look only at effects. The effect slots
    /// already exist when this returns, with no frame stepped.
    /// </summary>
    static AudioManager MakeManager(TestHost t, AudioClip[] music, bool shuffle = false)
    {
        AudioManager am = null;
        t.Runtime.Build(() =>
        {
            am = t.Make("AudioManager").AddComponent<AudioManager>();
            am.musicList = music;
            am.shuffle = shuffle;
            am.movePieceSound = Clip("knock", 0.5f);
        });
        return am;
    }

    [Fact]
    public void The_twenty_first_effect_takes_over_slot_0_whose_old_timer_later_frees_it()
    {
        using var t = new TestHost();
        var am = MakeManager(t, null);
        Assert.Equal(20, AudioManager.audioObject.Length);
        var longClip = Clip("long", 2f);
        var shortClip = Clip("short", 0.5f);
        AudioManager.PlaySound(longClip); // slot 0, freed after 2 s
        // Ten seconds outlasts the 2.05 s this test runs, so slots 1 to 19 stay busy and only slot
        // 0 can change.
        for (int i = 1; i < 20; i++) AudioManager.PlaySound(Clip("fill", 10f));
        Assert.All(AudioManager.audioObject, s => Assert.True(s.inUse));
        // With every slot busy the search falls back to 0, so this result alone does not mean that
        // slot 0 is free.
        Assert.Equal(0, AudioManager.GetUnusedAudioObject());
        AudioManager.PlaySound(shortClip); // all busy: slot 0 is taken over, cutting the long sound
        Assert.Same(shortClip, AudioManager.audioObject[0].source.Clip);
        t.Host.RunFor(0.55);
        Assert.False(AudioManager.audioObject[0].inUse); // the short sound's timer freed it
        AudioManager.PlaySound(longClip);
        // This second long sound began at 0.55 s and would end at 2.55 s, but the timer set at 0 s
        // fires at 2 s and marks the slot free.
        t.Host.RunFor(1.5);                               // 2.05 s: the first long sound's timer fires too
        Assert.False(AudioManager.audioObject[0].inUse);  // free although its sound still plays
        Assert.True(AudioManager.audioObject[0].source.IsPlaying);
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void Music_plays_the_playlist_in_order_and_wraps(int tracks, int[] expectedOrder)
    {
        using var t = new TestHost();
        var music = Enumerable.Range(0, tracks).Select(i => Clip("track" + i, 1f + i * 0.5f)).ToArray();
        var am = MakeManager(t, music);
        // Every start of the music player is one track heard.
        var heard = new List<int>();
        // NaN differs from every number, so the first pass records the track already started by
        // MakeManager. Start times are compared rather than clips because a one-track playlist
        // restarts the same clip.
        double lastStart = double.NaN;
        // The frame limit makes a stalled playlist fail on the order check below instead of
        // looping forever. Three tracks of 1, 1.5 and 2 s reach their seventh start after about 9
        // s.
        for (int f = 0; f < 60 * 30 && heard.Count < expectedOrder.Length; f++)
        {
            if (am.musicSource.StartedAt != lastStart)
            {
                heard.Add(Array.IndexOf(music, am.musicSource.Clip));
                lastStart = am.musicSource.StartedAt;
            }
            t.Host.Step(1);
        }
        Assert.Equal(expectedOrder, heard);
        Assert.True(am.musicSource.IgnoreListenerVolume);
        Assert.Equal(0.25f, am.musicSource.Volume);
    }

    [Fact]
    public void A_track_of_no_length_does_not_stall_the_game()
    {
        using var t = new TestHost();
        var am = MakeManager(t, new[] { new AudioClip("empty", new short[0]), Clip("real", 1f) });
        t.Host.Step(3); // the empty track gives way to the next one within a frame each
        Assert.Equal("real", am.musicSource.Clip.Name);
    }

    [Fact]
    public void Event_sounds_are_silent_without_a_manager_and_effects_follow_the_global_volume()
    {
        using var t = new TestHost();
        AudioManager.PlayMovePieceSound(); // no manager: nothing, and none is made
        Assert.Null(AudioManager.audioManager);
        var am = MakeManager(t, new[] { Clip("m", 5f) });
        AudioManager.PlayMovePieceSound();
        Assert.True(AudioManager.audioObject[0].inUse);
        AudioManager.SetSFXVolume(0);
        Assert.Equal(0f, t.Runtime.Audio.Effective(AudioManager.audioObject[0].source));
        Assert.Equal(0.25f, t.Runtime.Audio.Effective(am.musicSource)); // music ignores it
        AudioManager.StopMusic();
        Assert.False(am.musicSource.IsPlaying);
    }

    [Fact]
    public void Music_still_being_made_is_waited_for_and_starts_when_its_track_is_there()
    {
        using var t = new TestHost();
        var slots = new AudioClip[2]; // as the game's music is at the start: slots that fill while the game runs
        var am = MakeManager(t, slots);
        t.Host.Step(30);
        Assert.Null(am.musicSource.Clip);
        Assert.False(am.musicSource.IsPlaying);
        // Writing to the test's own array is enough, because the manager reads this same array
        // while it runs.
        slots[0] = Clip("first", 1f);
        t.Host.Step(1);
        Assert.Equal("first", am.musicSource.Clip.Name);
        Assert.True(am.musicSource.IsPlaying);
        // The first track ends after 1 s, so the playlist has been waiting on the null slot for
        // about half a second here.
        t.Host.RunFor(1.5); // the second track is not made yet: the playlist waits for it, then goes on
        Assert.Equal("first", am.musicSource.Clip.Name);
        slots[1] = Clip("second", 1f);
        t.Host.Step(1);
        Assert.Equal("second", am.musicSource.Clip.Name);
    }

    [Fact]
    public void Effect_slots_are_freed_when_their_sound_has_played()
    {
        using var t = new TestHost();
        MakeManager(t, null);
        AudioManager.PlaySound(Clip("short", 0.3f));
        AudioManager.PlaySound(Clip("long", 1f));
        Assert.True(AudioManager.audioObject[0].inUse && AudioManager.audioObject[1].inUse);
        t.Host.RunFor(0.35);
        Assert.False(AudioManager.audioObject[0].inUse);
        Assert.True(AudioManager.audioObject[1].inUse);
        // The total is now 1.05 s, just past the long clip's 1 s.
        t.Host.RunFor(0.7);
        Assert.False(AudioManager.audioObject[1].inUse);
    }
}
