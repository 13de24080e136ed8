using System.Collections;
using System.Globalization;

namespace Ludo;

/// <summary>One participant of a match: its participant id (a name, one space, the seat number) and status.</summary>
public sealed class MatchParticipant
{
    public const int StatusActive = 4;

    public string playerId;
    public int status;
    public DateTime lastTurnDate;
    public int matchOutcome;

    /// <summary>Builds a participant from its dictionary form ("playerId", "status", "matchOutcome", "lastTurnDate");
    /// a missing key leaves its field at the default.</summary>
    public static MatchParticipant FromDictionary(IDictionary<string, object> d)
    {
        var p = new MatchParticipant();
        if (d == null) return p;
        if (d.TryGetValue("playerId", out var id)) p.playerId = id as string ?? Convert.ToString(id, CultureInfo.InvariantCulture);
        if (d.TryGetValue("status", out var s)) p.status = MatchRecord.ReadInt(s);
        if (d.TryGetValue("matchOutcome", out var o)) p.matchOutcome = MatchRecord.ReadInt(o);
        if (d.TryGetValue("lastTurnDate", out var t)) p.lastTurnDate = MatchRecord.ReadDate(t);
        return p;
    }

    /// <summary>The participant as a dictionary, the form it is built from.</summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["playerId"] = playerId,
        ["status"] = status,
        ["matchOutcome"] = matchOutcome,
        ["lastTurnDate"] = MatchRecord.DateNumber(lastTurnDate),
    };

    /// <summary>The seat number (1–4) of this participant, read from the last word of its id; 0 when it cannot be read.</summary>
    public int SeatNumber => SeatNumberOf(playerId);

    /// <summary>The seat number carried by a participant id: its last space-separated word. A typed name may hold
    /// spaces of its own ("Ann Lee 2"), so the number is always the word after the last space. 0 when the id has
    /// no such word or it is not a seat number 1–4.</summary>
    public static int SeatNumberOf(string participantId)
    {
        if (string.IsNullOrEmpty(participantId)) return 0;
        int space = participantId.LastIndexOf(' ');
        if (space < 0) return 0;
        var word = participantId.AsSpan(space + 1);
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return 0;
        return n >= 1 && n <= 4 ? n : 0;
    }
}

/// <summary>The running match: its id, status and participants in seat order. Built from its dictionary form
/// and then only read.</summary>
public sealed class MatchRecord
{
    public const string LocalMatchId = "local";
    public const int StatusOpen = 1;

    public string matchId;
    public int status;
    public List<MatchParticipant> participants = new();
    public DateTime creationDate;
    public MatchParticipant currentParticipant = new();
    public string message;

    /// <summary>
    /// Builds the record from its dictionary form: "matchId" (text), "status" (an int, or anything whose decimal
    /// text is one), "message" (text), "creationDate" (a number), "participants" (a list of participant
    /// dictionaries) and "currentParticipant" (a participant dictionary; anything else, such as the seat index a
    /// continued match puts there, gives an empty participant). A missing key leaves its field at the default.
    /// </summary>
    public static MatchRecord FromDictionary(IDictionary<string, object> d)
    {
        var r = new MatchRecord();
        if (d == null) return r;
        if (d.TryGetValue("matchId", out var id)) r.matchId = id as string ?? Convert.ToString(id, CultureInfo.InvariantCulture);
        if (d.TryGetValue("status", out var s)) r.status = ReadInt(s);
        if (d.TryGetValue("message", out var m)) r.message = m as string ?? Convert.ToString(m, CultureInfo.InvariantCulture);
        if (d.TryGetValue("creationDate", out var c)) r.creationDate = ReadDate(c);
        if (d.TryGetValue("participants", out var list) && list is IEnumerable items and not string)
        {
            foreach (var item in items)
                if (item is IDictionary<string, object> pd) r.participants.Add(MatchParticipant.FromDictionary(pd));
        }
        if (d.TryGetValue("currentParticipant", out var cur))
            r.currentParticipant = cur is IDictionary<string, object> cd ? MatchParticipant.FromDictionary(cd) : new MatchParticipant();
        return r;
    }

    /// <summary>The record as a dictionary, the form it is built from.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var list = new List<Dictionary<string, object>>(participants.Count);
        foreach (var p in participants) list.Add(p.ToDictionary());
        return new Dictionary<string, object>
        {
            ["matchId"] = matchId,
            ["status"] = status,
            ["message"] = message,
            ["creationDate"] = DateNumber(creationDate),
            ["participants"] = list,
            ["currentParticipant"] = currentParticipant?.ToDictionary(),
        };
    }

    /// <summary>Index in <see cref="participants"/> of the participant of seat <paramref name="seatNumber"/>, or −1.</summary>
    public int IndexOfSeat(int seatNumber)
    {
        for (int i = 0; i < participants.Count; i++)
            if (participants[i].SeatNumber == seatNumber) return i;
        return -1;
    }

    /// <summary>The integer whose decimal text the value has; 0 when it has none.</summary>
    internal static int ReadInt(object value)
    {
        switch (value)
        {
            case null: return 0;
            case int i: return i;
            case bool: return 0;
        }
        string text = value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Dates are kept as a number of seconds since 1970; the game stores 0 and never reads them back.</summary>
    internal static DateTime ReadDate(object value)
    {
        if (value is DateTime dt) return dt;
        long seconds = value switch
        {
            int i => i,
            long l => l,
            _ => long.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer,
                CultureInfo.InvariantCulture, out long n) ? n : 0,
        };
        const long MaxSeconds = 253402300799L - 62135596800L; // up to the year 9999
        seconds = Math.Clamp(seconds, -62135596800L, MaxSeconds);
        return DateTime.UnixEpoch.AddSeconds(seconds);
    }

    internal static long DateNumber(DateTime date) => (long)(date.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
}
