using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Server;
using Ludo.Tests.Shell;
using Xunit;

using static Ludo.Tests.Online.Client.RealServerSteps;

namespace Ludo.Tests.Online.Client;

/// <summary>The game's own SignalR session against the real server on this machine (loopback, a port of its own):
/// the whole path from the main menu's ONLINE GAME to the end-of-match panel, and a server that is not there.
/// The network answers in real time, so each wait steps the game until the answer has come, bounded in time.</summary>
public sealed class RealServerTests
{
    static ShellScene Game(Uri server)
    {
        var s = new ShellScene();
        s.AnswerConsent();
        Assert.True(s.Refs.Preferences.SetServerAddress(server.ToString()));
        return s;
    }

    [Fact]
    public async Task Sign_in_create_a_room_with_a_computer_and_play_the_match_to_its_end_against_the_real_server()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, "--Ludo:RoomTimeScale=40"]);
        using var s = Game(server.Address);
        var online = s.Refs.Online;

        s.Click(s.Refs.OnlineButton);
        s.Settle();
        s.Click(s.Refs.LoginView.DeviceButton);
        StepUntil(s, () => online.SignedIn, "the sign-in");
        s.Refs.LoginView._DisplayNameInputField.Text = "Ann";
        s.Click(s.Refs.LoginView.NextButton);
        s.Settle();
        s.Click(s.Refs.MultiView.CreateButton);
        StepUntil(s, () => online.View.Code != null, "the room");
        s.Settle();
        Assert.Equal(online.View.Code, s.Refs.RoomView.CodeText.Value);
        Assert.NotNull(RoomCodes.Normalize(online.View.Code));

        s.Click(s.Refs.RoomView.KindRight[2]);
        StepUntil(s, () => online.View.SeatStates[2].Kind == SeatKind.Computer, "the computer seat");
        s.Click(s.Refs.RoomView.StartButton);
        StepUntil(s, () => s.Refs.OnlineMatch.IsRunning, "the start");

        // Ann plays when the match waits for her; the computer and the turn timer do the rest. The board is shown
        // in frames of a twentieth of a second, so that the hops keep up with the server's quick clock.
        s.Host.FrameTime = 1f / 20f;
        var match = s.Refs.OnlineMatch;
        int rolls = 0;
        StepUntil(s, () =>
        {
            if (match.WaitsForRoll && match.RequestRoll()) rolls++;
            else if (match.WaitsForPiece)
                for (int k = 1; k <= 4 && !match.RequestPiece(k); k++) { }
            return !match.IsRunning;
        }, "the end of the match");
        Assert.True(rolls > 0);
        s.Settle();
        var winner = s.Game._CurrentPlayer;
        Assert.NotNull(winner);
        Assert.True(winner.HasWon(), "the winner shown has every piece home");
        Assert.Contains(" Wins!", s.Dir.LogText);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
    }

    [Fact]
    public void A_server_that_is_not_there_is_said_in_one_sentence()
    {
        using var s = Game(new Uri("http://127.0.0.1:9/"));
        s.Click(s.Refs.OnlineButton);
        s.Settle();
        s.Click(s.Refs.LoginView.DeviceButton);
        StepUntil(s, () => s.Refs.Online.Session == null, "the failed connection");
        Assert.Equal("The server at http://127.0.0.1:9/ cannot be reached.", s.Refs.LoginView.StatusText.Value);
        Assert.True(ShellScene.Shown(s.Refs.LoginPanel));
    }
}
