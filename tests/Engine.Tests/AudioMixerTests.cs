namespace FieldFreight.Engine.Tests;

public class AudioMixerTests
{
    // A ramp at the output rate, so every mixed sample can be traced back to its source sample.
    private static AudioClip Ramp(int length) =>
        new("Sounds/Ramp", Enumerable.Range(0, length).Select(i => (i + 1) / (float)length * 0.5f).ToArray(), AudioMixer.OutputRate);

    private static (GameEngine e, AudioSource src, AudioMixer mixer) Make()
    {
        var e = TestEngine.Create();
        e.Audio.HostAttached = true;
        var src = new SceneObject(e, "Main Camera").AddComponent<AudioSource>();
        return (e, src, new AudioMixer());
    }

    private static void Publish(GameEngine e, AudioMixer m)
    {
        m.Publish(e.Audio);
        e.Audio.PurgeStopped();
    }

    [Fact]
    public void A_loop_plays_on_over_its_seam_and_across_buffers_without_a_gap()
    {
        var (e, src, m) = Make();
        var clip = Ramp(300);
        src.Clip = clip;
        src.Loop = true;
        src.Play();
        e.Step();
        Publish(e, m);
        // Buffers of an odd size, so the seam falls inside one.
        var left = new List<float>();
        var buf = new float[2 * 257];
        for (int b = 0; b < 4; b++)
        {
            m.Mix(buf);
            for (int f = 0; f < 257; f++)
            {
                left.Add(buf[2 * f]);
                Assert.Equal(buf[2 * f], buf[2 * f + 1], 5); // centred: both sides alike
            }
        }
        for (int i = 0; i < left.Count; i++) Assert.Equal(clip.Samples[i % 300], left[i], 4);
        Assert.Equal(1, m.Sounding);
    }

    [Fact]
    public void Pitch_sets_the_rate_a_clip_is_played_at_and_a_change_slides_over_one_buffer()
    {
        var (e, src, m) = Make();
        var clip = Ramp(3000);
        src.Clip = clip;
        src.Loop = true;
        src.Pitch = 2f;
        src.Play();
        e.Step();
        Publish(e, m);
        var buf = new float[2 * 100];
        m.Mix(buf);
        // Every other sample of the ramp: twice as fast.
        for (int f = 0; f < 100; f++) Assert.Equal(clip.Samples[2 * f], buf[2 * f], 4);

        src.Pitch = 0.5f;
        e.Step();
        Publish(e, m);
        m.Mix(buf);
        // The step glides from 2 to 0.5 across this buffer, then holds.
        float first = buf[2] - buf[0], last = buf[2 * 99] - buf[2 * 98];
        float unit = clip.Samples[1] - clip.Samples[0];
        Assert.InRange(first / unit, 1.9f, 2.01f);
        Assert.InRange(last / unit, 0.49f, 0.6f);
        m.Mix(buf);
        Assert.Equal(0.5f, (buf[2 * 50] - buf[2 * 49]) / unit, 3);

        // Out-of-range and bad values are held to the bounds.
        src.Pitch = 100f;
        Assert.Equal(AudioSource.MaxPitch, src.Pitch);
        src.Pitch = 0f;
        Assert.Equal(AudioSource.MinPitch, src.Pitch);
        src.Pitch = float.NaN;
        Assert.Equal(1f, src.Pitch);
    }

    [Fact]
    public void A_stopped_voice_fades_out_within_one_buffer_and_is_gone()
    {
        var (e, src, m) = Make();
        src.Clip = new AudioClip("Sounds/Hum", Enumerable.Repeat(0.5f, 5000).ToArray(), AudioMixer.OutputRate);
        src.Loop = true;
        src.Play();
        e.Step();
        Publish(e, m);
        var buf = new float[2 * 128];
        m.Mix(buf);
        Assert.Equal(0.5f, buf[0], 4);

        src.Stop();
        e.Step();
        Publish(e, m);
        m.Mix(buf);
        // A glide down, not a click: it starts near full and ends at nothing.
        Assert.True(buf[0] > 0.45f);
        Assert.True(buf[^2] < 0.01f);
        for (int f = 1; f < 128; f++) Assert.True(buf[2 * f] <= buf[2 * f - 2] + 1e-6f);
        m.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0f, x));
        Assert.Equal(0, m.Sounding);
    }

    [Fact]
    public void A_one_shot_plays_once_at_its_volume_and_pan_and_then_falls_silent()
    {
        var (e, src, m) = Make();
        var cam = src.Owner.AddComponent<Camera>();
        var speaker = new SceneObject(e, "Speaker");
        var s = speaker.AddComponent<AudioSource>();
        s.RollOff = RollOff.Linear;
        s.MinDistance = 100f;
        s.Volume = 0.5f;
        // To the listener's right: the left side is turned down.
        speaker.Transform.Position = cam.Transform.Position + cam.Transform.Right * 5f;
        s.PlayOneShot(new AudioClip("Sounds/Tick", Enumerable.Repeat(1f, 100).ToArray(), AudioMixer.OutputRate));
        e.Step();
        Publish(e, m);
        var buf = new float[2 * 200];
        m.Mix(buf);
        Assert.Equal(0.5f, buf[1], 3);
        Assert.True(buf[0] < 0.05f);
        Assert.Equal(0f, buf[2 * 150]);
        Assert.Equal(0f, buf[2 * 150 + 1]);
    }

    [Fact]
    public void Publishing_and_mixing_allocate_nothing()
    {
        var (e, src, m) = Make();
        src.Clip = Ramp(1000);
        src.Loop = true;
        src.Play();
        e.Step();
        var buf = new float[2 * 512];
        Publish(e, m);
        m.Mix(buf);
        // Past the runtime's tiered compilation first: its one-off work can allocate on this thread.
        for (int i = 0; i < 2000; i++)
        {
            m.Publish(e.Audio);
            m.Mix(buf);
        }
        // Code that allocates per call shows in every round; a one-off runtime allocation in only one.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                m.Publish(e.Audio);
                m.Mix(buf);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
