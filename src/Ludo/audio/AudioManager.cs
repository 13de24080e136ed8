using System.Collections;
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>One pooled effect player.</summary>
public sealed class AudioObject
{
    public AudioSource source;
    public bool inUse;
    public Transform thisT;

    public AudioObject(AudioSource source, Transform thisT)
    {
        this.source = source;
        this.thisT = thisT;
    }
}

/// <summary>Owner of all the game's sound: a music playlist on its own player, and short effects on a fixed pool of
/// 20 players, one static operation per game event. Music ignores the global volume; effects follow it.</summary>
public sealed class AudioManager : Component
{
    public const int PoolSize = 20;
    public const float MusicVolume = 0.25f;

    // The pool, the manager and the camera are the game's own: one set per runtime (see Runtime.Current).
    static readonly RuntimeSlot<AudioObject[]> _audioObject = new();
    static readonly RuntimeSlot<AudioManager> _audioManager = new();
    static readonly RuntimeSlot<Transform> _cam = new();

    /// <summary>The pool of effect players of the game running on this thread.</summary>
    public static AudioObject[] audioObject
    {
        get => _audioObject.Value;
        set => _audioObject.Value = value;
    }

    /// <summary>The manager every static operation works through, in the game running on this thread.</summary>
    public static AudioManager audioManager
    {
        get => _audioManager.Value;
        set => _audioManager.Value = value;
    }

    /// <summary>The main camera's transform, taken when the manager was made.</summary>
    public static Transform cam
    {
        get => _cam.Value;
        set => _cam.Value = value;
    }

    public float minFallOffRange = 10f;
    public AudioClip[] musicList;
    public bool playMusic = true;
    public bool shuffle;
    public int currentTrackID;
    public AudioSource musicSource;

    public AudioClip diceRollSound;
    public AudioClip movePieceSound;
    public AudioClip crushPieceSound;
    public AudioClip nextTurnSound;
    public AudioClip winSound;
    public AudioClip inGoalSound;
    public AudioClip buttonSound;

    public SceneObject thisObj;

    public override void Awake()
    {
        thisObj = SceneObject;
        cam = Runtime.MainCamera?.Transform;

        if (playMusic && musicList != null && musicList.Length > 0)
        {
            var music = new SceneObject(Runtime, "MusicSource");
            if (cam != null)
            {
                music.Transform.Position = cam.Position;
                music.Transform.SetParent(cam);
            }
            musicSource = music.AddComponent<AudioSource>();
            musicSource.Loop = false;
            musicSource.PlayOnAwake = false;
            musicSource.IgnoreListenerVolume = true;
            musicSource.Volume = MusicVolume;
            StartRoutine("MusicRoutine", MusicRoutine());
        }

        var pool = new AudioObject[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var o = new SceneObject(Runtime, "AudioSource");
            var src = o.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Loop = false;
            src.MinDistance = minFallOffRange;
            o.Transform.SetParent(thisObj.Transform);
            pool[i] = new AudioObject(src, o.Transform);
        }
        audioObject = pool;

        if (audioManager == null) audioManager = this;
    }

    public override void OnDestroy()
    {
        if (audioManager == this) audioManager = null;
    }

    /// <summary>The endless music routine: the next track in playlist order (or a random one), then wait its length.
    /// A track still being made (the music is made in the background while the game starts, see
    /// <see cref="GameSounds"/>) is waited for, a frame at a time.</summary>
    public IEnumerator MusicRoutine()
    {
        while (true)
        {
            AudioClip clip;
            if (shuffle)
            {
                int pick = Runtime.Services.Uniform.Range(0, musicList.Length);
                while ((clip = Volatile.Read(ref musicList[pick])) == null) yield return null;
            }
            else
            {
                if ((uint)currentTrackID >= (uint)musicList.Length) currentTrackID = 0;
                while ((clip = Volatile.Read(ref musicList[currentTrackID])) == null) yield return null;
                currentTrackID++;
                if (currentTrackID == musicList.Length) currentTrackID = 0;
            }
            musicSource.Clip = clip;
            musicSource.Play();
            // A track plays in real time, so its length is waited in real time: a fast-forwarded match does not cut
            // it short. A track of no length would spin this loop within one frame; wait at least a frame.
            float length = clip != null ? clip.Length : 0f;
            if (length > 0) yield return Wait.Realtime(length); // one wait per track length, made once
            else yield return null;
        }
    }

    public static void PlayDiceRollSound() => PlayEvent(audioManager?.diceRollSound);
    public static void PlayMovePieceSound() => PlayEvent(audioManager?.movePieceSound);
    public static void PlayCrushPieceSound() => PlayEvent(audioManager?.crushPieceSound);
    public static void PlayNextTurnSound() => PlayEvent(audioManager?.nextTurnSound);
    public static void PlayWinSound() => PlayEvent(audioManager?.winSound);
    public static void PlayInGoalSound() => PlayEvent(audioManager?.inGoalSound);
    public static void PlayButtonSound() => PlayEvent(audioManager?.buttonSound);

    static void PlayEvent(AudioClip clip)
    {
        if (audioManager == null || clip == null) return;
        PlaySound(clip);
    }

    /// <summary>Plays a clip once on a pool player.</summary>
    public static void PlaySound(AudioClip clip) => PlaySound(clip, null);

    /// <summary>Plays a clip once on a pool player moved to <paramref name="pos"/>.</summary>
    public static void PlaySound(AudioClip clip, Vector3 pos) => PlaySound(clip, (Vector3?)pos);

    static void PlaySound(AudioClip clip, Vector3? pos)
    {
        // Without a manager there is no runtime to play in: nothing is heard (see Init).
        var manager = audioManager;
        var pool = audioObject;
        if (manager == null || pool == null || clip == null) return;
        int id = GetUnusedAudioObject();
        var slot = pool[id];
        slot.inUse = true;
        if (pos.HasValue) slot.thisT.Position = pos.Value;
        slot.source.Clip = clip;
        slot.source.Play();
        manager.ClearAudioObjectAfter(id, slot.source.Clip.Length);
    }

    // Slots to free and when (real time, as the sounds themselves play: fast-forward does not free a slot whose sound
    // still plays): one timer per sound played, kept without allocating.
    readonly List<(int Id, double At)> _timers = new(64);

    /// <summary>Frees slot <paramref name="id"/> after <paramref name="duration"/> seconds of real time, whatever it
    /// holds then (as <see cref="ClearAudioObject"/> does, without a routine per sound).</summary>
    void ClearAudioObjectAfter(int id, float duration) => _timers.Add((id, Runtime.Clock.UnscaledTime + duration));

    public override void Update()
    {
        if (_timers.Count == 0) return;
        double now = Runtime.Clock.UnscaledTime + 1e-6;
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            var (id, at) = _timers[i];
            if (at > now) continue;
            _timers.RemoveAt(i);
            var pool = audioObject;
            if (pool != null && (uint)id < (uint)pool.Length) pool[id].inUse = false;
        }
    }

    /// <summary>Makes a manager (with a pool and no clips) in <paramref name="rt"/> if none exists.</summary>
    public static void Init(Runtime rt)
    {
        if (_audioManager.In(rt) != null) return;
        var o = new SceneObject(rt, "AudioManager");
        _audioManager.Set(rt, o.AddComponent<AudioManager>());
    }

    /// <summary>The first free slot; slot 0 is taken over when all are in use.</summary>
    public static int GetUnusedAudioObject()
    {
        var pool = audioObject;
        if (pool == null) return 0;
        for (int i = 0; i < pool.Length; i++)
            if (!pool[i].inUse) return i;
        return 0;
    }

    /// <summary>Frees slot <paramref name="ID"/> after <paramref name="duration"/> seconds, whatever it holds then. The
    /// seconds are real ones, as the sound's own are: fast-forward does not free a slot whose sound still plays.</summary>
    public IEnumerator ClearAudioObject(int ID, float duration)
    {
        yield return new WaitForSecondsRealtime(duration);
        if (audioObject != null && (uint)ID < (uint)audioObject.Length) audioObject[ID].inUse = false;
    }

    public static void SetSFXVolume(float val)
    {
        var rt = audioManager?.Runtime;
        if (rt != null) rt.Audio.GlobalVolume = val;
    }

    public static void SetMusicVolume(float val)
    {
        if (audioManager?.musicSource != null) audioManager.musicSource.Volume = val;
    }

    public static void StopMusic()
    {
        if (audioManager?.musicSource != null) audioManager.musicSource.Stop();
    }
}
