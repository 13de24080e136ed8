using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the dice panel and the two DICE buttons that open it. Over a backdrop, a card with the title, a
/// line on what it shows, one column per seat (the seat's colour or shape and name, a bar chart of its faces with the
/// line a fair die would reach, the faces under the bars, its sixes, its forced sixes and the fairness check's
/// sentence), the line for every seat together (in an online match beside it the line of the check against the
/// server's seed), and CLOSE. The DICE buttons stand in the pause question's top right corner (shown only for the
/// quit question) and at the right end of the end-of-match panel's name line.</summary>
static class DicePanelBuilder
{
    static readonly Vector4 Dim = new(0f, 0f, 0f, 0.62f);
    static readonly Vector4 FairLine = new(1f, 1f, 1f, 0.6f);
    static readonly Vector4 CardColor = new(0.12f, 0.13f, 0.19f, 1f);
    /// <summary>A bar's width, and the distance from one bar's middle to the next; the faces stand under the bars.</summary>
    const float BarWidth = 36, BarPitch = 54, FaceWidth = 50;
    /// <summary>The room between the line for every seat together and the seed check's line beside it.</summary>
    const float BesideGap = 20;
    /// <summary>Where a column's header line starts, from the column's top left corner.</summary>
    static readonly Vector2 HeaderAt = new(16, -17);

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var gc = refs.Game;
        var panel = MenuWidgets.MenuPanel(canvas, "DicePanel", Dim);
        var dp = panel.AddComponent<DicePanel>();
        dp.Dice = refs.DiceRecord;

        var card = UIFactory.CreateImage(panel.Transform, "Card", new Vector2(1720, 1000), CardColor, 44);
        card.OutlineColor = MenuLook.CardEdge;
        card.OutlineWidth = 3;
        var c = card.Transform;

        var title = UIFactory.CreateText(c, "Title", "DICE", 80, new Vector2(1000, 100), TextAlignment.MiddleCenter, MenuLook.Cream, bold: true);
        var about = UIFactory.CreateText(c, "About",
            "Every roll of this match, seat by seat: the bars count each face, the line is where a fair die would put them. " +
            "A forced six (the extra chance while all pieces are in the yard) is counted apart and left out of the check.",
            28, new Vector2(1600, 80), TextAlignment.MiddleCenter, MenuLook.Muted);

        dp.ChartBackground = GameArt.Over(MenuLook.Card, CardColor);
        var columns = new RectTransform[RollRecord.Seats];
        for (int i = 0; i < RollRecord.Seats; i++)
        {
            dp.ShapeIcons[i] = refs.SeatShapeIcons[i];
            dp.Columns[i] = SeatColumn(c, i, dp);
            if (dp.Columns[i].Shape != null) refs.SeatShapes.AddOnPanel(dp.Columns[i].Shape);
            refs.SeatShapes.AddPlain(dp.Columns[i].Swatch);
            columns[i] = dp.Columns[i].Root;
        }

        dp.Total = UIFactory.CreateText(c, "Total", "", 30, new Vector2(1600, 44), TextAlignment.MiddleCenter, MenuLook.Muted);

        refs.DiceCloseButton = MenuWidgets.Button(c, "CloseButton", "CLOSE",
            new ButtonLook { Size = new Vector2(360, 100), Color = MenuLook.Slate, FontSize = 44, CornerRadius = 30 }, dp.CloseButton);

        // The panel sets the columns side by side, for the seats of the match, when it opens.
        Flow.Column(spacing: 10).At(Anchor.Top, new Vector2(0, -10))
            .Add(title).Gap(0).Add(about).AddAbreast(columns).Gap(13).Add(dp.Total).Gap(18).Add(refs.DiceCloseButton)
            .Apply();
        SeedLine(c, dp, columns[0], refs.DiceCloseButton.GetComponent<RectTransform>());
        // The online matches' rolls, and their check, reach the record from the room's events.
        if (refs.Online != null) refs.DiceRecord?.FollowOnline(refs.Online.View.Seeds);

        panel.SetActive(false);
        refs.DicePanel = dp;
        gc._DicePanel = dp;

        // The pause question's card: a DICE button in its top right corner, shown only for "QUIT GAME?".
        var questionCard = refs.QuestionPanel.Transform.Find("Card");
        refs.QuestionDiceButton = DiceButton(questionCard, new Vector2(170, 74), 34, 22, dp);
        refs.QuestionDiceButton.GetComponent<RectTransform>().Pin(Anchor.TopRight, new Vector2(-25, -25), pivot: Anchor.TopRight);
        var follower = questionCard.SceneObject.AddComponent<QuitQuestionDiceButton>();
        follower.Question = refs.Question;
        follower.Button = refs.QuestionDiceButton.SceneObject;
        refs.QuestionDiceButton.SceneObject.SetActive(false);

        // The end-of-match card: a DICE button at the right end of the winner's name line, 30 in from the card's edge.
        var gameOverCard = refs.GameOverPanel.Transform.Find("Card");
        refs.GameOverDiceButton = DiceButton(gameOverCard, new Vector2(150, 64), 32, 20, dp);
        var nameLine = refs.GameOverPanel.WinnerNameText.RectTransform;
        refs.GameOverDiceButton.GetComponent<RectTransform>().Pin(Anchor.TopRight, new Vector2(-30 - 150 / 2, nameLine.AnchoredPosition.Y));
    }

    /// <summary>The line of an online match's seed check. It and the line for every seat together stand side by side,
    /// each half as wide, in the room between the columns and CLOSE, taller there so that each may take two lines; in
    /// a local match it is hidden and the line for every seat together stands alone where the column put it.</summary>
    static void SeedLine(Transform card, DicePanel dp, RectTransform column, RectTransform close)
    {
        var total = dp.Total.RectTransform;
        dp.TotalAlone = DicePanel.Place.Of(total);
        float below = column.AnchoredPosition.Y - column.SizeDelta.Y / 2;
        float above = close.AnchoredPosition.Y + close.SizeDelta.Y / 2;
        var size = new Vector2((total.SizeDelta.X - BesideGap) / 2, below - above - 5);
        dp.SeedLine = UIFactory.CreateText(card, "Seed Check", "", 28, size, TextAlignment.MiddleCenter, DicePanel.QuietColor);
        total.SizeDelta = size;
        Flow.Row(spacing: BesideGap).At(Anchor.Top, new Vector2(0, (below + above) / 2), pivot: Anchor.Centre)
            .Add(dp.Total).Add(dp.SeedLine)
            .Apply();
        dp.TotalBeside = DicePanel.Place.Of(total);
        dp.TotalAlone.Put(total);
        dp.SeedLine.SceneObject.SetActive(false);
    }

    static Button DiceButton(Transform card, Vector2 size, float fontSize, float cornerRadius, DicePanel panel) =>
        MenuWidgets.Button(card, "DiceButton", "DICE",
            new ButtonLook { Size = size, Color = MenuLook.DieWhite, TextColor = MenuLook.Dark, FontSize = fontSize, CornerRadius = cornerRadius },
            panel.Open);

    static DicePanel.SeatColumn SeatColumn(Transform card, int index, DicePanel dp)
    {
        var col = new DicePanel.SeatColumn();
        var box = UIFactory.CreateImage(card, "Seat Column " + (index + 1), new Vector2(DicePanel.ColumnWidth, 600), MenuLook.Card, 26);
        box.OutlineColor = MenuLook.CardEdge;
        box.RaycastTarget = false;
        col.Root = box.RectTransform;
        var t = box.Transform;

        // The header line: the seat's colour (or its shape, shown instead while the seats' shapes are on) and name.
        col.Swatch = UIFactory.CreateImage(t, "Colour", new Vector2(36, 36), dp.BarColor(index), 18);
        col.Swatch.RaycastTarget = false;
        if (dp.ShapeIcons[index] != null)
        {
            col.Shape = UIFactory.CreateImage(t, "Shape", new Vector2(48, 48), Vector4.One);
            col.Shape.Texture = dp.ShapeIcons[index];
            col.Shape.RaycastTarget = false;
        }
        col.Name = UIFactory.CreateText(t, "Name", "", 38, new Vector2(300, 56), TextAlignment.MiddleLeft, Vector4.One, bold: true);
        col.Name.Wrap = false;
        col.Name.Fit = TextFit.ShrinkThenCut;
        col.Name.MinFitScale = 0.75f;
        var header = Flow.Row(spacing: 6).At(Anchor.TopLeft, HeaderAt);
        if (col.Shape != null) header.AddOverlaid(col.Swatch, col.Shape);
        else header.Add(col.Swatch);
        header.Add(col.Name).Apply();

        // The chart: the bars stand on the bottom of their area and grow upwards; each count stands over its bar and
        // the fair die's line lies across them all, where the panel puts them.
        var bars = UIFactory.CreateRect(t, "Bars", new Vector2(340, DicePanel.ChartHeight + 44));
        var faces = Flow.Row(spacing: BarPitch - FaceWidth);
        for (int f = 0; f < DiceRoll.Faces; f++)
        {
            float x = (f - (DiceRoll.Faces - 1) / 2f) * BarPitch;
            var bar = UIFactory.CreateImage(bars.Transform, "Bar " + (f + 1), new Vector2(BarWidth, 3), dp.BarColor(index), 6);
            bar.RaycastTarget = false;
            bar.RectTransform.Pin(Anchor.Bottom, new Vector2(x, DicePanel.BarBase), pivot: Anchor.Bottom);
            col.Bars[f] = bar;

            var count = UIFactory.CreateText(bars.Transform, "Count " + (f + 1), "0", 26, new Vector2(BarPitch, 34), TextAlignment.MiddleCenter,
                MenuLook.Muted);
            count.Wrap = false;
            count.RectTransform.Pin(Anchor.Bottom, new Vector2(x, DicePanel.BarBase + 23));
            col.Counts[f] = count;

            var face = UIFactory.CreateText(t, "Face " + (f + 1), (f + 1).ToString(), 30, new Vector2(FaceWidth, 40), TextAlignment.MiddleCenter,
                MenuLook.Cream, bold: true);
            faces.Add(face);
        }
        var line = UIFactory.CreateImage(bars.Transform, "Fair Line", new Vector2(340, 3), FairLine);
        line.RaycastTarget = false;
        line.RectTransform.Pin(Anchor.Bottom, new Vector2(0, DicePanel.BarBase));
        line.RectTransform.MayOverlap = true; // it lies across the bars and their counts
        col.ExpectedLine = line.RectTransform;

        col.Sixes = UIFactory.CreateText(t, "Sixes", "", 30, new Vector2(380, 40), TextAlignment.MiddleCenter, Vector4.One);
        col.Forced = UIFactory.CreateText(t, "Forced", "", 26, new Vector2(380, 36), TextAlignment.MiddleCenter, MenuLook.Muted);
        col.Sentence = UIFactory.CreateText(t, "Check", "", 28, new Vector2(376, 98), TextAlignment.MiddleCenter, MenuLook.Muted, bold: true);

        // Under the header line: the chart, the faces under its bars, then the lines of figures.
        float chartTop = -HeaderAt.Y + header.Size.Y + 13;
        Flow.Column(spacing: 2).At(Anchor.Top, new Vector2(0, -chartTop))
            .Add(bars).Gap(4).Add(faces).Gap(11).Add(col.Sixes).Add(col.Forced).Gap(0).Add(col.Sentence)
            .Apply();
        return col;
    }
}
