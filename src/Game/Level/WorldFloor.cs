using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>
/// The last net under a level: a vehicle that somehow gets past the scenery and falls below the world
/// ends the level as failed (code 2) instead of falling while the countdown runs.
/// </summary>
public sealed class WorldFloor : Component
{
    /// <summary>Height below which a vehicle counts as fallen out of the world.</summary>
    public float floorY = -30f;

    private DriveModel[] _vehicles = Array.Empty<DriveModel>();
    private bool _reported;

    public override void OnFirstRun() => _vehicles = Engine.FindAll<DriveModel>(includeInactive: true).ToArray();

    public override void OnPhysicsTick()
    {
        if (_reported || GameController.IsGameOver) return;
        for (int i = 0; i < _vehicles.Length; i++)
        {
            var v = _vehicles[i];
            if (v == null || v.IsRemoved || !v.Owner.ActiveInHierarchy) continue;
            var body = v.Body;
            float y = body != null ? body.Transform.Position.Y : v.Owner.Transform.Position.Y;
            if (y >= floorY) continue;
            _reported = true;
            GameController.BecauseOf(OutcomeReason.FellOff);
            Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Failed);
            return;
        }
    }
}
