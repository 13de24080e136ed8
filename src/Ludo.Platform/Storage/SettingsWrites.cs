namespace Ludo.Platform;

/// <summary>Where a <see cref="SettingsStore"/> writes its saves.</summary>
public enum SettingsWrites
{
    /// <summary>On the thread that calls <see cref="SettingsStore.Save"/>: the file is on the disk (or the failure
    /// known) when it returns. For tools, tests and anything that reads the file straight after.</summary>
    OnCallingThread,

    /// <summary>On a writer of the store's own, off the calling thread, so a save costs the frame that makes it
    /// only the noting of what changed. <see cref="SettingsStore.Flush"/> and <see cref="SettingsStore.Dispose"/>
    /// wait for it. The game's own stores write this way.</summary>
    InBackground,
}
