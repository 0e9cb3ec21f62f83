using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>Level 1 opens on the vehicle, its trailer and the hitch zone, whichever vehicle was bought.</summary>
public class Level1StartViewTests
{
    private readonly ITestOutputHelper _out;
    public Level1StartViewTests(ITestOutputHelper o) => _out = o;

    /// <summary>On screen (with a margin) at the aspect given, and not hidden behind something else.</summary>
    private static bool Seen(GameEngine e, Camera cam, Vector3 p, float aspect, SceneObject? owner)
    {
        var t = cam.Transform;
        var local = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        float depth = -local.Z;
        if (depth < cam.Near) return false;
        float ty = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * 0.95f;
        if (MathF.Abs(local.Y / depth) > ty || MathF.Abs(local.X / depth) > ty * aspect) return false;
        var to = p - t.Position;
        if (!e.Physics.Raycast(t.Position, to, out var hit, to.Length() - 0.05f)) return true;
        return owner != null && hit.Collider.Transform.Root == owner.Transform;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Start_shows_the_vehicle_its_trailer_and_the_hitch_zone(int car)
    {
        var e = Level1.Load(myCar: car);
        e.Seconds(0.5f);
        var active = e.FindFirst<ActiveCarSeleced>()!;
        var v = active.vehicles[car]!;
        var trailer = active.trailers[car]!;
        var cam = e.Find("Main Camera")!.GetComponent<Camera>()!;
        var zone = e.FindWithTag("Trailer")!;
        var box = trailer.Transform.Find("TrailerBody")!.Owner.GetComponent<BoxCollider>()!;
        foreach (float aspect in new[] { 16f / 9f, 5f / 3f })
        {
            bool vehicle = Seen(e, cam, v.GetComponent<RigidBody>()!.WorldCenterOfMass + new Vector3(0, 0.5f, 0), aspect, v);
            // A semi-trailer's coupling sits under its nose: its own trailer may cover the zone, nothing else.
            bool hitch = Seen(e, cam, zone.Transform.Position, aspect, trailer);
            // The trailer's box: its front, middle and rear, at mid height.
            var pts = new[] { -0.45f, 0f, 0.45f }.Select(f => trailer.Transform.TransformPoint(box.Center + new Vector3(0, 0, f * box.Size.Z))).ToArray();
            int trailerSeen = pts.Count(p => Seen(e, cam, p, aspect, trailer));
            _out.WriteLine($"vehicle {car} at {aspect:0.00}: vehicle {vehicle}, hitch zone {hitch}, trailer {trailerSeen}/3; camera {cam.Transform.Position}");
            Assert.True(vehicle, "vehicle out of sight");
            Assert.True(hitch, "hitch zone out of sight");
            Assert.True(trailerSeen >= 2, $"only {trailerSeen} of 3 points of the trailer in sight");
        }
    }
}
