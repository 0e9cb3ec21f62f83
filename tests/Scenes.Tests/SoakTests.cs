/*
 * Runs the game for each kind of damage to the settings file, twice, and plays random input
 * through all its scenes. For each run Soak has Prepare write the file, starts an engine on that
 * folder, calls Poke before each frame, shuts down, and has Check read the save back through a new
 * store. Problems are collected in one shared list and asserted at the end, so one failure does
 * not hide the others. Seeds are fixed per run, which keeps the input sequence repeatable. The
 * NoHome runs change the process's environment and working folder, and put them back when the run
 * ends.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// A hostile tester's session: random keys, clicks and drags over every scene, the settings file damaged
/// in another way before each run. Nothing may throw, no body may go NaN, and the player's progress must
/// come through every run.
/// </summary>
public class SoakTests
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// Outlives a single run on purpose: the second NoHome round compares its folder with the one
    /// the first round was given.
    /// </summary>
    private readonly List<string> _noHomePlaces = new();
    /// <summary>
    /// The first counts scene loads caused by input. The second counts frames spent in a level that
    /// is already over, not the number of endings.
    /// </summary>
    private int _moves, _levelEnds;
    public SoakTests(ITestOutputHelper output) => _out = output;

    /// <summary>Frames of random input per scene and run: 20 s of play.</summary>
    private const int FramesPerScene = 1200;

    /// <summary>
    /// Each value is run without further registration, but it needs its own case in Prepare;
    /// without one, no file is written and the run starts from an empty folder.
    /// </summary>
    public enum Damage { LoneSurrogate, BrokenUtf8Key, OverlongUtf8, Unreadable, ByteOrderMark, CashAtTheTop, NegativeCounts, DamagedAgain, NoHome, PlantedLinks }

    /// <summary>
    /// The closing brace is left off so that each case can add its damage as a last member. Prepare
    /// swaps numbers by plain text replacement and Check expects these values, so a change of
    /// spacing or figures here must be carried into both.
    /// </summary>
    private const string Progress = """{ "Score": 5000, "levels": 4, "myCar": 1, "Car0": 1, "Car1": 1, "Carname": "Bus1", "tg": 1 """;

    /// <summary>
    /// Keys are picked by position, so adding or reordering entries changes what every seed plays.
    /// </summary>
    private static readonly Key[] Keys =
    {
        Key.W, Key.S, Key.A, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.C, Key.L, Key.R,
        Key.Escape, Key.Return, Key.Q, Key.E, Key.Z, Key.X, Key.F, Key.G, Key.D1, Key.D2, Key.D3, Key.Tab, Key.PadA, Key.PadB,
    };

    [Fact]
    public void Random_input_over_every_scene_with_a_damaged_store_never_crashes_or_loses_progress()
    {
        var clock = Stopwatch.StartNew();
        var root = Directory.CreateTempSubdirectory("ff-soak-").FullName;
        var faults = new List<string>();
        long frames = 0;
        int run = 0;
        try
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                // Two rounds of each, so a store damaged again finds the copies of the first.
                for (int round = 0; round < 2; round++, run++)
                {
                    // DamagedAgain gets the same folder in both rounds, so its second start meets
                    // what the first left behind; other kinds get a fresh folder per run.
                    var dir = damage == Damage.DamagedAgain ? Path.Combine(root, "again") : Path.Combine(root, $"run{run}");
                    frames += Soak(damage, round, dir, seed: 1000 + run, faults);
                }
            }
        }
        finally
        {
            // A folder that cannot be removed must not replace the result of the test, so this
            // error is dropped.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        _out.WriteLine($"{run} runs, {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; {_moves} scene changes by input, {_levelEnds} frames of ended levels");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private long Soak(Damage damage, int round, string dir, int seed, List<string> faults)
    {
        string? home = null, cwd = null;
        if (damage == Damage.NoHome)
        {
            // HOME pointing nowhere and no XDG_CONFIG_HOME, started from a different folder each round.
            home = Environment.GetEnvironmentVariable("HOME");
            cwd = Environment.CurrentDirectory;
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            // A relative path, so a store that simply joined it to its file name would land in the
            // working folder, which differs between the rounds.
            Environment.SetEnvironmentVariable("HOME", "nowhere");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Directory.CreateDirectory(dir);
            Environment.CurrentDirectory = dir;
            var fixedPlace = SettingsStore.DefaultDirectory(out _);
            // Only the choice of folder needs this variable gone, so it goes back at once, while
            // HOME stays wrong until the run is over.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            if (!Path.IsPathRooted(fixedPlace) || fixedPlace.StartsWith(dir, StringComparison.Ordinal))
                faults.Add($"no home: the store would follow the working folder ({fixedPlace})");
            _noHomePlaces.Add(fixedPlace);
            // Passes trivially in the first round with one entry; the second round adds another
            // and must give the same folder.
            if (_noHomePlaces.Distinct().Count() != 1) faults.Add($"no home: two starts, two stores: {string.Join(", ", _noHomePlaces)}");
            dir = fixedPlace;
            // The first round writes the progress; the second, started elsewhere, must find it again.
            if (round == 1 && !File.Exists(Path.Combine(dir, SettingsStore.FileName))) faults.Add("no home: progress not found again");
        }
        try
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, SettingsStore.FileName);
            // Must come before the engine is built, so that the game starts on the damaged file.
            Prepare(damage, round, file);

            var e = new GameEngine(new EngineOptions { SettingsDirectory = dir, LogWriter = TextWriter.Null });
            SceneList.Install(e);
            // One generator serves the whole run, so an extra draw in one scene shifts the input
            // of all scenes after it.
            var rng = new Random(seed);
            long frames = 0;
            foreach (int scene in e.Scenes.Indexes.ToArray())
            {
                string where = $"{damage} round {round}, scene {scene}";
                // Guards one scene at a time: an exception is noted and the same engine goes on to
                // the next scene, so the save is still checked at the end.
                try
                {
                    e.Scenes.LoadNow(scene);
                    // Read after the load just made, so only scene changes brought about by the
                    // input are counted.
                    int loads = e.Scenes.LoadCount;
                    // Mission components report outcomes at any moment, more than once and after the end too.
                    int report = rng.Next(FramesPerScene), report2 = rng.Next(FramesPerScene);
                    for (int f = 0; f < FramesPerScene; f++)
                    {
                        Poke(e, rng);
                        // Input may have left the level by now, so the current scene is asked and
                        // not the one loaded above. The outcome code is drawn from 0 to 4.
                        if ((f == report || f == report2) && SceneTable.IsLevel(e.Scenes.CurrentIndex))
                            e.Find("Main Camera")?.Message("GameOverMessage", rng.Next(5));
                        e.Frame(Steps.Dt);
                        frames++;
                        // Looks once every 60 frames, at 59, 119 and so on up to 1199. A bad body
                        // ends this scene only, since its remaining frames would repeat the same
                        // fault.
                        if (f % 60 == 59 && NaNBody(e) is string bad) { faults.Add($"{where}: {bad} is NaN at frame {f}"); break; }
                        if (GameController.IsGameOver && SceneTable.IsLevel(e.Scenes.CurrentIndex)) _levelEnds++;
                    }
                    _moves += e.Scenes.LoadCount - loads;
                }
                catch (Exception x)
                {
                    faults.Add($"{where}: {x.GetType().Name}: {x.Message}\n{x.StackTrace}");
                }
                // Keys still held from this scene would otherwise act in the first frames of the
                // next. It also runs after an exception, which the catch has swallowed.
                e.Input.ReleaseAll();
            }
            // The engine has to finish with the store before Check opens the same file.
            e.Shutdown();
            Check(damage, round, dir, file, faults);
            // The fixed place lies beside the tests; leave nothing of the soak there.
            if (damage == Damage.NoHome && round == 1) File.Delete(file);
            return frames;
        }
        finally
        {
            if (home != null) Environment.SetEnvironmentVariable("HOME", home);
            if (cwd != null) Environment.CurrentDirectory = cwd;
        }
    }

    /// <summary>
    /// Joins strings and raw bytes, because encoding a string yields only valid UTF-8 and could not
    /// produce the broken sequences. Parts must be strings or byte arrays; the cast throws on
    /// anything else.
    /// </summary>
    private static byte[] Text(params object[] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts) all.AddRange(p is byte[] b ? b : Encoding.UTF8.GetBytes((string)p));
        return all.ToArray();
    }

    /// <summary>Writes the damaged file.</summary>
    private static void Prepare(Damage damage, int round, string file)
    {
        switch (damage)
        {
            // The file's bytes are plain ASCII here; the damage is a JSON escape for half of a
            // surrogate pair, which shows only when the text is decoded.
            case Damage.LoneSurrogate: File.WriteAllBytes(file, Text(Progress, ", \"GunName\": \"\\ud800\" }")); break;
            // 0xFF occurs nowhere in valid UTF-8, and it sits in a member's name, not in a value.
            case Damage.BrokenUtf8Key: File.WriteAllBytes(file, Text(Progress, ", \"", new byte[] { 0xFF, 0x80 }, "\": 3 }")); break;
            // Two bytes that would decode to 0x2F, a slash, which UTF-8 allows only as a single
            // byte.
            case Damage.OverlongUtf8: File.WriteAllBytes(file, Text(Progress, ", \"GunName\": \"", new byte[] { 0xC0, 0xAF }, "\" }")); break;
            case Damage.ByteOrderMark: File.WriteAllBytes(file, Text(new byte[] { 0xEF, 0xBB, 0xBF }, Progress, "}")); break;
            // Only 647 below the largest int, 2147483647, so a modest reward is enough to overflow
            // a plain addition.
            case Damage.CashAtTheTop: File.WriteAllBytes(file, Text(Progress.Replace("5000", "2147483000"), "}")); break;
            case Damage.NegativeCounts: File.WriteAllBytes(file, Text(Progress.Replace("\"levels\": 4", "\"levels\": -7").Replace("5000", "-100"), "}")); break;
            // The round number makes the two damaged files differ, so each is a separate copy to
            // be kept.
            case Damage.DamagedAgain: File.WriteAllBytes(file, Text(Progress, $", \"damage\": {round}, \"x\": \"\\udfff\" }}")); break;
            // The second round writes nothing, because it has to find the progress saved by the
            // first.
            case Damage.NoHome: if (round == 0) File.WriteAllBytes(file, Text(Progress, "}")); break;
            case Damage.PlantedLinks:
                // Someone else's links in the settings folder: at the temporary name older versions used,
                // and a dangling one at a temporary-looking name, both pointing out of the folder.
                File.WriteAllBytes(file, Text(Progress, "}"));
                if (OperatingSystem.IsWindows()) break;
                File.WriteAllText(Outside(file), Precious);
                File.CreateSymbolicLink(file + ".tmp", Outside(file));
                // The target does not exist, so a save that followed this link would create it,
                // and Check looks for exactly that file.
                File.CreateSymbolicLink(file + ".0123456789abcdef01234567.tmp", Outside(file) + ".new");
                break;
            case Damage.Unreadable:
                if (OperatingSystem.IsLinux())
                {
                    // Makes a named pipe: the path exists, but opening it to read normally waits
                    // for a writer, so the game must look at the kind of file before opening it.
                    // Elsewhere a folder takes the name.
                    using var mk = Process.Start("mkfifo", file);
                    mk.WaitForExit();
                }
                else Directory.CreateDirectory(file);
                break;
        }
    }

    private const string Precious = "someone else's file\n";

    /// <summary>A file outside the settings folder that planted links point to.</summary>
    private static string Outside(string file) => Path.GetDirectoryName(Path.GetDirectoryName(file))! + "/outside-" + Path.GetFileName(Path.GetDirectoryName(file));

    private static void Check(Damage damage, int round, string dir, string file, List<string> faults)
    {
        void Fault(string what) => faults.Add($"{damage} round {round}: {what}");
        if (damage == Damage.PlantedLinks && !OperatingSystem.IsWindows())
        {
            if (File.ReadAllText(Outside(file)) != Precious) Fault("a save wrote through a planted link");
            if (File.Exists(Outside(file) + ".new")) Fault("a save made a file through a dangling link");
            if (new FileInfo(file).LinkTarget != null) Fault("settings.json became a link");
        }
        // There is no readable save to compare in this case, so it only checks that no regular
        // file took the place of the pipe or folder, and stops.
        if (damage == Damage.Unreadable)
        {
            if (RegularFile.Kind(file) == PathKind.Regular) Fault("the unreadable file was saved over");
            return;
        }
        var lines = new StringWriter();
        var s = new SettingsStore(dir, new Log(lines));
        // The log is captured because the store reports trouble there; one line is enough to show
        // that the game's own save was not accepted whole.
        if (lines.ToString().Length > 0) Fault($"the game's own save does not read back cleanly: {lines}");
        int levels = s.GetInt("levels");
        // Random play may raise the level count but not lower it, so 4 is the floor; a stored -7
        // must have come back as at least 1.
        int least = damage == Damage.NegativeCounts ? 1 : 4;
        if (levels < least) Fault($"levels {levels}, was {least} or more");
        if (s.GetInt("Car0") != 1 || s.GetInt("Car1") != 1) Fault("an owned vehicle was lost");
        // Only checked for being present, not for still being "Bus1", so a different choice made
        // during play is accepted.
        if (s.GetString("Carname").Length == 0) Fault("the chosen vehicle's name was lost");
        int score = s.GetInt("Score");
        // Leaves room for 7000 spent in play, so 2147476000 still passes, while a wrapped sum
        // would be near -2147483000.
        if (damage == Damage.CashAtTheTop && score < 2147483000 - 7000) Fault($"cash wrapped to {score}");
        if (damage != Damage.NegativeCounts && score < 0) Fault($"cash is {score}");
        if (damage == Damage.DamagedAgain)
        {
            // One copy is expected after the first round and two after the second, so a new copy
            // must not overwrite an earlier one.
            int kept = Directory.GetFiles(dir, SettingsStore.FileName + ".bad*").Length;
            if (kept != round + 1) Fault($"{kept} damaged copies kept after {round + 1} damaged starts");
        }
    }

    /// <summary>
    /// One roll per frame decides: 10 in 100 change a key, 4 set the pointer, 6 drag if the button
    /// is held, and 1 releases everything. The other frames pass untouched, which gives the game
    /// time to react.
    /// </summary>
    private static void Poke(GameEngine e, Random rng)
    {
        int roll = rng.Next(100);
        // Two times in three the key goes down, so keys tend to pile up and be held together.
        if (roll < 10) e.Input.SetKey(Keys[rng.Next(Keys.Length)], rng.Next(3) != 0);
        else if (roll < 14)
        {
            // A click or the start or end of a drag anywhere on the screen.
            var at = new Vector2(rng.NextSingle() * e.Input.ScreenWidth, rng.NextSingle() * e.Input.ScreenHeight);
            e.Input.SetPointer(at, rng.Next(2) == 0);
        }
        else if (roll < 20 && e.Input.GetMouseButton(0))
        {
            // A drag goes on.
            var p = e.Input.MousePosition + new Vector2(rng.NextSingle() * 60 - 30, rng.NextSingle() * 60 - 30);
            e.Input.SetPointer(p, true);
        }
        else if (roll == 20) e.Input.ReleaseAll();
    }

    /// <summary>
    /// Gives the name of the first body found with a bad position, or null when there is none.
    /// IsFinite also catches infinities, which NaN checks alone would miss.
    /// </summary>
    private static string? NaNBody(GameEngine e)
    {
        foreach (var b in e.FindAll<RigidBody>())
        {
            var p = b.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return b.Owner.Name;
        }
        return null;
    }
}
