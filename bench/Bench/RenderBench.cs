using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;

namespace FieldFreight.Bench;

/// <summary>
/// The one table: every registered scene in the real window and renderer under a virtual display
/// (software OpenGL), frames at wall-clock speed. Levels are driven by the scripted driver from the
/// start to their outcome; other scenes run a fixed number of frames. Per scene: median and
/// 5th-percentile frame rate at 1280 × 720 and 1920 × 1080 from every frame time, bytes allocated per
/// frame once the first seconds are over, load time on a first visit (cold) and a second (warm) in one
/// process, and for level 1 and the playground the physics tick against a bare library loop.
/// </summary>
public static class RenderBench
{
    public sealed class Options
    {
        public ISet<int>? Scenes;
        public int Runs = 3;
        public int? LevelRuns;
        public string? RenderScale;
        public int Frames = 700;
        public (int W, int H)[] Sizes = { (1280, 720), (1920, 1080) };
        public bool Physics = true;
        /// <summary>Frames of the reference loop, run before and after each scene at each size.</summary>
        public int ReferenceFrames = 400;
        public bool Reference = true;
        /// <summary>A file the table is written to as well.</summary>
        public string? Out;
    }

    public static void Run(TextWriter o) => Run(o, new Options());

    // "0.07 (tick 0, scene 0.04, ui 0.03)": the split shows which part of a frame is left to look at.
    private static string BytesCell(Row r)
    {
        if (double.IsNaN(r.Bytes)) return "—";
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var (t, s, u) = r.BytesParts;
        return double.IsNaN(t) ? F(r.Bytes) : $"{F(r.Bytes)} (tick {F(t)}, scene {F(s)}, ui {F(u)})";
    }

    private sealed class Row
    {
        public int Index;
        public string Name = "";
        public string Kind = "";
        public readonly Dictionary<(int, int), (double Median, double P5, double Scale)> Fps = new();
        /// <summary>The reference loop's median frame rate just before and just after the scene's runs at a size.</summary>
        public readonly Dictionary<(int, int), (double Before, double After)> Reference = new();
        public double Bytes = double.NaN;
        /// <summary>The bytes split by where the frame made them: engine tick, 3D scene, interface.</summary>
        public (double Tick, double Scene, double Ui) BytesParts = (double.NaN, double.NaN, double.NaN);
        public double Cold = double.NaN, Warm = double.NaN, StartMs = double.NaN;
        public string? Physics;
        public string Note = "";
    }

    public static void Run(TextWriter o, Options opt)
    {
        var root = FindRoot();
        if (root == null) { o.WriteLine("table: cannot find the source tree (FieldFreight.slnx)"); return; }
        if (!File.Exists("/usr/bin/xvfb-run") && FindOnPath("xvfb-run") == null) { o.WriteLine("table: skipped, xvfb-run is not installed"); return; }
        var build = RunProcess("dotnet", new[] { "build", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-nologo", "-v", "q" }, 600_000);
        if (build.Code != 0) { o.WriteLine("table: the desktop program does not build:\n" + build.Output); return; }
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "field-freight.dll");
        if (!File.Exists(dll)) { o.WriteLine($"table: {dll} is missing"); return; }

        var dir = Path.Combine(Path.GetTempPath(), "ff-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // The audio path runs for real, into a null sink.
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");

        string loadBefore = LoadAverage();
        var rows = new List<Row>();
        foreach (var index in SceneIndexes())
        {
            if (opt.Scenes != null && !opt.Scenes.Contains(index)) continue;
            var row = Probe(index);
            bool driven = row.Kind == "level";
            int runs = driven ? opt.LevelRuns ?? 1 : opt.Runs;
            var bytes = new List<double>();
            var tickBytes = new List<double>();
            var sceneBytes = new List<double>();
            var uiBytes = new List<double>();
            var starts = new List<double>();
            var outcomes = new List<string>();
            foreach (var (w, h) in opt.Sizes)
            {
                var med = new List<double>();
                var p5 = new List<double>();
                var scales = new List<double>();
                double refBefore = opt.Reference ? Reference(dir, w, h, opt.ReferenceFrames) : double.NaN;
                for (int r = 0; r < runs; r++)
                {
                    var args = new List<string> { "--scene", index.ToString(CultureInfo.InvariantCulture), "--real-time", "--size", $"{w}x{h}" };
                    if (opt.RenderScale != null) args.AddRange(new[] { "--render-scale", opt.RenderScale });
                    // A level is measured while the scripted driver plays it through; the cap only guards a stuck run.
                    if (driven) args.AddRange(new[] { "--autopilot", "--until-over", "--frames", "60000" });
                    else args.AddRange(new[] { "--frames", opt.Frames.ToString(CultureInfo.InvariantCulture) });
                    var fps = Window(dll, dir, alsa, args, w, h, out string error, out var report);
                    if (fps == null) { row.Note = error; continue; }
                    med.Add(fps.Value.GetProperty("medianFps").GetDouble());
                    p5.Add(fps.Value.GetProperty("p5Fps").GetDouble());
                    scales.Add(fps.Value.TryGetProperty("renderScale", out var sc) ? sc.GetDouble() : 1);
                    double b = fps.Value.GetProperty("bytesPerFrame").GetDouble();
                    if (b >= 0)
                    {
                        bytes.Add(b);
                        if (fps.Value.TryGetProperty("bytesPerFrameTick", out var bt)) tickBytes.Add(bt.GetDouble());
                        if (fps.Value.TryGetProperty("bytesPerFrameScene", out var bs)) sceneBytes.Add(bs.GetDouble());
                        if (fps.Value.TryGetProperty("bytesPerFrameInterface", out var bi)) uiBytes.Add(bi.GetDouble());
                    }
                    starts.Add(fps.Value.GetProperty("startMs").GetDouble());
                    if (driven && report != null) outcomes.Add(Outcome(report.Value));
                }
                if (med.Count > 0) row.Fps[(w, h)] = (Median(med), Median(p5), Median(scales));
                if (opt.Reference) row.Reference[(w, h)] = (refBefore, Reference(dir, w, h, opt.ReferenceFrames));
            }
            if (bytes.Count > 0) row.Bytes = Median(bytes);
            if (tickBytes.Count > 0 && sceneBytes.Count > 0 && uiBytes.Count > 0) row.BytesParts = (Median(tickBytes), Median(sceneBytes), Median(uiBytes));
            if (index == SceneTable.MainMenu && starts.Count > 0) row.StartMs = Median(starts);
            if (outcomes.Count > 0) row.Note = string.Join(", ", outcomes.Distinct());

            // Loads: start at another scene, then visit this one, leave, and come back.
            // The training yard from the main menu, the one way a player opens it.
            int from = index is SceneTable.LevelSelection or SceneTable.GarageAndTutorial ? SceneTable.MainMenu : SceneTable.LevelSelection;
            var cold = new List<double>();
            var warm = new List<double>();
            for (int r = 0; r < opt.Runs; r++)
            {
                var args = new List<string> { "--scene", from.ToString(CultureInfo.InvariantCulture), "--visits", $"{index},{from},{index}", "--frames", "130", "--real-time" };
                var fps = Window(dll, dir, alsa, args, 1280, 720, out _, out _);
                if (fps == null) continue;
                var loads = fps.Value.GetProperty("loads");
                if (loads.GetArrayLength() < 3) continue;
                cold.Add(loads[0].GetProperty("ms").GetDouble());
                warm.Add(loads[2].GetProperty("ms").GetDouble());
            }
            if (cold.Count > 0) { row.Cold = Median(cold); row.Warm = Median(warm); }
            // A level's first visit as a player makes it: its card clicked on the level selection, every
            // level open; timed from the frame that asks for the level (after the game's loading wait) to
            // its first frame on screen. The training yard's: its button clicked on the main menu at 1 s.
            var pick = CardOf(index) is int card ? PickScript(card) : index == SceneTable.GarageAndTutorial ? YardScript() : null;
            if (pick != null)
            {
                int pickFrom = index == SceneTable.GarageAndTutorial ? SceneTable.MainMenu : SceneTable.LevelSelection;
                var picked = new List<double>();
                for (int r = 0; r < opt.Runs; r++)
                {
                    var script = Path.Combine(dir, "pick.jsonl");
                    File.WriteAllLines(script, pick);
                    var args = new List<string> { "--scene", pickFrom.ToString(CultureInfo.InvariantCulture), "--input", script, "--frames", "900", "--real-time" };
                    var fps = Window(dll, dir, alsa, args, 1280, 720, out _, out _, AllLevelsOpen);
                    if (fps == null) continue;
                    foreach (var l in fps.Value.GetProperty("loads").EnumerateArray())
                        if (l.GetProperty("index").GetInt32() == index) { picked.Add(l.GetProperty("ms").GetDouble()); break; }
                }
                if (picked.Count > 0) row.Cold = Median(picked);
            }
            rows.Add(row);
            // Each row as soon as it is measured (without the physics column), so a long run shows its progress.
            Console.Error.WriteLine($"bench: {index} {row.Name}: {string.Join(", ", opt.Sizes.Select(sz => row.Fps.TryGetValue(sz, out var f) ? $"{sz.W}x{sz.H} {f.Median:F0} ({f.P5:F0}) fps {RatioCell(row, sz)} ÷ ref" : $"{sz.W}x{sz.H} -"))}, {BytesCell(row)} B/frame, load {Ms(row.Cold)} cold, {Ms(row.Warm)} warm {row.Note}");
        }

        if (opt.Physics)
        {
            var wanted = new HashSet<int>(rows.Select(r => r.Index));
            foreach (var p in PhysicsBench.Measure(wanted))
            {
                int index = p.What.StartsWith("level 1", StringComparison.Ordinal) ? SceneTable.FirstLevel : SceneList.Playground;
                var row = rows.FirstOrDefault(r => r.Index == index);
                if (row == null) continue;
                // The playground's table cell is its driving case with the crates; the rest is in the lines below.
                if (index == SceneTable.FirstLevel || p.What.Contains("driving, +60", StringComparison.Ordinal)) row.Physics = $"{p.Ratio:F2}× ({p.EngineUs:F0}/{p.BareUs:F0} µs)";
            }
        }

        string loadAfter = LoadAverage();
        var table = o;
        o = new StringWriter();
        o.WriteLine($"# Field & Freight benchmark: window under xvfb-run (Mesa software OpenGL), {Environment.ProcessorCount} cores");
        o.WriteLine($"# load average before: {loadBefore}; after: {loadAfter} (other work on the machine lowers the frame rates)");
        o.WriteLine($"# fps: median (5th percentile) of every frame time; scenes {opt.Frames} frames, median of {opt.Runs} runs; levels driven by the autopilot to their outcome");
        o.WriteLine("# ×S after a frame rate: the mean share of the window's resolution the 3D scene was drawn at (the interface is always full size)");
        if (opt.Reference)
            o.WriteLine($"# ÷ ref: the scene's median frame rate divided by a bare drawing loop's (the same graphics library, {ReferenceLoop.Draws} draws of lit, fogged meshes, {ReferenceLoop.TargetVertices / 1000}k vertices, a street filling the screen), timed at the same size just before and after the scene's runs; in brackets the loop's frame rate, the mean of the two");
        o.WriteLine($"# B/frame: bytes allocated per frame after the first {FrameStats_SteadyAfter} s; loads: from the frame that asks for the scene to its first frame on screen; cold is a first visit (a level's card clicked on the level selection, after the game's own 3 s loading screen; the training yard's button clicked on the main menu at 1 s), warm a second visit in the same process");
        var sizeHeads = string.Join(" | ", opt.Sizes.Select(s => opt.Reference ? $"{s.W}×{s.H} fps | ÷ ref" : $"{s.W}×{s.H} fps"));
        o.WriteLine($"| scene | {sizeHeads} | B/frame | load cold | load warm | physics ÷ bare | note |");
        o.WriteLine("|---|" + string.Concat(opt.Sizes.Select(_ => opt.Reference ? "---|---|" : "---|")) + "---|---|---|---|---|");
        foreach (var r in rows)
        {
            var cells = opt.Sizes.Select(s => (r.Fps.TryGetValue(s, out var f) ? $"{f.Median:F0} ({f.P5:F0}){Scaled(f.Scale)}" : "—")
                + (opt.Reference ? " | " + RatioCell(r, s) : ""));
            string note = r.Note;
            if (!double.IsNaN(r.StartMs)) note = (note.Length > 0 ? note + "; " : "") + $"start to first frame {r.StartMs:F0} ms";
            o.WriteLine($"| {r.Index} {r.Name} | {string.Join(" | ", cells)} | {BytesCell(r)} | {Ms(r.Cold)} | {Ms(r.Warm)} | {r.Physics ?? "—"} | {note} |");
        }
        o.WriteLine("goals: ≥ 60 (≥ 45) fps at both sizes; 0 B/frame; start ≤ 500 ms in every run; every cold load a player reaches ≤ 100 ms; physics ≤ 1.25×");
        table.Write(o.ToString());
        if (opt.Out != null)
        {
            try { File.WriteAllText(opt.Out, o.ToString()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"bench: could not write {opt.Out}: {e.Message}");
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private const double FrameStats_SteadyAfter = 3;

    /// <summary>"0.42 (131)": the scene's median over the reference loop's, and the loop's frame rate.</summary>
    private static string RatioCell(Row r, (int W, int H) size)
    {
        if (!r.Fps.TryGetValue(size, out var f) || !r.Reference.TryGetValue(size, out var rf)) return "—";
        var both = new[] { rf.Before, rf.After }.Where(v => !double.IsNaN(v) && v > 0).ToList();
        if (both.Count == 0) return "—";
        double reference = both.Average();
        return $"{(f.Median / reference).ToString("0.00", CultureInfo.InvariantCulture)} ({reference:F0})";
    }

    /// <summary>The reference loop's median frame rate in a window of this size, or NaN if it would not run.</summary>
    private static double Reference(string dir, int w, int h, int frames)
    {
        var file = Path.Combine(dir, "reference.json");
        File.Delete(file);
        var args = new List<string> { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet", typeof(ReferenceLoop).Assembly.Location };
        args.AddRange(ReferenceLoop.Arguments(w, h, frames, file));
        var r = RunProcess("xvfb-run", args, 300_000);
        if (r.Code != 0 || !File.Exists(file)) r = RunProcess("xvfb-run", args, 300_000);
        if (r.Code != 0 || !File.Exists(file)) return double.NaN;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("medianFps").GetDouble();
    }

    /// <summary>The mean share of the window's resolution the 3D scene was drawn at, when below full.</summary>
    private static string Scaled(double scale) => scale < 0.995 ? $" ×{scale:F2}" : "";

    private static string Ms(double v) => double.IsNaN(v) ? "—" : $"{v:F0} ms";

    /// <summary>Every registered build index, so levels added by anyone are measured without touching the bench.</summary>
    public static List<int> SceneIndexes()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = Path.Combine(Path.GetTempPath(), "ff-bench-probe") });
        SceneList.Install(e);
        return e.Scenes.Indexes.ToList();
    }

    /// <summary>Name and kind of a scene, from loading it headless: a level or another scene.</summary>
    private static Row Probe(int index)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = Path.Combine(Path.GetTempPath(), "ff-bench-probe") });
        SceneList.Install(e);
        e.Scenes.LoadNow(index);
        e.Frame(1f / 60f);
        // The garage shares the level slots but runs no level (no controller, no outcome): watched like a menu.
        string kind = !SceneTable.IsLevel(index) || e.FindFirst<GameController>() == null ? "scene" : "level";
        return new Row { Index = index, Name = e.Scenes.NameOf(index), Kind = kind };
    }

    private static string Outcome(JsonElement report)
    {
        double t = report.TryGetProperty("time", out var time) ? time.GetDouble() : 0;
        bool over = report.TryGetProperty("levelFlags", out var lf) && lf.ValueKind == JsonValueKind.Object
            && lf.TryGetProperty("IsGameOver", out var go) && go.ValueKind == JsonValueKind.True;
        int score = report.TryGetProperty("store", out var st) && st.TryGetProperty("Score", out var sc) && sc.ValueKind == JsonValueKind.Number ? sc.GetInt32() : 0;
        if (!over) return $"not over after {t:F0} s";
        return score > 0 ? $"won in {t:F0} s" : $"lost after {t:F0} s";
    }

    /// <summary>The level card (1 to 9) that loads a build index, or null for a scene without one.</summary>
    public static int? CardOf(int index) =>
        SceneTable.IsLevel(index) && index - SceneTable.FirstLevel < LevelSelectionBuild.Levels.Length ? index - SceneTable.FirstLevel + 1 : null;

    /// <summary>Input that opens the training yard from the main menu at 1 s, as a player does.</summary>
    public static List<string> YardScript() => new() { "{\"at\": 1.0, \"click\": \"GarageButton\"}" };

    /// <summary>Input that scrolls the level strip to a card's view (three cards a view) and clicks the card at 1 s.</summary>
    public static List<string> PickScript(int card)
    {
        var lines = new List<string>();
        for (int i = 0; i < (card - 1) / 3; i++)
        {
            double at = 0.3 + i * 0.1;
            lines.Add($"{{\"at\": {at.ToString("0.0##", CultureInfo.InvariantCulture)}, \"key\": \"Right\", \"down\": true}}");
            lines.Add($"{{\"at\": {(at + 0.05).ToString("0.0##", CultureInfo.InvariantCulture)}, \"key\": \"Right\", \"down\": false}}");
        }
        lines.Add($"{{\"at\": 1.0, \"click\": \"Level{card}Button\"}}");
        return lines;
    }

    private static void AllLevelsOpen(string settings)
    {
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, SettingsStore.FileName), $"{{\"{StoreKeys.Levels}\": {LevelSelectionBuild.Levels.Length}}}\n");
    }

    private static JsonElement? Window(string dll, string dir, string alsa, List<string> gameArgs, int w, int h, out string error, out JsonElement? report, Action<string>? seed = null)
    {
        error = "";
        report = null;
        var file = Path.Combine(dir, "report.json");
        var settings = Path.Combine(dir, "settings");
        File.Delete(file);
        if (Directory.Exists(settings)) Directory.Delete(settings, true);
        seed?.Invoke(settings);
        var args = new List<string> { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet", dll };
        args.AddRange(gameArgs);
        args.AddRange(new[] { "--report", file, "--settings", settings });
        var r = RunProcess("xvfb-run", args, 900_000, ("ALSA_CONFIG_PATH", alsa));
        // A virtual display that failed to come up (busy machine, a clash of display numbers) gets one more try.
        if (r.Code != 0 || !File.Exists(file))
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
            seed?.Invoke(settings);
            r = RunProcess("xvfb-run", args, 900_000, ("ALSA_CONFIG_PATH", alsa));
        }
        if (r.Code != 0 || !File.Exists(file)) { error = $"failed (exit {r.Code})"; return null; }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        report = doc.RootElement.Clone();
        if (!report.Value.TryGetProperty("fps", out var fps)) { error = "no fps in the report"; return null; }
        return fps;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "FieldFreight.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "FieldFreight.slnx"))) return d.FullName;
        return null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    private static (int Code, string Output) RunProcess(string file, IEnumerable<string> args, int timeoutMs, params (string Key, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
