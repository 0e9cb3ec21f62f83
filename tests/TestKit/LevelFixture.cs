/*
 * Builds a small level scene in code and gives tests short ways to run and inspect it. Start
 * creates the engine, lets the caller prepare the settings store and then loads a build index; for
 * 3 to 12 that load runs Build, which creates the objects and wires them into GameController. Two
 * recorders watch the result: RecordingAds notes ad requests, and OutcomeEar sits beside the
 * controller and notes outcome codes. The lookups at the end search the scene anew on each use, so
 * they follow whichever scene is loaded.
 */
using System.Collections;
using FieldFreight.Engine;

using FieldFreight.Game;

namespace FieldFreight.TestKit;

/// <summary>Records which ad the level asked for, in order.</summary>
public sealed class RecordingAds : ILevelAds
{
    public List<string> Calls { get; } = new();
    public void Show_Primary_InterstitialAd() => Calls.Add("primary");
    public void ShowSecondaryInterstitial() => Calls.Add("secondary");
    public void Show_Primary_Banner() => Calls.Add("banner");
    public void ShowCachedAds() => Calls.Add("cached");
    public IEnumerator? displayvideoads() => Video();

    /// <summary>
    /// An iterator body does not run when it is called. "video" is recorded once the caller first
    /// advances the enumerator, so asking for the video without running it leaves no entry.
    /// </summary>
    private IEnumerator Video()
    {
        Calls.Add("video");
        yield return null;
    }
}

/// <summary>Hears every outcome sent to "Main Camera".</summary>
public sealed class OutcomeEar : Component
{
    public List<int> Codes { get; } = new();
    /// <summary>
    /// Reached by name: the method name must match the string that Send passes.
    /// </summary>
    public void GameOverMessage(int code) => Codes.Add(code);
}

/// <summary>
/// A bare level scene, as a designer would lay it out, at every level build index; 0 and 2 are
/// empty stand-ins for the menu and the selection.
/// </summary>
public sealed class LevelFixture
{
    public GameEngine E { get; }
    public RecordingAds Ads { get; } = new();
    /// <summary>
    /// One shared instance, so a test can compare the shown sprite with it by reference.
    /// </summary>
    public static readonly Sprite FailedSprite = new("Dialogs/failed", new Texture2D("failed", 2, 2));
    /// <summary>
    /// Read by Build while the scene loads; a later change shows up at the next load.
    /// </summary>
    public string Objective { get; set; } = "Go!";

    private LevelFixture(string? settingsDir)
    {
        E = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = settingsDir });
        // The override belongs to the type, not to this engine, so the fixture created last
        // receives the ad calls.
        AdPoints.Override = Ads;
        foreach (var path in new[] { "Sounds/win", "Sounds/ButtonClick", "Sounds/crash", "Sounds/starSound" })
        {
            string p = path;
            // Registers a factory for a silent clip of 64 samples, which lets the level find its
            // sounds without audio files.
            E.Resources.Register(p, () => new AudioClip(p, new float[64], 44100));
        }
        E.Resources.Register("Dialogs/crashed", () => new Sprite("Dialogs/crashed", new Texture2D("crashed", 2, 2)));
        E.Scenes.Register(0, "Menu", g => new SceneObject(g, "MenuThing"));
        E.Scenes.Register(2, "Selection", g => new SceneObject(g, "SelectionThing"));
        for (int b = 3; b <= 12; b++) E.Scenes.Register(b, "Level" + b, Build);
    }

    public static LevelFixture Start(int buildIndex = 3, string? settingsDir = null, string objective = "Go!", Action<SettingsStore>? store = null)
    {
        var f = new LevelFixture(settingsDir) { Objective = objective };
        // Runs before the load, so that scripts of the level already find the prepared settings
        // when they start.
        store?.Invoke(f.E.Store);
        f.E.Scenes.LoadNow(buildIndex);
        return f;
    }

    /// <summary>
    /// Creates every object first and hands the references to the controller at the end, all within
    /// the load and before a frame is stepped.
    /// </summary>
    private void Build(GameEngine g)
    {
        var cam = new SceneObject(g, "Main Camera");
        var c = cam.AddComponent<GameController>();
        cam.AddComponent<OutcomeEar>();
        new SceneObject(g, "ScoreText").AddComponent<Text>();
        new SceneObject(g, "TimerText").AddComponent<Text>();
        new SceneObject(g, "Lights");
        var objective = new SceneObject(g, "Objective");
        // The third argument is the parent, so hiding the objective panel hides its message too.
        var message = new SceneObject(g, "Message", objective).AddComponent<Text>();
        message.Value = Objective;
        var pause = new SceneObject(g, "PauseButton");
        pause.AddComponent<Button>().AddListener(c.PauseGame);
        var pauseDialog = new SceneObject(g, "PauseDialoge");
        pauseDialog.SetActive(false);
        var controls = new SceneObject(g, "GameControls");
        var over = new SceneObject(g, "GameOverDialoge");
        var time = new SceneObject(g, "TimeGameOver", over);
        time.AddComponent<Text>();
        var score = new SceneObject(g, "ScoreGameOver", over);
        score.AddComponent<Text>();
        var image = new SceneObject(g, "GameOverImage", over);
        image.AddComponent<Image>();
        var next = new SceneObject(g, "Nextbutton", over);
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = new SceneObject(g, "Star" + i, over);
            stars[i] = s.AddComponent<Image>();
            s.SetActive(false);
        }
        // Hiding the dialog hides its children with it. The stars were also switched off one by
        // one, so they stay hidden when the dialog opens until each is activated.
        over.SetActive(false);

        c.Message = message;
        c.objective = objective;
        c.PauseButton = pause;
        c.PauseDialoge = pauseDialog;
        c.GameControls = controls;
        c.TimeGameOver = time;
        c.ScoreGameOver = score;
        c.GameOverDialoge = over;
        c.GameOverImage = image;
        c.Nextbutton = next;
        c.GameOver = FailedSprite;
        c.stars = stars;
        // Connects the win dialog to the star sequence by hand, as there is no scene data here to
        // do it.
        c.WinDialogShown.Add(c.activeStar0);
    }

    public GameController C => E.Find("Main Camera")!.GetComponent<GameController>()!;
    public OutcomeEar Ear => E.Find("Main Camera")!.GetComponent<OutcomeEar>()!;
    /// <summary>
    /// Build makes no object of this name, so reading this before the running level has created one
    /// fails on null.
    /// </summary>
    public Game.Timer Timer => E.Find("Timer")!.GetComponent<Game.Timer>()!;
    public string TimerText => E.Find("TimerText")!.GetComponent<Text>()!.Value;
    /// <summary>
    /// Also finds hidden objects, which the dialogs are at the start.
    /// </summary>
    public SceneObject Obj(string name) => E.FindIncludingInactive(name)!;
    public string TextOf(string name) => Obj(name).GetComponent<Text>()!.Value;
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;
    public int Plays(string clip) => E.Audio.Played.Count(p => p.Clip == clip);

    public void Frames(int n) => E.Frames(n);

    /// <summary>Steps until the condition holds, at most <paramref name="max"/> frames; returns the frames taken.</summary>
    public int FramesUntil(Func<bool> done, int max = 20000) => E.FramesUntil(done, max);

    public void Send(int code) => E.Find("Main Camera")!.Message("GameOverMessage", code);
}
