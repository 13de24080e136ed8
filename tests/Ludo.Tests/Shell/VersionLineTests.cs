/*
 * Builds the main scene headless at a wide and a 4:3 window size, opens the settings and checks
 * that the version line carries the build's version and lies wholly on screen below the last row.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The settings panel's quiet line with the game's version.</summary>
public class VersionLineTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_settings_panel_shows_the_build_version_under_its_last_row(int width, int height)
    {
        using var dir = new TempDataDir();
        using var host = new HeadlessHost(width, height, dataFolder: dir.Folder);
        MainScene.Refs refs = null;
        host.Runtime.Build(() => refs = MainScene.BuildScene(host.Runtime));
        host.Step(1);
        refs.QuestionPanel.SetActive(false);
        refs.Settings.Open();
        host.RunFor(0.5);

        var line = refs.VersionText;
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Equal("Version " + CommandLineTests.BuildVersion(), line.Value);
        Assert.Equal(line.Value, GameVersion.Line);
        Assert.True(line.FontSize < 40, "a quiet line, smaller than the rows' labels");

        // On screen, under the fast-forward row (the last), clear of it.
        var r = line.RectTransform.GetScreenRect();
        // The row has no reference of its own here, so it is reached as the parent of its first
        // speed button.
        var lastRow = refs.Settings.SpeedButtons[0].Transform.Parent.SceneObject.GetComponent<RectTransform>().GetScreenRect();
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{r} off a {width}x{height} screen");
        // Y grows down the screen: a row at Y 500 with height 40 needs the line at 540 or lower.
        Assert.True(r.Y >= lastRow.Y + lastRow.Height, $"{r} overlaps the last row {lastRow}");
    }
}
