using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>A level slot with the shared level interface and clock but no mission, for testing the level's own flow.</summary>
public static class BareLevel
{
    public const string Objective = "Look around the yard before the clock runs out.";

    public static Action<GameEngine> For(int buildIndex) => e =>
    {
        FarmScenery.Build(e, Level1Build.RoadLine(), Level1Build.TrailerSpot);
        LevelScene.Create(e, BareLevel.Objective, cameraPosition: new Vector3(-18, 9, 26), lookAt: new Vector3(4, 1.5f, -6));
    };
}
