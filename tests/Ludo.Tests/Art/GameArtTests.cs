/*
 * Checks the built-in art by measuring it: meshes for shape, winding and fit against the board
 * layout, painted textures by reading pixels back, seat colours by their luminance, and the camera
 * by projecting points to a 1280 by 720 screen. The die, mesh and colour theories run once per
 * data row, with mesh names turned into meshes by MakeMesh. CountDarkBlobs counts pips in a block
 * of the die texture, and Hue strips brightness before painted pixels are matched to seats. The
 * camera and firework tests run objects inside a TestHost, and the triangle budget is taken from a
 * whole BoardFixture scene. Many limits are tied to layout constants, so a change to the art or to
 * the layout can break them.
 */
using System.Numerics;
using Ludo.ColourVision;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Art;

/// <summary>
/// The class has no fields. Tests build the meshes, textures and hosts they need themselves, so
/// none depends on what another left behind.
/// </summary>
public class GameArtTests
{
    // The rotations the turn flow gives the die to show a value, as written in the game's design.
    public static IEnumerable<object[]> DieRotations() => new[]
    {
        new object[] { 1, 0f, 135f, 180f },
        new object[] { 2, 90f, 45f, 0f },
        new object[] { 3, 0f, 45f, -90f },
        new object[] { 4, 0f, 45f, 90f },
        new object[] { 5, -90f, 45f, 0f },
        new object[] { 6, 0f, 135f, 0f },
    };

    /// <summary>
    /// Ties three things to one value: the rotation, the value read back from it, and the pips seen
    /// on the turned mesh. Changing the atlas layout, the face normals or the rotations alone
    /// breaks the agreement.
    /// </summary>
    [Theory]
    [MemberData(nameof(DieRotations))]
    public void Die_rotation_for_a_value_shows_that_many_pips_on_top(int value, float x, float y, float z)
    {
        var rotation = EulerMath.FromEuler(x, y, z);
        // The tilt is the left factor, so it is applied after the die's own rotation, about a
        // level world axis. The top face's normal keeps a height of about cos 20° = 0.94, while a
        // side face reaches at most sin 20° = 0.34, so the reading must not change.
        Assert.Equal(value, GameArt.DieValueFacingUp(rotation));
        // A die still settling (tilted by 20°) reads the same.
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.35f) * rotation;
        Assert.Equal(value, GameArt.DieValueFacingUp(tilted));

        // The mesh and texture agree: the flat top of the turned mesh maps into one atlas cell, and that cell has
        // exactly `value` dark pips painted in it.
        var mesh = GameArt.DieMesh();
        var texture = GameArt.PaintDieTexture();
        var cells = new HashSet<(int, int)>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Turning the normal rather than the position picks out the top. A height of 0.999
            // allows a lean of under 3°, which leaves out vertices whose normals bend away towards
            // the sides.
            var n = Vector3.Transform(mesh.Normals[i], rotation);
            if (n.Y < 0.999f) continue;
            var uv = mesh.UVs[i];
            // The atlas is 3 columns by 2 rows, and truncation gives the cell: uv (0.5, 0.75)
            // becomes (1, 1). A vertex exactly on a cell's far edge would count as the next cell
            // and make Assert.Single fail, so the top's UVs must stay inside those edges.
            cells.Add(((int)(uv.X * 3), (int)(uv.Y * 2)));
        }
        var cell = Assert.Single(cells);
        Assert.Equal(value, CountDarkBlobs(texture, cell.Item1 * texture.Width / 3, cell.Item2 * texture.Height / 2, texture.Width / 3, texture.Height / 2));
    }

    [Fact]
    public void Die_values_sit_on_six_different_faces_with_opposites_adding_to_seven()
    {
        var faces = new HashSet<Vector3>();
        // DieFaceNormals is indexed by the die's value, so entries 1 to 6 are read. The opposite
        // face of v is 7 - v, for example 2 and 5, and the two normals must be exact negatives,
        // with no tolerance.
        for (int v = 1; v <= 6; v++)
        {
            var n = GameArt.DieFaceNormals[v];
            Assert.Equal(1f, n.Length(), 3);
            faces.Add(n);
            Assert.Equal(-n, GameArt.DieFaceNormals[7 - v]);
        }
        Assert.Equal(6, faces.Count);
        // Only distinctness is checked here, so the value in r[0] is not used; the theory above
        // matches each rotation to its value.
        var shown = DieRotations().Select(r => GameArt.DieValueFacingUp(EulerMath.FromEuler((float)r[1], (float)r[2], (float)r[3]))).ToHashSet();
        Assert.Equal(6, shown.Count);
    }

    /// <summary>
    /// Compares the six pairs of seats. The luminance gap is taken under the given vision, whereas
    /// the RGB distance uses the plain colours and so comes out the same in all four runs.
    /// </summary>
    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void Seat_colours_differ_in_brightness_as_well_as_hue_for_every_kind_of_colour_vision(Vision vision)
    {
        var c = GameArt.SeatColors;
        Assert.Equal(4, c.Length);
        static Vector3 Rgb(Vector4 v) => new(v.X, v.Y, v.Z);
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
            {
                // Seen with every cone, or with one kind missing (simulated), the seats stay apart in brightness by
                // more than the 0.082 of the first seat colours.
                float gap = MathF.Abs(ColourMaths.Luminance(Rgb(c[a]), vision) - ColourMaths.Luminance(Rgb(c[b]), vision));
                Assert.True(gap > 0.085f, $"{vision}: seats {a + 1} and {b + 1} differ in luminance by only {gap:0.000}");
                Assert.True(Vector3.Distance(Rgb(c[a]), Rgb(c[b])) > 0.4f);
            }
        // Text contrast is measured without any simulation, so one run, the normal one, is enough.
        if (vision != Vision.Normal) return;
        // The text drawn on a seat colour is readable: dark on the light ones, light on the dark ones.
        for (int s = 0; s < 4; s++)
            Assert.True(MathF.Abs(GameArt.Luminance(GameArt.TextColorOn(c[s])) - GameArt.Luminance(c[s])) > 0.3f);
    }

    public static IEnumerable<object[]> Meshes() => new[]
    {
        new object[] { "board" }, new object[] { "square" }, new object[] { "goal" },
        new object[] { "piece" }, new object[] { "die" }, new object[] { "ring" },
        new object[] { "shape mark" }, new object[] { "ruff" }, new object[] { "ring badges" }, new object[] { "ring badge marks" },
        new object[] { "chest badge" },
    };

    /// <summary>
    /// Must know each name listed in Meshes. A name without an arm here throws, which fails that
    /// case of the theory, so a new mesh is added in both places.
    /// </summary>
    static Mesh MakeMesh(string name) => name switch
    {
        "board" => GameArt.BoardBase(),
        "square" => GameArt.SquareMesh(),
        "goal" => GameArt.GoalMesh(),
        "piece" => GameArt.PieceMesh(),
        "die" => GameArt.DieMesh(),
        "ring" => GameArt.RingMesh(),
        "shape mark" => GameArt.ShapeMarkMesh(),
        "ruff" => GameArt.RuffMesh(),
        "ring badges" => GameArt.RingBadgeMesh(),
        "ring badge marks" => GameArt.RingBadgeMarksMesh(),
        "chest badge" => GameArt.ChestBadgeMesh(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_are_well_formed_and_face_the_way_their_normals_point(string name)
    {
        var m = MakeMesh(name);
        Assert.True(m.TriangleCount > 0);
        // At most 65535 vertices means the highest index is 65534, which fits in 16 bits.
        Assert.InRange(m.VertexCount, 3, ushort.MaxValue);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UVs.Length);
        // Vertex colours are optional: either none at all or one per vertex.
        Assert.True(m.Colors.Length == 0 || m.Colors.Length == m.VertexCount);
        Assert.Equal(0, m.Indices.Length % 3);
        int wrong = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Assert.True(a < m.VertexCount && b < m.VertexCount && c < m.VertexCount);
            // The cross product follows the winding: (0,0,0), (1,0,0), (0,1,0) gives +z, the side
            // from which the corners run counter-clockwise.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // The cross product's length is twice the triangle's area. A collapsed triangle has no
            // direction, and its dot product near zero would otherwise be counted as wrong.
            if (face.LengthSquared() < 1e-10f) continue; // a pole of a turned shape
            // The sum of the corner normals stands in for their average, since only the sign
            // matters. Rounded shapes pass although their corner normals differ from the flat
            // face.
            if (Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) <= 0) wrong++;
        }
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Pieces_squares_and_die_fit_the_board()
    {
        var (pMin, pMax) = GameArt.PieceMesh().Bounds;
        Assert.Equal(0f, pMin.Y, 3);                                    // stands on its origin
        Assert.InRange(pMax.X - pMin.X, 2.2f, 2.6f);                    // about 2.4 wide
        // Widest when pulsing, a piece must still be 2 units narrower than a cell, so pieces
        // centred in neighbouring cells stay at least 2 units apart.
        Assert.InRange((pMax.X - pMin.X) * PieceController.PulseScale, 0, BoardLayout.Cell - 2f); // even pulsing, a gap to the next cell
        Assert.InRange(pMax.Y, 2.6f, 3.6f);

        var (sMin, sMax) = GameArt.SquareMesh().Bounds;
        Assert.Equal(BoardLayout.SquareTop, sMax.Y, 3);
        Assert.InRange(sMax.X - sMin.X, 4.5f, 5.5f);
        var (gMin, gMax) = GameArt.GoalMesh().Bounds;
        Assert.True(gMax.X - gMin.X > sMax.X - sMin.X, "the goal is the bigger piece");
        // The die, centred on its origin, clears the goal when it rests at the scene's height.
        var (dMin, dMax) = GameArt.DieMesh().Bounds;
        Assert.True(((dMin + dMax) / 2).Length() < 1e-4f);
        Assert.InRange(dMax.X - dMin.X, 2.8f, 3.2f);
        // dMin.Y is negative because the die is centred, so this subtracts. With a lower bound of
        // -1.5, the die is taken to reach 1.875 below its rest height, and that point must lie
        // above the goal's top.
        Assert.True(MainScene.DieRestHeight + dMin.Y * 1.25f > gMax.Y);

        var (bMin, bMax) = GameArt.BoardBase().Bounds;
        Assert.True(bMax.X > 5.5f * BoardLayout.Cell && -bMin.X > 5.5f * BoardLayout.Cell, "the board covers the 11 × 11 grid");
        Assert.InRange(bMax.X - bMin.X, 66f, 76f);
        // The field's height plus a square's thickness must come to SquareTop. Changing one of the
        // three alone leaves squares floating or sunk.
        Assert.Equal(BoardLayout.SquareTop, GameArt.FieldTop + (sMax.Y - sMin.Y), 3);  // squares sit on the field

        // The turn ring encircles a yard's pieces without reaching past the board's edge.
        var (rMin, rMax) = GameArt.RingMesh().Bounds;
        float yardReach = 0;
        foreach (var cell in BoardLayout.YardCells(0))
            yardReach = MathF.Max(yardReach, Vector3.Distance(BoardLayout.World(cell), BoardLayout.CornerCentre(0)) + (pMax.X - pMin.X) / 2 * PieceController.RestScale);
        // yardReach is the farthest a resting piece extends from the yard's centre: the distance
        // to its cell plus half its scaled width. The ring's inner edge, its radius less the tube,
        // must lie outside that.
        Assert.True(GameArt.RingRadius - GameArt.RingTube > yardReach);
        Assert.True(BoardLayout.CornerCentreDistance + rMax.X < GameArt.BoardHalfSize);
    }

    [Fact]
    public void Painted_board_shows_each_seat_colour_in_its_own_yard_and_home_column()
    {
        var tex = GameArt.PaintBoardTexture();
        Vector4 At(Vector3 world)
        {
            // The board's top is mapped from above: u with x, v with z.
            float u = (world.X + GameArt.BoardHalfSize) / (2 * GameArt.BoardHalfSize);
            // Maps -BoardHalfSize to 0, the centre to 0.5 and +BoardHalfSize to 1. The far edge
            // itself would give a pixel one past the last, so sample points have to lie inside the
            // board.
            float v = (world.Z + GameArt.BoardHalfSize) / (2 * GameArt.BoardHalfSize);
            return tex.GetPixel((int)(u * tex.Width), (int)(v * tex.Height));
        }
        int Nearest(Vector4 c)
        {
            int best = -1; float bestD = float.MaxValue;
            for (int s = 0; s < 4; s++)
            {
                // Compares hue rather than raw colour, so a seat colour painted lighter or darker
                // can still match its seat. On a tie the lower seat wins.
                float d = Vector3.Distance(Hue(c), Hue(GameArt.SeatColors[s]));
                if (d < bestD) { bestD = d; best = s; }
            }
            return best;
        }
        for (int seat = 0; seat < 4; seat++)
        {
            // Between the four yard spots, and between two home squares.
            Assert.Equal(seat, Nearest(At(BoardLayout.CornerCentre(seat))));
            var h = BoardLayout.HomeCells(seat);
            Assert.Equal(seat, Nearest(At((BoardLayout.World(h[1]) + BoardLayout.World(h[2])) / 2)));
        }
    }

    /// <summary>
    /// Subtracts the mean of the channels, so greys become zero and an equal shift of all three
    /// cancels. (0.8, 0.2, 0.2) has mean 0.4 and gives (0.4, -0.2, -0.2), as does (0.9, 0.3, 0.3).
    /// Alpha is ignored.
    /// </summary>
    static Vector3 Hue(Vector4 c)
    {
        var v = new Vector3(c.X, c.Y, c.Z);
        float mean = (v.X + v.Y + v.Z) / 3;
        return v - new Vector3(mean);
    }

    [Fact]
    public void Camera_frames_the_whole_board_from_the_near_seats_side()
    {
        using var t = new TestHost(1280, 720);
        var rt = t.Runtime;
        Camera cam = null;
        rt.Build(() =>
        {
            var o = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
            cam = o.AddComponent<Camera>();
            GameArt.PlaceCamera(o.Transform, cam);
        });
        Assert.InRange(cam.FieldOfView, 40f, 50f);
        // Forward has unit length, so the arcsine of its downward part is the angle below the
        // horizon: a Y of -0.866 gives 60°.
        float pitch = MathF.Asin(-cam.Transform.Forward.Y) * 180f / MathF.PI;
        Assert.InRange(pitch, 55f, 65f);
        Assert.True(cam.Transform.Position.Z > 0, "looks from the +z side");

        float e = GameArt.BoardHalfSize;
        float top = float.MaxValue, bottom = float.MinValue;
        // Projects the eight corners of the board's bounding box. If they are in view, so is
        // everything between them.
        foreach (var x in new[] { -e, e })
            foreach (var z in new[] { -e, e })
                foreach (var y in new[] { GameArt.BoardBottom, GameArt.FrameTop })
                {
                    var s = cam.WorldToScreenPoint(new Vector3(x, y, z), 1280, 720);
                    Assert.True(s.Z > 0);
                    Assert.InRange(s.X, 10f, 1270f);
                    Assert.InRange(s.Y, 10f, 710f);
                    // Screen y grows downwards, so the board's top edge is the smallest y and its
                    // bottom edge the largest.
                    top = MathF.Min(top, s.Y); bottom = MathF.Max(bottom, s.Y);
                }
        Assert.True(bottom - top > 720 * 0.8f, "the board fills most of the height");
        Assert.InRange(top, 8f, 24f);                                    // a small margin above
        Assert.InRange(720 - bottom, 60f, 100f);                         // room below for the seat labels

        // Seat 1's corner near left, seat 2's near right, seats 3 and 4 far.
        var p1 = cam.WorldToScreenPoint(BoardLayout.CornerCentre(0), 1280, 720);
        var p2 = cam.WorldToScreenPoint(BoardLayout.CornerCentre(1), 1280, 720);
        var p3 = cam.WorldToScreenPoint(BoardLayout.CornerCentre(2), 1280, 720);
        var p4 = cam.WorldToScreenPoint(BoardLayout.CornerCentre(3), 1280, 720);
        // The screen's centre is (640, 360), so each seat's corner must fall in its own quarter,
        // counter-clockwise from the lower left.
        Assert.True(p1.X < 640 && p1.Y > 360 && p2.X > 640 && p2.Y > 360);
        Assert.True(p3.X > 640 && p3.Y < 360 && p4.X < 640 && p4.Y < 360);
    }

    [Fact]
    public void Firework_copy_bursts_in_the_seat_colour_then_removes_itself()
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        SceneObject template = null;
        var at = new Vector3(0, 12, 0);
        rt.Build(() => template = GameArt.MakeFireworkTemplate(rt, 2, at));
        t.Host.Step(2);
        Assert.False(template.ActiveSelf);
        // The template only serves to be copied. While inactive it must not put a particle system
        // among the renderables, or it would be drawn itself.
        Assert.Empty(rt.Renderables.ParticleSystems);

        var copy = rt.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        copy.SetActive(true);
        t.Host.Step(1);
        var root = copy.GetComponent<ParticleSystem>();
        Assert.True(root.AliveCount > 0);
        Assert.True(root.DestroyWhenDone);
        // The template was made for seat index 2, and particles end in that seat's colour with
        // alpha 0, so they fade out without shifting to another hue.
        Assert.Equal(GameArt.SeatColors[2] with { W = 0 }, root.EndColor);
        // The starting extremes also catch an empty burst: with no live particle, highest - lowest
        // is hugely negative and the spread check fails.
        float highest = float.MinValue, lowest = float.MaxValue;
        t.Host.RunFor(0.8);
        foreach (var p in root.Particles)
            if (p.Alive) { highest = MathF.Max(highest, p.Position.Y); lowest = MathF.Min(lowest, p.Position.Y); }
        Assert.True(lowest > BoardLayout.SquareTop && highest - lowest > 4f, "a spread-out burst above the board");

        // Waits for the copy to be destroyed, with 6 as the limit. The template has to outlive it,
        // so that it can be copied again.
        Assert.True(t.Host.RunUntil(() => copy.IsDestroyed, 6), "the firework ends by itself");
        Assert.Empty(rt.Renderables.ParticleSystems);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Main_board_stays_within_the_triangle_budget()
    {
        using var board = new BoardFixture();
        int triangles = 0;
        var meshes = new HashSet<Mesh>();
        foreach (var r in board.Runtime.Renderables.Renderers)
        {
            // Triangles are added per renderer, so a mesh shared by many objects counts each time,
            // as it does when drawn. The set counts each mesh once.
            triangles += r.Mesh.TriangleCount;
            meshes.Add(r.Mesh);
        }
        Assert.InRange(triangles, 1000, 60000);
        Assert.True(meshes.Count < 12, "squares and pieces share their meshes");
    }

    /// <summary>Dark connected areas in a block of a texture (4-neighbour flood fill).</summary>
    static int CountDarkBlobs(Texture tex, int x0, int y0, int w, int h)
    {
        // Marking a pixel as it is pushed keeps it from being pushed twice. Each unseen dark pixel
        // met by the scan starts a new blob, and the fill then claims all that is joined to it, so
        // a single stray dark pixel counts too, and areas touching only at a corner count as two.
        var seen = new bool[w, h];
        int blobs = 0;
        var stack = new Stack<(int, int)>();
        bool Dark(int x, int y) => GameArt.Luminance(tex.GetPixel(x0 + x, y0 + y)) < 0.2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (seen[x, y] || !Dark(x, y)) continue;
                blobs++;
                stack.Push((x, y));
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    // The bounds are tested first because seen would throw outside the block. They
                    // also keep the fill from running into the neighbouring atlas cell.
                    foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && !seen[nx, ny] && Dark(nx, ny))
                        { seen[nx, ny] = true; stack.Push((nx, ny)); }
                }
            }
        return blobs;
    }
}
