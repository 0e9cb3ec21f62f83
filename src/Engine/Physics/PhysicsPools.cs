using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldFreight.Engine;

// The library grows a body's sets of contacts, constraints and connections, and an island's set of
// bodies, as they first fill: a bale's first touches, a forklift lifting it into the fork's island.
// Made large enough ahead, when the body is made or the scene is prepared, they never grow in play.
public sealed partial class PhysicsWorld
{
    private const int BodyContactRoom = 16;
    /// <summary>Static colliders (the ground, fences) may touch every body of a scene at once.</summary>
    private const int StaticContactRoom = 48;
    private const int IslandBodyRoom = 128;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> ConstraintsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> ShapesOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslandsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);

    /// <summary>
    /// The library keeps its contacts in a table split in shards that each grow as they fill; grown
    /// here once for as many contacts as a busy scene has. Found by name: if the library changes
    /// inside, the shards just grow as before.
    /// </summary>
    private static void MakeRoomForContacts(World world)
    {
        const BindingFlags Inside = BindingFlags.NonPublic | BindingFlags.Instance;
        var table = typeof(World).GetField("arbiters", Inside)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Inside)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        foreach (var shard in shards) shard.EnsureCapacity(ContactShardRoom);
    }

    private const int ContactShardRoom = 64;

    [ThreadStatic] private static bool _searchListsMade;

    /// <summary>
    /// The library splits an island with search queues and lists of its own, one set per thread, made
    /// at the first split on a thread (a bale rolling off the harvester's chute): made here on the
    /// thread that steps, with room. Found by name, as above.
    /// </summary>
    private static void MakeSearchLists()
    {
        if (_searchListsMade) return;
        _searchListsMade = true;
        // The narrow phase's solver for deep overlaps keeps its scratch per thread too (some 35 KB,
        // made the first time two shapes sink into each other): one such test made here makes it.
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.Collision(a, b, JQuaternion.Identity, new JVector(0.1f, 0f, 0f), out _, out _, out _, out _);
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper == null) return;
        foreach (var f in helper.GetFields(BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (f.GetValue(null) != null) continue;
            if (f.FieldType == typeof(Queue<JBody>)) f.SetValue(null, new Queue<JBody>(IslandBodyRoom));
            else if (f.FieldType == typeof(List<JBody>)) f.SetValue(null, new List<JBody>(IslandBodyRoom));
        }
    }

    /// <summary>
    /// The runtime makes the comparer that a list or table looks up items of a type with at its first
    /// look-up in the process: a body taken out in play (a bale set down), a scene's first listened
    /// contact. Made here, with the world.
    /// </summary>
    private void MakeComparers()
    {
        _pairs.TryGetValue(0L, out _);
        _ = EqualityComparer<RigidBody>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<WheelCollider>.Default;
        _ = EqualityComparer<CharacterJoint>.Default;
    }

    /// <summary>Room in a new body's own sets for the contacts and links it will have in play.</summary>
    private static void MakeRoomIn(JBody body, int contacts = BodyContactRoom)
    {
        ContactsOf(body).EnsureCapacity(contacts);
        ConstraintsOf(body).EnsureCapacity(4);
        var shapes = ShapesOf(body);
        if (shapes.Capacity < 4) shapes.Capacity = 4;
        var connections = ConnectionsOf(body);
        if (connections.Capacity < BodyContactRoom) connections.Capacity = BodyContactRoom;
    }

    /// <summary>
    /// Room in every island, in use or waiting in the library's pool, for the bodies that may join it,
    /// and islands enough in the pool for every body to stand alone (bales dropped one by one).
    /// </summary>
    private void MakeRoomInIslands()
    {
        MakeSearchLists();
        foreach (var island in World.Islands) BodiesOf(island).EnsureCapacity(IslandBodyRoom);
        // The islands falling asleep in a step are stacked first: a scene's bodies settle together after a second.
        // Every body may be an island of its own (a level's crates and bales settling at once).
        SleepingIslandsOf(World).EnsureCapacity(Math.Max(IslandPoolRoom * 2, 2 * World.RigidBodies.Count));
        var pool = IslandPoolOf(World);
        pool.EnsureCapacity(IslandPoolRoom * 2);
        while (pool.Count < IslandPoolRoom) pool.Push(new Island());
        foreach (var island in pool) BodiesOf(island).EnsureCapacity(IslandBodyRoom);
    }

    private const int IslandPoolRoom = 128;
    private const int SpareMargin = 8;
    private readonly Stack<JBody> _spareBodies = new();

    /// <summary>
    /// A library body for a rigid body switched on: in play one made ahead if there is one. A scene
    /// being built makes its own, so that the bodies' order, and with it the order the library
    /// solves them in, is the same whatever scenes came before (a replay stays on its recording).
    /// </summary>
    private JBody TakeBody(bool inPlay)
    {
        if (inPlay && _spareBodies.Count > 0) return _spareBodies.Pop();
        var j = World.CreateRigidBody();
        MakeRoomIn(j);
        return j;
    }

    /// <summary>
    /// A spare library body, static and shapeless so the step passes it by, for every rigid body of the
    /// scene not yet simulated (a bale still in the chute) and a few more; made after the scene's own.
    /// </summary>
    private void MakeSpareBodies(IReadOnlyList<SceneObject> objects)
    {
        // Those left by the last scene go: made before this scene's own bodies, they would come first.
        while (_spareBodies.Count > 0) World.Remove(_spareBodies.Pop());
        int waiting = SpareMargin;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is RigidBody rb && rb.J == null && !rb.IsRemoved) waiting++;
        }
        _spareBodies.EnsureCapacity(waiting);
        while (_spareBodies.Count < waiting)
        {
            var j = World.CreateRigidBody();
            j.MotionType = MotionType.Static;
            MakeRoomIn(j);
            _spareBodies.Push(j);
        }
    }
}

// A hitch joins two bodies in play; the library makes a new object for each of a joint's three links
// then. Made ahead, switched off, for the bodies a hitch will join, they are only switched on at it.
public sealed partial class PhysicsWorld
{
    private sealed class SpareLinks
    {
        public required RigidBody Body;
        public RigidBody? Connected;
        public JBody? A, B;
        public BallSocket? Ball;
        public ConeLimit? Cone;
        public TwistAngle? Twist;

        public bool Ready => Ball != null && Ball.IsValid && Cone != null && Cone.IsValid && Twist != null && Twist.IsValid;
    }

    private readonly List<SpareLinks> _spareLinks = new(4);

    /// <summary>
    /// Makes ahead what a joint between <paramref name="body"/> and <paramref name="connected"/> (none:
    /// the world) needs from the library, so the frame that joins them in play (a hitch) makes nothing.
    /// A body not simulated yet gets them at its scene's first step.
    /// </summary>
    public void PrepareJoint(RigidBody body, RigidBody? connected)
    {
        ArgumentNullException.ThrowIfNull(body);
        for (int i = 0; i < _spareLinks.Count; i++)
        {
            var s = _spareLinks[i];
            if (s.Body != body || s.Connected != connected) continue;
            MakeLinks(s);
            return;
        }
        var made = new SpareLinks { Body = body, Connected = connected };
        _spareLinks.Add(made);
        MakeLinks(made);
    }

    private void MakeLinks(SpareLinks s)
    {
        var a = s.Body.J;
        var b = s.Connected == null ? World.NullBody : s.Connected.J;
        if (a == null || b == null || a == b) return;
        if (s.Ready && s.A == a && s.B == b) return;
        DropLinks(s);
        s.Ball = World.CreateConstraint<BallSocket>(a, b);
        s.Ball.IsEnabled = false;
        s.Cone = World.CreateConstraint<ConeLimit>(a, b);
        s.Cone.IsEnabled = false;
        s.Twist = World.CreateConstraint<TwistAngle>(a, b);
        s.Twist.IsEnabled = false;
        s.A = a;
        s.B = b;
    }

    private void DropLinks(SpareLinks s)
    {
        if (s.Ball != null && s.Ball.IsValid) World.Remove(s.Ball);
        if (s.Cone != null && s.Cone.IsValid) World.Remove(s.Cone);
        if (s.Twist != null && s.Twist.IsValid) World.Remove(s.Twist);
        s.Ball = null;
        s.Cone = null;
        s.Twist = null;
        s.A = s.B = null;
    }

    /// <summary>A scene's first step: the last scene's links go with their bodies; those asked for before the bodies were simulated are made.</summary>
    private void PrepareSpareLinks()
    {
        for (int i = _spareLinks.Count - 1; i >= 0; i--)
        {
            var s = _spareLinks[i];
            if (s.Body.IsRemoved || s.Connected is { IsRemoved: true })
            {
                DropLinks(s);
                _spareLinks.RemoveAt(i);
            }
            else MakeLinks(s);
        }
    }

    /// <summary>The links made ahead between these two library bodies, switched on and handed over; false if there are none.</summary>
    private bool TakeLinks(JBody a, JBody b, out BallSocket ball, out ConeLimit cone, out TwistAngle twist)
    {
        for (int i = 0; i < _spareLinks.Count; i++)
        {
            var s = _spareLinks[i];
            if (s.A != a || s.B != b || !s.Ready) continue;
            ball = s.Ball!;
            cone = s.Cone!;
            twist = s.Twist!;
            s.Ball = null;
            s.Cone = null;
            s.Twist = null;
            s.A = s.B = null;
            ball.IsEnabled = true;
            cone.IsEnabled = true;
            twist.IsEnabled = true;
            return true;
        }
        ball = null!;
        cone = null!;
        twist = null!;
        return false;
    }
}
