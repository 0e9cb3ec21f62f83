using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// What a level shows, gathered from a copy of it built ahead on a worker thread: the meshes, textures
/// and instanced copies its first frame will need, for the host to get ready before the player picks it.
/// </summary>
public sealed class ScenePreparation
{
    private volatile bool _cancelled;
    private volatile bool _finished;

    public ScenePreparation(int index) => Index = index;

    /// <summary>Build index of the level.</summary>
    public int Index { get; }
    public List<Mesh> Meshes { get; } = new();
    public List<Texture2D> Textures { get; } = new();
    public List<(Mesh Mesh, Mesh? Far, List<Matrix4x4> Instances)> Instanced { get; } = new();
    public List<Material> Materials { get; } = new();
    /// <summary>The level has lamps besides the sun (head lamps, street lamps), which shade with their own shaders.</summary>
    public bool Lamps { get; set; }
    /// <summary>Set from the main thread when the preparation is no longer wanted; the worker stops at its next step.</summary>
    public bool Cancelled => _cancelled;
    /// <summary>The worker is done with it (finished, cancelled or failed).</summary>
    public bool Finished => _finished;
    /// <summary>Whatever the host keeps for this preparation, so it can drop it again.</summary>
    public object? HostState { get; set; }
    /// <summary>Why the worker gave up on it, if it failed; written before <see cref="Finished"/> is set.</summary>
    public string? Failure { get; private set; }

    internal void Cancel() => _cancelled = true;
    internal void Finish() => _finished = true;
    internal void Fail(string reason) => Failure = reason;
}

/// <summary>The host's side of a preparation: heavy work on the worker, dropping it on the main thread.</summary>
public interface IScenePreparer
{
    /// <summary>On the worker thread: readies what the level's first frame will upload. Must not touch the graphics library.</summary>
    void Prepare(ScenePreparation scene);
    /// <summary>On the main thread: forgets what is left of a preparation (used or not).</summary>
    void Discard(ScenePreparation scene);
}

/// <summary>
/// Gets the level a player is about to pick ready while a menu is on screen, so its first visit costs
/// about what a second one does. A worker thread builds a throwaway copy of the level in an engine of its
/// own and runs its first frames (the code it runs is compiled, the shared models and art are made), then
/// hands what it shows to the host. The real level is still built on the spot at its load, from nothing,
/// so it starts exactly as it would without this.
/// </summary>
public sealed class ScenePrefetch : IFrameService
{
    /// <summary>Frames of the throwaway copy run: its first runs, a few physics steps and the frames after.</summary>
    public const int WarmFrames = 3;

    // The physics library numbers its bodies from one counter for the whole process, so a throwaway
    // world must never add bodies while the game's world does: both engines start their scenes and the
    // copy runs its frames under this lock. Building the objects, the long part, needs none.
    private static readonly object PhysicsGate = new();

    private readonly GameEngine _engine;
    private readonly IScenePreparer? _preparer;
    private ScenePreparation? _job;
    private Thread? _worker;
    private LevelSelectionScript? _selection;
    private int _selectionLoad = -1;
    private int _sceneFrames;
    // The scenes a player goes to from the main menu with no loading screen, got ready there beside the
    // level: each a preparation as a level's, made one after another on a worker of their own. Kept until
    // used (then not made again) or until a level loads (then made again at the next main menu).
    private readonly Dictionary<int, ScenePreparation> _near = new();
    private readonly HashSet<int> _nearUsed = new();
    private readonly List<ScenePreparation> _nearKept = new();
    private Thread? _nearWorker;

    private ScenePrefetch(GameEngine engine, IScenePreparer? preparer)
    {
        _engine = engine;
        _preparer = preparer;
        engine.StartLock = PhysicsGate;
        engine.Scenes.Building += OnBuilding;
        engine.Scenes.Loaded += _ => _sceneFrames = 0;
    }

    /// <summary>Starts preparing levels for <paramref name="engine"/>; <paramref name="preparer"/> (may be null) readies the graphics side.</summary>
    public static ScenePrefetch Attach(GameEngine engine, IScenePreparer? preparer)
    {
        var p = new ScenePrefetch(engine, preparer);
        engine.AddService(p);
        engine.ReportSections["preparation"] = () => new Dictionary<string, int> { ["started"] = p.Started, ["failures"] = p.Failures };
        return p;
    }

    /// <summary>The preparation under way or done, if any.</summary>
    public ScenePreparation? Current => _job;

    /// <summary>Waits for the workers to be done with the current preparation and the yard's warm-up (tests, and hosts shutting down).</summary>
    public bool Wait(int timeoutMs = Timeout.Infinite) => (_worker?.Join(timeoutMs) ?? true) && (_nearWorker?.Join(timeoutMs) ?? true);

    /// <summary>
    /// Got ready from the main menu, in this order, beside the level: the training yard, which opens from
    /// it, and the vehicle shop, which opens from the yard; neither has a loading screen to hide its first
    /// build. (The level selection's first build is mostly the store's save, which no copy makes shorter.)
    /// </summary>
    public static readonly int[] FromMainMenu = { SceneTable.GarageAndTutorial, SceneTable.VehicleShop };

    /// <summary>The preparation of a scene of <see cref="FromMainMenu"/> made or under way, if any (still kept or used).</summary>
    public ScenePreparation? Near(int index) => _near.GetValueOrDefault(index);

    /// <summary>Levels prepared so far (finished or not), for the report and tests.</summary>
    public int Started { get; private set; }

    /// <summary>Preparations that failed on the worker, each also written to the engine's log.</summary>
    public int Failures { get; private set; }

    // Every preparation started and not yet seen finished: its failure is logged from the main thread,
    // the only one that writes the engine's log.
    private readonly List<ScenePreparation> _unchecked = new();

    private void LogFailures()
    {
        for (int i = _unchecked.Count - 1; i >= 0; i--)
        {
            var job = _unchecked[i];
            if (!job.Finished) continue;
            _unchecked.RemoveAt(i);
            if (job.Failure == null) continue;
            Failures++;
            string what = SceneTable.IsLevel(job.Index) && job.Index != SceneTable.GarageAndTutorial ? $"Level {job.Index}" : $"Scene {job.Index}";
            _engine.Log.Write($"{what} was not prepared ahead: {job.Failure}");
        }
    }

    /// <summary>Scenes from which a level is picked; nothing is prepared while a level or the garage runs.</summary>
    public static bool PreparesFrom(int buildIndex) =>
        buildIndex is SceneTable.MainMenu or SceneTable.VehicleShop or SceneTable.LevelSelection;

    /// <summary>The player has picked the level being prepared (its loading screen is up).</summary>
    public bool Picked => _job != null && PickedLevel() == _job.Index;

    private int? PickedLevel()
    {
        if (_engine.Scenes.CurrentIndex != SceneTable.LevelSelection) return null;
        if (_selectionLoad != _engine.Scenes.LoadCount)
        {
            _selectionLoad = _engine.Scenes.LoadCount;
            _selection = _engine.FindFirst<LevelSelectionScript>();
        }
        // A pick waits a few seconds behind the loading screen.
        if (_selection is { IsRemoved: false } s && s.Loading is { ActiveSelf: true } && _engine.Scenes.Exists(s.selectedLevel) && SceneTable.IsLevel(s.selectedLevel))
            return s.selectedLevel;
        return null;
    }

    /// <summary>The level most worth preparing: the one picked on the level selection, else the newest one open.</summary>
    public int? Wanted()
    {
        int scene = _engine.Scenes.CurrentIndex;
        if (!PreparesFrom(scene)) return null;
        // The picked level goes first.
        if (PickedLevel() is int picked) return picked;
        int open = Math.Clamp(_engine.Store.GetInt(StoreKeys.Levels, 1), 1, LevelSelectionBuild.Levels.Length);
        int index = SceneTable.BuildIndexOfPosition(open - 1);
        return _engine.Scenes.Exists(index) ? index : null;
    }

    public void BeforeFrame(GameEngine engine, float unscaledDeltaTime)
    {
        _sceneFrames++;
        LogFailures();
        // The first frame is on screen: the art it did not need is painted now (once a run).
        if (_sceneFrames >= 2) GameArt.PrebuildRest();
        if (!PreparesFrom(engine.Scenes.CurrentIndex))
        {
            // The level (or the yard) has had its first frame: what was prepared for it is spent.
            if (_job != null && _sceneFrames > 2) Drop();
            // The yard keeps the shop's: the shop opens from it.
            if (_sceneFrames > 2) DropNear(engine.Scenes.CurrentIndex, all: engine.Scenes.CurrentIndex != SceneTable.GarageAndTutorial);
            return;
        }
        // Copies given up that have now stopped: what they left goes.
        for (int i = _retired.Count - 1; i >= 0; i--)
        {
            if (!_retired[i].Job.Finished) continue;
            _preparer?.Discard(_retired[i].Job);
            _retired.RemoveAt(i);
        }
        // Not before the scene's first frame is on screen: that frame comes first.
        if (_sceneFrames < 2) return;
        // A menu reached has had its first frames: what was made for it is spent.
        if (_sceneFrames > 2) DropNear(engine.Scenes.CurrentIndex, all: false);
        if (engine.Scenes.CurrentIndex == SceneTable.MainMenu) StartNear();
        if (Wanted() is not int wanted) return;
        if (_job != null && _job.Index == wanted) return;
        if (_job != null)
        {
            // The worker stops at its next step (a copy half built finishes building first); the wanted
            // level starts at once beside it, so a pick does not wait behind a guess.
            _job.Cancel();
            if (_job.Finished) Drop();
            else if (_retired.Count >= MaxRetired) return;
            else
            {
                _retired.Add((_job, _worker!));
                _job = null;
            }
        }
        Start(wanted);
    }

    /// <summary>Copies given up but still stopping, at most; a further change of mind waits for them.</summary>
    private const int MaxRetired = 2;
    private readonly List<(ScenePreparation Job, Thread Worker)> _retired = new();

    private void Start(int index)
    {
        var job = new ScenePreparation(index);
        _job = job;
        Started++;
        _unchecked.Add(job);
        var values = _engine.Store.Values.ToArray();
        var options = _engine.Options;
        var assets = _engine.Resources.AssetsDirectory;
        _worker = new Thread(() => Run(job, values, options, _preparer, assets))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "level preparation",
        };
        _worker.Start();
    }

    private bool Wants(int index) => !_near.ContainsKey(index) && !_nearUsed.Contains(index) && _engine.Scenes.Exists(index);

    private void StartNear()
    {
        // Checked first, so a menu frame with nothing to start allocates nothing.
        bool any = false;
        foreach (int index in FromMainMenu) any |= Wants(index);
        // (A thread's state is asked only then: asking a finished thread allocates.)
        if (!any || _nearWorker is { IsAlive: true }) return;
        var jobs = new List<ScenePreparation>();
        foreach (int index in FromMainMenu)
        {
            if (!Wants(index)) continue;
            var job = new ScenePreparation(index);
            _near[index] = job;
            _nearKept.Add(job);
            _unchecked.Add(job);
            jobs.Add(job);
        }
        _nearWorker = StartNearWorker(jobs);
    }

    // Apart from the check above: the worker's captured values would be allocated at every call of a method that holds them.
    private Thread StartNearWorker(List<ScenePreparation> jobs)
    {
        var values = _engine.Store.Values.ToArray();
        var options = _engine.Options;
        var assets = _engine.Resources.AssetsDirectory;
        var preparer = _preparer;
        var worker = new Thread(() =>
        {
            foreach (var job in jobs) Run(job, values, options, preparer, assets);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "menu scenes preparation",
        };
        worker.Start();
        return worker;
    }

    /// <summary>
    /// After <paramref name="shown"/>'s first frames: its own preparation is spent (and not made again);
    /// with <paramref name="all"/> (a level is up) every other one goes too, to be made again at the next
    /// main menu. The worker is done with them (a load that is no menu waits for it).
    /// </summary>
    private void DropNear(int shown, bool all)
    {
        for (int i = _nearKept.Count - 1; i >= 0; i--)
        {
            var job = _nearKept[i];
            bool used = job.Index == shown;
            if (!used && !all) continue;
            if (!job.Finished) continue;
            _nearKept.RemoveAt(i);
            job.Cancel();
            _preparer?.Discard(job);
            if (used) _nearUsed.Add(job.Index);
            else _near.Remove(job.Index);
        }
    }

    /// <summary>Forgets the preparation; the host drops what it kept of it.</summary>
    private void Drop()
    {
        if (_job == null) return;
        _job.Cancel();
        _preparer?.Discard(_job);
        _job = null;
    }

    private void OnBuilding(int index)
    {
        if (!PreparesFrom(index))
        {
            // A level adds bodies as it runs, so no copy given up may still be starting beside it either.
            foreach (var (job, worker) in _retired)
            {
                job.Cancel();
                worker.Join();
                _preparer?.Discard(job);
            }
            _retired.Clear();
            // The yard's copy too (stopped at its next step unless the yard is what loads), done before
            // the scene's bodies come. What it made goes after the scene's first frames, not in its load.
            var stopped = new List<ScenePreparation>();
            foreach (var job in _nearKept)
            {
                if (job.Index == index || job.Finished) continue;
                job.Cancel();
                stopped.Add(job);
            }
            _nearWorker?.Join();
            // Stopped part way: made again at the next main menu.
            foreach (var job in stopped)
            {
                _nearKept.Remove(job);
                _preparer?.Discard(job);
                _near.Remove(job.Index);
            }
        }
        if (_job == null) return;
        // A prepared level is kept for its own load and through the menus; another level's load ends its use.
        // Into a menu the worker may go on: the menus add no bodies after their start, which waits for the gate.
        if (PreparesFrom(index)) return;
        // A level adds bodies as it runs (bales, traffic), so no copy may still be starting beside it. The
        // worker is done long before in the game's own flow (the loading screen waits seconds); only a
        // level loaded straight after a preparation began waits here for the rest of it.
        if (_job.Index != index) _job.Cancel();
        if (!_job.Finished) Wait();
        // Made for another level, it is dropped after this scene's first frames with the rest: taking its
        // meshes off the card is no part of the load the player waits for.
    }

    /// <summary>
    /// Builds the level in an engine of its own, runs its first frames and gathers what it shows. On the
    /// worker thread; the engine and its objects are thrown away after.
    /// </summary>
    public static void Run(ScenePreparation job, KeyValuePair<string, object>[] store, EngineOptions options, IScenePreparer? preparer, string? assetsDirectory = null)
    {
        try
        {
            if (job.Cancelled) return;
            {
                using var copy = new GameEngine(new EngineOptions
                {
                    SettingsDirectory = null,
                    ScreenWidth = options.ScreenWidth,
                    ScreenHeight = options.ScreenHeight,
                    Platform = options.Platform,
                    Headless = options.Headless,
                    LogWriter = TextWriter.Null,
                });
                // The player's choices (vehicle, levels open), so the copy builds what the real load will.
                foreach (var (key, value) in store)
                {
                    if (value is int i) copy.Store.SetInt(key, i);
                    else if (value is string s) copy.Store.SetString(key, s);
                }
                // The player's replacement art too (--assets), so the copy uses what the real load will.
                copy.Resources.AssetsDirectory = assetsDirectory;
                SceneList.Install(copy);
                copy.StartLock = PhysicsGate;
                copy.Scenes.LoadNow(job.Index);
                for (int f = 0; f < WarmFrames && !job.Cancelled; f++)
                    lock (PhysicsGate) copy.Frame(1f / 60f);
                if (job.Cancelled) return;
                Gather(copy, job);
            }
            if (!job.Cancelled) preparer?.Prepare(job);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A level that fails to build ahead is simply built on the spot, as without this; the main
            // thread logs why at its next frame.
            job.Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            job.Finish();
        }
    }

    private static void Gather(GameEngine copy, ScenePreparation job)
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        // Every mesh renderer, those switched off too: the window sends the hidden ones at the load as well.
        var renderers = new List<MeshRenderer>();
        foreach (var o in copy.Objects)
            foreach (var c in o.Components)
                if (c is MeshRenderer mr && !mr.IsRemoved) renderers.Add(mr);
        foreach (var r in renderers)
        {
            if (r.Mesh != null && meshes.Add(r.Mesh)) job.Meshes.Add(r.Mesh);
            if (r.FarMesh != null && meshes.Add(r.FarMesh)) job.Meshes.Add(r.FarMesh);
            if (r.Material?.Texture is { } t && textures.Add(t)) job.Textures.Add(t);
            if (r.Material != null && materials.Add(r.Material)) job.Materials.Add(r.Material);
        }
        foreach (var r in copy.Render.Instanced)
        {
            if (r.Mesh == null || r.Instances.Count == 0) continue;
            job.Instanced.Add((r.Mesh, r.FarMesh, new List<Matrix4x4>(r.Instances)));
            if (r.Material?.Texture is { } t && textures.Add(t)) job.Textures.Add(t);
            if (r.Material != null && materials.Add(r.Material)) job.Materials.Add(r.Material);
        }
        job.Lamps = copy.Render.Lights.Any(l => l.Kind != LightKind.Directional);
    }
}
