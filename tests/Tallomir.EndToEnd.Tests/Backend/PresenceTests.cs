/*
 * Checks presence on two separate clocks. The host's clock paces the stamping loop, while the
 * services' fake clock, moved only by the test, dates the stamps and decides how old they are.
 * Stamps are counted from the request log, and queries answer online, offline or null.
 */
using Tallomir.Engine;
using Tallomir.Game.Social;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>Presence stamps and queries against the real back-end, on the services' clock.</summary>
[Collection(GameInThisProcess.Name)]
public class PresenceTests
{
    /// <summary>
    /// The path as the request log notes it, without the leading slash. Registering may write user
    /// data too, so the tests compare with a count taken afterwards.
    /// </summary>
    private const string Stamp = "backend/UpdateUserData";

    [Fact]
    public async Task A_friend_is_online_up_to_four_whole_minutes_after_the_stamp_and_each_row_gets_its_own_answer()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        using var silent = await world.NewOtherPlayerAsync("Silent_C", "EG");

        var away = world.NewRun("a");
        away.Register("Away_A");
        var awayId = away.Facade.playerID;
        var presence = new GameObject("Presence").AddComponent<OnlineStatusManager>();
        Assert.Same(presence, OnlineStatusManager.instance);
        var before = world.Scripts.Count(Stamp);
        presence.StartCoroutine(presence.SetOnlineStatus());
        presence.StartCoroutine(presence.SetOnlineStatus());
        away.Until(() => world.Scripts.Count(Stamp) == before + 1, "the first stamp");
        // Gives a second loop, if there were one, time to send its own stamp before the count is
        // checked again.
        away.Settle();
        Assert.Equal(before + 1, world.Scripts.Count(Stamp));
        Assert.Equal(FacadeWorld.Start.UtcDateTime, OnlineStatusManager.currentTime);

        // One loop runs however often it was started: one stamp per 240 s.
        away.Host.Advance(240);
        away.Until(() => world.Scripts.Count(Stamp) == before + 2, "the second stamp");
        away.Settle();
        Assert.Equal(before + 2, world.Scripts.Count(Stamp));

        // Starting this run ends the one on "a", so no further stamp renews Away_A's presence and
        // the last one stays at the services' start time.
        var friend = world.NewRun("b");
        friend.Register("Friend_B");
        var rows = new GameObject("Presence").AddComponent<OnlineStatusManager>();

        string? Ask(string id)
        {
            // A marker that is no valid answer, so a null handed to the callback can be told from
            // a callback that did not come.
            string? answer = "unset";
            friend.Run(rows.getOnlineStatus(id, a => answer = a), "a presence query");
            Assert.Equal(answer, OnlineStatusManager.onlineStatusResponse);
            return answer;
        }

        // The stamp is now 299 s old, which is four whole minutes and still online. One second
        // more makes 300 s, five whole minutes, and the friend is offline.
        world.Time.Advance(TimeSpan.FromSeconds(4 * 60 + 59));
        // Two rows asking at once: each hears about its own friend.
        string? first = "unset", second = "unset";
        rows.StartCoroutine(rows.getOnlineStatus(awayId, a => first = a));
        rows.StartCoroutine(rows.getOnlineStatus(silent.PlayerId, a => second = a));
        friend.Until(() => first != "unset" && second != "unset", "two presence queries");
        Assert.Equal(OnlineStatusManager.Online, first);
        // This player has not stamped at all, which gives null and not offline.
        Assert.Null(second);

        Assert.Equal(OnlineStatusManager.Online, Ask(awayId));
        world.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(OnlineStatusManager.Offline, Ask(awayId));
        Assert.Null(Ask(silent.PlayerId));
    }

    [Fact]
    public async Task Without_a_usable_time_source_nothing_is_stamped_and_queries_answer_none()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        // Replaces the time source with a local address where no answer is expected, while the
        // services themselves stay reachable.
        var run = world.NewRun("a", tune: s => s with { TimeSource = "http://127.0.0.1:9/" });
        run.Register("Clockless_A");
        var presence = new GameObject("Presence").AddComponent<OnlineStatusManager>();
        var before = world.Scripts.Count(Stamp);
        presence.StartCoroutine(presence.SetOnlineStatus());
        run.Settle();
        Assert.Equal(before, world.Scripts.Count(Stamp));

        string? answer = "unset";
        run.Run(presence.getOnlineStatus(run.Facade.playerID, a => answer = a), "a query without a clock");
        Assert.Null(answer);
    }
}
