using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>The text measure of the loaded fonts, installed by the renderer. A character can be drawn when both
/// faces have it, so a name typed in a field shows whichever face the field uses.</summary>
internal sealed class RaylibTextMeasure : ITextMeasure
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => Fonts.Get(bold, fontSize).Measure(text, fontSize);

    public bool CanDraw(char c) => Fonts.Get(false, 0).CanDraw(c) && Fonts.Get(true, 0).CanDraw(c);
}
