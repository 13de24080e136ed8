using Ludo.Platform;

namespace Ludo;

/// <summary>REJOIN on the main menu, with the line under it: shown only while an online match this device holds a
/// seat in is remembered (<see cref="Preferences.OnlineRoom"/>). The line names the room, and while a rejoin is under
/// way, or once it has failed, says what happened instead (connecting, the unreachable server, the room that is gone).
/// With nothing remembered and nothing to say, both are hidden and the menu is as it always was.</summary>
public sealed class RejoinOffer : Component
{
    public OnlineClient Client;
    public Button Button;
    public Text Line;

    public void Pressed() => Client?.Rejoin();

    public override void Start()
    {
        if (Client != null) Refresh(Client);
    }

    public void Refresh(OnlineClient client)
    {
        var prefs = client.Preferences;
        bool remembered = prefs != null && prefs.HasOnlineRoom;
        bool saying = client.RejoinLine.Length > 0;
        Button?.SceneObject.SetActive(remembered);
        if (Button != null) Button.Interactable = !client.IsRejoining;
        if (Line == null) return;
        Line.SceneObject.SetActive(remembered || saying);
        Line.Value = saying ? client.RejoinLine : remembered ? "ROOM  " + prefs.OnlineRoom : "";
        Line.Color = saying ? MenuLook.Gold : MenuLook.Muted;
    }
}
