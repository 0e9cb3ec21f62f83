/*
 * Paints textures in code, one per path, when a path is first asked for. Get goes through the Made
 * cache, whose factory looks the path up in Painters and runs that entry. A painter fills a
 * PixelCanvas from back to front, since later fills cover earlier ones, then bakes it under its
 * path. The white icons share Glyph, which hands a drawing method a blank canvas and adds the
 * shadow. Shapes are distance functions, negative inside: Min joins two, Max keeps their overlap,
 * Max with a negated shape cuts it out, and subtracting a number grows the outline. Canvas y grows
 * downward.
 */
using System.Numerics;
using FieldFreight.Engine;
using static FieldFreight.Scenes.Paint;

namespace FieldFreight.Scenes;

/// <summary>
/// Interface pictures painted from signed-distance shapes with smooth edges. Glyph icons are white with a
/// soft shadow so an image colour can tint them; a few (stars, cash, lock, pedals) carry their own colours.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Keys are compared ordinally, so case matters. Each painter also passes its own name to Bake,
    /// and Glyph puts "Icons/" before the name it is given, so renaming a key means changing the
    /// baked name as well for the two to agree.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> Painters = new(StringComparer.Ordinal)
    {
        ["steering"] = Steering,
        ["Help/Red"] = () => Signal(0),
        ["Help/Yellow"] = () => Signal(1),
        ["Help/Green"] = () => Signal(2),
        ["Dialogs/crashed"] = Crashed,
        ["Dialogs/failed"] = Failed,
        ["Dialogs/complete"] = Complete,
        ["UI/Panel"] = Panel,
        ["UI/Button"] = ButtonFace,
        ["UI/Round"] = Round,
        ["UI/Logo"] = Logo,
        ["Icons/accelerator"] = () => Pedal(false),
        ["Icons/brake"] = () => Pedal(true),
        ["Icons/handbrake"] = () => Glyph("handbrake", Handbrake),
        ["Icons/camera"] = () => Glyph("camera", CameraGlyph),
        ["Icons/pause"] = () => Glyph("pause", (c, s) => { c.Fill(p => RoundRect(p, new(0.36f * s, 0.5f * s), new(0.08f * s, 0.26f * s), 0.03f * s), Color.White); c.Fill(p => RoundRect(p, new(0.64f * s, 0.5f * s), new(0.08f * s, 0.26f * s), 0.03f * s), Color.White); }),
        ["Icons/lights"] = () => Glyph("lights", LightsGlyph),
        ["Icons/lock"] = Lock,
        ["Icons/star"] = () => Star(true),
        ["Icons/starEmpty"] = () => Star(false),
        ["Icons/play"] = () => Glyph("play", (c, s) =>
        {
            // Built outside the distance lambda, so one array serves all the pixels instead of
            // being allocated for each evaluation.
            var tri = new Vector2[] { new(0.34f * s, 0.22f * s), new(0.34f * s, 0.78f * s), new(0.8f * s, 0.5f * s) };
            // Taking 0.03 of the size off the distance pushes the outline out by about 3.8 px at
            // 128 px, which also rounds the triangle's corners.
            c.Fill(p => Polygon(p, tri) - 0.03f * s, Color.White);
        }),
        ["Icons/garage"] = () => Glyph("garage", GarageGlyph),
        ["Icons/tutorial"] = () => Glyph("tutorial", TutorialGlyph),
        ["Icons/rate"] = () => Glyph("rate", HeartGlyph),
        ["Icons/more"] = () => Glyph("more", (c, s) => { for (int i = 0; i < 4; i++) { var o = new Vector2((0.34f + (i % 2) * 0.32f) * s, (0.34f + (i / 2) * 0.32f) * s); c.Fill(p => RoundRect(p, o, new(0.12f * s), 0.04f * s), Color.White); } }),
        ["Icons/quit"] = () => Glyph("quit", PowerGlyph),
        ["Icons/back"] = () => Glyph("back", (c, s) => Arrow(c, s, -1)),
        ["Icons/next"] = () => Glyph("next", (c, s) => Arrow(c, s, 1)),
        ["Icons/restart"] = () => Glyph("restart", RestartGlyph),
        ["Icons/menu"] = () => Glyph("menu", (c, s) => { for (int i = 0; i < 3; i++) { float y = (0.3f + i * 0.2f) * s; c.Fill(p => Segment(p, new(0.25f * s, y), new(0.75f * s, y), 0.055f * s), Color.White); } }),
        ["Icons/left"] = () => Glyph("left", (c, s) => Chevron(c, s, -1)),
        ["Icons/right"] = () => Glyph("right", (c, s) => Chevron(c, s, 1)),
        ["Icons/cash"] = Cash,
        ["Icons/timer"] = () => Glyph("timer", TimerGlyph),
        ["Icons/forkUp"] = () => Glyph("forkUp", (c, s) => ForkArrow(c, s, -1)),
        ["Icons/forkDown"] = () => Glyph("forkDown", (c, s) => ForkArrow(c, s, 1)),
        ["Icons/forksOpen"] = () => Glyph("forksOpen", (c, s) => ForkSpread(c, s, 1)),
        ["Icons/forksClose"] = () => Glyph("forksClose", (c, s) => ForkSpread(c, s, -1)),
        ["Icons/close"] = () => Glyph("close", (c, s) => { c.Fill(p => MathF.Min(Segment(p, new(0.3f * s), new(0.7f * s), 0.07f * s), Segment(p, new(0.7f * s, 0.3f * s), new(0.3f * s, 0.7f * s), 0.07f * s)), Color.White); }),
    };

    /// <summary>
    /// The factory runs the painter for a path. The indexer throws KeyNotFoundException for a path
    /// missing from Painters, so callers must use one of Paths.
    /// </summary>
    private static readonly OnceEach<Texture2D> Made = new(path =>
    {
        var t = Painters[path]();
        // Set before the texture is handed out. These are single pictures, and with wrapping on,
        // filtering at one edge could pick up colour from the opposite edge.
        t.Repeat = false;
        return t;
    });

    /// <summary>
    /// Reads the table's keys only, so listing the paths paints nothing.
    /// </summary>
    public static IEnumerable<string> Paths => Painters.Keys;

    /// <summary>Nine-slice borders (texture pixels) that keep the rounded corners of "UI/Panel" and "UI/Button" when stretched.</summary>
    public static readonly System.Numerics.Vector4 PanelBorder = new(40, 40, 40, 40);
    /// <summary>
    /// The border must clear the rounded corners. The button's outline starts 4 px in with a radius
    /// of 30, so its corners end at 34, and the gloss starts 16 px in with a radius of 24 and ends
    /// at 40, both within 44. The panel's corners end at 4 + 28 = 32, within its 40. Change a
    /// radius or margin in the painters and these must follow.
    /// </summary>
    public static readonly System.Numerics.Vector4 ButtonBorder = new(44, 44, 44, 44);

    /// <summary>The sprite texture, painted on the first call from any thread.</summary>
    public static Texture2D Get(string path) => Made.Get(path);

    private static Color C(uint rgb, byte a = 255) => Color.FromHex(rgb, a);

    // ---- icons ------------------------------------------------------------------------------------

    /// <summary>A white glyph at 128 px with a soft drop shadow under it.</summary>
    internal static Texture2D Glyph(string name, Action<PixelCanvas, float> draw)
    {
        // The drawing methods receive this size and place everything as fractions of it, so their
        // proportions don't depend on the pixel count.
        const int size = 128;
        // The glyph goes on a canvas of its own because the shadow is computed from its finished
        // alpha and has to lie beneath it on the second canvas.
        var shape = new PixelCanvas(size, size);
        draw(shape, size);
        var c = new PixelCanvas(size, size);
        // Shadow: the glyph's alpha, blurred and offset down.
        int r = 3, off = 3;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sum = 0; int n = 0;
                // The rows step by 1 and the columns by 2, so the blur takes 7 × 4 = 28 samples a
                // pixel instead of 49.
                for (int dy = -r; dy <= r; dy += 1)
                    for (int dx = -r; dx <= r; dx += 2)
                    {
                        // Reading 3 rows higher moves the shadow 3 rows down: output row 50
                        // averages glyph rows 44 to 50.
                        int sx = x + dx, sy = y + dy - off;
                        // Samples off the canvas still count towards n, as transparent ones. The
                        // divisor stays 28 everywhere, so the shadow thins out at the border
                        // instead of growing darker there.
                        if (sx < 0 || sy < 0 || sx >= size || sy >= size) { n++; continue; }
                        sum += shape.Px[sy * size + sx].W; n++;
                    }
                // The shadow's strength tops out at 0.45, under solid glyph. With 14 of the 28
                // samples opaque and the rest empty it is 14 / 28 × 0.45 = 0.225.
                float a = sum / n * 0.45f;
                if (a > 0) c.Blend(x, y, new Vector4(0, 0, 0, 1), a);
            }
        // Runs after the shadow so the glyph lies on top. The colour is passed with alpha 1 and
        // the stored alpha as the blend amount, so that alpha is not given twice. The index splits
        // back into x and y as the reverse of y * size + x.
        for (int i = 0; i < shape.Px.Length; i++)
            if (shape.Px[i].W > 0) c.Blend(i % size, i / size, new Vector4(shape.Px[i].X, shape.Px[i].Y, shape.Px[i].Z, 1), shape.Px[i].W);
        return c.Bake("Icons/" + name);
    }

    /// <summary>
    /// Multiplying the x offsets by dir mirrors the arrow about the centre. For dir 1 the tip is at
    /// 0.78 of the width, the barbs start at 0.52 and the shaft at 0.24; for dir −1 they are at
    /// 0.22, 0.48 and 0.76. The three strokes share the tip and are joined with Min into one fill.
    /// </summary>
    private static void Arrow(PixelCanvas c, float s, int dir)
    {
        float cx = 0.5f * s;
        var tip = new Vector2(cx + dir * 0.28f * s, 0.5f * s);
        c.Fill(p => MathF.Min(MathF.Min(
            Segment(p, tip, new(cx + dir * 0.02f * s, 0.26f * s), 0.065f * s),
            Segment(p, tip, new(cx + dir * 0.02f * s, 0.74f * s), 0.065f * s)),
            Segment(p, tip, new(cx - dir * 0.26f * s, 0.5f * s), 0.065f * s)), Color.White);
    }

    private static void Chevron(PixelCanvas c, float s, int dir)
    {
        // For dir 1 the tip is at 0.66 and both arms start at 0.38; for dir −1 they are at 0.34
        // and 0.62.
        var tip = new Vector2((0.5f + dir * 0.16f) * s, 0.5f * s);
        c.Fill(p => MathF.Min(Segment(p, tip, new((0.5f - dir * 0.12f) * s, 0.2f * s), 0.085f * s),
                              Segment(p, tip, new((0.5f - dir * 0.12f) * s, 0.8f * s), 0.085f * s)), Color.White);
    }

    /// <summary>A fork blade seen from the side with an arrow beside it, up (dir −1) or down (dir 1).</summary>
    private static void ForkArrow(PixelCanvas c, float s, int dir)
    {
        // The blade: an upright with the tine along the bottom.
        c.Fill(p => MathF.Min(Segment(p, new(0.3f * s, 0.26f * s), new(0.3f * s, 0.74f * s), 0.05f * s),
                              Segment(p, new(0.3f * s, 0.74f * s), new(0.5f * s, 0.74f * s), 0.05f * s)), Color.White);
        // Up gives a tip at 0.24, a tail at 0.76 and barbs ending at 0.24 + 0.16 = 0.40. Down
        // gives 0.76, 0.24 and 0.60. Subtracting dir × 0.16 puts the barbs behind the tip in both
        // cases.
        float tipY = dir < 0 ? 0.24f : 0.76f, tailY = dir < 0 ? 0.76f : 0.24f, headY = tipY - dir * 0.16f;
        var tip = new Vector2(0.66f * s, tipY * s);
        c.Fill(p => MathF.Min(Segment(p, tip, new(0.66f * s, tailY * s), 0.055f * s),
                              MathF.Min(Segment(p, tip, new(0.52f * s, headY * s), 0.055f * s), Segment(p, tip, new(0.8f * s, headY * s), 0.055f * s))), Color.White);
    }

    /// <summary>Two tines seen from the driver's seat with arrows apart (dir 1) or together (dir −1).</summary>
    private static void ForkSpread(PixelCanvas c, float s, int dir)
    {
        // The tines stay put for both directions; only the arrowheads beside them change.
        c.Fill(p => MathF.Min(Segment(p, new(0.42f * s, 0.3f * s), new(0.42f * s, 0.7f * s), 0.045f * s),
                              Segment(p, new(0.58f * s, 0.3f * s), new(0.58f * s, 0.7f * s), 0.045f * s)), Color.White);
        foreach (int side in new[] { -1, 1 })
        {
            // On the left, outer is 0.14 and inner 0.32; on the right they are 0.86 and 0.68.
            // Swapping which of the two holds the tip turns the arrowhead round without moving the
            // space it takes up.
            float outer = 0.5f + side * 0.36f, inner = 0.5f + side * 0.18f;
            float tipX = dir > 0 ? outer : inner, backX = dir > 0 ? inner : outer;
            var tip = new Vector2(tipX * s, 0.5f * s);
            c.Fill(p => MathF.Min(Segment(p, tip, new(backX * s, 0.38f * s), 0.045f * s), Segment(p, tip, new(backX * s, 0.62f * s), 0.045f * s)), Color.White);
        }
    }

    /// <summary>
    /// Three parts share one centre. The brackets are a larger ring without the strip closer than
    /// 0.16 of the size to the centre line, which leaves a left and a right arc. The bowl of the
    /// letter is a small ring cut off left of x = 0.44, the middle of the stem, so nothing sticks
    /// out on the far side.
    /// </summary>
    private static void Handbrake(PixelCanvas c, float s)
    {
        var o = new Vector2(0.5f * s);
        c.Fill(p => Ring(p, o, 0.27f * s, 0.045f * s), Color.White);
        // The brackets either side.
        c.Fill(p => MathF.Max(Ring(p, o, 0.4f * s, 0.04f * s), 0.16f * s - MathF.Abs(p.X - o.X)), Color.White);
        // A "P" of a stem and a bowl.
        c.Fill(p => MathF.Min(Segment(p, new(0.44f * s, 0.35f * s), new(0.44f * s, 0.66f * s), 0.045f * s),
            MathF.Max(Ring(p, new(0.5f * s, 0.43f * s), 0.075f * s, 0.04f * s), 0.44f * s - p.X)), Color.White);
    }

    private static void CameraGlyph(PixelCanvas c, float s)
    {
        var body = new Vector2(0.5f * s, 0.55f * s);
        // The body and the viewfinder hump are joined first and the lens hole is cut from the
        // result. Cutting before joining would let the hump fill part of the hole again wherever
        // the two overlapped.
        c.Fill(p => MathF.Max(MathF.Min(RoundRect(p, body, new(0.32f * s, 0.21f * s), 0.06f * s),
                                        RoundRect(p, new(0.42f * s, 0.32f * s), new(0.1f * s, 0.06f * s), 0.03f * s)),
                              -Circle(p, body, 0.15f * s)), Color.White);
        // The disc is smaller than the hole, 0.09 against 0.15 of the size, so a clear ring of
        // about 7.7 px stays between lens and body.
        c.Fill(p => Circle(p, body, 0.09f * s), Color.White);
        c.Fill(p => Circle(p, new(0.71f * s, 0.43f * s), 0.03f * s), C(0x000000, 0));
    }

    private static void LightsGlyph(PixelCanvas c, float s)
    {
        // Head lamp: a "D" facing left with beams to the left.
        var o = new Vector2(0.6f * s, 0.5f * s);
        // The Max term keeps only x from 0.56 of the size rightwards, which gives the disc its
        // flat left side.
        c.Fill(p => MathF.Max(Circle(p, o, 0.2f * s), (o.X - 0.04f * s) - p.X), Color.White);
        c.Fill(p => RoundRect(p, new(0.58f * s, 0.5f * s), new(0.03f * s, 0.2f * s), 0.02f * s), Color.White);
        // The beams lie at 0.33, 0.443, 0.556 and 0.669 of the height. Each outer end is 0.03
        // lower than the end by the lamp, so they slope down and away.
        for (int i = 0; i < 4; i++)
        {
            float y = (0.33f + i * 0.113f) * s;
            c.Fill(p => Segment(p, new(0.17f * s, y + 0.03f * s), new(0.44f * s, y), 0.03f * s), Color.White);
        }
    }

    private static void GarageGlyph(PixelCanvas c, float s)
    {
        var roof = new Vector2[] { new(0.15f * s, 0.45f * s), new(0.5f * s, 0.2f * s), new(0.85f * s, 0.45f * s), new(0.85f * s, 0.8f * s), new(0.15f * s, 0.8f * s) };
        // The outline is grown slightly to soften its corners, then the doorway is cut out so the
        // slats can be seen against a clear gap.
        c.Fill(p => MathF.Max(Polygon(p, roof) - 0.02f * s, -RoundRect(p, new(0.5f * s, 0.64f * s), new(0.22f * s, 0.17f * s), 0.01f * s)), Color.White);
        // Slats are centred at 0.53, 0.62 and 0.71 and are 0.05 high, leaving 0.04 between them.
        // Their half width of 0.19 stays inside the doorway's 0.22, so they don't touch the walls.
        for (int i = 0; i < 3; i++)
        {
            float y = (0.53f + i * 0.09f) * s;
            c.Fill(p => RoundRect(p, new(0.5f * s, y), new(0.19f * s, 0.025f * s), 0.01f * s), Color.White);
        }
    }

    private static void TutorialGlyph(PixelCanvas c, float s)
    {
        var cap = new Vector2[] { new(0.1f * s, 0.42f * s), new(0.5f * s, 0.24f * s), new(0.9f * s, 0.42f * s), new(0.5f * s, 0.6f * s) };
        c.Fill(p => Polygon(p, cap), Color.White);
        // Only the part below half height is kept. Its cut top edge lies under the cap's lower
        // corner at 0.6, so the two read as one shape.
        c.Fill(p => MathF.Max(RoundRect(p, new(0.5f * s, 0.6f * s), new(0.22f * s, 0.13f * s), 0.08f * s), 0.5f * s - p.Y), Color.White);
        c.Fill(p => Segment(p, new(0.82f * s, 0.43f * s), new(0.82f * s, 0.68f * s), 0.025f * s), Color.White);
        c.Fill(p => Circle(p, new(0.82f * s, 0.72f * s), 0.045f * s), Color.White);
    }

    private static void HeartGlyph(PixelCanvas c, float s)
    {
        var tri = new Vector2[] { new(0.17f * s, 0.47f * s), new(0.83f * s, 0.47f * s), new(0.5f * s, 0.82f * s) };
        // The lobes span x from 0.165 to 0.835 and the triangle's top edge runs from 0.17 to 0.83
        // before it is grown, so the sides meet without a step. Moving a lobe means moving the
        // triangle's corners too.
        c.Fill(p => MathF.Min(MathF.Min(Circle(p, new(0.345f * s, 0.38f * s), 0.18f * s), Circle(p, new(0.655f * s, 0.38f * s), 0.18f * s)),
                              Polygon(p, tri) - 0.02f * s), Color.White);
    }

    private static void PowerGlyph(PixelCanvas c, float s)
    {
        var o = new Vector2(0.5f * s, 0.54f * s);
        // A ring with a wedge cut out at the top.
        var wedge = new Vector2[] { o, o + new Vector2(-0.3f * s, -0.5f * s), o + new Vector2(0.3f * s, -0.5f * s) };
        // The wedge starts at the ring's centre and reaches 0.5 of the size upward, well past the
        // ring's radius of 0.25, so it cuts right through. At that radius the gap is 0.15 wide to
        // each side, leaving room for the stem drawn next.
        c.Fill(p => MathF.Max(Ring(p, o, 0.25f * s, 0.055f * s), -Polygon(p, wedge)), Color.White);
        c.Fill(p => Segment(p, new(0.5f * s, 0.18f * s), new(0.5f * s, 0.48f * s), 0.055f * s), Color.White);
    }

    private static void RestartGlyph(PixelCanvas c, float s)
    {
        // The Min inside the ring's Max is positive only where a point is both right of and above
        // the centre, so that quarter alone is removed.
        var o = new Vector2(0.5f * s, 0.53f * s);
        // Three quarters of a ring, open at the upper right.
        c.Fill(p => MathF.Max(Ring(p, o, 0.26f * s, 0.055f * s), MathF.Min(p.X - o.X, o.Y - p.Y)), Color.White);
        // One arrowhead sits at each cut end of the ring: this one at three o'clock pointing down,
        // the other at twelve o'clock pointing right into the gap. Both are placed from the ring's
        // radius of 0.26, so they must change with it.
        var tipBase = new Vector2(o.X + 0.26f * s, o.Y - 0.02f * s);
        var tip = new Vector2[] { tipBase + new Vector2(-0.13f * s, -0.02f * s), tipBase + new Vector2(0.13f * s, -0.02f * s), tipBase + new Vector2(0, 0.14f * s) };
        var head = new Vector2[] { new(o.X - 0.02f * s, o.Y - 0.39f * s), new(o.X + 0.14f * s, o.Y - 0.26f * s), new(o.X - 0.02f * s, o.Y - 0.13f * s) };
        c.Fill(p => Polygon(p, tip), Color.White);
        c.Fill(p => Polygon(p, head), Color.White);
    }

    private static void TimerGlyph(PixelCanvas c, float s)
    {
        var o = new Vector2(0.5f * s, 0.56f * s);
        c.Fill(p => Ring(p, o, 0.27f * s, 0.05f * s), Color.White);
        c.Fill(p => RoundRect(p, new(0.5f * s, 0.19f * s), new(0.08f * s, 0.04f * s), 0.02f * s), Color.White);
        // Bridges the space between the button at 0.19 and the top of the ring at 0.56 − 0.27 =
        // 0.29.
        c.Fill(p => Segment(p, new(0.5f * s, 0.23f * s), new(0.5f * s, 0.3f * s), 0.03f * s), Color.White);
        c.Fill(p => Segment(p, o, new(0.5f * s, 0.38f * s), 0.035f * s), Color.White);
        c.Fill(p => Segment(p, o, new(0.63f * s, 0.63f * s), 0.035f * s), Color.White);
    }

    /// <summary>
    /// Returns ten corners, 36 degrees apart, with even ones on the outer radius and odd ones on
    /// the inner. The first angle is −90 degrees, which points up because y grows downward. For
    /// centre (64, 68) with radii 56 and 24, corner 0 is (64, 12) and corner 1 is about (78.1,
    /// 48.6).
    /// </summary>
    private static Vector2[] StarPoints(Vector2 o, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    private static Texture2D Star(bool full)
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        // The centre is below the canvas middle because a five-pointed star reaches further up
        // than down. With radius 56 it spans y from 12 to about 113, which is close to centred in
        // 128.
        var o = new Vector2(64, 68);
        var outer = StarPoints(o, 56, 24);
        var shadow = StarPoints(o + new Vector2(0, 4), 56, 24);
        c.Fill(p => Polygon(p, shadow) - 2f, C(0x000000, 80), 4f);
        if (full)
        {
            // The dark star, grown by 2 px, stays visible as a rim around the smaller gradient
            // star painted over it.
            c.Fill(p => Polygon(p, outer) - 2f, C(0xb86a08));
            var inner = StarPoints(o, 50, 21);
            c.Fill(p => Polygon(p, inner), p => Color.Lerp(C(0xffe27a), C(0xf5a712), (p.Y - 14) / 100f));
            var shine = StarPoints(o + new Vector2(-4, -6), 26, 11);
            // The shine is a small star cut off below y = 64, so only its upper part lightens the
            // face.
            c.Fill(p => MathF.Max(Polygon(p, shine), p.Y - 64), C(0xffffff, 110), 2f);
        }
        else
        {
            // Uses the same outline and growth as the full star, so swapping one icon for the
            // other doesn't shift the silhouette.
            c.Fill(p => Polygon(p, outer) - 2f, C(0x5a5040, 230));
            var inner = StarPoints(o, 47, 20);
            c.Fill(p => Polygon(p, inner), C(0x2a2620, 200));
        }
        return c.Bake(full ? "Icons/star" : "Icons/starEmpty");
    }

    private static Texture2D Lock()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        c.Fill(p => RoundRect(p, new(64, 84), new(40, 32), 10), C(0x000000, 70), 5f);
        // The shackle is a ring cut off below y = 60. The body painted next starts at y = 50 and
        // hides the cut ends, so it has to come second.
        c.Fill(p => MathF.Max(Ring(p, new(64, 50), 24, 7), p.Y - 60), C(0xb8c0c8));
        c.Fill(p => RoundRect(p, new(64, 80), new(38, 30), 9), p => Color.Lerp(C(0xffd25a), C(0xd08a10), (p.Y - 50) / 60f));
        // Selects the 3 px band just inside the body's edge, where the distance is between −3 and
        // 0. The result is a plain −1 or 1, not a true distance, so it carries no information
        // about how near the band's edge is.
        c.Fill(p => RoundRect(p, new(64, 80), new(38, 30), 9) + 3f > 0 && RoundRect(p, new(64, 80), new(38, 30), 9) < 0 ? -1 : 1, C(0x8a5a08, 120));
        c.Fill(p => MathF.Min(Circle(p, new(64, 76), 8), Segment(p, new(64, 78), new(64, 94), 4)), C(0x5a3a06));
        return c.Bake("Icons/lock");
    }

    private static Texture2D Cash()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        // Two banknotes fanned behind a gold coin.
        c.Fill(p => RoundRect(p, new(58, 58), new(44, 26), 6), C(0x000000, 60), 5f);
        c.Fill(p => RoundRect(p, new(56, 52), new(44, 26), 6), C(0x2f8a44));
        // Sits 4 px right of and 8 px below the darker note, so a strip of that one shows along
        // the top and left.
        c.Fill(p => RoundRect(p, new(60, 60), new(44, 26), 6), C(0x46b45c));
        c.Fill(p => Ring(p, new(60, 60), 13, 3), C(0xd8f0dc));
        c.Fill(p => RoundRect(p, new(60, 60), new(38, 20), 4) + 2.5f > 0 && RoundRect(p, new(60, 60), new(38, 20), 4) < 0 ? -1 : 1, C(0xd8f0dc, 150));
        c.Fill(p => Circle(p, new(88, 88), 28), C(0x000000, 70), 5f);
        c.Fill(p => Circle(p, new(86, 84), 27), C(0xb8780a));
        c.Fill(p => Circle(p, new(86, 84), 23), p => Color.Lerp(C(0xffe27a), C(0xf0a818), (p.Y - 60) / 48f));
        // The ring loses the strip within 3 px of x = 86, and the upright bar runs through that
        // strip.
        c.Fill(p => MathF.Min(Segment(p, new(86, 72), new(86, 96), 3.5f), MathF.Max(Ring(p, new(86, 84), 8, 3.5f), -(MathF.Abs(p.X - 86) - 3))), C(0xa86a08));
        return c.Bake("Icons/cash");
    }

    /// <summary>A foot pedal: ribbed rubber on a steel plate; the reverse pedal is wider and marked with an arrow.</summary>
    private static Texture2D Pedal(bool wide)
    {
        // True gives the short, broad pedal baked as "Icons/brake"; false gives the tall, narrow
        // one baked as "Icons/accelerator".
        int w = 128, h = 256;
        var c = new PixelCanvas(w, h);
        var o = new Vector2(64, 128);
        var half = wide ? new Vector2(56, 100) : new Vector2(40, 118);
        c.Fill(p => RoundRect(p, o + new Vector2(0, 6), half, 20), C(0x000000, 90), 6f);
        // The gradient is measured from the plate's own top and height, so it runs from 0 to 1
        // over either pedal shape.
        c.Fill(p => RoundRect(p, o, half, 20), p => Color.Lerp(C(0xd8dde2), C(0x7c848c), (p.Y - (o.Y - half.Y)) / (half.Y * 2)));
        c.Fill(p => RoundRect(p, o, half - new Vector2(7), 14), C(0x2c2f33));
        int ribs = wide ? 8 : 10;
        // Ribs keep 18 px clear at both ends. The narrow pedal gets top 28 and span 200, so its
        // ten ribs are 20 px apart from y = 38 to 218. The wide one gets 46 and 164, so its eight
        // are 20.5 px apart.
        float top = o.Y - half.Y + 18, span = half.Y * 2 - 36;
        for (int i = 0; i < ribs; i++)
        {
            float y = top + span * (i + 0.5f) / ribs;
            c.Fill(p => RoundRect(p, new(o.X, y), new(half.X - 16, 4.5f), 4), C(0x4a4f55));
            c.Fill(p => RoundRect(p, new(o.X, y - 2), new(half.X - 18, 1.5f), 1.5f), C(0x6a7078));
        }
        if (wide)
        {
            // Darkens the ribs behind the arrow, so it has to follow the rib loop and precede the
            // arrow.
            c.Fill(p => Circle(p, o, 26), C(0x000000, 120));
            c.Fill(p => MathF.Min(Segment(p, new(o.X, o.Y - 14), new(o.X, o.Y + 12), 4.5f),
                Polygon(p, new Vector2[] { new(o.X - 13, o.Y + 6), new(o.X + 13, o.Y + 6), new(o.X, o.Y + 20) })), C(0xffffff));
        }
        return c.Bake(wide ? "Icons/brake" : "Icons/accelerator");
    }

    // ---- interface pieces -------------------------------------------------------------------------

    /// <summary>A white rounded panel, soft border and gentle top light, that tints well and stretches kindly.</summary>
    private static Texture2D Panel()
    {
        const int w = 256, h = 256;
        var c = new PixelCanvas(w, h);
        var o = new Vector2(128, 128);
        c.Fill(p => RoundRect(p, o, new(124, 124), 28), p => Color.Lerp(C(0xffffff), C(0xe2e6ea), p.Y / h));
        // Lightens the 4 px band inside the edge. The extents and radius repeat those of the fill
        // above and must stay equal to them, or the band leaves the panel's outline.
        c.Fill(p => { float d = RoundRect(p, o, new(124, 124), 28); return d > -4f && d < 0 ? -1 : 1; }, C(0xffffff, 120));
        return c.Bake("UI/Panel");
    }

    /// <summary>A glossy pill button: a light upper half, a darker lip along the bottom.</summary>
    private static Texture2D ButtonFace()
    {
        const int w = 256, h = 128;
        var c = new PixelCanvas(w, h);
        var o = new Vector2(128, 64);
        // This base is 3 px below the centre and the face above it 2 px above, both the same size,
        // so 5 px of the darker base shows as the lip.
        c.Fill(p => RoundRect(p, o + new Vector2(0, 3), new(124, 58), 30), C(0x9aa0a6));
        c.Fill(p => RoundRect(p, o - new Vector2(0, 2), new(124, 58), 30), p => Color.Lerp(C(0xffffff), C(0xd6dadf), (p.Y - 6) / 116f));
        // The gloss is cut off below y = 44, which is also the top border in ButtonBorder, so
        // stretching the middle rows doesn't stretch the gloss.
        c.Fill(p => MathF.Max(RoundRect(p, o - new Vector2(0, 20), new(112, 30), 24), p.Y - 44), C(0xffffff, 90), 3f);
        return c.Bake("UI/Button");
    }

    /// <summary>A white disc with a soft rim, for round buttons and radial fills.</summary>
    private static Texture2D Round()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        c.Fill(p => Circle(p, new(64, 64), 62), p => Color.Lerp(C(0xffffff), C(0xe0e4e8), p.Y / s));
        c.Fill(p => Ring(p, new(64, 64), 60, 2), C(0xffffff, 140));
        return c.Bake("UI/Round");
    }

    // ---- pictures ---------------------------------------------------------------------------------

    /// <summary>A three-spoke steering wheel, 256 px, on a transparent background.</summary>
    private static Texture2D Steering()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        var o = new Vector2(128, 128);
        c.Fill(p => Ring(p, o + new Vector2(0, 4), 104, 18), C(0x000000, 70), 5f);
        // Spokes: left, right and down, meeting a hub.
        Func<Vector2, float> spokes = p => MathF.Min(MathF.Min(
            Segment(p, o, new(30, 140), 15), Segment(p, o, new(226, 140), 15)), Segment(p, o, new(128, 226), 17));
        // The same spoke shape grown by 1.5 px and painted first leaves a thin dark outline around
        // the metal.
        c.Fill(p => spokes(p) - 1.5f, C(0x1a1c20));
        c.Fill(p => spokes(p), p => Color.Lerp(C(0x9aa2ac), C(0x5a626c), (p.Y - 100) / 120f));
        // Painted after the spokes because it hides their outer ends, which lie about 98 px from
        // the centre, under the rim of radius 104.
        c.Fill(p => Ring(p, o, 104, 17), p =>
        {
            var d = p - o; float a = MathF.Atan2(d.Y, d.X);
            // Makes 36 grip ridges, one every 10 degrees. The multiplier must be a whole number so
            // the pattern joins where Atan2 jumps from π to −π. The ridges then darken the rim by
            // at most 35 percent.
            float grip = 0.5f + 0.5f * MathF.Cos(a * 36f);
            var baseCol = Color.Lerp(C(0x50555c), C(0x202226), (p.Y - 20) / 220f);
            return Color.Lerp(baseCol, C(0x15171a), grip * 0.35f);
        });
        c.Fill(p => MathF.Max(Ring(p, o, 110, 2.5f), p.Y - 110), C(0xffffff, 70));
        c.Fill(p => Circle(p, o, 36), p => Color.Lerp(C(0x6a7078), C(0x30343a), (p.Y - 92) / 72f));
        c.Fill(p => Circle(p, o, 24), C(0x22252a));
        // Emblem: a little wheat ear in gold.
        c.Fill(p => Segment(p, new(128, 142), new(128, 112), 2.5f), C(0xf2b82a));
        // Three pairs of grains at y = 116, 124 and 132, each 6 px either side of the stem.
        for (int i = 0; i < 3; i++)
        {
            float y = 116 + i * 8;
            c.Fill(p => MathF.Min(Circle(p, new(122, y), 4.5f), Circle(p, new(134, y), 4.5f)), C(0xf2b82a));
        }
        c.Fill(p => Circle(p, new(128, 108), 4f), C(0xf2b82a));
        // Marker at twelve o'clock so the turn reads.
        c.Fill(p => RoundRect(p, new(128, 26), new(6, 14), 3), C(0xf2a516));
        return c.Bake("steering");
    }

    /// <summary>A traffic light head with one lamp lit: 0 red, 1 yellow, 2 green.</summary>
    private static Texture2D Signal(int lit)
    {
        const int w = 128, h = 256;
        var c = new PixelCanvas(w, h);
        var o = new Vector2(64, 128);
        c.Fill(p => RoundRect(p, o + new Vector2(0, 4), new(50, 118), 24), C(0x000000, 80), 6f);
        c.Fill(p => RoundRect(p, o, new(50, 118), 24), C(0xf2c530));
        c.Fill(p => RoundRect(p, o, new(42, 110), 18), p => Color.Lerp(C(0x34383e), C(0x1c1e22), p.Y / h));
        // Both colour arrays are indexed by lamp from top to bottom, so their order has to match
        // the meaning of lit and their length the three passes of the loop.
        uint[] on = { 0xff3a24, 0xffc21e, 0x34e070 };
        uint[] off = { 0x4a1a16, 0x4a3a12, 0x163a22 };
        for (int i = 0; i < 3; i++)
        {
            // Lamp centres fall at y = 52, 128 and 204, evenly about the middle of the head.
            var lc = new Vector2(64, 52 + i * 76);
            c.Fill(p => Circle(p, lc, 31), C(0x0e0f11));
            if (i == lit)
            {
                // The glow reaches 40 px, past the 31 px socket, and is painted before the lamp so
                // the lamp stays crisp. The lambda reads the loop variable i itself, so it relies
                // on Fill evaluating it before the loop moves on.
                c.Fill(p => Circle(p, lc, 40), p => C(on[i], (byte)(110 * Smooth(40, 26, Vector2.Distance(p, lc)))), 1f);
                // The white spot is up and left of the centre, and the colour reaches the full
                // lamp shade 22 px from it.
                c.Fill(p => Circle(p, lc, 27), p => Color.Lerp(C(0xffffff), C(on[i]), Vector2.Distance(p, lc - new Vector2(6, 8)) / 22f));
            }
            else c.Fill(p => Circle(p, lc, 27), C(off[i]));
            c.Fill(p => MathF.Max(Circle(p, lc - new Vector2(7, 9), 11), -Circle(p, lc, 27) - 0f), C(0xffffff, (byte)(i == lit ? 120 : 40)), 3f);
        }
        // Values other than 0 and 1 take the green name, so callers must keep to 0, 1 and 2; the
        // table does.
        return c.Bake(lit switch { 0 => "Help/Red", 1 => "Help/Yellow", _ => "Help/Green" });
    }

    /// <summary>The crash picture: a tilted car and a burst.</summary>
    private static Texture2D Crashed()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        var o = new Vector2(128, 128);
        var burst = new Vector2[16];
        // Sixteen corners, 22.5 degrees apart, switch between radius 118 and 72 and so form eight
        // spikes.
        for (int i = 0; i < 16; i++) { float a = i * MathF.PI / 8; float r = i % 2 == 0 ? 118 : 72; burst[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r; }
        c.Fill(p => Polygon(p, burst), p => Color.Lerp(C(0xffe04a), C(0xf05a1e), Vector2.Distance(p, o) / 118f), 1.5f);
        var inner = new Vector2[16];
        // Turned by 0.2 radians against the outer burst so the spikes of the two don't line up.
        for (int i = 0; i < 16; i++) { float a = i * MathF.PI / 8 + 0.2f; float r = i % 2 == 0 ? 86 : 56; inner[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r; }
        c.Fill(p => Polygon(p, inner), C(0xfff2b0, 200), 1.5f);
        // A car on its side-tilt, drawn rotated.
        float ang = -0.35f;
        // Rotates the sampled point, not the shape, so the car appears turned the opposite way:
        // −0.35 here tilts it about 20 degrees clockwise. The parts below can then be given in
        // upright coordinates. The wheel at (170, 162), for example, shows up near (156, 174).
        Vector2 R(Vector2 p) { var d = p - o; return o + new Vector2(d.X * MathF.Cos(ang) - d.Y * MathF.Sin(ang), d.X * MathF.Sin(ang) + d.Y * MathF.Cos(ang)); }
        c.Fill(p => RoundRect(R(p), new(128, 142), new(70, 20), 10), C(0xc8302c));
        c.Fill(p => RoundRect(R(p), new(122, 114), new(38, 18), 12), C(0xc8302c));
        c.Fill(p => RoundRect(R(p), new(106, 114), new(16, 11), 5), C(0x9fd0f0));
        c.Fill(p => RoundRect(R(p), new(140, 114), new(16, 11), 5), C(0x9fd0f0));
        c.Fill(p => Circle(R(p), new(86, 162), 17), C(0x222222));
        c.Fill(p => Circle(R(p), new(170, 162), 17), C(0x222222));
        c.Fill(p => Circle(R(p), new(86, 162), 7), C(0xc0c4c8));
        c.Fill(p => Circle(R(p), new(170, 162), 7), C(0xc0c4c8));
        // A crumple at the front and sparks.
        var crack = new Vector2[] { new(190, 128), new(206, 136), new(196, 144), new(208, 152), new(192, 160) };
        c.Fill(p => Polygon(R(p), crack), C(0x7a1a18));
        for (int i = 0; i < 5; i++)
        {
            // Angles run from −0.9 to 0.9 radians, a fan opening to the right. The sparks don't go
            // through R, so (212, 132) is a canvas position and must be moved by hand if the tilt
            // changes.
            float a = -0.9f + i * 0.45f;
            var a0 = new Vector2(212, 132) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 8;
            var a1 = new Vector2(212, 132) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 30;
            c.Fill(p => Segment(p, a0, a1, 3), C(0xffffff));
        }
        return c.Bake("Dialogs/crashed");
    }

    /// <summary>The time-up picture: an alarm clock on a red disc.</summary>
    private static Texture2D Failed()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        var o = new Vector2(128, 136);
        c.Fill(p => Circle(p, o + new Vector2(0, 6), 112), C(0x000000, 60), 6f);
        c.Fill(p => Circle(p, o, 112), p => Color.Lerp(C(0xf0543c), C(0xb8241c), (p.Y - 24) / 224f));
        // The bells and the feet after them are painted before the clock body, which covers their
        // inner ends. They share its colour, so no seam shows.
        c.Fill(p => MathF.Min(Circle(p, new(74, 62), 26), Circle(p, new(182, 62), 26)), C(0xf4f0e8));
        c.Fill(p => MathF.Min(Segment(p, new(96, 214), new(84, 232), 7), Segment(p, new(160, 214), new(172, 232), 7)), C(0xf4f0e8));
        c.Fill(p => Circle(p, o, 80), C(0xf4f0e8));
        c.Fill(p => Circle(p, o, 68), C(0xffffff));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Every third mark is thicker, which picks out three, six, nine and twelve o'clock.
            // All the marks end at 62, inside the white dial of radius 68.
            c.Fill(p => Segment(p, o + d * 56, o + d * 62, i % 3 == 0 ? 3.5f : 2f), C(0x3a3a3a));
        }
        c.Fill(p => Segment(p, o, o + new Vector2(0, -46), 5), C(0x2a2a2a));
        c.Fill(p => Segment(p, o, o + new Vector2(32, 14), 5), C(0x2a2a2a));
        // The hub comes last to cover the point where the two hands meet.
        c.Fill(p => Circle(p, o, 7), C(0xd0281e));
        return c.Bake("Dialogs/failed");
    }

    /// <summary>The win picture: a gold cup on a green burst, with confetti.</summary>
    private static Texture2D Complete()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        var o = new Vector2(128, 128);
        c.Fill(p => Circle(p, o + new Vector2(0, 6), 112), C(0x000000, 60), 6f);
        c.Fill(p => Circle(p, o, 112), p => Color.Lerp(C(0x5ccf5c), C(0x2a8f3a), (p.Y - 16) / 224f));
        // Soft rays behind the cup.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6 + 0.13f;
            // Each ray is 0.24 radians wide and a new one starts about every 0.52, so a little
            // under half of the disc is lightened.
            var d0 = new Vector2(MathF.Cos(a - 0.12f), MathF.Sin(a - 0.12f)); var d1 = new Vector2(MathF.Cos(a + 0.12f), MathF.Sin(a + 0.12f));
            var ray = new Vector2[] { o, o + d0 * 106, o + d1 * 106 };
            c.Fill(p => MathF.Max(Polygon(p, ray), Circle(p, o, 106)), C(0xffffff, 40));
        }
        // Shared by the bowl and the upper base. It depends on canvas y alone, from 50 to 200, so
        // the two parts shade as one object.
        var gold = (Func<Vector2, Color>)(p => Color.Lerp(C(0xffe27a), C(0xe09210), (p.Y - 50) / 150f));
        // Handles, bowl, stem and base.
        c.Fill(p => MathF.Min(Ring(p, new(82, 96), 24, 7), Ring(p, new(174, 96), 24, 7)), C(0xc8800c));
        // The handles are full rings already on the canvas; the bowl's sides cross near their
        // centres and hide the inner halves.
        var bowl = new Vector2[] { new(78, 62), new(178, 62), new(168, 118), new(150, 142), new(106, 142), new(88, 118) };
        c.Fill(p => Polygon(p, bowl) - 2, gold);
        c.Fill(p => RoundRect(p, new(128, 156), new(10, 16), 4), C(0xd08e12));
        c.Fill(p => RoundRect(p, new(128, 180), new(34, 9), 4), gold);
        c.Fill(p => RoundRect(p, new(128, 198), new(46, 11), 5), C(0x8a5a1a));
        c.Fill(p => RoundRect(p, new(128, 198), new(30, 5), 2), C(0xf2c84a));
        // A star on the cup and a shine down its side.
        var cupStar = StarPoints(new Vector2(128, 98), 22, 9);
        c.Fill(p => Polygon(p, cupStar), C(0xfff6d0));
        // Taking the Max with the bowl keeps the shine from spilling over the cup's edge.
        c.Fill(p => MathF.Max(Segment(p, new(96, 70), new(104, 120), 5), Polygon(p, bowl)), C(0xffffff, 110));
        // Confetti.
        uint[] colours = { 0xff5a4a, 0x4ab0ff, 0xffd23a, 0xffffff, 0xc070ff };
        // The fixed seed makes the scatter repeat from run to run instead of changing with each
        // launch.
        var rng = new Random(12);
        for (int i = 0; i < 22; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = 40 + (float)rng.NextDouble() * 66;
            var at = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            // Drops confetti that would land on the cup, so fewer than 22 pieces may appear. A
            // dropped piece has used two random numbers and a kept one uses three, so moving this
            // test or changing the 60 rearranges all the pieces after it.
            if (Vector2.Distance(at, new Vector2(128, 120)) < 60) continue;
            float ang = (float)rng.NextDouble() * MathF.PI;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 5f;
            c.Fill(p => Segment(p, at - dir, at + dir, 2.4f), C(colours[i % colours.Length]));
        }
        return c.Bake("Dialogs/complete");
    }

    /// <summary>The title emblem: a shield with a tractor on green fields under a rising sun.</summary>
    private static Texture2D Logo()
    {
        const int w = 512, h = 256;
        var c = new PixelCanvas(w, h);
        var o = new Vector2(256, 128);
        // The shadow, the cream face and the red trim all use this one function, so they follow
        // the same outline. The trim keeps distances from −5 to 0, a 5 px band inside the edge.
        Func<Vector2, float> badge = p => RoundRect(p, o, new(240, 110), 56);
        // Shifting the sampled point up by 6 moves the drawn shape down by 6.
        c.Fill(p => badge(p - new Vector2(0, 6)), C(0x000000, 80), 8f);
        c.Fill(badge, C(0xf7efe0));
        // Each side is 14 px inside the badge, which leaves a cream border. The scenery takes its
        // Max with this function, so it can't paint over that border.
        Func<Vector2, float> inner = p => RoundRect(p, o, new(226, 96), 46);
        c.Fill(inner, p => Color.Lerp(C(0x7cc4f0), C(0xd8f0ff), p.Y / 150f));
        // Sun, hills and furrowed field, all clipped to the inner badge.
        c.Fill(p => MathF.Max(Circle(p, new(256, 150), 62), inner(p)), p => Color.Lerp(C(0xffe07a), C(0xffb02e), (p.Y - 88) / 70f));
        // The hills are large circles centred below the 256 px canvas, so only their tops show;
        // both peak at y = 140.
        c.Fill(p => MathF.Max(Circle(p, new(150, 330), 190), inner(p)), C(0x5aa83e));
        c.Fill(p => MathF.Max(Circle(p, new(380, 340), 200), inner(p)), C(0x489a34));
        // A half plane from y = 190 downward, painted over the lower part of the hills.
        c.Fill(p => MathF.Max(190 - p.Y, inner(p)), C(0x8a5a34));
        for (int i = 0; i < 9; i++)
        {
            // Lower ends run from x = 40 to 472 in steps of 54. Each upper end keeps 35 percent of
            // its distance from the centre, so x = 40 leads up to 180.4 and the middle furrow is
            // vertical, which gives the field its depth.
            float x0 = 40 + i * 54;
            c.Fill(p => MathF.Max(Segment(p, new(256 + (x0 - 256) * 0.35f, 190), new(x0, 236), 3), inner(p)), C(0x6a4226));
        }
        // Tractor silhouette: big rear wheel, small front wheel, cab and bonnet.
        var t = new Vector2(256, 0);
        c.Fill(p => MathF.Min(MathF.Min(
            RoundRect(p, t + new Vector2(-2, 160), new(56, 16), 6),
            RoundRect(p, t + new Vector2(-26, 126), new(24, 30), 4)),
            RoundRect(p, t + new Vector2(34, 152), new(30, 12), 5)), C(0xc8302c));
        c.Fill(p => RoundRect(p, t + new Vector2(-26, 124), new(16, 18), 3), C(0xbfe4f8));
        c.Fill(p => RoundRect(p, t + new Vector2(-26, 95), new(32, 4), 2), C(0xf7efe0));
        // The wheels follow the body because they overlap it. Their lowest points, 184 + 30 = 214
        // and 192 + 18 = 210, both fall within the field that starts at 190.
        c.Fill(p => Circle(p, t + new Vector2(-36, 184), 30), C(0x23252a));
        c.Fill(p => Circle(p, t + new Vector2(-36, 184), 14), C(0xf2b41c));
        c.Fill(p => Circle(p, t + new Vector2(50, 192), 18), C(0x23252a));
        c.Fill(p => Circle(p, t + new Vector2(50, 192), 8), C(0xf2b41c));
        c.Fill(p => Segment(p, t + new Vector2(40, 140), t + new Vector2(40, 116), 3), C(0x23252a));
        // Ring trim around the badge.
        c.Fill(p => { float d = badge(p); return MathF.Max(d, -d - 5f); }, C(0xc8302c));
        return c.Bake("UI/Logo");
    }
}
