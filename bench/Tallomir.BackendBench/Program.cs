/*
 * Starts the services in this process on SQLite, PostgreSQL or both, and prints throughput and
 * latency for each store. Bench.RunAsync does the whole sequence for one store: sign-ups, currency
 * grants over HTTP, the same grants through EconomyService, bare one-row UPDATE transactions, then
 * leaderboard reads. The order matters, because the in-process grants take their callers from the
 * accounts table and so must run before SeedBoard fills it. The write runs share one shape:
 * parallel tasks that check a common Stopwatch deadline before starting another operation.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services;
using Tallomir.Services.Backend;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

// Measures the back-end's write path against the storage's own limit, and a leaderboard read among many players.
//   dotnet run -c Release --project bench/Tallomir.BackendBench -- [--store sqlite|postgres|both] [--seconds 10] [--clients 64] [--players 100000]
// PostgreSQL comes from --pg or TALLOMIR_TEST_POSTGRES (a fresh database is created in it).
var argsMap = Args.Parse(args);
var stores = argsMap.Get("store", "both");
var seconds = int.Parse(argsMap.Get("seconds", "10"), CultureInfo.InvariantCulture);
var clients = int.Parse(argsMap.Get("clients", "64"), CultureInfo.InvariantCulture);
var boardPlayers = int.Parse(argsMap.Get("players", "100000"), CultureInfo.InvariantCulture);
// The --pg option wins over the environment variable; with neither, the empty string makes the
// PostgreSQL run be skipped.
var pg = argsMap.Get("pg", Environment.GetEnvironmentVariable("TALLOMIR_TEST_POSTGRES") ?? "");

Console.WriteLine($"Back-end benchmark: {clients} clients, {seconds} s per write run, leaderboard among {boardPlayers} players, {Environment.ProcessorCount} cores");
if (stores is "sqlite" or "both") await Bench.RunAsync("SQLite", null, seconds, clients, boardPlayers);
if (stores is "postgres" or "both")
{
    if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL skipped: no --pg and no TALLOMIR_TEST_POSTGRES.");
    else await Bench.RunAsync("PostgreSQL", Bench.NewPostgresDatabase(pg), seconds, clients, boardPlayers);
}

internal static class Bench
{
    public static async Task RunAsync(string label, string? postgres, int seconds, int clients, int boardPlayers)
    {
        // The new GUID gives each run its own data folder, so the accounts and the bench_counter
        // table never meet those of an earlier run.
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-bench", Guid.NewGuid().ToString("N"));
        var options = new ServicesOptions { DataFolder = folder, PostgresConnectionString = postgres };
        options.Settings["Backend:PasswordIterations"] = "1000";
        // Both grant runs take one coin per call from the same accounts, so the balance has to
        // outlast them: at 100,000 calls a second one account would last 20,000 seconds.
        options.Settings["Backend:StartingCoins"] = "2000000000";
        // Every bench client signs up from loopback at once; the per-address sign-up guard is not what is measured.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        await using var services = await ServicesHost.StartAsync(options);
        var store = services.Services.GetRequiredService<IStore>();
        // Each client has one request in flight at a time, so twice as many connections as clients
        // (128 for 64) keeps requests from queueing inside HttpClient and inflating the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = services.BaseAddress };
        Console.WriteLine();
        Console.WriteLine($"== {label} ==");

        var tickets = new List<string>();
        for (var i = 0; i < clients; i++)
        {
            var login = await Post<LoginResult>(http, BackendRoutes.LoginWithDevice, null, new LoginWithDeviceRequest
            {
                TitleId = "TALLOMIR", DeviceId = "bench-" + i, DeviceSecret = "bench-secret", CreateAccount = true, CountryCode = "EG",
            });
            tickets.Add(login.SessionTicket);
        }

        // Grants: every client takes one coin per call, as fast as answers come.
        await Grants(http, tickets, TimeSpan.FromSeconds(1)); // warm-up
        var (grants, grantLatencies) = await Grants(http, tickets, TimeSpan.FromSeconds(seconds));
        // Divides by the requested duration, not the measured one; calls started before the
        // deadline and answered after it are counted too.
        var grantRate = grants / (double)seconds;
        Console.WriteLine($"grants ({clients} clients): {grantRate:F0}/s, p50 {Percentile(grantLatencies, 50):F2} ms, p99 {Percentile(grantLatencies, 99):F2} ms");

        // The same grants without HTTP, to tell the service's own cost from the storage's.
        var economy = services.Services.GetRequiredService<EconomyService>();
        // One caller per account row. The connection is closed before the timed run, so it takes
        // no part in it.
        var ids = new List<string>();
        await using (var connection = await store.OpenAsync())
            ids.AddRange(await connection.QueryAsync<string>("SELECT id FROM backend_accounts"));
        var direct = await Direct(economy, ids, TimeSpan.FromSeconds(seconds));
        Console.WriteLine($"grants in process, no HTTP ({ids.Count} callers): {direct / (double)seconds:F0}/s");

        // The storage's limit: the smallest write transaction, one row, committed in a loop.
        await using (var connection = await store.OpenAsync())
        {
            // A plain CREATE TABLE fails if the table exists, so this relies on the fresh
            // database. Ids run from 0 to clients - 1 to match the loop numbers in Updates; row 0
            // is also the one that all loops share when ownRows is false.
            await connection.ExecuteAsync("CREATE TABLE bench_counter (id INTEGER PRIMARY KEY, value BIGINT NOT NULL)");
            for (var id = 0; id < clients; id++) await connection.ExecuteAsync("INSERT INTO bench_counter (id, value) VALUES (@id, 0)", new { id });
        }
        // Three cases: one loop shows the commit rate without contention, many loops on row 0 add
        // waiting for the same row, and a row each removes that wait. SQLite allows one writer at
        // a time, so there the last two both queue.
        var (single, _) = await Updates(store, 1, TimeSpan.FromSeconds(seconds), ownRows: false);
        var (crowd, crowdLatencies) = await Updates(store, clients, TimeSpan.FromSeconds(seconds), ownRows: false);
        var (spread, spreadLatencies) = await Updates(store, clients, TimeSpan.FromSeconds(seconds), ownRows: true);
        var singleRate = single / (double)seconds;
        var crowdRate = crowd / (double)seconds;
        var spreadRate = spread / (double)seconds;
        Console.WriteLine($"bare single-row UPDATE loop: {singleRate:F0}/s (1 loop); {crowdRate:F0}/s ({clients} loops on one row, p99 {Percentile(crowdLatencies, 99):F2} ms); " +
            $"{spreadRate:F0}/s ({clients} loops, a row each, p99 {Percentile(spreadLatencies, 99):F2} ms)");
        // A ratio of 0.50 means that grants reach half the rate of the bare update, for example
        // 3,000/s against 6,000/s.
        Console.WriteLine($"ratio grants / bare UPDATE: {grantRate / singleRate:F2} of the single loop, {grantRate / crowdRate:F2} of {clients} loops on one row, " +
            $"{grantRate / spreadRate:F2} of {clients} loops on their own rows");
        var directRate = direct / (double)seconds;
        Console.WriteLine($"ratio grants in process / bare UPDATE: {directRate / singleRate:F2} of the single loop, {directRate / spreadRate:F2} of {clients} loops on their own rows");

        // Leaderboard around a player among many.
        var seeded = Stopwatch.StartNew();
        // Batches of 500 yield one ticket each, so 100,000 players give 200 tickets to read with.
        var boardTickets = await SeedBoard(store, boardPlayers, 500);
        // What autovacuum (PostgreSQL) or an operator's ANALYZE (SQLite) does after a bulk load.
        await using (var connection = await store.OpenAsync())
            await connection.ExecuteAsync(store.Kind == StoreKind.Postgres ? "VACUUM ANALYZE backend_statistics" : "ANALYZE", commandType: System.Data.CommandType.Text);
        // The elapsed time includes the ANALYZE step above as well as the inserts.
        Console.WriteLine($"seeded {boardPlayers} players in {seeded.Elapsed.TotalSeconds:F1} s");
        var reads = new List<double>();
        // The fixed seed makes both stores answer for the same sequence of players, so their
        // latencies can be compared.
        var random = new Random(7);
        for (var i = 0; i < 2000 + 200; i++)
        {
            var ticket = boardTickets[random.Next(boardTickets.Count)];
            var start = Stopwatch.GetTimestamp();
            // The statistic name has to be the one SeedBoard inserts. The measured time covers the
            // full HTTP round trip and reading the JSON.
            var board = await Post<GetLeaderboardResult>(http, BackendRoutes.GetLeaderboardAroundPlayer, ticket,
                new GetLeaderboardAroundPlayerRequest { StatisticName = "S0I", MaxResultsCount = 50 });
            if (i >= 200) reads.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds); // the first 200 warm up
            if (board.Leaderboard.Count != 50) throw new InvalidOperationException("short leaderboard");
        }
        Console.WriteLine($"leaderboard around player (50 entries, {boardPlayers} players, 2000 reads one at a time): p50 {Percentile(reads, 50):F2} ms, p99 {Percentile(reads, 99):F2} ms");
        (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Runs one task per ticket, each sending its next request only after the last answer, so the
    /// rate depends on latency: 64 clients at 8 ms each reach about 8,000/s. A failed call ends its
    /// task, and WhenAll rethrows once the other tasks have finished.
    /// </summary>
    private static async Task<(long Count, List<double> Latencies)> Grants(HttpClient http, List<string> tickets, TimeSpan duration)
    {
        // Converts the duration to Stopwatch ticks: 10 s at a frequency of 10,000,000 is
        // 100,000,000 ticks. It is computed once outside the tasks so that they all stop at the
        // same moment.
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(tickets.Select(ticket => Task.Run(async () =>
        {
            // Each task fills its own list, so no lock is needed; the lists are merged after all
            // tasks end.
            var latencies = new List<double>();
            var request = new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = -1 };
            while (Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                await Post<ModifyUserVirtualCurrencyResult>(http, BackendRoutes.AddUserVirtualCurrency, ticket, request);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return latencies;
        })));
        var all = perClient.SelectMany(l => l).ToList();
        return (all.Count, all);
    }

    /// <summary>
    /// Takes the same single coin as Grants but calls the service directly, and returns only the
    /// number of finished calls. Each task counts in a local and the totals are added at the end,
    /// so the tasks share no counter.
    /// </summary>
    private static async Task<long> Direct(EconomyService economy, List<string> ids, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var counts = await Task.WhenAll(ids.Select(id => Task.Run(async () =>
        {
            var n = 0L;
            var request = new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = -1 };
            while (Stopwatch.GetTimestamp() < end)
            {
                await economy.AddAsync(id, request, CancellationToken.None);
                n++;
            }
            return n;
        })));
        return counts.Sum();
    }

    /// <summary>
    /// Commits one-row transactions from several loops until the deadline. Each loop keeps one
    /// connection for its whole run, so the latencies hold no connection opening.
    /// </summary>
    private static async Task<(long Count, List<double> Latencies)> Updates(IStore store, int loops, TimeSpan duration, bool ownRows)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perLoop = await Task.WhenAll(Enumerable.Range(0, loops).Select(loop => Task.Run(async () =>
        {
            var latencies = new List<double>();
            await using var connection = await store.OpenAsync();
            while (Stopwatch.GetTimestamp() < end)
            {
                // The time spans begin, update, commit and disposal, including any wait for
                // another writer.
                var start = Stopwatch.GetTimestamp();
                await using (var transaction = await store.BeginWriteAsync(connection))
                {
                    // Loop 3 updates row 3 with ownRows and row 0 without it. An id with no row
                    // would update nothing and raise no error, so loops must not exceed the rows
                    // RunAsync inserted.
                    await connection.ExecuteAsync("UPDATE bench_counter SET value = value + 1 WHERE id = @id", new { id = ownRows ? loop : 0 }, transaction);
                    await transaction.CommitAsync();
                }
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return latencies;
        })));
        var all = perLoop.SelectMany(l => l).ToList();
        return (all.Count, all);
    }

    /// <summary>Players with distinct coin statistics, written in batches; returns tickets of a sample of them.</summary>
    private static async Task<List<string>> SeedBoard(IStore store, int players, int batch)
    {
        var random = new Random(11);
        var tickets = new List<string>();
        await using var connection = await store.OpenAsync();
        for (var done = 0; done < players; done += batch)
        {
            // The last batch may be shorter: 1,200 players in batches of 500 give 500, 500 and
            // 200. Ids are B and 15 hex digits, so 500 becomes B0000000000001F4. ToList fixes the
            // random coins, which would be drawn again on every enumeration.
            var rows = Enumerable.Range(done, Math.Min(batch, players - done)).Select(n => (Id: "B" + n.ToString("X15", CultureInfo.InvariantCulture), Coins: random.Next(0, 50_000_000))).ToList();
            // Both INSERTs draw on this one set. A full batch adds 4 × 500 + 1 = 2001 parameters;
            // a larger batch must stay under the database's limit, which is 65,535 in PostgreSQL.
            var args = new DynamicParameters();
            args.Add("now", 1_800_000_000_000L);
            for (var i = 0; i < rows.Count; i++)
            {
                args.Add("i" + i, rows[i].Id);
                args.Add("n" + i, "Bench" + rows[i].Id);
                // This key is the display name in lower case, so the two have to be changed
                // together.
                args.Add("k" + i, "bench" + rows[i].Id.ToLowerInvariant());
                args.Add("c" + i, (long)rows[i].Coins);
            }
            // One commit covers the accounts, their statistics and the ticket of a batch, which is
            // much faster than a commit per row and leaves no half-written batch if an insert
            // throws.
            await using var transaction = await store.BeginWriteAsync(connection);
            await connection.ExecuteAsync("INSERT INTO backend_accounts (id, created_at, display_name, display_name_key, country_code) VALUES " +
                string.Join(", ", rows.Select((_, i) => $"(@i{i}, @now, @n{i}, @k{i}, 'EG')")), args, transaction);
            await connection.ExecuteAsync("INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES " +
                string.Join(", ", rows.Select((_, i) => $"(@i{i}, 'S0I', @c{i}, @now)")), args, transaction);
            // The test looks at the batch's first index, not at each player. Every multiple of 500
            // passes it, so each batch adds a ticket for its first player.
            if (done % 20 == 0)
            {
                var ticket = Tokens.New();
                // The table gets only the digest; the ticket itself goes back to the caller, which
                // sends it in the session header.
                await connection.ExecuteAsync("INSERT INTO session_tickets (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, 0, @e)",
                    new { h = Tokens.Digest(ticket), p = rows[0].Id, e = 4_000_000_000_000L }, transaction);
                tickets.Add(ticket);
            }
            await transaction.CommitAsync();
        }
        return tickets;
    }

    /// <summary>
    /// Posts the request as JSON and unwraps Data from the response envelope. The ticket is null
    /// only for the login, which has no session yet. A non-success status throws with the route and
    /// body, so a failed call is never counted as a result.
    /// </summary>
    private static async Task<T> Post<T>(HttpClient http, string route, string? ticket, object request)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(request, request.GetType(), options: Wire.Json) };
        if (ticket != null) message.Headers.Add(BackendHeaders.SessionTicket, ticket);
        using var response = await http.SendAsync(message);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException(route + ": " + await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<BackendResponse<T>>(Wire.Json))!.Data;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's list keeps its order. For 150
    /// values p99 is ceil(148.5) = 149, index 148; for 5 values p50 is index 2. An empty list gives
    /// NaN, and percent must be above 0.
    /// </summary>
    private static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1)];
    }

    /// <summary>
    /// Connects with the given string, whose login needs the right to create databases, and returns
    /// the same settings pointed at the new database.
    /// </summary>
    public static string NewPostgresDatabase(string admin)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(admin);
        // The N format has no hyphens, so the name is a valid identifier without quotes; SQL
        // parameters cannot stand for a database name.
        var name = "bench_" + Guid.NewGuid().ToString("N");
        using (var connection = new Npgsql.NpgsqlConnection(builder.ConnectionString))
        {
            connection.Open();
            connection.Execute($"CREATE DATABASE {name}"); // generated name, never input
        }
        builder.Database = name;
        // Updates holds a connection per loop, so the default 64 clients fit under this ceiling.
        builder.MaxPoolSize = 100;
        return builder.ConnectionString;
    }
}

internal sealed class Args(Dictionary<string, string> values)
{
    public static Args Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Reads name and value pairs: --store sqlite --seconds 5 gives store = sqlite and seconds
        // = 5. A last name without a value is ignored, a repeated name keeps its last value, and
        // names are case-sensitive.
        for (var i = 0; i + 1 < args.Length; i += 2) values[args[i].TrimStart('-')] = args[i + 1];
        return new Args(values);
    }

    public string Get(string name, string fallback) => values.TryGetValue(name, out var value) ? value : fallback;
}
