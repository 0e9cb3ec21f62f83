using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

/// <summary>The window's own keys come from the engine's input: a script's F11 is a player's F11.</summary>
public class WindowKeyTests
{
    [SkippableTheory]
    [InlineData(true, 1280, 720)]
    [InlineData(false, 640, 400)]
    public void F11_in_an_input_script_toggles_fullscreen_in_a_window(bool pressF11, int width, int height)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = display ? null : WindowSmokeTests.FindOnPath("xvfb-run");
        Skip.If(!display && xvfb == null, "no display: DISPLAY is not set and xvfb-run is not installed");
        var dir = ProgramRunner.TempDir("f11");
        var script = Path.Combine(dir, "keys.jsonl");
        // The control run presses another key at the same moments, so only F11 differs.
        string key = pressF11 ? "F11" : "L";
        File.WriteAllText(script, $"{{\"at\": 0.3, \"key\": \"{key}\", \"down\": true}}\n{{\"at\": 0.4, \"key\": \"{key}\", \"down\": false}}\n");
        var report = Path.Combine(dir, "report.json");
        var args = new[] { "--size", "640x400", "--input", script, "--frames", "60", "--report", report, "--settings", Path.Combine(dir, "settings") };
        var r = xvfb == null
            ? ProgramRunner.Run(args)
            : ProgramRunner.Run(args, wrapper: xvfb, wrapperArgs: VirtualDisplay.XvfbArgs());
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var fps = doc.RootElement.GetProperty("fps");
        // Under a 1280 × 720 display, fullscreen is the whole screen.
        Assert.Equal(width, fps.GetProperty("width").GetInt32());
        Assert.Equal(height, fps.GetProperty("height").GetInt32());
    }
}
