/*
 * Checks that callbacks posted on another thread run only when the queue is drained, on the
 * draining thread and in post order.
 */
namespace Tallomir.Services.Client.Tests;

public class CallbackQueueTests
{
    [Fact]
    public async Task Callbacks_run_on_the_draining_thread_in_post_order_and_later_posts_wait_a_frame()
    {
        var queue = new CallbackQueue();
        var ran = new List<int>();
        var threads = new HashSet<int>();
        // Posted from a network thread, run where the game drains.
        await Task.Run(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A for loop has a single i for all its turns; without this copy each callback
                // would see 3.
                var n = i;
                queue.Post(() =>
                {
                    ran.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                    if (n == 0) queue.Post(() => ran.Add(10)); // a chain must not starve the frame
                });
            }
        });

        // The first callback posts a fourth while this drain runs, and it is left for the next
        // one.
        Assert.Equal(3, queue.Drain());
        Assert.Equal([0, 1, 2], ran);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(1, queue.Count);
        Assert.Equal(1, queue.Drain());
        Assert.Equal([0, 1, 2, 10], ran);
        Assert.Throws<ArgumentNullException>(() => queue.Post(null!));
    }
}
