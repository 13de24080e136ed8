using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    /// <summary>Radius of the shape on a yard plate, between its four spots, and on a start square's top.</summary>
    public const float YardShapeRadius = 1.6f, StartShapeRadius = 1.7f;

    /// <summary>Marks every seat's shape on its yard plate, its start square, the collars of its pawns on the board,
    /// the chests of its pawn on the winner's podium and in its hat preview, its seat label, and the turn ring's
    /// badges; all of them go into <see cref="Refs.SeatShapes"/>, which shows or hides them together.</summary>
    static void BuildSeatShapes(Runtime rt, Refs refs)
    {
        var shapes = refs.SeatShapes;
        var root = new SceneObject(rt, "Seat Shape Marks");
        var markMesh = GameArt.ShapeMarkMesh();
        var ruffMesh = GameArt.RuffMesh();
        var chestMesh = GameArt.ChestBadgeMesh();
        var ringMarks = new Material[4];

        for (int seat = 0; seat < 4; seat++)
        {
            int n = seat + 1;
            var mask = GameArt.ShapeMask(GameArt.ShapeOf(seat));
            var colour = GameArt.SeatColors[seat];
            var onSeatColour = GameArt.ShapeInkOn(colour);

            // The yard plate, between its four spots, and the start square's top: flat marks laid on them, drawn with
            // the solid meshes after the board and squares, so the pawns' soft shadows still fall over them.
            var corner = BoardLayout.CornerCentre(seat);
            var yard = LayMark(rt, root.Transform, "Yard Shape P" + n, markMesh,
                new Material(GameArt.ShapeInkOn(GameArt.YardPlateColor(seat)), "yard shape " + n) { Texture = mask, Specular = 0.15f },
                new Vector3(corner.X, GameArt.FieldTop + GameArt.MarkLift, corner.Z), GameArt.MarkSideFor(YardShapeRadius));
            shapes.Add(seat, SeatShapes.Place.YardPlate, yard);
            var start = refs.TrackSquares[BoardLayout.StartIndex(seat)].Position;
            var startMark = LayMark(rt, root.Transform, "Start Shape P" + n, markMesh,
                new Material(onSeatColour, "start shape " + n) { Texture = mask, Specular = 0.3f },
                new Vector3(start.X, BoardLayout.SquareTop + GameArt.MarkLift, start.Z), GameArt.MarkSideFor(StartShapeRadius));
            shapes.Add(seat, SeatShapes.Place.StartSquare, startMark);

            // A ruff on the collar of every pawn of the seat: a second renderer on the pawn itself, so it moves,
            // pulses and hides with the pawn, and the pawn's first renderer (whose material colours the turn ring)
            // stays as it is. Drawn after the solid meshes, so the neck, the head and a hat cover what is behind them.
            var ruff = new Material(Vector4.One, "ruff " + n) { Texture = GameArt.RuffPicture(seat), Transparent = true, Specular = 0.3f };
            foreach (var piece in refs.Seats[seat]._Pieces)
                shapes.Add(seat, SeatShapes.Place.Pawn, AddPart(piece.SceneObject, ruffMesh, ruff));
            // The winner's pawn on the podium and the hat preview's pawn are seen from the side: they wear the shape
            // on the chest instead.
            var chest = new Material(onSeatColour, "chest shape " + n) { Texture = mask, Transparent = true, Specular = 0.4f };
            if (refs.GameOver?.Pieces[seat] != null)
                shapes.Add(seat, SeatShapes.Place.WinnerPawn, AddPart(refs.GameOver.Pieces[seat], chestMesh, chest));
            if (refs.HatPreviews[seat]?.Pawn != null)
                shapes.Add(seat, SeatShapes.Place.HatPreview, AddPart(refs.HatPreviews[seat].Pawn.SceneObject, chestMesh, chest));

            // The seat label: the shape in the seat's colour, with a light rim, where the round swatch is.
            var swatch = refs.SeatSwatches[seat];
            if (swatch != null)
            {
                var s = swatch.RectTransform;
                var iconObj = UiBuild.Panel(rt, swatch.Transform.Parent, "Shape", s.AnchorMin, s.AnchorMax, new Vector2(0.5f, 0.5f),
                    s.AnchoredPosition + new Vector2(s.SizeDelta.X * (0.5f - s.Pivot.X), 0), new Vector2(50, 50));
                var icon = iconObj.AddComponent<Image>();
                icon.Texture = GameArt.ShapeIcon(seat);
                refs.SeatShapeIcons[seat] = icon.Texture;
                icon.Color = Vector4.One;
                icon.RaycastTarget = false;
                shapes.Add(seat, SeatShapes.Place.SeatLabel, icon);
                shapes.AddPlain(swatch);
            }

            ringMarks[seat] = new Material(onSeatColour, "ring shape " + n) { Texture = mask, Specular = 0.3f };
        }

        // The turn ring: coins on the ring in its own colour, each with the shape of the seat in turn.
        var ring = refs.TurnRing;
        var ringRenderer = ring.GetComponent<MeshRenderer>();
        var badges = ring.AddComponent<MeshRenderer>();
        badges.Mesh = GameArt.RingBadgeMesh();
        badges.Material = ringRenderer.Material;
        var marks = ring.AddComponent<MeshRenderer>();
        marks.Mesh = GameArt.RingBadgeMarksMesh();
        marks.Material = ringMarks[0];
        var follow = ring.AddComponent<TurnRingShapes>();
        follow.Ring = ringRenderer;
        follow.Badges = badges;
        follow.Marks = marks;
        follow.NoMark = new Material(Vector4.Zero, "no ring shape") { Transparent = true };
        for (int seat = 0; seat < 4; seat++)
        {
            follow.Seats[seat] = refs.Seats[seat];
            follow.SeatMarks[seat] = ringMarks[seat];
        }
        shapes.Add(-1, SeatShapes.Place.TurnRing, badges);
        shapes.Add(-1, SeatShapes.Place.TurnRing, marks);
    }

    /// <summary>A flat shape mark of side <paramref name="side"/> lying at <paramref name="at"/>.</summary>
    static MeshRenderer LayMark(Runtime rt, Transform parent, string name, Mesh mesh, Material material, Vector3 at, float side)
    {
        var r = MeshRenderer.Create(rt, name, mesh, material, at, parent);
        r.Transform.LocalScale = new Vector3(side, 1f, side);
        return r;
    }

    static MeshRenderer AddPart(SceneObject pawn, Mesh mesh, Material material)
    {
        var r = pawn.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
