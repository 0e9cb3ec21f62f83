namespace FieldFreight.Desktop;

/// <summary>
/// Times and counts the bytes of each part of a window frame, engine ticks, 3D scene, interface and
/// present, and hands them to <see cref="FrameStats"/>: the split of every frame, the first frame's
/// parts for the start figures, and each load's parts once its first frame is on screen. The clock and
/// the allocation counter are given, so a test can step them.
/// </summary>
public sealed class FrameProfiler
{
    private readonly FrameStats _stats;
    private readonly Func<double> _nowMs;
    private readonly Func<long> _allocated;
    private long _a0, _a1, _a2;
    private double _t0, _t1, _t2, _t3;
    private double _lastPresent = -1;

    /// <param name="nowMs">Milliseconds of the run's clock.</param>
    /// <param name="allocated">Bytes allocated so far on the game's thread.</param>
    public FrameProfiler(FrameStats stats, Func<double> nowMs, Func<long> allocated)
    {
        _stats = stats;
        _nowMs = nowMs;
        _allocated = allocated;
    }

    /// <summary>For the window: its stopwatch and the game thread's allocation counter.</summary>
    public FrameProfiler(FrameStats stats, System.Diagnostics.Stopwatch clock)
        : this(stats, () => clock.Elapsed.TotalMilliseconds, () => GC.GetAllocatedBytesForCurrentThread()) { }

    /// <summary>Milliseconds the last frame's 3D scene took, its first-frame uploads included.</summary>
    public double SceneMs => _t1 - _t0;
    public double InterfaceMs => _t2 - _t1;
    public double PresentMs => _t3 - _t2;
    /// <summary>When the last frame was on screen, on the run's clock.</summary>
    public double PresentedAt => _t3;
    /// <summary>When the last frame started drawing (its ticks done), on the run's clock.</summary>
    public double DrawStartedAt => _t0;

    /// <summary>Before the frame's engine ticks.</summary>
    public void TicksStart() => _a0 = _allocated();

    /// <summary>The ticks are done; the 3D scene is drawn next.</summary>
    public void DrawStart()
    {
        _t0 = _nowMs();
        _a1 = _allocated();
    }

    public void SceneDrawn()
    {
        _t1 = _nowMs();
        _a2 = _allocated();
    }

    public void InterfaceDrawn()
    {
        _t2 = _nowMs();
        _stats.Allocated(_a1 - _a0, _a2 - _a1, _allocated() - _a2);
    }

    /// <summary>The frame is on screen. Returns milliseconds since the one before, or -1 for the first frame of a scene.</summary>
    public double Presented()
    {
        _t3 = _nowMs();
        _stats.Parts(_t0, _t1, _t2, _t3);
        double since = _lastPresent >= 0 ? _t3 - _lastPresent : -1;
        _lastPresent = _t3;
        return since;
    }

    /// <summary>The first frame of the run is on screen: its parts join the start figures.</summary>
    public void FirstFrame(List<(string Part, double Ms)> startParts)
    {
        startParts.Add(("first frame: scene", SceneMs));
        startParts.Add(("first frame: interface", InterfaceMs));
        startParts.Add(("first frame: present", PresentMs));
    }

    /// <summary>
    /// A loaded scene's first frame is on screen: the load from <paramref name="loadStart"/> (the frame
    /// that asked for it), its build, its first tick from <paramref name="builtAt"/> to the drawing, and
    /// the first frame's uploads taken out of its scene part.
    /// </summary>
    public void LoadShown(int index, double loadStart, double buildMs, double builtAt, double uploadsMs) =>
        _stats.Loads.Add((index, _t3 - loadStart, buildMs, _t0 - builtAt, uploadsMs, SceneMs - uploadsMs, InterfaceMs, PresentMs));

    /// <summary>A new scene: the figures start again, and its first frame has no frame before it.</summary>
    public void SceneLoaded()
    {
        _stats.SceneLoaded();
        _lastPresent = -1;
    }

    /// <summary>The end of a frame, for the frame-rate figures.</summary>
    public void FrameEnd(int drawCalls, int width, int height) => _stats.Frame(_nowMs() / 1000.0, drawCalls, width, height);
}
