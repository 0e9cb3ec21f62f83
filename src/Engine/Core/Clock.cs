namespace FieldFreight.Engine;

/// <summary>Scaled and unscaled time of the running game.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _frameDelta;
    private bool _inPhysics;

    /// <summary>Physics steps this much scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplier of scaled time; survives scene loads. 0 freezes physics, timed calls and routines.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }
    /// <summary>Scaled seconds of this frame; the fixed step inside a physics tick.</summary>
    public float DeltaTime => _inPhysics ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public float TimeSinceLoad => (float)(Time - SceneLoadTime);
    public double SceneLoadTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsTick => _inPhysics;

    /// <summary>Starts a frame; a <paramref name="frozen"/> frame (the game is suspended) passes no scaled time.</summary>
    internal void BeginFrame(float unscaledDelta, bool frozen = false)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        // A stall (window dragged, debugger) must not turn into a burst of catch-up physics.
        if (unscaledDelta > 0.1f) unscaledDelta = 0.1f;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _frameDelta = frozen ? 0f : unscaledDelta * _timeScale;
        Time += _frameDelta;
    }

    internal void EndFrame() => FrameCount++;
    internal void EnterPhysics() => _inPhysics = true;
    internal void LeavePhysics() => _inPhysics = false;
    internal void MarkSceneLoaded() => SceneLoadTime = Time;
}
