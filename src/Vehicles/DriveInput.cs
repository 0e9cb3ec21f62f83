using FieldFreight.Engine;

namespace FieldFreight.Vehicles;

/// <summary>
/// The standard input component: forward, reverse and hand-brake values (0…1) set by the pedals,
/// turned into the drive model's throttle, brake and hand brake at every physics tick. It never
/// writes the steer input, and reads no keys but Control (in the non-continuous mode) and the reset key.
/// </summary>
public class DriveInput : Component
{
    private bool _resetPending;

    public float Forward { get; set; }
    public float Reverse { get; set; }
    public float Handbrake { get; set; }
    /// <summary>The drive model fed; found on this object or a parent when left unset.</summary>
    public DriveModel? Target { get; set; }
    /// <summary>One pedal brakes while the vehicle rolls the other way, then drives it that way.</summary>
    public bool ContinuousForwardAndReverse { get; set; } = true;
    /// <summary>Rights the vehicle where it stands. Not Return, which plays and goes on everywhere else.</summary>
    public Key ResetKey { get; set; } = DefaultResetKey;
    public const Key DefaultResetKey = Key.F;

    public override void OnFirstRun()
    {
        Target ??= GetComponent<DriveModel>() ?? GetComponentInParent<DriveModel>();
    }

    public override void OnFrame()
    {
        // A press while time stands still (paused) is dropped, not kept for the resume.
        if (Clock.TimeScale <= 0f) _resetPending = false;
        else if (Input.GetKeyDown(ResetKey)) _resetPending = true;
    }

    public override void OnPhysicsTick()
    {
        var t = Target;
        if (t == null) return;
        if (ContinuousForwardAndReverse)
        {
            float speed = t.ForwardSpeed;
            if (speed > 0.1f)
            {
                t.Throttle = Forward;
                t.Brake = Reverse;
            }
            else if (Reverse > 0.1f)
            {
                t.Throttle = -Reverse;
                t.Brake = 0f;
            }
            else if (Forward > 0.1f)
            {
                if (speed < -0.1f)
                {
                    t.Throttle = 0f;
                    t.Brake = Forward;
                }
                else
                {
                    t.Throttle = Forward;
                    t.Brake = 0f;
                }
            }
            else
            {
                t.Throttle = 0f;
                t.Brake = 0f;
            }
        }
        else if (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))
        {
            t.Throttle = -Reverse;
            t.Brake = 0f;
        }
        else
        {
            t.Throttle = Forward;
            t.Brake = Reverse;
        }
        t.HandBrake = Handbrake;
        if (_resetPending)
        {
            _resetPending = false;
            t.ResetVehicle();
        }
    }
}
