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
        DiggerArt.Register(engine.Resources);
        // The player's options, before the first scene is built.
        GameOptions.Install(engine);
        var s = engine.Scenes;
        s.Register(SceneTable.MainMenu, "MainMenu", MainMenuBuild.Build);
        s.Register(SceneTable.VehicleShop, "VehicleShop", ShopBuild.Build);
        s.Register(SceneTable.LevelSelection, "LevelSelection", LevelSelectionBuild.Build);
        s.Register(SceneTable.FirstLevel, "Level1", Level1Build.Build);
        s.Register(4, "Level2", Level2Build.Build);
        s.Register(Level3Build.BuildIndex, "Level3", Level3Build.Build);
        s.Register(6, "Level4", Level4Build.Build);
        s.Register(7, "Level5", Level5Build.Build);
        s.Register(Level6Build.BuildIndex, "Level6", Level6Build.Build);
        s.Register(Level7Build.BuildIndex, "Level7", Level7Build.Build);
        s.Register(Level8Build.BuildIndex, "Level8", Level8Build.Build);
        s.Register(Level9Build.BuildIndex, "Level9", Level9Build.Build);
        s.Register(SceneTable.GarageAndTutorial, "Garage", GarageBuild.Build);
        s.Register(Playground, "Playground", PlaygroundBuild.Build);
        s.Register(Gallery, "Gallery", GalleryBuild.Build);
        LevelRuns.Install(engine);
    }
}
