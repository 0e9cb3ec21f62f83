/*
 * Builds plain trucks and trailers out of scene objects, and couples one to the other. Truck and
 * Trailer each make a root with a rigid body, hang boxes on it and call AddWheel once per wheel,
 * then return a KitVehicle holding the pieces a caller drives or inspects. A truck's wheels are
 * handed to its DriveModel, a trailer's to WheelMeshes, which poses their meshes. Hitch comes
 * last, since it needs both vehicles built and moves the trailer into place.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Vehicles;

/// <summary>A vehicle made by <see cref="VehicleKit"/>: its root and its working parts.</summary>
public sealed class KitVehicle
{
    public SceneObject Root { get; init; } = null!;
    public RigidBody Body { get; init; } = null!;
    /// <summary>
    /// Null on a trailer, as is Input: only Truck adds these components.
    /// </summary>
    public DriveModel? Drive { get; init; }
    public DriveInput? Input { get; init; }
    /// <summary>
    /// Filled by AddWheel in call order: front left, front right, rear left, rear right on a truck;
    /// left, right on a trailer.
    /// </summary>
    public List<WheelCollider> Wheels { get; } = new();
}

/// <summary>
/// Plain box-and-cylinder vehicles on the package's wheels: a two-axle truck and a trailer. Used by
/// the handling ground and the tests; the root sits on the ground plane, forward is −Z.
/// </summary>
public static class VehicleKit
{
    public const float WheelRadius = 0.5f;
    public const float Suspension = 0.3f;
    public const float Track = 2.1f;

    /// <summary>
    /// Shared by every kit wheel, so its radius must stay equal to the one AddWheel gives the
    /// collider.
    /// </summary>
    private static readonly Mesh WheelMesh = MeshBuilder.CreateCylinder("kit-wheel", WheelRadius, 0.4f, 18);

    /// <summary>A 4-tonne two-axle truck: front wheels steer, rear wheels drive and hold the hand brake.</summary>
    public static KitVehicle Truck(GameEngine g, string name, Vector3 position, float yawDegrees = 0f, Material? paint = null)
    {
        var root = new SceneObject(g, name);
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(0, yawDegrees, 0);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 4000f;
        // Below the chassis box, whose underside is at 1.15 − 0.4 = 0.75, so that the truck is
        // harder to tip over.
        body.CenterOfMass = new Vector3(0, 0.55f, 0);
        body.AngularDamping = 0.5f;

        var paintMat = paint ?? new Material("kit-red", Color.FromHex(0xb8342a));
        var dark = new Material("kit-dark", Color.FromHex(0x2b2b2e));
        var glass = new Material("kit-glass", Color.FromHex(0x8fb6cc)) { Shininess = 0.8f };

        var chassis = Part(g, "Chassis", root, new Vector3(0, 1.15f, 0.2f), new Vector3(2.3f, 0.8f, 6.2f), paintMat);
        chassis.Tag = "Truck";
        var cab = Part(g, "Cab", root, new Vector3(0, 2.2f, -2.05f), new Vector3(2.2f, 1.3f, 1.9f), paintMat);
        cab.Tag = "Truck";
        // Placed relative to the cab's centre: the cab is 1.9 deep, so its front face is at −0.95
        // and the pane, centred at −0.96, stands 0.035 proud of it.
        Visual(g, "Windscreen", cab, new Vector3(0, 0.2f, -0.96f), new Vector3(1.9f, 0.7f, 0.05f), glass);
        Visual(g, "Bed", root, new Vector3(0, 1.75f, 1.4f), new Vector3(2.3f, 0.4f, 3.6f), dark);

        var drive = root.AddComponent<DriveModel>();
        var v = new KitVehicle { Root = root, Body = body, Drive = drive, Input = root.AddComponent<DriveInput>() };
        float z = 2.1f;
        AddWheel(g, v, drive, "WheelFL", new Vector3(-Track / 2, 0.62f, -z), dark, steers: true, drives: false);
        AddWheel(g, v, drive, "WheelFR", new Vector3(Track / 2, 0.62f, -z), dark, steers: true, drives: false);
        AddWheel(g, v, drive, "WheelRL", new Vector3(-Track / 2, 0.62f, z), dark, steers: false, drives: true);
        AddWheel(g, v, drive, "WheelRR", new Vector3(Track / 2, 0.62f, z), dark, steers: false, drives: true);
        return v;
    }

    /// <summary>A 2-tonne single-axle trailer whose drawbar eye sits <see cref="TrailerHitch"/> ahead of its root.</summary>
    public static KitVehicle Trailer(GameEngine g, string name, Vector3 position, float yawDegrees = 0f)
    {
        var root = new SceneObject(g, name);
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(0, yawDegrees, 0);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 2000f;
        // The mass centre lies 1.0 ahead of the axle at z = 0.6 and the drawbar eye 4.35 ahead of
        // it, so on level ground about 23 % of the body's weight (1.0 / 4.35) bears on the hitch.
        body.CenterOfMass = new Vector3(0, 0.6f, -0.4f);
        body.AngularDamping = 0.5f;
        var wood = new Material("kit-wood", Color.FromHex(0x9a6b3c));
        var dark = new Material("kit-dark", Color.FromHex(0x2b2b2e));
        Part(g, "TrailerBed", root, new Vector3(0, 1.1f, 0), new Vector3(2.2f, 0.5f, 4.4f), wood);
        Part(g, "Drawbar", root, new Vector3(0, 0.9f, -2.9f), new Vector3(0.25f, 0.2f, 1.6f), dark);
        var v = new KitVehicle { Root = root, Body = body };
        var meshes = root.AddComponent<WheelMeshes>();
        AddWheel(g, v, null, "TWheelL", new Vector3(-Track / 2, 0.62f, 0.6f), dark, false, false, meshes);
        AddWheel(g, v, null, "TWheelR", new Vector3(Track / 2, 0.62f, 0.6f), dark, false, false, meshes);
        return v;
    }

    /// <summary>Drawbar eye of a kit trailer, in the trailer's local space.</summary>
    public static readonly Vector3 TrailerHitch = new(0, 0.9f, -3.75f);
    /// <summary>Tow hitch of a kit truck, in the truck's local space.</summary>
    public static readonly Vector3 TruckHitch = new(0, 0.9f, 3.45f);

    /// <summary>Joins a kit trailer to a kit truck the way a hitch does: the trailer placed behind, a character joint with ±60° swing.</summary>
    public static CharacterJoint Hitch(KitVehicle truck, KitVehicle trailer)
    {
        var t = truck.Root.Transform;
        var hitchWorld = t.TransformPoint(TruckHitch);
        trailer.Root.Transform.Rotation = t.Rotation;
        // Turning the eye's offset and taking it from the hitch point makes the two coincide: an
        // unrotated truck at the origin puts the trailer's root at z = 3.45 + 3.75 = 7.2, with 0.2
        // between drawbar and chassis.
        trailer.Root.Transform.Position = hitchWorld - Vector3.Transform(TrailerHitch, t.Rotation);
        var joint = truck.Root.AddComponent<CharacterJoint>();
        joint.ConnectedBody = trailer.Body;
        joint.Anchor = TruckHitch;
        var s1 = joint.Swing1Limit; s1.Limit = 60f; joint.Swing1Limit = s1;
        var s2 = joint.Swing2Limit; s2.Limit = -60f; joint.Swing2Limit = s2;
        // A kinematic body would not be pulled by the joint, so any earlier setting is cleared.
        trailer.Body.IsKinematic = false;
        return joint;
    }

    private static SceneObject Part(GameEngine g, string name, SceneObject parent, Vector3 at, Vector3 size, Material mat)
    {
        var o = Visual(g, name, parent, at, size, mat);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The size goes into the mesh and the scale is left alone, so child offsets and the collider
    /// in Part use the same units.
    /// </summary>
    private static SceneObject Visual(GameEngine g, string name, SceneObject parent, Vector3 at, Vector3 size, Material mat)
    {
        var o = new SceneObject(g, name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(name, size);
        r.Material = mat;
        return o;
    }

    private static void AddWheel(GameEngine g, KitVehicle v, DriveModel? drive, string name, Vector3 at, Material mat, bool steers, bool drives, WheelMeshes? poser = null)
    {
        var o = new SceneObject(g, name, v.Root);
        o.Transform.LocalPosition = at;
        var wc = o.AddComponent<WheelCollider>();
        wc.Radius = WheelRadius;
        wc.SuspensionDistance = Suspension;
        wc.Mass = 80f;
        v.Wheels.Add(wc);
        var mesh = new SceneObject(g, name + "Mesh", v.Root);
        // Starts the mesh half the suspension travel below the mount, at 0.62 − 0.15 = 0.47; on a
        // trailer WheelMeshes then overwrites this each late frame.
        mesh.Transform.LocalPosition = at - new Vector3(0, Suspension * 0.5f, 0);
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = WheelMesh;
        r.Material = mat;
        // Non-steering wheels get the hand brake, trailer wheels included, but WheelMeshes reads
        // only Collider and Mesh and ignores the flags.
        var wheel = new VehicleWheel { Collider = wc, Mesh = mesh.Transform, Steers = steers, Drives = drives, Brakes = true, HandBrakes = !steers };
        drive?.Wheels.Add(wheel);
        poser?.Wheels.Add(wheel);
    }
}
