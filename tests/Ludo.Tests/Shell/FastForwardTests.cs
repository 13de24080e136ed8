using System.Numerics;
using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Shell;

public class FastForwardTests
{
    /// <summary>Watches a computer turn: the die's spin in physics steps, each hop from its start to its landing,
    /// and the turn from its start to the moment the turn passes on, in game and in real time.</summary>
    sealed class TurnProbe : Component
    {
        public GameController Game;
        public PlayerController Mover;

        public long SpinStartStep = -1, SpinEndStep = -1;
        public readonly List<double> HopGameSeconds = new();
        public readonly List<Vector3> HopStarts = new();
        public double PassedAtGame = -1, PassedAtReal = -1;
        /// <summary>Per frame: the seat in turn, the clock's time scale and whether the » button shows.</summary>
        public readonly List<(PlayerController Seat, float Scale, bool Button)> Frames = new();

        Quaternion _dieWas;
        Tween _hop;
        double _hopStart;

        public override void Start() => _dieWas = Game._Dice.Rotation;

        public override void FixedUpdate()
        {
            // Seen before the step's routines run: the value landed in the step before the first that sees it.
            if (SpinStartStep >= 0 && SpinEndStep < 0 && Game._DiceNumber >= 0) SpinEndStep = Runtime.PhysicsStepCount - 1;
        }

        public override void LateUpdate()
        {
            var clock = Runtime.Clock;
            // The roll starts outside a physics step (after the computer's pause), turning the die once at once.
            if (SpinStartStep < 0 && Game._Dice.Rotation != _dieWas) SpinStartStep = Runtime.PhysicsStepCount;
            if (_hop != null && !_hop.IsActive)
            {
                HopGameSeconds.Add(clock.Time - _hopStart);
                _hop = null;
            }
            var hop = Game._PieceSequence;
            if (hop != null && hop != _hop)
            {
                if (_hop != null) HopGameSeconds.Add(double.NaN); // still in the air when the next one started
                _hop = hop;
                _hopStart = clock.Time - hop.Elapsed;
                HopStarts.Add(Mover._Pieces[0].Transform.Position);
            }
            if (PassedAtGame < 0 && Game._CurrentPlayer != Mover)
            {
                PassedAtGame = clock.Time;
                PassedAtReal = clock.UnscaledTime;
            }
            Frames.Add((Game._CurrentPlayer, clock.TimeScale, Game.GetComponent<FastForward>().View.SceneObject.ActiveSelf));
        }
    }

    /// <summary>What a computer turn took: the spin in physics steps, each hop in game seconds, how far each hop
    /// after the first set off from its square, and the turn in game and real seconds.</summary>
    sealed record TurnTimes(long SpinSteps, double[] Hops, float[] HopStartsOffSquare, double Game, double Real);

    /// <summary>One computer turn (seat 1 rolls a 3 and hops its piece from field 5 to 8), then a human's turn,
    /// played with fast-forward on at <paramref name="speed"/> (1: off) and frames of <paramref name="frame"/> s.</summary>
    static TurnTimes ComputerTurn(int speed, float frame = 1f / 60)
    {
        using var m = new MatchFixture();
        m.Host.FrameTime = frame;
        m.Save(0, new[] { "AI 5 -1 -1 -1 ", "HUMAN 30 -1 -1 -1 ", "", "" }, new[] { null, "Ann 2", null, null });
        m.Dice(3);
        TurnProbe probe = null;
        m.Runtime.Build(() => probe = new SceneObject(m.Runtime, "Probe").AddComponent<TurnProbe>());
        probe.Game = m.Game;
        probe.Mover = m.Seat(1);
        if (speed > 1)
        {
            m.Refs.FastForward.Speed = speed;
            m.Refs.FastForward.Press(); // on before the turn starts, so the whole turn runs at speed
        }
        double game0 = m.Runtime.Clock.Time, real0 = m.Runtime.Clock.UnscaledTime;
        m.Game.LoadLocalGame();
        m.UntilRollInvited(20);
        m.Host.Step(2);

        Assert.Equal(8, m.Piece(1, 1)._FieldIndex);
        var fields = m.Seat(1)._Fields;
        var off = probe.HopStarts.Skip(1).Select((p, i) => Vector3.Distance(p, fields[6 + i].Position)).ToArray();
        return new TurnTimes(probe.SpinEndStep - probe.SpinStartStep, probe.HopGameSeconds.ToArray(), off,
            probe.PassedAtGame - game0, probe.PassedAtReal - real0);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_fast_forwarded_computer_turn_keeps_every_timing_in_game_time_and_takes_a_share_of_the_real_time(int speed)
    {
        var normal = ComputerTurn(1);
        var fast = ComputerTurn(speed);
        float gameFrame = speed / 60f;

        // The die spins for exactly 50 physics steps, one second of game time, at every speed.
        Assert.Equal(50, normal.SpinSteps);
        Assert.Equal(50, fast.SpinSteps);
        // Each of the three hops lasts half a second of game time: it lands in the first frame at or after it.
        Assert.Equal(3, fast.Hops.Length);
        Assert.All(normal.Hops, h => Assert.InRange(h, 0.5 - 1e-6, 0.5 + 1 / 60.0));
        Assert.All(fast.Hops, h => Assert.InRange(h, 0.5 - 1e-6, 0.5 + gameFrame));
        // Every hop sets off from its square: the one before has landed, even when a frame spans the pause between.
        Assert.All(fast.HopStartsOffSquare, d => Assert.True(d < 1e-3f, "a hop set off " + d + " from its square"));

        // The whole turn takes the same game time, give or take a frame for each of its waits ...
        Assert.InRange(fast.Game - normal.Game, -1 / 60.0, 8 * gameFrame);
        // ... and 1/speed of the real time: the clock ran at speed from the first frame to the change of turn.
        Assert.InRange(fast.Real, fast.Game / speed - 1e-6, fast.Game / speed + 2 / 60.0);
        Assert.InRange(normal.Real, normal.Game - 1e-6, normal.Game + 2 / 60.0);
    }

    /// <summary>A whole computer-only match from seeded dice, with fast-forward held on from start to end at
    /// <paramref name="speed"/> (1: off). Returns the log, the game and real seconds it took, and the frames on which
    /// the clock was not at speed or the » button did not show while the match ran.</summary>
    static (string Log, double Game, double Real, int SlowFrames, int HiddenFrames, MatchFixture Fixture) WholeMatch(int speed, int seed)
    {
        var m = new MatchFixture();
        var bytes = new byte[20000];
        new Random(seed).NextBytes(bytes);
        m.Bytes.Enqueue(bytes);
        m.Uniform.Fallback = new SeededUniformRandom(seed);
        m.Rows(new[] { Computer, Computer, Computer, Off });
        m.Refs.FastForward.Speed = speed;
        if (speed > 1) m.Host.Input.QueueKeyDown(Key.F); // held from start to end
        double game0 = m.Runtime.Clock.Time, real0 = m.Runtime.Clock.UnscaledTime;
        m.Play(0);
        int slow = 0, hidden = 0;
        m.Host.Step(1); // the frame that sees F go down runs at the old speed
        while (m.TurnRunning)
        {
            Assert.True(m.Runtime.Clock.UnscaledTime - real0 < 3600, "the match did not end");
            if (m.Runtime.Clock.TimeScale != speed) slow++;
            if (!m.Refs.FastForwardButton.SceneObject.ActiveInHierarchy) hidden++;
            m.Host.Step(1);
        }
        return (m.LogText(), m.Runtime.Clock.Time - game0, m.Runtime.Clock.UnscaledTime - real0, slow, hidden, m);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(8, 6)]
    public void A_computer_only_match_watched_fast_forwarded_plays_the_same_match_in_a_share_of_the_real_time(int speed, int seed)
    {
        var normal = WholeMatch(1, seed);
        string normalWinner = normal.Fixture.Game._CurrentPlayer._PlayerName;
        normal.Fixture.Dispose();
        var fast = WholeMatch(speed, seed);
        using var m = fast.Fixture;

        // Every roll, every move, every capture and the winner are the same as at normal speed.
        Assert.Equal(normal.Log, fast.Log);
        Assert.Equal(normalWinner, m.Game._CurrentPlayer._PlayerName);
        Assert.Contains(" Wins!", fast.Log);
        Assert.DoesNotContain("failed", fast.Log);
        // From its first frame to its last the match ran at speed, with the » button on screen.
        Assert.Equal(0, fast.SlowFrames);
        Assert.Equal(0, fast.HiddenFrames);
        Assert.InRange(fast.Real, fast.Game / speed, fast.Game / speed + 0.05);
        Assert.InRange(fast.Game / normal.Game, 0.98, 1.06);

        // The match is over: normal speed, no button, F held or not.
        m.Host.Step(2);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        Assert.False(m.Refs.FastForwardButton.SceneObject.ActiveInHierarchy);
        Assert.False(m.Refs.FastForward.SwitchedOn);
    }

    [Fact]
    public void The_advertising_pause_counts_real_time_while_the_match_runs_at_speed()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI 5 -1 -1 -1 ", "AI 30 -1 -1 -1 ", "", "" });
        m.Dice(3, 2, 4, 4);
        m.Refs.FastForward.Press();
        m.Game.LoadLocalGame();
        m.Host.Step(1);
        Assert.Equal(4f, m.Runtime.Clock.TimeScale);

        m.Game._AdCounter = 30f; // a rewarded video was asked for
        double game0 = m.Runtime.Clock.Time;
        m.Host.RunFor(10);
        // Ten real seconds are forty of the game, and ten off the pause: seat 1's turn is over but held.
        Assert.InRange(m.Runtime.Clock.Time - game0, 40 - 0.1, 40 + 0.1);
        Assert.InRange(m.Game._AdCounter, 20f - 0.02f, 20f + 0.02f);
        Assert.Equal(8, m.Piece(1, 1)._FieldIndex);
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        Assert.Equal(0, m.LogCount("NextPlayer"));

        m.Host.RunFor(19.9);
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        m.Host.RunFor(0.2);
        Assert.True(m.Game._AdCounter <= 0);
        Assert.Equal(1, m.LogCount("NextPlayer"));
        Assert.Same(m.Seat(2), m.Game._CurrentPlayer);
    }

    [Fact]
    public void While_a_human_is_to_move_the_button_is_hidden_and_the_game_runs_at_normal_speed()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI 5 -1 -1 -1 ", "HUMAN 30 -1 -1 -1 ", "", "" }, new[] { null, "Ann 2", null, null });
        m.Dice(3, 2, 4);
        m.Game.LoadLocalGame();
        m.Host.Step(1);
        var button = m.Refs.FastForwardButton;
        var view = m.Refs.FastForward.View;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Assert.False(view.LooksRunning);
        Assert.Equal("» 4×", view.Label.Value);

        // Pressed: the computer's turn runs at four times, and the button looks pressed.
        m.Host.Tap(ShellScene.Centre(button));
        m.Host.Step(2);
        Assert.True(m.Refs.FastForward.SwitchedOn);
        Assert.Equal(4f, m.Runtime.Clock.TimeScale);
        Assert.True(view.LooksRunning);

        // The human's turn comes: at once back to normal speed, the button gone, and F held does nothing.
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 10, "the human's turn");
        m.Host.Step(1);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        Assert.False(button.SceneObject.ActiveInHierarchy);
        m.Host.Input.QueueKeyDown(Key.F);
        m.UntilRollInvited();
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        Assert.False(button.SceneObject.ActiveInHierarchy);
        m.Host.Input.QueueKeyUp(Key.F);
        m.TapDie();
        m.UntilChoosing();
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        m.TapPiece(2, 1);

        // The computer's next turn is fast again: the button stayed on.
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(1), 10, "the computer's turn");
        m.Host.Step(1);
        Assert.Equal(4f, m.Runtime.Clock.TimeScale);
        Assert.True(button.SceneObject.ActiveInHierarchy);

        // The quit question runs at normal speed; NO goes back to speed, YES leaves the match and switches it off.
        m.Host.PressKey(Key.Escape);
        m.Host.Step(2);
        Assert.True(m.Refs.Question.IsOpen);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        GameController.PressButton(m.Refs.DialogRightButton.SceneObject);
        m.Host.Step(1);
        Assert.Equal(4f, m.Runtime.Clock.TimeScale);
        m.Host.PressKey(Key.Escape);
        m.Host.Step(2);
        GameController.PressButton(m.Refs.DialogLeftButton.SceneObject);
        m.Host.Step(1);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        Assert.False(m.Refs.FastForward.SwitchedOn);
    }

    [Fact]
    public void Holding_F_fast_forwards_only_while_it_is_held()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI 5 -1 -1 -1 ", "AI 30 -1 -1 -1 ", "", "" });
        m.Dice(3, 2);
        m.Refs.FastForward.Speed = 8;
        m.Game.LoadLocalGame();
        m.Host.Step(1);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        m.Host.Input.QueueKeyDown(Key.F);
        m.Host.Step(2);
        Assert.Equal(8f, m.Runtime.Clock.TimeScale);
        Assert.True(m.Refs.FastForward.View.LooksRunning);
        Assert.Equal("» 8×", m.Refs.FastForward.View.Label.Value);
        m.Host.Input.QueueKeyUp(Key.F);
        m.Host.Step(2);
        Assert.Equal(1f, m.Runtime.Clock.TimeScale);
        Assert.False(m.Refs.FastForward.View.LooksRunning);
        Assert.False(m.Refs.FastForward.SwitchedOn);
    }

    [Fact]
    public void Music_and_sounds_keep_real_time_while_the_game_runs_fast()
    {
        GameSounds.Shared.WaitForMusic(); // the game makes its music after its first frame; here it is made first
        using var b = new BoardFixture();
        b.Host.Step(1);
        var music = b.Refs.Audio.musicSource;
        var track = music.Clip;
        Assert.True(music.IsPlaying);
        Assert.Equal(0, AudioManager.GetUnusedAudioObject());
        AudioManager.PlayDiceRollSound();
        float sound = AudioManager.audioManager.diceRollSound.Length;
        b.Runtime.Clock.TimeScale = 4f;

        // After three quarters of the sound's length in real time (three times its length in game time) its slot is
        // still taken; after its length it is free.
        b.Host.RunFor(sound * 0.75);
        Assert.True(AudioManager.audioObject[0].inUse);
        b.Host.RunFor(sound * 0.25 + 0.05);
        Assert.False(AudioManager.audioObject[0].inUse);

        // The track is not cut short: it plays its whole length of real time before the next one starts.
        b.Host.RunFor(track.Length - sound - 0.5);
        Assert.Same(track, music.Clip);
        Assert.True(music.IsPlaying);
        b.Host.RunFor(0.6);
        Assert.NotSame(track, music.Clip);
    }
}
