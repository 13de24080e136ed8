using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Receives the classic board's "ShowWinner" message. It lives on an object kept across scene changes, because the
/// board ends in the very frame its winner is found: it plays the win fanfare (the board's own win sound goes with
/// the board) and shows "<COLOUR> WINS" in the seat's colour over the classic setup screen for a few seconds, or
/// until a key or a press. The notice only tells: a press that ends it still works the screen below, so a player
/// can start the next match at once.
/// </summary>
public sealed class ClassicWinnerNotice : Component
{
    /// <summary>How long the notice stays, in seconds of real time.</summary>
    public const float ShowSeconds = 4f;

    public AudioClip fanfare;

    AudioSource _audio;
    int _seat;
    double _shownAt;
    bool _showing;

    public int Seat => _showing ? _seat : 0;
    public bool IsShowing => _showing;

    static readonly string[] Texts = { "", "RED WINS", "YELLOW WINS", "GREEN WINS", "BLUE WINS" };

    /// <summary>Text of the notice for a seat (1–4): its colour's name and "WINS".</summary>
    public static string TextFor(int seat) => Texts[Math.Clamp(seat, 1, 4)];

    /// <summary>Makes the receiver, kept across every scene change, under the name the classic board looks for.</summary>
    public static ClassicWinnerNotice Create(Runtime rt)
    {
        ClassicWinnerNotice notice = null;
        rt.Build(() =>
        {
            var o = new SceneObject(rt, ClassicBoardScene.PluginControllerName);
            var audio = o.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.IgnoreListenerVolume = false;
            notice = o.AddComponent<ClassicWinnerNotice>();
        });
        rt.KeepOnLoad(notice.SceneObject);
        return notice;
    }

    public override void Awake() => _audio = GetComponent<AudioSource>();

    /// <summary>The board's message: <paramref name="seat"/> is the winning seat, 1–4.</summary>
    public void ShowWinner(int seat)
    {
        if (seat < 1 || seat > 4)
        {
            Log.Line($"ShowWinner: no seat {seat}");
            return;
        }
        _seat = seat;
        _shownAt = Runtime.Clock.UnscaledTime;
        _showing = true;
        var clip = fanfare ?? GameSounds.Shared.WinFanfare;
        if (_audio != null && clip != null)
        {
            _audio.Clip = clip;
            _audio.Play();
        }
    }

    public void Hide() => _showing = false;

    public override void Update()
    {
        if (!_showing) return;
        if (Runtime.Input.AnyKeyDown || Runtime.Input.RawButtonDown(0)) Hide();
        else if (Runtime.Clock.UnscaledTime - _shownAt >= ShowSeconds) Hide();
    }

    /// <summary>How far the notice has come, 0 to 1 (for its fade).</summary>
    internal float Progress => _showing ? (float)Math.Clamp((Runtime.Clock.UnscaledTime - _shownAt) / ShowSeconds, 0, 1) : 1f;
}

/// <summary>The winner's words over the setup screen, in the seat's colour on a band that sets it off: dark under the
/// light colours (yellow, green), ivory under the dark ones (red, blue), with a gilt line above and below.</summary>
public sealed class ClassicWinnerBanner : Component
{
    public ClassicWinnerNotice Notice;

    /// <summary>Adds the banner to the setup screen being built, after the screen's own objects, so that it is drawn
    /// over them.</summary>
    public static void AddTo(Runtime rt)
    {
        var notice = rt.Find(ClassicBoardScene.PluginControllerName)?.GetComponent<ClassicWinnerNotice>();
        if (notice == null) return;
        new SceneObject(rt, "winner banner").AddComponent<ClassicWinnerBanner>().Notice = notice;
    }

    GuiStyle _band, _rule, _words;

    static readonly Rect Band = new(0, 190, 800, 150);
    static readonly Rect TopRule = new(0, 188, 800, 3), BottomRule = new(0, 339, 800, 3);
    static readonly Rect Words = new(0, 200, 800, 130);
    static readonly Vector4 Dark = new(0.04f, 0.03f, 0.02f, 0.86f), Ivory = new(0.96f, 0.92f, 0.82f, 0.94f);

    public override void OnGUI()
    {
        if (Notice == null || !Notice.IsShowing) return;
        _band ??= new GuiStyle("winner band");
        _rule ??= new GuiStyle("winner rule") { Normal = { BackgroundColor = new Vector4(0.96f, 0.78f, 0.36f, 1f) } };
        _words ??= new GuiStyle("winner words") { FontSize = 84, Bold = true, Alignment = TextAlignment.MiddleCenter };
        int seat = Notice.Seat;
        var colour = ClassicArt.Seat(seat);
        _band.Normal.BackgroundColor = GameArt.Luminance(colour) > 0.2f ? Dark : Ivory;
        // Fades out over the last half second.
        float fade = Math.Clamp((1f - Notice.Progress) * ClassicWinnerNotice.ShowSeconds / 0.5f, 0f, 1f);
        _words.Normal.TextColor = colour with { W = fade };
        Gui.Matrix = Matrix4x4.CreateScale(Runtime.Screen.Width / 800f, Runtime.Screen.Height / 550f, 1f);
        Gui.Color = new Vector4(1, 1, 1, fade);
        Gui.Box(Band, "", _band);
        Gui.Box(TopRule, "", _rule);
        Gui.Box(BottomRule, "", _rule);
        Gui.Label(Words, ClassicWinnerNotice.TextFor(seat), _words);
        Gui.Color = Vector4.One;
        Gui.Matrix = Matrix4x4.Identity;
    }
}
