using Ludo.Platform;
using Ludo.Platform.Desktop;

namespace Ludo;

/// <summary>
/// The game's clips, made once per run and shared by every scene (a scene load never synthesises again).
/// The effects are made first and <see cref="Shared"/> waits for them (a few tens of milliseconds of work). The music
/// takes longest and is made in the background when <see cref="BeginMusic"/> is called (the game does once its first
/// frame is on screen, so that making it never competes with the start): <see cref="Music"/> is there at once, with a
/// slot per track that fills when its track is made (<see cref="MusicReady"/>, <see cref="WaitForMusic"/>).
/// </summary>
public sealed class GameSounds
{
    static readonly Lazy<GameSounds> Instance = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameSounds Shared => Instance.Value;

    /// <summary>Starts making the effects on a worker thread (say, before the window opens), so the first scene
    /// finds them ready or nearly so. <see cref="Shared"/> waits for the same work.</summary>
    public static Task<GameSounds> BeginLoading() => Task.Run(() => Instance.Value);

    /// <summary>Starts making the music in the background, once the effects are made (any thread; again does nothing).</summary>
    public static void BeginMusicAfterEffects() => BeginLoading().ContinueWith(static t => t.Result.BeginMusic(), TaskContinuationOptions.OnlyOnRanToCompletion);

    readonly object _gate = new();
    Task _music;

    GameSounds()
    {
        FirstFrameReport.Step("sounds: effects");
        DiceRoll = SoundSynth.DiceRoll();
        MoveKnock = SoundSynth.MoveKnock();
        Squash = SoundSynth.Squash();
        TurnChime = SoundSynth.TurnChime();
        WinFanfare = SoundSynth.WinFanfare();
        GoalSparkle = SoundSynth.GoalSparkle();
        ButtonClick = SoundSynth.ButtonClick();
        Music = new AudioClip[SoundSynth.MusicTrackCount];
        FirstFrameReport.Step("sounds: effects made");
    }

    public AudioClip DiceRoll { get; }
    public AudioClip MoveKnock { get; }
    public AudioClip Squash { get; }
    public AudioClip TurnChime { get; }
    public AudioClip WinFanfare { get; }
    public AudioClip GoalSparkle { get; }
    public AudioClip ButtonClick { get; }

    /// <summary>The music loops, in playlist order. A slot is null until its track has been made.</summary>
    public AudioClip[] Music { get; }

    /// <summary>Starts making the music tracks side by side in the background; each fills its slot when made.</summary>
    public void BeginMusic()
    {
        lock (_gate)
        {
            _music ??= Task.Run(() =>
            {
                SoundSynth.MusicTracks(Music);
                FirstFrameReport.Step("sounds: music made");
            });
        }
    }

    /// <summary>True once every music track has been made.</summary>
    public bool MusicReady { get { lock (_gate) return _music != null && _music.IsCompleted; } }

    /// <summary>Makes the music if that has not begun, and waits until every track is made.</summary>
    public void WaitForMusic()
    {
        BeginMusic();
        Task music;
        lock (_gate) music = _music;
        music.GetAwaiter().GetResult();
    }
}
