using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>What an excavator level holds, as <see cref="DigSite.Build"/> made it.</summary>
public sealed class DigSiteParts
{
    public required LevelSceneParts Level { get; init; }
    public required ExcavatorRig Excavator { get; init; }
    public required DumperRig Dumper { get; init; }
    public required GameManager Manager { get; init; }
    public required SceneObject Heap { get; init; }
    public required SceneObject ExcavatorParking { get; init; }
    public required SmoothFollow Follow { get; init; }
}

/// <summary>
/// The working pit of the excavator levels: the excavator on its marked spot facing the heap, the
/// dumper side-on to its right so the cabin swings a quarter turn from heap to bed, the chase camera
/// over the machine's shoulder and <see cref="GameManager"/> on "Main Camera".
/// </summary>
public static class DigSite
{
    public static readonly Vector3 ExcavatorSpot = Vector3.Zero;
    public static readonly Vector3 HeapSpot = new(0.35f, 0, -6.3f);
    public static readonly Vector3 DumperSpot = new(5.6f, 0, -0.4f);
    public static readonly Vector3 PitCentre = new(3f, 0, -3f);
    public static readonly Vector2 PitSize = new(42f, 38f);

    /// <summary>The play area the world's edge closes for a level that stays in the pit.</summary>
    public static readonly Vector2 PitPlayArea = new(90f, 90f);

    public static DigSiteParts Build(GameEngine e, string objective, int scoops, bool gameover, string heapTag, float gateWidth,
        Vector3 playCentre, Vector2 playArea)
    {
        var level = LevelScene.Create(e, objective, new Vector3(-8, 9, 12), new Vector3(2, 1, -4), lightsButton: false);
        e.Look.FogStart = 110f;
        e.Look.FogEnd = 480f;
        PitScenery.Build(e, PitCentre, PitSize, gateWidth);
        WorldEdge.Close(e, playCentre, playArea);
        var heap = PitScenery.Heap(e, "Heap", HeapSpot, heapTag);

        var ex = ExcavatorPrefab.Create(e, level.Hud.GameControls, ExcavatorSpot, 0f, scoops, gameover);
        var parkMark = PitScenery.Marker(e, "ExcavatorParking", ExcavatorSpot, 3.4f);
        var dumper = DumperPrefab.Create(e, level.Hud, DumperSpot, 0f, ex.Scoob, scoops, dirt: heapTag == "Dirt");
        dumper.Vehicle.Cameras.totalcameras = new Camera?[] { dumper.Vehicle.InsideCamera, level.Camera };

        var follow = level.MainCamera.AddComponent<SmoothFollow>();
        follow.target = ex.ViewPivot.Transform;
        follow.distance = 15f;
        follow.height = 9f;

        // The camera button turns the view round the machine being worked.
        var cameraButton = level.Hud.CameraButton;
        var views = cameraButton.AddComponent<CameraScript>();
        views.pivot = ex.ViewPivot.Transform;
        views.totalcameras = new Camera?[] { ex.InsideCamera, level.Camera };
        var dumperViews = dumper.Vehicle.Cameras;
        var dumperControls = dumper.Controls;
        cameraButton.GetComponent<Button>()!.AddListener(() =>
        {
            if (dumperControls.ActiveSelf) dumperViews.UpdateAngles();
            else views.UpdateAngles();
        });

        // The buckets tipped into the dumper, counted as the other levels count their work.
        var bucket = ex.Scoob;
        CountChip.Create(level.Hud, "Buckets", "BUCKETS", scoops, 180f).Source = () => bucket.Emptied;

        var manager = level.MainCamera.AddComponent<GameManager>();
        manager.Excuvator = ex.Root;
        manager.Dumper = dumper.Root;
        manager.ExcuvatorControls = ex.Controls;
        manager.DumperControls = dumper.Controls;
        manager.excuvatorparking = parkMark;
        manager.Targets = new Transform?[] { ex.ViewPivot.Transform, dumper.Vehicle.CameraPivot.Transform };

        return new DigSiteParts
        {
            Level = level,
            Excavator = ex,
            Dumper = dumper,
            Manager = manager,
            Heap = heap,
            ExcavatorParking = parkMark,
            Follow = follow,
        };
    }
}
