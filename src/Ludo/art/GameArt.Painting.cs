namespace Ludo;

public static partial class GameArt
{
    /// <summary>Starts painting the main board's pictures (the board top and the die's pips) on workers, so that they
    /// are ready, or nearly, when the main scene is built; building waits for whatever is not done yet.</summary>
    public static Task BeginPainting() => Task.WhenAll(
        Task.Run(() => { _ = BoardPixels.Value; }),
        Task.Run(() => { _ = DiePixels.Value; }));
}
