using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Vehicles;

/// <summary>One wheel of a vehicle: its collider, its visible mesh and what it does.</summary>
public sealed class VehicleWheel
{
    public WheelCollider? Collider { get; set; }
    /// <summary>The visible wheel; posed every frame from the collider. May be null.</summary>
    public Transform? Mesh { get; set; }
    public bool Steers { get; set; }
    public bool Drives { get; set; }
    public bool Brakes { get; set; } = true;
    public bool HandBrakes { get; set; }
    /// <summary>
    /// A steering wheel at the back (a combine's, a forklift's) turns the other way, so that steering
    /// right still turns the vehicle right.
    /// </summary>
    public bool CounterSteers { get; set; }
}

/// <summary>
/// The drive model of a vehicle: turns throttle, brake, hand-brake and steer inputs into wheel torques
/// and steer angles on a rigid body with ray-cast wheels.
/// <para>
/// Heavy vehicles: give the body a realistic mass (thousands of kilograms) and a low centre of mass
/// (<see cref="RigidBody.CenterOfMass"/> about a third of the track width above the ground or lower).
/// A body whose centre of mass sits 1.3 m up on a 2.2 m track tips at about 0.85 g; the steering lock
/// narrows with speed to keep ordinary driving under <see cref="SafeLateralAcceleration"/>, but only
/// a low centre of mass keeps kerbs and slopes forgiving.
/// </para>
/// </summary>
public class DriveModel : Component
{
    private float _steerAngle;
    private float _wheelBase = -1f;
    private int _wheelBaseCount = -1;
    private RigidBody? _body;

    public List<VehicleWheel> Wheels { get; } = new();
    /// <summary>Newton metres at each driven wheel at full throttle.</summary>
    public float MaxMotorTorque { get; set; } = 2500f;
    /// <summary>Newton metres at each braked wheel at full brake.</summary>
    public float MaxBrakeTorque { get; set; } = 6000f;
    /// <summary>Newton metres at each hand-braked wheel with the hand brake pulled.</summary>
    public float HandBrakeTorque { get; set; } = 9000f;
    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Sideways acceleration (m/s²) that the speed-narrowed steering lock keeps within.</summary>
    public float SafeLateralAcceleration { get; set; } = 3.5f;
    /// <summary>Forward speed (m/s) beyond which the engine stops pulling.</summary>
    public float TopSpeed { get; set; } = 22f;
    public float TopReverseSpeed { get; set; } = 6f;
    /// <summary>Metres per second short of the top speed over which the engine's pull fades out, forward and in reverse.</summary>
    public float TopSpeedFade { get; set; } = 2f;
    public float TopReverseFade { get; set; } = 1.5f;
    /// <summary>Degrees per second at which the wheels follow the steer input.</summary>
    public float SteerRate { get; set; } = 160f;
    /// <summary>Share of <see cref="MaxBrakeTorque"/> held on every wheel while the drive model is disabled, so a parked vehicle stays put.</summary>
    public float ParkingBrake { get; set; } = 0.5f;

    /// <summary>−1…1; negative drives backwards.</summary>
    public float Throttle { get; set; }
    /// <summary>0…1.</summary>
    public float Brake { get; set; }
    /// <summary>0…1.</summary>
    public float HandBrake { get; set; }
    /// <summary>−1…1, positive steers right. Written by the game's steering wheel; the package never writes it.</summary>
    public float Steer { get; set; }

    public RigidBody? Body => _body ??= GetComponent<RigidBody>() ?? GetComponentInParent<RigidBody>();

    /// <summary>Metres per second along the vehicle's forward axis; negative when rolling backwards.</summary>
    public virtual float ForwardSpeed
    {
        get
        {
            var b = Body;
            return b == null ? 0f : Vector3.Dot(b.Velocity, Transform.Forward);
        }
    }

    /// <summary>Steer angle the wheels have now, degrees, positive right.</summary>
    public float CurrentSteerAngle => _steerAngle;

    /// <summary>Steering lock allowed at a speed: full at walking pace, narrower as the speed grows.</summary>
    public float SteerLimitAt(float speed)
    {
        float v = MathF.Abs(speed);
        float lb = WheelBase;
        if (v < 0.5f || lb <= 0f) return MaxSteerAngle;
        float safe = MathF.Atan(SafeLateralAcceleration * lb / (v * v)) * MathUtil.Rad2Deg;
        return MathF.Min(MaxSteerAngle, safe);
    }

    /// <summary>Distance between the frontmost and rearmost wheel along the vehicle.</summary>
    public float WheelBase
    {
        get
        {
            if (_wheelBase >= 0f && _wheelBaseCount == Wheels.Count) return _wheelBase;
            _wheelBaseCount = Wheels.Count;
            float min = float.MaxValue, max = float.MinValue;
            foreach (var w in Wheels)
            {
                if (w.Collider == null) continue;
                float z = Transform.InverseTransformPoint(w.Collider.Transform.Position).Z;
                min = MathF.Min(min, z);
                max = MathF.Max(max, z);
            }
            _wheelBase = max > min ? max - min : 0f;
            return _wheelBase;
        }
    }

    public override void OnEnabled() => ApplyTorques(0f, 0f, 0f);

    public override void OnDisabled()
    {
        // Parked: no drive, brakes on lightly.
        for (int i = 0; i < Wheels.Count; i++)
        {
            var c = Wheels[i].Collider;
            if (c == null) continue;
            c.MotorTorque = 0f;
            c.BrakeTorque = Math.Clamp(ParkingBrake, 0f, 1f) * MaxBrakeTorque;
            c.BrakeLocks = false;
        }
    }

    public override void OnPhysicsTick()
    {
        float throttle = Math.Clamp(Throttle, -1f, 1f);
        float brake = Math.Clamp(Brake, 0f, 1f);
        float hand = Math.Clamp(HandBrake, 0f, 1f);
        float speed = ForwardSpeed;
        // The engine fades out near the top speed in either direction.
        if (throttle > 0f) throttle *= Math.Clamp((TopSpeed - speed) / MathF.Max(0.05f, TopSpeedFade), 0f, 1f);
        else if (throttle < 0f) throttle *= Math.Clamp((TopReverseSpeed + speed) / MathF.Max(0.05f, TopReverseFade), 0f, 1f);

        float limit = SteerLimitAt(speed);
        float target = Math.Clamp(Steer, -1f, 1f) * limit;
        _steerAngle = MathUtil.MoveTowards(_steerAngle, target, SteerRate * Clock.FixedDeltaTime);
        _steerAngle = Math.Clamp(_steerAngle, -MaxSteerAngle, MaxSteerAngle);
        ApplyTorques(throttle, brake, hand);
    }

    private void ApplyTorques(float throttle, float brake, float hand)
    {
        // Creeping (a forklift feeling its way under a load) the hand brake stays on its own wheels.
        float straight = (1f - Math.Clamp(MathF.Abs(Steer), 0f, 1f)) * Math.Clamp((MathF.Abs(ForwardSpeed) - 2f) / 2f, 0f, 1f);
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var c = w.Collider;
            if (c == null) continue;
            c.MotorTorque = w.Drives ? throttle * MaxMotorTorque : 0f;
            // Pulled going straight, the hand brake holds the other wheels as the pedal would: on its
            // own wheels alone it stopped a vehicle in half as far again, so pedal and hand brake
            // together (the hand brake lets go of the pedal) stopped longer than the pedal. Pulled with
            // the wheel at full lock it leaves the steered wheels free, so the rear still swings round in a turn.
            float b = w.Brakes ? MathF.Max(brake, w.HandBrakes ? 0f : hand * straight) * MaxBrakeTorque : 0f;
            float hb = w.HandBrakes ? hand * HandBrakeTorque : 0f;
            // The hand brake locks its wheels: the rear steps out a little in a hand-brake turn.
            c.BrakeLocks = hb > b && hb > 0f;
            c.BrakeTorque = MathF.Max(b, hb);
            c.SteerAngle = w.Steers ? (w.CounterSteers ? -_steerAngle : _steerAngle) : 0f;
        }
    }

    public override void OnLateFrame()
    {
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w.Collider == null || w.Mesh == null) continue;
            w.Collider.GetWorldPose(out var pos, out var rot);
            OnPosingWheel(w, rot);
            w.Mesh.Position = pos;
            w.Mesh.Rotation = rot;
        }
    }

    /// <summary>
    /// Called just before a wheel's mesh is given <paramref name="worldRotation"/>: the wheel collider's
    /// transform rotation combined with Euler(spin, steer, 0) as this engine's right-handed frame turns
    /// them (see <see cref="WheelCollider.GetWorldPose"/>).
    /// </summary>
    protected virtual void OnPosingWheel(VehicleWheel wheel, Quaternion worldRotation) { }

    /// <summary>
    /// Sets the vehicle upright at rest where it stands: its heading kept, its wheels on the ground under
    /// it, the springs at their load. A trailer on one of its joints comes along, upright and coupled.
    /// </summary>
    public void ResetVehicle()
    {
        var b = Body;
        var t = b?.Transform ?? Transform;
        // Each towed body's coupling point in its own frame, taken before the vehicle moves.
        var towed = new List<(RigidBody body, Vector3 anchor, CharacterJoint joint)>();
        foreach (var j in t.Owner.GetComponents<CharacterJoint>())
        {
            if (j.ConnectedBody == null || !j.Enabled) continue;
            var at = t.TransformPoint(j.Anchor);
            towed.Add((j.ConnectedBody, j.ConnectedBody.Transform.InverseTransformPoint(at), j));
        }

        t.Rotation = Upright(t.Rotation);
        float ground = t.Position.Y;
        var from = (b?.WorldCenterOfMass ?? t.Position) + Vector3.UnitY * 2f;
        if (Engine.Physics.RaycastSolid(from, -Vector3.UnitY, out var hit, 30f, b)) ground = hit.Point.Y;
        t.Position = new Vector3(t.Position.X, ground + RestHeight(t), t.Position.Z);
        if (b != null)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        foreach (var (body, anchor, joint) in towed)
        {
            var tt = body.Transform;
            tt.Rotation = Upright(tt.Rotation);
            tt.Position += t.TransformPoint(joint.Anchor) - tt.TransformPoint(anchor);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        _steerAngle = 0f;
    }

    private static Quaternion Upright(Quaternion rotation)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rotation);
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f)
        {
            // Nose straight up or down: the roof's direction says where it was heading.
            f = Vector3.Transform(Vector3.UnitY, rotation);
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) f = -Vector3.UnitZ;
        }
        return MathUtil.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
    }

    /// <summary>Height of the upright vehicle's origin above the ground when its springs carry it.</summary>
    private float RestHeight(Transform root)
    {
        float mass = Body?.Mass ?? 1000f;
        int count = 0;
        foreach (var w in Wheels) if (w.Collider != null) count++;
        if (count == 0) return 0f;
        float share = mass / count, g = 9.81f;
        float height = float.MinValue;
        foreach (var w in Wheels)
        {
            var c = w.Collider;
            if (c == null) continue;
            float susp = MathF.Max(0.01f, c.SuspensionDistance);
            float k = MathF.Max(c.Spring, share * g / (0.6f * susp));
            float hang = MathF.Max(0f, susp - share * g / k);
            float attach = root.InverseTransformPoint(c.Transform.TransformPoint(c.Center)).Y;
            height = MathF.Max(height, hang + MathF.Max(0.01f, c.Radius) - attach);
        }
        return height + 0.01f;
    }
}
