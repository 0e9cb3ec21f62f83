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
        WorldEdge.Close(e, new Vector3(60, 0, -60), new Vector2(740, 740));
        new SceneObject(e, "DrivingLine").AddComponent<DrivingLine>().Points = RoadLine().ToArray();

        int chosen = Math.Clamp(StoreKeys.ChosenVehicle(e.Store), 0, VehiclesPrefab.Count - 1);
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
            var start = StartOf(i, hitched, trailer);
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
                if (i == chosen || (chosen >= 4 && i == 0)) hitchZone ??= LevelVehicleLinks.HitchZone(e, couplingWorld, Quaternion.Identity);
            }
            else
            {
                // The bus and the car tow nothing here: their route is live from the start.
                rig.Hitch.Remove();
                rig.Route.Enabled = true;
            }
        }
        hitchZone ??= LevelVehicleLinks.HitchZone(e, TrailerSpot + trailers[0].Coupling, Quaternion.Identity);
        // Until the hitch the arrow shows the way to the trailer.
        foreach (var r in rigs) if (r.Index < 4) r.Arrow.target = hitchZone.Transform;

        LevelVehicleLinks.WireTowing(e, level, rigs, trailers, chosen, TrailerSpot, Quaternion.Identity);
        GateTally.Create(level.Hud, Gates.Length, ArchWidth);
    }

    /// <summary>
    /// Where vehicle <paramref name="i"/> waits. Most stand a few metres ahead of the trailer, seen from
    /// in front. The big rig's chase camera hangs 13 m behind it, so it waits beside its trailer instead,
    /// far enough back that the camera looks past the trailer's tail at both, and pulls forward to back in.
    /// </summary>
    public static Vector3 StartOf(int i, Vector3 hitched, TrailerRig? trailer)
    {
        if (i != 3 || trailer == null) return hitched + new Vector3(0, 0, -7f);
        float tail = TrailerSpot.Z + trailer.Model.BodyCenter.Z + trailer.Model.BodySize.Z * 0.5f;
        return new Vector3(TrailerSpot.X + 4.2f, hitched.Y, tail + 1f - 13f);
    }

    private static SceneObject Gate(GameEngine e, SceneObject parent, int i, Vector3 at, float yaw) =>
        LevelVehicleLinks.CheckpointGate(e, parent, i, at, yaw, width: ArchWidth, widthScale: GateWidth / ArchWidth);

    /// <summary>
    /// The gates span the road from fence to fence (the fences stand 7.2 m either side of its line): a
    /// rig on the road cannot pass beside one, so a wobbly line through a gate never costs the level.
    /// </summary>
    public const float GateWidth = 13f;
    private const float ArchWidth = 7f;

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
