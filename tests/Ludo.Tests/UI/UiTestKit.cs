using System.Numerics;
using Ludo.Platform;

namespace Ludo.Tests.UI;

/// <summary>Counts the presses the game side (the board) sees, in physics steps and in frame updates.</summary>
public sealed class BoardProbe : Component
{
    public int FixedPresses, UpdatePresses;
    public override void FixedUpdate() { if (Runtime.Input.PointerDown) FixedPresses++; }
    public override void Update() { if (Runtime.Input.PointerDown) UpdatePresses++; }
}

/// <summary>Measures every character as exactly 10 units at size 10 (proportional to the size), so widths are easy to reason about.</summary>
public sealed class FixedWidthMeasure : ITextMeasure
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
}

static class UiKit
{
    /// <summary>A canvas at the default 1920 × 1080 reference.</summary>
    public static Canvas Canvas(TestHost t, string name = "Canvas", int sortOrder = 0) =>
        UIFactory.CreateCanvas(t.Runtime, name, sortOrder);

    /// <summary>A button centred at a canvas position (canvas units from the canvas centre).</summary>
    public static Button Button(Transform parent, string name, Vector2 centre, Vector2 size, Action onClick = null)
    {
        var b = UIFactory.CreateButton(parent, name, name, size, new Vector4(0.2f, 0.4f, 0.8f, 1f));
        b.GetComponent<RectTransform>().AnchoredPosition = centre;
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    public static BoardProbe Probe(TestHost t) => t.Make("Board").AddComponent<BoardProbe>();

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Xunit.Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
