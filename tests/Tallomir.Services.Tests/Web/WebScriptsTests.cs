/*
 * Checks the web scripts the game calls, over real HTTP against a server that each test starts for
 * itself: nicknames, the version number, league rows, coins, the leaderboard and the refusals.
 * Requests mostly pass through PostAsync, which reduces a response to status, body and refusal
 * header; short helpers wrap the scripts used most. Accounts, balances and renames are written to
 * the server's store by SQL, beside the scripts, so a test seeds a player before it expects a
 * league row for that name. Within a test the steps build on each other's stored state, so their
 * order matters.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Web;
using Tallomir.Services.Tests.Social;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;
using Tallomir.Services.Web;

namespace Tallomir.Services.Tests.Web;

public class WebScriptsTests
{
    private const string OperatorKey = "operator-key-for-tests";
    /// <summary>
    /// This picture and the next differ in size and so in content, which lets a test see that one
    /// replaced the other. Both are small enough that the tests expect them back character for
    /// character.
    /// </summary>
    private static readonly string Jpeg = Picture(8, 8, noisy: false);
    private static readonly string OtherJpeg = Picture(12, 10, noisy: false);

    /// <summary>A real JPEG, as Base64; a noisy one compresses badly, as a photo does.</summary>
    private static string Picture(int width, int height, bool noisy)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        // The seed comes from the size, so the same dimensions give the same noise on each run.
        var random = new Random(width * 31 + height);
        // The smooth variant steps colours by 20 per pixel, which stays within a byte up to 13
        // pixels a side (12 * 20 = 240); beyond that the cast wraps round.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, noisy ? new SkiaSharp.SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)) : new SkiaSharp.SKColor((byte)(x * 20), 90, (byte)(y * 20)));
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 95);
        return Convert.ToBase64String(data.AsSpan());
    }

    /// <summary>
    /// What a test needs from a response; Refusal is null when the refusal header is absent.
    /// </summary>
    private sealed record Answer(HttpStatusCode Status, string Body, string? Refusal);

    /// <summary>
    /// Covers the three uses of one script: flag 1 inserts a row, flag 2 reads the nickname, flag 3
    /// changes it. Reads are sent without a ticket, writes with one.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Nicknames_are_read_by_anyone_and_written_only_with_the_players_ticket(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind);
        // No account is seeded here: a session ticket for the name is enough for the nickname
        // script.
        var mine = host.Sessions.Issue("Karim");
        var someoneElse = host.Sessions.Issue("Mona");

        // A player without a row reads as "0".
        Assert.Equal("0", (await PostAsync(host, WebForm.InsertToPlayers, (WebForm.CrudFlag, "2"), (WebForm.Username, "Karim"))).Body);

        // The game takes the body of flag 1 as the nickname, so a refusal answers nothing and says why in a header.
        foreach (var (ticket, status) in new[] { ((string?)null, HttpStatusCode.Unauthorized), ("forged", HttpStatusCode.Unauthorized), (someoneElse, HttpStatusCode.Forbidden) })
        {
            // A missing and a forged ticket both give 401, while a real ticket of another player
            // gives 403: the server tells "who are you" from "not yours".
            var refused = await PostAsync(host, WebForm.InsertToPlayers, ticket, (WebForm.CrudFlag, "1"), (WebForm.Username, "Karim"), (WebForm.PlayerPic, "0"));
            Assert.Equal(status, refused.Status);
            Assert.Equal("", refused.Body);
            Assert.NotNull(refused.Refusal);
        }
        // Still "0", so none of the three refused inserts left a row behind.
        Assert.Equal("0", (await PostAsync(host, WebForm.InsertToPlayers, (WebForm.CrudFlag, "2"), (WebForm.Username, "Karim"))).Body);

        // With no nickname chosen yet, the insert falls back to the username and answers with it.
        Assert.Equal("Karim", (await PostAsync(host, WebForm.InsertToPlayers, mine, (WebForm.CrudFlag, "1"), (WebForm.Username, "Karim"), (WebForm.PlayerPic, "0"))).Body);
        Assert.Equal("Karim", (await PostAsync(host, WebForm.InsertToPlayers, (WebForm.CrudFlag, "2"), (WebForm.Username, "Karim"))).Body);

        // Ownership is checked for changes as well as inserts: Mona's ticket is real, but the row
        // named is Karim's.
        var stolen = await PostAsync(host, WebForm.InsertToPlayers, someoneElse, (WebForm.CrudFlag, "3"), (WebForm.Username, "Karim"), (WebForm.Nickname, "Thief"));
        Assert.Equal(HttpStatusCode.Forbidden, stolen.Status);
        Assert.Equal("1", (await PostAsync(host, WebForm.InsertToPlayers, mine, (WebForm.CrudFlag, "3"), (WebForm.Username, "Karim"), (WebForm.Nickname, "كريم الأول"))).Body);
        // Reading back Arabic text shows that it survives both the form encoding and the store.
        Assert.Equal("كريم الأول", (await PostAsync(host, WebForm.InsertToPlayers, (WebForm.CrudFlag, "2"), (WebForm.Username, "Karim"))).Body);

        // Inserting again keeps the chosen nickname; changing a player without a row answers "0".
        Assert.Equal("كريم الأول", (await PostAsync(host, WebForm.InsertToPlayers, mine, (WebForm.CrudFlag, "1"), (WebForm.Username, "Karim"), (WebForm.PlayerPic, "0"))).Body);
        Assert.Equal("0", (await PostAsync(host, WebForm.InsertToPlayers, someoneElse, (WebForm.CrudFlag, "3"), (WebForm.Username, "Mona"), (WebForm.Nickname, "Mona M"))).Body);
    }

    /// <summary>
    /// Flag 0 reads the version and flag 1 asks to raise it. The test walks one store through four
    /// servers, so each restart begins with the version the last one left.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_version_starts_at_the_build_and_rises_only_from_a_player_within_the_ceiling(string kind)
    {
        await using var first = await ServicesUnderTest.StartAsync(kind);
        Assert.Equal(WebSettings.BuildVersion, (await VersionAsync(first)).Body);
        Assert.Equal("1.0", WebSettings.BuildVersion);
        var ticket = first.Sessions.Issue("Tarek");

        // Without a ceiling of its own the server accepts nothing above the version it was built with.
        var aboveBuild = await PostAsync(first, WebForm.Version, ticket, (WebForm.VersionFlag, "1"), (WebForm.VersionNumber, "1.1"));
        Assert.Equal(HttpStatusCode.Conflict, aboveBuild.Status);

        // The ticket issued by the first server is used again on this one, so sessions have to
        // outlive a restart as well as the version.
        await using var host = await first.RestartAsync(new Dictionary<string, string?> { ["Web:VersionCeiling"] = "2.0" });
        // Three kinds of refusal: 401 without a valid ticket, 400 for text that is not a plain
        // number with at most one point, and 409 for a readable number that may not be taken.
        // "1.00" equals the current 1.0 and so is no rise, and "2.01" passes the ceiling of 2.0.
        foreach (var (sent, by, status) in new[]
        {
            ("1.5", (string?)null, HttpStatusCode.Unauthorized),
            ("1.5", "forged", HttpStatusCode.Unauthorized),
            ("1,5", ticket, HttpStatusCode.BadRequest),
            ("1.5.1", ticket, HttpStatusCode.BadRequest),
            ("-1", ticket, HttpStatusCode.BadRequest),
            ("1.00", ticket, HttpStatusCode.Conflict),
            ("0.9", ticket, HttpStatusCode.Conflict),
            ("2.01", ticket, HttpStatusCode.Conflict),
        })
        {
            var refused = await PostAsync(host, WebForm.Version, by, (WebForm.VersionFlag, "1"), (WebForm.VersionNumber, sent));
            // Uses a message of its own, so a failure names the version text that was sent.
            Assert.True(status == refused.Status, $"{sent}: {refused.Status} {refused.Refusal}");
        }
        // None of the refused requests moved the version.
        Assert.Equal("1.0", (await VersionAsync(host)).Body);

        Assert.Equal(HttpStatusCode.OK, (await PostAsync(host, WebForm.Version, ticket, (WebForm.VersionFlag, "1"), (WebForm.VersionNumber, "1.5"))).Status);
        Assert.Equal("1.5", (await VersionAsync(host)).Body);
        // "2" equals the ceiling of 2.0 and is accepted, so the ceiling itself is allowed. The
        // later read returns "2", the text as it was sent.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(host, WebForm.Version, ticket, (WebForm.VersionFlag, "1"), (WebForm.VersionNumber, "2"))).Status);
        // 1.9 lies under the ceiling but below the current 2, so it is refused: the version does
        // not go back.
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(host, WebForm.Version, ticket, (WebForm.VersionFlag, "1"), (WebForm.VersionNumber, "1.9"))).Status);
        Assert.Equal("2", (await VersionAsync(host)).Body);

        // An operator pushes every device to update by raising the setting; a lower setting changes nothing.
        await using var raised = await host.RestartAsync(new Dictionary<string, string?> { ["Web:InitialVersion"] = "2.5" });
        Assert.Equal("2.5", (await VersionAsync(raised)).Body);
        // Answering 2.5 here, under a setting of 1.2, shows that the raised version was stored and
        // not just read from the previous setting.
        await using var lowered = await raised.RestartAsync(new Dictionary<string, string?> { ["Web:InitialVersion"] = "1.2" });
        Assert.Equal("2.5", (await VersionAsync(lowered)).Body);
    }

    /// <summary>
    /// Follows one account through insert, new picture, new balance and rename. Later checks rely
    /// on earlier steps: the final row must show the second picture and the balance of 7000.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task League_rows_belong_to_the_account_and_their_coins_follow_the_balance(string kind)
    {
        // Without this setting add_coins.php refuses even a correct key, so the coin checks below
        // depend on it.
        await using var host = await ServicesUnderTest.StartAsync(kind, new Dictionary<string, string?> { ["Web:OperatorKey"] = OperatorKey });
        await SeedPlayerAsync(host, "Nadia", league: 1, coins: 5000);
        var ticket = host.Sessions.Issue("Nadia");

        var anonymous = await PostAsync(host, WebForm.InsertUser, (WebForm.Username, "Nadia"), (WebForm.PlayerPic, Jpeg));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.Status);
        Assert.Contains(WebForm.SessionTicket, anonymous.Body); // the game ignores this answer, so it carries the reason
        // Request 3 answers an empty body for a player without a league row, which proves that the
        // refused insert stored nothing.
        Assert.Equal("", (await SendSelfAsync(host, "Nadia", "3")).Body);

        Assert.Equal("1", (await PostAsync(host, WebForm.InsertUser, ticket, (WebForm.Username, "Nadia"), (WebForm.PlayerPic, Jpeg))).Body);
        // A second insert for the same player answers "0" and leaves the row alone; the first
        // picture is still there two lines further on.
        Assert.Equal("0", (await PostAsync(host, WebForm.InsertUser, ticket, (WebForm.Username, "Nadia"), (WebForm.PlayerPic, ""))).Body);
        // Request 1 answers the league as a letter, "b" for the seeded league 1. Request 3 answers
        // picture, coins and rank as JSON.
        Assert.Equal("b", (await SendSelfAsync(host, "Nadia", "1")).Body);
        Assert.Equal(new LeagueSelf(Jpeg, 5000, 1), Parse<LeagueSelf>((await SendSelfAsync(host, "Nadia", "3")).Body));

        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(host, WebForm.ChangeUserImage, (WebForm.Username, "Nadia"), (WebForm.PlayerPic, OtherJpeg))).Status);
        Assert.Equal("1", (await PostAsync(host, WebForm.ChangeUserImage, ticket, (WebForm.Username, "Nadia"), (WebForm.PlayerPic, OtherJpeg))).Body);
        Assert.Equal(OtherJpeg, Parse<LeagueSelf>((await SendSelfAsync(host, "Nadia", "3")).Body).Image);
        // Walid's ticket is valid for his own name, but he has no league row, so the answer is 404
        // and not 401 or 403.
        var outsider = host.Sessions.Issue("Walid");
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync(host, WebForm.ChangeUserImage, outsider, (WebForm.Username, "Walid"), (WebForm.PlayerPic, Jpeg))).Status);

        // Only the operator key opens add_coins.php, and even then the amount is not taken: the row follows the balance.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(host, WebForm.AddCoins, ticket, (WebForm.Username, "Nadia"), (WebForm.CoinsToAdd, "500"))).Status);
        // One character too many is enough to refuse the key, so a correct beginning does not
        // pass.
        Assert.Equal(HttpStatusCode.Forbidden, (await AddCoinsAsync(host, "Nadia", "500", OperatorKey + "x")).Status);
        await SetBalanceAsync(host, "Nadia", 7000);
        // The row held 5000 and 150000000 was sent, yet the answer is 7000, the balance set just
        // before.
        Assert.Equal("7000", (await AddCoinsAsync(host, "Nadia", "150000000")).Body);
        // More coins leave the league where it was.
        Assert.Equal("b", (await SendSelfAsync(host, "Nadia", "1")).Body);
        // A correct key does not create a row for a player who lacks one.
        Assert.Equal(HttpStatusCode.NotFound, (await AddCoinsAsync(host, "Walid", "10")).Status);

        // A rename keeps the nickname and the league row; whoever takes the freed name starts without them.
        Assert.Equal("Nadia", (await PostAsync(host, WebForm.InsertToPlayers, ticket, (WebForm.CrudFlag, "1"), (WebForm.Username, "Nadia"), (WebForm.PlayerPic, "0"))).Body);
        Assert.Equal("1", (await PostAsync(host, WebForm.InsertToPlayers, ticket, (WebForm.CrudFlag, "3"), (WebForm.Username, "Nadia"), (WebForm.Nickname, "ندى"))).Body);
        // Renames before the next account is seeded: the rename finds its account by display name,
        // so two accounts called Nadia would both be changed.
        await RenameAsync(host, "Nadia", "Nadia_N");
        // Needs an id of its own, because the default "player-Nadia" still belongs to the renamed
        // account. League 0 seeds no league entry.
        await SeedPlayerAsync(host, "Nadia", league: 0, coins: 5000, id: "player-Nadia-2");
        Assert.Equal("ندى", (await PostAsync(host, WebForm.InsertToPlayers, (WebForm.CrudFlag, "2"), (WebForm.Username, "Nadia_N"))).Body);
        Assert.Equal(new LeagueSelf(OtherJpeg, 7000, 1), Parse<LeagueSelf>((await SendSelfAsync(host, "Nadia_N", "3")).Body));
        Assert.Equal("0", (await PostAsync(host, WebForm.InsertToPlayers, (WebForm.CrudFlag, "2"), (WebForm.Username, "Nadia"))).Body);
        // Both requests come back empty for the new owner of the name: neither the league nor the
        // row of the former Nadia is handed on.
        Assert.Equal(("", ""), ((await SendSelfAsync(host, "Nadia", "1")).Body, (await SendSelfAsync(host, "Nadia", "3")).Body));
    }

    /// <summary>
    /// Starts the server without the setting. The status is the same 403 as for a wrong key, so the
    /// body has to tell the operator that no key is set.
    /// </summary>
    [Fact]
    public async Task Add_coins_is_off_until_an_operator_key_is_set()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite);
        var answer = await AddCoinsAsync(host, "Nadia", "10", "");
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Contains("no operator key", answer.Body);
    }

    /// <summary>
    /// Flag 1 lists players above the named one and flag 2 those below, nearest first in both
    /// cases. Ranks count within one league.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_league_listing_shows_the_nearest_players_above_and_below_with_their_ranks(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind, new Dictionary<string, string?> { ["Web:OperatorKey"] = OperatorKey });
        // Bronze: p1 900, p2 800, p3 700, p4 700, me 600, me2 600, p6 500, p7 400 (on equal coins who came first
        // ranks first); a silver player stays out of that table.
        var coins = new[] { ("p1", 900), ("p2", 800), ("p3", 700), ("p4", 700), ("me", 600), ("me2", 600), ("p6", 500), ("p7", 400), ("rich", 200_000) };
        // The array order is the order of joining. Advancing the clock by a second gives each row
        // a different time, which settles ties: p3 before p4, me before me2.
        foreach (var (name, amount) in coins)
        {
            await SeedPlayerAsync(host, name, league: name == "rich" ? 2 : 1, coins: amount);
            host.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("1", (await PostAsync(host, WebForm.InsertUser, host.Sessions.Issue(name), (WebForm.Username, name), (WebForm.PlayerPic, Jpeg))).Body);
        }

        // p1 to p4 have more coins, and me2 has the same 600 but joined later, so the rank is 5.
        Assert.Equal(5, Parse<LeagueSelf>((await SendSelfAsync(host, "me", "3")).Body).Rank);
        // Asks for three of the four players above: p4, p3 and p2 are nearest, and p1, the
        // farthest, is left out.
        var above = await LeaderboardAsync(host, "me", "1", "3");
        Assert.Equal([("p4", 700L, 4L), ("p3", 700L, 3L), ("p2", 800L, 2L)], above.Select(r => (r.Us, r.Coins, r.Rank)));
        Assert.All(above, r => Assert.Equal(Jpeg, r.Image));
        // Asks for five, but three players remain below, so three rows come back without an error.
        var below = await LeaderboardAsync(host, "me", "2", "5");
        Assert.Equal([("me2", 600L, 6L), ("p6", 500L, 7L), ("p7", 400L, 8L)], below.Select(r => (r.Us, r.Coins, r.Rank)));
        // An equal balance with an earlier join counts as above, so me leads the list for me2.
        Assert.Equal([("me", 600L, 5L), ("p4", 700L, 4L)], (await LeaderboardAsync(host, "me2", "1", "2")).Select(r => (r.Us, r.Coins, r.Rank)));
        // The first in the table has nobody above. An unknown name below also gives an empty list,
        // with status 200, which LeaderboardAsync checks.
        Assert.Empty(await LeaderboardAsync(host, "p1", "1", "5"));
        Assert.Empty(await LeaderboardAsync(host, "stranger", "1", "5"));
        // The silver player has the most coins but ranks first just in a table of its own, leaving
        // the bronze ranks untouched.
        Assert.Equal(1, Parse<LeagueSelf>((await SendSelfAsync(host, "rich", "3")).Body).Rank);

        // The answer is the object the game reads: {"array":[{"image","us","coins","rank"}]}.
        var raw = (await PostAsync(host, WebForm.Leaderboard, (WebForm.Username, "me"), (WebForm.TopOrBelowFlag, "2"), (WebForm.NoOfPlayersToReturn, "1"))).Body;
        using var json = JsonDocument.Parse(raw);
        var row = json.RootElement.GetProperty("array")[0];
        // Compares names read from the raw JSON, so a renamed or reordered property fails here
        // even if LeagueRow would still deserialize.
        Assert.Equal(["image", "us", "coins", "rank"], row.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Goes through the picture limits in turn: shrinking on insert, refusal by claimed dimensions,
    /// old oversized rows in a listing, and a listing cut to its byte limit.
    /// </summary>
    [Fact]
    public async Task Pictures_are_kept_as_thumbnails_and_a_listing_stays_within_its_answer_size()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Web:OperatorKey"] = OperatorKey });
        var photo = Picture(400, 300, noisy: true);
        // Guards the setup: noise must make this picture much longer than a thumbnail, or the
        // shrinking below would prove nothing.
        Assert.InRange(photo.Length, 100_000, 400_000);
        await SeedPlayerAsync(host, "Hana", league: 1, coins: 0);
        Assert.Equal("1", (await PostAsync(host, WebForm.InsertUser, host.Sessions.Issue("Hana"), (WebForm.Username, "Hana"), (WebForm.PlayerPic, photo))).Body);
        var stored = Parse<LeagueSelf>((await SendSelfAsync(host, "Hana", "3")).Body).Image;
        // Scaling by 128 / 400 = 0.32 turns 300 into 96, so the longer side becomes 128 and the
        // proportions stay.
        using (var thumbnail = SkiaSharp.SKBitmap.Decode(Convert.FromBase64String(stored)))
            Assert.Equal((128, 96), (thumbnail.Width, thumbnail.Height));
        Assert.InRange(stored.Length, 1, 32_000);

        // A small file that claims a huge picture is refused from its header, before anything of that size is made.
        var bomb = Convert.FromBase64String(Jpeg);
        // Finds the marker FF C0, the baseline frame header. Height starts 5 bytes after it and
        // width 7, both high byte first; the search stops early enough that those bytes exist.
        // First throws if the marker is missing.
        var frame = Enumerable.Range(0, bomb.Length - 9).First(i => bomb[i] == 0xFF && bomb[i + 1] == 0xC0);
        // 0x40 as the high byte adds 64 * 256 = 16384 to the 8 already in the low byte, so the 8
        // by 8 picture now claims 16392 a side.
        bomb[frame + 5] = 0x40; // height 16384 and more
        bomb[frame + 7] = 0x40; // width too
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await PostAsync(host, WebForm.ChangeUserImage, host.Sessions.Issue("Hana"), (WebForm.Username, "Hana"), (WebForm.PlayerPic, Convert.ToBase64String(bomb)))).Status);

        // Rows written before pictures were made small are shown without them, and 100 rows fit one bounded answer.
        var store = host.Services.Services.GetRequiredService<WebStore>();
        // JPEG's opening bytes followed by zeros: 290,003 bytes become 386,672 Base64 characters,
        // so two of these rows would already exceed the 524,288 bytes checked below.
        var legacy = Convert.ToBase64String([0xFF, 0xD8, 0xFF, .. new byte[290_000]]);
        // Makes 101 players with 1000 to 1100 coins, all above Hana's 0, so a request for 100 can
        // be filled completely.
        for (var i = 0; i < 101; i++)
        {
            await SeedPlayerAsync(host, "old" + i, league: 1, coins: 1000 + i);
            Assert.True(await store.InsertLeaguePlayerAsync("player-old" + i, "old" + i, legacy));
            // The insert is given no coin amount; this call brings the row in line with the seeded
            // balance, and the "0" sent has no part in it.
            await AddCoinsAsync(host, "old" + i, "0");
        }
        var answer = await PostAsync(host, WebForm.Leaderboard, (WebForm.Username, "Hana"), (WebForm.TopOrBelowFlag, "1"), (WebForm.NoOfPlayersToReturn, "100"));
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(answer.Body), 1, 512 * 1024);
        var rows = Parse<LeagueRows>(answer.Body).Array;
        Assert.Equal(100, rows.Count);
        // The rows stay and just their pictures go, so an old picture does not cost a player the
        // place in the list.
        Assert.All(rows, r => Assert.Equal("", r.Image));
        // The player's own answer leaves out the oversized picture as well.
        Assert.Equal("", Parse<LeagueSelf>((await SendSelfAsync(host, "old0", "3")).Body).Image);

        // Rows with real thumbnails give way at the far end when they pass the answer's limit.
        await using var tight = await ServicesUnderTest.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["Web:OperatorKey"] = OperatorKey,
            ["Web:MaxThumbnailChars"] = stored.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Web:MaxAnswerBytes"] = (4 * stored.Length).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        foreach (var name in (string[])["me", "a1", "a2", "a3", "a4", "a5", "a6", "a7", "a8"])
        {
            // a1 gets "1" + "1" + "00" = 1100 coins and a8 gets 1800, while me has 10, so a1 is
            // the nearest above and a8 the farthest.
            await SeedPlayerAsync(tight, name, league: 1, coins: name == "me" ? 10 : int.Parse("1" + name[1..] + "00", System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal("1", (await PostAsync(tight, WebForm.InsertUser, tight.Sessions.Issue(name), (WebForm.Username, name), (WebForm.PlayerPic, photo))).Body);
        }
        var near = Parse<LeagueRows>((await PostAsync(tight, WebForm.Leaderboard, (WebForm.Username, "me"), (WebForm.TopOrBelowFlag, "1"), (WebForm.NoOfPlayersToReturn, "8"))).Body).Array;
        // Eight rows are asked for, but at most four fit the limit; at least one must still come
        // back.
        Assert.InRange(near.Count, 1, 4);
        // The nearest player is still first, so the cut was not made at the near end.
        Assert.Equal("a1", near[0].Us);
    }

    /// <summary>
    /// PostAsync sends url-encoded forms, so this test builds its request by hand to cover the
    /// multipart kind.
    /// </summary>
    [Fact]
    public async Task Send_self_reads_a_multipart_form_as_the_game_posts_it()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite);
        await SeedPlayerAsync(host, "Rami", league: 1, coins: 100);
        using var form = new MultipartFormDataContent { { new StringContent("Rami"), WebForm.Username }, { new StringContent("1"), WebForm.ReqId } };
        var answer = await host.Http.PostAsync(WebForm.BasePath + WebForm.SendSelf, form);
        Assert.Equal("b", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row breaks a rule that does not depend on the ticket, which the test adds itself. Among
    /// them are a username of 65 characters, a nickname of 25, a username sent twice, Base64 that
    /// decodes to something other than a JPEG, counts of 0 and 101, and 17 fields in one form. The
    /// add_coins rows carry the right key, so the amount is what gets refused.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadRequests() => new()
    {
        // script, fields as name=value joined by '&' (url-encoded by the test), expected status
        { WebForm.InsertToPlayers, "CRUDflagPost=4&usernamePost=Karim", HttpStatusCode.BadRequest },
        { WebForm.InsertToPlayers, "CRUDflagPost=2", HttpStatusCode.BadRequest },
        { WebForm.InsertToPlayers, "CRUDflagPost=2&usernamePost=" + new string('k', 65), HttpStatusCode.BadRequest },
        { WebForm.InsertToPlayers, "CRUDflagPost=2&usernamePost=Kar%00im", HttpStatusCode.BadRequest },
        { WebForm.InsertToPlayers, "CRUDflagPost=2&usernamePost=Karim&usernamePost=Mona", HttpStatusCode.BadRequest },
        { WebForm.InsertToPlayers, "CRUDflagPost=3&usernamePost=Karim&nicknamePost=" + new string('n', 25), HttpStatusCode.BadRequest },
        { WebForm.InsertToPlayers, "CRUDflagPost=3&usernamePost=Karim&nicknamePost=%3Cb%3Ehi", HttpStatusCode.BadRequest },
        { WebForm.InsertUser, "usernamePost=Karim&playerPicPost=not-base64!", HttpStatusCode.BadRequest },
        { WebForm.InsertUser, "usernamePost=Karim&playerPicPost=" + Uri.EscapeDataString(Convert.ToBase64String("GIF89a"u8.ToArray())), HttpStatusCode.BadRequest },
        { WebForm.Version, "versionflagPost=2", HttpStatusCode.BadRequest },
        { WebForm.Leaderboard, "usernamePost=Karim&topOrBelowFlagPost=3&NoOfPlayersToReturnPost=5", HttpStatusCode.BadRequest },
        { WebForm.Leaderboard, "usernamePost=Karim&topOrBelowFlagPost=1&NoOfPlayersToReturnPost=0", HttpStatusCode.BadRequest },
        { WebForm.Leaderboard, "usernamePost=Karim&topOrBelowFlagPost=1&NoOfPlayersToReturnPost=101", HttpStatusCode.BadRequest },
        { WebForm.SendSelf, "usernamePost=Karim&reqIDPost=2", HttpStatusCode.BadRequest },
        { WebForm.AddCoins, "usernamePost=Karim&coinsToAddPost=1e5&operatorKeyPost=" + OperatorKey, HttpStatusCode.BadRequest },
        { WebForm.AddCoins, "usernamePost=Karim&coinsToAddPost=1234567890123&operatorKeyPost=" + OperatorKey, HttpStatusCode.BadRequest },
        { WebForm.SendSelf, string.Join('&', Enumerable.Range(0, 17).Select(i => $"f{i}=1")), HttpStatusCode.BadRequest },
        { "delete_everything.php", "usernamePost=Karim", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Refuses_fields_that_break_their_limits(string script, string fields, HttpStatusCode expected)
    {
        // The operator key is set so that the add_coins rows pass the key check and reach the
        // check of the amount.
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Web:OperatorKey"] = OperatorKey });
        var ticket = host.Sessions.Issue("Karim");
        // Splits at the first '=' so that a value may contain more of them. Values are decoded
        // here because PostAsync encodes them again: %00 reaches the server as a real NUL
        // character and not as the three characters of the escape.
        var pairs = fields.Split('&').Select(f => f.Split('=', 2)).Select(p => (p[0], Uri.UnescapeDataString(p[1])))
            .Append((WebForm.SessionTicket, ticket)).ToArray();

        var answer = await PostAsync(host, script, pairs);

        Assert.Equal(expected, answer.Status);
        // Each refusal must give its reason in the header, including the 404 for an unknown
        // script.
        Assert.NotNull(answer.Refusal);
    }

    /// <summary>
    /// The three refusals have different statuses: 413 for size, 415 for a content type that is not
    /// a form, and 405 for a method other than POST.
    /// </summary>
    [Fact]
    public async Task Refuses_oversized_pictures_other_content_types_and_other_methods()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Web:MaxPictureChars"] = "2048" });
        var ticket = host.Sessions.Issue("Karim");
        // 2003 bytes become 2672 Base64 characters, over the 2048 set above. The JPEG opening
        // bytes keep the file type from being the reason for refusal.
        var big = Convert.ToBase64String([0xFF, 0xD8, 0xFF, .. new byte[2000]]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await PostAsync(host, WebForm.InsertUser, ticket, (WebForm.Username, "Karim"), (WebForm.PlayerPic, big))).Status);
        // A body beyond every limit is refused before it is read (the client waits for that with Expect: 100-continue).
        using var huge = new HttpRequestMessage(HttpMethod.Post, WebForm.BasePath + WebForm.InsertUser)
        {
            Content = new FormUrlEncodedContent([new(WebForm.Username, "Karim"), new(WebForm.PlayerPic, new string('A', 200_000))]),
        };
        // Without this header the client may still be sending when the server answers, and could
        // report a broken connection instead of the 413.
        huge.Headers.ExpectContinue = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await host.Http.SendAsync(huge)).StatusCode);

        var json = await host.Http.PostAsync(WebForm.BasePath + WebForm.SendSelf, new StringContent("{\"usernamePost\":\"Karim\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await host.Http.GetAsync(WebForm.BasePath + WebForm.Version)).StatusCode);
    }

    /// <summary>
    /// Sends the request without a ticket. Calls that pass a string after the script name reach the
    /// overload below, since a string cannot be a field tuple.
    /// </summary>
    private static Task<Answer> PostAsync(ServicesUnderTest host, string script, params (string Name, string Value)[] fields) =>
        PostAsync(host, script, null, fields);

    private static async Task<Answer> PostAsync(ServicesUnderTest host, string script, string? ticket, params (string Name, string Value)[] fields)
    {
        // A list and not a dictionary, because one test sends the same field name twice.
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        // The ticket travels as an ordinary form field. Null leaves the field out, which is a
        // different case from sending a forged value.
        if (ticket != null) all.Add(new(WebForm.SessionTicket, ticket));
        using var content = new FormUrlEncodedContent(all);
        var response = await host.Http.PostAsync(WebForm.BasePath + script, content);
        // Single also checks that the reason is sent once; a second value would throw.
        var refusal = response.Headers.TryGetValues(WebForm.RefusalHeader, out var values) ? values.Single() : null;
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), refusal);
    }

    /// <summary>
    /// Reads with flag 0 and no ticket, as the version is open to anyone.
    /// </summary>
    private static Task<Answer> VersionAsync(ServicesUnderTest host) => PostAsync(host, WebForm.Version, (WebForm.VersionFlag, "0"));

    private static Task<Answer> SendSelfAsync(ServicesUnderTest host, string username, string reqId) =>
        PostAsync(host, WebForm.SendSelf, (WebForm.Username, username), (WebForm.ReqId, reqId));

    /// <summary>
    /// Sends no ticket: the key alone opens this script. It defaults to the right key, and tests of
    /// a refusal pass another.
    /// </summary>
    private static Task<Answer> AddCoinsAsync(ServicesUnderTest host, string username, string coins, string key = OperatorKey) =>
        PostAsync(host, WebForm.AddCoins, (WebForm.Username, username), (WebForm.CoinsToAdd, coins), (WebForm.OperatorKey, key));

    /// <summary>
    /// Checks the status first, so a refusal fails here with its code and not later as unreadable
    /// JSON.
    /// </summary>
    private static async Task<IReadOnlyList<LeagueRow>> LeaderboardAsync(ServicesUnderTest host, string username, string flag, string count)
    {
        var answer = await PostAsync(host, WebForm.Leaderboard, (WebForm.Username, username), (WebForm.TopOrBelowFlag, flag), (WebForm.NoOfPlayersToReturn, count));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return Parse<LeagueRows>(answer.Body).Array;
    }

    /// <summary>An account as the back-end keeps it, with the id the test sessions give its name.</summary>
    private static async Task SeedPlayerAsync(ServicesUnderTest host, string name, int league, long coins, string? id = null)
    {
        // The default must match the id that a session for this name carries, or the player's
        // tickets would not lead to this account.
        id ??= "player-" + name;
        await using var connection = await host.Services.Services.GetRequiredService<IStore>().OpenAsync();
        // The key column is computed with the server's own NameKey, so the row looks like one the
        // server wrote.
        await connection.ExecuteAsync("INSERT INTO backend_accounts (id, created_at, display_name, display_name_key) VALUES (@id, 0, @name, @key)",
            new { id, name, key = Tallomir.Services.Backend.FieldRules.NameKey(name) });
        await connection.ExecuteAsync("INSERT INTO backend_balances (player_id, currency, balance) VALUES (@id, 'S0', @coins)", new { id, coins });
        // League 0 means no entry at all, which is how a player outside the leagues is set up.
        if (league > 0)
            await connection.ExecuteAsync("INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@id, 'League', @league, 0)", new { id, league });
    }

    private static async Task SetBalanceAsync(ServicesUnderTest host, string name, long coins)
    {
        await using var connection = await host.Services.Services.GetRequiredService<IStore>().OpenAsync();
        // The id is built from the name used when seeding, so after a rename the old name still
        // has to be passed here.
        await connection.ExecuteAsync("UPDATE backend_balances SET balance = @coins WHERE player_id = @id", new { id = "player-" + name, coins });
    }

    /// <summary>The account takes a new display name, as the back-end's rename does; its old tickets stay its own.</summary>
    private static async Task RenameAsync(ServicesUnderTest host, string from, string to)
    {
        await using var connection = await host.Services.Services.GetRequiredService<IStore>().OpenAsync();
        // Name and key change together while the id stays, and it is the id that ties tickets,
        // nickname and league row to the account.
        await connection.ExecuteAsync("UPDATE backend_accounts SET display_name = @to, display_name_key = @key WHERE display_name = @from",
            new { from, to, key = Tallomir.Services.Backend.FieldRules.NameKey(to) });
    }

    /// <summary>
    /// An empty body throws here, so answers that may be empty, such as request 3 without a league
    /// row, are compared as text.
    /// </summary>
    private static T Parse<T>(string json) => JsonSerializer.Deserialize<T>(json, Wire.Json)!;
}
