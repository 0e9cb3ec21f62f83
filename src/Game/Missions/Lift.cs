using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// On the forklift: the buttons raise and lower the fork carriage and spread the forks; bales the forks
/// touch are marked, the forks let go inside the trolley's zone, and three bales locked on the trolley win.
/// </summary>
public sealed class Lift : Component
{
    public float yy;
    public SceneObject? forks;
    public bool up;
    public bool down;
    public bool dropped;
    public SceneObject[] balses = Array.Empty<SceneObject>();
    public bool completed;
    public bool opening;
    public bool closing;
    public float _xx;
    public float xx;

    private SceneObject? _rightFork, _leftFork;
    private BoxCollider? _forkBox;
    private readonly List<SceneObject> _loaded = new(8);

    // Where the blades stand across the carriage at the ends of the spread: closed they nearly touch,
    // open they sit under the carriage's ends.
    private const float SpreadClosed = 0.75f, SpreadOpen = 0.95f, BladeInner = 0.12f, BladeOuter = 0.36f;

    public override void OnFirstRun()
    {
        yy = -0.8f;
        _xx = -0.95f;
        xx = 0.95f;
        _rightFork = Engine.Find("right_fork");
        _leftFork = Engine.Find("left_frok");
        _forkBox = forks?.GetComponent<BoxCollider>();
    }

    // Found when the scene is built, not in the frame the last bale locks.
    static Lift() => TimedCalls.Prepare<Lift>(nameof(gameOver));

    public void moveUp() { up = true; down = false; }
    public void moveDwon() { up = false; down = true; }
    public void stop() { up = false; down = false; }
    public void open() { opening = true; closing = false; }
    public void close() { opening = false; closing = true; }
    public void normal() { opening = false; closing = false; }

    public override void OnFrame()
    {
        if (opening)
        {
            if (_xx > -0.95f) _xx -= 0.1f;
            if (xx < 0.95f) xx += 0.1f;
        }
        if (closing)
        {
            if (_xx < -0.8f) _xx += 0.1f;
            if (xx > 0.8f) xx -= 0.1f;
        }
        Spread(_rightFork, xx);
        Spread(_leftFork, _xx);

        Engine.FindAllWithTag("loaded", _loaded);
        // Refilled only when the loaded bales change, into an array of that count made at the start.
        if (_loaded.Count != balses.Length || !SameAs(_loaded, balses)) balses = Loaded(_loaded);
        if (balses.Length == 3 && !completed)
        {
            completed = true;
            CallLater(nameof(gameOver), 1.5f);
        }

        // Left the zone with the blades still in under or into what it covers: the forks come back on
        // only once clear, as a collider switched on inside a solid levers the whole forklift over.
        if (_clearOf != null && !_stayed && dropped && !BladesIn(_clearOf)) ForksBackOn();
        _stayed = false;

        if (forks != null) forks.Transform.LocalPosition = new Vector3(0f, yy, 1.22f);
        if (up && yy < 1f) yy += 0.025f;
        if (down && yy > -0.7f) yy -= 0.025f;
    }

    // One array per count of loaded bales, so a bale locking into the trolley allocates nothing.
    private readonly SceneObject[][] _byCount = { Array.Empty<SceneObject>(), new SceneObject[1], new SceneObject[2], new SceneObject[3], new SceneObject[4] };

    private SceneObject[] Loaded(List<SceneObject> list)
    {
        if (list.Count >= _byCount.Length) return list.ToArray();
        var into = _byCount[list.Count];
        list.CopyTo(into);
        return into;
    }

    private static bool SameAs(List<SceneObject> list, SceneObject[] array)
    {
        for (int i = 0; i < list.Count; i++)
            if (!ReferenceEquals(list[i], array[i])) return false;
        return true;
    }

    private static void Spread(SceneObject? fork, float value)
    {
        if (fork == null) return;
        float k = Math.Clamp((MathF.Abs(value) - SpreadClosed) / (SpreadOpen - SpreadClosed), 0f, 1f);
        var p = fork.Transform.LocalPosition;
        fork.Transform.LocalPosition = new Vector3(MathF.CopySign(BladeInner + (BladeOuter - BladeInner) * k, value), p.Y, p.Z);
    }

    public override void OnCollisionStaying(Collision collision)
    {
        var points = collision.Contacts;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.ThisCollider.Tag == "lift" && p.OtherCollider.Tag == "silage") p.OtherCollider.Owner.Tag = "lift";
        }
    }

    public override void OnTriggerStaying(Collider other)
    {
        _stayed = true;
        _clearOf = null;
        if (dropped || Owner.Tag != "lift") return;
        dropped = true;
        var box = ForkBox;
        if (box != null) box.Enabled = false;
    }

    public override void OnTriggerExited(Collider other)
    {
        if (!dropped || Owner.Tag != "lift") return;
        var holder = other.Owner.Transform.Parent?.Owner ?? other.Owner;
        if (BladesIn(holder)) { _clearOf = holder; return; }
        ForksBackOn();
    }

    private void ForksBackOn()
    {
        _clearOf = null;
        dropped = false;
        var box = ForkBox;
        if (box != null) box.Enabled = true;
    }

    private SceneObject? _clearOf;
    private bool _stayed;
    private readonly List<BoxCollider> _solids = new(8);

    /// <summary>Whether the fork box, a little grown, reaches into any solid box of <paramref name="holder"/>.</summary>
    private bool BladesIn(SceneObject holder)
    {
        var box = ForkBox;
        if (box == null || forks == null) return false;
        _solids.Clear();
        holder.GetComponentsInChildren(_solids);
        var ft = forks.Transform;
        var half = box.Size * 0.5f + new Vector3(0.05f);
        foreach (var solid in _solids)
        {
            if (solid.IsTrigger || !solid.Enabled) continue;
            var st = solid.Transform;
            var sh = solid.Size * 0.5f;
            // Points over the blades' whole box, tested inside the solid box.
            for (int ix = -1; ix <= 1; ix++)
                for (int iy = -1; iy <= 1; iy += 2)
                    for (int iz = -4; iz <= 4; iz++)
                    {
                        var local = box.Center + new Vector3(half.X * ix, half.Y * iy, half.Z * iz / 4f);
                        var q = st.InverseTransformPoint(ft.TransformPoint(local)) - solid.Center;
                        if (MathF.Abs(q.X) <= sh.X && MathF.Abs(q.Y) <= sh.Y && MathF.Abs(q.Z) <= sh.Z) return true;
                    }
        }
        return false;
    }

    private BoxCollider? ForkBox => _forkBox != null && !_forkBox.IsRemoved ? _forkBox : _forkBox = forks?.GetComponent<BoxCollider>();

    private void gameOver() => Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
}

/// <summary>On a bale: touching the trolley's load surface locks it into its slot, out of the physics.</summary>
public sealed class Loaded : Component
{
    public bool collided;
    public Vector3 pos;

    public override void OnCollisionEntered(Collision collision)
    {
        if (collided || collision.Other.Owner.Name != "surface") return;
        collided = true;
        Owner.Tag = "loaded";
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = false;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            // Out of the simulation at once; the component itself goes at the end of the frame.
            body.Enabled = false;
            body.Remove();
        }
        Transform.Position = pos;
        Transform.LocalEulerAngles = new Vector3(0f, 270f, 0f);
        Enabled = false;
    }
}
