using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 8, "quarry run": the excavator loads three buckets of dirt into the dumper; then the player
/// takes the dumper out of the pit along the track to the building site and parks it in the bay.
/// </summary>
public static class Level8Build
{
    public const int BuildIndex = 10;
    public const int Scoops = 3;
    public const string Objective = "Load three buckets of dirt into the dumper, then drive it out of the pit along the track and park it in the bay at the building site.";

    /// <summary>The bay the dumper parks in, entered heading east (+X); its closed end is to the east.</summary>
    public static readonly Vector3 SiteBay = new(58f, 0, -72f);

    /// <summary>The track from the dumper's spot out of the pit and round to the site.</summary>
    public static IEnumerable<Vector3> TrackLine()
    {
        for (float z = 2f; z >= -45f; z -= 5f) yield return new Vector3(DigSite.DumperSpot.X, 0, z);
        // Bend east, radius 24 about (29.6, -48).
        for (int i = 1; i <= 12; i++)
        {
            float a = i / 12f * MathF.PI / 2f;
            yield return new Vector3(29.6f - 24f * MathF.Cos(a), 0, -48f - 24f * MathF.Sin(a));
        }
        for (float x = 34f; x <= SiteBay.X + 8f; x += 5f) yield return new Vector3(x, 0, -72f);
    }

    public static void Build(GameEngine e)
    {
        // The play area takes in the pit, the track and the building site.
        var site = DigSite.Build(e, Objective, Scoops, gameover: false, heapTag: "Dirt", gateWidth: 14f, new Vector3(35f, 0, -38f), new Vector2(150f, 150f));
        var line = TrackLine().ToList();
        FarmScenery.Strip(e, "QuarryTrack", line, 7.5f, 0.02f, Materials.DirtRoad);
        new SceneObject(e, "DrivingLine").AddComponent<DrivingLine>().Points = line.ToArray();
        BuildingSite(e);

        var bay = ParkingBay(e);
        site.Manager.dumperparking = bay;
        site.Dumper.Vehicle.Arrow.target = bay.Transform;
        bay.SetActive(false);
    }

    private static SceneObject ParkingBay(GameEngine e)
    {
        var bay = new SceneObject(e, "DumperParking");
        bay.Transform.Position = SiteBay;
        bay.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var box = bay.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(5f, 3f, 5f);
        bay.AddComponent<TrailerParking>();
        var lines = new SceneObject(e, "DumperParkingLines", bay);
        var marking = Props.ParkingBay(5.5f, 11f, live: true);
        var mr = lines.AddComponent<MeshRenderer>();
        mr.Mesh = marking.Mesh;
        mr.Material = marking.Material;
        mr.CastShadows = false;
        lines.Transform.LocalPosition = new Vector3(0, 0, -2f);
        return bay;
    }

    /// <summary>Houses going up round a concrete yard, with heaps and cones; the bay is at its west side.</summary>
    private static void BuildingSite(GameEngine e)
    {
        var yard = SiteBay + new Vector3(10f, 0, 0);
        FarmScenery.Patch(e, "SiteYard", new Vector3(yard.X, 0.015f, yard.Z), new Vector2(34, 30), Materials.Concrete);
        for (int i = 0; i < 3; i++)
        {
            var house = Props.TownHouse(i + 1);
            FarmScenery.Solid(house.Spawn(null, "SiteHouse" + i, yard + new Vector3(-8f + i * 9f, 0, -20f), 180f, e), house);
        }
        var house2 = Props.TownHouse(4);
        FarmScenery.Solid(house2.Spawn(null, "SiteHouse3", yard + new Vector3(20f, 0, 2f), -90f, e), house2);
        var heap = Props.SandPile(2.6f, 1.6f);
        FarmScenery.Solid(heap.Spawn(null, "SiteHeap", yard + new Vector3(6f, 0, 9f), 30f, e), heap);
        var pallets = Props.CratePallet();
        FarmScenery.Solid(pallets.Spawn(null, "SitePallets", yard + new Vector3(-2f, 0, 10f), 0f, e), pallets);
        var cones = FarmScenery.Instanced(e, "SiteCones", Props.Cone(), 120f, false);
        // Along both sides of the way into the bay.
        for (int i = 0; i < 5; i++)
            foreach (var side in new[] { -4.6f, 4.6f })
                cones.Instances.Add(Matrix4x4.CreateTranslation(SiteBay + new Vector3(-9f + i * 3f, 0, side)));
        cones.Version++;
    }
}
