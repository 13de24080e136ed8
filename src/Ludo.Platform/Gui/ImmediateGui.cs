using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// The immediate-mode GUI of one runtime (<see cref="Runtime.Gui"/>; components reach it as
/// <see cref="Component.Gui"/>): controls are drawn and their clicks read by the same call, once per GUI pass (each
/// component's OnGUI, once per frame, after the 3D scene and the UI). Rectangles are (left, top, width, height) in
/// GUI units, mapped to screen pixels by <see cref="Matrix"/> (a rotated matrix gives the bounding box); text sizes
/// follow its vertical scale. <see cref="Skin"/>, <see cref="Matrix"/>, <see cref="Color"/> and <see cref="Enabled"/>
/// start every pass at their defaults. Calls record <see cref="GuiCommand"/>s into a list the desktop renderer draws
/// after the pass; without a window the list is simply dropped, and buttons still work from the pointer state.
/// A button clicks when a press begins on it and is released on it; a press on a button (where it was in the
/// previous pass) is taken from the game, like a press on a UI widget. Calls outside a pass do nothing.
/// </summary>
public sealed class ImmediateGui
{
    readonly Runtime _rt;
    readonly List<GuiCommand> _commands = new();
    List<Rect> _buttons = new();
    List<Rect> _lastButtons = new();
    bool _inPass, _pressClaimed;
    int _nextId, _hotId = -1;
    GuiSkin _defaultSkin, _skin;

    internal ImmediateGui(Runtime runtime) { _rt = runtime; }

    /// <summary>The runtime this GUI belongs to.</summary>
    public Runtime Runtime => _rt;

    /// <summary>The skin every pass starts with.</summary>
    public GuiSkin DefaultSkin => _defaultSkin ??= new GuiSkin();

    /// <summary>Where the styles of this pass come from; null sets the default skin.</summary>
    public GuiSkin Skin
    {
        get => _skin ?? DefaultSkin;
        set => _skin = value;
    }

    /// <summary>Maps GUI units to screen pixels (row-vector convention: a point p goes to p × Matrix).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Tint of every background and picture drawn (text keeps its style's colour, times the alpha).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>When false, buttons are drawn but do not click or take presses.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>What the last (or current) pass asked to draw.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    public bool InPass => _inPass;

    /// <summary>A scale of the design size <paramref name="designWidth"/> × <paramref name="designHeight"/> to this runtime's screen.</summary>
    public Matrix4x4 ScaleToScreen(float designWidth, float designHeight) => ScaleToScreen(_rt, designWidth, designHeight);

    /// <summary>A scale of the design size <paramref name="designWidth"/> × <paramref name="designHeight"/> to the screen of <paramref name="rt"/>.</summary>
    public Matrix4x4 ScaleToScreen(Runtime rt, float designWidth, float designHeight) =>
        Matrix4x4.CreateScale(rt.Screen.Width / Math.Max(1f, designWidth), rt.Screen.Height / Math.Max(1f, designHeight), 1f);

    internal void BeginPass()
    {
        _inPass = true;
        _pressClaimed = false;
        _commands.Clear();
        _buttons.Clear();
        _nextId = 0;
        _skin = null;
        Matrix = Matrix4x4.Identity;
        Color = Vector4.One;
        Enabled = true;
    }

    internal void EndPass()
    {
        _inPass = false;
        if (!_rt.Input.PointerHeld) _hotId = -1;
        (_lastButtons, _buttons) = (_buttons, _lastButtons);
        // Presses on the buttons are taken from the game by the UI system: make sure there is one.
        if (_lastButtons.Count > 0) UISystem.For(_rt);
    }

    /// <summary>True when a button of the previous pass lies at the screen point.</summary>
    internal bool ButtonAt(Vector2 screenPoint)
    {
        for (int i = 0; i < _lastButtons.Count; i++)
            if (_lastButtons[i].Contains(screenPoint)) return true;
        return false;
    }

    /// <summary>A GUI rectangle on screen: the bounding box of its corners through <see cref="Matrix"/>.</summary>
    public Rect ToScreen(Rect r)
    {
        var m = Matrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    Vector2 MatrixScale()
    {
        var m = Matrix;
        return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
    }

    // ---- controls ----

    public void Label(Rect rect, string text, GuiStyle style = null)
    {
        if (!_inPass) return;
        Record(GuiCommandKind.Label, rect, text, style ?? Skin.Label, false, false);
    }

    public void Label(Rect rect, string text, string styleName)
    {
        if (!_inPass) return;
        Record(GuiCommandKind.Label, rect, text, Skin.GetStyle(styleName), false, false);
    }

    public void Box(Rect rect, string text = null, GuiStyle style = null)
    {
        if (!_inPass) return;
        Record(GuiCommandKind.Box, rect, text, style ?? Skin.Box, false, false);
    }

    public void Box(Rect rect, string text, string styleName)
    {
        if (!_inPass) return;
        Record(GuiCommandKind.Box, rect, text, Skin.GetStyle(styleName), false, false);
    }

    /// <summary>Draws a button; true once, in the pass of the release, when a press that began on it ends on it.</summary>
    public bool Button(Rect rect, string text, GuiStyle style = null)
    {
        if (!_inPass) return false;
        return DoButton(rect, text, style ?? Skin.Button);
    }

    public bool Button(Rect rect, string text, string styleName)
    {
        if (!_inPass) return false;
        return DoButton(rect, text, Skin.GetStyle(styleName));
    }

    bool DoButton(Rect rect, string text, GuiStyle style)
    {
        int id = _nextId++;
        var screen = ToScreen(rect);
        var input = _rt.Input;
        bool blocked = input.IsClaimed || !Enabled;
        if (Enabled) _buttons.Add(screen);
        bool hover = !blocked && screen.Contains(input.PointerPosition);
        bool clicked = false;
        if (!blocked && !_pressClaimed && input.RawButtonDown(0) && UISystem.Find(_rt)?.PressOwner != PressOwner.Widget
            && screen.Contains(input.PressPosition))
        {
            _hotId = id;
            _pressClaimed = true;
        }
        if (_hotId == id)
        {
            if (blocked) _hotId = -1;
            else if (input.PointerUp)
            {
                clicked = screen.Contains(input.PointerPosition);
                _hotId = -1;
            }
        }
        bool pressed = _hotId == id && input.PointerHeld && hover;
        Record(GuiCommandKind.Button, rect, text, style, hover, pressed);
        return clicked;
    }

    /// <summary>Draws a texture into a rectangle, stretched, fitted or cropped; <paramref name="imageAspect"/> (width / height)
    /// overrides the texture's own proportions when above 0. The fit is worked out in GUI units, before the matrix.</summary>
    public void DrawTexture(Rect rect, Texture texture, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0f)
    {
        if (!_inPass || texture == null) return;
        float aspect = imageAspect > 0 ? imageAspect : (float)texture.Width / texture.Height;
        TextureFit.Fit(rect, aspect, scaleMode, out var dest, out var source);
        _commands.Add(new GuiCommand
        {
            Kind = GuiCommandKind.Texture,
            Rect = ToScreen(rect),
            Texture = texture,
            TextureRect = ToScreen(dest),
            TextureSource = source,
            Tint = Color,
            AlphaBlend = alphaBlend,
        });
    }

    /// <summary>Where a picture of the given proportions goes in a rectangle, and which part of it is shown
    /// (see <see cref="TextureFit.Fit"/>).</summary>
    public void FitTexture(Rect rect, float aspect, ScaleMode mode, out Rect dest, out Rect source) =>
        TextureFit.Fit(rect, aspect, mode, out dest, out source);

    void Record(GuiCommandKind kind, Rect rect, string text, GuiStyle style, bool hover, bool pressed)
    {
        var state = (pressed ? style.Active : null) ?? (hover ? style.Hover : null) ?? style.Normal ?? DefaultSkin.Label.Normal;
        var screen = ToScreen(rect);
        var scale = MatrixScale();
        var pad = style.Padding;
        var textRect = ToScreen(pad.Shrink(rect));
        var tint = Color;
        var textColor = state.TextColor;
        textColor.W *= tint.W;
        _commands.Add(new GuiCommand
        {
            Kind = kind,
            Rect = screen,
            Texture = state.Background,
            TextureRect = screen,
            TextureSource = new Rect(0, 0, 1, 1),
            BackgroundColor = state.BackgroundColor * tint,
            Tint = tint,
            CornerRadius = style.CornerRadius * MathF.Min(scale.X, scale.Y),
            Text = text,
            TextColor = textColor,
            FontSize = style.FontSize * scale.Y,
            Bold = style.Bold,
            Wrap = style.WordWrap,
            Alignment = style.Alignment,
            TextRect = textRect,
            AlphaBlend = true,
            Hovered = hover,
            Pressed = pressed,
        });
    }
}
