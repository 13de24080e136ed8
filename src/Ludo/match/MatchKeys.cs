using Ludo.Platform;

namespace Ludo;

/// <summary>The keys of a match, on the canvas itself so that they come behind every panel drawn on it: the question
/// dialog, the dice panel and the menus take the keys first while they are open. Each key does what a click or tap
/// there would, through the game controller's own operations, once per press and only while that button or that
/// choice is on screen. While the in-game panel shows it takes every key; of one frame's keys Esc comes first (the
/// pause button, while it shows), then Space or Enter (a roll, while the die shows), then the first of 1–4 (that
/// piece of the seat in turn, in <see cref="PlayerController._Pieces"/> order, while a piece is to be chosen). F held
/// down, which fast-forwards, is read by <see cref="FastForward"/> itself.</summary>
public sealed class MatchKeys : Component, IKeyTaker
{
    static readonly Key[] PieceKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };

    public GameController Game;

    public bool TakeKeys(InputState input)
    {
        var game = Game;
        if (game == null || game._GamePanel == null || !game._GamePanel.ActiveInHierarchy) return false;
        if (input.GetKeyDown(Key.Escape))
        {
            GameController.PressButton(game._PauseButton);
            return true;
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            var die = game._Dice;
            if (die != null && die.SceneObject.ActiveInHierarchy && die.LocalScale.X > 0.01f) game.RequestRoll();
            return true;
        }
        for (int k = 0; k < PieceKeys.Length; k++)
        {
            if (!input.GetKeyDown(PieceKeys[k])) continue;
            var seat = game._CurrentPlayer;
            if (game.IsChoosingPiece && seat != null && PieceShown(seat._Pieces[k])) game.RequestPiece(k + 1);
            break;
        }
        return true;
    }

    static bool PieceShown(PieceController piece) =>
        piece != null && piece.SceneObject.ActiveInHierarchy && piece.Transform.LocalScale.X > 0.01f;
}
