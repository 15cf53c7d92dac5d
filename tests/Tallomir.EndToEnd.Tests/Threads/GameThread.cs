using System.Collections.Concurrent;

namespace Tallomir.EndToEnd.Tests;

/// <summary>
/// The one thread a test's game runs on: once the test has moved there, every await of it resumes on this thread, so
/// the headless host sees all its frames and calls on the thread that made it (the engine refuses any other). Once
/// disposed, what is still posted runs on the thread pool.
/// </summary>
internal sealed class GameThread : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> work = new();
    private readonly Thread thread;

    private GameThread(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>
    /// Moves the awaiting test onto a new game thread: <c>using var thread = await GameThread.Start();</c> as a test's
    /// first line. Its later awaits, and those of the helpers it calls, resume there.
    /// </summary>
    public static Entry Start([System.Runtime.CompilerServices.CallerMemberName] string test = "") => new(new GameThread(test));

    /// <summary>Fails clearly where a harness is started off a game thread.</summary>
    public static void Require(string harness)
    {
        if (Current is not GameThread)
            throw new InvalidOperationException($"{harness} runs the game on one thread: begin the test with 'using var thread = await GameThread.Start();'.");
    }

    /// <summary>Awaiting it continues on the thread (an awaiter of its own, so the test's old context is not used).</summary>
    public readonly struct Entry(GameThread thread) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public Entry GetAwaiter() => this;

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => thread.Post(_ => continuation(), null);

        public GameThread GetResult() => thread;
    }

    private void Run()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in work.GetConsumingEnumerable())
        {
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                // An await's continuation keeps its failure in its task; anything else is reported, not lost.
                Console.Error.WriteLine($"{thread.Name}: {e}");
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!work.IsAddingCompleted)
        {
            try
            {
                work.Add((d, state));
                return;
            }
            catch (InvalidOperationException)
            {
                // Left in the meantime.
            }
        }
        ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Thread.CurrentThread == thread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Leaves the thread: it ends after what is queued.</summary>
    public void Dispose() => work.CompleteAdding();
}

