using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Drives a vehicle over a field in passes along Z: up one lane, a wide turn on the headland, down a
/// lane half the field away, back up the lane beside the first, and so on, so every turn is wide enough
/// for a long machine. Steering goes through the wheel and the pedal keys, like a player's.
/// </summary>
public sealed class FieldPasses
{
    private readonly DrivingLine _line = new();
    private int _index;
    private float _stuckTime, _unstickTime;

    public IReadOnlyList<Vector3> Points => _line.Points;
    /// <summary>Straight-line speed, m/s.</summary>
    public float Cruise { get; set; } = 7f;
    /// <summary>Speed through the headland turns, m/s.</summary>
    public float TurnSpeed { get; set; } = 3.5f;

    /// <summary>
    /// The order of lanes: 0, k, 1, k+1, … with k half the lanes rounded up, so each turn spans k or k−1 lanes.
    /// </summary>
    public static List<int> LaneOrder(int lanes)
    {
        int k = (lanes + 1) / 2;
        var order = new List<int>();
        for (int i = 0; i < k; i++)
        {
            order.Add(i);
            if (i + k < lanes) order.Add(i + k);
        }
        return order;
    }

    /// <summary>
    /// The path: lane centres <paramref name="laneX"/> visited in <paramref name="order"/>, the first
    /// heading north (−Z) from <paramref name="south"/> to <paramref name="north"/> when
    /// <paramref name="up"/>, each pass carried <paramref name="overrun"/> metres beyond both ends before
    /// its turn. Lanes closer than two <paramref name="minRadius"/> apart are joined by a loop over the
    /// headland instead of a half circle. With <paramref name="fromEnd"/> the first lane is already
    /// driven: the path starts at its far end, with the turn.
    /// </summary>
    public FieldPasses(Func<int, float> laneX, IReadOnlyList<int> order, float north, float south, float overrun,
        float minRadius, bool up = true, bool fromEnd = false)
    {
        var pts = new List<Vector3>();
        for (int n = 0; n < order.Count; n++)
        {
            float x = laneX(order[n]);
            float from = up ? south + overrun : north - overrun;
            float to = up ? north - overrun : south + overrun;
            if (n == 0 && fromEnd) pts.Add(new Vector3(x, 0, to));
            else
            {
                int steps = (int)MathF.Ceiling(MathF.Abs(to - from) / 2f);
                for (int s = 0; s <= steps; s++) pts.Add(new Vector3(x, 0, from + (to - from) * s / steps));
            }
            if (n == order.Count - 1)
            {
                // Run on a little past the last end.
                pts.Add(new Vector3(x, 0, to + (up ? -6f : 6f)));
                break;
            }
            Turn(pts, x, laneX(order[n + 1]), to, up ? -1f : 1f, minRadius);
            up = !up;
        }
        _line.Points = pts.ToArray();
    }

    /// <summary>Points from the end of one lane to the start of the next, over the headland beyond <paramref name="endZ"/> (outwards along <paramref name="outward"/>).</summary>
    private static void Turn(List<Vector3> pts, float x, float nx, float endZ, float outward, float minRadius)
    {
        float cx = (x + nx) * 0.5f, half = MathF.Abs(nx - x) * 0.5f;
        float side = MathF.Sign(nx - x);
        if (half >= minRadius)
        {
            for (int s = 1; s < 16; s++)
            {
                float a = MathF.PI * s / 16f;
                pts.Add(new Vector3(cx - side * half * MathF.Cos(a), 0, endZ + outward * half * MathF.Sin(a)));
            }
            return;
        }
        // Too close for a half circle: a loop of the smallest radius, swinging out the other way first.
        float r = minRadius;
        float h = MathF.Sqrt(r * r - half * half);
        var c = new Vector2(cx, endZ + outward * h);
        float a0 = MathF.Atan2(endZ - c.Y, x - c.X);
        float a1 = MathF.Atan2(endZ - c.Y, nx - c.X);
        // Round the far side of the circle: the long way from the lane's end to the next lane's end.
        float sweep = a1 - a0;
        float mid = MathF.Atan2(outward, 0f);
        float Wrap(float v) { while (v > MathF.PI) v -= MathF.Tau; while (v < -MathF.PI) v += MathF.Tau; return v; }
        // The long way passes through the outward direction; pick the sense of rotation that does.
        float shortSweep = Wrap(sweep);
        float longSweep = shortSweep > 0 ? shortSweep - MathF.Tau : shortSweep + MathF.Tau;
        float toMid = Wrap(mid - a0);
        bool shortHitsMid = MathF.Sign(toMid) == MathF.Sign(shortSweep) && MathF.Abs(toMid) < MathF.Abs(shortSweep);
        float total = shortHitsMid ? shortSweep : longSweep;
        int n = 24;
        for (int s = 1; s < n; s++)
        {
            float a = a0 + total * s / n;
            pts.Add(new Vector3(c.X + r * MathF.Cos(a), 0, c.Y + r * MathF.Sin(a)));
        }
    }

    /// <summary>Whether the vehicle has passed the end of the path.</summary>
    public bool Finished { get; private set; }

    /// <summary>One frame of driving <paramref name="vehicle"/> along the path.</summary>
    public void Drive(GameEngine engine, Autopilot driver, DriveModel model, Rotation? wheel)
    {
        var input = engine.Input;
        // The pedals take their keys once the level's controls are up.
        if (engine.Clock.TimeSinceLoad < 0.3f)
        {
            driver.Release(input);
            return;
        }
        var t = model.Transform;
        var pos = t.Position;
        float speed = model.ForwardSpeed;
        float dt = Math.Max(1e-3f, engine.Clock.DeltaTime);

        // Pure pursuit from the rear axle: the arc through the look-ahead point gives the steer angle.
        if (_wheelBase <= 0f) MeasureWheelBase(model);
        var rear = pos + t.Forward * _rearOffset;
        float look = 4.5f + MathF.Abs(speed) * 0.45f;
        var aim = _line.LookAhead(rear, look, ref _index) - rear;
        var far = _line.LookAhead(rear, 12f + MathF.Abs(speed), ref _index) - rear;
        var end = _line.Points[^1];
        if (_index >= _line.Points.Length - 2 && Vector2.Distance(new(pos.X, pos.Z), new(end.X, end.Z)) < 4f) Finished = true;

        var fwd = t.Forward;
        float err = Angle(fwd, aim), ahead = Angle(fwd, far);
        float dist = MathF.Max(1f, new Vector2(aim.X, aim.Z).Length());
        float delta = MathF.Atan(2f * _wheelBase * MathF.Sin(err * MathUtil.Deg2Rad) / dist) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(delta / MathF.Max(5f, model.SteerLimitAt(speed)), -1f, 1f);
        // Full speed only once settled on the line: at speed the steering lock is narrow.
        var near = _line.LookAhead(rear, 0f, ref _index);
        float off = new Vector2(near.X - rear.X, near.Z - rear.Z).Length();
        // By the keys the wheel is tapped and the line held less tightly: settled is a little looser.
        float slack = driver.KeysOnly ? 1.5f : 1f;
        bool settled = off < 0.6f * slack && MathF.Abs(err) < 10f * slack && MathF.Abs(ahead) < 15f;
        float wanted = settled ? Cruise : TurnSpeed;
        // A novice takes the turns onto the next lane a little slower, to come out of them on the line.
        if (driver.Novice && !settled) wanted = TurnSpeed * 0.8f;
        if (Finished) wanted = 0f;

        // Caught on something: back off a little, the wheel the other way, and try again.
        if (_unstickTime > 0f)
        {
            _unstickTime -= dt;
            wanted = -2f;
            steer = -steer;
        }
        else if (MathF.Abs(speed) < 0.3f && wanted > 1f && engine.Clock.TimeSinceLoad > 4f)
        {
            _stuckTime += dt;
            if (_stuckTime > 2.5f) { _stuckTime = 0f; _unstickTime = 1.5f; }
        }
        else _stuckTime = 0f;

        driver.Pedals(input, speed, wanted);
        driver.Steer(input, wheel, steer);
    }


    private float _wheelBase, _rearOffset;

    // From the wheel colliders: the distance between the axles, and where the rear axle sits along the heading.
    private void MeasureWheelBase(DriveModel model)
    {
        float steerZ = 0f, fixedZ = 0f;
        int steered = 0, fixedCount = 0;
        foreach (var w in model.Wheels)
        {
            if (w.Collider == null) continue;
            float z = w.Collider.Transform.LocalPosition.Z;
            if (w.Steers) { steerZ += z; steered++; }
            else { fixedZ += z; fixedCount++; }
        }
        if (steered == 0 || fixedCount == 0) { steerZ = -1.5f; fixedZ = 1.5f; steered = fixedCount = 1; }
        steerZ /= steered;
        fixedZ /= fixedCount;
        _wheelBase = MathF.Max(1f, MathF.Abs(fixedZ - steerZ));
        // The path is followed by the axle that does not steer; local +Z is backwards.
        _rearOffset = -fixedZ;

    }

    /// <summary>Signed angle in degrees from the heading to a direction, positive to the right.</summary>
    private static float Angle(Vector3 forward, Vector3 dir)
    {
        forward.Y = 0;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return 0f;
        forward = Vector3.Normalize(forward);
        dir = Vector3.Normalize(dir);
        float cross = forward.X * dir.Z - forward.Z * dir.X;
        return MathF.Atan2(cross, Vector3.Dot(forward, dir)) * MathUtil.Rad2Deg;
    }
}
