namespace Ludo.Platform;

/// <summary>Placeholder for the immediate-mode GUI pass.</summary>
public static partial class Gui
{
    internal static void BeginPass(Runtime rt) { }
    internal static void EndPass(Runtime rt) { }
}
