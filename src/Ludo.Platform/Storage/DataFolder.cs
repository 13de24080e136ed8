namespace Ludo.Platform;

/// <summary>
/// The one folder a game writes to: its settings, preferences, log and analytics. A host has one
/// (<see cref="Services.Folder"/>): the desktop host the one the environment names when it starts
/// (<see cref="FromEnvironment"/>), a headless host the one it is given. The folder is created when a file in it is
/// asked for and it is missing; when that fails the path is still returned and the writes that follow fail (and are
/// logged) where they happen.
/// </summary>
public sealed class DataFolder
{
    public const string Variable = "LUDO_DATA_DIR";
    public const string AppFolderName = "Ludo3D";

    /// <param name="path">The folder; made absolute (relative to the working folder of this moment).</param>
    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A data folder needs a path.", nameof(path));
        try { path = System.IO.Path.GetFullPath(path); }
        catch (Exception) { /* kept as given: whoever writes there reports the trouble */ }
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// <c>$LUDO_DATA_DIR</c> when it is set, otherwise the per-user data folder (<c>~/.local/share/Ludo3D</c> on
    /// Linux, <c>%LOCALAPPDATA%\Ludo3D</c> on Windows), read once now: a host asks at its start and keeps the answer.
    /// </summary>
    /// <param name="environment">Reads a variable; null reads the process's environment.</param>
    public static DataFolder FromEnvironment(Func<string, string> environment = null)
    {
        string dir = (environment ?? Environment.GetEnvironmentVariable)(Variable);
        if (string.IsNullOrWhiteSpace(dir))
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = System.IO.Path.GetTempPath();
            dir = System.IO.Path.Combine(root, AppFolderName);
        }
        return new DataFolder(dir);
    }

    /// <summary>The full path of <paramref name="name"/> (a plain file name) in the folder, which is created first
    /// when it is missing.</summary>
    public string File(string name)
    {
        if (string.IsNullOrEmpty(name) || name != System.IO.Path.GetFileName(name) || name == "." || name == "..")
            throw new ArgumentException("Expected a plain file name for the data folder.", nameof(name));
        try { Directory.CreateDirectory(Path); }
        catch (Exception) { /* reported by whoever tries to write there */ }
        return System.IO.Path.Combine(Path, name);
    }

    public override string ToString() => Path;
}
