using System.Collections.Concurrent;
using System.Numerics;
using FieldFreight.Engine;
using EngineMesh = FieldFreight.Engine.Mesh;

namespace FieldFreight.Desktop;

/// <summary>
/// Many copies of a mesh merged into one mesh per square patch of ground: software OpenGL pays a fixed
/// price per copy of an instanced draw, merged patches do not. Merges are kept by what went into them,
/// so a scene visited again (same crop, same places) finds them made and uploaded. The merge itself is
/// pure (<see cref="Merge"/>); the cache is used from the main thread and, through
/// <see cref="Prepare"/>, from the level-preparation worker.
/// </summary>
public sealed class InstanceMerger
{
    /// <summary>Width of the square patches instanced copies are merged into, in metres.</summary>
    public const float PatchSize = 48f;
    /// <summary>Distinct merged sets kept; the oldest go (and leave the graphics card) beyond this.</summary>
    public const int MergedKept = 48;
    /// <summary>A patch whose far mesh has fewer vertices than this is sparse, and joins a far group.</summary>
    public const int SparsePatchVertices = 600;
    /// <summary>Patches a side of a far group.</summary>
    public const int FarGroup = 4;

    /// <summary>What a merge is made of: the meshes, their version, and the copies' count and places.</summary>
    public readonly record struct Key(EngineMesh Mesh, EngineMesh? Far, int MeshVersion, int Count, long Hash)
    {
        public static Key Of(EngineMesh mesh, EngineMesh? far, List<Matrix4x4> instances) =>
            new(mesh, far, mesh.Version, instances.Count, HashOf(instances));
    }

    /// <summary>One entry of a merge: a patch with its far version, or a far group's head (<see cref="Members"/> patches follow it).</summary>
    public readonly struct Batch
    {
        public Batch(EngineMesh mesh, EngineMesh? far, int members = 0)
        {
            Mesh = mesh;
            Far = far;
            Members = members;
            Centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        }
        /// <summary>The patch, or for a group heading its members, every copy of the group in the far mesh.</summary>
        public EngineMesh Mesh { get; }
        /// <summary>
        /// Above zero: this entry heads a group of that many patches that follow it, drawn as this one
        /// far mesh when the whole group is beyond the far distance.
        /// </summary>
        public int Members { get; }
        /// <summary>The same patch of the plainer far mesh, if the renderer has one.</summary>
        public EngineMesh? Far { get; }
        public Vector3 Centre { get; }
        public float Radius { get; }
    }

    private sealed class BatchSet
    {
        public int Version = int.MinValue, Count = -1, MeshVersion;
        public EngineMesh? Source, Far;
        public readonly List<Batch> Batches = new();
    }

    private readonly Action<EngineMesh> _release;
    private readonly Dictionary<InstancedRenderer, BatchSet> _batches = new(ReferenceEqualityComparer.Instance);
    // Written on the main thread only; read under its lock by the worker too.
    private readonly Dictionary<Key, List<Batch>> _merged = new();
    private readonly List<Key> _mergedOrder = new();
    /// <summary>Merged patches made on a worker thread for a level about to load.</summary>
    private readonly ConcurrentDictionary<Key, List<Batch>> _prepared = new();
    private readonly List<InstancedRenderer> _removedRenderers = new();

    /// <param name="release">Takes a merged patch that is no longer kept off the graphics card.</param>
    public InstanceMerger(Action<EngineMesh> release) => _release = release;

    /// <summary>Merged sets kept now.</summary>
    public int KeptCount
    {
        get { lock (_merged) return _merged.Count; }
    }

    /// <summary>Prepared merges not yet taken up by a scene.</summary>
    public int PreparedCount => _prepared.Count;

    /// <summary>Main thread: a renderer's patches, merged again only when its copies or mesh changed.</summary>
    public List<Batch> BatchesOf(InstancedRenderer r)
    {
        var mesh = r.Mesh!;
        if (!_batches.TryGetValue(r, out var set)) { set = new BatchSet(); _batches[r] = set; }
        if (set.Version == r.Version && set.Count == r.Instances.Count && ReferenceEquals(set.Source, mesh) && set.MeshVersion == mesh.Version
            && ReferenceEquals(set.Far, r.FarMesh))
            return set.Batches;
        set.Version = r.Version;
        set.Count = r.Instances.Count;
        set.Source = mesh;
        set.Far = r.FarMesh;
        set.MeshVersion = mesh.Version;
        set.Batches.Clear();
        set.Batches.AddRange(Take(Key.Of(mesh, r.FarMesh, r.Instances), r.Instances));
        return set.Batches;
    }

    /// <summary>Main thread: the merge for a key, from the cache, from the worker's preparation, or made now.</summary>
    private List<Batch> Take(Key key, List<Matrix4x4> instances)
    {
        if (_merged.TryGetValue(key, out var made)) return made;
        if (!_prepared.TryRemove(key, out made)) made = Merge(key.Mesh, key.Far, instances);
        lock (_merged) _merged[key] = made;
        _mergedOrder.Add(key);
        if (_mergedOrder.Count > MergedKept)
        {
            var oldest = _mergedOrder[0];
            _mergedOrder.RemoveAt(0);
            List<Batch>? gone;
            lock (_merged) _merged.Remove(oldest, out gone);
            if (gone != null)
                foreach (var b in gone)
                {
                    _release(b.Mesh);
                    if (b.Far != null) _release(b.Far);
                }
        }
        return made;
    }

    /// <summary>
    /// From any thread: merges copies of a mesh as their renderer's first frame would, so that frame finds
    /// them made. Returns the key to drop them by and the patch meshes (to lay out for upload too), or
    /// nothing if they are made already.
    /// </summary>
    public (object Key, List<EngineMesh> Patches)? Prepare(EngineMesh mesh, EngineMesh? far, List<Matrix4x4> instances)
    {
        var key = Key.Of(mesh, far, instances);
        lock (_merged)
            if (_merged.ContainsKey(key)) return null;
        if (_prepared.ContainsKey(key)) return null;
        // On one core: the menu on screen meanwhile keeps the rest for its own drawing.
        var made = Merge(mesh, far, instances, cores: 1);
        _prepared[key] = made;
        var patches = new List<EngineMesh>();
        foreach (var b in made)
        {
            patches.Add(b.Mesh);
            if (b.Far != null) patches.Add(b.Far);
        }
        return (key, patches);
    }

    /// <summary>Drops merged patches prepared for a level that was not loaded after all.</summary>
    public void Unprepare(object key)
    {
        if (key is Key k) _prepared.TryRemove(k, out _);
    }

    /// <summary>Main thread: forgets instanced renderers that went with their scene (their merged patches stay cached).</summary>
    public void ForgetRemovedRenderers()
    {
        if (_batches.Count == 0) return;
        _removedRenderers.Clear();
        foreach (var r in _batches.Keys) if (r.IsRemoved) _removedRenderers.Add(r);
        foreach (var r in _removedRenderers) _batches.Remove(r);
    }

    private static long HashOf(List<Matrix4x4> instances)
    {
        var h = new HashCode();
        foreach (var m in instances)
        {
            h.Add(m.M11); h.Add(m.M13); h.Add(m.M22); h.Add(m.M31); h.Add(m.M33);
            h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
        }
        return ((long)h.ToHashCode() << 32) ^ instances.Count;
    }

    /// <summary>
    /// Copies of a mesh merged into square patches, the patches built on <paramref name="cores"/> cores
    /// (-1: every core), in draw-list order. Touches nothing but its arguments.
    /// </summary>
    public static List<Batch> Merge(EngineMesh mesh, EngineMesh? far, List<Matrix4x4> instances, int cores = -1)
    {
        var cells = new Dictionary<(int, int), List<Matrix4x4>>();
        foreach (var m in instances)
        {
            var key = ((int)MathF.Floor(m.M41 / PatchSize), (int)MathF.Floor(m.M43 / PatchSize));
            if (!cells.TryGetValue(key, out var list)) { list = new List<Matrix4x4>(); cells[key] = list; }
            list.Add(m);
        }
        var keys = cells.Keys.ToArray();
        var built = new Batch[keys.Length];
        Parallel.For(0, keys.Length, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
        {
            var b = new MeshBuilder();
            foreach (var m in cells[keys[i]]) b.Append(mesh, m);
            EngineMesh? farPatch = null;
            if (far != null)
            {
                var f = new MeshBuilder();
                foreach (var m in cells[keys[i]]) f.Append(far, m);
                farPatch = f.Build($"{far.Name}@{keys[i].Item1},{keys[i].Item2}");
            }
            built[i] = new Batch(b.Build($"{mesh.Name}@{keys[i].Item1},{keys[i].Item2}"), farPatch);
        });
        if (far == null) return built.ToList();
        // A draw costs software OpenGL about as much as a few hundred vertices: far off, a group of
        // sparse patches (trees along a hedge) is one draw, not one per patch. Full patches (a crop)
        // stay on their own, where culling by patch saves more.
        var groups = new Dictionary<(int, int), List<int>>();
        var result = new List<Batch>(keys.Length + keys.Length / 2);
        for (int i = 0; i < keys.Length; i++)
        {
            if (built[i].Far!.VertexCount >= SparsePatchVertices) { result.Add(built[i]); continue; }
            var g = GroupOf(keys[i]);
            if (!groups.TryGetValue(g, out var members)) groups[g] = members = new List<int>();
            members.Add(i);
        }
        foreach (var (g, members) in groups.OrderBy(kv => kv.Key))
        {
            if (members.Count > 1)
            {
                var f = new MeshBuilder();
                foreach (int i in members) foreach (var m in cells[keys[i]]) f.Append(far, m);
                result.Add(new Batch(f.Build($"{far.Name}@group{g.Item1},{g.Item2}"), null, members.Count));
            }
            foreach (int i in members) result.Add(built[i]);
        }
        return result;
    }

    private static (int, int) GroupOf((int X, int Z) patch) =>
        ((int)MathF.Floor(patch.X / (float)FarGroup), (int)MathF.Floor(patch.Z / (float)FarGroup));
}
