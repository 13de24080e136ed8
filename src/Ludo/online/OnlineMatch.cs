using System.Collections;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The online match on the board: the room's events, one at a time and each one shown to its end (the die's spin, the
/// hops and the capture) before the next, through the game controller's own showing (<see cref="GameController"/>'s
/// online operations). The local player acts only for the seat this device holds, and only when the match waits for
/// it: a tap on the die or Space/Enter asks the server to roll, a tap on a piece or 1–4 asks it to move that piece;
/// nothing is decided here. In the last <see cref="CountdownSeconds"/> seconds of a player's turn the seconds left
/// count down beside the board. Esc opens the pause question, whose LEAVE hands the seat to the computer.
/// <para>Events that come as a backlog (what a catch-up brings: the whole log after a rejoin, or what was missed while
/// the connection was down) are not played one by one: everything before the newest roll among them goes onto the board
/// at once, in the frame it is taken (the pieces where the server has them, the seat in turn, the die's face, the rolls
/// on the dice record, the seats the computer plays now), and that newest roll, with the move and the events after
/// it, is shown as it happens. So the player sees the board as it stands and the last thing that happened on it, and
/// live play after it as always. Live news that piles up past <see cref="MostShownBehind"/> events is caught up with
/// the same way, so the board is never more than a few turns behind the room.</para>
/// </summary>
public sealed class OnlineMatch : Component, IKeyTaker
{
    public const float CountdownSeconds = 10f;
    public const string PlayRoutine = "OnlinePlay";
    public const string ComputerName = "COMPUTER";
    static readonly Key[] PieceKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };
    static readonly string[] SecondsTexts = MakeSecondsTexts();

    public GameController Game;
    /// <summary>The seconds left of a player's turn, shown in its last ten.</summary>
    public Text Countdown;

    enum Wanted
    {
        Nothing,
        Roll,
        Piece,
    }

    readonly Queue<RoomEvent> _events = new();
    OnlineClient _client;
    Wanted _wanted;
    // What this device may do once every event received so far has been shown.
    Wanted _next;
    // Events with a sequence number below this one are put on the board at once (a backlog's, before its newest roll).
    long _atOnceBefore;
    // The computer is making this device's moves this turn (the time ran out, or the device was away).
    bool _computerHasMine;
    // The last roll of this device's own was one it must still move a piece with.
    bool _mustMove;
    int _timerSeat = -1;
    double _turnEndsAt;
    int _shownSeconds = -1;

    public bool IsRunning { get; private set; }
    /// <summary>Events received and not yet shown.</summary>
    public int Pending => _events.Count;
    /// <summary>Events put on the board at once, without being shown one by one, since the match began here.</summary>
    public int AppliedAtOnce { get; private set; }
    /// <summary>The seat this device plays.</summary>
    public int MySeat { get; private set; } = -1;
    /// <summary>Whether the match waits for this device to roll, or to choose a piece.</summary>
    public bool WaitsForRoll => IsRunning && _wanted == Wanted.Roll;
    public bool WaitsForPiece => IsRunning && _wanted == Wanted.Piece;

    /// <summary>The match begins as the room announced it.</summary>
    public void Begin(OnlineClient client, MatchStarted started)
    {
        _client = client;
        MySeat = client.View.MySeat;
        _events.Clear();
        _atOnceBefore = 0;
        _computerHasMine = false;
        _mustMove = false;
        AppliedAtOnce = 0;
        var names = new string[RoomView.Seats];
        var computer = new bool[RoomView.Seats];
        var hats = new int[RoomView.Seats];
        for (int s = 0; s < RoomView.Seats; s++)
        {
            var seat = client.View.SeatStates[s];
            hats[s] = seat.Hat;
            if (seat.Kind == SeatKind.Human) names[s] = seat.Name;
            else if (seat.Kind == SeatKind.Computer)
            {
                names[s] = ComputerName;
                computer[s] = true;
            }
        }
        Game.BeginOnlineMatch(client.View.Code, names, computer, started.FirstSeat, MySeat, hats);
        IsRunning = true;
        _timerSeat = -1;
        HideCountdown();
        Want(started.FirstSeat == MySeat ? Wanted.Roll : Wanted.Nothing);
        StopRoutine(PlayRoutine);
        StartRoutine(PlayRoutine, Play());
    }

    public void Enqueue(RoomEvent e)
    {
        if (IsRunning) _events.Enqueue(e);
    }

    /// <summary>Takes the events of <paramref name="events"/> from index <paramref name="from"/> on, in order. A
    /// <paramref name="backlog"/> (a catch-up's) goes onto the board at once up to its newest roll, and so does
    /// everything still waiting from before it.</summary>
    public void Enqueue(List<RoomEvent> events, int from, bool backlog)
    {
        if (!IsRunning) return;
        for (int i = from; i < events.Count; i++)
        {
            var e = events[i];
            _events.Enqueue(e);
            if (backlog && e is Rolled && e.Sequence > _atOnceBefore) _atOnceBefore = e.Sequence;
        }
    }

    /// <summary>The match is over here (left, lost, or ended).</summary>
    public void Stop()
    {
        StopRoutine(PlayRoutine);
        _events.Clear();
        _atOnceBefore = 0;
        IsRunning = false;
        _wanted = Wanted.Nothing;
        _timerSeat = -1;
        HideCountdown();
    }

    /// <summary>The server refused what was asked: the banner says why, and the choice is open again.</summary>
    public void Refused(RoomRequest request, string reason)
    {
        if (!IsRunning) return;
        Game.ShowMessage(OnlineClient.Sentence(reason).ToUpperInvariant());
        // The server says what it waits for, or that the turn is not this device's now.
        if (reason == Refusals.RollDue) _next = Wanted.Roll;
        else if (reason == Refusals.MoveDue) _next = Wanted.Piece;
        else if (reason is Refusals.NotYourTurn or Refusals.ComputerPlaying or Refusals.NotStarted or Refusals.MatchOver) _next = Wanted.Nothing;
        else _next = request is MoveRequest ? Wanted.Piece : Wanted.Roll;
        if (_events.Count == 0) Want(_next);
    }

    /// <summary>Asks the server to roll for this device's seat; false when the match does not wait for that.</summary>
    public bool RequestRoll()
    {
        if (!WaitsForRoll) return false;
        Want(Wanted.Nothing);
        _client.Roll();
        return true;
    }

    /// <summary>Asks the server to move piece <paramref name="key"/> (1–4) of this device's seat.</summary>
    public bool RequestPiece(int key)
    {
        if (!WaitsForPiece || key < 1 || key > 4) return false;
        // A piece the die cannot move is not offered to the server, as in the local match.
        if ((Game.MovablePieces() & (1 << (key - 1))) == 0)
        {
            Game.ExplainUnmovable(key - 1);
            return false;
        }
        Want(Wanted.Nothing);
        _client.MovePiece(key - 1);
        return true;
    }

    void Want(Wanted wanted)
    {
        _wanted = wanted;
        if (wanted == Wanted.Roll) Game.InviteOnlineRoll();
        else if (wanted == Wanted.Piece) Game.InviteOnlinePiece();
        else Game.StopOnlineInvitations();
    }

    IEnumerator Play()
    {
        _next = _wanted;
        while (IsRunning)
        {
            if (_events.Count == 0)
            {
                if (_next != _wanted) Want(_next);
                yield return null;
                continue;
            }
            if (_events.Count > MostShownBehind) CatchUpWithLivePlay();
            if (_events.Peek().Sequence < _atOnceBefore)
            {
                PutBacklogOnBoard();
                continue;
            }
            var e = _events.Dequeue();
            switch (e)
            {
                case Rolled r:
                    if (_wanted != Wanted.Nothing) Want(Wanted.Nothing);
                    Game.StartOnlineRoll(r.Seat, r.Value);
                    while (Game.IsShowingOnlinePlay) yield return null;
                    if (r.Seat == MySeat) _mustMove = Game.CheckForAnyMoves();
                    break;
                case Moved m:
                    if (_wanted != Wanted.Nothing) Want(Wanted.Nothing);
                    if (Game.StartOnlineMove(m.Seat, m.Piece))
                        while (Game.IsShowingOnlinePlay) yield return null;
                    Game.PlaceOnlinePiece(m.Seat, m.Piece, m.To);
                    if (m.Captured != null)
                        foreach (var c in m.Captured) Game.PlaceOnlinePiece(c.Seat, c.Piece, -1);
                    break;
                case TurnPassed t:
                    Game.PassOnlineTurn(t.Seat);
                    _wanted = Wanted.Nothing;
                    break;
                case ComputerPlayed c when c.Seat == MySeat:
                    Want(Wanted.Nothing);
                    break;
                case SeatLeft l when l.ToComputer:
                    if (HandToComputer(l.Seat) is { } seat) Game.ShowMessage(seat.NameText?.Value + " LEFT · THE COMPUTER PLAYS");
                    break;
                case MatchEnded end:
                    Stop();
                    Game.EndOnlineMatch(end.Winner);
                    _client?.MatchOver();
                    yield break;
            }
            Follow(e);
        }
    }

    /// <summary>The room's news waiting to be shown, at most, before the board catches up with it: the server's
    /// computer plays a step a second, and showing a roll and its hops can take longer, so a long run of the
    /// computer's turns would leave the board ever further behind the room.</summary>
    public const int MostShownBehind = 12;

    /// <summary>Live news that has piled up is treated as a backlog: everything before its newest roll goes onto the
    /// board at once, and that roll is shown.</summary>
    void CatchUpWithLivePlay()
    {
        foreach (var e in _events)
            if (e is Rolled && e.Sequence > _atOnceBefore) _atOnceBefore = e.Sequence;
    }

    /// <summary>Everything waiting before the backlog's newest roll, onto the board in this frame: each roll on the
    /// dice record, each piece where its move put it (a captured one in its yard), the computer on the seats handed to
    /// it, and at the end the seat in turn and the die's face as the last of them left them.</summary>
    void PutBacklogOnBoard()
    {
        if (_wanted != Wanted.Nothing) Want(Wanted.Nothing);
        int turn = -1, die = 0, count = 0;
        while (_events.Count > 0 && _events.Peek().Sequence < _atOnceBefore)
        {
            var e = _events.Dequeue();
            count++;
            switch (e)
            {
                case Rolled r:
                    Game.NoteOnlineRoll(r.Seat, r.Value);
                    turn = r.Seat;
                    die = r.Value;
                    break;
                case Moved m:
                    Game.PutOnlinePiece(m.Seat, m.Piece, m.To);
                    if (m.Captured != null)
                        foreach (var c in m.Captured) Game.PutOnlinePiece(c.Seat, c.Piece, -1);
                    turn = m.Seat;
                    break;
                case TurnPassed t:
                    turn = t.Seat;
                    break;
                case SeatLeft l when l.ToComputer:
                    HandToComputer(l.Seat);
                    break;
            }
            // Whether a roll of this device's still wants a move is not worked out on a board still catching up;
            // the events after the backlog (its newest roll at least) say what comes next.
            if (e is Rolled mine && mine.Seat == MySeat) _mustMove = false;
            Follow(e);
        }
        Game.ShowOnlineBoard(turn, die);
        AppliedAtOnce += count;
        Log.Line("Online: " + count + " events put on the board at once");
    }

    /// <summary>What an event, shown or put on the board at once, says this device may do next, and whose turn's
    /// seconds count down.</summary>
    void Follow(RoomEvent e)
    {
        switch (e)
        {
            case Rolled r when r.Seat == MySeat:
                _next = _computerHasMine ? Wanted.Nothing : _mustMove ? Wanted.Piece : Wanted.Roll;
                break;
            case Rolled:
                _next = Wanted.Nothing;
                break;
            case Moved m:
                _next = m.Seat == MySeat && !_computerHasMine ? Wanted.Roll : Wanted.Nothing;
                if (m.Seat == MySeat) _mustMove = false;
                break;
            case TurnPassed t:
                if (t.Seat != _timerSeat) _timerSeat = -1;
                _computerHasMine = false;
                _mustMove = false;
                _next = t.Seat == MySeat ? Wanted.Roll : Wanted.Nothing;
                break;
            case ComputerPlayed c:
                // The computer makes this turn's moves (the time ran out, or the seat is handed over): no seconds count.
                _timerSeat = -1;
                if (c.Seat == MySeat)
                {
                    _computerHasMine = true;
                    _next = Wanted.Nothing;
                }
                break;
            case TurnTimer timer:
                _timerSeat = timer.Seat;
                var left = timer.Deadline - (_client?.Time ?? TimeProvider.System).GetUtcNow();
                _turnEndsAt = Runtime.Clock.UnscaledTime + left.TotalSeconds;
                if (timer.Seat == MySeat)
                {
                    // The server waits for this device's player: for a move if a roll is due one, else for a roll.
                    _computerHasMine = false;
                    _next = _mustMove ? Wanted.Piece : Wanted.Roll;
                }
                break;
        }
    }

    /// <summary>The seat is the computer's from now on; null when there is no such seat.</summary>
    PlayerController HandToComputer(int seat)
    {
        if (seat < 0 || seat >= RoomView.Seats || Game._Players[seat] is not { } player) return null;
        player._IsAI = true;
        return player;
    }

    public override void Update()
    {
        if (!IsRunning) return;
        TakeTap();
        ShowCountdown();
    }

    /// <summary>A tap on the die or on one of this seat's pieces, when the match waits for that.</summary>
    void TakeTap()
    {
        if (_wanted == Wanted.Nothing) return;
        var input = Runtime.Input;
        var cam = Runtime.MainCamera;
        if (!input.PointerDown || cam == null) return;
        var ray = cam.ScreenPointToRay(input.PointerDownPosition);
        if (_wanted == Wanted.Roll && Runtime.Physics.Raycast(ray, out _, GameController.TapReach, Game._DiceLayer)) RequestRoll();
        else if (_wanted == Wanted.Piece && Runtime.Physics.Raycast(ray, out var hit, GameController.TapReach, Game._PieceLayer))
        {
            var seat = MySeat >= 0 ? Game._Players[MySeat] : null;
            var piece = hit.Collider.SceneObject.GetComponent<PieceController>();
            if (seat != null && piece != null) RequestPiece(Array.IndexOf(seat._Pieces, piece) + 1);
        }
    }

    void ShowCountdown()
    {
        if (Countdown == null) return;
        int seconds = -1;
        if (_timerSeat >= 0 && Game._CurrentPlayer != null && !Game._CurrentPlayer._IsAI)
        {
            double left = _turnEndsAt - Runtime.Clock.UnscaledTime;
            if (left <= CountdownSeconds && left > 0) seconds = (int)Math.Ceiling(left);
            else if (left <= 0) seconds = 0;
        }
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        Countdown.SceneObject.SetActive(seconds >= 0);
        if (seconds >= 0) Countdown.Value = SecondsTexts[Math.Min(seconds, SecondsTexts.Length - 1)];
    }

    void HideCountdown()
    {
        _shownSeconds = -1;
        Countdown?.SceneObject.SetActive(false);
    }

    /// <summary>The keys of an online match, before the local match's own: Esc pauses, Space or Enter rolls, 1–4 move.</summary>
    public bool TakeKeys(InputState input)
    {
        if (!IsRunning || Game._GamePanel == null || !Game._GamePanel.ActiveInHierarchy) return false;
        if (input.GetKeyDown(Key.Escape))
        {
            GameController.PressButton(Game._PauseButton);
            return true;
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            RequestRoll();
            return true;
        }
        for (int k = 0; k < PieceKeys.Length; k++)
        {
            if (!input.GetKeyDown(PieceKeys[k])) continue;
            RequestPiece(k + 1);
            break;
        }
        return true;
    }

    static string[] MakeSecondsTexts()
    {
        var t = new string[(int)CountdownSeconds + 1];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }
}
