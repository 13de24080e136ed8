using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>
/// The classic screens in a real window, read back from the screen: the setup screen's pictures, the board from
/// the seat's side with the die's value on top, and the winner's camera over the winner's star. With
/// <c>LUDO_SHOT_DIR</c> set the frames are also written there as pictures.
/// </summary>
[Collection(OneWindow.Name)]
public sealed class ClassicWindowTests
{
    /// <summary>Runs a script over the frames of a window run: what to do at which frame after the start.</summary>
    sealed class Director : Component
    {
        /// <summary>
        /// Entries match on the exact frame number, so one whose frame has already passed is
        /// skipped. An act must not add to this list, because Update is enumerating it at that
        /// moment.
        /// </summary>
        public readonly List<(int Frame, Action<Runtime> Act)> Script = new();
        int _frame;

        /// <summary>
        /// The counter rises before the comparison, so the first update is frame 1 and an entry for
        /// frame 0 would not run. Entries for the same frame run in the order they were added.
        /// </summary>
        public override void Update()
        {
            _frame++;
            foreach (var (frame, act) in Script)
                if (frame == _frame) act(Runtime);
        }
    }

    sealed class Shot
    {
        public Texture Screen;
        /// <summary>
        /// Screen pixels keyed by the names that Pixel looks up; an unknown name throws.
        /// </summary>
        public Dictionary<string, Vector2> Points = new();
    }

    static Shot Run(int frames, Action<Director> script, Func<Runtime, Dictionary<string, Vector2>> points, string name)
    {
        using var data = new TempDataDir();
        return DesktopHost.RunFrames(frames, rt =>
        {
            rt.Services.RandomBytes = new ScriptedRandomBytes(Enumerable.Range(0, 400).Select(i => (byte)(i * 97 % 252)));
            Program.AddScenes(rt);
            rt.Scenes.LoadNow(Program.ClassicSetupSceneIndex);
            var d = new SceneObject(rt, "director").AddComponent<Director>();
            rt.KeepOnLoad(d.SceneObject);
            script(d);
        }, rt =>
        {
            var shot = new Shot { Screen = DesktopHost.CaptureScreen(), Points = points(rt) };
            var dir = Environment.GetEnvironmentVariable("LUDO_SHOT_DIR");
            if (!string.IsNullOrEmpty(dir))
            {
                var img = Raylib_cs.Raylib.LoadImageFromScreen();
                Raylib_cs.Raylib.ExportImage(img, Path.Combine(dir, name + ".png"));
                Raylib_cs.Raylib.UnloadImage(img);
            }
            return shot;
        }, dataFolder: data.Folder);
    }

    /// <summary>
    /// Rounds the point to the nearest pixel and scales the channels by 255, so that thresholds in
    /// the tests read as ordinary colour values.
    /// </summary>
    static Vector4 Pixel(Shot s, string point)
    {
        var p = s.Points[point];
        return s.Screen.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y)) * 255f;
    }

    static Vector2 Project(Runtime rt, Vector3 world)
    {
        var p = rt.MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Width and height scale separately, so the 800 by 550 canvas is stretched over the whole
    /// screen: (400, 275) lands in the middle whatever the screen's shape.
    /// </summary>
    static Vector2 CanvasPoint(Runtime rt, float x, float y) => new(x * rt.Screen.Width / 800f, y * rt.Screen.Height / 550f);

    static void StartBoard(Runtime rt, int s1, int s2, int s3, int s4)
    {
        // Does by hand what choosing seats and pressing start would do. The first turn goes to the
        // lowest seat that is not 0: seats (0, 0, 2, 2) give 3. Callers leave at least two frames
        // before they touch board objects.
        var s = rt.Find("setup").GetComponent<setup>();
        (s.p1set, s.p2set, s.p3set, s.p4set, s.gTurn) = (s1, s2, s3, s4, s1 != 0 ? 1 : s2 != 0 ? 2 : s3 != 0 ? 3 : 4);
        rt.Scenes.Load(Program.ClassicBoardSceneIndex);
    }

    [WindowFact]
    public void The_setup_screen_shows_its_seat_tiles_arrows_and_start_button()
    {
        var shot = Run(8, _ => { }, rt => new Dictionary<string, Vector2>
        {
            ["red"] = CanvasPoint(rt, 207, 140), ["yellow"] = CanvasPoint(rt, 207, 340),
            ["green"] = CanvasPoint(rt, 592, 140), ["blue"] = CanvasPoint(rt, 592, 340),
            ["start"] = CanvasPoint(rt, 388, 318), ["arrow"] = CanvasPoint(rt, 311, 260),
        }, "classic-setup");
        var red = Pixel(shot, "red");
        Assert.True(red.X > red.Y + 80 && red.X > red.Z + 80, $"red tile {red}");
        var yellow = Pixel(shot, "yellow");
        Assert.True(yellow.X > 150 && yellow.Y > 120 && yellow.Z < yellow.Y - 60, $"yellow tile {yellow}");
        var green = Pixel(shot, "green");
        Assert.True(green.Y > green.X + 40 && green.Y > green.Z + 30, $"green tile {green}");
        var blue = Pixel(shot, "blue");
        Assert.True(blue.Z > blue.X + 60 && blue.Z > blue.Y + 30, $"blue tile {blue}");
        var start = Pixel(shot, "start");
        Assert.True(start.Y > start.X + 40 && start.Y > start.Z + 40, $"the start button is green {start}");
        var arrow = Pixel(shot, "arrow");
        Assert.True(arrow.X > 180 && arrow.Y > 120 && arrow.Z < 140, $"the step arrow is gold {arrow}");
    }

    [WindowFact]
    public void The_board_is_seen_from_the_side_of_the_seat_in_turn_with_the_value_on_top_of_the_die()
    {
        var shot = Run(20, d =>
        {
            d.Script.Add((2, rt => StartBoard(rt, 1, 1, 1, 1)));
            d.Script.Add((4, rt =>
            {
                // Seat 3's turn, its die showing 5; a piece of seat 3 out on its start field.
                game.turn = 3;
                var die = rt.Find("dice").Transform;
                die.EulerAngles = dice.Faces[5];
                rt.Find("campivot").Transform.LocalEulerAngles = new Vector3(campivot.Pitch, 180, 0);
                var p = ((SceneObject)rt.Find("game").GetComponent<game>().p3pieces[0]).GetComponent<piece1>();
                p.pMode = (int)PieceMode.ingame;
                p.cField = 29;
                game.f[29] = 3;
                p.Transform.Position = rt.FindWithTag("29").Transform.Position;
            }
            ));
        }, rt =>
        {
            var die = rt.Find("dice").Transform;
            float top = ClassicBoardScene.DieRestHeight + 0.01f;
            var pts = new Dictionary<string, Vector2>
            {
                ["die centre"] = Project(rt, new Vector3(0, top * 2, 0)),
                ["piece"] = Project(rt, rt.FindWithTag("29").Transform.Position + new Vector3(0, 3.0f, 0)),
                ["own base piece"] = Project(rt, ClassicBoard.BaseSlot(3, 4) + new Vector3(0, 3.0f, 0)),
                ["far base piece"] = Project(rt, ClassicBoard.BaseSlot(1, 4) + new Vector3(0, 3.0f, 0)),
            };
            // Beside the middle pip of the five, on the bare face.
            pts["die face"] = Project(rt, new Vector3(0.55f, top * 2, 0.55f));
            return pts;
        }, "classic-board");
        var centre = Pixel(shot, "die centre");
        Assert.True(centre.X < 90 && centre.Y < 90 && centre.Z < 90, $"the five's middle pip is on top {centre}");
        var face = Pixel(shot, "die face");
        Assert.True(face.X > 170 && face.Y > 160, $"the die's face is bone white round it {face}");
        var piece = Pixel(shot, "piece");
        Assert.True(piece.Y > piece.X + 25 && piece.Y > piece.Z + 25, $"seat 3's piece on its start field is green {piece}");
        var own = shot.Points["own base piece"];
        var far = shot.Points["far base piece"];
        Assert.True(own.Y > shot.Screen.Height * 0.7f && far.Y < shot.Screen.Height * 0.3f, $"its own base near ({own}), seat 1's far ({far})");
        var ownPixel = Pixel(shot, "own base piece");
        Assert.True(ownPixel.Y > ownPixel.X + 25, $"a green piece in its own base {ownPixel}");
    }

    [WindowFact]
    public void The_winners_camera_hangs_over_the_winners_star()
    {
        var shot = Run(150, d =>
        {
            d.Script.Add((2, rt => StartBoard(rt, 2, 2, 2, 2)));
            d.Script.Add((5, rt =>
            {
                // Hold the board open: the game would hand the winner over and close it at once.
                rt.Find("game").GetComponent<game>().Enabled = false;
                rt.Find("CPU").GetComponent<CPU>().Enabled = false;
                // Yellow's pieces in its home, as they stand when it has won.
                var g = rt.Find("game").GetComponent<game>();
                for (int k = 0; k < 4; k++)
                {
                    var p = ((SceneObject)g.p2pieces[k]).GetComponent<piece1>();
                    p.cField = 11 + k;
                    game.f[11 + k] = 2;
                    p.Transform.Position = rt.FindWithTag((11 + k).ToString()).Transform.Position;
                }
                game.winner = 2;
                game.turn = 2;
            }
            ));
        }, rt => new Dictionary<string, Vector2>
        {
            ["star"] = Project(rt, rt.Find("P2 star").Transform.Position + new Vector3(0, 0.6f, 0)),
        }, "classic-winner-flight");
        var star = shot.Points["star"];
        Assert.InRange(star.X, shot.Screen.Width * 0.35f, shot.Screen.Width * 0.65f);
        Assert.InRange(star.Y, shot.Screen.Height * 0.3f, shot.Screen.Height * 0.7f);
        var colour = Pixel(shot, "star");
        Assert.True(colour.X > 150 && colour.Y > 120 && colour.Z < colour.Y - 50, $"yellow's star fills the middle {colour}");
    }

    [WindowFact]
    public void The_winner_notice_shows_its_words_in_the_seats_colour_over_the_setup_screen()
    {
        var shot = Run(40, d =>
        {
            d.Script.Add((3, rt => rt.Find(ClassicBoardScene.PluginControllerName).GetComponent<ClassicWinnerNotice>().ShowWinner(1)));
        }, rt => new Dictionary<string, Vector2>
        {
            ["band"] = CanvasPoint(rt, 60, 200), ["band from"] = CanvasPoint(rt, 0, 190), ["band to"] = CanvasPoint(rt, 800, 340),
        }, "classic-winner-notice");
        var band = Pixel(shot, "band");
        Assert.True(band.X > 200 && band.Y > 190 && band.Z > 160, $"an ivory band under red's words {band}");
        var from = shot.Points["band from"]; var to = shot.Points["band to"];
        int red = 0;
        for (int y = (int)from.Y; y < (int)to.Y; y += 2)
            for (int x = (int)from.X; x < (int)to.X; x += 2)
            {
                var p = shot.Screen.GetPixel(x, y) * 255f;
                if (p.X > 150 && p.Y < 70 && p.Z < 70) red++;
            }
        Assert.True(red > 1500, $"the words are red: {red} red points in the band");
    }
}
