/*
 * Drives the level 6 forklift scene frame by frame and checks its contents, controls, steering,
 * speeds and the ways it ends. Each test loads the scene for itself, sets the forklift or a bale
 * where the situation needs it, then presses keys through the engine's input and steps time with
 * calls such as Frames, Seconds and FramesUntil. A key stays down until it is set to false, so a
 * press, the frames it covers and its release have to come in that order. Results are read from
 * the components: Lift for the forks, DriveModel for speed, GameController for the code the level
 * ended with, which is 1 for the win and 2 for the failures here.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class Level6Tests
{
    private readonly ITestOutputHelper _out;
    public Level6Tests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Scripted_driver_stacks_three_bales_with_time_to_spare()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex, autopilot: true);
        var pilot = e.GetService<Autopilot>()!;
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        var lift = e.FindFirst<Lift>()!;
        float t = 0;
        string last = "";
        // The 120 s cap ends the loop even if the autopilot gets stuck, and the code check below
        // then reports the failure.
        while (!GameController.IsGameOver && t < 120f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            // Logs on a change of phase and otherwise about once a second: at t = 2.0 the product
            // is 120, whose remainder by 60 is 0.
            if (pilot.Phase != last || (int)(t * 60) % 60 == 0)
            {
                var p = lift.Transform.Position;
                var tags = string.Join(",", Enumerable.Range(1, 3).Select(i => { var b = e.Find("Bale" + i)!; return $"{b.Tag}@({b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.00},{b.Transform.Position.Z:0.0})"; }));
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} pos=({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) v={lift.GetComponent<DriveModel>()!.ForwardSpeed:0.0} yaw={lift.Transform.EulerAngles.Y:0} yy={lift.yy:0.00} drop={lift.dropped} {tags}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {controller.LastGameOverCode}");
        Assert.Equal(1, controller.LastGameOverCode);
        // The clock runs out at about 120 s, so a win by 90 s leaves roughly 30 s in hand.
        Assert.True(t <= 90f, $"won after {t:0.0} s");
    }

    [Fact]
    public void The_scene_holds_the_forklift_its_forks_three_bales_and_the_trolley()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var forklift = lift.Owner;
        Assert.Equal("lift", forklift.Tag);
        Assert.NotNull(forklift.GetComponent<DriveModel>());
        Assert.NotNull(forklift.GetComponent<Drive>());
        Assert.NotNull(forklift.GetComponent<Rotation>());
        Assert.Equal("lift", lift.forks!.Tag);
        Assert.NotNull(lift.forks.GetComponent<BoxCollider>());
        Assert.NotNull(e.Find("right_fork"));
        Assert.NotNull(e.Find("left_frok"));
        // A set drops equal positions, so two bales given the same place on the trolley would
        // bring the count below to 2.
        var slots = new HashSet<Vector3>();
        for (int i = 1; i <= 3; i++)
        {
            var bale = e.Find("Bale" + i)!;
            Assert.Equal("silage", bale.Tag);
            Assert.NotNull(bale.GetComponent<MeshCollider>());
            Assert.NotNull(bale.GetComponent<RigidBody>());
            slots.Add(bale.GetComponent<Loaded>()!.pos);
        }
        Assert.Equal(3, slots.Count);
        var surface = e.Find("surface")!;
        foreach (var slot in slots)
        {
            // The ray starts 2 m above the slot and reaches 1 m below it. The deck has to be the
            // first thing it meets, so a collider hanging over a slot, or a slot beyond the deck's
            // edge, fails the test.
            Assert.True(e.Physics.Raycast(slot + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 3f));
            Assert.Same(surface, hit.Collider.Owner);
        }
        var zone = e.Find("TrolleyZone")!.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        // The forks never reach the zone, however high they go: only the forklift's guard does.
        float forksTop = Level6Build.MastHeight + 1.025f + 0.06f;
        // The zone's lower face is its centre height less half its size. It has to lie between the
        // top of the raised forks and 2.2 m: any lower and the forks could set the trigger off,
        // any higher and the guard could pass beneath it.
        Assert.True(zone.Transform.Position.Y + zone.Center.Y - zone.Size.Y / 2 > forksTop);
        Assert.True(zone.Transform.Position.Y + zone.Center.Y - zone.Size.Y / 2 < 2.2f);
        // Looking along +Z from the middle of the yard at 0.7 m, the first collider within 30 m
        // must belong to the fence.
        Assert.True(e.Physics.Raycast(new Vector3(0, 0.7f, 0), Vector3.UnitZ, out var fence, 30f));
        Assert.StartsWith("YardFence", fence.Collider.Owner.Name);
    }

    [Fact]
    public void The_fork_keys_raise_lower_open_and_close_while_held()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        foreach (var name in new[] { "ForkUp", "ForkDown", "ForksOpen", "ForksClose" })
            Assert.NotNull(e.Find(name + "KeyText"));
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Frames(40);
        Assert.True(lift.up);
        Assert.InRange(lift.yy, 0.1f, 0.3f);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        // Frames have to run after the release, because the lift takes in the key's new state as
        // the engine steps.
        e.Frames(2);
        Assert.False(lift.up);
        float held = lift.yy;
        e.Frames(10);
        // The comparison is exact, so even a slight creep of the forks with no key held fails.
        Assert.Equal(held, lift.yy);
        e.Input.SetKey(Level6Build.LowerKey, true);
        // A hundred frames is about 1.7 s, long enough to bring the forks down to the bottom of
        // their travel at -0.7, where they have to stop though the key is still down.
        e.Frames(100);
        Assert.Equal(-0.7f, lift.yy, 2);
        e.Input.SetKey(Level6Build.LowerKey, false);

        var right = e.Find("right_fork")!.Transform;
        // The starting position stands for fully open. Five frames of closing must bring the right
        // fork in by more than 0.15, and five of opening must return it to the same place within
        // three decimals.
        float open = right.LocalPosition.X;
        e.Input.SetKey(Level6Build.CloseKey, true);
        e.Frames(5);
        e.Input.SetKey(Level6Build.CloseKey, false);
        e.Frames(2);
        Assert.False(lift.closing);
        Assert.True(right.LocalPosition.X < open - 0.15f);
        e.Input.SetKey(Level6Build.OpenKey, true);
        e.Frames(5);
        e.Input.SetKey(Level6Build.OpenKey, false);
        e.Frames(2);
        Assert.Equal(open, right.LocalPosition.X, 3);
    }

    [Fact]
    public void At_the_trolley_the_forks_let_go_and_the_bale_locks_then_they_come_back_on()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var forklift = lift.Owner;
        var box = lift.forks!.GetComponent<BoxCollider>()!;
        var bale = e.Find("Bale1")!;
        // The forklift just short of the trolley's side, forks raised, a bale on them.
        var slot = bale.GetComponent<Loaded>()!.pos;
        // Unturned, the forklift faces -Z, so starting on the slot's X and 4 m out on the +Z side
        // lets W alone bring the bale over its slot.
        forklift.Transform.Position = new Vector3(slot.X, 0.05f, Level6Build.TrolleyAt.Z + 4f);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.FramesUntil(() => lift.yy >= 0.4f, 120);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Frames(2);
        var forks = lift.forks.Transform.Position;
        // The bale is put straight onto the blades, 0.65 m towards the trolley and 0.1 m up. Its
        // velocity is cleared so that no earlier motion throws it off, and the second that follows
        // lets it settle.
        bale.Transform.Position = forks + new Vector3(0, 0.1f, -0.65f);
        bale.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        e.Seconds(1f);
        Assert.True(bale.Transform.Position.Y > 1f, "the bale rides on the forks");
        // The tag goes from "silage" to "lift" once the bale is carried, and to "loaded" once it
        // locks on the trolley.
        Assert.Equal("lift", bale.Tag);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => lift.dropped, 400, "forks off");
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.Space, true);
        // With the forks' collider off nothing holds the bale up, so it can sink to the deck and
        // lock into its slot.
        Assert.False(box.Enabled);
        e.FramesUntil(() => bale.Tag == "loaded", 120, "bale locked");
        Assert.True(Vector3.Distance(slot, bale.Transform.Position) < 1e-3f);
        e.Input.SetKey(Key.Space, false);
        e.Input.SetKey(Key.S, true);
        // Backing away has to clear the dropped state and bring the collider back, or the forks
        // could not carry the next bale.
        e.FramesUntil(() => !lift.dropped, 300, "forks back on");
        e.Input.SetKey(Key.S, false);
        Assert.True(box.Enabled);
        // Exactly one entry shows that the delivery was counted, and not counted twice.
        Assert.Single(lift.balses);
    }

    /// <summary>Degrees the forklift turns, at <paramref name="speed"/> m/s across the open yard, for D held <paramref name="hold"/> s and 2 s after, frames of <paramref name="dt"/>.</summary>
    private static float TurnByKeys(float speed, float hold, float dt)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var model = lift.GetComponent<DriveModel>()!;
        lift.Owner.Transform.Position = new Vector3(-9f, 0.05f, 6f);
        // A quarter turn of -90° about Y swings the nose from -Z to +X, giving a start heading of
        // 90° and a run across the yard.
        lift.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        e.Seconds(0.3f);
        // The run-up lasts at most 600 frames, which is 10 s at 60 frames a second but 5 s at 120.
        for (int i = 0; i < 600 && model.ForwardSpeed < speed; i++) { e.Input.SetKey(Key.W, true); e.Frame(dt); }
        static float Heading(Vector3 f) => MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
        float start = Heading(lift.Transform.Forward);
        // Rounding keeps the hold equal at both rates: 0.8 s is 48 frames of 1/60 s or 96 of 1/120
        // s. Plain truncation could lose a frame to float error.
        int held = (int)MathF.Round(hold / dt), after = (int)MathF.Round(2f / dt);
        for (int i = 0; i < held + after; i++)
        {
            // W is let go at the wanted speed and pressed again below it, so the turn is measured
            // at a nearly steady pace, including the 2 s after D is released.
            e.Input.SetKey(Key.W, model.ForwardSpeed < speed);
            e.Input.SetKey(Key.D, i < held);
            e.Frame(dt);
        }
        float turn = Heading(lift.Transform.Forward) - start;
        // Headings jump from 180° to -180°, so the difference is brought back into that range:
        // from 90° to -170° gives -260°, which becomes 100°.
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    [Fact]
    public void The_steering_keys_turn_the_forklift_by_a_part_at_a_trot_and_alike_at_any_frame_rate()
    {
        // At 9 km/h a half-second tap turns it by a controllable part, a 0.8 s hold by not much more than a third of a right angle.
        float tap = TurnByKeys(2.5f, 0.5f, 1f / 60f), hold = TurnByKeys(2.5f, 0.8f, 1f / 60f);
        // If the keys turned the wheel by the frame, the 96 frames here would steer about twice as
        // long as the 48 above and miss the 15% band.
        float fast = TurnByKeys(2.5f, 0.8f, 1f / 120f);
        _out.WriteLine($"9 km/h: 0.5 s {tap:0.0}°, 0.8 s {hold:0.0}° (at 120 frames a second {fast:0.0}°)");
        Assert.InRange(tap, 10f, 35f);
        Assert.InRange(hold, tap + 5f, 40f);
        // The keys turn the wheel by the second: on a fast screen the same hold turns it as far.
        Assert.InRange(fast, hold * 0.85f, hold * 1.15f);
    }

    [Fact]
    public void At_a_crawl_the_forklift_keys_still_reach_nearly_all_the_lock()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var wheel = e.FindFirst<Lift>()!.GetComponent<Rotation>()!;
        // The argument is a speed in m/s and the result the share of full lock the keys may reach,
        // which shrinks as the forklift goes faster.
        Assert.InRange(wheel.KeyLockShare(0.8f), 0.88f, 1f);
        Assert.InRange(wheel.KeyLockShare(2.5f), 0.6f, 0.8f);
        // Other machines keep their own: the narrowing is the forklift's.
        Assert.Equal(Rotation.KeyShare(2.5f), new Rotation().KeyLockShare(2.5f));
    }

    [Fact]
    public void Running_out_of_time_fails_the_level()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        // No key is touched, so the clock alone should end the level. The 125 s limit leaves a
        // margin past the expected 120 s.
        float t = e.RunUntilOver(125f);
        Assert.Equal(2, controller.LastGameOverCode);
        Assert.InRange(t, 119f, 121f);
    }

    [Fact]
    public void Tipping_the_forklift_onto_its_guard_fails_the_level()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        var forklift = e.FindFirst<Lift>()!.Owner;
        forklift.Transform.Position = new Vector3(-8, 3.5f, 8);
        // Half a turn about Z puts the forklift upside down, so it falls guard first from 3.5 m.
        forklift.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Running out of time also gives code 2, so the 6 s limit, far short of the clock, is what
        // shows that the tipping ended the level.
        e.RunUntilOver(6f);
        Assert.Equal(2, controller.LastGameOverCode);
    }

    [Theory]
    // Held from rest each way: it moves off at once and levels out at a forklift's pace.
    [InlineData("W", 4.6f, 5.3f, 14f)]
    [InlineData("S", 3.1f, 3.9f, 0f)]
    public void A_held_pedal_moves_the_forklift_off_at_once_and_no_faster_than_its_pace(string key, float least, float most, float startZ)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var model = lift.GetComponent<DriveModel>()!;
        // Out in the open yard, with room ahead or behind, so a held pedal meets nothing.
        lift.Owner.Transform.Position = new Vector3(1f, 0.05f, startZ);
        e.Seconds(1f);
        var pedal = key == "W" ? Key.W : Key.S;
        var at = lift.Transform.Position;
        e.Input.SetKey(pedal, true);
        e.Seconds(0.5f);
        Assert.True(Vector3.Distance(at, lift.Transform.Position) > 0.2f, "hardly moved in half a second");
        float fastest = 0f;
        // These 150 frames add 2.5 s to the half second already driven, time enough to level out.
        // The absolute value is needed because the speed is negative in reverse.
        for (int i = 0; i < 150; i++)
        {
            e.Frame(Steps.Dt);
            fastest = MathF.Max(fastest, MathF.Abs(model.ForwardSpeed));
        }
        Assert.InRange(fastest, least, most);
        // The other pedal, tapped, stops it within 0.8 s (held on, it then drives the other way).
        e.Input.SetKey(pedal, false);
        var other = key == "W" ? Key.S : Key.W;
        // The sign makes speed in the first direction positive for both pedals: reversing at -3.5
        // m/s counts as 3.5, and falls below 0.2 as the forklift stops.
        float sign = key == "W" ? 1f : -1f;
        e.Input.SetKey(other, true);
        int frames = e.FramesUntil(() => sign * model.ForwardSpeed < 0.2f, 60, "a stop under the other pedal");
        e.Input.SetKey(other, false);
        _out.WriteLine($"{key}: top {fastest * 3.6f:0.0} km/h, stopped by the other pedal in {frames / 60f:0.00} s");
        // At 60 frames a second, 48 frames are the 0.8 s allowed for the stop.
        Assert.True(frames <= 48, $"still at {model.ForwardSpeed * 3.6f:0.0} km/h after a second of the other pedal");
    }
}
