using System.Globalization;
using Ludo.Platform;

namespace Ludo.Sim;

/// <summary>What one simulated match came to.</summary>
public struct MatchOutcome
{
    /// <summary>Seat number 1–4 of the winner; 0 when the match did not end within <see cref="MatchStream.GameTimeLimit"/>.</summary>
    public int Winner;
    public int Turns;
    /// <summary>Game time from PLAY to the win, in seconds.</summary>
    public double Seconds;
    public int Captures;
    public int WatchdogFired;
    /// <summary>The die's own rolls by face, every seat together, and the forced sixes.</summary>
    public int[] Faces;
    public int Forced;
}

/// <summary>
/// A run of whole computer-only matches, one after the other on one headless runtime of its own, as PLAY AGAIN plays
/// them: the real main scene, rules and timings, with both random sources seeded for this stream alone. A stream's
/// matches depend only on the seed, the stream's number and the seats, never on which thread plays it, so a
/// simulation cut into streams gives the same results however many threads share them. A stream is made, played and
/// disposed on one thread.
/// </summary>
public sealed class MatchStream : MatchThreads.IMatches
{
    /// <summary>Matches per stream: small enough to share out evenly, large enough that building the scene
    /// (about 10 ms) is little beside its matches.</summary>
    public const int Size = 25;

    /// <summary>A match still running after this much game time is given up as unfinished.</summary>
    public const double GameTimeLimit = 6 * 3600;

    /// <summary>The frame is the physics step: every physics step has a frame of its own, as at 50 frames a second.</summary>
    public const float FrameTime = Clock.FixedStep;

    /// <summary>Watches the match from outside, before the game controller's own update of each frame: the seat in
    /// turn (each change is a new turn), pieces sent back to their yard (captures) and the computer's watchdog.</summary>
    sealed class MatchProbe : Component
    {
        public GameController Game;
        public int Turns, Captures, WatchdogFired;
        PlayerController _inTurn;
        readonly int[] _fields = new int[16];

        public void BeginMatch()
        {
            Turns = Captures = WatchdogFired = 0;
            _inTurn = null;
            for (int i = 0; i < _fields.Length; i++) _fields[i] = -1;
        }

        public override void Update()
        {
            var game = Game;
            if (game == null) return;
            var current = game._CurrentPlayer;
            if (current != null && current != _inTurn)
            {
                Turns++;
                _inTurn = current;
            }
            if (game._IsLocal && game._LoopCounter > GameController.WatchdogLimit) WatchdogFired++;
            var seats = game._Players;
            for (int s = 0; s < 4; s++)
            {
                var pieces = seats[s]._Pieces;
                for (int k = 0; k < 4; k++)
                {
                    int now = pieces[k]._FieldIndex, was = _fields[4 * s + k];
                    if (now == -1 && was >= 0 && was != BoardLayout.GoalIndex) Captures++;
                    _fields[4 * s + k] = now;
                }
            }
        }
    }

    readonly HeadlessHost _host;
    readonly MainScene.Refs _refs;
    readonly MatchProbe _probe;
    readonly bool[] _computer;

    /// <param name="dataFolder">The folder of the thread that plays the stream; the store's file would be there,
    /// but the store is never written.</param>
    /// <param name="log">The thread's log, in that folder (kept off standard error).</param>
    public MatchStream(long seed, int stream, bool[] computer, DataFolder dataFolder, LogFile log)
    {
        _computer = computer;
        // The simulation's store lives in memory: let go at once, it keeps every key it is given and never writes.
        var settings = new SettingsStore(dataFolder.File("stream-" + stream.ToString(CultureInfo.InvariantCulture) + ".json"));
        settings.Dispose();
        var services = new Services
        {
            Folder = dataFolder,
            Log = log,
            Settings = settings,
            RandomBytes = new SeededRandomBytes(SeedFor(seed, stream, 1)),
        };
        // The host's game is current on this thread: the game's single instances are this stream's own.
        _host = new HeadlessHost(services: services, uniformSeed: SeedFor(seed, stream, 2)) { FrameTime = FrameTime };
        var rt = _host.Runtime;
        MatchProbe probe = null;
        MainScene.Refs refs = null;
        rt.Build(() =>
        {
            probe = new SceneObject(rt, "Match Probe").AddComponent<MatchProbe>();
            refs = MainScene.BuildScene(rt);
        });
        _host.Step(1);
        // No one points at the screen: the widgets' pointer handling (about half of a headless frame) has nothing to
        // do. Everything else of the scene runs as in the game.
        rt.RemoveInputProcessor(UISystem.Find(rt));
        // Nothing covers the board: no menu, no question.
        refs.MainPanel.SetActive(false);
        refs.QuestionPanel.SetActive(false);
        probe.Game = refs.Game;
        _refs = refs;
        _probe = probe;
    }

    /// <summary>Plays one match from PLAY to its winner (or to the time limit). When <paramref name="stop"/> is
    /// cancelled the match ends after the frame under way and what it returns means nothing.</summary>
    public MatchOutcome PlayMatch(CancellationToken stop = default)
    {
        var game = _refs.Game;
        for (int n = 1; n <= 4; n++)
            _refs.SeatRows[n - 1].SetIndex(_computer[n - 1] ? PlayerPanelController.Computer : PlayerPanelController.Off);
        _probe.BeginMatch();
        double start = _host.Time;
        game.PlayButton();
        var host = _host;
        while (game.IsRoutineRunning(GameController.TurnRoutine) && host.Time - start < GameTimeLimit
               && !stop.IsCancellationRequested) host.Step(1);

        var outcome = new MatchOutcome
        {
            Seconds = host.Time - start,
            Turns = _probe.Turns,
            Captures = _probe.Captures,
            WatchdogFired = _probe.WatchdogFired,
            Faces = _refs.DiceRecord.Record.AllFaceCounts(),
        };
        for (int s = 0; s < RollRecord.Seats; s++) outcome.Forced += _refs.DiceRecord.Record.Forced(s);
        var winner = game._CurrentPlayer;
        bool won = !game.IsRoutineRunning(GameController.TurnRoutine) && winner != null && winner.HasWon();
        outcome.Winner = won ? winner.PlayerIndex : 0;
        if (!won) game.Reset();
        return outcome;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A seed for one random source of one stream, mixed from the simulation's seed (SplitMix64), so
    /// neighbouring streams and the two sources of a stream share nothing.</summary>
    public static int SeedFor(long seed, int stream, int source)
    {
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL * (ulong)(stream * 4L + source + 1));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return unchecked((int)z);
    }
}
