using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static class LevelSelectionBuild
{
    public static void Build(GameEngine e) => PlaceholderBuild.For("LevelSelection", back: 0)(e);
}
