/*
 * Checks how level 1 is wired, without playing it: which components each vehicle carries, what is
 * active or hidden at the start, and which objects refer to each other. Each test loads the level
 * through Level1.Load and inspects the objects after a few frames at most. Many parts begin
 * inactive, so the lookups that must find them ask for inactive objects explicitly. A broken
 * reference shows up here by name instead of as a strange failure in a driving test.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes.Tests;

public class Level1StructureTests
{
    [Fact]
    public void Every_level_vehicle_carries_what_the_controls_and_missions_expect()
    {
        var e = Level1.Load();
        var selector = e.FindFirst<ActiveCarSeleced>()!;
        Assert.Equal(6, selector.vehicles.Length);
        Assert.Equal(4, selector.trailers.Length);
        // Six vehicles but only four trailers: indices 0 to 3 must also pass the hitch checks
        // further down, 4 and 5 have no trailer to pull.
        for (int i = 0; i < 6; i++)
        {
            var v = selector.vehicles[i]!;
            Assert.NotNull(v.GetComponent<PlayerDriveModel>());
            var input = v.GetComponent<DriveInput>()!;
            // The input must feed the model on its own vehicle; a reference to another vehicle
            // would not be null and would pass a weaker check.
            Assert.Same(v.GetComponent<PlayerDriveModel>(), input.Target);
            Assert.NotNull(v.GetComponent<Drive>()!.controls.Race);
            Assert.Same(input, v.GetComponent<Rotation>()!.CCV);
            var com = v.GetComponent<CenterOfmass>()!;
            Assert.NotNull(com.com);
            Assert.True(com.com!.LocalPosition.Y < 1.3f, "low centre of mass");
            // The argument true includes inactive objects, which is needed because only the chosen
            // vehicle is active.
            var colliders = v.GetComponentsInChildren<BoxCollider>(true);
            Assert.Contains(colliders, c => c.Tag == "Box" && !c.IsTrigger);
            Assert.Contains(colliders, c => c.Owner.Name == "Chassis" && c.Tag == "Truck");
            Assert.NotEmpty(v.GetComponentsInChildren<Light>(true));
            Assert.NotNull(v.GetComponentInChildren<ArrowLook>(true));
            Assert.NotNull(v.GetComponent<CameraScript>()!.pivot);
            Assert.Equal(2, v.GetComponent<CameraScript>()!.totalcameras.Length);
            if (i < 4)
            {
                var hitch = v.GetComponent<AddJoint>()!;
                Assert.NotNull(hitch.trailer);
                Assert.NotNull(hitch.joinedPosition);
                // Nothing is hitched yet at this point, so the route and trailer scripts must
                // still be off.
                Assert.False(v.GetComponent<WayPointChange>()!.Enabled);
                Assert.False(v.GetComponent<TrailerScript>()!.Enabled);
                Assert.NotEmpty(v.GetComponent<TrailerScript>()!.wheeldata);
                // Trailer wheels spin like a rear wheel, not steer like a front one.
                var reference = v.GetComponent<TrailerScript>()!.wheelColider!;
                Assert.Contains(v.GetComponent<PlayerDriveModel>()!.Wheels, w => w.Mesh == reference.Transform && !w.Steers);
            }
        }
    }

    [Fact]
    public void Start_shows_the_free_tractor_with_its_trailer_and_a_closed_route()
    {
        var e = Level1.Load();
        e.Frames(2);
        var selector = e.FindFirst<ActiveCarSeleced>()!;
        Assert.True(selector.vehicles[0]!.ActiveInHierarchy);
        Assert.True(selector.trailers[0]!.ActiveInHierarchy);
        // With no "myCar" stored, vehicle 0 is chosen and the other five stay hidden.
        for (int i = 1; i < 6; i++) Assert.False(selector.vehicles[i]!.ActiveInHierarchy);
        var hitchZone = e.FindWithTag("Trailer")!;
        Assert.True(hitchZone.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(e.FindWithTag("Near")?.GetComponent<BoxCollider>());
        // The route is inactive until later, so an ordinary Find would not do; the gates below it
        // are collected with the inactive ones for the same reason.
        var waypoints = e.FindIncludingInactive("Waypoints")!;
        Assert.False(waypoints.ActiveSelf);
        var gates = waypoints.GetComponentsInChildren<BoxCollider>(true);
        Assert.InRange(gates.Count, 4, 6);
        Assert.All(gates, g => { Assert.True(g.IsTrigger); Assert.True(g.IgnoreRaycast); Assert.Equal("Box", g.Tag); });
        // Enabled is the collider's own flag, so it can be set while the parent is still inactive.
        // Exactly one gate is ready for when the route appears.
        Assert.Equal(1, gates.Count(g => g.Enabled));
        var parking = e.Find("Parking")!;
        Assert.NotNull(parking.GetComponent<TrailerParking>());
        // These zones are triggers and not obstacles, so rays have to pass through them.
        Assert.True(parking.GetComponent<BoxCollider>()!.IgnoreRaycast);
        Assert.True(hitchZone.GetComponent<BoxCollider>()!.IgnoreRaycast);
        // The arrow shows the way to the trailer first.
        Assert.Same(hitchZone.Transform, selector.vehicles[0]!.GetComponentInChildren<ArrowLook>()!.target);
        var cam = e.Find("Main Camera")!;
        Assert.NotNull(cam.GetComponent<FollowCamera>());
        Assert.NotNull(cam.GetComponent<SmoothFollow>());
    }

    [Fact]
    public void Camera_button_cycles_the_driven_vehicles_views_and_lights_switch_its_lamps()
    {
        var e = Level1.Load(myCar: 2);
        e.Frames(2);
        var v = e.FindFirst<ActiveCarSeleced>()!.vehicles[2]!;
        var cams = v.GetComponent<CameraScript>()!;
        // Key down and key up each get a frame, which makes one press and moves the view from 0 to
        // 1.
        e.Input.SetKey(Key.C, true);
        e.Frames(1);
        e.Input.SetKey(Key.C, false);
        e.Frames(1);
        Assert.Equal(1, cams.click);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        // Checked first because Assert.All passes on an empty list.
        Assert.NotEmpty(controller.lights);
        // The controller must hold the lamps of vehicle 2, the one chosen, and none from the
        // hidden vehicles.
        Assert.All(controller.lights, l => Assert.True(l.Owner.Transform.IsChildOf(v.Transform)));
        controller.OnandOffLights();
        Assert.All(controller.lights, l => Assert.True(l.Enabled));
    }
}
