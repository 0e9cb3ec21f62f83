using System.Diagnostics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// Runs the game in a window. One drawn frame: poll input → the engine ticks real time asks for
/// (fixed 1/60 s each, see <see cref="FrameLoop"/>) → 3D scene drawn between the last two ticks →
/// interface and immediate-mode list → end of the last tick's frame. Saves a screenshot of the last
/// frame on request.
/// </summary>
public static class WindowHost
{
    public const string Title = "Field & Freight";
    /// <summary>Frames left out of the frame-rate figure while uploads and first runs settle.</summary>
    public const int WarmUpFrames = 10;
    /// <summary>Milliseconds a menu frame may spend sending a prepared level to the graphics card.</summary>
    public const double UploadAheadMs = 2.0;
    /// <summary>Frames between the loads of --visits.</summary>
    public const int VisitSpacing = 30;

    public static int Run(GameEngine engine, CommandLine cl)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Multisampling costs four times the fill on software OpenGL; leave it to real graphics cards.
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == null && !UnderVirtualDisplay()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var startClock = Stopwatch.StartNew();
        var startParts = new List<(string, double)>();
        void Mark(string part) { startParts.Add((part, startClock.Elapsed.TotalMilliseconds)); startClock.Restart(); }
        // From the process start: the runtime, the command line and the engine with its scene table.
        startParts.Add(("before host", (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds));
        Mark("before window");
        var gpu = new GpuCache();
        // The first scene is built, and its meshes laid out, while the window and its GL context come up.
        var firstScene = engine.Scenes.CurrentIndex < 0 ? FirstScene.Start(engine, engine.Replayer?.Recording.BuildIndex ?? cl.Scene, gpu) : null;
        // The window's icon is painted meanwhile too.
        var icons = Task.Run(() => WindowIcons.Select(Scenes.AppIcon.Paint).ToArray());
        Raylib.InitWindow(cl.Width, cl.Height, Title);
        Mark("window");
        if (!Raylib.IsWindowReady())
        {
            firstScene?.Finish(engine);
            Console.Error.WriteLine("Could not open a window. Try --headless.");
            return 1;
        }
        SetIcon(icons.Result);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);

        var stats = new FrameStats(cl.Width, cl.Height);
        engine.ReportSections["fps"] = stats.Report;

        stats.StartParts = startParts;
        var scene = new SceneRenderer(gpu);
        var scaled = new ScaledScene();
        // Screenshots keep the full resolution unless a scale is asked for: they show the art, not this machine.
        var scale = new RenderScale(cl.RenderScale ?? (cl.ScreenshotFile != null || !RenderScale.SoftwareRenderer() ? 1f : null));
        stats.Scale = scale;
        Mark("renderer");
        var text = new TextRenderer();
        var ui = new InterfaceRenderer(gpu, text);
        Mark("text");
        // Nothing of the engine is touched here before the first scene is built.
        firstScene?.Finish(engine);
        Mark("first scene");
        var audio = new AudioOutput(engine);
        Mark("audio");
        var poller = new InputPoller();
        stats.Audio = audio.Ready;
        stats.Font = text.RegularPath ?? "built-in";
        if (!scene.ShadersValid) Console.Error.WriteLine("The lit shader did not compile; drawing may be wrong.");
        // While a menu is up, the level the player is about to pick is got ready on a worker thread.
        var preparer = new LevelPreparer(gpu, scene);
        var prefetch = Scenes.ScenePrefetch.Attach(engine, preparer);

        // --frames without --real-time: one tick per drawn frame, as fast as frames come (repeatable runs).
        bool fixedStep = cl.Frames != null && !cl.RealTime;
        var hooks = new WindowTicks(poller, audio, cl);
        var display = new DisplayApplier();
        int monitor = Raylib.GetCurrentMonitor();
        engine.Display.ScreenSize = new System.Numerics.Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var loop = new FrameLoop(engine, hooks, fixedStep);
        long frames = 0;
        var clock = Stopwatch.StartNew();
        hooks.Clock = clock;
        var profile = new FrameProfiler(stats, clock);
        int visit = 0;
        long nextVisit = VisitSpacing;
        double lastStart = -1;
        bool focused = Raylib.IsWindowFocused();
        // A terminate request (logout, a script's kill) ends the run as closing the window does.
        bool terminate = false;
        using var onTerm = OperatingSystem.IsWindows() ? null : System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; terminate = true; });
        while (!terminate && !engine.App.QuitRequested && !Raylib.WindowShouldClose() && (cl.Frames is not int n || frames < n))
        {
            if (HeadlessHost.OutcomeReached(engine, cl))
            {
                // The frame the outcome was decided in (saved, the dialog opened) is a one-off, told apart.
                stats.OutcomeFrame();
                break;
            }
            // A load is timed from the start of the frame that asks for it, as the player waits from there.
            double frameStart = clock.Elapsed.TotalMilliseconds;
            hooks.FrameStart = frameStart;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            engine.Input.ScreenWidth = w;
            engine.Input.ScreenHeight = h;
            // A script feeds input itself; live polling would fight it.
            if (engine.Script == null) poller.Poll(h);
            bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (focused && !nowFocused) PauseOnFocusLoss(engine);
            focused = nowFocused;
            if (visit < cl.Visits.Count && frames == nextVisit)
            {
                engine.Scenes.Load(cl.Visits[visit++]);
                nextVisit = frames + VisitSpacing;
            }

            profile.TicksStart();
            loop.RunTicks(lastStart < 0 ? 0 : (frameStart - lastStart) / 1000.0);
            lastStart = frameStart;
            if (hooks.ToggleFullscreen)
            {
                hooks.ToggleFullscreen = false;
                engine.Display.Fullscreen = !engine.Display.Fullscreen;
                engine.Display.Changed();
            }
            if (engine.Display.Version != display.Seen) display.Apply(engine.Display, scale, cl);

            profile.DrawStart();
            Raylib.BeginDrawing();
            scaled.Draw(scene, engine, w, h, scale.Current);
            profile.SceneDrawn();
            ui.Draw(engine);
            if (engine.Display.ShowFrameRate)
            {
                // Bottom centre, below the menus' buttons and clear of the pedals and the wheel.
                Raylib.DrawRectangleRounded(new Rectangle(w / 2 - 46, h - 22, 92, 21), 0.4f, 4, new Raylib_cs.Color(16, 24, 32, 190));
                Raylib.DrawFPS(w / 2 - 38, h - 21);
            }
            Rlgl.DrawRenderBatchActive();
            profile.InterfaceDrawn();
            frames++;
            bool last = cl.Frames is int m && frames >= m;
            if (last && cl.ScreenshotFile != null)
            {
                Rlgl.DrawRenderBatchActive();
                SaveScreenshot(cl.ScreenshotFile);
            }
            Raylib.EndDrawing();
            double sincePrevious = profile.Presented();
            if (sincePrevious >= 0) scale.Frame(sincePrevious);
            if (frames == 1)
            {
                stats.StartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Mark("first frame");
                profile.FirstFrame(startParts);
            }
            // A load is done when the new scene's first frame is on screen.
            if (hooks.LoadStart >= 0)
            {
                profile.LoadShown(engine.Scenes.CurrentIndex, hooks.LoadStart, hooks.LoadBuild, hooks.LoadBuilt, scene.PreloadMs);
                hooks.LoadStart = -1;
            }
            // A little of the prepared level goes to the graphics card after each menu frame.
            if (Scenes.ScenePrefetch.PreparesFrom(engine.Scenes.CurrentIndex)) preparer.UploadAhead(UploadAheadMs, prefetch.Picked);
            loop.EndFrame();
            if (hooks.Loaded)
            {
                hooks.Loaded = false;
                profile.SceneLoaded();
                scale.Restart();
            }

            profile.FrameEnd(scene.DrawCalls, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            stats.Drawn(scene.Vertices, scene.LampDraws);
        }
        stats.Finish(clock.Elapsed.TotalSeconds);
        stats.TextureUpdates = gpu.TextureUpdates;
        stats.AudioBuffers = audio.Buffers;
        stats.MeshUploads = gpu.MeshUploads;
        engine.Recorder?.Finish(engine);
        engine.Shutdown();
        audio.Dispose();
        text.Dispose();
        scaled.Dispose();
        scene.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The window's part of every tick: the polled input goes in before it, the window's own keys
    /// (F11) are read from the engine's input after it, so a script's F11 is a player's F11, and the
    /// sound hears what the tick started.
    /// </summary>
    private sealed class WindowTicks : ITickHooks
    {
        private readonly InputPoller _poller;
        private readonly AudioOutput _audio;
        private readonly CommandLine _cl;

        public WindowTicks(InputPoller poller, AudioOutput audio, CommandLine cl)
        {
            _poller = poller;
            _audio = audio;
            _cl = cl;
        }

        public bool ToggleFullscreen;
        public double FrameStart;
        public Stopwatch? Clock;
        /// <summary>The start of the frame whose end loaded a scene, until its first frame is on screen; -1 for none.</summary>
        public double LoadStart = -1, LoadBuilt, LoadBuild;
        public bool Loaded;

        public void BeforeTick(GameEngine engine)
        {
            if (engine.Script == null) _poller.Deliver(engine.Input);
        }

        public bool AfterTick(GameEngine engine)
        {
            if (WindowKeys.Fullscreen(engine.Input)) ToggleFullscreen = !ToggleFullscreen;
            _audio.Update();
            // Quitting, or the outcome a run waits for: no more ticks after it.
            return !engine.App.QuitRequested && !HeadlessHost.OutcomeReached(engine, _cl);
        }

        public void SceneLoaded(GameEngine engine, double buildMs)
        {
            LoadStart = FrameStart;
            LoadBuilt = Clock?.Elapsed.TotalMilliseconds ?? 0;
            LoadBuild = buildMs;
            Loaded = true;
        }
    }

    /// <summary>The first scene built on a thread of its own while the main thread opens the window.</summary>
    private sealed class FirstScene
    {
        private Thread? _thread;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;

        public static FirstScene Start(GameEngine engine, int index, GpuCache gpu)
        {
            var f = new FirstScene();
            f._thread = new Thread(() =>
            {
                try
                {
                    engine.MakeCurrent();
                    engine.Scenes.LoadNow(index);
                    foreach (var r in engine.Render.Meshes)
                    {
                        if (r.Mesh != null) gpu.Prepare(r.Mesh);
                        if (r.FarMesh != null) gpu.Prepare(r.FarMesh);
                    }
                }
                catch (Exception e)
                {
                    f._error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }, 8 << 20)
            { Name = "first scene" };
            f._thread.Start();
            return f;
        }

        /// <summary>Waits for the build; a build that threw throws here, on the main thread, as it would have.</summary>
        public void Finish(GameEngine engine)
        {
            _thread?.Join();
            _thread = null;
            engine.MakeCurrent();
            _error?.Throw();
        }
    }

    /// <summary>
    /// The window lost the focus (another window, minimised): a running level pauses with its pause
    /// dialog, but shows no advertisement, unless it is over, already paused or covered by an ad.
    /// </summary>
    public static bool PauseOnFocusLoss(GameEngine engine)
    {
        // Not the player's pause: no advertisement for it.
        return SceneTable.IsLevel(engine.Scenes.CurrentIndex) && !engine.Suspended && engine.Level.PauseUnasked();
    }

    /// <summary>The icon sizes handed to the window; the desktop picks the one it shows.</summary>
    private static readonly int[] WindowIcons = { 32, 48, 64, 128 };

    private static unsafe void SetIcon(FieldFreight.Engine.Texture2D[] pictures)
    {
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Raylib_cs.Image[pictures.Length];
            for (int i = 0; i < pictures.Length; i++)
                images[i] = new Raylib_cs.Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = pictures[i].Width, Height = pictures[i].Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The window library copies the pixels.
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    // Only a Linux desktop names its session; elsewhere the missing variables say nothing.
    private static bool UnderVirtualDisplay() => OperatingSystem.IsLinux() &&
        Environment.GetEnvironmentVariable("XDG_SESSION_TYPE") is null or "" && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "";

    private static void SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, full)) Console.Error.WriteLine($"Could not save the screenshot {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Could not save the screenshot {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>The window's own keys, read from the engine's input so a script presses them as a player does.</summary>
public static class WindowKeys
{
    /// <summary>F11 went down in this tick: fullscreen on or off.</summary>
    public static bool Fullscreen(InputState input) => input.GetKeyDown(Key.F11);
}

/// <summary>
/// Wall-clock frame rate of a window run, for the report's "fps" section: every frame time after the
/// warm-up of the last scene load (so percentiles, not only an average), allocation per frame once the
/// first seconds are over, start-up and load times.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Seconds after a load before allocations count as steady.</summary>
    public const double SteadyAfterSeconds = 3;
    private const int MaxTimes = 1 << 17;

    private long _frames;
    private long _sceneFrames;
    private double _warmStart = -1;
    private double _last;
    private double _worst;
    private double _end;
    private long _drawCalls;
    private long _vertices, _lampDraws;
    private int _width, _height;
    // Set aside once, so recording a frame allocates nothing.
    private readonly float[] _times = new float[MaxTimes];
    private int _timeCount;
    private double _loadedAt;
    private long _bytesAtSteady = -1;
    private long _steadyFrames;
    private double _bytesPerFrame = double.NaN;

    public FrameStats(int width, int height) { _width = width; _height = height; }

    public bool Audio { get; set; }
    /// <summary>The 3D scene's resolution control, for the mean scale of the timed frames.</summary>
    public RenderScale? Scale { get; set; }
    private double _scaleSum;
    public long TextureUpdates { get; set; }
    /// <summary>Buffers the sound device's thread mixed during the run.</summary>
    public long AudioBuffers { get; set; }
    public long MeshUploads { get; set; }
    public string Font { get; set; } = "";
    /// <summary>Milliseconds from the process start to the first frame on screen.</summary>
    public double StartMs { get; set; }
    /// <summary>
    /// Scene loads of the run: build index, milliseconds from the load to its first frame on screen, and
    /// where they went: building the scene, then its first frame's tick, uploads and merges, the rest of
    /// the 3D scene, interface and present.
    /// </summary>
    public List<(int Index, double Ms, double Build, double Tick, double Uploads, double Scene, double Interface, double Present)> Loads { get; } = new();
    /// <summary>Where the start went: milliseconds of each step up to the first frame.</summary>
    public List<(string Part, double Ms)> StartParts { get; set; } = new();

    private long _allocTick, _allocScene, _allocInterface;

    /// <summary>Bytes allocated in this frame's engine tick, 3D scene and interface, counted once the scene is steady.</summary>
    public void Allocated(long tick, long scene, long ui)
    {
        if (_bytesAtSteady < 0) return;
        _allocTick += tick;
        _allocScene += scene;
        _allocInterface += ui;
        _lastAlloc = (tick, scene, ui);
        _lastAllocListed = (tick | scene | ui) != 0 && _allocating.Count < MaxAllocating;
        if (_lastAllocListed) _allocating.Add((_last - _loadedAt, tick, scene, ui));
    }

    /// <summary>The first steady frames that allocated, to find them by: seconds after the load, each part's bytes.</summary>
    private readonly List<(double At, long Tick, long Scene, long Ui)> _allocating = new(MaxAllocating);
    private const int MaxAllocating = 16;
    private bool _lastAllocListed;

    private (long Tick, long Scene, long Ui) _lastAlloc;
    private long _bytesAtFrame = -1, _bytesAtFrameBefore = -1;
    private long _outcomeBytes = -1;

    /// <summary>
    /// The frame just counted decided the level's outcome: its bytes (the outcome saved, the dialog made,
    /// in a fresh process the first use of all that) are kept apart from the steady frames' figure.
    /// </summary>
    public void OutcomeFrame()
    {
        if (_bytesAtSteady < 0 || _steadyFrames == 0 || _bytesAtFrameBefore < 0) return;
        _outcomeBytes = _bytesAtFrame - _bytesAtFrameBefore;
        _steadyFrames--;
        _allocTick -= _lastAlloc.Tick;
        _allocScene -= _lastAlloc.Scene;
        _allocInterface -= _lastAlloc.Ui;
        if (_lastAllocListed) _allocating.RemoveAt(_allocating.Count - 1);
        _lastAllocListed = false;
    }

    /// <summary>A scene was loaded: the figures start again with the new scene.</summary>
    public void SceneLoaded()
    {
        _sceneFrames = 0;
        _warmStart = -1;
        _worst = 0;
        _drawCalls = 0;
        _vertices = _lampDraws = 0;
        _timeCount = 0;
        _scaleSum = 0;
        _bytesAtSteady = -1;
        _steadyFrames = 0;
        _loadedAt = -1;
        _allocTick = _allocScene = _allocInterface = 0;
        _allocating.Clear();
        _lastAllocListed = false;
        _outcomeBytes = -1;
        _parted = 0;
        _tickMs = _sceneMs = _uiMs = _presentMs = 0;
    }

    public void Frame(double now, int drawCalls, int width, int height)
    {
        _frames++;
        _sceneFrames++;
        _width = width;
        _height = height;
        if (_loadedAt < 0) _loadedAt = now;
        if (_sceneFrames == WindowHost.WarmUpFrames) _warmStart = now;
        else if (_sceneFrames > WindowHost.WarmUpFrames)
        {
            double ft = now - _last;
            _worst = Math.Max(_worst, ft);
            _drawCalls += drawCalls;
            if (_timeCount < MaxTimes) _times[_timeCount++] = (float)ft;
            if (Scale != null) _scaleSum += Scale.Current;
        }
        if (_bytesAtSteady < 0 && now - _loadedAt >= SteadyAfterSeconds) _bytesAtSteady = GC.GetAllocatedBytesForCurrentThread();
        else if (_bytesAtSteady >= 0) _steadyFrames++;
        _bytesAtFrameBefore = _bytesAtFrame;
        _bytesAtFrame = GC.GetAllocatedBytesForCurrentThread();
        _last = now;
        _end = now;
    }

    /// <summary>The 3D scene's vertices sent and draws lit by lamps per pixel in the frame just counted by <see cref="Frame"/>.</summary>
    public void Drawn(int vertices, int lampDraws)
    {
        if (_sceneFrames <= WindowHost.WarmUpFrames) return;
        _vertices += vertices;
        _lampDraws += lampDraws;
    }

    public void Finish(double now)
    {
        _end = Math.Max(_end, now);
        long oneOff = Math.Max(0, _outcomeBytes);
        if (_bytesAtSteady >= 0 && _steadyFrames > 0) _bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _bytesAtSteady - oneOff) / (double)_steadyFrames;
    }

    private double _sceneMs, _uiMs, _presentMs, _tickMs, _lastEnd;
    private long _parted;

    /// <summary>Where the time of a frame went: engine tick, 3D scene, interface, presenting (the wait for the rasteriser).</summary>
    public void Parts(double start, double sceneDone, double uiDone, double presented)
    {
        if (_sceneFrames + 1 > WindowHost.WarmUpFrames && _lastEnd > 0)
        {
            _tickMs += start - _lastEnd;
            _sceneMs += sceneDone - start;
            _uiMs += uiDone - sceneDone;
            _presentMs += presented - uiDone;
            _parted++;
        }
        _lastEnd = presented;
    }

    public long Frames => _frames;
    /// <summary>Frames per second after the warm-up frames, or over the whole run if it was shorter.</summary>
    public double Average
    {
        get
        {
            if (_warmStart >= 0 && _sceneFrames > WindowHost.WarmUpFrames && _last > _warmStart)
                return (_sceneFrames - WindowHost.WarmUpFrames) / (_last - _warmStart);
            return _end > 0 ? _frames / _end : 0;
        }
    }

    /// <summary>Frame rate at a share of the frame times: 0.5 the median, 0.05 the rate that 95 % of frames reach.</summary>
    public double FpsAt(double share)
    {
        if (_timeCount == 0) return 0;
        var sorted = new float[_timeCount];
        Array.Copy(_times, sorted, _timeCount);
        // Slow frames first, so the 5th percentile of the rate is the 95th of the times.
        Array.Sort(sorted);
        Array.Reverse(sorted);
        int i = Math.Clamp((int)Math.Floor(share * (_timeCount - 1) + 0.5), 0, _timeCount - 1);
        return sorted[i] > 0 ? 1.0 / sorted[i] : 0;
    }

    public object Report() => new Dictionary<string, object>
    {
        ["average"] = Math.Round(Average, 1),
        ["medianFps"] = Math.Round(FpsAt(0.5), 1),
        ["p5Fps"] = Math.Round(FpsAt(0.05), 1),
        ["timedFrames"] = _timeCount,
        ["frames"] = _frames,
        ["seconds"] = Math.Round(_end, 3),
        ["worstFrameMs"] = Math.Round(_worst * 1000, 2),
        ["drawCalls"] = _sceneFrames > WindowHost.WarmUpFrames ? Math.Round(_drawCalls / (double)(_sceneFrames - WindowHost.WarmUpFrames), 1) : 0,
        ["vertices"] = _sceneFrames > WindowHost.WarmUpFrames ? Math.Round(_vertices / (double)(_sceneFrames - WindowHost.WarmUpFrames), 0) : 0,
        ["lampDraws"] = _sceneFrames > WindowHost.WarmUpFrames ? Math.Round(_lampDraws / (double)(_sceneFrames - WindowHost.WarmUpFrames), 1) : 0,
        ["bytesPerFrame"] = double.IsNaN(_bytesPerFrame) ? -1 : Math.Round(_bytesPerFrame, 2),
        ["steadyFrames"] = _steadyFrames,
        ["outcomeFrameBytes"] = _outcomeBytes,
        ["bytesPerFrameTick"] = _steadyFrames > 0 ? Math.Round(_allocTick / (double)_steadyFrames, 2) : 0,
        ["bytesPerFrameScene"] = _steadyFrames > 0 ? Math.Round(_allocScene / (double)_steadyFrames, 2) : 0,
        ["bytesPerFrameInterface"] = _steadyFrames > 0 ? Math.Round(_allocInterface / (double)_steadyFrames, 2) : 0,
        ["allocatingFrames"] = _allocating.Select(a => new Dictionary<string, object>
        {
            ["seconds"] = Math.Round(a.At, 2),
            ["tick"] = a.Tick,
            ["scene"] = a.Scene,
            ["ui"] = a.Ui,
        }).ToList(),
        ["tickMs"] = _parted > 0 ? Math.Round(_tickMs / _parted, 2) : 0,
        ["sceneMs"] = _parted > 0 ? Math.Round(_sceneMs / _parted, 2) : 0,
        ["interfaceMs"] = _parted > 0 ? Math.Round(_uiMs / _parted, 2) : 0,
        ["presentMs"] = _parted > 0 ? Math.Round(_presentMs / _parted, 2) : 0,
        ["startMs"] = Math.Round(StartMs, 1),
        ["startParts"] = StartParts.ToDictionary(p => p.Part, p => Math.Round(p.Ms, 1)),
        ["renderScale"] = _timeCount > 0 ? Math.Round(_scaleSum / _timeCount, 3) : Scale?.Current ?? 1,
        ["renderScaleFixed"] = Scale?.Fixed ?? true,
        ["loads"] = Loads.Select(l => new Dictionary<string, object>
        {
            ["index"] = l.Index,
            ["ms"] = Math.Round(l.Ms, 1),
            ["build"] = Math.Round(l.Build, 1),
            ["tick"] = Math.Round(l.Tick, 1),
            ["uploads"] = Math.Round(l.Uploads, 1),
            ["scene"] = Math.Round(l.Scene, 1),
            ["interface"] = Math.Round(l.Interface, 1),
            ["present"] = Math.Round(l.Present, 1),
        }).ToArray(),
        ["width"] = _width,
        ["height"] = _height,
        ["audio"] = Audio,
        ["audioBuffers"] = AudioBuffers,
        ["textureUpdates"] = TextureUpdates,
        ["meshUploads"] = MeshUploads,
        ["font"] = Font,
    };
}

/// <summary>Applies the player's window options: fullscreen, window size and the 3D quality.</summary>
internal sealed class DisplayApplier
{
    public int Seen = -1;
    private bool _fullscreen;
    private System.Numerics.Vector2 _size;
    // Automatic is what the program starts with.
    private RenderQuality _quality = RenderQuality.Automatic;

    public void Apply(DisplayOptions d, RenderScale scale, CommandLine cl)
    {
        // A run of counted frames (a script, a screenshot, a test) starts in the window the command line asked for.
        bool keepWindow = Seen < 0 && cl.Frames != null;
        Seen = d.Version;
        if (keepWindow)
        {
            d.Fullscreen = _fullscreen;
            return;
        }
        if (d.Fullscreen != _fullscreen)
        {
            _fullscreen = d.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (!_fullscreen && d.WindowSize.X > 0 && d.WindowSize != _size)
        {
            _size = d.WindowSize;
            Raylib.SetWindowSize((int)d.WindowSize.X, (int)d.WindowSize.Y);
        }
        if (cl.RenderScale == null && cl.ScreenshotFile == null && d.Quality != _quality)
        {
            _quality = d.Quality;
            scale.Choose(d.Quality switch { RenderQuality.Full => 1f, RenderQuality.Half => 0.5f, _ => RenderScale.SoftwareRenderer() ? null : 1f });
        }
    }
}
