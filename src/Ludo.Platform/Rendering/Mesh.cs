using System.Numerics;

namespace Ludo.Platform;

/// <summary>Triangle mesh data made by our own code. The desktop renderer uploads it on first draw
/// (and again after <see cref="MarkChanged"/>); tests and the headless host never touch the GPU.</summary>
public sealed class Mesh
{
    public string Name = "mesh";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour); empty means white.</summary>
    public Vector4[] Colors = Array.Empty<Vector4>();
    public ushort[] Indices = Array.Empty<ushort>();

    public int Version { get; private set; }
    internal object GpuHandle;
    internal int GpuVersion = -1;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Tells the renderer to upload the data again.</summary>
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0]; var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>RGBA pixels made by our own code (pips, board art, UI images).</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public string Name = "texture";
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Smooth (bilinear, mipmapped) sampling; off gives crisp pixels.</summary>
    public bool Smooth = true;
    public int Version { get; private set; }
    internal object GpuHandle;
    internal int GpuVersion = -1;

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Vector4 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.X); Rgba[i + 1] = ToByte(c.Y); Rgba[i + 2] = ToByte(c.Z); Rgba[i + 3] = ToByte(c.W);
    }

    public Vector4 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Vector4(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) / 255f;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>How a mesh looks: a colour (red, green, blue, alpha, each 0..1), an optional texture, lighting and transparency.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Vector4 color, string name = "material") { Color = color; Name = name; }

    public string Name = "material";
    public Vector4 Color = Vector4.One;
    public Texture Texture;
    /// <summary>Drawn after opaque meshes, blended by alpha, without writing depth.</summary>
    public bool Transparent;
    /// <summary>Drawn at full colour, ignoring the light (glows, effects).</summary>
    public bool Unlit;
    /// <summary>Strength of the specular highlight, 0 for matte.</summary>
    public float Specular = 0.25f;
    /// <summary>Light added on top of the lit colour, for things that glow.</summary>
    public Vector3 Emission;

    public Material Clone() => (Material)MemberwiseClone();
}
