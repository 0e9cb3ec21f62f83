/*
 * Checks the pictures, sounds and surface textures that can be loaded by path once
 * SceneList.Install has run, without loading a scene. The path arrays feed the theories, one case
 * per path, so a path added there is tested at once. Tests build fresh engines, yet expect the
 * same sprite or material texture from different engines, so loaded art has to be shared beyond a
 * single engine. The seam tests compare the jump at a wrap with jumps inside the same asset, so no
 * fixed limit has to suit them all.
 */
using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Scenes.Tests;

public class ArtResourceTests
{
    private static GameEngine NewEngine()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        return e;
    }

    /// <summary>
    /// Read by two tests: the load test and the check for power-of-two sides.
    /// </summary>
    public static readonly string[] PicturePaths =
    {
        "steering", "Help/Red", "Help/Yellow", "Help/Green", "Dialogs/crashed", "Dialogs/failed", "Dialogs/complete", "UI/Panel", "UI/Button", "UI/Logo",
        "Icons/accelerator", "Icons/brake", "Icons/handbrake", "Icons/camera", "Icons/pause", "Icons/lights", "Icons/lock",
        "Icons/star", "Icons/starEmpty", "Icons/play", "Icons/garage", "Icons/tutorial", "Icons/rate", "Icons/more", "Icons/quit",
        "Icons/back", "Icons/next", "Icons/restart", "Icons/menu", "Icons/left", "Icons/right", "Icons/cash", "Icons/timer", "Icons/close",
    };

    public static readonly string[] SoundPaths =
    {
        "Sounds/win", "Sounds/ButtonClick", "Sounds/crash", "Sounds/starSound", "Sounds/jointBeep", "Sounds/Crane",
        "Sounds/menuMusic", "Sounds/engine", "Sounds/horn", "Sounds/checkpoint", "Sounds/skid", "Sounds/brake", "Sounds/knock",
    };

    public static readonly string[] TexturePaths =
    {
        "Textures/grass", "Textures/asphalt", "Textures/asphaltLane", "Textures/dirtRoad", "Textures/soil", "Textures/ploughed",
        "Textures/maize", "Textures/hay", "Textures/sand", "Textures/metal", "Textures/glass", "Textures/wood", "Textures/concrete",
        "Textures/brick", "Textures/tyre", "Textures/stubble",
    };

    public static TheoryData<string> Pictures() => new(PicturePaths);
    public static TheoryData<string> SoundData() => new(SoundPaths);
    public static TheoryData<string> TextureData() => new(TexturePaths);

    /// <summary>
    /// Reads every fourth entry from index 3, the alpha of each pixel, and stops at the first that
    /// is not zero. One faintly opaque pixel is enough; an empty array counts as blank.
    /// </summary>
    private static bool Visible(Texture2D t)
    {
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 0) return true;
        return false;
    }

    [Theory, MemberData(nameof(Pictures))]
    public void Pictures_load_as_one_texture_and_one_sprite(string path)
    {
        var e = NewEngine();
        var tex = e.Resources.Load<Texture2D>(path);
        Assert.NotNull(tex);
        Assert.True(Visible(tex!), $"{path} is blank");
        Assert.Same(tex, e.Resources.Load<Texture2D>(path));
        var sprite = e.Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.Same(sprite, e.Resources.Load<Sprite>(path));
        Assert.Same(tex, sprite!.Texture);
        // The sprite has to span the whole texture, not a cut-out of it.
        Assert.Equal(new RectF(0, 0, tex!.Width, tex.Height), sprite.Region);
        Assert.False(tex.Repeat);
    }

    [Fact]
    public void A_sprite_is_the_same_object_in_every_engine_and_from_either_side()
    {
        var first = NewEngine().Resources.Load<Sprite>("Help/Red");
        // A second engine, so the comparison with the first sprite fails if sprites are cached per
        // engine.
        var e = NewEngine();
        // Asked for as a texture first, then as a sprite: still the very same sprite.
        var tex = e.Resources.Load<Texture2D>("Help/Red");
        Assert.Same(first, e.Resources.Load<Sprite>("Help/Red"));
        Assert.Same(first!.Texture, tex);
        Assert.NotSame(e.Resources.Load<Sprite>("Help/Red"), e.Resources.Load<Sprite>("Help/Green"));
    }

    [Fact]
    public void The_steering_wheel_is_256_square_with_a_clear_background()
    {
        var t = NewEngine().Resources.Load<Texture2D>("steering")!;
        Assert.Equal(256, t.Width);
        Assert.Equal(256, t.Height);
        Assert.Equal(0, t.GetPixel(2, 2).A);
        Assert.Equal(0, t.GetPixel(128, 128 - 70).A); // between rim and hub, above the spokes
        Assert.Equal(255, t.GetPixel(128 - 104, 128).A); // on the rim
    }

    [Theory, MemberData(nameof(SoundData))]
    public void Sounds_load_once_as_audible_mono_clips(string path)
    {
        var e = NewEngine();
        var clip = e.Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.Same(clip, e.Resources.Load<AudioClip>(path));
        Assert.Equal(22050, clip!.SampleRate);
        // Comes before the peak, because Max throws on an empty array.
        Assert.True(clip.Samples.Length > 0);
        float peak = clip.Samples.Max(MathF.Abs);
        // The lower bound rejects clips too quiet to hear, the upper one samples beyond full
        // scale.
        Assert.InRange(peak, 0.2f, 1f);
        // Needs its own check: Max passes over NaN when other values are present, so the peak
        // would not show it.
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Theory]
    [InlineData("Sounds/menuMusic", 8f, 16.01f)]
    [InlineData("Sounds/engine", 0.5f, 4f)]
    [InlineData("Sounds/Crane", 0.5f, 4f)]
    [InlineData("Sounds/skid", 0.5f, 4f)]
    [InlineData("Sounds/brake", 0.5f, 4f)]
    public void Loops_are_seamless_and_of_a_sensible_length(string path, float min, float max)
    {
        var clip = NewEngine().Resources.Load<AudioClip>(path)!;
        Assert.InRange(clip.Length, min, max);
        var s = clip.Samples;
        float peak = s.Max(MathF.Abs);
        // The step across the seam is no bigger than a typical step inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        // Ends up as the largest step between neighbouring samples, not an average. For 0, 0.3,
        // 0.1, 0.2 it is 0.3, and the seam of 0.2 passes.
        float typical = 0;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        // The 1e-4 is slack for nearly flat clips; the peak serves only the message.
        Assert.True(seam <= typical + 1e-4f, $"seam jump {seam} against largest inner step {typical} (peak {peak})");
    }

    [Theory, MemberData(nameof(TextureData))]
    public void Surface_textures_repeat_and_have_power_of_two_sizes(string path)
    {
        var e = NewEngine();
        var t = e.Resources.Load<Texture2D>(path);
        Assert.NotNull(t);
        Assert.Same(t, e.Resources.Load<Texture2D>(path));
        Assert.True(t!.Repeat);
        Assert.True(Visible(t));
        Assert.True(IsPow2(t.Width) && IsPow2(t.Height), $"{path} is {t.Width}x{t.Height}");
    }

    [Fact]
    public void Every_registered_picture_has_power_of_two_sides()
    {
        var e = NewEngine();
        foreach (var path in PicturePaths)
        {
            var t = e.Resources.Load<Texture2D>(path)!;
            Assert.True(IsPow2(t.Width) && IsPow2(t.Height), $"{path} is {t.Width}x{t.Height}");
        }
    }

    [Fact]
    public void Ground_textures_tile_without_a_visible_seam()
    {
        var e = NewEngine();
        // A chosen list: asphaltLane, glass, brick and tyre from TexturePaths are not held to this
        // rule.
        foreach (var name in new[] { "grass", "soil", "sand", "asphalt", "dirtRoad", "concrete", "maize", "hay", "wood", "metal", "ploughed", "stubble" })
        {
            var t = e.Resources.Load<Texture2D>("Textures/" + name)!;
            // Compare the jump across each wrap with the jump between neighbouring rows or columns inside.
            double wrapX = 0, innerX = 0, wrapY = 0, innerY = 0;
            // i is the row for the left-right wrap and the column for the top-bottom one, so the
            // loop counts on square textures.
            for (int i = 0; i < t.Height; i++)
            {
                wrapX += Diff(t.GetPixel(t.Width - 1, i), t.GetPixel(0, i));
                // The two middle columns give the reference for how much neighbours normally
                // differ in this texture.
                innerX += Diff(t.GetPixel(t.Width / 2 - 1, i), t.GetPixel(t.Width / 2, i));
                wrapY += Diff(t.GetPixel(i, t.Height - 1), t.GetPixel(i, 0));
                innerY += Diff(t.GetPixel(i, t.Height / 2 - 1), t.GetPixel(i, t.Height / 2));
            }
            // The sums cover one pixel pair per row, so the added term allows 2 colour levels a
            // row even where the inside is flat. With 256 rows and an inner sum of 1000 the limit
            // is 2500 + 512 = 3012.
            Assert.True(wrapX < innerX * 2.5 + t.Height * 2, $"{name}: seam across {wrapX:0} against inner {innerX:0}");
            Assert.True(wrapY < innerY * 2.5 + t.Width * 2, $"{name}: seam along {wrapY:0} against inner {innerY:0}");
        }
    }

    [Fact]
    public void Materials_are_shared_per_look()
    {
        Assert.Same(Materials.Grass, Materials.Grass);
        Assert.Same(Materials.Body, Materials.Body);
        // Two separate calls with an equal colour must give one material, so a change made to it
        // shows on everything that uses that colour.
        Assert.Same(Materials.Flat(Color.Red), Materials.Flat(Color.Red));
        Assert.NotSame(Materials.Checkpoint, Materials.CheckpointLive);
        // Ties the material to the texture loaded by path, even through a new engine.
        Assert.Same(Materials.Grass.Texture, NewEngine().Resources.Load<Texture2D>("Textures/grass"));
    }

    /// <summary>
    /// Sums the red, green and blue differences and leaves alpha out: (10, 20, 30) against (13, 18,
    /// 30) gives 3 + 2 + 0 = 5.
    /// </summary>
    private static double Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
    /// <summary>
    /// v &amp; (v - 1) clears the lowest set bit, so only a power of two leaves zero: 256 &amp; 255
    /// is 0, but 96 &amp; 95 is 64. Zero would pass that test too, hence v &gt; 0.
    /// </summary>
    private static bool IsPow2(int v) => v > 0 && (v & (v - 1)) == 0;
}
