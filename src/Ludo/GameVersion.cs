using System.Reflection;

namespace Ludo;

/// <summary>The game's version, as the build stamps it on the program (the version number of the project's build
/// settings), without the source revision the build may add after a '+'.</summary>
public static class GameVersion
{
    /// <summary>"1.0.0".</summary>
    public static string Number { get; } = Read();

    /// <summary>"Ludo 3D 1.0.0": what <c>--version</c> prints.</summary>
    public static string Title => Program.WindowTitle + " " + Number;

    /// <summary>"Version 1.0.0": the quiet line of the settings panel.</summary>
    public static string Line => "Version " + Number;

    static string Read()
    {
        var assembly = typeof(GameVersion).Assembly;
        string text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text))
        {
            var v = assembly.GetName().Version;
            return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
        int plus = text.IndexOf('+');
        return (plus >= 0 ? text.Substring(0, plus) : text).Trim();
    }
}
