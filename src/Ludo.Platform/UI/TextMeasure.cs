namespace Ludo.Platform;

/// <summary>Measures how wide a run of text is when drawn at a font size. The result is in the same unit as the
/// size (canvas units for widgets, pixels for the screen). Each runtime has one (<see cref="Runtime.TextMeasure"/>):
/// the desktop renderer installs one that reads the real font; without a window an approximation stands in, so
/// layout still works in tests.</summary>
public interface ITextMeasure
{
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Whether the character can be drawn as itself (not as a replacement box); input fields refuse the
    /// rest. The desktop's measure answers from the fonts on the machine, loading the glyph the first time.</summary>
    bool CanDraw(char c) => true;
}

/// <summary>A measure without a font: typical proportional widths of a sans-serif face, enough for layout in tests.</summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();

    /// <summary>Without a font there is nothing to refuse: every character is given a width, so every character
    /// an input field allows is taken.</summary>
    public bool CanDraw(char c) => true;

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i]);
        return w * fontSize * (bold ? 1.06f : 1f);
    }

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public static float Advance(char c)
    {
        switch (c)
        {
            case ' ': return 0.32f;
            case 'i':
            case 'l':
            case 'j':
            case 'I':
            case '.':
            case ',':
            case ':':
            case ';':
            case '!':
            case '|':
            case '\'': return 0.3f;
            case 'f': case 't': case 'r': case '(': case ')': case '-': return 0.4f;
            case 'm': case 'w': case 'M': case 'W': case '@': return 0.9f;
        }
        if (char.IsUpper(c)) return 0.7f;
        if (char.IsDigit(c)) return 0.64f;
        return 0.58f;
    }
}
