namespace Ludo.Platform;

/// <summary>A push button. It clicks the way desktop buttons do: the press must begin on it and be released on it;
/// moving off before releasing cancels. Listeners run in the frame of the release, during input reading, before any
/// physics step or frame update.</summary>
public class Button : Selectable
{
    /// <summary>The click event.</summary>
    public readonly UIEvent onClick = new();

    public void AddListener(Action listener) => onClick.AddListener(listener);
    public void RemoveListener(Action listener) => onClick.RemoveListener(listener);
    public void RemoveAllListeners() => onClick.RemoveAllListeners();

    /// <summary>Clicks the button as the player would: nothing happens when it is disabled, inactive or not interactable.</summary>
    public void Click()
    {
        if (_destroyed || !IsActiveAndEnabled || !Interactable) return;
        onClick.Invoke();
    }

    internal override void OnClickRelease() => Click();
}
