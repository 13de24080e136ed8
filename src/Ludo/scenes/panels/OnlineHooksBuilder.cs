using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the hidden hooks online play will hang on: the multiplayer panel with its controller, and the
/// login panel with its display-name field. Neither is shown yet.</summary>
static class OnlineHooksBuilder
{
    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var multi = MenuWidgets.FullScreen(canvas, "MultiPanel");
        multi.AddComponent<MultiPanel>();
        multi.AddComponent<MultiController>();
        multi.SetActive(false);
        refs.MultiPanel = multi;

        var login = MenuWidgets.FullScreen(canvas, "LoginPanel");
        var lp = login.AddComponent<LoginPanel>();
        var namePanel = UIFactory.CreateRect(login.Transform, "DisplayNamePanel", new Vector2(900, 300));
        lp._DisplayNamePanel = namePanel.SceneObject;
        lp._DisplayNameInputField = UIFactory.CreateInputField(namePanel.Transform, "DisplayName", "DISPLAY NAME", new Vector2(700, 96));
        login.SetActive(false);
        refs.LoginPanel = login;
    }
}
