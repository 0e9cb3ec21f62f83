/*
 * Checks that Report.Write turns NaN and the infinities into null, since JSON has no number for
 * them. They arrive by two routes, an object's position and an added report section, and each
 * route also carries a finite value that must come through unchanged.
 */
using System.Numerics;
using System.Text.Json;
using FieldFreight.Engine;

namespace FieldFreight.Desktop.Tests;

public class ReportTests
{
    [Fact]
    public void A_number_that_is_not_finite_is_written_as_null()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        e.Scenes.Register(0, "Lost", g =>
        {
            var o = new SceneObject(g, "Runaway");
            o.Transform.Position = new Vector3(float.NaN, float.NegativeInfinity, 1.25f);
        });
        // The object exists only once its scene is loaded, so this has to come before the report
        // is written.
        e.Scenes.LoadNow(0);
        // The key becomes a property at the root of the report. Float and double are both covered,
        // and 0.5, like 1.25 above, is exact in binary, so it can be compared without tolerance.
        e.ReportSections["probe"] = () => new { speed = float.PositiveInfinity, ratio = double.NaN, fine = 0.5f };
        var dir = ProgramRunner.TempDir("report");
        var path = Path.Combine(dir, "report.json");

        Report.Write(e, path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var runaway = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Runaway");
        var p = runaway.GetProperty("position");
        Assert.Equal(JsonValueKind.Null, p[0].ValueKind);
        Assert.Equal(JsonValueKind.Null, p[1].ValueKind);
        Assert.Equal(1.25, p[2].GetDouble());
        var probe = doc.RootElement.GetProperty("probe");
        Assert.Equal(JsonValueKind.Null, probe.GetProperty("speed").ValueKind);
        Assert.Equal(JsonValueKind.Null, probe.GetProperty("ratio").ValueKind);
        Assert.Equal(0.5, probe.GetProperty("fine").GetDouble());
    }
}
