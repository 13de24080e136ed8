/*
 * Plays the real main scene twice for a few frames, once with the seat shapes visible and once
 * without, and compares the two captured screens pixel by pixel. Take does one run: Stage puts the
 * scene into the same state both times, then the result callback captures the screen and projects
 * each marking's place into a pixel rectangle. The test uses the rectangles of the run with
 * shapes: each must hold enough changed pixels, and no pixel outside them may change. The two runs
 * must therefore differ in nothing but the Shapes flag.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>The seat shapes as drawn in a real window: each marking shows where it should, and switching them off
/// changes nothing else on the screen.</summary>
[Collection(OneWindow.Name)]
public sealed class SeatShapeWindowTests
{
    /// <summary>Puts the menus away and gives the turn to seat 2 on the first frame, with the shapes on or off.</summary>
    sealed class Stage : Component
    {
        public MainScene.Refs Refs;
        public bool Shapes;
        bool _done;

        public override void Update()
        {
            // Acts on the first update only, so the frames that follow show the scene as it was
            // left here.
            if (_done) return;
            _done = true;
            Refs.MainPanel.SetActive(false);
            Refs.QuestionPanel.SetActive(false);
            Refs.Game.SetTurn(1);
            Refs.SeatShapes.Visible = Shapes;
        }
    }

    sealed class Shot
    {
        public Texture Screen;
        /// <summary>
        /// Areas are in screen pixels; What only names the marking in a failure message.
        /// </summary>
        public List<(string What, Rect Area)> Marks = new();
    }

    static Shot Take(bool shapes)
    {
        // Each run gets a data folder of its own, so nothing the first run saves can alter the
        // second.
        using var data = new TempDataDir();
        MainScene.Refs refs = null;
        return DesktopHost.RunFrames(4, rt =>
        {
            rt.Build(() =>
            {
                refs = MainScene.BuildScene(rt);
                var stage = new SceneObject(rt, "Stage").AddComponent<Stage>();
                stage.Refs = refs;
                stage.Shapes = shapes;
            });
        }, rt =>
        {
            var cam = rt.MainCamera;
            var shot = new Shot { Screen = DesktopHost.CaptureScreen() };
            // The screen area round a flat square of half-side h at a world point, a little widened for the edges.
            void Around(string what, Vector3 centre, float h)
            {
                // Starting from the opposite extremes lets the first corner set all four bounds.
                // Corners spanning x 100 to 140 give a rectangle from 98, 44 wide.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var d in new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) })
                {
                    var p = cam.WorldToScreenPoint(centre + d);
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                shot.Marks.Add((what, new Rect(x0 - 2, y0 - 2, x1 - x0 + 4, y1 - y0 + 4)));
            }
            for (int seat = 0; seat < 4; seat++)
            {
                var corner = BoardLayout.CornerCentre(seat);
                // The plate's top height matters: the camera looks on at an angle, so a centre at
                // another height would project elsewhere.
                Around($"seat {seat + 1}'s yard plate", corner with { Y = GameArt.FieldTop }, MainScene.YardShapeRadius + 0.3f);
                Around($"seat {seat + 1}'s start square", refs.TrackSquares[BoardLayout.StartIndex(seat)].Position, MainScene.StartShapeRadius + 0.3f);
                // The centre goes through the pawn's transform, but the half-side is in world
                // units and so is scaled by hand.
                foreach (var piece in refs.Seats[seat]._Pieces)
                    Around($"a pawn of seat {seat + 1}", piece.Transform.TransformPoint(new Vector3(0, 2f, 0)), 1.5f * PieceController.RestScale);
                var icon = refs.SeatShapes.Marks.First(m => m.Seat == seat && m.Place == SeatShapes.Place.SeatLabel).Part.GetComponent<Image>();
                var r = icon.RectTransform.GetScreenRect();
                shot.Marks.Add(($"seat {seat + 1}'s label", new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4)));
            }
            var ring = refs.TurnRing.Transform;
            for (int k = 0; k < GameArt.BadgeCount; k++)
                Around("a badge of the turn ring", ring.TransformPoint(GameArt.BadgeCentre(k) + new Vector3(0, GameArt.BadgeTop, 0)), 1.6f);
            return shot;
        }, dataFolder: data.Folder);
    }

    /// <summary>
    /// Channels run from 0 to 1, so the threshold is 30 on the 0 to 255 scale: one channel moving
    /// by 0.1 (25.5) is ignored, by 0.2 (51) counts.
    /// </summary>
    static bool Differ(Texture a, Texture b, int x, int y) =>
        Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) * 255f > 30f;

    [WindowFact]
    public void Each_marking_shows_on_screen_and_switching_the_shapes_off_changes_nothing_else()
    {
        var on = Take(true);
        var off = Take(false);
        Shots.SaveIfAsked(on.Screen, "seat-shapes-on");
        Shots.SaveIfAsked(off.Screen, "seat-shapes-off");
        Assert.Equal((on.Screen.Width, on.Screen.Height), (off.Screen.Width, off.Screen.Height));

        foreach (var (what, area) in on.Marks)
        {
            int changed = 0;
            for (int y = (int)area.Y; y < area.Y + area.Height; y++)
                for (int x = (int)area.X; x < area.X + area.Width; x++)
                    if (Differ(on.Screen, off.Screen, x, y)) changed++;
            Assert.True(changed >= 20, $"{what} shows its shape ({changed} pixels change)");
        }
        int elsewhere = 0;
        // The rectangles are searched only for pixels that differ, which keeps the full-screen
        // scan cheap.
        for (int y = 0; y < on.Screen.Height; y++)
            for (int x = 0; x < on.Screen.Width; x++)
                if (Differ(on.Screen, off.Screen, x, y) && !on.Marks.Any(m => m.Area.Contains(new Vector2(x, y)))) elsewhere++;
        Assert.Equal(0, elsewhere);
    }
}
