using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Turns its object slowly about the vertical axis: the show vehicle on the menu's podium.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 18f;

    public override void OnFrame()
    {
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Clock.UnscaledDeltaTime * MathF.PI / 180f) * Transform.LocalRotation);
    }
}
