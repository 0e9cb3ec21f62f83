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
        new SceneObject(e, "DrivingLine").AddComponent<DrivingLine>().Points = RoadLine().ToArray();

        int chosen = Math.Clamp(e.Store.GetInt("myCar"), 0, VehiclesPrefab.Count - 1);
        var rigs = new VehicleRig[VehiclesPrefab.Count];
        var trailers = new TrailerRig[4];
        var gates = new List<SceneObject>();
        var parking = ParkingBay(e);

        var waypoints = new SceneObject(e, "Waypoints");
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
                if (i == chosen || (chosen >= 4 && i == 0)) hitchZone ??= HitchZone(e, couplingWorld);
            }
            else
            {
                // The bus and the car tow nothing here: their route is live from the start.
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

        // Chase cameras on "Main Camera": until the hitch the package's follow camera looks back from in
        // front of the chosen vehicle, so the player sees the trailer while reversing; the hitch puts it behind.
        var hitchView = new SceneObject(e, "HitchView", rigs[chosen].CameraPivot);
        hitchView.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var follow = level.MainCamera.AddComponent<FollowCamera>();
        follow.Target = (chosen < 4 ? hitchView : rigs[chosen].CameraPivot).Transform;
        follow.FollowDistance = 9f;
        follow.FollowHeight = 5.5f;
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
        zone.AddComponent<HitchMark>().Mark = mark;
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
        box.Size = new Vector3(7.5f, 4f, 2f);
        box.Enabled = i == 0;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = Props.CheckpointGate().Mesh;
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
        var marking = Props.ParkingBay(6.5f, 24f);
        mr.Mesh = marking.Mesh;
        mr.Material = marking.Material;
        mr.CastShadows = false;
        lines.Transform.LocalPosition = new Vector3(0, 0f, -6f);
        return bay;
    }
}

/// <summary>Hides the ring on the ground once the hitch has taken the zone's collider.</summary>
public sealed class HitchMark : Component
{
    public SceneObject? Mark;
    private BoxCollider? _zone;

    public override void OnFirstRun() => _zone = GetComponent<BoxCollider>();

    public override void OnFrame()
    {
        if (_zone != null && !_zone.IsRemoved && _zone.Enabled) return;
        Mark?.SetActive(false);
        Enabled = false;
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

/// <summary>The farm around the level: ground, dirt roads, fields, fences, trees and the barn, merged or instanced per material.</summary>
public static class FarmScenery
{
    public static void Build(GameEngine e, IEnumerable<Vector3> road, Vector3 yard)
    {
        var line = road.ToList();

        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.Mesh = new MeshBuilder().Plane(800, 800, Matrix4x4.CreateTranslation(60, 0, -60), uvPerMetre: 1f).Build("Ground");
        gmr.Material = Materials.Grass;
        gmr.CastShadows = false;
        var gbox = ground.AddComponent<BoxCollider>();
        gbox.Center = new Vector3(60, -1f, -60);
        gbox.Size = new Vector3(800, 2, 800);
        gbox.Friction = 1f;

        Strip(e, "FarmRoad", line, 8.5f, 0.02f, Materials.DirtRoad);
        // The yard in front of the barn where the trailer waits.
        Patch(e, "Yard", new Vector3(yard.X - 6, 0.015f, yard.Z + 2), new Vector2(30, 28), Materials.DirtRoad);

        // Fields in the loop of the road and either side of it.
        Patch(e, "FieldWest", new Vector3(-45, 0.01f, -60), new Vector2(60, 110), Materials.Ploughed);
        Patch(e, "FieldNorth", new Vector3(65, 0.01f, -165), new Vector2(120, 50), Materials.Soil);
        Patch(e, "FieldMiddle", new Vector3(65, 0.01f, -62), new Vector2(90, 90), Materials.Ploughed);
        Patch(e, "FieldEast", new Vector3(185, 0.01f, -60), new Vector2(80, 120), Materials.Soil);
        Maize(e, new Vector3(65, 0, -165), new Vector2(116, 46));
        Maize(e, new Vector3(185, 0, -60), new Vector2(76, 116));

        Fences(e, line);
        Trees(e, line);
        Farmstead(e, yard);
        Bales(e);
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

    // Triangles must face up; flip any that a bend turned over.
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

    private static InstancedRenderer Instanced(GameEngine e, string name, PropModel prop, float cull, bool shadows)
    {
        var r = new SceneObject(e, name).AddComponent<InstancedRenderer>();
        r.Mesh = prop.Mesh;
        r.Material = prop.Material;
        r.CullDistance = cull;
        r.CastShadows = shadows;
        return r;
    }

    private static void Maize(GameEngine e, Vector3 centre, Vector2 size)
    {
        // Spaced and culled for software renderers; bare soil shows between the rows.
        var r = Instanced(e, "Maize", Props.MaizePlant(), 110f, false);
        var rng = new Random((int)(centre.X * 7 + centre.Z));
        for (float x = -size.X / 2; x <= size.X / 2; x += 2.6f)
            for (float z = -size.Y / 2; z <= size.Y / 2; z += 2.8f)
            {
                var p = centre + new Vector3(x + rng.NextSingle() * 0.4f, 0, z + rng.NextSingle() * 0.4f);
                float s = 0.85f + rng.NextSingle() * 0.3f;
                r.Instances.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
            }
        r.Version++;
    }

    /// <summary>Post-and-rail fences along both edges of the road beyond the yard, a post every 2.5 m.</summary>
    private static void Fences(GameEngine e, List<Vector3> line)
    {
        var posts = Instanced(e, "FencePosts", Props.FencePost(), 150f, false);
        var rails = Instanced(e, "FenceRails", Props.FenceRail(), 150f, false);
        for (int s = -1; s <= 1; s += 2)
        {
            // The offset line, then walked in 2.5 m steps.
            var edge = new List<Vector3>();
            for (int i = 0; i < line.Count; i++)
            {
                var dir = i < line.Count - 1 ? line[i + 1] - line[i] : line[i] - line[i - 1];
                if (i > 0 && i < line.Count - 1) dir = line[i + 1] - line[i - 1];
                dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
                if (line[i].Z > 6f) continue;
                edge.Add(line[i] + new Vector3(-dir.Z, 0, dir.X) * (s * 7.2f));
            }
            const float step = 2.5f;
            float carry = 0f;
            var prev = edge[0];
            posts.Instances.Add(Matrix4x4.CreateTranslation(prev));
            for (int i = 1; i < edge.Count; i++)
            {
                var a = edge[i - 1];
                var b = edge[i];
                float len = Vector3.Distance(a, b);
                float d = step - carry;
                while (d <= len)
                {
                    var p = Vector3.Lerp(a, b, d / len);
                    var mid = (prev + p) * 0.5f;
                    var dir = p - prev;
                    float yaw = MathF.Atan2(-dir.Z, dir.X);
                    posts.Instances.Add(Matrix4x4.CreateTranslation(p));
                    rails.Instances.Add(Matrix4x4.CreateScale(dir.Length() / step, 1, 1) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid));
                    prev = p;
                    d += step;
                }
                carry = len - (d - step);
            }
        }
        posts.Version++;
        rails.Version++;
    }

    private static void Trees(GameEngine e, List<Vector3> line)
    {
        var rng = new Random(7);
        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        var renderers = kinds.Select(k => Instanced(e, "Trees" + k, Props.Tree(k), 260f, true)).ToArray();
        int placed = 0;
        for (int tries = 0; tries < 1500 && placed < 230; tries++)
        {
            var p = new Vector3(rng.NextSingle() * 520 - 200, 0, rng.NextSingle() * 460 - 340);
            float nearest = float.MaxValue;
            foreach (var q in line) nearest = Math.Min(nearest, Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
            if (nearest < 13f) continue;
            // Fields stay clear: trees stand in hedgerows between them and around the farm.
            bool inField = (p.X is > -77 and < -13 && p.Z is > -117 and < -3) || (p.X is > 18 and < 112 && p.Z is > -109 and < -15)
                || (p.X is > 3 and < 127 && p.Z is > -192 and < -138) || (p.X is > 143 and < 227 && p.Z is > -122 and < 2)
                || (p.X is > -40 and < 12 && p.Z is > 0 and < 40);
            if (inField) continue;
            float s = 0.8f + rng.NextSingle() * 0.7f;
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p);
            renderers[rng.Next(3)].Instances.Add(m);
            placed++;
        }
        foreach (var r in renderers) r.Version++;
    }

    private static void Solid(SceneObject o, PropModel prop)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Center = prop.Center;
        box.Size = prop.Size;
    }

    private static void Farmstead(GameEngine e, Vector3 yard)
    {
        // The barn faces the yard, the house and silo beside it.
        var barn = Props.Barn();
        Solid(barn.Spawn(null, "Barn", yard + new Vector3(-20, 0, 4), -90f, e), barn);
        var house = Props.Farmhouse();
        Solid(house.Spawn(null, "Farmhouse", yard + new Vector3(-24, 0, 26), -90f, e), house);
        var silo = Props.Silo();
        Solid(silo.Spawn(null, "Silo", yard + new Vector3(-12, 0, -12), 0f, e), silo);
        Solid(silo.Spawn(null, "Silo2", yard + new Vector3(-18, 0, -13), 0f, e), silo);
    }

    private static void Bales(GameEngine e)
    {
        var round = Instanced(e, "HayBales", Props.HayBaleRound(), 260f, true);
        var rng = new Random(11);
        // Bales left on the ploughed fields after the harvest.
        foreach (var (c, n) in new[] { (new Vector3(-45, 0, -60), 9), (new Vector3(65, 0, -62), 12) })
            for (int i = 0; i < n; i++)
            {
                var p = c + new Vector3(rng.NextSingle() * 44 - 22, 0, rng.NextSingle() * 70 - 35);
                round.Instances.Add(Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
            }
        // A stack by the yard.
        for (int i = 0; i < 4; i++) round.Instances.Add(Matrix4x4.CreateTranslation(new Vector3(10 + i * 1.6f, 0, 28)));
        round.Version++;
    }

    private static Mesh? _ring;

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
}
