using System.Globalization;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The saved local game as the settings store holds it, read and checked as a whole before anything on the board
/// changes: one saved seat line per seat under "P1" … "P4" ("HUMAN" or "AI", then the four pieces' field indexes,
/// every word followed by a space; "" for a seat that is off), the stored participant id of each human seat under
/// "P1Name" … "P4Name", and the seat in turn under "currentParticipant".
/// </summary>
public sealed class SavedGame
{
    public const int MinFieldIndex = -1;
    public const int MaxFieldIndex = BoardLayout.GoalIndex;
    public const string TooFewSeats = "fewer than two seats play";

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
    /// human seat has no stored id naming that seat; or when fewer than two seats play.</summary>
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
                saved.Names[n - 1] = name;
            }
            saved.Plays[n - 1] = true;
            saved.Computer[n - 1] = computer;
        }
        if (saved.PlayingSeats < 2)
        {
            problem = TooFewSeats;
            return false;
        }
        return true;
    }
}
