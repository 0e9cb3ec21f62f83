/*
 * Runs the program once for each scene index that SceneList installs, then judges the run by its
 * exit code, its screenshot and its JSON report. The indexes come from a headless engine built in
 * the test process. The runs go up to six at a time and share one temp folder, with the scene
 * number in their file names to keep them apart. Checking starts only when the runs have ended,
 * and the failures are gathered so that one broken scene does not hide the others.
 */
using System.Text.Json;
using FieldFreight.Engine;
using FieldFreight.Scenes;
using Xunit.Abstractions;

namespace FieldFreight.Desktop.Tests;

/// <summary>
/// Opens the real window under a virtual display for every scene, takes a screenshot and checks that
/// something was drawn. Uses the display it finds, else starts one with xvfb-run, else is skipped.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Passed as --frames and compared with the report's frame count, so the two must stay the same
    /// value.
    /// </summary>
    private const int Frames = 30;
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    private static int[] SceneIndexes()
    {
        var e = new GameEngine(new EngineOptions { SettingsDirectory = ProgramRunner.TempDir("scenes"), Headless = true });
        SceneList.Install(e);
        return e.Scenes.Indexes.ToArray();
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and so find a file in the current
            // directory.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Decides whether the audio check applies: where the library is in none of these places, a
    /// closed audio device is not counted as a failure.
    /// </summary>
    private static bool AlsaPresent() =>
        File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib64/libasound.so.2") || File.Exists("/usr/lib/libasound.so.2")
        || File.Exists("/usr/lib/aarch64-linux-gnu/libasound.so.2");

    [SkippableFact]
    public void Every_scene_draws_a_picture_that_is_not_blank()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = display ? null : FindOnPath("xvfb-run");
        Skip.If(!display && xvfb == null, "no display: DISPLAY is not set and xvfb-run is not installed");

        var dir = ProgramRunner.TempDir("smoke");
        // A null sound device, so the real audio path runs without sound hardware.
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa };
        var scenes = SceneIndexes();

        // One slot per scene: parallel runs write to different elements, so no lock is needed and
        // the results keep scene order.
        var results = new (int Scene, ProgramRunner.Result? Run, string? Error)[scenes.Length];
        Parallel.For(0, scenes.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            int s = scenes[i];
            var args = new[]
            {
                "--scene", s.ToString(), "--frames", Frames.ToString(), "--screenshot", Path.Combine(dir, $"scene{s}.png"),
                "--report", Path.Combine(dir, $"scene{s}.json"), "--settings", Path.Combine(dir, $"settings{s}"),
            };
            try
            {
                var r = xvfb == null
                    ? ProgramRunner.Run(args, env: env)
                    : ProgramRunner.Run(args, wrapper: xvfb, wrapperArgs: VirtualDisplay.XvfbArgs(), env: env);
                results[i] = (s, r, null);
            }
            catch (TimeoutException e)
            {
                // A run that times out leaves a null result, so the other scenes still finish and
                // get checked.
                results[i] = (s, null, e.Message);
            }
        });

        var failures = new List<string>();
        foreach (var (s, r, error) in results)
        {
            // These three checks go on to the next scene because the later ones read files that a
            // failed run may not have written.
            if (r == null) { failures.Add($"scene {s}: {error}"); continue; }
            if (r.ExitCode != 0) { failures.Add($"scene {s}: exit code {r.ExitCode}: {Tail(r.Stderr)}"); continue; }
            var png = Path.Combine(dir, $"scene{s}.png");
            if (!File.Exists(png)) { failures.Add($"scene {s}: no screenshot"); continue; }
            var pic = Png.Read(png);
            int colours = pic.Pixels.Distinct().Count();
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, $"scene{s}.json")));
            var fps = doc.RootElement.GetProperty("fps");
            _out.WriteLine($"scene {s}: {pic.Width}x{pic.Height}, {colours} colours, {fps.GetProperty("average").GetDouble()} fps, audio {fps.GetProperty("audio").GetBoolean()}");
            if (pic.Width != 1280 || pic.Height != 720) failures.Add($"scene {s}: picture is {pic.Width}x{pic.Height}");
            // Nine distinct pixel values are the least that passes; a plain clear colour gives
            // one.
            if (colours <= 8) failures.Add($"scene {s}: the picture is blank ({colours} colours)");
            // The font carried beside the program, not whatever the system's font search offers.
            var font = fps.GetProperty("font").GetString() ?? "";
            // The expected path starts from the test's own base directory, so the program under
            // test must load its font from that same folder.
            if (font != Path.Combine(AppContext.BaseDirectory, "Fonts", TextRenderer.RegularFile)) failures.Add($"scene {s}: text drawn with {font}, not the carried font");
            if (AlsaPresent() && !fps.GetProperty("audio").GetBoolean()) failures.Add($"scene {s}: the audio device did not open on the null sound device");
            Assert.Equal(Frames, doc.RootElement.GetProperty("frame").GetInt64());
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Keeps the last 600 characters, where the error that ended a run is likeliest to be.
    /// </summary>
    private static string Tail(string s) => s.Length <= 600 ? s : s[^600..];
}
