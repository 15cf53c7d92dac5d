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
                await RequirePlayerAsync(form, username, cancellationToken);
                return WebAnswer.Text(await store.InsertPlayerAsync(username, cancellationToken));
            case "2":
                return WebAnswer.Text(await store.GetNicknameAsync(username, cancellationToken) ?? "0");
            default:
                var nickname = WebFields.Nickname(form);
                await RequirePlayerAsync(form, username, cancellationToken);
                return WebAnswer.Text(await store.ChangeNicknameAsync(username, nickname, cancellationToken) ? "1" : "0");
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
        await RequirePlayerAsync(form, username, cancellationToken);
        picture = Thumbnails.Make(picture, settings);
        if (!await store.ChangeImageAsync(username, picture, cancellationToken))
            throw new WebRefusal(StatusCodes.Status404NotFound, "The player is not in the leagues.");
        return WebAnswer.Text("1");
    }

    private async Task<WebAnswer> InsertUserAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var username = WebFields.Username(form);
        var picture = WebFields.Picture(form, settings.MaxPictureChars);
        await RequirePlayerAsync(form, username, cancellationToken);
        picture = Thumbnails.Make(picture, settings);
        return WebAnswer.Text(await store.InsertLeaguePlayerAsync(username, picture, cancellationToken) ? "1" : "0");
    }

    private async Task<WebAnswer> AddCoinsAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        RequireOperator(form);
        var username = WebFields.Username(form);
        var coins = WebFields.Coins(form);
        var (change, total) = await store.AddCoinsAsync(username, coins, cancellationToken);
        return change switch
        {
            CoinChange.Done => WebAnswer.Text(total.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            CoinChange.NotInLeagues => throw new WebRefusal(StatusCodes.Status404NotFound, "The player is not in the leagues."),
            _ => throw new WebRefusal(StatusCodes.Status409Conflict,
                $"The player has {total.ToString(System.Globalization.CultureInfo.InvariantCulture)} coins; the total cannot go below zero."),
        };
    }

    private async Task<WebAnswer> LeaderboardAsync(IFormCollection form, CancellationToken cancellationToken)
    {
        var username = WebFields.Username(form);
        var above = WebFields.Choice(form, WebForm.TopOrBelowFlag, "1", "2") == "1";
        var count = WebFields.PlayersToReturn(form);
        var rows = (await store.GetNeighboursAsync(username, above, count, cancellationToken))
            .Select(r => r with { Image = Thumbnails.Shown(r.Image, settings) }).ToList();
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
        var self = await store.GetSelfAsync(username, cancellationToken);
        // Nothing known about the player answers empty: the game then shows Bronze, or no row.
        if (self is not { } found) return WebAnswer.Text("");
        return request == "1" ? WebAnswer.Text(found.League) : WebAnswer.Json(found.Row with { Image = Thumbnails.Shown(found.Row.Image, settings) });
    }

    /// <summary>The ticket's account, which must be the player the request names.</summary>
    private async Task RequirePlayerAsync(IFormCollection form, string username, CancellationToken cancellationToken)
    {
        var account = await RequireSignedInAsync(form, cancellationToken);
        if (!string.Equals(account.DisplayName, username, StringComparison.Ordinal))
            throw new WebRefusal(StatusCodes.Status403Forbidden, $"The session ticket belongs to another player than {WebForm.Username}.");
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
