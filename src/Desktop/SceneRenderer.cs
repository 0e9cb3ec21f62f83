using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;
using EngineMaterial = FieldFreight.Engine.Material;
using EngineMesh = FieldFreight.Engine.Mesh;
using EngineTexture = FieldFreight.Engine.Texture2D;

namespace FieldFreight.Desktop;

/// <summary>
/// Draws the 3D scene: sky gradient, lit and fogged meshes, instanced copies merged into patches, blob
/// shadows under the movable things, then transparent surfaces back to front. Allocates nothing per
/// frame once warm. The pieces: <see cref="Sky"/>, <see cref="DrawLists"/> and <see cref="Frustum"/>,
/// the shader library with the frame's lights, <see cref="InstanceMerger"/>, <see cref="BlobShadows"/>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly ShaderLibrary _shaders;
    private readonly FrameLights _lights = new();
    private readonly Frustum _frustum = new();
    private readonly DrawLists _lists = new();
    private readonly BlobShadows _blobs;
    private readonly InstanceMerger _merger;
    private readonly EngineMaterial _fallback = new("Default", new FieldFreight.Engine.Color(200, 200, 200));
    private Vector3 _eye;
    private int _preloadedLoad = -1;
    private readonly bool _handOver;

    /// <summary>Share of the frame's opaque draws after which a software renderer is handed them to fill.</summary>
    public const float HandOverShare = 0.4f;

    /// <summary>Draw calls issued by the last frame (3D only), for the benchmark and tuning.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices the last frame's 3D draws sent.</summary>
    public int Vertices { get; private set; }
    /// <summary>Draws of the last frame lit by lamps per pixel, the costliest shaders.</summary>
    public int LampDraws { get; private set; }
    /// <summary>Milliseconds the last scene's uploads and merges took in its first frame.</summary>
    public double PreloadMs { get; private set; }
    /// <summary>Blob shadows drawn by the last frame.</summary>
    public int ShadowCount => _blobs.Count;

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _shaders = new ShaderLibrary(gpu);
        _blobs = new BlobShadows(gpu);
        _merger = new InstanceMerger(gpu.Release);
        // A graphics card works alongside from the first draw; only a software renderer waits to be handed the frame.
        _handOver = RenderScale.SoftwareRenderer();
    }

    public bool ShadersValid => _shaders.Valid;

    /// <summary>Draws the scene seen from the active camera; with no camera, the flat background.</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
        if (engine.Scenes.LoadCount != _preloadedLoad)
        {
            _preloadedLoad = engine.Scenes.LoadCount;
            long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Preload(engine);
            PreloadMs = System.Diagnostics.Stopwatch.GetElapsedTime(p0).TotalMilliseconds;
        }
        DrawCalls = 0;
        Vertices = 0;
        LampDraws = 0;
        _blobs.Clear();
        var look = engine.Look;
        var cam = engine.Render.ActiveCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(Rl.Color(look.Background));
            return;
        }
        // The sky below covers every pixel, so only depth needs clearing.
        if (!NativeGl.ClearDepth()) Raylib.ClearBackground(Rl.Color(look.SkyHorizon));
        // Between the last two ticks when the display draws faster than the game ticks.
        var camWorld = engine.Render.DrawnWorld(cam);
        _eye = camWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, camWorld));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, camWorld));
        float fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
        float near = Math.Max(0.01f, cam.Near);
        float far = Math.Max(near + 0.1f, cam.Far);
        float aspect = width / (float)Math.Max(1, height);

        var view = Matrix4x4.CreateLookAt(_eye, _eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        _frustum.Extract(view * proj);

        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D(_eye, _eye + forward, up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        _lights.Gather(engine, _eye, _frustum);
        _shaders.BeginFrame(look, _eye, new Vector2(near, far), _lights);
        _blobs.SetSun(ShaderLibrary.SunOf(look));

        _lists.Clear();
        var meshes = engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var world = engine.Render.DrawnWorld(r);
            var (centre, radius) = Frustum.Sphere(r.Mesh, world);
            float dist = Vector3.Distance(centre, _eye);
            if (r.CullDistance > 0f && dist - radius > r.CullDistance || !_frustum.Contains(centre, radius)) continue;
            if (r.CastShadows) _blobs.Add(r, world);
            var mesh = r.FarMesh != null && dist - radius > r.FarDistance ? r.FarMesh : r.Mesh;
            _lists.Add(mesh, r.Material ?? _fallback, world, dist);
        }

        var instanced = engine.Render.Instanced;
        for (int i = 0; i < instanced.Count; i++)
        {
            var r = instanced[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Instances.Count == 0) continue;
            CollectInstanced(r);
        }

        // No blending for opaque surfaces, which spares software OpenGL a read of every pixel it writes.
        _lists.Sort();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var opaque = _lists.Opaque;
        // Software OpenGL fills pixels on its own threads only once drawing is handed over, at the end of
        // the frame unless asked: the nearer part of the opaque scene (most of the pixels) goes over early,
        // so those threads fill it while this one still sends the rest.
        int handOver = _handOver ? (int)(opaque.Count * HandOverShare) : -1;
        for (int i = 0; i < opaque.Count; i++)
        {
            var o = opaque[i];
            DrawMesh(o.Mesh, o.Material, o.World);
            if (i == handOver) { Rlgl.DrawRenderBatchActive(); NativeGl.Flush(); }
        }
        _shaders.WarmSome(_eye, forward, transparent: false);
        // The sky where the opaque scene left the depth clear, before anything blends over it.
        Sky.DrawBehind(look, forward, fov, width, height);
        Rlgl.EnableColorBlend();

        _blobs.Draw();

        var transparent = _lists.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var tr = transparent[i];
                DrawMesh(tr.Mesh, tr.Material, tr.World);
            }
            Rlgl.EnableDepthMask();
        }
        if (_shaders.WarmPending > 0)
        {
            Rlgl.DisableDepthMask();
            _shaders.WarmSome(_eye, forward, transparent: true);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    private void DrawMesh(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        var gpu = _gpu.GetMesh(mesh);
        var parts = gpu.Parts;
        if (parts.Length == 0) return;
        // raylib keeps matrices the other way round from System.Numerics.
        var m = Matrix4x4.Transpose(world);
        int meshLamps = 0;
        if (_lights.LampCount > 0 && parts.Length == 1)
        {
            var (centre, radius) = Frustum.Sphere(mesh, world);
            meshLamps = _lights.Reaching(centre, radius);
        }
        float scale = parts.Length > 1 ? Frustum.MaxScale(world) : 1f;
        for (int p = 0; p < parts.Length; p++)
        {
            int lamps = meshLamps;
            if (parts.Length > 1)
            {
                // A mesh cut into ground cells draws only the cells in view, each lit by the lamps that reach it.
                var c = Vector3.Transform(gpu.Centres[p], world);
                float r = gpu.Radii[p] * scale;
                if (!_frustum.Contains(c, r)) continue;
                if (_lights.LampCount > 0) lamps = _lights.Reaching(c, r);
            }
            var set = _shaders.For(mat, System.Numerics.BitOperations.PopCount((uint)lamps));
            _shaders.Bind(set, mat);
            _shaders.UseLamps(set, lamps);
            Raylib.DrawMesh(parts[p], set.Material, m);
            DrawCalls++;
            Vertices += parts[p].VertexCount;
            if (set.Slots > 0) LampDraws++;
        }
    }

    /// <summary>An instanced renderer's merged patches, culled by distance and view like single meshes.</summary>
    private void CollectInstanced(InstancedRenderer r)
    {
        var batches = _merger.BatchesOf(r);
        if (batches.Count == 0) return;
        var mat = r.Material ?? _fallback;
        float cull = r.CullDistance;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            float dist = Vector3.Distance(b.Centre, _eye);
            if (b.Members > 0)
            {
                // A far group: one draw for all its patches, or none; near it, its patches one by one.
                bool skip = cull > 0f && dist - b.Radius > cull || !_frustum.Contains(b.Centre, b.Radius);
                if (!skip && dist - b.Radius <= r.FarDistance) continue;
                if (!skip) AddInstancedDraw(b.Mesh, mat, dist, b.Radius);
                i += b.Members;
                continue;
            }
            if (cull > 0f && dist - b.Radius > cull) continue;
            if (!_frustum.Contains(b.Centre, b.Radius)) continue;
            var mesh = b.Far != null && dist - b.Radius > r.FarDistance ? b.Far : b.Mesh;
            AddInstancedDraw(mesh, mat, dist, b.Radius);
        }
    }

    // Opaque patches sort by their nearest point, see-through ones by their centre.
    private void AddInstancedDraw(EngineMesh mesh, EngineMaterial mat, float dist, float radius) =>
        _lists.Add(mesh, mat, Matrix4x4.Identity, mat.Transparent ? dist : Math.Max(0f, dist - radius));

    // ------------------------------------------------------------------ instanced copies merged ahead

    /// <summary>
    /// From any thread: merges copies of a mesh as their renderer's first frame would, so that frame finds
    /// them made. Returns the key to drop them by and the patch meshes (to lay out for upload too), or
    /// nothing if they are made already.
    /// </summary>
    public (object Key, List<EngineMesh> Patches)? PrepareInstanced(EngineMesh mesh, EngineMesh? far, List<Matrix4x4> instances) =>
        _merger.Prepare(mesh, far, instances);

    /// <summary>Drops merged patches prepared for a level that was not loaded after all.</summary>
    public void UnprepareInstanced(object key) => _merger.Unprepare(key);

    /// <summary>Prepared merges not yet taken up by a scene.</summary>
    public int PreparedMergeCount => _merger.PreparedCount;

    // ------------------------------------------------------------------ shaders readied ahead

    /// <summary>Shader states still to be readied for a coming level.</summary>
    public int WarmPending => _shaders.WarmPending;

    /// <summary>Main thread: the materials of a level about to load, readied a few a frame while a menu is up.</summary>
    public void WarmAhead(IEnumerable<EngineMaterial> materials, bool lamps) => _shaders.WarmAhead(materials, lamps);

    // ------------------------------------------------------------------ a new scene

    /// <summary>
    /// Uploads the meshes, textures and shader variants of everything shown in a newly loaded scene at
    /// once, so driving into view of new scenery does not stall a frame on its first upload.
    /// </summary>
    private void Preload(GameEngine engine)
    {
        _merger.ForgetRemovedRenderers();
        // With lamps in the scene (head lamps, street lamps, spots), their shader variants are made now
        // too, not in the frame a lamp first comes near a mesh.
        bool lamps = false;
        var lights = engine.Render.Lights;
        for (int i = 0; i < lights.Count && !lamps; i++) lamps = lights[i].Kind != LightKind.Directional;
        var meshes = engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh == null) continue;
            _gpu.GetMesh(r.Mesh);
            if (r.FarMesh != null) _gpu.GetMesh(r.FarMesh);
            ReadyMaterial(r.Material ?? _fallback, lamps);
        }
        var instanced = engine.Render.Instanced;
        for (int i = 0; i < instanced.Count; i++)
        {
            var r = instanced[i];
            if (r.Mesh == null) continue;
            var batches = _merger.BatchesOf(r);
            for (int b = 0; b < batches.Count; b++)
            {
                _gpu.GetMesh(batches[b].Mesh);
                if (batches[b].Far is { } far) _gpu.GetMesh(far);
            }
            ReadyMaterial(r.Material ?? _fallback, lamps);
        }
        int hidden = PreloadHidden(engine, lamps, out int hiddenClear);
        SizeDrawLists(engine, hidden, hiddenClear);
    }

    private void ReadyMaterial(EngineMaterial mat, bool lamps)
    {
        if (mat.Texture != null) _gpu.GetTexture(mat.Texture);
        _shaders.Ready(mat, lamps);
    }

    /// <summary>
    /// The frame's draw lists sized for everything the scene could show at once: growing one the first
    /// time more of the scene comes into view (one more see-through pane) allocates in that frame.
    /// </summary>
    private void SizeDrawLists(GameEngine engine, int hidden, int hiddenClear)
    {
        int all = hidden, clear = hiddenClear;
        var meshes = engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            all++;
            if ((meshes[i].Material ?? _fallback).Transparent) clear++;
        }
        var instanced = engine.Render.Instanced;
        for (int i = 0; i < instanced.Count; i++)
        {
            var r = instanced[i];
            if (r.Mesh == null) continue;
            int n = _merger.BatchesOf(r).Count;
            all += n;
            if ((r.Material ?? _fallback).Transparent) clear += n;
        }
        _lists.Reserve(all, clear);
        _blobs.Reserve(all + DrawLists.Slack);
    }

    /// <summary>
    /// Renderers that start hidden or switched off (checkpoints, loads, the next car to drive) are sent
    /// now too: their first draw mid-level would otherwise build the mesh's parts in that frame.
    /// </summary>
    private int PreloadHidden(GameEngine engine, bool lamps, out int clear)
    {
        int count = 0;
        clear = 0;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int k = 0; k < comps.Count; k++)
            {
                // Pictures of interface parts that start hidden (the outcome dialog) go to the card now too.
                if (comps[k] is FieldFreight.Engine.Image img && img.Sprite != null) _gpu.GetTexture(img.Sprite.Texture);
                if (comps[k] is not MeshRenderer r || r.Mesh == null || r.IsRemoved || r.IsActiveAndEnabled) continue;
                _gpu.GetMesh(r.Mesh);
                if (r.FarMesh != null) _gpu.GetMesh(r.FarMesh);
                var mat = r.Material ?? _fallback;
                count++;
                if (mat.Transparent) clear++;
                ReadyMaterial(mat, lamps);
            }
        }
        // And what the scene loaded or noted to show later: a light's other phases, the crashed picture,
        // the steering wheel, a ploughed patch.
        var later = engine.Render.ShownLater;
        for (int i = 0; i < later.Count; i++) ReadyMaterial(later[i], lamps);
        _loadedSprites.Clear();
        engine.Resources.CollectLoaded(_loadedSprites);
        foreach (var s in _loadedSprites) _gpu.GetTexture(s.Texture);
        _loadedSprites.Clear();
        _loadedTextures.Clear();
        engine.Resources.CollectLoaded(_loadedTextures);
        foreach (var t in _loadedTextures) _gpu.GetTexture(t);
        _loadedTextures.Clear();
        return count;
    }

    private readonly List<Sprite> _loadedSprites = new();
    private readonly List<EngineTexture> _loadedTextures = new();

    public void Dispose() => _shaders.Dispose();
}
