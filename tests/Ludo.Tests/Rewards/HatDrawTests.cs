/*
 * Exercises the hat draw from opening the panel to storing the prize, against a full RewardsScene.
 * The nested Draw builds the scene, then swaps in PickRecorder for random numbers and Ears for
 * audio, so a test can dictate the pick and read back sounds together with the row's position. A
 * test calls Show first, which queues the pick and fixes T0, and then At, which runs the scene to
 * a time counted from T0. Assertions read the controller, the panel, the owned list and the
 * settings file. Relaunch tests open two scenes in turn on one folder and delete it in a finally
 * block.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rewards;

/// <summary>The new-hat draw on the real scene: the row of hats, its ticking, the panel around it and the hat won.</summary>
public class HatDrawTests
{
    /// <summary>
    /// Returns a seeding action for the scene's store: a hat counts as owned when its "Hat" + index
    /// key holds 1. Own() with no arguments writes nothing, which gives a fresh install.
    /// </summary>
    static Action<SettingsStore> Own(params int[] hats) => s =>
    {
        foreach (var k in hats) s.SetInt("Hat" + k, 1);
    };

    /// <summary>Every hat from entry 2 on except <paramref name="left"/>.</summary>
    static int[] AllBut(params int[] left) => Enumerable.Range(2, GameArt.HatCount - 1).Where(k => !left.Contains(k)).ToArray();

    /// <summary>Answers the draw's pick with a chosen position and notes what it was asked for.</summary>
    sealed class PickRecorder : IUniformRandom
    {
        /// <summary>
        /// Answers whatever a test did not queue; the fixed seed keeps those answers the same from
        /// run to run.
        /// </summary>
        readonly IUniformRandom _rest = new SeededUniformRandom(7);
        /// <summary>
        /// Taken in order, one per integer request, and returned without a check against the
        /// requested range, so a test must queue a position below its number of candidates.
        /// </summary>
        public readonly Queue<int> Picks = new();
        /// <summary>
        /// Holds integer requests only. Float requests pass straight through, so other random
        /// effects that use floats cannot disturb the asserted list.
        /// </summary>
        public readonly List<(int Min, int Max)> Asked = new();
        public float Value() => _rest.Value();
        public float Range(float min, float max) => _rest.Range(min, max);
        public int Range(int minInclusive, int maxExclusive)
        {
            // Noted before the answer is chosen, so a request is recorded whether it is served
            // from the queue or from the seeded generator.
            Asked.Add((minInclusive, maxExclusive));
            return Picks.Count > 0 ? Picks.Dequeue() : _rest.Range(minInclusive, maxExclusive);
        }
    }

    /// <summary>Hears every sound the game starts, with the row's local x at that moment.</summary>
    sealed class Ears : IAudioBackend
    {
        readonly HatController _hats;
        public readonly List<(AudioClip Clip, double Time, float RowX)> Heard = new();
        public Ears(HatController hats) { _hats = hats; }
        public bool IsAudible => true;
        /// <summary>
        /// The row's x is copied at the moment of the call because the row moves on afterwards; the
        /// tick test compares this value with the position it read before the frame.
        /// </summary>
        public void Play(AudioSource source, float effectiveVolume) =>
            Heard.Add((source.Clip, source.Runtime.Clock.Time, _hats.HatsParent.LocalPosition.X));
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float effectiveVolume) { }
        public void Update() { }
        public void Dispose() { }
        public List<(AudioClip Clip, double Time, float RowX)> Of(AudioClip clip) => Heard.Where(h => h.Clip == clip).ToList();
    }

    /// <summary>
    /// Owns the scene and its two recorders for one test; disposing it disposes the scene, which
    /// the relaunch tests rely on before they open the same folder again.
    /// </summary>
    sealed class Draw : IDisposable
    {
        public Draw(Action<SettingsStore> seed = null, string dir = null)
        {
            // The scene has to exist first, since the services, the audio and the hat controller
            // that Ears needs all come from it. Numbers drawn or sounds started while it is being
            // built are therefore not recorded.
            S = new RewardsScene(seed, dir);
            Picks = new PickRecorder();
            S.Runtime.Services.Uniform = Picks;
            Ears = new Ears(S.Hats);
            S.Runtime.Audio.Backend = Ears;
        }

        public RewardsScene S { get; }
        public PickRecorder Picks { get; }
        public Ears Ears { get; }
        public HatController Hats => S.Hats;
        public HatPanel Panel => S.Refs.HatPanel;
        public Transform Row => Hats.HatsParent;
        /// <summary>
        /// Host time at the latest Show, and zero until then. The timeline tests subtract it
        /// because the scene's clock need not stand at zero when the draw begins.
        /// </summary>
        public double T0 { get; private set; }

        /// <summary>Opens the panel as a watched video does, with the draw landing on position <paramref name="pick"/>.</summary>
        public void Show(int pick = 0)
        {
            // Queued before the panel opens, because the controller asks for its number inside
            // Panel.Show: tests read NewHatIndex straight afterwards without running a frame.
            Picks.Picks.Enqueue(pick);
            T0 = S.Host.Time;
            Panel.Show();
        }

        /// <summary>
        /// Takes seconds since Show, not seconds to run, so successive calls must name rising
        /// times.
        /// </summary>
        public void At(double seconds) => S.RunTo(T0, seconds);

        public void Tap(Component widget)
        {
            // Aims at where the widget is on screen right now, then runs one frame so that the tap
            // is handled before the caller asserts.
            S.Host.Tap(widget.GetComponent<RectTransform>().GetScreenRect().Center);
            S.Host.Step(1);
        }

        public void Dispose() => S.Dispose();
    }

    // Owned hats, the position the pick lands on, the hat drawn, and how many hats the draw had to choose from.
    [Theory]
    [InlineData(new int[0], 0, 2, 11)]          // a fresh install draws among every entry from 2 on
    [InlineData(new int[0], 10, 12, 11)]
    [InlineData(new[] { 2, 3, 5 }, 1, 6, 8)]    // owned hats are never offered: 4, 6, 7, … in catalogue order
    [InlineData(new[] { 2, 3, 4, 5, 6, 8, 9, 10, 11, 12 }, 0, 7, 1)] // one left: always that one
    public void The_draw_offers_only_the_hats_not_owned_and_stops_the_drawn_one_in_the_middle_of_the_view(
        int[] owned, int pick, int expected, int candidates)
    {
        using var d = new Draw(Own(owned));
        d.Show(pick);
        // Exactly one integer request is allowed, from 0 up to but excluding the candidate count.
        // With 2, 3 and 5 owned, 8 of 11 remain, and position 1 in 4, 6, 7, … is hat 6.
        Assert.Equal(new[] { (0, candidates) }, d.Picks.Asked);
        Assert.Equal(expected, d.Hats.NewHatIndex);
        d.At(6);
        // Hats stand 5 units apart, hat k at local x 5k, so the row must end at 5 - 5k to bring
        // hat k to world x 5. For hat 7 that is -30, and 35 - 30 = 5.
        Assert.Equal(5f - 5f * expected, d.Row.LocalPosition.X);
        Assert.Equal(5f, d.Hats.Hats[expected].Transform.Position.X, 4);
        var view = d.S.Refs.HatRowView;
        Assert.True(view.IsShowing);
        Assert.InRange(view.WorldToScreenPoint(d.Hats.Hats[expected].Transform.Position).X - view.PixelRect.Center.X, -1f, 1f);
        Assert.True(view.Shows(d.Hats.Hats[expected]));
        // The last element is checked because a won hat is appended to the owned list, not sorted
        // into it.
        Assert.Equal(expected, d.S.OwnedIndexes()[^1]);
    }

    [Fact]
    public void A_draw_runs_its_timeline_at_0_1_6_and_7_seconds()
    {
        using var d = new Draw();
        var hats = d.Hats;
        var am = d.S.Refs.Audio;
        var accept = d.Panel.ButtonAccept.Transform;
        d.Show(0); // hat 2: the row runs from 20 to -5

        // 0 s: the panel opens on "CHOOSING", the row waits at (20, 0, 10) with the drawn hat still black.
        Assert.True(d.Panel.SceneObject.ActiveSelf);
        Assert.Equal("CHOOSING", d.Panel.HeaderText.Value);
        Assert.False(d.Panel.UseButtonsPanel.ActiveSelf);
        Assert.Equal(Vector3.Zero, accept.LocalScale);
        Assert.True(d.Row.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(20, 0, 10), d.Row.LocalPosition);
        Assert.Equal((2, 0, 20f), (hats.NewHatIndex, hats.State, hats._PositionX));
        Assert.Same(hats.UnlitBlackMat, HatController.FirstRenderer(hats.Hats[2]).Material);
        Assert.DoesNotContain(2, d.S.OwnedIndexes());

        // Samples just before and just after the 1 s mark pin the start of the movement to within
        // a few hundredths of a second.
        d.At(0.98);
        Assert.Equal((20f, 0), (d.Row.LocalPosition.X, hats.State));
        d.At(1.02);
        Assert.Equal(1, hats.State);
        Assert.True(d.Row.LocalPosition.X < 20f);

        // Half way: out-expo over 5 s from the 1 s mark.
        d.At(3.5);
        // The expected value uses the host's real time, not 3.5, since a run ends on a frame that
        // may lie slightly off the requested second. The curve's input is about (3.5 - 1) / 5 =
        // 0.5, over a distance of 20 - (-5) = 25.
        float expect = 20f - 25f * Easing.Evaluate(Ease.OutExpo, (float)(d.S.Host.Time - d.T0 - 1) / 5f);
        Assert.Equal(expect, d.Row.LocalPosition.X, 3);

        d.At(5.98);
        Assert.Equal(1, hats.State);
        Assert.Equal("CHOOSING", d.Panel.HeaderText.Value);
        Assert.DoesNotContain(2, d.S.OwnedIndexes());
        Assert.Empty(d.Ears.Of(am.inGoalSound));

        // 6 s: stopped on hat 2, lit, celebrated, stored on disk; the result view comes.
        d.At(6);
        Assert.Equal(-5f, d.Row.LocalPosition.X);
        Assert.Equal(2, hats.State);
        Assert.Equal(new[] { 0, 1, 2 }, d.S.OwnedIndexes());
        Assert.Same(hats.HatsMats[2], HatController.FirstRenderer(hats.Hats[2]).Material);
        // A second store reads the file afresh, which proves the hat was written to disk and not
        // merely set in memory.
        Assert.Equal(1, new SettingsStore(d.S.Store.FilePath).GetInt("Hat2", 0));
        var burst = d.S.Runtime.Find("Hat Burst(Clone)");
        Assert.NotNull(burst);
        // With no parent the burst stays where the hat stopped, independent of the row, and needs
        // the row's layer for the same camera to draw it.
        Assert.Null(burst.Transform.Parent);
        Assert.Equal(hats.Hats[2].Transform.Position, burst.Transform.Position);
        Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
        Assert.Equal(MainScene.HatRowLayer, burst.Layer);
        Assert.Equal("YOUR NEW HAT", d.Panel.HeaderText.Value);
        Assert.Equal("PARTY HAT", d.Panel.HatNameText.Value);
        Assert.True(d.Panel.UseButtonsPanel.ActiveSelf);
        var goal = Assert.Single(d.Ears.Of(am.inGoalSound));
        Assert.Equal(6, goal.Time - d.T0, 1);

        // The accept button grows in over a second with the default easing.
        d.At(6.5);
        // At 6.5 s the growth is about half done; the fraction is again taken from the host's
        // time, divided by the one-second duration.
        Assert.Equal(Easing.Evaluate(Tween.DefaultEase, (float)(d.S.Host.Time - d.T0 - 6) / 1f), accept.LocalScale.X, 2);
        d.At(7);
        Assert.Equal(Vector3.One, accept.LocalScale);
        Assert.True(d.Row.SceneObject.ActiveInHierarchy); // the row stays until the panel closes
    }

    [Theory]
    [InlineData(0, 2)]   // 20 to -5: 25 units
    [InlineData(10, 12)] // 20 to -55: 75 units
    public void The_row_ticks_once_for_every_5_units_from_the_last_tick_and_only_while_it_moves(int pick, int c)
    {
        using var d = new Draw();
        var click = d.S.Refs.Audio.buttonSound;
        d.Show(pick);
        Assert.Equal(c, d.Hats.NewHatIndex);
        // Frame by frame: a tick exactly when the row has gone more than 5 units past the last tick.
        float last = 20f;
        // Counts the ticks this loop predicts, to be compared with the ticks really heard.
        int ticks = 0;
        while (d.S.Host.Time - d.T0 < 7.5)
        {
            // Position, state and tick count are read before the step because the controller
            // judges a frame by where the row stood when the frame began.
            float before = d.Row.LocalPosition.X;
            int state = d.Hats.State;
            int heard = d.Ears.Of(click).Count;
            d.S.Host.Step(1);
            var now = d.Ears.Of(click);
            // The distance runs from the position at the last tick, not from fixed marks. Starting
            // at 20, the first tick needs x below 15; if it comes at 14.2, the next needs x below
            // 9.2.
            if (state == 1 && before < last - 5f)
            {
                Assert.Equal(heard + 1, now.Count);
                Assert.Equal(before, now[^1].RowX);
                last = before;
                ticks++;
            }
            else Assert.Equal(heard, now.Count);
        }
        var all = d.Ears.Of(click);
        Assert.Equal(ticks, all.Count);
        // Guards against a loop that agrees with silence. The travel is 25 units for hat 2 and 75
        // for hat 12, so at least 3 and 13 ticks are required; the 2 spare allow for the overshoot
        // lost at each tick.
        Assert.True(ticks >= (25 + 5 * (c - 2)) / 5 - 2, $"only {ticks} ticks");
        Assert.All(all, t => Assert.InRange(t.Time - d.T0, 1.0, 6.0));
        for (int i = 1; i < all.Count; i++) Assert.True(all[i - 1].RowX - all[i].RowX >= 5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_hat_won_is_appended_and_a_seat_button_puts_exactly_that_hat_on_that_seat_after_a_relaunch_too(int row)
    {
        string dir = RewardsScene.NewFolder();
        try
        {
            int seatNumber = row + 1;
            using (var d = new Draw(Own(5), dir))
            {
                var seat = d.S.Seat(seatNumber);
                // Any seat but the one under test: seat 2 when the first row is used, otherwise
                // seat 1.
                var other = d.S.Seat(row == 0 ? 2 : 1);
                d.Show(1); // candidates 2, 3, 4, 6, …: hat 3
                d.At(7);
                Assert.Equal(new[] { 0, 1, 5, 3 }, d.S.OwnedIndexes()); // appended after the hats owned at start
                d.Tap(d.S.Refs.HatUseButtons[row]);
                // HatIndex is a position in the owned list 0, 1, 5, 3. Position 3 happens to hold
                // catalogue hat 3, so here both numbers agree.
                Assert.Equal(3, seat.HatIndex);
                Assert.All(seat._Pieces, p => Assert.Equal(3, d.S.WornIndex(p.Hat)));
                Assert.All(other._Pieces, p => Assert.Equal(0, d.S.WornIndex(p.Hat)));
                Assert.Equal(3, d.S.Store.GetInt("P" + seatNumber + "HatId", -1));
                d.S.Host.RunFor(0.2);
                Assert.False(d.Panel.SceneObject.ActiveSelf);
                Assert.False(d.Row.SceneObject.ActiveInHierarchy);
                d.S.Host.Quit();
            }
            using var again = new RewardsScene(null, dir);
            // The reloaded list is in catalogue order, which moves hat 3 from position 3 to
            // position 2. The seat still wears it because the catalogue index was stored as
            // P…HatId.
            Assert.Equal(new[] { 0, 1, 3, 5 }, again.OwnedIndexes());
            Assert.All(again.Seat(seatNumber)._Pieces, p => Assert.Equal(3, again.WornIndex(p.Hat)));
            Assert.Same(again.Hats.HatsMats[3], HatController.FirstRenderer(again.Hats.Hats[3]).Material);
        }
        finally { RewardsScene.DeleteFolder(dir); }
    }

    [Fact]
    public void Neither_the_accept_button_nor_the_seat_buttons_can_be_pressed_during_the_draw()
    {
        using var d = new Draw();
        var seat = d.S.Seat(1);
        int closes = 0;
        d.S.Refs.HatAcceptButton.AddListener(() => closes++);
        d.Show(4);
        // Covers the wait before the row moves, its start and its run. Taps and keys cost a frame
        // apiece, so the last round begins at 5.8 to leave room before the stop at 6 s.
        foreach (double at in new[] { 0.3, 1.0, 3.0, 5.8 })
        {
            d.At(at);
            d.Tap(d.S.Refs.HatAcceptButton);
            foreach (var b in d.S.Refs.HatUseButtons) d.Tap(b);
            foreach (var k in new[] { Key.Enter, Key.Space, Key.Escape, Key.D1 })
            {
                d.S.Host.PressKey(k);
                d.S.Host.Step(1);
            }
        }
        Assert.Equal(0, closes);
        Assert.Equal(0, seat.HatIndex);
        Assert.True(d.Panel.IsOpen);
        Assert.True(d.Row.SceneObject.ActiveInHierarchy);

        // Once the row has stopped the accept button answers, once: the panel slides away with the row.
        d.At(6.5);
        d.Tap(d.S.Refs.HatAcceptButton);
        // The second tap arrives while the panel is closing and must not count as another press.
        d.Tap(d.S.Refs.HatAcceptButton);
        Assert.Equal(1, closes);
        Assert.False(d.Row.SceneObject.ActiveInHierarchy);
        d.S.Host.RunFor(0.2);
        Assert.False(d.Panel.SceneObject.ActiveSelf);
        Assert.Equal(0, seat.HatIndex);
    }

    [Fact]
    public void Enter_accepts_the_new_hat_once_the_accept_button_has_come()
    {
        using var d = new Draw();
        d.Show(0);
        // Only 0.2 s into the accept button's one-second growth, so Enter has to work before the
        // button reaches full size.
        d.At(6.2);
        d.S.Host.PressKey(Key.Enter);
        d.S.Host.Step(1);
        Assert.False(d.Row.SceneObject.ActiveInHierarchy);
        d.S.Host.RunFor(0.2);
        Assert.False(d.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_every_hat_owned_a_reward_draws_nothing_and_says_so()
    {
        // AllBut() leaves nothing out, so entries 2 to HatCount are owned and, with the free hat,
        // no candidate remains.
        using var d = new Draw(Own(AllBut()));
        Assert.False(d.Hats.CanWinHat());
        d.S.Refs.Game.CompleteMethod(true);
        Assert.False(d.Panel.SceneObject.ActiveSelf);
        Assert.False(d.Row.SceneObject.ActiveInHierarchy);
        Assert.Empty(d.Picks.Asked);
        Assert.Equal("YOU OWN EVERY HAT", d.S.Refs.Game.GameText.Value);
        Assert.True(d.S.Refs.Game.GameText.SceneObject.ActiveSelf);

        // Asked for a draw all the same, the controller picks nothing from an empty list.
        d.Hats.PickRandomHat();
        Assert.Empty(d.Picks.Asked);
        Assert.False(d.Row.SceneObject.ActiveInHierarchy);
        // Runs for the full length of a draw, so a delayed start or a late award would show up in
        // the checks below.
        d.S.Host.RunFor(7);
        Assert.Equal(0, d.Hats.State);
        // One more than HatCount because entry 0, wearing no hat, is in the owned list too; a
        // larger count would mean a hat was added twice.
        Assert.Equal(GameArt.HatCount + 1, d.Hats.UnlockedHats.Count);
    }

    [Theory]
    [InlineData(0.5)] // the row has not moved yet
    [InlineData(3.0)] // the row is moving
    public void Closing_the_game_during_the_draw_keeps_the_drawn_hat(double quitAt)
    {
        string dir = RewardsScene.NewFolder();
        try
        {
            using (var d = new Draw(Own(4), dir))
            {
                d.Show(2); // candidates 2, 3, 5, …: hat 5
                d.At(quitAt);
                // The hat is not owned until the row stops, so it is the quit itself that must
                // award and save it.
                Assert.DoesNotContain(5, d.S.OwnedIndexes());
                d.S.Host.Quit();
                Assert.Equal(new[] { 0, 1, 4, 5 }, d.S.OwnedIndexes());
                Assert.Equal(1, new SettingsStore(d.S.Store.FilePath).GetInt("Hat5", 0));
                Assert.Contains("PickRandomHat: the game closes during the draw; hat 5 is kept", LogText(d.S.DataDir));
            }
            using var again = new RewardsScene(null, dir);
            Assert.Equal(new[] { 0, 1, 4, 5 }, again.OwnedIndexes());
        }
        finally { RewardsScene.DeleteFolder(dir); }
    }

    [Fact]
    public void A_draw_that_has_ended_leaves_nothing_to_do_at_quit()
    {
        using var d = new Draw();
        d.Show(0);
        d.At(7);
        d.S.Host.Quit();
        // The owned list is a plain list that would show a repeated 2 if quitting awarded the
        // finished draw again.
        Assert.Equal(new[] { 0, 1, 2 }, d.S.OwnedIndexes()); // not a second time
    }

    static string LogText(string dir)
    {
        // Pushes out buffered lines first, otherwise the message just logged might not be in the
        // file yet.
        Log.Flush();
        var path = Path.Combine(dir, Log.FileName);
        // The sharing flags let the file be opened even while the logger still holds it open for
        // writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}
