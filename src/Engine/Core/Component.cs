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

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Hooks = ComponentHooks.For(GetType());
    }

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

    // One pass over the type's methods: a look-up per hook would copy the method list ten times over,
    // which a component first added mid-level (a trailer's joint) would pay in that frame.
    private static ComponentHooks Find(Type t)
    {
        bool frame = false, physics = false, late = false, draw = false, contacts = false;
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(object)) continue;
            switch (m.Name)
            {
                case nameof(Component.OnFrame): frame |= IsOverride(m); break;
                case nameof(Component.OnPhysicsTick): physics |= IsOverride(m); break;
                case nameof(Component.OnLateFrame): late |= IsOverride(m); break;
                case nameof(Component.OnImmediateDraw): draw |= IsOverride(m); break;
                case nameof(Component.OnTriggerEntered):
                case nameof(Component.OnTriggerStaying):
                case nameof(Component.OnTriggerExited):
                case nameof(Component.OnCollisionEntered):
                case nameof(Component.OnCollisionStaying):
                case nameof(Component.OnCollisionExited):
                    contacts |= IsOverride(m);
                    break;
            }
        }
        return new ComponentHooks { Frame = frame, PhysicsTick = physics, LateFrame = late, ImmediateDraw = draw, Contacts = contacts };
    }

    private static bool IsOverride(System.Reflection.MethodInfo m) => m.GetBaseDefinition().DeclaringType == typeof(Component);
}
