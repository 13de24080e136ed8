using Ludo.Platform;

namespace Ludo;

/// <summary>The keys of a match, on the canvas itself so that they come behind every panel drawn on it: the question
/// dialog, the dice panel and the menus take the keys first while they are open. While the in-game panel shows,
/// Esc presses the pause button, Space or Enter rolls and 1–4 choose a piece (see
/// <see cref="GameController.TakeMatchKeys"/>). F held down, which fast-forwards, is read by the fast-forward itself.</summary>
public sealed class MatchKeys : Component, IKeyTaker
{
    public GameController Game;

    public bool TakeKeys(InputState input) => Game != null && Game.TakeMatchKeys(input);
}
