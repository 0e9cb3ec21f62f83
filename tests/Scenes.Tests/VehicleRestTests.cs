/*
 * Measures how far a vehicle creeps when nothing should move it, on level 1's flat ground and on
 * the playground's 10° slope. Both tests let the physics settle first, note the position, step ten
 * more seconds and allow less than 1 cm of drift. The level test covers vehicles with and without
 * a coupled trailer, while the slope test builds a single vehicle itself and holds it with the
 * hand brake.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>A vehicle left alone stays where it was left: on the flat with no input, on a slope on its hand brake.</summary>
public class VehicleRestTests
{
    private readonly ITestOutputHelper _out;
    public VehicleRestTests(ITestOutputHelper o) => _out = o;

    /// <summary>
    /// Compares X and Z alone, so a body still sinking or rising on its springs doesn't count as
    /// drift.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Level_vehicle_with_no_input_holds_still_on_the_flat(int car, bool hitched)
    {
        var e = Level1.Load(myCar: car);
        var active = e.FindFirst<ActiveCarSeleced>()!;
        var v = active.vehicles[car]!;
        var trailer = car < 4 ? active.trailers[car] : null;
        if (hitched)
        {
            v.GetComponent<AddJoint>()!.OnTriggerEntered(e.FindWithTag("Trailer")!.GetComponent<BoxCollider>()!);
            // The trailer, dynamic from the hitch on, settles onto the coupling first.
            e.Seconds(1f);
        }
        var p0 = v.Transform.Position;
        // The zero is a filler for vehicles 4 and 5, which have no trailer; their trailer drift is
        // set to 0 without reading it.
        var t0 = trailer?.Transform.Position ?? Vector3.Zero;
        e.Seconds(10f);
        float drift = Flat(v.Transform.Position, p0);
        float trailerDrift = trailer == null ? 0f : Flat(trailer.Transform.Position, t0);
        _out.WriteLine($"vehicle {car} hitched {hitched}: drift {drift * 100:0.00} cm, trailer {trailerDrift * 100:0.00} cm");
        Assert.True(drift < 0.01f, $"vehicle drifted {drift * 100:0.0} cm");
        Assert.True(trailerDrift < 0.01f, $"trailer shoved {trailerDrift * 100:0.0} cm");
        // For a hitched vehicle the argument is null and the check passes by itself, since a joint
        // is expected there.
        Assert.Null(hitched ? null : v.GetComponent<CharacterJoint>()); // it did not roll into the hitch
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 0f)]
    [InlineData(0, 180f)]
    [InlineData(1, 180f)]
    [InlineData(2, 180f)]
    [InlineData(3, 180f)]
    [InlineData(4, 180f)]
    [InlineData(5, 180f)]
    public void Level_vehicle_on_its_hand_brake_holds_on_the_playground_slope(int car, float yaw)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneList.Playground);
        var hud = LevelHud.Create(e, "");
        // Halfway up the 10° slope, nose uphill (yaw 0) or downhill.
        var on = new Vector3(-30f, 0f, -40f - 20f * MathF.Cos(10f * MathUtil.Deg2Rad)) + new Vector3(0, 20f * MathF.Sin(10f * MathUtil.Deg2Rad) + 0.3f, 0);
        // The start lies 20 m along the incline from z −40: 20·cos 10° ≈ 19.7 m further towards −Z
        // and 20·sin 10° ≈ 3.5 m up, plus 0.3 m to drop onto the wheels.
        var rig = VehiclesPrefab.Create(e, car, hud, on, yaw);
        // The right-hand factor acts first: yaw, then the tilt about the world's X axis. In the
        // other order the tilt would turn with the yaw, and at 180° the vehicle would lean against
        // the slope.
        rig.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        rig.Root.SetActive(true);
        rig.Input.Handbrake = 1f;
        e.Seconds(2f);
        var p0 = rig.Root.Transform.Position;
        e.Seconds(10f);
        // The full distance counts here, because sliding down a slope changes the height too.
        float drift = Vector3.Distance(rig.Root.Transform.Position, p0);
        _out.WriteLine($"vehicle {car} yaw {yaw}: {drift * 100:0.00} cm in 10 s, up {rig.Root.Transform.Up.Y:0.000}");
        Assert.True(drift < 0.01f, $"slid {drift * 100:0.0} cm");
    }
}
