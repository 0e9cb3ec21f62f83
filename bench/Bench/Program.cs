using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Bench;

/// <summary>
/// Frame cost, allocation and load-time figures. Run: dotnet run -c Release --project bench/Bench [-- section...]
/// Sections: core, scenes, physics, render (default: all but render, which needs a virtual display).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var sections = args.Length > 0 ? new HashSet<string>(args) : new HashSet<string> { "core", "scenes", "physics" };
        var o = Console.Out;
        if (sections.Contains("core")) CoreBench.Run(o);
        if (sections.Contains("scenes")) SceneBench.Run(o);
        // Benches of other areas register themselves by name; each is a static Run(TextWriter).
        foreach (var name in new[] { "physics", "render" })
        {
            if (!sections.Contains(name)) continue;
            var t = typeof(Program).Assembly.GetType($"FieldFreight.Bench.{char.ToUpperInvariant(name[0])}{name[1..]}Bench");
            var run = t?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(TextWriter) });
            if (run == null) { o.WriteLine($"{name}: not built yet"); continue; }
            run.Invoke(null, new object[] { o });
        }
        return 0;
    }
}

/// <summary>Measures steady-state frames of an engine: time per frame and bytes allocated per frame.</summary>
public static class FrameMeter
{
    public static (double MsPerFrame, double BytesPerFrame) Measure(GameEngine e, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) e.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) e.Frame(1f / 60f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }
}

public static class CoreBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 30f;
        public override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, Speed * Clock.DeltaTime);
    }

    public static void Run(TextWriter o)
    {
        o.WriteLine("# Engine core (headless, fixed 1/60 s frames)");
        foreach (var count in new[] { 0, 2000 })
        {
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
            e.Scenes.Register(0, "Bench", g =>
            {
                for (int i = 0; i < count; i++)
                {
                    var so = new SceneObject(g, $"Obj{i}");
                    so.Transform.Position = new Vector3(i % 50, 0, i / 50);
                    so.AddComponent<Spinner>();
                }
            });
            var load = Stopwatch.StartNew();
            e.Scenes.LoadNow(0);
            load.Stop();
            var (ms, bytes) = FrameMeter.Measure(e, 120, 600);
            o.WriteLine($"{(count == 0 ? "empty scene" : $"{count} objects"),-14} frame {ms * 1000:F1} us   alloc {bytes:F1} B/frame   load {load.Elapsed.TotalMilliseconds:F1} ms");
        }
    }
}

/// <summary>Every game scene headless: load time, frame cost, allocation per frame.</summary>
public static class SceneBench
{
    public static void Run(TextWriter o)
    {
        o.WriteLine("# Game scenes (headless, fixed 1/60 s frames, after 5 s of warm-up)");
        var probe = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(probe);
        foreach (var index in probe.Scenes.Indexes.ToList())
        {
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
            SceneList.Install(e);
            if (index is >= 3 and <= 11) Autopilot.Attach(e);
            var load = Stopwatch.StartNew();
            e.Scenes.LoadNow(index);
            load.Stop();
            var (ms, bytes) = FrameMeter.Measure(e, 300, 600);
            o.WriteLine($"scene {index,2} {e.Scenes.NameOf(index),-16} load {load.Elapsed.TotalMilliseconds,7:F1} ms   frame {ms * 1000,8:F1} us   alloc {bytes,8:F1} B/frame");
        }
    }
}
