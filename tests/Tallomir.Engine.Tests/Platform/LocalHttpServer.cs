/*
 * Runs a real HTTP endpoint inside the test process so that client code meets actual sockets. The
 * constructor picks a port, starts the listener and leaves an accept loop running in the
 * background until Dispose stops it. A request is read to its end and queued in Requests before
 * the handler writes the answer, so a test that holds the answer can already inspect what was
 * sent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Tallomir.Engine.Tests.Platform;

/// <summary>An HTTP server on 127.0.0.1 that answers with a handler and remembers what it was sent.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> handler;

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public ConcurrentQueue<Received> Requests { get; } = new();

    public sealed record Received(string Method, string Path, WebHeaderCollection Headers, byte[] Body);

    /// <summary>A port on 127.0.0.1 that nobody listens on (for refused connections).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port; the real number is known only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this pending call throw, which is how the loop ends.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Handling runs in its own task, so a handler that waits does not hold up the next
            // request.
            _ = Task.Run(async () =>
            {
                using var body = new MemoryStream();
                // This drains the input stream, so a handler finds nothing left in it; the body is
                // kept in Received.
                await context.Request.InputStream.CopyToAsync(body);
                var headers = new WebHeaderCollection();
                headers.Add(context.Request.Headers);
                Requests.Enqueue(new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, headers, body.ToArray()));
                try
                {
                    await handler(context);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                }
            });
        }
    }

    public void Dispose()
    {
        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
