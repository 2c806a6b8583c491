/*
 * Drives a component's life cycle from two inputs: whether its object is active in the hierarchy
 * and its own enabled flag. Attach must come first, since the engine is reached through the
 * object. RefreshState then compares what should run with what the flags record and calls only the
 * hooks that bridge the difference, so repeating it without a change calls none. Teardown takes
 * two steps, BeginDestroy for OnDisable and FinishDestroy for OnDestroy. Searches and routines are
 * passed on to the object and the engine.
 */
using System.Collections;
using Velmo.Engine.Physics;

namespace Velmo.Engine;

/// <summary>
/// Game logic attached to a scene object. Override only the hooks you need; the engine calls them in its frame order:
/// Awake (creation, once, when the object is first active), OnEnable, Start (before the first frame), FixedUpdate,
/// Update, LateUpdate, OnDisable, OnDestroy; plus contact, trigger and application-pause notifications.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>
    /// Null until Attach, so the members that forward to it, Engine included, throw before then.
    /// </summary>
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public Engine Engine => GameObject.Engine;

    /// <summary>
    /// Set just before Awake is called and never cleared, which limits Awake to one call and later
    /// decides whether OnDestroy is due.
    /// </summary>
    public bool Awakened { get; private set; }
    public bool Started { get; internal set; }
    /// <summary>
    /// Set in FinishDestroy, so it is still false while BeginDestroy runs OnDisable.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while OnEnable has run and OnDisable has not: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal long Sequence { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            // Stored before the refresh, which reads this field. Before attachment, or while
            // creation is suspended, only the value changes and the hooks wait for a later
            // RefreshState.
            enabled = value;
            if (GameObject != null && !Engine.CreationSuspended)
                RefreshState();
        }
    }

    internal void Attach(GameObject go)
    {
        GameObject = go;
        Sequence = go.Engine.NextSequence();
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string otherTag) => GameObject.CompareTag(otherTag);

    protected static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    protected static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);
    protected static GameObject Instantiate(Template template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    protected static void Destroy(GameObject? go, float delay = 0f) => GameObject.Destroy(go, delay);
    protected static void Destroy(Component? c, float delay = 0f) => GameObject.Destroy(c, delay);
    protected static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);

    // ---- routines ------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first wait. It ends with this object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // The enabled flag is not tested: a disabled component on an active object may still start
        // routines. A refusal returns a finished coroutine rather than null.
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{GameObject?.Name}' is inactive or destroyed.");
            return Coroutine.Finished(this);
        }
        return Engine.Routines.Start(this, routine, parent: null);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // Null and routines owned by another component are ignored.
        if (routine != null && routine.Owner == this)
            Engine.Routines.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        if (GameObject != null)
            Engine.Routines.StopAllOf(this);
    }

    // ---- state machine -------------------------------------------------------------------

    internal void RefreshState()
    {
        // Example: a component with enabled false on an active object gets Awake here but no
        // OnEnable; setting Enabled to true later finds Awakened set and calls OnEnable alone.
        if (IsDestroyed)
            return;
        bool objectActive = GameObject.ActiveInHierarchy;
        if (objectActive && !Awakened)
        {
            // Marked before the hook because Awake may set Enabled, which re-enters this method
            // and would otherwise call Awake again.
            Awakened = true;
            Invoke(static c => c.Awake(), "Awake");
            // Awake may have destroyed this component, and OnEnable must not follow then.
            if (IsDestroyed)
                return;
        }
        // Computed after Awake so that an Awake which sets Enabled to false prevents OnEnable.
        bool shouldRun = objectActive && enabled && Awakened && !GameObject.IsDestroyed;
        if (shouldRun && !IsActiveAndEnabled)
        {
            // Changed before the hook, so an OnEnable that disables the component re-enters and
            // gets its matching OnDisable.
            IsActiveAndEnabled = true;
            Invoke(static c => c.OnEnable(), "OnEnable");
        }
        else if (!shouldRun && IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            Invoke(static c => c.OnDisable(), "OnDisable");
        }
        // A deactivated object stops its routines; a merely disabled component keeps them.
        if (!objectActive)
            Engine.Routines.StopAllOf(this);
    }

    internal void BeginDestroy()
    {
        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            Invoke(static c => c.OnDisable(), "OnDisable");
        }
        Engine.Routines.StopAllOf(this);
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed)
            return;
        // Set before OnDestroy so that, from inside the hook, a nested call returns early,
        // RefreshState does nothing and StartCoroutine refuses.
        IsDestroyed = true;
        if (Awakened)
            Invoke(static c => c.OnDestroy(), "OnDestroy");
        // Also catches routines started since BeginDestroy, which StartCoroutine accepts while the
        // object is active and IsDestroyed is unset.
        Engine.Routines.StopAllOf(this);
        Engine.UnregisterComponent(this);
    }

    private void Invoke(Action<Component> hook, string hookName)
    {
        try
        {
            hook(this);
        }
        catch (Exception ex)
        {
            // The flags set before the hook stay set, so an Awake that throws is not tried again.
            Engine.ReportHookException(ex, $"{GetType().Name}.{hookName} on '{GameObject.Name}'");
        }
    }
}
