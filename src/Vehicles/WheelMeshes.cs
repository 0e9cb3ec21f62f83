using FieldFreight.Engine;

namespace FieldFreight.Vehicles;

/// <summary>Poses visible wheels from their colliders on a vehicle without a drive model (a trailer).</summary>
public class WheelMeshes : Component
{
    public List<VehicleWheel> Wheels { get; } = new();

    public override void OnLateFrame()
    {
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w.Collider == null || w.Mesh == null) continue;
            w.Collider.GetWorldPose(out var pos, out var rot);
            w.Mesh.Position = pos;
            w.Mesh.Rotation = rot;
        }
    }
}
