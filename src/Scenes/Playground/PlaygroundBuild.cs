using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static class PlaygroundBuild
{
    public static void Build(GameEngine e) => PlaceholderBuild.For("Playground", back: 0)(e);
}
