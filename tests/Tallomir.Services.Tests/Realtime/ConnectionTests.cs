/*
 * Checks how the rooms endpoint and the connection limit behave on raw connections. One test
 * starts the services through RealtimeHarness and speaks HTTP by hand over TCP, so it controls how
 * the request is cut up and sees the bytes of the answer. A theory calls the upgrade parser
 * directly with request heads and needs no server. The last test builds a small server of its own
 * with a limit of two, fills it with WebSockets, then checks the refusal and the reuse of a freed
 * place.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Realtime;
using Tallomir.Services.Tests.Rooms;

namespace Tallomir.Services.Tests.Realtime;

public class ConnectionTests
{
    /// <summary>
    /// The reply is what a single read returns, at most 4096 bytes, so this suits short answers. A
    /// server that closes without answering gives an empty string; one that stays silent fails the
    /// caller with a TimeoutException after 20 seconds.
    /// </summary>
    private static async Task<string> ExchangeAsync(Uri server, params string[] parts)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        foreach (var part in parts)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(part));
            await stream.FlushAsync();
            await Task.Delay(50); // lets the parts arrive apart
        }
        var buffer = new byte[4096];
        var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    /// <summary>
    /// The test below cuts this at 7 and 60, which splits it after "GET /ro" and again between
    /// "Connection" and its colon, so neither the path nor a header name arrives in one piece.
    /// Changing the text moves those cuts.
    /// </summary>
    private const string Upgrade =
        "GET /rooms HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";

    [Fact]
    public async Task The_rooms_path_answers_upgrades_off_the_connection_and_everything_else_as_before()
    {
        await using var harness = await RealtimeHarness.StartAsync();
        var server = harness.Services.BaseAddress;

        // The key of RFC 6455's own example; the request arriving in pieces is read whole.
        var upgraded = await ExchangeAsync(server, Upgrade[..7], Upgrade[7..60], Upgrade[60..]);
        Assert.StartsWith("HTTP/1.1 101 ", upgraded);
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", upgraded);

        var plain = await ExchangeAsync(server, "GET /rooms HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400 ", plain);
        Assert.EndsWith("WebSocket only.", plain);

        // Other paths, and paths that only begin like it, are the HTTP server's.
        Assert.StartsWith("HTTP/1.1 404 ", await ExchangeAsync(server, "GET /roomsX HTTP/1.1\r\nHost: x\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 404 ", await ExchangeAsync(server, "GET /nowhere HTTP/1.1\r\nHost: x\r\n\r\n"));
    }

    /// <summary>
    /// The accepted rows show that a query string, header names in lower case and extra Connection
    /// tokens do no harm. Each refused row breaks one thing: no key, another version, no upgrade
    /// token in Connection, a shorter key, HTTP/1.0, and a header line without a colon. The heads
    /// come without the closing blank line.
    /// </summary>
    [Theory]
    [InlineData("GET /rooms HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", true)]
    [InlineData("GET /rooms?x=1 HTTP/1.1\r\nupgrade: WebSocket\r\nconnection: keep-alive, upgrade\r\nsec-websocket-version: 13\r\nsec-websocket-key: dGhlIHNhbXBsZSBub25jZQ==", true)]
    [InlineData("GET /rooms HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13", false)]
    [InlineData("GET /rooms HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 8\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", false)]
    [InlineData("GET /rooms HTTP/1.1\r\nUpgrade: websocket\r\nConnection: close\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", false)]
    [InlineData("GET /rooms HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: c2hvcnQ=", false)]
    [InlineData("GET /rooms HTTP/1.0\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", false)]
    [InlineData("GET /rooms HTTP/1.1\r\nUpgrade websocket", false)]
    public void Only_a_well_formed_upgrade_has_a_key(string head, bool upgrade) =>
        Assert.Equal(upgrade, DirectSockets.UpgradeKey(head) != null);

    [Fact]
    public async Task Connections_past_the_limit_are_answered_busy_and_a_freed_place_is_taken_again()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // The guard sits on the connection, below HTTP, so it counts sockets whatever they carry
        // and can answer before a request reaches the app.
        builder.WebHost.ConfigureKestrel(k => k.ConfigureEndpointDefaults(l => l.Use(ConnectionLimit.Guard(2))));
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/hold", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await socket.ReceiveAsync(new byte[16], context.RequestAborted);
        });
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the address can be read only after
        // StartAsync.
        var address = new Uri(app.Urls.First().Replace("http", "ws", StringComparison.Ordinal) + "/hold");

        // Held sockets count as much as plain requests do.
        using var first = new ClientWebSocket();
        using var second = new ClientWebSocket();
        await first.ConnectAsync(address, CancellationToken.None);
        await second.ConnectAsync(address, CancellationToken.None);
        // A third connection while two are held. The 503 has to come from the guard, as the
        // handler has no such answer.
        var busy = await ExchangeAsync(new Uri(app.Urls.First()), "GET /hold HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 503 ", busy);
        Assert.Equal(WebSocketState.Open, first.State);

        await first.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // The handler returns on the close without answering it: the end of the stream is the server letting go.
        await Assert.ThrowsAsync<WebSocketException>(() => first.ReceiveAsync(new byte[16], CancellationToken.None));
        // The server counts the place free once its handler has returned, a moment after its close frame.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var third = new ClientWebSocket();
        while (true)
        {
            try
            {
                await third.ConnectAsync(address, CancellationToken.None);
                break;
            }
            catch (WebSocketException) when (DateTime.UtcNow < deadline)
            {
                // A ClientWebSocket can't connect again after a failed attempt, so each retry
                // needs a new one. Past the deadline the filter no longer matches and the
                // exception fails the test.
                third.Dispose();
                third = new ClientWebSocket();
                await Task.Delay(20);
            }
        }
        // A using variable can't be reassigned, so the socket that finally connected is handed to
        // one here for disposal.
        using var held = third;
        Assert.Equal(WebSocketState.Open, third.State);
    }
}
