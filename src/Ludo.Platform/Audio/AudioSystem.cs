namespace Ludo.Platform;

/// <summary>Where sound goes: the desktop back end plays through the sound device, the silent one only keeps time.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when sound cannot be heard (no device); the game then runs silent.</summary>
    bool IsAudible { get; }
    void Play(AudioSource source, float effectiveVolume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float effectiveVolume);
    /// <summary>Called once per frame (streams are fed here).</summary>
    void Update();
}

/// <summary>No sound at all; playback still takes its clip's length, so game code behaves the same.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;
    public void Play(AudioSource source, float effectiveVolume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float effectiveVolume) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>Audio playback of a runtime: sources, the global (listener) volume and the back end.
/// Playing time is measured on the unscaled clock: a sound takes its real length whatever the time scale.</summary>
public sealed class AudioSystem
{
    readonly Runtime _rt;
    readonly List<AudioSource> _playing = new();
    float _globalVolume = 1f;

    internal AudioSystem(Runtime rt) { _rt = rt; }

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    internal double Now => _rt.Clock.UnscaledTime;

    /// <summary>The global volume, 0..1, heard by every source that does not ignore it.</summary>
    public float GlobalVolume
    {
        get => _globalVolume;
        set
        {
            _globalVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < _playing.Count; i++) Backend.SetVolume(_playing[i], Effective(_playing[i]));
        }
    }

    public int PlayingCount => _playing.Count;

    internal float Effective(AudioSource s) =>
        Math.Clamp(float.IsNaN(s.Volume) ? 0 : s.Volume, 0f, 1f) * (s.IgnoreListenerVolume ? 1f : _globalVolume);

    internal void Play(AudioSource s)
    {
        if (s.Playing) Backend.Stop(s);
        s.StartedAt = Now;
        s.Playing = true;
        if (!_playing.Contains(s)) _playing.Add(s);
        Backend.Play(s, Effective(s));
    }

    internal void Stop(AudioSource s)
    {
        if (!s.Playing) return;
        s.Playing = false;
        _playing.Remove(s);
        Backend.Stop(s);
    }

    internal bool IsPlaying(AudioSource s)
    {
        if (!s.Playing || s.Clip == null) return false;
        if (s.Loop) return true;
        return Now - s.StartedAt < s.Clip.Length;
    }

    /// <summary>Applies volume changes and drops finished sounds (once per frame).</summary>
    internal void Update()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s._destroyed || !IsPlaying(s))
            {
                s.Playing = false;
                _playing.RemoveAt(i);
                Backend.Stop(s);
            }
            else Backend.SetVolume(s, Effective(s));
        }
        Backend.Update();
    }
}
