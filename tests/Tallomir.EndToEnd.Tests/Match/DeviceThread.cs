using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// The one thread every device's game runs on, as a device's main thread: the test's awaits resume on any thread,
/// the engine wants its frames and calls on one.
/// </summary>
internal sealed class DeviceThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public DeviceThread()
    {
        thread = new Thread(() =>
        {
            foreach (var item in work.GetConsumingEnumerable()) item();
        }) { IsBackground = true, Name = "devices" };
        thread.Start();
    }

    public T Invoke<T>(Func<T> call)
    {
        if (Thread.CurrentThread == thread) return call();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = call(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Invoke(Action call) => Invoke<object?>(() => { call(); return null; });

    public void Dispose() => work.CompleteAdding();
}
