namespace FieldFreight.Engine;

/// <summary>What the game tells the recorder about its runs; the engine itself knows no levels.</summary>
public interface IRunRules
{
    /// <summary>Whether a scene of this build index is a run worth recording (a level).</summary>
    bool Records(int buildIndex);
    /// <summary>The vehicle the run drives, for the recording's header.</summary>
    int Vehicle(GameEngine engine);
    /// <summary>Whether the run's outcome is decided: the recording ends there.</summary>
    bool Over(GameEngine engine);
    /// <summary>The vehicle the player drives now: its slot among the level's vehicles and its pose; false for none.</summary>
    bool Driven(GameEngine engine, out int slot, out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation);
    /// <summary>The run's outcome as a number (read at the end, so it must not allocate), compared at the end of a replay.</summary>
    long Outcome(GameEngine engine);
    /// <summary>The outcome in words, for the recording and the messages.</summary>
    string Describe(long outcome);
}

/// <summary>
/// Records every run of a level from its load until its outcome is decided (or the host stops). The
/// frame buffer is made once, so a steady frame writes into it and allocates nothing.
/// </summary>
public sealed class RunRecorder
{
    private readonly IRunRules _rules;
    private readonly byte[] _buf;
    private readonly byte[] _poses = new byte[RunRecording.PoseBytes * RunRecording.PosesPerSecond * 60 * 10];
    private int _poseLen;
    private int _len;
    private int _frames;
    private double _seconds;
    private InputFrame _prev;
    private InputFrame _cur;
    private bool _on;
    private int _seenLoads = -1;
    private int _build;
    private int _vehicle;
    private uint _startHash;

    public RunRecorder(IRunRules rules, int capacity = 1 << 20)
    {
        _rules = rules;
        _buf = new byte[Math.Clamp(capacity, 4096, RunRecording.MaxBytes - 4096)];
    }

    private bool _ended;
    private uint _endHash;
    private long _outcome;
    private int _endFrames;
    private double _endSeconds;
    private int _width, _height;
    private RunRecording? _last;

    /// <summary>The last run recorded to its end (made when first asked for, so a level's end allocates nothing).</summary>
    public RunRecording? Last
    {
        get
        {
            if (_last != null || !_ended) return _last;
            _last = new RunRecording
            {
                GameVersion = Engine.GameVersion.Text,
                BuildIndex = _build,
                Vehicle = _vehicle,
                StartHash = _startHash,
                ScreenWidth = _width,
                ScreenHeight = _height,
                FrameCount = _endFrames,
                Seconds = _endSeconds,
                Frames = _buf.AsSpan(0, _len).ToArray(),
                Poses = _poses.AsSpan(0, _poseLen).ToArray(),
                EndHash = _endHash,
                OutcomeValue = _outcome,
                Outcome = _rules.Describe(_outcome),
            };
            return _last;
        }
    }

    /// <summary>Called as each run is recorded to its outcome; <see cref="Last"/> is that run.</summary>
    public Action<GameEngine, RunRecorder>? Completed { get; set; }
    public bool Recording => _on;
    public int FramesRecorded => _frames;

    internal void Capture(GameEngine engine, float unscaledDeltaTime)
    {
        if (engine.Scenes.LoadCount != _seenLoads)
        {
            _seenLoads = engine.Scenes.LoadCount;
            _on = false; // a run left before its end is not kept
            if (_rules.Records(engine.Scenes.CurrentIndex))
            {
                _on = true;
                _ended = false;
                _last = null;
                _len = 0;
                _poseLen = 0;
                _frames = 0;
                _seconds = 0;
                _prev = default;
                _build = engine.Scenes.CurrentIndex;
                _vehicle = _rules.Vehicle(engine);
                _startHash = engine.Physics.PoseHash(_build);
            }
        }
        if (!_on) return;
        if (_rules.Over(engine))
        {
            Complete(engine);
            return;
        }
        engine.Input.ReadFrame(ref _cur, unscaledDeltaTime);
        bool check = _frames % RunRecording.CheckEvery == 0;
        uint hash = check ? engine.Physics.PoseHash(_build) : 0;
        if (!FrameCode.Write(_buf, ref _len, _cur, _prev, check, hash))
        {
            engine.Log.Write("The run is too long to record; it is not kept.");
            _on = false;
            return;
        }
        _prev = _cur;
        _frames++;
        // The ghost's track: a pose each time the level clock passes the next sample.
        while (_poseLen + RunRecording.PoseBytes <= _poses.Length
            && engine.Clock.TimeSinceLoad * RunRecording.PosesPerSecond >= _poseLen / RunRecording.PoseBytes)
        {
            var b = _poses.AsSpan(_poseLen, RunRecording.PoseBytes);
            if (_rules.Driven(engine, out int slot, out var p, out var q) && slot is >= 0 and < 255)
            {
                b[0] = (byte)slot;
                W(b, 1, p.X); W(b, 5, p.Y); W(b, 9, p.Z); W(b, 13, q.X); W(b, 17, q.Y); W(b, 21, q.Z); W(b, 25, q.W);
            }
            else { b.Clear(); b[0] = 255; }
            _poseLen += RunRecording.PoseBytes;
        }
        _seconds += unscaledDeltaTime;
    }

    private static void W(Span<byte> b, int at, float v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[at..], BitConverter.SingleToInt32Bits(v));

    /// <summary>Ends the run being recorded where it stands (the host stops); null when none is on.</summary>
    public RunRecording? Finish(GameEngine engine)
    {
        if (!_on) return null;
        Complete(engine);
        return Last;
    }

    private void Complete(GameEngine engine)
    {
        _on = false;
        _ended = true;
        _last = null;
        _width = engine.Input.ScreenWidth;
        _height = engine.Input.ScreenHeight;
        _endFrames = _frames;
        _endSeconds = _seconds;
        _endHash = engine.Physics.PoseHash(_build);
        _outcome = _rules.Outcome(engine);
        Completed?.Invoke(engine, this);
    }
}

public enum ReplayState { Waiting, Playing, Matched, Drifted, Refused, Stopped }

/// <summary>
/// Plays a recording into the engine: from the load of its level, each frame gets the recorded frame
/// time and input state (whatever the host polled is overwritten), and the bodies' poses are checked
/// against the recording once a second and at the end.
/// </summary>
public sealed class RunReplayer
{
    private readonly RunRecording _rec;
    private readonly IRunRules _rules;
    private InputFrame _cur;
    private int _at;
    private int _frame;
    private uint _check;
    private bool _decoded;
    private int _seenLoads = -1;

    public RunReplayer(RunRecording recording, IRunRules rules)
    {
        _rec = recording;
        _rules = rules;
    }

    public RunRecording Recording => _rec;
    public ReplayState State { get; private set; }
    /// <summary>Why the replay stopped, when it drifted or was refused.</summary>
    public string Message { get; private set; } = "";
    public int FramesPlayed => _frame;
    public bool Done => State is ReplayState.Matched or ReplayState.Drifted or ReplayState.Refused or ReplayState.Stopped;

    /// <summary>Held by the watcher: no recorded frame is played and the game stands still.</summary>
    public bool Paused { get; set; }
    /// <summary>Recorded frames played per frame of the host (1, 2 or 4).</summary>
    public int Speed { get; set; } = 1;
    /// <summary>Whether this frame stands still for the watcher.</summary>
    public bool Holding => Paused && State != ReplayState.Waiting;

    /// <summary>The watcher leaves: from this frame on the game stands still until the scene changes.</summary>
    public void Stop()
    {
        if (State is ReplayState.Waiting or ReplayState.Playing) State = ReplayState.Stopped;
        Paused = true;
    }

    // The watcher's own input, kept apart from the recorded one so the host's polling sees its own
    // keys from frame to frame and the watcher's controls read them.
    private InputFrame _watcher;
    private bool _wrote;

    /// <summary>At the start of a frame: the frame time the recording holds for it, or the host's.</summary>
    internal float BeginFrame(GameEngine engine, float hostDeltaTime)
    {
        if (engine.Scenes.LoadCount != _seenLoads)
        {
            _seenLoads = engine.Scenes.LoadCount;
            if (State == ReplayState.Playing) Stop(engine, ReplayState.Drifted, $"The replay drifted from its recording: the level was left at frame {_frame} of {_rec.FrameCount}.");
            else if (State == ReplayState.Waiting && engine.Scenes.CurrentIndex == _rec.BuildIndex)
            {
                State = ReplayState.Playing;
                _at = 0;
                _frame = 0;
                _cur = default;
            }
        }
        _decoded = false;
        if (State != ReplayState.Playing || _frame >= _rec.FrameCount || Paused) return hostDeltaTime;
        if (!FrameCode.Read(_rec.Frames, ref _at, ref _cur, _frame % RunRecording.CheckEvery == 0, out _check))
        {
            Stop(engine, ReplayState.Refused, $"The recorded run is damaged at frame {_frame}; the replay stops.");
            return hostDeltaTime;
        }
        _decoded = true;
        return _cur.Dt;
    }

    /// <summary>Where the recorder reads the input: the recorded state replaces it.</summary>
    internal void ApplyInput(GameEngine engine)
    {
        engine.Input.ReadFrame(ref _watcher, 0f);
        if (Done)
        {
            // Once played out the level is shown as it ended: nothing the watcher presses reaches it.
            Release(engine);
            _wrote = true;
            return;
        }
        if (State != ReplayState.Playing) return;
        if (_frame >= _rec.FrameCount)
        {
            _wrote = true;
            CheckEnd(engine);
            return;
        }
        // A pause asked for during this frame holds from the next: the frame read for this one is played.
        if (!_decoded) return;
        _wrote = true;
        if (_frame == 0 && engine.Physics.PoseHash(_rec.BuildIndex) != _rec.StartHash)
        {
            Stop(engine, ReplayState.Refused, "The recorded run is refused: its level starts differently in this build (or with another vehicle).");
            return;
        }
        if (_frame % RunRecording.CheckEvery == 0 && engine.Physics.PoseHash(_rec.BuildIndex) != _check)
        {
            Stop(engine, ReplayState.Drifted, $"The replay drifted from its recording at frame {_frame} (the vehicles are not where they were): a changed build?");
            return;
        }
        engine.Input.WriteFrame(_cur, _rec.ScreenWidth, _rec.ScreenHeight);
        _frame++;
    }

    /// <summary>At the end of a frame: the watcher's own input back in place for the host to poll on.</summary>
    internal void EndFrame(GameEngine engine)
    {
        if (!_wrote) return;
        _wrote = false;
        _watcher.Down = 0;
        _watcher.Up = 0;
        _watcher.AnyKeyDown = false;
        _watcher.MouseBits &= 7;
        _watcher.Wheel = 0f;
        engine.Input.WriteFrame(_watcher, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
    }

    /// <summary>After the last recorded frame: the same poses and the same outcome, or a drift.</summary>
    public void CheckEnd(GameEngine engine)
    {
        if (State != ReplayState.Playing) return;
        if (_frame < _rec.FrameCount)
        {
            Stop(engine, ReplayState.Drifted, $"The replay drifted from its recording: it stopped at frame {_frame} of {_rec.FrameCount}.");
            return;
        }
        long outcome = _rules.Outcome(engine);
        if (outcome != _rec.OutcomeValue)
        {
            Stop(engine, ReplayState.Drifted, $"The replay drifted from its recording: it ended as '{_rules.Describe(outcome)}', the recording as '{_rec.Outcome}'.");
            return;
        }
        if (engine.Physics.PoseHash(_rec.BuildIndex) != _rec.EndHash)
        {
            Stop(engine, ReplayState.Drifted, $"The replay drifted from its recording: it ended as '{_rec.Outcome}' too, but with the vehicles elsewhere.");
            return;
        }
        State = ReplayState.Matched;
        Release(engine);
    }

    private void Stop(GameEngine engine, ReplayState state, string message)
    {
        State = state;
        Message = message;
        engine.Log.Write(message);
        Release(engine);
    }

    private static void Release(GameEngine engine)
    {
        var none = default(InputFrame);
        none.Dt = 1f / 60f;
        none.MousePresent = engine.Input.MousePresent;
        none.Mouse = engine.Input.MousePosition;
        engine.Input.WriteFrame(none, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
    }
}
