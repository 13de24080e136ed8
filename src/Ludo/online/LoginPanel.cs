using Ludo.Platform;

namespace Ludo;

/// <summary>The sign-in screen of online play: the server it will connect to, the device sign-in, and once signed in
/// the display name (<see cref="_DisplayNamePanel"/>) with NEXT. The line under them says what happened (connecting,
/// the unreachable server, a refusal).</summary>
public sealed class LoginPanel : Component
{
    public SceneObject _DisplayNamePanel;
    public InputField _DisplayNameInputField;

    public OnlineClient Client;
    public Button DeviceButton, NextButton, BackButton;
    public Text ServerText, StatusText;

    /// <summary>Signs in with this device's id and token.</summary>
    public void DeviceButton_Pressed() => Client?.SignIn();

    /// <summary>Takes the display name and goes on to the rooms.</summary>
    public void DisplayNameButtonNext_Pressed() => Client?.ChooseName(_DisplayNameInputField?.Text);

    public void Refresh(OnlineClient client)
    {
        bool signedIn = client.SignedIn;
        _DisplayNamePanel?.SetActive(signedIn);
        DeviceButton?.SceneObject.SetActive(!signedIn);
        if (DeviceButton != null) DeviceButton.Interactable = client.Session == null;
        if (signedIn && _DisplayNameInputField != null && _DisplayNameInputField.Text.Length == 0 && client.DisplayName != null)
            _DisplayNameInputField.Text = client.DisplayName;
        if (ServerText != null) ServerText.Value = "SERVER  " + (client.Preferences?.ServerAddress ?? Preferences.DefaultServerAddress);
        if (StatusText != null) StatusText.Value = client.Status;
    }
}
