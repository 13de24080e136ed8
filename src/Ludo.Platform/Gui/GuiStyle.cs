using System.Numerics;

namespace Ludo.Platform;

/// <summary>Space kept free inside a rectangle, in GUI units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public RectOffset(float all) : this(all, all, all, all) { }

    public readonly Rect Shrink(Rect r) => new(r.X + Left, r.Y + Top, Math.Max(0, r.Width - Left - Right), Math.Max(0, r.Height - Top - Bottom));
}

/// <summary>One look of a GUI control: a background (a texture, or a colour when there is no texture; nothing when
/// the colour's alpha is 0 too) and a text colour.</summary>
public sealed class GuiStyleState
{
    public Texture Background;
    public Vector4 BackgroundColor;
    public Vector4 TextColor = Vector4.One;

    public GuiStyleState Clone() => (GuiStyleState)MemberwiseClone();
}

/// <summary>How a GUI control looks: its normal look, the look while the pointer is over it (<see cref="Hover"/>) and
/// while it is pressed (<see cref="Active"/>), which fall back to the normal look when null; text size, weight,
/// alignment and wrapping; padding around the text; rounded corners for colour backgrounds.</summary>
public sealed class GuiStyle
{
    public GuiStyle(string name = "style") { Name = name; }

    public string Name;
    public GuiStyleState Normal = new();
    public GuiStyleState Hover;
    public GuiStyleState Active;
    /// <summary>Text size in GUI units (scaled by the GUI matrix).</summary>
    public float FontSize = 16f;
    public bool Bold;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    public bool WordWrap;
    public RectOffset Padding;
    public float CornerRadius;

    public GuiStyle Clone(string name = null)
    {
        var s = (GuiStyle)MemberwiseClone();
        s.Name = name ?? Name;
        s.Normal = Normal?.Clone() ?? new GuiStyleState();
        s.Hover = Hover?.Clone();
        s.Active = Active?.Clone();
        return s;
    }
}

/// <summary>A set of GUI styles: the standard box, label and button, and any number of named ones.</summary>
public sealed class GuiSkin
{
    readonly Dictionary<string, GuiStyle> _styles = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _reportedMissing = new(StringComparer.OrdinalIgnoreCase);

    public GuiSkin()
    {
        Box = new GuiStyle("box")
        {
            Normal = { BackgroundColor = new Vector4(0.08f, 0.09f, 0.12f, 0.78f), TextColor = new Vector4(0.95f, 0.95f, 0.95f, 1f) },
            Alignment = TextAlignment.UpperCenter,
            Padding = new RectOffset(6),
            CornerRadius = 6,
        };
        Label = new GuiStyle("label")
        {
            Normal = { TextColor = new Vector4(0.95f, 0.95f, 0.95f, 1f) },
            WordWrap = true,
            Padding = new RectOffset(2),
        };
        Button = new GuiStyle("button")
        {
            Normal = { BackgroundColor = new Vector4(0.27f, 0.30f, 0.36f, 0.95f), TextColor = new Vector4(0.93f, 0.93f, 0.93f, 1f) },
            Hover = new GuiStyleState { BackgroundColor = new Vector4(0.36f, 0.40f, 0.48f, 1f), TextColor = Vector4.One },
            Active = new GuiStyleState { BackgroundColor = new Vector4(0.18f, 0.20f, 0.25f, 1f), TextColor = new Vector4(0.85f, 0.85f, 0.85f, 1f) },
            Alignment = TextAlignment.MiddleCenter,
            Padding = new RectOffset(4),
            CornerRadius = 6,
        };
    }

    public GuiStyle Box { get; set; }
    public GuiStyle Label { get; set; }
    public GuiStyle Button { get; set; }

    /// <summary>Adds or replaces a named style.</summary>
    public GuiStyle Add(GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        _styles[style.Name] = style;
        return style;
    }

    /// <summary>The named style (case does not matter; the standard names "box", "label" and "button" work too), or null.</summary>
    public GuiStyle FindStyle(string name)
    {
        if (name == null) return null;
        if (_styles.TryGetValue(name, out var s)) return s;
        if (name.Equals("box", StringComparison.OrdinalIgnoreCase)) return Box;
        if (name.Equals("label", StringComparison.OrdinalIgnoreCase)) return Label;
        if (name.Equals("button", StringComparison.OrdinalIgnoreCase)) return Button;
        return null;
    }

    /// <summary>The named style; a missing one is reported once in the log and the label style stands in.</summary>
    public GuiStyle GetStyle(string name)
    {
        var s = FindStyle(name);
        if (s != null) return s;
        if (_reportedMissing.Add(name ?? "")) Log.Line($"GUI: the skin has no style named \"{name}\"; the label style stands in.");
        return Label;
    }

    public GuiStyle this[string name] => GetStyle(name);

    public IEnumerable<GuiStyle> CustomStyles => _styles.Values;
}
