using System.Numerics;

namespace Ludo.Platform;

/// <summary>Where the parts of the rewarded-video overlay sit on a screen of a given size (pixels, origin top left).
/// The overlay's input and its drawing both read these, so what is drawn is what is hit.</summary>
public static class AdOverlayLayout
{
    /// <summary>The close button (an X in a circle) in the top-right corner.</summary>
    public static Rect CloseButton(int screenWidth, int screenHeight)
    {
        float size = Math.Clamp(MathF.Min(screenWidth, screenHeight) * 0.075f, 36f, 96f);
        float margin = size * 0.45f;
        return new Rect(screenWidth - margin - size, margin, size, size);
    }

    /// <summary>The progress bar along the bottom.</summary>
    public static Rect ProgressBar(int screenWidth, int screenHeight)
    {
        float h = Math.Clamp(screenHeight * 0.014f, 6f, 18f);
        float margin = screenWidth * 0.08f;
        return new Rect(margin, screenHeight - h - screenHeight * 0.06f, screenWidth - 2f * margin, h);
    }

    /// <summary>The area the clip plays in, between the top strip and the progress bar.</summary>
    public static Rect Stage(int screenWidth, int screenHeight)
    {
        var bar = ProgressBar(screenWidth, screenHeight);
        var close = CloseButton(screenWidth, screenHeight);
        float top = close.YMax + close.Height * 0.3f;
        float bottom = bar.Y - screenHeight * 0.04f;
        float w = screenWidth * 0.84f;
        return new Rect((screenWidth - w) * 0.5f, top, w, Math.Max(1f, bottom - top));
    }
}

/// <summary>
/// The local rewarded video, drawn over everything while it shows, and the input it takes. While the video shows,
/// every press, key and touch of the frame is taken from the game, the UI and the GUI (it is an
/// <see cref="IInputClaimer"/>); a press that begins on the close button and is released on it closes the video
/// early, which gives no reward. Its <see cref="LocalAdvertising"/> registers it with the runtime it serves.
/// The "video" is drawn by code: a sky that shifts colour, a sun, rolling hills, dice hopping in the seat colours
/// and drifting confetti, with a title, a progress bar, the seconds left and the close button.
/// </summary>
public sealed class RewardedVideoOverlay : IInputClaimer, IOverlay
{
    readonly LocalAdvertising _ads;
    bool _closePressed;

    internal RewardedVideoOverlay(LocalAdvertising ads) { _ads = ads; }

    /// <summary>The overlay was up when this frame's input was read and took it (also in the frame it was closed).</summary>
    public bool IsBlocking { get; private set; }

    public bool IsCloseHovered { get; private set; }

    /// <summary>A press began on the close button and is still held there.</summary>
    public bool IsClosePressed => _closePressed && IsCloseHovered;

    public bool IsOverlayShowing => _ads.IsShowingVideo;

    public bool ClaimInput(Runtime runtime)
    {
        if (!_ads.IsShowingVideo)
        {
            IsBlocking = false;
            IsCloseHovered = false;
            _closePressed = false;
            return false;
        }
        IsBlocking = true;
        var input = runtime.Input;
        var close = AdOverlayLayout.CloseButton(runtime.Screen.Width, runtime.Screen.Height);
        IsCloseHovered = close.Contains(input.PointerPosition);
        if (input.RawButtonDown(0)) _closePressed = close.Contains(input.PressPosition);
        if (input.PointerUp)
        {
            bool close_ = _closePressed && close.Contains(input.PointerPosition);
            _closePressed = false;
            // The overlay keeps this frame's input even though it goes now.
            if (close_) _ads.CloseVideo();
        }
        else if (!input.PointerHeld) _closePressed = false;
        return true;
    }

    // ---- drawing ----

    static readonly Vector4 Backdrop = Rgb(8, 9, 14);
    static readonly Vector4 White = Rgb(255, 255, 255);
    static readonly Vector4[] SeatColours = { Rgb(220, 50, 45), Rgb(250, 205, 55), Rgb(50, 160, 75), Rgb(45, 95, 200) };
    static string[] _secondsText;

    public void DrawOverlay(IPainter p)
    {
        if (!_ads.IsShowingVideo) return;
        int w = Math.Max(1, p.Width), h = Math.Max(1, p.Height);
        float progress = Math.Clamp(_ads.VideoProgress, 0f, 1f);
        float t = progress * _ads.VideoLength; // seconds into the clip
        p.FillRect(new Rect(0, 0, w, h), Backdrop);

        var stage = AdOverlayLayout.Stage(w, h);
        DrawClip(p, stage, t);

        float titleSize = MathF.Min(stage.Height * 0.13f, w * 0.06f);
        float bob = MathF.Sin(t * 2.2f) * titleSize * 0.06f;
        DrawCentred(p, "Rewarded video", new Vector2(stage.Center.X, stage.Y + stage.Height * 0.16f + bob), titleSize, true, White);
        DrawCentred(p, "Watch to the end to win a new hat", new Vector2(stage.Center.X, stage.Y + stage.Height * 0.16f + titleSize * 1.05f),
            titleSize * 0.42f, false, Rgb(235, 238, 255, 230));

        // Progress bar and the seconds left.
        var bar = AdOverlayLayout.ProgressBar(w, h);
        p.FillRect(bar, Rgb(60, 64, 80), bar.Height * 0.5f);
        if (progress > 0)
            p.FillRect(new Rect(bar.X, bar.Y, Math.Max(bar.Height, bar.Width * progress), bar.Height), Rgb(255, 196, 64), bar.Height * 0.5f);
        int left = (int)MathF.Ceiling(_ads.VideoLength * (1f - progress) - 1e-3f);
        float ls = Math.Max(12f, bar.Height * 1.5f);
        p.Text(SecondsText(Math.Max(0, left)), new Vector2(bar.X, bar.Y - ls * 1.35f), ls, false, Rgb(200, 205, 220));

        // Close button: an X in a ringed disc.
        var close = AdOverlayLayout.CloseButton(w, h);
        var centre = close.Center;
        float r = close.Width * 0.5f;
        p.FillCircle(centre, r, IsClosePressed ? Rgb(70, 70, 80) : IsCloseHovered ? Rgb(120, 120, 135) : Rgb(40, 42, 52, 235));
        p.Ring(centre, r * 0.9f, r, Rgb(230, 230, 240));
        float arm = r * 0.38f, thick = Math.Max(2f, r * 0.14f);
        var cross = Rgb(245, 245, 250);
        p.Line(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), thick, cross);
        p.Line(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, cross);
    }

    static void DrawClip(IPainter p, Rect stage, float t)
    {
        p.BeginClip(stage);
        float hue = (t * 24f) % 360f;
        p.FillGradientVertical(stage, Hsv(hue, 0.55f, 0.95f), Hsv((hue + 60f) % 360f, 0.65f, 0.55f));

        float u = Math.Min(stage.Width, stage.Height);
        var sun = new Vector2(stage.X + stage.Width * (0.2f + 0.6f * ((t * 0.05f) % 1f)), stage.Y + stage.Height * 0.42f);
        p.FillCircle(sun, u * 0.11f, Rgb(255, 236, 150, 200));
        p.FillCircle(sun, u * 0.08f, Rgb(255, 246, 200));

        // Hills: big circles rising from below, sliding slowly.
        for (int i = 0; i < 4; i++)
        {
            float x = stage.X + ((i * 0.33f + t * 0.03f * (i % 2 == 0 ? 1 : -1)) % 1.3f + 1.3f) % 1.3f * stage.Width - stage.Width * 0.15f;
            p.FillCircle(new Vector2(x, stage.YMax + u * 0.25f), u * (0.45f + 0.05f * i), Hsv((hue + 120f + i * 25f) % 360f, 0.5f, 0.35f + i * 0.06f));
        }

        // Four dice in the seat colours, hopping in turn, with one to four pips turning with them.
        float die = u * 0.12f;
        var pip = Rgb(255, 255, 255, 240);
        float pr = die * 0.08f;
        for (int i = 0; i < 4; i++)
        {
            float phase = t * 2.4f + i * 0.8f;
            float hop = MathF.Abs(MathF.Sin(phase)) * u * 0.16f;
            var c = new Vector2(stage.X + stage.Width * (0.26f + i * 0.16f), stage.Y + stage.Height * 0.72f - hop);
            float angle = (phase * 57.3f * 0.5f) % 360f;
            p.FillRotatedRect(c, new Vector2(die, die), angle, SeatColours[i]);
            float rad = angle * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * die * 0.25f;
            var ay = new Vector2(-ax.Y, ax.X);
            switch (i)
            {
                case 0: p.FillCircle(c, pr, pip); break;
                case 1: p.FillCircle(c - ax - ay, pr, pip); p.FillCircle(c + ax + ay, pr, pip); break;
                case 2: p.FillCircle(c - ax - ay, pr, pip); p.FillCircle(c, pr, pip); p.FillCircle(c + ax + ay, pr, pip); break;
                default:
                    p.FillCircle(c - ax - ay, pr, pip); p.FillCircle(c + ax + ay, pr, pip);
                    p.FillCircle(c - ax + ay, pr, pip); p.FillCircle(c + ax - ay, pr, pip); break;
            }
        }

        // Confetti drifting down.
        for (int i = 0; i < 40; i++)
        {
            float seed = i * 12.9898f;
            float fx = (MathF.Sin(seed) * 43758.5453f) % 1f; if (fx < 0) fx += 1f;
            float speed = 0.08f + 0.06f * ((i * 7) % 5) / 5f;
            float fy = (fx * 3.1f + t * speed) % 1f;
            var c = new Vector2(stage.X + stage.Width * ((fx + MathF.Sin(t + i) * 0.02f + 1f) % 1f), stage.Y + stage.Height * fy);
            p.FillRotatedRect(c, new Vector2(u * 0.018f, u * 0.01f), (t * 120f + i * 33f) % 360f, Hsv((i * 47f + t * 40f) % 360f, 0.7f, 1f));
        }
        p.EndClip();
    }

    static void DrawCentred(IPainter p, string text, Vector2 centre, float size, bool bold, Vector4 color)
    {
        float w = p.MeasureText(text, size, bold);
        var origin = new Vector2(centre.X - w * 0.5f, centre.Y - size * 0.5f);
        p.Text(text, origin + new Vector2(size * 0.04f, size * 0.05f), size, bold, Rgb(0, 0, 0, 110)); // soft shadow
        p.Text(text, origin, size, bold, color);
    }

    static string SecondsText(int seconds)
    {
        if (_secondsText == null)
        {
            var texts = new string[121];
            for (int i = 0; i < texts.Length; i++) texts[i] = i == 0 ? "Reward ready" : $"Reward in {i} s";
            _secondsText = texts;
        }
        return _secondsText[Math.Min(seconds, _secondsText.Length - 1)];
    }

    static Vector4 Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from hue (degrees), saturation and value, all but the hue in 0..1; opaque.</summary>
    public static Vector4 Hsv(float hue, float saturation, float value)
    {
        float Channel(float n)
        {
            float k = (n + hue / 60f) % 6f;
            k = Math.Clamp(MathF.Min(k, 4f - k), 0f, 1f);
            return value - value * saturation * k;
        }
        return new Vector4(Channel(5f), Channel(3f), Channel(1f), 1f);
    }
}
