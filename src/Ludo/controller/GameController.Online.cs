using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>A match played on the server, shown with the local match's own die, hops, captures, banners, sounds, turn
/// ring and end-of-match panel. The server decides every roll and move; <see cref="OnlineMatch"/> hands them here one
/// at a time, and nothing here decides anything, starts the "Turn" routine or touches the saved game: the local match
/// a player left on this device stays saved through any number of online matches.</summary>
public sealed partial class GameController
{
    public const string LeaveTitle = "LEAVE GAME?";
    public const string LeaveBody = "THE COMPUTER WILL\nPLAY YOUR SEAT";

    /// <summary>Online play, which the pause question's LEAVE hands the match back to.</summary>
    public OnlineClient Online;

    /// <summary>True from the start of an online match to its end (or the player's leaving it).</summary>
    public bool IsOnlineMatch { get; private set; }

    /// <summary>Sets the board for an online match: <see cref="PlayGame"/> clears it, then each seat that plays is
    /// shown with its name (<paramref name="names"/>, null for a seat that sits out), played by the computer or not,
    /// and wearing its player's hat (<paramref name="hats"/>, by catalogue index; none for the computer); the in-match
    /// panel shows, and <paramref name="first"/> has the turn. <paramref name="mine"/> is this device's seat: the
    /// other people's seats say "THEIR TURN" on their turn marker.</summary>
    public void BeginOnlineMatch(string code, string[] names, bool[] computer, int first, int mine = -1, int[] hats = null)
    {
        StopTurn();
        PlayGame(code, _MatchRecord);
        _IsLocal = false;
        IsOnlineMatch = true;
        for (int i = 0; i < _Players.Length && i < names.Length; i++)
        {
            var seat = _Players[i];
            if (seat == null || names[i] == null) continue;
            seat.SceneObject.SetActive(true);
            if (seat.NameText != null) seat.NameText.Value = names[i];
            seat._IsAI = computer[i];
            seat.PlayedElsewhere = !computer[i] && i != mine;
            foreach (var piece in seat._Pieces)
            {
                if (piece == null) continue;
                piece.SceneObject.SetActive(true);
                piece.Reset();
            }
            seat.WearOnlineHat(hats != null && i < hats.Length && !computer[i] ? hats[i] : 0);
        }
        HideMessage();
        _GamePanel?.SetActive(true);
        _PauseButton?.SetActive(true);
        SetTurn(first);
    }

    /// <summary>The seat in turn is <paramref name="seat"/> now: the ring moves and the turn's chime plays.</summary>
    public void PassOnlineTurn(int seat)
    {
        StopOnlineInvitations();
        if (_CurrentPlayer != null && _CurrentPlayer == Seat(seat)) return;
        AudioManager.PlayNextTurnSound();
        SetTurn(seat);
    }

    /// <summary>Spins the die to the server's <paramref name="value"/> for <paramref name="seat"/>; the roll has landed
    /// when <see cref="_DiceNumber"/> is no longer −1.</summary>
    public void StartOnlineRoll(int seat, int value)
    {
        StopOnlineInvitations();
        if (Seat(seat) is { } s && _CurrentPlayer != s) SetTurn(seat);
        _Dice.LocalScale = new Vector3(DieRestScale);
        StartRollDice(value, false);
    }

    /// <summary>Moves piece <paramref name="piece"/> of <paramref name="seat"/> with the die's value as the local match
    /// does (its hops, its capture, its goal); false when there is no such piece to move.</summary>
    public bool StartOnlineMove(int seat, int piece)
    {
        StopOnlineInvitations();
        var s = Seat(seat);
        if (s == null || piece < 0 || piece >= s._Pieces.Length || s._Pieces[piece] == null) return false;
        if (_CurrentPlayer != s) SetTurn(seat);
        StartMovePiece(s._Pieces[piece].SceneObject);
        return true;
    }

    /// <summary>True while a move, its capture or the die is still being shown.</summary>
    public bool IsShowingOnlinePlay =>
        _WaitingForPieceMove || IsRoutineRunning(RollDiceRoutine) || IsRoutineRunning(CaptureRoutine) || IsInvoking(nameof(CheckIfOccupied));

    /// <summary>Puts piece <paramref name="piece"/> of <paramref name="seat"/> where the server says it stands (field index,
    /// −1 the yard), should what was shown differ.</summary>
    public void PlaceOnlinePiece(int seat, int piece, int field)
    {
        var s = Seat(seat);
        if (s == null || piece < 0 || piece >= s._Pieces.Length || s._Pieces[piece] is not { } p) return;
        if (p._FieldIndex == field) return;
        Log.Line($"Online: piece {piece + 1} of seat {seat + 1} put on field {field} as the server has it");
        PutOnlinePiece(seat, piece, field);
    }

    /// <summary>Puts piece <paramref name="piece"/> of <paramref name="seat"/> straight onto field <paramref name="field"/>
    /// (−1 the yard, the goal takes it off the board), with no hop: a move of a backlog.</summary>
    public void PutOnlinePiece(int seat, int piece, int field)
    {
        var s = Seat(seat);
        if (s == null || piece < 0 || piece >= s._Pieces.Length || s._Pieces[piece] is not { } p || p._FieldIndex == field) return;
        if (field < 0)
        {
            p.Reset();
            return;
        }
        p._FieldIndex = field;
        if (field >= BoardLayout.GoalIndex) p.SceneObject.SetActive(false);
        else p.Transform.Position = s._Fields[field].Position;
    }

    /// <summary>A roll of a backlog, noted without being shown: it goes on the dice record as a shown one does.</summary>
    public void NoteOnlineRoll(int seat, int value)
    {
        if (value is >= 1 and <= 6) Events.RaiseRollLanded(Seat(seat) != null ? seat : -1, value, false);
    }

    /// <summary>The board after a backlog was put on it: <paramref name="seat"/> in turn (none: as it was) and the
    /// die at rest showing <paramref name="value"/> (none: as it was), with no spin and no chime.</summary>
    public void ShowOnlineBoard(int seat, int value)
    {
        StopOnlineInvitations();
        if (value is >= 1 and <= 6)
        {
            _Dice.LocalScale = new Vector3(DieRestScale);
            _Dice.EulerAngles = GameArt.DieFaceEuler[value];
            _DiceNumber = value;
        }
        if (Seat(seat) is { } s && _CurrentPlayer != s) SetTurn(seat);
    }

    /// <summary>The die invites the local player to roll (its shake), or the seat's pieces that may move pulse with
    /// their key numbers shown; both stop when the server's answer comes.</summary>
    public void InviteOnlineRoll()
    {
        StopOnlineInvitations();
        _rollInvited = true;
        StartInvitationShake();
    }

    public void InviteOnlinePiece()
    {
        StopOnlineInvitations();
        if (_CurrentPlayer == null) return;
        PulsePieces(skipYard: _DiceNumber != 6);
        OpenPieceChoice();
    }

    public void StopOnlineInvitations()
    {
        _rollInvited = false;
        DiceTweener?.Kill();
        DiceTweener = null;
        if (_Dice != null) _Dice.LocalScale = new Vector3(DieRestScale);
        ClosePieceChoice();
        if (_CurrentPlayer != null && !_WaitingForPieceMove) StopAllIndicators(_CurrentPlayer);
    }

    /// <summary>The online match is over: the winner's fanfare and the end-of-match panel, as a local match ends, but the
    /// saved game is left as it was. <paramref name="winner"/> −1: the match ended without one; the menu shows.</summary>
    public void EndOnlineMatch(int winner)
    {
        StopOnlineInvitations();
        IsOnlineMatch = false;
        _GamePanel?.SetActive(false);
        PutAwayMatchScreens();
        var seat = Seat(winner);
        if (seat == null)
        {
            PanelController.Show(_MainPanel);
            Events.RaiseMatchEnded(MatchEvents.NoWinner, won: false);
            return;
        }
        _CurrentPlayer = seat;
        AudioManager.PlayWinSound();
        Log.Line("Player: " + seat._PlayerName + " Wins!");
        GameOverPanel?.SetWinner(seat);
        // The winner's name as the room knows it (a player's display name carries no seat number to take off).
        if (GameOverPanel?.WinnerNameText != null) GameOverPanel.WinnerNameText.Value = seat._IsAI ? "" : seat.NameText?.Value ?? "";
        _overOnline = true;
        Events.RaiseMatchEnded(winner, won: true);
    }

    /// <summary>The end-of-match panel shows the end of an online match: its PLAY AGAIN goes back to the rooms.</summary>
    bool _overOnline;

    /// <summary>PLAY AGAIN after an online match: to the rooms screen (signed in still) for a new room, never a local
    /// match that would take the place of the local saved game.</summary>
    void PlayAgainOnline()
    {
        _overOnline = false;
        GameOverPanel?.GetComponent<PanelController>()?.Minimize();
        GameOverController.Instance?.GameOverObjects?.SceneObject.SetActive(false);
        Reset();
        Online?.PlayAgain();
    }

    /// <summary>The player left the online match (the computer plays the seat on): back to the main menu.</summary>
    public void LeaveOnlineMatch()
    {
        StopOnlineInvitations();
        IsOnlineMatch = false;
        _GamePanel?.SetActive(false);
        PutAwayMatchScreens();
        Reset();
        PanelController.Show(_MainPanel);
        Events.RaiseMatchEnded(MatchEvents.NoWinner, won: false);
    }

    /// <summary>The pause question of an online match: leaving hands the seat to the computer; the match goes on.</summary>
    void AskLeaveOnline()
    {
        var q = _QuestionPanelController;
        if (q == null) return;
        if (q.QuestionTitleText != null) q.QuestionTitleText.Value = LeaveTitle;
        if (q.QuestionBodyText != null) q.QuestionBodyText.Value = LeaveBody;
        q.SetButtons("LEAVE", "NO");
    }

    /// <summary>Says on the banner why piece <paramref name="k"/> of the seat in turn cannot move, as the local match
    /// says it.</summary>
    public void ExplainUnmovable(int k)
    {
        var piece = _CurrentPlayer != null && k >= 0 && k < _CurrentPlayer._Pieces.Length ? _CurrentPlayer._Pieces[k] : null;
        if (piece == null || !piece.SceneObject.ActiveSelf) return;
        if (piece.IsInYard())
        {
            ShowMessage(_DiceNumber == 6 ? MessageOwnOnStart : MessageNeedSix);
            return;
        }
        string code = CanMovePiece(piece, piece._FieldIndex + _DiceNumber);
        if (code == CodeOwn) ShowMessage(MessageOwnOnTarget);
        else if (code == CodeOutOfBounds) ShowMessage(MessageTooFar);
    }

    PlayerController Seat(int seat) => seat >= 0 && seat < _Players.Length ? _Players[seat] : null;
}
