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
    private readonly ShaderSet _plain;
    private readonly ShaderSet _plainCutout;
    private readonly ShaderSet _instanced;
    private readonly ShaderSet _instancedCutout;
    private readonly EngineMaterial _fallback = new("Default", new FieldFreight.Engine.Color(200, 200, 200));
    private readonly EngineTexture _blobTexture = MakeBlobTexture();
    private readonly RlTexture _white;
    private readonly List<Transparent> _transparent = new();
    private readonly TransparentFarFirst _farFirst = new();
    private readonly Dictionary<SceneObject, int> _blobIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Blob> _blobs = new();
    private Matrix4x4[] _instanceScratch = new Matrix4x4[256];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Plane[] _frustum = new Plane[6];
    private Vector3 _eye;
    private Vector3 _shadowShift;
    private EngineMaterial? _boundMaterial;
    private ShaderSet? _boundSet;

    /// <summary>Draw calls issued by the last frame (3D only), for the benchmark and tuning.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Blob shadows drawn by the last frame.</summary>
    public int ShadowCount => _blobs.Count;

    private struct Transparent
    {
        public MeshRenderer Renderer;
        public float Distance;
    }

    private sealed class TransparentFarFirst : IComparer<Transparent>
    {
        public int Compare(Transparent a, Transparent b) => b.Distance.CompareTo(a.Distance);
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
        public int Emission, Unlit, Shininess, LightCount, LightPos, LightDir, LightColor;

        public ShaderSet(string vs, string fs, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (instanced)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            UvScale = Loc("uvScale"); ViewPos = Loc("viewPos"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
            SkyAmbient = Loc("skyAmbient"); GroundAmbient = Loc("groundAmbient"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
            Emission = Loc("emission"); Unlit = Loc("unlit"); Shininess = Loc("shininess");
            LightCount = Loc("lightCount"); LightPos = Loc("lightPos"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor");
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
        _plain = new ShaderSet(Shaders.Vertex, Shaders.Fragment(false), instanced: false);
        _plainCutout = new ShaderSet(Shaders.Vertex, Shaders.Fragment(true), instanced: false);
        _instanced = new ShaderSet(Shaders.VertexInstanced, Shaders.Fragment(false), instanced: true);
        _instancedCutout = new ShaderSet(Shaders.VertexInstanced, Shaders.Fragment(true), instanced: true);
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool ShadersValid => Raylib.IsShaderValid(_plain.Shader) && Raylib.IsShaderValid(_instanced.Shader)
        && Raylib.IsShaderValid(_plainCutout.Shader) && Raylib.IsShaderValid(_instancedCutout.Shader);

    /// <summary>Draws the scene seen from the active camera; with no camera, the flat background.</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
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
        Raylib.ClearBackground(Rl.Color(look.SkyHorizon));
        var t = cam.Transform;
        _eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        float fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
        float near = Math.Max(0.01f, cam.Near);
        float far = Math.Max(near + 0.1f, cam.Far);
        float aspect = width / (float)Math.Max(1, height);

        DrawSky(look, forward, fov, width, height);

        var view = Matrix4x4.CreateLookAt(_eye, _eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        ExtractFrustum(view * proj);

        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D(_eye, _eye + forward, up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        SetFrameUniforms(engine, _plain);
        SetFrameUniforms(engine, _plainCutout);
        SetFrameUniforms(engine, _instanced);
        SetFrameUniforms(engine, _instancedCutout);
        _boundMaterial = null;
        _boundSet = null;

        _transparent.Clear();
        var meshes = engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.WorldMatrix;
            if (!Visible(r.Mesh, world, r.CullDistance, out float dist)) continue;
            var mat = r.Material ?? _fallback;
            if (r.CastShadows) AddToBlob(r, world);
            if (mat.Transparent)
            {
                _transparent.Add(new Transparent { Renderer = r, Distance = dist });
                continue;
            }
            DrawMesh(r.Mesh, mat, world);
        }

        var instanced = engine.Render.Instanced;
        for (int i = 0; i < instanced.Count; i++)
        {
            var r = instanced[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Instances.Count == 0) continue;
            DrawInstanced(r);
        }

        DrawBlobs();

        if (_transparent.Count > 0)
        {
            _transparent.Sort(_farFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var r = _transparent[i].Renderer;
                DrawMesh(r.Mesh!, r.Material ?? _fallback, r.Transform.WorldMatrix);
            }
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

        int n = 0;
        var lights = engine.Render.Lights;
        for (int i = 0; i < lights.Count && n < Shaders.MaxLights; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var lt = l.Transform;
            float kind = l.Kind switch { LightKind.Directional => 0f, LightKind.Point => 1f, _ => 2f };
            float cosHalf = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            var p = lt.Position;
            var d = lt.Forward;
            _lightPos[n] = new Vector4(p, kind);
            _lightDir[n] = new Vector4(d, cosHalf);
            _lightColor[n] = new Vector4(Rl.Rgb(l.Color, l.Intensity), Math.Max(0.1f, l.Range));
            n++;
        }
        s.Set(s.LightCount, n);
        s.Set(s.LightPos, _lightPos, n);
        s.Set(s.LightDir, _lightDir, n);
        s.Set(s.LightColor, _lightColor, n);
    }

    public const float SunScale = 0.72f;
    public const float AmbientScale = 0.55f;

    /// <summary>The shader for a material: opaque textures with clear texels need the cut-out variant.</summary>
    private ShaderSet SetFor(EngineMaterial m, bool instanced)
    {
        bool cutout = !m.Transparent && m.Texture != null && _gpu.HasClearTexels(m.Texture);
        return instanced ? (cutout ? _instancedCutout : _instanced) : (cutout ? _plainCutout : _plain);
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
        s.Set(s.Unlit, m.Unlit ? 1f : 0f);
        s.Set(s.Shininess, Math.Clamp(m.Shininess, 0f, 1f));
    }

    // ------------------------------------------------------------------ meshes

    private void DrawMesh(FieldFreight.Engine.Mesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        var parts = _gpu.GetMesh(mesh);
        if (parts.Length == 0) return;
        var set = SetFor(mat, instanced: false);
        BindMaterial(set, mat);
        // raylib keeps matrices the other way round from System.Numerics.
        var m = Matrix4x4.Transpose(world);
        for (int p = 0; p < parts.Length; p++)
        {
            Raylib.DrawMesh(parts[p], set.Material, m);
            DrawCalls++;
        }
    }

    private void DrawInstanced(InstancedRenderer r)
    {
        var mesh = r.Mesh!;
        var parts = _gpu.GetMesh(mesh);
        if (parts.Length == 0) return;
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        float cull = r.CullDistance > 0 ? r.CullDistance : float.MaxValue;
        float cull2 = cull >= float.MaxValue ? float.MaxValue : cull * cull;
        var list = r.Instances;
        if (_instanceScratch.Length < list.Count) _instanceScratch = new Matrix4x4[Math.Max(list.Count, _instanceScratch.Length * 2)];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            var c = Vector3.Transform(centre, m);
            if (Vector3.DistanceSquared(c, _eye) > cull2) continue;
            if (!InFrustum(c, radius * MaxScale(m))) continue;
            // raylib reorders each matrix on upload the same way as for single draws.
            _instanceScratch[n++] = Matrix4x4.Transpose(m);
        }
        if (n == 0) return;
        var mat = r.Material ?? _fallback;
        var set = SetFor(mat, instanced: true);
        BindMaterial(set, mat);
        fixed (Matrix4x4* p = _instanceScratch)
        {
            for (int k = 0; k < parts.Length; k++)
            {
                Raylib.DrawMeshInstanced(parts[k], set.Material, p, n);
                DrawCalls++;
            }
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private bool Visible(FieldFreight.Engine.Mesh mesh, in Matrix4x4 world, float cullDistance, out float distance)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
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
            _blobs.Add(new Blob { Frame = key.Transform.WorldMatrix, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue), Bottom = float.MaxValue });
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
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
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
        _plain.Unload();
        _plainCutout.Unload();
        _instanced.Unload();
        _instancedCutout.Unload();
    }
}
