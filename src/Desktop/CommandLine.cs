/*
 * Turns the argument list into one object of settings that callers can read but not set. Parse
 * walks the list once from left to right; its local helpers Value and Number take an option's
 * value from the next argument and move the shared index past it. Rules about one option are
 * checked as it is met, and rules about pairs of options only after the loop, so the order of
 * options does not matter. The first broken rule ends parsing with an ArgumentException, so a
 * caller gets a fully checked object or none. File and folder names are kept as typed; nothing is
 * opened here.
 */
using System.Globalization;

namespace FieldFreight.Desktop;

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// A constant cannot format the int limits in, so the sizes, the default size and the scale
    /// range are typed out by hand; a change to MinWidth, MaxHeight, Width or the like must be
    /// repeated here. The indentation of the closing quotes is cut from each line, so text must not
    /// start left of them.
    /// </summary>
    public const string Usage = """
        Field & Freight: heavy vehicles, short timed missions.

        Usage: field-freight [options]

          --help              show this text and exit
          --version           print the game's version and exit
          --scene N           start at build index N instead of the main menu
          --headless          run without a window, at fixed 1/60 s frames
          --frames N          quit after N frames
          --input FILE        play timed key and pointer events from FILE (JSON lines)
          --report FILE       write a JSON report of the final state to FILE at exit
                              (FILE is checked for writing before the run starts)
          --screenshot FILE   save the last frame as a PNG (with a window)
          --touch             report a touch device; the mouse acts as one finger
          --settings DIR      keep the settings file in DIR
          --autopilot [keys]  let the scripted driver play the current level, as a demo;
                              with "keys" it plays as a keyboard player: the bound keys
                              only (A/D, W/S, the keys shown beside the controls), each
                              change at least 0.15 s after the last, each press at
                              least 0.1 s
          --assets DIR        load replacement pictures and sounds from DIR
          --size WxH          window size in pixels, from 320x200 to 7680x4320
                              (default 1280x720)
          --render-scale S    draw the 3D scene at S (0.5 to 1) of the window's
                              resolution; by default a software renderer lowers it
                              while frames run slower than 60 a second
          --real-time         with --frames, run at wall-clock speed as a player's
                              window does (1/60 s ticks as real time asks) rather
                              than one tick per drawn frame (for measuring the
                              frame rate)
          --until-over        quit once a level's outcome is decided (with --autopilot,
                              for measuring a whole level)
          --record FILE       keep the level's run (frame times and inputs) in FILE
          --replay FILE       play a recorded run again, in its level; a replay that
                              drifts from its recording stops with exit code 3
          --visits N,N,...    with a window, load these build indexes one after another,
                              30 frames apart, and report how long each load took
        """;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>For the release: write the game's icon in every size into this folder and exit (not in the usage).</summary>
    public string? WriteIconDir { get; private set; }
    /// <summary>
    /// Stays 0 when --scene is absent, which looks the same as "--scene 0"; SceneGiven tells the
    /// two apart.
    /// </summary>
    public int Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --frames is absent; a given count is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? InputFile { get; private set; }
    public string? ReportFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public bool Touch { get; private set; }
    public string? SettingsDir { get; private set; }
    /// <summary>
    /// True in both autopilot modes, so a test of this alone also covers the "keys" one.
    /// </summary>
    public bool Autopilot { get; private set; }
    /// <summary>The scripted driver plays by the keyboard alone, at a person's pace.</summary>
    public bool AutopilotKeys { get; private set; }
    public string? AssetsDir { get; private set; }
    public bool RealTime { get; private set; }
    public bool UntilOver { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }
    /// <summary>Whether --scene was given (a replay picks its own level otherwise).</summary>
    public bool SceneGiven { get; private set; }
    /// <summary>
    /// Empty, not null, without --visits; otherwise the indexes in the order typed, repeats
    /// included.
    /// </summary>
    public IReadOnlyList<int> Visits { get; private set; } = Array.Empty<int>();
    /// <summary>A fixed scale for the 3D scene; null lets a software renderer adjust it.</summary>
    public float? RenderScale { get; private set; }
    /// <summary>The window sizes --size takes.</summary>
    public const int MinWidth = 320, MinHeight = 200, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// Width and Height change only together, once both halves of --size have passed their checks.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Holds option names but not their values, because Value steps over those: "--record a
        // --report a" is no repeat. "-h" is stored as "--help", so giving both counts as twice.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            // Keeps the option's name while the helpers move i on, so their messages name the
            // option and not its value.
            string a = args[i];
            // Which of two values would hold is a guess; a script that gives one twice has a mistake in it.
            if (!given.Add(a == "-h" ? "--help" : a) && a.StartsWith('-'))
                throw new ArgumentException($"{a} is given twice; give it once.");
            string Value()
            {
                // Stops "--report --headless" from taking the next option as a file name. A single
                // dash passes, so "--frames -5" gets as far as Number and its message about the
                // range.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                if (args[i + 1].Length == 0) throw new ArgumentException($"{a} needs a value, not an empty one.");
                // Leaves i on the value, and the loop's own step then moves past it: for "--scene
                // 3 --touch", i goes from 0 to 1 here and the loop goes on at 2.
                return args[++i];
            }
            int Number(int min, int max)
            {
                var v = Value();
                // NumberStyles.None takes digits only, so a sign, a space or a separator fails,
                // and so does a number too big for an int.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a} takes a whole number from {min} to {max}, not '{v}'.");
                return n;
            }
            switch (a)
            {
                // Parsing goes on after this, so a bad argument later in the list still throws.
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--write-icon": c.WriteIconDir = Value(); break;
                case "--scene": c.Scene = Number(0, 999); c.SceneGiven = true; break;
                case "--record": c.RecordFile = Value(); break;
                case "--replay": c.ReplayFile = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = Number(1, int.MaxValue); break;
                case "--input": c.InputFile = Value(); break;
                case "--report": c.ReportFile = Value(); break;
                case "--screenshot": c.ScreenshotFile = Value(); break;
                case "--touch": c.Touch = true; break;
                case "--settings": c.SettingsDir = Value(); break;
                case "--autopilot":
                    c.Autopilot = true;
                    // The word is optional, so it is looked at before it is taken. Anything else
                    // stays for the loop: "--autopilot --touch" reads on normally, while
                    // "--autopilot fast" ends as an unknown option.
                    if (i + 1 < args.Count && args[i + 1] == "keys")
                    {
                        c.AutopilotKeys = true;
                        i++;
                    }
                    break;
                case "--assets": c.AssetsDir = Value(); break;
                case "--real-time": c.RealTime = true; break;
                case "--until-over": c.UntilOver = true; break;
                case "--visits":
                    var list = Value();
                    var visits = new List<int>();
                    // Split keeps empty pieces, so "2,,3" and "2," fail on the empty one. No lower
                    // limit is tested because a minus sign already fails to parse.
                    foreach (var part in list.Split(','))
                    {
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 999)
                            throw new ArgumentException($"--visits takes build indexes separated by commas, such as 2,3,2, not '{list}'.");
                        visits.Add(v);
                    }
                    c.Visits = visits;
                    break;
                case "--render-scale":
                    var rs = Value();
                    // The finite test is needed because "NaN" parses and is neither below the
                    // minimum nor above 1. The invariant culture makes the point the decimal mark
                    // on every system, so "0,75" is refused. The Desktop prefix is needed because
                    // the property RenderScale hides the type of that name here.
                    if (!float.TryParse(rs, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale) || scale < Desktop.RenderScale.Min || scale > 1f)
                        throw new ArgumentException($"--render-scale takes a number from 0.5 to 1, such as 0.75, not '{rs}'.");
                    c.RenderScale = scale;
                    break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    // The count comes first so that parts[1] is read only when it exists: "1280"
                    // gives one part and "1x2x3" three, and both are refused.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < MinWidth || h < MinHeight || w > MaxWidth || h > MaxHeight)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, such as 1280x720, not '{s}'.");
                    c.Width = w; c.Height = h;
                    break;
                // Bare words land here too, since values were already taken by their options.
                default:
                    throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        // A replay may still be combined with --scene, which is why SceneGiven is kept.
        if (c.ReplayFile != null && (c.Autopilot || c.InputFile != null || c.RecordFile != null))
            throw new ArgumentException("--replay plays its own inputs; leave out --autopilot, --input and --record.");
        if (c.Headless && c.ScreenshotFile != null)
            throw new ArgumentException("--screenshot needs a window; leave out --headless.");
        return c;
    }
}
