using System.Collections;

namespace FieldFreight.Engine;

/// <summary>What a stepped routine yields to wait; <c>null</c> waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait Frame = new FrameWait();
    public static Wait Seconds(float seconds) => Shared(seconds, false);
    public static Wait UnscaledSeconds(float seconds) => Shared(seconds, true);

    // A wait holds nothing but its length, so one per length serves every routine: a routine that
    // waits in a loop (text typed out letter by letter) then allocates nothing. Lengths worked out
    // at run time could be endless; past the cap they get a wait of their own.
    private const int SharedCap = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), Wait> SharedWaits = new();

    private static Wait Shared(float seconds, bool unscaled)
    {
        if (SharedWaits.TryGetValue((seconds, unscaled), out var w)) return w;
        w = new SecondsWait(seconds, unscaled);
        if (SharedWaits.Count < SharedCap) SharedWaits.TryAdd((seconds, unscaled), w);
        return w;
    }

    internal sealed class FrameWait : Wait { }
    internal sealed class SecondsWait : Wait
    {
        public SecondsWait(float s, bool unscaled) { Duration = s; Unscaled = unscaled; }
        public float Duration { get; }
        public bool Unscaled { get; }
    }
}

/// <summary>A running stepped routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps) { Owner = owner; _stack.Push(steps); }

    internal void Begin(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Clear();
        _stack.Push(steps);
        ResumeFrame = 0;
        ResumeTime = double.NegativeInfinity;
        Unscaled = false;
        Finished = false;
    }

    /// <summary>Started by <see cref="Routines.Run"/>: nobody holds it, so it is used again once over.</summary>
    internal bool Pooled;
    internal readonly Stack<IEnumerator> _stack = new();
    internal long ResumeFrame;
    internal double ResumeTime = double.NegativeInfinity;
    internal bool Unscaled;
    public Component Owner { get; internal set; }
    public bool Finished { get; internal set; }
    public void Stop() => Finished = true;
}

/// <summary>Runs stepped routines: scaled waits freeze at time scale 0; a routine stops with its object.</summary>
public sealed class Routines
{
    private const double Epsilon = 1e-5;
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new();
    private readonly Stack<Routine> _spare = new();

    internal Routines(GameEngine engine) => _engine = engine;

    public int RunningCount => _running.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        _running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Runs steps as <see cref="Start"/> does, without a handle back; the record is used again once the
    /// steps are over, so a routine started mid-level (the win's star chain) allocates nothing.
    /// </summary>
    public void Run(Component owner, IEnumerator steps)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine(owner, steps);
        r.Begin(owner, steps);
        r.Pooled = true;
        _running.Add(r);
        Advance(r);
    }

    /// <summary>Has records for at least <paramref name="count"/> routines of <see cref="Run"/> at hand, made now (a level's start).</summary>
    public void Reserve(int count)
    {
        while (_spare.Count < count) _spare.Push(new Routine(null!, EmptySteps.Instance));
        _running.EnsureCapacity(_running.Count + count);
    }

    private sealed class EmptySteps : IEnumerator
    {
        public static readonly EmptySteps Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Finished = true;
    }

    internal void RunDue()
    {
        if (_running.Count == 0) return;
        int n = _running.Count;
        var clock = _engine.Clock;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Finished) continue;
            if (r.Owner.IsRemoved || !r.Owner.Owner.ActiveInHierarchy) { r.Finished = true; continue; }
            if (clock.FrameCount < r.ResumeFrame) continue;
            double now = r.Unscaled ? clock.UnscaledTime : clock.Time;
            if (now + Epsilon < r.ResumeTime) continue;
            Advance(r);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.Finished) { _running[kept++] = r; continue; }
            if (!r.Pooled) continue;
            r.Owner = null!;
            r._stack.Clear();
            _spare.Push(r);
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Advance(Routine r)
    {
        var clock = _engine.Clock;
        while (!r.Finished)
        {
            if (r._stack.Count == 0) { r.Finished = true; return; }
            var top = r._stack.Peek();
            if (!top.MoveNext())
            {
                r._stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case Wait.SecondsWait s:
                    r.Unscaled = s.Unscaled;
                    r.ResumeTime = (s.Unscaled ? clock.UnscaledTime : clock.Time) + s.Duration;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                default:
                    r.Unscaled = false;
                    r.ResumeTime = double.NegativeInfinity;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
