/*
 * Checks that level pieces made once are reused when the same level is loaded again in another
 * engine. Each test loads a level twice and compares the two: meshes must be the very same object,
 * while lists of trees and wall boxes must be equal but separate. The maize test also rebuilds
 * each cell's mesh from the second load's own plants, to show that the shared mesh still fits
 * them.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>Pieces of a level made once per run and shared by its later loads.</summary>
public sealed class LevelBuildCacheTests
{
    /// <summary>
    /// Steps no frame after loading, so the objects are compared just as the level build left them.
    /// </summary>
    private static GameEngine Load(int buildIndex)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(buildIndex);
        return e;
    }

    [Fact]
    public void The_maize_cells_of_a_second_load_are_the_first_loads_meshes_and_still_cover_that_loads_plants()
    {
        var first = Load(7);
        var second = Load(7);
        var cellsA = first.Objects.Where(o => o.Name.StartsWith("MaizeCell", StringComparison.Ordinal)).ToList();
        var cellsB = second.Objects.Where(o => o.Name.StartsWith("MaizeCell", StringComparison.Ordinal)).ToList();
        Assert.Equal(Level5Build.Lanes * 6, cellsB.Count);
        var prop = Props.MaizePlant();
        // Cells are paired by index, which relies on both loads creating them in the same order.
        for (int i = 0; i < cellsB.Count; i++)
        {
            var a = cellsA[i].GetComponent<MeshRenderer>()!;
            var b = cellsB[i].GetComponent<MeshRenderer>()!;
            Assert.Same(a.Mesh, b.Mesh);
            Assert.Same(a.FarMesh, b.FarMesh);
        }
        // Each shared mesh is the merge of exactly the plants this load placed in its cell (made just before it).
        var stalks = new List<SceneObject>();
        int checkedCells = 0;
        foreach (var o in second.Objects)
        {
            // Stalks pile up until the cell that follows them turns up, so the walk depends on
            // Objects keeping creation order.
            if (o.Name == "Stalk" && o.Parent?.Tag == "maize") { stalks.Add(o); continue; }
            if (!o.Name.StartsWith("MaizeCell", StringComparison.Ordinal)) continue;
            var mesh = o.GetComponent<MeshRenderer>()!.Mesh!;
            var again = new MeshBuilder();
            foreach (var st in stalks) again.Append(prop.Mesh, st.Transform.WorldMatrix);
            var remade = again.Build("again");
            Assert.Equal(remade.VertexCount, mesh.VertexCount);
            for (int v = 0; v < remade.VertexCount; v++)
                Assert.True(Vector3.Distance(remade.Positions[v], mesh.Positions[v]) < 1e-3f, $"{o.Name} vertex {v}");
            // Emptied so that the next cell is compared with its own plants only.
            stalks.Clear();
            checkedCells++;
        }
        // Without this count the walk could pass without having compared a single cell.
        Assert.Equal(cellsB.Count, checkedCells);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(SceneList.Playground)]
    public void A_second_load_shares_the_world_edge_and_gets_the_same_trees_and_walls(int buildIndex)
    {
        var first = Load(buildIndex);
        var second = Load(buildIndex);
        foreach (var name in new[] { "EdgeBank", "EdgeHedge", "EdgeCountry" })
            Assert.Same(first.Find(name)!.GetComponent<MeshRenderer>()!.Mesh, second.Find(name)!.GetComponent<MeshRenderer>()!.Mesh);
        foreach (var kind in new[] { "Oak", "Pine", "Birch" })
        {
            var a = first.Find("EdgeTrees" + kind)!.GetComponent<InstancedRenderer>()!;
            var b = second.Find("EdgeTrees" + kind)!.GetComponent<InstancedRenderer>()!;
            Assert.NotEmpty(b.Instances);
            Assert.Equal(a.Instances, b.Instances);
            // Equal but separate lists: a change made to one load's trees cannot show up in the
            // other's.
            Assert.NotSame(a.Instances, b.Instances);
        }
        var wa = first.Find("EdgeBank")!.GetComponent<BoxSetCollider>()!.Boxes;
        var wb = second.Find("EdgeBank")!.GetComponent<BoxSetCollider>()!.Boxes;
        // Fixing the count at four keeps the equality below from passing on two empty lists.
        Assert.Equal(4, wb.Count);
        Assert.Equal(wa, wb);
        Assert.NotSame(wa, wb);
    }
}
