using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class GameArt
{
    /// <summary>Radius of the round square tiles (6-unit cells leave a gap of about one unit between them).</summary>
    public const float SquareRadius = 2.5f;
    public const float RingRadius = 6.4f;
    public const float RingTube = 0.45f;

    /// <summary>A round tile with a softly bevelled top edge, from the field (y = −0.2) up to y = 0 where pieces stand.
    /// No underside: it always lies on the board.</summary>
    public static Mesh SquareMesh()
    {
        var b = new MeshBuilder();
        float r = SquareRadius, top = BoardLayout.SquareTop;
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(r, FieldTop), new(r, top - 0.09f), new(r - 0.05f, top - 0.025f), new(r - 0.18f, top),
        };
        LatheSides(b, profile, 24);
        b.Disc(r - 0.18f, top, 24, true);
        return b.Build("square");
    }

    /// <summary>The goal: a round golden plinth with a four-pointed star on it, each point in the colour of the seat
    /// whose home column it faces (colours in the mesh, so the goal's material stays white).</summary>
    public static Mesh GoalMesh()
    {
        var b = new MeshBuilder();
        float top = BoardLayout.SquareTop;
        b.WithColor(new Vector4(0.96f, 0.88f, 0.62f, 1f));
        Span<Vector2> plinth = stackalloc Vector2[]
        {
            new(3.2f, FieldTop), new(3.2f, top - 0.09f), new(3.14f, top - 0.025f), new(3.0f, top),
        };
        LatheSides(b, plinth, 32);
        b.Disc(3.0f, top, 32, true);
        const float starTop = 0.14f;
        const float tip = 3.5f, waist = 1.75f;
        for (int seat = 0; seat < 4; seat++)
        {
            var h = BoardLayout.HomeCells(seat)[0];
            var towards = Vector3.Normalize(new Vector3(h.C, 0, h.R)); // from the goal out along the seat's home column
            var side = new Vector3(-towards.Z, 0, towards.X);
            var pTip = towards * tip;
            var pL = Vector3.Normalize(towards + side) * waist;
            var pR = Vector3.Normalize(towards - side) * waist;
            b.WithColor(SeatColor(seat));
            var up = new Vector3(0, starTop, 0);
            // top: two triangles, centre to left waist to tip and centre to tip to right waist
            TriangleFacing(b, up, pL + up, pTip + up, Vector3.UnitY);
            TriangleFacing(b, up, pTip + up, pR + up, Vector3.UnitY);
            // the two outer walls of the point, darker so the star reads as raised
            b.WithColor(Mix(SeatColor(seat), new Vector4(0, 0, 0, 1), 0.25f));
            WallFacing(b, pL, pTip, top, starTop);
            WallFacing(b, pTip, pR, top, starTop);
        }
        b.WithColor(new Vector4(1f, 0.8f, 0.32f, 1f));
        b.Disc(0.8f, starTop + 0.01f, 20, true);
        return b.Build("goal");
    }

    /// <summary>The pawn's outline from its base to its neck, as (radius, height): the base, the tapering body (from
    /// the sixth point to the tenth), the collar; the ball head follows.</summary>
    static readonly Vector2[] PawnProfile =
    {
        new(1.20f, 0.00f), new(1.20f, 0.16f), new(1.15f, 0.30f), new(1.02f, 0.38f), new(0.88f, 0.42f),
        new(0.80f, 0.52f), new(0.68f, 0.80f), new(0.56f, 1.15f), new(0.47f, 1.50f), new(0.43f, 1.74f),
        new(0.60f, 1.81f), new(0.70f, 1.89f), new(0.69f, 1.98f), new(0.52f, 2.04f), new(0.38f, 2.09f),
    };

    /// <summary>Radius of the pawn's tapering body at height <paramref name="y"/> (between 0.52 and 1.74).</summary>
    static float BodyRadius(float y)
    {
        for (int i = 5; i < 9; i++)
        {
            var a = PawnProfile[i]; var b = PawnProfile[i + 1];
            if (y <= b.Y) return a.X + (b.X - a.X) * Math.Clamp((y - a.Y) / (b.Y - a.Y), 0f, 1f);
        }
        return PawnProfile[9].X;
    }

    /// <summary>A pawn turned on a lathe: a broad rounded base, a tapering body, a collar and a ball head.
    /// About 2.4 units wide and 3.1 high at scale 1, standing on its origin.</summary>
    public static Mesh PieceMesh()
    {
        var profile = new List<Vector2>(PawnProfile);
        // The head: a ball of radius 0.56 on the neck.
        const float headY = 2.55f, headR = 0.56f;
        float a0 = MathF.Asin((2.09f - headY) / headR);
        const int steps = 8;
        for (int i = 1; i <= steps; i++)
        {
            float a = a0 + (MathF.PI / 2 - a0) * i / steps;
            profile.Add(new Vector2(i == steps ? 0 : headR * MathF.Cos(a), headY + headR * MathF.Sin(a)));
        }
        var b = new MeshBuilder();
        b.Lathe(profile.ToArray(), 24, smooth: true);
        return b.Build("piece");
    }

    /// <summary>The turn ring: a torus lying flat, wide enough to encircle a yard of four pawns.</summary>
    public static Mesh RingMesh() => new MeshBuilder().Torus(RingRadius, RingTube, 48, 10).Build("turn ring");

    // ---- helpers ----

    /// <summary>The side surface of a lathe profile without caps (smooth normals along the profile).</summary>
    static void LatheSides(MeshBuilder b, ReadOnlySpan<Vector2> profile, int slices)
    {
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var a = profile[p]; var c = profile[p + 1];
            var n2 = Normal2(a, c);
            var na = p > 0 ? Vector2.Normalize(n2 + Normal2(profile[p - 1], a)) : n2;
            var nc = p + 2 < profile.Length ? Vector2.Normalize(n2 + Normal2(c, profile[p + 2])) : n2;
            int first = b.VertexCount;
            for (int s = 0; s <= slices; s++)
            {
                float ang = s * MathF.PI * 2 / slices;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                b.AddVertex(new Vector3(a.X * cs, a.Y, a.X * sn), new Vector3(na.X * cs, na.Y, na.X * sn), new Vector2((float)s / slices, 0));
                b.AddVertex(new Vector3(c.X * cs, c.Y, c.X * sn), new Vector3(nc.X * cs, nc.Y, nc.X * sn), new Vector2((float)s / slices, 1));
            }
            for (int s = 0; s < slices; s++)
            {
                int i0 = first + s * 2, i1 = i0 + 1, i2 = i0 + 2, i3 = i0 + 3;
                b.AddTriangle(i0, i1, i3); b.AddTriangle(i0, i3, i2);
            }
        }
    }

    /// <summary>Outward normal of a profile segment in the (radius, height) plane.</summary>
    static Vector2 Normal2(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return Vector2.Normalize(new Vector2(d.Y, -d.X));
    }

    /// <summary>A triangle facing <paramref name="normal"/> whichever way round its corners are given.</summary>
    static void TriangleFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
    {
        var uv = new Vector2(0.5f, 0.5f);
        int i0 = b.AddVertex(p0, normal, uv), i1 = b.AddVertex(p1, normal, uv), i2 = b.AddVertex(p2, normal, uv);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) b.AddTriangle(i0, i1, i2);
        else b.AddTriangle(i0, i2, i1);
    }

    /// <summary>A vertical wall from <paramref name="from"/> to <paramref name="to"/> (on the floor), facing away from the centre.</summary>
    static void WallFacing(MeshBuilder b, Vector3 from, Vector3 to, float y0, float y1)
    {
        var mid = (from + to) / 2;
        var along = to - from;
        var n = Vector3.Normalize(new Vector3(along.Z, 0, -along.X));
        if (Vector3.Dot(n, mid) < 0) n = -n;
        AddQuadFacing(b, from + new Vector3(0, y0, 0), to + new Vector3(0, y0, 0), to + new Vector3(0, y1, 0), from + new Vector3(0, y1, 0), n,
            new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f));
    }
}
