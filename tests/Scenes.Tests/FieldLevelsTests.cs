/*
 * Plays the two field levels, scene 6 for ploughing and scene 7 for harvesting, in a real
 * GameEngine stepped frame by frame, and checks both the outcome and the scene's geometry. A test
 * loads an engine, climbs from the Plough or Harvesting component to the DriveModel that carries
 * it, drives by autopilot, by held keys or by placing the body, then reads tags, positions and the
 * game-over code. The tags hold the progress: a patch is "Box" until ploughed and "Untagged"
 * after, and a standing plant is "maize". With no rotation a vehicle faces −Z, so a first pass
 * runs from FieldSouth down to the smaller Z of FieldNorth. GameController.IsGameOver is static,
 * so it is read through the class and not through a test's own engine.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// Covers scene 6. A lane is a row of patches named Patch{lane}_{k}, with patch 0 at the north end,
/// and a strip counts as done once its whole row has lost the "Box" tag.
/// </summary>
public class PloughLevelTests
{
    private readonly ITestOutputHelper _out;
    public PloughLevelTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The scene list has to be installed before LoadScene can look up index 6, and the autopilot
    /// is attached first so that it is present from the first frame. Without it nothing drives
    /// until a test presses a key.
    /// </summary>
    private static GameEngine Load(bool autopilot = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        if (autopilot) Autopilot.Attach(e);
        e.LoadScene(6);
        return e;
    }

    private static GameController Controller(GameEngine e) => e.Find("Main Camera")!.GetComponent<GameController>()!;

    [Fact]
    public void Scripted_driver_ploughs_the_whole_field_from_a_fresh_store_with_a_quarter_of_the_time_left()
    {
        var e = Load(autopilot: true);
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        float t = 0;
        // The clock bound ends the loop if the driver neither wins nor fails; the code check below
        // then reports it instead of the test running on for good.
        while (!GameController.IsGameOver && t < 180f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            // True while t lies in the first sixtieth of a ten-second block: t = 10.01 gives 600,
            // and 600 % 600 is 0. It only thins out the log, so a skipped or doubled line does no
            // harm.
            if ((int)(t * 60) % 600 == 0)
            {
                var p = tractor.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {e.FindAllWithTag("Box").Count} strips left, tractor at ({p.X:0.0},{p.Z:0.0}) {tractor.ForwardSpeed:0.0} m/s");
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {Controller(e).LastGameOverCode}");
        Assert.Equal(1, Controller(e).LastGameOverCode);
        // Three quarters of 180 s is 135 s, the latest win accepted.
        Assert.True(t <= 180f * 0.75f, $"won after {t:0.0} s");
        Assert.Equal(1000, e.Store.GetInt("Score"));
        Assert.Empty(e.FindAllWithTag("Box"));
        // Up.Y is the cosine of the tilt, so 0.95 allows about 18 degrees from upright.
        Assert.True(tractor.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_strips_are_the_only_box_objects_and_each_lies_in_reach_of_the_ploughs_ray()
    {
        var e = Load();
        var plough = e.FindFirst<Plough>()!;
        var strips = e.FindAllWithTag("Box");
        // The tagged objects are single patches, so the expected number is lanes times patches per
        // lane, not the number of lanes.
        Assert.Equal(Level4Build.Lanes * Level4Build.PatchesPerLane, strips.Count);
        Assert.Equal(Materials.Ploughed, plough.mat);
        var tractor = plough.Owner.GetComponentInParent<DriveModel>()!.Owner;
        Assert.DoesNotContain(tractor.GetComponentsInChildren<Collider>(), c => c.Tag == "Box" && c.Owner.ActiveInHierarchy);
        // The plough's frame spans the strip width it paints.
        float ploughWidth = VehicleModels.Plough().BodySize.X * Level4Build.PloughWidthScale;
        Assert.InRange(ploughWidth, Level4Build.LaneWidth - 0.01f, Level4Build.LaneWidth + 0.01f);
        foreach (var s in strips)
        {
            Assert.NotNull(s.GetComponent<MeshRenderer>());
            var box = s.GetComponent<BoxCollider>()!;
            Assert.True(box.Enabled);
            // A box may be up to 5 cm narrower than its lane but no wider, since a wider one would
            // reach into the next lane and could be ploughed from there.
            Assert.InRange(box.Size.X, Level4Build.LaneWidth - 0.05f, Level4Build.LaneWidth);
        }
        // Standing on the ground, the ray starts above a strip's top and reaches it.
        float start = plough.Transform.Position.Y + plough.Rayheight;
        // The upper bound matters as much as the lower: a ray cast straight down from higher than
        // RayLength would end before it reached height 0.
        Assert.InRange(start, 0.3f, Plough.RayLength);
    }

    [Fact]
    public void Time_up_fails_the_level_with_nothing_ploughed()
    {
        var e = Load();
        // The 185 s cap leaves five seconds beyond the expected 180 s, so a late time-up shows as
        // a wrong t. Code 2 is a failed level, where the winning runs end with code 1.
        float t = e.RunUntilOver(185f);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(2, Controller(e).LastGameOverCode);
        Assert.InRange(t, 179f, 181f);
        Assert.Equal(0, e.Store.GetInt("Score"));
    }

    [Fact]
    public void Holding_the_accelerator_ploughs_the_first_strip_and_a_full_lock_turn_at_speed_keeps_the_wheels_down()
    {
        var e = Load();
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        // The tractor gets half a second to settle on its wheels before the pedal goes down, so
        // the drive doesn't begin in the middle of a drop.
        e.Seconds(0.5f);
        e.Input.SetKey(Key.W, true);
        // Driving goes towards smaller Z, so FieldNorth − 6 is six metres beyond the field's far
        // edge, where the plough trailing behind has had time to cross the last patch.
        e.FramesUntil(() => tractor.Transform.Position.Z < Level4Build.FieldNorth - 6f, 1200, "the far end");
        for (int k = 0; k < Level4Build.PatchesPerLane; k++)
            Assert.Equal("Untagged", e.FindIncludingInactive($"Patch0_{k}")!.Tag);
        // The neighbouring lane must be untouched, or the loop above would also pass with a plough
        // that turned everything.
        Assert.Equal("Box", e.FindIncludingInactive("Patch1_0")!.Tag);
        // Hard right on the headland, foot down.
        e.Input.SetKey(Key.D, true);
        // Keeps the lowest value seen over the 360 frames, so a lean that rights itself before the
        // end still counts. The 0.9 limit is a tilt of about 26 degrees.
        float minUp = 1f;
        for (int i = 0; i < 360; i++)
        {
            e.Frame(Steps.Dt);
            minUp = MathF.Min(minUp, tractor.Transform.Up.Y);
        }
        Assert.True(minUp > 0.9f, $"leaned to {minUp:0.00}");
        Assert.False(GameController.IsGameOver);
    }

    [Fact]
    public void Foot_down_the_tractor_keeps_a_ploughing_pace_in_the_field_and_a_slower_one_on_the_headlands()
    {
        var e = Load();
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        e.Seconds(0.5f);
        e.Input.SetKey(Key.W, true);
        float fastest = 0f;
        // The condition doubles as a sampler: it is evaluated as the frames go by and records the
        // top speed before it tests the position. It stops at the field's edge, so the headland
        // beyond adds nothing to fastest.
        e.FramesUntil(() =>
        {
            fastest = MathF.Max(fastest, tractor.ForwardSpeed);
            return tractor.Transform.Position.Z < Level4Build.FieldNorth;
        }, 1500, "the field's end");
        Assert.InRange(fastest, 6f, 7.3f);
        e.FramesUntil(() => tractor.Transform.Position.Z < Level4Build.FieldNorth - 8f, 600, "8 m out");
        Assert.InRange(tractor.ForwardSpeed, 3f, 4.3f);
        // PaddockMin is a ground-plane pair whose Y holds a world Z. The check asks for more than
        // 10 m between the tractor and the north fence.
        Assert.True(Level4Build.PaddockMin.Y < tractor.Transform.Position.Z - 10f, "room left to turn before the fence");
    }

    /// <summary>
    /// left holds the lanes still to plough, lane and off place the tractor at LaneX(lane) + off,
    /// and marked is the lane the guide must choose, as text. In the second row the tractor stands
    /// 1.5 m to the +X side of strip 3: strip 3 must end wholly "Untagged", while strip 4 must
    /// still be "Box" from patch 1 on.
    /// </summary>
    [Theory]
    // Only strip 3 left: driven with the middle of the plough over strip 4, its edge ploughs strip 3 whole.
    [InlineData(new[] { 3 }, 3, 3f, "3")]
    // Strips 3 and 4 left, lined up on strip 3 a little off: the plough's edge over strip 4 leaves it as it is.
    [InlineData(new[] { 3, 4 }, 3, 1.5f, "3")]
    public void The_plough_edge_turns_the_marked_strip_and_no_other(int[] left, int lane, float off, string marked)
    {
        var e = Load();
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        var guide = e.FindFirst<StripGuide>()!;
        // Changing the tag is enough to make a patch count as ploughed, so the other lanes are
        // finished without driving them.
        for (int l = 0; l < Level4Build.Lanes; l++)
            if (!left.Contains(l))
                for (int k = 0; k < Level4Build.PatchesPerLane; k++) e.FindIncludingInactive($"Patch{l}_{k}")!.Tag = "Untagged";
        tractor.Transform.Position = new Vector3(Level4Build.LaneX(lane) + off, 0.6f, Level4Build.TractorStart.Z);
        // Moving the transform leaves the body's velocity as it was; clearing it keeps earlier
        // motion from carrying the tractor off its new place.
        tractor.Body!.Velocity = Vector3.Zero;
        e.Seconds(0.5f);
        // Checked before driving, because the guide moves on once the strip is done and would then
        // no longer show what it chose.
        Assert.Equal(int.Parse(marked), guide.NextStrip);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => tractor.Transform.Position.Z < Level4Build.FieldNorth - 7f, 1500, "the far end");
        // Once the marked strip is done the guide moves on, maybe to the neighbour whose far-end patch
        // the edge is over just then; every other patch of it stays as it was.
        foreach (int l in left)
            for (int k = l == int.Parse(marked) ? 0 : 1; k < Level4Build.PatchesPerLane; k++)
                Assert.Equal(l == int.Parse(marked) ? "Untagged" : "Box", e.FindIncludingInactive($"Patch{l}_{k}")!.Tag);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(6f)]
    public void A_full_lock_turn_lands_three_strips_over_whatever_the_speed_it_is_begun_at(float entry)
    {
        var e = Load();
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        e.Seconds(0.5f);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => tractor.ForwardSpeed >= entry, 900, $"{entry} m/s");
        // Start and heading are taken before D goes down, as the distance across is measured
        // against the line the tractor was on when the turn began.
        var start = tractor.Transform.Position;
        var before = tractor.Transform.Forward;
        // Foot kept down, D held: a person's headland turn.
        e.Input.SetKey(Key.D, true);
        float time = 0f, turned = 0f;
        // Ends after half a turn or 20 s. A tractor that never gets round leaves with time near 20
        // and fails the range check on time.
        while (turned < 180f && time < 20f)
        {
            var f0 = tractor.Transform.Forward;
            e.Frame(Steps.Dt);
            time += Steps.Dt;
            var f1 = tractor.Transform.Forward;
            // Atan2 of the cross and dot products gives the heading change within one frame in the
            // XZ plane, and the changes are summed. From (0, −1) to (0.1, −0.995) the cross is 0.1
            // and the dot 0.995, about 5.7 degrees. Comparing only with the first heading would
            // not do, because that angle peaks at 180 and falls again.
            turned += MathF.Abs(MathF.Atan2(f0.X * f1.Z - f0.Z * f1.X, f0.X * f1.X + f0.Z * f1.Z)) * MathUtil.Rad2Deg;
        }
        // The cross product of heading and up points to the vehicle's right: heading −Z gives +X.
        // The dot product keeps only the sideways part of the move, so metres rolled along the old
        // line don't count.
        float across = Vector3.Dot(tractor.Transform.Position - start, Vector3.Cross(before, Vector3.UnitY));
        _out.WriteLine($"from {entry} m/s: round in {time:0.0} s, {across:0.0} m across");
        Assert.InRange(time, 5f, 10f);
        // Where the guide expects a person's turn to come out: three strips over.
        Assert.InRange(MathF.Abs(across), e.FindFirst<StripGuide>()!.TurnAcross - 1.5f, e.FindFirst<StripGuide>()!.TurnAcross + 1.5f);
        // The range above ties the turn to the guide's own TurnAcross and this one to the lane
        // width. If either number is changed alone, one of the two checks can fail.
        Assert.InRange(MathF.Abs(across), 3f * Level4Build.LaneWidth - 1.5f, 3f * Level4Build.LaneWidth + 1.5f);
        Assert.False(GameController.IsGameOver);
    }

    // Only strip 3 left to plough, the tractor on the south headland facing into the field, off its line
    // by `off` metres and turned `angle` degrees further away from it.
    private static (GameEngine e, DriveModel tractor, FurrowGuide furrow) OffTheLine(float off, float angle)
    {
        var e = Load();
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        for (int l = 0; l < Level4Build.Lanes; l++)
            if (l != 3)
                for (int k = 0; k < Level4Build.PatchesPerLane; k++) e.FindIncludingInactive($"Patch{l}_{k}")!.Tag = "Untagged";
        // The side the nose is turned to, so that angle always leads further from the line. With
        // off = 2 and angle = 10 the rotation is −10 degrees and the nose swings to +X; with off =
        // −2 it swings to −X. An offset of 0 counts as positive.
        float away = off >= 0f ? 1f : -1f;
        tractor.Transform.Position = new Vector3(Level4Build.LaneX(3) + off, 0.6f, Level4Build.FieldSouth + 6f);
        // Turning by a positive angle about up swings the nose towards −X.
        tractor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -away * angle * MathUtil.Deg2Rad);
        tractor.Body!.Velocity = Vector3.Zero;
        e.Seconds(0.5f);
        // The half second above also gives the guides frames to run in, so the caller gets a
        // tractor at rest with the strip already chosen.
        return (e, tractor, tractor.GetComponent<FurrowGuide>()!);
    }

    /// <summary>
    /// Counts the patches of lane 3 that still carry "Box": 0 means the strip is ploughed from end
    /// to end, PatchesPerLane that it is untouched.
    /// </summary>
    private static int LeftOnStrip3(GameEngine e) =>
        Enumerable.Range(0, Level4Build.PatchesPerLane).Count(k => e.FindIncludingInactive($"Patch3_{k}")!.Tag == "Box");

    /// <summary>
    /// Five offsets, each with three angles, up to 3.5 m and 20 degrees. These are starts the
    /// furrow guide must correct with only W held; the theory after this one has starts it must
    /// leave alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 10f)]
    [InlineData(0f, 20f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(-2f, 0f)]
    [InlineData(-2f, 10f)]
    [InlineData(-2f, 20f)]
    [InlineData(3.5f, 0f)]
    [InlineData(3.5f, 10f)]
    [InlineData(3.5f, 20f)]
    [InlineData(-3.5f, 0f)]
    [InlineData(-3.5f, 10f)]
    [InlineData(-3.5f, 20f)]
    public void Coming_in_roughly_lined_up_the_furrow_guide_leads_the_tractor_onto_the_marked_strip(float off, float angle)
    {
        var (e, tractor, _) = OffTheLine(off, angle);
        e.Input.SetKey(Key.W, true);
        float worst = 0f;
        e.FramesUntil(() =>
        {
            var p = tractor.Transform.Position;
            // Deviation counts only from 20 m into the field, so the tractor has that distance to
            // be drawn onto the line from its offset start.
            if (p.Z < Level4Build.FieldSouth - 20f) worst = MathF.Max(worst, MathF.Abs(p.X - Level4Build.LaneX(3)));
            return p.Z < Level4Build.FieldNorth - 7f;
        }, 1800, "the far end");
        _out.WriteLine($"{off} m, {angle}°: {worst:0.00} m off over the second half");
        Assert.Equal(0, LeftOnStrip3(e));
        // On the line, not just dragged along beside it.
        Assert.True(worst < 0.5f, $"{worst:0.00} m off the line");
    }

    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(-6f, 0f)]
    [InlineData(0f, 40f)]
    public void Further_off_or_turned_further_away_the_tractor_is_left_to_its_driver(float off, float angle)
    {
        var (e, tractor, furrow) = OffTheLine(off, angle);
        float startX = tractor.Transform.Position.X;
        e.Input.SetKey(Key.W, true);
        // The second condition is for the 40 degree row, where the tractor may run out sideways
        // long before it comes near the far end.
        e.FramesUntil(() => tractor.Transform.Position.Z < Level4Build.FieldNorth + 10f || MathF.Abs(tractor.Transform.Position.X) > 20f, 1800, "across the field");
        Assert.Equal(0, furrow.Leads);
        // With no angle and no help the tractor must hold its own X within 0.3 m, which shows that
        // it wasn't pulled quietly towards the strip. A turned start changes X by itself, so it is
        // exempt.
        if (angle == 0f) Assert.Equal(startX, tractor.Transform.Position.X, 0.3f);
        Assert.True(LeftOnStrip3(e) > 0);
    }

    [Fact]
    public void A_driver_steering_off_with_the_wheel_held_over_leaves_the_strip()
    {
        var (e, tractor, furrow) = OffTheLine(0f, 0f);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => tractor.Transform.Position.Z < Level4Build.FieldSouth - 8f, 900, "into the field");
        // The guide must have been leading first; otherwise a count that stays the same later on
        // would prove nothing.
        Assert.True(furrow.Leads > 0);
        e.Input.SetKey(Key.A, true);
        e.Frames(30);
        // The driver has 30 frames to take over before the count is noted. From then on a single
        // further lead during the 2.5 s fails the test.
        int held = furrow.Leads;
        e.Seconds(2.5f);
        Assert.Equal(held, furrow.Leads);
        float x = tractor.Transform.Position.X - Level4Build.LaneX(3);
        _out.WriteLine($"{x:0.00} m off after 2.5 s of the wheel held over");
        Assert.True(MathF.Abs(x) > 3f, "still on the strip");
    }

    /// <summary>
    /// One engine runs through all the stages, and tags set in one stage stay for the next, so the
    /// stages can't be reordered. After each change half a second of frames passes, because the
    /// guide only reacts while the engine runs.
    /// </summary>
    [Fact]
    public void The_guide_marks_the_strip_a_full_lock_turn_reaches_and_takes_the_one_the_tractor_comes_out_on()
    {
        var e = Load();
        var guide = e.FindFirst<StripGuide>()!;
        var marker = e.FindIncludingInactive("NextStrip")!;
        var arrow = e.FindIncludingInactive("Arrow")!.GetComponent<ArrowLook>()!;
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        // Marks patches 0 to upTo − 1, counting from the north end. Passing PatchesPerLane − 1
        // therefore leaves just the southernmost patch, and marking a patch twice changes nothing.
        void Plough(int lane, int upTo)
        {
            for (int k = 0; k < upTo; k++) e.FindIncludingInactive($"Patch{lane}_{k}")!.Tag = "Untagged";
        }
        // south: false is the unrotated pose facing −Z, the way a first pass runs; south: true is
        // a half turn, facing +Z and back into the field from the north headland.
        void Place(int lane, float z, bool south)
        {
            tractor.Transform.Position = new Vector3(Level4Build.LaneX(lane), 0.6f, z);
            tractor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, south ? MathF.PI : 0f);
            tractor.Body!.Velocity = Vector3.Zero;
        }
        e.Seconds(0.5f);
        // At the start, lined up on strip 0: that one, and no arrow.
        Assert.Equal(0, guide.NextStrip);
        Assert.Equal(Level4Build.LaneX(0), marker.Transform.Position.X, 0.01f);
        Assert.False(arrow.Owner.ActiveSelf);
        // On the strip, a patch still to plough keeps it the next one.
        Plough(0, Level4Build.PatchesPerLane - 1);
        e.Seconds(0.5f);
        Assert.Equal(0, guide.NextStrip);
        Assert.Equal(0, guide.Done);
        // Out on the north headland still heading north, one patch missed: three over, as full lock
        // takes it, and the missed patch waits.
        Place(0, Level4Build.FieldNorth - 6f, south: false);
        e.Seconds(0.5f);
        Assert.Equal(3, guide.NextStrip);
        // Done counts whole strips only, so strip 0 with one patch left adds nothing, even though
        // the guide has moved on to 0 + 3 = 3.
        Assert.Equal(0, guide.Done);
        Plough(0, Level4Build.PatchesPerLane);
        e.Seconds(0.5f);
        Assert.Equal(3, guide.NextStrip);
        Assert.Equal(1, guide.Done);
        Assert.Equal(Level4Build.LaneX(3), marker.Transform.Position.X, 0.01f);
        // The text is written out in full, so it also fixes the lane count at 7; changing
        // Level4Build.Lanes means changing it here.
        Assert.Equal("STRIPS 1/7", e.Find("StripsText")!.GetComponent<Text>()!.Value);
        Assert.True(arrow.Owner.ActiveSelf);
        Assert.Equal(Level4Build.LaneX(3), arrow.target!.Position.X, 0.01f);
        // The turn came out a strip wide, on strip 4, heading into the field: strip 4 it is.
        Place(4, Level4Build.FieldNorth - 4f, south: true);
        e.Seconds(0.5f);
        Assert.Equal(4, guide.NextStrip);
        Assert.Equal(Level4Build.LaneX(4), marker.Transform.Position.X, 0.01f);
        Assert.False(arrow.Owner.ActiveSelf);
        // In the field, wandering over strip 5: the pass keeps strip 4; and just out of the far end, with the
        // plough still on the last patch behind.
        Place(5, Level4Build.FieldNorth + 12f, south: true);
        e.Seconds(0.5f);
        Assert.Equal(4, guide.NextStrip);
        Place(4, Level4Build.FieldSouth + 3f, south: true);
        e.Seconds(0.5f);
        Assert.Equal(4, guide.NextStrip);
        // The last strip left comes back even as the one just driven.
        for (int lane = 0; lane < Level4Build.Lanes; lane++) if (lane != 4) Plough(lane, Level4Build.PatchesPerLane);
        // Leaves only patch 0 of strip 4, at the north end, while the tractor is put on the south
        // headland facing away from it. The guide has no other strip to offer.
        for (int k = 1; k < Level4Build.PatchesPerLane; k++) e.FindIncludingInactive($"Patch4_{k}")!.Tag = "Untagged";
        Place(4, Level4Build.FieldSouth + 6f, south: true);
        e.Seconds(0.5f);
        Assert.Equal(4, guide.NextStrip);
        // Every strip done: marker and arrow go.
        for (int lane = 0; lane < Level4Build.Lanes; lane++) Plough(lane, Level4Build.PatchesPerLane);
        e.Seconds(0.5f);
        // −1 stands for no strip left, so code using NextStrip as a lane number has to test for it
        // first.
        Assert.Equal(-1, guide.NextStrip);
        Assert.False(marker.ActiveSelf);
        Assert.False(arrow.Owner.ActiveSelf);
    }
}

/// <summary>
/// Covers scene 7, where the cutter turns standing maize into bales. number is the count of bales
/// and counter the running plant count towards the next one, so the two together account for the
/// plants cut.
/// </summary>
public class HarvestLevelTests
{
    private readonly ITestOutputHelper _out;
    public HarvestLevelTests(ITestOutputHelper output) => _out = output;

    private static GameEngine Load(bool autopilot = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        if (autopilot) Autopilot.Attach(e);
        e.LoadScene(7);
        return e;
    }

    private static GameController Controller(GameEngine e) => e.Find("Main Camera")!.GetComponent<GameController>()!;

    [Fact]
    public void Scripted_driver_harvests_the_whole_field_from_a_fresh_store_with_a_quarter_of_the_time_left()
    {
        var e = Load(autopilot: true);
        var cutter = e.FindFirst<Harvesting>()!;
        var harvester = cutter.Owner.GetComponentInParent<DriveModel>()!;
        float t = 0;
        while (!GameController.IsGameOver && t < 300f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            // The same thinning as in the plough test, but with 300 sixtieths, so a line about
            // every five seconds.
            if ((int)(t * 60) % 300 == 0)
            {
                var p = harvester.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {cutter.maizePlants.Count} standing, bale {cutter.number} counter {cutter.counter}, at ({p.X:0.0},{p.Z:0.0}) {harvester.ForwardSpeed:0.0} m/s");
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {Controller(e).LastGameOverCode}");
        Assert.Equal(1, Controller(e).LastGameOverCode);
        Assert.True(t <= 300f * 0.75f, $"won after {t:0.0} s");
        Assert.Empty(e.FindAllWithTag("maize"));
        Assert.Equal(1000, e.Store.GetInt("Score"));
        Assert.True(harvester.Transform.Up.Y > 0.95f);
        // The cutter took the maize and nothing else: not the ground, the fence, nor a bale it dropped.
        int bales = Level5Build.BalesFor(Level5Build.PlantCount);
        // Anything cut besides maize would push this sum over the plant count. With 450 plants,
        // two bales leave a counter of 50. With 550, a third bale for the last 150 plants makes
        // the sum hold only at a counter of −50.
        Assert.Equal(Level5Build.PlantCount, cutter.number * 200 + cutter.counter);
        Assert.Equal(bales, cutter.number);
        Assert.True(e.Find("Ground") != null);
        for (int s = 0; s < 4; s++) Assert.NotNull(e.Find("PaddockFence" + s));
        // The bales start inactive under the chute, so being active and without a parent shows
        // that each was dropped. The height range catches one that sank through the ground or
        // hangs in the air.
        foreach (var b in cutter.bales)
        {
            Assert.True(b.ActiveInHierarchy, b.Name + " was cut");
            Assert.Null(b.Transform.Parent);
            Assert.InRange(b.Transform.Position.Y, -0.2f, 1.5f);
        }
    }

    [Fact]
    public void The_field_fits_the_bales_and_the_cutter_sits_above_bales_and_fences_behind_the_headers_edge()
    {
        var e = Load();
        var cutter = e.FindFirst<Harvesting>()!;
        int plants = e.FindAllWithTag("maize").Count;
        Assert.Equal(Level5Build.PlantCount, plants);
        // One bale for each full 200 plants and one more for a remainder of at least 100: 450
        // plants give 2, 500 and 550 give 3. The array must match exactly, as the full run expects
        // every bale in it to be dropped.
        Assert.Equal(plants / 200 + (plants % 200 >= 100 ? 1 : 0), cutter.bales.Length);
        var chute = e.FindIncludingInactive("BaleChute")!;
        foreach (var b in cutter.bales)
        {
            Assert.False(b.ActiveSelf);
            Assert.Same(chute.Transform, b.Transform.Parent);
            Assert.Equal(new Vector3(0, 0, Harvesting.ChuteDepth), b.Transform.LocalPosition);
        }
        // In the chute a bale sits behind the body, clear of the ground.
        var harvester = cutter.Owner.GetComponentInParent<DriveModel>()!.Transform;
        // Taken in the harvester's own frame, where the nose points to −Z, so a Z greater than the
        // body's rear face means behind it.
        var spot = harvester.InverseTransformPoint(cutter.bales[0].Transform.Position);
        Assert.True(spot.Z > VehicleModels.Harvester().BodyCenter.Z + VehicleModels.Harvester().BodySize.Z / 2);
        Assert.True(spot.Y > 0.3f);

        var trigger = cutter.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        float bottom = trigger.Center.Y - trigger.Size.Y / 2, top = trigger.Center.Y + trigger.Size.Y / 2;
        var bale = Props.SilageBale().Size;
        // The larger of a bale's X and Y is used, so a bale that has rolled over is covered too.
        // The cutter must pass above this height by 0.15 m, or it could touch dropped bales and
        // fence posts.
        float tallestLow = MathF.Max(MathF.Max(bale.X, bale.Y), Props.FencePost().Size.Y);
        Assert.True(bottom > tallestLow + 0.15f, $"cutter bottom {bottom:0.00} against {tallestLow:0.00}");
        var plant = e.FindAllWithTag("maize")[0].GetComponent<BoxCollider>()!;
        Assert.True(top > bottom && plant.Center.Y + plant.Size.Y / 2 > bottom + 0.4f, "plants reach into the cutter");
        var header = e.FindIncludingInactive("Header")!.GetComponent<BoxCollider>()!;
        Assert.False(header.IsTrigger);
        // Front is the smaller Z, so the header's solid front edge lies more than 0.3 m ahead of
        // the trigger's. A fence is met by the solid box and stops the machine before the cutter
        // can reach it.
        Assert.True(header.Center.Z - header.Size.Z / 2 < trigger.Center.Z - trigger.Size.Z / 2 - 0.3f, "the header's edge leads the cutter");
        Assert.True(MathF.Abs(trigger.Size.X) >= Level5Build.LaneWidth);
    }

    [Fact]
    public void Driving_into_the_fence_stops_the_harvester_and_cuts_nothing()
    {
        var e = Load();
        var cutter = e.FindFirst<Harvesting>()!;
        var harvester = cutter.Owner.GetComponentInParent<DriveModel>()!;
        // On the west headland, facing the fence.
        harvester.Transform.Position = new Vector3(Level5Build.PaddockMin.X + 12f, 0.05f, 0);
        // A positive quarter turn about up swings the nose from −Z to −X, towards the west fence,
        // 12 m away.
        harvester.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        e.Seconds(0.5f);
        e.Input.SetKey(Key.W, true);
        e.Seconds(8f);
        Assert.NotNull(e.Find("PaddockFence3"));
        Assert.Equal(0, cutter.counter);
        // The range proves two things: the machine moved at least 4 m from its start at 12, so it
        // did drive, and it ended at least 3 m short of the fence line.
        Assert.InRange(harvester.Transform.Position.X, Level5Build.PaddockMin.X + 3f, Level5Build.PaddockMin.X + 8f);
        Assert.InRange(MathF.Abs(harvester.ForwardSpeed), 0f, 0.5f);
        Assert.False(GameController.IsGameOver);
    }

    [Fact]
    public void Time_up_fails_the_level()
    {
        var e = Load();
        // No key is pressed, so only the clock can end the level; the cap sits five seconds past
        // the expected 300 s.
        float t = e.RunUntilOver(305f);
        Assert.Equal(2, Controller(e).LastGameOverCode);
        Assert.InRange(t, 299f, 301f);
    }

    [Fact]
    public void Rolling_the_harvester_onto_its_cab_fails_the_level()
    {
        var e = Load();
        var harvester = e.FindFirst<Harvesting>()!.Owner.GetComponentInParent<DriveModel>()!;
        e.Seconds(0.5f);
        harvester.Transform.Position = new Vector3(Level5Build.PaddockMin.X + 10f, 6f, 0);
        // A half turn about Z puts the cab underneath, and from a height of 6 m the harvester
        // drops onto it. The 6 s allowed below are far short of the 300 s limit, so time-up can't
        // be what ends the level.
        harvester.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        e.RunUntilOver(6f);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(2, Controller(e).LastGameOverCode);
    }
}

/// <summary>Both field levels played at a keyboard: the pedal keys and A/D for the wheel, nothing else.</summary>
public class FieldLevelsByKeyboardTests
{
    private readonly ITestOutputHelper _out;
    public FieldLevelsByKeyboardTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void A_keyboard_driver_wins_with_a_quarter_of_the_time_left(int buildIndex)
    {
        // The check in each frame makes sure that no analogue steering value slips in: with
        // keysOnly the wheel may be moved by A and D alone.
        var o = PilotRuns.Play(buildIndex, Steps.Dt, keysOnly: true, eachFrame: e => Assert.Equal(0f, e.Input.GamepadHorizontal));
        // Scene indices run two ahead of the level numbers: 6 is level 4 and 7 is level 5, as in
        // Level4Build and Level5Build.
        _out.WriteLine($"level {buildIndex - 2}: {o}");
        Assert.Equal(1, o.Code);
        // The limit comes from the run itself, so one check serves both levels despite their
        // different times.
        Assert.True(o.Played <= o.Limit * 0.75f, $"won after {o.Played:0.0} s");
    }
}
