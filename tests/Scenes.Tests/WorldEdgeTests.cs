/*
 * Checks that a vehicle cannot leave the play area, and that one placed outside it ends the level.
 * The driving tests hold W at the boundary and record the farthest distance reached, since the
 * final position alone would miss a vehicle that went over and rolled back. The falling test
 * places the truck beyond the ground and lets RunUntilOver step until the level ends or its time
 * limit passes.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class WorldEdgeTests
{
    private readonly ITestOutputHelper _out;
    public WorldEdgeTests(ITestOutputHelper output) => _out = output;

    // Level 1's play area, as its builder closes it.
    private static readonly Vector3 Centre = new(60, 0, -60);
    /// <summary>
    /// Distance in metres from Centre to the edge along each axis. Going north, for example, the
    /// edge lies at z = −60 − 370 = −430.
    /// </summary>
    private const float Reach = 370f;

    public static IEnumerable<object[]> Sides() => new[]
    {
        new object[] { "north", new Vector3(0, 0, -1) },
        new object[] { "south", new Vector3(0, 0, 1) },
        new object[] { "east", new Vector3(1, 0, 0) },
        new object[] { "west", new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Flat_out_at_the_edge_of_level_1_the_bank_stops_the_truck(string side, Vector3 outward)
    {
        var e = Level1.Load(myCar: 2);
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[2]!;
        // Starts 70 m inside the edge, 300 m from Centre, which leaves a run-up long enough to
        // pass the 8 m/s asserted below.
        var start = Centre + outward * (Reach - 70f);
        vehicle.Transform.Position = new Vector3(start.X, vehicle.Transform.Position.Y + 0.2f, start.Z);
        vehicle.Transform.LookAt(vehicle.Transform.Position + outward);
        e.Frames(30);
        e.Input.SetKey(Key.W, true);
        float farthest = 0f, top = 0f;
        for (int i = 0; i < Steps.FramesFor(20f); i++)
        {
            e.Frame(Steps.Dt);
            // The dot product with the outward unit vector measures progress towards this side
            // only; sideways drift does not count.
            farthest = MathF.Max(farthest, Vector3.Dot(vehicle.Transform.Position - Centre, outward));
            top = MathF.Max(top, vehicle.GetComponent<DriveModel>()!.ForwardSpeed);
        }
        e.Input.SetKey(Key.W, false);
        _out.WriteLine($"{side}: top speed {top:0.0} m/s, farthest {farthest:0.0} m out of {Reach}");
        Assert.True(top > 8f, $"it never got going ({top} m/s)");
        Assert.InRange(farthest, Reach - 10f, Reach + 1f);
        Assert.True(vehicle.Transform.Position.Y > -0.5f, "it went through the ground");
        Assert.True(vehicle.Transform.Up.Y > 0.7f, "it tipped over");
        // Being stopped by the bank must not count as a failure of the level.
        Assert.NotEqual(OutcomeCode.Failed, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
    }

    [Fact]
    public void A_vehicle_that_falls_below_the_world_fails_the_level()
    {
        var e = Level1.Load(myCar: 2);
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[2]!;
        e.Frames(30);
        // Past the bank and past the ground: nothing under it.
        vehicle.Transform.Position = Centre + new Vector3(Reach + 500f, 3f, 0);
        float t = e.RunUntilOver(10f);
        _out.WriteLine($"over after {t:0.00} s at y {vehicle.Transform.Position.Y:0.0}");
        // RunUntilOver also returns when its 10 s run out, so the end of the level has to be
        // asserted separately from the time.
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Failed, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        // Free fall from y = 3 at 9.81 m/s² reaches −25 after about 2.4 s and −40 after about 3 s,
        // which fits both this window and the height range below.
        Assert.InRange(t, 1f, 4f);
        Assert.InRange(vehicle.Transform.Position.Y, -40f, -25f);
        e.AssertSaysWhy(OutcomeReason.FellOff);
    }

    [Fact]
    public void The_playground_is_closed_too()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.LoadScene(SceneList.Playground);
        var truck = e.Find("Truck")!;
        var trailer = e.Find("Trailer")!;
        var shift = new Vector3(0, 0, -120f);
        // Truck and trailer move by the same shift, so their position relative to each other is
        // unchanged.
        truck.Transform.Position += shift;
        trailer.Transform.Position += shift;
        e.Frames(30);
        e.Input.SetKey(Key.W, true);
        float farthest = 0f;
        for (int i = 0; i < Steps.FramesFor(25f); i++)
        {
            e.Frame(Steps.Dt);
            // North is −Z, so the negated coordinate is the distance travelled out from the origin
            // towards that side.
            farthest = MathF.Max(farthest, -truck.Transform.Position.Z);
        }
        _out.WriteLine($"farthest {farthest:0.0} m of 185");
        Assert.InRange(farthest, 170f, 186f);
        Assert.True(truck.Transform.Position.Y > -0.5f);
    }
}
