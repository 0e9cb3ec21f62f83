using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// The town of the traffic levels: a high street running east–west (+X is east, -Z north) crossed by
/// two side streets at junctions with lights, a north and a south street closing two blocks, rows of
/// shops and flats along every street, street lamps. Traffic runs two loops that never share a lane
/// with the high street's eastbound side, which is the player's.
/// </summary>
public static class TownScenery
{
    public const float HalfRoad = 5f;
    /// <summary>Lane centres sit this far either side of a road's centre line (right-hand traffic).</summary>
    public const float Lane = 2.4f;
    /// <summary>Building fronts stand this far from the centre line of their street.</summary>
    public const float Frontage = 8.5f;
    public const float CrossWest = -60f, CrossEast = 60f, NorthZ = -70f, SouthZ = 70f;

    /// <summary>The town as built: its west and east ends of the high street and the blocks' solid cores.</summary>
    public sealed class Layout
    {
        public float WestEnd { get; init; } = -175f;
        public float EastEnd { get; init; } = 175f;
        /// <summary>Stretches of the high street's south side left open (x from, to), e.g. where a highway comes in.</summary>
        public (float from, float to)[] OpenSouth { get; init; } = Array.Empty<(float, float)>();
        public bool Night { get; init; }
        /// <summary>The rectangle the player drives in (centre on the ground, size in X and Z): the ground plane and the world's edge.</summary>
        public Vector3 AreaCentre { get; init; } = Vector3.Zero;
        public Vector2 AreaSize { get; init; } = new(390f, 196f);
        /// <summary>Closes the high street's west end with a house (a level whose road goes on leaves it open).</summary>
        public bool ClosedWest { get; init; } = true;
        /// <summary>A lay-by off the high street's south side (x from, to, depth): paved, its houses set back by its depth.</summary>
        public (float from, float to, float depth)? SouthBay { get; init; }
    }

    public static void Build(GameEngine e, Layout layout)
    {
        Ground(e, layout);
        WorldEdge.Close(e, layout.AreaCentre, layout.AreaSize);
        Roads(e, layout);
        Buildings(e, layout);
        Lamps(e, layout);
    }

    private static void Ground(GameEngine e, Layout l)
    {
        var ground = new SceneObject(e, "Ground");
        var mr = ground.AddComponent<MeshRenderer>();
        mr.Mesh = new MeshBuilder().Plane(l.AreaSize.X, l.AreaSize.Y, Matrix4x4.CreateTranslation(l.AreaCentre), uvPerMetre: 1f).Build("TownGround");
        mr.Material = Materials.Concrete;
        mr.CastShadows = false;
        var box = ground.AddComponent<BoxCollider>();
        // Solid well under the world's edge, so nothing at the bank's foot finds a hole.
        box.Center = l.AreaCentre + new Vector3(0, -1f, 0);
        box.Size = new Vector3(l.AreaSize.X + 80f, 2, l.AreaSize.Y + 80f);
        box.Friction = 1f;
    }

    private static void Roads(GameEngine e, Layout l)
    {
        Road(e, "HighStreet", new Vector3(l.WestEnd, 0, 0), new Vector3(l.EastEnd, 0, 0));
        Road(e, "WestStreet", new Vector3(CrossWest, 0, NorthZ - HalfRoad), new Vector3(CrossWest, 0, SouthZ + HalfRoad));
        Road(e, "EastStreet", new Vector3(CrossEast, 0, NorthZ - HalfRoad), new Vector3(CrossEast, 0, SouthZ + HalfRoad));
        Road(e, "NorthStreet", new Vector3(CrossWest - HalfRoad, 0, NorthZ), new Vector3(CrossEast + HalfRoad, 0, NorthZ));
        Road(e, "SouthStreet", new Vector3(CrossWest - HalfRoad, 0, SouthZ), new Vector3(CrossEast + HalfRoad, 0, SouthZ));
        if (l.SouthBay is { } bay)
            FarmScenery.Patch(e, "LayBy", new Vector3((bay.from + bay.to) * 0.5f, 0.025f, HalfRoad + bay.depth * 0.5f), new Vector2(bay.to - bay.from, bay.depth), Materials.Asphalt);
        // Plain tarmac over the crossings, so no lane line runs across a junction.
        foreach (var x in new[] { CrossWest, CrossEast })
            foreach (var z in new[] { NorthZ, 0f, SouthZ })
                FarmScenery.Patch(e, $"Crossing{x}:{z}", new Vector3(x, 0.03f, z), new Vector2(HalfRoad * 2, HalfRoad * 2), Materials.Asphalt);
    }

    public static void Road(GameEngine e, string name, Vector3 from, Vector3 to) =>
        FarmScenery.Strip(e, name, new[] { from, to }, HalfRoad * 2, 0.02f, Materials.AsphaltLane);

    private static void Buildings(GameEngine e, Layout l)
    {
        var rows = new List<(Vector3 a, Vector3 b, float yaw)>();
        float f = Frontage + 4.5f; // centre line of a row of 9 m deep houses
        void Along(float z, float x0, float x1, bool northSide, float back = 0f)
        {
            if (x1 - x0 < 6f) return;
            float rz = northSide ? z - f - back : z + f + back;
            rows.Add((new Vector3(x0, 0, rz), new Vector3(x1, 0, rz), northSide ? 180f : 0f));
        }
        void Across(float x, float z0, float z1, bool eastSide)
        {
            if (z1 - z0 < 6f) return;
            rows.Add((new Vector3(eastSide ? x + f : x - f, 0, z0), new Vector3(eastSide ? x + f : x - f, 0, z1), eastSide ? 90f : -90f));
        }
        float gap = Frontage; // rows stop short of the cross streets
        // High street, both sides, with the side streets' mouths left open.
        foreach (var north in new[] { true, false })
        {
            var cuts = new List<(float, float)> { (CrossWest - gap, CrossWest + gap), (CrossEast - gap, CrossEast + gap) };
            if (!north) cuts.AddRange(l.OpenSouth);
            // The lay-by's stretch is built set back, as a cut of its own.
            if (!north && l.SouthBay is { } bay) cuts.Add((bay.from, bay.to));
            cuts.Sort();
            float x = l.WestEnd;
            foreach (var (c0, c1) in cuts)
            {
                Along(0, x, c0, north);
                x = MathF.Max(x, c1);
            }
            Along(0, x, l.EastEnd, north);
            if (!north && l.SouthBay is { } b) Along(0, b.from, b.to, false, b.depth);
        }
        // North and south streets: the outer side runs past the corners, the block side between the side streets.
        Along(NorthZ, CrossWest - f - 4.5f, CrossEast + f + 4.5f, true);
        Along(NorthZ, CrossWest + gap, CrossEast - gap, false);
        Along(SouthZ, CrossWest - f - 4.5f, CrossEast + f + 4.5f, false);
        Along(SouthZ, CrossWest + gap, CrossEast - gap, true);
        // Side streets, clear of the corner houses of the streets they meet.
        foreach (var (x, east) in new[] { (CrossWest, false), (CrossEast, true) })
        {
            Across(x, NorthZ - Frontage, -gap - 9f, east);
            Across(x, gap + 9f, SouthZ + Frontage, east);
            Across(x, NorthZ + gap + 9f, -gap - 9f, !east);
            Across(x, gap + 9f, SouthZ - gap - 9f, !east);
        }

        // Houses along each row, instanced per variant and part; a night town lights its windows.
        var renderers = new Dictionary<(int, string), InstancedRenderer>();
        InstancedRenderer R(int v, ModelPart part)
        {
            if (renderers.TryGetValue((v, part.Name), out var r)) return r;
            r = new SceneObject(e, $"Houses{v}{part.Name}").AddComponent<InstancedRenderer>();
            r.Mesh = part.Mesh;
            r.Material = part.Name == "Windows" && l.Night ? Materials.WindowLit : part.Material;
            r.CullDistance = 190f;
            r.CastShadows = true;
            return renderers[(v, part.Name)] = r;
        }
        var rng = new Random(23);
        int row = 0;
        foreach (var (a, b, yaw) in rows)
        {
            var dir = Vector3.Normalize(b - a);
            float len = Vector3.Distance(a, b);
            float at = 0f;
            while (at < len - 4f)
            {
                int v = rng.Next(6);
                var prop = Props.TownHouse(v);
                float w = prop.Size.X;
                if (at + w > len + 2f) { v = 0; prop = Props.TownHouse(0); w = prop.Size.X; }
                var c = a + dir * (at + w * 0.5f);
                var m = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(c);
                foreach (var part in prop.Parts) R(v, part).Instances.Add(part.Local * m);
                at += w;
            }
            // One solid block per row: nobody drives between two houses.
            var solid = new SceneObject(e, "Row" + row++);
            solid.Transform.Position = (a + b) * 0.5f + new Vector3(0, 6, 0);
            solid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            var box = solid.AddComponent<BoxCollider>();
            box.Size = new Vector3(len, 12, 9);
        }
        foreach (var r in renderers.Values) r.Version++;

        // The high street ends in a house across the road at both ends.
        foreach (var (x, yaw) in new[] { (l.WestEnd - 5f, -90f), (l.EastEnd + 5f, 90f) })
        {
            if (x < 0 && !l.ClosedWest) continue;
            var prop = Props.TownHouse(2);
            var end = prop.Spawn(null, "StreetEnd" + (x < 0 ? "West" : "East"), new Vector3(x, 0, 0), yaw, e);
            var box = end.AddComponent<BoxCollider>();
            box.Center = prop.Center;
            box.Size = new Vector3(28, prop.Size.Y, prop.Size.Z);
            if (l.Night) SwapWindows(end);
        }
    }

    private static void SwapWindows(SceneObject house)
    {
        var w = house.Transform.Find("Windows")?.Owner.GetComponent<MeshRenderer>();
        if (w != null) w.Material = Materials.WindowLit;
    }

    /// <summary>Street lamps along the high street and the side streets, merged into two meshes; the lit ones carry a lamp light.</summary>
    private static void Lamps(GameEngine e, Layout l)
    {
        var prop = Props.StreetLamp();
        var batch = new ModelBatch();
        var lit = new List<Vector3>();
        void Put(Vector3 at, float yaw)
        {
            var m = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(at);
            batch.Add(prop, m);
            lit.Add(Vector3.Transform(prop.Points["Light"], m));
            var post = new SceneObject(e, "LampPost");
            post.Transform.Position = at + new Vector3(0, 2, 0);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4, 0.3f);
        }
        float side = HalfRoad + 1.2f;
        for (float x = l.WestEnd + 10; x < l.EastEnd - 5; x += 32f)
        {
            if (MathF.Abs(x - CrossWest) < 10 || MathF.Abs(x - CrossEast) < 10) continue;
            Put(new Vector3(x, 0, -side), 180f);
            bool open = false;
            foreach (var (a, b) in l.OpenSouth) if (x > a && x < b) open = true;
            if (l.SouthBay is { } bay && x + 16 > bay.from - 2f && x + 16 < bay.to + 2f) open = true;
            if (!open) Put(new Vector3(x + 16, 0, side), 0f);
        }
        foreach (var x in new[] { CrossWest, CrossEast })
            for (float z = NorthZ + 16; z < SouthZ - 10; z += 32f)
            {
                if (MathF.Abs(z) < 10) continue;
                Put(new Vector3(x - side, 0, z), -90f);
            }
        var o = new SceneObject(e, "StreetLamps");
        VehicleModel.Instantiate(o, batch.Parts("StreetLamps"));
        if (!l.Night) return;
        foreach (var p in lit)
        {
            var lampObj = new SceneObject(e, "StreetLight");
            lampObj.Transform.Position = p;
            var light = lampObj.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = Color.FromHex(0xffd59a);
            light.Intensity = 1.6f;
            light.Range = 20f;
        }
    }

    /// <summary>Dark sky, moonlight and fog of a night in town.</summary>
    public static void NightLook(GameEngine e)
    {
        var look = e.Look;
        look.SkyTop = Color.FromHex(0x0a1022);
        look.SkyHorizon = Color.FromHex(0x27324a);
        look.SunColor = Color.FromHex(0x9fb4e0);
        look.SunIntensity = 0.35f;
        look.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        look.Ambient = Color.FromHex(0x3a4560);
        look.Ground = Color.FromHex(0x202428);
        look.FogColor = Color.FromHex(0x1a2234);
        look.FogStart = 70f;
        look.FogEnd = 260f;
    }

    // ---- traffic of the town

    /// <summary>
    /// The north block, clockwise with right turns: west along the high street's north lane, north up
    /// the west street, east along the north street, south down the east street.
    /// </summary>
    public static Vector3[] NorthBlockLoop() => new[]
    {
        new Vector3(CrossEast - Lane, 0, -Lane),
        new Vector3(CrossWest + Lane, 0, -Lane),
        new Vector3(CrossWest + Lane, 0, NorthZ + Lane),
        new Vector3(CrossEast - Lane, 0, NorthZ + Lane),
    };

    /// <summary>
    /// Round both blocks the other way, with left turns on the outer lanes: south down the west street
    /// and across the high street, east along the south street, north up the east street and across
    /// the high street again, west along the north street.
    /// </summary>
    public static Vector3[] OuterLoop() => new[]
    {
        new Vector3(CrossWest - Lane, 0, NorthZ - Lane),
        new Vector3(CrossWest - Lane, 0, SouthZ + Lane),
        new Vector3(CrossEast + Lane, 0, SouthZ + Lane),
        new Vector3(CrossEast + Lane, 0, NorthZ - Lane),
    };
}
