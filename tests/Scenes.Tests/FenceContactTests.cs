using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// The rig against level 1's own road fences: a glancing touch turns it along the fence and leaves the
/// trailer straight, and a rig stuck nose-in backs out with the reverse pedal alone.
/// </summary>
public class FenceContactTests
{
    private readonly ITestOutputHelper _out;
    public FenceContactTests(ITestOutputHelper output) => _out = output;

    // The farm road runs north along x = 0 here, its fences 7.2 m either side.
    private const float EastFence = 7.2f;

    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    private sealed record Rig(GameEngine E, SceneObject Vehicle, SceneObject Trailer, PlayerDriveModel Model)
    {
        public float Fold => Yaw(Vehicle.Transform) - Yaw(Trailer.Transform);
    }

    /// <summary>Hitched at the yard, towed straight up the road to <paramref name="speed"/>, then the whole rig turned <paramref name="angle"/>° towards the east fence.</summary>
    private static Rig Heading(int car, float angle, float speed)
    {
        var e = Level1.Load(myCar: car);
        var sel = e.FindFirst<ActiveCarSeleced>()!;
        var v = sel.vehicles[car]!;
        var tr = sel.trailers[car]!;
        v.GetComponent<AddJoint>()!.OnTriggerEntered(e.FindWithTag("Trailer")!.GetComponent<BoxCollider>()!);
        e.Frames(30);
        var model = v.GetComponent<PlayerDriveModel>()!;
        e.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 30 && model.ForwardSpeed < speed; i++) e.Step();
        Assert.True(model.ForwardSpeed >= speed, $"reached {model.ForwardSpeed} m/s");
        // Turn the rig about the tractor, as if it had steered off the road's line.
        var pivot = v.Transform.Position;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle * MathUtil.Deg2Rad);
        foreach (var o in new[] { v, tr })
        {
            var body = o.GetComponent<RigidBody>()!;
            o.Transform.Position = pivot + Vector3.Transform(o.Transform.Position - pivot, turn);
            o.Transform.Rotation = turn * o.Transform.Rotation;
            body.Velocity = Vector3.Transform(body.Velocity, turn);
        }
        return new Rig(e, v, tr, model);
    }

    [Theory]
    [InlineData(0, 15f, 7f)]
    [InlineData(0, 30f, 7f)]
    [InlineData(0, 40f, 8f)]
    [InlineData(0, 45f, 6f)]
    [InlineData(1, 35f, 7f)]
    [InlineData(2, 30f, 8f)]
    [InlineData(3, 25f, 8f)]
    public void A_glancing_touch_of_the_fence_turns_the_rig_along_it_without_folding_the_trailer(int car, float angle, float speed)
    {
        var rig = Heading(car, angle, speed);
        var e = rig.E;
        float maxFold = 0f, touchedAt = -1f, t = 0f;
        var p0 = rig.Vehicle.Transform.Position;
        // On, with the accelerator held and the wheel left alone, for 3 s after the first touch.
        while (t < 12f && (touchedAt < 0f || t < touchedAt + 3f))
        {
            e.Step();
            t += 1f / 60f;
            maxFold = MathF.Max(maxFold, MathF.Abs(rig.Fold));
            var p = rig.Vehicle.Transform.Position;
            if (touchedAt < 0f && p.X > EastFence - 3f) touchedAt = t;
        }
        var end = rig.Vehicle.Transform.Position;
        _out.WriteLine($"touched at {touchedAt:0.00} s, ended at ({end.X:0.0},{end.Z:0.0}) heading {Yaw(rig.Vehicle.Transform):0}° at {rig.Model.ForwardSpeed:0.0} m/s, fold at most {maxFold:0}°");
        Assert.True(touchedAt > 0f, "never reached the fence");
        Assert.False(GameController.IsGameOver);
        // Along the fence, still rolling and inside it: the fence turned the rig, it did not stop it.
        Assert.InRange(Yaw(rig.Vehicle.Transform), -8f, 8f);
        Assert.True(rig.Model.ForwardSpeed > 3f, $"speed {rig.Model.ForwardSpeed}");
        Assert.True(end.X < EastFence, $"through the fence at x {end.X}");
        Assert.True(p0.Z - end.Z > 12f, $"only {p0.Z - end.Z} m on");
        Assert.True(maxFold < 30f, $"the trailer folded {maxFold}°");
    }

    // A graze at a fence's end, or in a bend where the fence falls away, ends at once. The turn the fence
    // gave used to go on by itself: the rig spun half round into the far fence with the wheel straight.
    [Theory]
    [InlineData(0, 45f, 7f)]
    [InlineData(1, 35f, 7f)]
    public void A_turn_along_the_fence_stops_once_the_fence_is_left(int car, float angle, float speed)
    {
        var rig = Heading(car, angle, speed);
        var e = rig.E;
        var aid = rig.Vehicle.GetComponent<GlancingContact>()!;
        for (int i = 0; i < 60 * 8 && aid.Deflections == 0; i++) e.Step();
        Assert.True(aid.Deflections > 0, "never touched the fence");
        // Lifted clear of the fence, as the fence's end would leave it, moving and turning as it was.
        foreach (var o in new[] { rig.Vehicle, rig.Trailer })
            o.Transform.Position += new Vector3(-1.5f, 0f, 0f);
        float yaw0 = Yaw(rig.Vehicle.Transform);
        e.Seconds(0.8f);
        float turned = Yaw(rig.Vehicle.Transform) - yaw0;
        _out.WriteLine($"turned {turned:0}° in 0.8 s after leaving the fence, fold {rig.Fold:0}°");
        Assert.InRange(MathF.Abs(turned), 0f, 20f);
        Assert.True(MathF.Abs(rig.Fold) < 30f, $"the trailer folded {rig.Fold:0}°");
    }

    // The tractors: a longer rig turned this far across the road would reach through the fence behind it.
    [Theory]
    [InlineData(0, 60f, 8f)]
    [InlineData(0, 75f, 6f)]
    [InlineData(1, 60f, 8f)]
    public void A_rig_stuck_nose_in_against_the_fence_backs_out_with_the_reverse_pedal_alone(int car, float angle, float speed)
    {
        var rig = Heading(car, angle, speed);
        var e = rig.E;
        // Into the fence and held there with the accelerator until it stands.
        e.Seconds(4f);
        Assert.False(GameController.IsGameOver);
        e.Input.SetKey(Key.W, false);
        e.Seconds(0.5f);
        var stuck = rig.Vehicle.Transform.Position;
        _out.WriteLine($"stuck at ({stuck.X:0.0},{stuck.Z:0.0}) heading {Yaw(rig.Vehicle.Transform):0}°, fold {rig.Fold:0}°");
        e.Input.SetKey(Key.S, true);
        e.Seconds(3f);
        var moved = Vector3.Distance(stuck, rig.Vehicle.Transform.Position);
        _out.WriteLine($"S for 3 s: {moved:0.0} m back, fold {rig.Fold:0}°");
        Assert.True(moved > 2f, $"moved {moved:0.0} m");
        Assert.True(rig.Vehicle.Transform.Position.X < stuck.X - 0.5f, "away from the fence");
        Assert.False(GameController.IsGameOver);
    }

    /// <summary>
    /// Hitched at the yard, then the rig set down on the verge of the last straight (south along x = 130
    /// to the bay), nose <paramref name="angle"/>° into the east fence, the tractor's side
    /// <paramref name="gap"/> m from the fence's line, the trailer folded <paramref name="fold"/>° about
    /// the coupling; pressed into the fence by a moment of the accelerator.
    /// </summary>
    private static Rig AlongLastFence(int car, float angle, float gap, float fold)
    {
        var e = Level1.Load(myCar: car == 0 ? null : car);
        var sel = e.FindFirst<ActiveCarSeleced>()!;
        var v = sel.vehicles[car]!;
        var tr = sel.trailers[car]!;
        v.GetComponent<AddJoint>()!.OnTriggerEntered(e.FindWithTag("Trailer")!.GetComponent<BoxCollider>()!);
        e.Frames(30);
        var pivot = v.Transform.Position;
        var at = new Vector3(130f + EastFence - gap, pivot.Y, -60f);
        // South is half a turn from north; the nose a little east of it.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + angle * MathUtil.Deg2Rad);
        foreach (var o in new[] { v, tr })
        {
            var body = o.GetComponent<RigidBody>()!;
            o.Transform.Position = at + Vector3.Transform(o.Transform.Position - pivot, turn);
            o.Transform.Rotation = turn * o.Transform.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (fold != 0f)
        {
            var hinge = v.Transform.Position + v.Transform.TransformDirection(new Vector3(0, 0, 2.2f));
            var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitY, fold * MathUtil.Deg2Rad);
            tr.Transform.Position = hinge + Vector3.Transform(tr.Transform.Position - hinge, bend);
            tr.Transform.Rotation = bend * tr.Transform.Rotation;
        }
        e.Seconds(0.5f);
        e.Input.SetKey(Key.W, true);
        e.Seconds(0.3f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(1f);
        return new Rig(e, v, tr, v.GetComponent<PlayerDriveModel>()!);
    }

    // Where a person ended up in a real window: along the east fence after the last bend, the wheels
    // pushing the rig into the fence at 1 km/h. Slants of 10° and more held it there before.
    [Theory]
    [InlineData(0, 10f, 1.3f, 0f)]
    [InlineData(0, 15f, 1.3f, 0f)]
    [InlineData(0, 10f, 1.2f, 12f)]
    [InlineData(0, 6f, 1.0f, 8f)]
    [InlineData(1, 12f, 2f, 0f)]
    [InlineData(2, 10f, 1.4f, 0f)]
    public void A_rig_pressed_along_the_fence_drives_off_along_it_with_the_accelerator_alone(int car, float angle, float gap, float fold)
    {
        var rig = AlongLastFence(car, angle, gap, fold);
        var e = rig.E;
        var start = rig.Vehicle.Transform.Position;
        e.Input.SetKey(Key.W, true);
        e.Seconds(4f);
        var end = rig.Vehicle.Transform.Position;
        _out.WriteLine($"from ({start.X:0.0},{start.Z:0.0}) to ({end.X:0.0},{end.Z:0.0}) at {rig.Model.ForwardSpeed * 3.6f:0.0} km/h, heading {Yaw(rig.Vehicle.Transform):0}°, fold {rig.Fold:0}°");
        Assert.False(GameController.IsGameOver);
        Assert.True(end.Z - start.Z > 4f, $"only {end.Z - start.Z:0.0} m along the fence");
        Assert.True(rig.Model.ForwardSpeed > 1.5f, $"at {rig.Model.ForwardSpeed * 3.6f:0.0} km/h");
        Assert.True(end.X < 130f + EastFence, $"through the fence at x {end.X}");
        Assert.InRange(MathF.Abs(Yaw(rig.Vehicle.Transform)), 170f, 180f);
    }

    /// <summary>Metres the rig gets west, off the east fence, with the accelerator and D held 2.5 s, then the accelerator alone 1 s.</summary>
    private static float SteeredOffWest(Rig rig)
    {
        var e = rig.E;
        var start = rig.Vehicle.Transform.Position;
        e.Input.SetKey(Key.W, true);
        e.Input.SetKey(Key.D, true);   // heading south with the fence on its east (left) side: D steers away
        e.Seconds(2.5f);
        e.Input.SetKey(Key.D, false);
        e.Seconds(1f);
        return start.X - rig.Vehicle.Transform.Position.X;
    }

    // Pressed along the fence, the driver steers off it with the accelerator held, as far as the same keys
    // take the rig on open ground. The tail swinging in as the nose turned away jammed against the fence:
    // the small tractor got 0.1-0.3 m off it in 3.5 s, against 3.3 m in the open.
    [Theory]
    [InlineData(0, 10f, 1.3f, 0f)]
    [InlineData(0, 6f, 1.0f, 8f)]
    [InlineData(1, 12f, 2f, 0f)]
    // Tractor and trailer flat along the fence: the tail swinging in pushes the trailer's nose into it.
    [InlineData(0, 0f, 1.05f, 0f)]
    [InlineData(0, 2f, 1.05f, -6f)]
    [InlineData(1, 0f, 1.35f, 0f)]
    [InlineData(2, 0f, 1.3f, 0f)]
    public void A_rig_pressed_along_the_fence_steers_off_it(int car, float angle, float gap, float fold)
    {
        var rig = AlongLastFence(car, angle, gap, fold);
        // The same rig, set down as it stands 3 m clear of the fence.
        var open = AlongLastFence(car, angle, gap, fold);
        foreach (var o in new[] { open.Vehicle, open.Trailer })
            o.Transform.Position += new Vector3(-3f, 0f, 0f);
        open.E.Seconds(0.5f);

        float off = SteeredOffWest(rig);
        float inOpen = SteeredOffWest(open);
        var end = rig.Vehicle.Transform.Position;
        _out.WriteLine($"{off:0.0} m off the fence ({inOpen:0.0} m in the open), at ({end.X:0.0},{end.Z:0.0}) {rig.Model.ForwardSpeed * 3.6f:0.0} km/h, heading {Yaw(rig.Vehicle.Transform):0}°, fold {rig.Fold:0}°");
        Assert.False(GameController.IsGameOver);
        Assert.True(off > 1f && off > 0.9f * inOpen, $"only {off:0.0} m off the fence, {inOpen:0.0} m in the open");
        Assert.True(MathF.Abs(rig.Fold) < 60f, $"the trailer folded {rig.Fold:0}°");
    }

    // Running along the fence after a glancing touch, the driver steers off it. The turn along the fence
    // was handed back with the nose still into it, and the rig got 1.0-1.5 m off in 2 s (2.7-3.9 m on
    // open road). A negative angle heads for the west fence.
    [Theory]
    [InlineData(0, 15f, 7f)]
    [InlineData(1, 35f, 7f)]
    [InlineData(0, -20f, 7f)]
    public void A_rig_running_along_the_fence_steers_off_it(int car, float angle, float speed)
    {
        var rig = Heading(car, angle, speed);
        var e = rig.E;
        var aid = rig.Vehicle.GetComponent<GlancingContact>()!;
        for (int i = 0; i < 60 * 8 && aid.Deflections == 0; i++) e.Step();
        Assert.True(aid.Deflections > 0, "never touched the fence");
        var start = rig.Vehicle.Transform.Position;
        // Heading north: A steers away from the east fence, D from the west one.
        var away = angle > 0f ? Key.A : Key.D;
        e.Input.SetKey(away, true);
        e.Seconds(1.5f);
        e.Input.SetKey(away, false);
        e.Seconds(0.5f);
        var end = rig.Vehicle.Transform.Position;
        float off = MathF.Sign(angle) * (start.X - end.X);
        _out.WriteLine($"{off:0.0} m off, from ({start.X:0.0},{start.Z:0.0}) to ({end.X:0.0},{end.Z:0.0}) at {rig.Model.ForwardSpeed * 3.6f:0.0} km/h, heading {Yaw(rig.Vehicle.Transform):0}°, fold {rig.Fold:0}°");
        Assert.False(GameController.IsGameOver);
        Assert.True(off > 2f, $"only {off:0.0} m off the fence");
        Assert.True(MathF.Abs(rig.Fold) < 30f, $"the trailer folded {rig.Fold:0}°");
    }

    [Theory]
    [InlineData(0, 10f, 1.3f, 0f)]
    [InlineData(0, 15f, 1.3f, 12f)]
    [InlineData(1, 12f, 2f, 0f)]
    public void A_rig_pressed_along_the_fence_backs_away_with_the_reverse_pedal_alone(int car, float angle, float gap, float fold)
    {
        var rig = AlongLastFence(car, angle, gap, fold);
        var e = rig.E;
        var start = rig.Vehicle.Transform.Position;
        e.Input.SetKey(Key.S, true);
        e.Seconds(3f);
        var end = rig.Vehicle.Transform.Position;
        _out.WriteLine($"from ({start.X:0.0},{start.Z:0.0}) to ({end.X:0.0},{end.Z:0.0}), fold {rig.Fold:0}°");
        Assert.False(GameController.IsGameOver);
        Assert.True(start.Z - end.Z > 2f, $"only {start.Z - end.Z:0.0} m back");
    }
}
