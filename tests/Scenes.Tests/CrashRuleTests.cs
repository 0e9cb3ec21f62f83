/*
 * Puts each selectable vehicle into level 1 and checks which accidents end it. One test drives the
 * vehicle nose first into a wall and expects the level to go on; the other drops it upside down
 * and expects game over with code 2. Both place the body directly instead of driving there, then
 * let the engine step.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>The crash rule fails the level for a rollover only, the same for every vehicle.</summary>
public class CrashRuleTests
{
    private readonly ITestOutputHelper _out;
    public CrashRuleTests(ITestOutputHelper o) => _out = o;

    /// <summary>
    /// One row per vehicle index, so a larger `Count` extends both theories by itself.
    /// </summary>
    public static IEnumerable<object[]> Vehicles() => Enumerable.Range(0, VehiclesPrefab.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Nose_into_a_wall_at_30_kmh_does_not_fail_the_level(int car)
    {
        var e = Level1.Load(myCar: car);
        var v = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        var body = v.GetComponent<RigidBody>()!;
        // An untagged wall across the road, like a silo or a barn.
        var wall = new SceneObject(e, "Wall");
        wall.Transform.Position = new Vector3(0, 2.5f, -30f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 5f, 1f);
        // The wall's near face is at z = -29.5, 13.5 m ahead of the vehicle's origin. At 30 / 3.6
        // = 8.33 m/s that takes about 1.6 s, well inside the 3 s the accelerator is held.
        v.Transform.Position = new Vector3(0, v.Transform.Position.Y + 0.05f, -16f);
        e.Step();
        body.Velocity = v.Transform.Forward * (30f / 3.6f);
        e.Input.SetKey(Key.W, true);
        e.Seconds(3f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(1f);
        _out.WriteLine($"vehicle {car}: nose at z {v.Transform.Position.Z:0.0}, up {v.Transform.Up.Y:0.00}");
        Assert.True(v.Transform.Position.Z > -30f, "went through the wall");
        Assert.False(GameController.IsGameOver, "a nose into a wall failed the level");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Rolled_onto_its_roof_fails_the_level_with_code_2(int car)
    {
        var e = Level1.Load(myCar: car);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        var v = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        var p = v.Transform.Position;
        // Moved 20 m aside and up to 5 m, then turned by pi about Z, so it falls and lands roof
        // first.
        v.Transform.Position = new Vector3(p.X - 20f, 5f, p.Z);
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        e.RunUntilOver(6f);
        Assert.True(GameController.IsGameOver, "still running on its roof");
        Assert.Equal(2, controller.LastGameOverCode);
    }
}
