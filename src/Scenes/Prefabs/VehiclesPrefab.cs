using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>A player vehicle as a level holds it: the object and the components other parts wire.</summary>
public sealed class VehicleRig
{
    public required int Index { get; init; }
    public required VehicleModel Model { get; init; }
    public required SceneObject Root { get; init; }
    public required RigidBody Body { get; init; }
    public required PlayerDriveModel DriveModel { get; init; }
    public required DriveInput Input { get; init; }
    public required Drive Drive { get; init; }
    public required Rotation Wheel { get; init; }
    public required CenterOfmass CenterOfMass { get; init; }
    public required AddJoint Hitch { get; init; }
    public required WayPointChange Route { get; init; }
    public required TrailerScript TrailerScript { get; init; }
    public required CameraScript Cameras { get; init; }
    /// <summary>What the chase cameras follow; the camera button turns it for the side and front views.</summary>
    public required SceneObject CameraPivot { get; init; }
    public required Camera InsideCamera { get; init; }
    public required ArrowLook Arrow { get; init; }
    public required List<Light> HeadLamps { get; init; }
    /// <summary>The "Box" part on the cab roof that fails the level when the vehicle lies on it.</summary>
    public required BoxCollider Roof { get; init; }
    public required List<SceneObject> WheelMeshes { get; init; }
    /// <summary>Where a trailer couples on, in the vehicle's local space.</summary>
    public Vector3 HitchPoint => Model.Hitch;
}

/// <summary>A trailer as a level holds it.</summary>
public sealed class TrailerRig
{
    public required VehicleModel Model { get; init; }
    public required SceneObject Root { get; init; }
    public required RigidBody Body { get; init; }
    public required List<TrailerScript.WheelData> Wheels { get; init; }
    /// <summary>The coupling at the front of the drawbar (or the king pin), in the trailer's local space.</summary>
    public Vector3 Coupling => Model.Coupling ?? new Vector3(0, 0.6f, -Model.BodySize.Z * 0.5f - 1.5f);
}

/// <summary>
/// The six level vehicles (0–3 the shop's, each with its trailer; 4 and 5 the bus and the pickup) with
/// their drive model, pedals, steering wheel, cameras, crash part, hitch and route.
/// </summary>
public static class VehiclesPrefab
{
    public const int Count = 6;

    /// <summary>Names by index; the level controller's "Carname" lookup uses them too.</summary>
    public static readonly string[] Names = { "SmallTractor", "HeavyTractor", "CargoTruck", "BigRig", "Bus1", "Car" };
    public static readonly string[] TrailerNames = { "FarmTrailer", "HeavyTrailer", "CargoTrailer", "SemiTrailer" };

    public static VehicleModel ModelOf(int index) => index switch
    {
        >= 0 and <= 3 => VehicleModels.ShopVehicle(index),
        4 => VehicleModels.Bus(),
        _ => VehicleModels.Car(Color.FromHex(0x3d6fb8)),
    };

    /// <summary>
    /// How hard each vehicle pulls and stops (newton metres per driven and per braked wheel), how far it
    /// steers and how fast it goes (m/s), for believable figures of its kind (see the README's table):
    /// tractors slow and strong, the rig slow off the line and long to stop, the car brisk.
    /// </summary>
    private static (float motor, float brake, float steer, float topSpeed) Tuning(int index) => index switch
    {
        0 => (1900f, 1900f, 34f, 11.1f),
        1 => (2150f, 6600f, 32f, 11.7f),
        2 => (2450f, 5200f, 32f, 18f),
        3 => (1350f, 3650f, 30f, 18f),
        4 => (3600f, 7400f, 32f, 18f),
        _ => (900f, 1100f, 34f, 22f),
    };

    /// <summary>What <see cref="Create"/> gives vehicle <paramref name="index"/>'s drive model and body; the shop's panels show these.</summary>
    public static (float MotorTorque, float BrakeTorque, float SteerAngle, float TopSpeed, float Mass) DriveNumbers(int index)
    {
        var t = Tuning(index);
        return (t.motor, t.brake, t.steer, t.topSpeed, ModelOf(index).Mass);
    }

    /// <summary>
    /// Builds vehicle <paramref name="index"/> at a pose, hidden, with its pedals wired to the level's
    /// driving controls and its route and hitch disabled until a level sets them.
    /// </summary>
    public static VehicleRig Create(GameEngine e, int index, LevelHudParts hud, Vector3 position, float yawDegrees)
        => Create(e, index, ModelOf(index), Names[index], Tuning(index), hud, position, yawDegrees);

    /// <summary>
    /// A level's own machine (a harvester, a forklift) built like the shop's vehicles from its model and
    /// drive numbers; <paramref name="index"/> is only recorded on the rig.
    /// </summary>
    public static VehicleRig Create(GameEngine e, int index, VehicleModel model, string name,
        (float motor, float brake, float steer, float topSpeed) tuning, LevelHudParts hud, Vector3 position, float yawDegrees)
    {
        var root = new SceneObject(e, name) { Tag = "Truck" };
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);

        var body = root.AddComponent<RigidBody>();
        body.Mass = model.Mass;
        body.LinearDamping = 0.05f;
        body.AngularDamping = 0.4f;

        VehicleModel.Instantiate(root, model.Body);
        VehicleModel.Instantiate(root, model.Extras);

        // Body collider on "Chassis", so traffic knows what it hit; the cab roof is the crash part.
        var chassis = new SceneObject(e, "Chassis", root) { Tag = "Truck" };
        var box = chassis.AddComponent<BoxCollider>();
        box.Center = model.BodyCenter;
        box.Size = model.BodySize;
        box.Friction = 0.4f;

        // Only over the cab, so a trailer swinging close behind never counts as a rollover.
        var roofObj = new SceneObject(e, "CabRoof", root) { Tag = "Box" };
        var roof = roofObj.AddComponent<BoxCollider>();
        float top = model.BodyCenter.Y + model.BodySize.Y * 0.5f;
        float bodyFront = model.BodyCenter.Z - model.BodySize.Z * 0.5f, bodyRear = model.BodyCenter.Z + model.BodySize.Z * 0.5f;
        // Kept back from the body's ends and sides, so a nose into a wall or a scrape along it is no rollover.
        const float inset = 0.5f;
        float cabLength = MathF.Min(2.2f, model.BodySize.Z * 0.8f - 2f * inset);
        float cabZ = Math.Clamp(model.InsideCamera.Z, bodyFront + inset + cabLength * 0.5f, bodyRear - inset - cabLength * 0.5f);
        roof.Center = new Vector3(model.BodyCenter.X, top + 0.08f, cabZ);
        roof.Size = new Vector3(model.BodySize.X * 0.6f, 0.16f, cabLength);

        var com = new SceneObject(e, "COM", root);
        com.Transform.LocalPosition = model.CenterOfMass;

        var (motor, brake, steer, topSpeed) = tuning;
        var driveModel = root.AddComponent<PlayerDriveModel>();
        var meshes = new List<SceneObject>();
        foreach (var w in model.Wheels)
        {
            var mesh = VehicleModel.InstantiateWheel(root, w);
            meshes.Add(mesh);
            var wc = WheelColliderFor(root, w, model.Mass);
            // The rear axle holds the hand brake, as on a real vehicle.
            driveModel.Wheels.Add(new VehicleWheel { Collider = wc, Mesh = mesh.Transform, Steers = w.Steers, Drives = w.Drives, HandBrakes = !w.Steers });
        }
        driveModel.MaxMotorTorque = motor;
        driveModel.MaxBrakeTorque = brake;
        driveModel.MaxSteerAngle = steer;
        driveModel.TopSpeed = topSpeed;
        driveModel.HandBrakeTorque = brake * 1.2f;

        var input = root.AddComponent<DriveInput>();
        input.Target = driveModel;

        var drive = root.AddComponent<Drive>();
        drive.controls = new Drive.Controls { Race = hud.Race, Reverse = hud.Reverse, handBrake = hud.handBrake };

        var wheel = root.AddComponent<Rotation>();
        wheel.CCV = input;
        // Made with the scene: a vehicle handed over mid-level (the dumper) would otherwise paint it in that frame.
        wheel.texture_steering = e.Resources.Load<Texture2D>("steering");

        var centre = root.AddComponent<CenterOfmass>();
        centre.com = com.Transform;
        // Fences and walls turn a glancing rig along them; a stuck rig backs out with the reverse pedal.
        root.AddComponent<GlancingContact>();
        root.AddComponent<BackOutAid>();

        // Camera pivot at the middle of the cab; its yaw turns the chase view (camera button).
        var pivot = new SceneObject(e, "CameraPivot", root);
        pivot.Transform.LocalPosition = new Vector3(0, model.BodyCenter.Y + model.BodySize.Y * 0.5f, model.BodyCenter.Z);

        var insideObj = new SceneObject(e, "InsideCamera", root);
        insideObj.Transform.LocalPosition = model.InsideCamera;
        var inside = insideObj.AddComponent<Camera>();
        inside.FieldOfView = 70f;
        inside.Near = 0.1f;
        inside.Depth = 5;
        inside.Enabled = false;

        var cams = root.AddComponent<CameraScript>();
        cams.pivot = pivot.Transform;

        // The arrow rides above the cab and points at the live checkpoint.
        var arrowObj = new SceneObject(e, "Arrow", root);
        arrowObj.Transform.LocalPosition = new Vector3(0, top + 1.6f, model.BodyCenter.Z);
        var arrow = arrowObj.AddComponent<ArrowLook>();
        var arrowMesh = new SceneObject(e, "ArrowMesh", arrowObj);
        // Bigger, and its point lifted a little, so that from the chase camera behind and above it shows its shape and its way.
        arrowMesh.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
        arrowMesh.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 18f * MathUtil.Deg2Rad);
        var amr = arrowMesh.AddComponent<MeshRenderer>();
        var guide = Props.GuideArrow();
        amr.Mesh = guide.Mesh;
        amr.Material = guide.Material;
        amr.CastShadows = false;

        var lamps = new List<Light>();
        foreach (var p in model.HeadLamps)
        {
            var lampObj = new SceneObject(e, "HeadLamp", root);
            lampObj.Transform.LocalPosition = p;
            // Aimed a little down the road ahead.
            lampObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * MathUtil.Deg2Rad);
            var light = lampObj.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = Color.FromHex(0xfff1d0);
            light.Intensity = 2.2f;
            light.Range = 45f;
            light.SpotAngle = 55f;
            light.Enabled = false;
            lamps.Add(light);
        }

        // The engine's drone on its own object, so the route's chime keeps the vehicle's first audio source.
        var engineSound = new SceneObject(e, "EngineSound", root);
        engineSound.Transform.LocalPosition = new Vector3(0, 1f, model.BodyCenter.Z - model.BodySize.Z * 0.3f);
        var drone = engineSound.AddComponent<AudioSource>();
        drone.Clip = e.Resources.Load<AudioClip>("Sounds/engine");
        drone.Loop = true;
        drone.PlayOnStart = true;
        drone.Volume = 0.35f;
        drone.RollOff = RollOff.Linear;
        drone.MaxDistance = 80f;
        AddDriveSounds(e, root, driveModel, drone, model);

        var hitch = root.AddComponent<AddJoint>();
        hitch.anchoPosition = model.Hitch;
        var route = root.AddComponent<WayPointChange>();
        route.Enabled = false;
        route.arrow = arrow;
        var trailerScript = root.AddComponent<TrailerScript>();
        trailerScript.Enabled = false;
        // The trailer's wheels copy the spin of a wheel that does not steer.
        for (int w = model.Wheels.Count - 1; w >= 0; w--)
            if (!model.Wheels[w].Steers) { trailerScript.wheelColider = meshes[w]; break; }

        root.SetActive(false);
        return new VehicleRig
        {
            Index = index,
            Model = model,
            Root = root,
            Body = body,
            DriveModel = driveModel,
            Input = input,
            Drive = drive,
            Wheel = wheel,
            CenterOfMass = centre,
            Hitch = hitch,
            Route = route,
            TrailerScript = trailerScript,
            Cameras = cams,
            CameraPivot = pivot,
            InsideCamera = inside,
            Arrow = arrow,
            HeadLamps = lamps,
            Roof = roof,
            WheelMeshes = meshes,
        };
    }

    /// <summary>Tyre, brake and knock sounds beside the engine's drone, and the component that plays them by the drive.</summary>
    private static void AddDriveSounds(GameEngine e, SceneObject root, DriveModel drive, AudioSource engineNote, VehicleModel model)
    {
        AudioSource Loop(string name, string clip, Vector3 at)
        {
            var o = new SceneObject(e, name, root);
            o.Transform.LocalPosition = at;
            var a = o.AddComponent<AudioSource>();
            a.Clip = e.Resources.Load<AudioClip>(clip);
            a.Loop = true;
            a.PlayOnStart = true;
            a.Volume = 0f;
            a.RollOff = RollOff.Linear;
            a.MaxDistance = 60f;
            return a;
        }
        var wheels = new Vector3(0, 0.4f, model.BodyCenter.Z);
        var sounds = root.AddComponent<DriveSounds>();
        sounds.Drive = drive;
        sounds.EngineNote = engineNote;
        sounds.Tyres = Loop("TyreSound", "Sounds/skid", wheels);
        sounds.Brakes = Loop("BrakeSound", "Sounds/brake", wheels);
        var knockObj = new SceneObject(e, "KnockSound", root);
        knockObj.Transform.LocalPosition = model.BodyCenter;
        var knocks = knockObj.AddComponent<AudioSource>();
        knocks.RollOff = RollOff.Linear;
        knocks.MaxDistance = 80f;
        sounds.Knocks = knocks;
        sounds.Knock = e.Resources.Load<AudioClip>("Sounds/knock");
    }

    /// <summary>The trailer of shop vehicle <paramref name="index"/>, hidden, kinematic until hitched.</summary>
    public static TrailerRig CreateTrailer(GameEngine e, int index, Vector3 position, float yawDegrees)
    {
        var model = VehicleModels.ShopTrailer(index);
        var tractor = ModelOf(index);
        // Not scenery: a trailer touching the cab roof is no rollover.
        var root = new SceneObject(e, TrailerNames[index]) { Tag = "TrailerBody" };
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var body = root.AddComponent<RigidBody>();
        body.Mass = model.Mass;
        body.IsKinematic = true;
        body.LinearDamping = 0.05f;
        body.AngularDamping = 0.4f;
        body.CenterOfMass = model.CenterOfMass;
        root.AddComponent<GlancingContact>();
        VehicleModel.Instantiate(root, model.Body);
        VehicleModel.Instantiate(root, model.Extras);

        var bodyObj = new SceneObject(e, "TrailerBody", root) { Tag = "TrailerBody" };
        var box = bodyObj.AddComponent<BoxCollider>();
        // The hitched pair still collide, so the box starts far enough behind the coupling that the
        // tractor's tail clears it at full swing; the nose over a fifth wheel is look only.
        var coupling = model.Coupling ?? new Vector3(0, 0.6f, model.BodyCenter.Z - model.BodySize.Z * 0.5f - 1.5f);
        float tractorTail = tractor.BodyCenter.Z + tractor.BodySize.Z * 0.5f - tractor.Hitch.Z;
        float front = model.BodyCenter.Z - model.BodySize.Z * 0.5f, rear = model.BodyCenter.Z + model.BodySize.Z * 0.5f;
        front = MathF.Max(front, coupling.Z + MathF.Max(0f, tractorTail) + 1.0f);
        box.Center = new Vector3(model.BodyCenter.X, model.BodyCenter.Y, (front + rear) * 0.5f);
        box.Size = new Vector3(model.BodySize.X, model.BodySize.Y, rear - front);
        box.Friction = 0.4f;

        var wheels = new List<TrailerScript.WheelData>();
        foreach (var w in model.Wheels)
        {
            var mesh = VehicleModel.InstantiateWheel(root, w);
            var wc = WheelColliderFor(root, w, model.Mass);
            var susp = wc.Owner.AddComponent<Suspension>();
            susp.Wheel = wc;
            susp.WheelMesh = mesh.Transform;
            // Ray long enough to reach the ground from the top of the travel; the mesh sits a radius above the hit.
            susp.Radius = w.Radius + 0.1f;
            susp.suspensiondistance = w.Radius;
            susp.suspensiondistanceup = wc.SuspensionDistance;
            wheels.Add(new TrailerScript.WheelData { wheelCollider = wc, Wheelmesh = mesh.Transform });
        }
        root.SetActive(false);
        return new TrailerRig { Model = model, Root = root, Body = body, Wheels = wheels };
    }

    private static WheelCollider WheelColliderFor(SceneObject root, WheelModel w, float vehicleMass)
    {
        var o = new SceneObject(root.Engine, w.Name + "Collider", root);
        var wc = o.AddComponent<WheelCollider>();
        wc.Radius = w.Radius;
        wc.SuspensionDistance = Math.Clamp(w.Radius * 0.45f, 0.15f, 0.35f);
        // A stiff spring for the weight on each wheel, critically damped enough not to bounce.
        float perWheel = vehicleMass / 4f;
        wc.Spring = perWheel * 9.81f / (wc.SuspensionDistance * 0.5f) * 1.2f;
        wc.Damper = 2f * MathF.Sqrt(wc.Spring * perWheel) * 0.6f;
        wc.Mass = Math.Max(10f, w.Radius * 60f);
        o.Transform.LocalPosition = w.Center + new Vector3(0, wc.SuspensionDistance * wc.TargetPosition, 0);
        return wc;
    }
}
