using System.Reflection;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;

namespace FieldFreight.Bench;

/// <summary>
/// Finds what a scene's frames allocate: the scene played once in a fresh process (its first uses
/// included, as a window run has them); every frame after the first <c>--from</c> frames that
/// allocates on the game's thread listed, with what grew in the physics library in it: its world's
/// arrays (directly and in its collections, a few levels down) that got longer, and its static
/// fields made, and the game's own static tables that grew. <c>bench -- allocs --scene 3 [--from 60]</c>;
/// with several scenes (<c>--scene 0,3,5</c>) they run one after the other in the process, the later
/// ones with what the earlier made.
/// </summary>
public static class AllocTrace
{
    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Run(TextWriter o, ISet<int>? only, int from)
    {
        // Several scenes run one after the other in the process, as the scenes bench runs them.
        foreach (int index in only?.Order() ?? Enumerable.Repeat(SceneTable.FirstLevel, 1)) RunOne(o, index, from);
    }

    private static void RunOne(TextWriter o, int index, int from)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        bool level = SceneTable.IsLevel(index);
        if (level) Autopilot.Attach(e);
        e.Scenes.LoadNow(index);
        bool driven = level && e.FindFirst<GameController>() != null;
        for (int i = 0; i < from; i++) e.Frame(1f / 60f);
        var world = typeof(PhysicsWorld).GetProperty("World", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(e.Physics)!;
        var statics = StaticsOf(world.GetType().Assembly);
        var made = statics.ToDictionary(f => f, Read);
        var sizes = SizesOf(world);
        o.WriteLine($"# scene {index} {e.Scenes.NameOf(index)}: frames from {from} that allocated");
        int cap = driven ? SceneBench.LevelCapFrames : SceneBench.WatchFrames;
        for (int f = from; f < cap && e.Scenes.CurrentIndex == index; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frame(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bool outcome = driven && GameController.IsGameOver;
            if (b == 0) continue;
            o.WriteLine($"frame {f}: {b} B{(outcome ? " (the outcome frame)" : "")}");
            var now = SizesOf(world);
            foreach (var (path, length) in now)
                if (!sizes.TryGetValue(path, out int was) || was != length) o.WriteLine($"    {path}: {was} -> {length}");
            sizes = now;
            foreach (var fi in statics)
            {
                var v = Read(fi);
                if (!ReferenceEquals(v, made[fi])) o.WriteLine($"    {fi.DeclaringType}.{fi.Name} made: {v?.GetType().Name}");
                made[fi] = v;
            }
            if (outcome) break;
        }
    }

    private static List<FieldInfo> StaticsOf(Assembly a)
    {
        var list = new List<FieldInfo>();
        foreach (var t in a.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType && !f.IsLiteral) list.Add(f);
        }
        return list;
    }

    private static object? Read(FieldInfo f)
    {
        try { return f.GetValue(null); }
        catch (Exception) { return null; }
    }

    private static Dictionary<string, int> SizesOf(object world)
    {
        var into = new Dictionary<string, int>();
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Sizes(world, "world", 0, into, visited);
        // And what the game keeps in its own static tables (art made once, pools).
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name?.StartsWith("FieldFreight.", StringComparison.Ordinal) != true && a.GetName().Name is not ("Engine" or "Game" or "Scenes" or "Vehicles")) continue;
            foreach (var f in StaticsOf(a))
                if (Read(f) is { } v) Sizes(v, f.DeclaringType?.Name + "." + f.Name, 1, into, visited);
        }
        return into;
    }

    private static void Sizes(object o, string path, int depth, Dictionary<string, int> into, HashSet<object> visited)
    {
        if (depth > 4 || !visited.Add(o)) return;
        var t = o.GetType();
        if (t.IsArray)
        {
            into[path] = ((Array)o).Length;
            return;
        }
        if (t.Namespace == "System.Reflection" || t == typeof(string) || t.IsSubclassOf(typeof(Delegate))) return;
        for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
            foreach (var f in tt.GetFields(Inside))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsPointer || f.FieldType.IsEnum) continue;
                object? v;
                try { v = f.GetValue(o); }
                catch (Exception) { continue; }
                // Bodies are many and alike: the world's own collections are what grows.
                if (v == null || v is Jitter2.Dynamics.RigidBody || v is Pointer) continue;
                if (v.GetType().IsValueType && depth > 2) continue;
                Sizes(v, path + "." + f.Name, depth + 1, into, visited);
            }
    }
}
