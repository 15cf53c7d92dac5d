using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Sessions;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Rooms;

/// <summary>Tickets "ticket-NAME" belong to the account "acc-NAME" whose display name is NAME.</summary>
internal sealed class FakeSessions : ISessionValidator
{
    public Task<SessionAccount?> ValidateAsync(string sessionTicket, CancellationToken cancellationToken = default) =>
        Task.FromResult(sessionTicket.StartsWith("ticket-", StringComparison.Ordinal)
            ? new SessionAccount("acc-" + sessionTicket[7..], sessionTicket[7..])
            : null);
}

/// <summary>
/// The services in-process on 127.0.0.1 with a fake clock shared by the services and the clients, and helpers to
/// serve clients until something has arrived and to move the clock while heartbeats keep flowing.
/// </summary>
internal sealed class RealtimeHarness : IAsyncDisposable
{
    public const string AppId = "3f2c1a9e-0b7d-4c55-9a1e-6d2f8b4c7e10";
    public const string Version = "1.0";

    private readonly List<RoomClient> clients = [];
    private readonly List<IDisposable> extras = [];

    private RealtimeHarness(RunningServices services, FakeTimeProvider clock)
    {
        Services = services;
        Clock = clock;
    }

    public RunningServices Services { get; }
    public FakeTimeProvider Clock { get; }

    public static async Task<RealtimeHarness> StartAsync(Action<IDictionary<string, string?>>? settings = null)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var options = TestStores.NewOptions(TestStores.Sqlite);
        options.Time = clock;
        options.ConfigureServices = s => s.Replace(ServiceDescriptor.Singleton<ISessionValidator>(new FakeSessions()));
        settings?.Invoke(options.Settings);
        return new RealtimeHarness(await ServicesHost.StartAsync(options), clock);
    }

    public RoomClient NewClient() 
    {
        var client = new RoomClient(new RoomClientSettings { ServerAddress = Services.BaseAddress, Time = Clock });
        clients.Add(client);
        return client;
    }

    /// <summary>A client connected to the master server as <paramref name="name"/>.</summary>
    public async Task<RoomClient> ConnectAsync(string name, string version = Version)
    {
        var client = NewClient();
        Assert.True(client.Connect(AppId, version, "ticket-" + name));
        await UntilAsync(() => client.State == ClientState.ConnectedToMaster, client);
        return client;
    }

    /// <summary>Serves the clients until the condition holds; fails after a few seconds of real time.</summary>
    public async Task UntilAsync(Func<bool> condition, params RoomClient[] serve)
    {
        var targets = serve.Length > 0 ? serve : clients.ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            foreach (var c in targets) c.Service();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
            await Task.Delay(2);
        }
    }

    /// <summary>Serves every client for a short real while, so that anything in flight has arrived.</summary>
    public async Task SettleAsync()
    {
        for (var i = 0; i < 25; i++)
        {
            foreach (var c in clients) c.Service();
            await Task.Delay(4);
        }
    }

    /// <summary>
    /// Moves the shared clock in heartbeat steps; after each step every connected client's heartbeat is answered
    /// before the next, as it would be in real time.
    /// </summary>
    public async Task AdvanceAsync(TimeSpan span, params RoomClient[] silent)
    {
        var step = TimeSpan.FromSeconds(1);
        for (var left = span; left > TimeSpan.Zero; left -= step)
        {
            var live = clients.Where(c => c.IsConnected && !silent.Contains(c)).Select(c => (c, c.PongsReceived)).ToList();
            Clock.Advance(left < step ? left : step);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (live.Any(l => l.c.IsConnected && l.c.PongsReceived == l.PongsReceived))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("A heartbeat went unanswered.");
                await Task.Delay(1);
            }
            foreach (var c in clients) c.Service();
        }
    }

    /// <summary>A raw WebSocket on the rooms endpoint, for what the real client would never send.</summary>
    public async Task<RawSocket> RawAsync(string path = RoomsProtocol.Path)
    {
        var socket = new ClientWebSocket();
        var uri = new Uri(Services.BaseAddress.ToString().Replace("http://", "ws://") + path);
        await socket.ConnectAsync(uri, CancellationToken.None);
        var raw = new RawSocket(socket);
        extras.Add(raw);
        return raw;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) c.Disconnect();
        foreach (var e in extras) e.Dispose();
        await Services.DisposeAsync();
    }
}

/// <summary>A bare socket speaking frames by hand; a background reader keeps the frames that arrive.</summary>
internal sealed class RawSocket : IDisposable
{
    private readonly ClientWebSocket socket;
    private readonly System.Threading.Channels.Channel<string?> frames = System.Threading.Channels.Channel.CreateUnbounded<string?>();

    public RawSocket(ClientWebSocket socket)
    {
        this.socket = socket;
        _ = Task.Run(ReadAsync);
    }

    public ClientWebSocket Socket => socket;

    public Task SendTextAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(RoomsMessage message) => SendTextAsync(JsonSerializer.Serialize(message, Wire.Json));

    /// <summary>The next text frame, or null once the socket closed; throws <see cref="OperationCanceledException"/> after the wait.</summary>
    public async Task<string?> ReceiveAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(10));
        if (!await frames.Reader.WaitToReadAsync(timeout.Token)) return null;
        return frames.Reader.TryRead(out var text) ? text : null;
    }

    /// <summary>Frames until one of the given kind ("t") arrives; null when the socket closed first.</summary>
    public async Task<JsonElement?> ReceiveKindAsync(string kind)
    {
        while (await ReceiveAsync() is { } text)
        {
            var element = JsonDocument.Parse(text).RootElement;
            if (element.GetProperty("t").GetString() == kind) return element;
        }
        return null;
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                var count = 0;
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), CancellationToken.None);
                    count += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close) break;
                frames.Writer.TryWrite(Encoding.UTF8.GetString(buffer, 0, count));
            }
        }
        catch (Exception) { }
        finally { frames.Writer.TryComplete(); }
    }

    public void Dispose() => socket.Dispose();
}
