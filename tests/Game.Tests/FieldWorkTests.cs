/*
 * Checks Plough and Harvesting by building small scenes in code, stepping the engine a counted
 * number of frames and reading back colliders, materials, transforms and outcome codes. The two
 * Make methods fill a fixture object from inside the TestWorld.Scene callback, so its fields can
 * be used once Make returns. An OutcomeRecorder on "Main Camera" collects the codes the level
 * sends, and code 1 is the win. Frame counts carry much of the meaning: 1.5 seconds is 90 frames,
 * counted after the frame that schedules the win. Make for the plough runs no frame, while Make
 * for the harvester has already run one.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public class PloughTests
{
    private sealed class Field
    {
        public GameEngine E = null!;
        public Plough P = null!;
        public BoxCollider Ground = null!;
        public List<BoxCollider> Patches = new();
        public OutcomeRecorder Ear = null!;
        public readonly Material Raw = new("stubble", Color.Yellow);
        public readonly Material Ploughed = new("ploughed", Color.FromHex(0x5a3a22));
    }

    /// <summary>Ground at y = 0, thin patches on it along X every 4 m, the plough a metre up over the first.</summary>
    private static Field Make(int patches, float rayHeight = 0.5f, float ploughY = 1f, Action<GameEngine>? more = null)
    {
        var f = new Field();
        f.E = TestWorld.Scene(e =>
        {
            f.Ear = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
            var ground = e.Obj("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            f.Ground = ground.AddComponent<BoxCollider>();
            // A one-metre-thick box centred at y = -0.5 puts the top face exactly at y = 0, which
            // the hit distances below rely on.
            f.Ground.Size = new Vector3(200, 1, 200);
            for (int i = 0; i < patches; i++)
            {
                // Patch centres are 4 m apart and 3 m wide, so a 1 m gap separates neighbours. At
                // 0.1 m thick and centred at y = 0.05, a patch lies flat on the ground with its
                // top at y = 0.1.
                var p = e.Trigger("Patch" + i, "Box", new Vector3(i * 4f, 0.05f, 0));
                p.Size = new Vector3(3, 0.1f, 3);
                p.Owner.AddComponent<MeshRenderer>().Material = f.Raw;
                f.Patches.Add(p);
            }
            var plough = e.Obj("Plough");
            plough.Transform.Position = new Vector3(0, ploughY, 0);
            f.P = plough.AddComponent<Plough>();
            f.P.Rayheight = rayHeight;
            f.P.mat = f.Ploughed;
            // Runs last but still inside the scene build, so whatever the caller adds exists
            // before the first frame casts its ray.
            more?.Invoke(e);
        });
        return f;
    }

    /// <summary>
    /// Ploughing has three effects, checked together: the tag is cleared, the collider is switched
    /// off and the material is swapped. False therefore means at least one is missing, not that
    /// none took place.
    /// </summary>
    private static bool Ploughed(Field f, int i)
    {
        var p = f.Patches[i];
        return p.Owner.Tag == "Untagged" && !p.Enabled && p.Owner.GetComponent<MeshRenderer>()!.Material == f.Ploughed;
    }

    [Fact]
    public void A_patch_is_ploughed_once_and_then_the_ray_reaches_the_ground()
    {
        var f = Make(2);
        f.E.Step();
        Assert.True(Ploughed(f, 0));
        Assert.False(Ploughed(f, 1));
        // The hit still names the patch ploughed in this frame. Its collider is off from then on,
        // so the next ray passes through the spot and finds the ground.
        Assert.Same(f.Patches[0], f.P.hit.Collider);
        f.E.Step();
        Assert.Same(f.Ground, f.P.hit.Collider);
        Assert.Single(f.P.patches);
        // Ray from 1.5 m: the ground's top is 1.5 m below the start.
        Assert.Equal(1.5f, f.P.hit.Distance, 3);
        // Patch 1 is still waiting in the list, so no win may be reported yet.
        Assert.Empty(f.Ear.Codes);
    }

    [Theory]
    // ray start height above the patch, something over the patch, ploughed
    [InlineData(1.5f, false, true)]
    [InlineData(14.9f, false, true)]
    [InlineData(15.2f, false, false)] // out of the ray's reach
    [InlineData(1.5f, true, false)]  // a crate sits on the patch, under the ray
    public void Only_a_patch_the_ray_meets_first_within_15_units_is_ploughed(float start, bool covered, bool ploughed)
    {
        BoxCollider? crate = null;
        // With no ray height the ray begins at the plough itself. The patch's top is at y = 0.1,
        // so adding 0.1 makes start the exact distance to it: 14.9 is inside the 15-unit reach,
        // 15.2 is outside.
        var f = Make(1, rayHeight: 0f, ploughY: start + 0.1f, more: e =>
        {
            if (!covered) return;
            var o = e.Obj("Crate");
            // The crate spans y = 0.1 to 1.1 and stands on the patch. A ray from y = 1.6 meets it
            // after 0.5 units, before the patch at 1.5, so the patch has to stay unploughed and in
            // the list.
            o.Transform.Position = new Vector3(0, 0.6f, 0);
            crate = o.AddComponent<BoxCollider>();
            crate.Size = new Vector3(1, 1, 1);
        });
        f.E.Frames(3);
        Assert.Equal(ploughed, Ploughed(f, 0));
        if (covered) Assert.Same(crate, f.P.hit.Collider);
        Assert.Equal(ploughed ? 0 : 1, f.P.patches.Count);
    }

    [Fact]
    public void The_ray_follows_the_ploughs_up_axis_and_height()
    {
        // Tipped on its side the plough looks sideways, past the patch below it.
        var f = Make(1, rayHeight: 2f);
        // A quarter turn about Z takes the up axis from +Y to -X. The ray then runs level at y =
        // 1, well above the patch top at 0.1. Back upright it starts at y = 3 and meets the patch
        // 2.9 units down.
        f.P.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        f.E.Frames(2);
        Assert.False(Ploughed(f, 0));
        f.P.Transform.Rotation = Quaternion.Identity;
        f.E.Step();
        Assert.True(Ploughed(f, 0));
    }

    [Fact]
    public void The_win_comes_in_the_frame_after_the_last_patch_then_one_and_a_half_seconds_later_once()
    {
        var f = Make(2);
        f.E.Step(); // first patch
        // Ten frames over the finished patch must not start the win, because patch 1 is still
        // left. The move to x = 4 then puts the plough over that patch's centre.
        f.E.Frames(10);
        f.P.Transform.Position = new Vector3(4, 1, 0);
        int frame = 0, ploughedAt = -1, wonAt = -1;
        // Both frame numbers are kept at their first occurrence. The patch goes in frame 1 and the
        // win is due in frame 92, so 400 frames leave about 300 in which a repeated win would show
        // up as a second code.
        while (frame < 400)
        {
            f.E.Step();
            frame++;
            if (ploughedAt < 0 && Ploughed(f, 1)) ploughedAt = frame;
            if (wonAt < 0 && f.Ear.Codes.Count > 0) wonAt = frame;
        }
        Assert.Equal(1, ploughedAt);
        // The frame after the patch schedules the call; 1.5 s is 90 frames after that.
        Assert.Equal(ploughedAt + 1 + 90, wonAt);
        Assert.Equal(new[] { 1 }, f.Ear.Codes);
        Assert.True(f.P.completed);
    }

    [Fact]
    public void With_no_patch_at_load_the_level_is_won_one_and_a_half_seconds_after_start_even_when_already_lost()
    {
        var f = Make(0);
        GameController.IsGameOver = true;
        // The first of these frames finds no patches and starts the delay, leaving 89 of its 90
        // frames. The win therefore falls in the 91st frame, although IsGameOver was set before
        // any frame ran.
        f.E.Frames(90);
        Assert.Empty(f.Ear.Codes);
        f.E.Step();
        Assert.Equal(new[] { 1 }, f.Ear.Codes);
        f.E.Frames(300);
        Assert.Single(f.Ear.Codes);
    }

    [Fact]
    public void Ploughing_goes_on_while_paused_and_the_win_waits_for_running_time()
    {
        var f = Make(1);
        f.E.Clock.TimeScale = 0f;
        // The first frame ploughs the patch and the second finds the list empty and sets
        // completed. With the time scale at 0 the delay then stands still, so 300 frames bring
        // nothing and the full 1.5 seconds remain for later.
        f.E.Frames(2);
        Assert.True(Ploughed(f, 0));
        Assert.True(f.P.completed);
        f.E.Frames(300);
        Assert.Empty(f.Ear.Codes);
        f.E.Clock.TimeScale = 1f;
        f.E.Frames(89);
        Assert.Empty(f.Ear.Codes);
        f.E.Frames(2);
        Assert.Equal(new[] { 1 }, f.Ear.Codes);
    }
}

public class HarvestingTests
{
    private sealed class Harvest
    {
        public GameEngine E = null!;
        public Harvesting H = null!;
        public SceneObject Chute = null!;
        public List<BoxCollider> Plants = new();
        public OutcomeRecorder Ear = null!;
        public int Cut;

        /// <summary>The next <paramref name="n"/> plants enter the trigger.</summary>
        public void CutPlants(int n)
        {
            // Calls the trigger handler directly, with no physics involved. Cut moves on with each
            // call, so a plant enters once; asking for more plants than remain throws an index
            // error.
            for (int i = 0; i < n; i++) H.OnTriggerEntered(Plants[Cut++]);
        }
    }

    private static readonly Vector3 BaleSpot = new(0, 0, Harvesting.ChuteDepth);

    private static Harvest Make(int plants, int bales)
    {
        var h = new Harvest();
        h.E = TestWorld.Scene(e =>
        {
            h.Ear = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
            var harvester = e.Obj("Harvester");
            // The harvester stands away from the origin, so a bale's local and world positions
            // differ and mixing them up on release would be noticed.
            harvester.Transform.Position = new Vector3(10, 0, 5);
            var cutter = e.Obj("Cutter", parent: harvester);
            var box = cutter.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            h.H = cutter.AddComponent<Harvesting>();
            h.Chute = e.Obj("Chute", parent: harvester);
            h.Chute.Transform.LocalPosition = new Vector3(0, 1, 6);
            var list = new SceneObject[bales];
            for (int i = 0; i < bales; i++)
            {
                var b = e.Obj("Bale" + i, parent: h.Chute);
                b.Transform.LocalPosition = BaleSpot;
                b.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
                b.SetActive(false);
                list[i] = b;
            }
            h.H.bales = list;
            // Plants stand in rows of 40 from x = 100, far from the cutter at x = 10, so they are
            // cut through CutPlants and not by contact. Plant 40 starts the second row at z = 1.
            for (int i = 0; i < plants; i++)
                h.Plants.Add(e.Trigger("Maize" + i, "maize", new Vector3(100 + i % 40, 0, i / 40)));
        });
        // One frame has run before a test gets the fixture, so with no plants the win delay has
        // already begun here.
        h.E.Step();
        return h;
    }

    [Fact]
    public void The_hundredth_plant_shows_a_bale_the_two_hundredth_pushes_it_out_over_13_frames_and_the_14th_releases_it()
    {
        var h = Make(420, 3);
        var bale = h.H.bales[0];
        h.CutPlants(99);
        Assert.False(bale.ActiveSelf);
        Assert.Equal(99, h.H.counter);
        h.CutPlants(1);
        Assert.True(bale.ActiveSelf);
        h.CutPlants(99);
        Assert.False(h.H.create);
        // Showing the bale at 100 does not start the push. After 199 plants it must rest at its
        // spot however many frames pass; the 200th sets create and returns counter to 0.
        h.E.Frames(5);
        Assert.Equal(BaleSpot, bale.Transform.LocalPosition);
        h.CutPlants(1);
        Assert.True(h.H.create);
        Assert.Equal(0, h.H.counter);

        var expected = new List<Vector3>();
        // Sideways travel is 0.2 per frame, while the rise lags one frame behind and stops at 2.
        // Frame 1 gives (-0.2, 0), frame 11 gives (-2.2, 2) and frame 13 gives (-2.6, 2), with the
        // depth unchanged.
        for (int k = 1; k <= 13; k++) expected.Add(new Vector3(-0.2f * k, MathF.Min(2f, 0.2f * (k - 1)), Harvesting.ChuteDepth));
        for (int k = 0; k < 13; k++)
        {
            h.E.Step();
            var p = bale.Transform.LocalPosition;
            Assert.True(Vector3.Distance(expected[k], p) < 1e-4f, $"frame {k + 1}: {p}, expected {expected[k]}");
            Assert.Same(h.Chute.Transform, bale.Transform.Parent);
        }
        // Read before the release frame, since detaching from the chute must keep the world
        // position. The 0.05 tolerance leaves room for the start of the fall.
        var world = bale.Transform.Position;
        h.E.Step();
        Assert.Null(bale.Transform.Parent);
        Assert.NotNull(bale.GetComponent<RigidBody>());
        Assert.False(h.H.create);
        Assert.Equal(1, h.H.number);
        Assert.True(Vector3.Distance(world, bale.Transform.Position) < 0.05f, "released where it stood");
        h.E.Frames(30);
        Assert.True(bale.Transform.Position.Y < world.Y - 0.5f, "a released bale falls");

        // The next bale finds the push done and leaves the chute from where it sits, in the first frame.
        var second = h.H.bales[1];
        // The count began again at 0, so the second bale too needs 100 plants to appear and 200 to
        // leave. That makes 400 cut in all; the third bale would need 100 more and stays hidden.
        h.CutPlants(100);
        Assert.True(second.ActiveSelf);
        h.CutPlants(100);
        var spot = second.Transform.Position;
        h.E.Step();
        Assert.Null(second.Transform.Parent);
        Assert.NotNull(second.GetComponent<RigidBody>());
        Assert.Equal(2, h.H.number);
        Assert.True(Vector3.Distance(spot, second.Transform.Position) < 0.05f);
        Assert.False(h.H.bales[2].ActiveSelf);
    }

    [Fact]
    public void A_field_of_150_plants_shows_one_bale_and_never_pushes_it_then_is_won()
    {
        var h = Make(150, 1);
        // 150 lies between the two thresholds: past 100, which shows the bale, but short of 200,
        // which would set create and push it. The 200 frames outlast the win delay.
        h.CutPlants(150);
        h.E.Frames(200);
        var bale = h.H.bales[0];
        Assert.True(bale.ActiveSelf);
        Assert.False(h.H.create);
        Assert.Equal(0, h.H.number);
        Assert.Same(h.Chute.Transform, bale.Transform.Parent);
        Assert.Equal(BaleSpot, bale.Transform.LocalPosition);
        Assert.Null(bale.GetComponent<RigidBody>());
        Assert.Equal(new[] { 1 }, h.Ear.Codes);
    }

    [Fact]
    public void More_plants_than_the_bales_allow_stop_the_bales_but_not_the_cutting_or_the_win()
    {
        var h = Make(700, 1);
        h.CutPlants(200);
        // Thirteen frames of pushing and one for the release fit into these 20, so number is 1 and
        // the single bale is used up.
        h.E.Frames(20);
        Assert.Equal(1, h.H.number);
        // A count that restarts at 200 goes round twice in 500 plants and ends at 100. No second
        // bale exists, so number has to stay at 1.
        h.CutPlants(500);
        h.E.Frames(5);
        Assert.Equal(100, h.H.counter);
        Assert.Equal(1, h.H.number);
        Assert.All(h.Plants, p => Assert.False(p.Owner.ActiveSelf));
        h.E.Frames(100);
        Assert.Equal(new[] { 1 }, h.Ear.Codes);
    }

    [Fact]
    public void The_win_comes_one_and_a_half_seconds_after_the_frame_that_finds_no_maize_once()
    {
        var h = Make(3, 1);
        h.CutPlants(2);
        // One plant still stands, so 120 frames, longer than the 90-frame delay, must pass without
        // a win.
        h.E.Frames(120);
        Assert.Empty(h.Ear.Codes);
        Assert.Single(h.H.maizePlants);
        h.CutPlants(1);
        h.E.Frames(90); // the first of these finds the field empty
        Assert.Empty(h.Ear.Codes);
        h.E.Step();
        Assert.Equal(new[] { 1 }, h.Ear.Codes);
        h.E.Frames(200);
        Assert.Single(h.Ear.Codes);
    }

    [Fact]
    public void With_no_maize_at_load_the_level_is_won_one_and_a_half_seconds_after_start()
    {
        var h = Make(0, 0);
        h.E.Frames(89); // one frame ran at load
        Assert.Empty(h.Ear.Codes);
        h.E.Step();
        Assert.Equal(new[] { 1 }, h.Ear.Codes);
    }

    [Fact]
    public void Whatever_enters_the_moving_trigger_is_cut_and_counted_maize_or_not()
    {
        Harvesting h = null!;
        var objects = new List<SceneObject>();
        var e = TestWorld.Scene(g =>
        {
            g.Obj("Main Camera").AddComponent<OutcomeRecorder>();
            var harvester = g.Obj("Harvester");
            // Here the cuts come from real trigger contacts. The kinematic body sits on the
            // harvester while the trigger box belongs to its child, which is moved along with it.
            var body = harvester.AddComponent<RigidBody>();
            body.IsKinematic = true;
            var cutter = g.Obj("Cutter", parent: harvester);
            cutter.Transform.LocalPosition = new Vector3(0, 1.5f, -3f);
            var box = cutter.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The box covers x from -2 to 2 and y from 1 to 2. The maize, post and crate stand
            // within that swath; the last object, at x = 6, does not.
            box.Size = new Vector3(4, 1, 1);
            h = cutter.AddComponent<Harvesting>();
            // Maize as triggers, a solid post and a tagged crate: all in the way along -Z.
            for (int i = 0; i < 5; i++)
            {
                var m = g.Trigger("Maize" + i, "maize", new Vector3(i - 2f, 1.1f, -8f - i));
                m.Size = new Vector3(0.3f, 2.2f, 0.3f);
                objects.Add(m.Owner);
            }
            var post = g.Obj("Post");
            post.Transform.Position = new Vector3(1, 1, -15);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2, 0.2f);
            objects.Add(post);
            var crate = g.Obj("Crate", "Player");
            crate.Transform.Position = new Vector3(-1, 1.5f, -17);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            objects.Add(crate);
            // Out of the swath: left standing.
            objects.Add(g.Trigger("Aside", "maize", new Vector3(6, 1.1f, -10)).Owner);
        });
        var harvester = e.Find("Harvester")!;
        // 240 steps of 0.1 m carry the cutter from z = -3 to z = -27, beyond the crate at -17. A
        // step is a tenth of the box's depth, so nothing in the swath is jumped over.
        for (int i = 0; i < 240; i++)
        {
            harvester.Transform.Position += new Vector3(0, 0, -0.1f);
            e.Step();
        }
        // The plant left standing was added last, so the loop stops one short of it. The other
        // seven, five maize plants, the post and the crate, must be gone and counted, which leaves
        // one entry in maizePlants.
        for (int i = 0; i < objects.Count - 1; i++) Assert.False(objects[i].ActiveSelf, objects[i].Name + " still there");
        Assert.True(objects[^1].ActiveSelf);
        Assert.Equal(objects.Count - 1, h.counter);
        Assert.Single(h.maizePlants);
    }
}
