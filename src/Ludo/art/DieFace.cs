using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>A small die face on screen: a light rounded square with dark pips showing a value from 1 to 6, laid
/// out as on the board's die. Showing another value only switches pips on and off.</summary>
public sealed class DieFace : Component
{
    /// <summary>The pips: top left, top right, middle left, centre, middle right, bottom left, bottom right.</summary>
    public readonly Image[] Pips = new Image[7];

    /// <summary>Which pips each value shows (bit k for pip k).</summary>
    static readonly int[] PipsOf = { 0, 0b0001000, 0b1000001, 0b1001001, 0b1100011, 0b1101011, 0b1110111 };

    /// <summary>The value shown, 0 while hidden.</summary>
    public int Value { get; private set; }

    /// <summary>Shows <paramref name="value"/> (1 to 6); any other value hides the face.</summary>
    public void Show(int value)
    {
        if (value < 1 || value > 6) { Hide(); return; }
        int mask = PipsOf[value];
        for (int k = 0; k < Pips.Length; k++)
        {
            bool on = (mask & (1 << k)) != 0;
            if (Pips[k] != null && Pips[k].SceneObject.ActiveSelf != on) Pips[k].SceneObject.SetActive(on);
        }
        Value = value;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void Hide()
    {
        Value = 0;
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Builds a hidden face of side <paramref name="size"/> (canvas units) under <paramref name="parent"/>,
    /// rimmed in <paramref name="rim"/>.</summary>
    public static DieFace Create(Transform parent, string name, float size, Vector4 face, Vector4 pip, Vector4 rim)
    {
        var body = UIFactory.CreateImage(parent, name, new Vector2(size), face, size * 0.2f);
        body.RaycastTarget = false;
        body.OutlineColor = rim;
        body.OutlineWidth = Math.Max(2f, size * 0.05f);
        var die = body.SceneObject.AddComponent<DieFace>();
        float step = size * 0.27f, pipSize = size * 0.2f;
        for (int k = 0; k < 7; k++)
        {
            float x = k switch { 0 or 2 or 5 => -step, 1 or 4 or 6 => step, _ => 0 };
            float y = k switch { 0 or 1 => step, 5 or 6 => -step, _ => 0 };
            var dot = UIFactory.CreateImage(body.Transform, "Pip " + (k + 1), new Vector2(pipSize), pip, pipSize / 2);
            dot.RaycastTarget = false;
            dot.RectTransform.AnchoredPosition = new Vector2(x, y);
            die.Pips[k] = dot;
        }
        body.SceneObject.SetActive(false);
        return die;
    }
}
