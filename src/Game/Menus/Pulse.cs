using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Breathes its interface element gently in and out, to draw the eye to the main button.</summary>
public sealed class Pulse : Component
{
    public float Amount = 0.035f;
    public float PerSecond = 0.8f;

    public override void OnFrame()
    {
        float k = 1f + Amount * (0.5f + 0.5f * MathF.Sin((float)(Clock.UnscaledTime * PerSecond * MathF.Tau)));
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
