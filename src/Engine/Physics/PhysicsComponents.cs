using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using static FieldFreight.Engine.JitterMath;

namespace FieldFreight.Engine;

public sealed partial class RigidBody
{
    internal JBody? J;
    // Room made with the component, so that a body switched on in play (a bale leaving the chute)
    // takes its parts without its lists growing.
    internal readonly List<Collider> Parts = new(4);
    /// <summary>Switched-off parts whose shapes are still on this body, kept for switching on again.</summary>
    internal readonly List<Collider> ParkedParts = new(4);
    internal readonly List<WheelCollider> Wheels = new();
    internal int SyncedVersion = int.MinValue;
    /// <summary>Inverse inertia in body space (diagonal), for the wheel solver.</summary>
    internal Vector3 InvInertiaLocal = Vector3.One;
    internal Vector3 PendingForce;
    internal bool ManualGravity;
    internal bool KinematicTarget;
    // Poses of the last two steps, for drawing in between (frames and physics steps do not line up).
    internal Vector3 PrevPos, CurPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
    /// <summary>0 shown at its pose, 1 shown between the last two steps, 2 to be shown at its last pose once more.</summary>
    internal byte LerpState;
    /// <summary>Where the drawing between steps last put the object, while <see cref="ShownBetween"/> holds.</summary>
    internal Vector3 ShownPos;
    internal bool ShownBetween;
    /// <summary>The last step that began with this body asleep: the narrow phase skips it in that step even if it wakes.</summary>
    internal int AsleepStep = int.MinValue;
    /// <summary>Asleep and settled: the steps pass it by until it is moved, pushed or woken.</summary>
    internal bool Resting;

    internal void Touched()
    {
        if (Resting) Engine.Physics.Unrest(this);
    }

    internal void HoldPose(Vector3 pos, Quaternion rot)
    {
        PrevPos = CurPos = pos;
        PrevRot = CurRot = rot;
        LerpState = 0;
        ShownBetween = false;
    }
    internal Vector3 TargetPos;
    internal Quaternion TargetRot;

    public override void OnEnabled() => Engine.Physics.RegisterBody(this);
    public override void OnDisabled() => Engine.Physics.UnregisterBody(this);

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => J != null;

    /// <summary>Adds a force for the next physics step (newtons).</summary>
    public void AddForce(Vector3 force)
    {
        PendingForce += force;
        Touched();
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_kinematic) return;
        Velocity += impulse / _mass;
    }

    /// <summary>World velocity of a point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var com = Transform.TransformPoint(_centerOfMass);
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - com);
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => J != null ? V(J.Position) : Transform.TransformPoint(_centerOfMass);

    private void MassChanged() { if (J != null) Engine.Physics.UpdateMass(this); }
    private void CenterOfMassChanged() { if (J != null) Engine.Physics.RebuildBody(this); }
    private void MotionChanged() { if (J != null) Engine.Physics.UpdateMotion(this); }
    private void DampingChanged() { if (J != null) Engine.Physics.UpdateDamping(this); }

    private Vector3 ReadVelocity() => J != null ? V(J.Velocity) : _velocity;
    private Vector3 ReadAngularVelocity() => J != null ? V(J.AngularVelocity) : _angularVelocity;

    private void WriteVelocity()
    {
        if (J == null || J.MotionType == Jitter2.Dynamics.MotionType.Static) return;
        Touched();
        J.Velocity = J(_velocity);
        J.AngularVelocity = J(_angularVelocity);
    }

    internal void StoreVelocity(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
    internal (Vector3 lin, Vector3 ang) StoredVelocity => (_velocity, _angularVelocity);
}

public abstract partial class Collider
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    /// <summary>The simulated body this collider is a part of; null for static colliders.</summary>
    internal RigidBody? Home;
    /// <summary>Own static body of a collider without a rigid body.</summary>
    internal JBody? StaticJ;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool Registered;
    internal int PoseVersion = int.MinValue;
    /// <summary>Pose relative to the home body's object (part colliders).</summary>
    internal Vector3 RelPos;
    internal Quaternion RelRot = Quaternion.Identity;
    /// <summary>Some component on its object or its body's object hears contacts (refreshed now and then).</summary>
    internal bool Listened = true;
    /// <summary>Switched off, with its shapes left in the world (ignored by contacts and rays) for switching on again.</summary>
    internal bool Parked;
    /// <summary>The shapes no longer match the collider (resized while switched off).</summary>
    internal bool ShapesStale;
    internal Vector3 BuiltScale;

    public override void OnEnabled() => Engine.Physics.RegisterCollider(this);
    public override void OnDisabled() => Engine.Physics.UnregisterCollider(this);
    public override void OnRemoved() => Engine.Physics.ForgetParked(this);

    /// <summary>Size or shape changed while simulated: build it anew.</summary>
    protected void GeometryChanged()
    {
        if (Registered) Engine.Physics.RebuildCollider(this);
        else if (Parked) ShapesStale = true;
    }

    /// <summary>True while the collider takes part in the simulation (enabled on an active object).</summary>
    public bool IsSimulated => Registered;

    /// <summary>
    /// Builds the physics shapes: geometry scaled by <paramref name="scale"/>, offset by <see cref="Center"/>,
    /// then placed by <paramref name="placePos"/>/<paramref name="placeRot"/> in the host body's frame.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 placePos, Quaternion placeRot, bool onBody);

    /// <summary>Size of the solid in its own axes, for the inertia estimate.</summary>
    internal abstract Vector3 ApproxSize(Vector3 scale);

    /// <summary>Set while building the shapes of a part that may move on its body: always wrap, so it can be moved in place.</summary>
    [ThreadStatic] internal static bool ForceWrap;

    internal static RigidBodyShape Place(RigidBodyShape raw, Vector3 pos, Quaternion rot)
    {
        bool noRot = MathF.Abs(rot.W) > 0.999999f;
        if (ForceWrap) return new TransformedShape(raw, J(pos), M(rot));
        if (pos.LengthSquared() < 1e-12f && noRot) return raw;
        if (noRot) return new TransformedShape(raw, J(pos));
        var m = M(rot);
        var t = J(pos);
        return new TransformedShape(raw, t, m);
    }
}

public sealed partial class BoxCollider
{
    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 placePos, Quaternion placeRot, bool onBody)
    {
        var s = Vector3.Abs(Size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        var raw = new BoxShape(s.X, s.Y, s.Z);
        into.Add(Place(raw, placePos + Vector3.Transform(Center * scale, placeRot), placeRot));
    }

    internal override Vector3 ApproxSize(Vector3 scale) => Vector3.Abs(Size * scale);
}

public sealed partial class BoxSetCollider
{
    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 placePos, Quaternion placeRot, bool onBody)
    {
        foreach (var b in Boxes)
        {
            var s = Vector3.Max(Vector3.Abs(b.Size * scale), new Vector3(1e-3f));
            var raw = new BoxShape(s.X, s.Y, s.Z);
            into.Add(Place(raw, placePos + Vector3.Transform((Center + b.Center) * scale, placeRot), placeRot * b.Rotation));
        }
    }

    internal override Vector3 ApproxSize(Vector3 scale)
    {
        if (Boxes.Count == 0) return Vector3.One;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in Boxes)
        {
            var r = b.Size * 0.5f;
            min = Vector3.Min(min, b.Center - r);
            max = Vector3.Max(max, b.Center + r);
        }
        return Vector3.Abs((max - min) * scale);
    }
}

public sealed partial class SphereCollider
{
    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 placePos, Quaternion placeRot, bool onBody)
    {
        var a = Vector3.Abs(scale);
        float r = Math.Max(1e-3f, Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), placePos + Vector3.Transform(Center * scale, placeRot), placeRot));
    }

    internal override Vector3 ApproxSize(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new Vector3(2f * Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

public sealed partial class CapsuleCollider
{
    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 placePos, Quaternion placeRot, bool onBody)
    {
        var a = Vector3.Abs(scale);
        float r = Math.Max(1e-3f, Radius * MathF.Max(a.X, a.Z));
        float len = MathF.Max(0f, Height * a.Y - 2f * r);
        into.Add(Place(new CapsuleShape(r, len), placePos + Vector3.Transform(Center * scale, placeRot), placeRot));
    }

    internal override Vector3 ApproxSize(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float d = 2f * Radius * MathF.Max(a.X, a.Z);
        return new Vector3(d, MathF.Max(d, Height * a.Y), d);
    }
}

public sealed partial class MeshCollider
{
    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 placePos, Quaternion placeRot, bool onBody)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.Positions.Length == 0) return;
        var verts = new JVector[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = J(placePos + Vector3.Transform(mesh.Positions[i] * scale + Center * scale, placeRot));
        if (Convex || onBody)
        {
            // Bodies need volume: a moving mesh collides as the hull of its points.
            into.Add(new PointCloudShape(verts));
            return;
        }
        if (mesh.Indices.Length < 3) return;
        // A triangle lying exactly in an axis plane has a flat bounding box, which rays slip past;
        // a sub-millimetre nudge, the same for every copy of a vertex, gives each box some depth.
        for (int i = 0; i < verts.Length; i++) verts[i] = Nudge(verts[i]);
        var tm = new TriangleMesh(verts, mesh.Indices, true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(t);
    }

    private static JVector Nudge(JVector v)
    {
        static float H(float x, float y, float z, float k)
        {
            float t = MathF.Sin(x * 12.9898f + y * 78.233f + z * 37.719f + k) * 43758.547f;
            return (t - MathF.Floor(t) - 0.5f) * 1e-3f;
        }
        return new JVector(v.X + H(v.X, v.Y, v.Z, 1.3f), v.Y + H(v.X, v.Y, v.Z, 2.7f), v.Z + H(v.X, v.Y, v.Z, 4.1f));
    }

    internal override Vector3 ApproxSize(Vector3 scale) =>
        Mesh == null ? Vector3.One : Vector3.Abs((Mesh.BoundsMax - Mesh.BoundsMin) * scale);
}

public sealed partial class CharacterJoint
{
    internal Jitter2.Dynamics.Constraints.BallSocket? Ball;
    internal Jitter2.Dynamics.Constraints.ConeLimit? Cone;
    internal Jitter2.Dynamics.Constraints.TwistAngle? Twist;
    internal JBody? BuiltA, BuiltB;
    internal Vector3 LocalAnchorB;
    internal bool Dirty = true;
    internal bool Registered;

    public override void OnEnabled() => Engine.Physics.RegisterJoint(this);
    public override void OnDisabled() => Engine.Physics.UnregisterJoint(this);

    private void MarkDirty() => Dirty = true;

    /// <summary>World distance between the two bodies' anchor points; near 0 while the joint holds.</summary>
    public float Separation => Engine.Physics.JointSeparation(this);
}
