using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// A fenced work yard on the farm's edge, shared by the loading levels: grass all round, a paved lot,
/// a solid post-and-rail fence on the lot's edge and trees beyond it.
/// </summary>
public static class DepotYard
{
    /// <summary>Open grass between the lot's fence and the bank that closes the world.</summary>
    public const float Margin = 16f;

    /// <summary>
    /// Ground, lot, fence and the world's edge a little beyond it; <paramref name="min"/>/<paramref name="max"/>
    /// are the lot's corners on the ground.
    /// </summary>
    public static void Build(GameEngine e, Vector2 min, Vector2 max, Material lot, int treeSeed)
    {
        var centre = (min + max) * 0.5f;
        var edge = max - min + new Vector2(2 * Margin, 2 * Margin);
        WorldEdge.Close(e, new Vector3(centre.X, 0, centre.Y), edge);
        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        // Under the bank too; beyond it the edge's own country takes over.
        float gx = edge.X + 2 * WorldEdge.BankWidth, gz = edge.Y + 2 * WorldEdge.BankWidth;
        gmr.Mesh = new MeshBuilder().Plane(gx, gz, Matrix4x4.CreateTranslation(centre.X, 0, centre.Y), uvPerMetre: 1f).Build("DepotGround");
        gmr.Material = Materials.Grass;
        gmr.CastShadows = false;
        var gbox = ground.AddComponent<BoxCollider>();
        gbox.Center = new Vector3(centre.X, -1f, centre.Y);
        gbox.Size = new Vector3(500, 2, 500);
        gbox.Friction = 1f;

        var size = max - min;
        FarmScenery.Patch(e, "Lot", new Vector3(centre.X, 0.012f, centre.Y), size + new Vector2(2f, 2f), lot);
        Fence(e, min, max);
        Trees(e, min, max, treeSeed);
    }

    /// <summary>A fence round the lot, posts every 2.5 m; one thin solid box along each side stops vehicles.</summary>
    public static void Fence(GameEngine e, Vector2 min, Vector2 max) =>
        FarmScenery.FenceRound(e, "YardFence", min, max, cull: 160f, height: 1.4f);

    private static void Trees(GameEngine e, Vector2 min, Vector2 max, int seed)
    {
        var rng = new Random(seed);
        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        var renderers = kinds.Select(k => FarmScenery.Instanced(e, "Trees" + k, Props.Tree(k), 240f, true)).ToArray();
        var bushes = FarmScenery.Instanced(e, "Bushes", Props.Bush(), 120f, false);
        int placed = 0;
        for (int tries = 0; tries < 900 && placed < 40; tries++)
        {
            // In the strip of grass between the fence and the bank.
            var p = new Vector2(min.X - Margin + rng.NextSingle() * (max.X - min.X + 2 * Margin), min.Y - Margin + rng.NextSingle() * (max.Y - min.Y + 2 * Margin));
            bool inside = p.X > min.X - 6 && p.X < max.X + 6 && p.Y > min.Y - 6 && p.Y < max.Y + 6;
            bool onBank = p.X < min.X - Margin + 3 || p.X > max.X + Margin - 3 || p.Y < min.Y - Margin + 3 || p.Y > max.Y + Margin - 3;
            if (inside || onBank) continue;
            float s = 0.8f + rng.NextSingle() * 0.6f;
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p.X, 0, p.Y);
            renderers[rng.Next(3)].Instances.Add(m);
            placed++;
        }
        // A hedge line of bushes just outside the fence.
        for (float x = min.X; x <= max.X; x += 3.1f)
        {
            bushes.Instances.Add(Matrix4x4.CreateScale(0.9f + rng.NextSingle() * 0.4f) * Matrix4x4.CreateTranslation(x + rng.NextSingle(), 0, min.Y - 2.2f));
            bushes.Instances.Add(Matrix4x4.CreateScale(0.9f + rng.NextSingle() * 0.4f) * Matrix4x4.CreateTranslation(x + rng.NextSingle(), 0, max.Y + 2.2f));
        }
        foreach (var r in renderers) r.Version++;
        bushes.Version++;
    }

    /// <summary>A prop spawned with a solid box of its own size.</summary>
    public static SceneObject Solid(GameEngine e, PropModel prop, string name, Vector3 at, float yaw)
    {
        var o = prop.Spawn(null, name, at, yaw, e);
        FarmScenery.Solid(o, prop);
        return o;
    }
}
