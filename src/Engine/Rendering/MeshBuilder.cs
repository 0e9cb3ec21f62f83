/*
 * Collects vertices and triangle indices shape by shape, then copies them into a Mesh. Shape
 * methods work out corners in local space and pass them, directly or through Quad and Triangle, to
 * Vertex, which applies the transform and returns the index to put in the index list. Shapes add
 * to what is already there and return the builder, so calls chain until Build. A vertex keeps the
 * colour in force when it was added, so WithColor must come before its shape.
 */
using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// Builds meshes from primitives. Shapes can be appended with a transform, so a vehicle body or a whole
/// row of scenery becomes one mesh per material.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// These four lists run in parallel, one entry per vertex. Only Vertex adds to them, which
    /// keeps their lengths equal as the Mesh constructor demands.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    /// <summary>
    /// Raised by WithColor for anything but opaque white and by Append for a mesh with colours;
    /// until then Build passes null for the colours.
    /// </summary>
    private bool _hasColors;

    public int VertexCount => _pos.Count;

    /// <summary>Vertex colour for what is appended next (multiplied with the material colour).</summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>
    /// The arrays are copies and the lists are not cleared, so a second Build holds the earlier
    /// shapes as well.
    /// </summary>
    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray(), _hasColors ? _col.ToArray() : null);

    public MeshBuilder WithColor(Color c)
    {
        CurrentColor = c;
        if (c != Color.White) _hasColors = true;
        return this;
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, in Matrix4x4 m)
    {
        _pos.Add(Vector3.Transform(p, m));
        var tn = Vector3.TransformNormal(n, m);
        // Normalizing takes out the matrix's scale. A zero normal, or the NaN one Quad and
        // Triangle compute when corners coincide, fails the test and becomes straight up.
        _nrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _col.Add(CurrentColor);
        return _pos.Count - 1;
    }

    /// <summary>A quad from four corners in counter-clockwise order seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale, in Matrix4x4 m)
    {
        // Uses a, b and c alone, so d should lie in their plane.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // V is 0 along the d-c edge and uvScale.Y along a-b, so corner order also decides which
        // way up the texture sits.
        int i0 = Vertex(a, n, new Vector2(0, uvScale.Y), m);
        int i1 = Vertex(b, n, new Vector2(uvScale.X, uvScale.Y), m);
        int i2 = Vertex(c, n, new Vector2(uvScale.X, 0), m);
        int i3 = Vertex(d, n, new Vector2(0, 0), m);
        _idx.Add(i0); _idx.Add(i1); _idx.Add(i2);
        _idx.Add(i0); _idx.Add(i2); _idx.Add(i3);
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, in Matrix4x4 m)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        _idx.Add(Vertex(a, n, new Vector2(0, 1), m));
        _idx.Add(Vertex(b, n, new Vector2(1, 1), m));
        _idx.Add(Vertex(c, n, new Vector2(0.5f, 0), m));
        return this;
    }

    /// <summary>A box of the given size centred on the origin. With <paramref name="worldUv"/> the texture repeats once per metre.</summary>
    public MeshBuilder Box(Vector3 size, in Matrix4x4 m, bool worldUv = false)
    {
        var h = size * 0.5f;
        // Repeats come from the size before the matrix, so scale in m stretches the texture. A
        // size of (4, 2, 6) gives 4 by 2 on the Z faces, 6 by 2 on the X faces and 4 by 6 on top
        // and bottom.
        Vector2 uvXY = worldUv ? new(size.X, size.Y) : Vector2.One;
        Vector2 uvZY = worldUv ? new(size.Z, size.Y) : Vector2.One;
        Vector2 uvXZ = worldUv ? new(size.X, size.Z) : Vector2.One;
        // +Z, -Z, +X, -X, +Y, -Y
        Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), uvXY, m);
        Quad(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), uvXY, m);
        Quad(new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), uvZY, m);
        Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), uvZY, m);
        Quad(new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), uvXZ, m);
        Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), uvXZ, m);
        return this;
    }

    public MeshBuilder Box(Vector3 size, Vector3 center, bool worldUv = false) => Box(size, Matrix4x4.CreateTranslation(center), worldUv);

    /// <summary>A cylinder along the local X axis (a wheel), centred on the origin.</summary>
    public MeshBuilder Cylinder(float radius, float length, int segments, in Matrix4x4 m, bool capped = true)
    {
        segments = Math.Max(3, segments);
        float hl = length * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            // Normals point straight out from the axis, and the next segment gets a matching one
            // at the common edge, so the side shades as round although no vertices are shared.
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            int v0 = Vertex(p0 + new Vector3(-hl, 0, 0), n0, new(i / (float)segments, 1), m);
            int v1 = Vertex(p1 + new Vector3(-hl, 0, 0), n1, new((i + 1) / (float)segments, 1), m);
            int v2 = Vertex(p1 + new Vector3(hl, 0, 0), n1, new((i + 1) / (float)segments, 0), m);
            int v3 = Vertex(p0 + new Vector3(hl, 0, 0), n0, new(i / (float)segments, 0), m);
            _idx.Add(v0); _idx.Add(v2); _idx.Add(v1);
            _idx.Add(v0); _idx.Add(v3); _idx.Add(v2);
            // Each segment brings its own slice of both caps, so it costs 10 vertices capped and 4
            // open.
            if (!capped) continue;
            var cR = new Vector3(hl, 0, 0);
            var cL = new Vector3(-hl, 0, 0);
            int r0 = Vertex(cR, Vector3.UnitX, new(0.5f, 0.5f), m);
            int r1 = Vertex(p0 + cR, Vector3.UnitX, new(0.5f + MathF.Cos(a0) * 0.5f, 0.5f + MathF.Sin(a0) * 0.5f), m);
            int r2 = Vertex(p1 + cR, Vector3.UnitX, new(0.5f + MathF.Cos(a1) * 0.5f, 0.5f + MathF.Sin(a1) * 0.5f), m);
            _idx.Add(r0); _idx.Add(r1); _idx.Add(r2);
            int l0 = Vertex(cL, -Vector3.UnitX, new(0.5f, 0.5f), m);
            int l1 = Vertex(p0 + cL, -Vector3.UnitX, new(0.5f + MathF.Cos(a0) * 0.5f, 0.5f + MathF.Sin(a0) * 0.5f), m);
            int l2 = Vertex(p1 + cL, -Vector3.UnitX, new(0.5f + MathF.Cos(a1) * 0.5f, 0.5f + MathF.Sin(a1) * 0.5f), m);
            // Reversed against the right cap so that this slice faces -X.
            _idx.Add(l0); _idx.Add(l2); _idx.Add(l1);
        }
        return this;
    }

    /// <summary>A wedge (ramp): full height at -Z, zero height at +Z, centred on the origin.</summary>
    public MeshBuilder Wedge(Vector3 size, in Matrix4x4 m)
    {
        var h = size * 0.5f;
        // a to d are the base, e and f the top edge at -Z. Each face adds its own copies, 18
        // vertices in all, which keeps the edges sharp.
        var a = new Vector3(-h.X, -h.Y, h.Z); var b = new Vector3(h.X, -h.Y, h.Z);
        var c = new Vector3(h.X, -h.Y, -h.Z); var d = new Vector3(-h.X, -h.Y, -h.Z);
        var e = new Vector3(h.X, h.Y, -h.Z); var f = new Vector3(-h.X, h.Y, -h.Z);
        Quad(a, b, e, f, Vector2.One, m);          // slope
        Quad(c, d, f, e, Vector2.One, m);          // back
        Quad(d, c, b, a, Vector2.One, m);          // bottom
        Triangle(b, c, e, m);                      // right side
        Triangle(d, a, f, m);                      // left side
        return this;
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y; texture repeats per <paramref name="uvPerMetre"/>.</summary>
    public MeshBuilder Plane(float width, float depth, in Matrix4x4 m, float uvPerMetre = 0f)
    {
        float hw = width * 0.5f, hd = depth * 0.5f;
        // Zero or less stretches the texture once over the plane; 0.5 on a 10 by 4 plane gives 5
        // by 2 repeats.
        var uv = uvPerMetre > 0 ? new Vector2(width * uvPerMetre, depth * uvPerMetre) : Vector2.One;
        return Quad(new(-hw, 0, hd), new(hw, 0, hd), new(hw, 0, -hd), new(-hw, 0, -hd), uv, m);
    }

    /// <summary>A grid in the XZ plane whose heights come from a function of (x, z); normals from the slopes.</summary>
    public MeshBuilder Terrain(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height, in Matrix4x4 m, float uvPerMetre = 0.1f)
    {
        int start = _pos.Count;
        // Both cell counts must be at least 1. Vertices sit on cell corners, so 3 by 2 cells need
        // 4 by 3 vertices.
        float dx = width / cellsX, dz = depth / cellsZ;
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float x = -width * 0.5f + i * dx, z = -depth * 0.5f + j * dz;
                float y = height(x, z);
                // Samples one cell to either side even at the rim, so the height function must
                // also answer for points dx or dz outside the grid.
                var n = Vector3.Normalize(new Vector3(height(x - dx, z) - height(x + dx, z), 2f * dx, height(x, z - dz) - height(x, z + dz)));
                // Texture coordinates follow local position, not grid size: they are negative on
                // the -X and -Z sides, and 0.1 repeats every 10 units.
                Vertex(new Vector3(x, y, z), n, new Vector2(x * uvPerMetre, z * uvPerMetre), m);
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                // c and d lie one row further along Z than a and b. With start 0 and cellsX 3, the
                // cell at i = 2, j = 1 gives 6, 7, 10, 11.
                int a = start + j * row + i, b = a + 1, c = a + row, d = c + 1;
                _idx.Add(a); _idx.Add(c); _idx.Add(b);
                _idx.Add(b); _idx.Add(c); _idx.Add(d);
            }
        return this;
    }

    /// <summary>Appends another mesh with a transform.</summary>
    public MeshBuilder Append(Mesh mesh, in Matrix4x4 m)
    {
        int start = _pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (mesh.Colors != null) { CurrentColor = mesh.Colors[i]; _hasColors = true; }
            Vertex(mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i], m);
        }
        // The mesh counts its vertices from 0, so its indices move past those already here: after
        // a 24-vertex box, 0 becomes 24.
        foreach (var i in mesh.Indices) _idx.Add(start + i);
        return this;
    }

    /// <summary>
    /// Like the two helpers below, starts from a fresh builder, so the mesh is centred on the
    /// origin and has no vertex colours.
    /// </summary>
    public static Mesh CreateBox(string name, Vector3 size) => new MeshBuilder().Box(size, Matrix4x4.Identity).Build(name);
    public static Mesh CreateCylinder(string name, float radius, float length, int segments = 20) => new MeshBuilder().Cylinder(radius, length, segments, Matrix4x4.Identity).Build(name);
    public static Mesh CreatePlane(string name, float width, float depth, float uvPerMetre = 0f) => new MeshBuilder().Plane(width, depth, Matrix4x4.Identity, uvPerMetre).Build(name);
}
