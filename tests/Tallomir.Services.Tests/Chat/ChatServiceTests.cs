/*
 * Runs several chat clients against one realtime host and checks delivery, friends' status,
 * clean-up of unused names, and who may connect. The nested Chats class owns the harness and the
 * clients made through ConnectAsync. A client handles incoming traffic only while it is served, so
 * tests send something and then call Until, which serves the clients until the expected state is
 * reached. Chats also exposes the server's own hub, which one test reads to see what the server
 * still holds.
 */
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Chat;
using Tallomir.Services.Client.Chat;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Chat;
using Tallomir.Services.Tests.Rooms;

namespace Tallomir.Services.Tests.Chat;

public class ChatServiceTests
{
    private sealed class Chats(RealtimeHarness h) : IAsyncDisposable
    {
        private readonly List<ChatClient> all = [];

        /// <summary>
        /// Taken from the running server's service provider, so its counts are the server's and not
        /// a client's view.
        /// </summary>
        public ChatHub Hub => h.Services.Services.GetRequiredService<ChatHub>();

        public async Task<ChatClient> ConnectAsync(string name, string? userId = null)
        {
            var client = new ChatClient(new ChatClientSettings { ServerAddress = h.Services.BaseAddress, Time = h.Clock });
            // Has to be in the list before the wait below, or Until would not serve it and the
            // state would stay at Connecting.
            all.Add(client);
            Assert.True(client.Connect(RealtimeHarness.AppId, "1.0", userId ?? name, "ticket-" + name));
            // Also returns when the connection was refused; callers that need a working client
            // check CanChat.
            await Until(() => client.State != ChatState.Connecting);
            return client;
        }

        public async Task Until(Func<bool> condition)
        {
            // Real time, since the harness clock is not moved while waiting.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                foreach (var c in all) c.Service();
                if (condition()) return;
                if (DateTime.UtcNow > deadline) throw new TimeoutException();
                await Task.Delay(2);
            }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var c in all) c.Disconnect();
            await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task Channels_and_private_messages_reach_the_right_users()
    {
        await using var chats = new Chats(await RealtimeHarness.StartAsync());
        var alice = await chats.ConnectAsync("Alice");
        var bob = await chats.ConnectAsync("Bob");
        var carol = await chats.ConnectAsync("Carol");
        Assert.All([alice, bob, carol], c => Assert.True(c.CanChat));

        var heard = new List<string>();
        var privates = new List<string>();
        foreach (var c in new[] { alice, bob, carol })
        {
            var me = c.UserId;
            c.ChannelMessageReceived += (channel, sender, text) => heard.Add($"{me}<{channel}:{sender}:{text}");
            c.PrivateMessageReceived += (sender, text, other) => privates.Add($"{me}<{sender}:{text} with {other}");
        }
        Assert.True(alice.Subscribe("QuinrowInvites"));
        Assert.True(bob.Subscribe("QuinrowInvites"));
        // Both subscriptions must be confirmed first; a message published earlier could miss Bob.
        await chats.Until(() => alice.Channels.Count == 1 && bob.Channels.Count == 1);

        Assert.True(alice.PublishMessage("QuinrowInvites", "hi all"));
        var invite = """{"messageType":"InviteSend","challengeSenderDisplayname":"Alice","challengeSenderBid":500}""";
        Assert.True(alice.SendPrivateMessage("Bob", invite));
        // Two of each because the sender gets a copy too. Carol listens as well, so a message that
        // wrongly reached her would show up as an extra entry.
        await chats.Until(() => heard.Count == 2 && privates.Count == 2);

        // Sorted because Alice's and Bob's clients may report in either order.
        Assert.Equal(["Alice<QuinrowInvites:Alice:hi all", "Bob<QuinrowInvites:Alice:hi all"], heard.Order(StringComparer.Ordinal));
        // The last value names the other side of the conversation: Bob for Alice's copy, Alice for
        // Bob's.
        Assert.Equal([$"Alice<Alice:{invite} with Bob", $"Bob<Alice:{invite} with Alice"], privates.Order(StringComparer.Ordinal));

        // Publishing to a channel one has not joined, and writing to someone who is not there, are refused.
        var errors = new List<ChatErrorCode>();
        carol.ErrorReceived += (code, _) => errors.Add(code);
        // The refusal arrives later through ErrorReceived, so the return value is not looked at.
        carol.PublishMessage("QuinrowInvites", "sneak");
        carol.SendPrivateMessage("Nobody", "hello?");
        await chats.Until(() => errors.Count == 2);
        Assert.Equal([ChatErrorCode.NotSubscribed, ChatErrorCode.UserOffline], errors);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public async Task Friends_see_status_on_registration_and_when_it_changes()
    {
        await using var chats = new Chats(await RealtimeHarness.StartAsync());
        var alice = await chats.ConnectAsync("Alice");
        var updates = new List<(string, ChatUserStatus)>();
        alice.StatusUpdated += (user, status, _) => updates.Add((user, status));
        Assert.True(alice.AddFriends("Bob", "Dave"));
        // Adding friends brings one update for each name, even when that user has not connected.
        await chats.Until(() => updates.Count == 2);
        Assert.Equal([("Bob", ChatUserStatus.Offline), ("Dave", ChatUserStatus.Offline)], updates);

        var bob = await chats.ConnectAsync("Bob");
        await chats.Until(() => alice.StatusOf("Bob") == ChatUserStatus.Online);
        bob.SetOnlineStatus(ChatUserStatus.Playing, "in a match");
        await chats.Until(() => alice.StatusOf("Bob") == ChatUserStatus.Playing);
        bob.SetOnlineStatus(ChatUserStatus.Invisible);
        // Invisible reaches friends as Offline. The newest update is checked, since Offline was
        // also Bob's very first status in the list.
        await chats.Until(() => updates[^1] == ("Bob", ChatUserStatus.Offline));
        // Back to Online first, so that the Offline expected after the disconnect is a real change
        // and not left over from Invisible.
        bob.SetOnlineStatus(ChatUserStatus.Online);
        await chats.Until(() => alice.StatusOf("Bob") == ChatUserStatus.Online);
        bob.Disconnect();
        await chats.Until(() => alice.StatusOf("Bob") == ChatUserStatus.Offline && bob.State == ChatState.Disconnected);
        Assert.Equal(DisconnectCause.DisconnectByClient, bob.DisconnectCause);
    }

    [Fact]
    public async Task Names_nobody_follows_or_hears_any_more_are_let_go()
    {
        await using var chats = new Chats(await RealtimeHarness.StartAsync());
        var alice = await chats.ConnectAsync("Alice");
        var bob = await chats.ConnectAsync("Bob");
        var statuses = 0;
        alice.StatusUpdated += (_, _, _) => statuses++;
        var fresh = Enumerable.Range(0, 400).Select(i => "stranger" + i).ToArray();
        Assert.True(alice.AddFriends(fresh));
        Assert.True(bob.AddFriends("Alice", "stranger1"));
        Assert.True(alice.Subscribe("Lounge", "Backroom"));
        // Alice follows 400 strangers and Bob follows Alice and stranger1. The shared name counts
        // once, so 400 + 1 = 401 names, next to 2 channels.
        await chats.Until(() => statuses == 400 && chats.Hub.Held == (401, 2));

        Assert.True(alice.RemoveFriends(fresh));
        Assert.True(alice.Unsubscribe("Backroom"));
        // Bob still follows Alice and stranger1, which keeps those 2 names alive although Alice
        // dropped stranger1; of the channels only Lounge is left.
        await chats.Until(() => chats.Hub.Held == (2, 1));
        alice.Disconnect();
        bob.Disconnect();
        // Once both users are gone, the names and channels they held must be gone too, without an
        // explicit removal.
        await chats.Until(() => chats.Hub.UserCount == 0);
        Assert.Equal((0, 0), chats.Hub.Held);
    }

    /// <summary>
    /// The first case pairs Alice's valid ticket with Bob's user id; the second has no user id,
    /// which makes the test send a ticket that belongs to no session.
    /// </summary>
    [Theory]
    [InlineData("Alice", "Bob", DisconnectCause.AuthenticationFailed, ChatErrorCode.UserIdMismatch)]
    [InlineData("Nobody-has-this", null, DisconnectCause.AuthenticationFailed, ChatErrorCode.InvalidTicket)]
    public async Task A_user_id_that_is_not_the_sessions_display_name_is_refused(string ticketName, string? userId, DisconnectCause cause, ChatErrorCode code)
    {
        var h = await RealtimeHarness.StartAsync();
        await using var chats = new Chats(h);
        var bob = await chats.ConnectAsync("Bob");
        var privates = 0;
        bob.PrivateMessageReceived += (_, _, _) => privates++;

        // Built by hand because ConnectAsync derives a valid ticket from the name. It is therefore
        // not in the list of Chats and has to be served inside the condition below.
        var client = new ChatClient(new ChatClientSettings { ServerAddress = h.Services.BaseAddress, Time = h.Clock });
        var ticket = userId == null ? "forged" : "ticket-" + ticketName;
        client.Connect(RealtimeHarness.AppId, "1.0", userId ?? ticketName, ticket);
        await chats.Until(() => { client.Service(); return client.State == ChatState.Disconnected; });
        Assert.Equal((cause, code), (client.DisconnectCause, client.LastErrorCode));
        Assert.True(bob.CanChat); // the impostor's try did not touch the real Bob
        Assert.Equal(0, privates);
    }

    [Fact]
    public async Task A_second_connection_of_the_same_user_replaces_the_first()
    {
        await using var chats = new Chats(await RealtimeHarness.StartAsync());
        var first = await chats.ConnectAsync("Alice");
        var second = await chats.ConnectAsync("Alice");
        // The first client learns of its replacement only when served, so its state is awaited
        // before the cause is read.
        await chats.Until(() => first.State == ChatState.Disconnected);
        Assert.Equal(DisconnectCause.Replaced, first.DisconnectCause);
        Assert.True(second.CanChat);
    }
}
