using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;

namespace FieldFreight.Bench;

/// <summary>
/// Frame cost, allocation and load-time figures. Run: dotnet run -c Release --project bench/Bench [-- section... options]
/// Sections: core, scenes, physics (headless; the default), art (first-build costs), table (the window table, needs xvfb-run),
/// allocs (what one scene's frames allocate, its first uses included: --scene N, --from F).
/// Options: --scene N (repeat, or N,M: only those build indexes), --runs N (window runs a figure),
/// --frames N (frames of a scene that is not a level), --sizes WxH,WxH, --no-physics, --render-scale S (a fixed 3D scale; the game's own adjustment otherwise),
/// --no-reference (leave out the reference drawing loop and its "÷ ref" column), --reference-frames N, --out FILE (the table written there too).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The table's reference loop, started by the table itself in a window of the size measured.
        if (args.Length is 5 or 6 && args[0] == "reference-window")
            return ReferenceLoop.RunWindow(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture),
                int.Parse(args[3], CultureInfo.InvariantCulture), args[4], args.Length == 6 ? args[5] : null);
        var sections = new HashSet<string>();
        var table = new RenderBench.Options();
        HashSet<int>? scenes = null;
        int from = 60;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--scene":
                        scenes ??= new HashSet<int>();
                        foreach (var part in Value().Split(',')) scenes.Add(int.Parse(part, CultureInfo.InvariantCulture));
                        break;
                    case "--runs": table.Runs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--level-runs": table.LevelRuns = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--frames": table.Frames = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--sizes":
                        table.Sizes = Value().Split(',').Select(s =>
                        {
                            var wh = s.Split('x');
                            return (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                        }).ToArray();
                        break;
                    case "--no-physics": table.Physics = false; break;
                    case "--render-scale": table.RenderScale = Value(); break;
                    case "--no-reference": table.Reference = false; break;
                    case "--reference-frames": table.ReferenceFrames = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--out": table.Out = Value(); break;
                    case "--from": from = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "render": sections.Add("table"); break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {a}");
                        sections.Add(a);
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine($"bench: {e.Message}");
                return 2;
            }
        }
        if (sections.Count == 0) sections.UnionWith(new[] { "core", "scenes", "physics" });
        table.Scenes = scenes;
        var o = Console.Out;
        if (sections.Contains("art")) ArtBench.Run(o);
        if (sections.Contains("core")) CoreBench.Run(o);
        if (sections.Contains("scenes")) SceneBench.Run(o, scenes);
        if (sections.Contains("physics"))
        {
            o.WriteLine("# Physics (fixed 0.02 s ticks; engine tick ÷ bare library loop with the same bodies and ray casts)");
            foreach (var r in PhysicsBench.Measure(scenes)) PhysicsBench.Print(o, r);
        }
        if (sections.Contains("table")) RenderBench.Run(o, table);
        if (sections.Contains("allocs")) AllocTrace.Run(o, scenes, from);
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

/// <summary>
/// Every game scene headless: load time, frame cost, and the bytes allocated per frame once the first
/// 3 seconds are over (as the window counts them). A level is driven by the autopilot to its outcome;
/// its steady frames are those before the frame the outcome is decided in. That frame (the outcome
/// saved, the dialog opened) is told apart as a one-off, and so are the bytes of the 1.5 s after it
/// (the win's stars), so neither is averaged into the per-frame figure. Other scenes are watched for
/// 10 s. Besides the mean it tells in how many frames anything was allocated and the most one frame
/// took, so a steady run (0 everywhere) is told apart from one that allocates only at its events.
/// </summary>
public static class SceneBench
{
    public const int SteadyAfterFrames = 180;
    public const int WatchFrames = 600;
    /// <summary>Cap on a driven level, in case the autopilot gets stuck: 4 minutes.</summary>
    public const int LevelCapFrames = 14400;
    /// <summary>Frames watched after the outcome: the win's three stars come half a second apart.</summary>
    public const int AfterOutcomeFrames = 90;

    public readonly record struct SceneRun(long Frames, long Bytes, long AllocatingFrames, long MaxFrameBytes, double MsPerFrame, bool Over)
    {
        public double BytesPerFrame => Frames > 0 ? Bytes / (double)Frames : 0;
        /// <summary>Bytes of the frame the outcome was decided in, once.</summary>
        public long OutcomeBytes { get; init; }
        /// <summary>Bytes of the <see cref="AfterOutcomeFrames"/> frames after the outcome, all together.</summary>
        public long AfterOutcomeBytes { get; init; }
    }

    public static void Run(TextWriter o, ISet<int>? only = null)
    {
        o.WriteLine("# Game scenes (headless, fixed 1/60 s frames; bytes counted after the first 3 s; levels driven by the autopilot to their outcome, other scenes 10 s)");
        var probe = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(probe);
        foreach (var index in probe.Scenes.Indexes.ToList())
        {
            if (only != null && !only.Contains(index)) continue;
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
            SceneList.Install(e);
            bool level = SceneTable.IsLevel(index);
            if (level) Autopilot.Attach(e);
            var load = Stopwatch.StartNew();
            e.Scenes.LoadNow(index);
            load.Stop();
            // The garage shares the level slots but has no level to end: watched like a menu.
            bool driven = level && e.FindFirst<GameController>() != null;
            var r = Measure(e, driven);
            string what = driven ? (r.Over ? $"to the outcome at {(r.Frames + SteadyAfterFrames) / 60.0:F0} s" : "not over at the cap")
                : r.Frames < WatchFrames ? $"until it went on to another scene at {(r.Frames + SteadyAfterFrames) / 60.0:F1} s" : "10 s";
            string outcome = r.Over ? $"; outcome frame {r.OutcomeBytes} B once, the {AfterOutcomeFrames} frames after it {r.AfterOutcomeBytes} B" : "";
            o.WriteLine($"scene {index,2} {e.Scenes.NameOf(index),-16} load {load.Elapsed.TotalMilliseconds,7:F1} ms   frame {r.MsPerFrame * 1000,8:F1} us   alloc {r.BytesPerFrame,7:F2} B/frame   in {r.AllocatingFrames} of {r.Frames} frames, most {r.MaxFrameBytes} B   ({what}{outcome})");
        }
    }

    /// <summary>
    /// Steps past the first 3 s, then counts every frame's bytes: to the level's outcome when driven
    /// (that frame and the ones after it apart), else for 10 s.
    /// </summary>
    public static SceneRun Measure(GameEngine e, bool driven)
    {
        int start = e.Scenes.CurrentIndex;
        for (int i = 0; i < SteadyAfterFrames; i++) e.Frame(1f / 60f);
        long frames = 0, bytes = 0, allocating = 0, most = 0, outcome = 0, after = 0;
        bool over = false;
        int cap = driven ? LevelCapFrames : WatchFrames;
        var sw = Stopwatch.StartNew();
        while (frames < cap)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frame(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that loads another scene is that scene's start, not a steady frame of this one.
            if (e.Scenes.CurrentIndex != start) break;
            if (driven && GameController.IsGameOver)
            {
                over = true;
                outcome = b;
                break;
            }
            frames++;
            bytes += b;
            if (b > 0) allocating++;
            if (b > most) most = b;
        }
        sw.Stop();
        if (over)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < AfterOutcomeFrames && e.Scenes.CurrentIndex == start; i++) e.Frame(1f / 60f);
            after = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new SceneRun(frames, bytes, allocating, most, frames > 0 ? sw.Elapsed.TotalMilliseconds / frames : 0, over)
        {
            OutcomeBytes = outcome,
            AfterOutcomeBytes = after,
        };
    }
}

/// <summary>First-build cost of every procedural texture, sprite and sound, then of each scene with the art already made.</summary>
public static class ArtBench
{
    public static void Run(TextWriter o)
    {
        o.WriteLine("# Procedural art, first build in this process (ms)");
        var total = Stopwatch.StartNew();
        var rows = new List<(string, double)>();
        foreach (var n in Textures.Names.ToList()) rows.Add(("Textures/" + n, Time(() => Textures.Get(n))));
        foreach (var p in Sprites.Paths.ToList()) rows.Add((p, Time(() => Sprites.Get(p))));
        foreach (var n in Sounds.Names.ToList()) rows.Add(("Sounds/" + n, Time(() => Sounds.Get(n))));
        total.Stop();
        foreach (var (name, ms) in rows.OrderByDescending(r => r.Item2).Take(25)) o.WriteLine($"{name,-32} {ms,8:F1}");
        o.WriteLine($"all {rows.Count} pieces: {total.Elapsed.TotalMilliseconds:F0} ms");
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = Path.Combine(Path.GetTempPath(), "ff-bench-probe") });
        SceneList.Install(e);
        foreach (var index in e.Scenes.Indexes.ToList())
        {
            double first = Time(() => { e.Scenes.LoadNow(index); e.Frame(1f / 60f); });
            double again = Time(() => { e.Scenes.LoadNow(index); e.Frame(1f / 60f); });
            o.WriteLine($"scene {index,2} {e.Scenes.NameOf(index),-16} build and first frame: first {first,7:F1} ms, again {again,7:F1} ms");
        }
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
