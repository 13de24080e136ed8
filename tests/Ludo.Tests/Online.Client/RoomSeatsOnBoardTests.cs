using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>What the room screen and the board say about the other players: START only once the room would start,
/// with the reason it waits on the screen; each player's own hat in the room and on their pieces, without touching the
/// hats this device's seats keep; and the turn marker that tells this device's turn from another player's.</summary>
public sealed class RoomSeatsOnBoardTests
{
    const int Crown = 3;

    [Fact]
    public void START_is_offered_only_once_two_seats_play_and_every_other_player_is_ready_and_the_screen_says_what_it_waits_for()
    {
        using var s = new OnlineScene();
        s.CreateRoom();
        var room = s.Refs.RoomView;
        Assert.True(room.StartButton.SceneObject.ActiveSelf);
        Assert.False(room.StartButton.Interactable);
        Assert.Equal(RoomPanel.NeedTwoSeats, room.StatusText.Value);

        var joined = s.Session.Other(Friend.Device, Friend.Joins());
        Assert.True(joined.Accepted, joined.Refusal);
        s.Host.Step(2);
        Assert.Equal("Bob", room.SeatNames[1].Value);
        Assert.False(room.StartButton.Interactable);
        Assert.Equal(RoomPanel.NeedReady, room.StatusText.Value);
        // A press on the waiting button asks the server nothing.
        int sent = s.Session.Sent.Count;
        s.Click(room.StartButton);
        s.Host.Step(2);
        Assert.Equal(sent, s.Session.Sent.Count);

        Assert.True(s.Session.Other(Friend.Device, new ReadyRequest(true)).Accepted);
        s.Host.Step(2);
        Assert.True(room.StartButton.Interactable);
        Assert.Equal("", room.StatusText.Value);
        s.Click(room.StartButton);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
    }

    [Fact]
    public void Each_player_wears_their_own_hat_online_the_markers_tell_whose_turn_it_is_and_the_local_seats_keep_theirs()
    {
        using var s = new OnlineScene();
        var settings = s.Shell.Settings;
        // This device's first seat wears the free hat; its second seat wears none.
        s.Refs.Seats[0].ChangeHat(1, true);
        s.Refs.Seats[1].ChangeHat(0, true);
        int p1Hat = settings.GetInt("P1HatId", -1);
        int p2Hat = settings.GetInt("P2HatId", -1);

        // Bob made the room wearing the crown and gave seat 3 to the computer.
        Friend.MakesTheRoom(s.Session, Crown);
        s.ToRooms("Cy");
        s.TypeInto(s.Refs.MultiView.CodeField, "QWERTY");
        s.Click(s.Refs.MultiView.JoinButton);
        s.Host.Step(3);
        s.Settle();
        var join = Assert.IsType<JoinRoomRequest>(s.Session.Sent.Find(r => r is JoinRoomRequest));
        Assert.Equal(1, join.Hat);
        var room = s.Refs.RoomView;
        Assert.Equal("CROWN", room.SeatHats[0].Value);
        Assert.Equal("TOP HAT", room.SeatHats[1].Value);
        Assert.Equal("", room.SeatHats[2].Value);

        s.Click(room.ReadyButton);
        s.Host.Step(2);
        Assert.True(s.Session.Other(Friend.Device, new StartRequest()).Accepted);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning);

        var seats = s.Refs.Seats;
        Assert.Contains("Crown", seats[0]._Pieces[0].Hat?.Name ?? "no hat");
        Assert.Contains("Top Hat", seats[1]._Pieces[3].Hat?.Name ?? "no hat");
        Assert.Null(seats[2]._Pieces[0].Hat);
        Assert.Equal(PlayerController.TheirTurnText, seats[0].TurnWords);
        Assert.Equal(PlayerController.YourTurnText, seats[1].TurnWords);
        Assert.Equal(PlayerController.ComputerTurnText, seats[2].TurnWords);
        // The marker shown is the one of the seat in turn, in that seat's words.
        int turn = s.Session.Room.Snapshot().TurnSeat;
        Assert.Equal(seats[turn].TurnWords, seats[turn].TurnMarkerText.Value);
        // Dressing the seats for the room stored nothing.
        Assert.Equal(1, p1Hat);
        Assert.Equal(p1Hat, settings.GetInt("P1HatId", -1));
        Assert.Equal(p2Hat, settings.GetInt("P2HatId", -1));

        s.Shell.Key(Key.Escape);
        s.Settle();
        s.Click(s.Refs.DialogLeftButton);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        Assert.Contains("Top Hat", seats[0]._Pieces[0].Hat?.Name ?? "no hat");
        Assert.Null(seats[1]._Pieces[0].Hat);
        Assert.Equal(PlayerController.YourTurnText, seats[0].TurnWords);
    }
}
