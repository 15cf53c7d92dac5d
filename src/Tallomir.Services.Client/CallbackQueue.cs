using System.Collections.Concurrent;

namespace Tallomir.Services.Client;

/// <summary>
/// Hands results from network threads to the game's main thread. Clients post callbacks here; the game
/// calls <see cref="Drain"/> once per frame, so every callback runs on the main thread in post order.
/// </summary>
public sealed class CallbackQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues a callback; safe from any thread.</summary>
    public void Post(Action callback) => pending.Enqueue(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Number of callbacks waiting.</summary>
    public int Count => pending.Count;

    /// <summary>
    /// Runs the callbacks queued before this call. Callbacks posted while draining wait for the next frame,
    /// so a chain of callbacks cannot starve the frame.
    /// </summary>
    public int Drain()
    {
        var budget = pending.Count;
        var ran = 0;
        while (ran < budget && pending.TryDequeue(out var callback))
        {
            ran++;
            callback();
        }
        return ran;
    }
}
