using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// The scripted driver: plays the current level through the same inputs a player uses. It holds the
/// pedal keys (which press the on-screen pedals) and moves the "Horizontal" axis (the wheel), steering
/// for the arrow's target: first back to the trailer, then gate by gate, then into the parking bay.
/// With <see cref="KeysOnly"/> it plays as a keyboard player does: the A/D keys for the wheel, the pedal
/// keys and the keys shown beside the controls, each held and let go within a player's reaction time.
/// </summary>
public sealed class Autopilot : IFrameService
{
    private DriveModel? _model;
    private SceneObject? _vehicle;
    private ArrowLook? _arrow;
    private Rotation? _wheel;
    private DrivingLine? _line;
    private int _lineIndex;
    // A level without a drivable vehicle is searched again only now and then, not every frame.
    private long _nextSearchFrame;
    // Room for every vehicle of a level, so a search at a hand-over mid-level grows nothing.
    private readonly List<DriveModel> _models = new(16);
    private int _sceneLoads = -1;
    private ILevelPilot? _pilot;
    private float _stuckTime;
    private float _unstickTime;
    private bool _released = true;

    /// <summary>Cruising speed on straights, m/s.</summary>
    public float CruiseSpeed { get; set; } = 11f;

    /// <summary>
    /// Plays by the keyboard alone, with a player's limits: no stick, no pointer, the wheel only by A and D,
    /// and what is held on each hand (the wheel keys, the pedal keys, the other controls' keys) changes at
    /// most every <see cref="KeyboardHand.ReactionTime"/> s, each key held at least <see cref="KeyboardHand.ShortestPress"/> s.
    /// </summary>
    public bool KeysOnly { get; set; }

    /// <summary>
    /// Plays with the pad alone: the triggers for the pedals, the left stick for the wheel, the pad's
    /// buttons for the rest; every change is kept in <see cref="PadScript"/> as an input script line.
    /// </summary>
    public bool PadOnly { get; set; }

    /// <summary>What the pad did, as input script lines (with <see cref="PadOnly"/>).</summary>
    public List<string> PadScript { get; } = new();

    private double _now;
    private float _padSteer, _padForward, _padBack;
    private readonly bool[] _padHeld = new bool[(int)Key.PadRight + 1];

    private void PadAxis(InputState input, string axis, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        switch (axis)
        {
            case "LeftX": input.GamepadHorizontal = value; break;
            case "RightTrigger": input.PadRightTrigger = value; break;
            default: input.PadLeftTrigger = value; break;
        }
        PadScript.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"at\": {_now:R}, \"axis\": \"{axis}\", \"value\": {value:R}}}"));
    }

    private void PadButton(InputState input, Key pad, bool held)
    {
        if (_padHeld[(int)pad] == held) return;
        _padHeld[(int)pad] = held;
        input.SetKey(pad, held);
        string name = pad.ToString()[3..];
        PadScript.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"at\": {_now:R}, \"pad\": \"{name}\", \"down\": {(held ? "true" : "false")}}}"));
    }

    // The pad's button for the action a game key stands for in this level.
    private Key PadFor(Key key)
    {
        var context = GameOptions.ContextOf(_level);
        foreach (var (pad, action, ctx) in GameOptions.PadButtons)
            if ((ctx == BindingContext.Drive || ctx == context) && GameOptions.Actions[GameOptions.IndexOf(action)].Default == key) return pad;
        return Key.None;
    }

    private int _level;

    private readonly KeyboardHand _hand = new();

    /// <summary>
    /// Plays as a novice at the keyboard (see <see cref="PlayAsNovice"/>): keys only, late and uneven, and
    /// steering by what the screen shows rather than by the road's line.
    /// </summary>
    public bool Novice { get; private set; }

    /// <summary>Seconds a novice acts after seeing.</summary>
    public const float NoviceDelay = 0.3f;
    /// <summary>Largest random shift, either way, of a novice's each key press or release.</summary>
    public const float NoviceJitter = 0.08f;

    /// <summary>
    /// A novice driver: by keys alone at a person's pace, every press and release made
    /// <see cref="NoviceDelay"/> s after the sight it answers, give or take <see cref="NoviceJitter"/>
    /// (the noise drawn from <paramref name="seed"/>), steering for the guide arrow's target and away from
    /// fences in view, not along the road's line.
    /// </summary>
    public void PlayAsNovice(int seed)
    {
        KeysOnly = true;
        Novice = true;
        // A newcomer keeps to a gentler pace on the straights.
        CruiseSpeed = 8f;
        _hand.ActLate(NoviceDelay, NoviceJitter, seed);
    }
    private long _frame;
    private float _frameTime = 1f / 60f;

    /// <summary>What the driver is doing, for logs and tests.</summary>
    public string Phase { get; private set; } = "idle";

    public static Autopilot Attach(GameEngine engine)
    {
        var existing = engine.GetService<Autopilot>();
        if (existing != null) return existing;
        var a = new Autopilot();
        engine.AddService(a);
        return a;
    }

    public void BeforeFrame(GameEngine engine, float unscaledDeltaTime)
    {
        // A replay drives itself from its recording.
        if (engine.Replayer != null) return;
        _now = engine.Clock.UnscaledTime;
        _level = engine.Scenes.CurrentIndex;
        var input = engine.Input;
        if (engine.Scenes.LoadCount != _sceneLoads)
        {
            _sceneLoads = engine.Scenes.LoadCount;
            _model = null;
            _vehicle = null;
            _arrow = null;
            _wheel = null;
            _line = null;
            _lineIndex = 0;
            _nextSearchFrame = 0;
            _fingerDown = false;
            Release(input);
            _hand.LetGoNow(input);
            _pilot = LevelPilots.Create(engine.Scenes.CurrentIndex);
        }
        _frame = engine.Clock.FrameCount;
        _frameTime = unscaledDeltaTime;
        Play(engine);
        if (KeysOnly) _hand.Apply(input, unscaledDeltaTime);
    }

    private void Play(GameEngine engine)
    {
        bool level = SceneTable.IsLevel(engine.Scenes.CurrentIndex);
        if (_pilot != null && !engine.Suspended && !(level && (GameController.IsGameOver || GameController.IsGamePaused)))
        {
            Phase = _pilot.Drive(engine, this);
            _released = false;
            return;
        }
        DriveToArrow(engine);
    }

    /// <summary>
    /// The default driving of a level: find the active vehicle and drive it to the guide arrow's target,
    /// backing up to a trailer, following the level's <see cref="DrivingLine"/> and slowing into a bay.
    /// Level pilots call it for the parts of their level that are such a drive.
    /// </summary>
    public void DriveToArrow(GameEngine engine)
    {
        var input = engine.Input;
        if (!SceneTable.IsLevel(engine.Scenes.CurrentIndex) || GameController.IsGameOver || GameController.IsGamePaused || engine.Suspended)
        {
            Phase = GameController.IsGameOver ? "over" : "idle";
            Release(input);
            return;
        }
        if ((_model == null || !_model.IsActiveAndEnabled) && engine.Clock.FrameCount >= _nextSearchFrame)
        {
            FindVehicle(engine);
            if (_model == null) _nextSearchFrame = engine.Clock.FrameCount + 60;
        }
        if (_model == null || _vehicle == null)
        {
            Release(input);
            return;
        }

        var target = _arrow?.target;
        if (target == null || target.Owner.IsRemoved)
        {
            Phase = "no target";
            Release(input);
            return;
        }

        float dt = Math.Max(1e-3f, engine.Clock.DeltaTime);
        var t = _vehicle.Transform;
        var toTarget = target.Position - t.Position;
        toTarget.Y = 0;
        float dist = toTarget.Length();
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        bool toHitch = target.Owner.Tag == "Trailer";
        bool toParking = target.Owner.GetComponent<TrailerParking>() != null;
        float speed = _model.ForwardSpeed;

        // Signed angle from the heading to the target, positive to the right.
        float Angle(Vector3 dir)
        {
            var d = Vector3.Normalize(dir);
            float cross = fwd.X * d.Z - fwd.Z * d.X;
            float dot = Vector3.Dot(fwd, d);
            return MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
        }

        float steer; // −1…1, positive right
        float wanted; // signed speed, negative backwards
        if (toHitch)
        {
            Phase = "hitch";
            // Backing up: aim the tail at the zone (0 when it is straight behind); the wheel works the other way round.
            float err = Angle(-toTarget);
            steer = Math.Clamp(-err / 25f, -1f, 1f);
            wanted = -MathF.Min(3.5f, 1.2f + dist * 0.5f);
        }
        else
        {
            Phase = toParking ? "park" : "route";
            // Where the level lays out its road, follow it rather than cutting across the fields.
            var aim = toTarget;
            // A novice steers for what the arrow shows; only where scenery stands between it and that (the
            // bay beyond the pit's wall) it keeps to the track it sees ahead.
            bool byLine = !Novice || target.Owner.Tag != "Box" && Blocked(engine, t.Position, target.Position);
            if (_line != null && _line.Points.Length > 1 && byLine) aim = _line.LookAhead(t.Position, 8f + MathF.Abs(speed) * 0.6f, ref _lineIndex) - t.Position;
            aim.Y = 0;
            if (aim.LengthSquared() < 1e-4f) aim = toTarget;
            float err = Angle(aim);
            steer = Math.Clamp(err / 30f, -1f, 1f);
            // A novice sees the fences close by and steers away from them.
            if (Novice) steer = Math.Clamp(steer + FencesInView(engine, t, fwd), -1f, 1f);
            float turnSlow = Math.Clamp(1f - MathF.Abs(err) / 70f, 0.45f, 1f);
            wanted = CruiseSpeed * turnSlow;
            if (toParking) wanted = MathF.Min(wanted, 2.5f + dist * 0.25f);
            else if (dist < 18f && MathF.Abs(err) > 20f) wanted = MathF.Min(wanted, 6f);
        }

        // Stuck against something: back off a little and try again.
        if (_unstickTime > 0f)
        {
            _unstickTime -= dt;
            wanted = -wanted * 0.5f;
            steer = -steer;
        }
        else if (MathF.Abs(speed) < 0.3f && MathF.Abs(wanted) > 1f && engine.Clock.TimeSinceLoad > 3f)
        {
            _stuckTime += dt;
            if (_stuckTime > 2.5f) { _stuckTime = 0f; _unstickTime = 1.5f; }
        }
        else _stuckTime = 0f;

        Pedals(input, speed, wanted);
        Steer(input, steer);
        _released = false;
    }

    /// <summary>Whether fixed scenery stands on the straight way from <paramref name="from"/> to <paramref name="to"/>, at a cab's height.</summary>
    private bool Blocked(GameEngine engine, Vector3 from, Vector3 to)
    {
        var a = from + new Vector3(0, 1.2f, 0);
        var d = new Vector3(to.X, a.Y, to.Z) - a;
        float len = d.Length();
        if (len < 1f) return false;
        return engine.Physics.RaycastSolid(a, d, out var hit, len - 0.5f, _model?.Body) && hit.Collider.AttachedBody == null;
    }

    private static readonly float[] LookAngles = { -70f, -35f, 35f, 70f };

    /// <summary>Steer (positive right) away from fixed scenery within a few metres ahead and to the sides.</summary>
    private float FencesInView(GameEngine engine, Transform t, Vector3 fwd)
    {
        const float reach = 9f;
        var from = t.Position + new Vector3(0, 0.8f, 0) + fwd * 1.5f;
        float away = 0f;
        var body = _model?.Body;
        for (int i = 0; i < LookAngles.Length; i++)
        {
            float a = LookAngles[i] * MathUtil.Deg2Rad;
            // Turned clockwise from above by a: positive angles look right.
            var dir = new Vector3(fwd.X * MathF.Cos(a) - fwd.Z * MathF.Sin(a), 0f, fwd.Z * MathF.Cos(a) + fwd.X * MathF.Sin(a));
            if (!engine.Physics.RaycastSolid(from, dir, out var hit, reach, body)) continue;
            if (hit.Collider.AttachedBody != null || MathF.Abs(hit.Normal.Y) > 0.5f) continue;
            float near = 1f - Vector3.Distance(from, hit.Point) / reach;
            float weight = MathF.Abs(LookAngles[i]) < 50f ? 1.2f : 0.6f;
            away -= MathF.Sign(LookAngles[i]) * near * weight;
        }
        return away;
    }

    private float _pedalIdle;
    /// <summary>Seconds a novice holds a pedal key that does nothing before it lets go and presses again.</summary>
    private const float RepressAfter = 0.8f;

    // Pedals are on or off, so the speed is held in a band: a pedal stays down until the far edge of the band.
    private bool _forward, _back;

    /// <summary>Holds the accelerator or the reverse pedal key so that the signed speed stays near <paramref name="wanted"/> (m/s).</summary>
    public void Pedals(InputState input, float speed, float wanted)
    {
        bool forward = false, back = false;
        if (wanted >= 0f)
        {
            if (speed < -0.3f) forward = true; // the accelerator brakes a backward roll
            else if (speed < wanted - (_forward ? -0.3f : 0.8f)) forward = true;
            else if (speed > wanted + (_back ? 0.5f : 1.5f)) back = true;
        }
        else
        {
            if (speed > 0.3f) back = true;
            else if (speed > wanted + (_back ? -0.3f : 0.8f)) back = true;
            else if (speed < wanted - (_forward ? 0.5f : 1.5f)) forward = true;
        }
        _forward = forward;
        _back = back;
        // A pedal key held while the vehicle stands and nothing happens (the hand brake, pulled a moment
        // after it, let the pedal go): a novice sees it and presses again.
        if (Novice)
        {
            bool idle = (forward || back) && MathF.Abs(speed) < 0.2f;
            _pedalIdle = idle ? _pedalIdle + _frameTime : 0f;
            if (_pedalIdle > RepressAfter)
            {
                _pedalIdle = 0f;
                forward = back = false;
            }
        }
        HoldKey(input, Key.W, forward);
        HoldKey(input, Key.S, back);
        HoldKey(input, Key.Space, false);
    }

    /// <summary>
    /// Holds or lets go of a key. Pilots press every key through here, so that in <see cref="KeysOnly"/>
    /// play the change waits for the player's hand.
    /// </summary>
    public void HoldKey(InputState input, Key key, bool held)
    {
        if (KeysOnly) _hand.Want(key, held);
        else if (PadOnly)
        {
            if (key == Key.W) PadAxis(input, "RightTrigger", held ? 1f : 0f, ref _padForward);
            else if (key == Key.S) PadAxis(input, "LeftTrigger", held ? 1f : 0f, ref _padBack);
            else if (PadFor(key) is var pad and not Key.None) PadButton(input, pad, held);
            else input.SetKey(key, held);
        }
        else input.SetKey(key, held);
    }

    // On a touch device the wheel takes fingers only: a finger of the driver's own turns it.
    private const int FingerId = 7707;
    private bool _fingerDown;
    private float _fingerHeading;

    /// <summary>Turns the given steering wheel towards <paramref name="steer"/> (−1…1, positive right).</summary>
    public void Steer(InputState input, Rotation? wheel, float steer)
    {
        if (wheel != _wheel) { LiftFinger(input); _wheel = wheel; }
        Steer(input, steer);
    }

    /// <summary>Turns the wheel towards the wanted steer: through the Horizontal axis, or with a finger on a touch device.</summary>
    private void Steer(InputState input, float steer)
    {
        if (KeysOnly)
        {
            SteerByKeys(input, steer);
            return;
        }
        if (_wheel != null && _wheel.Platform is not (0 or 7))
        {
            SteerByFinger(input, steer);
            return;
        }
        float total = _wheel?.total ?? 0f;
        float desired = steer * 270f;
        float err = desired - total;
        float axis;
        if (MathF.Abs(desired) < 6f && MathF.Abs(total) < 30f) axis = 0f; // let the wheel spring back to straight
        // Back towards straight, let go: the wheel springs back faster than the axis turns it, which
        // matters on a slow machine, where the wheel turns by the frame and a frame is long.
        else if (desired * total >= 0f && MathF.Abs(total) - MathF.Abs(desired) > 14f / 800f * input.ScreenWidth) axis = 0f;
        else
        {
            axis = Math.Clamp(err / 8f, -1f, 1f);
            // Holding a touch of axis keeps the wheel where it is instead of letting it spring back.
            if (MathF.Abs(axis) < 0.002f) axis = MathF.CopySign(0.002f, desired);
        }
        if (PadOnly) PadAxis(input, "LeftX", axis, ref _padSteer);
        else input.GamepadHorizontal = axis;
    }

    // The wheel keys turn the wheel while held and let it spring back when let go, so a keyboard player
    // holds a part turn by tapping. The taps follow the turn owed: how far, over time, the wheel has been
    // short of the turn wanted (or past it). A key goes down once enough is owed one way and comes up
    // when the debt is paid, so on average the wheel sits where it is wanted.
    private float _steerDebt, _lastDebtStep;
    private long _debtFrame = -1;

    private void SteerByKeys(InputState input, float steer)
    {
        // The keys' axis falls over a few frames once let go, and the wheel turns on meanwhile: judge by where it will stop.
        float axis = input.GetKeyAxis("Horizontal");
        float wheelNow = _wheel?.total ?? 0f;
        // A novice's hand is late, but it knows what it has already asked of it: judge by where the wheel will be then.
        if (Novice) (wheelNow, axis) = WheelAhead(input, wheelNow, axis, NoviceDelay);
        float coast = 8f * axis * MathF.Abs(axis) / (2f * MathF.Max(1e-3f, input.HorizontalKeys.Gravity * _frameTime));
        float total = wheelNow + coast;
        float desired = steer * 270f;
        // Once a frame, even when a pilot steers twice in it.
        if (_debtFrame == _frame) _steerDebt -= _lastDebtStep;
        _debtFrame = _frame;
        // Old debts fade: what is owed from half a second ago no longer matters.
        float keep = MathF.Exp(-_frameTime / DebtMemory);
        _lastDebtStep = (desired - total) * _frameTime - _steerDebt * (1f - keep);
        _steerDebt += _lastDebtStep;
        // A key only turns the wheel the way wanted; back towards straight the wheel springs faster by itself.
        bool holdsD = Novice ? _hand.Asked(Key.D) : _hand.Holds(Key.D);
        bool holdsA = Novice ? _hand.Asked(Key.A) : _hand.Holds(Key.A);
        bool right = desired > 0f && total < desired + KeyOvershoot && (holdsD ? _steerDebt > 0f : _steerDebt > DebtToTap);
        bool left = desired < 0f && total > desired - KeyOvershoot && (holdsA ? _steerDebt < 0f : _steerDebt < -DebtToTap);
        HoldKey(input, Key.D, right);
        HoldKey(input, Key.A, left);
    }

    /// <summary>
    /// The wheel and the keys' axis <paramref name="ahead"/> seconds on, frame by frame as the wheel turns
    /// them, with the wheel keys the hand will hold by then.
    /// </summary>
    private (float total, float axis) WheelAhead(InputState input, float total, float axis, float ahead)
    {
        float dt = MathF.Max(1e-3f, _frameTime);
        int frames = (int)MathF.Round(ahead / dt);
        var keys = input.HorizontalKeys;
        float reach = Math.Clamp(keys.Reach, 0f, 1f), rise = keys.Sensitivity, fall = keys.Gravity;
        bool steering = axis != 0f;
        for (int f = 1; f <= frames; f++)
        {
            float raw = (_hand.HeldAt(Key.D, f * dt) ? 1f : 0f) - (_hand.HeldAt(Key.A, f * dt) ? 1f : 0f);
            if (raw != 0f)
            {
                if (axis * raw < 0f) axis = 0f;
                axis = Toward(axis, raw * reach, rise * dt);
            }
            else axis = Toward(axis, 0f, fall * dt);
            if (axis != 0f)
            {
                float before = total;
                total += axis * 8f;
                float lockAngle = 270f * reach;
                if (MathF.Abs(total) > lockAngle && MathF.Abs(total) > MathF.Abs(before)) total = MathF.CopySign(MathF.Max(lockAngle, MathF.Abs(before)), total);
                steering = true;
            }
            else if (steering || total != 0f)
            {
                float step = (Rotation.KeyReturnBase + Rotation.KeyReturnPerDegree * MathF.Abs(total)) * dt;
                total = MathF.Abs(total) <= step ? 0f : total - MathF.CopySign(step, total);
            }
        }
        return (total, axis);

        static float Toward(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.CopySign(step, to - from);
    }

    /// <summary>Wheel degree-seconds owed before a tap: a wanted 20° turn is tapped for after 0.1 s.</summary>
    private const float DebtToTap = 2f;
    private const float DebtMemory = 0.25f;
    // Past the wanted turn by this, a key held is let go whatever is owed.
    private const float KeyOvershoot = 30f;

    private void SteerByFinger(InputState input, float steer)
    {
        var w = _wheel!;
        float desired = steer * 270f;
        float err = desired - w.total;
        if (MathF.Abs(desired) < 6f && MathF.Abs(w.total) < 30f)
        {
            LiftFinger(input); // straight ahead: let the wheel spring back
            return;
        }
        if (!_fingerDown)
        {
            _fingerDown = true;
            _fingerHeading = 90f;
            input.MoveTouch(FingerId, FingerAt(w, _fingerHeading));
            return;
        }
        if (MathF.Abs(err) < 1.5f) return;
        // Clockwise (a falling heading over the top of the wheel) turns it right.
        float next = _fingerHeading - Math.Clamp(err, -12f, 12f);
        if (next is < 12f or > 168f)
        {
            LiftFinger(input); // out of reach: let go and take a new grip over the top next frame
            return;
        }
        _fingerHeading = next;
        input.MoveTouch(FingerId, FingerAt(w, next));
    }

    private static Vector2 FingerAt(SteeringWheel w, float headingDeg)
    {
        float r = w.steeringRect.Width * 0.35f;
        return w.InputCentre + new Vector2(MathF.Cos(headingDeg * MathUtil.Deg2Rad), MathF.Sin(headingDeg * MathUtil.Deg2Rad)) * r;
    }

    private void LiftFinger(InputState input)
    {
        if (!_fingerDown) return;
        _fingerDown = false;
        input.EndTouch(FingerId);
    }

    /// <summary>Lets go of the pedals, the hand brake and the wheel.</summary>
    public void Release(InputState input)
    {
        if (_released) return;
        _released = true;
        if (KeysOnly)
        {
            _hand.LetGoAll();
            return;
        }
        LiftFinger(input);
        if (PadOnly)
        {
            PadAxis(input, "RightTrigger", 0f, ref _padForward);
            PadAxis(input, "LeftTrigger", 0f, ref _padBack);
            PadAxis(input, "LeftX", 0f, ref _padSteer);
            for (var k = Key.PadA; k <= Key.PadRight; k++) if (_padHeld[(int)k]) PadButton(input, k, false);
            return;
        }
        input.SetKey(Key.W, false);
        input.SetKey(Key.S, false);
        input.SetKey(Key.Space, false);
        input.GamepadHorizontal = 0f;
    }

    private void FindVehicle(GameEngine engine)
    {
        _model = null;
        _vehicle = null;
        engine.FindAll(_models);
        foreach (var m in _models)
        {
            if (!m.IsActiveAndEnabled) continue;
            _model = m;
            _vehicle = m.Owner;
            break;
        }
        if (_vehicle == null) return;
        _arrow = _vehicle.GetComponentInChildren<ArrowLook>() ?? engine.FindFirst<ArrowLook>();
        _line = engine.FindFirst<DrivingLine>();
        _wheel = _vehicle.GetComponent<Rotation>();
    }
}

/// <summary>
/// A level's own scripted driving, for a level whose task is more than a drive to the guide arrow. One
/// new instance per scene load of its build index; <see cref="Drive"/> runs every frame that the level
/// is neither over, paused nor covered by an ad, and returns the phase it is in, for logs and tests.
/// </summary>
public interface ILevelPilot
{
    string Drive(GameEngine engine, Autopilot driver);
}

/// <summary>Marks an <see cref="ILevelPilot"/> with the build index it plays.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LevelPilotAttribute(int buildIndex) : Attribute
{
    public int BuildIndex { get; } = buildIndex;
}

/// <summary>Finds the pilot of a build index among this assembly's <see cref="LevelPilotAttribute"/> classes.</summary>
public static class LevelPilots
{
    private static Dictionary<int, Type>? _byIndex;

    public static ILevelPilot? Create(int buildIndex)
    {
        if (_byIndex == null)
        {
            var map = new Dictionary<int, Type>();
            foreach (var type in typeof(LevelPilots).Assembly.GetTypes())
            {
                if (!typeof(ILevelPilot).IsAssignableFrom(type) || type.IsAbstract) continue;
                foreach (LevelPilotAttribute a in type.GetCustomAttributes(typeof(LevelPilotAttribute), false))
                    map[a.BuildIndex] = type;
            }
            _byIndex = map;
        }
        return _byIndex.TryGetValue(buildIndex, out var t) ? (ILevelPilot?)Activator.CreateInstance(t) : null;
    }
}

/// <summary>The centre line of a level's road, for the scripted driver to follow between the gates.</summary>
public sealed class DrivingLine : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>
    /// The point <paramref name="distance"/> metres along the line beyond the point nearest to
    /// <paramref name="from"/>; <paramref name="index"/> remembers the segment so the search only moves on.
    /// </summary>
    public Vector3 LookAhead(Vector3 from, float distance, ref int index)
    {
        var p = Points;
        int best = Math.Clamp(index, 0, p.Length - 2);
        float bestD = float.MaxValue;
        // Search a window ahead of the last segment, so a line that doubles back is not skipped.
        int end = Math.Min(p.Length - 1, best + 12);
        Vector3 nearest = p[best];
        for (int i = best; i < end; i++)
        {
            var a = p[i];
            var b = p[i + 1];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(from - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(new Vector3(q.X, 0, q.Z), new Vector3(from.X, 0, from.Z));
            if (d < bestD) { bestD = d; best = i; nearest = q; }
        }
        index = best;
        float left = distance;
        var at = nearest;
        for (int i = best; i < p.Length - 1; i++)
        {
            var next = p[i + 1];
            float seg = Vector3.Distance(at, next);
            if (seg >= left) return at + (next - at) * (left / Math.Max(1e-6f, seg));
            left -= seg;
            at = next;
        }
        return p[^1];
    }
}
