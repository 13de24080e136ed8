using Raylib_cs;

namespace Ludo.Release;

/// <summary>
/// release-tool icon OUT.png [SIZE]
///
/// Paints the game's icon (the same picture the window carries) at SIZE pixels square (256 unless given) and writes
/// it as a PNG, for the desktop entry of the release archive.
/// </summary>
public static unsafe class Program
{
    const string Usage = "usage: release-tool icon OUT.png [SIZE]   (SIZE 16-1024, 256 unless given)";

    public static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3 || args[0] != "icon")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        int size = 256;
        if (args.Length == 3 && (!int.TryParse(args[2], out size) || size < 16 || size > 1024))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string output = Path.GetFullPath(args[1]);
        var icon = GameArt.PaintIcon(size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* pixels = icon.Rgba)
        {
            // Raylib writes the image from our pixels; it neither keeps nor frees them.
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, output))
            {
                Console.Error.WriteLine($"release-tool: could not write {output}");
                return 1;
            }
        }
        Console.WriteLine($"{output}: {size}×{size} icon");
        return 0;
    }
}
