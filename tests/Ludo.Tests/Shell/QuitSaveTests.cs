using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>"YOUR PROGRESS WILL BE SAVED": leaving a match through the quit question always leaves one to continue.</summary>
public class QuitSaveTests
{
    /// <summary>Every key in the settings file, as written to disk.</summary>
    static SortedSet<string> StoredKeys(ShellScene s)
    {
        s.Settings.Save();
        using var doc = JsonDocument.Parse(File.ReadAllText(s.Settings.FilePath));
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var part in new[] { "ints", "strings" })
            if (doc.RootElement.TryGetProperty(part, out var o))
                foreach (var p in o.EnumerateObject()) keys.Add(p.Name);
        return keys;
    }

    static void PauseAndQuit(ShellScene s)
    {
        Assert.True(s.Host.RunUntil(() => s.Refs.PauseButton.ActiveInHierarchy, 5), "no pause button");
        s.Click(s.Refs.PauseButton.GetComponent<Button>());
        s.Settle();
        s.Click(s.Refs.DialogLeftButton); // YES
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
    }

    [Theory]
    [InlineData(0)] // seat 1, a human, moves first
    [InlineData(1)] // seat 3, a computer
    public void Quitting_in_the_first_turn_of_a_new_match_leaves_it_to_continue_from_its_start(int first)
    {
        using var s = new ShellScene();
        var bytes = new ScriptedRandomBytes();
        var uniform = new ScriptedUniformRandom { Fallback = new SeededUniformRandom(7) };
        s.Runtime.Services.RandomBytes = bytes;
        s.Runtime.Services.Uniform = uniform;
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Off);
        s.Refs.SeatRows[2].SetIndex(PlayerPanelController.Computer);
        s.Refs.SeatRows[3].SetIndex(PlayerPanelController.Off);
        uniform.EnqueueInt(first);
        s.Click(s.Refs.LocalPlayButton);
        int seat = first == 0 ? 0 : 2;

        // One roll of the first turn (a 3 from a full yard: the seat may roll again), then quit.
        bytes.Enqueue(2);
        uniform.EnqueueValue(0);
        if (first == 0)
        {
            Assert.True(s.Host.RunUntil(() => s.Game.IsRollInvited, 5));
            s.Key(Key.Space);
        }
        Assert.True(s.Host.RunUntil(() => s.Refs.DiceRecord.Record.Rolls(seat) == 1, 5), "the first roll never landed");
        Assert.Same(s.Refs.Seats[seat], s.Game._CurrentPlayer);
        PauseAndQuit(s);

        // The save is the one a change of turn writes, for the match as it began, with the first seat to move.
        Assert.Equal(1, s.Settings.GetInt(GameController.KeyLocal, 0));
        Assert.Equal(seat, s.Settings.GetInt(GameController.KeyCurrentParticipant, -1));
        Assert.Equal("HUMAN -1 -1 -1 -1 ", s.Settings.GetString("P1", null));
        Assert.Equal("", s.Settings.GetString("P2", null));
        Assert.Equal("AI -1 -1 -1 -1 ", s.Settings.GetString("P3", null));
        Assert.Equal("", s.Settings.GetString("P4", null));
        Assert.Equal(new RollRecord().ToStored(), s.Settings.GetString(DiceRecord.Key, null));
        var keysAtQuit = StoredKeys(s);

        // LOCAL GAME offers to continue, and CONTINUE resumes the match at its start.
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.AssertQuestion(QuestionPanelController.NewGameTitle, QuestionPanelController.NewGameBody, "CONTINUE", "NEW");
        s.Click(s.Refs.DialogLeftButton);
        s.Settle();
        Assert.Same(s.Refs.Seats[seat], s.Game._CurrentPlayer);
        Assert.False(s.Refs.Seats[0]._IsAI);
        Assert.True(s.Refs.Seats[2]._IsAI);
        Assert.False(s.Refs.Seats[1].SceneObject.ActiveSelf);
        foreach (int n in new[] { 0, 2 })
            foreach (var piece in s.Refs.Seats[n]._Pieces) Assert.Equal(-1, piece._FieldIndex);
        Assert.Equal(0, s.Refs.DiceRecord.Record.Rolls(seat));

        // Its first change of turn writes the very same keys.
        bytes.Enqueue(2, 2, 2);
        uniform.EnqueueValue(0, 0, 0);
        if (first == 0)
            for (int roll = 1; roll <= 3; roll++)
            {
                Assert.True(s.Host.RunUntil(() => s.Game.IsRollInvited, 5));
                s.Key(Key.Space);
                Assert.True(s.Host.RunUntil(() => s.Refs.DiceRecord.Record.Rolls(seat) == roll, 5));
            }
        Assert.True(s.Host.RunUntil(() => s.Game._CurrentPlayer != s.Refs.Seats[seat], 10), "the turn never passed");
        Assert.Equal(keysAtQuit, StoredKeys(s));
    }

    [Fact]
    public void Quitting_after_a_change_of_turn_keeps_the_save_of_that_change()
    {
        using var s = new ShellScene();
        var bytes = new ScriptedRandomBytes();
        var uniform = new ScriptedUniformRandom { Fallback = new SeededUniformRandom(7) };
        s.Runtime.Services.RandomBytes = bytes;
        s.Runtime.Services.Uniform = uniform;
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Refs.SeatRows[0].SetIndex(PlayerPanelController.Computer);
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        s.Refs.SeatRows[2].SetIndex(PlayerPanelController.Off);
        s.Refs.SeatRows[3].SetIndex(PlayerPanelController.Off);
        uniform.EnqueueInt(0);
        s.Click(s.Refs.LocalPlayButton);
        bytes.Enqueue(5, 2); // seat 1: a six brings a piece out, then seat 2 a 3
        uniform.EnqueueValue(0, 0);
        Assert.True(s.Host.RunUntil(() => s.Refs.DiceRecord.Record.Rolls(1) == 1, 10), "seat 2 never rolled");
        string p1 = s.Settings.GetString("P1", null);
        Assert.Contains(" 0 ", p1); // the piece that came out, on its start square
        PauseAndQuit(s);
        Assert.Equal(1, s.Settings.GetInt(GameController.KeyCurrentParticipant, -1));
        Assert.Equal(p1, s.Settings.GetString("P1", null));
        Assert.Equal("AI -1 -1 -1 -1 ", s.Settings.GetString("P2", null));
        Assert.Equal(1, s.Settings.GetInt(GameController.KeyLocal, 0));
    }
}
