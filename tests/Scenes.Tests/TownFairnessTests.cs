using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>Writes down every trigger enter and exit a zone hears, in order.</summary>
public sealed class ZoneLog : Component
{
    public readonly List<string> Lines = new();
    public override void OnTriggerEntered(Collider other) => Lines.Add($"enter {other.Owner.Name} {Clock.TimeSinceLoad:0.00}");
    public override void OnTriggerExited(Collider other) => Lines.Add($"exit {other.Owner.Name} {Clock.TimeSinceLoad:0.00}");
}

public class TownFairnessTests
{
    private readonly ITestOutputHelper _out;
    public TownFairnessTests(ITestOutputHelper output) => _out = output;

    private static void Place(SceneObject vehicle, Vector3 at, float yawDegrees)
    {
        vehicle.Transform.Position = at;
        vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var body = vehicle.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The trigger calls one collider of the bus made, in order, without their times.</summary>
    private static List<string> CallsOf(ZoneLog log, string collider) =>
        log.Lines.Where(l => l.Split(' ')[1] == collider).Select(l => l.Split(' ')[0]).ToList();

    [Fact]
    public void A_vehicle_parked_in_a_zone_until_it_sleeps_stays_inside_when_it_drives_off_and_back()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var light = e.FindAll<SignalController>().OrderBy(s => s.Transform.Position.X).First();
        var log = light.Owner.AddComponent<ZoneLog>();
        var zone = light.GetComponent<BoxCollider>()!;
        float westEdge = light.Transform.Position.X - zone.Size.X * 0.5f;
        // Just inside the light's zone, facing east, parked for 5 s: long enough for the body to sleep.
        Place(bus, new Vector3(westEdge + 7f, 0.1f, TownScenery.Lane), -90f);
        bool flicker = false;
        for (int i = 0; i < Steps.FramesFor(5f); i++)
        {
            e.Frame(Steps.Dt);
            if (i > 2 && !light.signal!.Enabled) flicker = true;
        }
        // Pull away (the wake), back out of the zone, and drive in again.
        e.Input.SetKey(Key.W, true);
        for (int i = 0; i < Steps.FramesFor(1.5f); i++)
        {
            e.Frame(Steps.Dt);
            if (!light.signal!.Enabled) flicker = true;
        }
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.S, true);
        e.FramesUntil(() => CallsOf(log, "Chassis").Count(c => c == "exit") > 0, Steps.FramesFor(30f), "out of the zone");
        e.Seconds(1f);
        e.Input.SetKey(Key.S, false);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => CallsOf(log, "Chassis").Count > 2, Steps.FramesFor(30f), "back in the zone");
        e.Seconds(1f);
        foreach (var l in log.Lines) _out.WriteLine(l);
        Assert.False(flicker, "the indicator stayed on while the bus stood and pulled away");
        Assert.Equal(new[] { "enter", "exit", "enter" }, CallsOf(log, "Chassis"));
        Assert.True(light.signal!.Enabled);
    }

    [Theory]
    [InlineData(Level2Build.BuildIndex)]
    [InlineData(Level9Build.BuildIndex)]
    public void After_a_red_light_crash_the_held_accelerator_drives_the_vehicle_no_further(int level)
    {
        var e = TrafficLevel.Load(level);
        var bus = e.Player();
        var route = bus.GetComponent<WayPointChange>() ?? bus.GetComponentInChildren<WayPointChange>()!;
        var rule = e.FindAll<PassCheck>().OrderBy(r => r.Transform.Position.X).First();
        // Red for the first 8 s: run it at speed, keep W held and pull the reset key afterwards.
        Place(bus, new Vector3(TownScenery.CrossWest - 36f, 0.1f, TownScenery.Lane), -90f);
        bus.GetComponent<RigidBody>()!.Velocity = new Vector3(9f, 0, 0);
        e.Input.SetKey(Key.W, true);
        e.RunUntilOver(8f);
        Assert.True(rule.gameOver);
        int gates = route.counter;
        var at = bus.Transform.Position;
        float v0 = bus.GetComponent<RigidBody>()!.Velocity.Length();
        e.Seconds(3f);
        e.Tap(Key.F);
        e.Seconds(3f);
        float rolled = bus.Transform.Position.X - at.X;
        _out.WriteLine($"rolled {rolled:0.0} m from {v0:0.0} m/s after the outcome; gates {gates} -> {route.counter}");
        // No further than a firm stop from its speed then (2.5 m/s²).
        Assert.InRange(rolled, -0.5f, v0 * v0 / 5f + 1f);
        Assert.True(bus.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f, "held at rest");
        Assert.Equal(gates, route.counter);
        Assert.Equal(OutcomeCode.Crashed, e.Controller().LastGameOverCode);
    }
}
