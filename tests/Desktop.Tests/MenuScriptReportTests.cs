/*
 * Plays a stored input script from the program's default scene through the menus into a level,
 * then checks the report, the settings file and the error output for what the walk should leave
 * behind. Script finds the input file, ProgramRunner plays it headless for a fixed 840 frames, and
 * one scratch folder takes both settings.json and report.json.
 */
using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

/// <summary>The committed menu walk, played by the real program headless, and what its report says.</summary>
public class MenuScriptReportTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the root until the script is found, so it
    /// works from any build output folder inside the source tree.
    /// </summary>
    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Scenes.Tests", "Scripts", "menu-to-level.jsonl");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("menu-to-level.jsonl");
    }

    [Fact]
    public void Menu_walk_report_holds_the_stored_keys_and_the_ads_shown()
    {
        var dir = ProgramRunner.TempDir("menu-walk");
        var report = Path.Combine(dir, "report.json");
        var run = ProgramRunner.Run(new[] { "--headless", "--frames", "840", "--settings", dir, "--input", Script(), "--report", report });
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // Build index 3 is a level, so the walk got out of the menus within the 840 frames.
        Assert.Equal(3, root.GetProperty("buildIndex").GetInt32());
        var store = root.GetProperty("store");
        Assert.Equal("Bus1", store.GetProperty("Carname").GetString());
        Assert.Equal(1, store.GetProperty("levels").GetInt32());
        Assert.Equal(1, store.GetProperty("tg").GetInt32());
        var ads = root.GetProperty("ads").EnumerateArray().Select(a => (a.GetProperty("network").GetString(), a.GetProperty("kind").GetString(), a.GetProperty("frame").GetInt64())).ToList();
        Assert.Contains(ads, a => a.Item1 == "PrimaryAdNetwork" && a.Item2 == "banner");
        Assert.Contains(ads, a => a.Item1 == "SecondaryAdNetwork");
        Assert.DoesNotContain(ads, a => a.Item1 == "VideoAdNetwork");
        // The settings file on disk agrees with the report.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        Assert.Equal(1, saved.RootElement.GetProperty("tg").GetInt32());
        Assert.Equal("Bus1", saved.RootElement.GetProperty("Carname").GetString());
        Assert.Contains("Interstitial ad loaded.", run.Stderr);
    }
}
