using System.Collections;

namespace FieldFreight.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle hooks that the component needs;
/// the engine calls only the hooks a type overrides.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; private set; } = null!;
    public Transform Transform => Owner.Transform;
    public GameEngine Engine => Owner.Engine;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    internal bool Created { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool FirstRunDone { get; set; }
    internal bool FirstRunQueued { get; set; }
    public bool IsRemoved { get; internal set; }
    internal bool RemovePending { get; set; }
    internal ComponentHooks Hooks { get; private set; }

    /// <summary>Enabled flag of the component itself.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsRemoved && Owner.ActiveInHierarchy;

    // Found when the component is made: one made ahead and attached mid-level (a trailer's joint)
    // then has its type's hooks already, the first of its type in the run too.
    protected Component() => Hooks = ComponentHooks.For(GetType());

    internal void Attach(SceneObject owner) => Owner = owner;

    // Lifecycle hooks.
    public virtual void OnCreated() { }
    public virtual void OnEnabled() { }
    public virtual void OnFirstRun() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsTick() { }
    public virtual void OnLateFrame() { }
    public virtual void OnImmediateDraw(ImmediateDraw draw) { }
    public virtual void OnDisabled() { }
    public virtual void OnRemoved() { }

    // Physics events.
    public virtual void OnTriggerEntered(Collider other) { }
    public virtual void OnTriggerStaying(Collider other) { }
    public virtual void OnTriggerExited(Collider other) { }
    public virtual void OnCollisionEntered(Collision collision) { }
    public virtual void OnCollisionStaying(Collision collision) { }
    public virtual void OnCollisionExited(Collision collision) { }

    // Conveniences of the engine services.
    protected Clock Clock => Engine.Clock;
    protected SettingsStore Store => Engine.Store;
    protected InputState Input => Engine.Input;
    protected Resources Resources => Engine.Resources;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    /// <summary>Timed call by method name after <paramref name="delay"/> seconds of scaled time.</summary>
    public void CallLater(string method, float delay) => Engine.TimedCalls.Schedule(this, method, delay);

    public void CancelCalls(string? method = null) => Engine.TimedCalls.Cancel(this, method);

    public bool IsCallPending(string method) => Engine.TimedCalls.IsPending(this, method);

    /// <summary>Starts a stepped routine owned by this component; its first step runs at once.</summary>
    public Routine RunRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public void StopRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Remove() => Engine.RequestRemove(this);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
internal readonly struct ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public bool Frame { get; init; }
    public bool PhysicsTick { get; init; }
    public bool LateFrame { get; init; }
    public bool ImmediateDraw { get; init; }
    /// <summary>Overrides a trigger or collision callback (the physics skips the others).</summary>
    public bool Contacts { get; init; }

    public static ComponentHooks For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = Find(t);
            Cache[t] = h;
            return h;
        }
    }

    // Each hook looked up by its name and parameters: listing all of a type's methods would fill the
    // runtime's member cache for every one of them, which a component first added mid-level (a
    // trailer's joint) would pay in that frame.
    private static ComponentHooks Find(Type t) => new()
    {
        Frame = Overrides(t, nameof(Component.OnFrame), Type.EmptyTypes),
        PhysicsTick = Overrides(t, nameof(Component.OnPhysicsTick), Type.EmptyTypes),
        LateFrame = Overrides(t, nameof(Component.OnLateFrame), Type.EmptyTypes),
        ImmediateDraw = Overrides(t, nameof(Component.OnImmediateDraw), DrawParameters),
        Contacts = Overrides(t, nameof(Component.OnTriggerEntered), ColliderParameters) || Overrides(t, nameof(Component.OnTriggerStaying), ColliderParameters)
            || Overrides(t, nameof(Component.OnTriggerExited), ColliderParameters) || Overrides(t, nameof(Component.OnCollisionEntered), CollisionParameters)
            || Overrides(t, nameof(Component.OnCollisionStaying), CollisionParameters) || Overrides(t, nameof(Component.OnCollisionExited), CollisionParameters),
    };

    private static readonly Type[] DrawParameters = { typeof(ImmediateDraw) };
    private static readonly Type[] ColliderParameters = { typeof(Collider) };
    private static readonly Type[] CollisionParameters = { typeof(Collision) };

    private static bool Overrides(Type t, string name, Type[] parameters)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        try
        {
            var m = t.GetMethod(name, flags, null, parameters, null);
            return m != null && IsOverride(m);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            // Hidden and declared again along the way: look at every one of that name.
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && IsOverride(m)) return true;
            return false;
        }
    }

    private static bool IsOverride(System.Reflection.MethodInfo m) =>
        m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
}
