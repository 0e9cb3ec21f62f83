/*
 * Checks how a parking spot fills its meter while the live car stands in it, hands over to the
 * next car, and reports the win after the last one. Make lays out a level and Enter calls the
 * trigger handler by hand, so no car has to be driven and frames can be counted exactly. The
 * static GameController.counter picks the live car and its spot, and the tests expect it to be 0
 * after Make. A further car can be parked only once 1.5 s have passed, since its spot is inactive
 * until then.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game.Tests;

public class MissionCarLoadTests
{
    private sealed class Loading
    {
        public GameEngine E = null!;
        public SceneObject[] Cars = null!;
        public SceneObject[] Spots = null!;
        public CarLoad[] Loads = null!;
        public Image Meter = null!;
        public Image Base = null!;
        public SceneObject Waypoints = null!;
        public FollowCamera Follow = null!;
        public OutcomeRecorder Outcomes = null!;
        public BoxCollider[] Bodies = null!;

        /// <summary>
        /// Valid only while a car is left to park. After the last one the counter equals the number
        /// of spots and this would be out of range, so tests then index Loads directly.
        /// </summary>
        public CarLoad Live => Loads[GameController.counter];
        public DriveModel Model(int i) => Cars[i].GetComponent<DriveModel>()!;
        public DriveInput In(int i) => Cars[i].GetComponent<DriveInput>()!;
        public Rotation Wheel(int i) => Cars[i].GetComponent<Rotation>()!;
        public Drive Pedals(int i) => Cars[i].GetComponent<Drive>()!;
    }

    /// <summary>n cars and their spots, laid out as a level does: the first car live, the others parked and switched off.</summary>
    private static Loading Make(int n)
    {
        var l = new Loading();
        l.E = TestWorld.Scene(e => Build(l, e, n));
        // Gives the new components a first frame before a test acts on them.
        l.E.Frame(Steps.Dt);
        return l;
    }

    private static void Build(Loading l, GameEngine e, int n)
    {
        var cam = e.Obj("Main Camera");
        l.Follow = cam.AddComponent<FollowCamera>();
        l.Outcomes = cam.AddComponent<OutcomeRecorder>();
        var canvas = e.Obj("Canvas");
        canvas.AddComponent<Canvas>();
        l.Base = e.Obj("parkingBase", parent: canvas).AddComponent<Image>();
        // A child of the base, so switching the base off hides the meter with it.
        l.Meter = e.Obj("parkingimage", parent: l.Base.Owner).AddComponent<Image>();
        l.Meter.FillAmount = 0f;
        l.Base.Owner.SetActive(false);
        l.Waypoints = e.Obj("waypoints");
        l.Waypoints.SetActive(false);
        l.Cars = new SceneObject[n];
        l.Spots = new SceneObject[n];
        l.Loads = new CarLoad[n];
        l.Bodies = new BoxCollider[n];
        for (int i = 0; i < n; i++)
        {
            var car = e.Obj("Car" + i, "Player");
            car.Transform.Position = new Vector3(i * 5, 0, 20);
            l.Bodies[i] = car.AddComponent<BoxCollider>();
            var model = car.AddComponent<DriveModel>();
            var input = car.AddComponent<DriveInput>();
            input.Target = model;
            var drive = car.AddComponent<Drive>();
            var wheel = car.AddComponent<Rotation>();
            wheel.CCV = input;
            // Only these three are off on a waiting car, and the hand-over has to turn them on.
            // The input stays enabled.
            if (i > 0) model.Enabled = drive.Enabled = wheel.Enabled = false;
            l.Cars[i] = car;
            var spot = e.Trigger("Spot" + i, "Untagged", new Vector3(i * 5, 0, -20));
            l.Spots[i] = spot.Owner;
            l.Loads[i] = spot.Owner.AddComponent<CarLoad>();
        }
        // All spots share the same arrays, meter and waypoints, so whichever one is live can reach
        // the next car and spot.
        foreach (var c in l.Loads)
        {
            c.cars = l.Cars;
            c.parkings = l.Spots;
            c.parkingimage = l.Meter;
            c.parkingBase = l.Base;
            c.waypoints = l.Waypoints;
        }
        for (int i = 1; i < n; i++) l.Spots[i].SetActive(false);
        l.Follow.Target = l.Cars[0].Transform;
    }

    /// <summary>
    /// A car of -1 means the live one. The cars stand at z 20 and the spots at -20, so they don't
    /// overlap and the handler runs only through this call.
    /// </summary>
    private static void Enter(Loading l, int car = -1) => l.Live.OnTriggerEntered(l.Bodies[car < 0 ? GameController.counter : car]);

    [Fact]
    public void The_hundredth_frame_inside_parks_the_car()
    {
        var l = Make(3);
        l.In(0).Forward = 1f;
        l.In(0).Reverse = 0.5f;
        Enter(l);
        Assert.True(l.Loads[0].temp);
        Assert.True(l.Base.Owner.ActiveSelf);
        // The meter gains 0.01 a frame, so 99 frames give 0.99 and the next one fills it.
        l.E.Frames(99);
        Assert.False(l.Loads[0].parked);
        Assert.Equal(0.99f, l.Meter.FillAmount, 4);
        Assert.True(l.Meter.Owner.ActiveSelf);
        Assert.Equal(0, GameController.counter);

        l.E.Frames(1);
        Assert.True(l.Loads[0].parked);
        Assert.Equal(1, GameController.counter);
        Assert.False(l.Meter.Owner.ActiveSelf);
        Assert.False(l.Base.Owner.ActiveSelf);
        Assert.False(l.Spots[0].ActiveSelf);
        // The parked car is switched off and its pedals let go; its pedal wiring stays.
        Assert.False(l.Model(0).Enabled);
        Assert.False(l.Wheel(0).Enabled);
        Assert.True(l.Pedals(0).Enabled);
        Assert.Equal(0f, l.In(0).Forward);
        Assert.Equal(0f, l.In(0).Reverse);
        // Parked is final: standing on doesn't refill anything.
        l.E.Frames(30);
        Assert.Equal(1, GameController.counter);
    }

    [Fact]
    public void Leaving_the_spot_empties_the_meter_and_coming_back_starts_from_zero()
    {
        var l = Make(2);
        Enter(l);
        l.E.Frames(60);
        l.Live.OnTriggerExited(l.Bodies[0]);
        Assert.False(l.Base.Owner.ActiveSelf);
        // The base goes off inside the exit call, but the fill drops to zero on the next frame.
        // Without that drop, 60 + 40 frames would park the car, and the 99 that follow would be
        // too many.
        l.E.Frames(1);
        Assert.Equal(0f, l.Meter.FillAmount);
        Enter(l);
        l.E.Frames(99);
        Assert.False(l.Loads[0].parked);
        l.E.Frames(1);
        Assert.True(l.Loads[0].parked);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_meter_holds_its_fill_while_the_level_is_paused_or_over(bool paused, bool over)
    {
        var l = Make(2);
        Enter(l);
        l.E.Frames(50);
        GameController.IsGamePaused = paused;
        GameController.IsGameOver = over;
        // 50 + 80 frames is more than the 100 that parking takes, so a meter still running would
        // have parked the car.
        l.E.Frames(80);
        Assert.Equal(0.5f, l.Meter.FillAmount, 4);
        l.Live.OnTriggerExited(l.Bodies[0]); // leaving doesn't empty it either
        l.E.Frames(5);
        Assert.Equal(0.5f, l.Meter.FillAmount, 4);
        Assert.False(l.Loads[0].parked);
    }

    [Fact]
    public void Colliders_not_tagged_player_neither_start_nor_stop_the_meter()
    {
        var l = Make(2);
        var traffic = l.E.Obj("Traffic", "Truck").AddComponent<BoxCollider>();
        var cargo = l.E.Obj("Cargo").AddComponent<BoxCollider>();
        l.Live.OnTriggerEntered(traffic);
        l.E.Frames(20);
        Assert.Equal(0f, l.Meter.FillAmount);
        Assert.False(l.Base.Owner.ActiveSelf);
        Enter(l);
        // Only the 20 frames before and the 20 after the foreign exits count, which makes 40 and a
        // fill of 0.4.
        l.E.Frames(20);
        l.Live.OnTriggerExited(cargo);
        l.Live.OnTriggerExited(traffic);
        l.E.Frames(20);
        Assert.Equal(0.4f, l.Meter.FillAmount, 4);
        Assert.True(l.Base.Owner.ActiveSelf);
    }

    [Fact]
    public void The_next_car_takes_over_one_and_a_half_seconds_after_a_parking()
    {
        var l = Make(3);
        Enter(l);
        l.E.Frames(100);
        Assert.Equal(1, GameController.counter);
        // Stops one frame short of 1.5 s, so the single frame below marks the exact moment of the
        // hand-over. Until then the camera stays on the parked car.
        l.E.Frames(Steps.FramesFor(1.5f) - 1);
        Assert.False(l.Model(1).Enabled);
        Assert.False(l.Spots[1].ActiveSelf);
        Assert.Same(l.Cars[0].Transform, l.Follow.Target);

        l.E.Frames(1);
        Assert.True(l.Model(1).Enabled);
        Assert.True(l.Pedals(1).Enabled);
        Assert.True(l.Wheel(1).Enabled);
        Assert.True(l.Spots[1].ActiveSelf);
        Assert.True(l.Waypoints.ActiveSelf);
        Assert.Same(l.Cars[1].Transform, l.Follow.Target);
        Assert.Equal(8f, l.Follow.FollowDistance);
        Assert.Equal(4f, l.Follow.FollowHeight);
        // The third car still waits, switched off.
        Assert.False(l.Model(2).Enabled);
        Assert.False(l.Spots[2].ActiveSelf);
        Assert.Empty(l.Outcomes.Codes);
    }

    [Fact]
    public void The_win_comes_three_seconds_after_the_last_car_parks_and_only_once()
    {
        var l = Make(3);
        for (int car = 0; car < 3; car++)
        {
            Assert.Equal(car, GameController.counter);
            Enter(l);
            l.E.Frames(100);
            // The next car and spot come on only after this wait. It is skipped for the last car
            // so that the three seconds below are counted from its parking.
            if (car < 2) l.E.Seconds(1.5f);
        }
        Assert.Equal(3, GameController.counter);
        // The three seconds are two waits of 1.5 s: the hand-over, which finds no car left, and
        // then the report.
        l.E.Frames(Steps.FramesFor(3f) - 1);
        Assert.Empty(l.Outcomes.Codes);
        l.E.Frames(1);
        Assert.Equal(new[] { 1 }, l.Outcomes.Codes);
        Assert.True(l.Loads[2].missionComplete);
        // A second, direct call must not add another outcome once the mission is complete.
        l.Loads[2].missionCompleted();
        l.E.Seconds(5f);
        Assert.Equal(new[] { 1 }, l.Outcomes.Codes);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void No_win_when_the_level_is_over_or_paused_as_the_win_falls_due(bool over, bool paused)
    {
        var l = Make(1);
        Enter(l);
        l.E.Frames(100);
        l.E.Seconds(2f); // the hand-over found no car; the report is due 1 s later
        // Set between the hand-over at 1.5 s and the report at 3 s, so the flags have to be looked
        // at when the report falls due.
        GameController.IsGameOver = over;
        GameController.IsGamePaused = paused;
        l.E.Seconds(2f);
        Assert.Empty(l.Outcomes.Codes);
        Assert.False(l.Loads[0].missionComplete);
    }

    [Fact]
    public void A_single_car_level_is_won_by_parking_its_car()
    {
        var l = Make(1);
        Enter(l);
        l.E.Frames(100);
        // Follows the chain of delayed calls: parking schedules nextCar, and nextCar, finding no
        // car, schedules missionCompleted.
        Assert.True(l.Loads[0].IsCallPending("nextCar"));
        l.E.Seconds(1.5f);
        Assert.True(l.Loads[0].IsCallPending("missionCompleted"));
        Assert.False(l.Waypoints.ActiveSelf); // no car to guide
        l.E.Seconds(1.5f);
        Assert.Equal(new[] { 1 }, l.Outcomes.Codes);
    }

    [Fact]
    public void A_parking_past_the_last_car_changes_nothing()
    {
        var l = Make(2);
        // With two cars the last index is 1, so 2 is already past the end. The call must neither
        // raise the counter, schedule a hand-over nor switch the spot off.
        GameController.counter = 2;
        l.Loads[0].jeepParked();
        Assert.Equal(2, GameController.counter);
        Assert.False(l.Loads[0].IsCallPending("nextCar"));
        Assert.True(l.Spots[0].ActiveSelf);
    }
}
