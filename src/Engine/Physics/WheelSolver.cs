using System.Numerics;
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
    internal Vector3 HitFwd, HitSide, HitN, HitHub, GroundVel;
    internal RigidBody? GroundBody;
    internal RayHit Plane;
    internal float LastBrake, LastSteer;
    internal Vector3 R;
    internal Vector3 SpringImpulse, SpringR;
    internal float InvEffFwd, EffSide;
    internal bool HasPlane;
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
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Wheels.Count == 0) continue;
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
            for (int k = 0; k < rb.Wheels.Count; k++)
            {
                var w = rb.Wheels[k];
                var (pos, rot) = RelativePose(w.Transform, bt);
                w.LocalAttach = pos + Vector3.Transform(w.Center, rot) - rb.CenterOfMass;
            }
            _wheeled.Add(rb);
        }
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

    private void SolveWheels(RigidBody rb, float h)
    {
        var j = rb.J!;
        var v = V(j.Velocity);
        var w = V(j.AngularVelocity);
        var pos = V(j.Position);
        var rot = Q(j.Orientation);
        var invILocal = rb.InvInertiaLocal;
        // The body's rotation as a matrix once per substep: every wheel's offset turns with it, and a
        // matrix turns a vector for a third of what the quaternion costs.
        var turn = Matrix4x4.CreateFromQuaternion(rot);
        // World inverse inertia for this substep: rotate in (the transpose), scale, rotate out.
        var invI = Matrix4x4.Transpose(turn) * Matrix4x4.CreateScale(invILocal) * turn;
        float mass = rb.Mass;
        float invM = 1f / mass;
        if (rb.ManualGravity) v += Gravity * h;
        var up = new Vector3(turn.M21, turn.M22, turn.M23);
        var bodyFwd = new Vector3(-turn.M31, -turn.M32, -turn.M33);
        var wheels = rb.Wheels;
        float share = mass / wheels.Count;
        float g = Gravity.Length();

        // Suspension and contact frames.
        for (int k = 0; k < wheels.Count; k++)
        {
            var wc = wheels[k];
            float susp = MathF.Max(0.01f, wc.SuspensionDistance);
            float radius = MathF.Max(0.01f, wc.Radius);
            var attach = pos + Vector3.TransformNormal(wc.LocalAttach, turn);
            // One ray per step finds the ground; the substeps after it meet the plane of that hit.
            bool grounded;
            RayHit hit;
            if (_substep == 0)
            {
                wc.HasPlane = CastSolid(attach, -up, susp + radius + PlaneMargin, rb, out hit);
                wc.Plane = hit;
                grounded = wc.HasPlane && hit.Distance <= susp + radius;
            }
            else
            {
                hit = wc.Plane;
                grounded = false;
                if (wc.HasPlane)
                {
                    float denom = Vector3.Dot(up, hit.Normal);
                    if (denom > 0.1f)
                    {
                        float dist = Vector3.Dot(attach - wc.Plane.Point, hit.Normal) / denom;
                        if (dist >= -radius && dist <= susp + radius)
                        {
                            hit.Distance = MathF.Max(0f, dist);
                            hit.Point = attach - up * dist;
                            grounded = true;
                        }
                    }
                }
            }
            wc.IsGrounded = grounded;
            wc.AccLong = 0f;
            wc.AccLat = 0f;
            if (!grounded)
            {
                wc.Travel = susp;
                wc.Load = 0f;
                continue;
            }
            wc.Hit = hit;
            float hang = Math.Clamp(hit.Distance - radius, 0f, susp);
            wc.Travel = hang;
            float x = susp - hang;
            var hub = attach - up * hang;
            wc.HitHub = hub;
            var n = hit.Normal;
            wc.HitN = n;
            var ground = hit.Collider.Home;
            wc.GroundBody = ground != null && ground.J != null && ground != rb ? ground : null;
            wc.GroundVel = wc.GroundBody != null ? PointVelocity(wc.GroundBody, hit.Point) : Vector3.Zero;

            var r = hub - pos;
            var vp = v + Vector3.Cross(w, r) - wc.GroundVel;
            float vn = Vector3.Dot(vp, up);
            float kMin = share * g / (0.6f * susp);
            float kEff = MathF.Max(wc.Spring, kMin);
            float crit = 2f * MathF.Sqrt(kEff * share);
            float cEff = Math.Clamp(wc.Damper, 0.3f * crit, MathF.Min(1.2f * crit, 0.5f * share / h));
            float f = MathF.Max(0f, kEff * x - cEff * vn);
            float jn = f * h;
            // The ground pushes along its normal, not along the strut: a body that sits nose-up on big
            // rear wheels must not be shoved backwards by its own springs.
            var push = Vector3.Dot(up, n) > 0.1f ? n : up;
            // Bottomed out: the stop takes whatever the spring could not.
            if (hang <= 1e-4f)
            {
                float pushInv = EffInv(push, r, invM, invI);
                float vAfter = vn + jn * pushInv;
                if (vAfter < 0f) jn += -vAfter / pushInv;
            }
            // Applied after the grip: the grip must not hold against the pitch the springs give this
            // substep, which a trailer's weight on the coupling takes back at once (a hitched pair crept).
            wc.SpringImpulse = push * jn;
            wc.SpringR = r;
            wc.GroundReaction(-push * jn, hit.Point);
            wc.Load = jn / h;

            var fwd = wc.SteerAngle == 0f ? bodyFwd : Vector3.Transform(bodyFwd, Quaternion.CreateFromAxisAngle(up, -wc.SteerAngle * MathUtil.Deg2Rad));
            fwd -= n * Vector3.Dot(fwd, n);
            if (fwd.LengthSquared() < 1e-8f) fwd = bodyFwd;
            fwd = Vector3.Normalize(fwd);
            wc.HitFwd = fwd;
            wc.HitSide = Vector3.Normalize(Vector3.Cross(fwd, n));
            // Grip acts where the tyre meets the ground, so the body leans in turns and dips when braking.
            r = hub - up * radius - pos;
            wc.R = r;
            wc.InvEffFwd = EffInv(fwd, r, invM, invI);
            wc.EffSide = 1f / EffInv(wc.HitSide, r, invM, invI);
            float mu = MathF.Max(0f, wc.FrictionLimit) * (wc.Sliding ? KineticFactor : 1f);
            wc.Limit = mu * wc.Load * h;
            float drive = wc.MotorTorque / radius * MathF.Max(0f, wc.ForwardGrip) * h;
            drive = Math.Clamp(drive, -wc.Limit, wc.Limit);
            wc.AccDrive = drive;
            ApplyImpulse(ref v, ref w, fwd * drive, r, invM, invI);
            wc.GroundReaction(-fwd * drive, hit.Point);
            // Brakes never take the whole grip (as with anti-lock brakes): some is left to steer with.
            wc.MaxBrake = MathF.Min(wc.Limit * (wc.BrakeLocks ? LockedGripShare : BrakeGripShare), (MathF.Max(0f, wc.BrakeTorque) / radius + RollingResistance * wc.Load) * h);
        }

        // Grip: brake and side slip cancelled up to what the tyre can give.
        for (int it = 0; it < WheelIterations; it++)
        {
            for (int k = 0; k < wheels.Count; k++)
            {
                var wc = wheels[k];
                if (!wc.IsGrounded) continue;
                var r = wc.R;
                var vp = v + Vector3.Cross(w, r) - wc.GroundVel;
                if (wc.MaxBrake > 0f)
                {
                    float vl = Vector3.Dot(vp, wc.HitFwd);
                    float dj = -vl / wc.InvEffFwd;
                    float old = wc.AccLong;
                    wc.AccLong = Math.Clamp(old + dj, -wc.MaxBrake, wc.MaxBrake);
                    dj = wc.AccLong - old;
                    ApplyImpulse(ref v, ref w, wc.HitFwd * dj, r, invM, invI);
                    wc.GroundReaction(-wc.HitFwd * dj, wc.Hit.Point);
                    vp = v + Vector3.Cross(w, r) - wc.GroundVel;
                }
                float vs = Vector3.Dot(vp, wc.HitSide);
                float ds = -vs * wc.EffSide * MathF.Max(0f, MathF.Min(1f, wc.SidewaysGrip));
                float lon = wc.AccLong + wc.AccDrive;
                float latLimit = MathF.Sqrt(MathF.Max(0f, wc.Limit * wc.Limit - lon * lon));
                float oldS = wc.AccLat;
                wc.AccLat = Math.Clamp(oldS + ds, -latLimit, latLimit);
                ds = wc.AccLat - oldS;
                ApplyImpulse(ref v, ref w, wc.HitSide * ds, r, invM, invI);
                wc.GroundReaction(-wc.HitSide * ds, wc.Hit.Point);
            }
        }

        for (int k = 0; k < wheels.Count; k++)
        {
            var wc = wheels[k];
            if (!wc.IsGrounded) { wc.Sliding = false; continue; }
            float lon = wc.AccLong + wc.AccDrive;
            float latLimit = MathF.Sqrt(MathF.Max(0f, wc.Limit * wc.Limit - lon * lon));
            wc.Sliding = wc.Limit > 0f && MathF.Abs(wc.AccLat) >= latLimit * 0.999f && latLimit > 0f;
            wc.BrakeLocked = wc.BrakeTorque > 0f && wc.MaxBrake > 0f && MathF.Abs(wc.AccLong) >= wc.MaxBrake * 0.999f;
            var r = wc.R;
            var vp = v + Vector3.Cross(w, r) - wc.GroundVel;
            wc.LongSpeed = Vector3.Dot(vp, wc.HitFwd);
            wc.LatSpeed = Vector3.Dot(vp, wc.HitSide);
            ApplyImpulse(ref v, ref w, wc.SpringImpulse, wc.SpringR, invM, invI);
            wc.FlushGroundReaction();
        }

        bool parked = v.LengthSquared() < RestSpeed * RestSpeed && w.LengthSquared() < RestSpeed * RestSpeed;
        for (int k = 0; parked && k < wheels.Count; k++)
            parked = wheels[k].IsGrounded && MathF.Abs(wheels[k].MotorTorque) <= IdleTorque;
        // Held still by its wheels: at rest, so that it can go to sleep. Leaving Jitter's own velocity
        // in place instead would keep whatever a joint or a contact left there, and a hitched pair crept.
        if (parked)
        {
            v = Vector3.Zero;
            w = Vector3.Zero;
        }
        j.Velocity = J(v);
        j.AngularVelocity = J(w);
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

    private static void ApplyImpulse(ref Vector3 v, ref Vector3 w, Vector3 impulse, Vector3 r, float invM, in Matrix4x4 invI)
    {
        v += impulse * invM;
        w += Vector3.TransformNormal(Vector3.Cross(r, impulse), invI);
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
