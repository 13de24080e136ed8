/*
 * Builds primitives with MeshBuilder and checks them by arithmetic on vertices, normals and
 * indices, taking each three indices as a triangle. The theories pass names: Make turns one into a
 * mesh, and Placement turns one into the matrix given to At before the shape is added. Agreement
 * between winding and normals would also hold for a shape turned wholly inside out, so separate
 * tests use signed volume and fixed directions to settle which way is out.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>Every primitive the mesh builder makes is wound counter-clockwise seen from the side its normals
/// point to (the renderer culls the other side), and closed shapes face outwards.</summary>
public sealed class MeshBuilderTests
{
    /// <summary>
    /// Nine shapes in four placements make 36 cases.
    /// </summary>
    public static IEnumerable<object[]> Primitives() =>
        from shape in new[] { "box", "cylinder", "cone", "sphere", "torus", "lathe", "plane", "disc up", "disc down" }
        from placement in new[] { "none", "turned and moved", "stretched", "mirrored" }
        select new object[] { shape, placement };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void The_triangles_winding_agrees_with_the_vertex_normals(string shape, string placement)
    {
        var mesh = Make(shape, Placement(placement));
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        int checkedTriangles = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product of two edges points to the side from which a, b, c run
            // counter-clockwise: (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            if (face.Length() < 1e-6f) continue; // the point of a cone: no area, no facing
            face = Vector3.Normalize(face);
            foreach (int v in new[] { a, b, c })
            {
                float agree = Vector3.Dot(face, Vector3.Normalize(mesh.Normals[v]));
                // Smooth normals lean away from the flat face, so only rough agreement is asked: a
                // cosine above 0.1 is an angle below about 84 degrees.
                Assert.True(agree > 0.1f,
                    $"{shape} ({placement}): triangle {t / 3} faces {face} but vertex {v} has normal {mesh.Normals[v]}");
            }
            checkedTriangles++;
        }
        // More than half the triangles must have had an area; otherwise a mesh of collapsed
        // triangles would pass without being checked.
        Assert.True(checkedTriangles > mesh.Indices.Length / 3 / 2);
    }

    /// <summary>
    /// The volumes are those of the exact shapes at the sizes used in Make, so the two must change
    /// together. Flat facets lose a little of a round shape: a 48-sided prism inside a cylinder has
    /// about 0.3% less volume, hence the wider tolerances.
    /// </summary>
    [Theory]
    [InlineData("box", 1.2f * 0.8f * 2.0f, 0.001f)]
    [InlineData("cylinder", MathF.PI * 0.5f * 0.5f * 1.5f, 0.03f)]
    [InlineData("cone", MathF.PI * 0.5f * 0.5f * 1.5f / 3f, 0.03f)]
    [InlineData("sphere", 4f / 3f * MathF.PI * 0.7f * 0.7f * 0.7f, 0.06f)]
    [InlineData("torus", 2f * MathF.PI * MathF.PI * 1f * 0.25f * 0.25f, 0.04f)]
    public void Closed_shapes_face_outwards(string shape, float volume, float tolerance)
    {
        // "stretched" is left out because it multiplies the volume by 2 × 0.5 × 1.3 = 1.3; these
        // three placements keep it.
        foreach (var placement in new[] { "none", "turned and moved", "mirrored" })
        {
            var mesh = Make(shape, Placement(placement));
            // The signed volume is positive only when the triangles wind counter-clockwise seen from outside.
            float signed = 0;
            // Each triangle forms a tetrahedron with the origin, of signed volume a · (b × c) / 6.
            // Over a closed surface the parts outside the shape cancel, so the sum holds wherever
            // the mesh stands; an open plane or disc has no such volume.
            for (int t = 0; t < mesh.Indices.Length; t += 3)
                signed += Vector3.Dot(mesh.Vertices[mesh.Indices[t]],
                    Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]])) / 6f;
            // The sign is kept in the comparison: a mesh turned inside out gives minus the volume
            // and misses by twice its size.
            Assert.True(MathF.Abs(signed - volume) <= volume * tolerance,
                $"{shape} ({placement}): signed volume {signed}, expected about {volume}");
        }
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f)]
    [InlineData("disc up", 0f, 1f, 0f)]
    [InlineData("disc down", 0f, -1f, 0f)]
    public void Flat_shapes_face_the_way_they_say(string shape, float x, float y, float z)
    {
        var mesh = Make(shape, Matrix4x4.Identity);
        var expected = new Vector3(x, y, z);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var v = mesh.Vertices;
            var face = Vector3.Cross(v[mesh.Indices[t + 1]] - v[mesh.Indices[t]], v[mesh.Indices[t + 2]] - v[mesh.Indices[t]]);
            // A cosine above 0.99 allows about 8 degrees of tilt.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), expected) > 0.99f, $"{shape}: triangle {t / 3} faces {face}");
        }
    }

    [Fact]
    public void A_stretched_spheres_normals_stay_perpendicular_to_its_surface()
    {
        // An egg made by stretching a sphere: normals must follow the stretched surface, not the stretched normal.
        var mesh = new MeshBuilder().At(Matrix4x4.CreateScale(1f, 3f, 1f)).Sphere(1f, 16, 24).Build();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            // Surface x² + y²/9 + z² = 1: its gradient (x, y/9, z) is the true normal direction.
            var grad = new Vector3(p.X, p.Y / 9f, p.Z);
            if (grad.Length() < 1e-4f) continue;
            // At (0.707, 2.121, 0) the gradient's direction is (0.949, 0.316, 0). A normal
            // stretched with the shape would be (0.316, 0.949, 0), a cosine of 0.6, and the
            // sphere's old normal would give 0.89; both fail. The mesh normal is not normalized
            // here, so one much shorter than 1 fails too.
            float cos = Vector3.Dot(Vector3.Normalize(grad), mesh.Normals[i]);
            Assert.True(cos > 0.97f, $"vertex {i} at {p}: normal {mesh.Normals[i]} is off the surface normal {Vector3.Normalize(grad)}");
        }
    }

    /// <summary>
    /// In these products the left matrix acts first, so shapes are scaled or turned before they are
    /// moved or turned further. "mirrored" has a negative determinant, which reverses the winding
    /// unless the builder swaps it back.
    /// </summary>
    static Matrix4x4 Placement(string name) => name switch
    {
        "none" => Matrix4x4.Identity,
        "turned and moved" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(3f, -2f, 5f),
        "stretched" => Matrix4x4.CreateScale(2f, 0.5f, 1.3f) * Matrix4x4.CreateRotationY(0.5f),
        "mirrored" => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationZ(0.3f),
        _ => throw new ArgumentException(name),
    };

    static Mesh Make(string shape, Matrix4x4 placement)
    {
        var b = new MeshBuilder().At(placement);
        switch (shape)
        {
            case "box": b.Box(1.2f, 0.8f, 2.0f); break;
            case "cylinder": b.Cylinder(0.5f, 1.5f, 48); break;
            case "cone": b.Cone(0.5f, 1.5f, 48); break;
            case "sphere": b.Sphere(0.7f, 24, 48); break;
            case "torus": b.Torus(1f, 0.25f, 64, 24); break;
            case "lathe":
                // The first number falls, rises and falls again while the second climbs, so the
                // lathe is tested on segments leaning both ways.
                Span<Vector2> profile = stackalloc Vector2[] { new(0.5f, 0f), new(0.4f, 0.3f), new(0.2f, 0.8f), new(0.35f, 0.9f), new(0.1f, 1.1f) };
                b.Lathe(profile, 24);
                break;
            case "plane": b.Plane(2f, 3f); break;
            case "disc up": b.Disc(0.8f, 0.2f, 24, up: true); break;
            case "disc down": b.Disc(0.8f, 0.2f, 24, up: false); break;
            default: throw new ArgumentException(shape);
        }
        return b.Build(shape);
    }
}
