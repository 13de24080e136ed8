/*
 * Plays the online screens by clicks, typing and keys on an OnlineScene, then checks the panels,
 * the texts and the requests that reached the scripted session. A click or key starts an action,
 * Host.Step runs the frames in which the session's answer is taken in, and Settle comes before a
 * panel is judged shown. Session.Sent keeps the requests in order, so [0] is the first and [^1]
 * the latest, while Session.Room is the room itself and can be compared with the screen. Each test
 * builds its own scene; only the test of the remembered name runs two, one after the other, on one
 * data folder.
 */
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>The online screens as a player walks them, on the real scene, with the server played by a real room behind
/// a scripted session: sign-in, the display name, creating and joining a room, the room screen, the start.</summary>
public sealed class OnlineFlowTests
{
    /// <summary>
    /// The long walk with nothing going wrong. Each stage needs the screen the stage before it
    /// ended on, so the first failing assertion names the stage that broke and the later ones are
    /// not reached.
    /// </summary>
    [Fact]
    public void Sign_in_name_create_a_room_set_a_computer_seat_and_start_the_match()
    {
        using var s = new OnlineScene();
        s.Click(s.Refs.OnlineButton);
        s.Settle();
        // The hook's own effects stay: the next match is not local.
        Assert.False(s.Game._IsLocal);
        Assert.True(ShellScene.Shown(s.Refs.LoginPanel));
        Assert.Equal("SERVER  " + Preferences.DefaultServerAddress, s.Refs.LoginView.ServerText.Value);
        Assert.False(s.Refs.LoginView._DisplayNamePanel.ActiveSelf);

        s.Click(s.Refs.LoginView.DeviceButton);
        s.Host.Step(2);
        Assert.Equal(Preferences.DefaultServerAddress, s.Session.Address);
        Assert.Equal(s.Client.Device.DeviceId, s.Session.Device.DeviceId);
        Assert.True(s.Refs.LoginView._DisplayNamePanel.ActiveSelf);
        // The two halves of the login panel swap on sign-in: the device button goes as the name
        // panel comes.
        Assert.False(s.Refs.LoginView.DeviceButton.SceneObject.ActiveSelf);

        s.TypeInto(s.Refs.LoginView._DisplayNameInputField, "Ann");
        s.Click(s.Refs.LoginView.NextButton);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MultiPanel));
        Assert.Equal("PLAYING AS  Ann", s.Refs.MultiView.NameText.Value);

        s.Click(s.Refs.MultiView.CreateButton);
        s.Host.Step(2);
        s.Settle();
        var room = s.Refs.RoomView;
        Assert.True(ShellScene.Shown(s.Refs.RoomPanel));
        Assert.Equal("QWERTY", room.CodeText.Value);
        Assert.Equal("Ann", room.SeatNames[0].Value);
        // Gold marks this device's own seat, not the creator's: in the joining test the creator's
        // seat is not gold and the joiner's is.
        Assert.Equal(MenuLook.Gold, room.SeatNames[0].Color);
        Assert.Equal(RoomPanel.OpenSeat, room.SeatNames[1].Value);
        // The creation is the very first request, so neither sign-in nor NEXT sent one before it.
        // The display name reaches the server here, together with the device's id and token.
        var create = Assert.IsType<CreateRoomRequest>(s.Session.Sent[0]);
        Assert.Equal(("Ann", s.Client.Device.DeviceId, s.Client.Device.Token), (create.DisplayName, create.DeviceId, create.DeviceToken));
        // One seat plays: START waits for a second one.
        Assert.True(room.StartButton.SceneObject.ActiveSelf);
        Assert.False(room.StartButton.Interactable);
        Assert.False(room.ReadyButton.SceneObject.ActiveSelf);

        // The right arrow takes a seat from open to computer to off. One click makes seat index 1
        // a computer, which gives START its second player; two clicks turn index 2 off.
        s.Click(room.KindRight[1]);
        s.Host.Step(2);
        Assert.Equal(RoomPanel.ComputerSeat, room.SeatNames[1].Value);
        Assert.True(room.StartButton.Interactable);
        s.Click(room.KindRight[2]);
        s.Click(room.KindRight[2]);
        s.Host.Step(2);
        Assert.Equal(RoomPanel.OffSeat, room.SeatNames[2].Value);

        s.Click(room.StartButton);
        s.Host.Step(2);
        s.Settle();
        Assert.False(s.Refs.RoomPanel.ActiveSelf);
        Assert.True(s.Refs.GamePanel.ActiveSelf);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
        Assert.True(s.Refs.Seats[0].SceneObject.ActiveSelf);
        Assert.True(s.Refs.Seats[1].SceneObject.ActiveSelf);
        // Index 2 was turned off and index 3 was left open; neither takes part, so an open seat
        // does not hold up the start.
        Assert.False(s.Refs.Seats[2].SceneObject.ActiveSelf);
        Assert.False(s.Refs.Seats[3].SceneObject.ActiveSelf);
        Assert.Equal("Ann", s.Refs.Seats[0].NameText.Value);
        Assert.True(s.Refs.Seats[1]._IsAI);
        Assert.Contains("PlayGame QWERTY", s.Shell.Dir.LogText);
        Assert.True(s.Refs.TurnRing.ActiveSelf);
        // The test does not assume who begins: it reads the turn from the room and expects the
        // board's current player to be at the same index.
        Assert.Equal(s.Session.Room.Snapshot().TurnSeat, Array.IndexOf(s.Refs.Seats, s.Game._CurrentPlayer));
    }

    [Theory]
    [InlineData("abc", OnlineClient.CodeRule, false)]        // too short: never sent
    [InlineData("QWERTZ", OnlineClient.CodeRule, false)]     // a letter no code has
    [InlineData("ACDEFG", "No such room.", true)]            // a code, but no room has it: the server's refusal
    public void A_bad_code_is_said_in_one_line_and_the_player_stays_on_the_rooms_screen(string typed, string line, bool sent)
    {
        using var s = new OnlineScene();
        // A room has to exist under another code, so that ACDEFG is turned down for not matching
        // it.
        s.Session.Room = new Room("QWERTY", new Friend.SameBytes());
        s.ToRooms();
        s.TypeInto(s.Refs.MultiView.CodeField, typed);
        s.Click(s.Refs.MultiView.JoinButton);
        s.Host.Step(2);
        Assert.Equal(line, s.Refs.MultiView.StatusText.Value);
        // Reaching the rooms screen sends nothing, so an empty list proves that the first two
        // codes were stopped on the device. Only the third case gets its line from an answer.
        Assert.Equal(sent, s.Session.Sent.Count > 0);
        Assert.True(ShellScene.Shown(s.Refs.MultiPanel));
        Assert.False(s.Refs.RoomPanel.ActiveSelf);
    }

    [Fact]
    public void Joining_in_lower_case_takes_a_seat_and_learns_everything_said_before_even_when_the_news_comes_first()
    {
        using var s = new OnlineScene();
        // The friend made the room and set seat 3 to the computer before this device came.
        Friend.MakesTheRoom(s.Session);
        s.ToRooms("Cy");
        s.TypeInto(s.Refs.MultiView.CodeField, "qwerty");
        s.Click(s.Refs.MultiView.JoinButton);
        // The join is followed by a catch-up request with an answer of its own, hence a step more
        // than after a creation.
        s.Host.Step(3);
        s.Settle();
        var room = s.Refs.RoomView;
        Assert.True(ShellScene.Shown(s.Refs.RoomPanel));
        Assert.Equal("QWERTY", room.CodeText.Value);
        // Bob's name and the computer on index 2 were settled before Cy came, so they can only be
        // right if the earlier events were learned.
        Assert.Equal("Bob", room.SeatNames[0].Value);
        Assert.Equal("Cy", room.SeatNames[1].Value);
        Assert.Equal(MenuLook.Gold, room.SeatNames[1].Color);
        Assert.NotEqual(MenuLook.Gold, room.SeatNames[0].Color);
        Assert.Equal(RoomPanel.ComputerSeat, room.SeatNames[2].Value);
        Assert.IsType<CatchUpRequest>(s.Session.Sent[^1]);
        // Not the creator: READY instead of START, and no arrows on the open seat.
        Assert.False(room.StartButton.SceneObject.ActiveSelf);
        Assert.True(room.ReadyButton.SceneObject.ActiveSelf);
        Assert.False(room.KindLeft[3].SceneObject.ActiveSelf);
        Assert.Equal(RoomPanel.NotReadyMark, room.SeatMarks[1].Value);

        s.Click(room.ReadyButton);
        s.Host.Step(2);
        Assert.Equal(RoomPanel.ReadyMark, room.SeatMarks[1].Value);
        // The creator starts: the match begins here too.
        var started = s.Session.Other(Friend.Device, new StartRequest());
        // This start goes to the room in the friend's name, past this client's screens; the
        // refusal is the failure text, so a rejected start explains itself.
        Assert.True(started.Accepted, started.Refusal);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning, s.Shell.Dir.LogText);
        Assert.Equal(1, s.Refs.OnlineMatch.MySeat);
    }

    [Fact]
    public void An_unreachable_server_is_said_in_one_sentence_and_the_game_stays_on_the_menu()
    {
        using var s = new OnlineScene();
        // Must be set before SignIn, whose click on the device button is what opens the
        // connection.
        s.Session.Reachable = false;
        s.SignIn();
        Assert.Equal("The server at http://localhost:5000 cannot be reached.", s.Refs.LoginView.StatusText.Value);
        Assert.True(ShellScene.Shown(s.Refs.LoginPanel));
        // The button has to be live again after the failure, or the player could not try a second
        // time.
        Assert.True(s.Refs.LoginView.DeviceButton.Interactable);
        Assert.False(s.Refs.LoginView._DisplayNamePanel.ActiveSelf);
        Assert.True(s.Session.Disposed);
        Assert.Null(s.Client.Session);

        // BACK (Esc) is the main menu again, with the online button live.
        s.Shell.Key(Key.Escape);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.LoginPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_display_name_with_nothing_in_it_is_refused_with_the_names_rule(string typed)
    {
        using var s = new OnlineScene();
        s.SignIn();
        s.TypeInto(s.Refs.LoginView._DisplayNameInputField, typed);
        s.Click(s.Refs.LoginView.NextButton);
        s.Settle();
        Assert.Equal(OnlineClient.NameRule, s.Refs.LoginView.StatusText.Value);
        Assert.True(ShellScene.Shown(s.Refs.LoginPanel));
    }

    [Fact]
    public void The_display_name_field_takes_the_seat_names_16_characters_and_a_later_start_remembers_the_name()
    {
        // Declared outside both scenes, so the folder outlives them; the inner block disposes the
        // first scene before the second opens the same data.
        using var dir = new Support.TempDataDir();
        using (var s = new OnlineScene(dir))
        {
            s.SignIn();
            Assert.Equal(PlayerNameLength, s.Refs.LoginView._DisplayNameInputField.CharacterLimit);
            s.TypeInto(s.Refs.LoginView._DisplayNameInputField, "Bartholomew-Alexander");
            // The typed name has 21 characters: "Bartholomew-" is 12, and 4 more reach the limit
            // of 16.
            Assert.Equal("Bartholomew-Alex", s.Refs.LoginView._DisplayNameInputField.Text);
            s.Click(s.Refs.LoginView.NextButton);
            s.Settle();
            Assert.True(ShellScene.Shown(s.Refs.MultiPanel));
        }
        using var again = new OnlineScene(dir);
        again.SignIn();
        // Nothing is typed in this second scene, so the text comes from what the first one saved.
        Assert.Equal("Bartholomew-Alex", again.Refs.LoginView._DisplayNameInputField.Text);
    }

    /// <summary>
    /// Follows the rules' own limit, but the expected "Bartholomew-Alex" is cut for 16 and must
    /// change with it.
    /// </summary>
    const int PlayerNameLength = Ludo.Rules.PlayerName.MaxLength;

    [Fact]
    public void Esc_on_the_rooms_screen_goes_back_to_the_menu_and_ends_the_connection_and_on_the_room_screen_leaves_the_room()
    {
        using var s = new OnlineScene();
        s.CreateRoom();
        s.Shell.Key(Key.Escape);
        s.Settle();
        // The first Esc gives up the seat and returns to the rooms screen; the second goes on to
        // the main menu, after which the session is disposed.
        Assert.IsType<LeaveRequest>(s.Session.Sent[^1]);
        Assert.True(ShellScene.Shown(s.Refs.MultiPanel));
        Assert.False(s.Refs.RoomPanel.ActiveSelf);

        s.Shell.Key(Key.Escape);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.True(s.Session.Disposed);
    }

    [Fact]
    public void After_a_dropped_connection_comes_back_the_room_is_caught_up_from_the_last_event_seen()
    {
        using var s = new OnlineScene();
        s.CreateRoom();
        // Taken before the drop, because this is the number the catch-up has to start from.
        long seen = s.Client.View.LastSequence;
        s.Session.Note(new SessionNote(SessionNoteKind.Reconnecting));
        s.Host.Step(1);
        Assert.Equal(OnlineClient.Reconnecting, s.Refs.RoomView.StatusText.Value);

        // While away, a friend joins and readies: this device hears nothing of it.
        s.Session.Broadcast = false;
        s.Session.Other(Friend.Device, Friend.Joins());
        s.Session.Other(Friend.Device, new ReadyRequest());
        // Switched on again before the reconnect note, so that only the two events in between go
        // unheard.
        s.Session.Broadcast = true;
        s.Session.Note(new SessionNote(SessionNoteKind.Reconnected));
        s.Host.Step(3);
        var catchUp = Assert.IsType<CatchUpRequest>(s.Session.Sent[^1]);
        // Asking for what comes after the last event seen brings just the missed join and ready,
        // with no event lost or repeated.
        Assert.Equal(seen, catchUp.AfterSequence);
        Assert.Equal("QWERTY", s.Session.Rooms[^1]);
        Assert.Equal("", s.Refs.RoomView.StatusText.Value);
        Assert.Equal("Bob", s.Refs.RoomView.SeatNames[1].Value);
        Assert.Equal(RoomPanel.ReadyMark, s.Refs.RoomView.SeatMarks[1].Value);
        // Equal sequence numbers show that the client has reached the room's latest event, not
        // merely that the two checked texts look right.
        Assert.Equal(s.Session.Room.LastSequence, s.Client.View.LastSequence);
    }

    [Fact]
    public void A_connection_lost_for_good_in_the_match_ends_it_here_with_the_board_cleared_and_says_so()
    {
        using var s = new OnlineScene();
        s.CreateRoom();
        // START stays disabled with one seat playing, so the match needs this computer.
        s.Click(s.Refs.RoomView.KindRight[1]);
        s.Host.Step(2);
        s.Click(s.Refs.RoomView.StartButton);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
        // Lost is final where Reconnecting is not: the match stops and the client lets go of its
        // session. The note's own text is not what GameText shows.
        s.Session.Note(new SessionNote(SessionNoteKind.Lost, Text: "gone"));
        s.Host.Step(2);
        s.Settle();
        Assert.False(s.Refs.OnlineMatch.IsRunning);
        Assert.False(s.Game.IsOnlineMatch);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.Equal("CONNECTION LOST", s.Game.GameText.Value);
        Assert.Null(s.Client.Session);
        Assert.All(s.Refs.Seats, seat => Assert.False(seat.SceneObject.ActiveSelf));
    }
}
