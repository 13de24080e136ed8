using System.Globalization;
using System.Text;
using Ludo.Platform;

namespace Ludo;

/// <summary>The dice record: every roll of the match noted as it lands, kept with the saved game under a key of its
/// own, read back when the match is continued, shown by the DICE panel and written to the log as a table when the
/// match is won. It follows the match through the controller's <see cref="MatchEvents"/>; an online match's rolls it
/// takes as the room tells them (<see cref="SeedCheck"/>), in memory only, so the local saved game's record stays
/// as it was.</summary>
public sealed class DiceRecord : Component
{
    /// <summary>The settings-store key of the dice record (a string, see <see cref="RollRecord"/>). It goes with the
    /// rest of the store when a match ends.</summary>
    public const string Key = "DiceRecord";

    public GameController Game;
    /// <summary>Every roll of the running match, by seat.</summary>
    public readonly RollRecord Record = new();
    /// <summary>The check of an online match's dice; while it has a match, the record is that match's.</summary>
    public SeedCheck Online { get; private set; }

    /// <summary>Follows <paramref name="game"/>'s matches from now on.</summary>
    public void Follow(GameController game)
    {
        Game = game;
        var events = game.Events;
        events.RollLanded += NoteRoll;
        events.MatchStarted += StartRecord;
        events.TurnPassed += SaveRecord;
        events.MatchEnded += LogRecord;
    }

    /// <summary>Follows the online matches whose dice <paramref name="check"/> checks from now on.</summary>
    public void FollowOnline(SeedCheck check)
    {
        Online = check;
        check.MatchBegan += StartOnlineRecord;
        check.RollTold += NoteOnlineRoll;
    }

    bool IsOnline => Online is { HasMatch: true };

    // The die of an online match shows the room's rolls, which the record has from the room itself, forced sixes and all.
    void NoteRoll(int seat, int value, bool forced)
    {
        if (!IsOnline) Record.Add(seat, value, forced);
    }

    void NoteOnlineRoll(int seat, int value, bool forced) => Record.Add(seat, value, forced);

    /// <summary>An online match starts with no rolls; the store, which holds the local saved game, is left alone.</summary>
    void StartOnlineRecord() => Record.Clear();

    /// <summary>A new match starts with no rolls, in memory and in the store; a continued one with the record kept
    /// with its save.</summary>
    void StartRecord(bool continued)
    {
        Online?.Forget();
        var settings = Runtime.Settings;
        if (continued)
        {
            LoadRecord(settings);
            return;
        }
        Record.Clear();
        settings.SetString(Key, Record.ToStored());
    }

    /// <summary>Written with the saved game at every change of turn.</summary>
    void SaveRecord(int seat) => Runtime.Settings.SetString(Key, Record.ToStored());

    /// <summary>Reads the record kept with the saved game. One that is missing or cannot be read is dropped with a
    /// log line and the match goes on with a fresh record; it never stops the match from being continued.</summary>
    void LoadRecord(SettingsStore settings)
    {
        string problem;
        if (!settings.HasKey(Key)) problem = "none was kept with the saved game";
        else
        {
            string stored = settings.GetString(Key, null);
            if (stored == null) problem = "it is not text";
            else if (RollRecord.TryParse(stored, out var record, out problem) && SeatsAgree(record, out problem))
            {
                Record.CopyFrom(record);
                return;
            }
        }
        Log.Line("Dice record dropped (" + problem + "): the continued match starts a fresh one");
        Record.Clear();
    }

    /// <summary>A record with rolls for a seat the continued match does not play is not this match's.</summary>
    bool SeatsAgree(RollRecord record, out string problem)
    {
        var match = Game._MatchRecord;
        for (int s = 0; s < RollRecord.Seats; s++)
        {
            if (record.Rolls(s) == 0 || (match != null && match.IndexOfSeat(s + 1) >= 0)) continue;
            problem = $"seat {s + 1} has rolls but does not play";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>The seat indexes the record speaks of, in seat order: the seats of the match (online, those the room
    /// started it with), and any other seat that has rolls.</summary>
    public List<int> SeatsInRecord()
    {
        var seats = new List<int>(4);
        bool online = IsOnline;
        for (int s = 0; s < RollRecord.Seats; s++)
        {
            var match = Game != null ? Game._MatchRecord : null;
            bool plays = online ? Online.Plays(s) : match != null && match.IndexOfSeat(s + 1) >= 0;
            if (plays || Record.Rolls(s) > 0) seats.Add(s);
        }
        return seats;
    }

    /// <summary>The name a seat goes by in the record: the id it shows on the board.</summary>
    public string SeatNameInRecord(int seat)
    {
        var seats = Game != null ? Game._Players : null;
        string shown = seats != null && seat >= 0 && seat < seats.Length ? seats[seat]?.NameText?.Value : null;
        return string.IsNullOrWhiteSpace(shown) ? "Seat " + (seat + 1) : shown;
    }

    /// <summary>When a match is won, writes its dice to the log as one block: a row per seat with the count of each
    /// face, the forced sixes, the sixes against the number expected, the chi-square test and its sentence.</summary>
    void LogRecord(int winner, bool won)
    {
        if (won) Log.Line(RollTable(Record, SeatsInRecord(), SeatNameInRecord));
    }

    /// <summary>The log's table of <paramref name="record"/> for <paramref name="seats"/>.</summary>
    public static string RollTable(RollRecord record, IReadOnlyList<int> seats, Func<int, string> nameOf)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(256 + 160 * seats.Count);
        sb.Append("Dice of the match (forced sixes counted apart and left out of the check):").AppendLine();
        sb.Append("seat".PadRight(6)).Append("name".PadRight(16));
        for (int f = 1; f <= DiceRoll.Faces; f++) sb.Append(f.ToString(ci).PadLeft(6));
        sb.Append("forced".PadLeft(8)).Append("sixes".PadLeft(7)).Append("expected".PadLeft(10)).Append("chi-square".PadLeft(12))
            .Append("p-value".PadLeft(9)).Append("  check").AppendLine();
        for (int i = 0; i < seats.Count; i++)
        {
            int s = seats[i];
            string name = nameOf(s);
            if (name.Length > 16) name = name.Substring(0, 16);
            Row(sb, (s + 1).ToString(ci), name, record.FaceCounts(s), record.Forced(s));
            sb.AppendLine();
        }
        int forced = 0;
        for (int s = 0; s < RollRecord.Seats; s++) forced += record.Forced(s);
        Row(sb, "all", "", record.AllFaceCounts(), forced);
        return sb.ToString();

        static void Row(StringBuilder sb, string seat, string name, int[] faces, int forced)
        {
            var ci = CultureInfo.InvariantCulture;
            var check = DiceCheck.Of(faces);
            sb.Append(seat.PadRight(6)).Append(name.PadRight(16));
            foreach (int c in faces) sb.Append(c.ToString(ci).PadLeft(6));
            sb.Append(forced.ToString(ci).PadLeft(8));
            sb.Append(faces[DiceRoll.Faces - 1].ToString(ci).PadLeft(7));
            sb.Append((check.Rolls / (double)DiceRoll.Faces).ToString("0.0", ci).PadLeft(10));
            sb.Append((check.Enough ? check.ChiSquare.ToString("0.00", ci) : "-").PadLeft(12));
            sb.Append((check.Enough ? check.P.ToString("0.0000", ci) : "-").PadLeft(9));
            sb.Append("  ").Append(check.Sentence);
        }
    }
}
