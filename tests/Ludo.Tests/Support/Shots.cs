using Ludo.Platform;

namespace Ludo.Tests.Support;

/// <summary>Saves a window test's picture as a PNG when <c>LUDO_TEST_SHOTS</c> names a folder, so a person can look
/// at what a test saw. Does nothing otherwise.</summary>
public static class Shots
{
    public static unsafe void SaveIfAsked(Texture picture, string name)
    {
        var folder = Environment.GetEnvironmentVariable("LUDO_TEST_SHOTS");
        if (string.IsNullOrEmpty(folder) || picture == null) return;
        Directory.CreateDirectory(folder);
        fixed (byte* p = picture.Rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib_cs.Raylib.ExportImage(img, Path.Combine(folder, name + ".png"));
        }
    }
}
