using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;

namespace FieldFreight.Desktop.Tests;

/// <summary>Instanced copies merged into patches: the plan of a merge, and the cache the window and the preparation worker share.</summary>
public class InstanceMergerTests
{
    [Fact]
    public void Sparse_far_patches_are_grouped_into_one_draw_and_full_ones_are_left_alone()
    {
        var near = MeshBuilder.CreateBox("Tree", new Vector3(1f, 4f, 1f));
        var far = MeshBuilder.CreateBox("TreeFar", new Vector3(1f, 4f, 1f));
        var at = new List<Matrix4x4>();
        // A line of trees 30 m apart along 600 m (sparse patches), and a dense block of crop in one corner.
        for (int i = 0; i < 20; i++) at.Add(Matrix4x4.CreateTranslation(i * 30f + 1f, 0, 1f));
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++) at.Add(Matrix4x4.CreateTranslation(1010f + x * 2f, 0, 1010f + z * 2f));
        var plan = InstanceMerger.Merge(near, far, at);

        // Every copy is in exactly one patch, near and far alike.
        var patches = plan.Where(p => p.Members == 0).ToList();
        Assert.Equal(at.Count * near.VertexCount, patches.Sum(p => p.Mesh.VertexCount));
        Assert.Equal(at.Count * far.VertexCount, patches.Sum(p => p.Far!.VertexCount));
        for (int i = 0; i < plan.Count; i++)
        {
            if (plan[i].Members == 0) continue;
            // A head holds exactly the far copies of the patches that follow it, and is no patch itself.
            var members = plan.Skip(i + 1).Take(plan[i].Members).ToList();
            Assert.All(members, m => Assert.Equal(0, m.Members));
            Assert.Equal(members.Sum(m => m.Far!.VertexCount), plan[i].Mesh.VertexCount);
            Assert.Null(plan[i].Far);
            Assert.True(members.Count > 1);
        }
        // The tree line is grouped; the crop patch (100 copies, well over the sparse limit) stands alone.
        Assert.Contains(plan, p => p.Members > 1);
        var crop = patches.Single(p => p.Mesh.BoundsMin.X >= 1009f);
        int cropAt = plan.IndexOf(crop);
        Assert.DoesNotContain(plan.Take(cropAt).Select((p, i) => (p, i)), h => h.p.Members > 0 && h.i + h.p.Members >= cropAt);

        // Without a far mesh nothing is grouped.
        Assert.All(InstanceMerger.Merge(near, null, at), p => Assert.Equal(0, p.Members));
    }

    private static GameEngine Level(int index)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        e.Scenes.LoadNow(index);
        e.Frame(1f / 60f);
        return e;
    }

    private static void SamePatch(Mesh a, Mesh b)
    {
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.Uvs, b.Uvs);
        Assert.Equal(a.Indices, b.Indices);
        Assert.Equal(a.Colors, b.Colors);
    }

    [Fact]
    public void A_merge_on_one_core_is_the_same_as_on_every_core()
    {
        // The preparation worker merges on one core, the window's first frame on all of them: a level
        // must get the same patches either way, in the same order.
        var e = Level(SceneTable.FirstLevel);
        var renderers = e.Render.Instanced.Where(r => r.Mesh != null && r.Instances.Count > 0).ToList();
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var one = InstanceMerger.Merge(r.Mesh!, r.FarMesh, r.Instances, cores: 1);
            var all = InstanceMerger.Merge(r.Mesh!, r.FarMesh, r.Instances);
            Assert.Equal(one.Count, all.Count);
            for (int i = 0; i < one.Count; i++)
            {
                Assert.Equal(one[i].Members, all[i].Members);
                SamePatch(one[i].Mesh, all[i].Mesh);
                Assert.Equal(one[i].Far == null, all[i].Far == null);
                if (one[i].Far != null) SamePatch(one[i].Far!, all[i].Far!);
            }
        }
    }

    [Fact]
    public void A_level_prepared_on_a_worker_finds_its_merges_made_and_a_second_visit_finds_them_kept()
    {
        var released = new List<Mesh>();
        var merger = new InstanceMerger(released.Add);
        var e = Level(SceneTable.FirstLevel);
        var renderers = e.Render.Instanced.Where(r => r.Mesh != null && r.Instances.Count > 0).ToList();
        var prepared = new Dictionary<InstancedRenderer, List<Mesh>>();
        var worker = new Thread(() =>
        {
            foreach (var r in renderers)
                if (merger.Prepare(r.Mesh!, r.FarMesh, r.Instances) is { } made) prepared[r] = made.Patches;
        });
        worker.Start();
        worker.Join();
        Assert.Equal(prepared.Count, merger.PreparedCount);

        // The first frame takes up the worker's patches rather than merging again.
        foreach (var r in renderers)
        {
            var drawn = merger.BatchesOf(r).SelectMany(b => b.Far != null ? new[] { b.Mesh, b.Far } : new[] { b.Mesh }).ToList();
            if (prepared.TryGetValue(r, out var patches)) Assert.Equal(patches, drawn, ReferenceEqualityComparer.Instance);
        }
        Assert.Equal(0, merger.PreparedCount);
        // Made already: the worker has nothing to do for the same copies.
        Assert.All(renderers, r => Assert.Null(merger.Prepare(r.Mesh!, r.FarMesh, r.Instances)));

        // The level again, in another engine: its renderers are new, their copies the same.
        var again = Level(SceneTable.FirstLevel);
        var first = renderers.Select(r => merger.BatchesOf(r)[0].Mesh).ToList();
        var second = again.Render.Instanced.Where(r => r.Mesh != null && r.Instances.Count > 0).Select(r => merger.BatchesOf(r)[0].Mesh).ToList();
        Assert.Equal(first, second, ReferenceEqualityComparer.Instance);
        Assert.Empty(released);
    }

    [Fact]
    public void Changed_copies_are_merged_again_and_the_oldest_sets_leave_the_card_beyond_the_limit()
    {
        var released = new List<Mesh>();
        var merger = new InstanceMerger(released.Add);
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        var box = MeshBuilder.CreateBox("Crate", Vector3.One);
        var r = new SceneObject(e, "Crates").AddComponent<InstancedRenderer>();
        r.Mesh = box;
        r.Instances.Add(Matrix4x4.CreateTranslation(1f, 0, 1f));
        var firstPatch = merger.BatchesOf(r)[0].Mesh;
        // Unchanged: the same patches, not merged again.
        Assert.Same(firstPatch, merger.BatchesOf(r)[0].Mesh);

        // Moved copies with the version bumped: merged anew, and the first set stays cached.
        for (int i = 1; i <= InstanceMerger.MergedKept; i++)
        {
            r.Instances[0] = Matrix4x4.CreateTranslation(1f + i * 0.5f, 0, 1f);
            r.Version++;
            Assert.NotSame(firstPatch, merger.BatchesOf(r)[0].Mesh);
        }
        // One set more than are kept: the first set is dropped and its patch released, nothing else.
        Assert.Equal(InstanceMerger.MergedKept, merger.KeptCount);
        Assert.Equal(new[] { firstPatch }, released);

        // The copies back where they started: the set is merged again, into a new patch.
        r.Instances[0] = Matrix4x4.CreateTranslation(1f, 0, 1f);
        r.Version++;
        var remade = merger.BatchesOf(r)[0].Mesh;
        Assert.NotSame(firstPatch, remade);
        Assert.Equal(firstPatch.Positions, remade.Positions);
    }

    [Fact]
    public void A_preparation_dropped_for_a_level_not_loaded_leaves_nothing_behind()
    {
        var merger = new InstanceMerger(_ => { });
        var box = MeshBuilder.CreateBox("Crate", Vector3.One);
        var at = new List<Matrix4x4> { Matrix4x4.CreateTranslation(3f, 0, 3f), Matrix4x4.CreateTranslation(60f, 0, 3f) };
        var made = merger.Prepare(box, null, at);
        Assert.NotNull(made);
        Assert.Equal(2, made.Value.Patches.Count);
        // Asked again while it waits: made already.
        Assert.Null(merger.Prepare(box, null, at));
        merger.Unprepare(made.Value.Key);
        Assert.Equal(0, merger.PreparedCount);
        Assert.NotNull(merger.Prepare(box, null, at));
    }
}
