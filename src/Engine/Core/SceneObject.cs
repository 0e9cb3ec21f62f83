namespace FieldFreight.Engine;

/// <summary>A named, tagged thing in a scene: a transform plus components.</summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = DefaultTag;

    public SceneObject(string name, SceneObject? parent = null)
        : this(GameEngine.Current ?? throw new InvalidOperationException("No engine is running."), name, parent) { }

    public SceneObject(GameEngine engine, string name, SceneObject? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent.Transform, false);
        _activeInHierarchy = ComputeActiveInHierarchy();
        engine.Register(this);
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value; }
    public Transform Transform { get; }
    public SceneObject? Parent => Transform.Parent?.Owner;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set by <see cref="KeepAcrossLoads"/>: the object and its children outlive scene loads.</summary>
    public bool KeptAcrossLoads { get; private set; }
    public bool IsRemoved { get; internal set; }
    internal bool RemovePending { get; set; }
    /// <summary>True for objects whose removal was asked for; they vanish at the end of the frame.</summary>
    public bool IsRemoving => RemovePending || IsRemoved;

    /// <summary>Scene load generation in which the object was made; survivors keep theirs.</summary>
    internal int SceneGeneration { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsRemoved;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Engine.PropagateActive(this);
    }

    public void KeepAcrossLoads()
    {
        var root = Transform.Root.Owner;
        root.KeptAcrossLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Room for <paramref name="more"/> components to be added later without growing the object's list then.</summary>
    public void ReserveComponents(int more) => _components.EnsureCapacity(_components.Count + more);

    public Component AddComponent(Component component)
    {
        if (component.Owner != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        Engine.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As above into a list the caller keeps (cleared first), so a search in play allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Owner.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the method of that name on every component of this object; a missing method is silent.</summary>
    public void Message(string method, object? argument = null) => Engine.Messages.Send(this, method, argument);

    /// <summary>As above with a number (an outcome code), boxed once rather than at every send.</summary>
    public void Message(string method, int argument) => Engine.Messages.Send(this, method, Boxes.Of(argument));

    /// <summary>Removes the object, its children and their components at the end of the frame.</summary>
    public void Remove() => Engine.RequestRemove(this);

    internal void RemoveComponentFromList(Component c) => _components.Remove(c);

    internal void SetActiveInHierarchy(bool v) => _activeInHierarchy = v;

    internal bool ComputeActiveInHierarchy() => _activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    internal void ParentChanged()
    {
        if (Engine == null!) return;
        Engine.PropagateActive(this);
        Engine.Physics.HierarchyChanged();
    }

    public override string ToString() => $"{Name} ({Tag})";
}
