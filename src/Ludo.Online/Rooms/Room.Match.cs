using Ludo.Rules;

namespace Ludo.Online;

// The match: turns as the rules play them, the players' rolls and moves, the computer's, the timers and the dice.
public sealed partial class Room
{
    readonly string?[] _nonces = new string?[Board.Seats];
    byte[] _nonceBytes = [];
    int _epoch;
    long _epochFromRoll = 1;
    RollStream? _roll;
    PickStream? _pick;

    Position _position = Position.Empty;
    int _turnSeat = -1;
    TurnState _turn;
    int _rollsMade;
    // The roll the seat in turn must still move a piece with; 0 when none is due.
    int _pendingRoll;
    // The move made with the last roll: a seat whose last piece out was captured by the move that ended the turn before
    // begins its own as a seat with a piece out, as in the local game.
    MoveResult _lastMove;
    long _rolls;
    // Who plays the turn under way: null for its player, else why the computer does.
    ComputerReason? _computer;
    DateTimeOffset? _deadline;
    DateTimeOffset _nextComputer;

    /// <summary>The seat in turn rolls the die.</summary>
    public RoomResult Roll(string deviceId, DateTimeOffset now)
    {
        string? refusal = CheckTurn(deviceId);
        if (refusal != null) return RoomResult.Refused(refusal);
        if (_pendingRoll != 0) return RoomResult.Refused(Refusals.MoveDue);
        int mark = _log.Count;
        RollDie();
        AfterAction(now);
        return Since(mark);
    }

    /// <summary>The seat in turn moves piece <paramref name="piece"/> with the roll it has to move with.</summary>
    public RoomResult Move(string deviceId, int piece, DateTimeOffset now)
    {
        string? refusal = CheckTurn(deviceId);
        if (refusal != null) return RoomResult.Refused(refusal);
        if (_pendingRoll == 0) return RoomResult.Refused(Refusals.RollDue);
        if ((uint)piece >= Board.PiecesPerSeat) return RoomResult.Refused(Refusals.NoSuchPiece);
        // Out of the yard only with a six (the rules' move takes the six as seen).
        var move = _position.Seat(_turnSeat).IsInYard(piece) && _pendingRoll != Die.Six
            ? default
            : MoveRules.Apply(_position, _turnSeat, piece, _pendingRoll);
        if (!move.Moved) return RoomResult.Refused(Refusals.PieceCannotMove(_pendingRoll));
        int mark = _log.Count;
        MakeMove(piece, move);
        AfterAction(now);
        return Since(mark);
    }

    /// <summary>Lets time pass up to <paramref name="now"/>: the computer makes every move that is due by then, one
    /// pause apart, and a player whose deadline has passed has the computer play the rest of the turn.</summary>
    public RoomResult Tick(DateTimeOffset now)
    {
        int mark = _log.Count;
        while (_phase == Phase.Playing && _log.Count < RoomLimits.MaxEvents - EndReserve)
        {
            if (_computer == null)
            {
                if (_deadline is not { } deadline || now < deadline) break;
                TakeOver(ComputerReason.Timeout, deadline);
                continue;
            }
            if (now < _nextComputer) break;
            ComputerAct(_nextComputer);
        }
        return Since(mark);
    }

    string? CheckTurn(string deviceId)
    {
        int seat = SeatOf(deviceId);
        if (seat < 0) return Refusals.NotInRoom;
        if (_seats[seat].Left) return Refusals.LeftMatch;
        if (_phase == Phase.Lobby) return Refusals.NotStarted;
        if (_phase == Phase.Over) return Refusals.MatchOver;
        if (seat != _turnSeat) return Refusals.NotYourTurn;
        if (_computer != null) return Refusals.ComputerPlaying;
        return null;
    }

    /// <summary>The seat's turn begins at <paramref name="at"/>, judged from where its pieces stand.</summary>
    void BeginTurn(int seat, DateTimeOffset at)
    {
        _turnSeat = seat;
        _turn = TurnState.Begin(_position.IsAllInYard(seat) && !_lastMove.CapturedOf(seat));
        _rollsMade = 0;
        _pendingRoll = 0;
        _computer = null;
        _deadline = null;
        var s = _seats[seat];
        if (s.Kind == SeatKind.Computer) PlayByComputer(ComputerReason.ComputerSeat, at + RoomLimits.ComputerPause);
        else if (s.Left) PlayByComputer(ComputerReason.Left, at + RoomLimits.ComputerPause);
        else if (!s.Connected) PlayByComputer(ComputerReason.Away, at);
        else StartTimer(at);
    }

    /// <summary>The computer takes the rest of the turn under way over, acting at once.</summary>
    void TakeOver(ComputerReason reason, DateTimeOffset at)
    {
        _deadline = null;
        PlayByComputer(reason, at);
    }

    void PlayByComputer(ComputerReason reason, DateTimeOffset firstAction)
    {
        _computer = reason;
        _nextComputer = firstAction;
        Add(new ComputerPlayed(Next, _turnSeat, reason));
    }

    void StartTimer(DateTimeOffset from)
    {
        _deadline = from + RoomLimits.TurnTime;
        Add(new TurnTimer(Next, _turnSeat, _deadline.Value));
    }

    /// <summary>One roll of the seat in turn, with the rules' own die over the roll's bytes. A roll that allows a move
    /// leaves it due; one that does not (or a third six) is spent.</summary>
    void RollDie()
    {
        _rolls++;
        _roll!.Begin(_rolls);
        int value = Die.Roll(_turn.AllInYard, _roll, _roll, out bool forced);
        _rollsMade++;
        _lastMove = default;
        Add(new Rolled(Next, _turnSeat, value, forced, _turn.AllInYard, _rolls));
        bool mayMove = MoveRules.AnyMove(_position, _turnSeat, value);
        if (value == Die.Six)
        {
            _turn = _turn.AfterSix();
            if (_turn.ThirdSix) mayMove = false;
        }
        _pendingRoll = mayMove ? value : 0;
    }

    void MakeMove(int piece, in MoveResult move)
    {
        var captured = new List<CapturedPiece>();
        for (int s = 0; s < Board.Seats; s++)
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                if (move.Captured(s, k)) captured.Add(new CapturedPiece(s, k, _position.FieldIndex(s, k)));
        Add(new Moved(Next, _turnSeat, piece, move.From, move.To, captured));
        _position = move.Position;
        _lastMove = move;
        _pendingRoll = 0;
        if (move.LeftFullYard) _rollsMade = TurnState.RollsAfterLeavingFullYard;
    }

    /// <summary>The computer's next step of the turn: a roll unless a move is due, then its choice of a piece, by the
    /// local computer's order of preference. A piece it picks that cannot go spends the roll, as in the local game.</summary>
    void ComputerAct(DateTimeOffset at)
    {
        if (_pendingRoll == 0) RollDie();
        if (_pendingRoll != 0)
        {
            int roll = _pendingRoll;
            _pendingRoll = 0;
            int piece = ComputerPlayer.Choose(_position, _turnSeat, roll, _turn.AllInYard, _pick!);
            if (piece != ComputerPlayer.NoPiece)
            {
                var move = MoveRules.Apply(_position, _turnSeat, piece, roll);
                if (move.Moved) MakeMove(piece, move);
            }
        }
        AfterAction(at);
    }

    /// <summary>After a roll or a move at <paramref name="at"/>: a move due or a roll left keeps the turn (a player's
    /// deadline starts again, the computer pauses before its roll); otherwise the turn ends, with the match if the seat
    /// has won.</summary>
    void AfterAction(DateTimeOffset at)
    {
        if (_pendingRoll != 0 || _turn.HasRollLeft(_rollsMade))
        {
            if (_computer == null) StartTimer(at);
            else _nextComputer = _pendingRoll != 0 ? at : at + RoomLimits.ComputerPause;
            return;
        }
        if (_position.HasWon(_turnSeat))
        {
            End(_turnSeat, EndedWon);
            return;
        }
        int next = TurnOrder.Next(_position, _turnSeat);
        Add(new TurnPassed(Next, next));
        BeginTurn(next, at);
    }

    /// <summary>The match is over: the seed in use is made public with the winner (−1: none).</summary>
    void End(int winner, string reason)
    {
        _phase = Phase.Over;
        _winner = winner;
        _computer = null;
        _deadline = null;
        string seed = DiceSeeds.Hex(_seeds.Seed(_epoch));
        _revealed.Add(new RevealedSeed(_epochFromRoll, seed));
        Add(new MatchEnded(Next, winner, reason, _epochFromRoll, seed));
    }

    /// <summary>A player left: the seed in use is made public, so the leaver (or anyone) can check every roll so far,
    /// and the rolls after it come from the next seed of the chain, which nobody can work out from the one revealed.</summary>
    void RevealEarly()
    {
        if (_epoch + 1 >= DiceSeeds.ChainLength) return;
        string seed = DiceSeeds.Hex(_seeds.Seed(_epoch));
        _revealed.Add(new RevealedSeed(_epochFromRoll, seed));
        Add(new SeedRevealed(Next, _epochFromRoll, _rolls + 1, seed));
        BeginEpoch(_epoch + 1, _rolls + 1);
    }

    void BeginEpoch(int epoch, long fromRoll)
    {
        _epoch = epoch;
        _epochFromRoll = fromRoll;
        _roll = new RollStream(_seeds.Seed(epoch), _nonceBytes);
        _pick = new PickStream(_seeds.Seed(epoch), _nonceBytes);
    }
}
