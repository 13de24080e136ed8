/*
 * Checks the text input field: focus, which characters it accepts, editing keys, caret placement
 * and blinking, and the events it raises. Each test builds a Fixture holding a host and one field
 * in the middle of the canvas, whose helpers queue a tap, text or key and then run a frame so that
 * the field reads it. The change and end events are collected in lists, so tests can check how
 * often they fired as well as the final text. Tests that depend on text widths install their own
 * measure before typing.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

public class InputFieldTests
{
    // On 1280 × 720 (scale 2/3) a 600 × 90 field at the canvas centre covers x 440..840, y 330..390.
    static readonly Vector2 OnField = new(640, 360);
    /// <summary>
    /// Outside the field on both axes, so a tap here goes past it.
    /// </summary>
    static readonly Vector2 Elsewhere = new(100, 100);

    sealed class Fixture : IDisposable
    {
        public readonly TestHost T = new(1280, 720);
        public readonly InputField Field;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        /// <summary>
        /// A limit of 0 means no limit. The listeners are attached before the first frame, and that
        /// frame is run so the field has been laid out before a test taps it.
        /// </summary>
        public Fixture(ContentType type = ContentType.Standard, int limit = 0)
        {
            var canvas = UiKit.Canvas(T);
            Field = UIFactory.CreateInputField(canvas.Transform, "Name Field", "Your name", new Vector2(600, 90), 40f);
            Field.ContentType = type;
            Field.CharacterLimit = limit;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
            T.Host.Step();
        }

        /// <summary>
        /// Asserts the focus itself, so a test that goes on to type fails here if the click did not
        /// land.
        /// </summary>
        public void Focus() { T.Host.Tap(OnField); T.Host.Step(); Assert.True(Field.IsFocused); }
        /// <summary>
        /// The whole string arrives in one frame, so it counts as a single change however long it
        /// is.
        /// </summary>
        public void Type(string s) { T.Host.Type(s); T.Host.Step(); }
        /// <summary>
        /// Each key gets a frame of its own, so the field handles one edit before the next key
        /// arrives.
        /// </summary>
        public void Key(Key k) { T.Host.PressKey(k); T.Host.Step(); }
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_click_focuses_the_field_and_only_then_does_typing_go_in()
    {
        using var f = new Fixture();
        var probe = UiKit.Probe(f.T);
        // Typed before any click. The text is dropped and not held back for later, as the check
        // for exactly \"Ann\" further down confirms.
        f.Type("lost");
        Assert.Equal("", f.Field.Text);
        Assert.False(f.Field.IsFocused);
        f.Focus();
        Assert.Equal(0, probe.UpdatePresses); // the click on the field is not a tap on the board
        f.Type("Ann");
        Assert.Equal("Ann", f.Field.Text);
        Assert.Equal("Ann", f.Field.TextComponent.Value);
        Assert.Equal(new[] { "Ann" }, f.Changes); // one change for the frame's typing
    }

    /// <summary>
    /// An integer takes a minus sign only in first place, so \"1-2a3\" becomes 123. A name drops
    /// leading and doubled separators and digits, and raises the letter after a space or hyphen but
    /// not after an apostrophe: \"o'neil--x\" gives \"O'neil-X\". A single trailing space is
    /// allowed, since another word may follow.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Ab 1!?", "Ab 1!?")]
    [InlineData(ContentType.Alphanumeric, "a b-1_é9Z", "ab19Z")]
    [InlineData(ContentType.Integer, "1-2a3", "123")]
    [InlineData(ContentType.Integer, "-12-3", "-123")]
    [InlineData(ContentType.Name, "  john  o'neil--x", "John O'neil-X")]
    [InlineData(ContentType.Name, "anna-lena 3", "Anna-Lena ")]
    public void The_content_type_decides_which_characters_go_in(ContentType type, string typed, string expected)
    {
        using var f = new Fixture(type);
        f.Focus();
        f.Type(typed);
        Assert.Equal(expected, f.Field.Text);
    }

    // Keys: H Home, E End, < Left, > Right, B Backspace, D Delete.
    [Theory]
    [InlineData("ab", "HD", "B", 0)] // the word's first letter went: the next one takes the capital
    [InlineData("ann bo cy", "E<<<BB", "Ann Cy", 4)] // a middle word deleted leaves one space
    [InlineData("ann bo cy", "H>>>>DD", "Ann Cy", 4)]
    [InlineData("ann bo", "HDDD", "Bo", 0)] // no leading space
    [InlineData("jo-ann", "HDD", "Ann", 0)] // no leading hyphen
    [InlineData("o'neil", "HD", "Neil", 0)] // nor apostrophe
    [InlineData("ann bo", "E<<B", "AnnBo", 3)] // letters already in place stay as they are
    [InlineData("anna lee", "E<<<<B", "Ann Lee", 3)] // deleting inside a word changes nothing else
    public void Deleting_keeps_the_name_rule(string typed, string keys, string expected, int caret)
    {
        // The rule is applied again after each deletion. In \"Ann Bo Cy\", End and three Lefts put
        // the caret at 6; two Backspaces remove \"Bo\" and leave it at 4 between two spaces, one
        // of which is dropped. In \"Jo-Ann\", two Deletes from the start expose the hyphen, which
        // goes as well.
        using var f = new Fixture(ContentType.Name);
        f.Focus();
        f.Type(typed);
        foreach (char k in keys)
            f.Key(k switch { 'H' => Key.Home, 'E' => Key.End, '<' => Key.Left, '>' => Key.Right, 'B' => Key.Backspace, _ => Key.Delete });
        Assert.Equal(expected, f.Field.Text);
        Assert.Equal(caret, f.Field.CaretPosition);
    }

    /// <summary>
    /// The caret steps back from 4 to 2, the space goes in there, and the letter after it is raised
    /// although it was not the one typed. The caret ends at 3, just after the space.
    /// </summary>
    [Fact]
    public void A_space_typed_inside_a_name_starts_a_word_with_a_capital()
    {
        using var f = new Fixture(ContentType.Name);
        f.Focus();
        f.Type("anna");
        f.Key(Key.Left);
        f.Key(Key.Left);
        f.Type(" ");
        Assert.Equal("An Na", f.Field.Text);
        Assert.Equal(3, f.Field.CaretPosition);
    }

    /// <summary>A measure whose fonts have no CJK glyphs, like a machine without a CJK font.</summary>
    sealed class NoCjkMeasure : ITextMeasure
    {
        /// <summary>
        /// Records what the field asked about, so the test can tell a refusal by the measure from
        /// one by the name rule.
        /// </summary>
        public readonly List<char> Asked = new();
        public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * 0.6f;
        /// <summary>
        /// Refuses everything from U+2E80 upwards, which includes the CJK characters used below and
        /// none of the other scripts.
        /// </summary>
        public bool CanDraw(char c) { Asked.Add(c); return c < '\u2E80'; }
    }

    /// <summary>
    /// Typed in lower case where the script has cases, so the Greek and Cyrillic words also show
    /// the capital being applied. The Hebrew, Arabic and CJK words have no case and must come
    /// through unchanged.
    /// </summary>
    const string Scripts = "ωμέγα жанна שרה علي 名前";

    [Theory]
    [InlineData(false, "Ωμέγα Жанна שרה علي 名前")] // headless: the approximate measure draws anything
    [InlineData(true, "Ωμέγα Жанна שרה علي ")] // no font has the CJK glyphs: they are refused
    public void Names_in_other_scripts_go_in_when_they_can_be_drawn(bool withoutCjkFont, string expected)
    {
        using var f = new Fixture(ContentType.Name);
        var measure = withoutCjkFont ? new NoCjkMeasure() : null;
        f.T.Runtime.TextMeasure = measure;
        // The measure is taken off again even if a check fails, and this happens before the
        // fixture is disposed.
        try
        {
            f.Focus();
            f.Type(Scripts);
            Assert.Equal(expected, f.Field.Text);
            // Without this, the text could have been shortened for some other reason and the row
            // would still pass.
            if (measure != null) Assert.Contains('名', measure.Asked);
        }
        finally { f.T.Runtime.TextMeasure = null; }
    }

    [Fact]
    public void A_character_filter_applies_on_top_of_the_content_type()
    {
        using var f = new Fixture();
        // The standard type would accept both letters, so their absence from the result is due to
        // the filter.
        f.Field.CharacterFilter = c => c != 'x' && c != 'X';
        f.Focus();
        f.Type("xaXbx c");
        Assert.Equal("ab c", f.Field.Text);
    }

    [Fact]
    public void Control_characters_newlines_and_emoji_never_enter_the_text()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("a\nb\r\tc\u0007d\U0001F600e\u200Bf\uD800g\uDC00h\u007F");
        Assert.Equal("abcdefgh", f.Field.Text);
        // Assigning the text goes through the same cleaning as typing.
        f.Field.Text = "x\ny\u0000z";
        Assert.Equal("xyz", f.Field.Text);
    }

    [Fact]
    public void Typing_stops_at_the_character_limit_and_a_set_text_is_cut_to_it()
    {
        // Typing past the limit keeps the first five characters. After one Backspace there is room
        // for a single character, so of \"yz\" only the y goes in.
        using var f = new Fixture(limit: 5);
        f.Focus();
        f.Type("abcdefgh");
        Assert.Equal("abcde", f.Field.Text);
        f.Type("z");
        Assert.Equal("abcde", f.Field.Text);
        f.Key(Key.Backspace);
        f.Type("yz");
        Assert.Equal("abcdy", f.Field.Text);
        f.Field.Text = "0123456789";
        Assert.Equal("01234", f.Field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        // With | as the caret: abcd| becomes ab|cd after two Lefts, a|cd after Backspace and a|d
        // after Delete. Home and x give x|ad, then End and y give xady|.
        using var f = new Fixture();
        f.Focus();
        f.Type("abcd");
        Assert.Equal(4, f.Field.CaretPosition);
        f.Key(Key.Left);
        f.Key(Key.Left);
        f.Key(Key.Backspace);
        Assert.Equal("acd", f.Field.Text);
        Assert.Equal(1, f.Field.CaretPosition);
        f.Key(Key.Delete);
        Assert.Equal("ad", f.Field.Text);
        f.Key(Key.Home);
        f.Key(Key.Backspace); // nothing before the caret
        f.Type("x");
        Assert.Equal("xad", f.Field.Text);
        f.Key(Key.End);
        f.Key(Key.Delete); // nothing after the caret
        f.Type("y");
        Assert.Equal("xady", f.Field.Text);
        // The caret is already at the end, so Right leaves it at 4 and does not run past the text.
        f.Key(Key.Right);
        Assert.Equal(4, f.Field.CaretPosition);
    }

    [Fact]
    public void Enter_ends_editing_and_reports_the_text_once()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("Bea");
        f.Key(Key.Enter);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(new[] { "Bea" }, f.Ends);
        // Focus is gone, so neither this text nor the second Enter reaches the field, and the list
        // of ends stays at one entry.
        f.Type("more");
        Assert.Equal("Bea", f.Field.Text);
        f.Key(Key.Enter);
        Assert.Single(f.Ends);
    }

    [Fact]
    public void A_press_elsewhere_ends_editing_and_still_reaches_the_board()
    {
        using var f = new Fixture();
        var probe = UiKit.Probe(f.T);
        f.Focus();
        f.Type("Cy");
        f.T.Host.Tap(Elsewhere);
        f.T.Host.Step(3);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(new[] { "Cy" }, f.Ends);
        // The click that gave focus is not counted, so the single press is the one made elsewhere:
        // ending the edit does not use it up.
        Assert.Equal(1, probe.UpdatePresses);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_boundary()
    {
        using var f = new Fixture();
        // The expected positions below rely on characters of equal width, each as wide as the font
        // size, so the measure is in place before anything is typed.
        f.T.Runtime.TextMeasure = new FixedWidthMeasure();
        f.Focus();
        f.Type("abcdef");
        // The text starts 18 canvas units (12 px) in from the field's left edge at x = 440;
        // at 40 × 2/3 px per character, the boundary after two characters is at 452 + 53.3.
        var rect = f.Field.TextComponent.RectTransform.GetScreenRect();
        Assert.Equal(452f, rect.X, 2);
        float cw = 40f * 2f / 3f;
        // Three tenths of a character past the second boundary, about x = 513, which is nearer to
        // boundary 2 than to 3.
        f.T.Host.Tap(new Vector2(rect.X + 2 * cw + cw * 0.3f, 360));
        f.T.Host.Step();
        Assert.Equal(2, f.Field.CaretPosition);
        var caret = f.Field.GetCaretScreenRect();
        Assert.Equal(rect.X + 2 * cw, caret.Center.X, 2);
        // The six characters end near x = 612 and this tap is near 826, in the empty part of the
        // text area. The caret goes to the end of the text.
        f.T.Host.Tap(new Vector2(rect.XMax - 2, 360));
        f.T.Host.Step();
        Assert.Equal(6, f.Field.CaretPosition);
        Assert.True(f.Field.IsFocused);
        Assert.Empty(f.Ends); // clicking inside the field keeps editing
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        using var f = new Fixture();
        f.T.Runtime.TextMeasure = new FixedWidthMeasure();
        f.Focus();
        f.Type(new string('w', 40)); // 40 × 26.7 px, far wider than the 376 px text area
        var rect = f.Field.TextComponent.RectTransform.GetScreenRect();
        var caret = f.Field.GetCaretScreenRect();
        // The text is about 1067 pixels long, so an unscrolled caret would lie far beyond the
        // right edge. The small allowance covers rounding when it sits exactly on that edge.
        Assert.InRange(caret.Center.X, rect.X, rect.XMax + 0.01f);
        f.Key(Key.Home);
        caret = f.Field.GetCaretScreenRect();
        // Going Home scrolls the text all the way back, so the caret meets the left edge of the
        // text area.
        Assert.Equal(rect.X, caret.Center.X, 2);
    }

    [Fact]
    public void The_caret_blinks_on_the_game_clock_while_focused()
    {
        using var f = new Fixture();
        f.Field.CaretBlinkRate = 1f; // on for 0.5 s, off for 0.5 s
        // Steps of 0.1 s let the checks fall at 0.4, 0.6 and 1.1 s, clear of the switches at 0.5
        // and 1.0 where rounding could decide the result.
        f.T.Host.FrameTime = 0.1f;
        Assert.False(f.Field.CaretVisible);
        f.Focus(); // the blink starts when the click is read, at the start of that 0.1 s frame
        Assert.True(f.Field.CaretVisible);
        f.T.Host.Step(3); // 0.4 s since
        Assert.True(f.Field.CaretVisible);
        f.T.Host.Step(2); // 0.6 s
        Assert.False(f.Field.CaretVisible);
        f.T.Host.Step(5); // 1.1 s: on again
        Assert.True(f.Field.CaretVisible);
        f.Type("a"); // typing restarts the blink
        Assert.True(f.Field.CaretVisible);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        using var f = new Fixture();
        Assert.True(f.Field.Placeholder.Enabled);
        f.Focus();
        f.Type("q");
        Assert.False(f.Field.Placeholder.Enabled);
        f.Key(Key.Backspace);
        Assert.True(f.Field.Placeholder.Enabled);
        // Deleting the last character is reported as a change to an empty text.
        Assert.Equal(new[] { "q", "" }, f.Changes);
    }

    [Fact]
    public void A_field_that_is_not_interactable_cannot_be_focused()
    {
        using var f = new Fixture();
        f.Field.Interactable = false;
        // Taps directly instead of using the fixture's helper, which would fail on its own check
        // that the field got focus.
        f.T.Host.Tap(OnField);
        f.T.Host.Step();
        Assert.False(f.Field.IsFocused);
        // Asking for focus from code is refused in the same way as a click.
        f.Field.Focus();
        Assert.False(f.Field.IsFocused);
    }
}
