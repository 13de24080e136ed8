using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The end-of-match display: the winner's podium and the celebration burst.</summary>
public static partial class GameArt
{
    /// <summary>Height of the podium's top, where the winner's pawn stands.</summary>
    public const float PodiumTop = 0.9f;

    /// <summary>A round two-step podium of cream and gold, standing on its origin.</summary>
    public static Mesh PodiumMesh()
    {
        var b = new MeshBuilder();
        b.WithColor(Rgb(0.93f, 0.88f, 0.76f));
        Span<Vector2> low = stackalloc Vector2[] { new(3.4f, 0f), new(3.4f, 0.38f), new(3.3f, 0.45f), new(0f, 0.45f) };
        b.Lathe(low, 48, smooth: false);
        b.WithColor(Gold);
        Span<Vector2> band = stackalloc Vector2[] { new(3.42f, 0.12f), new(3.42f, 0.24f) };
        b.Lathe(band, 48, smooth: false);
        b.WithColor(Rgb(0.97f, 0.93f, 0.83f));
        Span<Vector2> high = stackalloc Vector2[] { new(2.5f, 0.45f), new(2.5f, PodiumTop - 0.06f), new(2.42f, PodiumTop), new(0f, PodiumTop) };
        b.Lathe(high, 48, smooth: false);
        b.WithColor(Gold);
        b.At(Matrix4x4.CreateTranslation(0, PodiumTop - 0.02f, 0)).Torus(1.7f, 0.06f, 40, 6);
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
        return b.Build("podium");
    }

    public static Material PodiumMaterial() => new(Vector4.One, "podium") { Specular = 0.35f };

    /// <summary>The pawn models of the end-of-match display share the board's pawn shape and seat colours.</summary>
    public static Material DisplayPieceMaterial(int seat) => PieceMaterial(seat);

    /// <summary>An inactive celebration burst on <paramref name="layer"/>: confetti in the four seat colours, gold
    /// stars and slow glitter thrown up round a point <paramref name="height"/> above the copy's position, falling
    /// and fading. Each layer removes itself when it is done, and the copy removes itself with the last of them.</summary>
    public static SceneObject MakeCelebrationTemplate(Runtime rt, int layer, float height)
    {
        var root = new SceneObject(rt, "Celebration") { Layer = layer };
        root.SetActive(false);
        root.AddComponent<CelebrationEffect>();
        ParticleSystem Layer(string name)
        {
            var o = new SceneObject(rt, name) { Layer = layer };
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, height, 0);
            return o.AddComponent<ParticleSystem>();
        }
        for (int seat = 0; seat < 4; seat++)
            SetUpConfetti(Layer("Confetti " + (seat + 1)), Mix(SeatColors[seat], Vector4.One, 0.1f), 26, 2);

        var stars = Layer("Stars");
        SetUpConfetti(stars, new Vector4(1f, 0.95f, 0.7f, 1f), 24, 3);
        stars.EndColor = new Vector4(1f, 0.7f, 0.2f, 0f);
        stars.StartSize = 0.75f; stars.EndSize = 0.15f;
        stars.MinLife = 0.6f; stars.MaxLife = 1.1f;
        stars.MinSpeed = 7f; stars.MaxSpeed = 12f;
        stars.Drag = 2.4f;
        stars.Additive = true;

        var glitter = Layer("Glitter");
        SetUpConfetti(glitter, Gold, 30, 2);
        glitter.MinLife = 2.2f; glitter.MaxLife = 3.0f;
        glitter.MinSpeed = 2.5f; glitter.MaxSpeed = 6f;
        glitter.StartSize = 0.35f; glitter.EndSize = 0.2f;
        glitter.Gravity = new Vector3(0, -2.5f, 0);
        glitter.Additive = true;
        glitter.BurstSpread = 0.8f;
        return root;
    }

    static void SetUpConfetti(ParticleSystem p, Vector4 color, int perBurst, int extraBursts)
    {
        p.BurstCount = perBurst;
        p.ExtraBursts = extraBursts;
        p.BurstInterval = 0.35f;
        p.MaxParticles = perBurst * (extraBursts + 1);
        p.MinSpeed = 5f; p.MaxSpeed = 10f;
        p.MinLife = 1.4f; p.MaxLife = 2.2f;
        p.Gravity = new Vector3(0, -8f, 0);
        p.Drag = 1.6f;
        p.StartSize = 0.42f; p.EndSize = 0.32f;
        p.StartColor = color;
        p.EndColor = color with { W = 0f };
        p.BurstSpread = 0.6f;
        p.Additive = false; // confetti keeps its colours
        p.DestroyWhenDone = true;
    }
}
