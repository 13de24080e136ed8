using System.Buffers.Binary;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device. Every raylib audio call of the game goes through this class, and none
/// is made once the device is closed. Short clips are loaded whole as sounds (one per clip, kept on the clip);
/// each player gets its own alias of that sound, so several players can sound the same clip at once. Long clips
/// (music) are streamed from a WAV image kept pinned in memory, fed every frame by <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer half: about 0.19 s at 44.1 kHz, so music keeps playing
    /// through a slow frame (the first frames of a run can take a few hundred milliseconds).</summary>
    const int StreamBufferFrames = 8192;

    readonly List<Voice> _voices = new();
    readonly List<Voice> _active = new();
    readonly List<AudioClip> _loadedClips = new();
    bool _ready;
    bool _loadFailureLogged;

    RaylibAudioBackend() { _ready = true; }

    /// <summary>Opens the default sound device. Without one it says so once in the log and returns null;
    /// the host then keeps the silent back end. The sound libraries' own complaints while the device is looked for
    /// (dozens of lines on a machine without a sound card) go to the log file only when no device opens: the
    /// player sees the game's one sentence.</summary>
    public static IAudioBackend TryCreate()
    {
        try
        {
            bool ready;
            using (var messages = Desktop.SoundLibraryMessages.Hold())
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                messages.Dispose();
                if (ready) messages.Replay();
                else messages.WriteToLogFile("Sound device: ");
            }
            if (!ready)
            {
                Log.Line("No sound device: the game runs silent");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Line("No sound device: the game runs silent (" + e.Message + ")");
            return null;
        }
    }

    public bool IsAudible => _ready;

    /// <summary>Players that have a voice (an alias or a stream) of their own.</summary>
    internal int VoiceCount => _voices.Count;

    /// <summary>Voices sounding now.</summary>
    internal int ActiveCount => _active.Count;

    /// <summary>Whether the clip's sound or WAV image was made by this back end (and not yet released).</summary>
    internal bool HasLoaded(AudioClip clip) =>
        clip?.BackendHandle is ClipData d && d.Owner == this && (d.HasSound || d.Wav != null);

    /// <summary>Whether the player's voice is a valid alias or stream for its current clip.</summary>
    internal bool HasValidVoice(AudioSource source)
    {
        if (!_ready || source?.BackendVoice is not Voice v || v.Owner != this || v.Clip != source.Clip) return false;
        return v.HasAlias ? Raylib.IsSoundValid(v.Alias) : v.HasMusic && Raylib.IsMusicValid(v.Music);
    }

    public void Play(AudioSource source, float effectiveVolume)
    {
        if (!_ready || source?.Clip == null || source.Clip.Frames == 0) return;
        var clip = source.Clip;
        var voice = VoiceFor(source);
        if (voice.Clip != clip) Rebind(voice, clip);
        if (!voice.HasAlias && !voice.HasMusic) return;

        voice.Loop = source.Loop;
        voice.Volume = Math.Clamp(effectiveVolume, 0f, 1f);
        voice.Pitch = ValidPitch(source.Pitch);
        if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.SetSoundVolume(voice.Alias, voice.Volume);
            Raylib.SetSoundPitch(voice.Alias, voice.Pitch);
            Raylib.PlaySound(voice.Alias);
        }
        else
        {
            // Music plays once and stops unless the player loops it; the stream is rewound for a fresh start.
            voice.Music.Looping = source.Loop;
            Raylib.StopMusicStream(voice.Music);
            Raylib.SetMusicVolume(voice.Music, voice.Volume);
            Raylib.SetMusicPitch(voice.Music, voice.Pitch);
            Raylib.PlayMusicStream(voice.Music);
            Raylib.UpdateMusicStream(voice.Music);
        }
        if (!voice.Active)
        {
            voice.Active = true;
            _active.Add(voice);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_ready || source?.BackendVoice is not Voice voice || voice.Owner != this) return;
        Silence(voice);
    }

    public void SetVolume(AudioSource source, float effectiveVolume)
    {
        if (!_ready || source?.BackendVoice is not Voice voice || voice.Owner != this || !voice.Active) return;
        float volume = Math.Clamp(effectiveVolume, 0f, 1f);
        float pitch = ValidPitch(source.Pitch);
        // Called every frame for every sounding player: only tell raylib about real changes.
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            if (voice.HasAlias) Raylib.SetSoundVolume(voice.Alias, volume);
            else if (voice.HasMusic) Raylib.SetMusicVolume(voice.Music, volume);
        }
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            if (voice.HasAlias) Raylib.SetSoundPitch(voice.Alias, pitch);
            else if (voice.HasMusic) Raylib.SetMusicPitch(voice.Music, pitch);
        }
        if (source.Loop != voice.Loop)
        {
            voice.Loop = source.Loop;
            if (voice.HasMusic) voice.Music.Looping = source.Loop;
        }
    }

    /// <summary>Feeds the music streams and restarts looping sounds that have come to their end.</summary>
    public void Update()
    {
        if (!_ready) return;
        for (int i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (v.HasMusic) Raylib.UpdateMusicStream(v.Music);
            else if (v.HasAlias && v.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
    }

    /// <summary>Stops and unloads every sound, alias and stream, forgets the clips' handles and closes the device.</summary>
    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices)
        {
            Release(v);
            if (v.Source.BackendVoice == v) v.Source.BackendVoice = null;
        }
        _voices.Clear();
        _active.Clear();
        foreach (var clip in _loadedClips)
        {
            if (clip.BackendHandle is not ClipData d || d.Owner != this) continue;
            if (d.HasSound) Raylib.UnloadSound(d.Sound);
            d.HasSound = false;
            d.Wav = null;
            clip.BackendHandle = null;
        }
        _loadedClips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    // ---- voices ----

    Voice VoiceFor(AudioSource source)
    {
        if (source.BackendVoice is Voice v && v.Owner == this) return v;
        ForgetDestroyedSources();
        v = new Voice(this, source);
        source.BackendVoice = v;
        _voices.Add(v);
        return v;
    }

    /// <summary>Players destroyed since the last look give back their aliases and streams (looked at only
    /// when a new player is first heard, never per frame).</summary>
    void ForgetDestroyedSources()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Source._destroyed) continue;
            Release(v);
            if (v.Source.BackendVoice == v) v.Source.BackendVoice = null;
            _voices.RemoveAt(i);
        }
    }

    /// <summary>Points a voice at another clip: an alias of the clip's sound, or a stream of its own over the
    /// clip's WAV image.</summary>
    void Rebind(Voice voice, AudioClip clip)
    {
        Release(voice);
        voice.Clip = clip;
        var data = DataFor(clip);
        if (data == null) return;
        if (clip.Streamed)
        {
            var music = Raylib.LoadMusicStreamFromMemory(".wav", data.Wav);
            if (!Raylib.IsMusicValid(music))
            {
                LogLoadFailure(clip, "its music stream could not be opened");
                return;
            }
            voice.Music = music;
            voice.HasMusic = true;
        }
        else
        {
            // Aliasing a sound that did not load ends the process in raylib: check first.
            if (!data.HasSound || !Raylib.IsSoundValid(data.Sound)) return;
            var alias = Raylib.LoadSoundAlias(data.Sound);
            if (!Raylib.IsSoundValid(alias))
            {
                LogLoadFailure(clip, "no voice could be made for it");
                return;
            }
            voice.Alias = alias;
            voice.HasAlias = true;
        }
    }

    void Silence(Voice voice)
    {
        if (voice.HasAlias) Raylib.StopSound(voice.Alias);
        if (voice.HasMusic) Raylib.StopMusicStream(voice.Music);
        if (!voice.Active) return;
        voice.Active = false;
        _active.Remove(voice);
    }

    void Release(Voice voice)
    {
        Silence(voice);
        if (voice.HasAlias) Raylib.UnloadSoundAlias(voice.Alias);
        if (voice.HasMusic) Raylib.UnloadMusicStream(voice.Music);
        voice.HasAlias = voice.HasMusic = false;
        voice.Alias = default;
        voice.Music = default;
        voice.Clip = null;
    }

    // ---- clips ----

    /// <summary>The clip's sound (short clips) or WAV image (streamed clips), made on first use. A handle left
    /// by an earlier, closed back end is replaced.</summary>
    ClipData DataFor(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d && d.Owner == this) return d.HasSound || d.Wav != null ? d : null;
        d = new ClipData(this);
        clip.BackendHandle = d;
        _loadedClips.Add(clip);
        if (clip.Streamed) d.Wav = BuildWav(clip);
        else if (!LoadSound(clip, d)) return null;
        return d;
    }

    unsafe bool LoadSound(AudioClip clip, ClipData d)
    {
        int bytes = clip.Frames * clip.Channels * sizeof(short);
        var wave = new Wave
        {
            SampleCount = (uint)clip.Frames,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = Raylib.MemAlloc((uint)bytes),
        };
        if (wave.Data == null)
        {
            LogLoadFailure(clip, "no memory for its samples");
            return false;
        }
        fixed (short* src = clip.Samples) Buffer.MemoryCopy(src, wave.Data, bytes, bytes);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave); // the sound has its own copy of the samples
        if (!Raylib.IsSoundValid(sound))
        {
            LogLoadFailure(clip, "raylib could not load it");
            return false;
        }
        d.Sound = sound;
        d.HasSound = true;
        return true;
    }

    /// <summary>A 16-bit PCM WAV image of the clip, pinned: raylib reads it for as long as a stream plays.</summary>
    internal static byte[] BuildWav(AudioClip clip)
    {
        const int HeaderBytes = 44;
        int dataBytes = clip.Frames * clip.Channels * sizeof(short);
        var wav = GC.AllocateArray<byte>(HeaderBytes + dataBytes, pinned: true);
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * sizeof(short)));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var samples = clip.Samples.AsSpan(0, clip.Frames * clip.Channels);
        if (BitConverter.IsLittleEndian)
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples).CopyTo(s[HeaderBytes..]);
        else
            for (int i = 0; i < samples.Length; i++)
                BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + 2 * i)..], samples[i]);
        return wav;
    }

    void LogLoadFailure(AudioClip clip, string why)
    {
        if (_loadFailureLogged) return;
        _loadFailureLogged = true;
        Log.Line($"Sound '{clip.Name}' cannot be played: {why} (further sound failures are not logged)");
    }

    static float ValidPitch(float pitch) => float.IsFinite(pitch) && pitch > 0 ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    /// <summary>What this back end keeps on a clip.</summary>
    sealed class ClipData
    {
        public ClipData(RaylibAudioBackend owner) { Owner = owner; }
        public readonly RaylibAudioBackend Owner;
        public Sound Sound;
        public bool HasSound;
        /// <summary>The pinned WAV image a streamed clip plays from.</summary>
        public byte[] Wav;
    }

    /// <summary>What this back end keeps on a player: its own alias or stream, and what it last told raylib.</summary>
    sealed class Voice
    {
        public Voice(RaylibAudioBackend owner, AudioSource source) { Owner = owner; Source = source; }
        public readonly RaylibAudioBackend Owner;
        public readonly AudioSource Source;
        public AudioClip Clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool Active;
        public bool Loop;
        public float Volume = -1;
        public float Pitch = -1;
    }
}
