using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>One mesh with its material at a pose in its model's local space.</summary>
public sealed class ModelPart
{
    public ModelPart(string name, Mesh mesh, Material material, Matrix4x4? local = null)
    {
        Name = name;
        Mesh = mesh;
        Material = material;
        Local = local ?? Matrix4x4.Identity;
    }

    public string Name { get; }
    public Mesh Mesh { get; }
    public Material Material { get; }
    public Matrix4x4 Local { get; }
    /// <summary>False for flat or glowing pieces (markings, gates, arrows) that should leave no shadow.</summary>
    public bool CastShadows { get; init; } = true;
    public override string ToString() => Name;
}

/// <summary>A wheel: where it sits, how big it is, what it does, and its mesh centred on its axle (axle along X).</summary>
public sealed class WheelModel
{
    public required string Name { get; init; }
    public required Vector3 Center { get; init; }
    public required float Radius { get; init; }
    public required float Width { get; init; }
    public bool Steers { get; init; }
    public bool Drives { get; init; }
    public required Mesh Mesh { get; init; }
    public required Material Material { get; init; }
    /// <summary>True on the vehicle's left (-X) side.</summary>
    public bool Left => Center.X < 0;
    public override string ToString() => Name;
}

/// <summary>
/// A moving piece (an excavator's cabin, boom, arm and bucket; a forklift's carriage and forks; a
/// harvester's reel; a dumper's bed). Its pivot is in its parent joint's space (or the model's when it has
/// no parent); its parts are in its own space, so turning the joint's object about its pivot moves them.
/// </summary>
public sealed class ModelJoint
{
    public ModelJoint(string name, string? parent, Vector3 pivot)
    {
        Name = name;
        Parent = parent;
        Pivot = pivot;
    }

    public string Name { get; }
    public string? Parent { get; }
    public Vector3 Pivot { get; }
    public List<ModelPart> Parts { get; } = new();
    /// <summary>Named points in the joint's own space (the bucket's lip, the forks' tips).</summary>
    public Dictionary<string, Vector3> Points { get; } = new(StringComparer.Ordinal);
    public override string ToString() => Name;
}

/// <summary>
/// A vehicle or trailer as data. Local space: origin on the ground under the middle of the vehicle,
/// forward is -Z, right is +X, up is +Y. Instances are shared: read them, do not edit them.
/// </summary>
public sealed class VehicleModel
{
    public VehicleModel(string name) => Name = name;

    public string Name { get; }
    /// <summary>The rigid body's look (paint, glass, lamps), a few meshes in all.</summary>
    public List<ModelPart> Body { get; } = new();
    public List<WheelModel> Wheels { get; } = new();
    /// <summary>Box for the body's collider, clear of the ground.</summary>
    public Vector3 BodySize { get; set; }
    public Vector3 BodyCenter { get; set; }
    /// <summary>Where a trailer couples on at the rear.</summary>
    public Vector3 Hitch { get; set; }
    /// <summary>Trailers and implements only: the coupling at the front of the drawbar or the king pin.</summary>
    public Vector3? Coupling { get; set; }
    /// <summary>The driver's eye point for the inside camera.</summary>
    public Vector3 InsideCamera { get; set; }
    public List<Vector3> HeadLamps { get; } = new();
    public List<Vector3> TailLamps { get; } = new();
    /// <summary>Parts a scene may treat on their own: an exhaust stack, a loading ramp, a deck.</summary>
    public List<ModelPart> Extras { get; } = new();
    public List<ModelJoint> Joints { get; } = new();
    /// <summary>Named points in the model's space ("Exhaust", "Spot1", "BedLoad", …).</summary>
    public Dictionary<string, Vector3> Points { get; } = new(StringComparer.Ordinal);
    /// <summary>A low centre of mass that keeps ordinary driving upright.</summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Suggested mass in kilograms.</summary>
    public float Mass { get; set; } = 1500f;

    public float WheelBase => Wheels.Count == 0 ? 0 : Wheels.Max(w => w.Center.Z) - Wheels.Min(w => w.Center.Z);

    public ModelJoint Joint(string name) => Joints.First(j => j.Name == name);

    /// <summary>Creates a child object with a mesh renderer for each part, posed by the part's local matrix.</summary>
    public static List<SceneObject> Instantiate(SceneObject parent, IEnumerable<ModelPart> parts)
    {
        var made = new List<SceneObject>();
        foreach (var p in parts)
        {
            var o = new SceneObject(parent.Engine, p.Name, parent);
            if (!p.Local.IsIdentity && Matrix4x4.Decompose(p.Local, out var s, out var r, out var t))
            {
                o.Transform.LocalPosition = t;
                o.Transform.LocalRotation = r;
                o.Transform.LocalScale = s;
            }
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = p.Mesh;
            mr.Material = p.Material;
            mr.CastShadows = p.CastShadows;
            made.Add(o);
        }
        return made;
    }

    /// <summary>A wheel's object placed at its centre, with its mesh; a drive model spins and steers it.</summary>
    public static SceneObject InstantiateWheel(SceneObject parent, WheelModel w)
    {
        var o = new SceneObject(parent.Engine, w.Name, parent);
        o.Transform.LocalPosition = w.Center;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = w.Mesh;
        mr.Material = w.Material;
        return o;
    }

    /// <summary>The joints as a tree of objects placed at their pivots, each with its parts; by joint name.</summary>
    public Dictionary<string, SceneObject> InstantiateJoints(SceneObject parent)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var j in Joints)
        {
            var owner = j.Parent != null && made.TryGetValue(j.Parent, out var po) ? po : parent;
            var o = new SceneObject(parent.Engine, j.Name, owner);
            o.Transform.LocalPosition = j.Pivot;
            Instantiate(o, j.Parts);
            made[j.Name] = o;
        }
        return made;
    }

    /// <summary>The whole look under one new object: body, extras, wheels and joints (showrooms, the gallery, props).</summary>
    public SceneObject Spawn(SceneObject? parent, string? name = null, GameEngine? engine = null)
    {
        var e = parent?.Engine ?? engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine.");
        var root = new SceneObject(e, name ?? Name, parent);
        Instantiate(root, Body);
        Instantiate(root, Extras);
        foreach (var w in Wheels) InstantiateWheel(root, w);
        InstantiateJoints(root);
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>The game's vehicles, built from primitives. Each is built once and shared.</summary>
public static partial class VehicleModels
{
    private static readonly OnceEach<string, VehicleModel> Cache = new(StringComparer.Ordinal);
    private static readonly OnceEach<string, Mesh> WheelCache = new(StringComparer.Ordinal);

    private static VehicleModel Cached(string key, Func<VehicleModel> build) => Cache.Get(key, build);

    /// <summary>The shop's vehicles in shop order and their trailers.</summary>
    public static VehicleModel ShopVehicle(int index) => index switch
    {
        0 => SmallTractor(),
        1 => HeavyTractor(),
        2 => CargoTruck(),
        _ => BigRig(),
    };

    public static VehicleModel ShopTrailer(int index) => index switch
    {
        0 => FarmTrailer(),
        1 => HeavyTrailer(),
        2 => CargoTrailer(),
        _ => SemiTrailer(),
    };

    // ---- shared pieces -------------------------------------------------------------------------

    private static readonly Color Tyre = Color.FromHex(0x262626);
    private static readonly Color Dark = Color.FromHex(0x2e3033);
    private static readonly Color Steel = Color.FromHex(0x8a9096);
    private static readonly Color Chrome = Color.FromHex(0xc9d0d6);
    private static readonly Color Black = Color.FromHex(0x1c1d1f);
    private static readonly Color Seat = Color.FromHex(0x3a3430);

    /// <summary>A wheel mesh: treaded tyre, dark sidewalls, a painted rim and a hub; big lugs for tractor tyres.</summary>
    public static Mesh WheelMesh(float radius, float width, Color rim, bool lugs = false, int segments = 18)
    {
        string key = $"{radius:0.###}:{width:0.###}:{rim}:{lugs}:{segments}";
        return WheelCache.Get(key, () => BuildWheel(key, radius, width, rim, lugs, segments));
    }

    private static Mesh BuildWheel(string key, float radius, float width, Color rim, bool lugs, int segments)
    {
        {
            var g = new Geo();
            float hw = width * 0.5f;
            float tread = lugs ? radius * 0.93f : radius;
            // Tread: u runs round the wheel over the tread region of the tyre texture.
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                var p0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * tread;
                var p1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * tread;
                float u0 = 0.01f + 0.73f * i / segments, u1 = 0.01f + 0.73f * (i + 1) / segments;
                g.Quad(p0 + new Vector3(hw, 0, 0), p0 - new Vector3(hw, 0, 0), p1 - new Vector3(hw, 0, 0), p1 + new Vector3(hw, 0, 0), new(u0, 0), new(u1, 1));
            }
            g.FixedUv = new Vector2(0.875f, 0.5f);
            float rimR = radius * (lugs ? 0.55f : 0.62f);
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * hw;
                for (int i = 0; i < segments; i++)
                {
                    float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                    var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)); var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
                    var o = new Vector3(x, 0, 0);
                    var inset = new Vector3(x - side * width * 0.12f, 0, 0);
                    g.C(Tyre);
                    // Sidewall ring, facing out of this side.
                    if (side < 0) g.Quad(o + d0 * tread, o + d0 * rimR, o + d1 * rimR, o + d1 * tread);
                    else g.Quad(o + d1 * tread, o + d1 * rimR, o + d0 * rimR, o + d0 * tread);
                    // Short wall down to the recessed rim.
                    if (side < 0) g.Quad(o + d0 * rimR, inset + d0 * rimR, inset + d1 * rimR, o + d1 * rimR);
                    else g.Quad(o + d1 * rimR, inset + d1 * rimR, inset + d0 * rimR, o + d0 * rimR);
                    g.C(rim);
                    if (side > 0) g.Tri(inset, inset + d0 * rimR, inset + d1 * rimR);
                    else g.Tri(inset, inset + d1 * rimR, inset + d0 * rimR);
                }
                // Hub cap.
                var hub = new Vector3(side * (hw - width * 0.1f), 0, 0);
                g.C(rim.Scaled(0.7f)).CylinderX(hub, radius * 0.16f, width * 0.12f, 8);
                // Wheel nuts.
                g.C(Chrome);
                for (int n = 0; n < 5; n++)
                {
                    float a = n * MathF.Tau / 5;
                    g.Box(hub + new Vector3(side * width * 0.03f, MathF.Cos(a) * radius * 0.26f, MathF.Sin(a) * radius * 0.26f), new Vector3(width * 0.06f, radius * 0.06f, radius * 0.06f));
                }
            }
            if (lugs)
            {
                // Chevron lugs standing proud of the tread, alternating sides.
                g.C(Tyre);
                int count = 22;
                for (int i = 0; i < count; i++)
                {
                    float a = i * MathF.Tau / count;
                    float sx = (i % 2 == 0 ? 1 : -1) * hw * 0.45f;
                    var m = Matrix4x4.CreateRotationY(sx > 0 ? 0.5f : -0.5f)
                        * Matrix4x4.CreateTranslation(0, tread + radius * 0.035f, 0) * Matrix4x4.CreateRotationX(a);
                    g.With(m * Matrix4x4.CreateTranslation(sx, 0, 0), q => q.Box(Vector3.Zero, new Vector3(hw * 1.05f, radius * 0.08f, radius * 0.12f)));
                }
            }
            return g.Build($"Wheel{key}");
        }
    }

    private static void Wheel(VehicleModel m, string name, Vector3 center, float radius, float width, Color rim, bool steers, bool drives, bool lugs = false)
    {
        m.Wheels.Add(new WheelModel
        {
            Name = name,
            Center = center,
            Radius = radius,
            Width = width,
            Steers = steers,
            Drives = drives,
            Mesh = WheelMesh(radius, width, rim, lugs),
            Material = Materials.Tyre,
        });
    }

    /// <summary>A pair of wheels mirrored left and right.</summary>
    private static void Axle(VehicleModel m, string name, float x, float z, float radius, float width, Color rim, bool steers, bool drives, bool lugs = false)
    {
        Wheel(m, name + "L", new Vector3(-x, radius, z), radius, width, rim, steers, drives, lugs);
        Wheel(m, name + "R", new Vector3(x, radius, z), radius, width, rim, steers, drives, lugs);
    }

    /// <summary>A beam between two points in the YZ plane at a given X (booms, drawbars, ladders).</summary>
    private static void Beam(Geo g, Vector3 a, Vector3 b, float width, float thickness)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        float ang = MathF.Atan2(d.Y, -d.Z);
        float yaw = MathF.Atan2(-d.X, MathF.Sqrt(d.Y * d.Y + d.Z * d.Z));
        var mid = (a + b) * 0.5f;
        g.With(Matrix4x4.CreateRotationX(ang) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid),
            q => q.Box(Vector3.Zero, new Vector3(width, thickness, len)));
    }

    /// <summary>A mudguard arching over a wheel, in a few flat segments.</summary>
    private static void Fender(Geo g, Vector3 wheelCenter, float radius, float width, float from = 0.15f, float to = 0.85f, int segs = 6)
    {
        float r = radius + 0.08f;
        for (int i = 0; i < segs; i++)
        {
            float a0 = MathF.PI * (from + (to - from) * i / segs), a1 = MathF.PI * (from + (to - from) * (i + 1) / segs);
            // Angle 0 at the front (-Z), π at the rear.
            var p0 = wheelCenter + new Vector3(0, MathF.Sin(a0) * r, -MathF.Cos(a0) * r);
            var p1 = wheelCenter + new Vector3(0, MathF.Sin(a1) * r, -MathF.Cos(a1) * r);
            Beam(g, p0, p1, width, 0.05f);
        }
    }

    /// <summary>A window seen from both sides, facing ±Z.</summary>
    private static void GlassZ(Geo g, Vector3 c, float w, float h)
    {
        g.PanelZ(c, w, h, true);
        g.PanelZ(c, w, h, false);
    }

    private static void GlassX(Geo g, Vector3 c, float d, float h)
    {
        g.PanelX(c, d, h, true);
        g.PanelX(c, d, h, false);
    }

    /// <summary>A sloped windscreen from a bottom edge to a top edge (both at z, y), seen from both sides.</summary>
    private static void Windscreen(Geo g, float halfW, float zBottom, float yBottom, float zTop, float yTop)
    {
        var a = new Vector3(halfW, yBottom, zBottom); var b = new Vector3(-halfW, yBottom, zBottom);
        var c = new Vector3(-halfW, yTop, zTop); var d = new Vector3(halfW, yTop, zTop);
        g.Quad(a, b, c, d);
        g.Quad(b, a, d, c);
    }

    private static void Finish(VehicleModel m, Geo body, Geo? glass = null, Geo? lamps = null, Geo? tails = null, Geo? metal = null)
    {
        m.Body.Add(new ModelPart("Body", body.Build(m.Name + "Body"), Materials.Body));
        if (metal != null && metal.VertexCount > 0) m.Body.Add(new ModelPart("Metal", metal.Build(m.Name + "Metal"), Materials.Metal));
        if (glass != null && glass.VertexCount > 0) m.Body.Add(new ModelPart("Glass", glass.Build(m.Name + "Glass"), Materials.Glass));
        if (lamps != null && lamps.VertexCount > 0) m.Body.Add(new ModelPart("Lamps", lamps.Build(m.Name + "Lamps"), Materials.Lamp));
        if (tails != null && tails.VertexCount > 0) m.Body.Add(new ModelPart("TailLamps", tails.Build(m.Name + "Tails"), Materials.TailLamp));
    }

    private static void BodyBox(VehicleModel m, Vector3 min, Vector3 max)
    {
        m.BodySize = max - min;
        m.BodyCenter = (min + max) * 0.5f;
        m.CenterOfMass = new Vector3(0, MathF.Min(m.BodyCenter.Y * 0.5f, 0.9f), m.BodyCenter.Z);
    }

    private static void HeadLamp(VehicleModel m, Geo lamps, Vector3 at, Vector3 size)
    {
        lamps.Box(at, size);
        m.HeadLamps.Add(at + new Vector3(0, 0, -size.Z * 0.5f));
    }

    private static void TailLamp(VehicleModel m, Geo tails, Vector3 at, Vector3 size)
    {
        tails.Box(at, size);
        m.TailLamps.Add(at + new Vector3(0, 0, size.Z * 0.5f));
    }

    private static ModelPart Part(string name, Geo g, Material mat) => new(name, g.Build(name), mat);

    /// <summary>An exhaust stack as its own extra part, with its top as the point "Exhaust".</summary>
    private static void Exhaust(VehicleModel m, Vector3 baseAt, float height, float radius)
    {
        var g = new Geo();
        g.C(Dark).CylinderY(baseAt, radius, height, 8);
        g.C(Black).CylinderY(baseAt + new Vector3(0, height, 0), radius * 1.25f, 0.06f, 8);
        m.Extras.Add(Part(m.Name + "Exhaust", g, Materials.Body));
        m.Points["Exhaust"] = baseAt + new Vector3(0, height + 0.06f, 0);
    }
}
