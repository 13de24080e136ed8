using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Audio;

/// <summary>Players on the headless host: sounds take their length whatever the back end, and the volume
/// the back end is told is the one a player should hear.</summary>
public class AudioPlaybackTests
{
    /// <summary>A back end that writes down what it is asked to do.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(string Call, AudioSource Source, float Volume, double At)> Calls = new();
        public Func<double> Now = () => 0;
        public bool IsAudible => true;
        public void Play(AudioSource source, float effectiveVolume) => Calls.Add(("Play", source, effectiveVolume, Now()));
        public void Stop(AudioSource source) => Calls.Add(("Stop", source, float.NaN, Now()));
        public void SetVolume(AudioSource source, float effectiveVolume) => Calls.Add(("SetVolume", source, effectiveVolume, Now()));
        public void Update() { }
        public void Dispose() { }

        public float LastVolume(AudioSource s)
        {
            for (int i = Calls.Count - 1; i >= 0; i--)
                if (Calls[i].Source == s && Calls[i].Call != "Stop") return Calls[i].Volume;
            return float.NaN;
        }
    }

    static AudioClip Clip(double seconds) => new("test", new short[(int)Math.Round(seconds * 44100)]);

    static AudioSource Player(TestHost t, AudioClip clip, bool ignoreGlobal = false, float volume = 1f) =>
        t.Make("player", o =>
        {
            var s = o.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = clip;
            s.IgnoreListenerVolume = ignoreGlobal;
            s.Volume = volume;
        }).GetComponent<AudioSource>();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // slow motion does not stretch a sound
    [InlineData(2f)]
    [InlineData(0f)]     // nor does a paused game freeze one
    public void A_half_second_clip_plays_for_half_a_second_of_the_host_clock_on_the_silent_back_end(float timeScale)
    {
        using var t = new TestHost();
        Assert.IsType<SilentAudioBackend>(t.Runtime.Audio.Backend);
        t.Host.FrameTime = 1f / 64; // exact in binary: 32 frames are exactly 0.5 s
        t.Runtime.Clock.TimeScale = timeScale;
        var source = Player(t, Clip(0.5));
        t.Host.Step(3);

        source.Play();
        Assert.True(source.IsPlaying);
        t.Host.Step(31);
        Assert.True(source.IsPlaying, "stopped before its length");
        Assert.Equal(31f / 64, source.Time, 5);
        t.Host.Step(1);
        Assert.False(source.IsPlaying, "still playing after its length");
        Assert.Equal(0, t.Runtime.Audio.PlayingCount);
    }

    [Fact]
    public void The_back_end_is_told_to_stop_in_the_frame_the_clip_ends_and_a_replay_starts_the_time_again()
    {
        using var t = new TestHost();
        var backend = new RecordingBackend { Now = () => t.Runtime.Clock.UnscaledTime };
        t.Runtime.Audio.Backend = backend;
        t.Host.FrameTime = 1f / 64;
        var source = Player(t, Clip(0.5));

        source.Play();
        t.Host.Step(16);            // 0.25 s in: play again from the start
        source.Play();
        t.Host.Step(31);
        Assert.True(source.IsPlaying);
        Assert.DoesNotContain(backend.Calls, c => c.Call == "Stop" && c.At > 0.25);
        t.Host.Step(1);
        Assert.False(source.IsPlaying);
        var stops = backend.Calls.Where(c => c.Call == "Stop").Select(c => c.At).ToList();
        // One stop to cut the first play short, one when the replay has run its 0.5 s.
        Assert.Equal(new[] { 0.25, 0.75 }, stops);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_past_its_length_until_stopped()
    {
        using var t = new TestHost();
        var source = Player(t, Clip(0.5));
        source.Loop = true;
        source.Play();
        t.Host.RunFor(2.0);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, t.Runtime.Audio.PlayingCount);
    }

    [Theory]
    // ignores the global volume, player volume, global volume, volume the back end hears
    [InlineData(false, 0.8f, 0.5f, 0.4f)]
    [InlineData(true, 0.8f, 0.5f, 0.8f)]
    [InlineData(false, 1f, 0f, 0f)]
    [InlineData(true, 0.25f, 0f, 0.25f)]   // music at its own level, effects muted
    [InlineData(false, 2f, 0.5f, 0.5f)]    // volumes are clamped to 0..1
    public void The_back_end_hears_the_player_volume_times_the_global_volume_unless_the_player_ignores_it(
        bool ignoreGlobal, float volume, float global, float heard)
    {
        using var t = new TestHost();
        var backend = new RecordingBackend();
        t.Runtime.Audio.Backend = backend;
        t.Runtime.Audio.GlobalVolume = global;
        var source = Player(t, Clip(1), ignoreGlobal, volume);

        source.Play();
        Assert.Equal(heard, backend.Calls.Single(c => c.Call == "Play").Volume, 5);
        t.Host.Step(2);
        Assert.Equal(heard, backend.LastVolume(source), 5);
    }

    [Fact]
    public void Changing_the_global_volume_while_playing_reaches_only_the_players_that_follow_it()
    {
        using var t = new TestHost();
        var backend = new RecordingBackend();
        t.Runtime.Audio.Backend = backend;
        var effect = Player(t, Clip(2), ignoreGlobal: false, volume: 0.8f);
        var music = Player(t, Clip(2), ignoreGlobal: true, volume: 0.25f);
        effect.Play();
        music.Play();
        t.Host.Step(1);

        t.Runtime.Audio.GlobalVolume = 0.5f;
        Assert.Equal(0.4f, backend.LastVolume(effect), 5);
        Assert.Equal(0.25f, backend.LastVolume(music), 5);
        t.Host.Step(1);
        t.Runtime.Audio.GlobalVolume = 0f;
        t.Host.Step(1);
        Assert.Equal(0f, backend.LastVolume(effect), 5);
        Assert.Equal(0.25f, backend.LastVolume(music), 5);
    }
}
