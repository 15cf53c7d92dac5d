/*
 * Checks two limits of the link without a network: how many droppable frames may wait, and how
 * long the server may stay silent. The fake clock moves only when a test advances it, so the
 * heartbeat runs without real waiting.
 */
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Client.Realtime;

namespace Tallomir.Services.Client.Tests.Realtime;

public class WebSocketLinkTests
{
    [Fact]
    public void Droppable_frames_are_left_out_past_their_limit_while_text_frames_always_queue()
    {
        // Not connected, so nothing leaves the queue: it fills exactly as behind a stalled network.
        var link = new WebSocketLink(new FakeTimeProvider(), _ => { }, (_, _) => { });
        for (var i = 0; i < 25; i++) Assert.True(link.SendDroppable(new byte[60], 25));
        Assert.False(link.SendDroppable(new byte[60], 25));
        for (var i = 0; i < 1000; i++) link.Send("{}"u8.ToArray());
        // The text frames do not use up the audio's room.
        Assert.True(link.SendDroppable(new byte[60], 26));
        // The limit comes with each call: 25 droppable frames were waiting, so a limit of 26
        // admitted one more and refuses this one.
        Assert.False(link.SendDroppable(new byte[60], 26));

        link.Close();
        Assert.False(link.SendDroppable(new byte[60], 100));
    }

    [Fact]
    public void A_server_silent_past_the_timeout_ends_the_link_once_on_the_clients_clock()
    {
        var clock = new FakeTimeProvider();
        var ends = new List<LinkEnd>();
        var pings = 0;
        var link = new WebSocketLink(clock, _ => { }, (why, _) => ends.Add(why));
        link.StartHeartbeat(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), () => { pings++; return "{}"u8.ToArray(); });

        clock.Advance(TimeSpan.FromSeconds(5));
        // Five seconds of silence equal the timeout and do not yet exceed it; the sixth tick ends
        // the link and sends no ping.
        Assert.Empty(ends);
        Assert.Equal(5, pings);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([LinkEnd.TimedOut], ends);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal([LinkEnd.TimedOut], ends);
        Assert.Equal(5, pings);
    }
}
