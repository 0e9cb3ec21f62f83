using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace FieldFreight.Bench;

/// <summary>
/// The yardstick the window table measures against in the same run: a bare drawing loop with the game's
/// graphics library and nothing of the game — a fixed street of lit, fogged meshes with about a level's
/// draw and vertex counts (<see cref="Draws"/>, about <see cref="TargetVertices"/> vertices), ground
/// and house fronts filling the screen as a level does. A scene's frame rate divided by this one's, timed
/// just before and after it, holds better on a busy machine than either figure alone.
/// </summary>
public static class ReferenceLoop
{
    /// <summary>Draw calls a frame: the ground, two rows of house fronts, a row of trees each side.</summary>
    public const int Draws = 1 + 2 * Houses + 2 * Trees;
    public const int Houses = 30;
    public const int Trees = 30;
    /// <summary>About the vertices a frame sends, as a level in view does.</summary>
    public const int TargetVertices = 50_000;
    public const int WarmUpFrames = 10;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float nd = max(dot(n, -sunDir), 0.0);
            fragLight = mix(vec3(0.22, 0.2, 0.18), vec3(0.4, 0.45, 0.55), n.y * 0.5 + 0.5) + vec3(0.7, 0.68, 0.62) * nd;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragFog = (gl_Position.w - 60.0) / 220.0;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 c = colDiffuse.rgb * fragLight;
            finalColor = vec4(mix(c, fogColor, clamp(fragFog, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// In the window (the bench starts it under xvfb-run): draws <paramref name="frames"/> frames of the
    /// fixed street and writes the median and 5th-percentile frame rate, draws and vertices as JSON;
    /// with <paramref name="screenshot"/>, a picture of the last frame, to see what is measured.
    /// </summary>
    public static unsafe int RunWindow(int width, int height, int frames, string reportFile, string? screenshot = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game opens its window on a virtual display: no multisampling.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "reference");
        if (!Raylib.IsWindowReady()) return 1;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int sunLoc = Raylib.GetShaderLocation(shader, "sunDir");
        int fogLoc = Raylib.GetShaderLocation(shader, "fogColor");
        var sun = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.3f));
        var fog = new Vector3(0.72f, 0.8f, 0.86f);
        Raylib.SetShaderValue(shader, sunLoc, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogLoc, fog, ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        var ground = Raylib.GenMeshPlane(400f, 400f, 40, 40);
        var house = Raylib.GenMeshCube(1f, 1f, 1f);
        // Trees take up what is left of the vertices.
        int budget = TargetVertices - ground.VertexCount - 2 * Houses * house.VertexCount;
        int rings = 4;
        Mesh tree = Raylib.GenMeshSphere(1f, rings, rings);
        while (tree.VertexCount * 2 * Trees < budget && rings < 64)
        {
            Raylib.UnloadMesh(tree);
            rings++;
            tree = Raylib.GenMeshSphere(1f, rings, rings);
        }
        var items = new List<(Mesh Mesh, Matrix4x4 World, Color Colour)>
        {
            (ground, Matrix4x4.Identity, new Color(96, 128, 72, 255)),
        };
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < Houses; i++)
            {
                float z = 4f + i * 9f;
                var world = Matrix4x4.CreateScale(6f, 7f + (i % 3) * 2f, 8f) * Matrix4x4.CreateTranslation(side * 11f, 3.5f + (i % 3), z);
                items.Add((house, world, new Color(150 + i % 4 * 20, 110 + i % 3 * 15, 90, 255)));
            }
            for (int i = 0; i < Trees; i++)
            {
                float z = 8f + i * 9f;
                var world = Matrix4x4.CreateScale(1.6f, 2.4f, 1.6f) * Matrix4x4.CreateTranslation(side * 6.5f, 3f, z);
                items.Add((tree, world, new Color(60, 120, 50, 255)));
            }
        }
        int vertices = items.Sum(it => it.Mesh.VertexCount);

        var camera = new Camera3D(new Vector3(0f, 4f, -8f), new Vector3(0f, 2f, 40f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double last = -1;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(184, 204, 220, 255));
            Raylib.BeginMode3D(camera);
            Rlgl.DisableColorBlend();
            foreach (var (mesh, world, colour) in items)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndMode3D();
            if (screenshot != null && f == frames - 1)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, screenshot);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalSeconds;
            if (last >= 0 && f > WarmUpFrames) times.Add(now - last);
            last = now;
        }
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        var sorted = times.OrderByDescending(t => t).ToList();
        double At(double share) => sorted.Count == 0 ? 0 : 1.0 / sorted[Math.Clamp((int)Math.Floor(share * (sorted.Count - 1) + 0.5), 0, sorted.Count - 1)];
        File.WriteAllText(reportFile, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["medianFps"] = Math.Round(At(0.5), 1),
            ["p5Fps"] = Math.Round(At(0.05), 1),
            ["frames"] = times.Count,
            ["draws"] = items.Count,
            ["vertices"] = vertices,
        }));
        return 0;
    }

    /// <summary>The arguments the bench passes to its own program for <see cref="RunWindow"/>.</summary>
    public static string[] Arguments(int width, int height, int frames, string reportFile) =>
        new[] { "reference-window", width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), reportFile };
}
