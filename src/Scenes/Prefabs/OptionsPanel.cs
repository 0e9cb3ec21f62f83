/*
 * Builds the options overlay as one object tree and hands back the screen component that runs it.
 * Create makes the canvas and its OptionsScreen first, because the buttons take that screen's
 * methods as callbacks, then stacks two pages of equal size on one panel: the options and the key
 * bindings. Small helpers lay out titles, rows and Back buttons, and the bars and texts that will
 * change are stored on the screen as they are made. The tree is left with the key page and the
 * shade switched off, so showing the shade reveals the options page alone.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>The options overlay, in the look of the level dialogs: a light rounded panel over a shade.</summary>
public static class OptionsPanel
{
    /// <summary>
    /// Both pages take the panel's full size, and the fixed offsets below are fitted to it: a
    /// change here moves the bottom-anchored buttons but not the rows counted from the top.
    /// </summary>
    private const float Width = 660, Height = 408;

    /// <summary>Builds the overlay on a canvas of its own above <paramref name="sortOrder"/>, hidden; the returned screen opens it.</summary>
    public static OptionsScreen Create(GameEngine e, int sortOrder)
    {
        var canvas = UiKit.Canvas(e, "OptionsCanvas", sortOrder);
        var screen = canvas.AddComponent<OptionsScreen>();
        var source = canvas.AddComponent<AudioSource>();
        source.Spatial = 0f;
        screen.Source = source;
        screen.Click = e.Resources.Load<AudioClip>("Sounds/ButtonClick");

        var shade = UiKit.Panel(canvas, "OptionsShade", UiKit.Middle, Vector2.Zero, Vector2.Zero, LevelHud.Shade, sprite: null);
        // The panel is created with zero size, so the stretch is what gives the shade its extent.
        shade.Owner.GetComponent<UiRect>()!.Stretch();
        var panel = UiKit.Panel(shade.Owner, "OptionsPanel", UiKit.Middle, new Vector2(0, 18), new Vector2(Width, Height), LevelHud.PanelLight).Owner;
        // The screen gets the shade, not the canvas, as its panel: the canvas carries the screen
        // component and stays active while the overlay is hidden.
        screen.Panel = shade.Owner;

        // ---- the options
        var main = UiKit.Element(panel, "OptionsMain", UiKit.Middle, Vector2.Zero, new Vector2(Width, Height));
        screen.MainPage = main;
        Title(main, "OptionsTitle", "OPTIONS");
        // Eight rows 38 apart run from 52 to 318, and the last, 34 high, ends at 352. The Back
        // button's top is at 408 - 12 - 42 = 354, so a ninth row needs a taller panel or a smaller
        // step.
        float y = 52, step = 38;
        (screen.MusicBar, screen.MusicValue) = Slider(main, "Music", "Music volume", y, screen.MusicDown, screen.MusicUp);
        y += step;
        (screen.EffectsBar, screen.EffectsValue) = Slider(main, "Effects", "Effects volume", y, screen.EffectsDown, screen.EffectsUp);
        y += step;
        screen.FullscreenValue = Choice(main, "Fullscreen", "Fullscreen", y, screen.ToggleFullscreen);
        y += step;
        screen.WindowValue = Choice(main, "WindowSize", "Window size", y, screen.NextWindow);
        y += step;
        screen.QualityValue = Choice(main, "Quality", "3D quality", y, screen.NextQuality);
        y += step;
        screen.FpsValue = Choice(main, "FrameRate", "Show frame rate", y, screen.ToggleFrameRate);
        y += step;
        screen.SteerValue = Choice(main, "Steering", "Steering keys", y, screen.NextSteer);
        y += step;
        // This caption is fixed, so the returned text is set once and not kept on the screen.
        Choice(main, "Keys", "Keys and pad", y, screen.ShowKeys).Value = "Change keys";
        BackButton(main, "OptionsBack", screen.Back);

        // ---- the keys
        var keys = UiKit.Element(panel, "OptionsKeys", UiKit.Middle, Vector2.Zero, new Vector2(Width, Height));
        screen.KeysPage = keys;
        Title(keys, "KeysTitle", "KEYS");
        UiKit.Label(keys, "PadLine", "Pad: triggers pedals · left stick steers · A hand brake · B camera · X lights · Y reset · Start pause · "
            + "right stick, shoulders: machine", UiKit.Top, new Vector2(0, 44), new Vector2(Width - 40, 32), 12.5f, LevelHud.Ink.WithAlpha(200));
        var actions = GameOptions.Actions;
        // Slots follow the order of GameOptions.Actions, and ChooseKey gets the same index, so a
        // button and its text refer to one action.
        screen.KeyTexts = new Text?[actions.Length];
        // Rounds up so an odd count puts the extra row in the left column: with 5 actions it is 3,
        // and index 3 lands in column 1, row 0.
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            // The second column starts at 344 and its buttons end at 344 + 186 + 104 = 634, inside
            // the 660 width. Twelve rows fit above the message, whose top is at 352.
            float x = 22 + col * 322, ky = 78 + row * 21.5f;
            UiKit.Label(keys, "KeyLabel" + actions[i].Id, actions[i].Label, UiKit.TopLeft, new Vector2(x, ky), new Vector2(180, 20), 14f, LevelHud.Ink,
                TextAlign.Left, bold: true);
            // A for loop shares one variable between its closures; without this copy, every button
            // would pass the final value of i.
            int index = i;
            var b = UiKit.Button(keys, "Key" + actions[i].Id, "W", UiKit.TopLeft, new Vector2(x + 186, ky), new Vector2(104, 19), () => screen.ChooseKey(index),
                actions[i].Context == BindingContext.Menu ? LevelHud.Calm : actions[i].Context == BindingContext.Drive ? LevelHud.Go : LevelHud.Accent,
                fontSize: 14f);
            screen.KeyTexts[i] = b.Owner.GetComponentInChildren<Text>();
        }
        // Sits between the reset button, which ends at 224, and Back, which starts at 486; the
        // text spans 232 to 482.
        var message = UiKit.Label(keys, "KeysMessage", "", UiKit.BottomLeft, new Vector2(232, -10), new Vector2(250, 46), 14f, LevelHud.Stop, bold: true);
        screen.Message = message;
        UiKit.Button(keys, "KeysReset", "Reset to defaults", UiKit.BottomLeft, new Vector2(24, -12), new Vector2(200, 42), screen.ResetKeys, LevelHud.Accent,
            fontSize: 19f);
        BackButton(keys, "KeysBack", screen.Back);
        keys.SetActive(false);

        shade.Owner.SetActive(false);
        return screen;
    }

    private static void Title(SceneObject page, string name, string text) =>
        UiKit.Label(page, name, text, UiKit.Top, new Vector2(0, 12), new Vector2(400, 42), 32f, LevelHud.Ink, bold: true);

    private static void BackButton(SceneObject page, string name, Action back)
    {
        var b = UiKit.Button(page, name, "Back", UiKit.BottomRight, new Vector2(-24, -12), new Vector2(150, 42), back, LevelHud.Calm, fontSize: 20f);
        b.BoundKeys.Add(Key.Escape);
        // Measured from the button's centre: 75 and 21 are half of its 150 by 42 size, so the cap
        // sits 4 inside the top right corner. Resize both together.
        LevelHud.KeyCap(b.Owner, "Esc", new Vector2(75 - 4, -21 + 4));
    }

    private static void RowLabel(SceneObject page, string name, string label, float y) =>
        UiKit.Label(page, name + "Label", label, UiKit.TopLeft, new Vector2(40, y), new Vector2(240, 32), 20f, LevelHud.Ink, TextAlign.Left, bold: true);

    /// <summary>A row whose button steps through the values; returns the button's caption.</summary>
    private static Text Choice(SceneObject page, string name, string label, float y, Action next)
    {
        RowLabel(page, name, label, y);
        var b = UiKit.Button(page, name + "Button", "-", UiKit.TopLeft, new Vector2(300, y), new Vector2(250, 34), next, LevelHud.Go, fontSize: 18f);
        // Relies on the button holding its caption as a Text at or below its owner; the screen
        // keeps this reference to rewrite the value.
        return b.Owner.GetComponentInChildren<Text>()!;
    }

    /// <summary>A volume row: − and + buttons for the keys, a bar to drag between them, and the value.</summary>
    private static (ScrollBar, Text) Slider(SceneObject page, string name, string label, float y, Action down, Action up)
    {
        RowLabel(page, name, label, y);
        UiKit.Button(page, name + "Down", "-", UiKit.TopLeft, new Vector2(300, y), new Vector2(34, 34), down, LevelHud.Calm, fontSize: 22f);
        // The offset of 9 centres the 16 high track in the 34 high row.
        var track = UiKit.Panel(page, name + "Bar", UiKit.TopLeft, new Vector2(342, y + 9), new Vector2(150, 16), LevelHud.Ink.WithAlpha(70));
        var bar = track.Owner.AddComponent<ScrollBar>();
        var handle = UiKit.Panel(track.Owner, name + "Handle", UiKit.Left, Vector2.Zero, new Vector2(22, 26), LevelHud.Accent, "UI/Round");
        // 0.15 of the 150 wide track is 22.5, which matches the 22 wide handle; change the widths
        // and this share together.
        bar.HandleSize = 0.15f;
        bar.Handle = handle.Owner.GetComponent<UiRect>();
        UiKit.Button(page, name + "Up", "+", UiKit.TopLeft, new Vector2(500, y), new Vector2(34, 34), up, LevelHud.Calm, fontSize: 22f);
        var value = UiKit.Label(page, name + "Value", "100 %", UiKit.TopLeft, new Vector2(540, y), new Vector2(90, 34), 19f, LevelHud.Ink, bold: true);
        return (bar, value);
    }
}
