/*
 * Fills an empty scene with static content in two independent passes that share only the engine:
 * World lays out the showground, then Interface puts a canvas over it. World has three ways to
 * place things: Mesh for single ground pieces, Park for a vehicle merged into one object, and
 * Instanced for props repeated many times. Small props are gathered in one ModelBatch instead,
 * which becomes meshes only at the end of World. Interface places its pieces by top-left corner,
 * relative to their parent, through small wrappers around UiKit. Nothing is handed back or kept,
 * so a second Build would add a second copy of it all.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// The art gallery: the whole fleet and the main scenery on a sunny showground, and below it every
/// interface piece and every sprite with its name. Reachable with --scene 14.
/// </summary>
public static class GalleryBuild
{
    private static readonly Color Ink = Color.FromHex(0x1b242d);
    private static readonly Color Cream = Color.FromHex(0xfff6e0);
    private static readonly Color Green = Color.FromHex(0x3cb043);
    private static readonly Color Orange = Color.FromHex(0xf2a516);
    private static readonly Color Red = Color.FromHex(0xd0433a);
    private static readonly Color Blue = Color.FromHex(0x2f7fd0);

    private static readonly Vector4 PanelBorder = Sprites.PanelBorder;
    private static readonly Vector4 ButtonBorder = Sprites.ButtonBorder;

    public static void Build(GameEngine e)
    {
        World(e);
        Interface(e);
    }

    // ---- the showground ---------------------------------------------------------------------------

    private static SceneObject Mesh(GameEngine e, SceneObject? parent, string name, Mesh mesh, Material mat, Vector3 pos, float yaw = 0f, bool shadows = false)
    {
        // A yaw of 0 leaves the new object's rotation untouched. The ground pieces in World leave
        // shadows off, so they cast none.
        var o = new SceneObject(e, name, parent);
        o.Transform.LocalPosition = pos;
        if (yaw != 0) o.Transform.LocalRotation = Yaw(yaw);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        mr.CastShadows = shadows;
        return o;
    }

    /// <summary>
    /// Positive yaw turns +Z towards +X: at 90° what faced +Z faces +X. CreateRotationY in At turns
    /// the same way, so angles mean the same for parked vehicles and for batched props.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// A parked vehicle (with its trailer coupled at its hitch and anything riding on it) merged into one
    /// mesh per material under one object, so it costs a few draws and casts one shadow.
    /// </summary>
    private static SceneObject Park(GameEngine e, VehicleModel v, Vector3 at, float yaw, VehicleModel? trailer = null, float trailerYaw = 0f,
        Action<ModelBatch>? extra = null, IReadOnlyDictionary<string, Vector3>? pose = null)
    {
        // Everything is gathered in the vehicle's own space, with the vehicle at the origin.
        // Position and yaw go on the finished object, so trailer and load follow them. The pose
        // applies to the vehicle alone, not to its trailer.
        var batch = new ModelBatch().Add(v, Matrix4x4.Identity, pose);
        // With no trailer the pattern does not match and the vehicle stands alone.
        if (trailer?.Coupling is Vector3 c)
        {
            // Turn the trailer about its coupling, so a bent train still meets at the hitch.
            var q = Matrix4x4.CreateRotationY(trailerYaw * MathF.PI / 180f);
            // Solves for the trailer origin that puts its turned coupling on the hitch. With the
            // hitch at z −2, the coupling at z 3 and no bend, the trailer goes to z −5, and −5 + 3
            // is −2 again. At a 90° bend the coupling turns to x 3, so the origin becomes x −3, z
            // −2. Height is dropped below, which keeps the trailer on the ground even if hitch and
            // coupling differ in height.
            var pos = v.Hitch - Vector3.Transform(c, q);
            batch.Add(trailer, q * Matrix4x4.CreateTranslation(pos.X, 0, pos.Z));
        }
        // Has to run before Build so the load is merged with the vehicle. Transforms given in it
        // are in the vehicle's space, not the world's.
        extra?.Invoke(batch);
        var o = batch.Build(e, v.Name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Yaw(yaw);
        return o;
    }

    /// <summary>
    /// Makes one object and one renderer for each part of the prop. The positions are enumerated
    /// again for each part, so pass a list or a query over one, not a sequence that can be read
    /// only once.
    /// </summary>
    private static void Instanced(GameEngine e, string name, PropModel prop, IEnumerable<Matrix4x4> at, float cull = 300f)
    {
        foreach (var part in prop.Parts)
        {
            var o = new SceneObject(e, name + part.Name);
            var r = o.AddComponent<InstancedRenderer>();
            r.Mesh = part.Mesh;
            // The far mesh belongs to the whole prop. With several parts each renderer would get
            // the same one and it would be drawn several times over, so only single-part props use
            // it.
            if (prop.Parts.Count == 1)
            {
                r.FarMesh = prop.FarMesh;
                r.FarDistance = prop.FarDistance;
            }
            r.Material = part.Material;
            r.CullDistance = cull;
            // The part is placed within the prop first, then the prop in the world; the other
            // order would move the part's offset out of the prop's scale and turn.
            foreach (var m in at) r.Instances.Add(part.Local * m);
            r.Version++;
        }
    }

    /// <summary>
    /// Scale, then turn, then move, so a prop scales and turns about its own origin. Moving first
    /// would swing it round the world's origin: at yaw 180, x 17 would end up at x −17. Height
    /// comes last in the parameters, after scale.
    /// </summary>
    private static Matrix4x4 At(float x, float z, float yaw = 0f, float scale = 1f, float y = 0f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, z);

    private static void World(GameEngine e)
    {
        var look = e.Look;
        look.SkyTop = Color.FromHex(0x3f7fcf);
        look.SkyHorizon = Color.FromHex(0xcfe0ee);
        look.Ground = Color.FromHex(0x6f8f4a);
        look.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, -0.35f));
        look.SunColor = Color.FromHex(0xfff1d8);
        look.SunIntensity = 1.2f;
        look.Ambient = Color.FromHex(0xa4b0c0);
        // The fog is nearly the colour of the sky's horizon, so the distant ground fades into it
        // between 60 and 260 units instead of ending in a hard edge.
        look.FogColor = Color.FromHex(0xcfdde8);
        look.FogStart = 60f;
        look.FogEnd = 260f;
        look.Background = Color.FromHex(0x6ea0d8);

        var camera = new SceneObject(e, "Main Camera");
        // The camera looks towards −Z and about 15° down (11 up over 40 back), so a larger z is
        // nearer to the viewer: the front row stands around z 4, the farm around z −70. The
        // position is set before LookAt because the aim depends on it.
        camera.Transform.Position = new Vector3(0, 11f, 40f);
        camera.Transform.LookAt(new Vector3(0, 0, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 46f;
        cam.Far = 600f;

        // Small scenery is merged into one mesh per material; it casts no blob shadow.
        var scenery = new ModelBatch();

        // Ground, a road across the lot, a concrete apron under the fleet and fields behind.
        Mesh(e, null, "Grass", new MeshBuilder().Plane(900, 900, Matrix4x4.Identity, 1f).Build("GalleryGrass"), Materials.Grass, Vector3.Zero);
        // Overlapping ground pieces lie at slightly different heights, since surfaces at the same
        // height would flicker: grass 0, lot 0.02, fields 0.03, sand pit 0.035, road 0.04. A new
        // piece needs a height of its own wherever it overlaps another.
        Mesh(e, null, "Lot", new MeshBuilder().Plane(92, 70, Matrix4x4.Identity, 1f).Build("GalleryLot"), Materials.Asphalt, new Vector3(0, 0.02f, -18f));
        // One mesh serves both kerbs. They are centred 4.25 from the road's middle at z −12: half
        // the road's width of 8, plus half the kerb's 0.5. A wider road needs both moved.
        var kerb = new MeshBuilder().Box(new Vector3(400, 0.18f, 0.5f), Matrix4x4.Identity, worldUv: true).Build("GalleryKerb");
        Mesh(e, null, "Kerb", kerb, Materials.Concrete, new Vector3(0, 0.05f, -7.75f));
        Mesh(e, null, "Kerb", kerb, Materials.Concrete, new Vector3(0, 0.05f, -16.25f));
        var road = new MeshBuilder().Plane(8, 400, Matrix4x4.CreateRotationY(MathF.PI / 2), 1f).Build("GalleryRoad");
        Mesh(e, null, "Road", road, Materials.AsphaltLane, new Vector3(0, 0.04f, -12f));
        // At 120 long and centred on z −113, the track begins at z −53, just where the lot ends
        // (−18 − 35).
        Mesh(e, null, "DirtTrack", new MeshBuilder().Plane(6, 120, Matrix4x4.Identity, 1f).Build("GalleryTrack"), Materials.DirtRoad, new Vector3(0, 0.03f, -113f));
        Mesh(e, null, "Ploughed", new MeshBuilder().Plane(60, 50, Matrix4x4.Identity, 1f).Build("GalleryPloughed"), Materials.Ploughed, new Vector3(-40f, 0.03f, -85f));
        Mesh(e, null, "Soil", new MeshBuilder().Plane(44, 34, Matrix4x4.Identity, 1f).Build("GallerySoil"), Materials.Soil, new Vector3(36f, 0.03f, -80f));
        Mesh(e, null, "SandPit", new MeshBuilder().Plane(22, 16, Matrix4x4.Identity, 1f).Build("GallerySandPit"), Materials.Sand, new Vector3(33f, 0.035f, -37f));

        // Front row, facing the road: the four shop vehicles with their trailers.
        Park(e, VehicleModels.SmallTractor(), new Vector3(-23f, 0.02f, 5f), 205f, VehicleModels.FarmTrailer(), -12f);
        Park(e, VehicleModels.HeavyTractor(), new Vector3(-8f, 0.02f, 3f), 192f, VehicleModels.HeavyTrailer(), 8f);
        Park(e, VehicleModels.CargoTruck(), new Vector3(8f, 0.02f, 4f), 168f, VehicleModels.CargoTrailer(), -8f);
        Park(e, VehicleModels.BigRig(), new Vector3(23f, 0.02f, 3f), 150f, VehicleModels.SemiTrailer(), 12f);
        // These x values repeat those of the four vehicles parked above, so moving a vehicle means
        // moving its bay here too. The exact test for −8 works because the array holds that very
        // literal. The bays lie at 0.03, just over the lot.
        foreach (var x in new[] { -23f, -8f, 8f, 23f })
            scenery.Add(Props.ParkingBay(4.2f, 9f, x == -8f), At(x, 4f, 180f, 1f, 0.03f));

        // Back row, across the road: town and yard machines.
        Park(e, VehicleModels.Bus(), new Vector3(-36f, 0.02f, -28f), 150f);
        // Held in a variable because the load below is placed at points of this same model.
        var cc = VehicleModels.CarCarrier();
        Park(e, cc, new Vector3(-16f, 0.02f, -30f), 165f, extra: b =>
        {
            // The spot is in the carrier's own space; Park turns and moves the car together with
            // the carrier.
            b.Add(VehicleModels.Car(VehicleModels.CarColors[1]), Matrix4x4.CreateTranslation(cc.Points["Spot1"]));
            b.Add(VehicleModels.Car(VehicleModels.CarColors[3]), Matrix4x4.CreateTranslation(cc.Points["Spot2"]));
        });
        Park(e, VehicleModels.Harvester(), new Vector3(2f, 0.02f, -30f), 185f);
        Park(e, VehicleModels.Forklift(), new Vector3(15f, 0.02f, -25f), 215f);
        var trolley = Props.BaleTrolley();
        scenery.Add(trolley, At(17f, -33f, 120f, 1f, 0.02f));
        // A slot is local to the trolley, so it is applied first and then the trolley's own
        // placement. That placement is written out twice and must stay the same in both, or the
        // bales leave the trolley.
        for (int i = 0; i < 2; i++) scenery.Add(Props.SilageBale(), Matrix4x4.CreateTranslation(trolley.Points[$"Slot{i + 1}"]) * At(17f, -33f, 120f, 1f, 0.02f));
        scenery.Add(Props.SilageBale(), At(12f, -20.5f, 0f, 1f, 0.02f));
        // The sand pit with the excavator digging into the dumper.
        Park(e, VehicleModels.Excavator(), new Vector3(30f, 0.02f, -33f), 240f, pose: new Dictionary<string, Vector3>
        {
            ["Cabin"] = new(0, 25f, 0),
            ["Boom"] = new(-8f, 0, 0),
            ["Arm"] = new(-10f, 0, 0),
            ["Bucket"] = new(-25f, 0, 0),
        });
        scenery.Add(Props.SandPile(4f, 2.2f), At(37f, -40f, 0f, 1f, 0.02f));
        var dumper = VehicleModels.Dumper();
        Park(e, dumper, new Vector3(42f, 0.02f, -27f), 235f, extra: b => b.Add(Props.SandPile(1.3f, 0.7f), Matrix4x4.CreateTranslation(dumper.Points["BedLoad"])));
        Park(e, VehicleModels.Plough(), new Vector3(-44f, 0.02f, -60f), 160f);
        Park(e, VehicleModels.Car(VehicleModels.CarColors[0]), new Vector3(-52f, 0.02f, -2f), 120f);
        Park(e, VehicleModels.Car(VehicleModels.CarColors[4]), new Vector3(50f, 0.02f, 0f), 230f);
        // These two cars stand on the road, hence 0.04 rather than the lot's 0.02. They are one
        // unit either side of its centre line at z −12 and face opposite ways.
        Park(e, VehicleModels.Car(VehicleModels.CarColors[2]), new Vector3(-70f, 0.04f, -13f), 90f);
        Park(e, VehicleModels.Car(VehicleModels.CarColors[7]), new Vector3(72f, 0.04f, -11f), -90f);

        // Road furniture: signals lit red and green, lamps, signs, a live checkpoint and the guide arrow.
        Signal(scenery, At(-6f, -7f, 90f, 1f, 0.02f), "LampRed", Materials.SignalRed);
        Signal(scenery, At(6f, -17f, -90f, 1f, 0.02f), "LampGreen", Materials.SignalGreen);
        // Seven lamps a side, 24 apart. The near side is shifted by half a step (−60 to 84 against
        // −72 to 72), so the two rows alternate along the road.
        for (int i = -3; i <= 3; i++)
        {
            scenery.Add(Props.StreetLamp(), At(i * 24f + 12f, -6.5f, 180f, 1f, 0.02f));
            scenery.Add(Props.StreetLamp(), At(i * 24f, -17.5f, 0f, 1f, 0.02f));
        }
        scenery.Add(Props.CheckpointGate(true), At(-20f, -12f, 90f, 1f, 0.02f));
        scenery.Add(Props.CheckpointGate(), At(24f, -12f, 90f, 1f, 0.02f));
        // Hangs 4.7 above the ground over the heavy tractor, which is parked at x −8, z 3.
        scenery.Add(Props.GuideArrow(), At(-8f, 3.5f, -30f, 1f, 4.7f));
        scenery.Add(Props.RoadSign(Props.SignKind.Warning), At(-46f, -6.5f, 180f, 1f, 0.02f));
        scenery.Add(Props.RoadSign(Props.SignKind.Stop), At(-8f, -6.6f, 180f, 1f, 0.02f));
        scenery.Add(Props.RoadSign(Props.SignKind.Speed), At(38f, -17.4f, 0f, 1f, 0.02f));
        scenery.Add(Props.RoadSign(Props.SignKind.Direction), At(-40f, 12f, 200f, 1f, 0.02f));
        for (int i = 0; i < 5; i++) scenery.Add(Props.Cone(), At(-17.5f + i * 1.4f, 10f - i * 0.2f, i * 20f, 1f, 0.02f));

        // A corner of town behind the bus, with its stop, and freight waiting by the cargo truck.
        for (int i = 0; i < 3; i++) Props.TownHouse(i * 2 + (i == 1 ? 1 : 0)).Spawn(null, "TownHouse", new Vector3(-58f + i * 11.5f, 0, -44f), 180f, e);
        scenery.Add(Props.BusStop(), At(-47f, -21f, 180f, 1f, 0.02f));
        for (int i = 0; i < 3; i++) scenery.Add(Props.CratePallet(), At(15f + i * 1.5f, 11.5f - (i % 2) * 0.4f, i * 7f, 1f, 0.02f));

        // The farm behind: barn, house, silo, bales, a maize field, fences and trees.
        Props.Barn().Spawn(null, "Barn", new Vector3(-20f, 0, -72f), 15f, e);
        Props.Silo().Spawn(null, "Silo", new Vector3(-6f, 0, -76f), 0f, e);
        Props.Silo().Spawn(null, "Silo", new Vector3(0f, 0, -80f), 0f, e);
        Props.Farmhouse().Spawn(null, "Farmhouse", new Vector3(16f, 0, -68f), -10f, e);
        for (int i = 0; i < 5; i++) scenery.Add(Props.HayBaleRound(), At(-34f + i * 1.3f, -58f + (i % 2) * 1.6f));
        // Two bales side by side in two layers. The integer division gives the layer: i = 0 and 1
        // lie at height 0, i = 2 and 3 at 0.8.
        for (int i = 0; i < 4; i++) scenery.Add(Props.HayBaleSquare(), At(-8f + (i % 2) * 0.95f, -58f, 90f, 1f, i / 2 * 0.8f));
        // The fifth bale tops the stack, roughly midway between the two columns at x −8 and −7.05.
        scenery.Add(Props.HayBaleSquare(), At(-7.5f, -58f, 90f, 1f, 1.6f));

        var maize = new List<Matrix4x4>();
        // The fixed seed gives the same layout on each run. Maize, trees, bushes and rocks draw
        // from this one generator in turn, so adding or removing a draw shifts all that is placed
        // after it.
        var rng = new Random(4);
        // 16 rows of 40 make 640 plants. They span about x 18 to 57 and z −66 to −81, inside the
        // soil field, and stand at its height of 0.03.
        for (int row = 0; row < 16; row++)
            for (int k = 0; k < 40; k++)
                maize.Add(At(18f + k * 1.0f + (float)rng.NextDouble() * 0.2f, -66f - row * 1.0f - (float)rng.NextDouble() * 0.2f, (float)rng.NextDouble() * 360f, 0.85f + (float)rng.NextDouble() * 0.3f, 0.03f));
        Instanced(e, "Maize", Props.MaizePlant(), maize);

        var posts = new List<Matrix4x4>(); var rails = new List<Matrix4x4>();
        // 40 posts, 2.5 apart, need only 39 rails. Each rail is centred 1.25 past its post, and
        // the last post gets none, or the rail would stick out past the end.
        for (int i = 0; i < 40; i++)
        {
            float x = -50f + i * 2.5f;
            posts.Add(At(x, -50f)); if (i < 39) rails.Add(At(x + 1.25f, -50f));
        }
        // The two sides follow the same rule with 14 posts and 13 rails each; yaw 90 turns the
        // rails to run along Z.
        for (int i = 0; i < 14; i++)
        {
            posts.Add(At(-52.5f, -16f - i * 2.5f)); if (i < 13) rails.Add(At(-52.5f, -16f - i * 2.5f - 1.25f, 90f));
            posts.Add(At(52.5f, -16f - i * 2.5f)); if (i < 13) rails.Add(At(52.5f, -16f - i * 2.5f - 1.25f, 90f));
        }
        Instanced(e, "FencePosts", Props.FencePost(), posts);
        Instanced(e, "FenceRails", Props.FenceRail(), rails);

        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        // One list for each kind, because each kind is drawn as its own instanced set.
        var trees = kinds.ToDictionary(k => k, _ => new List<Matrix4x4>());
        var bushes = new List<Matrix4x4>(); var rocks = new List<Matrix4x4>();
        // 220 is the number of tries, not of trees: a spot that fails a test below is dropped and
        // not drawn again.
        for (int i = 0; i < 220; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            // Scatters over a ring around z −40 with a radius from 62 to just under 222, stretched
            // by 1.3 along X. The inner radius keeps the trees off the middle of the showground.
            float r = 62f + (float)rng.NextDouble() * 160f;
            float x = MathF.Cos(a) * r * 1.3f, z = -40f + MathF.Sin(a) * r;
            if (z > 10f && MathF.Abs(x) < 80f) continue; // keep the foreground open
            // Rejects z −20 to −4. The road covers −16 to −8, so 4 units stay free on either side.
            if (MathF.Abs(z + 12f) < 8f) continue;          // and the road clear
            trees[kinds[i % 3]].Add(At(x, z, (float)rng.NextDouble() * 360f, 0.8f + (float)rng.NextDouble() * 0.6f));
        }
        for (int i = 0; i < 9; i++) trees[kinds[i % 3]].Add(At(-60f + i * 4.5f, -95f - (i % 2) * 3f, i * 40f, 1.1f));
        foreach (var (k, list) in trees) Instanced(e, "Trees" + k, Props.Tree(k), list);
        for (int i = 0; i < 40; i++)
        {
            float x = -56f + i * 2.9f + (float)rng.NextDouble();
            // Leaves a gap in the hedge where the dirt track, 6 wide around x 0, sets off from the
            // lot.
            if (MathF.Abs(x) < 6) continue;
            bushes.Add(At(x, -52f + (float)rng.NextDouble() * 0.8f, (float)rng.NextDouble() * 360f, 0.7f + (float)rng.NextDouble() * 0.5f));
        }
        Instanced(e, "Bushes", Props.Bush(), bushes);
        // Eight spots, shared out below among three rock shapes: the first three, the next three
        // and the last two. The list must be full before those queries are read.
        for (int i = 0; i < 8; i++) rocks.Add(At(26f + (float)rng.NextDouble() * 18f, -44f - (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 360f, 0.5f + (float)rng.NextDouble() * 0.6f));
        Instanced(e, "Rocks0", Props.Rock(0), rocks.Take(3));
        Instanced(e, "Rocks1", Props.Rock(1), rocks.Skip(3).Take(3));
        Instanced(e, "Rocks2", Props.Rock(2), rocks.Skip(6));
        // Must stay last: the calls above only gather props in the batch, and this turns them into
        // scene objects.
        scenery.Build(e, "Scenery", castShadows: false);
    }

    /// <summary>A traffic light with one lamp face lit.</summary>
    private static void Signal(ModelBatch batch, Matrix4x4 at, string lamp, Material lit)
    {
        // Swaps the material of the one part named by lamp and leaves the others as they are. A
        // name that matches no part gives a signal with no lamp lit.
        foreach (var part in Props.TrafficLight().Parts)
            batch.Add(part.Mesh, part.Name == lamp ? lit : part.Material, part.Local * at);
    }

    // ---- the interface ----------------------------------------------------------------------------

    private static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h) =>
        UiKit.Element(parent, name, UiKit.TopLeft, new Vector2(x, y), new Vector2(w, h));

    // The gallery lays out by top-left corners; these place the shared builders that way.
    private static Image Picture(SceneObject parent, string name, string? sprite, float x, float y, float w, float h, Color color, Vector4 border = default)
    {
        // Without a border argument the slice border is all zero. Panels and buttons stretched to
        // odd sizes pass one; icons and round pieces do not.
        var img = UiKit.Panel(parent, name, UiKit.TopLeft, new Vector2(x, y), new Vector2(w, h), color, sprite);
        img.SliceBorder = border;
        return img;
    }

    private static Text Words(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false) =>
        UiKit.Label(parent, name, text, UiKit.TopLeft, new Vector2(x, y), new Vector2(w, h), size, color, align, bold);

    private static Button Pill(SceneObject parent, string name, string caption, string? icon, float x, float y, float w, float h, Color color, bool interactable = true)
    {
        // Icon and caption become children of this image, so their positions count from the
        // button's corner. At height 30 the icon is 20 square and the caption is centred in what
        // remains from x 24 on.
        var img = Picture(parent, name, "UI/Button", x, y, w, h, color, ButtonBorder);
        var b = img.Owner.AddComponent<Button>();
        b.Interactable = interactable;
        float textX = 0;
        if (icon != null)
        {
            Picture(img.Owner, name + "Icon", icon, 6, 5, h - 10, h - 10, Color.White).PreserveAspect = true;
            textX = h - 6;
        }
        var t = Words(img.Owner, name + "Caption", caption, textX, 0, w - textX, h, h * 0.42f, Color.White, TextAlign.Center, bold: true);
        t.Outline = new Color(0, 0, 0, 120);
        // Only the background is greyed, 60% of the way; caption and icon keep their colours.
        if (!interactable) img.Color = Color.Lerp(color, Color.Gray, 0.6f);
        return b;
    }

    /// <summary>A panel across the whole width of the screen, <paramref name="top"/> down from the top edge.</summary>
    private static Image Strip(SceneObject canvas, string name, float top, float height, Color color)
    {
        var o = new SceneObject(canvas.Engine, name, canvas);
        var r = o.AddComponent<UiRect>();
        // The anchors span the parent's full width, so the size's x is a difference from that
        // width, not a width: on a canvas 800 wide, −12 gives 788, with the centred pivot leaving
        // 6 free at each side.
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.Position = new Vector2(0, top);
        r.Size = new Vector2(-12, height);
        var img = o.AddComponent<Image>();
        img.Sprite = canvas.Engine.Resources.Load<Sprite>("UI/Panel");
        img.Color = color;
        img.SliceBorder = PanelBorder;
        return img;
    }

    private static void Interface(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "Canvas");
        var white = Color.White;

        // Title bar over the sky.
        var title = Strip(canvas, "TitleBar", 6, 46, new Color(20, 30, 40, 170));
        // Hung on the bar's right end, so the counters keep to that edge at any screen width,
        // while logo and title are placed from the left of the canvas.
        var hud = UiKit.Element(title.Owner, "Hud", UiKit.TopRight, new Vector2(-4, 0), new Vector2(266, 46));
        Picture(canvas, "Logo", "UI/Logo", 12, 9, 80, 40, white).PreserveAspect = true;
        Words(canvas, "Title", "Field & Freight", 98, 8, 260, 26, 22, Cream, TextAlign.Left, bold: true).Outline = new Color(0, 0, 0, 150);
        Words(canvas, "Subtitle", "Art gallery: the fleet, the scenery, every sprite and interface piece", 99, 31, 420, 16, 10.5f, new Color(230, 236, 240));
        Picture(hud, "CashIcon", "Icons/cash", 0, 5, 36, 36, white);
        Words(hud, "ScoreText", "12 500", 36, 8, 80, 30, 17, Cream, TextAlign.Left, bold: true);
        Picture(hud, "TimerIcon", "Icons/timer", 112, 7, 32, 32, white);
        Words(hud, "TimerText", "01:45", 146, 8, 70, 30, 17, Cream, TextAlign.Left, bold: true);
        Picture(hud, "Pause", "UI/Round", 222, 4, 38, 38, Orange).Owner.AddComponent<Button>();
        Picture(hud, "PauseIcon", "Icons/pause", 226, 8, 30, 30, white);

        // The band at the bottom: interface pieces on the left, the sprite sheet on the right.
        var band = Strip(canvas, "Band", 300, 174, new Color(22, 32, 42, 214)).Owner;
        // Positions from here on count from the band's top-left corner, so the whole group moves
        // with the band.
        Words(band, "InterfaceHeader", "INTERFACE", 12, 6, 200, 14, 10, Orange, TextAlign.Left, bold: true);
        Pill(band, "PlayButton", "Play", "Icons/play", 12, 22, 92, 30, Green);
        Pill(band, "GarageButton", "Garage", "Icons/garage", 108, 22, 96, 30, Orange);
        Pill(band, "LockedButton", "Locked", "Icons/lock", 208, 22, 92, 30, Blue, interactable: false);

        // Scroll bar: a track with its handle.
        Words(band, "ScrollLabel", "Scroll bar", 12, 58, 70, 14, 9, white);
        var track = Picture(band, "ScrollTrack", "UI/Panel", 72, 58, 228, 14, new Color(255, 255, 255, 60), PanelBorder);
        var bar = track.Owner.AddComponent<ScrollBar>();
        var handle = Picture(track.Owner, "Handle", "UI/Button", 0, 0, 10, 14, Orange, ButtonBorder);
        bar.HandleSize = 0.22f;
        bar.Handle = handle.Owner.GetComponent<UiRect>();
        bar.Value = 0.35f;

        // Horizontal fills at three amounts.
        float[] amounts = { 0.25f, 0.6f, 1f };
        Color[] fillColors = { Red, Orange, Green };
        for (int i = 0; i < 3; i++)
        {
            // Steps of 98 put the 92-wide bars at x 12, 110 and 208, ending at 300 in line with
            // the buttons above.
            float x = 12 + i * 98;
            Picture(band, "FillTrack", "UI/Panel", x, 80, 92, 14, new Color(0, 0, 0, 110), PanelBorder);
            // The fill has the same rectangle as the track, so the track shows wherever the fill
            // amount leaves it uncovered.
            var f = Picture(band, "Fill", "UI/Panel", x, 80, 92, 14, fillColors[i]);
            f.FillMethod = FillMethod.Horizontal;
            f.FillAmount = amounts[i];
            Words(band, "FillText", $"{amounts[i] * 100:0}%", x, 80, 92, 14, 9, white, TextAlign.Center, bold: true).Outline = new Color(0, 0, 0, 140);
        }

        // Radial fills, a vertical fill and round icon buttons.
        float[] radial = { 0.25f, 0.5f, 0.75f, 1f };
        for (int i = 0; i < 4; i++)
        {
            float x = 12 + i * 40;
            Picture(band, "RadialBack", "UI/Round", x, 100, 34, 34, new Color(0, 0, 0, 110));
            // The float divisor matters: it blends 0, 1/3, 2/3 and 1 from blue to green, where
            // integer division would give 0, 0, 0 and 1.
            var r = Picture(band, "Radial", "UI/Round", x, 100, 34, 34, Color.Lerp(Blue, Green, i / 3f));
            r.FillMethod = FillMethod.Radial360;
            r.FillAmount = radial[i];
            Words(band, "RadialText", $"{radial[i] * 100:0}", x, 100, 34, 34, 10, white, TextAlign.Center, bold: true).Outline = new Color(0, 0, 0, 160);
        }
        Picture(band, "VerticalBack", "UI/Panel", 174, 100, 12, 34, new Color(0, 0, 0, 110), PanelBorder);
        var v = Picture(band, "Vertical", "UI/Panel", 174, 100, 12, 34, Orange);
        v.FillMethod = FillMethod.Vertical;
        v.FillAmount = 0.7f;
        string[] round = { "Icons/camera", "Icons/lights", "Icons/restart" };
        Color[] roundColors = { Blue, Orange, Green };
        for (int i = 0; i < 3; i++)
        {
            float x = 194 + i * 36;
            Picture(band, "RoundButton", "UI/Round", x, 100, 34, 34, roundColors[i]).Owner.AddComponent<Button>();
            // An inset of 5 centres the 24-wide icon on its 34-wide button.
            Picture(band, "RoundIcon", round[i], x + 5, 105, 24, 24, white);
        }

        // Text styles.
        Words(band, "TextBig", "Level Complete!", 12, 136, 150, 20, 16, Cream, TextAlign.Left, bold: true).Outline = new Color(0, 0, 0, 160);
        for (int i = 0; i < 3; i++) Picture(band, "Star", i < 2 ? "Icons/star" : "Icons/starEmpty", 150 + i * 22, 134, 22, 22, white);
        Words(band, "TextBody", "Drive the tractor to the barn.", 12, 154, 170, 14, 10, white);
        Words(band, "TextSmall", "Hitch the trailer  ·  12 Sec", 182, 154, 130, 14, 8.5f, new Color(200, 210, 220));
        Words(band, "TextOutlined", "+1000", 224, 135, 80, 20, 15, Color.FromHex(0xffd75a), TextAlign.Right, bold: true).Outline = new Color(90, 50, 0, 220);

        // The sprite sheet: every sprite with its path.
        var sheet = UiKit.Element(band, "SpriteSheet", UiKit.TopRight, new Vector2(-8, 0), new Vector2(464, 174));
        // The left-hand pieces reach x 312 and the sheet starts 472 in from the band's right edge,
        // so on a band narrower than 784 the two would overlap.
        Words(sheet, "SpritesHeader", "SPRITES", 2, 6, 200, 14, 10, Orange, TextAlign.Left, bold: true);
        var paths = Sprites.Paths.ToList();
        const int cols = 12;
        // Twelve columns of 38.5 take 462 of the sheet's 464. Three rows of 49 end at 167 of 174,
        // so more than 36 sprites would run out below the band unless the cells shrink.
        const float cw = 38.5f, ch = 49f, gx = 0f, gy = 20f;
        for (int i = 0; i < paths.Count; i++)
        {
            // Fills row by row: sprite 13 goes to column 1, row 1, at x 38.5, y 69.
            float x = gx + (i % cols) * cw, y = gy + (i / cols) * ch;
            var cell = Picture(sheet, "Cell", "UI/Panel", x + 1, y + 1, cw - 2, ch - 2, new Color(255, 255, 255, 22), PanelBorder).Owner;
            // The picture ends at y 36, just where the name begins (ch − 13).
            var pic = Picture(cell, paths[i], paths[i], 4, 2, cw - 10, ch - 15, white);
            pic.PreserveAspect = true;
            // Drops the folder for icons and dialogs only, to save room: "Icons/cash" is shown as
            // "cash", while "UI/Panel" keeps its full path.
            string label = paths[i].StartsWith("Icons/", StringComparison.Ordinal) || paths[i].StartsWith("Dialogs/", StringComparison.Ordinal) ? paths[i][(paths[i].IndexOf('/') + 1)..] : paths[i];
            Words(cell, "Name", label, 0, ch - 13, cw - 2, 10, 6.8f, new Color(225, 232, 238), TextAlign.Center);
        }
    }
}
