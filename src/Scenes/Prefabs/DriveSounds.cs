using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// What a driven vehicle sounds like: the engine's note rises and falls in pitch and loudness with its
/// revs and throttle, the tyres squeal when they slide, the brakes grind while they slow it, and a
/// knock as loud as the blow when the body strikes something. Only numbers change from tick to tick;
/// the loops run all the time, silent when there is nothing to hear.
/// </summary>
public sealed class DriveSounds : Component
{
    public DriveModel? Drive;
    /// <summary>The engine's drone (its clip loops); its pitch and volume are set here.</summary>
    public AudioSource? EngineNote;
    public AudioSource? Tyres;
    public AudioSource? Brakes;
    /// <summary>Where the contact knocks are played, as one-shots.</summary>
    public AudioSource? Knocks;
    public AudioClip? Knock;

    /// <summary>Pitch at idle and at full revs: a heavy diesel spans a little over an octave.</summary>
    public float IdlePitch = 1f, TopPitch = 2.2f;
    /// <summary>Engine volume at idle and the most it adds at full revs under full throttle.</summary>
    public float IdleVolume = 0.2f, LoadVolume = 0.3f;
    /// <summary>Revs climb faster than they fall, as an engine does off the throttle (share of full revs a second).</summary>
    public float RevRise = 2.2f, RevFall = 1.3f;
    /// <summary>A slide slower than this (m/s) is the tyres' normal give; no squeal.</summary>
    public float SlipQuiet = 1.2f;
    /// <summary>Slide speed (m/s) above <see cref="SlipQuiet"/> at which the squeal is full.</summary>
    public float SlipFull = 4f;
    /// <summary>Closing speed (m/s) below which a touch makes no knock, and above which it is full.</summary>
    public float KnockQuiet = 0.5f, KnockFull = 7f;
    /// <summary>Seconds between two knocks, so a rig scraping along a fence does not rattle every tick.</summary>
    public float KnockSpacing = 0.15f;

    private float _revs;
    private double _lastKnock = double.NegativeInfinity;

    /// <summary>Engine revs, 0 idle … 1 full.</summary>
    public float Revs => _revs;
    /// <summary>How hard the tyres squeal, 0…1.</summary>
    public float Skid { get; private set; }
    /// <summary>How hard the brakes grind, 0…1.</summary>
    public float Braking { get; private set; }
    /// <summary>Volume scale of the last knock, 0 before any.</summary>
    public float LastKnock { get; private set; }

    public override void OnFirstRun() => Drive ??= GetComponent<DriveModel>();

    public override void OnFrame()
    {
        var d = Drive;
        if (d == null) return;
        float dt = Clock.DeltaTime;
        float speed = d.ForwardSpeed;
        float throttle = Math.Clamp(MathF.Abs(d.Throttle), 0f, 1f);
        // Throttle against the way it rolls is the pedal braking it (the reverse pedal at speed).
        bool against = d.Throttle * speed < 0f && MathF.Abs(speed) > 0.3f;
        float load = against ? 0f : throttle;

        // Revs from the driven wheels' turn against their turn at top speed, and the throttle's pull.
        float wheelShare = 0f, slip = 0f;
        int driven = 0;
        for (int i = 0; i < d.Wheels.Count; i++)
        {
            var w = d.Wheels[i].Collider;
            if (w == null) continue;
            float surface = w.Rpm / 60f * MathF.Tau * w.Radius;
            if (d.Wheels[i].Drives)
            {
                float top = Math.Max(1f, d.TopSpeed);
                wheelShare += Math.Clamp(MathF.Abs(surface) / top, 0f, 1f);
                driven++;
            }
            if (w.IsGrounded) slip = MathF.Max(slip, MathF.Abs(surface - speed));
        }
        if (driven > 0) wheelShare /= driven;
        float target = Math.Clamp(MathF.Max(wheelShare * 0.85f + load * 0.15f, load * 0.4f), 0f, 1f);
        if (dt > 0f) _revs = MathUtil.MoveTowards(_revs, target, (target > _revs ? RevRise : RevFall) * dt);

        var body = d.Body;
        if (body != null && AnyGrounded(d))
            slip = MathF.Max(slip, MathF.Abs(Vector3.Dot(body.Velocity, Transform.Right)));
        else slip = 0f;
        bool running = dt > 0f && !GameController.IsGameOver;
        Skid = running ? Math.Clamp((slip - SlipQuiet) / Math.Max(0.1f, SlipFull), 0f, 1f) : 0f;
        float brake = MathF.Max(Math.Clamp(d.Brake, 0f, 1f), Math.Clamp(d.HandBrake, 0f, 1f));
        if (against) brake = MathF.Max(brake, throttle);
        Braking = running ? brake * Math.Clamp((MathF.Abs(speed) - 0.3f) / 3f, 0f, 1f) : 0f;

        if (EngineNote != null)
        {
            EngineNote.Pitch = IdlePitch + (TopPitch - IdlePitch) * _revs;
            EngineNote.Volume = IdleVolume + LoadVolume * (0.5f * _revs + 0.5f * load);
        }
        if (Tyres != null)
        {
            Tyres.Volume = 0.55f * Skid;
            Tyres.Pitch = 0.9f + 0.25f * Skid;
        }
        if (Brakes != null)
        {
            Brakes.Volume = 0.45f * Braking;
            Brakes.Pitch = 0.8f + 0.3f * Math.Clamp(MathF.Abs(speed) / 10f, 0f, 1f);
        }
    }

    private static bool AnyGrounded(DriveModel d)
    {
        for (int i = 0; i < d.Wheels.Count; i++)
            if (d.Wheels[i].Collider is { IsGrounded: true }) return true;
        return false;
    }

    public override void OnCollisionEntered(Collision collision)
    {
        if (Knocks == null || Knock == null || GameController.IsGameOver) return;
        var rel = collision.RelativeVelocity;
        // The closing speed along the contact's normal: a glancing scrape is soft, a head-on blow loud.
        float closing = collision.Contacts.Count > 0 ? MathF.Abs(Vector3.Dot(rel, collision.Contacts[0].Normal)) : rel.Length();
        float level = KnockLevel(closing);
        if (level <= 0f) return;
        double now = Clock.Time;
        if (now - _lastKnock < KnockSpacing && level <= LastKnock) return;
        _lastKnock = now;
        LastKnock = level;
        Knocks.PlayOneShot(Knock, level);
    }

    /// <summary>Volume scale of a knock for a closing speed: none below <see cref="KnockQuiet"/>, rising to 1 at <see cref="KnockFull"/>.</summary>
    public float KnockLevel(float closing)
    {
        if (!(closing > KnockQuiet)) return 0f;
        float k = Math.Clamp((closing - KnockQuiet) / Math.Max(0.1f, KnockFull - KnockQuiet), 0f, 1f);
        return 0.12f + 0.88f * k;
    }
}
