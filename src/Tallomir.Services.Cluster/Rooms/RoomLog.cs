using System.Text.Json;
using Dapper;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>One thing that changed a room, in the room's order: enough to build the room again elsewhere.</summary>
public sealed record RoomLogEntry(string Kind, string AppId, string GameVersion, string AccountId, string NickName, byte[]? Body = null, bool Inactive = false)
{
    public const string Create = "create", Join = "join", Leave = "leave", Act = "act", Bought = "bought";

    public static RoomLogEntry Of(string kind, Who who, byte[]? body = null, bool inactive = false) =>
        new(kind, who.AppId, who.GameVersion, who.AccountId, who.NickName, body, inactive);

    public Who Who => new(AppId, GameVersion, AccountId, NickName);
}

/// <summary>
/// The rooms' logs in the shared database: a room grain appends what it accepted before its members hear it, so
/// a room whose node died is built again, on the node the cluster picks, from what everyone heard.
/// </summary>
public sealed class RoomLog(IStore store)
{
    /// <summary>Creates the log's table when it is not there (SQLite for the in-process test host, else PostgreSQL).</summary>
    public static async Task EnsureAsync(IStore store, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var body = store.Kind == StoreKind.Postgres ? "bytea" : "BLOB";
        await connection.ExecuteAsync(new CommandDefinition(
            $"CREATE TABLE IF NOT EXISTS cluster_room_log (room_key TEXT NOT NULL, number INTEGER NOT NULL, entry {body} NOT NULL, PRIMARY KEY (room_key, number))",
            cancellationToken: cancellationToken));
    }

    public async Task<List<RoomLogEntry>> ReadAsync(string room, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<byte[]>(new CommandDefinition(
            "SELECT entry FROM cluster_room_log WHERE room_key = @room ORDER BY number", new { room }, cancellationToken: cancellationToken));
        return rows.Select(r => JsonSerializer.Deserialize<RoomLogEntry>(r)!).ToList();
    }

    public async Task AppendAsync(string room, int number, RoomLogEntry entry, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO cluster_room_log (room_key, number, entry) VALUES (@room, @number, @entry)",
            new { room, number, entry = JsonSerializer.SerializeToUtf8Bytes(entry) }, cancellationToken: cancellationToken));
    }

    public async Task ClearAsync(string room, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM cluster_room_log WHERE room_key = @room", new { room }, cancellationToken: cancellationToken));
    }
}
