using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Synthesised sounds, mono float PCM at 22050 Hz, each made on first use. Registered as "Sounds/&lt;name&gt;".</summary>
public static class Sounds
{
    public const int Rate = 22050;

    private static readonly Dictionary<string, Func<float[]>> Makers = new(StringComparer.Ordinal)
    {
        ["win"] = Win,
        ["ButtonClick"] = Click,
        ["crash"] = Crash,
        ["starSound"] = Chime,
        ["jointBeep"] = JointBeep,
        ["Crane"] = Crane,
        ["menuMusic"] = MenuMusic,
        ["engine"] = Engine,
        ["horn"] = Horn,
        ["checkpoint"] = Checkpoint,
        ["skid"] = Skid,
        ["brake"] = BrakeRub,
        ["knock"] = Knock,
    };

    private static readonly OnceEach<AudioClip> Made = new(name =>
    {
        var s = Makers[name]();
        Normalize(s, name is "menuMusic" ? 0.6f : name is "engine" or "Crane" or "skid" or "brake" ? 0.55f : 0.85f);
        return new AudioClip(name, s, Rate);
    });

    public static IEnumerable<string> Names => Makers.Keys;

    /// <summary>The clip, synthesised on the first call from any thread.</summary>
    public static AudioClip Get(string name) => Made.Get(name);

    private static float[] Buf(float seconds) => new float[(int)(seconds * Rate)];
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void Normalize(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Adds a tone; with <paramref name="wrap"/> samples past the end wrap to the start (seamless loops).</summary>
    private static void Tone(float[] s, float start, float dur, float freq, float amp, Func<float, float> wave, float attack = 0.01f, float decay = 4f, bool wrap = false)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        double phase = 0, step = freq / Rate;
        // The decay is a running product rather than an exponential per sample: same curve, far cheaper.
        float fall = MathF.Exp(-decay / Rate), env = 1f;
        for (int k = 0; k < n; k++, env *= fall)
        {
            int i = i0 + k;
            if (i >= s.Length) { if (!wrap) break; i %= s.Length; }
            float t = k / (float)Rate;
            float rise = MathF.Min(1f, t / attack);
            float rel = MathF.Min(1f, (dur - t) / 0.03f);
            s[i] += wave((float)(phase % 1.0)) * amp * env * rise * rel;
            phase += step;
        }
    }

    private static float Sine(float p) => MathF.Sin(p * MathF.Tau);
    private static float Tri(float p) => 1f - 4f * MathF.Abs(p - 0.5f);
    /// <summary>A mellow saw: a few harmonics only, so it never buzzes.</summary>
    private static float SoftSaw(float p) => Sine(p) * 0.6f + Sine(p * 2) * 0.25f + Sine(p * 3) * 0.12f + Sine(p * 4) * 0.06f;
    private static float Brass(float p) => Sine(p) * 0.7f + Sine(p * 2) * 0.35f + Sine(p * 3) * 0.22f + Sine(p * 4) * 0.12f + Sine(p * 5) * 0.06f;
    private static float Bell(float p) => Sine(p) + Sine(p * 2.76f) * 0.35f + Sine(p * 5.4f) * 0.15f;

    private static float[] Win()
    {
        var s = Buf(1.9f);
        int[] run = { 72, 76, 79 };
        for (int i = 0; i < run.Length; i++) Tone(s, i * 0.13f, 0.16f, Note(run[i]), 0.5f, Brass, 0.01f, 3f);
        foreach (var n in new[] { 72, 76, 79, 84 }) Tone(s, 0.42f, 1.45f, Note(n), 0.32f, Brass, 0.02f, 1.6f);
        Tone(s, 0.42f, 1.45f, Note(48), 0.3f, SoftSaw, 0.02f, 1.8f);
        Tone(s, 0.42f, 1.2f, Note(96), 0.08f, Bell, 0.005f, 3f);
        return s;
    }

    private static float[] Click()
    {
        var s = Buf(0.06f);
        var rng = new Random(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(t * MathF.Tau * 1800f) * 0.7f + ((float)rng.NextDouble() * 2 - 1) * 0.3f) * MathF.Exp(-t * 120f);
        }
        return s;
    }

    private static float[] Crash()
    {
        var s = Buf(1.4f);
        var rng = new Random(9);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2 - 1;
            // Two low-passed noises: a bright smash that fades fast and a rumble that lingers.
            lp += (noise - lp) * 0.35f;
            lp2 += (noise - lp2) * 0.04f;
            float smash = lp * MathF.Exp(-t * 6f);
            float rumble = lp2 * 3f * MathF.Exp(-t * 2.5f);
            float thump = MathF.Sin(t * MathF.Tau * (70f - 30f * t)) * MathF.Exp(-t * 9f) * 0.9f;
            float clank = (MathF.Sin(t * MathF.Tau * 523f) + MathF.Sin(t * MathF.Tau * 811f) * 0.7f + MathF.Sin(t * MathF.Tau * 1303f) * 0.4f) * MathF.Exp(-t * 5f) * 0.15f;
            s[i] = smash + rumble + thump + clank;
        }
        for (int k = 0; k < 4; k++) Tone(s, 0.15f + k * 0.17f, 0.3f, 900f + k * 240f, 0.06f, Bell, 0.002f, 14f);
        return s;
    }

    private static float[] Chime()
    {
        var s = Buf(0.9f);
        Tone(s, 0, 0.9f, Note(88), 0.5f, Bell, 0.003f, 5f);
        Tone(s, 0.07f, 0.8f, Note(95), 0.35f, Bell, 0.003f, 6f);
        return s;
    }

    private static float[] JointBeep()
    {
        var s = Buf(0.32f);
        Tone(s, 0, 0.09f, 1320f, 0.5f, p => MathF.Tanh(Sine(p) * 2.5f), 0.003f, 2f);
        Tone(s, 0.15f, 0.12f, 1760f, 0.5f, p => MathF.Tanh(Sine(p) * 2.5f), 0.003f, 2f);
        return s;
    }

    /// <summary>A hydraulic whine for the excavator: pump hum with a slow wobble and hiss; loops seamlessly.</summary>
    private static float[] Crane()
    {
        const float len = 1.6f;
        var s = Buf(len + 0.08f);
        int n = s.Length;
        var rng = new Random(13);
        var hiss = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++) { lp += (((float)rng.NextDouble() * 2 - 1) - lp) * 0.25f; hiss[i] = lp; }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Whole cycles per loop, so the seam meets itself.
            float wob = MathF.Sin(MathF.Tau * t * 2 / len);
            double ph = t * 180.0 + 0.8 * wob / MathF.Tau;
            float hum = Sine((float)(ph % 1)) * 0.5f + Sine((float)(ph * 2 % 1)) * 0.35f + Sine((float)(ph * 5 % 1)) * 0.12f;
            float whine = Sine((float)((t * 1250.0 + 3 * wob / MathF.Tau) % 1)) * 0.12f;
            s[i] = hum + whine + hiss[i] * 0.4f;
        }
        return Loop(s, (int)(len * Rate));
    }

    /// <summary>A diesel idle: firing pulses at a base rate with rich low harmonics; loops seamlessly.</summary>
    private static float[] Engine()
    {
        const float len = 1.0f;
        var s = Buf(len + 0.05f);
        var rng = new Random(21);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 36f; // whole cycles per second, so one second loops
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * f * t), 6f);
            float body = Sine(f * t % 1) * 0.6f + Sine(f * 2 * t % 1) * 0.45f + Sine(f * 3 * t % 1) * 0.25f + Sine(f * 0.5f * t % 1) * 0.3f;
            lp += (((float)rng.NextDouble() * 2 - 1) - lp) * 0.12f;
            s[i] = body * (0.6f + pulse * 0.6f) + lp * pulse * 0.5f;
        }
        return Loop(s, (int)(len * Rate));
    }

    /// <summary>Tyres scrubbing across the ground: a wavering squeal over a rough hiss; loops seamlessly.</summary>
    private static float[] Skid()
    {
        const float len = 1.0f;
        var s = Buf(len + 0.05f);
        var rng = new Random(31);
        float lp = 0, hp = 0, last = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.3f;
            hp = lp - last;
            last = lp;
            // Whole cycles of the waver per loop, so the seam meets itself.
            double ph = t * 820.0 + 9.0 * MathF.Sin(MathF.Tau * 5f * t) / MathF.Tau;
            float squeal = Sine((float)(ph % 1)) * 0.45f + Sine((float)(ph * 2 % 1)) * 0.15f;
            float grit = 0.7f + 0.3f * MathF.Sin(MathF.Tau * 13f * t);
            s[i] = squeal * grit + hp * 1.6f + lp * 0.25f;
        }
        return Loop(s, (int)(len * Rate));
    }

    /// <summary>Brake shoes on drums: a low grinding rumble with a thin squeal on top; loops seamlessly.</summary>
    private static float[] BrakeRub()
    {
        const float len = 1.0f;
        var s = Buf(len + 0.05f);
        var rng = new Random(37);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.08f;
            lp2 += (noise - lp2) * 0.45f;
            float grind = lp * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 23f * t));
            float squeal = Sine(2150f * t % 1) * 0.12f * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 3f * t));
            s[i] = grind * 2.2f + lp2 * 0.25f + squeal;
        }
        return Loop(s, (int)(len * Rate));
    }

    /// <summary>A body striking something solid: a dull thump with a short rattle.</summary>
    private static float[] Knock()
    {
        var s = Buf(0.45f);
        var rng = new Random(41);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.2f;
            float thump = MathF.Sin(MathF.Tau * (95f - 60f * t) * t) * MathF.Exp(-t * 14f);
            float rattle = lp * MathF.Exp(-t * 30f) * 0.8f;
            float ring = MathF.Sin(MathF.Tau * 310f * t) * MathF.Exp(-t * 18f) * 0.15f;
            s[i] = (thump + rattle + ring) * MathF.Min(1f, t / 0.002f);
        }
        return s;
    }

    private static float[] Horn()
    {
        var s = Buf(0.9f);
        Func<float, float> reed = p => MathF.Tanh((Sine(p) + Sine(p * 2) * 0.5f + Sine(p * 3) * 0.3f) * 1.8f);
        Tone(s, 0, 0.85f, 392f, 0.4f, reed, 0.03f, 0.3f);
        Tone(s, 0, 0.85f, 494f, 0.35f, reed, 0.03f, 0.3f);
        return s;
    }

    private static float[] Checkpoint()
    {
        var s = Buf(0.7f);
        Tone(s, 0, 0.3f, Note(79), 0.45f, Bell, 0.003f, 7f);
        Tone(s, 0.1f, 0.6f, Note(84), 0.5f, Bell, 0.003f, 5f);
        Tone(s, 0.1f, 0.6f, Note(91), 0.15f, Sine, 0.003f, 6f);
        return s;
    }

    /// <summary>
    /// A cheerful 16 s loop at 120 beats a minute: pad chords C–G–Am–F, a bass on the beats, a plucked
    /// arpeggio in eighths and a soft shaker. Notes ringing past the end wrap into the start.
    /// </summary>
    private static float[] MenuMusic()
    {
        const float beat = 0.5f;
        var s = Buf(16f);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 } };
        int[] roots = { 48, 43, 45, 41 };
        for (int bar = 0; bar < 8; bar++)
        {
            var ch = chords[(bar / 2) % 4];
            int root = roots[(bar / 2) % 4];
            float t0 = bar * 4 * beat;
            if (bar % 2 == 0)
                foreach (var n in ch) Tone(s, t0, 8 * beat + 0.6f, Note(n), 0.09f, Tri, 0.35f, 0.25f, wrap: true);
            for (int b = 0; b < 4; b++)
            {
                Tone(s, t0 + b * beat, beat * 0.9f, Note(root + (b == 2 ? 7 : 0)), 0.35f, SoftSaw, 0.005f, 5f, wrap: true);
                // Arpeggio up and down the chord an octave higher.
                int[] order = { 0, 1, 2, 1 };
                for (int e = 0; e < 2; e++)
                {
                    int idx = order[(b * 2 + e) % 4];
                    int note = ch[idx] + 12 + (bar % 4 == 3 && b == 3 && e == 1 ? 2 : 0);
                    Tone(s, t0 + b * beat + e * beat * 0.5f, 0.45f, Note(note), 0.13f, p => Sine(p) * 0.8f + Sine(p * 2) * 0.2f, 0.004f, 7f, wrap: true);
                }
            }
            // A little melody on the second bar of each pair.
            if (bar % 2 == 1)
            {
                int top = ch[2] + 12;
                Tone(s, t0 + beat * 0.0f, beat * 1.4f, Note(top + 2), 0.1f, Bell, 0.01f, 3f, wrap: true);
                Tone(s, t0 + beat * 1.5f, beat * 1.4f, Note(top), 0.1f, Bell, 0.01f, 3f, wrap: true);
                Tone(s, t0 + beat * 3.0f, beat * 1.2f, Note(ch[1] + 12), 0.1f, Bell, 0.01f, 3f, wrap: true);
            }
        }
        var rng = new Random(3);
        for (int k = 0; k < 64; k++)
        {
            float t0 = k * beat * 0.5f + beat * 0.25f;
            int i0 = (int)(t0 * Rate);
            for (int j = 0; j < (int)(0.06f * Rate); j++)
            {
                int i = (i0 + j) % s.Length;
                float tt = j / (float)Rate;
                s[i] += ((float)rng.NextDouble() * 2 - 1) * 0.035f * MathF.Exp(-tt * 60f) * (k % 2 == 0 ? 1f : 0.6f);
            }
        }
        return s;
    }

    /// <summary>
    /// Makes a loop of the first <paramref name="loopLength"/> samples: what was made past the end (the
    /// sound's natural continuation) is faded into the head, so the last sample leads into the first.
    /// </summary>
    private static float[] Loop(float[] s, int loopLength)
    {
        int n = s.Length - loopLength;
        var o = new float[loopLength];
        Array.Copy(s, o, loopLength);
        for (int i = 0; i < n && i < loopLength; i++)
        {
            float k = i / (float)n;
            o[i] = s[loopLength + i] * (1 - k) + s[i] * k;
        }
        return o;
    }
}
