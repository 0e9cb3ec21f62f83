/*
 * Records level runs won by the scripted driver, then plays them back in other engines and
 * compares frame counts, vehicle positions, stored values and files. RecordWin yields a run and
 * its engine; Replay feeds a run to an engine until the replayer is done, and the caller judges
 * the state it ended in. Tests that need a best run on disk give RecordWin a temporary directory
 * and open a second engine on it, as a new session would. The engines share static state such as
 * GameController.IsGameOver and the ad settings, so they are run one after another and a static
 * flag speaks for the latest one.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes.Tests;

/// <summary>Level runs recorded and played again in fresh engines of the real scenes.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Without a directory the engine starts with no best run from an earlier session. Ads are set
    /// to not ready so that none comes between a test and its level.
    /// </summary>
    private static GameEngine NewEngine(string? dir = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = dir });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        return e;
    }

    /// <summary>Level 1 won by the scripted driver at 1/60 s frames, recorded; the engine as the win left it.</summary>
    private static (RunRecording Run, GameEngine Engine) RecordWin(int build = SceneTable.FirstLevel, string? dir = null)
    {
        var e = NewEngine(dir);
        Autopilot.Attach(e);
        e.Scenes.LoadNow(build);
        // Last stays null until the recorder has closed a run, so it serves as the signal to stop;
        // the frame cap turns a stuck driver into a failure.
        e.FramesUntil(() => e.Recorder!.Last != null, 20000, "the run's end");
        var run = e.Recorder!.Last!;
        // A lost run would make the later comparisons meaningless, so it fails here, with its
        // outcome shown.
        Assert.StartsWith("won", run.Outcome);
        return (run, e);
    }

    /// <summary>
    /// Plays a run to its verdict, or to the cap of 40000 host frames. It asserts nothing itself,
    /// so callers must check the returned state. The meddle callback runs after each host frame and
    /// may disturb the game between frames.
    /// </summary>
    private static RunReplayer Replay(GameEngine e, RunRecording run, float frameTime, Action<GameEngine>? meddle = null)
    {
        // The replay is set up before the level loads, so it is in place from the level's first
        // frame.
        var r = LevelRuns.StartReplay(e, run);
        e.Scenes.LoadNow(run.BuildIndex);
        for (int i = 0; i < 40000 && !r.Done; i++)
        {
            e.Frame(frameTime);
            meddle?.Invoke(e);
            // Once the recorded frames are used up no further one can settle the result, so the
            // end check is asked for directly. It is skipped if a check has already ended the
            // replay.
            if (r.State == ReplayState.Playing && r.FramesPlayed >= run.FrameCount) r.CheckEnd(e);
        }
        return r;
    }

    private static System.Numerics.Vector3 VehiclePosition(GameEngine e) => e.FindFirst<DriveModel>()!.Transform.Position;

    /// <summary>
    /// The host frame time only paces the calls: whether it is 1/60 s or 0.1 s, the replay must
    /// still play exactly run.FrameCount frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void A_replay_at_any_host_frame_time_plays_the_recorded_frames_and_matches(float frameTime)
    {
        var (run, first) = RecordWin();
        var e = NewEngine();
        var r = Replay(e, run, frameTime);
        Assert.True(r.State == ReplayState.Matched, r.Message);
        Assert.Equal(run.FrameCount, r.FramesPlayed);
        // The run closed as the frame after the win began; the recording engine went on into that frame.
        Assert.Equal(first.Clock.FrameCount - 1, e.Clock.FrameCount);
        // Positions are compared without a tolerance, since a replay has to repeat the physics
        // exactly and not merely come close.
        Assert.Equal(VehiclePosition(first), VehiclePosition(e));
        Assert.Equal(first.Store.GetInt(StoreKeys.Seconds), e.Store.GetInt(StoreKeys.Seconds));
        Assert.True(GameController.IsGameOver);
    }

    [Fact]
    public void A_vehicle_moved_mid_replay_is_a_drift_caught_at_the_next_check()
    {
        var (run, _) = RecordWin();
        var e = NewEngine();
        var r = Replay(e, run, 1f / 60f, meddle: x =>
        {
            // One shove of half a unit along X, given between frames 100 and 101, which the
            // recording knows nothing of.
            if (x.Replayer!.FramesPlayed == 100) x.FindFirst<DriveModel>()!.GetComponent<RigidBody>()!.Transform.Position += new System.Numerics.Vector3(0.5f, 0, 0);
        });
        Assert.Equal(ReplayState.Drifted, r.State);
        // State is compared at intervals, so the drift may go unseen for up to CheckEvery frames
        // after the shove, but no longer.
        Assert.InRange(r.FramesPlayed, 100, 100 + RunRecording.CheckEvery);
        Assert.Contains(e.Log.Lines, l => l.Contains("drifted from its recording at frame", StringComparison.Ordinal));
    }

    /// <summary>
    /// These names select branches in the test below. A name added here without a branch there
    /// falls through to the intact bytes, and the test then fails because nothing is refused.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "truncated", "flipped", "wrong version", "wrong format", "wrong level", "other start", "empty" };

    /// <summary>
    /// A refusal can come at two points: BestRun returns null for a file it rejects, or the run
    /// loads and the replay is refused as it begins. Either way exactly one log line may say so.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_recording_is_refused_with_one_log_line_and_the_level_plays_on(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("ff-replay-").FullName;
        try
        {
            var (run, _) = RecordWin();
            var bytes = run.ToBytes();
            // Rebuilds the run with one field changed and serialises it anew, so the file is well
            // formed and only that field can cause the refusal.
            RunRecording Copy(string? version = null, uint? start = null) => new()
            {
                GameVersion = version ?? run.GameVersion,
                BuildIndex = run.BuildIndex,
                Vehicle = run.Vehicle,
                StartHash = start ?? run.StartHash,
                PhysicsOwed = run.PhysicsOwed,
                StartTimeScale = run.StartTimeScale,
                ScreenWidth = run.ScreenWidth,
                ScreenHeight = run.ScreenHeight,
                FrameCount = run.FrameCount,
                Seconds = run.Seconds,
                Frames = run.Frames,
                Poses = run.Poses,
                EndHash = run.EndHash,
                OutcomeValue = run.OutcomeValue,
                Outcome = run.Outcome,
            };
            // Truncated, flipped and wrong format damage the finished bytes, while wrong version
            // and other start come from Copy. Wrong level reaches the last arm and keeps the bytes
            // intact, since only the slot they are stored in is wrong.
            byte[] file = damage switch
            {
                "truncated" => bytes[..(bytes.Length / 2)],
                "flipped" => Flip(bytes, bytes.Length / 3),
                "wrong version" => Copy(version: "0.0.1-elsewhere").ToBytes(),
                "wrong format" => SetVersion(bytes, RunRecording.FormatVersion + 1),
                "empty" => Array.Empty<byte>(),
                _ => damage == "other start" ? Copy(start: run.StartHash ^ 1).ToBytes() : bytes,
            };
            // The best run of level 2 slot holds level 1's run in the "wrong level" case.
            int level = damage == "wrong level" ? 2 : 1;
            // The path comes from a temporary store on the same directory, so the file is already
            // there when the engine under test starts.
            File.WriteAllBytes(LevelRuns.BestRunPath(new SettingsStore(dir, new Log(TextWriter.Null)), level, 0)!, file);

            var e = NewEngine(dir);
            // Lines logged during start-up are skipped, so only those caused by loading and
            // replaying are counted.
            int before = e.Log.Lines.Count;
            var loaded = LevelRuns.BestRun(e, level, 0);
            if (loaded != null)
            {
                // Whole and ours, but of another start: refused as the replay begins.
                var r = Replay(e, loaded, 1f / 60f);
                Assert.Equal(ReplayState.Refused, r.State);
            }
            Assert.Single(e.Log.Lines.Skip(before), l => l.Contains("refused", StringComparison.Ordinal));
            // The level still plays.
            e.Scenes.LoadNow(SceneTable.FirstLevel + level - 1);
            e.Frames(30);
            Assert.False(GameController.IsGameOver);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Covers both sides of the rule: the first win writes its run, and a later, slower win must
    /// leave that file alone.
    /// </summary>
    [Fact]
    public void A_win_that_sets_a_best_time_keeps_its_run_and_a_slower_win_does_not()
    {
        var dir = Directory.CreateTempSubdirectory("ff-replay-").FullName;
        try
        {
            var (run, e) = RecordWin(dir: dir);
            var path = LevelRuns.BestRunPath(e.Store, 1, 0)!;
            var kept = RunRecording.Load(path, e.Log)!;
            // The counts are compared first because the loop below takes its bound from
            // run.PoseCount and reads both runs with it.
            Assert.Equal((run.PoseCount, run.Frames.Length, run.FrameCount), (kept.PoseCount, kept.Frames.Length, kept.FrameCount));
            for (int i = 0; i < run.PoseCount; i++)
            {
                run.PoseAt(i, out var a, out _);
                kept.PoseAt(i, out var b, out _);
                Assert.True(a == b, $"pose {i}: {a} {b}");
            }
            // Covers what the pose loop does not, such as inputs and hashes; coming after it, a
            // pose mismatch is reported by its index first.
            Assert.Equal(run.ToBytes(), kept.ToBytes());
            // Saving must leave no temporary file behind.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            // A slower win: the level left to stand a while before the win.
            var stamp = File.GetLastWriteTimeUtc(path);
            var slow = NewEngine(dir);
            slow.Scenes.LoadNow(SceneTable.FirstLevel);
            // The recorded run used 1/60 s frames, so a run of 3000 frames took 50 s and this one
            // stands for 55 s before it wins.
            slow.Seconds(run.FrameCount / 60f + 5f);
            // Sends the win straight to the controller, so no driving is needed; the frames after
            // it let the recorder close the run.
            slow.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
            slow.Frames(3);
            Assert.NotNull(slow.Recorder!.Last);
            Assert.Equal(run.ToBytes(), File.ReadAllBytes(path));
            // The write time would reveal a rewrite even if the bytes came out the same.
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Follows a viewer from the level card through pause, speed and exit. The store is compared in
    /// memory and on disk, because watching a win must not count as winning.
    /// </summary>
    [Fact]
    public void The_best_run_is_watched_from_its_card_with_pause_speed_and_back_and_the_store_stays_as_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("ff-watch-").FullName;
        try
        {
            var (run, _) = RecordWin(dir: dir);
            var settings = Path.Combine(dir, SettingsStore.FileName);
            var bestFile = LevelRuns.BestRunPath(new SettingsStore(dir, new Log(TextWriter.Null)), 1, 0)!;
            var storeBefore = File.ReadAllBytes(settings);
            var bestBefore = File.ReadAllBytes(bestFile);

            // A new session: the card of level 1 offers the run; level 2's has none.
            var e = NewEngine(dir);
            e.LoadScene(SceneTable.LevelSelection);
            // A copy, so later changes to the live store cannot slip into the expected values.
            var values = new Dictionary<string, object>(e.Store.Values);
            var button = e.Ui.FindClickable(ReplayWatch.WatchButtonName);
            Assert.NotNull(button);
            Assert.Equal("Level1Button", button!.Parent!.Name);
            Assert.Single(e.Objects, o => o.Name == ReplayWatch.WatchButtonName);
            e.Click(ReplayWatch.WatchButtonName);
            e.Frame();
            Assert.Equal(SceneTable.FirstLevel, e.Scenes.CurrentIndex);
            var watch = e.GetService<ReplayWatch>()!;
            var r = watch.Replay!;
            Assert.Equal(ReplayState.Playing, r.State);
            Assert.Equal("REPLAY", e.Find("ReplayTitle")!.GetComponent<Text>()!.Value);

            e.Frames(100);
            // Paused: the game stands, its clock and frame count too.
            e.Tap(Key.P);
            // Read after the tap, since the tap may itself run a frame before the pause takes
            // hold.
            int played = r.FramesPlayed;
            long frame = e.Clock.FrameCount;
            var pose = VehiclePosition(e);
            // Host frames go on during the pause, but neither the replay nor the engine's clock
            // may count them.
            e.Frames(50);
            Assert.Equal(played, r.FramesPlayed);
            Assert.Equal(frame, e.Clock.FrameCount);
            Assert.Equal(pose, VehiclePosition(e));
            Assert.Equal("PAUSED", e.Find("ReplayState")!.GetComponent<Text>()!.Value);
            e.Tap(Key.P);
            e.Tap(Key.D4);
            Assert.Equal(4, r.Speed);
            Assert.Equal("x4", e.Find("ReplayState")!.GetComponent<Text>()!.Value);
            // Keys the watcher presses do not drive the recorded run.
            e.Input.SetKey(Key.S, true);
            for (int i = 0; i < 20000 && !r.Done; i++)
            {
                e.Frame();
                if (r.State == ReplayState.Playing && r.FramesPlayed >= run.FrameCount) r.CheckEnd(e);
            }
            e.Input.SetKey(Key.S, false);
            Assert.True(r.State == ReplayState.Matched, r.Message);
            Assert.True(GameController.IsGameOver);
            e.Frames(30);

            e.Tap(Key.Escape);
            e.Frame();
            Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
            // Leaving must remove the replayer, or the next level loaded would still be under its
            // control.
            Assert.Null(e.Replayer);
            Assert.Equal(values, new Dictionary<string, object>(e.Store.Values));
            Assert.False(e.Store.HoldSaves);
            Assert.Equal(storeBefore, File.ReadAllBytes(settings));
            Assert.Equal(bestBefore, File.ReadAllBytes(bestFile));
            // The level plays as usual afterwards, and its win is kept again.
            e.LoadScene(SceneTable.FirstLevel);
            e.Frames(30);
            Assert.Null(e.Replayer);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The player never drives here, so movement of the ghost can only come from the recorded
    /// poses.
    /// </summary>
    [Fact]
    public void The_ghost_drives_the_best_runs_path_in_step_with_the_level_clock_and_touches_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("ff-ghost-").FullName;
        try
        {
            var (run, _) = RecordWin(dir: dir);
            // Poses are taken at a fixed rate, so their number is the run's seconds times that
            // rate; two either way allow for rounding at the ends.
            Assert.InRange(run.PoseCount, (int)(run.Seconds * RunRecording.PosesPerSecond) - 2, (int)(run.Seconds * RunRecording.PosesPerSecond) + 2);

            var e = NewEngine(dir);
            e.LoadScene(SceneTable.FirstLevel);
            var ghost = e.GetService<GhostRun>()!;
            e.Frames(60);
            Assert.Null(ghost.Root); // off until asked for
            e.Tap(GhostRun.ToggleKey);
            Assert.True(GhostRun.On(e.Store));

            // The player stands still; the ghost goes where the run went at the same level time.
            var start = VehiclePosition(e);
            e.Seconds(20f);
            var root = ghost.Root!;
            Assert.True(root.ActiveInHierarchy);
            // Truncation picks the last pose at or before the current level time. The ghost may
            // already be part of the way to the next one, hence the half unit of tolerance below.
            int sample = (int)(e.Clock.TimeSinceLoad * RunRecording.PosesPerSecond);
            run.PoseAt(sample, out var recorded, out _);
            Assert.True(System.Numerics.Vector3.Distance(recorded, root.Transform.Position) < 0.5f, $"ghost at {root.Transform.Position}, run at {recorded}");
            Assert.True(System.Numerics.Vector3.Distance(start, root.Transform.Position) > 10f);
            Assert.True(System.Numerics.Vector3.Distance(start, VehiclePosition(e)) < 1f);
            Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>());
            // Inactive children are included, so a collider or body that is merely switched off
            // would fail too.
            Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(root.GetComponentsInChildren<RigidBody>(includeInactive: true));

            // Past the run's win the ghost waits where it won; the level is not won for the player.
            e.Seconds((float)run.Seconds - 20f + 3f);
            Assert.False(GameController.IsGameOver);
            run.PoseAt(run.PoseCount - 1, out var end, out _);
            Assert.True(System.Numerics.Vector3.Distance(end, root.Transform.Position) < 0.5f);

            e.Tap(GhostRun.ToggleKey);
            Assert.False(root.ActiveInHierarchy);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Here the run is recorded in a level reached through the menus with ads on, and both the
    /// recording and the replay happen in one engine. NewEngine is not used because it turns ads
    /// off.
    /// </summary>
    [Fact]
    public void A_win_played_from_the_menu_through_its_ads_is_watched_from_its_card_to_the_same_end()
    {
        var dir = Directory.CreateTempSubdirectory("ff-watch-ads-").FullName;
        try
        {
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = dir });
            AdTestSettings.SetAll(AdFill.Ready, 0.2f);
            SceneList.Install(e);
            var hub = AdHub.For(e);
            e.Scenes.LoadNow(SceneTable.MainMenu);
            e.Frames(120);
            e.Scenes.Load(SceneTable.LevelSelection);
            e.Frames(30);
            e.Click("Level1Button");
            Autopilot.Attach(e);
            // While a full-window ad is up, its close button is tried every twentieth turn; the
            // other turns run a frame, so the ad can progress and the level can go on once it is
            // gone.
            for (int i = 0; i < 20000 && e.Recorder!.Last == null; i++)
            {
                if (hub.IsShowingFullWindow && i % 20 == 0 && e.Ui.FindClickable(AdHub.CloseName) != null) e.Click(AdHub.CloseName);
                else e.Frame();
            }
            var run = e.Recorder!.Last!;
            Assert.StartsWith("won", run.Outcome);
            Assert.True(File.Exists(LevelRuns.BestRunPath(e.Store, 1, 0)));
            e.Frames(30);
            // Clears whatever ads are up before the scene changes. The same is done after the
            // load, as the selection can be covered as well and the watch button has to be
            // reachable.
            while (hub.IsShowingFullWindow) { e.Frames(20); if (e.Ui.FindClickable(AdHub.CloseName) != null) e.Click(AdHub.CloseName); }
            e.Scenes.Load(SceneTable.LevelSelection);
            e.Frames(60);
            while (hub.IsShowingFullWindow) { e.Frames(20); if (e.Ui.FindClickable(AdHub.CloseName) != null) e.Click(AdHub.CloseName); }

            e.Click(ReplayWatch.WatchButtonName);
            var r = e.GetService<ReplayWatch>()!.Replay!;
            for (int i = 0; i < 20000 && !r.Done; i++)
            {
                e.Frame();
                if (r.State == ReplayState.Playing && r.FramesPlayed >= run.FrameCount) r.CheckEnd(e);
            }
            Assert.True(r.State == ReplayState.Matched, r.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The race is recorded with a ghost and replayed in an engine without a directory, which has
    /// no best run to show. A match therefore means that the ghost left no trace in the physics or
    /// the recorded state.
    /// </summary>
    [Fact]
    public void A_run_raced_against_the_ghost_replays_to_the_same_end()
    {
        var dir = Directory.CreateTempSubdirectory("ff-ghost-race-").FullName;
        try
        {
            RecordWin(dir: dir);
            var e = NewEngine(dir);
            // Set before the level loads, so the ghost is on from the start without a key press
            // that would enter the recording.
            e.Store.SetInt(GhostRun.StoreKey, 1);
            Autopilot.Attach(e);
            e.Scenes.LoadNow(SceneTable.FirstLevel);
            e.FramesUntil(() => e.Recorder!.Last != null, 20000, "the race's end");
            Assert.NotNull(e.GetService<GhostRun>()!.Root);
            var r = Replay(NewEngine(), e.Recorder!.Last!, 1f / 60f);
            Assert.True(r.State == ReplayState.Matched, r.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Runs with and without a ghost. The ghost case first needs a best run on disk, so only that
    /// case creates a directory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recording_a_level_allocates_nothing_in_a_steady_frame(bool ghost)
    {
        var dir = ghost ? Directory.CreateTempSubdirectory("ff-ghost-alloc-").FullName : null;
        if (dir != null) RecordWin(dir: dir);
        var e = NewEngine(dir);
        if (ghost) e.Store.SetInt(GhostRun.StoreKey, 1);
        Autopilot.Attach(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        // Lets one-time work such as loading and first-use buffers finish before anything is
        // measured.
        e.Frames(300);
        Assert.True(e.Recorder!.Recording);
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frames(60);
            // The smallest of three rounds counts: a stray allocation in one round is forgiven,
            // while one made in every frame shows up in all three.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Confirms that the ghost was really showing, so the zero above includes its cost.
        if (ghost) Assert.True(e.GetService<GhostRun>()!.Root!.ActiveInHierarchy);
        if (dir != null) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns a copy with a single bit inverted, leaving the caller's array as it was; 0x41 at
    /// that place becomes 0x01.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    /// <summary>
    /// Writes the version into bytes 4 and 5 of a copy, low byte first: 0x0102 is stored as 02 01.
    /// The array needs at least six bytes, and higher bits of the version are dropped.
    /// </summary>
    private static byte[] SetVersion(byte[] b, int version)
    {
        var c = (byte[])b.Clone();
        c[4] = (byte)version;
        c[5] = (byte)(version >> 8);
        return c;
    }
}
