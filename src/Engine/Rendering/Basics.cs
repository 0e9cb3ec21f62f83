/*
 * Supplies the colour, rectangle and image types that rendering code passes around. Colour
 * channels are bytes; FromFloats and Scaled go through ToByte, which rounds and clamps. A texture
 * is one flat RGBA byte array that GetPixel and SetPixel index the same way, and a sprite refers
 * to a texture plus a pixel RectF, so several sprites can share one texture.
 */
using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>An RGBA colour with 0…255 channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 40, 30);
    public static readonly Color Green = new(40, 190, 60);
    public static readonly Color Yellow = new(250, 205, 40);
    public static readonly Color Gray = new(128, 128, 128);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top eight bits: 0x4a86c8 gives R 0x4a, G 0x86, B 0xc8.
    /// </summary>
    public static Color FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    public Color WithAlpha(byte a) => new(R, G, B, a);
    /// <summary>
    /// Alpha is left alone and bright channels saturate: 200 scaled by 2 gives 255.
    /// </summary>
    public Color Scaled(float k) => new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Holding t to 0…1 keeps each channel between its two ends, so the byte casts cannot wrap.
        // They drop the fraction: 0 to 255 at 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A rectangle: x, y of one corner, width, height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// Low edges are inside and high edges outside, so rectangles that touch do not both claim a
    /// point on their common border.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public override string ToString() => $"({X}, {Y}, {Width}, {Height})";
}

/// <summary>RGBA pixels, row 0 at the top. Bump <see cref="Version"/> after editing pixels so hosts re-upload.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        // A passed array is kept, not copied; without one the image starts as transparent black.
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size", nameof(pixels));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; set; }
    /// <summary>Repeat (tiling ground textures) or clamp (sprites).</summary>
    public bool Repeat { get; set; }
    /// <summary>Smooth filtering and mipmaps; false keeps pixel art crisp.</summary>
    public bool Smooth { get; set; } = true;

    public Color GetPixel(int x, int y)
    {
        // In a texture 4 wide, (1, 2) starts at (2 * 4 + 1) * 4 = 36. Callers must keep x below
        // Width, or the offset lands in the next row.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}

/// <summary>A picture for the interface: a texture, or a region of one.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, RectF? region = null)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Pixel region of the texture, origin top left.</summary>
    public RectF Region { get; }
    public override string ToString() => Name;
}
