namespace Ludo.Online;

/// <summary>How much a room takes from a client, and how long its turns and its log may run.</summary>
public static class RoomLimits
{
    public const int MinNonceBytes = 16;
    public const int MaxNonceBytes = 64;
    public const int MaxDeviceIdLength = 128;
    public const int MinTokenLength = 16;
    public const int MaxTokenLength = 512;
    /// <summary>Hat indexes a room takes (0 is no hat); which hats there are is the game's business.</summary>
    public const int MaxHat = 63;
    /// <summary>A whole match of four seats logs about 3,000 events; a room whose log reaches this has run away and
    /// ends (a few events short of it, so that its end fits).</summary>
    public const int MaxEvents = 30_000;

    /// <summary>A player who has not acted this long after the turn's start (or the last roll) has the computer play the
    /// rest of the turn.</summary>
    public static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(30);

    /// <summary>The computer's pause before each roll, as in the local game.</summary>
    public static readonly TimeSpan ComputerPause = TimeSpan.FromSeconds(1);
}
