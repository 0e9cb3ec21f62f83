using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Plays the bale stacking: for each bale in turn it lines the forklift up south of it with the forks
/// down, drives the forks under, lifts, backs away, lines up with the bale's slot on the trolley, drives
/// up to the trolley until the forks let go, and backs off again. Only the pedals, the wheel and the
/// fork keys are used.
/// </summary>
[LevelPilot(Level6Build.BuildIndex)]
public sealed class BaleStackPilot : ILevelPilot
{
    private enum Step { ToBale, Lift, BackFromBale, ToTrolley, Drop, BackFromTrolley }

    private Lift? _lift;
    private DriveModel? _model;
    private Rotation? _wheel;
    private SceneObject[] _bales = Array.Empty<SceneObject>();
    private Step _step = Step.ToBale;
    private float _stepTime;
    private int _bale = -1;

    // Where the forklift's origin stops: with its nose just short of a bale, and against the trolley's side.
    private const float BaleStop = 1.05f + 0.7f + 0.12f;
    // Heights of the carriage above the mast: the bale carried clear of the trolley's deck, and lifted clear of its sleepers.
    private const float CarryHeight = 0.46f, ClearHeight = -0.1f;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        var input = engine.Input;
        if (engine.Clock.TimeSinceLoad < 0.5f) { driver.Release(input); return "start"; }
        if (_lift == null)
        {
            _lift = engine.FindFirst<Lift>();
            if (_lift == null) { driver.Release(input); return "no forklift"; }
            _model = _lift.GetComponent<DriveModel>();
            _wheel = _lift.GetComponent<Rotation>();
            var list = new List<SceneObject>();
            foreach (var l in engine.FindAll<Loaded>(includeInactive: true)) list.Add(l.Owner);
            _bales = list.ToArray();
        }
        if (_model == null) return "no drive";
        if (_lift.completed) { Stand(driver, input); Forks(driver, input, 0); return "done"; }
        if (_bale < 0 || _bales[_bale].Tag == "loaded" && _step is Step.ToBale)
        {
            _bale = -1;
            for (int i = 0; i < _bales.Length; i++) if (_bales[i].Tag != "loaded") { _bale = i; break; }
            if (_bale < 0) { Stand(driver, input); return "waiting"; }
        }
        float dt = engine.Clock.DeltaTime;
        _dt = dt;
        _stepTime += dt;
        var t = _lift.Transform;
        var p = t.Position;
        float speed = _model.ForwardSpeed;
        var bale = _bales[_bale];
        var baleHome = Level6Build.BaleSpots[_bale];
        var slot = bale.GetComponent<Loaded>()!.pos;

        // Hung up with its front off the ground (on a bale or a sleeper): the reset key sets it down.
        driver.HoldKey(input, DriveInput.DefaultResetKey, false);
        float tilt = MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        _hung = MathF.Abs(tilt) > 8f && MathF.Abs(speed) < 0.2f ? _hung + dt : 0f;
        if (_hung > 1f)
        {
            _hung = 0f;
            driver.HoldKey(input, DriveInput.DefaultResetKey, true);
            return "reset";
        }
        // Knocked off its sleepers or dropped on the way: fetched from where it lies, blades on the ground.
        var at = bale.Transform.Position;
        bool onGround = BaleScoop.LowestPoint(bale.Transform) < BaleScoop.OnGround;
        bool carried = Carried(bale);
        // Lifted clear and still not on the blades: it fell off, so back for it.
        if ((_step is Step.ToTrolley || _step is Step.BackFromBale && _lift.yy >= CarryHeight && _stepTime > 1f) && !carried && bale.Tag != "loaded")
            Next(Step.ToBale);
        switch (_step)
        {
            case Step.ToBale when onGround:
                {
                    bool down = _lift.yy <= -0.68f;
                    Forks(driver, input, down ? 0 : -1);
                    if (carried) { Next(Step.Lift); return "fetched"; }
                    // Blades still up, it keeps its distance: they would only push the bale about.
                    if (!down)
                    {
                        if (p.Z - at.Z < BaleStop + 2f) { driver.Pedals(input, speed, -1.5f); driver.Steer(input, _wheel, 0f); }
                        else Stand(driver, input);
                        return "fetch, forks down";
                    }
                    Approach(driver, input, p, t.Forward, speed, at.X, at.Z + BaleStop - 0.5f, square: false);
                    return _retreat ? "fetch, again" : "fetch";
                }
            case Step.ToBale:
                {
                    // Forks right down to slip between the sleepers.
                    Forks(driver, input, _lift.yy > -0.68f ? -1 : 0);
                    float stopZ = baleHome.Z + BaleStop;
                    if (Approach(driver, input, p, t.Forward, speed, baleHome.X, stopZ, square: true)) Next(Step.Lift);
                    return _retreat ? "to bale, again" : "to bale";
                }
            case Step.Lift:
                Stand(driver, input);
                Forks(driver, input, _lift.yy < CarryHeight ? 1 : 0);
                // Well clear of the sleepers, it backs off and lifts the rest of the way as it goes.
                if (_lift.yy >= ClearHeight) Next(Step.BackFromBale);
                return "lift";
            case Step.BackFromBale:
                // Caught on the sleepers as it backs off: lift the bale clear of them.
                Forks(driver, input, _lift.yy < CarryHeight || _backStuck > 1f && _lift.yy < 0.9f ? 1 : 0);
                if (Reverse(driver, input, p, speed, 10.5f)) Next(Step.ToTrolley);
                return "back";
            case Step.ToTrolley:
                Forks(driver, input, 0);
                if (_lift.dropped) { Next(Step.Drop); return "drop"; }
                // Nose into the trolley's side if the forks have not let go by then.
                Approach(driver, input, p, t.Forward, speed, slot.X, Level6Build.TrolleyAt.Z + 1.2f + 1.05f - 0.2f, square: false);
                return _retreat ? "to trolley, again" : "to trolley";
            case Step.Drop:
                Stand(driver, input);
                if (bale.Tag == "loaded" && _stepTime > 0.3f || _stepTime > 2.5f) Next(Step.BackFromTrolley);
                return "drop";
            case Step.BackFromTrolley:
                // Lower the forks only once they are back on and clear of the trolley.
                Forks(driver, input, !_lift.dropped && p.Z > Level6Build.TrolleyAt.Z + 5f && _lift.yy > -0.68f ? -1 : 0);
                if (Reverse(driver, input, p, speed, 9.5f))
                {
                    _bale = -1;
                    Next(Step.ToBale);
                }
                return "back off";
        }
        return "?";
    }

    /// <summary>The bale rides on the blades: above them and close to the carriage.</summary>
    private bool Carried(SceneObject bale)
    {
        var forks = _lift?.forks?.Transform;
        if (forks == null || bale.Tag != "lift") return false;
        var b = bale.Transform.Position;
        var f = forks.Position;
        return b.Y > f.Y - 0.05f && b.Y < f.Y + 0.3f && Vector2.Distance(new Vector2(b.X, b.Z), new Vector2(f.X, f.Z)) < 1.6f;
    }

    private void Next(Step s)
    {
        _step = s;
        _stepTime = 0f;
    }

    private bool _retreat;

    // How far off the line the blades' tips may cross the sleepers' ends (the room between blade and
    // sleeper, and a little more: a blade that meets a sleeper's corner glances in), and how far off square.
    private const float TipSlack = 0.45f, HeadSlack = 12f;

    /// <summary>
    /// Drives north onto the line x = <paramref name="lineX"/> and stops at z = <paramref name="stopZ"/>;
    /// true once stopped there. Not square to the line in the last metres, it backs off and tries again.
    /// </summary>
    private bool Approach(Autopilot driver, InputState input, Vector3 p, Vector3 forward, float speed, float lineX, float stopZ, bool square)
    {
        float togo = p.Z - stopZ;
        var fwd = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        float err = p.X - lineX;
        float heading = SignedAngle(fwd, -Vector3.UnitZ);
        if (_retreat)
        {
            if (togo < 4.5f) { driver.Pedals(input, speed, -2f); driver.Steer(input, _wheel, 0f); return false; }
            _retreat = false;
        }
        // Where the fork tips will cross the sleepers' ends, if the heading holds.
        float tipErr = err - MathF.Sin(heading * MathUtil.Deg2Rad) * 2.3f;
        // The blades have 0.26 m to spare on either side between the sleepers; short of that, and not far
        // off square, they slide in.
        if (square && togo < 1.4f && togo > 0.3f && (MathF.Abs(tipErr) > TipSlack || MathF.Abs(heading) > HeadSlack))
        {
            _retreat = true;
            return false;
        }
        // Pure pursuit from the rear axle to a point up the line, nearer as the stop comes closer.
        var rear = p - fwd * 0.95f;
        float look = Math.Clamp(togo * 0.4f, 2f, 5f);
        // A novice, late on the keys, aims farther up the line so as not to weave across it.
        if (driver.Novice) look = Math.Clamp(togo * 0.56f, 2f, 7f);
        var aim = new Vector3(lineX - rear.X, 0, -(look + (rear.Z - p.Z)));
        // The wheel turns by the frame, so on a slow machine a sharp demand swings the forklift from side
        // to side; by the keys the wheel is tapped and its turn sits below the demand, so ask more there
        // (but not of a novice, whose late taps would swing it the more).
        float steer = Math.Clamp(SignedAngle(fwd, aim) / (driver.Novice ? 30f : driver.KeysOnly ? 22f : 30f), -1f, 1f);
        // Into the sleepers slowly, to slide in square; to the trolley's side slowing at a steady 1 m/s².
        // A novice, late on the pedals, judges the distance by where it will be when its foot moves.
        float late = driver.Novice ? Autopilot.NoviceDelay + Autopilot.NoviceJitter : 0f;
        float ahead = togo - MathF.Max(0f, speed) * late * 2f;
        float top = driver.Novice && square ? 3f : 4.2f;
        float wanted = square ? (ahead > 5f ? top : ahead > 1.2f ? 1.4f : 0.6f) : Math.Clamp(MathF.Sqrt(2f * MathF.Max(ahead, 0f)), 0.6f, top);
        // Far off the line it goes slower, to turn onto it; a person crosses the yard at its pace and
        // turns as it goes.
        if (MathF.Abs(err) > 1f && !driver.Novice) wanted = MathF.Min(wanted, 2.2f);
        // Stopped short of the mark: the pedals press only for more than a crawl, so ask for a little more to creep on.
        if (square && ahead > 0.1f && MathF.Abs(speed) < 0.1f) wanted = MathF.Max(wanted, 1f);
        if (togo <= 0.02f)
        {
            Stand(driver, input);
            driver.Steer(input, _wheel, 0f);
            return MathF.Abs(speed) < 0.15f;
        }
        // Pushing against something that will not give: back off and come again.
        _stuck = MathF.Abs(speed) < 0.1f ? _stuck + _dt : 0f;
        // Up against the bale a hand short of the mark (pushed along its sleepers): close enough.
        if (square && togo < 0.3f && _stuck > 0.5f)
        {
            _stuck = 0f;
            Stand(driver, input);
            return true;
        }
        if (_stuck > 1.5f) { _stuck = 0f; _retreat = true; }
        driver.Pedals(input, speed, wanted);
        // The pedals only coast down to a slow crawl; into the sleepers, brake to it, or the mast meets the bale.
        if (square && togo < 1.2f && speed > wanted + 0.3f) driver.HoldKey(input, Key.Space, true);
        driver.Steer(input, _wheel, steer);
        return false;
    }

    private float _stuck, _backStuck, _hung;
    private float _dt = 1f / 60f;

    /// <summary>Backs straight south until z reaches <paramref name="z"/>; true once there and slow.</summary>
    private bool Reverse(Autopilot driver, InputState input, Vector3 p, float speed, float z)
    {
        float togo = z - p.Z;
        if (togo <= 0f)
        {
            Stand(driver, input);
            return MathF.Abs(speed) < 0.3f;
        }
        _backStuck = MathF.Abs(speed) < 0.1f ? _backStuck + _dt : 0f;
        driver.Pedals(input, speed, togo > 2f ? -3.6f : -1.2f);
        driver.Steer(input, _wheel, 0f);
        return false;
    }

    private static void Stand(Autopilot driver, InputState input)
    {
        driver.Pedals(input, 0f, 0f);
        driver.HoldKey(input, Key.Space, true);
    }

    /// <summary>Holds the raise key (1), the lower key (−1) or neither (0).</summary>
    private static void Forks(Autopilot driver, InputState input, int dir)
    {
        driver.HoldKey(input, Level6Build.RaiseKey, dir > 0);
        driver.HoldKey(input, Level6Build.LowerKey, dir < 0);
    }

    private static float SignedAngle(Vector3 fwd, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return 0f;
        var d = Vector3.Normalize(dir);
        float cross = fwd.X * d.Z - fwd.Z * d.X;
        return MathF.Atan2(cross, Vector3.Dot(fwd, d)) * MathUtil.Rad2Deg;
    }
}
