using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class Level9PilotTests
{
    private readonly ITestOutputHelper _out;
    public Level9PilotTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Scripted_driver_hitches_and_wins_with_a_quarter_of_the_time_left(int car)
    {
        var e = TrafficLevel.Load(Level9Build.BuildIndex, autopilot: true, store: car == 0 ? null : s => s.SetInt("myCar", car));
        var pilot = e.GetService<Autopilot>()!;
        var vehicle = e.Player();
        Assert.Equal(VehiclesPrefab.Names[car], vehicle.Name);
        float t = 0;
        string last = "";
        while (!GameController.IsGameOver && t < 181f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            if (pilot.Phase != last || (int)(t * 60) % 180 == 0)
            {
                var p = vehicle.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} ({p.X:0.0},{p.Z:0.00}) v={vehicle.GetComponent<PlayerDriveModel>()!.ForwardSpeed:0.0} up={vehicle.Transform.Up.Y:0.00}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {e.Controller().LastGameOverCode}");
        Assert.Equal(OutcomeCode.Won, e.Controller().LastGameOverCode);
        Assert.True(t <= 135f, $"won after {t:0.0} s");
        Assert.NotNull(vehicle.GetComponent<CharacterJoint>());
        var trailer = e.FindFirst<ActiveCarSeleced>()!.trailers[car]!;
        Assert.InRange(Vector3.Distance(trailer.Transform.Position, Level9Build.ParkingSpot), 0f, 30f);
    }
}
