using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>Procedural textures, sprites, meshes and sounds, registered under their resource paths.</summary>
public static partial class GameArt
{
    // One sprite per texture for the life of the process, so a sprite asked for twice is the same object.
    private static readonly ConditionalWeakTable<Texture2D, Sprite> SpriteOf = new();

    public static void Register(Resources resources)
    {
        foreach (var name in Textures.Names)
        {
            var n = name;
            resources.Register("Textures/" + n, () => Textures.Get(n));
        }
        foreach (var path in Sprites.Paths)
        {
            var p = path;
            resources.Register(p, () => Sprites.Get(p));
        }
        foreach (var name in Sounds.Names)
        {
            var n = name;
            resources.Register("Sounds/" + n, () => Sounds.Get(n));
        }
        resources.Converter = Convert;
    }

    /// <summary>A texture asked for as a sprite becomes its whole-texture sprite, and a sprite as a texture its texture.</summary>
    public static object? Convert(object value, Type wanted)
    {
        if (wanted == typeof(Sprite) && value is Texture2D t) return SpriteFor(t);
        if (wanted == typeof(Texture2D) && value is Sprite s) return s.Texture;
        return null;
    }

    public static Sprite SpriteFor(Texture2D t) => SpriteOf.GetValue(t, static tex => new Sprite(tex.Name, tex));

    private static Task? _prebuild;
    private static volatile Task? _rest;
    private static List<Action>? _restJobs;

    /// <summary>
    /// Starts painting every texture, sprite and sound on the thread pool, all at once, so that a scene
    /// asking for one finds it made (or waits only for the one it needs). Call it early; calling it
    /// again does nothing. The pieces are the same as those made on demand.
    /// </summary>
    public static Task Prebuild()
    {
        Prebuild(first: null);
        return PrebuildRest();
    }

    /// <summary>
    /// As <see cref="Prebuild()"/>, but only the pieces named in <paramref name="first"/> (by resource path,
    /// as "Textures/grass" or "UI/Button") start now; the rest wait for <see cref="PrebuildRest"/>, so at
    /// the start of the program they do not take the cores the window and the first scene need.
    /// Returns the first pieces' task.
    /// </summary>
    public static Task Prebuild(IReadOnlyCollection<string>? first)
    {
        lock (SpriteOf)
        {
            if (_prebuild != null) return _prebuild;
            var now = new List<Action>();
            var later = new List<Action>();
            void Add(string path, Action job) => (first == null || first.Contains(path) ? now : later).Add(job);
            // The longest first, so the tail of the build is short.
            Add("Sounds/menuMusic", () => Sounds.Get("menuMusic"));
            foreach (var n in Textures.Names) Add("Textures/" + n, () => Textures.Get(n));
            foreach (var p in Sprites.Paths) Add(p, () => Sprites.Get(p));
            foreach (var n in Sounds.Names)
                if (n != "menuMusic") Add("Sounds/" + n, () => Sounds.Get(n));
            _restJobs = later;
            return _prebuild = Task.Run(() => Paint(now));
        }
    }

    /// <summary>Starts painting what <see cref="Prebuild(IReadOnlyCollection{string})"/> left for later (everything, if it was not called); calling it again does nothing.</summary>
    public static Task PrebuildRest()
    {
        // Asked every frame by the preparation service: no lock once it has started.
        if (_rest is { } started) return started;
        lock (SpriteOf)
        {
            if (_rest != null) return _rest;
            if (_prebuild == null) Prebuild(first: Array.Empty<string>());
            var jobs = _restJobs!;
            _restJobs = null;
            return _rest = Task.Run(() => Paint(jobs));
        }
    }

    private static void Paint(List<Action> jobs) =>
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
}

/// <summary>Values made once per name on first use, from any thread: a second caller for a name being made waits for it.</summary>
public sealed class OnceEach<T> where T : class
{
    private readonly OnceEach<string, T> _made = new(StringComparer.Ordinal);
    private readonly Func<string, T> _make;

    public OnceEach(Func<string, T> make) => _make = make;

    public T Get(string name) => _made.Get(name, _make);
}

/// <summary>
/// The one way shared art is kept: a value made once per key on first use, from any thread (a level
/// built ahead on a worker and the scene on the main thread ask at once), and the same object after.
/// A second caller for a key being made waits for it.
/// </summary>
public sealed class OnceEach<TKey, T> where TKey : notnull where T : class
{
    private readonly ConcurrentDictionary<TKey, Lazy<T>> _made;

    public OnceEach(IEqualityComparer<TKey>? comparer = null) => _made = new(comparer);

    public T Get(TKey key, Func<TKey, T> make) =>
        _made.GetOrAdd(key, static (k, m) => new Lazy<T>(() => m(k), LazyThreadSafetyMode.ExecutionAndPublication), make).Value;

    public T Get(TKey key, Func<T> make) =>
        _made.GetOrAdd(key, static (_, m) => new Lazy<T>(m, LazyThreadSafetyMode.ExecutionAndPublication), make).Value;

    public int Count => _made.Count;
}

/// <summary>Single meshes several builders share (a stop line, a sleeper), kept as all shared art is.</summary>
public static class SharedMeshes
{
    private static readonly OnceEach<string, Mesh> Made = new(StringComparer.Ordinal);

    public static Mesh Get(string name, Func<Mesh> make) => Made.Get(name, make);
}
