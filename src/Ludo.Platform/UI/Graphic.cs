using System.Numerics;

namespace Ludo.Platform;

/// <summary>A visible UI element: it has a rect transform (added when missing) and a colour (red, green, blue,
/// alpha, each 0..1). With <see cref="RaycastTarget"/> it can take the pointer: the top-most such element under a
/// press receives it, and the press never reaches the board.</summary>
public abstract class Graphic : Component
{
    RectTransform _rect;
    internal Selectable _tintSource;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether this element takes the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect != null && !_rect._destroyed) return _rect;
            _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The colour it is drawn with: its own colour tinted by the state of the button or field it belongs to.</summary>
    public Vector4 DrawColor => _tintSource == null || _tintSource._destroyed ? Color : Color * _tintSource.CurrentTint;

    public override void Awake() { _ = RectTransform; }
}

/// <summary>A filled rectangle with rounded corners, or a texture tinted by the colour.</summary>
public class Image : Graphic
{
    /// <summary>Radius of the corners in canvas units (0 for square corners). Textures are drawn square.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Drawn stretched over the rectangle (or fitted, see <see cref="PreserveAspect"/>), tinted by the colour.</summary>
    public Texture Texture { get; set; }

    /// <summary>Fits the texture inside the rectangle keeping its proportions instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Colour of an outline drawn inside the edge; none when its alpha is 0.</summary>
    public Vector4 OutlineColor { get; set; }

    /// <summary>Width of the outline in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;
}

/// <summary>A text widget: by default it does not take the pointer.</summary>
public class Text : Graphic
{
    string _value = "";

    public Text()
    {
        RaycastTarget = false;
        Color = new Vector4(0.12f, 0.12f, 0.14f, 1f);
    }

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Break lines between words to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Draws a dark rim around the glyphs so the text reads over a busy background (the board).</summary>
    public bool Outline { get; set; }

    /// <summary>Colour of the rim drawn with <see cref="Outline"/>.</summary>
    public Vector4 OutlineColor { get; set; } = new(0f, 0f, 0f, 0.75f);

    /// <summary>Thickness of the rim as a fraction of the font size.</summary>
    public float OutlineThickness { get; set; } = 0.045f;

    /// <summary>Sideways shift of the text in canvas units (an input field scrolls its text to keep the caret in view).</summary>
    public float HorizontalShift { get; internal set; }

    /// <summary>Draw only inside the rectangle (set for an input field's text).</summary>
    public bool ClipToRect { get; set; }

    /// <summary>What is done with a text too wide for its rectangle; <see cref="TextFit.None"/> to begin with.</summary>
    public TextFit Fit { get; set; }

    /// <summary>With <see cref="TextFit.ShrinkThenCut"/>: the smallest share of <see cref="FontSize"/> the text
    /// shrinks to before it is cut.</summary>
    public float MinFitScale
    {
        get => _minFitScale;
        set => _minFitScale = float.IsNaN(value) ? 0.7f : Math.Clamp(value, 0.05f, 1f);
    }

    /// <summary>The text as drawn: <see cref="Value"/>, or its start with an ellipsis when <see cref="Fit"/> had to
    /// cut it at the last layout. The lines of <see cref="Layout"/> index into this.</summary>
    public string ShownValue => _fitted != null && ReferenceEquals(_fittedFor, _value) ? _fitted : _value;

    float _minFitScale = 0.7f;
    // The last fitted layout, kept so that a text that does not change is not measured again every frame.
    string _fittedFor, _fitted;
    float _fittedBox, _fittedPx, _fittedSize, _fittedWidth;
    bool _fittedBold;
    ITextMeasure _fittedMeasure;

    /// <summary>Lays the text out for the current screen into <paramref name="lines"/> and returns the font size in pixels,
    /// measured by <paramref name="measure"/> or else the runtime's <see cref="Runtime.TextMeasure"/>.
    /// The renderer uses this, so tests see the same layout that is drawn.</summary>
    public float Layout(List<TextLine> lines, out Rect screenRect, ITextMeasure measure = null)
    {
        screenRect = RectTransform.GetScreenRect();
        float px = FontSize * RectTransform.GetScreenScale().Y;
        if (px <= 0.01f || _value.Length == 0) { lines.Clear(); return px; }
        measure ??= Runtime.TextMeasure;
        if (Fit == TextFit.ShrinkThenCut) return LayoutFitted(lines, screenRect.Width, px, measure);
        TextLayout.BreakLines(_value, px, Bold, screenRect.Width, Wrap, lines, measure);
        return px;
    }

    float LayoutFitted(List<TextLine> lines, float box, float px, ITextMeasure measure)
    {
        if (!ReferenceEquals(_fittedFor, _value) || _fittedBox != box || _fittedPx != px || _fittedBold != Bold
            || !ReferenceEquals(_fittedMeasure, measure))
        {
            var fit = TextLayout.FitOneLine(_value, px, px * _minFitScale, Bold, box, measure);
            _fittedFor = _value;
            _fittedBox = box;
            _fittedPx = px;
            _fittedBold = Bold;
            _fittedMeasure = measure;
            _fittedSize = fit.FontSize;
            _fittedWidth = fit.Width;
            _fitted = fit.CutAt < 0 ? null : string.Concat(_value.AsSpan(0, fit.CutAt), TextLayout.Ellipsis);
        }
        lines.Clear();
        lines.Add(new TextLine { Start = 0, Length = ShownValue.Length, Width = _fittedWidth });
        return _fittedSize;
    }
}

/// <summary>What a text widget does with a text too wide for its rectangle.</summary>
public enum TextFit
{
    /// <summary>Lines break between words (with <see cref="Text.Wrap"/>) or run on past the edge.</summary>
    None,
    /// <summary>One line: the text shrinks to fit, down to <see cref="Text.MinFitScale"/> of its size, and what is
    /// still too wide is cut at the end with an ellipsis, never inside a character (a letter with its combining marks,
    /// a surrogate pair, an emoji sequence).</summary>
    ShrinkThenCut,
}
