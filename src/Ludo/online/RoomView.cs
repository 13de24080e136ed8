using Ludo.Online;

namespace Ludo;

/// <summary>
/// A room as this game knows it, rebuilt from the room's events in their order: its code, its seats, its creator, its
/// phase and which seat is this device's. Events may come twice (as an answer to this device's request and again as
/// the room's news) and out of order (a catch-up after a join): each is applied once, in sequence order, and one that
/// arrives ahead of a gap waits until the gap is filled (<see cref="HasGap"/> says to ask for a catch-up). Each event
/// applied goes on to the check of the match's dice (<see cref="Seeds"/>).
/// </summary>
public sealed class RoomView
{
    public const int Seats = 4;

    public enum Phases
    {
        None,
        Lobby,
        Playing,
        Over,
    }

    /// <summary>One seat as the room screen shows it.</summary>
    public struct SeatState
    {
        public SeatKind Kind;
        public string Name;
        public int Hat;
        public bool Ready, Connected, Left;
    }

    public string Code { get; private set; }
    public Phases Phase { get; private set; }
    public int CreatorSeat { get; private set; } = -1;
    /// <summary>This device's seat; −1 while it has none.</summary>
    public int MySeat { get; set; } = -1;
    public long LastSequence { get; private set; }
    public readonly SeatState[] SeatStates = new SeatState[Seats];
    /// <summary>The match's start as the room announced it, once it has begun.</summary>
    public MatchStarted Started { get; private set; }
    public MatchEnded Ended { get; private set; }
    /// <summary>The check of the match's dice against the room's seeds. It is not cleared with the room: its verdict
    /// stays for the DICE panel after the match, until the next match begins.</summary>
    public readonly SeedCheck Seeds = new();

    readonly SortedDictionary<long, RoomEvent> _waiting = new();

    /// <summary>True while an event waits for earlier ones that have not come.</summary>
    public bool HasGap => _waiting.Count > 0;

    public bool IsCreator => MySeat >= 0 && MySeat == CreatorSeat;

    /// <summary>Seats that play when the match starts: players and the computer's.</summary>
    public int PlayingSeats
    {
        get
        {
            int n = 0;
            foreach (var s in SeatStates)
                if (s.Kind is SeatKind.Human or SeatKind.Computer) n++;
            return n;
        }
    }

    /// <summary>The room's creator may start it now, as the room decides: at least two seats play and every other
    /// player is ready.</summary>
    public bool CanStart
    {
        get
        {
            if (!IsCreator || Phase != Phases.Lobby || PlayingSeats < 2) return false;
            for (int s = 0; s < Seats; s++)
                if (s != CreatorSeat && SeatStates[s].Kind == SeatKind.Human && !SeatStates[s].Ready) return false;
            return true;
        }
    }

    /// <summary>Forgets the room.</summary>
    public void Clear()
    {
        Code = null;
        Phase = Phases.None;
        CreatorSeat = -1;
        MySeat = -1;
        LastSequence = 0;
        Started = null;
        Ended = null;
        Array.Clear(SeatStates);
        _waiting.Clear();
        Seeds.LeaveRoom();
    }

    /// <summary>Takes an event; returns the events applied because of it, in order (none for a repeat or one that waits).</summary>
    public void Take(RoomEvent e, List<RoomEvent> applied)
    {
        if (e == null || e.Sequence <= LastSequence) return;
        _waiting.TryAdd(e.Sequence, e);
        while (_waiting.Remove(LastSequence + 1, out var next))
        {
            Apply(next);
            LastSequence = next.Sequence;
            applied.Add(next);
        }
    }

    void Apply(RoomEvent e)
    {
        Seeds.Take(e);
        switch (e)
        {
            case RoomCreated c:
                Code = c.Code;
                Phase = Phases.Lobby;
                break;
            case SeatJoined j when Valid(j.Seat):
                SeatStates[j.Seat] = new SeatState { Kind = SeatKind.Human, Name = j.Name, Hat = j.Hat, Connected = true };
                // The room's first player is its creator until the room says otherwise.
                if (CreatorSeat < 0 && LastSequence <= 1) CreatorSeat = j.Seat;
                break;
            case SeatSet s when Valid(s.Seat):
                SeatStates[s.Seat] = new SeatState { Kind = s.Kind };
                break;
            case SeatReady r when Valid(r.Seat):
                SeatStates[r.Seat].Ready = r.Ready;
                break;
            case SeatLeft l when Valid(l.Seat):
                if (Phase == Phases.Lobby) SeatStates[l.Seat] = default;
                else SeatStates[l.Seat].Left = true;
                break;
            case SeatAway a when Valid(a.Seat):
                SeatStates[a.Seat].Connected = false;
                break;
            case SeatReconnected r when Valid(r.Seat):
                SeatStates[r.Seat].Connected = true;
                break;
            case CreatorChanged c:
                CreatorSeat = Valid(c.Seat) ? c.Seat : -1;
                break;
            case MatchStarted m:
                Phase = Phases.Playing;
                Started = m;
                if (m.Seats != null)
                    foreach (var v in m.Seats)
                        if (v != null && Valid(v.Seat))
                            SeatStates[v.Seat] = new SeatState
                            {
                                Kind = v.Kind, Name = v.Name, Hat = v.Hat, Ready = v.Ready, Connected = v.Connected, Left = v.Left,
                            };
                break;
            case MatchEnded end:
                Phase = Phases.Over;
                Ended = end;
                break;
        }
    }

    static bool Valid(int seat) => seat >= 0 && seat < Seats;
}
