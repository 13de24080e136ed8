using Ludo.Platform;

namespace Ludo;

/// <summary>The rooms screen of online play: CREATE ROOM, JOIN with a room's six-letter code (typed in any case), and
/// BACK to the main menu. The line under them says why a code was refused.</summary>
public sealed class MultiPanel : Component
{
    public OnlineClient Client;
    public InputField CodeField;
    public Button CreateButton, JoinButton, BackButton;
    public Text NameText, StatusText;

    public void CreateButton_Pressed() => Client?.CreateRoom();

    public void JoinButton_Pressed() => Client?.JoinRoom(CodeField?.Text);

    public void Refresh(OnlineClient client)
    {
        if (NameText != null) NameText.Value = client.DisplayName != null ? "PLAYING AS  " + client.DisplayName : "";
        if (StatusText != null) StatusText.Value = client.Status;
    }
}
