using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>The package's drive model with the game's additions: extra wheel meshes, the crash end, and no driving after the outcome.</summary>
public class PlayerDriveModel : DriveModel
{
    /// <summary>Every active object tagged "Extra" when the drive model started, of any vehicle.</summary>
    public SceneObject[] ExtraWheels = Array.Empty<SceneObject>();
    private readonly List<SceneObject> _found = new();

    public override void OnFirstRun()
    {
        base.OnFirstRun();
        // Into a list made with the model: a car first driven mid-level (the next car to load) allocates nothing.
        Engine.FindAllWithTag("Extra", _found);
        ExtraWheels = _found.Count == 0 ? Array.Empty<SceneObject>() : _found.ToArray();
        _found.Clear();
    }

    public override void OnPhysicsTick()
    {
        // Once the level has its outcome nobody drives any more: whatever the pedals and keys still
        // say, the vehicle brakes to a stand and is held there.
        if (GameController.IsGameOver)
        {
            // The reset key is a key too.
            var input = GetComponent<DriveInput>();
            if (input != null && input.Enabled) input.Enabled = false;
            Throttle = 0f;
            Brake = 1f;
            HandBrake = 0f;
            Steer = 0f;
        }
        base.OnPhysicsTick();
    }

    protected override void OnPosingWheel(VehicleWheel wheel, Quaternion worldRotation)
    {
        base.OnPosingWheel(wheel, worldRotation);
        for (int i = 0; i < ExtraWheels.Length; i++) ExtraWheels[i].Transform.Rotation = worldRotation;
    }

    /// <summary>Ends the level as crashed and leaves the vehicle without drive; bound by scenes only.</summary>
    public void gameOver()
    {
        Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Crashed);
        Enabled = false;
    }
}
