using System.Numerics;
using System.Text;
using Ludo.Online;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>
/// Every screen of the game at every window a player may have, from 800 × 600 up and from 4:3 to 21:9: each widget
/// drawn lies inside the window, each text fits the box it is laid out in, no two widgets of the panel on top overlap
/// unless one lies within the other or is meant to share its place, and during a match the widgets around the board
/// (the seat labels with their turn markers and last roll, the pause, sound and fast-forward buttons) keep off the
/// board's outline as the camera sees it.
/// </summary>
public sealed class WindowFitTests
{
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 800, 600 }, { 1024, 768 }, { 1600, 1200 }, { 1280, 800 }, { 1280, 720 }, { 1366, 768 }, { 1920, 1080 },
        { 2560, 1440 }, { 3840, 2160 }, { 1920, 820 }, { 2560, 1080 }, { 3440, 1440 },
    };

    /// <summary>The real main scene in a fresh data folder, on a headless host with a window of the given size.</summary>
    sealed class Screens : IDisposable
    {
        public readonly TestHost Test;
        public readonly MainScene.Refs Refs;
        public readonly List<string> Faults = new();
        int W => Test.Runtime.Screen.Width;
        int H => Test.Runtime.Screen.Height;

        public Screens(int w, int h)
        {
            Test = new TestHost(w, h);
            MainScene.Refs refs = null;
            Test.Runtime.Build(() => refs = MainScene.BuildScene(Test.Runtime));
            Refs = refs;
            Settle();
        }

        public HeadlessHost Host => Test.Host;
        public GameController Game => Refs.Game;

        public void Settle(double seconds = 0.4) => Host.RunFor(seconds);

        /// <summary>Notes every drawn widget that reaches out of the window and every text that does not fit its box,
        /// and every two widgets of the panel on top (<paramref name="panel"/>) that overlap.</summary>
        public void Check(string screen, params SceneObject[] panel)
        {
            CheckFit(screen);
            CheckOverlaps(screen, panel);
        }

        /// <summary>Notes every drawn widget that reaches out of the window and every text that does not fit its box.</summary>
        public void CheckFit(string screen)
        {
            var ui = UISystem.For(Test.Runtime);
            ui.RefreshDrawOrder();
            var lines = new List<TextLine>();
            foreach (var g in ui.DrawList)
            {
                var r = g.RectTransform.GetScreenRect();
                if (r.Width < 0.5f || r.Height < 0.5f) continue;
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > W + 0.5f || r.YMax > H + 0.5f)
                    Faults.Add($"{screen}: {PathOf(g)} at {r} leaves the window");
                if (g is Text t && t.Value.Length > 0)
                {
                    float px = t.Layout(lines, out var box);
                    float block = TextLayout.BlockHeight(lines.Count, px);
                    float widest = 0;
                    foreach (var line in lines) widest = MathF.Max(widest, line.Width);
                    if (block > box.Height + 1f || (!t.ClipToRect && widest > box.Width + 1f))
                        Faults.Add($"{screen}: text \"{t.ShownValue}\" of {PathOf(g)} needs {widest:0} x {block:0} in {box.Width:0} x {box.Height:0}");
                }
            }
        }

        /// <summary>Notes every two widgets drawn on a panel (the objects <paramref name="panel"/> names, with
        /// everything below them) whose rectangles share area, unless one lies within the other (a label on its
        /// button, a card's contents on the card) or one is meant to share its place with its neighbours
        /// (<see cref="RectTransform.MayOverlap"/> on it or on a widget above it in the panel: a backdrop, a badge, a
        /// picture with marks on it). A text with nothing to show draws nothing and is left out.</summary>
        public void CheckOverlaps(string screen, params SceneObject[] panel)
        {
            var ui = UISystem.For(Test.Runtime);
            ui.RefreshDrawOrder();
            var drawn = new List<(Graphic G, Rect R)>();
            foreach (var g in ui.DrawList)
            {
                var root = PanelOf(g.Transform, panel);
                if (root == null || MayOverlap(g.Transform, root)) continue;
                if (g is Text t && string.IsNullOrEmpty(t.ShownValue)) continue;
                var r = g.RectTransform.GetScreenRect();
                if (r.Width < 0.5f || r.Height < 0.5f) continue;
                drawn.Add((g, r));
            }
            for (int i = 0; i < drawn.Count; i++)
                for (int j = i + 1; j < drawn.Count; j++)
                {
                    var (a, ra) = drawn[i];
                    var (b, rb) = drawn[j];
                    if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                    var shared = Rect.FromMinMax(Vector2.Max(ra.Min, rb.Min), Vector2.Min(ra.Max, rb.Max));
                    if (shared.Width > 0.5f && shared.Height > 0.5f)
                        Faults.Add($"{screen}: {PathOf(a)} at {ra} overlaps {PathOf(b)} at {rb}");
                }
        }

        static Transform PanelOf(Transform t, SceneObject[] panel)
        {
            foreach (var root in panel)
                if (t.IsChildOf(root.Transform)) return root.Transform;
            return null;
        }

        static bool MayOverlap(Transform t, Transform root)
        {
            for (; t != null; t = t.Parent)
            {
                var r = t.SceneObject.GetComponent<RectTransform>();
                if (r != null && r.MayOverlap) return true;
                if (t == root) break;
            }
            return false;
        }

        /// <summary>Notes every widget around the board whose rectangle reaches onto the board's outline.</summary>
        public void CheckClearOfBoard(string screen, IEnumerable<SceneObject> around)
        {
            var outline = BoardOutline(Test.Runtime.MainCamera, W, H);
            var graphics = new List<Graphic>();
            foreach (var root in around)
            {
                graphics.Clear();
                root.GetComponentsInChildren(graphics); // shown or not: each may show during a match
                foreach (var g in graphics)
                {
                    var r = g.RectTransform.GetScreenRect();
                    if (r.Width < 0.5f || r.Height < 0.5f) continue;
                    if (Overlaps(outline, r)) Faults.Add($"{screen}: {PathOf(g)} at {r} covers the board");
                }
            }
        }

        public void AssertNoFaults()
        {
            var sb = new StringBuilder();
            foreach (var f in Faults) sb.Append(W).Append('x').Append(H).Append(' ').AppendLine(f);
            Assert.True(Faults.Count == 0, sb.ToString());
        }

        public void Dispose() => Test.Dispose();
    }

    static string PathOf(Component c)
    {
        var s = c.SceneObject.Name;
        for (var t = c.Transform.Parent; t != null; t = t.Parent) s = t.SceneObject.Name + "/" + s;
        return s;
    }

    /// <summary>The board with its frame as the camera sees it: the convex hull of its eight corners on screen.</summary>
    static List<Vector2> BoardOutline(Camera cam, int w, int h)
    {
        float e = GameArt.BoardHalfSize;
        var points = new List<Vector2>();
        foreach (float x in new[] { -e, e })
            foreach (float y in new[] { GameArt.BoardBottom, GameArt.FrameTop })
                foreach (float z in new[] { -e, e })
                {
                    var s = cam.WorldToScreenPoint(new Vector3(x, y, z), w, h);
                    Assert.True(s.Z > 0, "the whole board is in front of the camera");
                    points.Add(new Vector2(s.X, s.Y));
                }
        return Hull(points);
    }

    /// <summary>Convex hull, counter-clockwise on screen (monotone chain).</summary>
    static List<Vector2> Hull(List<Vector2> pts)
    {
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int i = 0; i < pts.Count; i++)
            {
                var p = pts[pass == 0 ? i : pts.Count - 1 - i];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>Whether a convex polygon and a rectangle share area (separating axes: the rectangle's two and the
    /// polygon's edge normals).</summary>
    static bool Overlaps(List<Vector2> poly, Rect r)
    {
        Span<Vector2> box = stackalloc Vector2[] { new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax) };
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in poly) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        if (maxX <= r.X || minX >= r.XMax || maxY <= r.Y || minY >= r.YMax) return false;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var normal = new Vector2(b.Y - a.Y, a.X - b.X);
            float pMin = float.MaxValue, pMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
            foreach (var p in poly) { float d = Vector2.Dot(p, normal); pMin = MathF.Min(pMin, d); pMax = MathF.Max(pMax, d); }
            foreach (var p in box) { float d = Vector2.Dot(p, normal); bMin = MathF.Min(bMin, d); bMax = MathF.Max(bMax, d); }
            if (pMax <= bMin || bMax <= pMin) return false;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_menu_and_panel_fits_the_window_and_no_two_of_its_widgets_overlap(int w, int h)
    {
        using var s = new Screens(w, h);
        s.Check("main menu with the consent question", s.Refs.QuestionPanel);
        s.Refs.QuestionPanel.SetActive(false);
        s.Settle();
        s.Check("main menu", s.Refs.MainPanel);
        // What the main menu shows only now and then: the video button, table mode's status line, REJOIN with the
        // longest line it may have under it.
        s.Refs.MenuWatchAdButton.SceneObject.SetActive(true);
        s.Refs.ARStatusText.Value = "status";
        s.Refs.ARStatusText.SceneObject.SetActive(true);
        s.Refs.Rejoin.Button.SceneObject.SetActive(true);
        s.Refs.Rejoin.Line.Value = "The server at https://ludo-server.example.com:5000/ cannot be reached.";
        s.Refs.Rejoin.Line.SceneObject.SetActive(true);
        s.Check("main menu with all it may show", s.Refs.MainPanel);
        s.Refs.ARStatusText.SceneObject.SetActive(false);

        s.Refs.Settings.Open();
        s.Settle();
        s.Check("settings", s.Refs.SettingsPanel);
        s.Refs.Settings.BackButton();
        s.Settle();

        s.Game.LocalButton();
        s.Settle();
        for (int n = 0; n < 4; n++) s.Refs.SeatRows[n].PlayerNameInputField.Text = "WWWWWWWWWWWWWWWWWWWW";
        s.Refs.SeatRows[3].SetIndex(PlayerPanelController.Off);
        s.Check("local-game menu", s.Refs.LocalPanel);

        s.Refs.HatPanel.Show();
        s.Host.RunFor(HatController.RowDelay + HatController.RowTime + HatPanel.AcceptGrowTime + 0.5);
        s.Check("new-hat panel with its result", s.Refs.HatPanel.SceneObject);
        s.Refs.HatPanel.OnAcceptButtonPressed();
        s.Settle();

        s.Refs.SeatRows[3].SetIndex(PlayerPanelController.Computer);
        s.Game.PlayButton();
        s.Host.RunFor(4);
        var around = AroundTheBoard(s.Refs).ToArray();
        s.Check("match", around);
        // Every marker a match may show, all at once: each seat's turn marker and last roll, and the » button.
        foreach (var seat in s.Refs.Seats)
        {
            seat._YourTurnButton.SetActive(true);
            seat.LastRollFace.SceneObject.SetActive(true);
        }
        s.Refs.FastForwardButton.SceneObject.SetActive(true);
        s.Check("match with every marker shown", around);
        s.Settle();

        s.Game.PauseButton();
        s.Settle();
        s.Check("pause question", s.Refs.QuestionPanel);
        s.Refs.DicePanel.Open();
        s.Settle();
        s.Check("dice panel", s.Refs.DicePanel.SceneObject);
        s.Refs.DicePanel.Close();
        s.Refs.Question.Close();
        s.Settle();

        s.Game.StopRoutine(GameController.TurnRoutine);
        s.Game._CurrentPlayer = s.Refs.Seats[0];
        s.Refs.Seats[0].NameText.Value = LongStoredName; // as a continued match may bring it from the file
        s.Game.GameOver();
        s.Host.RunFor(4.5);
        s.Refs.GameOverWatchAdButton.SceneObject.SetActive(true);
        s.Check("end-of-match panel", s.Refs.GameOverPanel.SceneObject);
        var name = s.Refs.GameOverPanel.WinnerNameText.RectTransform.GetScreenRect();
        var dice = s.Refs.GameOverDiceButton.GetComponent<RectTransform>().GetScreenRect();
        if (name.Overlaps(dice)) s.Faults.Add($"end-of-match panel: the winner's name at {name} runs under the DICE button at {dice}");
        s.AssertNoFaults();
    }

    /// <summary>The online screens at every window: the sign-in screen before and after signing in (with the longest
    /// name and the unreachable server's sentence), the rooms screen with a refusal, the room with every seat's
    /// longest contents for its creator and for a player who joined, and the online match's countdown.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_online_screen_fits_the_window_and_no_two_of_its_widgets_overlap(int w, int h)
    {
        using var s = new Screens(w, h);
        var session = new Online.Client.ScriptedSession();
        var online = s.Refs.Online;
        online.MakeSession = () => session;
        s.Refs.QuestionPanel.SetActive(false);
        s.Settle();

        online.Open();
        s.Settle();
        s.Refs.LoginView.StatusText.Value = "The server at http://ludo-server.example.com:5000 cannot be reached.";
        s.Check("sign-in", s.Refs.LoginPanel);
        online.SignIn();
        s.Host.Step(2);
        s.Refs.LoginView._DisplayNameInputField.Text = "WWWWWWWWWWWWWWWW";
        s.Check("sign-in with the name", s.Refs.LoginPanel);

        online.ChooseName("WWWWWWWWWWWWWWWW");
        s.Settle();
        s.Refs.MultiView.CodeField.Text = "WWWWWW";
        online.JoinRoom("ACDEFG");
        s.Host.Step(2);
        s.Check("rooms", s.Refs.MultiPanel);

        online.CreateRoom();
        s.Host.Step(2);
        s.Settle();
        for (int seat = 1; seat < 4; seat++)
            session.Other("device-" + seat + "-0123456789", new JoinRoomRequest("QWERTY", "WWWWWWWWWWWWWWWW", "device-" + seat + "-0123456789",
                "token-token-token-token-" + seat, "00112233445566778899aabbccddeeff", 63));
        session.Other("device-1-0123456789", new ReadyRequest());
        s.Host.Step(2);
        s.Check("room, for its creator", s.Refs.RoomPanel);
        session.Other("device-2-0123456789", new LeaveRequest());
        s.Host.Step(2);
        s.Check("room with an open seat and its arrows", s.Refs.RoomPanel);
        online.View.MySeat = 1;
        s.Refs.RoomView.Refresh(online);
        s.Check("room, for a player who joined", s.Refs.RoomPanel);
        online.View.MySeat = 0;

        session.Other("device-1-0123456789", new ReadyRequest());
        session.Other("device-3-0123456789", new ReadyRequest());
        online.StartMatch();
        s.Host.RunFor(3);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
        s.Refs.OnlineMatch.Countdown.SceneObject.SetActive(true);
        var around = AroundTheBoard(s.Refs);
        around.Add(s.Refs.OnlineMatch.SceneObject);
        foreach (var seat in s.Refs.Seats) seat._YourTurnButton.SetActive(true);
        s.Check("online match with its countdown", around.ToArray());
        s.CheckClearOfBoard("online match with its countdown", new[] { s.Refs.OnlineMatch.SceneObject });

        // The online match's dice panel with the longest lines it may show under its columns.
        s.Game.PauseButton();
        s.Settle();
        var dice = s.Refs.DicePanel;
        dice.Open();
        s.Settle();
        Assert.True(dice.SeedLine.SceneObject.ActiveSelf);
        dice.Total.Value = "All seats together: Unusual: only 100 threes in 12345 rolls, about 2058 expected";
        foreach (string line in new[]
        {
            "All 12,345 rolls checked against the seed the server committed to before the first roll",
            "Roll 12,345 (seat 4) does not match the seed: it shows a forced 6, the seed gives 3",
            "12,345 rolls so far: each is checked against the server's seed when the match ends",
        })
        {
            dice.SeedLine.Value = line;
            s.Check("online dice panel", dice.SceneObject);
        }
        s.AssertNoFaults();
    }

    /// <summary>The strip at the top that says when progress is not being kept: each of its sentences fits the strip,
    /// and the strip keeps clear of the seat labels and the buttons around the board during a match.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_storage_notice_fits_its_strip_and_keeps_clear_of_the_widgets_around_the_board(int w, int h)
    {
        using var s = new Screens(w, h);
        StartMatch(s);
        s.Host.RunFor(4);
        var notice = s.Refs.StorageNotice;
        var around = AroundTheBoard(s.Refs);
        around.Add(notice.SceneObject);
        foreach (SettingsProblem problem in Enum.GetValues<SettingsProblem>())
        {
            if (SettingsStore.Describe(problem) is not string sentence) continue;
            notice.NoticeText.Value = sentence;
            notice.Strip.SetActive(true);
            s.Check($"storage notice ({problem})", around.ToArray());
        }
        s.AssertNoFaults();
    }

    /// <summary>The overlap check sees a widget put where another one is, a fault a panel's layout must never have:
    /// the screen has no overlap before the move and reports the two widgets after it.</summary>
    [Theory]
    [InlineData("main menu", "MainPanel/ClassicButton", "MainPanel/MultiButton")]
    [InlineData("main menu", "MainPanel/SoundButton", "MainPanel/SettingsButton")]
    [InlineData("settings", "SettingsPanel/Row MUSIC/Value", "SettingsPanel/Row MUSIC/Label")]
    [InlineData("match", "GamePanel/PauseButton", "Seat Label 3")]
    public void A_widget_moved_onto_another_is_reported_as_an_overlap(string screen, string moved, string onto)
    {
        using var s = new Screens(1280, 720);
        SceneObject[] panel;
        if (screen == "match")
        {
            StartMatch(s);
            panel = AroundTheBoard(s.Refs).ToArray();
        }
        else
        {
            s.Refs.QuestionPanel.SetActive(false);
            if (screen == "settings") s.Refs.Settings.Open();
            s.Settle();
            panel = new[] { screen == "settings" ? s.Refs.SettingsPanel : s.Refs.MainPanel };
        }
        s.CheckOverlaps(screen, panel);
        Assert.Empty(s.Faults);

        var m = Widget(s.Refs, moved);
        var o = Widget(s.Refs, onto);
        m.AnchoredPosition += o.GetCanvasRect().Center - m.GetCanvasRect().Center;
        s.CheckOverlaps(screen, panel);
        Assert.Contains(s.Faults, f => f.Contains(PathOf(m) + " at") && f.Contains(PathOf(o) + " at") && f.Contains(" overlaps "));
    }

    static RectTransform Widget(MainScene.Refs refs, string path)
    {
        var t = refs.Canvas.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name);
        return t.SceneObject.GetComponent<RectTransform>();
    }

    const string LongStoredName = "Bartholomew-Alexander Fitzgerald-Montgomery 1";

    static List<SceneObject> AroundTheBoard(MainScene.Refs refs)
    {
        var around = new List<SceneObject>();
        for (int seat = 0; seat < 4; seat++) around.Add(refs.Seats[seat].BGImage.SceneObject);
        around.Add(refs.PauseButton);
        around.Add(refs.FastForwardButton.SceneObject);
        around.Add(refs.GameSoundButton.SceneObject);
        return around;
    }

    static void StartMatch(Screens s)
    {
        s.Refs.QuestionPanel.SetActive(false);
        s.Game.LocalButton();
        s.Settle();
        s.Refs.SeatRows[0].PlayerNameInputField.Text = "Bartholomew-Alexander";
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        s.Game.PlayButton();
        s.Host.RunFor(3);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_widgets_around_the_board_keep_off_it(int w, int h)
    {
        using var s = new Screens(w, h);
        StartMatch(s);
        s.CheckClearOfBoard("match", AroundTheBoard(s.Refs));
        s.AssertNoFaults();
    }

    [Fact]
    public void The_board_is_framed_again_from_the_frame_after_the_window_changes_shape()
    {
        using var s = new Screens(1280, 720);
        StartMatch(s);
        var screen = s.Test.Runtime.Screen;
        float Height() => BoardOutline(s.Test.Runtime.MainCamera, screen.Width, screen.Height).Max(p => p.Y)
            - BoardOutline(s.Test.Runtime.MainCamera, screen.Width, screen.Height).Min(p => p.Y);
        float wide = Height() / screen.Height;
        foreach (var (w, h) in new[] { (800, 600), (2560, 1080), (1280, 720) })
        {
            screen.Width = w;
            screen.Height = h;
            s.Host.Step(1);
            s.CheckClearOfBoard($"after a change to {w}x{h}", AroundTheBoard(s.Refs));
            Assert.Equal((w, h), s.Refs.Framing.FramedFor);
        }
        s.AssertNoFaults();
        // Back at the first size, the board is as large as it was.
        Assert.Equal(wide, Height() / screen.Height, 3);
    }
}
