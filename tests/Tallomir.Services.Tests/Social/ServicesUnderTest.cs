/*
 * Runs the services inside the test process and gives tests control over time, logins and client
 * callbacks. Starting builds options for a store kind, lays fixed test settings and then the
 * caller's settings over them, registers the fake session validator and wraps the running host
 * with an HttpClient. Tests move time through Clock and wait for client results through
 * UntilAsync, which runs queued callbacks on the test's own flow. A restart stops the host first
 * and then starts another with the same storage options, clock and tickets.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Client;
using Tallomir.Services.Sessions;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Social;

/// <summary>Session tickets handed out by the test itself, standing in for the back-end's logins.</summary>
public sealed class FakeSessions : ISessionValidator
{
    /// <summary>
    /// Requests can look tickets up while a test is issuing more, hence the concurrent map. Tickets
    /// match by exact case.
    /// </summary>
    private readonly ConcurrentDictionary<string, SessionAccount> tickets = new(StringComparer.Ordinal);

    public string Issue(string displayName)
    {
        var ticket = Guid.NewGuid().ToString("N");
        // The player id comes from the name, so \"Layla\" becomes \"player-Layla\" and two tickets
        // for one name belong to the same player.
        tickets[ticket] = new SessionAccount("player-" + displayName, displayName);
        return ticket;
    }

    public Task<SessionAccount?> ValidateAsync(string sessionTicket, CancellationToken cancellationToken = default) =>
        Task.FromResult(tickets.TryGetValue(sessionTicket, out var account) ? account : null);
}

/// <summary>The services on 127.0.0.1 with a fake clock, fast password hashing and test-issued session tickets.</summary>
public sealed class ServicesUnderTest : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private ServicesUnderTest(RunningServices services, FakeTimeProvider clock, FakeSessions sessions, ServicesOptions options)
    {
        Services = services;
        Clock = clock;
        Sessions = sessions;
        Options = options;
        Http = new HttpClient { BaseAddress = services.BaseAddress };
    }

    public RunningServices Services { get; }
    public FakeTimeProvider Clock { get; }
    public FakeSessions Sessions { get; }
    public ServicesOptions Options { get; }
    public HttpClient Http { get; }
    public CallbackQueue Callbacks { get; } = new();

    public static Task<ServicesUnderTest> StartAsync(string kind, IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? configure = null) =>
        StartAsync(TestStores.NewOptions(kind), new FakeTimeProvider(Start), new FakeSessions(), settings, configure);

    /// <summary>Starts again on the same database and data folder (a restart).</summary>
    public async Task<ServicesUnderTest> RestartAsync(IDictionary<string, string?>? settings = null)
    {
        // The old host has to let go of the database and data folder before the new one opens
        // them.
        await DisposeAsync();
        var options = new ServicesOptions { DataFolder = Options.DataFolder, PostgresConnectionString = Options.PostgresConnectionString };
        // Earlier settings are carried over first, so those passed to the restart win. A configure
        // callback given to the first start is not applied again.
        foreach (var (key, value) in Options.Settings) options.Settings[key] = value;
        return await StartAsync(options, Clock, Sessions, settings);
    }

    private static async Task<ServicesUnderTest> StartAsync(ServicesOptions options, FakeTimeProvider clock, FakeSessions sessions,
        IDictionary<string, string?>? settings, Action<IServiceCollection>? configure = null)
    {
        options.Time = clock;
        options.Settings["Social:PasswordIterations"] = "1000";
        // Every client of a test comes from 127.0.0.1.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Social:AccountsPerAddressPerMinute"] = "0";
        // Applied after the defaults above so a test can override them, for example turning the
        // registration limit from 0 back to 3.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) options.Settings[key] = value;
        options.ConfigureServices = services =>
        {
            services.AddSingleton<ISessionValidator>(sessions);
            // Runs after the fake validator is added. When one service is resolved, the last
            // registration wins, so a test can replace it here.
            configure?.Invoke(services);
        };
        return new ServicesUnderTest(await ServicesHost.StartAsync(options), clock, sessions, options);
    }

    /// <summary>Drains the callback queue, as the game's frames would, until <paramref name="done"/> holds.</summary>
    public async Task UntilAsync(Func<bool> done, string what)
    {
        // Measured on the real clock, since the fake one stands still unless a test advances it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            // Draining comes before the check, because the callbacks are what make the condition
            // true.
            Callbacks.Drain();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Still waiting for " + what);
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Lets a host be disposed twice: once by RestartAsync and again by the test's own await using.
    /// </summary>
    private bool disposed;

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        Http.Dispose();
        await Services.DisposeAsync();
    }
}
