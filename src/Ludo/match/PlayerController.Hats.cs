using Ludo.Platform;

namespace Ludo;

/// <summary>A seat's hat: one hat from the owned list worn by all four of its pieces, remembered per seat.</summary>
public sealed partial class PlayerController
{
    /// <summary>Puts the seat's current hat on all four pieces and stores the choice.</summary>
    public void SetHatsOnPieces()
    {
        // TODO(hats): dress the pieces from HatController.Instance.UnlockedHats and store "P<n>Hat".
    }

    /// <summary>Steps the hat by <paramref name="dir"/> (or sets it to <paramref name="dir"/> when
    /// <paramref name="isIndex"/>), wrapping inside the owned list, then dresses the pieces.</summary>
    public void ChangeHat(int dir, bool isIndex)
    {
        // TODO(hats)
    }

    /// <summary>Gives every object below <paramref name="obj"/> the layer <paramref name="newLayer"/>.</summary>
    public void ChangeChildLayers(int newLayer, SceneObject obj)
    {
        // TODO(hats)
    }
}
