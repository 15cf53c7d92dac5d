/*
 * Sends broken, oversized, premature and excessive traffic to a running service and checks that
 * only the sending connection bears the result. RoomWithIntruder sets up the usual scene: clients
 * A and B in a room with a raw socket as third member, able to send any text. After the
 * misbehaviour AssertRoomStillWorks makes a call from A to B to prove the room is unharmed. The
 * harness clock moves only when a test advances it, which is what makes the throttling countable.
 * Tests dispose the harness they are given.
 */
using System.Net.WebSockets;
using System.Text;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Tests.Rooms;

public class RoomsFaultTests
{
    /// <summary>
    /// The order of joining fixes the roles that later checks rely on: A creates the room and is
    /// actor 1 and master, B is second, and the raw socket is actor 3 without master rights.
    /// </summary>
    private static async Task<(RealtimeHarness h, RoomClient a, RoomClient b, RawSocket raw)> RoomWithIntruder()
    {
        var h = await RealtimeHarness.StartAsync();
        var a = await h.ConnectAsync("A");
        var b = await h.ConnectAsync("B");
        a.CreateRoom("Room # F", new RoomOptions { MaxPlayers = 3 });
        // B may join only once the room exists, so A's entry is awaited first.
        await h.UntilAsync(() => a.InRoom);
        b.JoinRoom("Room # F");
        await h.UntilAsync(() => b.InRoom);
        var raw = await h.RawAsync();
        await raw.SendAsync(new ConnectMessage(RealtimeHarness.AppId, RealtimeHarness.Version, "ticket-Raw", null));
        // The welcome has to arrive before the join is sent, since the service refuses other
        // messages on a connection that has not connected.
        Assert.NotNull(await raw.ReceiveKindAsync("welcome"));
        await raw.SendAsync(new JoinRoomMessage("Room # F"));
        Assert.NotNull(await raw.ReceiveKindAsync("joined"));
        // Waits for A's own view to show three players, because tests look up player 3 through A.
        await h.UntilAsync(() => a.CurrentRoom!.PlayerCount == 3);
        return (h, a, b, raw);
    }

    /// <summary>
    /// The call has to reach B exactly as sent, and A has to still be actor 1 and master, so a
    /// disturbance that cost A its place would fail here too.
    /// </summary>
    private static async Task AssertRoomStillWorks(RealtimeHarness h, RoomClient a, RoomClient b)
    {
        var got = new List<RemoteCall>();
        b.RemoteCallReceived += got.Add;
        Assert.True(a.Rpc("OnGetMessage", RpcTarget.All, "A", "still here"));
        await h.UntilAsync(() => got.Count == 1);
        Assert.Equal("still here", got[0].Args[1]);
        Assert.Equal(1, a.LocalPlayer!.ActorNumber);
        Assert.True(a.IsMasterClient);
    }

    /// <summary>
    /// Each row is a label and a frame. Some are not valid JSON or have the wrong shape. Others are
    /// well formed but not allowed here: a room change from a member who is not master, a call to
    /// actor 42 who is not in the room, a second connect, or a message that only the service sends.
    /// </summary>
    public static TheoryData<string, string> BadFrames => new()
    {
        { "not json", "{{{ nope" },
        { "no kind", """{"name":"x"}""" },
        { "unknown kind", """{"t":"explode"}""" },
        { "a service message", """{"t":"welcome","nickName":"A","playerId":"acc-A","serverTime":0,"heartbeatMs":1,"timeoutMs":1}""" },
        { "wrong field type", """{"t":"call","method":"turnDataReceived","target":0,"targetActor":0,"args":"x"}""" },
        { "object argument", """{"t":"call","method":"turnDataReceived","target":0,"targetActor":0,"args":[{"a":1}]}""" },
        { "fraction argument", """{"t":"call","method":"turnDataReceived","target":0,"targetActor":0,"args":[1.5]}""" },
        { "mixed array", """{"t":"call","method":"turnDataReceived","target":0,"targetActor":0,"args":[["a",1]]}""" },
        { "no method", """{"t":"call","target":0,"targetActor":0,"args":[]}""" },
        { "unknown target", """{"t":"call","method":"m","target":9,"targetActor":0,"args":[]}""" },
        { "missing actor", """{"t":"call","method":"m","target":3,"targetActor":42,"args":[]}""" },
        { "not master: room props", """{"t":"setRoomProps","properties":{"lpc":"x"}}""" },
        { "not master: flags", """{"t":"setRoomFlags","isOpen":false}""" },
        { "null property bag", """{"t":"setPlayerProps","properties":null}""" },
        { "deep nesting", "{\"t\":\"setPlayerProps\",\"properties\":{\"k\":" + new string('[', 40) + new string(']', 40) + "}}" },
        { "second connect", """{"t":"connect","appId":"x","gameVersion":"1","ticket":"ticket-A"}""" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task An_invalid_message_gets_an_error_and_leaves_the_room_and_others_alone(string what, string frame)
    {
        var (h, a, b, raw) = await RoomWithIntruder();
        await using var _ = h;
        await raw.SendTextAsync(frame);
        var error = await raw.ReceiveKindAsync("error");
        // The label is passed as the failure message, so a failing row can be told from the rest.
        Assert.True(error != null, what);
        Assert.NotEqual(0, error!.Value.GetProperty("code").GetInt32());
        // One bad frame costs an error but not the connection; only repetition or size ends it, as
        // the next test shows.
        Assert.Equal(WebSocketState.Open, raw.Socket.State);
        await AssertRoomStillWorks(h, a, b);
        Assert.False(a.CurrentRoom!.GetPlayer(3)!.IsInactive);
    }

    [Fact]
    public async Task Oversized_frames_and_repeated_garbage_end_only_the_senders_connection()
    {
        var (h, a, b, raw) = await RoomWithIntruder();
        await using var _ = h;
        Player? dropped = null;
        a.PlayerLeftRoom += p => dropped = p;
        // The call is well formed, so its size is what sets it apart from an ordinary one.
        var huge = "{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[\"" + new string('x', 40_000) + "\"]}";
        await raw.SendTextAsync(huge);
        // Reading until null takes in the close frame, and CloseStatus is only set once that has
        // been received.
        while (await raw.ReceiveAsync() != null) { }
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, raw.Socket.CloseStatus);
        // The dropped member stays in the room as inactive actor 3 and is not removed.
        await h.UntilAsync(() => dropped is { ActorNumber: 3, IsInactive: true });
        await AssertRoomStillWorks(h, a, b);

        var noisy = await h.RawAsync();
        // This socket connects properly first, so the close that follows is for the repeated
        // garbage and not for skipping the connect.
        await noisy.SendAsync(new ConnectMessage(RealtimeHarness.AppId, RealtimeHarness.Version, "ticket-Noisy", null));
        await noisy.ReceiveKindAsync("welcome");
        for (var i = 0; i < 10; i++) await noisy.SendTextAsync("garbage " + i);
        while (await noisy.ReceiveAsync() != null) { }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, noisy.Socket.CloseStatus);

        var binary = await h.RawAsync();
        // A binary frame is answered with an error and not ignored.
        await binary.Socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.NotNull(await binary.ReceiveKindAsync("error"));
        await AssertRoomStillWorks(h, a, b);
    }

    [Fact]
    public async Task Anything_before_connecting_is_refused_and_the_socket_closed()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        var raw = await h.RawAsync();
        await raw.SendAsync(new JoinRoomMessage("Room # 1"));
        var error = await raw.ReceiveKindAsync("error");
        Assert.Equal((int)RoomErrorCode.NotAuthenticated, error!.Value.GetProperty("code").GetInt32());
        // Null means the socket has ended. Unlike a bad frame from a connected member, a message
        // before connecting gets its error and then the close.
        Assert.Null(await raw.ReceiveAsync());
    }

    [Fact]
    public async Task A_flood_from_one_connection_is_throttled_while_the_room_goes_on()
    {
        var (h, a, b, raw) = await RoomWithIntruder();
        await using var _ = h;
        var ping = Encoding.UTF8.GetBytes("""{"t":"ping","clientTime":1}""");
        const int Flood = 400;
        // Sending runs beside the reading because the service stops reading when the allowance is
        // spent, and a send could then wait until the clock is advanced below.
        var sending = Task.Run(async () =>
        {
            for (var i = 0; i < Flood; i++) await raw.Socket.SendAsync(ping, WebSocketMessageType.Text, true, CancellationToken.None);
        });

        // With the clock standing still the service answers the burst allowance and then stops reading.
        var answered = 0;
        // Half a second of real time without a message is taken as the service having stopped; the
        // harness clock does not move meanwhile.
        while (await ReceiveWithin(raw, TimeSpan.FromMilliseconds(500)) is { } text)
            if (text.Contains("\"pong\"")) answered++;
        // The range leaves room above 100 for pings let through beyond the burst itself.
        Assert.InRange(answered, 100, 130);
        await AssertRoomStillWorks(h, a, b);

        // A second later the allowance has refilled by the allowed rate, and nothing sent was dropped.
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        var more = 0;
        while (await ReceiveWithin(raw, TimeSpan.FromMilliseconds(500)) is { } text)
            if (text.Contains("\"pong\"")) more++;
        Assert.InRange(more, 50, 70);
        // After the first second at least 100 + 50 = 150 pings are answered, leaving at most 250.
        // At 50 or more a second that takes five rounds, so ten leave slack while still bounding
        // the loop.
        for (var i = 0; i < 10 && answered + more < Flood; i++)
        {
            h.Clock.Advance(TimeSpan.FromSeconds(1));
            while (await ReceiveWithin(raw, TimeSpan.FromMilliseconds(300)) is { } text)
                if (text.Contains("\"pong\"")) more++;
        }
        // Awaiting the sender brings out any send that failed, which would otherwise show only as
        // a wrong total.
        await sending;
        Assert.Equal(Flood, answered + more);
    }

    /// <summary>
    /// Turns a timeout into null so the counting loops simply end.
    /// </summary>
    private static async Task<string?> ReceiveWithin(RawSocket raw, TimeSpan wait)
    {
        try { return await raw.ReceiveAsync(wait); }
        catch (OperationCanceledException) { return null; }
    }
}
