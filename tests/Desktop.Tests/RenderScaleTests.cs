using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

public class RenderScaleTests
{
    private static float After(float start, params (int Frames, double Ms)[] runs)
    {
        var s = new RenderScale(null);
        // Walk it to the start scale with slow frames, then play the runs.
        while (s.Current > start + 1e-4f) for (int i = 0; i < RenderScale.Window; i++) s.Frame(40);
        foreach (var (frames, ms) in runs)
            for (int i = 0; i < frames; i++) s.Frame(ms);
        return s.Current;
    }

    [Theory]
    // start scale, frames, frame ms, scale after
    [InlineData(1.0f, 20, 16.0, 1.0f)]   // at the target: stays
    [InlineData(1.0f, 19, 40.0, 1.0f)]   // not a whole window measured yet
    [InlineData(1.0f, 20, 40.0, 0.9f)]   // slow: one step down a window
    [InlineData(1.0f, 200, 40.0, 0.5f)]  // never below the floor
    [InlineData(0.5f, 20, 15.0, 0.5f)]   // inside the gap: no see-saw
    [InlineData(0.5f, 20, 10.0, 0.55f)]  // time to spare: a smaller step back up
    [InlineData(0.5f, 400, 5.0, 1.0f)]   // never above full size
    public void The_scale_follows_the_median_frame_time(float start, int frames, double ms, float expected)
    {
        Assert.Equal(expected, After(start, (frames, ms)), 3);
    }

    [Fact]
    public void A_few_slow_frames_in_a_window_move_nothing()
    {
        var s = new RenderScale(null);
        for (int i = 0; i < RenderScale.Window; i++) s.Frame(i % 4 == 0 ? 200 : 12);
        Assert.Equal(1f, s.Current);
    }

    [Fact]
    public void A_fixed_scale_never_moves()
    {
        var s = new RenderScale(0.75f);
        for (int i = 0; i < 10 * RenderScale.Window; i++) s.Frame(100);
        Assert.Equal(0.75f, s.Current);
        Assert.True(s.Fixed);
    }

    /// <summary>
    /// The scaled scene is the same picture, only softer: a flipped or shifted copy, or a scene drawn
    /// into a corner, changes the coarse colours a lot.
    /// </summary>
    [SkippableFact]
    public void A_scene_drawn_at_half_resolution_is_the_same_picture_stretched_to_the_window()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = display ? null : WindowSmokeTests.FindOnPath("xvfb-run");
        Skip.If(!display && xvfb == null, "no display: DISPLAY is not set and xvfb-run is not installed");
        var dir = ProgramRunner.TempDir("scale");
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa };
        var pics = new Dictionary<string, Png.Picture>();
        foreach (var scale in new[] { "1", "0.5" })
        {
            var args = new[]
            {
                "--scene", "3", "--frames", "20", "--render-scale", scale, "--screenshot", Path.Combine(dir, $"s{scale}.png"),
                "--report", Path.Combine(dir, $"s{scale}.json"), "--settings", Path.Combine(dir, $"settings{scale}"),
            };
            var r = xvfb == null ? ProgramRunner.Run(args, env: env)
                : ProgramRunner.Run(args, wrapper: xvfb, wrapperArgs: VirtualDisplay.XvfbArgs(), env: env);
            Assert.True(r.ExitCode == 0, r.Stderr);
            pics[scale] = Png.Read(Path.Combine(dir, $"s{scale}.png"));
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, $"s{scale}.json")));
            Assert.Equal(double.Parse(scale, System.Globalization.CultureInfo.InvariantCulture), doc.RootElement.GetProperty("fps").GetProperty("renderScale").GetDouble(), 3);
        }
        var full = Coarse(pics["1"]);
        var half = Coarse(pics["0.5"]);
        double sum = 0, worst = 0;
        for (int i = 0; i < full.Length; i++)
        {
            double d = Math.Abs(full[i] - half[i]);
            sum += d;
            worst = Math.Max(worst, d);
        }
        double mean = sum / full.Length;
        Assert.True(mean < 6 && worst < 60, $"coarse colours differ by {mean:F1} on average, {worst:F0} at worst");
    }

    /// <summary>Mean red, green and blue of each cell of a 16 × 9 grid.</summary>
    private static double[] Coarse(Png.Picture p)
    {
        const int Cols = 16, Rows = 9;
        var cells = new double[Cols * Rows * 3];
        var counts = new int[Cols * Rows];
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                int c = (y * Rows / p.Height) * Cols + x * Cols / p.Width;
                uint px = p.Pixels[y * p.Width + x];
                cells[c * 3] += (px >> 16) & 255;
                cells[c * 3 + 1] += (px >> 8) & 255;
                cells[c * 3 + 2] += px & 255;
                counts[c]++;
            }
        for (int i = 0; i < cells.Length; i++) cells[i] /= counts[i / 3];
        return cells;
    }
}
