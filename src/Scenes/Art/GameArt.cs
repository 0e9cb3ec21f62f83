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
    private readonly ConcurrentDictionary<string, Lazy<T>> _made = new(StringComparer.Ordinal);
    private readonly Func<string, Lazy<T>> _lazy;

    public OnceEach(Func<string, T> make) => _lazy = name => new Lazy<T>(() => make(name), LazyThreadSafetyMode.ExecutionAndPublication);

    public T Get(string name) => _made.GetOrAdd(name, _lazy).Value;
}
