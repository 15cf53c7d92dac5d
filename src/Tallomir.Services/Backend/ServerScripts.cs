using System.Globalization;
using System.Text.Json;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>The server scripts the game runs: the connect and share rewards, the server's clock, the ban request, the return of a stake.</summary>
public sealed class ServerScripts(IStore store, TimeProvider time, BackendSettings settings, TitleCatalogue title, EconomyService economy, AccountService accounts)
{
    public async Task<ExecuteServerScriptResult> RunAsync(string playerId, ExecuteServerScriptRequest request, CancellationToken cancellationToken)
    {
        JsonElement result = request.FunctionName switch
        {
            ServerScriptNames.GiveConnectReward => Number(await ConnectRewardAsync(playerId, cancellationToken)),
            ServerScriptNames.GiveShareReward => Number(await ShareRewardAsync(playerId, cancellationToken)),
            ServerScriptNames.GetServerStamp => JsonSerializer.SerializeToElement(time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0),
            ServerScriptNames.BanRequest => await BanRequestAsync(playerId, request.FunctionParameter, cancellationToken),
            ServerScriptNames.StakeReturn => Number(await economy.ReturnStakeAsync(playerId, StakeRoom(request.FunctionParameter), cancellationToken)),
            _ => throw new BackendException(BackendErrorCodes.ServerScriptNotFound, "There is no server script of this name."),
        };
        return new ExecuteServerScriptResult { FunctionName = request.FunctionName, FunctionResult = result };
    }

    private async Task<int> ConnectRewardAsync(string playerId, CancellationToken cancellationToken)
    {
        await using (var connection = await store.OpenAsync(cancellationToken))
        {
            var account = await AccountQueries.RequireAsync(connection, playerId, cancellationToken);
            if (account.SocialId == null)
                throw new BackendException(BackendErrorCodes.GrantNotDue, "The connect reward is granted once a social account is linked.");
        }
        await economy.GrantRewardAsync(playerId, title.ConnectReward, ServerScriptNames.GiveConnectReward,
            new EconomyService.Once("connect", "", "The connect reward is granted once per account; it was already granted."), null, cancellationToken);
        return title.ConnectReward;
    }

    private async Task<int> ShareRewardAsync(string playerId, CancellationToken cancellationToken)
    {
        await economy.GrantRewardAsync(playerId, title.ShareReward, ServerScriptNames.GiveShareReward, null,
            new EconomyService.Window("share", settings.ShareRewardsPerDay, 86_400_000,
                string.Create(CultureInfo.InvariantCulture, $"The share reward is due {settings.ShareRewardsPerDay} times per 86400 s")),
            cancellationToken);
        return title.ShareReward;
    }

    /// <summary>Bans only the caller: a client can report its own tampering, never ban someone else.</summary>
    private async Task<JsonElement> BanRequestAsync(string playerId, JsonElement? parameter, CancellationToken cancellationToken)
    {
        string? reason = null;
        if (parameter is { ValueKind: JsonValueKind.Object } p && p.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String)
            reason = r.GetString();
        await accounts.BanAsync(playerId, "Ban request: " + (FieldRules.Text(reason, "reason", 150) ?? "tamper check"), null, cancellationToken);
        return JsonSerializer.SerializeToElement(true);
    }

    private static string StakeRoom(JsonElement? parameter) =>
        parameter is { ValueKind: JsonValueKind.Object } p && p.TryGetProperty("room", out var room) && room.ValueKind == JsonValueKind.String
            ? FieldRules.Required(room.GetString(), "room name", 128)
            : throw BackendException.Invalid("StakeReturn takes { \"room\": \"<room name>\" }.");

    private static JsonElement Number(int value) => JsonSerializer.SerializeToElement(value);
}
