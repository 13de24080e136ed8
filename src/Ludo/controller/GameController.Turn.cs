using System.Collections;
using System.Numerics;
using System.Text;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>The turn flow: one routine, "Turn", runs a local match from the first roll to the winner. Around it stand
/// the die (<see cref="RollDice"/>), the seat in turn (<see cref="SetTurn"/>), the change of turn with the saved game
/// (<see cref="NextPlayer"/>) and the end of the match (<see cref="GameOver"/>).</summary>
public sealed partial class GameController
{
    public const string TurnRoutine = "Turn";
    public const string RollDiceRoutine = "RollDice";
    public const string MovePieceRoutine = "MovePiece";
    public const string CaptureRoutine = "CheckIfOccupiedCR";

    /// <summary>A computer seat thinks this long before it rolls.</summary>
    public const float ComputerRollPause = 1f;
    /// <summary>The die spins for this long of physics time, this fast about each of its own axes.</summary>
    public const float SpinSeconds = 1f;
    public const float SpinDegreesPerSecond = 1000f;
    /// <summary>While a seat has every piece in the yard, a uniform draw above this gives a six outright.</summary>
    public const float ForcedSixAbove = Die.ForcedSixAbove;
    /// <summary>The pause after a human's first roll of a turn that allows no move.</summary>
    public const float NoMovePause = 1f;
    /// <summary>How far a tap's ray reaches into the board.</summary>
    public const float TapReach = 1000f;
    /// <summary>The die's scale at rest, between its invitations to roll.</summary>
    public const float DieRestScale = 1.25f;
    /// <summary>The die's invitation to roll: a shake of the scale, looping back and forth while a human may roll.</summary>
    public const float ShakeDuration = 1f, ShakeStrength = 1f, ShakeRandomness = 90f;
    public const int ShakeVibrato = 10;

    public const string MessageThreeSixes = "ROLLED 3 SIXED! TURN OVER";
    public const string MessageNeedSix = "YOU NEED A 6 TO MOVE PIECE";

    /// <summary>Local position of the turn ring at each seat's corner, by seat index.</summary>
    public static readonly Vector3[] TurnRingPositions =
    {
        new(-27f, 0.5f, 27f), new(27f, 0.5f, 27f), new(27f, 0.5f, -27f), new(-27f, 0.5f, -27f),
    };

    static readonly WaitForSeconds WaitComputerRoll = new(ComputerRollPause);
    static readonly WaitForSeconds WaitNoMove = new(NoMovePause);

    // What one seat's turn keeps: whether every piece was in the yard at its start, the rolls allowed and the sixes
    // thrown. The rolls made are _Count, which the move out of a full yard sets too.
    TurnState _turn;
    // The die's bytes as the rules draw them: the source of the roll under way (see DieBytes).
    readonly DieBytesForRules _dieBytes = new(null);

    readonly StringBuilder _seatLine = new(32);
    // Which seats the computer plays, for the match record they were noted with.
    readonly bool[] _computerSeats = new bool[4];
    MatchRecord _recordOfSeatTypes;

    /// <summary>Starts the match's routine by name; a "Turn" still running is stopped first, so only one ever runs.</summary>
    public void StartTurn()
    {
        StopRoutine(TurnRoutine);
        StartRoutine(TurnRoutine, Turn());
    }

    /// <summary>Stops the match's routine, as leaving the match through the pause question does, and with it the
    /// human's invitations: the die's shake, the pulses and the key numbers. Moves and captures already started run
    /// to their end; the saved game stays.</summary>
    public void StopTurn()
    {
        StopRoutine(TurnRoutine);
        _rollInvited = false;
        _rollRequested = false;
        _choosingPiece = false;
        _pieceRequested = -1;
        ClosePieceChoice();
        DiceTweener?.Kill();
        DiceTweener = null;
        if (_Dice != null) _Dice.LocalScale = new Vector3(DieRestScale);
        if (_CurrentPlayer != null && !_WaitingForPieceMove) StopAllIndicators(_CurrentPlayer);
    }

    /// <summary>The match's routine, started by name.</summary>
    public IEnumerator Turn()
    {
        _LoopCounter = 0;
        while (_MatchRecord == null) yield return Wait.PhysicsStep;

        if (_IsLocal)
        {
            foreach (var participant in _MatchRecord.participants)
            {
                int n = participant.SeatNumber;
                if (n == 0)
                {
                    Log.Line("Turn: participant " + participant.playerId + " names no seat");
                    continue;
                }
                var seat = _Players[n - 1];
                seat.SceneObject.SetActive(true);
                if (seat.NameText != null) seat.NameText.Value = participant.playerId;
                foreach (var piece in seat._Pieces)
                {
                    if (piece == null || !piece.SceneObject.ActiveSelf) continue;
                    if (piece.IsInYard()) piece.Reset();
                    else if (piece._FieldIndex >= 0 && piece._FieldIndex < seat._Fields.Length)
                        piece.Transform.Position = seat._Fields[piece._FieldIndex].Position;
                }
                seat._IsAI = IsComputerSeat(n, participant.playerId);
            }
        }

        _GamePanel?.SetActive(true);
        Log.Line("Player Input Section");
        if (!_IsLocal) yield break;

        _EndTurn = false;
        SetTurn(FirstSeatIndex(Runtime.Settings.GetInt(KeyCurrentParticipant, 0)));

        while (!_EndTurn)
        {
            if (_CurrentPlayer == null)
            {
                Log.Line("Turn: no seat has the turn");
                yield break;
            }
            _turn = TurnState.Begin(_CurrentPlayer.IsAllInYard());
            _Count = 0;

            while (_turn.HasRollLeft(_Count))
            {
                if (_CurrentPlayer._IsAI) yield return ComputerRoll();
                else yield return HumanRoll();
            }

            // A rewarded video holds the end of the turn until it is over.
            while (_AdCounter > 0) yield return Wait.EndOfFrame;

            if (_CurrentPlayer.HasWon())
            {
                _EndTurn = true;
                GameOver();
                yield break;
            }
            NextPlayer();
            yield return Wait.PhysicsStep;
        }
    }

    /// <summary>A computer seat's roll: a pause, the die, and the computer's choice of a piece.</summary>
    IEnumerator ComputerRoll()
    {
        Log.Line("AI starting turn!");
        yield return WaitComputerRoll;
        StartRollDice(-1, _turn.AllInYard);
        while (_DiceNumber < 0)
        {
            yield return Wait.PhysicsStep;
            _LoopCounter += Runtime.Clock.FixedDeltaTime;
        }
        _Count++;
        _WaitingForInput = true;
        if (!CheckForAnyMoves())
        {
            Log.Line("No Moves!");
            _WaitingForInput = false;
        }
        if (_DiceNumber == Die.Six)
        {
            _turn = _turn.AfterSix();
            if (_turn.ThirdSix)
            {
                Log.Line("Rolled 3 sixes! Turn Over");
                _WaitingForInput = false;
            }
        }
        if (_WaitingForInput) yield return ComputerChoosePiece(_turn.AllInYard);
        _PauseButton?.SetActive(true);
    }

    /// <summary>A human seat's roll: the die invites a tap, spins, and the human taps one of the seat's pieces.</summary>
    IEnumerator HumanRoll()
    {
        _rollRequested = false;
        _rollInvited = true;
        while (true)
        {
            if (DiceTweener == null) StartInvitationShake();
            if (Runtime.Clock.InPhysicsStep && (TapHits(_DiceLayer, out _) || TakeRollRequest())) break;
            yield return Wait.PhysicsStep;
        }
        _rollInvited = false;
        _rollRequested = false;

        _PauseButton?.SetActive(false);
        DiceTweener?.Kill();
        DiceTweener = null;
        _Dice.LocalScale = new Vector3(DieRestScale);
        StartRollDice(-1, _turn.AllInYard);
        while (_DiceNumber < 0) yield return Wait.PhysicsStep;

        _Count++;
        _WaitingForInput = true;
        if (_DiceNumber == Die.Six)
        {
            // Out of a full yard the six is not counted: the piece that comes out ends the turn.
            if (_turn.AllInYard) PulsePieces(skipYard: false);
            else
            {
                _turn = _turn.AfterSix();
                if (_turn.ThirdSix)
                {
                    Log.Line("Rolled 3 sixes! Turn Over");
                    ShowMessage(MessageThreeSixes);
                    _WaitingForInput = false;
                }
                else PulsePieces(skipYard: false);
            }
        }
        else if (_turn.AllInYard) _WaitingForInput = false;
        else PulsePieces(skipYard: true);

        if (!CheckForAnyMoves())
        {
            _WaitingForInput = false;
            StopAllIndicators(_CurrentPlayer);
            if (_Count < 2) yield return WaitNoMove;
        }

        _pieceRequested = -1;
        while (_WaitingForInput)
        {
            _choosingPiece = true;
            OpenPieceChoice();
            var hit = TapHits(_PieceLayer, out var tapped) ? tapped : TakePieceRequest();
            if (hit != null)
            {
                Log.Line("Piece Clicked on " + hit.Tag + "   " + _CurrentPlayer._PlayerName);
                if (hit.Tag == _CurrentPlayer._PlayerName)
                {
                    var piece = hit.GetComponent<PieceController>();
                    if (piece != null && (_DiceNumber > 5 || !piece.IsInYard()))
                    {
                        ClosePieceChoice();
                        StartMovePiece(hit);
                        bool waited = false;
                        while (_WaitingForPieceMove)
                        {
                            yield return Wait.PhysicsStep;
                            waited = true;
                        }
                        // A refused move returns at once; the next tap is read at the next physics step.
                        if (waited) continue;
                    }
                    else
                    {
                        Log.Line("Cannot move piece in yard without 6");
                        ShowMessage(MessageNeedSix);
                    }
                }
            }
            yield return Wait.PhysicsStep;
        }
        _choosingPiece = false;
        _pieceRequested = -1;
        ClosePieceChoice();

        yield return Wait.PhysicsStep;
        StopAllIndicators(_CurrentPlayer);
        _PauseButton?.SetActive(true);
    }

    /// <summary>Starts the die routine by name.</summary>
    public Routine StartRollDice(int number, bool allInYard) => StartRoutine(RollDiceRoutine, RollDice(number, allInYard));

    /// <summary>Rolls the die: <paramref name="number"/> of 0 or more is taken instead of a draw.</summary>
    public IEnumerator RollDice(int number, bool allInYard)
    {
        _DiceNumber = -1;
        int result = number;
        // The forced six is drawn first, and only while every piece of the seat is in the yard.
        bool forced = Die.ForcedSix(allInYard, RulesUniform);
        if (forced) result = 6;
        else if (result < 0) result = DrawDieValue();

        AudioManager.PlayDiceRollSound();

        // Exactly one second of physics steps, counted as whole steps (adding the step length up in floats would
        // take one step too many).
        float step = Runtime.Clock.FixedDeltaTime;
        int steps = SpinSteps;
        float angle = SpinDegreesPerSecond * step;
        for (int i = 0; i < steps; i++)
        {
            _Dice.Rotate(angle, angle, angle);
            yield return Wait.PhysicsStep;
        }
        if (result >= 1 && result <= 6) _Dice.EulerAngles = GameArt.DieFaceEuler[result];
        Events.RaiseRollLanded(_CurrentPlayer != null ? Array.IndexOf(_Players, _CurrentPlayer) : -1, result, forced);
        _DiceNumber = result;
        yield return null;
    }

    /// <summary>Physics steps the die spins for.</summary>
    public static int SpinSteps => (int)MathF.Round(SpinSeconds / Clock.FixedStep);

    /// <summary>One fair die value from the die's byte source (<see cref="Die.Draw"/>).</summary>
    int DrawDieValue()
    {
        _dieBytes.Source = DieBytes();
        return Die.Draw(_dieBytes);
    }

    /// <summary>The die's byte source: the controller's own, unless that is the default cryptographic one and the
    /// runtime has been given another (a script, a replay), which then takes over.</summary>
    IRandomBytes DieBytes()
    {
        var service = Runtime.Services.RandomBytes;
        if (_Provider == null) return service;
        if (service != null && !ReferenceEquals(service, _Provider) && _Provider is CryptoRandomBytes) return service;
        return _Provider;
    }

    /// <summary>Gives the turn to seat index <paramref name="player"/> (0–3); any other value gives it to nobody.</summary>
    public void SetTurn(int player)
    {
        Log.Line("SetTurn " + player);
        _CurrentPlayer = null;
        _TurnRing?.SetActive(false);
        foreach (var seat in _Players)
            seat?._YourTurnButton?.SetActive(false);
        if (player < 0 || player > 3) return;

        var current = _Players[player];
        current._YourTurnButton?.SetActive(true);
        _CurrentPlayer = current;

        if (_TurnRing == null) return;
        _TurnRing.Transform.LocalPosition = TurnRingPositions[player];
        var ring = _TurnRing.GetComponent<MeshRenderer>();
        var first = current._Pieces[0] != null ? current._Pieces[0].GetComponent<MeshRenderer>() : null;
        if (ring != null && first != null) ring.Material = first.Material;
        _TurnRing.SetActive(true);
    }

    /// <summary>Passes the turn to the next participant and stores the saved game.</summary>
    public void NextPlayer()
    {
        _LoopCounter = 0;
        AudioManager.PlayNextTurnSound();
        Log.Line("NextPlayer");

        var participants = _MatchRecord?.participants;
        if (participants == null || participants.Count == 0)
        {
            Log.Line("NextPlayer: the match has no participants");
            SetTurn(-1);
            return;
        }
        var next = NextParticipant(participants);
        int index = next.SeatNumber - 1;
        SetTurn(index);
        var settings = Runtime.Settings;
        if (_IsLocal) settings.SetInt(KeyCurrentParticipant, index);
        if (!_IsLocal) return;

        settings.SetInt(KeyLocal, 1);
        bool capturePending = _CurrentPiece != null && (IsInvoking(nameof(CheckIfOccupied)) || IsRoutineRunning(CaptureRoutine));
        foreach (var seat in _Players)
        {
            if (seat == null || seat._Pieces[0] == null) continue;
            settings.SetString(seat._Pieces[0].Tag, SavedSeatLine(seat, capturePending));
        }
        Events.RaiseTurnPassed(index);
        settings.Save();
        _startUnsaved = false;
    }

    /// <summary>The participant after the one whose id the current seat shows; when no id matches, the first
    /// participant whose seat comes after the current seat, wrapping to the first.</summary>
    MatchParticipant NextParticipant(List<MatchParticipant> participants)
    {
        string shown = _CurrentPlayer?.NameText?.Value;
        for (int i = 0; i < participants.Count; i++)
            if (participants[i].playerId == shown) return participants[(i + 1) % participants.Count];

        int current = _CurrentPlayer != null ? Array.IndexOf(_Players, _CurrentPlayer) + 1 : 0;
        Log.Line("NextPlayer: no participant is " + (shown ?? "nobody") + "; passing by seat order");
        MatchParticipant first = null, after = null;
        foreach (var p in participants)
        {
            int n = p.SeatNumber;
            if (n == 0) continue;
            if (first == null || n < first.SeatNumber) first = p;
            if (n > current && (after == null || n < after.SeatNumber)) after = p;
        }
        return after ?? first ?? participants[0];
    }

    /// <summary>The saved seat line: "HUMAN " or "AI ", then each piece's field index and a space; "" for a seat
    /// that does not play. A piece whose capture is still under way is written as in its yard, where it is going.</summary>
    string SavedSeatLine(PlayerController seat, bool capturePending)
    {
        if (!seat.SceneObject.ActiveSelf) return "";
        var line = _seatLine.Clear();
        line.Append(seat._IsAI ? "AI " : "HUMAN ");
        foreach (var piece in seat._Pieces)
        {
            int field = piece._FieldIndex;
            if (capturePending && piece._PlayerController != _CurrentPiece._PlayerController
                && CheckIfSpaceOccupied(piece, _CurrentPiece))
                field = -1;
            line.Append(field).Append(' ');
        }
        return line.ToString();
    }

    /// <summary>The saved seat line of a seat at the start of a match: every piece in the yard.</summary>
    string StartSeatLine(PlayerController seat, bool computer)
    {
        var line = _seatLine.Clear();
        line.Append(computer ? "AI " : "HUMAN ");
        for (int k = 0; k < seat._Pieces.Length; k++) line.Append(-1).Append(' ');
        return line.ToString();
    }

    /// <summary>Ends the match with the current seat as winner.</summary>
    public void GameOver()
    {
        var winner = _CurrentPlayer;
        _startUnsaved = false;
        Runtime.Services.Analytics?.GameOver(new Dictionary<string, object> { ["AI"] = winner != null && winner._IsAI });
        StopRoutine(TurnRoutine);
        _rollInvited = false;
        _choosingPiece = false;
        ClosePieceChoice();
        AudioManager.PlayWinSound();
        Log.Line("Player: " + winner?._PlayerName + " Wins!");
        _GamePanel?.SetActive(false);
        PutAwayMatchScreens();
        GameOverPanel?.SetWinner(winner);

        // The store is cleared with the match; the consent answer survives it (a player who never answered
        // counts as declining), and so do the hats the player owns.
        var settings = Runtime.Settings;
        var ads = Runtime.Services.Advertising;
        bool accepted = ads != null && ads.HasConsentRecord() && ads.ReadConsent();
        settings.DeleteAll();
        ads?.RecordConsent(accepted);
        settings.Save();
        HatController.Instance?.SaveUnlockedHats();
        Events.RaiseMatchEnded(winner != null ? Array.IndexOf(_Players, winner) : MatchEvents.NoWinner, won: true);
    }

    /// <summary>Whether seat <paramref name="n"/> is played by the computer. For a match set up here the seat type
    /// chosen in its row (or read from its saved seat line) says so, whatever name a human typed ("AI" too); for a
    /// record from elsewhere, the name part of the participant id tells.</summary>
    bool IsComputerSeat(int n, string participantId)
    {
        if (ReferenceEquals(_MatchRecord, _recordOfSeatTypes)) return _computerSeats[n - 1];
        return participantId != null && participantId.StartsWith("AI ", StringComparison.Ordinal);
    }

    /// <summary>Notes the seat types of the match record just built from the seat rows or the saved game.</summary>
    void KeepSeatTypes(MatchRecord record, bool[] computerSeats)
    {
        _recordOfSeatTypes = record;
        Array.Copy(computerSeats, _computerSeats, 4);
    }

    /// <summary>The seat index that moves first: the stored one when that seat plays, else the first participant's.</summary>
    int FirstSeatIndex(int stored)
    {
        if (stored >= 0 && stored <= 3 && _MatchRecord.IndexOfSeat(stored + 1) >= 0) return stored;
        foreach (var p in _MatchRecord.participants)
        {
            int n = p.SeatNumber;
            if (n == 0) continue;
            Log.Line("Turn: the stored seat " + stored + " does not play; seat " + n + " starts");
            return n - 1;
        }
        return -1;
    }
}
