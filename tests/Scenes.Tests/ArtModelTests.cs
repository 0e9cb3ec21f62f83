/*
 * Checks the geometry of vehicles and props against the rules that the scenes build on: metres as
 * units, forward along -Z, the ground at Y = 0 and the origin under the middle of a vehicle.
 * ArtModelTests covers the models, their joints and the objects spawned from them; ArtBatchTests
 * covers merging a vehicle into one mesh per material; FarModelTests compares props with their
 * plainer distant meshes. The theories take names and look the model up again, and most checks
 * read mesh bounds, so they need no rendering.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Scenes.Tests;

public class ArtModelTests
{
    /// <summary>
    /// Names are handed out instead of models because xUnit can list and report each string as a
    /// case of its own; Model() turns the name back into the model.
    /// </summary>
    public static TheoryData<string> ModelNames()
    {
        var d = new TheoryData<string>();
        foreach (var (name, _) in VehicleModels.All()) d.Add(name);
        return d;
    }

    private static VehicleModel Model(string name) => VehicleModels.All().First(m => m.Name == name).Model;

    [Theory, MemberData(nameof(ModelNames))]
    public void Wheels_stand_on_the_ground_below_the_body_and_within_its_width(string name)
    {
        var m = Model(name);
        Assert.NotEmpty(m.Wheels);
        float halfWidth = m.BodySize.X * 0.5f;
        foreach (var w in m.Wheels)
        {
            // The lowest point of a wheel is its centre height less its radius, and it may miss
            // the ground by 1 cm: a radius of 0.5 needs a centre between 0.49 and 0.51.
            Assert.InRange(w.Center.Y - w.Radius, -0.01f, 0.01f);
            Assert.True(w.Center.Y < m.BodyCenter.Y, $"{w.Name} centre above the body centre");
            // The outer face of the tyre is tested, not its centre. With a half width of 1 m, a
            // wheel 0.3 m wide may have its centre at most 0.87 m from the middle.
            Assert.True(MathF.Abs(w.Center.X) + w.Width * 0.5f <= halfWidth + 0.02f, $"{w.Name} sticks out of the body");
            Assert.True(w.Center.Z >= m.BodyCenter.Z - m.BodySize.Z * 0.5f && w.Center.Z <= m.BodyCenter.Z + m.BodySize.Z * 0.5f, $"{w.Name} outside the body's length");
            // The wheel mesh is centred on its axle with the axle along X.
            var size = w.Mesh.BoundsMax - w.Mesh.BoundsMin;
            // Height is the diameter, about two radii; a tyre made of flat segments can measure
            // slightly less.
            Assert.InRange(size.Y, w.Radius * 1.9f, w.Radius * 2.2f);
            Assert.InRange(size.X, w.Width * 0.9f, w.Width * 1.3f);
            // The mesh must be centred on its own origin, since it is placed at w.Center and would
            // wobble when it turns if its middle lay elsewhere.
            Assert.InRange(((w.Mesh.BoundsMax + w.Mesh.BoundsMin) * 0.5f).Length(), 0f, 0.02f);
        }
        // Wheels come in left-right pairs (the plough's depth wheels too), so the vehicle sits level.
        Assert.Equal(m.Wheels.Count(w => w.Left), m.Wheels.Count(w => !w.Left));
    }

    [Theory, MemberData(nameof(ModelNames))]
    public void The_body_box_holds_the_body_and_clears_the_ground(string name)
    {
        var m = Model(name);
        Assert.True(m.BodySize.X > 0.5f && m.BodySize.Y > 0.3f && m.BodySize.Z > 1f);
        Assert.True(m.BodyCenter.Y - m.BodySize.Y * 0.5f > 0.1f, "body box touches the ground");
        // The bounds start inside out, so the first part replaces both of them.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in m.Body)
        {
            min = Vector3.Min(min, p.Mesh.BoundsMin);
            max = Vector3.Max(max, p.Mesh.BoundsMax);
        }
        // Forward is -Z and the origin is under the middle: the body's drawn extent is centred near zero.
        Assert.InRange((min.X + max.X) * 0.5f, -0.3f, 0.3f);
        // The middle of the drawn body may lie further off along the length than across it, which
        // leaves room for a long bonnet or a rear overhang.
        Assert.InRange((min.Z + max.Z) * 0.5f, -1.2f, 1.2f);
        Assert.True(min.Y > -0.05f, "body below the ground");
        Assert.True(m.CenterOfMass.Y < m.BodyCenter.Y, "centre of mass not low");
    }

    [Theory, MemberData(nameof(ModelNames))]
    public void Models_stay_within_a_few_meshes(string name)
    {
        var m = Model(name);
        // Each part, wheel and joint part counts as one mesh, so this total is also the number of
        // renderers that Spawn creates.
        int meshes = m.Body.Count + m.Extras.Count + m.Wheels.Count + m.Joints.Sum(j => j.Parts.Count);
        Assert.InRange(meshes, 1, 20);
        Assert.InRange(m.Body.Select(p => p.Material).Distinct().Count(), 1, 6);
        foreach (var p in m.Body.Concat(m.Extras))
        {
            Assert.True(p.Mesh.TriangleCount > 0);
            // Lighting expects normals of length 1; a wrong length would make a surface too bright
            // or too dark.
            Assert.All(p.Mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        }
    }

    [Theory]
    [InlineData("FarmTrailer")]
    [InlineData("HeavyTrailer")]
    [InlineData("CargoTrailer")]
    [InlineData("SemiTrailer")]
    [InlineData("Plough")]
    public void Trailers_couple_in_front_at_their_towing_vehicles_hitch_height(string name)
    {
        var trailer = Model(name);
        Assert.NotNull(trailer.Coupling);
        var c = trailer.Coupling!.Value;
        // Front means a smaller Z, and the coupling must lie more than 30% of the length ahead of
        // the centre: for a 4 m body centred at 0, Z must be below -1.2.
        Assert.True(c.Z < trailer.BodyCenter.Z - trailer.BodySize.Z * 0.3f, "coupling not at the front");
        // The last arm serves the semi-trailer, so a new trailer row needs its own arm here unless
        // the big rig tows it.
        var tower = name switch
        {
            "FarmTrailer" or "Plough" => VehicleModels.SmallTractor(),
            "HeavyTrailer" => VehicleModels.HeavyTractor(),
            "CargoTrailer" => VehicleModels.CargoTruck(),
            _ => VehicleModels.BigRig(),
        };
        // Coupling and hitch may differ by 15 cm in height; a larger gap would tilt the trailer
        // when it is hitched.
        Assert.InRange(c.Y - tower.Hitch.Y, -0.15f, 0.15f);
        Assert.True(tower.Hitch.Z > 0, "hitch not at the rear");
    }

    [Fact]
    public void Shop_vehicles_pair_with_their_trailers_and_steer_and_drive()
    {
        for (int i = 0; i < 4; i++)
        {
            // The shop index pairs them: vehicle i tows trailer i.
            var v = VehicleModels.ShopVehicle(i);
            Assert.NotNull(VehicleModels.ShopTrailer(i).Coupling);
            Assert.Contains(v.Wheels, w => w.Steers);
            Assert.Contains(v.Wheels, w => w.Drives);
            Assert.True(v.Wheels.Where(w => w.Steers).All(w => w.Center.Z < 0), "steering wheels are not in front");
            Assert.NotEmpty(v.HeadLamps);
            Assert.All(v.HeadLamps, p => Assert.True(p.Z < 0));
            Assert.True(v.InsideCamera.Y > 1f);
        }
        // The farm tractor's rear wheels are the big ones.
        var t = VehicleModels.SmallTractor();
        // The smallest rear wheel is compared with the largest front wheel, so the rule holds for
        // each pair: a front radius of 0.5 needs rear wheels above 0.75.
        Assert.True(t.Wheels.Where(w => w.Center.Z > 0).Min(w => w.Radius) > 1.5f * t.Wheels.Where(w => w.Center.Z < 0).Max(w => w.Radius));
    }

    [Fact]
    public void Models_are_built_once_and_cars_differ_by_paint()
    {
        // Callers share one cached model, so a change made to it by one of them would show up
        // wherever it is used.
        Assert.Same(VehicleModels.Bus(), VehicleModels.Bus());
        var red = VehicleModels.Car(VehicleModels.CarColors[0]);
        var blue = VehicleModels.Car(VehicleModels.CarColors[1]);
        Assert.Same(red, VehicleModels.Car(VehicleModels.CarColors[0]));
        // The body mesh differs between colours while the material stays the same, so the paint is
        // carried by the mesh and cars of different colours can still share a material.
        Assert.NotSame(red.Body[0].Mesh, blue.Body[0].Mesh);
        Assert.Same(red.Body[0].Material, blue.Body[0].Material);
        Assert.Same(red.Wheels[0].Mesh, blue.Wheels[0].Mesh);
    }

    [Fact]
    public void Excavator_joints_chain_cabin_boom_arm_bucket_and_the_bucket_reaches_the_ground()
    {
        var m = VehicleModels.Excavator();
        // Each expected parent lines up with the joint at the same position; null means that the
        // cabin hangs directly from the vehicle's root.
        Assert.Equal(new string?[] { null, "Cabin", "Boom", "Arm" }, new[] { "Cabin", "Boom", "Arm", "Bucket" }.Select(n => m.Joint(n).Parent));
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        var root = new SceneObject(e, "Excavator");
        var joints = m.InstantiateJoints(root);
        Assert.Same(joints["Arm"].Transform, joints["Bucket"].Transform.Parent);
        // Lip is given in the bucket's own space, and TransformPoint carries it up through arm,
        // boom and cabin. The root stands unturned at the origin, so the result can be read as
        // model coordinates.
        var lip = joints["Bucket"].Transform.TransformPoint(m.Joint("Bucket").Points["Lip"]);
        Assert.True(lip.Z < -3f, "bucket does not reach forward");
        // Lowering the boom brings the lip down to the ground level of a sand pit.
        joints["Boom"].Transform.LocalEulerAngles = new Vector3(-20f, 0, 0);
        // The point has to be worked out again, because lip is a plain vector taken before the
        // boom was turned.
        var lowered = joints["Bucket"].Transform.TransformPoint(m.Joint("Bucket").Points["Lip"]);
        Assert.True(lowered.Y < lip.Y - 0.5f);
        Assert.True(lowered.Y < 1.0f, $"lip stays at {lowered.Y:0.00} m");
    }

    [Fact]
    public void Spawn_creates_renderers_for_every_part_and_places_wheels_at_their_centres()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        var m = VehicleModels.Forklift();
        var o = m.Spawn(null, engine: e);
        int parts = m.Body.Count + m.Extras.Count + m.Wheels.Count + m.Joints.Sum(j => j.Parts.Count);
        Assert.Equal(parts, o.GetComponentsInChildren<MeshRenderer>().Count);
        var wheel = o.Transform.Find(m.Wheels[0].Name)!;
        Assert.Equal(m.Wheels[0].Center, wheel.LocalPosition);
        // The fork is found beneath the Forks joint, so moving that joint carries it along.
        Assert.NotNull(o.Transform.Find("Forks")?.Find("ForkLeft"));
    }

    [Fact]
    public void Props_have_geometry_and_traffic_lights_have_three_separate_lamps()
    {
        foreach (var p in Props.All())
        {
            Assert.NotEmpty(p.Parts);
            Assert.All(p.Parts, part => Assert.True(part.Mesh.TriangleCount > 0, $"{p.Name}/{part.Name} is empty"));
            Assert.True(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0, p.Name);
        }
        var light = Props.TrafficLight();
        var lamps = new[] { "LampRed", "LampYellow", "LampGreen" }.Select(light.Part).ToList();
        // Three different meshes let each lamp be given its own material.
        Assert.Equal(3, lamps.Select(l => l.Mesh).Distinct().Count());
        // The bottom of each lamp must lie above the top of the next, which rules out any overlap
        // as well as a wrong order.
        Assert.True(lamps[0].Mesh.BoundsMin.Y > lamps[1].Mesh.BoundsMax.Y && lamps[1].Mesh.BoundsMin.Y > lamps[2].Mesh.BoundsMax.Y, "red over yellow over green");
        Assert.Same(Materials.CheckpointLive, Props.CheckpointGate(true).Material);
        Assert.Equal(3, Props.BaleTrolley().Points.Count);
    }
}

public class ArtBatchTests
{
    [Fact]
    public void A_batched_vehicle_keeps_every_triangle_in_one_mesh_per_material()
    {
        var v = VehicleModels.Forklift();
        var parts = new ModelBatch().Add(v, Matrix4x4.CreateTranslation(10, 0, 0)).Parts("Forklift");
        var all = v.Body.Concat(v.Extras).Select(p => (p.Mesh, p.Material))
            .Concat(v.Wheels.Select(w => (w.Mesh, w.Material)))
            .Concat(v.Joints.SelectMany(j => j.Parts).Select(p => (p.Mesh, p.Material))).ToList();
        Assert.Equal(all.Select(p => p.Material).Distinct().Count(), parts.Count);
        // Equal triangle sums show that merging neither drops nor repeats geometry.
        Assert.Equal(all.Sum(p => p.Mesh.TriangleCount), parts.Sum(p => p.Mesh.TriangleCount));
        // Placed where asked: the whole vehicle moved 10 m to the right.
        var min = parts.Select(p => p.Mesh.BoundsMin.X).Min();
        // The leftmost point must lie within one body width left of X = 10. A vehicle 1.2 m wide
        // gives about 9.4, while one that had not been moved would give about -0.6.
        Assert.InRange(min, 10f - v.BodySize.X, 10f);
    }

    [Fact]
    public void A_pose_turns_a_joint_and_everything_hanging_from_it()
    {
        var v = VehicleModels.Excavator();
        (float Low, float High) Extent(Dictionary<string, Vector3>? pose)
        {
            // Each call builds a new batch, because the pose is baked into the vertices and cannot
            // be changed afterwards.
            var parts = new ModelBatch().Add(v, Matrix4x4.Identity, pose).Parts("X");
            return (parts.Min(p => p.Mesh.BoundsMin.Y), parts.Max(p => p.Mesh.BoundsMax.Y));
        }
        var rest = Extent(null);
        // The pose names the boom alone. Arm and bucket have to follow through their parents,
        // which is what the lowest point in the lowered pose shows.
        var lifted = Extent(new Dictionary<string, Vector3> { ["Boom"] = new(30f, 0, 0) });
        var lowered = Extent(new Dictionary<string, Vector3> { ["Boom"] = new(-25f, 0, 0) });
        Assert.True(lifted.High > rest.High + 0.5f, $"lifting the boom left the top at {lifted.High:0.00} (rest {rest.High:0.00})");
        Assert.True(lowered.Low < rest.Low - 0.1f, $"lowering the boom left the bucket at {lowered.Low:0.00} (rest {rest.Low:0.00})");
    }
}

public class FarModelTests
{
    public static TheoryData<string> PropsWithFarModels()
    {
        var d = new TheoryData<string>();
        foreach (var p in new[] { Props.Tree(TreeKind.Oak), Props.Tree(TreeKind.Pine), Props.Tree(TreeKind.Birch), Props.MaizePlant(), Props.FencePost(), Props.FenceRail() }) d.Add(p.Name);
        return d;
    }

    /// <summary>
    /// Must know each name that PropsWithFarModels lists. The last arm returns the birch, so a prop
    /// added there without an arm here would have the birch tested in its place.
    /// </summary>
    private static PropModel Prop(string name) => name switch
    {
        "MaizePlant" => Props.MaizePlant(),
        "TreeOak" => Props.Tree(TreeKind.Oak),
        "TreePine" => Props.Tree(TreeKind.Pine),
        "FencePost" => Props.FencePost(),
        "FenceRail" => Props.FenceRail(),
        _ => Props.Tree(TreeKind.Birch),
    };

    /// <summary>The far stand-in must cost far less and fill the same place, or trees and crops pop as the camera moves.</summary>
    [Theory, MemberData(nameof(PropsWithFarModels))]
    public void A_far_model_is_much_plainer_and_stands_where_the_detailed_one_stands(string name)
    {
        var p = Prop(name);
        var far = Assert.IsType<Mesh>(p.FarMesh);
        Assert.True(p.FarDistance >= 25f);
        // Doubling the far count asks for at most half the vertices: 400 near allow 200 far.
        Assert.True(far.VertexCount * 2 <= p.Mesh.VertexCount, $"{far.VertexCount} far against {p.Mesh.VertexCount} near vertices");
        // The far mesh may start up to 35 cm higher, where small detail near the ground is left
        // out, but at most 1 cm lower.
        Assert.InRange(far.BoundsMin.Y, p.Mesh.BoundsMin.Y - 0.01f, p.Mesh.BoundsMin.Y + 0.35f);
        var near = p.Mesh.BoundsMax - p.Mesh.BoundsMin;
        var size = far.BoundsMax - far.BoundsMin;
        // Height is held tighter than width, to 20% against 40%: a 10 m tree needs a far mesh
        // between 8 and 12 m tall.
        Assert.InRange(size.Y, near.Y * 0.8f, near.Y * 1.2f);
        Assert.InRange(size.X, near.X * 0.6f, near.X * 1.4f);
        Assert.InRange(size.Z, near.Z * 0.6f, near.Z * 1.4f);
    }
}
