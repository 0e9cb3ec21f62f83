namespace FieldFreight.Engine;

/// <summary>The table of scene builders by build index, and loading at the end of the frame.</summary>
public sealed class SceneLoader
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, (string Name, Action<GameEngine> Build)> _builders = new();
    private int? _pending;

    internal SceneLoader(GameEngine engine) => _engine = engine;

    /// <summary>Build index of the loaded scene; −1 before the first load.</summary>
    public int CurrentIndex { get; private set; } = -1;
    public string CurrentName { get; private set; } = "";
    public int LoadCount { get; private set; }
    public int? PendingIndex => _pending;

    /// <summary>Raised when a load starts, before the old scene goes and the new one is built.</summary>
    public event Action<int>? Building;

    /// <summary>Raised after a scene has been built, before its components first run.</summary>
    public event Action<int>? Loaded;

    public void Register(int buildIndex, string name, Action<GameEngine> build) => _builders[buildIndex] = (name, build);

    public bool Exists(int buildIndex) => _builders.ContainsKey(buildIndex);

    public IEnumerable<int> Indexes => _builders.Keys.OrderBy(k => k);

    public string NameOf(int buildIndex) => _builders.TryGetValue(buildIndex, out var b) ? b.Name : "";

    /// <summary>Asks for a load; it happens at the end of the current frame. An unknown index is logged and ignored.</summary>
    public void Load(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            _engine.Log.Write($"No scene at build index {buildIndex}.");
            return;
        }
        _pending = buildIndex;
    }

    public void Load(string name)
    {
        foreach (var (index, b) in _builders)
            if (b.Name == name) { Load(index); return; }
        _engine.Log.Write($"No scene named {name}.");
    }

    /// <summary>Loads at once; hosts use it for the first scene.</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        LoadPendingScene();
    }

    internal void LoadPendingScene()
    {
        if (_pending is not int index) return;
        _pending = null;
        Building?.Invoke(index);
        _engine.Store.Save();
        _engine.ClearSceneObjects();
        CurrentIndex = index;
        CurrentName = _builders[index].Name;
        LoadCount++;
        _engine.Clock.MarkSceneLoaded();
        // A scene that tuned how the keys move an axis (the wheel by speed) leaves the next one the default.
        _engine.Input.HorizontalKeys.Reset();
        _engine.Input.VerticalKeys.Reset();
        // Menus take the key focus; a scene where the arrows drive turns it off as it builds.
        _engine.Ui.KeyFocus = true;
        _engine.Ui.KeysPaused = false;
        _engine.BuildScene(_builders[index].Build);
        Loaded?.Invoke(index);
    }
}
