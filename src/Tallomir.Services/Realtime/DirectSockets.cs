/*
 * Takes chosen WebSocket paths off a raw connection in front of the HTTP server. Map fills the
 * route table; for each connection the middleware peeks at the first bytes, compares them with the
 * routes and either hands the connection on unread or keeps it for good. A kept connection has its
 * request head read under a deadline, its upgrade checked, and a 101 written before a WebSocket is
 * laid over the two pipes and given to PeerEndpoint.RunPeerAsync. From the match on, refusals are
 * answered or dropped here, and returning ends the connection.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Realtime;

/// <summary>
/// WebSocket paths taken straight off the connection, before the HTTP server sees it: the upgrade request is read
/// and answered here and the socket runs on the connection's own pipes. A held connection then keeps nothing of
/// the HTTP server's request (its connection, headers, context, body streams and request activity), which is most
/// of what an idle player costs. Anything else on the connection, and any request this does not take whole, goes
/// on to the HTTP server untouched, where the same paths are mapped as well.
/// </summary>
internal sealed class DirectSockets
{
    /// <summary>As the WebSocket middleware's keep-alive of the HTTP paths.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Bytes that may pile up without the blank line that ends the head; past this the connection
    /// is dropped unanswered.
    /// </summary>
    private const int MaxHead = 8192;
    /// <summary>
    /// Covers the whole head, not each read, so a client sending a byte at a time gains no extra
    /// time.
    /// </summary>
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    private static readonly byte[] Get = "GET "u8.ToArray();
    private static readonly byte[] Separator = "\r\n\r\n"u8.ToArray();

    /// <summary>
    /// Guarded by a lock on the list itself.
    /// </summary>
    private readonly List<Route> routes = [];
    /// <summary>
    /// Bytes needed to decide on every route: "GET ", the longest path and the one byte after it.
    /// For "/rooms" that is 4 + 6 + 1 = 11.
    /// </summary>
    private int longest;

    /// <summary>
    /// Services is the provider given to Map, and ServeAsync resolves from it; there is no request
    /// here to bring a scope of its own.
    /// </summary>
    private sealed record Route(byte[] Path, string Service, PeerLimits Limits, PeerEndpoint.TicketSessionFactory Create, IServiceProvider Services);

    /// <summary>Serves <paramref name="path"/> ("/rooms") here, with sessions that sign in with a ticket.</summary>
    public void Map(string path, string service, PeerLimits limits, PeerEndpoint.TicketSessionFactory create, IServiceProvider services)
    {
        lock (routes)
        {
            routes.Add(new Route(Encoding.ASCII.GetBytes(path), service, limits, create, services));
            longest = Math.Max(longest, Get.Length + path.Length + 1);
        }
    }

    /// <summary>The connection middleware of the listeners.</summary>
    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => context => HandleAsync(context, next);

    private async Task HandleAsync(ConnectionContext context, ConnectionDelegate next)
    {
        Route[] known;
        // A copy, because the lock cannot be held across the awaits below; a route mapped later
        // counts for connections that start after it.
        lock (routes) known = [.. routes];
        if (known.Length == 0)
        {
            await next(context);
            return;
        }
        var input = context.Transport.Input;
        ReadResult first;
        try
        {
            // Fewer bytes come back only when the client has finished sending; Match copes with a
            // short buffer.
            first = await input.ReadAtLeastAsync(longest, context.ConnectionClosed);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var route = Match(first.Buffer, known);
        // Nothing examined: whoever reads next sees the request from its first byte.
        input.AdvanceTo(first.Buffer.Start);
        if (route == null) await next(context);
        else await ServeAsync(context, route);
    }

    private static Route? Match(ReadOnlySequence<byte> buffer, Route[] known)
    {
        // Copied to the stack because the bytes may lie in several segments. With 128 bytes, less
        // "GET " and the byte after the path, a route path can match up to 123 bytes.
        Span<byte> start = stackalloc byte[(int)Math.Min(buffer.Length, 128)];
        buffer.Slice(0, start.Length).CopyTo(start);
        if (!start.StartsWith(Get)) return null;
        var target = start[Get.Length..];
        // The byte after the path must end it: "/rooms " and "/rooms?x=1" match, "/rooms/1" and
        // "/roomsy" do not. The comparison is case-sensitive.
        foreach (var route in known)
            if (target.Length > route.Path.Length && target.StartsWith(route.Path) && target[route.Path.Length] is (byte)' ' or (byte)'?')
                return route;
        return null;
    }

    private static async Task ServeAsync(ConnectionContext context, Route route)
    {
        var sp = route.Services;
        var time = sp.GetRequiredService<TimeProvider>();
        var input = context.Transport.Input;
        var output = context.Transport.Output;
        string? key;
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.ConnectionClosed))
        {
            deadline.CancelAfter(HeadTimeout);
            byte[] head;
            try
            {
                while (true)
                {
                    // The first pass returns at once with the bytes HandleAsync peeked at, since
                    // it marked none of them as examined.
                    var read = await input.ReadAsync(deadline.Token);
                    var at = Find(read.Buffer);
                    if (at >= 0)
                    {
                        head = read.Buffer.Slice(0, at).ToArray();
                        // Consumes the head and its blank line only; bytes the client sent after
                        // them stay in the pipe as the start of its WebSocket frames.
                        input.AdvanceTo(read.Buffer.GetPosition(at + Separator.Length));
                        break;
                    }
                    if (read.IsCompleted || read.Buffer.Length > MaxHead)
                    {
                        input.AdvanceTo(read.Buffer.End);
                        return;
                    }
                    // Consumes nothing but marks all as examined, so the next read waits for new
                    // bytes instead of spinning on the same ones. The search then starts again
                    // from the first byte, as the separator may be split between reads.
                    input.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Latin-1 turns each byte into one character, so odd header bytes cannot fail the
            // decoding.
            key = UpgradeKey(Encoding.Latin1.GetString(head));
        }

        if (key == null)
        {
            await AnswerAsync(output, time, "400 Bad Request", "WebSocket only.");
            return;
        }
        // Looked up before the upgrade is answered, so that a missing validator can still be
        // reported as a plain HTTP status.
        var validator = sp.GetService<ISessionValidator>();
        if (validator == null)
        {
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tallomir." + route.Service)
                .LogError("No session validator is registered; refusing {Service} connections", route.Service);
            await AnswerAsync(output, time, "503 Service Unavailable", "");
            return;
        }
        // The protocol fixes both the GUID and SHA-1; a client checks this value and gives up the
        // connection if it differs.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        // No subprotocol or extension is named, which matches the socket options below: neither
        // side may use compression.
        var answer = "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + accept +
            "\r\nDate: " + time.GetUtcNow().ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n";
        try
        {
            // Must be written before the socket exists, because its frames go out through the same
            // pipe and have to follow the 101.
            await output.WriteAsync(Encoding.ASCII.GetBytes(answer), context.ConnectionClosed);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
        {
            return;
        }

        using var socket = WebSocket.CreateFromStream(new PipeStream(context.Transport),
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = KeepAlive });
        // Returns when the session ends, and only then is the socket disposed.
        await PeerEndpoint.RunPeerAsync(sp, socket, context.RemoteEndPoint?.ToString() ?? "?", context.ConnectionClosed, route.Service, route.Limits,
            monitored: true, stopWithHost: true, (peer, t, logger) => route.Create(peer, validator, t, logger));
    }

    /// <summary>
    /// Offset of the blank line from the start of the buffer, or -1. A buffer of several segments
    /// is copied into one array so that a separator lying across a boundary is found.
    /// </summary>
    private static int Find(ReadOnlySequence<byte> buffer)
    {
        if (buffer.IsSingleSegment) return buffer.FirstSpan.IndexOf(Separator);
        return ((ReadOnlySpan<byte>)buffer.ToArray()).IndexOf(Separator);
    }

    /// <summary>The client's key of a WebSocket upgrade (RFC 6455 version 13) by GET over HTTP/1.1; null for anything else.</summary>
    internal static string? UpgradeKey(string head)
    {
        // The head comes without its closing blank line, so an empty line here is malformed and
        // fails the colon check below.
        var lines = head.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "GET" || request[2] != "HTTP/1.1") return null;
        string? upgrade = null, connection = null, version = null, key = null;
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) return null;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // A header given twice keeps its last value.
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Sec-WebSocket-Version", StringComparison.OrdinalIgnoreCase)) version = value;
            else if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase)) key = value;
        }
        // These headers may hold lists: "keep-alive, Upgrade" contains the token "upgrade".
        static bool Has(string? list, string token) =>
            list != null && list.Split(',').Any(t => t.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));
        if (!Has(upgrade, "websocket") || !Has(connection, "upgrade") || version != "13" || key == null) return null;
        // A valid key is 24 base64 characters for 16 bytes; one decoding to more than the 24 bytes
        // of room fails the conversion and gives null too.
        Span<byte> decoded = stackalloc byte[24];
        return Convert.TryFromBase64String(key, decoded, out var length) && length == 16 ? key : null;
    }

    private static async Task AnswerAsync(PipeWriter output, TimeProvider time, string status, string text)
    {
        // Content-Length counts encoded bytes, not characters, and is 0 for an empty text.
        var answer = $"HTTP/1.1 {status}\r\nConnection: close\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(text)}\r\n" +
            $"Date: {time.GetUtcNow().ToString("R", System.Globalization.CultureInfo.InvariantCulture)}\r\n\r\n{text}";
        try
        {
            await output.WriteAsync(Encoding.UTF8.GetBytes(answer));
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException) { }
    }

    /// <summary>The connection's two pipes as the one stream a WebSocket runs on.</summary>
    private sealed class PipeStream(IDuplexPipe pipe) : Stream
    {
        private readonly PipeReader input = pipe.Input;
        /// <summary>
        /// Both streams leave the pipes open when disposed, as the pipes belong to the connection.
        /// </summary>
        private readonly Stream reads = pipe.Input.AsStream(leaveOpen: true);
        private readonly Stream writes = pipe.Output.AsStream(leaveOpen: true);

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        // Read straight off the pipe, as the pipe's own stream does, on a pooled state machine: the socket waits
        // here for every frame, and the stream's read made a new one each time it had to wait.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var result = await input.ReadAsync(cancellationToken);
                if (result.IsCanceled) throw new OperationCanceledException("The read was cancelled.");
                var data = result.Buffer;
                // Stays at the start unless bytes are copied, so the finally block gives back
                // whatever was not taken.
                var consumed = data.Start;
                try
                {
                    if (!data.IsEmpty)
                    {
                        // With 100 bytes waiting and a buffer of 14, 14 are taken and the next
                        // read gets at the other 86 without waiting. An empty buffer waits for
                        // data, then returns 0 and consumes nothing.
                        var taken = (int)Math.Min(data.Length, buffer.Length);
                        var slice = data.Slice(0, taken);
                        consumed = slice.End;
                        slice.CopyTo(buffer.Span);
                        return taken;
                    }
                    // 0 tells the socket that the stream has ended; an empty result that is not
                    // the end goes round again.
                    if (result.IsCompleted) return 0;
                }
                finally
                {
                    // Each pipe read must be closed by an advance before the next one may start,
                    // on the looping path as well as on return.
                    input.AdvanceTo(consumed);
                }
            }
        }
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => reads.ReadAsync(buffer, offset, count, cancellationToken);
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => writes.WriteAsync(buffer, cancellationToken);
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => writes.WriteAsync(buffer, offset, count, cancellationToken);
        public override Task FlushAsync(CancellationToken cancellationToken) => writes.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => reads.Read(buffer, offset, count);
        public override void Write(byte[] buffer, int offset, int count) => writes.Write(buffer, offset, count);
        public override void Flush() => writes.Flush();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                reads.Dispose();
                writes.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
