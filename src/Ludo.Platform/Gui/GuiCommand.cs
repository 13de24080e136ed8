using System.Numerics;

namespace Ludo.Platform;

public enum GuiCommandKind { Box, Label, Button, Texture }

/// <summary>How <see cref="Gui.DrawTexture"/> fits a texture into its rectangle.</summary>
public enum ScaleMode
{
    /// <summary>Fills the rectangle, stretching the texture.</summary>
    StretchToFill,
    /// <summary>The whole texture, as large as fits, keeping its proportions, centred.</summary>
    ScaleToFit,
    /// <summary>Fills the rectangle keeping the proportions; the overflow is cut off evenly.</summary>
    ScaleAndCrop,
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
