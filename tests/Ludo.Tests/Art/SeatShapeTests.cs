using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Art;

/// <summary>Every seat's shape, on every thing that names the seat, and the one switch that hides them all.</summary>
public sealed class SeatShapeTests
{
    // ---- telling the shapes apart ----

    const int Grid = 24;

    /// <summary>The picture's silhouette (alpha over one half), stretched over its own bounding box to a fixed grid,
    /// so that shapes drawn at different sizes and with or without a rim compare alike.</summary>
    static bool[,] Silhouette(Texture t)
    {
        int x0 = t.Width, y0 = t.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).W > 0.5f) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        Assert.True(x1 >= x0, $"{t.Name} shows nothing");
        var s = new bool[Grid, Grid];
        for (int gy = 0; gy < Grid; gy++)
            for (int gx = 0; gx < Grid; gx++)
                s[gx, gy] = t.GetPixel(x0 + (int)((gx + 0.5f) / Grid * (x1 - x0 + 1)), y0 + (int)((gy + 0.5f) / Grid * (y1 - y0 + 1))).W > 0.5f;
        return s;
    }

    static float Overlap(bool[,] a, bool[,] b)
    {
        int both = 0, either = 0;
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                if (a[x, y] && b[x, y]) both++;
                if (a[x, y] || b[x, y]) either++;
            }
        return (float)both / either;
    }

    static readonly bool[][,] Reference = Enumerable.Range(0, 4).Select(s => Silhouette(GameArt.ShapeMask((SeatShape)s))).ToArray();

    /// <summary>Which of the four shapes a picture shows: the one its silhouette overlaps most.</summary>
    static SeatShape ShapeIn(Texture t)
    {
        var s = Silhouette(t);
        int best = 0;
        for (int k = 1; k < 4; k++)
            if (Overlap(s, Reference[k]) > Overlap(s, Reference[best])) best = k;
        return (SeatShape)best;
    }

    [Fact]
    public void The_four_seats_have_four_different_shapes()
    {
        Assert.Equal(4, Enumerable.Range(0, 4).Select(GameArt.ShapeOf).Distinct().Count());
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.True(Overlap(Reference[a], Reference[b]) < 0.8f,
                    $"{(SeatShape)a} and {(SeatShape)b} overlap by {Overlap(Reference[a], Reference[b]):0.00} of their outlines");
        // The icons and ruffs, drawn with a rim, still read as their own shapes.
        for (int seat = 0; seat < 4; seat++)
        {
            Assert.Equal(GameArt.ShapeOf(seat), ShapeIn(GameArt.ShapeIcon(seat)));
            Assert.Equal(GameArt.ShapeOf(seat), ShapeIn(GameArt.RuffPicture(seat)));
        }
    }

    // ---- on the board ----

    static List<SeatShapes.Mark> MarksOf(MainScene.Refs refs, int seat, SeatShapes.Place place) =>
        refs.SeatShapes.Marks.Where(m => m.Seat == seat && m.Place == place).ToList();

    static Texture TextureOf(Component part) => part switch
    {
        MeshRenderer r => r.Material.Texture,
        Image i => i.Texture,
        _ => null,
    };

    [Fact]
    public void Each_seat_shows_its_shape_on_its_yard_plate_start_square_pawns_label_winner_and_hat_preview()
    {
        using var b = new BoardFixture();
        b.Host.Step(1);
        var refs = b.Refs;
        for (int seat = 0; seat < 4; seat++)
        {
            var shape = GameArt.ShapeOf(seat);
            var pc = refs.Seats[seat];
            foreach (var m in refs.SeatShapes.Marks.Where(m => m.Seat == seat))
            {
                // All are on; the winner's podium waits hidden for the end of the match.
                Assert.True(m.Place == SeatShapes.Place.WinnerPawn ? m.Part.Enabled : m.Part.IsActiveAndEnabled, $"seat {seat + 1}'s {m.Place} mark is drawn");
                Assert.Equal(shape, ShapeIn(TextureOf(m.Part)));
            }

            // The yard plate, between its four spots: the mark lies on the field under the spots' tops and stays clear
            // of them.
            var yard = Assert.Single(MarksOf(refs, seat, SeatShapes.Place.YardPlate)).Part.Transform.Position;
            var corner = BoardLayout.CornerCentre(seat);
            Assert.True(Vector2.Distance(new(yard.X, yard.Z), new(corner.X, corner.Z)) < 0.01f);
            Assert.InRange(yard.Y, GameArt.FieldTop, BoardLayout.SquareTop);
            foreach (var cell in BoardLayout.YardCells(seat))
                Assert.True(Vector3.Distance(BoardLayout.World(cell), corner) - GameArt.SquareRadius > MainScene.YardShapeRadius);

            // The start square's top.
            var start = Assert.Single(MarksOf(refs, seat, SeatShapes.Place.StartSquare)).Part.Transform.Position;
            var square = refs.TrackSquares[BoardLayout.StartIndex(seat)].Position;
            Assert.True(Vector2.Distance(new(start.X, start.Z), new(square.X, square.Z)) < 0.01f);
            Assert.InRange(start.Y - BoardLayout.SquareTop, 0.001f, 0.05f);
            Assert.True(MainScene.StartShapeRadius < GameArt.SquareRadius);

            // Every pawn: a second renderer on the pawn, lying on its collar under the head and inside the pawn's
            // base; the pawn's own renderer (which colours the turn ring), collider and scale are as they were.
            var ruffs = MarksOf(refs, seat, SeatShapes.Place.Pawn);
            Assert.Equal(4, ruffs.Count);
            foreach (var piece in pc._Pieces)
            {
                var ruff = (MeshRenderer)Assert.Single(ruffs, m => m.Part.SceneObject == piece.SceneObject).Part;
                var own = piece.GetComponent<MeshRenderer>();
                Assert.NotSame(own, ruff);
                Assert.Equal("piece", own.Mesh.Name);
                Assert.Null(own.Material.Texture);
                Assert.Equal(GameArt.SeatColors[seat], own.Material.Color);
                var (min, max) = ruff.Mesh.Bounds;
                Assert.InRange(min.Y, 1.8f, 2.1f);
                Assert.Equal(min.Y, max.Y, 3);
                var box = piece.GetComponent<BoxCollider>();
                Assert.Equal(new Vector3(2.6f, 3.2f, 2.6f), box.Size);
                Assert.True(DrawnReach(ruff) <= box.Size.X / 2, "the ruff stays inside the pawn's tap box");
                Assert.True(ruff.Material.Transparent, "drawn after the solid meshes, so a hat covers what is behind it");
                Assert.Equal(new Vector3(PieceController.RestScale), piece.Transform.LocalScale);
            }

            // The seat label: the shape where the round swatch was, which is put away.
            var icon = (Image)Assert.Single(MarksOf(refs, seat, SeatShapes.Place.SeatLabel)).Part;
            var swatch = refs.SeatSwatches[seat];
            Assert.Same(pc.BGImage.Transform, icon.Transform.Parent);
            Assert.False(swatch.Enabled);
            var at = icon.RectTransform.GetScreenRect().Center;
            Assert.True(Vector2.Distance(at, swatch.RectTransform.GetScreenRect().Center) < 0.5f);

            // The winner's pawn on the podium and the seat's pawn in its hat preview.
            Assert.Same(refs.GameOver.Pieces[seat], Assert.Single(MarksOf(refs, seat, SeatShapes.Place.WinnerPawn)).Part.SceneObject);
            Assert.Same(refs.HatPreviews[seat].Pawn.SceneObject, Assert.Single(MarksOf(refs, seat, SeatShapes.Place.HatPreview)).Part.SceneObject);
        }
    }

    /// <summary>How far from the pawn's axis a flat mark's picture is drawn at all (texels not fully clear), in the
    /// pawn's own units: the mark's square is mapped edge to edge onto its picture.</summary>
    static float DrawnReach(MeshRenderer mark)
    {
        var (min, max) = mark.Mesh.Bounds;
        var t = mark.Material.Texture;
        float reach = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).W < 0.02f) continue;
                float lx = min.X + (x + 0.5f) / t.Width * (max.X - min.X), lz = min.Z + (y + 0.5f) / t.Height * (max.Z - min.Z);
                reach = MathF.Max(reach, MathF.Max(MathF.Abs(lx), MathF.Abs(lz)));
            }
        return reach;
    }

    [Fact]
    public void The_turn_ring_carries_the_shape_of_the_seat_in_turn()
    {
        using var b = new BoardFixture();
        var ring = b.Refs.TurnRing;
        var follow = ring.GetComponent<TurnRingShapes>();
        var marks = MarksOf(b.Refs, -1, SeatShapes.Place.TurnRing);
        Assert.Equal(2, marks.Count);
        foreach (int seat in new[] { 2, 0, 3, 1, 2 })
        {
            b.Game.SetTurn(seat);
            b.Host.Step(1);
            var own = ring.GetComponent<MeshRenderer>();
            // The ring itself is as the turn flow makes it: the colour of the seat's first piece, at its corner.
            Assert.Same(b.Seat(seat + 1)._Pieces[0].GetComponent<MeshRenderer>().Material, own.Material);
            Assert.Equal(GameController.TurnRingPositions[seat], ring.Transform.LocalPosition);
            Assert.Equal(seat, follow.ShownSeat);
            Assert.Same(own.Material, follow.Badges.Material);
            Assert.Equal(GameArt.ShapeOf(seat), ShapeIn(follow.Marks.Material.Texture));
            Assert.All(marks, m => Assert.True(m.Part.IsActiveAndEnabled));
        }
        // The badges sit on the ring.
        for (int k = 0; k < GameArt.BadgeCount; k++)
            Assert.Equal(GameArt.RingRadius, new Vector2(GameArt.BadgeCentre(k).X, GameArt.BadgeCentre(k).Z).Length(), 3);
        b.Game.SetTurn(-1);
        Assert.All(marks, m => Assert.False(m.Part.IsActiveAndEnabled));
    }

    [Fact]
    public void One_switch_hides_every_shape_and_leaves_the_board_as_it_is_without_them()
    {
        using var b = new BoardFixture();
        b.Game.SetTurn(1);
        b.Host.Step(1);
        var shapes = b.Refs.SeatShapes;
        Assert.True(shapes.Visible);
        // (The ring's badges change pictures with the turn; every other mark keeps its own.)
        var textures = shapes.Marks.Where(m => m.Place != SeatShapes.Place.TurnRing).Select(m => TextureOf(m.Part)).ToList();
        var versions = textures.Select(t => t.Version).ToList();
        var drawnWithShapes = b.Runtime.Renderables.Renderers.ToHashSet();
        var marks = shapes.Marks.Select(m => m.Part).ToHashSet();
        Assert.Equal(9 * 4 + 2, marks.Count);
        Assert.All(marks.OfType<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy), r => Assert.Contains(r, drawnWithShapes));

        shapes.Visible = false;
        b.Game.SetTurn(2); // a turn passing brings the ring back without its badges
        b.Host.Step(1);
        Assert.All(marks, p => Assert.False(p.IsActiveAndEnabled));
        // What is drawn is what was drawn before, less the marks: nothing else changed.
        var drawn = b.Runtime.Renderables.Renderers.ToHashSet();
        Assert.True(drawn.SetEquals(drawnWithShapes.Where(r => !marks.Contains(r))));
        Assert.True(b.Refs.TurnRing.ActiveSelf);
        for (int seat = 0; seat < 4; seat++)
        {
            Assert.True(b.Refs.SeatSwatches[seat].IsActiveAndEnabled, "the label shows its round swatch again");
            Assert.Null(b.Refs.TrackSquares[BoardLayout.StartIndex(seat)].SceneObject.GetComponent<MeshRenderer>().Material.Texture);
            Assert.Null(b.Seat(seat + 1)._Pieces[0].GetComponent<MeshRenderer>().Material.Texture);
        }

        shapes.Visible = true;
        b.Host.Step(1);
        Assert.All(marks, p => Assert.True(p.Enabled));
        Assert.True(b.Runtime.Renderables.Renderers.ToHashSet().SetEquals(drawnWithShapes));
        Assert.Equal(2, b.Refs.TurnRing.GetComponent<TurnRingShapes>().ShownSeat);
        Assert.All(b.Refs.SeatSwatches, s => Assert.False(s.Enabled));
        // Switching repaints nothing: the same pictures, never marked for upload again.
        Assert.Equal(textures, shapes.Marks.Where(m => m.Place != SeatShapes.Place.TurnRing).Select(m => TextureOf(m.Part)).ToList());
        Assert.Equal(versions, textures.Select(t => t.Version).ToList());
    }
}
