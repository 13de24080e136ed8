/*
 * Looks for effects of a Runtime outside itself: on the disk, on a set of services it shares, and
 * on a second runtime stepped in turn with it. It also checks when a runtime first gets its UI
 * system. The first test changes an environment variable of the whole process, so it puts the old
 * value back in a finally block, and the class belongs to a named xunit collection. GuiButton and
 * GuiLabel draw from OnGUI, so they act only while a test steps frames.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Tests.UI;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>A runtime holds all of the engine's state: nothing of one runtime leaks into another, and making one
/// reaches for nothing outside it.</summary>
[Collection(ProcessEnvironment.Name)]
public class RuntimeTests
{
    [Fact]
    public void A_runtime_made_without_services_touches_no_file()
    {
        using var d = new TempDataDir();
        // Only a path: the test itself never creates this folder, so finding it at the end means
        // the runtime did.
        var folder = d.File("never-made");
        // A runtime that went looking for the data folder of the environment would make this one.
        var previous = Environment.GetEnvironmentVariable(DataFolder.Variable);
        Environment.SetEnvironmentVariable(DataFolder.Variable, folder);
        Runtime rt;
        try
        {
            rt = new Runtime();
            var o = new SceneObject(rt, "thing");
            o.AddComponent<BoxCollider>();
            // Frames, quitting and disposal are all run, since a write could come at any of these
            // points.
            for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);
            rt.NotifyQuit();
            rt.Dispose();
        }
        finally { Environment.SetEnvironmentVariable(DataFolder.Variable, previous); }

        Assert.False(Directory.Exists(folder), "the data folder was made");
        Assert.Null(rt.Services.Settings);
        Assert.Null(rt.Services.Advertising);
        Assert.Null(rt.Services.Analytics);
        Assert.IsType<RecordingBrowser>(rt.Services.Browser);
        Assert.NotNull(rt.Services.RandomBytes);
        Assert.NotNull(rt.Services.Uniform);
    }

    [Fact]
    public void A_set_of_services_serves_one_runtime_at_a_time()
    {
        var services = Services.CreateBare();
        var first = new Runtime(services);
        Assert.Same(first, services.Runtime);
        // The set remembers the runtime that holds it and refuses a second one; Dispose clears
        // that reference, which frees the set for the next runtime.
        Assert.Throws<InvalidOperationException>(() => new Runtime(services));
        first.Dispose();
        Assert.Null(services.Runtime);
        using var second = new Runtime(services);
        Assert.Same(second, services.Runtime);
    }

    sealed class GuiButton : Component
    {
        public int Clicks;
        public override void OnGUI()
        {
            // The button's rectangle is given before scaling, so 100, 100, 200, 50 becomes 200,
            // 200, 400, 100 in the command list and for taps.
            Gui.Matrix = Matrix4x4.CreateScale(2f, 2f, 1f);
            if (Gui.Button(new Rect(100, 100, 200, 50), "Go")) Clicks++; // on screen 200..600, 200..300
        }
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_gui_and_text_measure()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        var buttonA = a.Make("gui").AddComponent<GuiButton>();
        var boardA = UiKit.Probe(a);
        var boardB = UiKit.Probe(b);
        b.Make("gui").AddComponent<GuiButton>();
        // Both runtimes play a frame before the tap, so each button has been drawn once.
        a.Host.Step();
        b.Host.Step();

        // A tap on runtime a's button, with runtime b's frames running in between.
        a.Host.Tap(400, 250);
        a.Host.Step();
        b.Host.Step();
        a.Host.Step();
        Assert.Equal(1, buttonA.Clicks);
        // The button used up the tap, so the board of the same runtime must not count it as a
        // press.
        Assert.Equal(0, boardA.UpdatePresses + boardA.FixedPresses);
        b.Host.Tap(1000, 600); // off b's button: b's board sees it
        b.Host.Step(3);
        Assert.Equal(1, boardB.UpdatePresses);
        Assert.NotSame(a.Runtime.Gui, b.Runtime.Gui);
        // A single command also shows that b's button, drawn in between, did not land in a's list.
        Assert.Equal(new Rect(200, 200, 400, 100), Assert.Single(a.Runtime.Gui.Commands).Rect);

        // Each runtime lays text out with its own measure.
        a.Runtime.TextMeasure = new FixedWidthMeasure();
        Assert.IsType<ApproximateTextMeasure>(b.Runtime.TextMeasure);
        var textA = UIFactory.CreateText(UiKit.Canvas(a).Transform, "t", "abc", 30, new Vector2(600, 100));
        var textB = UIFactory.CreateText(UiKit.Canvas(b).Transform, "t", "abc", 30, new Vector2(600, 100));
        var lines = new List<TextLine>();
        float px = textA.Layout(lines, out _);
        // The fixed measure makes each character as wide as the font size, so the three of "abc"
        // are 3 * px wide.
        Assert.Equal(3 * px, lines[0].Width, 3);
        textB.Layout(lines, out _);
        Assert.Equal(b.Runtime.TextMeasure.Measure("abc", px, false), lines[0].Width, 3);
        // Guards the two checks above: if both measures gave the same width, they could not tell
        // whose measure was used.
        Assert.NotEqual(3 * px, lines[0].Width, 1);
        a.Runtime.TextMeasure = null;
        Assert.IsType<ApproximateTextMeasure>(a.Runtime.TextMeasure);
    }

    sealed class GuiLabel : Component
    {
        public override void OnGUI() => Gui.Label(new Rect(0, 0, 100, 20), "score");
    }

    [Fact]
    public void A_runtime_gets_its_ui_system_only_when_a_canvas_or_a_gui_button_asks_for_it()
    {
        using var t = new TestHost();
        t.Make("label").AddComponent<GuiLabel>();
        t.Host.Step(3);
        // Three frames of drawing a label have not created the system, and looking for it with
        // Find does not create it either.
        Assert.Null(UISystem.Find(t.Runtime));

        t.Make("button").AddComponent<GuiButton>();
        t.Host.Step();
        Assert.NotNull(UISystem.Find(t.Runtime));

        using var u = new TestHost();
        UiKit.Canvas(u);
        Assert.NotNull(UISystem.Find(u.Runtime)); // at once, so the first frame's press is the widgets'
    }
}
