using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// Where a drawn thing stood after the last two engine ticks. A host that draws more often than the
/// game ticks shows it in between, so motion looks as smooth as the display allows while every rule
/// of the game still runs at its fixed tick.
/// </summary>
internal struct TickPose
{
    public Matrix4x4 Previous, Current;
    /// <summary>The tick <see cref="Current"/> was taken at; an older stamp means it missed a tick.</summary>
    public long Stamp;

    /// <summary>Farther than this in one tick (over 300 m/s) is a jump (a reset, a cut), not motion.</summary>
    public const float JumpDistance = 5f;

    public void Take(in Matrix4x4 world, long tick)
    {
        Previous = Stamp == tick - 1 ? Current : world;
        Current = world;
        Stamp = tick;
    }

    /// <summary>
    /// The pose a share <paramref name="alpha"/> of the way from the previous tick to the current
    /// one: the origin on the straight line between them, the turn between them slerped. The turn is
    /// taken relative to the previous pose, so the scale and any shear of the hierarchy stay as they are.
    /// </summary>
    public static Matrix4x4 Between(in Matrix4x4 a, in Matrix4x4 b, float alpha)
    {
        var ta = a.Translation;
        var tb = b.Translation;
        if (Vector3.DistanceSquared(ta, tb) > JumpDistance * JumpDistance) return b;
        var la = a with { M41 = 0f, M42 = 0f, M43 = 0f };
        var lb = b with { M41 = 0f, M42 = 0f, M43 = 0f };
        Matrix4x4 m;
        if (la == lb) m = la;
        else if (Matrix4x4.Invert(la, out var inv))
        {
            // Row vectors: lb = la · turn, and for a rigid motion the turn is a pure rotation.
            var turn = inv * lb;
            float det = turn.GetDeterminant();
            if (MathF.Abs(det - 1f) < 0.01f)
            {
                var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(turn));
                m = la * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(Quaternion.Identity, q, alpha));
            }
            else m = Lerp(la, lb, alpha);
        }
        else m = Lerp(la, lb, alpha);
        m.Translation = Vector3.Lerp(ta, tb, alpha);
        return m;
    }

    private static Matrix4x4 Lerp(in Matrix4x4 a, in Matrix4x4 b, float t) => Matrix4x4.Lerp(a, b, t);
}
