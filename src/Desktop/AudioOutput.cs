using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// Turns the engine's voices into sound. One-shot and plain plays use raylib sound aliases of a sound
/// made once per clip; looping voices are streamed, so a loop has no gap at its seam. Without an audio
/// device the game runs on silently.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer half: about 90 ms at 44.1 kHz, enough to ride out a slow frame.</summary>
    public const int StreamFrames = 4096;

    private readonly GameEngine _engine;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Voice, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _gone = new();
    private readonly float[] _streamScratch = new float[StreamFrames];
    private int _frame;

    private sealed class Playing
    {
        public bool Streamed;
        public Sound Sound;
        public AudioStream Stream;
        public int Cursor;
        public bool Ended;
        public int SeenFrame;
    }

    public bool Ready { get; }
    /// <summary>Voices sounding right now, for tests and the report.</summary>
    public int Sounding => _playing.Count;
    /// <summary>Voices started since the game began.</summary>
    public int Started { get; private set; }

    public AudioOutput(GameEngine engine)
    {
        _engine = engine;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            engine.Log.Write("No audio device; the game runs without sound.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        engine.Audio.HostAttached = true;
    }

    public void Update()
    {
        if (!Ready) return;
        _frame++;
        var audio = _engine.Audio;
        float master = Math.Clamp(audio.MasterVolume, 0f, 1f);
        var voices = audio.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            _playing.TryGetValue(v, out var p);
            if (v.Stopped)
            {
                if (p != null) { Stop(p); _playing.Remove(v); }
                continue;
            }
            if (!v.Due) continue;
            if (p == null)
            {
                p = Start(v);
                if (p == null) continue;
                _playing[v] = p;
                Started++;
            }
            p.SeenFrame = _frame;
            float volume = Math.Clamp(v.Volume * master, 0f, 1f);
            // raylib's pan runs from 1 (left) to 0 (right).
            float pan = Math.Clamp(0.5f - v.Pan * 0.5f, 0f, 1f);
            if (p.Streamed)
            {
                Raylib.SetAudioStreamVolume(p.Stream, volume);
                Raylib.SetAudioStreamPan(p.Stream, pan);
                Feed(p, v);
            }
            else
            {
                Raylib.SetSoundVolume(p.Sound, volume);
                Raylib.SetSoundPan(p.Sound, pan);
                // A play that was switched to looping while it sounded starts over when it ends.
                if (v.Loop && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound);
            }
        }
        // Voices the engine dropped without our seeing them stop.
        if (_playing.Count > 0)
        {
            _gone.Clear();
            foreach (var (v, p) in _playing)
                if (p.SeenFrame != _frame) _gone.Add(v);
            for (int i = 0; i < _gone.Count; i++)
            {
                if (_playing.Remove(_gone[i], out var p)) Stop(p);
            }
        }
        audio.PurgeStopped();
    }

    private Playing? Start(Voice v)
    {
        var clip = v.Clip;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        if (v.Loop)
        {
            var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream)) return null;
            var p = new Playing { Streamed = true, Stream = stream };
            Feed(p, v);
            Raylib.PlayAudioStream(stream);
            return p;
        }
        var sound = SoundOf(clip);
        if (sound.FrameCount == 0) return null;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.PlaySound(alias);
        return new Playing { Sound = alias };
    }

    /// <summary>Tops up a looping stream; once the voice stops looping it plays to the clip's end and falls silent.</summary>
    private void Feed(Playing p, Voice v)
    {
        var samples = v.Clip.Samples;
        while (Raylib.IsAudioStreamProcessed(p.Stream))
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                if (p.Ended) { _streamScratch[i] = 0f; continue; }
                if (p.Cursor >= samples.Length)
                {
                    if (v.Loop) p.Cursor = 0;
                    else { p.Ended = true; _streamScratch[i] = 0f; continue; }
                }
                _streamScratch[i] = samples[p.Cursor++];
            }
            fixed (float* buf = _streamScratch) Raylib.UpdateAudioStream(p.Stream, buf, StreamFrames);
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    private static void Stop(Playing p)
    {
        if (p.Streamed)
        {
            Raylib.StopAudioStream(p.Stream);
            Raylib.UnloadAudioStream(p.Stream);
        }
        else
        {
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var p in _playing.Values) Stop(p);
        _playing.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        _engine.Audio.HostAttached = false;
        Raylib.CloseAudioDevice();
    }
}
