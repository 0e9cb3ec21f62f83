using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldFreight.Engine;

// Bodies asleep and settled (a yard of crates) rest: the steps' loops over bodies pass them by. A
// resting body's transforms tell it when they move, a force or a new velocity tells it too, and after
// each step the library's awake bodies are looked at for those it woke; any of these brings the body
// back into the loops before it would have done anything there. Whatever changes how bodies are built
// (a body or a part coming or going, its mass or motion) brings them all back.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _awake = new(256);
    private bool _awakeStale = true;
    private int _restingCount;

    /// <summary>The bodies that do not rest, in the order of all bodies.</summary>
    private List<RigidBody> AwakeBodies()
    {
        if (!_awakeStale) return _awake;
        _awakeStale = false;
        _awake.Clear();
        if (_awake.Capacity < _bodies.Capacity) _awake.Capacity = _bodies.Capacity;
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].Resting) _awake.Add(_bodies[i]);
        return _awake;
    }

    internal void Unrest(RigidBody rb)
    {
        if (!rb.Resting) return;
        rb.Resting = false;
        _restingCount--;
        _awakeStale = true;
        if (rb.Transform.Watcher == rb) rb.Transform.Watcher = null;
        var parts = rb.Parts;
        for (int k = 0; k < parts.Count; k++)
            if (parts[k].Transform.Watcher == rb) parts[k].Transform.Watcher = null;
    }

    /// <summary>Brings every body back into the loops, and takes the list of bodies anew (one may have come or gone).</summary>
    private void UnrestAll()
    {
        _awakeStale = true;
        if (_restingCount == 0) return;
        for (int i = 0; i < _bodies.Count; i++) Unrest(_bodies[i]);
    }

    /// <summary>
    /// Rests a body that sleeps with nothing left to do for it: its poses taken, no force waiting, its
    /// poses shown. Reading the versions leaves its transforms up to date, so the next move reaches them.
    /// </summary>
    private void RestIfSettled(RigidBody rb, JBody j)
    {
        if (rb.Resting || j.MotionType != MotionType.Dynamic || j.IsActive || rb.LerpState == 1 || rb.KinematicTarget) return;
        if (rb.PendingForce != System.Numerics.Vector3.Zero || rb.Transform.Version != rb.SyncedVersion) return;
        var parts = rb.Parts;
        for (int k = 0; k < parts.Count; k++)
        {
            var t = parts[k].Transform;
            if (t.Version != parts[k].PoseVersion || (t.Watcher != null && t.Watcher != rb)) return;
        }
        if (rb.Transform.Watcher != null) return;
        rb.Resting = true;
        _restingCount++;
        _awakeStale = true;
        rb.Transform.Watcher = rb;
        for (int k = 0; k < parts.Count; k++) parts[k].Transform.Watcher = rb;
    }

    /// <summary>
    /// Resting bodies the library woke in this step: they began it asleep (as the sleepers' marks say
    /// of every body asleep at the start) and are back in the loops from now.
    /// </summary>
    private void WakeRestingWokenInStep()
    {
        if (_restingCount == 0) return;
        foreach (var b in World.RigidBodies.Active)
        {
            if (b.Tag is not RigidBody rb || !rb.Resting) continue;
            rb.AsleepStep = _stepIndex;
            Unrest(rb);
        }
    }
}
