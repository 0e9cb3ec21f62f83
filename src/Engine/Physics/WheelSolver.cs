using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using static FieldFreight.Engine.JitterMath;

namespace FieldFreight.Engine;

public sealed partial class WheelCollider
{
    internal RigidBody? Home;
    internal bool Registered;
    /// <summary>Attachment point relative to the body's centre of mass, in body axes.</summary>
    internal Vector3 LocalAttach;
    internal float Omega;
    internal float SpinDegrees;
    internal float Travel;
    internal RayHit Hit;
    internal float Load;
    internal float AccLong, AccLat, AccDrive, MaxBrake, Limit;
    /// <summary>Of this substep's grip: the limit squared, the share of the side grip, and the side limit the last iteration left.</summary>
    internal float LimitSquared, SideShare, LatLimit;
    internal Vector3 HitFwd, HitSide, HitN, HitHub, GroundVel;
    internal RigidBody? GroundBody;
    internal RayHit Plane;
    internal float LastBrake, LastSteer;
    internal Vector3 R;
    internal Vector3 SpringImpulse, SpringR;
    internal float InvEffFwd, EffSide;
    /// <summary>
    /// Of the rolling and side directions at the contact: r × d (how the body's spin moves the contact
    /// along d), the spin a unit impulse along d gives, and the ground's own speed along d. Made once
    /// per substep, so that each grip iteration is a few dot products.
    /// </summary>
    internal Vector3 ArmFwd, ArmSide, SpinFwd, SpinSide;
    internal float GroundFwd, GroundSide;
    /// <summary>Spring rate and damping of this step.</summary>
    internal float KEff, CEff;
    internal bool HasPlane;
    /// <summary>The steer angle the half-angle sine and cosine below were made for (none yet: NaN never matches).</summary>
    internal float TurnFor = float.NaN;
    internal float TurnSin, TurnCos;
    internal bool Sliding, BrakeLocked;
    internal float LongSpeed, LatSpeed;
    private Vector3 _reactImpulse, _reactPoint;

    internal void GroundReaction(Vector3 impulse, Vector3 point)
    {
        if (GroundBody == null) return;
        _reactImpulse += impulse;
        _reactPoint = point;
    }

    internal void FlushGroundReaction()
    {
        var gb = GroundBody;
        if (gb?.J != null && gb.J.MotionType == Jitter2.Dynamics.MotionType.Dynamic && _reactImpulse != Vector3.Zero)
        {
            var imp = J(_reactImpulse);
            var at = J(_reactPoint);
            gb.J.ApplyImpulse(imp, at);
        }
        _reactImpulse = Vector3.Zero;
    }

    public override void OnEnabled() => Engine.Physics.RegisterWheel(this);
    public override void OnDisabled() => Engine.Physics.UnregisterWheel(this);

    /// <summary>Accumulated spin in degrees; grows while rolling forward.</summary>
    public float SpinAngle => SpinDegrees;

    /// <summary>How far the suspension hangs below the attachment point, 0…<see cref="SuspensionDistance"/>.</summary>
    public float SuspensionTravel => Travel;

    /// <summary>Speed of the tyre over the ground across its rolling direction (m/s), for skid effects.</summary>
    public float SidewaysSlip => IsGrounded ? LatSpeed : 0f;

    /// <summary>The ground under the wheel, when it touches.</summary>
    public bool GetGroundHit(out RayHit hit)
    {
        hit = Hit;
        return IsGrounded;
    }

    /// <summary>
    /// World pose of the visible wheel: its centre on the suspension, turned by the steer angle and the
    /// spin. In this right-handed frame a forward roll and a right steer are negative turns about the
    /// wheel's X and Y axes, so the rotation is the object's rotation times Euler(−spin, −steer, 0).
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(Center) - t.Up * Travel;
        rotation = t.Rotation * LocalWheelRotation;
    }

    /// <summary>Steer and spin of the wheel relative to its object, Euler(−spin, −steer, 0).</summary>
    public Quaternion LocalWheelRotation => MathUtil.FromEulerDegrees(-SpinDegrees, -SteerAngle, 0f);
}

// Ray-cast wheels: a spring and damper along the body's up axis, and tyre grip solved as velocity
// constraints with a friction circle, inside every substep so that a held brake holds exactly.
public sealed partial class PhysicsWorld
{
    private const int WheelIterations = 3;
    private const float RollingResistance = 0.015f;
    private const float KineticFactor = 0.85f;
    private const float BrakeGripShare = 0.8f;
    private const float LockedGripShare = 0.94f;
    private const float RestSpeed = 0.003f;
    /// <summary>Torque too small to move anything (a trailer's token drive); it keeps nobody awake.</summary>
    private const float IdleTorque = 5f;
    private const float MaxAirSpin = 80f;

    private readonly List<RigidBody> _wheeled = new();

    private void PrepareWheels(float dt)
    {
        _substep = 0;
        _wheeled.Clear();
        SortBodies();
        for (int i = 0; i < _wheeledBodies.Count; i++)
        {
            var rb = _wheeledBodies[i];
            var bt = rb.Transform;
            var j = rb.J!;
            bool wake = false;
            for (int k = 0; k < rb.Wheels.Count; k++)
            {
                var w = rb.Wheels[k];
                w.AccDrive = 0f;
                // A parked vehicle may sleep; driving, steering or a change of brakes wakes it.
                if (MathF.Abs(w.MotorTorque) > IdleTorque || w.BrakeTorque != w.LastBrake || w.SteerAngle != w.LastSteer) wake = true;
                w.LastBrake = w.BrakeTorque;
                w.LastSteer = w.SteerAngle;
            }
            if (j.MotionType != MotionType.Dynamic) continue;
            if (!j.IsActive)
            {
                if (!wake) continue;
                j.SetActivationState(true);
            }
            // Only for the bodies solved this step: a parked fleet costs nothing while it sleeps.
            float share = rb.Mass / rb.Wheels.Count;
            float h = dt / Substeps;
            float g = Gravity.Length();
            // The body's side of each wheel's pose relative to it, once for all its wheels.
            var inv = Quaternion.Inverse(bt.Rotation);
            var at = bt.Position;
            for (int k = 0; k < rb.Wheels.Count; k++)
            {
                var w = rb.Wheels[k];
                var (pos, rot) = RelativePose(w.Transform, at, inv);
                w.LocalAttach = pos + Vector3.Transform(w.Center, rot) - rb.CenterOfMass;
                SetSpring(w, share, g, h);
            }
            _wheeled.Add(rb);
        }
    }

    /// <summary>The spring and damper the wheel works with this step: its share of the weight never bottoms the travel.</summary>
    private static void SetSpring(WheelCollider wc, float share, float g, float h)
    {
        float susp = MathF.Max(0.01f, wc.SuspensionDistance);
        float kMin = share * g / (0.6f * susp);
        float kEff = MathF.Max(wc.Spring, kMin);
        float crit = 2f * MathF.Sqrt(kEff * share);
        wc.KEff = kEff;
        // Past half the share's mass a substep the damper would overshoot; that bound wins over the least damping.
        float most = MathF.Min(1.2f * crit, 0.5f * share / h);
        wc.CEff = Math.Clamp(wc.Damper, MathF.Min(0.3f * crit, most), most);
    }

    private int _substep;
    private const float PlaneMargin = 0.3f;

    private void OnPreSubStep(Jitter2.TimeStep step)
    {
        float h = step.SubstepDt;

        for (int i = 0; i < _wheeled.Count; i++)
        {
            var rb = _wheeled[i];
            // Gone to sleep at the start of this step: it stays as it is.
            if (rb.J!.IsActive) SolveWheels(rb, h);
        }
        _substep++;
    }

    /// <summary>The state of one wheeled body through a substep's wheel solve, changed by each impulse.</summary>
    private struct WheelBody
    {
        public RigidBody Rb;
        public Vector3 V, W, Pos, Up, BodyFwd;
        /// <summary>The body's rotation as a matrix, and its inverse inertia in world axes.</summary>
        public Matrix4x4 Turn, InvI;
        public float H, InvM;

        public readonly Vector3 PointVelocity(Vector3 r, Vector3 groundVel) => V + Vector3.Cross(W, r) - groundVel;

        public void Apply(Vector3 impulse, Vector3 r)
        {
            V += impulse * InvM;
            W += Vector3.TransformNormal(Vector3.Cross(r, impulse), InvI);
        }

        /// <summary>Speed of the contact over the ground along the wheel's rolling direction.</summary>
        public readonly float AlongFwd(WheelCollider wc) => Vector3.Dot(V, wc.HitFwd) + Vector3.Dot(W, wc.ArmFwd) - wc.GroundFwd;

        /// <summary>Speed of the contact over the ground across the wheel.</summary>
        public readonly float AlongSide(WheelCollider wc) => Vector3.Dot(V, wc.HitSide) + Vector3.Dot(W, wc.ArmSide) - wc.GroundSide;

        public void PushFwd(WheelCollider wc, float j)
        {
            V += wc.HitFwd * (j * InvM);
            W += wc.SpinFwd * j;
        }

        public void PushSide(WheelCollider wc, float j)
        {
            V += wc.HitSide * (j * InvM);
            W += wc.SpinSide * j;
        }
    }

    private void SolveWheels(RigidBody rb, float h)
    {
        var b = BeginWheelSolve(rb, h);
        var wheels = rb.Wheels;
        for (int k = 0; k < wheels.Count; k++)
        {
            var wc = wheels[k];
            float susp = MathF.Max(0.01f, wc.SuspensionDistance);
            float radius = MathF.Max(0.01f, wc.Radius);
            var attach = b.Pos + Vector3.TransformNormal(wc.LocalAttach, b.Turn);
            bool grounded = FindGround(wc, rb, attach, b.Up, susp, radius, out var hit);
            wc.IsGrounded = grounded;
            wc.AccLong = 0f;
            wc.AccLat = 0f;
            if (!grounded)
            {
                wc.Travel = susp;
                wc.Load = 0f;
                continue;
            }
            Suspend(ref b, wc, hit, attach, susp, radius);
            SetTyreFrame(ref b, wc, radius);
            DriveAndBrakeLimits(ref b, wc, radius);
        }
        SolveGrip(ref b, wheels);
        FinishWheelSolve(ref b, wheels);
        HoldIfParked(ref b, wheels);
        ref var d = ref rb.J!.Data;
        d.Velocity = J(b.V);
        d.AngularVelocity = J(b.W);
    }

    private WheelBody BeginWheelSolve(RigidBody rb, float h)
    {
        var j = rb.J!;
        var b = new WheelBody { Rb = rb, H = h, V = V(j.Velocity), W = V(j.AngularVelocity), Pos = V(j.Position) };
        var rot = Q(j.Orientation);
        // The body's rotation as a matrix once per substep: every wheel's offset turns with it, and a
        // matrix turns a vector for a third of what the quaternion costs.
        b.Turn = Matrix4x4.CreateFromQuaternion(rot);
        // World inverse inertia for this substep, Tᵀ·S·T for the rows t of the turn: row i is the sum
        // over the body axes k of t_k scaled by s_k and by t_k's own component i.
        var s = rb.InvInertiaLocal;
        var t1 = new Vector3(b.Turn.M11, b.Turn.M12, b.Turn.M13) * s.X;
        var t2 = new Vector3(b.Turn.M21, b.Turn.M22, b.Turn.M23) * s.Y;
        var t3 = new Vector3(b.Turn.M31, b.Turn.M32, b.Turn.M33) * s.Z;
        var r1 = t1 * b.Turn.M11 + t2 * b.Turn.M21 + t3 * b.Turn.M31;
        var r2 = t1 * b.Turn.M12 + t2 * b.Turn.M22 + t3 * b.Turn.M32;
        var r3 = t1 * b.Turn.M13 + t2 * b.Turn.M23 + t3 * b.Turn.M33;
        b.InvI = new Matrix4x4(r1.X, r1.Y, r1.Z, 0f, r2.X, r2.Y, r2.Z, 0f, r3.X, r3.Y, r3.Z, 0f, 0f, 0f, 0f, 1f);
        float mass = rb.Mass;
        b.InvM = 1f / mass;
        if (rb.ManualGravity) b.V += Gravity * h;
        b.Up = new Vector3(b.Turn.M21, b.Turn.M22, b.Turn.M23);
        b.BodyFwd = new Vector3(-b.Turn.M31, -b.Turn.M32, -b.Turn.M33);
        return b;
    }

    /// <summary>
    /// The ground under a wheel: one ray in the first substep of a step, and in the substeps after it
    /// the plane of that hit, met along the strut.
    /// </summary>
    private bool FindGround(WheelCollider wc, RigidBody rb, Vector3 attach, Vector3 up, float susp, float radius, out RayHit hit)
    {
        if (_substep == 0)
        {
            wc.HasPlane = CastSolid(attach, -up, susp + radius + PlaneMargin, rb, out hit);
            wc.Plane = hit;
            return wc.HasPlane && hit.Distance <= susp + radius;
        }
        hit = wc.Plane;
        if (!wc.HasPlane) return false;
        float denom = Vector3.Dot(up, hit.Normal);
        if (!(denom > 0.1f)) return false;
        float dist = Vector3.Dot(attach - wc.Plane.Point, hit.Normal) / denom;
        if (!(dist >= -radius && dist <= susp + radius)) return false;
        hit.Distance = MathF.Max(0f, dist);
        hit.Point = attach - up * dist;
        return true;
    }

    /// <summary>Compression, spring and damper: the wheel's load, and the spring's impulse kept to apply after the grip.</summary>
    private static void Suspend(ref WheelBody b, WheelCollider wc, in RayHit hit, Vector3 attach, float susp, float radius)
    {
        wc.Hit = hit;
        float hang = Math.Clamp(hit.Distance - radius, 0f, susp);
        wc.Travel = hang;
        float x = susp - hang;
        var hub = attach - b.Up * hang;
        wc.HitHub = hub;
        var n = hit.Normal;
        wc.HitN = n;
        var ground = hit.Collider.Home;
        wc.GroundBody = ground != null && ground.J != null && ground != b.Rb ? ground : null;
        wc.GroundVel = wc.GroundBody != null ? PointVelocity(wc.GroundBody, hit.Point) : Vector3.Zero;

        var r = hub - b.Pos;
        var vp = b.PointVelocity(r, wc.GroundVel);
        float vn = Vector3.Dot(vp, b.Up);
        float h = b.H;
        float f = MathF.Max(0f, wc.KEff * x - wc.CEff * vn);
        float jn = f * h;
        // The ground pushes along its normal, not along the strut: a body that sits nose-up on big
        // rear wheels must not be shoved backwards by its own springs.
        var push = Vector3.Dot(b.Up, n) > 0.1f ? n : b.Up;
        // Bottomed out: the stop takes whatever the spring could not.
        if (hang <= 1e-4f)
        {
            float pushInv = EffInv(push, r, b.InvM, b.InvI);
            float vAfter = vn + jn * pushInv;
            if (vAfter < 0f) jn += -vAfter / pushInv;
        }
        // Applied after the grip: the grip must not hold against the pitch the springs give this
        // substep, which a trailer's weight on the coupling takes back at once (a hitched pair crept).
        wc.SpringImpulse = push * jn;
        wc.SpringR = r;
        if (wc.GroundBody != null) wc.GroundReaction(-push * jn, hit.Point);
        wc.Load = jn / h;
    }

    /// <summary>Rolling and side directions on the ground, where the tyre meets it, and the effective masses along them.</summary>
    private static void SetTyreFrame(ref WheelBody b, WheelCollider wc, float radius)
    {
        var n = wc.HitN;
        var up = b.Up;
        var bodyFwd = b.BodyFwd;
        var fwd = bodyFwd;
        if (wc.SteerAngle != 0f)
        {
            // The turn about the body's up axis by the steer angle; its sine and cosine are made once for
            // each new angle, not in every substep (the same values the axis-angle quaternion is made of).
            if (wc.SteerAngle != wc.TurnFor)
            {
                wc.TurnFor = wc.SteerAngle;
                float angle = -wc.SteerAngle * MathUtil.Deg2Rad;
                (wc.TurnSin, wc.TurnCos) = MathF.SinCos(angle * 0.5f);
            }
            fwd = Vector3.Transform(bodyFwd, new Quaternion(up * wc.TurnSin, wc.TurnCos));
        }
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = bodyFwd;
        fwd = Vector3.Normalize(fwd);
        wc.HitFwd = fwd;
        wc.HitSide = Vector3.Normalize(Vector3.Cross(fwd, n));
        // Grip acts where the tyre meets the ground, so the body leans in turns and dips when braking.
        var r = wc.HitHub - up * radius - b.Pos;
        wc.R = r;
        var side = wc.HitSide;
        wc.ArmFwd = Vector3.Cross(r, fwd);
        wc.ArmSide = Vector3.Cross(r, side);
        wc.SpinFwd = Vector3.TransformNormal(wc.ArmFwd, b.InvI);
        wc.SpinSide = Vector3.TransformNormal(wc.ArmSide, b.InvI);
        wc.InvEffFwd = b.InvM + Vector3.Dot(wc.ArmFwd, wc.SpinFwd);
        wc.EffSide = 1f / (b.InvM + Vector3.Dot(wc.ArmSide, wc.SpinSide));
        wc.GroundFwd = Vector3.Dot(wc.GroundVel, fwd);
        wc.GroundSide = Vector3.Dot(wc.GroundVel, side);
    }

    /// <summary>The grip the load gives, the drive pushed through it at once, and the most the brake may hold.</summary>
    private static void DriveAndBrakeLimits(ref WheelBody b, WheelCollider wc, float radius)
    {
        float h = b.H;
        float mu = MathF.Max(0f, wc.FrictionLimit) * (wc.Sliding ? KineticFactor : 1f);
        wc.Limit = mu * wc.Load * h;
        wc.LimitSquared = wc.Limit * wc.Limit;
        wc.SideShare = MathF.Max(0f, MathF.Min(1f, wc.SidewaysGrip));
        float drive = wc.MotorTorque / radius * MathF.Max(0f, wc.ForwardGrip) * h;
        drive = Math.Clamp(drive, -wc.Limit, wc.Limit);
        wc.AccDrive = drive;
        b.PushFwd(wc, drive);
        if (wc.GroundBody != null) wc.GroundReaction(-wc.HitFwd * drive, wc.Hit.Point);
        // Brakes never take the whole grip (as with anti-lock brakes): some is left to steer with.
        wc.MaxBrake = MathF.Min(wc.Limit * (wc.BrakeLocks ? LockedGripShare : BrakeGripShare), (MathF.Max(0f, wc.BrakeTorque) / radius + RollingResistance * wc.Load) * h);
    }

    /// <summary>Grip: brake and side slip cancelled up to what the tyre can give, inside its friction circle.</summary>
    private static void SolveGrip(ref WheelBody b, List<WheelCollider> wheels)
    {
        // Each impulse waits on the last one's velocities: kept in locals, they stay in registers
        // through the iterations instead of going to memory and back at every impulse.
        var v = b.V;
        var w = b.W;
        float invM = b.InvM;
        var list = CollectionsMarshal.AsSpan(wheels);
        for (int it = 0; it < WheelIterations; it++)
        {
            for (int k = 0; k < list.Length; k++)
            {
                var wc = list[k];
                if (!wc.IsGrounded) continue;
                bool reacts = wc.GroundBody != null;
                float accLong = wc.AccLong;
                if (wc.MaxBrake > 0f)
                {
                    float dj = -(Vector3.Dot(v, wc.HitFwd) + Vector3.Dot(w, wc.ArmFwd) - wc.GroundFwd) / wc.InvEffFwd;
                    float old = accLong;
                    accLong = Math.Clamp(old + dj, -wc.MaxBrake, wc.MaxBrake);
                    wc.AccLong = accLong;
                    dj = accLong - old;
                    v += wc.HitFwd * (dj * invM);
                    w += wc.SpinFwd * dj;
                    if (reacts) wc.GroundReaction(-wc.HitFwd * dj, wc.Hit.Point);
                }
                float ds = -(Vector3.Dot(v, wc.HitSide) + Vector3.Dot(w, wc.ArmSide) - wc.GroundSide) * wc.EffSide * wc.SideShare;
                float lon = accLong + wc.AccDrive;
                float latLimit = MathF.Sqrt(MathF.Max(0f, wc.LimitSquared - lon * lon));
                wc.LatLimit = latLimit;
                float oldS = wc.AccLat;
                float accLat = Math.Clamp(oldS + ds, -latLimit, latLimit);
                wc.AccLat = accLat;
                ds = accLat - oldS;
                v += wc.HitSide * (ds * invM);
                w += wc.SpinSide * ds;
                if (reacts) wc.GroundReaction(-wc.HitSide * ds, wc.Hit.Point);
            }
        }
        b.V = v;
        b.W = w;
    }

    /// <summary>Slide and lock states, the tyre's speeds over the ground, then the springs' impulses and the ground's reactions.</summary>
    private static void FinishWheelSolve(ref WheelBody b, List<WheelCollider> wheels)
    {
        for (int k = 0; k < wheels.Count; k++)
        {
            var wc = wheels[k];
            if (!wc.IsGrounded) { wc.Sliding = false; continue; }
            // The long impulses stand as the grip's last iteration left them, and so does this.
            float latLimit = wc.LatLimit;
            wc.Sliding = wc.Limit > 0f && MathF.Abs(wc.AccLat) >= latLimit * 0.999f && latLimit > 0f;
            wc.BrakeLocked = wc.BrakeTorque > 0f && wc.MaxBrake > 0f && MathF.Abs(wc.AccLong) >= wc.MaxBrake * 0.999f;
            wc.LongSpeed = b.AlongFwd(wc);
            wc.LatSpeed = b.AlongSide(wc);
            b.Apply(wc.SpringImpulse, wc.SpringR);
            // Reactions gather only on a body's ground, and are let go each substep.
            if (wc.GroundBody != null) wc.FlushGroundReaction();
        }
    }

    /// <summary>
    /// Held still by its wheels: at rest, so that it can go to sleep. Leaving the library's own velocity
    /// in place instead would keep whatever a joint or a contact left there, and a hitched pair crept.
    /// </summary>
    private static void HoldIfParked(ref WheelBody b, List<WheelCollider> wheels)
    {
        bool parked = b.V.LengthSquared() < RestSpeed * RestSpeed && b.W.LengthSquared() < RestSpeed * RestSpeed;
        for (int k = 0; parked && k < wheels.Count; k++)
            parked = wheels[k].IsGrounded && MathF.Abs(wheels[k].MotorTorque) <= IdleTorque;
        if (parked)
        {
            b.V = Vector3.Zero;
            b.W = Vector3.Zero;
        }
    }

    private static Vector3 PointVelocity(RigidBody rb, Vector3 p)
    {
        var j = rb.J!;
        return V(j.Velocity) + Vector3.Cross(V(j.AngularVelocity), p - V(j.Position));
    }

    /// <summary>Inverse effective mass of the body at offset r along d.</summary>
    private static float EffInv(Vector3 d, Vector3 r, float invM, in Matrix4x4 invI)
    {
        var rc = Vector3.Cross(r, d);
        return invM + Vector3.Dot(rc, Vector3.TransformNormal(rc, invI));
    }

    private void FinishWheels(float dt)
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var wc = _wheels[i];
            float radius = MathF.Max(0.01f, wc.Radius);
            if (wc.Home == null || wc.Home.J == null)
            {
                wc.IsGrounded = false;
                wc.Travel = MathF.Max(0f, wc.SuspensionDistance);
            }
            if (wc.IsGrounded)
            {
                wc.Omega = wc.BrakeLocked && MathF.Abs(wc.LongSpeed) > 0.3f ? 0f : wc.LongSpeed / radius;
            }
            else
            {
                float inertia = MathF.Max(0.05f, 0.5f * wc.Mass * radius * radius);
                wc.Omega += wc.MotorTorque / inertia * dt;
                float brake = (MathF.Max(0f, wc.BrakeTorque) + 2f) / inertia * dt;
                wc.Omega = MathF.Abs(wc.Omega) <= brake ? 0f : wc.Omega - MathF.Sign(wc.Omega) * brake;
                // A wheel in the air spins up, but not beyond what a road could turn it.
                wc.Omega = Math.Clamp(wc.Omega, -MaxAirSpin, MaxAirSpin);
            }
            wc.Rpm = wc.Omega * 60f / (2f * MathF.PI);
            wc.SpinDegrees = MathUtil.Wrap360(wc.SpinDegrees + wc.Omega * dt * MathUtil.Rad2Deg);
        }
    }
}
