namespace Ludo;

/// <summary>One participant of a match: its participant id (a name, one space, the seat number) and status.</summary>
public sealed class MatchParticipant
{
    public string playerId;
    public int status;
    public DateTime lastTurnDate;
    public int matchOutcome;
    // TODO(match setup): built from its dictionary form.
}

/// <summary>The running match: its id, status and participants in seat order. Built from its dictionary form
/// and then only read.</summary>
public sealed class MatchRecord
{
    public string matchId;
    public int status;
    public List<MatchParticipant> participants = new();
    public DateTime creationDate;
    public MatchParticipant currentParticipant = new();
    public string message;
    // TODO(match setup): built from its dictionary form.
}
