using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Match setup and the saved game: a new match from the seat rows, a saved match continued, the board cleared.</summary>
public sealed partial class GameController
{
    // The settings-store keys of a match.
    public const string KeyLocal = "local";
    public const string KeyCurrentParticipant = "currentParticipant";
    public const string KeyStatus = "status";
    public const string KeyMessage = "message";
    /// <summary>Saved seat line of seat n (index n − 1): the tags of the seats' pieces.</summary>
    public static readonly string[] SeatLineKeys = { "P1", "P2", "P3", "P4" };
    /// <summary>Participant id of seat n from the last match in which it was human.</summary>
    public static readonly string[] NameKeys = { "P1Name", "P2Name", "P3Name", "P4Name" };

    public const string MessageStartingGame = "STARTING GAME";
    public const string MessageContinuingGame = "CONTINUING GAME";
    public const string MessageSaveUnreadable = "SAVED GAME COULD NOT BE READ";

    /// <summary>Starts a new local match from the four seat rows.</summary>
    public void PlayButton()
    {
        if (_overOnline)
        {
            PlayAgainOnline();
            return;
        }
        GameOverPanel?.GetComponent<PanelController>()?.Minimize();
        var display = GameOverController.Instance?.GameOverObjects;
        display?.SceneObject.SetActive(false);
        Reset();

        if (CountPlayingRows() < 2)
        {
            Log.Line("Not enough players");
            return;
        }

        Runtime.Services.Analytics?.GameStart();
        _LocalPanel?.GetComponent<PanelController>()?.Minimize();
        ShowMessage(MessageStartingGame);

        var settings = Runtime.Settings;
        var match = NewMatchDictionary();
        var participants = new List<object>(4);
        var seatIndexes = new List<int>(4);
        var computerSeats = new bool[4];
        for (int n = 1; n <= 4; n++)
        {
            int type = SeatType(n);
            if (type == PlayerPanelController.Off) continue;
            computerSeats[n - 1] = type == PlayerPanelController.Computer;
            string id;
            if (type == PlayerPanelController.Computer) id = "AI " + n;
            else
            {
                string typed = _PlayerPanels[n - 1].PlayerNameInputField?.Text ?? "";
                id = typed.Length == 0 ? "Player " + n : typed + " " + n;
                settings.SetString(NameKeys[n - 1], id);
            }
            participants.Add(ParticipantDictionary(id));
            foreach (var piece in _Players[n - 1]._Pieces)
            {
                if (piece == null) continue;
                piece.SceneObject.SetActive(true);
                piece.Transform.Position = piece._Yard.Position;
            }
            seatIndexes.Add(n - 1);
        }
        match["participants"] = participants;

        // The first to move is drawn with the general generator, not the die's bytes.
        int first = Runtime.Services.Uniform.Range(0, participants.Count);
        if ((uint)first >= (uint)participants.Count) first = 0;
        match["currentParticipant"] = participants[first];

        _MatchRecord = MatchRecord.FromDictionary(match);
        _IsLocal = true;
        KeepSeatTypes(_MatchRecord, computerSeats);

        settings.SetInt(KeyStatus, _MatchRecord.status);
        settings.SetString(KeyMessage, _MatchRecord.message ?? "");
        settings.SetInt(KeyCurrentParticipant, seatIndexes[first]);
        // Until this match first changes turn there is nothing of it to continue, and an older save must not be
        // continued with this match's names and first seat.
        settings.SetInt(KeyLocal, 0);
        Events.RaiseMatchStarted(continued: false);
        settings.Save();
        _firstSeat = seatIndexes[first];
        _startUnsaved = true;

        StartTurn();
    }

    /// <summary>A new match that has not changed turn yet: no save of it exists, and leaving it through the quit
    /// question writes the one of its start (<see cref="SaveMatchStart"/>).</summary>
    bool _startUnsaved;
    /// <summary>The seat index drawn to move first in the running new match.</summary>
    int _firstSeat;

    /// <summary>The quit question promises the match will be there to continue. Before a new match's first change of
    /// turn nothing of it is saved, so its save is written now, as that change of turn would write it, for the match
    /// as it began: the first seat to move, every playing seat with its pieces in the yard, no rolls. Once a change of
    /// turn has saved the match, its save stands. (What the features that follow the match keep with the save, such as
    /// the dice record with no rolls, they wrote when the match began, and only a change of turn writes it again.)</summary>
    void SaveMatchStart()
    {
        if (!_startUnsaved || _MatchRecord == null || !_IsLocal) return;
        _startUnsaved = false;
        var settings = Runtime.Settings;
        settings.SetInt(KeyCurrentParticipant, _firstSeat);
        settings.SetInt(KeyLocal, 1);
        for (int i = 0; i < _Players.Length; i++)
        {
            var seat = _Players[i];
            if (seat == null || seat._Pieces[0] == null) continue;
            bool plays = _MatchRecord.IndexOfSeat(i + 1) >= 0;
            settings.SetString(seat._Pieces[0].Tag, plays ? StartSeatLine(seat, _computerSeats[i]) : "");
        }
        settings.Save();
    }

    /// <summary>Continues the saved match.</summary>
    public void LoadLocalGame()
    {
        var settings = Runtime.Settings;
        // The whole save is checked before the board is touched: a save that cannot be read is dropped, and the
        // player is sent to the local-game menu to start a new match.
        if (!SavedGame.TryRead(settings, out var saved, out string problem))
        {
            if (problem == SavedGame.TooFewSeats) Log.Line("Not enough players");
            Log.Line("Saved game could not be read: " + problem);
            ShowMessage(MessageSaveUnreadable);
            settings.SetInt(KeyLocal, 0);
            settings.Save();
            PanelController.Show(_LocalPanel);
            return;
        }

        Reset();
        for (int n = 1; n <= 4; n++)
        {
            var row = _PlayerPanels[n - 1];
            if (!saved.Plays[n - 1])
            {
                if (row != null) row._Index = PlayerPanelController.Off;
                continue;
            }
            if (row != null) row._Index = saved.Computer[n - 1] ? PlayerPanelController.Computer : PlayerPanelController.Human;
            var seat = _Players[n - 1];
            if (seat.NameText != null) seat.NameText.Value = settings.GetString(NameKeys[n - 1], "");
            var fields = saved.Fields[n - 1];
            for (int k = 0; k < 4; k++)
            {
                var piece = seat._Pieces[k];
                if (piece == null) continue;
                piece._FieldIndex = fields[k];
                if (piece._FieldIndex >= 0) piece.Transform.Position = seat._Fields[piece._FieldIndex].Position;
                piece.SceneObject.SetActive(!piece.IsInGoal());
            }
        }

        _LocalPanel?.GetComponent<PanelController>()?.Minimize();
        ShowMessage(MessageContinuingGame);

        var match = NewMatchDictionary();
        var participants = new List<object>(4);
        for (int n = 1; n <= 4; n++)
        {
            if (!saved.Plays[n - 1]) continue;
            participants.Add(ParticipantDictionary(saved.Computer[n - 1] ? "AI " + n : saved.Names[n - 1]));
        }
        match["participants"] = participants;
        match["currentParticipant"] = settings.GetInt(KeyCurrentParticipant, 0);

        _MatchRecord = MatchRecord.FromDictionary(match);
        _IsLocal = true;
        KeepSeatTypes(_MatchRecord, saved.Computer);
        Events.RaiseMatchStarted(continued: true);
        settings.Save();
        StartTurn();
    }

    /// <summary>Clears the board: every seat and piece hidden and back in the yard, no seat in turn. Whatever a
    /// match left running stops first: its turn, moves, captures and rolls, the pending capture check, the pulses,
    /// the hops and squashes, the die's shake, and the flags the routines hand over with.</summary>
    public void Reset()
    {
        StopMatch();
        foreach (var seat in _Players)
        {
            if (seat == null) continue;
            seat.Reset();
            seat.WearOwnHat();
            seat.SceneObject.SetActive(false);
            foreach (var piece in seat._Pieces)
                piece?.SceneObject.SetActive(false);
        }
        SetTurn(-1);
    }

    void StopMatch()
    {
        StopRoutine(TurnRoutine);
        StopRoutine(MovePieceRoutine);
        StopRoutine(CaptureRoutine);
        StopRoutine(RollDiceRoutine);
        CancelInvoke(nameof(CheckIfOccupied));

        var tweens = Runtime.Tweens;
        foreach (var seat in _Players)
        {
            if (seat == null) continue;
            foreach (var piece in seat._Pieces)
            {
                if (piece == null) continue;
                piece.TogglePieceIndicator(false);
                tweens.KillAll(piece.Transform);
            }
        }
        _PieceSequence = null;

        DiceTweener?.Kill();
        DiceTweener = null;
        if (_Dice != null)
        {
            tweens.KillAll(_Dice);
            _Dice.LocalScale = new Vector3(DieRestScale);
        }

        _startUnsaved = false;
        _WaitingForInput = false;
        _WaitingForPieceMove = false;
        _DiceNumber = -1;
        _Count = 0;
        _LoopCounter = 0;
        _CurrentPiece = null;
        _rollInvited = false;
        _rollRequested = false;
        _choosingPiece = false;
        _pieceRequested = -1;
        ClosePieceChoice();
        _PauseButton?.SetActive(true);
    }

    /// <summary>Seat type of seat n's row: 0 human, 1 computer, 2 off.</summary>
    int SeatType(int n)
    {
        var row = _PlayerPanels != null && n - 1 < _PlayerPanels.Length ? _PlayerPanels[n - 1] : null;
        if (row == null) return PlayerPanelController.Off;
        return row._Index == PlayerPanelController.Computer ? PlayerPanelController.Computer
            : row._Index == PlayerPanelController.Off ? PlayerPanelController.Off
            : PlayerPanelController.Human;
    }

    int CountPlayingRows()
    {
        int count = 0;
        for (int n = 1; n <= 4; n++)
            if (SeatType(n) != PlayerPanelController.Off) count++;
        return count;
    }

    static Dictionary<string, object> NewMatchDictionary() => new()
    {
        ["matchId"] = MatchRecord.LocalMatchId,
        ["status"] = MatchRecord.StatusOpen,
        ["message"] = "",
        ["creationDate"] = 0,
    };

    static Dictionary<string, object> ParticipantDictionary(string playerId) => new()
    {
        ["playerId"] = playerId,
        ["status"] = MatchParticipant.StatusActive,
        ["matchOutcome"] = 0,
        ["lastTurnDate"] = 0,
    };
}
