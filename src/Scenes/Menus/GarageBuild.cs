using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Build index 12, garage and tutorial: the excavator training yard. <see cref="Help"/> takes the player
/// through the camera button and the five drag controls one at a time, each with an arrow over it and
/// a picture of what it does; the garage door leads to the vehicle shop and a button back to the menu.
/// </summary>
public static class GarageBuild
{
    /// <summary>What each step asks, under its picture.</summary>
    public static readonly string[] Captions =
    {
        "Press the camera button five times to look all round the machine.  (C)",
        "Push the engine lever all the way up, then all the way down.  (T / G)",
        "Swing the cabin: drag its handle all the way left, then all the way right.  (Q / E)",
        "Raise the boom to the top, then lower it to the bottom.  (U / J)",
        "Reach the arm out to the top, then pull it in to the bottom.  (I / K)",
        "Curl the bucket to the top, then tip it to the bottom.  (O / L)",
    };

    public const string Done = "Well done, operator! You are ready for the sand pit.";

    public static void Build(GameEngine e)
    {
        // No level runs here: flags a level left behind must not hold the yard.
        GameController.IsGameOver = false;
        GameController.IsGamePaused = false;
        // The yard is driven by keys: no key focus among its buttons.
        e.Ui.KeyFocus = false;
        AdManagerPrefab.Create(e);
        e.Look.FogStart = 110f;
        e.Look.FogEnd = 480f;

        var lights = new SceneObject(e, "Lights");
        lights.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0f);
        var sun = lights.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = e.Look.SunColor;
        sun.Intensity = e.Look.SunIntensity;

        PitScenery.Build(e, DigSite.PitCentre, DigSite.PitSize);
        WorldEdge.Close(e, DigSite.PitCentre, DigSite.PitPlayArea);
        PitScenery.Heap(e, "Heap", DigSite.HeapSpot, "Sand");
        PitScenery.Marker(e, "TrainingSpot", DigSite.ExcavatorSpot, 3.4f);
        // The garage with the showroom behind it, beyond the bank.
        var garage = Props.Garage();
        FarmScenery.Solid(garage.Spawn(null, "Garage", new Vector3(34f, 0, -26f), -70f, e), garage);
        var parked = VehicleModels.Dumper().Spawn(null, "ParkedDumper", e);
        parked.Transform.Position = DigSite.DumperSpot;
        var pbox = parked.AddComponent<BoxCollider>();
        pbox.Center = VehicleModels.Dumper().BodyCenter;
        pbox.Size = VehicleModels.Dumper().BodySize;

        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 1200f;
        cam.Transform.Position = new Vector3(-8, 9, 12);
        cam.Transform.LookAt(new Vector3(2, 1, -4));

        var canvas = UiKit.Canvas(e, "GarageCanvas", 10);
        var controls = UiKit.Element(canvas, "TrainingControls", UiKit.Middle, Vector2.Zero, Vector2.Zero);
        controls.GetComponent<UiRect>()!.Stretch();
        var ex = ExcavatorPrefab.Create(e, controls, DigSite.ExcavatorSpot, 0f, totaltimes: 0, gameover: false);
        var follow = cam.AddComponent<SmoothFollow>();
        follow.target = ex.ViewPivot.Transform;
        follow.distance = 15f;
        follow.height = 9f;

        // The camera button, as in a level.
        var cameraButton = UiKit.Button(canvas, "CameraButton", "", UiKit.TopRight, new Vector2(-12, 84), new Vector2(58, 58), color: LevelHud.Calm, sprite: "UI/Round");
        var camIcon = UiKit.Panel(cameraButton.Owner, "CameraButtonIcon", UiKit.Middle, Vector2.Zero, new Vector2(36, 36), Color.White, "Icons/camera");
        camIcon.PreserveAspect = true;
        camIcon.RaycastTarget = false;
        cameraButton.BoundKeys.Add(Key.C);
        LevelHud.KeyCap(cameraButton.Owner, "C", new Vector2(0, 33));
        var views = cameraButton.Owner.AddComponent<CameraScript>();
        views.pivot = ex.ViewPivot.Transform;
        views.totalcameras = new Camera?[] { ex.InsideCamera, camera };
        cameraButton.AddListener(views.UpdateAngles);

        // Until its step comes, a drag control cannot be moved.
        foreach (var s in ex.Scrollers) s.GetComponent<ScrollBar>()!.Interactable = false;

        // The card with the step's picture and what to do: a low strip below the menus' banner, so the
        // arrows over the bars stand clear of it.
        var card = UiKit.Panel(canvas, "HelpCard", UiKit.Top, new Vector2(0, 56), new Vector2(430, 94), LevelHud.PanelDark);
        card.RaycastTarget = false;
        var picture = UiKit.Panel(card.Owner, "HelpPicture", UiKit.Left, new Vector2(6, 0), new Vector2(136, 85), Color.White, DiggerArt.StepPicture(0));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var title = UiKit.Label(card.Owner, "HelpTitle", "TRAINING YARD", UiKit.TopRight, new Vector2(-10, 6), new Vector2(272, 18), 14f, LevelHud.Accent,
            TextAlign.Left, bold: true);
        title.Outline = new Color(0, 0, 0, 120);
        var step = UiKit.Label(card.Owner, "HelpStep", "", UiKit.TopRight, new Vector2(-10, 6), new Vector2(272, 18), 13f, Color.White.WithAlpha(200), TextAlign.Right);
        var caption = UiKit.Label(card.Owner, "HelpCaption", Captions[0], UiKit.TopRight, new Vector2(-10, 28), new Vector2(272, 60), 15f, Color.White, TextAlign.TopLeft);
        caption.Outline = new Color(0, 0, 0, 120);

        // One arrow at each control, in the steps' order: beside the camera button, over each bar.
        var targets = new SceneObject[] { cameraButton.Owner }.Concat(ex.Scrollers.Select(s => s.Owner)).ToArray();
        var arrows = new SceneObject?[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            var a = i == 0
                ? UiKit.Panel(targets[i], "HelpArrow0", UiKit.Left, new Vector2(-54, 0), new Vector2(46, 46), Color.White, "Icons/pointerRight")
                : UiKit.Panel(targets[i], "HelpArrow" + i, UiKit.Top, new Vector2(0, i == 2 ? -80 : -100), new Vector2(42, 42), Color.White, "Icons/pointer");
            a.RaycastTarget = false;
            a.PreserveAspect = true;
            a.Owner.AddComponent<Bob>().Along = i == 0 ? Vector2.UnitX : Vector2.UnitY;
            a.Owner.SetActive(i == 0);
            arrows[i] = a.Owner;
        }

        var help = canvas.AddComponent<Help>();
        help.Buttons = targets.Select(t => (SceneObject?)t).ToArray();
        help.Images = Enumerable.Range(0, DiggerArt.StepCount).Select(i => e.Resources.Load<Sprite>(DiggerArt.StepPicture(i))).ToArray();
        help.renderImage = picture;
        help.arrows = arrows;
        var captions = canvas.AddComponent<HelpCaption>();
        captions.Help = help;
        captions.Caption = caption;
        captions.Step = step;

        // The showroom door and the way home, clear of the banner strip at the top.
        var shop = UiKit.Button(canvas, "ShopButton", "Vehicle Shop", UiKit.TopLeft, new Vector2(12, 62), new Vector2(180, 50),
            () => e.Scenes.Load(SceneTable.VehicleShop), LevelHud.Go, fontSize: 20f);
        shop.BoundKeys.Add(Key.Return);
        LevelHud.KeyCap(shop.Owner, "Enter", new Vector2(70, 28));
        var back = UiKit.Button(canvas, "BackButton", "Main Menu", UiKit.TopLeft, new Vector2(12, 122), new Vector2(180, 50),
            () => e.Scenes.Load(SceneTable.MainMenu), LevelHud.Calm, fontSize: 20f);
        back.BoundKeys.Add(Key.Escape);
        LevelHud.KeyCap(back.Owner, "Esc", new Vector2(70, 28));
    }
}

/// <summary>Shows what the tutorial's current step asks, and which step it is.</summary>
public sealed class HelpCaption : Component
{
    public Help? Help;
    public Text? Caption;
    public Text? Step;
    private int _shown = -1;
    private string[] _steps = Array.Empty<string>();

    // Every step's counter made at the start rather than when the player moves on to it.
    public override void OnFirstRun()
    {
        _steps = new string[GarageBuild.Captions.Length];
        for (int i = 0; i < _steps.Length; i++) _steps[i] = $"Step {i + 1} of {GarageBuild.Captions.Length}";
    }

    public override void OnFrame()
    {
        if (Help == null) return;
        int now = Help.buttontype == ButtonsType.wait ? GarageBuild.Captions.Length : Help.currentHelp;
        if (now == _shown) return;
        _shown = now;
        if (Caption != null) Caption.Value = now < GarageBuild.Captions.Length ? GarageBuild.Captions[now] : GarageBuild.Done;
        if (Step != null) Step.Value = now < GarageBuild.Captions.Length ? (now < _steps.Length ? _steps[now] : $"Step {now + 1} of {GarageBuild.Captions.Length}") : "All done";
    }
}

/// <summary>Bobs a pointing arrow up and down so the eye finds it.</summary>
public sealed class Bob : Component
{
    /// <summary>The direction the arrow points, which it bobs along.</summary>
    public Vector2 Along = Vector2.UnitY;
    private UiRect? _rect;
    private Vector2 _home;
    private float _t;

    public override void OnFirstRun()
    {
        _rect = GetComponent<UiRect>();
        if (_rect != null) _home = _rect.Position;
    }

    public override void OnFrame()
    {
        if (_rect == null) return;
        _t += Clock.UnscaledDeltaTime;
        _rect.Position = _home + Along * (6f * MathF.Sin(_t * 5f));
    }
}
