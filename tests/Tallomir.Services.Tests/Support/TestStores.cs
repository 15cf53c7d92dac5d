using System.Collections.Concurrent;
using Npgsql;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Tests.Support;

/// <summary>
/// The stores every store test runs against: a fresh SQLite file always, and a fresh PostgreSQL database when
/// <c>TALLOMIR_TEST_POSTGRES</c> holds a connection string (CI starts a server and sets it).
/// </summary>
public static class TestStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("TALLOMIR_TEST_POSTGRES");

    // What the tests made, removed when the test process ends: a suite run makes hundreds of each, and the server
    // and the temporary folder outlive the process.
    private static readonly ConcurrentBag<string> Databases = [];
    private static readonly ConcurrentBag<string> Folders = [];

    static TestStores() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveWhatWasMade();

    private static void RemoveWhatWasMade()
    {
        // Folders first: they go fast, and the host may not wait for every database.
        foreach (var folder in Folders)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (!Databases.IsEmpty && PostgresConnectionString is { } admin)
        {
            NpgsqlConnection.ClearAllPools();
            try
            {
                using var connection = new NpgsqlConnection(admin);
                connection.Open();
                foreach (var name in Databases)
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)"; // a name made here, never input
                    command.ExecuteNonQuery();
                }
            }
            catch (NpgsqlException)
            {
                // The server went first; its folder is thrown away with it.
            }
        }
    }

    /// <summary>Theory data: the store kinds available on this machine.</summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string> { Sqlite };
        if (!string.IsNullOrEmpty(PostgresConnectionString)) data.Add(Postgres);
        return data;
    }

    /// <summary>
    /// Services options for a new, empty database of the given kind, in a new temporary data folder.
    /// </summary>
    public static ServicesOptions NewOptions(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Folders.Add(folder);
        var options = new ServicesOptions { DataFolder = folder };
        if (kind == Postgres) options.PostgresConnectionString = NewPostgresDatabase();
        return options;
    }

    /// <summary>A bare store of the given kind on a new empty database, migrations applied.</summary>
    public static async Task<IStore> NewStoreAsync(string kind)
    {
        var store = NewEmptyStore(kind);
        await Migrations.ApplyAsync(store, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        return store;
    }

    /// <summary>A bare store of the given kind on a new empty database, no migration applied.</summary>
    public static IStore NewEmptyStore(string kind)
    {
        var options = NewOptions(kind);
        return kind == Postgres
            ? new PostgresStore(options.PostgresConnectionString!)
            : new SqliteStore(Path.Combine(options.DataFolder, "tallomir.db"));
    }

    private static string NewPostgresDatabase()
    {
        var admin = new NpgsqlConnectionStringBuilder(PostgresConnectionString);
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE {name}"; // name is generated here, never input
            command.ExecuteNonQuery();
        }
        Databases.Add(name);
        admin.Database = name;
        return admin.ConnectionString;
    }
}
