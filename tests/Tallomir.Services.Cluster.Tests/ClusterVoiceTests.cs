/*
 * Checks that members of one room who get their voice keys from different nodes end up in one
 * channel on one node, and that they can meet again after that node is killed. Players are seated
 * through ClusterTable, a key is requested for each with the session ticket, and the node read out
 * of the key tells where the channel lives. Voice callbacks run on a queue of the test's own,
 * which must be drained inside each wait because ClusterTable drains only its players' queues.
 */
using Tallomir.Services.Client;
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterVoiceTests
{
    [PostgresFact]
    public async Task Members_who_ask_different_front_doors_for_keys_meet_in_one_channel()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        var nia = await table.PlayerAsync("Nia", cluster.Nodes[0].Address);
        var oto = await table.PlayerAsync("Oto", cluster.Nodes[1].Address);
        await table.SeatAsync("voice-room");
        // The key is for members of a running room, as the shared record says.
        var records = new RoomRecordStore(new PostgresStore(cluster.ConnectionString));
        // Being seated isn't enough: the wait goes on until the store finds the room's record for
        // both players. The condition is synchronous, so it blocks on the query.
        await table.UntilAsync(() => new[] { nia, oto }.All(p =>
            records.FindLatestForMemberAsync("voice-room", p.Backend.PlayerId!).GetAwaiter().GetResult() != null), "the room's record");

        var callbacks = new CallbackQueue();
        var answers = new List<VoiceKeyAnswer>();
        var engines = new List<VoiceEngine>();
        // Entries pair the engine that got the callback with the uid it was told, so the
        // assertions can tell who heard whom.
        var joined = new List<(VoiceEngine Engine, uint Uid)>();
        var heard = new List<(VoiceEngine Engine, uint Uid)>();
        foreach (var (player, node) in new[] { (nia, cluster.Nodes[0]), (oto, cluster.Nodes[1]) })
        {
            var keys = new VoiceKeyClient(node.Address, callbacks);
            var result = await keys.RequestKeyAsync(player.Backend.SessionTicket!, "voice-room");
            Assert.True(result.Succeeded, result.Message);
            answers.Add(result.Key!);
            var engine = new VoiceEngine(new VoiceEngineOptions
            {
                ServicesAddress = node.Address, AppId = VoiceProtocol.DefaultAppId, AudioLibrary = "libtallomir-no-openal.so.0",
            }, callbacks);
            engine.OnJoinChannelSuccess += (_, uid, _) => joined.Add((engine, uid));
            engine.OnUserJoined += (uid, _) => heard.Add((engine, uid));
            engines.Add(engine);
        }
        // Both keys send their holders to the one node the cluster put the channel on.
        var home = VoiceProtocol.NodeOf(answers[0].Key);
        Assert.NotNull(home);
        Assert.Equal(home, VoiceProtocol.NodeOf(answers[1].Key));
        Assert.Contains(cluster.Nodes, n => n.Address == home);

        // Joining starts only after both engines have their handlers, so neither can miss the
        // other's arrival. Zero means the call was accepted; the join itself is reported later by
        // callback.
        for (var i = 0; i < 2; i++) Assert.Equal(0, engines[i].JoinChannel(answers[i].Key, "voice-room"));
        await table.UntilAsync(() =>
        {
            callbacks.Drain();
            return joined.Count == 2 && heard.Count == 2;
        }, "both in the channel, each hearing of the other");
        // The uids are crossed: engine 0 must have heard the uid in key 1, and engine 1 the uid in
        // key 0. The counts alone would also fit one engine hearing two arrivals.
        Assert.Contains((engines[0], answers[1].Uid), heard);
        Assert.Contains((engines[1], answers[0].Uid), heard);
        foreach (var engine in engines) engine.Dispose();
    }

    [PostgresFact]
    public async Task The_channels_node_dies_its_members_are_dropped_and_meet_again_on_another()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        var una = await table.PlayerAsync("Una", cluster.Nodes[0].Address);
        var vik = await table.PlayerAsync("Vik", cluster.Nodes[1].Address);
        await table.SeatAsync("voice-death");
        var records = new RoomRecordStore(new PostgresStore(cluster.ConnectionString));
        await table.UntilAsync(() => new[] { una, vik }.All(p =>
            records.FindLatestForMemberAsync("voice-death", p.Backend.PlayerId!).GetAwaiter().GetResult() != null), "the room's record");
        var callbacks = new CallbackQueue();
        var engines = new List<VoiceEngine>();
        // Counts over all engines of the test, unlike the lists in MeetAsync, which start empty at
        // each meeting so that arrivals from the first can't satisfy the second.
        var lost = 0;

        // Each member asks its own front door for a key and joins where the key sends it.
        async Task<Uri> MeetAsync(IReadOnlyList<Uri> doors)
        {
            var joined = new List<VoiceEngine>();
            var heard = new List<(VoiceEngine Engine, uint Uid)>();
            var uids = new List<uint>();
            var homes = new List<Uri?>();
            var round = new List<VoiceEngine>();
            // Zip pairs Una with the first door and Vik with the second, so the order of the doors
            // decides who asks where.
            foreach (var (player, door) in new[] { una, vik }.Zip(doors))
            {
                var result = await new VoiceKeyClient(door, callbacks).RequestKeyAsync(player.Backend.SessionTicket!, "voice-death");
                Assert.True(result.Succeeded, result.Message);
                homes.Add(VoiceProtocol.NodeOf(result.Key!.Key));
                uids.Add(result.Key.Uid);
                var engine = new VoiceEngine(new VoiceEngineOptions
                {
                    ServicesAddress = door, AppId = VoiceProtocol.DefaultAppId, AudioLibrary = "libtallomir-no-openal.so.0",
                }, callbacks);
                engine.OnJoinChannelSuccess += (_, _, _) => joined.Add(engine);
                engine.OnUserJoined += (uid, _) => heard.Add((engine, uid));
                engine.OnConnectionLost += () => lost++;
                // Kept for disposal at the end of the test, while round holds just this meeting's
                // two engines, so that index 0 is Una's and 1 is Vik's.
                engines.Add(engine);
                round.Add(engine);
                Assert.Equal(0, engine.JoinChannel(result.Key.Key, "voice-death"));
            }
            Assert.NotNull(homes[0]);
            Assert.Equal(homes[0], homes[1]);
            await table.UntilAsync(() =>
            {
                callbacks.Drain();
                return joined.Count == 2 && heard.Count == 2;
            }, "both in the channel, each hearing of the other");
            Assert.Contains((round[0], uids[1]), heard);
            Assert.Contains((round[1], uids[0]), heard);
            return homes[0]!;
        }

        var first = await MeetAsync([cluster.Nodes[0].Address, cluster.Nodes[1].Address]);
        // The node to kill is known only from the keys; it may be a member's own front door or the
        // third node.
        var holder = cluster.Nodes.Single(n => n.Address == first);
        holder.Kill();
        // Both losses must be reported before the second meeting adds engines that share the same
        // counter.
        await table.UntilAsync(() =>
        {
            callbacks.Drain();
            return lost == 2;
        }, "both members told their channel's connection was lost");

        // New keys are asked for only once the cluster counts one node as dead, since the second
        // meeting must be given a different home.
        await cluster.UntilDeadAsync(1);
        var survivors = cluster.Nodes.Where(n => n != holder).Select(n => n.Address).ToList();
        // If node 0 was killed, the survivors are nodes 1 and 2, so Una asks node 1 and Vik node
        // 2. Neither logs in again: the tickets from their first logins have to be accepted at the
        // new doors.
        var second = await MeetAsync(survivors);
        Assert.NotEqual(first, second);
        Assert.Contains(second, survivors);
        foreach (var engine in engines) engine.Dispose();
    }
}
