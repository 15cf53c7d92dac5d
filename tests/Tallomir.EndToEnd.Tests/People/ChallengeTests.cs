using System.Text.Json;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.People;

/// <summary>
/// Challenges between friends the way the executable goes: every device is the game's own composition, friends are
/// added and marked on the friends overlay, the invitation pops up on the friends' menus, and the private table
/// is made once everyone invited has said yes. Then what must change nothing: a stranger's or a repeated message,
/// a popup left alone, a late start signal.
/// </summary>
public sealed class ChallengeTests
{
    private static async Task<List<MatchDevice>> MenusAsync(MatchHarness h, params string[] names)
    {
        var devices = names.Select(n => h.AddDevice(n, driver: typeof(FriendDriver))).ToList();
        await h.RunUntilAsync(() => devices.All(d => d.Friend().Info().MenuReady), 120, "every menu");
        return devices;
    }

    /// <summary>The friends overlay open, its list built.</summary>
    private static async Task OpenFriendsAsync(MatchHarness h, MatchDevice device)
    {
        await h.RunUntilAsync(() => !device.Friend().Info().Busy, 30, device.Name + "'s screen");
        Assert.True(device.Friend().OpenFriends());
        await h.RunUntilAsync(() => !device.Friend().Info().Busy, 30, device.Name + "'s friends list");
    }

    /// <summary>Each adds the other on the friends overlay.</summary>
    private static async Task BefriendAsync(MatchHarness h, MatchDevice challenger, params MatchDevice[] friends)
    {
        foreach (var (a, b) in friends.SelectMany(f => new[] { (challenger, f), (f, challenger) }))
        {
            await OpenFriendsAsync(h, a);
            Assert.True(a.Friend().AddFriend(b.Name));
            await h.RunUntilAsync(() => a.Friend().Info().Friends.Contains(b.Name) && !a.Friend().Info().Busy, 30, a.Name + " sees " + b.Name);
        }
    }

    private static async Task ChallengeAsync(MatchHarness h, MatchDevice challenger, int betSteps, params MatchDevice[] friends)
    {
        // The main screen reads the balance again when it comes back, under the loading indicator.
        await h.RunUntilAsync(() => !challenger.Friend().Info().Busy, 30, challenger.Name + "'s main screen");
        Assert.True(challenger.Friend().OpenFriends());
        await h.RunUntilAsync(() => !challenger.Friend().Info().Busy && friends.All(f => challenger.Friend().Info().Friends.Contains(f.Name)), 30,
            challenger.Name + "'s friends listed");
        foreach (var friend in friends) Assert.True(challenger.Friend().MarkFriend(friend.Name));
        Assert.True(challenger.Friend().Challenge(betSteps));
        Assert.True(challenger.Friend().Info().WaitingShown);
    }

    private static Task PopupAsync(MatchHarness h, MatchDevice friend, string from) =>
        h.RunUntilAsync(() => friend.Friend().Info().Popup == from, 10, $"{from}'s challenge on {friend.Name}'s menu");

    /// <summary>Runs until the device's challenge log holds the words <paramref name="times"/> times.</summary>
    private static Task HeardAsync(MatchHarness h, MatchDevice device, string words, int times = 1) =>
        h.RunUntilAsync(() => device.Friend().Info().Heard.Count(l => l.Contains(words, StringComparison.Ordinal)) >= times, 10, $"{device.Name}: \"{words}\"");

    private static string Message(string type, string sender, int bet, string[] players, string room = "", int accepted = 0, int rejected = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["messageType"] = type, ["challengeSenderDisplayname"] = sender, ["challengeSenderImageURl"] = "", ["challengeSenderBid"] = bet,
            ["challengeSenderCountryCode"] = "EG", ["challengePlayers"] = players, ["roomId"] = room, ["acceptedCount"] = accepted, ["rejectedCount"] = rejected,
        });

    [Fact]
    public async Task One_friend_accepts_and_both_play_at_a_private_table_of_two_for_the_stake_chosen()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, "Lina", "Sara");
        var (lina, sara) = (devices[0], devices[1]);
        await BefriendAsync(h, lina, sara);

        // Two steps up the bet table: 2000.
        await ChallengeAsync(h, lina, 2, sara);
        await PopupAsync(h, sara, "Lina");
        Assert.Equal("2000", sara.Friend().Info().PopupBet);
        Assert.Equal("", sara.Friend().Info().PopupPlayers);
        Assert.True(sara.Friend().Answer(accept: true));
        Assert.True(sara.Friend().Info().WaitingShown);

        await h.RunUntilAsync(() => lina.Friend().Info().GameStarted && sara.Friend().Info().GameStarted, 60, "the deal at the challenge's table");
        var (l, s) = (lina.Friend().Info(), sara.Friend().Info());
        Assert.Equal(l.Room, s.Room);
        Assert.Matches(@"^Room # [0-9]{11}$", l.Room);
        Assert.Equal((2, 2000, "private", 0, "Lina,Sara"), (l.MaxPlayers, l.RoomBet, l.RoomStatus, l.Bots, l.Seats));
        Assert.Equal("Lina,Sara", s.Seats);
        await h.RunUntilAsync(() => lina.Friend().Info().Coins == 3000 && sara.Friend().Info().Coins == 3000, 30, "each stake taken once");
        Assert.All(new[] { l, s }, i => Assert.Equal(2000, i.Stake));
    }

    [Fact]
    public async Task Three_friends_make_a_table_of_four_only_after_the_third_yes_and_a_no_leaves_the_challenger_waiting_until_he_cancels()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, "Lina", "Sara", "Omar", "Yara");
        var (lina, sara, omar, yara) = (devices[0], devices[1], devices[2], devices[3]);
        await BefriendAsync(h, lina, sara, omar, yara);

        await ChallengeAsync(h, lina, 0, sara, omar, yara);
        foreach (var friend in new[] { sara, omar, yara }) await PopupAsync(h, friend, "Lina");
        // Each friend sees the others invited with them.
        Assert.Equal("With\nOmar, Yara", sara.Friend().Info().PopupPlayers);
        Assert.True(sara.Friend().Answer(accept: true));
        Assert.True(yara.Friend().Answer(accept: false));
        Assert.True(omar.Friend().Answer(accept: true));
        await HeardAsync(h, lina, "Counted the answer of", 3);
        await h.RunForAsync(5);
        var waiting = lina.Friend().Info();
        Assert.Equal(("Challenging", true, false), (waiting.Wait, waiting.WaitingShown, waiting.InRoom));
        Assert.Contains("Yara declined", waiting.WaitingText);

        // The challenger gives up: back on the menu, nothing staked. The friends who said yes give up too.
        Assert.True(lina.Friend().CancelWait());
        Assert.True(sara.Friend().CancelWait());
        Assert.True(omar.Friend().CancelWait());
        Assert.All(new[] { lina, sara, omar }, d => Assert.Equal(("None", true), (d.Friend().Info().Wait, d.Friend().Info().MainShown)));
        Assert.All(devices, d => Assert.Equal(5000, d.Friend().Info().Coins));

        // Again, and all three say yes: no table until the third does.
        await ChallengeAsync(h, lina, 0, sara, omar, yara);
        foreach (var friend in new[] { sara, omar, yara }) await PopupAsync(h, friend, "Lina");
        Assert.True(sara.Friend().Answer(accept: true));
        Assert.True(omar.Friend().Answer(accept: true));
        await HeardAsync(h, lina, "Counted the answer of", 5);
        await h.RunForAsync(3);
        Assert.False(lina.Friend().Info().InRoom);
        Assert.True(yara.Friend().Answer(accept: true));
        await h.RunUntilAsync(() => devices.All(d => d.Friend().Info().GameStarted), 90, "the deal at the table of four");
        Assert.All(devices, d => Assert.Equal((4, 500, 0), (d.Friend().Info().MaxPlayers, d.Friend().Info().RoomBet, d.Friend().Info().Bots)));
        Assert.Equal(4, lina.Friend().Info().Seats.Split(',').Distinct().Count());
    }

    [Fact]
    public async Task A_friend_short_of_coins_says_no_one_not_taking_challenges_hears_nothing_and_the_wait_ends_by_itself_after_two_minutes()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, "Lina", "Sara", "Omar");
        var (lina, sara, omar) = (devices[0], devices[1], devices[2]);
        await BefriendAsync(h, lina, sara, omar);
        Assert.True(sara.Friend().Spend(4000));
        await h.RunUntilAsync(() => sara.Friend().Info().Coins == 1000, 10, "Sara's coins spent");
        omar.Friend().ReceiveChallenges(false);

        await ChallengeAsync(h, lina, 2, sara, omar);
        await PopupAsync(h, sara, "Lina");
        Assert.True(sara.Friend().Answer(accept: true));
        // Told why, and the answer that went is a no.
        await h.RunUntilAsync(() => sara.Friend().Info().Message.Length > 0, 5, "Sara told");
        Assert.Contains("coins", sara.Friend().Info().Message, StringComparison.OrdinalIgnoreCase);
        await HeardAsync(h, lina, "Counted the answer of Sara: no");
        Assert.Contains("Sara declined", lina.Friend().Info().WaitingText);
        Assert.Equal("None", sara.Friend().Info().Wait);

        await HeardAsync(h, omar, "while challenges are not accepted");
        Assert.Equal(("", 0), (omar.Friend().Info().Popup, omar.Friend().Info().Sent));

        // Nobody else answers: two minutes after the invitation the wait ends with a message.
        await h.RunUntilAsync(() => lina.Friend().Info().Message.Length > 0, 125, "the wait's end");
        var ended = lina.Friend().Info();
        Assert.True(ended.MainShown);
        Assert.False(ended.InRoom);
        Assert.Contains("two minutes", ended.Message);
        Assert.Equal(5000, ended.Coins);
    }

    [Fact]
    public async Task A_popup_left_alone_goes_after_twenty_seconds_and_strangers_repeats_and_late_signals_open_no_table()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, "Lina", "Sara", "Omar", "Yara");
        var (lina, sara, omar, yara) = (devices[0], devices[1], devices[2], devices[3]);
        await BefriendAsync(h, lina, sara, omar);

        // Yara is nobody's friend: her invitation in Lina's name is not shown.
        Assert.True(yara.Friend().SendRaw("Omar", Message("InviteSend", "Lina", 500, ["Omar"])));
        await HeardAsync(h, omar, "does not hold together");
        Assert.True(yara.Friend().SendRaw("Omar", Message("InviteSend", "Yara", 500, ["Omar"])));
        await HeardAsync(h, omar, "who is not a friend");
        Assert.Equal("", omar.Friend().Info().Popup);

        await ChallengeAsync(h, lina, 0, sara, omar);
        await PopupAsync(h, sara, "Lina");
        await PopupAsync(h, omar, "Lina");
        Assert.True(omar.Friend().Answer(accept: true));
        await HeardAsync(h, lina, "Counted the answer of Omar: yes");

        // Omar's yes again with its counts raised, and a yes from Yara who was not asked: neither counts.
        var invited = new[] { "Sara", "Omar" };
        Assert.True(omar.Friend().SendRaw("Lina", Message("InviteReply", "Lina", 500, invited, accepted: 2)));
        await HeardAsync(h, lina, "A second answer from Omar");
        Assert.True(yara.Friend().SendRaw("Lina", Message("InviteReply", "Lina", 500, invited, accepted: 1)));
        await HeardAsync(h, lina, "An answer from Yara that is not to our challenge");

        // A start signal from Yara for a room of her own does not move Omar, who waits for Lina's.
        Assert.True(yara.Friend().SendRaw("Omar", Message("InvitePlay", "Lina", 500, invited, room: "Yara1")));
        await HeardAsync(h, omar, "A start signal from Yara");
        Assert.Equal(("Accepted", false), (omar.Friend().Info().Wait, omar.Friend().Info().InRoom));

        // Sara never answers: twenty seconds on her popup is gone and Lina has heard nothing from her.
        Assert.Equal("Lina", sara.Friend().Info().Popup);
        await h.RunForAsync(20.5);
        Assert.Equal("", sara.Friend().Info().Popup);
        Assert.Equal(0, sara.Friend().Info().Sent);
        Assert.Equal(("Challenging", false), (lina.Friend().Info().Wait, lina.Friend().Info().InRoom));

        // Omar gives up; Lina's own start signal coming after that is ignored.
        Assert.True(omar.Friend().CancelWait());
        Assert.True(lina.Friend().SendRaw("Omar", Message("InvitePlay", "Lina", 500, invited, room: "Lina77")));
        await HeardAsync(h, omar, "A start signal from Lina");
        Assert.Equal(("None", false, 5000), (omar.Friend().Info().Wait, omar.Friend().Info().InRoom, omar.Friend().Info().Coins));
        Assert.All(devices, d => Assert.False(d.Friend().Info().InRoom));
    }
}

internal static class FriendDeviceExtensions
{
    public static IFriendDriver Friend(this MatchDevice device) => device.Driver<IFriendDriver>();
}
