using Ludo.Platform;

namespace Ludo;

/// <summary>Match setup and the saved game: a new match from the seat rows, a saved match continued, the board cleared.</summary>
public sealed partial class GameController
{
    /// <summary>Starts a new local match from the four seat rows.</summary>
    public void PlayButton()
    {
        // TODO(match setup)
    }

    /// <summary>Continues the saved match.</summary>
    public void LoadLocalGame()
    {
        // TODO(match setup)
    }

    /// <summary>Clears the board: every seat and piece hidden and back in the yard, no seat in turn.</summary>
    public void Reset()
    {
        // TODO(match setup)
    }
}
