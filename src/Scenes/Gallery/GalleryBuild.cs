using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static class GalleryBuild
{
    public static void Build(GameEngine e) => PlaceholderBuild.For("Gallery", back: 0)(e);
}
