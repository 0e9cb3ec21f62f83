using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// Turns the engine's voices into sound through one stereo stream whose samples the sound device's
/// thread asks for itself: it mixes them there (<see cref="AudioMixer"/>). A frame only hands the
/// mixer the list of what sounds, so no frame ever waits on the device. Without an audio device the
/// game runs on silently.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per device buffer: about 23 ms at 44.1 kHz, short enough that a sound starts with its frame.</summary>
    public const int BufferFrames = 1024;

    // The device thread's callback is a plain function; it finds the mixer here.
    private static AudioMixer? _active;

    private readonly GameEngine _engine;
    private readonly AudioMixer _mixer = new();
    private readonly AudioStream _stream;

    public bool Ready { get; }
    /// <summary>Voices the device mixed in its last buffer.</summary>
    public int Sounding => _mixer.Sounding;
    /// <summary>Buffers the device has mixed.</summary>
    public long Buffers => _mixer.Buffers;

    public AudioOutput(GameEngine engine)
    {
        _engine = engine;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Write("No audio device; the game runs without sound.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            engine.Log.Write("The audio stream did not open; the game runs without sound.");
            Raylib.CloseAudioDevice();
            return;
        }
        _active = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        Ready = true;
        engine.Audio.HostAttached = true;
    }

    /// <summary>Once a frame, after the tick: tells the mixer what sounds now. A copy of a few numbers per voice.</summary>
    public void Update()
    {
        if (!Ready) return;
        _mixer.Publish(_engine.Audio);
        _engine.Audio.PurgeStopped();
    }

    /// <summary>How far ahead of the clock the device may ask for sound before it is held back, in seconds.</summary>
    public const double MostAhead = 0.25;

    private static readonly System.Diagnostics.Stopwatch DeviceClock = new();
    private static long _framesAsked;

    /// <summary>
    /// A sink without a clock of its own (the null device of a machine with no sound card) asks for sound
    /// as fast as it can be mixed, which would burn a core the renderer needs. A real device never runs
    /// this far ahead, so holding back the thread only touches such sinks. Returns the wait in ms.
    /// </summary>
    public static int HoldBack(double elapsedSeconds, long framesAsked)
    {
        double ahead = framesAsked / (double)AudioMixer.OutputRate - elapsedSeconds;
        return ahead > MostAhead ? (int)Math.Min(100, (ahead - MostAhead * 0.5) * 1000) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        if (!DeviceClock.IsRunning) DeviceClock.Start();
        _framesAsked += frames;
        int wait = HoldBack(DeviceClock.Elapsed.TotalSeconds, _framesAsked);
        if (wait > 0) Thread.Sleep(wait);
        var samples = new Span<float>(buffer, (int)frames * 2);
        var mixer = _active;
        if (mixer == null) { samples.Clear(); return; }
        try
        {
            mixer.Mix(samples);
        }
        catch (Exception)
        {
            // Never let a fault cross into the device's thread: silence instead.
            samples.Clear();
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _active = null;
        _engine.Audio.HostAttached = false;
        Raylib.CloseAudioDevice();
    }
}
