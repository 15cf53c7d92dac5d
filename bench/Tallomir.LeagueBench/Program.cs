/*
 * Benchmarks league table reads and the closing of a season on SQLite, PostgreSQL or both. The
 * top-level code reads the options and calls Bench.RunAsync once per store. Each run starts the
 * services in this process, seeds players through SeedAsync, times reads over HTTP and then
 * directly, and finally moves MovableClock on and closes the season. The reads have to come before
 * the close, which empties the league table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services;
using Tallomir.Services.Backend;
using Tallomir.Services.Backend.Leagues;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

// Measures the league table around a player among many players of one league, read over HTTP as the game reads it,
// and the end of a season over all of them, with the players written straight into the store.
//   dotnet run -c Release --project bench/Tallomir.LeagueBench -- [--store sqlite|postgres|both] [--players 100000] [--reads 2000]
// PostgreSQL comes from --pg or TALLOMIR_TEST_POSTGRES (a fresh database is created in it).
var argsMap = Args.Parse(args);
var stores = argsMap.Get("store", "both");
var players = int.Parse(argsMap.Get("players", "100000"), CultureInfo.InvariantCulture);
var reads = int.Parse(argsMap.Get("reads", "2000"), CultureInfo.InvariantCulture);
// The option wins over the environment variable; with neither, the empty string makes the
// PostgreSQL run be skipped.
var pg = argsMap.Get("pg", Environment.GetEnvironmentVariable("TALLOMIR_TEST_POSTGRES") ?? "");

Console.WriteLine($"League benchmark: {players} players in Gold, {reads} table reads of 100 rows one at a time, {Environment.ProcessorCount} cores, load {Load()}");
if (stores is "sqlite" or "both") await Bench.RunAsync("SQLite", null, players, reads);
if (stores is "postgres" or "both")
{
    if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL skipped: no --pg and no TALLOMIR_TEST_POSTGRES.");
    else await Bench.RunAsync("PostgreSQL", Bench.NewPostgresDatabase(pg), players, reads);
}

// The first field of /proc/loadavg is the one-minute load average; systems without that file show
// "?".
static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

internal static class Bench
{
    /// <summary>
    /// Stored for each seeded player, and has to be the league that the reads ask for as "Gold".
    /// </summary>
    private const int League = 3;

    /// <summary>
    /// A null postgres selects SQLite. The closing check counts whole tables, so the run relies on
    /// starting with an empty store: a new folder here, a new database from NewPostgresDatabase.
    /// </summary>
    public static async Task RunAsync(string label, string? postgres, int players, int reads)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-bench", Guid.NewGuid().ToString("N"));
        var clock = new MovableClock();
        var options = new ServicesOptions { DataFolder = folder, PostgresConnectionString = postgres, Time = clock };
        options.Settings["Backend:PasswordIterations"] = "1000";
        await using var services = await ServicesHost.StartAsync(options);
        var store = services.Services.GetRequiredService<IStore>();
        var leagues = services.Services.GetRequiredService<LeagueService>();
        using var http = new HttpClient { BaseAddress = services.BaseAddress };
        Console.WriteLine();
        Console.WriteLine($"== {label} ==");

        // The season starts before the seed, so its end can be asked for later.
        await leagues.CloseDueSeasonAsync();
        var seeding = Stopwatch.StartNew();
        var sample = await SeedAsync(store, players, 500);
        // Refreshes the planner's statistics after the bulk load, so the reads aren't planned for
        // an empty table. The command type is stated because Dapper can take a single word such as
        // ANALYZE for a stored procedure's name.
        await using (var connection = await store.OpenAsync())
            await connection.ExecuteAsync(store.Kind == StoreKind.Postgres ? "VACUUM ANALYZE backend_league_members" : "ANALYZE", commandType: System.Data.CommandType.Text);
        Console.WriteLine($"seeded {players} players in {seeding.Elapsed.TotalSeconds:F1} s");

        var latencies = new List<double>();
        // A fixed seed draws the same sequence of sample positions in each run, which keeps the
        // stores comparable.
        var random = new Random(7);
        for (var i = 0; i < reads + 200; i++)
        {
            var (_, ticket) = sample[random.Next(sample.Count)];
            // The span covers building the request, the round trip and reading the JSON answer,
            // not just the query.
            var start = Stopwatch.GetTimestamp();
            var table = await Post<GetLeaderboardResult>(http, BackendRoutes.GetLeaderboardAroundPlayer, ticket,
                new GetLeaderboardAroundPlayerRequest { StatisticName = "Gold", MaxResultsCount = 100 });
            if (i >= 200) latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds); // the first 200 warm up
            // A short answer would make the timings look better than they are, so it stops the
            // run. The benchmark therefore needs at least 100 players.
            if (table.Leaderboard.Count != 100) throw new InvalidOperationException("short table: " + table.Leaderboard.Count);
        }
        Console.WriteLine($"league table around a player (100 rows, {players} players in one league, {reads} reads over HTTP): " +
            $"p50 {Percentile(latencies, 50):F2} ms, p99 {Percentile(latencies, 99):F2} ms");

        // The same reads in the process, without HTTP, to tell the query's cost from the transport's.
        var direct = new List<double>();
        // The random sequence carries on from the HTTP loop, so these reads draw from the same
        // sample but not the same players in turn.
        for (var i = 0; i < reads + 200; i++)
        {
            var (id, _) = sample[random.Next(sample.Count)];
            var start = Stopwatch.GetTimestamp();
            await leagues.AroundAsync("Gold", id, 100, CancellationToken.None);
            if (i >= 200) direct.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"the same in the process, no HTTP: p50 {Percentile(direct, 50):F2} ms, p99 {Percentile(direct, 99):F2} ms");

        // The season's end, on the services' clock moved past it.
        clock.Advance(TimeSpan.FromDays(8));
        var closing = Stopwatch.StartNew();
        await leagues.CloseDueSeasonAsync();
        // Taken before the checks below, so their queries don't count towards the season's end.
        var closed = closing.Elapsed;
        await using (var connection = await store.OpenAsync())
        {
            // A fifth of the players should rise and a fifth fall, rounded down: 100000 players
            // give 20000 each way, and the 60000 who stay match neither count. No member rows may
            // remain.
            var (up, down, left) = (
                await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM backend_league_results WHERE league_after > league_before"),
                await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM backend_league_results WHERE league_after < league_before"),
                await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM backend_league_members"));
            if (up != players / 5 || down != players / 5 || left != 0) throw new InvalidOperationException($"season ended wrong: {up} up, {down} down, {left} left");
            Console.WriteLine($"season end over {players} players ({up} up, {down} down, results kept, tables emptied): {closed.TotalMilliseconds:F0} ms");
        }
        (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Gold players with accounts, balances, a league and a table row, written in batches; answers a sample of them
    /// with session tickets.
    /// </summary>
    private static async Task<List<(string Id, string Ticket)>> SeedAsync(IStore store, int players, int batch)
    {
        // The fixed seed gives both stores the same balances and the same picks; only the tickets
        // differ.
        var random = new Random(11);
        var sample = new List<(string, string)>();
        var bands = new Dictionary<long, long>();
        await using var connection = await store.OpenAsync();
        for (var done = 0; done < players; done += batch)
        {
            // ToList is needed because coins are drawn at random: enumerating the query again
            // would give other amounts. The last batch takes what is left, so 1200 players in
            // batches of 500 make 500, 500 and 200.
            var rows = Enumerable.Range(done, Math.Min(batch, players - done))
                .Select(n => (Id: "C" + n.ToString("X15", CultureInfo.InvariantCulture), Coins: (long)random.Next(0, 50_000_000))).ToList();
            var args = new DynamicParameters();
            args.Add("now", 1_800_000_000_000L);
            args.Add("league", League);
            // Each row adds six parameters to the two shared ones, 3002 for a batch of 500.
            // Databases limit parameters per statement, so mind this before raising the batch
            // size.
            for (var i = 0; i < rows.Count; i++)
            {
                args.Add("i" + i, rows[i].Id);
                args.Add("n" + i, "League" + rows[i].Id);
                // The upper-case form of the display name; the id is upper-case already.
                args.Add("k" + i, "LEAGUE" + rows[i].Id);
                args.Add("c" + i, rows[i].Coins);
                // The negated balance makes an ascending sort put the richest player first.
                args.Add("s" + i, -rows[i].Coins);
                // done + i is the player's number, so submission times are distinct and can order
                // players with equal balances.
                args.Add("t" + i, 1_800_000_000_000L + done + i);
            }
            string Values(Func<int, string> row) => string.Join(", ", rows.Select((_, i) => row(i)));
            // One transaction per batch keeps a player's account, balance, statistic and league
            // row together, and spares a commit for each statement.
            await using var transaction = await store.BeginWriteAsync(connection);
            await connection.ExecuteAsync("INSERT INTO backend_accounts (id, created_at, display_name, display_name_key, country_code) VALUES " +
                Values(i => $"(@i{i}, @now, @n{i}, @k{i}, 'EG')"), args, transaction);
            await connection.ExecuteAsync("INSERT INTO backend_balances (player_id, currency, balance) VALUES " + Values(i => $"(@i{i}, 'S0', @c{i})"), args, transaction);
            await connection.ExecuteAsync("INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES " +
                Values(i => $"(@i{i}, 'League', @league, @now)"), args, transaction);
            await connection.ExecuteAsync("INSERT INTO backend_league_members (player_id, league, standing, submitted_at) VALUES " +
                Values(i => $"(@i{i}, @league, @s{i}, @t{i})"), args, transaction);
            // A ticket for one player of every batch, wherever it stands in the table.
            var pick = rows[random.Next(rows.Count)].Id;
            var ticket = Tokens.New();
            // The store gets only the digest; the ticket itself goes into the sample, since the
            // requests have to send it.
            await connection.ExecuteAsync("INSERT INTO session_tickets (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, 0, @e)",
                new { h = Tokens.Digest(ticket), p = pick, e = 4_000_000_000_000L }, transaction);
            sample.Add((pick, ticket));
            await transaction.CommitAsync();
            foreach (var row in rows) bands[LeagueService.Band(row.Coins).Band] = bands.GetValueOrDefault(LeagueService.Band(row.Coins).Band) + 1;
        }
        // Written after the last batch because a band gathers players from many batches. The
        // counts add up to the number of players, in step with the member rows.
        foreach (var (band, count) in bands)
            await connection.ExecuteAsync("INSERT INTO backend_league_bands (league, band, players) VALUES (@League, @band, @count)", new { League, band, count });
        return sample;
    }

    /// <summary>
    /// Sends the request as JSON, with the session header when there is a ticket, and unwraps Data
    /// from the response envelope. An error status throws with the response body in the message.
    /// </summary>
    private static async Task<T> Post<T>(HttpClient http, string route, string? ticket, object request)
    {
        // The runtime type is passed because the parameter is declared as object, which would
        // otherwise decide what is serialised.
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(request, request.GetType(), options: Wire.Json) };
        if (ticket != null) message.Headers.Add(BackendHeaders.SessionTicket, ticket);
        using var response = await http.SendAsync(message);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException(route + ": " + await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<BackendResponse<T>>(Wire.Json))!.Data;
    }

    /// <summary>
    /// Nearest-rank percentile for percent from 1 up: with 2000 values, p50 is index 999 and p99
    /// index 1979 of the sorted copy. An empty list, as with --reads 0, gives NaN.
    /// </summary>
    private static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1)];
    }

    /// <summary>
    /// Creates a database with a random name over the admin connection and returns the same
    /// connection settings pointed at it. The name is put into the text because CREATE DATABASE
    /// takes no parameters.
    /// </summary>
    public static string NewPostgresDatabase(string admin)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(admin);
        var name = "bench_" + Guid.NewGuid().ToString("N");
        using (var connection = new Npgsql.NpgsqlConnection(builder.ConnectionString))
        {
            connection.Open();
            connection.Execute($"CREATE DATABASE {name}"); // generated name, never input
        }
        builder.Database = name;
        builder.MaxPoolSize = 100;
        return builder.ConnectionString;
    }
}

/// <summary>The machine's clock, moved on by hand to end a season.</summary>
internal sealed class MovableClock : TimeProvider
{
    private TimeSpan offset;

    public void Advance(TimeSpan by) => offset += by;

    /// <summary>
    /// Only the wall clock moves; timestamps and timers inherited from TimeProvider stay on real
    /// time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + offset;
}

/// <summary>
/// Command-line options as name and value pairs. Leading dashes are dropped, names are
/// case-sensitive, a repeated name keeps its last value and a final name without a value is
/// ignored.
/// </summary>
internal sealed class Args(Dictionary<string, string> values)
{
    public static Args Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2) values[args[i].TrimStart('-')] = args[i + 1];
        return new Args(values);
    }

    public string Get(string name, string fallback) => values.TryGetValue(name, out var value) ? value : fallback;
}
