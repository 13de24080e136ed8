using System.Runtime.InteropServices;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Audio;

/// <summary>
/// A test that opens raylib's audio device through ALSA with a device chosen by the test (none, or ALSA's null
/// device, which accepts sound and plays nothing). Skipped, with the reason, where ALSA does not decide the
/// device: not Linux, no ALSA library, or a sound server (PulseAudio, PipeWire) that raylib would use first.
/// The null device has no clock (a 3 s sound is over in milliseconds), so these tests run the code paths only.
/// </summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the audio device tests choose the device through ALSA (Linux only)";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out var h)) Skip = "no ALSA library (libasound2)";
        else
        {
            NativeLibrary.Free(h);
            if (SoundServer() is string server) Skip = $"a sound server is running ({server}); ALSA settings would not choose the device";
        }
    }

    static string SoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return "PULSE_SERVER";
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var dirs = new List<string>();
        if (!string.IsNullOrEmpty(runtimeDir)) dirs.Add(runtimeDir);
        dirs.Add("/run/user/" + AlsaConfig.UserId());
        foreach (var d in dirs)
        {
            if (File.Exists(Path.Combine(d, "pulse", "native"))) return Path.Combine(d, "pulse", "native");
            if (File.Exists(Path.Combine(d, "pipewire-0"))) return Path.Combine(d, "pipewire-0");
        }
        return null;
    }
}

/// <summary>Points ALSA (in this process) at a configuration of the test's choosing, and back when disposed.
/// The process environment has to be set natively: ALSA reads it with getenv, not through .NET.</summary>
internal sealed class AlsaConfig : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnv(string name);
    [DllImport("libc", EntryPoint = "getenv")] static extern IntPtr GetEnv(string name);
    [DllImport("libc", EntryPoint = "getuid")] static extern uint GetUid();

    const string Variable = "ALSA_CONFIG_PATH";
    readonly string _previous;
    readonly string _file;

    public static string UserId() => OperatingSystem.IsLinux() ? GetUid().ToString() : "0";

    AlsaConfig(string text)
    {
        var p = GetEnv(Variable);
        _previous = p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        _file = Path.Combine(Path.GetTempPath(), $"ludo-alsa-{Guid.NewGuid():N}.conf");
        File.WriteAllText(_file, text);
        SetEnv(Variable, _file, 1);
    }

    /// <summary>ALSA's null device: sound goes nowhere, instantly.</summary>
    public static AlsaConfig NullDevice() => new("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

    /// <summary>A default device on a sound card that does not exist.</summary>
    public static AlsaConfig NoDevice() => new("pcm.!default { type hw card 99 }\n");

    public void Dispose()
    {
        if (_previous == null) UnsetEnv(Variable);
        else SetEnv(Variable, _previous, 1);
        try { File.Delete(_file); } catch (IOException) { }
    }
}

public class RaylibAudioBackendTests
{
    [Theory]
    [InlineData(1, 44100, 6615)]
    [InlineData(2, 22050, 1000)]
    [InlineData(1, 44100, 0)]
    public void The_streamed_WAV_image_is_a_plain_PCM_file_of_the_clip(int channels, int rate, int frames)
    {
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i * 7919 % 65536 - 32768);
        var clip = new AudioClip("wav", samples, rate, channels);

        var wav = RaylibAudioBackend.BuildWav(clip);
        using var r = new BinaryReader(new MemoryStream(wav));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        Assert.Equal(wav.Length - 8, r.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());                       // PCM
        Assert.Equal(channels, r.ReadInt16());
        Assert.Equal(rate, r.ReadInt32());
        Assert.Equal(rate * channels * 2, r.ReadInt32());     // bytes per second
        Assert.Equal(channels * 2, r.ReadInt16());            // bytes per frame
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        Assert.Equal(samples.Length * 2, r.ReadInt32());
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], r.ReadInt16());
        Assert.Equal(wav.Length, r.BaseStream.Position);
    }

    [AlsaFact]
    public void Without_a_sound_device_it_says_so_once_and_the_host_stays_silent()
    {
        using var t = new TestHost();
        using (AlsaConfig.NoDevice())
        {
            var backend = RaylibAudioBackend.TryCreate();
            Assert.Null(backend);
        }
        Log.Flush();
        var lines = File.ReadAllLines(Log.FilePath);
        Assert.Single(lines, l => l.Contains("No sound device: the game runs silent"));
    }

    [AlsaFact]
    public void On_a_sound_device_players_get_their_own_voices_and_everything_is_released_on_dispose()
    {
        using var t = new TestHost();
        using var alsa = AlsaConfig.NullDevice();
        var audio = t.Runtime.Audio;
        var backend = (RaylibAudioBackend)RaylibAudioBackend.TryCreate();
        Assert.NotNull(backend);
        Assert.True(backend.IsAudible);
        audio.Backend = backend;

        var knock = Ludo.SoundSynth.MoveKnock();
        var song = new AudioClip("song", new short[44100 * 9]); // long enough to be streamed
        Assert.True(song.Streamed);
        AudioSource Player(string name, AudioClip clip)
        {
            var s = t.Make(name).AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = clip;
            s.Volume = 0f; // whatever device answers, nobody hears the test
            return s;
        }
        var a = Player("a", knock);
        var b = Player("b", knock);
        var music = Player("music", song);

        // Two players of one clip sound it at once, each on its own alias; the music gets a stream.
        a.Play();
        b.Play();
        music.Play();
        Assert.True(backend.HasLoaded(knock));
        Assert.True(backend.HasLoaded(song));
        Assert.True(backend.HasValidVoice(a));
        Assert.True(backend.HasValidVoice(b));
        Assert.True(backend.HasValidVoice(music));
        Assert.NotSame(a.BackendVoice, b.BackendVoice);
        Assert.Equal(3, backend.ActiveCount);

        // When the knock's time is up the players stop; the looping one and the music carry on.
        a.Loop = true;
        a.Play();
        t.Host.RunFor(0.3);
        Assert.Equal(2, backend.ActiveCount);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);

        // A player that moves on to another clip gets a voice for that clip.
        b.Clip = Ludo.SoundSynth.ButtonClick();
        b.Play();
        Assert.True(backend.HasValidVoice(b));

        // A destroyed player gives its voice back when the next new player is first heard.
        int voices = backend.VoiceCount;
        t.Runtime.Destroy(b.SceneObject);
        t.Host.Step(1);
        Player("c", knock).Play();
        Assert.Equal(voices, backend.VoiceCount);

        backend.Dispose();
        Assert.False(backend.IsAudible);
        Assert.Null(knock.BackendHandle);
        Assert.Null(song.BackendHandle);
        Assert.Null(a.BackendVoice);
        a.Play(); // nothing happens on a closed device
        t.Host.Step(1);

        // A second device (a window test after another) loads the same clips afresh.
        var again = (RaylibAudioBackend)RaylibAudioBackend.TryCreate();
        Assert.NotNull(again);
        audio.Backend = again;
        a.Play();
        music.Play();
        Assert.True(again.HasValidVoice(a));
        Assert.True(again.HasValidVoice(music));
        t.Host.Step(2);
        audio.Backend = new SilentAudioBackend();
        again.Dispose();
    }
}
