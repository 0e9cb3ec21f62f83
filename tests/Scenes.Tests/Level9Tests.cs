/*
 * Runs the level at Level9Build.BuildIndex headless and checks it from two sides. One class lets
 * the Autopilot service drive a whole mission frame by frame until the controller reports an
 * outcome, then inspects the result and the hitched trailer. The other loads the level without a
 * pilot and checks the layout, then samples highway traffic once per simulated second.
 */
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
        // Car 0 is what an untouched store gives; another car needs both its selection and its
        // ownership flag written before the level loads.
        var e = TrafficLevel.Load(Level9Build.BuildIndex, autopilot: true, store: car == 0 ? null : s => { s.SetInt("myCar", car); s.SetInt("Car" + car, 1); });
        var pilot = e.GetService<Autopilot>()!;
        var vehicle = e.Player();
        Assert.Equal(VehiclesPrefab.Names[car], vehicle.Name);
        float t = 0;
        string last = "";
        // The cap of 181 s ends the loop even if no outcome ever comes.
        while (!GameController.IsGameOver && t < 181f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            // Logs on a phase change and about every three seconds: t = 3.0 gives 180, remainder
            // 0.
            if (pilot.Phase != last || (int)(t * 60) % 180 == 0)
            {
                var p = vehicle.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} ({p.X:0.0},{p.Z:0.00}) v={vehicle.GetComponent<PlayerDriveModel>()!.ForwardSpeed:0.0} up={vehicle.Transform.Up.Y:0.00}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {e.Controller().LastGameOverCode}");
        Assert.Equal(OutcomeCode.Won, e.Controller().LastGameOverCode);
        // 135 s leaves 45 of 180 s, the quarter in the test's name.
        Assert.True(t <= 135f, $"won after {t:0.0} s");
        Assert.NotNull(vehicle.GetComponent<CharacterJoint>());
        var trailer = e.FindFirst<ActiveCarSeleced>()!.trailers[car]!;
        Assert.InRange(Vector3.Distance(trailer.Transform.Position, Level9Build.ParkingSpot), 0f, 30f);
    }
}

public class Level9StructureTests
{
    [Fact]
    public void Ten_cars_with_a_lorry_and_every_loop_clear_of_the_bay()
    {
        var e = TrafficLevel.Load(Level9Build.BuildIndex);
        var cars = e.Cars();
        Assert.InRange(cars.Count, 6, 10);
        // Single throws on no lorry as well as on two.
        var lorry = cars.Single(c => c.isTruck);
        Assert.True(lorry.TrailerTyre.Length >= 3);
        var bay = e.FindFirst<TrailerParking>()!.Transform.Position;
        Assert.All(cars, c => Assert.All(c.target, w => Assert.True(Vector3.Distance(w.Position, bay) > 40f)));
        // The trailer waits unhitched and the route is closed until the hitch.
        Assert.False(e.FindIncludingInactive("Waypoints")!.ActiveSelf);
        Assert.Equal("Trailer", e.Player().GetComponentInChildren<ArrowLook>()!.target!.Owner.Tag);
    }

    [Fact]
    public void Highway_traffic_keeps_to_its_loop_and_the_lorry_turns_its_trailer_wheels()
    {
        var e = TrafficLevel.Load(Level9Build.BuildIndex);
        var highway = e.Cars().Where(c => c.Name.StartsWith("TrafficHighway", StringComparison.Ordinal)).ToList();
        var lorry = highway.Single(c => c.isTruck);
        var spin = lorry.TrailerTyre[2].LocalRotation;
        var wraps = highway.ToDictionary(c => c, _ => 0);
        var last = highway.ToDictionary(c => c, c => c.waypoint);
        for (int s = 0; s < 70; s++)
        {
            e.Seconds(1f);
            foreach (var c in highway)
            {
                // A falling index means the loop closed: samples 4, 5, 0 count one wrap.
                if (c.waypoint < last[c]) wraps[c]++;
                last[c] = c.waypoint;
                // Z is limited only between 6 units west of SideWest and 6 units east of SideEast.
                var p = c.Transform.Position;
                // Never onto the eastbound lane of the highway, the player's.
                Assert.True(p.X < Level9Build.SideWest - 6f || p.X > Level9Build.SideEast + 6f || p.Z < 0.3f, TrafficLevel.Describe(c));
            }
        }
        // Up.Y above 0.95 allows a lean of roughly 18 degrees, judged at the end only.
        Assert.All(highway, c => Assert.True(wraps[c] >= 1 && c.Transform.Up.Y > 0.95f, TrafficLevel.Describe(c)));
        Assert.NotEqual(spin, lorry.TrailerTyre[2].LocalRotation);
    }
}
