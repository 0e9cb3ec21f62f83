using FieldFreight.Engine;

namespace FieldFreight.Scenes;

public static class MainMenuBuild
{
    public static void Build(GameEngine e) => PlaceholderBuild.For("MainMenu", back: 0)(e);
}
