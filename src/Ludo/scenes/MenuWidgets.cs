using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The pieces every menu is made of: a full-screen panel over a backdrop that takes every press, and a
/// button that clicks audibly.</summary>
static class MenuWidgets
{
    /// <summary>A full-screen menu panel that slides in and out, over a backdrop that dims the board and takes every
    /// press that lands on it: nothing behind a shown menu can be clicked through its empty parts.</summary>
    public static SceneObject MenuPanel(Transform canvas, string name, Vector4? backdrop = null)
    {
        var o = FullScreen(canvas, name);
        var pc = o.AddComponent<PanelController>();
        var bg = Backdrop(o.Transform, "Backdrop", backdrop ?? MenuLook.Backdrop);
        bg.RaycastTarget = true;
        pc.BGImage = bg;
        return o;
    }

    /// <summary>An empty object over the whole canvas, to hold a panel.</summary>
    public static SceneObject FullScreen(Transform canvas, string name)
    {
        var r = UIFactory.CreateRect(canvas, name, Vector2.Zero);
        r.Stretch();
        return r.SceneObject;
    }

    /// <summary>A picture stretched over the whole of <paramref name="parent"/>, under everything else on it.</summary>
    public static Image Backdrop(Transform parent, string name, Vector4 color)
    {
        var bg = UIFactory.CreateImage(parent, name, Vector2.Zero, color);
        bg.RectTransform.Stretch();
        bg.RectTransform.MayOverlap = true;
        return bg;
    }

    /// <summary>A button that looks as <paramref name="look"/> says and does <paramref name="onClick"/> (when given);
    /// its <see cref="ButtonSound"/> then plays the click sound, once a click.</summary>
    public static Button Button(Transform parent, string name, string label, ButtonLook look, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, label, look);
        if (onClick != null) b.AddListener(onClick);
        b.SceneObject.AddComponent<ButtonSound>();
        return b;
    }

    /// <summary>The label a button was made with (its child "Text").</summary>
    public static Text Label(Button b) => b.Transform.Find("Text").SceneObject.GetComponent<Text>();
}
