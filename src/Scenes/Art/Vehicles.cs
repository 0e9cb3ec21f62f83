/*
 * Builds the game's tractors, trucks, trailers, bus and car from simple shapes, in a model space
 * where -Z is the front, Y is up and +X is the right side. Each builder draws into separate Geo
 * buffers for paintwork, glass, head lamps and tail lamps, then passes them to Finish and adds the
 * axles, tow points, camera and BodyBox to the model. CabOver, ArchedSlab and Chassis draw into
 * buffers owned by their caller. Dimensions are repeated as plain numbers, so moving an axle also
 * means moving its fender or arch, and often the BodyBox. Builders run through Cached under a key,
 * which has to tell variants apart.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static partial class VehicleModels
{
    /// <summary>
    /// Shared by SmallTractor and FarmTrailer, so a change repaints the matching pair. TractorGreen
    /// links HeavyTractor with HeavyTrailer in the same way, and TruckBlue links CargoTruck with
    /// CargoTrailer.
    /// </summary>
    private static readonly Color TractorRed = Color.FromHex(0xc9302c);
    private static readonly Color TractorGreen = Color.FromHex(0x2a7c37);
    private static readonly Color Cream = Color.FromHex(0xeee4c8);
    private static readonly Color Yellow = Color.FromHex(0xf2b41c);
    private static readonly Color TruckBlue = Color.FromHex(0x2a5fae);
    private static readonly Color White = Color.FromHex(0xf0f0ec);
    private static readonly Color RigRed = Color.FromHex(0xa8221f);
    /// <summary>
    /// Serves two unrelated uses: the beacon on HeavyTractor and the stripes along SemiTrailer.
    /// </summary>
    private static readonly Color Orange = Color.FromHex(0xe8762a);

    /// <summary>The free farm tractor: red, big rear wheels, open cab with a roof.</summary>
    public static VehicleModel SmallTractor() => Cached("SmallTractor", () =>
    {
        // One buffer per kind of surface: b takes painted and dark parts, gl the glass, l the head
        // lamps and t the tail lamps. A shape drawn into the wrong buffer ends up with the wrong
        // group when Finish receives them.
        var m = new VehicleModel("SmallTractor") { Mass = 2600f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        // Frame and engine.
        b.C(Dark).Box(new Vector3(0, 0.72f, -0.6f), new Vector3(0.7f, 0.42f, 2.1f));
        b.C(Dark).Box(new Vector3(0, 0.45f, -1.25f), new Vector3(1.2f, 0.14f, 0.18f));
        // The last three numbers are the underside and the top height at each end: the bonnet
        // starts at 0.88 and its top climbs from 1.42 at the nose to 1.55 at the cab.
        b.C(TractorRed).SlopedBox(-0.42f, 0.42f, -1.7f, 0.15f, 0.88f, 1.42f, 1.55f);
        // Placed at z -1.705, just ahead of the bonnet face at -1.7. On the same plane the two
        // surfaces would fight for the same depth and flicker. The bars on the next line sit
        // further forward again.
        b.C(Dark).PanelZ(new Vector3(0, 1.14f, -1.705f), 0.62f, 0.44f, true);
        for (int i = 0; i < 4; i++) b.C(Steel).Box(new Vector3(0, 0.98f + i * 0.1f, -1.71f), new Vector3(0.56f, 0.025f, 0.02f));
        b.C(Dark).Box(new Vector3(0, 0.86f, -0.8f), new Vector3(0.86f, 0.14f, 1.6f));
        // Footplate, fuel tank, seat, steering wheel.
        b.C(Dark).Box(new Vector3(0, 1.12f, 0.75f), new Vector3(1.3f, 0.1f, 1.3f));
        b.C(TractorRed).Box(new Vector3(0, 1.3f, 0.12f), new Vector3(0.9f, 0.34f, 0.3f));
        b.C(Seat).Box(new Vector3(0, 1.45f, 0.95f), new Vector3(0.52f, 0.12f, 0.48f));
        b.C(Seat).Box(new Vector3(0, 1.75f, 1.18f), new Vector3(0.52f, 0.5f, 0.1f));
        Beam(b.C(Dark), new Vector3(0, 1.2f, 0.3f), new Vector3(0, 1.72f, 0.55f), 0.06f, 0.06f);
        // System.Numerics applies the left matrix first, so the steering wheel is tilted about its
        // own centre and then moved to the top of the column. With the factors swapped, the
        // rotation would swing the offset as well and put the wheel near y 1.54, z -1.02, down by
        // the bonnet.
        b.With(Matrix4x4.CreateRotationX(-0.9f) * Matrix4x4.CreateTranslation(0, 1.76f, 0.57f), q => q.C(Black).CylinderY(Vector3.Zero, 0.2f, 0.04f, 10));
        // Cab frame and roof.
        foreach (var x in new[] { -0.62f, 0.62f })
            foreach (var z in new[] { 0.1f, 1.34f })
                b.C(Black).Box(new Vector3(x, 1.9f, z), new Vector3(0.07f, 1.5f, 0.07f));
        b.C(Cream).Box(new Vector3(0, 2.68f, 0.72f), new Vector3(1.48f, 0.1f, 1.5f));
        b.C(TractorRed).Box(new Vector3(0, 2.6f, 0.72f), new Vector3(1.4f, 0.08f, 1.42f));
        GlassZ(gl, new Vector3(0, 1.95f, 0.1f), 1.2f, 1.2f);
        GlassZ(gl, new Vector3(0, 2.05f, 1.34f), 1.2f, 1.0f);
        // Rear fenders with lamps, and the rear linkage.
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            // The centre height and radius are both 0.8 and z is 0.75, the same figures as the
            // rear Axle call below. Change them together, or the wheel will no longer sit under
            // its fender.
            Fender(b.C(TractorRed), new Vector3(x, 0.8f, 0.75f), 0.8f, 0.5f);
            // Lamp helpers take the model as well as the buffer, unlike the plain shape calls, so
            // lamps should go through them and not be drawn as ordinary boxes.
            TailLamp(m, t, new Vector3(x, 1.45f, 1.5f), new Vector3(0.14f, 0.1f, 0.06f));
        }
        b.C(Dark).Box(new Vector3(0, 0.75f, 1.3f), new Vector3(0.5f, 0.3f, 0.4f));
        b.C(Steel).Box(new Vector3(0, 0.55f, 1.5f), new Vector3(0.18f, 0.1f, 0.3f));
        // Front weights.
        b.C(Dark).Box(new Vector3(0, 0.72f, -1.85f), new Vector3(0.8f, 0.3f, 0.2f));
        foreach (var x in new[] { -0.3f, 0.3f }) HeadLamp(m, l, new Vector3(x, 1.32f, -1.7f), new Vector3(0.16f, 0.12f, 0.05f));
        // Comes after the last shape has been drawn, so the buffers are complete when they are
        // handed over. Wheels and exhaust are added to the model separately afterwards and don't
        // use these buffers.
        Finish(m, b, gl, l, t);
        Axle(m, "WheelRear", 0.8f, 0.75f, 0.8f, 0.44f, Yellow, false, true, lugs: true);
        Axle(m, "WheelFront", 0.68f, -1.25f, 0.45f, 0.26f, Yellow, true, false, lugs: true);
        Exhaust(m, new Vector3(0.24f, 1.45f, -1.15f), 1.05f, 0.05f);
        // The height of 0.55 equals that of FarmTrailer's Coupling, so the pair stands level. In a
        // straight line the trailer's origin lies 1.65 + 3.15 = 4.8 behind the tractor's.
        m.Hitch = new Vector3(0, 0.55f, 1.65f);
        m.InsideCamera = new Vector3(0, 2.15f, 0.9f);
        // The corners follow the drawn shape: x 1.02 is the outer face of the rear wheel (0.8 +
        // 0.44 / 2), z -1.95 is the front of the weights (-1.85 - 0.1) and 2.73 is the top of the
        // roof (2.68 + 0.05). The box starts at 0.6, leaving the lower part of the wheels outside
        // it.
        BodyBox(m, new Vector3(-1.02f, 0.6f, -1.95f), new Vector3(1.02f, 2.73f, 1.55f));
        m.CenterOfMass = new Vector3(0, 0.7f, 0.1f);
        return m;
    });

    /// <summary>The heavy tractor: green four-wheel drive with a closed cab.</summary>
    public static VehicleModel HeavyTractor() => Cached("HeavyTractor", () =>
    {
        var m = new VehicleModel("HeavyTractor") { Mass = 6500f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        b.C(Dark).Box(new Vector3(0, 0.9f, -0.6f), new Vector3(0.9f, 0.5f, 3.0f));
        b.C(TractorGreen).SlopedBox(-0.55f, 0.55f, -2.35f, 0.1f, 1.05f, 1.8f, 1.95f);
        b.C(Dark).PanelZ(new Vector3(0, 1.42f, -2.355f), 0.9f, 0.62f, true);
        // Five bars rise in steps of 0.11 from 1.18 to 1.62, which keeps them within the dark
        // panel behind, spanning 1.11 to 1.73. A further bar would still fit only just, at 1.73,
        // on the panel's edge.
        for (int i = 0; i < 5; i++) b.C(Steel).Box(new Vector3(0, 1.18f + i * 0.11f, -2.36f), new Vector3(0.82f, 0.03f, 0.02f));
        b.C(Dark).Box(new Vector3(0, 0.65f, -1.6f), new Vector3(1.5f, 0.2f, 0.25f));
        // Closed cab.
        b.C(Dark).Box(new Vector3(0, 1.5f, 1.0f), new Vector3(1.7f, 0.14f, 1.9f));
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { 0.1f, 1.9f })
                b.C(TractorGreen).Box(new Vector3(x, 2.3f, z), new Vector3(0.09f, 1.55f, 0.09f));
        b.C(Black).Box(new Vector3(0, 3.12f, 1.0f), new Vector3(1.9f, 0.14f, 2.05f));
        b.C(TractorGreen).Box(new Vector3(0, 3.02f, 1.0f), new Vector3(1.75f, 0.1f, 1.95f));
        // The closed cab needs four panes, front, rear and both sides, each lying in the plane of
        // the corner posts at z 0.1 and 1.9 and x -0.8 and 0.8. Moving a post means moving two
        // panes.
        GlassZ(gl, new Vector3(0, 2.3f, 0.1f), 1.55f, 1.5f);
        GlassZ(gl, new Vector3(0, 2.35f, 1.9f), 1.55f, 1.4f);
        GlassX(gl, new Vector3(-0.8f, 2.3f, 1.0f), 1.7f, 1.5f);
        GlassX(gl, new Vector3(0.8f, 2.3f, 1.0f), 1.7f, 1.5f);
        b.C(Seat).Box(new Vector3(0, 1.85f, 1.2f), new Vector3(0.55f, 0.55f, 0.5f));
        // Amber beacon and work lamps on the roof.
        b.C(Orange).CylinderY(new Vector3(0.6f, 3.19f, 1.6f), 0.09f, 0.16f, 8);
        foreach (var x in new[] { -0.7f, 0.7f }) HeadLamp(m, l, new Vector3(x, 3.0f, -0.0f), new Vector3(0.18f, 0.12f, 0.06f));
        foreach (var x in new[] { -0.4f, 0.4f }) HeadLamp(m, l, new Vector3(x, 1.55f, -2.36f), new Vector3(0.2f, 0.14f, 0.04f));
        foreach (var x in new[] { -1.0f, 1.0f })
        {
            Fender(b.C(TractorGreen), new Vector3(x, 1.0f, 1.05f), 1.0f, 0.62f, 0.1f, 0.9f, 7);
            // Scaling x by 0.96 brings the front fender to the front axle's x of 0.96, while z
            // -1.6 and radius 0.7 repeat that axle's figures.
            Fender(b.C(TractorGreen), new Vector3(x * 0.96f, 0.7f, -1.6f), 0.7f, 0.5f, 0.15f, 0.65f, 4);
            TailLamp(m, t, new Vector3(x * 0.85f, 1.9f, 2.05f), new Vector3(0.14f, 0.1f, 0.05f));
        }
        b.C(Dark).Box(new Vector3(0, 0.95f, 1.8f), new Vector3(0.7f, 0.4f, 0.5f));
        b.C(Steel).Box(new Vector3(0, 0.65f, 2.0f), new Vector3(0.2f, 0.12f, 0.35f));
        b.C(Dark).Box(new Vector3(0, 0.9f, -2.55f), new Vector3(1.0f, 0.4f, 0.3f));
        Finish(m, b, gl, l, t);
        Axle(m, "WheelRear", 1.02f, 1.05f, 1.0f, 0.58f, Yellow, false, true, lugs: true);
        // The second flag is true here as well as on the rear axle, which makes this tractor
        // four-wheel drive. SmallTractor sets it on the rear axle only.
        Axle(m, "WheelFront", 0.96f, -1.6f, 0.7f, 0.46f, Yellow, true, true, lugs: true);
        Exhaust(m, new Vector3(0.42f, 1.85f, -1.6f), 1.5f, 0.07f);
        m.Hitch = new Vector3(0, 0.65f, 2.2f);
        m.InsideCamera = new Vector3(0, 2.55f, 1.2f);
        BodyBox(m, new Vector3(-1.32f, 0.75f, -2.7f), new Vector3(1.32f, 3.2f, 2.15f));
        m.CenterOfMass = new Vector3(0, 0.85f, 0.1f);
        return m;
    });

    /// <summary>A cab-over truck with a box body, the shop's cargo truck.</summary>
    public static VehicleModel CargoTruck() => Cached("CargoTruck", () =>
    {
        var m = new VehicleModel("CargoTruck") { Mass = 7500f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        // The cab runs from -3.45 to -1.05, leaving a gap of 0.15 before the box body starts at
        // -0.9. CabOver also draws the front fenders, at front + 1.0 = -2.45, so the front Axle
        // call below has to use that same z.
        CabOver(m, b, gl, l, TruckBlue, -3.45f, 2.4f);
        Chassis(b, -2.2f, 3.45f, 0.85f);
        // Box body with ribs and a rear door frame.
        b.C(White).BoxMinMax(new Vector3(-1.22f, 1.2f, -0.9f), new Vector3(1.22f, 3.6f, 3.45f));
        // Ribs are slabs 2.5 wide passing right through a body 2.44 wide, so only 0.03 shows on
        // each side. That gives both sides their ribs from one box each.
        for (int i = 0; i < 6; i++) b.C(Color.FromHex(0xd7d9dc)).Box(new Vector3(0, 2.4f, -0.75f + i * 0.78f), new Vector3(2.5f, 2.4f, 0.06f), false);
        b.C(TruckBlue).Box(new Vector3(0, 1.35f, 1.28f), new Vector3(2.48f, 0.22f, 4.36f));
        b.C(Steel).Box(new Vector3(0, 2.4f, 3.47f), new Vector3(0.05f, 2.3f, 0.02f));
        b.C(Dark).Box(new Vector3(0, 0.75f, 3.45f), new Vector3(2.3f, 0.15f, 0.12f));
        foreach (var x in new[] { -1.0f, 1.0f }) TailLamp(m, t, new Vector3(x, 0.9f, 3.5f), new Vector3(0.22f, 0.12f, 0.05f));
        Finish(m, b, gl, l, t);
        Axle(m, "WheelFront", 1.02f, -2.45f, 0.52f, 0.36f, Steel, true, false);
        Axle(m, "WheelRear", 0.98f, 1.95f, 0.52f, 0.5f, Steel, false, true);
        m.Hitch = new Vector3(0, 0.7f, 3.75f);
        m.InsideCamera = new Vector3(-0.55f, 2.35f, -2.9f);
        BodyBox(m, new Vector3(-1.25f, 0.6f, -3.6f), new Vector3(1.25f, 3.6f, 3.55f));
        // Well below the middle of the BodyBox, which is at (0.6 + 3.6) / 2 = 2.1. A low centre of
        // mass makes the tall body harder to tip over in bends.
        m.CenterOfMass = new Vector3(0, 0.9f, 0);
        return m;
    });

    /// <summary>A long-nosed tractor unit with sleeper cab and a fifth wheel on a long chassis.</summary>
    public static VehicleModel BigRig() => Cached("BigRig", () =>
    {
        var m = new VehicleModel("BigRig") { Mass = 9000f };
        // This model has a fifth buffer, mt, for the chrome parts, and passes it as the extra
        // argument of Finish. Chrome drawn into b would be grouped with the paintwork.
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo(); var mt = new Geo();
        Chassis(b, -4.1f, 3.6f, 0.95f);
        // Bonnet, grille, bumper.
        b.C(RigRed).SlopedBox(-1.05f, 1.05f, -4.35f, -2.4f, 0.95f, 1.85f, 2.05f);
        mt.C(Chrome).Box(new Vector3(0, 1.45f, -4.37f), new Vector3(1.2f, 0.95f, 0.04f));
        for (int i = 0; i < 6; i++) b.C(Dark).Box(new Vector3(0, 1.07f + i * 0.15f, -4.4f), new Vector3(1.1f, 0.04f, 0.02f));
        mt.C(Chrome).Box(new Vector3(0, 0.75f, -4.45f), new Vector3(2.45f, 0.3f, 0.2f));
        foreach (var x in new[] { -0.85f, 0.85f }) HeadLamp(m, l, new Vector3(x, 1.3f, -4.36f), new Vector3(0.3f, 0.16f, 0.05f));
        // Front mudguards.
        foreach (var x in new[] { -1.05f, 1.05f }) Fender(b.C(RigRed), new Vector3(x, 0.55f, -3.35f), 0.55f, 0.42f, 0.05f, 0.95f, 6);
        // Cab and sleeper.
        b.C(RigRed).BoxMinMax(new Vector3(-1.22f, 1.0f, -2.45f), new Vector3(1.22f, 2.55f, 0.4f));
        b.C(RigRed).Taper(new Vector3(0, 2.55f, -1.2f), new Vector2(2.44f, 2.5f), new Vector2(2.3f, 2.0f), 0.45f, 0.15f);
        b.C(RigRed).BoxMinMax(new Vector3(-1.22f, 1.0f, 0.4f), new Vector3(1.22f, 3.25f, 1.35f));
        b.C(Cream).Box(new Vector3(0, 1.95f, -1.0f), new Vector3(2.46f, 0.12f, 4.6f));
        Windscreen(gl, 1.1f, -2.47f, 1.85f, -2.2f, 2.85f);
        GlassX(gl, new Vector3(-1.23f, 2.35f, -1.5f), 1.1f, 0.75f);
        GlassX(gl, new Vector3(1.23f, 2.35f, -1.5f), 1.1f, 0.75f);
        // Mirrors, tanks, steps, stacks.
        foreach (var s in new[] { -1f, 1f })
        {
            b.C(Black).Box(new Vector3(s * 1.42f, 2.3f, -2.3f), new Vector3(0.08f, 0.45f, 0.2f));
            mt.C(Chrome).CylinderX(new Vector3(s * 0.95f, 0.85f, -0.4f), 0.32f, 0.6f, 12);
            b.C(Dark).Box(new Vector3(s * 1.2f, 0.7f, -1.4f), new Vector3(0.2f, 0.08f, 0.5f));
            // The stacks start at y 1.1 and are 2.9 tall, so they end at 4.0. The Exhaust point
            // below repeats the top of the right-hand one and must follow any change here.
            mt.C(Chrome).CylinderY(new Vector3(s * 1.15f, 1.1f, 0.55f), 0.09f, 2.9f, 8);
        }
        // Fifth wheel.
        b.C(Black).Box(new Vector3(0, 1.22f, 2.0f), new Vector3(1.5f, 0.14f, 1.3f));
        b.C(Dark).Box(new Vector3(0, 1.05f, 2.0f), new Vector3(1.2f, 0.2f, 1.0f));
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            b.C(Black).Box(new Vector3(x, 1.2f, 2.0f), new Vector3(0.45f, 0.06f, 2.5f));
            TailLamp(m, t, new Vector3(x, 0.95f, 3.62f), new Vector3(0.2f, 0.12f, 0.05f));
        }
        Finish(m, b, gl, l, t, mt);
        Axle(m, "WheelFront", 1.05f, -3.35f, 0.55f, 0.38f, Steel, true, false);
        // The two rear axles are 1.35 apart with wheels of radius 0.55, which leaves 0.25 between
        // the tyres. Each axle has its own name within the model.
        Axle(m, "WheelRear1", 1.0f, 1.35f, 0.55f, 0.55f, Steel, false, true);
        Axle(m, "WheelRear2", 1.0f, 2.7f, 0.55f, 0.55f, Steel, false, true);
        m.Hitch = new Vector3(0, 1.3f, 2.0f);
        m.InsideCamera = new Vector3(-0.55f, 2.55f, -1.5f);
        m.Points["Exhaust"] = new Vector3(1.15f, 4.0f, 0.55f);
        // The top stops at the sleeper roof, 3.25, and the sides at 1.28, so the stacks and the
        // mirrors stick out of the box.
        BodyBox(m, new Vector3(-1.28f, 0.7f, -4.5f), new Vector3(1.28f, 3.25f, 3.65f));
        m.CenterOfMass = new Vector3(0, 0.95f, -0.6f);
        return m;
    });

    /// <summary>The farm tractor's trailer: a red tipping cart with plank sides.</summary>
    public static VehicleModel FarmTrailer() => Cached("FarmTrailer", () =>
    {
        var m = new VehicleModel("FarmTrailer") { Mass = 1200f };
        // The planks get their own buffer because they use the wood material, and UvPerMetre has
        // to be set before any plank is drawn to apply to all of them.
        var b = new Geo(); var t = new Geo(); var w = new Geo { UvPerMetre = 1f };
        b.C(Dark).Box(new Vector3(0, 0.72f, 0), new Vector3(1.3f, 0.18f, 3.6f));
        b.C(TractorRed).Box(new Vector3(0, 0.88f, 0), new Vector3(2.0f, 0.14f, 3.7f));
        w.BoxMinMax(new Vector3(-1.0f, 0.95f, -1.85f), new Vector3(-0.92f, 1.55f, 1.85f));
        w.BoxMinMax(new Vector3(0.92f, 0.95f, -1.85f), new Vector3(1.0f, 1.55f, 1.85f));
        // The end planks stop at x 0.92, the inner faces of the side planks, so the corners meet
        // without overlapping.
        w.BoxMinMax(new Vector3(-0.92f, 0.95f, -1.85f), new Vector3(0.92f, 1.55f, -1.77f));
        w.BoxMinMax(new Vector3(-0.92f, 0.95f, 1.77f), new Vector3(0.92f, 1.55f, 1.85f));
        foreach (var x in new[] { -1.02f, 1.02f })
            foreach (var z in new[] { -1.85f, -0.6f, 0.6f, 1.85f })
                b.C(TractorRed).Box(new Vector3(x, 1.25f, z), new Vector3(0.06f, 0.68f, 0.1f));
        b.C(TractorRed).Box(new Vector3(-1.02f, 1.58f, 0), new Vector3(0.07f, 0.06f, 3.75f));
        b.C(TractorRed).Box(new Vector3(1.02f, 1.58f, 0), new Vector3(0.07f, 0.06f, 3.75f));
        // A-frame drawbar to the eye.
        Beam(b.C(Dark), new Vector3(-0.55f, 0.7f, -1.7f), new Vector3(0, 0.58f, -3.05f), 0.1f, 0.1f);
        Beam(b.C(Dark), new Vector3(0.55f, 0.7f, -1.7f), new Vector3(0, 0.58f, -3.05f), 0.1f, 0.1f);
        b.C(Steel).Box(new Vector3(0, 0.56f, -3.1f), new Vector3(0.12f, 0.06f, 0.2f));
        b.C(Dark).Box(new Vector3(0, 0.45f, 0.05f), new Vector3(1.5f, 0.1f, 1.2f));
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            // The wheels are 0.9 apart with a radius of 0.45, so the tyres just touch and two full
            // fenders would run into each other. Each wheel therefore gets half of the arc, 0 to
            // 0.5 here and 0.5 to 1 on the next line.
            Fender(b.C(TractorRed), new Vector3(x, 0.45f, -0.4f), 0.45f, 0.34f, 0.0f, 0.5f, 3);
            Fender(b.C(TractorRed), new Vector3(x, 0.45f, 0.5f), 0.45f, 0.34f, 0.5f, 1f, 3);
            TailLamp(m, t, new Vector3(x * 1.1f, 0.82f, 1.86f), new Vector3(0.14f, 0.1f, 0.05f));
        }
        // Added to the body directly, since the Finish call below is given no wood buffer. The two
        // nulls there stand for glass and head lamps, which a trailer doesn't have.
        m.Body.Add(Part("FarmTrailerWood", w, Materials.Wood));
        Finish(m, b, null, null, t);
        Axle(m, "Wheel1", 0.8f, -0.4f, 0.45f, 0.3f, Yellow, false, false);
        Axle(m, "Wheel2", 0.8f, 0.5f, 0.45f, 0.3f, Yellow, false, false);
        m.Coupling = new Vector3(0, 0.55f, -3.15f);
        m.Hitch = new Vector3(0, 0.6f, 1.9f);
        // Sits 0.05 above the bed, whose top is 0.88 + 0.07 = 0.95, and inside planks that reach
        // 1.55.
        m.Points["BedLoad"] = new Vector3(0, 1.0f, 0);
        BodyBox(m, new Vector3(-1.05f, 0.62f, -1.9f), new Vector3(1.05f, 1.6f, 1.9f));
        return m;
    });

    /// <summary>The heavy tractor's trailer: a big green grain tub on a tandem axle.</summary>
    public static VehicleModel HeavyTrailer() => Cached("HeavyTrailer", () =>
    {
        var m = new VehicleModel("HeavyTrailer") { Mass = 2800f };
        var b = new Geo(); var t = new Geo();
        b.C(Dark).Box(new Vector3(0, 0.9f, 0), new Vector3(1.3f, 0.24f, 5.2f));
        b.C(TractorGreen).Taper(new Vector3(0, 1.05f, 0), new Vector2(2.0f, 5.0f), new Vector2(2.55f, 5.5f), 1.35f);
        // This rim and the ribs below have green shades of their own, so they don't follow a
        // change to TractorGreen.
        b.C(Color.FromHex(0x237030)).Box(new Vector3(0, 2.42f, 0), new Vector3(2.62f, 0.08f, 5.58f), false);
        // A dark sheet just below the rim at 2.42 makes the solid tub look filled. BedLoad uses
        // the same height of 2.3, so the two should move together.
        b.C(Color.FromHex(0x3a2c1c)).Box(new Vector3(0, 2.3f, 0), new Vector3(2.35f, 0.05f, 5.3f), false);
        // The ribs keep one width of 2.4 while the tub widens from 2.0 to 2.55, so they stand out
        // most at the bottom and sink into the wall from about y 2.03 upwards.
        for (int i = -2; i <= 2; i++) b.C(Color.FromHex(0x267833)).Box(new Vector3(0, 1.72f, i * 1.1f), new Vector3(2.4f, 1.3f, 0.08f), false);
        Beam(b.C(Dark), new Vector3(0, 0.95f, -2.5f), new Vector3(0, 0.68f, -3.95f), 0.22f, 0.16f);
        b.C(Steel).Box(new Vector3(0, 0.66f, -4.0f), new Vector3(0.16f, 0.08f, 0.22f));
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            Fender(b.C(TractorGreen), new Vector3(x, 0.62f, 0.95f), 0.62f, 0.45f, 0.1f, 0.9f, 4);
            Fender(b.C(TractorGreen), new Vector3(x, 0.62f, -0.35f), 0.62f, 0.45f, 0.1f, 0.9f, 4);
            TailLamp(m, t, new Vector3(x * 0.95f, 1.2f, 2.52f), new Vector3(0.16f, 0.12f, 0.05f));
        }
        Finish(m, b, null, null, t);
        Axle(m, "Wheel1", 1.05f, -0.35f, 0.62f, 0.42f, Yellow, false, false);
        Axle(m, "Wheel2", 1.05f, 0.95f, 0.62f, 0.42f, Yellow, false, false);
        // Level with HeavyTractor's Hitch at 0.65 and just beyond the eye drawn at z -4.0. The
        // drawbar, the eye and this point have to be moved as one.
        m.Coupling = new Vector3(0, 0.65f, -4.05f);
        m.Hitch = new Vector3(0, 0.7f, 2.7f);
        m.Points["BedLoad"] = new Vector3(0, 2.3f, 0);
        BodyBox(m, new Vector3(-1.32f, 0.78f, -2.8f), new Vector3(1.32f, 2.46f, 2.8f));
        return m;
    });

    /// <summary>The cargo truck's drawbar trailer: a curtain-sided box on two axles.</summary>
    public static VehicleModel CargoTrailer() => Cached("CargoTrailer", () =>
    {
        var m = new VehicleModel("CargoTrailer") { Mass = 2500f };
        var b = new Geo(); var t = new Geo();
        Chassis(b, -3.0f, 3.0f, 0.85f);
        b.C(TruckBlue).Box(new Vector3(0, 1.33f, 0), new Vector3(2.48f, 0.22f, 6.1f));
        b.C(Color.FromHex(0xdfe4ea)).BoxMinMax(new Vector3(-1.22f, 1.44f, -3.0f), new Vector3(1.22f, 3.6f, 3.0f));
        b.C(TruckBlue).Box(new Vector3(0, 2.4f, 0), new Vector3(2.47f, 0.5f, 5.4f), false);
        // Widths are stacked to decide what shows: the body is 2.44, these ribs 2.46 and the blue
        // stripe 2.47. The stripe thus covers the ribs where they cross, and no two side faces
        // share a plane.
        for (int i = 0; i < 9; i++) b.C(Color.FromHex(0xbfc6cf)).Box(new Vector3(0, 2.5f, -2.8f + i * 0.7f), new Vector3(2.46f, 2.1f, 0.04f), false);
        b.C(Dark).Box(new Vector3(0, 3.62f, 0), new Vector3(2.46f, 0.06f, 6.0f));
        Beam(b.C(Dark), new Vector3(0, 0.85f, -2.9f), new Vector3(0, 0.72f, -4.4f), 0.16f, 0.14f);
        b.C(Steel).Box(new Vector3(0, 0.7f, -4.45f), new Vector3(0.14f, 0.08f, 0.2f));
        foreach (var x in new[] { -1.0f, 1.0f }) TailLamp(m, t, new Vector3(x, 0.95f, 3.04f), new Vector3(0.22f, 0.12f, 0.05f));
        Finish(m, b, null, null, t);
        Axle(m, "Wheel1", 1.0f, -1.9f, 0.52f, 0.42f, Steel, false, false);
        Axle(m, "Wheel2", 1.0f, 1.9f, 0.52f, 0.42f, Steel, false, false);
        m.Coupling = new Vector3(0, 0.7f, -4.5f);
        m.Hitch = new Vector3(0, 0.7f, 3.2f);
        BodyBox(m, new Vector3(-1.25f, 0.7f, -3.05f), new Vector3(1.25f, 3.65f, 3.05f));
        return m;
    });

    /// <summary>The big rig's semi-trailer: a long box on a rear tandem, landing legs in front.</summary>
    public static VehicleModel SemiTrailer() => Cached("SemiTrailer", () =>
    {
        var m = new VehicleModel("SemiTrailer") { Mass = 5000f };
        var b = new Geo(); var t = new Geo();
        b.C(Dark).Box(new Vector3(0, 1.22f, 0), new Vector3(1.1f, 0.3f, 12.4f));
        b.C(White).BoxMinMax(new Vector3(-1.25f, 1.38f, -6.25f), new Vector3(1.25f, 4.0f, 6.25f));
        b.C(Orange).Box(new Vector3(0, 1.55f, 0), new Vector3(2.53f, 0.28f, 12.3f), false);
        b.C(Orange).Box(new Vector3(0, 3.82f, 0), new Vector3(2.53f, 0.18f, 12.3f), false);
        b.C(Color.FromHex(0xd8dade)).Box(new Vector3(0, 2.7f, 6.26f), new Vector3(0.04f, 2.5f, 0.02f), false);
        for (int i = 0; i < 2; i++) b.C(Steel).Box(new Vector3(-0.6f + i * 1.2f, 2.7f, 6.27f), new Vector3(0.05f, 2.4f, 0.03f));
        // Landing legs and under-run bars.
        foreach (var x in new[] { -0.8f, 0.8f }) b.C(Steel).Box(new Vector3(x, 0.7f, -3.6f), new Vector3(0.12f, 1.1f, 0.12f));
        b.C(Dark).Box(new Vector3(0, 0.18f, -3.6f), new Vector3(1.8f, 0.08f, 0.3f));
        b.C(Dark).Box(new Vector3(0, 0.7f, 6.2f), new Vector3(2.3f, 0.12f, 0.1f));
        foreach (var x in new[] { -1.2f, 1.2f }) b.C(Dark).Box(new Vector3(x, 0.9f, -1.0f), new Vector3(0.05f, 0.3f, 6.0f));
        b.C(Steel).CylinderY(new Vector3(0, 1.0f, -5.2f), 0.06f, 0.2f, 8);
        foreach (var x in new[] { -1.0f, 1.0f }) TailLamp(m, t, new Vector3(x, 0.95f, 6.27f), new Vector3(0.22f, 0.14f, 0.05f));
        Finish(m, b, null, null, t);
        Axle(m, "Wheel1", 1.0f, 3.7f, 0.55f, 0.55f, Steel, false, false);
        Axle(m, "Wheel2", 1.0f, 5.0f, 0.55f, 0.55f, Steel, false, false);
        // Its z of -5.2 is that of the pin drawn above, and its height that of BigRig's Hitch. The
        // trailer turns about this point, so the pin must not be moved alone.
        m.Coupling = new Vector3(0, 1.3f, -5.2f);
        m.Hitch = new Vector3(0, 0.9f, 6.4f);
        BodyBox(m, new Vector3(-1.28f, 1.1f, -6.25f), new Vector3(1.28f, 4.0f, 6.25f));
        // Without this the tall box would be a poor guide to balance: the middle of its BodyBox is
        // at (1.1 + 4.0) / 2 = 2.55, and the weight is put at 1.2, near the chassis.
        m.CenterOfMass = new Vector3(0, 1.2f, 0);
        return m;
    });

    /// <summary>A city bus with a window band, doors and a destination board.</summary>
    public static VehicleModel Bus() => Cached("Bus", () =>
    {
        var m = new VehicleModel("Bus") { Mass = 11000f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        var livery = Color.FromHex(0xf4c21b); var band = Color.FromHex(0x1e5aa8);
        // The two arches are centred on the axles at z -3.55 and 2.55, at the wheel radius of 0.5
        // above the ground, and are 0.12 wider in radius than the wheel. The core half-width of
        // 0.7 just reaches the inner face of the rear wheels, 0.95 - 0.25, so a wider core would
        // cut into them.
        ArchedSlab(b, livery, 1.25f, 0.55f, 1.35f, -5.75f, 5.75f, 0.7f, (-3.55f, 0.62f, 0.5f), (2.55f, 0.62f, 0.5f));
        // The lower slab ends at 1.35 and this one starts at 2.5. The band between is left open
        // for glass and pillars, which is why the seats can be seen.
        b.C(livery).BoxMinMax(new Vector3(-1.25f, 2.5f, -5.75f), new Vector3(1.25f, 3.05f, 5.75f));
        b.C(Color.FromHex(0xe8e8e4)).BoxMinMax(new Vector3(-1.15f, 3.05f, -4.5f), new Vector3(1.15f, 3.25f, 2.5f));
        b.C(band).Box(new Vector3(0, 1.26f, 0), new Vector3(2.52f, 0.14f, 11.52f), false);
        // The skirt is only 0.25 high and each arch column comes out above its top of 0.55, so
        // ArchedSlab leaves the full arch width open here. The first column, for example, reaches
        // about 0.84.
        ArchedSlab(b, Dark, 1.26f, 0.3f, 0.55f, -5.77f, 5.77f, 0.7f, (-3.55f, 0.62f, 0.5f), (2.55f, 0.62f, 0.5f));
        // Pillars between the windows.
        for (int i = 0; i <= 7; i++)
        {
            // Eight pillars need seven gaps, hence 11.4 / 7, about 1.63 each. They run from -5.7
            // to 5.7, the two ends of the left-hand glass.
            float z = -5.7f + i * (11.4f / 7f);
            b.C(Black).Box(new Vector3(-1.22f, 1.92f, z), new Vector3(0.06f, 1.15f, 0.12f));
            b.C(Black).Box(new Vector3(1.22f, 1.92f, z), new Vector3(0.06f, 1.15f, 0.12f));
        }
        // Rows of seats behind the windows.
        for (float z = -3.6f; z < 5.2f; z += 1.1f)
            foreach (var x in new[] { -0.72f, 0.72f })
            {
                // On the right, the rows at z -0.3 and 0.8 are dropped, being 0.7 and 0.4 from the
                // door centre at 0.4. The row at 1.9 is 1.5 away and stays.
                if (x > 0 && MathF.Abs(z - 0.4f) < 0.8f) continue; // keep the middle door clear
                b.C(Color.FromHex(0x2b4f8a)).Box(new Vector3(x, 1.47f, z), new Vector3(0.85f, 0.22f, 0.45f));
                b.C(Color.FromHex(0x2b4f8a)).Box(new Vector3(x, 1.75f, z + 0.2f), new Vector3(0.85f, 0.55f, 0.08f));
            }
        GlassX(gl, new Vector3(-1.23f, 1.93f, 0), 11.4f, 1.15f);
        // Shorter than the left pane and shifted back by 0.6, so it begins at -4.5 instead of -5.7
        // and leaves room for the front door.
        GlassX(gl, new Vector3(1.23f, 1.93f, 0.6f), 10.2f, 1.15f);
        // Doors on the right, front and middle.
        foreach (var z in new[] { -4.75f, 0.4f })
        {
            b.C(Black).Box(new Vector3(1.255f, 1.55f, z), new Vector3(0.04f, 2.3f, 1.2f), false);
            // Two leaves, each 0.5 wide and 0.3 either side of the door centre, leave a 0.1 strip
            // of black between them. They sit at x 1.28, just outside the black box that ends at
            // 1.275.
            gl.PanelX(new Vector3(1.28f, 1.65f, z - 0.3f), 0.5f, 1.9f, true);
            gl.PanelX(new Vector3(1.28f, 1.65f, z + 0.3f), 0.5f, 1.9f, true);
        }
        Windscreen(gl, 1.18f, -5.76f, 0.95f, -5.72f, 2.45f);
        b.C(Black).Box(new Vector3(0, 2.73f, -5.76f), new Vector3(2.0f, 0.36f, 0.03f));
        b.C(Color.FromHex(0xffa21c)).Box(new Vector3(0, 2.73f, -5.78f), new Vector3(1.5f, 0.16f, 0.02f));
        GlassZ(gl, new Vector3(0, 2.0f, 5.76f), 2.1f, 0.9f);
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            HeadLamp(m, l, new Vector3(x, 0.75f, -5.77f), new Vector3(0.36f, 0.16f, 0.04f));
            TailLamp(m, t, new Vector3(x, 0.85f, 5.77f), new Vector3(0.2f, 0.3f, 0.04f));
        }
        mt(b, new Vector3(0, 0.55f, -5.82f), new Vector3(2.5f, 0.22f, 0.12f));
        foreach (var s in new[] { -1f, 1f }) b.C(Black).Box(new Vector3(s * 1.4f, 2.2f, -5.6f), new Vector3(0.06f, 0.5f, 0.18f));
        Finish(m, b, gl, l, t);
        Axle(m, "WheelFront", 1.04f, -3.55f, 0.5f, 0.32f, Steel, true, false);
        Axle(m, "WheelRear", 0.95f, 2.55f, 0.5f, 0.5f, Steel, false, true);
        m.InsideCamera = new Vector3(-0.7f, 2.15f, -5.0f);
        m.Hitch = new Vector3(0, 0.6f, 5.9f);
        BodyBox(m, new Vector3(-1.27f, 0.4f, -5.8f), new Vector3(1.27f, 3.25f, 5.8f));
        m.CenterOfMass = new Vector3(0, 0.8f, 0);
        return m;

        // A local function, not a chrome buffer like mt in BigRig: it draws a Dark box into
        // whichever Geo it is given. Being static, it can't capture the builder's variables, so b
        // is passed in.
        static void mt(Geo g, Vector3 c, Vector3 s) => g.C(Dark).Box(c, s);
    });

    /// <summary>A family saloon in the given paint, for traffic and the car carrier.</summary>
    public static VehicleModel Car(Color color) => Cached($"Car{color}", () =>
    {
        // The name is the same for each paint, while the Cached key also contains the colour. A
        // colour left out of the key would make cars of different paint share one entry.
        var m = new VehicleModel("Car") { Mass = 1200f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        var trim = Color.FromHex(0x2a2c30);
        // Lower body with a sloping bonnet and boot.
        ArchedSlab(b, color, 0.9f, 0.28f, 0.72f, -2.1f, 2.1f, 0.55f, (-1.3f, 0.4f, 0.32f), (1.3f, 0.4f, 0.32f));
        b.C(color).SlopedBox(-0.88f, 0.88f, -2.1f, -1.1f, 0.72f, 0.8f, 0.92f);
        b.C(color).BoxMinMax(new Vector3(-0.9f, 0.72f, -1.1f), new Vector3(0.9f, 0.95f, 1.4f));
        b.C(color).SlopedBox(-0.88f, 0.88f, 1.4f, 2.1f, 0.72f, 0.95f, 0.85f);
        // Cabin: pillars and roof, glass between.
        b.C(color).Taper(new Vector3(0, 1.38f, 0.25f), new Vector2(1.62f, 1.55f), new Vector2(1.5f, 1.4f), 0.06f);
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            Beam(b.C(color), new Vector3(x, 0.95f, -0.95f), new Vector3(x * 0.95f, 1.39f, -0.45f), 0.08f, 0.07f);
            Beam(b.C(color), new Vector3(x, 0.95f, 1.35f), new Vector3(x * 0.95f, 1.39f, 0.95f), 0.08f, 0.07f);
            b.C(color).Box(new Vector3(x * 0.99f, 1.17f, 0.25f), new Vector3(0.07f, 0.44f, 0.08f));
        }
        Windscreen(gl, 0.78f, -0.97f, 0.95f, -0.47f, 1.38f);
        // The rear window uses the same helper with the slope mirrored: the lower edge is at z
        // 1.37 and the upper one further forward at 0.97.
        Windscreen(gl, 0.78f, 1.37f, 0.95f, 0.97f, 1.38f);
        foreach (var x in new[] { -0.83f, 0.83f })
        {
            gl.Quad(new Vector3(x, 0.96f, -0.9f), new Vector3(x, 0.96f, 1.3f), new Vector3(x * 0.95f, 1.37f, 0.93f), new Vector3(x * 0.95f, 1.37f, -0.45f));
            // The same four corners in reverse order, so that the pane has one face looking out
            // and one looking in. With a single quad, back-face culling would hide the glass from
            // one side.
            gl.Quad(new Vector3(x, 0.96f, 1.3f), new Vector3(x, 0.96f, -0.9f), new Vector3(x * 0.95f, 1.37f, -0.45f), new Vector3(x * 0.95f, 1.37f, 0.93f));
        }
        // Bumpers, grille, mirrors, sills.
        b.C(trim).Box(new Vector3(0, 0.42f, -2.1f), new Vector3(1.8f, 0.2f, 0.12f));
        b.C(trim).Box(new Vector3(0, 0.42f, 2.1f), new Vector3(1.8f, 0.2f, 0.12f));
        b.C(trim).Box(new Vector3(0, 0.6f, -2.1f), new Vector3(0.8f, 0.14f, 0.04f));
        b.C(trim).Box(new Vector3(0, 0.33f, 0f), new Vector3(1.82f, 0.1f, 1.7f));
        foreach (var s in new[] { -1f, 1f }) b.C(color.Scaled(0.8f)).Box(new Vector3(s * 0.98f, 1.0f, -0.85f), new Vector3(0.14f, 0.1f, 0.18f));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            HeadLamp(m, l, new Vector3(x, 0.66f, -2.08f), new Vector3(0.36f, 0.12f, 0.05f));
            TailLamp(m, t, new Vector3(x, 0.72f, 2.09f), new Vector3(0.36f, 0.12f, 0.05f));
        }
        Finish(m, b, gl, l, t);
        // Both flags are true on the front axle and both false on the rear, so the car is driven
        // by the wheels that steer.
        Axle(m, "WheelFront", 0.77f, -1.3f, 0.32f, 0.22f, Chrome, true, true);
        Axle(m, "WheelRear", 0.77f, 1.3f, 0.32f, 0.22f, Chrome, false, false);
        // Left of centre, as in the trucks and the bus, whose doors are on the right. The tractors
        // keep the camera at x 0.
        m.InsideCamera = new Vector3(-0.4f, 1.15f, 0.1f);
        m.Hitch = new Vector3(0, 0.4f, 2.2f);
        BodyBox(m, new Vector3(-0.9f, 0.25f, -2.16f), new Vector3(0.9f, 1.44f, 2.16f));
        m.CenterOfMass = new Vector3(0, 0.45f, 0);
        return m;
    });

    /// <summary>Traffic paints, a friendly spread of colours.</summary>
    public static readonly Color[] CarColors =
    {
        Color.FromHex(0xd7322b), Color.FromHex(0x2d6bd1), Color.FromHex(0xf1f1ee), Color.FromHex(0x2e9c4a),
        Color.FromHex(0xf0b41e), Color.FromHex(0x3b3f46), Color.FromHex(0x9aa3ad), Color.FromHex(0x7d3fb0),
    };

    // ---- pieces shared by the trucks -----------------------------------------------------------

    /// <summary>A flat-fronted truck cab from <paramref name="front"/> back by <paramref name="depth"/>.</summary>
    private static void CabOver(VehicleModel m, Geo b, Geo gl, Geo l, Color paint, float front, float depth)
    {
        // The cab is placed by its front face and extends towards +Z, so nearly all shapes below
        // are offsets from front and move with it. Heights and widths are fixed numbers and don't
        // scale with depth.
        float back = front + depth;
        b.C(paint).BoxMinMax(new Vector3(-1.22f, 1.0f, front), new Vector3(1.22f, 1.95f, back));
        // The upper cab is 0.16 shorter than the lower box and its centre is moved back by half of
        // that, 0.08. Its rear edge therefore stays flush with back, and the whole step shows at
        // the front.
        b.C(paint).Taper(new Vector3(0, 1.95f, front + depth * 0.5f + 0.08f), new Vector2(2.44f, depth - 0.16f), new Vector2(2.36f, depth - 0.4f), 1.05f, 0.12f);
        b.C(paint.Scaled(0.85f)).Box(new Vector3(0, 3.06f, front + depth * 0.6f), new Vector3(2.2f, 0.16f, depth * 0.7f));
        Windscreen(gl, 1.1f, front + 0.07f, 2.0f, front + 0.26f, 2.9f);
        GlassX(gl, new Vector3(-1.19f, 2.45f, front + 0.75f), 0.95f, 0.8f);
        GlassX(gl, new Vector3(1.19f, 2.45f, front + 0.75f), 0.95f, 0.8f);
        b.C(Dark).Box(new Vector3(0, 1.45f, front - 0.01f), new Vector3(1.6f, 0.5f, 0.03f));
        for (int i = 0; i < 4; i++) b.C(Steel).Box(new Vector3(0, 1.27f + i * 0.12f, front - 0.03f), new Vector3(1.5f, 0.03f, 0.02f));
        b.C(Dark).Box(new Vector3(0, 0.78f, front + 0.05f), new Vector3(2.46f, 0.35f, 0.2f));
        foreach (var s in new[] { -1f, 1f })
        {
            b.C(Black).Box(new Vector3(s * 1.38f, 2.5f, front + 0.25f), new Vector3(0.07f, 0.5f, 0.18f));
            b.C(Dark).Box(new Vector3(s * 1.18f, 0.65f, front + 0.8f), new Vector3(0.2f, 0.06f, 0.45f));
            HeadLamp(m, l, new Vector3(s * 0.95f, 0.85f, front - 0.06f), new Vector3(0.3f, 0.14f, 0.04f));
        }
        // Fixed for a wheel of radius 0.52 at x 1.02, the figures CargoTruck gives its front axle.
        // Another caller would need the same wheel size and an axle at front + 1.0.
        Fender(b.C(paint), new Vector3(-1.02f, 0.52f, front + 1.0f), 0.52f, 0.4f, 0.25f, 0.95f, 5);
        Fender(b.C(paint), new Vector3(1.02f, 0.52f, front + 1.0f), 0.52f, 0.4f, 0.25f, 0.95f, 5);
    }

    /// <summary>
    /// A slab of bodywork (full width, from <paramref name="z0"/> to <paramref name="z1"/>) with round
    /// wheel arches cut out over the given axles, and a core between the wheels so nothing shows through.
    /// </summary>
    private static void ArchedSlab(Geo b, Color c, float halfWidth, float y0, float y1, float z0, float z1, float coreHalfWidth, params (float Z, float Radius, float CenterY)[] arches)
    {
        // Each entry is a strip of the slab from A to B along z, and Y is the height below which
        // that strip is left open. With no arches the list stays empty and a single full box is
        // drawn.
        var cuts = new List<(float A, float B, float Y)>();
        foreach (var (az, r, cy) in arches)
        {
            const int cols = 6;
            for (int i = 0; i < cols; i++)
            {
                // A strip's end and the next strip's start come from the same expression, so they
                // agree exactly and no thin slices appear between them.
                float a = az - r + 2 * r * i / cols, bz = az - r + 2 * r * (i + 1) / cols;
                float mid = (a + bz) * 0.5f - az;
                // The circle's height is taken at the middle of the strip. For the bus's front
                // arch the first strip has mid -0.517 and radius 0.62, giving 0.5 + 0.343 = 0.843.
                // The six strips form a stepped arch, not a smooth one.
                float top = cy + MathF.Sqrt(MathF.Max(0, r * r - mid * mid));
                // Clamped to the slab: a circle reaching above y1 opens the strip completely, and
                // one staying below y0 cuts nothing away.
                cuts.Add((a, bz, MathF.Min(y1, MathF.Max(y0, top))));
            }
        }
        // The loop below walks along z once from front to back, so cuts must be in rising order
        // whatever order the arches were passed in. It also needs arches that lie within z0 to z1
        // and don't overlap, because z jumps to the end of each cut.
        cuts.Sort((p, q) => p.A.CompareTo(q.A));
        float z = z0;
        foreach (var (a, bz, top) in cuts)
        {
            // Fills the uncut stretch before an arch. Between strips of one arch a equals z, so
            // nothing is drawn.
            if (a > z) b.C(c).BoxMinMax(new Vector3(-halfWidth, y0, z), new Vector3(halfWidth, y1, a));
            if (top < y1) b.C(c).BoxMinMax(new Vector3(-halfWidth, top, a), new Vector3(halfWidth, y1, bz), false);
            z = bz;
        }
        if (z < z1) b.C(c).BoxMinMax(new Vector3(-halfWidth, y0, z), new Vector3(halfWidth, y1, z1));
        // Drawn much darker, to look like shadow through the arches. It is pulled in by 0.02 at
        // the ends and 0.01 at the top so that its faces don't coincide with the slab's. The
        // caller must choose a half-width that clears the inner faces of the wheels.
        b.C(c.Scaled(0.35f)).BoxMinMax(new Vector3(-coreHalfWidth, y0, z0 + 0.02f), new Vector3(coreHalfWidth, y1 - 0.01f, z1 - 0.02f));
    }

    /// <summary>Two ladder-frame rails with cross members.</summary>
    private static void Chassis(Geo b, float z0, float z1, float y)
    {
        // Here y is the middle of the rails, which reach 0.15 above and below it.
        foreach (var x in new[] { -0.5f, 0.5f }) b.C(Black).BoxMinMax(new Vector3(x - 0.08f, y - 0.15f, z0), new Vector3(x + 0.08f, y + 0.15f, z1));
        // The first cross member is 0.3 in from the front and the rest follow every 1.4, as long
        // as they start before z1. CargoTruck, from -2.2 to 3.45, gets four: -1.9, -0.5, 0.9 and
        // 2.3.
        for (float z = z0 + 0.3f; z < z1; z += 1.4f) b.C(Black).Box(new Vector3(0, y, z), new Vector3(1.0f, 0.12f, 0.12f));
    }
}
