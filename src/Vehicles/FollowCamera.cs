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
        }
        if (dt <= 0f) return;
        _dir = Vector3.Lerp(_dir, want, Math.Clamp(RotationDamping * dt, 0f, 1f));
        _dir = _dir.LengthSquared() > 1e-6f ? Vector3.Normalize(_dir) : want;
        _height = MathUtil.Lerp(_height, wantHeight, HeightDamping * dt);
        _distance = MathUtil.Lerp(_distance, FollowDistance, HeightDamping * dt);
        var pos = t.Position - _dir * _distance;
        pos.Y = _height;
        Transform.Position = pos;
        Transform.LookAt(t.Position + new Vector3(0, LookHeight, 0));
    }
}
