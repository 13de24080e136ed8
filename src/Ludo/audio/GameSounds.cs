using Ludo.Platform;
using Ludo.Platform.Desktop;

namespace Ludo;

/// <summary>
/// The game's clips, made once per run and shared by every scene (a scene load never synthesises again).
/// The effects are made first and <see cref="Shared"/> waits for them (a few tens of milliseconds of work); the
/// music takes longest and is made in the background after them: <see cref="Music"/> is there at once, with a slot
/// per track that fills when its track is made (<see cref="MusicReady"/>, <see cref="WaitForMusic"/>), so the first
/// scene never waits for it.
/// </summary>
public sealed class GameSounds
{
    static readonly Lazy<GameSounds> Instance = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameSounds Shared => Instance.Value;

    /// <summary>Starts making the clips on a worker thread (say, before the window opens), so the first scene
    /// finds the effects ready or nearly so. <see cref="Shared"/> waits for the same work.</summary>
    public static Task<GameSounds> BeginLoading() => Task.Run(() => Instance.Value);

    readonly Task _music;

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
        FirstFrameReport.Step("sounds: effects made");
        Music = new AudioClip[SoundSynth.MusicTrackCount];
        // The music after the effects, so it never holds them up; each track fills its slot when it is made.
        _music = Task.Run(() =>
        {
            SoundSynth.MusicTracks(Music);
            FirstFrameReport.Step("sounds: music made");
        });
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

    /// <summary>True once every music track has been made.</summary>
    public bool MusicReady => _music.IsCompleted;

    /// <summary>Waits until every music track has been made.</summary>
    public void WaitForMusic() => _music.GetAwaiter().GetResult();
}
