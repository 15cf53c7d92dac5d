/*
 * Runs the voice relay over real connections and checks what members hear, which notices they get,
 * and where the service cuts them off. Some members are VoiceEngines, whose events EngineEvents
 * gathers when the host drains its callback queue; others are RawVoicePeers, which send single
 * messages and read the answers one after another. A test opens the room first, then fetches a
 * key, then joins. Time is the host's fake clock while the network runs in real time, so a test
 * waits for messages to arrive before it moves on or checks a result.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Globalization;
using System.Net.WebSockets;
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;
using Xunit.Abstractions;

namespace Tallomir.Services.Tests.Voice;

public class VoiceRelayTests(ITestOutputHelper log)
{
    private const string Room = "Room # 4711";

    [Fact]
    public async Task Each_member_hears_the_others_tones_and_never_its_own()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal", "badr", "chadi");
        var outA = new RecordingVoiceOutput();
        var outB = new RecordingVoiceOutput();
        var outC = new RecordingVoiceOutput();
        // Each member gets a different tone, so a recording shows by its frequencies who was
        // heard. The inputs run on the host's clock and so keep step with the engines.
        var a = host.Engine(GeneratedVoiceInput.Tone(440, 8000, host.Time), outA);
        var b = host.Engine(GeneratedVoiceInput.Tone(660, 8000, host.Time), outB);
        var c = host.Engine(GeneratedVoiceInput.Tone(1000, 8000, host.Time), outC);
        // Muted before the join, so chadi never sends a packet and the others must learn of the
        // mute when they meet him in the channel.
        c.MuteLocalAudioStream(true);
        var (ea, eb, ec) = (new EngineEvents(a), new EngineEvents(b), new EngineEvents(c));

        Assert.Equal(0, a.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room));
        // amal is in before the others start, so the test covers both hearing of later arrivals
        // and, for badr and chadi, finding someone already there.
        await host.UntilAsync(() => ea.Uid != null, "amal's join");
        Assert.Equal(0, b.JoinChannel((await host.KeyAsync("badr", Room)).Key, Room));
        Assert.Equal(0, c.JoinChannel((await host.KeyAsync("chadi", Room)).Key, Room));
        await host.UntilAsync(() => ea.Joined.Count == 2 && eb.Joined.Count == 2 && ec.Joined.Count == 2, "everyone seeing everyone");
        Assert.Equal(3, new[] { ea.Uid, eb.Uid, ec.Uid }.Distinct().Count());
        // badr and chadi join at the same time and may arrive in either order, so both sides are
        // sorted before they are compared.
        Assert.Equal(new[] { eb.Uid!.Value, ec.Uid!.Value }.Order(), ea.Joined.Order());
        await host.UntilAsync(() => ea.Muted.Contains((ec.Uid!.Value, true)) && eb.Muted.Contains((ec.Uid.Value, true)), "chadi's mute announced");

        // Every frame a member sends has reached the others before the next 20 ms go by.
        bool Settled() =>
            a.GetCallStats().RxPackets == b.GetCallStats().TxPackets &&
            b.GetCallStats().RxPackets == a.GetCallStats().TxPackets &&
            c.GetCallStats().RxPackets == a.GetCallStats().TxPackets + b.GetCallStats().TxPackets;
        // 60 steps of 20 ms make 1.2 s of sound. Settled compares packets received with packets
        // sent; chadi's total is the sum of the other two, and his own sending appears nowhere
        // because he is muted.
        await host.StepFramesAsync(60, Settled);

        var sentA = a.GetCallStats();
        // At most one packet per step, with room for up to five steps that yield none.
        Assert.InRange(sentA.TxPackets, 55, 60);
        Assert.Equal(0, c.GetCallStats().TxPackets);
        Assert.Equal(VoiceAudioRoute.Loudspeaker, Assert.Single(ea.Routes));

        // Skip the first 100 ms: the jitter buffer's start and the codec settling.
        var heardByB = outB.Samples[4800..];
        var heardByC = outC.Samples[4800..];
        var heardByA = outA.Samples[4800..];
        // A 20 ms frame is 960 samples, so this asks for at least 800 ms of sound. Sixty full
        // frames less the skipped part would be 52,800 samples, well above the 38,400 needed.
        Assert.True(heardByB.Length >= 40 * 960, "badr played " + heardByB.Length + " samples");

        var zeroCrossings = ToneAnalysis.ZeroCrossingFrequency(heardByB, 48_000);
        var peak = ToneAnalysis.Peak(heardByB, 48_000);
        var snr = ToneAnalysis.SnrDb(heardByB, 48_000, 440);
        log.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "440 Hz tone at badr: zero crossings {0:F1} Hz, peak {1} Hz, SNR {2:F1} dB, rms {3:F0}; packets {4}..{5} B, {6} packets, {7:F0} B average",
            zeroCrossings, peak, snr, ToneAnalysis.Rms(heardByB), sentA.MinTxPacketBytes, sentA.MaxTxPacketBytes, sentA.TxPackets,
            sentA.TxBytes / (double)sentA.TxPackets));
        // Zero crossings also count a concealed frame when a busy machine delivers a packet late; the spectral
        // peak is the exact check of the frequency.
        Assert.InRange(zeroCrossings, 425, 455);
        Assert.InRange(peak, 438, 442);
        // The codec is lossy, so the tone is required to stand clear of the noise and not to match
        // the input sample for sample.
        Assert.True(snr > 15, "SNR " + snr);
        Assert.InRange(sentA.MinTxPacketBytes, 20, 120);
        Assert.InRange(sentA.MaxTxPacketBytes, sentA.MinTxPacketBytes, 160);

        // Both listeners of amal hear 440 Hz; nobody hears their own tone; chadi, muted, is heard by nobody.
        static double Ratio(short[] heard, double present, double absent) =>
            ToneAnalysis.Power(heard, 48_000, present) / Math.Max(ToneAnalysis.Power(heard, 48_000, absent), 1e-9);
        // In these four checks the second frequency is the listener's own tone, so one ratio
        // proves both that the other is heard and that there is no echo. A factor of 1,000 in
        // power is 30 dB; the tiny floor in Ratio prevents a division by zero when the absent tone
        // has no power at all.
        Assert.True(Ratio(heardByC, 440, 1000) > 1000, "chadi hears amal");
        Assert.True(Ratio(heardByC, 660, 1000) > 1000, "chadi hears badr");
        Assert.True(Ratio(heardByB, 440, 660) > 1000, "badr hears amal, not himself");
        Assert.True(Ratio(heardByA, 660, 440) > 1000, "amal hears badr, not herself");
        log.WriteLine(string.Format(CultureInfo.InvariantCulture, "660 Hz at amal: peak {0} Hz, SNR {1:F1} dB",
            ToneAnalysis.Peak(heardByA, 48_000), ToneAnalysis.SnrDb(heardByA, 48_000, 660)));

        Assert.Equal(0, a.LeaveChannel());
        await host.UntilAsync(() => ea.Left != null && eb.Offline.Count == 1 && ec.Offline.Count == 1, "amal leaving");
        Assert.Equal((ea.Uid!.Value, VoiceOfflineReason.Quit), eb.Offline[0]);
        // The clock has stood still since sentA was taken, so no further packet can have been
        // added by the time amal leaves.
        Assert.Equal(sentA.TxPackets, ea.Left!.TxPackets);
        // The count of users includes amal herself.
        Assert.Equal(3, ea.Left.Users);
        Assert.Empty(ea.Errors.Concat(eb.Errors).Concat(ec.Errors));
    }

    [Fact]
    public async Task Members_hear_of_joins_and_leaves_and_a_silent_member_is_dropped()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal", "badr", "chadi");
        // The input gives nothing but zeros; this test is about notices and heartbeats, not sound.
        var a = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput());
        var ea = new EngineEvents(a);
        a.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room);
        await host.UntilAsync(() => ea.Uid != null, "amal's join");

        await using var badr = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await badr.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("badr", Room)).Key, Room, 0, ""));
        var joined = await badr.ExpectAsync<VoiceJoinedMessage>();
        // The list given to a newcomer holds those already in the channel and leaves out the
        // newcomer, so badr finds amal alone.
        Assert.Equal([new VoiceMember(ea.Uid!.Value, false)], joined.Members);
        await host.UntilAsync(() => ea.Joined.Contains(joined.Uid), "amal hearing of badr");
        await badr.SendAsync(new VoiceLeaveMessage());
        // Null means that the connection has ended: after a leave the service closes it without a
        // further message.
        Assert.Null(await badr.NextMessageAsync());
        await host.UntilAsync(() => ea.Offline.Count == 1, "amal hearing badr leave");
        Assert.Equal((joined.Uid, VoiceOfflineReason.Quit), ea.Offline[0]);

        await using var chadi = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await chadi.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("chadi", Room)).Key, Room, 0, ""));
        var chadiUid = (await chadi.ExpectAsync<VoiceJoinedMessage>()).Uid;
        await host.UntilAsync(() => ea.Joined.Contains(chadiUid), "amal hearing of chadi");

        // chadi goes quiet; amal's engine keeps its heartbeat. After 10 s of silence chadi is dropped, amal stays.
        for (var i = 0; i < 9 * 5; i++)
        {
            // 45 steps of 200 ms make 9 s, just short of the limit. Small steps with a short real
            // pause let amal's heartbeats fire and cross the network; one big jump could make her
            // look silent too.
            host.Clock.Advance(TimeSpan.FromMilliseconds(200));
            await Task.Delay(1);
        }
        // Events reach EngineEvents when the queue is drained, so without this the check below
        // could miss a drop that came too early.
        host.Callbacks.Drain();
        // The one entry is badr's leave from before; chadi is still in.
        Assert.Single(ea.Offline);
        // Adds up to 3 s, for 12 s of silence at most, and stops as soon as the drop is seen so
        // that the clock runs no further than needed.
        for (var i = 0; i < 3 * 5 && ea.Offline.Count == 1; i++)
        {
            host.Clock.Advance(TimeSpan.FromMilliseconds(200));
            await Task.Delay(1);
            host.Callbacks.Drain();
        }
        // The notice may still be under way when the steps run out, so this waits for it in real
        // time with the clock at rest.
        await host.UntilAsync(() => ea.Offline.Count == 2, "chadi dropped");
        Assert.Equal((chadiUid, VoiceOfflineReason.Dropped), ea.Offline[1]);
        Assert.True(a.InChannel);
        Assert.False(ea.Lost);
        Assert.Empty(ea.Errors);
    }

    [Fact]
    public async Task Members_are_taken_out_of_the_channel_when_its_room_ends()
    {
        await using var host = await VoiceHost.StartAsync();
        var recorder = host.Services.Services.GetRequiredService<Tallomir.Services.Rooms.RoomRecorder>();
        // Open returns before the record is stored. The wait for Pending to reach 0 matters,
        // because a key request made earlier might not find the room or its members.
        var room = recorder.Open(Room, 2, 500, host.Time.GetUtcNow());
        recorder.AddMember(room, "amal", host.Time.GetUtcNow());
        recorder.AddMember(room, "badr", host.Time.GetUtcNow());
        await host.UntilAsync(() => recorder.Pending == 0, "the room's record");

        await using var amal = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await using var badr = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await amal.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("amal", Room)).Key, Room, 0, ""));
        var amalUid = (await amal.ExpectAsync<VoiceJoinedMessage>()).Uid;
        await badr.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("badr", Room)).Key, Room, 0, ""));
        await badr.ExpectAsync<VoiceJoinedMessage>();
        // Takes badr's arrival out of amal's queue, so that the next message she reads is the one
        // about the room's end.
        await amal.ExpectAsync<VoiceUserJoinedMessage>();

        recorder.End(room, host.Time.GetUtcNow());

        // Each is told why and closed; badr first hears amal go.
        Assert.Equal(VoiceErrorCode.NotMember, (await amal.ExpectAsync<VoiceRefusedMessage>()).Code);
        Assert.Null(await amal.NextMessageAsync());
        var offline = await badr.ExpectAsync<VoiceUserOfflineMessage>();
        // A member removed by the room's end is reported as Dropped, not as Quit, which is kept
        // for those who leave by themselves.
        Assert.Equal((amalUid, VoiceOfflineReason.Dropped), (offline.Uid, offline.Reason));
        Assert.Equal(VoiceErrorCode.NotMember, (await badr.ExpectAsync<VoiceRefusedMessage>()).Code);
        Assert.Null(await badr.NextMessageAsync());
        // The channel is looked up by the room's id, not by its name.
        Assert.Empty(host.Services.Services.GetRequiredService<Tallomir.Services.Voice.VoiceChannels>().Members(Tallomir.Services.Rooms.RoomRecorder.IdOf(room)!));
    }

    [Fact]
    public async Task A_room_of_the_same_name_elsewhere_has_a_channel_of_its_own()
    {
        await using var host = await VoiceHost.StartAsync();
        var victims = await host.OpenRoomAsync(Room, "amal", "badr");
        // Another application's lobby (or another version's) may hold a room of the very same name.
        var strangers = await host.OpenRoomAsync(Room, "mallory");
        var channels = host.Services.Services.GetRequiredService<Tallomir.Services.Voice.VoiceChannels>();

        await using var amal = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await using var badr = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await using var mallory = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await amal.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("amal", Room)).Key, Room, 0, ""));
        var amalUid = (await amal.ExpectAsync<VoiceJoinedMessage>()).Uid;
        await badr.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("badr", Room)).Key, Room, 0, ""));
        var badrUid = (await badr.ExpectAsync<VoiceJoinedMessage>()).Uid;
        await amal.ExpectAsync<VoiceUserJoinedMessage>();

        // mallory asks by the shared name; the key leads to the room where mallory has a seat, not
        // to the one where amal and badr sit.
        await mallory.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("mallory", Room)).Key, Room, 0, ""));
        var joined = await mallory.ExpectAsync<VoiceJoinedMessage>();
        // An empty list shows that mallory was not told of the two members in the other room.
        Assert.Empty(joined.Members);
        // Members are compared sorted, so the test does not depend on the order in which the
        // channel lists them.
        Assert.Equal(new[] { amalUid, badrUid }.Order(), channels.Members(victims).Order());
        Assert.Equal([joined.Uid], channels.Members(strangers));
    }

    [Fact]
    public async Task The_service_stamps_the_sender_limits_the_rate_and_refuses_oversized_or_early_frames()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal", "badr");
        await using var amal = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await using var badr = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);

        // Audio before the join is refused.
        await amal.SendBinaryAsync(RawVoicePeer.Packet(0, 1, 60));
        Assert.Equal(VoiceErrorCode.InvalidRequest, (await amal.ExpectAsync<VoiceRefusedMessage>()).Code);
        Assert.Null(await amal.NextMessageAsync());

        // The refusal closed amal's first connection, so she needs a new one, and joins on it
        // properly this time.
        await using var speaker = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
        await speaker.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("amal", Room)).Key, Room, 0, ""));
        var speakerUid = (await speaker.ExpectAsync<VoiceJoinedMessage>()).Uid;
        await badr.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("badr", Room)).Key, Room, 0, ""));
        await badr.ExpectAsync<VoiceJoinedMessage>();
        // Reads the notice of badr's arrival off the speaker's connection, so that it does not
        // stand before the pong awaited below.
        Assert.NotEqual(speakerUid, (await speaker.ExpectAsync<VoiceUserJoinedMessage>()).Uid);

        // 100 packets at once, on a clock that does not move: the burst of 25 passes, the rest is dropped, and
        // each carries the sender's real uid whatever it claimed.
        for (uint i = 0; i < 100; i++) await speaker.SendBinaryAsync(RawVoicePeer.Packet(i, 999, 60));
        // The pong serves as a barrier: once it is back, the service has worked through the 100
        // packets sent before the ping on this connection.
        await speaker.SendAsync(new VoicePingMessage());
        await speaker.ExpectAsync<VoicePongMessage>();
        var received = new List<VoicePacketHeader>();
        // A second barrier on the listener's side: what was relayed to badr comes before his pong,
        // so the loop can count packets without waiting for a timeout.
        await badr.SendAsync(new VoicePingMessage());
        while (true)
        {
            var (message, audio) = await badr.NextAsync();
            if (message is VoicePongMessage) break;
            if (audio != null) received.Add(VoicePacketHeader.Read(audio));
        }
        Assert.Equal(25, received.Count);
        Assert.All(received, h => Assert.Equal(speakerUid, h.Uid));
        // Sequences 0 to 24 show that the first packets pass and the later ones are lost, and that
        // the service keeps the sender's numbering.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (uint)i), received.Select(h => h.Sequence));

        // A second later the bucket holds 60 more.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        // Numbering goes on from 100, and the two pings below act as barriers just as before.
        for (uint i = 100; i < 200; i++) await speaker.SendBinaryAsync(RawVoicePeer.Packet(i, 0, 60));
        await speaker.SendAsync(new VoicePingMessage());
        await speaker.ExpectAsync<VoicePongMessage>();
        await badr.SendAsync(new VoicePingMessage());
        var second = 0;
        while (true)
        {
            var (message, audio) = await badr.NextAsync();
            if (message is VoicePongMessage) break;
            if (audio != null) second++;
        }
        // Another 25 of the 100 get through, as many as in the first burst.
        Assert.Equal(25, second);

        // An oversized frame ends the connection with a reason; badr hears the speaker go.
        await speaker.SendBinaryAsync(RawVoicePeer.Packet(300, 0, 2000));
        Assert.Equal(VoiceErrorCode.TooLarge, (await speaker.ExpectAsync<VoiceRefusedMessage>()).Code);
        Assert.Null(await speaker.NextMessageAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, speaker.CloseStatus);
        // The packets dropped for their rate did not end the connection, but this one does, and
        // badr is told of it as a drop.
        var offline = await badr.ExpectAsync<VoiceUserOfflineMessage>();
        Assert.Equal((speakerUid, VoiceOfflineReason.Dropped), (offline.Uid, offline.Reason));

        // A flood of control messages is cut off.
        try
        {
            // The value alternates, so each message changes the mute state. The number sent is
            // meant to exceed the limit, not to meet it exactly.
            for (var i = 0; i < 80; i++) await badr.SendAsync(new VoiceMuteMessage(i % 2 == 0));
        }
        catch (WebSocketException)
        {
            // The service may have hung up before the last ones went out.
        }
        VoiceMessage? last;
        // Other messages may lie before the refusal, so they are read and passed over. The loop
        // also ends on null, and then the type check below fails instead of the test hanging.
        do last = await badr.NextMessageAsync();
        while (last is not null and not VoiceRefusedMessage);
        Assert.Equal(VoiceErrorCode.RateLimited, Assert.IsType<VoiceRefusedMessage>(last).Code);
    }
}
