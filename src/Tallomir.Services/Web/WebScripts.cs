using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Web;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Web;

/// <summary>What a script answers: a status, a body and its type.</summary>
internal sealed record WebAnswer(int Status, string Body, string ContentType)
{
    public static WebAnswer Text(string body) => new(StatusCodes.Status200OK, body, "text/plain; charset=utf-8");

    public static WebAnswer Json<T>(T value) =>
        new(StatusCodes.Status200OK, JsonSerializer.Serialize(value, Wire.Json), "application/json; charset=utf-8");
}

/// <summary>
/// The game's web scripts. Reads are open; a request that writes for a player carries that player's session ticket,
/// and "add_coins.php" the operator key.
/// </summary>
internal sealed class WebScripts(WebStore store, WebSettings settings, IServiceProvider services)
{
    /// <summary>Scripts whose answer the game reads as data: a refusal leaves their body empty.</summary>
    public static IReadOnlySet<string> AnswerIsData { get; } =
        new HashSet<string>(StringComparer.Ordinal) { WebForm.InsertToPlayers, WebForm.Version, WebForm.Leaderboard, WebForm.SendSelf };

    public Task<WebAnswer> RunAsync(string script, IFormCollection form, CancellationToken cancellationToken) => script switch
    {
        WebForm.InsertToPlayers => InsertToPlayersAsync(form, cancellationToken),
        WebForm.Version => VersionAsync(form, cancellationToken),
        WebForm.ChangeUserImage => ChangeUserImageAsync(form, cancellationToken),
        WebForm.InsertUser => InsertUserAsync(form, cancellationToken),
        WebForm.AddCoins => AddCoinsAsync(form, cancellationToken),
        WebForm.Leaderboard => LeaderboardAsync(form, cancellationToken),
        WebForm.SendSelf => SendSelfAsync(form, cancellationToken),
        _ => throw new WebRefusal(StatusCodes.Status404NotFound, "No such script."),
    };

    /// <summary>Checked before the form is read, so a request for anything else costs no body read.</summary>
    public static bool Exists(string script) => script is WebForm.InsertToPlayers or WebForm.Version or WebForm.ChangeUserImage
        or WebForm.InsertUser or WebForm.AddCoins or WebForm.Leaderboard or WebForm.SendSelf;

    private async Task<WebAnswer> InsertToPlayersAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var flag = WebFields.Choice(form, WebForm.CrudFlag, "1", "2", "3");
        var username = WebFields.Username(form);
        switch (flag)
        {
            case "1":
                var player = await RequirePlayerAsync(form, username, cancellationToken);
                return WebAnswer.Text(await store.InsertPlayerAsync(player.PlayerId, username, cancellationToken));
            case "2":
                return WebAnswer.Text(await store.GetNicknameAsync(username, cancellationToken) ?? "0");
            default:
                var nickname = WebFields.Nickname(form);
                var renamer = await RequirePlayerAsync(form, username, cancellationToken);
                return WebAnswer.Text(await store.ChangeNicknameAsync(renamer.PlayerId, username, nickname, cancellationToken) ? "1" : "0");
        }
    }

    private async Task<WebAnswer> VersionAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        if (WebFields.Choice(form, WebForm.VersionFlag, "0", "1") == "0")
            return WebAnswer.Text(await store.GetVersionAsync(cancellationToken));

        var text = WebFields.Version(form);
        var account = await RequireSignedInAsync(form, cancellationToken);
        var (change, current) = await store.RaiseVersionAsync(text, account.PlayerId, cancellationToken);
        return change switch
        {
            VersionChange.Raised => WebAnswer.Text(current),
            VersionChange.NotAbove => throw new WebRefusal(StatusCodes.Status409Conflict,
                $"{WebForm.VersionNumber} must be above the stored version {current}."),
            _ => throw new WebRefusal(StatusCodes.Status409Conflict,
                $"{WebForm.VersionNumber} may not be above {settings.EffectiveCeiling}."),
        };
    }

    private async Task<WebAnswer> ChangeUserImageAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var username = WebFields.Username(form);
        var picture = WebFields.Picture(form, settings.MaxPictureChars);
        var player = await RequirePlayerAsync(form, username, cancellationToken);
        picture = Thumbnails.Make(picture, settings);
        if (await store.ChangeImageAsync(player.PlayerId, username, picture, cancellationToken)) return WebAnswer.Text("1");
        // The game sends a league player's new picture before any listing made the row: the row starts with it.
        if (Leagues is { } leagues && await leagues.LeagueOfAsync(player.PlayerId, cancellationToken) > 0)
        {
            await store.InsertLeaguePlayerAsync(player.PlayerId, username, picture, cancellationToken);
            return WebAnswer.Text("1");
        }
        throw new WebRefusal(StatusCodes.Status404NotFound, "The player is not in the leagues.");
    }

    /// <summary>Keeps the picture and, for a league player, puts the coin balance the service holds into the league table.</summary>
    private async Task<WebAnswer> InsertUserAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var username = WebFields.Username(form);
        var picture = WebFields.Picture(form, settings.MaxPictureChars);
        var player = await RequirePlayerAsync(form, username, cancellationToken);
        picture = Thumbnails.Make(picture, settings);
        var inserted = await store.InsertLeaguePlayerAsync(player.PlayerId, username, picture, cancellationToken);
        await SubmitBalanceAsync(player.PlayerId, cancellationToken);
        return WebAnswer.Text(inserted ? "1" : "0");
    }

    /// <summary>
    /// The amount sent is not taken: the league coins follow the balance the back-end holds, so the operator's call
    /// only brings the player's table row up to date with it. Answers the coins the row then shows.
    /// </summary>
    private async Task<WebAnswer> AddCoinsAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        RequireOperator(form);
        var username = WebFields.Username(form);
        WebFields.Coins(form);
        var playerId = await store.AccountIdAsync(username, cancellationToken);
        if (playerId == null || Leagues == null || !await SubmitBalanceAsync(playerId, cancellationToken))
            throw new WebRefusal(StatusCodes.Status404NotFound, "The player is not in the leagues.");
        var standing = await Leagues.StandingAsync(playerId, cancellationToken);
        return WebAnswer.Text((standing?.Coins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task<WebAnswer> LeaderboardAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var username = WebFields.Username(form);
        var above = WebFields.Choice(form, WebForm.TopOrBelowFlag, "1", "2") == "1";
        var count = WebFields.PlayersToReturn(form);
        var playerId = await store.AccountIdAsync(username, cancellationToken);
        var near = playerId == null || Leagues == null ? [] : await Leagues.NeighboursAsync(playerId, above, count, cancellationToken);
        var images = await store.ImagesAsync(near.Select(n => n.PlayerId).ToList(), cancellationToken);
        var rows = near.Select(n => new LeagueRow(Thumbnails.Shown(images.GetValueOrDefault(n.PlayerId, ""), settings), n.DisplayName ?? "", n.Coins, n.Rank)).ToList();
        // The far end of the list gives way first when the rows do not fit one answer.
        var answer = WebAnswer.Json(new LeagueRows(rows));
        while (rows.Count > 0 && System.Text.Encoding.UTF8.GetByteCount(answer.Body) > settings.MaxAnswerBytes)
        {
            rows.RemoveRange(Math.Max(0, rows.Count - Math.Max(1, rows.Count / 10)), Math.Max(1, rows.Count / 10));
            answer = WebAnswer.Json(new LeagueRows(rows));
        }
        return answer;
    }

    private async Task<WebAnswer> SendSelfAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var username = WebFields.Username(form);
        var request = WebFields.Choice(form, WebForm.ReqId, "1", "3");
        var playerId = await store.AccountIdAsync(username, cancellationToken);
        // Nothing known about the player answers empty: the game then shows Bronze, or no row.
        if (playerId == null || Leagues == null) return WebAnswer.Text("");
        if (request == "1")
        {
            var league = await Leagues.LeagueOfAsync(playerId, cancellationToken);
            return WebAnswer.Text(league == 0 ? "" : Letters[league - 1]);
        }
        if (await Leagues.StandingAsync(playerId, cancellationToken) is not { } standing) return WebAnswer.Text("");
        var image = (await store.ImagesAsync([playerId], cancellationToken)).GetValueOrDefault(playerId, "");
        return WebAnswer.Json(new LeagueSelf(Thumbnails.Shown(image, settings), standing.Coins, standing.Rank));
    }

    /// <summary>The web letters of the leagues, Bronze to Titan.</summary>
    private static readonly string[] Letters = ["b", "s", "g", "d", "c", "t"];

    private Backend.Leagues.LeagueService? Leagues => services.GetService<Backend.Leagues.LeagueService>();

    /// <summary>False when the player has not joined the leagues.</summary>
    private async Task<bool> SubmitBalanceAsync(string playerId, CancellationToken cancellationToken)
    {
        if (Leagues is not { } leagues) return false;
        var league = await leagues.LeagueOfAsync(playerId, cancellationToken);
        if (league == 0) return false;
        await leagues.SubmitAsync(playerId, Backend.Leagues.LeagueService.Names[league - 1], cancellationToken);
        return true;
    }

    /// <summary>The ticket's account, which must be the player the request names.</summary>
    private async Task<SessionAccount> RequirePlayerAsync(IFormCollection form, string username, CancellationToken cancellationToken)
    {
        var account = await RequireSignedInAsync(form, cancellationToken);
        if (!string.Equals(account.DisplayName, username, StringComparison.Ordinal))
            throw new WebRefusal(StatusCodes.Status403Forbidden, $"The session ticket belongs to another player than {WebForm.Username}.");
        return account;
    }

    private async Task<SessionAccount> RequireSignedInAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var ticket = WebFields.Ticket(form)
            ?? throw new WebRefusal(StatusCodes.Status401Unauthorized, $"Sign in first: {WebForm.SessionTicket} is missing.");
        var validator = services.GetService<ISessionValidator>()
            ?? throw new WebRefusal(StatusCodes.Status503ServiceUnavailable, "Sign-in is not available on this server.");
        return await validator.ValidateAsync(ticket, cancellationToken)
            ?? throw new WebRefusal(StatusCodes.Status401Unauthorized, "The session ticket is unknown or has expired.");
    }

    private void RequireOperator(IFormCollection form)
    {
        if (settings.OperatorKey.Length == 0)
            throw new WebRefusal(StatusCodes.Status403Forbidden, "This script is turned off: no operator key is set.");
        var given = WebFields.Optional(form, WebForm.OperatorKey) ?? "";
        if (given.Length > WebFields.MaxOperatorKeyLength || !SameKey(given, settings.OperatorKey))
            throw new WebRefusal(StatusCodes.Status403Forbidden, $"{WebForm.OperatorKey} is missing or wrong.");
    }

    // Hashing first gives both sides the same length, so the comparison takes the same time whatever was sent.
    private static bool SameKey(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
