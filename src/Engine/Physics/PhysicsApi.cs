using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>A point where two colliders touch, seen from one of them.</summary>
public readonly record struct ContactPoint(Collider ThisCollider, Collider OtherCollider, Vector3 Point, Vector3 Normal, float Separation = 0f);

/// <summary>A contact between two colliders, told to the components of one side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other) { Collider = collider; Other = other; }
    /// <summary>The collider of the object being told.</summary>
    public Collider Collider { get; }
    public Collider Other { get; }
    public SceneObject OtherObject => Other.Owner;
    public RigidBody? OtherBody => Other.AttachedBody;
    public List<ContactPoint> Contacts { get; } = new();
    public Vector3 RelativeVelocity { get; set; }
}

/// <summary>What a ray cast found.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>A moving body: mass, centre of mass, velocities; kinematic bodies move only when set.</summary>
public sealed partial class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float LinearDamping { get; set; } = 0.02f;
    public float AngularDamping { get; set; } = 0.05f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
}

/// <summary>Base of every collider: enabled, trigger or solid, optionally ignored by ray casts.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Ray casts pass through it (checkpoint, parking and light zones).</summary>
    public bool IgnoreRaycast { get; set; }
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }
    /// <summary>The rigid body that carries this collider: on its object or a parent.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed partial class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>Static triangle mesh (terrain) or, on a body, the convex hull of the mesh.</summary>
public sealed partial class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
    public bool Convex { get; set; }
}

/// <summary>Ray-cast wheel: suspension spring and damper, motor and brake torque, steer angle, grip.</summary>
public sealed partial class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public float Spring { get; set; } = 35000f;
    public float Damper { get; set; } = 4500f;
    /// <summary>0…1 of the travel at which the spring rests.</summary>
    public float TargetPosition { get; set; } = 0.5f;
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees; positive steers right.</summary>
    public float SteerAngle { get; set; }
    public float ForwardGrip { get; set; } = 1f;
    public float SidewaysGrip { get; set; } = 1f;
    public Vector3 Center { get; set; }
    /// <summary>Rotation speed in revolutions per minute.</summary>
    public float Rpm { get; internal set; }
    public bool IsGrounded { get; internal set; }
}

public struct JointLimit
{
    /// <summary>Degrees.</summary>
    public float Limit;
    public float Bounciness;
    public float ContactDistance;
}

/// <summary>Ball and socket with a twist limit and two swing limits.</summary>
public sealed partial class CharacterJoint : Component
{
    public RigidBody? ConnectedBody { get; set; }
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public Vector3 SwingAxis { get; set; } = Vector3.UnitY;
    public JointLimit LowTwistLimit { get; set; } = new() { Limit = -20f };
    public JointLimit HighTwistLimit { get; set; } = new() { Limit = 70f };
    public JointLimit Swing1Limit { get; set; } = new() { Limit = 40f };
    public JointLimit Swing2Limit { get; set; } = new() { Limit = 40f };
}

/// <summary>The physics world of the engine.</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine _engine;
    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
}
