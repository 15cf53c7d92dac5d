/*
 * Runs the services inside the test process and gives tests the means to steer and observe them.
 * BackendHost.StartAsync prepares the options, starts the services and keeps the clock, social
 * fake and log sink for later restarts. NewPlayerAsync yields a logged-in TestClient, whose
 * helpers start an operation and drain its callback queue until an answer arrives. Disposing the
 * host prints failure lines, stops the services and then removes the data folder.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

/// <summary>The services on 127.0.0.1 with a fake clock, a fake social provider, fast hashing and every log line kept.</summary>
internal sealed class BackendHost : IAsyncDisposable
{
    public const string OperatorKey = "test-operator-key-0123456789";

    private BackendHost(RunningServices services, FakeTimeProvider time, FakeSocialAccounts social, ServicesOptions options, LogSink logs)
    {
        Services = services;
        Time = time;
        Social = social;
        Options = options;
        Logs = logs;
    }

    public RunningServices Services { get; }
    public FakeTimeProvider Time { get; }
    public FakeSocialAccounts Social { get; }
    public ServicesOptions Options { get; }
    public LogSink Logs { get; }

    /// <summary>
    /// Builds the options in layers: test defaults first, then the caller's settings, which
    /// overwrite a default with the same key. configure runs after the fakes are registered, so for
    /// a service resolved singly its registration wins over theirs.
    /// </summary>
    public static async Task<BackendHost> StartAsync(string kind, IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? configure = null)
    {
        var options = TestStores.NewOptions(kind);
        // The clock stands at this instant until a test moves it, so day-based rules such as the
        // daily gift do not depend on when the test runs.
        var time = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        var social = new FakeSocialAccounts();
        var logs = new LogSink();
        options.Time = time;
        options.MinimumLogLevel = LogLevel.Trace;
        options.Settings["Backend:PasswordIterations"] = "1000";
        // Every client of a test comes from 127.0.0.1.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Social:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Backend:OperatorKey"] = OperatorKey;
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) options.Settings[key] = value;
        // Kept in the options, so a restart registers the same social fake and log sink again.
        options.ConfigureServices = services =>
        {
            services.AddSingleton<ISocialAccounts>(social);
            services.AddSingleton<ILoggerProvider>(logs);
            configure?.Invoke(services);
        };
        var running = await ServicesHost.StartAsync(options);
        return new BackendHost(running, time, social, options, logs);
    }

    /// <summary>
    /// Stops the services and starts them again on the same database and data folder; the new run listens on a new
    /// port, so clients log in again. Dispose only the host this returns.
    /// </summary>
    public async Task<BackendHost> RestartAsync()
    {
        // The old run is shut down before the new one opens the same database. The options and
        // fakes are handed on, so time, tokens and log lines carry over.
        await Services.DisposeAsync();
        return new BackendHost(await ServicesHost.StartAsync(Options), Time, Social, Options, Logs);
    }

    /// <summary>Waits for the recovery mails asked for so far (they go out after the answer).</summary>
    public Task RecoveryMailsAsync() => Services.Services.GetRequiredService<Tallomir.Services.Backend.RecoveryService>().FlushAsync();

    public TestClient NewClient()
    {
        // Each client gets a queue of its own, so draining for one player runs no callbacks of
        // another.
        var queue = new CallbackQueue();
        return new TestClient(new BackendClient(new BackendClientSettings(Services.BaseAddress, "TALLOMIR"), queue), queue);
    }

    /// <summary>A new device account with a display name, logged in.</summary>
    public async Task<TestClient> NewPlayerAsync(string displayName, string country = "EG")
    {
        // Logs in first, since the rename acts on the logged-in account. The random device id
        // gives each call a fresh account.
        var client = NewClient();
        await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(new LoginWithDeviceRequest
        {
            DeviceId = "dev-" + Guid.NewGuid().ToString("N"),
            DeviceName = "Test Phone",
            DeviceSecret = "secret-" + displayName.GetHashCode(),
            CreateAccount = true,
            CountryCode = country,
        }, ok, fail));
        await client.Ok<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            client.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, ok, fail));
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Printed before shutdown, so it shows what was logged while the test ran; the match is
        // case-sensitive.
        foreach (var line in Logs.Lines.Where(l => l.Contains("failed", StringComparison.Ordinal))) Console.WriteLine("LOG " + line);
        await Services.DisposeAsync();
        try
        {
            Directory.Delete(Options.DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the closing store; the temp folder is cleaned by the system.
        }
    }
}

/// <summary>The client with its own main-thread queue; the helpers drain the queue like a game's frames would.</summary>
internal sealed class TestClient(BackendClient backend, CallbackQueue queue) : IDisposable
{
    public BackendClient Backend { get; } = backend;
    public CallbackQueue Queue { get; } = queue;

    /// <summary>
    /// Read it after a login: the ! silences the compiler but does not supply a missing id.
    /// </summary>
    public string PlayerId => Backend.PlayerId!;

    /// <summary>Starts an operation and drains the queue until one of its callbacks ran.</summary>
    public async Task<(T? Result, BackendError? Error)> Invoke<T>(Action<Action<T>, Action<BackendError>> start) where T : class
    {
        // The callbacks fill these variables from inside Drain. When several calls share the
        // queue, another call's loop may run this callback, so the loop watches done rather than
        // what Drain returns.
        T? result = null;
        BackendError? error = null;
        var done = false;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        // Measured in real time, because the host's fake clock does not advance by itself.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No callback within 60 s.");
            Queue.Drain();
            // Checked again so that a callback run by this Drain returns without another delay.
            if (!done) await Task.Delay(1);
        }
        return (result, error);
    }

    public async Task<T> Ok<T>(Action<Action<T>, Action<BackendError>> start) where T : class
    {
        var (result, error) = await Invoke(start);
        Assert.True(error == null, "Expected success, got " + error);
        return result!;
    }

    public async Task<BackendError> Fails<T>(Action<Action<T>, Action<BackendError>> start) where T : class
    {
        var (result, error) = await Invoke(start);
        Assert.True(error != null, "Expected a refusal, got " + result);
        return error!;
    }

    public Task<ModifyUserVirtualCurrencyResult> Add(string currency, int amount, string? reason = null, string? room = null) =>
        Ok<ModifyUserVirtualCurrencyResult>((ok, fail) => Backend.AddUserVirtualCurrency(
            new AddUserVirtualCurrencyRequest { VirtualCurrency = currency, Amount = amount, Reason = reason, RoomName = room }, ok, fail));

    public Task<BackendError> AddFails(string currency, int amount, string? reason = null, string? room = null) =>
        Fails<ModifyUserVirtualCurrencyResult>((ok, fail) => Backend.AddUserVirtualCurrency(
            new AddUserVirtualCurrencyRequest { VirtualCurrency = currency, Amount = amount, Reason = reason, RoomName = room }, ok, fail));

    /// <summary>
    /// Reads a balance by adding 0 and taking the balance from the answer, so it uses the same
    /// operation as real changes.
    /// </summary>
    public async Task<int> Balance(string currency = BackendCurrencies.Coins) => (await Add(currency, 0)).Balance;

    /// <summary>
    /// ToDictionary throws on a repeated name, so this also checks that a statistic is listed once.
    /// </summary>
    public async Task<Dictionary<string, int>> Statistics() =>
        (await Ok<GetPlayerStatisticsResult>((ok, fail) => Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail)))
        .Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    public Task<ExecuteServerScriptResult> Script(string name) =>
        Ok<ExecuteServerScriptResult>((ok, fail) => Backend.ExecuteServerScript(new ExecuteServerScriptRequest { FunctionName = name }, ok, fail));

    public Task<BackendError> ScriptFails(string name) =>
        Fails<ExecuteServerScriptResult>((ok, fail) => Backend.ExecuteServerScript(new ExecuteServerScriptRequest { FunctionName = name }, ok, fail));

    public void Dispose() => Backend.Dispose();
}

/// <summary>A social provider that knows the tokens and friendships a test gives it.</summary>
internal sealed class FakeSocialAccounts : ISocialAccounts
{
    private readonly ConcurrentDictionary<string, SocialIdentity> tokens = new();
    /// <summary>
    /// Maps a social id to its friends' ids; Befriend writes both directions, so a lookup from
    /// either side finds the other.
    /// </summary>
    private readonly ConcurrentDictionary<string, List<string>> friends = new();

    /// <summary>Registers a social account and returns a valid token for it.</summary>
    public string Register(string socialId, string name, string? email = null)
    {
        var token = "tok-" + Guid.NewGuid().ToString("N");
        tokens[token] = new SocialIdentity(socialId, name, email, "https://social.test/pic/" + socialId);
        return token;
    }

    public void Befriend(string a, string b)
    {
        friends.GetOrAdd(a, _ => []).Add(b);
        friends.GetOrAdd(b, _ => []).Add(a);
    }

    /// <summary>
    /// An unregistered token gives null rather than an exception.
    /// </summary>
    public Task<SocialIdentity?> ValidateAccessTokenAsync(string accessToken, CancellationToken cancellationToken = default) =>
        Task.FromResult(tokens.TryGetValue(accessToken, out var identity) ? identity : null);

    /// <summary>
    /// Returns a copy, so a later Befriend does not change a list already handed out; an id without
    /// friends gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<string>> GetFriendIdsAsync(string socialId, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<string>>(friends.TryGetValue(socialId, out var list) ? list.ToList() : []);
}

/// <summary>Keeps every log line (message and exception text) so tests can look for secrets in them.</summary>
internal sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Concurrent because the services can log from several threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the lines in place, so they stay readable after the services stop and the sink can
    /// serve the next run.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A line holds category, message and exception; a null exception adds just a trailing
        /// space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.lines.Enqueue(category + ": " + formatter(state, exception) + " " + exception);
    }
}
