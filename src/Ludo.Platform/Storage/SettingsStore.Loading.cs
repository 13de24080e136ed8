/*
 * Fills the store's int and string tables from the settings file and decides what becomes of a
 * file that cannot be used as it stands. Load drives it: a size-limited read through _disk, then
 * Parse, then MoveAside when the whole file is rejected or CopyAside when single values were.
 * Results travel through shared state: _ints and _strings, the problem given to Raise, and
 * _canSave, which is turned off here but not back on. _holdsLock, _canSave, FilePath and _disk
 * must therefore be set before Load runs. Where bad content cannot be preserved elsewhere, saving
 * is turned off so that the file is not overwritten.
 */
using System.Globalization;
using System.Text.Json;

namespace Ludo.Platform;

public sealed partial class SettingsStore
{
    /// <summary>Bad values named one by one in the log before the rest are counted.</summary>
    const int DroppedValuesLogged = 10;

    void Load()
    {
        // Without the lock, a temporary file here may belong to a save another copy is just
        // making, and deleting it would break that copy's rename.
        if (_holdsLock) RemoveLeftoverTemporaryFiles();

        SettingsDisk.ReadResult read;
        try { read = _disk.Read(FilePath, MaxFileBytes); }
        catch (Exception e)
        {
            // Read throws when something is there but unreadable. Treating that like a missing
            // file would let a later save replace contents nobody has seen.
            KeepAndSaveNothing($"could not be read ({e.Message})");
            return;
        }

        switch (read.Found)
        {
            case SettingsDisk.Found.Missing:
                // A first start: the tables stay as they are, no problem is raised and saving is
                // not turned off.
                return;
            case SettingsDisk.Found.Folder:
                KeepAndSaveNothing("is a folder, not a settings file");
                return;
            case SettingsDisk.Found.NotAFile:
                KeepAndSaveNothing($"is {read.What}, not a settings file");
                return;
            case SettingsDisk.Found.TooLarge:
                // An oversized file is still a regular file, so it can be renamed aside. Its bytes
                // were not returned, so there is nothing to parse.
                MoveAside($"{read.Length} bytes, over the {MaxFileBytes} byte limit");
                return;
        }

        var dropped = new List<string>();
        string rejected = Parse(read.Bytes, dropped);
        if (rejected != null)
        {
            // Parse stores values as it goes, so a failure at a late entry leaves earlier ones
            // behind. Clearing both tables makes the start from defaults complete.
            _ints.Clear();
            _strings.Clear();
            MoveAside(rejected);
        }
        else if (dropped.Count > 0)
        {
            CopyAside(read.Bytes, dropped);
        }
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
            // The inner try lets the loop go on after one file cannot be deleted. The listing is
            // lazy, so its own errors surface in this foreach and reach the outer catch.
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

    /// <summary>Fills the store from the file's bytes. Returns why the whole file is rejected, or null; values
    /// that are bad on their own are left out and named in <paramref name="dropped"/>.</summary>
    string Parse(byte[] bytes, List<string> dropped)
    {
        try
        {
            var json = new ReadOnlyMemory<byte>(bytes);
            // The JSON parser does not accept a byte order mark, which takes three bytes in UTF-8.
            if (json.Span.StartsWith("\uFEFF"u8)) json = json.Slice(3);
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // version of 0, 1.5 or "1" rejects the whole file.
            if (!root.TryGetProperty(VersionField, out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v < 1)
                return "no format version";
            if (v > FormatVersion)
                Log.Line($"Settings file {FilePath} is from a newer version ({v}); reading what this version knows.");

            if (root.TryGetProperty(IntsField, out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) dropped.Add("the ints, which are not an object");
                else
                    foreach (var p in ints.EnumerateObject())
                    {
                        // 1.5, 3000000000 and "5" all end up in dropped, and the loop carries on.
                        // If two names are equal after cleaning, the later one wins.
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n))
                            _ints[JsonText.Clean(p.Name)] = n;
                        else
                            dropped.Add($"int '{JsonText.ForLog(p.Name, 40)}', which is not a whole number in range");
                    }
            }
            if (root.TryGetProperty(StringsField, out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) dropped.Add("the strings, which are not an object");
                else
                    foreach (var p in strings.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            dropped.Add($"string '{JsonText.ForLog(p.Name, 40)}', which is not a string");
                            continue;
                        }
                        string key = JsonText.Clean(p.Name);
                        // A key lives in one table, and the string wins: "a" as 5 among the ints
                        // and as "x" among the strings leaves just "x". A non-string value has
                        // already been skipped above, so it does not cost the key its int.
                        _ints.Remove(key);
                        _strings[key] = JsonText.Clean(p.Value.GetString());
                    }
            }
            // Null means the file as a whole is usable, even when dropped has entries.
            return null;
        }
        catch (JsonException e) { return "not valid JSON (" + e.Message + ")"; }
        catch (Exception e) { return e.Message; }
    }

    /// <summary>The whole file is unusable: move it aside untouched and start from defaults.</summary>
    void MoveAside(string problem)
    {
        if (!_canSave)
        {
            // Another copy holds the folder: tidying it is that copy's business, and this one saves nothing.
            Raise(SettingsProblem.SetAside);
            Log.Line($"Settings file {FilePath} is damaged ({problem}); starting from defaults and leaving it as it is.");
            return;
        }
        // Each pass tries another name. A name already taken leads to the next pass, for attempts
        // 0 to 20; any other error, or a taken name on attempt 20, reaches the general catch and
        // ends the loop.
        for (int attempt = 0; ; attempt++)
        {
            string aside = AsideName(attempt);
            try
            {
                // Move refuses to overwrite, so a file set aside earlier survives. Afterwards
                // FilePath is free, and saving stays on.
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

    /// <summary>Some values were bad: keep the good ones, and a copy of the file as it was before the next save
    /// replaces it.</summary>
    void CopyAside(byte[] original, List<string> dropped)
    {
        // With 13 bad values, ten are named and the next line reports 3 more.
        for (int i = 0; i < dropped.Count && i < DroppedValuesLogged; i++)
            Log.Line($"Settings file {FilePath}: left out {dropped[i]}.");
        if (dropped.Count > DroppedValuesLogged)
            Log.Line($"Settings file {FilePath}: left out {dropped.Count - DroppedValuesLogged} more bad values.");
        Raise(SettingsProblem.PartlySetAside);
        // With saving off, the file keeps its bad values in place, so no copy is needed. The good
        // values stay loaded.
        if (!_canSave) return;

        for (int attempt = 0; ; attempt++)
        {
            string aside = AsideName(attempt);
            try
            {
                // Written from the bytes that were parsed, not from a second read, so the copy
                // matches what was judged. The settings file itself stays where it is.
                _disk.WriteCopy(aside, original);
                Log.Line($"Kept a copy of the settings file as it was in {aside}; every other value was read.");
                return;
            }
            catch (IOException) when (attempt < 20 && File.Exists(aside)) { }
            catch (Exception e)
            {
                // The next save would hold just the values that were kept, so without a copy the
                // dropped ones would be lost for good.
                _canSave = false;
                Raise(SettingsProblem.CannotWrite);
                Log.Line($"No copy of the settings file could be kept ({e.Message}); the game will not save this run, " +
                         "so the file stays as it is.");
                return;
            }
        }
    }

    /// <summary>
    /// The stamp has one-second resolution, so two files set aside within a second would clash;
    /// attempt 2 adds "-2" to tell them apart. The invariant culture keeps the user's regional
    /// calendar out of the name.
    /// </summary>
    string AsideName(int attempt)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        return FilePath + ".corrupt-" + stamp + (attempt == 0 ? "" : "-" + attempt);
    }
}
