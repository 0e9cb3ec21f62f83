/*
 * Drives the town levels frame by frame with scripted keys and checks how their traffic lights
 * treat the bus and the cars. Each test loads a fresh level through TrafficLevel.Load and works at
 * the junction, light or rule with the lowest X, the westernmost, with the bus facing east along
 * +X. Light phases follow the time since load, so the length and order of the waits decide which
 * colour a check meets. ZoneLog serves the parking test, while the lane test keeps one Approach
 * for each car and lane.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>Writes down every trigger enter and exit a zone hears, in order.</summary>
public sealed class ZoneLog : Component
{
    /// <summary>
    /// Each line is the call, the owner's name and the time, parted by spaces. CallsOf picks the
    /// first two words by position, so changing this format changes what it finds.
    /// </summary>
    public readonly List<string> Lines = new();
    public override void OnTriggerEntered(Collider other) => Lines.Add($"enter {other.Owner.Name} {Clock.TimeSinceLoad:0.00}");
    public override void OnTriggerExited(Collider other) => Lines.Add($"exit {other.Owner.Name} {Clock.TimeSinceLoad:0.00}");
}

public class TownFairnessTests
{
    private readonly ITestOutputHelper _out;
    public TownFairnessTests(ITestOutputHelper output) => _out = output;

    /// <summary>The trigger calls one collider of the bus made, in order, without their times.</summary>
    private static List<string> CallsOf(ZoneLog log, string collider) =>
        log.Lines.Where(l => l.Split(' ')[1] == collider).Select(l => l.Split(' ')[0]).ToList();

    [Fact]
    public void A_vehicle_parked_in_a_zone_until_it_sleeps_stays_inside_when_it_drives_off_and_back()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var light = e.FindAll<SignalController>().OrderBy(s => s.Transform.Position.X).First();
        // The log sits on the light's own object, so it hears the same trigger calls as the light.
        var log = light.Owner.AddComponent<ZoneLog>();
        var zone = light.GetComponent<BoxCollider>()!;
        // West is towards lower X, so half the zone's width is taken off. This holds while the box
        // is centred on the light and unscaled.
        float westEdge = light.Transform.Position.X - zone.Size.X * 0.5f;
        // Just inside the light's zone, facing east, parked for 5 s: long enough for the body to sleep.
        TrafficLevel.Place(bus, new Vector3(westEdge + 7f, 0.1f, TownScenery.Lane), -90f);
        bool flicker = false;
        for (int i = 0; i < Steps.FramesFor(5f); i++)
        {
            e.Frame(Steps.Dt);
            // The first three frames (0 to 2) are not judged, which gives the zone time to notice
            // the bus that was just put there.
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
        // The bus has to be heard leaving before W is pressed again; otherwise the second entry
        // would never be logged and the wait for a third call would run out.
        e.FramesUntil(() => CallsOf(log, "Chassis").Any(c => c == "exit"), Steps.FramesFor(30f), "out of the zone");
        e.Seconds(1f);
        e.Input.SetKey(Key.S, false);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => CallsOf(log, "Chassis").Count > 2, Steps.FramesFor(30f), "back in the zone");
        e.Seconds(1f);
        foreach (var l in log.Lines) _out.WriteLine(l);
        Assert.False(flicker, "the indicator stayed on while the bus stood and pulled away");
        // The whole sequence is compared, so an extra exit or enter caused by the body sleeping or
        // waking fails here even if the indicator never went dark.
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
        // The route counter may sit on the vehicle itself or on one of its children, so both are
        // tried.
        var route = bus.GetComponent<WayPointChange>() ?? bus.GetComponentInChildren<WayPointChange>()!;
        var rule = e.FindAll<PassCheck>().OrderBy(r => r.Transform.Position.X).First();
        // Red for the first 8 s: run it at speed, keep W held and pull the reset key afterwards.
        TrafficLevel.Place(bus, new Vector3(TownScenery.CrossWest - 36f, 0.1f, TownScenery.Lane), -90f);
        // At 9 m/s the 36 m to the junction's centre take about 4 s, well inside the 8 s of red.
        bus.GetComponent<RigidBody>()!.Velocity = new Vector3(9f, 0, 0);
        e.Input.SetKey(Key.W, true);
        e.RunUntilOver(8f);
        Assert.True(rule.gameOver);
        // Gates, position and speed are read as soon as the run is over, with W still down, so
        // what follows is measured from the outcome itself.
        int gates = route.counter;
        var at = bus.Transform.Position;
        float v0 = bus.GetComponent<RigidBody>()!.Velocity.Length();
        e.Seconds(3f);
        e.Tap(Key.F);
        e.Seconds(3f);
        // Driving east makes forward roll positive. The limit below is v²/(2 · 2.5) plus 1 m of
        // slack: from 9 m/s that is 81/5 + 1 = 17.2 m. Half a metre backwards is allowed too.
        float rolled = bus.Transform.Position.X - at.X;
        _out.WriteLine($"rolled {rolled:0.0} m from {v0:0.0} m/s after the outcome; gates {gates} -> {route.counter}");
        // No further than a firm stop from its speed then (2.5 m/s²).
        Assert.InRange(rolled, -0.5f, v0 * v0 / 5f + 1f);
        Assert.True(bus.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f, "held at rest");
        Assert.Equal(gates, route.counter);
        Assert.Equal(OutcomeCode.Crashed, e.Controller().LastGameOverCode);
    }

    [Fact]
    public void A_bus_stopped_in_the_junction_on_green_pulls_away_after_red_unpunished()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var rule = e.FindAll<PassCheck>().OrderBy(r => r.Transform.Position.X).First();
        var body = bus.GetComponent<RigidBody>()!;
        // Green from 9.5 s to 22.5 s: roll into the junction late in the green and stop in it.
        e.Seconds(17f);
        Assert.True(rule.green);
        // At 5 m/s the 16 m to the wait's mark take about 3.2 s, so a start at 17 s gets the bus
        // inside near 20 s, before the green ends at 22.5 s.
        TrafficLevel.Place(bus, new Vector3(TownScenery.CrossWest - 20f, 0.1f, TownScenery.Lane), -90f);
        body.Velocity = new Vector3(5f, 0, 0);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => bus.Transform.Position.X > TownScenery.CrossWest - 4f, Steps.FramesFor(8f), "into the junction");
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.Space, true);
        // S alone can back the bus up, as the parking test uses it, so it is held together with
        // Space and the speed is checked at 22 s, just before the change.
        e.Input.SetKey(Key.S, true);
        e.FramesUntil(() => e.Clock.TimeSinceLoad >= 22f, Steps.FramesFor(8f));
        Assert.True(body.Velocity.Length() < 0.2f, $"stopped: {body.Velocity.Length():0.00} m/s at {bus.Transform.Position} over={GameController.IsGameOver} {e.Controller().LastGameOverCode} t={e.Clock.TimeSinceLoad} rule={rule.gameOver} cars={string.Join(",", e.Cars().Where(c => c.cought).Select(TrafficLevel.Describe))}");
        e.Input.SetKey(Key.Space, false);
        e.Input.SetKey(Key.S, false);
        e.FramesUntil(() => e.Clock.TimeSinceLoad >= 23f, Steps.FramesFor(2f));
        Assert.True(rule.red);
        e.Input.SetKey(Key.W, true);
        // Out across the far side, the whole bus past the crossing.
        e.FramesUntil(() => bus.Transform.Position.X > TownScenery.CrossWest + 12f || GameController.IsGameOver, Steps.FramesFor(10f), "across");
        // The wait above also ends on game over, so a punished bus fails here or on the next
        // check, with its outcome code, rather than as a timeout.
        Assert.False(rule.gameOver, "already inside when the light turned red");
        Assert.False(GameController.IsGameOver, $"over with {e.Controller().LastGameOverCode}");
    }
}

/// <summary>Traffic at the town's lights, watched lane by lane while the bus waits at one of them.</summary>
public class TownLightTrafficTests
{
    private readonly ITestOutputHelper _out;
    public TownLightTrafficTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// What has happened to one car on one approach to one stop line. The flags only go from false
    /// to true; a new lap gets a new object.
    /// </summary>
    private sealed class Approach
    {
        public bool MetRed, Rested, Moved;
        /// <summary>
        /// Times of -1 mean not yet. LastAlong starts huge, which counts as before the line; the
        /// MetRed conditions keep a car first seen beyond the line from being reported.
        /// </summary>
        public float HeldAt = -1f, RedOffAt = -1f, LastAlong = float.MaxValue;
    }

    /// <summary>
    /// Each frame measures every car against both lanes of the junction, moves its Approach on from
    /// met red to rested to moved, and collects faults as text. Asserting only after the loop lets
    /// one run report all of them.
    /// </summary>
    [Fact]
    public void With_the_bus_waiting_at_a_light_three_cycles_every_car_meeting_red_rests_before_its_line_and_goes_on_green()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var junction = e.FindAll<PassCheck>().OrderBy(r => r.Transform.Position.X).First().Owner.Transform.Parent!.Owner;
        // Markers, Lanes and Lights are read with the same index, so one number stands for a lane
        // throughout.
        var lanes = e.FindAll<LightAhead>()[0];
        var red = e.Resources.Load<Sprite>("Help/Red");
        // The lanes of this junction: marker, lane direction, image; the line a marker's distance back.
        var mine = Enumerable.Range(0, lanes.Markers.Length).Where(i => lanes.Markers[i].Parent == junction.Transform).ToArray();
        Assert.Equal(2, mine.Length);
        // Front of the bus a metre short of the stop line of the eastbound lane.
        var b = bus.Transform;
        // Counted back from the junction's centre: half the road, 0.6 m to the stop line, 1 m of
        // gap, then 5.8 m from the bus's position to its front.
        b.Position = new Vector3(TownScenery.CrossWest - TownScenery.HalfRoad - 0.6f - 1f - 5.8f, 0.1f, TownScenery.Lane);
        b.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * MathUtil.Deg2Rad);

        var seen = new Dictionary<(TrafficCarController, int), Approach>();
        var faults = new List<string>();
        int held = 0, went = 0;
        float cycle = 22.5f, end = e.Clock.TimeSinceLoad + 3 * cycle;
        while (e.Clock.TimeSinceLoad < end && !GameController.IsGameOver)
        {
            e.Frame(Steps.Dt);
            float now = e.Clock.TimeSinceLoad;
            foreach (var car in e.Cars())
            {
                var ct = car.Transform;
                var box = car.GetComponent<BoxCollider>()!;
                // Forward is -Z, so the front face is the box's centre less half its length,
                // turned into world space.
                var front = ct.TransformPoint(new Vector3(0, 0, box.Center.Z - box.Size.Z * 0.5f));
                float speed = car.GetComponent<RigidBody>()!.Velocity.Length();
                foreach (var i in mine)
                {
                    var lane = lanes.Lanes[i];
                    var line = lanes.Markers[i].Position - lane * Level2Build.MarkerAhead;
                    var d = line - front;
                    d.Y = 0;
                    // Metres left to the line along the lane: 10 with the front 10 m short of it,
                    // -3 once 3 m past. Height was dropped first so that it cannot count as
                    // sideways distance.
                    float along = Vector3.Dot(d, lane);
                    // What remains of d is the sideways offset. The 0.7 limit admits headings
                    // within about 45 degrees of the lane, which leaves out oncoming and crossing
                    // cars.
                    bool inLane = (d - lane * along).Length() < 2.5f && Vector3.Dot(ct.Forward, lane) > 0.7f;
                    var img = lanes.Lights[i];
                    bool shownRed = img.Enabled && ReferenceEquals(img.Sprite, red);
                    if (!seen.TryGetValue((car, i), out var a)) seen[(car, i)] = a = new Approach();
                    // A car out of lane but between 20 m past and 30 m before the line keeps its
                    // record, so a brief swerve does not wipe out a red it has met.
                    if (!inLane || along > 30f)
                    {
                        // A fresh approach on the next lap.
                        if (along > 30f || along < -20f) seen[(car, i)] = new Approach();
                        continue;
                    }
                    if (shownRed && along > 0f && !a.MetRed)
                    {
                        a.MetRed = true;
                        a.HeldAt = now;
                        _out.WriteLine($"{now:0.0}s {car.Name} meets red {along:0.0} m before its line at {speed:0.0} m/s, lane {i}");
                    }
                    // Only the first frame without red counts. A red of 2.5 s or less excuses a
                    // car that did not rest: met at 10 s and off at 12 s is no fault, off at 13 s
                    // is one.
                    if (a.MetRed && !shownRed && a.RedOffAt < 0f) a.RedOffAt = now;
                    if (a.MetRed && shownRed && speed < 0.1f && along > 0f && !a.Rested)
                    {
                        a.Rested = true;
                        held++;
                        _out.WriteLine($"{now:0.0}s {car.Name} at rest {along:0.0} m before its line, lane {i}");
                    }
                    // Over the line on red, red long enough for the car to have seen its marker.
                    if (a.LastAlong > 0f && along <= 0f && shownRed && a.MetRed && now - a.HeldAt > 1f)
                        faults.Add($"{now:0.0}s {car.Name} over its line on red " + TrafficLevel.Describe(car));
                    if (a.Rested && !a.Moved && a.RedOffAt > 0f && speed > 1f) { a.Moved = true; went++; }
                    if (a.Rested && !a.Moved && a.RedOffAt > 0f && now - a.RedOffAt > 4f)
                    {
                        faults.Add($"{now:0.0}s {car.Name} still standing 4 s after its light let it go " + TrafficLevel.Describe(car));
                        // Marks the car as dealt with so the fault is written once; went is left
                        // alone, so it does not count as having gone on.
                        a.Moved = true;
                    }
                    // Met red with time to stop, and never came to rest before the line.
                    if (a.MetRed && !a.Rested && along <= 0f && a.LastAlong > 0f && (a.RedOffAt < 0f || a.RedOffAt - a.HeldAt > 2.5f))
                        faults.Add($"{now:0.0}s {car.Name} met red and did not rest before its line " + TrafficLevel.Describe(car));
                    // Must come after the checks above, which find a crossing by comparing this
                    // frame's distance with the last one.
                    a.LastAlong = along;
                }
            }
        }
        _out.WriteLine($"held {held}, went on {went}");
        foreach (var f in faults) _out.WriteLine(f);
        Assert.False(GameController.IsGameOver, $"over with {e.Controller().LastGameOverCode}");
        Assert.Empty(faults);
        // Without a least number of stops, a run in which no car met red would pass with no
        // faults.
        Assert.True(held >= 4, $"only {held} cars came to rest at red");
        // Two cars may still be standing when the time runs out: with 6 held, 4 must have gone on.
        Assert.True(went >= held - 2, $"{went} of {held} went on");
    }
}

/// <summary>What the side street's cars are shown, with the bus at different places and phases.</summary>
public class JunctionHoldTests
{
    /// <summary>
    /// The times pick the phase: the high street is green at 20 s and red at 12 s before no case
    /// but at 24 s, while x puts the bus far off, approaching or inside.
    /// </summary>
    public static TheoryData<string, float, float, bool> Cases => new()
    {
        // place, bus x from the junction centre, seconds since the start, cars held on red?
        { "far back, high street green, side street going", -100f, 20f, false },
        { "in the approach, high street green, side street going", -40f, 20f, true },
        { "in the approach, high street red, side street going", -40f, 24f, false },
        { "in the crossing, high street red, side street going", 0f, 24f, true },
        { "in the approach, side street red", -40f, 12f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Side_street_cars_are_held_while_the_bus_is_at_the_junction_on_green(string place, float x, float at, bool held)
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var hold = e.FindAll<JunctionHold>().OrderBy(h => h.Transform.Position.X).First();
        var red = e.Resources.Load<Sprite>("Help/Red");
        // Stops half a second early, so that after the half second of parking the check falls on
        // the wanted time: for 20 s the bus is placed at 19.5 s.
        e.FramesUntil(() => e.Clock.TimeSinceLoad >= at - 0.5f, Steps.FramesFor(at));
        // Parked there for the last half second, so the zones have heard it.
        bus.Transform.Position = new Vector3(TownScenery.CrossWest + x, 0.1f, TownScenery.Lane);
        bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * MathUtil.Deg2Rad);
        bus.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        e.Seconds(0.5f);
        // A disabled image shows nothing whatever sprite it still carries, so both conditions are
        // needed.
        bool shownRed = hold.Cars!.Enabled && ReferenceEquals(hold.Cars.Sprite, red);
        Assert.True(held == shownRed, $"{place}: cars shown {(hold.Cars.Enabled ? hold.Cars.Sprite?.Name : "nothing")}, side street red {hold.Cross!.red}, high street green {hold.Main!.green}");
        // A red shown to the cars must have a cause: the hold for the bus, or the side street's
        // own red.
        if (held) Assert.True(hold.Holding || hold.Cross!.red);
    }
}
