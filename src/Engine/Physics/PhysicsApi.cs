using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>A point where two colliders touch, seen from one of them.</summary>
public readonly record struct ContactPoint(Collider ThisCollider, Collider OtherCollider, Vector3 Point, Vector3 Normal, float Separation = 0f);

/// <summary>A contact between two colliders, told to the components of one side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other) { Collider = collider; Other = other; }
    /// <summary>The collider of the object being told.</summary>
    public Collider Collider { get; private set; }
    public Collider Other { get; private set; }
    public SceneObject OtherObject => Other.Owner;
    public RigidBody? OtherBody => Other.AttachedBody;
    public List<ContactPoint> Contacts { get; } = new();
    public Vector3 RelativeVelocity { get; set; }

    /// <summary>Reused for another pair (the physics keeps a pool of them).</summary>
    internal void Reset(Collider collider, Collider other)
    {
        Collider = collider;
        Other = other;
        Contacts.Clear();
    }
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
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _kinematic;
    private bool _useGravity = true;
    private float _linearDamping = 0.02f;
    private float _angularDamping = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass { get => _mass; set { _mass = value > 1e-4f ? value : 1e-4f; MassChanged(); } }
    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get => _centerOfMass; set { _centerOfMass = value; CenterOfMassChanged(); } }
    public bool IsKinematic { get => _kinematic; set { if (_kinematic == value) return; _kinematic = value; MotionChanged(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; MotionChanged(); } }
    public float LinearDamping { get => _linearDamping; set { _linearDamping = Math.Max(0f, value); DampingChanged(); } }
    public float AngularDamping { get => _angularDamping; set { _angularDamping = Math.Max(0f, value); DampingChanged(); } }
    // Setting one keeps the body's other as it is now: both are written, and the other's copy here is
    // only what was last set or stored (the linear velocity went back to that when the spin was set).
    public Vector3 Velocity { get => ReadVelocity(); set { _angularVelocity = ReadAngularVelocity(); _velocity = value; WriteVelocity(); } }
    public Vector3 AngularVelocity { get => ReadAngularVelocity(); set { _velocity = ReadVelocity(); _angularVelocity = value; WriteVelocity(); } }
}

/// <summary>Base of every collider: enabled, trigger or solid, optionally ignored by ray casts.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Ray casts pass through it (checkpoint, parking and light zones).</summary>
    public bool IgnoreRaycast { get; set; }
    private Vector3 _center;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }
    /// <summary>The rigid body that carries this collider: on its object or a parent.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();
}

public sealed partial class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; GeometryChanged(); } }
}

public sealed partial class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }
}

public sealed partial class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    public float Height { get => _height; set { _height = value; GeometryChanged(); } }
}

/// <summary>One box of a <see cref="BoxSetCollider"/>, in the collider's local space.</summary>
public readonly record struct ColliderBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    public ColliderBox(Vector3 center, Vector3 size, float yawDegrees = 0f)
        : this(center, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad)) { }
}

/// <summary>
/// Many boxes as one collider: a scene's fences, tree trunks or bales under one static body, so the
/// solid scenery costs the physics tick little. Set <see cref="Boxes"/> whole; each set rebuilds it.
/// </summary>
public sealed partial class BoxSetCollider : Collider
{
    private IReadOnlyList<ColliderBox> _boxes = Array.Empty<ColliderBox>();
    public IReadOnlyList<ColliderBox> Boxes { get => _boxes; set { _boxes = value.ToArray(); GeometryChanged(); } }
}

/// <summary>Static triangle mesh (terrain) or, on a body, the convex hull of the mesh.</summary>
public sealed partial class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; GeometryChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; GeometryChanged(); } }
}

/// <summary>
/// Ray-cast wheel: suspension spring and damper, motor and brake torque, steer angle, grip.
/// Put its object at the wheel centre with the suspension fully compressed; the wheel hangs down to
/// <see cref="SuspensionDistance"/> below and touches the ground within <see cref="Radius"/> more.
/// </summary>
public sealed partial class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Newtons per metre; raised where needed so that the body's weight never bottoms the travel.</summary>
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
    /// <summary>Friction coefficient of the tyre: the most grip it gives per newton of load.</summary>
    public float FrictionLimit { get; set; } = 1f;
    /// <summary>
    /// The brake may lock the wheel (a hand brake): braked hard it gives up most of its side grip and
    /// slides. Otherwise the brake always leaves some grip to steer with.
    /// </summary>
    public bool BrakeLocks { get; set; }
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

/// <summary>
/// Ball and socket with a twist limit and two swing limits. The twist axis is <see cref="Axis"/>;
/// the two swing limits bound how far that axis may tilt (a negative limit counts as its size).
/// The joint is formed at the next physics step in the pose the bodies have then.
/// </summary>
public sealed partial class CharacterJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private JointLimit _lowTwist = new() { Limit = -20f };
    private JointLimit _highTwist = new() { Limit = 70f };
    private JointLimit _swing1 = new() { Limit = 40f };
    private JointLimit _swing2 = new() { Limit = 40f };

    public RigidBody? ConnectedBody { get => _connected; set { _connected = value; MarkDirty(); } }
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }
    public Vector3 Axis { get => _axis; set { _axis = value; MarkDirty(); } }
    public Vector3 SwingAxis { get => _swingAxis; set { _swingAxis = value; MarkDirty(); } }
    public JointLimit LowTwistLimit { get => _lowTwist; set { _lowTwist = value; MarkDirty(); } }
    public JointLimit HighTwistLimit { get => _highTwist; set { _highTwist = value; MarkDirty(); } }
    public JointLimit Swing1Limit { get => _swing1; set { _swing1 = value; MarkDirty(); } }
    public JointLimit Swing2Limit { get => _swing2; set { _swing2 = value; MarkDirty(); } }
}

/// <summary>The physics world of the engine.</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine _engine;
    internal PhysicsWorld(GameEngine engine) { _engine = engine; Init(); }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
}
