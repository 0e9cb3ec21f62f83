/*
 * Builds each surface image from a function of u and v that returns a colour, mixed from noise and
 * periodic waves. Get asks Made for a name, and Made runs the matching entry of Painters and turns
 * on repeating before handing the texture out. Because the images repeat, patterns are laid out in
 * whole cycles per tile, so the join between u = 1 and u = 0 stays hidden. Changing a cycle count
 * to a fraction would show as a seam on large surfaces.
 */
using FieldFreight.Engine;
using static FieldFreight.Scenes.Paint;

namespace FieldFreight.Scenes;

/// <summary>
/// Tiling surface textures, painted once per process on first use (all power-of-two, repeating).
/// Registered as "Textures/&lt;name&gt;".
/// </summary>
public static class Textures
{
    /// <summary>
    /// Keys match exactly, including case: "Grass" or an unlisted name makes the lookup in Made
    /// throw KeyNotFoundException. The two asphalt entries share one painter and differ only in its
    /// flag.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> Painters = new(StringComparer.Ordinal)
    {
        ["grass"] = Grass,
        ["asphalt"] = () => Asphalt(false),
        ["asphaltLane"] = () => Asphalt(true),
        ["dirtRoad"] = DirtRoad,
        ["soil"] = Soil,
        ["ploughed"] = Ploughed,
        ["maize"] = Maize,
        ["hay"] = Hay,
        ["sand"] = Sand,
        ["metal"] = Metal,
        ["glass"] = Glass,
        ["wood"] = Wood,
        ["concrete"] = Concrete,
        ["brick"] = Brick,
        ["tyre"] = Tyre,
        ["stubble"] = Stubble,
    };

    private static readonly OnceEach<Texture2D> Made = new(name =>
    {
        // Repeat is set here for every painter, so a new one only has to return its image.
        var t = Painters[name]();
        t.Repeat = true;
        return t;
    });

    /// <summary>
    /// Lists the keys without painting anything.
    /// </summary>
    public static IEnumerable<string> Names => Painters.Keys;

    /// <summary>The texture, painted on the first call from any thread; a call while another thread paints it waits for that one.</summary>
    public static Texture2D Get(string name) => Made.Get(name);

    /// <summary>Horizontal region of the tyre texture that holds the tread; the rest is plain white for tinted parts.</summary>
    public const float TreadU = 0.75f;

    private static Color Rgb(float r, float g, float b) => Color.FromFloats(r, g, b);

    private static Texture2D Grass() => Make("grass", 256, (u, v) =>
    {
        float n = Fbm(u, v, 4, 4, 11);
        float blades = Fbm(u, v, 64, 2, 12);
        // Large dry patches come from low-frequency noise; the 0.7 below stops them short of the
        // full dry colour.
        float patch = Smooth(0.35f, 0.75f, Fbm(u, v, 3, 3, 13));
        var lush = Rgb(0.32f, 0.55f, 0.20f);
        var dry = Rgb(0.50f, 0.58f, 0.27f);
        var c = Mix(lush, dry, patch * 0.7f);
        return Shade(c, 0.82f + n * 0.25f + (blades - 0.5f) * 0.22f);
    });

    private static Texture2D Asphalt(bool lane) => Make(lane ? "asphaltLane" : "asphalt", 256, (u, v) =>
    {
        float n = Fbm(u, v, 16, 3, 21);
        // Multiplying by 256, the image size, gives one hash value per pixel; change the size and
        // this factor together or the grit changes scale.
        float grit = Hash((int)(u * 256), (int)(v * 256), 256, 22);
        // With noise and grit between 0 and 1, k runs from 0.23 to 0.37, dark enough for the paint
        // to stand out.
        float k = 0.26f + n * 0.08f + (grit - 0.5f) * 0.06f;
        var c = Rgb(k, k, k * 1.04f);
        if (!lane) return c;
        // Across u: kerb-side edge lines and a dashed centre line; along v the dashes repeat.
        float edge = MathF.Min(Smooth(0.045f, 0.035f, MathF.Abs(u - 0.06f)), 1f);
        // The limits run high to low, so the mask is full within 0.035 of the line's centre and
        // gone beyond 0.045. Max joins both lines without adding them up.
        edge = MathF.Max(edge, Smooth(0.045f, 0.035f, MathF.Abs(u - 0.94f)));
        // The centre line is painted for the first 55% of v and bare for the rest, giving one dash
        // per tile.
        float dash = (v % 1f) < 0.55f ? Smooth(0.022f, 0.014f, MathF.Abs(u - 0.5f)) : 0f;
        // The edge terms add up to 0.95 of the mask, slightly fainter than the dash. Noise then
        // wears the paint down to 85% at its lowest: 0.95 * 0.85 is about 0.81.
        float paint = MathF.Max(edge * 0.5f + MathF.Min(edge, 1f) * 0.45f, dash) * (0.85f + n * 0.15f);
        return Mix(c, Rgb(0.92f, 0.92f, 0.88f), paint);
    });

    private static Texture2D DirtRoad() => Make("dirtRoad", 256, (u, v) =>
    {
        float n = Fbm(u, v, 6, 4, 31);
        float fine = Fbm(u, v, 32, 2, 33);
        // Two whole cosine cycles per tile, brightest at u = 0.3 and 0.8 and darkest at 0.05 and
        // 0.55.
        float ruts = 0.5f + 0.5f * MathF.Cos((u - 0.3f) * MathF.Tau * 2f);
        // Small gravel: a few slightly lighter and darker pebbles, never bright enough to read as snow.
        float pebble = Smooth(0.9f, 0.94f, Fbm(u, v, 64, 1, 32));
        // A different seed and an offset keep the dark pebbles from landing on the light ones.
        float dark = Smooth(0.9f, 0.94f, Fbm(u + 0.37f, v + 0.11f, 64, 1, 34));
        var c = Mix(Rgb(0.50f, 0.40f, 0.28f), Rgb(0.62f, 0.52f, 0.38f), n);
        c = Shade(c, 0.88f + ruts * 0.1f + (fine - 0.5f) * 0.12f);
        c = Mix(c, Rgb(0.66f, 0.60f, 0.50f), pebble * 0.45f);
        return Mix(c, Rgb(0.36f, 0.29f, 0.21f), dark * 0.4f);
    });

    private static Texture2D Soil() => Make("soil", 256, (u, v) =>
    {
        float n = Fbm(u, v, 8, 4, 41);
        float clod = Fbm(u, v, 32, 2, 42);
        return Shade(Mix(Rgb(0.36f, 0.25f, 0.16f), Rgb(0.48f, 0.35f, 0.22f), n), 0.85f + clod * 0.3f);
    });

    private static Texture2D Ploughed() => Make("ploughed", 256, (u, v) =>
    {
        // Eight furrows across the tile, each a lit ridge and a shaded trough.
        float f = (u * 8f + Fbm(u, v, 4, 2, 51) * 0.25f) % 1f;
        // The half sine is 0 at both f = 0 and f = 1, so the wrap in f leaves no hard step; the
        // ridge top is at f = 0.5.
        float ridge = MathF.Sin(f * MathF.PI);
        float n = Fbm(u, v, 16, 3, 52);
        var c = Mix(Rgb(0.24f, 0.16f, 0.10f), Rgb(0.46f, 0.32f, 0.20f), ridge * 0.8f + n * 0.2f);
        return Shade(c, 0.9f + (n - 0.5f) * 0.3f);
    });

    private static Texture2D Stubble() => Make("stubble", 256, (u, v) =>
    {
        // A cut field: straw-coloured rows of stalks over soil, with a little green coming through.
        float row = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 8f);
        // Multiplying by row confines stalks to the eight bands, fading to nothing midway between
        // them, as at u = 1/16.
        float stalks = Smooth(0.6f, 0.75f, Fbm2(u, v, 64, 64, 1, 141)) * row;
        float green = Smooth(0.55f, 0.8f, Fbm(u, v, 8, 3, 142));
        var soil = Mix(Rgb(0.42f, 0.32f, 0.20f), Rgb(0.52f, 0.42f, 0.27f), Fbm(u, v, 16, 2, 143));
        var c = Mix(soil, Rgb(0.42f, 0.50f, 0.22f), green * 0.5f);
        return Mix(c, Rgb(0.86f, 0.76f, 0.46f), stalks * 0.85f);
    });

    private static Texture2D Maize() => Make("maize", 256, (u, v) =>
    {
        // Long leaf streaks running along v with light midribs, for leaves and the standing crop.
        float streak = Fbm2(u, v, 24, 3, 3, 61);
        float rib = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 8f);
        var c = Mix(Rgb(0.22f, 0.45f, 0.14f), Rgb(0.45f, 0.65f, 0.22f), streak);
        // Squaring rib narrows the bright band: a half-strength 0.5 drops to 0.25.
        return Shade(c, 0.85f + rib * rib * 0.2f);
    });

    private static Texture2D Hay() => Make("hay", 256, (u, v) =>
    {
        // Straw: ridged streaks in two crossing layers, mostly along v, over a warm base.
        float a = 1f - MathF.Abs(Fbm2(u, v, 40, 5, 2, 71) * 2f - 1f);
        float b = 1f - MathF.Abs(Fbm2(u + 0.5f, v, 28, 7, 2, 72) * 2f - 1f);
        // The sixth power keeps only the crests: 0.9 becomes about 0.53, while 0.5 becomes about
        // 0.016.
        float straw = MathF.Max(MathF.Pow(a, 6f), MathF.Pow(b, 6f) * 0.8f);
        float tone = Fbm(u, v, 6, 2, 73);
        var c = Mix(Rgb(0.62f, 0.50f, 0.24f), Rgb(0.80f, 0.68f, 0.36f), tone);
        return Mix(Shade(c, 0.82f), Rgb(0.97f, 0.88f, 0.56f), straw * 0.85f);
    });

    private static Texture2D Sand() => Make("sand", 256, (u, v) =>
    {
        float n = Fbm(u, v, 8, 4, 81);
        float grain = Hash((int)(u * 256), (int)(v * 256), 256, 82);
        // Ten ripples per tile along v, pushed out of line by up to two cycles of noise so they
        // wander.
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 10f + n * 2f) * MathF.Tau);
        var c = Mix(Rgb(0.80f, 0.68f, 0.46f), Rgb(0.90f, 0.80f, 0.58f), n);
        return Shade(c, 0.9f + ripple * 0.06f + (grain - 0.5f) * 0.1f);
    });

    private static Texture2D Metal() => Make("metal", 256, (u, v) =>
    {
        float brushed = Fbm2(u, v, 2, 96, 2, 91);
        float n = Fbm(u, v, 4, 3, 92);
        float k = 0.62f + brushed * 0.12f + n * 0.1f;
        // Faint plate seams, so big metal surfaces read as panels.
        float seam = Smooth(0.006f, 0.0f, MathF.Min(u % 0.5f, 0.5f - u % 0.5f)) * 0.25f;
        return Rgb(k - seam, k - seam, k * 1.03f - seam);
    });

    private static Texture2D Glass() => Make("glass", 256, (u, v) =>
    {
        float sky = 1f - v;
        // Diagonal streaks lie where u + v is 0.25, 0.75, 1.25 or 1.75; moving one tile adds 1,
        // two whole periods, so they line up.
        float streak = Smooth(0.05f, 0f, MathF.Abs((u + v) % 0.5f - 0.25f));
        var c = Mix(Rgb(0.16f, 0.22f, 0.30f), Rgb(0.55f, 0.68f, 0.80f), sky * 0.6f);
        return Mix(c, Rgb(0.85f, 0.92f, 1f), streak * 0.45f).WithAlpha(210);
    });

    private static Texture2D Wood() => Make("wood", 256, (u, v) =>
    {
        float warp = Fbm(u, v, 4, 2, 101) * 0.05f;
        float grain = Fbm2(u + warp, v, 32, 3, 3, 102);
        // 24 * pi is twelve full rings per tile, shifted by the grain so they look irregular.
        float rings = 0.5f + 0.5f * MathF.Sin((u * 24f + grain * 6f) * MathF.PI);
        // Dark gaps at each multiple of 0.25 in u divide the tile into four planks.
        float plank = Smooth(0.01f, 0f, MathF.Min(u % 0.25f, 0.25f - u % 0.25f));
        var c = Mix(Rgb(0.45f, 0.30f, 0.17f), Rgb(0.66f, 0.48f, 0.29f), rings * 0.6f + grain * 0.4f);
        return Shade(c, 1f - plank * 0.5f);
    });

    private static Texture2D Concrete() => Make("concrete", 256, (u, v) =>
    {
        float n = Fbm(u, v, 8, 4, 111);
        // A 128 grid makes each pit two pixels wide on the 256 image, and only hash values above
        // 0.8 produce one.
        float pit = Smooth(0.8f, 0.86f, Hash((int)(u * 128), (int)(v * 128), 128, 112));
        // The joint hugs all four borders, each tile drawing half of the line it shares with its
        // neighbour.
        float joint = Smooth(0.006f, 0f, MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v)));
        float k = 0.5f + n * 0.14f - pit * 0.08f - joint * 0.2f;
        return Rgb(k, k * 0.99f, k * 0.96f);
    });

    private static Texture2D Brick() => Make("brick", 256, (u, v) =>
    {
        const int rows = 8, cols = 4;
        float y = v * rows;
        int row = (int)y;
        // Odd rows shift by half a brick. An even row count keeps the alternation across the v
        // join, where row 7 meets row 0.
        float x = u * cols + (row % 2) * 0.5f;
        int col = (int)MathF.Floor(x);
        float fx = x - col, fy = y - row;
        // With 8 rows and 4 columns the factor 2 / rows * cols is 1, so the limits are fractions
        // of a brick's width; changing either count rescales the upright joints.
        float mortar = MathF.Max(Smooth(0.06f, 0.03f, MathF.Min(fx, 1 - fx) * 2f / rows * cols),
                                 Smooth(0.09f, 0.05f, MathF.Min(fy, 1 - fy)));
        float tone = Hash(col, row, cols * 2, 121);
        float n = Fbm(u, v, 16, 2, 122);
        var brick = Mix(Rgb(0.55f, 0.22f, 0.15f), Rgb(0.72f, 0.36f, 0.24f), tone);
        brick = Shade(brick, 0.88f + n * 0.24f);
        return Mix(brick, Rgb(0.78f, 0.75f, 0.68f), mortar);
    });

    private static Texture2D Tyre() => Make("tyre", 256, (u, v) =>
    {
        if (u >= TreadU) return Color.White;
        // Chevron lugs: 12 around the wheel's tread strip (u), mirrored across the tyre's width (v).
        float around = u / TreadU * 12f;
        // 0 at the middle of the tread and 1 at both shoulders, which mirrors the lugs into
        // chevrons.
        float across = MathF.Abs(v - 0.5f) * 2f;
        float lug = (around + across * 0.6f) % 1f;
        // The first factor cuts gaps between lugs, the second fades them out before the shoulder.
        float on = Smooth(0.48f, 0.42f, MathF.Abs(lug - 0.5f)) * Smooth(0.97f, 0.9f, across);
        float groove = Smooth(0.06f, 0.02f, MathF.Abs(across - 0.08f));
        // Stays near black, from about 0.07 in a groove to 0.22 on a lug.
        float k = 0.10f + on * 0.09f - groove * 0.03f + Fbm(u, v, 16, 2, 131) * 0.03f;
        return Rgb(k, k, k);
    });
}
