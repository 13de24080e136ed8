using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// The pictures of the classic screens, painted once per process at twice the canvas size: the title picture of the
/// setup screen, the four seat tiles, the seat-state plate, the step arrows, the play mark, the small menu control and
/// the board's menu button, each with the word it needs drawn in, and a lighter look for hover and a darker, pressed-in
/// look for a press. The buttons carry no text of their own: the pictures say it all.
/// </summary>
public static class ClassicGuiArt
{
    const float Px = 2f; // pixels per canvas unit

    static readonly Vector4 Gold = new(0.96f, 0.78f, 0.36f, 1f);
    static readonly Vector4 GoldDark = new(0.55f, 0.38f, 0.12f, 1f);
    static readonly Vector4 Cream = new(0.98f, 0.93f, 0.80f, 1f);
    static readonly Vector4 Night = new(0.07f, 0.05f, 0.04f, 1f);

    static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t) with { W = Vector4.Lerp(a, b, t).W };

    // ---- the pictures ----

    static readonly PaintedPicture TitlePicture = new("classic title", PaintTitle);
    static readonly PaintedPicture[] SeatTiles =
    {
        null,
        new("seat tile red", () => PaintSeatTile(1)),
        new("seat tile yellow", () => PaintSeatTile(2)),
        new("seat tile green", () => PaintSeatTile(3)),
        new("seat tile blue", () => PaintSeatTile(4)),
    };
    static readonly PaintedPicture InfoPlate = new("seat state plate", PaintInfoPlate);
    static readonly PaintedPicture[] LeftArrow = Looks("step back", look => PaintArrow(-1, look));
    static readonly PaintedPicture[] RightArrow = Looks("step forward", look => PaintArrow(1, look));
    static readonly PaintedPicture[] PlayMark = Looks("start", PaintPlay);
    static readonly PaintedPicture[] BackControl = Looks("back to the menu", look => PaintWordButton(96, 30, "MENU", look, arrow: true));
    static readonly PaintedPicture[] MainMenu = Looks("main menu", look => PaintWordButton(219, 35, "MAIN MENU", look, arrow: false));

    /// <summary>0 normal, 1 hover, 2 pressed.</summary>
    static PaintedPicture[] Looks(string name, Func<int, ImagePainter> paint) => new[]
    {
        new PaintedPicture(name, () => paint(0)),
        new PaintedPicture(name + " hover", () => paint(1)),
        new PaintedPicture(name + " pressed", () => paint(2)),
    };

    public static Texture Title() => TitlePicture.NewTexture();

    /// <summary>The setup screen's skin: "red", "yellow", "green", "blue", "info", "lbutton", "rbutton", "okbutton" and "back".</summary>
    public static GuiSkin SetupSkin()
    {
        var skin = new GuiSkin();
        string[] tiles = { "", "red", "yellow", "green", "blue" };
        for (int s = 1; s <= 4; s++) skin.Add(new GuiStyle(tiles[s]) { Normal = { Background = SeatTiles[s].NewTexture() } });
        skin.Add(new GuiStyle("info")
        {
            Normal = { Background = InfoPlate.NewTexture(), TextColor = Cream },
            FontSize = 19,
            Bold = true,
            Alignment = TextAlignment.MiddleCenter,
            Padding = new RectOffset(4),
        });
        skin.Add(ButtonStyle("lbutton", LeftArrow));
        skin.Add(ButtonStyle("rbutton", RightArrow));
        skin.Add(ButtonStyle("okbutton", PlayMark));
        skin.Add(ButtonStyle("back", BackControl));
        return skin;
    }

    /// <summary>The board's HUD skin: "mainmenu".</summary>
    public static GuiSkin HudSkin()
    {
        var skin = new GuiSkin();
        skin.Add(ButtonStyle("mainmenu", MainMenu));
        return skin;
    }

    static GuiStyle ButtonStyle(string name, PaintedPicture[] looks) => new(name)
    {
        Normal = { Background = looks[0].NewTexture() },
        Hover = new GuiStyleState { Background = looks[1].NewTexture() },
        Active = new GuiStyleState { Background = looks[2].NewTexture() },
        Alignment = TextAlignment.MiddleCenter,
    };

    // ---- painting ----

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The setup screen's background: green baize in a gilt double border, the game's name in gold at the
    /// top, a faint board cross in the middle behind the start button and four pegs along the bottom.</summary>
    static ImagePainter PaintTitle()
    {
        var p = new ImagePainter(800, 550, Px);
        var centre = V(400, 290);
        p.Fill(w =>
        {
            float d = Vector2.Distance(w, centre) / 520f;
            float cloth = BoardPainter.Noise(w.X * 0.9f, w.Y * 0.9f) * 0.5f + BoardPainter.Noise(w.X * 4.1f, w.Y * 4.3f) * 0.5f;
            var baize = Vector3.Lerp(new Vector3(0.11f, 0.30f, 0.19f), new Vector3(0.03f, 0.10f, 0.06f), Math.Clamp(d * d * 1.6f, 0f, 1f));
            return new Vector4(baize * (0.94f + 0.1f * cloth), 1f);
        });

        // The faint cross of a board behind the middle column.
        var cross = new Vector4(0f, 0f, 0f, 0.16f);
        p.Shape(V(330, 150), V(470, 470), w => BoardPainter.RoundedBox(w, V(400, 310), V(30, 150), 8), cross);
        p.Shape(V(250, 230), V(550, 390), w => BoardPainter.RoundedBox(w, V(400, 310), V(150, 30), 8), cross);
        var lineGold = Gold with { W = 0.22f };
        p.Shape(V(320, 140), V(480, 480), w => MathF.Abs(BoardPainter.RoundedBox(w, V(400, 310), V(30, 150), 8)) - 0.8f, lineGold);
        p.Shape(V(240, 220), V(560, 400), w => MathF.Abs(BoardPainter.RoundedBox(w, V(400, 310), V(150, 30), 8)) - 0.8f, lineGold);
        p.Shape(V(350, 280), V(448, 378), w => BoardPainter.Circle(w, V(398.5f, 328.5f), 42), new Vector4(0, 0, 0, 0.22f));
        p.Shape(V(350, 280), V(448, 378), w => BoardPainter.Ring(w, V(398.5f, 328.5f), 42, 1.6f), Gold with { W = 0.5f });

        // A gilt double border.
        p.Shape(V(0, 0), V(800, 550), w => MathF.Abs(BoardPainter.RoundedBox(w, V(400, 275), V(388, 263), 14)) - 1.6f, Gold with { W = 0.85f });
        p.Shape(V(0, 0), V(800, 550), w => MathF.Abs(BoardPainter.RoundedBox(w, V(400, 275), V(381, 256), 10)) - 0.6f, Gold with { W = 0.6f });

        // The name.
        StrokeFont.Paint(p, "LUDO", V(400, 50), 46, 7.5f, w => Vector4.Lerp(new Vector4(1f, 0.92f, 0.6f, 1), new Vector4(0.86f, 0.56f, 0.16f, 1), Math.Clamp((w.Y - 27) / 46f, 0f, 1f)),
            new Vector4(0.18f, 0.09f, 0.02f, 1f), 2.4f, V(3, 4), spacing: 1.6f);
        StrokeFont.Paint(p, "CLASSIC", V(400, 96), 13, 2.4f, _ => Cream with { W = 0.92f }, default, 0, V(1.5f, 2), spacing: 2.6f);
        foreach (float x in new[] { 292f, 508f })
            p.Shape(V(x - 40, 90), V(x + 40, 102), w => BoardPainter.Segment(w, V(x - 34, 96), V(x + 34, 96), 0.8f), Gold with { W = 0.7f });

        // Four pegs along the bottom in the seat colours.
        for (int s = 1; s <= 4; s++)
        {
            float x = 400 + (s - 2.5f) * 34;
            PaintPeg(p, V(x, 512), 11, ClassicArt.Seat(s));
        }
        return p;
    }

    /// <summary>A peg seen from the side, standing on <paramref name="foot"/>, <paramref name="size"/> units to its shoulder.</summary>
    static void PaintPeg(ImagePainter p, Vector2 foot, float size, Vector4 colour)
    {
        var body = new[] { foot + V(-size * 0.62f, 0), foot + V(size * 0.62f, 0), foot + V(size * 0.2f, -size * 1.5f), foot + V(-size * 0.2f, -size * 1.5f) };
        var head = foot + V(0, -size * 1.85f);
        var box = (foot - V(size, size * 2.6f), foot + V(size, size * 0.5f));
        p.Shape(box.Item1, box.Item2, w => MathF.Min(BoardPainter.Polygon(w, body), BoardPainter.Circle(w, head, size * 0.48f)) - 1.4f, new Vector4(0, 0, 0, 0.55f));
        p.Shape(box.Item1, box.Item2, w => MathF.Min(BoardPainter.Polygon(w, body), BoardPainter.Circle(w, head, size * 0.48f)),
            w => Vector4.Lerp(Mix(colour, Vector4.One, 0.35f), Mix(colour, new Vector4(0, 0, 0, 1), 0.35f), Math.Clamp((w.X - foot.X + size * 0.5f) / size, 0f, 1f)));
        p.Shape(head - V(size, size), head + V(size, size), w => BoardPainter.Circle(w, head + V(-size * 0.16f, -size * 0.16f), size * 0.13f), new Vector4(1, 1, 1, 0.6f));
    }

    /// <summary>A seat tile: an enamel plate of the seat's colour with a gilt rim and a white peg in the middle.</summary>
    static ImagePainter PaintSeatTile(int seat)
    {
        var col = ClassicArt.Seat(seat);
        var p = new ImagePainter(115, 115, Px);
        var c = V(57.5f, 57.5f);
        p.Shape(V(0, 0), V(115, 115), w => BoardPainter.RoundedBox(w, c + V(1.5f, 2.5f), V(54, 54), 16), new Vector4(0, 0, 0, 0.45f), 3f);
        p.Shape(V(0, 0), V(115, 115), w => BoardPainter.RoundedBox(w, c, V(54, 54), 16), GoldDark);
        p.Shape(V(0, 0), V(115, 115), w => BoardPainter.RoundedBox(w, c, V(52.5f, 52.5f), 15), Gold);
        p.Shape(V(0, 0), V(115, 115), w => BoardPainter.RoundedBox(w, c, V(49, 49), 12),
            w => Vector4.Lerp(Mix(col, Vector4.One, 0.3f), Mix(col, new Vector4(0, 0, 0, 1), 0.3f), Math.Clamp((w.Y - 8) / 100f, 0f, 1f)));
        // A gloss over the upper half.
        p.Shape(V(0, 0), V(115, 60), w => MathF.Max(BoardPainter.RoundedBox(w, c, V(46, 46), 10), w.Y - 50), new Vector4(1, 1, 1, 0.16f), 4f);
        // The peg, white with a soft shadow.
        var foot = V(57.5f, 88);
        var body = new[] { foot + V(-24, 0), foot + V(24, 0), foot + V(8, -40), foot + V(-8, -40) };
        var head = foot + V(0, -50);
        p.Shape(V(20, 20), V(100, 100), w => MathF.Min(BoardPainter.Polygon(w, body), BoardPainter.Circle(w, head, 13)) - 2f, new Vector4(0, 0, 0, 0.3f), 4f);
        p.Shape(V(20, 20), V(100, 100), w => MathF.Min(BoardPainter.Polygon(w, body), BoardPainter.Circle(w, head, 13)),
            w => Vector4.Lerp(new Vector4(1, 1, 1, 1), new Vector4(0.86f, 0.84f, 0.8f, 1), Math.Clamp((w.X - 40) / 36f, 0f, 1f)));
        var baseBar = (foot + V(-27, -4), foot + V(27, 4));
        p.Shape(baseBar.Item1 - V(2, 2), baseBar.Item2 + V(2, 2), w => BoardPainter.RoundedBox(w, foot, V(27, 4), 4), new Vector4(0.93f, 0.91f, 0.87f, 1));
        return p;
    }

    /// <summary>The plate under a seat's state: a dark rounded bar with a fine gilt line.</summary>
    static ImagePainter PaintInfoPlate()
    {
        var p = new ImagePainter(165, 40, Px);
        var c = V(82.5f, 20);
        p.Shape(V(0, 0), V(165, 40), w => BoardPainter.RoundedBox(w, c, V(80, 18), 9), Night with { W = 0.88f });
        p.Shape(V(0, 0), V(165, 40), w => MathF.Abs(BoardPainter.RoundedBox(w, c, V(78, 16), 8)) - 0.6f, Gold with { W = 0.8f });
        return p;
    }

    static Vector4 Look(Vector4 c, int look) => look switch
    {
        1 => Mix(c, Vector4.One with { W = c.W }, 0.25f),
        2 => Mix(c, new Vector4(0, 0, 0, c.W), 0.3f),
        _ => c,
    };

    /// <summary>A step arrow on a dark plate: pointing left (−1) or right (+1).</summary>
    static ImagePainter PaintArrow(int direction, int look)
    {
        var p = new ImagePainter(35, 40, Px);
        var c = V(17.5f, 20) + (look == 2 ? V(0.5f, 1) : Vector2.Zero);
        p.Shape(V(0, 0), V(35, 40), w => BoardPainter.RoundedBox(w, c, V(16, 18), 7), Look(Night with { W = 0.85f }, look));
        p.Shape(V(0, 0), V(35, 40), w => MathF.Abs(BoardPainter.RoundedBox(w, c, V(15, 17), 6.5f)) - 0.5f, Look(Gold, look) with { W = 0.8f });
        float d = direction;
        var tri = new[] { c + V(8 * d, 0), c + V(-6 * d, -9.5f), c + V(-6 * d, 9.5f) };
        p.Shape(V(0, 0), V(35, 40), w => BoardPainter.Polygon(w, tri) - 1.2f, new Vector4(0, 0, 0, 0.5f));
        p.Shape(V(0, 0), V(35, 40), w => BoardPainter.Polygon(w, tri), w => Look(Vector4.Lerp(new Vector4(1f, 0.9f, 0.55f, 1), Gold, Math.Clamp((w.Y - 10) / 20f, 0, 1)), look));
        return p;
    }

    /// <summary>The start button: a green enamel disc in a gilt ring with a white play mark.</summary>
    static ImagePainter PaintPlay(int look)
    {
        var p = new ImagePainter(57, 57, Px);
        var c = V(28.5f, 28.5f);
        var inner = c + (look == 2 ? V(0.4f, 0.8f) : Vector2.Zero);
        p.Shape(V(0, 0), V(57, 57), w => BoardPainter.Circle(w, c + V(0.8f, 1.4f), 27), new Vector4(0, 0, 0, 0.45f), 2f);
        p.Shape(V(0, 0), V(57, 57), w => BoardPainter.Circle(w, c, 27.5f), Look(GoldDark, look));
        p.Shape(V(0, 0), V(57, 57), w => BoardPainter.Circle(w, c, 26.5f), Look(Gold, look));
        p.Shape(V(0, 0), V(57, 57), w => BoardPainter.Circle(w, inner, 23.5f),
            w => Look(Vector4.Lerp(new Vector4(0.36f, 0.78f, 0.38f, 1), new Vector4(0.07f, 0.36f, 0.14f, 1), Math.Clamp((w.Y - 6) / 44f, 0, 1)), look));
        p.Shape(V(0, 0), V(57, 30), w => MathF.Max(BoardPainter.Circle(w, inner, 21f), w.Y - inner.Y + 2), new Vector4(1, 1, 1, 0.18f), 3f);
        var tri = new[] { inner + V(11, 0), inner + V(-7, -11.5f), inner + V(-7, 11.5f) };
        p.Shape(V(0, 0), V(57, 57), w => BoardPainter.Polygon(w, tri) - 1f, new Vector4(0, 0.12f, 0.04f, 0.45f), 1.5f);
        p.Shape(V(0, 0), V(57, 57), w => BoardPainter.Polygon(w, tri), Look(new Vector4(1, 1, 0.97f, 1), look));
        return p;
    }

    /// <summary>A button plate of walnut and gold with its word drawn in (and a small back arrow before it).</summary>
    static ImagePainter PaintWordButton(float width, float height, string word, int look, bool arrow)
    {
        var p = new ImagePainter(width, height, Px);
        var c = V(width / 2, height / 2) + (look == 2 ? V(0.4f, 0.7f) : Vector2.Zero);
        var half = V(width / 2 - 1.5f, height / 2 - 1.5f);
        float r = height * 0.32f;
        p.Shape(V(0, 0), V(width, height), w => BoardPainter.RoundedBox(w, c + V(0.6f, 1), half, r), new Vector4(0, 0, 0, 0.4f), 1.5f);
        p.Shape(V(0, 0), V(width, height), w => BoardPainter.RoundedBox(w, c, half, r),
            w => Look(Vector4.Lerp(new Vector4(0.42f, 0.25f, 0.13f, 0.95f), new Vector4(0.2f, 0.11f, 0.05f, 0.95f), Math.Clamp(w.Y / height, 0, 1)), look));
        p.Shape(V(0, 0), V(width, height), w => MathF.Abs(BoardPainter.RoundedBox(w, c, half - V(1.6f, 1.6f), r - 1.2f)) - 0.55f, Look(Gold, look));
        float textH = height * 0.42f;
        float textW = StrokeFont.Measure(word, textH, 1.3f);
        float arrowW = arrow ? textH * 0.9f : 0;
        float gap = arrow ? textH * 0.5f : 0;
        float x0 = c.X - (textW + arrowW + gap) / 2;
        if (arrow)
        {
            var tri = new[] { V(x0, c.Y), V(x0 + arrowW, c.Y - textH * 0.55f), V(x0 + arrowW, c.Y + textH * 0.55f) };
            p.Shape(V(0, 0), V(width, height), w => BoardPainter.Polygon(w, tri), Look(new Vector4(1f, 0.88f, 0.55f, 1), look));
        }
        StrokeFont.Paint(p, word, V(x0 + arrowW + gap + textW / 2, c.Y), textH, textH * 0.16f,
            w => Look(Vector4.Lerp(new Vector4(1f, 0.93f, 0.66f, 1), Gold, Math.Clamp((w.Y - c.Y + textH / 2) / textH, 0, 1)), look),
            new Vector4(0.12f, 0.06f, 0.02f, 0.9f), textH * 0.06f, spacing: 1.3f);
        return p;
    }
}
