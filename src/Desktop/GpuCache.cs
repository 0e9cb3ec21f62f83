using FieldFreight.Engine;
using Raylib_cs;
using EngineMesh = FieldFreight.Engine.Mesh;
using EngineTexture = FieldFreight.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldFreight.Desktop;

/// <summary>
/// Meshes and textures on the graphics card, uploaded the first time they are drawn and again only when
/// their version changes. Meshes larger than 16-bit indices allow are split into parts.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Raylib draws with 16-bit indices; keep a little headroom below 65535.</summary>
    public const int MaxPartVertices = 65532;

    private sealed class MeshEntry
    {
        public int Version;
        public GpuMesh Mesh = GpuMesh.Empty;
        /// <summary>Sent ahead of a level's load and not asked for since: dropped again if its level does not use it.</summary>
        public bool Ahead;
    }

    private sealed class TextureEntry
    {
        public int Version;
        public RlTexture Texture;
        public bool HasClear;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private int[] _remap = Array.Empty<int>();

    public int MeshCount => _meshes.Count;
    /// <summary>Textures sent again because their pixels changed, since the start.</summary>
    public long TextureUpdates { get; private set; }
    /// <summary>Meshes sent to the graphics card, since the start (first uploads and changes).</summary>
    public long MeshUploads { get; private set; }
    public int TextureCount => _textures.Count;

    /// <summary>The uploaded parts of a mesh (none for a mesh with no triangles).</summary>
    public GpuMesh GetMesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e))
        {
            e.Ahead = false;
            if (e.Version == mesh.Version) return e.Mesh;
            foreach (var p in e.Mesh.Parts) Raylib.UnloadMesh(p);
        }
        else
        {
            e = new MeshEntry();
            // Locked against the worker's look-ups in Prepare; reads on this thread need none.
            lock (_meshes) _meshes[mesh] = e;
        }
        e.Version = mesh.Version;
        MeshUploads++;
        e.Mesh = _packed.TryRemove(mesh, out var packed) && packed.Version == mesh.Version ? UploadPacked(packed) : Upload(mesh);
        return e.Mesh;
    }

    /// <summary>Meshes cut and laid out for upload on a worker thread, waiting for their first draw.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<EngineMesh, PackedMesh> _packed = new(ReferenceEqualityComparer.Instance);

    /// <summary>A mesh's parts laid out as the graphics card takes them, made off the main thread.</summary>
    public sealed class PackedMesh
    {
        public required int Version { get; init; }
        public required PackedPart[] Parts { get; init; }
        public required System.Numerics.Vector3[] Centres { get; init; }
        public required float[] Radii { get; init; }
    }

    public sealed class PackedPart
    {
        public required float[] Vertices { get; init; }
        public required float[] Normals { get; init; }
        public required float[] TexCoords { get; init; }
        public required ushort[] Indices { get; init; }
        public byte[]? Colors { get; init; }
        public int VertexCount { get; init; }
        public int TriangleCount { get; init; }
    }

    /// <summary>True if the mesh is on the card or laid out for it.</summary>
    public bool IsReady(EngineMesh mesh) =>
        (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) || (_packed.TryGetValue(mesh, out var p) && p.Version == mesh.Version);

    /// <summary>
    /// From any thread: lays a mesh out for upload so its first draw only sends it. False if it is on the
    /// card already or its version moved while it was read (then it is uploaded as usual).
    /// </summary>
    public bool Prepare(EngineMesh mesh)
    {
        int version = mesh.Version;
        lock (_meshes)
        {
            if (_meshes.TryGetValue(mesh, out var e) && e.Version == version) return false;
        }
        if (_packed.TryGetValue(mesh, out var had) && had.Version == version) return false;
        var packed = Pack(mesh, version);
        if (packed == null || mesh.Version != version) return false;
        _packed[mesh] = packed;
        return true;
    }

    /// <summary>
    /// Sends a laid-out mesh now, in a spare moment before its level loads, so the level's first frame
    /// finds it on the card. False if it is not laid out (or not any more).
    /// </summary>
    public bool UploadAhead(EngineMesh mesh)
    {
        if (_meshes.ContainsKey(mesh)) return false;
        if (!_packed.TryRemove(mesh, out var packed)) return false;
        if (packed.Version != mesh.Version) return false;
        var e = new MeshEntry { Version = packed.Version, Ahead = true };
        lock (_meshes) _meshes[mesh] = e;
        MeshUploads++;
        e.Mesh = UploadPacked(packed);
        return true;
    }

    /// <summary>Takes a mesh sent ahead off the card again if nothing has drawn it since.</summary>
    public bool ReleaseIfUnused(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e) || !e.Ahead) return false;
        Release(mesh);
        return true;
    }

    /// <summary>Drops a laid-out mesh that will not be drawn after all.</summary>
    public void Unprepare(EngineMesh mesh) => _packed.TryRemove(mesh, out _);

    /// <summary>Meshes laid out and not yet sent.</summary>
    public int PackedCount => _packed.Count;

    /// <summary>The parts of a mesh as <see cref="Upload"/> makes them, into arrays of their own (thread-safe).</summary>
    public static PackedMesh? Pack(EngineMesh mesh, int version)
    {
        if (mesh.TriangleCount == 0 || mesh.VertexCount == 0) return null;
        var plan = PlanParts(mesh);
        var parts = new PackedPart[plan.Parts.Count];
        var centres = new System.Numerics.Vector3[parts.Length];
        var radii = new float[parts.Length];
        var remap = new int[mesh.VertexCount];
        var colors = mesh.Colors;
        for (int pi = 0; pi < parts.Length; pi++)
        {
            var (first, count, nverts, pmin, pmax) = plan.Parts[pi];
            centres[pi] = (pmin + pmax) * 0.5f;
            radii[pi] = (pmax - pmin).Length() * 0.5f;
            Array.Fill(remap, -1);
            var v = new float[nverts * 3];
            var n = new float[nverts * 3];
            var uvs = new float[nverts * 2];
            var idx = new ushort[count * 3];
            var col = colors != null ? new byte[nverts * 4] : null;
            int next = LayOut(mesh, plan, first, count, remap, v, n, uvs, idx, col);
            parts[pi] = new PackedPart { Vertices = v, Normals = n, TexCoords = uvs, Indices = idx, Colors = col, VertexCount = next, TriangleCount = count };
        }
        return new PackedMesh { Version = version, Parts = parts, Centres = centres, Radii = radii };
    }

    private static GpuMesh UploadPacked(PackedMesh packed)
    {
        var parts = new RlMesh[packed.Parts.Length];
        for (int pi = 0; pi < parts.Length; pi++)
        {
            var pp = packed.Parts[pi];
            var rm = new RlMesh { VertexCount = pp.VertexCount, TriangleCount = pp.TriangleCount };
            rm.Vertices = (float*)Copy(pp.Vertices.AsSpan(0, pp.VertexCount * 3));
            rm.Normals = (float*)Copy(pp.Normals.AsSpan(0, pp.VertexCount * 3));
            rm.TexCoords = (float*)Copy(pp.TexCoords.AsSpan(0, pp.VertexCount * 2));
            rm.Indices = (ushort*)Copy(pp.Indices.AsSpan());
            if (pp.Colors != null) rm.Colors = (byte*)Copy(pp.Colors.AsSpan(0, pp.VertexCount * 4));
            Raylib.UploadMesh(ref rm, false);
            parts[pi] = rm;
        }
        return new GpuMesh(parts, packed.Centres, packed.Radii);
    }

    // Into raylib's own memory, which it frees with the mesh.
    private static void* Copy<T>(ReadOnlySpan<T> from) where T : unmanaged
    {
        uint bytes = (uint)(from.Length * sizeof(T));
        void* to = Raylib.MemAlloc(Math.Max(1u, bytes));
        from.CopyTo(new Span<T>(to, from.Length));
        return to;
    }

    /// <summary>Frees a mesh that will not be drawn again (a rebuilt merged patch).</summary>
    public void Release(EngineMesh mesh)
    {
        MeshEntry? e;
        lock (_meshes)
            if (!_meshes.Remove(mesh, out e)) return;
        foreach (var p in e.Mesh.Parts) Raylib.UnloadMesh(p);
    }

    public RlTexture GetTexture(EngineTexture tex)
    {
        if (_textures.TryGetValue(tex, out var e))
        {
            if (e.Version == tex.Version) return e.Texture;
            // Changed pixels: a fresh texture with a fresh mipmap chain.
            TextureUpdates++;
            Raylib.UnloadTexture(e.Texture);
            e.Texture = UploadTexture(tex);
            e.Version = tex.Version;
            e.HasClear = ScanClear(tex);
            return e.Texture;
        }
        e = new TextureEntry { Version = tex.Version, Texture = UploadTexture(tex), HasClear = ScanClear(tex) };
        _textures[tex] = e;
        return e.Texture;
    }

    /// <summary>True if some texel of the texture is mostly clear (so opaque surfaces cut it out).</summary>
    public bool HasClearTexels(EngineTexture tex)
    {
        GetTexture(tex);
        return _textures[tex].HasClear;
    }

    private static bool ScanClear(EngineTexture tex)
    {
        var px = tex.Pixels;
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] < 128) return true;
        return false;
    }

    // One buffer for every upload's mipmap chain, grown to the largest: a first upload in play allocates nothing.
    private byte[] _chain = Array.Empty<byte>();

    private RlTexture UploadTexture(EngineTexture tex)
    {
        RlTexture t;
        // Mipmaps are averaged here and sent with the picture: software OpenGL makes them far more slowly.
        int levels = 1;
        var data = tex.Pixels;
        if (tex.Smooth)
        {
            int size = ChainSize(tex.Width, tex.Height, 4, out levels);
            if (_chain.Length < size) _chain = new byte[size];
            MipChain(tex.Pixels, tex.Width, tex.Height, 4, _chain);
            data = _chain;
        }
        fixed (byte* p = data)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = tex.Width,
                Height = tex.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Smooth)
        {
            // Bilinear within the nearest mipmap level: half the texel reads of trilinear, which software OpenGL feels.
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(t, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// The picture followed by every smaller level down to 1 × 1, each the 2 × 2 average of the one
    /// above (halved sizes rounded down, at least 1, as the upload expects them), in one buffer.
    /// </summary>
    public static byte[] MipChain(byte[] pixels, int width, int height, int bytesPerPixel, out int levels)
    {
        var chain = new byte[ChainSize(width, height, bytesPerPixel, out levels)];
        MipChain(pixels, width, height, bytesPerPixel, chain);
        return chain;
    }

    /// <summary>Bytes of a whole mipmap chain, and its number of levels.</summary>
    public static int ChainSize(int width, int height, int bytesPerPixel, out int levels)
    {
        int total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * bytesPerPixel;
            levels++;
            if (w == 1 && h == 1) break;
        }
        return total;
    }

    /// <summary>Writes the chain into <paramref name="chain"/>, which holds at least <see cref="ChainSize"/> bytes.</summary>
    public static void MipChain(byte[] pixels, int width, int height, int bytesPerPixel, byte[] chain)
    {
        Buffer.BlockCopy(pixels, 0, chain, 0, width * height * bytesPerPixel);
        int src = 0, sw = width, sh = height, bpp = bytesPerPixel;
        int dst = width * height * bpp;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    int a = src + (y0 * sw + x0) * bpp, b = src + (y0 * sw + x1) * bpp;
                    int c = src + (y1 * sw + x0) * bpp, d = src + (y1 * sw + x1) * bpp;
                    int o = dst + (y * dw + x) * bpp;
                    for (int k = 0; k < bpp; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * bpp;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>Side of the ground cells a large mesh is cut into, in metres.</summary>
    public const float ClusterSize = 40f;
    /// <summary>Meshes with fewer triangles are drawn whole: a draw of their own would cost more than it saves.</summary>
    public const int ClusterMinTriangles = 256;
    /// <summary>Most cells along either side of a cut mesh.</summary>
    public const int MaxCells = 8;
    /// <summary>Fewest triangles a cell holds on average; cells grow until they do.</summary>
    public const int CellMinTriangles = 400;

    private static int OccupiedCells(System.Numerics.Vector3[] centres, System.Numerics.Vector3 extent, float cell)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(extent.X / cell)), nz = Math.Max(1, (int)MathF.Ceiling(extent.Z / cell));
        var used = new bool[nx * nz];
        int n = 0;
        foreach (var c in centres)
        {
            int i = Math.Clamp((int)(c.Z / cell), 0, nz - 1) * nx + Math.Clamp((int)(c.X / cell), 0, nx - 1);
            if (!used[i]) { used[i] = true; n++; }
        }
        return n;
    }

    /// <summary>One uploaded piece of a mesh: a range of <see cref="PartPlan.Order"/>, its distinct vertex count and its bounds.</summary>
    public readonly record struct PlannedPart(int First, int Count, int Vertices, System.Numerics.Vector3 Min, System.Numerics.Vector3 Max);

    /// <summary>The triangles of a mesh in upload order, and the parts that order falls into.</summary>
    public sealed class PartPlan
    {
        public required int[] Order { get; init; }
        public required List<PlannedPart> Parts { get; init; }
    }

    /// <summary>
    /// How a mesh's triangles fall into parts of at most <paramref name="maxVertices"/> distinct vertices
    /// each. A mesh that spreads over the ground (a hedge round the whole farm, a town's kerbs) is also cut
    /// into cells of <paramref name="cell"/> metres, so each frame draws only the cells in view.
    /// </summary>
    public static PartPlan PlanParts(EngineMesh mesh, int maxVertices = MaxPartVertices, float cell = ClusterSize)
    {
        int tris = mesh.TriangleCount;
        var order = new int[tris];
        for (int t = 0; t < tris; t++) order[t] = t;
        var keys = new long[tris];
        var extent = mesh.BoundsMax - mesh.BoundsMin;
        if (tris >= ClusterMinTriangles && Math.Max(extent.X, extent.Z) > cell * 1.5f)
        {
            // At most MaxCells a side: land out to the horizon gets big cells, not thousands of tiny draws.
            cell = Math.Max(cell, Math.Max(extent.X, extent.Z) / MaxCells);
            var centres = new System.Numerics.Vector3[tris];
            for (int t = 0; t < tris; t++)
                centres[t] = (mesh.Positions[mesh.Indices[t * 3]] + mesh.Positions[mesh.Indices[t * 3 + 1]] + mesh.Positions[mesh.Indices[t * 3 + 2]]) / 3f - mesh.BoundsMin;
            // Software OpenGL pays about as much for a draw as for a few hundred vertices, so thin land
            // gets cells big enough to hold a fair share of triangles each.
            while (tris / (double)OccupiedCells(centres, extent, cell) < CellMinTriangles && cell < Math.Max(extent.X, extent.Z))
                cell *= 1.5f;
            int nx = Math.Max(1, (int)MathF.Ceiling(extent.X / cell));
            for (int t = 0; t < tris; t++)
            {
                var c = centres[t];
                long cx = Math.Clamp((int)(c.X / cell), 0, nx - 1), cz = Math.Max(0, (int)(c.Z / cell));
                // The triangle's own number breaks ties, so a cell keeps the mesh's order.
                keys[t] = (cz * nx + cx) * tris + t;
            }
            Array.Sort(keys, order);
            for (int t = 0; t < tris; t++) keys[t] /= tris;
        }

        var parts = new List<PlannedPart>();
        var seen = new int[mesh.VertexCount];
        Array.Fill(seen, -1);
        int start = 0, verts = 0, part = 0;
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        for (int i = 0; i < tris; i++)
        {
            int t = order[i];
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (seen[mesh.Indices[t * 3 + k]] != part) fresh++;
            // Repeated indices within a triangle are counted twice here; that only ends a part a little early.
            if (i > start && (verts + fresh > maxVertices || keys[i] != keys[i - 1]))
            {
                parts.Add(new PlannedPart(start, i - start, verts, min, max));
                part++;
                start = i;
                verts = 0;
                min = new System.Numerics.Vector3(float.MaxValue);
                max = new System.Numerics.Vector3(float.MinValue);
            }
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[t * 3 + k];
                if (seen[v] == part) continue;
                seen[v] = part;
                verts++;
                min = System.Numerics.Vector3.Min(min, mesh.Positions[v]);
                max = System.Numerics.Vector3.Max(max, mesh.Positions[v]);
            }
        }
        if (tris > start) parts.Add(new PlannedPart(start, tris - start, verts, min, max));
        return new PartPlan { Order = order, Parts = parts };
    }

    /// <summary>
    /// Writes one part's vertices (each once, in first-use order) and its 16-bit indices; returns the
    /// vertex count. <paramref name="remap"/> must hold -1 for every vertex of the mesh.
    /// </summary>
    private static int LayOut(EngineMesh mesh, PartPlan plan, int first, int count, int[] remap,
        Span<float> v, Span<float> n, Span<float> uvs, Span<ushort> idx, Span<byte> col)
    {
        var colors = mesh.Colors;
        int next = 0;
        for (int i = first; i < first + count; i++)
        {
            int t = plan.Order[i];
            for (int k = 0; k < 3; k++)
            {
                int src = mesh.Indices[t * 3 + k];
                int dst = remap[src];
                if (dst < 0)
                {
                    dst = next++;
                    remap[src] = dst;
                    var p = mesh.Positions[src];
                    var nn = mesh.Normals[src];
                    var uv = mesh.Uvs[src];
                    v[dst * 3] = p.X; v[dst * 3 + 1] = p.Y; v[dst * 3 + 2] = p.Z;
                    n[dst * 3] = nn.X; n[dst * 3 + 1] = nn.Y; n[dst * 3 + 2] = nn.Z;
                    uvs[dst * 2] = uv.X; uvs[dst * 2 + 1] = uv.Y;
                    if (colors != null && !col.IsEmpty)
                    {
                        var c = colors[src];
                        col[dst * 4] = c.R; col[dst * 4 + 1] = c.G; col[dst * 4 + 2] = c.B; col[dst * 4 + 3] = c.A;
                    }
                }
                idx[(i - first) * 3 + k] = (ushort)dst;
            }
        }
        return next;
    }

    private GpuMesh Upload(EngineMesh mesh)
    {
        if (mesh.TriangleCount == 0 || mesh.VertexCount == 0) return GpuMesh.Empty;
        var plan = PlanParts(mesh);
        var parts = new RlMesh[plan.Parts.Count];
        var centres = new System.Numerics.Vector3[parts.Length];
        var radii = new float[parts.Length];
        if (_remap.Length < mesh.VertexCount) _remap = new int[mesh.VertexCount];
        for (int pi = 0; pi < parts.Length; pi++)
        {
            var (first, count, nverts, pmin, pmax) = plan.Parts[pi];
            centres[pi] = (pmin + pmax) * 0.5f;
            radii[pi] = (pmax - pmin).Length() * 0.5f;
            Array.Fill(_remap, -1, 0, mesh.VertexCount);
            var rm = new RlMesh { VertexCount = nverts, TriangleCount = count };
            rm.Vertices = (float*)Raylib.MemAlloc((uint)(nverts * 3 * sizeof(float)));
            rm.Normals = (float*)Raylib.MemAlloc((uint)(nverts * 3 * sizeof(float)));
            rm.TexCoords = (float*)Raylib.MemAlloc((uint)(nverts * 2 * sizeof(float)));
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(count * 3 * sizeof(ushort)));
            if (mesh.Colors != null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(nverts * 4));
            // Straight into raylib's memory: an upload in play allocates nothing of its own.
            rm.VertexCount = LayOut(mesh, plan, first, count, _remap,
                new Span<float>(rm.Vertices, nverts * 3), new Span<float>(rm.Normals, nverts * 3), new Span<float>(rm.TexCoords, nverts * 2),
                new Span<ushort>(rm.Indices, count * 3), mesh.Colors != null ? new Span<byte>(rm.Colors, nverts * 4) : Span<byte>.Empty);
            Raylib.UploadMesh(ref rm, false);
            parts[pi] = rm;
        }
        return new GpuMesh(parts, centres, radii);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values)
            foreach (var p in e.Mesh.Parts) Raylib.UnloadMesh(p);
        lock (_meshes) _meshes.Clear();
        _packed.Clear();
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}

/// <summary>A mesh on the graphics card: its parts, each with the centre and radius of its bounds in the mesh's own space.</summary>
public sealed class GpuMesh(RlMesh[] parts, System.Numerics.Vector3[] centres, float[] radii)
{
    public static readonly GpuMesh Empty = new(Array.Empty<RlMesh>(), Array.Empty<System.Numerics.Vector3>(), Array.Empty<float>());
    public RlMesh[] Parts { get; } = parts;
    public System.Numerics.Vector3[] Centres { get; } = centres;
    public float[] Radii { get; } = radii;
}

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class Rl
{
    public static Raylib_cs.Color Color(FieldFreight.Engine.Color c) => new(c.R, c.G, c.B, c.A);
    public static Rectangle Rect(RectF r) => new(r.X, r.Y, r.Width, r.Height);
    public static System.Numerics.Vector3 Rgb(FieldFreight.Engine.Color c, float k = 1f) => new(c.R / 255f * k, c.G / 255f * k, c.B / 255f * k);
    public static System.Numerics.Vector4 Rgba(FieldFreight.Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
