/*
 * Runs kit vehicles in small scenes built in code and checks driving, pedal input, towing and the
 * follow camera against physical ranges instead of exact values. Ground creates the engine, the
 * floor and a truck whose pedal input is off, so a test can write Throttle, Brake, Steer and
 * HandBrake on the drive model and then step the engine. The builder passed to Ground.Scene
 * assigns the test's local variables, which are therefore null until Scene returns. Most tests let
 * the truck settle on its springs before they measure. DriveInputTests replaces the physics with
 * FakeDrive, whose speed is simply set.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Vehicles.Tests;

public static class Ground
{
    /// <summary>
    /// Registers the builder as scene 0 and loads it at once, so the objects it creates, and the
    /// locals it captures, are ready when this returns.
    /// </summary>
    public static GameEngine Scene(Action<GameEngine> build)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        e.Scenes.Register(0, "Test", build);
        e.Scenes.LoadNow(0);
        return e;
    }

    public static void Flat(GameEngine g)
    {
        var o = new SceneObject(g, "Ground");
        // The box is 1 m thick, so a centre at −0.5 puts its top face at y = 0, the height the
        // tests measure from.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
    }

    /// <summary>A plane tilted about X so that it climbs towards −Z.</summary>
    public static void Slope(GameEngine g, float degrees)
    {
        var o = new SceneObject(g, "Slope");
        o.Transform.Rotation = MathUtil.FromEulerDegrees(degrees, 0, 0);
        // The half-metre offset is turned with the slab, so the top face still passes through the
        // origin. At 10° the centre lies about 0.49 m below it and 0.09 m to one side.
        o.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), o.Transform.Rotation);
        o.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    public static float Speed(this KitVehicle v) => v.Body.Velocity.Length();

    /// <summary>A kit truck driven by the test through its drive model (its pedal input switched off).</summary>
    public static KitVehicle Truck(GameEngine g, Vector3 at, float yaw = 0f)
    {
        var v = VehicleKit.Truck(g, "Truck", at, yaw);
        // An enabled DriveInput writes Throttle, Brake and HandBrake itself and would overwrite
        // what a test sets on the drive model.
        v.Input!.Enabled = false;
        return v;
    }
}

public class DrivingTests
{
    [Fact]
    public void A_truck_at_rest_settles_on_its_wheels_without_jitter()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(3f);
        Assert.True(truck.Speed() < 0.05f, $"speed {truck.Speed()}");
        Assert.True(truck.Body.AngularVelocity.Length() < 0.05f);
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
        // The first three seconds absorb the drop from 0.3 m. The next three must move the truck
        // less than 1 cm, which catches slow creep that the speed limit above would let through.
        var p = truck.Root.Transform.Position;
        e.Seconds(3f);
        Assert.True(Vector3.Distance(p, truck.Root.Transform.Position) < 0.01f);
        // The body rides on its springs, not on its box.
        Assert.InRange(p.Y, -0.1f, 0.2f);
    }

    [Fact]
    public void A_truck_drives_on_a_flat_triangle_mesh_terrain_on_its_wheels()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g =>
        {
            var terrain = new SceneObject(g, "Terrain");
            // The height function returns 0 everywhere, so this mesh is as flat as the box floor
            // and the same ride-height range applies to it.
            var mesh = new MeshBuilder().Terrain(400, 400, 40, 40, (x, z) => 0f, System.Numerics.Matrix4x4.Identity).Build("field");
            terrain.AddComponent<MeshCollider>().Mesh = mesh;
            truck = Ground.Truck(g, new Vector3(0, 0.3f, 0));
        });
        e.Seconds(2f);
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
        Assert.InRange(truck.Root.Transform.Position.Y, -0.1f, 0.2f);
        truck.Drive!.Throttle = 1f;
        e.Seconds(5f);
        Assert.True(truck.Drive.ForwardSpeed > 5f);
        Assert.True(truck.Root.Transform.Up.Y > 0.98f);
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Suspension_rays_pass_through_triggers_and_the_vehicle_itself()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g =>
        {
            Ground.Flat(g);
            var zone = new SceneObject(g, "Zone");
            // The trigger spans y = 0 to 3 and 6 m to each side of the origin, so the truck stands
            // inside it and its suspension rays start there.
            zone.Transform.Position = new Vector3(0, 1.5f, 0);
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(12, 3, 12);
            c.IsTrigger = true;
            truck = Ground.Truck(g, new Vector3(0, 0.3f, 0));
            // A body part reaching down past the wheels' attachment points.
            var skirt = new SceneObject(g, "Skirt", truck.Root);
            skirt.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            skirt.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 0.3f, 5.8f);
        });
        e.Seconds(3f);
        Assert.All(truck.Wheels, w =>
        {
            Assert.True(w.GetGroundHit(out var hit));
            // The collider's owner is checked by name because a ray stopped by the zone or the
            // skirt would also report a hit.
            Assert.Equal("Ground", hit.Collider.Owner.Name);
        });
        Assert.InRange(truck.Root.Transform.Position.Y, -0.1f, 0.2f);
    }

    [Fact]
    public void Full_throttle_reaches_a_plausible_speed_and_the_brake_stops_it()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(1f);
        truck.Drive!.Throttle = 1f;
        e.Seconds(4f);
        float at4 = truck.Drive.ForwardSpeed;
        e.Seconds(8f);
        float top = truck.Drive.ForwardSpeed;
        // Speed is sampled after 4 s and after 12 s of full throttle, so both the acceleration and
        // the speed finally reached are bounded.
        Assert.InRange(at4, 4f, 14f);
        Assert.InRange(top, 15f, 23f);
        Assert.True(MathF.Abs(truck.Root.Transform.Position.X) < 1f, "drives straight");
        Assert.True(truck.Root.Transform.Position.Z < -100f, "forward is −Z");
        truck.Drive.Throttle = 0f;
        truck.Drive.Brake = 1f;
        var start = truck.Root.Transform.Position;
        e.Seconds(8f);
        Assert.True(truck.Speed() < 0.05f, $"speed {truck.Speed()}");
        float stopping = Vector3.Distance(start, truck.Root.Transform.Position);
        // The lower bound matters too: a stop in under 10 m would mean the truck was halted
        // abruptly instead of braked by its tyres.
        Assert.InRange(stopping, 10f, 90f);
        Assert.True(truck.Root.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Reverse_throttle_drives_backwards_and_speed_reads_negative()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(0.5f);
        truck.Drive!.Throttle = -1f;
        e.Seconds(5f);
        // ForwardSpeed is signed, so the faster the truck reverses the lower the value. The truck
        // has to back up at between 2 and 6.5 m/s.
        Assert.InRange(truck.Drive.ForwardSpeed, -6.5f, -2f);
        Assert.True(truck.Root.Transform.Position.Z > 5f);
    }

    [Theory]
    [InlineData(true, -1)]  // counter-steered back wheels: right is right
    [InlineData(false, 1)]  // back wheels turned like front ones swing the vehicle the other way
    public void Steering_with_the_back_wheels_turns_right_when_they_counter_steer(bool counter, int yawSign)
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        var d = truck.Drive!;
        foreach (var w in d.Wheels)
        {
            // Forward is −Z, so wheels with a positive local Z sit behind the truck's origin.
            bool back = w.Collider!.Transform.LocalPosition.Z > 0f;
            w.Steers = back;
            w.CounterSteers = back && counter;
        }
        e.Seconds(0.5f);
        float turned = 0f, last = MathUtil.Yaw(truck.Root.Transform.Rotation);
        for (int i = 0; i < 60 * 4; i++)
        {
            // Throttle is switched on below 4 m/s and off above, which keeps the speed low enough
            // for the steering, not tyre slip, to decide the direction.
            d.Throttle = d.ForwardSpeed < 4f ? 0.5f : 0f;
            d.Steer = 1f;
            e.Step();
            float yaw = MathUtil.Yaw(truck.Root.Transform.Rotation);
            // Adding up per-step differences keeps the total right when the yaw wraps around.
            // Comparing only the first and last yaw would lose whole turns.
            turned += MathUtil.DeltaAngle(last, yaw);
            last = yaw;
        }
        // Yaw falls in a right turn, so a yawSign of −1 means right. The 45° minimum rules out a
        // small wobble with the matching sign.
        Assert.True(MathF.Sign(turned) == yawSign && MathF.Abs(turned) > 45f, $"turned {turned}");
    }

    [Fact]
    public void Full_steer_turns_a_circle_without_rolling_and_the_lock_narrows_with_speed()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(0.5f);
        var d = truck.Drive!;
        d.Throttle = 0.5f;
        d.Steer = 1f;
        float turned = 0f, minUp = 1f;
        float lastYaw = MathUtil.Yaw(truck.Root.Transform.Rotation);
        // The bounds start inverted, so the first sampled position replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 60 * 40; i++)
        {
            // Hold about 5 m/s.
            d.Throttle = d.ForwardSpeed < 5f ? 0.5f : 0f;
            e.Step();
            float yaw = MathUtil.Yaw(truck.Root.Transform.Rotation);
            turned += MathUtil.DeltaAngle(lastYaw, yaw);
            lastYaw = yaw;
            minUp = MathF.Min(minUp, truck.Root.Transform.Up.Y);
            var p = truck.Root.Transform.Position;
            // The first 10 s (600 steps) are left out, because the path while gaining speed would
            // widen the measured circle.
            if (i > 600) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        // Steering right turns clockwise seen from above: the yaw falls.
        Assert.True(turned < -360f, $"turned {turned}");
        Assert.True(minUp > 0.9f, $"rolled to {minUp}");
        // The larger side of the bounding box approximates the diameter of the circle driven.
        float diameter = MathF.Max(max.X - min.X, max.Z - min.Z);
        Assert.InRange(diameter, 8f, 80f);
        // Near standstill the full lock is available. The limit then has to shrink from one speed
        // to the next.
        Assert.Equal(d.MaxSteerAngle, d.SteerLimitAt(0.3f));
        Assert.True(d.SteerLimitAt(10f) < 12f);
        Assert.True(d.SteerLimitAt(20f) < d.SteerLimitAt(10f));
    }

    [Fact]
    public void In_a_steady_turn_the_body_leans_out_a_little_and_under_braking_the_nose_dips()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(0.5f);
        var d = truck.Drive!;
        for (int i = 0; i < 60 * 12; i++)
        {
            d.Throttle = d.ForwardSpeed < 8f ? 0.6f : 0f;
            // The truck drives straight for the first 4 s and steers right for the remaining 8 s,
            // so the lean is read in a settled turn.
            d.Steer = i > 60 * 4 ? 1f : 0f;
            e.Step();
        }
        // Turning right, the body leans to the left: its up axis tips towards −X of the truck.
        var up = truck.Root.Transform.InverseTransformDirection(Vector3.UnitY);
        // World up is expressed in the truck's frame, so when the body tips to its left, world up
        // gains a positive X part. A value of 0.05 gives about 2.9°. The clamp keeps rounding
        // beyond 1 from turning Asin into NaN.
        float lean = MathF.Asin(Math.Clamp(up.X, -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(lean, 0.3f, 6f);
        d.Steer = 0f;
        // Three seconds with the wheels straight let the lean die out before the pitch is
        // measured.
        e.Seconds(3f);
        d.Throttle = 0f;
        d.Brake = 1f;
        // The dip is read 0.4 s into braking, while the truck is still slowing; once it stands
        // still the body levels out again.
        e.Seconds(0.4f);
        var fwdUp = truck.Root.Transform.InverseTransformDirection(Vector3.UnitY);
        // With the nose down, world up leans towards the truck's back, which is +Z, so a dip reads
        // positive and a raised nose would fail the range.
        float pitch = MathF.Asin(Math.Clamp(fwdUp.Z, -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(pitch, 0.3f, 6f);
    }

    [Fact]
    public void A_hand_brake_turn_lets_the_rear_drift_a_little_without_spinning_or_rolling()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(0.5f);
        var d = truck.Drive!;
        d.Throttle = 1f;
        e.Seconds(5f);
        d.Throttle = 0f;
        d.Steer = 1f;
        d.HandBrake = 1f;
        float maxSlip = 0f, minUp = 1f, maxYawRate = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            e.Step();
            // Peaks are taken as absolute values, so the result does not depend on the sign given
            // to slip or yaw rate. Wheel 2 stands for the rear axle.
            maxSlip = MathF.Max(maxSlip, MathF.Abs(truck.Wheels[2].SidewaysSlip));
            minUp = MathF.Min(minUp, truck.Root.Transform.Up.Y);
            maxYawRate = MathF.Max(maxYawRate, MathF.Abs(truck.Body.AngularVelocity.Y));
        }
        Assert.True(maxSlip > 0.3f, $"rear slip {maxSlip}");
        // 1.5 rad/s is about 86° per second; a truck that swaps ends would turn faster than that.
        Assert.True(maxYawRate < 1.5f, $"spun at {maxYawRate} rad/s");
        Assert.True(minUp > 0.9f);
    }

    [Fact]
    public void Full_steer_at_speed_never_rolls_the_truck()
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g => { Ground.Flat(g); truck = Ground.Truck(g, new Vector3(0, 0.3f, 0)); });
        e.Seconds(0.5f);
        truck.Drive!.Throttle = 1f;
        e.Seconds(10f);
        float minUp = 1f;
        for (int i = 0; i < 60 * 10; i++)
        {
            // Integer division flips the steering from lock to lock every 120 steps: steps 0–119
            // steer right, 120–239 left, and so on. Throttle stays at full, so the weight is
            // thrown over at speed.
            truck.Drive.Steer = (i / 120) % 2 == 0 ? 1f : -1f;
            e.Step();
            minUp = MathF.Min(minUp, truck.Root.Transform.Up.Y);
        }
        Assert.True(minUp > 0.93f, $"rolled to {minUp}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hand_brake_or_a_parked_drive_model_holds_the_truck_on_a_ten_degree_slope(bool parked)
    {
        KitVehicle truck = null!;
        var e = Ground.Scene(g =>
        {
            Ground.Slope(g, 10f);
            truck = Ground.Truck(g, new Vector3(0, 0.4f, 0));
            // The truck is tilted like the slope, so its wheels meet the surface together and it
            // does not start with a lurch.
            truck.Root.Transform.Rotation = MathUtil.FromEulerDegrees(10f, 0, 0);
        });
        // Both cases must hold the truck without a pedal: either the drive model is disabled, or
        // it stays enabled with the hand brake fully on.
        if (parked) truck.Drive!.Enabled = false;
        else truck.Drive!.HandBrake = 1f;
        e.Seconds(3f);
        var p = truck.Root.Transform.Position;
        e.Seconds(10f);
        float moved = Vector3.Distance(p, truck.Root.Transform.Position);
        Assert.True(moved < 0.05f, $"crept {moved} m");
        Assert.True(truck.Speed() < 0.05f);
        // Released, it rolls down the hill (towards +Z).
        truck.Drive.Enabled = true;
        truck.Drive.HandBrake = 0f;
        e.Seconds(3f);
        Assert.True(truck.Root.Transform.Position.Z > p.Z + 1f);
    }

    [Fact]
    public void Wheel_meshes_spin_and_steer_and_the_posing_hook_sees_each_rotation_first()
    {
        HookedDrive drive = null!;
        KitVehicle truck = null!;
        var e = Ground.Scene(g =>
        {
            Ground.Flat(g);
            truck = Ground.Truck(g, new Vector3(0, 0.3f, 0));
            // Swap the kit's drive model for a subclass with the same wheels.
            var old = truck.Drive!;
            drive = truck.Root.AddComponent<HookedDrive>();
            // The new model takes over the same wheel objects, and the old one is disabled so that
            // two models do not drive them at once.
            drive.Wheels.AddRange(old.Wheels);
            old.Enabled = false;
        });
        e.Seconds(0.5f);
        drive.Throttle = 1f;
        drive.Steer = 1f;
        e.Seconds(1f);
        var front = drive.Wheels[0];
        Assert.True(front.Collider!.Rpm > 10f);
        front.Collider.GetWorldPose(out var pos, out var rot);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.99999 allows a difference of about 0.5°.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, front.Mesh!.Rotation)) > 0.99999f);
        Assert.True(Vector3.Distance(pos, front.Mesh.Position) < 1e-4f);
        // Both angles are negated because rolling forward and steering right are positive on the
        // collider but are negative turns about X and Y here.
        var expected = front.Collider.Transform.Rotation * MathUtil.FromEulerDegrees(-front.Collider.SpinAngle, -front.Collider.SteerAngle, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rot)) > 0.9999f);
        Assert.True(front.Collider.SteerAngle > 5f);
        // HookedDrive clears its list each late frame, so four entries mean one call per wheel in
        // the latest frame, not a total over the run.
        Assert.Equal(4, drive.Posed.Count);
        // The last recorded rotation belongs to wheel 3, so the hook is called in the order of the
        // wheel list.
        Assert.True(MathF.Abs(Quaternion.Dot(drive.Wheels[3].Mesh!.Rotation, drive.Posed[^1])) > 0.99999f);
    }

    [Fact]
    public void Reset_puts_a_rolled_truck_back_on_its_wheels()
    {
        KitVehicle truck = null!;
        // This truck comes straight from the kit, because Ground.Truck would switch off the input
        // that the reset key relies on. It starts at 2 m to leave room for the roof below.
        var e = Ground.Scene(g => { Ground.Flat(g); truck = VehicleKit.Truck(g, "Truck", new Vector3(0, 2f, 0)); });
        truck.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0, 30, 170);
        e.Seconds(3f);
        // Confirms that the truck came to rest upside down and did not roll back onto its wheels
        // unaided.
        Assert.True(truck.Root.Transform.Up.Y < 0f);
        e.Input.SetKey(DriveInput.DefaultResetKey, true);
        e.Step();
        e.Input.SetKey(DriveInput.DefaultResetKey, false);
        e.Seconds(3f);
        Assert.True(truck.Root.Transform.Up.Y > 0.98f);
        // The truck was dropped with a yaw of 30°, so the reset must keep its heading to within
        // 10°.
        Assert.InRange(MathUtil.Yaw(truck.Root.Transform.Rotation), 20f, 40f);
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
    }
}

/// <summary>
/// Records the rotations handed to the posing hook during the latest late frame, so that a test can
/// compare them with the wheel meshes.
/// </summary>
public sealed class HookedDrive : DriveModel
{
    public List<Quaternion> Posed { get; } = new();
    public override void OnLateFrame()
    {
        // Clearing has to come before the base call, which fills the list again through
        // OnPosingWheel.
        Posed.Clear();
        base.OnLateFrame();
    }
    protected override void OnPosingWheel(VehicleWheel wheel, Quaternion worldRotation) => Posed.Add(worldRotation);
}

/// <summary>
/// Lets a test dictate the forward speed that DriveInput reads, with no body, wheels or physics
/// behind it.
/// </summary>
public sealed class FakeDrive : DriveModel
{
    public float Speed { get; set; }
    public override float ForwardSpeed => Speed;
}

public class DriveInputTests
{
    /// <summary>
    /// A pedal that opposes the current motion brakes, and otherwise it drives. Reverse at 5 m/s
    /// gives brake 1, while at 0.1 m/s it gives throttle −1. Speeds close to zero count as stopped,
    /// so the change of direction does not get stuck in braking.
    /// </summary>
    [Theory]
    // speed, forward, reverse, throttle, brake
    [InlineData(0f, 1f, 0f, 1f, 0f)]      // accelerator from standstill
    [InlineData(5f, 0f, 0f, 0f, 0f)]      // released: coasts
    [InlineData(5f, 0f, 1f, 0f, 1f)]      // reverse while rolling forward brakes
    [InlineData(0.1f, 0f, 1f, -1f, 0f)]   // slow enough: reverse drives backwards
    [InlineData(-3f, 1f, 0f, 0f, 1f)]     // accelerator while rolling back brakes
    [InlineData(-0.05f, 1f, 0f, 1f, 0f)]  // nearly stopped: drives forward
    [InlineData(-3f, 0f, 1f, -1f, 0f)]    // reverse while reversing drives on
    [InlineData(0f, 0.05f, 0.05f, 0f, 0f)] // below the pedal threshold
    public void The_continuous_mode_follows_the_pedal_table(float speed, float fwd, float rev, float throttle, float brake)
    {
        var (e, input, drive) = Make();
        drive.Speed = speed;
        input.Forward = fwd;
        input.Reverse = rev;
        input.Handbrake = 0.5f;
        // Steer is set on the drive model, not through the input, and must come back unchanged:
        // the pedals leave steering alone.
        drive.Steer = 0.7f;
        e.Seconds(0.1f);
        Assert.Equal(throttle, drive.Throttle);
        Assert.Equal(brake, drive.Brake);
        Assert.Equal(0.5f, drive.HandBrake);
        Assert.Equal(0.7f, drive.Steer);
    }

    /// <summary>
    /// Without Control the two pedals go straight to throttle and brake, even both at once. With
    /// Control held, the reverse pedal becomes negative throttle (0.5 gives −0.5), the brake is
    /// released and the forward pedal is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(true, 1f, 0.5f, -0.5f, 0f)]
    public void The_plain_mode_maps_pedals_directly_and_control_reverses(bool control, float fwd, float rev, float throttle, float brake)
    {
        var (e, input, drive) = Make();
        input.ContinuousForwardAndReverse = false;
        drive.Speed = 5f;
        input.Forward = fwd;
        input.Reverse = rev;
        e.Input.SetKey(Key.RightControl, control);
        e.Seconds(0.1f);
        Assert.Equal(throttle, drive.Throttle);
        Assert.Equal(brake, drive.Brake);
    }

    private static (GameEngine, DriveInput, FakeDrive) Make()
    {
        DriveInput input = null!;
        FakeDrive drive = null!;
        var e = Ground.Scene(g =>
        {
            var o = new SceneObject(g, "Car");
            drive = o.AddComponent<FakeDrive>();
            input = o.AddComponent<DriveInput>();
        });
        // One step gives DriveInput the chance to find the drive model on its own object. The
        // assertion below stops a test from running against an unconnected input.
        e.Step();
        Assert.Same(drive, input.Target);
        return (e, input, drive);
    }
}

public class TowingTests
{
    [Fact]
    public void A_trailer_follows_through_turns_and_braking_for_a_minute_without_opening_the_joint_or_flipping()
    {
        KitVehicle truck = null!, trailer = null!;
        var e = Ground.Scene(g =>
        {
            Ground.Flat(g);
            truck = Ground.Truck(g, new Vector3(0, 0.3f, 0));
            trailer = VehicleKit.Trailer(g, "Trailer", new Vector3(0, 0.3f, 8f));
            // Kept kinematic, the trailer stays where it was placed while the truck settles, so
            // the hitch points still line up when they are joined.
            trailer.Body.IsKinematic = true;
        });
        e.Seconds(0.5f);
        var joint = VehicleKit.Hitch(truck, trailer);
        e.Seconds(1f);
        float maxSep = 0f, minUp = 1f, maxYawDiff = 0f, maxLift = 0f;
        string note = "";
        var d = truck.Drive!;
        for (int i = 0; i < 60 * 60; i++)
        {
            float t = i / 60f;
            // Drive, turn one way, the other, brake hard, go again.
            int phase = (int)(t / 6f) % 5;
            d.Throttle = phase == 3 ? 0f : 0.8f;
            d.Brake = phase == 3 ? 1f : 0f;
            d.Steer = phase switch { 1 => 1f, 2 => -1f, 4 => 0.6f, _ => 0f };
            e.Step();
            maxSep = MathF.Max(maxSep, joint.Separation);
            minUp = MathF.Min(minUp, trailer.Root.Transform.Up.Y);
            maxLift = MathF.Max(maxLift, trailer.Root.Transform.Position.Y);
            float diff = MathF.Abs(MathUtil.DeltaAngle(MathUtil.Yaw(truck.Root.Transform.Rotation), MathUtil.Yaw(trailer.Root.Transform.Rotation)));
            // Collects readings for the failure message whenever the angle between truck and
            // trailer sets a new peak above 62°, the limit asserted below. The length check stops
            // the text from growing without end.
            if (diff > maxYawDiff && diff > 62f && note.Length < 600) note += $"t={t:F2} diff={diff:F1} v={d.ForwardSpeed:F1} phase={phase}\n";
            maxYawDiff = MathF.Max(maxYawDiff, diff);
            // Checked at each step, because a trailer that hopped and landed again would look fine
            // at the end. One wheel may lift, but not both.
            Assert.True(trailer.Wheels[0].IsGrounded || trailer.Wheels[1].IsGrounded, $"trailer airborne at {t:F2} s");
        }
        Assert.True(maxSep < 0.05f, $"joint opened {maxSep} m");
        Assert.True(minUp > 0.9f, $"trailer tilted to {minUp}");
        Assert.True(maxLift < 0.5f, $"trailer lifted to {maxLift}");
        // The lower bound proves that the trailer swung in the turns at all; the upper one rules
        // out jackknifing.
        Assert.True(maxYawDiff is > 5f and < 62f, note);
        // It really was towed.
        Assert.True(Vector3.Distance(trailer.Root.Transform.Position, new Vector3(0, 0, 8f)) > 30f);
        // Compares the two hitch points in world space, independently of the Separation that the
        // joint itself reports.
        Assert.True(Vector3.Distance(truck.Root.Transform.TransformPoint(VehicleKit.TruckHitch),
            trailer.Root.Transform.TransformPoint(VehicleKit.TrailerHitch)) < 0.05f);
    }
}

public class FollowCameraTests
{
    [Fact]
    public void The_camera_sits_behind_and_above_its_target_looks_at_it_and_freezes_at_time_scale_zero()
    {
        KitVehicle truck = null!;
        FollowCamera cam = null!;
        var e = Ground.Scene(g =>
        {
            Ground.Flat(g);
            truck = Ground.Truck(g, new Vector3(0, 0.3f, 0));
            var c = new SceneObject(g, "Main Camera");
            c.AddComponent<Camera>();
            cam = c.AddComponent<FollowCamera>();
            cam.Target = truck.Root.Transform;
            cam.FollowDistance = 12f;
            cam.FollowHeight = 6f;
        });
        truck.Drive!.Throttle = 1f;
        e.Seconds(6f);
        var t = truck.Root.Transform;
        var c = cam.Transform;
        var back = c.Position - t.Position;
        // Only the horizontal distance is compared with FollowDistance; the height has its own
        // range. The margins allow for the camera lagging behind a moving truck.
        Assert.InRange(new Vector2(back.X, back.Z).Length(), 10f, 14f);
        Assert.InRange(back.Y, 4f, 7f);
        Assert.True(Vector3.Dot(back, t.Forward) < 0f, "behind");
        var look = Vector3.Normalize(t.Position - c.Position);
        Assert.True(Vector3.Dot(look, c.Forward) > 0.95f);
        // A new target, farther and higher: the camera swings over without a jump.
        var post = new SceneObject(e, "Post");
        post.Transform.Position = t.Position + new Vector3(30, 0, 0);
        cam.Target = post.Transform;
        cam.FollowDistance = 20f;
        cam.FollowHeight = 7f;
        var last = c.Position;
        for (int i = 0; i < 60 * 6; i++)
        {
            e.Step();
            // The limit is per step, so a camera that snapped to the new target about 30 m away
            // would fail on the first frame.
            Assert.True(Vector3.Distance(last, c.Position) < 4f, $"jumped at frame {i}");
            last = c.Position;
        }
        var off = c.Position - post.Transform.Position;
        // The post does not move, so after six seconds the camera must have closed in on the new
        // distance and height.
        Assert.InRange(new Vector2(off.X, off.Z).Length(), 18f, 22f);
        Assert.InRange(off.Y, 6f, 8f);
        e.Clock.TimeScale = 0f;
        var frozen = c.Position;
        // The engine keeps stepping at time scale zero, and the position must be exactly equal, so
        // not even a tiny smoothing step is allowed.
        e.Seconds(1f);
        Assert.Equal(frozen, c.Position);
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(-0.5f, -1)]
    [InlineData(0f, 0)]
    public void In_a_bend_the_camera_looks_a_little_to_the_inside_of_the_turn(float steer, int side)
    {
        KitVehicle truck = null!;
        FollowCamera cam = null!;
        var e = Ground.Scene(g =>
        {
            Ground.Flat(g);
            truck = Ground.Truck(g, new Vector3(0, 0.3f, 0));
            var c = new SceneObject(g, "Main Camera");
            c.AddComponent<Camera>();
            cam = c.AddComponent<FollowCamera>();
            cam.Target = truck.Root.Transform;
        });
        truck.Drive!.Throttle = 0.6f;
        e.Seconds(3f);
        truck.Drive.Steer = steer;
        e.Seconds(3f);
        var t = truck.Root.Transform;
        var c = cam.Transform;
        // Where the camera looks, against the line to its target: positive to the target's right.
        var toTarget = t.Position + new Vector3(0, cam.LookHeight, 0) - c.Position;
        // Turns the truck's heading a quarter to the right in the ground plane: a forward of (0,
        // 0, −1) gives (1, 0, 0).
        var right = Vector3.Normalize(new Vector3(-t.Forward.Z, 0, t.Forward.X));
        // Extends the view direction to the target's distance and measures how far that point lies
        // beside the target, in metres. Zero means the camera looks straight at it.
        float aside = Vector3.Dot(c.Forward * toTarget.Length() - toTarget, right);
        if (side == 0)
        {
            Assert.InRange(aside, -0.1f, 0.1f);
            Assert.InRange(cam.BendLook, -0.05f, 0.05f);
        }
        else
        {
            // Multiplying by side flips the sign for a left turn, so one check covers both
            // directions.
            Assert.True(aside * side > 0.5f, $"looks {aside:0.00} m aside");
            Assert.InRange(MathF.Abs(cam.BendLook), 0.5f, cam.MaxBendLook);
        }
    }
}
