using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Levels whose missions are not built yet: the farm yard, the level's clock and interface, and a
/// note that the mission is on its way, so the whole road of a level can be played.
/// </summary>
public static class PlaceholderLevelBuild
{
    private static readonly string[] Titles =
    {
        "Hitch and haul", "Night bus", "Car carrier", "Ploughing", "Maize harvest",
        "Bale stacking", "Sand pit", "Quarry run", "Highway haul",
    };

    /// <summary>Title of the level at a build index, for notes and headings.</summary>
    public static string TitleOf(int buildIndex)
    {
        int i = buildIndex - SceneTable.FirstLevel;
        return i >= 0 && i < Titles.Length ? Titles[i] : "Level " + SceneTable.LevelNumberOf(buildIndex);
    }

    public static Action<GameEngine> For(int buildIndex) => e => Build(e, buildIndex);

    public static void Build(GameEngine e, int buildIndex)
    {
        int limit = GameController.TimerPerlevel[buildIndex - SceneTable.FirstLevel];
        string objective = $"Level {SceneTable.LevelNumberOf(buildIndex)}, {TitleOf(buildIndex)}: this mission is coming soon. "
            + $"Look around the yard; the clock gives you {limit / 60} minutes.";
        FarmYard(e);
        var level = LevelScene.Create(e, objective, cameraPosition: new Vector3(-18, 9, 26), lookAt: new Vector3(4, 1.5f, -6));
        var orbit = level.MainCamera.AddComponent<YardOrbit>();
        orbit.StartAngle = 70f + (buildIndex - 4) * 5f;
    }

    /// <summary>Circles the camera slowly round the yard on scaled time, so a pause stills it.</summary>
    public sealed class YardOrbit : Component
    {
        public Vector3 Centre = new(-12, 3f, 18);
        public float Radius = 44f;
        public float Height = 14f;
        public float DegreesPerSecond = 3f;
        public float StartAngle;
        private float _angle;

        public override void OnFirstRun()
        {
            _angle = StartAngle;
            Place();
        }

        public override void OnFrame()
        {
            _angle += DegreesPerSecond * Clock.DeltaTime;
            Place();
        }

        private void Place()
        {
            float a = _angle * MathF.PI / 180f;
            Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.LookAt(Centre);
        }
    }

    // ------------------------------------------------------------ scenery

    // The farm of the first level stands in for the missions still to come.
    private static void FarmYard(GameEngine e)
    {
        FarmScenery.Build(e, Level1Build.RoadLine(), Level1Build.TrailerSpot);
    }
}
