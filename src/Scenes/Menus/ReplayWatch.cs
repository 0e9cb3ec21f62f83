using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Watching a level's best run from its card: the level plays from its recording in the normal scene
/// under a "REPLAY" banner; P (or Space) pauses, 1, 2 and 4 (or Tab) set the speed, Escape goes back
/// to the level selection. The store is put back as it was when the replay ends, so the replay's win
/// pays no cash, unlocks nothing and sets no best time.
/// </summary>
public sealed class ReplayWatch : IFrameService
{
    public const string WatchButtonName = "WatchBest";
    public const string BannerName = "ReplayBanner";
    public const string Hint = "P pause   1 2 4 speed   Esc back";
    private static readonly string[] SpeedTexts = { "", "x1", "x2", "", "x4" };

    private RunReplayer? _replay;
    private Dictionary<string, object>? _store;
    private int _levelLoads = -1;
    private Text? _state;
    private string _shown = "";

    /// <summary>The watch going on, if any.</summary>
    public RunReplayer? Replay => _replay;

    /// <summary>A "Watch best run" button on a level's card, when that level has a kept best run with the chosen vehicle.</summary>
    public static void AddButton(GameEngine e, SceneObject card, int level)
    {
        var path = LevelRuns.BestRunPath(e.Store, level, StoreKeys.ChosenVehicle(e.Store));
        if (path == null || !File.Exists(path)) return;
        var b = UiKit.Button(card, WatchButtonName, "Watch best run", UiKit.TopLeft, new Vector2(18, 140), new Vector2(134, 28),
            () => Start(e, level), new Color(30, 110, 160), fontSize: 15f);
        b.Owner.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
    }

    /// <summary>Starts watching a level's best run; a missing or refused one (one log line) leaves the selection as it is.</summary>
    public static bool Start(GameEngine e, int level)
    {
        var rec = LevelRuns.BestRun(e, level, StoreKeys.ChosenVehicle(e.Store));
        if (rec == null) return false;
        var watch = e.GetService<ReplayWatch>();
        if (watch == null)
        {
            watch = new ReplayWatch();
            e.AddService(watch);
        }
        if (watch._replay != null) return false;
        e.Store.Save();
        watch._store = new Dictionary<string, object>(e.Store.Values, StringComparer.Ordinal);
        watch._replay = LevelRuns.StartReplay(e, rec);
        watch._levelLoads = -1;
        e.Scenes.Load(rec.BuildIndex);
        return true;
    }

    public void BeforeFrame(GameEngine engine, float unscaledDeltaTime)
    {
        var r = _replay;
        if (r == null) return;
        if (_levelLoads < 0)
        {
            if (engine.Scenes.CurrentIndex != r.Recording.BuildIndex) return;
            _levelLoads = engine.Scenes.LoadCount;
            Banner(engine);
        }
        else if (engine.Scenes.LoadCount != _levelLoads)
        {
            // Left: the scene the watcher went to is in charge again.
            End(engine);
            return;
        }

        // The watcher's own keys, before the recorded ones take their place.
        var input = engine.Input;
        if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Space)) r.Paused = !r.Paused;
        if (input.GetKeyDown(Key.D1)) r.Speed = 1;
        if (input.GetKeyDown(Key.D2)) r.Speed = 2;
        if (input.GetKeyDown(Key.D4)) r.Speed = 4;
        if (input.GetKeyDown(Key.Tab)) r.Speed = r.Speed >= 4 ? 1 : r.Speed * 2;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.PadB)) Back(engine);
        ShowState(r);
    }

    /// <summary>Back to the level selection, with the store as it was before the replay.</summary>
    public void Back(GameEngine engine)
    {
        if (_replay == null) return;
        _replay.Stop();
        RestoreStore(engine);
        engine.Scenes.Load(SceneTable.LevelSelection);
    }

    private void End(GameEngine engine)
    {
        RestoreStore(engine);
        if (engine.Replayer == _replay) engine.Replayer = null;
        _replay = null;
        _state = null;
    }

    private void RestoreStore(GameEngine engine)
    {
        var store = engine.Store;
        if (_store != null)
        {
            store.DeleteAll();
            foreach (var (k, v) in _store)
            {
                if (v is int i) store.SetInt(k, i);
                else if (v is string s) store.SetString(k, s);
            }
            _store = null;
        }
        store.HoldSaves = false;
    }

    private void Banner(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, BannerName, sortOrder: 50);
        var panel = UiKit.Panel(canvas, "ReplayPanel", UiKit.Top, new Vector2(0, 54), new Vector2(300, 58), new Color(150, 20, 30, 215));
        panel.RaycastTarget = false;
        UiKit.Label(panel.Owner, "ReplayTitle", "REPLAY", UiKit.Top, new Vector2(-40, 2), new Vector2(160, 34), 28f, Color.White, bold: true);
        _state = UiKit.Label(panel.Owner, "ReplayState", "x1", UiKit.Top, new Vector2(90, 4), new Vector2(90, 30), 20f, new Color(255, 230, 140), bold: true);
        UiKit.Label(panel.Owner, "ReplayHint", Hint, UiKit.Bottom, new Vector2(0, -3), new Vector2(290, 20), 13f, new Color(240, 240, 240));
        _shown = "";
    }

    private void ShowState(RunReplayer r)
    {
        if (_state == null) return;
        string s = r.Paused ? "PAUSED" : r.State == ReplayState.Matched ? "END" : SpeedTexts[Math.Clamp(r.Speed, 1, 4)];
        if (ReferenceEquals(s, _shown)) return;
        _shown = s;
        _state.Value = s;
    }
}
