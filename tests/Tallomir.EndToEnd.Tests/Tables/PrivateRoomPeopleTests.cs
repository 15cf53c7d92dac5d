using Tallomir.EndToEnd.Tests.Match;
using Tallomir.EndToEnd.Tests.People;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.Tables;

/// <summary>
/// A private table the way people make and find one: every device the game's own composition, pressing the
/// panel's buttons; the id travels from one screen to the others by hand.
/// </summary>
public sealed class PrivateRoomPeopleTests
{
    [Fact]
    public async Task Four_people_meet_at_a_private_table_of_ten_thousand_by_its_id_and_nobody_else_gets_in()
    {
        // Enough coins for a stake of 10 K each.
        await using var h = await MatchHarness.StartAsync(new Dictionary<string, string?> { ["Backend:StartingCoins"] = "12000" });
        string[] names = ["Lina", "Sara", "Omar", "Yara", "Nada", "Badr"];
        var devices = names.Select(n => h.AddDevice(n, driver: typeof(PersonDriver))).ToList();
        await h.RunUntilAsync(() => devices.All(d => d.PersonInfo().MenuReady), 120, "every menu");
        var (lina, late, poor) = (devices[0], devices[4], devices[5]);
        var joiners = devices.Skip(1).Take(3).ToList();

        // Four seats, the bet three steps up; the popup shows the id, and nothing is entered yet.
        Assert.True(lina.Person().MakePrivateRoom(4, 3));
        await h.RunUntilAsync(() => lina.PersonInfo().PrivateRoomId.Length > 0, 10, "the id in the popup");
        var id = lina.PersonInfo().PrivateRoomId;
        Assert.Matches("^[0-9]{11}$", id);
        Assert.False(lina.PersonInfo().InRoom);
        Assert.True(lina.Person().PlayPrivateRoom());
        await h.RunUntilAsync(() => lina.PersonInfo().Scene == UIScenes.GamePlaySceneName && lina.PersonInfo().Coins == 2000, 20, "Lina at her table");
        Assert.Equal(PhotonControllerRoom(id), lina.PersonInfo().Room);
        // Nobody reading the lobby sees it.
        Assert.All(devices.Skip(1), d => Assert.Equal(0, d.PersonInfo().LobbyRooms));

        // One coin short of the bet: told so, and nothing entered or taken.
        poor.Person().Spend(2001);
        await h.RunUntilAsync(() => poor.PersonInfo().Coins == 9999, 10, "the coins spent");
        Assert.True(poor.Person().JoinPrivateRoom(id));
        await h.RunUntilAsync(() => poor.PersonInfo().Message.Length > 0, 20, "the message");
        Assert.Equal(English(LEKeys.InsufficientFunds), poor.PersonInfo().Message);
        Assert.False(poor.PersonInfo().InRoom);
        Assert.Equal(9999, poor.PersonInfo().Coins);

        // The others type the id, one after another; the last seat starts the match.
        foreach (var d in joiners)
        {
            Assert.True(d.Person().JoinPrivateRoom(id));
            await h.RunUntilAsync(() => d.PersonInfo().InRoom && d.PersonInfo().Coins == 2000, 20, d.Name + " at the table");
        }
        await h.RunUntilAsync(() => devices.Take(4).All(d => d.PersonInfo().GameStarted), 30, "the deal on every device");
        // Four people and no bot, in the order they sat down; one stake each.
        Assert.All(devices.Take(4), d => Assert.Equal("Lina,Sara,Omar,Yara", d.PersonInfo().Seats));
        Assert.All(devices.Take(4), d => Assert.Equal(2000, d.PersonInfo().Coins));
        await h.RunAsync(60);
        Assert.All(devices.Take(4), d => Assert.Equal(2000, d.PersonInfo().Coins));

        // A fifth who types the id finds no room: it is full.
        Assert.True(late.Person().JoinPrivateRoom(id));
        await h.RunUntilAsync(() => late.PersonInfo().Message.Length > 0, 20, "the message");
        Assert.Equal(English(LEKeys.WrongRoomId), late.PersonInfo().Message);
        Assert.False(late.PersonInfo().InRoom);
        Assert.Equal(12000, late.PersonInfo().Coins);
    }

    private static string PhotonControllerRoom(string id) => Tallomir.Game.Rooms.PhotonController.RoomNamePrefix + id;

    private static string English(string key) => Localization.Get(Localization.EnglishSet, key);
}
