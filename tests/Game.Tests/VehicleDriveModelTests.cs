/*
 * Checks how DriveInput turns pedals and the body's speed into throttle and brake, how the model
 * gathers and turns objects tagged Extra, and what it does on game over. Each test builds its own
 * world through TestWorld.Create, which also resets the static GameController flags. The first
 * Step starts the components, so what they must find at start is set up before it.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game.Tests;

public class VehicleDriveModelTests
{
    /// <summary>
    /// Steps once so the components have started before a test sets values. Gravity is off so that
    /// the body gains no falling speed.
    /// </summary>
    private static (GameEngine e, RigidBody body, DriveModel model, DriveInput input) Car()
    {
        var e = TestWorld.Create();
        var car = e.Obj("Car");
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        var model = car.AddComponent<PlayerDriveModel>();
        var input = car.AddComponent<DriveInput>();
        input.Target = model;
        e.Step();
        return (e, body, model, input);
    }

    // speed (m/s forward), forward, reverse → throttle, brake
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f)] // full throttle from standstill
    [InlineData(5f, 0f, 0f, 0f, 0f)] // coasting
    [InlineData(5f, 0f, 1f, 0f, 1f)] // reverse pedal brakes while rolling forward
    [InlineData(0.1f, 0f, 1f, -1f, 0f)] // at 0.1 or less the same pedal drives backwards
    [InlineData(-3f, 0f, 1f, -1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)] // the accelerator brakes a backward roll
    [InlineData(-0.05f, 1f, 0f, 1f, 0f)] // …until it is nearly stopped
    [InlineData(5f, 1f, 0f, 1f, 0f)]
    public void Pedals_turn_into_throttle_and_brake(float speed, float forward, float reverse, float throttle, float brake)
    {
        var (_, body, model, input) = Car();
        // Speed lies along the model's own forward axis, so a negative row is a backward roll.
        body.Velocity = model.Transform.Forward * speed;
        input.Forward = forward;
        input.Reverse = reverse;
        input.Handbrake = 1f;
        // Called directly, with no engine step since the velocity was set, so the input sees
        // exactly the row's speed.
        input.OnPhysicsTick();
        Assert.Equal(throttle, model.Throttle);
        Assert.Equal(brake, model.Brake);
        Assert.Equal(1f, model.HandBrake);
    }

    [Fact]
    public void Extra_wheels_are_found_at_start_and_turn_with_the_last_wheel()
    {
        var e = TestWorld.Create();
        var early = e.Obj("ExtraEarly", "Extra");
        var car = e.Obj("Car");
        car.AddComponent<RigidBody>();
        var model = car.AddComponent<PlayerDriveModel>();
        for (int i = 0; i < 2; i++)
        {
            var wc = e.Obj("W" + i, parent: car).AddComponent<WheelCollider>();
            wc.Transform.LocalPosition = new Vector3(i == 0 ? -1 : 1, 0.5f, 0);
            wc.SteerAngle = 0f;
            var mesh = e.Obj("M" + i, parent: car);
            model.Wheels.Add(new VehicleWheel { Collider = wc, Mesh = mesh.Transform, Steers = i == 1 });
        }
        // Against this yaw alone, an extra wheel left at identity would give a dot of about cos
        // 0.35 = 0.94, short of the 0.9999 asked below.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        e.Step();
        // Made after the start step, so it must stay out of ExtraWheels and keep its rotation.
        var late = e.Obj("ExtraLate", "Extra");
        late.Transform.Rotation = Quaternion.Identity;
        model.Steer = 1f;
        e.Frames(20);
        Assert.Equal(new[] { early }, model.ExtraWheels);
        var last = model.Wheels[^1].Mesh!;
        Assert.True(Quaternion.Dot(last.Rotation, early.Transform.Rotation) > 0.9999f);
        Assert.Equal(Quaternion.Identity, late.Transform.Rotation);
    }

    [Fact]
    public void Drive_model_game_over_reports_a_crash_and_stops_driving_even_after_the_end()
    {
        var e = TestWorld.Create();
        var rec = e.Obj("Main Camera").AddComponent<OutcomeRecorder>();
        var car = e.Obj("Car");
        car.AddComponent<RigidBody>();
        var model = car.AddComponent<PlayerDriveModel>();
        e.Step();
        // Set before the call, to show that the report is still sent once the game is over.
        GameController.IsGameOver = true;
        model.gameOver();
        Assert.Equal(new[] { 3 }, rec.Codes);
        Assert.False(model.Enabled);
    }
}
