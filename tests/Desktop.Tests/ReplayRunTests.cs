/*
 * Runs the game in separate processes to check recording and replaying. A recorded win must replay
 * to the same report, an altered recording must be noticed as drift, and a file that is no
 * recording must be refused. The outcome is read from the exit code, where 0 is a match, 3 a drift
 * and 2 a refused file, together with the text on stderr. One theory stays in this process and
 * checks the option conflicts in CommandLine.Parse alone.
 */
using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

/// <summary>A level won by the scripted driver, recorded in one process and played again in another.</summary>
public class ReplayRunTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void A_recorded_win_replayed_in_another_process_ends_in_the_same_frame_with_the_same_report(int scene)
    {
        var dir = ProgramRunner.TempDir("replay");
        var run = Path.Combine(dir, "run.ffrun");
        var first = Path.Combine(dir, "first.json");
        var again = Path.Combine(dir, "again.json");
        // Each process gets a store folder of its own, so the replay cannot lean on what the first
        // run saved, and what each one leaves behind can be checked separately at the end.
        var s1 = Directory.CreateDirectory(Path.Combine(dir, "s1")).FullName;
        var s2 = Directory.CreateDirectory(Path.Combine(dir, "s2")).FullName;

        var rec = ProgramRunner.Run(new[] { "--headless", "--scene", scene.ToString(), "--autopilot", "--until-over", "--frames", "30000", "--settings", s1, "--record", run, "--report", first });
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        Assert.True(new FileInfo(run).Length < 1024 * 1024, "a level's run takes well under 1 MB");

        // Neither the scene nor the autopilot is named here: the level and its inputs have to come
        // from the recording.
        var rep = ProgramRunner.Run(new[] { "--headless", "--replay", run, "--frames", "30000", "--settings", s2, "--report", again });
        Assert.True(rep.ExitCode == 0, rep.Stderr);
        Assert.Contains("The replay matched its recording", rep.Stderr);

        using var a = JsonDocument.Parse(File.ReadAllText(first));
        using var b = JsonDocument.Parse(File.ReadAllText(again));
        // Agreement alone would not prove a finished level, as two runs cut off at the frame limit
        // could also match. So the first report must show the requested scene and a game that is
        // over.
        Assert.Equal(scene, a.RootElement.GetProperty("buildIndex").GetInt32());
        Assert.True(a.RootElement.GetProperty("levelFlags").GetProperty("IsGameOver").GetBoolean());
        // The raw JSON text is compared, so numbers have to agree to the last written digit,
        // without tolerance. The sections are named one by one, and a failure tells which of them
        // differs.
        foreach (var part in new[] { "buildIndex", "frame", "time", "levelFlags", "objects", "texts", "store" })
            Assert.True(a.RootElement.GetProperty(part).GetRawText() == b.RootElement.GetProperty(part).GetRawText(), $"the replay's {part} differs");
        // The win was a first, so its run is kept beside the store; the replay's store folder stays empty.
        Assert.Single(Directory.GetFiles(s1, "best-run-*.ffrun"));
        Assert.Empty(Directory.GetFileSystemEntries(s2));
    }

    [Fact]
    public void A_replay_that_drifts_from_its_recording_stops_with_exit_code_3()
    {
        var dir = ProgramRunner.TempDir("replay-drift");
        var run = Path.Combine(dir, "run.ffrun");
        // There is no --until-over here, so the recording covers a plain stretch of at most 400
        // frames; the level need not be won.
        var rec = ProgramRunner.Run(new[] { "--headless", "--scene", "3", "--autopilot", "--frames", "400", "--settings", dir, "--record", run });
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        // As a changed build would end it: the same inputs, but the recording says it ended elsewhere.
        var cut = Path.Combine(dir, "cut.ffrun");
        // The recording is rebuilt with its values carried over and only EndHash raised by one.
        // The replay thus starts and plays as recorded, and the mismatch can show only when the
        // end state is compared.
        var r0 = FieldFreight.Engine.RunRecording.FromBytes(File.ReadAllBytes(run), out _)!;
        var changed = new FieldFreight.Engine.RunRecording
        {
            GameVersion = r0.GameVersion,
            BuildIndex = r0.BuildIndex,
            Vehicle = r0.Vehicle,
            StartHash = r0.StartHash,
            ScreenWidth = r0.ScreenWidth,
            ScreenHeight = r0.ScreenHeight,
            FrameCount = r0.FrameCount,
            Seconds = r0.Seconds,
            Frames = r0.Frames,
            Poses = r0.Poses,
            EndHash = r0.EndHash + 1,
            Outcome = r0.Outcome,
        };
        File.WriteAllBytes(cut, changed.ToBytes());
        var rep = ProgramRunner.Run(new[] { "--headless", "--replay", cut, "--settings", dir });
        Assert.Equal(3, rep.ExitCode);
        Assert.Contains("drifted from its recording", rep.Stderr);
    }

    [Theory]
    [InlineData("--replay", "x", "--autopilot")]
    [InlineData("--replay", "x", "--record", "y")]
    public void A_replay_takes_no_other_source_of_input(params string[] args)
    {
        // Parsing alone must reject the combination, so no game is started and the file x need not
        // exist. Assert.Throws wants exactly ArgumentException, not a type derived from it.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains("--replay", e.Message);
    }

    [Fact]
    public void A_refused_recording_stops_before_the_run_with_one_line()
    {
        var dir = ProgramRunner.TempDir("replay-bad");
        var bad = Path.Combine(dir, "bad.ffrun");
        File.WriteAllText(bad, "not a run");
        var r = ProgramRunner.Run(new[] { "--headless", "--replay", bad, "--settings", dir });
        Assert.Equal(2, r.ExitCode);
        // The whole of stderr is compared, so a stack trace or a second message would fail the
        // test.
        Assert.Equal("Recorded run " + bad + " is refused: it is not a recorded run.", r.Stderr.Trim());
    }
}
