/*
 * Checks the order in which the voice buffer gives out packets, by playing small scripts of
 * arrivals and due frames against it. Every due frame calls Take once and adds one letter to the
 * outcome, so a script and its result can be read side by side.
 */
using Tallomir.Services.Client.Voice;

namespace Tallomir.Services.Client.Tests.Voice;

public class JitterBufferTests
{
    /// <summary>
    /// Each step is either "+n" (packet n arrives) or "t" (a frame is due); the outcomes of the "t" steps are
    /// written F (a frame, with its number), L (lost, concealed) or E (nothing to play).
    /// </summary>
    [Theory]
    [InlineData("in order, one frame in hand", "+0 t +1 t +2 t +3 t t t", "E F0 F1 F2 F3 E")]
    [InlineData("waits for two before playing", "+5 t +6 t t t", "E F5 F6 E")]
    [InlineData("reordered", "+0 +1 +3 +2 t t t t", "F0 F1 F2 F3")]
    [InlineData("a gap is concealed", "+0 +1 +3 +4 t t t t t", "F0 F1 L F3 F4")]
    [InlineData("late and duplicate packets are dropped", "+0 +1 t t +0 +1 +2 +2 +3 t t t", "F0 F1 F2 F3 E")]
    [InlineData("running dry waits anew", "+0 +1 t t t +2 t +3 t", "F0 F1 E E F2")]
    [InlineData("across the wrap of the counter", "+4294967295 +0 +1 t t t", "F4294967295 F0 F1")]
    public void Frames_come_out_in_order_with_gaps_concealed(string _, string steps, string expected)
    {
        var buffer = new JitterBuffer();
        var outcomes = new List<string>();
        // In the "running dry" script the third t finds nothing, packet 2 alone still gives E, and
        // only packet 3 makes the two that let F2 out.
        foreach (var step in steps.Split(' '))
        {
            if (step[0] == '+')
            {
                var sequence = uint.Parse(step[1..]);
                // The payload is the packet's own number, so the outcome shows which packet came
                // out and not just that one did.
                buffer.Add(sequence, BitConverter.GetBytes(sequence));
                continue;
            }
            outcomes.Add(buffer.Take(out var payload) switch
            {
                JitterBuffer.Outcome.Frame => "F" + BitConverter.ToUInt32(payload!),
                JitterBuffer.Outcome.Lost => "L",
                _ => "E",
            });
        }
        Assert.Equal(expected, string.Join(' ', outcomes));
    }

    [Fact]
    public void A_stall_skips_to_the_newest_sound_instead_of_playing_it_late()
    {
        var buffer = new JitterBuffer();
        for (uint i = 0; i < 40; i++) buffer.Add(i, BitConverter.GetBytes(i));
        Assert.Equal(JitterBuffer.MaxDepth, buffer.Count);
        Assert.Equal(JitterBuffer.Outcome.Frame, buffer.Take(out var first));
        // Nothing was taken while 40 packets arrived, so the oldest were given up and play starts
        // MaxDepth packets before the end.
        Assert.Equal(40u - JitterBuffer.MaxDepth, BitConverter.ToUInt32(first!));
    }
}
