using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>Mono PCM samples in −1…1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The resource path it was registered under ("Sounds/win").</summary>
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

public enum RollOff { Linear, None }

/// <summary>Plays clips from its object's position: one-shots, a looped clip, delayed play.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public RollOff RollOff { get; set; } = RollOff.None;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    /// <summary>0 plays flat (interface sounds), 1 fades with distance by <see cref="RollOff"/>.</summary>
    public float Spatial { get; set; } = 1f;

    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    public override void OnFirstRun()
    {
        if (PlayOnStart) Play();
    }

    public override void OnDisabled() => Engine.Audio.StopSource(this, oneShotsToo: false);
    public override void OnRemoved() => Engine.Audio.StopSource(this, oneShotsToo: true);

    public void Play() => Engine.Audio.Start(this, Clip, 1f, 0f, oneShot: false);
    public void PlayDelayed(float delay) => Engine.Audio.Start(this, Clip, 1f, delay, oneShot: false);
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => Engine.Audio.Start(this, clip, volumeScale, 0f, oneShot: true);
    public void Stop() => Engine.Audio.StopSource(this, oneShotsToo: true);

    /// <summary>Volume after roll-off for a listener at <paramref name="listener"/>.</summary>
    public float VolumeAt(Vector3 listener)
    {
        if (RollOff == RollOff.None || Spatial <= 0f) return Volume;
        float d = Vector3.Distance(Transform.Position, listener);
        float k = d <= MinDistance ? 1f : d >= MaxDistance ? 0f : 1f - (d - MinDistance) / Math.Max(1e-3f, MaxDistance - MinDistance);
        return Volume * (1f - Spatial + Spatial * k);
    }
}

/// <summary>A clip that was asked to play: what the host plays and what tests and reports read.</summary>
public sealed class Voice
{
    private static int _nextId;
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public AudioSource Source { get; init; } = null!;
    public AudioClip Clip { get; init; } = null!;
    public float VolumeScale { get; init; } = 1f;
    public bool OneShot { get; init; }
    public bool Loop { get; init; }
    /// <summary>Unscaled time at which it starts sounding (delayed play).</summary>
    public double StartTime { get; init; }
    public bool Stopped { get; internal set; }
    /// <summary>Current volume with roll-off, updated every frame.</summary>
    public float Volume { get; internal set; }
}

public readonly record struct PlayRecord(string Clip, long Frame, string Source, bool OneShot);

/// <summary>
/// Keeps track of what plays. The desktop host turns voices into sound; headless they are only recorded.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameEngine _engine;
    private readonly List<Voice> _voices = new();
    private readonly List<PlayRecord> _played = new();

    internal AudioSystem(GameEngine engine) => _engine = engine;

    /// <summary>Every play, in order; bounded so a long demo does not grow without end.</summary>
    public IReadOnlyList<PlayRecord> Played => _played;
    /// <summary>Voices that are sounding or waiting to start.</summary>
    public IReadOnlyList<Voice> Voices => _voices;
    public Vector3 ListenerPosition { get; private set; }
    /// <summary>Set by a host that plays sound; it then purges stopped voices itself after seeing them.</summary>
    public bool HostAttached { get; set; }
    /// <summary>Master volume the host applies.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void Start(AudioSource source, AudioClip? clip, float volumeScale, float delay, bool oneShot)
    {
        if (clip == null || source.IsRemoved) return;
        if (!oneShot) StopSource(source, oneShotsToo: false);
        var v = new Voice
        {
            Source = source,
            Clip = clip,
            VolumeScale = volumeScale,
            OneShot = oneShot,
            Loop = !oneShot && source.Loop,
            StartTime = _engine.Clock.UnscaledTime + Math.Max(0f, delay),
        };
        v.Volume = source.VolumeAt(ListenerPosition) * volumeScale;
        _voices.Add(v);
        if (_played.Count >= 5000) _played.RemoveAt(0);
        _played.Add(new PlayRecord(clip.Name, _engine.Clock.FrameCount, source.Owner.Name, oneShot));
    }

    internal void StopSource(AudioSource source, bool oneShotsToo)
    {
        foreach (var v in _voices)
            if (v.Source == source && (oneShotsToo || !v.OneShot)) v.Stopped = true;
    }

    public bool IsPlaying(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source && !v.Stopped && !v.OneShot) return true;
        return false;
    }

    public void StopAll()
    {
        foreach (var v in _voices) v.Stopped = true;
    }

    /// <summary>Drops voices that ended and updates volumes for the listening camera.</summary>
    internal void Update()
    {
        var cam = _engine.Render.ActiveCamera;
        if (cam != null) ListenerPosition = cam.Transform.Position;
        double now = _engine.Clock.UnscaledTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Stopped && !v.Loop && now > v.StartTime + v.Clip.Length + 0.05) v.Stopped = true;
            if (!v.Stopped && v.Source.IsRemoved) v.Stopped = true;
            if (!v.Stopped) v.Volume = v.Source.VolumeAt(ListenerPosition) * v.VolumeScale;
        }
        if (!HostAttached) PurgeStopped();
    }

    /// <summary>Called by the host once it has seen the stopped voices.</summary>
    public void PurgeStopped() => _voices.RemoveAll(static v => v.Stopped);
}
