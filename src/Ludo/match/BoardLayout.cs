using System.Numerics;
using Ludo.Rules;

namespace Ludo;

/// <summary>
/// Where everything stands on the cross-shaped board, on an 11 × 11 grid of cells centred on the origin
/// (cell (c, r) is at world x = c · <see cref="Cell"/>, z = r · <see cref="Cell"/>).
/// The numbering is the rules' (<see cref="Board"/>): a common track of 40 squares runs around the cross; each seat has
/// 4 home squares leading to the goal in the centre and a yard of 4 spots in its corner. Seat k's path starts
/// <see cref="SeatOffset"/> squares after seat k − 1's, so the turn order and the running direction agree. A seat's
/// path is <see cref="PathLength"/> squares: field index 0 its start square, then the track, its home squares, and the
/// goal at <see cref="GoalIndex"/>.
/// Seat 0's corner is (−x, +z), seat 1's (+x, +z), seat 2's (+x, −z), seat 3's (−x, −z); the corners' centres lie
/// at (±<see cref="CornerCentreDistance"/>, ±<see cref="CornerCentreDistance"/>).
/// </summary>
public static class BoardLayout
{
    public const float Cell = 6f;
    public const int TrackLength = Board.TrackLength;
    public const int HomeLength = Board.HomeLength;
    /// <summary>Squares from one seat's start square to the next seat's (a quarter of the track).</summary>
    public const int SeatOffset = Board.SeatOffset;
    /// <summary>Squares of a seat's path: the whole track, the home squares and the goal.</summary>
    public const int PathLength = Board.PathLength;
    /// <summary>Field index of the goal, the last square of every seat's path.</summary>
    public const int GoalIndex = Board.GoalIndex;
    /// <summary>How far the centre of each corner (the yard, where the turn ring stands) lies from the middle of
    /// the board along x and along z.</summary>
    public const float CornerCentreDistance = 27f;
    /// <summary>Height of the top of the squares, where pieces stand.</summary>
    public const float SquareTop = 0f;

    static readonly (int C, int R)[] Track0 = BuildTrack();

    /// <summary>The 40 track cells in running order, starting at seat 0's start square.</summary>
    public static IReadOnlyList<(int C, int R)> TrackCells => Track0;

    static (int, int)[] BuildTrack()
    {
        // Seat 0 runs from its start at (−5, 1) towards the centre, up the arm between seats 0 and 1, and so on.
        var quarter = new List<(int, int)>();
        for (int c = -5; c <= -1; c++) quarter.Add((c, 1));   // 5 squares in along the row
        for (int r = 2; r <= 5; r++) quarter.Add((-1, r));    // 4 squares out along the column
        quarter.Add((0, 5));                                 // the tip of the arm
        var track = new (int, int)[TrackLength];
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < SeatOffset; i++)
                track[k * SeatOffset + i] = Rotate(quarter[i], k);
        return track;
    }

    /// <summary>Turns a cell a quarter turn <paramref name="times"/> times about the centre, from one seat to the next.</summary>
    public static (int C, int R) Rotate((int C, int R) cell, int times)
    {
        var (c, r) = cell;
        for (int i = 0; i < ((times % 4) + 4) % 4; i++) (c, r) = (r, -c);
        return (c, r);
    }

    /// <summary>Index on the track of seat <paramref name="seat"/>'s start square.</summary>
    public static int StartIndex(int seat) => Board.StartTrackIndex(seat);

    /// <summary>The seat's four home squares, from the one next to the track to the one next to the goal.</summary>
    public static (int C, int R)[] HomeCells(int seat)
    {
        var cells = new (int, int)[HomeLength];
        for (int i = 0; i < HomeLength; i++) cells[i] = Rotate((-4 + i, 0), seat);
        return cells;
    }

    /// <summary>The seat's four yard spots in its corner.</summary>
    public static (int C, int R)[] YardCells(int seat)
    {
        var basis = new[] { (-5, 5), (-4, 5), (-5, 4), (-4, 4) };
        var cells = new (int, int)[4];
        for (int i = 0; i < 4; i++) cells[i] = Rotate(basis[i], seat);
        return cells;
    }

    /// <summary>Centre of the seat's corner (where its turn ring stands).</summary>
    public static Vector3 CornerCentre(int seat)
    {
        var (c, r) = Rotate((-1, 1), seat);
        return new Vector3(c * CornerCentreDistance, 0, r * CornerCentreDistance);
    }

    /// <summary>The track cell for path index 0–39 of a seat.</summary>
    public static (int C, int R) PathTrackCell(int seat, int pathIndex) => Track0[Board.TrackIndex(seat, pathIndex)];

    public static Vector3 World((int C, int R) cell, float y = SquareTop) => new(cell.C * Cell, y, cell.R * Cell);

    /// <summary>Tag of a track square by its track position.</summary>
    public static string TrackTag(int trackIndex) => "Track" + trackIndex.ToString("00");
    /// <summary>Tag of seat n's (1–4) home square i (1–4).</summary>
    public static string HomeTag(int seatNumber, int i) => "Home" + seatNumber + "-" + i;
    public const string GoalTag = "Goal";
}
