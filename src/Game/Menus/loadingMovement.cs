using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

#pragma warning disable CS8981 // designer name
/// <summary>Slides the loading picture to the left for two seconds, 2.5 units a frame.</summary>
public sealed class loadingMovement : Component
{
    public bool move;

    public override void OnFirstRun()
    {
        move = false;
        CallLater(nameof(stop), 2f);
    }

    public override void OnFrame()
    {
        if (move) return;
        Transform.LocalPosition += Vector3.Transform(new Vector3(-2.5f, 0f, 0f), Transform.LocalRotation);
    }

    public void stop() => move = true;
}
#pragma warning restore CS8981
