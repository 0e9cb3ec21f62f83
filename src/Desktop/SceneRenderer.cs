using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;
using EngineMaterial = FieldFreight.Engine.Material;
using EngineTexture = FieldFreight.Engine.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldFreight.Desktop;

/// <summary>
/// Draws the 3D scene: sky gradient, lit and fogged meshes, instanced copies, blob shadows under the
/// movable things, then transparent surfaces back to front. Allocates nothing per frame once warm.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly ShaderSet?[] _sets = new ShaderSet?[Shaders.VariantCount];
    private readonly EngineMaterial _fallback = new("Default", new FieldFreight.Engine.Color(200, 200, 200));
    private readonly EngineTexture _blobTexture = MakeBlobTexture();
    private readonly RlTexture _white;
    private readonly List<Transparent> _transparent = new();
    private readonly Dictionary<SceneObject, int> _blobIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Blob> _blobs = new();
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly float[] _lampDistance = new float[Shaders.MaxLights];
    private const int MaxDirectional = Shaders.MaxDirectional;
    private readonly Vector4[] _dirDir = new Vector4[MaxDirectional];
    private readonly Vector4[] _dirColor = new Vector4[MaxDirectional];
    private readonly Plane[] _frustum = new Plane[6];
    private Vector3 _eye;
    private Vector3 _shadowShift;
    private GameEngine? _frameEngine;
    private Vector2 _clip;
    private int _lampCount;
    private EngineMaterial? _boundMaterial;
    private ShaderSet? _boundSet;

    /// <summary>Draw calls issued by the last frame (3D only), for the benchmark and tuning.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Milliseconds the last scene's uploads and merges took in its first frame.</summary>
    public double PreloadMs { get; private set; }
    /// <summary>Blob shadows drawn by the last frame.</summary>
    public int ShadowCount => _blobs.Count;

    private struct Opaque
    {
        public FieldFreight.Engine.Mesh Mesh;
        public EngineMaterial Material;
        public Matrix4x4 World;
        public float Distance;
    }

    private static readonly Comparison<Opaque> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Transparent> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly List<Opaque> _opaque = new();

    private struct Transparent
    {
        public FieldFreight.Engine.Mesh Mesh;
        public EngineMaterial Material;
        public Matrix4x4 World;
        public float Distance;
    }


    private struct Blob
    {
        public Vector3 Min, Max;   // in the owner's frame
        public Matrix4x4 Frame;    // owner's world matrix
        public float Bottom;       // lowest world height of its meshes
        public bool Any;
    }

    /// <summary>One compiled shader with its raylib material and uniform slots.</summary>
    private sealed class ShaderSet
    {
        public Shader Shader;
        public RlMaterial Material;
        public int UvScale, ViewPos, SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogRange;
        public int ClipPlanes, Emission, Unlit, Shininess, LightCount, LightPos, LightDir, LightColor, DirCount, DirDir, DirColor;

        public ShaderSet(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            UvScale = Loc("uvScale"); ViewPos = Loc("viewPos"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
            SkyAmbient = Loc("skyAmbient"); GroundAmbient = Loc("groundAmbient"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
            ClipPlanes = Loc("clipPlanes"); Emission = Loc("emission"); Unlit = Loc("unlit"); Shininess = Loc("shininess");
            LightCount = Loc("lightCount"); LightPos = Loc("lightPos"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor");
            DirCount = Loc("dirCount"); DirDir = Loc("dirDir"); DirColor = Loc("dirColor");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
        public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
        public void Set(int loc, Vector4[] v, int count)
        {
            if (loc < 0 || count <= 0) return;
            fixed (Vector4* p = v) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, count);
        }

        public void Unload()
        {
            // The material would unload the shader and the default texture with it; only the shader is ours.
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        // The plain lit variant up front, so a broken driver shows at start; the rest as materials need them.
        SetOf(Shaders.Variant.Lit);

        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool ShadersValid
    {
        get
        {
            foreach (var s in _sets)
                if (s != null && !Raylib.IsShaderValid(s.Shader)) return false;
            return true;
        }
    }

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
        _blobs.Clear();
        _blobIndex.Clear();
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

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawSky(look, forward, fov, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        var view = Matrix4x4.CreateLookAt(_eye, _eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        ExtractFrustum(view * proj);

        Rlgl.SetClipPlanes(near, far);
        _clip = new Vector2(near, far);
        var camera = new Camera3D(_eye, _eye + forward, up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        _frameEngine = engine;
        foreach (var set in _sets)
            if (set != null) SetFrameUniforms(engine, set);
        _boundMaterial = null;
        _boundSet = null;

        _transparent.Clear();
        _opaque.Clear();
        var meshes = engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var world = engine.Render.DrawnWorld(r);
            if (!Visible(r.Mesh, world, r.CullDistance, out float dist, out float radius)) continue;
            var mat = r.Material ?? _fallback;
            if (r.CastShadows) AddToBlob(r, world);
            var mesh = r.FarMesh != null && dist - radius > r.FarDistance ? r.FarMesh : r.Mesh;
            if (mat.Transparent)
            {
                _transparent.Add(new Transparent { Mesh = mesh, Material = mat, World = world, Distance = dist });
                continue;
            }
            _opaque.Add(new Opaque { Mesh = mesh, Material = mat, World = world, Distance = dist });
        }

        var instanced = engine.Render.Instanced;
        for (int i = 0; i < instanced.Count; i++)
        {
            var r = instanced[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Instances.Count == 0) continue;
            CollectInstanced(r);
        }

        // Near first, so hidden surfaces fail the depth test before they are shaded; no blending
        // for opaque surfaces, which spares software OpenGL a read of every pixel it writes.
        // Sorting a span with a cached delegate; List.Sort with a comparer makes a new delegate each call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque).Sort(NearFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var o = _opaque[i];
            DrawMesh(o.Mesh, o.Material, o.World);
        }
        if (_warm.Count > 0) WarmSome(forward, transparent: false);
        Rlgl.EnableColorBlend();

        DrawBlobs();

        if (_transparent.Count > 0)
        {
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var tr = _transparent[i];
                DrawMesh(tr.Mesh, tr.Material, tr.World);
            }
            Rlgl.EnableDepthMask();
        }
        if (_warm.Count > 0)
        {
            Rlgl.DisableDepthMask();
            WarmSome(forward, transparent: true);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    // ------------------------------------------------------------------ sky

    private static void DrawSky(Atmosphere look, Vector3 forward, float fov, int width, int height)
    {
        // Where the horizon crosses the screen for this pitch; roll is ignored.
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float halfFov = fov * 0.5f * MathF.PI / 180f;
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / MathF.Tan(halfFov));
        int yh = (int)Math.Clamp(horizon, 0, height);
        // The gradient reaches the top colour about half a screen above the horizon.
        float top = horizon - height * 0.9f;
        if (yh > 0)
        {
            var topColor = FieldFreight.Engine.Color.Lerp(look.SkyHorizon, look.SkyTop, Math.Clamp((horizon - 0f) / Math.Max(1f, horizon - top), 0f, 1f));
            Raylib.DrawRectangleGradientV(0, 0, width, yh, Rl.Color(topColor), Rl.Color(look.SkyHorizon));
        }
        if (yh < height) Raylib.DrawRectangle(0, yh, width, height - yh, Rl.Color(look.FogColor));
    }

    // ------------------------------------------------------------------ uniforms

    private void SetFrameUniforms(GameEngine engine, ShaderSet s)
    {
        var look = engine.Look;
        s.Set(s.ViewPos, _eye);
        var sun = look.SunDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(look.SunDirection) : -Vector3.UnitY;
        s.Set(s.SunDir, sun);
        _shadowShift = sun.Y < -0.2f ? new Vector3(sun.X, 0, sun.Z) / -sun.Y * 0.3f : Vector3.Zero;
        // Ambient and sun together stay a little above 1 on a sunlit face, so colours keep their hue.
        s.Set(s.SunColor, Rl.Rgb(look.SunColor, look.SunIntensity * SunScale));
        s.Set(s.SkyAmbient, Rl.Rgb(look.Ambient, AmbientScale));
        s.Set(s.GroundAmbient, Rl.Rgb(FieldFreight.Engine.Color.Lerp(look.Ambient, look.Ground, 0.45f), AmbientScale * 0.7f));
        s.Set(s.FogColor, Rl.Rgb(look.FogColor));
        s.Set(s.FogRange, new Vector2(look.FogStart, look.FogEnd));
        s.Set(s.ClipPlanes, _clip);

        // Directional lights join the sun in the per-vertex lighting; lamps are lit per pixel, and only
        // those whose reach touches the view.
        int n = 0, nd = 0;
        var lights = engine.Render.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var lw = engine.Render.DrawnWorld(l);
            var lightForward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, lw));
            if (l.Kind == LightKind.Directional)
            {
                if (nd >= MaxDirectional) continue;
                _dirDir[nd] = new Vector4(lightForward, 0f);
                _dirColor[nd] = new Vector4(Rl.Rgb(l.Color, l.Intensity * SunScale), 0f);
                nd++;
                continue;
            }
            var p = lw.Translation;
            float range = Math.Max(0.1f, l.Range);
            if (!InFrustum(p, range)) continue;
            // With more lamps in view than slots, the nearest win: the player's own head lamps.
            float dist = Vector3.DistanceSquared(p, _eye);
            int slot = n;
            if (n >= Shaders.MaxLights)
            {
                slot = -1;
                float worst = dist;
                for (int k = 0; k < n; k++)
                    if (_lampDistance[k] > worst) { worst = _lampDistance[k]; slot = k; }
                if (slot < 0) continue;
            }
            float kind = l.Kind == LightKind.Point ? 1f : 2f;
            float cosHalf = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            _lightPos[slot] = new Vector4(p, kind);
            _lightDir[slot] = new Vector4(lightForward, cosHalf);
            _lightColor[slot] = new Vector4(Rl.Rgb(l.Color, l.Intensity), range);
            _lampDistance[slot] = dist;
            if (slot == n) n++;
        }
        for (int k = nd; k < MaxDirectional; k++) { _dirDir[k] = new Vector4(0, -1, 0, 0); _dirColor[k] = Vector4.Zero; }
        s.Set(s.DirCount, nd);
        s.Set(s.DirDir, _dirDir, MaxDirectional);
        s.Set(s.DirColor, _dirColor, MaxDirectional);
        // Unused slots stay dark, so the pixel stage can run a fixed, unrolled loop.
        for (int k = n; k < Shaders.MaxLights; k++) { _lightPos[k] = new Vector4(0, -1e6f, 0, 1f); _lightColor[k] = new Vector4(0, 0, 0, 0.1f); _lightDir[k] = Vector4.Zero; }
        s.Set(s.LightCount, n);
        _lampCount = n;
        s.Set(s.LightPos, _lightPos, Shaders.MaxLights);
        s.Set(s.LightDir, _lightDir, Shaders.MaxLights);
        s.Set(s.LightColor, _lightColor, Shaders.MaxLights);
    }

    public const float SunScale = 0.72f;
    public const float AmbientScale = 0.55f;

    /// <summary>The shader for a material: opaque textures with clear texels need the cut-out variant.</summary>
    /// <summary>True if the mesh lies within reach of a lamp in view; only those pay for per-pixel lamp light.</summary>
    private bool NearLamp(FieldFreight.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
        for (int i = 0; i < _lampCount; i++)
        {
            var p = _lightPos[i];
            float range = _lightColor[i].W;
            var v = centre - new Vector3(p.X, p.Y, p.Z);
            float reach = range + radius;
            if (v.LengthSquared() >= reach * reach) continue;
            if (p.W < 1.5f) return true;
            // A spot lights a cone, not a ball: a mesh beside or behind the cone is not lit by it.
            var d = _lightDir[i];
            var axis = new Vector3(d.X, d.Y, d.Z);
            float cos = d.W, sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
            float along = Vector3.Dot(v, axis);
            if (along < -radius || along > range + radius) continue;
            float across = MathF.Sqrt(Math.Max(0f, v.LengthSquared() - along * along));
            // Distance from the sphere's centre to the cone's surface, negative inside it.
            if (cos * across - along * sin > radius) continue;
            return true;
        }
        return false;
    }

    private int _preloadedLoad = -1;

    /// <summary>
    /// Uploads the meshes, textures and shader variants of everything shown in a newly loaded scene at
    /// once, so driving into view of new scenery does not stall a frame on its first upload.
    /// </summary>
    private void Preload(GameEngine engine)
    {
        ForgetRemovedRenderers();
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
            var mat = r.Material ?? _fallback;
            if (mat.Texture != null) _gpu.GetTexture(mat.Texture);
            SetFor(mat, lamps: false);
            if (lamps) { SetFor(mat, lamps: true, oneLamp: true); SetFor(mat, lamps: true, oneLamp: false); }
        }
        var instanced = engine.Render.Instanced;
        for (int i = 0; i < instanced.Count; i++)
        {
            var r = instanced[i];
            if (r.Mesh == null) continue;
            var batches = BatchesOf(r);
            for (int b = 0; b < batches.Count; b++)
            {
                _gpu.GetMesh(batches[b].Mesh);
                if (batches[b].Far is { } far) _gpu.GetMesh(far);
            }
            var mat = r.Material ?? _fallback;
            if (mat.Texture != null) _gpu.GetTexture(mat.Texture);
            SetFor(mat, lamps: false);
            if (lamps) { SetFor(mat, lamps: true, oneLamp: true); SetFor(mat, lamps: true, oneLamp: false); }
        }
        int hidden = PreloadHidden(engine, lamps, out int hiddenClear);
        SizeDrawLists(engine, hidden, hiddenClear);
    }

    // ------------------------------------------------------------------ warming shaders ahead

    /// <summary>Milliseconds a frame may spend readying a coming level's shaders.</summary>
    public const double WarmMs = 4.0;

    private readonly List<(EngineMaterial Material, bool Lamps, bool OneLamp)> _warm = new();
    private readonly HashSet<(ShaderSet, bool Textured, bool Repeat, bool Smooth)> _warmed = new();
    private FieldFreight.Engine.Mesh? _warmMesh;

    /// <summary>Shader states still to be readied for a coming level.</summary>
    public int WarmPending => _warm.Count;

    /// <summary>
    /// Main thread: the materials of a level about to load, readied a few a frame while a menu is up.
    /// Software OpenGL compiles a shader's code for each drawing state at its first draw, which would
    /// otherwise land in the level's first frame; a draw behind the camera does it and shows nothing.
    /// </summary>
    public void WarmAhead(IEnumerable<EngineMaterial> materials, bool lamps)
    {
        foreach (var m in materials)
        {
            _warm.Add((m, false, false));
            if (lamps && !m.Unlit)
            {
                _warm.Add((m, true, true));
                _warm.Add((m, true, false));
            }
        }
    }

    private void WarmSome(Vector3 forward, bool transparent)
    {
        _warmMesh ??= MeshBuilder.CreateBox("Warm", Vector3.One);
        var gpu = _gpu.GetMesh(_warmMesh);
        if (gpu.Parts.Length == 0) { _warm.Clear(); return; }
        // Well behind the eye: clipped whole, nothing reaches the screen.
        var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(_eye - forward * 50f));
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = _warm.Count - 1; i >= 0; i--)
        {
            var (mat, lamps, oneLamp) = _warm[i];
            if (mat.Transparent != transparent) continue;
            _warm.RemoveAt(i);
            var set = SetFor(mat, lamps, oneLamp);
            var tex = mat.Texture;
            if (!_warmed.Add((set, tex != null, tex?.Repeat ?? false, tex?.Smooth ?? false))) continue;
            BindMaterial(set, mat);
            Raylib.DrawMesh(gpu.Parts[0], set.Material, m);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= WarmMs) break;
        }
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
            int n = BatchesOf(r).Count;
            all += n;
            if ((r.Material ?? _fallback).Transparent) clear += n;
        }
        const int Slack = 32;
        _opaque.EnsureCapacity(all + Slack);
        _transparent.EnsureCapacity(clear + Slack);
        _blobs.EnsureCapacity(all + Slack);
        _blobIndex.EnsureCapacity(all + Slack);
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
                if (mat.Texture != null) _gpu.GetTexture(mat.Texture);
                SetFor(mat, lamps: false);
                if (lamps) { SetFor(mat, lamps: true, oneLamp: true); SetFor(mat, lamps: true, oneLamp: false); }
            }
        }
        // And what the scene loaded or noted to show later: a light's other phases, the crashed picture,
        // the steering wheel, a ploughed patch.
        var later = engine.Render.ShownLater;
        for (int i = 0; i < later.Count; i++)
        {
            var mat = later[i];
            if (mat.Texture != null) _gpu.GetTexture(mat.Texture);
            SetFor(mat, lamps: false);
            if (lamps) { SetFor(mat, lamps: true, oneLamp: true); SetFor(mat, lamps: true, oneLamp: false); }
        }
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

    private ShaderSet SetFor(EngineMaterial m, bool lamps) => SetFor(m, lamps, _lampCount == 1);

    private ShaderSet SetFor(EngineMaterial m, bool lamps, bool oneLamp)
    {
        var v = Shaders.Variant.None;
        if (!m.Unlit) v |= Shaders.Variant.Lit;
        if (!m.Unlit && m.Shininess > 0.01f) v |= Shaders.Variant.Specular;
        // Each lamp slot costs every pixel it covers: with one lamp in view, read one slot.
        if (!m.Unlit && lamps) v |= oneLamp ? Shaders.Variant.Lamps | Shaders.Variant.OneLamp : Shaders.Variant.Lamps;
        if (m.Texture != null)
        {
            v |= Shaders.Variant.Textured;
            if (!m.Transparent && _gpu.HasClearTexels(m.Texture)) v |= Shaders.Variant.Cutout;
        }
        return SetOf(v);
    }

    private ShaderSet SetOf(Shaders.Variant v)
    {
        var set = _sets[(int)v];
        if (set != null) return set;
        set = new ShaderSet(Shaders.Vertex(v), Shaders.Fragment(v));
        _sets[(int)v] = set;
        // Made in the middle of a frame: give it this frame's light, sun and fog.
        if (_frameEngine != null) SetFrameUniforms(_frameEngine, set);
        return set;
    }

    private void BindMaterial(ShaderSet s, EngineMaterial m)
    {
        if (ReferenceEquals(_boundMaterial, m) && ReferenceEquals(_boundSet, s)) return;
        _boundMaterial = m;
        _boundSet = s;
        var map = s.Material.Maps;
        map[(int)MaterialMapIndex.Albedo].Color = Rl.Color(m.Color);
        map[(int)MaterialMapIndex.Albedo].Texture = m.Texture != null ? _gpu.GetTexture(m.Texture) : _white;
        var scale = m.TextureScale;
        s.Set(s.UvScale, new Vector2(scale.X != 0 ? 1f / scale.X : 1f, scale.Y != 0 ? 1f / scale.Y : 1f));
        s.Set(s.Emission, Rl.Rgb(m.Emission));
        s.Set(s.Shininess, Math.Clamp(m.Shininess, 0f, 1f));
    }

    // ------------------------------------------------------------------ meshes

    private void DrawMesh(FieldFreight.Engine.Mesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        var gpu = _gpu.GetMesh(mesh);
        var parts = gpu.Parts;
        if (parts.Length == 0) return;
        var set = SetFor(mat, _lampCount > 0 && NearLamp(mesh, world));
        BindMaterial(set, mat);
        // raylib keeps matrices the other way round from System.Numerics.
        var m = Matrix4x4.Transpose(world);
        float scale = parts.Length > 1 ? MaxScale(world) : 1f;
        for (int p = 0; p < parts.Length; p++)
        {
            // A mesh cut into ground cells draws only the cells in view.
            if (parts.Length > 1 && !InFrustum(Vector3.Transform(gpu.Centres[p], world), gpu.Radii[p] * scale)) continue;
            Raylib.DrawMesh(parts[p], set.Material, m);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Many copies of a mesh, merged into one mesh per patch of ground: software OpenGL pays a fixed
    /// price per copy of an instanced draw, merged patches do not. Patches are culled by distance and
    /// view like single meshes.
    /// </summary>
    private void CollectInstanced(InstancedRenderer r)
    {
        var batches = BatchesOf(r);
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
                bool skip = cull > 0f && dist - b.Radius > cull || !InFrustum(b.Centre, b.Radius);
                if (!skip && dist - b.Radius <= r.FarDistance) continue;
                if (!skip) AddInstancedDraw(b.Mesh, mat, dist, b.Radius);
                i += b.Members;
                continue;
            }
            if (cull > 0f && dist - b.Radius > cull) continue;
            if (!InFrustum(b.Centre, b.Radius)) continue;
            var mesh = b.Far != null && dist - b.Radius > r.FarDistance ? b.Far : b.Mesh;
            AddInstancedDraw(mesh, mat, dist, b.Radius);
        }
    }

    private void AddInstancedDraw(FieldFreight.Engine.Mesh mesh, EngineMaterial mat, float dist, float radius)
    {
        if (mat.Transparent) _transparent.Add(new Transparent { Mesh = mesh, Material = mat, World = Matrix4x4.Identity, Distance = dist });
        else _opaque.Add(new Opaque { Mesh = mesh, Material = mat, World = Matrix4x4.Identity, Distance = Math.Max(0f, dist - radius) });
    }

    /// <summary>Width of the square patches instanced copies are merged into, in metres.</summary>
    public const float PatchSize = 48f;

    private sealed class BatchSet
    {
        public int Version = int.MinValue, Count = -1, MeshVersion;
        public FieldFreight.Engine.Mesh? Source, Far;
        public readonly List<Batch> Batches = new();
    }

    private readonly struct Batch
    {
        public Batch(FieldFreight.Engine.Mesh mesh, FieldFreight.Engine.Mesh? far, int members = 0)
        {
            Mesh = mesh;
            Far = far;
            Members = members;
            Centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        }
        /// <summary>The patch, or for a group heading its members, every copy of the group in the far mesh.</summary>
        public FieldFreight.Engine.Mesh Mesh { get; }
        /// <summary>
        /// Above zero: this entry heads a group of that many patches that follow it, drawn as this one
        /// far mesh when the whole group is beyond the far distance.
        /// </summary>
        public int Members { get; }
        /// <summary>The same patch of the plainer far mesh, if the renderer has one.</summary>
        public FieldFreight.Engine.Mesh? Far { get; }
        public Vector3 Centre { get; }
        public float Radius { get; }
    }

    private readonly Dictionary<InstancedRenderer, BatchSet> _batches = new(ReferenceEqualityComparer.Instance);

    /// <summary>Merged patches by what went into them, so a scene visited again (same crop, same places) finds them made and uploaded.</summary>
    private readonly Dictionary<(FieldFreight.Engine.Mesh Mesh, FieldFreight.Engine.Mesh? Far, int MeshVersion, int Count, long Hash), List<Batch>> _merged = new();
    private readonly List<(FieldFreight.Engine.Mesh, FieldFreight.Engine.Mesh?, int, int, long)> _mergedOrder = new();
    /// <summary>Distinct merged sets kept; the oldest go (and leave the graphics card) beyond this.</summary>
    public const int MergedKept = 48;

    private List<Batch> BatchesOf(InstancedRenderer r)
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
        var key = (mesh, r.FarMesh, mesh.Version, r.Instances.Count, HashOf(r.Instances));
        if (!_merged.TryGetValue(key, out var made))
        {
            if (!_preparedMerges.TryRemove(key, out made)) made = Merge(mesh, r.FarMesh, r.Instances);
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
                        _gpu.Release(b.Mesh);
                        if (b.Far != null) _gpu.Release(b.Far);
                    }
            }
        }
        set.Batches.AddRange(made);
        return set.Batches;
    }

    /// <summary>Merged patches made on a worker thread for a level about to load, by the same key as <see cref="_merged"/>.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(FieldFreight.Engine.Mesh Mesh, FieldFreight.Engine.Mesh? Far, int MeshVersion, int Count, long Hash), List<Batch>> _preparedMerges = new();

    /// <summary>
    /// From any thread: merges copies of a mesh as their renderer's first frame would, so that frame finds
    /// them made. Returns the key to drop them by and the patch meshes (to lay out for upload too), or
    /// nothing if they are made already.
    /// </summary>
    public (object Key, List<FieldFreight.Engine.Mesh> Patches)? PrepareInstanced(FieldFreight.Engine.Mesh mesh, FieldFreight.Engine.Mesh? far, List<Matrix4x4> instances)
    {
        var key = (mesh, far, mesh.Version, instances.Count, HashOf(instances));
        lock (_merged)
            if (_merged.ContainsKey(key)) return null;
        if (_preparedMerges.ContainsKey(key)) return null;
        // On one core: the menu on screen meanwhile keeps the rest for its own drawing.
        var made = Merge(mesh, far, instances, cores: 1);
        _preparedMerges[key] = made;
        var patches = new List<FieldFreight.Engine.Mesh>();
        foreach (var b in made)
        {
            patches.Add(b.Mesh);
            if (b.Far != null) patches.Add(b.Far);
        }
        return (key, patches);
    }

    /// <summary>Drops merged patches prepared for a level that was not loaded after all.</summary>
    public void UnprepareInstanced(object key)
    {
        if (key is ValueTuple<FieldFreight.Engine.Mesh, FieldFreight.Engine.Mesh?, int, int, long> k) _preparedMerges.TryRemove(k, out _);
    }

    /// <summary>Prepared merges not yet taken up by a scene.</summary>
    public int PreparedMergeCount => _preparedMerges.Count;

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

    /// <summary>One entry of a merge: a patch with its far version, or a far group's head (<paramref name="Members"/> patches follow it).</summary>
    public readonly record struct MergedPatch(FieldFreight.Engine.Mesh Mesh, FieldFreight.Engine.Mesh? Far, int Members);

    /// <summary>The patches and far groups the copies of a mesh are merged into, in draw-list order.</summary>
    public static List<MergedPatch> MergePlan(FieldFreight.Engine.Mesh mesh, FieldFreight.Engine.Mesh? far, List<Matrix4x4> instances) =>
        Merge(mesh, far, instances).Select(b => new MergedPatch(b.Mesh, b.Far, b.Members)).ToList();

    /// <summary>Copies of a mesh merged into square patches, the patches built on every core at once.</summary>
    private static List<Batch> Merge(FieldFreight.Engine.Mesh mesh, FieldFreight.Engine.Mesh? far, List<Matrix4x4> instances, int cores = -1)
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
            FieldFreight.Engine.Mesh? farPatch = null;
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

    /// <summary>A patch whose far mesh has fewer vertices than this is sparse, and joins a far group.</summary>
    public const int SparsePatchVertices = 600;

    /// <summary>Patches a side of a far group.</summary>
    public const int FarGroup = 4;

    private static (int, int) GroupOf((int X, int Z) patch) =>
        ((int)MathF.Floor(patch.X / (float)FarGroup), (int)MathF.Floor(patch.Z / (float)FarGroup));

    /// <summary>Forgets instanced renderers that went with their scene (their merged patches stay cached).</summary>
    private void ForgetRemovedRenderers()
    {
        if (_batches.Count == 0) return;
        _removedRenderers.Clear();
        foreach (var r in _batches.Keys) if (r.IsRemoved) _removedRenderers.Add(r);
        foreach (var r in _removedRenderers) _batches.Remove(r);
    }

    private readonly List<InstancedRenderer> _removedRenderers = new();

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private bool Visible(FieldFreight.Engine.Mesh mesh, in Matrix4x4 world, float cullDistance, out float distance, out float radius)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
        distance = Vector3.Distance(centre, _eye);
        if (cullDistance > 0f && distance - radius > cullDistance) return false;
        return InFrustum(centre, radius);
    }

    private void ExtractFrustum(in Matrix4x4 m)
    {
        _frustum[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _frustum[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _frustum[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _frustum[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _frustum[4] = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _frustum[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    private bool InFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], c) < -radius) return false;
        return true;
    }

    // ------------------------------------------------------------------ shadows

    /// <summary>
    /// Groups shadow-casting meshes by the body they ride on (nearest rigid body up the hierarchy, else
    /// the root), so a vehicle gets one soft shadow under its whole outline.
    /// </summary>
    private void AddToBlob(MeshRenderer r, in Matrix4x4 world)
    {
        var owner = r.Owner;
        SceneObject key = owner;
        for (var o = owner; o != null; o = o.Parent)
        {
            key = o;
            if (o.GetComponent<RigidBody>() != null) break;
        }
        if (!_blobIndex.TryGetValue(key, out int index))
        {
            index = _blobs.Count;
            _blobIndex[key] = index;
            // The body's frame drawn where its renderer is drawn, between ticks as it is.
            var frame = key.Transform.WorldMatrix;
            var at = r.Transform.WorldMatrix;
            if (world != at && Matrix4x4.Invert(at, out var undo)) frame = frame * undo * world;
            _blobs.Add(new Blob { Frame = frame, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue), Bottom = float.MaxValue });
        }
        var b = _blobs[index];
        if (!Matrix4x4.Invert(b.Frame, out var inv)) return;
        var rel = world * inv;
        var mesh = r.Mesh!;
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) != 0 ? hi.X : lo.X, (k & 2) != 0 ? hi.Y : lo.Y, (k & 4) != 0 ? hi.Z : lo.Z);
            var local = Vector3.Transform(corner, rel);
            b.Min = Vector3.Min(b.Min, local);
            b.Max = Vector3.Max(b.Max, local);
            float wy = Vector3.Transform(corner, world).Y;
            if (wy < b.Bottom) b.Bottom = wy;
        }
        b.Any = true;
        _blobs[index] = b;
    }

    private void DrawBlobs()
    {
        if (_blobs.Count == 0) return;
        var tex = _gpu.GetTexture(_blobTexture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        for (int i = 0; i < _blobs.Count; i++)
        {
            var b = _blobs[i];
            if (!b.Any) continue;
            var size = b.Max - b.Min;
            // Large flat things (ground, roads) and huge ones (buildings, whole scenery roots) get none.
            if (size.Y < 0.3f || size.X > 20f || size.Z > 20f || size.X < 0.05f || size.Z < 0.05f) continue;
            var f = b.Frame;
            var right = new Vector3(f.M11, 0, f.M13);
            var back = new Vector3(f.M31, 0, f.M33);
            if (right.LengthSquared() < 1e-6f || back.LengthSquared() < 1e-6f) { right = Vector3.UnitX; back = Vector3.UnitZ; }
            right = Vector3.Normalize(right);
            back = Vector3.Normalize(back);
            var centreLocal = (b.Min + b.Max) * 0.5f;
            var centre = Vector3.Transform(centreLocal, f);
            float y = b.Bottom + 0.04f;
            // A little larger than the outline so the soft edge reaches past the body.
            float hx = size.X * 0.5f * 1.25f + 0.25f;
            float hz = size.Z * 0.5f * 1.18f + 0.25f;
            // Pushed a little away from the sun, as a real shadow of something that tall would be.
            var c = new Vector3(centre.X, y, centre.Z) + _shadowShift * Math.Min(size.Y, 3f);
            var ax = right * hx;
            var az = back * hz;
            byte alpha = 150;
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - ax.X + az.X, y, c.Z - ax.Z + az.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + ax.X + az.X, y, c.Z + ax.Z + az.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + ax.X - az.X, y, c.Z + ax.Z - az.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - ax.X - az.X, y, c.Z - ax.Z - az.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A soft round shadow: dark in the middle, fading out to the edge.</summary>
    private static EngineTexture MakeBlobTexture()
    {
        const int n = 64;
        var t = new EngineTexture("BlobShadow", n, n) { Smooth = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // Rounded-rectangle distance, so long vehicles get a long shadow rather than an oval.
                float qx = MathF.Max(MathF.Abs(dx) - 0.35f, 0f), qy = MathF.Max(MathF.Abs(dy) - 0.35f, 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) / 0.65f;
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new FieldFreight.Engine.Color(255, 255, 255, (byte)(a * 255)));
            }
        return t;
    }

    public void Dispose()
    {
        foreach (var s in _sets) s?.Unload();
    }
}
