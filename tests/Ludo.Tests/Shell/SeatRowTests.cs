/*
 * Drives the four seat rows of a local game through a ShellScene and checks the type, name, colour
 * and slot each one shows. Every test builds its own scene, so a seat type chosen in one cannot
 * reach another. The two tests that click first answer the consent question, press the local game
 * button and let the panel settle, because a click goes to a widget's screen point and needs the
 * row in place. The third reads the built scene without any input.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

public class SeatRowTests
{
    /// <summary>
    /// A case is the start index, the arrow's direction, then the expected type label, name text
    /// and index. The right arrow goes human, computer, off and round to human; the left goes back,
    /// so the first case wraps from human to off.
    /// </summary>
    [Theory]
    [InlineData(PlayerPanelController.Human, -1, "OFF", "NOT PLAYING", PlayerPanelController.Off)]
    [InlineData(PlayerPanelController.Off, 1, "HUMAN", "", PlayerPanelController.Human)]
    [InlineData(PlayerPanelController.Human, 1, "AI", "AI", PlayerPanelController.Computer)]
    [InlineData(PlayerPanelController.Computer, 1, "OFF", "NOT PLAYING", PlayerPanelController.Off)]
    [InlineData(PlayerPanelController.Computer, -1, "HUMAN", "", PlayerPanelController.Human)]
    public void The_type_arrows_step_the_seat_round_human_computer_off(int start, int dir, string type, string name, int index)
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        var row = s.Refs.SeatRows[2];
        // Setting the start state directly leaves the one arrow click below as the only step under
        // test.
        row.SetIndex(start);
        s.Click(dir < 0 ? s.Refs.TypeLeftButtons[2] : s.Refs.TypeRightButtons[2]);
        Assert.Equal(index, row._Index);
        Assert.Equal(type, row.TypeText.Value);
        Assert.Equal(name, row.PlayerNameInputField.Text);
        Assert.Equal(index == PlayerPanelController.Human, row.PlayerNameInputField.Interactable);
    }

    [Fact]
    public void Only_a_human_seats_name_can_be_typed()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        var human = s.Refs.SeatRows[0];
        var computer = s.Refs.SeatRows[1];
        // One step right from human makes seat 1 a computer, so the typing below must leave its
        // name at "AI".
        s.Click(s.Refs.TypeRightButtons[1]);

        s.Click(computer.PlayerNameInputField);
        s.Host.Type("Zed");
        s.Host.Step(1);
        Assert.Equal("AI", computer.PlayerNameInputField.Text);

        s.Click(human.PlayerNameInputField);
        s.Host.Type("Ann Lee");
        s.Host.Step(1);
        Assert.Equal("Ann Lee", human.PlayerNameInputField.Text);
        // Switching a seat away from human while its name is being typed leaves the seat's own text.
        s.Click(s.Refs.TypeRightButtons[0]);
        s.Host.Type("x");
        s.Host.Step(1);
        Assert.Equal("AI", human.PlayerNameInputField.Text);
    }

    [Fact]
    public void Each_row_shows_its_seat_colour_and_number_and_keeps_a_square_slot_for_the_hat_preview()
    {
        using var s = new ShellScene();
        for (int seat = 0; seat < 4; seat++)
        {
            var row = s.Refs.SeatRows[seat];
            Assert.Equal(GameArt.SeatColors[seat], row.PlayerColor);
            Assert.Same(s.Refs.Seats[seat], row.ThisPlayer);
            var tab = row.Transform.Find("Seat");
            Assert.Equal(GameArt.SeatColors[seat], tab.SceneObject.GetComponent<Image>().Color);
            Assert.Equal((seat + 1).ToString(), tab.Find("Number").SceneObject.GetComponent<Text>().Value);
            var slot = s.Refs.HatPreviewSlots[seat];
            Assert.Same(row.Transform, slot.Transform.Parent);
            // The slot must be square and at least 100 on a side, whatever its exact size.
            var size = slot.GetSize();
            Assert.Equal(size.X, size.Y);
            Assert.True(size.X >= 100);
        }
        Assert.Equal(4, s.Game._PlayerPanels.Length);
        // Compares element by element, so the controller must hold the same rows in seat order.
        Assert.Equal(s.Refs.SeatRows, s.Game._PlayerPanels);
    }
}
