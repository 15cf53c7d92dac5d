using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Tests.Sessions;

public class LoginThrottleTests
{
    private static readonly ThrottleKey Email = new("email:layla", 3);

    [Fact]
    public async Task Failures_count_for_the_window_after_each_one()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        var throttle = new LoginThrottle(clock, TimeSpan.FromSeconds(60), forgetOnSuccess: false);
        foreach (var step in new[] { 0, 20, 20 })
        {
            clock.Advance(TimeSpan.FromSeconds(step));
            using var attempt = await throttle.BeginAsync([Email]);
            Assert.Null(attempt.RetryAfter);
            attempt.Failed();
        }

        // Three failures at 0, 20 and 40 s: the next try may come when the first of them is a window old.
        using (var refused = await throttle.BeginAsync([Email])) Assert.Equal(TimeSpan.FromSeconds(20), refused.RetryAfter);
        clock.Advance(TimeSpan.FromSeconds(20));
        using (var again = await throttle.BeginAsync([Email])) Assert.Null(again.RetryAfter);
    }

    [Fact]
    public async Task Attempts_under_way_hold_back_new_ones_until_their_verdict()
    {
        var throttle = new LoginThrottle(new FakeTimeProvider(), TimeSpan.FromSeconds(60), forgetOnSuccess: false);
        var first = await throttle.BeginAsync([Email]);
        var second = await throttle.BeginAsync([Email]);
        var third = await throttle.BeginAsync([Email]);
        var fourth = throttle.BeginAsync([Email]);
        Assert.False(fourth.IsCompleted);
        Assert.Equal(1, throttle.Waiting);

        // An attempt that ends without a verdict (the account was not found, the request broke) is taken back.
        first.Dispose();
        var running = await fourth;
        Assert.Null(running.RetryAfter);

        second.Failed();
        third.Failed();
        // The one under way has not failed yet, so a fifth try waits for it rather than being refused.
        var fifth = throttle.BeginAsync([Email]);
        Assert.False(fifth.IsCompleted);
        third.Failed(); // a second verdict on the same attempt changes nothing
        Assert.False(fifth.IsCompleted);
        running.Failed();
        using (var refused = await fifth) Assert.NotNull(refused.RetryAfter);
        Assert.Equal(0, throttle.Waiting);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task A_success_clears_the_failures_only_where_the_caller_says_so(bool forgetOnSuccess, bool lockedAfterwards)
    {
        var throttle = new LoginThrottle(new FakeTimeProvider(), TimeSpan.FromSeconds(60), forgetOnSuccess);
        for (var i = 0; i < 2; i++) (await throttle.BeginAsync([Email])).Failed();
        (await throttle.BeginAsync([Email])).Succeeded();
        (await throttle.BeginAsync([Email])).Failed();

        using var next = await throttle.BeginAsync([Email]);
        Assert.Equal(lockedAfterwards, next.RetryAfter != null);
    }

    [Fact]
    public async Task A_key_over_its_limit_refuses_even_when_another_key_is_busy()
    {
        var throttle = new LoginThrottle(new FakeTimeProvider(), TimeSpan.FromSeconds(60), forgetOnSuccess: false);
        var address = new ThrottleKey("addr:10.0.0.1", 1);
        (await throttle.BeginAsync([address])).Failed();
        var busy = await throttle.BeginAsync([Email]);

        using var refused = await throttle.BeginAsync([Email, address]);
        Assert.NotNull(refused.RetryAfter);
        busy.Dispose();
    }
}
