using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FieldFreight.Desktop;

/// <summary>Runs the game in a window: polls input, steps the engine, draws, saves a screenshot on request.</summary>
public static class WindowHost
{
    public static int Run(GameEngine engine, CommandLine cl)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(cl.Width, cl.Height, "Field & Freight");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window. Try --headless.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        long frames = 0;
        while (!engine.App.QuitRequested && !Raylib.WindowShouldClose() && (cl.Frames is not int n || frames < n))
        {
            engine.Input.ScreenWidth = Raylib.GetScreenWidth();
            engine.Input.ScreenHeight = Raylib.GetScreenHeight();
            float dt = cl.Frames != null ? 1f / 60f : Raylib.GetFrameTime();
            engine.Tick(dt);
            Raylib.BeginDrawing();
            var bg = engine.Look.Background;
            Raylib.ClearBackground(new RlColor(bg.R, bg.G, bg.B, bg.A));
            Raylib.DrawText(engine.Scenes.CurrentName, 20, 20, 30, RlColor.White);
            Raylib.EndDrawing();
            frames++;
            bool last = cl.Frames is int m && frames >= m;
            if (last && cl.ScreenshotFile != null) SaveScreenshot(cl.ScreenshotFile);
            engine.FinishFrame();
        }
        engine.Shutdown();
        Raylib.CloseWindow();
        return 0;
    }

    private static void SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        _ = Vector2.Zero;
    }
}
