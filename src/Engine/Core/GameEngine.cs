namespace FieldFreight.Engine;

/// <summary>Options a host gives the engine when it starts.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the settings file; null keeps the store in memory only (tests).</summary>
    public string? SettingsDirectory { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Platform code reported to the game: 0 keyboard and mouse, <see cref="AppServices.TouchPlatform"/> for touch.</summary>
    public int Platform { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>Where logged lines go besides the in-memory log; standard error by default.</summary>
    public TextWriter? LogWriter { get; init; }
    /// <summary>The host's native platform calls (the desktop program's); the managed ones when null.</summary>
    public IPlatformCalls? PlatformCalls { get; init; }
}

/// <summary>Something outside the scene that steps with every frame, such as the ad overlay.</summary>
public interface IFrameService
{
    /// <summary>Runs first in every frame, on unscaled time, even while frames are suspended.</summary>
    void BeforeFrame(GameEngine engine, float unscaledDeltaTime);
}

/// <summary>
/// The engine loop: one instance per running game (or test). Holds the loaded scene's objects and
/// every engine service, and steps them in the fixed frame order.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _current;

    /// <summary>The engine of the running game; components reach services through their owner instead where they can.</summary>
    public static GameEngine? Current => _current;

    /// <summary>
    /// The <typeparamref name="T"/> of the engine running on this thread. With none running there is
    /// nothing to share: a write would be lost, so asking is a fault of the caller.
    /// </summary>
    public static T SharedOfCurrent<T>() where T : class, new() =>
        (_current ?? throw new InvalidOperationException($"No engine runs on this thread to hold its {typeof(T).Name}.")).Shared<T>();

    /// <summary>One <typeparamref name="T"/> per engine: state the game's components share while this engine runs.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var o)) _shared[typeof(T)] = o = new T();
        return (T)o;
    }

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    /// <summary>The components with a physics tick, for the benchmark's engine-tick figure.</summary>
    internal IReadOnlyList<Component> PhysicsTickers => _physicsList;
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _drawList = new();
    private readonly List<Component> _firstRunQueue = new();
    private readonly List<SceneObject> _removeObjects = new();
    private readonly List<Component> _removeComponents = new();
    private readonly List<SceneObject> _deferredObjects = new();
    private readonly List<IFrameService> _services = new();
    private readonly List<Transform> _scratchTransforms = new();
    private readonly Dictionary<Type, object> _shared = new();
    private bool _building;
    private float _physicsAccumulator;
    private int _sceneGeneration;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Log = new Log(Options.LogWriter ?? Console.Error);
        Clock = new Clock();
        Input = new InputState(Options.ScreenWidth, Options.ScreenHeight);
        PlatformCalls = Options.PlatformCalls ?? ManagedPlatformCalls.Instance;
        Store = new SettingsStore(Options.SettingsDirectory, Log, PlatformCalls);
        Resources = new Resources();
        App = new AppServices(this, Options.Platform, Options.Headless, PlatformCalls);
        Scenes = new SceneLoader(this);
        TimedCalls = new TimedCalls(this);
        Routines = new Routines(this);
        Messages = new MessageDispatcher(Log);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Draw = new ImmediateDraw();
        Look = new Atmosphere();
        Render = new RenderLists();
    }

    public EngineOptions Options { get; }
    /// <summary>Opening addresses and making saves durable, as the host's platform does them.</summary>
    public IPlatformCalls PlatformCalls { get; }
    public Log Log { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public SettingsStore Store { get; }
    public Resources Resources { get; }
    public AppServices App { get; }
    public SceneLoader Scenes { get; }
    public TimedCalls TimedCalls { get; }
    public Routines Routines { get; }
    public MessageDispatcher Messages { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    /// <summary>The player's window and picture settings, for the desktop program to apply.</summary>
    public DisplayOptions Display { get; } = new();
    public ImmediateDraw Draw { get; }
    public RenderLists Render { get; }
    /// <summary>Sky, sun, ambient light and fog of the loaded scene; reset at every load.</summary>
    public Atmosphere Look { get; internal set; }

    /// <summary>While true the scene's frame steps are skipped (a full-window ad is up); services and drawing go on.</summary>
    public bool Suspended { get; set; }
    /// <summary>Whether this frame began suspended (its clock stood).</summary>
    public bool FrameBeganSuspended { get; private set; }

    /// <summary>Time owed to the physics step, which carries across loads: a replay starts its level with the run's.</summary>
    internal float PhysicsOwed { get => _physicsAccumulator; set => _physicsAccumulator = value; }

    /// <summary>Scripted input played into <see cref="Input"/> at the start of every frame.</summary>
    public InputScript? Script { get; set; }

    /// <summary>Records every level run (frame times and input states) so it can be played again.</summary>
    public RunRecorder? Recorder { get; set; }
    /// <summary>While set, frames take their time and input from a recorded run.</summary>
    public RunReplayer? Replayer { get; set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>The level being played, as the game reports it to the host; <see cref="NoLevel"/> outside levels.</summary>
    public ILevelState Level { get; set; } = NoLevel.Instance;

    /// <summary>Extra sections of the --report file by name ("levelFlags", "ads"), filled by the game.</summary>
    public Dictionary<string, Func<object?>> ReportSections { get; } = new();

    public void AddService(IFrameService service)
    {
        if (!_services.Contains(service)) _services.Add(service);
    }

    public T? GetService<T>() where T : class
    {
        foreach (var s in _services) if (s is T t) return t;
        return null;
    }

    public void MakeCurrent() => _current = this;

    // ---------------------------------------------------------------- frame loop

    /// <summary>One whole frame: <see cref="Tick"/> then <see cref="FinishFrame"/>. Headless hosts and tests use this.</summary>
    public void Frame(float unscaledDeltaTime = 1f / 60f)
    {
        Tick(unscaledDeltaTime);
        FinishFrame();
    }

    /// <summary>Everything of a frame up to and including the immediate-mode pass; the host draws after it.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        if (Replayer != null) unscaledDeltaTime = Replayer.BeginFrame(this, unscaledDeltaTime);
        // A replay on pause holds the whole game, its clock and frame count too, so it goes on as recorded.
        _held = Replayer?.Holding == true;
        // While a full-window ad is up the game stands still: its timers and countdowns lose nothing.
        FrameBeganSuspended = Suspended;
        Clock.BeginFrame(_held ? 0f : unscaledDeltaTime, Suspended || _held);
        // The player's own driving keys apply where the arrows drive, not in menus and dialogs.
        Input.RemapActive = !Ui.KeyFocus;
        Script?.Apply(this);
        Input.BeginFrameDerived(unscaledDeltaTime);
        Draw.Clear();

        for (int i = 0; i < _services.Count; i++) _services[i].BeforeFrame(this, unscaledDeltaTime);
        // The input as the frame will see it, after every source (host, script, scripted driver) has had its say.
        Replayer?.ApplyInput(this);
        if (_held)
        {
            DrawPass();
            return;
        }
        Recorder?.Capture(this, unscaledDeltaTime);

        if (Suspended)
        {
            Ui.ReleaseAllPointers();
            return;
        }

        Ui.ProcessInput();
        RunFirstRuns();

        _physicsAccumulator += Clock.DeltaTime;
        while (Clock.TimeScale > 0f && _physicsAccumulator >= Clock.FixedDeltaTime - 1e-6f)
        {
            _physicsAccumulator -= Clock.FixedDeltaTime;
            Clock.EnterPhysics();
            int n = _physicsList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _physicsList[i];
                if (c.FirstRunDone && c.IsActiveAndEnabled) c.OnPhysicsTick();
            }
            Physics.Step(Clock.FixedDeltaTime);
            Clock.LeavePhysics();
        }
        Physics.AfterSteps(_physicsAccumulator / Clock.FixedDeltaTime);

        RunFirstRuns();

        int count = _frameList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _frameList[i];
            if (c.FirstRunDone && c.IsActiveAndEnabled) c.OnFrame();
        }

        TimedCalls.RunDue();
        Routines.RunDue();

        count = _lateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateList[i];
            if (c.FirstRunDone && c.IsActiveAndEnabled) c.OnLateFrame();
        }

        Audio.Update();
        DrawPass();
    }

    private void DrawPass()
    {
        int count = _drawList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _drawList[i];
            if (c.FirstRunDone && c.IsActiveAndEnabled)
            {
                Draw.BeginComponent();
                c.OnImmediateDraw(Draw);
            }
        }
    }

    /// <summary>End of the frame: removals, then a scene load if one was asked for.</summary>
    public void FinishFrame()
    {
        ProcessRemovals();
        Scenes.LoadPendingScene();
        Input.EndFrame();
        Replayer?.EndFrame(this);
        Input.RemapActive = !Ui.KeyFocus;
        if (!_held) Clock.EndFrame();
        _held = false;
    }

    private bool _held;

    private void RunFirstRuns()
    {
        for (int i = 0; i < _firstRunQueue.Count; i++)
        {
            var c = _firstRunQueue[i];
            c.FirstRunQueued = false;
            if (c.FirstRunDone || c.IsRemoved || c.RemovePending) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.FirstRunDone = true;
            c.OnFirstRun();
        }
        _firstRunQueue.Clear();
    }

    // ---------------------------------------------------------------- registry and lifecycle

    internal void Register(SceneObject obj)
    {
        obj.SceneGeneration = _sceneGeneration;
        _objects.Add(obj);
        if (_building) _deferredObjects.Add(obj);
    }

    internal void ComponentAdded(Component c)
    {
        var h = c.Hooks;
        if (h.Frame) _frameList.Add(c);
        if (h.PhysicsTick) _physicsList.Add(c);
        if (h.LateFrame) _lateList.Add(c);
        if (h.ImmediateDraw) _drawList.Add(c);
        if (_building) return;
        if (c.Owner.ActiveInHierarchy) Activate(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.IsRemoved || !c.Created || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.EnabledCalled) { c.EnabledCalled = true; c.OnEnabled(); }
            QueueFirstRun(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisabled();
        }
    }

    private void Activate(Component c)
    {
        if (c.IsRemoved) return;
        if (!c.Created) { c.Created = true; c.OnCreated(); }
        if (c.IsRemoved || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; c.OnEnabled(); }
        if (c.Enabled) QueueFirstRun(c);
    }

    private void Deactivate(Component c)
    {
        if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisabled(); }
    }

    private void QueueFirstRun(Component c)
    {
        if (c.FirstRunDone || c.FirstRunQueued) return;
        c.FirstRunQueued = true;
        _firstRunQueue.Add(c);
    }

    internal void PropagateActive(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy() && !obj.IsRemoved;
        bool was = obj.ActiveInHierarchy;
        if (now != was)
        {
            obj.SetActiveInHierarchy(now);
            if (!_building)
            {
                var comps = obj.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (now) Activate(comps[i]);
                    else Deactivate(comps[i]);
                }
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) PropagateActive(children[i].Owner);
    }

    internal void RequestRemove(SceneObject obj)
    {
        if (obj.IsRemoving) return;
        obj.RemovePending = true;
        _removeObjects.Add(obj);
        foreach (var child in obj.Transform.Children) RequestRemove(child.Owner);
    }

    internal void RequestRemove(Component c)
    {
        if (c.IsRemoved || c.RemovePending) return;
        c.RemovePending = true;
        _removeComponents.Add(c);
    }

    private void ProcessRemovals()
    {
        if (_removeComponents.Count == 0 && _removeObjects.Count == 0) return;
        for (int i = 0; i < _removeComponents.Count; i++)
        {
            var c = _removeComponents[i];
            if (c.IsRemoved) continue;
            FinishComponent(c);
            c.Owner.RemoveComponentFromList(c);
        }
        _removeComponents.Clear();
        for (int i = 0; i < _removeObjects.Count; i++) FinishObject(_removeObjects[i]);
        for (int i = 0; i < _removeObjects.Count; i++)
        {
            var o = _removeObjects[i];
            if (o.Transform.Parent != null && !o.Transform.Parent.Owner.IsRemoved)
                o.Transform.SetParent(null, false);
        }
        _removeObjects.Clear();
        _objects.RemoveAll(static o => o.IsRemoved);
        CompactLists();
    }

    private void FinishObject(SceneObject o)
    {
        if (o.IsRemoved) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        o.IsRemoved = true;
        o.SetActiveInHierarchy(false);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsRemoved) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisabled(); }
        c.IsRemoved = true;
        if (c.Created) c.OnRemoved();
        TimedCalls.Cancel(c, null);
        Routines.StopAll(c);
    }

    private void CompactLists()
    {
        _frameList.RemoveAll(static c => c.IsRemoved);
        _physicsList.RemoveAll(static c => c.IsRemoved);
        _lateList.RemoveAll(static c => c.IsRemoved);
        _drawList.RemoveAll(static c => c.IsRemoved);
    }

    /// <summary>Builds a scene with lifecycle calls held back until every object of it exists.</summary>
    internal void BuildScene(Action<GameEngine> builder)
    {
        _sceneGeneration++;
        _building = true;
        try
        {
            builder(this);
        }
        finally
        {
            _building = false;
        }
        lock (StartLock ?? _deferredObjects)
        {
            // Creation order, object by object, as if the scene file had just been read.
            for (int i = 0; i < _deferredObjects.Count; i++)
            {
                var o = _deferredObjects[i];
                if (o.IsRemoved) continue;
                o.SetActiveInHierarchy(o.ComputeActiveInHierarchy());
            }
            var pending = _deferredObjects.ToArray();
            _deferredObjects.Clear();
            foreach (var o in pending)
            {
                if (o.IsRemoving || !o.ActiveInHierarchy) continue;
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
            }
        }
    }

    /// <summary>
    /// Held while a newly built scene's components start (its bodies join the physics world then).
    /// Engines on other threads that share one never start scenes at the same moment; null for none.
    /// </summary>
    public object? StartLock { get; set; }

    /// <summary>Removes at once every object that does not outlive loads (used by the scene loader).</summary>
    internal void ClearSceneObjects()
    {
        foreach (var o in _objects)
        {
            if (o.IsRemoving) continue;
            if (o.Transform.Root.Owner.KeptAcrossLoads) continue;
            o.RemovePending = true;
            _removeObjects.Add(o);
        }
        ProcessRemovals();
        // Whatever was asked to go during teardown goes too.
        if (_removeObjects.Count > 0 || _removeComponents.Count > 0) ProcessRemovals();
        _firstRunQueue.RemoveAll(static c => c.IsRemoved);
        _physicsAccumulator = 0f;
        Look = new Atmosphere();
        Draw.Clear();
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>The first active object with that name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && o.ActiveInHierarchy && !o.IsRemoving) return o;
        }
        return null;
    }

    /// <summary>The first object with that name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && !o.IsRemoving) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoving) return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoving) list.Add(o);
        }
        return list;
    }

    /// <summary>Like <see cref="FindAllWithTag(string)"/>, into a list the caller keeps, so a search every frame allocates nothing.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoving) into.Add(o);
        }
    }

    /// <summary>Every component of the type on active objects of the loaded scenes, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsRemoving || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j].IsRemoved && !comps[j].RemovePending) list.Add(t);
        }
        return list;
    }

    /// <summary>Like <see cref="FindAll{T}(bool)"/>, into a list the caller keeps, so repeated searches allocate nothing.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsRemoving || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j].IsRemoved && !comps[j].RemovePending) into.Add(t);
        }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsRemoving || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j].IsRemoved && !comps[j].RemovePending) return t;
        }
        return null;
    }

    /// <summary>Called by a host when it shuts down: saves the store.</summary>
    public void Shutdown()
    {
        Store.Save();
    }

    private bool _disposed;

    /// <summary>
    /// Ends the engine: the physics library's unmanaged memory is let go, and a frame after this is a
    /// fault of the caller. Safe to call again. Saving is <see cref="Shutdown"/>'s, not this.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Physics.Dispose();
    }
}
