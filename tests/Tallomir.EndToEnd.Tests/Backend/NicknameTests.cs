/*
 * Drives the nickname component's routines against the web scripts and reads the results from its
 * static fields, which each query overwrites. Another player's nickname is set over plain HTTP
 * with that player's own ticket, so the game only ever reads it. The request log shows how many
 * script calls a rename makes and in which order.
 */
using Tallomir.Engine;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.League;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>The nickname client of the game's web service, against the real scripts.</summary>
[Collection(GameInThisProcess.Name)]
public class NicknameTests
{
    /// <summary>Another player gives itself a nickname through the scripts, with its own ticket.</summary>
    private static async Task SetNicknameAsync(FacadeWorld world, OtherPlayer player, string username, string nickname)
    {
        // The trailing slash matters: without it the script's relative name would replace "web"
        // instead of being added after it.
        using var http = new HttpClient { BaseAddress = new Uri(world.Services.BaseAddress, "web/") };
        // Flag 1 with a picture goes before flag 3 with the nickname, the same pair with which the
        // game's rename of a player without a row ends.
        foreach (var (flag, extra) in new[] { ("1", (WebForm.PlayerPic, "0")), ("3", (WebForm.Nickname, nickname)) })
        {
            var answer = await http.PostAsync(WebForm.InsertToPlayers, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                [WebForm.Username] = username,
                [WebForm.CrudFlag] = flag,
                [extra.Item1] = extra.Item2,
                [WebForm.SessionTicket] = player.Client.SessionTicket!,
            }));
            // On a refusal the failure text carries the flag and the reason from the response
            // header.
            Assert.True(answer.IsSuccessStatusCode, flag + ": " + string.Join(",", answer.Headers.TryGetValues(WebForm.RefusalHeader, out var why) ? why : []));
        }
    }

    [Fact]
    public async Task Nicknames_are_read_in_order_and_a_rename_of_an_unknown_player_takes_three_requests()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        using var amal = await world.NewOtherPlayerAsync("Amal_EG", "EG");
        using var badr = await world.NewOtherPlayerAsync("Badr_SA", "SA");
        await SetNicknameAsync(world, amal, "Amal_EG", "Amoula");

        var run = world.NewRun("phone");
        run.Register("Me_EG");
        var name = new GameObject("Name").AddComponent<Name>();
        Assert.Same(name, Name.instance);
        Assert.EndsWith("/web/insert_to_players.php", name.InitialTableURl);

        run.Run(name.GetPlayerNickname("Stranger_X"), "a stranger's nickname");
        // A player without a nickname is answered with the name that was asked for.
        Assert.Equal("Stranger_X", Name.alternativeFriendName);
        run.Run(name.GetPlayerNickname("Amal_EG"), "a friend's nickname");
        Assert.Equal("Amoula", Name.alternativeFriendName);
        run.Run(name.GetPlayerNickname("Me_EG"), "the own nickname");
        Assert.Equal("Me_EG", Name.alternativeName);

        // A marker the scripts do not know: finding it in the list below shows that the player's
        // own entry comes from this field and not from the service.
        Name.alternativeName = "Me (local)";
        run.Run(name.GetPlayersNicknames(["Amal_EG", "Me_EG", "Stranger_X", "Badr_SA"]), "a match's nicknames");
        // Answers keep the order of the request, and Badr, who set no nickname, keeps his user
        // name.
        Assert.Equal(["Amoula", "Me (local)", "Stranger_X", "Badr_SA"], Name.alternativeNames);

        var before = world.Scripts.Calls.Count;
        run.Run(name.ChangePlayerNickname("Me_EG", "Nour"), "the rename");
        // The rename is tried, the missing row is inserted, and the rename is sent again.
        Assert.Equal(["insert_to_players.php:3", "insert_to_players.php:1", "insert_to_players.php:3"],
            world.Scripts.Calls.Skip(before).Where(c => c.StartsWith("insert_to_players", StringComparison.Ordinal)));
        Assert.Equal("Nour", Name.alternativeName);
        // Emptied so that the next query has to fill it from the service.
        Name.alternativeName = "";
        run.Run(name.GetPlayerNickname("Me_EG"), "the new nickname");
        Assert.Equal("Nour", Name.alternativeName);

        // Another player's row cannot be renamed with this player's ticket: nothing changes anywhere.
        run.Run(name.ChangePlayerNickname("Amal_EG", "Hacked"), "a rename of someone else");
        Assert.Equal("Nour", Name.alternativeName);
        run.Run(name.GetPlayerNickname("Amal_EG"), "the friend's nickname again");
        Assert.Equal("Amoula", Name.alternativeFriendName);

        // Logging in as a new row: the insert's answer becomes the nickname at once.
        run.Run(name.InsertNewPlayerToInitialTable("Me_EG"), "the insert of an existing row");
        Assert.Equal("Nour", Name.alternativeName);

        var running = run.Host.World.CoroutineCount;
        name.StartCoroutine(name.GetPlayersNicknames(["Amal_EG", "Badr_SA"]));
        Assert.Equal(running + 1, run.Host.World.CoroutineCount);
        // Must end the routine started above: a few frames later the count is back to what it was.
        name.resetRequest();
        run.Host.Step(3);
        Assert.Equal(running, run.Host.World.CoroutineCount);
    }
}
