using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Voice;

/// <summary>Session tickets handed out by the test, standing in for the back-end's logins.</summary>
internal sealed class TestTickets : ISessionValidator
{
    private readonly ConcurrentDictionary<string, SessionAccount> tickets = new(StringComparer.Ordinal);

    public string Issue(string player)
    {
        var ticket = Guid.NewGuid().ToString("N");
        tickets[ticket] = new SessionAccount(player, "name of " + player);
        return ticket;
    }

    public Task<SessionAccount?> ValidateAsync(string sessionTicket, CancellationToken cancellationToken = default) =>
        Task.FromResult(tickets.TryGetValue(sessionTicket, out var account) ? account : null);
}

/// <summary>
/// The services on 127.0.0.1 with one fake clock that the services and every voice engine of the test share, so
/// a step of 20 ms moves one audio frame through the whole path.
/// </summary>
internal sealed class VoiceHost : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private readonly List<VoiceEngine> engines = [];

    private VoiceHost(RunningServices services, TimeProvider time, TestTickets tickets, ServicesOptions options)
    {
        Services = services;
        Time = time;
        Tickets = tickets;
        Options = options;
        Keys = new VoiceKeyClient(services.BaseAddress, Callbacks);
    }

    public RunningServices Services { get; }
    public TimeProvider Time { get; }
    public FakeTimeProvider Clock => (FakeTimeProvider)Time;
    public TestTickets Tickets { get; }
    public ServicesOptions Options { get; }
    public VoiceKeyClient Keys { get; }
    public CallbackQueue Callbacks { get; } = new();
    public IRoomRecordStore Rooms => Services.Services.GetRequiredService<IRoomRecordStore>();

    /// <param name="time">Null: a fake clock at <see cref="Start"/>.</param>
    public static async Task<VoiceHost> StartAsync(string kind = TestStores.Sqlite, IDictionary<string, string?>? settings = null, TimeProvider? time = null)
    {
        var options = TestStores.NewOptions(kind);
        return await StartAsync(options, time ?? new FakeTimeProvider(Start), new TestTickets(), settings);
    }

    private static async Task<VoiceHost> StartAsync(ServicesOptions options, TimeProvider time, TestTickets tickets, IDictionary<string, string?>? settings)
    {
        options.Time = time;
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) options.Settings[key] = value;
        options.ConfigureServices = services => services.AddSingleton<ISessionValidator>(tickets);
        return new VoiceHost(await ServicesHost.StartAsync(options), time, tickets, options);
    }

    /// <summary>Starts again on the same database and data folder (a restart).</summary>
    public async Task<VoiceHost> RestartAsync()
    {
        await DisposeAsync();
        var options = new ServicesOptions { DataFolder = Options.DataFolder, PostgresConnectionString = Options.PostgresConnectionString };
        foreach (var (key, value) in Options.Settings) options.Settings[key] = value;
        return await StartAsync(options, Time, Tickets, null);
    }

    /// <summary>A running room of that name in which the players sit.</summary>
    public async Task<string> OpenRoomAsync(string name, params string[] players)
    {
        var id = await Rooms.OpenAsync(name, 4, 500, Time.GetUtcNow());
        foreach (var player in players) await Rooms.AddMemberAsync(id, player, Time.GetUtcNow());
        return id;
    }

    public async Task<VoiceKeyAnswer> KeyAsync(string player, string channel)
    {
        var result = await Keys.RequestKeyAsync(Tickets.Issue(player), channel);
        Assert.True(result.Succeeded, $"key for {player}: {result.Error} {result.Message}");
        return result.Key!;
    }

    public VoiceEngine Engine(IVoiceInput? input = null, IVoiceOutput? output = null, string? appId = null,
        string? recordingDevice = null, string? playbackDevice = null, string audioLibrary = "openal", List<string>? log = null)
    {
        var engine = new VoiceEngine(new VoiceEngineOptions
        {
            ServicesAddress = Services.BaseAddress,
            AppId = appId ?? VoiceProtocol.DefaultAppId,
            Time = Time,
            Input = input,
            Output = output,
            RecordingDevice = recordingDevice,
            PlaybackDevice = playbackDevice,
            AudioLibrary = audioLibrary,
            Log = log == null ? null : log.Add,
        }, Callbacks);
        engines.Add(engine);
        return engine;
    }

    /// <summary>Serves the callbacks, as the game's frames would, until <paramref name="done"/> holds.</summary>
    public async Task UntilAsync(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            Callbacks.Drain();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Still waiting for " + what);
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Moves the shared clock 20 ms at a time; after each step waits until <paramref name="settled"/> holds (every
    /// packet sent has arrived), so each listener's next frame finds its packet in hand.
    /// </summary>
    public async Task StepFramesAsync(int frames, Func<bool>? settled = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(20));
            if (settled != null) await UntilAsync(settled, "the packets of frame " + i);
            else
            {
                Callbacks.Drain();
                await Task.Yield();
            }
        }
        Callbacks.Drain();
    }

    private bool servicesStopped;
    private bool disposed;

    /// <summary>Stops the services under the engines, which stay as they are.</summary>
    public async Task StopServicesAsync()
    {
        if (servicesStopped) return;
        servicesStopped = true;
        await Services.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        foreach (var engine in engines) engine.Dispose();
        Keys.Dispose();
        await StopServicesAsync();
    }
}
