using Microsoft.Extensions.Logging;
using Npgsql;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster;

/// <summary>
/// Brings the shared database up to date before a node starts: the tables the silos keep (membership), the
/// services' own migrations and the rooms' logs. Nodes that start together take turns on an advisory lock, as PostgreSQL refuses
/// the same table being created by two sessions at once.
/// </summary>
public static class ClusterSchema
{
    // Any constant shared by every node; only this step takes it.
    private const long LockKey = 0x7A11_0C1A_5EED;

    public static readonly IReadOnlyList<string> Scripts = ["membership.sql"];

    public static async Task ApplyAsync(string connectionString, ILogger logger, CancellationToken cancellationToken = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await Execute(connection, "SELECT pg_advisory_lock(@key)", cancellationToken);
        try
        {
            foreach (var name in Scripts) await Execute(connection, Read(name), cancellationToken);
            using var store = new PostgresStore(connectionString);
            await Migrations.ApplyAsync(store, logger, cancellationToken);
            await Rooms.RoomLog.EnsureAsync(store, cancellationToken);
        }
        finally
        {
            await Execute(connection, "SELECT pg_advisory_unlock(@key)", CancellationToken.None);
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        if (sql.Contains("@key", StringComparison.Ordinal)) command.Parameters.AddWithValue("key", LockKey);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static string Read(string name)
    {
        using var stream = typeof(ClusterSchema).Assembly.GetManifestResourceStream("Tallomir.Services.Cluster.Schema." + name)
            ?? throw new InvalidOperationException($"The schema script {name} is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
