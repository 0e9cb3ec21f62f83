using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop.Tests;

public class HostPieceTests
{
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(100f, 700f, 720, 100f, 20f)]
    [InlineData(5f, 1080f, 1080, 5f, 0f)]
    public void Window_positions_become_input_coordinates_with_y_up(float x, float y, int height, float ix, float iy)
    {
        Assert.Equal(new Vector2(ix, iy), InputPoller.ToInput(new Vector2(x, y), height));
    }

    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Enter, Key.Return)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.RightShift, Key.RightShift)]
    [InlineData(KeyboardKey.LeftControl, Key.LeftControl)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.F1, Key.None)]
    public void Keys_map_to_the_game_keys(KeyboardKey from, Key to) => Assert.Equal(to, InputPoller.Map(from));

    /// <summary>A grid big enough to need several 16-bit parts.</summary>
    private static FieldFreight.Engine.Mesh BigGrid(int cells)
    {
        var b = new MeshBuilder();
        b.Terrain(100, 100, cells, cells, (x, z) => 0f, Matrix4x4.Identity);
        return b.Build("Big");
    }

    /// <summary>Every triangle is in exactly one part, and each part's vertex count and bounds are those of its triangles.</summary>
    private static void AssertCovers(FieldFreight.Engine.Mesh mesh, GpuCache.PartPlan plan)
    {
        int next = 0;
        var used = new bool[mesh.TriangleCount];
        foreach (var (first, count, verts, min, max) in plan.Parts)
        {
            Assert.Equal(next, first);
            Assert.InRange(verts, 1, GpuCache.MaxPartVertices);
            var set = new HashSet<int>();
            for (int i = first; i < first + count; i++)
            {
                int t = plan.Order[i];
                Assert.False(used[t]);
                used[t] = true;
                for (int k = 0; k < 3; k++)
                {
                    int v = mesh.Indices[t * 3 + k];
                    set.Add(v);
                    var p = mesh.Positions[v];
                    Assert.True(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z);
                }
            }
            Assert.Equal(set.Count, verts);
            next = first + count;
        }
        Assert.Equal(mesh.TriangleCount, next);
        Assert.All(used, Assert.True);
    }

    [Fact]
    public void Meshes_beyond_16_bit_indices_are_split_into_parts_that_cover_every_triangle()
    {
        var mesh = BigGrid(300); // 301² = 90 601 vertices
        var plan = GpuCache.PlanParts(mesh, cell: float.PositiveInfinity);
        Assert.True(plan.Parts.Count >= 2);
        AssertCovers(mesh, plan);
    }

    [Fact]
    public void Small_meshes_stay_in_one_part()
    {
        var mesh = MeshBuilder.CreateBox("Box", Vector3.One);
        var plan = GpuCache.PlanParts(mesh);
        Assert.Single(plan.Parts);
        Assert.Equal((0, 12, 24), (plan.Parts[0].First, plan.Parts[0].Count, plan.Parts[0].Vertices));
    }

    [Fact]
    public void A_mesh_spread_over_the_ground_is_cut_into_cells_so_the_cells_out_of_view_are_not_drawn()
    {
        // A hedge-like row of blocks 400 m long: at most MaxCells cells, none wider than a cell and a block.
        var b = new MeshBuilder();
        for (int i = 0; i < 400; i++) b.Box(new Vector3(1f, 2f, 2.5f), new Vector3(i * 1f + 0.5f, 1f, 0f));
        var row = b.Build("Row");
        var plan = GpuCache.PlanParts(row);
        AssertCovers(row, plan);
        Assert.Equal(GpuCache.MaxCells, plan.Parts.Count);
        Assert.All(plan.Parts, p => Assert.InRange(p.Max.X - p.Min.X, 0f, 400f / GpuCache.MaxCells + 1f));

        // The same row in blocks four times as long has too few triangles for eight draws: fewer,
        // longer cells, holding their share on average.
        var coarse = new MeshBuilder();
        for (int i = 0; i < 100; i++) coarse.Box(new Vector3(4f, 2f, 2.5f), new Vector3(i * 4f + 2f, 1f, 0f));
        var sparse = coarse.Build("Sparse");
        var few = GpuCache.PlanParts(sparse);
        AssertCovers(sparse, few);
        Assert.InRange(few.Parts.Count, 2, GpuCache.MaxCells - 1);
        Assert.True(sparse.TriangleCount / few.Parts.Count >= GpuCache.CellMinTriangles, $"{few.Parts.Count} cells for {sparse.TriangleCount} triangles");

        // A big grid is cut by cell and by the 16-bit limit together.
        var grid = BigGrid(300);
        var cut = GpuCache.PlanParts(grid);
        AssertCovers(grid, cut);
        Assert.Equal(9, cut.Parts.Count);
    }

    [Theory]
    // seconds on the clock, seconds of sound asked for, wait in ms
    [InlineData(1.0, 1.1, 0)]     // a real device keeps a buffer or two ahead
    [InlineData(1.0, 1.25, 0)]    // right at the limit
    [InlineData(1.0, 1.3, 100)]   // past it: held back, at most 100 ms a call
    [InlineData(0.01, 30.0, 100)] // a clockless sink asking for seconds at once
    public void A_sound_sink_that_runs_ahead_of_the_clock_is_held_back(double clock, double asked, int waitMs)
    {
        int wait = AudioOutput.HoldBack(clock, (long)(asked * FieldFreight.Engine.AudioMixer.OutputRate));
        Assert.InRange(wait, Math.Max(0, waitMs - 2), waitMs + 2);
    }

    [Fact]
    public void Frame_rate_leaves_out_the_warm_up_frames()
    {
        var s = new FrameStats(1280, 720);
        double t = 0;
        // Slow first frames (uploads), then steady 10 ms frames.
        for (int i = 0; i < WindowHost.WarmUpFrames; i++) { t += 0.2; s.Frame(t, 5, 1280, 720); }
        for (int i = 0; i < 100; i++) { t += 0.01; s.Frame(t, 5, 1280, 720); }
        s.Finish(t);
        Assert.Equal(100, s.Average, 1);
        var report = Assert.IsType<Dictionary<string, object>>(s.Report());
        Assert.Equal(100.0, (double)report["average"], 1);
        Assert.Equal(110L, report["frames"]);
    }

    [Fact]
    public void Slow_frames_show_in_the_fifth_percentile_and_a_load_starts_the_figures_again()
    {
        var s = new FrameStats(1280, 720);
        double t = 0;
        for (int i = 0; i < WindowHost.WarmUpFrames; i++) { t += 0.01; s.Frame(t, 5, 1280, 720); }
        // A scene whose every tenth frame takes 50 ms: the median stays at 100 fps, the slow tail shows.
        for (int i = 0; i < 200; i++) { t += i % 10 == 0 ? 0.05 : 0.01; s.Frame(t, 5, 1280, 720); }
        Assert.Equal(100, s.FpsAt(0.5), 1);
        Assert.Equal(20, s.FpsAt(0.05), 1);

        s.SceneLoaded();
        for (int i = 0; i < WindowHost.WarmUpFrames; i++) { t += 0.3; s.Frame(t, 5, 1280, 720); }
        for (int i = 0; i < 50; i++) { t += 0.02; s.Frame(t, 5, 1280, 720); }
        Assert.Equal(50, s.FpsAt(0.5), 1);
        Assert.Equal(50, s.FpsAt(0.05), 1);
    }

    [Fact]
    public void A_mipmap_chain_halves_down_to_one_texel_averaging_each_two_by_two()
    {
        // 4 × 2 RGBA: left half black, right half white, alpha 255.
        var px = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                byte v = x < 2 ? (byte)0 : (byte)255;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        var chain = GpuCache.MipChain(px, 4, 2, 4, out int levels);
        Assert.Equal(3, levels); // 4×2, 2×1, 1×1
        Assert.Equal((8 + 2 + 1) * 4, chain.Length);
        Assert.Equal(px, chain[..32]);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, chain[32..40]);
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, chain[40..44]);
        // Odd sizes repeat the last row or column rather than reading past it.
        var odd = GpuCache.MipChain(new byte[] { 10, 20, 30 }, 3, 1, 1, out int oddLevels);
        Assert.Equal(2, oddLevels);
        Assert.Equal(new byte[] { 10, 20, 30, 15 }, odd);
    }
}

/// <summary>A press and release inside one frame is one whole press: down this frame, up the next.</summary>
public class QuickPressTests
{
    [Theory]
    // held as the window reports it, presses seen since the last frame → what the game gets
    [InlineData("0:1 0:0", "1 0")]          // a tap inside one frame
    [InlineData("0:2 0:0", "1 0")]          // a double tap inside one frame is one press
    [InlineData("1:1 1:0 0:0", "1 1 0")]    // a slow click, as before
    [InlineData("0:1 0:1 0:0", "1 0 1")]    // two quick taps on following frames: two presses
    [InlineData("0:0 0:0", "0 0")]
    [InlineData("0:1 1:1 1:0 0:0", "1 1 1 0")] // a tap and then a press held on
    public void Frames_of_a_button(string frames, string delivered)
    {
        var tap = new QuickPress();
        var got = frames.Split(' ').Select(f => f.Split(':')).Select(p => tap.Step(p[0] == "1", int.Parse(p[1])) ? "1" : "0");
        Assert.Equal(delivered, string.Join(" ", got));
    }
}
