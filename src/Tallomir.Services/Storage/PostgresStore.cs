using System.Data.Common;
using Npgsql;

namespace Tallomir.Services.Storage;

/// <summary>PostgreSQL by connection string: the store for more than one machine's worth of players.</summary>
public sealed class PostgresStore : IStore, IDisposable
{
    private readonly NpgsqlDataSource dataSource;

    public PostgresStore(string connectionString)
    {
        // Statements the services run again and again are prepared once per connection (planning was a good part of
        // a leaderboard read); an operator's own setting wins.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 64;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public StoreKind Kind => StoreKind.Postgres;

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    public async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken = default) =>
        await connection.BeginTransactionAsync(cancellationToken);

    public void Dispose() => dataSource.Dispose();
}
