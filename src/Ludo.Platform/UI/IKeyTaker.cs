namespace Ludo.Platform;

/// <summary>
/// A part of the UI that answers keys: a dialog, a panel, the controls of the screen behind them. Put on a component
/// under a canvas, it is offered the keys of every frame in which a key went down, in drawing order with the one
/// drawn on top first, as long as its object is shown and no taker drawn in front of it has taken them
/// (see <see cref="UISystem"/>). Nothing else is needed to take part: a new panel implements this and is offered the
/// keys from where it is drawn.
/// </summary>
public interface IKeyTaker
{
    /// <summary>Offers this frame's keys (read them with <see cref="InputState.GetKeyDown"/>). Returns whether the
    /// taker took them, which ends the offer: nothing drawn behind it sees them. A panel that has the keyboard while it
    /// shows takes them all, also the keys it does nothing with; one that is not there for the keyboard (on its way
    /// out, say) takes none.</summary>
    bool TakeKeys(InputState input);
}
