using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The procedural art is painted on every core while the runtime, the window and the fonts start.
        GameArt.Prebuild();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!cl.Headless) TextRenderer.StartFontSearch();

        InputScript? script = null;
        if (cl.InputFile != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadLines(cl.InputFile));
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"{cl.InputFile}: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot read {cl.InputFile}: {e.Message}");
                return 2;
            }
        }

        // A window host loads the first scene itself, once the window is up, so the two overlap the art.
        var engine = CreateEngine(cl, out var error, loadFirstScene: cl.Headless);
        if (engine == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        engine.Script = script;

        int code = cl.Headless ? HeadlessHost.Run(engine, cl) : WindowHost.Run(engine, cl);
        if (cl.ReportFile != null)
        {
            try { Report.Write(engine, cl.ReportFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the report {cl.ReportFile}: {e.Message}");
                return code == 0 ? 1 : code;
            }
        }
        return code;
    }

    /// <summary>A new engine with the game's scenes, the first scene loaded unless the host does that.</summary>
    public static GameEngine? CreateEngine(CommandLine cl, out string? error, bool loadFirstScene = true)
    {
        error = null;
        string? storeNote = null;
        var engine = new GameEngine(new EngineOptions
        {
            SettingsDirectory = cl.SettingsDir ?? SettingsStore.DefaultDirectory(out storeNote),
            Headless = cl.Headless,
            ScreenWidth = cl.Width,
            ScreenHeight = cl.Height,
            Platform = cl.Touch ? AppServices.TouchPlatform : AppServices.DesktopPlatform,
        });
        if (storeNote != null) engine.Log.Write(storeNote);
        engine.Input.MouseIsTouch = cl.Touch;
        if (cl.AssetsDir != null) engine.Resources.AssetsDirectory = cl.AssetsDir;
        SceneList.Install(engine);
        if (!engine.Scenes.Exists(cl.Scene))
        {
            error = $"There is no scene {cl.Scene}. Scenes: {string.Join(", ", engine.Scenes.Indexes)}.";
            return null;
        }
        foreach (int v in cl.Visits)
        {
            if (engine.Scenes.Exists(v)) continue;
            error = $"There is no scene {v} to visit. Scenes: {string.Join(", ", engine.Scenes.Indexes)}.";
            return null;
        }
        if (cl.Autopilot) Autopilot.Attach(engine);
        if (loadFirstScene) engine.Scenes.LoadNow(cl.Scene);
        return engine;
    }
}

/// <summary>Runs the game without a window at fixed 1/60 s frames.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameEngine engine, CommandLine cl)
    {
        long frames = 0;
        while (!engine.App.QuitRequested && (cl.Frames is not int n || frames < n))
        {
            engine.Frame(FrameTime);
            frames++;
        }
        engine.Shutdown();
        return 0;
    }
}
