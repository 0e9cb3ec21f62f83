/*
 * Plays the two excavator levels without a window, from a fresh engine for each test. Some tests
 * let the autopilot play to the end, some hold keys or drag with the pointer, and some call the
 * bucket's trigger handler directly to skip the digging. The outcome is read from the static
 * `GameController.IsGameOver` and from `LastGameOverCode` on the main camera's controller. `Load`
 * is shared with the bucket count tests.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class DiggerLevelTests
{
    private readonly ITestOutputHelper _out;
    public DiggerLevelTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Builds an engine with its log discarded and loads the scene at once. The scene list must be
    /// installed before the load, and the autopilot, when asked for, is attached before it too. The
    /// single step at the end means callers start from a scene that has already run one tick.
    /// </summary>
    internal static GameEngine Load(int buildIndex, bool autopilot = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        if (autopilot) Autopilot.Attach(e);
        e.Scenes.LoadNow(buildIndex);
        e.Step();
        return e;
    }

    /// <summary>
    /// Steps until the game is over or `limit` seconds have passed, and returns the simulated time,
    /// counted as 1/60 s a step. It needs an engine loaded with the autopilot, since it reads that
    /// service's `Phase`. A line is logged only when the phase changes, which shows where a slow or
    /// stuck run spent its time.
    /// </summary>
    private float RunPilot(GameEngine e, float limit)
    {
        var pilot = e.GetService<Autopilot>()!;
        var bucket = e.FindFirst<Scoob>()!;
        float t = 0;
        string last = "";
        while (!GameController.IsGameOver && t < limit)
        {
            e.Step();
            t += 1f / 60f;
            if (pilot.Phase != last)
            {
                var dumper = e.Find("Dumper")!.Transform.Position;
                _out.WriteLine($"{t,6:0.00}s {pilot.Phase,-14} scoops={bucket.counter} emptied={bucket.Emptied} dumper=({dumper.X:0.0},{dumper.Z:0.0})");
                last = pilot.Phase;
            }
        }
        return t;
    }

    [Theory]
    [InlineData(Level7Build.BuildIndex, 120f)]
    [InlineData(Level8Build.BuildIndex, 180f)]
    public void Scripted_driver_wins_from_a_fresh_store_with_a_quarter_of_the_time_left(int index, float limit)
    {
        var e = Load(index, autopilot: true);
        float t = RunPilot(e, limit);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        _out.WriteLine($"over at {t:0.0}s code {controller.LastGameOverCode}");
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Won, controller.LastGameOverCode);
        // A quarter of the time must remain: at most 90 s of the 120 s level and 135 s of the 180
        // s one.
        Assert.True(t <= limit * 0.75f, $"won after {t:0.0} s");
        Assert.Equal(1000, e.Store.GetInt(StoreKeys.Score));
    }

    [Theory]
    [InlineData(Level7Build.BuildIndex)]
    [InlineData(Level8Build.BuildIndex)]
    public void Time_up_fails_the_level(int index)
    {
        var e = Load(index);
        // The time table starts at the first level, so the build index is shifted down by
        // `FirstLevel` to index it.
        float limit = GameController.TimerPerlevel[index - SceneTable.FirstLevel];
        float t = e.RunUntilOver(limit + 2f);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Failed, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        // Bounded on both sides: ending early is as wrong as ending late. The run above is given 2
        // s beyond the limit, so a late end shows up here as a time out of range.
        Assert.InRange(t, limit - 0.1f, limit + 0.5f);
    }

    /// <summary>
    /// The last two columns are the scoops the bucket expects and its `gameover` flag: true on
    /// level 7, where the last scoop wins, and false on level 8, where it hands over to the dumper.
    /// </summary>
    [Theory]
    [InlineData(Level7Build.BuildIndex, "Sand", Level7Build.Scoops, true)]
    [InlineData(Level8Build.BuildIndex, "Dirt", Level8Build.Scoops, false)]
    public void The_pit_is_laid_out_for_the_bucket(int index, string heapTag, int scoops, bool gameover)
    {
        var e = Load(index);
        var bucket = e.FindFirst<Scoob>()!;
        Assert.Equal(scoops, bucket.totaltimes);
        Assert.Equal(gameover, bucket.gameover);
        Assert.Equal(heapTag, e.Find("Heap")!.Tag);
        Assert.NotNull(e.Find("Heap")!.GetComponent<BoxCollider>());
        var bed = e.FindWithTag("DumperDirt")!.GetComponent<BoxCollider>()!;
        Assert.True(bed.IsTrigger);
        Assert.False(bucket.dirtinDumper!.Owner.ActiveSelf);
        var manager = e.Find("Main Camera")!.GetComponent<GameManager>()!;
        Assert.Same(e.Find("Excavator"), manager.Excuvator);
        Assert.Same(e.Find("Dumper"), manager.Dumper);
        Assert.True(manager.Targets.Length >= 2);
        // Every drag control shows both its keys; the pedals wait for the dumper.
        foreach (var c in new[] { ExcavatorPrefab.Throttle, ExcavatorPrefab.Cabin, ExcavatorPrefab.Boom, ExcavatorPrefab.ArmC, ExcavatorPrefab.BucketC })
        {
            var bar = e.Find(c.Name)!;
            Assert.NotNull(bar.GetComponent<ScrollBar>());
            Assert.Equal(c.StartCap, e.Find(c.Name + "StartKeyText")!.GetComponent<Text>()!.Value);
            Assert.Equal(c.EndCap, e.Find(c.Name + "EndKeyText")!.GetComponent<Text>()!.Value);
        }
        // `FindIncludingInactive` is needed here because the object is expected to be inactive; a
        // plain `Find` returns null for a hidden object, as the handover test relies on.
        Assert.False(e.FindIncludingInactive("Race")!.ActiveInHierarchy);
        Assert.False(e.Find("Dumper")!.GetComponent<Rotation>()!.Enabled);
    }

    [Fact]
    public void A_mouse_drag_on_a_bar_turns_its_part_and_the_handle_springs_back()
    {
        var e = Load(Level7Build.BuildIndex);
        var boom = e.Find("BoomControl")!.GetComponent<Scroller>()!;
        var bar = e.Find("BoomControl")!.GetComponent<ScrollBar>()!;
        float start = boom.currentEular.X;
        var at = e.CentreOf("BoomControl");
        e.Input.SetPointer(at, true);
        e.Step();
        // Drags upwards in ten steps of 20, one engine step each, ending 200 above the bar's
        // centre with the button still down.
        for (int i = 1; i <= 10; i++)
        {
            e.Input.SetPointer(at + new Vector2(0, i * 20), true);
            e.Step();
        }
        Assert.True(bar.Value > 0.95f);
        Assert.True(boom.isDownclicked);
        e.Seconds(0.5f);
        Assert.True(boom.currentEular.X > start + 8f);
        Assert.True(e.Find("Boom")!.GetComponent<AudioSource>()!.IsPlaying);
        e.Input.SetPointer(at + new Vector2(0, 200), false);
        e.Step();
        // Taken one step after release. The part must stay exactly at this angle for 2 s while the
        // bar returns to its middle value of 0.5, so letting go stops the movement without undoing
        // it.
        float held = boom.currentEular.X;
        e.Seconds(2f);
        Assert.Equal(held, boom.currentEular.X);
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.False(e.Find("Boom")!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Level_8_hands_over_to_the_dumper_after_the_last_scoop()
    {
        var e = Load(Level8Build.BuildIndex);
        var bucket = e.FindFirst<Scoob>()!;
        var heap = e.Find("Heap")!.GetComponent<BoxCollider>()!;
        var bed = e.FindWithTag("DumperDirt")!.GetComponent<BoxCollider>()!;
        var load = bucket.dirtinDumper!.Owner;
        float lastHeight = 0f;
        for (int i = 0; i < Level8Build.Scoops; i++)
        {
            Assert.True(e.Find("ExcuvatorControls")!.ActiveInHierarchy);
            // Heap then bed is one full cycle: the first call fills the bucket, the second empties
            // it into the dumper. The order matters, as an empty bucket adds nothing at the bed.
            bucket.OnTriggerEntered(heap);
            bucket.OnTriggerEntered(bed);
            e.Step();
            Assert.True(load.ActiveSelf);
            Assert.True(load.Transform.LocalScale.Y > lastHeight, "the load grows with each scoop");
            lastHeight = load.Transform.LocalScale.Y;
        }
        // One more step after the last scoop before the handover is checked. The level must still
        // be running, unlike level 7, which ends at its last scoop.
        e.Step();
        Assert.False(GameController.IsGameOver);
        Assert.Null(e.Find("ExcuvatorControls"));
        Assert.True(e.Find("DumperControls")!.ActiveInHierarchy);
        Assert.True(e.Find("Race")!.ActiveInHierarchy);
        Assert.False(e.FindIncludingInactive("ExcavatorParking")!.ActiveSelf);
        Assert.True(e.Find("DumperParking")!.ActiveSelf);
        var dumper = e.Find("Dumper")!;
        Assert.True(dumper.GetComponent<Rotation>()!.Enabled);
        Assert.Same(dumper.Transform.Find("CameraPivot"), e.Find("Main Camera")!.GetComponent<SmoothFollow>()!.target);
        Assert.True(e.Find("Excavator")!.GetComponent<RigidBody>()!.IsKinematic);
        // The pedals now drive the dumper.
        var start = dumper.Transform.Position;
        e.Input.SetKey(Key.W, true);
        e.Seconds(3f);
        e.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start, dumper.Transform.Position) > 3f);
        Assert.False(GameController.IsGameOver);
    }

    [Fact]
    public void Level_8_rolling_the_dumper_fails_it()
    {
        // No scoop has been made, so this shows that the rollover rule watches the dumper even
        // before the player is given its pedals.
        var e = Load(Level8Build.BuildIndex);
        var dumper = e.Find("Dumper")!;
        dumper.Transform.Position = new Vector3(20f, 6f, -40f);
        dumper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        e.RunUntilOver(6f);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Failed, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
    }

    [Fact]
    public void Level_7_is_won_by_keys_alone_and_the_excavator_falls_silent()
    {
        var e = Load(Level7Build.BuildIndex);
        var bucket = e.FindFirst<Scoob>()!;
        var boom = e.Find("BoomControl")!.GetComponent<Scroller>()!;
        var cabin = e.Find("CabinControl")!.GetComponent<Scroller>()!;
        // Holds one key until `done` is true, for at most 1200 frames, then releases it and steps
        // once so the release is seen before the next key goes down.
        void HoldUntil(Key k, Func<bool> done)
        {
            e.Input.SetKey(k, true);
            e.FramesUntil(done, 1200, k.ToString());
            e.Input.SetKey(k, false);
            e.Step();
        }
        // One cycle: J until the bucket has filled, U until the boom reaches 74 degrees, E until
        // the load is gone, Q until the cabin is back at 0 or beyond.
        for (int i = 0; i < Level7Build.Scoops; i++)
        {
            HoldUntil(Key.J, () => bucket.dig);
            HoldUntil(Key.U, () => boom.currentEular.X >= 74f);
            HoldUntil(Key.E, () => !bucket.dig || GameController.IsGameOver);
            // The last tip wins the level, so the swing back is skipped; waiting for the cabin
            // after game over could run out of frames.
            if (GameController.IsGameOver) break;
            HoldUntil(Key.Q, () => cabin.currentEular.Y >= 0f);
        }
        e.Frames(2);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(OutcomeCode.Won, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
        Assert.Equal(Level7Build.Scoops, bucket.counter);
        Assert.False(e.Find("Excavator")!.GetComponent<AudioSource>()!.IsPlaying);
    }
}
