using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Desktop;

/// <summary>The game's icon as files, for the release archives: one PNG per size, a Windows icon and a macOS icon.</summary>
public static class IconFiles
{
    public const string BaseName = "field-freight";

    /// <summary>Writes field-freight-N.png for every size field-freight.ico and field-freight.icns into <paramref name="dir"/>; 0 when done.</summary>
    public static int Write(string dir, TextWriter say)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var pictures = AppIcon.Sizes.Select(AppIcon.Paint).ToArray();
            foreach (var p in pictures) File.WriteAllBytes(Path.Combine(dir, $"{BaseName}-{p.Width}.png"), PngWriter.Encode(p));
            File.WriteAllBytes(Path.Combine(dir, $"{BaseName}.ico"), PngWriter.EncodeIcon(pictures));
            File.WriteAllBytes(Path.Combine(dir, $"{BaseName}.icns"), PngWriter.EncodeMacIcon(pictures));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say.WriteLine($"Cannot write the icon into {dir}: {e.Message}");
            return 1;
        }
    }
}
