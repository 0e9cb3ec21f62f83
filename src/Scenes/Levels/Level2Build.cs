using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 2, "night bus": the bus Bus1 runs east along the high street at night, through the green
/// gates and the two junctions with lights, among the town's traffic, to the bus stop.
/// </summary>
public static class Level2Build
{
    public const int BuildIndex = 4;
    public const string Objective = "Night shift: lights on (L), follow the green gates, wait at red and pull in at the bus stop.";

    /// <summary>The objective with the lights on whatever key the player gave them.</summary>
    public static string ObjectiveFor(GameOptions options) =>
        Objective.Replace("(L)", "(" + GameOptions.KeyName(options.KeyOf("Lights")) + ")");

    public static readonly Vector3 Start = new(-150, 0, TownScenery.Lane);
    public static readonly float[] GateX = { -112f, -20f, 24f, 92f };
    /// <summary>The bus stop's lay-by off the eastbound lane beyond the junctions: x from, to, and its depth.</summary>
    public static readonly (float from, float to, float depth) Bay = (106f, 142f, 4f);
    /// <summary>Where the bus halts in the lay-by: out of the lane, so driving on along it never parks.</summary>
    public static readonly Vector3 StopSpot = new(124, 0, TownScenery.HalfRoad + 2f);

    public static void Build(GameEngine e)
    {
        TownScenery.NightLook(e);
        var level = LevelScene.Create(e, ObjectiveFor(GameOptions.Of(e)), Start + new Vector3(-12, 6, 0), Start + new Vector3(10, 1, 0));
        TownScenery.Build(e, new TownScenery.Layout { Night = true, SouthBay = Bay });
        var junctions = Junctions(e, level.Hud);
        Traffic(e, junctions);

        var rig = VehiclesPrefab.Create(e, 4, level.Hud, Start, -90f);
        rig.Cameras.totalcameras = new Camera?[] { rig.InsideCamera, level.Camera };
        rig.Hitch.Remove();
        var parking = BusStop(e);
        var gates = new SceneObject(e, "Waypoints");
        rig.Route.wayPoints = GateX.Select((x, i) => Gate(e, gates, i, new Vector3(x, 0, TownScenery.Lane))).ToArray();
        rig.Route.greenMaterial = Materials.CheckpointLive;
        rig.Route.parking = parking;
        rig.Route.Enabled = true;

        var smooth = level.MainCamera.AddComponent<SmoothFollow>();
        smooth.SetTarget(rig.CameraPivot.Transform);
        smooth.distance = 11f;
        smooth.height = 6f;
        level.Hud.CameraButton.GetComponent<Button>()?.AddListener(rig.Cameras.UpdateAngles);

        level.Controller.Cars = new[] { rig.Root };
        level.MainCamera.AddComponent<ShowSelectedCar>();
        new SceneObject(e, "DrivingLine").AddComponent<DrivingLine>().Points = new[] { Start, StopSpot + new Vector3(30, 0, 0) };
        // The gates count in the top row, and one driven past is told, as on the farm road.
        GateTally.Create(level.Hud, GateX.Length, 7f);
    }

    public const float MarkerAhead = TrafficPrefabs.MarkerAhead;
    /// <summary>
    /// The side streets' lights run this far behind the high street's: they turn red 3 s before the
    /// high street turns green, so that a car that just made it across is gone when the bus pulls away.
    /// </summary>
    public const float CrossDelay = 6.5f;

    /// <summary>
    /// The high street's two junctions, each with its light for the eastbound lane and the westbound
    /// lane, and the side street's light a cycle behind for the traffic crossing or leaving it.
    /// </summary>
    public static JunctionParts[] Junctions(GameEngine e, LevelHudParts hud)
    {
        var parts = new[]
        {
            TrafficPrefabs.Junction(e, hud, Junction("JunctionWest", TownScenery.CrossWest, westboundMarker: true)),
            TrafficPrefabs.Junction(e, hud, Junction("JunctionEast", TownScenery.CrossEast, westboundMarker: false)),
        };
        TrafficPrefabs.CrossLight(e, hud, parts[0], Cross(TownScenery.CrossWest, southbound: true, northbound: false));
        TrafficPrefabs.CrossLight(e, hud, parts[1], Cross(TownScenery.CrossEast, southbound: true, northbound: true));
        return parts;
    }

    /// <summary>
    /// The light of the high street at a side street at <paramref name="x"/>: seen from 45 m before the
    /// stop line to the far side, the no-entry zone is the crossing itself. The westbound lane's cars
    /// obey it too where <paramref name="westboundMarker"/> puts their stop marker.
    /// </summary>
    public static TrafficPrefabs.JunctionLayout Junction(string name, float x, bool westboundMarker)
    {
        float h = TownScenery.HalfRoad;
        float westLine = x + h + 0.6f;
        return new TrafficPrefabs.JunctionLayout
        {
            Name = name,
            Zone = (new Vector3(x - 22f, 1.5f, 0), new Vector3(54f, 3f, 2 * h), 0f),
            NoEntry = (new Vector3(x, 1.5f, 0), new Vector3(2 * h, 3f, 2 * h), 0f),
            // Westbound cars only turn off here, across no lane: their marker may stand beyond the crossing.
            Markers = westboundMarker ? new[] { (new Vector3(westLine - MarkerAhead, 0, -TownScenery.Lane), 90f) } : Array.Empty<(Vector3, float)>(),
            MarkerLanes = westboundMarker ? new[] { -Vector3.UnitX } : Array.Empty<Vector3>(),
            Poles = new[]
            {
                (new Vector3(x - h - 1.3f, 0, h + 1.3f), 90f),
                (new Vector3(x + h + 1.3f, 0, h + 1.3f), 90f),
                (new Vector3(x + h + 1.3f, 0, -h - 1.3f), -90f),
            },
            StopLines = new[]
            {
                (new Vector3(x - h - 0.6f, 0, h * 0.5f), h - 0.3f, 90f),
                (new Vector3(westLine, 0, -h * 0.5f), h - 0.3f, 90f),
            },
        };
    }

    /// <summary>
    /// The side street's light at <paramref name="x"/>. A car crossing the high street must see its marker
    /// before the bus's lane, or the bus between would hide it: so the markers stand at the near side of
    /// the lane the bus drives, and the stop lines (where the cars halt) a marker's distance back.
    /// </summary>
    public static TrafficPrefabs.CrossLayout Cross(float x, bool southbound, bool northbound)
    {
        float h = TownScenery.HalfRoad, lane = TownScenery.Lane;
        var markers = new List<(Vector3, float, Vector3)>();
        var lines = new List<(Vector3, float, float)>();
        var poles = new List<(Vector3, float)>();
        if (southbound)
        {
            // Coming from the north: the westbound lane first, then the bus's.
            const float markerZ = -0.5f;
            markers.Add((new Vector3(x - lane, 0, markerZ), 0f, Vector3.UnitZ));
            lines.Add((new Vector3(x - h * 0.5f, 0, markerZ - MarkerAhead), h - 0.3f, 0f));
            poles.Add((new Vector3(x - h - 1.3f, 0, markerZ - MarkerAhead), 0f));
        }
        if (northbound)
        {
            // Coming from the south: the bus's lane is the first.
            float markerZ = h + 0.5f;
            markers.Add((new Vector3(x + lane, 0, markerZ), 0f, -Vector3.UnitZ));
            lines.Add((new Vector3(x + h * 0.5f, 0, markerZ + MarkerAhead), h - 0.3f, 0f));
            poles.Add((new Vector3(x + h + 1.3f, 0, markerZ + MarkerAhead), 180f));
        }
        // From 75 m before the high street's stop line: 3.4 s at the fastest a vehicle drives.
        var hold = (new Vector3(x - h - 40f, 1.5f, h * 0.5f), new Vector3(80f, 3f, h), 0f);
        return new TrafficPrefabs.CrossLayout { Delay = CrossDelay, Markers = markers.ToArray(), StopLines = lines.ToArray(), Poles = poles.ToArray(), Hold = hold };
    }

    /// <summary>Seven cars on the town's two loops: three round the north block, four round the outside.</summary>
    public static List<TrafficCarController> Traffic(GameEngine e, JunctionParts[] junctions)
    {
        var cars = new List<TrafficCarController>();
        var north = TrafficPrefabs.Loop(e, "NorthLoop", TownScenery.NorthBlockLoop(), radius: 6f);
        var outer = TrafficPrefabs.Loop(e, "OuterLoop", TownScenery.OuterLoop(), radius: 7f);
        var colours = VehicleModels.CarColors;
        var styles = new[] { TrafficStyle.Saloon, TrafficStyle.Van, TrafficStyle.Saloon, TrafficStyle.Saloon };
        for (int i = 0; i < 3; i++)
            cars.Add(TrafficPrefabs.Car(e, "TrafficNorth" + i, styles[i], colours[i * 2], north, 0.08f + i / 3f, junctions[0].Indicator, cruise: 7.5f));
        for (int i = 0; i < 4; i++)
            cars.Add(TrafficPrefabs.Car(e, "TrafficOuter" + i, styles[(i + 1) % 4], colours[(i * 2 + 1) % colours.Length], outer, 0.1f + i / 4f,
                junctions[1].Indicator, cruise: 8f));
        // Each car obeys the light of the junction ahead in its lane.
        var lanes = junctions.SelectMany(j => j.Lanes).ToArray();
        foreach (var c in cars)
        {
            var ahead = c.Owner.AddComponent<LightAhead>();
            ahead.Markers = lanes.Select(l => l.marker).ToArray();
            ahead.Lanes = lanes.Select(l => l.lane).ToArray();
            ahead.Lights = lanes.Select(l => l.light).ToArray();
        }
        return cars;
    }

    // Narrowed to the eastbound lane, so oncoming traffic passes beside it.
    private static SceneObject Gate(GameEngine e, SceneObject parent, int i, Vector3 at) =>
        LevelVehicleLinks.CheckpointGate(e, parent, i, at, -90f, width: 7f, widthScale: 0.66f);

    /// <summary>
    /// The bus stop in its lay-by off the high street's south side; the bay wins once the route is done.
    /// Its zone lies wholly out of the lane: a bus that keeps to the lane drives past the stop.
    /// </summary>
    private static SceneObject BusStop(GameEngine e)
    {
        var shelterProp = Props.BusStop();
        var shelter = shelterProp.Spawn(null, "BusShelter", new Vector3(StopSpot.X, 0, TownScenery.HalfRoad + Bay.depth + 1.4f), 0f, e);
        FarmScenery.Solid(shelter, shelterProp);

        var bay = new SceneObject(e, "Parking");
        bay.Transform.Position = StopSpot;
        var box = bay.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Center = new Vector3(0, 1.5f, 0.3f);
        box.Size = new Vector3(6f, 3f, 2.2f);
        box.Enabled = false;
        bay.AddComponent<TrailerParking>();
        var lines = new SceneObject(e, "ParkingLines", bay);
        var marking = Props.ParkingBay(3.8f, 14f);
        var mr = lines.AddComponent<MeshRenderer>();
        mr.Mesh = marking.Mesh;
        mr.Material = marking.Material;
        mr.CastShadows = false;
        lines.Transform.LocalPosition = new Vector3(-2f, 0.01f, 0);
        lines.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * MathUtil.Deg2Rad);
        return bay;
    }
}

/// <summary>
/// Runs the level controller's vehicle choice when the level starts: the vehicle among its cars whose
/// name is stored under "Carname" shows, and its lamps become the lights button's. Without a stored
/// name it stores the main menu's default first, as the menu would have.
/// </summary>
public sealed class ShowSelectedCar : Component
{
    public const string DefaultCar = "Bus1";

    public override void OnFirstRun()
    {
        if (string.IsNullOrEmpty(Store.GetString(StoreKeys.Carname))) Store.SetString(StoreKeys.Carname, DefaultCar);
        GetComponent<GameController>()?.ActiveSelectedCar();
    }
}
