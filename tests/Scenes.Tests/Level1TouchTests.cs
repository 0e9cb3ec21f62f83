/*
 * Runs level 1 on the touch platform with the mouse standing in for a finger. One test sweeps the
 * pointer round the steering wheel and then holds the accelerator, reading the result from the
 * vehicle's input and drive model. The other lets the scripted driver win the level through the
 * same touch controls.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes.Tests;

public class Level1TouchTests
{
    private static GameEngine TouchLevel()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, Platform = AppServices.TouchPlatform });
        // Set before the level loads, so its controls meet touch input from their first frame.
        e.Input.MouseIsTouch = true;
        SceneList.Install(e);
        e.Scenes.LoadNow(3);
        e.Frames(2);
        return e;
    }

    [Fact]
    public void With_touch_the_mouse_turns_the_wheel_and_presses_the_pedals_like_a_finger()
    {
        var e = TouchLevel();
        var car = e.FindFirst<ActiveCarSeleced>()!.vehicles[0]!;
        var wheel = car.GetComponent<Rotation>()!;
        var input = car.GetComponent<DriveInput>()!;
        var c = wheel.InputCentre;
        float r = wheel.steeringRect.Width * 0.4f;
        // Angles run anticlockwise from the right with 90 at the top, so falling angles are a
        // clockwise turn. The radius of 0.4 widths keeps the pointer inside the rim.
        Vector2 At(float deg) => c + new Vector2(MathF.Cos(deg * MathUtil.Deg2Rad), MathF.Sin(deg * MathUtil.Deg2Rad)) * r;

        // A clockwise sweep over the top of the wheel steers right.
        e.Input.SetPointer(At(150.5f), true);
        e.Frames(1);
        // Eleven moves of 10 degrees, from 150.5 to 40.5, turn the wheel by 110 degrees; the check
        // asks only for more than 60.
        for (float a = 140.5f; a >= 40.5f; a -= 10f)
        {
            e.Input.SetPointer(At(a), true);
            e.Frames(1);
        }
        Assert.True(wheel.total > 60f, $"total {wheel.total}");
        Assert.True(car.GetComponent<PlayerDriveModel>()!.Steer > 0.2f);
        e.Input.SetPointer(At(40.5f), false);
        e.Frames(30);
        // Once released, the wheel must return to exactly 0 within half a second.
        Assert.Equal(0f, wheel.total);

        // The accelerator under the same pointer.
        var race = e.Ui.ScreenCenterOf(e.Find("Race")!)!.Value;
        e.Input.SetPointer(race, true);
        e.Frames(1);
        Assert.Equal(1f, input.Forward);
        e.Input.SetPointer(race, false);
        e.Frames(1);
        Assert.Equal(0f, input.Forward);
    }

    [Fact]
    public void Scripted_driver_wins_on_a_touch_device_with_its_own_finger_on_the_wheel()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, Platform = AppServices.TouchPlatform });
        e.Input.MouseIsTouch = true;
        SceneList.Install(e);
        Autopilot.Attach(e);
        e.Scenes.LoadNow(3);
        e.Frames(1);
        float t = e.RunUntilOver(100f);
        Assert.Equal(OutcomeCode.Won, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        Assert.True(t < 90f, $"won after {t:0.0} s");
    }
}
