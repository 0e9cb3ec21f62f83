using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static class Level1Build
{
    public static void Build(GameEngine e) => PlaceholderBuild.For("Level 1", back: SceneList.LevelSelection)(e);
}
