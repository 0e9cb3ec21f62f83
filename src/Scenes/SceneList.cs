using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>Every scene of the game by build index (the game's own indexes are in <see cref="SceneTable"/>), and the resources they load.</summary>
public static class SceneList
{
    /// <summary>Handling test ground, reachable only with --scene.</summary>
    public const int Playground = 13;
    /// <summary>Every interface element, sprite and model, reachable only with --scene.</summary>
    public const int Gallery = 14;

    /// <summary>Registers resources and scene builders on a new engine.</summary>
    public static void Install(GameEngine engine)
    {
        AssetReaders.Register(engine.Resources, engine.Log);
        GameArt.Register(engine.Resources);
        var s = engine.Scenes;
        s.Register(SceneTable.MainMenu, "MainMenu", MainMenuBuild.Build);
        s.Register(SceneTable.VehicleShop, "VehicleShop", PlaceholderLevelBuild.Shop);
        s.Register(SceneTable.LevelSelection, "LevelSelection", LevelSelectionBuild.Build);
        s.Register(SceneTable.FirstLevel, "Level1", Level1Build.Build);
        for (int b = SceneTable.FirstLevel + 1; b <= SceneTable.LastLevelWithNext; b++)
            s.Register(b, $"Level{SceneTable.LevelNumberOf(b)}", PlaceholderLevelBuild.For(b));
        s.Register(SceneTable.GarageAndTutorial, "Garage", PlaceholderLevelBuild.Garage);
        s.Register(Playground, "Playground", PlaygroundBuild.Build);
        s.Register(Gallery, "Gallery", GalleryBuild.Build);
    }
}
