using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// A computer-driven car on a closed loop of waypoints. It turns its whole body toward the next
/// waypoint, pushes with a fixed torque on its four wheels, brakes once its sensor ray meets a stop
/// marker while its light shows red and waits there until the light lets it go, and reports a crash once when it keeps touching the player's body.
/// It brakes for nothing else: not for other cars, not for the player.
/// </summary>
public sealed class TrafficCarController : Component
{
    /// <summary>Length of the sensor ray, world units.</summary>
    public const float SensorRange = 22f;

    public Image? signal;
    public bool isTruck;
    public Transform[] TrailerTyre = Array.Empty<Transform>();
    public Transform[] wheels = Array.Empty<Transform>();
    public Transform[] tyre = Array.Empty<Transform>();
    public float enginePower;
    public float power;
    public bool apply_gas = true;
    public Vector3 CenterOfMAss;
    public int waypoint;
    public Transform[] target = Array.Empty<Transform>();
    public RayHit hit;
    public float AreaforChangePAth;
    public float Rayheight;
    public bool cought;
    public float speedLimit = 10f;
    public bool stopCar;
    public bool followSignal;
    /// <summary>
    /// A stop marker met nearer than this (world units along the ray) is one the car can no longer
    /// halt short of its line for, when the light turns red just as it gets there: it drives on across
    /// rather than stopping in the crossing. 0 stops at every red marker.
    /// </summary>
    public float passDistance;
    public Sprite? red;

    private RigidBody? _body;

    public override void OnFirstRun()
    {
        cought = false;
        stopCar = false;
        apply_gas = true;
        followSignal = false;
        _body = GetComponent<RigidBody>();
        if (_body != null) _body.CenterOfMass = CenterOfMAss;
        red = Resources.Load<Sprite>("Help/Red");
    }

    public override void OnFrame()
    {
        // Red is told by the very sprite asset, not by its look: a hidden indicator never stops a car.
        followSignal = signal != null && signal.Enabled && signal.Owner.ActiveInHierarchy
            && red != null && ReferenceEquals(signal.Sprite, red);

        var t = Transform;
        var origin = t.Position + t.Up * Rayheight;
        bool seen = Engine.Physics.Raycast(origin, t.Forward, out hit, SensorRange);
        if (stopCar)
        {
            // Held, the car waits for its light, not for its ray: a car or the player's vehicle crossing
            // in front must not let it go on red, and once the light lets it go nothing holds it.
            if (!followSignal) stopCar = false;
        }
        else if (seen)
        {
            if (hit.Collider.Tag == "InnerCollider" && followSignal && hit.Distance >= passDistance)
            {
                stopCar = true;
                apply_gas = false;
            }
        }
        // Nothing in the ray: the flags stay as they were.

        if (apply_gas) CollidersPower();
        else if (stopCar) BrakesTheCAr();
        // Otherwise the wheels keep the torques they were last given.

        WheelRotation();

        float speed = _body != null ? _body.Velocity.Length() : 0f;
        apply_gas = speed < speedLimit && !stopCar;

        SteerTheCar();
    }

    private void CollidersPower()
    {
        power = enginePower * 0.6f;
        for (int n = 0; n < 4; n++)
        {
            var c = GetCollider(n);
            if (c != null) c.BrakeTorque = 0f;
        }
        for (int n = 0; n < 4; n++)
        {
            var c = GetCollider(n);
            if (c != null) c.MotorTorque = power;
        }
    }

    private void BrakesTheCAr()
    {
        for (int n = 0; n < 4; n++)
        {
            var c = GetCollider(n);
            if (c != null) c.MotorTorque = 0f;
        }
        for (int n = 0; n < 4; n++)
        {
            var c = GetCollider(n);
            if (c != null) c.BrakeTorque = (_body?.Mass ?? 0f) * 1.5f;
        }
    }

    private void WheelRotation()
    {
        float dt = Clock.DeltaTime;
        // Our wheels roll forward with a negative turn about their axle (forward is -Z here).
        for (int n = 0; n < 4 && n < tyre.Length; n++)
        {
            var c = GetCollider(n);
            if (c != null && tyre[n] != null) tyre[n].RotateLocal(Vector3.UnitX, -c.Rpm * 4f * dt);
        }
        if (!isTruck) return;
        var first = GetCollider(0);
        if (first == null) return;
        for (int n = 0; n < 3 && n < TrailerTyre.Length; n++)
            if (TrailerTyre[n] != null) TrailerTyre[n].RotateLocal(Vector3.UnitX, -first.Rpm * 6f * dt);
    }

    private void SteerTheCar()
    {
        if (target.Length == 0) return;
        if (waypoint < 0 || waypoint >= target.Length) waypoint = 0;
        var t = Transform;
        var pos = t.Position;
        var goal = target[waypoint].Position;
        var level = new Vector3(goal.X, pos.Y, goal.Z);
        float d = t.InverseTransformPoint(level).Length();
        if (d < AreaforChangePAth)
        {
            waypoint++;
            if (waypoint == target.Length) waypoint = 0;
        }
        // A held car keeps its heading: turned toward the corner ahead, its ray would leave the marker.
        if (stopCar) return;
        var look = target[waypoint].Position - pos;
        if (look.LengthSquared() < 1e-8f) return;
        var r = MathUtil.LookRotation(look, Vector3.UnitY);
        float f = 5f * Clock.DeltaTime;
        t.Rotation = f >= 1f ? r : Quaternion.Slerp(t.Rotation, r, f);
    }

    private WheelCollider? GetCollider(int n) =>
        n < wheels.Length && wheels[n] != null ? wheels[n].Owner.GetComponent<WheelCollider>() : null;

    public override void OnCollisionStaying(Collision collision)
    {
        var points = collision.Contacts;
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].OtherCollider.Owner.Name != "Chassis" || cought) continue;
            cought = true;
            GameController.BecauseOf(OutcomeReason.HitByTraffic);
            Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Crashed);
        }
    }
}
