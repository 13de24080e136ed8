using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the new-hat panel, shown when a rewarded video was watched to its end: over a backdrop that takes
/// every press, a card with the gold header, the framed window onto the row of hats (two gold marks show where the
/// drawn hat stops), the won hat's name, the PUT IT ON buttons (one per seat, in the seat's colour and with its
/// shape) and ACCEPT, which grows in once the draw is over.</summary>
static class HatPanelBuilder
{
    static readonly Vector4 Dim = new(0.03f, 0.04f, 0.07f, 0.72f);
    static readonly Vector4 HatWindow = new(0.34f, 0.39f, 0.53f, 1f);
    /// <summary>Width of each of the four seat buttons, and the room between them.</summary>
    const float UseButtonWidth = 236, UseButtonGap = 12;

    public static HatPanel Build(Transform canvas, MainScene.Refs refs)
    {
        var panel = MenuWidgets.FullScreen(canvas, "HatPanel");
        var pc = panel.AddComponent<PanelController>();
        var hp = panel.AddComponent<HatPanel>();

        // The backdrop takes every press: nothing behind the panel reacts while it shows.
        pc.BGImage = MenuWidgets.Backdrop(panel.Transform, "Backdrop", Dim);

        var card = UIFactory.CreateImage(panel.Transform, "Card", new Vector2(1100, 1000), MenuLook.RewardCard with { W = 1f }, 30);
        card.OutlineColor = new Vector4(1f, 1f, 1f, 0.08f);
        card.OutlineWidth = 3;
        var c = card.Transform;

        hp.HeaderImage = UIFactory.CreateImage(c, "Header", new Vector2(1040, 124), MenuLook.Gold, 22);
        hp.HeaderImage.RaycastTarget = false;
        hp.HeaderText = UIFactory.CreateText(hp.HeaderImage.Transform, "HeaderText", HatPanel.ChoosingText, 84, Vector2.Zero,
            color: MenuLook.Dark, bold: true);
        hp.HeaderText.RectTransform.Stretch(10, 0, 10, 0);
        hp.HeaderText.Wrap = false;

        var frame = HatRowWindow(c, refs);

        hp.HatNameText = UIFactory.CreateText(c, "HatName", "", 52, new Vector2(1000, 64), color: MenuLook.Cream, bold: true);
        hp.HatNameText.Wrap = false;

        var use = UseButtons(c, refs, hp);
        hp.UseButtonsPanel = use.SceneObject;
        use.SceneObject.SetActive(false);

        var accept = MenuWidgets.Button(c, "ButtonAccept", "ACCEPT",
            new ButtonLook { Size = new Vector2(420, 116), Color = MenuLook.Go, FontSize = 48, CornerRadius = 26 }, hp.OnAcceptButtonPressed);
        // It grows from its middle once the draw is over.
        accept.GetComponent<RectTransform>().Pin(Anchor.Bottom, new Vector2(0, 40 + 116 / 2));
        hp.ButtonAccept = accept.GetComponent<RectTransform>();
        hp.ButtonAccept.Transform.LocalScale = Vector3.Zero;
        refs.HatAcceptButton = accept;

        Flow.Column(spacing: 6).At(Anchor.Top, new Vector2(0, -30))
            .Add(hp.HeaderImage).Gap(22).Add(frame).Gap(8).Add(hp.HatNameText).Add(use)
            .Apply();

        panel.SetActive(false);
        return hp;
    }

    /// <summary>The window onto the row of hats: the drawn hat stops in its middle, under the two gold marks.</summary>
    static Image HatRowWindow(Transform card, MainScene.Refs refs)
    {
        var frame = UIFactory.CreateImage(card, "Hat Row Frame", new Vector2(1000, 390), HatWindow, 22);
        frame.OutlineColor = MenuLook.FrameGold;
        frame.OutlineWidth = 5;
        frame.RaycastTarget = false;
        refs.HatRowView = UIFactory.CreateCameraView(frame.Transform, "Hat Row View", Vector2.Zero, refs.HatRowCamera);
        refs.HatRowView.RectTransform.Stretch(8, 8, 8, 8);
        refs.HatRowView.RectTransform.MayOverlap = true; // the marks lie on the picture
        foreach (var top in new[] { true, false })
        {
            var mark = UIFactory.CreateImage(frame.Transform, top ? "Mark Top" : "Mark Bottom", new Vector2(12, 46), MenuLook.FrameGold, 6);
            mark.RaycastTarget = false;
            var edge = top ? Anchor.Top : Anchor.Bottom;
            mark.RectTransform.Pin(edge, Vector2.Zero, pivot: edge);
        }
        return frame;
    }

    /// <summary>One button per seat, in the seat's colour and with its shape, to put the new hat on it at once, under
    /// their caption.</summary>
    static RectTransform UseButtons(Transform card, MainScene.Refs refs, HatPanel hp)
    {
        var use = UIFactory.CreateRect(card, "UseButtonsPanel", new Vector2(1000, 150));
        var caption = UIFactory.CreateText(use.Transform, "Caption", "PUT IT ON", 30, new Vector2(600, 40), color: MenuLook.Muted, bold: true);
        caption.RectTransform.Pin(Anchor.Top, Vector2.Zero, pivot: Anchor.Top);
        var buttons = Flow.Row(spacing: UseButtonGap).At(Anchor.Bottom);
        for (int seat = 0; seat < 4; seat++)
        {
            int index = seat;
            var color = GameArt.SeatColors[seat];
            var ink = GameArt.TextColorOn(color);
            string words = "PLAYER " + (seat + 1);
            var b = MenuWidgets.Button(use.Transform, "UseButton " + (seat + 1), words,
                new ButtonLook { Size = new Vector2(UseButtonWidth, 96), Color = color, TextColor = ink, FontSize = 32, CornerRadius = 26 },
                () => hp.UseHatOnPlayer(index));
            // The words stand in the middle while the seats' shapes are off; with them on, the shape leads and the
            // words move over to make room.
            var plain = MenuWidgets.Label(b);
            plain.Fit = TextFit.ShrinkThenCut;
            var icon = UIFactory.CreateImage(b.Transform, "Shape", new Vector2(46, 46), Vector4.One);
            icon.Texture = GameArt.ShapeIcon(seat);
            icon.RaycastTarget = false;
            icon.RectTransform.Pin(Anchor.Left, new Vector2(16, 0), pivot: Anchor.Left);
            var shifted = UIFactory.CreateText(b.Transform, "Text With Shape", words, 32, Vector2.Zero, TextAlignment.MiddleCenter, ink,
                bold: true);
            shifted.RectTransform.Stretch(16 + 46 + 4, 0, 12, 0);
            shifted.Fit = TextFit.ShrinkThenCut;
            refs.SeatShapes.AddOnPanel(icon);
            refs.SeatShapes.AddOnPanel(shifted);
            refs.SeatShapes.AddPlain(plain);
            refs.HatUseButtons[seat] = b;
            buttons.Add(b);
        }
        buttons.Apply();
        return use;
    }
}
