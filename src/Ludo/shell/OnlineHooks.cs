using Ludo.Platform;

namespace Ludo;

// The main menu's online button calls GameController.MultiButton, which resets the seat rows and marks the next match
// as not local; online play itself is in online/ (OnlineClient and its panels).

/// <summary>Opens the online-play panel it sits on.</summary>
public sealed class MultiController : Component
{
    public void OnMultiButtonPressed() => SceneObject.SetActive(true);
}
