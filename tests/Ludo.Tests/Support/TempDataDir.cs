using Ludo.Platform;

namespace Ludo.Tests.Support;

/// <summary>
/// A fresh temporary data folder for one test, removed afterwards, with a log of its own in it. The test's thread
/// logs there until the folder is disposed (what a settings store made without a host says, for one), and a host
/// given <see cref="Folder"/> keeps its files there. Nothing of the process's (its environment) is touched, so
/// tests with folders of their own run side by side.
/// </summary>
public sealed class TempDataDir : IDisposable
{
    readonly Ludo.Platform.Log.Scope _logging;
    readonly int _thread = Environment.CurrentManagedThreadId;

    public TempDataDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ludo-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Folder = new DataFolder(Path);
        Log = new LogFile(Folder);
        _logging = Ludo.Platform.Log.Use(Log);
    }

    public string Path { get; }

    /// <summary>The folder, for a host or services that keep their files here.</summary>
    public DataFolder Folder { get; }

    /// <summary>The log in the folder that this test's thread writes to.</summary>
    public LogFile Log { get; }

    /// <summary>The settings file in the folder (<see cref="SettingsStore.DefaultFileName"/>).</summary>
    public string Settings => File(SettingsStore.DefaultFileName);

    /// <summary>The analytics events file in the folder (<see cref="LocalAnalytics.DefaultFileName"/>).</summary>
    public string Analytics => File(LocalAnalytics.DefaultFileName);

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
    public string LogText => ReadText(Ludo.Platform.Log.FileName);

    public void Dispose()
    {
        Log.Dispose();
        if (Environment.CurrentManagedThreadId == _thread) _logging.Dispose();
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
