using Ludo.Platform;

namespace Ludo.Bench.Differential;

/// <summary>
/// Computer-only matches played through the real main scene on a headless host, as PLAY plays them, and written down
/// as they happen: each roll as the die lands, each move as the piece's field index changes, each capture as the
/// captured piece's field index returns to the yard. The die's bytes come from the match's seed; the rules' uniform
/// draws come from a seeded stream of their own, so the draws of the scene's effects (firework sparks, confetti) are
/// not mixed into them.
/// </summary>
public sealed class SceneMatches
{
    /// <summary>Watches the game once a frame, before the game controller's own update.</summary>
    sealed class Recorder : Component
    {
        public GameController Game;
        public MatchTrace Trace;
        public int WatchdogFired;
        int _dice, _roller = -1;
        readonly int[] _fields = new int[16];

        public void Begin(MatchTrace trace)
        {
            Trace = trace;
            _dice = Game._DiceNumber;
            for (int s = 0; s < 4; s++)
                for (int k = 0; k < 4; k++) _fields[4 * s + k] = Game._Players[s]._Pieces[k]._FieldIndex;
        }

        public override void Update()
        {
            var game = Game;
            if (game == null || Trace == null) return;
            if (game._IsLocal && game._LoopCounter > GameController.WatchdogLimit) WatchdogFired++;
            // A computer seat's move starts in the physics step in which its die lands, so a roll seen in the same
            // frame as a move came first. The turn may have passed on in that step too (a roll with no move): the
            // roll is the seat's that had the turn while the die spun.
            int dice = game._DiceNumber;
            if (dice < 0) _roller = Array.IndexOf(game._Players, game._CurrentPlayer);
            else if (_dice < 0) Trace.Events.Add(MatchEvent.Roll(_roller, dice));
            _dice = dice;
            for (int s = 0; s < 4; s++)
                for (int k = 0; k < 4; k++)
                {
                    int now = game._Players[s]._Pieces[k]._FieldIndex, was = _fields[4 * s + k];
                    if (now == was) continue;
                    Trace.Events.Add(now == -1 ? MatchEvent.Capture(s, k, was) : MatchEvent.Move(s, k, was, now));
                    _fields[4 * s + k] = now;
                }
        }
    }

    /// <summary>A match still running after this much game time is given up.</summary>
    public const double GameTimeLimit = 6 * 3600;

    readonly HeadlessHost _host;
    readonly MainScene.Refs _refs;
    readonly Recorder _recorder;

    /// <summary>Builds the main scene on <paramref name="host"/>, with nothing covering the board.</summary>
    public SceneMatches(HeadlessHost host)
    {
        _host = host;
        var rt = host.Runtime;
        Recorder recorder = null;
        MainScene.Refs refs = null;
        rt.Build(() =>
        {
            recorder = new SceneObject(rt, "Match Recorder").AddComponent<Recorder>();
            refs = MainScene.BuildScene(rt);
        });
        host.Step(1);
        refs.MainPanel.SetActive(false);
        refs.QuestionPanel.SetActive(false);
        recorder.Game = refs.Game;
        _refs = refs;
        _recorder = recorder;
    }

    /// <summary>Times the computer's watchdog has fired, in every match so far.</summary>
    public int WatchdogFired => _recorder.WatchdogFired;

    /// <summary>Plays one match of the given seats (0–3) from PLAY to its winner.</summary>
    public MatchTrace Play(int[] seats, MatchSeeds seeds)
    {
        var game = _refs.Game;
        var rt = _host.Runtime;
        for (int n = 1; n <= 4; n++)
            _refs.SeatRows[n - 1].SetIndex(Array.IndexOf(seats, n - 1) >= 0 ? PlayerPanelController.Computer : PlayerPanelController.Off);

        // PLAY draws the first to move from the runtime's uniform source: that one draw is the rules' own, the first of
        // their stream, and every later draw of the rules comes from the same stream.
        var rules = new UniformForRules(new SeededUniformRandom(seeds.Uniform));
        int first = rules.Range(0, seats.Length);
        game.RulesUniform = rules;
        rt.Services.RandomBytes = new SeededRandomBytes(seeds.Bytes);
        var effects = rt.Services.Uniform;
        rt.Services.Uniform = new ScriptedUniformRandom(ints: new[] { first }) { Fallback = effects };
        game.PlayButton();
        rt.Services.Uniform = effects;

        var trace = new MatchTrace();
        _recorder.Begin(trace);
        double start = _host.Time;
        while (game.IsRoutineRunning(GameController.TurnRoutine) && _host.Time - start < GameTimeLimit) _host.Step(1);
        // The last frame's changes are written down too.
        _recorder.Update();
        _recorder.Trace = null;

        var winner = game._CurrentPlayer;
        bool won = !game.IsRoutineRunning(GameController.TurnRoutine) && winner != null && winner.HasWon();
        trace.Winner = won ? Array.IndexOf(game._Players, winner) : -1;
        for (int s = 0; s < 4; s++) trace.ForcedSixes[s] = game.GetComponent<DiceRecord>().Record.Forced(s);
        if (!won) game.Reset();
        return trace;
    }
}
