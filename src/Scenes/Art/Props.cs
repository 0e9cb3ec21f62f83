/*
 * Builds the scenery in code, from boxes, cylinders, balls and prisms, and hands it out as data
 * that scenes can draw instanced or place as objects. A builder in Props goes through Cached, so
 * its lambda runs on a request for its key; there it fills one or more Geo meshes, pairs them with
 * materials and sets a box and named points by hand. One makes the usual single-part model and Add
 * appends further parts, so the order of these calls decides which part PropModel.Mesh and
 * Material return. Spawn then turns a finished model into a scene object with its parts beneath
 * it. Lengths are metres, Y is up, fronts look toward -Z, and most origins sit at ground level.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>A piece of scenery as data: its parts, a box for a collider, and named points.</summary>
public sealed class PropModel
{
    public PropModel(string name) => Name = name;

    public string Name { get; }
    /// <summary>
    /// Order matters: Mesh and Material read entry 0, so the list needs at least one part before
    /// either is used, and whatever is added first becomes the part that instanced drawing sees.
    /// </summary>
    public List<ModelPart> Parts { get; } = new();
    /// <summary>
    /// Full extents of the box, not half extents. The builders write it by hand and do not measure
    /// the mesh, so a change of shape needs a matching change here.
    /// </summary>
    public Vector3 Size { get; set; }
    /// <summary>
    /// Middle of the box in the prop's own space. With the origin on the ground it is usually half
    /// the height up, as with the barn: height 8.4, centre at y = 4.2.
    /// </summary>
    public Vector3 Center { get; set; }
    /// <summary>
    /// Places in the prop's own space, before any position or yaw from Spawn. Names are
    /// case-sensitive, and reading one that the prop lacks through the indexer throws.
    /// </summary>
    public Dictionary<string, Vector3> Points { get; } = new(StringComparer.Ordinal);

    /// <summary>The first part's mesh: for single-mesh props drawn many times by an instanced renderer.</summary>
    public Mesh Mesh => Parts[0].Mesh;
    /// <summary>A plainer <see cref="Mesh"/> for copies far from the camera, if the prop has one.</summary>
    public Mesh? FarMesh { get; init; }
    /// <summary>From how far <see cref="FarMesh"/> stands in for the detailed mesh, in metres.</summary>
    public float FarDistance { get; init; }
    /// <summary>
    /// Pairs with Mesh: both come from part 0, so a prop with several parts, such as the farmhouse,
    /// gives just its brick walls here.
    /// </summary>
    public Material Material => Parts[0].Material;

    /// <summary>
    /// Finds a part by exact name and throws when none matches. A model made by One names its first
    /// part after the model itself, for example "HayBaleRound", while later parts have short names
    /// such as "Twine".
    /// </summary>
    public ModelPart Part(string name) => Parts.First(p => p.Name == name);

    /// <summary>Creates the prop under <paramref name="parent"/> (or at the scene root), one child per part.</summary>
    public SceneObject Spawn(SceneObject? parent, string? name = null, Vector3? position = null, float yawDegrees = 0f, GameEngine? engine = null)
    {
        // The parent's engine wins even if another is passed in, so a child stays in its parent's
        // engine. Without a parent the argument comes next, then the current engine; with none of
        // the three there is nowhere to create the object.
        var e = parent?.Engine ?? engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine.");
        var root = new SceneObject(e, name ?? Name, parent);
        // The position is relative to the parent, and null leaves the transform as it was created.
        if (position is { } p) root.Transform.LocalPosition = p;
        // Degrees become radians here. A positive yaw turns the front from -Z toward -X: at 90 a
        // prop that faced -Z faces -X.
        if (yawDegrees != 0) root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        VehicleModel.Instantiate(root, Parts);
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The member names become part of the cache key and so separate the cached trees. Tree handles Oak
/// and Pine by name and builds the birch for whatever else it is given.
/// </summary>
public enum TreeKind { Oak, Pine, Birch }

/// <summary>The game's scenery. Each prop is built once and shared; single-mesh props suit instanced drawing.</summary>
public static class Props
{
    /// <summary>
    /// Shared by all builders, so keys must not clash between props. A model is handed to everyone
    /// who asks for its key; a caller who edits its Parts or Points edits them for the others too.
    /// Change the spawned objects instead.
    /// </summary>
    private static readonly OnceEach<string, PropModel> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The key must hold every argument that alters the result, since a second request with the
    /// same key does not use its own build function. A bay of 3.5 by 8 and one of 4 by 8 therefore
    /// need different keys, even though both models are called "ParkingBay".
    /// </summary>
    private static PropModel Cached(string key, Func<PropModel> build) => Cache.Get(key, build);

    /// <summary>
    /// Makes a model with a single part and a box from two corners. The corners are chosen by the
    /// caller: the oak passes (-0.35, 0, -0.35) and (0.35, 2.6, 0.35), which gives Size (0.7, 2.6,
    /// 0.7) and Center (0, 1.3, 0), so its crown lies outside the box.
    /// </summary>
    private static PropModel One(string name, Geo g, Material mat, Vector3 min, Vector3 max, bool shadows = true, Geo? far = null, float farDistance = 70f)
    {
        // The far mesh and its distance are set together. Without a far shape the mesh is null and
        // the distance 0, whatever farDistance says, so test FarMesh before using the distance.
        var p = new PropModel(name) { FarMesh = far?.Build(name + "Far"), FarDistance = far != null ? farDistance : 0f };
        // This part goes in first, so Mesh and Material refer to it even when the caller adds more
        // parts afterwards.
        p.Parts.Add(new ModelPart(name, g.Build(name), mat) { CastShadows = shadows });
        p.Size = max - min;
        p.Center = (min + max) * 0.5f;
        return p;
    }

    private static void Add(PropModel p, string name, Geo g, Material mat)
    {
        // An empty Geo adds nothing, so Part(name) would then throw for that name. The mesh is
        // named after prop and part together, such as "BarnWalls", while the part keeps the short
        // name.
        if (g.VertexCount > 0) p.Parts.Add(new ModelPart(name, g.Build(p.Name + name), mat));
    }

    private static readonly Color Bark = Color.FromHex(0x5a3f2a);
    private static readonly Color Leaf = Color.FromHex(0x3f8a36);
    private static readonly Color LeafDark = Color.FromHex(0x2c6a2c);
    private static readonly Color Post = Color.FromHex(0x7a5a3a);
    private static readonly Color Pole = Color.FromHex(0x5b6168);
    private static readonly Color Housing = Color.FromHex(0x25282c);

    public static PropModel Tree(TreeKind kind = TreeKind.Oak) => Cached("Tree" + kind, () =>
    {
        var g = new Geo();
        switch (kind)
        {
            case TreeKind.Oak:
                g.C(Bark).CylinderY(Vector3.Zero, 0.28f, 2.6f, 7, 0.2f);
                // The crown reaches down to 4.0 - 1.9 = 2.1 m and the trunk up to 2.6 m, so the
                // trunk's top ends inside the leaves. Keep that overlap when changing either
                // height.
                g.C(Leaf).Ball(new Vector3(0, 4.0f, 0), new Vector3(2.3f, 1.9f, 2.3f), 4, 8, 0.14f, 3);
                g.C(LeafDark).Ball(new Vector3(1.1f, 3.3f, 0.6f), new Vector3(1.3f, 1.1f, 1.3f), 3, 7, 0.12f, 4);
                g.C(Color.FromHex(0x4d9a3c)).Ball(new Vector3(-0.8f, 4.8f, -0.5f), new Vector3(1.3f, 1.1f, 1.3f), 3, 7, 0.12f, 5);
                // The box covers the trunk alone, so things can pass beneath the crown. The far
                // tree swaps three balls for one that is wider than the main one, 2.6 against 2.3,
                // to keep about the same outline with a simpler shape.
                return One("TreeOak", g, Materials.Matte, new Vector3(-0.35f, 0, -0.35f), new Vector3(0.35f, 2.6f, 0.35f),
                    far: new Geo().C(Bark).CylinderY(Vector3.Zero, 0.28f, 2.6f, 4, 0.2f, false)
                        .C(Leaf).Ball(new Vector3(0.1f, 4.0f, 0.05f), new Vector3(2.6f, 2.2f, 2.5f), 3, 6, 0.14f, 3));
            case TreeKind.Pine:
                g.C(Bark).CylinderY(Vector3.Zero, 0.22f, 1.6f, 6, 0.16f);
                for (int i = 0; i < 4; i++)
                {
                    // Four cones shrink as they climb: radii 2.0, 1.58, 1.16 and 0.74 m at heights
                    // 1.2, 2.55, 3.9 and 5.25 m. Each is 2.2 m tall but the next starts 1.35 m
                    // higher, so neighbours overlap by 0.85 m and the tree shows no gaps.
                    float r = 2.0f - i * 0.42f;
                    // Dividing by 3, one less than the number of tiers, makes the last tier reach
                    // the lighter colour exactly. A top radius of 0 closes the cylinder to a
                    // point.
                    g.C(Color.Lerp(Color.FromHex(0x1f5a34), Color.FromHex(0x2f7a44), i / 3f)).CylinderY(new Vector3(0, 1.2f + i * 1.35f, 0), r, 2.2f, 8, 0f);
                }
                var farPine = new Geo().C(Bark).CylinderY(Vector3.Zero, 0.22f, 1.6f, 4, 0.16f, false);
                // Two pieces stand in for the four cones. The lower one ends at 1.2 + 2.9 = 4.1 m,
                // where the upper one starts, so the two heights must change together.
                farPine.C(Color.FromHex(0x1f5a34)).CylinderY(new Vector3(0, 1.2f, 0), 2.0f, 2.9f, 6, 0.9f, false);
                farPine.C(Color.FromHex(0x2f7a44)).CylinderY(new Vector3(0, 4.1f, 0), 1.2f, 2.5f, 6, 0f, false);
                // The box rises to 2.5 m although the bare trunk is 1.6 m, so it also takes in the
                // middle of the lowest branches.
                return One("TreePine", g, Materials.Matte, new Vector3(-0.3f, 0, -0.3f), new Vector3(0.3f, 2.5f, 0.3f), far: farPine);
            default:
                g.C(Color.FromHex(0xe8e4dc)).CylinderY(Vector3.Zero, 0.16f, 4.2f, 6, 0.1f);
                // Dark bark marks at 0.6, 1.5, 2.4 and 3.3 m. Each sits 2 cm nearer the axis than
                // the one below, following the trunk as it narrows from 0.16 to 0.1 m.
                for (int i = 0; i < 4; i++) g.C(Color.FromHex(0x2a2a28)).Box(new Vector3(0, 0.6f + i * 0.9f, 0.13f - 0.02f * i), new Vector3(0.2f, 0.05f, 0.08f));
                g.C(Color.FromHex(0x7ab84a)).Ball(new Vector3(0, 4.4f, 0), new Vector3(1.5f, 2.0f, 1.5f), 4, 7, 0.16f, 6);
                g.C(Color.FromHex(0x90c85a)).Ball(new Vector3(0.5f, 3.5f, 0.3f), new Vector3(0.9f, 1.0f, 0.9f), 3, 6, 0.12f, 7);
                return One("TreeBirch", g, Materials.Matte, new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 4.2f, 0.25f),
                    far: new Geo().C(Color.FromHex(0xe8e4dc)).CylinderY(Vector3.Zero, 0.16f, 4.2f, 4, 0.1f, false)
                        .C(Color.FromHex(0x7ab84a)).Ball(new Vector3(0.1f, 4.2f, 0.05f), new Vector3(1.6f, 2.1f, 1.6f), 3, 6, 0.16f, 6));
        }
    });

    public static PropModel Bush() => Cached("Bush", () =>
    {
        var g = new Geo();
        g.C(LeafDark).Ball(new Vector3(0, 0.55f, 0), new Vector3(0.95f, 0.7f, 0.9f), 3, 7, 0.18f, 8);
        g.C(Leaf).Ball(new Vector3(0.5f, 0.45f, 0.3f), new Vector3(0.6f, 0.5f, 0.6f), 3, 6, 0.15f, 9);
        g.C(Color.FromHex(0x4f9e40)).Ball(new Vector3(-0.45f, 0.5f, -0.2f), new Vector3(0.55f, 0.5f, 0.55f), 3, 6, 0.15f, 10);
        // Unlike a tree's, this box takes in nearly the whole plant. No far shape is passed, so
        // FarMesh stays null.
        return One("Bush", g, Materials.Matte, new Vector3(-1, 0, -1), new Vector3(1, 1.2f, 1));
    });

    public static PropModel FencePost() => Cached("FencePost", () =>
    {
        var g = new Geo();
        g.C(Post).Box(new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), false);
        // The cap starts at the post's top, 1.2 m, and rises 0.06 m while narrowing along X to a
        // ridge. The resulting 1.26 m is also the height of the box and of the far mesh, so the
        // post does not change height when they swap.
        g.C(Post.Scaled(0.8f)).Taper(new Vector3(0, 1.2f, 0), new Vector2(0.12f, 0.12f), new Vector2(0.02f, 0.12f), 0.06f);
        return One("FencePost", g, Materials.Matte, new Vector3(-0.06f, 0, -0.06f), new Vector3(0.06f, 1.26f, 0.06f),
            far: new Geo().C(Post).Box(new Vector3(0, 0.63f, 0), new Vector3(0.12f, 1.26f, 0.12f), false), farDistance: 50f);
    });

    /// <summary>Two rails, 2.5 m long along X, to set between posts 2.5 m apart.</summary>
    public static PropModel FenceRail() => Cached("FenceRail", () =>
    {
        // The origin is midway between two posts at ground level, so a rail placed halfway along a
        // 2.5 m gap reaches 1.25 m to each side and meets both posts.
        var g = new Geo();
        g.C(Color.FromHex(0x8c6a45)).Box(new Vector3(0, 0.55f, 0), new Vector3(2.5f, 0.1f, 0.05f));
        g.C(Color.FromHex(0x8c6a45)).Box(new Vector3(0, 1.0f, 0), new Vector3(2.5f, 0.1f, 0.05f));
        // Far off, a rail is its two broad faces.
        var far = new Geo().C(Color.FromHex(0x8c6a45));
        foreach (float y in new[] { 0.55f, 1.0f })
        {
            // The last argument picks the side a panel faces: true for -Z, false for +Z. The
            // panels sit at ±0.025 m, half the rail's 0.05 m thickness, where the detailed mesh
            // has its faces.
            far.PanelZ(new Vector3(0, y, -0.025f), 2.5f, 0.1f, true);
            far.PanelZ(new Vector3(0, y, 0.025f), 2.5f, 0.1f, false);
        }
        // The box runs from the underside of the lower rail, 0.5 m, to the top of the upper one,
        // 1.05 m. It includes the gap between them, so both rails count as one obstacle.
        return One("FenceRail", g, Materials.Matte, new Vector3(-1.25f, 0.5f, -0.03f), new Vector3(1.25f, 1.05f, 0.03f), far: far, farDistance: 50f);
    });

    /// <summary>A red barn with a gambrel roof and white trim, doors facing -Z.</summary>
    public static PropModel Barn() => Cached("Barn", () =>
    {
        var p = new PropModel("Barn");
        var g = new Geo();
        var red = Color.FromHex(0xa83228); var white = Color.FromHex(0xf0ece2); var roof = Color.FromHex(0x4a4f55);
        // The plinth is 0.3 m high, the height at which the wall profile begins, and stands out
        // 0.15 m on all four sides.
        g.C(Color.FromHex(0x8a8070)).Box(new Vector3(0, 0.15f, 0), new Vector3(10.3f, 0.3f, 14.3f));
        // Walls: profile across X extruded along Z, built as a prism turned on its side.
        g.With(Matrix4x4.CreateRotationY(MathF.PI / 2), q =>
        {
            // Prism takes its points as (z, y) and extrudes along X. The quarter turn about Y
            // sends Z to X and X to -Z, so the point (5, 4.6) ends at x = 5, y = 4.6 and the range
            // -7 to 7 becomes the barn's length.
            q.C(red).Prism(new Vector2[] { new(-5f, 0.3f), new(5f, 0.3f), new(5f, 4.6f), new(3.6f, 7.0f), new(0, 8.3f), new(-3.6f, 7.0f), new(-5f, 4.6f) }, -7f, 7f);
        });
        // Roof planes overhanging the walls.
        foreach (var s in new[] { -1f, 1f })
        {
            // Lower slope, from the eaves at x = ±5.4 to the bend at ±3.75. It hangs 0.4 m past
            // the side walls and 0.3 m past the gables. The next quad repeats the corners in
            // reverse winding: the sheet has no thickness and needs a face for each side, and s =
            // -1 mirrors the winding as well.
            g.C(roof).Quad(new Vector3(s * 5.4f, 4.35f, -7.3f), new Vector3(s * 3.75f, 7.15f, -7.3f), new Vector3(s * 3.75f, 7.15f, 7.3f), new Vector3(s * 5.4f, 4.35f, 7.3f));
            g.C(roof).Quad(new Vector3(s * 5.4f, 4.35f, 7.3f), new Vector3(s * 3.75f, 7.15f, 7.3f), new Vector3(s * 3.75f, 7.15f, -7.3f), new Vector3(s * 5.4f, 4.35f, -7.3f));
            // Upper slope, from the same bend at y = 7.15 to the ridge at 8.5. The bend's
            // coordinates must stay equal to those of the lower slope or the roof opens along that
            // line.
            g.C(roof).Quad(new Vector3(s * 3.75f, 7.15f, -7.3f), new Vector3(0, 8.5f, -7.3f), new Vector3(0, 8.5f, 7.3f), new Vector3(s * 3.75f, 7.15f, 7.3f));
            g.C(roof).Quad(new Vector3(s * 3.75f, 7.15f, 7.3f), new Vector3(0, 8.5f, 7.3f), new Vector3(0, 8.5f, -7.3f), new Vector3(s * 3.75f, 7.15f, -7.3f));
        }
        // Big doors with the white cross braces, a hay loft door, corner trim.
        var f = -7.02f;
        // The front pieces are placed at z = -7.02, 2 cm outside the wall at -7. On the same plane
        // the two surfaces would flicker against each other.
        g.C(red.Scaled(0.8f)).PanelZ(new Vector3(0, 2.3f, f), 4.0f, 4.0f, true);
        g.C(white).Box(new Vector3(0, 4.35f, f), new Vector3(4.4f, 0.2f, 0.08f));
        foreach (var x in new[] { -2.1f, 0f, 2.1f }) g.C(white).Box(new Vector3(x, 2.3f, f), new Vector3(0.2f, 4.1f, 0.08f));
        foreach (var s in new[] { -1f, 1f })
        {
            // The brace runs from the outer bottom corner of a door leaf to its top beside the
            // middle post. Mirroring with s makes the two braces lean toward each other, and the
            // extra 0.05 m brings them in front of the white frame.
            var a = new Vector3(s * 2.0f, 0.35f, f - 0.05f); var b = new Vector3(s * 0.1f, 4.25f, f - 0.05f);
            g.With(Matrix4x4.Identity, q =>
            {
                // The angle is measured from +Y, the box's long direction, hence X before Y in
                // Atan2. For s = 1 the vector is (-1.9, 3.9), which gives a length of about 4.34 m
                // and an angle of about -26 degrees.
                var d = b - a; float len = d.Length(); float ang = MathF.Atan2(d.X, d.Y);
                // Rotation comes first and the move to the midpoint second. In the other order the
                // box would swing about the barn's origin and land away from the door. The angle
                // is negated because a positive turn about Z leans +Y toward -X.
                q.With(Matrix4x4.CreateRotationZ(-ang) * Matrix4x4.CreateTranslation((a + b) * 0.5f), r => r.C(white).Box(Vector3.Zero, new Vector3(0.16f, len, 0.06f)));
            });
            g.C(white).Box(new Vector3(s * 5.0f, 2.45f, -7.0f), new Vector3(0.2f, 4.3f, 0.2f));
            g.C(white).Box(new Vector3(s * 5.0f, 2.45f, 7.0f), new Vector3(0.2f, 4.3f, 0.2f));
        }
        g.C(Color.FromHex(0x3a2a20)).PanelZ(new Vector3(0, 6.0f, f), 1.6f, 1.4f, true);
        g.C(white).Box(new Vector3(0, 6.0f, f), new Vector3(1.8f, 0.14f, 0.06f));
        g.C(white).Box(new Vector3(0, 6.0f, f), new Vector3(0.14f, 1.5f, 0.06f));
        // Windows along the side.
        for (int i = 0; i < 3; i++)
            foreach (var s in new[] { -1f, 1f })
            {
                g.C(white).Box(new Vector3(s * 5.02f, 2.6f, -4f + i * 4f), new Vector3(0.06f, 1.2f, 1.2f));
                // The pane's outer face is at 5.05 + 0.02 = 5.07 m and the frame's at 5.05 m, so
                // the smaller pane shows in front and leaves a white border around it.
                g.C(Color.FromHex(0x2a3440)).Box(new Vector3(s * 5.05f, 2.6f, -4f + i * 4f), new Vector3(0.04f, 0.95f, 0.95f));
            }
        // The whole barn went into one Geo, so red walls, white trim and roof form a single part
        // with one material. Recolouring one of them at run time would need a part of its own.
        Add(p, "Walls", g, Materials.Matte);
        // The box follows the walls and leaves out the overhanging eaves. Half its height is the
        // centre's y, so it stands on the ground.
        p.Size = new Vector3(10f, 8.4f, 14f);
        p.Center = new Vector3(0, 4.2f, 0);
        // On the ground, half a metre in front of the doors.
        p.Points["Door"] = new Vector3(0, 0, -7.5f);
        return p;
    });

    /// <summary>A two-storey farmhouse of brick with a tiled roof and a chimney, front facing -Z.</summary>
    public static PropModel Farmhouse() => Cached("Farmhouse", () =>
    {
        var p = new PropModel("Farmhouse");
        var walls = new Geo { UvPerMetre = 1f };
        walls.BoxMinMax(new Vector3(-5f, 0, -4f), new Vector3(5f, 5.6f, 4f), false);
        // The gable starts at 5.59 m, 1 cm below the top of the walls, so no slit shows between
        // them. Its profile is given in (z, y) and extruded along X, so the ridge runs along X.
        walls.Prism(new Vector2[] { new(-4f, 5.59f), new(4f, 5.59f), new(0, 8.2f) }, -5f, 5f);
        // Four sides make the round shape a square chimney. It starts at 6 m, inside the roof,
        // breaks through the slope at roughly 7.4 m and ends at 9.3 m, so its lower end stays
        // hidden.
        walls.CylinderY(new Vector3(3.0f, 6.0f, 1.5f), 0.45f, 3.3f, 4);
        Add(p, "Walls", walls, Materials.Brick);
        var g = new Geo(); var gl = new Geo();
        var roof = Color.FromHex(0x7a2e22); var trim = Color.FromHex(0xf2eee4);
        foreach (var s in new[] { -1f, 1f })
        {
            // Each slope is two quads with the same corners in opposite winding, giving it a face
            // above and below. The sheet hangs past the walls by 0.5 m in Z and 0.4 m in X, and
            // its ridge at 8.45 m clears the gable's 8.2 m.
            g.C(roof).Quad(new Vector3(5.4f, 5.3f, s * 4.5f), new Vector3(-5.4f, 5.3f, s * 4.5f), new Vector3(-5.4f, 8.45f, 0), new Vector3(5.4f, 8.45f, 0));
            g.C(roof.Scaled(0.7f)).Quad(new Vector3(-5.4f, 5.3f, s * 4.5f), new Vector3(5.4f, 5.3f, s * 4.5f), new Vector3(5.4f, 8.45f, 0), new Vector3(-5.4f, 8.45f, 0));
        }
        g.C(trim).Box(new Vector3(0, 2.8f, -4.02f), new Vector3(10.1f, 0.2f, 0.06f));
        // Windows: two floors, frames in white, and a door with a porch roof.
        for (int floor = 0; floor < 2; floor++)
            for (int i = 0; i < 4; i++)
            {
                // Window centres are at x = -3.6, -1.2, 1.2 and 3.6, and at y = 1.5 and 4.3 for
                // the two floors.
                float x = -3.6f + i * 2.4f; float y = 1.5f + floor * 2.8f;
                // This slot, x = -1.2 on the ground floor, belongs to the front door. The skip
                // comes before the loop over both sides, so the back wall has no window there
                // either.
                if (floor == 0 && i == 1) continue;
                foreach (var z in new[] { -4.03f, 4.03f })
                {
                    g.C(trim).Box(new Vector3(x, y, z), new Vector3(1.2f, 1.45f, 0.06f));
                    // The layers step outward from the wall: the frame's face is at 4.06, the pane
                    // at 4.07 and the glazing bar reaches 4.09. The flag turns the pane away from
                    // the house on both sides.
                    gl.PanelZ(new Vector3(x, y, z + (z < 0 ? -0.04f : 0.04f)), 1.0f, 1.25f, z < 0);
                    g.C(trim).Box(new Vector3(x, y, z + (z < 0 ? -0.05f : 0.05f)), new Vector3(0.06f, 1.25f, 0.02f));
                }
            }
        // The door is placed by hand at x = -1.2 to fill the gap left in the window loop; moving
        // one means moving the other, and the porch around it too.
        g.C(Color.FromHex(0x2e5a3a)).Box(new Vector3(-1.2f, 1.1f, -4.04f), new Vector3(1.1f, 2.2f, 0.06f));
        g.C(trim).Box(new Vector3(-1.2f, 2.35f, -4.6f), new Vector3(2.0f, 0.12f, 1.2f));
        foreach (var x in new[] { -2.05f, -0.35f }) g.C(trim).Box(new Vector3(x, 1.15f, -5.1f), new Vector3(0.1f, 2.3f, 0.1f));
        g.C(Color.FromHex(0x9a9a92)).Box(new Vector3(-1.2f, 0.08f, -4.6f), new Vector3(2.2f, 0.16f, 1.3f));
        Add(p, "Trim", g, Materials.Matte);
        // Glass has its own Geo because a part has one material. Walls were added first, so this
        // is the third part and Mesh still gives the walls.
        Add(p, "Windows", gl, Materials.Glass);
        // The height of 8.4 m is close to the ridge. The chimney, which rises to 9.3 m, and the
        // eaves are outside the box.
        p.Size = new Vector3(10f, 8.4f, 8f);
        p.Center = new Vector3(0, 4.2f, 0);
        return p;
    });

    /// <summary>A tall metal grain silo with a domed cap and a ladder.</summary>
    public static PropModel Silo() => Cached("Silo", () =>
    {
        var p = new PropModel("Silo");
        var m = new Geo();
        // A top radius of -1 keeps the cylinder straight. The wall needs no end caps, because the
        // foot ring hides its bottom and the cap covers its top.
        m.C(Color.FromHex(0xd8dde2)).CylinderY(Vector3.Zero, 2.4f, 10f, 16, -1, false);
        // Five bands from 1.7 to 8.5 m, 3 cm wider in radius than the wall so that they stand
        // clear of it.
        for (int i = 1; i < 6; i++) m.C(Color.FromHex(0xb0b6bd)).CylinderY(new Vector3(0, i * 1.7f, 0), 2.43f, 0.12f, 16, -1, false);
        // The roof narrows from 2.5 to 0.5 m and ends at 10 + 1.4 = 11.4 m, where the vent on top
        // begins with the same radius. The vent ends at 11.9 m, the height given in Size.
        m.C(Color.FromHex(0xc2c8ce)).CylinderY(new Vector3(0, 10f, 0), 2.5f, 1.4f, 16, 0.5f);
        m.C(Color.FromHex(0xa0a8b0)).CylinderY(new Vector3(0, 11.4f, 0), 0.5f, 0.5f, 8, 0.2f);
        // Starting 1 cm below ground keeps the foot's underside off the ground plane.
        m.C(Color.FromHex(0x8a9096)).CylinderY(new Vector3(0, -0.01f, 0), 2.7f, 0.3f, 16);
        // Rungs run from 0.5 to 10 m, every half metre, just outside the 2.4 m wall. The two
        // rails, 5.2 ± 5.1 m, reach a little beyond the first and last rung.
        for (int i = 0; i < 20; i++) m.C(Housing).Box(new Vector3(0, 0.5f + i * 0.5f, -2.5f), new Vector3(0.5f, 0.04f, 0.05f));
        foreach (var x in new[] { -0.25f, 0.25f }) m.C(Housing).Box(new Vector3(x, 5.2f, -2.52f), new Vector3(0.05f, 10.2f, 0.05f));
        Add(p, "Silo", m, Materials.Metal);
        p.Size = new Vector3(5f, 11.9f, 5f);
        p.Center = new Vector3(0, 5.95f, 0);
        return p;
    });

    /// <summary>A round bale lying on its side (axis along X), 1.5 m across.</summary>
    public static PropModel HayBaleRound() => Cached("HayBaleRound", () =>
    {
        var g = new Geo { UvPerMetre = 1f };
        // The axis is 0.75 m up, equal to the radius, so the bale just touches the ground. The
        // point is the middle of the cylinder, and its 1.2 m length matches the box from -0.6 to
        // 0.6.
        g.CylinderX(new Vector3(0, 0.75f, 0), 0.75f, 1.2f, 14);
        var p = One("HayBaleRound", g, Materials.Hay, new Vector3(-0.6f, 0, -0.75f), new Vector3(0.6f, 1.5f, 0.75f));
        var w = new Geo();
        for (int i = 0; i < 3; i++) w.C(Color.FromHex(0xe8e0d0)).CylinderX(new Vector3(-0.35f + i * 0.35f, 0.75f, 0), 0.765f, 0.05f, 14, false);
        // The twine has another material, so it is a second part. Instanced drawing that uses just
        // Mesh shows the bale without it, while Spawn creates both.
        Add(p, "Twine", w, Materials.Matte);
        return p;
    });

    /// <summary>A square bale with two twine bands, 1.2 × 0.8 × 0.9 m.</summary>
    public static PropModel HayBaleSquare() => Cached("HayBaleSquare", () =>
    {
        var g = new Geo { UvPerMetre = 1f };
        g.Box(new Vector3(0, 0.4f, 0), new Vector3(0.9f, 0.8f, 1.2f));
        var p = One("HayBaleSquare", g, Materials.Hay, new Vector3(-0.45f, 0, -0.6f), new Vector3(0.45f, 0.8f, 0.6f));
        var w = new Geo();
        // The bands are 2 cm larger than the bale in height and depth, so they stand out 1 cm on
        // every side they wrap.
        foreach (var x in new[] { -0.22f, 0.22f }) w.C(Color.FromHex(0xd03a2a)).Box(new Vector3(x, 0.4f, 0), new Vector3(0.04f, 0.82f, 1.22f));
        Add(p, "Twine", w, Materials.Matte);
        return p;
    });

    /// <summary>A silage bale wrapped in green film, for the forklift yard.</summary>
    public static PropModel SilageBale() => Cached("SilageBale", () =>
    {
        var g = new Geo();
        g.C(Color.FromHex(0x2f6a3a)).CylinderY(Vector3.Zero, 0.7f, 1.2f, 14);
        // The lighter bands lie 5 mm outside the film, enough to show without looking like
        // separate rings.
        g.C(Color.FromHex(0x3e8049)).CylinderY(new Vector3(0, 0.35f, 0), 0.705f, 0.08f, 14, -1, false);
        g.C(Color.FromHex(0x3e8049)).CylinderY(new Vector3(0, 0.8f, 0), 0.705f, 0.08f, 14, -1, false);
        return One("SilageBale", g, Materials.Body, new Vector3(-0.7f, 0, -0.7f), new Vector3(0.7f, 1.2f, 0.7f));
    });

    /// <summary>One maize plant, 2.2 m: stalk, arching leaves, a cob and a tassel. Draw many instanced.</summary>
    public static PropModel MaizePlant() => Cached("MaizePlant", () =>
    {
        var g = new Geo();
        // No caps: a stalk's ends are never seen, and a field is thousands of plants.
        g.C(Color.FromHex(0x6f9a36)).CylinderY(Vector3.Zero, 0.035f, 2.1f, 5, 0.02f, false);
        // A fixed seed gives the same plant on every run. It is drawn on for the droop of the leaf
        // tips, once per leaf, so adding a draw earlier in the loop changes the later leaves.
        var rng = new Random(17);
        for (int i = 0; i < 6; i++)
        {
            // Leaves climb from 0.45 to 1.85 m. Each turns 2.4 radians, about 137.5 degrees, from
            // the last, so none of the six sits straight above another.
            float y = 0.45f + i * 0.28f; float a = i * 2.4f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Horizontal and at right angles to the leaf, 0.06 m long. It is used to both sides of
            // the centre line, which makes a leaf 12 cm wide.
            var side = Vector3.Cross(dir, Vector3.UnitY) * 0.06f;
            var root = new Vector3(0, y, 0);
            float len = 0.75f - i * 0.06f;
            // The bend lies just past halfway and 0.22 m above the root, while the tip comes back
            // to within 5 cm of root height. That gives the arch; the length falls from 0.75 m for
            // the lowest leaf to 0.45 m for the highest.
            var mid = root + dir * len * 0.55f + new Vector3(0, 0.22f, 0);
            var tip = root + dir * len + new Vector3(0, -0.05f + (float)rng.NextDouble() * 0.1f, 0);
            var leaf = Color.Lerp(Color.FromHex(0x3d7a24), Color.FromHex(0x6a9e33), i / 5f);
            // A leaf is flat, so its quad and its tip triangle are both entered twice with
            // opposite winding, to be seen from above and below.
            g.C(leaf).Quad(root - side, root + side, mid + side, mid - side);
            g.C(leaf).Quad(root + side, root - side, mid - side, mid + side);
            g.C(leaf.Scaled(0.9f)).Tri(mid - side, mid + side, tip);
            g.C(leaf.Scaled(0.9f)).Tri(mid + side, mid - side, tip);
        }
        g.C(Color.FromHex(0xd9c25a)).CylinderY(new Vector3(0.05f, 1.05f, 0), 0.05f, 0.28f, 6, 0.02f, false);
        g.C(Color.FromHex(0xcfa85a)).CylinderY(new Vector3(0, 2.1f, 0), 0.06f, 0.3f, 5, 0f, false);
        // Far off, a plant is a tapering green sheaf with its tassel: a tenth of the triangles.
        var far = new Geo().C(Color.FromHex(0x4f8a2c)).CylinderY(new Vector3(0, 0.3f, 0), 0.42f, 1.8f, 4, 0.16f, false);
        far.C(Color.FromHex(0xcfa85a)).CylinderY(new Vector3(0, 2.1f, 0), 0.06f, 0.3f, 3, 0f, false);
        // The box is 0.6 m wide, narrower than the leaves, and 2.4 m high to the top of the tassel
        // (2.1 + 0.3). The swap comes at 32 m, nearer than the default 70.
        return One("MaizePlant", g, Materials.Matte, new Vector3(-0.3f, 0, -0.3f), new Vector3(0.3f, 2.4f, 0.3f), far: far, farDistance: 32f);
    });

    /// <summary>
    /// A traffic light facing -Z. Parts: "Pole" and the three lamp faces "LampRed", "LampYellow",
    /// "LampGreen" (dark until a scene gives them <see cref="Materials.SignalRed"/> and the others).
    /// </summary>
    public static PropModel TrafficLight() => Cached("TrafficLight", () =>
    {
        var p = new PropModel("TrafficLight");
        var g = new Geo();
        g.C(Pole).CylinderY(Vector3.Zero, 0.09f, 3.6f, 8);
        g.C(Housing).CylinderY(Vector3.Zero, 0.2f, 0.15f, 8);
        g.C(Housing).Box(new Vector3(0, 3.9f, -0.05f), new Vector3(0.46f, 1.3f, 0.3f));
        g.C(Color.FromHex(0xf2c530)).Box(new Vector3(0, 3.9f, 0.12f), new Vector3(0.6f, 1.44f, 0.04f));
        for (int i = 0; i < 3; i++)
        {
            // Heights 4.3, 3.9 and 3.5 m from top to bottom, for the visors. The lamp loop below
            // uses the same formula, so a change must go into both.
            float y = 4.3f - i * 0.4f;
            g.C(Housing).Box(new Vector3(0, y + 0.14f, -0.32f), new Vector3(0.36f, 0.04f, 0.24f));
        }
        Add(p, "Pole", g, Materials.Body);
        string[] names = { "LampRed", "LampYellow", "LampGreen" };
        for (int i = 0; i < 3; i++)
        {
            var l = new Geo();
            float y = 4.3f - i * 0.4f;
            // The quarter turn about X lays the disc's axis along Z. It then spans z = -0.21 to
            // -0.18, and since the housing ends at -0.20 the lamp stands 1 cm proud of it.
            l.With(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, -0.21f), q => q.CylinderY(Vector3.Zero, 0.15f, 0.03f, 12));
            // Each lamp is a part of its own so that a scene can light one by changing its
            // material. The order of the names fixes the heights, red at the top, and the same
            // names serve as keys in Points.
            p.Parts.Add(new ModelPart(names[i], l.Build("TrafficLight" + names[i]), Materials.SignalOff));
            // 4 cm in front of the lamp's face, so something placed here is not buried in the
            // lamp.
            p.Points[names[i]] = new Vector3(0, y, -0.25f);
        }
        p.Size = new Vector3(0.6f, 4.6f, 0.6f);
        p.Center = new Vector3(0, 2.3f, 0);
        return p;
    });

    /// <summary>A street lamp whose arm reaches toward -Z; part "Glow" is the lit lamp; point "Light".</summary>
    public static PropModel StreetLamp() => Cached("StreetLamp", () =>
    {
        var p = new PropModel("StreetLamp");
        var g = new Geo();
        g.C(Pole).CylinderY(Vector3.Zero, 0.1f, 6.2f, 8, 0.07f);
        g.C(Pole).CylinderY(Vector3.Zero, 0.18f, 0.5f, 8, 0.12f);
        g.C(Pole).Box(new Vector3(0, 6.15f, -0.8f), new Vector3(0.08f, 0.08f, 1.6f));
        g.C(Housing).Taper(new Vector3(0, 5.95f, -1.6f), new Vector2(0.4f, 0.7f), new Vector2(0.2f, 0.45f), 0.28f);
        Add(p, "Pole", g, Materials.Body);
        var l = new Geo();
        // The glowing plate spans 5.905 to 5.955 m. It overlaps the bottom of the housing at 5.95
        // m by a hair and hangs just below it, where it can be seen from the road.
        l.Box(new Vector3(0, 5.93f, -1.6f), new Vector3(0.34f, 0.05f, 0.6f));
        // Separate from the pole so it can have its own material and cast no shadow.
        p.Parts.Add(new ModelPart("Glow", l.Build("StreetLampGlow"), Materials.StreetLampGlow) { CastShadows = false });
        // About 10 cm below the plate, so a light placed here shines from outside the lamp's own
        // geometry.
        p.Points["Light"] = new Vector3(0, 5.8f, -1.6f);
        // The box surrounds the pole. The arm reaches out to z = -1.6, far beyond it, and traffic
        // can pass below.
        p.Size = new Vector3(0.4f, 6.3f, 0.4f);
        p.Center = new Vector3(0, 3.15f, 0);
        return p;
    });

    /// <summary>
    /// As with the trees, the member name goes into the cache key and the model's name. RoadSign
    /// draws the arrow board for Direction and for values it does not list.
    /// </summary>
    public enum SignKind { Warning, Stop, Speed, Direction }

    /// <summary>A road sign on a post, face toward -Z.</summary>
    public static PropModel RoadSign(SignKind kind = SignKind.Warning) => Cached("RoadSign" + kind, () =>
    {
        var g = new Geo();
        g.C(Pole).CylinderY(Vector3.Zero, 0.05f, 2.6f, 6);
        var c = new Vector3(0, 2.5f, -0.06f);
        var white = Color.FromHex(0xf4f4f0); var red = Color.FromHex(0xd22a22); var blue = Color.FromHex(0x1f5fb8);
        switch (kind)
        {
            case SignKind.Warning:
                // The turn sends the extrusion axis X to -Z, so larger extrusion values are nearer
                // the reader. Red ends at 0.02, white at 0.035 and the dark mark at 0.04, and each
                // layer starts where the one behind it ends.
                g.With(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.06f), q =>
                {
                    q.C(red).Prism(new Vector2[] { new(-0.5f, 2.2f), new(0.5f, 2.2f), new(0, 3.06f) }, -0.02f, 0.02f);
                    q.C(white).Prism(new Vector2[] { new(-0.36f, 2.29f), new(0.36f, 2.29f), new(0, 2.91f) }, 0.02f, 0.035f);
                    q.C(Housing).Prism(new Vector2[] { new(-0.04f, 2.42f), new(0.04f, 2.42f), new(0.03f, 2.72f), new(-0.03f, 2.72f) }, 0.035f, 0.04f);
                });
                break;
            case SignKind.Stop:
                g.With(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c), q =>
                {
                    // Eight sides make the octagon. The turn about X sends Y to +Z, so a lower y
                    // is nearer the reader, the reverse of the warning sign above.
                    q.C(red).CylinderY(new Vector3(0, -0.02f, 0), 0.42f, 0.04f, 8);
                    q.C(white).CylinderY(new Vector3(0, -0.03f, 0), 0.36f, 0.005f, 8, -1, false);
                });
                g.C(red).With(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c - new Vector3(0, 0, 0.031f)), q => q.CylinderY(Vector3.Zero, 0.33f, 0.01f, 8));
                break;
            case SignKind.Speed:
                g.With(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c), q =>
                {
                    q.C(red).CylinderY(new Vector3(0, -0.02f, 0), 0.4f, 0.04f, 16);
                    // The white disc comes 1 cm further forward than the red one and is 0.1 m
                    // smaller in radius, which leaves the red as a ring.
                    q.C(white).CylinderY(new Vector3(0, -0.03f, 0), 0.3f, 0.02f, 16);
                });
                g.C(Housing).Box(c + new Vector3(-0.08f, 0, -0.04f), new Vector3(0.05f, 0.28f, 0.01f));
                g.C(Housing).Box(c + new Vector3(0.08f, 0, -0.04f), new Vector3(0.14f, 0.28f, 0.01f));
                break;
            default:
                g.C(blue).Box(c, new Vector3(1.2f, 0.5f, 0.04f));
                // This turn is the opposite way, so the profile's first coordinate runs toward -X.
                // The tip at 0.45 therefore points to the right for someone facing the sign. The
                // arrow's back touches the board's face at z = -0.08.
                g.With(Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.085f), q =>
                {
                    q.C(white).Prism(new Vector2[] { new(0.45f, 2.5f), new(0.15f, 2.64f), new(0.15f, 2.56f), new(-0.4f, 2.56f), new(-0.4f, 2.44f), new(0.15f, 2.44f), new(0.15f, 2.36f) }, -0.005f, 0.005f);
                });
                break;
        }
        // The box is the post alone, 0.2 m square and 2.6 m high, whatever the shape of the sign
        // on it.
        return One("RoadSign" + kind, g, Materials.Body, new Vector3(-0.1f, 0, -0.1f), new Vector3(0.1f, 2.6f, 0.1f));
    });

    /// <summary>
    /// A checkpoint gate: a glowing arch to drive through (opening along Z, 7 m wide, 5 m high) and a
    /// ring on the ground. The live look (the next gate to pass) uses <see cref="Materials.CheckpointLive"/>.
    /// </summary>
    public static PropModel CheckpointGate(bool live = false) => Cached("Checkpoint" + live, () =>
    {
        var g = new Geo();
        int segs = 14;
        float rx = 3.5f, ry = 4.2f;
        for (int i = 0; i < segs; i++)
        {
            // The arch is the upper half of an ellipse cut into 14 straight pieces. It starts at x
            // = 3.5, y = 0.8, peaks at 0.8 + 4.2 = 5 m and comes down at x = -3.5.
            float a0 = MathF.PI * i / segs, a1 = MathF.PI * (i + 1) / segs;
            var p0 = new Vector3(MathF.Cos(a0) * rx, 0.8f + MathF.Sin(a0) * ry, 0);
            var p1 = new Vector3(MathF.Cos(a1) * rx, 0.8f + MathF.Sin(a1) * ry, 0);
            var d = p1 - p0; float len = d.Length(); float ang = MathF.Atan2(d.Y, d.X);
            // A beam lies along X before it is turned to its piece's direction and moved to its
            // middle. The extra 5 cm makes neighbours overlap, which closes the wedges that would
            // open on the outside of the bends.
            g.With(Matrix4x4.CreateRotationZ(ang) * Matrix4x4.CreateTranslation((p0 + p1) * 0.5f), q => q.Box(Vector3.Zero, new Vector3(len + 0.05f, 0.32f, 0.32f)));
        }
        // Legs from the ground to 0.8 m, where the arch begins.
        foreach (var s in new[] { -1f, 1f }) g.Box(new Vector3(s * rx, 0.4f, 0), new Vector3(0.32f, 0.8f, 0.32f));
        // Ground ring marking the gate line.
        for (int i = 0; i < 24; i++)
        {
            float a0 = MathF.Tau * i / 24, a1 = MathF.Tau * (i + 1) / 24;
            var o0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var o1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // A flat band between radii 3.0 and 3.3 m, lifted 5 cm so it does not fight with the
            // ground. The second quad reverses the winding, so the band has a face on both sides.
            g.Quad(o0 * 3.3f + new Vector3(0, 0.05f, 0), o1 * 3.3f + new Vector3(0, 0.05f, 0), o1 * 3.0f + new Vector3(0, 0.05f, 0), o0 * 3.0f + new Vector3(0, 0.05f, 0));
            g.Quad(o0 * 3.0f + new Vector3(0, 0.05f, 0), o1 * 3.0f + new Vector3(0, 0.05f, 0), o1 * 3.3f + new Vector3(0, 0.05f, 0), o0 * 3.3f + new Vector3(0, 0.05f, 0));
        }
        // The box fills the whole opening, 7 m wide, 5 m high and 2 m deep, so it marks where a
        // vehicle passes and not the frame's solid parts.
        return One(live ? "CheckpointGateLive" : "CheckpointGate", g, live ? Materials.CheckpointLive : Materials.Checkpoint, new Vector3(-rx, 0, -1f), new Vector3(rx, 5f, 1f), shadows: false);
    });

    /// <summary>Painted lines of a parking bay (open toward -Z) with a "stop" bar at the far end.</summary>
    public static PropModel ParkingBay(float width = 3.5f, float length = 8f, bool live = false) => Cached($"Bay{width}:{length}:{live}", () =>
    {
        var g = new Geo();
        float w = 0.2f, y = 0.03f;
        g.Box(new Vector3(-width * 0.5f, y, 0), new Vector3(w, 0.02f, length));
        g.Box(new Vector3(width * 0.5f, y, 0), new Vector3(w, 0.02f, length));
        // The bar is wider than the bay by one line width, 3.7 m for the default 3.5, so it covers
        // the outer edges of both side lines and the corners close.
        g.Box(new Vector3(0, y, length * 0.5f), new Vector3(width + w, 0.02f, w * 1.5f));
        // Chevrons inside, pointing into the bay.
        for (int i = 0; i < 3; i++)
        {
            // For the default length of 8 m the chevrons start at z = -2, -0.24 and 1.52. All
            // offsets scale with the length except the 0.6 m depth of a chevron.
            float z = -length * 0.25f + i * length * 0.22f;
            foreach (var s in new[] { -1f, 1f })
            {
                // The tip lies 0.6 m further in than the ends of the arms, so the chevron points
                // toward +Z. The arms reach a quarter of the width to each side, 0.875 m by
                // default.
                var a = new Vector3(0, y, z + 0.6f); var b = new Vector3(s * width * 0.25f, y, z);
                // Measured from +Z, the box's long direction, hence X before Z in Atan2. Both ends
                // have the same y, so a turn about Y is enough.
                var d = b - a; float ang = MathF.Atan2(d.X, d.Z);
                g.With(Matrix4x4.CreateRotationY(ang) * Matrix4x4.CreateTranslation((a + b) * 0.5f), q => q.Box(Vector3.Zero, new Vector3(0.14f, 0.02f, d.Length())));
            }
        }
        // The name does not tell the sizes apart; two bays of different size are both
        // "ParkingBay". The sizes are in the cache key, so do not use Name to identify a bay.
        return One(live ? "ParkingBayLive" : "ParkingBay", g, live ? Materials.BayMarkingLive : Materials.BayMarking, new Vector3(-width * 0.5f, 0, -length * 0.5f), new Vector3(width * 0.5f, 0.1f, length * 0.5f), shadows: false);
    });

    /// <summary>
    /// The 3D guide arrow, pointing -Z, about 2 m long, centred on its origin: a thick dark-green body
    /// under a bright cap a little inset, so its sides and its point read from a low chase camera.
    /// </summary>
    public static PropModel GuideArrow() => Cached("GuideArrow", () =>
    {
        var g = new Geo();
        // Points are (z, y) for Prism, with the tip at z = -1. The turn about Z below lays the
        // outline flat: its second coordinate runs across X and the extrusion range becomes
        // height.
        Vector2[] outline = { new(-1.0f, 0), new(0.05f, 0.78f), new(0.05f, 0.34f), new(1.0f, 0.34f), new(1.0f, -0.34f), new(0.05f, -0.34f), new(0.05f, -0.78f) };
        var cap = new Vector2[outline.Length];
        // The cap shrinks and shifts forward a little: the tip moves from -1 to -0.93, the tail
        // from 1 to 0.87 and the widest half from 0.78 to about 0.67. A dark border is left on all
        // sides.
        for (int i = 0; i < outline.Length; i++) cap[i] = new Vector2(outline[i].X * 0.9f - 0.03f, outline[i].Y * 0.86f);
        g.C(0x178a34).With(Matrix4x4.CreateRotationZ(MathF.PI / 2), q => q.Prism(outline, -0.26f, 0.16f));
        // The cap starts at 0.16 m, the top of the body, so the body's end value and this start
        // value must stay equal.
        g.C(0x7dffa0).With(Matrix4x4.CreateRotationZ(MathF.PI / 2), q => q.Prism(cap, 0.16f, 0.24f));
        return One("GuideArrow", g, Materials.Arrow, new Vector3(-0.78f, -0.26f, -1f), new Vector3(0.78f, 0.24f, 1f), shadows: false);
    });

    /// <summary>
    /// Variants count from 0. A negative one keeps its sign under %, so -1 would give a size of
    /// 0.35, smaller than the three regular ones.
    /// </summary>
    public static PropModel Rock(int variant = 0) => Cached("Rock" + variant, () =>
    {
        var g = new Geo();
        var tone = Color.Lerp(Color.FromHex(0x7a7670), Color.FromHex(0x9a948a), (variant % 3) / 2f);
        // Sizes are 0.7, 1.05 and 1.4 and repeat every three variants, as does the tone. The full
        // variant number still goes into Ball, so variants 0 and 3 are not built from the same
        // arguments.
        float s = 0.7f + (variant % 3) * 0.35f;
        // The middle is at 0.45 s and the vertical radius 0.75 s, so the top is at 1.2 s, the
        // height of the box, and the lowest 0.3 s is sunk into the ground.
        g.C(tone).Ball(new Vector3(0, s * 0.45f, 0), new Vector3(s, s * 0.75f, s * 0.85f), 3, 6, 0.25f, 40 + variant);
        return One("Rock" + variant, g, Materials.Matte, new Vector3(-s, 0, -s), new Vector3(s, s * 1.2f, s));
    });

    /// <summary>A heap of sand, 6 m across: the excavator's pit.</summary>
    public static PropModel SandPile(float radius = 3f, float height = 1.8f) => Cached($"Sand{radius}:{height}", () =>
    {
        var g = new Geo { UvPerMetre = 1f };
        g.Ball(Vector3.Zero, new Vector3(radius, height, radius), 4, 14, 0.1f, 77, upperHalf: true);
        // A second, lower mound off to one side breaks up the round shape. It scales with the same
        // radius and height, so the pile keeps its proportions at other sizes.
        g.Ball(new Vector3(radius * 0.45f, 0, radius * 0.2f), new Vector3(radius * 0.6f, height * 0.75f, radius * 0.55f), 3, 10, 0.12f, 78, upperHalf: true);
        return One("SandPile", g, Materials.Sand, new Vector3(-radius, 0, -radius), new Vector3(radius, height, radius));
    });

    /// <summary>What the bucket carries: a heap that sits in the excavator's bucket at its point "Load".</summary>
    public static PropModel BucketLoad(bool dirt = false) => Cached("BucketLoad" + dirt, () =>
    {
        var g = new Geo { UvPerMetre = 1f };
        // Half a ball on the origin has its flat side at y = 0, so the heap can be placed directly
        // at the bucket's point without an offset.
        g.Ball(Vector3.Zero, new Vector3(0.42f, 0.32f, 0.36f), 3, 9, 0.15f, dirt ? 91 : 92, upperHalf: true);
        return One(dirt ? "DirtInBucket" : "SandInBucket", g, dirt ? Materials.Soil : Materials.Sand, new Vector3(-0.42f, 0, -0.36f), new Vector3(0.42f, 0.32f, 0.36f), shadows: false);
    });

    /// <summary>The load in the dumper's bed (at the dumper's point "BedLoad"): a long heap 2.4 × 3.6 m.</summary>
    public static PropModel DumperLoad(bool dirt = false) => Cached("DumperLoad" + dirt, () =>
    {
        var g = new Geo { UvPerMetre = 1f };
        g.Ball(Vector3.Zero, new Vector3(1.15f, 0.9f, 1.8f), 4, 12, 0.08f, dirt ? 93 : 94, upperHalf: true);
        // The box is 2.3 m wide and 3.6 m long, twice the radii of the heap, with its base at y =
        // 0 so that it rests on the bed.
        return One(dirt ? "DirtInDumper" : "SandInDumper", g, dirt ? Materials.Soil : Materials.Sand, new Vector3(-1.15f, 0, -1.8f), new Vector3(1.15f, 0.9f, 1.8f), shadows: false);
    });

    /// <summary>A puff of dust, a few translucent balls about 2 m across.</summary>
    public static PropModel DustCloud() => Cached("DustCloud", () =>
    {
        var g = new Geo();
        g.Ball(new Vector3(0, 0.6f, 0), new Vector3(0.9f, 0.6f, 0.9f), 3, 8, 0.2f, 95);
        g.Ball(new Vector3(0.6f, 0.9f, 0.3f), new Vector3(0.6f, 0.5f, 0.6f), 3, 7, 0.2f, 96);
        g.Ball(new Vector3(-0.5f, 1.0f, -0.2f), new Vector3(0.55f, 0.45f, 0.55f), 3, 7, 0.2f, 97);
        return One("DustCloud", g, Materials.Dust, new Vector3(-1, 0, -1), new Vector3(1, 1.5f, 1), shadows: false);
    });

    /// <summary>An orange traffic cone with white bands.</summary>
    public static PropModel Cone() => Cached("Cone", () =>
    {
        var g = new Geo();
        g.C(Color.FromHex(0x2a2a2a)).Box(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f));
        // The three sections join end to end: heights 0.05, 0.30, 0.42 and 0.70 m, radii 0.2,
        // 0.15, 0.12 and 0.03 m. Change one section and its neighbour must follow, or a step shows
        // in the side.
        g.C(Color.FromHex(0xf26a1b)).CylinderY(new Vector3(0, 0.05f, 0), 0.2f, 0.25f, 10, 0.15f, false);
        g.C(Color.FromHex(0xf4f4f0)).CylinderY(new Vector3(0, 0.3f, 0), 0.15f, 0.12f, 10, 0.12f, false);
        g.C(Color.FromHex(0xf26a1b)).CylinderY(new Vector3(0, 0.42f, 0), 0.12f, 0.28f, 10, 0.03f);
        return One("Cone", g, Materials.Body, new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 0.7f, 0.25f));
    });

    /// <summary>A flat trolley for the bale-stacking yard, with three slots; points "Slot1"…"Slot3".</summary>
    public static PropModel BaleTrolley() => Cached("BaleTrolley", () =>
    {
        var g = new Geo();
        g.C(Color.FromHex(0x8a6a44)).Box(new Vector3(0, 0.85f, 0), new Vector3(2.4f, 0.12f, 5.4f));
        g.C(Dark).Box(new Vector3(0, 0.7f, 0), new Vector3(1.2f, 0.2f, 5.0f));
        foreach (var x in new[] { -0.95f, 0.95f })
            foreach (var z in new[] { -1.9f, 1.9f })
                g.C(Dark).CylinderX(new Vector3(x, 0.4f, z), 0.4f, 0.25f, 12);
        // The box starts at 0.3 m, above the lower part of the wheels, and ends at the deck's top:
        // 0.85 + 0.06 = 0.91 m.
        var p = One("BaleTrolley", g, Materials.Body, new Vector3(-1.2f, 0.3f, -2.7f), new Vector3(1.2f, 0.91f, 2.7f));
        // Slots lie on the deck's top at z = -1.75, 0 and 1.75, numbered from 1 starting at the -Z
        // end. A bale whose origin is at its base can be set there as it is.
        for (int i = 0; i < 3; i++) p.Points[$"Slot{i + 1}"] = new Vector3(0, 0.91f, -1.75f + i * 1.75f);
        return p;
    });

    /// <summary>
    /// Declared below builders that use it, which is fine: static fields are filled before a
    /// builder can be called, and the lambdas read it when they run.
    /// </summary>
    private static readonly Color Dark = Color.FromHex(0x2e3033);

    /// <summary>
    /// A town building facing -Z: shop front below, windows above, flat roof with a parapet. Parts:
    /// "Walls" (brick or render), "Trim", "Windows" (glass by day; swap in <see cref="Materials.WindowLit"/> at night).
    /// Variants 0…5 differ in colour, width and storeys.
    /// </summary>
    public static PropModel TownHouse(int variant = 0) => Cached("TownHouse" + variant, () =>
    {
        var p = new PropModel("TownHouse" + variant);
        // Wraps any whole number into 0 to 5, negatives too: 7 gives 1 and -1 gives 5. The key and
        // the name keep the number as passed, so 7 looks like 1 but is a model of its own.
        int v = ((variant % 6) + 6) % 6;
        // 2, 3, 4, 2, 3, 4 storeys for v = 0 to 5.
        int storeys = 2 + v % 3;
        // Even variants are 8 m wide and odd ones 11 m. The wall height is 6.8, 9.9 or 13 m for
        // two, three or four storeys.
        float w = 8f + (v % 2) * 3f, d = 9f, h = storeys * 3.1f + 0.6f;
        Color[] renders = { Color.FromHex(0xe8d8b8), Color.FromHex(0xc9d6dc), Color.FromHex(0xe6c2a0), Color.FromHex(0xd8c8e0), Color.FromHex(0xf0e6d0), Color.FromHex(0xbcd0b8) };
        Color[] awnings = { Color.FromHex(0xc83a30), Color.FromHex(0x2f6fb8), Color.FromHex(0x3a9a4a), Color.FromHex(0xe0a020), Color.FromHex(0x8a4ab0), Color.FromHex(0x2a8a8a) };
        // True for v = 1 and 4. These take the brick material with plain white in place of a
        // render colour.
        bool brick = v % 3 == 1;
        var walls = new Geo { UvPerMetre = 1f };
        walls.C(brick ? Color.White : renders[v]).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2), false);
        Add(p, "Walls", walls, brick ? Materials.Brick : Materials.Matte);
        var t = new Geo(); var gl = new Geo();
        var trim = Color.FromHex(0xf4f0e8); var dark = Color.FromHex(0x3a3e44);
        t.C(dark).BoxMinMax(new Vector3(-w / 2 - 0.1f, h, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, h + 0.5f, d / 2 + 0.1f), false);
        t.C(Color.FromHex(0x5a5e64)).Box(new Vector3(0, h + 0.05f, 0), new Vector3(w - 0.4f, 0.1f, d - 0.4f));
        t.C(dark).Box(new Vector3(w * 0.25f, h + 0.8f, 1f), new Vector3(1.4f, 1.0f, 1.2f));
        // Shop front: a wide window, a door and an awning.
        float f = -d / 2 - 0.02f;
        t.C(dark).PanelZ(new Vector3(-w * 0.12f, 1.5f, f), w * 0.62f, 2.4f, true);
        // The glass is 2 cm in front of the dark panel and a little smaller, so the panel shows as
        // a frame. Widths follow w, which keeps window and door apart in both building widths.
        gl.PanelZ(new Vector3(-w * 0.12f, 1.55f, f - 0.02f), w * 0.58f, 2.2f, true);
        t.C(Color.FromHex(0x4a2e20)).PanelZ(new Vector3(w * 0.34f, 1.15f, f), 1.1f, 2.3f, true);
        // The profile is (z, y): from the wall the awning runs 1.4 m out and drops 0.4 m, and the
        // range along X gives it 90% of the front's width.
        t.C(awnings[v]).Prism(new Vector2[] { new(-d / 2, 3.2f), new(-d / 2 - 1.4f, 2.8f), new(-d / 2 - 1.4f, 2.65f), new(-d / 2, 3.0f) }, -w * 0.45f, w * 0.45f);
        t.C(trim).Box(new Vector3(0, 3.1f, f), new Vector3(w, 0.16f, 0.1f));
        // Upper windows in a grid on the front and the back.
        int cols = (int)(w / 2.4f);
        // Starts at 1 because the ground floor is the shop front.
        for (int k = 1; k < storeys; k++)
            for (int i = 0; i < cols; i++)
            {
                // The half step centres the columns: at 8 m wide they sit at about -2.67, 0 and
                // 2.67. The height is the middle of storey k, 4.65 m for the first upper one.
                float x = -w / 2 + w * (i + 0.5f) / cols, y = k * 3.1f + 1.55f;
                foreach (var z in new[] { f, d / 2 + 0.02f })
                {
                    bool front = z < 0;
                    t.C(trim).Box(new Vector3(x, y, z), new Vector3(1.3f, 1.75f, 0.08f));
                    // The pane is 5 cm out and the frame's face 4 cm, so the glass lies in front
                    // and the frame shows around it. Facing and offset both flip for the back
                    // wall.
                    gl.PanelZ(new Vector3(x, y, z + (front ? -0.05f : 0.05f)), 1.05f, 1.5f, front);
                    t.C(trim).Box(new Vector3(x, y - 0.9f, z + (front ? -0.1f : 0.1f)), new Vector3(1.45f, 0.1f, 0.2f));
                }
            }
        Add(p, "Trim", t, Materials.Matte);
        Add(p, "Windows", gl, Materials.Glass);
        // Includes the 0.5 m parapet but not the box on the roof or the awning.
        p.Size = new Vector3(w, h + 0.5f, d);
        p.Center = new Vector3(0, (h + 0.5f) * 0.5f, 0);
        // Half a metre in front of the shop door, with the same 0.34 w as the door panel, so the
        // two must change together.
        p.Points["Door"] = new Vector3(w * 0.34f, 0, f - 0.5f);
        return p;
    });

    /// <summary>A bus shelter facing -Z with a bench and a stop sign; point "Stop" is where the bus door should halt.</summary>
    public static PropModel BusStop() => Cached("BusStop", () =>
    {
        var p = new PropModel("BusStop");
        var g = new Geo(); var gl = new Geo();
        foreach (var x in new[] { -1.9f, 1.9f })
            foreach (var z in new[] { -0.7f, 0.7f })
                g.C(Pole).Box(new Vector3(x, 1.25f, z), new Vector3(0.08f, 2.5f, 0.08f));
        g.C(Color.FromHex(0x2f6fb8)).Box(new Vector3(0, 2.55f, 0), new Vector3(4.2f, 0.12f, 1.8f));
        g.C(Color.FromHex(0x8a6a45)).Box(new Vector3(0, 0.5f, 0.45f), new Vector3(3.2f, 0.08f, 0.45f));
        g.C(Pole).Box(new Vector3(0, 0.25f, 0.45f), new Vector3(3.0f, 0.5f, 0.06f));
        GlassZPanel(gl, new Vector3(0, 1.4f, 0.7f), 3.8f, 1.9f);
        // Two panels in one place, facing opposite ways, so the pane is seen from both sides. With
        // the back pane this closes two sides; the front and the +X side stay open.
        gl.PanelX(new Vector3(-1.9f, 1.4f, 0), 1.4f, 1.9f, true); gl.PanelX(new Vector3(-1.9f, 1.4f, 0), 1.4f, 1.9f, false);
        g.C(Pole).CylinderY(new Vector3(2.6f, 0, -0.8f), 0.05f, 2.8f, 6);
        // The turn about X stands the discs upright, with lower y nearer the road. The white disc
        // is therefore in front of the blue one, and the bar placed after it is in front of both.
        g.With(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(2.6f, 2.65f, -0.84f), q =>
        {
            q.C(Color.FromHex(0x2f6fb8)).CylinderY(new Vector3(0, -0.02f, 0), 0.3f, 0.04f, 16);
            q.C(Color.FromHex(0xf4f4f0)).CylinderY(new Vector3(0, -0.03f, 0), 0.22f, 0.01f, 16);
        });
        g.C(Color.FromHex(0x2f6fb8)).Box(new Vector3(2.6f, 2.65f, -0.88f), new Vector3(0.26f, 0.1f, 0.01f));
        Add(p, "Shelter", g, Materials.Body);
        Add(p, "Glass", gl, Materials.Glass);
        // The box covers the shelter under its roof. The sign pole at x = 2.6 is outside it,
        // beyond the edge at 2.1.
        p.Size = new Vector3(4.2f, 2.6f, 1.8f);
        p.Center = new Vector3(0, 1.3f, 0);
        p.Points["Stop"] = new Vector3(0, 0, -2.5f);
        return p;
    });

    /// <summary>
    /// Enters the same rectangle once for each facing, so a pane without thickness can be seen from
    /// both sides.
    /// </summary>
    private static void GlassZPanel(Geo g, Vector3 c, float w, float h) { g.PanelZ(c, w, h, true); g.PanelZ(c, w, h, false); }

    /// <summary>A workshop with a big roller door facing -Z and a sign board; point "Door" in front of the door.</summary>
    public static PropModel Garage() => Cached("Garage", () =>
    {
        var p = new PropModel("Garage");
        var walls = new Geo { UvPerMetre = 1f };
        walls.BoxMinMax(new Vector3(-8f, 0, -6f), new Vector3(8f, 7f, 6f), false);
        Add(p, "Walls", walls, Materials.Concrete);
        var g = new Geo();
        var blue = Color.FromHex(0x2f6fb8); var steel = Color.FromHex(0xb8bec6);
        // The profile is in (z, y), so the ridge runs along X. It sits on the walls at 7 m and
        // hangs over them by 0.4 m in Z and 0.3 m in X.
        g.C(Color.FromHex(0x4a4f55)).Prism(new Vector2[] { new(-6.4f, 7f), new(6.4f, 7f), new(0, 8.6f) }, -8.3f, 8.3f);
        g.C(steel).PanelZ(new Vector3(0, 2.6f, -6.03f), 7f, 5.2f, true);
        // Slats every 0.4 m from 0.2 to 5.0 m, in front of the door panel, which is 5.2 m high.
        for (int i = 0; i < 13; i++) g.C(Color.FromHex(0x8a9098)).Box(new Vector3(0, 0.2f + i * 0.4f, -6.06f), new Vector3(7f, 0.05f, 0.04f));
        g.C(blue).Box(new Vector3(0, 5.35f, -6.06f), new Vector3(7.6f, 0.3f, 0.1f));
        foreach (var x in new[] { -3.65f, 3.65f }) g.C(blue).Box(new Vector3(x, 2.7f, -6.06f), new Vector3(0.3f, 5.4f, 0.1f));
        g.C(blue).Box(new Vector3(0, 6.3f, -6.1f), new Vector3(9f, 1.1f, 0.12f));
        g.C(Color.FromHex(0xf2b41c)).Box(new Vector3(0, 6.3f, -6.17f), new Vector3(8.4f, 0.16f, 0.02f));
        foreach (var x in new[] { -6f, 6f }) g.C(Color.FromHex(0x2a3440)).Box(new Vector3(x, 3.2f, -6.04f), new Vector3(2f, 1.6f, 0.05f));
        Add(p, "Front", g, Materials.Body);
        p.Size = new Vector3(16f, 8.6f, 12f);
        p.Center = new Vector3(0, 4.3f, 0);
        // Two metres in front of the wall, at ground level.
        p.Points["Door"] = new Vector3(0, 0, -8f);
        return p;
    });

    /// <summary>A round show podium, 0.25 m high; vehicles stand on its top at point "Top".</summary>
    public static PropModel Turntable(float radius = 5f) => Cached($"Turntable{radius}", () =>
    {
        var g = new Geo();
        g.C(Color.FromHex(0x3a3e44)).CylinderY(Vector3.Zero, radius, 0.2f, 40);
        // A sloping gold rim from 0.2 to 0.24 m without caps. The deck laid inside it is narrower
        // and 1 cm higher.
        g.C(Color.FromHex(0xf2b41c)).CylinderY(new Vector3(0, 0.2f, 0), radius, 0.04f, 40, radius * 0.97f, false);
        g.C(Color.FromHex(0x5a5f66)).CylinderY(new Vector3(0, 0.2f, 0), radius * 0.94f, 0.05f, 40);
        var p = One($"Turntable{radius}", g, Materials.Body, new Vector3(-radius, 0, -radius), new Vector3(radius, 0.25f, radius));
        // Equal to the deck's top, 0.2 + 0.05, and to the height of the box. Raise the deck and
        // all three must follow.
        p.Points["Top"] = new Vector3(0, 0.25f, 0);
        return p;
    });

    /// <summary>A wooden pallet with a stack of cartons, for freight yards.</summary>
    public static PropModel CratePallet() => Cached("CratePallet", () =>
    {
        var g = new Geo();
        var wood = Color.FromHex(0xb08a5a); var card = Color.FromHex(0xc89a60);
        for (int i = 0; i < 3; i++) g.C(wood.Scaled(0.85f)).Box(new Vector3(-0.5f + i * 0.5f, 0.06f, 0), new Vector3(0.12f, 0.12f, 1.2f));
        for (int i = 0; i < 5; i++) g.C(wood).Box(new Vector3(0, 0.14f, -0.5f + i * 0.25f), new Vector3(1.2f, 0.03f, 0.14f));
        for (int i = 0; i < 4; i++)
        {
            // i % 2 picks the column and i / 2 the row: i = 2 gives x = -0.28, z = 0.28. Cartons
            // 0.54 m wide on a 0.56 m grid leave a 2 cm gap between them, and their bases at 0.16
            // m clear the slats, which end at 0.155.
            var c = new Vector3(-0.28f + (i % 2) * 0.56f, 0.44f, -0.28f + (i / 2) * 0.56f);
            // Brightness goes from 0.92 to 1.04 in steps, so neighbouring cartons can be told
            // apart.
            g.C(card.Scaled(0.92f + 0.04f * i)).Box(c, new Vector3(0.54f, 0.56f, 0.54f));
            // The tape's middle is 1 mm above the lid, so the thin strip shows on top.
            g.C(Color.FromHex(0xe8d8b0)).Box(c + new Vector3(0, 0.281f, 0), new Vector3(0.08f, 0.005f, 0.54f));
        }
        g.C(card).Box(new Vector3(0, 1.0f, 0), new Vector3(0.7f, 0.5f, 0.7f));
        return One("CratePallet", g, Materials.Matte, new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 1.25f, 0.6f));
    });

    /// <summary>The main props, for the gallery and for tests.</summary>
    public static IEnumerable<PropModel> All()
    {
        // Runs lazily: a prop is built or fetched as the caller reaches it, so stopping early
        // leaves the rest unbuilt. A new prop appears in the gallery once it has a line here.
        yield return Tree(TreeKind.Oak);
        yield return Tree(TreeKind.Pine);
        yield return Tree(TreeKind.Birch);
        yield return Bush();
        yield return FencePost();
        yield return FenceRail();
        yield return Barn();
        yield return Farmhouse();
        yield return Silo();
        yield return HayBaleRound();
        yield return HayBaleSquare();
        yield return SilageBale();
        yield return MaizePlant();
        yield return TrafficLight();
        yield return StreetLamp();
        yield return RoadSign(SignKind.Warning);
        yield return RoadSign(SignKind.Stop);
        yield return RoadSign(SignKind.Speed);
        yield return RoadSign(SignKind.Direction);
        yield return CheckpointGate();
        yield return CheckpointGate(true);
        yield return ParkingBay();
        yield return GuideArrow();
        yield return Rock(0);
        yield return Rock(1);
        yield return Rock(2);
        yield return SandPile();
        yield return Cone();
        yield return BaleTrolley();
        for (int i = 0; i < 6; i++) yield return TownHouse(i);
        yield return BusStop();
        yield return Garage();
        yield return Turntable();
        yield return CratePallet();
        yield return BucketLoad();
        yield return BucketLoad(true);
        yield return DumperLoad();
        yield return DustCloud();
    }
}
