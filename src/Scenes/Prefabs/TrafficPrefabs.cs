using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

public enum TrafficStyle { Saloon, Van, Lorry }

/// <summary>A closed loop of waypoints as scene objects, with its points for placing cars on it.</summary>
public sealed class TrafficLoop
{
    public required SceneObject Root { get; init; }
    public required Transform[] Waypoints { get; init; }
    public required Vector3[] Points { get; init; }

    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 0; i < Points.Length; i++) len += Vector3.Distance(Points[i], Points[(i + 1) % Points.Length]);
            return len;
        }
    }

    /// <summary>The point a <paramref name="fraction"/> of the way round the loop (from point 0), and the index of the next waypoint.</summary>
    public (Vector3 at, int next) At(float fraction)
    {
        float left = (fraction - MathF.Floor(fraction)) * Length;
        for (int i = 0; i < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Length];
            float seg = Vector3.Distance(a, b);
            if (left <= seg) return (Vector3.Lerp(a, b, seg > 0 ? left / seg : 0f), (i + 1) % Points.Length);
            left -= seg;
        }
        return (Points[0], 1 % Points.Length);
    }
}

/// <summary>A junction as a level holds it: the light, the red-light rule, the indicator, the stop markers.</summary>
public sealed class JunctionParts
{
    public required SceneObject Root { get; init; }
    public required SignalController Light { get; init; }
    public required PassCheck Rule { get; init; }
    public required Image Indicator { get; init; }
    public required BoxCollider Zone { get; init; }
    public required BoxCollider NoEntry { get; init; }
    public required List<BoxCollider> Markers { get; init; }
    /// <summary>The side street's light, a cycle behind the high street's; null where the junction has none.</summary>
    public SignalController? Cross { get; set; }
    /// <summary>What the side street's cars read: the side street's light, held red while the player is at the junction on green.</summary>
    public Image? CrossCars { get; set; }
    /// <summary>Every stop marker of the junction with the direction of its lane and the image its cars obey.</summary>
    public List<(Transform marker, Vector3 lane, Image light)> Lanes { get; } = new();
}

/// <summary>
/// Traffic: cars on waypoint loops and the junctions they stop at. A car is a body on four wheel
/// colliders with its sensor ray; a junction is a light's zone, its HUD indicator, the light poles,
/// the stop markers its cars see and the no-entry zone that catches a player running the light.
/// </summary>
public static class TrafficPrefabs
{
    /// <summary>Traffic cars carry this tag: not scenery for the crash part, not the player.</summary>
    public const string Tag = "Traffic";
    /// <summary>Metres from a stop line to the marker its cars see: a car meets the marker at the end of its 22 m ray and halts just short of the line.</summary>
    public const float MarkerAhead = 16f;

    /// <summary>
    /// A loop through the given corners (in driving order, on the ground), each corner rounded with an
    /// arc of <paramref name="radius"/>, as waypoint objects under one parent.
    /// </summary>
    public static TrafficLoop Loop(GameEngine e, string name, IReadOnlyList<Vector3> corners, float radius = 9f, int arcPoints = 4, float spacing = 30f)
    {
        var pts = new List<Vector3>();
        int n = corners.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = corners[(i + n - 1) % n];
            var c = corners[i];
            var next = corners[(i + 1) % n];
            var din = Vector3.Normalize(c - prev);
            var dout = Vector3.Normalize(next - c);
            float r = MathF.Min(radius, MathF.Min(Vector3.Distance(prev, c), Vector3.Distance(c, next)) * 0.45f);
            var a = c - din * r;
            var b = c + dout * r;
            // Points along the straight from the last corner, so a car never aims far across the road.
            if (pts.Count > 0)
            {
                var from = pts[^1];
                float len = Vector3.Distance(from, a);
                int steps = (int)(len / spacing);
                for (int k = 1; k <= steps; k++) pts.Add(Vector3.Lerp(from, a, k / (float)(steps + 1)));
            }
            for (int k = 0; k <= arcPoints; k++)
            {
                float t = k / (float)arcPoints;
                // Quadratic curve through the corner: close enough to an arc for a car to follow.
                var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
                pts.Add(p);
            }
        }
        // The straight from the last corner back to the first.
        {
            var from = pts[^1];
            var to = pts[0];
            float len = Vector3.Distance(from, to);
            int steps = (int)(len / spacing);
            for (int k = 1; k <= steps; k++) pts.Add(Vector3.Lerp(from, to, k / (float)(steps + 1)));
        }
        var root = new SceneObject(e, name);
        var ts = new Transform[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var w = new SceneObject(e, name + "Point" + i, root);
            w.Transform.Position = pts[i];
            ts[i] = w.Transform;
        }
        return new TrafficLoop { Root = root, Waypoints = ts, Points = pts.ToArray() };
    }

    private static VehicleModel ModelFor(TrafficStyle style, Color paint) => style switch
    {
        TrafficStyle.Van => VehicleModels.Van(paint),
        TrafficStyle.Lorry => VehicleModels.Lorry(paint),
        _ => VehicleModels.Car(paint),
    };

    /// <summary>
    /// A traffic car <paramref name="fraction"/> of the way round <paramref name="loop"/>, heading for
    /// its next waypoint, that stops at red only for <paramref name="signal"/>. It pulls for about
    /// <paramref name="cruise"/> m/s on the flat: its drag matches its torque there.
    /// </summary>
    public static TrafficCarController Car(GameEngine e, string name, TrafficStyle style, Color paint, TrafficLoop loop, float fraction,
        Image? signal, float cruise = 8f)
    {
        var model = ModelFor(style, paint);
        var (at, next) = loop.At(fraction);
        var root = new SceneObject(e, name) { Tag = Tag };
        root.Transform.Position = at + new Vector3(0, 0.02f, 0);
        var dir = loop.Points[next] - at;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-6f) root.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);

        var body = root.AddComponent<RigidBody>();
        body.Mass = model.Mass;
        body.LinearDamping = 0.05f;
        body.AngularDamping = 3f;
        // Drag that balances the drive torque at the cruising speed: traffic keeps its pace without a governor.
        const float drag = 0.5f;
        root.AddComponent<TrafficDrag>().PerSecond = drag;

        var parts = VehicleModel.Instantiate(root, model.Body);
        var extras = VehicleModel.Instantiate(root, model.Extras);
        var box = root.AddComponent<BoxCollider>();
        box.Center = model.BodyCenter;
        box.Size = model.BodySize;
        box.Friction = 0.4f;

        // The four road wheels: front pair and rearmost pair.
        var road = new List<WheelModel>();
        float front = model.Wheels.Min(w => w.Center.Z), rear = model.Wheels.Max(w => w.Center.Z);
        foreach (var w in model.Wheels) if (w.Center.Z == front) road.Add(w);
        foreach (var w in model.Wheels) if (w.Center.Z == rear) road.Add(w);
        var wheels = new Transform[4];
        var tyres = new Transform[4];
        float radius = road[0].Radius;
        for (int i = 0; i < 4; i++)
        {
            var w = road[i];
            tyres[i] = VehicleModel.InstantiateWheel(root, w).Transform;
            var o = new SceneObject(e, w.Name + "Collider", root);
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = w.Radius;
            wc.SuspensionDistance = Math.Clamp(w.Radius * 0.45f, 0.15f, 0.3f);
            float perWheel = model.Mass / 4f;
            wc.Spring = perWheel * 9.81f / (wc.SuspensionDistance * 0.5f) * 1.2f;
            wc.Damper = 2f * MathF.Sqrt(wc.Spring * perWheel) * 0.7f;
            wc.Mass = Math.Max(10f, w.Radius * 60f);
            o.Transform.LocalPosition = w.Center + new Vector3(0, wc.SuspensionDistance * wc.TargetPosition, 0);
            wheels[i] = o.Transform;
        }

        var car = root.AddComponent<TrafficCarController>();
        car.signal = signal;
        car.wheels = wheels;
        car.tyre = tyres;
        car.target = loop.Waypoints;
        car.waypoint = next;
        car.CenterOfMAss = model.CenterOfMass;
        car.AreaforChangePAth = style == TrafficStyle.Lorry ? 6f : 4f;
        car.Rayheight = style switch { TrafficStyle.Lorry => 1.3f, TrafficStyle.Van => 1.0f, _ => 0.8f };
        car.speedLimit = cruise + 2f;
        // From its cruise the car needs about 3 m to stop: a marker met nearer than the junction's
        // marker distance, the car's half length and that, the car is over its line before it can halt.
        car.passDistance = MarkerAhead + model.BodySize.Z * 0.5f + 2.6f;
        // Four wheels at 0.6 × power each balance rolling resistance and drag at the cruising speed.
        float force = model.Mass * (0.015f * 9.81f + drag * cruise);
        car.enginePower = force * radius / (4f * 0.6f);
        if (style == TrafficStyle.Lorry)
        {
            car.isTruck = true;
            car.TrailerTyre = extras.Where(x => x.Name.StartsWith("Tandem", StringComparison.Ordinal)).Select(x => x.Transform).ToArray();
        }

        // Lamps that glow, so a car reads as a car in the dark.
        foreach (var part in parts)
        {
            var mr = part.GetComponent<MeshRenderer>();
            if (mr == null) continue;
            if (part.Name == "Lamps") mr.Material = Materials.LampOn;
            else if (part.Name == "TailLamps") mr.Material = Materials.SignalRed;
        }
        return car;
    }

    /// <summary>Where a junction's pieces go, in world space (yaws in degrees about the vertical).</summary>
    public sealed class JunctionLayout
    {
        public required string Name { get; init; }
        /// <summary>Where the player sees the light: the approach and the junction.</summary>
        public required (Vector3 centre, Vector3 size, float yaw) Zone { get; init; }
        /// <summary>The no-entry zone beyond the stop line.</summary>
        public required (Vector3 centre, Vector3 size, float yaw) NoEntry { get; init; }
        /// <summary>Stop markers in the lanes whose cars obey this light (centre on the ground).</summary>
        public (Vector3 at, float yaw)[] Markers { get; init; } = Array.Empty<(Vector3, float)>();
        /// <summary>The direction each marker's lane runs.</summary>
        public Vector3[] MarkerLanes { get; init; } = Array.Empty<Vector3>();
        /// <summary>Light poles (the lamp faces the traffic coming toward it).</summary>
        public (Vector3 at, float yaw)[] Poles { get; init; } = Array.Empty<(Vector3, float)>();
        /// <summary>White stop lines on the road: centre, length across the lane, yaw.</summary>
        public (Vector3 at, float length, float yaw)[] StopLines { get; init; } = Array.Empty<(Vector3, float, float)>();
    }

    /// <summary>
    /// A junction's light: its zone with <see cref="SignalController"/>, an indicator in the HUD (hidden
    /// until the player is in the zone), poles that show the phase in the street, the stop markers
    /// ("InnerCollider", seen by the cars' rays) and the no-entry zone with <see cref="PassCheck"/>.
    /// </summary>
    public static JunctionParts Junction(GameEngine e, LevelHudParts hud, JunctionLayout layout)
    {
        var root = new SceneObject(e, layout.Name);

        var indicatorObj = UiKit.Element(hud.Canvas, layout.Name + "Indicator", UiKit.TopRight, new Vector2(-20, 152), new Vector2(42, 84));
        var indicator = indicatorObj.AddComponent<Image>();
        indicator.PreserveAspect = true;
        indicator.RaycastTarget = false;
        indicator.Sprite = e.Resources.Load<Sprite>("Help/Red");

        var zoneObj = new SceneObject(e, layout.Name + "LightZone", root);
        Place(zoneObj, layout.Zone.centre, layout.Zone.yaw);
        var zone = zoneObj.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.IgnoreRaycast = true;
        zone.Size = layout.Zone.size;
        var light = zoneObj.AddComponent<SignalController>();
        light.signal = indicator;
        light.redSignal = e.Resources.Load<Sprite>("Help/Red");
        light.yellowSignal = e.Resources.Load<Sprite>("Help/Yellow");
        light.greenSignal = e.Resources.Load<Sprite>("Help/Green");

        var ruleObj = new SceneObject(e, layout.Name + "NoEntry", root);
        Place(ruleObj, layout.NoEntry.centre, layout.NoEntry.yaw);
        var noEntry = ruleObj.AddComponent<BoxCollider>();
        noEntry.IsTrigger = true;
        noEntry.IgnoreRaycast = true;
        noEntry.Size = layout.NoEntry.size;
        var rule = ruleObj.AddComponent<PassCheck>();

        var markers = new List<BoxCollider>();
        for (int i = 0; i < layout.Markers.Length; i++)
            markers.Add(Marker(e, root, layout.Name + "StopMarker" + i, layout.Markers[i].at, layout.Markers[i].yaw));

        var prop = Props.TrafficLight();
        var lamps = new List<MeshRenderer>();
        for (int i = 0; i < layout.Poles.Length; i++)
        {
            var pole = prop.Spawn(root, layout.Name + "Pole" + i, layout.Poles[i].at, layout.Poles[i].yaw);
            var solid = pole.AddComponent<BoxCollider>();
            solid.Center = new Vector3(0, 1.6f, 0);
            solid.Size = new Vector3(0.3f, 3.2f, 0.3f);
            foreach (var name in new[] { "LampRed", "LampYellow", "LampGreen" })
                lamps.Add(pole.Transform.Find(name)!.Owner.GetComponent<MeshRenderer>()!);
        }
        var show = root.AddComponent<SignalLamps>();
        show.Light = light;
        show.Lamps = lamps.ToArray();

        StopLines(e, root, layout.Name, layout.StopLines);

        var parts = new JunctionParts { Root = root, Light = light, Rule = rule, Indicator = indicator, Zone = zone, NoEntry = noEntry, Markers = markers };
        for (int i = 0; i < markers.Count; i++)
        {
            var dir = Vector3.Transform(-Vector3.UnitZ, markers[i].Transform.Rotation);
            parts.Lanes.Add((markers[i].Transform, layout.MarkerLanes.Length > i ? layout.MarkerLanes[i] : dir, indicator));
        }
        return parts;
    }

    /// <summary>Where a side street's light goes: its stop markers and stop lines, in world space.</summary>
    public sealed class CrossLayout
    {
        /// <summary>Seconds the side street's light starts after the scene: its cycle runs that far behind the high street's.</summary>
        public float Delay { get; init; }
        /// <summary>Stop markers: centre on the ground, yaw, and the direction its lane runs.</summary>
        public (Vector3 at, float yaw, Vector3 lane)[] Markers { get; init; } = Array.Empty<(Vector3, float, Vector3)>();
        public (Vector3 at, float length, float yaw)[] StopLines { get; init; } = Array.Empty<(Vector3, float, float)>();
        /// <summary>
        /// Where the player's vehicle on its green holds the side street's cars at their lines: long
        /// enough before the crossing that a car already past its line is across before the vehicle comes.
        /// </summary>
        public required (Vector3 centre, Vector3 size, float yaw) Hold { get; init; }
        /// <summary>Light poles facing the side street's traffic.</summary>
        public (Vector3 at, float yaw)[] Poles { get; init; } = Array.Empty<(Vector3, float)>();
    }

    /// <summary>
    /// The side street's light of a junction: a second <see cref="SignalController"/> on a zone the size
    /// of the high street's, switched on <see cref="CrossLayout.Delay"/> s late so that the two cycles
    /// alternate. Its indicator is not for the player (the player drives the high street and sees that
    /// light), so it is transparent; the side street's cars read <see cref="JunctionParts.CrossCars"/>.
    /// </summary>
    public static void CrossLight(GameEngine e, LevelHudParts hud, JunctionParts j, CrossLayout layout)
    {
        var red = e.Resources.Load<Sprite>("Help/Red");
        Image Hidden(string name)
        {
            var img = UiKit.Element(hud.Canvas, name, UiKit.TopRight, new Vector2(-20, 152), new Vector2(42, 84)).AddComponent<Image>();
            img.RaycastTarget = false;
            img.Color = Color.Clear;
            img.Sprite = red;
            return img;
        }
        var name = j.Root.Name + "Cross";
        var zoneObj = new SceneObject(e, name + "LightZone", j.Root);
        zoneObj.Transform.Position = j.Zone.Transform.Position;
        zoneObj.Transform.Rotation = j.Zone.Transform.Rotation;
        var zone = zoneObj.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.IgnoreRaycast = true;
        zone.Size = j.Zone.Size;
        var light = zoneObj.AddComponent<SignalController>();
        light.signal = Hidden(name + "Indicator");
        light.redSignal = red;
        light.yellowSignal = e.Resources.Load<Sprite>("Help/Yellow");
        light.greenSignal = e.Resources.Load<Sprite>("Help/Green");
        zoneObj.SetActive(false);
        var late = j.Root.AddComponent<LateStart>();
        late.Target = zoneObj;
        late.Delay = layout.Delay;

        var hold = j.Root.AddComponent<JunctionHold>();
        hold.Main = j.Light;
        hold.Cross = light;
        hold.Cars = Hidden(name + "Cars");
        hold.Approach = Presence(e, j.Root, name + "HoldZone", layout.Hold);
        hold.Square = j.NoEntry.Owner.AddComponent<TruckPresence>();
        hold.MainZone = j.Zone.Owner.AddComponent<TruckPresence>();
        j.Cross = light;
        j.CrossCars = hold.Cars;

        for (int i = 0; i < layout.Markers.Length; i++)
        {
            var (at, yaw, lane) = layout.Markers[i];
            var m = Marker(e, j.Root, name + "StopMarker" + i, at, yaw);
            j.Markers.Add(m);
            j.Lanes.Add((m.Transform, Vector3.Normalize(lane), hold.Cars));
        }
        StopLines(e, j.Root, name, layout.StopLines);
        var prop = Props.TrafficLight();
        var lamps = new List<MeshRenderer>();
        for (int i = 0; i < layout.Poles.Length; i++)
        {
            var pole = prop.Spawn(j.Root, name + "Pole" + i, layout.Poles[i].at, layout.Poles[i].yaw);
            var solid = pole.AddComponent<BoxCollider>();
            solid.Center = new Vector3(0, 1.6f, 0);
            solid.Size = new Vector3(0.3f, 3.2f, 0.3f);
            foreach (var lamp in new[] { "LampRed", "LampYellow", "LampGreen" })
                lamps.Add(pole.Transform.Find(lamp)!.Owner.GetComponent<MeshRenderer>()!);
        }
        var show = j.Root.AddComponent<SignalLamps>();
        show.Light = light;
        show.Hold = hold;
        show.Lamps = lamps.ToArray();
    }

    private static TruckPresence Presence(GameEngine e, SceneObject root, string name, (Vector3 centre, Vector3 size, float yaw) box)
    {
        var o = new SceneObject(e, name, root);
        Place(o, box.centre, box.yaw);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.IgnoreRaycast = true;
        c.Size = box.size;
        return o.AddComponent<TruckPresence>();
    }

    private static BoxCollider Marker(GameEngine e, SceneObject root, string name, Vector3 at, float yaw)
    {
        var m = new SceneObject(e, name, root) { Tag = "InnerCollider" };
        Place(m, at + new Vector3(0, 1.2f, 0), yaw);
        var box = m.AddComponent<BoxCollider>();
        // A trigger the rays see: cars pass through it once the light lets them go.
        box.IsTrigger = true;
        box.Size = new Vector3(3.2f, 2.2f, 0.4f);
        return box;
    }

    private static void StopLines(GameEngine e, SceneObject root, string name, (Vector3 at, float length, float yaw)[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var (at, length, yaw) = lines[i];
            var line = new SceneObject(e, name + "StopLine" + i, root);
            Place(line, new Vector3(at.X, 0.035f, at.Z), yaw);
            var mr = line.AddComponent<MeshRenderer>();
            mr.Mesh = StopLineMesh;
            mr.Material = Materials.BayMarking;
            mr.CastShadows = false;
            line.Transform.LocalScale = new Vector3(length, 1, 1);
        }
    }

    private static Mesh StopLineMesh => SharedMeshes.Get("StopLine", static () => new MeshBuilder().Plane(1f, 0.5f, Matrix4x4.Identity).Build("StopLine"));

    private static void Place(SceneObject o, Vector3 at, float yaw)
    {
        o.Transform.Position = at;
        if (yaw != 0f) o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }
}

/// <summary>Air and road drag on a traffic car, proportional to its speed, so its fixed torque settles at a cruising pace.</summary>
public sealed class TrafficDrag : Component
{
    /// <summary>Deceleration per metre per second of speed.</summary>
    public float PerSecond = 0.5f;
    private RigidBody? _body;

    public override void OnFirstRun() => _body = GetComponent<RigidBody>();

    public override void OnPhysicsTick()
    {
        if (_body == null || !_body.IsSimulated) return;
        var v = _body.Velocity;
        _body.AddForce(new Vector3(v.X, 0f, v.Z) * (-PerSecond * _body.Mass));
    }
}

/// <summary>Lights the lamps of a junction's poles in the phase of its light, so the street shows what the HUD shows.</summary>
public sealed class SignalLamps : Component
{
    public SignalController? Light;
    /// <summary>A side street's hold: while it holds the cars, the poles show them red too.</summary>
    public JunctionHold? Hold;
    /// <summary>Red, yellow and green lamp of each pole, in that order.</summary>
    public MeshRenderer[] Lamps = Array.Empty<MeshRenderer>();
    private int _shown = -1;

    // The lamp looks are made on first use: made now, not in the frame the light first turns.
    public override void OnFirstRun()
    {
        _ = Materials.SignalOff;
        _ = Materials.SignalRed;
        _ = Materials.SignalYellow;
        _ = Materials.SignalGreen;
    }

    public override void OnFrame()
    {
        if (Light == null) return;
        int phase = Light.red ? 0 : Light.yellow ? 1 : Light.green ? 2 : -1;
        if (Hold != null && Hold.Holding && phase >= 0) phase = 0;
        if (phase == _shown) return;
        _shown = phase;
        for (int i = 0; i < Lamps.Length; i++)
        {
            int k = i % 3;
            Lamps[i].Material = k != phase ? Materials.SignalOff : k switch { 0 => Materials.SignalRed, 1 => Materials.SignalYellow, _ => Materials.SignalGreen };
        }
    }
}

/// <summary>Counts the player's vehicle colliders (tag "Truck") inside the trigger on its object.</summary>
public sealed class TruckPresence : Component
{
    public int Inside;

    public override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == "Truck") Inside++;
    }

    public override void OnTriggerExited(Collider other)
    {
        if (other.Tag == "Truck" && Inside > 0) Inside--;
    }
}

/// <summary>
/// The side street's signal for its cars. It shows what the side street's light shows, except that it
/// holds them on red while the player's vehicle is at the junction on its own green: the two lights'
/// greens overlap in every cycle, and nothing else would keep a side-street car out of the bus's way.
/// "At the junction" is the approach (long enough that a car already over its line is across before
/// the bus comes) while the high street's light is green, and the crossing itself whatever the lights show.
/// </summary>
public sealed class JunctionHold : Component
{
    public SignalController? Main;
    public SignalController? Cross;
    public TruckPresence? Approach;
    public TruckPresence? Square;
    /// <summary>The high street light's zone, the same box as the side street light's.</summary>
    public TruckPresence? MainZone;
    public Image? Cars;

    public bool Holding { get; private set; }

    public override void OnFrame()
    {
        if (Cars == null || Cross == null) return;
        var shown = Cross.signal;
        bool running = Cross.red || Cross.yellow || Cross.green;
        Holding = (Approach != null && Approach.Inside > 0 && Main != null && Main.green) || (Square != null && Square.Inside > 0);
        // Shown while the player's vehicle is in the light's zone, or holding the cars from further out;
        // a light switched on late with the bus already inside never heard it enter, so the high
        // street's zone (the same box) counts too.
        Cars.Enabled = running && (Holding || (shown != null && shown.Enabled) || (MainZone != null && MainZone.Inside > 0));
        Cars.Sprite = Holding && !Cross.red ? Cross.redSignal : shown?.Sprite;
    }
}

/// <summary>Switches an object on <see cref="Delay"/> s after the scene starts: a light so started runs its cycle that far behind.</summary>
public sealed class LateStart : Component
{
    public SceneObject? Target;
    public float Delay;

    static LateStart() => TimedCalls.Prepare<LateStart>(nameof(Begin));

    public override void OnFirstRun()
    {
        if (Delay <= 0f) Begin();
        else CallLater(nameof(Begin), Delay);
    }

    public void Begin() => Target?.SetActive(true);
}

/// <summary>
/// Points a traffic car at the light of the junction ahead of it: the nearest stop marker in its lane
/// ahead decides which image the car obeys. A car crosses junctions of different lights on one loop.
/// </summary>
public sealed class LightAhead : Component
{
    public Transform[] Markers = Array.Empty<Transform>();
    public Vector3[] Lanes = Array.Empty<Vector3>();
    public Image[] Lights = Array.Empty<Image>();
    /// <summary>Markers further ahead than this along their lane, or further aside of it, are not this car's.</summary>
    public float Reach = 60f, Aside = 3f;
    private TrafficCarController? _car;

    public override void OnFirstRun() => _car = GetComponent<TrafficCarController>();

    public override void OnFrame()
    {
        if (_car == null || _car.stopCar) return;
        var t = Transform;
        var fwd = t.Forward;
        var pos = t.Position;
        int best = -1;
        float nearest = Reach;
        for (int i = 0; i < Markers.Length; i++)
        {
            var lane = Lanes[i];
            if (Vector3.Dot(fwd, lane) < 0.5f) continue;
            var d = Markers[i].Position - pos;
            d.Y = 0f;
            float along = Vector3.Dot(d, lane);
            if (along <= 0f || along >= nearest) continue;
            if ((d - lane * along).Length() > Aside) continue;
            best = i;
            nearest = along;
        }
        if (best >= 0) _car.signal = Lights[best];
    }
}
