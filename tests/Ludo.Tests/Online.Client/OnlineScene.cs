using Ludo.Platform;
using Ludo.Tests.Shell;
using Ludo.Tests.Support;

namespace Ludo.Tests.Online.Client;

/// <summary>The real main scene with online play on a <see cref="ScriptedSession"/>: every sign-in gets
/// <see cref="Session"/>. Helpers walk the screens as a player does, by clicks and typing.</summary>
public sealed class OnlineScene : IDisposable
{
    public readonly ShellScene Shell;
    public readonly ScriptedSession Session;

    public OnlineScene(TempDataDir dir = null, ScriptedSession session = null)
    {
        Shell = new ShellScene(dir);
        Session = session ?? new ScriptedSession();
        Client.MakeSession = () => Session;
        // Only a first start asks for consent; a click where its answer would be would press CLASSIC on a later one.
        Shell.Settle();
        if (Shell.DialogShown) Shell.AnswerConsent();
    }

    public MainScene.Refs Refs => Shell.Refs;
    public OnlineClient Client => Shell.Refs.Online;
    public HeadlessHost Host => Shell.Host;
    public GameController Game => Shell.Game;

    public void Click(Component widget) => Shell.Click(widget);
    public void Settle() => Shell.Settle();

    /// <summary>Types into a field as a player does: a click on it, the text, and a press elsewhere.</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field);
        field.Text = "";
        Host.Type(text);
        Host.Step(1);
    }

    /// <summary>ONLINE GAME and the device sign-in.</summary>
    public void SignIn()
    {
        Click(Refs.OnlineButton);
        Settle();
        Click(Refs.LoginView.DeviceButton);
        Host.Step(2);
    }

    /// <summary>Signed in, the display name, NEXT: on the rooms screen.</summary>
    public void ToRooms(string name = "Ann")
    {
        SignIn();
        TypeInto(Refs.LoginView._DisplayNameInputField, name);
        Click(Refs.LoginView.NextButton);
        Settle();
    }

    /// <summary>On the rooms screen, CREATE ROOM: in the room as its creator.</summary>
    public void CreateRoom(string name = "Ann")
    {
        ToRooms(name);
        Click(Refs.MultiView.CreateButton);
        Host.Step(2);
        Settle();
    }

    public void Dispose() => Shell.Dispose();
}
