using System.Numerics;

namespace Ludo.Platform;

/// <summary>Where the parts of the rewarded-video overlay sit on a screen of a given size (pixels, origin top left).
/// The input side and the desktop drawing both read these, so what is drawn is what is hit.</summary>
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
/// The input side of the local rewarded-video overlay. While the video shows, every press is taken from the game
/// and from the UI; a press that begins on the close button and is released on it closes the video early, which
/// gives no reward. Run by the <see cref="UISystem"/> before the widgets; it can also be registered on its own.
/// </summary>
public sealed class AdOverlayInput : IInputProcessor
{
    bool _closePressed;

    /// <summary>The overlay was up when this frame's input was read and took it (also in the frame it was closed).</summary>
    public bool IsBlocking { get; private set; }

    public bool IsCloseHovered { get; private set; }

    /// <summary>A press began on the close button and is still held there.</summary>
    public bool IsClosePressed => _closePressed && IsCloseHovered;

    public void ProcessInput(Runtime runtime)
    {
        if (runtime.Services.Advertising is not LocalAdvertising ads || !ads.IsShowingVideo)
        {
            IsBlocking = false;
            IsCloseHovered = false;
            _closePressed = false;
            return;
        }
        IsBlocking = true;
        var input = runtime.Input;
        var close = AdOverlayLayout.CloseButton(runtime.Screen.Width, runtime.Screen.Height);
        IsCloseHovered = close.Contains(input.PointerPosition);
        if (input.RawButtonDown(0))
        {
            input.ConsumePointer();
            _closePressed = close.Contains(input.PressPosition);
        }
        if (input.PointerUp)
        {
            bool close_ = _closePressed && close.Contains(input.PointerPosition);
            _closePressed = false;
            // The overlay keeps this frame's input even though it goes now.
            if (close_) ads.CloseVideo();
        }
        else if (!input.PointerHeld) _closePressed = false;
    }
}
