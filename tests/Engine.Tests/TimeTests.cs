/*
 * Checks how the engine's clock drives delayed calls, routines, physics ticks and the time since a
 * scene load. The tests put a component into a fresh test engine, advance it by hand with Frame or
 * Frames, and then read what the component wrote to its call list or the probe to its journal. A
 * default frame is a sixtieth of a second, so frame counts stand for times: 30 frames are 0.5 s.
 * Setting TimeScale to zero between batches of frames separates scaled from unscaled time.
 */
using System.Collections;
using FieldFreight.Engine;

namespace FieldFreight.Engine.Tests;

public class TimeTests
{
    private sealed class Caller : Component
    {
        public List<string> Calls = new();
        public void Ping() => Calls.Add($"ping@{Engine.Clock.FrameCount}");
        /// <summary>
        /// Private on purpose of the test that names it by string: a timed call must find
        /// non-public methods too.
        /// </summary>
        private void Hidden() => Calls.Add("hidden");
        public IEnumerator Steps()
        {
            Calls.Add("step0");
            yield return Wait.Seconds(0.5f);
            Calls.Add("step1");
            // Null waits for the next frame whatever its length, so step2 must come exactly one
            // frame after step1.
            yield return null;
            Calls.Add("step2");
        }
        public IEnumerator UnscaledSteps()
        {
            yield return Wait.UnscaledSeconds(0.5f);
            Calls.Add("unscaled");
        }
    }

    [Fact]
    public void Timed_calls_by_name_fire_after_their_scaled_delay_and_freeze_at_time_scale_zero()
    {
        var c = new Caller();
        var e = TestEngine.WithScene(g => new SceneObject(g, "C").AddComponent(c));
        e.Frame();
        c.CallLater(nameof(Caller.Ping), 1f);
        // Asked for second but due first, so the log shows that the delay decides the order, not
        // the order of the requests.
        c.CallLater("Hidden", 0.1f);
        e.Frames(30); // 0.5 s
        Assert.Equal(new[] { "hidden" }, c.Calls);
        e.Clock.TimeScale = 0f;
        e.Frames(600);
        Assert.Equal(new[] { "hidden" }, c.Calls);
        e.Clock.TimeScale = 1f;
        // With the 30 frames before the stop this makes 59, about 0.983 s of scaled time, so the 1
        // s call must still be waiting.
        e.Frames(29);
        Assert.Single(c.Calls);
        // The total becomes 61 frames; the one beyond 60 absorbs rounding in the summed frame
        // times.
        e.Frames(2);
        Assert.Equal(2, c.Calls.Count);
        Assert.StartsWith("ping@", c.Calls[1]);
    }

    [Fact]
    public void Unknown_timed_call_is_logged_once_with_its_type_and_calls_on_removed_components_are_dropped()
    {
        var c = new Caller();
        var e = TestEngine.WithScene(g => new SceneObject(g, "C").AddComponent(c));
        c.CallLater("NoSuchMethod", 0f);
        c.CallLater("NoSuchMethod", 0f);
        c.CallLater(nameof(Caller.Ping), 0.5f);
        e.Frames(2);
        // Asked again after the first report, to show that the name stays reported in later
        // frames.
        c.CallLater("NoSuchMethod", 0f);
        e.Frame();
        var unknown = e.Log.Lines.Where(l => l.Contains("NoSuchMethod", StringComparison.Ordinal)).ToList();
        Assert.Single(unknown);
        Assert.Contains(nameof(Caller), unknown[0]);
        // Only three frames, 0.05 s, have passed, so the 0.5 s Ping is still pending when its
        // owner goes.
        c.Owner.Remove();
        e.Frames(60);
        Assert.Empty(c.Calls);
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_then_wait_scaled_time_and_freeze_at_zero()
    {
        var c = new Caller();
        var e = TestEngine.WithScene(g => new SceneObject(g, "C").AddComponent(c));
        c.RunRoutine(c.Steps());
        Assert.Equal(new[] { "step0" }, c.Calls);
        e.Frames(10);
        e.Clock.TimeScale = 0f;
        e.Frames(120);
        Assert.Equal(new[] { "step0" }, c.Calls);
        e.Clock.TimeScale = 1f;
        // 10 frames before the stop and 19 now make 29, one short of the 0.5 s wait; the next
        // single frame completes it.
        e.Frames(19);
        Assert.Equal(new[] { "step0" }, c.Calls);
        e.Frame();
        Assert.Equal(new[] { "step0", "step1" }, c.Calls);
        e.Frame();
        Assert.Equal(new[] { "step0", "step1", "step2" }, c.Calls);
        Assert.Equal(0, e.Routines.RunningCount);
    }

    [Fact]
    public void Unscaled_waits_go_on_while_the_clock_is_stopped()
    {
        var c = new Caller();
        var e = TestEngine.WithScene(g => new SceneObject(g, "C").AddComponent(c));
        e.Clock.TimeScale = 0f;
        c.RunRoutine(c.UnscaledSteps());
        // 32 frames are about 0.533 s, just past the 0.5 s wait.
        e.Frames(32);
        Assert.Equal(new[] { "unscaled" }, c.Calls);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated()
    {
        var c = new Caller();
        var e = TestEngine.WithScene(g => new SceneObject(g, "C").AddComponent(c));
        c.RunRoutine(c.Steps());
        c.Owner.SetActive(false);
        e.Frames(60);
        // A full second follows reactivation, so a routine that was merely paused would show step1
        // here.
        c.Owner.SetActive(true);
        e.Frames(60);
        Assert.Equal(new[] { "step0" }, c.Calls);
    }

    [Fact]
    public void Physics_steps_every_fixed_interval_of_scaled_time_only()
    {
        var journal = new List<string>();
        var e = TestEngine.WithScene(g => new SceneObject(g, "P").AddComponent(new Probe { Journal = journal }));
        e.Frames(60);
        // One second holds 50 ticks of 0.02 s; one either way is allowed for rounding.
        Assert.InRange(journal.Count(s => s == "p.physics"), 49, 51);
        journal.Clear();
        e.Clock.TimeScale = 0f;
        e.Frames(60);
        Assert.DoesNotContain("p.physics", journal);
        Assert.Equal(60, journal.Count(s => s == "p.frame"));
    }

    /// <summary>
    /// With a 0.02 s tick, 0.05 s holds 2.5 ticks and 0.1 s holds 5; time left over from the frame
    /// before may add one. A 2 s stall counts as 0.1 s, and negative or NaN lengths count as zero.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 2, 3)]
    [InlineData(0.1f, 0.1f, 5, 6)]
    [InlineData(2f, 0.1f, 5, 6)]
    [InlineData(-1f, 0f, 0, 0)]
    [InlineData(float.NaN, 0f, 0, 0)]
    public void A_stalled_frame_passes_at_most_a_tenth_of_a_second_and_no_burst_of_physics(float stall, float passed, int minTicks, int maxTicks)
    {
        var journal = new List<string>();
        var e = TestEngine.WithScene(g => new SceneObject(g, "P").AddComponent(new Probe { Journal = journal }));
        e.Frame();
        double before = e.Clock.Time;
        journal.Clear();
        e.Frame(stall);
        Assert.Equal(passed, e.Clock.Time - before, 5);
        Assert.InRange(journal.Count(s => s == "p.physics"), minTicks, maxTicks);
    }

    [Fact]
    public void Time_since_load_restarts_with_each_scene_and_the_time_scale_survives_loads()
    {
        var e = TestEngine.Create();
        e.Scenes.Register(0, "A", _ => { });
        e.Scenes.Register(1, "B", _ => { });
        e.Scenes.LoadNow(0);
        e.Frames(60);
        Assert.Equal(1f, e.Clock.TimeSinceLoad, 3);
        e.Clock.TimeScale = 0.5f;
        e.Scenes.Load(1);
        // Load takes effect within this frame, which also leaves the time since load at zero.
        e.Frame();
        Assert.Equal(1, e.Scenes.CurrentIndex);
        Assert.Equal(0f, e.Clock.TimeSinceLoad, 4);
        Assert.Equal(0.5f, e.Clock.TimeScale);
        e.Frames(60);
        Assert.Equal(0.5f, e.Clock.TimeSinceLoad, 3);
    }
}
