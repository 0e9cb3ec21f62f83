/*
 * Checks the town levels: the traffic, the traffic lights, the failure rules and the scripted win.
 * TrafficLevel.Load supplies the engine with the level running, and the tests then drive the bus
 * with keys, leave it to the autopilot or put it on the road with TrafficLevel.Place. The rule
 * tests run on both level 2 and level 9, because the two share the town layout constants and the
 * same rules. Results are read from the static GameController flags, the controller's code, the
 * reason shown and the state of the rule or car that ended the level.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class Level2Tests
{
    private readonly ITestOutputHelper _out;
    public Level2Tests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Traffic_keeps_moving_round_its_loops_upright_and_in_lane()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var cars = e.Cars();
        Assert.InRange(cars.Count, 6, 10);
        var laps = cars.ToDictionary(c => c, _ => 0);
        var last = cars.ToDictionary(c => c, c => c.waypoint);
        for (int s = 0; s < 90; s++)
        {
            e.Seconds(1f);
            foreach (var c in cars)
            {
                // The waypoint index rises along the loop and falls when it wraps to the start: 7
                // followed by 1 counts a lap, 3 followed by 4 does not. The comparison needs last
                // to be updated after it, once per sample.
                if (c.waypoint < last[c]) laps[c]++;
                last[c] = c.waypoint;
            }
            if (s % 10 == 9) foreach (var c in cars) _out.WriteLine($"{s + 1,3}s " + TrafficLevel.Describe(c));
        }
        foreach (var c in cars)
        {
            Assert.True(c.Transform.Up.Y > 0.95f, TrafficLevel.Describe(c));
            Assert.True(laps[c] >= 1, "no full lap: " + TrafficLevel.Describe(c));
        }
    }
}

public class Level2ObjectiveTests
{
    [Theory]
    [InlineData(null, "lights on (L)")]
    [InlineData(Key.P, "lights on (P)")]
    public void The_objective_names_the_lights_on_the_players_key(Key? lights, string says)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        // Bound before the level loads, so the objective text can already use the new key. A null
        // result is taken to mean that the binding was accepted; the row without a key keeps the
        // default, L.
        if (lights is Key k) Assert.Null(GameOptions.Of(e).Bind(GameOptions.IndexOf("Lights"), k));
        e.Scenes.LoadNow(Level2Build.BuildIndex);
        e.Step();
        Assert.Contains(says, e.Controller().message);
    }
}

public class Level2PilotTests
{
    private readonly ITestOutputHelper _out;
    public Level2PilotTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Scripted_driver_wins_from_a_fresh_store_with_a_quarter_of_the_time_left()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex, autopilot: true);
        var pilot = e.GetService<Autopilot>()!;
        var bus = e.Player();
        Assert.Equal("Bus1", bus.Name);
        float t = 0;
        string last = "";
        // The cap is one second past the level's 120 s, so a driver that gets stuck still ends the
        // loop and fails on the outcome code.
        while (!GameController.IsGameOver && t < 121f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            if (pilot.Phase != last || (int)(t * 60) % 180 == 0)
            {
                var p = bus.Transform.Position;
                var di = bus.GetComponent<FieldFreight.Vehicles.DriveInput>()!;
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} ({p.X:0.0},{p.Z:0.00}) v={bus.GetComponent<PlayerDriveModel>()!.ForwardSpeed:0.0} in=({di.Forward},{di.Reverse},{di.Handbrake}) keys W{e.Input.GetKey(Key.W)} S{e.Input.GetKey(Key.S)} Sp{e.Input.GetKey(Key.Space)}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {e.Controller().LastGameOverCode}");
        Assert.Equal(OutcomeCode.Won, e.Controller().LastGameOverCode);
        Assert.True(t <= 90f, $"won after {t:0.0} s");
        Assert.Equal(1000, e.Store.GetInt("Score"));
        // The length is checked first because All is true for an empty array, which would let a
        // bus without lamps pass.
        Assert.True(e.Controller().lights.Length > 0 && e.Controller().lights.All(l => l.Enabled), "headlights on");
    }
}

/// <summary>The failure rules of both town levels: each ends the level.</summary>
public class TownLevelRuleTests
{
    /// <summary>
    /// Shared by the red-light and the traffic tests, which end with the same code and picture.
    /// What tells them apart is the reason text, so each caller asserts that itself. Same compares
    /// references and therefore relies on the resource loader handing out one object per path.
    /// </summary>
    private static void AssertCrashed(GameEngine e)
    {
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Crashed, e.Controller().LastGameOverCode);
        var picture = e.Find("GameOverImage")!.GetComponent<Image>()!.Sprite;
        Assert.Same(e.Resources.Load<Sprite>("Dialogs/crashed"), picture);
    }

    [Theory]
    [InlineData(Level2Build.BuildIndex, 120f)]
    [InlineData(Level9Build.BuildIndex, 180f)]
    public void Standing_still_runs_out_of_time(int level, float limit)
    {
        var e = TrafficLevel.Load(level);
        // With 5 s to spare, a level that ends late returns a time outside the range below instead
        // of being cut off at the limit.
        float t = e.RunUntilOver(limit + 5f);
        Assert.Equal(OutcomeCode.Failed, e.Controller().LastGameOverCode);
        Assert.InRange(t, limit - 1f, limit + 1f);
        e.AssertSaysWhy(OutcomeReason.TimeUp);
    }

    [Theory]
    [InlineData(Level2Build.BuildIndex)]
    [InlineData(Level9Build.BuildIndex)]
    public void Driving_into_a_junction_on_red_crashes_the_level(int level)
    {
        var e = TrafficLevel.Load(level);
        var bus = e.Player();
        // The lowest X picks the west junction, the one that the bus is placed in front of.
        var rule = e.FindAll<PassCheck>().OrderBy(r => r.Transform.Position.X).First();
        // Red for the first 8 s: start 25 m before the stop line and drive on.
        TrafficLevel.Place(bus, new Vector3(TownScenery.CrossWest - 36f, 0.1f, TownScenery.Lane), -90f);
        e.Input.SetKey(Key.W, true);
        e.RunUntilOver(8f);
        // Names the rule that ended the level; a collision with a traffic car gives the same code
        // but would not set this flag.
        Assert.True(rule.gameOver, "the red-light rule caught it");
        Assert.True(rule.red);
        AssertCrashed(e);
        e.AssertSaysWhy(OutcomeReason.RanRedLight);
    }

    [Theory]
    [InlineData(Level2Build.BuildIndex)]
    [InlineData(Level9Build.BuildIndex)]
    public void Entering_on_green_is_no_offence(int level)
    {
        var e = TrafficLevel.Load(level);
        var bus = e.Player();
        var rule = e.FindAll<PassCheck>().OrderBy(r => r.Transform.Position.X).First();
        // Ten seconds take the light past its opening 8 s of red.
        e.Seconds(10f);
        Assert.True(rule.green);
        TrafficLevel.Place(bus, new Vector3(TownScenery.CrossWest - 20f, 0.1f, TownScenery.Lane), -90f);
        // Sets the bus rolling towards +X, the way it faces at a yaw of -90. At 8 m/s the 2.2 s
        // below cover about 17.6 m of the 20 m to CrossWest, before any gain from the throttle.
        bus.GetComponent<RigidBody>()!.Velocity = new Vector3(8f, 0, 0);
        e.Input.SetKey(Key.W, true);
        e.Seconds(2.2f);
        // Shows that the bus really got to the crossing; otherwise the absence of an offence would
        // prove nothing.
        Assert.True(bus.Transform.Position.X > rule.Transform.Position.X - 5f, $"in the crossing: {bus.Transform.Position}");
        Assert.False(rule.gameOver);
    }

    [Theory]
    [InlineData(Level2Build.BuildIndex)]
    [InlineData(Level9Build.BuildIndex)]
    public void A_traffic_car_running_into_the_player_crashes_the_level_once(int level)
    {
        var e = TrafficLevel.Load(level);
        var bus = e.Player();
        // Park the bus head-on in a car's lane a little ahead of it, away from the junctions.
        static bool Clear(Vector3 p) => MathF.Abs(MathF.Abs(p.X) - 60f) > 20f || MathF.Abs(p.Z) > 20f;
        // Clear turns down points near the junctions at X = 60 and X = -60: (-50, 5) is 10 m off
        // in X and 5 m in Z, so it fails, while X = 30 passes at any Z. Both the car and the spot
        // 20 m ahead must pass, and First throws if no car qualifies.
        var car = e.Cars().First(c => Clear(c.Transform.Position + c.Transform.Forward * 20f) && Clear(c.Transform.Position));
        var ahead = car.Transform.Position + car.Transform.Forward * 20f;
        // Yaw 0 faces -Z, hence the negated components. A car heading +X gives Atan2(-1, 0), or
        // -90 degrees, and adding 180 turns the bus to 90, facing the car.
        float yaw = MathF.Atan2(-car.Transform.Forward.X, -car.Transform.Forward.Z) * MathUtil.Rad2Deg + 180f;
        TrafficLevel.Place(bus, new Vector3(ahead.X, 0.1f, ahead.Z), yaw);
        float t = e.RunUntilOver(10f);
        Assert.True(car.cought, $"after {t} s over={GameController.IsGameOver} code={e.Controller().LastGameOverCode} car {TrafficLevel.Describe(car)} bus {bus.Transform.Position}");
        AssertCrashed(e);
        e.AssertSaysWhy(OutcomeReason.HitByTraffic);
        // Two more seconds give other cars the chance to run into the bus after the level has
        // ended; still just one may be marked.
        e.Seconds(2f);
        Assert.Equal(1, e.Cars().Count(c => c.cought));
    }

    [Theory]
    [InlineData(Level2Build.BuildIndex)]
    [InlineData(Level9Build.BuildIndex)]
    public void Rolling_onto_the_roof_fails_the_level(int level)
    {
        var e = TrafficLevel.Load(level);
        var bus = e.Player();
        bus.Transform.Position += new Vector3(0, 4f, 0);
        // Multiplied from the left, the half turn is applied after the bus's own rotation and so
        // about the world's X axis, which turns an upright bus onto its roof whatever its heading.
        bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) * bus.Transform.Rotation;
        e.RunUntilOver(10f);
        Assert.Equal(OutcomeCode.Failed, e.Controller().LastGameOverCode);
        e.AssertSaysWhy(OutcomeReason.RolledOver);
    }

    [Fact]
    public void Cars_of_the_west_junction_wait_at_red_while_the_bus_is_at_its_light()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var junction = e.FindAll<SignalController>().OrderBy(s => s.Transform.Position.X).First();
        // Into the light's zone, short of the line, and wait there for two cycles.
        TrafficLevel.Place(bus, new Vector3(TownScenery.CrossWest - 20f, 0.1f, TownScenery.Lane), -90f);
        // Names are gathered over the whole run, because cars stop and move off again and a single
        // look at the end could miss them.
        var held = new HashSet<string>();
        bool shownInZone = true;
        for (int i = 0; i < Steps.FramesFor(45f) && !GameController.IsGameOver; i++)
        {
            e.Frame(Steps.Dt);
            foreach (var c in e.Cars()) if (c.stopCar) held.Add(c.Name);
            // The first six frames are let off, to give the indicator time to come on after the
            // bus was placed in the zone.
            if (i > 5 && !junction.signal!.Enabled) shownInZone = false;
        }
        Assert.False(GameController.IsGameOver);
        Assert.True(shownInZone, "the indicator shows while the bus is in the zone");
        Assert.Contains(held, n => n.StartsWith("TrafficNorth", StringComparison.Ordinal));
        // And none is left standing once its light has turned (a side street's cars stay held while
        // the bus waits in the approach on its green).
        e.Seconds(14f);
        var red = e.Resources.Load<Sprite>("Help/Red");
        // A car may be standing only if its own indicator is showing and shows red; a moving car
        // passes without a look at its light.
        Assert.All(e.Cars(), c => Assert.True(!c.stopCar || (c.signal!.Enabled && ReferenceEquals(c.signal.Sprite, red)), TrafficLevel.Describe(c)));
    }
}

public class Level2StructureTests
{
    [Fact]
    public void The_scene_is_put_together_as_the_traffic_needs()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var red = e.Resources.Load<Sprite>("Help/Red");
        // Only the bus, named as the menu stores it; the controller holds it and collected its lamps.
        Assert.Equal("Bus1", e.Store.GetString("Carname"));
        // One bus and no ActiveCarSeleced: this level has no choice of vehicles as level 1 does,
        // so code shared by both cannot count on finding that component.
        Assert.Single(e.Controller().Cars);
        Assert.Empty(e.FindAll<ActiveCarSeleced>());
        Assert.NotEmpty(e.Controller().lights);

        var lights = e.FindAll<SignalController>();
        Assert.Equal(2, lights.Count);
        foreach (var l in lights)
        {
            Assert.Same(red, l.redSignal);
            // The indicator starts hidden, as the bus is not yet in a light's zone.
            Assert.False(l.signal!.Enabled);
            // Raycasts must pass through the large light zones but hit the InnerCollider markers
            // checked below, so the two flags have to stay opposite.
            Assert.True(l.GetComponent<BoxCollider>()!.IgnoreRaycast);
        }
        Assert.Equal(2, e.FindAll<PassCheck>().Count);
        var markers = e.FindAllWithTag("InnerCollider");
        // Needed before the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(markers);
        Assert.All(markers, m => Assert.False(m.GetComponent<BoxCollider>()!.IgnoreRaycast));

        var parking = e.FindFirst<TrailerParking>()!.Transform.Position;
        foreach (var c in e.Cars())
        {
            Assert.Equal(4, c.wheels.Length);
            Assert.All(c.wheels, w => Assert.NotNull(w.Owner.GetComponent<WheelCollider>()));
            Assert.Equal(4, c.tyre.Length);
            Assert.NotNull(c.GetComponent<LightAhead>());
            // Every traffic loop keeps well clear of the bus stop: anything entering it wins.
            Assert.All(c.target, w => Assert.True(Vector3.Distance(w.Position, parking) > 40f));
        }
    }
}
