using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>An excavator as a level holds it: the machine, its moving parts and its on-screen controls.</summary>
public sealed class ExcavatorRig
{
    public required SceneObject Root { get; init; }
    public required RigidBody Body { get; init; }
    public required SceneObject Cabin { get; init; }
    public required SceneObject Boom { get; init; }
    public required SceneObject Arm { get; init; }
    public required SceneObject Bucket { get; init; }
    public required SceneObject ThrottleLever { get; init; }
    public required Scoob Scoob { get; init; }
    public required SceneObject SandLoad { get; init; }
    public required SceneObject DirtLoad { get; init; }
    public required SceneObject Dust { get; init; }
    /// <summary>The panel of the five drag controls (the level's "ExcuvatorControls").</summary>
    public required SceneObject Controls { get; init; }
    /// <summary>The controls in the tutorial's order: throttle, cabin, boom, arm, bucket.</summary>
    public required Scroller[] Scrollers { get; init; }
    /// <summary>What the chase camera follows; the camera button turns it round the machine.</summary>
    public required SceneObject ViewPivot { get; init; }
    public required Camera InsideCamera { get; init; }
    public required AudioSource EngineSound { get; init; }

    public Scroller Throttle => Scrollers[0];
    public Scroller CabinControl => Scrollers[1];
    public Scroller BoomControl => Scrollers[2];
    public Scroller ArmControl => Scrollers[3];
    public Scroller BucketControl => Scrollers[4];

    /// <summary>The bucket's middle in the world: where it digs and where it empties.</summary>
    public Vector3 BucketPoint => Bucket.Transform.TransformPoint(ExcavatorPrefab.BucketCentre);
}

/// <summary>
/// The excavator: tracks, a cabin that turns all the way round, a boom, an arm and a bucket, each moved
/// by its own drag control (a bar whose handle springs back to the middle, with a key at each end), and
/// a throttle lever in the cab. The bucket carries its loads, its dust and the scoop count.
/// </summary>
public static class ExcavatorPrefab
{
    /// <summary>
    /// One drag control: its name, the angle (degrees about local X) at which the part shows the model's
    /// own pose, the angle it starts at, its limits, its speed and its keys.
    /// </summary>
    public sealed record Control(string Name, string Label, string Icon, int Pose, int Start, int Min, int Max, float Speed,
        Key ToStart, Key ToEnd, string StartCap, string EndCap);

    // Angles sit inside 0…90 so the engine reports them unchanged; a mount under each part takes the pose
    // angle back off. Value 1 (the end key) raises the boom, reaches the arm out, curls the bucket, turns the cabin left.
    public static readonly Control Throttle = new("ThrottleControl", "ENGINE", "Icons/dig-throttle", 30, 30, 0, 60, 40f, Key.G, Key.T, "G", "T");
    public static readonly Control Cabin = new("CabinControl", "CABIN", "Icons/dig-cabin", 0, 0, 0, 0, 40f, Key.E, Key.Q, "E", "Q");
    public static readonly Control Boom = new("BoomControl", "BOOM", "Icons/dig-boom", 45, 62, 25, 85, 24f, Key.J, Key.U, "J", "U");
    public static readonly Control ArmC = new("ArmControl", "ARM", "Icons/dig-arm", 40, 40, 5, 75, 28f, Key.K, Key.I, "K", "I");
    public static readonly Control BucketC = new("BucketControl", "BUCKET", "Icons/dig-bucket", 40, 50, 0, 85, 45f, Key.L, Key.O, "L", "O");

    /// <summary>The bucket's middle, in the bucket's own space.</summary>
    public static readonly Vector3 BucketCentre = new(0, -0.38f, -0.42f);

    /// <summary>
    /// Builds the excavator at a pose with its controls inside <paramref name="controlsParent"/> (a
    /// stretched panel, so they hide with it). The bucket empties after <paramref name="totaltimes"/>
    /// scoops; <paramref name="gameover"/> says whether the last one wins the level.
    /// </summary>
    public static ExcavatorRig Create(GameEngine e, SceneObject controlsParent, Vector3 position, float yawDegrees, int totaltimes, bool gameover)
    {
        var model = VehicleModels.Excavator();
        var root = new SceneObject(e, "Excavator") { Tag = "Machine" };
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var body = root.AddComponent<RigidBody>();
        body.Mass = model.Mass;
        body.LinearDamping = 0.2f;
        body.AngularDamping = 0.8f;
        body.CenterOfMass = new Vector3(0, 0.5f, 0);
        VehicleModel.Instantiate(root, model.Body);
        foreach (var w in model.Wheels) VehicleModel.InstantiateWheel(root, w);
        var under = new SceneObject(e, "Undercarriage", root) { Tag = "Machine" };
        var ub = under.AddComponent<BoxCollider>();
        ub.Center = new Vector3(0, 0.5f, 0);
        ub.Size = new Vector3(3.0f, 0.9f, 3.9f);
        ub.Friction = 1f;

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = e.Resources.Load<AudioClip>("Sounds/engine");
        engine.Loop = true;
        engine.PlayOnStart = true;
        engine.Volume = 0.3f;
        engine.RollOff = RollOff.Linear;
        engine.MaxDistance = 80f;

        var cabinJ = model.Joint("Cabin");
        var cabin = new SceneObject(e, "Cabin", root);
        cabin.Transform.LocalPosition = cabinJ.Pivot;
        VehicleModel.Instantiate(cabin, cabinJ.Parts);
        cabin.AddComponent<AudioSource>();
        var house = new SceneObject(e, "House", cabin) { Tag = "Machine" };
        var hb = house.AddComponent<BoxCollider>();
        hb.Center = new Vector3(0, 0.8f, 0.3f);
        hb.Size = new Vector3(2.5f, 1.6f, 2.6f);

        var boom = Part(e, cabin, model.Joint("Boom"), Boom);
        var arm = Part(e, boom, model.Joint("Arm"), ArmC);
        var bucket = Part(e, arm, model.Joint("Bucket"), BucketC);

        // The throttle lever beside the seat.
        var leverMount = new SceneObject(e, "ThrottleMount", cabin);
        leverMount.Transform.LocalPosition = new Vector3(-0.25f, 1.05f, -0.35f);
        leverMount.Transform.LocalEulerAngles = new Vector3(-Throttle.Pose, 0, 0);
        var lever = new SceneObject(e, "ThrottleLever", leverMount);
        lever.Transform.LocalEulerAngles = new Vector3(Throttle.Start, 0, 0);
        var lg = new Geo();
        lg.C(0x2a2d31).Box(new Vector3(0, 0.2f, 0), new Vector3(0.05f, 0.4f, 0.05f));
        lg.C(0xd8463b).Box(new Vector3(0, 0.42f, 0), new Vector3(0.1f, 0.08f, 0.1f));
        var lmr = lever.AddComponent<MeshRenderer>();
        lmr.Mesh = lg.Build("ThrottleLever");
        lmr.Material = Materials.Body;
        lever.AddComponent<AudioSource>();
        root.AddComponent<ThrottleHum>().Lever = lever.Transform;

        // The bucket: a trigger where the load sits, the loads and the dust.
        var bucketZone = bucket.AddComponent<BoxCollider>();
        bucketZone.IsTrigger = true;
        bucketZone.IgnoreRaycast = true;
        bucketZone.Center = BucketCentre;
        bucketZone.Size = new Vector3(1.0f, 0.8f, 0.9f);
        var loadAt = model.Joint("Bucket").Points["Load"];
        var sand = Props.BucketLoad().Spawn(bucket, "sandinhand", loadAt);
        var dirt = Props.BucketLoad(dirt: true).Spawn(bucket, "dirtinhand", loadAt);
        var dust = Props.DustCloud().Spawn(bucket, "SandStorm", loadAt + new Vector3(0, -0.6f, 0));
        dust.Transform.LocalScale = new Vector3(0.8f);
        dust.AddComponent<DustDrift>();
        foreach (var o in new[] { sand, dirt, dust }) o.SetActive(false);
        var scoob = bucket.AddComponent<Scoob>();
        scoob.sandinhand = sand;
        scoob.dirtinhand = dirt;
        scoob.SandStorm = dust;
        scoob.totaltimes = totaltimes;
        // What a bucket tipped out away from the dumper pours on the ground.
        var spillObj = new SceneObject(e, "Spill");
        var spill = spillObj.AddComponent<SpillFall>();
        spill.sand = Props.BucketLoad().Spawn(spillObj, "SpillSand", Vector3.Zero);
        spill.dirt = Props.BucketLoad(dirt: true).Spawn(spillObj, "SpillDirt", Vector3.Zero);
        spill.machine = body;
        spillObj.SetActive(false);
        scoob.spill = spill;
        scoob.gameover = gameover;

        // Views: the chase camera looks at the work in front of the machine from behind its left shoulder.
        var viewBase = new SceneObject(e, "ExcavatorViewBase", root);
        viewBase.Transform.LocalPosition = new Vector3(2.6f, 0.5f, -3.6f);
        viewBase.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40f * MathUtil.Deg2Rad);
        var view = new SceneObject(e, "ExcavatorView", viewBase);
        var insideObj = new SceneObject(e, "InsideCamera", cabin);
        insideObj.Transform.LocalPosition = model.InsideCamera - cabinJ.Pivot;
        var inside = insideObj.AddComponent<Camera>();
        inside.FieldOfView = 75f;
        inside.Near = 0.1f;
        inside.Depth = 5;
        inside.Enabled = false;

        var controls = UiKit.Element(controlsParent, "ExcuvatorControls", UiKit.Middle, Vector2.Zero, Vector2.Zero);
        controls.GetComponent<UiRect>()!.Stretch();
        var scrollers = new[]
        {
            DragControl(controls, Throttle, lever.Transform, UiKit.BottomLeft, new Vector2(34, -34), vertical: true),
            DragControl(controls, Cabin, cabin.Transform, UiKit.BottomLeft, new Vector2(118, -44), vertical: false, isBody: true),
            DragControl(controls, Boom, boom.Transform, UiKit.BottomRight, new Vector2(-226, -34), vertical: true),
            DragControl(controls, ArmC, arm.Transform, UiKit.BottomRight, new Vector2(-130, -34), vertical: true),
            DragControl(controls, BucketC, bucket.Transform, UiKit.BottomRight, new Vector2(-34, -34), vertical: true),
        };

        return new ExcavatorRig
        {
            Root = root,
            Body = body,
            Cabin = cabin,
            Boom = boom,
            Arm = arm,
            Bucket = bucket,
            ThrottleLever = lever,
            Scoob = scoob,
            SandLoad = sand,
            DirtLoad = dirt,
            Dust = dust,
            Controls = controls,
            Scrollers = scrollers,
            ViewPivot = view,
            InsideCamera = inside,
            EngineSound = engine,
        };
    }

    /// <summary>A moving part: a mount at the joint's pivot tilted back by the pose angle, and the part under it at its start angle.</summary>
    private static SceneObject Part(GameEngine e, SceneObject parent, ModelJoint joint, Control c)
    {
        var mount = new SceneObject(e, joint.Name + "Mount", parent);
        // Pivots are given in the parent part's space.
        mount.Transform.LocalPosition = joint.Pivot;
        mount.Transform.LocalEulerAngles = new Vector3(-c.Pose, 0, 0);
        var o = new SceneObject(e, joint.Name, mount);
        o.Transform.LocalEulerAngles = new Vector3(c.Start, 0, 0);
        VehicleModel.Instantiate(o, joint.Parts);
        o.AddComponent<AudioSource>();
        return o;
    }

    /// <summary>
    /// A drag control: a dark track with a round handle that rests in the middle, the part's name and a
    /// key cap at each end. Vertical bars run bottom to top; the cabin's bar runs right to left, so
    /// dragging left turns the cabin left.
    /// </summary>
    private static Scroller DragControl(SceneObject parent, Control c, Transform part, Vector2 anchor, Vector2 pos, bool vertical, bool isBody = false)
    {
        var size = vertical ? new Vector2(58, 196) : new Vector2(210, 58);
        var track = UiKit.Panel(parent, c.Name, anchor, pos, size, LevelHud.PanelDark);
        var bar = track.Owner.AddComponent<ScrollBar>();
        bar.Direction = vertical ? ScrollDirection.BottomToTop : ScrollDirection.RightToLeft;
        bar.HandleSize = vertical ? 58f / 196f : 58f / 210f;
        var groove = UiKit.Panel(track.Owner, c.Name + "Groove", UiKit.Middle, Vector2.Zero,
            vertical ? new Vector2(8, size.Y - 40) : new Vector2(size.X - 40, 8), Color.White.WithAlpha(60), sprite: null);
        groove.RaycastTarget = false;
        var handle = UiKit.Panel(track.Owner, c.Name + "Handle", UiKit.Middle, Vector2.Zero, Vector2.Zero, LevelHud.Accent, "UI/Round");
        var icon = UiKit.Panel(handle.Owner, c.Name + "Icon", UiKit.Middle, Vector2.Zero, new Vector2(38, 38), Color.White, c.Icon);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Owner.GetComponent<UiRect>()!.Stretch(9);
        bar.Handle = handle.Owner.GetComponent<UiRect>();
        bar.Value = 0.5f;

        var label = UiKit.Label(track.Owner, c.Name + "Label", c.Label, vertical ? UiKit.Top : UiKit.Top,
            vertical ? new Vector2(0, -22) : new Vector2(0, -22), new Vector2(96, 20), 14f, Color.White, bold: true);
        label.Outline = new Color(0, 0, 0, 170);
        // The end key where the handle goes with it: top (or left for the cabin), the start key opposite;
        // the player's own keys where they chose others.
        var options = GameOptions.Of(track.Engine);
        c = c with
        {
            EndCap = options.CapFor(c.ToEnd, c.EndCap, BindingContext.Excavator),
            StartCap = options.CapFor(c.ToStart, c.StartCap, BindingContext.Excavator),
        };
        if (vertical)
        {
            KeyCap(track.Owner, c.Name + "EndKey", c.EndCap, new Vector2(0, -size.Y * 0.5f - 46));
            KeyCap(track.Owner, c.Name + "StartKey", c.StartCap, new Vector2(0, size.Y * 0.5f + 14));
        }
        else
        {
            KeyCap(track.Owner, c.Name + "EndKey", c.EndCap, new Vector2(-size.X * 0.5f - 18, 0));
            KeyCap(track.Owner, c.Name + "StartKey", c.StartCap, new Vector2(size.X * 0.5f + 18, 0));
        }

        var s = track.Owner.AddComponent<Scroller>();
        s.objecttorotate = part;
        s.minRotation = c.Min;
        s.maxRotation = c.Max;
        s.speed = c.Speed;
        s.isBody = isBody;
        var keys = track.Owner.AddComponent<DragKeys>();
        keys.toStart = c.ToStart;
        keys.toEnd = c.ToEnd;
        track.Owner.AddComponent<DimWhenLocked>();
        return s;
    }

    private static void KeyCap(SceneObject owner, string name, string caption, Vector2 offset)
    {
        var cap = UiKit.Panel(owner, name, UiKit.Middle, offset, new Vector2(26, 22), Color.FromHex(0x101820, 210));
        cap.RaycastTarget = false;
        var t = UiKit.Label(cap.Owner, name + "Text", caption, UiKit.Middle, Vector2.Zero, new Vector2(26, 22), 14f, Color.White, bold: true);
        t.Owner.GetComponent<UiRect>()!.Stretch();
    }
}

/// <summary>A drag control that cannot be used (the tutorial's later steps) shows greyed out.</summary>
public sealed class DimWhenLocked : Component
{
    private ScrollBar? _bar;
    private Image? _handle, _track;
    private bool _shown = true;

    public override void OnFirstRun()
    {
        _bar = GetComponent<ScrollBar>();
        _track = GetComponent<Image>();
        _handle = _bar?.Handle?.Owner.GetComponent<Image>();
    }

    public override void OnFrame()
    {
        if (_bar == null || _bar.Interactable == _shown) return;
        _shown = _bar.Interactable;
        if (_handle != null) _handle.Color = _shown ? LevelHud.Accent : new Color(150, 150, 150, 200);
        if (_track != null) _track.Color = _shown ? LevelHud.PanelDark : LevelHud.PanelDark.WithAlpha(120);
    }
}

/// <summary>The engine note follows the throttle lever: louder and higher as it is pushed forward.</summary>
public sealed class ThrottleHum : Component
{
    public Transform? Lever;
    private AudioSource? _engine;

    public override void OnFirstRun() => _engine = GetComponent<AudioSource>();

    public override void OnFrame()
    {
        if (Lever == null || _engine == null) return;
        float open = Math.Clamp((Lever.LocalEulerAngles.X - ExcavatorPrefab.Throttle.Min) / (float)(ExcavatorPrefab.Throttle.Max - ExcavatorPrefab.Throttle.Min), 0f, 1f);
        _engine.Volume = 0.15f + 0.35f * open;
        _engine.Pitch = 1f + 0.7f * open;
    }
}

/// <summary>Swirls the dust round the bucket while it shows, so it reads as dust and not as a ball.</summary>
public sealed class DustDrift : Component
{
    private float _t;

    public override void OnFrame()
    {
        _t += Clock.DeltaTime;
        float s = 0.75f + 0.12f * MathF.Sin(_t * 5.3f);
        Transform.LocalScale = new Vector3(s, s * 0.9f, s);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t * 1.7f);
    }
}
