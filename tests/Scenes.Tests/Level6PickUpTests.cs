using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// Picking a bale off its sleepers as a person does it by keys: forks lowered with Q held, a slow drive
/// in until the carriage meets the bale (or the forklift stops), the brake, then E held to lift.
/// </summary>
public class Level6PickUpTests
{
    private readonly ITestOutputHelper _out;
    public Level6PickUpTests(ITestOutputHelper output) => _out = output;

    /// <summary>The forklift 5 m short of bale <paramref name="which"/>, turned <paramref name="yawDeg"/> off square about the bale and set <paramref name="side"/> m across.</summary>
    private static (GameEngine e, Lift lift, SceneObject bale) LinedUp(int which, float yawDeg, float side)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var bale = e.Find("Bale" + (which + 1))!;
        float th = yawDeg * MathUtil.Deg2Rad;
        lift.Owner.Transform.Position = Level6Build.BaleSpots[which] + new Vector3(MathF.Sin(th) * 5f + side, 0.05f, MathF.Cos(th) * 5f);
        lift.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, th);
        e.Seconds(0.5f);
        return (e, lift, bale);
    }

    /// <summary>
    /// Q held 1.2 s; W feathered to <paramref name="pace"/> m/s (or, <paramref name="coast"/>, held up to it and
    /// let go to roll in) until the bale is nudged or the forklift has stood half a second against
    /// something, then 0.3 s more (the hand is late); the brake; E held 1.5 s.
    /// </summary>
    private static void PersonPicksUp(GameEngine e, Lift lift, SceneObject bale, float pace, bool coast = false)
    {
        var model = lift.GetComponent<DriveModel>()!;
        e.Input.SetKey(Level6Build.LowerKey, true);
        e.Seconds(1.2f);
        e.Input.SetKey(Level6Build.LowerKey, false);
        var home = bale.Transform.Position;
        int late = -1, stood = 0;
        float fastest = 0f;
        bool rolling = false;
        for (int i = 0; i < 60 * 10 && late != 0; i++)
        {
            float v = model.ForwardSpeed;
            fastest = MathF.Max(fastest, v);
            stood = fastest > 0.5f && v < 0.1f ? stood + 1 : 0;
            if (late < 0 && (Vector3.Distance(home, bale.Transform.Position) > 0.03f || stood > 30)) late = 18;
            if (late > 0) late--;
            rolling |= coast && v >= pace;
            e.Input.SetKey(Key.W, v < pace && !rolling);
            e.Frame(Steps.Dt);
        }
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.Space, true);
        e.Seconds(0.6f);
        e.Input.SetKey(Key.Space, false);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Seconds(1.5f);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Seconds(0.5f);
    }

    private static bool OnTheForks(Lift lift, SceneObject bale)
    {
        var b = bale.Transform.Position;
        var f = lift.forks!.Transform.Position;
        return b.Y - f.Y is > -0.02f and < 0.15f && Vector2.Distance(new Vector2(b.X, b.Z), new Vector2(f.X, f.Z)) < 1.2f;
    }

    [Theory]
    // Square on, and a few degrees off square, aimed at the bale's middle.
    [InlineData(1, 0.7f, 0f, 1.0f)]
    [InlineData(1, 5f, 0f, 1.0f)]
    [InlineData(1, -5f, 0f, 1.5f)]
    [InlineData(0, 8f, 0f, 1.0f)]
    // Square, but a blade's width and more off the line: a tip meets a sleeper's end and slides in.
    [InlineData(1, 0.7f, 0.35f, 1.0f)]
    [InlineData(2, 0.7f, -0.45f, 1.0f)]
    [InlineData(0, 3f, 0.4f, 1.5f)]
    // Rolled in at 5 km/h with the accelerator let go, on the line and off it.
    [InlineData(1, 0.7f, 0f, 1.4f, true)]
    [InlineData(1, 0.7f, 0.3f, 1.4f, true)]
    [InlineData(0, -2f, -0.4f, 1.4f, true)]
    [InlineData(2, 0.7f, 0.65f, 1.4f, true)]
    public void A_person_lowering_the_forks_and_driving_in_slowly_lifts_the_bale_and_carries_it_off(int which, float yawDeg, float side, float pace, bool coast = false)
    {
        var (e, lift, bale) = LinedUp(which, yawDeg, side);
        PersonPicksUp(e, lift, bale, pace, coast);
        _out.WriteLine($"bale {bale.Transform.Position}, forks {lift.forks!.Transform.Position}");
        Assert.True(bale.Transform.Position.Y > 1f, $"the bale is at {bale.Transform.Position.Y:0.00} m");
        Assert.True(OnTheForks(lift, bale), "the bale rests on the forks");
        // Backing off and turning away with it, and driving on: it stays on the forks.
        e.Input.SetKey(Key.S, true);
        e.Seconds(1.5f);
        e.Input.SetKey(Key.D, true);
        e.Seconds(0.6f);
        e.Input.SetKey(Key.D, false);
        e.Seconds(0.5f);
        e.Input.SetKey(Key.S, false);
        e.Input.SetKey(Key.Space, true);
        e.Seconds(0.8f);
        e.Input.SetKey(Key.Space, false);
        e.Input.SetKey(Key.W, true);
        e.Seconds(1.5f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(1f);
        var moved = Vector3.Distance(bale.Transform.Position, Level6Build.BaleSpots[which]);
        _out.WriteLine($"after driving: bale {bale.Transform.Position}, {moved:0.0} m from its sleepers");
        Assert.True(moved > 2f, "the forklift drove off with it");
        Assert.True(OnTheForks(lift, bale), $"the bale fell off: at {bale.Transform.Position}, forks at {lift.forks.Transform.Position}");
    }

    [Fact]
    public void The_lane_marks_light_up_once_the_blades_are_far_enough_under_the_bale_to_lift_it()
    {
        var (e, lift, bale) = LinedUp(1, 0.7f, 0f);
        var light = e.FindAll<LaneLight>().Single(l => l.Bale == bale.Transform);
        var model = lift.GetComponent<DriveModel>()!;
        var seen = new List<(float tipPast, bool lit)>();
        var box = lift.forks!.GetComponent<BoxCollider>()!;
        e.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 6 && Vector3.Distance(bale.Transform.Position, Level6Build.BaleSpots[1] + new Vector3(0, Level6Build.SleeperHeight, 0)) < 0.05f; i++)
        {
            e.Input.SetKey(Key.W, model.ForwardSpeed < 0.8f);
            e.Frame(Steps.Dt);
            var tip = lift.forks.Transform.TransformPoint(box.Center + new Vector3(0, 0, box.Size.Z / 2));
            seen.Add((bale.Transform.Position.Z - tip.Z, light.Lit));
        }
        e.Input.SetKey(Key.W, false);
        // Dark while the tips are short of the bale's middle, lit by the time the carriage meets it.
        Assert.All(seen.Where(s => s.tipPast < 0f), s => Assert.False(s.lit));
        Assert.True(seen[^1].lit, $"tips {seen[^1].tipPast:0.00} m past the middle");
        // And the HUD says to lift, where it said nothing on the way in.
        var hint = e.FindFirst<BaleGuide>()!.LiftHint!;
        e.Frames(1);
        Assert.True(hint.ActiveSelf);
        // Lifted off its sleepers, the marks go dark again.
        e.Input.SetKey(Key.Space, true);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Seconds(1f);
        Assert.False(light.Lit);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void The_guide_arrow_points_at_the_nearest_bale_left()
    {
        var (e, lift, _) = LinedUp(2, 0.7f, 0f);
        lift.Owner.Transform.Position += new Vector3(0, 0, 4f);
        e.Frames(2);
        var arrow = e.FindFirst<BaleGuide>()!.Rig!.Arrow;
        Assert.Same(e.Find("Bale3")!.Transform, arrow.target);
        Assert.True(arrow.Owner.ActiveSelf);
    }

    [Fact]
    public void Forks_driven_in_beside_the_bale_lift_nothing()
    {
        // A metre off the line, the blades meet the sleeper end to end and stay out from under the bale.
        var (e, lift, bale) = LinedUp(1, 0.7f, 1f);
        var home = bale.Transform.Position;
        PersonPicksUp(e, lift, bale, 1f);
        Assert.True(bale.Transform.Position.Y < 0.5f, $"the bale went up to {bale.Transform.Position.Y:0.00} m");
        Assert.InRange(Vector3.Distance(home, bale.Transform.Position), 0f, 0.3f);
        Assert.Equal(0, lift.GetComponent<BaleScoop>()!.Slides);
    }

    [Fact]
    public void Raised_forks_driven_at_a_sleeper_end_are_not_slid_across()
    {
        var (e, lift, _) = LinedUp(1, 0.7f, 0.4f);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.FramesUntil(() => lift.yy >= -0.45f, 120);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        float x = lift.Transform.Position.X;
        e.Input.SetKey(Key.W, true);
        e.Seconds(4f);
        e.Input.SetKey(Key.W, false);
        Assert.Equal(0, lift.GetComponent<BaleScoop>()!.Slides);
        _out.WriteLine($"x {x:0.00} -> {lift.Transform.Position.X:0.00}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(2)]
    public void Lifted_square_off_its_sleepers_the_bale_is_backed_out_at_once_and_driven_on(int which)
    {
        // Straight at the bale, as the lane leads: the front springs take the bale's weight as it goes up.
        var (e, lift, bale) = LinedUp(which, 0f, 0f);
        var model = lift.GetComponent<DriveModel>()!;
        e.Input.SetKey(Level6Build.LowerKey, true);
        e.Seconds(1.2f);
        e.Input.SetKey(Level6Build.LowerKey, false);
        var home = bale.Transform.Position;
        for (int i = 0; i < 600 && Vector3.Distance(home, bale.Transform.Position) < 0.03f; i++)
        {
            e.Input.SetKey(Key.W, model.ForwardSpeed < 1f);
            e.Frame(Steps.Dt);
        }
        e.Input.SetKey(Key.W, false);
        e.Seconds(0.3f);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Seconds(1.5f);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        Assert.True(bale.Transform.Position.Y > 1f, $"the bale is at {bale.Transform.Position.Y:0.00} m");
        var at = lift.Transform.Position;
        e.Input.SetKey(Key.S, true);
        e.Seconds(1.2f);
        e.Input.SetKey(Key.S, false);
        float back = Vector3.Distance(at, lift.Transform.Position);
        _out.WriteLine($"backed {back:0.00} m");
        Assert.True(back > 1f, $"backed only {back:0.00} m in 1.2 s");
        e.Input.SetKey(Key.W, true);
        e.Seconds(2f);
        e.Input.SetKey(Key.W, false);
        Assert.True(model.ForwardSpeed > 2f, $"driving on at {model.ForwardSpeed * 3.6f:0.0} km/h");
        Assert.True(OnTheForks(lift, bale), "the bale stays on the forks");
    }

    [Fact]
    public void Driving_into_a_bales_sleepers_leaves_them_lying_on_the_lane()
    {
        // Off the line by a sleeper's offset and a little turned, forks lowered, at full pedal: the
        // frame and the blades meet a sleeper's end and side.
        var (e, lift, _) = LinedUp(1, 6f, Level6Build.SleeperOffset);
        var sleepers = e.FindAll<BaleBed>().Select(b => (b.Transform, b.Transform.Position, b.Transform.Rotation)).ToList();
        e.Input.SetKey(Level6Build.LowerKey, true);
        e.Seconds(1.2f);
        e.Input.SetKey(Level6Build.LowerKey, false);
        e.Input.SetKey(Key.W, true);
        e.Seconds(3f);
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.S, true);
        e.Seconds(2f);
        e.Input.SetKey(Key.S, false);
        e.Seconds(1f);
        foreach (var (t, p, r) in sleepers)
        {
            Assert.True(Vector3.Distance(p, t.Position) < 1e-3f, $"a sleeper moved from {p} to {t.Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(r, t.Rotation)) > 0.9999f, "a sleeper turned");
        }
    }
}
