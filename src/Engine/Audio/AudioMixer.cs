namespace FieldFreight.Engine;

/// <summary>
/// Mixes the engine's voices into one stereo stream on the sound device's own thread. The game's
/// thread only hands over a small snapshot of what sounds once a frame (<see cref="Publish"/>: a copy
/// of a few numbers per voice, no waiting); the device thread takes the newest snapshot whenever it
/// wants samples (<see cref="Mix"/>). Neither side ever waits for the other, and neither allocates.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    /// <summary>Voices mixed at once; more than this (a pile of one-shots) are left out until some end.</summary>
    public const int MaxVoices = 64;

    private struct VoiceState
    {
        public int Id;
        public float[] Samples;
        public double Step;
        public float Left, Right;
        public bool Loop;
    }

    private struct Mixing
    {
        public int Id;
        public float[] Samples;
        public double Step, TargetStep;
        public double Cursor;
        public float Left, Right;
        public float TargetLeft, TargetRight;
        public bool Loop, Ended, Seen;
    }

    private sealed class Snapshot
    {
        public readonly VoiceState[] Voices = new VoiceState[MaxVoices];
        public int Count;
    }

    // Three snapshots: the game writes one, the device reads one, the third waits as the newest.
    private readonly Snapshot[] _snapshots = { new(), new(), new() };
    private int _write, _read = 1;
    // Index of the waiting snapshot, plus 4 while it is newer than what the device has.
    private int _shared = 2;

    // Device thread only.
    private readonly Mixing[] _mixing = new Mixing[MaxVoices];
    private int _mixCount;
    private volatile int _sounding;

    private long _buffers;

    /// <summary>Voices the device thread mixed in its last buffer.</summary>
    public int Sounding => _sounding;
    /// <summary>Buffers the device thread has asked for so far.</summary>
    public long Buffers => Interlocked.Read(ref _buffers);

    /// <summary>Game thread, once a frame: what sounds now, at what volume and pan.</summary>
    public void Publish(AudioSystem audio)
    {
        var s = _snapshots[_write];
        float master = Math.Clamp(audio.MasterVolume, 0f, 1f);
        var voices = audio.Voices;
        int n = 0;
        for (int i = 0; i < voices.Count && n < MaxVoices; i++)
        {
            var v = voices[i];
            if (v.Stopped || !v.Due || v.Clip.Samples.Length == 0) continue;
            float volume = Math.Clamp(v.Volume * master, 0f, 1f);
            float pan = Math.Clamp(v.Pan, -1f, 1f);
            ref var st = ref s.Voices[n++];
            st.Id = v.Id;
            st.Samples = v.Clip.Samples;
            st.Step = v.Clip.SampleRate / (double)OutputRate * Math.Clamp(v.Pitch, AudioSource.MinPitch, AudioSource.MaxPitch);
            // Pan takes from the far side only, so a centred voice plays at full volume on both.
            st.Left = volume * (pan > 0f ? 1f - pan : 1f);
            st.Right = volume * (pan < 0f ? 1f + pan : 1f);
            st.Loop = v.Loop;
        }
        s.Count = n;
        int old = Interlocked.Exchange(ref _shared, _write | 4);
        _write = old & 3;
    }

    /// <summary>Device thread: fills interleaved stereo samples (left, right, …) with the newest voices.</summary>
    public void Mix(Span<float> stereo)
    {
        if ((Volatile.Read(ref _shared) & 4) != 0)
        {
            int old = Interlocked.Exchange(ref _shared, _read);
            _read = old & 3;
            Take(_snapshots[_read]);
        }
        Interlocked.Increment(ref _buffers);
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        float inv = 1f / frames;
        int sounding = 0;
        for (int k = 0; k < _mixCount; k++)
        {
            ref var m = ref _mixing[k];
            if (m.Ended) continue;
            sounding++;
            var samples = m.Samples;
            int len = samples.Length;
            // Volume and pan glide over the buffer, so a change never clicks.
            float l = m.Left, r = m.Right;
            float dl = (m.TargetLeft - l) * inv, dr = (m.TargetRight - r) * inv;
            // So does the pitch: an engine's note slides, it never steps.
            double cursor = m.Cursor, step = m.Step, dstep = (m.TargetStep - m.Step) * inv;
            for (int f = 0; f < frames; f++)
            {
                if (cursor >= len)
                {
                    if (!m.Loop) { m.Ended = true; break; }
                    cursor -= len;
                    if (cursor >= len) cursor = 0;
                }
                int i0 = (int)cursor;
                float frac = (float)(cursor - i0);
                int i1 = i0 + 1;
                if (i1 >= len) i1 = m.Loop ? 0 : i0;
                float x = samples[i0] + (samples[i1] - samples[i0]) * frac;
                l += dl;
                r += dr;
                stereo[2 * f] += x * l;
                stereo[2 * f + 1] += x * r;
                cursor += step;
                step += dstep;
            }
            m.Cursor = cursor;
            m.Step = m.TargetStep;
            m.Left = m.TargetLeft;
            m.Right = m.TargetRight;
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        // Voices that left the snapshot were faded to silence in this buffer; now they go.
        int w = 0;
        for (int k = 0; k < _mixCount; k++)
        {
            if (!_mixing[k].Seen && _mixing[k].TargetLeft == 0f && _mixing[k].TargetRight == 0f) continue;
            if (w != k) _mixing[w] = _mixing[k];
            w++;
        }
        for (int k = w; k < _mixCount; k++) _mixing[k] = default;
        _mixCount = w;
        _sounding = sounding;
    }

    private void Take(Snapshot s)
    {
        for (int k = 0; k < _mixCount; k++) _mixing[k].Seen = false;
        for (int i = 0; i < s.Count; i++)
        {
            ref var v = ref s.Voices[i];
            int k = 0;
            while (k < _mixCount && _mixing[k].Id != v.Id) k++;
            if (k == _mixCount)
            {
                if (_mixCount == MaxVoices) continue;
                _mixCount++;
                _mixing[k] = new Mixing
                {
                    Id = v.Id,
                    Samples = v.Samples,
                    Step = v.Step,
                    TargetStep = v.Step,
                    // A new voice starts at its volume at once: its first sample is its attack.
                    Left = v.Left,
                    Right = v.Right,
                };
            }
            ref var m = ref _mixing[k];
            m.TargetLeft = v.Left;
            m.TargetRight = v.Right;
            m.TargetStep = v.Step;
            m.Loop = v.Loop;
            m.Seen = true;
        }
        // Gone from the game: fade out over the next buffer, then drop.
        for (int k = 0; k < _mixCount; k++)
        {
            if (_mixing[k].Seen) continue;
            _mixing[k].TargetLeft = 0f;
            _mixing[k].TargetRight = 0f;
        }
    }
}
