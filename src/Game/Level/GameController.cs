using System.Collections;
using System.Globalization;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>What the --report file shows of a running level.</summary>
public sealed record LevelFlagsReport(bool IsGameOver, bool IsGamePaused, bool showSteering, int counter);

/// <summary>
/// Runs one level from its first frame to its outcome: objective text, countdown, pause, the outcome
/// dialog with cash and unlocking, and the level's ad points. Sits on "Main Camera".
/// </summary>
public sealed class GameController : Component, ILevelState
{
    /// <summary>The flags every component of a running level reads, one set per engine; reset at every level start.</summary>
    public sealed class LevelFlags
    {
        public bool IsGameOver;
        public bool IsGamePaused;
        public bool showSteering;
        public int counter;
        // Why the next failure is sent, told by its sender just before the code.
        public string? reason;
        public int[] TimerPerlevel = BuildTimeTable();
    }

    private static LevelFlags Flags => GameEngine.SharedOfCurrent<LevelFlags>();

    public static bool IsGameOver { get => Flags.IsGameOver; set => Flags.IsGameOver = value; }
    public static bool IsGamePaused { get => Flags.IsGamePaused; set => Flags.IsGamePaused = value; }
    public static bool showSteering { get => Flags.showSteering; set => Flags.showSteering = value; }
    public static int counter { get => Flags.counter; set => Flags.counter = value; }

    /// <summary>Time limit in seconds by build index − 3; rebuilt at every level start.</summary>
    public static int[] TimerPerlevel { get => Flags.TimerPerlevel; set => Flags.TimerPerlevel = value; }

    public string message = "";
    public Text? Message;
    public int count;
    public SceneObject? objective;
    public SceneObject? PauseButton;
    public SceneObject? PauseDialoge;
    public SceneObject? GameControls;
    public SceneObject? TimeGameOver;
    public SceneObject? ScoreGameOver;
    public SceneObject? GameOverDialoge;
    public SceneObject? GameOverImage;
    public SceneObject? Nextbutton;
    public Sprite? GameOver;
    public Sprite? crashed;
    public Button? pausebutton;
    public Timer? t;
    public AudioSource? audiosource;
    public AudioClip? win;
    public AudioClip? buttonclick;
    public SceneObject[] Cars = Array.Empty<SceneObject>();
    public Light[] lights = Array.Empty<Light>();
    public bool toggle;
    public SceneObject? environmentlight;
    public AudioClip? crashsound;
    public SceneObject? cash;
    public Image[] stars = Array.Empty<Image>();
    public AudioClip? starSound;
    public bool activated0;
    public bool activated1;
    public bool activated2;

    /// <summary>The code of the last outcome received (0 while the level runs), for the dialog's title.</summary>
    public int LastGameOverCode { get; private set; }

    /// <summary>Why the level was lost, as the outcome dialog says it; empty after a win or while the level runs.</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>
    /// Names the reason of the failure about to be sent, for the line under the dialog's picture. The
    /// first outcome holds, so a reason told after the end is dropped with its code.
    /// </summary>
    public static void BecauseOf(string reason) => Flags.reason = reason;

    /// <summary>Scene bindings run when the win dialog has opened (the level interface binds the star chain here).</summary>
    public List<Action> WinDialogShown { get; } = new();

    private const string ReportKey = "levelFlags";
    private Func<object?>? _report;

    // What the objective and the outcome call later, found when the scene is built rather than when due.
    static GameController()
    {
        TimedCalls.Prepare<GameController>(nameof(hideObjective));
        TimedCalls.Prepare<GameController>(nameof(GiveDelay));
    }

    private static int[] BuildTimeTable() => new[] { 120, 120, 180, 180, 300, 120, 120, 180, 180, 300 };

    /// <summary>The time limit a level slot (build index − 3) starts with, without a running level.</summary>
    public static int TimeLimitOf(int slot)
    {
        var t = DefaultTimes;
        return slot >= 0 && slot < t.Length ? t[slot] : 0;
    }

    private static readonly int[] DefaultTimes = BuildTimeTable();

    /// <summary>True when the last win beat the level's best time (or was its first win).</summary>
    public bool LastWinWasBest { get; private set; }

    public override void OnCreated()
    {
        // The scene is being built: the last level's flags must not show through while the start
        // advertisement holds back this level's first frame.
        ResetLevelFlags();
        // While the level plays, the arrows steer; the key focus is for its dialogs.
        Engine.Ui.KeyFocus = false;
        _report = static () => new LevelFlagsReport(IsGameOver, IsGamePaused, showSteering, counter);
        Engine.ReportSections[ReportKey] = _report;
        Engine.Level = this;
    }

    public override void OnRemoved()
    {
        if (Engine.ReportSections.TryGetValue(ReportKey, out var f) && f == _report)
            Engine.ReportSections.Remove(ReportKey);
        if (Engine.Level == this) Engine.Level = NoLevel.Instance;
    }

    // What the host reads of this level; this engine's flags, whichever engine runs on the thread.
    bool ILevelState.InLevel => true;
    bool ILevelState.Paused => Engine.Shared<LevelFlags>().IsGamePaused;
    bool ILevelState.Over => Engine.Shared<LevelFlags>().IsGameOver;
    int ILevelState.Outcome => LastGameOverCode;

    bool ILevelState.PauseUnasked()
    {
        var flags = Engine.Shared<LevelFlags>();
        if (flags.IsGameOver || flags.IsGamePaused) return false;
        var pause = Engine.Find("PauseButton")?.GetComponent<Button>();
        if (pause == null || !pause.IsActiveAndEnabled || !pause.Interactable) return false;
        // The host may ask between frames, after another engine ran on this thread: the pause is this level's.
        Engine.MakeCurrent();
        PauseWithoutAd();
        return true;
    }

    private static void ResetLevelFlags()
    {
        IsGameOver = false;
        IsGamePaused = false;
        showSteering = false;
        counter = 0;
        Flags.reason = null;
    }

    // ------------------------------------------------------------ level start

    public override void OnFirstRun()
    {
        counter = 0;
        showSteering = true;

        cash = Engine.Find("ScoreText");
        int cashNow = StoreKeys.Cash(Store);
        _cashText = cashNow.ToString(CultureInfo.InvariantCulture);
        SetText(cash, _cashText);
        _cashAtStart = cashNow;
        _winScore = (int)Math.Clamp((long)cashNow + StoreKeys.WinCash, int.MinValue, int.MaxValue);
        _winScoreText = _winScore.ToString(CultureInfo.InvariantCulture);

        objectiveTyping();

        environmentlight = Engine.Find("Lights");

        audiosource = AddComponent<AudioSource>();
        audiosource.RollOff = RollOff.Linear;

        win = Resources.Load<AudioClip>("Sounds/win");
        buttonclick = Resources.Load<AudioClip>("Sounds/ButtonClick");
        crashsound = Resources.Load<AudioClip>("Sounds/crash");
        crashed = Resources.Load<Sprite>("Dialogs/crashed");
        starSound = Resources.Load<AudioClip>("Sounds/starSound");

        IsGameOver = false;
        IsGamePaused = false;

        pausebutton = PauseButton?.GetComponent<Button>();

        var timerObject = new SceneObject(Engine, "Timer");
        t = timerObject.AddComponent<Timer>();

        TimerPerlevel = BuildTimeTable();

        int slot = Engine.Scenes.CurrentIndex - SceneTable.FirstLevel;
        // Only level slots have a limit; elsewhere the countdown is left unstarted rather than expiring at once.
        if (slot >= 0 && slot < TimerPerlevel.Length) createTimer(TimerPerlevel[slot]);
        else { t.Enabled = false; }

        // The outcome arrives as a message to this object; find its receivers now, not in the frame the level ends.
        Engine.Messages.Prepare(Owner, nameof(GameOverMessage));
        // Likewise the win's two star steps.
        Engine.Routines.Reserve(2);
        _starSteps[0] ??= new StarStep(this, 1);
        _starSteps[1] ??= new StarStep(this, 2);
    }

    private Timer createTimer(int time)
    {
        t!.SetTimeDuration(time);
        t.Start();
        return t;
    }

    // ------------------------------------------------------------ objective

    private void objectiveTyping()
    {
        showSteering = false;
        message = Message?.Value ?? "";
        if (Message != null) Message.Value = "";
        RunRoutine(Start_display());
    }

    private IEnumerator Start_display()
    {
        var typed = TypedPrefixes(message);
        while (count < message.Length)
        {
            yield return Wait.Seconds(0.05f);
            // Completed at once by a key or a click meanwhile.
            if (count >= message.Length) break;
            if (Message != null)
            {
                // The next letter on what is shown; the text made once per objective unless something else changed it.
                var shown = Message.Value;
                Message.Value = count + 1 < typed.Length && (ReferenceEquals(shown, typed[count]) || shown == typed[count])
                    ? typed[count + 1]
                    : shown + message[count];
            }
            count++;
        }
        CallLater(nameof(hideObjective), 3f);
    }

    /// <summary>
    /// Shows the whole objective at once, as a key or a click asks: the typing stops and the objective
    /// goes 3 s later, as after the last letter.
    /// </summary>
    public void completeObjective()
    {
        if (count >= message.Length) return;
        count = message.Length;
        if (Message != null) Message.Value = TypedPrefixes(message)[message.Length];
    }

    public override void OnFrame()
    {
        // Nobody waits ten seconds for a text to type itself while the clock runs.
        if (count < message.Length && (Input.AnyKeyDown || Input.GetMouseButtonDown(0) || TouchBegan())) completeObjective();
    }

    private bool TouchBegan()
    {
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    // Every stage of an objective as it types out, made once per text: a letter a frame would otherwise be a new string.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> TypedTexts = new();

    private const int TypedTextsCap = 64;

    private static string[] TypedPrefixes(string text)
    {
        if (TypedTexts.TryGetValue(text, out var stages)) return stages;
        stages = new string[text.Length + 1];
        for (int i = 0; i <= text.Length; i++) stages[i] = text[..i];
        if (TypedTexts.Count < TypedTextsCap) TypedTexts.TryAdd(text, stages);
        return stages;
    }

    private void hideObjective()
    {
        objective?.SetActive(false);
        showSteering = true;
    }

    // ------------------------------------------------------------ pause

    public void PauseGame() => Pause(withAd: true);

    /// <summary>
    /// A pause the player did not ask for (the window lost the focus): the pause dialog as the pause
    /// button opens it, without its advertisement and without turning the ad rotation.
    /// </summary>
    public void PauseWithoutAd() => Pause(withAd: false);

    private void Pause(bool withAd)
    {
        if (IsGameOver) return;
        PlayOneShot(buttonclick);
        if (withAd) AdPoints.Rotate(Store, StoreKeys.Tg3, AdPoints.ShowPrimaryInterstitial, RunVideoAd);
        if (pausebutton != null) pausebutton.Interactable = false;
        PauseDialoge?.SetActive(true);
        GameControls?.SetActive(false);
        IsGamePaused = true;
        Engine.Ui.KeyFocus = true;
        Clock.TimeScale = 0f;
    }

    private void RunVideoAd()
    {
        var routine = AdPoints.VideoRoutine();
        if (routine != null) RunRoutine(routine);
    }

    public void ResumeGame()
    {
        PlayOneShot(buttonclick);
        if (pausebutton != null) pausebutton.Interactable = true;
        Clock.TimeScale = 1f;
        Disappear();
    }

    private void Disappear()
    {
        PauseDialoge?.SetActive(false);
        GameControls?.SetActive(true);
        IsGamePaused = false;
        Engine.Ui.KeyFocus = false;
    }

    // ------------------------------------------------------------ leaving the level

    public void RestartGame()
    {
        PlayOneShot(buttonclick);
        Clock.TimeScale = 1f;
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex);
    }

    public void NextButton()
    {
        PlayOneShot(buttonclick);
        Clock.TimeScale = 1f;
        AdPoints.ShowCachedAds();
        AdPoints.ShowPrimaryBanner();
        Engine.Scenes.Load(SceneTable.LevelSelection);
    }

    public void MainMenuButton()
    {
        PlayOneShot(buttonclick);
        Clock.TimeScale = 1f;
        Engine.Scenes.Load(SceneTable.MainMenu);
    }

    // ------------------------------------------------------------ outcome

    /// <summary>
    /// Ends the level: 1 mission complete, 2 mission failed, 3 crashed; other codes are ignored. The first
    /// outcome holds: a code that arrives after the end changes nothing, so a late win cannot turn a
    /// failure into a payout and a second crash shows no second advertisement.
    /// </summary>
    public void GameOverMessage(int messageID)
    {
        if (LastGameOverCode != 0) return;
        string reason = Flags.reason ?? "";
        Flags.reason = null;
        switch (messageID)
        {
            case OutcomeCode.Crashed:
                IsGameOver = true;
                t?.pause();
                Createdialoge(crashed, failure: true);
                break;
            case OutcomeCode.Failed:
                IsGameOver = true;
                t?.pause();
                Createdialoge(GameOver, failure: true);
                break;
            case OutcomeCode.Won:
                IsGameOver = true;
                t?.pause();
                Createdialoge(null, failure: false);
                PlayOneShot(win);
                Clock.TimeScale = 0f;
                break;
            default:
                return;
        }
        LastGameOverCode = messageID;
        Engine.Ui.KeyFocus = true;
        if (messageID != OutcomeCode.Won) LastReason = reason;
        GameControls?.SetActive(false);
        if (messageID == OutcomeCode.Won)
            for (int i = 0; i < WinDialogShown.Count; i++) WinDialogShown[i]();
    }

    /// <summary>Opens the outcome dialog; no picture means a win.</summary>
    public void Createdialoge(Sprite? obj) => Createdialoge(obj, failure: obj != null);

    private void Createdialoge(Sprite? obj, bool failure)
    {
        GameOverDialoge?.SetActive(true);
        SetText(TimeGameOver, SecondsText(Store.GetInt(StoreKeys.Seconds)));

        int build = Engine.Scenes.CurrentIndex;
        if (!failure)
        {
            int score = ScoreCalculator();
            SetText(ScoreGameOver, score == _winScore ? _winScoreText : score.ToString(CultureInfo.InvariantCulture));
            int unlocked = StoreKeys.UnlockedLevels(Store);
            if (build - 1 >= unlocked) Store.SetInt(StoreKeys.Levels, build - 1);
            LastWinWasBest = BestTimes.Record(Store, SceneTable.LevelNumberOf(build), Store.GetInt(StoreKeys.Seconds));
            // On disk before the dialog is seen: a player who has read "MISSION COMPLETE" keeps it
            // whatever ends the process next.
            Store.Save();
            Nextbutton?.SetActive(build <= SceneTable.LastLevelWithNext);
        }
        else
        {
            int cashNow = StoreKeys.Cash(Store);
            SetText(ScoreGameOver, cashNow == _cashAtStart ? _cashText : cashNow.ToString(CultureInfo.InvariantCulture));
            var image = GameOverImage?.GetComponent<Image>();
            if (image != null) image.Sprite = obj;
            Nextbutton?.SetActive(false);
        }
        CallLater(nameof(GiveDelay), 0.4f);
    }

    public int ScoreCalculator()
    {
        // Saturates: a rich player's cash stops at the top instead of wrapping to a debt.
        Store.SetInt(StoreKeys.Score, StoreKeys.Cash(Store));
        return Store.AddInt(StoreKeys.Score, StoreKeys.WinCash);
    }

    private void GiveDelay()
    {
        AdPoints.Rotate(Store, StoreKeys.Tg1, AdPoints.ShowPrimaryInterstitial, AdPoints.ShowSecondaryInterstitial);
    }

    // ------------------------------------------------------------ stars of the win dialog

    // The win stops the scaled clock before the stars start, so their half-second steps run on
    // unscaled time; on scaled time the chain would stall after the first star.
    public void activeStar0()
    {
        if (activated0) return;
        ShowStar(0);
        activated0 = true;
        // An outcome sent before the level's first frame finds the steps not made yet.
        Engine.Routines.Run(this, (_starSteps[0] ??= new StarStep(this, 1)).Again());
    }

    private void activeStar1()
    {
        if (activated1) return;
        ShowStar(1);
        activated1 = true;
        Engine.Routines.Run(this, (_starSteps[1] ??= new StarStep(this, 2)).Again());
    }

    private void activeStar2()
    {
        if (activated2) return;
        ShowStar(2);
        activated2 = true;
        PlayOneShot(win);
        Clock.TimeScale = 0f;
    }

    private static readonly Wait StarDelay = Wait.UnscaledSeconds(0.5f);
    private readonly StarStep?[] _starSteps = new StarStep?[2];

    /// <summary>Half a second of real time, then the next star: made once per level and run again for each star, so the win allocates nothing.</summary>
    private sealed class StarStep : IEnumerator
    {
        private readonly GameController _owner;
        private readonly int _star;
        private int _state;

        public StarStep(GameController owner, int star)
        {
            _owner = owner;
            _star = star;
        }

        public object? Current { get; private set; }

        public StarStep Again()
        {
            _state = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = StarDelay;
                    return true;
                case 1:
                    _state = 2;
                    Current = null;
                    if (_star == 1) _owner.activeStar1();
                    else _owner.activeStar2();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Again();
    }

    private void ShowStar(int i)
    {
        if (i < stars.Length && stars[i] != null) stars[i].Owner.SetActive(true);
        PlayOneShot(starSound);
    }

    // ------------------------------------------------------------ lights and vehicle

    public void OnandOffLights()
    {
        if (toggle)
        {
            foreach (var l in lights) if (l != null) l.Enabled = false;
            environmentlight?.SetActive(true);
            toggle = false;
        }
        else
        {
            foreach (var l in lights) if (l != null) l.Enabled = true;
            environmentlight?.SetActive(false);
            toggle = true;
        }
    }

    public void ActiveSelectedCar()
    {
        string name = Store.GetString(StoreKeys.Carname);
        foreach (var car in Cars)
        {
            if (car == null) continue;
            if (car.Name == name)
            {
                car.SetActive(true);
                lights = car.GetComponentsInChildren<Light>(includeInactive: true).ToArray();
            }
            else car.SetActive(false);
        }
    }

    public void CrashSoundPlay() => PlayOneShot(crashsound);

    // ------------------------------------------------------------ helpers

    private void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        Owner.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    // The outcome dialog's numbers, made at the level's start rather than in the frame it ends.
    private string _cashText = "", _winScoreText = "";
    private int _cashAtStart, _winScore;
    // "0 Sec" to "1000 Sec", made once with the type (from whichever thread builds a level first), so
    // the outcome dialog's time allocates nothing and no two threads grow a shared table.
    private static readonly string[] SecondsTexts = MakeSecondsTexts(1000);

    private static string[] MakeSecondsTexts(int upTo)
    {
        var texts = new string[upTo + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " Sec";
        return texts;
    }

    private static string SecondsText(int seconds) =>
        seconds >= 0 && seconds < SecondsTexts.Length ? SecondsTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture) + " Sec";

    private static void SetText(SceneObject? holder, string value)
    {
        var text = holder?.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.Value = value;
    }
}
