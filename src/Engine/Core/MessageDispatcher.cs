using System.Reflection;

namespace FieldFreight.Engine;

/// <summary>Message by name: calls a method of that name on every component of an object.</summary>
public sealed class MessageDispatcher
{
    private static readonly Dictionary<(Type, string), Target[]> Cache = new();

    // A method a message can reach, with what is needed to pick and call it, worked out once.
    private sealed class Target
    {
        public Target(MethodInfo m)
        {
            var ps = m.GetParameters();
            Parameters = ps.Length;
            ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
            if (ps.Length == 0) Call0 = NamedCalls.Parameterless(m);
            else Call1 = NamedCalls.OneArgument(m);
        }

        public readonly int Parameters;
        public readonly Type? ParameterType;
        public readonly Action<object>? Call0;
        public readonly Action<object, object?>? Call1;
    }
    private readonly Log? _log;
    private readonly HashSet<(string, string)> _reported = new();

    public MessageDispatcher(Log? log = null)
    {
        _log = log;
        // The boxed codes are made now, not by the first message that carries one (a level's outcome).
        _ = Boxes.Of(0);
    }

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
            var targets = Resolve(c.GetType(), method);
            for (int k = 0; k < targets.Length; k++)
            {
                var m = targets[k];
                if (m.Parameters == 0) { m.Call0!(c); reached = true; break; }
                if (m.Parameters == 1 && (argument == null ? !m.ParameterType!.IsValueType : m.ParameterType!.IsInstanceOfType(argument)))
                {
                    m.Call1!(c, argument);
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

    /// <summary>
    /// Looks up, for every component of the object, the methods the message would call, so that its
    /// first send (a level's outcome) does no reflection in that frame.
    /// </summary>
    public void Prepare(SceneObject target, string method)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) Resolve(comps[i].GetType(), method);
    }

    private static Target[] Resolve(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var known)) return known;
            var list = new List<MethodInfo>();
            for (var type = t; type != null && type != typeof(object); type = type.BaseType)
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            // Prefer the one-argument form so "GameOverMessage" with a code reaches GameOverMessage(int).
            list.Sort(static (a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
            var targets = new Target[list.Count];
            for (int i = 0; i < list.Count; i++) targets[i] = new Target(list[i]);
            Cache[(t, name)] = targets;
            return targets;
        }
    }
}
