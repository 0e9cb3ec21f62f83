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

    /// <summary>
    /// Starts painting every texture, sprite and sound on the thread pool, all at once, so that a scene
    /// asking for one finds it made (or waits only for the one it needs). Call it early; calling it
    /// again does nothing. The pieces are the same as those made on demand.
    /// </summary>
    public static Task Prebuild()
    {
        lock (SpriteOf)
        {
            // The longest first, so the tail of the build is short.
            return _prebuild ??= Task.Run(() =>
            {
                var jobs = new List<Action>();
                jobs.Add(() => Sounds.Get("menuMusic"));
                foreach (var n in Textures.Names) jobs.Add(() => Textures.Get(n));
                foreach (var p in Sprites.Paths) jobs.Add(() => Sprites.Get(p));
                foreach (var n in Sounds.Names) jobs.Add(() => Sounds.Get(n));
                Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
            });
        }
    }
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
