using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;
using EngineMaterial = FieldFreight.Engine.Material;
using EngineMesh = FieldFreight.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldFreight.Desktop;

/// <summary>One compiled shader variant with its raylib material and uniform slots.</summary>
internal sealed unsafe class ShaderSet
{
    public Shader Shader;
    public RlMaterial Material;
    public int UvScale, ViewPos, SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogRange;
    public int ClipPlanes, Emission, Unlit, Shininess, LightCount, LightPos, LightDir, LightColor, DirCount, DirDir, DirColor;
    /// <summary>Lamp slots the variant reads.</summary>
    public readonly int Slots;
    /// <summary>Which of the frame's lamps its lamp uniforms hold now (bit per lamp, in slot order); -1 for none yet.</summary>
    public int LampMask = -1;

    public ShaderSet(Shaders.Variant v) : this(Shaders.Vertex(v), Shaders.Fragment(v)) => Slots = Shaders.LampSlots(v);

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

/// <summary>
/// The frame's lights in the shader's fixed slots: directional lights join the sun in the per-vertex
/// lighting; lamps are lit per pixel, and only those whose reach touches the view.
/// </summary>
public sealed class FrameLights
{
    public const int MaxLamps = Shaders.MaxLights;
    public const int MaxDirectional = Shaders.MaxDirectional;

    public readonly Vector4[] LampPos = new Vector4[MaxLamps];
    public readonly Vector4[] LampDir = new Vector4[MaxLamps];
    public readonly Vector4[] LampColor = new Vector4[MaxLamps];
    public readonly Vector4[] DirDir = new Vector4[MaxDirectional];
    public readonly Vector4[] DirColor = new Vector4[MaxDirectional];
    private readonly float[] _lampDistance = new float[MaxLamps];

    /// <summary>An unused slot: far below the world, black, with a short reach.</summary>
    public static readonly Vector4 DarkPos = new(0, -1e6f, 0, 1f), DarkColor = new(0, 0, 0, 0.1f);

    /// <summary>Lamps in view this frame (at most <see cref="MaxLamps"/>).</summary>
    public int LampCount { get; private set; }
    public int DirCount { get; private set; }

    public void Gather(GameEngine engine, Vector3 eye, Frustum view)
    {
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
                DirDir[nd] = new Vector4(lightForward, 0f);
                DirColor[nd] = new Vector4(Rl.Rgb(l.Color, l.Intensity * ShaderLibrary.SunScale), 0f);
                nd++;
                continue;
            }
            var p = lw.Translation;
            float range = Math.Max(0.1f, l.Range);
            if (!view.Contains(p, range)) continue;
            // With more lamps in view than slots, the nearest win: the player's own head lamps.
            float dist = Vector3.DistanceSquared(p, eye);
            int slot = n;
            if (n >= MaxLamps)
            {
                slot = -1;
                float worst = dist;
                for (int k = 0; k < n; k++)
                    if (_lampDistance[k] > worst) { worst = _lampDistance[k]; slot = k; }
                if (slot < 0) continue;
            }
            float kind = l.Kind == LightKind.Point ? 1f : 2f;
            float cosHalf = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            LampPos[slot] = new Vector4(p, kind);
            LampDir[slot] = new Vector4(lightForward, cosHalf);
            LampColor[slot] = new Vector4(Rl.Rgb(l.Color, l.Intensity), range);
            _lampDistance[slot] = dist;
            if (slot == n) n++;
        }
        for (int k = nd; k < MaxDirectional; k++) { DirDir[k] = new Vector4(0, -1, 0, 0); DirColor[k] = Vector4.Zero; }
        // Unused slots stay dark, so the pixel stage can run a fixed, unrolled loop.
        for (int k = n; k < MaxLamps; k++) { LampPos[k] = DarkPos; LampColor[k] = DarkColor; LampDir[k] = Vector4.Zero; }
        LampCount = n;
        DirCount = nd;
    }

    /// <summary>All of the frame's lamps, a bit each.</summary>
    public int AllLamps => (1 << LampCount) - 1;

    /// <summary>True if the mesh lies within reach of a lamp in view; only those pay for per-pixel lamp light.</summary>
    public bool NearLamp(EngineMesh mesh, in Matrix4x4 world)
    {
        if (LampCount == 0) return false;
        var (centre, radius) = Frustum.Sphere(mesh, world);
        return Reaching(centre, radius) != 0;
    }

    /// <summary>
    /// The lamps in view whose light can reach a bounding sphere, a bit each in slot order. A lamp left
    /// out adds exactly nothing to the sphere's pixels (its falloff or its cone is zero there).
    /// </summary>
    public int Reaching(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < LampCount; i++)
        {
            var p = LampPos[i];
            float range = LampColor[i].W;
            var v = centre - new Vector3(p.X, p.Y, p.Z);
            float reach = range + radius;
            if (v.LengthSquared() >= reach * reach) continue;
            if (p.W < 1.5f) { mask |= 1 << i; continue; }
            // A spot lights a cone, not a ball: a mesh beside or behind the cone is not lit by it.
            var d = LampDir[i];
            var axis = new Vector3(d.X, d.Y, d.Z);
            float cos = d.W, sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
            float along = Vector3.Dot(v, axis);
            if (along < -radius || along > range + radius) continue;
            float across = MathF.Sqrt(Math.Max(0f, v.LengthSquared() - along * along));
            // Distance from the sphere's centre to the cone's surface, negative inside it.
            if (cos * across - along * sin > radius) continue;
            mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>
/// The surface shader's variants, compiled as materials need them, with the frame's sun, fog and lights
/// handed to every one, the material bound for a draw, and shader states readied ahead for a coming level.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    public const float SunScale = 0.72f;
    public const float AmbientScale = 0.55f;
    /// <summary>Milliseconds a frame may spend readying a coming level's shaders.</summary>
    public const double WarmMs = 4.0;

    private readonly GpuCache _gpu;
    private readonly ShaderSet?[] _sets = new ShaderSet?[Shaders.VariantCount];
    private readonly RlTexture _white;
    private EngineMaterial? _boundMaterial;
    private ShaderSet? _boundSet;

    // The frame's shared values, for variants made in the middle of a frame.
    private bool _framed;
    private Atmosphere? _look;
    private Vector3 _eye;
    private Vector2 _clip;
    private FrameLights? _lights;

    public ShaderLibrary(GpuCache gpu)
    {
        _gpu = gpu;
        // The plain lit variant up front, so a broken driver shows at start; the rest as materials need them.
        SetOf(Shaders.Variant.Lit);
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool Valid
    {
        get
        {
            foreach (var s in _sets)
                if (s != null && !Raylib.IsShaderValid(s.Shader)) return false;
            return true;
        }
    }

    /// <summary>The sun's direction of a look, pointing down when it has none.</summary>
    public static Vector3 SunOf(Atmosphere look) =>
        look.SunDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(look.SunDirection) : -Vector3.UnitY;

    /// <summary>Hands the frame's eye, sun, fog and lights to every variant made so far, and to those made later in the frame.</summary>
    public void BeginFrame(Atmosphere look, Vector3 eye, Vector2 clip, FrameLights lights)
    {
        _framed = true;
        _look = look;
        _eye = eye;
        _clip = clip;
        _lights = lights;
        foreach (var set in _sets)
            if (set != null) SetFrameUniforms(set);
        _boundMaterial = null;
        _boundSet = null;
    }

    private void SetFrameUniforms(ShaderSet s)
    {
        var look = _look!;
        s.Set(s.ViewPos, _eye);
        s.Set(s.SunDir, SunOf(look));
        // Ambient and sun together stay a little above 1 on a sunlit face, so colours keep their hue.
        s.Set(s.SunColor, Rl.Rgb(look.SunColor, look.SunIntensity * SunScale));
        s.Set(s.SkyAmbient, Rl.Rgb(look.Ambient, AmbientScale));
        s.Set(s.GroundAmbient, Rl.Rgb(FieldFreight.Engine.Color.Lerp(look.Ambient, look.Ground, 0.45f), AmbientScale * 0.7f));
        s.Set(s.FogColor, Rl.Rgb(look.FogColor));
        s.Set(s.FogRange, new Vector2(look.FogStart, look.FogEnd));
        s.Set(s.ClipPlanes, _clip);
        var l = _lights!;
        s.Set(s.DirCount, l.DirCount);
        s.Set(s.DirDir, l.DirDir, FrameLights.MaxDirectional);
        s.Set(s.DirColor, l.DirColor, FrameLights.MaxDirectional);
        s.Set(s.LightCount, l.LampCount);
        s.Set(s.LightPos, l.LampPos, FrameLights.MaxLamps);
        s.Set(s.LightDir, l.LampDir, FrameLights.MaxLamps);
        s.Set(s.LightColor, l.LampColor, FrameLights.MaxLamps);
        s.LampMask = l.AllLamps;
    }

    private readonly Vector4[] _packPos = new Vector4[FrameLights.MaxLamps];
    private readonly Vector4[] _packDir = new Vector4[FrameLights.MaxLamps];
    private readonly Vector4[] _packColor = new Vector4[FrameLights.MaxLamps];

    /// <summary>
    /// Gives a lamp variant the lamps of <paramref name="mask"/> in its first slots, in the frame's slot
    /// order, the rest dark: the pixels they cannot reach get the same light from fewer slots.
    /// </summary>
    public void UseLamps(ShaderSet s, int mask)
    {
        if (s.Slots == 0 || s.LampMask == mask) return;
        var l = _lights!;
        int n = 0;
        for (int i = 0; i < l.LampCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _packPos[n] = l.LampPos[i];
            _packDir[n] = l.LampDir[i];
            _packColor[n] = l.LampColor[i];
            n++;
        }
        int used = n;
        for (; n < FrameLights.MaxLamps; n++) { _packPos[n] = FrameLights.DarkPos; _packColor[n] = FrameLights.DarkColor; _packDir[n] = Vector4.Zero; }
        s.Set(s.LightCount, used);
        s.Set(s.LightPos, _packPos, FrameLights.MaxLamps);
        s.Set(s.LightDir, _packDir, FrameLights.MaxLamps);
        s.Set(s.LightColor, _packColor, FrameLights.MaxLamps);
        s.LampMask = mask;
    }

    /// <summary>
    /// The variant for a material reached by <paramref name="lamps"/> lamps: opaque textures with clear
    /// texels need the cut-out variant.
    /// </summary>
    public ShaderSet For(EngineMaterial m, int lamps)
    {
        var v = Shaders.Variant.None;
        if (!m.Unlit) v |= Shaders.Variant.Lit;
        if (!m.Unlit && m.Shininess > 0.01f) v |= Shaders.Variant.Specular;
        // Each lamp slot costs every pixel it covers: read only as many as reach the draw.
        if (!m.Unlit) v |= Shaders.ForLamps(lamps);
        if (m.Texture != null)
        {
            v |= Shaders.Variant.Textured;
            if (!m.Transparent && _gpu.HasClearTexels(m.Texture)) v |= Shaders.Variant.Cutout;
        }
        return SetOf(v);
    }

    /// <summary>Lamp counts with a variant of their own: a draw reached by three lamps reads four slots.</summary>
    public static readonly int[] LampVariants = { 1, 2, FrameLights.MaxLamps };

    /// <summary>Makes the variants a material can be drawn with: without lamps, and with each count of them when the scene has lamps.</summary>
    public void Ready(EngineMaterial m, bool lamps)
    {
        For(m, 0);
        if (lamps)
            foreach (int n in LampVariants) For(m, n);
    }

    private ShaderSet SetOf(Shaders.Variant v)
    {
        var set = _sets[(int)v];
        if (set != null) return set;
        set = new ShaderSet(v);
        _sets[(int)v] = set;
        // Made in the middle of a frame: give it this frame's light, sun and fog.
        if (_framed) SetFrameUniforms(set);
        return set;
    }

    public void Bind(ShaderSet s, EngineMaterial m)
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

    // ------------------------------------------------------------------ readying shaders ahead

    private readonly List<(EngineMaterial Material, int Lamps)> _warm = new();
    private readonly HashSet<(ShaderSet, bool Textured, bool Repeat, bool Smooth)> _warmed = new();
    private EngineMesh? _warmMesh;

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
            _warm.Add((m, 0));
            if (lamps && !m.Unlit)
                foreach (int n in LampVariants) _warm.Add((m, n));
        }
    }

    /// <summary>Inside the 3D pass: readies the pending states of opaque or see-through materials, for at most <see cref="WarmMs"/>.</summary>
    public void WarmSome(Vector3 eye, Vector3 forward, bool transparent)
    {
        if (_warm.Count == 0) return;
        _warmMesh ??= MeshBuilder.CreateBox("Warm", Vector3.One);
        var gpu = _gpu.GetMesh(_warmMesh);
        if (gpu.Parts.Length == 0) { _warm.Clear(); return; }
        // Well behind the eye: clipped whole, nothing reaches the screen.
        var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eye - forward * 50f));
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = _warm.Count - 1; i >= 0; i--)
        {
            var (mat, lamps) = _warm[i];
            if (mat.Transparent != transparent) continue;
            _warm.RemoveAt(i);
            var set = For(mat, lamps);
            var tex = mat.Texture;
            if (!_warmed.Add((set, tex != null, tex?.Repeat ?? false, tex?.Smooth ?? false))) continue;
            Bind(set, mat);
            Raylib.DrawMesh(gpu.Parts[0], set.Material, m);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= WarmMs) break;
        }
    }

    public void Dispose()
    {
        foreach (var s in _sets) s?.Unload();
    }
}
