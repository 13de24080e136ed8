using System.Diagnostics;
using Ludo.Tests.Audio;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>A test that starts the game in a window of its own with ALSA choosing the sound device: skipped where
/// either cannot be had (see <see cref="WindowFactAttribute"/> and <see cref="AlsaFactAttribute"/>).</summary>
public sealed class WindowAlsaTheoryAttribute : TheoryAttribute
{
    public WindowAlsaTheoryAttribute()
    {
        Skip = WindowDisplay.SkipReason ?? new AlsaFactAttribute().Skip;
    }
}

/// <summary>The game started as a player starts it, on a machine whose ALSA finds no sound device.</summary>
[Collection(OneWindow.Name)]
public sealed class NoSoundDeviceWindowTests
{
    const string Silent = "No sound device: the game runs silent";

    [WindowAlsaTheory]
    // The machine's own configuration pointed at a card that is not there: ALSA looks for it under every name it has.
    [InlineData("</usr/share/alsa/alsa.conf>\ndefaults.ctl.card 99\ndefaults.pcm.card 99\n")]
    // A configuration whose only device is on a missing card.
    [InlineData("pcm.!default { type hw card 99 }\n")]
    public async Task The_player_sees_the_games_one_sentence_and_the_log_file_keeps_what_the_sound_library_said(string alsaConfig)
    {
        if (alsaConfig.StartsWith('<')) Assert.True(File.Exists("/usr/share/alsa/alsa.conf"), "ALSA's configuration is missing");
        using var data = new TempDataDir();
        var config = data.File("alsa.conf");
        File.WriteAllText(config, alsaConfig);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ludo.dll"));
        psi.Environment["LUDO_DATA_DIR"] = data.Path;
        psi.Environment["LUDO_FIRST_FRAME"] = "exit";
        psi.Environment["ALSA_CONFIG_PATH"] = config;
        psi.Environment.Remove("ALSA_CARD");
        psi.Environment.Remove("LUDO_STARTUP_TRACE");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);

        Assert.Equal(0, p.ExitCode);
        var errors = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var output = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(errors, l => l == Silent);
        Assert.DoesNotContain(errors, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        var first = Assert.Single(output); // raylib's "WARNING: AUDIO: ..." is not printed either
        Assert.StartsWith("first-frame ", first);

        var log = File.ReadAllLines(data.File("ludo.log"));
        Assert.Contains(log, l => l.StartsWith("Sound device: ALSA lib ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Sound device: WARNING: AUDIO: ", StringComparison.Ordinal));
        Assert.Single(log, l => l == Silent);
        int said = Array.FindIndex(log, l => l.StartsWith("Sound device: ", StringComparison.Ordinal));
        Assert.True(said < Array.IndexOf(log, Silent), "the library's lines come before the game's sentence");
    }
}
