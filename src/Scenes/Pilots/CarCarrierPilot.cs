using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Plays the car carrier: takes the car under control onto the ramp's line, drives it up onto its spot,
/// holds it there on the hand brake until the meter parks it, and waits for the next car.
/// </summary>
[LevelPilot(Level3Build.BuildIndex)]
public sealed class CarCarrierPilot : ILevelPilot
{
    private CarLoad[]? _loads;
    private readonly List<CarLoad> _found = new();
    private float _stuckTime, _unstickTime;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        var input = engine.Input;
        // The pedals are wired in the scene's first frames; a key already held then would press nothing.
        if (engine.Clock.TimeSinceLoad < 0.5f) { driver.Release(input); return "start"; }
        if (_loads == null)
        {
            engine.FindAll(_found, includeInactive: true);
            if (_found.Count == 0) { driver.Release(input); return "no spots"; }
            _loads = _found.ToArray();
        }
        var any = _loads[0];
        int k = GameController.counter;
        if (k >= any.cars.Length) { Hold(driver, input, 0f); return "loaded"; }
        var car = any.cars[k];
        var model = car.GetComponent<DriveModel>();
        if (model == null || !model.Enabled)
        {
            driver.Release(input);
            return "hand-over";
        }
        var spot = any.parkings[k].Transform.Position;
        CarLoad? live = null;
        foreach (var l in _loads) if (l.Owner.ActiveInHierarchy && !l.parked) live = l;

        var t = car.Transform;
        var p = t.Position;
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        float speed = model.ForwardSpeed;
        var wheel = car.GetComponent<Rotation>();

        // Onto the ramp's line (north along the spot's x) by following a point a few metres up the line.
        var foot = Level3Build.RampFoot;
        float look = MathF.Max(5f, MathF.Abs(speed) * 1.6f);
        // A novice, late on the keys, aims farther up the line so as not to weave across it.
        if (driver.Novice) look *= 1.6f;
        var aim = new Vector3(spot.X, p.Y, p.Z - look) - p;
        aim.Y = 0;
        float steer = Math.Clamp(SignedAngle(fwd, aim) / 30f, -1f, 1f);

        if (live != null && live.temp)
        {
            // Nose over the mark: stand still till the meter is full.
            Hold(driver, input, steer, wheel);
            return "parking";
        }
        float toSpot = p.Z - spot.Z; // metres still to go north
        float wanted;
        string phase;
        if (p.Z > foot.Z + 6f) { wanted = 4.5f; phase = "approach"; }
        else if (toSpot > 3f) { wanted = 2.6f; phase = "ramp"; }
        else { wanted = 1.2f; phase = "spot"; }
        if (toSpot < -0.8f) wanted = -1f; // overshot: back up a little
        // Caught on the carrier's side or a post: back off a little, the wheel the other way, and try again.
        float dt = Math.Max(1e-3f, engine.Clock.DeltaTime);
        if (_unstickTime > 0f)
        {
            _unstickTime -= dt;
            wanted = -2f;
            steer = -steer;
            phase = "back off";
        }
        else if (MathF.Abs(speed) < 0.2f && wanted > 1f)
        {
            _stuckTime += dt;
            if (_stuckTime > 2.5f) { _stuckTime = 0f; _unstickTime = 1.5f; }
        }
        else _stuckTime = 0f;
        driver.Pedals(input, speed, wanted);
        driver.Steer(input, wheel, steer);
        return phase;
    }

    private static void Hold(Autopilot driver, InputState input, float steer, Rotation? wheel = null)
    {
        driver.Pedals(input, 0f, 0f);
        driver.HoldKey(input, Key.Space, true);
        if (wheel != null) driver.Steer(input, wheel, steer);
    }

    /// <summary>Degrees from the heading to the direction, positive to the right.</summary>
    private static float SignedAngle(Vector3 fwd, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return 0f;
        var d = Vector3.Normalize(dir);
        float cross = fwd.X * d.Z - fwd.Z * d.X;
        return MathF.Atan2(cross, Vector3.Dot(fwd, d)) * MathUtil.Rad2Deg;
    }
}
