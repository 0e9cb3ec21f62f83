using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>Every object of the level interface that a level, its controller or its vehicles refer to.</summary>
public sealed class LevelHudParts
{
    public required SceneObject Canvas { get; init; }
    /// <summary>The objective panel, hidden by the controller once the text has been read.</summary>
    public required SceneObject Objective { get; init; }
    /// <summary>The text the controller types the objective into.</summary>
    public required Text Message { get; init; }
    public required SceneObject TimerText { get; init; }
    public required SceneObject ScoreText { get; init; }
    public required SceneObject PauseButton { get; init; }
    public required SceneObject LightsButton { get; init; }

    public required SceneObject PauseDialoge { get; init; }
    public required Button ResumeButton { get; init; }
    public required Button PauseRestartButton { get; init; }
    public required Button PauseMenuButton { get; init; }
    public required Button PauseOptionsButton { get; init; }
    /// <summary>The options overlay, opened from the pause dialog.</summary>
    public required OptionsScreen Options { get; init; }

    public required SceneObject GameOverDialoge { get; init; }
    public required Text DialogTitle { get; init; }
    public required SceneObject TimeGameOver { get; init; }
    public required SceneObject ScoreGameOver { get; init; }
    public required SceneObject GameOverImage { get; init; }
    /// <summary>The row of star slots; the filled stars are <see cref="Stars"/>.</summary>
    public required SceneObject StarRow { get; init; }
    public required Image[] Stars { get; init; }
    public required SceneObject Nextbutton { get; init; }
    public required Button RestartButton { get; init; }
    public required Button MenuButton { get; init; }

    /// <summary>The driving controls panel, hidden during a pause and after the outcome.</summary>
    public required SceneObject GameControls { get; init; }
    public required SceneObject Race { get; init; }
    public required SceneObject Reverse { get; init; }
    public required SceneObject handBrake { get; init; }
    public required SceneObject CameraButton { get; init; }
    /// <summary>Kept free of interface elements: the steering wheel is drawn here by the vehicle.</summary>
    public required SceneObject SteeringArea { get; init; }

    /// <summary>Picture the controller shows when time runs out.</summary>
    public Sprite? FailedPicture { get; init; }

    /// <summary>
    /// Adds a mission control in the style of the pedals (fork up, boom down, ...): a round button
    /// with an icon, a key cap and an event trigger, inside <see cref="GameControls"/> so it hides
    /// with the pedals. <paramref name="fromBottomRight"/> is the offset of its lower right corner.
    /// </summary>
    public SceneObject AddControl(string name, string icon, Vector2 fromBottomRight, Key key, string keyCap, float size = 66f, Color? color = null)
    {
        var b = LevelHud.MissionButton(GameControls, name, icon, fromBottomRight, size, color ?? LevelHud.Calm, keyCap, key);
        return b;
    }

    /// <summary>
    /// Hands the interface to the level controller: its fields and the buttons that call it.
    /// Call once, while building the scene.
    /// </summary>
    public void Bind(GameController c)
    {
        c.Message = Message;
        c.objective = Objective;
        c.PauseButton = PauseButton;
        c.PauseDialoge = PauseDialoge;
        c.GameControls = GameControls;
        c.TimeGameOver = TimeGameOver;
        c.ScoreGameOver = ScoreGameOver;
        c.GameOverDialoge = GameOverDialoge;
        c.GameOverImage = GameOverImage;
        c.Nextbutton = Nextbutton;
        c.GameOver = FailedPicture;
        c.stars = Stars;
        c.WinDialogShown.Add(c.activeStar0);

        PauseButton.GetComponent<Button>()!.AddListener(c.PauseGame);
        LightsButton.GetComponent<Button>()!.AddListener(c.OnandOffLights);
        ResumeButton.AddListener(c.ResumeGame);
        PauseRestartButton.AddListener(c.RestartGame);
        PauseMenuButton.AddListener(c.MainMenuButton);
        PauseOptionsButton.AddListener(Options.Open);
        Nextbutton.GetComponent<Button>()!.AddListener(c.NextButton);
        RestartButton.AddListener(c.RestartGame);
        MenuButton.AddListener(c.MainMenuButton);

        var title = GameOverDialoge.GetComponent<OutcomeTitle>();
        if (title != null) title.Controller = c;
    }
}

/// <summary>The shared level interface: objective, time, cash, pause, outcome dialog and the driving controls.</summary>
public static class LevelHud
{
    // Palette of the level interface.
    internal static readonly Color PanelDark = Color.FromHex(0x14202b, 215);
    internal static readonly Color PanelLight = Color.FromHex(0xf4efe2);
    internal static readonly Color Accent = Color.FromHex(0xf2a516);
    internal static readonly Color Go = Color.FromHex(0x3fae49);
    internal static readonly Color Stop = Color.FromHex(0xd8463b);
    internal static readonly Color Calm = Color.FromHex(0x2f7fd0);
    internal static readonly Color Ink = Color.FromHex(0x2a2f36);
    internal static readonly Color Shade = new(0, 0, 0, 150);

    /// <summary>
    /// Builds the interface of a level. <paramref name="objectiveText"/> is typed into the objective
    /// panel at level start. Without <paramref name="lightsButton"/> the lights button is left hidden.
    /// </summary>
    public static LevelHudParts Create(GameEngine e, string objectiveText, bool lightsButton = true, string objectiveTitle = "MISSION")
    {
        var canvas = UiKit.Canvas(e, "LevelCanvas", sortOrder: 10);

        // ---- top left: time and cash chips
        var timerChip = Chip(canvas, "TimerPanel", new Vector2(12, 12), new Vector2(148, 46), "Icons/timer", Accent);
        var timerText = ChipText(timerChip, "TimerText", "");
        var cashChip = Chip(canvas, "CashPanel", new Vector2(168, 12), new Vector2(170, 46), "Icons/cash", Go);
        var scoreText = ChipText(cashChip, "ScoreText", "0");
        // The driven vehicle's speed, beside them.
        var speedChip = UiKit.Panel(canvas, "SpeedPanel", UiKit.TopLeft, new Vector2(346, 12), new Vector2(150, 46), PanelDark);
        speedChip.RaycastTarget = false;
        var speedText = UiKit.Label(speedChip.Owner, "SpeedText", "0 km/h", UiKit.Middle, Vector2.Zero, new Vector2(140, 40), 25f, Color.White,
            bold: true);
        speedText.Outline = new Color(0, 0, 0, 140);
        var speedometer = canvas.AddComponent<Speedometer>();
        speedometer.Panel = speedChip.Owner;
        speedometer.Shown = speedText;

        // ---- top right: pause, lights
        var pause = RoundIconButton(canvas, "PauseButton", UiKit.TopRight, new Vector2(-12, 12), 58, "Icons/pause", Accent, "Esc", Key.Escape);
        var lights = RoundIconButton(canvas, "LightsButton", UiKit.TopRight, new Vector2(-78, 12), 58, "Icons/lights", Calm, "L", Key.L);
        lights.Owner.SetActive(lightsButton);

        // ---- objective panel, top centre
        var objective = UiKit.Panel(canvas, "Objective", UiKit.Top, new Vector2(0, 70), new Vector2(470, 112), PanelDark).Owner;
        var objTitle = UiKit.Label(objective, "ObjectiveTitle", objectiveTitle, UiKit.Top, new Vector2(0, 12), new Vector2(440, 22), 17f, Accent, bold: true);
        objTitle.Outline = new Color(0, 0, 0, 120);
        var message = UiKit.Label(objective, "Message", objectiveText, UiKit.Top, new Vector2(0, 38), new Vector2(440, 66), 19f, Color.White);
        message.Outline = new Color(0, 0, 0, 120);
        objective.GetComponent<Image>()!.RaycastTarget = false;

        // ---- driving controls
        var controls = UiKit.Element(canvas, "GameControls", UiKit.Middle, Vector2.Zero, Vector2.Zero);
        controls.GetComponent<UiRect>()!.Stretch();
        var race = Pedal(controls, "Race", new Vector2(-20, -20), new Vector2(94, 150), "Icons/accelerator", Go, "W", Key.W, Key.Up);
        var reverse = Pedal(controls, "Reverse", new Vector2(-128, -20), new Vector2(94, 118), "Icons/brake", Stop, "S", Key.S, Key.Down);
        var hand = Pedal(controls, "handBrake", new Vector2(-236, -20), new Vector2(82, 82), "Icons/handbrake", Accent, "Space", Key.Space);
        var camera = RoundIconButton(controls, "CameraButton", UiKit.TopRight, new Vector2(-12, 84), 58, "Icons/camera", Calm, "C", Key.C);
        // Where the vehicle draws its wheel (design (52, 300) and down, scaled with the screen): nothing else goes here.
        var steering = UiKit.Element(controls, "SteeringArea", UiKit.BottomLeft, Vector2.Zero, new Vector2(290, 210));

        // ---- pause dialog
        // The objective panel is gone by the time a player pauses, so the dialog repeats the task.
        bool hasTask = objectiveText.Length > 0;
        float shift = hasTask ? 66 : 0;
        var pauseDialog = Modal(canvas, "PauseDialoge", new Vector2(440, 318 + shift), out var pausePanel);
        UiKit.Label(pausePanel, "PauseTitle", "PAUSED", UiKit.Top, new Vector2(0, 20), new Vector2(400, 46), 36f, Ink, bold: true);
        if (hasTask)
            UiKit.Label(pausePanel, "PauseObjective", objectiveText, UiKit.Top, new Vector2(0, 70), new Vector2(390, 58), 16f, Ink.WithAlpha(200));
        UiKit.Panel(pausePanel, "PauseRule", UiKit.Top, new Vector2(0, 76 + shift), new Vector2(320, 3), Accent, sprite: null).RaycastTarget = false;
        var resume = DialogButton(pausePanel, "ResumeButton", "Resume", UiKit.Top, new Vector2(0, 100 + shift), new Vector2(260, 60), Go, "Esc", Key.Escape);
        var pRestart = DialogButton(pausePanel, "PauseRestart", "Restart", UiKit.Top, new Vector2(-68, 170 + shift), new Vector2(124, 52), Accent, "R", Key.R);
        var pOptions = DialogButton(pausePanel, "PauseOptions", "Options", UiKit.Top, new Vector2(68, 170 + shift), new Vector2(124, 52), Ink.WithAlpha(230), null);
        var pMenu = DialogButton(pausePanel, "PauseMenu", "Main Menu", UiKit.Top, new Vector2(0, 232 + shift), new Vector2(260, 52), Calm, null);
        pauseDialog.SetActive(false);

        // ---- outcome dialog
        var over = Modal(canvas, "GameOverDialoge", new Vector2(540, 392), out var overPanel);
        var title = UiKit.Label(overPanel, "DialogTitle", "", UiKit.Top, new Vector2(0, 14), new Vector2(500, 44), 34f, Go, bold: true);
        title.Outline = new Color(0, 0, 0, 60);
        // The picture the controller swaps for failure and crash; a win keeps what is placed here.
        var picture = UiKit.Panel(overPanel, "GameOverImage", UiKit.Top, new Vector2(0, 60), new Vector2(260, 96), Color.White, "Dialogs/complete");
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Without a picture of its own, a win shows the reward in that place.
        var reward = UiKit.Panel(overPanel, "Reward", UiKit.Top, new Vector2(0, 74), new Vector2(230, 64), Go.WithAlpha(235));
        reward.RaycastTarget = false;
        var rewardIcon = UiKit.Panel(reward.Owner, "RewardIcon", UiKit.Left, new Vector2(14, 0), new Vector2(44, 44), Color.White, "Icons/cash");
        rewardIcon.PreserveAspect = true;
        rewardIcon.RaycastTarget = false;
        var rewardText = UiKit.Label(reward.Owner, "RewardText", "+" + StoreKeys.WinCash, UiKit.Left, new Vector2(66, 0), new Vector2(150, 56), 34f,
            Color.White, TextAlign.Left, bold: true);
        rewardText.Outline = new Color(0, 0, 0, 110);
        reward.Owner.SetActive(false);

        var starRow = UiKit.Element(overPanel, "Stars", UiKit.Top, new Vector2(0, 164), new Vector2(260, 72));
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float big = i == 1 ? 70 : 56;
            var slot = UiKit.Panel(starRow, "StarSlot" + i, UiKit.Top, new Vector2((i - 1) * 80, i == 1 ? 0 : 10), new Vector2(big, big),
                Color.White, "Icons/starEmpty");
            if (slot.Sprite == null) slot.Color = new Color(0, 0, 0, 50);
            slot.RaycastTarget = false;
            var star = UiKit.Panel(slot.Owner, "Star" + i, UiKit.Middle, Vector2.Zero, new Vector2(big, big), Color.White, "Icons/star");
            if (star.Sprite == null) star.Color = Color.Yellow;
            star.RaycastTarget = false;
            star.Owner.SetActive(false);
            stars[i] = star;
        }

        // A loss says why in the place of the stars.
        var reason = UiKit.Label(overPanel, "OutcomeReason", "", UiKit.Top, new Vector2(0, 178), new Vector2(500, 44), 27f, Ink, bold: true);
        reason.Owner.SetActive(false);

        var timeBox = Chip(overPanel, "TimeBox", new Vector2(-116, 246), new Vector2(208, 46), "Icons/timer", Accent, UiKit.Top, Ink.WithAlpha(230));
        var timeText = ChipText(timeBox, "TimeGameOver", "0 Sec");
        var cashBox = Chip(overPanel, "CashBox", new Vector2(116, 246), new Vector2(208, 46), "Icons/cash", Go, UiKit.Top, Ink.WithAlpha(230));
        var cashText = ChipText(cashBox, "ScoreGameOver", "0");

        var menuB = DialogButton(overPanel, "MenuButton", "Menu", UiKit.Bottom, new Vector2(-172, -22), new Vector2(154, 56), Calm, null);
        var restartB = DialogButton(overPanel, "RestartButton", "Restart", UiKit.Bottom, new Vector2(0, -22), new Vector2(154, 56), Accent, "R", Key.R);
        var nextB = DialogButton(overPanel, "Nextbutton", "Next", UiKit.Bottom, new Vector2(172, -22), new Vector2(154, 56), Go, "Enter", Key.Return);
        // A win faster than every one before says so, with the medal its time earns.
        var best = UiKit.Panel(overPanel, "NewBest", UiKit.TopRight, new Vector2(-14, 64), new Vector2(124, 32), Accent, "UI/Button");
        best.RaycastTarget = false;
        var bestMedal = MedalBadge(best.Owner, "NewBestMedal", UiKit.Left, new Vector2(4, 0), 26f);
        var bestText = UiKit.Label(best.Owner, "NewBestText", "New best", UiKit.Left, new Vector2(34, 0), new Vector2(86, 28), 16f, Color.White,
            TextAlign.Left, bold: true);
        bestText.Outline = new Color(0, 0, 0, 110);
        best.Owner.SetActive(false);
        over.AddComponent<OutcomeTitle>().Medal = bestMedal;
        over.SetActive(false);

        return new LevelHudParts
        {
            Canvas = canvas,
            Objective = objective,
            Message = message,
            TimerText = timerText.Owner,
            ScoreText = scoreText.Owner,
            PauseButton = pause.Owner,
            LightsButton = lights.Owner,
            PauseDialoge = pauseDialog,
            ResumeButton = resume,
            PauseRestartButton = pRestart,
            PauseMenuButton = pMenu,
            PauseOptionsButton = pOptions,
            Options = OptionsPanel.Create(e, 20),
            GameOverDialoge = over,
            DialogTitle = title,
            TimeGameOver = timeText.Owner,
            ScoreGameOver = cashText.Owner,
            GameOverImage = picture.Owner,
            StarRow = starRow,
            Stars = stars,
            Nextbutton = nextB.Owner,
            RestartButton = restartB,
            MenuButton = menuB,
            GameControls = controls,
            Race = race,
            Reverse = reverse,
            handBrake = hand,
            CameraButton = camera.Owner,
            SteeringArea = steering,
            FailedPicture = e.Resources.Load<Sprite>("Dialogs/failed"),
        };
    }

    // ------------------------------------------------------------ building blocks

    /// <summary>A rounded dark chip with an icon on the left.</summary>
    private static SceneObject Chip(SceneObject parent, string name, Vector2 pos, Vector2 size, string icon, Color iconFallback,
        Vector2? anchor = null, Color? color = null)
    {
        var chip = UiKit.Panel(parent, name, anchor ?? UiKit.TopLeft, pos, size, color ?? PanelDark);
        chip.RaycastTarget = false;
        var ic = UiKit.Panel(chip.Owner, name + "Icon", UiKit.Left, new Vector2(8, 0), new Vector2(size.Y - 12, size.Y - 12), Color.White, icon);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        if (ic.Sprite == null) ic.Color = iconFallback;
        return chip.Owner;
    }

    private static Text ChipText(SceneObject chip, string name, string text)
    {
        var size = chip.GetComponent<UiRect>()!.Size;
        float left = size.Y + 2;
        var t = UiKit.Label(chip, name, text, UiKit.Left, new Vector2(left, 0), new Vector2(size.X - left - 10, size.Y - 6), 25f, Color.White,
            TextAlign.Left, bold: true);
        t.Outline = new Color(0, 0, 0, 140);
        return t;
    }

    /// <summary>A round button with an icon and a small key cap.</summary>
    private static Button RoundIconButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, string icon, Color color,
        string? keyCap, params Key[] keys)
    {
        var b = UiKit.Button(parent, name, "", anchor, pos, new Vector2(size, size), color: color, sprite: "UI/Round");
        var bg = b.Owner.GetComponent<Image>()!;
        if (bg.Sprite == null) bg.Sprite = parent.Engine.Resources.Load<Sprite>("UI/Button");
        var ic = UiKit.Panel(b.Owner, name + "Icon", UiKit.Middle, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), Color.White, icon);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        if (ic.Sprite == null) ic.Color = Color.White.WithAlpha(200);
        b.BoundKeys.AddRange(keys);
        // Below the button, so a button at the screen edge keeps its cap on screen.
        if (keyCap != null) KeyCap(b.Owner, Cap(parent.Engine, keys, keyCap), new Vector2(0, size * 0.5f + 4));
        return b;
    }

    internal static SceneObject MissionButton(SceneObject parent, string name, string icon, Vector2 fromBottomRight, float size, Color color,
        string keyCap, Key key)
    {
        var b = RoundIconButton(parent, name, UiKit.BottomRight, fromBottomRight, size, icon, color, keyCap, key);
        b.Owner.AddComponent<EventTrigger>();
        return b.Owner;
    }

    /// <summary>A pedal: a big pressable picture with a button and an event trigger for the vehicle to wire.</summary>
    private static SceneObject Pedal(SceneObject parent, string name, Vector2 pos, Vector2 size, string sprite, Color fallback, string keyCap, params Key[] keys)
    {
        var img = UiKit.Panel(parent, name, UiKit.BottomRight, pos, size, Color.White, sprite);
        img.PreserveAspect = true;
        if (img.Sprite == null)
        {
            img.Sprite = parent.Engine.Resources.Load<Sprite>("UI/Button");
            img.Color = fallback;
        }
        var b = img.Owner.AddComponent<Button>();
        b.BoundKeys.AddRange(keys);
        img.Owner.AddComponent<EventTrigger>();
        KeyCap(img.Owner, Cap(parent.Engine, keys, keyCap), new Vector2(size.X * 0.5f - 6, size.Y * 0.5f - 4));
        return img.Owner;
    }

    /// <summary>The colour of a medal's disc; no medal is a faint grey.</summary>
    public static Color MedalColor(Medal medal) => medal switch
    {
        Medal.Gold => Color.FromHex(0xf4c430),
        Medal.Silver => Color.FromHex(0xc3cad2),
        Medal.Bronze => Color.FromHex(0xc7803f),
        _ => new Color(255, 255, 255, 60),
    };

    /// <summary>A round medal with a star on it, coloured later by <see cref="MedalColor"/>.</summary>
    public static Image MedalBadge(SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size)
    {
        var disc = UiKit.Panel(parent, name, anchor, pos, new Vector2(size, size), MedalColor(Medal.Gold), "UI/Round");
        disc.RaycastTarget = false;
        var star = UiKit.Panel(disc.Owner, name + "Star", UiKit.Middle, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), new Color(255, 255, 255, 230),
            "Icons/star");
        star.PreserveAspect = true;
        star.RaycastTarget = false;
        return disc;
    }

    /// <summary>The key cap's text: the player's own key where they moved the action of the button's first key.</summary>
    private static string Cap(GameEngine e, Key[] keys, string caption) =>
        keys.Length == 0 ? caption : GameOptions.Of(e).CapFor(keys[0], caption, GameOptions.ContextOf(e.Scenes.CurrentIndex));

    /// <summary>A little key label at the lower right of a control, for players on a keyboard.</summary>
    internal static void KeyCap(SceneObject owner, string caption, Vector2 offsetFromCentre)
    {
        float w = Math.Max(24, 9 * caption.Length + 10);
        var cap = UiKit.Panel(owner, owner.Name + "Key", UiKit.Middle, offsetFromCentre, new Vector2(w, 20), Color.FromHex(0x101820, 200));
        cap.RaycastTarget = false;
        var t = UiKit.Label(cap.Owner, owner.Name + "KeyText", caption, UiKit.Middle, Vector2.Zero, new Vector2(w, 20), 13f, Color.White, bold: true);
        t.Owner.GetComponent<UiRect>()!.Stretch();
    }

    private static Button DialogButton(SceneObject panel, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        string? keyCap, params Key[] keys)
    {
        var b = UiKit.Button(panel, name, caption, anchor, pos, size, color: color, fontSize: 24f);
        b.BoundKeys.AddRange(keys);
        if (keyCap != null) KeyCap(b.Owner, Cap(panel.Engine, keys, keyCap), new Vector2(size.X * 0.5f - 4, -size.Y * 0.5f + 4));
        return b;
    }

    /// <summary>A full-screen shade that takes every pointer, with a light rounded panel in the middle.</summary>
    private static SceneObject Modal(SceneObject canvas, string name, Vector2 size, out SceneObject panel)
    {
        var shade = UiKit.Panel(canvas, name, UiKit.Middle, Vector2.Zero, Vector2.Zero, Shade, sprite: null);
        shade.Owner.GetComponent<UiRect>()!.Stretch();
        var p = UiKit.Panel(shade.Owner, name + "Panel", UiKit.Middle, Vector2.Zero, size, PanelLight);
        panel = p.Owner;
        return shade.Owner;
    }
}

/// <summary>
/// Titles the outcome dialog after the outcome the controller received, shows the reward of a win,
/// and centres the buttons that remain when the next button is hidden.
/// </summary>
public sealed class OutcomeTitle : Component
{
    public GameController? Controller { get; set; }
    /// <summary>The medal on the "New best" tag.</summary>
    public Image? Medal { get; set; }
    private SceneObject? _newBest;
    private Text? _title;
    private Image? _picture;
    private SceneObject? _reward;
    private SceneObject? _stars;
    private Text? _reason;
    private UiRect? _menu, _restart;
    private SceneObject? _next;
    private int _shown = -1;
    private bool _nextShown;

    // Made with the dialog: its first run comes when it opens, in the frame the level ends.
    private readonly List<UiRect> _rects = new(64);

    public override void OnFirstRun()
    {
        Owner.GetComponentsInChildren(_rects, includeInactive: true);
        foreach (var r in _rects)
        {
            switch (r.Owner.Name)
            {
                case "DialogTitle": _title = r.Owner.GetComponent<Text>(); break;
                case "GameOverImage": _picture = r.Owner.GetComponent<Image>(); break;
                case "Reward": _reward = r.Owner; break;
                case "Stars": _stars = r.Owner; break;
                case "OutcomeReason": _reason = r.Owner.GetComponent<Text>(); break;
                case "MenuButton": _menu = r; break;
                case "RestartButton": _restart = r; break;
                case "Nextbutton": _next = r.Owner; break;
                case "NewBest": _newBest = r.Owner; break;
            }
        }
        _rects.Clear();
    }

    public override void OnFrame()
    {
        if (_title == null || Controller == null) return;
        int code = Controller.LastGameOverCode;
        bool next = _next != null && _next.ActiveSelf;
        if (code == _shown && next == _nextShown) return;
        _shown = code;
        _nextShown = next;
        bool lost = code is OutcomeCode.Failed or OutcomeCode.Crashed;
        _title.Value = code == OutcomeCode.Crashed ? "CRASHED!" : code == OutcomeCode.Failed ? "MISSION FAILED" : "MISSION COMPLETE";
        _title.Color = lost ? LevelHud.Stop : LevelHud.Go;
        // A win without a picture of its own shows the reward instead of an empty frame.
        bool noPicture = _picture == null || _picture.Sprite == null;
        if (_picture != null) _picture.Enabled = !noPicture;
        _reward?.SetActive(!lost && noPicture);
        string why = lost ? Controller.LastReason : "";
        if (_reason != null)
        {
            _reason.Value = why;
            _reason.Owner.SetActive(why.Length > 0);
        }
        _stars?.SetActive(why.Length == 0);
        bool best = code == OutcomeCode.Won && Controller.LastWinWasBest;
        _newBest?.SetActive(best);
        if (best && Medal != null)
        {
            int level = SceneTable.LevelNumberOf(Engine.Scenes.CurrentIndex);
            Medal.Color = LevelHud.MedalColor(BestTimes.MedalFor(level, BestTimes.Best(Store, level)));
        }
        if (_menu != null) _menu.Position = new Vector2(next ? -172 : -90, _menu.Position.Y);
        if (_restart != null) _restart.Position = new Vector2(next ? 0 : 90, _restart.Position.Y);
    }
}

/// <summary>
/// Shows the speed of the vehicle being driven, in whole km/h; hidden while no vehicle drives (the
/// excavator's levels before the hand-over). The texts are made once, so a frame allocates nothing.
/// </summary>
public sealed class Speedometer : Component
{
    public SceneObject? Panel;
    public Text? Shown;
    private readonly List<FieldFreight.Vehicles.DriveModel> _models = new(16);
    private FieldFreight.Vehicles.DriveModel? _driven;
    private int _shownKmh = -1;
    private bool _visible = true;
    private static readonly string[] Texts = MakeTexts(200);

    private static string[] MakeTexts(int n)
    {
        var t = new string[n];
        for (int i = 0; i < n; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
        return t;
    }

    /// <summary>The text for a speed in m/s, either way: rounded km/h.</summary>
    public static string TextFor(float metresPerSecond)
    {
        int kmh = Math.Clamp((int)MathF.Round(MathF.Abs(metresPerSecond) * 3.6f), 0, Texts.Length - 1);
        return Texts[kmh];
    }

    public override void OnFirstRun() => Engine.FindAll(_models, includeInactive: true);

    public override void OnFrame()
    {
        if (Shown == null) return;
        if (_driven == null || !_driven.IsActiveAndEnabled)
        {
            _driven = null;
            for (int i = 0; i < _models.Count; i++)
                if (_models[i] != null && !_models[i].IsRemoved && _models[i].IsActiveAndEnabled) { _driven = _models[i]; break; }
        }
        bool visible = _driven != null;
        if (visible != _visible)
        {
            _visible = visible;
            Panel?.SetActive(visible);
        }
        if (_driven == null) return;
        int kmh = Math.Clamp((int)MathF.Round(MathF.Abs(_driven.ForwardSpeed) * 3.6f), 0, Texts.Length - 1);
        if (kmh == _shownKmh) return;
        _shownKmh = kmh;
        Shown.Value = Texts[kmh];
    }
}
