using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Menu panels slide in from the left when shown and out to the right when minimised.
/// The scene gives each menu a background image (<see cref="BGImage"/>) that takes the presses landing on it.
/// A panel that slides out is gone for the pointer and the keyboard at once: its buttons and fields take no clicks
/// (a quick second click on a button that has just closed its panel does nothing) and its images catch no presses,
/// which go to whatever is beneath, as they will once it has left. A panel shown again while it slides out comes
/// back instead of vanishing; one minimised before it has come on screen leaves
/// from off screen, without crossing it.</summary>
public sealed class PanelController : Component
{
    public const float OffLeft = -2000f;
    public const float OffRight = 2000f;

    public RectTransform _RectTransform;
    public Image BGImage;

    Tween _slideOut;
    /// <summary>Widgets switched off for the slide-out, with the disabled tint each had (they keep their look meanwhile).</summary>
    readonly List<(Selectable Widget, Vector4 DisabledColor)> _held = new();
    readonly List<Selectable> _scan = new();
    /// <summary>Graphics that stopped catching presses for the slide-out.</summary>
    readonly List<Graphic> _heldGraphics = new();

    /// <summary>The panel is on its way out: minimised, not yet hidden.</summary>
    public bool IsSlidingOut => _slideOut != null && _slideOut.IsActive;

    /// <summary>Shown (sliding in or in place) and not on its way out.</summary>
    public bool IsOpen => SceneObject.ActiveSelf && !IsSlidingOut;

    public override void OnEnable()
    {
        _RectTransform = GetComponent<RectTransform>();
        if (_RectTransform == null) return;
        // A slide-out still under way would hide the panel again the moment it ends.
        Runtime.Tweens.KillAll(_RectTransform);
        _slideOut = null;
        ReleaseWidgets();
        _RectTransform.AnchorXTo(-OffDistance(), 0f);
        _RectTransform.AnchorXTo(0f, GameController.ScreenTransistionTime)
            .SetEase(GameController.ScreenEase)
            .SetDelay(GameController.ScreenTransistionTime);
    }

    /// <summary>Slides the panel out to the right, then hides it. Does nothing on a panel never shown, hidden, or
    /// already on its way out.</summary>
    public void Minimize()
    {
        if (_RectTransform == null || !SceneObject.ActiveSelf || IsSlidingOut) return;
        // A slide-in still waiting for its turn would pull the panel back on screen.
        Runtime.Tweens.KillAll(_RectTransform);
        // Not on screen yet: sliding out from there would sweep it across the whole screen. It waits out its
        // slide-out time off to the right instead, and is hidden as any minimised panel is, 0.1 s later.
        float off = OffDistance();
        if (_RectTransform.AnchoredPosition.X <= -off)
            _RectTransform.AnchoredPosition = new Vector2(off, _RectTransform.AnchoredPosition.Y);
        HoldWidgets();
        _slideOut = _RectTransform.AnchorXTo(off, GameController.ScreenTransistionTime)
            .SetEase(GameController.ScreenEase)
            .OnComplete(Handle_OnComplete);
    }

    /// <summary>How far from its place the panel waits to come in and goes when it leaves: 2000 canvas units, or the
    /// panel's own width when a wide window makes the canvas (and a full-width panel) wider than that, so that no strip
    /// of it shows while it waits at the side.</summary>
    float OffDistance() => MathF.Max(OffRight, _RectTransform.GetSize().X);

    public void Handle_OnComplete()
    {
        _slideOut = null;
        SceneObject.SetActive(false);
        ReleaseWidgets();
    }

    /// <summary>Shows the panel: a hidden one slides in from the left, one that is sliding out turns back into place,
    /// one already shown stays as it is.</summary>
    public void Show()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
            return;
        }
        if (!IsSlidingOut) return;
        Runtime.Tweens.KillAll(_RectTransform);
        _slideOut = null;
        ReleaseWidgets();
        _RectTransform.AnchorXTo(0f, GameController.ScreenTransistionTime).SetEase(GameController.ScreenEase);
    }

    /// <summary>Shows <paramref name="panel"/> through its <see cref="PanelController"/> when it has one, else activates it.</summary>
    public static void Show(SceneObject panel)
    {
        if (panel == null) return;
        var pc = panel.GetComponent<PanelController>();
        if (pc != null) pc.Show();
        else panel.SetActive(true);
    }

    void HoldWidgets()
    {
        ReleaseWidgets();
        _scan.Clear();
        SceneObject.GetComponentsInChildren(_scan);
        SceneObject.GetComponentsInChildren(_heldGraphics);
        for (int i = _heldGraphics.Count - 1; i >= 0; i--)
        {
            if (_heldGraphics[i].RaycastTarget) _heldGraphics[i].RaycastTarget = false;
            else _heldGraphics.RemoveAt(i);
        }
        for (int i = 0; i < _scan.Count; i++)
        {
            var s = _scan[i];
            if (!s.Interactable) continue;
            _held.Add((s, s.DisabledColor));
            s.DisabledColor = s.NormalColor;
            s.Interactable = false;
        }
        _scan.Clear();
    }

    void ReleaseWidgets()
    {
        for (int i = 0; i < _held.Count; i++)
        {
            var (s, disabled) = _held[i];
            if (s.SceneObject == null || s.SceneObject.IsDestroyed) continue;
            s.Interactable = true;
            s.DisabledColor = disabled;
        }
        _held.Clear();
        for (int i = 0; i < _heldGraphics.Count; i++)
        {
            var g = _heldGraphics[i];
            if (g.SceneObject != null && !g.SceneObject.IsDestroyed) g.RaycastTarget = true;
        }
        _heldGraphics.Clear();
    }
}
