/*
 * Builds a forklift, harvester, excavator, dumper, plough and car carrier from coloured boxes,
 * beams and prisms, in metres, with -Z to the front and Y up. Shapes are collected in separate Geo
 * builders by material, turned into model parts, and joined by wheels, joints and named points.
 * What belongs to a joint is drawn relative to its pivot, and the pivot is relative to the parent
 * joint it names, if it has one. A Geo keeps its colour until C sets another. Bounds, hitches and
 * centres of mass are typed in by hand, so a change of shape must be carried over to them.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static partial class VehicleModels
{
    private static readonly Color MachineYellow = Color.FromHex(0xf0b319);
    private static readonly Color HarvesterGreen = Color.FromHex(0x348736);

    /// <summary>
    /// A counterbalanced forklift. Joints: "Forks" (the carriage, moved up and down along Y) with
    /// "ForkLeft" and "ForkRight" (moved apart along X); each fork has the point "Tip".
    /// </summary>
    public static VehicleModel Forklift() => Cached("Forklift", () =>
    {
        var m = new VehicleModel("Forklift") { Mass = 3200f };
        // Body, glass, head lamps and tail lamps are collected apart. The forklift's sides are
        // open, so nothing is drawn into gl.
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        b.C(MachineYellow).BoxMinMax(new Vector3(-0.58f, 0.3f, -0.75f), new Vector3(0.58f, 1.05f, 0.95f));
        // The counterweight starts at z = 0.9, inside the body that ends at 0.95, so no gap shows
        // between them.
        b.C(Dark).BoxMinMax(new Vector3(-0.6f, 0.28f, 0.9f), new Vector3(0.6f, 1.25f, 1.38f));
        b.C(Dark).Taper(new Vector3(0, 1.25f, 1.14f), new Vector2(1.2f, 0.48f), new Vector2(1.0f, 0.3f), 0.12f);
        b.C(Seat).Box(new Vector3(0, 1.15f, 0.45f), new Vector3(0.5f, 0.12f, 0.45f));
        b.C(Seat).Box(new Vector3(0, 1.45f, 0.68f), new Vector3(0.5f, 0.5f, 0.1f));
        b.C(MachineYellow).SlopedBox(-0.55f, 0.55f, -0.75f, -0.35f, 1.05f, 1.35f, 1.2f);
        Beam(b.C(Dark), new Vector3(0, 1.2f, -0.5f), new Vector3(0, 1.55f, -0.2f), 0.05f, 0.05f);
        // The rotation comes before the translation, so the steering wheel tilts about its own
        // centre and then moves to the top of the column. The other way round it would swing about
        // the model's origin.
        b.With(Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(0, 1.58f, -0.18f), q => q.C(Black).CylinderY(Vector3.Zero, 0.17f, 0.04f, 10));
        // Overhead guard.
        foreach (var x in new[] { -0.52f, 0.52f })
        {
            Beam(b.C(Black), new Vector3(x, 1.05f, -0.6f), new Vector3(x, 2.2f, -0.45f), 0.07f, 0.07f);
            Beam(b.C(Black), new Vector3(x, 1.25f, 1.0f), new Vector3(x, 2.2f, 0.95f), 0.07f, 0.07f);
            b.C(Black).Box(new Vector3(x, 2.22f, 0.25f), new Vector3(0.07f, 0.06f, 1.5f));
        }
        // The five cross bars run from z = -0.4 to 0.88, within the side rails that reach from
        // -0.5 to 1.0.
        for (int i = 0; i < 5; i++) b.C(Black).Box(new Vector3(0, 2.22f, -0.4f + i * 0.32f), new Vector3(1.1f, 0.04f, 0.05f));
        // Mast.
        foreach (var x in new[] { -0.36f, 0.36f })
        {
            b.C(Dark).Box(new Vector3(x, 1.35f, -0.95f), new Vector3(0.1f, 2.3f, 0.14f));
            // The factor 0.8 sets the inner rails at x = ±0.288, just inside the mast posts at
            // ±0.36.
            b.C(Steel).Box(new Vector3(x * 0.8f, 1.45f, -0.88f), new Vector3(0.06f, 2.1f, 0.06f));
        }
        b.C(Dark).Box(new Vector3(0, 2.45f, -0.95f), new Vector3(0.82f, 0.1f, 0.14f));
        b.C(Dark).Box(new Vector3(0, 0.35f, -0.95f), new Vector3(0.82f, 0.1f, 0.14f));
        foreach (var x in new[] { -0.42f, 0.42f })
        {
            HeadLamp(m, l, new Vector3(x, 2.12f, -0.52f), new Vector3(0.12f, 0.1f, 0.05f));
            TailLamp(m, t, new Vector3(x, 1.15f, 1.39f), new Vector3(0.12f, 0.08f, 0.04f));
            // 0.42 × 1.22 puts the mudguards at x = ±0.51, over the front wheels at ±0.5.
            Fender(b.C(MachineYellow), new Vector3(x * 1.22f, 0.36f, -0.55f), 0.36f, 0.28f, 0.1f, 0.8f, 4);
        }
        Finish(m, b, gl, l, t);
        Axle(m, "WheelFront", 0.5f, -0.55f, 0.36f, 0.26f, MachineYellow, false, true);
        // The rear wheels steer and the front ones drive, the reverse of the Dumper's axles.
        Axle(m, "WheelRear", 0.51f, 0.95f, 0.28f, 0.2f, MachineYellow, true, false);

        // The mast posts end at z = -1.02, and the carriage, 0.06 deep round this pivot, clears
        // them by 3 cm. Heights below count from the pivot, so the bar at 0.42 is 0.72 above the
        // ground.
        var forks = new ModelJoint("Forks", null, new Vector3(0, 0.3f, -1.08f));
        var c = new Geo();
        c.C(Dark).Box(new Vector3(0, 0.1f, 0), new Vector3(0.95f, 0.12f, 0.06f));
        c.C(Dark).Box(new Vector3(0, 0.42f, 0), new Vector3(0.95f, 0.1f, 0.06f));
        for (int i = 0; i < 5; i++) c.C(Black).Box(new Vector3(-0.4f + i * 0.2f, 0.7f, 0.0f), new Vector3(0.04f, 0.7f, 0.04f));
        c.C(Black).Box(new Vector3(0, 1.05f, 0), new Vector3(0.95f, 0.05f, 0.05f));
        forks.Parts.Add(Part("ForkCarriage", c, Materials.Body));
        m.Joints.Add(forks);
        // Both forks name "Forks" as their parent, so they rise with the carriage, and ±0.28 is
        // measured from its centre.
        foreach (var (name, x) in new[] { ("ForkLeft", -0.28f), ("ForkRight", 0.28f) })
        {
            var f = new ModelJoint(name, "Forks", new Vector3(x, 0, 0));
            var fg = new Geo();
            fg.C(Steel).Box(new Vector3(0, 0.28f, -0.04f), new Vector3(0.11f, 0.56f, 0.05f));
            // The blade runs from z = -0.025 to -1.175, where the tapered end takes over. Its
            // underside is at local y = 0, which is 0.3 above the ground while the carriage is at
            // rest.
            fg.C(Steel).Box(new Vector3(0, 0.025f, -0.6f), new Vector3(0.11f, 0.05f, 1.15f));
            fg.C(Steel).Taper(new Vector3(0, 0, -1.2f), new Vector2(0.11f, 0.05f), new Vector2(0.11f, 0.01f), 0.05f, 0.02f);
            f.Parts.Add(Part(name + "Mesh", fg, Materials.Body));
            // Given in the fork's own space. At rest it lies at z = -1.08 - 1.2 = -2.28 in the
            // model.
            f.Points["Tip"] = new Vector3(0, 0.025f, -1.2f);
            m.Joints.Add(f);
        }
        m.InsideCamera = new Vector3(0, 1.85f, 0.35f);
        m.Hitch = new Vector3(0, 0.45f, 1.45f);
        // The box reaches the top of the overhead guard at 2.25 but stops short of the carriage
        // and forks in front.
        BodyBox(m, new Vector3(-0.62f, 0.3f, -1.05f), new Vector3(0.62f, 2.25f, 1.4f));
        // Low and behind the middle, towards the counterweight.
        m.CenterOfMass = new Vector3(0, 0.55f, 0.45f);
        return m;
    });

    /// <summary>A combine harvester with a wide header. Joint "Reel" turns about X; point "Header" is the cutter bar.</summary>
    public static VehicleModel Harvester() => Cached("Harvester", () =>
    {
        var m = new VehicleModel("Harvester") { Mass = 12000f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        var g = HarvesterGreen; var y = MachineYellow;
        b.C(g).BoxMinMax(new Vector3(-1.3f, 0.95f, -1.3f), new Vector3(1.3f, 3.0f, 3.3f));
        // The panel starts at the rear wall, z = 3.3, and stands 4 cm proud of it. The false
        // leaves out the underside face.
        b.C(g.Scaled(0.85f)).Box(new Vector3(0, 2.0f, 3.32f), new Vector3(2.2f, 1.6f, 0.04f), false);
        // Slats on the right wall: 2 cm thick round x = 1.31, they begin at the wall's surface at
        // 1.3.
        for (int i = 0; i < 6; i++) b.C(Dark).Box(new Vector3(1.31f, 1.5f + i * 0.2f, 1.8f), new Vector3(0.02f, 0.06f, 1.6f), false);
        // Grain tank, a wider hopper on the roof.
        b.C(g).Taper(new Vector3(0, 3.0f, 1.0f), new Vector2(2.4f, 2.6f), new Vector2(2.9f, 3.0f), 0.9f);
        b.C(Color.FromHex(0xd9c27a)).Box(new Vector3(0, 3.88f, 1.0f), new Vector3(2.7f, 0.04f, 2.8f), false);
        b.C(y).Box(new Vector3(0, 2.2f, 0), new Vector3(2.64f, 0.14f, 6.62f), false);
        // Cab.
        b.C(Dark).BoxMinMax(new Vector3(-0.85f, 2.3f, -2.15f), new Vector3(0.85f, 2.45f, -0.55f));
        foreach (var x in new[] { -0.82f, 0.82f })
            foreach (var z in new[] { -2.1f, -0.6f })
                b.C(Black).Box(new Vector3(x, 3.0f, z), new Vector3(0.07f, 1.1f, 0.07f));
        b.C(Cream).Box(new Vector3(0, 3.6f, -1.35f), new Vector3(1.9f, 0.12f, 1.8f));
        Windscreen(gl, 0.8f, -2.12f, 2.45f, -2.05f, 3.55f);
        GlassX(gl, new Vector3(-0.82f, 3.0f, -1.35f), 1.45f, 1.1f);
        GlassX(gl, new Vector3(0.82f, 3.0f, -1.35f), 1.45f, 1.1f);
        b.C(Seat).Box(new Vector3(0, 2.75f, -1.1f), new Vector3(0.5f, 0.5f, 0.45f));
        // Feeder throat down to the header.
        b.C(g).Prism(new Vector2[] { new(-1.3f, 1.0f), new(-1.3f, 2.2f), new(-2.9f, 1.25f), new(-3.0f, 0.45f) }, -0.65f, 0.65f);
        // Header: floor, back wall, ends, crop dividers, auger.
        b.C(y).BoxMinMax(new Vector3(-2.35f, 0.22f, -3.95f), new Vector3(2.35f, 0.32f, -2.85f));
        b.C(y).BoxMinMax(new Vector3(-2.35f, 0.3f, -3.0f), new Vector3(2.35f, 1.2f, -2.85f));
        foreach (var s in new[] { -1f, 1f })
        {
            // Prism takes its profile as (z, y) pairs. This side plate's top falls from y = 1.2 at
            // the back to 0.22 at z = -4.2, and the plate is 10 cm thick.
            b.C(y).Prism(new Vector2[] { new(-2.85f, 0.22f), new(-2.85f, 1.2f), new(-3.6f, 0.8f), new(-4.2f, 0.22f) }, s * 2.35f - 0.05f, s * 2.35f + 0.05f);
            b.C(y).Taper(new Vector3(s * 2.3f, 0.22f, -4.3f), new Vector2(0.2f, 0.2f), new Vector2(0.04f, 0.04f), 0.35f, 0.1f);
        }
        // The length of 4.6 is the space between the inner faces of the side plates. The auger's
        // back, at z = -3.08, clears the rear wall at -3.0.
        b.C(Steel).CylinderX(new Vector3(0, 0.6f, -3.3f), 0.22f, 4.6f, 10);
        // Forty teeth, 0.118 apart, span x = -2.3 to 2.3 and stick out 8 cm beyond the floor's
        // front edge.
        for (int i = 0; i < 40; i++) b.C(Dark).Box(new Vector3(-2.3f + i * 0.118f, 0.24f, -3.97f), new Vector3(0.04f, 0.03f, 0.12f));
        // Unloading auger folded along the left side, ladder on the right.
        Beam(b.C(g), new Vector3(-1.4f, 3.3f, 2.6f), new Vector3(-1.55f, 3.45f, -0.4f), 0.28f, 0.28f);
        b.C(Dark).Box(new Vector3(-1.55f, 3.3f, -0.5f), new Vector3(0.3f, 0.3f, 0.25f));
        for (int i = 0; i < 6; i++) b.C(Black).Box(new Vector3(1.35f, 1.1f + i * 0.28f, -0.75f), new Vector3(0.05f, 0.04f, 0.4f));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            HeadLamp(m, l, new Vector3(x, 3.62f, -2.26f), new Vector3(0.2f, 0.12f, 0.05f));
            // The factor 1.8 moves the tail lamps out to x = ±1.08, while the head lamps stay at
            // ±0.6 on the cab roof's front edge.
            TailLamp(m, t, new Vector3(x * 1.8f, 1.35f, 3.33f), new Vector3(0.15f, 0.1f, 0.04f));
        }
        foreach (var s in new[] { -1f, 1f }) Fender(b.C(g), new Vector3(s * 1.28f, 0.85f, -1.0f), 0.85f, 0.64f, 0.3f, 0.75f, 4);
        Finish(m, b, gl, l, t);
        // The large lugged front wheels drive, and the small rear ones in the next call steer.
        Axle(m, "WheelFront", 1.28f, -1.0f, 0.85f, 0.6f, y, false, true, lugs: true);
        Axle(m, "WheelRear", 1.1f, 2.6f, 0.5f, 0.36f, y, true, false);
        Exhaust(m, new Vector3(0.9f, 3.0f, 2.9f), 1.2f, 0.08f);

        // The reel is drawn round its own axis so that it can spin about the pivot. That axis is
        // about 0.89 from the auger's, more than the radii 0.55 and 0.22 together, so the bats
        // pass clear of the auger.
        var reel = new ModelJoint("Reel", null, new Vector3(0, 1.45f, -3.55f));
        var r = new Geo();
        r.C(Steel).CylinderX(Vector3.Zero, 0.06f, 4.4f, 8);
        for (int i = 0; i < 5; i++)
        {
            // Five bats stand 72 degrees apart, the first straight above the axle.
            float a = i * MathF.Tau / 5;
            var p = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * 0.55f;
            r.C(y).Box(p, new Vector3(4.3f, 0.05f, 0.05f));
            // Both ends of a spoke get the same x (-1.9, 0 or 1.9), which keeps it square to the
            // axle.
            for (int k = -1; k <= 1; k++) Beam(r.C(Dark), new Vector3(k * 1.9f, 0, 0), p + new Vector3(k * 1.9f, 0, 0), 0.04f, 0.04f);
        }
        reel.Parts.Add(Part("HarvesterReel", r, Materials.Body));
        m.Joints.Add(reel);
        // This point belongs to the model and not to the reel, so it stays at the floor's front
        // edge while the reel turns.
        m.Points["Header"] = new Vector3(0, 0.3f, -3.95f);
        m.Points["BaleDrop"] = new Vector3(0, 0.6f, 3.8f);
        m.InsideCamera = new Vector3(0, 3.15f, -1.4f);
        m.Hitch = new Vector3(0, 0.8f, 3.5f);
        // The box begins at z = -2.2, so the header in front of the machine lies outside it.
        BodyBox(m, new Vector3(-1.6f, 0.9f, -2.2f), new Vector3(1.6f, 3.9f, 3.35f));
        m.CenterOfMass = new Vector3(0, 1.0f, 0.2f);
        return m;
    });

    /// <summary>
    /// A tracked excavator. Joints: "Cabin" (turns about Y), "Boom", "Arm" and "Bucket" (each turns
    /// about its local X; a positive angle lifts a part that points forward). The bucket has the points
    /// "Lip" and "Load".
    /// </summary>
    public static VehicleModel Excavator() => Cached("Excavator", () =>
    {
        var m = new VehicleModel("Excavator") { Mass = 14000f };
        var b = new Geo();
        foreach (var s in new[] { -1f, 1f })
        {
            float x = s * 1.15f;
            // Six corners give the track sloping ends and a flat underside from z = -1.65 to 1.65,
            // at y = 0.04. It is 0.64 wide.
            b.C(Black).Prism(new Vector2[] { new(-1.95f, 0.45f), new(-1.65f, 0.04f), new(1.65f, 0.04f), new(1.95f, 0.45f), new(1.65f, 0.86f), new(-1.65f, 0.86f) }, x - 0.32f, x + 0.32f);
            // The sign s puts the rollers on the outer side, where they show 3 cm beyond the
            // track's face.
            for (int i = 0; i < 5; i++) b.C(Steel).CylinderX(new Vector3(x + s * 0.33f, 0.3f, -1.3f + i * 0.65f), 0.14f, 0.04f, 8);
            b.C(MachineYellow).CylinderX(new Vector3(x + s * 0.33f, 0.5f, -1.7f), 0.3f, 0.05f, 10);
            b.C(Dark).Box(new Vector3(x, 0.6f, 0), new Vector3(0.5f, 0.25f, 2.7f));
        }
        b.C(Dark).Box(new Vector3(0, 0.6f, 0), new Vector3(1.7f, 0.4f, 1.5f));
        // The turntable's top is at 0.8 + 0.2 = 1.0, the height of the Cabin pivot. Change both
        // together, or the house floats or sinks.
        b.C(Black).CylinderY(new Vector3(0, 0.8f, 0), 0.85f, 0.2f, 14);
        // The part is added directly and not through Finish: the undercarriage has no glass or
        // lamps, as these sit on the Cabin joint and turn with it.
        m.Body.Add(Part("ExcavatorTracks", b, Materials.Body));
        // Four wheels stand inside the tracks, 0.5 wide against 0.64. With centre height and
        // radius both 0.4 they touch y = 0, a little below the track's underside. All four drive,
        // and the front pair steers.
        foreach (var s in new[] { -1f, 1f })
            foreach (var z in new[] { -1.2f, 1.2f })
                m.Wheels.Add(new WheelModel
                {
                    Name = $"Wheel{(s < 0 ? "L" : "R")}{(z < 0 ? "Front" : "Rear")}",
                    Center = new Vector3(s * 1.15f, 0.4f, z),
                    Radius = 0.4f,
                    Width = 0.5f,
                    Steers = z < 0,
                    Drives = true,
                    Mesh = WheelMesh(0.4f, 0.5f, Dark),
                    Material = Materials.Tyre,
                });

        // Upper house and cab.
        var cabin = new ModelJoint("Cabin", null, new Vector3(0, 1.0f, 0));
        // From here to the end of the house, y counts from the Cabin pivot, 1.0 above the ground,
        // so the house's floor is at 0.
        var h = new Geo(); var gl = new Geo(); var l = new Geo();
        h.C(MachineYellow).BoxMinMax(new Vector3(-1.25f, 0, -1.0f), new Vector3(1.25f, 0.95f, 1.5f));
        h.C(Dark).Prism(new Vector2[] { new(1.3f, 0.05f), new(1.3f, 1.15f), new(1.95f, 1.05f), new(2.05f, 0.25f) }, -1.25f, 1.25f);
        h.C(MachineYellow).BoxMinMax(new Vector3(0.0f, 0.95f, 0.1f), new Vector3(1.2f, 1.3f, 1.45f));
        for (int i = 0; i < 5; i++) h.C(Dark).Box(new Vector3(0.6f, 1.31f, 0.3f + i * 0.25f), new Vector3(1.0f, 0.02f, 0.06f));
        h.C(Dark).BoxMinMax(new Vector3(-1.2f, 0.95f, -1.0f), new Vector3(-0.15f, 1.02f, 0.3f));
        foreach (var x in new[] { -1.15f, -0.2f })
            foreach (var z in new[] { -0.95f, 0.25f })
                h.C(MachineYellow).Box(new Vector3(x, 1.7f, z), new Vector3(0.08f, 1.4f, 0.08f));
        h.C(MachineYellow).BoxMinMax(new Vector3(-1.22f, 2.38f, -1.05f), new Vector3(-0.13f, 2.48f, 0.32f));
        GlassZ(gl, new Vector3(-0.67f, 1.7f, -0.95f), 0.88f, 1.35f);
        GlassX(gl, new Vector3(-1.15f, 1.7f, -0.35f), 1.1f, 1.35f);
        GlassX(gl, new Vector3(-0.2f, 1.7f, -0.35f), 1.1f, 1.35f);
        GlassZ(gl, new Vector3(-0.67f, 1.75f, 0.25f), 0.88f, 1.2f);
        h.C(Seat).Box(new Vector3(-0.67f, 1.3f, -0.2f), new Vector3(0.5f, 0.5f, 0.45f));
        // The bracket shares the boom pivot's x and z. At x = 0.35 the boom stands to the right of
        // the cab, which ends at about -0.13.
        h.C(Black).Box(new Vector3(0.35f, 0.5f, -1.05f), new Vector3(0.5f, 0.7f, 0.12f));
        h.C(Dark).CylinderY(new Vector3(0.9f, 1.3f, 0.9f), 0.06f, 0.55f, 8);
        l.Box(new Vector3(-0.4f, 2.35f, -1.07f), new Vector3(0.16f, 0.1f, 0.05f));
        // HeadLamps holds model positions, so the pivot's 1.0 is added to the lamp's local height
        // of 2.35.
        m.HeadLamps.Add(new Vector3(-0.4f, 3.35f, -1.1f));
        cabin.Parts.Add(Part("ExcavatorHouse", h, Materials.Body));
        cabin.Parts.Add(Part("ExcavatorGlass", gl, Materials.Glass));
        cabin.Parts.Add(Part("ExcavatorLamps", l, Materials.Lamp));
        m.Joints.Add(cabin);

        // From here each joint names the one before it as parent: turning the cabin carries boom,
        // arm and bucket, and turning the boom carries arm and bucket.
        var boom = new ModelJoint("Boom", "Cabin", new Vector3(0.35f, 0.7f, -1.05f));
        var bg = new Geo();
        Beam(bg.C(MachineYellow), new Vector3(0, 0, 0.1f), new Vector3(0, 1.85f, -1.7f), 0.4f, 0.5f);
        // The second beam starts where the first ends, forming the knee, and stops at the Arm
        // pivot.
        Beam(bg.C(MachineYellow), new Vector3(0, 1.85f, -1.7f), new Vector3(0, 1.35f, -3.6f), 0.36f, 0.42f);
        // The ram's rod and its thicker sleeve are part of the boom's mesh, so they turn with the
        // boom and keep their length.
        Beam(bg.C(Chrome), new Vector3(0, -0.35f, -0.2f), new Vector3(0, 1.25f, -1.6f), 0.1f, 0.1f);
        Beam(bg.C(Dark), new Vector3(0, -0.35f, -0.2f), new Vector3(0, 0.6f, -1.0f), 0.16f, 0.16f);
        Beam(bg.C(Chrome), new Vector3(0, 2.15f, -1.75f), new Vector3(0, 1.9f, -3.3f), 0.1f, 0.1f);
        bg.C(Dark).CylinderX(Vector3.Zero, 0.16f, 0.5f, 8);
        boom.Parts.Add(Part("ExcavatorBoom", bg, Materials.Body));
        m.Joints.Add(boom);

        // This must equal the end of the boom's second beam; move one without the other and the
        // arm comes away from the boom.
        var arm = new ModelJoint("Arm", "Boom", new Vector3(0, 1.35f, -3.6f));
        var ag = new Geo();
        // The beam starts above and behind the pivot, passes the pin and ends at (0, -2.2, -0.45),
        // where the bucket hangs.
        Beam(ag.C(MachineYellow), new Vector3(0, 0.35f, 0.3f), new Vector3(0, -2.2f, -0.45f), 0.3f, 0.36f);
        Beam(ag.C(Chrome), new Vector3(0, 0.5f, 0.1f), new Vector3(0, -1.6f, -0.6f), 0.08f, 0.08f);
        ag.C(Dark).CylinderX(Vector3.Zero, 0.14f, 0.42f, 8);
        ag.C(Dark).CylinderX(new Vector3(0, -2.2f, -0.45f), 0.12f, 0.4f, 8);
        arm.Parts.Add(Part("ExcavatorArm", ag, Materials.Body));
        m.Joints.Add(arm);

        // The same point as the arm's lower end. With the joints at rest the pivots add up to x =
        // 0.35, y = 1.0 + 0.7 + 1.35 - 2.2 = 0.85 and z = -1.05 - 3.6 - 0.45 = -5.1 in the model.
        var bucket = new ModelJoint("Bucket", "Arm", new Vector3(0, -2.2f, -0.45f));
        var kg = new Geo();
        // This back plate and the floor plate below share an edge and are both 0.92 wide; the side
        // plates at ±0.46 close the ends.
        Beam(kg.C(Dark), new Vector3(0, 0, 0.05f), new Vector3(0, -0.62f, -0.1f), 0.92f, 0.06f);
        Beam(kg.C(Dark), new Vector3(0, -0.62f, -0.1f), new Vector3(0, -0.56f, -0.78f), 0.92f, 0.06f);
        foreach (var s in new[] { -1f, 1f })
            kg.C(MachineYellow).Prism(new Vector2[] { new(0.05f, 0.02f), new(-0.1f, -0.64f), new(-0.8f, -0.58f), new(-0.35f, -0.1f) }, s * 0.46f - 0.03f, s * 0.46f + 0.03f);
        for (int i = 0; i < 5; i++) kg.C(Steel).Taper(new Vector3(-0.36f + i * 0.18f, -0.57f, -0.8f), new Vector2(0.08f, 0.12f), new Vector2(0.03f, 0.04f), 0.04f, -0.06f);
        bucket.Parts.Add(Part("ExcavatorBucket", kg, Materials.Body));
        // Both points are in the bucket's space and turn with it. At rest the lip is at (0.35,
        // 0.29, -5.95) in the model; the load point lies inside, about 0.17 above the floor plate.
        bucket.Points["Lip"] = new Vector3(0, -0.56f, -0.85f);
        bucket.Points["Load"] = new Vector3(0, -0.42f, -0.4f);
        m.Joints.Add(bucket);

        // Given in model space, above the cab seat at x = -0.67. It is 1.75 above the house's
        // floor, with the pivot's 1.0 added.
        m.InsideCamera = new Vector3(-0.67f, 2.75f, -0.3f);
        m.Hitch = new Vector3(0, 0.5f, 2.1f);
        // In z the box runs from the tracks' front to the counterweight's back; the boom, arm and
        // bucket reach out beyond it.
        BodyBox(m, new Vector3(-1.5f, 0.45f, -1.95f), new Vector3(1.5f, 2.5f, 2.05f));
        m.CenterOfMass = new Vector3(0, 0.7f, 0.3f);
        return m;
    });

    /// <summary>A rigid dump truck. Joint "Bed" tips about its rear hinge (local X); points "BedLoad" and "BedTop".</summary>
    public static VehicleModel Dumper() => Cached("Dumper", () =>
    {
        var m = new VehicleModel("Dumper") { Mass = 16000f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        var yv = MachineYellow;
        Chassis(b, -3.3f, 2.9f, 1.1f);
        b.C(yv).SlopedBox(-0.85f, 0.85f, -3.5f, -1.6f, 0.9f, 1.75f, 1.85f);
        // The panel stands 1 cm ahead of the bonnet's front, as two faces in one plane would
        // flicker.
        b.C(Dark).PanelZ(new Vector3(0, 1.3f, -3.51f), 1.4f, 0.6f, true);
        for (int i = 0; i < 4; i++) b.C(Steel).Box(new Vector3(0, 1.08f + i * 0.14f, -3.53f), new Vector3(1.3f, 0.04f, 0.02f));
        b.C(Dark).Box(new Vector3(0, 0.75f, -3.55f), new Vector3(2.4f, 0.3f, 0.2f));
        b.C(Dark).BoxMinMax(new Vector3(-1.4f, 1.7f, -3.3f), new Vector3(1.4f, 1.8f, -1.5f));
        b.C(yv).BoxMinMax(new Vector3(-1.35f, 1.8f, -3.0f), new Vector3(-0.25f, 2.95f, -1.75f));
        b.C(yv).Box(new Vector3(-0.8f, 3.0f, -2.37f), new Vector3(1.2f, 0.1f, 1.35f));
        // Windscreen takes no x, so the pane is drawn about the middle and shifted to -0.8, the
        // centre of a cab that fills only x = -1.35 to -0.25.
        gl.With(Matrix4x4.CreateTranslation(-0.8f, 0, 0), q => Windscreen(q, 0.5f, -3.01f, 2.0f, -2.95f, 2.85f));
        GlassX(gl, new Vector3(-1.36f, 2.4f, -2.35f), 1.0f, 0.9f);
        GlassX(gl, new Vector3(-0.24f, 2.4f, -2.35f), 1.0f, 0.9f);
        foreach (var s in new[] { -1f, 1f })
        {
            HeadLamp(m, l, new Vector3(s * 0.95f, 1.45f, -3.52f), new Vector3(0.25f, 0.16f, 0.04f));
            TailLamp(m, t, new Vector3(s * 1.1f, 1.0f, 3.0f), new Vector3(0.16f, 0.12f, 0.04f));
            Fender(b.C(yv), new Vector3(s * 1.12f, 0.8f, -2.3f), 0.8f, 0.66f, 0.1f, 0.9f, 5);
        }
        // Hydraulic ram under the bed.
        Beam(b.C(Chrome), new Vector3(0, 1.1f, -1.4f), new Vector3(0, 1.5f, -0.9f), 0.12f, 0.12f);
        Finish(m, b, gl, l, t);
        Axle(m, "WheelFront", 1.12f, -2.3f, 0.8f, 0.62f, yv, true, false, lugs: true);
        Axle(m, "WheelRear", 1.12f, 1.35f, 0.8f, 0.62f, yv, false, true, lugs: true);
        Exhaust(m, new Vector3(0.7f, 1.8f, -1.7f), 1.3f, 0.07f);

        // The bed's origin is its rear hinge, so tipping turns it about that line. It reaches 4.3
        // forward, to z = -1.55 in the model, and 0.25 behind the hinge.
        var bed = new ModelJoint("Bed", null, new Vector3(0, 1.55f, 2.75f));
        var d = new Geo();
        d.C(yv).BoxMinMax(new Vector3(-1.35f, 0, -4.3f), new Vector3(1.35f, 0.14f, 0.25f));
        foreach (var s in new[] { -1f, 1f })
        {
            // The sides fall from 1.45 at the front to 0.95 at the tail.
            d.C(yv).Prism(new Vector2[] { new(-4.3f, 0.1f), new(0.25f, 0.1f), new(0.25f, 0.95f), new(-4.3f, 1.45f) }, s * 1.35f - 0.07f, s * 1.35f + 0.07f);
            for (int i = 0; i < 4; i++) d.C(yv.Scaled(0.85f)).Box(new Vector3(s * 1.43f, 0.7f, -3.7f + i * 1.1f), new Vector3(0.08f, 1.0f, 0.12f));
        }
        d.C(yv).BoxMinMax(new Vector3(-1.35f, 0.1f, -4.4f), new Vector3(1.35f, 1.5f, -4.25f));
        // The canopy's underside, at 1.55 + 1.5 = 3.05, meets the top of the cab roof at 3.0 +
        // 0.05. A higher cab needs a higher canopy, or the two run into each other.
        d.C(yv.Scaled(0.9f)).BoxMinMax(new Vector3(-1.4f, 1.5f, -5.85f), new Vector3(1.4f, 1.6f, -4.25f));
        d.C(Color.FromHex(0x6a5a40)).BoxMinMax(new Vector3(-1.28f, 0.14f, -4.24f), new Vector3(1.28f, 0.16f, 0.2f));
        bed.Parts.Add(Part("DumperBed", d, Materials.Body));
        bed.Points["BedLoad"] = new Vector3(0, 0.2f, -2.0f);
        m.Joints.Add(bed);
        // The same spot as the joint's "BedLoad", but worked out once in model space for the
        // lowered bed: (0, 1.75, 0.75). The joint's own point is the one relative to the hinge.
        m.Points["BedLoad"] = bed.Pivot + new Vector3(0, 0.2f, -2.0f);
        m.Points["BedTop"] = bed.Pivot + new Vector3(0, 1.4f, -2.0f);
        m.InsideCamera = new Vector3(-0.8f, 2.65f, -2.4f);
        m.Hitch = new Vector3(0, 0.9f, 3.1f);
        // The top, 3.15, is the upper face of the lowered bed's canopy.
        BodyBox(m, new Vector3(-1.45f, 0.8f, -3.65f), new Vector3(1.45f, 3.15f, 3.05f));
        m.CenterOfMass = new Vector3(0, 1.0f, -0.2f);
        return m;
    });

    /// <summary>A four-furrow mounted plough on two depth wheels; couples to a tractor's hitch.</summary>
    public static VehicleModel Plough() => Cached("Plough", () =>
    {
        var m = new VehicleModel("Plough") { Mass = 900f };
        var b = new Geo(); var mt = new Geo();
        var red = Color.FromHex(0xb8262a);
        // The main beam runs askew, so bodies hung along it stand further right the further back
        // they are.
        var front = new Vector3(-0.2f, 0.75f, -1.0f); var rear = new Vector3(0.75f, 0.75f, 1.2f);
        Beam(b.C(red), front, rear, 0.16f, 0.16f);
        // Headstock up to the coupling.
        Beam(b.C(red), new Vector3(-0.55f, 0.75f, -1.0f), new Vector3(0.35f, 0.75f, -1.0f), 0.14f, 0.14f);
        Beam(b.C(red), new Vector3(-0.45f, 0.75f, -1.0f), new Vector3(0, 0.6f, -1.55f), 0.1f, 0.1f);
        Beam(b.C(red), new Vector3(0.3f, 0.75f, -1.0f), new Vector3(0, 0.6f, -1.55f), 0.1f, 0.1f);
        Beam(b.C(red), new Vector3(0, 1.35f, -1.05f), new Vector3(0, 0.75f, -1.0f), 0.1f, 0.1f);
        b.C(Steel).Box(new Vector3(0, 0.6f, -1.6f), new Vector3(0.2f, 0.08f, 0.12f));
        for (int i = 0; i < 4; i++)
        {
            // This gives 0.12, 0.38, 0.64 and 0.90 of the beam. A step of 0.26 moves a body about
            // 0.25 to the right and 0.57 back, so it cuts beside the one ahead.
            float k = 0.12f + i * 0.26f;
            var top = Vector3.Lerp(front, rear, k);
            var foot = top + new Vector3(0, -0.6f, 0);
            Beam(b.C(red), top, foot, 0.1f, 0.1f);
            // Mouldboard: a curved steel plate turned to the right, and its point.
            var o = foot + new Vector3(-0.05f, 0, 0);
            mt.C(Chrome).Quad(o + new Vector3(-0.05f, 0.0f, -0.35f), o + new Vector3(0.4f, 0.05f, 0.15f), o + new Vector3(0.45f, 0.45f, 0.25f), o + new Vector3(-0.05f, 0.35f, -0.2f));
            // The same four corners wound the other way. A quad's normal follows its winding, so
            // the plate needs this second face to be lit from behind.
            mt.C(Chrome).Quad(o + new Vector3(0.4f, 0.05f, 0.15f), o + new Vector3(-0.05f, 0.0f, -0.35f), o + new Vector3(-0.05f, 0.35f, -0.2f), o + new Vector3(0.45f, 0.45f, 0.25f));
            b.C(Dark).Taper(o + new Vector3(0, -0.04f, -0.25f), new Vector2(0.16f, 0.3f), new Vector2(0.06f, 0.1f), 0.08f, -0.12f);
        }
        Beam(b.C(red), new Vector3(0.9f, 0.75f, 0.7f), new Vector3(0.9f, 0.4f, 0.7f), 0.08f, 0.08f);
        Beam(b.C(red), new Vector3(-0.9f, 0.75f, 0.0f), new Vector3(-0.9f, 0.4f, 0.0f), 0.08f, 0.08f);
        Beam(b.C(red), new Vector3(-0.9f, 0.75f, 0.0f), new Vector3(0.0f, 0.75f, 0.0f), 0.08f, 0.08f);
        Beam(b.C(red), new Vector3(0.9f, 0.75f, 0.7f), new Vector3(0.45f, 0.75f, 0.6f), 0.08f, 0.08f);
        // The mouldboards are passed as metal, apart from the painted frame; the plough has no
        // glass or lamps.
        Finish(m, b, metal: mt);
        // The wheels share x and z with the two legs drawn above, and a centre height equal to the
        // radius puts them on the ground.
        Wheel(m, "WheelL", new Vector3(-0.9f, 0.35f, 0.0f), 0.35f, 0.18f, Yellow, false, false);
        Wheel(m, "WheelR", new Vector3(0.9f, 0.35f, 0.7f), 0.35f, 0.18f, Yellow, false, false);
        // At the front of the coupling block, which reaches to z = -1.66.
        m.Coupling = new Vector3(0, 0.6f, -1.65f);
        m.Points["Shares"] = new Vector3(0.3f, 0.05f, 0.1f);
        BodyBox(m, new Vector3(-1.0f, 0.35f, -1.6f), new Vector3(1.0f, 1.4f, 1.45f));
        m.CenterOfMass = new Vector3(0, 0.4f, 0);
        return m;
    });

    /// <summary>
    /// A rigid car carrier: cab-over truck with a long deck for three cars and a gentle rear ramp
    /// (extras "CarrierDeck" and "CarrierRamp"); points "Spot1"…"Spot3" on the deck (front to back),
    /// "RampFoot" on the ground, "DeckTop".
    /// </summary>
    public static VehicleModel CarCarrier() => Cached("CarCarrier", () =>
    {
        var m = new VehicleModel("CarCarrier") { Mass = 12000f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        var red = Color.FromHex(0xc23a2b);
        const float deckFront = -4.9f, deckEnd = CarrierDeckEnd, rampFoot = CarrierRampFoot, deckY = CarrierDeckY;
        // With the deck from -4.9 to 9.6 the middle is 2.35 and the length 14.5.
        float deckMid = (deckFront + deckEnd) * 0.5f, deckLength = deckEnd - deckFront;
        CabOver(m, b, gl, l, red, -7.6f, 2.4f);
        Chassis(b, -6.6f, deckEnd, 0.85f);
        b.C(Black).Box(new Vector3(0, 1.5f, -5.0f), new Vector3(2.3f, 1.0f, 0.2f));
        foreach (var x in new[] { -1.0f, 1.0f }) TailLamp(m, t, new Vector3(x, 0.95f, deckEnd + 0.02f), new Vector3(0.2f, 0.12f, 0.05f));
        Finish(m, b, gl, l, t);
        var deck = new Geo();
        deck.C(Steel).BoxMinMax(new Vector3(-1.25f, 1.1f, deckFront), new Vector3(1.25f, deckY, deckEnd));
        // Raised by half their thickness, the wheel strips lie on the deck and not level with its
        // surface.
        foreach (var x in new[] { -0.7f, 0.7f }) deck.C(Color.FromHex(0x6f757c)).Box(new Vector3(x, deckY + 0.005f, deckMid), new Vector3(0.5f, 0.01f, deckLength - 0.1f), false);
        int posts = 10;
        foreach (var s in new[] { -1f, 1f })
        {
            deck.C(red).Box(new Vector3(s * 1.22f, 1.9f, deckMid), new Vector3(0.08f, 0.08f, deckLength));
            // The <= gives eleven posts for ten gaps, 1.44 apart and set in 5 cm at both ends.
            // They stand from the deck at 1.3 up to the rail at 1.9.
            for (int i = 0; i <= posts; i++) deck.C(red).Box(new Vector3(s * 1.22f, 1.6f, deckFront + 0.05f + i * (deckLength - 0.1f) / posts), new Vector3(0.07f, 0.6f, 0.07f));
        }
        m.Extras.Add(Part("CarrierDeck", deck, Materials.Body));
        var ramp = new Geo();
        float run = rampFoot - deckEnd;
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            // SlopedBox takes the front height before the back one: the ramp falls from 1.3 at the
            // deck to 0.03 at its foot over 6 m, about 12 degrees.
            ramp.C(Steel).SlopedBox(x - 0.32f, x + 0.32f, deckEnd, rampFoot, 0.0f, deckY, 0.03f);
            // Counting from 1 to 13 keeps the cleats off the deck's edge and the ramp's foot.
            for (int i = 1; i < 14; i++)
            {
                float k = i / 14f;
                ramp.C(Dark).Box(new Vector3(x, deckY * (1 - k) + 0.012f, deckEnd + run * k), new Vector3(0.62f, 0.025f, 0.06f));
            }
        }
        // Guard rails down both sides of the ramp, in the deck rails' red.
        foreach (var s in new[] { -1f, 1f })
        {
            Beam(ramp.C(red), new Vector3(s * 1.22f, deckY + 0.6f, deckEnd), new Vector3(s * 1.22f, 0.6f, rampFoot - 0.4f), 0.07f, 0.07f);
            for (int i = 1; i <= 3; i++)
            {
                float z = deckEnd + (rampFoot - 0.4f - deckEnd) * i / 3f;
                // The ramp's height at this z, about 0.90, 0.49 and 0.09 for the three posts, so
                // that they stand on the slope.
                float y = deckY * (1 - (z - deckEnd) / run);
                ramp.C(red).Box(new Vector3(s * 1.22f, y + 0.3f, z), new Vector3(0.07f, 0.6f, 0.07f));
            }
        }
        m.Extras.Add(Part("CarrierRamp", ramp, Materials.Body));
        Axle(m, "WheelFront", 1.02f, -6.6f, 0.52f, 0.36f, Steel, true, false);
        // Both rear axles are measured from the deck's end and move with it; here they are at z =
        // 6.2 and 7.5.
        Axle(m, "WheelRear1", 1.0f, deckEnd - 3.4f, 0.52f, 0.5f, Steel, false, true);
        Axle(m, "WheelRear2", 1.0f, deckEnd - 2.1f, 0.52f, 0.5f, Steel, false, true);
        // Three saloons nose to tail, with a hand's breadth between them.
        m.Points["Spot1"] = new Vector3(0, deckY, -2.6f);
        m.Points["Spot2"] = new Vector3(0, deckY, 2.0f);
        m.Points["Spot3"] = new Vector3(0, deckY, 6.6f);
        m.Points["RampFoot"] = new Vector3(0, 0, rampFoot);
        m.Points["DeckTop"] = new Vector3(0, deckY, deckMid);
        m.InsideCamera = new Vector3(-0.55f, 2.35f, -7.0f);
        m.Hitch = new Vector3(0, 0.7f, deckEnd + 0.2f);
        // The box stops at 1.1, the underside of the deck slab, so deck, ramp and cab are not
        // covered by it.
        BodyBox(m, new Vector3(-1.25f, 0.55f, -7.7f), new Vector3(1.25f, 1.1f, deckEnd));
        // This point and the next are opposite corners of a box round the cab, which rises above
        // the body box.
        m.Points["CabMin"] = new Vector3(-1.25f, 1.0f, -7.6f);
        m.Points["CabMax"] = new Vector3(1.25f, 3.15f, -5.2f);
        m.CenterOfMass = new Vector3(0, 0.8f, 0);
        return m;
    });

    /// <summary>Where the car carrier's deck ends and its ramp begins, its ramp's foot, and the deck's height.</summary>
    public const float CarrierDeckEnd = 9.6f, CarrierRampFoot = 15.6f, CarrierDeckY = 1.3f;

    /// <summary>Every model, for the gallery and for tests.</summary>
    public static IEnumerable<(string Name, VehicleModel Model)> All()
    {
        // As an iterator it asks for a model only when the caller reaches it. A new model has to
        // be added to this list for callers to see it.
        yield return ("SmallTractor", SmallTractor());
        yield return ("FarmTrailer", FarmTrailer());
        yield return ("HeavyTractor", HeavyTractor());
        yield return ("HeavyTrailer", HeavyTrailer());
        yield return ("CargoTruck", CargoTruck());
        yield return ("CargoTrailer", CargoTrailer());
        yield return ("BigRig", BigRig());
        yield return ("SemiTrailer", SemiTrailer());
        yield return ("Bus", Bus());
        // Car needs a colour, so the list shows it in the first of CarColors only.
        yield return ("Car", Car(CarColors[0]));
        yield return ("Forklift", Forklift());
        yield return ("Harvester", Harvester());
        yield return ("Excavator", Excavator());
        yield return ("Dumper", Dumper());
        yield return ("Plough", Plough());
        yield return ("CarCarrier", CarCarrier());
    }
}
