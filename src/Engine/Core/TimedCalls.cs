using System.Reflection;

namespace FieldFreight.Engine;

/// <summary>Calls by method name after a delay of scaled time.</summary>
public sealed class TimedCalls
{
    private const double Epsilon = 1e-5;
    private readonly GameEngine _engine;
    // Entries made up front: a level's first calls (a light's next phase, an outcome) allocate nothing.
    private const int SpareEntries = 32;
    private readonly List<Entry> _entries = new(SpareEntries * 2);
    private readonly Stack<Entry> _free = new(SpareEntries * 2);
    private static readonly Dictionary<(Type, string), Action<object>?> Methods = new();
    private readonly HashSet<(Type, string)> _reported = new();

    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public double Due;
        public bool Cancelled;
    }

    internal TimedCalls(GameEngine engine)
    {
        _engine = engine;
        for (int i = 0; i < SpareEntries; i++) _free.Push(new Entry());
    }

    public int PendingCount => _entries.Count;

    public void Schedule(Component target, string method, float delay)
    {
        // Entries are reused: lights and timers schedule their next call every few seconds.
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Target = target;
        e.Method = method;
        e.Due = _engine.Clock.Time + Math.Max(0f, delay);
        e.Cancelled = false;
        _entries.Add(e);
        // Looked up now rather than when due, so the call itself finds it made.
        Resolve(target.GetType(), method);
    }

    /// <summary>
    /// Finds the method a later call will need now: the first call of a name on a type makes its
    /// delegate, which a component that schedules mid-level rather pays for at its start.
    /// </summary>
    public void Prepare(Component target, string method) => Resolve(target.GetType(), method);

    /// <summary>
    /// As above for a type, from its static constructor: that runs when the scene is built, even for a
    /// component whose object starts hidden and first runs mid-level.
    /// </summary>
    public static void Prepare<T>(string method) where T : Component => Resolve(typeof(T), method);

    public void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Component target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Clock.Time;
        // Calls made by a call wait for the next frame, as do those scheduled for later.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now + Epsilon) continue;
            e.Cancelled = true;
            if (e.Target.IsRemoved) continue;
            if (!Invoke(e.Target, e.Method)) ReportUnknown(e.Target.GetType(), e.Method);
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            e.Target = null!;
            _free.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    /// <summary>Calls the named method with no arguments; false when the target has no such method.</summary>
    internal static bool Invoke(Component target, string method)
    {
        var call = Resolve(target.GetType(), method);
        if (call == null) return false;
        call(target);
        return true;
    }

    // A mistyped name would otherwise do nothing at all; once per name and type keeps the log readable.
    private void ReportUnknown(Type type, string method)
    {
        if (_reported.Add((type, method)))
            _engine.Log.Write($"Timed call \"{method}\" found no method of that name on {type.Name}.");
    }

    private static Action<object>? Resolve(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var call)) return call;
            MethodInfo? m = null;
            for (var type = t; type != null && m == null; type = type.BaseType)
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            call = m == null ? null : NamedCalls.Parameterless(m);
            Methods[(t, name)] = call;
            return call;
        }
    }
}
