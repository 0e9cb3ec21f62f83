/*
 * Tests the on-screen steering wheel from its layout to the steer value that reaches the drive
 * model. Wheel() links the parts: the wheel's total, in degrees, passes through the input named by
 * CCV to the model, where 270 degrees give a Steer of 1. Tests turn the wheel through OnDown,
 * OnDrag and OnUp, or through keys, gamepad and touches followed by frames, and then read total
 * and Steer. Visibility depends on static GameController flags, which TestWorld.Create resets for
 * each new engine.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game.Tests;

public class VehicleSteeringTests
{
    /// <summary>
    /// The links must be made before the frame at the end, which starts the components and lets the
    /// wheel lay itself out for the given screen size.
    /// </summary>
    private static (GameEngine e, Rotation wheel, DriveModel model) Wheel(int width = 800, int height = 480, int platform = 0)
    {
        var e = TestWorld.Create(width, height, platform);
        var car = e.Obj("Car");
        var model = car.AddComponent<DriveModel>();
        var input = car.AddComponent<DriveInput>();
        input.Target = model;
        var wheel = car.AddComponent<Rotation>();
        wheel.CCV = input;
        e.Frame(1f / 60f);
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
        // The first drag clamps 300 to 270 and adds nothing. The second clamps again, then adds
        // the 10 degrees from 80 to 70, so total may stand above the limit until the next clamp.
        w.total = 300f;
        w.OnDown(At(w, 80.5f));
        w.OnDrag(At(w, 70.5f));
        Assert.Equal(270f, w.total);
        w.OnDrag(At(w, 60.5f));
        Assert.Equal(280f, w.total); // one step beyond, until the next clamp
        e.Frame(1f / 60f); // drawing clamps
        e.Frame(1f / 60f);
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
        // Each frame takes 14 degrees off: 30, 16, 2, and then 0, since the last step stops at
        // zero and does not run on to -12. Reaching zero also clears isMouseUp.
        for (int i = 0; i < 3; i++) { e.Frame(1f / 60f); seen.Add(w.total); }
        Assert.Equal(new[] { 16f, 2f, 0f }, seen);
        Assert.False(w.isMouseUp);
        Assert.Equal(0f, model.Steer);
    }

    [Fact]
    public void Keys_steer_eight_degrees_a_frame_and_spring_back_when_let_go()
    {
        var (e, w, model) = Wheel();
        e.Input.SetKey(Key.D, true);
        e.Frames(3);
        // Three frames of 8 degrees make 24. Once the key is up the spring takes 14 a frame,
        // giving 10 and then 0.
        Assert.Equal(24f, w.total);
        Assert.Equal(24f / 270f, model.Steer, 5);
        e.Input.SetKey(Key.D, false);
        e.Frame(1f / 60f);
        Assert.Equal(10f, w.total);
        e.Frame(1f / 60f);
        Assert.Equal(0f, w.total);
        // Half deflection turns the wheel half as fast, 4 degrees a frame, so two frames reach -8.
        e.Input.GamepadHorizontal = -0.5f;
        e.Frames(2);
        Assert.Equal(-8f, w.total);
    }

    [Fact]
    public void Wheel_is_hidden_by_the_level_flags_but_still_steers()
    {
        var (e, w, model) = Wheel();
        w.total = 45f;
        e.Frame(1f / 60f);
        var cmd = Assert.Single(e.Draw.Commands);
        Assert.Equal(2, cmd.Depth);
        Assert.Equal(Color.White, cmd.Tint);
        Assert.Equal(45f, cmd.Rotation);
        Assert.Equal(w.DrawingCentre, cmd.Pivot);
        Assert.Equal(w.steeringRect, cmd.Rect);

        // Flags and total are set afresh in each round, so a single flag does the hiding. One
        // frame with the key held adds 8 to 45, hence 53 / 270.
        foreach (var hide in new Action[] { () => GameController.showSteering = false, () => GameController.IsGameOver = true, () => GameController.IsGamePaused = true })
        {
            TestWorld.ResetFlags();
            hide();
            w.total = 45f;
            e.Input.SetKey(Key.D, true);
            e.Frame(1f / 60f);
            e.Input.SetKey(Key.D, false);
            Assert.Empty(e.Draw.Commands);
            Assert.Equal(53f / 270f, model.Steer, 5);
        }
    }

    [Fact]
    public void Paused_wheel_keeps_writing_its_value_and_the_twin_stands_still()
    {
        var (e, w, model) = Wheel();
        var twin = e.Obj("Display").AddComponent<RotationCarController>();
        e.Frame(1f / 60f);
        w.total = 100f;
        twin.total = 100f;
        // Both wheels are released at 100, so without the pause each would spring back in the
        // frames below.
        w.OnUp();
        twin.OnUp();
        w.Pause(true);
        e.Obj("Sender").Message("Pause", true); // nothing listens there
        twin.Owner.Message("Pause", true);
        // Clearing Steer by hand proves that the paused wheel writes its value again; otherwise
        // the old value could pass the check.
        model.Steer = 0f;
        e.Frames(2);
        Assert.Equal(100f, w.total);
        Assert.Equal(100f, twin.total);
        Assert.Equal(100f / 270f, model.Steer, 5);
        // The twin ignores the flags: it draws while the level is over.
        GameController.IsGameOver = true;
        e.Frame(1f / 60f);
        // The first wheel is hidden by the game-over flag, so the one command left belongs to the
        // twin.
        Assert.Single(e.Draw.Commands);
    }

    [Fact]
    public void Touch_that_moves_into_the_area_turns_the_wheel_and_lifting_all_fingers_springs_back()
    {
        var (e, w, _) = Wheel(platform: AppServices.TouchPlatform);
        // Begins outside the area (top right of the screen), then moves into it above the centre.
        e.Input.MoveTouch(3, new Vector2(790, 470));
        e.Frame(1f / 60f);
        Assert.False(w.isInBounds(new Vector2(790, 470)));
        e.Input.MoveTouch(3, At(w, 80.5f));
        e.Frame(1f / 60f);
        e.Input.MoveTouch(3, At(w, 60.5f));
        e.Frame(1f / 60f);
        Assert.Equal(0f, w.total); // the first steps measure against headings of points that were never pressed
        e.Input.MoveTouch(3, At(w, 40.5f));
        // The drag adds the step of the frame before, 80 - 60 = 20, and the spring takes 14 in the
        // same frame. After the fingers are lifted, the remaining 6 goes to 0 in one more frame.
        e.Frame(1f / 60f);
        // +20 from the drag; no press inside the area cleared the release of the first frame, so it springs back too.
        Assert.Equal(20f - 14f, w.total);
        Assert.True(w.isMouseUp);
        e.Input.ClearTouches();
        e.Frame(1f / 60f);
        Assert.Equal(0f, w.total);
    }
}
