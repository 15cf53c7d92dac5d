/*
 * Checks that chat works across nodes as if all users were on one. Each test starts a cluster of
 * real processes, connects clients to chosen nodes, and collects what their events report in
 * lists. Nothing is awaited on the clients themselves: a local Until services them all again and
 * again until a condition on those lists holds. The lists keep growing through a test, so later
 * conditions build on what earlier steps left in them.
 */
using Tallomir.Services.Client.Chat;
using Tallomir.Services.Contracts.Chat;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterChatTests
{
    [PostgresFact]
    public async Task Private_messages_reach_users_on_other_nodes_follow_them_and_say_when_nobody_is_there()
    {
        await using var cluster = await ClusterProcesses.StartAsync(2);
        await using var table = new ClusterTable();
        var ivy = await table.PlayerAsync("Ivy", cluster.Nodes[0].Address);
        var jon = await table.PlayerAsync("Jon", cluster.Nodes[1].Address);
        var chats = new List<ChatClient>();
        // Adds the client to chats, which is what gets it serviced by Until; a client made outside
        // this function would never be serviced there.
        ChatClient Chat(ClusterTable.Player p, Uri node)
        {
            var chat = new ChatClient(new ChatClientSettings { ServerAddress = node });
            chats.Add(chat);
            Assert.True(chat.Connect(ClusterTable.AppId, "1.0", p.Name, p.Backend.SessionTicket!));
            return chat;
        }
        var ivyChat = Chat(ivy, cluster.Nodes[0].Address);
        var jonChat = Chat(jon, cluster.Nodes[1].Address);
        var heard = new List<(ChatClient To, string From, string Text)>();
        var errors = new List<ChatErrorCode>();
        // This reaches only the two clients that exist now; one made later needs its own handler,
        // as jonAgain gets below.
        foreach (var chat in chats)
        {
            var to = chat;
            chat.PrivateMessageReceived += (from, text, _) => heard.Add((to, from, text));
            chat.ErrorReceived += (code, _) => errors.Add(code);
        }
        // The lambda reads chats anew at each poll, so clients added after this point are serviced
        // too.
        async Task Until(Func<bool> condition, string what)
        {
            await table.UntilAsync(() =>
            {
                foreach (var c in chats) c.Service();
                return condition();
            }, what);
        }
        await Until(() => chats.All(c => c.CanChat), "both chats connected");

        Assert.True(ivyChat.SendPrivateMessage("Jon", "مرحبا Jon"));
        // One message makes two entries, Jon's and the copy that returns to Ivy; both name Ivy as
        // the sender.
        await Until(() => heard.Count == 2, "the message and the sender's copy");
        Assert.Contains((jonChat, "Ivy", "مرحبا Jon"), heard);
        Assert.Contains((ivyChat, "Ivy", "مرحبا Jon"), heard);

        // Nobody of that name is connected anywhere: the sender hears so.
        Assert.True(ivyChat.SendPrivateMessage("Kim", "anyone?"));
        await Until(() => errors.Count == 1, "the refusal");
        Assert.Equal([ChatErrorCode.UserOffline], errors);

        // Jon moves to Ivy's node while his old connection is still closing; a message from the node he left finds him.
        var lea = await table.PlayerAsync("Lea", cluster.Nodes[1].Address);
        // The new connection is opened without waiting for this one to end, which is the overlap
        // the test is after.
        jonChat.Disconnect();
        var jonAgain = Chat(jon, cluster.Nodes[0].Address);
        var leaChat = Chat(lea, cluster.Nodes[1].Address);
        jonAgain.PrivateMessageReceived += (from, text, _) => heard.Add((jonAgain, from, text));
        // Only the two new clients are asked; jonChat is still in the list but has disconnected,
        // so waiting for all of them would not end.
        await Until(() => jonAgain.CanChat && leaChat.CanChat, "Jon and Lea connected");
        Assert.True(leaChat.SendPrivateMessage("Jon", "found you"));
        // heard already holds the two entries of the first message, so the wait looks for the
        // receiver and not for a count.
        await Until(() => heard.Any(h => h.To == jonAgain), "the message at Jon's new node");
        Assert.Contains((jonAgain, "Lea", "found you"), heard);
        Assert.Single(errors);
        foreach (var c in chats) c.Disconnect();
    }

    [PostgresFact]
    public async Task Channels_and_friends_status_reach_every_node()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        var names = new[] { "Mia", "Ned", "Ora" };
        var players = new List<ClusterTable.Player>();
        for (var i = 0; i < 3; i++) players.Add(await table.PlayerAsync(names[i], cluster.Nodes[i].Address));
        var chats = new List<ChatClient>();
        var said = new List<(int To, string Channel, string From, string Text)>();
        var seen = new List<(int To, string User, ChatUserStatus Status, string? Message)>();
        // The index i picks the player and marks each entry with its receiver. The handlers are
        // attached before Connect, so no early event is missed.
        ChatClient Chat(int i, int node)
        {
            var chat = new ChatClient(new ChatClientSettings { ServerAddress = cluster.Nodes[node].Address });
            chat.ChannelMessageReceived += (channel, from, text) => said.Add((i, channel, from, text));
            chat.StatusUpdated += (user, status, message) => seen.Add((i, user, status, message));
            chats.Add(chat);
            Assert.True(chat.Connect(ClusterTable.AppId, "1.0", players[i].Name, players[i].Backend.SessionTicket!));
            return chat;
        }
        async Task Until(Func<bool> condition, string what) => await table.UntilAsync(() =>
        {
            foreach (var c in chats) c.Service();
            return condition();
        }, what);

        var mia = Chat(0, 0);
        var ned = Chat(1, 1);
        await Until(() => mia.CanChat && ned.CanChat, "Mia and Ned connected");
        // Ned follows Mia, online on another node, and Ora, not connected anywhere yet.
        Assert.True(ned.AddFriends("Mia", "Ora"));
        // Only Ned has added friends, so the two entries are his, one for each name, and an
        // unconnected friend is reported as well.
        await Until(() => seen.Count == 2, "the friends' status as it stands");
        // The cast gives the tuple its type, since a bare null has none from which Contains could
        // infer it.
        Assert.Contains((1, "Mia", ChatUserStatus.Online, (string?)null), seen);
        Assert.Contains((1, "Ora", ChatUserStatus.Offline, (string?)null), seen);

        var ora = Chat(2, 2);
        // Ned does not ask again: his one AddFriends call must also bring later changes.
        await Until(() => seen.Contains((1, "Ora", ChatUserStatus.Online, null)), "Ora coming online on the third node");
        Assert.True(mia.SetOnlineStatus(ChatUserStatus.Playing, "table 12"));
        await Until(() => seen.Contains((1, "Mia", ChatUserStatus.Playing, "table 12")), "Mia's new status");

        var subscribed = 0;
        foreach (var c in chats)
        {
            // One counter serves all three clients, each subscribing once, so 3 means that all are
            // on the channel.
            c.Subscribed += _ => subscribed++;
            Assert.True(c.Subscribe("QuinrowInvites"));
        }
        // Publishing waits for this, as a client not yet subscribed could miss the message.
        await Until(() => subscribed == 3, "all three on the channel");
        Assert.True(ora.PublishMessage("QuinrowInvites", "من يلعب؟"));
        await Until(() => said.Count == 3, "the message on every node");
        // The order of arrival across nodes is not fixed, so the receivers are sorted first; Ora,
        // number 2, hears her own message too.
        Assert.Equal([0, 1, 2], said.Select(s => s.To).Order());
        Assert.All(said, s => Assert.Equal(("QuinrowInvites", "Ora", "من يلعب؟"), (s.Channel, s.From, s.Text)));

        mia.Disconnect();
        // No earlier step reported Mia as offline, so this entry can only come from her
        // disconnecting.
        await Until(() => seen.Contains((1, "Mia", ChatUserStatus.Offline, null)), "Mia going offline");
        foreach (var c in chats) c.Disconnect();
    }
}
