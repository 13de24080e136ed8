using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The real main scene on a headless host at 1280 × 720, driven the way a player drives it: clicks on the
/// buttons' screen points and key presses. Each one is a launch of the game: two scenes made one after the other on
/// the same <see cref="TempDataDir"/> are a first and a second start on the same machine.</summary>
public sealed class ShellScene : IDisposable
{
    readonly TempDataDir _ownDir;

    public ShellScene(TempDataDir dir = null)
    {
        if (dir == null) dir = _ownDir = new TempDataDir();
        Dir = dir;
        Host = new HeadlessHost(1280, 720, dataFolder: dir.Folder);
        Runtime.Build(() => Refs = MainScene.BuildScene(Runtime));
        Host.Step(1);
    }

    public TempDataDir Dir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MainScene.Refs Refs { get; private set; }
    public GameController Game => Refs.Game;
    public QuestionPanelController Question => Refs.Question;
    public SettingsStore Settings => Runtime.Settings;
    public LocalAdvertising Ads => (LocalAdvertising)Runtime.Services.Advertising;

    /// <summary>Centre of a widget on screen, in pixels.</summary>
    public static Vector2 Centre(Component widget)
    {
        var r = widget.GetComponent<RectTransform>().GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>A click on the widget's screen point, seen by the next frame.</summary>
    public void Click(Component widget)
    {
        Host.Tap(Centre(widget));
        Host.Step(1);
    }

    public void Key(Key k)
    {
        Host.PressKey(k);
        Host.Step(1);
    }

    /// <summary>Long enough for any panel to finish sliding in or out.</summary>
    public void Settle() => Host.RunFor(0.3);

    /// <summary>Answers the consent question of a first start by clicking.</summary>
    public void AnswerConsent(bool accept = false)
    {
        Settle();
        Click(accept ? Refs.DialogLeftButton : Refs.DialogRightButton);
        Settle();
    }

    /// <summary>A panel is on screen, in place.</summary>
    public static bool Shown(SceneObject panel) =>
        panel.ActiveInHierarchy && MathF.Abs(panel.GetComponent<RectTransform>().AnchoredPosition.X) < 0.01f;

    public bool DialogShown => Shown(Refs.QuestionPanel);

    /// <summary>As if a match were under way: the in-game panel shows and a routine named "Turn" runs.</summary>
    public void FakeMatchRunning()
    {
        Refs.GamePanel.SetActive(true);
        Refs.MainPanel.SetActive(false);
        Game.StartRoutine(GameController.TurnRoutine, Forever());
        Host.Step(1);
    }

    static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    public IReadOnlyList<AnalyticsEvent> Events(string name)
    {
        var all = ((LocalAnalytics)Runtime.Services.Analytics).Recent;
        var list = new List<AnalyticsEvent>();
        foreach (var e in all) if (e.Name == name) list.Add(e);
        return list;
    }

    public void AssertQuestion(string title, string body, string left, string right)
    {
        Assert.Equal(title, Question.QuestionTitleText.Value);
        Assert.Equal(body, Question.QuestionBodyText.Value);
        Assert.Equal(left != null, Refs.DialogLeftButton.SceneObject.ActiveSelf);
        Assert.Equal(right != null, Refs.DialogRightButton.SceneObject.ActiveSelf);
        if (left != null) Assert.Equal(left, Question._LeftButtonText.Value);
        if (right != null) Assert.Equal(right, Question._RightButtonText.Value);
    }

    public void Dispose()
    {
        Host.Dispose();
        _ownDir?.Dispose();
    }
}
