using System.Numerics;

namespace Ludo.Classic;

/// <summary>
/// The classic board's numbering and where everything lies. Fields 1 to 56 come in four quarters of fourteen: ten
/// track fields, then the four home fields of the next seat. Seat 1 plays from the +z arm, seat 2 from +x, seat 3
/// from −z and seat 4 from −x; each seat's base sits in the corner at x and z of ±27, the corner after its arm.
/// The board lies on an 11 × 11 grid of cells centred on the origin.
/// </summary>
public static class ClassicBoard
{
    public const int FieldCount = 56;
    /// <summary>Side of one grid cell in world units.</summary>
    public const float Cell = 5.6f;
    /// <summary>Height of a field's top, where pieces rest.</summary>
    public const float RestHeight = 0f;
    /// <summary>Distance of a seat's corner from the centre lines.</summary>
    public const float CornerDistance = 27f;
    /// <summary>Half the distance between neighbouring base slots.</summary>
    public const float SlotOffset = 2.7f;

    public static readonly string[] SeatTags = { "", "P1", "P2", "P3", "P4" };
    public static readonly int[] StartFields = { 0, 1, 15, 29, 43 };
    public static readonly int[] FieldLimits = { 0, 56, 14, 28, 42 };
    public static readonly string[] SeatNames = { "", "RED", "YELLOW", "GREEN", "BLUE" };

    /// <summary>Seat 1's quarter on the grid (column, row); the other quarters are turned copies.</summary>
    static readonly (int C, int R)[] FirstQuarter =
    {
        (1, 5), (1, 4), (1, 3), (1, 2), (1, 1), (2, 1), (3, 1), (4, 1), (5, 1), (5, 0), // track 1–10
        (4, 0), (3, 0), (2, 0), (1, 0),                                                 // seat 2's home 11–14
    };

    /// <summary>Grid cell of field <paramref name="field"/> (1–56).</summary>
    public static (int C, int R) Grid(int field)
    {
        if (field < 1 || field > FieldCount) throw new ArgumentOutOfRangeException(nameof(field));
        int q = (field - 1) / 14;
        var g = FirstQuarter[(field - 1) % 14];
        for (int i = 0; i < q; i++) g = (g.R, -g.C);
        return g;
    }

    public static Vector3 FieldPosition(int field)
    {
        var g = Grid(field);
        return new Vector3(g.C * Cell, RestHeight, g.R * Cell);
    }

    /// <summary>True for the 40 track fields, false for home fields.</summary>
    public static bool IsTrack(int field) => (field - 1) % 14 < 10;

    /// <summary>The seat whose home field this is, or 0 for a track field.</summary>
    public static int HomeSeatOf(int field) => IsTrack(field) ? 0 : ((field - 1) / 14 + 1) % 4 + 1;

    /// <summary>The seat's four home fields, the field limit last.</summary>
    public static int[] HomeFields(int seat)
    {
        int limit = FieldLimits[seat];
        return new[] { limit - 3, limit - 2, limit - 1, limit };
    }

    /// <summary>The home fields of the other three seats, in rising order.</summary>
    public static int[] SkipFields(int seat)
    {
        var list = new List<int>(12);
        for (int n = 1; n <= FieldCount; n++)
        {
            int owner = HomeSeatOf(n);
            if (owner != 0 && owner != seat) list.Add(n);
        }
        return list.ToArray();
    }

    /// <summary>The seat's whole path: its 40 track fields from the start field, then its four home fields.</summary>
    public static int[] Path(int seat)
    {
        var path = new List<int>(44);
        for (int j = 0; j < 4; j++)
        {
            int q = (seat - 1 + j) % 4;
            for (int i = 1; i <= 10; i++) path.Add(q * 14 + i);
        }
        path.AddRange(HomeFields(seat));
        return path.ToArray();
    }

    /// <summary>Signs of the seat's corner: seat 1 (+, +), seat 2 (+, −), seat 3 (−, −), seat 4 (−, +).</summary>
    public static Vector2 CornerSign(int seat) => seat switch
    {
        1 => new Vector2(1, 1),
        2 => new Vector2(1, -1),
        3 => new Vector2(-1, -1),
        _ => new Vector2(-1, 1),
    };

    public static Vector3 Corner(int seat)
    {
        var s = CornerSign(seat) * CornerDistance;
        return new Vector3(s.X, RestHeight, s.Y);
    }

    /// <summary>Base slot <paramref name="k"/> (1–4) of a seat: slot 1 is the one nearest the start field.</summary>
    public static Vector3 BaseSlot(int seat, int k)
    {
        // Seat 1's offsets, turned with the seat like the quarters.
        var o = k switch
        {
            1 => new Vector2(-SlotOffset, SlotOffset),
            2 => new Vector2(SlotOffset, SlotOffset),
            3 => new Vector2(-SlotOffset, -SlotOffset),
            _ => new Vector2(SlotOffset, -SlotOffset),
        };
        for (int i = 1; i < seat; i++) o = new Vector2(o.Y, -o.X);
        return Corner(seat) + new Vector3(o.X, 0, o.Y);
    }

    /// <summary>Name of a base-slot object.</summary>
    public static string BaseSlotName(int seat, int k) => $"P{seat} base {k}";
}
