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
