using Ludo.Platform;

namespace Ludo.Tests;

/// <summary>Points LUDO_DATA_DIR at a fresh temporary folder for one test, and puts it back afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    readonly string _previous;

    public TempDataDir()
    {
        _previous = Environment.GetEnvironmentVariable(DataFolder.Variable);
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ludo-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Environment.SetEnvironmentVariable(DataFolder.Variable, Path);
        Log.Reset();
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The text of a file in the folder, read even while the game still has it open.</summary>
    public string ReadText(string name)
    {
        Log.Flush();
        var path = File(name);
        if (!System.IO.File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    /// <summary>What the game logged in this folder so far.</summary>
    public string LogText => ReadText(Log.FileName);

    public void Dispose()
    {
        Log.Reset();
        Environment.SetEnvironmentVariable(DataFolder.Variable, _previous);
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
