using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static FieldFreight.Engine.JitterMath;

namespace FieldFreight.Engine;

// Trigger and contact bookkeeping: the narrow phase tells which collider pairs touch in a step;
// after the step the pairs turn into enter, stay and exit calls on the components involved.
public sealed partial class PhysicsWorld
{
    /// <summary>Closer than this (metres of separation) counts as touching.</summary>
    private const float TouchSlop = 0.01f;

    private sealed class Pair
    {
        /// <summary>
        /// A is the collider with the lower Id, so one pair has one key whichever shape comes
        /// first.
        /// </summary>
        public Collider A = null!, B = null!;
        public bool Trigger;
        public int SeenStep = -1;
        /// <summary>
        /// Set once the enter has been queued; it decides between enter and stay, and whether an
        /// exit is owed.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// False once the pair has left _pairs and _pairList, which tells queued events that it was
        /// dropped.
        /// </summary>
        public bool Alive;
        public Collision? ForA, ForB;
        public readonly List<ContactPoint> Points = new(4);
        /// <summary>
        /// Step that Points belongs to; the first solid touch of a later step clears the old
        /// points.
        /// </summary>
        public int PointsStep = -1;
        /// <summary>
        /// Cached answer to whether either side has a listener, valid for 25 steps from HeardStep.
        /// </summary>
        public bool Heard;
        public int HeardStep = int.MinValue;
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly struct PendingEvent
    {
        public readonly Pair Pair;
        public readonly EventKind Kind;
        public PendingEvent(Pair pair, EventKind kind) { Pair = pair; Kind = kind; }
    }

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _pairList = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PendingEvent> _events = new();

    /// <summary>
    /// The first id fills the high 32 bits and the second the low ones: Key(3, 7) is 3 * 2^32 + 7 =
    /// 12884901895. The uint cast keeps a negative second id from spreading its sign over the high
    /// half. Argument order matters, so callers pass the lower Id first.
    /// </summary>
    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static Pair NewPair()
    {
        // The colliders start out null here; TellCollision resets both sides before any component
        // sees them.
        var p = new Pair { ForA = new Collision(null!, null!), ForB = new Collision(null!, null!) };
        p.ForA.Contacts.Capacity = 4;
        p.ForB.Contacts.Capacity = 4;
        return p;
    }

    /// <summary>Records for the pairs that touch in play, made before play, so a new contact costs nothing.</summary>
    private void FillPairPool()
    {
        for (int i = 0; i < 64; i++) _pairPool.Push(NewPair());
        _pairs.EnsureCapacity(256);
        _pairList.Capacity = 256;
        _events.Capacity = 256;
        _queryHits.Capacity = 64;
        MakeComparers();
    }

    /// <summary>
    /// Returning false discards the contact, so the bodies do not push each other; returning true
    /// keeps it.
    /// </summary>
    bool Jitter2.Collision.INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Shapes without a known collider collide normally but raise no events.
        if (!_shapeOwners.TryGetValue(shapeA, out var ca) || !_shapeOwners.TryGetValue(shapeB, out var cb))
            return true;
        if (ca.Parked || cb.Parked) return false;
        // Static against static never meets; a collider never meets its own body.
        if (ca.Home == null && cb.Home == null) return false;
        if (ca.Home != null && ca.Home == cb.Home) return false;
        // One trigger side makes the whole pair a trigger: it is recorded below, then refused as a
        // solid contact.
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        // Solid contacts nobody listens to need no bookkeeping.
        if (penetration > -TouchSlop && (trigger || ca.Listened || cb.Listened)) Record(ca, cb, trigger, pointA, pointB, normal);
        if (trigger) return false;
        return _edgeFilter == null || _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private void Record(Collider ca, Collider cb, bool trigger, in JVector pa, in JVector pb, in JVector n)
    {
        // Example: ca.Id 7 and cb.Id 3 swap, so a is 3 and b is 7. A library normal of (0, 1, 0)
        // from 7 to 3 becomes (0, -1, 0) from a to b, and is stored negated as (0, 1, 0), from b
        // towards a.
        bool swap = ca.Id > cb.Id;
        var a = swap ? cb : ca;
        var b = swap ? ca : cb;
        long key = Key(a.Id, b.Id);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : NewPair();
            pair.A = a;
            pair.B = b;
            // A pooled pair still carries its last use, so each field that steers events is reset
            // before it enters the table.
            pair.Entered = false;
            pair.Alive = true;
            pair.SeenStep = -1;
            pair.PointsStep = -1;
            pair.Points.Clear();
            pair.HeardStep = int.MinValue;
            _pairs[key] = pair;
            _pairList.Add(pair);
        }
        pair.Trigger = trigger;
        pair.SeenStep = _stepIndex;
        if (trigger) return;
        if (pair.PointsStep != _stepIndex)
        {
            pair.PointsStep = _stepIndex;
            pair.Points.Clear();
        }
        // Further shape contacts of the same two colliders in this step are left out; four points
        // are kept at most.
        if (pair.Points.Count >= 4) return;
        // The library's normal points from its first shape to its second; ours from B towards A.
        var normalAB = V(n);
        if (swap) normalAB = -normalAB;
        var p = (V(pa) + V(pb)) * 0.5f;
        pair.Points.Add(new ContactPoint(a, b, p, -normalAB));
    }

    private void ForgetPairs(Collider c)
    {
        // Runs backwards because DropPair fills the gap with the last entry, which this loop has
        // already checked. Pairs dropped here get no exit call.
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (p.A != c && p.B != c) continue;
            DropPair(i);
        }
    }

    private void DropPair(int index)
    {
        var p = _pairList[index];
        // The key is built from the colliders' Ids, so it must be removed while A and B still name
        // this pair.
        _pairs.Remove(Key(p.A.Id, p.B.Id));
        int last = _pairList.Count - 1;
        _pairList[index] = _pairList[last];
        _pairList.RemoveAt(last);
        p.Alive = false;
        _pairPool.Push(p);
    }

    // Kinematic bodies are tested here every step, so only a dynamic body can sleep through a contact.
    // A body woken for this step wakes only once the step has begun, after the narrow phase passed it
    // by: it still counts as asleep in that step, or each wake would read as an exit and a fresh enter.
    private bool Sleeping(Collider c) =>
        c.Home == null || c.Home.J == null
        || (c.Home.J.MotionType == Jitter2.Dynamics.MotionType.Dynamic && (!c.Home.J.IsActive || c.Home.AsleepStep == _stepIndex));

    /// <summary>Notes which bodies begin this step asleep (a wake asked for now takes effect inside the step).</summary>
    private void MarkSleepers()
    {
        // Resting bodies are all asleep: the ones the library wakes in the step are marked after it.
        var bodies = AwakeBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var j = bodies[i].J;
            if (j != null && j.MotionType == Jitter2.Dynamics.MotionType.Dynamic && !j.IsActive) bodies[i].AsleepStep = _stepIndex;
        }
    }

    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _queryHits = new();

    /// <summary>
    /// Holds only a reference to the list, so hits reach the caller's list even through a copy of
    /// the struct.
    /// </summary>
    private readonly struct ProxySink : Jitter2.DataStructures.ISink<Jitter2.Collision.IDynamicTreeProxy>
    {
        private readonly List<Jitter2.Collision.IDynamicTreeProxy> _into;
        public ProxySink(List<Jitter2.Collision.IDynamicTreeProxy> into) => _into = into;
        public void Add(in Jitter2.Collision.IDynamicTreeProxy item) => _into.Add(item);
    }

    /// <summary>
    /// The library does not look at pairs of which no side is dynamic; a kinematic body still has to
    /// notice the triggers it passes (a scripted bucket, a parked trailer), so test those pairs here.
    /// </summary>
    private void FindKinematicTriggerPairs()
    {
        SortBodies();
        for (int i = 0; i < _kinematicBodies.Count; i++)
        {
            var rb = _kinematicBodies[i];
            var j = rb.J!;
            if (j.MotionType != Jitter2.Dynamics.MotionType.Kinematic) continue;
            var parts = rb.Parts;
            for (int k = 0; k < parts.Count; k++)
            {
                var c = parts[k];
                for (int si = 0; si < c.Shapes.Count; si++)
                {
                    var s = c.Shapes[si];
                    _queryHits.Clear();
                    var box = s.WorldBoundingBox;
                    var sink = new ProxySink(_queryHits);
                    World.DynamicTree.Query(ref sink, box);
                    for (int h = 0; h < _queryHits.Count; h++)
                    {
                        if (_queryHits[h] is not RigidBodyShape o || !_shapeOwners.TryGetValue(o, out var oc) || oc.Parked) continue;
                        if (oc.Home == rb || (!c.IsTrigger && !oc.IsTrigger)) continue;
                        var host = oc.StaticJ ?? oc.Home?.J;
                        if (host == null || host.MotionType == Jitter2.Dynamics.MotionType.Dynamic) continue;
                        var pa = j.Position; var qa = j.Orientation;
                        var pb = host.Position; var qb = host.Orientation;
                        if (Jitter2.Collision.NarrowPhase.Overlap(s, o, qa, qb, pa, pb))
                            Record(c, oc, true, pa, pb, JVector.Zero);
                    }
                }
            }
        }
    }

    private void DispatchEvents()
    {
        // Must come before the stamps are compared, or a trigger held only by a kinematic body
        // would seem to have been left.
        FindKinematicTriggerPairs();
        _events.Clear();
        // Runs backwards so that removal, which moves the last entry into slot i, brings in a pair
        // already handled.
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            bool seen = p.SeenStep == _stepIndex;
            // The narrow phase skips pairs whose bodies all sleep: they still touch.
            if (!seen && p.Entered && Sleeping(p.A) && Sleeping(p.B)) seen = true;
            if (seen)
            {
                // A stay nobody listens to is not worth queueing (listeners are looked up again now and then).
                if (p.Entered && !p.Heard && _stepIndex - p.HeardStep < 25) continue;
                // With a lookup at step 100 that found nobody, stays are skipped for steps 101 to
                // 124; at 125 the difference is 25, so one is queued and the lookup repeated.
                _events.Add(new PendingEvent(p, p.Entered ? EventKind.Stay : EventKind.Enter));
                p.Entered = true;
            }
            else
            {
                if (p.Entered) _events.Add(new PendingEvent(p, EventKind.Exit));
                // Keep it out of the table but alive until its exit has been told.
                _pairs.Remove(Key(p.A.Id, p.B.Id));
                int last = _pairList.Count - 1;
                _pairList[i] = _pairList[last];
                _pairList.RemoveAt(last);
                p.Alive = false;
                // A pair that had entered stays out of the pool until its exit is told, since the
                // queued event still reads its colliders and points.
                if (!p.Entered) _pairPool.Push(p);
            }
        }
        // Components are called only after the walk over _pairList has ended, so a call that leads
        // to ForgetPairs cannot disturb it.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var p = e.Pair;
            // An earlier call may have dropped this pair. Exits pass, because their pairs were
            // marked not alive when queued.
            if (e.Kind != EventKind.Exit && !p.Alive) continue;
            if (!p.A.Registered && !p.B.Registered) continue;
            // Who listens is looked up on entry and now and then after, not every step.
            if (e.Kind != EventKind.Stay || _stepIndex - p.HeardStep >= 25)
            {
                p.Heard = Heard(p.A) || Heard(p.B);
                p.HeardStep = _stepIndex;
            }
            if (!p.Heard) continue;
            if (p.Trigger) TellTrigger(p, e.Kind);
            else TellCollision(p, e.Kind);
        }
        // Exited pairs go back to the pool once told.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind == EventKind.Exit && !e.Pair.Alive)
            {
                e.Pair.Entered = false;
                _pairPool.Push(e.Pair);
            }
        }
        _events.Clear();
    }

    /// <summary>Looks up again, for every collider, whether anybody listens to its contacts.</summary>
    private void RefreshListeners()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.Listened = Heard(c);
        }
    }

    /// <summary>
    /// A component that is switched off still counts as listening here; whether it is enabled is
    /// checked at the time of each call.
    /// </summary>
    private static bool Hears(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Hooks.Contacts) return true;
        return false;
    }

    /// <summary>Whether anybody listens to this side: its object or the object of its body.</summary>
    private static bool Heard(Collider c) => Hears(c.Owner) || (c.Home != null && c.Home.Owner != c.Owner && Hears(c.Home.Owner));

    private static void TellTrigger(Pair p, EventKind kind)
    {
        TellTriggerSide(p.A, p.B, kind);
        TellTriggerSide(p.B, p.A, kind);
    }

    /// <summary>
    /// The body's object is told too, but only when it differs from the collider's own, so no
    /// object hears one side twice.
    /// </summary>
    private static void TellTriggerSide(Collider self, Collider other, EventKind kind)
    {
        var owner = self.Owner;
        TellTriggerObject(owner, other, kind);
        var bodyOwner = self.Home?.Owner;
        if (bodyOwner != null && bodyOwner != owner) TellTriggerObject(bodyOwner, other, kind);
    }

    private static void TellTriggerObject(SceneObject obj, Collider other, EventKind kind)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Read just before each call, so a component switched off by an earlier call is passed
            // over.
            if (!c.Hooks.Contacts || !c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case EventKind.Enter: c.OnTriggerEntered(other); break;
                case EventKind.Stay: c.OnTriggerStaying(other); break;
                default: c.OnTriggerExited(other); break;
            }
        }
    }

    private static void TellCollision(Pair p, EventKind kind)
    {
        p.ForA ??= new Collision(p.A, p.B);
        p.ForB ??= new Collision(p.B, p.A);
        // A recycled pair still holds the Collision objects of its former colliders. They are
        // refilled for each event, so a listener that keeps one will see its contents change.
        if (p.ForA.Collider != p.A || p.ForA.Other != p.B) p.ForA.Reset(p.A, p.B);
        if (p.ForB.Collider != p.B || p.ForB.Other != p.A) p.ForB.Reset(p.B, p.A);
        var ca = p.ForA.Contacts;
        var cb = p.ForB.Contacts;
        ca.Clear();
        cb.Clear();
        // On exit, Points still holds the contacts of the last step in which the pair was
        // recorded.
        for (int i = 0; i < p.Points.Count; i++)
        {
            var pt = p.Points[i];
            ca.Add(pt);
            // B's copy swaps the colliders and flips the normal, so each side gets a normal
            // pointing from the other collider towards itself.
            cb.Add(new ContactPoint(p.B, p.A, pt.Point, -pt.Normal, pt.Separation));
        }
        // Each side gets the other's velocity minus its own: with A moving at 5 along X and B
        // still, A is told -5 and B is told +5.
        var rel = BodyVelocity(p.A) - BodyVelocity(p.B);
        p.ForA.RelativeVelocity = -rel;
        p.ForB.RelativeVelocity = rel;
        TellCollisionSide(p.A, p.ForA, kind);
        TellCollisionSide(p.B, p.ForB, kind);
    }

    /// <summary>
    /// Linear velocity of the body only, without the part spin adds at the contact point; a
    /// collider with no simulated body counts as still.
    /// </summary>
    private static Vector3 BodyVelocity(Collider c) => c.Home?.J != null ? V(c.Home.J.Velocity) : Vector3.Zero;

    private static void TellCollisionSide(Collider self, Collision col, EventKind kind)
    {
        var owner = self.Owner;
        TellCollisionObject(owner, col, kind);
        var bodyOwner = self.Home?.Owner;
        if (bodyOwner != null && bodyOwner != owner) TellCollisionObject(bodyOwner, col, kind);
    }

    private static void TellCollisionObject(SceneObject obj, Collision col, EventKind kind)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.Contacts || !c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case EventKind.Enter: c.OnCollisionEntered(col); break;
                case EventKind.Stay: c.OnCollisionStaying(col); break;
                default: c.OnCollisionExited(col); break;
            }
        }
    }
}
