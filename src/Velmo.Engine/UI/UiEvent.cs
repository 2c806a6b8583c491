namespace Velmo.Engine.UI;

/// <summary>
/// A list of callbacks a widget raises (a button's click). A callback that throws is reported as a hook failure and
/// the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
            UiEvents.Run(() => listener(), listener);
    }
}

/// <summary>A list of callbacks that take the widget's new value (a slider's, a toggle's, a field's text).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
            UiEvents.Run(() => listener(value), listener);
    }
}

internal static class UiEvents
{
    public static void Run(Action call, Delegate listener)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null)
                throw;
            engine.ReportHookException(ex, $"UI callback {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
        }
    }
}
