using System.Numerics;

namespace Ludo.Platform;

/// <summary>How a button looks: its size, its colour, its label's colour and size, and the radius of its corners.
/// Written with named members (<c>new ButtonLook { Size = new(640, 140), Color = green, FontSize = 56 }</c>), and
/// varied with <c>with</c> (<c>look with { Size = new(400, 120) }</c>).</summary>
public sealed record ButtonLook
{
    /// <summary>Width and height in canvas units.</summary>
    public required Vector2 Size { get; init; }
    public required Vector4 Color { get; init; }
    /// <summary>The label's colour; white unless given.</summary>
    public Vector4 TextColor { get; init; } = Vector4.One;
    public float FontSize { get; init; } = 36f;
    public float CornerRadius { get; init; } = 14f;
}
