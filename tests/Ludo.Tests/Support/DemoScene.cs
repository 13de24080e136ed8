using System.Numerics;
using Ludo.Platform;

namespace Ludo.Tests.Support;

/// <summary>
/// A small stand-in scene for the window tests: a board-like slab with four coloured yards, a die-sized cube, a
/// pawn with its turn ring, a gold ring turning over the board, a few sparkles, a camera and the sun.
/// <see cref="DemoSceneUI"/> adds a 2D layer to it.
/// </summary>
public static class DemoScene
{
    /// <summary>Height of the board's playing surface.</summary>
    public const float BoardTop = 0.3f;
    public static readonly Vector3 CubePosition = new(-0.3f, BoardTop + 0.6f, 0.2f);
    public static readonly Vector3 PawnPosition = new(0.2f, BoardTop, 2.9f);

    const float YardSize = 3.4f, YardInset = 4.8f - YardSize / 2f - 0.2f;

    static readonly Vector4 Wood = new(0.55f, 0.36f, 0.22f, 1f);
    static readonly Vector4 Cream = new(0.90f, 0.85f, 0.74f, 1f);
    static readonly Vector4 Red = new(0.85f, 0.18f, 0.16f, 1f);
    static readonly Vector4 Green = new(0.20f, 0.62f, 0.30f, 1f);
    static readonly Vector4 Yellow = new(0.98f, 0.80f, 0.22f, 1f);
    static readonly Vector4 Blue = new(0.16f, 0.36f, 0.78f, 1f);

    public static void Build(Runtime rt)
    {
        rt.Lighting.Ambient = new Vector3(0.32f, 0.33f, 0.37f);
        rt.Lighting.GroundHeight = BoardTop;

        var camera = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.BackgroundColor = new Vector4(0.11f, 0.14f, 0.20f, 1f);
        camera.Transform.Position = new Vector3(0f, 8f, 11.5f);
        camera.Transform.LookAt(new Vector3(0f, 0.2f, 0.3f));

        var sun = new SceneObject(rt, "Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Vector3(1f, 0.95f, 0.86f);
        light.Intensity = 0.9f;
        sun.Transform.LookAt(new Vector3(0.6f, -0.6f, -0.3f));

        Add(rt, "Board", BoardMesh(), new Material(Vector4.One, "board") { Specular = 0.12f }, Vector3.Zero);

        var cube = Add(rt, "Cube", MeshBuilder.MakeBox(1.2f, 1.2f, 1.2f),
            new Material(new Vector4(0.96f, 0.95f, 0.92f, 1f), "cube") { Specular = 0.35f }, CubePosition);
        // Turned by 135°: it looks the same as 45°, but its own sides swap between the lit and the shaded one,
        // so a picture with normals that do not turn with the object looks visibly wrong.
        cube.Transform.LocalEulerAngles = new Vector3(0f, 135f, 0f);
        cube.GetComponent<MeshRenderer>().BlobShadow = true;
        cube.GetComponent<MeshRenderer>().BlobShadowRadius = 1.1f;

        var pawnMesh = PawnMesh();
        var pawn = Add(rt, "Pawn", pawnMesh, new Material(Red, "pawn") { Specular = 0.45f }, PawnPosition);
        pawn.GetComponent<MeshRenderer>().BlobShadow = true;
        pawn.GetComponent<MeshRenderer>().BlobShadowRadius = 1f;
        // One waiting pawn in each yard.
        var yardColours = new[] { Red, Green, Yellow, Blue };
        var yardCentres = new[] { new Vector3(-YardInset, BoardTop, -YardInset), new Vector3(YardInset, BoardTop, -YardInset),
                                  new Vector3(YardInset, BoardTop, YardInset), new Vector3(-YardInset, BoardTop, YardInset) };
        for (int i = 0; i < 4; i++)
        {
            var c = yardColours[i];
            var waiting = Add(rt, "Yard Pawn " + i, pawnMesh,
                new Material(new Vector4(c.X * 0.9f, c.Y * 0.9f, c.Z * 0.9f, 1f), "yard pawn") { Specular = 0.45f }, yardCentres[i]);
            waiting.GetComponent<MeshRenderer>().BlobShadow = true;
            waiting.GetComponent<MeshRenderer>().BlobShadowRadius = 1f;
        }

        var ring = Add(rt, "Turn Ring", MeshBuilder.MakeTorus(0.85f, 0.07f, 40, 10),
            new Material(new Vector4(0.45f, 0.95f, 1f, 0.55f), "turn ring") { Transparent = true, Emission = new Vector3(0.08f, 0.2f, 0.25f) },
            PawnPosition + new Vector3(0f, 0.08f, 0f));
        ring.AddComponent<DemoSpinner>().DegreesPerSecond = new Vector3(0f, 40f, 0f);

        var gold = Add(rt, "Gold Ring", MeshBuilder.MakeTorus(0.7f, 0.2f, 40, 16),
            new Material(new Vector4(0.95f, 0.72f, 0.25f, 1f), "gold") { Specular = 0.9f }, new Vector3(0f, BoardTop + 1.5f, -2.6f));
        gold.Transform.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        gold.AddComponent<DemoSpinner>().DegreesPerSecond = new Vector3(0f, 0f, 35f);
        var goldRenderer = gold.GetComponent<MeshRenderer>();
        goldRenderer.BlobShadow = true;
        goldRenderer.BlobShadowRadius = 0.9f;

        var sparkles = new SceneObject(rt, "Sparkles");
        sparkles.Transform.Position = new Vector3(0f, BoardTop + 2.9f, -2.6f);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.MaxParticles = 160;
        ps.BurstCount = 40;
        ps.ExtraBursts = int.MaxValue;
        ps.BurstInterval = 1.2f;
        ps.MinSpeed = 1.2f; ps.MaxSpeed = 2.6f;
        ps.MinLife = 0.8f; ps.MaxLife = 1.4f;
        ps.Gravity = new Vector3(0f, -1.5f, 0f);
        ps.StartSize = 0.35f; ps.EndSize = 0.08f;
        ps.StartColor = new Vector4(1f, 0.9f, 0.5f, 1f);
        ps.EndColor = new Vector4(1f, 0.4f, 0.2f, 0f);
        ps.DestroyWhenDone = false;
    }

    static SceneObject Add(Runtime rt, string name, Mesh mesh, Material material, Vector3 position) =>
        MeshRenderer.Create(rt, name, mesh, material, position).SceneObject;

    /// <summary>A wooden slab with a cream playing surface and a coloured yard in each corner.</summary>
    static Mesh BoardMesh()
    {
        var b = new MeshBuilder();
        b.WithColor(Wood).At(new Vector3(0f, 0.1f, 0f)).Box(10.4f, 0.2f, 10.4f);
        b.WithColor(Cream).At(new Vector3(0f, 0.25f, 0f)).Box(9.6f, 0.1f, 9.6f);
        const float yard = YardSize, inset = YardInset;
        b.WithColor(Red).At(new Vector3(-inset, BoardTop, -inset)).Plane(yard, yard);
        b.WithColor(Green).At(new Vector3(inset, BoardTop, -inset)).Plane(yard, yard);
        b.WithColor(Yellow).At(new Vector3(inset, BoardTop, inset)).Plane(yard, yard);
        b.WithColor(Blue).At(new Vector3(-inset, BoardTop, inset)).Plane(yard, yard);
        // Lift the yards a hair above the surface so they do not flicker against it.
        var mesh = b.Build("demo board");
        for (int i = 0; i < mesh.Vertices.Length; i++)
            if (MathF.Abs(mesh.Vertices[i].Y - BoardTop) < 1e-4f && mesh.Colors[i] != Cream) mesh.Vertices[i].Y += 0.002f;
        return mesh;
    }

    /// <summary>A pawn: a broad foot, a waisted body, a collar and a round head.</summary>
    static Mesh PawnMesh()
    {
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(0.55f, 0f), new(0.56f, 0.08f), new(0.5f, 0.16f), new(0.36f, 0.24f), new(0.28f, 0.42f),
            new(0.22f, 0.7f), new(0.2f, 0.86f), new(0.34f, 0.92f), new(0.33f, 0.98f), new(0.18f, 1.02f),
        };
        var b = new MeshBuilder();
        b.Lathe(profile, 32);
        b.At(new Vector3(0f, 1.27f, 0f)).Sphere(0.3f, 14, 32);
        return b.Build("demo pawn");
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class DemoSpinner : Component
{
    public Vector3 DegreesPerSecond;

    public override void Update() => Transform.Rotate(DegreesPerSecond * Runtime.Clock.DeltaTime);
}
