/*
 * Measures how well four seat colours can be told apart in a screenshot under four kinds of colour
 * vision. Main loads the picture and, per kind of vision, makes a simulated copy, averages small
 * pixel squares at fixed places into tables indexed by vision and seat, and writes a contact
 * sheet. Once the loop is done, Report and a contrast table print the results from those tables.
 * The fixed places are in 1280×720 coordinates and are multiplied by one scale factor before use.
 * Raylib images are unmanaged memory, so each copy is unloaded once it has been used.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ludo.ColourVision;

/// <summary>
/// colour-vision SCREENSHOT.png [OUT-FOLDER]
///
/// Takes a screenshot of a match (the game's window at 1280×720, or any 16:9 size), writes it as seen with
/// protanopia, deuteranopia and tritanopia, and a contact sheet of the four seat labels and yards per kind of
/// vision; then prints, for each kind of vision, how far apart the four seat colours stay: their relative
/// luminances with the smallest gap, and the smallest CIEDE2000 and OKLab differences, measured on the seat labels'
/// shape icons (the seat colours as drawn, unlit) and on the seats' home squares (lit, on the board); and how
/// strongly each yard's shape stands out from its plate.
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// The position in this array is the seat index, and the coordinate tables below use the same
    /// order.
    /// </summary>
    static readonly string[] SeatNames = { "1 blue circle", "2 yellow square", "3 red triangle", "4 green cross" };
    static readonly Vision[] Visions = { Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };

    // Where things are in a 1280×720 picture of a match, by seat (measured from the game's camera and canvas).
    const float BaseWidth = 1280f, BaseHeight = 720f;
    /// <summary>
    /// Each icon lies 25 pixels in from its label's left edge and halfway down: the label at (20,
    /// 644), 56 high, gives (45, 672). A label that moves needs both tables changed.
    /// </summary>
    static readonly Vector2[] LabelIcons = { new(45, 672), new(1065, 672), new(1065, 48), new(45, 48) };
    static readonly Vector2[] HomeSquares = { new(461, 264), new(640, 426), new(819, 264), new(640, 132) };
    static readonly Vector2[] YardCentres = { new(323, 521), new(957, 521), new(874, 74), new(406, 74) };
    /// <summary>
    /// Points on the plate beside the shape, paired by seat with the yard centres to give the two
    /// colours of the contrast table.
    /// </summary>
    static readonly Vector2[] YardPlates = { new(318, 556), new(962, 556), new(877, 94), new(403, 94) };
    static readonly Rect[] Labels = { new(20, 644, 220, 56), new(1040, 644, 220, 56), new(1040, 20, 220, 56), new(20, 20, 220, 56) };
    static readonly Rect[] Yards = { new(215, 430, 210, 180), new(855, 430, 210, 180), new(800, 15, 160, 115), new(320, 15, 160, 115) };

    readonly record struct Rect(float X, float Y, float W, float H);

    /// <summary>
    /// Returns 2 after printing the usage text or when the picture cannot be found or read, and 0
    /// once the report is complete.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 1 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine("usage: colour-vision SCREENSHOT.png [OUT-FOLDER]");
            return 2;
        }
        string input = args[0];
        // The path is made absolute first because a bare file name has no folder part of its own.
        string outDir = args.Length > 1 ? args[1] : Path.GetDirectoryName(Path.GetFullPath(input));
        if (!File.Exists(input)) { Console.Error.WriteLine($"no such file: {input}"); return 2; }
        Directory.CreateDirectory(outDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        var image = Raylib.LoadImage(input);
        if (!Raylib.IsImageValid(image)) { Console.Error.WriteLine($"not a picture raylib can read: {input}"); return 2; }
        // Simulated and Mean step through the data four bytes per pixel, so the format has to be
        // fixed before either runs.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        // Taken from the width alone: a picture 1920 wide gives 1.5, and the icon at (45, 672) is
        // looked up at (67.5, 1008).
        float scale = w / BaseWidth;
        // Converts the height to a 1280-wide picture. 1920×1080 gives 720 and passes; 1920×1200
        // gives 800 and prints the note. The run goes on either way.
        if (MathF.Abs(h * BaseWidth / w - BaseHeight) > 2)
            Console.WriteLine($"note: the picture is {w}×{h}, not 16:9; the sample points assume the game's 16:9 window.");
        string stem = Path.GetFileNameWithoutExtension(input);

        Console.WriteLine($"Colour-vision check of {input} ({w}×{h})");
        Console.WriteLine("Simulation: Machado, Oliveira & Fernandes 2009, severity 1.0, applied to linear RGB (sRGB decoded, clamped, encoded).");
        Console.WriteLine("Seats: " + string.Join(", ", SeatNames));
        Console.WriteLine();

        var sheets = new List<string>();
        var icon = new Vector3[4, 4];   // [vision, seat] colours as drawn in the simulated picture
        var home = new Vector3[4, 4];
        var mark = new Vector3[4, 4];
        var plate = new Vector3[4, 4];
        for (int v = 0; v < Visions.Length; v++)
        {
            var vision = Visions[v];
            // Normal vision gets a plain copy, so the unload at the end of the loop body suits
            // each case and leaves the source intact for the next simulation.
            var seen = vision == Vision.Normal ? Raylib.ImageCopy(image) : Simulated(image, vision);
            if (vision != Vision.Normal)
            {
                string file = Path.Combine(outDir, $"{stem}-{vision.ToString().ToLowerInvariant()}.png");
                Raylib.ExportImage(seen, file);
                Console.WriteLine($"wrote {file}");
            }
            for (int s = 0; s < 4; s++)
            {
                // The last argument is a radius in real pixels and does not grow with the picture:
                // 2 averages 25 pixels, 3 averages 49 and 1 averages 9.
                icon[v, s] = Mean(seen, LabelIcons[s] * scale, 2);
                home[v, s] = Mean(seen, HomeSquares[s] * scale, 3);
                mark[v, s] = Mean(seen, YardCentres[s] * scale, 1);
                plate[v, s] = Mean(seen, YardPlates[s] * scale, 1);
            }
            string sheet = Path.Combine(outDir, $"{stem}-sheet-{vision.ToString().ToLowerInvariant()}.png");
            ContactSheet(seen, scale, sheet);
            sheets.Add(sheet);
            Raylib.UnloadImage(seen);
        }
        foreach (var s in sheets) Console.WriteLine($"wrote {s}");
        Console.WriteLine();

        Report("Seat label icons (the seat colours as drawn, unlit)", icon);
        Report("Home squares (second of each seat, lit on the board)", home);

        Console.WriteLine("Each yard's shape against its plate (WCAG contrast ratio; 3 reads clearly, 4.5 for small detail):");
        Console.WriteLine($"  {"seat",-16}" + string.Concat(Visions.Select(x => $"{x,14}")));
        for (int s = 0; s < 4; s++)
        {
            // The sampled colours already come from the simulated picture, so the plain luminance
            // is used; the overload that takes a vision would apply the simulation twice.
            Console.Write($"  {SeatNames[s],-16}");
            for (int v = 0; v < Visions.Length; v++)
                Console.Write($"{ColourMaths.Contrast(ColourMaths.Luminance(mark[v, s]), ColourMaths.Luminance(plate[v, s])),14:0.00}");
            Console.WriteLine();
        }
        Raylib.UnloadImage(image);
        return 0;
    }

    /// <summary>A copy of the picture as seen with <paramref name="vision"/>.</summary>
    static Image Simulated(Image source, Vision vision)
    {
        var copy = Raylib.ImageCopy(source);
        var px = (byte*)copy.Data;
        // A byte has 256 possible values, so decoding them once saves three power calculations per
        // pixel.
        var decode = new float[256];
        for (int i = 0; i < 256; i++) decode[i] = ColourMaths.ToLinear(i / 255f);
        int n = copy.Width * copy.Height;
        for (int i = 0; i < n; i++)
        {
            byte* p = px + i * 4;
            // All three channels are read before any is written back, since each result depends on
            // all of them. The alpha byte stays as it was.
            var l = ColourMaths.SimulateLinear(new Vector3(decode[p[0]], decode[p[1]], decode[p[2]]), vision);
            p[0] = ToByte(ColourMaths.ToSrgb(l.X));
            p[1] = ToByte(ColourMaths.ToSrgb(l.Y));
            p[2] = ToByte(ColourMaths.ToSrgb(l.Z));
        }
        return copy;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Mean sRGB colour of the square of (2·r + 1)² pixels round <paramref name="at"/>.</summary>
    static Vector3 Mean(Image img, Vector2 at, int r)
    {
        var px = (byte*)img.Data;
        var sum = Vector3.Zero;
        int count = 0;
        // The cast drops the fraction, so 67.5 centres the square on pixel 67.
        for (int y = (int)at.Y - r; y <= (int)at.Y + r; y++)
            for (int x = (int)at.X - r; x <= (int)at.X + r; x++)
            {
                // Pixels beyond the edge are left out of both sum and count, so a square cut off
                // by the border still gives a true mean.
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                byte* p = px + (y * img.Width + x) * 4;
                sum += new Vector3(p[0], p[1], p[2]) / 255f;
                count++;
            }
        // A square lying wholly outside the picture gives black instead of a division by zero.
        return count > 0 ? sum / count : Vector3.Zero;
    }

    static void Report(string title, Vector3[,] colours)
    {
        Console.WriteLine(title + ":");
        Console.WriteLine($"  {"vision",-14}{"luminance of seats 1-4",-34}{"smallest gap",-22}{"smallest CIEDE2000",-24}{"smallest OKLab dE",-20}");
        for (int v = 0; v < Visions.Length; v++)
        {
            var lum = new float[4];
            for (int s = 0; s < 4; s++) lum[s] = ColourMaths.Luminance(colours[v, s]);
            (float gap, int a, int b) minGap = (float.MaxValue, 0, 0);
            (double de, int a, int b) minDe = (double.MaxValue, 0, 0);
            (float ok, int a, int b) minOk = (float.MaxValue, 0, 0);
            // Starting b after a visits each of the six seat pairs once. The three minima are kept
            // apart because the closest pair can differ by measure; on a tie the earlier pair
            // stays.
            for (int a = 0; a < 4; a++)
                for (int b = a + 1; b < 4; b++)
                {
                    // Luminances 0.1, 0.5, 0.2 and 0.7 have their smallest gap, 0.1, between seats
                    // 1 and 3.
                    float gap = MathF.Abs(lum[a] - lum[b]);
                    if (gap < minGap.gap) minGap = (gap, a, b);
                    double de = ColourMaths.Ciede2000(ColourMaths.ToLab(colours[v, a]), ColourMaths.ToLab(colours[v, b]));
                    if (de < minDe.de) minDe = (de, a, b);
                    float ok = ColourMaths.DeltaOk(colours[v, a], colours[v, b]);
                    if (ok < minOk.ok) minOk = (ok, a, b);
                }
            // The invariant culture keeps the decimal point the same whatever the machine's
            // language.
            string lums = string.Join(" ", lum.Select(x => x.ToString("0.000", CultureInfo.InvariantCulture)));
            Console.WriteLine($"  {Visions[v],-14}{lums,-34}{Pair(minGap.gap, "0.000", minGap.a, minGap.b),-22}" +
                $"{Pair((float)minDe.de, "0.0", minDe.a, minDe.b),-24}{Pair(minOk.ok, "0.000", minOk.a, minOk.b),-20}");
        }
        Console.WriteLine();
    }

    /// <summary>
    /// Seat indices count from 0 and the printed seats from 1, so a = 0 and b = 2 read "seats 1-3".
    /// </summary>
    static string Pair(float value, string format, int a, int b) =>
        value.ToString(format, CultureInfo.InvariantCulture) + $" (seats {a + 1}-{b + 1})";

    /// <summary>The four seat labels over the four yards, each enlarged, on a grey card.</summary>
    static void ContactSheet(Image seen, float scale, string file)
    {
        // At 1280×720 a label of 220×56 fills its 440×112 cell at exactly twice its size, and a
        // 210×180 yard becomes 420×360. The sheet comes to 1840×520.
        const int pad = 16, cellW = 440, labelH = 112, yardH = 360;
        var sheet = Raylib.GenImageColor(pad + 4 * (cellW + pad), pad + labelH + pad + yardH + pad, new Color(60, 60, 64, 255));
        for (int s = 0; s < 4; s++)
        {
            int x = pad + s * (cellW + pad);
            Paste(ref sheet, seen, Scaled(Labels[s], scale), x, pad, cellW, labelH);
            Paste(ref sheet, seen, Scaled(Yards[s], scale), x, pad + labelH + pad, cellW, yardH);
        }
        Raylib.ExportImage(sheet, file);
        Raylib.UnloadImage(sheet);
    }

    static Rect Scaled(Rect r, float s) => new(r.X * s, r.Y * s, r.W * s, r.H * s);

    /// <summary>Copies <paramref name="from"/> of <paramref name="src"/> into the cell at (x, y), enlarged by the
    /// largest whole factor that fits, centred.</summary>
    static void Paste(ref Image dst, Image src, Rect from, int x, int y, int cellW, int cellH)
    {
        var crop = Raylib.ImageFromImage(src, new Rectangle(from.X, from.Y, from.W, from.H));
        // The cast rounds down to a whole factor: a 160×115 yard in a 440×360 cell gives min(2.75,
        // 3.13), so 2. Max keeps the factor at 1 when the crop is larger than its cell, as 0 would
        // leave no picture.
        int k = Math.Max(1, (int)MathF.Min(cellW / from.W, cellH / from.H));
        // Nearest-neighbour enlarging repeats pixels without mixing them, so the sheet shows the
        // same colours as the picture.
        Raylib.ImageResizeNN(ref crop, crop.Width * k, crop.Height * k);
        // Half the unused space goes on each side: a crop 420 wide in a 440 cell starts 10 pixels
        // in.
        var at = new Rectangle(x + (cellW - crop.Width) / 2, y + (cellH - crop.Height) / 2, crop.Width, crop.Height);
        // White as the tint leaves the colours unchanged.
        Raylib.ImageDraw(ref dst, crop, new Rectangle(0, 0, crop.Width, crop.Height), at, Color.White);
        Raylib.UnloadImage(crop);
    }
}
