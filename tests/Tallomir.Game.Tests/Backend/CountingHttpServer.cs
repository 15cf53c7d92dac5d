/*
 * Answers HTTP requests on a free local port from the Files dictionary and counts them, so a test
 * can tell a download from a cache hit. The constructor picks the port, starts the listener and
 * leaves Serve running in the background, where it handles one request at a time until Dispose
 * stops the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Tallomir.Game.Tests.Backend;

/// <summary>An HTTP server on 127.0.0.1 that serves files from a dictionary and counts every request it receives.</summary>
internal sealed class CountingHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private int requests;

    public CountingHttpServer()
    {
        // Port 0 lets the system choose a free port. The probe is closed again before the listener
        // takes that number, because the prefix needs it spelled out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>What each path answers; a path not here answers 404.</summary>
    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>
    /// The count is raised by the background task and read by the test's thread, hence the volatile
    /// read.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this wait throw, which is the normal way out of the
                // loop.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Counted before the answer is sent, so a 404 counts too and a client that has its
            // answer finds the count already raised.
            Interlocked.Increment(ref requests);
            byte[]? body;
            lock (Files) Files.TryGetValue(context.Request.Url!.AbsolutePath, out body);
            try
            {
                // An empty file still answers 200; only a path that is not in the dictionary gives
                // 404.
                context.Response.StatusCode = body == null ? 404 : 200;
                body ??= "not here"u8.ToArray();
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
