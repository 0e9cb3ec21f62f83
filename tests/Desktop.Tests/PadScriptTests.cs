/*
 * Plays level 1 twice: first in this process with the autopilot held to the pad, then in a
 * separate headless process that is given the script the autopilot left behind. The first run has
 * to be won before its script is written out. The second is judged by its exit code and by the
 * store in its report.
 */
using System.Text.Json;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;
using FieldFreight.TestKit;

namespace FieldFreight.Desktop.Tests;

/// <summary>A pad's input script, fed to the real program with --input, wins level 1.</summary>
public class PadScriptTests
{
    [Fact]
    public void The_scripted_drivers_pad_fed_through_input_wins_level_1_in_the_program()
    {
        // What the scripted driver does on the pad, from level 1's first frame.
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        var pilot = Autopilot.Attach(e);
        pilot.PadOnly = true;
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        e.RunUntilOver(125f);
        Assert.Equal(OutcomeCode.Won, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        // A keyboard line would let the second run win by other means than the pad.
        Assert.DoesNotContain(pilot.PadScript, l => l.Contains("\"key\""));

        var dir = ProgramRunner.TempDir("pad-level1");
        var script = Path.Combine(dir, "pad.jsonl");
        File.WriteAllLines(script, pilot.PadScript);
        var report = Path.Combine(dir, "report.json");
        // The settings folder is newly made, so the level count and best time read below come from
        // this run.
        var run = ProgramRunner.Run(new[] { "--headless", "--scene", "3", "--until-over", "--frames", "8000", "--settings", dir, "--input", script, "--report", report });
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var store = doc.RootElement.GetProperty("store");
        Assert.Equal(2, store.GetProperty("levels").GetInt32());
        Assert.True(store.GetProperty("BestTime1").GetInt32() > 0);
    }
}
