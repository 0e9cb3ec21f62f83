/*
 * Populates an empty engine scene in one call to Build: fog, ground, terrain pieces, crates, a
 * trigger zone, two coupled vehicles, a chase camera and a sun. Slab and Ramp give a static piece
 * its collider and its mesh from the same size, so what is seen and what is hit agree. After that
 * the work is per frame: PlaygroundKeys reads the keyboard and writes into the truck's own input
 * and drive objects, handed to it by Build, while ZoneLogger only reacts to trigger callbacks.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// The handling ground: flat land, a 10° slope, ramps, a truck with its trailer on a hitch, loose
/// crates and a zone that logs who drives in and out. W/S/Space drive, A/D steer, F rights the truck.
/// </summary>
public static class PlaygroundBuild
{
    public static void Build(GameEngine e)
    {
        var look = e.Look;
        look.FogStart = 120f;
        look.FogEnd = 500f;

        var grass = new Material("pg-grass", Color.FromHex(0x6e9a46));
        var dirt = new Material("pg-dirt", Color.FromHex(0xa58a5e));
        var concrete = new Material("pg-concrete", Color.FromHex(0xb9b6ad));
        var crate = new Material("pg-crate", Color.FromHex(0xc8913f));
        var zoneMat = new Material("pg-zone", Color.FromHex(0x3fa7e0, 90)) { Transparent = true, Unlit = true };

        // One unit thick and centred at -0.5, so its top face lies at y = 0, the level the other
        // heights here are reckoned from.
        Slab(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), Quaternion.Identity, grass);
        WorldEdge.Close(e, Vector3.Zero, new Vector2(370, 370));
        // A 10° slope climbing away to the north (−Z), and a plateau at its top.
        const float slope = 10f;
        float len = 40f;
        // Sine and cosine split the 40-unit surface into height and ground length: rise is about
        // 6.95 and run about 39.39.
        float rise = len * MathF.Sin(slope * MathUtil.Deg2Rad);
        float run = len * MathF.Cos(slope * MathUtil.Deg2Rad);
        var slopeRot = MathUtil.FromEulerDegrees(slope, 0, 0);
        // The first vector is the middle of the top face; the rotated half-thickness then sinks
        // the box below it. The driven surface thus starts at y = 0, z = -40 and ends at y = rise,
        // z = -40 - run, flush with the plateau's edge.
        var slopeCentre = new Vector3(-30, rise / 2f, -40 - run / 2f) + Vector3.Transform(new Vector3(0, -0.5f, 0), slopeRot);
        Slab(e, "Slope", slopeCentre, new Vector3(16, 1, len), slopeRot, dirt);
        Slab(e, "Plateau", new Vector3(-30, rise - 0.5f, -40 - run - 10f), new Vector3(16, 1, 20), Quaternion.Identity, dirt);
        // Fills the space under the plateau. It is 0.1 narrower on each side and its top stops 0.5
        // below the plateau's surface, so no faces coincide and flicker.
        Slab(e, "PlateauWall", new Vector3(-30, rise / 2f - 0.5f, -40 - run - 10f), new Vector3(15.8f, rise, 19.8f), Quaternion.Identity, dirt);

        // Ramps: wedges a truck can take at walking pace.
        Ramp(e, "RampLow", new Vector3(25, 0, -30), new Vector3(6, 1.0f, 8), concrete);
        Ramp(e, "RampHigh", new Vector3(40, 0, -30), new Vector3(6, 2.0f, 12), concrete);

        for (int i = 0; i < 6; i++)
        {
            var b = new SceneObject(e, $"Crate{i}");
            // Three columns and two layers: i = 4 gives column 1, layer 1, so x = 11.3 and y =
            // 1.8. Layers are one crate height apart, so the upper crates rest on the lower;
            // columns leave a 0.1 gap.
            b.Transform.Position = new Vector3(10 + (i % 3) * 1.3f, 0.6f + (i / 3) * 1.2f, -15f);
            b.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
            b.AddComponent<RigidBody>().Mass = 60f;
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.CreateBox("pg-crate", new Vector3(1.2f, 1.2f, 1.2f));
            r.Material = crate;
        }

        var zone = new SceneObject(e, "Zone");
        zone.Transform.Position = new Vector3(0, 1.5f, -50f);
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(10, 3, 10);
        // A trigger reports overlaps without blocking, so the truck can drive through.
        zc.IsTrigger = true;
        zc.IgnoreRaycast = true;
        zone.AddComponent<ZoneLogger>();
        var zr = zone.AddComponent<MeshRenderer>();
        zr.Mesh = MeshBuilder.CreateBox("pg-zone", new Vector3(10, 3, 10));
        zr.Material = zoneMat;
        zr.CastShadows = false;

        var truck = VehicleKit.Truck(e, "Truck", new Vector3(0, 0.2f, 0));
        var trailer = VehicleKit.Trailer(e, "Trailer", new Vector3(0, 0.2f, 8f));
        // Both vehicles must exist before they are coupled.
        VehicleKit.Hitch(truck, trailer);
        var keys = truck.Root.AddComponent<PlaygroundKeys>();
        keys.Pedals = truck.Input;
        keys.Drive = truck.Drive;

        var cam = new SceneObject(e, "Main Camera");
        cam.Transform.Position = new Vector3(0, 6, 16);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = truck.Root.Transform;
        follow.FollowDistance = 16f;
        follow.FollowHeight = 7f;

        var sun = new SceneObject(e, "Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50, 30, 0);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1f;
    }

    private static void Slab(GameEngine e, string name, Vector3 at, Vector3 size, Quaternion rot, Material mat)
    {
        var o = new SceneObject(e, name);
        o.Transform.Position = at;
        o.Transform.Rotation = rot;
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(size, Matrix4x4.Identity, worldUv: true).Build(name);
        r.Material = mat;
    }

    private static void Ramp(GameEngine e, string name, Vector3 at, Vector3 size, Material mat)
    {
        var mesh = new MeshBuilder().Wedge(size, Matrix4x4.Identity).Build(name);
        var o = new SceneObject(e, name);
        // Raised by half its height so that a wedge built around its origin stands on the given
        // point.
        o.Transform.Position = at + new Vector3(0, size.Y / 2f, 0);
        var c = o.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        c.Convex = true;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }
}

/// <summary>W/S/Space press the pedals of the truck's input; A/D turn its steering.</summary>
public sealed class PlaygroundKeys : Component
{
    /// <summary>
    /// Steering reached so far, from -1 (left) to 1 (right), kept between frames so it can ease
    /// towards the keys.
    /// </summary>
    private float _steer;

    public DriveInput? Pedals { get; set; }
    public DriveModel? Drive { get; set; }

    public override void OnFrame()
    {
        var keys = Engine.Input;
        if (Pedals != null)
        {
            // Written afresh each frame, so releasing a key drops its pedal to 0 at once; forward
            // and reverse can both be 1.
            Pedals.Forward = keys.GetKey(Key.W) || keys.GetKey(Key.Up) ? 1f : 0f;
            Pedals.Reverse = keys.GetKey(Key.S) || keys.GetKey(Key.Down) ? 1f : 0f;
            Pedals.Handbrake = keys.GetKey(Key.Space) ? 1f : 0f;
        }
        // Left and right add up, so holding both asks for straight ahead.
        float want = 0f;
        if (keys.GetKey(Key.A) || keys.GetKey(Key.Left)) want -= 1f;
        if (keys.GetKey(Key.D) || keys.GetKey(Key.Right)) want += 1f;
        // The wheel turns in and springs back at a hand's pace.
        _steer = MathUtil.MoveTowards(_steer, want, 2.5f * Clock.UnscaledDeltaTime);
        if (Drive != null) Drive.Steer = _steer;
    }
}

/// <summary>Writes to the log who enters and leaves its trigger.</summary>
public sealed class ZoneLogger : Component
{
    public override void OnTriggerEntered(Collider other) => Engine.Log.Write($"zone: {other.Owner.Name} entered");
    public override void OnTriggerExited(Collider other) => Engine.Log.Write($"zone: {other.Owner.Name} left");
}
