namespace Ludo.Platform;

/// <summary>What kept the settings store from working normally this run; see <see cref="SettingsStore.Problem"/>
/// for the sentence the game shows the player.</summary>
public enum SettingsProblem
{
    None,

    /// <summary>Another copy of the game holds the data folder: this one reads the settings but never saves.</summary>
    AnotherCopyRunning,

    /// <summary>The data folder cannot be written: saves are tried, and each one that fails keeps its changes
    /// pending, but nothing may be kept after the game quits.</summary>
    CannotWrite,

    /// <summary>The settings file is there but could not be read (no permission, a read error, or a folder, pipe
    /// or device in its place): it is left exactly as it is and nothing is saved this run.</summary>
    Unreadable,

    /// <summary>The settings file was damaged (not a settings file, or over the size limit): it was moved aside
    /// and the store started from defaults.</summary>
    SetAside,

    /// <summary>Some values in the settings file were damaged: those were left out, every other value was kept,
    /// and a copy of the file as it was was put aside.</summary>
    PartlySetAside,

    /// <summary>The settings grew over the size limit: that save was not written and the last saved file is kept.</summary>
    TooLargeToSave,
}
