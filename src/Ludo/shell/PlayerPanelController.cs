using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>One seat's row in the local-game menu: human, computer or off, the typed name, and the seat's hat.</summary>
public sealed class PlayerPanelController : Component
{
    public const int Human = 0;
    public const int Computer = 1;
    public const int Off = 2;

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
                if (PlayerNameInputField != null) PlayerNameInputField.Text = "NOT PLAYING";
                break;
            case Computer:
                if (PlayerNameInputField != null) PlayerNameInputField.Text = "AI";
                if (TypeText != null) TypeText.Value = "AI";
                break;
            case Human:
                if (PlayerNameInputField != null) PlayerNameInputField.Text = "";
                if (TypeText != null) TypeText.Value = "HUMAN";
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
}
