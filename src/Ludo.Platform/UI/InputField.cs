using System.Globalization;
using System.Numerics;
using Ludo.Rules;

namespace Ludo.Platform;

/// <summary>Which characters an input field accepts.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>The letters a–z, A–Z and the digits 0–9.</summary>
    Alphanumeric,
    /// <summary>Letters, with single spaces, apostrophes and hyphens between them; each word starts with a capital.</summary>
    Name,
    /// <summary>Digits, with an optional minus sign in front.</summary>
    Integer,
}

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard (and puts the caret where it was pressed); a press
/// anywhere else, Enter or Escape ends editing and raises <see cref="OnEndEdit"/> with the text. While it has the
/// keyboard it takes the frame's typed characters, then Backspace, Delete, Left, Right, Home and End.
/// Control and formatting characters never enter the text (newlines and tabs from a paste are dropped), nor do
/// characters outside the basic plane (emoji); each character must pass the <see cref="ContentType"/>, the
/// <see cref="CharacterFilter"/> and the text measure's <see cref="ITextMeasure.CanDraw"/> (in the window: a font
/// on this machine has the glyph, so what is accepted is drawn; headless: every character), and typing stops
/// at <see cref="CharacterLimit"/>. A <see cref="ContentType.Name"/> is put back in shape after every edit, so
/// deleting never leaves a word without its capital, a double space or a leading space.
/// The field shows its text in <see cref="TextComponent"/> and, while the text is empty, <see cref="Placeholder"/>.
/// </summary>
public class InputField : Selectable
{
    string _text = "";
    int _caret;
    char[] _edit = new char[32];
    Text _textComponent;
    Text _placeholder;

    /// <summary>Raised whenever the text changes, with the new text.</summary>
    public readonly UIEvent<string> OnValueChanged = new();
    /// <summary>Raised when editing ends (Enter, Escape, or a press elsewhere), with the text.</summary>
    public readonly UIEvent<string> OnEndEdit = new();

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Extra test each typed character must pass; null lets everything the content type allows through.</summary>
    public Func<char, bool> CharacterFilter { get; set; }

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 1.1f;

    /// <summary>Width of the caret in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;

    public bool IsFocused { get; private set; }

    /// <summary>The widget that shows the text (its value is kept in step with <see cref="Text"/>).</summary>
    public Text TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Sync(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Text Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Sync(); }
    }

    /// <summary>The text. Setting it drops characters that can never be typed and cuts it to the limit; the caret stays
    /// where it was, within the new text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "");
            if (CharacterLimit > 0 && clean.Length > CharacterLimit) clean = clean[..CharacterLimit];
            if (clean == _text) return;
            _text = clean;
            _caret = Math.Clamp(_caret, 0, _text.Length);
            Sync();
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Caret position: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); RestartBlink(); }
    }

    double _blinkStart;

    /// <summary>True in the visible half of the caret's blink while the field has the keyboard.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            double phase = (Runtime.Clock.UnscaledTime - _blinkStart) * CaretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    void RestartBlink() { if (SceneObject != null) _blinkStart = Runtime.Clock.UnscaledTime; }

    public override void Awake()
    {
        base.Awake();
        // Children named "Text" and "Placeholder" are taken when nothing was set.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            var t = child.GetComponent<Text>();
            if (t == null) continue;
            if (_placeholder == null && child.Name == "Placeholder") _placeholder = t;
            else if (_textComponent == null && child.Name == "Text") _textComponent = t;
        }
        Sync();
    }

    public override void OnDisable()
    {
        if (IsFocused) UISystem.Find(Runtime)?.DropFocus(this);
        IsFocused = false;
        base.OnDisable();
    }

    /// <summary>Gives the field the keyboard, with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        UISystem.For(Runtime).SetFocus(this);
    }

    /// <summary>Ends editing now, as Enter does.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        UISystem.Find(Runtime)?.DropFocus(this);
    }

    internal void GainFocus()
    {
        IsFocused = true;
        _caret = _text.Length;
        RestartBlink();
    }

    internal void LoseFocus(bool raise)
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (raise) OnEndEdit.Invoke(_text);
    }

    internal override void OnPress(Vector2 screenPoint)
    {
        UISystem.For(Runtime).SetFocus(this);
        CaretPosition = CaretIndexAt(screenPoint);
    }

    /// <summary>Keeps the shown text and the placeholder in step with the value.</summary>
    internal void Sync()
    {
        if (_textComponent != null)
        {
            if (!ReferenceEquals(_textComponent.Value, _text)) _textComponent.Value = _text;
            _textComponent.Wrap = false;
            _textComponent.ClipToRect = true;
        }
        if (_placeholder != null)
        {
            bool show = _text.Length == 0;
            if (_placeholder.Enabled != show) _placeholder.Enabled = show;
        }
        UpdateShift();
    }

    /// <summary>Applies this frame's typing and editing keys. Typed characters come first, then the keys.</summary>
    internal void ProcessKeys(InputState input)
    {
        if (!IsFocused) return;
        var typed = input.TypedCharacters;
        int len = _text.Length;
        if (_edit.Length < len + typed.Length + 1) Array.Resize(ref _edit, Math.Max(_edit.Length * 2, len + typed.Length + 1));
        _text.AsSpan().CopyTo(_edit);
        int caret = Math.Clamp(_caret, 0, len);
        bool changed = false, moved = false;

        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsSurrogate(c)) continue; // both halves of an emoji go
            if (!Printable(c)) continue;
            if (CharacterLimit > 0 && len >= CharacterLimit) break;
            c = Validate(c, caret, len);
            if (c == '\0') continue;
            Array.Copy(_edit, caret, _edit, caret + 1, len - caret);
            _edit[caret++] = c;
            len++;
            changed = true;
        }

        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            Array.Copy(_edit, caret, _edit, caret - 1, len - caret);
            caret--; len--; changed = true;
        }
        if (input.GetKeyDown(Key.Delete) && caret < len)
        {
            Array.Copy(_edit, caret + 1, _edit, caret, len - caret - 1);
            len--; changed = true;
        }
        if (input.GetKeyDown(Key.Left) && caret > 0) { caret--; moved = true; }
        if (input.GetKeyDown(Key.Right) && caret < len) { caret++; moved = true; }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = len; moved = true; }

        if (changed && ContentType == ContentType.Name) len = TidyName(_edit, len, ref caret);
        if (changed)
        {
            _text = new string(_edit, 0, len);
            _caret = caret;
            RestartBlink();
            Sync();
            OnValueChanged.Invoke(_text);
        }
        else if (moved) { _caret = caret; RestartBlink(); UpdateShift(); }

        if (IsFocused && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))) EndEdit();
    }

    /// <summary>A character the text may ever hold: no control, formatting, surrogate, private or unassigned characters
    /// (the rule of a seat's name, <see cref="PlayerName.Typable"/>, which every field follows).</summary>
    public static bool Printable(char c) => PlayerName.Typable(c);

    static string Clean(string s)
    {
        bool ok = true;
        for (int i = 0; i < s.Length && ok; i++) ok = Printable(s[i]);
        if (ok) return s;
        var buf = new char[s.Length];
        int n = 0;
        for (int i = 0; i < s.Length; i++) if (Printable(s[i])) buf[n++] = s[i];
        return new string(buf, 0, n);
    }

    /// <summary>
    /// Applies the name rule to the first <paramref name="len"/> characters of <paramref name="buf"/> after an edit
    /// and returns the new length: each word starts with a capital (after the start, a space or a hyphen),
    /// spaces are single and never lead, and an apostrophe or hyphen follows a letter. The caret keeps its place
    /// among the characters that stay.
    /// </summary>
    internal static int TidyName(char[] buf, int len, ref int caret)
    {
        int n = 0, newCaret = caret;
        for (int i = 0; i < len; i++)
        {
            char c = buf[i];
            char prev = n > 0 ? buf[n - 1] : '\0';
            bool keep = c switch
            {
                ' ' => n > 0 && prev != ' ',
                '\'' or '-' => n > 0 && char.IsLetter(prev),
                _ => true,
            };
            if (!keep)
            {
                if (i < caret) newCaret--;
                continue;
            }
            if (char.IsLetter(c) && (n == 0 || prev == ' ' || prev == '-')) c = char.ToUpperInvariant(c);
            buf[n++] = c;
        }
        caret = Math.Clamp(newCaret, 0, n);
        return n;
    }

    /// <summary>The character to insert at <paramref name="pos"/> for a typed <paramref name="c"/>, or '\0' to refuse it.</summary>
    char Validate(char c, int pos, int len)
    {
        char prev = pos > 0 ? _edit[pos - 1] : '\0';
        switch (ContentType)
        {
            case ContentType.Alphanumeric:
                if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9')) return '\0';
                break;
            case ContentType.Integer:
                if (c == '-')
                {
                    if (pos != 0 || (len > 0 && _edit[0] == '-')) return '\0';
                }
                else if (c is < '0' or > '9') return '\0';
                else if (pos == 0 && len > 0 && _edit[0] == '-') return '\0'; // nothing goes before the sign
                break;
            case ContentType.Name:
                if (char.IsLetter(c))
                {
                    if (pos == 0 || prev == ' ' || prev == '-') c = char.ToUpperInvariant(c);
                }
                else if (c == ' ')
                {
                    if (pos == 0 || prev == ' ' || (pos < len && _edit[pos] == ' ')) return '\0';
                }
                else if (c == '\'' || c == '-')
                {
                    if (pos == 0 || !char.IsLetter(prev)) return '\0';
                }
                else return '\0';
                break;
        }
        if (!Runtime.TextMeasure.CanDraw(c)) return '\0'; // no font here has it: it would show as a box
        if (CharacterFilter != null)
        {
            bool pass;
            try { pass = CharacterFilter(c); }
            catch (Exception e) { Log.Line($"The character filter of {Name} failed: {e.Message}"); pass = false; }
            if (!pass) return '\0';
        }
        return c;
    }

    // ---- caret geometry (shared by the renderer and the pointer) ----

    /// <summary>The caret's rectangle on screen in pixels, from the shown text's layout.</summary>
    public Rect GetCaretScreenRect()
    {
        var t = _textComponent;
        if (t == null) return default;
        var rect = t.RectTransform.GetScreenRect();
        var scale = t.RectTransform.GetScreenScale();
        float px = t.FontSize * scale.Y;
        var m = Runtime.TextMeasure;
        float full = m.Measure(_text, px, t.Bold);
        float before = m.Measure(_text.AsSpan(0, Math.Clamp(_caret, 0, _text.Length)), px, t.Bold);
        var origin = TextLayout.LineOrigin(rect, t.Alignment, full, 0, 1, px);
        float x = origin.X - t.HorizontalShift * scale.X + before;
        float w = Math.Max(1f, CaretWidth * scale.X);
        return new Rect(x - w * 0.5f, origin.Y, w, px);
    }

    /// <summary>The caret position nearest to a screen point.</summary>
    public int CaretIndexAt(Vector2 screenPoint)
    {
        var t = _textComponent;
        if (t == null) return _text.Length;
        var rect = t.RectTransform.GetScreenRect();
        var scale = t.RectTransform.GetScreenScale();
        float px = t.FontSize * scale.Y;
        var m = Runtime.TextMeasure;
        float full = m.Measure(_text, px, t.Bold);
        var origin = TextLayout.LineOrigin(rect, t.Alignment, full, 0, 1, px);
        float x = screenPoint.X - (origin.X - t.HorizontalShift * scale.X);
        return TextLayout.IndexAtX(_text, px, t.Bold, x, m);
    }

    /// <summary>Scrolls the shown text sideways so the caret stays inside the field.</summary>
    void UpdateShift()
    {
        var t = _textComponent;
        if (t == null || t.SceneObject == null || t.SceneObject.IsDestroyed) return;
        var rect = t.RectTransform.GetScreenRect();
        var scale = t.RectTransform.GetScreenScale();
        if (scale.X <= 0 || rect.Width <= 0) return;
        float px = t.FontSize * scale.Y;
        var m = Runtime.TextMeasure;
        float full = m.Measure(_text, px, t.Bold);
        if (full <= rect.Width) { t.HorizontalShift = 0; return; }
        float before = m.Measure(_text.AsSpan(0, Math.Clamp(_caret, 0, _text.Length)), px, t.Bold);
        var origin = TextLayout.LineOrigin(rect, t.Alignment, full, 0, 1, px);
        float shiftPx = t.HorizontalShift * scale.X;
        float caretX = origin.X - shiftPx + before;
        if (caretX > rect.XMax) shiftPx += caretX - rect.XMax;
        else if (caretX < rect.X) shiftPx -= rect.X - caretX;
        // Never scroll past either end of the text.
        float minShift = origin.X - rect.X, maxShift = origin.X + full - rect.XMax;
        shiftPx = Math.Clamp(shiftPx, Math.Min(minShift, maxShift), Math.Max(minShift, maxShift));
        t.HorizontalShift = shiftPx / scale.X;
    }
}
