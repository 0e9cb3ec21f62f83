using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

/// <summary>
/// The same start and the same inputs give the same game in every process. Each process has its own
/// hash seed, so two runs in one process would share whatever order hashing gives and prove little.
/// </summary>
public class RepeatableRunTests
{
    // Level 6: the scripted driver lifts bales stacked on sleepers, where contact order shows first.
    [Theory]
    [InlineData(8, 5400)]
    public async Task Separate_processes_driving_the_same_level_end_in_the_same_state(int scene, int frames)
    {
        var dir = ProgramRunner.TempDir("repeatable");
        string Run(int n)
        {
            var settings = Path.Combine(dir, "settings" + n);
            Directory.CreateDirectory(settings);
            var report = Path.Combine(dir, $"report{n}.json");
            var r = ProgramRunner.Run(new[]
            {
                "--headless", "--scene", scene.ToString(), "--autopilot", "--frames", frames.ToString(),
                "--settings", settings, "--report", report,
            });
            Assert.True(r.ExitCode == 0, r.Stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // Where everything stands (to the millimetre) and what the store holds; not the log or timings.
            return doc.RootElement.GetProperty("objects").GetRawText() + doc.RootElement.GetProperty("store").GetRawText();
        }

        // Orders set by hashing often agree for a while, so three runs, well into the level.
        var runs = await Task.WhenAll(Task.Run(() => Run(1)), Task.Run(() => Run(2)), Task.Run(() => Run(3)));
        Assert.True(runs[0] == runs[1] && runs[0] == runs[2], "the runs ended in different states");
    }
}
