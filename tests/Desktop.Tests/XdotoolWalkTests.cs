using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;
using FieldFreight.TestKit;
using Xunit.Abstractions;

namespace FieldFreight.Desktop.Tests;

/// <summary>
/// A real window under a virtual X display, worked by xdotool as a player would: pointer moves, clicks
/// with no delay between press and release, key presses. It walks the main menu to the level selection
/// and into level 1, and drives off. Skipped where xdotool or a display cannot be had, except under CI
/// (FIELD_FREIGHT_CI set), where it must run.
/// </summary>
public class XdotoolWalkTests
{
    private const int W = 1280, H = 720;
    private readonly ITestOutputHelper _out;
    public XdotoolWalkTests(ITestOutputHelper o) => _out = o;

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>Where the pointer goes for an element, in window pixels (origin top left), at the walk's window size.</summary>
    private static Vector2 WindowPoint(GameEngine e, string name)
    {
        var at = e.CentreOf(name);
        return new Vector2(at.X, H - at.Y);
    }

    private static GameEngine Engine(int scene)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = W, ScreenHeight = H });
        AdTestSettings.SetAll(AdFill.Ready, 0.2f);
        SceneList.Install(e);
        e.Scenes.LoadNow(scene);
        e.Frames(30);
        return e;
    }

    [SkippableFact]
    public void Menu_to_selection_to_level_1_and_off_it_drives()
    {
        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FIELD_FREIGHT_CI"));
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xdotool = OnPath("xdotool");
        string? xvfb = display ? null : OnPath("xvfb-run");
        string? why = xdotool == null ? "xdotool is not installed" : !display && xvfb == null ? "no display and no xvfb-run" : null;
        if (why != null && ci) Assert.Fail("CI must run the xdotool walk: " + why);
        Skip.If(why != null, why);

        // The points to click, from the real scenes at the window's size.
        var play = WindowPoint(Engine(SceneTable.MainMenu), "PlayButton");
        var card = WindowPoint(Engine(SceneTable.LevelSelection), "Level1Button");
        var menu = Engine(SceneTable.MainMenu);
        menu.Frames(60);
        menu.Scenes.LoadNow(SceneTable.FirstLevel);
        menu.Frames(30);
        var start = menu.FindFirst<ActiveCarSeleced>()!.vehicles[0]!.Transform.Position;
        menu.FindFirst<adstest>(includeInactive: true)!.Show_Primary_InterstitialAd();
        menu.Frames(2);
        var close = WindowPoint(menu, AdHub.CloseName);
        // The close point is safe to click when no ad came: nothing of the level lies there.
        menu.FindFirst<adstest>(includeInactive: true);
        AdHub.For(menu).Dismiss();
        menu.Frames(2);
        var cpos = new Vector2(close.X, H - close.Y);
        Assert.Null(menu.Ui.HitTest(menu.Ui.ScreenToDesign(menu.Input.ToDrawing(cpos))));

        var dir = Path.Combine(Path.GetTempPath(), "ff-xdotool-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "report.json");
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        string P(Vector2 v) => ((int)MathF.Round(v.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(v.Y)).ToString(CultureInfo.InvariantCulture);
        // Clicks are "mousedown 1 mouseup 1" in one call: press and release with nothing between.
        var script = $@"#!/bin/bash
set -u
export ALSA_CONFIG_PATH='{alsa}'
dotnet '{ProgramRunner.ProgramDll}' --size {W}x{H} --real-time --frames 100000 --settings '{Path.Combine(dir, "settings")}' --report '{report}' >'{dir}/game.log' 2>&1 &
game=$!
win=''
for i in $(seq 1 150); do win=$(xdotool search --name 'Field & Freight' 2>/dev/null | head -1); [ -n ""$win"" ] && break; sleep 0.2; done
[ -z ""$win"" ] && {{ echo 'no window'; kill -TERM $game; exit 3; }}
click() {{ xdotool mousemove --window $win $1 $2; sleep 0.3; xdotool mousedown 1 mouseup 1; }}
sleep 5
click {P(play)}
sleep 4
click {P(card)}
sleep 8
# An interstitial may come up over the level: its close button (nothing of the level lies there).
click {P(close)}
sleep 2
click {P(close)}
sleep 1
xdotool mousemove --window $win 640 300
xdotool keydown --window $win w
sleep 5
xdotool keyup --window $win w
sleep 1
kill -TERM $game
wait $game
echo ""game ended $?""
";
        var file = Path.Combine(dir, "walk.sh");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo(xvfb ?? "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb != null)
            foreach (var a in VirtualDisplay.XvfbArgs(W, H).Append("bash")) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail("the walk did not finish in 4 minutes");
        }
        _out.WriteLine(stdout.Result + stderr.Result);
        Assert.True(File.Exists(report), "no report: " + stdout.Result + stderr.Result + File.ReadAllText(Path.Combine(dir, "game.log")));

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(SceneTable.FirstLevel, root.GetProperty("buildIndex").GetInt32());
        var tractor = root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == VehiclesPrefab.Names[0]);
        var pos = tractor.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        float moved = Vector2.Distance(new Vector2(pos[0], pos[2]), new Vector2(start.X, start.Z));
        _out.WriteLine($"the tractor drove {moved:0.0} m");
        Assert.True(moved > 2f, $"the tractor moved only {moved:0.0} m");
    }
}
