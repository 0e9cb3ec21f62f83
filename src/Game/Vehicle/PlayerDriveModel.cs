using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>The package's drive model with the game's two additions: extra wheel meshes and the crash end.</summary>
public class PlayerDriveModel : DriveModel
{
    /// <summary>Every active object tagged "Extra" when the drive model started, of any vehicle.</summary>
    public SceneObject[] ExtraWheels = Array.Empty<SceneObject>();

    public override void OnFirstRun()
    {
        base.OnFirstRun();
        ExtraWheels = Engine.FindAllWithTag("Extra").ToArray();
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
