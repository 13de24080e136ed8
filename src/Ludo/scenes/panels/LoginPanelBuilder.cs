/*
 * Builds the online sign-in screen once, hidden, and connects it to the online client. Build
 * creates the widgets and stores those that change or are pressed on a LoginPanel component, whose
 * methods handle sign-in and NEXT, while BACK goes straight to the client. Two flow layouts then
 * place everything, the inner one for the name panel and the outer one for the whole screen. The
 * caller must have set refs.Online beforehand; refs.LoginPanel and refs.LoginView are filled in
 * only at the end.
 */
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the sign-in screen of online play: its title with ← BACK in the corner, the server's address in a
/// quiet line, the device sign-in button, and in its place once signed in the display-name panel (a caption, the name
/// field and NEXT), with the status line under them.</summary>
static class LoginPanelBuilder
{
    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var client = refs.Online;
        var login = MenuWidgets.MenuPanel(canvas, "LoginPanel");
        var lp = login.AddComponent<LoginPanel>();
        lp.Client = client;
        // The link runs both ways, so the panel can call the client and the client can reach the
        // panel.
        client.Login = lp;
        var t = login.Transform;

        var title = UIFactory.CreateText(t, "Title", "ONLINE GAME", 96, new Vector2(1000, 120), TextAlignment.MiddleCenter, MenuLook.Cream,
            bold: true);
        title.Outline = true;
        lp.BackButton = MenuWidgets.Button(t, "BackButton", "← BACK", MenuLook.BackButton, client.BackToMenu);
        lp.BackButton.GetComponent<RectTransform>().Pin(Anchor.TopLeft, new Vector2(170, -90));

        lp.ServerText = UIFactory.CreateText(t, "Server", "", 32, new Vector2(1200, 48), TextAlignment.MiddleCenter, MenuLook.Muted);
        lp.ServerText.RaycastTarget = false;

        lp.DeviceButton = MenuWidgets.Button(t, "DeviceButton", "SIGN IN WITH THIS DEVICE",
            MenuLook.MenuButton with { Size = new Vector2(900, 130), FontSize = 50 }, lp.DeviceButton_Pressed);

        var namePanel = UIFactory.CreateRect(t, "DisplayNamePanel", new Vector2(900, 200));
        lp._DisplayNamePanel = namePanel.SceneObject;
        var caption = UIFactory.CreateText(namePanel.Transform, "Caption", "YOUR NAME", 34, new Vector2(900, 48), TextAlignment.MiddleLeft,
            MenuLook.Muted, bold: true);
        caption.RaycastTarget = false;
        var field = UIFactory.CreateInputField(namePanel.Transform, "DisplayName", "DISPLAY NAME", new Vector2(620, 110), 46, MenuLook.Field);
        // The same limit as the local game's name fields, so a name has one maximum length in
        // both.
        field.CharacterLimit = MainScene.NameLength;
        lp._DisplayNameInputField = field;
        lp.NextButton = MenuWidgets.Button(namePanel.Transform, "NextButton", "NEXT",
            MenuLook.MenuButton with { Size = new Vector2(260, 110), FontSize = 50 }, lp.DisplayNameButtonNext_Pressed);
        // The row fills the panel's width exactly: 620 + 20 + 260 = 900. In height, 48 + 12 + 110
        // = 170 of its 200 units are used.
        Flow.Column(spacing: 12).Align(0).At(Anchor.TopLeft, pivot: Anchor.TopLeft)
            .Add(caption).Add(Flow.Row(spacing: 20).Add(field).Add(lp.NextButton))
            .Apply();

        lp.StatusText = UIFactory.CreateText(t, "Status", "", 40, new Vector2(1500, 60), TextAlignment.MiddleCenter, MenuLook.Gold,
            bold: true);
        lp.StatusText.RaycastTarget = false;

        // The device button and the name panel share one place in the column, so the status line
        // stays put whichever of them shows.
        Flow.Column(spacing: 40).At(Anchor.Centre, new Vector2(0, 400), pivot: Anchor.Top)
            .Add(title).Add(lp.ServerText).Gap(60).AddOverlaid(lp.DeviceButton, namePanel.GetComponent<RectTransform>()).Gap(50)
            .Add(lp.StatusText)
            .Apply();

        // Needs lp.BackButton, so it must come after that button is created.
        login.AddComponent<MenuBackKey>().BackButton = lp.BackButton.SceneObject;
        // Hidden separately from the screen, so showing the login panel alone brings up the device
        // button without the name field.
        namePanel.SceneObject.SetActive(false);
        login.SetActive(false);
        refs.LoginPanel = login;
        refs.LoginView = lp;
    }
}
