using System.Numerics;
using Raylib_cs;
using PColor = Raylib_cs.Color;
using PRect = Raylib_cs.Rectangle;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Draws the 2D layers over the 3D scene: the UI canvases (<see cref="DrawUI"/>), what the GUI pass recorded
/// (<see cref="DrawGui"/>) and the runtime's overlays (<see cref="DrawOverlays"/>), which draw themselves through
/// this renderer as their <see cref="IPainter"/>. Layout comes from the platform (rect transforms,
/// <see cref="TextLayout"/>), so what is drawn is what the pointer hits. A <see cref="CameraView"/> is drawn in its
/// place in the hierarchy by the scene renderer (<see cref="SceneRenderer.DrawView"/>), so the widgets before it
/// lie beneath its picture and those after it cover it. The window's scene renderer owns one.
/// Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class UiRenderer : IPainter
{
    readonly GpuResources _gpu;
    readonly SceneRenderer _scene;
    readonly List<TextLine> _lines = new();
    bool _reportedFailure;
    Runtime _painting;

    public UiRenderer(GpuResources gpu, SceneRenderer scene)
    {
        _gpu = gpu;
        _scene = scene;
    }

    // ---- the scene load ----

    /// <summary>Loads the fonts (when they are not yet) and the glyphs of every text of a scene just built, active or
    /// not, so that drawing it never stops to rasterise.</summary>
    public void PrepareTexts(Runtime rt, List<Text> texts)
    {
        // Every rung the texts need is asked for first, so that they are rasterised side by side.
        for (int i = 0; i < texts.Count; i++) Fonts.BeginPreparing(texts[i].Bold, DrawnPixels(texts[i]));
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            try
            {
                float px = DrawnPixels(t);
                Fonts.Prepare(t.Bold, px);
                Fonts.Get(t.Bold, px).Prepare(t.Value);
            }
            catch (Exception e) { ReportOnce(e); }
        }
    }

    /// <summary>The pixel height a text is drawn at on the runtime's screen now (as <see cref="Text.Layout"/> finds it).</summary>
    public static float DrawnPixels(Text t) => t.FontSize * t.RectTransform.GetScreenScale().Y;

    // ---- UI canvases ----

    public void DrawUI(Runtime rt)
    {
        var ui = UISystem.Find(rt);
        if (ui == null) return;
        ui.RefreshDrawOrder();
        var list = ui.DrawList;
        var focused = ui.Focused;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            try
            {
                if (g is Image img) DrawImage(img);
                else if (g is Text t) DrawText(t, focused);
                else if (g is CameraView v) _scene.DrawView(rt, v);
            }
            catch (Exception e) { ReportOnce(e); }
        }
    }

    void DrawImage(Image img)
    {
        var rect = img.RectTransform.GetScreenRect();
        if (rect.Width <= 0.01f || rect.Height <= 0.01f) return;
        var scale = img.RectTransform.GetScreenScale();
        var color = img.DrawColor;
        if (img.Texture != null)
        {
            var tex = _gpu.Texture(img.Texture);
            var dest = rect;
            if (img.PreserveAspect) TextureFit.Fit(rect, (float)img.Texture.Width / img.Texture.Height, ScaleMode.ScaleToFit, out dest, out _);
            Raylib.DrawTexturePro(tex, new PRect(0, 0, tex.Width, tex.Height), ToRaylib(dest), Vector2.Zero, 0f, ToColor(color));
            return;
        }
        float radius = img.CornerRadius * MathF.Min(scale.X, scale.Y);
        var outline = img.OutlineColor;
        if (outline.W > 0 && img.OutlineWidth > 0)
        {
            // The outline is the full shape in the outline colour with the fill drawn inset over it.
            var oc = outline;
            oc.W *= color.W;
            float w = Math.Max(1f, img.OutlineWidth * MathF.Min(scale.X, scale.Y));
            FillRounded(rect, radius, ToColor(oc));
            rect = new Rect(rect.X + w, rect.Y + w, rect.Width - 2 * w, rect.Height - 2 * w);
            radius = Math.Max(0, radius - w);
            if (rect.Width <= 0 || rect.Height <= 0) return;
        }
        if (color.W <= 0) return;
        FillRounded(rect, radius, ToColor(color));
    }

    void DrawText(Text t, InputField focused)
    {
        float px = t.Layout(_lines, out var rect);
        bool caret = focused != null && focused.TextComponent == t && focused.CaretVisible;
        if (px <= 0.5f || (_lines.Count == 0 && !caret)) return;
        var face = Fonts.Get(t.Bold, px);
        var color = ToColor(t.DrawColor);
        float shift = t.HorizontalShift * t.RectTransform.GetScreenScale().X;
        bool clip = t.ClipToRect;
        if (clip) BeginClip(rect);
        var rim = t.Outline ? t.OutlineColor * new Vector4(1, 1, 1, t.DrawColor.W) : default;
        float thick = Math.Max(1f, px * t.OutlineThickness);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var origin = TextLayout.LineOrigin(rect, t.Alignment, line.Width, i, _lines.Count, px);
            origin.X -= shift;
            var run = t.ShownValue.AsSpan(line.Start, line.Length);
            if (rim.W > 0)
            {
                var rc = ToColor(rim);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawRun(face, run, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * thick, px, rc);
                }
            }
            DrawRun(face, run, origin, px, color);
        }
        if (clip) Raylib.EndScissorMode();
        if (caret) Raylib.DrawRectangleRec(ToRaylib(focused.GetCaretScreenRect()), color);
    }

    // ---- immediate-mode GUI ----

    public void DrawGui(Runtime rt)
    {
        var cmds = rt.Gui.Commands;
        if (cmds.Count == 0) return;
        for (int i = 0; i < cmds.Count; i++)
        {
            try { DrawCommand(cmds[i], rt.TextMeasure); }
            catch (Exception e) { ReportOnce(e); }
        }
    }

    void DrawCommand(in GuiCommand c, ITextMeasure measure)
    {
        if (c.Kind == GuiCommandKind.Texture)
        {
            if (c.Texture == null) return;
            if (!c.AlphaBlend)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            DrawTexturePart(c.Texture, c.TextureSource, c.TextureRect, c.Tint);
            if (!c.AlphaBlend)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            return;
        }
        if (c.Texture != null) DrawTexturePart(c.Texture, c.TextureSource, c.TextureRect, c.Tint);
        else if (c.BackgroundColor.W > 0) FillRounded(c.Rect, c.CornerRadius, ToColor(c.BackgroundColor));
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) return;
        TextLayout.BreakLines(c.Text, c.FontSize, c.Bold, c.TextRect.Width, c.Wrap, _lines, measure);
        var face = Fonts.Get(c.Bold, c.FontSize);
        var color = ToColor(c.TextColor);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var origin = TextLayout.LineOrigin(c.TextRect, c.Alignment, line.Width, i, _lines.Count, c.FontSize);
            DrawRun(face, c.Text.AsSpan(line.Start, line.Length), origin, c.FontSize, color);
        }
    }

    void DrawTexturePart(Ludo.Platform.Texture texture, Rect source, Rect dest, Vector4 tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var tex = _gpu.Texture(texture);
        var src = new PRect(source.X * tex.Width, source.Y * tex.Height, source.Width * tex.Width, source.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, ToRaylib(dest), Vector2.Zero, 0f, ToColor(tint));
    }

    // ---- overlays ----

    /// <summary>Draws the runtime's overlays that show, in the order they were added, then sends every batched 2D draw
    /// to the screen, so the frame is complete before it is shown or read back.</summary>
    public void DrawOverlays(Runtime rt)
    {
        var overlays = rt.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            try
            {
                if (!o.IsOverlayShowing) continue;
                _painting = rt;
                o.DrawOverlay(this);
            }
            catch (Exception e) { ReportOnce(e); }
            finally { _painting = null; }
        }
        Rlgl.DrawRenderBatchActive();
    }

    // ---- the painter overlays draw through ----

    int IPainter.Width => _painting != null ? _painting.Screen.Width : Raylib.GetScreenWidth();
    int IPainter.Height => _painting != null ? _painting.Screen.Height : Raylib.GetScreenHeight();

    void IPainter.FillRect(Rect rect, Vector4 color, float cornerRadius) => FillRounded(rect, cornerRadius, ToColor(color));

    void IPainter.FillGradientVertical(Rect r, Vector4 top, Vector4 bottom) =>
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), ToColor(top), ToColor(bottom));

    void IPainter.FillRotatedRect(Vector2 centre, Vector2 size, float degrees, Vector4 color) =>
        Raylib.DrawRectanglePro(new PRect(centre.X, centre.Y, size.X, size.Y), size * 0.5f, degrees, ToColor(color));

    void IPainter.FillCircle(Vector2 centre, float radius, Vector4 color) => Raylib.DrawCircleV(centre, radius, ToColor(color));

    void IPainter.Ring(Vector2 centre, float innerRadius, float outerRadius, Vector4 color) =>
        Raylib.DrawRing(centre, innerRadius, outerRadius, 0, 360, 48, ToColor(color));

    void IPainter.Line(Vector2 from, Vector2 to, float thickness, Vector4 color) => Raylib.DrawLineEx(from, to, thickness, ToColor(color));

    void IPainter.Text(ReadOnlySpan<char> text, Vector2 origin, float size, bool bold, Vector4 color) =>
        DrawRun(Fonts.Get(bold, size), text, origin, size, ToColor(color));

    float IPainter.MeasureText(ReadOnlySpan<char> text, float size, bool bold) => Fonts.Get(bold, size).Measure(text, size);

    void IPainter.BeginClip(Rect rect) => BeginClip(rect);

    void IPainter.EndClip() => Raylib.EndScissorMode();

    // ---- drawing helpers ----

    /// <summary>Draws one line of text with its top-left corner at <paramref name="origin"/>.</summary>
    static void DrawRun(FontFace face, ReadOnlySpan<char> text, Vector2 origin, float size, PColor color) =>
        face.Draw(text, origin, size, color);

    static void FillRounded(Rect r, float radius, PColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius < 0.75f || shorter < 2f)
        {
            Raylib.DrawRectangleRec(ToRaylib(r), color);
            return;
        }
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        int segments = Math.Clamp((int)(radius * 0.6f), 4, 16);
        Raylib.DrawRectangleRounded(ToRaylib(r), roundness, segments, color);
    }

    static void BeginClip(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.XMax) - x, h = (int)MathF.Ceiling(r.YMax) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    static PRect ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    static PColor ToColor(Vector4 c) => GpuResources.ToColor(c);

    void ReportOnce(Exception e)
    {
        if (_reportedFailure) return;
        _reportedFailure = true;
        Log.Line($"UI drawing failed (reported once): {e}");
    }

    /// <summary>Releases the fonts (before the window closes).</summary>
    public void Unload()
    {
        Fonts.Unload();
    }
}
