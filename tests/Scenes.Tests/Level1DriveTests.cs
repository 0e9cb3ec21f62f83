/*
 * Plays level 1 on a full engine with physics, driven by the autopilot, by held keys or by moving
 * the vehicle directly. Each test takes a fresh engine from Level1.Load, which has already run the
 * step that resets the static game-over flags. Tests that run per vehicle use one index for both
 * the vehicle and its trailer. The outcome is read from the static GameController flags, from
 * LastGameOverCode on the camera's controller and from the score in the store.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class Level1DriveTests
{
    private readonly ITestOutputHelper _out;
    public Level1DriveTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Scripted_driver_wins_from_a_fresh_store_with_time_to_spare(int car)
    {
        // Vehicle 0 is the free one: a store with no "myCar" at all.
        var e = Level1.Load(myCar: car == 0 ? null : car, autopilot: true);
        var pilot = e.GetService<Autopilot>()!;
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        float t = 0;
        string lastPhase = "";
        // The cap lies just past the level's time limit of about 120 s, so a stalled driver ends
        // the loop with a failed level instead of hanging the test.
        while (!GameController.IsGameOver && t < 125f)
        {
            e.Step();
            t += 1f / 60f;
            // Logs each change of phase and otherwise about every two seconds, as 120 steps of
            // 1/60 s make 2 s.
            if (pilot.Phase != lastPhase || (int)(t * 60) % 120 == 0)
            {
                var p = vehicle.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-8} pos=({p.X:0.0},{p.Y:0.00},{p.Z:0.0}) v={vehicle.GetComponent<DriveModel>()!.ForwardSpeed:0.0} yaw={vehicle.Transform.EulerAngles.Y:0} up={vehicle.Transform.Up.Y:0.00}");
                lastPhase = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {controller.LastGameOverCode}");
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Won, controller.LastGameOverCode);
        // Winning by 90 s leaves a quarter of the 120 s unused.
        Assert.True(t <= 90f, $"won after {t:0.0} s");
        Assert.Equal(1000, e.Store.GetInt("Score"));
        e.Frames(2);
        Assert.False(e.FindIncludingInactive("OutcomeReason")!.ActiveInHierarchy, "a win gives no reason");
        Assert.True(e.FindIncludingInactive("Stars")!.ActiveInHierarchy);
        // The trailer came along, hitched, and nothing rolled.
        var trailer = e.FindFirst<ActiveCarSeleced>()!.trailers[car]!;
        Assert.NotNull(vehicle.GetComponent<CharacterJoint>());
        Assert.InRange(Vector3.Distance(trailer.Transform.Position, vehicle.Transform.Position), 2f, 16f);
        Assert.InRange(Vector3.Distance(trailer.Transform.Position, Level1Build.ParkingSpot), 0f, 25f);
        Assert.True(vehicle.Transform.Up.Y > 0.95f);
        Assert.True(trailer.Transform.Up.Y > 0.95f);
        // The counter is an index into the gates, so with five gates it would have to stand at 4.
        Assert.Equal(Level1Build.Gates.Length - 1, vehicle.GetComponent<WayPointChange>()!.counter);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Rolling_onto_the_cab_roof_fails_the_level_with_code_2(int car)
    {
        var e = Level1.Load(myCar: car);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        // Fetched and checked before the roll, since the silence asserted at the end means
        // something only if the sound was playing.
        var drone = vehicle.Transform.Find("EngineSound")!.Owner.GetComponent<AudioSource>()!;
        Assert.True(drone.IsPlaying);
        // Tip it over beside the road, wheels up, a little above the ground.
        var p = vehicle.Transform.Position;
        vehicle.Transform.Position = new Vector3(p.X - 20f, 6f, p.Z);
        // Half a turn about Z points the vehicle's up axis from +Y to -Y. It replaces the starting
        // rotation, so the heading is reset as well.
        vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        float t = e.RunUntilOver(6f);
        Assert.True(GameController.IsGameOver, "still running after the roll");
        Assert.Equal(OutcomeCode.Failed, controller.LastGameOverCode);
        var crash = e.Resources.Load<AudioClip>("Sounds/crash")!;
        // Exactly one crash sound is allowed, although the vehicle may lie on its roof for many
        // frames.
        Assert.Single(e.Audio.Played, r => r.Clip == crash.Name);
        Assert.False(drone.IsPlaying); // every sound of the vehicle stops
        e.AssertSaysWhy(OutcomeReason.RolledOver);
        _out.WriteLine($"failed after {t:0.00} s");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Full_throttle_and_full_lock_on_the_flat_never_rolls_the_rig(int car)
    {
        var e = Level1.Load(myCar: car);
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        var trailer = e.FindFirst<ActiveCarSeleced>()!.trailers[car]!;
        // Hitches the trailer by calling the trigger handler with the hitch zone's collider, which
        // saves driving there. The 30 frames that follow let the joined rig settle before it is
        // measured.
        vehicle.GetComponent<AddJoint>()!.OnTriggerEntered(e.FindWithTag("Trailer")!.GetComponent<BoxCollider>()!);
        e.Frames(30);
        float minUp = 1f, top = 0f;
        e.Input.SetKey(Key.W, true);
        // A loaded rig takes a while to gather speed; then full lock.
        for (int i = 0; i < 60 * 18; i++)
        {
            // Frame 900 of 1080: 15 s of straight acceleration, then 3 s with the wheel hard over.
            if (i == 60 * 15) e.Input.SetKey(Key.D, true);
            e.Step();
            minUp = MathF.Min(minUp, MathF.Min(vehicle.Transform.Up.Y, trailer.Transform.Up.Y));
            top = MathF.Max(top, vehicle.GetComponent<PlayerDriveModel>()!.ForwardSpeed);
        }
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.D, false);
        _out.WriteLine($"top speed {top:0.0} m/s, least upright {minUp:0.00}");
        // Guards the lean check below, which a rig that hardly moved would pass as well.
        Assert.True(top > 6f, $"top speed {top}");
        // An up component of 0.8 is a lean of about 37 degrees, the most that either vehicle or
        // trailer may reach in any frame.
        Assert.True(minUp > 0.8f, $"leaned to {minUp}");
        Assert.False(GameController.IsGameOver);
    }

    [Fact]
    public void Standing_still_until_the_time_is_up_fails_the_level()
    {
        var e = Level1.Load();
        // The run may last 5 s longer than the limit, so a late ending shows up as a time out of
        // range.
        float t = e.RunUntilOver(125f);
        Assert.Equal(OutcomeCode.Failed, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        Assert.InRange(t, 118f, 121f);
        Assert.Equal(0, e.Store.GetInt("Score"));
        e.AssertSaysWhy(OutcomeReason.TimeUp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Driving_into_the_trailer_side_on_does_not_end_the_level(int car)
    {
        // The trailer is no scenery: a knock against its side, cab roof and all, must not count as a rollover.
        var e = Level1.Load(myCar: car);
        var trailer = e.FindFirst<ActiveCarSeleced>()!.trailers[car]!;
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        var tp = trailer.Transform.Position;
        // Flattened and normalised, so that the 12 below is metres along the ground even if the
        // trailer leans a little.
        var side = Vector3.Normalize(new Vector3(trailer.Transform.Right.X, 0, trailer.Transform.Right.Z));
        var start = tp + side * 12f;
        vehicle.Transform.Position = new Vector3(start.X, vehicle.Transform.Position.Y + 0.2f, start.Z);
        vehicle.Transform.LookAt(new Vector3(tp.X, vehicle.Transform.Position.Y, tp.Z));
        e.Frames(30);
        e.Input.SetKey(Key.W, true);
        e.Seconds(5f);
        // It reached the trailer's side and was stopped there, throttle still held, and the level runs on.
        var offset = vehicle.Transform.Position - tp;
        // Distance from the trailer's centre measured along its side direction. It starts at 12;
        // at most 7 shows that the vehicle drove up to the trailer, and at least 0.5 that it did
        // not push through to the other side, where the value would be negative.
        Assert.InRange(Vector3.Dot(offset, side), 0.5f, 7f);
        Assert.InRange(vehicle.GetComponent<DriveModel>()!.ForwardSpeed, -0.5f, 0.5f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(2f);
        Assert.False(GameController.IsGameOver);
        Assert.Equal(0, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
    }
}
