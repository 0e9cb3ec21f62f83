namespace FieldFreight.Engine;

/// <summary>
/// File readers for the assets folder (<c>--assets DIR</c>): "DIR/Help/Red.png" replaces the built-in
/// resource "Help/Red" as a texture or a sprite, "DIR/Sounds/win.wav" replaces "Sounds/win". A file
/// that cannot be read is skipped with a log line and the built-in resource is used.
/// </summary>
public static class AssetReaders
{
    /// <summary>Largest picture file read.</summary>
    public const long MaxPngBytes = 64L * 1024 * 1024;
    /// <summary>Largest sound file read.</summary>
    public const long MaxWavBytes = 64L * 1024 * 1024;
    /// <summary>Decoded pixels of all replacement pictures together; past it later pictures are refused.</summary>
    public const long DefaultPictureBudget = 256L * 1024 * 1024;

    /// <summary>Registers the PNG and WAV readers, and a texture ↔ sprite conversion unless one is set.</summary>
    public static void Register(Resources resources, Log? log = null, long pictureBudget = DefaultPictureBudget)
    {
        // One texture per file, so the sprite and the texture of a path are the same picture.
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        long pictureBytes = 0;
        resources.RegisterFileReader(".png", (file, type) =>
        {
            if (type != typeof(Texture2D) && type != typeof(Sprite) && type != typeof(object)) return null;
            var name = ResourceName(resources, file);
            if (!textures.TryGetValue(file, out var tex))
            {
                tex = Guarded(log, file, () =>
                {
                    // Only regular files: a FIFO would hang the start and a link to a device never ends.
                    var bytes = RegularFile.ReadAll(file, MaxPngBytes);
                    long cost = DecodedBytes(bytes);
                    if (pictureBytes + cost > pictureBudget)
                        throw new InvalidDataException($"the pictures' memory budget of {pictureBudget / (1024 * 1024)} MB is used up");
                    var decoded = PngReader.Read(name, new MemoryStream(bytes, writable: false));
                    pictureBytes += (long)decoded.Width * decoded.Height * 4;
                    return decoded;
                });
                if (tex == null) return null;
                textures[file] = tex;
            }
            return type == typeof(Sprite) ? new Sprite(name, tex) : tex;
        });
        resources.RegisterFileReader(".wav", (file, type) =>
        {
            if (type != typeof(AudioClip) && type != typeof(object)) return null;
            var name = ResourceName(resources, file);
            return Guarded(log, file, () => WavReader.Read(name, new MemoryStream(RegularFile.ReadAll(file, MaxWavBytes), writable: false)));
        });
        resources.Converter ??= Convert;
    }

    /// <summary>A texture asked for as a sprite is the whole texture; a sprite asked for as a texture is its texture.</summary>
    public static object? Convert(object value, Type wanted)
    {
        if (wanted == typeof(Sprite) && value is Texture2D t) return new Sprite(t.Name, t);
        if (wanted == typeof(Texture2D) && value is Sprite s) return s.Texture;
        return null;
    }

    /// <summary>
    /// Bytes the picture takes once decoded, from its header; 0 for a file that is not a PNG with a
    /// header of a size the decoder takes (the decoder then refuses it with its own reason). The sides
    /// are checked before they are multiplied, so no header can wrap the sum.
    /// </summary>
    internal static long DecodedBytes(byte[] png)
    {
        if (!PngReader.HasSignature(png) || png.Length < 24) return 0;
        if (!png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return 0;
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (w == 0 || h == 0 || w > PngReader.MaxSide || h > PngReader.MaxSide) return 0;
        return (long)w * h * 4;
    }

    /// <summary>"DIR/Help/Red.png" → "Help/Red".</summary>
    private static string ResourceName(Resources resources, string file)
    {
        var dir = resources.AssetsDirectory;
        var rel = dir == null ? Path.GetFileName(file) : Path.GetRelativePath(dir, file);
        rel = rel.Replace('\\', '/');
        var ext = Path.GetExtension(rel);
        return ext.Length > 0 ? rel[..^ext.Length] : rel;
    }

    private static T? Guarded<T>(Log? log, string file, Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever is wrong with a replacement file, the game goes on with the built-in resource.
            log?.Write($"Assets: {file} is not used ({e.Message}).");
            return null;
        }
    }
}
