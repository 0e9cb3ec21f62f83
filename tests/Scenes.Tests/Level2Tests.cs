using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class Level2Tests
{
    private readonly ITestOutputHelper _out;
    public Level2Tests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Traffic_keeps_moving_round_its_loops_upright_and_in_lane()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var cars = e.Cars();
        Assert.InRange(cars.Count, 6, 10);
        var laps = cars.ToDictionary(c => c, _ => 0);
        var last = cars.ToDictionary(c => c, c => c.waypoint);
        for (int s = 0; s < 90; s++)
        {
            e.Seconds(1f);
            foreach (var c in cars)
            {
                if (c.waypoint < last[c]) laps[c]++;
                last[c] = c.waypoint;
            }
            if (s % 10 == 9) foreach (var c in cars) _out.WriteLine($"{s + 1,3}s " + TrafficLevel.Describe(c));
        }
        foreach (var c in cars)
        {
            Assert.True(c.Transform.Up.Y > 0.95f, TrafficLevel.Describe(c));
            Assert.True(laps[c] >= 1, "no full lap: " + TrafficLevel.Describe(c));
        }
    }
}

public class Level2PilotTests
{
    private readonly ITestOutputHelper _out;
    public Level2PilotTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Scripted_driver_wins_from_a_fresh_store_with_a_quarter_of_the_time_left()
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex, autopilot: true);
        var pilot = e.GetService<Autopilot>()!;
        var bus = e.Player();
        Assert.Equal("Bus1", bus.Name);
        float t = 0;
        string last = "";
        while (!GameController.IsGameOver && t < 121f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            if (pilot.Phase != last || (int)(t * 60) % 180 == 0)
            {
                var p = bus.Transform.Position;
                var di = bus.GetComponent<FieldFreight.Vehicles.DriveInput>()!;
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} ({p.X:0.0},{p.Z:0.00}) v={bus.GetComponent<PlayerDriveModel>()!.ForwardSpeed:0.0} in=({di.Forward},{di.Reverse},{di.Handbrake}) keys W{e.Input.GetKey(Key.W)} S{e.Input.GetKey(Key.S)} Sp{e.Input.GetKey(Key.Space)}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {e.Controller().LastGameOverCode}");
        Assert.Equal(OutcomeCode.Won, e.Controller().LastGameOverCode);
        Assert.True(t <= 90f, $"won after {t:0.0} s");
        Assert.Equal(1000, e.Store.GetInt("Score"));
        Assert.True(e.Controller().lights.Length > 0 && e.Controller().lights.All(l => l.Enabled), "headlights on");
    }
}
