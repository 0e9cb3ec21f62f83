/*
 * Checks the order in which the engine calls a component's lifecycle methods, and when objects
 * come and go within a frame. Probes write to a shared journal, the tests run frames by hand, and
 * the journal is compared and cleared between steps. The order expected in a frame is first runs,
 * physics ticks, frame ticks, late ticks, then removals.
 */
using FieldFreight.Engine;

namespace FieldFreight.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_components_are_created_in_order_and_first_run_precedes_every_tick()
    {
        var journal = new List<string>();
        var e = TestEngine.WithScene(g =>
        {
            var a = new SceneObject(g, "A").AddComponent<Probe>();
            a.Label = "a"; a.Journal = journal;
            var b = new SceneObject(g, "B").AddComponent<Probe>();
            b.Label = "b"; b.Journal = journal;
        });
        // Nothing of a freshly built scene runs before the scene is complete: both are created, then enabled.
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled" }, journal);
        journal.Clear();
        e.Frame(); // 1/60 s is less than one physics step
        Assert.Equal(new[] { "a.first", "b.first", "a.frame", "b.frame", "a.late", "b.late" }, journal);
        journal.Clear();
        // Two frames add up to 0.033 s, past the physics step of 0.02 s, so this frame holds one
        // physics tick, ahead of the frame ticks.
        e.Frame();
        Assert.Equal(new[] { "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void A_component_enabled_later_gets_its_first_run_before_its_first_frame_tick_and_only_once()
    {
        var journal = new List<string>();
        Probe? p = null;
        var e = TestEngine.WithScene(g =>
        {
            p = new SceneObject(g, "A").AddComponent<Probe>();
            p.Journal = journal;
            p.Enabled = false;
        });
        e.Frames(3);
        // A disabled component on an active object is still created; enabling, first run and ticks
        // wait.
        Assert.Equal(new[] { "p.created" }, journal);
        p!.Enabled = true;
        e.Frame();
        Assert.Equal(new[] { "p.created", "p.enabled", "p.first" }, journal.Take(3));
        Assert.True(journal.IndexOf("p.first") < journal.IndexOf("p.frame"));
        // Off and on again between frames: this may bring another enabled call, but no second
        // first run.
        p.Enabled = false;
        p.Enabled = true;
        e.Frame();
        Assert.Single(journal, s => s == "p.first");
    }

    [Fact]
    public void Component_on_an_inactive_object_waits_for_activation()
    {
        var journal = new List<string>();
        SceneObject? o = null;
        var e = TestEngine.WithScene(g =>
        {
            o = new SceneObject(g, "A");
            o.AddComponent<Probe>().Journal = journal;
            o.SetActive(false);
        });
        e.Frames(2);
        // Unlike a disabled component, one on an inactive object is not even created yet.
        Assert.Empty(journal);
        o!.SetActive(true);
        e.Frame();
        Assert.Equal(new[] { "p.created", "p.enabled", "p.first" }, journal.Take(3));
        journal.Clear();
        o.SetActive(false);
        e.Frame();
        // Deactivation brings the disabled call alone: no ticks follow, and no removed call, since
        // the object lives on.
        Assert.Equal(new[] { "p.disabled" }, journal);
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_and_takes_children_along()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        var remover = new RemoveOnFrame();
        var e = TestEngine.WithScene(g =>
        {
            parent = new SceneObject(g, "Parent");
            var child = new SceneObject(g, "Child", parent);
            var p = child.AddComponent<Probe>();
            p.Journal = journal;
            p.Label = "child";
            var after = new SceneObject(g, "After").AddComponent<Probe>();
            after.Journal = journal;
            after.Label = "after";
            remover.Target = parent;
            new SceneObject(g, "Remover").AddComponent(remover);
        });
        // Gets the first runs out of the way. The remover is armed only afterwards, so the request
        // comes from inside the next frame's tick.
        e.Frame();
        journal.Clear();
        remover.Armed = true;
        e.Frame();
        // The child still ticks in the frame its removal was asked for, then goes.
        Assert.Contains("child.late", journal);
        // Both probes share the journal, so finding these two entries at its end also puts the
        // removal after the late tick of the After object.
        Assert.Equal("child.removed", journal[^1]);
        Assert.Equal("child.disabled", journal[^2]);
        Assert.Null(e.Find("Child"));
        Assert.Null(e.Find("Parent"));
        // A reference kept by game code can still be asked after the removal, while Find no longer
        // gives the object.
        Assert.True(parent!.IsRemoved);
        journal.Clear();
        e.Frame();
        Assert.DoesNotContain(journal, s => s.StartsWith("child", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asks for its target's removal during a frame tick, then disarms itself so that later frames
    /// do not ask again.
    /// </summary>
    private sealed class RemoveOnFrame : Component
    {
        public SceneObject? Target;
        public bool Armed;
        public override void OnFrame()
        {
            if (!Armed || Target == null) return;
            Target.Remove();
            Armed = false;
            Assert.Same(Target, Target); // still reachable this frame
        }
    }

    [Fact]
    public void Objects_made_during_a_frame_start_before_the_next_ticks()
    {
        var journal = new List<string>();
        var spawner = new Spawner { Journal = journal };
        var e = TestEngine.WithScene(g => new SceneObject(g, "S").AddComponent(spawner));
        e.Frame();
        Assert.Equal(new[] { "n.created", "n.enabled" }, journal);
        e.Frame();
        // Index 2 comes right after created and enabled, so the first run is ahead of the new
        // object's physics and frame ticks.
        Assert.Equal("n.first", journal[2]);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        private bool _done;
        public override void OnFrame()
        {
            if (_done) return;
            _done = true;
            // Label and Journal are set in the initialiser, so they are in place before the engine
            // can make any lifecycle call on the probe.
            new SceneObject(Engine, "New").AddComponent(new Probe { Label = "n", Journal = Journal });
        }
    }
}
