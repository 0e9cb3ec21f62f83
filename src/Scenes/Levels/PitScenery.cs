using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// The sand pit where the excavator works: a sandy floor in the fields, a rock bank and a fence round
/// it, the heap the bucket digs, spare heaps, cones, the site hut and trees beyond. Everything a
/// machine could drive into is solid.
/// </summary>
public static class PitScenery
{
    /// <summary>
    /// Builds the pit round <paramref name="centre"/> with a floor of <paramref name="size"/> (x, z) and an
    /// opening in the bank towards -Z of <paramref name="gateWidth"/> (0 for none).
    /// </summary>
    public static void Build(GameEngine e, Vector3 centre, Vector2 size, float gateWidth = 0f)
    {
        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.Mesh = new MeshBuilder().Plane(700, 700, Matrix4x4.CreateTranslation(centre.X, 0, centre.Z - 60), uvPerMetre: 1f).Build("Ground");
        gmr.Material = Materials.Grass;
        gmr.CastShadows = false;
        var gbox = ground.AddComponent<BoxCollider>();
        gbox.Center = new Vector3(centre.X, -1f, centre.Z - 60);
        gbox.Size = new Vector3(700, 2, 700);
        gbox.Friction = 1f;
        FarmScenery.Patch(e, "PitFloor", new Vector3(centre.X, 0.012f, centre.Z), size, Materials.Sand);

        Bank(e, centre, size, gateWidth);
        // Outside the bank to the west, clear of the work and of the camera over the excavator's shoulder.
        Hut(e, centre + new Vector3(-size.X * 0.5f - 11f, 0, -size.Y * 0.5f + 6f));
        Trees(e, centre, size);
    }

    /// <summary>The heap the bucket digs: its look and a solid core tagged <paramref name="tag"/> ("Sand" or "Dirt").</summary>
    public static SceneObject Heap(GameEngine e, string name, Vector3 at, string tag, float radius = 2.7f, float height = 1.5f)
    {
        var pile = Props.SandPile(radius, height);
        var o = pile.Spawn(null, name, at, 20f, e);
        o.Tag = tag;
        if (tag == "Dirt")
            foreach (var mr in o.GetComponentsInChildren<MeshRenderer>()) mr.Material = Materials.Soil;
        var core = o.AddComponent<BoxCollider>();
        core.Center = new Vector3(0, height * 0.35f, 0);
        core.Size = new Vector3(radius * 1.25f, height * 0.7f, radius * 1.25f);
        core.Friction = 1f;
        return o;
    }

    /// <summary>A yellow ring on the ground round the spot where a machine works or parks.</summary>
    public static SceneObject Marker(GameEngine e, string name, Vector3 at, float radius)
    {
        var o = new SceneObject(e, name);
        o.Transform.Position = at + new Vector3(0, 0.03f, 0);
        var mr = o.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        const int n = 40;
        for (int i = 0; i < n; i++)
        {
            // Dashes round the ring.
            if (i % 2 == 1) continue;
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.Quad(p0 * (radius + 0.25f), p0 * (radius - 0.25f), p1 * (radius - 0.25f), p1 * (radius + 0.25f), Vector2.One, Matrix4x4.Identity);
        }
        mr.Mesh = b.Build(name);
        mr.Material = Materials.Checkpoint;
        mr.CastShadows = false;
        return o;
    }

    private static void Bank(GameEngine e, Vector3 centre, Vector2 size, float gateWidth)
    {
        // Rocks along the edge of the floor, each solid, with a fence outside them.
        var rocks = new InstancedRenderer[3];
        for (int i = 0; i < 3; i++) rocks[i] = FarmScenery.Instanced(e, "BankRocks" + i, Props.Rock(i), 220f, true);
        var rng = new Random(41);
        var solids = new SceneObject(e, "Bank");
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        void Side(Vector3 a, Vector3 b, bool gate)
        {
            float len = Vector3.Distance(a, b);
            var dir = (b - a) / len;
            for (float d = 0; d <= len; d += 2.4f)
            {
                var p = a + dir * d;
                if (gate && MathF.Abs(p.X - centre.X) < gateWidth * 0.5f) continue;
                int v = rng.Next(3);
                float s = 1.3f + rng.NextSingle() * 0.9f;
                rocks[v].Instances.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
            }
            // One long solid bank per stretch (two either side of a gate).
            void Wall(Vector3 from, Vector3 to)
            {
                float l = Vector3.Distance(from, to);
                if (l < 0.5f) return;
                var w = new SceneObject(e, "BankWall", solids);
                w.Transform.Position = (from + to) * 0.5f;
                w.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-(to - from).Z, (to - from).X));
                var box = w.AddComponent<BoxCollider>();
                box.Center = new Vector3(0, 1.2f, 0);
                box.Size = new Vector3(l + 2f, 2.4f, 2.4f);
            }
            if (gate && gateWidth > 0f)
            {
                Wall(a, new Vector3(centre.X - gateWidth * 0.5f - 1f, 0, a.Z));
                Wall(new Vector3(centre.X + gateWidth * 0.5f + 1f, 0, a.Z), b);
            }
            else Wall(a, b);
        }
        var c = new Vector3(centre.X, 0, centre.Z);
        Side(c + new Vector3(-hx, 0, -hz), c + new Vector3(hx, 0, -hz), gate: true);
        Side(c + new Vector3(hx, 0, -hz), c + new Vector3(hx, 0, hz), gate: false);
        Side(c + new Vector3(hx, 0, hz), c + new Vector3(-hx, 0, hz), gate: false);
        Side(c + new Vector3(-hx, 0, hz), c + new Vector3(-hx, 0, -hz), gate: false);
        foreach (var r in rocks) r.Version++;

        // Spare heaps in the corners, and cones along the front.
        var spare = Props.SandPile(3.4f, 2.1f);
        FarmScenery.Solid(spare.Spawn(null, "SpareHeap", c + new Vector3(hx - 7f, 0, hz - 7f), 60f, e), spare);
        FarmScenery.Solid(spare.Spawn(null, "SpareHeap2", c + new Vector3(hx - 6f, 0, -hz + 8f), 10f, e), spare);
        var cones = FarmScenery.Instanced(e, "Cones", Props.Cone(), 120f, false);
        for (int i = 0; i < 6; i++) cones.Instances.Add(Matrix4x4.CreateTranslation(c + new Vector3(-hx + 4f + i * 2.2f, 0, -hz + 3f)));
        cones.Version++;
    }

    private static void Hut(GameEngine e, Vector3 at)
    {
        var hut = Props.Garage();
        FarmScenery.Solid(hut.Spawn(null, "SiteHut", at, 90f, e), hut);
    }

    private static void Trees(GameEngine e, Vector3 centre, Vector2 size)
    {
        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        var renderers = kinds.Select(k => FarmScenery.Instanced(e, "Trees" + k, Props.Tree(k), 320f, true)).ToArray();
        var rng = new Random(5);
        float rx = size.X * 0.5f + 12f, rz = size.Y * 0.5f + 12f;
        for (int i = 0; i < 70; i++)
        {
            float a = rng.NextSingle() * MathF.Tau;
            float k = 1f + rng.NextSingle() * 1.6f;
            var p = new Vector3(centre.X + MathF.Cos(a) * rx * k, 0, centre.Z + MathF.Sin(a) * rz * k);
            // Keep the way out of the pit (towards -Z) clear.
            if (p.Z < centre.Z - size.Y * 0.5f && MathF.Abs(p.X - centre.X) < 14f) continue;
            float s = 0.8f + rng.NextSingle() * 0.6f;
            renderers[rng.Next(3)].Instances.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
        }
        foreach (var r in renderers) r.Version++;
    }
}
