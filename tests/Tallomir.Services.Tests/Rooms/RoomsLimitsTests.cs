using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Realtime;
using Tallomir.Services.Rooms;

namespace Tallomir.Services.Tests.Rooms;

/// <summary>What one client or one account can make the rooms service hold: queued bytes, lobby pages, rooms, connections, lobbies.</summary>
public class RoomsLimitsTests
{
    private sealed class Discard : IRoomMemberSink
    {
        public void Deliver(ReadOnlyMemory<byte> frame) { }
        public void Replaced() { }
    }

    /// <summary>Rooms made straight on the host, each by an account of its own, with a lobby property of some size.</summary>
    private static void OpenRooms(RealtimeHarness h, int count, string version = RealtimeHarness.Version, int bet = 500, byte max = 4)
    {
        var host = h.Services.Services.GetRequiredService<IRoomHost>();
        for (var i = 0; i < count; i++)
        {
            var who = new MemberIdentity(RealtimeHarness.AppId, version, $"acc-maker{bet}-{i}", $"maker{bet}-{i}");
            var request = new CreateRoomMessage($"Room # {bet}-{i}", max, true, true,
                new Dictionary<string, JsonElement>
                {
                    ["Bet"] = JsonSerializer.SerializeToElement(bet),
                    ["Status"] = JsonSerializer.SerializeToElement("public"),
                    ["Motto"] = JsonSerializer.SerializeToElement(new string('m', 200)),
                },
                ["Bet", "Status", "Motto"], null, null);
            Assert.True(host.Create(who, new Discard(), request, out _).Succeeded);
        }
    }

    [Fact]
    public async Task A_client_that_never_reads_is_cut_before_its_queue_passes_the_byte_limit()
    {
        const long limit = 256 * 1024;
        await using var h = await RealtimeHarness.StartAsync(s =>
        {
            s["Rooms:MaxQueuedBytes"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
            s["Rooms:MessagesPerSecond"] = "1000000";
            s["Rooms:MessageBurst"] = "1000000";
        });
        OpenRooms(h, 150);
        var monitor = h.Services.Services.GetRequiredService<PeerMonitor>();
        var connections = h.Services.Services.GetRequiredService<RoomConnections>();

        // Asks for the lobby over and over and never reads a byte of the answers.
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(h.Services.BaseAddress.ToString().Replace("http://", "ws://") + RoomsProtocol.Path), CancellationToken.None);
        async Task SendAsync(RoomsMessage message) =>
            await socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json), WebSocketMessageType.Text, true, CancellationToken.None);
        await SendAsync(new ConnectMessage(RealtimeHarness.AppId, RealtimeHarness.Version, "ticket-Sponge", null));
        var ask = JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new JoinLobbyMessage(), Wire.Json);
        try
        {
            // Some 30 MB of answers: far beyond the limit and the sockets' own buffers.
            for (var i = 0; i < 1500 && socket.State == WebSocketState.Open; i++)
                await socket.SendAsync(ask, WebSocketMessageType.Text, true, new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }

        // The asks fit in the socket's buffers, so the loop can end before the service has even taken the
        // connection in: wait for answers to have queued, then for the cut.
        await h.UntilAsync(() => monitor.PeakQueuedBytes > 0 && connections.Count == 0 && monitor.Count == 0);
        Assert.InRange(monitor.PeakQueuedBytes, 1, limit);
    }

    [Fact]
    public async Task The_lobby_sends_a_first_page_and_rooms_beyond_it_are_found_by_name_or_by_size_and_bet()
    {
        await using var h = await RealtimeHarness.StartAsync(s => s["Rooms:LobbyPageSize"] = "3");
        OpenRooms(h, 4, bet: 500);
        OpenRooms(h, 2, bet: 1000, max: 2);
        var alice = await h.ConnectAsync("Alice");
        Assert.True(alice.JoinLobby());
        await h.UntilAsync(() => alice.State == ClientState.JoinedLobby && alice.RoomList.Count == 3, alice);
        Assert.True(alice.LobbyHasMore);
        Assert.Equal(["Room # 500-0", "Room # 500-1", "Room # 500-2"], alice.RoomList.Select(r => r.Name));

        // Asking again sends the page again, not the whole list.
        var pages = new List<int>();
        alice.RoomListUpdated += list => pages.Add(list.Count);
        Assert.True(alice.JoinLobby());
        await h.UntilAsync(() => pages.Count == 1, alice);
        Assert.Equal([3], pages);

        var found = new List<IReadOnlyList<RoomInfo>>();
        alice.RoomsFound += rooms => found.Add(rooms);
        Assert.True(alice.FindRooms("Room # 1000-1"));
        Assert.True(alice.FindRooms(null, 2, new Dictionary<string, object?> { ["Bet"] = 1000, ["Status"] = "public" }));
        Assert.True(alice.FindRooms(null, 4, new Dictionary<string, object?> { ["Bet"] = 1000 }));
        Assert.True(alice.FindRooms("Room # nowhere"));
        await h.UntilAsync(() => found.Count == 4, alice);
        Assert.Equal(["Room # 1000-1"], found[0].Select(r => r.Name));
        Assert.Equal(["Room # 1000-0", "Room # 1000-1"], found[1].Select(r => r.Name));
        Assert.Empty(found[2]);
        Assert.Empty(found[3]);
        // What was found is in the list the walk over rooms reads, and it can be joined.
        Assert.Contains(alice.RoomList, r => r.Name == "Room # 1000-0");
        Assert.True(alice.JoinRoom("Room # 1000-0"));
        await h.UntilAsync(() => alice.InRoom, alice);
    }

    [Fact]
    public async Task An_account_holds_three_rooms_of_its_own_and_eight_connections_at_most()
    {
        await using var h = await RealtimeHarness.StartAsync();
        var first = await h.ConnectAsync("Hoarder");
        var failures = new List<RoomErrorCode>();
        var clients = new List<RoomClient> { first };
        // One connection per application id, for four rooms in all.
        for (var i = 1; i < 4; i++)
        {
            var c = h.NewClient();
            Assert.True(c.Connect(RealtimeHarness.AppId[..^1] + i, RealtimeHarness.Version, "ticket-Hoarder"));
            await h.UntilAsync(() => c.State == ClientState.ConnectedToMaster, c);
            clients.Add(c);
        }
        foreach (var c in clients) c.CreateRoomFailed += (code, _) => failures.Add(code);
        for (var i = 0; i < 3; i++)
        {
            var c = clients[i];
            Assert.True(c.CreateRoom("Room # hoard" + i, new RoomOptions { MaxPlayers = 2 }));
            await h.UntilAsync(() => c.InRoom, c);
        }
        Assert.True(clients[3].CreateRoom("Room # hoard3", new RoomOptions { MaxPlayers = 2 }));
        await h.UntilAsync(() => failures.Count == 1, clients[3]);
        Assert.Equal(RoomErrorCode.LimitReached, failures[0]);

        // Leaving one, even as a member kept for its return, frees its slot.
        Assert.True(clients[0].LeaveRoom(becomeInactive: true));
        await h.UntilAsync(() => clients[0].State == ClientState.ConnectedToMaster, clients[0]);
        Assert.True(clients[3].CreateRoom("Room # hoard3", new RoomOptions { MaxPlayers = 2 }));
        await h.UntilAsync(() => clients[3].InRoom || failures.Count > 1, clients[3]);
        Assert.Equal([RoomErrorCode.LimitReached], failures);

        // Eight connections over any application ids; a ninth is refused, a reconnect of a held one is not.
        for (var i = 4; i < 8; i++)
        {
            var c = h.NewClient();
            Assert.True(c.Connect(RealtimeHarness.AppId[..^1] + i, RealtimeHarness.Version, "ticket-Hoarder"));
            await h.UntilAsync(() => c.State == ClientState.ConnectedToMaster, c);
        }
        var ninth = h.NewClient();
        Assert.True(ninth.Connect(RealtimeHarness.AppId[..^1] + "9", RealtimeHarness.Version, "ticket-Hoarder"));
        await h.UntilAsync(() => ninth.State == ClientState.Disconnected, ninth);
        Assert.Equal(8, h.Services.Services.GetRequiredService<RoomConnections>().Count);
        var again = h.NewClient();
        Assert.True(again.Connect(RealtimeHarness.AppId[..^1] + "7", RealtimeHarness.Version, "ticket-Hoarder"));
        await h.UntilAsync(() => again.State == ClientState.ConnectedToMaster, again);
        Assert.Equal(8, h.Services.Services.GetRequiredService<RoomConnections>().Count);
    }

    [Fact]
    public async Task Lobbies_named_by_clients_are_let_go_once_empty()
    {
        await using var h = await RealtimeHarness.StartAsync(s => s["Rooms:EmptyRoomTtl"] = "00:00:00");
        var host = (LocalRoomHost)h.Services.Services.GetRequiredService<IRoomHost>();
        var clients = new List<RoomClient>();
        for (var i = 0; i < 20; i++)
        {
            var c = await h.ConnectAsync("Visitor" + i, version: "v" + i);
            Assert.True(c.JoinLobby());
            if (i % 2 == 0) Assert.True(c.CreateRoom("Room # v" + i, new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = TimeSpan.Zero }));
            clients.Add(c);
        }
        await h.UntilAsync(() => clients.Where((c, i) => i % 2 == 0).All(c => c.InRoom) && clients.Where((c, i) => i % 2 == 1).All(c => c.State == ClientState.JoinedLobby));
        host.Sweep();
        Assert.Equal(20, host.LobbyCount);

        foreach (var c in clients) c.Disconnect();
        await h.UntilAsync(() => clients.All(c => c.State == ClientState.Disconnected) && h.Services.Services.GetRequiredService<RoomConnections>().Count == 0);
        // The dropped creators are inactive members for the player time-to-live; then their rooms go, then the lobbies.
        h.Clock.Advance(TimeSpan.FromMinutes(3));
        host.Sweep();
        host.Sweep();
        Assert.Equal(0, host.RoomCount);
        Assert.Equal(0, host.LobbyCount);

        // A lobby let go comes back when someone uses its version again.
        var back = await h.ConnectAsync("Returning", version: "v3");
        Assert.True(back.CreateRoom("Room # back", new RoomOptions { MaxPlayers = 2 }));
        await h.UntilAsync(() => back.InRoom, back);
        Assert.Equal(1, host.LobbyCount);
    }
}
