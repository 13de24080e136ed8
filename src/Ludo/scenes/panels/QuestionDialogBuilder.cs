using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the question dialog: over a backdrop that takes every press, a card with the question's title, its
/// text and the two answers side by side. (Its DICE button, shown for the quit question, comes with the dice
/// panel.)</summary>
static class QuestionDialogBuilder
{
    static readonly Vector4 Dim = new(0f, 0f, 0f, 0.6f);
    static readonly Vector4 CardColor = new(0.12f, 0.13f, 0.19f, 0.98f);
    static readonly Vector4 BodyColor = new(0.9f, 0.92f, 0.97f, 1f);
    /// <summary>The card's size; the title keeps clear of the card's top corners, where the DICE button stands.</summary>
    static readonly Vector2 CardSize = new(1160, 660);
    const float TitleWidth = 740;

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var gc = refs.Game;
        // The dialog's backdrop takes every press: while a question is open nothing behind it reacts.
        var panel = MenuWidgets.MenuPanel(canvas, "QuestionPanel", Dim);
        refs.QuestionPanel = panel;
        var q = panel.AddComponent<QuestionPanelController>();
        q.LeftColor = MenuLook.Go;
        q.RightColor = MenuLook.Slate;
        q.EvenColor = MenuLook.Slate;

        var card = UIFactory.CreateImage(panel.Transform, "Card", CardSize, CardColor, 44);
        card.OutlineColor = MenuLook.CardEdge;
        card.OutlineWidth = 3;
        var c = card.Transform;
        q.QuestionTitleText = UIFactory.CreateText(c, "Title", "", 88, new Vector2(TitleWidth, 110), TextAlignment.MiddleCenter,
            MenuLook.Cream, bold: true);
        q.QuestionBodyText = UIFactory.CreateText(c, "Body", "", 50, new Vector2(1040, 280), TextAlignment.MiddleCenter, BodyColor);

        var answer = MenuLook.MenuButton with { Size = new Vector2(420, 130), FontSize = 48 };
        refs.DialogLeftButton = MenuWidgets.Button(c, "LeftButton", "", answer, gc.ButtonLeft);
        refs.DialogRightButton = MenuWidgets.Button(c, "RightButton", "", answer with { Color = MenuLook.Slate }, gc.ButtonRight);
        q._LeftButton = refs.DialogLeftButton.SceneObject;
        q._RightButton = refs.DialogRightButton.SceneObject;
        q._LeftButtonText = MenuWidgets.Label(refs.DialogLeftButton);
        q._RightButtonText = MenuWidgets.Label(refs.DialogRightButton);

        // From 50 units under the card's top: the title, the text right under it, and the answers 45 under that,
        // which leaves 45 under them to the card's bottom.
        Flow.Column(spacing: 45).At(Anchor.Top, new Vector2(0, -50))
            .Add(q.QuestionTitleText).Gap(0).Add(q.QuestionBodyText)
            .Add(Flow.Row(spacing: 50).Add(refs.DialogLeftButton).Add(refs.DialogRightButton))
            .Apply();

        panel.SetActive(false);
        refs.Question = q;
    }
}
