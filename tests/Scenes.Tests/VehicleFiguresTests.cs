using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// Each level vehicle's figures on open flat ground, measured on the real prefabs: top speed, 0–50 km/h
/// and the braking distance from 50 km/h, alone and with its trailer. Each must be believable for its
/// kind: a farm tractor slow and strong, a rig slow off the line and long to stop, more so towing.
/// </summary>
public class VehicleFiguresTests
{
    private readonly ITestOutputHelper _out;
    public VehicleFiguresTests(ITestOutputHelper o) => _out = o;

    public sealed record Figures(float TopKmh, float ZeroTo50, float Brake50);

    private const float Fifty = 50f / 3.6f;

    private static (GameEngine e, VehicleRig rig, TrailerRig? trailer) OnOpenGround(int car, bool towing)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneList.Playground);
        var hud = LevelHud.Create(e, "");
        // East of the playground's things: 340 m of flat grass to the north.
        var at = new Vector3(100f, 0.4f, 150f);
        var rig = VehiclesPrefab.Create(e, car, hud, at, 0f);
        TrailerRig? trailer = null;
        if (towing)
        {
            trailer = VehiclesPrefab.CreateTrailer(e, car, at, 0f);
            // Its coupling on the vehicle's hitch, as the hitch pose of a level puts it.
            trailer.Root.Transform.Position = at + new Vector3(rig.Model.Hitch.X, 0, rig.Model.Hitch.Z) - new Vector3(trailer.Coupling.X, 0, trailer.Coupling.Z);
            trailer.Root.SetActive(true);
            trailer.Body.IsKinematic = false;
            var joint = rig.Root.AddComponent<CharacterJoint>();
            joint.ConnectedBody = trailer.Body;
            joint.Anchor = rig.Model.Hitch;
            rig.TrailerScript.wheeldata = trailer.Wheels.ToArray();
            rig.TrailerScript.Enabled = true;
        }
        rig.Root.SetActive(true);
        e.Seconds(1.5f);
        return (e, rig, trailer);
    }

    public static Figures Measure(int car, bool towing)
    {
        var (e, rig, _) = OnOpenGround(car, towing);
        rig.Input.Forward = 1f;
        float t = 0f, zeroTo50 = float.NaN, top = 0f;
        for (int i = 0; i < Steps.FramesFor(45f); i++)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            float v = rig.DriveModel.ForwardSpeed;
            top = MathF.Max(top, v);
            if (float.IsNaN(zeroTo50) && v >= Fifty) zeroTo50 = t;
        }

        var (e2, rig2, trailer2) = OnOpenGround(car, towing);
        var fwd = rig2.Root.Transform.Forward;
        rig2.Body.Velocity = fwd * Fifty;
        if (trailer2 != null) trailer2.Body.Velocity = fwd * Fifty;
        var from = rig2.Root.Transform.Position;
        rig2.Input.Reverse = 1f;
        e2.FramesUntil(() => rig2.DriveModel.ForwardSpeed < 0.05f, 1200);
        float brake = Vector3.Distance(from, rig2.Root.Transform.Position);
        return new Figures(top * 3.6f, zeroTo50, brake);
    }

    // Top speed (km/h), 0–50 km/h (s; NaN where the vehicle never reaches 50), braking from 50 km/h (m).
    [Theory]
    [InlineData(0, false, 35f, 42f, float.NaN, float.NaN, 16f, 26f)]
    [InlineData(1, false, 37f, 44f, float.NaN, float.NaN, 16f, 26f)]
    [InlineData(2, false, 58f, 68f, 9f, 16f, 14f, 24f)]
    [InlineData(3, false, 58f, 68f, 12f, 20f, 18f, 28f)]
    [InlineData(4, false, 58f, 68f, 9f, 16f, 14f, 24f)]
    [InlineData(5, false, 72f, 82f, 3f, 7f, 9f, 15f)]
    [InlineData(0, true, 30f, 42f, float.NaN, float.NaN, 18f, 34f)]
    [InlineData(1, true, 30f, 44f, float.NaN, float.NaN, 18f, 34f)]
    [InlineData(2, true, 50f, 68f, 12f, 26f, 17f, 32f)]
    [InlineData(3, true, 50f, 68f, 20f, 36f, 24f, 45f)]
    public void Figures_fit_the_kind_of_vehicle(int car, bool towing, float topMin, float topMax, float zMin, float zMax, float bMin, float bMax)
    {
        var f = Measure(car, towing);
        _out.WriteLine($"| {VehiclesPrefab.Names[car]}{(towing ? " + trailer" : "")} | {f.TopKmh:0} km/h | {(float.IsNaN(f.ZeroTo50) ? "—" : f.ZeroTo50.ToString("0.0") + " s")} | {f.Brake50:0.0} m |");
        Assert.InRange(f.TopKmh, topMin, topMax);
        if (float.IsNaN(zMin)) Assert.True(float.IsNaN(f.ZeroTo50), "a farm tractor does not reach 50 km/h");
        else Assert.InRange(f.ZeroTo50, zMin, zMax);
        Assert.InRange(f.Brake50, bMin, bMax);
    }
}
