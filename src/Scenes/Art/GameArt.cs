using System.Runtime.CompilerServices;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Procedural textures, sprites, meshes and sounds, registered under their resource paths.</summary>
public static partial class GameArt
{
    // One sprite per texture for the life of the process, so a sprite asked for twice is the same object.
    private static readonly ConditionalWeakTable<Texture2D, Sprite> SpriteOf = new();

    public static void Register(Resources resources)
    {
        foreach (var name in Textures.Names)
        {
            var n = name;
            resources.Register("Textures/" + n, () => Textures.Get(n));
        }
        foreach (var path in Sprites.Paths)
        {
            var p = path;
            resources.Register(p, () => Sprites.Get(p));
        }
        foreach (var name in Sounds.Names)
        {
            var n = name;
            resources.Register("Sounds/" + n, () => Sounds.Get(n));
        }
        resources.Converter = Convert;
    }

    /// <summary>A texture asked for as a sprite becomes its whole-texture sprite, and a sprite as a texture its texture.</summary>
    public static object? Convert(object value, Type wanted)
    {
        if (wanted == typeof(Sprite) && value is Texture2D t) return SpriteFor(t);
        if (wanted == typeof(Texture2D) && value is Sprite s) return s.Texture;
        return null;
    }

    public static Sprite SpriteFor(Texture2D t) => SpriteOf.GetValue(t, static tex => new Sprite(tex.Name, tex));
}
