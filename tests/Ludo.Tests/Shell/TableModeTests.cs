using System.Globalization;
using System.Numerics;
using System.Text;
using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>Table mode is reserved: its button only says that it is not available, its gestures change nothing, its
/// camera switch only waits a frame.</summary>
public class TableModeTests
{
    /// <summary>
    /// None is the control run that every other gesture is compared with.
    /// </summary>
    public enum Gesture { None, ARButton, Wheel, Twist, Tap }
    public enum Moment { Menu, RollInvited, ChoosingPiece }

    /// <summary>Everything a player could see or the match could go by: every object's place, turn, size and
    /// visibility, every widget's place, the controller's state and the sound's volume.</summary>
    static string Snapshot(Runtime rt, GameController gc, SceneObject leaveOut = null)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        foreach (var o in rt.Objects)
        {
            if (o.IsDestroyed || o == leaveOut) continue;
            var t = o.Transform;
            sb.Append(ci, $"{o.Name} {o.ActiveSelf} {Round(t.Position)} {Round(t.Rotation)} {Round(t.LocalScale)}");
            var rect = o.GetComponent<RectTransform>();
            if (rect != null) sb.Append(ci, $" {rect.AnchoredPosition.X:0.###},{rect.AnchoredPosition.Y:0.###}");
            var text = o.GetComponent<Text>();
            if (text != null) sb.Append(" \"").Append(text.Value).Append('"');
            sb.Append('\n');
        }
        sb.Append(ci, $"dice {gc._DiceNumber} seat {gc._CurrentPlayer?.PlayerIndex} count {gc._Count} input {gc._WaitingForInput} ");
        sb.Append(ci, $"move {gc._WaitingForPieceMove} invited {gc.IsRollInvited} choosing {gc.IsChoosingPiece} ");
        sb.Append(ci, $"AR {gc._ARSupported} {gc._AROn} {gc._ARSearching} {gc._ScaleDelta} {gc._RotationDelta} {gc.CurrentPose} ");
        sb.Append(ci, $"volume {rt.Audio.GlobalVolume}");
        return sb.ToString();
    }

    /// <summary>The message banner: whether it shows, what it says and its size.</summary>
    static string Banner(GameController gc) =>
        $"{gc.GameText.SceneObject.ActiveSelf} \"{gc.GameText.Value}\" {Round(gc.GameText.Transform.LocalScale)}";

    /// <summary>
    /// Three decimals hide tiny floating-point differences, and the invariant format keeps the
    /// decimal point apart from the commas between the parts.
    /// </summary>
    static string Round(Vector3 v) => FormattableString.Invariant($"{v.X:0.###},{v.Y:0.###},{v.Z:0.###}");
    static string Round(Quaternion q) => FormattableString.Invariant($"{q.X:0.###},{q.Y:0.###},{q.Z:0.###},{q.W:0.###}");

    static Touch Finger(int id, Vector2 at, TouchPhase phase) => new() { FingerId = id, Position = at, Phase = phase };

    /// <summary>
    /// Every gesture is padded to this length, so it must be at least the number of frames the
    /// longest one steps itself, which is the twist with four.
    /// </summary>
    const int GestureFrames = 6;

    /// <summary>The gesture as the player makes it, within six frames; without one, six frames pass.</summary>
    static void Perform(HeadlessHost host, MainScene.Refs refs, Gesture g)
    {
        var input = host.Input;
        int frames = 0;
        switch (g)
        {
            case Gesture.ARButton:
                if (refs.ARButton.IsActiveAndEnabled) host.Tap(ShellScene.Centre(refs.ARButton));
                else refs.Game.OnARButtonPressed(); // hidden during a match: its handler, as the button calls it
                break;
            case Gesture.Wheel:
                // The two turns go in opposite directions and in separate frames, so they are
                // reported as two pinches and not as one sum.
                input.QueueWheel(2);
                host.Step(1);
                frames++;
                input.QueueWheel(-3);
                break;
            case Gesture.Twist:
            {
                var centre = new Vector2(640, 360);
                for (int f = 0; f < 4; f++)
                {
                    // Two fingers sit opposite each other around the screen's centre. Over four
                    // frames they turn through 0, 0.25, 0.5 and 0.75 radians while their distance
                    // from it grows from 150 to 210 pixels.
                    float a = f * 0.25f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (150 + 20 * f);
                    // The first frame puts both fingers down and the last lifts them, so no touch
                    // is left over for the second that follows.
                    var phase = f == 0 ? TouchPhase.Began : f == 3 ? TouchPhase.Ended : TouchPhase.Moved;
                    input.QueueTouches(new[] { Finger(1, centre - d, phase), Finger(2, centre + d, phase) });
                    host.Step(1);
                    frames++;
                }
                break;
            }
            case Gesture.Tap:
                input.QueueTouches(new[] { Finger(1, new Vector2(640, 300), TouchPhase.Began) });
                host.Step(1);
                frames++;
                input.QueueTouches(new[] { Finger(1, new Vector2(640, 300), TouchPhase.Ended) });
                break;
        }
        // Fills up to six: a twist has used four frames and gets two more, a wheel or tap has used
        // one and gets five, and the button or no gesture gets all six. Input queued last is taken
        // up by the first of these.
        host.Step(GestureFrames - frames);
    }

    /// <summary>Runs one launch to the moment, makes the gesture (or none) there, runs 1 s more and tells what it
    /// sees, and how many of each gesture the recogniser reported.</summary>
    static (string State, string Banner, int Pinches, int Twists, int Taps) Run(Moment moment, Gesture g)
    {
        int pinches = 0, twists = 0, taps = 0;
        string state, banner;
        if (moment == Moment.Menu)
        {
            using var s = new ShellScene();
            s.AnswerConsent();
            Count(s.Runtime);
            Perform(s.Host, s.Refs, g);
            s.Host.RunFor(1);
            (state, banner) = (Snapshot(s.Runtime, s.Game, s.Game.GameText.SceneObject), Banner(s.Game));
        }
        else
        {
            using var m = new MatchFixture();
            m.Rows(new[] { MatchFixture.Human, MatchFixture.Human, MatchFixture.Off, MatchFixture.Off });
            m.Dice(6, 6, 6);
            m.Play(0);
            m.UntilRollInvited();
            if (moment == Moment.ChoosingPiece)
            {
                m.TapDie();
                m.UntilChoosing();
            }
            // A touch skips a message on the banner, as any press does: the gestures come once it has gone.
            m.RunUntil(() => !m.Game.GameText.SceneObject.ActiveSelf, 5, "the banner to go");
            Count(m.Runtime);
            Perform(m.Host, m.Refs, g);
            m.Host.RunFor(1);
            (state, banner) = (Snapshot(m.Runtime, m.Game, m.Game.GameText.SceneObject), Banner(m.Game));
        }
        return (state, banner, pinches, twists, taps);

        void Count(Runtime rt)
        {
            var gestures = rt.Services.Gestures;
            gestures.Pinch += _ => pinches++;
            gestures.Twist += _ => twists++;
            gestures.SimpleTap += _ => taps++;
        }
    }

    [Theory]
    [InlineData(Moment.Menu, Gesture.ARButton)]
    [InlineData(Moment.Menu, Gesture.Wheel)]
    [InlineData(Moment.Menu, Gesture.Twist)]
    [InlineData(Moment.Menu, Gesture.Tap)]
    [InlineData(Moment.RollInvited, Gesture.ARButton)]
    [InlineData(Moment.RollInvited, Gesture.Wheel)]
    [InlineData(Moment.RollInvited, Gesture.Twist)]
    [InlineData(Moment.RollInvited, Gesture.Tap)]
    [InlineData(Moment.ChoosingPiece, Gesture.Wheel)]
    [InlineData(Moment.ChoosingPiece, Gesture.Twist)]
    [InlineData(Moment.ChoosingPiece, Gesture.Tap)]
    public void The_table_mode_button_and_the_gestures_change_nothing_in_the_menus_or_on_the_board(Moment moment, Gesture g)
    {
        var without = Run(moment, Gesture.None);
        var with = Run(moment, g);

        // The gesture really was made: the recogniser reported it (and with it, the controller's handler ran).
        switch (g)
        {
            case Gesture.Wheel: Assert.Equal(2, with.Pinches); break;
            case Gesture.Twist: Assert.True(with.Twists >= 2, $"{with.Twists} twists"); break;
            case Gesture.Tap: Assert.Equal(1, with.Taps); break;
        }
        Assert.Equal((0, 0, 0), (without.Pinches, without.Twists, without.Taps));
        Assert.Equal(without.State, with.State);
        // The button only says, on the banner, that table mode is not available; the gestures say nothing.
        if (g == Gesture.ARButton) Assert.StartsWith($"True \"{GameController.TableModeUnavailableMessage}\"", with.Banner);
        else Assert.Equal(without.Banner, with.Banner);
    }

    [Fact]
    public void The_reserved_fields_hold_the_scene_references_and_their_first_values()
    {
        using var s = new ShellScene();
        var gc = s.Game;
        Assert.Same(s.Refs.ARButton.SceneObject, gc._ARButton);
        Assert.Equal("AR", gc.ARText.Value);
        Assert.Same(s.Refs.Camera.SceneObject, gc._NonARCamera);
        Assert.Equal("Board", gc.Center.Name);
        Assert.Same(s.Refs.GlowPlane.SceneObject, gc.BackgroundPlanes);
        Assert.Same(s.Refs.ARStatusText, gc.ARStatusText);
        Assert.False(gc.ARStatusText.SceneObject.ActiveSelf);
        Assert.Equal((false, false, false, 0f, 0f), (gc._ARSupported, gc._AROn, gc._ARSearching, gc._ScaleDelta, gc._RotationDelta));
        Assert.Equal(Vector3.Zero, gc.CurrentPose.Position);
        // Identity has W = 1, whereas a default Quaternion is all zeros, so the pose must have
        // been given this value explicitly.
        Assert.Equal(Quaternion.Identity, gc.CurrentPose.Rotation);
    }

    [Fact]
    public void The_camera_switch_waits_one_frame_and_ends()
    {
        using var s = new ShellScene();
        // Starting the routine must not finish it: it is still waiting here, and the single frame
        // below lets it end.
        var routine = s.Game.StartRoutine(s.Game.SwitchARCamera());
        Assert.False(routine.IsDone);
        s.Host.Step(1);
        Assert.True(routine.IsDone);
    }
}
