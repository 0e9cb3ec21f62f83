using System.Diagnostics;
using FieldFreight.Engine;

namespace FieldFreight.Desktop;

/// <summary>
/// Real time in, whole game ticks out: the ticks a drawn frame owes, and how far the drawn frame
/// lies between the last two of them. A slow machine runs at most <see cref="MostTicksPerFrame"/>
/// ticks a drawn frame and lets the rest go, so the game slows down rather than seizing up.
/// </summary>
public sealed class TickPacer
{
    /// <summary>The game's frame: every per-frame rule counts in these.</summary>
    public const double TickSeconds = 1.0 / 60.0;
    /// <summary>Ticks a drawn frame may run: real time is kept down to 15 drawn frames a second.</summary>
    public const int MostTicksPerFrame = 4;
    // Float error in a display's frame times must not add or drop a tick.
    private const double Slack = 1e-6;

    private double _owed;

    /// <summary>Share of a tick owed after the last <see cref="Advance"/>: where the drawn frame lies, 0…1.</summary>
    public float Alpha => (float)Math.Clamp(_owed / TickSeconds, 0.0, 1.0);

    /// <summary>Real seconds since the last drawn frame in; the ticks to run now out.</summary>
    public int Advance(double realSeconds)
    {
        if (!(realSeconds > 0)) realSeconds = 0; // NaN, a clock that went back
        _owed += realSeconds;
        int n = (int)Math.Floor((_owed + Slack) / TickSeconds);
        if (n > MostTicksPerFrame)
        {
            n = MostTicksPerFrame;
            _owed = TickSeconds * MostTicksPerFrame;
        }
        _owed = Math.Max(0, _owed - n * TickSeconds);
        return n;
    }

    /// <summary>Forgets what is owed (after a scene load, whose wait is not caught up).</summary>
    public void Restart() => _owed = 0;
}

/// <summary>What the window does around each tick of a <see cref="FrameLoop"/>.</summary>
public interface ITickHooks
{
    /// <summary>Just before a tick: hand it the input that arrived since the last one.</summary>
    void BeforeTick(GameEngine engine);
    /// <summary>Just after a tick, before its frame ends; false stops this drawn frame's ticking.</summary>
    bool AfterTick(GameEngine engine);
    /// <summary>A scene was loaded by the end of a tick's frame, taking <paramref name="buildMs"/>.</summary>
    void SceneLoaded(GameEngine engine, double buildMs);
}

/// <summary>
/// The window's frame loop without the window: each drawn frame runs the engine ticks real time asks
/// for (fixed 1/60 s each), then the host draws with <see cref="RenderLists.Blend"/> set, then the last
/// tick's frame ends. With <c>fixedFrames</c> every drawn frame is exactly one tick (--frames runs).
/// <para>The ordering keeps the engine's frame: every tick is followed by its frame end (removals,
/// loads); a drawn frame with ticks draws between its last tick and that end, as before; a drawn frame
/// with none draws what stands. A newly loaded scene always gets a tick before it is drawn.</para>
/// </summary>
public sealed class FrameLoop
{
    private readonly GameEngine _engine;
    private readonly ITickHooks _hooks;
    private readonly TickPacer _pacer = new();
    private bool _open;
    private bool _needTick = true;

    public FrameLoop(GameEngine engine, ITickHooks hooks, bool fixedFrames)
    {
        _engine = engine;
        _hooks = hooks;
        FixedFrames = fixedFrames;
    }

    public bool FixedFrames { get; }
    /// <summary>Ticks run by the engine through this loop.</summary>
    public long Ticks { get; private set; }

    /// <summary>Runs the ticks owed for <paramref name="realSeconds"/> since the last drawn frame; returns how many.</summary>
    public int RunTicks(double realSeconds)
    {
        int n = FixedFrames ? 1 : _pacer.Advance(realSeconds);
        // A replay watched at ×2 or ×4 runs that many recorded frames in the time of one.
        if (_engine.Replayer is { Speed: > 1 and <= 4 } fast) n *= fast.Speed;
        if (n == 0 && _needTick) n = 1;
        for (int i = 0; i < n; i++)
        {
            if (_open && EndTickFrame())
            {
                // The new scene gets this one tick and is drawn; the time the load took is let go.
                n = i + 1;
            }
            _hooks.BeforeTick(_engine);
            _engine.Tick((float)TickPacer.TickSeconds);
            _open = true;
            _needTick = false;
            Ticks++;
            _engine.Render.CaptureTick();
            if (!_hooks.AfterTick(_engine)) { n = i + 1; break; }
        }
        _engine.Render.Blend = FixedFrames ? 1f : _pacer.Alpha;
        return n;
    }

    /// <summary>After drawing: ends the frame of the last tick, if it is still open.</summary>
    public void EndFrame()
    {
        if (_open) EndTickFrame();
    }

    private bool EndTickFrame()
    {
        int loads = _engine.Scenes.LoadCount;
        long t0 = Stopwatch.GetTimestamp();
        _engine.FinishFrame();
        _open = false;
        if (_engine.Scenes.LoadCount == loads) return false;
        _needTick = true;
        _pacer.Restart();
        _hooks.SceneLoaded(_engine, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        return true;
    }
}
