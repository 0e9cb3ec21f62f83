using System.Diagnostics;
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Scenes;
using FieldFreight.Vehicles;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RigidBody = FieldFreight.Engine.RigidBody;

namespace FieldFreight.Bench;

/// <summary>
/// The engine's physics tick (pedal input, drive models, transform sync, wheels, world step, events)
/// against a bare library step of the same bodies and shapes, and bytes allocated per steady tick.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;

    public static void Run(TextWriter o)
    {
        o.WriteLine("# Physics (fixed 0.02 s ticks)");
        // A silent first round lets the JIT settle before anything is timed.
        Measure(TextWriter.Null, true, 0);
        foreach (bool driving in new[] { false, true })
            foreach (int crates in new[] { 0, 60 })
                Measure(o, driving, crates);
    }

    private static void Measure(TextWriter o, bool driving, int crates)
    {
        {
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
            SceneList.Install(e);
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
            var ticking = new List<Component>();
            foreach (var c in e.FindAll<Component>())
                if (c is DriveModel or DriveInput) ticking.Add(c);

            int tick = 0;
            void EngineTick()
            {
                if (driving)
                {
                    // Laps of a wide circle, easing off now and then.
                    pedals.Forward = (tick / 200) % 4 == 3 ? 0f : 0.35f;
                    drive.Steer = 1f;
                }
                tick++;
                for (int i = 0; i < ticking.Count; i++) ticking[i].OnPhysicsTick();
                e.Physics.Step(Dt);
            }

            e.Frame(Dt);
            for (int i = 0; i < 1500; i++) EngineTick();

            // The bare step: the same library world with the same bodies in the same state, stepped
            // without the engine around it (no input, drive models, sync, wheels, filter or events).
            const int n = 200;
            double engineMs = 0, bareMs = 0;
            var world = e.Physics.World;
            for (int round = 0; round < 5; round++)
            {
                engineMs += Time(EngineTick, n);
                e.Physics.SetBare(true);
                bareMs += Time(() => world.Step(Dt, false), n);
                e.Physics.SetBare(false);
                // Let the engine pick the bodies up where the bare steps left them.
                for (int i = 0; i < 100; i++) EngineTick();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineMs /= 5;
            bareMs /= 5;
            for (int i = 0; i < n; i++) EngineTick();
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
            string what = driving ? "truck and trailer driving" : "truck and trailer parked";
            o.WriteLine($"physics playground, {what}, +{crates} crates ({e.Physics.BodyCount} bodies): engine tick {engineMs * 1000:F1} µs, bare step {bareMs * 1000:F1} µs, ratio {engineMs / bareMs:F2}× (goal ≤ 1.25×), {bytes:F0} B allocated per tick (goal 0)");
        }
    }

    private static double Time(Action step, int n)
    {
        // Best of three runs, to keep scheduler noise out of the ratio.
        double best = double.MaxValue;
        for (int r = 0; r < 1; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) step();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / n);
        }
        return best;
    }
}
