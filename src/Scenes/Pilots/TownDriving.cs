using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// The scripted driver's way through the town: east along the high street's eastbound lane, holding
/// its lane, stopping at the line of a junction whose light will not be green when it gets there or
/// whose crossing a traffic car will reach while it is still in it, and going once both are clear.
/// It reads what a driver sees (the lights, the cars and where they are heading) and drives only
/// through the pedal keys and the steering axis.
/// </summary>
public sealed class TownDriving
{
    /// <summary>A junction on the way: its stop line and far edge (x), its rule, the crossing's extent across the road (z).</summary>
    public sealed record Crossing(float StopLineX, float FarX, PassCheck Rule, float ZMin = TownScenery.Lane - 1.2f, float ZMax = TownScenery.Lane + 1.3f);

    public float LaneZ { get; init; } = TownScenery.Lane;
    public float Cruise { get; init; } = 9f;
    /// <summary>Length behind the front that must clear a crossing (the vehicle, and a trailer if towing).</summary>
    public float Length { get; set; } = 12f;
    /// <summary>From the pivot to the front bumper.</summary>
    public float FrontOffset { get; set; } = 5.8f;
    public List<Crossing> Crossings { get; } = new();
    /// <summary>Where to slow down to pull in: the x of the stop.</summary>
    public float PullInX { get; init; } = float.MaxValue;
    /// <summary>The z of a lay-by to pull into at <see cref="PullInX"/>; the lane's when the stop is in the lane.</summary>
    public float? PullInZ { get; init; }

    // Sized for a town's traffic and crossings up front: the first drive after a hitch, or a light
    // first turning green, must not grow them mid-drive.
    private readonly List<TrafficCarController> _cars = new(32);
    private readonly Dictionary<PassCheck, float> _greenSince = new(16);
    private int _clearFrames = 15;

    public string Drive(GameEngine engine, Autopilot driver, SceneObject vehicle, DriveModel model, Rotation? wheel)
    {
        var input = engine.Input;
        float now = engine.Clock.TimeSinceLoad;
        var t = vehicle.Transform;
        var pos = t.Position;
        float speed = model.ForwardSpeed;
        float front = pos.X + FrontOffset;

        // Hold the lane: aim at a point on the lane line ahead.
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        // Over into the lay-by for the last stretch to the stop.
        float laneZ = PullInZ is { } bayZ && PullInX < float.MaxValue && front > PullInX - 26f ? bayZ : LaneZ;
        var aim = new Vector3(pos.X + 10f + MathF.Abs(speed) * 0.8f, 0, laneZ) - new Vector3(pos.X, 0, pos.Z);
        aim = Vector3.Normalize(aim);
        float err = MathF.Atan2(fwd.X * aim.Z - fwd.Z * aim.X, Vector3.Dot(fwd, aim)) * MathUtil.Rad2Deg;
        driver.Steer(input, wheel, Math.Clamp(err / 25f, -1f, 1f));

        if (_cars.Count == 0) engine.FindAll(_cars);
        foreach (var c in Crossings)
        {
            bool green = c.Rule.green;
            if (!green) _greenSince.Remove(c.Rule);
            else if (!_greenSince.ContainsKey(c.Rule)) _greenSince[c.Rule] = now;
        }

        float wanted = Cruise;
        string phase = "lane";
        // A novice, late on the pedals, wants more of the light left and more room from the cars, and
        // starts braking sooner.
        float late = driver.Novice ? Autopilot.NoviceDelay + Autopilot.NoviceJitter : 0f;
        foreach (var c in Crossings)
        {
            float toLine = c.StopLineX - front;
            if (toLine < 0.3f || toLine > 70f) continue; // committed, or too far to matter yet
            float arrive = TimeToCover(toLine, speed);
            float clear = TimeToCover(c.FarX - front + Length, speed);
            bool lightOk = c.Rule.green && _greenSince.TryGetValue(c.Rule, out var since) && 13f - (now - since) > arrive + 0.6f + 3f * late;
            bool trafficOk = lightOk && !TrafficInCrossing(c, arrive - 1.2f - 2f * late, clear + 1.5f + 3f * late);
            if (lightOk && trafficOk) continue;
            // Stop a little short of the line.
            float d = toLine - 1.8f - MathF.Max(0f, speed) * late;
            float v = d <= 0.2f ? 0f : MathF.Sqrt(2f * 1.6f * d);
            if (v < wanted)
            {
                wanted = v;
                phase = lightOk ? "give way" : "red light";
            }
        }
        if (PullInX < float.MaxValue && front > PullInX - 40f)
        {
            wanted = MathF.Min(wanted, 4f);
            if (phase == "lane") phase = "pull in";
        }

        // Once stopped at a line, it goes again only when the way has been clear for a moment.
        if (wanted <= 0.05f && MathF.Abs(speed) < 0.8f) _clearFrames = 0;
        else if (_clearFrames < 15) _clearFrames++;
        if (_clearFrames < 15 && wanted > 0.05f && MathF.Abs(speed) < 0.8f) wanted = 0f;

        driver.Pedals(input, speed, wanted);
        // Brake in good time for a stop: the reverse pedal slows a vehicle going forward.
        if (wanted < speed - 0.4f && wanted < Cruise && speed > 0.5f)
        {
            driver.HoldKey(input, Key.W, false);
            driver.HoldKey(input, Key.S, true);
        }
        return phase;
    }

    /// <summary>Seconds to cover <paramref name="distance"/> from <paramref name="speed"/>, pulling away at about 1.5 m/s² up to the cruise.</summary>
    private float TimeToCover(float distance, float speed)
    {
        if (distance <= 0f) return 0f;
        float v0 = MathF.Max(0f, speed);
        const float a = 1.5f;
        float toCruise = (Cruise * Cruise - v0 * v0) / (2f * a);
        if (v0 >= Cruise || distance > toCruise)
        {
            float accelT = v0 >= Cruise ? 0f : (Cruise - v0) / a;
            float rest = distance - MathF.Max(0f, toCruise);
            return accelT + rest / Cruise;
        }
        return (-v0 + MathF.Sqrt(v0 * v0 + 2f * a * distance)) / a;
    }

    /// <summary>
    /// Whether any traffic car, going on along its own waypoints at its pace (or walking pace when
    /// standing), is inside the crossing's box at some time between <paramref name="from"/> and <paramref name="to"/>.
    /// </summary>
    private bool TrafficInCrossing(Crossing c, float from, float to)
    {
        float x0 = c.StopLineX - 1.5f, x1 = c.FarX + 1.5f;
        foreach (var car in _cars)
        {
            // A car held at its line waits for its light; it is held on while we are at the junction on green.
            if (!car.IsActiveAndEnabled || car.target.Length == 0 || car.stopCar) continue;
            var body = car.GetComponent<RigidBody>();
            float v = MathF.Max(body?.Velocity.Length() ?? 0f, 4f);
            var p = car.Transform.Position;
            int w = car.waypoint;
            float time = 0f;
            var next = car.target[Math.Clamp(w, 0, car.target.Length - 1)].Position;
            // Walk its route a metre at a time for as long as the window lasts.
            for (int step = 0; step < 400 && time <= to; step++)
            {
                if (time >= from && p.X > x0 - 2.5f && p.X < x1 + 2.5f && p.Z > c.ZMin - 2.5f && p.Z < c.ZMax + 2.5f) return true;
                var d = next - p;
                d.Y = 0;
                float len = d.Length();
                if (len < 1f)
                {
                    w = (w + 1) % car.target.Length;
                    next = car.target[w].Position;
                    continue;
                }
                p += d / len;
                time += 1f / v;
            }
        }
        return false;
    }
}
