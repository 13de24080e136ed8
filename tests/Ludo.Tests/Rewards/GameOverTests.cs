/*
 * Checks the game-over sequence that GameOverPanel.SetWinner starts: panel and texts at once, the
 * display growing for 2 s, the celebration at 1 s and the buttons growing from 3 s to 4 s. Tests
 * take Host.Time as t0 and use RunTo to go to moments counted from it, so the checks have to
 * follow in rising time. StartGameOver on the controller runs the display without the panel's
 * texts.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rewards;

public class GameOverTests
{
    /// <summary>
    /// Finds the copies by their clone name and leaves out destroyed ones, which may still be in
    /// the object list.
    /// </summary>
    static SceneObject[] Effects(RewardsScene s) =>
        s.Runtime.Objects.Where(o => !o.IsDestroyed && o.Name == "Celebration(Clone)").ToArray();

    static float Scale(RectTransform r) => r.Transform.LocalScale.X;

    /// <summary>
    /// PlayerIndex, counted from 1, picks the pawn model, while the text uses the seat's own name.
    /// In the case (3, 5) the panel therefore reads "P3 WINS" and no model is shown.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(1, 0)] // a seat number outside 1..4: the panel, the growth and the effect, but no pawn model
    [InlineData(3, 5)]
    public void A_game_over_runs_its_timeline_in_order(int seatNumber, int playerIndex)
    {
        using var s = new RewardsScene();
        var winner = s.Seat(seatNumber);
        winner.PlayerIndex = playerIndex;
        var go = s.Refs.GameOver;
        var panel = s.Refs.GameOverPanel;
        var display = go.GameOverObjects;
        double t0 = s.Host.Time;

        panel.SetWinner(winner);

        // 0 s: everything set, the display at scale 0 with only the winner's model, the buttons invisible.
        Assert.Same(go, GameOverController.Instance);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(winner.PlayerColor, panel.HeaderImage.Color);
        Assert.Equal("P" + seatNumber + " WINS", panel.WinnerText.Value);
        Assert.True(display.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, display.LocalScale);
        for (int i = 0; i < go.Pieces.Length; i++)
        {
            // As children of the display the models grow with it and need no scaling of their own.
            Assert.Same(display, go.Pieces[i].Transform.Parent);
            Assert.Equal(i == playerIndex - 1, go.Pieces[i].ActiveSelf);
        }
        Assert.Equal(Vector3.Zero, panel.ButtonPlay.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.ButtonHome.Transform.LocalScale);

        // Just before 1 s no effect yet; at 1 s one copy where the display stands, on its own.
        s.RunTo(t0, 1 - 1.0 / 60);
        Assert.Empty(Effects(s));
        Assert.InRange(display.LocalScale.X, 0.01f, 1.2f);
        s.RunTo(t0, 1);
        var effect = Assert.Single(Effects(s));
        // Having no parent keeps the effect from being scaled along with the display, which is
        // still growing at 1 s.
        Assert.Null(effect.Transform.Parent);
        Assert.True(effect.ActiveInHierarchy);
        Assert.True(Vector3.Distance(display.Position, effect.Transform.Position) < 1e-3f);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);

        // 2 s: the display at full size; 3 s: the buttons still at 0 and starting; 4 s: at full size.
        s.RunTo(t0, 2);
        Assert.Equal(1f, display.LocalScale.X, 4);
        // Exactly zero while nothing has started; at 3 s the check allows for rounding, because
        // the growth begins there.
        Assert.Equal(0f, Scale(panel.ButtonPlay));
        s.RunTo(t0, 3);
        Assert.Equal(0f, Scale(panel.ButtonPlay), 4);
        Assert.Equal(0f, Scale(panel.ButtonHome), 4);
        s.RunTo(t0, 3.5);
        Assert.InRange(Scale(panel.ButtonPlay), 0.5f, 0.95f); // the default ease-out, well past half way
        s.RunTo(t0, 4);
        Assert.Equal(1f, Scale(panel.ButtonPlay), 4);
        Assert.Equal(1f, Scale(panel.ButtonHome), 4);
        Assert.Equal(Vector3.One, display.LocalScale);

        // Seen on the panel, in its framed area, through the display's own camera; never on the board.
        var view = s.Refs.GameOverView;
        Assert.True(view.IsShowing);
        Assert.Same(s.Refs.GameOverCamera, view.Camera);
        Assert.True(view.Camera.Overlay);
        // The main camera leaves this layer out, so the display appears only through its own
        // overlay camera.
        Assert.False(LayerMask.Contains(s.Runtime.MainCamera.DrawnLayers, MainScene.GameOverLayer));
        Assert.True(view.Shows(display.SceneObject));
        for (int i = 0; i < go.Pieces.Length; i++)
            Assert.Equal(i == playerIndex - 1, view.Shows(go.Pieces[i]));

        // The celebration ends by itself and leaves nothing behind.
        s.Host.RunFor(7);
        // By now 11 s have passed, ten of them since the effect appeared. The winner's model
        // stays; only the effect goes.
        Assert.Empty(Effects(s));
        Assert.Equal(playerIndex is >= 1 and <= 4 ? 1 : 0, go.Pieces.Count(p => p.ActiveSelf));
    }

    /// <summary>
    /// Records the scale after every single step for 2 s, since a bounce is a matter of the whole
    /// curve and not of its end.
    /// </summary>
    [Fact]
    public void The_display_grows_with_an_out_bounce()
    {
        using var s = new RewardsScene();
        var display = s.Refs.GameOver.GameOverObjects;
        double t0 = s.Host.Time;
        s.Refs.GameOver.StartGameOver(1);
        var seen = new List<float>();
        // The small margin keeps rounding in the summed time from adding a step past 2 s.
        while (s.Host.Time - t0 < 2 - 1e-6) { s.Host.Step(1); seen.Add(display.LocalScale.X); }
        // Bounces: it reaches full size early, dips back and comes up again; never past 1.
        int first = seen.FindIndex(v => v > 0.99f);
        // FindIndex gives -1 when full size is never reached, and the lower bound of 0 catches
        // that.
        Assert.InRange(first, 0, seen.Count / 2);
        Assert.Contains(seen.Skip(first), v => v < 0.9f);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1.0001f));
        Assert.Equal(1f, seen[^1], 4);
    }

    /// <summary>
    /// The headline is the name followed by " WINS", with no trimming when the name is empty.
    /// </summary>
    [Fact]
    public void A_winner_with_an_empty_name_shows_the_word_with_its_leading_space()
    {
        using var s = new RewardsScene();
        var winner = s.Seat(3);
        winner._PlayerName = "";
        s.Refs.GameOverPanel.SetWinner(winner);
        Assert.Equal(" WINS", s.Refs.GameOverPanel.WinnerText.Value);
    }

    /// <summary>
    /// The second line is the label without its seat number: "Ann Lee 2" shows "Ann Lee". A default
    /// label, a computer's label or an empty one leaves the line empty.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee 2", false, "Ann Lee")]
    [InlineData("Player 2", false, "")]
    [InlineData("AI 2", true, "")]
    [InlineData("", false, "")]
    public void The_typed_name_shows_on_its_own_line_under_the_winner(string label, bool computer, string expected)
    {
        using var s = new RewardsScene();
        var winner = s.Seat(2);
        winner.NameText.Value = label;
        winner._IsAI = computer;
        s.Refs.GameOverPanel.SetWinner(winner);
        // The headline comes from _PlayerName, so changing the label does not touch it.
        Assert.Equal("P2 WINS", s.Refs.GameOverPanel.WinnerText.Value);
        Assert.Equal(expected, s.Refs.GameOverPanel.WinnerNameText.Value);
    }

    /// <summary>
    /// Both times count from the first call. The second comes at 1.5 s, so its effect is due at 2.5
    /// s and its buttons are full at 5.5 s. The first effect is still alive at 2.5 s, which makes
    /// two.
    /// </summary>
    [Fact]
    public void Two_game_overs_make_two_effects_and_the_display_starts_again_from_nothing()
    {
        using var s = new RewardsScene();
        var go = s.Refs.GameOver;
        double t0 = s.Host.Time;
        s.Refs.GameOverPanel.SetWinner(s.Seat(1));
        s.RunTo(t0, 1.5);
        Assert.Single(Effects(s));

        s.Refs.GameOverPanel.SetWinner(s.Seat(3));
        // The first growth was under way, so the second call has to put the display back to zero
        // at once.
        Assert.Equal(Vector3.Zero, go.GameOverObjects.LocalScale);
        Assert.Equal(new[] { false, false, true, false }, go.Pieces.Select(p => p.ActiveSelf).ToArray());
        Assert.Equal(0f, Scale(s.Refs.GameOverPanel.ButtonPlay));
        s.RunTo(t0, 2.5);
        Assert.Equal(2, Effects(s).Length);
        Assert.InRange(go.GameOverObjects.LocalScale.X, 0.01f, 1.0001f); // growing again, not left at full size
        s.RunTo(t0, 1.5 + 4);
        Assert.Equal(1f, go.GameOverObjects.LocalScale.X, 4);
        Assert.Equal(1f, Scale(s.Refs.GameOverPanel.ButtonHome), 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_buttons_take_no_click_before_they_have_grown_in(bool clickPlayAtTheEnd)
    {
        using var s = new RewardsScene();
        var panel = s.Refs.GameOverPanel;
        var play = panel.ButtonPlay.GetComponent<Button>();
        var home = panel.ButtonHome.GetComponent<Button>();
        int plays = 0, homes = 0;
        play.AddListener(() => plays++);
        home.AddListener(() => homes++);
        // Where the buttons stand once the panel has slid in.
        var playAt = panel.ButtonPlay.GetScreenRect().Center;
        // The centres are read before SetWinner, which sets the panel moving and the buttons to
        // scale 0.
        var homeAt = panel.ButtonHome.GetScreenRect().Center;
        double t0 = s.Host.Time;
        panel.SetWinner(s.Seat(2));

        // All three moments lie before the growth starts at 3 s, the last one only just.
        foreach (double at in new[] { 0.5, 2.0, 2.95 })
        {
            s.RunTo(t0, at);
            s.Host.Tap(playAt);
            // A step after each tap lets the click be handled before the next one.
            s.Host.Step(1);
            s.Host.Tap(homeAt);
            s.Host.Step(1);
        }
        Assert.Equal((0, 0), (plays, homes));

        // Grown in, either one answers; the panel then slides away, so only one click is taken.
        s.RunTo(t0, 4);
        s.Host.Tap(clickPlayAtTheEnd ? playAt : homeAt);
        s.Host.Step(1);
        // Comparing both counters shows that the chosen button answered once and the other not at
        // all.
        Assert.Equal(clickPlayAtTheEnd ? (1, 0) : (0, 1), (plays, homes));
    }

    /// <summary>
    /// The hat is stored before the scene is built. Being a child of the model, it moves and grows
    /// with it.
    /// </summary>
    [Fact]
    public void The_winners_model_wears_the_seats_hat_and_the_display_lives_on_its_own_layer()
    {
        using var s = new RewardsScene(st => st.SetInt("Hat6", 1));
        var seat = s.Seat(4);
        seat.ChangeHat(2, true);
        // Pieces counts from 0, so index 3 is the model of seat 4.
        var model = s.Refs.GameOver.Pieces[3];
        var hat = seat.HatOnStand(0);
        Assert.Equal(6, s.WornIndex(hat));
        Assert.Same(model.Transform, hat.Transform.Parent);
        Assert.Equal(new Vector3(0, 8.5f, 0), hat.Transform.LocalPosition);

        var below = new List<MeshRenderer>();
        s.Refs.GameOver.GameOverObjects.SceneObject.GetComponentsInChildren(below);
        // Assert.All passes on an empty list, so the lists are first shown to hold something.
        Assert.NotEmpty(below);
        Assert.All(below, r => Assert.Equal(MainScene.GameOverLayer, r.SceneObject.Layer));
        var burst = new List<ParticleSystem>();
        s.Refs.GameOver.Effect.GetComponentsInChildren(burst);
        Assert.NotEmpty(burst);
        // The burst needs the layer as well, or the display's camera would not be the one to draw
        // it.
        Assert.All(burst, p => Assert.Equal(MainScene.GameOverLayer, p.SceneObject.Layer));
    }
}
