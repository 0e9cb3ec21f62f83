using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Makes the drive readable: a chevron bobs over whatever the guide arrow points at (the live gate, the
/// trailer, the bay), and a gate just driven through flashes where it stood before it is gone.
/// </summary>
public sealed class RouteMarkers : Component
{
    public SceneObject? Marker;
    public SceneObject? Flash;
    /// <summary>Metres above the target's origin the chevron hangs.</summary>
    public float MarkerHeight = 6.2f;
    /// <summary>Seconds a passed gate flashes.</summary>
    public const float FlashTime = 0.9f;
    /// <summary>Seconds of each on and each off of the flash.</summary>
    public const float FlashBlink = 0.12f;

    private readonly List<ArrowLook> _arrows = new(8);
    private readonly List<WayPointChange> _routes = new(8);
    private WayPointChange? _route;
    private bool[] _wasActive = Array.Empty<bool>();
    private int _gateCount = -1;
    private float _flashFor = -1f;
    private Vector3 _flashScale = Vector3.One;
    private float _time;

    /// <summary>Whether a passed gate is flashing now.</summary>
    public bool Flashing => _flashFor >= 0f;

    public override void OnFirstRun()
    {
        Engine.FindAll(_arrows, includeInactive: true);
        Engine.FindAll(_routes, includeInactive: true);
        // Room for the longest route's gates now, not when its first gate goes live in play.
        int most = 0;
        for (int i = 0; i < _routes.Count; i++) most = Math.Max(most, _routes[i].wayPoints.Length);
        _wasActive = new bool[most];
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        _time += dt;
        WatchGates();
        PlaceMarker();
        StepFlash(dt);
    }

    private void PlaceMarker()
    {
        if (Marker == null) return;
        Transform? target = null;
        for (int i = 0; i < _arrows.Count; i++)
        {
            var a = _arrows[i];
            if (a == null || a.IsRemoved || !a.Owner.ActiveInHierarchy) continue;
            var t = a.target;
            if (t != null && !t.Owner.IsRemoved && t.Owner.ActiveInHierarchy) { target = t; break; }
        }
        bool show = target != null && !GameController.IsGameOver;
        if (Marker.ActiveSelf != show) Marker.SetActive(show);
        if (!show) return;
        var p = target!.Position;
        Marker.Transform.Position = new Vector3(p.X, p.Y + MarkerHeight + 0.35f * MathF.Sin(_time * 3f), p.Z);
        Marker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _time * 1.6f);
    }

    private void WatchGates()
    {
        WayPointChange? route = null;
        for (int i = 0; i < _routes.Count; i++)
        {
            var r = _routes[i];
            if (r != null && !r.IsRemoved && r.IsActiveAndEnabled) { route = r; break; }
        }
        if (route == null) return;
        var gates = route.wayPoints;
        if (route != _route || _gateCount != gates.Length)
        {
            _route = route;
            _gateCount = gates.Length;
            if (_wasActive.Length < gates.Length) _wasActive = new bool[gates.Length];
            for (int i = 0; i < gates.Length; i++) _wasActive[i] = gates[i] != null && gates[i].ActiveSelf;
            return;
        }
        for (int i = 0; i < gates.Length; i++)
        {
            bool now = gates[i] != null && gates[i].ActiveSelf;
            if (_wasActive[i] && !now) StartFlash(gates[i].Transform);
            _wasActive[i] = now;
        }
    }

    private void StartFlash(Transform gate)
    {
        if (Flash == null) return;
        Flash.Transform.Position = gate.Position;
        Flash.Transform.Rotation = gate.Rotation;
        _flashScale = gate.LocalScale;
        Flash.Transform.LocalScale = _flashScale;
        _flashFor = 0f;
        Flash.SetActive(true);
    }

    private void StepFlash(float dt)
    {
        if (Flash == null || _flashFor < 0f) return;
        _flashFor += dt;
        if (_flashFor >= FlashTime)
        {
            _flashFor = -1f;
            Flash.SetActive(false);
            return;
        }
        bool on = (int)(_flashFor / FlashBlink) % 2 == 0;
        if (Flash.ActiveSelf != on) Flash.SetActive(on);
        float grow = 1f + 0.35f * _flashFor / FlashTime;
        Flash.Transform.LocalScale = new Vector3(_flashScale.X * grow, _flashScale.Y * grow, _flashScale.Z);
    }

    /// <summary>The chevron and the flash, made hidden with the scene.</summary>
    public static RouteMarkers Create(GameEngine e)
    {
        var o = new SceneObject(e, "RouteMarkers");
        var m = o.AddComponent<RouteMarkers>();

        var marker = new SceneObject(e, "TargetMarker");
        var chevron = new SceneObject(e, "TargetMarkerMesh", marker);
        // The guide arrow's shape, pointing down at the target.
        chevron.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        chevron.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        var mr = chevron.AddComponent<MeshRenderer>();
        var arrow = Props.GuideArrow();
        mr.Mesh = arrow.Mesh;
        mr.Material = Materials.Arrow;
        mr.CastShadows = false;
        marker.SetActive(false);

        var flash = new SceneObject(e, "GateFlash");
        var fr = flash.AddComponent<MeshRenderer>();
        fr.Mesh = Props.CheckpointGate().Mesh;
        fr.Material = Materials.CheckpointFlash;
        fr.CastShadows = false;
        flash.SetActive(false);

        m.Marker = marker;
        m.Flash = flash;
        return m;
    }
}
