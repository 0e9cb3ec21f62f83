using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Arbiter = Jitter2.Dynamics.Arbiter;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using static FieldFreight.Engine.JitterMath;

namespace FieldFreight.Engine;

/// <summary>
/// The bridge to the physics library: keeps one library body per rigid body (its colliders and those of
/// its children as parts), one static body per collider without a rigid body, steps the world, keeps
/// transforms and bodies in step both ways and tells components about triggers and contacts.
/// </summary>
public sealed partial class PhysicsWorld : INarrowPhaseFilter, IDisposable
{
    /// <summary>Substeps per physics step; wheels and joints are solved in each.</summary>
    public const int Substeps = 4;

    private World _world = null!;
    private INarrowPhaseFilter? _edgeFilter;
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBody> _bodies = new(256);
    // The bodies with wheels and the kinematic ones, in the order of all bodies: the steps look at
    // these alone instead of walking every body (a yard of sleeping crates). Sorted again after a body
    // comes, goes or changes how it moves.
    private readonly List<RigidBody> _wheeledBodies = new(16);
    private readonly List<RigidBody> _kinematicBodies = new(16);
    private bool _bodiesUnsorted = true;
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    // Room for the joints a scene makes in play (a hitch), so the list does not grow then.
    private readonly List<CharacterJoint> _joints = new(8);
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<WheelCollider> _wheelScratch = new();
    private bool _hierarchyDirty;
    private bool _stepping;
    private int _stepIndex;

    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private int _rayMode;
    private RigidBody? _rayExclude;

    private void Init()
    {
        _rayPre = RayPre;
        _rayPost = RayPost;
        FillPairPool();
        // The library's first world and steps compile much of its code, a fifth of a second at a busy
        // start: made on a thread of its own, that overlaps the window opening and the first scene's
        // build; the first use of the world waits for it. Until then the thread touches nothing else.
        _setUp = new Thread(() =>
        {
            try { MakeWorld(); }
            catch (Exception e) { _setUpError = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "physics set-up" };
        _setUp.Start();
    }

    private volatile Thread? _setUp;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _setUpError;

    private void MakeWorld()
    {
        var world = new World();
        world.SubstepCount = Substeps;
        world.SolverIterations = (8, 4);
        // The library keeps its potential pairs and arbiters in tables hashed with the process's random
        // hash seed, so contacts come in a different order in every process; solved in that order, a
        // stack of bales settles differently from run to run. Its repeatable order sorts them first.
        world.SolveMode = SolveMode.Deterministic;
        // The pools are filled before the engine's hooks go on, so the thread runs none of the engine's code.
        FillPools(world);
        MakeRoomForContacts(world);
        _edgeFilter = world.NarrowPhaseFilter;
        world.NarrowPhaseFilter = this;
        world.PreSubStep += OnPreSubStep;
        _world = world;
    }

    /// <summary>Waits for the world's set-up (the world's getter then throws what a failed one threw).</summary>
    private void WaitForWorld()
    {
        var t = _setUp;
        if (t == null) return;
        t.Join();
        _setUp = null;
    }

    /// <summary>
    /// The library makes its contact records and body groups when first needed and keeps them in pools
    /// after: made and let go once here, out of sight, they are waiting when contacts form in play.
    /// </summary>
    private static void FillPools(World world)
    {
        var temp = new List<JBody>();
        for (int i = 0; i < 48; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(i % 6 * 0.9f, -10000f + i / 6 * 0.9f, 0f);
            b.AffectedByGravity = false;
            temp.Add(b);
        }
        // The kinds of constraint a hitch is made of, once, so the first hitch in play finds their
        // storage made (some 18 KB the first time in a process).
        var ball = world.CreateConstraint<BallSocket>(temp[0], temp[1]);
        ball.Initialize(temp[0].Position);
        var cone = world.CreateConstraint<ConeLimit>(temp[0], temp[1]);
        cone.Initialize(JVector.UnitX, AngularLimit.FromDegree(0f, 45f));
        var twist = world.CreateConstraint<TwistAngle>(temp[0], temp[1]);
        twist.Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-45f, 45f));
        for (int i = 0; i < 2; i++) world.Step(0.02f, false);
        world.Remove(ball);
        world.Remove(cone);
        world.Remove(twist);
        foreach (var b in temp) world.Remove(b);
        world.Step(0.02f, false);
    }

    /// <summary>Room for bodies made in play (bales, loads) without the library's lists growing then.</summary>
    private void MakeRoomForBodies(int count)
    {
        _roomScratch.Clear();
        for (int i = 0; i < count; i++)
        {
            var b = World.CreateRigidBody();
            b.MotionType = MotionType.Static;
            _roomScratch.Add(b);
        }
        foreach (var b in _roomScratch) World.Remove(b);
        _roomScratch.Clear();
    }

    private readonly List<JBody> _roomScratch = new();

    private bool _disposed;

    /// <summary>
    /// The library world, for the benchmark's bare-step comparison too. The library keeps its bodies in
    /// unmanaged memory, so once it is let go every use is stopped here rather than reading freed memory.
    /// </summary>
    internal World World
    {
        get
        {
            if (_setUp != null) WaitForWorld();
            _setUpError?.Throw();
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _world;
        }
    }

    /// <summary>Lets go of the library world's unmanaged memory; the engine's physics is unusable after. Safe to call again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        WaitForWorld();
        _world?.Dispose();
    }

    /// <summary>Takes the engine's hooks (wheels, trigger filter) off the library world, or puts them back (benchmark).</summary>
    internal void SetBare(bool bare)
    {
        World.PreSubStep -= OnPreSubStep;
        if (bare)
        {
            if (_edgeFilter != null) World.NarrowPhaseFilter = _edgeFilter;
        }
        else
        {
            World.NarrowPhaseFilter = this;
            World.PreSubStep += OnPreSubStep;
        }
    }

    /// <summary>Number of simulated bodies (rigid bodies plus static colliders).</summary>
    public int BodyCount => _bodies.Count + _statics.Count;

    /// <summary>A hash of every body's place and turn, bit for bit: two runs that agree on it stand alike.</summary>
    public uint PoseHash(int seed)
    {
        uint h = 2166136261u ^ (uint)seed;
        h = Mix(h, (uint)_bodies.Count);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var t = _bodies[i].Transform;
            var p = t.Position;
            var q = t.Rotation;
            h = Mix(h, Bits(p.X)); h = Mix(h, Bits(p.Y)); h = Mix(h, Bits(p.Z));
            h = Mix(h, Bits(q.X)); h = Mix(h, Bits(q.Y)); h = Mix(h, Bits(q.Z)); h = Mix(h, Bits(q.W));
        }
        return h;

        static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);
        static uint Mix(uint h, uint v) => (h ^ v) * 16777619u;
    }

    // ------------------------------------------------------------------ registration

    internal void RegisterBody(RigidBody rb)
    {
        if (rb.J != null) return;
        UnrestAll();
        var objects = _engine.Objects;
        var j = TakeBody(objects.Count > 0 && objects[^1].SceneGeneration == _preparedGeneration);
        j.Tag = rb;
        rb.J = j;
        _bodies.Add(rb);
        _bodiesUnsorted = true;
        var t = rb.Transform;
        j.Position = J(t.TransformPoint(rb.CenterOfMass));
        j.Orientation = J(t.Rotation);
        rb.SyncedVersion = t.Version;
        rb.HoldPose(t.Position, t.Rotation);
        // Colliders and wheels below that had no nearer body become parts of this one.
        _colliderScratch.Clear();
        rb.Owner.CollectInChildren(_colliderScratch, false);
        foreach (var c in _colliderScratch)
            if (c.Registered && FindHome(c.Owner) == rb) Rehome(c, rb);
        _wheelScratch.Clear();
        rb.Owner.CollectInChildren(_wheelScratch, false);
        foreach (var w in _wheelScratch)
            if (w.Registered && FindHome(w.Owner) == rb) SetWheelHome(w, rb);
        UpdateMotion(rb);
        UpdateDamping(rb);
        UpdateMass(rb);
        var v = rb.StoredVelocity;
        if (!rb.IsKinematic || v.lin != Vector3.Zero)
        {
            j.Velocity = J(v.lin);
            j.AngularVelocity = J(v.ang);
        }
        MarkJointsDirty();
    }

    internal void UnregisterBody(RigidBody rb)
    {
        var j = rb.J;
        if (j == null) return;
        UnrestAll();
        Unrest(rb);
        rb.StoreVelocity(V(j.Velocity), V(j.AngularVelocity));
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.Parts);
        _wheelScratch.Clear();
        _wheelScratch.AddRange(rb.Wheels);
        rb.J = null;
        foreach (var c in _colliderScratch) DetachShapes(c);
        // Parked parts lose their shapes with the body; switched on again, they are built anew.
        while (rb.ParkedParts.Count > 0)
        {
            var c = rb.ParkedParts[^1];
            DetachShapes(c);
            c.Home = null;
        }
        rb.Parts.Clear();
        rb.Wheels.Clear();
        _bodies.Remove(rb);
        _bodiesUnsorted = true;
        World.Remove(j);
        // What the body carried falls back to a parent body or becomes static where it stands,
        // unless it is going away with the body (a scene unload, a removed vehicle).
        foreach (var c in _colliderScratch)
        {
            if (c.Registered && !c.Owner.IsRemoving) Rehome(c, FindHome(c.Owner));
            else c.Home = null;
        }
        foreach (var w in _wheelScratch)
        {
            if (w.Registered && !w.Owner.IsRemoving) SetWheelHome(w, FindHome(w.Owner));
            else w.Home = null;
        }
        MarkJointsDirty();
    }

    internal void RegisterCollider(Collider c)
    {
        if (c.Registered) return;
        UnrestAll();
        c.Registered = true;
        _colliders.Add(c);
        var home = FindHome(c.Owner);
        if (c.Parked && Unpark(c, home)) return;
        Rehome(c, home);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c.Registered) return;
        UnrestAll();
        c.Registered = false;
        var home = c.Home;
        if (!c.Owner.IsRemoving && c.Shapes.Count > 0 && (c.StaticJ != null || home?.J != null))
        {
            // Switched off in play (a checkpoint passed, a plant cut, forks let go): the shapes stay
            // where they are, ignored, so that switching it on again builds nothing new.
            Park(c);
        }
        else
        {
            DetachShapes(c);
            c.Home = null;
        }
        if (home != null)
        {
            home.Parts.Remove(c);
            if (c.Parked) home.ParkedParts.Add(c);
            if (home.J != null) UpdateMass(home);
        }
        _colliders.Remove(c);
        ForgetPairs(c);
    }

    private readonly List<Arbiter> _arbiterScratch = new(64);

    private void Park(Collider c)
    {
        UnrestAll();
        c.Parked = true;
        // Whatever it touched lets go now, as if the shapes were gone.
        var host = c.StaticJ ?? c.Home!.J!;
        _arbiterScratch.Clear();
        // The body's own set, walked without the boxed enumerator its read-only view hands out.
        foreach (var a in ContactsOf(host))
        {
            ref var d = ref a.Handle.Data;
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                ulong id = c.Shapes[i].ShapeId;
                if (d.Key.Key1 != id && d.Key.Key2 != id) continue;
                _arbiterScratch.Add(a);
                break;
            }
        }
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            var a = _arbiterScratch[i];
            var other = a.Body1 == host ? a.Body2 : a.Body1;
            World.Remove(a);
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        _arbiterScratch.Clear();
        if (host.MotionType == MotionType.Dynamic) host.SetActivationState(true);
    }

    /// <summary>Switches a parked collider on where it was; false if it has to be built anew.</summary>
    private bool Unpark(Collider c, RigidBody? home)
    {
        bool same = home == null ? c.StaticJ != null : c.StaticJ == null && c.Home == home && home.J != null;
        if (!same || c.ShapesStale || c.Transform.LossyScale != c.BuiltScale) return false;
        UnrestAll();
        c.Parked = false;
        c.Listened = Heard(c);
        var t = c.Transform;
        if (home != null)
        {
            home.ParkedParts.Remove(c);
            home.Parts.Add(c);
            // Moved on the body while switched off (forks raised): its shapes follow now.
            c.PoseVersion = int.MinValue;
            SyncPart(home, c);
            var j = home.J!;
            j.Friction = c.Friction;
            j.Restitution = c.Restitution;
            UpdateMass(home);
            if (j.MotionType == MotionType.Dynamic) j.SetActivationState(true);
        }
        else
        {
            var j = c.StaticJ!;
            j.Position = J(t.Position);
            j.Orientation = J(t.Rotation);
            j.Friction = c.Friction;
            j.Restitution = c.Restitution;
            c.PoseVersion = t.Version;
        }
        return true;
    }

    private int _preparedGeneration = int.MinValue;

    /// <summary>
    /// First step of a scene: colliders that start switched off (checkpoints still to come, parking
    /// spots, loads not yet dropped) get their shapes now, parked, so that switching them on in play
    /// builds nothing; parked shapes left by the last scene go.
    /// </summary>
    private void PrepareScene(IReadOnlyList<SceneObject> objects)
    {
        _preparedGeneration = objects[^1].SceneGeneration;
        UnrestAll();
        MakeRoomForBodies(64);
        MakeRoomInIslands();
        MakeSpareBodies(objects);
        PrepareSpareLinks();
        for (int i = _statics.Count - 1; i >= 0; i--)
        {
            var c = _statics[i];
            if (c.Parked && (c.IsRemoved || c.Owner.IsRemoved)) { DetachShapes(c); c.Home = null; }
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoving) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c.Registered || c.Parked || c.IsRemoved) continue;
                var home = FindHome(o);
                if (home == null)
                {
                    AttachStatic(c);
                    if (c.Shapes.Count == 0) { DetachShapes(c); continue; }
                }
                else
                {
                    // The body keeps its own friction: a parked part must not change how it grips.
                    var j = home.J!;
                    var (friction, restitution) = (j.Friction, j.Restitution);
                    AttachToBody(c, home);
                    j.Friction = friction;
                    j.Restitution = restitution;
                    if (c.Shapes.Count == 0) continue;
                    c.Home = home;
                    home.ParkedParts.Add(c);
                    MakeRoomForParts(home);
                }
                c.Parked = true;
            }
        }
    }

    /// <summary>A parked collider going away for good takes its shapes with it.</summary>
    internal void ForgetParked(Collider c)
    {
        if (!c.Parked) return;
        DetachShapes(c);
        c.Home = null;
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Registered) return;
        Rehome(c, c.Home);
    }

    internal void RegisterWheel(WheelCollider w)
    {
        if (w.Registered) return;
        w.Registered = true;
        _wheels.Add(w);
        SetWheelHome(w, FindHome(w.Owner));
    }

    internal void UnregisterWheel(WheelCollider w)
    {
        if (!w.Registered) return;
        w.Registered = false;
        SetWheelHome(w, null);
        _wheels.Remove(w);
    }

    internal void RegisterJoint(CharacterJoint joint)
    {
        if (joint.Registered) return;
        joint.Registered = true;
        joint.Dirty = true;
        _joints.Add(joint);
    }

    internal void UnregisterJoint(CharacterJoint joint)
    {
        if (!joint.Registered) return;
        joint.Registered = false;
        RemoveConstraints(joint);
        _joints.Remove(joint);
    }

    /// <summary>Called when an object changes parent: parts and wheels may belong to another body now.</summary>
    internal void HierarchyChanged() => _hierarchyDirty = true;

    private static RigidBody? FindHome(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.J != null) return rb;
        }
        return null;
    }

    private void Rehome(Collider c, RigidBody? home)
    {
        UnrestAll();
        var oldHome = c.Home;
        bool moved = home != null && MoveShape(c, oldHome, home);
        if (!moved) DetachShapes(c);
        if (oldHome != null && oldHome != home) oldHome.Parts.Remove(c);
        c.Home = home;
        c.Listened = Heard(c);
        if (home != null)
        {
            if (!home.Parts.Contains(c)) home.Parts.Add(c);
            MakeRoomForParts(home);
            if (!moved) AttachToBody(c, home);
            UpdateMass(home);
        }
        else
        {
            AttachStatic(c);
        }
        if (oldHome != null && oldHome != home && oldHome.J != null) UpdateMass(oldHome);
    }

    /// <summary>
    /// A simple collider changing body (a bale leaving the chute on a body of its own) takes its one
    /// shape along, placed anew on the new body, instead of having it built again.
    /// </summary>
    private bool MoveShape(Collider c, RigidBody? oldHome, RigidBody home)
    {
        if (c.Parked || c.ShapesStale || c.Shapes.Count != 1 || c is not (BoxCollider or SphereCollider or CapsuleCollider)) return false;
        if (c.Shapes[0] is not TransformedShape ts) return false;
        var scale = c.Transform.LossyScale;
        var from = c.StaticJ ?? oldHome?.J;
        var to = home.J;
        if (scale != c.BuiltScale || from == null || to == null || from == to || ts.RigidBody != from) return false;
        from.RemoveShape(ts, MassInertiaUpdateMode.Preserve);
        if (c.StaticJ != null)
        {
            World.Remove(c.StaticJ);
            c.StaticJ = null;
            _statics.Remove(c);
        }
        var (pos, rot) = RelativePose(c.Transform, home.Transform);
        c.RelPos = pos;
        c.RelRot = rot;
        c.PoseVersion = c.Transform.Version;
        ts.Translation = J(pos - home.CenterOfMass + Vector3.Transform(c.Center * scale, rot));
        ts.Transformation = M(rot);
        to.AddShape(ts, MassInertiaUpdateMode.Preserve);
        to.Friction = c.Friction;
        to.Restitution = c.Restitution;
        return true;
    }

    /// <summary>Room in a body's lists for all its parts, so that switching one off or on again grows nothing.</summary>
    private static void MakeRoomForParts(RigidBody rb)
    {
        int all = rb.Parts.Count + rb.ParkedParts.Count;
        if (rb.Parts.Capacity < all) rb.Parts.Capacity = all;
        if (rb.ParkedParts.Capacity < all) rb.ParkedParts.Capacity = all;
    }

    private void SetWheelHome(WheelCollider w, RigidBody? home)
    {
        if (w.Home == home) return;
        UnrestAll();
        if (w.Home != null)
        {
            w.Home.Wheels.Remove(w);
            UpdateMotion(w.Home);
        }
        w.Home = home;
        if (home != null)
        {
            home.Wheels.Add(w);
            UpdateMotion(home);
        }
    }

    private void AttachToBody(Collider c, RigidBody home)
    {
        UnrestAll();
        var (pos, rot) = RelativePose(c.Transform, home.Transform);
        c.RelPos = pos;
        c.RelRot = rot;
        c.PoseVersion = c.Transform.Version;
        c.BuiltScale = c.Transform.LossyScale;
        c.ShapesStale = false;
        _shapeScratch.Clear();
        Collider.ForceWrap = c.Owner != home.Owner;
        try
        {
            c.BuildShapes(_shapeScratch, c.Transform.LossyScale, pos - home.CenterOfMass, rot, true);
        }
        finally
        {
            Collider.ForceWrap = false;
        }
        AddShapes(c, home.J!, _shapeScratch);
    }

    private void AttachStatic(Collider c)
    {
        var j = World.CreateRigidBody();
        j.MotionType = MotionType.Static;
        MakeRoomIn(j, StaticContactRoom);
        j.Tag = c;
        j.Position = J(c.Transform.Position);
        j.Orientation = J(c.Transform.Rotation);
        c.StaticJ = j;
        c.PoseVersion = c.Transform.Version;
        c.BuiltScale = c.Transform.LossyScale;
        c.ShapesStale = false;
        _shapeScratch.Clear();
        c.BuildShapes(_shapeScratch, c.Transform.LossyScale, Vector3.Zero, Quaternion.Identity, false);
        AddShapes(c, j, _shapeScratch);
        _statics.Add(c);
    }

    private void AddShapes(Collider c, JBody j, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            j.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            _shapeOwners[s] = c;
        }
        j.Friction = c.Friction;
        j.Restitution = c.Restitution;
    }

    private void DetachShapes(Collider c)
    {
        UnrestAll();
        if (c.Parked)
        {
            c.Parked = false;
            c.Home?.ParkedParts.Remove(c);
        }
        var host = c.StaticJ ?? c.Home?.J;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            _shapeOwners.Remove(s);
            if (host != null && s.RigidBody == host) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.StaticJ != null)
        {
            World.Remove(c.StaticJ);
            c.StaticJ = null;
            _statics.Remove(c);
        }
    }

    private static (Vector3 pos, Quaternion rot) RelativePose(Transform part, Transform body) =>
        RelativePose(part, body.Position, Quaternion.Inverse(body.Rotation));

    /// <summary>The pose of <paramref name="part"/> relative to a body at <paramref name="bodyAt"/> whose rotation's inverse is <paramref name="inv"/>.</summary>
    private static (Vector3 pos, Quaternion rot) RelativePose(Transform part, Vector3 bodyAt, Quaternion inv)
    {
        // Measured in world units from the body's origin, whatever the body's own scale.
        var pos = Vector3.Transform(part.Position - bodyAt, inv);
        var rot = Quaternion.Normalize(inv * part.Rotation);
        return (pos, rot);
    }

    // ------------------------------------------------------------------ body properties

    internal void UpdateMass(RigidBody rb)
    {
        var j = rb.J;
        if (j == null) return;
        UnrestAll();
        float mass = rb.Mass;
        // Volume-weighted boxes of the solid parts, about the centre of mass.
        float total = 0f;
        for (int i = 0; i < rb.Parts.Count; i++)
        {
            var c = rb.Parts[i];
            if (c.IsTrigger) continue;
            var s = c.ApproxSize(c.Transform.LossyScale);
            total += MathF.Max(1e-6f, s.X * s.Y * s.Z);
        }
        Vector3 inertia = Vector3.Zero;
        if (total <= 0f)
        {
            inertia = new Vector3(0.4f * mass * 0.25f);
        }
        else
        {
            for (int i = 0; i < rb.Parts.Count; i++)
            {
                var c = rb.Parts[i];
                if (c.IsTrigger) continue;
                var s = c.ApproxSize(c.Transform.LossyScale);
                // Parts turned about their vertical axis (the usual case) swap their width and length.
                var axesX = Vector3.Abs(Vector3.Transform(new Vector3(s.X, 0, 0), c.RelRot));
                var axesY = Vector3.Abs(Vector3.Transform(new Vector3(0, s.Y, 0), c.RelRot));
                var axesZ = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, s.Z), c.RelRot));
                var ext = axesX + axesY + axesZ;
                float m = mass * MathF.Max(1e-6f, s.X * s.Y * s.Z) / total;
                var d = c.RelPos + Vector3.Transform(c.Center * c.Transform.LossyScale, c.RelRot) - rb.CenterOfMass;
                inertia.X += m * ((ext.Y * ext.Y + ext.Z * ext.Z) / 12f + d.Y * d.Y + d.Z * d.Z);
                inertia.Y += m * ((ext.X * ext.X + ext.Z * ext.Z) / 12f + d.X * d.X + d.Z * d.Z);
                inertia.Z += m * ((ext.X * ext.X + ext.Y * ext.Y) / 12f + d.X * d.X + d.Y * d.Y);
            }
        }
        float floor = mass * 0.01f;
        inertia = Vector3.Max(inertia, new Vector3(floor));
        rb.InvInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
        j.SetMassInertia(JSymmetricMatrix.CreateScale(inertia.X, inertia.Y, inertia.Z), mass, false);
    }

    internal void UpdateMotion(RigidBody rb)
    {
        var j = rb.J;
        if (j == null) return;
        UnrestAll();
        _bodiesUnsorted = true;
        var want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != want)
        {
            j.MotionType = want;
            if (want == MotionType.Kinematic)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                // It stops where it is seen, not where the last step had it.
                var t = rb.Transform;
                if (t.Version == rb.SyncedVersion && rb.LerpState != 0)
                {
                    var rot = t.Rotation;
                    j.Position = J(t.Position + Vector3.Transform(rb.CenterOfMass, rot));
                    j.Orientation = J(rot);
                }
                rb.HoldPose(t.Position, t.Rotation);
            }
        }
        // Wheeled bodies get their gravity inside the wheel solve so that a held brake truly holds.
        rb.ManualGravity = rb.UseGravity && rb.Wheels.Count > 0 && !rb.IsKinematic;
        j.AffectedByGravity = rb.UseGravity && !rb.ManualGravity;
        // Vehicles sleep only when truly parked, not while coasting slowly.
        j.DeactivationThreshold = rb.Wheels.Count > 0 ? (0.02f, 0.02f) : (0.316f, 0.316f);
        j.SetActivationState(true);
    }

    internal void UpdateDamping(RigidBody rb)
    {
        var j = rb.J;
        if (j == null) return;
        // Per-second damping turned into the library's per-step factor.
        float step = 0.02f / Substeps;
        float lin = Math.Clamp(rb.LinearDamping * step, 0f, 1f);
        float ang = Math.Clamp(rb.AngularDamping * step, 0f, 1f);
        j.Damping = (lin, ang);
    }

    /// <summary>The centre of mass moved: rebuild the parts around it.</summary>
    internal void RebuildBody(RigidBody rb)
    {
        var j = rb.J;
        if (j == null) return;
        UnrestAll();
        var t = rb.Transform;
        j.Position = J(t.TransformPoint(rb.CenterOfMass));
        rb.SyncedVersion = t.Version;
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.Parts);
        foreach (var c in _colliderScratch)
        {
            DetachShapes(c);
            AttachToBody(c, rb);
        }
        while (rb.ParkedParts.Count > 0)
        {
            var c = rb.ParkedParts[^1];
            DetachShapes(c);
            c.Home = null;
        }
        UpdateMass(rb);
        MarkJointsDirty();
    }

    // ------------------------------------------------------------------ stepping

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        var objects = _engine.Objects;
        if (objects.Count > 0 && objects[^1].SceneGeneration != _preparedGeneration) PrepareScene(objects);
        World.Gravity = J(Gravity);
        if (_hierarchyDirty) RevalidateHomes();
        if (_stepIndex % 25 == 0) RefreshListeners();
        SyncFromTransforms(dt);
        BuildJoints();
        ApplyPendingForces(dt);
        PrepareWheels(dt);
        _stepIndex++;
        MarkSleepers();
        _stepping = true;
        try
        {
            World.Step(dt, false);
        }
        finally
        {
            _stepping = false;
        }
        WakeRestingWokenInStep();
        WriteBack();
        FinishWheels(dt);
        DispatchEvents();
    }

    private void SortBodies()
    {
        if (!_bodiesUnsorted) return;
        _bodiesUnsorted = false;
        _wheeledBodies.Clear();
        _kinematicBodies.Clear();
        // Room for all, so that these lists grow only when the list of all bodies has.
        if (_wheeledBodies.Capacity < _bodies.Capacity) _wheeledBodies.Capacity = _bodies.Capacity;
        if (_kinematicBodies.Capacity < _bodies.Capacity) _kinematicBodies.Capacity = _bodies.Capacity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Wheels.Count > 0) _wheeledBodies.Add(rb);
            if (rb.IsKinematic) _kinematicBodies.Add(rb);
        }
    }

    private void RevalidateHomes()
    {
        _hierarchyDirty = false;
        _colliderScratch.Clear();
        _colliderScratch.AddRange(_colliders);
        foreach (var c in _colliderScratch)
        {
            if (!c.Registered) continue;
            var home = FindHome(c.Owner);
            if (home != c.Home) Rehome(c, home);
        }
        _wheelScratch.Clear();
        _wheelScratch.AddRange(_wheels);
        foreach (var w in _wheelScratch)
        {
            var home = FindHome(w.Owner);
            if (home != w.Home) SetWheelHome(w, home);
        }
    }

    private void SyncFromTransforms(float dt)
    {
        var bodies = AwakeBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            int v = t.Version;
            if (v != rb.SyncedVersion)
            {
                // Game code placed the object: the body follows it.
                var j = rb.J!;
                var rot = t.Rotation;
                // Only turned (a traffic car steering its body) while drawn between steps: it keeps its
                // simulated position, or every turn would pull it back to where it was drawn.
                var at = rb.ShownBetween && j.MotionType == MotionType.Dynamic && t.Position == rb.ShownPos ? rb.CurPos : t.Position;
                var target = at + Vector3.Transform(rb.CenterOfMass, rot);
                var from = V(j.Position);
                if (j.MotionType == MotionType.Kinematic && Vector3.DistanceSquared(target, from) < 25f)
                {
                    // A kinematic body moved by code sweeps to its new pose during the step, so it
                    // pushes what is in the way and wakes what sleeps there.
                    var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(Q(j.Orientation)));
                    if (dq.W < 0) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    var ang = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                    j.Velocity = J((target - from) / dt);
                    j.AngularVelocity = J(ang);
                    rb.KinematicTarget = true;
                    rb.TargetPos = target;
                    rb.TargetRot = rot;
                }
                else
                {
                    j.Position = J(target);
                    j.Orientation = J(rot);
                    // Put somewhere new, a sleeping body must wake to find its new ground.
                    if (j.MotionType == MotionType.Dynamic && !j.IsActive) j.SetActivationState(true);
                }
                rb.HoldPose(at, rot);
                rb.SyncedVersion = v;
            }
            var parts = rb.Parts;
            for (int k = 0; k < parts.Count; k++) SyncPart(rb, parts[k]);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            int v = t.Version;
            if (v == c.PoseVersion) continue;
            c.PoseVersion = v;
            var j = c.StaticJ!;
            j.Position = J(t.Position);
            j.Orientation = J(t.Rotation);
        }
    }

    private void SyncPart(RigidBody rb, Collider c)
    {
        int pv = c.Transform.Version;
        if (pv == c.PoseVersion) return;
        c.PoseVersion = pv;
        if (c.Owner == rb.Owner) return;
        var (pos, prot) = RelativePose(c.Transform, rb.Transform);
        if (Vector3.DistanceSquared(pos, c.RelPos) < 1e-10f && MathF.Abs(Quaternion.Dot(prot, c.RelRot)) > 0.9999999f) return;
        // A part moved on its body (a fork carriage, an arm): move its shapes.
        if (c is not MeshCollider && c.Shapes.Count == 1 && c.Shapes[0] is TransformedShape ts)
        {
            var scale = c.Transform.LossyScale;
            ts.Translation = J(pos - rb.CenterOfMass + Vector3.Transform(c.Center * scale, prot));
            ts.Transformation = M(prot);
            c.RelPos = pos;
            c.RelRot = prot;
            rb.J!.SetActivationState(true);
            WakeConnections(rb.J);
        }
        else
        {
            DetachShapes(c);
            AttachToBody(c, rb);
        }
    }

    /// <summary>
    /// What rests on a moving part (a bale on a fork carriage) may have fallen asleep there: woken, it
    /// follows the part down or drops when the part leaves it, instead of hanging where it was.
    /// </summary>
    private static void WakeConnections(JBody j)
    {
        // Kept contact points still hold the part where it was; they are found anew at the next step.
        j.ClearContactCache();
        var connections = ConnectionsOf(j);
        for (int i = 0; i < connections.Count; i++)
        {
            var other = connections[i];
            if (other.MotionType != MotionType.Dynamic) continue;
            other.ClearContactCache();
            if (!other.IsActive) other.SetActivationState(true);
        }
    }

    private void ApplyPendingForces(float dt)
    {
        var bodies = AwakeBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.PendingForce == Vector3.Zero) continue;
            var j = rb.J!;
            if (j.MotionType == MotionType.Dynamic)
                j.Velocity = J(V(j.Velocity) + rb.PendingForce * (dt / rb.Mass));
            rb.PendingForce = Vector3.Zero;
        }
    }

    private void WriteBack()
    {
        var bodies = AwakeBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var j = rb.J!;
            if (rb.KinematicTarget)
            {
                // Land exactly where the code put it and stand still again.
                rb.KinematicTarget = false;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                j.Position = J(rb.TargetPos);
                j.Orientation = J(rb.TargetRot);
                rb.HoldPose(rb.Transform.Position, rb.TargetRot);
                continue;
            }
            bool still = (j.MotionType != MotionType.Dynamic && V(j.Velocity) == Vector3.Zero && V(j.AngularVelocity) == Vector3.Zero)
                // A sleeping body has not moved.
                || (j.MotionType == MotionType.Dynamic && !j.IsActive);
            if (still)
            {
                if (rb.LerpState == 1)
                {
                    rb.PrevPos = rb.CurPos;
                    rb.PrevRot = rb.CurRot;
                    rb.LerpState = 2;
                }
                RestIfSettled(rb, j);
                continue;
            }
            var rot = Quaternion.Normalize(Q(j.Orientation));
            var pos = V(j.Position) - Vector3.Transform(rb.CenterOfMass, rot);
            rb.PrevPos = rb.CurPos;
            rb.PrevRot = rb.CurRot;
            rb.CurPos = pos;
            rb.CurRot = rot;
            rb.LerpState = 1;
            ShowBodyAt(rb, pos, rot);
            rb.ShownBetween = false;
        }
    }

    /// <summary>
    /// Draw moving bodies between their last two physics poses (50 steps a second against 60 or more
    /// frames), so that motion looks even. Game code sees these poses between steps.
    /// </summary>
    public bool Interpolation { get; set; } = true;

    /// <summary>Called by the loop after the frame's physics steps, with the part of a step left over (0…1).</summary>
    internal void AfterSteps(float alpha)
    {
        if (!Interpolation) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.LerpState == 0) continue;
            var t = rb.Transform;
            // Moved by game code since the last step: that pose stands.
            if (t.Version != rb.SyncedVersion) { rb.LerpState = 0; continue; }
            Vector3 pos;
            Quaternion rot;
            if (rb.LerpState == 2)
            {
                pos = rb.CurPos;
                rot = rb.CurRot;
                rb.LerpState = 0;
            }
            else
            {
                pos = Vector3.Lerp(rb.PrevPos, rb.CurPos, alpha);
                rot = Quaternion.Slerp(rb.PrevRot, rb.CurRot, alpha);
            }
            ShowBodyAt(rb, pos, rot);
            rb.ShownPos = t.Position;
            rb.ShownBetween = true;
        }
    }

    /// <summary>
    /// Puts a body's object where the simulation has it. Its parts move along and need no new shapes,
    /// but a part that game code moved on the body since the last step (a fork carriage lowered in a
    /// frame without a step) keeps its mark, so the next step moves its shapes.
    /// </summary>
    private static void ShowBodyAt(RigidBody rb, Vector3 pos, Quaternion rot)
    {
        var parts = rb.Parts;
        Span<bool> inStep = parts.Count <= 64 ? stackalloc bool[parts.Count] : new bool[parts.Count];
        for (int k = 0; k < parts.Count; k++) inStep[k] = parts[k].PoseVersion == parts[k].Transform.Version;
        var t = rb.Transform;
        t.SetPositionAndRotation(pos, rot);
        rb.SyncedVersion = t.Version;
        for (int k = 0; k < parts.Count; k++)
            if (inStep[k]) parts[k].PoseVersion = parts[k].Transform.Version;
    }

    // ------------------------------------------------------------------ joints

    private void MarkJointsDirty()
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].Dirty = true;
    }

    private void RemoveConstraints(CharacterJoint joint)
    {
        if (joint.Ball != null && joint.Ball.IsValid) World.Remove(joint.Ball);
        if (joint.Cone != null && joint.Cone.IsValid) World.Remove(joint.Cone);
        if (joint.Twist != null && joint.Twist.IsValid) World.Remove(joint.Twist);
        joint.Ball = null;
        joint.Cone = null;
        joint.Twist = null;
        joint.BuiltA = joint.BuiltB = null;
    }

    private void BuildJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            // Built and untouched since: whatever changes a joint's bodies or settings marks it.
            if (!joint.Dirty && joint.Ball != null && joint.Ball.IsValid) continue;
            var owner = joint.GetComponent<RigidBody>();
            var a = owner?.J;
            var b = joint.ConnectedBody?.J ?? (joint.ConnectedBody == null ? World.NullBody : null);
            if (!joint.Dirty && joint.Ball != null && joint.Ball.IsValid && joint.BuiltA == a && joint.BuiltB == b) continue;
            joint.Dirty = false;
            UnrestAll();
            RemoveConstraints(joint);
            if (a == null || b == null || a == b) continue;
            // From the bodies' own poses: the object may be drawn between two steps.
            var arot = Q(a.Orientation);
            var anchor = V(a.Position) + Vector3.Transform(joint.Anchor - owner!.CenterOfMass, arot);
            var axis = joint.Axis.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Transform(joint.Axis, arot)) : Vector3.Transform(Vector3.UnitX, arot);
            float swing = MathF.Max(MathF.Abs(joint.Swing1Limit.Limit), MathF.Abs(joint.Swing2Limit.Limit));
            swing = Math.Clamp(swing, 1f, 177f);
            float lo = joint.LowTwistLimit.Limit, hi = joint.HighTwistLimit.Limit;
            if (lo > hi) (lo, hi) = (hi, lo);
            lo = Math.Clamp(lo, -177f, 0f);
            hi = Math.Clamp(hi, 0f, 177f);
            bool spare = TakeLinks(a, b, out var ball, out var cone, out var twist);
            if (!spare) ball = World.CreateConstraint<BallSocket>(a, b);
            ball.Initialize(J(anchor));
            if (!spare) cone = World.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(J(axis), AngularLimit.FromDegree(0f, swing));
            if (!spare) twist = World.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(J(axis), J(axis), AngularLimit.FromDegree(lo, hi));
            if (spare)
            {
                // Made long before: nothing of the library's last solve is carried into the first one.
                ball.ResetWarmStart();
                cone.ResetWarmStart();
                twist.ResetWarmStart();
            }
            // Stiffer than the library's defaults: a hitch must neither stretch nor let the limits give,
            // even against tyres that grip hard (a soft limit loses to them and the trailer folds).
            ball.Softness *= 0.1f;
            cone.Softness = 0f;
            cone.Bias *= 2f;
            twist.Softness = 0f;
            joint.Ball = ball;
            joint.Cone = cone;
            joint.Twist = twist;
            joint.BuiltA = a;
            joint.BuiltB = b;
            joint.LocalAnchorB = b == World.NullBody ? anchor : Vector3.Transform(anchor - V(b.Position), Quaternion.Inverse(Q(b.Orientation)));
        }
    }

    internal float JointSeparation(CharacterJoint joint)
    {
        if (joint.Ball == null || joint.BuiltA == null || joint.BuiltB == null) return 0f;
        var aj = joint.BuiltA;
        var owner = joint.GetComponent<RigidBody>();
        var a = V(aj.Position) + Vector3.Transform(joint.Anchor - (owner?.CenterOfMass ?? Vector3.Zero), Q(aj.Orientation));
        var bj = joint.BuiltB;
        var b = bj == World.NullBody ? joint.LocalAnchorB : V(bj.Position) + Vector3.Transform(joint.LocalAnchorB, Q(bj.Orientation));
        return Vector3.Distance(a, b);
    }

    // ------------------------------------------------------------------ ray casts

    /// <summary>
    /// First collider hit along the ray within <paramref name="maxDistance"/>. Triggers are hit too,
    /// except colliders marked <see cref="Collider.IgnoreRaycast"/>; disabled colliders are not there.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
        => Cast(origin, direction, maxDistance, 0, null, out hit);

    /// <summary>First solid collider hit along the ray (no triggers), never one of <paramref name="exclude"/>.</summary>
    public bool RaycastSolid(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, RigidBody? exclude)
        => Cast(origin, direction, maxDistance, 1, exclude, out hit);

    /// <summary>Ray of a wheel's suspension: solid colliders only, never its own body.</summary>
    internal bool CastSolid(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? exclude, out RayHit hit)
        => Cast(origin, direction, maxDistance, 1, exclude, out hit);

    /// <summary>Ray casts made so far, so the benchmark's bare loop can cast as many.</summary>
    internal long RayCastCount;

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int mode, RigidBody? exclude, out RayHit hit)
    {
        RayCastCount++;
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !Finite(origin) || !Finite(direction) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (float.IsInfinity(maxDistance) || maxDistance > 1e6f) maxDistance = 1e6f;
        if (_hierarchyDirty && !_stepping) RevalidateHomes();
        _rayMode = mode;
        _rayExclude = exclude;
        bool found = World.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        _rayExclude = null;
        if (!found || proxy is not RigidBodyShape shape || OwnerOf(shape) is not Collider c) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        var n = V(normal);
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>The collider a shape belongs to; a static body's shapes are all its one collider's, no lookup needed.</summary>
    private Collider? OwnerOf(RigidBodyShape s)
    {
        var body = s.RigidBody;
        if (body != null && body.Tag is Collider sc && sc.StaticJ == body) return sc;
        return _shapeOwners.TryGetValue(s, out var c) ? c : null;
    }

    // A ray that starts inside a collider does not see that collider (a car's sensor inside its own body).
    private static bool RayPost(DynamicTree.RayCastResult result) =>
        result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        // The shapes of the body a solid ray leaves out are all its own parts': no need to look them up.
        if (_rayMode != 0 && _rayExclude?.J != null && s.RigidBody == _rayExclude.J) return false;
        var c = OwnerOf(s);
        if (c == null || c.Parked) return false;
        if (_rayMode == 0) return !c.IgnoreRaycast;
        return !c.IsTrigger && (c.Home == null || c.Home != _rayExclude);
    }
}
