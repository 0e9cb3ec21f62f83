/*
 * Checks the desktop program's command line at two levels. CommandLine.Parse is called directly
 * for what each option accepts and refuses, while ProgramRunner.Run starts the program itself and
 * its exit code, stdout and stderr are compared. The exit codes tested are 2 for refused arguments
 * or files, 1 when no window can be opened and 0 for success. Runs that succeed with a report have
 * that JSON file parsed, so the path from option to simulation to written result is covered as
 * well. Files a test needs go into folders from ProgramRunner.TempDir.
 */
using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment of the refusal. A following option is not taken as
    /// a value, so "--frames --headless" leaves --frames without one. "-h" and "--help" count as
    /// the same option, and the repeat is reported under the long name. The size rows sit one pixel
    /// outside the range: 319 is too narrow and 7681 too wide.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "abc" }, "whole number")]
    [InlineData(new[] { "--scene", "-1" }, "whole number")]
    [InlineData(new[] { "--frames", "0" }, "whole number")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--report" }, "--report needs a value")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--size", "10x10" }, "--size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1280" }, "--size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--settings", "" }, "--settings needs a value, not an empty one")]
    [InlineData(new[] { "--input", "" }, "--input needs a value, not an empty one")]
    [InlineData(new[] { "--report", "", "--headless" }, "--report needs a value, not an empty one")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a value, not an empty one")]
    [InlineData(new[] { "--assets", "" }, "--assets needs a value, not an empty one")]
    [InlineData(new[] { "--visits", "2,x" }, "--visits takes build indexes")]
    [InlineData(new[] { "--visits", "2,,3" }, "--visits takes build indexes")]
    [InlineData(new[] { "--render-scale", "0.4" }, "--render-scale takes a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "1.5" }, "--render-scale takes a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "half" }, "--render-scale takes a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "NaN" }, "--render-scale takes a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "nan" }, "--render-scale takes a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "Infinity" }, "--render-scale takes a number from 0.5 to 1")]
    [InlineData(new[] { "--size", "319x240" }, "--size takes WIDTHxHEIGHT from 320x200 to 7680x4320")]
    [InlineData(new[] { "--size", "7681x4320" }, "--size takes WIDTHxHEIGHT from 320x200 to 7680x4320")]
    [InlineData(new[] { "--scene", "3", "--scene", "4" }, "--scene is given twice")]
    [InlineData(new[] { "--headless", "--frames", "5", "--headless" }, "--headless is given twice")]
    [InlineData(new[] { "--report", "a.json", "--report", "b.json" }, "--report is given twice")]
    [InlineData(new[] { "-h", "--help" }, "--help is given twice")]
    [InlineData(new[] { "--autopilot", "keys", "--autopilot" }, "--autopilot is given twice")]
    public void Bad_arguments_are_refused_with_a_message(string[] args, string message)
    {
        // Assert.Throws accepts this exact exception type only, so an ArgumentNullException or
        // ArgumentOutOfRangeException from inside the parser would fail the test.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        var c = CommandLine.Parse(new[] { "--scene", "13", "--frames", "30", "--screenshot", "a.png", "--touch", "--size", "1920x1080", "--report", "r.json" });
        Assert.Equal(13, c.Scene);
        Assert.Equal(30, c.Frames);
        Assert.Equal("a.png", c.ScreenshotFile);
        Assert.True(c.Touch);
        Assert.Equal((1920, 1080), (c.Width, c.Height));
        Assert.Equal("r.json", c.ReportFile);
        Assert.False(c.Headless);
        // A repeated build index is kept and the order given is preserved, since the same scene
        // may be visited twice.
        var v = CommandLine.Parse(new[] { "--visits", "3,2,3", "--until-over" });
        Assert.Equal(new[] { 3, 2, 3 }, v.Visits);
        Assert.True(v.UntilOver);
        var k = CommandLine.Parse(new[] { "--autopilot", "keys", "--scene", "5" });
        Assert.True(k.Autopilot && k.AutopilotKeys);
        Assert.Equal(5, k.Scene);
        // The word after --autopilot is optional. Here the next argument is another option, so it
        // must not be read as the autopilot's mode.
        var a = CommandLine.Parse(new[] { "--autopilot", "--scene", "5" });
        Assert.True(a.Autopilot);
        Assert.False(a.AutopilotKeys);
        // 0.75 has an exact float form, so plain equality works without a tolerance.
        Assert.Equal(0.75f, CommandLine.Parse(new[] { "--render-scale", "0.75" }).RenderScale);
        // The ends of the window sizes are taken.
        Assert.Equal((320, 200), (CommandLine.Parse(new[] { "--size", "320x200" }) is var lo ? (lo.Width, lo.Height) : default));
        Assert.Equal((7680, 4320), (CommandLine.Parse(new[] { "--size", "7680x4320" }) is var hi ? (hi.Width, hi.Height) : default));
        // With no arguments the scene and window size take fixed defaults, while RenderScale and
        // Frames stay null so that "not given" can be told from a chosen value.
        var d = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((0, 1280, 720), (d.Scene, d.Width, d.Height));
        Assert.Null(d.RenderScale);
        Assert.Null(d.Frames);
    }

    /// <summary>
    /// These rows go through the whole program, because unknown scenes, missing folders and
    /// unusable files are found only beyond the parser. BIG and FOLDER are placeholders swapped for
    /// real paths in the body, as attribute arguments must be constants. /dev/zero never ends and
    /// holds no line break, so the bound on a single line has to stop the read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--wat" }, "Unknown option '--wat'")]
    [InlineData(new[] { "--headless", "--scene", "998", "--frames", "1" }, "There is no scene 998")]
    [InlineData(new[] { "--headless", "--visits", "2,997", "--frames", "1" }, "There is no scene 997 to visit")]
    [InlineData(new[] { "--headless", "--frames", "1", "--settings", "" }, "--settings needs a value")]
    [InlineData(new[] { "--headless", "--frames", "1", "--report", "" }, "--report needs a value")]
    [InlineData(new[] { "--headless", "--frames", "1", "--assets", "/no/such/folder" }, "--assets: there is no folder '/no/such/folder'")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input", "/dev/zero" }, "line 1: longer than 65536 characters")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input", "BIG" }, "larger than 64 MB")]
    // An unwritable report is found before the run, not after it.
    [InlineData(new[] { "--headless", "--frames", "1", "--report", "/dev/full" }, "Cannot write the report /dev/full")]
    [InlineData(new[] { "--headless", "--frames", "1", "--report", "FOLDER" }, "Cannot write the report")]
    [InlineData(new[] { "--headless", "--frames", "1", "--report", "/proc/version" }, "Cannot write the report /proc/version")]
    public void The_program_exits_with_code_2_and_says_why(string[] args, string message)
    {
        if (args.Contains("BIG"))
        {
            // Many short lines, past the bound of the file as a whole.
            var big = Path.Combine(ProgramRunner.TempDir("input"), "big.jsonl");
            // The block form closes and flushes the writer before the program is started on the
            // file.
            using (var w = new StreamWriter(big))
            {
                // At 37 characters each line is far below the line limit, so only the size of the
                // whole file can cause the refusal.
                var line = "{\"at\": 1.0, \"key\": \"W\", \"down\": true}";
                // When the condition is tested, n lines of at least 38 characters, break included,
                // are already written, so the loop stops just past the limit. With a limit of 100
                // it would write at n = 0, 1 and 2, giving 114 characters.
                for (long n = 0; n * (line.Length + 1) <= Program.MaxInputChars; n++) w.WriteLine(line);
            }
            args = args.Select(a => a == "BIG" ? big : a).ToArray();
        }
        // A folder cannot be opened as a file for writing, which gives an unwritable report path
        // that exists.
        if (args.Contains("FOLDER")) args = args.Select(a => a == "FOLDER" ? ProgramRunner.TempDir("report-folder") : a).ToArray();
        var r = ProgramRunner.Run(args);
        // The large file is deleted before the assertions, so a failed one does not leave it on
        // the disk.
        foreach (var a in args) if (a.EndsWith("big.jsonl", StringComparison.Ordinal)) File.Delete(a);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = ProgramRunner.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--scene N", r.Stdout);
        Assert.Contains("--screenshot FILE", r.Stdout);
        Assert.Contains("from 320x200 to 7680x4320", r.Stdout);
    }

    [Fact]
    public void Version_prints_the_version_the_main_menu_shows()
    {
        var r = ProgramRunner.Run(new[] { "--version" });
        Assert.Equal(0, r.ExitCode);
        var printed = r.Stdout.Trim();
        Assert.Matches(@"^Field & Freight \d+\.\d+\.\d+$", printed);
        // Cuts the product name off, so "Field & Freight 1.2.3" leaves "1.2.3" and the text in the
        // scene must read "v1.2.3".
        var version = printed["Field & Freight ".Length..];

        var dir = ProgramRunner.TempDir("version");
        var report = Path.Combine(dir, "report.json");
        // No scene is named, so the run starts in the default scene 0, whose texts the report then
        // lists.
        var run = ProgramRunner.Run(new[] { "--headless", "--frames", "2", "--report", report, "--settings", dir });
        // Passing stderr as the assertion's message shows the program's own explanation when the
        // run fails.
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Single fails both when no text is called Version and when several are, so the comparison
        // below cannot pick the wrong one.
        var corner = doc.RootElement.GetProperty("texts").EnumerateArray().Single(t => t.GetProperty("name").GetString() == "Version");
        Assert.Equal("v" + version, corner.GetProperty("text").GetString());
    }

    [Fact]
    public void A_headless_run_writes_a_report_with_the_expected_keys()
    {
        var dir = ProgramRunner.TempDir("headless");
        var report = Path.Combine(dir, "report.json");
        var r = ProgramRunner.Run(new[] { "--headless", "--frames", "30", "--report", report, "--settings", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        foreach (var key in new[] { "buildIndex", "scene", "frame", "levelFlags", "store", "objects", "texts", "sounds", "ads", "log" })
            Assert.True(root.TryGetProperty(key, out _), $"the report lacks \"{key}\"");
        Assert.Equal(0, root.GetProperty("buildIndex").GetInt32());
        // The report's frame number equals the count asked for with --frames, with no extra or
        // missing frame at the end.
        Assert.Equal(30, root.GetProperty("frame").GetInt64());
        // Only a window run measures its frame rate.
        Assert.False(root.TryGetProperty("fps", out _));
    }

    [Fact]
    public void A_headless_run_until_over_ends_when_the_autopilot_has_won_the_level()
    {
        var dir = ProgramRunner.TempDir("until-over");
        var report = Path.Combine(dir, "report.json");
        // --until-over ends the run when the level does. The 60000 frames are only a cap, so that
        // a level the autopilot never finishes still ends and fails the checks below.
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "3", "--autopilot", "--until-over", "--frames", "60000", "--report", report, "--settings", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("buildIndex").GetInt32());
        Assert.True(root.GetProperty("levelFlags").GetProperty("IsGameOver").GetBoolean());
        // Level 1 lasts two minutes: over well before the cap.
        Assert.InRange(root.GetProperty("frame").GetInt64(), 60, 120 * 60);
    }

    /// <summary>
    /// The bounds are 10 characters a line and 30 for the file. Only \n splits lines, so "b\r\n"
    /// yields "b\r" and an empty line is kept. Ten characters pass and eleven are refused with
    /// their line number. In the last row every line fits, but 3 × 11 = 33 characters exceed the
    /// total.
    /// </summary>
    [Theory]
    // file content, what the read says: the lines, or the start of the refusal
    [InlineData("a\nb\r\n\nc", "a|b\r||c")]
    [InlineData("0123456789\n0123456789", "0123456789|0123456789")]
    [InlineData("0123456789\n01234567890", "line 2: longer than 10 characters")]
    [InlineData("0123456789\n0123456789\n0123456789\n", "the file is larger than")]
    public void Input_files_are_read_within_bounds(string content, string expected)
    {
        var path = Path.Combine(ProgramRunner.TempDir("lines"), "in.jsonl");
        File.WriteAllText(path, content);
        try
        {
            // Joining runs through all the lines inside the try, so a refusal raised part way
            // through reading is caught too.
            Assert.Equal(expected, string.Join('|', Program.InputLines(path, maxChars: 30, maxLine: 10)));
        }
        catch (FormatException e)
        {
            // Both outcomes are checked against the same column: a good file that is refused fails
            // here, and a bad file that is accepted fails at the comparison above.
            Assert.StartsWith(expected, e.Message);
        }
    }

    /// <summary>
    /// The two rows are a display that is not named at all and one that is named but expected to
    /// have no server behind it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void Without_a_display_a_window_run_says_so_and_exits_1(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = ProgramRunner.TempDir("nodisplay");
        // WAYLAND_DISPLAY is emptied as well, otherwise a Wayland session on the test machine
        // could still provide a window.
        var r = ProgramRunner.Run(new[] { "--frames", "5", "--settings", dir }, env: new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });
        // Code 1 keeps this failure of the surroundings apart from code 2, which means the
        // arguments were refused.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Could not open a window. Try --headless.", r.Stderr);
    }
}
