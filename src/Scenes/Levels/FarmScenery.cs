/*
 * Builds the static scenery of an outdoor level: flat ground patches and road strips, repeated
 * props drawn as instances, and the box colliders that make fences, trunks, bales and buildings
 * solid. Build lays the ground, then the road and fields, then hands the same road points to
 * Fences and Trees so both keep their distance from it. Repeated props follow one pattern:
 * Instanced makes an empty renderer, the caller adds a matrix per copy, then raises Version.
 * Placement uses fixed random seeds, so equal input gives the same layout. Patch, Instanced, Solid
 * and FenceRound also serve DepotYard.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>The farm around the level: ground, dirt roads, fields, fences, trees and the barn, merged or instanced per material.</summary>
public static class FarmScenery
{
    public static void Build(GameEngine e, IEnumerable<Vector3> road, Vector3 yard)
    {
        // The points are walked several times below, so the sequence is read once into a list.
        var line = road.ToList();

        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.Mesh = new MeshBuilder().Plane(800, 800, Matrix4x4.CreateTranslation(60, 0, -60), uvPerMetre: 1f).Build("Ground");
        gmr.Material = Materials.Grass;
        gmr.CastShadows = false;
        var gbox = ground.AddComponent<BoxCollider>();
        // A box 2 m high centred at -1 has its top at height 0, level with the drawn plane.
        gbox.Center = new Vector3(60, -1f, -60);
        gbox.Size = new Vector3(800, 2, 800);
        gbox.Friction = 1f;

        // The flat layers are stacked by height so they don't flicker against each other: ground
        // 0, fields 0.01, yard 0.015, road 0.02. Where they overlap, the road shows over the yard.
        Strip(e, "FarmRoad", line, 8.5f, 0.02f, Materials.DirtRoad);
        // The yard in front of the barn where the trailer waits.
        Patch(e, "Yard", new Vector3(yard.X - 6, 0.015f, yard.Z + 2), new Vector2(30, 28), Materials.DirtRoad);

        // Fields in the loop of the road and either side of it.
        Patch(e, "FieldWest", new Vector3(-45, 0.01f, -60), new Vector2(60, 110), Materials.Ploughed);
        Patch(e, "FieldNorth", new Vector3(65, 0.01f, -165), new Vector2(120, 50), Materials.Soil);
        Patch(e, "FieldMiddle", new Vector3(65, 0.01f, -62), new Vector2(90, 90), Materials.Ploughed);
        Patch(e, "FieldEast", new Vector3(185, 0.01f, -60), new Vector2(80, 120), Materials.Soil);
        // The planted area is 4 m smaller than its soil patch each way (116 by 46 in 120 by 50),
        // which leaves a bare border of about 2 m.
        Maize(e, new Vector3(65, 0, -165), new Vector2(116, 46));
        Maize(e, new Vector3(185, 0, -60), new Vector2(76, 116));

        Fences(e, line);
        Trees(e, line);
        Farmstead(e, yard);
        Bales(e);
    }

    /// <summary>A flat textured strip along a centre line, texture running along it.</summary>
    public static void Strip(GameEngine e, string name, IReadOnlyList<Vector3> line, float width, float y, Material material)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        float along = 0f;
        for (int i = 0; i < line.Count; i++)
        {
            // End points take the direction of their only segment; inner points, on the next line,
            // take the line from the previous point to the next, so both neighbouring pieces share
            // one edge. A right-angle bend therefore narrows an 8.5 m road to about 6 m. The line
            // needs at least two points, since a single one would index before the list.
            var dir = i < line.Count - 1 ? line[i + 1] - line[i] : line[i] - line[i - 1];
            if (i > 0 && i < line.Count - 1) dir = line[i + 1] - line[i - 1];
            dir.Y = 0;
            dir = Vector3.Normalize(dir);
            var side = new Vector3(-dir.Z, 0, dir.X) * (width * 0.5f);
            // Running length from the first point. Divided by the width it gives the texture
            // coordinate: 17 m along an 8.5 m road is 2, two repeats.
            if (i > 0) along += Vector3.Distance(line[i], line[i - 1]);
            var c = new Vector3(line[i].X, y, line[i].Z);
            pos.Add(c - side);
            pos.Add(c + side);
            uv.Add(new Vector2(0, along / width));
            uv.Add(new Vector2(1, along / width));
            if (i == 0) continue;
            // The last four vertices are the previous pair (b, b+1) and the new pair (b+2, b+3);
            // two triangles join them.
            int b = pos.Count - 4;
            idx.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
        }
        var normals = pos.Select(_ => Vector3.UnitY).ToArray();
        var mesh = new Mesh(name, pos.ToArray(), normals, uv.ToArray(), idx.ToArray());
        // Needed on straight roads too: for a line along +X the order above gives a cross product
        // with negative Y, so those triangles face down until they are turned here.
        FixWinding(mesh);
        var o = new SceneObject(e, name);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        // The road repeats once per road width along its length; a private copy keeps the shared look untouched.
        mr.Material = new Material(material.Name, material.Color, material.Texture) { TextureScale = Vector2.One };
        mr.CastShadows = false;
    }

    // Triangles must face up; flip any that a bend turned over.
    private static void FixWinding(Mesh m)
    {
        var p = m.Positions;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            var n = Vector3.Cross(p[ix[t + 1]] - p[ix[t]], p[ix[t + 2]] - p[ix[t]]);
            // Swapping two corners reverses the facing without moving a vertex. The index array is
            // changed in place.
            if (n.Y < 0) (ix[t + 1], ix[t + 2]) = (ix[t + 2], ix[t + 1]);
        }
    }

    public static void Patch(GameEngine e, string name, Vector3 centre, Vector2 size, Material material)
    {
        var o = new SceneObject(e, name);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = new MeshBuilder().Plane(size.X, size.Y, Matrix4x4.CreateTranslation(centre), uvPerMetre: 1f).Build(name);
        mr.Material = material;
        mr.CastShadows = false;
    }

    public static InstancedRenderer Instanced(GameEngine e, string name, PropModel prop, float cull, bool shadows)
    {
        // The renderer starts without copies. Callers fill Instances and then raise Version.
        var r = new SceneObject(e, name).AddComponent<InstancedRenderer>();
        r.Mesh = prop.Mesh;
        r.FarMesh = prop.FarMesh;
        r.FarDistance = prop.FarDistance;
        r.Material = prop.Material;
        r.CullDistance = cull;
        r.CastShadows = shadows;
        return r;
    }

    public static void Maize(GameEngine e, Vector3 centre, Vector2 size)
    {
        // Spaced and culled for software renderers; bare soil shows between the rows.
        var r = Instanced(e, "Maize", Props.MaizePlant(), 110f, false);
        // The seed comes from the field's centre, so each field has its own scatter that repeats
        // on every build: (65, -165) gives 290 and (185, -60) gives 1235.
        var rng = new Random((int)(centre.X * 7 + centre.Z));
        for (float x = -size.X / 2; x <= size.X / 2; x += 2.6f)
            for (float z = -size.Y / 2; z <= size.Y / 2; z += 2.8f)
            {
                var p = centre + new Vector3(x + rng.NextSingle() * 0.4f, 0, z + rng.NextSingle() * 0.4f);
                float s = 0.85f + rng.NextSingle() * 0.3f;
                r.Instances.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
            }
        r.Version++;
    }

    /// <summary>Post-and-rail fences along both edges of the road beyond the yard, a post every 2.5 m.</summary>
    public static void Fences(GameEngine e, List<Vector3> line)
    {
        var posts = Instanced(e, "FencePosts", Props.FencePost(), 150f, false);
        var rails = Instanced(e, "FenceRails", Props.FenceRail(), 150f, false);
        // Solid: one box along each straight run of rails, all of them one static collider.
        var boxes = new List<ColliderBox>();
        // The run of rails being gathered into one box. Both ends are set together and cleared
        // together; null means no run is open.
        Vector3? runStart = null, runEnd = null;
        void CloseRun()
        {
            if (runStart is not Vector3 a || runEnd is not Vector3 b) return;
            var d = b - a;
            float yaw = MathF.Atan2(-d.Z, d.X) * MathUtil.Rad2Deg;
            // The angle turns the box's long X side onto the run; it is in degrees here, while the
            // rail matrices below use radians. The extra 0.12 m carries the box 6 cm past each
            // end, which helps cover the joint with the next run.
            boxes.Add(new ColliderBox((a + b) * 0.5f + new Vector3(0, FenceHeight * 0.5f, 0), new Vector3(d.Length() + 0.12f, FenceHeight, 0.15f), yaw));
            runStart = runEnd = null;
        }
        void Rail(Vector3 a, Vector3 b)
        {
            if (runStart is Vector3 s0 && runEnd is Vector3 e0)
            {
                var along = Vector3.Normalize(e0 - s0);
                // A rail extends the run only if it starts where the run ends and lies within
                // about 1.1 degrees of the whole run's direction. Comparing with the whole run,
                // not just the last rail, stops a slow bend from being flattened into one long
                // box.
                if (Vector3.Distance(e0, a) < 1e-3f && Vector3.Dot(along, Vector3.Normalize(b - a)) > 0.9998f)
                {
                    runEnd = b;
                    return;
                }
                CloseRun();
            }
            runStart = a;
            runEnd = b;
        }
        for (int s = -1; s <= 1; s += 2)
        {
            // The offset line, then walked in 2.5 m steps.
            var edge = new List<Vector3>();
            for (int i = 0; i < line.Count; i++)
            {
                var dir = i < line.Count - 1 ? line[i + 1] - line[i] : line[i] - line[i - 1];
                if (i > 0 && i < line.Count - 1) dir = line[i + 1] - line[i - 1];
                dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
                // Points in the yard's direction get no fence. At least one point must remain,
                // because the first kept one is read as edge[0] below.
                if (line[i].Z > 6f) continue;
                // The sign of s picks the side of the road. At 7.2 m from the centre line the
                // fence stands 2.95 m outside the edge of an 8.5 m road.
                edge.Add(line[i] + new Vector3(-dir.Z, 0, dir.X) * (s * 7.2f));
            }
            const float step = 2.5f;
            float carry = 0f;
            var prev = edge[0];
            posts.Instances.Add(Matrix4x4.CreateTranslation(prev));
            for (int i = 1; i < edge.Count; i++)
            {
                var a = edge[i - 1];
                var b = edge[i];
                float len = Vector3.Distance(a, b);
                // Carry is the distance walked since the last post, so spacing runs on across
                // corners. With two 4 m segments, posts stand at 2.5 in the first (carry 1.5),
                // then at 1.0 and 3.5 in the second. A segment too short for a post just adds its
                // length to carry.
                float d = step - carry;
                while (d <= len)
                {
                    var p = Vector3.Lerp(a, b, d / len);
                    var mid = (prev + p) * 0.5f;
                    var dir = p - prev;
                    float yaw = MathF.Atan2(-dir.Z, dir.X);
                    posts.Instances.Add(Matrix4x4.CreateTranslation(p));
                    // Across a corner the straight gap between posts is shorter than 2.5 m, so the
                    // rail is scaled to the real gap.
                    rails.Instances.Add(Matrix4x4.CreateScale(dir.Length() / step, 1, 1) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid));
                    Rail(prev, p);
                    prev = p;
                    d += step;
                }
                carry = len - (d - step);
            }
            // Rail only closes a run when another one follows, so the last run must be closed here
            // to get its box.
            CloseRun();
        }
        posts.Version++;
        rails.Version++;
        posts.Owner.AddComponent<BoxSetCollider>().Boxes = boxes;
    }

    /// <summary>Height of the fences' collider: the posts' tops.</summary>
    public const float FenceHeight = 1.2f;

    public static void Trees(GameEngine e, List<Vector3> line)
    {
        var rng = new Random(7);
        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        var renderers = kinds.Select(k => Instanced(e, "Trees" + k, Props.Tree(k), 260f, true)).ToArray();
        // Trunk radius of each kind at scale 1; the trunks are solid, the crowns are not.
        var trunks = new[] { 0.28f, 0.22f, 0.16f };
        var boxes = new List<ColliderBox>();
        int placed = 0;
        for (int tries = 0; tries < 1500 && placed < 230; tries++)
        {
            var p = new Vector3(rng.NextSingle() * 520 - 200, 0, rng.NextSingle() * 460 - 340);
            float nearest = float.MaxValue;
            // Height is ignored, and the clearance is measured to the line's points, so its effect
            // between them rests on their spacing.
            foreach (var q in line) nearest = Math.Min(nearest, Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
            if (nearest < 13f) continue;
            // Fields stay clear: trees stand in hedgerows between them and around the farm.
            bool inField = (p.X is > -77 and < -13 && p.Z is > -117 and < -3) || (p.X is > 18 and < 112 && p.Z is > -109 and < -15)
                || (p.X is > 3 and < 127 && p.Z is > -192 and < -138) || (p.X is > 143 and < 227 && p.Z is > -122 and < 2)
                || (p.X is > -40 and < 12 && p.Z is > 0 and < 40);
            // The first four rectangles are Build's field patches with 2 m added all round:
            // FieldWest spans X -75 to -15 and is tested as -77 to -13. Move a patch and its
            // numbers here must follow. The fifth keeps fixed ground clear and does not follow the
            // yard argument.
            if (inField) continue;
            float s = 0.8f + rng.NextSingle() * 0.7f;
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p);
            int kind = rng.Next(3);
            renderers[kind].Instances.Add(m);
            // Trunk boxes grow with the tree and stand on the ground: an oak at scale 1 gets a box
            // 0.56 m wide and 3 m high, centred at 1.5 m. The index ties trunks to the order of
            // kinds.
            float side = 2f * trunks[kind] * s;
            boxes.Add(new ColliderBox(p + new Vector3(0, 1.5f * s, 0), new Vector3(side, 3f * s, side)));
            placed++;
        }
        foreach (var r in renderers) r.Version++;
        renderers[0].Owner.AddComponent<BoxSetCollider>().Boxes = boxes;
    }

    public static void Solid(SceneObject o, PropModel prop)
    {
        // The box takes the prop's own centre and size, so it fits an object spawned at the prop's
        // normal scale.
        var box = o.AddComponent<BoxCollider>();
        box.Center = prop.Center;
        box.Size = prop.Size;
    }

    public static void Farmstead(GameEngine e, Vector3 yard)
    {
        // The barn faces the yard, the house and silo beside it.
        var barn = Props.Barn();
        // Buildings are placed relative to yard and move with it, unlike the bale stack and the
        // tree clearings, which use fixed coordinates.
        Solid(barn.Spawn(null, "Barn", yard + new Vector3(-20, 0, 4), -90f, e), barn);
        var house = Props.Farmhouse();
        Solid(house.Spawn(null, "Farmhouse", yard + new Vector3(-24, 0, 26), -90f, e), house);
        var silo = Props.Silo();
        Solid(silo.Spawn(null, "Silo", yard + new Vector3(-12, 0, -12), 0f, e), silo);
        Solid(silo.Spawn(null, "Silo2", yard + new Vector3(-18, 0, -13), 0f, e), silo);
    }

    public static void Bales(GameEngine e)
    {
        var round = Instanced(e, "HayBales", Props.HayBaleRound(), 260f, true);
        var rng = new Random(11);
        var boxes = new List<ColliderBox>();
        // A round bale lies on its side: 1.2 m along its axis, 1.5 m across.
        void Bale(Vector3 at, float yaw)
        {
            round.Instances.Add(Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
            // Uses the same yaw in radians as the drawn bale, so box and mesh turn together; half
            // the 1.5 m height lifts the box onto the ground.
            boxes.Add(new ColliderBox(at + new Vector3(0, 0.75f, 0), new Vector3(1.2f, 1.5f, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)));
        }
        // Bales left on the ploughed fields after the harvest.
        foreach (var (c, n) in new[] { (new Vector3(-45, 0, -60), 9), (new Vector3(65, 0, -62), 12) })
            for (int i = 0; i < n; i++)
            {
                // Offsets reach 22 m in X and 35 m in Z from the centre, which stays inside both
                // ploughed patches.
                var p = c + new Vector3(rng.NextSingle() * 44 - 22, 0, rng.NextSingle() * 70 - 35);
                Bale(p, rng.NextSingle() * 6.28f);
            }
        // A stack by the yard.
        for (int i = 0; i < 4; i++) Bale(new Vector3(10 + i * 1.6f, 0, 28), 0f);
        round.Version++;
        round.Owner.AddComponent<BoxSetCollider>().Boxes = boxes;
    }

    private static Mesh? _ring;

    /// <summary>A flat ring on the ground.</summary>
    public static Mesh Ring(float radius, float width)
    {
        if (_ring != null) return _ring;
        var b = new MeshBuilder();
        const int n = 24;
        var m = Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            // Each of the 24 slices covers 15 degrees, and the last one ends at a full turn to
            // meet the first. Radius is the inner edge; width is added outwards.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.Quad(d0 * (radius + width), d0 * radius, d1 * radius, d1 * (radius + width), Vector2.One, m);
        }
        return _ring = b.Build("Ring");
    }

    /// <summary>
    /// A post-and-rail fence round the rectangle, posts about every 2.5 m, and one thin solid box along
    /// each side (named <paramref name="name"/> and its side 0–3), so the area inside is closed.
    /// </summary>
    public static void FenceRound(GameEngine e, string name, Vector2 min, Vector2 max, float cull, float height)
    {
        var posts = Instanced(e, name + "Posts", Props.FencePost(), cull, false);
        var rails = Instanced(e, name + "Rails", Props.FenceRail(), cull, false);
        var corners = new[] { new Vector3(min.X, 0, min.Y), new Vector3(max.X, 0, min.Y), new Vector3(max.X, 0, max.Y), new Vector3(min.X, 0, max.Y) };
        for (int s = 0; s < 4; s++)
        {
            var a = corners[s];
            var b = corners[(s + 1) % 4];
            float len = Vector3.Distance(a, b);
            // Rounds to a whole number of gaps so posts end exactly at the corners: a 42 m side
            // gets 17 gaps of about 2.47 m. A very short side still gets one. Min and max must
            // differ on both axes, or the division by len below has no valid direction.
            int n = Math.Max(1, (int)MathF.Round(len / 2.5f));
            var dir = (b - a) / len;
            float yaw = MathF.Atan2(-dir.Z, dir.X);
            float step = len / n;
            for (int i = 0; i < n; i++)
            {
                // The far corner gets no post here, because the next side starts with it.
                var p = a + dir * (i * step);
                posts.Instances.Add(Matrix4x4.CreateTranslation(p));
                rails.Instances.Add(Matrix4x4.CreateScale(step / 2.5f, 1, 1) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p + dir * (step * 0.5f)));
            }
            var side = new SceneObject(e, name + s);
            side.Transform.Position = (a + b) * 0.5f + new Vector3(0, height * 0.5f, 0);
            side.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            // The extra 0.3 m is half the box's thickness at each end, so neighbouring sides
            // overlap and leave no gap at the corners. Height sets only this collider; the drawn
            // posts and rails keep their own.
            side.AddComponent<BoxCollider>().Size = new Vector3(len + 0.3f, height, 0.3f);
        }
        posts.Version++;
        rails.Version++;
    }
}
