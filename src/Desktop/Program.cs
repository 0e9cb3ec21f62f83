using System.Runtime.InteropServices;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;

namespace FieldFreight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The main menu's art is painted on every core while the runtime, the window and the fonts start;
        // the rest of it after the first frame (below for a run without a window).
        GameArt.Prebuild(MainMenuBuild.Art);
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
        if (cl.Version)
        {
            Console.WriteLine($"Field & Freight {GameVersion.Text}");
            return 0;
        }
        if (cl.WriteIconDir != null) return IconFiles.Write(cl.WriteIconDir, Console.Error);
        if (!cl.Headless) TextRenderer.StartFontSearch();
        else GameArt.PrebuildRest();

        // The report is found unwritable now, not after the whole run: a bad argument like any other.
        ReportFile? report = null;
        if (cl.ReportFile != null)
        {
            try { report = RunFiles.OpenReport(cl.ReportFile, Console.Error); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Console.Error.WriteLine($"Cannot write the report {cl.ReportFile}: {e.Message}");
                return 2;
            }
        }
        using var reportFile = report;

        InputScript? script = null;
        if (cl.InputFile != null)
        {
            try
            {
                using var input = RunFiles.OpenInput(cl.InputFile, Console.Error);
                script = InputScript.Parse(InputLines(input));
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

        RunRecording? replay = null;
        if (cl.ReplayFile != null)
        {
            var log = new Log(Console.Error);
            replay = RunRecording.Load(cl.ReplayFile, log);
            if (replay == null) return 2;
            if (cl.SceneGiven && cl.Scene != replay.BuildIndex)
            {
                Console.Error.WriteLine($"{cl.ReplayFile} is a run of scene {replay.BuildIndex}, not of scene {cl.Scene}.");
                return 2;
            }
        }

        // Without a display the window library crashes the process; say what to do instead.
        if (!cl.Headless && !Display.Available())
        {
            Console.Error.WriteLine(NoWindow);
            return 1;
        }

        // A window host loads the first scene itself, once the window is up, so the two overlap the art.
        // Disposed at the program's end, after the report that reads it.
        using var engine = CreateEngine(cl, out var error, loadFirstScene: cl.Headless, replay);
        if (engine == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        engine.Script = script;

        int code = cl.Headless ? HeadlessHost.Run(engine, cl) : WindowHost.Run(engine, cl);
        if (engine.Replayer is { } played && code == 0)
        {
            if (played.State == ReplayState.Matched) Console.Error.WriteLine($"The replay matched its recording: {played.FramesPlayed} frames, {played.Recording.Outcome}.");
            else if (played.State != ReplayState.Playing) code = 3;
        }
        if (cl.RecordFile != null)
        {
            var kept = engine.Recorder?.Last;
            if (kept == null)
            {
                Console.Error.WriteLine($"No level was played to its end or left running at exit (a level left for the menu is not kept), so {cl.RecordFile} is not written.");
                if (code == 0) code = 1;
            }
            else if (!kept.Save(cl.RecordFile, engine.Log, engine.PlatformCalls) && code == 0) code = 1;
        }
        if (report != null)
        {
            try { report.Write(stream => Report.Write(engine, stream)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the report {cl.ReportFile}: {e.Message}");
                return code == 0 ? 1 : code;
            }
        }
        return code;
    }

    public const string NoWindow = "Could not open a window. Try --headless.";
    /// <summary>Bounds of an --input file: no script needs more, and a wrong file must not fill the memory.</summary>
    public const long MaxInputChars = 64L * 1024 * 1024;
    public const int MaxInputLine = 64 * 1024;

    /// <summary>
    /// The lines of an --input file, read as they are parsed; a file or a line past the bounds throws
    /// <see cref="FormatException"/>. Pipes are fine (a script may come from another program).
    /// </summary>
    public static IEnumerable<string> InputLines(string path, long maxChars = MaxInputChars, int maxLine = MaxInputLine) =>
        InputLines(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1), maxChars, maxLine);

    /// <summary>As <see cref="InputLines(string, long, int)"/>, from an open stream, which it closes.</summary>
    public static IEnumerable<string> InputLines(Stream stream, long maxChars = MaxInputChars, int maxLine = MaxInputLine)
    {
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var line = new System.Text.StringBuilder();
        var buffer = new char[8192];
        long total = 0;
        int number = 1, read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > maxChars) throw new FormatException($"the file is larger than {maxChars / (1024 * 1024)} MB; no input script needs that much.");
            for (int i = 0; i < read; i++)
            {
                char ch = buffer[i];
                if (ch == '\n')
                {
                    yield return line.ToString();
                    line.Clear();
                    number++;
                    continue;
                }
                if (line.Length >= maxLine) throw new FormatException($"line {number}: longer than {maxLine} characters.");
                line.Append(ch);
            }
        }
        if (line.Length > 0) yield return line.ToString();
    }

    /// <summary>A new engine with the game's scenes, the first scene loaded unless the host does that.</summary>
    public static GameEngine? CreateEngine(CommandLine cl, out string? error, bool loadFirstScene = true, RunRecording? replay = null)
    {
        error = null;
        if (cl.AssetsDir != null && !Directory.Exists(cl.AssetsDir))
        {
            error = $"--assets: there is no folder '{cl.AssetsDir}'.";
            return null;
        }
        string? storeNote = null;
        var engine = new GameEngine(new EngineOptions
        {
            SettingsDirectory = cl.SettingsDir ?? SettingsStore.DefaultDirectory(out storeNote),
            Headless = cl.Headless,
            ScreenWidth = cl.Width,
            ScreenHeight = cl.Height,
            Platform = cl.Touch ? AppServices.TouchPlatform : AppServices.DesktopPlatform,
            PlatformCalls = new NativePlatformCalls(),
        });
        if (storeNote != null) engine.Log.Write(storeNote);
        engine.Input.MouseIsTouch = cl.Touch;
        if (cl.AssetsDir != null) engine.Resources.AssetsDirectory = cl.AssetsDir;
        SceneList.Install(engine);
        if (!engine.Scenes.Exists(cl.Scene))
        {
            error = $"There is no scene {cl.Scene}. Scenes: {string.Join(", ", engine.Scenes.Indexes)}.";
            engine.Dispose();
            return null;
        }
        foreach (int v in cl.Visits)
        {
            if (engine.Scenes.Exists(v)) continue;
            error = $"There is no scene {v} to visit. Scenes: {string.Join(", ", engine.Scenes.Indexes)}.";
            engine.Dispose();
            return null;
        }
        if (cl.Autopilot) Autopilot.Attach(engine).KeysOnly = cl.AutopilotKeys;
        if (replay != null) LevelRuns.StartReplay(engine, replay);
        if (loadFirstScene) engine.Scenes.LoadNow(replay?.BuildIndex ?? cl.Scene);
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
        var replay = engine.Replayer;
        while (!engine.App.QuitRequested && (cl.Frames is not int n || frames < n))
        {
            if (OutcomeReached(engine, cl) && replay == null) break;
            engine.Frame(FrameTime);
            frames++;
            if (replay == null) continue;
            if (replay.State == ReplayState.Playing && replay.FramesPlayed >= replay.Recording.FrameCount) replay.CheckEnd(engine);
            if (replay.Done) break;
        }
        if (replay is { State: ReplayState.Playing }) replay.CheckEnd(engine);
        engine.Recorder?.Finish(engine);
        engine.Shutdown();
        return 0;
    }

    /// <summary>With --until-over: a level is on and its outcome is decided, so the run is done.</summary>
    public static bool OutcomeReached(GameEngine engine, CommandLine cl) =>
        cl.UntilOver && SceneTable.IsLevel(engine.Scenes.CurrentIndex) && engine.Level.Over;
}

/// <summary>Whether a window can open: the window library needs an X display, and crashes without one.</summary>
public static class Display
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero); // the display DISPLAY names
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no X library, so no window either
        }
    }
}
