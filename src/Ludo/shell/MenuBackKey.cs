using Ludo.Platform;

namespace Ludo;

/// <summary>Esc on a menu panel (the local-game menu, the settings panel): presses the panel's back button, as a
/// click on it would. While the panel is open (sliding in or in place, not on its way out) it takes every key, so
/// nothing behind it reacts.</summary>
public sealed class MenuBackKey : Component, IKeyTaker
{
    /// <summary>The button Esc presses.</summary>
    public SceneObject BackButton;

    public bool TakeKeys(InputState input)
    {
        var panel = GetComponent<PanelController>();
        if (panel != null && !panel.IsOpen) return false;
        if (input.GetKeyDown(Key.Escape)) GameController.PressButton(BackButton);
        return true;
    }
}
