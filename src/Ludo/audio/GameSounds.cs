using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The game's clips, made once per run and shared by every scene (a scene load never synthesises again).
/// The first use of <see cref="Shared"/> builds them; that takes a fraction of a second.
/// </summary>
public sealed class GameSounds
{
    static readonly Lazy<GameSounds> Instance = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameSounds Shared => Instance.Value;

    /// <summary>Starts making the clips on a worker thread (say, while the window opens), so the first
    /// scene finds them ready or nearly so. <see cref="Shared"/> waits for the same work.</summary>
    public static Task<GameSounds> BeginLoading() => Task.Run(() => Instance.Value);

    GameSounds()
    {
        // The music takes longest: it is made in the background while the effects are made here.
        var music = Task.Run(SoundSynth.MusicTracks);
        DiceRoll = SoundSynth.DiceRoll();
        MoveKnock = SoundSynth.MoveKnock();
        Squash = SoundSynth.Squash();
        TurnChime = SoundSynth.TurnChime();
        WinFanfare = SoundSynth.WinFanfare();
        GoalSparkle = SoundSynth.GoalSparkle();
        ButtonClick = SoundSynth.ButtonClick();
        Music = music.GetAwaiter().GetResult();
    }

    public AudioClip DiceRoll { get; }
    public AudioClip MoveKnock { get; }
    public AudioClip Squash { get; }
    public AudioClip TurnChime { get; }
    public AudioClip WinFanfare { get; }
    public AudioClip GoalSparkle { get; }
    public AudioClip ButtonClick { get; }
    /// <summary>The music loops, in playlist order.</summary>
    public AudioClip[] Music { get; }
}
