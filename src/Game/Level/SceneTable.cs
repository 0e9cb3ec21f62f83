namespace FieldFreight.Game;

/// <summary>
/// Where each scene sits in the build and the moves between them. Levels are numbered from 1 and
/// level n lives at build index n + 2.
/// </summary>
public static class SceneTable
{
    public const int MainMenu = 0;
    public const int VehicleShop = 1;
    public const int LevelSelection = 2;
    public const int FirstLevel = 3;
    public const int LastLevel = 12;
    /// <summary>The garage and tutorial scene shares the last level slot; the menu's garage and tutorial buttons load it.</summary>
    public const int GarageAndTutorial = 12;
    /// <summary>Past this index a won level has no next one (the next button hides).</summary>
    public const int LastLevelWithNext = 11;
    public const int LevelCount = LastLevel - FirstLevel + 1;

    /// <summary>Build index of the level at position p of the level selection (from 0).</summary>
    public static int BuildIndexOfPosition(int position) => position + FirstLevel;

    /// <summary>Level number (from 1) of a build index.</summary>
    public static int LevelNumberOf(int buildIndex) => buildIndex - 2;

    public static bool IsLevel(int buildIndex) => buildIndex >= FirstLevel && buildIndex <= LastLevel;

    /// <summary>A level position is playable while it is below the stored number of unlocked levels.</summary>
    public static bool IsUnlocked(int position, int unlockedLevels) => position < Math.Max(1, unlockedLevels);
}
