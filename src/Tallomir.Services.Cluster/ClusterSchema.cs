using Microsoft.Extensions.Hosting;
using Npgsql;

namespace Tallomir.Services.Cluster;

/// <summary>
/// Creates the tables the cluster keeps in PostgreSQL before the silo starts. Nodes starting together take an
/// advisory lock, so the scripts run one node at a time.
/// </summary>
public sealed class ClusterSchema(string connectionString) : IHostedService
{
    // Any constant shared by every node; only this schema step takes it.
    private const long LockKey = 0x7A11_0C1A_5EED;

    public static readonly IReadOnlyList<string> Scripts = ["membership.sql"];

    public async Task StartAsync(CancellationToken cancellationToken) => await ApplyAsync(connectionString, cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public static async Task ApplyAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            command.Parameters.AddWithValue("key", LockKey);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        foreach (var name in Scripts)
        {
            await using var command = new NpgsqlCommand(Read(name), connection, transaction);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    private static string Read(string name)
    {
        var assembly = typeof(ClusterSchema).Assembly;
        using var stream = assembly.GetManifestResourceStream("Tallomir.Services.Cluster.Schema." + name)
            ?? throw new InvalidOperationException($"The schema script {name} is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
