using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.TestingHost;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Tests;

/// <summary>Three silos in this process, each with the rooms' services and the cluster's room host, sharing one store.</summary>
public sealed class SiloCluster : IAsyncLifetime
{
    private readonly IReadOnlyDictionary<string, string?>? settings;

    public SiloCluster() { }

    /// <summary>Silos whose rooms' settings differ from the defaults (for a test of its own, not a class fixture).</summary>
    internal SiloCluster(IReadOnlyDictionary<string, string?> settings) => this.settings = settings;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tallomir-cluster-tests", Guid.NewGuid().ToString("N"));

    public InProcessTestCluster Cluster { get; private set; } = null!;

    /// <summary>The store every silo shares (SQLite, with the services' migrations).</summary>
    public IStore Store { get; private set; } = null!;

    public IRoomHost Host(int silo) => Cluster.Silos[silo].ServiceProvider.GetRequiredService<IRoomHost>();

    public IGrainFactory Grains(int silo) => Cluster.Silos[silo].ServiceProvider.GetRequiredService<IGrainFactory>();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        var store = Store = new SqliteStore(Path.Combine(folder, "rooms.db"));
        await Migrations.ApplyAsync(store, NullLogger.Instance);
        await Rooms.RoomLog.EnsureAsync(store);
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) =>
        {
            var services = silo.Services;
            services.AddSingleton(TimeProvider.System);
            services.AddSingleton<IStore>(store);
            services.AddSingleton<IRoomRecordStore, RoomRecordStore>();
            services.AddRooms(new ConfigurationBuilder().AddInMemoryCollection(settings ?? new Dictionary<string, string?>()).Build());
            ClusterNode.AddRooms(services);
        });
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A connection's end as a test sees it: every frame the rooms sent it, parsed.</summary>
internal sealed class Recorder : IRoomMemberSink
{
    private readonly ConcurrentQueue<RoomsMessage> frames = new();
    private int replaced;

    public int ReplacedCount => Volatile.Read(ref replaced);

    public List<RoomsMessage> Frames => [.. frames];

    public IEnumerable<T> Of<T>() where T : RoomsMessage => frames.OfType<T>();

    public void Deliver(ReadOnlyMemory<byte> frame) => frames.Enqueue(JsonSerializer.Deserialize<RoomsMessage>(frame.Span, Wire.Json)!);

    public void Replaced() => Interlocked.Increment(ref replaced);
}

internal static class Until
{
    /// <summary>Waits for what is in flight between silos; fails after a few seconds of real time.</summary>
    public static async Task TrueAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not come true in time.");
            await Task.Delay(5);
        }
    }
}
