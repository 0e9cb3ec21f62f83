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
    public static void Fence(GameEngine e, Vector2 min, Vector2 max)
    {
        var posts = FarmScenery.Instanced(e, "YardFencePosts", Props.FencePost(), 160f, false);
        var rails = FarmScenery.Instanced(e, "YardFenceRails", Props.FenceRail(), 160f, false);
        var corners = new[] { new Vector3(min.X, 0, min.Y), new Vector3(max.X, 0, min.Y), new Vector3(max.X, 0, max.Y), new Vector3(min.X, 0, max.Y) };
        for (int s = 0; s < 4; s++)
        {
            var a = corners[s];
            var b = corners[(s + 1) % 4];
            float len = Vector3.Distance(a, b);
            int n = Math.Max(1, (int)MathF.Round(len / 2.5f));
            var dir = (b - a) / len;
            float yaw = MathF.Atan2(-dir.Z, dir.X);
            for (int i = 0; i < n; i++)
            {
                var p = a + dir * (len * i / n);
                var q = a + dir * (len * (i + 1) / n);
                posts.Instances.Add(Matrix4x4.CreateTranslation(p));
                rails.Instances.Add(Matrix4x4.CreateScale(len / n / 2.5f, 1, 1) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((p + q) * 0.5f));
            }
            var wall = new SceneObject(e, "YardFence" + s);
            wall.Transform.Position = (a + b) * 0.5f + new Vector3(0, 0.7f, 0);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(len + 0.3f, 1.4f, 0.3f);
        }
        posts.Version++;
        rails.Version++;
    }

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
