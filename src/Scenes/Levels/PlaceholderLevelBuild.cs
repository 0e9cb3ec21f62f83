using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Levels whose missions are not built yet: the farm yard, the level's clock and interface, and a
/// note that the mission is on its way, so the whole road of a level can be played. The garage slot
/// gets a simple room with a way back to the menu.
/// </summary>
public static class PlaceholderLevelBuild
{
    private static readonly string[] Titles =
    {
        "Hitch and haul", "Night bus", "Car carrier", "Ploughing", "Maize harvest",
        "Bale stacking", "Sand pit", "Quarry run", "Highway haul",
    };

    /// <summary>Title of the level at a build index, for notes and headings.</summary>
    public static string TitleOf(int buildIndex)
    {
        int i = buildIndex - SceneTable.FirstLevel;
        return i >= 0 && i < Titles.Length ? Titles[i] : "Level " + SceneTable.LevelNumberOf(buildIndex);
    }

    public static Action<GameEngine> For(int buildIndex) => e => Build(e, buildIndex);

    public static void Build(GameEngine e, int buildIndex)
    {
        int limit = GameController.TimerPerlevel[buildIndex - SceneTable.FirstLevel];
        string objective = $"Level {SceneTable.LevelNumberOf(buildIndex)}, {TitleOf(buildIndex)}: this mission is coming soon. "
            + $"Look around the yard; the clock gives you {limit / 60} minutes.";
        FarmYard(e, seed: buildIndex);
        var level = LevelScene.Create(e, objective, cameraPosition: new Vector3(-18, 9, 26), lookAt: new Vector3(4, 1.5f, -6));
        var orbit = level.MainCamera.AddComponent<YardOrbit>();
        orbit.StartAngle = -30f + (buildIndex - 4) * 8f;
    }

    /// <summary>The garage and tutorial slot until its own scene exists: a showroom wall and a way home.</summary>
    public static void Garage(GameEngine e)
    {
        FarmYard(e, seed: 12);
        var ads = AdManagerPrefab.Create(e);
        _ = ads;
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(-14, 6, 20);
        cam.Transform.LookAt(new Vector3(6, 2, -8));

        var canvas = UiKit.Canvas(e, "GarageCanvas", 10);
        var panel = UiKit.Panel(canvas, "GaragePanel", UiKit.Middle, new Vector2(0, -20), new Vector2(470, 230), LevelHud.PanelLight);
        panel.RaycastTarget = false;
        UiKit.Panel(panel.Owner, "GarageBand", UiKit.Top, Vector2.Zero, new Vector2(470, 8), LevelHud.Accent, sprite: null).RaycastTarget = false;
        UiKit.Label(panel.Owner, "GarageTitle", "GARAGE", UiKit.Top, new Vector2(0, 24), new Vector2(420, 44), 36f, LevelHud.Ink, bold: true);
        UiKit.Label(panel.Owner, "GarageNote", "The training yard and the showroom open soon.", UiKit.Top, new Vector2(0, 82),
            new Vector2(420, 56), 20f, LevelHud.Ink);
        var back = UiKit.Button(panel.Owner, "BackButton", "Main Menu", UiKit.Bottom, new Vector2(0, -24), new Vector2(240, 58),
            () => e.Scenes.Load(SceneTable.MainMenu), LevelHud.Calm, fontSize: 24f);
        back.BoundKeys.Add(Key.Escape);
    }

    /// <summary>Circles the camera slowly round the yard on scaled time, so a pause stills it.</summary>
    public sealed class YardOrbit : Component
    {
        public Vector3 Centre = new(-2, 2f, -10);
        public float Radius = 34f;
        public float Height = 11f;
        public float DegreesPerSecond = 3f;
        public float StartAngle;
        private float _angle;

        public override void OnFirstRun()
        {
            _angle = StartAngle;
            Place();
        }

        public override void OnFrame()
        {
            _angle += DegreesPerSecond * Clock.DeltaTime;
            Place();
        }

        private void Place()
        {
            float a = _angle * MathF.PI / 180f;
            Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.LookAt(Centre);
        }
    }

    // ------------------------------------------------------------ scenery

    private static void FarmYard(GameEngine e, int seed)
    {
        var look = e.Look;
        look.SkyTop = Color.FromHex(0x4f8fd6);
        look.SkyHorizon = Color.FromHex(0xd9e8f0);
        look.FogColor = Color.FromHex(0xcfdde6);

        var rng = new Random(seed * 7919);
        // Rolling grass around a flat yard.
        var ground = new MeshBuilder().WithColor(Color.FromHex(0x6f9a48))
            .Terrain(400, 400, 80, 80, static (x, z) =>
            {
                float d = MathF.Sqrt(x * x + z * z);
                float hills = MathF.Sin(x * 0.035f) * MathF.Cos(z * 0.03f) * 4f + MathF.Sin((x + z) * 0.06f) * 1.2f;
                float blend = Math.Clamp((d - 45f) / 60f, 0f, 1f);
                return hills * blend;
            }, Matrix4x4.Identity)
            .Build("YardGround");
        Solid(e, "Ground", ground, Color.White);

        var b = new MeshBuilder();
        // Gravel road through the yard and a concrete apron.
        b.WithColor(Color.FromHex(0xb8a88a)).Plane(8, 240, Matrix4x4.CreateTranslation(6, 0.03f, 0));
        b.WithColor(Color.FromHex(0xa7a59f)).Plane(34, 26, Matrix4x4.CreateTranslation(-6, 0.04f, -14));
        // Barn: red walls, dark roof, white trim.
        b.WithColor(Color.FromHex(0xa8322a)).Box(new Vector3(18, 8, 12), new Vector3(-10, 4, -20));
        b.WithColor(Color.FromHex(0x3d3a38)).Wedge(new Vector3(18.6f, 4, 6.4f), Matrix4x4.CreateTranslation(-10, 10, -16.8f));
        b.WithColor(Color.FromHex(0x3d3a38)).Wedge(new Vector3(18.6f, 4, 6.4f), Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(-10, 10, -23.2f));
        b.WithColor(Color.FromHex(0xf1ede4)).Box(new Vector3(7, 6, 0.3f), new Vector3(-10, 3, -13.9f));
        b.WithColor(Color.FromHex(0x7b2620)).Box(new Vector3(6.2f, 5.4f, 0.35f), new Vector3(-10, 2.8f, -13.8f));
        // Silo.
        b.WithColor(Color.FromHex(0xc9ccd1)).Cylinder(3, 14, 20, Matrix4x4.CreateTranslation(6 - 16, 7, -32 + 2));
        // Hay bales by the barn.
        for (int i = 0; i < 6; i++)
        {
            var m = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-22 + (i % 3) * 2.3f, 0.9f + (i / 3) * 1.8f, -10);
            b.WithColor(Color.FromHex(0xe0c060)).Cylinder(0.9f, 1.4f, 14, m);
        }
        // Fence along the road.
        for (int i = -12; i <= 12; i++)
        {
            b.WithColor(Color.FromHex(0x8a6a48)).Box(new Vector3(0.25f, 1.4f, 0.25f), new Vector3(11.5f, 0.7f, i * 4f));
            if (i < 12) b.Box(new Vector3(0.12f, 0.18f, 4f), new Vector3(11.5f, 1.1f, i * 4f + 2f));
        }
        Solid(e, "Yard", b.Build("YardProps"), Color.White);

        // Trees scattered around the yard.
        var trees = new MeshBuilder();
        for (int i = 0; i < 40; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            float r = 40f + (float)rng.NextDouble() * 60f;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            if (MathF.Abs(p.X - 6) < 10) continue;
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            trees.WithColor(Color.FromHex(0x6b4a2e)).Cylinder(0.35f * s, 3f * s, 8, Matrix4x4.CreateTranslation(p + new Vector3(0, 1.5f * s, 0)));
            trees.WithColor(Color.FromHex(0x3f7a35)).Box(new Vector3(3.2f, 3.4f, 3.2f) * s,
                Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(p + new Vector3(0, 4.4f * s, 0)));
            trees.WithColor(Color.FromHex(0x4b8a3e)).Box(new Vector3(2.2f, 2.2f, 2.2f) * s,
                Matrix4x4.CreateRotationY(a * 2) * Matrix4x4.CreateTranslation(p + new Vector3(0, 6.2f * s, 0)));
        }
        Solid(e, "Trees", trees.Build("YardTrees"), Color.White);
    }

    private static void Solid(GameEngine e, string name, Mesh mesh, Color color)
    {
        var o = new SceneObject(e, name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name, color);
    }
}
