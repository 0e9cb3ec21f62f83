using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;
using EngineTexture = FieldFreight.Engine.Texture2D;

namespace FieldFreight.Desktop;

/// <summary>
/// Soft round shadows under the movable things: shadow-casting meshes are grouped by the body they ride
/// on (nearest rigid body up the hierarchy, else the root), so a vehicle gets one shadow under its whole
/// outline, pushed a little away from the sun.
/// </summary>
public sealed class BlobShadows
{
    private readonly GpuCache _gpu;
    private readonly EngineTexture _texture = MakeTexture();
    private readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly List<Blob> _blobs = new();
    private Vector3 _shift;

    private struct Blob
    {
        public Vector3 Min, Max;   // in the owner's frame
        public Matrix4x4 Frame;    // owner's world matrix
        public float Bottom;       // lowest world height of its meshes
        public bool Any;
    }

    public BlobShadows(GpuCache gpu) => _gpu = gpu;

    /// <summary>Shadows gathered this frame.</summary>
    public int Count => _blobs.Count;

    public void Clear()
    {
        _blobs.Clear();
        _index.Clear();
    }

    /// <summary>Room for a shadow per renderer of the scene, so gathering them allocates nothing.</summary>
    public void Reserve(int count)
    {
        _blobs.EnsureCapacity(count);
        _index.EnsureCapacity(count);
    }

    /// <summary>The sun of this frame: shadows lean away from it when it is high enough.</summary>
    public void SetSun(Vector3 sun) =>
        _shift = sun.Y < -0.2f ? new Vector3(sun.X, 0, sun.Z) / -sun.Y * 0.3f : Vector3.Zero;

    /// <summary>Adds a renderer's bounds, drawn at <paramref name="world"/>, to the shadow of the body it rides on.</summary>
    public void Add(MeshRenderer r, in Matrix4x4 world)
    {
        var owner = r.Owner;
        SceneObject key = owner;
        for (var o = owner; o != null; o = o.Parent)
        {
            key = o;
            if (o.GetComponent<RigidBody>() != null) break;
        }
        if (!_index.TryGetValue(key, out int index))
        {
            index = _blobs.Count;
            _index[key] = index;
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

    /// <summary>Draws the gathered shadows as one batch of quads, over the opaque scene and under see-through surfaces.</summary>
    public void Draw()
    {
        if (_blobs.Count == 0) return;
        var tex = _gpu.GetTexture(_texture);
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
            var c = new Vector3(centre.X, y, centre.Z) + _shift * Math.Min(size.Y, 3f);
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
    private static EngineTexture MakeTexture()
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
}
