using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>One seat's row in the local-game menu: human, computer or off, the typed name, and the seat's hat.
/// Only a human seat's name can be typed; a computer or empty seat shows "AI" or "NOT PLAYING" in a greyed field.</summary>
public sealed class PlayerPanelController : Component
{
    public const int Human = 0;
    public const int Computer = 1;
    public const int Off = 2;

    public static readonly Vector4 HumanTypeColor = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 ComputerTypeColor = new(0.55f, 0.86f, 1f, 1f);
    public static readonly Vector4 OffTypeColor = new(0.62f, 0.64f, 0.7f, 1f);

    public InputField PlayerNameInputField;
    public Text TypeText;
    /// <summary>Seat type: 0 human, 1 computer, 2 off.</summary>
    public int _Index;
    public Vector4 PlayerColor = Vector4.One;
    public PlayerController ThisPlayer;

    /// <summary>Sets the seat type and its texts.</summary>
    public void SetIndex(int index)
    {
        _Index = index;
        switch (index)
        {
            case Off:
                if (TypeText != null) TypeText.Value = "OFF";
                SetName("NOT PLAYING", editable: false);
                Tint(OffTypeColor);
                break;
            case Computer:
                SetName("AI", editable: false);
                if (TypeText != null) TypeText.Value = "AI";
                Tint(ComputerTypeColor);
                break;
            case Human:
                SetName("", editable: true);
                if (TypeText != null) TypeText.Value = "HUMAN";
                Tint(HumanTypeColor);
                break;
        }
    }

    /// <summary>Steps the seat type by <paramref name="dir"/>, wrapping human → computer → off → human.</summary>
    public void TypeButton(int dir)
    {
        int next = _Index + dir;
        if (next < 0) next = Off;
        else if (next > Off) next = Human;
        SetIndex(next);
    }

    /// <summary>Steps the seat's hat through the owned hats.</summary>
    public void HatButton(int dir) => ThisPlayer?.ChangeHat(dir, false);

    void SetName(string text, bool editable)
    {
        var field = PlayerNameInputField;
        if (field == null) return;
        // A field being typed in lets go first, so the text set here is the one that stays.
        if (!editable) field.EndEdit();
        field.Text = text;
        field.Interactable = editable;
    }

    void Tint(Vector4 color)
    {
        if (TypeText != null) TypeText.Color = color;
    }
}
