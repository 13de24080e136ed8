using System.Numerics;

namespace Ludo.Platform;

/// <summary>Builds the usual widgets with their child objects, for scene builders. Every widget is centred in its
/// parent with the given size; move it through its rect transform.</summary>
public static class UIFactory
{
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Ink = new(0.12f, 0.12f, 0.14f, 1f);

    /// <summary>A root canvas object with a rect transform covering the screen.</summary>
    public static Canvas CreateCanvas(Runtime rt, string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(rt, name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty object with a rect transform under <paramref name="parent"/> (a canvas or a widget), in
    /// the parent's runtime.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(parent.SceneObject.Runtime, name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<RectTransform>();
        r.SizeDelta = size;
        return r;
    }

    /// <summary>A filled rectangle.</summary>
    public static Image CreateImage(Transform parent, string name, Vector2 size, Vector4 color, float cornerRadius = 0)
    {
        var r = CreateRect(parent, name, size);
        var img = r.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A text widget.</summary>
    public static Text CreateText(Transform parent, string name, string value, float fontSize, Vector2 size,
        TextAlignment alignment = TextAlignment.MiddleCenter, Vector4? color = null, bool bold = false)
    {
        var r = CreateRect(parent, name, size);
        var t = r.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Bold = bold;
        t.Color = color ?? Ink;
        return t;
    }

    /// <summary>A window onto <paramref name="camera"/>'s picture, drawn where it stands in the hierarchy (see
    /// <see cref="CameraView"/>).</summary>
    public static CameraView CreateCameraView(Transform parent, string name, Vector2 size, Camera camera)
    {
        var r = CreateRect(parent, name, size);
        var v = r.SceneObject.AddComponent<CameraView>();
        v.Camera = camera;
        return v;
    }

    /// <summary>A button: an image that takes the pointer, with a label stretched over it (the label is child "Text").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Vector4 color,
        Vector4? textColor = null, float fontSize = 36f, float cornerRadius = 14f)
    {
        var img = CreateImage(parent, name, size, color, cornerRadius);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = CreateText(img.Transform, "Text", label, fontSize, Vector2.Zero, TextAlignment.MiddleCenter, textColor ?? White, bold: true);
        t.RectTransform.Stretch(8, 4, 8, 4);
        return b;
    }

    /// <summary>A button that looks as <paramref name="look"/> says, with <paramref name="label"/> on it (child "Text").</summary>
    public static Button CreateButton(Transform parent, string name, string label, ButtonLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        return CreateButton(parent, name, label, look.Size, look.Color, look.TextColor, look.FontSize, look.CornerRadius);
    }

    /// <summary>An input field: a background image, the text (child "Text") and the placeholder (child "Placeholder").</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 size,
        float fontSize = 34f, Vector4? background = null, float cornerRadius = 10f)
    {
        var img = CreateImage(parent, name, size, background ?? White, cornerRadius);
        img.OutlineColor = new Vector4(0.55f, 0.58f, 0.65f, 1f);
        float inset = Math.Max(10f, size.Y * 0.2f);
        var ph = CreateText(img.Transform, "Placeholder", placeholder, fontSize, Vector2.Zero, TextAlignment.MiddleLeft,
            new Vector4(0.5f, 0.5f, 0.55f, 1f));
        ph.RectTransform.Stretch(inset, 4, inset, 4);
        ph.Wrap = false;
        var text = CreateText(img.Transform, "Text", "", fontSize, Vector2.Zero, TextAlignment.MiddleLeft, Ink);
        text.RectTransform.Stretch(inset, 4, inset, 4);
        var field = img.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = img;
        field.Placeholder = ph;
        field.TextComponent = text;
        return field;
    }
}
