using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Procedural textures, sprites, meshes and sounds, registered under their resource paths.</summary>
public static partial class GameArt
{
    public static void Register(Resources resources)
    {
        _ = resources;
    }
}
