/*
 * Assembles two complete vehicle models, each made once per paint colour through Cached. Both
 * collect body, glass, head lamp and tail lamp shapes in separate Geo builders, pass them to
 * Finish, then add wheels, camera, hitch, body box and centre of mass. The front faces -z, y
 * points up and wheels rest on y = 0, so wheel centres sit at their radius. Many positions repeat
 * a dimension of the body, so resizing it means moving these too.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

// The traffic's own bodies: a panel van and a lorry with a fixed box trailer.
public static partial class VehicleModels
{
    /// <summary>A delivery van in the given paint: tall box body, short bonnet, sliding side door.</summary>
    public static VehicleModel Van(Color color) => Cached($"Van{color}", () =>
    {
        var m = new VehicleModel("Van") { Mass = 1900f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        // The arch entries repeat the z of ±1.55 and the 0.36 given to Axle below; move an axle
        // and its arch together.
        ArchedSlab(b, color, 0.98f, 0.3f, 0.95f, -2.45f, 2.45f, 0.6f, (-1.55f, 0.42f, 0.36f), (1.55f, 0.42f, 0.36f));
        b.C(color).SlopedBox(-0.96f, 0.96f, -2.45f, -1.7f, 0.95f, 1.05f, 1.25f);
        b.C(color).BoxMinMax(new Vector3(-0.98f, 0.95f, -1.7f), new Vector3(0.98f, 2.15f, 2.45f));
        b.C(color.Scaled(0.9f)).Box(new Vector3(0, 2.18f, 0.4f), new Vector3(1.9f, 0.06f, 3.9f));
        Windscreen(gl, 0.92f, -1.7f, 1.28f, -1.25f, 2.05f);
        // Panes sit 0.01 outside the body wall at 0.98, so the two surfaces don't flicker against
        // each other.
        GlassX(gl, new Vector3(-0.99f, 1.6f, -1.05f), 0.75f, 0.6f);
        GlassX(gl, new Vector3(0.99f, 1.6f, -1.05f), 0.75f, 0.6f);
        GlassZ(gl, new Vector3(0, 1.65f, 2.46f), 1.4f, 0.5f);
        var trim = Color.FromHex(0x2a2c30);
        // The door trim and the pale panel below go on the +x side only.
        b.C(trim).Box(new Vector3(0.99f, 1.5f, 0.1f), new Vector3(0.03f, 1.1f, 0.04f));
        b.C(trim).Box(new Vector3(0.99f, 1.05f, 0.5f), new Vector3(0.03f, 0.04f, 0.6f));
        b.C(trim).Box(new Vector3(0, 0.45f, -2.47f), new Vector3(1.9f, 0.22f, 0.1f));
        b.C(trim).Box(new Vector3(0, 0.45f, 2.47f), new Vector3(1.9f, 0.22f, 0.1f));
        b.C(trim).Box(new Vector3(0, 0.75f, -2.46f), new Vector3(0.9f, 0.18f, 0.04f));
        b.C(Color.FromHex(0xf4f4f0)).Box(new Vector3(0.995f, 1.55f, 1.3f), new Vector3(0.02f, 0.5f, 1.6f));
        // These boxes reach x = ±1.12, wider than the BodyBox sides at ±0.98.
        foreach (var s in new[] { -1f, 1f }) b.C(trim).Box(new Vector3(s * 1.06f, 1.55f, -1.55f), new Vector3(0.12f, 0.2f, 0.14f));
        foreach (var x in new[] { -0.68f, 0.68f })
        {
            HeadLamp(m, l, new Vector3(x, 0.88f, -2.44f), new Vector3(0.32f, 0.14f, 0.05f));
            // The 1.25 moves tail lamps outward to ±0.85, still inside the body's edge.
            TailLamp(m, t, new Vector3(x * 1.25f, 1.1f, 2.47f), new Vector3(0.14f, 0.32f, 0.05f));
        }
        // Takes the filled builders, so panels and lamps have to be added before this call.
        Finish(m, b, gl, l, t);
        Axle(m, "WheelFront", 0.84f, -1.55f, 0.36f, 0.24f, Steel, true, true);
        Axle(m, "WheelRear", 0.84f, 1.55f, 0.36f, 0.24f, Steel, false, false);
        m.InsideCamera = new Vector3(-0.45f, 1.6f, -1.0f);
        m.Hitch = new Vector3(0, 0.45f, 2.6f);
        BodyBox(m, new Vector3(-0.98f, 0.3f, -2.5f), new Vector3(0.98f, 2.2f, 2.5f));
        m.CenterOfMass = new Vector3(0, 0.5f, 0);
        return m;
    });

    /// <summary>
    /// A cab-over lorry with a box trailer fixed behind it, as traffic drives it: its four road wheels
    /// are the cab's front pair and the trailer's last pair; points "Tandem0".."Tandem2" are the middle
    /// axles (the cab's drive axle and two trailer axles), each one mesh with both its wheels.
    /// </summary>
    public static VehicleModel Lorry(Color cab) => Cached($"Lorry{cab}", () =>
    {
        var m = new VehicleModel("Lorry") { Mass = 9000f };
        var b = new Geo(); var gl = new Geo(); var l = new Geo(); var t = new Geo();
        CabOver(m, b, gl, l, cab, -7.2f, 2.3f);
        Chassis(b, -6.0f, 6.4f, 0.85f);
        b.C(White).BoxMinMax(new Vector3(-1.25f, 1.25f, -4.5f), new Vector3(1.25f, 3.9f, 6.5f));
        // Ten ribs from z = -4.3 to 6.32, standing 0.02 proud of the box on each side.
        for (int i = 0; i < 10; i++) b.C(Color.FromHex(0xd7d9dc)).Box(new Vector3(0, 2.58f, -4.3f + i * 1.18f), new Vector3(2.54f, 2.6f, 0.06f), false);
        // The cab-coloured band is 0.01 wider again per side, so it covers the ribs.
        b.C(cab).Box(new Vector3(0, 3.0f, 1.0f), new Vector3(2.56f, 0.5f, 8.0f), false);
        b.C(Dark).Box(new Vector3(0, 0.8f, 6.45f), new Vector3(2.4f, 0.16f, 0.14f));
        foreach (var x in new[] { -1.05f, 1.05f }) TailLamp(m, t, new Vector3(x, 0.95f, 6.52f), new Vector3(0.24f, 0.14f, 0.05f));
        Finish(m, b, gl, l, t);
        Axle(m, "WheelFront", 1.02f, -6.15f, 0.52f, 0.36f, Steel, true, false);
        Axle(m, "WheelRear", 1.02f, 5.3f, 0.52f, 0.4f, Steel, false, true);
        // The last two stand 1.2 apart, and the rear road wheels at 5.3 continue that spacing.
        float[] tandems = { -2.6f, 2.9f, 4.1f };
        for (int i = 0; i < tandems.Length; i++)
        {
            var g = new Geo();
            // Both wheels are built around the origin, so the mesh can turn about its own axle;
            // the part's matrix then puts it in place.
            g.With(Matrix4x4.CreateTranslation(-1.02f, 0, 0), q => q.Add(WheelMesh(0.52f, 0.4f, Steel, false)));
            g.With(Matrix4x4.CreateTranslation(1.02f, 0, 0), q => q.Add(WheelMesh(0.52f, 0.4f, Steel, false)));
            // Reaches ±0.85, just past the wheels' inner faces at 0.82, leaving no gap.
            g.C(Dark).CylinderX(Vector3.Zero, 0.08f, 1.7f, 6);
            m.Extras.Add(new ModelPart("Tandem" + i, g.Build($"Lorry{cab}Tandem{i}"), Materials.Tyre, Matrix4x4.CreateTranslation(0, 0.52f, tandems[i])));
            // Same name and position as the part above; keep them equal, or the point and the mesh
            // drift apart.
            m.Points["Tandem" + i] = new Vector3(0, 0.52f, tandems[i]);
        }
        m.InsideCamera = new Vector3(-0.55f, 2.35f, -6.6f);
        m.Hitch = new Vector3(0, 0.7f, 6.8f);
        BodyBox(m, new Vector3(-1.27f, 0.6f, -7.3f), new Vector3(1.27f, 3.9f, 6.6f));
        // Kept low compared with the 3.9 high box, which makes the lorry harder to tip over.
        m.CenterOfMass = new Vector3(0, 0.8f, -0.4f);
        return m;
    });
}
