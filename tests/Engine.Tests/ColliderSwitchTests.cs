/*
 * Tests that turning a collider off takes it out of the simulated world and turning it on puts it
 * back, for shelves, gates and parts of a moving body. A scene is built through
 * TestEngine.WithScene, run for some frames or seconds, and judged by where a box comes to rest or
 * what a ray hits. Expected heights follow from the shapes: a unit box rests with its centre 0.5
 * above whatever bears it. The allocation tests read the current thread's byte counter around the
 * switching and keep the assertions, which may allocate themselves, outside the measured stretch.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Engine.Tests;

/// <summary>
/// Colliders switched off and on in play (a checkpoint, a cut plant, forks that let go) behave as if
/// they were gone and back, and once the level runs the switching allocates nothing.
/// </summary>
public class ColliderSwitchTests
{
    private static float Y(SceneObject o) => o.Transform.Position.Y;

    [Fact]
    public void A_box_on_a_switched_off_shelf_falls_and_a_switched_on_shelf_holds_the_next_one()
    {
        // The build callback fills these locals, and it has run by the time WithScene returns, so
        // they are set before their first use.
        BoxCollider shelf = null!;
        SceneObject box = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            var s = new SceneObject(g, "Shelf");
            s.Transform.Position = new Vector3(0, 2f, 0);
            shelf = s.AddComponent<BoxCollider>();
            shelf.Size = new Vector3(3, 0.2f, 3);
            box = PhysicsFixture.Box(g, "Box", new Vector3(0, 2.7f, 0));
        });
        e.Seconds(2f);
        // Shelf centre 2 plus half its thickness of 0.2 puts the top at 2.1, so the box rests at
        // 2.6 after a drop of 0.1.
        Assert.InRange(Y(box), 2.55f, 2.65f);

        shelf.Enabled = false;
        e.Seconds(2f);
        Assert.InRange(Y(box), 0.45f, 0.55f);
        Assert.False(e.Physics.Raycast(new Vector3(0, 3f, 2f), -Vector3.UnitY, out var hit, 1.5f), $"hit {hit.Collider?.Name}");

        shelf.Enabled = true;
        // No frame runs between the switch and this ray, so the shelf has to answer at once. The
        // ray goes down at z 1.4, just inside the shelf's half width of 1.5, and ends at height
        // 1.5, too high to reach the first box on the ground.
        Assert.True(e.Physics.Raycast(new Vector3(0, 3f, 1.4f), -Vector3.UnitY, out hit, 1.5f));
        Assert.Same(shelf, hit.Collider);
        var next = PhysicsFixture.Box(e, "Next", new Vector3(0, 2.7f, 0));
        e.Seconds(2f);
        Assert.InRange(Y(next), 2.55f, 2.65f);
    }

    [Fact]
    public void A_part_switched_off_lets_its_load_drop_and_switched_on_after_moving_carries_at_its_new_place()
    {
        BoxCollider forks = null!;
        SceneObject lifter = null!, load = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            lifter = new SceneObject(g, "Lifter");
            lifter.Transform.Position = new Vector3(0, 1f, 0);
            var body = lifter.AddComponent<RigidBody>();
            // Kinematic, so gravity leaves the lifter at height 1 and the forks' height depends on
            // their local offset alone.
            body.IsKinematic = true;
            var f = new SceneObject(g, "Forks", lifter);
            f.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            forks = f.AddComponent<BoxCollider>();
            forks.Size = new Vector3(2, 0.1f, 2);
            load = PhysicsFixture.Box(g, "Load", new Vector3(0, 2.1f, 0));
        });
        e.Seconds(2f);
        // Forks at 1 + 0.5 with half a thickness of 0.05 carry the load at 2.05.
        Assert.InRange(Y(load), 1.5f, 2.1f);

        forks.Enabled = false;
        e.Seconds(2f);
        Assert.InRange(Y(load), 0.45f, 0.55f);

        // Lowered to the floor while off and raised under the load again when on: it moves with the part.
        forks.Transform.LocalPosition = new Vector3(0, -0.94f, 0);
        // The collider comes on at world height 0.06 with its top at 0.11, while the load stands
        // on the ground. The two overlap a little, and the raise has to lift the load out of that.
        forks.Enabled = true;
        for (int i = 0; i < 60; i++)
        {
            // 60 frames of 0.02 raise the forks from 0.06 to 1.26, in moves small enough to carry
            // the load along. With their top at 1.31 the load ends at 1.81.
            forks.Transform.LocalPosition += new Vector3(0, 0.02f, 0);
            e.Frame();
        }
        e.Seconds(1f);
        Assert.InRange(Y(load), 1.7f, 1.9f);
    }

    [Fact]
    public void A_collider_resized_while_switched_off_comes_back_at_its_new_size()
    {
        BoxCollider wall = null!;
        var e = TestEngine.WithScene(g =>
        {
            var o = new SceneObject(g, "Wall");
            o.Transform.Position = new Vector3(0, 1, -5);
            wall = o.AddComponent<BoxCollider>();
            wall.Size = new Vector3(2, 2, 1);
        });
        e.Frame();
        // At x 3 the ray passes a wall that reaches from -1 to 1 but strikes one of width 8, which
        // reaches from -4 to 4. No frame runs after the resize, so the new size must count as soon
        // as the wall is on.
        var sideways = new Vector3(3f, 1f, 0f);
        Assert.False(e.Physics.Raycast(sideways, -Vector3.UnitZ, out _, 20f));
        wall.Enabled = false;
        wall.Size = new Vector3(8, 2, 1);
        wall.Enabled = true;
        Assert.True(e.Physics.Raycast(sideways, -Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.Collider);
    }

    [Fact]
    public void Switching_colliders_on_and_off_in_play_allocates_nothing_once_warm()
    {
        var gates = new List<BoxCollider>();
        BoxCollider forks = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject(g, "Gate" + i);
                o.Transform.Position = new Vector3(i * 4f, 1, -10);
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(2, 2, 0.2f);
                // Gates 0 and 2 are triggers, 1 and 3 are solid, so both kinds are switched while
                // bytes are counted.
                c.IsTrigger = i % 2 == 0;
                gates.Add(c);
            }
            var lifter = new SceneObject(g, "Lifter");
            lifter.Transform.Position = new Vector3(0, 1f, 10);
            lifter.AddComponent<RigidBody>().IsKinematic = true;
            var f = new SceneObject(g, "Forks", lifter);
            forks = f.AddComponent<BoxCollider>();
            forks.Size = new Vector3(2, 0.1f, 2);
            PhysicsFixture.Box(g, "Load", new Vector3(0, 1.6f, 10));
        });
        int frame = 0;
        void Frame()
        {
            // The count runs on through warm-up and measurement. The gates take turns: frame 30
            // flips gate 1, frame 60 gate 2, frame 120 gate 0. At frame 90 gate 3 and the forks
            // flip together.
            frame++;
            // Every half second one gate changes, and the forks let go and take hold again.
            if (frame % 30 == 0) gates[frame / 30 % gates.Count].Enabled ^= true;
            if (frame % 45 == 0) forks.Enabled ^= true;
            e.Frame();
        }
        // The warm-up flips each gate five times and the forks 13 times, so one-time allocations
        // are spent before counting starts.
        for (int i = 0; i < 600; i++) Frame();
        long least = long.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            // A round of 180 frames holds six gate flips and four fork flips. The least of three
            // rounds counts: a stray allocation spoils one round, while a cost that comes with the
            // switching shows up in all of them.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 180; i++) Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Colliders_that_start_switched_off_come_on_in_play_without_allocating_and_catch_what_falls()
    {
        BoxCollider gate = null!;
        SceneObject hidden = null!, box = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            var o = new SceneObject(g, "Gate");
            o.Transform.Position = new Vector3(0, 1, -5);
            gate = o.AddComponent<BoxCollider>();
            gate.Size = new Vector3(2, 2, 1);
            // Two ways of being off from the start are covered: here the component is disabled,
            // below the shelf's whole object is inactive.
            gate.Enabled = false;
            hidden = new SceneObject(g, "Shelf");
            hidden.Transform.Position = new Vector3(6, 2, 0);
            hidden.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 3);
            hidden.SetActive(false);
            box = PhysicsFixture.Box(g, "Box", new Vector3(6, 6, 0));
        });
        e.Frames(3);
        Assert.False(e.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out _, 20f));
        Assert.False(e.Physics.Raycast(new Vector3(6, 4, 0), -Vector3.UnitY, out var hit, 1.9f), $"hit {hit.Collider?.Name}");

        // There is no warm-up here, so the very first switch-on must be free of allocation. The
        // count is closed before the rays and asserted last, so a failure in behaviour is reported
        // first.
        long before = GC.GetAllocatedBytesForCurrentThread();
        gate.Enabled = true;
        hidden.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out hit, 20f));
        Assert.Same(gate, hit.Collider);
        e.Seconds(2f);
        Assert.InRange(Y(box), 2.55f, 2.65f);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Hears contact calls and only adds to integers, so that listening costs no bytes of its own,
    /// unlike a log that builds strings.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Entered, Stayed, Exited;
        public override void OnCollisionEntered(Collision c) => Entered++;
        public override void OnCollisionStaying(Collision c) => Stayed++;
        public override void OnCollisionExited(Collision c) => Exited++;
    }

    [Fact]
    public void Loads_taken_up_and_dropped_again_allocate_nothing_once_warm()
    {
        var boxes = new List<SceneObject>();
        var shelves = new List<BoxCollider>();
        ContactCounter counter = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            for (int i = 0; i < 6; i++)
            {
                var s = new SceneObject(g, "Shelf" + i);
                s.Transform.Position = new Vector3(i * 3f, 1.5f, 0);
                var c = s.AddComponent<BoxCollider>();
                c.Size = new Vector3(2, 0.2f, 2);
                // Off at first, so the boxes start on the ground beneath, in columns 3 apart that
                // do not touch.
                c.Enabled = false;
                shelves.Add(c);
                boxes.Add(PhysicsFixture.Box(g, "Box" + i, new Vector3(i * 3f, 0.5f, 0)));
            }
            counter = boxes[^1].AddComponent<ContactCounter>();
        });
        // Up onto the shelves, then one shelf after another lets its box drop back to the ground.
        void Round()
        {
            for (int i = 0; i < 6; i++)
            {
                shelves[i].Enabled = true;
                boxes[i].Transform.Position = new Vector3(i * 3f, 2.1f, 0);
            }
            e.Seconds(1f);
            for (int i = 0; i < 6; i++)
            {
                shelves[i].Enabled = false;
                // With drops half a second apart, contacts end and begin while other boxes still
                // rest on their shelves. The last box has this half second and the closing second
                // to land.
                e.Seconds(0.5f);
            }
            e.Seconds(1f);
        }
        e.Seconds(1f);
        // The first round is the warm-up; the two after it are counted.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty measurement: if no contacts were reported, zero bytes would say
        // little. Three is one entry for each round.
        Assert.True(counter.Entered >= 3);
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
        Assert.Equal(0, bytes);
    }
}
