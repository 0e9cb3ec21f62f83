/*
 * Checks scene objects through an engine that each test builds for itself: what survives a scene
 * load, messages sent by method name, lookups by name, tag and type, and transform arithmetic.
 * Time moves only when a test calls Frame, so a requested load stays pending until then. The
 * receiver components record what reached them, and the assertions read those records afterwards.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The mark is set from OnCreated, so the owner must have been through that call before the
    /// next load replaces the scene.
    /// </summary>
    private sealed class Survivor : Component
    {
        public static int Count;
        public override void OnCreated()
        {
            Count++;
            Owner.KeepAcrossLoads();
        }
    }

    [Fact]
    public void A_survivor_outlives_a_load_while_everything_else_is_replaced()
    {
        var e = TestEngine.Create();
        SceneObject? keeper = null;
        e.Scenes.Register(0, "First", g =>
        {
            // The variable is captured so the test can later compare the instance itself, not just
            // its name.
            keeper = new SceneObject(g, "Keeper");
            keeper.AddComponent<Survivor>();
            // This object has no Survivor of its own; it outlives the load only because its parent
            // is kept.
            new SceneObject(g, "Child", keeper);
            new SceneObject(g, "Ground");
        });
        e.Scenes.Register(1, "Second", g => new SceneObject(g, "Road"));
        e.Scenes.LoadNow(0);
        e.Frame();
        // Load only queues the request, unlike LoadNow above, so the old scene must still be
        // searchable on the next line.
        e.Scenes.Load(1);
        Assert.NotNull(e.Find("Ground")); // loads happen at the end of the frame
        e.Frame();
        Assert.Null(e.Find("Ground"));
        Assert.NotNull(e.Find("Road"));
        // The second scene builds only "Road", so finding the very same instance shows that the
        // keeper was carried over, not rebuilt.
        Assert.Same(keeper, e.Find("Keeper"));
        Assert.NotNull(e.Find("Child"));
        Assert.False(keeper!.IsRemoved);
    }

    [Fact]
    public void Loading_an_unknown_index_is_logged_and_ignored()
    {
        var e = TestEngine.WithScene(g => new SceneObject(g, "Stay"));
        e.Scenes.Load(42);
        e.Frame();
        Assert.Equal(0, e.Scenes.CurrentIndex);
        Assert.NotNull(e.Find("Stay"));
        Assert.Contains(e.Log.Lines, l => l.Contains("42", StringComparison.Ordinal));
    }

    private sealed class Receiver : Component
    {
        /// <summary>
        /// Holds object so that the int codes and the text land in one list, which also checks
        /// their order.
        /// </summary>
        public List<object?> Got = new();
        public void GameOverMessage(int code) => Got.Add(code);
        public void Hello() => Got.Add("hello");
    }

    private sealed class OtherReceiver : Component
    {
        public List<object?> Got = new();
        /// <summary>
        /// Private on purpose: a message must reach it all the same. The factor of ten tells its
        /// record apart, as code 2 is stored as 20.
        /// </summary>
        private void GameOverMessage(int code) => Got.Add(code * 10);
    }

    [Fact]
    public void Message_by_name_reaches_every_component_of_the_object_and_unknown_names_are_logged_once()
    {
        var a = new Receiver();
        var b = new OtherReceiver();
        var c = new Receiver();
        var e = TestEngine.WithScene(g =>
        {
            var o = new SceneObject(g, "Main Camera");
            o.AddComponent(a);
            o.AddComponent(b);
            o.AddComponent(c);
            c.Enabled = false; // disabled components still hear messages
        });
        a.Owner.Message("GameOverMessage", 2);
        a.Owner.Message("Hello");
        // Sent with and without an argument, yet only one log line may result, so the once-only
        // rule goes by the name and not by the argument.
        a.Owner.Message("NoSuchThing", 5);
        a.Owner.Message("NoSuchThing");
        Assert.Equal(new object?[] { 2, "hello" }, a.Got);
        Assert.Equal(new object?[] { 20 }, b.Got);
        Assert.Equal(new object?[] { 2, "hello" }, c.Got);
        var unknown = e.Log.Lines.Where(l => l.Contains("NoSuchThing", StringComparison.Ordinal)).ToList();
        Assert.Single(unknown);
        Assert.Contains("Main Camera", unknown[0]);
        Assert.Contains(nameof(Receiver), unknown[0]);
        // OtherReceiver has no Hello, but a name that some component on the object answers does
        // not count as unknown.
        Assert.DoesNotContain(e.Log.Lines, l => l.Contains("Hello", StringComparison.Ordinal));
    }

    [Fact]
    public void Finds_see_only_active_objects_and_tags_default_to_untagged()
    {
        var e = TestEngine.WithScene(g =>
        {
            var box = new SceneObject(g, "Checkpoint") { Tag = "Box" };
            var hidden = new SceneObject(g, "Hidden") { Tag = "Box" };
            hidden.SetActive(false);
            // Never switched off itself; it is inactive only through its parent, and both Find and
            // FindAll must respect that.
            new SceneObject(g, "Inside", hidden).AddComponent<Probe>();
            box.AddComponent<Probe>();
            new SceneObject(g, "Plain");
        });
        Assert.Single(e.FindAllWithTag("Box"));
        // The kept list is emptied first, so a stale entry never survives a search.
        var kept = new List<SceneObject> { new SceneObject(e, "Stale") };
        e.FindAllWithTag("Box", kept);
        Assert.Equal("Checkpoint", Assert.Single(kept).Name);
        e.Find("Checkpoint")!.SetActive(false);
        e.FindAllWithTag("Box", kept);
        Assert.Empty(kept);
        // Find would return null here, since it skips inactive objects, so switching the object
        // back on needs the other lookup.
        e.FindIncludingInactive("Checkpoint")!.SetActive(true);
        Assert.Null(e.Find("Hidden"));
        Assert.Null(e.Find("Inside"));
        Assert.NotNull(e.FindIncludingInactive("Inside"));
        Assert.Equal("Untagged", e.Find("Plain")!.Tag);
        Assert.Single(e.FindAll<Probe>());
        // One probe sits on the active Checkpoint and one under Hidden, hence 1 by default and 2
        // with inactive objects included.
        Assert.Equal(2, e.FindAll<Probe>(includeInactive: true).Count);
    }

    /// <summary>
    /// Angles above 180 check the range: 270 must come back as 270, not as the equivalent -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 10f, 355f)]
    public void Euler_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        var e = TestEngine.Create();
        var o = new SceneObject(e, "O");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var back = o.Transform.EulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Child_transforms_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        var e = TestEngine.Create();
        var parent = new SceneObject(e, "P");
        var child = new SceneObject(e, "C", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The child sits 2 units ahead of its parent. After the yaw, ahead is -X, so it ends at 10
        // - 2 = 8 on X and 0 on Z.
        var world = child.Transform.Position;
        // Yaw 90° turns forward (-Z) towards -X.
        Assert.Equal(8f, world.X, 3);
        Assert.Equal(0f, world.Z, 3);
        Assert.Equal(new Vector3(-1, 0, 0), Round(parent.Transform.Forward));
        // Detaching must recompute the local pose so that the world pose stays; moving the old
        // parent afterwards must then have no effect.
        child.Transform.SetParent(null);
        Assert.Equal(world, child.Transform.Position);
        parent.Transform.Position = Vector3.Zero;
        Assert.Equal(world, child.Transform.Position);
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target()
    {
        var e = TestEngine.Create();
        var o = new SceneObject(e, "Arrow");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The target lies 10 units along +Z, opposite to the unrotated forward of -Z, so this is a
        // half turn that must leave up unchanged.
        o.Transform.LookAt(new Vector3(1, 2, 13));
        Assert.Equal(new Vector3(0, 0, 1), Round(o.Transform.Forward));
        Assert.Equal(new Vector3(0, 1, 0), Round(o.Transform.Up));
    }

    /// <summary>
    /// Rounding removes the tiny residue of rotations, so vectors can be compared whole; adding 0f
    /// turns a rounded -0 into plain 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
}
