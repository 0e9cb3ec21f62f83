using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Vehicles;

/// <summary>Follows behind its target at a distance and height, damped, looking at it.</summary>
public class FollowCamera : Component
{
    private Vector3 _dir;
    private float _height;
    private float _distance;
    private bool _placed;
    private Transform? _placedFor;

    public Transform? Target { get; set; }
    public float FollowDistance { get; set; } = 10f;
    public float FollowHeight { get; set; } = 5f;
    /// <summary>How quickly the camera swings round behind the target (per second).</summary>
    public float RotationDamping { get; set; } = 3f;
    public float HeightDamping { get; set; } = 2f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1f;
    /// <summary>Metres the look point moves to the inside of a bend per radian a second of the target's turn.</summary>
    public float LookIntoBend { get; set; } = 7f;
    /// <summary>The most the look point moves into a bend, metres.</summary>
    public float MaxBendLook { get; set; } = 3f;

    private Vector3 _lastWant;
    private float _bend;

    /// <summary>How far (metres, positive right) the camera looks to the side of its target now.</summary>
    public float BendLook => _bend;

    public override void OnLateFrame()
    {
        var t = Target;
        if (t == null) return;
        float dt = Clock.DeltaTime;
        var flat = t.Forward;
        flat.Y = 0f;
        var want = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : (_placed ? _dir : -Vector3.UnitZ);
        float wantHeight = t.Position.Y + FollowHeight;
        if (!_placed)
        {
            // First sight of a target: start where the camera wants to be.
            _dir = want;
            _height = wantHeight;
            _distance = FollowDistance;
            _placed = true;
            _placedFor = t;
            _lastWant = want;
            _bend = 0f;
        }
        else if (_placedFor != t)
        {
            // A new target: swing over to it from where the camera is now.
            var from = t.Position - Transform.Position;
            from.Y = 0f;
            _distance = MathF.Max(1f, from.Length());
            _dir = from.LengthSquared() > 1e-6f ? Vector3.Normalize(from) : want;
            _height = Transform.Position.Y;
            _placedFor = t;
            _lastWant = want;
        }
        if (dt <= 0f) return;
        // The target's turn (radians a second, positive to the right) moves the look point into the bend.
        float turn = MathF.Atan2(_lastWant.X * want.Z - _lastWant.Z * want.X, Vector3.Dot(_lastWant, want)) / dt;
        _lastWant = want;
        float wantBend = Math.Clamp(turn * LookIntoBend, -MaxBendLook, MaxBendLook);
        _bend = MathUtil.Lerp(_bend, wantBend, Math.Clamp(HeightDamping * dt, 0f, 1f));
        _dir = Vector3.Lerp(_dir, want, Math.Clamp(RotationDamping * dt, 0f, 1f));
        _dir = _dir.LengthSquared() > 1e-6f ? Vector3.Normalize(_dir) : want;
        _height = MathUtil.Lerp(_height, wantHeight, HeightDamping * dt);
        _distance = MathUtil.Lerp(_distance, FollowDistance, HeightDamping * dt);
        var pos = t.Position - _dir * _distance;
        pos.Y = _height;
        Transform.Position = pos;
        var right = new Vector3(-want.Z, 0f, want.X);
        Transform.LookAt(t.Position + new Vector3(0, LookHeight, 0) + right * _bend);
    }
}
