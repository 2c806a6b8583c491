namespace Velmo.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    private int layer;
    private bool activeSelf = true;
    private readonly List<Component> components = new();

    public Transform Transform { get; }
    public Engine Engine { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Set by DontDestroyOnLoad: the object survives scene loads.</summary>
    public bool KeptOnLoad { get; internal set; }

    internal long Sequence { get; }

    public GameObject(string name = "GameObject") : this(Engine.Current, name)
    {
    }

    public GameObject(Engine engine, string name = "GameObject")
    {
        Engine = engine;
        Name = name;
        Sequence = engine.NextSequence();
        Transform = new Transform(this);
        engine.RegisterRoot(this);
        if (engine.CreationSuspended)
            engine.NoteCreatedWhileSuspended(this);
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string otherTag) => Tag == otherTag;

    public override string ToString() => Name;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value)
            return;
        activeSelf = value;
        RefreshComponentStates();
    }

    // ---- components ----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation hook, like fields set on a template.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        return AddComponent(c, configure);
    }

    public T AddComponent<T>(T component, Action<T>? configure = null) where T : Component
    {
        ThrowIfDestroyed();
        if (component.GameObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.GameObject.Name}'.");
        component.Attach(this);
        components.Add(component);
        Engine.RegisterComponent(component);
        configure?.Invoke(component);
        if (!Engine.CreationSuspended)
            component.RefreshState();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                found.Add(t);
        return found;
    }

    /// <summary>This object's component, else the first in its children, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.Children)
        {
            var hit = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        into.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var hit = t.GameObject.GetComponent<T>();
            if (hit != null)
                return hit;
        }
        return null;
    }

    // ---- lifecycle -----------------------------------------------------------------------

    /// <summary>Brings every component of this tree in line with the active flags: creation, enable and disable hooks.</summary>
    internal void RefreshComponentStates()
    {
        foreach (var c in components.ToArray())
            c.RefreshState();
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.RefreshComponentStates();
    }

    /// <summary>Destroys this object and its children now: disable hooks, then destroy hooks, children first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.DestroyNow();
        foreach (var c in components.ToArray())
            c.BeginDestroy();
        IsDestroyed = true;
        foreach (var c in components.ToArray())
            c.FinishDestroy();
        components.Clear();
        Transform.DetachForDestroy();
        Engine.UnregisterRoot(this);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (!components.Contains(c))
            return;
        c.BeginDestroy();
        c.FinishDestroy();
        components.Remove(c);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
    }

    // ---- class-wide helpers, on the current engine ---------------------------------------

    public static GameObject? Find(string name) => Engine.Current.Find(name);

    public static GameObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => Engine.Current.FindGameObjectsWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Makes a fresh copy of the template's tree; its creation hooks have run when this returns.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(Engine.Current, parent);

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = template.Instantiate(Engine.Current, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Destroys the object at the end of this frame, or <paramref name="delay"/> scaled seconds later.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed)
            return;
        go.Engine.ScheduleDestroy(go, delay);
    }

    /// <summary>Removes the component at the end of this frame, or <paramref name="delay"/> scaled seconds later.</summary>
    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.IsDestroyed)
            return;
        c.GameObject.Engine.ScheduleDestroy(c, delay);
    }

    /// <summary>Destroys at once; for scene unloads and tools, not for game code inside a frame.</summary>
    public static void DestroyImmediate(GameObject? go) => go?.DestroyNow();

    /// <summary>Keeps the object (its root, if it has a parent) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject.KeptOnLoad = true;
}
