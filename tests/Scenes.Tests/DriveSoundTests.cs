/*
 * Listens to level 1 by mixing its voices into a sample list and measuring that list, so the tests
 * judge the sound produced as well as the values `DriveSounds` reports. `Heard` owns the engine
 * and the mixer and appends one tick of output per frame. The tests press keys or drop a crate,
 * let time pass, and compare stretches of the recording by zero crossings, RMS, high-band RMS or
 * peak. Most limits are ratios to an earlier stretch or another run, not absolute levels.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// The drive heard through the mixer the sound device plays: level 1 stepped tick by tick, the
/// mixer's stereo output recorded as the device would take it, and measured.
/// </summary>
public class DriveSoundTests
{
    /// <summary>
    /// Samples per channel in one tick of 1/60 s. The division is whole, so an output rate that is
    /// not a multiple of 60 would make the recording slightly shorter than the simulated time.
    /// </summary>
    private const int PerTick = AudioMixer.OutputRate / 60;

    /// <summary>Level 1 with the sound device's part played headless: each tick's voices mixed into <see cref="Left"/>.</summary>
    private sealed class Heard
    {
        public readonly GameEngine E = Level1.Load(myCar: 0);
        private readonly AudioMixer _mixer = new();
        private readonly float[] _buffer = new float[PerTick * 2];
        public readonly List<float> Left = new();
        public DriveSounds Sounds => E.FindFirst<DriveSounds>()!;

        public Heard() => E.Audio.HostAttached = true;

        /// <summary>
        /// Order matters in each tick: the frame updates the voices, they are published to the
        /// mixer, stopped ones are purged only after that, and then the tick is mixed. The buffer
        /// is interleaved stereo, so even indices are the left channel.
        /// </summary>
        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++)
            {
                E.Frame();
                _mixer.Publish(E.Audio);
                E.Audio.PurgeStopped();
                _mixer.Mix(_buffer);
                for (int k = 0; k < PerTick; k++) Left.Add(_buffer[2 * k]);
            }
        }

        public void Seconds(float s) => Ticks(Steps.FramesFor(s));

        /// <summary>The last <paramref name="seconds"/> of output.</summary>
        public float[] Last(float seconds)
        {
            // When less than this has been recorded the skip count is negative, which skips
            // nothing, and the whole recording comes back.
            int n = (int)(seconds * AudioMixer.OutputRate);
            return Left.Skip(Left.Count - n).ToArray();
        }
    }

    // A resampled clip keeps its wave's shape, so crossings a second scale exactly with the pitch.
    private static double CrossingsPerSecond(float[] s)
    {
        // Counts sign changes, with zero taken as positive. A plain 100 Hz tone gives about 200 a
        // second, so only ratios between two results are used.
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n / (s.Length / (double)AudioMixer.OutputRate);
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    /// <summary>What lies above about 1.5 kHz (a one-pole high-pass): squeal and grind, not the engine's low note.</summary>
    private static double HighRms(float[] s)
    {
        // `a` is the share of the low-pass state kept per sample. The low-pass follows the slow
        // part of the wave, and subtracting it from the sample leaves the high band. At 48000
        // samples a second, for example, `a` would be about 0.82.
        float a = MathF.Exp(-MathF.Tau * 1500f / AudioMixer.OutputRate), lp = 0f;
        double sum = 0;
        foreach (var x in s)
        {
            lp = x + (lp - x) * a;
            float hp = x - lp;
            sum += hp * hp;
        }
        return Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void The_engine_note_rises_with_throttle_and_falls_back_off_it()
    {
        var h = new Heard();
        h.Seconds(1.5f);
        var rest = h.Last(0.5f);
        double restPitch = CrossingsPerSecond(rest), restLoud = Rms(rest);
        Assert.True(restLoud > 1e-3, "the engine is not heard at rest");

        h.E.Input.SetKey(Key.W, true);
        h.Seconds(5f);
        var full = h.Last(0.5f);
        double fullPitch = CrossingsPerSecond(full), fullLoud = Rms(full);
        Assert.True(h.Sounds.Revs > 0.6f, $"revs {h.Sounds.Revs}");
        // Over half an octave up, and louder.
        Assert.True(fullPitch > restPitch * 1.5, $"pitch {restPitch:F0} → {fullPitch:F0} crossings/s");
        Assert.True(fullLoud > restLoud * 1.3, $"loudness {restLoud:F4} → {fullLoud:F4}");

        h.E.Input.SetKey(Key.W, false);
        h.E.Input.SetKey(Key.Space, true);
        h.Seconds(6f);
        h.E.Input.SetKey(Key.Space, false);
        h.Seconds(1.5f);
        var after = h.Last(0.5f);
        // The pitch must come back to near its value at rest, from 15% below to 20% above, after 6
        // s of hand brake and 1.5 s without it.
        Assert.InRange(CrossingsPerSecond(after), restPitch * 0.85, restPitch * 1.2);
    }

    [Fact]
    public void Braking_hard_at_speed_is_heard_and_cruising_is_not()
    {
        var h = new Heard();
        h.E.Input.SetKey(Key.W, true);
        h.Seconds(5f);
        var cruise = h.Last(0.4f);
        Assert.Equal(0f, h.Sounds.Braking);
        h.E.Input.SetKey(Key.W, false);
        h.E.Input.SetKey(Key.Space, true);
        h.Seconds(0.4f);
        var braking = h.Last(0.3f);
        // Either value will do, since a hard stop may show as braking or as skidding.
        Assert.True(h.Sounds.Braking > 0.3f || h.Sounds.Skid > 0.3f, $"braking {h.Sounds.Braking}, skid {h.Sounds.Skid}");
        Assert.True(HighRms(braking) > HighRms(cruise) * 3, $"high band {HighRms(cruise):F5} cruising, {HighRms(braking):F5} braking");
        // Stopped, the grind ends.
        h.Seconds(6f);
        Assert.Equal(0f, h.Sounds.Braking);
        Assert.True(HighRms(h.Last(0.3f)) < HighRms(braking) / 3);
    }

    [Fact]
    public void A_contact_is_as_loud_as_its_blow()
    {
        (double Peak, float Level) Drop(float height)
        {
            var h = new Heard();
            h.Seconds(1f);
            var tractor = h.Sounds.Owner;
            var crate = new SceneObject(h.E, "Crate") { Tag = "Prop" };
            var top = tractor.Transform.TransformPoint(new Vector3(0, 0, 0)) + new Vector3(0, 4f + height, 0);
            crate.Transform.Position = top;
            var body = crate.AddComponent<RigidBody>();
            body.Mass = 150f;
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            h.Seconds(0.05f);
            int before = h.Left.Count;
            // The loudest sample of the quarter second before the measured stretch, which is the
            // engine alone while the crate is still falling. Subtracting it from the later peak
            // leaves what the blow added.
            var quiet = h.Left.Skip(before - AudioMixer.OutputRate / 4).Select(MathF.Abs).Max();
            h.Seconds(2.5f);
            var peak = h.Left.Skip(before).Select(MathF.Abs).Max();
            Assert.False(GameController.IsGameOver);
            return (peak - quiet, h.Sounds.LastKnock);
        }

        var soft = Drop(0.3f);
        var hard = Drop(4f);
        Assert.True(soft.Level > 0f, "a light blow makes no knock");
        Assert.True(hard.Level > soft.Level * 1.5f, $"knock {soft.Level} then {hard.Level}");
        Assert.True(hard.Peak > soft.Peak * 1.5, $"peaks over the engine {soft.Peak:F3} then {hard.Peak:F3}");
    }

    /// <summary>
    /// Silent up to 0.5, full from 7 upwards, and NaN gives 0 so a bad speed cannot reach the mixer
    /// as a level. Levels are compared to two decimals, on an instance that belongs to no scene.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0.188f)]
    [InlineData(7f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Knock_level_by_closing_speed(float closing, float level)
    {
        Assert.Equal(level, new DriveSounds().KnockLevel(closing), 2);
    }
}
