/*
 * Runs small engine scenes to check the traffic light, the no-entry rule and the traffic car that
 * obeys the light. Every test builds its scene through a Make method, which runs one frame before
 * handing it over, then advances time and reads public state or the outcome codes gathered by the
 * OutcomeRecorder on the main camera. Code 3 is the crash outcome in all of them. Signal tests
 * call the trigger handlers directly, except the last one, which lets the physics find the
 * overlap; the car tests leave driving, rays and contacts to the engine, apart from one collision
 * built by hand.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

/// <summary>A junction's light and red-light rule on their own, with the player as a bare "Truck" collider.</summary>
public class TrafficSignalTests
{
    private sealed class Junction
    {
        public GameEngine E = null!;
        public SignalController Light = null!;
        public PassCheck Rule = null!;
        public Image Indicator = null!;
        public Sprite Red = null!, Yellow = null!, Green = null!;
        public OutcomeRecorder Outcomes = null!;
        public BoxCollider Truck = null!, Trailer = null!, Tractor = null!;
    }

    /// <summary>
    /// Builds the objects inside the scene callback and then runs one frame, so a test starts with
    /// the cycle already under way on red. The three vehicle colliders stand 50 to 70 units to the
    /// side, away from both zones; they count as inside only when a test passes them to a handler.
    /// </summary>
    private static Junction Make()
    {
        var j = new Junction();
        j.E = TestWorld.Scene(e =>
        {
            j.Outcomes = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
            j.Red = new Sprite("Help/Red", new Texture2D("red", 2, 2));
            j.Yellow = new Sprite("Help/Yellow", new Texture2D("yellow", 2, 2));
            j.Green = new Sprite("Help/Green", new Texture2D("green", 2, 2));
            j.Indicator = e.Obj("Indicator").AddComponent<Image>();
            var zone = e.Trigger("LightZone", "Untagged", new Vector3(0, 0, -10));
            j.Light = zone.Owner.AddComponent<SignalController>();
            j.Light.signal = j.Indicator;
            j.Light.redSignal = j.Red;
            j.Light.yellowSignal = j.Yellow;
            j.Light.greenSignal = j.Green;
            // The rule sits on its own zone and is given no reference to the light, so the two
            // agree only because each runs the same timings from the scene start.
            j.Rule = e.Trigger("NoEntry", "Untagged", new Vector3(0, 0, -30)).Owner.AddComponent<PassCheck>();
            j.Truck = e.Trigger("Chassis", "Truck", new Vector3(50, 0, 0));
            j.Tractor = e.Trigger("Cab", "Truck", new Vector3(60, 0, 0));
            j.Trailer = e.Trigger("TrailerBody", "TrailerBody", new Vector3(70, 0, 0));
        });
        j.E.Frame(Steps.Dt);
        return j;
    }

    /// <summary>
    /// Joins the letters of all flags that are set, so comparing with a single letter also proves
    /// the other two are off: red and yellow together would give "ry", and no flag at all an empty
    /// string.
    /// </summary>
    private static string Phase(bool red, bool yellow, bool green) =>
        (red ? "r" : "") + (yellow ? "y" : "") + (green ? "g" : "");

    /// <summary>
    /// The samples bracket each change: red lasts 8 s, yellow 1.5 s and green 13 s, so changes fall
    /// at 8, 9.5 and 22.5 s. The last sample is in the second round, 22.5 + 8.02 = 30.52, which is
    /// yellow again. The small margins absorb the frame already run and the frame length.
    /// </summary>
    [Theory]
    [InlineData(0f, "r")]
    [InlineData(7.95f, "r")]
    [InlineData(8.02f, "y")]
    [InlineData(9.45f, "y")]
    [InlineData(9.52f, "g")]
    [InlineData(22.45f, "g")]
    [InlineData(22.52f, "r")]
    [InlineData(30.52f, "y")]
    public void Light_and_rule_run_the_same_cycle_from_the_scene_start(float seconds, string phase)
    {
        var j = Make();
        j.E.Seconds(seconds);
        Assert.Equal(phase, Phase(j.Light.red, j.Light.yellow, j.Light.green));
        Assert.Equal(phase, Phase(j.Rule.red, j.Rule.yellow, j.Rule.green));
        var shown = phase switch { "r" => j.Red, "y" => j.Yellow, _ => j.Green };
        Assert.Same(shown, j.Indicator.Sprite);
    }

    [Fact]
    public void Indicator_is_hidden_until_a_truck_collider_enters_and_a_pause_freezes_the_cycle()
    {
        var j = Make();
        Assert.False(j.Indicator.Enabled);
        j.Light.OnTriggerEntered(j.Trailer);
        Assert.False(j.Indicator.Enabled);
        j.Light.OnTriggerEntered(j.Truck);
        Assert.True(j.Indicator.Enabled);
        j.Light.OnTriggerExited(j.Trailer);
        Assert.True(j.Indicator.Enabled);

        // Twenty seconds would reach green if the cycle ran on, so still being red shows it stood
        // still. The following 8.1 s land in yellow, between 8 and 9.5, which shows that no paused
        // time was added afterwards.
        j.E.Clock.TimeScale = 0f;
        j.E.Seconds(20f);
        Assert.True(j.Light.red && j.Rule.red);
        j.E.Clock.TimeScale = 1f;
        j.E.Seconds(8.1f);
        Assert.True(j.Light.yellow && j.Rule.yellow);
    }

    /// <summary>
    /// No count of colliders inside is kept: the exit of one "Truck" collider hides the indicator
    /// although the other has not left.
    /// </summary>
    [Fact]
    public void Two_truck_colliders_inside_and_one_leaving_hides_the_indicator()
    {
        var j = Make();
        j.Light.OnTriggerEntered(j.Truck);
        j.Light.OnTriggerEntered(j.Tractor);
        j.Light.OnTriggerExited(j.Tractor);
        Assert.False(j.Indicator.Enabled);
    }

    /// <summary>
    /// Yellow counts as forbidden just like red: 9.4 s is the end of yellow and crashes, 9.6 s is
    /// green and passes. 23 s is half a second into the second red.
    /// </summary>
    [Theory]
    [InlineData(9.4f, true)]
    [InlineData(9.6f, false)]
    [InlineData(3f, true)]
    [InlineData(21f, false)]
    [InlineData(23f, true)]
    public void Entering_the_no_entry_zone_when_not_green_crashes(float seconds, bool crashes)
    {
        var j = Make();
        j.E.Seconds(seconds);
        j.Rule.OnTriggerEntered(j.Trailer); // not the player's tag
        Assert.Empty(j.Outcomes.Codes);
        j.Rule.OnTriggerEntered(j.Truck);
        Assert.Equal(crashes ? new[] { 3 } : Array.Empty<int>(), j.Outcomes.Codes);
        Assert.Equal(crashes, j.Rule.gameOver);
    }

    /// <summary>
    /// The first entry happens on red and uses the rule up. After 23 s the light is red again, so
    /// the silence on the last entry comes from the spent rule and not from a green light.
    /// </summary>
    [Fact]
    public void A_spent_rule_sends_nothing_more_and_leaving_does_nothing()
    {
        var j = Make();
        j.Rule.OnTriggerEntered(j.Truck);
        j.Rule.OnTriggerExited(j.Truck);
        j.Rule.OnTriggerEntered(j.Tractor);
        j.E.Seconds(23f);
        j.Rule.OnTriggerEntered(j.Truck);
        Assert.Equal(new[] { 3 }, j.Outcomes.Codes);
    }

    [Fact]
    public void A_vehicle_driving_into_the_zone_on_red_is_caught_by_the_physics()
    {
        var j = Make();
        var car = j.E.Obj("Car", "Truck");
        car.Transform.Position = new Vector3(0, 0.6f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = car.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // At 10 units a second the front face, 2 ahead of the centre, reaches the middle of the
        // zone at -30 after about 2.8 s, well inside the 8 s of red. Gravity is off because this
        // scene has no ground.
        rb.Velocity = new Vector3(0, 0, -10);
        j.E.Seconds(4f);
        Assert.Equal(new[] { 3 }, j.Outcomes.Codes);
    }
}

/// <summary>One traffic car as a level would set it up: a body on four wheels on flat ground, driving north (-Z).</summary>
public sealed class TrafficCarFixture
{
    public GameEngine E = null!;
    public TrafficCarController Car = null!;
    public RigidBody Body = null!;
    public WheelCollider[] Wheels = null!;
    public Transform[] Tyres = null!;
    public Image Indicator = null!;
    public Sprite Red = null!, Green = null!;
    public BoxCollider Marker = null!;
    public OutcomeRecorder Outcomes = null!;
    public List<Transform> Route = new();

    /// <summary>
    /// Creates things in the order they depend on each other: the indicator and the route come
    /// before the car, since BuildCar copies both into it, and the extra callback comes last, so it
    /// can use the finished route and car. Without arguments the car meets a red marker at -60 on a
    /// straight road.
    /// </summary>
    public static TrafficCarFixture Make(Vector3? markerAt = null, Vector3[]? route = null, Action<GameEngine, TrafficCarFixture>? more = null, bool truck = false)
    {
        var f = new TrafficCarFixture();
        f.E = TestWorld.Scene(e =>
        {
            e.Resources.Register("Help/Red", () => new Sprite("Help/Red", new Texture2D("red", 2, 2)));
            // Loaded through the resource system so that the indicator shows the same sprite
            // instance the car gets for itself; the car tells red by instance, not by name.
            f.Red = e.Resources.Load<Sprite>("Help/Red")!;
            f.Green = new Sprite("Help/Green", new Texture2D("green", 2, 2));
            f.Outcomes = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
            var ground = e.Obj("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, -100);
            // One unit thick and centred at -0.5, so its top lies at height 0. It reaches from 200
            // to -400 along Z, as far as the default waypoint.
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 600);
            f.Indicator = e.Obj("Indicator").AddComponent<Image>();
            f.Indicator.Sprite = f.Red;
            // The marker's centre is at 0.8, the height given to the car's ray in BuildCar, so the
            // ray meets it.
            f.Marker = e.Trigger("StopMarker", "InnerCollider", markerAt ?? new Vector3(0, 0.8f, -60));
            f.Marker.Size = new Vector3(3, 1.6f, 0.3f);
            foreach (var p in route ?? new[] { new Vector3(0, 0, -400) })
            {
                var w = e.Obj("Waypoint");
                w.Transform.Position = p;
                f.Route.Add(w.Transform);
            }
            f.Car = f.BuildCar(e, "TrafficCar", Vector3.Zero, truck);
            more?.Invoke(e, f);
        });
        f.E.Frame(Steps.Dt);
        return f;
    }

    /// <summary>
    /// Can be called again for further cars in the same scene. All cars built here share the
    /// fixture's indicator and waypoints but have their own body, wheels and controller.
    /// </summary>
    public TrafficCarController BuildCar(GameEngine e, string name, Vector3 at, bool truck = false)
    {
        var root = e.Obj(name);
        root.Transform.Position = at;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.LinearDamping = 0.6f;
        body.AngularDamping = 2f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.85f, 0);
        box.Size = new Vector3(1.8f, 1.1f, 4.3f);
        var wheels = new Transform[4];
        var colliders = new WheelCollider[4];
        var tyres = new Transform[4];
        int i = 0;
        // The front axle comes first because the car drives toward -Z: indexes 0 and 1 are front
        // wheels, 2 and 3 rear ones. The wheel, collider and tyre arrays must keep this same
        // order.
        foreach (var z in new[] { -1.3f, 1.3f })
            foreach (var x in new[] { -0.77f, 0.77f })
            {
                var w = e.Obj("Wheel" + i, parent: root);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.32f;
                wc.SuspensionDistance = 0.15f;
                // Each wheel carries 300 of the 1200 mass. The spring would hold that load at
                // 0.075, half the travel, and is then made 1.2 times stiffer: about 47088, which
                // settles at roughly 0.0625.
                wc.Spring = 300f * 9.81f / 0.075f * 1.2f;
                // This is 0.6 of critical damping, 2 × √(spring × mass), for the mass on one
                // wheel, so the body settles quickly instead of bouncing through a test.
                wc.Damper = 2f * MathF.Sqrt(wc.Spring * 300f) * 0.6f;
                // The collider sits half the suspension travel above the visible tyre, whose
                // centre is one radius, 0.32, over the ground.
                w.Transform.LocalPosition = new Vector3(x, 0.32f + 0.075f, z);
                wheels[i] = w.Transform;
                colliders[i] = wc;
                tyres[i] = e.Obj("Tyre" + i, parent: root).Transform;
                tyres[i].LocalPosition = new Vector3(x, 0.32f, z);
                i++;
            }
        var car = root.AddComponent<TrafficCarController>();
        car.signal = Indicator;
        car.wheels = wheels;
        car.tyre = tyres;
        car.enginePower = 900f;
        car.CenterOfMAss = new Vector3(0, 0.45f, 0);
        // The array is a snapshot, so waypoints added to Route after this call do not reach the
        // car.
        car.target = Route.ToArray();
        car.AreaforChangePAth = 5f;
        car.Rayheight = 0.8f;
        car.speedLimit = 10f;
        if (truck)
        {
            car.isTruck = true;
            car.TrailerTyre = Enumerable.Range(0, 3).Select(k => e.Obj("TrailerTyre" + k, parent: root).Transform).ToArray();
        }
        // Only the car with this name becomes the one that Speed, Braking and Driving watch. A
        // second car needs another name, or those properties would follow its parts instead.
        if (name == "TrafficCar")
        {
            Body = body;
            Wheels = colliders;
            Tyres = tyres;
        }
        return car;
    }

    public float Speed => Body.Velocity.Length();
    /// <summary>
    /// Braking means exactly 1800 on each wheel (1200 × 1.5) with no drive, and driving exactly 540
    /// (900 × 0.6) with no brake. Both are false when a wheel holds anything else.
    /// </summary>
    public bool Braking => Wheels.All(w => w.MotorTorque == 0f && w.BrakeTorque == Body.Mass * 1.5f);
    public bool Driving => Wheels.All(w => w.MotorTorque == Car.enginePower * 0.6f && w.BrakeTorque == 0f);
    public float Z => Car.Transform.Position.Z;
}

public class TrafficCarTests
{
    [Fact]
    public void Start_up_loads_the_red_sprite_sets_the_centre_of_mass_and_drives()
    {
        var f = TrafficCarFixture.Make();
        Assert.Same(f.E.Resources.Load<Sprite>("Help/Red"), f.Car.red);
        Assert.Equal(new Vector3(0, 0.45f, 0), f.Body.CenterOfMass);
        f.E.Frames(2);
        Assert.True(f.Driving);
        Assert.Equal(900f * 0.6f, f.Car.power);
    }

    [Fact]
    public void A_car_brakes_at_a_red_marker_and_stays_held_before_it()
    {
        var f = TrafficCarFixture.Make();
        f.E.Seconds(12f);
        Assert.True(f.Car.followSignal);
        Assert.True(f.Car.stopCar);
        Assert.False(f.Car.apply_gas);
        Assert.True(f.Braking);
        // The body reaches 2.15 ahead of its centre, so a centre no further than 2.2 short of the
        // marker keeps the nose from passing the marker's middle.
        Assert.True(f.Speed < 0.2f, $"still moving at {f.Speed}");
        // Stopped within the ray's reach of the marker, short of it.
        Assert.InRange(f.Z, -60f + 2.2f, -60f + TrafficCarController.SensorRange);
    }

    /// <summary>
    /// Being held does not depend on still seeing the marker: with it switched off and the
    /// indicator still red, the car must not creep forward.
    /// </summary>
    [Fact]
    public void A_held_car_whose_ray_then_meets_nothing_stays_held()
    {
        var f = TrafficCarFixture.Make();
        f.E.Seconds(12f);
        Assert.True(f.Car.stopCar);
        f.Marker.Enabled = false;
        f.E.Seconds(3f);
        Assert.True(f.Car.stopCar);
        Assert.True(f.Braking);
        Assert.True(f.Speed < 0.2f);
    }

    /// <summary>
    /// A disabled indicator counts as no red light, even though its sprite is still the red one.
    /// </summary>
    [Fact]
    public void With_the_indicator_hidden_a_car_drives_through_the_red_marker()
    {
        var f = TrafficCarFixture.Make();
        f.Indicator.Enabled = false;
        f.E.Seconds(14f);
        Assert.False(f.Car.stopCar);
        Assert.True(f.Z < -70f, $"at {f.Z}");
    }

    /// <summary>
    /// The copy has the same name and texture but is another object, so the car does not follow it
    /// as red and passes the marker at -60.
    /// </summary>
    [Fact]
    public void Red_is_told_by_the_sprite_asset_itself_not_by_a_lookalike()
    {
        var f = TrafficCarFixture.Make();
        f.Indicator.Sprite = new Sprite("Help/Red", f.Red.Texture);
        f.E.Seconds(14f);
        Assert.False(f.Car.followSignal);
        Assert.True(f.Z < -70f);
    }

    [Fact]
    public void Only_an_inner_collider_stops_a_car_and_a_held_car_waits_for_its_light()
    {
        var f = TrafficCarFixture.Make(more: (e, f) =>
        {
            // This trigger stands 15 before the marker at ray height and lacks the "InnerCollider"
            // tag, so it is what the ray meets first.
            var wall = e.Trigger("NotAMarker", "Untagged", new Vector3(0, 0.8f, -45));
            wall.Size = new Vector3(3, 1.6f, 0.3f);
        });
        // Something else in front of the marker hides it from the ray: the car drives on through.
        f.E.FramesUntil(() => f.Z < -44f, 900);
        Assert.True(f.Car.followSignal);
        Assert.True(f.Speed > 5f);

        // Held at the marker, a car crossing the ray does not let it go on red...
        f.E.Seconds(10f);
        Assert.True(f.Car.stopCar);
        var crossing = new SceneObject(f.E, "Crossing");
        crossing.Transform.Position = f.Car.Transform.Position + new Vector3(0, 0.8f, -8f);
        crossing.AddComponent<BoxCollider>().Size = new Vector3(4, 1.4f, 1.8f);
        f.E.Seconds(1f);
        Assert.True(f.Car.stopCar);
        Assert.True(f.Speed < 0.2f);
        // ...and the light going green does, whatever the ray meets.
        f.Indicator.Sprite = f.Green;
        f.E.Frames(2);
        Assert.False(f.Car.stopCar);
    }

    /// <summary>
    /// The release and the torque take separate frames: the first clears stopCar and sets apply_gas
    /// while the old brake torque stays on the wheels, the next writes the drive torque.
    /// </summary>
    [Fact]
    public void On_release_the_brakes_hold_one_more_frame_then_the_drive_returns()
    {
        var f = TrafficCarFixture.Make();
        f.E.Seconds(12f);
        Assert.True(f.Braking);
        f.Indicator.Sprite = f.Green;
        f.E.Frame(Steps.Dt);
        Assert.False(f.Car.stopCar);
        Assert.True(f.Braking, "no torque written in the frame of the release");
        Assert.True(f.Car.apply_gas);
        f.E.Frame(Steps.Dt);
        Assert.True(f.Driving);
        f.E.Seconds(2f);
        Assert.True(f.Speed > 3f);
    }

    [Fact]
    public void A_car_released_above_the_speed_limit_keeps_its_brakes_until_it_falls_below()
    {
        var f = TrafficCarFixture.Make();
        f.E.Seconds(12f);
        f.Car.speedLimit = 0f; // every speed is over this limit
        f.Indicator.Sprite = f.Green;
        // The red hold ends at once, but over the limit no new torque is written, so the wheels
        // keep the brake torque from the stop.
        f.E.Seconds(1f);
        Assert.False(f.Car.stopCar);
        Assert.False(f.Car.apply_gas);
        Assert.True(f.Braking);
    }

    [Fact]
    public void A_car_over_the_speed_limit_keeps_the_torques_it_was_last_given()
    {
        var f = TrafficCarFixture.Make(markerAt: new Vector3(0, 0.8f, -390));
        f.Car.speedLimit = 4f;
        // Waiting for 4.5 rather than just over 4 keeps the car above the limit during the few
        // frames checked below. The marker at -390 is too far away to interfere.
        f.E.FramesUntil(() => f.Speed > 4.5f, 600);
        f.E.Frame(Steps.Dt);
        Assert.False(f.Car.apply_gas);
        Assert.True(f.Driving, "the limit only stops the torque being rewritten");
        // 123 is neither the drive torque of 540 nor zero, so finding it unchanged after three
        // frames proves the controller wrote nothing.
        foreach (var w in f.Wheels) w.MotorTorque = 123f;
        f.E.Frames(3);
        Assert.All(f.Wheels, w => Assert.Equal(123f, w.MotorTorque));
    }

    /// <summary>
    /// The marker is moved 100 to the side, off the road. The bounds -14 and -54 require each
    /// switch to come within 6 of the waypoints at -20 and -60, which fits the 5 set in BuildCar.
    /// </summary>
    [Fact]
    public void The_loop_passes_one_waypoint_at_a_time_and_wraps_to_the_first()
    {
        var route = new[] { new Vector3(0, 0, -20), new Vector3(0, 0, -40), new Vector3(0, 0, -60) };
        var f = TrafficCarFixture.Make(markerAt: new Vector3(100, 0.8f, 0), route: route);
        Assert.Equal(0, f.Car.waypoint);
        f.E.FramesUntil(() => f.Car.waypoint == 1, 1200);
        Assert.True(f.Z < -14f);
        f.E.FramesUntil(() => f.Car.waypoint == 2, 1200);
        f.E.FramesUntil(() => f.Car.waypoint == 0, 1200);
        Assert.True(f.Z < -54f);
        // Heading back for the first waypoint, the car turns round toward it.
        f.E.Seconds(3f);
        Assert.True(f.Car.Transform.Forward.Z > 0.5f, $"forward {f.Car.Transform.Forward}");
    }

    [Fact]
    public void Steering_turns_the_body_toward_the_waypoint_at_its_own_height()
    {
        var f = TrafficCarFixture.Make(markerAt: new Vector3(100, 0.8f, 0), route: new[] { new Vector3(-80, 0, -80) });
        f.E.Seconds(1.5f);
        var fwd = f.Car.Transform.Forward;
        // The waypoint lies on the diagonal, where both parts of the direction are about -0.71;
        // -0.6 allows roughly 8° of error. The bound on Y keeps the nose within about 3° of level.
        Assert.True(fwd.X < -0.6f && fwd.Z < -0.6f, $"forward {fwd}");
        Assert.True(MathF.Abs(fwd.Y) < 0.05f);
    }

    /// <summary>
    /// The last of the three trailer wheels is checked, so spinning only the first would not pass.
    /// </summary>
    [Fact]
    public void Wheel_meshes_spin_with_their_colliders_and_a_truck_spins_its_trailer_wheels()
    {
        var f = TrafficCarFixture.Make(markerAt: new Vector3(100, 0.8f, 0), truck: true);
        var before = f.Car.TrailerTyre[2].LocalRotation;
        f.E.Seconds(2f);
        Assert.NotEqual(Quaternion.Identity, f.Tyres[0].LocalRotation);
        Assert.NotEqual(before, f.Car.TrailerTyre[2].LocalRotation);
    }

    [Fact]
    public void Pushing_into_the_players_chassis_for_many_steps_sends_one_crash_per_car()
    {
        var f = TrafficCarFixture.Make(markerAt: new Vector3(100, 0.8f, 0), more: (e, f) =>
        {
            var player = e.Obj("Player", "Truck");
            player.Transform.Position = new Vector3(0, 0, -14);
            var chassis = e.Obj("Chassis", "Truck", player);
            var box = chassis.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 1.2f, 0);
            box.Size = new Vector3(6, 2.4f, 3);
            // The f used here is the callback's own parameter, the fixture still being built; the
            // outer variable gets its value only when Make returns. The second car starts 4 to the
            // side, which leaves 2.2 between the two bodies.
            var other = f.BuildCar(e, "SecondCar", new Vector3(4, 0, 0));
            other.target = new[] { f.Route[0] };
        });
        f.E.Seconds(6f);
        // Contact goes on for many steps, yet each controller reports once by itself, hence two
        // codes from two cars.
        Assert.Equal(new[] { 3, 3 }, f.Outcomes.Codes);
        Assert.True(f.Car.cought);
    }

    [Fact]
    public void Contact_with_anything_but_the_chassis_reports_nothing_and_several_points_report_once()
    {
        var f = TrafficCarFixture.Make(markerAt: new Vector3(100, 0.8f, 0), more: (e, f) =>
        {
            var wall = e.Obj("Wall");
            wall.Transform.Position = new Vector3(0, 1, -14);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 1);
        });
        f.E.Seconds(4f);
        Assert.Empty(f.Outcomes.Codes);

        var chassis = new SceneObject(f.E, "Chassis") { Tag = "Truck" };
        var box = chassis.AddComponent<BoxCollider>();
        var mine = f.Car.GetComponent<BoxCollider>()!;
        var contact = new Collision(mine, box);
        // Four points in one collision would give four codes if the report were made for each
        // point; the second staying call checks the same across steps.
        for (int i = 0; i < 4; i++) contact.Contacts.Add(new ContactPoint(mine, box, new Vector3(i, 0, 0), Vector3.UnitZ));
        f.Car.OnCollisionEntered(contact); // the beginning of a contact does nothing
        Assert.Empty(f.Outcomes.Codes);
        f.Car.OnCollisionStaying(contact);
        f.Car.OnCollisionStaying(contact);
        Assert.Equal(new[] { 3 }, f.Outcomes.Codes);
    }
}
