/*
 * Runs the two excavator levels in a headless engine and checks what tipping a bucket does to the
 * count text, the dumper's load and the bucket's own state. The counting test lets the autopilot
 * play and samples the scene whenever `Emptied` changes. The pouring test has no autopilot: it
 * fills the bucket by calling its trigger handler with the heap's collider, then uses keys to tip
 * it.
 */
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>The excavator levels count their buckets like the other levels count their work, and a tipped bucket pours out.</summary>
public class BucketCountTests
{
    [Theory]
    [InlineData(Level7Build.BuildIndex, 4)]
    [InlineData(Level8Build.BuildIndex, 3)]
    public void The_chip_counts_each_bucket_tipped_into_the_dumper_and_the_load_there_grows(int index, int buckets)
    {
        var e = DiggerLevelTests.Load(index, autopilot: true);
        var bucket = e.FindFirst<Scoob>()!;
        var chip = e.Find("BucketsText")!.GetComponent<Text>()!;
        var load = bucket.dirtinDumper!.Owner.Transform;
        Assert.Equal($"BUCKETS 0/{buckets}", chip.Value);
        var seen = new List<string> { chip.Value };
        var heights = new List<float>();
        int emptied = 0;
        // The condition also does the sampling. On a change of `Emptied` it runs one more frame
        // from inside the callback, so the text and the load's scale are read after the scene has
        // had a frame to react.
        e.FramesUntil(() =>
        {
            if (bucket.Emptied != emptied)
            {
                emptied = bucket.Emptied;
                e.Frame(Steps.Dt);
                seen.Add(chip.Value);
                heights.Add(load.LocalScale.Y);
            }
            return bucket.Emptied >= buckets;
        }, 60 * 120, "every bucket tipped in");
        // With 3 buckets the list must be exactly 0/3, 1/3, 2/3, 3/3, so a skipped or repeated
        // count fails.
        Assert.Equal(Enumerable.Range(0, buckets + 1).Select(i => $"BUCKETS {i}/{buckets}"), seen);
        for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] > heights[i - 1], $"the load after bucket {i + 1} is no higher");
    }

    [Fact]
    public void A_loaded_bucket_tipped_out_away_from_the_dumper_pours_its_sand_on_the_ground_and_takes_the_scoop_back()
    {
        var e = DiggerLevelTests.Load(Level7Build.BuildIndex);
        var bucket = e.FindFirst<Scoob>()!;
        var heap = e.Find("Heap")!.GetComponent<Collider>()!;
        bucket.OnTriggerEntered(heap);
        Assert.True(bucket.dig);
        Assert.Equal(1, bucket.counter);
        var spill = e.FindIncludingInactive("Spill")!;
        // Carried level, nothing pours.
        e.Seconds(1f);
        Assert.True(bucket.sandinhand!.ActiveSelf);
        Assert.False(spill.ActiveSelf);
        // Bucket uncurled with the arm reached out: its load tips past level and pours out.
        e.Input.SetKey(ExcavatorPrefab.BucketC.ToEnd, true);
        e.Input.SetKey(ExcavatorPrefab.ArmC.ToEnd, true);
        e.FramesUntil(() => !bucket.dig, 60 * 5, "the load poured");
        // Read as soon as `dig` clears, so the fall below is measured from the start of the pour.
        float from = spill.Transform.Position.Y;
        Assert.True(spill.ActiveSelf);
        Assert.True(spill.Transform.Find("SpillSand")!.Owner.ActiveSelf);
        Assert.False(bucket.sandinhand.ActiveSelf);
        Assert.Equal(0, bucket.counter);
        e.Seconds(0.3f);
        Assert.True(spill.Transform.Position.Y < from - 0.2f, "the sand falls");
        e.Seconds(3f);
        Assert.False(spill.ActiveSelf);
        // Empty now: nothing is counted at the dumper, and the heap fills it again.
        bucket.OnTriggerEntered(e.FindWithTag("DumperDirt")!.GetComponent<Collider>()!);
        // With `dig` cleared by the pour, touching the dumper's bed must leave the tally at 0.
        Assert.Equal(0, bucket.Emptied);
        bucket.OnTriggerEntered(heap);
        Assert.True(bucket.dig);
        Assert.Equal(1, bucket.counter);
    }
}
