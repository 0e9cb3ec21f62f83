using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>
/// On a player vehicle's body (and its trailer's): a glancing touch of a fence or wall turns the vehicle
/// along it instead of stopping it dead. Against fixed scenery (no body of its own) met at less than
/// <see cref="GlanceAngle"/> degrees, the part of the motion into the wall goes and the rest is kept, and
/// the heading is turned towards the wall's line. A head-on hit is left to the physics.
/// </summary>
public sealed class GlancingContact : Component
{
    /// <summary>Steepest approach, degrees between the motion and the wall, still turned along it.</summary>
    public float GlanceAngle = 50f;
    /// <summary>Below this speed (m/s) contact is left alone.</summary>
    public float MinSpeed = 0.8f;
    /// <summary>How fast the heading follows the wall's line: yaw rate per radian off it, a second.</summary>
    public float AlignRate = 4f;
    /// <summary>Fastest yaw (radians a second) the turn along the wall gives.</summary>
    public float MaxYawRate = 1.2f;

    private RigidBody? _body;
    private DriveInput? _input;
    private DriveModel? _model;
    // The step of the last turn along a wall; once the wall has been left for a few steps, the tyres take
    // the yaw back (contact with a fence of posts and rails flickers from step to step while sliding along).
    private int _turnedStep = -100;
    /// <summary>Physics steps without a touch after which the turn along the wall is handed back to the tyres.</summary>
    public int HandBackSteps = 10;

    /// <summary>Glancing touches turned along so far, for tests and logs.</summary>
    public int Deflections { get; private set; }

    // The motion before this step's contacts: a thin fence's end poking the vehicle's face can make the
    // solver stop it along that face's normal, which is no part of the wall's.
    private Vector3 _before;

    public override void OnFirstRun()
    {
        _body = GetComponent<RigidBody>();
        _input = GetComponent<DriveInput>();
        _model = GetComponent<DriveModel>();
    }

    public override void OnPhysicsTick()
    {
        if (_body != null && _turnedStep == _step - HandBackSteps)
        {
            // Steered away from the wall with the nose still into it, the turn goes on to the wall's line.
            if (KeepTurningOff(_body)) _turnedStep++;
            else HandBackYaw(_body);
        }
        if (_body != null) _before = _body.Velocity;
        if (_input != null) FollowHitch();
        _step++;
        // Let go of the accelerator, or got going: the next press may be helped again.
        if (_input == null || _input.Forward < 0.5f || _before.LengthSquared() > GotGoing * GotGoing) _pressTries = 0;
    }

    /// <summary>Times a press is helped along the wall before it is left to the driver (it did not free the vehicle: something else holds it).</summary>
    public int PressTries = 3;
    /// <summary>m/s at which a helped vehicle counts as going again.</summary>
    public float GotGoing = 1.5f;
    private int _pressTries;

    /// <summary>Steepest slant, degrees, at which a rig pressed into a wall at a crawl is turned along it; nose-in it is left to back out.</summary>
    public float PressAngle = 25f;
    /// <summary>Seconds of pressing into a wall at a crawl before that is taken as a glancing touch: a moment's touch at walking pace is the driver's own.</summary>
    public float PressTime = 0.6f;
    private int _step, _pressStep = -2;
    private float _pressedFor;

    /// <summary>
    /// The motion the driver asks for when the vehicle hardly moves: along its nose while the accelerator
    /// alone is held. Pressed along a fence at a slant, the wheels only push it harder into the fence;
    /// taken as a glancing touch at that crawl, it is turned along the fence and drives off.
    /// </summary>
    private bool Pressing(out Vector3 asked)
    {
        asked = Vector3.Zero;
        var input = _input;
        if (input == null || !input.Enabled || input.Forward < 0.5f || input.Reverse > 0.1f || GameController.IsGameOver) return false;
        // On the level only: climbing a ramp between its rails is the driver's to steer.
        if (Transform.Up.Y < 0.985f) return false;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return false;
        asked = Vector3.Normalize(fwd) * MinSpeed;
        return true;
    }

    public override void OnCollisionEntered(Collision collision) => Glance(collision);
    public override void OnCollisionStaying(Collision collision) => Glance(collision);

    private void Glance(Collision collision)
    {
        var body = _body;
        if (body == null || body.IsKinematic || collision.OtherBody != null || collision.Other.IsTrigger) return;
        var points = collision.Contacts;
        if (points.Count == 0) return;
        var centre = body.WorldCenterOfMass;
        var at = Vector3.Zero;
        int walls = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // Only walls: a normal that is mostly upright is the ground (a roll, a kerb) and not ours.
            if (MathF.Abs(p.Normal.Y) > 0.5f) continue;
            at += p.Point;
            walls++;
        }
        if (walls == 0) return;
        at /= walls;
        // The wall's own face: a ray from the middle of the vehicle, at the touch's height, to the touch.
        var from = new Vector3(centre.X, at.Y, centre.Z);
        var ray = at - from;
        float reach = ray.Length();
        if (reach < 1e-3f) return;
        if (!Engine.Physics.RaycastSolid(from, ray, out var hit, reach + 0.6f, body) || hit.Collider != collision.Other) return;
        var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        if (MathF.Abs(hit.Normal.Y) > 0.5f || n.LengthSquared() < 1e-6f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, from - at) < 0f) n = -n; // out of the wall, towards the vehicle

        _wallNormal = n;
        if (SteerOff(body, n, at)) return;
        if (_tower != null && _tower.SteerOffTowed(body, n, at)) return;

        var v = body.Velocity;
        var flat = new Vector3(_before.X, 0f, _before.Z);
        float speed = flat.Length();
        float slant = GlanceAngle;
        bool pressed = false;
        if (speed < MinSpeed)
        {
            if (!Pressing(out flat)) return;
            // Counted once a step, over steps that follow one another.
            if (_pressStep != _step)
            {
                _pressedFor = _pressStep == _step - 1 ? _pressedFor + Clock.FixedDeltaTime : Clock.FixedDeltaTime;
                _pressStep = _step;
            }
            if (_pressedFor < PressTime || _pressTries >= PressTries) return;
            speed = MinSpeed;
            slant = PressAngle;
            pressed = true;
        }
        float into = -Vector3.Dot(flat, n);
        if (into <= 0f) return;
        if (into / speed > MathF.Sin(slant * MathUtil.Deg2Rad)) return; // head-on: a real knock

        var along = flat + n * into;
        // Set going along the wall a little above the crawl, so the wheels take it on from there.
        if (pressed && along.LengthSquared() > 1e-6f)
        {
            along = Vector3.Normalize(along) * MinSpeed * 1.25f;
            _pressTries++;
            _pressedFor = 0f;
        }
        body.Velocity = new Vector3(along.X, v.Y, along.Z);

        // Turn the nose (or the tail, backing) to the wall's line.
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-6f && along.LengthSquared() > 1e-6f)
        {
            fwd = Vector3.Normalize(fwd);
            var line = Vector3.Normalize(along);
            if (Vector3.Dot(fwd, line) < 0f) line = -line;
            float angle = MathF.Atan2(fwd.Z * line.X - fwd.X * line.Z, Vector3.Dot(fwd, line));
            float yaw = Math.Clamp(angle * AlignRate, -MaxYawRate, MaxYawRate);
            var w = body.AngularVelocity;
            body.AngularVelocity = new Vector3(w.X, yaw, w.Z);
            _turnedStep = _step;
        }
        Deflections++;
    }

    /// <summary>Share of the wheel's lock from which the wheel turned away from a touched wall counts as steering off it.</summary>
    public float SteerOffShare = 0.02f;
    /// <summary>Steering off a wall, the vehicle turns as its wheels steer at no less than this forward speed, m/s.</summary>
    public float SteerOffSpeed = 0.5f;
    /// <summary>Speed, m/s, at which the touching part is kept moving out of the wall while steering off it.</summary>
    public float SteerOffMargin = 0.05f;

    /// <summary>Steps helped off a wall the driver steered away from, for tests and logs.</summary>
    public int SteerOffs { get; private set; }

    // The face of the wall touched last, out of it (towards the vehicle), flat.
    private Vector3 _wallNormal;

    /// <summary>
    /// The accelerator held and the wheel turned away from the wall whose face points along
    /// <paramref name="n"/>; <paramref name="steer"/> is the wheels' angle.
    /// </summary>
    private bool SteersAwayFrom(Vector3 n, out float steer)
    {
        steer = 0f;
        var input = _input;
        var m = _model;
        if (input == null || m == null || !input.Enabled || input.Forward < 0.5f || input.Reverse > 0.1f || GameController.IsGameOver) return false;
        steer = m.CurrentSteerAngle;
        // The wheel as the driver turns it: at speed the wheels themselves turn only a few degrees.
        if (MathF.Abs(m.Steer) < SteerOffShare || m.WheelBase <= 0f || n.LengthSquared() < 0.5f) return false;
        var fwd = FlatForward();
        if (fwd == Vector3.Zero) return false;
        // Positive steer turns the nose to the right.
        var right = new Vector3(-fwd.Z, 0f, fwd.X);
        return Vector3.Dot(right, n) * MathF.Sign(m.Steer) > 0.1f;
    }

    private Vector3 FlatForward()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        return f.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(f);
    }

    /// <summary>Yaw rate (about the up axis) the wheels' <paramref name="steer"/> gives at <paramref name="speed"/>.</summary>
    private float SteeredYaw(float steer, float speed) =>
        // Positive steer is to the right, which is a negative turn about the up axis.
        -speed * MathF.Tan(steer * MathUtil.Deg2Rad) / _model!.WheelBase;

    /// <summary>Of two yaw rates, the one turning faster the way <paramref name="way"/> does.</summary>
    private static float Faster(float yaw, float way) =>
        (yaw == 0f || MathF.Sign(yaw) == MathF.Sign(way)) && MathF.Abs(way) > MathF.Abs(yaw) ? way : yaw;

    /// <summary>
    /// Yaw turning a nose that points into the wall (face <paramref name="n"/>) towards the wall's line;
    /// zero once it is along the line or away from the wall.
    /// </summary>
    private float TurnToLine(Vector3 fwd, Vector3 n)
    {
        // Steered away by the driver, the nose comes round to the line briskly rather than easing in.
        const float rate = 10f;
        float into = -Vector3.Dot(fwd, n);
        if (into <= 0f) return 0f;
        var line = Vector3.Normalize(fwd + n * into);
        float angle = MathF.Atan2(fwd.Z * line.X - fwd.X * line.Z, Vector3.Dot(fwd, line));
        return Math.Clamp(angle * rate, -MaxYawRate, MaxYawRate);
    }

    /// <summary>
    /// The wheel turned away from a wall the vehicle touches, the accelerator held: the vehicle turns as
    /// its wheels steer (or faster, to the wall's line, while its nose still points into the wall), and
    /// the touching part slides along the wall's face instead of into it. Left to the tyres, the tail
    /// swinging in as the nose turned away jammed against the wall: the rig stayed glued along a fence at a crawl.
    /// </summary>
    private bool SteerOff(RigidBody body, Vector3 n, Vector3 at)
    {
        if (!MaySteerOff(n, out float steer)) return false;
        TurnOff(body, n, steer);
        Slide(body, n, at);
        _turnedStep = _step;
        SteerOffs++;
        return true;
    }

    /// <summary>
    /// The trailer this vehicle tows touches a wall (face <paramref name="n"/>) at <paramref name="at"/>
    /// while the driver steers away from it: the vehicle turns off as from its own touch, its coupling
    /// kept out of the wall, and the trailer's touching part slides along the face. The tail swinging in
    /// pushed the nose of a trailer lying along a fence into it, and the whole rig stood.
    /// </summary>
    private bool SteerOffTowed(RigidBody trailer, Vector3 n, Vector3 at)
    {
        var body = _body;
        if (body == null || _hitch == null || !MaySteerOff(n, out float steer)) return false;
        _wallNormal = n;
        TurnOff(body, n, steer);
        Slide(body, n, Transform.TransformPoint(_hitch.Anchor));
        Slide(trailer, n, at);
        _turnedStep = _step;
        SteerOffs++;
        return true;
    }

    private bool MaySteerOff(Vector3 n, out float steer)
    {
        if (!SteersAwayFrom(n, out steer) || Transform.Up.Y < 0.985f) return false;
        // Nosing into the wall more steeply than a press is a knock, or a glance to turn along it.
        return Vector3.Dot(FlatForward(), n) >= -MathF.Sin(PressAngle * MathUtil.Deg2Rad);
    }

    /// <summary>Yaw as the wheels steer at no less than <see cref="SteerOffSpeed"/>, or faster to the wall's line.</summary>
    private void TurnOff(RigidBody body, Vector3 n, float steer)
    {
        var w = body.AngularVelocity;
        float yaw = SteeredYaw(steer, MathF.Max(_model!.ForwardSpeed, SteerOffSpeed));
        yaw = Faster(yaw, TurnToLine(FlatForward(), n));
        body.AngularVelocity = new Vector3(w.X, Faster(yaw, w.Y), w.Z);
    }

    /// <summary>The body's point <paramref name="at"/> moves out of the wall (face <paramref name="n"/>), if only just.</summary>
    private void Slide(RigidBody body, Vector3 n, Vector3 at)
    {
        var v = body.Velocity;
        var atVel = v + Vector3.Cross(body.AngularVelocity, at - body.WorldCenterOfMass);
        float into = SteerOffMargin - Vector3.Dot(atVel, n);
        if (into > 0f) body.Velocity = v + n * into;
    }

    // While hitched: the coupling on this vehicle, the aid of the trailer on it, and on the trailer the
    // aid of the vehicle towing it.
    private CharacterJoint? _hitch;
    private GlancingContact? _towed, _tower;

    private void FollowHitch()
    {
        if (_hitch == null || _hitch.IsRemoved) _hitch = GetComponent<CharacterJoint>();
        var towed = _hitch != null && _hitch.Enabled ? _hitch.ConnectedBody?.GetComponent<GlancingContact>() : null;
        if (towed == _towed) return;
        if (_towed != null && _towed._tower == this) _towed._tower = null;
        _towed = towed == this ? null : towed;
        if (_towed != null) _towed._tower = this;
    }

    /// <summary>
    /// After a turn along the wall, while the driver steers away from it and the nose still points into
    /// it: the turn goes on to the wall's line (at least as fast as the wheels steer) instead of being
    /// handed back with the rig still heading for the wall.
    /// </summary>
    private bool KeepTurningOff(RigidBody body)
    {
        if (!SteersAwayFrom(_wallNormal, out float steer)) return false;
        var fwd = FlatForward();
        float turn = TurnToLine(fwd, _wallNormal);
        if (MathF.Abs(turn) < 1e-3f) return false;
        var w = body.AngularVelocity;
        body.AngularVelocity = new Vector3(w.X, Faster(turn, SteeredYaw(steer, _model!.ForwardSpeed)), w.Z);
        return true;
    }

    /// <summary>
    /// The turn along a wall is the wall's doing: once the wall is left behind it must not go on. Left
    /// alone, the yaw it set kept the rig spinning (a graze in a bend turned it half round, into the far
    /// fence). A driven vehicle is handed back the yaw its wheels steer; a trailer follows its hitch.
    /// </summary>
    private void HandBackYaw(RigidBody body)
    {
        var w = body.AngularVelocity;
        float steered = 0f;
        var m = _model;
        if (m != null && m.WheelBase > 0f)
            steered = m.ForwardSpeed * MathF.Tan(m.CurrentSteerAngle * MathUtil.Deg2Rad) / m.WheelBase;
        else if (m == null) return;
        // Positive steer is to the right, which is a negative turn about the up axis.
        body.AngularVelocity = new Vector3(w.X, -steered, w.Z);
    }
}

/// <summary>
/// On a towing vehicle: a rig that is stuck (the reverse pedal held, hardly moving) backs out with that
/// pedal alone. After <see cref="StuckTime"/> s of it the trailer's tyres let it slide sideways and the
/// vehicle is helped backwards at up to <see cref="BackOutSpeed"/>, until the pedal is let go.
/// </summary>
public sealed class BackOutAid : Component
{
    public DriveInput? input;
    public TrailerScript? trailer;
    public float StuckTime = 0.8f;
    public float BackOutSpeed = 1.5f;
    /// <summary>m/s² of the help.</summary>
    public float Push = 3f;
    /// <summary>Sideways grip of the trailer's tyres while backing out.</summary>
    public float TrailerGrip = 0.1f;

    private DriveModel? _model;
    private RigidBody? _body;
    private float _stuck;
    private bool _backing;
    private readonly List<(WheelCollider wheel, float grip)> _eased = new(8);

    /// <summary>Whether the aid is backing the rig out now.</summary>
    public bool Backing => _backing;

    public override void OnFirstRun()
    {
        input ??= GetComponent<DriveInput>();
        trailer ??= GetComponent<TrailerScript>();
        _model = GetComponent<DriveModel>();
        _body = GetComponent<RigidBody>();
    }

    public override void OnPhysicsTick()
    {
        if (input == null || _model == null || _body == null) return;
        bool reversing = input.Reverse > 0.5f && input.Forward < 0.1f && _model.Enabled && !GameController.IsGameOver;
        if (!reversing)
        {
            _stuck = 0f;
            if (_backing) Stop();
            return;
        }
        float speed = _model.ForwardSpeed;
        if (!_backing)
        {
            // Hardly backing (nor still rolling forward under the brake).
            _stuck = speed > -BackOutSpeed * 0.5f && speed < 0.3f ? _stuck + Clock.FixedDeltaTime : 0f;
            if (_stuck >= StuckTime) Start();
            return;
        }
        var back = -Transform.Forward;
        back.Y = 0f;
        if (back.LengthSquared() < 1e-6f) return;
        back = Vector3.Normalize(back);
        var v = _body.Velocity;
        float now = Vector3.Dot(v, back);
        if (now < BackOutSpeed) _body.Velocity = v + back * MathF.Min(BackOutSpeed - now, Push * Clock.FixedDeltaTime);
    }

    private void Start()
    {
        _backing = true;
        _eased.Clear();
        var wheels = trailer != null && trailer.Enabled ? trailer.wheeldata : null;
        if (wheels == null) return;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i]?.wheelCollider;
            if (w == null) continue;
            _eased.Add((w, w.SidewaysGrip));
            w.SidewaysGrip = TrailerGrip;
        }
    }

    private void Stop()
    {
        _backing = false;
        _stuck = 0f;
        for (int i = 0; i < _eased.Count; i++) _eased[i].wheel.SidewaysGrip = _eased[i].grip;
        _eased.Clear();
    }

    public override void OnDisabled()
    {
        if (_backing) Stop();
    }
}
