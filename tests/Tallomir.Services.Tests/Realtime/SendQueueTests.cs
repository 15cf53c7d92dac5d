using System.Net.WebSockets;
using Tallomir.Services.Realtime;

namespace Tallomir.Services.Tests.Realtime;

public class SendQueueTests
{
    private static ReadOnlyMemory<byte> Frame(byte tag, int length = 1) => Enumerable.Repeat(tag, length).ToArray();

    [Fact]
    public async Task A_waiting_reader_is_woken_by_each_frame_in_order_then_by_the_end_after_the_last()
    {
        var queue = new SendQueue(maxFrames: 8, maxDroppable: 2);
        var taken = new List<(byte, bool)>();
        var reader = Task.Run(async () =>
        {
            while (await queue.WaitAsync(CancellationToken.None))
                while (queue.TryTake(out var frame)) taken.Add((frame.Data.Span[0], frame.Droppable));
        });
        for (byte i = 1; i <= 20; i++)
        {
            if (i % 4 == 0) Assert.NotEqual(Queued.Overflow, queue.AddDroppable(Frame(i), WebSocketMessageType.Binary));
            else Assert.NotEqual(Queued.Overflow, queue.Add(Frame(i)));
            // The reader runs on its own thread and may lag on a loaded machine: let it drain before more are added,
            // or the eight that may wait at once fill up and the adding is refused for a reason this test is not about.
            if (i % 5 == 0) while (queue.Count > 0 && !reader.IsCompleted) await Task.Yield();
        }
        queue.Complete();
        await reader.WaitAsync(TimeSpan.FromSeconds(20));

        // Every frame that may not be lost arrived, all in the order they were added.
        Assert.Equal(taken.Select(t => t.Item1).Order(), taken.Select(t => t.Item1));
        Assert.Equal(Enumerable.Range(1, 20).Where(i => i % 4 != 0).Select(i => (byte)i), taken.Where(t => !t.Item2).Select(t => t.Item1));
        Assert.Equal((0, 0L), (queue.Count, queue.Bytes));
        Assert.Equal(Queued.Closed, queue.Add(Frame(99)));
    }

    [Fact]
    public async Task A_cancelled_wait_ends_and_a_later_wait_still_sees_frames()
    {
        var queue = new SendQueue(maxFrames: 4, maxBytes: 10);
        using var cancel = new CancellationTokenSource();
        var waiting = queue.WaitAsync(cancel.Token).AsTask();
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);

        Assert.Equal(Queued.Yes, queue.Add(Frame(1, 6)));
        // Bytes bound the queue as well as frames.
        Assert.Equal(Queued.Overflow, queue.Add(Frame(2, 5)));
        Assert.True(await queue.WaitAsync(CancellationToken.None));
        Assert.True(queue.TryTake(out var frame));
        Assert.Equal(6, frame.Data.Length);
        Assert.False(queue.TryTake(out _));
    }
}
