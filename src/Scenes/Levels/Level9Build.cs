using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 9, "highway haul": the shop's vehicle backs up to its trailer at the yard at the west end of
/// the highway, hitches it, tows it east along the highway past the side-road traffic, into town
/// along the high street through both junctions, and parks it in the bay beyond them.
/// </summary>
public static class Level9Build
{
    public const int BuildIndex = 11;
    public const string Objective = "Hitch your trailer, haul it down the highway and through town, wait at red and park in the bay.";

    public const float YardX = -478f;
    public const float HighwayWest = -505f;
    public const float TownWest = -175f;
    /// <summary>The trailer waits here on the highway's eastbound lane, facing east.</summary>
    public static readonly Vector3 TrailerSpot = new(YardX, 0, TownScenery.Lane);
    public static readonly float[] GateX = { -395f, -300f, -205f, -112f, 0f, 92f };
    public static readonly Vector3 ParkingSpot = new(142f, 0, TownScenery.Lane);
    /// <summary>Facing east: yaw −90° turns the models' forward (−Z) to +X.</summary>
    public const float East = -90f;

    public static void Build(GameEngine e)
    {
        var level = LevelScene.Create(e, Objective, TrailerSpot + new Vector3(-14, 7, 6), TrailerSpot + new Vector3(6, 1, 0));
        var look = e.Look;
        look.FogStart = 120f;
        look.FogEnd = 480f;
        TownScenery.Build(e, new TownScenery.Layout { ClosedWest = false, AreaCentre = new Vector3(-160f, 0, -2f), AreaSize = new Vector2(710f, 196f) });
        Countryside(e);
        var junctions = Level2Build.Junctions(e, level.Hud);
        Level2Build.Traffic(e, junctions);
        HighwayTraffic(e, junctions[0].Indicator);

        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, East * MathUtil.Deg2Rad);
        Vector3 R(Vector3 v) => Vector3.Transform(v, q);
        int chosen = Math.Clamp(StoreKeys.ChosenVehicle(e.Store), 0, VehiclesPrefab.Count - 1);
        var rigs = new VehicleRig[VehiclesPrefab.Count];
        var trailers = new TrailerRig[4];
        var parking = ParkingBay(e);
        var waypoints = new SceneObject(e, "Waypoints");
        var gates = GateX.Select((x, i) => Gate(e, waypoints, i, new Vector3(x, 0, TownScenery.Lane))).ToArray();
        waypoints.SetActive(false);

        SceneObject? hitchZone = null;
        for (int i = 0; i < VehiclesPrefab.Count; i++)
        {
            bool towing = i < 4;
            TrailerRig? trailer = towing ? trailers[i] = VehiclesPrefab.CreateTrailer(e, i, TrailerSpot, East) : null;
            var model = VehiclesPrefab.ModelOf(i);
            var couplingWorld = TrailerSpot + R(trailer?.Coupling ?? new Vector3(0, 0.6f, -6f));
            var hitched = couplingWorld - R(model.Hitch);
            hitched.Y = TrailerSpot.Y + 0.05f;
            var start = hitched + R(new Vector3(0, 0, -7f));
            var rig = rigs[i] = VehiclesPrefab.Create(e, i, level.Hud, start, East);
            rig.Cameras.totalcameras = new Camera?[] { rig.InsideCamera, level.Camera };
            rig.Route.wayPoints = gates;
            rig.Route.greenMaterial = Materials.CheckpointLive;
            rig.Route.parking = parking;
            if (trailer != null)
            {
                var pose = new SceneObject(e, "JoinedPosition" + i);
                pose.Transform.Position = hitched;
                pose.Transform.Rotation = q;
                rig.Hitch.trailer = trailer.Body;
                rig.Hitch.joinedPosition = pose;
                rig.Hitch.target = rig.CameraPivot;
                rig.Hitch.distance = (int)MathF.Round(12f + trailer.Model.BodySize.Z * 0.6f);
                rig.Hitch.waypoints = waypoints;
                rig.TrailerScript.wheeldata = trailer.Wheels.ToArray();
                if (i == chosen || (chosen >= 4 && i == 0)) hitchZone ??= LevelVehicleLinks.HitchZone(e, couplingWorld, q);
            }
            else
            {
                // The bus and the car tow nothing: their route is live from the start.
                rig.Hitch.Remove();
                rig.Route.Enabled = true;
            }
        }
        hitchZone ??= LevelVehicleLinks.HitchZone(e, TrailerSpot + R(trailers[0].Coupling), q);
        foreach (var r in rigs) if (r.Index < 4) r.Arrow.target = hitchZone.Transform;

        LevelVehicleLinks.WireTowing(e, level, rigs, trailers, chosen, TrailerSpot, q);
        GateTally.Create(level.Hud, GateX.Length, 7f);
    }

    /// <summary>
    /// The side-road loop north of the highway, clockwise with right turns: west along the highway's
    /// westbound lane, up the west side road, east along the back road, down the east side road.
    /// </summary>
    public static Vector3[] HighwayLoop() => new[]
    {
        new Vector3(SideEast - TownScenery.Lane, 0, -TownScenery.Lane),
        new Vector3(SideWest + TownScenery.Lane, 0, -TownScenery.Lane),
        new Vector3(SideWest + TownScenery.Lane, 0, BackZ + TownScenery.Lane),
        new Vector3(SideEast - TownScenery.Lane, 0, BackZ + TownScenery.Lane),
    };

    public const float SideWest = -420f, SideEast = -225f, BackZ = -60f;

    private static void HighwayTraffic(GameEngine e, Image signal)
    {
        var loop = TrafficPrefabs.Loop(e, "HighwayLoop", HighwayLoop(), radius: 12f, spacing: 35f);
        TrafficPrefabs.Car(e, "TrafficHighway0", TrafficStyle.Lorry, Color.FromHex(0x1f6fb2), loop, 0.05f, signal, cruise: 9f);
        TrafficPrefabs.Car(e, "TrafficHighway1", TrafficStyle.Saloon, VehicleModels.CarColors[4], loop, 0.4f, signal, cruise: 11f);
        TrafficPrefabs.Car(e, "TrafficHighway2", TrafficStyle.Van, VehicleModels.CarColors[6], loop, 0.72f, signal, cruise: 10f);
    }

    /// <summary>Grass, the highway from the yard to the town, its side roads, trees, and a fence round it all.</summary>
    private static void Countryside(GameEngine e)
    {
        FarmScenery.Patch(e, "Fields", new Vector3((HighwayWest + TownWest) * 0.5f - 10f, 0.008f, -30f), new Vector2(TownWest - HighwayWest + 20f, 220f), Materials.Grass);
        TownScenery.Road(e, "Highway", new Vector3(HighwayWest + 2f, 0, 0), new Vector3(TownWest, 0, 0));
        float h = TownScenery.HalfRoad;
        TownScenery.Road(e, "SideRoadWest", new Vector3(SideWest, 0, -h), new Vector3(SideWest, 0, BackZ - h));
        TownScenery.Road(e, "SideRoadEast", new Vector3(SideEast, 0, -h), new Vector3(SideEast, 0, BackZ - h));
        TownScenery.Road(e, "BackRoad", new Vector3(SideWest - h, 0, BackZ), new Vector3(SideEast + h, 0, BackZ));
        foreach (var x in new[] { SideWest, SideEast })
        {
            FarmScenery.Patch(e, $"Mouth{x}", new Vector3(x, 0.03f, 0), new Vector2(2 * h, 2 * h), Materials.Asphalt);
            FarmScenery.Patch(e, $"Corner{x}", new Vector3(x, 0.03f, BackZ), new Vector2(2 * h, 2 * h), Materials.Asphalt);
        }
        FarmScenery.Patch(e, "Yard", new Vector3(YardX - 2f, 0.015f, -16f), new Vector2(36, 22), Materials.DirtRoad);
        var barn = Props.Barn();
        FarmScenery.Solid(barn.Spawn(null, "YardBarn", new Vector3(YardX - 4f, 0, -30f), 180f, e), barn);

        // A fence all round: south of the highway, north of the back road, at the west end, and up to the town's first houses.
        float north = BackZ - 16f, south = 14f;
        Fence(e, new Vector3(HighwayWest, 0, south), new Vector3(TownWest - 1f, 0, south));
        Fence(e, new Vector3(HighwayWest, 0, north), new Vector3(TownWest - 1f, 0, north));
        Fence(e, new Vector3(HighwayWest, 0, north), new Vector3(HighwayWest, 0, south));
        Fence(e, new Vector3(TownWest - 1f, 0, north), new Vector3(TownWest - 1f, 0, -TownScenery.Frontage - 0.5f));
        Fence(e, new Vector3(TownWest - 1f, 0, TownScenery.Frontage + 0.5f), new Vector3(TownWest - 1f, 0, south + 4f));

        // Trees on the verges and inside the loop, clear of every road.
        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        var trees = kinds.Select(k => FarmScenery.Instanced(e, "Trees" + k, Props.Tree(k), 260f, true)).ToArray();
        var rng = new Random(31);
        for (int n = 0, tries = 0; n < 140 && tries < 2000; tries++)
        {
            var p = new Vector3(HighwayWest + 8f + rng.NextSingle() * (TownWest - HighwayWest - 16f), 0, north + 4f + rng.NextSingle() * (south - north - 8f));
            bool nearRoad = MathF.Abs(p.Z) < h + 5f || (MathF.Abs(p.X - SideWest) < h + 4f && p.Z < 0) || (MathF.Abs(p.X - SideEast) < h + 4f && p.Z < 0)
                || (MathF.Abs(p.Z - BackZ) < h + 4f && p.X > SideWest - h - 4f && p.X < SideEast + h + 4f)
                || (p.X < YardX + 25f && p.Z > -48f) || p.X > TownWest - 8f;
            if (nearRoad) continue;
            float s = 0.8f + rng.NextSingle() * 0.6f;
            trees[rng.Next(3)].Instances.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
            n++;
        }
        foreach (var r in trees) r.Version++;
    }

    /// <summary>Posts and rails from <paramref name="a"/> to <paramref name="b"/> (a straight line), instanced, with one solid box along it.</summary>
    private static void Fence(GameEngine e, Vector3 a, Vector3 b)
    {
        var posts = FarmScenery.Instanced(e, "FencePosts", Props.FencePost(), 150f, false);
        var rails = FarmScenery.Instanced(e, "FenceRails", Props.FenceRail(), 150f, false);
        var d = b - a;
        float len = d.Length();
        var dir = d / len;
        float yaw = MathF.Atan2(-dir.Z, dir.X);
        const float step = 2.5f;
        int n = (int)MathF.Ceiling(len / step);
        for (int i = 0; i <= n; i++)
        {
            var p = a + dir * MathF.Min(len, i * step);
            posts.Instances.Add(Matrix4x4.CreateTranslation(p));
            if (i > 0) rails.Instances.Add(Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p - dir * step * 0.5f));
        }
        posts.Version++;
        rails.Version++;
        var solid = new SceneObject(e, "Fence");
        solid.Transform.Position = (a + b) * 0.5f + new Vector3(0, 1f, 0);
        solid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        solid.AddComponent<BoxCollider>().Size = new Vector3(len, 2f, 0.4f);
    }

    // Narrowed to the eastbound lane, so oncoming traffic passes beside it.
    private static SceneObject Gate(GameEngine e, SceneObject parent, int i, Vector3 at) =>
        LevelVehicleLinks.CheckpointGate(e, parent, i, at, East, width: 7f, widthScale: 0.66f);

    /// <summary>The bay in the high street's eastbound lane beyond the junctions; it opens after the last gate.</summary>
    private static SceneObject ParkingBay(GameEngine e)
    {
        var bay = new SceneObject(e, "Parking");
        bay.Transform.Position = ParkingSpot;
        bay.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, East * MathUtil.Deg2Rad);
        var box = bay.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(4f, 3f, 6f);
        box.Enabled = false;
        bay.AddComponent<TrailerParking>();
        var lines = new SceneObject(e, "ParkingLines", bay);
        var marking = Props.ParkingBay(4.2f, 24f);
        var mr = lines.AddComponent<MeshRenderer>();
        mr.Mesh = marking.Mesh;
        mr.Material = marking.Material;
        mr.CastShadows = false;
        lines.Transform.LocalPosition = new Vector3(0, 0.01f, 6f);
        return bay;
    }
}
