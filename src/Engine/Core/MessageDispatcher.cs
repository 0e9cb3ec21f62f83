using System.Reflection;

namespace FieldFreight.Engine;

/// <summary>Message by name: calls a method of that name on every component of an object.</summary>
public sealed class MessageDispatcher
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> Cache = new();

    public void Send(SceneObject target, string method, object? argument)
    {
        if (target.IsRemoved) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            foreach (var m in Resolve(c.GetType(), method))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(c, null); break; }
                if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                {
                    m.Invoke(c, new[] { argument });
                    break;
                }
            }
        }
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
