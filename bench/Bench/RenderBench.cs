using System.Diagnostics;
using System.Text.Json;
using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Bench;

/// <summary>
/// Frame rate of the real window and renderer for every scene, under a virtual display (software
/// OpenGL), read from the report's "fps" section. Frames run at wall-clock speed.
/// </summary>
public static class RenderBench
{
    public const int Frames = 400;

    public static void Run(TextWriter o)
    {
        o.WriteLine($"# Renderer: window runs under xvfb-run at 1280x720, {Frames} frames at wall-clock speed");
        var root = FindRoot();
        if (root == null) { o.WriteLine("render: cannot find the source tree (FieldFreight.slnx)"); return; }
        if (!File.Exists("/usr/bin/xvfb-run") && FindOnPath("xvfb-run") == null) { o.WriteLine("render: skipped, xvfb-run is not installed"); return; }

        var build = RunProcess("dotnet", new[] { "build", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-nologo", "-v", "q" }, 600_000);
        if (build.Code != 0) { o.WriteLine("render: the desktop program does not build:\n" + build.Output); return; }
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "field-freight.dll");
        if (!File.Exists(dll)) { o.WriteLine($"render: {dll} is missing"); return; }

        var dir = Path.Combine(Path.GetTempPath(), "ff-render-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");

        var engine = new GameEngine(new EngineOptions { SettingsDirectory = Path.Combine(dir, "settings"), LogWriter = TextWriter.Null });
        SceneList.Install(engine);
        foreach (int scene in engine.Scenes.Indexes)
        {
            var report = Path.Combine(dir, $"scene{scene}.json");
            File.Delete(report);
            var args = new[]
            {
                "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--scene", scene.ToString(), "--frames", Frames.ToString(), "--real-time",
                "--report", report, "--settings", Path.Combine(dir, "settings"),
            };
            var r = RunProcess("xvfb-run", args, 300_000, ("ALSA_CONFIG_PATH", alsa));
            string name = $"{scene,2} {engine.Scenes.NameOf(scene),-16}";
            if (r.Code != 0 || !File.Exists(report)) { o.WriteLine($"{name} failed (exit {r.Code})"); continue; }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            if (!doc.RootElement.TryGetProperty("fps", out var fps)) { o.WriteLine($"{name} no fps in the report"); continue; }
            o.WriteLine($"{name} {fps.GetProperty("average").GetDouble(),7:F1} fps   worst frame {fps.GetProperty("worstFrameMs").GetDouble(),6:F1} ms   draw calls {fps.GetProperty("drawCalls").GetDouble(),6:F1}");
        }
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        o.WriteLine($"(load average while measuring: {load}; other work on the machine lowers these figures)");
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
