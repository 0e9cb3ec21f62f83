/*
 * Checks that GpuCache.Pack keeps a mesh's triangles intact when it lays them out as parts. Grid
 * builds a terrain mesh, and the theory turns both that mesh and its packed parts into lists of
 * text, one entry a triangle, through the shared Corner helper. Comparing the two lists after
 * sorting shows a lost, doubled or altered triangle, whichever part it landed in. A second test
 * covers a mesh without triangles, for which Pack returns null.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Desktop.Tests;

/// <summary>Meshes laid out for upload on a worker thread, ahead of a level's first frame.</summary>
public class PackedMeshTests
{
    /// <summary>
    /// The colours are derived from the vertex index so that a mix-up between vertices shows: red
    /// and green hold its low and high byte, so vertex 300 becomes (44, 1, 52, 255). Two vertices
    /// less than 65536 apart cannot share a colour.
    /// </summary>
    private static FieldFreight.Engine.Mesh Grid(int cells, bool coloured)
    {
        var b = new MeshBuilder();
        b.Terrain(400, 400, cells, cells, (x, z) => MathF.Sin(x * 0.1f) + z * 0.01f, Matrix4x4.Identity);
        var m = b.Build("Grid");
        if (!coloured) return m;
        var colors = new Color[m.VertexCount];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color((byte)i, (byte)(i >> 8), (byte)(i * 7), 255);
        return new FieldFreight.Engine.Mesh("Painted", m.Positions, m.Normals, m.Uvs, m.Indices, colors);
    }

    /// <summary>A corner of a triangle as the graphics card would read it: position, normal, uv and colour.</summary>
    private static string Corner(Vector3 p, Vector3 n, Vector2 uv, Color? c) => $"{p} {n} {uv} {c}";

    [Theory]
    [InlineData(20, false)]   // one part
    [InlineData(300, true)]   // cut by ground cells and by 16-bit indices, with vertex colours
    public void A_packed_mesh_holds_every_triangle_of_the_mesh_once_with_its_vertex_data(int cells, bool coloured)
    {
        var mesh = Grid(cells, coloured);
        var packed = GpuCache.Pack(mesh, mesh.Version);
        Assert.NotNull(packed);
        Assert.Equal(GpuCache.PlanParts(mesh).Parts.Count, packed!.Parts.Length);
        Assert.Equal(packed.Parts.Length, packed.Centres.Length);

        var want = new List<string>();
        // The corners stay in index order within an entry, so a triangle with reversed winding
        // counts as a different one.
        for (int t = 0; t < mesh.TriangleCount; t++)
            want.Add(string.Join("|", Enumerable.Range(0, 3).Select(k =>
            {
                int v = mesh.Indices[t * 3 + k];
                return Corner(mesh.Positions[v], mesh.Normals[v], mesh.Uvs[v], mesh.Colors?[v]);
            })));
        var got = new List<string>();
        foreach (var part in packed.Parts)
        {
            Assert.InRange(part.VertexCount, 1, GpuCache.MaxPartVertices);
            Assert.Equal(part.TriangleCount * 3, part.Indices.Length);
            Assert.Equal(coloured, part.Colors != null);
            for (int t = 0; t < part.TriangleCount; t++)
                got.Add(string.Join("|", Enumerable.Range(0, 3).Select(k =>
                {
                    // Indices count from the start of their own part, not of the whole mesh, which
                    // is why they are checked against the part's vertex count.
                    int v = part.Indices[t * 3 + k];
                    Assert.InRange(v, 0, part.VertexCount - 1);
                    // Colours take four bytes a vertex, so vertex 2 starts at byte 8. Without
                    // colours this is null and prints as nothing, just as mesh.Colors?[v] does on
                    // the other side.
                    var c = part.Colors is { } cs ? new Color(cs[v * 4], cs[v * 4 + 1], cs[v * 4 + 2], cs[v * 4 + 3]) : (Color?)null;
                    return Corner(new Vector3(part.Vertices[v * 3], part.Vertices[v * 3 + 1], part.Vertices[v * 3 + 2]),
                        new Vector3(part.Normals[v * 3], part.Normals[v * 3 + 1], part.Normals[v * 3 + 2]),
                        new Vector2(part.TexCoords[v * 2], part.TexCoords[v * 2 + 1]), c);
                })));
        }
        // Packing may regroup triangles, so order is taken out of the comparison. Sorting keeps
        // duplicates, so a triangle packed twice still fails.
        want.Sort(StringComparer.Ordinal);
        got.Sort(StringComparer.Ordinal);
        Assert.Equal(want, got);
    }

    [Fact]
    public void A_mesh_without_triangles_packs_to_nothing()
    {
        var empty = new FieldFreight.Engine.Mesh("Empty", Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>());
        Assert.Null(GpuCache.Pack(empty, 0));
    }
}
