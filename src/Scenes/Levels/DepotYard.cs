using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// A fenced work yard on the farm's edge, shared by the loading levels: grass all round, a paved lot,
/// a solid post-and-rail fence on the lot's edge and trees beyond it.
/// </summary>
public static class DepotYard
{
    /// <summary>Ground, lot and fence; <paramref name="min"/>/<paramref name="max"/> are the lot's corners on the ground.</summary>
    public static void Build(GameEngine e, Vector2 min, Vector2 max, Material lot, int treeSeed)
    {
        var centre = (min + max) * 0.5f;
        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.Mesh = new MeshBuilder().Plane(500, 500, Matrix4x4.CreateTranslation(centre.X, 0, centre.Y), uvPerMetre: 1f).Build("DepotGround");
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
        var centre = (min + max) * 0.5f;
        int placed = 0;
        for (int tries = 0; tries < 900 && placed < 110; tries++)
        {
            var p = new Vector2(centre.X + rng.NextSingle() * 240 - 120, centre.Y + rng.NextSingle() * 240 - 120);
            // Outside the fence, with a strip of open grass round it.
            if (p.X > min.X - 7 && p.X < max.X + 7 && p.Y > min.Y - 7 && p.Y < max.Y + 7) continue;
            float s = 0.8f + rng.NextSingle() * 0.7f;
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
