/*
 * Loads Level 1 with a chosen vehicle and steps the whole game to check two ways of bringing that
 * vehicle to rest: a tap on the reset key, and the moment it couples to its trailer. Level
 * supplies the engine, vehicle and trailer, Hitch couples them, and Speed and Flat give the
 * figures that the assertions compare. GameController holds its pause state statically, so the
 * test that pauses also resumes before it ends.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes.Tests;

/// <summary>The reset key and the hitch snap leave the vehicle at rest, upright, its trailer coupled.</summary>
public class VehicleResetTests
{
    /// <summary>
    /// Cars 0 to 3 have a trailer at the same index. From 4 on the trailer is null, so only tests
    /// limited to 0–3 may dereference it.
    /// </summary>
    private static (GameEngine e, SceneObject v, SceneObject? trailer) Level(int car)
    {
        var e = Level1.Load(myCar: car);
        var active = e.FindFirst<ActiveCarSeleced>()!;
        // The objective panel goes first; the pedals work from the start anyway.
        return (e, active.vehicles[car]!, car < 4 ? active.trailers[car] : null);
    }

    private static void Hitch(GameEngine e, SceneObject v)
    {
        // Calling the trigger handler directly couples the trailer without driving into the zone.
        // The second stepped afterwards lets the joint settle before the caller measures anything.
        v.GetComponent<AddJoint>()!.OnTriggerEntered(e.FindWithTag("Trailer")!.GetComponent<BoxCollider>()!);
        e.Seconds(1f);
    }

    /// <summary>
    /// Drops the height so that headings compare in the ground plane. The input needs some
    /// horizontal part: a vertical vector would become zero and normalise to NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    private static float Speed(SceneObject v) => v.GetComponent<RigidBody>()!.Velocity.Length();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reset_of_a_moving_hitched_vehicle_stops_it_where_it_stands_with_the_trailer_coupled(int car)
    {
        var (e, v, trailer) = Level(car);
        Hitch(e, v);
        e.Input.SetKey(Key.W, true);
        e.Seconds(8f);
        e.Input.SetKey(Key.W, false);
        // Without this guard a vehicle that never got moving would pass the standstill checks
        // below.
        Assert.True(Speed(v) > 2.5f);
        var before = v.Transform.Position;
        float height = before.Y;
        e.Tap(DriveInput.DefaultResetKey);
        var joint = v.GetComponent<CharacterJoint>()!;
        Assert.True(Speed(v) < 0.5f, $"still at {Speed(v):0.0} m/s");
        Assert.True(Speed(trailer!) < 0.5f, $"trailer still at {Speed(trailer!):0.0} m/s");
        Assert.True(MathF.Abs(v.Transform.Position.Y - height) < 0.15f, $"lifted {v.Transform.Position.Y - height:0.00} m");
        Assert.True(joint.Separation < 0.05f, $"coupling opened {joint.Separation:0.00} m");
        var stood = v.Transform.Position;
        e.Seconds(3f);
        Assert.True(Vector3.Distance(stood, v.Transform.Position) < 0.1f);
        Assert.True(joint.Separation < 0.05f);
        Assert.True(v.Transform.Up.Y > 0.99f && trailer!.Transform.Up.Y > 0.99f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Reset_rights_a_vehicle_left_on_its_side(int car)
    {
        var (e, v, _) = Level(car);
        // On the road north of the yard, clear of the trailer, the fences and the trees.
        var p = new Vector3(0, v.Transform.Position.Y, -50f);
        // Multiplying on the right rolls the vehicle about its own Z axis, so its heading survives
        // while Up.Y drops from about 1 to about 0.
        v.Transform.Rotation = v.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        v.Transform.Position = p + new Vector3(0, 1.5f, 0);
        e.Seconds(3f);
        Assert.True(v.Transform.Up.Y < 0.3f, "it did not lie on its side");
        var heading = Flat(v.Transform.Forward);
        e.Tap(DriveInput.DefaultResetKey);
        var justAfter = Flat(v.Transform.Forward);
        e.Seconds(2f);
        // A dot product of 0.996 is the cosine of about 5°, the most the heading may change, both
        // right after the tap and two seconds later.
        Assert.True(Vector3.Dot(justAfter, heading) > 0.996f, $"reset turned it: {heading} to {justAfter}");
        Assert.True(v.Transform.Up.Y > 0.98f);
        Assert.True(Vector3.Dot(Flat(v.Transform.Forward), heading) > 0.996f, "heading changed");
        Assert.All(v.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Return_does_not_reset_and_a_reset_pressed_during_pause_is_dropped()
    {
        var (e, v, _) = Level(3);
        Hitch(e, v);
        e.Input.SetKey(Key.W, true);
        e.Seconds(3f);
        e.Input.SetKey(Key.W, false);
        float speed = Speed(v);
        e.Tap(Key.Return);
        Assert.True(Speed(v) > speed * 0.8f, "Return stopped the vehicle");

        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        controller.PauseGame();
        e.Step();
        Assert.True(GameController.IsGamePaused);
        e.Tap(DriveInput.DefaultResetKey);
        // Speed is read again after the tap, still paused, so the comparison below covers only the
        // frames after the resume.
        speed = Speed(v);
        controller.ResumeGame();
        e.Frames(3);
        Assert.True(Speed(v) > speed * 0.8f, "the reset pressed in the pause fired on resume");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Hitch_snap_at_18_kmh_leaves_the_vehicle_at_rest_and_the_trailer_in_place(int car)
    {
        var (e, v, trailer) = Level(car);
        var body = v.GetComponent<RigidBody>()!;
        var t0 = trailer!.Transform.Position;
        // In line, a few metres ahead of the hitch pose.
        var pose = v.GetComponent<AddJoint>()!.joinedPosition!.Transform;
        v.Transform.Position = pose.Position + pose.Forward * 6f;
        v.Transform.Rotation = pose.Rotation;
        e.Step();
        // Reversing into the hitch zone at 18 km/h.
        e.FramesUntil(() =>
        {
            // The joint is looked for before the velocity is forced, so once coupled the body
            // keeps whatever speed the snap left it. Until then −5 m/s (18 km/h) is imposed again
            // on each call, covering the 6 m in roughly 1.2 s.
            if (v.GetComponent<CharacterJoint>() != null) return true;
            body.Velocity = v.Transform.Forward * -5f;
            return false;
        }, 600, "the hitch");
        e.Step();
        Assert.True(Speed(v) < 0.5f, $"at {Speed(v):0.0} m/s after the snap");
        e.Seconds(3f);
        Assert.True(Vector3.Distance(trailer.Transform.Position, t0) < 0.3f, $"trailer shoved {Vector3.Distance(trailer.Transform.Position, t0):0.00} m");
    }
}
