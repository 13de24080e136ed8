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

    /// <summary>Lays the text out for the current screen into <paramref name="lines"/> and returns the font size in pixels,
    /// measured by <paramref name="measure"/> or else the runtime's <see cref="Runtime.TextMeasure"/>.
    /// The renderer uses this, so tests see the same layout that is drawn.</summary>
    public float Layout(List<TextLine> lines, out Rect screenRect, ITextMeasure measure = null)
    {
        screenRect = RectTransform.GetScreenRect();
        float px = FontSize * RectTransform.GetScreenScale().Y;
        if (px <= 0.01f || _value.Length == 0) { lines.Clear(); return px; }
        TextLayout.BreakLines(_value, px, Bold, screenRect.Width, Wrap, lines, measure ?? Runtime.TextMeasure);
        return px;
    }
}
