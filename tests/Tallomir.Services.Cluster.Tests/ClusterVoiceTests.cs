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
        await table.UntilAsync(() => new[] { nia, oto }.All(p =>
            records.FindLatestForMemberAsync("voice-room", p.Backend.PlayerId!).GetAwaiter().GetResult() != null), "the room's record");

        var callbacks = new CallbackQueue();
        var answers = new List<VoiceKeyAnswer>();
        var engines = new List<VoiceEngine>();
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

        for (var i = 0; i < 2; i++) Assert.Equal(0, engines[i].JoinChannel(answers[i].Key, "voice-room"));
        await table.UntilAsync(() =>
        {
            callbacks.Drain();
            return joined.Count == 2 && heard.Count == 2;
        }, "both in the channel, each hearing of the other");
        Assert.Contains((engines[0], answers[1].Uid), heard);
        Assert.Contains((engines[1], answers[0].Uid), heard);
        foreach (var engine in engines) engine.Dispose();
    }
}
