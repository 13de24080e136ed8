using System.Globalization;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The check of an online match's dice on this device, from the room's events in their order (<see cref="RoomView"/>
/// hands each one over once): the commitment the room published when it was made, the seats' nonces at the start,
/// every roll as the room told it, and each seed the room made public (when a player left, and at the end). When the
/// last seed is out the rolls are checked against the seeds once (<see cref="DiceVerifier"/>) and the verdict is kept
/// until the next match begins, local or online: it outlives the room, so the DICE panel of the end-of-match panel
/// still says it. The dice record follows the rolls told here (<see cref="RollTold"/>), so an online match's record
/// is exactly the rolls that are checked, forced sixes apart.
/// </summary>
public sealed class SeedCheck
{
    public delegate void RollHandler(int seat, int value, bool forced);

    /// <summary>An online match began: what was checked of an earlier match is gone.</summary>
    public event Action MatchBegan;
    /// <summary>The room told a roll of the match (seat 0–3).</summary>
    public event RollHandler RollTold;

    readonly List<SeenRoll> _rolls = new();
    readonly List<RevealedSeed> _seeds = new();
    readonly bool[] _plays = new bool[RoomView.Seats];
    // The commitment of the room this device is in, as the room's first event published it before anyone joined.
    string _roomCommitment;
    string _commitment;
    IReadOnlyList<string> _nonces = Array.Empty<string>();

    /// <summary>True from an online match's start until a local match begins: the dice record is the online match's.</summary>
    public bool HasMatch { get; private set; }
    /// <summary>The rolls of the match told so far.</summary>
    public int Rolls => _rolls.Count;
    /// <summary>What the check found, once the match's last seed is out; null before.</summary>
    public DiceVerdict Verdict { get; private set; }
    /// <summary>Goes up with every change, so a panel on screen knows when to show the check again.</summary>
    public int Version { get; private set; }

    /// <summary>Whether seat <paramref name="seat"/> plays the online match (a player's or the computer's).</summary>
    public bool Plays(int seat) => HasMatch && seat >= 0 && seat < _plays.Length && _plays[seat];

    /// <summary>Takes the room's next event.</summary>
    public void Take(RoomEvent e)
    {
        switch (e)
        {
            case RoomCreated created:
                _roomCommitment = created.Commitment;
                break;
            case MatchStarted started:
                Begin(started);
                break;
            case Rolled r when HasMatch && Verdict == null:
                _rolls.Add(new SeenRoll(r.RollIndex, r.Seat, r.Value, r.Forced, r.AllInYard));
                Version++;
                RollTold?.Invoke(r.Seat, r.Value, r.Forced);
                break;
            case SeedRevealed revealed when HasMatch && Verdict == null:
                _seeds.Add(new RevealedSeed(revealed.FromRoll, revealed.Seed));
                break;
            case MatchEnded end when HasMatch && Verdict == null:
                _seeds.Add(new RevealedSeed(end.FromRoll, end.Seed));
                Verdict = DiceVerifier.Verify(_commitment, _seeds, _nonces, _rolls);
                Version++;
                Log.Line("Online: dice check: " + Verdict.Message);
                break;
        }
    }

    /// <summary>This device is out of the room: its commitment goes, what the last match's check found stays.</summary>
    public void LeaveRoom() => _roomCommitment = null;

    /// <summary>A local match begins: the online match's check is over.</summary>
    public void Forget()
    {
        HasMatch = false;
        Clear();
    }

    void Begin(MatchStarted started)
    {
        Clear();
        HasMatch = true;
        // The commitment published before anyone joined is the one that binds the seed; should the start name another,
        // the seed is held to the earlier one and fails if it was changed.
        _commitment = _roomCommitment ?? started.Commitment;
        _nonces = started.Nonces ?? Array.Empty<string>();
        if (started.Seats != null)
            foreach (var seat in started.Seats)
                if (seat != null && seat.Seat >= 0 && seat.Seat < _plays.Length)
                    _plays[seat.Seat] = seat.Kind is SeatKind.Human or SeatKind.Computer;
        MatchBegan?.Invoke();
    }

    void Clear()
    {
        _rolls.Clear();
        _seeds.Clear();
        Array.Clear(_plays);
        _commitment = null;
        _nonces = Array.Empty<string>();
        Verdict = null;
        Version++;
    }

    /// <summary>The line for the DICE panel: the verdict, or while the match goes on, that its rolls will be checked.</summary>
    public string Sentence()
    {
        if (Verdict != null) return Verdict.Message;
        int n = _rolls.Count;
        if (n == 0) return "Each roll is checked against the server's seed when the match ends";
        string count = n.ToString("N0", CultureInfo.InvariantCulture);
        return n == 1 ? "1 roll so far: it is checked against the server's seed when the match ends"
            : count + " rolls so far: each is checked against the server's seed when the match ends";
    }
}
