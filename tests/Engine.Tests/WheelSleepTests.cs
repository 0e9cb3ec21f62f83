/*
 * Checks that a braked car with a hitched trailer falls asleep in the physics simulation, stays
 * exactly where it is, and wakes again when its wheels are driven. Rig builds both vehicles
 * through Wheeled and joins them, and the test then steps time and changes wheel torques. The
 * shared wheel list is in build order, which the driving step relies on.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Engine.Tests;

public class WheelSleepTests
{
    private static RigidBody Wheeled(GameEngine g, string name, float z, float mass, List<WheelCollider> wheels, params float[] axles)
    {
        var o = new SceneObject(g, name);
        o.Transform.Position = new Vector3(0, 0.9f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 3f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        // Two wheels per axle, appended in call order: the car's two axles give the first four
        // entries and the trailer's one axle the last two.
        foreach (float az in axles)
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                var w = new SceneObject(g, "Wheel", o);
                w.Transform.LocalPosition = new Vector3(x, -0.2f, az);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.SuspensionDistance = 0.3f;
                wheels.Add(wc);
            }
        return body;
    }

    /// <summary>A car with a trailer on a hitch: the joint leaves a trace of speed that must not keep them awake.</summary>
    private static (GameEngine e, RigidBody car, RigidBody trailer, List<WheelCollider> wheels) Rig()
    {
        // The scene callback fills both variables, and it has to run inside WithScene because the
        // returned tuple copies them.
        RigidBody car = null!, trailer = null!;
        var wheels = new List<WheelCollider>();
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            car = Wheeled(g, "Car", 0f, 1200f, wheels, -1.1f, 1.1f);
            trailer = Wheeled(g, "Trailer", 3.6f, 500f, wheels, 0.4f);
            var joint = trailer.Owner.AddComponent<CharacterJoint>();
            joint.ConnectedBody = car;
            // Measured from the trailer's centre at z 3.6, this lies at z 1.8, midway between the
            // car's box ending at 1.5 and the trailer's starting at 2.1.
            joint.Anchor = new Vector3(0, 0, -1.8f);
            joint.Axis = Vector3.UnitY;
        });
        return (e, car, trailer, wheels);
    }

    [Fact]
    public void A_parked_car_and_trailer_go_to_sleep_on_their_wheels_and_wake_to_drive_away()
    {
        var (e, body, trailer, wheels) = Rig();
        foreach (var w in wheels) w.BrakeTorque = 500f;
        e.Seconds(6f);
        Assert.False(body.J!.IsActive, "a car standing on its brakes keeps being simulated");
        Assert.False(trailer.J!.IsActive);
        var parked = body.Transform.Position;
        Assert.True(body.Velocity.Length() < 0.02f, $"asleep at {body.Velocity.Length():0.000} m/s");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));

        // Asleep, it stays put.
        e.Seconds(2f);
        // Exact equality is intended: a sleeping body must not creep at all.
        Assert.Equal(parked, body.Transform.Position);

        foreach (var w in wheels) w.BrakeTorque = 0f;
        // Only the car's four wheels are driven, so the trailer has to be woken and moved along
        // through the hitch.
        foreach (var w in wheels.Take(4)) w.MotorTorque = 400f;
        e.Seconds(2f);
        Assert.True(body.J!.IsActive && trailer.J!.IsActive);
        Assert.True(Vector3.Distance(parked, body.Transform.Position) > 1f, "the car did not drive off");
        Assert.True(trailer.GetComponent<CharacterJoint>()!.Separation < 0.05f);
    }
}
