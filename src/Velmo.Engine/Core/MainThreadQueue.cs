using System.Collections.Concurrent;

namespace Velmo.Engine;

/// <summary>
/// Results of work done on other threads (service requests, downloads) come back through here and run at the
/// start of the next frame, on the main thread. Posting is safe from any thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        queue.Enqueue(callback);
    }

    public int Pending => queue.Count;

    internal void Drain(Engine engine)
    {
        // Only what was queued before this frame started: a callback that posts again runs next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var callback); i++)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                engine.ReportHookException(ex, "main-thread callback");
            }
        }
    }
}
