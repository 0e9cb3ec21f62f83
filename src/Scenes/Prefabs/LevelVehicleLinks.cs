using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>Links the level's shared buttons to whichever vehicle the activation showed.</summary>
public sealed class LevelVehicleLinks : Component
{
    public VehicleRig[] Rigs = Array.Empty<VehicleRig>();
    public GameController? Controller;
    private bool _linked;

    public VehicleRig? ActiveRig
    {
        get
        {
            foreach (var r in Rigs) if (r.Root.ActiveInHierarchy) return r;
            return null;
        }
    }

    public override void OnFrame()
    {
        if (_linked) return;
        var rig = ActiveRig;
        if (rig == null || Controller == null) return;
        _linked = true;
        // The lights button switches the lamps of the vehicle actually driven.
        Controller.lights = rig.HeadLamps.ToArray();
    }

    public void NextView() => ActiveRig?.Cameras.UpdateAngles();
}
