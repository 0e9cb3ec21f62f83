using System.Reflection;

namespace FieldFreight.Engine;

/// <summary>Message by name: calls a method of that name on every component of an object.</summary>
public sealed class MessageDispatcher
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> Cache = new();
    private readonly Log? _log;
    private readonly HashSet<(string, string)> _reported = new();

    public MessageDispatcher(Log? log = null) => _log = log;

    /// <summary>Calls the method on every component that has it; true when at least one did.</summary>
    public bool Send(SceneObject target, string method, object? argument)
    {
        if (target.IsRemoved) return false;
        bool reached = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            foreach (var m in Resolve(c.GetType(), method))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(c, null); reached = true; break; }
                if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                {
                    m.Invoke(c, new[] { argument });
                    reached = true;
                    break;
                }
            }
        }
        if (!reached) ReportUnknown(target, method);
        return reached;
    }

    // A message nobody takes is usually a mistyped name; say so once per name and object.
    private void ReportUnknown(SceneObject target, string method)
    {
        if (_log == null || !_reported.Add((method, target.Name))) return;
        var types = new List<string>();
        foreach (var c in target.Components) types.Add(c.GetType().Name);
        _log.Write($"Message \"{method}\" reached no method on \"{target.Name}\" ({string.Join(", ", types)}).");
    }

    private static MethodInfo[] Resolve(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var ms)) return ms;
            var list = new List<MethodInfo>();
            for (var type = t; type != null && type != typeof(object); type = type.BaseType)
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            // Prefer the one-argument form so "GameOverMessage" with a code reaches GameOverMessage(int).
            list.Sort(static (a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
            ms = list.ToArray();
            Cache[(t, name)] = ms;
            return ms;
        }
    }
}
