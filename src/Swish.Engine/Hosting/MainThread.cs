using System.Collections.Concurrent;

namespace Swish.Engine;

/// <summary>
/// Hands work from other threads (socket callbacks, HTTP completions, workers) to the main thread,
/// which runs it at the start of the next frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => queue.Enqueue(action);

    internal static void Drain()
    {
        if (queue.IsEmpty)
            return;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception("MainThread", "Drain", e);
            }
        }
    }

    internal static void Reset()
    {
        queue.Clear();
        mainThreadId = Environment.CurrentManagedThreadId;
    }
}
