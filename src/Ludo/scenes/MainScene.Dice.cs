/*
 * Builds the screen that charts a match's dice rolls, and the buttons that lead to it.
 * BuildDicePanel makes a hidden full-screen panel, has SeatColumn build one column of bars, counts
 * and texts per seat, and hands the widgets whose content changes to the DicePanel component. It
 * then puts a DICE button on the question card and on the end-of-match card, both wired to the
 * game controller. The seat icons, the question dialog and the end-of-match panel are read from
 * refs, so they must exist before this runs.
 */
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        public DicePanel DicePanel;
        /// <summary>The DICE buttons: on the pause question's card, on the end-of-match panel; CLOSE on the dice panel.</summary>
        public Button QuestionDiceButton, GameOverDiceButton, DiceCloseButton;
    }

    static readonly Vector4 DieWhite = new(0.93f, 0.94f, 0.97f, 1f);
    /// <summary>
    /// Partly transparent, so a bar that reaches past the line still shows through it.
    /// </summary>
    static readonly Vector4 FairLine = new(1f, 1f, 1f, 0.6f);
    /// <summary>
    /// Opaque, and used twice: as the card's fill and as the lower layer of ChartBackground.
    /// Changing it here keeps the two in step.
    /// </summary>
    static readonly Vector4 DiceCardColor = new(0.12f, 0.13f, 0.19f, 1f);

    /// <summary>The dice panel and the two DICE buttons that open it. Built after the menus and the question dialog,
    /// so the panel is drawn over both and over the end-of-match panel, and under the banner.</summary>
    static void BuildDicePanel(Runtime rt, Refs refs)
    {
        var gc = refs.Game;
        var panel = MenuPanel(rt, refs.Canvas.Transform, "DicePanel", new Vector4(0f, 0f, 0f, 0.62f));
        var dp = panel.AddComponent<DicePanel>();
        dp.Game = gc;

        var card = UIFactory.CreateImage(panel.Transform, "Card", new Vector2(1720, 1000), DiceCardColor, 44);
        card.OutlineColor = CardEdge;
        card.OutlineWidth = 3;
        var c = card.Transform;

        var title = UIFactory.CreateText(c, "Title", "DICE", 80, new Vector2(1000, 100), TextAlignment.MiddleCenter, Cream, bold: true);
        title.RectTransform.AnchoredPosition = new Vector2(0, 440);
        var about = UIFactory.CreateText(c, "About",
            "Every roll of this match, seat by seat: the bars count each face, the line is where a fair die would put them. " +
            "A forced six (the extra chance while all pieces are in the yard) is counted apart and left out of the check.",
            28, new Vector2(1600, 80), TextAlignment.MiddleCenter, Muted);
        about.RectTransform.AnchoredPosition = new Vector2(0, 350);

        // The columns are filled with Card, which has an alpha of 0.94, and stand on this card.
        // What lies behind the bars is therefore a mix of both colours, not Card alone.
        dp.ChartBackground = GameArt.Over(Card, DiceCardColor);
        for (int i = 0; i < RollRecord.Seats; i++)
        {
            // The icon must be stored before SeatColumn runs, because SeatColumn reads it back
            // from dp to decide whether to make a Shape image.
            dp.ShapeIcons[i] = refs.SeatShapeIcons[i];
            dp.Columns[i] = SeatColumn(c, i, dp);
            // Shape stays null for a seat without an icon, so only existing images are registered.
            // The plain swatch exists for each seat and is registered regardless.
            if (dp.Columns[i].Shape != null) refs.SeatShapes.AddOnPanel(dp.Columns[i].Shape);
            refs.SeatShapes.AddPlain(dp.Columns[i].Swatch);
        }

        dp.Total = UIFactory.CreateText(c, "Total", "", 30, new Vector2(1600, 44), TextAlignment.MiddleCenter, Muted);
        dp.Total.RectTransform.AnchoredPosition = new Vector2(0, -335);

        refs.DiceCloseButton = DiceScreenButton(c, "CloseButton", "CLOSE", new Vector2(0, -425), new Vector2(360, 100), Slate, Vector4.One,
            dp.CloseButton, 44, 30);

        // Hidden only after the whole panel is built; the DICE buttons below are the way in.
        panel.SetActive(false);
        refs.DicePanel = dp;
        gc._DicePanel = dp;

        // The pause question's card: a DICE button in its top right corner, shown only for "QUIT GAME?".
        var questionCard = refs.QuestionPanel.Transform.Find("Card");
        // The zero position is only a placeholder: Place sets anchor, pivot and position two lines
        // down. Find("Card") above relies on the name that BuildQuestionDialog gives its card, so
        // rename them together.
        refs.QuestionDiceButton = DiceScreenButton(questionCard, "DiceButton", "DICE", Vector2.Zero, new Vector2(170, 74), DieWhite, Dark,
            gc.DiceButton, 34, 22);
        // Measured from the card's top right corner to the button's centre. At 170 by 74 the
        // button keeps a margin of 25 on both sides: 110 - 85 and 62 - 37.
        Place(refs.QuestionDiceButton.GetComponent<RectTransform>(), new Vector2(1, 1), new Vector2(-110, -62));
        // The follower sits on the card and not on the button it controls, so hiding the button
        // does not deactivate the follower's own object.
        var follower = questionCard.SceneObject.AddComponent<QuitQuestionDiceButton>();
        follower.Question = refs.Question;
        follower.Button = refs.QuestionDiceButton.SceneObject;
        refs.QuestionDiceButton.SceneObject.SetActive(false);

        // The end-of-match card: a DICE button at the right of the winner's name line.
        var gameOverCard = refs.GameOverPanel.Transform.Find("Card");
        refs.GameOverDiceButton = DiceScreenButton(gameOverCard, "DiceButton", "DICE", Vector2.Zero, new Vector2(150, 64), DieWhite, Dark,
            gc.DiceButton, 32, 20);
        // The 150 wide button ends 30 units inside the card's right edge (105 - 75) and spans 190
        // to 254 units below its top.
        Place(refs.GameOverDiceButton.GetComponent<RectTransform>(), new Vector2(1, 1), new Vector2(-105, -222));
    }

    /// <summary>
    /// Builds one seat's column and returns its handles without registering them anywhere;
    /// BuildDicePanel does that. Texts start empty, counts at "0" and bars 3 units high, so the
    /// column is complete before any roll is known.
    /// </summary>
    static DicePanel.SeatColumn SeatColumn(Transform card, int index, DicePanel dp)
    {
        var col = new DicePanel.SeatColumn();
        var box = UIFactory.CreateImage(card, "Seat Column " + (index + 1), new Vector2(DicePanel.ColumnWidth, 600), Card, 26);
        box.OutlineColor = CardEdge;
        box.RaycastTarget = false;
        // Each column is made at the card's centre, on top of the others. Root is kept so that
        // they can be spread out later.
        box.RectTransform.AnchoredPosition = new Vector2(0, 0);
        col.Root = box.RectTransform;
        var t = box.Transform;

        col.Swatch = UIFactory.CreateImage(t, "Colour", new Vector2(36, 36), dp.BarColor(index), 18);
        col.Swatch.RaycastTarget = false;
        // The swatch and the shape share this spot, since one stands in for the other. The shape
        // is created second and so is drawn on top.
        col.Swatch.RectTransform.AnchoredPosition = new Vector2(-160, 255);
        if (dp.ShapeIcons[index] != null)
        {
            col.Shape = UIFactory.CreateImage(t, "Shape", new Vector2(48, 48), Vector4.One);
            col.Shape.Texture = dp.ShapeIcons[index];
            col.Shape.RaycastTarget = false;
            col.Shape.RectTransform.AnchoredPosition = new Vector2(-160, 255);
        }
        col.Name = UIFactory.CreateText(t, "Name", "", 38, new Vector2(300, 56), TextAlignment.MiddleLeft, Vector4.One, bold: true);
        col.Name.Wrap = false;
        // A long name stays on one line and may shrink from size 38 to 28.5 (38 × 0.75) before it
        // is cut.
        col.Name.Fit = TextFit.ShrinkThenCut;
        col.Name.MinFitScale = 0.75f;
        col.Name.RectTransform.AnchoredPosition = new Vector2(20, 255);

        // The bars stand on the bottom of their area, which ends 60 units below the column's middle.
        var bars = UIFactory.CreateRect(t, "Bars", new Vector2(340, DicePanel.ChartHeight + 44));
        // The position is that of the area's middle, so half its height is added to -60 to bring
        // its bottom edge to -60. The height is written out in both lines and must stay the same
        // in both.
        bars.AnchoredPosition = new Vector2(0, -60 + (DicePanel.ChartHeight + 44) / 2);
        var bottom = new Vector2(0.5f, 0f);
        for (int f = 0; f < DiceRoll.Faces; f++)
        {
            // With six faces the bars stand at -135, -81, -27, 27, 81 and 135, symmetric about the
            // column's middle. Bars 36 wide at steps of 54 leave gaps of 18. Another number of
            // faces would need a new start and step.
            float x = -135 + 54 * f;
            var bar = UIFactory.CreateImage(bars.Transform, "Bar " + (f + 1), new Vector2(36, 3), dp.BarColor(index), 6);
            bar.RaycastTarget = false;
            var r = bar.RectTransform;
            r.AnchorMin = r.AnchorMax = bottom;
            // With the pivot at the bottom, a change of height moves only the bar's top edge and
            // its foot stays on BarBase.
            r.Pivot = bottom;
            r.AnchoredPosition = new Vector2(x, DicePanel.BarBase);
            col.Bars[f] = bar;

            var count = UIFactory.CreateText(bars.Transform, "Count " + (f + 1), "0", 26, new Vector2(60, 34), TextAlignment.MiddleCenter, Muted);
            count.Wrap = false;
            count.RectTransform.AnchorMin = count.RectTransform.AnchorMax = bottom;
            // Sits 23 units above the bar's foot, which clears the 3 unit starting height; a
            // taller bar needs its count moved up with it.
            count.RectTransform.AnchoredPosition = new Vector2(x, DicePanel.BarBase + 23);
            col.Counts[f] = count;

            var face = UIFactory.CreateText(t, "Face " + (f + 1), (f + 1).ToString(), 30, new Vector2(50, 40), TextAlignment.MiddleCenter,
                Cream, bold: true);
            // The face number belongs to the column, not to the bar area, yet the same x lines up
            // because both are centred on the column.
            face.RectTransform.AnchoredPosition = new Vector2(x, -84);
        }
        // Created after the bars so that it is drawn across them. It starts on BarBase and uses
        // the bars' bottom anchor, so its height is measured on the same scale as theirs.
        var line = UIFactory.CreateImage(bars.Transform, "Fair Line", new Vector2(340, 3), FairLine);
        line.RaycastTarget = false;
        line.RectTransform.AnchorMin = line.RectTransform.AnchorMax = bottom;
        line.RectTransform.AnchoredPosition = new Vector2(0, DicePanel.BarBase);
        col.ExpectedLine = line.RectTransform;

        col.Sixes = UIFactory.CreateText(t, "Sixes", "", 30, new Vector2(380, 40), TextAlignment.MiddleCenter, Vector4.One);
        col.Sixes.RectTransform.AnchoredPosition = new Vector2(0, -135);
        col.Forced = UIFactory.CreateText(t, "Forced", "", 26, new Vector2(380, 36), TextAlignment.MiddleCenter, Muted);
        col.Forced.RectTransform.AnchoredPosition = new Vector2(0, -175);
        col.Sentence = UIFactory.CreateText(t, "Check", "", 28, new Vector2(376, 100), TextAlignment.MiddleCenter, Muted, bold: true);
        // The lowest text: 100 high around -242, it ends at -292, just inside the 600 high box,
        // whose edge is at -300.
        col.Sentence.RectTransform.AnchoredPosition = new Vector2(0, -242);
        return col;
    }

    /// <summary>A button that clicks audibly through its own <see cref="ButtonSound"/>, then does <paramref name="onClick"/>.</summary>
    static Button DiceScreenButton(Transform parent, string name, string label, Vector2 at, Vector2 size, Vector4 color, Vector4 textColor,
        Action onClick, float fontSize, float cornerRadius)
    {
        // The listener is added without a null check, unlike in MenuButton, so callers must pass
        // an action. The position set next holds relative to the default anchor; callers that want
        // a corner call Place afterwards.
        var b = UIFactory.CreateButton(parent, name, label, size, color, textColor, fontSize, cornerRadius);
        b.GetComponent<RectTransform>().AnchoredPosition = at;
        b.AddListener(onClick);
        b.SceneObject.AddComponent<ButtonSound>();
        return b;
    }
}
