using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>A bale on the forks goes where the carriage goes, and settles on what is below when the forks leave it.</summary>
public class Level6CarryTests
{
    private readonly ITestOutputHelper _out;
    public Level6CarryTests(ITestOutputHelper output) => _out = output;

    /// <summary>Level 6 with the forks raised to <paramref name="height"/> and Bale1 resting on them, settled.</summary>
    private static (GameEngine e, Lift lift, SceneObject bale) BaleOnForks(float height = 0.4f)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var bale = e.Find("Bale1")!;
        lift.Owner.Transform.Position = new Vector3(-6f, 0.05f, -4f);
        e.Input.SetKey(Key.Space, true);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.FramesUntil(() => lift.yy >= height, 200);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Frames(2);
        bale.Transform.Position = lift.forks!.Transform.Position + new Vector3(0, 0.1f, -0.65f);
        bale.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        // Long enough for the bale to come to rest and fall asleep on the forks.
        e.Seconds(3f);
        return (e, lift, bale);
    }

    [Fact]
    public void Lowered_forks_carry_the_bale_down_with_them()
    {
        var (e, lift, bale) = BaleOnForks();
        var forks = lift.forks!.Transform;
        float gap = bale.Transform.Position.Y - forks.Position.Y;
        _out.WriteLine($"resting gap {gap:0.000}");
        e.Input.SetKey(Level6Build.LowerKey, true);
        for (int i = 0; i < 80; i++)
        {
            e.Frames(1);
            float now = bale.Transform.Position.Y - forks.Position.Y;
            Assert.True(now - gap < 0.2f, $"frame {i}: the bale hangs {now - gap:0.00} m above the forks");
        }
        e.Input.SetKey(Level6Build.LowerKey, false);
        e.Seconds(1f);
        Assert.InRange(bale.Transform.Position.Y - forks.Position.Y - gap, -0.05f, 0.05f);
    }

    [Theory]
    // Standing on the ground, and lying on its side.
    [InlineData(false)]
    [InlineData(true)]
    public void Blades_lowered_to_the_ground_slide_under_a_bale_on_the_ground_and_lift_it(bool onItsSide)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var bale = e.Find("Bale1")!;
        var at = new Vector3(-9f, 0f, 5f);
        bale.Transform.Position = at + new Vector3(0, onItsSide ? 0.72f : 0.01f, 0);
        bale.Transform.Rotation = onItsSide ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.Identity;
        lift.Owner.Transform.Position = at + new Vector3(0, 0.05f, 4.2f);
        // Up a little and back down to the lowest the forks go: the blades skim the ground.
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Frames(8);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Input.SetKey(Level6Build.LowerKey, true);
        e.Seconds(1f);
        e.Input.SetKey(Level6Build.LowerKey, false);
        e.Seconds(1f);
        var box = lift.forks!.GetComponent<BoxCollider>()!;
        Assert.InRange(lift.forks.Transform.TransformPoint(box.Center).Y - box.Size.Y / 2, 0f, BaleScoop.GroundReach);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => bale.Tag == "lift", 60 * 4, "the blades under the bale");
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.Space, true);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Seconds(1f);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Seconds(1f);
        Assert.Equal("lift", bale.Tag);
        Assert.True(bale.Transform.Position.Y > 1f, $"the bale is at {bale.Transform.Position} m, the forks at {lift.forks.Transform.Position}");
        Assert.InRange(bale.Transform.Position.Y - lift.forks.Transform.Position.Y, 0f, 0.15f);
        Assert.True(bale.Transform.Up.Y > 0.95f, "carried upright");
    }

    [Theory]
    // Forks at these heights driven into the first bale on its sleepers knock it to the ground, leaning
    // on its sleepers with the forklift hung on it, or push it to the far end of its sleepers. The
    // scripted driver then takes over (the reset key frees a hung forklift) and still stacks all
    // three: with a quarter of the time left when the bale lies on the ground, within the time when it
    // balances on the far end of its sleepers, where the blades reach it only by their tips.
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    [InlineData(-0.1f)]
    public void A_bale_knocked_off_its_sleepers_is_fetched_and_the_level_still_won(float forks)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var bale = e.Find("Bale1")!;
        var home = bale.Transform.Position;
        lift.Owner.Transform.Position = Level6Build.BaleSpots[0] + new Vector3(0, 0.05f, 6f);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.FramesUntil(() => lift.yy >= forks, 300);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Input.SetKey(Key.W, true);
        e.Seconds(4f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(1f);
        _out.WriteLine($"bale moved {Vector3.Distance(home, bale.Transform.Position):0.00} m, lowest point {BaleScoop.LowestPoint(bale.Transform):0.00} m; forklift tilt {lift.Owner.Transform.EulerAngles.X:0}");
        Assert.True(Vector3.Distance(home, bale.Transform.Position) > 0.25f, "the bale was knocked");
        float wonBy = BaleScoop.LowestPoint(bale.Transform) < BaleScoop.OnGround ? 90f : 120f;
        Autopilot.Attach(e);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        e.RunUntilOver(120f);
        _out.WriteLine($"over at {e.Clock.TimeSinceLoad:0.0} s, code {controller.LastGameOverCode}");
        Assert.Equal(1, controller.LastGameOverCode);
        Assert.True(e.Clock.TimeSinceLoad <= wonBy, $"won at {e.Clock.TimeSinceLoad:0.0} s");
    }

    [Fact]
    public void A_forklift_hung_on_a_knocked_bale_is_set_level_by_the_reset_with_the_bale_on_its_blades()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var forklift = lift.Owner.Transform;
        var bale = e.Find("Bale1")!;
        forklift.Position = Level6Build.BaleSpots[0] + new Vector3(0, 0.05f, 6f);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.FramesUntil(() => lift.yy >= 0.3f, 300);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Input.SetKey(Key.W, true);
        e.Seconds(4f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(1f);
        Assert.True(MathF.Abs(forklift.Forward.Y) > 0.1f, "the knock leaves the forklift hung on the bale");
        // Lowered onto the bale it knocked over, the carriage rests on it and the reset sets the forklift down.
        e.Input.SetKey(Level6Build.LowerKey, true);
        e.Seconds(2f);
        e.Input.SetKey(Level6Build.LowerKey, false);
        e.Tap(Key.F);
        e.Seconds(1f);
        Assert.True(MathF.Abs(forklift.Forward.Y) < 0.1f, $"still tilted: forward {forklift.Forward}");
        // The blades took the bale up where it lay, and lift it.
        Assert.Equal("lift", bale.Tag);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.Seconds(1f);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Seconds(0.5f);
        Assert.InRange(bale.Transform.Position.Y - lift.forks!.Transform.Position.Y, -0.05f, 0.15f);
        Assert.True(bale.Transform.Position.Y > 1f);
    }

    [Fact]
    public void The_guide_arrow_makes_way_close_to_the_bale_being_lined_up_and_comes_back_with_it_on_the_forks()
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var arrow = e.FindFirst<BaleGuide>()!.Rig!.Arrow.Owner;
        e.Frames(2);
        Assert.True(arrow.ActiveSelf);
        var spot = Level6Build.BaleSpots[0];
        lift.Owner.Transform.Position = spot + new Vector3(0, 0.05f, 3.5f);
        e.Frames(2);
        Assert.False(arrow.ActiveSelf);
        // A bale on the forks: the arrow shows the way to the trolley again.
        var (e2, lift2, _) = BaleOnForks(0.5f);
        e2.Frames(2);
        Assert.True(e2.FindFirst<BaleGuide>()!.Rig!.Arrow.Owner.ActiveSelf);
    }

    [Fact]
    public void A_bale_left_behind_by_reversing_forks_falls_to_the_ground()
    {
        var (e, lift, bale) = BaleOnForks(0.6f);
        float start = bale.Transform.Position.Y;
        e.Input.SetKey(Key.Space, false);
        e.Input.SetKey(Level6Build.LowerKey, true);
        e.Input.SetKey(Key.S, true);
        e.Seconds(3f);
        e.Input.SetKey(Key.S, false);
        e.Input.SetKey(Level6Build.LowerKey, false);
        e.Seconds(2f);
        _out.WriteLine($"bale {start:0.00} -> {bale.Transform.Position.Y:0.00}, forks at {lift.forks!.Transform.Position.Y:0.00}");
        Assert.True(bale.Transform.Position.Y < 1.0f, $"the bale stays up at {bale.Transform.Position.Y:0.00} m");
    }
}
