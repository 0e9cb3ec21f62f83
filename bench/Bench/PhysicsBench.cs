using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;
using FieldFreight.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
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

    public sealed record Result(string What, int Bodies, double EngineUs, double BareUs, double Ratio, double RaysPerTick, double BytesPerTick)
    {
        /// <summary>Of the engine tick: the components' physics ticks, and the library step with the engine's hooks in it.</summary>
        public double ComponentsUs;
    }

    public static void Run(TextWriter o)
    {
        o.WriteLine("# Physics (fixed 0.02 s ticks; engine tick ÷ bare library loop with the same bodies and ray casts)");
        foreach (var r in Measure(null)) Print(o, r);
    }

    public static void Print(TextWriter o, Result r) =>
        o.WriteLine($"{r.What} ({r.Bodies} bodies, {r.RaysPerTick:F0} rays a tick): engine tick {r.EngineUs:F1} µs (of which components {r.ComponentsUs:F1}), bare loop {r.BareUs:F1} µs, ratio {r.Ratio:F2}× (goal ≤ 1.25×), {r.BytesPerTick:F1} B allocated per tick (goal 0)");

    /// <summary>All cases, or only those of the given build indexes (level 1 and the playground have cases).</summary>
    public static List<Result> Measure(ISet<int>? scenes)
    {
        var results = new List<Result>();
        // Each case is first built and ticked once without timing, until the runtime has compiled its
        // code optimised; then it is built again and timed from the very state the scene has at first.
        if (scenes == null || scenes.Contains(SceneTable.FirstLevel))
        {
            Level1(settle: true);
            results.Add(Level1(settle: false)!);
        }
        if (scenes == null || scenes.Contains(SceneList.Playground))
            foreach (bool driving in new[] { false, true })
                foreach (int crates in new[] { 0, 60 })
                {
                    Playground(driving, crates, settle: true);
                    results.Add(Playground(driving, crates, settle: false)!);
                }
        return results;
    }

    private static GameEngine NewEngine()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        return e;
    }

    private static Result? Level1(bool settle)
    {
        var e = NewEngine();
        var pilot = Autopilot.Attach(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        // Drive until the trailer is hitched and the route has begun, so the tick has both vehicles' wheels and the joint.
        for (int i = 0; i < 60 * 60 && pilot.Phase != "route"; i++) e.Frame(1f / 60f);
        for (int i = 0; i < 120; i++) e.Frame(1f / 60f);
        // Between timed rounds the driver gets frames again to keep on the road.
        return Compare(e, "level 1, tractor towing the trailer", () => { for (int i = 0; i < 30; i++) e.Frame(1f / 60f); }, null, settle);
    }

    private static Result? Playground(bool driving, int crates, bool settle)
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
        return Compare(e, what, () => { for (int i = 0; i < 100; i++) { Pedals(); EngineTick(e); } }, Pedals, settle);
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

    /// <summary>
    /// The moving bodies' state, so a bare step and an engine tick can each start from the same one.
    /// Written straight into the library's body data, so putting it back wakes nothing that sleeps.
    /// </summary>
    private sealed class Snapshot
    {
        private struct State
        {
            public JVector Position, Velocity, AngularVelocity, DeltaVelocity, DeltaAngularVelocity;
            public JQuaternion Orientation;
            public JSymmetricMatrix InverseInertiaWorld;
            public bool Active;
        }

        private readonly List<JBody> _bodies = new();
        private State[] _states = Array.Empty<State>();

        public void Take(World world)
        {
            _bodies.Clear();
            foreach (var b in world.RigidBodies)
                if (b.MotionType != MotionType.Static) _bodies.Add(b);
            if (_states.Length < _bodies.Count) _states = new State[_bodies.Count];
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                ref var d = ref b.Data;
                _states[i] = new State
                {
                    Position = d.Position,
                    Velocity = d.Velocity,
                    AngularVelocity = d.AngularVelocity,
                    DeltaVelocity = d.DeltaVelocity,
                    DeltaAngularVelocity = d.DeltaAngularVelocity,
                    Orientation = d.Orientation,
                    InverseInertiaWorld = d.InverseInertiaWorld,
                    Active = b.IsActive,
                };
            }
        }

        public void Restore()
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                ref var s = ref _states[i];
                if (b.IsActive != s.Active) b.SetActivationState(s.Active);
                ref var d = ref b.Data;
                d.Position = s.Position; d.Velocity = s.Velocity; d.AngularVelocity = s.AngularVelocity;
                d.DeltaVelocity = s.DeltaVelocity; d.DeltaAngularVelocity = s.DeltaAngularVelocity;
                d.Orientation = s.Orientation; d.InverseInertiaWorld = s.InverseInertiaWorld;
            }
        }
    }

    /// <summary>
    /// Tick by tick: the bare loop steps from the engine's current state, the state is put back, and the
    /// engine's tick steps from the very same state (and moves the scene on). Each side's processor time
    /// is summed over the ticks of a round; the figure is the median round. With <paramref name="settle"/>
    /// nothing is timed: both sides tick until the runtime has compiled their code optimised.
    /// </summary>
    private static Result? Compare(GameEngine e, string what, Action between, Action? beforeTick, bool settle)
    {
        var world = e.Physics.World;
        var wheels = new List<WheelCollider>();
        foreach (var w in e.FindAll<WheelCollider>()) wheels.Add(w);
        var engineRounds = new List<double>();
        var bareRounds = new List<double>();
        var ratios = new List<double>();
        var snapshot = new Snapshot();
        long rays = 0;
        int tickCount = 0;
        int raysPerTick = 0;
        var origins = new Vector3[Math.Max(1, wheels.Count)];
        DynamicTree.RayCastFilterPre pre = p => true;

        // One bare step, then one engine tick from the same state.
        (double Bare, double Engine) Tick()
        {
            snapshot.Take(world);
            for (int i = 0; i < wheels.Count; i++) origins[i] = wheels[i].Transform.Position;
            e.Physics.SetBare(true);
            double b0 = ThreadClock.Ms();
            world.Step(Dt, false);
            // As many ray casts as the engine made last tick, down from where the wheels are.
            for (int r = 0; r < raysPerTick; r++)
            {
                var from = origins[r % origins.Length];
                world.DynamicTree.RayCast(new JVector(from.X, from.Y, from.Z), new JVector(0, -1, 0), 2f, pre, null, out _, out _, out _);
            }
            double bare = ThreadClock.Ms() - b0;
            e.Physics.SetBare(false);
            snapshot.Restore();

            beforeTick?.Invoke();
            long raysBefore = e.Physics.RayCastCount;
            double e0 = ThreadClock.Ms();
            EngineTick(e);
            double engine = ThreadClock.Ms() - e0;
            raysPerTick = (int)(e.Physics.RayCastCount - raysBefore);
            return (bare, engine);
        }

        if (settle)
        {
            // The runtime compiles code again, optimised, on a thread of its own some time after the code
            // first runs, and only once no new code has come up for a while. Timed before that, both sides
            // ran partly unoptimised code, the engine's own the most (called a few times a tick, it is
            // recompiled last): the figures measured the compiler's progress, not the physics, and the
            // game runs optimised code from its first seconds. So this copy ticks as the timed rounds
            // will, bare and engine, its scene moving on as theirs will (code a round calls only once the
            // scene has moved, a vehicle's contact callbacks, is compiled too), until nothing has been
            // compiled for half a second.
            var clock = Stopwatch.StartNew();
            var quiet = Stopwatch.StartNew();
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(false);
            while (quiet.ElapsedMilliseconds < 500 && clock.Elapsed.TotalSeconds < 20)
            {
                for (int t = 0; t < TicksPerRound; t++) Tick();
                between();
                long now = System.Runtime.JitInfo.GetCompiledMethodCount(false);
                if (now != compiled) { compiled = now; quiet.Restart(); }
            }
            return null;
        }

        for (int round = 0; round < Rounds; round++)
        {
            double engineMs = 0, bareMs = 0;
            long roundRays = 0;
            for (int t = 0; t < TicksPerRound; t++)
            {
                var (bare, engine) = Tick();
                bareMs += bare;
                engineMs += engine;
                roundRays += raysPerTick;
            }
            rays += roundRays;
            tickCount += TicksPerRound;
            engineRounds.Add(engineMs / TicksPerRound);
            bareRounds.Add(bareMs / TicksPerRound);
            ratios.Add(engineMs / bareMs);
            between();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TicksPerRound; i++) { beforeTick?.Invoke(); EngineTick(e); }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)TicksPerRound;
        // Where the engine's share goes: the components' ticks alone.
        var list = e.PhysicsTickers;
        double components = Time(() =>
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.FirstRunDone && c.IsActiveAndEnabled) c.OnPhysicsTick();
            }
        }, TicksPerRound);
        return new Result(what, e.Physics.BodyCount, Median(engineRounds) * 1000, Median(bareRounds) * 1000, Median(ratios), rays / (double)tickCount, bytes)
        {
            ComponentsUs = components * 1000,
        };
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Milliseconds per step: the best of three runs of n steps. Counted in this thread's processor time
    /// where the system offers it, so time spent waiting for a core on a busy machine does not count.
    /// </summary>
    private static double Time(Action step, int n)
    {
        double best = double.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            double start = ThreadClock.Ms();
            for (int i = 0; i < n; i++) step();
            best = Math.Min(best, (ThreadClock.Ms() - start) / n);
        }
        return best;
    }
}

/// <summary>This thread's processor time in milliseconds (wall-clock time where that is not available).</summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    private const int ThreadCpuClock = 3;
    private static readonly bool Works = OperatingSystem.IsLinux() && Probe();
    private static readonly Stopwatch Wall = Stopwatch.StartNew();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static bool IsProcessorTime => Works;

    public static double Ms()
    {
        if (Works && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Wall.Elapsed.TotalMilliseconds;
    }
}
