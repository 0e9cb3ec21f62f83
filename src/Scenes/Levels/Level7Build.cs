using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 7, "sand pit": the excavator digs sand from the heap in front of it and tips it into the
/// dumper beside it; the fourth full bucket in the bed wins.
/// </summary>
public static class Level7Build
{
    public const int BuildIndex = 9;
    public const int Scoops = 4;
    public const string Objective = "Fill the dumper with sand: dig into the heap, swing round and tip four full buckets into its bed. Drag the levers or use the keys beside them.";

    public static void Build(GameEngine e) => DigSite.Build(e, Objective, Scoops, gameover: true, heapTag: "Sand", gateWidth: 0f,
        DigSite.PitCentre, DigSite.PitPlayArea);
}
