using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public static class LevelScenes
{
    /// <summary>A fresh engine (empty store) with the game's scenes and the level at <paramref name="buildIndex"/> loaded and stepped once.</summary>
    public static GameEngine Load(int buildIndex, bool autopilot = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        if (autopilot) Autopilot.Attach(e);
        e.Scenes.LoadNow(buildIndex);
        e.Frame(Steps.Dt);
        return e;
    }
}

public class Level3Tests
{
    private readonly ITestOutputHelper _out;
    public Level3Tests(ITestOutputHelper output) => _out = output;

    private static SceneObject Car(GameEngine e, int i) => e.FindIncludingInactive("Car" + (i + 1))!;

    [Fact]
    public void Scripted_driver_loads_all_three_cars_with_time_to_spare()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex, autopilot: true);
        var pilot = e.GetService<Autopilot>()!;
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        float t = 0;
        string last = "";
        while (!GameController.IsGameOver && t < 180f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            if (pilot.Phase != last || (int)(t * 60) % 120 == 0)
            {
                int k = Math.Min(GameController.counter, 2);
                var car = Car(e, k);
                var p = car.Transform.Position;
                var dm = car.GetComponent<DriveModel>()!;
                var di = car.GetComponent<DriveInput>()!;
                _out.WriteLine($"   thr={dm.Throttle} fwd={di.Forward} en={dm.Enabled} act={dm.IsActiveAndEnabled} w={e.Input.GetKey(Key.W)} grounded={dm.Wheels[0].Collider!.IsGrounded} brake={dm.Wheels[0].Collider!.BrakeTorque} body={car.GetComponent<RigidBody>()!.IsSimulated}");
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} car{k + 1} pos=({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) v={car.GetComponent<DriveModel>()!.ForwardSpeed:0.0} yaw={car.Transform.EulerAngles.Y:0}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {controller.LastGameOverCode}");
        Assert.Equal(1, controller.LastGameOverCode);
        Assert.True(t <= 135f, $"won after {t:0.0} s");
        for (int i = 0; i < 3; i++)
        {
            var p = Car(e, i).Transform.Position;
            Assert.InRange(Vector3.Distance(p, Level3Build.Spot(i)), 0f, 1.2f);
            Assert.True(Car(e, i).Transform.Up.Y > 0.95f);
        }
    }
}
