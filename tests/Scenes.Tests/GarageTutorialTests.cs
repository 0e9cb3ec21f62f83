/*
 * Plays the garage tutorial through simulated input and checks which step is open after each
 * action. The first test lets the scripted driver go from the menu through the garage and back,
 * while the others click, drag and hold keys themselves. Steps open in a fixed order: five camera
 * presses, then each bar in Controls taken to both of its ends, then a short wait and the main
 * menu. Progress is read from the scene's Help component, and each test loads its own engine, so
 * none depends on another.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class GarageTutorialTests
{
    private readonly ITestOutputHelper _out;
    public GarageTutorialTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Listed in the order the tutorial opens them, and the tests rely on that order. Entry i is
    /// help.Buttons[i + 1], since slot 0 is the camera, and its step is (ButtonsType)(i + 1): the
    /// throttle, entry 0, is step 1.
    /// </summary>
    private static readonly string[] Controls = { "ThrottleControl", "CabinControl", "BoomControl", "ArmControl", "BucketControl" };

    [Fact]
    public void The_scripted_driver_takes_the_tutorial_from_the_menu_and_ends_in_the_menu()
    {
        var e = DiggerLevelTests.Load(SceneTable.MainMenu, autopilot: true);
        e.Frames(5);
        e.Click("TutorialButton");
        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.GarageAndTutorial, 600, "the garage");
        var pilot = e.GetService<Autopilot>()!;
        var help = e.FindFirst<Help>()!;
        string last = "";
        // The limit is 7,200 frames, two minutes at 60 frames a second. The condition also keeps
        // the log, writing a line only when the phase differs from the last one seen.
        int frames = e.FramesUntil(() =>
        {
            if (pilot.Phase != last) { _out.WriteLine($"{e.Clock.TimeSinceLoad,6:0.00}s {pilot.Phase}"); last = pilot.Phase; }
            return e.Scenes.CurrentIndex == SceneTable.MainMenu;
        }, 60 * 120, "back in the menu");
        _out.WriteLine($"menu after {frames / 60f:0.0} s");
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
    }

    [Fact]
    public void The_yard_starts_on_the_camera_step_with_only_the_camera_button_usable()
    {
        var e = DiggerLevelTests.Load(SceneTable.GarageAndTutorial);
        var help = e.FindFirst<Help>()!;
        Assert.Equal(6, help.Buttons.Length);
        Assert.NotNull(help.Buttons[0]!.GetComponent<CameraScript>());
        Assert.Equal(Controls, help.Buttons.Skip(1).Select(b => b!.Name));
        // Slot 0 is skipped because the camera is the one control usable at the start; the five
        // bars stay locked until their own steps.
        Assert.All(help.Buttons.Skip(1), b => Assert.False(b!.GetComponent<ScrollBar>()!.Interactable));
        Assert.Equal(6, help.Images.Distinct().Count());
        Assert.All(help.Images, i => Assert.NotNull(i));
        Assert.Same(help.Images[0], help.renderImage!.Sprite);
        Assert.True(help.arrows[0]!.ActiveSelf);
        Assert.All(help.arrows.Skip(1), a => Assert.False(a!.ActiveSelf));
        Assert.Equal(GarageBuild.Captions[0], e.Find("HelpCaption")!.GetComponent<Text>()!.Value);
        Assert.Null(e.FindFirst<GameController>());
    }

    [Fact]
    public void Camera_clicks_then_mouse_drags_to_both_ends_walk_the_steps()
    {
        var e = DiggerLevelTests.Load(SceneTable.GarageAndTutorial);
        var help = e.FindFirst<Help>()!;
        // A later control does not move before its step.
        Drag(e, "BoomControl", up: true);
        Assert.False(e.Find("BoomControl")!.GetComponent<Scroller>()!.isDownclicked);
        // Five presses finish the camera step, and the two frames after them give Help time to
        // move on before its state is read.
        for (int i = 0; i < 5; i++) e.Click("CameraButton");
        e.Frames(2);
        Assert.Equal(ButtonsType.enginethrottle, help.buttontype);
        Assert.Equal(GarageBuild.Captions[1], e.Find("HelpCaption")!.GetComponent<Text>()!.Value);
        Assert.False(e.Find("CameraButton")!.GetComponent<Button>()!.Interactable);
        // Traced for the throttle, step 0: after the pull to its start the type is still 1, and
        // after the pull to its end it is 2. The bucket, step 4, has no bar after it, so wait is
        // expected there.
        for (int step = 0; step < Controls.Length; step++)
        {
            Drag(e, Controls[step], up: false);
            Assert.Equal((ButtonsType)(step + 1), help.buttontype); // one end is not enough
            Drag(e, Controls[step], up: true);
            e.Frames(2);
            Assert.Equal(step == 4 ? ButtonsType.wait : (ButtonsType)(step + 2), help.buttontype);
        }
        Assert.Equal(GarageBuild.Done, e.Find("HelpCaption")!.GetComponent<Text>()!.Value);
        // The closing caption stays up for a moment before the menu loads, and 1.1 seconds is
        // enough to outlast it.
        e.Seconds(1.1f);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
    }

    [Fact]
    public void The_fifth_camera_press_ends_the_step_even_when_a_key_and_a_click_arrive_in_one_frame()
    {
        var e = DiggerLevelTests.Load(SceneTable.GarageAndTutorial);
        var help = e.FindFirst<Help>()!;
        var cams = help.Buttons[0]!.GetComponent<CameraScript>()!;
        // Four presses leave the step one short, so the double click that follows has to carry the
        // count across the limit.
        for (int i = 0; i < 4; i++) e.Click("CameraButton");
        Assert.Equal(4, cams.click);
        // Pointer and C both go down on the button, and both come up in one frame: two clicks at once.
        var at = e.CentreOf("CameraButton");
        e.Input.SetPointer(at, true);
        e.Input.SetKey(Key.C, true);
        e.Frame(Steps.Dt);
        e.Input.SetPointer(at, false);
        e.Input.SetKey(Key.C, false);
        e.Frames(2);
        // The count goes from 4 to 6 within one frame, so a check for exactly 5 would miss it and
        // leave the player stuck on the camera. A currentHelp of 1 shows that the extra click did
        // not skip a step as well.
        Assert.Equal(6, cams.click);
        Assert.Equal(ButtonsType.enginethrottle, help.buttontype);
        Assert.Equal(1, help.currentHelp);
    }

    [Fact]
    public void A_drag_key_already_held_when_its_step_opens_drags_at_once()
    {
        var e = DiggerLevelTests.Load(SceneTable.GarageAndTutorial);
        var help = e.FindFirst<Help>()!;
        var throttle = e.Find("ThrottleControl")!.GetComponent<Scroller>()!;
        // The player holds the throttle's end key before the camera step is over.
        e.Input.SetKey(ExcavatorPrefab.Throttle.ToEnd, true);
        // The bar is still locked, so the held key must not start a drag yet.
        e.Frames(3);
        Assert.False(throttle.isDownclicked);
        for (int i = 0; i < 5; i++) e.Click("CameraButton");
        e.Frames(30);
        Assert.Equal(ButtonsType.enginethrottle, help.buttontype);
        // The key went down long before this step opened and has not been pressed again, so the
        // bar has to act on the held state and not only on a new press.
        Assert.True(throttle.isDownclicked);
        // Half a second of pulling has reached one end only, so the step is still open. The first
        // key is let go before the opposite one goes down, and reaching the other end then
        // completes the step.
        e.Input.SetKey(ExcavatorPrefab.Throttle.ToEnd, false);
        e.Input.SetKey(ExcavatorPrefab.Throttle.ToStart, true);
        e.Frames(30);
        e.Input.SetKey(ExcavatorPrefab.Throttle.ToStart, false);
        e.Frames(2);
        Assert.Equal(ButtonsType.bodyrotater, help.buttontype);
    }

    /// <summary>Grabs the bar's handle with the mouse and pulls it well past one end, then lets go.</summary>
    private static void Drag(GameEngine e, string bar, bool up)
    {
        // The gesture starts from the bar's centre, and the same motion is made whether or not the
        // bar is unlocked, so a test can also try a bar before its step.
        var at = e.CentreOf(bar);
        bool across = bar == "CabinControl";
        // The cabin's bar runs right to left: its end is on the left.
        var dir = across ? new Vector2(up ? -1 : 1, 0) : new Vector2(0, up ? 1 : -1);
        // The button goes down one frame before any movement, so that the press lands on the
        // handle and the later motion counts as a drag.
        e.Input.SetPointer(at, true);
        e.Step();
        for (int i = 1; i <= 12; i++)
        {
            // Twelve moves of 20, one a frame, carry the pointer 240 from the centre.
            e.Input.SetPointer(at + dir * (i * 20), true);
            e.Step();
        }
        // Released where the last move ended, so letting go adds no motion of its own; three more
        // frames let the bar and Help respond.
        e.Input.SetPointer(at + dir * 240, false);
        e.Frames(3);
    }
}
