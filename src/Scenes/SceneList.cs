using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Every scene of the game by build index, and the resources they load.</summary>
public static class SceneList
{
    public const int MainMenu = 0;
    public const int Shop = 1;
    public const int LevelSelection = 2;
    public const int FirstLevel = 3;
    public const int Garage = 12;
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
        s.Register(MainMenu, "MainMenu", MainMenuBuild.Build);
        s.Register(Shop, "VehicleShop", PlaceholderBuild.For("Vehicle shop", back: MainMenu));
        s.Register(LevelSelection, "LevelSelection", LevelSelectionBuild.Build);
        s.Register(3, "Level1", Level1Build.Build);
        for (int b = 4; b <= 11; b++)
            s.Register(b, $"Level{b - 2}", PlaceholderLevelBuild.For(b));
        s.Register(Garage, "Garage", PlaceholderLevelBuild.Garage);
        s.Register(Playground, "Playground", PlaygroundBuild.Build);
        s.Register(Gallery, "Gallery", GalleryBuild.Build);
    }
}
