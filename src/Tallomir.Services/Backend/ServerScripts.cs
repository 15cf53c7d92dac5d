/*
 * Turns a script name from a game client into a reward, a gift, a clock reading, a ban or a
 * returned stake, with the answer as JSON. RunAsync picks the branch; the private methods check
 * whether the request is due and read its parameters, while the economy, account and gift services
 * do the writing. Both reward methods first read the account through a connection of their own,
 * close it, and only then ask the economy service to grant. A request that is not due ends in a
 * BackendException, so a returned number means that the grant call came back without throwing.
 */
using System.Globalization;
using System.Text.Json;
using Dapper;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Social;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>The server scripts the game runs: the connect and share rewards, the daily gift, the server's clock, the ban request, the return of a stake.</summary>
public sealed class ServerScripts(IStore store, TimeProvider time, BackendSettings settings, TitleCatalogue title, EconomyService economy, AccountService accounts,
    DailyGifts gifts, ISocialShares shares)
{
    public async Task<ExecuteServerScriptResult> RunAsync(string playerId, ExecuteServerScriptRequest request, CancellationToken cancellationToken)
    {
        // Result shapes differ by script: rewards and the returned stake are plain numbers, the
        // daily gift is an object written with the Wire.Json options, and the ban request gives
        // true. The server stamp is in seconds with a fraction, so 1500 ms becomes 1.5; dividing
        // by 1000.0 rather than 1000 keeps that fraction.
        JsonElement result = request.FunctionName switch
        {
            ServerScriptNames.GiveConnectReward => Number(await ConnectRewardAsync(playerId, cancellationToken)),
            ServerScriptNames.GiveShareReward => Number(await ShareRewardAsync(playerId, cancellationToken)),
            ServerScriptNames.GiveDailyGift => JsonSerializer.SerializeToElement(await gifts.ClaimAsync(playerId, cancellationToken), Wire.Json),
            ServerScriptNames.GetServerStamp => JsonSerializer.SerializeToElement(time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0),
            ServerScriptNames.BanRequest => await BanRequestAsync(playerId, request.FunctionParameter, cancellationToken),
            ServerScriptNames.StakeReturn => Number(await economy.ReturnStakeAsync(playerId, StakeRoom(request.FunctionParameter), cancellationToken)),
            _ => throw new BackendException(BackendErrorCodes.ServerScriptNotFound, "There is no server script of this name."),
        };
        // The name is echoed from the request; a name that matched no script has already thrown
        // above.
        return new ExecuteServerScriptResult { FunctionName = request.FunctionName, FunctionResult = result };
    }

    private async Task<int> ConnectRewardAsync(string playerId, CancellationToken cancellationToken)
    {
        // The block ends the connection before the grant below starts, so this method does not
        // hold one while the economy service works.
        await using (var connection = await store.OpenAsync(cancellationToken))
        {
            var account = await AccountQueries.RequireAsync(connection, playerId, cancellationToken);
            if (account.SocialId == null)
                throw new BackendException(BackendErrorCodes.GrantNotDue, "The connect reward is granted once a social account is linked.");
        }
        // The check above only proves that a social account is linked. Refusing a second grant is
        // left to the Once claim, whose message is meant for that case.
        await economy.GrantRewardAsync(playerId, title.ConnectReward, ServerScriptNames.GiveConnectReward,
            new EconomyService.Once("connect", "", "The connect reward is granted once per account; it was already granted."), null, cancellationToken);
        // Reports the configured amount, not a balance; it is reached only if the grant did not
        // throw.
        return title.ConnectReward;
    }

    /// <summary>
    /// Paid only against a post the social network recorded for the player's linked account in the last day, once
    /// per post, and at most <see cref="BackendSettings.ShareRewardsPerDay"/> times a day.
    /// </summary>
    private async Task<int> ShareRewardAsync(string playerId, CancellationToken cancellationToken)
    {
        // Both values are declared outside the block because they outlive the connection, which is
        // closed before the slower call to the social network.
        string? socialId;
        HashSet<string> paid;
        await using (var connection = await store.OpenAsync(cancellationToken))
        {
            socialId = (await AccountQueries.RequireAsync(connection, playerId, cancellationToken)).SocialId;
            // The kind 'share' must stay equal to the one given to Once below, or posts already
            // paid would not be found here and would be picked again.
            paid = (await connection.QueryAsync<string>(new CommandDefinition(
                "SELECT reference FROM backend_grant_claims WHERE player_id = @playerId AND kind = 'share'", new { playerId },
                cancellationToken: cancellationToken))).ToHashSet(StringComparer.Ordinal);
        }
        if (socialId == null)
            throw new BackendException(BackendErrorCodes.GrantNotDue, "The share reward is paid for a share on the social network; link a social account first.");
        // The social network is asked in Unix seconds: 86,400 s is 24 hours, so at 1,700,000,000
        // the search starts from 1,699,913,600.
        var since = time.GetUtcNow().ToUnixTimeSeconds() - 86_400;
        // One call pays for one post, the first that is not in the paid set. With posts A and B
        // and A already paid, B is chosen; with both paid, the request is refused.
        var post = (await shares.PostsSinceAsync(socialId, since, cancellationToken)).FirstOrDefault(p => !paid.Contains(p))
            ?? throw new BackendException(BackendErrorCodes.GrantNotDue, "The social network has no share of this player that was not rewarded yet.");
        // The paid set was read earlier and may be out of date by now, so the post id also goes
        // along as the Once reference. The window is in milliseconds: 86,400,000 is the same 24
        // hours as the search above.
        await economy.GrantRewardAsync(playerId, title.ShareReward, ServerScriptNames.GiveShareReward,
            new EconomyService.Once("share", post, "This share was already rewarded."),
            new EconomyService.Window("share", settings.ShareRewardsPerDay, 86_400_000,
                string.Create(CultureInfo.InvariantCulture, $"The share reward is due {settings.ShareRewardsPerDay} times per 86400 s")),
            cancellationToken);
        return title.ShareReward;
    }

    /// <summary>Bans only the caller: a client can report its own tampering, never ban someone else.</summary>
    private async Task<JsonElement> BanRequestAsync(string playerId, JsonElement? parameter, CancellationToken cancellationToken)
    {
        // The reason is optional: a missing parameter, one that is not an object, or a reason that
        // is not a string, such as { "reason": 5 }, leaves it null and the ban still goes ahead.
        string? reason = null;
        if (parameter is { ValueKind: JsonValueKind.Object } p && p.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String)
            reason = r.GetString();
        // When FieldRules.Text gives null, the stored text becomes "Ban request: tamper check".
        await accounts.BanAsync(playerId, "Ban request: " + (FieldRules.Text(reason, "reason", 150) ?? "tamper check"), null, cancellationToken);
        return JsonSerializer.SerializeToElement(true);
    }

    /// <summary>
    /// Unlike the ban reason, the room is required: any other shape throws here, before
    /// ReturnStakeAsync is called, because the arguments are evaluated first.
    /// </summary>
    private static string StakeRoom(JsonElement? parameter) =>
        parameter is { ValueKind: JsonValueKind.Object } p && p.TryGetProperty("room", out var room) && room.ValueKind == JsonValueKind.String
            ? FieldRules.Required(room.GetString(), "room name", 128)
            : throw BackendException.Invalid("StakeReturn takes { \"room\": \"<room name>\" }.");

    private static JsonElement Number(int value) => JsonSerializer.SerializeToElement(value);
}
