using Ludo.Platform;

namespace Ludo;

// Online play is not part of the game yet: these are the places it will hook into. The main menu's online button
// calls GameController.MultiButton, which only resets the seat rows and marks the next match as not local.

/// <summary>Opens the online-play panel it sits on.</summary>
public sealed class MultiController : Component
{
    public void OnMultiButtonPressed() => SceneObject.SetActive(true);
}

/// <summary>The online-play panel.</summary>
public sealed class MultiPanel : Component
{
}

/// <summary>The sign-in panel of online play: a device sign-in and a display name.</summary>
public sealed class LoginPanel : Component
{
    public SceneObject _DisplayNamePanel;
    public InputField _DisplayNameInputField;

    public void DeviceButton_Pressed()
    {
    }

    public void DisplayNameButtonNext_Pressed()
    {
    }
}
