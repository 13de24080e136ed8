using System.Numerics;

namespace Ludo.Platform;

public enum GuiCommandKind { Box, Label, Button, Texture }

/// <summary>How <see cref="ImmediateGui.DrawTexture"/> fits a texture into its rectangle.</summary>
public enum ScaleMode
{
    /// <summary>Fills the rectangle, stretching the texture.</summary>
    StretchToFill,
    /// <summary>The whole texture, as large as fits, keeping its proportions, centred.</summary>
    ScaleToFit,
    /// <summary>Fills the rectangle keeping the proportions; the overflow is cut off evenly.</summary>
    ScaleAndCrop,
}

/// <summary>Fitting a picture into a rectangle by a <see cref="ScaleMode"/> (the GUI pass and the UI images share it).</summary>
public static class TextureFit
{
    /// <summary>Where a picture of the given proportions goes in a rectangle, and which part of it is shown.</summary>
    public static void Fit(Rect rect, float aspect, ScaleMode mode, out Rect dest, out Rect source)
    {
        dest = rect;
        source = new Rect(0, 0, 1, 1);
        if (aspect <= 0 || rect.Width <= 0 || rect.Height <= 0 || mode == ScaleMode.StretchToFill) return;
        float rectAspect = rect.Width / rect.Height;
        if (mode == ScaleMode.ScaleToFit)
        {
            if (aspect > rectAspect)
            {
                float h = rect.Width / aspect;
                dest = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
            }
            else
            {
                float w = rect.Height * aspect;
                dest = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
            }
        }
        else
        {
            if (aspect > rectAspect)
            {
                float frac = rectAspect / aspect;
                source = new Rect((1 - frac) * 0.5f, 0, frac, 1);
            }
            else
            {
                float frac = aspect / rectAspect;
                source = new Rect(0, (1 - frac) * 0.5f, 1, frac);
            }
        }
    }
}

/// <summary>One thing the GUI pass asked to draw, already resolved to screen pixels and to the look of the
/// control's state. The desktop renderer draws the list in order after the pass.</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    /// <summary>The control's rectangle on screen (pixels, origin top left).</summary>
    public Rect Rect;
    /// <summary>Background texture, drawn over <see cref="Rect"/>; for <see cref="GuiCommandKind.Texture"/> the picture.</summary>
    public Texture Texture;
    /// <summary>Part of <see cref="Texture"/> to draw, in fractions of its size (0..1).</summary>
    public Rect TextureSource;
    /// <summary>Where the texture goes on screen (differs from <see cref="Rect"/> when fitted).</summary>
    public Rect TextureRect;
    /// <summary>Background colour when there is no texture; nothing is drawn when its alpha is 0.</summary>
    public Vector4 BackgroundColor;
    /// <summary>Tint of the background texture or picture (the GUI colour).</summary>
    public Vector4 Tint;
    public float CornerRadius;
    public string Text;
    public Vector4 TextColor;
    /// <summary>Font size in pixels.</summary>
    public float FontSize;
    public bool Bold;
    public bool Wrap;
    public TextAlignment Alignment;
    /// <summary>The text's rectangle on screen: the control's rectangle less the style's padding.</summary>
    public Rect TextRect;
    /// <summary>Blend the picture by its alpha (otherwise drawn opaque).</summary>
    public bool AlphaBlend;
    /// <summary>The state whose look was used.</summary>
    public bool Hovered, Pressed;
}
