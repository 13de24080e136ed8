namespace Ludo.Platform;

/// <summary>
/// The one folder the game writes to: <c>$LUDO_DATA_DIR</c> when it is set, otherwise the per-user data folder
/// (<c>~/.local/share/Ludo3D</c> on Linux, <c>%LOCALAPPDATA%\Ludo3D</c> on Windows). The variable is read on every
/// call, so tests can point the game at a fresh folder. The folder is created when missing; when that fails the
/// path is still returned and the writes that follow fail (and are logged) where they happen.
/// </summary>
public static class DataFolder
{
    public const string Variable = "LUDO_DATA_DIR";
    public const string AppFolderName = "Ludo3D";

    public static string Path
    {
        get
        {
            string dir = Environment.GetEnvironmentVariable(Variable);
            if (string.IsNullOrWhiteSpace(dir))
            {
                string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                    Environment.SpecialFolderOption.DoNotVerify);
                if (string.IsNullOrEmpty(root)) root = System.IO.Path.GetTempPath();
                dir = System.IO.Path.Combine(root, AppFolderName);
            }
            try
            {
                dir = System.IO.Path.GetFullPath(dir);
                Directory.CreateDirectory(dir);
            }
            catch (Exception) { /* reported by whoever tries to write there */ }
            return dir;
        }
    }

    /// <summary>The full path of <paramref name="name"/> (a plain file name) in the data folder.</summary>
    public static string File(string name)
    {
        if (string.IsNullOrEmpty(name) || name != System.IO.Path.GetFileName(name) || name == "." || name == "..")
            throw new ArgumentException("Expected a plain file name for the data folder.", nameof(name));
        return System.IO.Path.Combine(Path, name);
    }
}
