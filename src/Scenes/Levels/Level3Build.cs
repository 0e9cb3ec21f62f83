using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 3, "car carrier": three saloons wait in their bays behind a car carrier parked in the depot;
/// the player drives each up the ramp onto its spot on the deck, front one first, and holds it there
/// while the parking meter fills. Then the next car is handed over.
/// </summary>
public static class Level3Build
{
    public const int BuildIndex = 5;
    public const string Objective = "Drive each car up the ramp onto the carrier. Stop on the green spot and hold still till the meter fills.";

    /// <summary>The carrier's origin; it faces north (-Z), its ramp comes down to the south.</summary>
    public static readonly Vector3 CarrierAt = new(0, 0, 0);

    /// <summary>The cars in loading order: where each waits, facing north.</summary>
    public static readonly Vector3[] CarStarts = { new(-4.5f, 0.05f, 40f), new(0f, 0.05f, 40f), new(4.5f, 0.05f, 40f) };

    public static readonly Color[] Paints = { Color.FromHex(0xd7322b), Color.FromHex(0x2d6bd1), Color.FromHex(0xf1f1ee) };

    /// <summary>The paved lot inside the fence.</summary>
    public static readonly Vector2 LotMin = new(-22, -16), LotMax = new(22, 52);

    /// <summary>Spot k's centre on the deck, in the world.</summary>
    public static Vector3 Spot(int k) => CarrierAt + VehicleModels.CarCarrier().Points["Spot" + (k + 1)];

    /// <summary>Where the ramp meets the ground.</summary>
    public static Vector3 RampFoot => CarrierAt + VehicleModels.CarCarrier().Points["RampFoot"];

    public static void Build(GameEngine e)
    {
        var level = LevelScene.Create(e, Objective, new Vector3(-4, 6, 50), new Vector3(0, 1, 20), lightsButton: false);
        e.Look.FogStart = 90f;
        e.Look.FogEnd = 300f;

        DepotYard.Build(e, LotMin, LotMax, Materials.Asphalt, 31);
        Depot(e);
        Carrier(e);

        var rigs = new VehicleRig[CarStarts.Length];
        var tuning = VehiclesPrefab.DriveNumbers(5);
        for (int i = 0; i < rigs.Length; i++)
        {
            var rig = rigs[i] = VehiclesPrefab.Create(e, 5, VehicleModels.Car(Paints[i]), "Car" + (i + 1),
                (tuning.MotorTorque, tuning.BrakeTorque, tuning.SteerAngle, tuning.TopSpeed), level.Hud, CarStarts[i], 0f);
            rig.Root.Tag = "Player";
            rig.Root.Transform.Find("Chassis")!.Owner.Tag = "Player";
            rig.Hitch.Remove();
            rig.Cameras.totalcameras = new Camera?[] { rig.InsideCamera, level.Camera };
            rig.Root.SetActive(true);
            if (i == 0) continue;
            // Waiting cars stand switched off with their brakes on until their turn. Their pedal wiring
            // is live from the start, so a pedal held through the hand-over drives the next car at once;
            // a switched-off drive model ignores it.
            rig.DriveModel.Enabled = false;
            rig.Wheel.Enabled = false;
            foreach (var w in rig.DriveModel.Wheels)
                if (w.Collider != null) w.Collider.BrakeTorque = rig.DriveModel.ParkingBrake * rig.DriveModel.MaxBrakeTorque;
        }
        var cars = rigs.Select(r => r.Root).ToArray();

        var (meterBase, meter) = Meter(level.Hud);
        var waypoints = Guide(e);
        var spots = new SceneObject[rigs.Length];
        for (int k = 0; k < spots.Length; k++)
        {
            spots[k] = LoadingSpot(e, k);
            rigs[k].Arrow.target = spots[k].Transform;
        }
        foreach (var spot in spots)
        {
            var load = spot.AddComponent<CarLoad>();
            load.parkingimage = meter;
            load.parkingBase = meterBase;
            load.cars = cars;
            load.parkings = spots;
            load.waypoints = waypoints;
        }
        for (int k = 1; k < spots.Length; k++) spots[k].SetActive(false);

        var follow = level.MainCamera.AddComponent<FollowCamera>();
        follow.Target = cars[0].Transform;
        follow.FollowDistance = CarLoad.FollowDistance;
        follow.FollowHeight = CarLoad.FollowHeight;

        var links = new SceneObject(e, "CarrierLinks").AddComponent<CarrierLinks>();
        links.Rigs = rigs;
        links.Loaded = CountChip.Create(level.Hud, "Loaded", "CARS", rigs.Length, 150f);
        level.Hud.CameraButton.GetComponent<Button>()?.AddListener(links.NextView);
    }

    /// <summary>The carrier, parked for good: its look, and solid cab, deck, rails and ramp.</summary>
    private static void Carrier(GameEngine e)
    {
        var model = VehicleModels.CarCarrier();
        var root = model.Spawn(null, "CarCarrier", e);
        root.Transform.Position = CarrierAt;
        float deckEnd = VehicleModels.CarrierDeckEnd, foot = VehicleModels.CarrierRampFoot, deckY = VehicleModels.CarrierDeckY;
        void Box(string name, Vector3 min, Vector3 max, float friction = 0.6f)
        {
            var o = new SceneObject(e, name, root);
            var b = o.AddComponent<BoxCollider>();
            b.Center = (min + max) * 0.5f;
            b.Size = max - min;
            b.Friction = friction;
        }
        var cabMin = model.Points["CabMin"];
        var cabMax = model.Points["CabMax"];
        Box("CarrierCab", cabMin, cabMax);
        Box("CarrierChassis", new Vector3(-1.25f, 0.55f, -7.7f), new Vector3(1.25f, 1.1f, deckEnd));
        Box("CarrierHeadboard", new Vector3(-1.15f, 1.0f, -5.1f), new Vector3(1.15f, 2.0f, -4.9f));
        Box("CarrierDeckTop", new Vector3(-1.25f, 1.1f, -4.9f), new Vector3(1.25f, deckY, deckEnd), 1f);
        foreach (var s in new[] { -1f, 1f })
            Box("CarrierRail", new Vector3(s * 1.22f - 0.05f, deckY, -4.9f), new Vector3(s * 1.22f + 0.05f, 1.95f, deckEnd));

        // The ramp: a slab whose top runs from the deck's end down to the ground, a little past the foot.
        float run = foot - deckEnd;
        float angle = MathF.Atan2(deckY, run);
        var down = new Vector3(0, -MathF.Sin(angle), MathF.Cos(angle));
        var normal = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        float length = MathF.Sqrt(run * run + deckY * deckY) + 0.4f;
        var top = new Vector3(0, deckY, deckEnd) + down * (length * 0.5f);
        const float thick = 0.3f;
        var ramp = new SceneObject(e, "CarrierRampSlab", root);
        ramp.Transform.LocalPosition = top - normal * (thick * 0.5f);
        ramp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        var slab = ramp.AddComponent<BoxCollider>();
        slab.Size = new Vector3(2.5f, thick, length);
        slab.Friction = 1f;
        foreach (var s in new[] { -1f, 1f })
        {
            var rail = new SceneObject(e, "CarrierRampRail", root);
            rail.Transform.LocalPosition = new Vector3(s * 1.22f, 0, 0) + top + normal * 0.45f - down * 0.2f;
            rail.Transform.LocalRotation = ramp.Transform.LocalRotation;
            var rb = rail.AddComponent<BoxCollider>();
            rb.Size = new Vector3(0.1f, 0.5f, length - 0.8f);
        }
    }

    /// <summary>Spot k: a trigger on the deck that notices the car's nose arriving, and its green marking.</summary>
    private static SceneObject LoadingSpot(GameEngine e, int k)
    {
        var centre = Spot(k);
        var spot = new SceneObject(e, "Spot" + (k + 1));
        spot.Transform.Position = centre;
        // The car is in its spot once its nose is up to the mark: the box lies just past the spot's front.
        float carHalf = VehicleModels.Car(Paints[0]).BodySize.Z * 0.5f;
        var box = spot.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        // Short, so a car parked at the very edge of its own spot never reaches into the next one's box.
        box.Center = new Vector3(0, 1f, -carHalf + 0.3f);
        box.Size = new Vector3(2.3f, 1.8f, 0.2f);
        var mark = new SceneObject(e, "SpotMarking", spot);
        mark.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        var mr = mark.AddComponent<MeshRenderer>();
        var bay = Props.ParkingBay(2.1f, carHalf * 2f + 0.2f, live: true);
        mr.Mesh = bay.Mesh;
        mr.Material = bay.Material;
        mr.CastShadows = false;
        return spot;
    }

    /// <summary>The guide: chevrons on the lot from the bays to the foot of the ramp.</summary>
    private static SceneObject Guide(GameEngine e)
    {
        var guide = new SceneObject(e, "waypoints");
        var arrow = Props.GuideArrow();
        var foot = RampFoot;
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject(e, "GuideChevron" + i, guide);
            o.Transform.Position = new Vector3(foot.X, 0.04f, foot.Z + 3.5f + i * 4.5f);
            o.Transform.LocalScale = new Vector3(1.1f, 0.05f, 0.8f);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = arrow.Mesh;
            mr.Material = arrow.Material;
            mr.CastShadows = false;
        }
        // Bays the cars wait in.
        var bays = FarmScenery.Instanced(e, "CarBays", Props.ParkingBay(3.2f, 5.6f), 120f, false);
        foreach (var p in CarStarts) bays.Instances.Add(Matrix4x4.CreateTranslation(p.X, 0.005f, p.Z));
        bays.Version++;
        return guide;
    }

    /// <summary>The depot's buildings, lamps and parked machinery; all of it solid.</summary>
    private static void Depot(GameEngine e)
    {
        DepotYard.Solid(e, Props.Garage(), "DepotGarage", new Vector3(-13f, 0, 8f), 90f);
        DepotYard.Solid(e, Props.TownHouse(2), "DepotOffice", new Vector3(14f, 0, -8f), -90f);
        var lamp = Props.StreetLamp();
        foreach (var p in new[] { new Vector3(-8, 0, 28), new Vector3(8, 0, 28), new Vector3(-8, 0, -2), new Vector3(8, 0, 14) })
            DepotYard.Solid(e, lamp, "YardLamp", p, p.X < 0 ? -90f : 90f);
        // Two saloons already loaded on the next truck wait by the office, and a stack of pallets.
        var spare = VehicleModels.Car(VehicleModels.CarColors[3]);
        var parked = spare.Spawn(null, "ParkedCar", e);
        parked.Transform.Position = new Vector3(15f, 0, 30f);
        parked.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var pbox = parked.AddComponent<BoxCollider>();
        pbox.Center = spare.BodyCenter;
        pbox.Size = spare.BodySize;
        var cone = Props.Cone();
        foreach (var p in new[] { new Vector3(-3, 0, 17.5f), new Vector3(3, 0, 17.5f), new Vector3(-3.3f, 0, 22f), new Vector3(3.3f, 0, 22f) })
            DepotYard.Solid(e, cone, "Cone", p, 0f);
        DepotYard.Solid(e, Props.CratePallet(), "Pallets", new Vector3(-17f, 0, 30f), 20f);
    }

    /// <summary>The parking meter over the middle of the screen: a dark base with a bar that fills.</summary>
    private static (Image baseImage, Image meter) Meter(LevelHudParts hud)
    {
        var frame = UiKit.Panel(hud.Canvas, "parkingBase", UiKit.Top, new Vector2(0, 196), new Vector2(300, 62), LevelHud.PanelDark);
        frame.RaycastTarget = false;
        var label = UiKit.Label(frame.Owner, "ParkingLabel", "HOLD STILL", UiKit.Top, new Vector2(0, 6), new Vector2(280, 20), 15f, LevelHud.Accent, bold: true);
        label.Outline = new Color(0, 0, 0, 120);
        var track = UiKit.Panel(frame.Owner, "ParkingTrack", UiKit.Top, new Vector2(0, 30), new Vector2(268, 22), new Color(255, 255, 255, 40), sprite: null);
        track.RaycastTarget = false;
        var bar = UiKit.Panel(frame.Owner, "parkingimage", UiKit.Top, new Vector2(0, 30), new Vector2(268, 22), LevelHud.Go, sprite: null);
        bar.RaycastTarget = false;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        frame.Owner.SetActive(false);
        return (frame, bar);
    }

}

/// <summary>
/// The level's glue round the loading: the camera button turns the view of the car under control,
/// the guide arrow rides only above that car, and the chip counts the cars on the deck.
/// </summary>
public sealed class CarrierLinks : Component
{
    public VehicleRig[] Rigs = Array.Empty<VehicleRig>();
    public CountChip? Loaded;
    private int _shownActive = -2;

    /// <summary>The car whose drive model is switched on, if any.</summary>
    public VehicleRig? ActiveRig
    {
        get
        {
            foreach (var r in Rigs) if (r.DriveModel.Enabled && r.Root.ActiveInHierarchy) return r;
            return null;
        }
    }

    public override void OnFrame()
    {
        Loaded?.Show(GameController.counter);
        int active = -1;
        for (int i = 0; i < Rigs.Length; i++) if (Rigs[i].DriveModel.Enabled) { active = i; break; }
        if (active == _shownActive) return;
        _shownActive = active;
        for (int i = 0; i < Rigs.Length; i++) Rigs[i].Arrow.Owner.SetActive(i == active);
    }

    public void NextView() => ActiveRig?.Cameras.UpdateAngles();
}
