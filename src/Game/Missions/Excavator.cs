using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// On one drag control of the excavator, a scroll bar whose handle rests in the middle: pulled above the
/// middle it turns <see cref="objecttorotate"/> forwards, below it backwards, at <see cref="speed"/>
/// degrees a second with the crane sound looping; let go, the handle springs back. It remembers whether
/// the handle ever reached either end, which the controls tutorial waits for.
/// </summary>
public sealed class Scroller : Component
{
    /// <summary>0 idle, 1 turning forwards (handle above the middle), 2 turning backwards.</summary>
    public int movement;
    public Transform? objecttorotate;
    public int maxRotation;
    public int minRotation;
    public float speed;
    public Vector3 currentEular;
    /// <summary>The cabin: turns about its local Y without limits; every other part about X within the limits.</summary>
    public bool isBody;
    public AudioClip? cranesounds;
    public AudioSource? source;
    /// <summary>The handle went below 0.1 at least once.</summary>
    public bool isUpclicked;
    /// <summary>The handle went above 0.95 at least once.</summary>
    public bool isDownclicked;

    private ScrollBar? _bar;
    private Action<PointerData>? _begin, _drag, _end;

    public ScrollBar? Bar => _bar;

    public override void OnFirstRun()
    {
        movement = 0;
        if (objecttorotate != null)
        {
            currentEular = objecttorotate.LocalEulerAngles;
            source = objecttorotate.Owner.GetComponent<AudioSource>();
        }
        cranesounds = Resources.Load<AudioClip>("Sounds/Crane");
        _bar = GetComponent<ScrollBar>();
        if (_bar == null) return;
        // Handlers made once, so the drags themselves allocate nothing.
        _begin = _ => OnBeginDrag();
        _drag = _ => OnDrag();
        _end = _ => OnEndDrag();
        _bar.DragBegan.Add(_begin);
        _bar.Dragged.Add(_drag);
        _bar.DragEnded.Add(_end);
    }

    public override void OnRemoved()
    {
        if (_bar == null) return;
        if (_begin != null) _bar.DragBegan.Remove(_begin);
        if (_drag != null) _bar.Dragged.Remove(_drag);
        if (_end != null) _bar.DragEnded.Remove(_end);
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (isBody)
        {
            if (movement == 1) currentEular.Y += speed * dt;
            else if (movement == 2) currentEular.Y -= speed * dt;
        }
        else if (movement is 1 or 2)
        {
            currentEular.X += movement == 1 ? speed * dt : -speed * dt;
            currentEular.X = Math.Clamp(currentEular.X, minRotation, Math.Max(minRotation, maxRotation));
        }
        if (movement is 1 or 2)
        {
            if (objecttorotate != null) objecttorotate.LocalEulerAngles = currentEular;
        }
        else if (_bar != null)
        {
            float v = _bar.Value;
            if (v != 0.5f) _bar.Value = v + (0.5f - v) * MathF.Min(1f, dt * 5f);
        }
    }

    public void OnBeginDrag()
    {
        if (source == null) return;
        source.Clip = cranesounds;
        source.Loop = true;
        source.Play();
    }

    public void OnDrag()
    {
        if (_bar == null) return;
        float v = _bar.Value;
        if (v > 0.5f && _bar.Interactable)
        {
            movement = 1;
            if (v > 0.95f) isDownclicked = true;
        }
        if (v < 0.5f && _bar.Interactable)
        {
            movement = 2;
            if (v < 0.1f) isUpclicked = true;
        }
    }

    public void OnEndDrag()
    {
        movement = 0;
        if (source == null) return;
        source.Clip = null;
        source.Stop();
    }
}

/// <summary>
/// Two keys for a drag control: holding one drags the handle to the bar's start, the other to its end,
/// as a finger would (the drag begins, the value moves, the drag ends when the key is let go), so the
/// sound, the spring-back and the tutorial see no difference. An inactive control hears no key.
/// </summary>
public sealed class DragKeys : Component
{
    /// <summary>Drags the handle to value 0.</summary>
    public Key toStart;
    /// <summary>Drags the handle to value 1.</summary>
    public Key toEnd;

    private ScrollBar? _bar;
    private Key _held;
    private readonly PointerData _data = new() { PointerId = -2000 };

    public override void OnFirstRun() => _bar = GetComponent<ScrollBar>();

    public override void OnFrame()
    {
        if (_bar == null) return;
        if (_held != Key.None)
        {
            // Still held at the end of the frame's input counts as held, even if the host let go and
            // pressed it again within the frame (a scripted driver holding it across the host's poll).
            if (Input.GetKey(_held))
            {
                // Held from before the bar became usable (its tutorial step opening): it moves now.
                float target = _held == toEnd ? 1f : 0f;
                if (_bar.Interactable && _bar.Value != target) _bar.ScriptedDragTo(target, _data);
                return;
            }
            Let();
        }
        // A key just pressed wins; one already held when the control became usable drags at once.
        Key k = Input.GetKeyDown(toEnd) ? toEnd : Input.GetKeyDown(toStart) ? toStart
            : Input.GetKey(toEnd) ? toEnd : Input.GetKey(toStart) ? toStart : Key.None;
        if (k == Key.None || !_bar.BeginScriptedDrag(_data)) return;
        _held = k;
        _bar.ScriptedDragTo(k == toEnd ? 1f : 0f, _data);
    }

    // Hidden mid-drag (the controls handed over, a pause): the drag ends, as a lifted finger's would.
    public override void OnDisabled() => Let();

    private void Let()
    {
        if (_held == Key.None) return;
        _held = Key.None;
        _bar?.EndScriptedDrag(_data);
    }
}

/// <summary>
/// On the excavator's bucket: the heap ("Sand" or "Dirt") fills it, the dumper's bed ("DumperDirt")
/// empties it; a scoop is counted when the bucket fills, and the work is checked when it empties.
/// </summary>
public sealed class Scoob : Component
{
    public SceneObject? sandinhand;
    public SceneObject? dirtinhand;
    public SceneObject? SandStorm;
    public bool dig;
    public Transform? dirtinDumper;
    public int totaltimes;
    public int counter;
    public bool gameover;

    // Counted for every emptying and never read by the mission; the shown load grows by its own rule.
    private float _dumperFill = 0.017f;

    /// <summary>Loads emptied into the dumper so far, for the load the bed shows.</summary>
    public int Emptied { get; private set; }

    // Kept, so the last scoop's search for the machine's sounds allocates nothing.
    private readonly List<AudioSource> _sources = new(16);

    /// <summary>Shows the load falling out of a bucket tipped away from the dumper; none if null.</summary>
    public SpillFall? spill;

    /// <summary>The load's top tipped past level (its up axis below this) pours out of the bucket.</summary>
    public const float SpillBelow = 0f;

    public override void OnFirstRun() => counter = 0;

    public override void OnFrame()
    {
        if (!dig) return;
        var load = sandinhand != null && sandinhand.ActiveSelf ? sandinhand : dirtinhand != null && dirtinhand.ActiveSelf ? dirtinhand : null;
        if (load == null || load.Transform.Up.Y >= SpillBelow) return;
        // Poured on the ground, the scoop is taken back: the bucket is empty and the heap fills it again.
        load.SetActive(false);
        SandStorm?.SetActive(false);
        dig = false;
        counter--;
        spill?.Drop(load.Transform.Position, load == dirtinhand);
    }

    public override void OnTriggerEntered(Collider other)
    {
        string tag = other.Tag;
        if (tag == "DumperDirt")
        {
            if (!dig) return;
            if (sandinhand != null && sandinhand.ActiveSelf) sandinhand.SetActive(false);
            else dirtinhand?.SetActive(false);
            if (dirtinDumper != null && !dirtinDumper.Owner.ActiveSelf) dirtinDumper.Owner.SetActive(true);
            _dumperFill += 0.016f;
            Emptied++;
            SandStorm?.SetActive(false);
            dig = false;
            ScoopCheck();
        }
        else if (tag == "Dirt" && !dig)
        {
            Fill(dirtinhand);
        }
        else if (tag == "Sand" && !dig)
        {
            Fill(sandinhand);
        }
    }

    private void Fill(SceneObject? load)
    {
        load?.SetActive(true);
        SandStorm?.SetActive(true);
        dig = true;
        counter++;
    }

    private void ScoopCheck()
    {
        if (counter != totaltimes) return;
        Engine.Find("Main Camera")?.GetComponent<GameManager>()?.Receivemessage(gameover, typeof(Scoob));
        var root = Transform.Root.Owner;
        var body = root.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        root.GetComponentsInChildren(_sources, includeInactive: true);
        foreach (var s in _sources) s.Stop();
        _sources.Clear();
    }
}

/// <summary>
/// A bucket's load poured out onto the ground: it falls from where the bucket tipped it, lands,
/// and sinks away. Two looks under it, "sand" and "dirt"; only one shows at a time.
/// </summary>
public sealed class SpillFall : Component
{
    public SceneObject? sand;
    public SceneObject? dirt;
    /// <summary>The machine that pours, which the fall passes through.</summary>
    public RigidBody? machine;
    private float _speed, _ground, _settle = -1f;
    private Vector3 _size = Vector3.One;

    public const float Gravity = 9.81f, SinkTime = 0.8f;

    public void Drop(Vector3 at, bool isDirt)
    {
        Owner.SetActive(true);
        sand?.SetActive(!isDirt);
        dirt?.SetActive(isDirt);
        Transform.Position = at;
        Transform.LocalScale = _size;
        _speed = 0f;
        _settle = -1f;
        // The first solid thing below that is not the machine that poured it.
        _ground = Engine.Physics.RaycastSolid(at, -Vector3.UnitY, out var hit, 30f, machine) ? hit.Point.Y : at.Y - 2f;
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (_settle < 0f)
        {
            _speed += Gravity * dt;
            var p = Transform.Position;
            p.Y -= _speed * dt;
            if (p.Y <= _ground) { p.Y = _ground; _settle = 0f; }
            Transform.Position = p;
            return;
        }
        _settle += dt;
        float k = 1f - _settle / SinkTime;
        if (k <= 0f) { Owner.SetActive(false); return; }
        Transform.LocalScale = new Vector3(_size.X * (1f + 0.6f * (1f - k)), _size.Y * k, _size.Z * (1f + 0.6f * (1f - k)));
    }
}

/// <summary>
/// On "Main Camera" of an excavator level: when the bucket's work is done it wins the level, or hands
/// over from the excavator to the dumper (its controls, its goal and the chase camera).
/// </summary>
public sealed class GameManager : Component
{
    public SceneObject? Excuvator;
    public SceneObject? Dumper;
    public SceneObject? ExcuvatorControls;
    public SceneObject? DumperControls;
    public SceneObject? excuvatorparking;
    public SceneObject? dumperparking;
    /// <summary>Camera targets; entry 1 is the dumper.</summary>
    public Transform?[] Targets = Array.Empty<Transform?>();

    public void Receivemessage(bool gameover, Type t)
    {
        if (gameover)
        {
            GetComponent<GameController>()?.GameOverMessage(OutcomeCode.Won);
            Dumper?.GetComponent<AudioSource>()?.Stop();
            Excuvator?.GetComponent<AudioSource>()?.Stop();
            return;
        }
        if (t != typeof(Scoob)) return;
        DumperControls?.SetActive(true);
        ExcuvatorControls?.SetActive(false);
        excuvatorparking?.SetActive(false);
        dumperparking?.SetActive(true);
        var follow = GetComponent<SmoothFollow>();
        if (follow != null && Targets.Length > 1 && Targets[1] is Transform dumper) follow.SetTarget(dumper);
    }
}
