using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game.Tests;

public class VehicleSteeringTests
{
    private static (GameEngine e, Rotation wheel, DriveModel model) Wheel(int width = 800, int height = 480, int platform = 0)
    {
        var e = TestWorld.Create(width, height, platform);
        var car = e.Obj("Car");
        var model = car.AddComponent<DriveModel>();
        var input = car.AddComponent<DriveInput>();
        input.Target = model;
        var wheel = car.AddComponent<Rotation>();
        wheel.CCV = input;
        e.Step();
        return (e, wheel, model);
    }

    [Fact]
    public void Layout_on_a_720p_screen_puts_the_wheel_at_its_design_place_risen_to_stay_on_screen()
    {
        var (_, wheel, _) = Wheel(1280, 720);
        Assert.Equal(83.2f, wheel.stx, 3);
        // The design place (450 down) would run the wheel 29 px off the bottom.
        Assert.Equal(720f - SteeringWheel.BottomMargin - wheel.steeringRect.Height, wheel.sty, 3);
        Assert.Equal(83.2f, wheel.steeringRect.X, 3);
        Assert.Equal(wheel.sty - 30f, wheel.steeringRect2.Y, 3);
        Assert.Equal(0f, wheel.steeringRect2.X);
    }

    /// <summary>
    /// The rows fix the sign rule that the drag tests lean on: points above the centre have
    /// positive headings and points below have negative ones, so straight down is -90 and not 270.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(1f, 1f, 45f)]
    public void Headings_run_from_the_right_counter_clockwise(float x, float y, float expected)
    {
        Assert.Equal(expected, SteeringWheel.GetAngleOfLineBetweenTwoPoints(new Vector2(10, 10), new Vector2(10 + x, 10 + y)), 3);
    }

    /// <summary>
    /// Gives the screen point at a heading around the wheel's input centre, with y growing upwards.
    /// Callers pass half degrees, such as 80.5, because the wheel cuts headings to whole degrees; a
    /// point set exactly on 80 could fall to 79 through rounding.
    /// </summary>
    private static Vector2 At(SteeringWheel w, float headingDeg, float r = 40f)
    {
        var c = w.InputCentre;
        return c + new Vector2(MathF.Cos(headingDeg * MathUtil.Deg2Rad), MathF.Sin(headingDeg * MathUtil.Deg2Rad)) * r;
    }

    [Fact]
    public void Drags_add_the_previous_step_clockwise_and_ignore_the_first_event()
    {
        // Each drag adds the step before it, so total runs one event behind. After the press at
        // 80, the drag to 60 adds 0, the drag to 40 adds 80 - 60 = 20, and the drag to 20 adds 60
        // - 40 = 20. A new press keeps the total: 40 then loses 30 for the step from -60 to -30,
        // which leaves 10.
        var (_, w, _) = Wheel();
        w.OnDown(At(w, 80.5f));
        w.OnDrag(At(w, 60.5f));
        Assert.Equal(0f, w.total); // measures the pressed point against itself
        w.OnDrag(At(w, 40.5f));
        Assert.Equal(20f, w.total); // 80 → 60, clockwise above the centre
        w.OnDrag(At(w, 20.5f));
        Assert.Equal(40f, w.total);
        // Below the centre, counter-clockwise: −60 → −30 turns back.
        w.OnDown(At(w, -60.5f));
        w.OnDrag(At(w, -30.5f));
        w.OnDrag(At(w, -10.5f));
        Assert.Equal(10f, w.total);
    }

    [Theory]
    [InlineData(10.5f, -10.5f)] // across the horizontal line
    [InlineData(0.5f, 30.5f)] // a heading that truncates to 0
    [InlineData(170.5f, -170.5f)] // across the left side
    public void Steps_across_the_centre_line_change_nothing(float from, float to)
    {
        var (_, w, _) = Wheel();
        w.OnDown(At(w, from));
        // The same point is dragged to twice because the first drag only stores the step and the
        // second one applies it. In the last row a plain subtraction would give 170 - (-170) = 340
        // degrees for a movement of 20.
        w.OnDrag(At(w, to));
        w.OnDrag(At(w, to));
        Assert.Equal(0f, w.total);
    }

    [Fact]
    public void Total_is_clamped_before_each_step_and_steer_is_one_at_full_lock()
    {
        var (e, w, model) = Wheel();
        w.total = 300f;
        w.OnDown(At(w, 80.5f));
        w.OnDrag(At(w, 70.5f));
        Assert.Equal(270f, w.total);
        w.OnDrag(At(w, 60.5f));
        Assert.Equal(280f, w.total); // one step beyond, until the next clamp
        e.Step(); // drawing clamps
        e.Step();
        Assert.Equal(270f, w.total);
        Assert.Equal(1f, model.Steer);
    }

    [Fact]
    public void Spring_back_on_an_800_pixel_screen_takes_three_frames()
    {
        var (e, w, model) = Wheel();
        w.total = 30f;
        w.OnUp();
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { e.Step(); seen.Add(w.total); }
        Assert.Equal(new[] { 16f, 2f, 0f }, seen);
        Assert.False(w.isMouseUp);
        Assert.Equal(0f, model.Steer);
    }

    /// <summary>A drive model that reports the speed it is told, so the wheel can be tried at any speed without a road.</summary>
    private sealed class SpeedModel : DriveModel
    {
        public float Speed;
        public override float ForwardSpeed => Speed;
    }

    private static (GameEngine e, Rotation wheel) WheelAt(float speed)
    {
        var e = TestWorld.Create(800, 480, 0);
        var car = e.Obj("Car");
        var model = car.AddComponent<SpeedModel>();
        model.Speed = speed;
        var input = car.AddComponent<DriveInput>();
        input.Target = model;
        var wheel = car.AddComponent<Rotation>();
        wheel.CCV = input;
        e.Step();
        return (e, wheel);
    }

    /// <summary>Holds D from straight and records the wheel after every frame until it stops turning.</summary>
    private static List<float> HoldRight(GameEngine e, Rotation w, int frames)
    {
        var seen = new List<float>();
        e.Input.SetKey(Key.D, true);
        for (int i = 0; i < frames; i++)
        {
            float before = w.total;
            e.Step();
            // The wheel's own rule stands: axis × 8 degrees a frame, only the axis now builds up.
            float axis = e.Input.GetAxis("Horizontal");
            if (w.total < 270f * Rotation.KeyShare(0f) - 8f && w.total < 150f) Assert.Equal(before + axis * 8f, w.total, 3);
            seen.Add(w.total);
        }
        return seen;
    }

    [Fact]
    public void Held_keys_build_the_axis_up_so_a_tap_turns_the_wheel_a_little_and_a_hold_to_full_lock()
    {
        var (e, w) = WheelAt(0f);
        var seen = HoldRight(e, w, 60);
        // The first frame gives a fifteenth of the full rate; a quarter of a second in, the full 8° a frame.
        Assert.Equal(8f / 15f, seen[0], 3);
        Assert.True(seen[1] - seen[0] > seen[0], "the rate grows");
        Assert.Equal(8f, seen[20] - seen[19], 3);
        // A tenth of a second's tap gives about 10°, where the all-or-nothing keys gave 48°.
        Assert.InRange(seen[5], 8f, 12f);
        // Full lock in about 0.7 s at rest.
        int full = seen.FindIndex(t => t >= 270f) + 1;
        Assert.InRange(full / 60f, 0.65f, 0.72f);
        Assert.Equal(270f, seen[^1]);
    }

    [Theory]
    [InlineData(0f, 270f, 0.65f, 0.72f)]
    [InlineData(5.5f, 216f, 0.72f, 0.82f)]
    [InlineData(11f, 162f, 0.85f, 1.0f)]
    [InlineData(-11f, 162f, 0.85f, 1.0f)] // reversing fast counts the same
    [InlineData(20f, 162f, 0.85f, 1.0f)]
    public void At_speed_the_keys_reach_a_smaller_lock_and_take_longer_to_get_there(float speed, float lockAngle, float fromS, float toS)
    {
        var (e, w) = WheelAt(speed);
        var seen = HoldRight(e, w, 120);
        Assert.Equal(lockAngle, seen[^1], 1);
        int full = seen.FindIndex(t => t >= lockAngle - 0.01f) + 1;
        Assert.InRange(full / 60f, fromS, toS);
    }

    [Fact]
    public void Let_go_the_wheel_eases_back_to_straight_in_about_half_a_second()
    {
        var (e, w) = WheelAt(0f);
        HoldRight(e, w, 60);
        e.Input.SetKey(Key.D, false);
        var seen = new List<float>();
        for (int i = 0; i < 60 && (seen.Count == 0 || seen[^1] > 0f); i++) { e.Step(); seen.Add(w.total); }
        // The axis falls over a few frames (the wheel turns on a little, held at the lock), then the wheel comes back.
        int zero = seen.IndexOf(0f) + 1;
        Assert.InRange(zero / 60f, 0.45f, 0.75f);
        var steps = new List<float>();
        for (int i = 1; i < seen.Count; i++) if (seen[i] < seen[i - 1]) steps.Add(seen[i - 1] - seen[i]);
        Assert.True(steps.Count > 20, "comes back over many frames");
        // Fast at first, slow into straight: each step no bigger than the one before.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"step {i}: {steps[i]} after {steps[i - 1]}");
        Assert.True(steps[0] > 20f && steps[^1] < 3f, $"from {steps[0]} to {steps[^1]}");
        Assert.False(w.isMouseUp);
    }

    [Fact]
    public void Keys_the_other_way_start_from_straight_and_both_keys_together_let_the_axis_fall()
    {
        var (e, w) = WheelAt(0f);
        e.Input.SetKey(Key.D, true);
        e.Frames(30);
        Assert.Equal(1f, e.Input.GetAxis("Horizontal"));
        e.Input.SetKey(Key.A, true); // both: no direction
        e.Step();
        Assert.Equal(0.9f, e.Input.GetAxis("Horizontal"), 3);
        e.Input.SetKey(Key.D, false); // A alone: snaps through zero
        e.Step();
        Assert.Equal(-1f / 15f, e.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void The_stick_and_the_mouse_keep_direct_control_at_any_speed()
    {
        var (e, w) = WheelAt(11f);
        // The stick: its full share at once, past the keys' lock at speed.
        e.Input.GamepadHorizontal = -0.5f;
        e.Frames(2);
        Assert.Equal(-8f, w.total);
        e.Input.GamepadHorizontal = -1f;
        e.Frames(40);
        Assert.Equal(-270f, w.total);
        e.Input.GamepadHorizontal = 0f;
        // The pointer's drag turns it by the degrees swept, whatever the speed.
        e.Frames(40);
        Assert.Equal(0f, w.total);
        w.OnDown(At(w, 100.5f));
        w.OnDrag(At(w, 90.5f));
        w.OnDrag(At(w, 50.5f));
        Assert.Equal(10f, w.total);
        w.OnDrag(At(w, 20.5f));
        Assert.Equal(50f, w.total);
        // Its release springs back by the finger's rule: 14 design pixels a frame.
        w.OnUp();
        e.Step();
        Assert.Equal(36f, w.total);
    }

    [Fact]
    public void Wheel_is_hidden_by_the_level_flags_but_still_steers()
    {
        var (e, w, model) = Wheel();
        w.total = 45f;
        e.Step();
        var cmd = Assert.Single(e.Draw.Commands);
        Assert.Equal(2, cmd.Depth);
        Assert.Equal(Color.White, cmd.Tint);
        Assert.Equal(45f, cmd.Rotation);
        Assert.Equal(w.DrawingCentre, cmd.Pivot);
        Assert.Equal(w.steeringRect, cmd.Rect);

        foreach (var hide in new Action[] { () => GameController.showSteering = false, () => GameController.IsGameOver = true, () => GameController.IsGamePaused = true })
        {
            TestWorld.ResetFlags();
            hide();
            w.total = 45f;
            e.Input.GamepadHorizontal = 1f;
            e.Step();
            e.Input.GamepadHorizontal = 0f;
            Assert.Empty(e.Draw.Commands);
            Assert.Equal(53f / 270f, model.Steer, 5);
        }
    }

    [Fact]
    public void Paused_wheel_keeps_writing_its_value_and_the_twin_stands_still()
    {
        var (e, w, model) = Wheel();
        var twin = e.Obj("Display").AddComponent<RotationCarController>();
        e.Step();
        w.total = 100f;
        twin.total = 100f;
        w.OnUp();
        twin.OnUp();
        w.Pause(true);
        e.Obj("Sender").Message("Pause", true); // nothing listens there
        twin.Owner.Message("Pause", true);
        model.Steer = 0f;
        e.Frames(2);
        Assert.Equal(100f, w.total);
        Assert.Equal(100f, twin.total);
        Assert.Equal(100f / 270f, model.Steer, 5);
        // The twin ignores the flags: it draws while the level is over.
        GameController.IsGameOver = true;
        e.Step();
        Assert.Single(e.Draw.Commands);
    }

    [Fact]
    public void Touch_that_moves_into_the_area_turns_the_wheel_and_lifting_all_fingers_springs_back()
    {
        var (e, w, _) = Wheel(platform: AppServices.TouchPlatform);
        // Begins outside the area (top right of the screen), then moves into it above the centre.
        e.Input.MoveTouch(3, new Vector2(790, 470));
        e.Step();
        Assert.False(w.isInBounds(new Vector2(790, 470)));
        e.Input.MoveTouch(3, At(w, 80.5f));
        e.Step();
        e.Input.MoveTouch(3, At(w, 60.5f));
        e.Step();
        Assert.Equal(0f, w.total); // the first steps measure against headings of points that were never pressed
        e.Input.MoveTouch(3, At(w, 40.5f));
        e.Step();
        // +20 from the drag; no press inside the area cleared the release of the first frame, so it springs back too.
        Assert.Equal(20f - 14f, w.total);
        Assert.True(w.isMouseUp);
        e.Input.ClearTouches();
        e.Step();
        Assert.Equal(0f, w.total);
    }
}
