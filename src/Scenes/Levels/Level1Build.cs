using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 1, "hitch and haul": the shop's vehicle reverses up to its trailer in the farmyard, tows it
/// north along the farm road, east past the fields and back south, and parks it in the bay by the barn.
/// </summary>
public static class Level1Build
{
    public const string Objective = "Reverse up to the trailer to hitch it, tow it through the green gates and park it in the bay.";

    /// <summary>Where the trailer waits (its origin on the ground), facing north (-Z).</summary>
    public static readonly Vector3 TrailerSpot = new(0, 0, 14);

    /// <summary>The route's gates in driving order: centre on the ground and the road's heading (degrees, 0 = north).</summary>
    public static readonly (Vector3 at, float yaw)[] Gates =
    {
        (new Vector3(0, 0, -40), 0f),
        (new Vector3(0, 0, -95), 0f),
        (new Vector3(55, 0, -125), -90f),
        (new Vector3(105, 0, -125), -90f),
        (new Vector3(130, 0, -70), 180f),
    };

    public static readonly Vector3 ParkingSpot = new(130, 0, -22);

    /// <summary>The farm road's centre line, sampled for the road mesh (and kept in step with the gates).</summary>
    public static IEnumerable<Vector3> RoadLine()
    {
        for (float z = 30; z >= -100; z -= 5) yield return new Vector3(0, 0, z);
        // Bend east, radius 25 about (25, -100).
        for (int i = 1; i <= 12; i++)
        {
            float a = i / 12f * MathF.PI / 2f;
            yield return new Vector3(25 - 25 * MathF.Cos(a), 0, -100 - 25 * MathF.Sin(a));
        }
        for (float x = 30; x <= 105; x += 5) yield return new Vector3(x, 0, -125);
        // Bend south, radius 25 about (105, -100).
        for (int i = 1; i <= 12; i++)
        {
            float a = i / 12f * MathF.PI / 2f;
            yield return new Vector3(105 + 25 * MathF.Sin(a), 0, -100 - 25 * MathF.Cos(a));
        }
        for (float z = -95; z <= 0; z += 5) yield return new Vector3(130, 0, z);
    }

    public static void Build(GameEngine e)
    {
        var level = LevelScene.Create(e, Objective, new Vector3(0, 7, 0), new Vector3(0, 1, 10));
        var look = e.Look;
        look.FogStart = 120f;
        look.FogEnd = 520f;

        FarmScenery.Build(e, RoadLine(), TrailerSpot);

        int chosen = Math.Clamp(e.Store.GetInt("myCar"), 0, VehiclesPrefab.Count - 1);
        var rigs = new VehicleRig[VehiclesPrefab.Count];
        var trailers = new TrailerRig[4];
        SceneObject? waypoints = null;
        var gates = new List<SceneObject>();
        var parking = ParkingBay(e);

        waypoints = new SceneObject(e, "Waypoints");
        for (int i = 0; i < Gates.Length; i++) gates.Add(Gate(e, waypoints, i, Gates[i].at, Gates[i].yaw));
        waypoints.SetActive(false);

        SceneObject? hitchZone = null;
        for (int i = 0; i < VehiclesPrefab.Count; i++)
        {
            bool towing = i < 4;
            TrailerRig? trailer = towing ? trailers[i] = VehiclesPrefab.CreateTrailer(e, i, TrailerSpot, 0f) : null;
            var model = VehiclesPrefab.ModelOf(i);
            // Hitched, the vehicle's coupling sits on the trailer's; it starts a few metres ahead of that.
            var couplingWorld = TrailerSpot + (trailer?.Coupling ?? new Vector3(0, 0.6f, -6f));
            var hitched = new Vector3(couplingWorld.X - model.Hitch.X, TrailerSpot.Y + 0.05f, couplingWorld.Z - model.Hitch.Z);
            var start = hitched + new Vector3(0, 0, -7f);
            var rig = rigs[i] = VehiclesPrefab.Create(e, i, level.Hud, start, 0f);
            rig.Cameras.totalcameras = new Camera?[] { rig.InsideCamera, level.Camera };
            rig.Route.wayPoints = gates.ToArray();
            rig.Route.greenMaterial = Materials.CheckpointLive;
            rig.Route.parking = parking;

            if (trailer != null)
            {
                var pose = new SceneObject(e, "JoinedPosition" + i, rig.Root.Parent);
                pose.Transform.Position = hitched;
                rig.Hitch.trailer = trailer.Body;
                rig.Hitch.joinedPosition = pose;
                rig.Hitch.target = rig.CameraPivot;
                rig.Hitch.distance = (int)MathF.Round(12f + trailer.Model.BodySize.Z * 0.6f);
                rig.Hitch.waypoints = waypoints;
                rig.TrailerScript.wheeldata = trailer.Wheels.ToArray();
                rig.Arrow.target = null;
                if (i == chosen || (chosen >= 4 && i == 0)) hitchZone ??= HitchZone(e, couplingWorld);
            }
            else
            {
                // The bus and the pickup tow nothing here: their route is live from the start.
                rig.Hitch.Remove();
                rig.Route.Enabled = true;
            }
        }
        hitchZone ??= HitchZone(e, TrailerSpot + trailers[0].Coupling);
        // Until the hitch the arrow shows the way to the trailer.
        foreach (var r in rigs) if (r.Index < 4) r.Arrow.target = hitchZone.Transform;

        var near = new SceneObject(e, "NearTrailer") { Tag = "Near" };
        near.Transform.Position = TrailerSpot + new Vector3(0, 1.5f, 0);
        var nearBox = near.AddComponent<BoxCollider>();
        nearBox.IsTrigger = true;
        nearBox.IgnoreRaycast = true;
        nearBox.Size = new Vector3(8, 3, 14);

        // Chase cameras on "Main Camera": the package's follow camera aims at the chosen vehicle's pivot.
        var follow = level.MainCamera.AddComponent<FollowCamera>();
        follow.Target = rigs[chosen].CameraPivot.Transform;
        follow.FollowDistance = 10f;
        follow.FollowHeight = 5f;
        level.MainCamera.AddComponent<SmoothFollow>();

        var selector = new SceneObject(e, "VehicleSelector");
        var active = selector.AddComponent<ActiveCarSeleced>();
        active.vehicles = rigs.Select(r => (SceneObject?)r.Root).ToArray();
        active.vehiclePivots = rigs.Select(r => (SceneObject?)r.CameraPivot).ToArray();
        active.trailers = trailers.Select(t => (SceneObject?)t.Root).ToArray();
        var links = selector.AddComponent<LevelVehicleLinks>();
        links.Rigs = rigs;
        links.Controller = level.Controller;
        level.Controller.Cars = rigs.Select(r => r.Root).ToArray();
        level.Hud.CameraButton.GetComponent<Button>()?.AddListener(links.NextView);
    }

    private static SceneObject HitchZone(GameEngine e, Vector3 couplingWorld)
    {
        var zone = new SceneObject(e, "HitchZone") { Tag = "Trailer" };
        zone.Transform.Position = couplingWorld + new Vector3(0, 0.6f, -0.6f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Size = new Vector3(2.6f, 2.4f, 2.2f);
        // A ring on the ground shows where to stop.
        var mark = new SceneObject(e, "HitchMark", zone);
        mark.Transform.LocalPosition = new Vector3(0, -0.6f - couplingWorld.Y + 0.03f, 0);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.Mesh = FarmScenery.Ring(1.4f, 0.22f);
        mr.Material = Materials.CheckpointLive;
        mr.CastShadows = false;
        return zone;
    }

    private static SceneObject Gate(GameEngine e, SceneObject parent, int i, Vector3 at, float yaw)
    {
        var o = new SceneObject(e, "Checkpoint" + i, parent) { Tag = "Box" };
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(10f, 4f, 2f);
        box.Enabled = i == 0;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = FarmScenery.GateMesh();
        mr.Material = Materials.Checkpoint;
        mr.CastShadows = false;
        return o;
    }

    private static SceneObject ParkingBay(GameEngine e)
    {
        var bay = new SceneObject(e, "Parking");
        bay.Transform.Position = ParkingSpot;
        var box = bay.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(6f, 3f, 6f);
        box.Enabled = false;
        bay.AddComponent<TrailerParking>();
        var lines = new SceneObject(e, "ParkingLines", bay);
        var mr = lines.AddComponent<MeshRenderer>();
        mr.Mesh = FarmScenery.BayLines(7f, 24f);
        mr.Material = Materials.BayMarking;
        mr.CastShadows = false;
        lines.Transform.LocalPosition = new Vector3(0, 0.03f, -6f);
        return bay;
    }
}

/// <summary>Links the level's shared buttons to whichever vehicle the activation showed.</summary>
public sealed class LevelVehicleLinks : Component
{
    public VehicleRig[] Rigs = Array.Empty<VehicleRig>();
    public GameController? Controller;
    private bool _linked;

    public VehicleRig? ActiveRig
    {
        get
        {
            foreach (var r in Rigs) if (r.Root.ActiveInHierarchy) return r;
            return null;
        }
    }

    public override void OnFrame()
    {
        if (_linked) return;
        var rig = ActiveRig;
        if (rig == null || Controller == null) return;
        _linked = true;
        // The lights button switches the lamps of the vehicle actually driven.
        Controller.lights = rig.HeadLamps.ToArray();
    }

    public void NextView() => ActiveRig?.Cameras.UpdateAngles();
}

/// <summary>The farm around the level: ground, dirt roads, fields, fences, trees and the barn, merged per material.</summary>
public static class FarmScenery
{
    public static void Build(GameEngine e, IEnumerable<Vector3> road, Vector3 yard)
    {
        var line = road.ToList();

        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.Mesh = new MeshBuilder().Plane(700, 700, Matrix4x4.CreateTranslation(60, 0, -60), uvPerMetre: 1f).Build("Ground");
        gmr.Material = Materials.Grass;
        gmr.CastShadows = false;
        var gbox = ground.AddComponent<BoxCollider>();
        gbox.Center = new Vector3(60, -1f, -60);
        gbox.Size = new Vector3(700, 2, 700);
        gbox.Friction = 1f;

        Strip(e, "FarmRoad", line, 8.5f, 0.02f, Materials.DirtRoad);
        // The yard in front of the barn where the trailer waits.
        Patch(e, "Yard", new Vector3(yard.X - 4, 0.015f, yard.Z + 4), new Vector2(26, 26), Materials.DirtRoad);

        // Fields either side of the road.
        Patch(e, "FieldWest", new Vector3(-45, 0.01f, -60), new Vector2(60, 110), Materials.Ploughed);
        Patch(e, "FieldNorth", new Vector3(65, 0.01f, -165), new Vector2(120, 50), Materials.Maize);
        Patch(e, "FieldMiddle", new Vector3(65, 0.01f, -62), new Vector2(90, 90), Materials.Soil);
        Patch(e, "FieldEast", new Vector3(185, 0.01f, -60), new Vector2(80, 120), Materials.Ploughed);

        Fences(e, line);
        Trees(e, line);
        Barn(e, yard + new Vector3(-22, 0, 6));
        Bales(e, new Vector3(40, 0, -40));
    }

    /// <summary>A flat textured strip along a centre line, texture running along it.</summary>
    public static void Strip(GameEngine e, string name, IReadOnlyList<Vector3> line, float width, float y, Material material)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        float along = 0f;
        for (int i = 0; i < line.Count; i++)
        {
            var dir = i < line.Count - 1 ? line[i + 1] - line[i] : line[i] - line[i - 1];
            if (i > 0 && i < line.Count - 1) dir = line[i + 1] - line[i - 1];
            dir.Y = 0;
            dir = Vector3.Normalize(dir);
            var side = new Vector3(-dir.Z, 0, dir.X) * (width * 0.5f);
            if (i > 0) along += Vector3.Distance(line[i], line[i - 1]);
            var c = new Vector3(line[i].X, y, line[i].Z);
            pos.Add(c - side);
            pos.Add(c + side);
            uv.Add(new Vector2(0, along / width));
            uv.Add(new Vector2(1, along / width));
            if (i == 0) continue;
            int b = pos.Count - 4;
            // Counter-clockwise seen from above.
            idx.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
        }
        var normals = pos.Select(_ => Vector3.UnitY).ToArray();
        var mesh = new Mesh(name, pos.ToArray(), normals, uv.ToArray(), idx.ToArray());
        FixWinding(mesh);
        var o = new SceneObject(e, name);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        // The road repeats once per road width along its length; a private copy keeps the shared look untouched.
        mr.Material = new Material(material.Name, material.Color, material.Texture) { TextureScale = Vector2.One };
        mr.CastShadows = false;
    }

    // Triangles must face up; flip any that a tight bend turned over.
    private static void FixWinding(Mesh m)
    {
        var p = m.Positions;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            var n = Vector3.Cross(p[ix[t + 1]] - p[ix[t]], p[ix[t + 2]] - p[ix[t]]);
            if (n.Y < 0) (ix[t + 1], ix[t + 2]) = (ix[t + 2], ix[t + 1]);
        }
    }

    public static void Patch(GameEngine e, string name, Vector3 centre, Vector2 size, Material material)
    {
        var o = new SceneObject(e, name);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = new MeshBuilder().Plane(size.X, size.Y, Matrix4x4.CreateTranslation(centre), uvPerMetre: 1f).Build(name);
        mr.Material = material;
        mr.CastShadows = false;
    }

    private static void Fences(GameEngine e, List<Vector3> line)
    {
        var posts = new MeshBuilder();
        var rails = new MeshBuilder();
        var post = MeshBuilder.CreateBox("Post", new Vector3(0.18f, 1.3f, 0.18f));
        // Rails along the outer edges of the road, a post every 4 m, gaps at the yard.
        for (int s = -1; s <= 1; s += 2)
        {
            for (int i = 1; i < line.Count; i++)
            {
                var a = line[i - 1];
                var b = line[i];
                if (a.Z > 8 || b.Z > 8) continue;
                var dir = Vector3.Normalize(b - a);
                var side = new Vector3(-dir.Z, 0, dir.X) * (s * 7.5f);
                var pa = a + side;
                var pb = b + side;
                float len = Vector3.Distance(pa, pb);
                var mid = (pa + pb) * 0.5f;
                float yaw = MathF.Atan2(-(pb - pa).X, -(pb - pa).Z);
                var rot = Matrix4x4.CreateRotationY(yaw);
                posts.Append(post, Matrix4x4.CreateTranslation(pa + new Vector3(0, 0.65f, 0)));
                rails.Box(new Vector3(0.08f, 0.12f, len + 0.1f), rot * Matrix4x4.CreateTranslation(mid + new Vector3(0, 1.0f, 0)));
                rails.Box(new Vector3(0.08f, 0.12f, len + 0.1f), rot * Matrix4x4.CreateTranslation(mid + new Vector3(0, 0.55f, 0)));
            }
        }
        var o = new SceneObject(e, "Fences");
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = posts.Append(rails.Build("Rails"), Matrix4x4.Identity).Build("Fences");
        mr.Material = Materials.Wood;
    }

    private static void Trees(GameEngine e, List<Vector3> line)
    {
        var rng = new Random(7);
        var trunks = new SceneObject(e, "TreeTrunks").AddComponent<InstancedRenderer>();
        trunks.Mesh = new MeshBuilder().Box(new Vector3(0.5f, 3f, 0.5f), new Vector3(0, 1.5f, 0)).Build("Trunk");
        trunks.Material = Materials.Flat(Color.FromHex(0x6b4a2e));
        trunks.CastShadows = true;
        var crowns = new SceneObject(e, "TreeCrowns").AddComponent<InstancedRenderer>();
        crowns.Mesh = CrownMesh();
        crowns.Material = Materials.Flat(Color.FromHex(0x3f7a34));
        crowns.CastShadows = true;
        int placed = 0;
        for (int tries = 0; tries < 600 && placed < 140; tries++)
        {
            var p = new Vector3(rng.NextSingle() * 420 - 150, 0, rng.NextSingle() * 380 - 300);
            float nearest = float.MaxValue;
            foreach (var q in line) nearest = Math.Min(nearest, Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
            if (nearest < 14f) continue;
            // Keep the fields clear: trees stand in hedgerows between them and around the farm.
            bool inField = (p.X is > -75 and < -15 && p.Z is > -115 and < -5) || (p.X is > 20 and < 110 && p.Z is > -107 and < -17)
                || (p.X is > 5 and < 125 && p.Z is > -190 and < -140) || (p.X is > 145 and < 225 && p.Z is > -120 and < 0);
            if (inField) continue;
            float s = 0.8f + rng.NextSingle() * 0.7f;
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p);
            trunks.Instances.Add(m);
            crowns.Instances.Add(m);
            placed++;
        }
        trunks.Version++;
        crowns.Version++;
    }

    private static Mesh CrownMesh()
    {
        var b = new MeshBuilder();
        // Three stacked blocks, narrowing upwards: a low-poly broadleaf.
        b.Box(new Vector3(3.4f, 1.8f, 3.4f), new Vector3(0, 3.6f, 0));
        b.Box(new Vector3(2.6f, 1.4f, 2.6f), Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(0, 5.0f, 0));
        b.Box(new Vector3(1.5f, 1.0f, 1.5f), Matrix4x4.CreateRotationY(0.2f) * Matrix4x4.CreateTranslation(0, 6.1f, 0));
        return b.Build("TreeCrown");
    }

    private static void Barn(GameEngine e, Vector3 at)
    {
        var barn = new SceneObject(e, "Barn");
        barn.Transform.Position = at;
        var walls = new MeshBuilder();
        walls.Box(new Vector3(12, 6, 16), new Vector3(0, 3, 0), worldUv: true);
        var wmr = new SceneObject(e, "BarnWalls", barn).AddComponent<MeshRenderer>();
        wmr.Mesh = walls.Build("BarnWalls");
        wmr.Material = Materials.Textured("wood", 2f, Color.FromHex(0xb8442f));
        var roof = new MeshBuilder();
        // Two roof slopes over the long sides.
        var m = Matrix4x4.Identity;
        Vector3 l = new(-6.6f, 6f, 0), r = new(6.6f, 6f, 0), top = new(0, 9.2f, 0);
        float hz = 8.6f;
        roof.Quad(l + new Vector3(0, 0, hz), top + new Vector3(0, 0, hz), top - new Vector3(0, 0, hz), l - new Vector3(0, 0, hz), Vector2.One, m);
        roof.Quad(r - new Vector3(0, 0, hz), top - new Vector3(0, 0, hz), top + new Vector3(0, 0, hz), r + new Vector3(0, 0, hz), Vector2.One, m);
        // Gables.
        roof.Triangle(new Vector3(-6, 6, 8), new Vector3(6, 6, 8), new Vector3(0, 9.2f, 8), m);
        roof.Triangle(new Vector3(6, 6, -8), new Vector3(-6, 6, -8), new Vector3(0, 9.2f, -8), m);
        var rmr = new SceneObject(e, "BarnRoof", barn).AddComponent<MeshRenderer>();
        rmr.Mesh = roof.Build("BarnRoof");
        rmr.Material = Materials.Flat(Color.FromHex(0x5a5f66), 0.3f);
        var doors = new MeshBuilder();
        doors.Box(new Vector3(0.1f, 4.2f, 5f), new Vector3(6.02f, 2.1f, 0));
        doors.Box(new Vector3(0.12f, 0.3f, 5.2f), Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(6.05f, 2.1f, 0));
        doors.Box(new Vector3(0.12f, 0.3f, 5.2f), Matrix4x4.CreateRotationX(-0.7f) * Matrix4x4.CreateTranslation(6.05f, 2.1f, 0));
        var dmr = new SceneObject(e, "BarnDoors", barn).AddComponent<MeshRenderer>();
        dmr.Mesh = doors.Build("BarnDoors");
        dmr.Material = Materials.Flat(Color.FromHex(0xeeeae0));
        var box = barn.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 3, 0);
        box.Size = new Vector3(12, 6, 16);
    }

    private static void Bales(GameEngine e, Vector3 at)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            var p = at + new Vector3((i % 3) * 2.2f, 0.75f + (i / 3) * 1.5f * 0, (i / 3) * 1.8f);
            b.Cylinder(0.75f, 1.4f, 14, Matrix4x4.CreateTranslation(p));
        }
        var mr = new SceneObject(e, "HayBales").AddComponent<MeshRenderer>();
        mr.Mesh = b.Build("HayBales");
        mr.Material = Materials.Hay;
    }

    private static Mesh? _gate, _ring;

    /// <summary>A checkpoint gate 10 m wide: two posts, a beam and a band across the road.</summary>
    public static Mesh GateMesh()
    {
        if (_gate != null) return _gate;
        var b = new MeshBuilder();
        b.Box(new Vector3(0.5f, 4.2f, 0.5f), new Vector3(-5f, 2.1f, 0));
        b.Box(new Vector3(0.5f, 4.2f, 0.5f), new Vector3(5f, 2.1f, 0));
        b.Box(new Vector3(10.5f, 0.6f, 0.5f), new Vector3(0, 4.2f, 0));
        b.Box(new Vector3(9.5f, 0.06f, 1.2f), new Vector3(0, 0.04f, 0));
        return _gate = b.Build("Gate");
    }

    /// <summary>A flat ring on the ground.</summary>
    public static Mesh Ring(float radius, float width)
    {
        if (_ring != null) return _ring;
        var b = new MeshBuilder();
        const int n = 24;
        var m = Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.Quad(d0 * (radius + width), d0 * radius, d1 * radius, d1 * (radius + width), Vector2.One, m);
        }
        return _ring = b.Build("Ring");
    }

    /// <summary>White bay lines: two sides and the far end.</summary>
    public static Mesh BayLines(float width, float length)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0.25f, 0.02f, length), new Vector3(-width * 0.5f, 0, 0));
        b.Box(new Vector3(0.25f, 0.02f, length), new Vector3(width * 0.5f, 0, 0));
        b.Box(new Vector3(width, 0.02f, 0.25f), new Vector3(0, 0, length * 0.5f));
        return b.Build("BayLines");
    }
}
