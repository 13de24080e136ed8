/*
 * Steps a TestHost frame by frame and checks which key takers are offered a pressed key, and in
 * what order. Most tests use Stack, which puts two panels on one canvas and gives their takers one
 * shared list to write to. Stack.Enter empties that list, presses Enter, runs one frame and
 * returns a copy, so an assertion sees the offers of that frame alone. Between frames the tests
 * flip flags such as Takes, Fails and Claiming, or hide a panel, to steer the next offer. The
 * allocation test uses Counter instead, because Taker builds a string for each offer.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>The keys are offered to the shown key takers in drawing order, the one on top first, until one takes
/// them; a text field with the keyboard and a claimer of the input keep them from every taker.</summary>
[Collection(MeasuredAllocations.Name)]
public class KeyTakerTests
{
    /// <summary>Notes each offer in <see cref="Offers"/> (by its object's name) and takes the keys or not.</summary>
    sealed class Taker : Component, IKeyTaker
    {
        /// <summary>
        /// Must be set before the first key press, since TakeKeys adds to it without a null check;
        /// Stack.Panel does this right after adding the component.
        /// </summary>
        public List<string> Offers;
        public bool Takes = true;
        public bool Fails;

        public bool TakeKeys(InputState input)
        {
            // Noted before the throw below, so a failing taker still leaves its offer in the list.
            // The suffix shows that the taker saw Enter go down in this very frame.
            Offers.Add(SceneObject.Name + (input.GetKeyDown(Key.Enter) ? " Enter" : ""));
            if (Fails) throw new InvalidOperationException("broken taker");
            return Takes;
        }
    }

    sealed class Stack : IDisposable
    {
        public readonly TestHost T = new();
        public readonly List<string> Offers = new();
        public readonly Canvas Canvas;
        public readonly Taker Back, Front;

        public Stack()
        {
            Canvas = UiKit.Canvas(T);
            Back = Panel(Canvas.Transform, "back");
            Front = Panel(Canvas.Transform, "front"); // made later: drawn over the back one
            T.Host.Step();
        }

        /// <summary>
        /// Every panel writes to the same list, whichever canvas or parent it stands under, so one
        /// list shows the order across all of them.
        /// </summary>
        public Taker Panel(Transform parent, string name)
        {
            var panel = UIFactory.CreateRect(parent, name, new Vector2(400, 300));
            var taker = panel.SceneObject.AddComponent<Taker>();
            taker.Offers = Offers;
            return taker;
        }

        /// <summary>Presses Enter for one frame and gives back the offers it made.</summary>
        public List<string> Enter()
        {
            Offers.Clear();
            T.Host.PressKey(Key.Enter);
            T.Host.Step();
            // A copy, because the next call clears the shared list.
            return new List<string>(Offers);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_front_taker_gets_the_keys_and_the_back_one_gets_them_when_the_front_one_declines_or_is_gone()
    {
        using var s = new Stack();
        Assert.Equal(new[] { "front Enter" }, s.Enter());

        s.Front.Takes = false;
        Assert.Equal(new[] { "front Enter", "back Enter" }, s.Enter());

        s.Front.Takes = true;
        s.Front.SceneObject.SetActive(false);
        Assert.Equal(new[] { "back Enter" }, s.Enter());

        s.Front.SceneObject.SetActive(true);
        s.Front.Enabled = false;
        Assert.Equal(new[] { "back Enter" }, s.Enter());

        // Under a switched-off canvas a taker is not shown, whatever its own state.
        s.Front.Enabled = true;
        s.Front.SceneObject.AddComponent<Canvas>().Enabled = false;
        Assert.Equal(new[] { "back Enter" }, s.Enter());
    }

    [Fact]
    public void A_child_is_in_front_of_its_parent_and_a_canvas_of_higher_sort_order_in_front_of_both()
    {
        using var s = new Stack();
        s.Front.Takes = false;
        s.Back.Takes = false;
        // Made after the front panel yet expected behind it: drawing goes depth first, so the back
        // panel's children are drawn before the front panel.
        var child = s.Panel(s.Back.Transform, "back's child");
        child.Takes = false;
        var topCanvas = UiKit.Canvas(s.T, "Top", sortOrder: 5);
        var top = s.Panel(topCanvas.Transform, "top");
        top.Takes = false;
        // Made before the others on a canvas of lower order: behind everything.
        var lowCanvas = UiKit.Canvas(s.T, "Low", sortOrder: -5);
        var low = s.Panel(lowCanvas.Transform, "low");
        low.Takes = false;
        Assert.Equal(new[] { "top Enter", "front Enter", "back's child Enter", "back Enter", "low Enter" }, s.Enter());
    }

    [Fact]
    public void Nothing_is_offered_in_a_frame_without_a_press_nor_while_a_claimer_holds_the_input()
    {
        using var s = new Stack();
        s.T.Host.Step(3);
        // The list was not cleared since the Stack was built, so this covers the constructor's
        // frame as well as these three.
        Assert.Empty(s.Offers);

        var claimer = new Claimer();
        s.T.Runtime.AddInputClaimer(claimer);
        Assert.Empty(s.Enter());
        // The claimer stays registered and only its answer changes, so the claim has to be asked
        // for again rather than remembered.
        claimer.Claiming = false;
        Assert.Equal(new[] { "front Enter" }, s.Enter());
    }

    sealed class Claimer : IInputClaimer
    {
        public bool Claiming = true;
        public bool ClaimInput(Runtime runtime) => Claiming;
    }

    [Fact]
    public void Keys_go_to_a_focused_field_and_the_Enter_that_ends_the_typing_is_offered_to_no_taker()
    {
        using var s = new Stack();
        var field = UIFactory.CreateInputField(s.Canvas.Transform, "Name", "Your name", new Vector2(600, 90), 40f);
        s.T.Host.Step();
        var ui = UISystem.Find(s.T.Runtime);
        s.T.Host.Tap(640, 360);
        s.T.Host.Step();
        Assert.True(field.IsFocused);
        s.Offers.Clear();

        s.T.Host.Type("Ann");
        s.T.Host.Step();
        Assert.True(ui.KeysGoToField);
        // This Enter ends the typing in the same frame, as the lost focus below shows, and still
        // reaches no taker.
        Assert.Empty(s.Enter());
        Assert.False(field.IsFocused);
        Assert.Equal("Ann", field.Text);
        Assert.True(ui.KeysGoToField); // the field had the keys at the last offer

        Assert.Equal(new[] { "front Enter" }, s.Enter());
        Assert.False(ui.KeysGoToField);
    }

    [Fact]
    public void A_taker_that_fails_is_logged_and_ends_the_offer()
    {
        using var s = new Stack();
        s.Front.Fails = true;
        // The back taker is missing because the exception ends the offer, and Step returns
        // normally instead of passing the exception on.
        Assert.Equal(new[] { "front Enter" }, s.Enter());
        // Reset comes before the read because File.ReadAllText does not share the file with a
        // writer, so it could fail while the log is open.
        Log.Reset();
        Assert.Contains("Keys for Taker on front failed: System.InvalidOperationException: broken taker",
            File.ReadAllText(Path.Combine(s.T.DataDir, Log.FileName)));

        // One failure does not shut a taker out: it is offered the next press as usual.
        s.Front.Fails = false;
        Assert.Equal(new[] { "front Enter" }, s.Enter());
    }

    /// <summary>Counts its offers without allocating.</summary>
    sealed class Counter : Component, IKeyTaker
    {
        public int Offers;
        public bool TakeKeys(InputState input)
        {
            Offers++;
            // Declining passes the keys on, so each press has to go through all eight counters.
            return false;
        }
    }

    [Fact]
    public void A_frame_whose_keys_go_through_every_taker_allocates_nothing()
    {
        using var t = new TestHost();
        var canvas = UiKit.Canvas(t);
        var counters = new List<Counter>();
        for (int i = 0; i < 8; i++)
        {
            var panel = UIFactory.CreateRect(canvas.Transform, "Panel " + i, new Vector2(100, 100));
            UIFactory.CreateImage(panel.Transform, "Backdrop", new Vector2(100, 100), Vector4.One);
            counters.Add(panel.SceneObject.AddComponent<Counter>());
        }
        // Warm-up frames, so that one-time costs such as compiling methods and growing lists fall
        // outside the measurement.
        for (int i = 0; i < 10; i++)
        {
            t.Host.PressKey(Key.Space);
            t.Host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            t.Host.PressKey(Key.Space);
            t.Host.Step();
        }
        // Read before the assertions, which may allocate themselves. Each counter then stands at
        // 10 warm-up presses + 100 measured ones = 110.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(counters, c => Assert.Equal(110, c.Offers));
        Assert.Equal(0, bytes);
    }
}
