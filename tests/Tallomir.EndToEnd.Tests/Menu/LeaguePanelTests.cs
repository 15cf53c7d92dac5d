/*
 * Checks the league panel from the player's side and in the database: who may enter, what the
 * table shows and what is stored. Wins, balances and league numbers are written straight into the
 * store, then the game is restarted so that the menu loads them. The first test climbs with one
 * account from too few wins, through a claim the referee's records do not support, to a place in
 * Bronze. The second begins with a league number that is too high and ends with the services
 * stopped. Helpers at the end prepare that data and read rows and stored values back.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Backend;
using Tallomir.Game.Backend;
using Tallomir.Game.League;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>
/// The shared collection keeps these tests from running at the same time as others in it, which
/// matters because they use process-wide game state such as the user manager's instance and Prefs.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class LeaguePanelTests
{
    private const string Tile = "Canvas/Screens/MainMenu_mainScreen/Dock/Leagues";
    private const string Sheet = "Canvas/League/MainMenu_leagueScreen";

    [Fact]
    public async Task At_29_wins_the_panel_explains_leagues_and_at_30_the_player_joins_Bronze_with_the_own_balance()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.Register("climber", "Laila");
        // The id exists only after registration; it is the key for the rows written to the store
        // below.
        var id = userManagerPlayfab.instance.playerID;
        // One win short of the 30 needed, so the boundary is tested from just below and later
        // exactly on it.
        await SetWinsAsync(m.World, id, 29);
        var menu = Restart(m, "climber");
        var controller = menu.leagueController!;
        var league = controller.GetComponent<Tallomir.Game.League.League>()!;

        Assert.True(m.Press(Tile));
        m.Run.Host.Step();
        Assert.False(Tallomir.Game.League.Name.isEligibleToJoinLeague());
        Assert.True(controller.InfoPanel!.ActiveInHierarchy);
        Assert.False(controller.actualLeague!.ActiveSelf);
        // Checks that merely looking at the panel does not mark the player as joined; a key that
        // was never set passes too.
        Assert.NotEqual(1, Prefs.GetInt(LeagueUiController.JoinedLeagueKey));
        Assert.False(league.Enabled);
        // Page 0 offers the way in; from there next and back walk the pages, back from page 1 returns to it.
        Assert.Equal((false, false, true), Buttons(controller));
        Assert.True(m.Press(Sheet + "/Panel/InfoPanel/LeagePanel/info"));
        // Page 1 lies between the entry page and the last page, so both arrows show and the way in
        // is gone.
        Assert.Equal((1, true, true, false), (controller.currentPage, Buttons(controller).Next, Buttons(controller).Back, Buttons(controller).Info));
        Assert.True(m.Press(Sheet + "/Panel/InfoPanel/LeagePanel/next"));
        // Page 2 is the last: the next button disappears and only back remains.
        Assert.Equal((2, false, true), (controller.currentPage, Buttons(controller).Next, Buttons(controller).Back));
        Assert.Same(controller.leagePagesEn[2], controller.infoBg!.Sprite);
        Assert.True(m.Press(Sheet + "/Panel/InfoPanel/LeagePanel/back"));
        Assert.True(m.Press(Sheet + "/Panel/InfoPanel/LeagePanel/back"));
        Assert.Equal((0, false, false, true), (controller.currentPage, Buttons(controller).Next, Buttons(controller).Back, Buttons(controller).Info));
        Assert.True(m.Press(Sheet + "/Panel/Close"));
        m.Run.Host.Step();
        Assert.False(GameObject.FindIncludingInactive("MainMenu_leagueScreen")!.ActiveSelf);

        // A record that claims 30 wins while the referee recorded 29 does not open the leagues, and says so.
        await using (var connection = await m.World.Services.Services.GetRequiredService<IStore>().OpenAsync())
            await SetStatisticAsync(connection, id, "Wins", 30);
        // The menu and its controller belong to one run, so both are fetched again after the
        // restart.
        menu = Restart(m, "climber");
        league = menu.leagueController!.GetComponent<Tallomir.Game.League.League>()!;
        Assert.True(m.Press(Tile));
        m.Until(() => league.statusText!.GameObject.ActiveSelf, "the leagues' answer");
        // A refusal hides the retry button, unlike a failed read, because asking again would give
        // the same answer.
        Assert.Equal((LeagueText.Get(LeagueText.NotOpenYet), false, false),
            (league.statusText!.Value, league.loadingPanel!.ActiveSelf, league.retryButton!.GameObject.ActiveSelf));
        // The refused claim must not have stored a league; a missing row also reads as 0.
        Assert.Equal(0, await LeagueStatisticAsync(m.World, id));

        // Two other Bronze players with more and fewer coins than the player's 5000.
        var rich = await LeaguePlayerAsync(m.World, "Rashid", coins: 9000);
        var poor = await LeaguePlayerAsync(m.World, "Pia", coins: 1200);
        // With 29 rooms already recorded, this adds just one more and sets the statistic to 30, so
        // the claim and the referee's count agree.
        await SetWinsAsync(m.World, id, 30);
        menu = Restart(m, "climber");
        controller = menu.leagueController!;
        league = controller.GetComponent<Tallomir.Game.League.League>()!;
        Assert.True(m.Press(Tile));
        // Waits for the three players and for the loading panel to go, since rows alone do not
        // show that loading has finished.
        m.Until(() => league.LeagueEntries.Count == 3 && !league.loadingPanel!.ActiveSelf, "the Bronze table");
        Assert.Equal(1, Prefs.GetInt(LeagueUiController.JoinedLeagueKey));
        Assert.True(controller.actualLeague!.ActiveInHierarchy);
        Assert.Equal("BRONZE", league.leagueDisplayName!.Value);
        Assert.Same(league.leagueDiamonds[0], league.leagueDisplayImage!.Sprite);
        Assert.Equal(1, await LeagueStatisticAsync(m.World, id));
        // Rows are ranked by coins, highest first, and shortened for display: 9000 reads 9 k and
        // 1200 reads 1.2 k.
        Assert.Equal([("1", "Rashid", "9 k"), ("2", "Laila", "5 k"), ("3", "Pia", "1.2 k")], Rows(league));
        Assert.False(league.statusText!.GameObject.ActiveSelf);

        // Two presses before any answer: the rows of the first read are dropped, one set is shown.
        Assert.True(m.Press(Sheet + "/Panel/Close"));
        m.Run.Host.Step();
        // Invoked directly, with no frame between, so the second request starts before the first
        // can be answered.
        league.LeagueButton!.OnClick.Invoke();
        league.LeagueButton.OnClick.Invoke();
        m.Until(() => league.LeagueEntries.Count > 0 && league.PendingPictures == 0, "the table after two presses");
        // Extra frames give a late first answer the chance to arrive; without them a doubled table
        // could go unnoticed.
        m.Run.Settle();
        Assert.Equal(3, league.LeagueEntries.Count);
        // The entry list and the objects on screen are checked separately, as rows could be
        // dropped from one and remain in the other.
        Assert.Equal(3, ActiveRows(league));

        // The web listing of the same league: the one above, the player, the one below, with plain coin numbers.
        var listed = false;
        league.StartCoroutine(Then(league.listLeague("Laila"), () => listed = true));
        m.Until(() => listed, "the web listing");
        // The web listing adds its rows behind the three already in the table, so those are
        // skipped.
        Assert.Equal([("1", "Rashid", "9000"), ("2", "Laila", "5000"), ("3", "Pia", "1200")], Rows(league).Skip(3));

        // A new avatar goes to the web leagues as the player's picture.
        var avatar = menu.userImage!;
        // The picture is 24 by 24 so that its size can be recognised after encoding, storing and
        // decoding.
        avatar.Sprite = Sprite.Create(new Texture2D(24, 24));
        var sent = "";
        ((Tallomir.Game.Presentation.ILeagueAvatar)league).UpdateAvatarImage(avatar);
        // The condition is synchronous but the read is not. Task.Run moves the query off this
        // thread, so blocking on its result does not hold up its own continuations.
        m.Until(() => (sent = Task.Run(() => SelfImage(m.World, id)).Result) != "", "the picture in the web leagues");
        using (var stored = SkiaSharp.SKBitmap.Decode(Convert.FromBase64String(sent)))
            Assert.Equal((24, 24), (stored.Width, stored.Height));
        rich.Dispose();
        poor.Dispose();
    }

    [Fact]
    public async Task A_league_above_Titan_shows_Titan_and_is_written_back_and_a_failed_read_says_so_with_a_way_to_try_again()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.Register("legacy", "Tarek");
        var id = userManagerPlayfab.instance.playerID;
        await SetWinsAsync(m.World, id, 40);
        // League 9 lies beyond the highest, 6. It is written into the store directly, so the game
        // meets it as existing data at its next load.
        await SetLeagueAsync(m.World, id, 9);
        var menu = Restart(m, "legacy");
        var league = menu.leagueController!.GetComponent<Tallomir.Game.League.League>()!;

        Assert.True(m.Press(Tile));
        m.Until(() => league.LeagueEntries.Count == 1, "the Titan table");
        Assert.Equal("TITAN", league.leagueDisplayName!.Value);
        // Pictures are indexed from 0 and leagues from 1, so Titan, league 6, uses picture 5 just
        // as Bronze uses picture 0.
        Assert.Same(league.leagueDiamonds[5], league.leagueDisplayImage!.Sprite);
        // Showing Titan is not enough: the stored 9 must have been replaced by 6.
        Assert.Equal(6, await LeagueStatisticAsync(m.World, id));
        Assert.Equal([("1", "Tarek", "5 k")], Rows(league));

        // The services stop only after the table has loaded, so the next read fails with an old
        // row still present for it to clear.
        await m.World.StopServicesAsync();
        league.GetStatistics();
        m.Until(() => league.statusText!.GameObject.ActiveSelf, "the connection text");
        Assert.False(league.loadingPanel!.ActiveSelf);
        Assert.Equal(LeagueText.Get(LeagueText.NotLoaded), league.statusText!.Value);
        // A failed read offers a retry, which sets it apart from the refusal for too few wins.
        Assert.True(league.retryButton!.GameObject.ActiveInHierarchy);
        Assert.Empty(league.LeagueEntries);
    }

    /// <summary>
    /// Starts a new run on the same device, and so with the same account, and returns its menu once
    /// the main screen is ready. Menu, controller and league objects from before must not be used
    /// afterwards.
    /// </summary>
    private static Tallomir.Game.Shell.UIManagerMainMenu Restart(MenuRun m, string device)
    {
        m.NewRun(device);
        var menu = m.Enter();
        m.Until(() => menu.menuReady && m.Shown(Tallomir.Game.Shell.UIManagerMainMenu.screenIds.MainMenu_mainScreen), "the main screen");
        return menu;
    }

    /// <summary>
    /// Calls done after the routine has finished, so the test can poll for its end while it steps
    /// frames.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    private static (bool Next, bool Back, bool Info) Buttons(LeagueUiController c) =>
        (c.infoNextBtn!.GameObject.ActiveSelf, c.infoBackBtn!.GameObject.ActiveSelf, c.infoBtn!.GameObject.ActiveSelf);

    /// <summary>
    /// Reads the texts from the row objects in entry order, so the comparison covers what is
    /// displayed and the ranking order at once.
    /// </summary>
    private static List<(string, string, string)> Rows(Tallomir.Game.League.League league) =>
        league.LeagueEntries.Select(r => (Text(r, "Image/rank"), Text(r, "name"), Text(r, "quinrowIcon/coins"))).ToList();

    /// <summary>
    /// Leaves out hidden and destroyed objects, since a dropped row may still be counted among the
    /// children.
    /// </summary>
    private static int ActiveRows(Tallomir.Game.League.League league) =>
        Enumerable.Range(0, league.list!.ChildCount).Count(i => league.list.GetChild(i).GameObject is { ActiveSelf: true, IsDestroyed: false });

    private static string Text(GameObject row, string path) => row.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>A player made on the back-end who joined Bronze and put in a balance.</summary>
    private static async Task<OtherPlayer> LeaguePlayerAsync(FacadeWorld world, string name, int coins)
    {
        var player = await world.NewOtherPlayerAsync(name, "EG");
        // The wins must be recorded before the league is claimed, because joining is checked
        // against the referee's rooms.
        await SetWinsAsync(world, player.PlayerId, 30);
        await using (var connection = await world.Services.Services.GetRequiredService<IStore>().OpenAsync())
            await connection.ExecuteAsync("UPDATE backend_balances SET balance = @coins WHERE player_id = @id AND currency = 'S0'", new { coins, id = player.PlayerId });
        // League comes first so the player is a member when the Bronze score is sent. The score
        // sent is 0, yet the table shows 9 k and 1.2 k, so the coins come from the stored balance
        // set above.
        foreach (var (stat, value) in new[] { ("League", 1), ("Bronze", 0) })
            await player.Call<EmptyResult>((ok, fail) => player.Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
            {
                Statistics = [new StatisticValue { StatisticName = stat, Value = value }],
            }, ok, fail));
        return player;
    }

    /// <summary>Wins as the referee records them (one decided room each), and the statistic that counted them.</summary>
    private static async Task SetWinsAsync(FacadeWorld world, string playerId, int wins)
    {
        await using var connection = await world.Services.Services.GetRequiredService<IStore>().OpenAsync();
        var recorded = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM room_members WHERE account_id = @playerId AND outcome = 'win'", new { playerId });
        // Only tops up: 30 wins after 29 adds the room numbered 29. A number below the recorded
        // count removes nothing and changes only the statistic.
        for (var i = (int)recorded; i < wins; i++)
        {
            // The player and a running number make the room id unique, so later calls carry on
            // without clashing with earlier rooms.
            var room = $"won-{playerId}-{i}";
            await connection.ExecuteAsync("INSERT INTO room_records (id, name, max_players, bet, opened_at, result) VALUES (@room, @room, 2, 500, 0, 'won')", new { room });
            await connection.ExecuteAsync("INSERT INTO room_members (room_id, account_id, joined_at, outcome) VALUES (@room, @playerId, 0, 'win')", new { room, playerId });
        }
        await SetStatisticAsync(connection, playerId, "Wins", wins);
    }

    private static async Task SetLeagueAsync(FacadeWorld world, string playerId, int league)
    {
        await using var connection = await world.Services.Services.GetRequiredService<IStore>().OpenAsync();
        await SetStatisticAsync(connection, playerId, "League", league);
    }

    /// <summary>
    /// Inserts the statistic or overwrites its value if the player already has one, going past the
    /// client and the checks on claimed leagues. The caller supplies the connection and closes it.
    /// </summary>
    private static Task SetStatisticAsync(System.Data.Common.DbConnection connection, string playerId, string name, long value) =>
        connection.ExecuteAsync(
            """
            INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@playerId, @name, @value, 0)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
            """, new { playerId, name, value });

    /// <summary>
    /// Returns an empty string both when the player has no web league row and when the row has no
    /// picture, so the caller can poll it.
    /// </summary>
    private static async Task<string> SelfImage(FacadeWorld world, string playerId)
    {
        await using var connection = await world.Services.Services.GetRequiredService<IStore>().OpenAsync();
        return await connection.ExecuteScalarAsync<string>("SELECT image FROM web_league WHERE player_id = @playerId", new { playerId }) ?? "";
    }

    /// <summary>
    /// Gives 0 when no league was ever stored, because the scalar read falls back to the default of
    /// long.
    /// </summary>
    private static async Task<long> LeagueStatisticAsync(FacadeWorld world, string playerId)
    {
        await using var connection = await world.Services.Services.GetRequiredService<IStore>().OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT value FROM backend_statistics WHERE player_id = @playerId AND name = 'League'", new { playerId });
    }
}
