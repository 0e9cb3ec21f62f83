/*
 * Checks the camera scripts: the button that steps through the views, the switch between two
 * cameras and the smooth follow camera. The first two are driven by calling their public methods,
 * as a button would, and judged by which cameras are enabled and how the pivot is turned. The
 * follow tests share the Follow helper and advance the engine, since that camera moves only as
 * frames run. They use very large damping values where the camera has to arrive within one step.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public class VehicleCameraTests
{
    [Fact]
    public void Camera_button_cycles_left_front_right_inside_standard()
    {
        var e = TestWorld.Create();
        var car = e.Obj("Car");
        var pivot = e.Obj("Pivot", parent: car);
        var inside = e.Obj("Inside", parent: car).AddComponent<Camera>();
        inside.Enabled = false;
        var standard = e.Obj("Main Camera").AddComponent<Camera>();
        var cs = car.AddComponent<CameraScript>();
        cs.pivot = pivot.Transform;
        // The order matters: the inside camera is first and the standard one second.
        cs.totalcameras = new Camera?[] { inside, standard };
        e.Step();

        // One round has five views. The three outside views turn the pivot under the standard
        // camera, the fourth swaps to the inside camera with the pivot back at 0, the fifth
        // returns to standard, and the sixth press starts again at 90.
        var expected = new (float yaw, bool inside, bool standard)[]
        {
            (90, false, true), (180, false, true), (270, false, true), (0, true, false), (0, false, true), (90, false, true),
        };
        for (int i = 0; i < expected.Length; i++)
        {
            cs.UpdateAngles();
            Assert.Equal(expected[i].yaw, pivot.Transform.LocalEulerAngles.Y, 2);
            Assert.Equal(expected[i].inside, inside.Enabled);
            Assert.Equal(expected[i].standard, standard.Enabled);
        }
        Assert.Equal(6, cs.click);
        // After the sixth press the left view is on screen while angles already says front: it
        // holds the view that the next press will show. The click count does not wrap at five.
        Assert.Equal(cameraangles.front, cs.angles);
    }

    [Fact]
    public void Camera_switch_shows_the_front_camera_first()
    {
        var e = TestWorld.Create();
        var sw = e.Obj("Switch").AddComponent<CameraSwitch>();
        sw.mainCam = e.Obj("A").AddComponent<Camera>();
        sw.frontCam = e.Obj("B").AddComponent<Camera>();
        sw.switching();
        Assert.False(sw.mainCam.Enabled);
        Assert.True(sw.frontCam.Enabled);
        sw.switching();
        Assert.True(sw.mainCam.Enabled);
        Assert.False(sw.frontCam.Enabled);
    }

    /// <summary>
    /// Leaves the target unassigned, so a test can check the idle state or set its distances before
    /// calling SetTarget.
    /// </summary>
    private static (GameEngine, SmoothFollow, SceneObject) Follow()
    {
        var e = TestWorld.Create();
        var cam = e.Obj("Main Camera");
        var sf = cam.AddComponent<SmoothFollow>();
        var target = e.Obj("Target");
        return (e, sf, target);
    }

    [Fact]
    public void Smooth_follow_without_a_target_stays_put()
    {
        var (e, sf, _) = Follow();
        sf.Transform.Position = new Vector3(3, 4, 5);
        e.Frames(5);
        Assert.Equal(new Vector3(3, 4, 5), sf.Transform.Position);
    }

    [Fact]
    public void Smooth_follow_sits_behind_and_above_and_looks_at_the_target()
    {
        var (e, sf, target) = Follow();
        sf.distance = 8f;
        sf.height = 3f;
        // With a step of 1/60 s the product is about 16.7, so one step covers the whole gap. The
        // camera then lands at (10, 1 + 3, 0 + 8).
        sf.heightDamping = 1000f; // factor clamps to 1
        sf.rotationDamping = 1000f;
        sf.SetTarget(target.Transform);
        target.Transform.Position = new Vector3(10, 1, 0);
        e.Step();
        var p = sf.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(4f, p.Y, 3);
        Assert.Equal(8f, p.Z, 3); // behind: the target looks along -Z
        var toTarget = Vector3.Normalize(target.Transform.Position - p);
        Assert.True(Vector3.Dot(sf.Transform.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void Smooth_follow_takes_the_short_way_round_and_freezes_at_time_scale_zero()
    {
        var (e, sf, target) = Follow();
        // At the same height as the target the camera looks level, so its yaw can be read without
        // any tilt.
        sf.height = 0f;
        sf.SetTarget(target.Transform);
        target.Transform.EulerAngles = new Vector3(0, 350, 0);
        sf.rotationDamping = 1000f;
        e.Step();
        Assert.Equal(350f, MathUtil.Yaw(sf.Transform.Rotation), 1);
        sf.rotationDamping = 3f;
        target.Transform.EulerAngles = new Vector3(0, 10, 0);
        e.Step();
        float yaw = MathUtil.Yaw(sf.Transform.Rotation);
        // 3 × 1/60 of the 20° gap, the short way: 351°, not 350 − 17 = 333°.
        Assert.Equal(351f, yaw, 1);

        var before = sf.Transform.Position;
        e.Clock.TimeScale = 0f;
        // Half a turn gives the camera a large gap to close, so any movement during the pause
        // would show.
        target.Transform.EulerAngles = new Vector3(0, 180, 0);
        e.Frames(3);
        Assert.Equal(yaw, MathUtil.Yaw(sf.Transform.Rotation), 1);
        Assert.True(Vector3.Distance(before, sf.Transform.Position) < 1e-3f);
        e.Clock.TimeScale = 1f;
    }
}
