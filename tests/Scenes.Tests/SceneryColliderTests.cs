using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>The farm's fences, trees and bales stop a vehicle, from a few merged static colliders.</summary>
public class SceneryColliderTests
{
    private readonly ITestOutputHelper _out;
    public SceneryColliderTests(ITestOutputHelper o) => _out = o;

    [Theory]
    [InlineData(0, 90f)]
    [InlineData(0, -90f)]
    [InlineData(1, 90f)]
    [InlineData(3, 90f)]
    [InlineData(5, -90f)]
    public void Driving_into_the_fence_beside_the_road_at_50_kmh_stops_the_vehicle(int car, float yaw)
    {
        var e = Level1.Load(myCar: car);
        var v = e.FindFirst<ActiveCarSeleced>()!.vehicles[car]!;
        var body = v.GetComponent<RigidBody>()!;
        // On the straight north of the yard, square to the fence 7.2 m off the road's centre line.
        float side = yaw > 0 ? -1f : 1f;
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        v.Transform.Position = new Vector3(-side * 1.5f, v.Transform.Position.Y + 0.05f, -30f);
        e.Step();
        body.Velocity = v.Transform.Forward * (50f / 3.6f);
        e.Input.SetKey(Key.W, true);
        float maxPast = float.MinValue;
        for (int i = 0; i < Steps.FramesFor(3f); i++)
        {
            e.Step();
            maxPast = MathF.Max(maxPast, side * v.Transform.Position.X - 7.2f);
        }
        _out.WriteLine($"vehicle {car}: furthest {maxPast:0.00} m past the fence line, speed {body.Velocity.Length() * 3.6f:0.0} km/h");
        // Its nose may reach over the rail; the vehicle's middle never crosses it.
        Assert.True(maxPast < 0f, $"crossed the fence by {maxPast:0.0} m");
        Assert.True(body.Velocity.Length() < 2f, $"still at {body.Velocity.Length() * 3.6f:0} km/h against the fence");
    }

    [Fact]
    public void Trees_and_bales_are_solid_and_the_scenery_keeps_to_a_few_static_colliders()
    {
        var e = Level1.Load();
        var sets = e.FindAll<BoxSetCollider>();
        Assert.InRange(sets.Count, 3, 6);
        foreach (var name in new[] { "FencePosts", "TreesOak", "HayBales" })
            Assert.NotNull(e.Find(name)!.GetComponent<BoxSetCollider>());
        // Every drawn tree and bale stands in one of the boxes.
        foreach (var name in new[] { "TreesOak", "TreesPine", "TreesBirch", "HayBales" })
            foreach (var m in e.Find(name)!.GetComponent<InstancedRenderer>()!.Instances)
            {
                var at = m.Translation + new Vector3(0, 0.5f, 0);
                Assert.True(e.Physics.Raycast(at + new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit, 10f) && hit.Collider is BoxSetCollider,
                    $"{name} at {m.Translation} is not solid");
            }
        int statics = e.Physics.BodyCount;
        _out.WriteLine($"{sets.Sum(s => s.Boxes.Count)} boxes in {sets.Count} colliders; {statics} bodies in the world");
    }
}
