using Ludo.Platform;

namespace Ludo.Tests.Audio;

/// <summary>An audio back end that writes down every sound started: which clip, and the volume it is heard at.</summary>
public sealed class HeardSounds : IAudioBackend
{
    public readonly List<(AudioSource Source, AudioClip Clip, float Volume)> Started = new();

    public bool IsAudible => true;
    public void Play(AudioSource source, float effectiveVolume) => Started.Add((source, source.Clip, effectiveVolume));
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float effectiveVolume) { }
    public void Update() { }
    public void Dispose() { }

    /// <summary>Sounds of <paramref name="clip"/> started so far.</summary>
    public int Count(AudioClip clip)
    {
        int n = 0;
        foreach (var s in Started) if (s.Clip == clip) n++;
        return n;
    }

    /// <summary>Puts a fresh recorder in as the runtime's back end.</summary>
    public static HeardSounds On(Runtime rt)
    {
        var heard = new HeardSounds();
        rt.Audio.Backend = heard;
        return heard;
    }
}
