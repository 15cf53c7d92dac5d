/*
 * Brings a database's schema up to date from SQL scripts embedded in the assembly. Scripts picks
 * and orders the resources for the store's kind; ApplyAsync skips those recorded in
 * schema_migrations and runs the others one after another on a single connection. A script that
 * fails ends the run: earlier ones stay committed, and the next run tries it again.
 */
using Dapper;
using Microsoft.Extensions.Logging;

namespace Tallomir.Services.Storage;

/// <summary>
/// Applies the numbered SQL files embedded from every service's <c>Migrations/</c> folder, each once, in name
/// order within its folder. A file ending in <c>.sqlite.sql</c> or <c>.pg.sql</c> runs only on that store.
/// </summary>
public static class Migrations
{
    private const string Prefix = "Tallomir.Services.";

    public static Task ApplyAsync(IStore store, ILogger logger, CancellationToken cancellationToken = default) =>
        ApplyAsync(store, logger, _ => true, cancellationToken);

    /// <summary>Applies only the scripts whose stable name <paramref name="include"/> accepts (tests build older databases).</summary>
    internal static async Task ApplyAsync(IStore store, ILogger logger, Func<string, bool> include, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_at TEXT NOT NULL)");
        var applied = (await connection.QueryAsync<string>("SELECT name FROM schema_migrations")).ToHashSet();

        foreach (var (name, resource) in Scripts(store.Kind))
        {
            // The recorded name is the only key, so renaming an applied script makes it run again,
            // while editing its text has no effect on databases that already have it.
            if (applied.Contains(name) || !include(name)) continue;
            string sql;
            using (var stream = typeof(Migrations).Assembly.GetManifestResourceStream(resource)!)
            using (var reader = new StreamReader(stream))
                sql = await reader.ReadToEndAsync(cancellationToken);

            // The script and its row commit together; an exception before the commit rolls both
            // back on dispose.
            await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
            await connection.ExecuteAsync(sql, transaction: transaction);
            await connection.ExecuteAsync(
                "INSERT INTO schema_migrations (name, applied_at) VALUES (@name, @at)",
                new { name, at = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture) },
                transaction);
            await transaction.CommitAsync(cancellationToken);
            logger.LogInformation("Applied migration {Migration}", name);
        }
    }

    /// <summary>The scripts for a store, as (stable name, resource name), in the order they run.</summary>
    internal static IEnumerable<(string Name, string Resource)> Scripts(StoreKind kind)
    {
        // Only the other store's suffix is excluded, so a plain .sql file runs on both.
        var other = kind == StoreKind.Sqlite ? ".pg.sql" : ".sqlite.sql";
        // Storage's scripts run first, then the other folders by name. Ordinal order compares
        // characters, so "10_a.sql" would run before "2_a.sql" unless numbers are zero-padded.
        return typeof(Migrations).Assembly.GetManifestResourceNames()
            .Where(r => r.StartsWith(Prefix, StringComparison.Ordinal) && r.Contains(".Migrations.", StringComparison.Ordinal))
            .Where(r => r.EndsWith(".sql", StringComparison.Ordinal) && !r.EndsWith(other, StringComparison.Ordinal))
            .Select(r =>
            {
                // For example, "Tallomir.Services.Social.Migrations.001_a.sql" leaves
                // "Social.Migrations.001_a.sql", is cut at 6, and gets the name
                // "Social/001_a.sql".
                var rest = r[Prefix.Length..];
                var cut = rest.IndexOf(".Migrations.", StringComparison.Ordinal);
                var folder = rest[..cut];
                var file = rest[(cut + ".Migrations.".Length)..];
                return (Name: folder + "/" + file, Folder: folder, File: file, Resource: r);
            })
            .OrderBy(s => s.Folder == "Storage" ? 0 : 1)
            .ThenBy(s => s.Folder, StringComparer.Ordinal)
            .ThenBy(s => s.File, StringComparer.Ordinal)
            .Select(s => (s.Name, s.Resource));
    }
}
