/*
 * Drives the level in which three cars are loaded one after another onto a carrier, and checks a
 * whole scripted run, the scene as loaded, the controls, parking and handover, and the ways to
 * lose. LevelScenes.Load gives each test its own engine, already one step in, and the forklift
 * tests use it too. Tests then set keys or move objects, step frames, and read the result from the
 * scene. Progress and game over come from static GameController members, while the outcome code
 * belongs to the controller on the main camera.
 */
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
        // Scenes are installed before LoadNow asks for one by index, and the autopilot is attached
        // before the level loads. The closing frame means that a caller's own count of seconds
        // starts one Steps.Dt into the level.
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

    /// <summary>
    /// Takes an index from zero while the objects are named from one: i = 0 finds Car1 and i = 2
    /// finds Car3.
    /// </summary>
    private static SceneObject Car(GameEngine e, int i) => e.FindIncludingInactive("Car" + (i + 1))!;

    [Fact]
    public void Scripted_driver_loads_all_three_cars_with_time_to_spare()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex, autopilot: true);
        var pilot = e.GetService<Autopilot>()!;
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        float t = 0;
        string last = "";
        // The 180 second cap ends the loop even if the game never does; the outcome code below
        // then fails the test.
        while (!GameController.IsGameOver && t < 180f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            // Logs each change of phase and also about every two seconds: at t = 4 the product is
            // 240, and 240 % 120 is 0.
            if (pilot.Phase != last || (int)(t * 60) % 120 == 0)
            {
                // The counter goes up with each parked car, so it can pass the last index once all
                // three are aboard. The clamp keeps the log on Car3 instead of looking for a Car4.
                int k = Math.Min(GameController.counter, 2);
                var car = Car(e, k);
                var p = car.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {pilot.Phase,-10} car{k + 1} pos=({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) v={car.GetComponent<DriveModel>()!.ForwardSpeed:0.0} yaw={car.Transform.EulerAngles.Y:0}");
                last = pilot.Phase;
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {controller.LastGameOverCode}");
        Assert.Equal(1, controller.LastGameOverCode);
        // The level runs out at about 180 seconds, so winning by 135 leaves a quarter of the time.
        Assert.True(t <= 135f, $"won after {t:0.0} s");
        for (int i = 0; i < 3; i++)
        {
            var p = Car(e, i).Transform.Position;
            Assert.InRange(Vector3.Distance(p, Level3Build.Spot(i)), 0f, 1.2f);
            // An up vector with Y above 0.95 allows a lean of about 18 degrees.
            Assert.True(Car(e, i).Transform.Up.Y > 0.95f);
        }
    }

    [Fact]
    public void The_scene_holds_three_player_cars_one_live_spot_each_and_the_meter()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex);
        // Inactive objects must be included, since the second and third spots start switched off
        // and a plain search would miss their CarLoad. The loop below also relies on the results
        // coming in spot order.
        var loads = e.FindAll<CarLoad>(includeInactive: true);
        Assert.Equal(3, loads.Count);
        for (int i = 0; i < 3; i++)
        {
            var car = Car(e, i);
            Assert.Equal("Player", car.Tag);
            Assert.True(car.ActiveInHierarchy);
            Assert.NotNull(car.GetComponent<DriveInput>());
            Assert.NotNull(car.GetComponent<Drive>());
            Assert.Equal(i == 0, car.GetComponent<DriveModel>()!.Enabled);
            Assert.Equal(i == 0, car.GetComponent<Rotation>()!.Enabled);
            // Each instance sits on its own spot and shares the cars, spots, guide and meter.
            var load = loads[i];
            Assert.Same(load.Owner, load.parkings[i]);
            Assert.Equal(i == 0, load.Owner.ActiveSelf);
            Assert.Same(car, load.cars[i]);
            Assert.Same(loads[0].parkingimage, load.parkingimage);
            Assert.Equal("waypoints", load.waypoints!.Name);
        }
        Assert.Equal(FillMethod.Horizontal, loads[0].parkingimage!.FillMethod);
        Assert.Equal("parkingBase", loads[0].parkingBase!.Owner.Name);
        Assert.False(loads[0].parkingBase!.Owner.ActiveSelf);
        var follow = e.Find("Main Camera")!.GetComponent<FollowCamera>()!;
        Assert.Same(Car(e, 0).Transform, follow.Target);
        Assert.Equal((8f, 4f), (follow.FollowDistance, follow.FollowHeight));
        // The carrier is solid: its deck under each spot, its cab, and the yard's fence stop what drives into them.
        for (int k = 0; k < 3; k++)
        {
            // The ray starts 3 above the spot and is 5 long, so it would reach 2 below it. The
            // deck has to be met at the spot's own height, to two decimals.
            Assert.True(e.Physics.Raycast(Level3Build.Spot(k) + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 5f));
            Assert.Equal(Level3Build.Spot(k).Y, hit.Point.Y, 2);
        }
        Assert.True(e.Physics.Raycast(new Vector3(0, 2, -20), Vector3.UnitZ, out var cab, 20f));
        Assert.StartsWith("Carrier", cab.Collider.Owner.Name);
        Assert.True(e.Physics.Raycast(new Vector3(0, 0.7f, 40), Vector3.UnitZ, out var fence, 30f));
        Assert.StartsWith("YardFence", fence.Collider.Owner.Name);
    }

    [Fact]
    public void Only_the_car_under_control_answers_the_pedals_and_the_wheel()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex);
        // Taken before the settling second, so any drift while the cars come to rest also counts
        // against the 0.05 allowed to the waiting cars.
        var starts = Enumerable.Range(0, 3).Select(i => Car(e, i).Transform.Position).ToArray();
        e.Seconds(1f);
        e.Input.SetKey(Key.W, true);
        e.Input.GamepadHorizontal = 1f;
        e.Seconds(2f);
        e.Input.SetKey(Key.W, false);
        e.Input.GamepadHorizontal = 0f;
        Assert.True(Vector3.Distance(starts[0], Car(e, 0).Transform.Position) > 3f);
        for (int i = 1; i < 3; i++)
        {
            Assert.True(Vector3.Distance(starts[i], Car(e, i).Transform.Position) < 0.05f, $"car {i + 1} moved");
            // Compared exactly: even a trace of steering on a waiting car means that it heard the
            // wheel.
            Assert.Equal(0f, Car(e, i).GetComponent<Rotation>()!.total);
        }
    }

    [Fact]
    public void A_car_standing_on_its_spot_parks_after_a_hundred_frames_and_the_next_car_takes_over()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex);
        var car = Car(e, 0);
        // This search skips inactive objects, so it can only find the first spot, the one that is
        // live at the start.
        var load = e.FindFirst<CarLoad>()!;
        // Set the first car down on its spot, nose over the mark.
        car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        car.Transform.Position = Level3Build.Spot(0) + new Vector3(0, 0.05f, 0);
        // Space is not released again in this test, so it is still down when the second car takes
        // over.
        e.Input.SetKey(Key.Space, true);
        int frames = e.FramesUntil(() => load.parked, 400, "parking");
        // The hundred frames of standing still are the rule; the ten above it leave room for the
        // car to drop the last 0.05 and settle.
        Assert.InRange(frames, 100, 110);
        Assert.False(car.GetComponent<DriveModel>()!.Enabled);
        Assert.Equal(1, GameController.counter);
        Assert.Equal("CARS 1/3", e.Find("LoadedText")!.GetComponent<Text>()!.Value);
        // The count and the text change with the parking itself, but the next car, the camera and
        // the next spot are only checked after this wait.
        e.Seconds(1.6f);
        Assert.True(Car(e, 1).GetComponent<DriveModel>()!.Enabled);
        Assert.Same(Car(e, 1).Transform, e.Find("Main Camera")!.GetComponent<FollowCamera>()!.Target);
        Assert.True(e.FindIncludingInactive("Spot2")!.ActiveSelf);
        // The parked car stays put on the deck, brakes on.
        e.Seconds(3f);
        Assert.InRange(Vector3.Distance(car.Transform.Position, Level3Build.Spot(0)), 0f, 0.6f);
    }

    [Fact]
    public void A_car_parked_at_the_edge_of_its_spot_does_not_reach_the_next_spot()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex);
        float half = VehicleModels.Car(Level3Build.Paints[0]).BodySize.Z * 0.5f;
        // Two passes cover the neighbouring pairs, Spot1 with Spot2 and Spot2 with Spot3.
        for (int k = 0; k < 2; k++)
        {
            var own = e.FindIncludingInactive("Spot" + (k + 1))!.GetComponent<BoxCollider>()!;
            var next = e.FindIncludingInactive("Spot" + (k + 2))!.GetComponent<BoxCollider>()!;
            // The farthest back a car can stand and still touch its own box, and where its tail then is.
            float ownBack = own.Transform.Position.Z + own.Center.Z + own.Size.Z / 2;
            // Larger Z is further back. A car whose nose just touches the back edge of its box
            // reaches a full body length behind it, hence twice the half length: an edge at 1 and
            // a half length of 2 put the tail at 5.
            float tail = ownBack + 2 * half;
            float nextFront = next.Transform.Position.Z + next.Center.Z - next.Size.Z / 2;
            Assert.True(tail < nextFront - 0.05f, $"spot {k + 1}: tail {tail:0.00} reaches {nextFront:0.00}");
        }
    }

    [Fact]
    public void Running_out_of_time_fails_the_level()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        // No key is pressed, so only the clock can end the level. The 185 second limit lies just
        // beyond the expected 180.
        float t = e.RunUntilOver(185f);
        Assert.Equal(2, controller.LastGameOverCode);
        Assert.InRange(t, 179f, 181f);
    }

    [Fact]
    public void Rolling_a_car_onto_its_roof_fails_the_level()
    {
        var e = LevelScenes.Load(Level3Build.BuildIndex);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        var car = Car(e, 0);
        car.Transform.Position = new Vector3(-12, 3f, 35);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Six seconds is far short of the time limit, so the failure code can only come from the
        // overturned car and not from the clock.
        e.RunUntilOver(6f);
        Assert.Equal(2, controller.LastGameOverCode);
    }
}
