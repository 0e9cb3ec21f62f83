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
        public IReadOnlyList<FieldFreight.Engine.Texture2D> Textures = Array.Empty<FieldFreight.Engine.Texture2D>();
        public IReadOnlyList<FieldFreight.Engine.Material> Materials = Array.Empty<FieldFreight.Engine.Material>();
        public bool Lamps, Warmed;
        /// <summary>A level (its shaders are readied once it is picked), not the training yard.</summary>
        public bool Level;
        public ScenePreparation? Scene;
        /// <summary>Main thread only: meshes sent ahead, and how far through the lists the sending is.</summary>
        public readonly List<EngineMesh> Sent = new();
        public int NextMesh, NextTexture;
    }

    // The preparations under way or done (a level's, the training yard's), oldest first, for the main
    // thread's spare moments. Locked: the workers add to it.
    private readonly List<Kept> _kept = new();

    public void Prepare(ScenePreparation scene)
    {
        var kept = new Kept();
        lock (scene)
        {
            if (scene.Cancelled) return;
            scene.HostState = kept;
            kept.Textures = scene.Textures;
            kept.Materials = scene.Materials;
            kept.Lamps = scene.Lamps;
            kept.Level = FieldFreight.Game.SceneTable.IsLevel(scene.Index);
            kept.Scene = scene;
            lock (_kept) _kept.Add(kept);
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

    /// <summary>
    /// On the main thread between frames while a menu is up: sends what the workers have laid out to the
    /// graphics card, for at most <paramref name="budgetMs"/>, so the scene's first frame has little left
    /// to send; with <paramref name="picked"/> (the player chose the level) the level's shaders are readied too.
    /// Textures are shared art and always kept; meshes the scene does not draw go again at the discard.
    /// </summary>
    public void UploadAhead(double budgetMs, bool picked = true)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // A picked level first (its loading screen is up); else the menu scenes made beside the guess, which
        // open with no loading screen to hide what is not yet sent, then the guess. The newest first within each.
        for (int pass = 0; pass < 2; pass++)
            for (int i = Count() - 1; i >= 0 && !Spent(start, budgetMs); i--)
            {
                Kept kept;
                lock (_kept)
                {
                    if (i >= _kept.Count) continue;
                    kept = _kept[i];
                }
                if (kept.Level == (picked == (pass == 0))) UploadAhead(kept, picked, start, budgetMs);
            }
    }

    // Plain arguments, not a delegate: this runs after every menu frame and must allocate nothing.
    private static bool Spent(long start, double budgetMs) => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;

    private int Count()
    {
        lock (_kept) return _kept.Count;
    }

    private void UploadAhead(Kept kept, bool picked, long start, double budgetMs)
    {
        // A guess given up is dropped in a moment: nothing more of it goes to the card.
        if (kept.Scene is { Cancelled: true }) return;
        while (kept.NextTexture < kept.Textures.Count && !Spent(start, budgetMs)) _gpu.GetTexture(kept.Textures[kept.NextTexture++]);
        // The shaders are readied within the next menu frames' drawing, once the level is picked: each
        // costs a slow frame, which the loading screen hides and a menu being browsed would show.
        if (picked && kept.Level && kept.NextTexture >= kept.Textures.Count && !kept.Warmed)
        {
            kept.Warmed = true;
            _renderer.WarmAhead(kept.Materials, kept.Lamps);
        }
        while (!Spent(start, budgetMs))
        {
            EngineMesh mesh;
            lock (kept)
            {
                if (kept.Dropped || kept.NextMesh >= kept.Meshes.Count) return;
                mesh = kept.Meshes[kept.NextMesh++];
            }
            if (_gpu.UploadAhead(mesh)) kept.Sent.Add(mesh);
        }
    }

    /// <summary>Meshes on the card that were sent ahead and not yet drawn or dropped.</summary>
    public int SentAhead
    {
        get
        {
            lock (_kept) return _kept.Sum(k => k.Sent.Count);
        }
    }

    public void Discard(ScenePreparation scene)
    {
        Kept? kept;
        lock (scene) kept = scene.HostState as Kept;
        if (kept == null) return;
        lock (_kept) _kept.Remove(kept);
        // Sent ahead for a level that did not use them (the throwaway copy's own meshes, a level not picked).
        foreach (var m in kept.Sent) _gpu.ReleaseIfUnused(m);
        kept.Sent.Clear();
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
