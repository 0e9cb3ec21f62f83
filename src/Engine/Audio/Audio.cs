using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>Mono PCM samples in −1…1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The resource path it was registered under ("Sounds/win").</summary>
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

public enum RollOff { Linear, None }

/// <summary>
/// Plays clips from its object's position: one-shots (any number at once, each with a volume scale),
/// and its own <see cref="Clip"/> with play, delayed play, stop and loop. Only an active, enabled
/// source starts sounds; disabling it stops its clip but lets one-shots already started ring out.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>Lowest and highest <see cref="Pitch"/>: two octaves either way.</summary>
    public const float MinPitch = 0.25f, MaxPitch = 4f;

    /// <summary>The clip of <see cref="Play"/> and <see cref="PlayDelayed"/>. Changing it does not stop what sounds.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>0…1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>
    /// Playback rate of everything the source plays, read live: 2 sounds an octave up and runs twice as
    /// fast. An engine's note follows its revs through it. Kept within <see cref="MinPitch"/>…<see cref="MaxPitch"/>.
    /// </summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f; }
    /// <summary>Whether <see cref="Play"/> repeats the clip; read when the clip starts, and live while it sounds.</summary>
    public bool Loop { get; set; }
    /// <summary>Music rather than an effect: the player's music volume applies to it, not the effects volume.</summary>
    public bool Music { get; set; }
    /// <summary>Plays the clip whenever the source becomes enabled (scene start, activation).</summary>
    public bool PlayOnStart { get; set; }
    public RollOff RollOff { get; set; } = RollOff.None;
    /// <summary>Within this distance of the listener the volume is full.</summary>
    public float MinDistance { get; set; } = 1f;
    /// <summary>At and beyond this distance a linear roll-off is silent.</summary>
    public float MaxDistance { get; set; } = 500f;
    /// <summary>0 plays flat (interface sounds), 1 fades with distance by <see cref="RollOff"/>.</summary>
    public float Spatial { get; set; } = 1f;

    /// <summary>True while its clip plays or waits out a delay (one-shots do not count).</summary>
    public bool IsPlaying => Owner != null && Engine.Audio.IsPlaying(this);

    public override void OnEnabled()
    {
        if (PlayOnStart) Play();
    }

    public override void OnDisabled() => Engine.Audio.StopSource(this, oneShotsToo: false);
    public override void OnRemoved() => Engine.Audio.StopSource(this, oneShotsToo: true);

    /// <summary>Starts <see cref="Clip"/> from the beginning, ending any play of it before.</summary>
    public void Play() => Engine.Audio.Start(this, Clip, 1f, 0f, oneShot: false);

    /// <summary>Starts <see cref="Clip"/> after <paramref name="delay"/> seconds of real time (the time scale does not hold it up).</summary>
    public void PlayDelayed(float delay) => Engine.Audio.Start(this, Clip, 1f, delay, oneShot: false);

    /// <summary>Plays <paramref name="clip"/> once over whatever else sounds, at <paramref name="volumeScale"/> × the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => Engine.Audio.Start(this, clip, volumeScale, 0f, oneShot: true);

    /// <summary>Stops the clip and the one-shots of this source.</summary>
    public void Stop() => Engine.Audio.StopSource(this, oneShotsToo: true);

    /// <summary>Volume after roll-off for a listener at <paramref name="listener"/>.</summary>
    public float VolumeAt(Vector3 listener)
    {
        if (RollOff == RollOff.None || Spatial <= 0f) return Volume;
        float d = Vector3.Distance(Transform.Position, listener);
        float min = Math.Max(0f, MinDistance), max = Math.Max(min, MaxDistance);
        float k = d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / Math.Max(1e-3f, max - min);
        float s = Math.Clamp(Spatial, 0f, 1f);
        return Volume * (1f - s + s * k);
    }
}

/// <summary>
/// A clip that was asked to play. A host that makes sound watches <see cref="AudioSystem.Voices"/>:
/// it starts a voice once <see cref="Due"/>, sets its volume and pan every frame, repeats it while
/// <see cref="Loop"/>, and stops it when <see cref="Stopped"/>.
/// </summary>
public sealed class Voice
{
    private static int _nextId;
    /// <summary>Unique over the run, so a host can map voices to its own sounds. A voice record is used again once its sound is over and purged, under a new id.</summary>
    public int Id { get; private set; }
    public AudioSource Source { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;
    public float VolumeScale { get; internal set; } = 1f;
    public bool OneShot { get; internal set; }
    /// <summary>Repeats until stopped; follows the source's <see cref="AudioSource.Loop"/> while it sounds.</summary>
    public bool Loop { get; internal set; }
    /// <summary>Unscaled time at which it starts sounding (delayed play).</summary>
    public double StartTime { get; internal set; }
    /// <summary>Its start time has come: it sounds (or has sounded) now.</summary>
    public bool Due { get; internal set; }
    /// <summary>Ended, stopped, or its source went away. Stopped voices are dropped after the frame.</summary>
    public bool Stopped { get; internal set; }
    /// <summary>Volume 0…1 with roll-off, before the master volume; updated every frame.</summary>
    public float Volume { get; internal set; }
    /// <summary>−1 left … 1 right of the listening camera, 0 for flat sounds; updated every frame.</summary>
    public float Pan { get; internal set; }
    /// <summary>Playback rate, the source's <see cref="AudioSource.Pitch"/>; updated every frame.</summary>
    public float Pitch { get; internal set; } = 1f;

    internal void Begin(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, bool loop, double startTime)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Loop = loop;
        StartTime = startTime;
        Due = false;
        Stopped = false;
        Volume = 0f;
        Pan = 0f;
        Pitch = 1f;
    }
}

/// <summary>A play as recorded for tests and reports.</summary>
public readonly record struct PlayRecord(string Clip, long Frame, string Source, bool OneShot)
{
    public float VolumeScale { get; init; } = 1f;
    public bool Loop { get; init; }
    public float Delay { get; init; }
}

/// <summary>
/// Keeps track of what plays. Every play is recorded in <see cref="Played"/>; the sounding and waiting
/// plays are <see cref="Voices"/>, which a host with a sound device turns into sound (headless nobody
/// does, and they only run their course). The listener is the enabled camera with the highest depth.
/// <para>A host, after every frame's tick, with <see cref="HostAttached"/> set: for each voice of
/// <see cref="Voices"/> not yet seen (by <see cref="Voice.Id"/>) and <see cref="Voice.Due"/>, start
/// <see cref="Voice.Clip"/> (mono <see cref="AudioClip.Samples"/> at <see cref="AudioClip.SampleRate"/>),
/// repeating while <see cref="Voice.Loop"/>; for each sounding one set the volume to
/// <see cref="Voice.Volume"/> × <see cref="MasterVolume"/> and the pan to <see cref="Voice.Pan"/>;
/// stop those that are <see cref="Voice.Stopped"/>; then call <see cref="PurgeStopped"/>.</para>
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Most plays kept in <see cref="Played"/>; the oldest go first, so a long demo stays bounded.</summary>
    public const int PlayedLimit = 4096;

    private readonly GameEngine _engine;
    /// <summary>Voice records kept at hand, so starting a sound in play allocates nothing.</summary>
    private const int SpareVoices = 64;

    private readonly List<Voice> _voices = new(SpareVoices);
    private readonly Stack<Voice> _spare = new(SpareVoices);
    private readonly PlayRecord[] _played = new PlayRecord[PlayedLimit];
    private readonly PlayedView _playedView;
    private int _playedStart, _playedCount;

    internal AudioSystem(GameEngine engine)
    {
        _engine = engine;
        _playedView = new PlayedView(this);
        for (int i = 0; i < SpareVoices; i++) _spare.Push(new Voice());
    }

    /// <summary>Every play, oldest first (the last <see cref="PlayedLimit"/>).</summary>
    public IReadOnlyList<PlayRecord> Played => _playedView;
    /// <summary>Voices that sound, wait to start, or stopped this frame.</summary>
    public IReadOnlyList<Voice> Voices => _voices;
    public Vector3 ListenerPosition { get; private set; }
    /// <summary>Right-hand direction of the listening camera, for panning.</summary>
    public Vector3 ListenerRight { get; private set; } = Vector3.UnitX;
    /// <summary>
    /// Set by a host that plays sound: stopped voices then stay in <see cref="Voices"/> until the host
    /// calls <see cref="PurgeStopped"/>, so it never misses a stop.
    /// </summary>
    public bool HostAttached { get; set; }
    /// <summary>Master volume the host applies, 0…1.</summary>
    public float MasterVolume { get; set; } = 1f;

    private float _music = 1f, _effects = 1f;
    /// <summary>The player's music volume, 0…1, on every voice of a music source; applied from the next frame.</summary>
    public float MusicVolume { get => _music; set => _music = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>The player's effects volume, 0…1, on every other voice.</summary>
    public float EffectsVolume { get => _effects; set => _effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Forgets the recorded plays (tests).</summary>
    public void ClearPlayed() { _playedStart = 0; _playedCount = 0; }

    internal void Start(AudioSource source, AudioClip? clip, float volumeScale, float delay, bool oneShot)
    {
        if (clip == null || source.IsRemoved || !source.IsActiveAndEnabled) return;
        if (!oneShot) StopSource(source, oneShotsToo: false);
        if (float.IsNaN(volumeScale)) volumeScale = 0f;
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Begin(source, clip, Math.Max(0f, volumeScale), oneShot, !oneShot && source.Loop, _engine.Clock.UnscaledTime + delay);
        v.Due = delay <= 0f;
        Refresh(v);
        _voices.Add(v);
        var record = new PlayRecord(clip.Name, _engine.Clock.FrameCount, source.Owner.Name, oneShot)
        {
            VolumeScale = v.VolumeScale,
            Loop = v.Loop,
            Delay = delay,
        };
        if (_playedCount == PlayedLimit)
        {
            _played[_playedStart] = record;
            _playedStart = (_playedStart + 1) % PlayedLimit;
        }
        else
        {
            _played[(_playedStart + _playedCount) % PlayedLimit] = record;
            _playedCount++;
        }
    }

    internal void StopSource(AudioSource source, bool oneShotsToo)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source == source && (oneShotsToo || !v.OneShot)) v.Stopped = true;
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source == source && !v.Stopped && !v.OneShot) return true;
        }
        return false;
    }

    /// <summary>True while a voice of that clip sounds or waits, from any source.</summary>
    public bool IsSounding(AudioClip clip)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Clip == clip && !_voices[i].Stopped) return true;
        return false;
    }

    public void StopAll()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Stopped = true;
    }

    /// <summary>Ends voices that ran out, starts delayed ones, updates volumes for the listening camera.</summary>
    internal void Update()
    {
        if (!HostAttached) PurgeStopped();
        var cam = _engine.Render.ActiveCamera;
        if (cam != null)
        {
            ListenerPosition = cam.Transform.Position;
            ListenerRight = cam.Transform.Right;
        }
        double now = _engine.Clock.UnscaledTime;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Stopped) continue;
            if (v.Source.IsRemoved) { v.Stopped = true; continue; }
            if (!v.OneShot) v.Loop = v.Source.Loop;
            if (!v.Due && now >= v.StartTime - 1e-9) v.Due = true;
            // A little slack past the end, so a host playing in real time is never cut short.
            if (!v.Loop && now > v.StartTime + v.Clip.Length + 0.05) { v.Stopped = true; continue; }
            Refresh(v);
        }
    }

    private void Refresh(Voice v)
    {
        var s = v.Source;
        v.Volume = Math.Clamp(s.VolumeAt(ListenerPosition) * v.VolumeScale * (s.Music ? _music : _effects), 0f, 1f);
        v.Pitch = s.Pitch;
        if (s.RollOff == RollOff.None || s.Spatial <= 0f) { v.Pan = 0f; return; }
        var to = s.Transform.Position - ListenerPosition;
        float len = to.Length();
        v.Pan = len < 1e-3f ? 0f : Math.Clamp(Vector3.Dot(to / len, ListenerRight) * Math.Clamp(s.Spatial, 0f, 1f), -1f, 1f);
    }

    /// <summary>Drops stopped voices; a host calls it once it has seen them.</summary>
    public void PurgeStopped()
    {
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Stopped) { _voices[kept++] = v; continue; }
            // Dropped references let a removed scene's sources go; the record waits for the next sound.
            v.Source = null!;
            v.Clip = null!;
            if (_spare.Count < SpareVoices) _spare.Push(v);
        }
        if (kept < _voices.Count) _voices.RemoveRange(kept, _voices.Count - kept);
    }

    private sealed class PlayedView : IReadOnlyList<PlayRecord>
    {
        private readonly AudioSystem _a;
        public PlayedView(AudioSystem a) => _a = a;
        public int Count => _a._playedCount;
        public PlayRecord this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_a._playedCount) throw new ArgumentOutOfRangeException(nameof(index));
                return _a._played[(_a._playedStart + index) % PlayedLimit];
            }
        }
        public IEnumerator<PlayRecord> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
