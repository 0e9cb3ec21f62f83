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
            float f = k < 0.5f ? 1f : 1f - (k - 0.5f) / 0.5f;
            byte a = (byte)MathF.Round(255f * f * f * (3f - 2f * f));
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, new Color(255, 255, 255, a));
        }
        return new Sprite("MenuFadeRight", t);
    }

    public static Material Mat(string name, Color c, float shine = 0f) => new(name, c) { Shininess = shine };

    public static SceneObject Mesh(SceneObject? parent, GameEngine e, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
    {
        var o = new SceneObject(e, name, parent);
        o.Transform.LocalPosition = pos;
        if (rot is Quaternion q) o.Transform.LocalRotation = q;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        return o;
    }

    /// <summary>A vertical cylinder (the mesh builder's run along X).</summary>
    public static Mesh Disc(string name, float radius, float height, int segments = 40) =>
        new MeshBuilder().Cylinder(radius, height, segments, Matrix4x4.CreateRotationZ(MathF.PI / 2f)).Build(name);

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

        var sun = new SceneObject(e, "Sun");
        sun.Transform.LookAt(look.SunDirection);
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Color = look.SunColor;
        l.Intensity = look.SunIntensity;

        var grass = Mat("MenuGrass", Color.FromHex(0x6e9a3e));
        var gravel = Mat("MenuGravel", Color.FromHex(0x8c8576));
        var road = Mat("MenuRoad", Color.FromHex(0x5b5c5e));
        Mesh(null, e, "Ground", MeshBuilder.CreatePlane("MenuGround", 500, 500), grass, Vector3.Zero);
        Mesh(null, e, "Yard", MeshBuilder.CreatePlane("MenuYard", 26, 22), gravel, new Vector3(0, 0.01f, -2));
        Mesh(null, e, "Lane", MeshBuilder.CreatePlane("MenuLane", 6, 140), road, new Vector3(-13, 0.015f, -40));

        // Barn with a pitched roof and white trim.
        var barnRed = Mat("Barn", Color.FromHex(0xa5342b));
        var roof = Mat("BarnRoof", Color.FromHex(0x4b4f55), 0.2f);
        var trim = Mat("BarnTrim", Color.FromHex(0xf2efe6));
        var barn = new SceneObject(e, "Barn");
        barn.Transform.LocalPosition = new Vector3(12, 0, -24);
        barn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f);
        Mesh(barn, e, "BarnBody", MeshBuilder.CreateBox("BarnBody", new Vector3(10, 6, 12)), barnRed, new Vector3(0, 3, 0));
        var roofMesh = new MeshBuilder()
            .Wedge(new Vector3(12.6f, 3.2f, 5.6f), Matrix4x4.CreateTranslation(0, 1.6f, -2.8f) * Matrix4x4.CreateRotationY(MathF.PI / 2f))
            .Wedge(new Vector3(12.6f, 3.2f, 5.6f), Matrix4x4.CreateTranslation(0, 1.6f, -2.8f) * Matrix4x4.CreateRotationY(-MathF.PI / 2f))
            .Build("BarnRoof");
        Mesh(barn, e, "BarnRoof", roofMesh, roof, new Vector3(0, 6, 0));
        Mesh(barn, e, "BarnDoor", MeshBuilder.CreateBox("BarnDoor", new Vector3(4.2f, 4.4f, 0.2f)), trim, new Vector3(0, 2.2f, 6.02f));
        Mesh(barn, e, "BarnDoorInner", MeshBuilder.CreateBox("BarnDoorInner", new Vector3(3.6f, 3.9f, 0.22f)), Mat("BarnDoorRed", Color.FromHex(0x8c2a23)), new Vector3(0, 2.0f, 6.05f));

        var silo = Mat("Silo", Color.FromHex(0xc9ced3), 0.4f);
        Mesh(null, e, "Silo", Disc("Silo", 2.4f, 9f), silo, new Vector3(24, 4.5f, -30));
        Mesh(null, e, "SiloCap", Disc("SiloCap", 2.6f, 0.6f), roof, new Vector3(24, 9.3f, -30));

        var trunk = Mat("Trunk", Color.FromHex(0x6a4a2f));
        var leaves = Mat("Leaves", Color.FromHex(0x3f7a35));
        var leaves2 = Mat("Leaves2", Color.FromHex(0x4f8f3a));
        Vector3[] trees = { new(-10, 0, -20), new(-16, 0, -12), new(-6, 0, -30), new(22, 0, -8), new(26, 0, -30), new(-24, 0, -34), new(4, 0, -38) };
        for (int i = 0; i < trees.Length; i++)
        {
            var t = trees[i];
            float s = 0.8f + (i % 3) * 0.2f;
            Mesh(null, e, "TreeTrunk" + i, Disc("Trunk", 0.35f * s, 3f * s, 10), trunk, t + new Vector3(0, 1.5f * s, 0));
            Mesh(null, e, "TreeCrown" + i, MeshBuilder.CreateBox("Crown", new Vector3(3.2f, 3.4f, 3.2f) * s), i % 2 == 0 ? leaves : leaves2, t + new Vector3(0, 4.4f * s, 0),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f));
        }

        var wood = Mat("Fence", Color.FromHex(0xd9c7a3));
        var fence = new MeshBuilder();
        for (int i = 0; i < 14; i++)
        {
            float x = -12 + i * 2.2f;
            fence.Box(new Vector3(0.15f, 1.2f, 0.15f), new Vector3(x, 0.6f, -12));
        }
        fence.Box(new Vector3(28.6f, 0.12f, 0.08f), new Vector3(2.3f, 0.9f, -12));
        fence.Box(new Vector3(28.6f, 0.12f, 0.08f), new Vector3(2.3f, 0.45f, -12));
        Mesh(null, e, "Fence", fence.Build("Fence"), wood, Vector3.Zero);

        var hay = Mat("Hay", Color.FromHex(0xe0c25a));
        Vector3[] bales = { new(5.5f, 0.7f, -6), new(7.2f, 0.7f, -5.2f), new(6.3f, 2.0f, -5.6f), new(-6.5f, 0.7f, -7) };
        for (int i = 0; i < bales.Length; i++)
            Mesh(null, e, "Bale" + i, MeshBuilder.CreateCylinder("Bale", 0.7f, 1.3f, 20), hay, bales[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f + i));
    }

    /// <summary>The podium with its turning top; returns the top, where the show vehicle goes.</summary>
    public static SceneObject Podium(GameEngine e, Vector3 at)
    {
        var concrete = Mat("Podium", Color.FromHex(0xd6d2c8), 0.2f);
        var ring = Mat("PodiumRing", Color.FromHex(0xf2a516), 0.5f);
        var top = Mat("PodiumTop", Color.FromHex(0x3a3f45), 0.3f);
        Mesh(null, e, "PodiumBase", Disc("PodiumBase", 4.0f, 0.25f), concrete, at + new Vector3(0, 0.125f, 0));
        Mesh(null, e, "PodiumRing", Disc("PodiumRing", 3.7f, 0.34f), ring, at + new Vector3(0, 0.17f, 0));
        var turn = new SceneObject(e, "Turntable");
        turn.Transform.LocalPosition = at + new Vector3(0, 0.36f, 0);
        turn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f);
        Mesh(turn, e, "TurntableTop", Disc("TurntableTop", 3.5f, 0.06f), top, new Vector3(0, -0.02f, 0));

        var spot = new SceneObject(e, "PodiumLight");
        spot.Transform.LocalPosition = at + new Vector3(1.5f, 7f, 5f);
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
