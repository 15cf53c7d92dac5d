/*
 * Plays one game run on the device "phone" against in-process services and checks what the facade
 * hands to its callbacks and keeps in its cached friend and score lists. The other players are
 * made straight on the back-end before the run starts, so their balances and countries are settled
 * when the boards are read. The helpers turn callback calls into plain ones: they start the call,
 * then run frames until its flag is set. They need a registered run, because the facade acts for
 * the logged-in player.
 */
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;
using Mode = Tallomir.Game.Backend.userManagerPlayfab.LeaderboardMode;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>Friends, the five leaderboard views and the refresh of the cached lists, against the real back-end.</summary>
[Collection(GameInThisProcess.Name)]
public class FriendsAndLeaderboardTests
{
    /// <summary>
    /// The flag, not the list, ends the wait: the callback may hand over null, which would
    /// otherwise look like no answer. The loading indicator has to be gone by the frame in which
    /// the answer arrives.
    /// </summary>
    private static List<LeaderboardEntry>? Board(FacadeRun run, Mode mode)
    {
        List<LeaderboardEntry>? list = null;
        var called = false;
        run.Facade.GetLeaderBoard(mode, l => { list = l; called = true; }, true, 50);
        run.Until(() => called, "the " + mode + " leaderboard");
        Assert.False(run.LoadingShown);
        return list;
    }

    /// <summary>
    /// Needs an empty server message beforehand, since leftover text would end the wait at once and
    /// fail the assertion. A refusal posts its message and so fails here with that text instead of
    /// running into the timeout.
    /// </summary>
    private static void AddFriend(FacadeRun run, string name)
    {
        var added = false;
        run.Facade.AddFriend(name, () => added = true);
        Assert.True(run.CallsBackOrPosts(() => added, "adding " + name), userManagerPlayfab.serverMessage);
    }

    /// <summary>
    /// Returns once the refresh calls back, which can be before its friend list has arrived.
    /// </summary>
    private static void Refresh(FacadeRun run)
    {
        var done = false;
        run.Facade.UpdateHeigherScoresInfo(() => done = true);
        run.Until(() => done, "the refresh");
    }

    [Fact]
    public async Task Five_views_of_the_coin_leaderboard_and_a_refresh_that_stops_when_a_friend_is_ahead()
    {
        // The game thread comes first because the world requires it when starting. Disposal runs
        // in reverse order, so the world is taken down while the thread is still there.
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        // A new player holds 5000 coins, so the spending sets the ranking: Amal 4000, Badr 5000,
        // Camil 3000 and Dina 2000.
        using var amal = await world.NewOtherPlayerAsync("Amal_EG", "EG", spend: 1000);
        using var badr = await world.NewOtherPlayerAsync("Badr_SA", "SA");
        using var camil = await world.NewOtherPlayerAsync("Camil_EG", "EG", spend: 2000);
        // Without a country she appears on the global boards but on no country board.
        using var dina = await world.NewOtherPlayerAsync("Dina_none", "", spend: 3000);

        var run = world.NewRun("phone");
        run.Register("Me_EG");
        int? balance = null;
        // Leaves the player 4500, between Badr's 5000 and Amal's 4000, so befriending Badr later
        // changes who leads the friends' board.
        run.Facade.DeductVCurrency("S0", 500, b => balance = b);
        run.Until(() => balance != null, "the deduction");
        // The data load's own refresh finishes before the test's own refreshes start.
        run.Until(() => run.Facade.currentheigherScores.Count > 0, "the refresh after login");

        AddFriend(run, "Amal_EG");
        Refresh(run);
        // The player heads the friends' board, so the global board around the player is read too.
        var heldBefore = run.Facade.currentheigherScores;
        Refresh(run);
        Assert.Equal(["Me_EG", "Amal_EG"], run.Facade.currentfriendsScores.Select(e => e.DisplayName));
        // A refresh puts a new list in place and empties the old one, so a reference held across a
        // refresh loses its entries.
        Assert.NotSame(heldBefore, run.Facade.currentheigherScores);
        Assert.Empty(heldBefore);
        // All the players of this world: the four made above and the player.
        Assert.Equal(5, run.Facade.currentheigherScores.Count);

        AddFriend(run, "Badr_SA");
        var friendsBefore = run.Facade.currentfriendsScores;
        var globalBefore = run.Facade.currentheigherScores;
        Refresh(run);
        Assert.Equal("Badr_SA", run.Facade.currentfriendsScores[0].DisplayName);
        // The friends' list was replaced by this refresh, while the global list below is still the
        // same object with its entries.
        Assert.Empty(friendsBefore);
        // Badr is ahead: the refresh stopped before the global read, which kept what it held.
        Assert.Same(globalBefore, run.Facade.currentheigherScores);
        Assert.Equal(5, globalBefore.Count);
        // The refresh reads the friend list beside the boards and does not wait for it.
        run.Until(() => run.Facade.currentPlayfabFriends.Count == 2, "the friend list of the refresh");
        Assert.Equal(["Amal_EG", "Badr_SA"], run.Facade.currentPlayfabFriends.Select(f => f.TitleDisplayName).Order());

        Assert.Equal(["Badr_SA", "Me_EG", "Amal_EG", "Camil_EG", "Dina_none"], Board(run, Mode.TopGlobal)!.Select(e => e.DisplayName));
        Assert.Equal([5000, 4500, 4000, 3000, 2000], Board(run, Mode.Global)!.Select(e => e.StatValue));
        // The friends' boards include the player, and leave out Camil and Dina, who are not
        // friends.
        Assert.Equal(["Badr_SA", "Me_EG", "Amal_EG"], Board(run, Mode.Friends)!.Select(e => e.DisplayName));
        Assert.Equal(["Badr_SA", "Me_EG", "Amal_EG"], Board(run, Mode.TopFriends)!.Select(e => e.DisplayName));
        var country = Board(run, Mode.Country)!;
        Assert.Equal(["Me_EG", "Amal_EG", "Camil_EG"], country.Select(e => e.DisplayName));
        Assert.All(country, e => Assert.Equal("EG", e.Profile!.Locations[0].CountryCode));

        // A mode outside the five does nothing at all.
        var called = false;
        run.Facade.GetLeaderBoard((Mode)7, _ => called = true, true, 50);
        run.Host.Step(5);
        Assert.False(called);
        Assert.False(run.LoadingShown);
    }

    [Fact]
    public async Task Friends_are_added_once_removed_with_a_notice_and_listed_by_display_name()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        using var amal = await world.NewOtherPlayerAsync("Amal_EG", "EG");
        var run = world.NewRun("phone");
        run.Register("Me_EG");

        AddFriend(run, "Amal_EG");
        // Already a friend: no friendship is made, so the callback stays silent and the indicator goes.
        var again = false;
        run.Facade.AddFriend("Amal_EG", () => again = true);
        // There is no callback or message to wait for, so frames run for a fixed time to let the
        // answer land.
        run.Settle();
        Assert.False(again);
        Assert.False(run.LoadingShown);
        Assert.Equal("", userManagerPlayfab.serverMessage);

        var unknown = false;
        run.Facade.AddFriend("Nobody_here", () => unknown = true);
        Assert.False(run.CallsBackOrPosts(() => unknown, "adding an unknown name"));
        Assert.NotEqual("", userManagerPlayfab.serverMessage);
        // Cleared so that the text checked after the removal can only come from the removal.
        userManagerPlayfab.serverMessage = "";

        List<FriendInfo>? friends = null;
        run.Facade.GetFriendList(f => friends = f, true);
        run.Until(() => friends != null, "the friends list");
        var amalEntry = Assert.Single(friends!);
        Assert.Equal("Amal_EG", amalEntry.TitleDisplayName);
        Assert.Equal(amal.PlayerId, amalEntry.FriendPlayerId);

        var removed = false;
        // Removal goes by player id, taken from the listed entry, whereas adding goes by display
        // name.
        run.Facade.RemoveFriend(amalEntry.FriendPlayerId, () => removed = true);
        run.Until(() => removed, "the removal");
        Assert.Equal(FacadeRun.Text("FriendRemoved"), userManagerPlayfab.serverMessage);
        // Back to null, because the next wait ends on any list that is not null, including the one
        // already held.
        friends = null;
        run.Facade.GetFriendList(f => friends = f, false);
        run.Until(() => friends != null, "the friends list");
        Assert.Empty(friends!);
    }
}
