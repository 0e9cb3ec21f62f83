using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Hides the ring on the ground once the hitch has taken the zone's collider.</summary>
public sealed class HitchMark : Component
{
    public SceneObject? Mark;
    private BoxCollider? _zone;

    public override void OnFirstRun() => _zone = GetComponent<BoxCollider>();

    public override void OnFrame()
    {
        if (_zone != null && !_zone.IsRemoved && _zone.Enabled) return;
        Mark?.SetActive(false);
        Enabled = false;
    }
}
