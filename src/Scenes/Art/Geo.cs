using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// Flat-shaded low-poly geometry with vertex colours: every face gets its own vertices so edges stay
/// crisp under the sun, and many coloured pieces of one model share one mesh and one material.
/// </summary>
public sealed class Geo
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();

    /// <summary>Colour of what is added next.</summary>
    public Color Paint = Color.White;
    /// <summary>Transform applied to what is added next.</summary>
    public Matrix4x4 M = Matrix4x4.Identity;
    /// <summary>Texture coordinates per metre on boxes; 0 maps each face onto the whole texture.</summary>
    public float UvPerMetre;
    /// <summary>When set, every vertex gets this texture coordinate (a flat region of an atlas).</summary>
    public Vector2? FixedUv;

    public int VertexCount => _pos.Count;

    public Geo C(Color c) { Paint = c; return this; }
    public Geo C(uint rgb) { Paint = Color.FromHex(rgb); return this; }

    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray(), _col.ToArray());

    private int V(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(Vector3.Transform(p, M));
        var tn = Vector3.TransformNormal(n, M);
        _nrm.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(FixedUv ?? uv);
        _col.Add(Paint);
        return _pos.Count - 1;
    }

    public Geo Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return this;
        n = Vector3.Normalize(n);
        _idx.Add(V(a, n, ua)); _idx.Add(V(b, n, ub)); _idx.Add(V(c, n, uc));
        return this;
    }

    public Geo Tri(Vector3 a, Vector3 b, Vector3 c) => Tri(a, b, c, new(0, 1), new(1, 1), new(0.5f, 0));

    /// <summary>Quad a-b-c-d counter-clockwise seen from the front.</summary>
    public Geo Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvMin, Vector2 uvMax)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f) return this;
        n = Vector3.Normalize(n);
        int i0 = V(a, n, new(uvMin.X, uvMax.Y)), i1 = V(b, n, uvMax), i2 = V(c, n, new(uvMax.X, uvMin.Y)), i3 = V(d, n, uvMin);
        _idx.Add(i0); _idx.Add(i1); _idx.Add(i2);
        _idx.Add(i0); _idx.Add(i2); _idx.Add(i3);
        return this;
    }

    public Geo Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Quad(a, b, c, d, Vector2.Zero, Vector2.One);

    private Vector2 UvSize(float w, float h) => UvPerMetre > 0 ? new Vector2(w * UvPerMetre, h * UvPerMetre) : Vector2.One;

    /// <summary>Eight corners: bottom (y0) ring then top (y1) ring, each -x-z, +x-z, +x+z, -x+z.</summary>
    public Geo Hexahedron(ReadOnlySpan<Vector3> k, bool bottom = true)
    {
        // k[0..3] bottom: (-x,-z) (+x,-z) (+x,+z) (-x,+z); k[4..7] top same order.
        var s = UvSize(Vector3.Distance(k[3], k[2]), Vector3.Distance(k[2], k[6]));
        Quad(k[3], k[2], k[6], k[7], Vector2.Zero, s);                         // +Z
        s = UvSize(Vector3.Distance(k[1], k[0]), Vector3.Distance(k[1], k[5]));
        Quad(k[1], k[0], k[4], k[5], Vector2.Zero, s);                         // -Z
        s = UvSize(Vector3.Distance(k[2], k[1]), Vector3.Distance(k[2], k[6]));
        Quad(k[2], k[1], k[5], k[6], Vector2.Zero, s);                         // +X
        s = UvSize(Vector3.Distance(k[0], k[3]), Vector3.Distance(k[0], k[4]));
        Quad(k[0], k[3], k[7], k[4], Vector2.Zero, s);                         // -X
        s = UvSize(Vector3.Distance(k[7], k[6]), Vector3.Distance(k[6], k[5]));
        Quad(k[7], k[6], k[5], k[4], Vector2.Zero, s);                         // top
        if (bottom) Quad(k[0], k[1], k[2], k[3], Vector2.Zero, UvSize(Vector3.Distance(k[0], k[1]), Vector3.Distance(k[1], k[2])));
        return this;
    }

    /// <summary>An axis-aligned box from its centre and size.</summary>
    public Geo Box(Vector3 center, Vector3 size, bool bottom = true)
    {
        var h = size * 0.5f;
        Span<Vector3> k = stackalloc Vector3[8];
        k[0] = center + new Vector3(-h.X, -h.Y, -h.Z); k[1] = center + new Vector3(h.X, -h.Y, -h.Z);
        k[2] = center + new Vector3(h.X, -h.Y, h.Z); k[3] = center + new Vector3(-h.X, -h.Y, h.Z);
        for (int i = 0; i < 4; i++) k[i + 4] = k[i] + new Vector3(0, size.Y, 0);
        return Hexahedron(k, bottom);
    }

    /// <summary>A box between two corner points.</summary>
    public Geo BoxMinMax(Vector3 min, Vector3 max, bool bottom = true) => Box((min + max) * 0.5f, max - min, bottom);

    /// <summary>A box whose top is narrower/shorter than its bottom (cabs, roofs, hoods), shifted by <paramref name="topShiftZ"/>.</summary>
    public Geo Taper(Vector3 baseCenter, Vector2 bottomXZ, Vector2 topXZ, float height, float topShiftZ = 0f, bool bottom = true)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        var b = bottomXZ * 0.5f; var t = topXZ * 0.5f;
        k[0] = baseCenter + new Vector3(-b.X, 0, -b.Y); k[1] = baseCenter + new Vector3(b.X, 0, -b.Y);
        k[2] = baseCenter + new Vector3(b.X, 0, b.Y); k[3] = baseCenter + new Vector3(-b.X, 0, b.Y);
        var tc = baseCenter + new Vector3(0, height, topShiftZ);
        k[4] = tc + new Vector3(-t.X, 0, -t.Y); k[5] = tc + new Vector3(t.X, 0, -t.Y);
        k[6] = tc + new Vector3(t.X, 0, t.Y); k[7] = tc + new Vector3(-t.X, 0, t.Y);
        return Hexahedron(k, bottom);
    }

    /// <summary>A box whose front (-Z) and back (+Z) top edges sit at given heights: a bonnet, a windscreen slope.</summary>
    public Geo SlopedBox(float x0, float x1, float z0, float z1, float y0, float yTopFront, float yTopBack, bool bottom = true)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        k[0] = new(x0, y0, z0); k[1] = new(x1, y0, z0); k[2] = new(x1, y0, z1); k[3] = new(x0, y0, z1);
        k[4] = new(x0, yTopFront, z0); k[5] = new(x1, yTopFront, z0); k[6] = new(x1, yTopBack, z1); k[7] = new(x0, yTopBack, z1);
        return Hexahedron(k, bottom);
    }

    /// <summary>A convex side profile, points as (z, y) in either winding, extruded across X from x0 to x1.</summary>
    public Geo Prism(ReadOnlySpan<Vector2> profileZY, float x0, float x1)
    {
        int n = profileZY.Length;
        float area = 0;
        for (int i = 0; i < n; i++) { var a = profileZY[i]; var b = profileZY[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        Span<Vector2> p = stackalloc Vector2[n];
        for (int i = 0; i < n; i++) p[i] = area >= 0 ? profileZY[i] : profileZY[n - 1 - i];
        for (int i = 1; i < n - 1; i++)
        {
            var a = p[0]; var b = p[i]; var c = p[i + 1];
            Tri(new(x1, a.Y, a.X), new(x1, c.Y, c.X), new(x1, b.Y, b.X));
            Tri(new(x0, a.Y, a.X), new(x0, b.Y, b.X), new(x0, c.Y, c.X));
        }
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n];
            Quad(new(x0, a.Y, a.X), new(x1, a.Y, a.X), new(x1, b.Y, b.X), new(x0, b.Y, b.X));
        }
        return this;
    }

    /// <summary>A cylinder along X (axles, wheels, rollers), optionally with a different radius at +X.</summary>
    public Geo CylinderX(Vector3 center, float radius, float length, int segments = 12, bool caps = true)
    {
        float h = length * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * radius;
            Quad(center + p0 + new Vector3(h, 0, 0), center + p0 + new Vector3(-h, 0, 0), center + p1 + new Vector3(-h, 0, 0), center + p1 + new Vector3(h, 0, 0),
                new(i / (float)segments, 0), new((i + 1) / (float)segments, 1));
            if (!caps) continue;
            Tri(center + new Vector3(h, 0, 0), center + p0 + new Vector3(h, 0, 0), center + p1 + new Vector3(h, 0, 0));
            Tri(center - new Vector3(h, 0, 0), center + p1 - new Vector3(h, 0, 0), center + p0 - new Vector3(h, 0, 0));
        }
        return this;
    }

    /// <summary>An upright cylinder or cone (posts, silo, tree trunk), from its base centre.</summary>
    public Geo CylinderY(Vector3 baseCenter, float radius, float height, int segments = 10, float topRadius = -1f, bool caps = true)
    {
        if (topRadius < 0) topRadius = radius;
        var top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var u0 = i / (float)segments; var u1 = (i + 1) / (float)segments;
            var uvh = UvPerMetre > 0 ? height * UvPerMetre : 1f;
            var uvw = UvPerMetre > 0 ? MathF.Tau * radius * UvPerMetre : 1f;
            if (topRadius > 1e-4f)
                Quad(baseCenter + d0 * radius, baseCenter + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, new(u0 * uvw, 0), new(u1 * uvw, uvh));
            else
                Tri(baseCenter + d0 * radius, baseCenter + d1 * radius, top);
            if (!caps) continue;
            if (topRadius > 1e-4f) Tri(top, top + d0 * topRadius, top + d1 * topRadius);
            Tri(baseCenter, baseCenter + d1 * radius, baseCenter + d0 * radius);
        }
        return this;
    }

    /// <summary>A low-poly ball (tree crowns, bushes, rocks) with optional squash and per-vertex jitter.</summary>
    public Geo Ball(Vector3 center, Vector3 radii, int rings = 4, int segments = 7, float jitter = 0f, int seed = 1, bool upperHalf = false)
    {
        var pts = new Vector3[(rings + 1) * segments];
        var rng = new Random(seed);
        for (int r = 0; r <= rings; r++)
        {
            float phi = (upperHalf ? MathF.PI * 0.5f : MathF.PI) * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float th = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                float j = r == 0 || (r == rings && !upperHalf) ? 1f : 1f + ((float)rng.NextDouble() * 2f - 1f) * jitter;
                pts[r * segments + s] = center + d * radii * j;
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                var a = pts[r * segments + s]; var b = pts[r * segments + s1];
                var c = pts[(r + 1) * segments + s1]; var d = pts[(r + 1) * segments + s];
                if (r == 0) Tri(a, c, d);
                else if (r == rings - 1 && !upperHalf) Tri(a, b, d);
                else { Tri(a, b, c); Tri(a, c, d); }
            }
        return this;
    }

    /// <summary>A thin flat panel (glass, a sign face) in the XY plane facing -Z when <paramref name="faceForward"/>, else +Z.</summary>
    public Geo PanelZ(Vector3 center, float w, float h, bool faceForward)
    {
        var x = new Vector3(w * 0.5f, 0, 0); var y = new Vector3(0, h * 0.5f, 0);
        return faceForward
            ? Quad(center + x - y, center - x - y, center - x + y, center + x + y)
            : Quad(center - x - y, center + x - y, center + x + y, center - x + y);
    }

    /// <summary>A thin flat panel in the YZ plane facing +X (right) or -X.</summary>
    public Geo PanelX(Vector3 center, float d, float h, bool faceRight)
    {
        var z = new Vector3(0, 0, d * 0.5f); var y = new Vector3(0, h * 0.5f, 0);
        return faceRight
            ? Quad(center + z - y, center - z - y, center - z + y, center + z + y)
            : Quad(center - z - y, center + z - y, center + z + y, center - z + y);
    }

    /// <summary>Adds the triangles of a mesh built elsewhere, transformed by <see cref="M"/>, keeping its colours.</summary>
    public Geo Add(Mesh mesh)
    {
        int start = _pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var keep = Paint;
            if (mesh.Colors != null) Paint = mesh.Colors[i];
            V(mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i]);
            Paint = keep;
        }
        foreach (var i in mesh.Indices) _idx.Add(start + i);
        return this;
    }

    /// <summary>Runs <paramref name="draw"/> with an extra transform.</summary>
    public Geo With(Matrix4x4 local, Action<Geo> draw)
    {
        var keep = M;
        M = local * keep;
        draw(this);
        M = keep;
        return this;
    }
}
