/*
 * Holds the palette and the 3D pieces that the menu scenes share. Farmyard first writes the
 * scene's look and then calls Sun, which reads it, so that order must stay. Mesh, Plane and Disc
 * are the small helpers from which the yard and the podium are put together. Podium returns its
 * turning part, to which the caller attaches a vehicle, and LeftShade tints the FadeRight sprite
 * to darken one side of a canvas.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Shared looks of the menu scenes: colours, the farmyard backdrop and the show vehicle.</summary>
public static class MenuArt
{
    public static readonly Color Green = Color.FromHex(0x3cb043);
    public static readonly Color Orange = Color.FromHex(0xf2a516);
    public static readonly Color Blue = Color.FromHex(0x2f7fd0);
    public static readonly Color Red = Color.FromHex(0xd0433a);
    public static readonly Color Slate = Color.FromHex(0x26323f);
    public static readonly Color Ink = Color.FromHex(0x1b242d);
    public static readonly Color Cream = Color.FromHex(0xfff6e0);

    /// <summary>Names of the shop vehicles, in shop order.</summary>
    public static readonly string[] VehicleNames = { "Small Farm Tractor", "Heavy Tractor", "Cargo Truck", "Big Rig" };

    /// <summary>White, fading from opaque on the left to clear on the right: tinted, it shades a side of the screen.</summary>
    public static readonly Sprite FadeRight = MakeFade();

    private static Sprite MakeFade()
    {
        var t = new Texture2D("MenuFadeRight", 128, 4);
        for (int x = 0; x < 128; x++)
        {
            float k = x / 127f;
            // The left half stays at full strength; across the right half f falls in a straight
            // line from 1 to 0.
            float f = k < 0.5f ? 1f : 1f - (k - 0.5f) / 0.5f;
            // Eases the straight fall with f²(3 - 2f), so the shade has no visible edge at either
            // end. At x = 95, f is about 0.504 and the alpha comes to 129; at x = 127 it is 0.
            byte a = (byte)MathF.Round(255f * f * f * (3f - 2f * f));
            // The fade depends on x alone, so the four rows are equal and the sprite can be
            // stretched to any height.
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, new Color(255, 255, 255, a));
        }
        return new Sprite("MenuFadeRight", t);
    }

    public static Material Mat(string name, Color c, float shine = 0f) => new(name, c) { Shininess = shine };

    public static SceneObject Mesh(SceneObject? parent, GameEngine e, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
    {
        var o = new SceneObject(e, name, parent);
        o.Transform.LocalPosition = pos;
        // Without a rotation the object keeps the one it was created with.
        if (rot is Quaternion q) o.Transform.LocalRotation = q;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        return o;
    }

    /// <summary>A vertical cylinder (the mesh builder's run along X).</summary>
    public static Mesh Disc(string name, float radius, float height, int segments = 40) =>
        new MeshBuilder().Cylinder(radius, height, segments, Matrix4x4.CreateRotationZ(MathF.PI / 2f)).Build(name);

    /// <summary>The directional light of the scene's sun, as its look sets it.</summary>
    public static Light Sun(GameEngine e)
    {
        // The look must be filled in before this call, since its values are copied into the light
        // once and later changes to the look do not reach it.
        var look = e.Look;
        var sun = new SceneObject(e, "Sun");
        // The object is still at the origin, so looking at the point SunDirection is the same as
        // looking along that direction.
        sun.Transform.LookAt(look.SunDirection);
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Color = look.SunColor;
        l.Intensity = look.SunIntensity;
        return l;
    }

    /// <summary>A shade down the left of the screen, fading to the right, so buttons and panels read over the scene.</summary>
    public static Image LeftShade(SceneObject canvas, float width, byte alpha)
    {
        var shade = UiKit.Panel(canvas, "LeftShade", UiKit.Left, Vector2.Zero, Vector2.Zero, new Color(10, 20, 30, alpha), sprite: null);
        shade.Sprite = FadeRight;
        shade.RaycastTarget = false;
        var r = shade.Owner.GetComponent<UiRect>()!;
        // Both anchors are on the left edge, one at each end of it, so the shade spans the full
        // height whatever the window. That is why the size below has a real width but a height of
        // 0, meaning nothing added to the span.
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 0.5f);
        r.Size = new Vector2(width, 0);
        return shade;
    }

    /// <summary>The farmyard around the podium: ground, yard, barn, silo, trees, fence and bales.</summary>
    public static void Farmyard(GameEngine e)
    {
        var look = e.Look;
        look.SkyTop = Color.FromHex(0x3d7cc9);
        look.SkyHorizon = Color.FromHex(0xf3dcb8);
        look.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.8f, -0.45f));
        look.SunColor = Color.FromHex(0xffe9c4);
        look.SunIntensity = 1.05f;
        look.Ambient = Color.FromHex(0x8d97a6);
        look.FogColor = Color.FromHex(0xe9d9c0);
        look.FogStart = 40f;
        look.FogEnd = 220f;
        look.Background = Color.FromHex(0x6ea0d8);

        Sun(e);

        // The flat areas lie a centimetre or so above the ground, each at its own height, because
        // surfaces at one height would flicker. The lane overlaps the yard between x -13 and -10
        // and wins there with 0.016 over 0.012.
        Plane(e, "Ground", Vector3.Zero, new Vector2(500, 500), Materials.Grass);
        Plane(e, "Yard", new Vector3(0, 0.012f, -2), new Vector2(26, 22), Materials.Concrete);
        Plane(e, "Lane", new Vector3(-13, 0.016f, -40), new Vector2(6, 140), Materials.DirtRoad);
        Plane(e, "FieldNear", new Vector3(-34, 0.01f, -30), new Vector2(34, 40), Materials.Ploughed);
        Plane(e, "FieldFar", new Vector3(30, 0.01f, -70), new Vector2(70, 40), Materials.Soil);

        Props.Barn().Spawn(null, "Barn", new Vector3(12, 0, -24), 160f, e);
        Props.Silo().Spawn(null, "Silo", new Vector3(19, 0, -38), 0f, e);
        Props.Farmhouse().Spawn(null, "Farmhouse", new Vector3(-22, 0, -46), 25f, e);
        (Vector3 At, TreeKind Kind)[] trees =
        {
            (new(-10, 0, -20), TreeKind.Oak), (new(-16, 0, -12), TreeKind.Birch), (new(-6, 0, -30), TreeKind.Pine),
            (new(22, 0, -8), TreeKind.Oak), (new(28, 0, -42), TreeKind.Pine), (new(-28, 0, -24), TreeKind.Oak),
            (new(4, 0, -44), TreeKind.Birch), (new(-40, 0, -60), TreeKind.Pine), (new(40, 0, -20), TreeKind.Oak),
        };
        // Turning each tree 47 degrees further than the last keeps trees of one kind from looking
        // like copies.
        for (int i = 0; i < trees.Length; i++) Props.Tree(trees[i].Kind).Spawn(null, "Tree" + i, trees[i].At, i * 47f, e);

        // Twelve posts at 2.5 spacing run from x -12 to 15.5. The eleven rails start half a step
        // in, at -10.75, so each is centred between two posts; another post needs another rail.
        for (int i = 0; i < 12; i++) Props.FencePost().Spawn(null, "FencePost" + i, new Vector3(-12 + i * 2.5f, 0, -12), 0f, e);
        for (int i = 0; i < 11; i++) Props.FenceRail().Spawn(null, "FenceRail" + i, new Vector3(-10.75f + i * 2.5f, 0, -12), 0f, e);

        Vector3[] bales = { new(5.5f, 0, -6), new(7.4f, 0, -5.2f), new(-6.5f, 0, -7) };
        for (int i = 0; i < bales.Length; i++) Props.HayBaleRound().Spawn(null, "Bale" + i, bales[i], 20f + i * 50f, e);
    }

    private static void Plane(GameEngine e, string name, Vector3 centre, Vector2 size, Material material)
    {
        var o = new SceneObject(e, name);
        var mr = o.AddComponent<MeshRenderer>();
        // The centre is baked into the mesh and the object itself stays at the origin. At one
        // texture unit per metre, large and small areas show the same grain.
        mr.Mesh = new MeshBuilder().Plane(size.X, size.Y, Matrix4x4.CreateTranslation(centre), uvPerMetre: 1f).Build(name);
        mr.Material = material;
        mr.CastShadows = false;
    }

    /// <summary>The podium with its turning top; returns the top, where the show vehicle goes.</summary>
    public static SceneObject Podium(GameEngine e, Vector3 at)
    {
        var concrete = Mat("Podium", Color.FromHex(0xd6d2c8), 0.2f);
        var ring = Mat("PodiumRing", Color.FromHex(0xf2a516), 0.5f);
        var top = Mat("PodiumTop", Color.FromHex(0x3a3f45), 0.3f);
        // Each disc is raised by half its height to stand on the ground: 0.25 high at 0.125, and
        // the ring 0.34 high at 0.17. The radii shrink from 4.0 to 3.7 to 3.5, so each layer shows
        // as a step.
        Mesh(null, e, "PodiumBase", Disc("PodiumBase", 4.0f, 0.25f), concrete, at + new Vector3(0, 0.125f, 0));
        Mesh(null, e, "PodiumRing", Disc("PodiumRing", 3.7f, 0.34f), ring, at + new Vector3(0, 0.17f, 0));
        var turn = new SceneObject(e, "Turntable");
        turn.Transform.LocalPosition = at + new Vector3(0, 0.36f, 0);
        // About 137 degrees, the angle at which the turntable starts and so the first view of the
        // vehicle.
        turn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.75f);
        // A child of the turntable, so it turns while base and ring stand still. It reaches from
        // 0.31 to 0.37 above the ground, its lower part sunk into the ring, whose top is at 0.34.
        Mesh(turn, e, "TurntableTop", Disc("TurntableTop", 3.5f, 0.06f), top, new Vector3(0, -0.02f, 0));

        var spot = new SceneObject(e, "PodiumLight");
        spot.Transform.LocalPosition = at + new Vector3(1.5f, 7f, 5f);
        // LookAt needs the position set on the line before, as the direction is worked out from
        // where the light stands.
        spot.Transform.LookAt(at);
        var l = spot.AddComponent<Light>();
        l.Kind = LightKind.Spot;
        l.Color = Color.FromHex(0xfff1d6);
        l.Intensity = 1.4f;
        l.Range = 18f;
        l.SpotAngle = 50f;
        return turn;
    }
}
