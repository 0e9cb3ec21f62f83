using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 6, "bale stacking": three wrapped silage bales stand on sleepers in the farm's yard; the player
/// slides the forklift's forks under each, lifts it, carries it to the trolley and drives up to the
/// trolley's side, where the forks let go and the bale drops into its place.
/// </summary>
public static class Level6Build
{
    public const int BuildIndex = 8;
    public const string Objective = "Lower the forks right down, slide them under a bale, lift it and drive up to the trolley: it drops into place. Stack all three.";

    public static readonly Vector3 ForkliftStart = new(1f, 0.05f, 9f);
    /// <summary>Where the bales wait, each on two sleepers, in the order the guide arrow takes them.</summary>
    public static readonly Vector3[] BaleSpots = { new(-2f, 0f, -6f), new(0.5f, 0f, -6f), new(3f, 0f, -6f) };
    /// <summary>The trolley's centre; its length runs east–west, its long side faces the yard to the south.</summary>
    public static readonly Vector3 TrolleyAt = new(8.5f, 0f, -7.5f);
    public const float SleeperHeight = 0.35f;
    /// <summary>The carriage's frame on the forklift: at the lowest the lift lowers to, the blades skim the ground about ten centimetres above it.</summary>
    public const float MastHeight = 0.72f;

    /// <summary>The share of the wheel's lock the steering keys reach on the forklift at <see cref="ForkliftKeyLockSpeed"/> (m/s) and above.</summary>
    public const float ForkliftKeyLock = 0.6f, ForkliftKeyLockSpeed = 3.5f;

    public static readonly Vector2 LotMin = new(-16, -16), LotMax = new(16, 16);

    /// <summary>Where slot i of the trolley is, in the world: the bale's resting place.</summary>
    public static Vector3 Slot(int i) => TrolleyAt + Vector3.Transform(Props.BaleTrolley().Points["Slot" + (i + 1)], TrolleyTurn);

    private static readonly Quaternion TrolleyTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>Keys of the fork buttons, shown beside them.</summary>
    public const Key RaiseKey = Key.E, LowerKey = Key.Q, OpenKey = Key.X, CloseKey = Key.Z;

    public static void Build(GameEngine e)
    {
        var level = LevelScene.Create(e, Objective, new Vector3(4, 6, 18), new Vector3(0, 1, 0), lightsButton: false);
        e.Look.FogStart = 90f;
        e.Look.FogEnd = 300f;
        DepotYard.Build(e, LotMin, LotMax, Materials.Concrete, 67);
        Farm(e);

        var rig = Forklift(e, level);
        var lift = rig.Root.GetComponent<Lift>()!;
        var bales = new SceneObject[BaleSpots.Length];
        for (int i = 0; i < bales.Length; i++) bales[i] = Bale(e, i);
        Trolley(e);
        Buttons(level.Hud, lift);

        var follow = level.MainCamera.AddComponent<FollowCamera>();
        follow.Target = rig.CameraPivot.Transform;
        // High and close, looking down past the mast at the ground before the blades.
        follow.FollowDistance = 6f;
        follow.FollowHeight = 5.2f;
        // Slow to swing round and hardly looking into a turn: the forklift turns sharply and backs
        // a lot, and a view that follows each turn at once leaves the driver unsure which way is which.
        follow.RotationDamping = 1.2f;
        follow.LookIntoBend = 1.5f;
        follow.MaxBendLook = 0.8f;

        var guide = new SceneObject(e, "BaleGuide").AddComponent<BaleGuide>();
        guide.Rig = rig;
        guide.Lift = lift;
        guide.Bales = bales;
        guide.Trolley = e.Find("surface")!.Transform;
        guide.Count = CountChip.Create(level.Hud, "Bales", "BALES", bales.Length);
        guide.LiftHint = LiftHint(level.Hud);
        level.Hud.CameraButton.GetComponent<Button>()?.AddListener(guide.NextView);
    }

    private static VehicleRig Forklift(GameEngine e, LevelSceneParts level)
    {
        var model = VehicleModels.Forklift();
        // Gentle brakes, so a bale on the forks stays on them when the forklift stops.
        var rig = VehiclesPrefab.Create(e, 6, model, "Forklift", (1600f, 1850f, 38f, ForkliftTopSpeed), level.Hud, ForkliftStart, 0f);
        // A forklift's pace among the bales, about 18 km/h on and 13 km/h back, reached soon and held
        // there: the pull fades only over the last few km/h, so a held pedal goes no faster.
        rig.DriveModel.TopReverseSpeed = ForkliftTopReverseSpeed;
        rig.DriveModel.TopSpeedFade = 0.5f;
        rig.DriveModel.TopReverseFade = 0.4f;
        rig.Root.Tag = "lift";
        rig.Hitch.Remove();
        // The frame's underside clears the sleepers with a bale's weight on the front springs: low,
        // it came down on a sleeper's end as the bale went up and held the forklift there.
        var frame = rig.Root.Transform.Find("Chassis")!.Owner.GetComponent<BoxCollider>()!;
        float bottom = frame.Center.Y - frame.Size.Y * 0.5f, clear = SleeperHeight + ChassisClearance;
        if (bottom < clear)
        {
            float top = frame.Center.Y + frame.Size.Y * 0.5f;
            frame.Center = new Vector3(frame.Center.X, (clear + top) * 0.5f, frame.Center.Z);
            frame.Size = new Vector3(frame.Size.X, top - clear, frame.Size.Z);
        }
        rig.Cameras.totalcameras = new Camera?[] { rig.InsideCamera, level.Camera };
        // The model steers at the back, as a real forklift does; here the front wheels steer, so the
        // wheel turns the forklift the way it is turned.
        foreach (var w in rig.DriveModel.Wheels)
        {
            w.Steers = w.Drives;
            w.HandBrakes = !w.Drives;
        }
        // Steered at the back it turns sharply for its pace: held keys reach less of the lock at a
        // trot than on other machines, so a tap lines it up by a part turn; at a crawl it turns tight.
        var keysWheel = rig.Root.GetComponent<Rotation>()!;
        keysWheel.KeyLockAtSpeed = ForkliftKeyLock;
        keysWheel.KeyLockSpeed = ForkliftKeyLockSpeed;

        // The carriage rides on the mast: a frame turned about, so its height and reach read as the lift sets them.
        var mast = new SceneObject(e, "Mast", rig.Root);
        mast.Transform.LocalPosition = new Vector3(0, MastHeight, 0.14f);
        mast.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var forks = new SceneObject(e, "Forks", mast) { Tag = "lift" };
        var floor = mast.AddComponent<MastFloor>();
        floor.Forks = forks.Transform;
        forks.Transform.LocalPosition = new Vector3(0, -0.8f, 1.22f);
        var box = forks.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.03f, 0.62f);
        // A little narrower than the blades, so a fair line between the sleepers is enough.
        box.Size = new Vector3(0.68f, 0.06f, 1.16f);
        box.Friction = 1f;
        var look = new SceneObject(e, "ForkCarriage", forks);
        look.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        VehicleModel.Instantiate(look, model.Joint("Forks").Parts);
        foreach (var (joint, name) in new[] { ("ForkRight", "right_fork"), ("ForkLeft", "left_frok") })
        {
            var j = model.Joint(joint);
            var blade = new SceneObject(e, name, look);
            blade.Transform.LocalPosition = j.Pivot;
            VehicleModel.Instantiate(blade, j.Parts);
        }
        var lift = rig.Root.AddComponent<Lift>();
        lift.forks = forks;
        var scoop = rig.Root.AddComponent<BaleScoop>();
        scoop.Blades = box;
        floor.Contacts = scoop;
        rig.Root.SetActive(true);
        return rig;
    }

    /// <summary>Forward and reverse top speeds of the forklift, m/s.</summary>
    public const float ForkliftTopSpeed = 5f, ForkliftTopReverseSpeed = 3.6f;

    /// <summary>Metres between the sleepers' tops and the underside of the forklift's frame.</summary>
    public const float ChassisClearance = 0.15f;

    /// <summary>Where each sleeper's middle stands across from its bale's: under the bale's rim, with room between for the blades.</summary>
    public const float SleeperOffset = 0.73f;
    public const float SleeperWidth = 0.22f, SleeperLength = 1.3f;

    /// <summary>Bale i on its two sleepers, loose, with its own slot on the trolley.</summary>
    private static SceneObject Bale(GameEngine e, int i)
    {
        var at = BaleSpots[i];
        var prop = Props.SilageBale();
        foreach (var s in new[] { -1f, 1f })
        {
            var sleeper = new SceneObject(e, "Sleeper");
            sleeper.Transform.Position = at + new Vector3(s * SleeperOffset, SleeperHeight * 0.5f, 0);
            var mr = sleeper.AddComponent<MeshRenderer>();
            mr.Mesh = SleeperMesh;
            mr.Material = Materials.Wood;
            var sb = sleeper.AddComponent<BoxCollider>();
            sb.Size = new Vector3(SleeperWidth, SleeperHeight, SleeperLength);
            sleeper.AddComponent<BaleBed>().Centre = at;
        }
        var marks = LaneMarks(e, at);
        var bale = prop.Spawn(null, "Bale" + (i + 1), at + new Vector3(0, SleeperHeight + 0.01f, 0), 0f, e);
        var light = marks.AddComponent<LaneLight>();
        light.Bale = bale.Transform;
        light.Spot = at;
        bale.Tag = "silage";
        var body = bale.AddComponent<RigidBody>();
        body.Mass = 400f;
        body.AngularDamping = 0.6f;
        var hull = bale.AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.Mesh = BaleHull;
        hull.Friction = 0.9f;
        bale.AddComponent<Loaded>().pos = Slot(i);
        return bale;
    }

    /// <summary>
    /// Two painted stripes on the ground running south from the sleepers' ends, each on the line a
    /// blade takes between them: lined up with them from the seat, the forks go in.
    /// </summary>
    private static SceneObject LaneMarks(GameEngine e, Vector3 at)
    {
        var marks = new SceneObject(e, "LaneMarks");
        marks.Transform.Position = at;
        var mr = marks.AddComponent<MeshRenderer>();
        mr.Mesh = LaneMesh;
        mr.Material = Materials.BayMarking;
        mr.CastShadows = false;
        return marks;
    }

    /// <summary>Where each blade runs, across from the forklift's middle, with the forks spread as they start: the stripes lie under them.</summary>
    public const float LaneX = 0.36f;

    private static Mesh LaneMesh => SharedMeshes.Get("BaleLane", static () =>
    {
        var g = new Geo();
        float z0 = SleeperLength * 0.5f + 0.25f, len = 3.2f;
        foreach (var s in new[] { -1f, 1f })
        {
            // Dashes, so they read as a lane and not a kerb.
            for (int d = 0; d < 4; d++)
                g.Box(new Vector3(s * LaneX, 0.03f, z0 + 0.25f + d * len / 4f), new Vector3(0.12f, 0.02f, len / 4f - 0.3f));
        }
        return g.Build("BaleLane");
    });

    private static Mesh SleeperMesh => SharedMeshes.Get("Sleeper", static () => MeshBuilder.CreateBox("Sleeper", new Vector3(SleeperWidth, SleeperHeight, SleeperLength)));

    // A plain twelve-sided drum for the physics; the wrapped look is the prop's.
    private static Mesh BaleHull => SharedMeshes.Get("BaleHull", BuildHull);

    private static Mesh BuildHull()
    {
        var g = new Geo();
        g.CylinderY(Vector3.Zero, 0.7f, 1.2f, 12);
        return g.Build("BaleHull");
    }

    /// <summary>The trolley: its load surface "surface" on top, a solid frame under it, and the zone over it that lets the forks go.</summary>
    private static void Trolley(GameEngine e)
    {
        var prop = Props.BaleTrolley();
        var root = prop.Spawn(null, "BaleTrolley", TrolleyAt, 90f, e);
        var surface = new SceneObject(e, "surface", root);
        var top = surface.AddComponent<BoxCollider>();
        top.Center = new Vector3(0, 0.85f, 0);
        top.Size = new Vector3(2.4f, 0.12f, 5.4f);
        top.Friction = 1f;
        var frame = new SceneObject(e, "TrolleyFrame", root);
        var fb = frame.AddComponent<BoxCollider>();
        fb.Center = new Vector3(0, 0.5f, 0);
        fb.Size = new Vector3(2.3f, 0.58f, 5.2f);
        // Up where only the forklift's guard reaches, never the forks: the forks switch off only when
        // the forklift stands right at the trolley's side, with its load over the deck.
        var zone = new SceneObject(e, "TrolleyZone", root);
        var zb = zone.AddComponent<BoxCollider>();
        zb.IsTrigger = true;
        zb.IgnoreRaycast = true;
        zb.Center = new Vector3(0, 2.8f, 0);
        zb.Size = new Vector3(2.4f + 0.7f, 1.6f, 5.4f + 0.6f);
        // Painted drop marks on the ground along the trolley's south side.
        var marks = new SceneObject(e, "DropMarks", root);
        var mr = marks.AddComponent<MeshRenderer>();
        var bay = Props.ParkingBay(5.4f, 1.6f, live: true);
        mr.Mesh = bay.Mesh;
        mr.Material = bay.Material;
        mr.CastShadows = false;
        marks.Transform.LocalPosition = new Vector3(2.05f, 0.005f, 0);
        marks.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
    }

    /// <summary>Shown while the lowered blades are under a bale on its sleepers.</summary>
    public const string LiftHintText = "Forks under the bale: hold E to lift";

    /// <summary>A line under the top chips, hidden until the blades are in under a bale: from the seat their tips cannot be seen.</summary>
    private static SceneObject LiftHint(LevelHudParts hud)
    {
        var panel = UiKit.Panel(hud.Canvas, "LiftHintPanel", UiKit.Top, new Vector2(0, 70), new Vector2(430, 42), LevelHud.PanelDark);
        panel.RaycastTarget = false;
        var label = UiKit.Label(panel.Owner, "LiftHintText", LiftHintText, UiKit.Middle, Vector2.Zero, new Vector2(420, 38), 20f, Color.FromHex(0x9dffb0), bold: true);
        label.Outline = new Color(0, 0, 0, 140);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>The fork buttons above the pedals: raise and lower, open and close, each with its key.</summary>
    private static void Buttons(LevelHudParts hud, Lift lift)
    {
        Bind(hud.AddControl("ForkUp", "Icons/forkUp", new Vector2(-30, -272), RaiseKey, "E"), lift.moveUp, lift.stop);
        Bind(hud.AddControl("ForkDown", "Icons/forkDown", new Vector2(-30, -188), LowerKey, "Q"), lift.moveDwon, lift.stop);
        Bind(hud.AddControl("ForksOpen", "Icons/forksOpen", new Vector2(-112, -272), OpenKey, "X", color: LevelHud.Accent), lift.open, lift.normal);
        Bind(hud.AddControl("ForksClose", "Icons/forksClose", new Vector2(-112, -188), CloseKey, "Z", color: LevelHud.Accent), lift.close, lift.normal);
    }

    private static void Bind(SceneObject button, Action press, Action release)
    {
        var trigger = button.GetComponent<EventTrigger>()!;
        trigger.Add(PointerEventKind.PointerDown, _ => press());
        trigger.Add(PointerEventKind.PointerUp, _ => release());
    }

    /// <summary>The farm round the yard: barn, silo, a stack of square bales, a parked tractor; all solid.</summary>
    private static void Farm(GameEngine e)
    {
        DepotYard.Solid(e, Props.Barn(), "Barn", new Vector3(-8f, 0, -12.5f), 90f);
        DepotYard.Solid(e, Props.Silo(), "Silo", new Vector3(21f, 0, -9f), 0f);
        DepotYard.Solid(e, Props.Silo(), "Silo2", new Vector3(21f, 0, -14.5f), 0f);
        var square = Props.HayBaleSquare();
        int n = 0;
        for (int layer = 0; layer < 3; layer++)
            for (int j = 0; j < 4 - layer; j++)
            {
                var o = square.Spawn(null, "HayStack" + n++, new Vector3(-13.5f, layer * 0.8f, 2f + j * 1.25f + layer * 0.6f), 90f, e);
                FarmScenery.Solid(o, square);
            }
        var tractor = VehicleModels.ShopVehicle(0);
        var parked = tractor.Spawn(null, "ParkedTractor", e);
        parked.Transform.Position = new Vector3(-11f, 0, 12f);
        parked.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var pb = parked.AddComponent<BoxCollider>();
        pb.Center = tractor.BodyCenter;
        pb.Size = tractor.BodySize;
        var lamp = Props.StreetLamp();
        foreach (var p in new[] { new Vector3(-14, 0, -3), new Vector3(14, 0, -3) })
            DepotYard.Solid(e, lamp, "YardLamp", p, p.X < 0 ? -90f : 90f);
    }

}

/// <summary>
/// The fork carriage rests on what is under it: lowered onto the ground, a sleeper or a bale lying
/// across the sleepers, the blades stop there and the mast rises by the difference, instead of the
/// blades sinking in and levering the forklift's front off the ground. Only the starting height
/// lies below the ground; there the blades rest on it too. What lies under the blades is told by
/// the forklift's <see cref="BaleScoop"/>, which hears their contacts.
/// </summary>
public sealed class MastFloor : Component
{
    public Transform? Forks;
    public BaleScoop? Contacts;
    public const float Floor = -0.7f;
    /// <summary>How fast the carriage comes back down once nothing holds it up: the lift's own pace a frame.</summary>
    public const float Settle = 0.025f;
    private float _base = float.NaN, _lastHeight = float.NaN, _slack;

    public override void OnLateFrame()
    {
        if (Forks == null) return;
        var p = Transform.LocalPosition;
        if (float.IsNaN(_base)) _base = p.Y;
        float height = Forks.LocalPosition.Y;
        float moved = float.IsNaN(_lastHeight) ? 0f : height - _lastHeight;
        _lastHeight = height;
        if (Contacts != null && Contacts.RestingOn != null)
        {
            // Lowered onto something, the blades stay on it; raised, they first take up the slack.
            _slack = moved < 0f ? _slack - moved : MathF.Max(0f, _slack - moved);
        }
        else
        {
            // Nothing under them (driven off what held them): the carriage comes down to its height.
            _slack = MathF.Max(0f, _slack - MathF.Max(moved, 0f) - Settle);
        }
        // Below the lowest height the lift lowers to, the blades would be in the ground.
        _slack = MathF.Max(_slack, Floor - height);
        float y = _base + _slack;
        if (MathF.Abs(y - p.Y) > 1e-4f) Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>
/// Blades lowered to the ground slide under a bale that stands or lies on the ground, as tapered tines
/// do: it is taken up onto them, upright, its middle over theirs. A bale knocked off its sleepers can
/// so always be fetched again; bales on their sleepers are left to the forks' own contact.
/// </summary>
public sealed class BaleScoop : Component
{
    public BoxCollider? Blades;
    /// <summary>Blades whose underside is this close to the ground are down (the lowest the lift goes, with the forklift's own pitch).</summary>
    public const float GroundReach = 0.18f;
    /// <summary>A bale whose lowest point is below this stands on the ground, not on its sleepers.</summary>
    public const float OnGround = 0.15f;
    /// <summary>Where a bale's middle sits along the blades, from the carriage.</summary>
    public const float Reach = 0.68f;
    public const float BaleRadius = 0.7f, BaleHeight = 1.2f;

    private RigidBody? _body;
    private float _rest = float.NaN;
    private int _restStep = -1, _step;

    /// <summary>The height of the highest thing the blades' underside touched in the last physics step, if any.</summary>
    public float? RestingOn => _restStep == _step - 1 && !float.IsNaN(_rest) ? _rest : null;

    /// <summary>The blades' underside now, in the world.</summary>
    public float BladeBottom => Blades == null ? 0f : Blades.Transform.TransformPoint(Blades.Center).Y - Blades.Size.Y * 0.5f;

    public override void OnFirstRun() => _body = GetComponent<RigidBody>();

    public override void OnPhysicsTick()
    {
        _step++;
        Slide();
        Funnel();
    }

    /// <summary>Metres short of the sleepers' ends over which lowered blades coming in are led onto the line between them.</summary>
    public const float FunnelLength = 1f;
    /// <summary>Fastest sideways lead, m/s.</summary>
    public const float FunnelSpeed = 2.5f;
    private readonly List<BaleBed> _beds = new(8);

    /// <summary>
    /// Lowered blades closing on a bale's sleepers, a little off the line between them, are led onto it
    /// over the last stretch (as tapered tines find their way in), so the tips meet no sleeper's end
    /// even when the forklift coasts in.
    /// </summary>
    private void Funnel()
    {
        var blades = Blades;
        if (blades == null || _body == null || !Lowered(blades)) return;
        if (_beds.Count == 0) foreach (var b in Engine.FindAll<BaleBed>()) _beds.Add(b);
        var t = blades.Transform;
        var along = t.TransformDirection(Vector3.UnitZ);
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f) return;
        along = Vector3.Normalize(along);
        float speed = Vector3.Dot(_body.Velocity, along);
        if (speed < 0.05f) return;
        var tip = t.TransformPoint(blades.Center + new Vector3(0, 0, blades.Size.Z * 0.5f));
        float best = float.MaxValue;
        Vector3 shift = Vector3.Zero;
        foreach (var bed in _beds)
        {
            var axis = bed.Transform.TransformDirection(Vector3.UnitZ);
            axis.Y = 0f;
            if (axis.LengthSquared() < 1e-6f) continue;
            axis = Vector3.Normalize(axis);
            var to = tip - bed.Centre;
            float end = Vector3.Dot(to, axis);
            float short_ = MathF.Abs(end) - Level6Build.SleeperLength * 0.5f;
            if (short_ <= 0f || short_ > FunnelLength) continue;
            var into = axis * -MathF.Sign(end);
            if (Vector3.Dot(along, into) < 0.9f) continue;
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, into));
            float off = Vector3.Dot(bed.Centre - tip, across);
            if (MathF.Abs(off) > SlideReach || MathF.Abs(off) >= best) continue;
            best = MathF.Abs(off);
            // Onto the line by the time the tips reach the sleepers' ends.
            float rate = MathF.Min(FunnelSpeed, speed * MathF.Abs(off) / MathF.Max(short_, 0.05f));
            shift = across * MathF.CopySign(MathF.Min(MathF.Abs(off), rate * Clock.FixedDeltaTime), off);
        }
        if (best < 0.02f || shift == Vector3.Zero) return;
        Slides++;
        Transform.Position += shift;
    }

    /// <summary>Whether the lowered blades lie under a bale standing at <paramref name="centre"/>: its middle over them, clear of their tips, and near their line.</summary>
    public bool Under(Vector3 centre)
    {
        var blades = Blades;
        if (blades == null || !Lowered(blades)) return false;
        var t = blades.Transform;
        var along = t.TransformDirection(Vector3.UnitZ);
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f) return false;
        along = Vector3.Normalize(along);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        var heel = t.TransformPoint(blades.Center - new Vector3(0, 0, blades.Size.Z * 0.5f));
        var to = centre - heel;
        to.Y = 0f;
        float a = Vector3.Dot(to, along);
        return a > 0.3f && a < blades.Size.Z - 0.15f && MathF.Abs(Vector3.Dot(to, across)) < 0.3f;
    }

    private bool Lowered(BoxCollider blades) => blades.Enabled && blades.Transform.Up.Y >= 0.95f && BladeBottom <= GroundReach;

    public override void OnCollisionEntered(Collision collision) => Check(collision);
    public override void OnCollisionStaying(Collision collision) => Check(collision);

    private void Check(Collision collision)
    {
        var blades = Blades;
        if (blades == null || !blades.Enabled) return;
        NoteRest(collision, blades);
        var bed = collision.OtherObject.GetComponent<BaleBed>();
        if (bed != null) { SlideIn(collision, blades, bed); return; }
        var bale = collision.OtherObject;
        if (bale.Tag is not ("silage" or "lift")) return;
        var baleBody = bale.GetComponent<RigidBody>();
        if (baleBody == null || !Touches(collision, blades)) return;
        var forks = blades.Transform;
        var up = forks.Up;
        float bottom = forks.TransformPoint(blades.Center).Y - blades.Size.Y * 0.5f;
        if (bottom > GroundReach || up.Y < 0.95f) return;
        if (LowestPoint(bale.Transform) > OnGround) return;
        var along = forks.TransformDirection(Vector3.UnitZ);
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f) return;
        along = Vector3.Normalize(along);
        var top = forks.TransformPoint(blades.Center + new Vector3(0, blades.Size.Y * 0.5f, 0));
        var at = forks.Position + along * Reach;
        bale.Transform.Position = new Vector3(at.X, top.Y + 0.01f, at.Z);
        bale.Transform.Rotation = MathUtil.LookRotation(along, Vector3.UnitY);
        baleBody.Velocity = _body?.Velocity ?? Vector3.Zero;
        baleBody.AngularVelocity = Vector3.Zero;
        bale.Tag = "lift";
    }

    /// <summary>Farthest off the line between a bale's sleepers (m, across the blades) that a blade tip on a sleeper's end is slid in from.</summary>
    public const float SlideReach = 0.75f;
    /// <summary>How fast the blades slide across onto the line, m/s.</summary>
    public const float SlideSpeed = 2.5f;
    /// <summary>Physics steps the slide goes on after the tip last touched the sleeper's end (contact flickers as it slides).</summary>
    public const int SlideSteps = 12;
    private BaleBed? _slideBed;
    private int _slideUntil = -1;
    private DriveInput? _input;
    /// <summary>Physics steps in which the blades were slid across, for tests and logs.</summary>
    public int Slides { get; private set; }

    /// <summary>
    /// A blade tip driven, lowered, against a sleeper's end slides off it onto the line between the
    /// sleepers, as tapered tines glance off, so forks a hand off the line still go in under the bale.
    /// </summary>
    private void SlideIn(Collision collision, BoxCollider blades, BaleBed bed)
    {
        if (!Pressing(blades)) return;
        var t = blades.Transform;
        var half = blades.Size * 0.5f;
        var points = collision.Contacts;
        for (int i = 0; i < points.Count; i++)
        {
            var c = points[i];
            if (c.ThisCollider != blades) continue;
            var local = t.InverseTransformPoint(c.Point) - blades.Center;
            if (local.Z < half.Z - 0.12f) continue;
            _slideBed = bed;
            _slideUntil = _step + SlideSteps;
            return;
        }
    }

    // The accelerator held with the blades lowered and level.
    private bool Pressing(BoxCollider blades)
    {
        _input ??= GetComponent<DriveInput>();
        return _input != null && _input.Forward >= 0.3f && Lowered(blades);
    }

    private void Slide()
    {
        var blades = Blades;
        var bed = _slideBed;
        if (bed == null || blades == null || _step > _slideUntil || !Pressing(blades)) { _slideBed = null; return; }
        var t = blades.Transform;
        var across = t.TransformDirection(Vector3.UnitX);
        across.Y = 0f;
        if (across.LengthSquared() < 1e-6f) return;
        across = Vector3.Normalize(across);
        float off = Vector3.Dot(bed.Centre - t.TransformPoint(blades.Center), across);
        if (MathF.Abs(off) > SlideReach || MathF.Abs(off) < 0.02f) { _slideBed = null; return; }
        Slides++;
        float step = MathF.Min(MathF.Abs(off), SlideSpeed * Clock.FixedDeltaTime);
        Transform.Position += across * MathF.CopySign(step, off);
    }

    // A contact under the blades' lower half, back from their tips, is something they are being
    // lowered onto; one on the tips' faces is something they are driven into.
    private void NoteRest(Collision collision, BoxCollider blades)
    {
        var t = blades.Transform;
        var half = blades.Size * 0.5f;
        var points = collision.Contacts;
        for (int i = 0; i < points.Count; i++)
        {
            var c = points[i];
            if (c.ThisCollider != blades) continue;
            var local = t.InverseTransformPoint(c.Point) - blades.Center;
            if (local.Y >= 0f || MathF.Abs(local.Z) > half.Z - 0.06f) continue;
            if (_restStep != _step) { _restStep = _step; _rest = float.NegativeInfinity; }
            _rest = MathF.Max(_rest, c.Point.Y);
        }
    }

    private static bool Touches(Collision collision, Collider blades)
    {
        var points = collision.Contacts;
        for (int i = 0; i < points.Count; i++)
            if (points[i].ThisCollider == blades) return true;
        return false;
    }

    /// <summary>The lowest point of a drum standing on its end at <paramref name="t"/>, whatever its tilt.</summary>
    public static float LowestPoint(Transform t)
    {
        var up = t.Up;
        float centre = t.Position.Y + up.Y * BaleHeight * 0.5f;
        float side = MathF.Sqrt(MathF.Max(0f, 1f - up.Y * up.Y));
        return centre - MathF.Abs(up.Y) * BaleHeight * 0.5f - side * BaleRadius;
    }
}

/// <summary>
/// On a bale's lane marks: they light up green while the lowered blades lie under the bale on its
/// sleepers, far enough in to lift it; from the seat the blades' tips cannot be seen.
/// </summary>
public sealed class LaneLight : Component
{
    public Transform? Bale;
    public Vector3 Spot;
    private MeshRenderer? _marks;
    private BaleScoop? _scoop;

    /// <summary>Whether the marks show the blades in under the bale now.</summary>
    public bool Lit { get; private set; }

    public override void OnFirstRun()
    {
        _marks = GetComponent<MeshRenderer>();
        _scoop = Engine.FindFirst<BaleScoop>();
    }

    public override void OnFrame()
    {
        bool lit = Bale != null && _scoop != null && Bale.Owner.Tag != "loaded"
            && Vector3.DistanceSquared(Bale.Position, Spot) < 0.8f * 0.8f && _scoop.Under(Bale.Position);
        if (lit == Lit) return;
        Lit = lit;
        if (_marks != null) _marks.Material = lit ? Materials.BayMarkingLive : Materials.BayMarking;
    }
}

/// <summary>On a sleeper: the middle of the bale it bears, on the line the blades take between the pair.</summary>
public sealed class BaleBed : Component
{
    public Vector3 Centre;
}

/// <summary>
/// Points the forklift's arrow at the nearest bale left to fetch, or at the trolley while a bale rides on the
/// forks, counts the bales on the trolley, and turns the view on the camera button.
/// </summary>
public sealed class BaleGuide : Component
{
    public VehicleRig? Rig;
    public Lift? Lift;
    public SceneObject[] Bales = Array.Empty<SceneObject>();
    public Transform? Trolley;
    public CountChip? Count;
    /// <summary>The hint to lift, shown while a bale's lane marks are lit.</summary>
    public SceneObject? LiftHint;
    private readonly List<LaneLight> _lights = new(4);

    public override void OnFrame()
    {
        if (Rig == null) return;
        int locked = 0;
        SceneObject? next = null, carried = null;
        var forks = Lift?.forks?.Transform;
        var at = Rig.Root.Transform.Position;
        float nearest = float.MaxValue;
        foreach (var b in Bales)
        {
            if (b.Tag == "loaded") { locked++; continue; }
            // The nearest bale left: the one the driver is lining up is not hidden behind an arrow to another.
            float d = Vector3.DistanceSquared(at, b.Transform.Position);
            if (d < nearest) { nearest = d; next = b; }
            // Up off the ground and close to the forks: it is being carried.
            if (forks != null && b.Transform.Position.Y > 0.45f && Vector3.Distance(b.Transform.Position, forks.Position) < 2.2f) carried = b;
        }
        var arrow = Rig.Arrow;
        arrow.target = carried != null ? Trolley : next?.Transform;
        // Over the mast it stands between the camera and the bale being lined up: close to the
        // bale it makes way, so the driver sees the bale and its sleepers.
        bool close = carried == null && next != null
            && Vector3.DistanceSquared(Rig.Root.Transform.Position, next.Transform.Position) < NearBale * NearBale;
        arrow.Owner.SetActive(arrow.target != null && !close);
        Count?.Show(locked);
        if (LiftHint != null)
        {
            if (_lights.Count == 0) Engine.FindAll(_lights);
            bool under = false;
            foreach (var l in _lights) under |= l.Lit;
            if (LiftHint.ActiveSelf != under) LiftHint.SetActive(under);
        }
    }

    /// <summary>Metres from a bale within which the guide arrow makes way for it.</summary>
    public const float NearBale = 6f;

    public void NextView() => Rig?.Cameras.UpdateAngles();
}
