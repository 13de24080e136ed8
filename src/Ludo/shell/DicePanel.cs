using System.Globalization;
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The dice panel: for each seat of the match, how often the die showed each face (a small bar chart with a line
/// where a fair die would put every bar), its sixes against the number expected, the forced sixes apart, and one
/// plain sentence from the fairness check. In an online match one more line, beside the line for every seat
/// together, says whether the rolls are those of the seed the server committed to (or, before the match ends and the
/// seed is out, that they will be checked). It slides in over whatever is on screen (the pause question or the
/// end-of-match panel) and slides out again to leave that as it was. While it shows it follows the record and the
/// check, so rolls that land meanwhile appear at once. While it is open Esc, Enter or Space closes it, and nothing
/// behind it takes a key.
/// </summary>
public sealed class DicePanel : Component, IKeyTaker
{
    /// <summary>One seat's part of the panel.</summary>
    public sealed class SeatColumn
    {
        public RectTransform Root;
        /// <summary>The seat's colour, and its shape in that colour (shown instead while the seats' shapes are on).</summary>
        public Image Swatch;
        public Image Shape;
        public Text Name;
        public Image[] Bars = new Image[DiceRoll.Faces];
        public Text[] Counts = new Text[DiceRoll.Faces];
        /// <summary>Where a fair die would put every bar.</summary>
        public RectTransform ExpectedLine;
        public Text Sixes;
        public Text Forced;
        public Text Sentence;
    }

    /// <summary>The match's dice record, which the panel shows.</summary>
    public DiceRecord Dice;
    public SeatColumn[] Columns = new SeatColumn[RollRecord.Seats];
    /// <summary>The colour the bars stand on, as seen; each seat's bars are drawn in its colour, lightened where that
    /// would not stand out from it by 3:1.</summary>
    public Vector4 ChartBackground;
    /// <summary>Each seat's shape icon, by seat index.</summary>
    public Texture[] ShapeIcons = new Texture[RollRecord.Seats];
    /// <summary>Every seat together, under the columns.</summary>
    public Text Total;
    /// <summary>An online match's check of its rolls against the server's seed, beside <see cref="Total"/>; hidden
    /// in a local match.</summary>
    public Text SeedLine;
    /// <summary>Where <see cref="Total"/> stands alone (a local match) and beside <see cref="SeedLine"/> (online).</summary>
    public Place TotalAlone, TotalBeside;

    /// <summary>A widget's place on the card: its anchored position and size.</summary>
    public readonly record struct Place(Vector2 At, Vector2 Size)
    {
        public static Place Of(RectTransform r) => new(r.AnchoredPosition, r.SizeDelta);

        public void Put(RectTransform r)
        {
            if (Size == default) return;
            r.AnchoredPosition = At;
            r.SizeDelta = Size;
        }
    }

    /// <summary>Column width and the room between columns, in canvas units.</summary>
    public const float ColumnWidth = 400, ColumnGap = 16;
    /// <summary>Height of the tallest bar; a fair die's line stands at two thirds of it unless a bar is taller than 1.5
    /// times the fair count.</summary>
    public const float ChartHeight = 230;
    /// <summary>Bottom of the bars, from the bottom of the chart.</summary>
    public const float BarBase = 0;

    public static readonly Vector4 FineColor = new(0.55f, 0.85f, 0.6f, 1f);
    public static readonly Vector4 UnusualColor = new(1f, 0.72f, 0.25f, 1f);
    public static readonly Vector4 QuietColor = new(0.72f, 0.76f, 0.86f, 1f);

    int _shownVersion = -1, _shownCheck = -1;
    RollRecord _shownRecord;

    /// <summary>On screen (sliding in or in place) and not on its way out.</summary>
    public bool IsOpen
    {
        get
        {
            if (!SceneObject.ActiveSelf) return false;
            var pc = GetComponent<PanelController>();
            return pc == null || !pc.IsSlidingOut;
        }
    }

    /// <summary>Fills the panel from the match's record and slides it in.</summary>
    public void Open()
    {
        Refresh();
        PanelController.Show(SceneObject);
    }

    /// <summary>Slides the panel out; what it covered is there as it was.</summary>
    public void Close() => GetComponent<PanelController>()?.Minimize();

    /// <summary>The CLOSE button.</summary>
    public void CloseButton() => Close();

    /// <summary>While the panel is open it takes every key: Esc, Enter or Space closes it.</summary>
    public bool TakeKeys(InputState input)
    {
        if (!IsOpen) return false;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Close();
        return true;
    }

    public override void Update()
    {
        var record = Dice?.Record;
        if (record == null) return;
        int check = Dice.Online?.Version ?? -1;
        if (record != _shownRecord || record.Version != _shownVersion || check != _shownCheck) Refresh();
    }

    /// <summary>Shows the record as it stands.</summary>
    public void Refresh()
    {
        if (Dice == null) return;
        var record = Dice.Record;
        _shownRecord = record;
        _shownVersion = record.Version;
        var online = Dice.Online;
        _shownCheck = online?.Version ?? -1;
        bool isOnline = online is { HasMatch: true };
        var seats = Dice.SeatsInRecord();
        float left = -(seats.Count * ColumnWidth + (seats.Count - 1) * ColumnGap) / 2 + ColumnWidth / 2;
        for (int i = 0; i < Columns.Length; i++)
        {
            var column = Columns[i];
            if (column == null) continue;
            bool shown = i < seats.Count;
            column.Root.SceneObject.SetActive(shown);
            if (!shown) continue;
            column.Root.AnchoredPosition = new Vector2(left + i * (ColumnWidth + ColumnGap), column.Root.AnchoredPosition.Y);
            Fill(column, record, seats[i]);
        }
        if (Total != null)
        {
            var all = DiceCheck.Of(record.AllFaceCounts());
            Total.Value = seats.Count > 1 && all.Rolls > 0 ? "All seats together: " + all.Sentence : "";
            Total.Color = SentenceColor(all);
            (isOnline ? TotalBeside : TotalAlone).Put(Total.RectTransform);
        }
        if (SeedLine != null)
        {
            SeedLine.SceneObject.SetActive(isOnline);
            SeedLine.Value = isOnline ? online.Sentence() : "";
            SeedLine.Color = !isOnline || online.Verdict == null ? QuietColor : online.Verdict.Passed ? FineColor : UnusualColor;
        }
    }

    void Fill(SeatColumn column, RollRecord record, int seat)
    {
        var ci = CultureInfo.InvariantCulture;
        var color = BarColor(seat);
        if (column.Swatch != null) column.Swatch.Color = color;
        if (column.Shape != null && ShapeIcons[seat] != null) column.Shape.Texture = ShapeIcons[seat];
        if (column.Name != null) column.Name.Value = Dice.SeatNameInRecord(seat);

        var faces = record.FaceCounts(seat);
        var check = DiceCheck.Of(faces);
        double expected = check.Rolls / (double)DiceRoll.Faces;
        int most = 0;
        foreach (int c in faces) most = Math.Max(most, c);
        double top = Math.Max(most, 1.5 * expected);
        float scale = top > 0 ? (float)(ChartHeight / top) : 0f;
        for (int f = 0; f < DiceRoll.Faces; f++)
        {
            var bar = column.Bars[f];
            if (bar != null)
            {
                bar.Color = color;
                var r = bar.RectTransform;
                // A face never seen keeps a sliver, so the bar's place shows.
                r.SizeDelta = new Vector2(r.SizeDelta.X, Math.Max(3f, faces[f] * scale));
            }
            var count = column.Counts[f];
            if (count != null)
            {
                count.Value = faces[f].ToString(ci);
                count.RectTransform.AnchoredPosition = new Vector2(count.RectTransform.AnchoredPosition.X,
                    BarBase + Math.Max(3f, faces[f] * scale) + 20);
            }
        }
        if (column.ExpectedLine != null)
        {
            column.ExpectedLine.SceneObject.SetActive(check.Rolls > 0);
            column.ExpectedLine.AnchoredPosition = new Vector2(column.ExpectedLine.AnchoredPosition.X, BarBase + (float)(expected * scale));
        }

        if (column.Sixes != null)
            column.Sixes.Value = check.Rolls == 0 ? "Sixes: none yet"
                : $"Sixes: {faces[DiceRoll.Faces - 1].ToString(ci)}, about {Math.Round(expected, MidpointRounding.AwayFromZero).ToString(ci)} expected";
        if (column.Forced != null)
        {
            int forced = record.Forced(seat);
            column.Forced.Value = forced == 0 ? "No forced sixes"
                : forced == 1 ? "+ 1 forced six, not counted" : $"+ {forced.ToString(ci)} forced sixes, not counted";
        }
        if (column.Sentence != null)
        {
            column.Sentence.Value = check.Sentence;
            column.Sentence.Color = SentenceColor(check);
        }
    }

    /// <summary>The colour of seat index <paramref name="seat"/>'s bars.</summary>
    public Vector4 BarColor(int seat) => GameArt.LegibleOn(GameArt.SeatColors[seat], ChartBackground, 3f);

    static Vector4 SentenceColor(DiceCheck check) => !check.Enough ? QuietColor : check.Unusual ? UnusualColor : FineColor;
}

/// <summary>Shows the pause question's DICE button exactly while the question is "QUIT GAME?": the dialog serves
/// other questions too, and those have nothing to do with the dice.</summary>
public sealed class QuitQuestionDiceButton : Component
{
    public QuestionPanelController Question;
    public SceneObject Button;

    // After every update of the frame, so a question asked anywhere in the frame is drawn with the button right.
    public override void OnEnable() => Follow();
    public override void LateUpdate() => Follow();

    void Follow()
    {
        if (Question == null || Button == null) return;
        bool show = Question._QuestionType == QuestionPanelController.QuestionType.Quit;
        if (Button.ActiveSelf != show) Button.SetActive(show);
    }
}
