using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// The novice at the keyboard (<see cref="Autopilot.PlayAsNovice"/>): keys only, each press and release
/// 0.3 s after what it answers, ± 0.08 s, steering for the guide arrow's target and away from the fences
/// in view. Each seed is one player's try; the goal is a win in at least 80 % of the tries of every level.
/// </summary>
public class NoviceDriverTests
{
    private readonly ITestOutputHelper _out;
    public NoviceDriverTests(ITestOutputHelper output) => _out = output;

    public const float Goal = 0.8f;

    /// <summary>Plays <paramref name="tries"/> seeded tries of the level on all cores; the share won.</summary>
    public static (float share, List<string> lines) Tries(int buildIndex, int tries)
    {
        var won = new bool[tries];
        var lines = new string[tries];
        Parallel.For(0, tries, i =>
        {
            var o = PilotRuns.Play(buildIndex, 1f / 60f, noviceSeed: 1 + i);
            won[i] = o.Code == OutcomeCode.Won;
            lines[i] = $"level {buildIndex - 2} try {i + 1}: {o}";
        });
        return (won.Count(w => w) / (float)tries, lines.ToList());
    }

    [Fact]
    public void The_novice_acts_late_and_unevenly_on_its_keys()
    {
        var hand = new KeyboardHand();
        hand.ActLate(Autopilot.NoviceDelay, Autopilot.NoviceJitter, seed: 5);
        var input = new InputState(800, 480);
        var downs = new List<float>();
        // Twenty times: wish D down at the start of a 1.2 s cycle, up after 0.6 s; note when it really goes down.
        for (int f = 0; f < 72 * 20; f++)
        {
            int inCycle = f % 72;
            hand.Want(Key.D, inCycle < 36);
            bool before = hand.Holds(Key.D);
            hand.Apply(input, 1f / 60f);
            if (!before && hand.Holds(Key.D)) downs.Add((inCycle + 1) / 60f);
        }
        Assert.Equal(20, downs.Count);
        // Never before 0.3 − 0.08 s, never after 0.3 + 0.08 s (and a frame), and not always the same.
        Assert.All(downs, d => Assert.InRange(d, 0.22f - 1e-3f, 0.38f + 1f / 60f + 1e-3f));
        Assert.True(downs.Max() - downs.Min() > 0.05f, $"{downs.Min()}…{downs.Max()}");
    }

    // In the suite: five tries of each level.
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
    public void The_novice_wins_most_tries_of_a_level(int buildIndex)
    {
        var (share, lines) = Tries(buildIndex, 5);
        foreach (var l in lines) _out.WriteLine(l);
        Assert.True(share >= Goal, $"level {buildIndex - 2}: {share:P0} won");
    }

    /// <summary>The full measure, 40 tries of every level (about a minute on 15 cores): run with FF_NOVICE_FULL=1.</summary>
    [SkippableFact]
    [Trait("Run", "Explicit")]
    public void The_novice_wins_most_of_40_tries_of_every_level()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("FF_NOVICE_FULL") == "1", "40 tries of 9 levels: set FF_NOVICE_FULL=1 (FF_NOVICE_LEVELS=8 for one build index)");
        var shares = new List<string>();
        bool all = true;
        // FF_NOVICE_LEVELS=8,3 measures only those build indices.
        var only = Environment.GetEnvironmentVariable("FF_NOVICE_LEVELS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToHashSet();
        for (int b = SceneTable.FirstLevel; b <= 11; b++)
        {
            if (only != null && !only.Contains(b)) continue;
            var (share, lines) = Tries(b, 40);
            foreach (var l in lines) _out.WriteLine(l);
            shares.Add($"level {b - 2}: {share:0.00}");
            all &= share >= Goal;
        }
        foreach (var s in shares) _out.WriteLine(s);
        Assert.True(all, string.Join(", ", shares));
    }
}
