namespace Ludo.Platform;

/// <summary>A sound: 16-bit PCM samples, mono or stereo, with its length in seconds.
/// Long clips (music) are streamed by the desktop back end; short ones are loaded whole.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name ?? "clip";
        Samples = samples ?? Array.Empty<short>();
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;
    /// <summary>Clips this long or longer are streamed.</summary>
    public bool Streamed => Length >= 8f;

    /// <summary>Back-end data (a loaded sound or stream), made on first play.</summary>
    internal object BackendHandle;

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
