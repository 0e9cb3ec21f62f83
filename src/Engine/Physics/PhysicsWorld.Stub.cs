using System.Numerics;

namespace FieldFreight.Engine;

// Placeholder until the physics bridge lands.
public sealed partial class PhysicsWorld
{
    internal void Step(float dt) { _ = dt; _ = _engine; }

    /// <summary>First collider hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }
}
