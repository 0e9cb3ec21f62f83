using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

/// <summary>The window's frame parts and bytes, stepped by a clock and an allocation counter of the test's own.</summary>
public class FrameProfilerTests
{
    private double _now;
    private long _bytes;

    private FrameProfiler Make(FrameStats stats) => new(stats, () => _now, () => _bytes);

    /// <summary>One frame: ticks, scene, interface and present take these milliseconds and bytes.</summary>
    private double Frame(FrameProfiler p, double tick, double scene, double ui, double present, long tickBytes, long sceneBytes, long uiBytes)
    {
        p.TicksStart();
        _now += tick; _bytes += tickBytes;
        p.DrawStart();
        _now += scene; _bytes += sceneBytes;
        p.SceneDrawn();
        _now += ui; _bytes += uiBytes;
        p.InterfaceDrawn();
        _now += present;
        double since = p.Presented();
        p.FrameEnd(12, 1280, 720);
        return since;
    }

    private static JsonElement Report(FrameStats stats) => JsonSerializer.SerializeToElement(stats.Report());

    [Fact]
    public void Each_part_of_a_frame_gets_its_own_time_and_bytes()
    {
        var stats = new FrameStats(1280, 720);
        var p = Make(stats);
        // Five seconds of 16 ms frames: past the warm-up frames and the 3 s before bytes count.
        for (int i = 0; i < 320; i++) Frame(p, tick: 2, scene: 5, ui: 1, present: 8, tickBytes: 10, sceneBytes: 20, uiBytes: 30);
        var r = Report(stats);
        Assert.Equal(2, r.GetProperty("tickMs").GetDouble(), 3);
        Assert.Equal(5, r.GetProperty("sceneMs").GetDouble(), 3);
        Assert.Equal(1, r.GetProperty("interfaceMs").GetDouble(), 3);
        Assert.Equal(8, r.GetProperty("presentMs").GetDouble(), 3);
        Assert.Equal(10, r.GetProperty("bytesPerFrameTick").GetDouble());
        Assert.Equal(20, r.GetProperty("bytesPerFrameScene").GetDouble());
        Assert.Equal(30, r.GetProperty("bytesPerFrameInterface").GetDouble());
        Assert.Equal(62.5, r.GetProperty("medianFps").GetDouble(), 1);
        Assert.Equal(12, r.GetProperty("drawCalls").GetDouble());
    }

    [Fact]
    public void The_steady_frames_that_allocate_are_listed_with_their_parts_and_the_outcome_frame_is_not()
    {
        var stats = new FrameStats(1280, 720);
        var p = Make(stats);
        for (int i = 0; i < 320; i++)
        {
            // One in the first 3 s does not count; two after it do.
            long ui = i is 100 or 250 ? 40 : 0, tick = i == 300 ? 8 : 0;
            Frame(p, 2, 5, 1, 8, tick, 0, ui);
        }
        // The level's outcome decided in the last frame: its bytes are apart.
        Frame(p, 2, 5, 1, 8, 5000, 0, 0);
        stats.OutcomeFrame();
        var listed = Report(stats).GetProperty("allocatingFrames").EnumerateArray().ToList();
        Assert.Equal(2, listed.Count);
        Assert.Equal((0L, 0L, 40L), (listed[0].GetProperty("tick").GetInt64(), listed[0].GetProperty("scene").GetInt64(), listed[0].GetProperty("ui").GetInt64()));
        Assert.Equal(250 * 0.016, listed[0].GetProperty("seconds").GetDouble(), 1);
        Assert.Equal(8, listed[1].GetProperty("tick").GetInt64());
    }

    [Fact]
    public void A_load_is_timed_to_its_first_frame_with_the_uploads_taken_out_of_the_scene()
    {
        var stats = new FrameStats(1280, 720);
        var p = Make(stats);
        var start = new List<(string Part, double Ms)>();
        // The first frame of the run has no frame before it; its parts go to the start figures.
        Assert.Equal(-1, Frame(p, tick: 3, scene: 40, ui: 6, present: 9, 0, 0, 0));
        p.FirstFrame(start);
        Assert.Equal(new[] { ("first frame: scene", 40.0), ("first frame: interface", 6.0), ("first frame: present", 9.0) }, start);
        Assert.Equal(16, Frame(p, 2, 5, 1, 8, 0, 0, 0));

        // The frame that asks for a level starts at loadStart; the build ends 30 ms into its ticks.
        double loadStart = _now;
        double builtAt = _now + 30;
        p.SceneLoaded();
        Assert.Equal(-1, Frame(p, tick: 35, scene: 50, ui: 4, present: 7, 0, 0, 0));
        p.LoadShown(3, loadStart, buildMs: 28, builtAt, uploadsMs: 20);
        var load = Assert.Single(stats.Loads);
        Assert.Equal((3, 96.0, 28.0, 5.0, 20.0, 30.0, 4.0, 7.0), load);
        // And the frame after it is timed from it again.
        Assert.Equal(16, Frame(p, 2, 5, 1, 8, 0, 0, 0));
    }
}
