namespace Ludo.Platform;

/// <summary>Plays one clip at a time on a scene object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip Clip;
    /// <summary>0..1, multiplied by the global volume unless <see cref="IgnoreListenerVolume"/>.</summary>
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    public bool IgnoreListenerVolume;
    /// <summary>Distance within which the sound is heard at full volume (kept for positional back ends).</summary>
    public float MinDistance = 1f;

    internal double StartedAt = double.NegativeInfinity;
    internal bool Playing;
    internal object BackendVoice;

    AudioSystem Audio => Runtime.Audio;

    public override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    /// <summary>Starts the clip from the beginning; a sound still playing on this source is cut off.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Audio.Play(this);
    }

    public void Stop() => Audio.Stop(this);

    public bool IsPlaying => Audio.IsPlaying(this);

    /// <summary>Seconds into the clip.</summary>
    public float Time => Playing ? (float)(Audio.Now - StartedAt) : 0f;

    public override void OnDestroy() => Audio.Stop(this);
}
