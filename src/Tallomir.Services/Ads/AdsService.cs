/*
 * Runs the life of a rewarded view as one row in ads_views, from start to a single end state.
 * StartAsync inserts the row as playing and returns its id; the caller brings that id back to
 * FinishAsync or SkipAsync. Both of those check the row with FindAsync and close it with
 * CloseAsync inside one write transaction, so checking and closing belong together. Rule breaks
 * are thrown as AdsRefusal, which leaves the transaction uncommitted and the row unchanged. Times
 * are Unix milliseconds from the injected TimeProvider.
 */
using System.Security.Cryptography;
using Dapper;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Ads;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Ads;

/// <summary>A refusal of the ads service, turned into an error answer by the endpoints.</summary>
public sealed class AdsRefusal(int status, AdsErrorCode code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public AdsErrorCode Code { get; } = code;
}

/// <summary>The random source that picks a view's video and length; tests give it a seed.</summary>
public sealed class AdsRandom(Random random)
{
    /// <summary>
    /// A Random made from a seed is not thread-safe, and concurrent requests may share this
    /// instance, so calls take turns.
    /// </summary>
    private readonly Lock gate = new();

    public int Next(int maxExclusive)
    {
        lock (gate) return random.Next(maxExclusive);
    }
}

/// <summary>
/// Rewarded views of the game's own house videos. A view is started for a signed-in player, and only once it has
/// run its whole length on this service's clock does finishing it issue a signed receipt; a skipped view, or one
/// finished early, has none.
/// </summary>
public sealed class AdsService(IStore store, TimeProvider time, AdsSettings settings, AdsRandom random, AdReceipts receipts, ILogger<AdsService> logger)
{
    /// <summary>
    /// A row starts as playing and the other three states are final. FindAsync accepts playing
    /// alone, which is why a view can be closed by a caller just once.
    /// </summary>
    private const string Playing = "playing";
    private const string Finished = "finished";
    private const string Skipped = "skipped";
    private const string Abandoned = "abandoned";

    public AdsInitAnswer Init(AdsInitRequest? request)
    {
        CheckGame(request?.GameId);
        return new AdsInitAnswer([AdsProtocol.RewardedVideo]);
    }

    public async Task<AdsView> StartAsync(string playerId, AdsShowRequest? request, CancellationToken cancellationToken)
    {
        var game = CheckGame(request?.GameId);
        // A null request yields a null game id, for which CheckGame has already thrown, so request
        // is not null from here on.
        if (request!.Placement != AdsProtocol.RewardedVideo)
            throw new AdsRefusal(404, AdsErrorCode.UnknownPlacement, "The placement is " + AdsProtocol.RewardedVideo + ".");
        // Needs at least one video: with an empty list the index 0 would be out of range.
        // AdsSettings.Checked refuses such a list.
        var video = settings.Videos[random.Next(settings.Videos.Count)];
        // The + 1 makes the longest length reachable. With 15 and 30, Next(16) gives 0 to 15, so
        // the view lasts 15 to 30 seconds.
        var seconds = settings.MinVideoSeconds + random.Next(settings.MaxVideoSeconds - settings.MinVideoSeconds + 1);
        // 16 random bytes become 32 lowercase hexadecimal characters, the exact shape FindAsync
        // demands; change both together.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();

        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // One view plays at a time per player; old rows go, so what one player makes the service keep stays small.
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE ads_views SET state = @abandoned, ended_at = @now WHERE player_id = @playerId AND state = @playing",
            new { abandoned = Abandoned, now, playerId, playing = Playing }, transaction, cancellationToken: cancellationToken));
        // Age counts from the start, whatever the state. The default of 172,800 seconds becomes
        // 172,800,000 ms; the L makes the product a long, so larger settings do not overflow an
        // int.
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM ads_views WHERE player_id = @playerId AND started_at < @before",
            new { playerId, before = now - settings.KeepViewsSeconds * 1000L }, transaction, cancellationToken: cancellationToken));
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO ads_views (id, player_id, game_id, placement, video, length_ms, started_at, state)
            VALUES (@id, @playerId, @game, @placement, @video, @length, @now, @playing)
            """,
            new { id, playerId, game, placement = request.Placement, video, length = seconds * 1000L, now, playing = Playing },
            transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return new AdsView(id, video, seconds, settings.SkipAfterSeconds);
    }

    /// <summary>The receipt of a view that has run its whole length; refused before that, and for a closed view.</summary>
    public async Task<AdsFinishAnswer> FinishAsync(string playerId, string viewId, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var view = await FindAsync(connection, transaction, playerId, viewId, cancellationToken);
        // The length stored at the start decides, not anything the client sends. A 15 s view is
        // refused at 14,999 ms and accepted at 15,000 ms. A refusal leaves the row playing, so the
        // player can finish it later.
        if (now - view.StartedAt < view.LengthMs)
            throw new AdsRefusal(409, AdsErrorCode.NotWatchedToTheEnd, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The video runs {view.LengthMs / 1000.0:0.#} s; {(now - view.StartedAt) / 1000.0:0.#} s have passed."));
        await CloseAsync(connection, transaction, viewId, Finished, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        logger.LogInformation("View {ViewId} of {Video} watched to the end", viewId, view.Video);
        // Issued after the commit, so a failed commit gives out no receipt. A repeated call finds
        // the row closed and gets 410 instead of a second receipt.
        return new AdsFinishAnswer(receipts.Issue(viewId, playerId, now));
    }

    public async Task SkipAsync(string playerId, string viewId, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        await FindAsync(connection, transaction, playerId, viewId, cancellationToken);
        await CloseAsync(connection, transaction, viewId, Skipped, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    private async Task<ViewRow> FindAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string playerId, string viewId,
        CancellationToken cancellationToken)
    {
        // An id that StartAsync could not have made is turned away without a query, with the same
        // answer as an unknown one.
        if (viewId.Length != 32 || !viewId.All(char.IsAsciiHexDigitLower)) throw NoSuchView();
        // The player id is part of the condition, so another player's view looks just like one
        // that does not exist.
        var view = await connection.QuerySingleOrDefaultAsync<ViewRow>(new CommandDefinition(
            "SELECT video AS Video, length_ms AS LengthMs, started_at AS StartedAt, state AS State FROM ads_views WHERE id = @viewId AND player_id = @playerId",
            new { viewId, playerId }, transaction, cancellationToken: cancellationToken)) ?? throw NoSuchView();
        if (view.State != Playing) throw new AdsRefusal(410, AdsErrorCode.ViewClosed, "This view has already ended (" + view.State + ").");
        return view;
    }

    /// <summary>
    /// Does not look at the current state itself: call it after FindAsync in the same transaction,
    /// or a closed view could be overwritten.
    /// </summary>
    private static Task CloseAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string viewId, string state, long now,
        CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition("UPDATE ads_views SET state = @state, ended_at = @now WHERE id = @viewId",
            new { state, now, viewId }, transaction, cancellationToken: cancellationToken));

    private string CheckGame(string? gameId) =>
        gameId != null && settings.GameIds.Contains(gameId, StringComparer.Ordinal)
            ? gameId
            : throw new AdsRefusal(404, AdsErrorCode.UnknownGame, "This ads id is not known to the ads service.");

    private static AdsRefusal NoSuchView() => new(404, AdsErrorCode.NoSuchView, "No such view of this player.");

    /// <summary>
    /// Dapper fills this by name, so the aliases in FindAsync's SELECT must match these properties.
    /// </summary>
    private sealed class ViewRow
    {
        public string Video { get; set; } = "";
        public long LengthMs { get; set; }
        public long StartedAt { get; set; }
        public string State { get; set; } = "";
    }
}
