using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the end-of-match panel: over the dimmed board, a card with the winner's header in the winner's
/// colour, the winner's name, the framed picture of the winner's pawn on its podium (with the watch-a-video ribbon
/// across the frame's lower edge), and PLAY AGAIN and MENU side by side at the bottom. (Its DICE button, at the right
/// of the name line, comes with the dice panel.)</summary>
static class GameOverPanelBuilder
{
    static readonly Vector4 Dim = new(0.03f, 0.04f, 0.07f, 0.62f);
    static readonly Vector4 NameColor = new(0.9f, 0.91f, 0.95f, 1f);
    static readonly Vector4 FrameColor = new(0.06f, 0.07f, 0.1f, 1f);
    static readonly ButtonLook Choice = new() { Size = new(400, 120), Color = new(0.22f, 0.62f, 0.34f, 1f), FontSize = 44, CornerRadius = 24 };

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var gc = refs.Game;
        var panel = MenuWidgets.FullScreen(canvas, "GameOverPanel");
        panel.AddComponent<PanelController>();
        var gop = panel.AddComponent<GameOverPanel>();

        // The board stays in sight, dimmed; the dimming also keeps taps off the board while the panel shows.
        MenuWidgets.Backdrop(panel.Transform, "Backdrop", Dim);

        var card = UIFactory.CreateImage(panel.Transform, "Card", new Vector2(1040, 940), MenuLook.RewardCard, 30);
        card.OutlineColor = new Vector4(1f, 1f, 1f, 0.08f);
        card.OutlineWidth = 3;
        var c = card.Transform;

        gop.HeaderImage = UIFactory.CreateImage(c, "Header", new Vector2(980, 150), Vector4.One, 22);
        gop.WinnerText = UIFactory.CreateText(gop.HeaderImage.Transform, "WinnerText", "", 96, Vector2.Zero, bold: true);
        gop.WinnerText.RectTransform.Stretch(10, 0, 10, 0);
        gop.WinnerText.Wrap = false;

        // The name line leaves room at its right for the DICE button; a long name shrinks, then ends in an ellipsis.
        gop.WinnerNameText = UIFactory.CreateText(c, "WinnerName", "", 46, new Vector2(640, 64), color: NameColor);
        gop.WinnerNameText.Wrap = false;
        gop.WinnerNameText.Fit = TextFit.ShrinkThenCut;
        gop.WinnerNameText.MinFitScale = 0.75f;

        // The framed area where the winner's pawn is seen on its podium.
        var frame = UIFactory.CreateImage(c, "Winner Frame", new Vector2(760, 480), FrameColor, 22);
        frame.OutlineColor = MenuLook.FrameGold;
        frame.OutlineWidth = 5;
        refs.GameOverView = UIFactory.CreateCameraView(frame.Transform, "Winner View", Vector2.Zero, refs.GameOverCamera);
        refs.GameOverView.RectTransform.Stretch(8, 8, 8, 8);
        refs.GameOverView.RectTransform.MayOverlap = true; // the video ribbon lies across its lower edge
        refs.GameOverWatchAdButton = VideoRibbonBuilder.OnWinnerFrame(frame.Transform, gc);

        var play = MenuWidgets.Button(c, "ButtonPlay", "PLAY AGAIN", Choice, gc.PlayButton);
        var home = MenuWidgets.Button(c, "ButtonHome", "MENU", Choice with { Color = new Vector4(0.26f, 0.36f, 0.66f, 1f) }, gc.HomeButton);
        gop.ButtonPlay = play.GetComponent<RectTransform>();
        gop.ButtonHome = home.GetComponent<RectTransform>();

        Flow.Column(spacing: 8).At(Anchor.Top, new Vector2(0, -30))
            .Add(gop.HeaderImage).Gap(10).Add(gop.WinnerNameText).Add(frame)
            .Apply();
        // The buttons grow from their middles when the panel shows.
        Flow.Row(spacing: 50).At(Anchor.Bottom, new Vector2(0, 40)).Add(play).Add(home).Apply();

        panel.SetActive(false);
        refs.GameOverPanel = gop;
        gc.GameOverPanel = gop;
    }
}
