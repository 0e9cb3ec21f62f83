using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// Puts the vehicle's centre of mass at the <see cref="com"/> marker, and fails the level when the
/// vehicle's "Box" part (its roof) comes to rest on untagged scenery: the vehicle has rolled over.
/// </summary>
public sealed class CenterOfmass : Component
{
    public Transform? com;

    private GameController? _controller;

    public override void OnFirstRun()
    {
        var body = GetComponent<RigidBody>();
        if (body != null && com != null) body.CenterOfMass = com.LocalPosition;
        _controller = Engine.Find("Main Camera")?.GetComponent<GameController>();
    }

    public override void OnCollisionStaying(Collision collision)
    {
        var points = collision.Contacts;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.ThisCollider.Tag != "Box" || p.OtherCollider.Tag != SceneObject.DefaultTag) continue;
            if (GameController.IsGameOver || GameController.IsGamePaused) continue;
            if (_controller == null || _controller.IsRemoved)
                _controller = Engine.Find("Main Camera")?.GetComponent<GameController>();
            if (_controller == null) return;
            GameController.BecauseOf(OutcomeReason.RolledOver);
            _controller.GameOverMessage(OutcomeCode.Failed);
            _controller.CrashSoundPlay();
            var sources = Transform.Root.Owner.GetComponentsInChildren<AudioSource>(includeInactive: true);
            for (int s = 0; s < sources.Count; s++) sources[s].Stop();
        }
    }
}

/// <summary>Keeps a wheel's visible mesh on the ground with a downward ray.</summary>
public sealed class Suspension : Component
{
    public WheelCollider? Wheel;
    public Transform? WheelMesh;
    public Vector3 postion;
    public RayHit hit;
    public float Radius = 0.1f;
    public float suspensiondistance = 0.7f;
    public float suspensiondistanceup = 0.2f;

    public override void OnFirstRun() => Wheel ??= GetComponent<WheelCollider>();

    public override void OnFrame()
    {
        if (Wheel == null || WheelMesh == null) return;
        var t = Wheel.Transform;
        var up = t.Up;
        var origin = t.Position;
        if (Engine.Physics.Raycast(origin, -up, out hit, Wheel.SuspensionDistance + Radius))
            postion = hit.Point + up * suspensiondistance;
        else
            postion = origin - up * suspensiondistanceup;
        WheelMesh.Position = postion;
    }
}

/// <summary>On the towing vehicle once hitched: the trailer's wheels roll freely and their meshes turn.</summary>
public sealed class TrailerScript : Component
{
    public sealed class WheelData
    {
        public WheelCollider? wheelCollider;
        public Transform? Wheelmesh;
    }

    public WheelData[] wheeldata = Array.Empty<WheelData>();
    /// <summary>Reference object whose local rotation every trailer wheel mesh copies.</summary>
    public SceneObject? wheelColider;

    public override void OnFrame() => Disable_brakes();

    public void Disable_brakes()
    {
        for (int i = 0; i < wheeldata.Length; i++)
        {
            var w = wheeldata[i];
            // A token drive torque keeps the wheel from braking.
            if (w.wheelCollider != null) w.wheelCollider.MotorTorque = 1f;
            if (w.Wheelmesh != null && wheelColider != null) w.Wheelmesh.LocalRotation = wheelColider.Transform.LocalRotation;
        }
    }
}

/// <summary>Spins its object about its own vertical axis, a fixed step per frame, paused or not.</summary>
public sealed class Rotatescript : Component
{
    public float Speed;

    public override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, Speed * 0.25f);
}
