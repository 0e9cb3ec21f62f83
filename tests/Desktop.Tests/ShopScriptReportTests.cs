using System.Text.Json;
using FieldFreight.TestKit;

namespace FieldFreight.Desktop.Tests;

/// <summary>The committed shop walk, played by the real program headless from a store holding only cash.</summary>
public class ShopScriptReportTests
{
    /// <summary>Runs the walk for <paramref name="frames"/> frames from a store of "Score" 3001; returns the report.</summary>
    private static (ProgramRunner.Result run, JsonElement report, string dir) Walk(int frames)
    {
        var dir = ProgramRunner.TempDir("shop-walk");
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"Score\": 3001}");
        var report = Path.Combine(dir, "report.json");
        var run = ProgramRunner.Run(new[] { "--headless", "--frames", frames.ToString(), "--settings", dir, "--input", Scripts.PathOf("shop-to-level.jsonl"), "--report", report });
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (run, doc.RootElement.Clone(), dir);
    }

    private static float[]? PositionOf(JsonElement report, string name)
    {
        foreach (var o in report.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == name)
                return o.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return null;
    }

    [Fact]
    public async Task Buying_and_selecting_the_heavy_tractor_takes_it_into_level_1()
    {
        // The same walk stopped just before the reverse key, and played to the end.
        var before = Task.Run(() => Walk(1130));
        var after = Task.Run(() => Walk(1380));
        var (run, report, dir) = await after;
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(3, report.GetProperty("buildIndex").GetInt32());
        var store = report.GetProperty("store");
        Assert.Equal(1, store.GetProperty("Score").GetInt32());
        Assert.Equal(1, store.GetProperty("Car1").GetInt32());
        Assert.Equal(1, store.GetProperty("myCar").GetInt32());
        Assert.Equal("HeavyTractor", store.GetProperty("GunName").GetString());
        Assert.False(report.GetProperty("levelFlags").GetProperty("IsGameOver").GetBoolean());

        // The heavy tractor is the level's vehicle, and it drove.
        foreach (var other in new[] { "SmallTractor", "CargoTruck", "BigRig", "Bus1" }) Assert.Null(PositionOf(report, other));
        var (runBefore, reportBefore, _) = await before;
        Assert.Equal(0, runBefore.ExitCode);
        Assert.Equal(3, reportBefore.GetProperty("buildIndex").GetInt32());
        var start = PositionOf(reportBefore, "HeavyTractor")!;
        var end = PositionOf(report, "HeavyTractor")!;
        float moved = MathF.Sqrt((end[0] - start[0]) * (end[0] - start[0]) + (end[2] - start[2]) * (end[2] - start[2]));
        Assert.True(moved > 2f, $"the heavy tractor moved {moved:0.00} m");

        // The purchase is on disk too.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        Assert.Equal(1, saved.RootElement.GetProperty("Car1").GetInt32());
        Assert.Equal(1, saved.RootElement.GetProperty("Score").GetInt32());
    }
}
