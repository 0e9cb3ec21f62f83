/*
 * Builds the level-choice screen over a farmyard backdrop. Build makes the canvas and its
 * LevelSelectionScript first, since the back button and the cards hand their presses to that
 * script. It then lays a wide strip behind a narrower window, fills it from the Levels table with
 * LevelCard and ends it with the Teaser panel. Each card returns its hidden lock overlay, and the
 * script receives these in level order, followed by the hidden loading overlay. A scroll bar,
 * shared by LevelsScroll and ScrollKeys, is tied to the strip's position. Stored progress and best
 * times are read once, while the screen is being built.
 */
using System.Numerics;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Build index 2: nine level cards on a strip that the scroll bar moves between four places, locks on
/// the levels not yet won, a loading overlay and a way back to the menu.
/// </summary>
public static class LevelSelectionBuild
{
    /// <summary>
    /// Theme colours both the number badge and the backing of the picture on the card.
    /// </summary>
    public sealed record LevelInfo(string Name, string Task, AdPicture Picture, Color Theme);

    /// <summary>
    /// The order is the level order: index k is level k + 1. The same index picks the entry in
    /// CardCentres, the time in GameController.TimerPerlevel and the lock handed to the script, so
    /// a level inserted here shifts all of them. CardCentres needs at least as many entries as this
    /// table, or LevelCard fails with an index out of range.
    /// </summary>
    public static readonly LevelInfo[] Levels =
    {
        new("Hitch and Haul", "Hitch the trailer, tow it down the farm road and park it.", AdPicture.HeavyTractor, Color.FromHex(0x2f9b3a)),
        new("Night Bus", "Lights on, wait at red lights and pull in at the bus stop.", AdPicture.Bus, Color.FromHex(0x2c3e66)),
        new("Car Carrier", "Drive three cars up onto the carrier, one by one.", AdPicture.CarCarrier, Color.FromHex(0x8e44ad)),
        new("Ploughing", "Turn every strip of stubble to soil with the tractor and plough.", AdPicture.HeavyTractor, Color.FromHex(0x8d6e3f)),
        new("Maize Harvest", "Cut the whole maize field; bales drop behind you.", AdPicture.Harvester, Color.FromHex(0x2e8b57)),
        new("Bale Stacking", "Set three bales on the trolley with the forklift.", AdPicture.Forklift, Color.FromHex(0xd68910)),
        new("Sand Pit", "Dig sand from the heap and tip four buckets into the dumper.", AdPicture.Excavator, Color.FromHex(0xb9770e)),
        new("Quarry Run", "Load three buckets of dirt, then drive the dumper to the site.", AdPicture.Dumper, Color.FromHex(0x7f6a1f)),
        new("Highway Haul", "Hitch up, tow through highway traffic and town lights.", AdPicture.BigRig, Color.FromHex(0xc0392b)),
    };

    /// <summary>Width of the strip in design pixels.</summary>
    public const float StripWidth = 3600f;
    /// <summary>Strip x that shows its start; the pivot is chosen so this x puts the strip's left edge on the screen's.</summary>
    public const float StartX = 1283f;

    /// <summary>Centres of the cards along the strip: three to a view for the first three views, then the teaser.</summary>
    public static readonly float[] CardCentres = { 140, 400, 660, 1034, 1294, 1554, 2067, 2327, 2587 };
    /// <summary>
    /// Centre of the teaser panel, which is 480 wide and so runs from 2896 to 3376, inside the
    /// strip's 3600.
    /// </summary>
    public const float TeaserCentre = 3136f;
    /// <summary>Width of the window onto the strip: the design screen's, centred, so every window shape shows the same cards.</summary>
    public const float ViewWidth = 800f;

    /// <summary>
    /// Expects a fresh scene. The script must exist before the buttons that use its methods, and
    /// the strip before the cards and the scroll components that refer to it.
    /// </summary>
    public static void Build(GameEngine e)
    {
        AdManagerPrefab.Create(e);
        MenuArt.Farmyard(e);
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(-2f, 9f, 26f);
        cam.Transform.LookAt(new Vector3(3f, 2f, -12f));

        var click = e.Resources.Load<AudioClip>("Sounds/ButtonClick");
        var canvas = UiKit.Canvas(e, "Canvas");
        canvas.AddComponent<AudioSource>().Spatial = 0f;
        var script = canvas.AddComponent<LevelSelectionScript>();
        script.touch = click;

        // Darkens the farmyard behind the interface. It is made before the other canvas elements
        // so that they come after it, and it ignores the pointer so that it takes no presses.
        var veil = UiKit.Panel(canvas, "Veil", UiKit.Middle, Vector2.Zero, Vector2.Zero, new Color(12, 22, 32, 150), sprite: null);
        veil.Owner.GetComponent<UiRect>()!.Stretch();
        veil.RaycastTarget = false;

        var back = UiKit.Button(canvas, "BackButton", "   BACK", UiKit.TopLeft, new Vector2(16, 62), new Vector2(130, 46), script.backButton, MenuArt.Red, fontSize: 21f);
        back.BoundKeys.Add(Key.Escape);
        MainMenuBuild.Icon(back, "Icons/back", 28);
        var title = UiKit.Label(canvas, "Title", "Choose a level", UiKit.Top, new Vector2(0, 62), new Vector2(420, 48), 38f, MenuArt.Cream, bold: true);
        title.Outline = new Color(60, 30, 0, 200);
        // The stored value is held between 1 and the number of levels: a new player's 0 reads as 1
        // open level, and a stored 12 would read as 9.
        int open = Math.Clamp(e.Store.GetInt(StoreKeys.Levels, 0), 1, Levels.Length);
        var info = UiKit.Panel(canvas, "ProgressPanel", UiKit.TopRight, new Vector2(-16, 62), new Vector2(190, 46), new Color(20, 30, 40, 190));
        info.RaycastTarget = false;
        UiKit.Label(info.Owner, "ProgressText", $"Levels open  {open} / {Levels.Length}", UiKit.Middle, Vector2.Zero, new Vector2(180, 40), 18f, Color.White, bold: true);

        // The strip hangs 43.5 below the middle of its viewport, where the scroll puts it.
        var viewport = UiKit.Element(canvas, "LevelsViewport", UiKit.Middle, new Vector2(0, -43.5f + 4f), Vector2.Zero);
        // The window is 800 wide while the strip is 3600, so the mask below is what keeps the
        // cards of the other views from showing beside the current one.
        viewport.GetComponent<UiRect>()!.Size = new Vector2(ViewWidth, 360);
        viewport.AddComponent<RectMask>();
        var strip = UiKit.Element(viewport, "LevelsStrip", UiKit.Left, new Vector2(StartX, 43.5f), new Vector2(StripWidth, 250));
        // The pivot is a fraction of the width: 1283 / 3600 is about 0.356, which lies 1283 from
        // the strip's left edge. With the strip at x = 1283 that edge falls at 0, the left side of
        // the window. Changing StartX or StripWidth keeps this true, because both are used here.
        strip.GetComponent<UiRect>()!.Pivot = new Vector2(StartX / StripWidth, 0.5f);

        var locks = new Transform[Levels.Length];
        for (int k = 0; k < Levels.Length; k++)
        {
            // A copy for the press handler. A for loop has one variable shared by all its turns,
            // so without the copy every card would ask for index 9 once the loop has ended.
            int index = k;
            // The script is given the zero-based index, while BestTimes and ReplayWatch take the
            // level number, k + 1.
            locks[k] = LevelCard(strip, k, () => script.CheckLevelIslocked(index), BestTimes.Best(e.Store, k + 1)).Transform;
            // The lock's parent is the card itself, so the replay button goes on the card and not
            // on the overlay. This relies on LevelCard returning a direct child of the card.
            ReplayWatch.AddButton(e, locks[k].Parent!.Owner, k + 1);
        }
        Teaser(strip);
        script.locks = locks;

        var barBack = UiKit.Panel(canvas, "LevelsScrollBar", UiKit.Bottom, new Vector2(0, -58), new Vector2(520, 26), new Color(255, 255, 255, 70));
        var bar = barBack.Owner.AddComponent<ScrollBar>();
        var handle = UiKit.Panel(barBack.Owner, "Handle", UiKit.Left, Vector2.Zero, new Vector2(130, 26), MenuArt.Orange, "UI/Button");
        // A quarter of the bar, one share for each of the four places; it agrees with the handle's
        // drawn width, 130 of 520.
        bar.HandleSize = 0.25f;
        bar.Handle = handle.Owner.GetComponent<UiRect>();
        bar.Value = 0f;
        UiKit.Label(canvas, "ScrollHint", "Drag the bar, turn the mouse wheel or press Left / Right for more levels", UiKit.Bottom, new Vector2(0, -22), new Vector2(640, 24), 16f, new Color(230, 235, 240));
        // Dragging and the keys both act on the one bar, and this component links that bar to the
        // strip, so the two ways of scrolling share a single value.
        var scroll = canvas.AddComponent<LevelsScroll>();
        scroll.levels = strip;
        scroll.scroller = bar;
        canvas.AddComponent<ScrollKeys>().Bar = bar;

        // Made last, after the other canvas children, because it has to cover the whole screen
        // when shown.
        script.Loading = LoadingOverlay(canvas);
    }

    /// <summary>
    /// Builds card k from Levels[k] and returns its lock overlay, not the card. Pass a negative
    /// best when there is no recorded win; zero counts as a time and gets a chip.
    /// </summary>
    private static SceneObject LevelCard(SceneObject strip, int k, Action pick, int best)
    {
        var info = Levels[k];
        var button = UiKit.Button(strip, $"Level{k + 1}Button", "", UiKit.Left, new Vector2(CardCentres[k], 0), new Vector2(230, 240), pick, MenuArt.Cream);
        // With the pivot in the middle, CardCentres gives the card's centre: 140 with a width of
        // 230 spans 25 to 255, and the next card starts at 285.
        button.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var card = button.Owner;
        var badge = UiKit.Panel(card, "Number", UiKit.TopLeft, new Vector2(10, 10), new Vector2(44, 44), info.Theme, "UI/Button");
        // Decoration on the card lets the pointer through, so a press on it still reaches the
        // card's button.
        badge.RaycastTarget = false;
        UiKit.Label(badge.Owner, "NumberText", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Middle, Vector2.Zero, new Vector2(44, 44), 26f, Color.White, bold: true);
        UiKit.Label(card, "LevelLabel", $"LEVEL {k + 1}", UiKit.TopLeft, new Vector2(62, 12), new Vector2(156, 20), 15f, new Color(110, 100, 90), TextAlign.Left, bold: true);
        UiKit.Label(card, "LevelName", info.Name, UiKit.TopLeft, new Vector2(62, 30), new Vector2(164, 26), 19f, MenuArt.Ink, TextAlign.Left, bold: true).Wrap = false;
        HousePictures.Build(card, "Picture", info.Picture, UiKit.Top, new Vector2(0, 64), new Vector2(206, 108), info.Theme);
        var table = GameController.TimerPerlevel;
        // A level beyond the end of the table, or with a time of zero or less, gets no time chip.
        if (k < table.Length && table[k] > 0)
        {
            var chip = UiKit.Panel(card, "TimeChip", UiKit.TopLeft, new Vector2(18, 70), new Vector2(78, 26), new Color(20, 28, 36, 190), "UI/Button");
            chip.RaycastTarget = false;
            var clock = UiKit.Panel(chip.Owner, "TimeIcon", UiKit.Left, new Vector2(5, 0), new Vector2(18, 18), Color.White, "Icons/timer");
            clock.RaycastTarget = false;
            // Without its sprite the icon would be a plain white square, so it is hidden and the
            // time stands alone.
            if (clock.Sprite == null) clock.Owner.SetActive(false);
            int secs = table[k];
            // Whole minutes, then seconds padded to two digits: 125 gives 2:05.
            UiKit.Label(chip.Owner, "TimeText", $"{secs / 60}:{secs % 60:00}", UiKit.Left, new Vector2(26, 0), new Vector2(50, 22), 15f, Color.White, TextAlign.Left, bold: true);
        }
        if (best >= 0)
        {
            // The fastest win so far and the medal it earned, on the picture's other corner.
            var chip = UiKit.Panel(card, "BestChip", UiKit.TopRight, new Vector2(-18, 70), new Vector2(92, 28), new Color(20, 28, 36, 200), "UI/Button");
            chip.RaycastTarget = false;
            var medal = BestTimes.MedalFor(k + 1, best);
            var disc = LevelHud.MedalBadge(chip.Owner, "BestMedal", UiKit.Left, new Vector2(3, 0), 22f);
            disc.Color = LevelHud.MedalColor(medal);
            var text = UiKit.Label(chip.Owner, "BestText", BestTimes.Clock(best), UiKit.Left, new Vector2(28, 0), new Vector2(60, 24), 16f, Color.White,
                TextAlign.Left, bold: true);
            text.Outline = new Color(0, 0, 0, 120);
            // Keeps the medal and the raw seconds on the chip, so they can be read without parsing
            // its text or colour.
            var holder = chip.Owner.AddComponent<MedalShown>();
            holder.Medal = medal;
            holder.Seconds = best;
        }
        var go = UiKit.Panel(card, "PlayMark", UiKit.TopRight, new Vector2(-18, 138), new Vector2(28, 28), Color.White, "Icons/play");
        go.RaycastTarget = false;
        if (go.Sprite == null) go.Owner.SetActive(false);
        UiKit.Label(card, "Task", info.Task, UiKit.Top, new Vector2(0, 178), new Vector2(206, 56), 14f, new Color(70, 76, 84), TextAlign.Top);

        // The lock covers the card; the card still takes the press, which then only clicks.
        var lockOverlay = UiKit.Panel(card, $"Lock{k + 1}", UiKit.Middle, Vector2.Zero, new Vector2(230, 240), new Color(20, 24, 30, 208), "UI/Panel");
        var icon = UiKit.Panel(lockOverlay.Owner, "LockIcon", UiKit.Middle, new Vector2(0, -6), new Vector2(72, 72), Color.White, "Icons/lock");
        if (icon.Sprite == null) Padlock(icon);
        var band = UiKit.Panel(lockOverlay.Owner, "LockBand", UiKit.Middle, new Vector2(0, 68), new Vector2(206, 40), new Color(16, 20, 26, 245), sprite: null);
        // k is zero-based, so it is also the number of the level before: the card for level 4 has
        // k = 3 and says "Win level 3 to unlock". The first card has no level before it.
        UiKit.Label(band.Owner, "LockText", k == 0 ? "Locked" : $"Win level {k} to unlock", UiKit.Middle, Vector2.Zero, new Vector2(210, 30), 16f, MenuArt.Orange, bold: true);
        // Every lock starts hidden, whatever the stored progress; the overlays are handed to the
        // script through its locks array.
        lockOverlay.Owner.SetActive(false);
        return lockOverlay.Owner;
    }

    /// <summary>A padlock from blocks, until the lock icon is drawn.</summary>
    private static void Padlock(Image icon)
    {
        // Clears the icon's own white square so that only the blocks placed on it show.
        icon.Color = Color.Clear;
        var o = icon.Owner;
        UiKit.Panel(o, "Shackle", UiKit.Top, new Vector2(0, 2), new Vector2(34, 30), new Color(200, 200, 205), sprite: null);
        // Painted over the shackle in the overlay's own dark shade, which makes the solid block
        // look like a hollow loop 7 thick at each side.
        UiKit.Panel(o, "ShackleHole", UiKit.Top, new Vector2(0, 10), new Vector2(20, 24), new Color(20, 24, 30), sprite: null);
        UiKit.Panel(o, "LockBody", UiKit.Bottom, new Vector2(0, -2), new Vector2(50, 36), MenuArt.Orange, sprite: null);
        UiKit.Panel(o, "KeyHole", UiKit.Bottom, new Vector2(0, -14), new Vector2(8, 14), new Color(60, 40, 10), sprite: null);
    }

    /// <summary>
    /// Fills the strip's last view. It has no button and no lock, and it is not counted in Levels.
    /// </summary>
    private static void Teaser(SceneObject strip)
    {
        var card = UiKit.Panel(strip, "ComingSoon", UiKit.Left, new Vector2(TeaserCentre, 0), new Vector2(480, 220), new Color(20, 30, 40, 200));
        card.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        card.RaycastTarget = false;
        UiKit.Label(card.Owner, "ComingSoonTitle", "More jobs are on the way", UiKit.Top, new Vector2(0, 26), new Vector2(440, 40), 28f, MenuArt.Orange, bold: true);
        UiKit.Label(card.Owner, "ComingSoonText", "Win levels to earn cash, then buy bigger vehicles in the garage.", UiKit.Top, new Vector2(0, 80), new Vector2(420, 60), 18f, Color.White);
        HousePictures.Build(card.Owner, "ComingSoonPicture", AdPicture.CargoTruck, UiKit.Bottom, new Vector2(0, -16), new Vector2(200, 70), MenuArt.Orange);
    }

    private static SceneObject LoadingOverlay(SceneObject canvas)
    {
        var overlay = UiKit.Panel(canvas, "Loading", UiKit.Middle, Vector2.Zero, Vector2.Zero, new Color(14, 22, 30, 252), sprite: null);
        overlay.Owner.GetComponent<UiRect>()!.Stretch();
        UiKit.Label(overlay.Owner, "LoadingText", "Loading...", UiKit.Middle, new Vector2(0, -70), new Vector2(400, 50), 40f, MenuArt.Cream, bold: true);
        var road = UiKit.Panel(overlay.Owner, "LoadingRoad", UiKit.Middle, new Vector2(0, 69), new Vector2(520, 8), new Color(90, 90, 92), sprite: null);
        road.RaycastTarget = false;
        // The picture is 90 high and centred at 24, so its bottom edge is at 69, the middle of the
        // road bar.
        var truck = HousePictures.Build(overlay.Owner, "LoadingTruck", AdPicture.CargoTruck, UiKit.Middle, new Vector2(150, 24), new Vector2(170, 90), MenuArt.Orange, scenery: false);
        truck.AddComponent<loadingMovement>();
        UiKit.Label(overlay.Owner, "LoadingTip", "Tip: Space is the hand brake; C changes the camera.", UiKit.Middle, new Vector2(0, 110), new Vector2(600, 28), 18f, new Color(200, 210, 220));
        // Hidden until needed; the script holds it as Loading.
        overlay.Owner.SetActive(false);
        return overlay.Owner;
    }
}

/// <summary>What a level card's best-time chip stands for, for tests and the report.</summary>
public sealed class MedalShown : Component
{
    public Medal Medal;
    /// <summary>
    /// The best time in whole seconds, the same value the chip's text is made from; never negative
    /// on a level card.
    /// </summary>
    public int Seconds;
}
