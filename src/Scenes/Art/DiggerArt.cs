/*
 * Paints the excavator's control icons and tutorial cards in code and hands them out as textures
 * by resource path. Register ties the paths to Get, which paints a picture when it is first asked
 * for and keeps it in Made under Gate. A picture is a stack of PixelCanvas fills, each given a
 * function that is negative inside its shape, with later fills covering earlier ones. The handle
 * glyphs scale with the size s, while the pointer and cards use plain pixels with Y growing
 * downwards. On a card, the step number chooses both the orange part in Machine and the control in
 * Control.
 */
using System.Numerics;
using FieldFreight.Engine;
using static FieldFreight.Scenes.Paint;

namespace FieldFreight.Scenes;

/// <summary>
/// Pictures of the excavator's controls: the glyphs on the drag handles, the training yard's pointing
/// arrow and one instruction card per tutorial step (the control on the left, the machine on the right
/// with the part it moves picked out in orange).
/// </summary>
public static class DiggerArt
{
    /// <summary>
    /// Step 0 is the camera button, and 1 to 5 are throttle, cabin, boom, arm and bucket. Machine
    /// and Control test these numbers directly, so a higher count alone would register cards with
    /// no orange part.
    /// </summary>
    public const int StepCount = 6;
    public static string StepPicture(int step) => "Help/DigStep" + step;

    private static readonly Color Orange = Color.FromHex(0xf2a516);
    private static readonly Color Ink = Color.FromHex(0x2a2f36);
    private static readonly Color Soft = Color.FromHex(0x8a9099);
    private static readonly Color Blue = Color.FromHex(0x2f7fd0);

    /// <summary>
    /// Get takes a path missing from this table for a step card, so a new icon must be listed here.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> Painters = new(StringComparer.Ordinal)
    {
        ["Icons/dig-throttle"] = () => Sprites.Glyph("dig-throttle", ThrottleGlyph),
        ["Icons/dig-cabin"] = () => Sprites.Glyph("dig-cabin", CabinGlyph),
        ["Icons/dig-boom"] = () => Sprites.Glyph("dig-boom", BoomGlyph),
        ["Icons/dig-arm"] = () => Sprites.Glyph("dig-arm", ArmGlyph),
        ["Icons/dig-bucket"] = () => Sprites.Glyph("dig-bucket", BucketGlyph),
        ["Icons/pointer"] = () => Pointer(false),
        ["Icons/pointerRight"] = () => Pointer(true),
    };

    private static readonly Dictionary<string, Texture2D> Made = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static IEnumerable<string> Paths
    {
        get
        {
            foreach (var k in Painters.Keys) yield return k;
            for (int i = 0; i < StepCount; i++) yield return StepPicture(i);
        }
    }

    public static void Register(Resources resources)
    {
        foreach (var path in Paths)
        {
            var p = path;
            // Nothing is painted at registration; the lambda leaves that to Get.
            resources.Register(p, () => Get(p));
        }
    }

    public static Texture2D Get(string path)
    {
        // The lock covers the painting as well as the lookup, so two threads can't both paint one
        // path. A thread that wants a different picture waits too.
        lock (Gate)
        {
            if (Made.TryGetValue(path, out var t)) return t;
            // What follows the 12 characters of "Help/DigStep" must be a whole number:
            // "Help/DigStep3" gives Step(3). Other text there makes int.Parse throw, and nothing
            // is stored.
            t = Painters.TryGetValue(path, out var paint) ? paint() : Step(int.Parse(path["Help/DigStep".Length..]));
            t.Repeat = false;
            Made[path] = t;
            return t;
        }
    }

    // ---- handle glyphs, 128 px, white on a soft shadow

    private static void ThrottleGlyph(PixelCanvas c, float s)
    {
        // Max keeps what lies inside both shapes: the ring round (0.5, 0.72) and the area above y
        // = 0.62, in units of s. That leaves the upper arc of a dial.
        c.Fill(p => MathF.Max(Ring(p, new(0.5f * s, 0.72f * s), 0.3f * s, 0.04f * s), p.Y - 0.62f * s), Color.White);
        c.Fill(p => Segment(p, new(0.5f * s, 0.74f * s), new(0.66f * s, 0.3f * s), 0.05f * s), Color.White);
        c.Fill(p => Circle(p, new(0.67f * s, 0.27f * s), 0.09f * s), Color.White);
        c.Fill(p => Circle(p, new(0.5f * s, 0.74f * s), 0.07f * s), Color.White);
    }

    private static void CabinGlyph(PixelCanvas c, float s)
    {
        var o = new Vector2(0.5f * s);
        // Most of a ring with an arrow head at each end of the gap.
        c.Fill(p => MathF.Max(Ring(p, o, 0.28f * s, 0.05f * s), -(MathF.Abs(p.X - o.X) - 0.08f * s) + (p.Y < o.Y ? 0 : 10 * s)), Color.White);
        // Both heads are centred on y = 0.22 s, the top of the ring (0.5 - 0.28), and point away
        // from each other.
        c.Fill(p => Polygon(p, new Vector2[] { new(0.38f * s, 0.1f * s), new(0.38f * s, 0.34f * s), new(0.24f * s, 0.22f * s) }), Color.White);
        c.Fill(p => Polygon(p, new Vector2[] { new(0.62f * s, 0.1f * s), new(0.62f * s, 0.34f * s), new(0.76f * s, 0.22f * s) }), Color.White);
    }

    private static void BoomGlyph(PixelCanvas c, float s)
    {
        c.Fill(p => Segment(p, new(0.72f * s, 0.78f * s), new(0.36f * s, 0.26f * s), 0.08f * s), Color.White);
        c.Fill(p => Circle(p, new(0.72f * s, 0.78f * s), 0.1f * s), Color.White);
        UpDown(c, s, 0.2f);
    }

    private static void ArmGlyph(PixelCanvas c, float s)
    {
        // Min joins the two segments into one shape that bends at (0.5, 0.22) of s.
        c.Fill(p => MathF.Min(Segment(p, new(0.78f * s, 0.6f * s), new(0.5f * s, 0.22f * s), 0.06f * s),
            Segment(p, new(0.5f * s, 0.22f * s), new(0.32f * s, 0.72f * s), 0.06f * s)), Color.White);
        c.Fill(p => Circle(p, new(0.5f * s, 0.22f * s), 0.08f * s), Color.White);
        c.Fill(p => Circle(p, new(0.32f * s, 0.74f * s), 0.06f * s), Color.White);
    }

    private static void BucketGlyph(PixelCanvas c, float s)
    {
        var cup = new Vector2[] { new(0.26f * s, 0.3f * s), new(0.74f * s, 0.3f * s), new(0.7f * s, 0.62f * s), new(0.5f * s, 0.74f * s), new(0.3f * s, 0.62f * s) };
        // Subtracting from the distance moves the outline outwards, here by 0.02 s.
        c.Fill(p => Polygon(p, cup) - 0.02f * s, Color.White);
        for (int i = 0; i < 3; i++)
        {
            float x = (0.36f + i * 0.14f) * s;
            c.Fill(p => Polygon(p, new Vector2[] { new(x - 0.05f * s, 0.68f * s), new(x + 0.05f * s, 0.68f * s), new(x, 0.84f * s) }), Color.White);
        }
    }

    /// <summary>
    /// Here x is a fraction of s, not pixels: BoomGlyph passes 0.2 for a pair of arrows centred a
    /// fifth of the way across.
    /// </summary>
    private static void UpDown(PixelCanvas c, float s, float x)
    {
        c.Fill(p => Polygon(p, new Vector2[] { new((x - 0.08f) * s, 0.36f * s), new((x + 0.08f) * s, 0.36f * s), new(x * s, 0.2f * s) }), Color.White);
        c.Fill(p => Polygon(p, new Vector2[] { new((x - 0.08f) * s, 0.5f * s), new((x + 0.08f) * s, 0.5f * s), new(x * s, 0.66f * s) }), Color.White);
    }

    /// <summary>A fat orange arrow pointing down (or right), with a dark rim, for the tutorial's "use this one".</summary>
    private static Texture2D Pointer(bool right)
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        // A 40-pixel shaft and a 96-pixel head with the tip at (64, 120); the quarter turn takes
        // that tip to (120, 64).
        var shape = new Vector2[] { new(44, 8), new(84, 8), new(84, 62), new(112, 62), new(64, 120), new(16, 62), new(44, 62) };
        // Pointing right: the same arrow turned a quarter, (x, y) to (y, 128 - x).
        if (right) shape = shape.Select(v => new Vector2(v.Y, s - v.X)).ToArray();
        // Grown by 4 pixels here and shrunk by 2 in the next fill, the shape keeps a dark rim 6
        // pixels wide.
        c.Fill(p => Polygon(p, shape) - 4f, Color.FromHex(0x5a3a06));
        c.Fill(p => Polygon(p, shape) + 2f, p => Color.Lerp(Color.FromHex(0xffd166), Orange, p.Y / 120f));
        return c.Bake(right ? "Icons/pointerRight" : "Icons/pointer");
    }

    // ---- instruction cards, 320 × 200

    private static Texture2D Step(int step)
    {
        const int w = 320, h = 200;
        var c = new PixelCanvas(w, h);
        var o = new Vector2(w / 2f, h / 2f);
        // RoundRect takes half sizes, so 156 × 96 leaves a margin of 4 pixels round the 320 × 200
        // canvas.
        c.Fill(p => RoundRect(p, o, new(156, 96), 22), p => Color.Lerp(Color.FromHex(0xfffdf6), Color.FromHex(0xe9e3d3), p.Y / h));
        // Only the band within 5 pixels of the card's edge returns a negative value, so this fill
        // draws a frame and leaves the middle alone.
        c.Fill(p => { float d = RoundRect(p, o, new(156, 96), 22); return d > -5f && d < 0 ? -1 : 1; }, Orange.WithAlpha(200));
        // Ground line under the machine.
        c.Fill(p => RoundRect(p, new(235, 172), new(70, 3), 2), Soft.WithAlpha(160));
        Machine(c, step);
        Control(c, step);
        return c.Bake(StepPicture(step));
    }

    /// <summary>The excavator from the side, facing left; the step's part in orange.</summary>
    private static void Machine(PixelCanvas c, int step)
    {
        // No part is numbered 0, so nothing on the machine turns orange on the camera card.
        Color Of(int part) => part == step ? Orange : Ink;
        // Tracks and rollers.
        c.Fill(p => RoundRect(p, new(250, 158), new(44, 11), 10), Ink);
        for (int i = 0; i < 4; i++) { float x = 218 + i * 21; c.Fill(p => Circle(p, new(x, 158), 5), Soft); }
        // House and cab (the cabin step colours both).
        c.Fill(p => RoundRect(p, new(258, 132), new(34, 14), 4), Of(2));
        c.Fill(p => RoundRect(p, new(236, 108), new(14, 16), 3), Of(2));
        c.Fill(p => RoundRect(p, new(236, 106), new(9, 10), 2), Color.FromHex(0xbfe3f5));
        // Throttle lever in the cab window.
        c.Fill(p => Segment(p, new(238, 114), new(242, 102), 1.8f), Of(1));
        c.Fill(p => Circle(p, new(242, 101), 2.8f), Of(1));
        // Boom, arm, bucket.
        var boomFoot = new Vector2(228, 124); var elbow = new Vector2(176, 70); var wrist = new Vector2(150, 128);
        c.Fill(p => Segment(p, boomFoot, elbow, 6), Of(3));
        c.Fill(p => Segment(p, elbow, wrist, 4.5f), Of(4));
        var cup = new Vector2[] { wrist + new Vector2(4, -4), wrist + new Vector2(-4, 14), wrist + new Vector2(-22, 14), wrist + new Vector2(-14, 0) };
        c.Fill(p => Polygon(p, cup), Of(5));
        // The pins come after the boom, arm and bucket to cover the places where these meet.
        c.Fill(p => Circle(p, elbow, 4), Soft);
        c.Fill(p => Circle(p, wrist, 3.5f), Soft);
        // How the part moves: a curved double arrow round its pivot.
        switch (step)
        {
            // With Y downwards, angles grow clockwise from the right and 270 is straight up, so
            // 200 to 340 arches over the cab.
            case 2: Arc(c, new(245, 112), 40, 200, 340); break;
            // Seen from its foot the boom lies at about 226 degrees, so this arc crosses it and
            // shows movement both ways.
            case 3: Arc(c, boomFoot, 58, 205, 250); break;
            case 4: Arc(c, elbow, 46, 80, 130); break;
            case 5: Arc(c, wrist, 26, 100, 200); break;
            case 1: Arc(c, new(240, 112), 14, 240, 320); break;
        }
    }

    private static void Arc(PixelCanvas c, Vector2 centre, float r, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        Vector2 At(float a) => centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        c.Fill(p =>
        {
            var d = p - centre;
            float a = MathF.Atan2(d.Y, d.X);
            // Atan2 returns -π to π; a full turn added to negative angles puts them on the same
            // scale as lo and hi.
            if (a < 0) a += MathF.Tau;
            float lo = a0 < 0 ? a0 + MathF.Tau : a0, hi = a1 < 0 ? a1 + MathF.Tau : a1;
            // When lo is greater than hi the arc runs through angle 0, and either test is enough.
            // The calls in Machine stay between 80 and 340 degrees and use the first form.
            bool inside = lo <= hi ? a >= lo && a <= hi : a >= lo || a <= hi;
            // Beside the arc the distance is to the circle, beyond it to the nearer end, which
            // rounds the ends. The 2.2 is half the line's width.
            return inside ? MathF.Abs(d.Length() - r) - 2.2f : MathF.Min(Vector2.Distance(p, At(a0)), Vector2.Distance(p, At(a1))) - 2.2f;
        }, Blue);
        foreach (var (a, dir) in new[] { (a0, -1f), (a1, 1f) })
        {
            // The tip lies 0.12 radians past the arc's end, so heads grow with the radius: about
            // 12 pixels long at r = 58, under 7 at r = 14.
            var tip = At(a + dir * 0.12f);
            var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * dir;
            var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var b = At(a);
            c.Fill(p => Polygon(p, new[] { tip + tangent * 2f, b + normal * 6f - tangent * 3f, b - normal * 6f - tangent * 3f }), Blue);
        }
    }

    /// <summary>The control to use, at the left of the card: the camera button, or a bar with its two ends marked.</summary>
    private static void Control(PixelCanvas c, int step)
    {
        if (step == 0)
        {
            var at = new Vector2(74, 86);
            c.Fill(p => Circle(p, at, 34), Blue);
            // The negated circle cuts a hole of radius 8 in the white body, and the blue button
            // shows through as the lens.
            c.Fill(p => MathF.Max(RoundRect(p, at + new Vector2(0, 3), new(19, 13), 4), -Circle(p, at + new Vector2(0, 3), 8)), Color.White);
            c.Fill(p => RoundRect(p, at + new Vector2(-5, -12), new(6, 4), 2), Color.White);
            // Five presses: five dots under the button.
            for (int i = 0; i < 5; i++) { float x = 46 + i * 14; c.Fill(p => Circle(p, new(x, 146), 5), Orange); }
            return;
        }
        bool across = step == 2;
        var mid = new Vector2(74, 100);
        var half = across ? new Vector2(52, 16) : new Vector2(16, 60);
        c.Fill(p => RoundRect(p, mid, half, 14), Ink.WithAlpha(230));
        c.Fill(p => Circle(p, mid, 15), Orange);
        // Arrows to both ends, and a tick at each end: both must be reached.
        var ends = across ? new[] { new Vector2(-1, 0), new Vector2(1, 0) } : new[] { new Vector2(0, -1), new Vector2(0, 1) };
        foreach (var d in ends)
        {
            // The tip stops 8 pixels short of the bar's end either way: 52 - 44 across, 60 - 52
            // upright.
            var tip = mid + d * (across ? 44 : 52);
            var side = new Vector2(-d.Y, d.X);
            c.Fill(p => Polygon(p, new[] { tip, tip - d * 12 + side * 8, tip - d * 12 - side * 8 }), Color.White);
        }
    }
}
