using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The checkpoint route, on the player's vehicle: one checkpoint is live at a time; driving into it makes
/// the next one live, and after the last one the parking spot opens.
/// </summary>
public sealed class WayPointChange : Component
{
    public SceneObject[] wayPoints = Array.Empty<SceneObject>();
    public int counter;
    public Material? greenMaterial;
    public SceneObject? parking;
    public AudioClip? starSound;
    public ArrowLook? arrow;

    private bool _started;
    private AudioSource? _audio;
    // Made with the scene and attached when the route starts (at the hitch), so that frame makes no component.
    private AudioSource? _source;

    public override void OnCreated() => _source = new AudioSource();

    // Start-up runs the moment the component is first enabled, so the hitch that enables it finds the
    // first checkpoint live at once.
    public override void OnEnabled()
    {
        if (_started) return;
        _started = true;
        if (wayPoints.Length > 0)
        {
            var mr = wayPoints[0].GetComponent<MeshRenderer>();
            if (mr != null) mr.Material = greenMaterial;
            if (arrow != null) arrow.target = wayPoints[0].Transform;
        }
        var box = parking?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        starSound = Resources.Load<AudioClip>("Sounds/starSound");
        var source = _source ?? new AudioSource();
        _source = null;
        Owner.AddComponent(source);
        source.Volume = 0.5f;
        _audio = GetComponent<AudioSource>();
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (!_started || !Enabled) return;
        if (other.Tag != "Box") return;
        // Several of the vehicle's colliders can enter in one physics step; a checkpoint already reached is gone.
        if (!other.Owner.ActiveInHierarchy) return;
        other.Owner.SetActive(false);
        (_audio ?? GetComponent<AudioSource>())?.PlayOneShot(starSound, 1f);
        if (counter < wayPoints.Length - 1)
        {
            counter++;
            var next = wayPoints[counter];
            if (arrow != null) arrow.target = next.Transform;
            var mr = next.GetComponent<MeshRenderer>();
            if (mr != null) mr.Material = greenMaterial;
            var box = next.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = true;
        }
        else
        {
            var box = parking?.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = true;
            if (arrow != null && parking != null) arrow.target = parking.Transform;
        }
    }
}

/// <summary>The 3D arrow that shows the way: turns about the vertical only, towards its target.</summary>
public sealed class ArrowLook : Component
{
    public Transform? target;
    public System.Numerics.Vector3 pos;

    public override void OnFrame()
    {
        if (target == null || target.Owner.IsRemoved) return;
        pos = target.Position;
        pos.Y = Transform.Position.Y;
        Transform.LookAt(pos, System.Numerics.Vector3.UnitY);
    }
}
