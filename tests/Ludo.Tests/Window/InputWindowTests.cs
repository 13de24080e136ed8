using System.Diagnostics;
using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>A window test that drives the pointer with xdotool: skipped, with the reason, without a display or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (WindowDisplay.SkipReason is string reason) Skip = reason;
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed";
    }

    static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}

/// <summary>Input through a real window: synthetic clicks from xdotool, which presses and releases within microseconds.</summary>
[Collection(OneWindow.Name)]
public sealed class InputWindowTests
{
    sealed class Clicker : Component
    {
        public Button Target;
        public string Arguments;
        public Process Tool;
        public int Frame, ToolDoneFrame = -1;
        public string ToolError;

        public override void Update()
        {
            Frame++;
            if (Frame == 10)
            {
                // Screen coordinates of the button's centre: the window may not sit at the screen's corner. (No --sync:
                // xdotool 3.2016 waits for ever when the pointer is already there.)
                var centre = Target.GetComponent<RectTransform>().GetScreenRect().Center;
                var at = Raylib_cs.Raylib.GetWindowPosition() + centre;
                var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
                foreach (var a in $"mousemove {(int)at.X} {(int)at.Y} sleep 0.2 {Arguments}".Split(' ')) psi.ArgumentList.Add(a);
                Tool = Process.Start(psi);
            }
            if (Tool != null && ToolDoneFrame < 0 && Tool.HasExited)
            {
                ToolDoneFrame = Frame;
                ToolError = Tool.StandardError.ReadToEnd();
            }
            // A few frames after the tool is done every click has been delivered.
            if (ToolDoneFrame >= 0 && Frame >= ToolDoneFrame + 10) Runtime.Quit();
        }
    }

    [XdotoolFact]
    public void Xdotool_clicks_without_holding_are_each_one_click_on_the_button()
    {
        using var data = new TempDataDir();
        int clicks = 0;
        Clicker clicker = null;
        DesktopHost.RunFrames(900, rt =>
        {
            var canvas = UIFactory.CreateCanvas(rt);
            var button = UIFactory.CreateButton(canvas.Transform, "Roll", "Roll", new Vector2(400, 200), new Vector4(0.2f, 0.4f, 0.8f, 1f));
            button.AddListener(() => clicks++);
            clicker = new SceneObject(rt, "Clicker").AddComponent<Clicker>();
            clicker.Target = button;
            clicker.Arguments = "click --repeat 3 --delay 120 1";
        }, _ => 0, dataFolder: data.Folder);

        Assert.True(clicker.ToolDoneFrame >= 0, "xdotool did not finish");
        Assert.Equal(0, clicker.Tool.ExitCode);
        Assert.Equal("", clicker.ToolError);
        Assert.Equal(3, clicks);
    }
}
