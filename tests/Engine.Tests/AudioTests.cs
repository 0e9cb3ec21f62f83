/*
 * Drives scene audio sources through whole frames and checks what they leave in the engine's audio
 * lists. Played is a record of starts, added to at the play call itself, while Voices holds what
 * sounds now and is brought up to date, volume and pan included, as frames run. A test therefore
 * calls a play or stop method, steps the engine and then reads the lists. Make supplies an engine
 * with one source; tests that need cameras or an inactive source build their own scene.
 */
using System.Numerics;

namespace FieldFreight.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The samples are all zero and only their count matters: at 1000 samples a second, 0.1 s
    /// becomes 100 samples, which sets how long a voice lasts.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    private static (GameEngine e, AudioSource src) Make()
    {
        var e = TestEngine.Create();
        var src = new SceneObject(e, "Main Camera").AddComponent<AudioSource>();
        return (e, src);
    }

    [Fact]
    public void One_shots_are_recorded_with_their_clips_and_volume_scale_and_overlap()
    {
        var (e, src) = Make();
        var click = Clip("Sounds/ButtonClick", 0.1f);
        var win = Clip("Sounds/win", 1f);
        src.Volume = 0.5f;
        src.PlayOneShot(click);
        src.PlayOneShot(win, 0.6f);
        src.PlayOneShot(null); // a missing clip is silence
        e.Step();

        Assert.Equal(new[] { "Sounds/ButtonClick", "Sounds/win" }, e.Audio.Played.Select(p => p.Clip));
        Assert.All(e.Audio.Played, p => Assert.True(p.OneShot));
        Assert.Equal("Main Camera", e.Audio.Played[0].Source);
        Assert.Equal(0.6f, e.Audio.Played[1].VolumeScale);
        Assert.Equal(2, e.Audio.Voices.Count);
        Assert.Equal(0.5f, e.Audio.Voices[0].Volume, 4);
        // Source volume times the shot's own scale: 0.5 × 0.6 = 0.3.
        Assert.Equal(0.3f, e.Audio.Voices[1].Volume, 4);
        Assert.False(src.IsPlaying); // one-shots are not the source's own clip

        // The click runs out after its length; the win sound goes on.
        e.Frames(12);
        Assert.Single(e.Audio.Voices);
        Assert.Same(win, e.Audio.Voices[0].Clip);
        // With the 13 frames before, 73 frames make about 1.2 s at 60 a second, past the 1 s of
        // the win sound.
        e.Frames(60);
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void A_loop_sounds_until_stopped_and_play_restarts_the_clip()
    {
        var (e, src) = Make();
        var crane = Clip("Sounds/Crane", 0.2f);
        src.Clip = crane;
        src.Loop = true;
        src.Play();
        // Two seconds are ten lengths of the 0.2 s clip, yet the loop stays one voice and adds no
        // further record.
        e.Frames(120);
        Assert.True(src.IsPlaying);
        var v = Assert.Single(e.Audio.Voices);
        Assert.True(v.Loop && v.Due && !v.OneShot);
        var rec = Assert.Single(e.Audio.Played);
        Assert.Equal("Sounds/Crane", rec.Clip);
        Assert.True(rec.Loop);
        Assert.False(rec.OneShot);

        src.PlayOneShot(Clip("Sounds/starSound", 1f));
        src.Play(); // starts over: one voice of the clip, the one-shot untouched
        e.Step();
        Assert.Single(e.Audio.Voices, x => x.Clip == crane);
        Assert.Single(e.Audio.Voices, x => x.OneShot);

        // Clearing the loop lets the clip run out; Stop ends everything at once.
        src.Loop = false;
        // 20 frames are about 0.33 s, longer than the clip, so it has ended wherever in it the
        // loop was cleared.
        e.Frames(20);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        src.Stop();
        e.Step();
        // The 1 s one-shot started above has had only about 0.37 s by now, so an empty list shows
        // that Stop cut it off as well.
        Assert.Empty(e.Audio.Voices);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Delayed_play_waits_in_real_time_even_when_the_game_is_paused()
    {
        var (e, src) = Make();
        src.Clip = Clip("Music/menu", 5f);
        e.Clock.TimeScale = 0f;
        src.PlayDelayed(0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, e.Audio.Played[0].Delay);
        // 29 frames are about 0.48 s, just short of the delay; the next two bring it to about 0.52
        // s.
        e.Frames(29);
        Assert.False(e.Audio.Voices[0].Due);
        e.Frames(2);
        Assert.True(e.Audio.Voices[0].Due);
        e.Clock.TimeScale = 1f;
    }

    [Fact]
    public void Disabled_inactive_or_removed_sources_do_not_sound()
    {
        var (e, src) = Make();
        var clip = Clip("Sounds/crash", 2f);
        src.Enabled = false;
        src.PlayOneShot(clip);
        src.Enabled = true;
        src.Owner.SetActive(false);
        src.Clip = clip;
        src.Play();
        // Both starts were refused when called, and switching the source back on did not bring the
        // first one back.
        Assert.Empty(e.Audio.Played);

        // Disabling stops the clip but lets a one-shot ring out; removal ends both.
        src.Owner.SetActive(true);
        src.Play();
        src.PlayOneShot(clip);
        src.Enabled = false;
        e.Step();
        var left = Assert.Single(e.Audio.Voices);
        Assert.True(left.OneShot);
        src.Owner.Remove();
        e.Frames(2);
        Assert.Empty(e.Audio.Voices);
    }

    [Fact]
    public void Play_on_start_plays_when_the_source_is_enabled()
    {
        var e = TestEngine.Create();
        var o = new SceneObject(e, "Menu");
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.Clip = Clip("Music/menu", 3f);
        src.Loop = true;
        src.PlayOnStart = true;
        e.Step();
        Assert.Empty(e.Audio.Played);
        o.SetActive(true);
        // Read with no frame in between: switching the object on is itself what starts the clip.
        Assert.True(src.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 1f)]     // inside the minimum distance
    [InlineData(1f, 1f)]
    [InlineData(50.9f, 0.9f)]  // 1 − (50.9 − 1) / 499
    [InlineData(250.5f, 0.5f)]
    [InlineData(500f, 0f)]
    [InlineData(900f, 0f)]
    public void Linear_roll_off_fades_with_distance_from_the_listening_camera(float distance, float expected)
    {
        var e = TestEngine.Create();
        var low = new SceneObject(e, "Low").AddComponent<Camera>();
        low.Depth = -1;
        // Beyond the 500 m at which sound reaches zero, so the nearer cases could not give their
        // volumes if this camera were the listener.
        low.Transform.Position = new Vector3(1000, 0, 0);
        var cam = new SceneObject(e, "Chase").AddComponent<Camera>();
        cam.Depth = 3;
        var off = new SceneObject(e, "Off").AddComponent<Camera>();
        off.Depth = 10;
        off.Enabled = false;
        var src = new SceneObject(e, "Horn").AddComponent<AudioSource>();
        src.RollOff = RollOff.Linear;
        src.Transform.Position = new Vector3(0, 0, -distance);
        src.PlayOneShot(Clip("Sounds/jointBeep", 10f));
        e.Step();
        Assert.Equal(expected, e.Audio.Voices[0].Volume, 3);

        // Half spatial keeps half the volume whatever the distance; no roll-off ignores it.
        src.Spatial = 0.5f;
        e.Step();
        // Only the spatial share fades: at 250.5 m, 0.5 + 0.5 × 0.5 = 0.75, and past 500 m half
        // the volume is left.
        Assert.Equal(0.5f + 0.5f * expected, e.Audio.Voices[0].Volume, 3);
        src.RollOff = RollOff.None;
        e.Step();
        Assert.Equal(1f, e.Audio.Voices[0].Volume, 3);
    }

    [Fact]
    public void A_sound_to_the_right_of_the_listener_pans_right()
    {
        var e = TestEngine.Create();
        new SceneObject(e, "Cam").AddComponent<Camera>();
        var src = new SceneObject(e, "Right").AddComponent<AudioSource>();
        src.RollOff = RollOff.Linear;
        src.Transform.Position = new Vector3(10, 0, 0);
        src.PlayOneShot(Clip("Sounds/crash", 10f));
        var left = new SceneObject(e, "Flat").AddComponent<AudioSource>();
        // The mirror of the first source: with a roll-off set it would pan to the left.
        left.Transform.Position = new Vector3(-10, 0, 0);
        left.PlayOneShot(Clip("Sounds/win", 10f));
        e.Step();
        Assert.Equal(1f, e.Audio.Voices[0].Pan, 3);
        Assert.Equal(0f, e.Audio.Voices[1].Pan, 3); // no roll-off: a flat sound
    }

    [Fact]
    public void A_host_sees_stopped_voices_until_it_purges_them()
    {
        var (e, src) = Make();
        e.Audio.HostAttached = true;
        src.Clip = Clip("Sounds/Crane", 1f);
        src.Play();
        e.Step();
        src.Stop();
        e.Frames(3);
        // With no host attached a stopped voice leaves the list as frames run; here three frames
        // pass and it is still there, marked.
        Assert.True(Assert.Single(e.Audio.Voices).Stopped);
        e.Audio.PurgeStopped();
        Assert.Empty(e.Audio.Voices);
    }
}
