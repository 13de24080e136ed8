using Ludo.Platform;

namespace Ludo;

/// <summary>Menu panels slide in from the left when shown and out to the right when minimised.</summary>
public sealed class PanelController : Component
{
    public const float OffLeft = -2000f;
    public const float OffRight = 2000f;

    public RectTransform _RectTransform;
    public Image BGImage;

    public override void OnEnable()
    {
        _RectTransform = GetComponent<RectTransform>();
        if (_RectTransform == null) return;
        // A slide-out still under way would hide the panel again the moment it ends.
        Runtime.Tweens.KillAll(_RectTransform);
        _RectTransform.AnchorXTo(OffLeft, 0f);
        _RectTransform.AnchorXTo(0f, GameController.ScreenTransistionTime)
            .SetEase(GameController.ScreenEase)
            .SetDelay(GameController.ScreenTransistionTime);
    }

    /// <summary>Slides the panel out to the right, then hides it. Does nothing on a panel never shown.</summary>
    public void Minimize()
    {
        if (_RectTransform == null) return;
        _RectTransform.AnchorXTo(OffRight, GameController.ScreenTransistionTime)
            .SetEase(GameController.ScreenEase)
            .OnComplete(Handle_OnComplete);
    }

    public void Handle_OnComplete() => SceneObject.SetActive(false);
}
