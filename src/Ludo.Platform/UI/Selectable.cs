using System.Numerics;

namespace Ludo.Platform;

/// <summary>A widget the player works with (button, input field). It takes the pointer through a graphic on its own
/// object or below it, and tints its <see cref="TargetGraphic"/> by its state: normal, hovered, pressed or disabled.</summary>
public abstract class Selectable : Component
{
    Graphic _target;

    /// <summary>When false the widget still takes presses (they never reach the board) but does nothing with them.</summary>
    public bool Interactable { get; set; } = true;

    public Vector4 NormalColor { get; set; } = Vector4.One;
    public Vector4 HoverColor { get; set; } = new(0.93f, 0.93f, 0.93f, 1f);
    public Vector4 PressedColor { get; set; } = new(0.76f, 0.76f, 0.76f, 1f);
    public Vector4 DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>The pointer is over this widget and nothing above it takes the pointer.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press began on this widget and the pointer is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic tinted by the widget's state; the first graphic on its object when not set.</summary>
    public Graphic TargetGraphic
    {
        get => _target;
        set
        {
            if (_target != null && _target._tintSource == this) _target._tintSource = null;
            _target = value;
            if (value != null) value._tintSource = this;
        }
    }

    /// <summary>The tint for the current state.</summary>
    public Vector4 CurrentTint
    {
        get
        {
            if (!Interactable) return DisabledColor;
            if (IsPressed && IsHovered) return PressedColor;
            if (IsHovered || IsPressed) return HoverColor;
            return NormalColor;
        }
    }

    public override void Awake()
    {
        if (_target == null) TargetGraphic = GetComponent<Image>() ?? (Graphic)GetComponent<Graphic>();
    }

    public override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        UISystem.Find(Runtime)?.Forget(this);
    }

    /// <summary>A press began on the widget (it is interactable).</summary>
    internal virtual void OnPress(Vector2 screenPoint) { }

    /// <summary>A press that began on the widget was released on it.</summary>
    internal virtual void OnClickRelease() { }
}
