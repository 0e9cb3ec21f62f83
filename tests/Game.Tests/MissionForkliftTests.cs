/*
 * Exercises the forklift's Lift and the bales' Loaded component in small engine scenes and checks
 * the fields, tags and colliders they leave behind. A Make method builds the scene, stores the
 * objects in a holder and plays one frame, so start-up is over before a test begins. The test then
 * presses buttons, hands in collisions or triggers, or lets frames run. The two halves meet in the
 * tag "loaded": a bale takes it on locking, and the lift counts objects carrying it towards the
 * win.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public class MissionForkliftTests
{
    private sealed class Forklift
    {
        public GameEngine E = null!;
        public Lift L = null!;
        public SceneObject Forks = null!;
        public BoxCollider ForkBox = null!;
        public BoxCollider Chassis = null!;
        public SceneObject Right = null!, Left = null!;
        public OutcomeRecorder Outcomes = null!;
    }

    /// <summary>
    /// The lift is given the Forks object alone, not the two children it later moves apart, so the
    /// children's names and order, left_frok included, belong to the setup and should be kept.
    /// </summary>
    private static Forklift Make()
    {
        var f = new Forklift();
        f.E = TestWorld.Scene(e =>
        {
            f.Outcomes = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
            var truck = e.Obj("Forklift", "lift");
            f.Chassis = e.Obj("Chassis", parent: truck).AddComponent<BoxCollider>();
            var mast = e.Obj("Mast", parent: truck);
            f.Forks = e.Obj("Forks", "lift", mast);
            f.ForkBox = f.Forks.AddComponent<BoxCollider>();
            f.Right = e.Obj("right_fork", parent: f.Forks);
            f.Left = e.Obj("left_frok", parent: f.Forks);
            f.L = truck.AddComponent<Lift>();
            f.L.forks = f.Forks;
        });
        // Start-up runs in this frame, and with no button pressed the carriage keeps its starting
        // height; the frame counts in the tests begin after it.
        f.E.Frame(Steps.Dt);
        return f;
    }

    [Fact]
    public void Start_up_puts_the_carriage_low_and_the_forks_open()
    {
        var f = Make();
        Assert.Equal(-0.8f, f.L.yy);
        Assert.Equal(-0.95f, f.L._xx);
        Assert.Equal(0.95f, f.L.xx);
        Assert.Equal(new Vector3(0, -0.8f, 1.22f), f.Forks.Transform.LocalPosition);
    }

    [Fact]
    public void The_carriage_rises_to_about_1_025_and_comes_down_to_about_minus_0_7_never_back_to_minus_0_8()
    {
        var f = Make();
        f.L.moveUp();
        f.E.Frames(10);
        Assert.Equal(-0.8f + 10 * 0.025f, f.L.yy, 3);
        // The carriage shows the height of the frame before.
        Assert.Equal(-0.8f + 9 * 0.025f, f.Forks.Transform.LocalPosition.Y, 3);
        // From -0.8 to 1.025 takes 73 steps of 0.025, so 210 frames in all run far past the top
        // and show that the climb ends without a call to stop.
        f.E.Frames(200);
        Assert.Equal(1.025f, f.L.yy, 2);
        Assert.True(f.L.yy >= 1f);
        f.L.stop();
        f.L.moveDwon();
        f.E.Frames(300);
        Assert.Equal(-0.7f, f.L.yy, 2);
        Assert.True(f.L.yy > -0.75f);
        f.E.Frames(10);
        Assert.True(f.Forks.Transform.LocalPosition.Y > -0.75f);
        f.L.stop();
        float y = f.L.yy;
        f.E.Frames(10);
        Assert.Equal(y, f.L.yy);
    }

    [Theory]
    [InlineData("moveUp,moveDwon", false, true)]
    [InlineData("moveDwon,moveUp", true, false)]
    [InlineData("moveUp,moveDwon,stop", false, false)]
    [InlineData("open,close", false, false)] // the spread buttons leave the carriage alone
    public void The_last_of_raise_and_lower_pressed_wins(string presses, bool up, bool down)
    {
        var f = Make();
        // The buttons are found by reflection, so every name in the data must match a public
        // method of Lift letter by letter, moveDwon included. The compiler does not notice a
        // rename; GetMethod would return null and the test would throw.
        foreach (var p in presses.Split(','))
            typeof(Lift).GetMethod(p)!.Invoke(f.L, null);
        Assert.Equal(up, f.L.up);
        Assert.Equal(down, f.L.down);
    }

    [Fact]
    public void Open_and_close_spread_the_forks_visibly()
    {
        var f = Make();
        float openRight = f.Right.Transform.LocalPosition.X;
        float openLeft = f.Left.Transform.LocalPosition.X;
        Assert.True(openRight > 0.3f && openLeft < -0.3f);
        f.L.close();
        f.E.Frames(5);
        // Five frames must take at least 0.15 off each side, from 0.95 to 0.8, and the two fork
        // objects must follow by more than the same amount.
        Assert.True(f.L.xx <= 0.8f && f.L._xx >= -0.8f);
        Assert.True(f.Right.Transform.LocalPosition.X < openRight - 0.15f);
        Assert.True(f.Left.Transform.LocalPosition.X > openLeft + 0.15f);
        f.L.normal();
        float held = f.L.xx;
        f.E.Frames(5);
        Assert.Equal(held, f.L.xx);
        f.L.open();
        f.E.Frames(5);
        Assert.True(f.L.xx >= 0.95f - 1e-4f && f.L._xx <= -0.95f + 1e-4f);
        Assert.Equal(openRight, f.Right.Transform.LocalPosition.X, 3);
        Assert.False(f.L.opening && f.L.closing);
    }

    /// <summary>
    /// The tag is what makes the lift count an object: this one is given no Loaded component,
    /// collider or body.
    /// </summary>
    private static SceneObject LockedBale(GameEngine e) => e.Obj("Bale", "loaded");

    [Fact]
    public void Three_locked_bales_win_once_a_second_and_a_half_later()
    {
        var f = Make();
        LockedBale(f.E);
        LockedBale(f.E);
        f.E.Frames(5);
        Assert.Equal(2, f.L.balses.Length);
        Assert.False(f.L.completed);
        LockedBale(f.E);
        f.E.Frames(1);
        Assert.True(f.L.completed);
        // The win is reported even after the level was lost: the lift never asks.
        GameController.IsGameOver = true;
        // One frame short of a second and a half nothing may have been sent; the next frame must
        // deliver code 1. The delay is counted from the frame in which the third bale was seen.
        f.E.Frames(Steps.FramesFor(1.5f) - 1);
        Assert.Empty(f.Outcomes.Codes);
        f.E.Frames(1);
        Assert.Equal(new[] { 1 }, f.Outcomes.Codes);
        LockedBale(f.E);
        f.E.Frames(1);
        f.E.Seconds(3f);
        Assert.Equal(new[] { 1 }, f.Outcomes.Codes);
    }

    [Fact]
    public void A_fourth_bale_locked_in_the_same_frame_as_the_third_skips_the_win()
    {
        var f = Make();
        LockedBale(f.E);
        LockedBale(f.E);
        f.E.Frames(1);
        // Both bales appear between two frames, so the lift sees the count go from 2 to 4 and no
        // frame finds exactly three, which is what sets completed.
        LockedBale(f.E);
        LockedBale(f.E);
        f.E.Seconds(3f);
        Assert.Equal(4, f.L.balses.Length);
        Assert.False(f.L.completed);
        Assert.Empty(f.Outcomes.Codes);
    }

    [Fact]
    public void Bales_touched_by_the_forks_are_marked_but_not_by_the_body()
    {
        var f = Make();
        var bale = f.E.Obj("Bale", "silage").AddComponent<BoxCollider>();
        var other = f.E.Obj("Bale2", "silage").AddComponent<BoxCollider>();
        var crate = f.E.Obj("Crate").AddComponent<BoxCollider>();
        // The forklift's own part comes first in the contact. Here it is the chassis, so the
        // touched bale keeps its tag.
        var c = new Collision(f.Chassis, other);
        c.Contacts.Add(new ContactPoint(f.Chassis, other, Vector3.Zero, Vector3.UnitY));
        f.L.OnCollisionStaying(c);
        Assert.Equal("silage", other.Tag);
        var c2 = new Collision(f.ForkBox, bale);
        // The untagged crate comes first in the list, so the lift has to look past a contact that
        // does not qualify to reach the bale, and must leave the crate's tag alone.
        c2.Contacts.Add(new ContactPoint(f.ForkBox, crate, Vector3.Zero, Vector3.UnitY));
        c2.Contacts.Add(new ContactPoint(f.ForkBox, bale, Vector3.Zero, Vector3.UnitY));
        f.L.OnCollisionStaying(c2);
        Assert.Equal("lift", bale.Tag);
        Assert.Equal(SceneObject.DefaultTag, crate.Tag);
    }

    [Fact]
    public void A_trigger_switches_the_forks_off_until_the_forklift_leaves_one()
    {
        var f = Make();
        var zone = f.E.Trigger("DropZone", "Untagged", Vector3.Zero);
        f.L.OnTriggerExited(zone); // nothing dropped yet
        Assert.True(f.ForkBox.Enabled);
        f.L.OnTriggerStaying(zone);
        Assert.True(f.L.dropped);
        Assert.False(f.ForkBox.Enabled);
        f.L.OnTriggerStaying(zone);
        Assert.False(f.ForkBox.Enabled);
        f.L.OnTriggerExited(zone);
        Assert.False(f.L.dropped);
        Assert.True(f.ForkBox.Enabled);

        // The forklift's own tag decides, not the zone's.
        f.L.Owner.Tag = "Truck";
        f.L.OnTriggerStaying(zone);
        Assert.False(f.L.dropped);
        Assert.True(f.ForkBox.Enabled);
    }
}

public class MissionBaleTests
{
    private sealed class Yard
    {
        public GameEngine E = null!;
        public SceneObject Bale = null!;
        public Loaded Loaded = null!;
        public BoxCollider Surface = null!;
        public BoxCollider Ground = null!;
        public BoxCollider Side = null!;
    }

    /// <summary>
    /// The slot lies well away from the load surface, which spans x -1.2 to 1.2, so a bale found
    /// here was moved by the lock. Its height of 0.91 equals the surface's top, 0.85 plus half of
    /// 0.12.
    /// </summary>
    private static readonly Vector3 Slot = new(10, 0.91f, -3);

    /// <summary>A real bale (mesh collider on a rigid body) above a ground, a trolley side and a load surface.</summary>
    private static Yard Make(string tag = "silage", Vector3? at = null)
    {
        var y = new Yard();
        y.E = TestWorld.Scene(e =>
        {
            y.Ground = Solid(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            y.Surface = Solid(e, "surface", new Vector3(0, 0.85f, 5), new Vector3(2.4f, 0.12f, 5.4f));
            y.Side = Solid(e, "TrolleySide", new Vector3(5, 0.5f, 5), new Vector3(0.2f, 1f, 5f));
            y.Bale = e.Obj("Bale", tag);
            y.Bale.Transform.Position = at ?? new Vector3(0, 2f, 5);
            var body = y.Bale.AddComponent<RigidBody>();
            body.Mass = 400f;
            var mesh = y.Bale.AddComponent<MeshCollider>();
            mesh.Convex = true;
            // The hull is 1.2 high and centred at 0.6, which puts the bale's origin at its bottom;
            // a bale resting on the ground therefore has a Y near 0.
            mesh.Mesh = new MeshBuilder().Box(new Vector3(1.4f, 1.2f, 1.4f), new Vector3(0, 0.6f, 0)).Build("BaleHull");
            y.Loaded = y.Bale.AddComponent<Loaded>();
            y.Loaded.pos = Slot;
        });
        y.E.Frame(Steps.Dt);
        return y;
    }

    private static BoxCollider Solid(GameEngine e, string name, Vector3 at, Vector3 size)
    {
        var o = e.Obj(name);
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    [Theory]
    [InlineData("silage")]
    [InlineData("lift")]
    public void A_bale_landing_on_the_surface_locks_into_its_slot_whether_or_not_the_forks_touched_it(string tag)
    {
        var y = Make(tag);
        y.E.FramesUntil(() => y.Loaded.collided, 120, "lock");
        y.E.Frames(1);
        Assert.Equal("loaded", y.Bale.Tag);
        Assert.False(y.Bale.GetComponent<MeshCollider>()!.Enabled);
        Assert.Null(y.Bale.GetComponent<RigidBody>());
        Assert.False(y.Loaded.Enabled);
        Assert.True(Vector3.Distance(Slot, y.Bale.Transform.Position) < 1e-4f);
        Assert.Equal(270f, y.Bale.Transform.LocalEulerAngles.Y, 2);
        // Out of the physics, it stays put.
        y.E.Seconds(1f);
        Assert.True(Vector3.Distance(Slot, y.Bale.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_bale_on_the_ground_stays_loose()
    {
        var y = Make(at: new Vector3(-8, 2f, -8));
        y.E.Seconds(2f);
        Assert.False(y.Loaded.collided);
        Assert.Equal("silage", y.Bale.Tag);
        Assert.NotNull(y.Bale.GetComponent<RigidBody>());
        Assert.True(y.Bale.Transform.Position.Y < 0.1f);
    }

    [Fact]
    public void Only_an_object_named_surface_locks_the_bale_and_only_once()
    {
        // The bale starts over bare ground and no further frame is played, so the collisions
        // handed in below are what can lock it. The object named Surface differs from the real one
        // by its capital S, so the name match is case-sensitive.
        var y = Make(at: new Vector3(-8, 2f, -8));
        var like = y.E.Obj("Surface").AddComponent<BoxCollider>();
        foreach (var other in new Collider[] { y.Ground, y.Side, like })
            y.Loaded.OnCollisionEntered(new Collision(y.Bale.GetComponent<MeshCollider>()!, other));
        Assert.False(y.Loaded.collided);
        y.Loaded.OnCollisionEntered(new Collision(y.Bale.GetComponent<MeshCollider>()!, y.Surface));
        Assert.True(y.Loaded.collided);
        // Position and tag are set to values a second lock would overwrite, which makes a repeat
        // visible.
        y.Bale.Transform.Position = new Vector3(1, 1, 1);
        y.Bale.Tag = "lift";
        y.Loaded.OnCollisionEntered(new Collision(y.Bale.GetComponent<MeshCollider>()!, y.Surface));
        Assert.Equal(new Vector3(1, 1, 1), y.Bale.Transform.Position);
        Assert.Equal("lift", y.Bale.Tag);
    }
}
