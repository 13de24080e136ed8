using System.Numerics;
using Raylib_cs;
using PColor = Raylib_cs.Color;
using PRect = Raylib_cs.Rectangle;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Draws the 2D layers over the 3D scene: the UI canvases (<see cref="DrawUI"/>), what the GUI pass recorded
/// (<see cref="DrawGui"/>) and the local rewarded video (<see cref="DrawOverlays"/>). Layout comes from the
/// platform (rect transforms, <see cref="TextLayout"/>, <see cref="AdOverlayLayout"/>), so what is drawn is what
/// the pointer hits. Nothing here allocates per frame.
/// </summary>
public static unsafe class UiRenderer
{
    static readonly List<TextLine> _lines = new();
    static bool _reportedFailure;
    static string[] _secondsText;

    // ---- UI canvases ----

    public static void DrawUI(Runtime rt)
    {
        var ui = UISystem.Find(rt);
        if (ui == null) return;
        Fonts.EnsureLoaded();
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
            }
            catch (Exception e) { ReportOnce(e); }
        }
    }

    static void DrawImage(Image img)
    {
        var rect = img.RectTransform.GetScreenRect();
        if (rect.Width <= 0.01f || rect.Height <= 0.01f) return;
        var scale = img.RectTransform.GetScreenScale();
        var color = img.DrawColor;
        if (img.Texture != null)
        {
            var tex = GpuResources.Texture(img.Texture);
            var dest = rect;
            if (img.PreserveAspect) Gui.FitTexture(rect, (float)img.Texture.Width / img.Texture.Height, ScaleMode.ScaleToFit, out dest, out _);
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

    static void DrawText(Text t, InputField focused)
    {
        float px = t.Layout(_lines, out var rect);
        bool caret = focused != null && focused.TextComponent == t && focused.CaretVisible;
        if (px <= 0.5f || (_lines.Count == 0 && !caret)) return;
        var face = Fonts.Get(t.Bold);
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
            var run = t.Value.AsSpan(line.Start, line.Length);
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

    public static void DrawGui(Runtime rt)
    {
        if (Gui.CommandsRuntime != rt) return;
        var cmds = Gui.Commands;
        if (cmds.Count == 0) return;
        Fonts.EnsureLoaded();
        for (int i = 0; i < cmds.Count; i++)
        {
            try { DrawCommand(cmds[i]); }
            catch (Exception e) { ReportOnce(e); }
        }
    }

    static void DrawCommand(in GuiCommand c)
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
        TextLayout.BreakLines(c.Text, c.FontSize, c.Bold, c.TextRect.Width, c.Wrap, _lines);
        var face = Fonts.Get(c.Bold);
        var color = ToColor(c.TextColor);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var origin = TextLayout.LineOrigin(c.TextRect, c.Alignment, line.Width, i, _lines.Count, c.FontSize);
            DrawRun(face, c.Text.AsSpan(line.Start, line.Length), origin, c.FontSize, color);
        }
    }

    static void DrawTexturePart(Ludo.Platform.Texture texture, Rect source, Rect dest, Vector4 tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var tex = GpuResources.Texture(texture);
        var src = new PRect(source.X * tex.Width, source.Y * tex.Height, source.Width * tex.Width, source.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, ToRaylib(dest), Vector2.Zero, 0f, ToColor(tint));
    }

    // ---- overlays: the local rewarded video ----

    /// <summary>Draws the overlays, then sends every batched 2D draw to the screen, so the frame is complete
    /// before it is shown or read back.</summary>
    public static void DrawOverlays(Runtime rt)
    {
        if (rt.Services.Advertising is LocalAdvertising ads && ads.IsShowingVideo)
        {
            try
            {
                Fonts.EnsureLoaded();
                DrawRewardedVideo(rt, ads);
            }
            catch (Exception e) { ReportOnce(e); }
        }
        Rlgl.DrawRenderBatchActive();
    }

    static void DrawRewardedVideo(Runtime rt, LocalAdvertising ads)
    {
        int w = Math.Max(1, rt.Screen.Width), h = Math.Max(1, rt.Screen.Height);
        float progress = Math.Clamp(ads.VideoProgress, 0f, 1f);
        float t = progress * ads.VideoLength; // seconds into the clip
        Raylib.DrawRectangle(0, 0, w, h, new PColor(8, 9, 14, 255));

        var stage = AdOverlayLayout.Stage(w, h);
        DrawClip(stage, t);

        var font = Fonts.Get(true);
        float titleSize = MathF.Min(stage.Height * 0.13f, w * 0.06f);
        float bob = MathF.Sin(t * 2.2f) * titleSize * 0.06f;
        DrawCentred(font, "Rewarded video", new Vector2(stage.Center.X, stage.Y + stage.Height * 0.16f + bob), titleSize,
            new PColor(255, 255, 255, 255), shadow: true);
        DrawCentred(Fonts.Get(false), "Watch to the end to win a new hat", new Vector2(stage.Center.X, stage.Y + stage.Height * 0.16f + titleSize * 1.05f),
            titleSize * 0.42f, new PColor(235, 238, 255, 230), shadow: true);

        // Progress bar and the seconds left.
        var bar = AdOverlayLayout.ProgressBar(w, h);
        FillRounded(bar, bar.Height * 0.5f, new PColor(60, 64, 80, 255));
        if (progress > 0)
            FillRounded(new Rect(bar.X, bar.Y, Math.Max(bar.Height, bar.Width * progress), bar.Height), bar.Height * 0.5f,
                new PColor(255, 196, 64, 255));
        int left = (int)MathF.Ceiling(ads.VideoLength * (1f - progress) - 1e-3f);
        var label = SecondsText(Math.Max(0, left));
        var small = Fonts.Get(false);
        float ls = Math.Max(12f, bar.Height * 1.5f);
        DrawRun(small, label, new Vector2(bar.X, bar.Y - ls * 1.35f), ls, new PColor(200, 205, 220, 255));

        // Close button.
        var close = AdOverlayLayout.CloseButton(w, h);
        var input = UISystem.Find(rt)?.AdOverlay;
        bool hover = input?.IsCloseHovered == true, pressed = input?.IsClosePressed == true;
        var centre = close.Center;
        float r = close.Width * 0.5f;
        Raylib.DrawCircleV(centre, r, pressed ? new PColor(70, 70, 80, 255) : hover ? new PColor(120, 120, 135, 255) : new PColor(40, 42, 52, 235));
        Raylib.DrawRing(centre, r * 0.9f, r, 0, 360, 48, new PColor(230, 230, 240, 255));
        float arm = r * 0.38f, thick = Math.Max(2f, r * 0.14f);
        var white = new PColor(245, 245, 250, 255);
        Raylib.DrawLineEx(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), thick, white);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, white);
    }

    /// <summary>The "video": a sky that shifts colour, a sun, rolling hills, bouncing dice and drifting confetti.</summary>
    static void DrawClip(Rect stage, float t)
    {
        BeginClip(stage);
        float hue = (t * 24f) % 360f;
        var top = Raylib.ColorFromHSV(hue, 0.55f, 0.95f);
        var bottom = Raylib.ColorFromHSV((hue + 60f) % 360f, 0.65f, 0.55f);
        Raylib.DrawRectangleGradientV((int)stage.X, (int)stage.Y, (int)MathF.Ceiling(stage.Width), (int)MathF.Ceiling(stage.Height), top, bottom);

        float u = Math.Min(stage.Width, stage.Height);
        var sun = new Vector2(stage.X + stage.Width * (0.2f + 0.6f * ((t * 0.05f) % 1f)), stage.Y + stage.Height * 0.42f);
        Raylib.DrawCircleV(sun, u * 0.11f, new PColor(255, 236, 150, 200));
        Raylib.DrawCircleV(sun, u * 0.08f, new PColor(255, 246, 200, 255));

        // Hills: big circles rising from below, sliding slowly.
        for (int i = 0; i < 4; i++)
        {
            float x = stage.X + ((i * 0.33f + t * 0.03f * (i % 2 == 0 ? 1 : -1)) % 1.3f + 1.3f) % 1.3f * stage.Width - stage.Width * 0.15f;
            var c = Raylib.ColorFromHSV((hue + 120f + i * 25f) % 360f, 0.5f, 0.35f + i * 0.06f);
            Raylib.DrawCircleV(new Vector2(x, stage.YMax + u * 0.25f), u * (0.45f + 0.05f * i), c);
        }

        // Four dice in the seat colours, hopping in turn.
        Span<PColor> seat = stackalloc PColor[] { new(220, 50, 45, 255), new(250, 205, 55, 255), new(50, 160, 75, 255), new(45, 95, 200, 255) };
        float die = u * 0.12f;
        for (int i = 0; i < 4; i++)
        {
            float phase = t * 2.4f + i * 0.8f;
            float hop = MathF.Abs(MathF.Sin(phase)) * u * 0.16f;
            var p = new Vector2(stage.X + stage.Width * (0.26f + i * 0.16f), stage.Y + stage.Height * 0.72f - hop);
            float angle = (phase * 57.3f * 0.5f) % 360f;
            Raylib.DrawRectanglePro(new PRect(p.X, p.Y, die, die), new Vector2(die * 0.5f, die * 0.5f), angle, seat[i]);
            // Pips: one to four, turning with the die.
            float rad = angle * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * die * 0.25f;
            var ay = new Vector2(-ax.Y, ax.X);
            var pip = new PColor(255, 255, 255, 240);
            float pr = die * 0.08f;
            switch (i)
            {
                case 0: Raylib.DrawCircleV(p, pr, pip); break;
                case 1: Raylib.DrawCircleV(p - ax - ay, pr, pip); Raylib.DrawCircleV(p + ax + ay, pr, pip); break;
                case 2: Raylib.DrawCircleV(p - ax - ay, pr, pip); Raylib.DrawCircleV(p, pr, pip); Raylib.DrawCircleV(p + ax + ay, pr, pip); break;
                default:
                    Raylib.DrawCircleV(p - ax - ay, pr, pip); Raylib.DrawCircleV(p + ax + ay, pr, pip);
                    Raylib.DrawCircleV(p - ax + ay, pr, pip); Raylib.DrawCircleV(p + ax - ay, pr, pip); break;
            }
        }

        // Confetti drifting down.
        for (int i = 0; i < 40; i++)
        {
            float seed = i * 12.9898f;
            float fx = (MathF.Sin(seed) * 43758.5453f) % 1f; if (fx < 0) fx += 1f;
            float speed = 0.08f + 0.06f * ((i * 7) % 5) / 5f;
            float fy = (fx * 3.1f + t * speed) % 1f;
            var p = new Vector2(stage.X + stage.Width * ((fx + MathF.Sin(t + i) * 0.02f + 1f) % 1f), stage.Y + stage.Height * fy);
            var c = Raylib.ColorFromHSV((i * 47f + t * 40f) % 360f, 0.7f, 1f);
            Raylib.DrawRectanglePro(new PRect(p.X, p.Y, u * 0.018f, u * 0.01f), new Vector2(u * 0.009f, u * 0.005f), (t * 120f + i * 33f) % 360f, c);
        }
        Raylib.EndScissorMode();
    }

    static string SecondsText(int seconds)
    {
        if (_secondsText == null)
        {
            _secondsText = new string[121];
            for (int i = 0; i < _secondsText.Length; i++) _secondsText[i] = i == 0 ? "Reward ready" : $"Reward in {i} s";
        }
        return _secondsText[Math.Min(seconds, _secondsText.Length - 1)];
    }

    // ---- drawing helpers ----

    static void DrawCentred(FontFace face, string text, Vector2 centre, float size, PColor color, bool shadow)
    {
        float w = face.Measure(text, size);
        var origin = new Vector2(centre.X - w * 0.5f, centre.Y - size * 0.5f);
        if (shadow) DrawRun(face, text, origin + new Vector2(size * 0.04f, size * 0.05f), size, new PColor(0, 0, 0, 110));
        DrawRun(face, text, origin, size, color);
    }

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

    static void ReportOnce(Exception e)
    {
        if (_reportedFailure) return;
        _reportedFailure = true;
        Log.Line($"UI drawing failed (reported once): {e}");
    }

    /// <summary>Releases the fonts (before the window closes); the text measure falls back to the approximation.</summary>
    public static void Unload()
    {
        Fonts.Unload();
    }
}
