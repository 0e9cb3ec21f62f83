/*
 * Drives the options screen with keys, clicks and a dragged pointer, and checks both the running
 * engine and what a later one reads back. Tests that need storage run inside Temp, which lends
 * them a folder; Start builds an engine on it, and calling Start again on the same folder plays
 * the part of a restart. One test writes a settings file by hand before the start, and the binding
 * rules are tried on a bare GameOptions without an engine.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>The options screen worked as a player works it, and what it keeps across a restart.</summary>
public sealed class OptionsTests
{
    /// <summary>
    /// Installs the scenes and sets the ads to not ready before a scene is loaded. Without a log
    /// writer the log is discarded.
    /// </summary>
    private static GameEngine Start(string dir, TextWriter? log = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = log ?? TextWriter.Null, SettingsDirectory = dir, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        return e;
    }

    private static string? Press(GameEngine e, Key key)
    {
        e.Tap(key);
        return e.Ui.Focused?.Owner.Name;
    }

    /// <summary>
    /// Presses before it looks, so a name that already has the focus is left first and must come
    /// round again. After 40 presses without a match it throws, naming the key and the place the
    /// focus stopped at.
    /// </summary>
    private static void FocusOn(GameEngine e, string name, Key step = Key.Tab)
    {
        for (int i = 0; i < 40; i++)
            if (Press(e, step) == name) return;
        throw new Xunit.Sdk.XunitException($"{step} never reached {name}; focus on {e.Ui.Focused?.Owner.Name}");
    }

    /// <summary>
    /// Gives the volume of the first music voice still sounding, or -1 when there is none, so a
    /// check for more than 0 also proves that music is playing.
    /// </summary>
    private static float MusicVoice(GameEngine e)
    {
        foreach (var v in e.Audio.Voices)
            if (v.Source.Music && !v.Stopped) return v.Volume;
        return -1f;
    }

    private static void Temp(Action<string> body)
    {
        var dir = Directory.CreateTempSubdirectory("ff-options-").FullName;
        try { body(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void By_keys_alone_a_player_sets_the_music_and_a_key_wins_level_1_and_finds_it_all_after_a_restart() => Temp(dir =>
    {
        var e = Start(dir);
        var pilot = Autopilot.Attach(e);
        pilot.KeysOnly = true;
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(10);
        // Taken at the default music setting of 100, this is the base for the check below that the
        // voice itself falls to 0.7 of it.
        float loud = MusicVoice(e);
        Assert.True(loud > 0f);

        FocusOn(e, "OptionsButton");
        Press(e, Key.Return);
        Assert.True(OptionsScreen.IsOpen(e));
        // Behind the options nothing takes the focus.
        FocusOn(e, "MusicDown");
        // Space works the focused button; three steps of 10 take the music from 100 to 70.
        for (int i = 0; i < 3; i++) Press(e, Key.Space);
        e.Frames(2);
        Assert.Equal(0.7f, e.Audio.MusicVolume, 3);
        Assert.Equal(loud * 0.7f, MusicVoice(e), 3);
        Assert.Equal("70 %", e.Find("MusicValue")!.GetComponent<Text>()!.Value);

        // Lights on P; W is refused, as the accelerator has it.
        FocusOn(e, "KeysButton");
        Press(e, Key.Return);
        FocusOn(e, "KeyLights");
        Press(e, Key.Return);
        e.Tap(Key.W);
        Assert.Equal("W is already used for Accelerator", e.Find("KeysMessage")!.GetComponent<Text>()!.Value);
        Assert.Equal(Key.L, GameOptions.Of(e).KeyOf("Lights"));
        // The refusal left Lights on L, so Return has to start the choice again before P can be
        // taken.
        Press(e, Key.Return);
        e.Tap(Key.P);
        Assert.Equal(Key.P, GameOptions.Of(e).KeyOf("Lights"));
        Assert.Equal("P", e.Find("KeyLights")!.GetComponentInChildren<Text>()!.Value);

        // Escape back to the options, Escape again out of them: the quit question stays shut.
        Press(e, Key.Escape);
        Assert.True(e.Find("OptionsMain")!.ActiveInHierarchy);
        Press(e, Key.Escape);
        e.Frames(2);
        Assert.False(OptionsScreen.IsOpen(e));
        Assert.False(e.Find("QuitPanel")?.ActiveInHierarchy ?? false);

        // Level 1, picked and won by keys.
        FocusOn(e, "PlayButton", Key.Up);
        Press(e, Key.Return);
        e.Frames(3);
        FocusOn(e, "Level1Button", Key.Down);
        Press(e, Key.Return);
        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.FirstLevel, 600, "level 1");
        e.Frames(2);
        // The lights answer P, and L no longer.
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        // L must leave toggle alone and P must flip it; comparing with the value noted here works
        // whichever way the lights start.
        bool lit = controller.toggle;
        e.Tap(Key.L);
        Assert.Equal(lit, controller.toggle);
        e.Tap(Key.P);
        Assert.NotEqual(lit, controller.toggle);
        Assert.Equal("P", e.FindIncludingInactive("LightsButtonKeyText")!.GetComponent<Text>()!.Value);
        // The pilot attached at the top drives from here, on keys alone, and has 130 s to reach an
        // outcome.
        e.RunUntilOver(130f);
        Assert.Equal(OutcomeCode.Won, controller.LastGameOverCode);
        int seconds = e.Store.GetInt("Seconds");
        e.Frames(3);
        Press(e, Key.Return);
        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.LevelSelection, 600, "the level selection");
        e.Frames(2);
        Assert.Equal(seconds, e.Find("Level1Button")!.GetComponentInChildren<MedalShown>()!.Seconds);

        // A new start on the same folder.
        var again = Start(dir);
        Assert.Equal(70, GameOptions.Of(again).Music);
        Assert.Equal(0.7f, again.Audio.MusicVolume, 3);
        Assert.Equal(Key.P, GameOptions.Of(again).KeyOf("Lights"));
        again.LoadScene(SceneTable.LevelSelection);
        Assert.Equal(seconds, again.Find("Level1Button")!.GetComponentInChildren<MedalShown>()!.Seconds);
    });

    [Fact]
    public void Every_option_is_applied_at_once_and_kept() => Temp(dir =>
    {
        var e = Start(dir);
        e.LoadScene(SceneTable.MainMenu);
        e.Click("OptionsButton");
        int version = e.Display.Version;
        e.Click("FullscreenButton");
        e.Click("QualityButton");
        e.Click("QualityButton");
        e.Click("FrameRateButton");
        e.Click("SteeringButton");
        e.Click("WindowSizeButton");
        e.Click("EffectsDown");
        Assert.True(e.Display.Version > version);
        Assert.True(e.Display.Fullscreen);
        Assert.Equal(RenderQuality.Half, e.Display.Quality);
        Assert.True(e.Display.ShowFrameRate);
        Assert.Equal(GameOptions.WindowSizes[0], e.Display.WindowSize);
        Assert.Equal(1.6f, e.Input.HorizontalKeys.PlayerFactor);
        Assert.Equal(0.9f, e.Audio.EffectsVolume, 3);

        // Nothing was saved explicitly, so what this engine finds must have been written by the
        // clicks themselves.
        var again = Start(dir);
        Assert.True(again.Display.Fullscreen);
        Assert.Equal(RenderQuality.Half, again.Display.Quality);
        Assert.True(again.Display.ShowFrameRate);
        Assert.Equal(GameOptions.WindowSizes[0], again.Display.WindowSize);
        // The pace holds through scene loads, which reset the rest of the keys' axis.
        again.LoadScene(SceneTable.FirstLevel);
        Assert.Equal(1.6f, again.Input.HorizontalKeys.PlayerFactor);
        Assert.Equal(0.9f, again.Audio.EffectsVolume, 3);
    });

    [Fact]
    public void The_music_follows_the_bar_while_it_is_dragged_and_is_kept_when_let_go() => Temp(dir =>
    {
        var e = Start(dir);
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(10);
        e.Click("OptionsButton");
        var bar = e.Find("MusicBar")!;
        var rect = bar.GetComponent<UiRect>()!.DesignRect;
        float scale = e.Ui.Scale;
        // DesignRect is in design units: times the scale it gives drawing coordinates, and
        // FromDrawing turns those into the ones SetPointer takes.
        System.Numerics.Vector2 At(float x) => e.Input.FromDrawing(new System.Numerics.Vector2(x, rect.Center.Y) * scale);
        e.Input.SetPointer(At(rect.XMax - 4), true);
        e.Frame(Steps.Dt);
        float heard = -1f;
        // Drags left 6 design units a frame and stops just above 30 % of the bar's width, with the
        // pointer still down; hence the wide range around 0.3 for the volume heard.
        for (float x = rect.XMax - 4; x > rect.X + rect.Width * 0.3f; x -= 6f)
        {
            e.Input.SetPointer(At(x), true);
            e.Frame(Steps.Dt);
            heard = e.Audio.MusicVolume;
        }
        // Lower already while held, and heard so by the music's voice.
        Assert.InRange(heard, 0.1f, 0.5f);
        // A second store reads the folder as a restart would. It still gives 100, either as the
        // stored value or as the fallback, so the drag has not been written yet.
        Assert.Equal(100, new SettingsStore(dir, new Log(TextWriter.Null)).GetInt("optMusic", 100));
        e.Input.SetPointer(At(rect.X + rect.Width * 0.3f), false);
        e.Frame(Steps.Dt);
        // The fallback is -1 here, so a missing entry cannot pass for a saved one.
        int kept = new SettingsStore(dir, new Log(TextWriter.Null)).GetInt("optMusic", -1);
        Assert.Equal(GameOptions.Of(e).Music, kept);
        Assert.InRange(kept, 10, 50);
    });

    [Fact]
    public void Damaged_values_start_with_defaults_and_say_so_once() => Temp(dir =>
    {
        // 250 and -3 are out of range, "fast" is no number, and Lights=W clashes with the
        // accelerator, so these four fall back to their defaults. The valid 40 and the unrelated
        // Score must survive beside them.
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            """{ "optMusic": 250, "optEffects": 40, "optQuality": -3, "optKeys": "Lights=W", "optSteer": "fast", "Score": 700 }""");
        var log = new StringWriter();
        var e = Start(dir, log);
        var o = GameOptions.Of(e);
        Assert.Equal(100, o.Music);
        Assert.Equal(40, o.Effects);
        Assert.Equal(RenderQuality.Automatic, o.Quality);
        Assert.Equal(1, o.Steer);
        Assert.Equal(Key.L, o.KeyOf("Lights"));
        Assert.Equal(Key.W, o.KeyOf("Accelerate"));
        var lines = log.ToString().Split('\n').Where(l => l.Contains("Options")).ToArray();
        Assert.Single(lines);
        Assert.Contains("optMusic", lines[0]);
        Assert.Contains("optKeys", lines[0]);
        Assert.Equal(700, e.Store.GetInt("Score"));
    });

    [Theory]
    // action, key, refused with
    [InlineData("Lights", Key.W, "W is already used for Accelerator")]
    [InlineData("Lights", Key.Up, "Up is already used")]
    [InlineData("ForkUp", Key.C, "C is already used for Camera")]
    [InlineData("ForkUp", Key.Z, "Z is already used for Forks close")]
    [InlineData("Camera", Key.U, "U is already used for Boom up")]
    [InlineData("Confirm", Key.Space, "Space is already used")]
    // Other contexts do not clash: the forks and the boom never share a level, nor menus and driving.
    [InlineData("ForkUp", Key.U, null)]
    [InlineData("Confirm", Key.W, null)]
    [InlineData("Lights", Key.L, null)]
    public void A_key_already_used_where_the_action_works_is_refused(string action, Key key, string? refused)
    {
        // Bind answers null when it takes the key, or the text of the refusal. After a refusal the
        // action keeps its key, here still the default, as this GameOptions is new.
        var o = new GameOptions();
        Assert.Equal(refused, o.Bind(GameOptions.IndexOf(action), key));
        Assert.Equal(refused == null ? key : GameOptions.Actions[GameOptions.IndexOf(action)].Default, o.KeyOf(action));
    }

    [Fact]
    public void A_moved_accelerator_drives_on_its_new_key_only_in_play_and_the_menus_keep_theirs() => Temp(dir =>
    {
        var e = Start(dir);
        var o = GameOptions.Of(e);
        // N may serve both actions because driving and menus are separate contexts; Bind changes
        // the options, and Apply hands them to the engine.
        Assert.Null(o.Bind(GameOptions.IndexOf("Accelerate"), Key.N));
        Assert.Null(o.Bind(GameOptions.IndexOf("Confirm"), Key.N));
        o.Apply(e);
        e.LoadScene(SceneTable.FirstLevel);
        e.Frames(2);
        var race = e.Find("Race")!.GetComponent<Button>()!;
        e.Input.SetKey(Key.W, true);
        e.Frames(2);
        Assert.False(race.IsPressed);
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.N, true);
        e.Frames(2);
        Assert.True(race.IsPressed);
        Assert.Equal("N", e.FindIncludingInactive("RaceKeyText")!.GetComponent<Text>()!.Value);
        // N held through the pause, it is let go where it went.
        e.Tap(Key.Escape);
        // In play N stands for W, but once paused it means Return. The release must still reach W,
        // or the accelerator would stay held after the pause.
        e.Input.SetKey(Key.N, false);
        e.Frames(2);
        Assert.False(e.Input.GetKey(Key.W));
        // In the menu N is Return now: it plays.
        e.Clock.TimeScale = 1f;
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(3);
        e.Tap(Key.N);
        e.Frames(3);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
    });
}
