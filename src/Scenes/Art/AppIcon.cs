using System.Numerics;
using FieldFreight.Engine;
using static FieldFreight.Scenes.Paint;

namespace FieldFreight.Scenes;

/// <summary>
/// The game's own icon: a red tractor on a furrowed field under a low sun, in a rounded badge. Painted
/// afresh at each size (not scaled down), and simplified at the smallest, so it stays readable at 16 px.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes desktops ask for; the release writes one PNG of each.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    private static Color C(uint rgb, byte a = 255) => Color.FromHex(rgb, a);

    public static Texture2D Paint(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size));
        float s = size / 256f; // drawn on a 256 grid
        bool small = size <= 32;
        var c = new PixelCanvas(size, size);
        var o = new Vector2(128, 128) * s;
        float margin = small ? 0 : 8;
        Func<Vector2, float> badge = p => RoundRect(p, o, new Vector2(128 - margin) * s, 44 * s);
        if (!small) c.Fill(p => badge(p - new Vector2(0, 3 * s)), C(0x000000, 90), 6 * s);
        c.Fill(badge, C(0xc8302c));
        float trim = small ? 1.2f : 10 * s;
        Func<Vector2, float> inner = p => badge(p) + trim;
        c.Fill(inner, p => Color.Lerp(C(0x6ab8ec), C(0xd8f0ff), p.Y / (150 * s)));
        // Sun, hill and field, clipped to the inner badge.
        c.Fill(p => MathF.Max(Circle(p, new Vector2(196, 78) * s, 30 * s), inner(p)), p => Color.Lerp(C(0xffe07a), C(0xffb02e), (p.Y / s - 48) / 60f));
        c.Fill(p => MathF.Max(Circle(p, new Vector2(40, 300) * s, 170 * s), inner(p)), C(0x5aa83e));
        c.Fill(p => MathF.Max(168 * s - p.Y, inner(p)), C(0x8a5a34));
        if (!small)
            for (int i = 0; i < 7; i++)
            {
                float x0 = 8 + i * 40;
                c.Fill(p => MathF.Max(Segment(p, new Vector2(128 + (x0 - 128) * 0.4f, 168) * s, new Vector2(x0, 256) * s, 3 * s), inner(p)), C(0x6a4226));
            }
        // The tractor, side on: bonnet and body, cab with its window and roof, exhaust, big rear wheel and small front wheel.
        var t = new Vector2(128, 0);
        Vector2 At(float x, float y) => (t + new Vector2(x, y)) * s;
        Func<Vector2, float> body = p => MathF.Min(MathF.Min(
            RoundRect(p, At(-4, 150), new Vector2(60, 18) * s, 7 * s),
            RoundRect(p, At(-30, 110), new Vector2(28, 36) * s, 5 * s)),
            RoundRect(p, At(34, 140), new Vector2(36, 14) * s, 6 * s));
        c.Fill(p => body(p - new Vector2(0, 3 * s)), C(0x000000, 60), 3 * s);
        c.Fill(body, C(0xd8332e));
        // At 16 px the window would leave the cab a pale outline.
        if (size > 16) c.Fill(p => RoundRect(p, At(-30, 108), new Vector2(19, 21) * s, 3 * s), C(0xbfe4f8));
        c.Fill(p => RoundRect(p, At(-30, 74), new Vector2(38, 5) * s, 2.5f * s), C(0xf7efe0));
        if (!small) c.Fill(p => Segment(p, At(48, 126), At(48, 98), 3.5f * s), C(0x23252a));
        c.Fill(p => Circle(p, At(-38, 188), 38 * s), C(0x23252a));
        c.Fill(p => Circle(p, At(-38, 188), 17 * s), C(0xf2b41c));
        c.Fill(p => Circle(p, At(56, 198), 24 * s), C(0x23252a));
        c.Fill(p => Circle(p, At(56, 198), 10 * s), C(0xf2b41c));
        return c.Bake($"Icon/{size}");
    }
}
