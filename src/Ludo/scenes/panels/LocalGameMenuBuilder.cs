using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the local-game menu: its title with ← BACK in the corner, the PLAYER, NAME and HAT headings, one
/// row per seat (the seat's colour with its number; who plays it, between two arrows; the name field; the hat,
/// between two arrows, with the seat's live hat preview on its plate), and PLAY under the rows.</summary>
static class LocalGameMenuBuilder
{
    /// <summary>A seat row's size, and the side of the hat preview on it, in canvas units.</summary>
    const float RowWidth = 1700, RowHeight = 150, HatPreviewSize = 140;
    /// <summary>Room between the parts of a seat row: the seat's tab, who plays it, the name, the hat.</summary>
    const float RowPartGap = 40;
    static readonly Vector4 PlateColor = new(0.17f, 0.19f, 0.26f, 1f);

    /// <summary>The cells of a seat row that the headings stand over.</summary>
    struct Cells
    {
        public RectTransform Type, Name, Hat;
    }

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var gc = refs.Game;
        var panel = MenuWidgets.MenuPanel(canvas, "LocalPanel");
        refs.LocalPanel = panel;
        var t = panel.Transform;

        var header = UIFactory.CreateText(t, "Title", "LOCAL GAME", 96, new Vector2(1000, 102), TextAlignment.MiddleCenter, MenuLook.Cream,
            bold: true);
        header.Outline = true;
        refs.LocalBackButton = MenuWidgets.Button(t, "BackButton", "← BACK", MenuLook.BackButton, gc.HomeButton);
        refs.LocalBackButton.GetComponent<RectTransform>().Pin(Anchor.TopLeft, new Vector2(170, -90));

        var playerHeading = Heading(t, "PLAYER");
        var nameHeading = Heading(t, "NAME");
        var hatHeading = Heading(t, "HAT");

        var rows = Flow.Column(spacing: 20);
        var cells = default(Cells);
        for (int seat = 0; seat < 4; seat++)
        {
            refs.SeatRows[seat] = SeatRow(t, refs, gc, seat, out var rowCells);
            rows.Add(refs.SeatRows[seat]);
            if (seat == 0) cells = rowCells;
        }

        refs.LocalPlayButton = MenuWidgets.Button(t, "PlayButton", "PLAY",
            MenuLook.MenuButton with { Size = new Vector2(560, 140), FontSize = 60 }, gc.PlayButton);

        // The rows are centred across the panel, so a cell's x in its row is its x in the panel too: each heading
        // stands over its cells.
        Over(playerHeading, cells.Type);
        Over(nameHeading, cells.Name);
        Over(hatHeading, cells.Hat);
        Flow.Column(spacing: 4).At(Anchor.Centre, new Vector2(0, 491), pivot: Anchor.Top)
            .Add(header).AddAbreast(playerHeading, nameHeading, hatHeading).Add(rows).Gap(35).Add(refs.LocalPlayButton)
            .Apply();

        panel.SetActive(false);
    }

    static Text Heading(Transform parent, string text) =>
        UIFactory.CreateText(parent, "Label " + text, text, 30, new Vector2(300, 36), TextAlignment.MiddleCenter, MenuLook.Muted, bold: true);

    static void Over(Text heading, RectTransform cell) =>
        heading.RectTransform.AnchoredPosition = new Vector2(cell.AnchoredPosition.X, 0);

    static PlayerPanelController SeatRow(Transform parent, MainScene.Refs refs, GameController gc, int seat, out Cells cells)
    {
        int n = seat + 1;
        var color = GameArt.SeatColors[seat];
        var card = UIFactory.CreateImage(parent, "Seat Row " + n, new Vector2(RowWidth, RowHeight), MenuLook.Card, 30);
        card.OutlineColor = MenuLook.CardEdge;
        var row = card.Transform;
        var ppc = card.SceneObject.AddComponent<PlayerPanelController>();
        ppc.PlayerColor = color;
        ppc.ThisPlayer = refs.Seats[seat];

        // The seat's colour with its number, so seats are told apart without colour too.
        var tab = UIFactory.CreateImage(row, "Seat", new Vector2(120, 120), color, 24);
        tab.RaycastTarget = false;
        var number = UIFactory.CreateText(tab.Transform, "Number", n.ToString(), 68, Vector2.Zero, TextAlignment.MiddleCenter,
            GameArt.TextColorOn(color), bold: true);
        number.RectTransform.Stretch();

        refs.TypeLeftButtons[seat] = RowButton(row, "TypeLeft", "<", gc, () => ppc.TypeButton(-1));
        ppc.TypeText = UIFactory.CreateText(row, "TypeText", "HUMAN", 46, new Vector2(250, 90), TextAlignment.MiddleCenter, Vector4.One,
            bold: true);
        refs.TypeRightButtons[seat] = RowButton(row, "TypeRight", ">", gc, () => ppc.TypeButton(1));

        var field = UIFactory.CreateInputField(row, "PlayerName", "Player " + n, new Vector2(600, 96), 42, MenuLook.Field);
        field.CharacterLimit = MainScene.NameLength;
        ppc.PlayerNameInputField = field;

        refs.HatLeftButtons[seat] = RowButton(row, "HatLeft", "<", gc, () => ppc.HatButton(-1));
        var plate = UIFactory.CreateImage(row, "Hat Plate", new Vector2(HatPreviewSize, HatPreviewSize), PlateColor, HatPreviewSize / 2);
        // The ring in the seat's colour, lightened where that would not stand out from the plate (seat 1's deep blue).
        plate.OutlineColor = GameArt.LegibleOn(color, PlateColor);
        plate.OutlineWidth = 4;
        plate.RaycastTarget = false;
        plate.RectTransform.MayOverlap = true; // the hat preview stands on it
        var slot = UIFactory.CreateRect(row, "Hat Preview", new Vector2(HatPreviewSize, HatPreviewSize));
        refs.HatPreviewSlots[seat] = slot;
        HatPreviewOn(slot, refs, seat);
        refs.HatRightButtons[seat] = RowButton(row, "HatRight", ">", gc, () => ppc.HatButton(1));

        Flow.Row(spacing: RowPartGap)
            .Add(tab)
            .Add(Flow.Row(spacing: 10).Add(refs.TypeLeftButtons[seat]).Add(ppc.TypeText).Add(refs.TypeRightButtons[seat]))
            .Add(field)
            .Add(Flow.Row(spacing: 32.5f).Add(refs.HatLeftButtons[seat]).AddOverlaid(plate, slot).Add(refs.HatRightButtons[seat]))
            .Apply();
        cells = new Cells { Type = ppc.TypeText.RectTransform, Name = field.GetComponent<RectTransform>(), Hat = plate.RectTransform };

        ppc.SetIndex(PlayerPanelController.Human);
        return ppc;
    }

    static Button RowButton(Transform row, string name, string label, GameController gc, Action onClick) =>
        MenuWidgets.Button(row, name, label, MenuLook.RowButton, onClick);

    /// <summary>The seat's live hat preview in the place its row keeps for it: a soft tile in the seat's colour, and
    /// the picture of the seat's pawn in its hat over it.</summary>
    static void HatPreviewOn(RectTransform slot, MainScene.Refs refs, int seat)
    {
        var preview = refs.HatPreviews[seat];
        if (preview == null) return;
        var fill = Vector4.Lerp(GameArt.SeatColors[seat], new Vector4(0.1f, 0.11f, 0.15f, 1f), 0.72f) with { W = 1f };
        var tile = UIFactory.CreateImage(slot.Transform, "Hat Preview Tile", Vector2.Zero, fill, 18);
        // Its rim in the seat's colour, lightened where that would not stand out from the tile (seat 1's deep blue).
        tile.OutlineColor = GameArt.LegibleOn(GameArt.SeatColors[seat], fill);
        tile.OutlineWidth = 4;
        tile.RectTransform.Stretch();
        tile.RaycastTarget = false;
        tile.RectTransform.MayOverlap = true; // the picture lies on it
        var view = UIFactory.CreateCameraView(slot.Transform, "Hat Preview View", Vector2.Zero, preview.Camera);
        view.RectTransform.Stretch();
        refs.HatPreviewViews[seat] = view;
    }
}
