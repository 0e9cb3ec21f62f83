using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// Lets a shop vehicle glide onto its display spot: a fixed step per frame towards z 450 while it
/// turns to a yaw of 220. The steps are per frame on purpose, so the entrance always takes the same
/// number of frames.
/// </summary>
public sealed class CarPosition : Component
{
    public float posX, posY, posZ;
    public float rotY;

    public const float StartYaw = 190f, EndYaw = 220f, YawStep = 1.5f;
    public const float EndZ = 450f, ZStep = 15f;
    public const float FloorY = -45f, YStep = 0.5f;
    /// <summary>Where <see cref="reset"/> puts a vehicle taken off display, in world space.</summary>
    public static readonly Vector3 ResetPosition = new(36f, -45f, 900f);

    public override void OnFirstRun()
    {
        rotY = StartYaw;
        var p = Transform.LocalPosition;
        posX = p.X;
        posY = p.Y;
        posZ = p.Z;
    }

    public override void OnFrame()
    {
        if (rotY < EndYaw) rotY += YawStep;
        if (posZ > EndZ) posZ -= ZStep;
        if (posY > FloorY) posY -= YStep;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(15f, rotY, 3f);
        Transform.LocalPosition = new Vector3(posX, posY, posZ);
    }

    /// <summary>Back to the start of the glide, for the next time the vehicle is shown.</summary>
    public void reset()
    {
        Transform.Rotation = MathUtil.FromEulerDegrees(12f, 190f, 2f);
        Transform.Position = ResetPosition;
        rotY = StartYaw;
        var p = Transform.LocalPosition;
        posX = p.X;
        posY = p.Y;
        posZ = p.Z;
    }
}
