using System.Diagnostics;
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;
using FieldFreight.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using RigidBody = FieldFreight.Engine.RigidBody;

namespace FieldFreight.Bench;

/// <summary>
/// The engine's physics tick (every component's physics tick, transform sync, wheels, world step,
/// events) against a bare library loop doing the same work: the same world with the same bodies in
/// the same state, stepped without the engine around it, with as many ray casts a step as the engine
/// made. Level 1 while the scripted driver tows the trailer, and the playground.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int TicksPerRound = 150;
    private const int Rounds = 7;

    public sealed record Result(string What, int Bodies, double EngineUs, double BareUs, double Ratio, double RaysPerTick, double BytesPerTick);

    public static void Run(TextWriter o)
    {
        o.WriteLine("# Physics (fixed 0.02 s ticks; engine tick ÷ bare library loop with the same bodies and ray casts)");
        foreach (var r in Measure(null)) Print(o, r);
    }

    public static void Print(TextWriter o, Result r) =>
        o.WriteLine($"{r.What} ({r.Bodies} bodies, {r.RaysPerTick:F0} rays a tick): engine tick {r.EngineUs:F1} µs, bare loop {r.BareUs:F1} µs, ratio {r.Ratio:F2}× (goal ≤ 1.25×), {r.BytesPerTick:F1} B allocated per tick (goal 0)");

    /// <summary>All cases, or only those of the given build indexes (level 1 and the playground have cases).</summary>
    public static List<Result> Measure(ISet<int>? scenes)
    {
        var results = new List<Result>();
        // A silent first round lets the JIT settle before anything is timed.
        Playground(false, 0);
        if (scenes == null || scenes.Contains(SceneTable.FirstLevel)) results.Add(Level1());
        if (scenes == null || scenes.Contains(SceneList.Playground))
            foreach (bool driving in new[] { false, true })
                foreach (int crates in new[] { 0, 60 })
                    results.Add(Playground(driving, crates));
        return results;
    }

    private static GameEngine NewEngine()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        return e;
    }

    private static Result Level1()
    {
        var e = NewEngine();
        var pilot = Autopilot.Attach(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        // Drive until the trailer is hitched and the route has begun, so the tick has both vehicles' wheels and the joint.
        for (int i = 0; i < 60 * 60 && pilot.Phase != "route"; i++) e.Frame(1f / 60f);
        for (int i = 0; i < 120; i++) e.Frame(1f / 60f);
        // Between timed rounds the driver gets frames again to keep on the road.
        return Compare(e, "level 1, tractor towing the trailer", () => { for (int i = 0; i < 30; i++) e.Frame(1f / 60f); }, null);
    }

    private static Result Playground(bool driving, int crates)
    {
        var e = NewEngine();
        e.Scenes.LoadNow(SceneList.Playground);
        var truck = e.Find("Truck")!;
        for (int i = 0; i < crates; i++)
        {
            var c = new SceneObject(e, $"Extra{i}");
            c.Transform.Position = new Vector3(-60 + (i % 10) * 1.5f, 0.6f + (i / 10) * 1.3f, 40);
            c.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
            c.AddComponent<RigidBody>().Mass = 60f;
        }
        var pedals = truck.GetComponent<DriveInput>()!;
        var drive = truck.GetComponent<DriveModel>()!;
        int tick = 0;
        void Pedals()
        {
            if (!driving) return;
            // Laps of a wide circle, easing off now and then.
            pedals.Forward = (tick / 200) % 4 == 3 ? 0f : 0.35f;
            drive.Steer = 1f;
            tick++;
        }
        e.Frame(Dt);
        for (int i = 0; i < 1500; i++) { Pedals(); EngineTick(e); }
        string what = $"playground, truck and trailer {(driving ? "driving" : "parked")}, +{crates} crates";
        return Compare(e, what, () => { for (int i = 0; i < 100; i++) { Pedals(); EngineTick(e); } }, Pedals);
    }

    /// <summary>What the engine does for one physics step of a frame: every physics tick, then the bridge's step.</summary>
    private static void EngineTick(GameEngine e)
    {
        var list = e.PhysicsTickers;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.FirstRunDone && c.IsActiveAndEnabled) c.OnPhysicsTick();
        }
        e.Physics.Step(Dt);
    }

    private static Result Compare(GameEngine e, string what, Action between, Action? beforeTick)
    {
        var world = e.Physics.World;
        var wheels = new List<WheelCollider>();
        foreach (var w in e.FindAll<WheelCollider>()) wheels.Add(w);
        var engineRounds = new List<double>();
        var bareRounds = new List<double>();
        var ratios = new List<double>();
        long rays = 0;
        int tickCount = 0;
        var origins = new Vector3[Math.Max(1, wheels.Count)];
        DynamicTree.RayCastFilterPre pre = p => true;
        for (int round = 0; round < Rounds; round++)
        {
            long raysBefore = e.Physics.RayCastCount;
            double engineMs = Time(() => { beforeTick?.Invoke(); EngineTick(e); }, TicksPerRound);
            long roundRays = e.Physics.RayCastCount - raysBefore;
            rays += roundRays;
            tickCount += TicksPerRound * 3;
            int raysPerTick = (int)Math.Round(roundRays / (double)(TicksPerRound * 3));
            // The bare loop casts as many rays a step, down from where the wheels are.
            for (int i = 0; i < wheels.Count; i++) origins[i] = wheels[i].Transform.Position;
            e.Physics.SetBare(true);
            double bareMs = Time(() =>
            {
                world.Step(Dt, false);
                for (int r = 0; r < raysPerTick; r++)
                {
                    var from = origins[r % origins.Length];
                    world.DynamicTree.RayCast(new JVector(from.X, from.Y, from.Z), new JVector(0, -1, 0), 2f, pre, null, out _, out _, out _);
                }
            }, TicksPerRound);
            e.Physics.SetBare(false);
            engineRounds.Add(engineMs);
            bareRounds.Add(bareMs);
            ratios.Add(engineMs / bareMs);
            // Let the engine pick the bodies up where the bare steps left them.
            between();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TicksPerRound; i++) { beforeTick?.Invoke(); EngineTick(e); }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)TicksPerRound;
        return new Result(what, e.Physics.BodyCount, Median(engineRounds) * 1000, Median(bareRounds) * 1000, Median(ratios), rays / (double)tickCount, bytes);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Milliseconds per step: the best of three runs of n steps, to keep scheduler noise out of the ratio.</summary>
    private static double Time(Action step, int n)
    {
        double best = double.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) step();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / n);
        }
        return best;
    }
}
