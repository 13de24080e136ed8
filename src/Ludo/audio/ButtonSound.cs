using System.Runtime.CompilerServices;
using Ludo.Platform;

namespace Ludo;

/// <summary>Makes the button on its own object click audibly: the audio manager's button sound plays on every click.
/// The listener is added when the component is first enabled on an object with a button, and is never removed.
/// A button clicks once however often its panel is shown again, and however many of these it carries: the first
/// one to listen is the only one, so a click always plays exactly one sound.</summary>
public sealed class ButtonSound : Component
{
    /// <summary>Buttons that already play the click sound, and the component that makes them (held weakly: a
    /// destroyed button leaves the table with its last reference).</summary>
    static readonly ConditionalWeakTable<Button, ButtonSound> Clicking = new();

    Button _button;

    /// <summary>The button this component made audible, or null (no button on its object, or another component
    /// had made it audible first).</summary>
    public Button ListensTo => _button;

    public override void OnEnable()
    {
        if (_button != null) return; // already listening since an earlier enabling
        var button = GetComponent<Button>();
        if (button == null) return;
        if (!Clicking.TryAdd(button, this)) return; // this button clicks already
        _button = button;
        button.AddListener(OnClick);
    }

    /// <summary>Plays the button sound.</summary>
    public void OnClick() => AudioManager.PlayButtonSound();
}
