using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Pixel painting helpers: tileable noise for ground textures, signed-distance shapes for sprites.</summary>
public static class Paint
{
    /// <summary>Integer hash to 0…1, tiled with period <paramref name="period"/>.</summary>
    public static float Hash(int x, int y, int period, int seed) => HashWrapped(Wrap(x, period), Wrap(y, period), seed);

    private static int Wrap(int i, int period)
    {
        // Noise asks for cells just past the tile now and then; a full modulo only for anything further.
        if ((uint)i < (uint)period) return i;
        if (i == period) return 0;
        return ((i % period) + period) % period;
    }

    private static float HashWrapped(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777215f;
    }

    /// <summary>Smooth value noise on a grid of <paramref name="cells"/> cells per tile; seamless over 0…1.</summary>
    public static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The four corners wrapped once, then hashed: the same values as hashing each with its own wrap.
        int xa = Wrap(x0, cells), xb = Wrap(x0 + 1, cells), ya = Wrap(y0, cells), yb = Wrap(y0 + 1, cells);
        float a = HashWrapped(xa, ya, seed), b = HashWrapped(xb, ya, seed);
        float c = HashWrapped(xa, yb, seed), d = HashWrapped(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Value noise with different cell counts across and along, still seamless over 0…1 (streaks, grain).</summary>
    public static float Noise2(float u, float v, int cellsX, int cellsY, int seed)
    {
        float x = u * cellsX, y = v * cellsY;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int big = cellsX * cellsY + 1;
        // Wrapped cells are below both periods, so the hash's own wrap by the larger period changes nothing.
        int xa = Wrap(x0, cellsX), xb = Wrap(x0 + 1, cellsX), ya = Wrap(y0, cellsY), yb = Wrap(y0 + 1, cellsY);
        float a = Hash(xa, ya, big, seed), b = Hash(xb, ya, big, seed);
        float c = Hash(xa, yb, big, seed), d = Hash(xb, yb, big, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fbm2(float u, float v, int cellsX, int cellsY, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise2(u, v, cellsX << o, cellsY << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Fractal noise, seamless over 0…1, roughly 0…1.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, cells << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Coverage of a signed distance (negative inside) in pixels, anti-aliased over one pixel.</summary>
    public static float Cover(float d, float aa = 1f) => Math.Clamp(0.5f - d / aa, 0f, 1f);

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float RoundRect(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Signed distance to a convex or concave polygon (even-odd inside test).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>A canvas of  RGBA floats that shapes are blended onto, then baked to a texture.</summary>
    public sealed class PixelCanvas
    {
        public readonly int W, H;
        public readonly Vector4[] Px;
        public PixelCanvas(int w, int h) { W = w; H = h; Px = new Vector4[w * h]; }

        /// <summary>Blends <paramref name="c"/> where <paramref name="sdf"/> (pixel units, negative inside) covers, with super-sampled edges.</summary>
        public void Fill(Func<Vector2, float> sdf, Color c, float feather = 1f) => Fill(sdf, _ => c, feather);

        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> colorAt, float feather = 1f)
        {
            // Shapes are distance bounds, so a block whose centre is far enough outside is skipped whole.
            const int B = 8;
            float reach = B * 0.7072f + 0.5f * feather;
            // Bands of blocks in parallel: each writes only its own rows.
            Parallel.For(0, (H + B - 1) / B, band =>
            {
                int by = band * B;
                for (int bx = 0; bx < W; bx += B)
                {
                    if (sdf(new Vector2(bx + B * 0.5f, by + B * 0.5f)) > reach) continue;
                    int ye = Math.Min(H, by + B), xe = Math.Min(W, bx + B);
                    for (int y = by; y < ye; y++)
                        for (int x = bx; x < xe; x++)
                        {
                            var p = new Vector2(x + 0.5f, y + 0.5f);
                            float cov = Cover(sdf(p), feather);
                            if (cov <= 0f) continue;
                            Blend(x, y, colorAt(p).ToVector4(), cov);
                        }
                }
            });
        }

        public void Blend(int x, int y, Vector4 col, float cov)
        {
            ref var dst = ref Px[y * W + x];
            float a = col.W * cov;
            float outA = a + dst.W * (1 - a);
            if (outA <= 1e-6f) { dst = Vector4.Zero; return; }
            var rgb = (new Vector3(col.X, col.Y, col.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
            dst = new Vector4(rgb, outA);
        }

        public Texture2D Bake(string name)
        {
            var t = new Texture2D(name, W, H);
            for (int i = 0; i < Px.Length; i++)
            {
                var c = Vector4.Clamp(Px[i], Vector4.Zero, Vector4.One);
                t.Pixels[i * 4] = (byte)(c.X * 255 + 0.5f);
                t.Pixels[i * 4 + 1] = (byte)(c.Y * 255 + 0.5f);
                t.Pixels[i * 4 + 2] = (byte)(c.Z * 255 + 0.5f);
                t.Pixels[i * 4 + 3] = (byte)(c.W * 255 + 0.5f);
            }
            return t;
        }
    }

    /// <summary>A texture from a colour function of (u, v) in 0…1.</summary>
    public static Texture2D Make(string name, int size, Func<float, float, Color> f, bool repeat = true)
    {
        var t = new Texture2D(name, size, size) { Repeat = repeat };
        // Rows in parallel; each row writes only its own pixels.
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++) t.SetPixel(x, y, f((x + 0.5f) / size, v));
        });
        return t;
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color Shade(Color c, float k) => c.Scaled(k);
}
