using Ludo.Platform;

namespace Ludo;

/// <summary>Makes the button on its own object click audibly: the audio manager's button sound plays on every click.
/// The listener is added when the component is first enabled and stays; showing the button's panel again does not add
/// a second one, so a click always plays one sound.</summary>
public sealed class ButtonSound : Component
{
    Button _button;
    Action _onClick;

    public override void OnEnable()
    {
        if (_button != null) return; // already listening since an earlier enabling
        _button = GetComponent<Button>();
        if (_button == null) return;
        _onClick ??= OnClick;
        _button.AddListener(_onClick);
    }

    /// <summary>Plays the button sound.</summary>
    public void OnClick() => AudioManager.PlayButtonSound();
}
