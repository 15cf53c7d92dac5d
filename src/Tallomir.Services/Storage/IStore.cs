using System.Data.Common;

namespace Tallomir.Services.Storage;

/// <summary>Which database sits behind the store; SQL that differs between the two branches on it.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The one way the services reach their database. Every query goes through Dapper with parameters; nothing
/// builds SQL from input.
/// </summary>
public interface IStore
{
    StoreKind Kind { get; }

    /// <summary>Opens a pooled connection; dispose it when done.</summary>
    Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Starts a write transaction. On SQLite it takes the write lock at once (BEGIN IMMEDIATE), so concurrent
    /// read-modify-write transactions queue instead of failing when they upgrade.
    /// </summary>
    Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken = default);
}
