/*
 * Checks that a grant the service has answered survives a sudden kill of the process. The test
 * runs the crash host as a child process, prepares decided rooms directly in its database, and
 * kills the child while the players stream pots and spends. A second child started with the same
 * options must then agree with the noted answers, the ledger and the stored balances. HostProcess
 * owns the child: StartAsync waits for its address line, and Kill returns once it has exited.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Dapper;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class CrashTests
{
    private const int Players = 8;
    /// <summary>
    /// 8 players with 400 rooms each give 3,200 pots and as many spends, far more than the 400
    /// answers awaited before the kill.
    /// </summary>
    private const int RoomsPerPlayer = 400;

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Killed_mid_stream_of_grants_the_service_restarts_with_every_answered_grant_and_balanced_ledgers(string kind)
    {
        var options = TestStores.NewOptions(kind);
        using var first = await HostProcess.StartAsync(options);

        // Players, and rooms they sat in so that a stream of match pots is due.
        var clients = new List<TestClient>();
        for (var i = 0; i < Players; i++)
        {
            var queue = new CallbackQueue();
            var client = new TestClient(new BackendClient(new BackendClientSettings(first.BaseAddress, "TALLOMIR"), queue), queue);
            await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(new LoginWithDeviceRequest
            {
                DeviceId = "crash-device-" + i, DeviceSecret = "crash-secret-" + i, CreateAccount = true, CountryCode = "EG",
            }, ok, fail));
            clients.Add(client);
        }
        // Opened on the child's database, so the test can write rooms and read tables without
        // going through the service.
        IStore store = kind == TestStores.Postgres
            ? new PostgresStore(options.PostgresConnectionString!)
            : new SqliteStore(Path.Combine(options.DataFolder, "tallomir.db"));
        var rooms = new RoomRecordStore(store);
        var opened = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        foreach (var client in clients)
            for (var r = 0; r < RoomsPerPlayer; r++)
            {
                var id = await rooms.OpenAsync($"crash-{client.PlayerId}-{r}", 2, 10, opened);
                await rooms.AddMemberAsync(id, client.PlayerId, opened);
                // A pot is paid for a decided match, out of the stakes taken for it: here the player's own.
                await client.Add("S0", -10, GrantReasons.Stake, $"crash-{client.PlayerId}-{r}");
                await rooms.DealtAsync(id, opened);
                // One stake of 10 was taken for the room and it has one winner, so the pot is 10,
                // the amount claimed below.
                await rooms.DecideAsync(id, "Left", [client.PlayerId], [], opened);
            }

        // Each player alternates a pot of 10 and a spend of 7; every answered grant is noted with the balance it answered.
        var answered = new ConcurrentBag<(string Player, int Amount, int Balance)>();
        var failures = 0;
        // A player waits for each answer before the next call, so at most eight grants can be
        // unanswered at the kill.
        var streams = clients.Select(client => Task.Run(async () =>
        {
            for (var r = 0; r < RoomsPerPlayer; r++)
            {
                foreach (var (amount, reason, room) in new[] { (10, GrantReasons.MatchPot, $"crash-{client.PlayerId}-{r}"), (-7, (string?)null, (string?)null) })
                {
                    var (result, error) = await client.Invoke<ModifyUserVirtualCurrencyResult>((ok, fail) => client.Backend.AddUserVirtualCurrency(
                        new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = amount, Reason = reason, RoomName = room }, ok, fail));
                    if (error != null)
                    {
                        // Losing the connection is the one accepted failure; another code fails
                        // this task and surfaces at WhenAll.
                        Assert.Equal(BackendErrorCodes.ConnectionError, error.Error);
                        Interlocked.Increment(ref failures);
                        return;
                    }
                    answered.Add((client.PlayerId, amount, result!.Balance));
                }
            }
        })).ToList();

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (answered.Count < 400 && DateTime.UtcNow < deadline) await Task.Delay(2);
        first.Kill();
        // Lets the streams run into the dead service, so answered and failures no longer change
        // when they are checked.
        await Task.WhenAll(streams);
        Assert.True(answered.Count >= 400, "the stream had not started");
        // Guards the test itself: had the streams finished first, the kill would have interrupted
        // nothing.
        Assert.True(failures > 0, "the kill came after the stream had ended");

        using var second = await HostProcess.StartAsync(options);
        await using (var connection = await store.OpenAsync())
        {
            var ledger = (await connection.QueryAsync<(string PlayerId, long Amount, long BalanceAfter)>(
                "SELECT player_id, amount, balance_after FROM backend_ledger WHERE reason <> 'Start'")).ToHashSet();
            // A pot and a spend add 10 - 7 = 3, so a player never gets the same amount and balance
            // twice: from 1000 it goes 1010, 1003, 1013, 1006. A lost row therefore cannot hide
            // behind an equal one. Ledger rows without a noted answer are allowed, since the kill
            // can fall between commit and reply.
            var missing = answered.Where(a => !ledger.Contains((a.Player, a.Amount, a.Balance))).ToList();
            Assert.Empty(missing);
        }
        await EconomyTests.AssertLedgerExplainsBalances(store);

        // The restarted service answers from the same rows.
        var probe = clients[0];
        // The old clients point at the first process, so a new one logs in as clients[0], whose
        // device id is crash-device-0.
        using var again = new TestClient(new BackendClient(new BackendClientSettings(second.BaseAddress, "TALLOMIR"), probe.Queue), probe.Queue);
        await again.Ok<LoginResult>((ok, fail) => again.Backend.LoginWithDevice(new LoginWithDeviceRequest { DeviceId = "crash-device-0", DeviceSecret = "crash-secret-0" }, ok, fail));
        await using (var connection = await store.OpenAsync())
        {
            var stored = await connection.ExecuteScalarAsync<long>(
                "SELECT balance FROM backend_balances WHERE player_id = @id AND currency = 'S0'", new { id = probe.PlayerId });
            Assert.Equal(stored, await again.Balance());
        }
        foreach (var client in clients) client.Dispose();
        (store as IDisposable)?.Dispose();
    }

    /// <summary>The crash host as a child process on the test's data folder.</summary>
    private sealed class HostProcess : IDisposable
    {
        private readonly Process process;

        private HostProcess(Process process, Uri baseAddress)
        {
            this.process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        public static async Task<HostProcess> StartAsync(ServicesOptions options)
        {
            var dll = typeof(Tallomir.Services.CrashHost.Program).Assembly.Location;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in (string[])["exec", dll, options.DataFolder, "--Backend:PasswordIterations=1000"]) start.ArgumentList.Add(arg);
            if (options.PostgresConnectionString != null) start.Environment["TALLOMIR_CRASH_POSTGRES"] = options.PostgresConnectionString;
            var process = Process.Start(start)!;
            // Drains standard error in the background, because a full pipe would block the child.
            _ = process.StandardError.ReadToEndAsync();
            var read = process.StandardOutput.ReadLineAsync();
            // Three outcomes count as a failed start: 60 seconds without a line, a closed output
            // (null) and a line without the LISTENING prefix. read.Result cannot block, as WhenAny
            // has already returned that task.
            if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) != read || read.Result is not { } line || !line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                process.Kill();
                throw new InvalidOperationException("The crash host did not start.");
            }
            return new HostProcess(process, new Uri(line["LISTENING ".Length..]));
        }

        /// <summary>SIGKILL: no shutdown, no flush, no goodbye.</summary>
        public void Kill()
        {
            process.Kill();
            // Waits for the exit, so the old process no longer holds the database when the second
            // one starts.
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }
}
