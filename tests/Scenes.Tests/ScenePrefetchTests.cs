using System.Numerics;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

public sealed class ScenePrefetchTests
{
    /// <summary>Keeps what a window's preparer would be asked to do.</summary>
    private sealed class Recorder : IScenePreparer
    {
        public readonly List<(int Index, int Meshes, int Instanced)> Prepared = new();
        public readonly List<int> Discarded = new();
        /// <summary>A level whose preparation is held on its worker until <see cref="Hold"/> is set.</summary>
        public int HeldIndex = -1;
        public readonly ManualResetEventSlim Hold = new(false);
        /// <summary>Set once the held level's worker has reached <see cref="Hold"/>, so a test knows it is inside.</summary>
        public readonly ManualResetEventSlim Reached = new(false);
        public void Prepare(ScenePreparation scene)
        {
            if (scene.Index == HeldIndex)
            {
                Reached.Set();
                Hold.Wait();
            }
            lock (Prepared) Prepared.Add((scene.Index, scene.Meshes.Count, scene.Instanced.Count));
        }
        public void Discard(ScenePreparation scene) => Discarded.Add(scene.Index);
    }

    private static GameEngine Game(int levelsOpen)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Store.SetInt(StoreKeys.Levels, levelsOpen);
        return e;
    }

    /// <summary>Where every body of the level is, bit for bit, with the level's clock and countdown.</summary>
    private static string Snapshot(GameEngine e)
    {
        var lines = new List<string> { $"time {e.Clock.TimeSinceLoad:R} over {GameController.IsGameOver} counter {GameController.counter}" };
        foreach (var o in e.Objects)
        {
            if (o.GetComponent<RigidBody>() == null) continue;
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            lines.Add($"{o.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");
        }
        var timer = e.Find("TimerText")?.GetComponent<Text>()?.Value;
        lines.Add("timer " + timer);
        return string.Join("\n", lines);
    }

    private static string Drive(int buildIndex, int frames)
    {
        var e = Game(9);
        Autopilot.Attach(e);
        e.Scenes.LoadNow(buildIndex);
        e.Frames(frames);
        return Snapshot(e);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(SceneTable.GarageAndTutorial)]
    public void A_level_built_ahead_on_another_thread_then_played_runs_as_one_built_on_the_spot(int buildIndex)
    {
        string before = Drive(buildIndex, 600);
        var job = new ScenePreparation(buildIndex);
        var values = new KeyValuePair<string, object>[] { new(StoreKeys.Levels, 9) };
        var worker = new Thread(() => ScenePrefetch.Run(job, values, new EngineOptions(), null));
        worker.Start();
        worker.Join();
        Assert.True(job.Finished);
        Assert.NotEmpty(job.Meshes);
        string after = Drive(buildIndex, 600);
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_newest_open_level_is_prepared_on_the_selection_and_a_pick_of_another_replaces_it()
    {
        var e = Game(3);
        var rec = new Recorder();
        var prefetch = ScenePrefetch.Attach(e, rec);
        e.LoadScene(SceneTable.LevelSelection);
        // Nothing competes with the scene's first frame.
        Assert.Null(prefetch.Current);
        e.Frames(2);
        Assert.Equal(SceneTable.BuildIndexOfPosition(2), prefetch.Current?.Index);
        Assert.True(prefetch.Wait(60_000));
        var prepared = Assert.Single(rec.Prepared);
        Assert.Equal(5, prepared.Index);
        Assert.True(prepared.Meshes > 20, $"{prepared}");

        Assert.False(prefetch.Picked);
        e.Click("Level1Button");
        e.Frames(1);
        Assert.True(prefetch.Picked);
        // The pick goes first; what was made for level 3 is dropped.
        Assert.Equal(new[] { 5 }, rec.Discarded);
        Assert.Equal(SceneTable.FirstLevel, prefetch.Current?.Index);
        Assert.True(prefetch.Wait(60_000));
        Assert.Equal(SceneTable.FirstLevel, rec.Prepared[^1].Index);

        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.FirstLevel, 600, "level 1");
        // Kept through the level's first frame, where the window uses it, then dropped.
        Assert.Equal(new[] { 5 }, rec.Discarded);
        e.Frames(3);
        Assert.Equal(new[] { 5, SceneTable.FirstLevel }, rec.Discarded);
        Assert.Null(prefetch.Current);
        int started = prefetch.Started;
        e.Seconds(2);
        Assert.Equal(started, prefetch.Started);
    }

    [Fact]
    public void Going_back_to_the_menu_drops_nothing_still_wanted_and_a_level_not_picked_is_dropped_at_its_load()
    {
        var e = Game(2);
        var rec = new Recorder();
        var prefetch = ScenePrefetch.Attach(e, rec);
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(2);
        Assert.Equal(4, prefetch.Current?.Index);
        Assert.True(prefetch.Wait(60_000));
        // The same level is still the one wanted from the selection: nothing is made twice.
        e.LoadScene(SceneTable.LevelSelection);
        e.Frames(5);
        Assert.Single(rec.Prepared, p => p.Index == 4);
        Assert.DoesNotContain(4, rec.Discarded);
        // Another level loaded straight away (not the one prepared): the preparation goes after the level's first
        // frames, and the menu scenes' with it.
        e.LoadScene(SceneTable.FirstLevel);
        Assert.DoesNotContain(4, rec.Discarded);
        e.Frames(3);
        Assert.Equal(new[] { SceneTable.VehicleShop, 4, SceneTable.GarageAndTutorial }, rec.Discarded.Order());
        Assert.Null(prefetch.Current);
    }

    [Fact]
    public void A_pick_while_the_guess_is_still_being_prepared_starts_at_once_and_the_guess_goes_when_it_stops()
    {
        var e = Game(9);
        var rec = new Recorder { HeldIndex = 11 };
        var prefetch = ScenePrefetch.Attach(e, rec);
        e.LoadScene(SceneTable.LevelSelection);
        e.Frames(2);
        var guess = prefetch.Current!;
        Assert.Equal(11, guess.Index);
        // The worker may not have been scheduled yet: the pick must land while it is inside the preparation.
        Assert.True(rec.Reached.Wait(60_000));
        e.Click("Level1Button");
        e.Frames(1);
        // Level 9 is still on its worker: the picked level does not wait behind it.
        Assert.False(guess.Finished);
        Assert.True(guess.Cancelled);
        Assert.Equal(SceneTable.FirstLevel, prefetch.Current?.Index);
        Assert.Empty(rec.Discarded);
        Assert.True(prefetch.Wait(60_000));
        Assert.Contains(rec.Prepared, p => p.Index == SceneTable.FirstLevel);
        rec.Hold.Set();
        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.FirstLevel, 600, "level 1");
        // By the level's load at the latest the guess has stopped and is dropped; the pick is kept for the level.
        Assert.True(guess.Finished);
        Assert.Equal(new[] { 11 }, rec.Discarded);
        e.Frames(3);
        Assert.Equal(new[] { 11, SceneTable.FirstLevel }, rec.Discarded);
    }

    [Fact]
    public void A_level_loaded_while_a_preparation_runs_waits_for_it_so_no_copy_runs_beside_a_level()
    {
        var e = Game(9);
        var rec = new Recorder();
        var prefetch = ScenePrefetch.Attach(e, rec);
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(2);
        var job = prefetch.Current;
        Assert.Equal(11, job?.Index);
        var yard = prefetch.Near(SceneTable.GarageAndTutorial);
        Assert.Equal(SceneTable.GarageAndTutorial, yard?.Index);
        // Straight into another level, as no player can from the menu: the copy of level 9 is stopped and waited for,
        // and so are the menu scenes'.
        e.LoadScene(SceneTable.FirstLevel);
        Assert.True(job!.Finished);
        Assert.True(job.Cancelled);
        Assert.True(yard!.Finished);
        e.Frames(3);
        Assert.Null(prefetch.Current);
        Assert.Equal(new[] { SceneTable.VehicleShop, 11, SceneTable.GarageAndTutorial }, rec.Discarded.Order());
        e.Seconds(1);
        Assert.Equal(1, prefetch.Started);
    }

    [Fact]
    public void The_scenes_the_main_menu_opens_are_prepared_there_kept_through_the_menus_and_spent_by_their_loads()
    {
        var e = Game(2);
        var rec = new Recorder();
        var prefetch = ScenePrefetch.Attach(e, rec);
        // From the main menu only.
        e.LoadScene(SceneTable.LevelSelection);
        e.Frames(5);
        Assert.All(ScenePrefetch.FromMainMenu, i => Assert.Null(prefetch.Near(i)));
        e.LoadScene(SceneTable.MainMenu);
        // Not before the menu's first frame.
        Assert.Null(prefetch.Near(SceneTable.GarageAndTutorial));
        e.Frames(2);
        var yard = prefetch.Near(SceneTable.GarageAndTutorial)!;
        // The level's preparation goes on as before.
        Assert.Equal(4, prefetch.Current?.Index);
        Assert.True(prefetch.Wait(60_000));
        foreach (int index in ScenePrefetch.FromMainMenu)
        {
            Assert.Null(prefetch.Near(index)!.Failure);
            Assert.Contains(rec.Prepared, p => p.Index == index && p.Meshes > 0);
        }
        Assert.Contains(rec.Prepared, p => p.Index == SceneTable.GarageAndTutorial && p.Meshes > 10);
        Assert.Empty(rec.Discarded);

        // The shop's preparation is spent by its first frames; the rest is kept, and none is made twice.
        e.LoadScene(SceneTable.VehicleShop);
        e.Frames(3);
        Assert.Equal(new[] { SceneTable.VehicleShop }, rec.Discarded);
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(3);
        Assert.True(prefetch.Wait(60_000));
        Assert.Same(yard, prefetch.Near(SceneTable.GarageAndTutorial));
        foreach (int index in ScenePrefetch.FromMainMenu) Assert.Single(rec.Prepared, p => p.Index == index);

        // Kept through the yard's first frame, where the window uses it, then dropped, and not made again.
        e.Click("GarageButton");
        e.Frames(1);
        Assert.Equal(SceneTable.GarageAndTutorial, e.Scenes.CurrentIndex);
        Assert.DoesNotContain(SceneTable.GarageAndTutorial, rec.Discarded);
        e.Frames(3);
        // The level's guess goes too, as at any scene that is no menu.
        Assert.Equal(new[] { SceneTable.VehicleShop, 4, SceneTable.GarageAndTutorial }, rec.Discarded);
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(3);
        Assert.True(prefetch.Wait(60_000));
        Assert.Same(yard, prefetch.Near(SceneTable.GarageAndTutorial));
        foreach (int index in ScenePrefetch.FromMainMenu) Assert.Single(rec.Prepared, p => p.Index == index);
        Assert.Equal(0, prefetch.Failures);
    }

    [Fact]
    public void Menu_scenes_given_up_for_a_level_are_dropped_after_its_first_frames_and_made_again_at_the_next_main_menu()
    {
        var e = Game(2);
        var rec = new Recorder();
        var prefetch = ScenePrefetch.Attach(e, rec);
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(2);
        var yard = prefetch.Near(SceneTable.GarageAndTutorial)!;
        e.LoadScene(SceneTable.FirstLevel);
        // Stopped and waited for before the level's bodies come; each preparation goes once, by the level's first frames.
        Assert.True(yard.Finished);
        e.Frames(3);
        Assert.Equal(new[] { SceneTable.VehicleShop, SceneTable.GarageAndTutorial }, rec.Discarded.Where(i => i != 4).Order());
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(2);
        Assert.NotSame(yard, prefetch.Near(SceneTable.GarageAndTutorial));
        Assert.Equal(SceneTable.GarageAndTutorial, prefetch.Near(SceneTable.GarageAndTutorial)?.Index);
        Assert.True(prefetch.Wait(60_000));
    }

    [Fact]
    public void A_main_menu_frame_allocates_nothing_once_its_preparations_are_made()
    {
        var e = Game(2);
        var prefetch = ScenePrefetch.Attach(e, new Recorder());
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(2);
        Assert.True(prefetch.Wait(60_000));
        e.Frames(30);
        long least = long.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frame(Steps.Dt);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(SceneTable.MainMenu, true)]
    [InlineData(SceneTable.VehicleShop, true)]
    [InlineData(SceneTable.LevelSelection, true)]
    [InlineData(SceneTable.FirstLevel, false)]
    [InlineData(SceneTable.GarageAndTutorial, false)]
    [InlineData(SceneList.Playground, false)]
    public void Levels_are_prepared_only_from_the_menus(int scene, bool prepares) => Assert.Equal(prepares, ScenePrefetch.PreparesFrom(scene));
}
