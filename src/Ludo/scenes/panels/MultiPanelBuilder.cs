/*
 * Creates the rooms screen once under the given canvas and leaves it hidden. It attaches the
 * panel's components first, links the MultiPanel and the online client to each other, then fills
 * the MultiPanel's fields with the widgets it makes. Presses go to the client for BACK and to the
 * MultiPanel for CREATE ROOM and JOIN. refs.Online must be set before Build runs, and the finished
 * panel is handed on through refs.
 */
using System.Numerics;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the rooms screen of online play: its title with ← BACK in the corner, the name the player goes by,
/// CREATE ROOM, the code field with JOIN beside it, and the status line under them. The panel carries the online
/// button's hook (<see cref="MultiController"/>) too.</summary>
static class MultiPanelBuilder
{
    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var client = refs.Online;
        var multi = MenuWidgets.MenuPanel(canvas, "MultiPanel");
        var mp = multi.AddComponent<MultiPanel>();
        multi.AddComponent<MultiController>();
        mp.Client = client;
        client.Multi = mp;
        var t = multi.Transform;

        var title = UIFactory.CreateText(t, "Title", "PLAY WITH FRIENDS", 96, new Vector2(1200, 120), TextAlignment.MiddleCenter,
            MenuLook.Cream, bold: true);
        title.Outline = true;
        mp.BackButton = MenuWidgets.Button(t, "BackButton", "← BACK", MenuLook.BackButton, client.BackToMenu);
        // BACK is pinned to the corner by itself and stays out of the column laid out below.
        mp.BackButton.GetComponent<RectTransform>().Pin(Anchor.TopLeft, new Vector2(170, -90));

        mp.NameText = UIFactory.CreateText(t, "Name", "", 36, new Vector2(1000, 50), TextAlignment.MiddleCenter, MenuLook.Muted, bold: true);
        mp.NameText.RaycastTarget = false;

        mp.CreateButton = MenuWidgets.Button(t, "CreateButton", "CREATE ROOM", MenuLook.MenuButton, mp.CreateButton_Pressed);

        var or = UIFactory.CreateText(t, "Or", "OR JOIN A FRIEND'S ROOM", 34, new Vector2(800, 48), TextAlignment.MiddleCenter,
            MenuLook.Muted, bold: true);
        or.RaycastTarget = false;
        var field = UIFactory.CreateInputField(t, "Code", "CODE", new Vector2(380, 130), 64, MenuLook.Field);
        // The field's limit follows the length of a room code, so the two cannot drift apart.
        field.CharacterLimit = RoomCodes.Length;
        field.ContentType = ContentType.Alphanumeric;
        mp.CodeField = field;
        mp.JoinButton = MenuWidgets.Button(t, "JoinButton", "JOIN", MenuLook.MenuButton with { Size = new Vector2(240, 130), Color = MenuLook.Slate },
            mp.JoinButton_Pressed);

        mp.StatusText = UIFactory.CreateText(t, "Status", "", 40, new Vector2(1500, 60), TextAlignment.MiddleCenter, MenuLook.Gold, bold: true);
        mp.StatusText.RaycastTarget = false;

        // A Gap replaces the usual spacing of 36 at that place: the name ends at 420 - 120 - 36 -
        // 50 = 214 above the middle, so CREATE ROOM starts at 164.
        Flow.Column(spacing: 36).At(Anchor.Centre, new Vector2(0, 420), pivot: Anchor.Top)
            .Add(title).Add(mp.NameText).Gap(50).Add(mp.CreateButton).Gap(60).Add(or)
            .Add(Flow.Row(spacing: 20).Add(field).Add(mp.JoinButton)).Gap(50).Add(mp.StatusText)
            .Apply();

        multi.AddComponent<MenuBackKey>().BackButton = mp.BackButton.SceneObject;
        multi.SetActive(false);
        refs.MultiPanel = multi;
        refs.MultiView = mp;
    }
}
