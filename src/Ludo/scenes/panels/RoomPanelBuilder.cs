/*
 * Creates the room screen once, hidden, with the RoomPanel component and the online client linked
 * to each other. SeatRow makes each seat's card and stores its widgets in the RoomPanel's arrays
 * under the seat's index, while Build lays the cards out between the code and the buttons. All
 * presses go to the RoomPanel's own methods. refs.Online must be set before Build runs, and refs
 * receives the panel and its component at the end.
 */
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the room screen of online play, like the local-game menu: ← LEAVE in the corner, the caption and
/// the room's code in large gold letters, one row per seat (its colour with its number; the name, with the creator's
/// arrows around it on an empty seat; the hat; the ready mark), then START or READY and the status line.</summary>
static class RoomPanelBuilder
{
    const float RowWidth = 1500, RowHeight = 110;
    static readonly ButtonLook Arrow = MenuLook.RowButton with { Size = new Vector2(80, 80), FontSize = 44 };

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var client = refs.Online;
        var panel = MenuWidgets.MenuPanel(canvas, "RoomPanel");
        var rp = panel.AddComponent<RoomPanel>();
        rp.Client = client;
        client.Room = rp;
        var t = panel.Transform;

        rp.LeaveButton = MenuWidgets.Button(t, "LeaveButton", "← LEAVE", MenuLook.BackButton, rp.LeaveButton_Pressed);
        rp.LeaveButton.GetComponent<RectTransform>().Pin(Anchor.TopLeft, new Vector2(170, -90));

        var caption = UIFactory.CreateText(t, "Caption", "ROOM CODE", 36, new Vector2(600, 48), TextAlignment.MiddleCenter, MenuLook.Muted,
            bold: true);
        caption.RaycastTarget = false;
        rp.CodeText = UIFactory.CreateText(t, "Code", "······", 150, new Vector2(900, 170), TextAlignment.MiddleCenter, MenuLook.Gold,
            bold: true);
        rp.CodeText.Outline = true;
        rp.CodeText.RaycastTarget = false;

        // The rows form a column of their own, nested in the main one below: four cards of 110
        // with three spaces of 16 take 488 units.
        var rows = Flow.Column(spacing: 16);
        for (int seat = 0; seat < 4; seat++) rows.Add(SeatRow(t, rp, seat));

        rp.StartButton = MenuWidgets.Button(t, "StartButton", "START", MenuLook.MenuButton with { Size = new Vector2(480, 130), FontSize = 60 },
            rp.StartButton_Pressed);
        rp.ReadyButton = MenuWidgets.Button(t, "ReadyButton", "READY", MenuLook.MenuButton with { Size = new Vector2(480, 130), FontSize = 60 },
            rp.ReadyButton_Pressed);
        rp.StatusText = UIFactory.CreateText(t, "Status", "", 38, new Vector2(1500, 56), TextAlignment.MiddleCenter, MenuLook.Gold, bold: true);
        rp.StatusText.RaycastTarget = false;

        // Counting from 500 above the middle, the rows run from 248 down to -240, the buttons from
        // -270 to -400, and the status line ends at -472. A taller row or wider gap pushes
        // everything under it down. START and READY are overlaid, so they share one place in the
        // column.
        Flow.Column(spacing: 14).At(Anchor.Centre, new Vector2(0, 500), pivot: Anchor.Top)
            .Add(caption).Add(rp.CodeText).Gap(20).Add(rows).Gap(30)
            .AddOverlaid(rp.StartButton.GetComponent<RectTransform>(), rp.ReadyButton.GetComponent<RectTransform>())
            .Gap(16).Add(rp.StatusText)
            .Apply();

        // The back key is given the same LEAVE button that a press uses, so the two stay tied to
        // one control.
        panel.AddComponent<MenuBackKey>().BackButton = rp.LeaveButton.SceneObject;
        panel.SetActive(false);
        refs.RoomPanel = panel;
        refs.RoomView = rp;
    }

    /// <summary>
    /// Makes one seat's card and returns it for the caller's column to place. The seat index counts
    /// from 0 and picks the colour and the array slots; only the name and the number shown count
    /// from 1.
    /// </summary>
    static Image SeatRow(Transform parent, RoomPanel rp, int seat)
    {
        int n = seat + 1;
        var color = GameArt.SeatColors[seat];
        var card = UIFactory.CreateImage(parent, "Room Seat " + n, new Vector2(RowWidth, RowHeight), MenuLook.Card, 30);
        card.OutlineColor = MenuLook.CardEdge;
        var row = card.Transform;

        var tab = UIFactory.CreateImage(row, "Seat", new Vector2(90, 90), color, 22);
        tab.RaycastTarget = false;
        var number = UIFactory.CreateText(tab.Transform, "Number", n.ToString(), 56, Vector2.Zero, TextAlignment.MiddleCenter,
            GameArt.TextColorOn(color), bold: true);
        // The text was created with zero size, so it needs this stretch to fill the coloured tab.
        number.RectTransform.Stretch();

        // The arrows' handlers run long after this call and keep the index they captured, so each
        // passes its own row's seat, with -1 for left and 1 for right.
        int s = seat;
        rp.KindLeft[seat] = MenuWidgets.Button(row, "KindLeft", "<", Arrow, () => rp.KindButton(s, -1));
        rp.SeatNames[seat] = UIFactory.CreateText(row, "Name", RoomPanel.OpenSeat, 36, new Vector2(600, 80), TextAlignment.MiddleCenter,
            MenuLook.Muted, bold: true);
        rp.KindRight[seat] = MenuWidgets.Button(row, "KindRight", ">", Arrow, () => rp.KindButton(s, 1));
        rp.SeatHats[seat] = UIFactory.CreateText(row, "Hat", "", 36, new Vector2(200, 80), TextAlignment.MiddleCenter, MenuLook.Cream);
        // "PROPELLER CAP" and the like shrink a little to stay in their place.
        rp.SeatHats[seat].Wrap = false;
        // The hat text may shrink to 0.6 of its size, from 36 to about 21.6, before it is cut.
        rp.SeatHats[seat].Fit = TextFit.ShrinkThenCut;
        rp.SeatHats[seat].MinFitScale = 0.6f;
        rp.SeatMarks[seat] = UIFactory.CreateText(row, "Ready", "", 36, new Vector2(240, 80), TextAlignment.MiddleCenter, MenuLook.Muted,
            bold: true);

        // The contents take 90 + 780 + 200 + 240 and three spaces of 30, which is 1400 of the
        // card's 1500 units; widening any of them uses up the 100 left.
        Flow.Row(spacing: 30)
            .Add(tab)
            .Add(Flow.Row(spacing: 10).Add(rp.KindLeft[seat]).Add(rp.SeatNames[seat]).Add(rp.KindRight[seat]))
            .Add(rp.SeatHats[seat]).Add(rp.SeatMarks[seat])
            .Apply();
        return card;
    }
}
