using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    /// <summary>Side of the glow plane: a little wider than the board.</summary>
    public const float GlowPlaneSize = GameArt.BoardHalfSize * 2.6f;
    /// <summary>The glow plane hangs under the board's centre, deep enough that, turned towards the board's camera,
    /// it stays behind the board and only its rim shows around it.</summary>
    public static readonly Vector3 GlowPlanePosition = new(0, GameArt.BoardBottom - 24f, 0);

    /// <summary>Table mode's scene data: the glow plane with its glow, and the references the controller keeps for it.</summary>
    static void BuildTableMode(Runtime rt, Refs refs)
    {
        refs.GlowPlane = BuildGlowPlane(rt, GlowPlanePosition, GlowPlaneSize);
        var plane = refs.GlowPlane.SceneObject;
        refs.Glow = plane.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();

        var gc = refs.Game;
        gc._ARButton = refs.ARButton.SceneObject;
        gc.ARText = refs.ARButton.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        gc._NonARCamera = refs.Camera.SceneObject;
        gc.Center = rt.Find("Board")?.Transform;
        gc.BackgroundPlanes = plane;
        gc.ARStatusText = refs.ARStatusText;
    }

    /// <summary>A glow plane at <paramref name="position"/> that turns towards the main camera, and its glow: a soft
    /// round picture on a square of side <paramref name="size"/> facing the plane's forward (−z), fully faded.</summary>
    internal static GlowPlaneOrient BuildGlowPlane(Runtime rt, Vector3 position, float size)
    {
        var plane = new SceneObject(rt, "GlowPlane");
        plane.Transform.Position = position;
        var orient = plane.AddComponent<GlowPlaneOrient>();

        float h = size / 2;
        var mesh = new MeshBuilder();
        mesh.AddQuad(new(h, -h, 0), new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), -Vector3.UnitZ);
        var material = new Material(new Vector4(0f, 0f, 0f, 0f), "glow")
        {
            Transparent = true,
            Unlit = true,
            Specular = 0f,
            Texture = SoftGlow(),
        };
        var glow = MeshRenderer.Create(rt, "Glow", mesh.Build("glow plane"), material, position, plane.Transform);
        glow.Transform.LocalPosition = Vector3.Zero;
        return orient;
    }

    const int GlowTextureSize = 64;
    static readonly Lazy<byte[]> GlowPixels = new(PaintSoftGlow);

    static Texture SoftGlow() =>
        new(GlowTextureSize, GlowTextureSize, (byte[])GlowPixels.Value.Clone()) { Name = "soft glow", Smooth = true };

    /// <summary>White, fully opaque in the middle and fading smoothly to clear at the rim.</summary>
    static byte[] PaintSoftGlow()
    {
        var rgba = new byte[GlowTextureSize * GlowTextureSize * 4];
        float c = (GlowTextureSize - 1) / 2f;
        for (int y = 0; y < GlowTextureSize; y++)
            for (int x = 0; x < GlowTextureSize; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float t = Math.Clamp(1f - r, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                int i = (y * GlowTextureSize + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return rgba;
    }
}
