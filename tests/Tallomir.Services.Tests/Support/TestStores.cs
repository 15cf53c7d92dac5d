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

    // A database's name carries the process that made it: "t_" + process id + "_" + a GUID.
    private static readonly string Prefix = $"t_{Environment.ProcessId}_";

    static TestStores()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveWhatWasMade();
        // The host does not always wait for the drops at exit (hundreds of them under load), and a killed run
        // drops nothing: what test processes that are gone left behind is dropped by the next one.
        RemoveWhatGoneProcessesLeft();
    }

    private static void RemoveWhatGoneProcessesLeft()
    {
        if (PostgresConnectionString is not { Length: > 0 } admin) return;
        try
        {
            using var connection = new NpgsqlConnection(admin);
            connection.Open();
            var names = new List<string>();
            using (var list = connection.CreateCommand())
            {
                list.CommandText = "SELECT datname FROM pg_database WHERE datname LIKE 't\\_%\\_%'";
                using var reader = list.ExecuteReader();
                while (reader.Read()) names.Add(reader.GetString(0));
            }
            foreach (var name in names)
            {
                var parts = name.Split('_');
                if (parts.Length != 3 || !int.TryParse(parts[1], out var pid) || Alive(pid)) continue;
                using var drop = connection.CreateCommand();
                drop.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)"; // a name of ours, listed by the server
                drop.ExecuteNonQuery();
            }
        }
        catch (NpgsqlException)
        {
            // No server, or another process dropped it first: nothing to clean.
        }

        static bool Alive(int pid)
        {
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(pid);
                return !process.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }
    }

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
        var name = Prefix + Guid.NewGuid().ToString("N");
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
