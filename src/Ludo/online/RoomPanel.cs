using System.Numerics;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The room screen, laid out like the local-game menu: the room's code, large, for the friends to type; one row per
/// seat with its colour and number, its player's name (this device's own in gold), hat and ready mark; on an empty seat the room's creator chooses
/// between open, the computer and off with the arrows. START (for the creator, once two seats play and every other player is ready), READY (for the
/// others) and ← LEAVE.
/// </summary>
public sealed class RoomPanel : Component
{
    public const string OpenSeat = "OPEN", ComputerSeat = "COMPUTER", OffSeat = "OFF";
    public const string ReadyMark = "✓ READY", NotReadyMark = "NOT READY";

    public OnlineClient Client;
    public Text CodeText, StatusText;
    public Text[] SeatNames = new Text[RoomView.Seats], SeatHats = new Text[RoomView.Seats], SeatMarks = new Text[RoomView.Seats];
    public Button[] KindLeft = new Button[RoomView.Seats], KindRight = new Button[RoomView.Seats];
    public Button StartButton, ReadyButton, LeaveButton;

    static readonly SeatKind[] Choices = { SeatKind.Empty, SeatKind.Computer, SeatKind.Off };

    /// <summary>The creator's arrows on an empty seat: open → computer → off, either way round.</summary>
    public void KindButton(int seat, int direction)
    {
        var view = Client?.View;
        if (view == null || !view.IsCreator || seat < 0 || seat >= RoomView.Seats) return;
        var kind = view.SeatStates[seat].Kind;
        if (kind == SeatKind.Human) return;
        int i = Array.IndexOf(Choices, kind);
        Client.SetSeat(seat, Choices[(i + direction + Choices.Length) % Choices.Length]);
    }

    public void StartButton_Pressed() => Client?.StartMatch();

    public void ReadyButton_Pressed()
    {
        var view = Client?.View;
        if (view == null || view.MySeat < 0) return;
        Client.SetReady(!view.SeatStates[view.MySeat].Ready);
    }

    public void LeaveButton_Pressed() => Client?.LeaveRoom();

    public void Refresh(OnlineClient client)
    {
        var view = client.View;
        if (CodeText != null) CodeText.Value = view.Code ?? "······";
        if (StatusText != null) StatusText.Value = client.Status.Length > 0 ? client.Status : Waiting(view);
        bool creator = view.IsCreator;
        for (int s = 0; s < RoomView.Seats; s++)
        {
            var seat = view.SeatStates[s];
            bool human = seat.Kind == SeatKind.Human;
            string name = seat.Kind switch
            {
                SeatKind.Human => seat.Name,
                SeatKind.Computer => ComputerSeat,
                SeatKind.Off => OffSeat,
                _ => OpenSeat,
            };
            Set(SeatNames[s], name);
            // This device's own seat stands out in gold.
            if (SeatNames[s] != null) SeatNames[s].Color = !human ? MenuLook.Muted : s == view.MySeat ? MenuLook.Gold : Vector4.One;
            Set(SeatHats[s], human ? HatName(seat.Hat) : "");
            Set(SeatMarks[s], human ? (seat.Ready || s == view.CreatorSeat ? ReadyMark : NotReadyMark) : "");
            if (SeatMarks[s] != null) SeatMarks[s].Color = seat.Ready || s == view.CreatorSeat ? MenuLook.Go : MenuLook.Muted;
            bool arrows = creator && !human && view.Phase == RoomView.Phases.Lobby;
            KindLeft[s]?.SceneObject.SetActive(arrows);
            KindRight[s]?.SceneObject.SetActive(arrows);
        }
        StartButton?.SceneObject.SetActive(creator);
        if (StartButton != null) StartButton.Interactable = view.CanStart;
        ReadyButton?.SceneObject.SetActive(!creator && view.MySeat >= 0);
        if (ReadyButton != null && view.MySeat >= 0)
            MenuWidgets.Label(ReadyButton).Value = view.SeatStates[view.MySeat].Ready ? "NOT READY" : "READY";
    }

    public const string NeedTwoSeats = "Two seats must play: give one to the computer, or wait for a friend.";
    public const string NeedReady = "The match starts once every other player is ready.";

    /// <summary>What the creator's START waits for, when it waits; "" otherwise.</summary>
    static string Waiting(RoomView view)
    {
        if (!view.IsCreator || view.Phase != RoomView.Phases.Lobby || view.CanStart) return "";
        return view.PlayingSeats < 2 ? NeedTwoSeats : NeedReady;
    }

    /// <summary>A player's hat by its catalogue index, in capitals; "NO HAT" for none or one this game does not know.</summary>
    public static string HatName(int hat) =>
        hat > 0 && hat <= GameArt.HatCount ? HatNames[hat - 1] : NoHat;

    public const string NoHat = "NO HAT";
    static readonly string[] HatNames = UpperHatNames();

    static string[] UpperHatNames()
    {
        var names = new string[GameArt.HatCount];
        for (int i = 0; i < names.Length; i++) names[i] = GameArt.HatNames[i].ToUpperInvariant();
        return names;
    }

    static void Set(Text text, string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }
}
