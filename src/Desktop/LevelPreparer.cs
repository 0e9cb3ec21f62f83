using FieldFreight.Scenes;
using EngineMesh = FieldFreight.Engine.Mesh;

namespace FieldFreight.Desktop;

/// <summary>
/// The window's side of a level prepared ahead: on the worker thread, merges its instanced copies and lays
/// out its meshes for upload, so the level's first frame only sends them to the graphics card.
/// </summary>
public sealed class LevelPreparer : IScenePreparer
{
    private readonly GpuCache _gpu;
    private readonly SceneRenderer _renderer;

    public LevelPreparer(GpuCache gpu, SceneRenderer renderer)
    {
        _gpu = gpu;
        _renderer = renderer;
    }

    /// <summary>What one preparation left in the caches, so a discard can take it out again.</summary>
    private sealed class Kept
    {
        public bool Dropped;
        public readonly List<EngineMesh> Meshes = new();
        public readonly List<object> Merges = new();
    }

    public void Prepare(ScenePreparation scene)
    {
        var kept = new Kept();
        lock (scene)
        {
            if (scene.Cancelled) return;
            scene.HostState = kept;
        }
        var meshes = new List<EngineMesh>();
        // The merges first: they are the largest part of a first frame.
        foreach (var (mesh, far, instances) in scene.Instanced)
        {
            if (scene.Cancelled) return;
            if (_renderer.PrepareInstanced(mesh, far, instances) is not { } made) continue;
            lock (kept)
            {
                if (kept.Dropped) { _renderer.UnprepareInstanced(made.Key); return; }
                kept.Merges.Add(made.Key);
            }
            meshes.AddRange(made.Patches);
        }
        meshes.AddRange(scene.Meshes);
        foreach (var mesh in meshes)
        {
            if (scene.Cancelled) return;
            if (!_gpu.Prepare(mesh)) continue;
            lock (kept)
            {
                if (kept.Dropped) { _gpu.Unprepare(mesh); return; }
                kept.Meshes.Add(mesh);
            }
        }
    }

    public void Discard(ScenePreparation scene)
    {
        Kept? kept;
        lock (scene) kept = scene.HostState as Kept;
        if (kept == null) return;
        lock (kept)
        {
            kept.Dropped = true;
            foreach (var m in kept.Meshes) _gpu.Unprepare(m);
            foreach (var k in kept.Merges) _renderer.UnprepareInstanced(k);
            kept.Meshes.Clear();
            kept.Merges.Clear();
        }
    }
}
