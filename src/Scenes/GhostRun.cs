using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// The best run's vehicle as a translucent ghost that drives its recorded path in step with the level
/// clock, to race. It is only pictures: no body, no collider, so it touches nothing and no trigger.
/// H turns it on and off in a level (kept in the store); it shows where the level has a best run with
/// the chosen vehicle, and never in a replay.
/// </summary>
public sealed class GhostRun : IFrameService
{
    /// <summary>int: 1 shows the ghost of the best run in the levels.</summary>
    public const string StoreKey = "ghostRun";
    public const Key ToggleKey = Key.H;
    public const string RootName = "GhostRun";

    private static Material? _material;
    private readonly LevelRuns _vehicles = new();
    private readonly List<MeshRenderer> _scratch = new(64);
    private int _loads = -1;
    private RunRecording? _run;
    private SceneObject? _root;
    private int _builtSlot = -1;

    /// <summary>The ghost's root while it is built in this level (for tests).</summary>
    public SceneObject? Root => _root;

    public static GhostRun Attach(GameEngine engine)
    {
        var g = engine.GetService<GhostRun>();
        if (g != null) return g;
        g = new GhostRun();
        engine.AddService(g);
        return g;
    }

    public static bool On(SettingsStore store) => store.GetInt(StoreKey) == 1;

    public void BeforeFrame(GameEngine engine, float unscaledDeltaTime)
    {
        if (engine.Scenes.LoadCount != _loads)
        {
            _loads = engine.Scenes.LoadCount;
            _run = null;
            _root = null;
            _builtSlot = -1;
            int build = engine.Scenes.CurrentIndex;
            if (SceneTable.IsLevel(build) && engine.Replayer == null)
                _run = LevelRuns.BestRun(engine, SceneTable.LevelNumberOf(build), StoreKeys.ChosenVehicle(engine.Store));
        }
        if (_run == null || engine.Replayer != null) return;
        if (engine.Input.GetKeyDown(ToggleKey) && !GameController.IsGamePaused)
            engine.Store.SetInt(StoreKey, On(engine.Store) ? 0 : 1);
        bool show = On(engine.Store) && _run.PoseCount > 0;
        if (!show)
        {
            _root?.SetActive(false);
            return;
        }

        float at = Math.Max(0f, engine.Clock.TimeSinceLoad * RunRecording.PosesPerSecond);
        int i0 = Math.Min((int)at, _run.PoseCount - 1);
        int i1 = Math.Min(i0 + 1, _run.PoseCount - 1);
        float k = Math.Clamp(at - i0, 0f, 1f);
        int slot = _run.PoseAt(i0, out var p0, out var q0);
        int slot1 = _run.PoseAt(i1, out var p1, out var q1);
        if (slot1 != slot) { p1 = p0; q1 = q0; }
        if (slot == 255 || !Build(engine, slot))
        {
            _root?.SetActive(false);
            return;
        }
        _root!.SetActive(true);
        _root.Transform.Position = Vector3.Lerp(p0, p1, k);
        _root.Transform.Rotation = Quaternion.Slerp(q0, q1, k);
    }

    // A picture of the level's vehicle in this slot: its meshes, in the ghost's material, placed as on the vehicle.
    private bool Build(GameEngine engine, int slot)
    {
        if (_builtSlot == slot && _root != null && !_root.IsRemoved) return true;
        var list = _vehicles.Vehicles(engine);
        if (slot >= list.Count) return false;
        _root?.Remove();
        var vehicle = list[slot].Owner.Transform;
        var inverse = Quaternion.Inverse(vehicle.Rotation);
        var root = new SceneObject(engine, RootName);
        _scratch.Clear();
        list[slot].Owner.GetComponentsInChildren(_scratch);
        _material ??= new Material("Ghost", new Color(170, 225, 255, 105)) { Transparent = true, Emission = Color.FromHex(0x203848), Shininess = 0.2f };
        foreach (var r in _scratch)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            // The vehicle only: not the guide arrow over it, nor markers and glass drawn see-through.
            if (r.Owner.GetComponentInParent<ArrowLook>() != null || r.Material is { Transparent: true } or { Unlit: true }) continue;
            var t = r.Transform;
            var piece = new SceneObject(engine, "GhostPiece", root);
            piece.Transform.LocalPosition = Vector3.Transform(t.Position - vehicle.Position, inverse);
            piece.Transform.LocalRotation = inverse * t.Rotation;
            piece.Transform.LocalScale = t.LossyScale;
            var m = piece.AddComponent<MeshRenderer>();
            m.Mesh = r.Mesh;
            m.Material = _material;
            m.CastShadows = false;
        }
        _root = root;
        _builtSlot = slot;
        return true;
    }
}
