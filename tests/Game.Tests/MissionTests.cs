/*
 * Covers the steps of a delivery mission: driving a route of checkpoints, hitching a trailer, and
 * parking it to win. Each test builds a small scene in code, steps the engine so components start,
 * then calls OnTriggerEntered itself instead of driving a vehicle into the zone. Route and Hitch
 * carry the built objects from the scene callback back to the test. The GameController flags are
 * static and belong to no single engine, so a test that sets one must reset it before checking
 * another case.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game.Tests;

public class MissionRouteTests
{
    /// <summary>
    /// The null! fields are filled by Build during scene creation, so they are usable only on an
    /// instance returned by Make.
    /// </summary>
    private sealed class Route
    {
        public GameEngine E = null!;
        public WayPointChange W = null!;
        public BoxCollider[] Points = null!;
        public BoxCollider Parking = null!;
        public ArrowLook Arrow = null!;
        public Material Green = new("green", Color.Green);
    }

    private static Route Make(int n, bool enabled = true)
    {
        var r = new Route();
        r.E = TestWorld.Scene(e => Build(r, e, n, enabled));
        r.E.Step();
        return r;
    }

    private static void Build(Route r, GameEngine e, int n, bool enabled)
    {
        r.Points = new BoxCollider[n];
        for (int i = 0; i < n; i++)
        {
            // Checkpoints lie at z = -20, -40, -60 and so on, with only the first trigger enabled;
            // the route has to enable the later ones itself.
            r.Points[i] = e.Trigger("Checkpoint" + i, "Box", new Vector3(0, 0, -20 * (i + 1)), enabled: i == 0);
            r.Points[i].Owner.AddComponent<MeshRenderer>().Material = new Material("grey", Color.Gray);
        }
        // The parking trigger starts enabled, so finding it disabled later proves that the route
        // closed it.
        r.Parking = e.Trigger("Parking", "Untagged", new Vector3(30, 0, -100));
        var car = e.Obj("Car");
        r.Arrow = e.Obj("Arrow", parent: car).AddComponent<ArrowLook>();
        r.Arrow.Transform.LocalPosition = new Vector3(0, 4, 0);
        r.W = car.AddComponent<WayPointChange>();
        r.W.Enabled = enabled;
        r.W.wayPoints = r.Points.Select(p => p.Owner).ToArray();
        r.W.greenMaterial = r.Green;
        r.W.parking = r.Parking.Owner;
        r.W.arrow = r.Arrow;
    }

    [Fact]
    public void Start_up_marks_the_first_checkpoint_and_closes_the_parking()
    {
        var r = Make(3);
        Assert.Same(r.Green, r.Points[0].Owner.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(r.Points[0].Transform, r.Arrow.target);
        Assert.False(r.Parking.Enabled);
        Assert.Equal(0.5f, r.W.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void Route_advances_one_checkpoint_per_box_trigger_then_opens_the_parking()
    {
        var r = Make(3);
        r.W.OnTriggerEntered(r.Parking); // not a checkpoint
        Assert.Equal(0, r.W.counter);
        r.W.OnTriggerEntered(r.Points[0]);
        // The first checkpoint is already inactive here, so this repeated entry must neither
        // advance the counter nor play a sound.
        r.W.OnTriggerEntered(r.Points[0]); // the reached one is gone
        Assert.False(r.Points[0].Owner.ActiveSelf);
        Assert.Equal(1, r.W.counter);
        Assert.True(r.Points[1].Enabled);
        Assert.False(r.Points[2].Enabled);
        Assert.Same(r.Green, r.Points[1].Owner.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(r.Points[1].Transform, r.Arrow.target);
        r.W.OnTriggerEntered(r.Points[1]);
        r.W.OnTriggerEntered(r.Points[2]);
        // The counter is the index of the current checkpoint, not the number reached. With three
        // checkpoints it goes 0, 1, 2, and the last entry opens the parking without raising it.
        Assert.Equal(2, r.W.counter);
        Assert.True(r.Parking.Enabled);
        Assert.Same(r.Parking.Transform, r.Arrow.target);
        // Five entries were reported but only three sounds are expected: the parking and the
        // repeated checkpoint stay silent.
        Assert.Equal(3, r.E.Audio.Played.Count(p => p.Clip == "Sounds/starSound"));
    }

    [Fact]
    public void One_checkpoint_route_opens_the_parking_at_once_and_keeps_it_open()
    {
        var r = Make(1);
        GameController.IsGameOver = true; // the route ignores the level flags
        r.W.OnTriggerEntered(r.Points[0]);
        Assert.True(r.Parking.Enabled);
        Assert.Same(r.Parking.Transform, r.Arrow.target);
        // Unlike a reached checkpoint, this one is still active and carries the Box tag, so it
        // shows that a finished route ignores even a valid-looking trigger.
        var stray = r.E.Trigger("Stray", "Box", Vector3.Zero);
        r.W.OnTriggerEntered(stray);
        Assert.True(r.Parking.Enabled);
        Assert.Same(r.Parking.Transform, r.Arrow.target);
        Assert.Equal(0, r.W.counter);
    }

    [Fact]
    public void Disabled_route_starts_when_enabled()
    {
        var r = Make(2, enabled: false);
        Assert.Null(r.Arrow.target);
        Assert.True(r.Parking.Enabled);
        // No step follows, so enabling the component must set the arrow and close the parking
        // immediately.
        r.W.Enabled = true;
        Assert.Same(r.Points[0].Transform, r.Arrow.target);
        Assert.False(r.Parking.Enabled);
    }

    [Fact]
    public void Arrow_turns_towards_a_high_checkpoint_without_tilting()
    {
        var r = Make(1);
        // The target is 30 units to the side and far above the arrow, which sits at height 4.
        // Aiming straight at it would give a large Y, whereas a level arrow points along +X with Y
        // at 0.
        r.Points[0].Transform.Position = new Vector3(30, 40, 0);
        r.E.Step();
        var f = r.Arrow.Transform.Forward;
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(1f, f.X, 4);
    }
}

public class MissionTrailerTests
{
    private sealed class Hitch
    {
        public GameEngine E = null!;
        public AddJoint J = null!;
        public RigidBody Trailer = null!;
        public BoxCollider Zone = null!;
        public BoxCollider Near = null!;
        public SceneObject Pose = null!;
        public SceneObject CamTarget = null!;
        public SceneObject Waypoints = null!;
        public FollowCamera Follow = null!;
        public WayPointChange Route = null!;
        public TrailerScript Ts = null!;
    }

    private static Hitch Make()
    {
        var h = new Hitch();
        h.E = TestWorld.Scene(e => Build(h, e));
        h.E.Step();
        return h;
    }

    private static void Build(Hitch h, GameEngine e)
    {
        h.Follow = e.Obj("Main Camera").AddComponent<FollowCamera>();
        var trailerObj = e.Obj("Trailer");
        h.Trailer = trailerObj.AddComponent<RigidBody>();
        // Starts kinematic so that the hitch test can see the trailer being released to physics.
        h.Trailer.IsKinematic = true;
        h.Zone = e.Trigger("HitchZone", "Trailer", new Vector3(0, 0, 5));
        h.Near = e.Trigger("Near", "Near", new Vector3(0, 0, 6));
        h.Pose = e.Obj("JoinedPosition");
        h.Pose.Transform.Position = new Vector3(0, 0.5f, 2);
        h.Pose.Transform.EulerAngles = new Vector3(0, 180, 0);
        h.CamTarget = e.Obj("TowTarget");
        h.Waypoints = e.Obj("Waypoints");
        var cp = e.Trigger("Checkpoint0", "Box", new Vector3(0, 0, -50));
        cp.Transform.SetParent(h.Waypoints.Transform);
        // The checkpoints stay hidden, and the route below disabled, until the hitch turns both
        // on.
        h.Waypoints.SetActive(false);
        var car = e.Obj("Car");
        // The car starts 7 units in Z, 3 in X and 30 degrees of yaw away from the joined pose, so
        // the snap is measurable.
        car.Transform.Position = new Vector3(3, 0.5f, 9);
        car.Transform.EulerAngles = new Vector3(0, 150, 0);
        h.Ts = car.AddComponent<TrailerScript>();
        h.Ts.Enabled = false;
        h.Route = car.AddComponent<WayPointChange>();
        h.Route.Enabled = false;
        h.Route.wayPoints = new[] { cp.Owner };
        h.Route.arrow = e.Obj("Arrow").AddComponent<ArrowLook>();
        h.J = car.AddComponent<AddJoint>();
        h.J.trailer = h.Trailer;
        h.J.joinedPosition = h.Pose;
        h.J.target = h.CamTarget;
        h.J.anchoPosition = new Vector3(0, 0.3f, 2.1f);
        h.J.distance = 16;
        h.J.waypoints = h.Waypoints;
    }

    [Fact]
    public void Hitch_snaps_to_the_pose_joins_the_trailer_and_starts_the_route()
    {
        var h = Make();
        h.J.OnTriggerEntered(h.Near); // not the hitch zone
        Assert.Null(h.J.GetComponent<CharacterJoint>());
        h.J.OnTriggerEntered(h.Zone);
        var t = h.J.Transform;
        Assert.True(Vector3.Distance(h.Pose.Transform.Position, t.Position) < 1e-4f);
        // The dot product of two equal rotations is 1. The starting difference of 30 degrees would
        // give cos 15°, about 0.966, and fail.
        Assert.True(Quaternion.Dot(h.Pose.Transform.Rotation, t.Rotation) > 0.9999f);
        var joint = Assert.Single(h.J.Owner.GetComponents<CharacterJoint>());
        Assert.Same(h.Trailer, joint.ConnectedBody);
        Assert.Equal(new Vector3(0, 0.3f, 2.1f), joint.Anchor);
        Assert.Equal(60f, joint.Swing1Limit.Limit);
        Assert.Equal(-60f, joint.Swing2Limit.Limit);
        Assert.False(h.Trailer.IsKinematic);
        Assert.True(h.Ts.Enabled);
        Assert.Same(h.CamTarget.Transform, h.Follow.Target);
        Assert.Equal(16f, h.Follow.FollowDistance);
        Assert.Equal(7f, h.Follow.FollowHeight);
        Assert.True(h.Waypoints.ActiveSelf);
        Assert.True(h.Route.Enabled);
        // Enabling the route during the hitch has already run its start-up, as the arrow has its
        // target before any further step.
        Assert.Same(h.Route.wayPoints[0].Transform, h.Route.arrow!.target);
        Assert.Contains(h.E.Audio.Played, p => p.Clip == "Sounds/jointBeep" && p.Source == "Car");

        // The colliders are checked only after a step. Both must be gone, although only the hitch
        // zone was accepted as a trigger.
        h.E.Step();
        Assert.Null(h.Zone.Owner.GetComponent<BoxCollider>());
        Assert.Null(h.Near.Owner.GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_trailer_is_hitched_once_even_if_the_zone_is_reported_twice()
    {
        var h = Make();
        h.J.OnTriggerEntered(h.Zone);
        h.J.OnTriggerEntered(h.Zone); // a second collider of the vehicle in the same step
        h.E.Step();
        // The first repeat came within the same step; this one comes after the zone's collider was
        // removed. Neither may add a second joint.
        h.J.OnTriggerEntered(h.Zone);
        Assert.Single(h.J.Owner.GetComponents<CharacterJoint>());
    }

    /// <summary>
    /// The recorder collects the outcome codes that the parking reports, so an empty list means no
    /// result yet and a single 1 means one win.
    /// </summary>
    private static (GameEngine e, TrailerParking p, OutcomeRecorder rec, BoxCollider car) Parking()
    {
        var e = TestWorld.Create();
        var rec = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
        var bay = e.Trigger("Parking", "Untagged", Vector3.Zero);
        var p = bay.Owner.AddComponent<TrailerParking>();
        var car = e.Obj("Car").AddComponent<BoxCollider>();
        e.Step();
        return (e, p, rec, car);
    }

    [Fact]
    public void Parking_wins_once_a_second_after_entering()
    {
        var (e, p, rec, car) = Parking();
        p.OnTriggerEntered(car);
        // 55 frames are about 0.92 s at 60 frames a second, just short of the wait.
        e.Frames(55);
        Assert.Empty(rec.Codes);
        p.OnTriggerEntered(car); // a second collider
        // This makes 65 frames since the first entry but only 10 since the second, so a win now
        // proves that the second collider did not restart the wait.
        e.Frames(10);
        Assert.Equal(new[] { 1 }, rec.Codes);
        // The second entry is now 70 frames old, so a wait of its own would have ended and added
        // another code.
        e.Frames(60);
        Assert.Equal(new[] { 1 }, rec.Codes);
        Assert.True(p.missionComplete);
    }

    [Fact]
    public void No_win_when_the_level_ended_or_is_paused_within_the_second()
    {
        var (e, p, rec, car) = Parking();
        p.OnTriggerEntered(car);
        // The flag is set after entering, so the level state has to be checked when the wait ends
        // and not only at entry.
        GameController.IsGameOver = true;
        e.Frames(70);
        Assert.Empty(rec.Codes);
        Assert.False(p.missionComplete);

        // Clearing the game-over flag leaves the pause flag as the only thing that can hold back
        // the win in this second case.
        TestWorld.ResetFlags();
        GameController.IsGamePaused = true;
        p.OnTriggerEntered(car);
        e.Frames(70);
        Assert.Empty(rec.Codes);
        Assert.False(p.missionComplete);
    }

    [Fact]
    public void While_paused_at_time_scale_zero_the_win_waits_for_the_resume()
    {
        var (e, p, rec, car) = Parking();
        p.OnTriggerEntered(car);
        e.Frames(30);
        e.Clock.TimeScale = 0f;
        // 120 frames would be two seconds at normal speed, but at time scale zero they add nothing
        // to the wait. The 30 frames before and 35 after total 65, just over a second.
        e.Frames(120);
        Assert.Empty(rec.Codes);
        e.Clock.TimeScale = 1f;
        e.Frames(35);
        Assert.Equal(new[] { 1 }, rec.Codes);
    }
}
