using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>Build index 0: the main menu over a farmyard with the chosen vehicle turning on a podium.</summary>
public static class MainMenuBuild
{
    public const string RateAddress = "https://fieldfreight.example/store/field-and-freight";
    public const string MoreAppsAddress = "https://fieldfreight.example/store/developer/field-freight-studio";

    /// <summary>
    /// The pictures and sounds the menu shows from its first frame (another vehicle on the podium may ask
    /// for a few more, made when asked): painted first at start, the rest of the art after the first frame.
    /// </summary>
    public static readonly string[] Art =
    {
        "Sounds/menuMusic", "Sounds/ButtonClick",
        "Textures/brick", "Textures/concrete", "Textures/dirtRoad", "Textures/glass", "Textures/grass", "Textures/hay",
        "Textures/metal", "Textures/ploughed", "Textures/soil", "Textures/tyre",
        "Icons/garage", "Icons/more", "Icons/play", "Icons/quit", "Icons/rate", "Icons/tutorial", "UI/Button", "UI/Panel", "UI/Round",
    };

    public static void Build(GameEngine e)
    {
        // The ad manager first: the menu's start-up needs it.
        AdManagerPrefab.Create(e);

        MenuMusic(e);

        // The 3D view behind the interface.
        MenuArt.Farmyard(e);
        var turn = MenuArt.Podium(e, Vector3.Zero);
        turn.AddComponent<Turntable>().DegreesPerSecond = 16f;
        int chosen = Math.Clamp(StoreKeys.ChosenVehicle(e.Store), 0, MenuArt.VehicleNames.Length - 1);
        ShowVehicle(turn, chosen);
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(-5.8f, 3.6f, 12.8f);
        cam.Transform.LookAt(new Vector3(-3.6f, 1.5f, 0f));

        var click = e.Resources.Load<AudioClip>("Sounds/ButtonClick");
        var canvas = UiKit.Canvas(e, "Canvas");
        var menu = canvas.AddComponent<MainMenuScene>();
        menu.click = click;
        menu.RateAddress = RateAddress;
        menu.MoreAppsAddress = MoreAppsAddress;
        var menuSource = canvas.AddComponent<AudioSource>();
        menuSource.Spatial = 0f;

        // A soft shade on the left keeps the buttons readable over the scenery.
        MenuArt.LeftShade(canvas, 520, 200);

        var title = UiKit.Label(canvas, "Title", "Field & Freight", UiKit.TopLeft, new Vector2(36, 66), new Vector2(460, 66), 54f, MenuArt.Cream, TextAlign.Left, bold: true);
        title.Outline = new Color(60, 30, 0, 200);
        UiKit.Label(canvas, "Tagline", "Heavy vehicles. Short missions. Big jobs.", UiKit.TopLeft, new Vector2(40, 132), new Vector2(460, 28), 19f, Color.White, TextAlign.Left)
            .Outline = new Color(0, 0, 0, 140);

        var play = UiKit.Button(canvas, "PlayButton", "PLAY", UiKit.Left, new Vector2(40, -14), new Vector2(280, 84), menu.Playbutton, MenuArt.Green, fontSize: 38f);
        play.BoundKeys.Add(Key.Return);
        play.Owner.AddComponent<Pulse>();
        Icon(play, "Icons/play", 44);
        UiKit.Label(play.Owner, "PlayHint", "Enter", UiKit.BottomRight, new Vector2(-12, -6), new Vector2(80, 18), 13f, new Color(230, 255, 230), TextAlign.Right);

        Icon(UiKit.Button(canvas, "GarageButton", "GARAGE", UiKit.Left, new Vector2(40, 66), new Vector2(280, 58), menu.Gotgarage, MenuArt.Orange, fontSize: 26f), "Icons/garage", 34);
        Icon(UiKit.Button(canvas, "TutorialButton", "TUTORIAL", UiKit.Left, new Vector2(40, 132), new Vector2(280, 58), menu.Click_tutorial, MenuArt.Blue, fontSize: 26f), "Icons/tutorial", 34);

        // Cash and progress, read once as the menu is built.
        var info = UiKit.Panel(canvas, "ProgressPanel", UiKit.TopRight, new Vector2(-20, 64), new Vector2(230, 64), new Color(20, 30, 40, 190));
        info.RaycastTarget = false;
        int levels = Math.Clamp(e.Store.GetInt(StoreKeys.Levels, 0), 1, 9);
        UiKit.Label(info.Owner, "CashText", $"Cash  {StoreKeys.Cash(e.Store):N0}", UiKit.TopLeft, new Vector2(14, 6), new Vector2(200, 28), 21f, MenuArt.Orange, TextAlign.Left, bold: true);
        UiKit.Label(info.Owner, "LevelsText", $"Levels open  {levels} / 9", UiKit.TopLeft, new Vector2(14, 34), new Vector2(200, 24), 17f, Color.White, TextAlign.Left);

        var plate = UiKit.Panel(canvas, "VehiclePlate", UiKit.Bottom, new Vector2(150, -86), new Vector2(260, 40), new Color(20, 30, 40, 170));
        plate.RaycastTarget = false;
        UiKit.Label(plate.Owner, "VehicleName", MenuArt.VehicleNames[chosen], UiKit.Middle, Vector2.Zero, new Vector2(250, 36), 20f, Color.White, bold: true);

        Icon(UiKit.Button(canvas, "RateButton", "   RATE US", UiKit.BottomRight, new Vector2(-366, -18), new Vector2(160, 50), menu.Button_Rateus, Color.FromHex(0xe0b020), fontSize: 19f), "Icons/rate", 28);
        Icon(UiKit.Button(canvas, "MoreAppsButton", "   MORE GAMES", UiKit.BottomRight, new Vector2(-170, -18), new Vector2(188, 50), menu.MoreAppsLink, Color.FromHex(0x7d5bbe), fontSize: 19f), "Icons/more", 28);
        // The options, over the menu.
        var options = OptionsPanel.Create(e, 5);
        UiKit.Button(canvas, "OptionsButton", "OPTIONS", UiKit.BottomRight, new Vector2(-542, -18), new Vector2(150, 50), options.Open, MenuArt.Slate, fontSize: 19f);
        var quitButton = UiKit.Button(canvas, "QuitButton", "   QUIT", UiKit.BottomRight, new Vector2(-18, -18), new Vector2(140, 50), null, MenuArt.Red, fontSize: 19f);
        Icon(quitButton, "Icons/quit", 28);
        UiKit.Label(canvas, "Version", "v" + GameVersion.Text, UiKit.BottomLeft, new Vector2(12, -8), new Vector2(80, 18), 13f, new Color(255, 255, 255, 160), TextAlign.Left);

        // The quit question.
        var quitPanel = UiKit.Panel(canvas, "QuitPanel", UiKit.Middle, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 170), sprite: null);
        quitPanel.Owner.GetComponent<UiRect>()!.Stretch();
        var dialog = UiKit.Panel(quitPanel.Owner, "QuitDialog", UiKit.Middle, Vector2.Zero, new Vector2(420, 230), MenuArt.Slate);
        UiKit.Label(dialog.Owner, "QuitQuestion", "Quit the game?", UiKit.Top, new Vector2(0, 34), new Vector2(380, 46), 32f, Color.White, bold: true);
        UiKit.Label(dialog.Owner, "QuitNote", "Your progress is saved.", UiKit.Top, new Vector2(0, 86), new Vector2(380, 26), 17f, new Color(200, 210, 220));
        var quitSwitch = quitPanel.Owner.AddComponent<PanelSwitch>();
        quitSwitch.Panel = quitPanel.Owner;
        quitSwitch.click = click;
        quitSwitch.source = menuSource;
        UiKit.Button(dialog.Owner, "YesButton", "YES", UiKit.Bottom, new Vector2(-100, -28), new Vector2(160, 56), menu.Onyesclick, MenuArt.Red, fontSize: 24f);
        UiKit.Button(dialog.Owner, "NoButton", "NO", UiKit.Bottom, new Vector2(100, -28), new Vector2(160, 56), quitSwitch.Close, MenuArt.Green, fontSize: 24f);
        quitButton.AddListener(quitSwitch.Open);
        quitPanel.Owner.SetActive(false);

        // The back key asks the exit network, as on a phone.
        new SceneObject(e, "BackKey").AddComponent<BackKeyAdHandler>().quitQuestion = quitSwitch;
    }

    /// <summary>
    /// The persistent menu object with the menu music. Every menu scene makes one, so the music plays
    /// however the player came in; when one already lives the new copy removes itself.
    /// </summary>
    public static SceneObject MenuMusic(GameEngine e)
    {
        var music = new SceneObject(e, "MenuMusic");
        music.AddComponent<Forever>();
        var source = music.AddComponent<AudioSource>();
        source.Clip = e.Resources.Load<AudioClip>("Sounds/menuMusic");
        source.Loop = true;
        source.Music = true;
        source.PlayOnStart = true;
        source.Spatial = 0f;
        source.Volume = 0.6f;
        return music;
    }

    /// <summary>An icon at the left end of a button; without its sprite the caption stands alone.</summary>
    public static void Icon(Button button, string sprite, float size)
    {
        // The icon sits 12 in from the left edge and does not move the caption, which is why
        // captions on narrow buttons start with spaces. The object is named after its button, for
        // example "PlayButtonIcon".
        var img = UiKit.Panel(button.Owner, button.Owner.Name + "Icon", UiKit.Left, new Vector2(12, 0), new Vector2(size, size), Color.White, sprite);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        // Without a sprite the panel would show as a white square over the button, so it is
        // switched off.
        if (img.Sprite == null) img.Owner.SetActive(false);
    }

    /// <summary>The chosen shop vehicle on the turntable.</summary>
    private static void ShowVehicle(SceneObject turn, int index)
    {
        // Spawned as a child of the turntable and set to its origin, so the vehicle turns about
        // its own model origin.
        var v = VehicleModels.ShopVehicle(index).Spawn(turn, "ShowVehicle");
        v.Transform.LocalPosition = Vector3.Zero;
    }
}
