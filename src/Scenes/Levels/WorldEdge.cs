using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Closes a scene's play area the way a farm is closed: a grass bank with a hedge and a row of trees
/// around it, solid all the way round, and rolling country beyond it to the horizon. Underneath, a
/// <see cref="WorldFloor"/> ends the level as failed should a vehicle ever fall out of the world.
/// One call per scene: <c>WorldEdge.Close(e, centre, size)</c> with the rectangle the player drives in.
/// </summary>
public static class WorldEdge
{
    /// <summary>Height of the bank's crest above the play area.</summary>
    public const float BankHeight = 2.4f;
    /// <summary>The bank's foot to its far foot.</summary>
    public const float BankWidth = 9f;
    /// <summary>Height of the wall behind the bank's inner foot that stops vehicles.</summary>
    public const float WallHeight = 9f;
    /// <summary>How far below the play area the net sits.</summary>
    public const float FloorDepth = 30f;

    private static readonly Color HedgeDark = Color.FromHex(0x2f6a2a);
    private static readonly Color HedgeLight = Color.FromHex(0x3d7f34);

    /// <param name="centre">Centre of the play area on the ground.</param>
    /// <param name="size">Its width (X) and depth (Z); the bank's inner foot runs along this rectangle.</param>
    public static SceneObject Close(GameEngine e, Vector3 centre, Vector2 size)
    {
        var made = MadeFor(centre, size);
        var root = new SceneObject(e, "WorldEdge");
        var trees = TreeKinds.Select(k => FarmScenery.Instanced(e, "EdgeTrees" + k, Props.Tree(k), 420f, false)).ToArray();
        for (int i = 0; i < trees.Length; i++)
        {
            trees[i].Instances.AddRange(made.Trees[i]);
            trees[i].Version++;
        }

        var bankObject = new SceneObject(e, "EdgeBank", root);
        var bankRenderer = bankObject.AddComponent<MeshRenderer>();
        bankRenderer.Mesh = made.Bank;
        bankRenderer.Material = Materials.Grass;
        bankRenderer.CastShadows = false;
        bankObject.AddComponent<BoxSetCollider>().Boxes = new List<ColliderBox>(made.Walls);

        var hedgeRenderer = new SceneObject(e, "EdgeHedge", root).AddComponent<MeshRenderer>();
        hedgeRenderer.Mesh = made.Hedge;
        hedgeRenderer.Material = Materials.Matte;
        hedgeRenderer.CastShadows = false;

        var country = new SceneObject(e, "EdgeCountry", root).AddComponent<MeshRenderer>();
        country.Mesh = made.Country;
        country.Material = Materials.Grass;
        country.CastShadows = false;

        root.AddComponent<WorldFloor>().floorY = centre.Y - FloorDepth;
        return root;
    }

    private static readonly TreeKind[] TreeKinds = { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };

    /// <summary>What an edge is made of: its meshes, trees of each kind and solid walls. Never changed once made.</summary>
    private sealed record Made(Mesh Bank, Mesh Hedge, Mesh Country, List<Matrix4x4>[] Trees, ColliderBox[] Walls);

    // An edge is the same for the same play area (fixed seed) and is never changed, so each is made once
    // per run: later loads, and a level prepared ahead on another thread, share its meshes.
    private static readonly OnceEach<(Vector3 Centre, Vector2 Size), Made> Edges = new();

    private static Made MadeFor(Vector3 centre, Vector2 size) => Edges.Get((centre, size), static k => Make(k.Centre, k.Size));

    private static Made Make(Vector3 centre, Vector2 size)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        // Outward direction, distance of the side from the centre, and its length: north and south run
        // the whole width and cover the corners, east and west fit between them.
        var sides = new (Vector3 outward, float reach, float length)[]
        {
            (-Vector3.UnitZ, hz, size.X + 2 * BankWidth),
            (Vector3.UnitZ, hz, size.X + 2 * BankWidth),
            (Vector3.UnitX, hx, size.Y),
            (-Vector3.UnitX, hx, size.Y),
        };

        var bank = new MeshBuilder();
        var hedge = new Geo();
        var walls = new List<ColliderBox>();
        var rng = new Random(1723);
        var trees = TreeKinds.Select(_ => new List<Matrix4x4>()).ToArray();

        foreach (var (outward, reach, length) in sides)
        {
            // Side frame: local X along the side, local Z outward, on the bank's inner foot.
            float yaw = MathF.Atan2(outward.X, outward.Z);
            var frame = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(centre + outward * reach);
            float l = length * 0.5f;
            const float inner = 3f, crest = 5f;
            // Inner slope, crest and outer slope, the texture in metres.
            bank.Quad(new(l, 0, 0), new(-l, 0, 0), new(-l, BankHeight, inner), new(l, BankHeight, inner), new Vector2(length, 3.9f), frame);
            bank.Quad(new(l, BankHeight, inner), new(-l, BankHeight, inner), new(-l, BankHeight, crest), new(l, BankHeight, crest), new Vector2(length, crest - inner), frame);
            bank.Quad(new(l, BankHeight, crest), new(-l, BankHeight, crest), new(-l, 0, BankWidth), new(l, 0, BankWidth), new Vector2(length, 4.7f), frame);

            // A clipped hedge along the crest, in blocks of slightly different height and shade.
            hedge.With(frame, g =>
            {
                for (float x = -l; x < l; x += 4f)
                {
                    float w = Math.Min(4.05f, l - x + 0.05f);
                    float h = 1.9f + rng.NextSingle() * 0.7f;
                    var shade = rng.Next(2) == 0 ? HedgeDark : HedgeLight;
                    float mid = (inner + crest) * 0.5f;
                    g.C(shade).Box(new Vector3(x + w * 0.5f, BankHeight + h * 0.5f - 0.2f, mid), new Vector3(w, h, 2.4f + rng.NextSingle() * 0.5f), bottom: false);
                    // An uneven top, as a hedge that was last cut a season ago.
                    float lw = w * (0.3f + rng.NextSingle() * 0.3f);
                    g.C(shade == HedgeDark ? HedgeLight : HedgeDark)
                        .Box(new Vector3(x + lw * 0.5f + rng.NextSingle() * (w - lw), BankHeight + h - 0.2f + 0.25f, mid), new Vector3(lw, 0.5f + rng.NextSingle() * 0.4f, 1.8f), bottom: false);
                }
            });

            // Trees in the hedgerow and just beyond it.
            for (float x = -l + 6f; x < l - 6f; x += 14f + rng.NextSingle() * 18f)
            {
                var at = Vector3.Transform(new Vector3(x, 0, BankWidth - 1f + rng.NextSingle() * 6f), frame);
                float s = 1.2f + rng.NextSingle() * 0.8f;
                trees[rng.Next(3)].Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(at));
            }

            // The solid part: from just past the inner foot, up well above any vehicle.
            var wallCentre = Vector3.Transform(new Vector3(0, WallHeight * 0.5f - 1f, 0.3f + BankWidth * 0.5f), frame);
            walls.Add(new ColliderBox(wallCentre, new Vector3(length, WallHeight, BankWidth), yaw * MathUtil.Rad2Deg));
        }
        return new Made(bank.Build("EdgeBank"), hedge.Build("EdgeHedge"), Country(centre, hx, hz), trees, walls.ToArray());
    }

    /// <summary>
    /// Rolling land around the play area out to the fog: flat and just below the play area's ground next
    /// to the bank, rising into hills farther out, with no triangles inside the play area itself (a level
    /// may dig below its ground).
    /// </summary>
    private static Mesh Country(Vector3 centre, float hx, float hz)
    {
        const float reach = 1400f, cell = 50f, flat = 90f;
        float width = 2 * (hx + reach), depth = 2 * (hz + reach);
        int cx = (int)MathF.Ceiling(width / cell), cz = (int)MathF.Ceiling(depth / cell);
        float Height(float x, float z)
        {
            // Distance outside the play rectangle.
            float dx = MathF.Max(0, MathF.Abs(x) - hx), dz = MathF.Max(0, MathF.Abs(z) - hz);
            float d = MathF.Sqrt(dx * dx + dz * dz);
            float rise = Math.Clamp((d - flat) / 320f, 0f, 1f);
            rise = rise * rise * (3 - 2 * rise);
            float wx = x + centre.X, wz = z + centre.Z;
            float hills = 18f + 12f * MathF.Sin(wx / 137f) * MathF.Cos(wz / 171f) + 8f * MathF.Sin((wx + wz) / 83f);
            return -0.6f + rise * hills;
        }
        var built = new MeshBuilder().Terrain(width, depth, cx, cz, Height, Matrix4x4.CreateTranslation(centre), uvPerMetre: 1f).Build("EdgeCountry");
        // Leave out what lies wholly inside the play area.
        var p = built.Positions;
        var kept = new List<int>(built.Indices.Length);
        bool Inside(Vector3 v) => MathF.Abs(v.X - centre.X) < hx - 1f && MathF.Abs(v.Z - centre.Z) < hz - 1f;
        for (int t = 0; t < built.Indices.Length; t += 3)
        {
            int a = built.Indices[t], b = built.Indices[t + 1], c = built.Indices[t + 2];
            if (Inside(p[a]) && Inside(p[b]) && Inside(p[c])) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        return new Mesh("EdgeCountry", built.Positions, built.Normals, built.Uvs, kept.ToArray());
    }
}
