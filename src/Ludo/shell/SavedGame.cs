using System.Globalization;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The saved local game as the settings store holds it, read and checked as a whole before anything on the board
/// changes: one saved seat line per seat under "P1" … "P4" ("HUMAN" or "AI", then the four pieces' field indexes,
/// every word followed by a space; "" for a seat that is off), the stored participant id of each human seat under
/// "P1Name" … "P4Name", and the seat in turn under "currentParticipant".
/// <para>Only a board a match can reach is taken: no two pieces on one square (a move onto a piece of the mover's
/// own seat is refused, onto a rival's captures it), and no seat with all four pieces in the goal (it would have
/// won). Squares are told apart as on the board: the common track is one ring that every seat enters at its own
/// start, a quarter of the way round from the seat before; the home squares belong to their seat alone; the yards
/// and the goal hold any number of pieces. A stored name is held to the rule of the name field it was typed in.</para>
/// </summary>
public sealed class SavedGame
{
    public const int MinFieldIndex = -1;
    public const int MaxFieldIndex = BoardLayout.GoalIndex;
    public const string TooFewSeats = "fewer than two seats play";
    /// <summary>The name part of a human seat's id when its name field was left empty.</summary>
    const string EmptyFieldName = "Player ";

    /// <summary>Per seat (index n − 1): whether it plays, whether the computer plays it, its pieces' field indexes
    /// and, for a human seat, its stored participant id.</summary>
    public readonly bool[] Plays = new bool[4];
    public readonly bool[] Computer = new bool[4];
    public readonly int[][] Fields = { new int[4], new int[4], new int[4], new int[4] };
    public readonly string[] Names = new string[4];

    public int PlayingSeats
    {
        get
        {
            int n = 0;
            foreach (bool p in Plays) if (p) n++;
            return n;
        }
    }

    /// <summary>Reads the saved game. False, with the reason in <paramref name="problem"/>, when any seat line lacks
    /// a word, holds a word that is not a number where a field index belongs, or an index outside −1…44; when a
    /// human seat has no stored id naming that seat; when fewer than two seats play; or when the board is one no
    /// match can reach (two pieces on one square, a seat with every piece in the goal). A human seat's stored id is
    /// read as the name field would have let it be typed (see <see cref="TypableId"/>).</summary>
    public static bool TryRead(SettingsStore settings, out SavedGame saved, out string problem)
    {
        saved = new SavedGame();
        problem = null;
        for (int n = 1; n <= 4; n++)
        {
            string line = settings.GetString(GameController.SeatLineKeys[n - 1], "");
            if (line.Length == 0) continue;
            var words = line.Split(' ');
            if (words.Length < 5 || words[0].Length == 0)
            {
                problem = $"seat {n} line \"{line}\" lacks words";
                return false;
            }
            var fields = saved.Fields[n - 1];
            for (int k = 0; k < 4; k++)
            {
                string w = words[k + 1];
                if (!int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int field))
                {
                    problem = $"seat {n} line \"{line}\": \"{w}\" is not a field index";
                    return false;
                }
                if (field < MinFieldIndex || field > MaxFieldIndex)
                {
                    problem = $"seat {n} line \"{line}\": field index {field} is off the path";
                    return false;
                }
                fields[k] = field;
            }
            bool computer = words[0] == "AI";
            if (!computer)
            {
                string name = settings.GetString(GameController.NameKeys[n - 1], "");
                if (MatchParticipant.SeatNumberOf(name) != n)
                {
                    problem = $"seat {n} is human but its stored name \"{name}\" does not name seat {n}";
                    return false;
                }
                saved.Names[n - 1] = TypableId(name, n);
            }
            saved.Plays[n - 1] = true;
            saved.Computer[n - 1] = computer;
        }
        if (saved.PlayingSeats < 2)
        {
            problem = TooFewSeats;
            return false;
        }
        problem = saved.ImpossibleBoard();
        return problem == null;
    }

    /// <summary>Why no match can have left this board, or null when one can.</summary>
    string ImpossibleBoard()
    {
        // Which piece (seat * 4 + k, plus one) stands on each square: the 40 of the track, then each seat's 4 home squares.
        Span<int> holder = stackalloc int[BoardLayout.TrackLength + 4 * BoardLayout.HomeLength];
        holder.Clear();
        for (int seat = 0; seat < 4; seat++)
        {
            if (!Plays[seat]) continue;
            int inGoal = 0;
            for (int k = 0; k < 4; k++)
            {
                int square = SquareOf(seat, Fields[seat][k]);
                if (Fields[seat][k] == MaxFieldIndex) inGoal++;
                if (square < 0) continue;
                int other = holder[square] - 1;
                if (other >= 0)
                    return other / 4 == seat
                        ? $"seat {seat + 1} has two pieces on its field {Fields[seat][k]}"
                        : $"seat {seat + 1}'s field {Fields[seat][k]} is seat {other / 4 + 1}'s field {Fields[other / 4][other % 4]}, and both have a piece there";
                holder[square] = seat * 4 + k + 1;
            }
            if (inGoal == 4) return $"every piece of seat {seat + 1} is in the goal, so the match was over";
        }
        return null;
    }

    /// <summary>The square a piece of seat index <paramref name="seat"/> on <paramref name="field"/> stands on: 0–39
    /// on the common track, then each seat's own home squares; −1 in the yard or the goal, which hold any number.</summary>
    static int SquareOf(int seat, int field)
    {
        if (field < 0 || field >= BoardLayout.GoalIndex) return -1;
        if (field < BoardLayout.TrackLength) return (BoardLayout.StartIndex(seat) + field) % BoardLayout.TrackLength;
        return BoardLayout.TrackLength + seat * BoardLayout.HomeLength + (field - BoardLayout.TrackLength);
    }

    /// <summary>
    /// The participant id <paramref name="stored"/> for seat <paramref name="seatNumber"/> (whose last word names
    /// that seat) as the seat row's name field would have let it be typed: the name before the seat number keeps
    /// only the characters the field takes (no control, formatting or unassigned characters, none outside the basic
    /// plane), cut to the field's <see cref="MainScene.NameLength"/> characters, and the seat number is written as
    /// the game writes it. A name with nothing typable left is the id an empty field gives ("Player " and the seat).
    /// So however long or odd the stored text, the seat goes by an id the game itself could have made.
    /// </summary>
    public static string TypableId(string stored, int seatNumber)
    {
        string seat = seatNumber.ToString(CultureInfo.InvariantCulture);
        int space = stored.LastIndexOf(' ');
        var name = stored.AsSpan(0, Math.Max(0, space));
        Span<char> kept = stackalloc char[MainScene.NameLength];
        int length = 0;
        for (int i = 0; i < name.Length && length < kept.Length; i++)
            if (InputField.Printable(name[i])) kept[length++] = name[i];
        if (length == 0) return EmptyFieldName + seat;
        if (length == name.Length && space >= 0 && stored.AsSpan(space + 1).SequenceEqual(seat)) return stored;
        return string.Concat(kept[..length], " ", seat);
    }
}
