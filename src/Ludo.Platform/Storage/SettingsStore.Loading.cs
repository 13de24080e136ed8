/*
 * Fills a new store from its settings file, and decides what becomes of a file that is missing,
 * unusable or partly bad. The constructor calls Load once, after it has tried for the lock and
 * waited for other stores of this process on the same file, and before SettleAfterLoad counts the
 * result as saved. Good values go into the dictionaries and, as notes, to the writer's copy. A
 * file that cannot be read stays where it is, a useless one is moved aside, and one with some bad
 * values is copied aside. When a file that must be preserved cannot be, _canSave turns false, so
 * that no later save replaces it.
 */
using System.Globalization;

namespace Ludo.Platform;

public sealed partial class SettingsStore
{
    /// <summary>Bad values named one by one in the log before the rest are counted.</summary>
    const int DroppedValuesLogged = 10;

    void Load()
    {
        // Without the lock, a temporary file here may belong to a copy of the game that is saving
        // right now, so only a lock holder removes them.
        if (_holdsLock) RemoveLeftoverTemporaryFiles();

        SettingsDisk.ReadResult read;
        try { read = _disk.Read(FilePath, MaxFileBytes); }
        catch (Exception e)
        {
            KeepAndSaveNothing($"could not be read ({e.Message})");
            return;
        }

        switch (read.Found)
        {
            // No file is no problem: the store starts empty, nothing is raised, and the first save
            // creates the file.
            case SettingsDisk.Found.Missing:
                return;
            case SettingsDisk.Found.Folder:
                KeepAndSaveNothing("is a folder, not a settings file");
                return;
            case SettingsDisk.Found.NotAFile:
                KeepAndSaveNothing($"is {read.What}, not a settings file");
                return;
            case SettingsDisk.Found.TooLarge:
                MoveAside($"{read.Length} bytes, over the {MaxFileBytes} byte limit");
                return;
        }

        var file = SettingsFileReader.Read(read.Bytes);
        if (file.Rejected != null)
        {
            MoveAside(file.Rejected);
            return;
        }
        // A higher version is not refused: with FormatVersion 1, a file of version 2 gets this log
        // line and its values are loaded as usual.
        if (file.Version > FormatVersion)
            Log.Line($"Settings file {FilePath} is from a newer version ({file.Version}); reading what this version knows.");
        foreach (var note in file.Notes) Log.Line($"Settings file {FilePath}: {note}.");
        lock (_gate)
        {
            foreach (var kv in file.Ints)
            {
                _ints[kv.Key] = kv.Value;
                // The writer's own copy starts empty and learns loaded values only from these
                // notes. Without them the first save would write a file holding just what changed
                // since the start.
                Note(new Change(ChangeKind.SetInt, kv.Key, kv.Value));
            }
            foreach (var kv in file.Strings)
            {
                // One key holds one value: a name stored both ways keeps its text, as it always has.
                if (_ints.Remove(kv.Key))
                {
                    // The writer replays the same steps: a key stored as 5 and as "x" is noted as
                    // SetInt, RemoveInt, SetString, and ends as text alone in both copies.
                    Note(new Change(ChangeKind.RemoveInt, kv.Key));
                    file.Dropped.Add($"int '{JsonText.ForLog(kv.Key, 40)}', which is also stored as a string");
                }
                _strings[kv.Key] = kv.Value;
                Note(new Change(ChangeKind.SetString, kv.Key, text: kv.Value));
            }
        }
        // Runs after the loop above because that loop can add to Dropped. The copy is made from
        // the bytes already read, not from a second read of the file.
        if (file.Dropped.Count > 0 || file.Damage.Count > 0) CopyAside(read.Bytes, file.Dropped, file.Damage);
    }

    /// <summary>The file is there but cannot be used: leave it exactly as it is and write nothing this run.</summary>
    void KeepAndSaveNothing(string why)
    {
        _canSave = false;
        Raise(SettingsProblem.Unreadable);
        Log.Line($"Settings file {FilePath} {why}; it is left as it is and the game will not save this run.");
    }

    void RemoveLeftoverTemporaryFiles()
    {
        try
        {
            foreach (var tmp in _disk.LeftoverTemporaryFiles(FilePath))
            {
                try
                {
                    File.Delete(tmp);
                    Log.Line($"Removed {System.IO.Path.GetFileName(tmp)}, a temporary settings file an earlier run left behind.");
                }
                catch (Exception e)
                {
                    Log.Line($"Could not remove the leftover temporary settings file {tmp}: {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            Log.Line($"Could not look for leftover temporary settings files next to {FilePath}: {e.Message}");
        }
    }

    /// <summary>The whole file is unusable: move it aside untouched and start from defaults.</summary>
    void MoveAside(string problem)
    {
        // During loading _canSave is false here only when another process holds the lock.
        // AnotherCopyRunning (rank 6) then outranks SetAside (rank 2), so the player still sees
        // the former.
        if (!_canSave)
        {
            // Another copy holds the folder: tidying it is that copy's business, and this one saves nothing.
            Raise(SettingsProblem.SetAside);
            Log.Line($"Settings file {FilePath} is damaged ({problem}); starting from defaults and leaving it as it is.");
            return;
        }
        // A name already taken leads to another try with the next suffix, up to attempt 20. Any
        // other failure, or a taken name on that last attempt, ends in the general catch.
        for (int attempt = 0; ; attempt++)
        {
            string aside = AsideName(attempt);
            try
            {
                _disk.Move(FilePath, aside);
                Raise(SettingsProblem.SetAside);
                Log.Line($"Settings file {FilePath} was unreadable ({problem}); moved it to {aside} and started from defaults.");
                return;
            }
            catch (IOException) when (attempt < 20 && File.Exists(aside)) { }
            catch (Exception e)
            {
                // It cannot be kept elsewhere, so it must not be written over either.
                _canSave = false;
                Raise(SettingsProblem.CannotWrite);
                Log.Line($"Settings file {FilePath} was unreadable ({problem}) and could not be moved aside ({e.Message}); " +
                         "starting from defaults, and the game will not save this run.");
                return;
            }
        }
    }

    /// <summary>Some values were bad, or the file's layout was damaged: keep every value that could be read, and a
    /// copy of the file as it was before the next save replaces it.</summary>
    void CopyAside(byte[] original, List<string> dropped, List<string> damage)
    {
        for (int i = 0; i < damage.Count && i < DroppedValuesLogged; i++)
            Log.Line($"Settings file {FilePath} is damaged: {damage[i]}.");
        // With 13 entries, ten are logged one by one and this line reports 3 more.
        if (damage.Count > DroppedValuesLogged)
            Log.Line($"Settings file {FilePath} is damaged in {damage.Count - DroppedValuesLogged} more ways.");
        for (int i = 0; i < dropped.Count && i < DroppedValuesLogged; i++)
            Log.Line($"Settings file {FilePath}: left out {dropped[i]}.");
        if (dropped.Count > DroppedValuesLogged)
            Log.Line($"Settings file {FilePath}: left out {dropped.Count - DroppedValuesLogged} more bad values.");
        Raise(SettingsProblem.PartlySetAside);
        // A store that never saves cannot overwrite the damaged file, so it needs no copy.
        if (!_canSave) return;

        for (int attempt = 0; ; attempt++)
        {
            string aside = AsideName(attempt);
            try
            {
                _disk.WriteCopy(aside, original);
                Log.Line($"Kept a copy of the settings file as it was in {aside}; every other value was read.");
                return;
            }
            catch (IOException) when (attempt < 20 && File.Exists(aside)) { }
            catch (Exception e)
            {
                // The file on disk is now the only record of the bad values, so saving stops. The
                // good values stay readable in memory, while SettleAfterLoad drops their notes.
                _canSave = false;
                Raise(SettingsProblem.CannotWrite);
                Log.Line($"No copy of the settings file could be kept ({e.Message}); the game will not save this run, " +
                         "so the file stays as it is.");
                return;
            }
        }
    }

    string AsideName(int attempt)
    {
        // The clock is read again for each attempt, in whole seconds, so two files put aside
        // within one second differ only by the suffix: none for attempt 0, then -1, -2.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        return FilePath + ".corrupt-" + stamp + (attempt == 0 ? "" : "-" + attempt);
    }
}
