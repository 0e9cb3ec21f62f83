using System.Numerics;
using System.Runtime.InteropServices;
using EngineMaterial = FieldFreight.Engine.Material;
using EngineMesh = FieldFreight.Engine.Mesh;

namespace FieldFreight.Desktop;

/// <summary>The six planes of the camera's view, for culling by bounding sphere.</summary>
public sealed class Frustum
{
    private readonly Plane[] _planes = new Plane[6];

    /// <summary>The planes of a view-projection matrix (System.Numerics order).</summary>
    public void Extract(in Matrix4x4 m)
    {
        _planes[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _planes[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _planes[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _planes[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _planes[4] = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _planes[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>False only for a sphere wholly outside one of the planes.</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_planes[i], centre) < -radius) return false;
        return true;
    }

    /// <summary>The largest axis scale of a world matrix, for a bounding sphere's radius.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>A mesh's bounding sphere in the world.</summary>
    public static (Vector3 Centre, float Radius) Sphere(EngineMesh mesh, in Matrix4x4 world) =>
        (Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world), (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world));
}

/// <summary>
/// A frame's meshes to draw: opaque ones near first, so hidden surfaces fail the depth test before they
/// are shaded, and see-through ones far first, so they blend over what is behind them. Sized once per
/// scene, so filling them allocates nothing.
/// </summary>
public sealed class DrawLists
{
    public struct Entry
    {
        public EngineMesh Mesh;
        public EngineMaterial Material;
        public Matrix4x4 World;
        public float Distance;
    }

    private static readonly Comparison<Entry> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Entry> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly List<Entry> _opaque = new();
    private readonly List<Entry> _transparent = new();

    /// <summary>Room kept beyond a scene's count, for things made in play.</summary>
    public const int Slack = 32;

    public List<Entry> Opaque => _opaque;
    public List<Entry> Transparent => _transparent;

    public void Clear()
    {
        _opaque.Clear();
        _transparent.Clear();
    }

    public void Add(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world, float distance)
    {
        var e = new Entry { Mesh = mesh, Material = mat, World = world, Distance = distance };
        if (mat.Transparent) _transparent.Add(e);
        else _opaque.Add(e);
    }

    /// <summary>Room for everything a scene could show at once, so a first look at more of it allocates nothing.</summary>
    public void Reserve(int all, int transparent)
    {
        _opaque.EnsureCapacity(all + Slack);
        _transparent.EnsureCapacity(transparent + Slack);
    }

    // Sorting a span with a cached delegate; List.Sort with a comparer makes a new delegate each call.
    public void Sort()
    {
        CollectionsMarshal.AsSpan(_opaque).Sort(NearFirst);
        if (_transparent.Count > 0) CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
    }
}
