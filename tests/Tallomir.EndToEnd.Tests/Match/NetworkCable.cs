using System.Net;
using System.Net.Sockets;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// A client's network cable to the services: a loopback relay that can be pulled (open connections are reset and new
/// ones refused) and plugged in again, or frozen like services stopped by a signal (connections stay open, nothing
/// passes, new ones get no answer) and thawed.
/// </summary>
internal sealed class NetworkCable : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private volatile IPEndPoint target;
    private readonly List<(TcpClient A, TcpClient B)> links = [];
    private readonly CancellationTokenSource stop = new();
    private volatile bool plugged = true;
    private volatile TaskCompletionSource thawed = Thawed();

    private static TaskCompletionSource Thawed()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }

    public NetworkCable(Uri services)
    {
        target = new IPEndPoint(IPAddress.Loopback, services.Port);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Where the client connects instead of the services.</summary>
    public Uri Address { get; }

    public bool Plugged => plugged && thawed.Task.IsCompleted;

    /// <summary>Pulled: whatever is under way fails at once.</summary>
    public bool Pulled => !plugged;

    /// <summary>Frozen: whatever is under way hangs until the thaw.</summary>
    public bool Frozen => !thawed.Task.IsCompleted;

    /// <summary>Holds every byte both ways, and new connections unanswered, until <see cref="Thaw"/>.</summary>
    public void Freeze() => thawed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Thaw() => thawed.TrySetResult();

    /// <summary>Resets every open connection and refuses new ones until <see cref="Plug"/>.</summary>
    public void Pull()
    {
        plugged = false;
        lock (links)
        {
            foreach (var (a, b) in links)
            {
                Reset(a);
                Reset(b);
            }
            links.Clear();
        }
    }

    public void Plug() => plugged = true;

    /// <summary>New connections go to these services from now on (the services were started again elsewhere).</summary>
    public void Retarget(Uri services) => target = new IPEndPoint(IPAddress.Loopback, services.Port);

    private static void Reset(TcpClient c)
    {
        try
        {
            c.Client.LingerState = new LingerOption(true, 0);
            c.Close();
        }
        catch (Exception) { }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient incoming;
            try
            {
                incoming = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            if (!plugged)
            {
                Reset(incoming);
                continue;
            }
            var outgoing = new TcpClient { NoDelay = true };
            incoming.NoDelay = true;
            try
            {
                await thawed.Task.WaitAsync(stop.Token);
                await outgoing.ConnectAsync(target, stop.Token);
            }
            catch (Exception)
            {
                Reset(incoming);
                continue;
            }
            lock (links) links.Add((incoming, outgoing));
            _ = Pump(incoming, outgoing, this);
            _ = Pump(outgoing, incoming, this);
        }
    }

    private static async Task Pump(TcpClient from, TcpClient to, NetworkCable cable)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                var n = await input.ReadAsync(buffer);
                if (n == 0) break;
                await cable.thawed.Task;
                await output.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception) { }
        Reset(from);
        Reset(to);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Pull();
    }
}
