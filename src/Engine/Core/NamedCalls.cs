using System.Reflection;

namespace FieldFreight.Engine;

/// <summary>
/// Calls a method found by name (timed calls, messages) through a delegate made once per method:
/// reflection's own invoke would build an argument array every call and its invoker on the first ones.
/// </summary>
internal static class NamedCalls
{
    private static readonly MethodInfo Open0Method = typeof(NamedCalls).GetMethod(nameof(Open0), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo Open1Method = typeof(NamedCalls).GetMethod(nameof(Open1), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The maker of a type's calls, made once per type: the next method of the type then costs one delegate.
    private static readonly Dictionary<Type, Func<MethodInfo, Action<object>>> Makers = new();

    /// <summary>A call of a method without parameters on any instance of its type.</summary>
    public static Action<object> Parameterless(MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } t)
        {
            try
            {
                Func<MethodInfo, Action<object>>? make;
                lock (Makers)
                {
                    if (!Makers.TryGetValue(t, out make))
                        Makers[t] = make = Open0Method.MakeGenericMethod(t).CreateDelegate<Func<MethodInfo, Action<object>>>();
                }
                return make(m);
            }
            catch (ArgumentException) { }
        }
        // A method with a result: rare enough to go through reflection.
        return target => m.Invoke(target, null);
    }

    /// <summary>A call of a method with one parameter; the argument has been checked to fit it.</summary>
    public static Action<object, object?> OneArgument(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && m.ReturnType == typeof(void)
            && m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } t)
        {
            try { return (Action<object, object?>)Open1Method.MakeGenericMethod(t, ps[0].ParameterType).Invoke(null, new object[] { m })!; }
            catch (ArgumentException) { }
        }
        return (target, argument) => m.Invoke(target, new[] { argument });
    }

    private static Action<object> Open0<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }

    private static Action<object, object?> Open1<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (target, argument) => call((T)target, (TArg)argument!);
    }
}
