/*
 * Plays the game through pad events written as input script lines and checks that settings, a
 * level win and a restart work with them. The main test first lets RecordLevel1 drive level 1 with
 * the autopilot on the pad and keep its script; then a second engine, with no pilot, walks the
 * menus with Pad and PadTo and replays that script, moved in time by Shift. Script times follow
 * the engine's unscaled clock, so lines must be timed for the engine that plays them. The other
 * tests cover a pad pulled out while driving and lines the parser must refuse.
 */
using System.Globalization;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>The game played with a pad alone, through input script lines as a player's pad would send them.</summary>
public sealed class PadTests
{
    private static GameEngine Start(string? dir = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = dir, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        return e;
    }

    /// <summary>
    /// Round-trip digits lose nothing of the time, and the invariant culture keeps the decimal
    /// point that JSON requires on any machine.
    /// </summary>
    private static string At(double t) => t.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A pad button pressed for a frame, through the input script.</summary>
    private static string? Pad(GameEngine e, string button)
    {
        // The release comes 0.025 s after the press, between one and two steps of 1/60 s, so three
        // frames are enough for both. The script set here replaces the one before it, a replay
        // included.
        double now = e.Clock.UnscaledTime;
        e.Script = InputScript.Parse(new[]
        {
            $"{{\"at\": {At(now)}, \"pad\": \"{button}\", \"down\": true}}",
            $"{{\"at\": {At(now + 1.5 / 60)}, \"pad\": \"{button}\", \"down\": false}}",
        });
        e.Frames(3);
        return e.Ui.Focused?.Owner.Name;
    }

    /// <summary>
    /// Presses first and looks afterwards, so the focus has to arrive by a press; 30 presses
    /// without a match throw.
    /// </summary>
    private static void PadTo(GameEngine e, string name, string step)
    {
        for (int i = 0; i < 30; i++)
            if (Pad(e, step) == name) return;
        throw new Xunit.Sdk.XunitException($"{step} never reached {name}; focus on {e.Ui.Focused?.Owner.Name}");
    }

    /// <summary>The scripted driver on the pad: what it did, in script lines timed from the level's first frame.</summary>
    private static (List<string> Lines, double Start) RecordLevel1()
    {
        var e = Start();
        var pilot = Autopilot.Attach(e);
        pilot.PadOnly = true;
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        double start = e.Clock.UnscaledTime;
        e.RunUntilOver(125f);
        Assert.Equal(OutcomeCode.Won, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        // The keys' axis rests at zero, a sign that the pilot steered with the stick and not with
        // keys.
        Assert.Equal(0f, e.Input.HorizontalKeys.Value);
        return (pilot.PadScript, start);
    }

    [Fact]
    public void By_pad_alone_a_player_sets_the_music_and_a_key_wins_level_1_and_sees_the_best_time()
    {
        var (lines, recordStart) = RecordLevel1();
        Assert.Contains(lines, l => l.Contains("\"RightTrigger\""));
        Assert.Contains(lines, l => l.Contains("\"LeftX\""));

        var dir = Directory.CreateTempSubdirectory("ff-pad-").FullName;
        try
        {
            var e = Start(dir);
            e.LoadScene(SceneTable.MainMenu);
            e.Frames(5);
            PadTo(e, "OptionsButton", "Down");
            Pad(e, "A");
            Assert.True(OptionsScreen.IsOpen(e));
            PadTo(e, "MusicUp", "Up");
            PadTo(e, "MusicDown", "Left");
            Pad(e, "A");
            Pad(e, "A");
            // Two steps of 10 down from 100.
            Assert.Equal(80, GameOptions.Of(e).Music);

            // Lights from L to P on the D-pad; K, one step back, is refused as the keyboard's K would be.
            PadTo(e, "KeysButton", "Down");
            Pad(e, "A");
            // From Back, bottom right, up into the second column and over to the first.
            Pad(e, "Up");
            Pad(e, "Left");
            PadTo(e, "KeyLights", "Up");
            var caption = e.Find("KeyLights")!.GetComponentInChildren<Text>()!;
            var message = e.Find("KeysMessage")!.GetComponent<Text>()!;
            Pad(e, "A");
            Assert.Equal("...", caption.Value);
            // The choice starts at the present key, L, and Left goes one letter back to K; A then
            // tries to bind it.
            Pad(e, "Left");
            Assert.Equal("\u2190 K \u2192", caption.Value);
            Pad(e, "A");
            Assert.Equal("K is already used for Arm in", message.Value);
            Assert.Equal(Key.L, GameOptions.Of(e).KeyOf("Lights"));
            Assert.Equal("L", caption.Value);
            // B gives a choice up and keeps the key.
            Pad(e, "A");
            Pad(e, "Right");
            Pad(e, "B");
            Assert.Equal(Key.L, GameOptions.Of(e).KeyOf("Lights"));
            Assert.Equal("KeyLights", e.Ui.Focused?.Owner.Name);
            Pad(e, "A");
            // A refused or abandoned choice starts over from L, so four steps right pass M, N and
            // O and end on P.
            for (int i = 0; i < 4; i++) Pad(e, "Right");
            Assert.Equal("\u2190 P \u2192", caption.Value);
            Pad(e, "A");
            Assert.Equal(Key.P, GameOptions.Of(e).KeyOf("Lights"));
            Assert.Equal("P", caption.Value);
            Assert.Equal("Lights is on P", message.Value);
            // The A that set it chose nothing more.
            Assert.Equal(-1, e.FindAll<OptionsScreen>().Single().Choosing);
            Pad(e, "B");
            Assert.True(e.Find("OptionsMain")!.ActiveInHierarchy);

            // B closes the options, and nothing more.
            Pad(e, "B");
            Assert.False(OptionsScreen.IsOpen(e));
            Assert.False(e.Find("QuitPanel")?.ActiveInHierarchy ?? false);
            PadTo(e, "PlayButton", "Up");
            Pad(e, "A");
            e.Frames(3);
            PadTo(e, "Level1Button", "Down");
            Pad(e, "A");
            e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.FirstLevel, 600, "level 1");
            // The recorded pad, from this level's first frame on.
            double shift = e.Clock.UnscaledTime - recordStart;
            e.Script = new InputScript(InputScript.Parse(lines).Events.Select(Shift(shift)));
            e.RunUntilOver(125f);
            var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
            Assert.Equal(OutcomeCode.Won, controller.LastGameOverCode);
            Assert.Equal("P", e.FindIncludingInactive("LightsButtonKeyText")!.GetComponent<Text>()!.Value);
            int seconds = e.Store.GetInt("Seconds");
            e.Frames(3);
            // A takes the next button, as Return does.
            Pad(e, "A");
            e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.LevelSelection, 600, "the level selection");
            e.Frames(2);
            Assert.Equal(seconds, e.Find("Level1Button")!.GetComponentInChildren<MedalShown>()!.Seconds);

            var again = Start(dir);
            Assert.Equal(80, GameOptions.Of(again).Music);
            Assert.Equal(Key.P, GameOptions.Of(again).KeyOf("Lights"));
            again.LoadScene(SceneTable.LevelSelection);
            Assert.Equal(seconds, again.Find("Level1Button")!.GetComponentInChildren<MedalShown>()!.Seconds);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Returns a function for Select that copies key and axis events with their time moved; another
    /// kind of event passes through unchanged, time included.
    /// </summary>
    private static Func<InputScript.ScriptEvent, InputScript.ScriptEvent> Shift(double by) => ev => ev switch
    {
        InputScript.KeyEvent k => k with { At = k.At + by },
        InputScript.AxisEvent a => a with { At = a.At + by },
        _ => ev,
    };

    [Fact]
    public void A_pad_pulled_out_mid_level_pauses_nothing_and_the_keyboard_goes_on()
    {
        var e = Start();
        e.LoadScene(SceneTable.FirstLevel);
        e.Seconds(4f);
        double now = e.Clock.UnscaledTime;
        // The trigger and X go down at once and the script never lets go of them; the unplugging a
        // second later has to do it, for the pedal as for the key L checked at the end.
        e.Script = InputScript.Parse(new[]
        {
            $"{{\"at\": {At(now)}, \"axis\": \"RightTrigger\", \"value\": 0.6}}",
            $"{{\"at\": {At(now)}, \"pad\": \"X\", \"down\": true}}",
            $"{{\"at\": {At(now + 1)}, \"pad\": \"unplugged\"}}",
        });
        e.Frames(10);
        var drive = e.FindAll<FieldFreight.Vehicles.DriveInput>().First(d => d.IsActiveAndEnabled);
        Assert.Equal(0.6f, drive.Forward, 3);
        // With the 10 frames before it this passes the one-second mark, so the pad is gone by the
        // next check.
        e.Seconds(1.2f);
        Assert.Equal(0f, drive.Forward);
        Assert.False(GameController.IsGamePaused);
        Assert.Equal(1f, e.Clock.TimeScale);
        e.Input.SetKey(Key.W, true);
        e.Frames(3);
        Assert.Equal(1f, drive.Forward);
        Assert.False(e.Input.GetKey(Key.L));
    }

    /// <summary>
    /// Each row breaks one rule: an unknown button, a button without "down", an unknown axis, an
    /// axis without a value. The unplugged line in the test above, by contrast, needs no "down".
    /// </summary>
    [Theory]
    [InlineData("{\"at\": 1, \"pad\": \"Q\", \"down\": true}", "unknown pad button")]
    [InlineData("{\"at\": 1, \"pad\": \"A\"}", "needs \"down\"")]
    [InlineData("{\"at\": 1, \"axis\": \"Wheel\", \"value\": 1}", "axis must be")]
    [InlineData("{\"at\": 1, \"axis\": \"LeftX\"}", "needs a number")]
    public void Bad_pad_lines_are_refused_with_their_line_number(string line, string says)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { line }));
        Assert.Contains("line 1", ex.Message);
        Assert.Contains(says, ex.Message);
    }
}
