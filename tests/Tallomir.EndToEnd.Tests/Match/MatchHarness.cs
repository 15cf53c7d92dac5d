using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Engine;
using Tallomir.Services;
using Tallomir.Services.Rooms;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// The services in-process on a fake clock, and devices each in their own load context on manual clocks. One tick
/// moves every clock by the same step, runs a frame on every device, then waits (in real time) until the service
/// has handled every request the devices made and every device has received every message sent to it: so
/// game time never runs ahead of the network, and no real timer of the game is ever waited for.
/// </summary>
internal sealed class MatchHarness : IAsyncDisposable
{
    public const double Tick = 0.05;

    private readonly string folder;
    private readonly List<MatchDevice> devices = [];

    private MatchHarness(RunningServices services, FakeTimeProvider clock, CountingRoomHost rooms, string folder)
    {
        Services = services;
        Clock = clock;
        Rooms = rooms;
        this.folder = folder;
    }

    public RunningServices Services { get; private set; }
    public FakeTimeProvider Clock { get; }

    /// <summary>The devices' main thread.</summary>
    public DeviceThread Main { get; } = new();

    private readonly List<DeviceThread> threads = [];

    /// <summary>
    /// The thread a new device lives on: <see cref="Main"/>, or with <see cref="Parallelism"/> above one, one of that
    /// many threads in turn. A device's host refuses any thread but the one that made it, so it keeps its own.
    /// </summary>
    internal DeviceThread ThreadForNext()
    {
        if (Parallelism <= 1) return Main;
        while (threads.Count < Parallelism) threads.Add(new DeviceThread());
        return threads[devices.Count % Parallelism];
    }
    public CountingRoomHost Rooms { get; private set; }
    public IReadOnlyList<MatchDevice> Devices => devices;

    /// <summary>Seconds of game time run so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Ticks at which the wait for the network gave up (a request the service never saw); should stay 0.</summary>
    public int UnsettledTicks { get; private set; }

    public List<string> Unsettled { get; } = [];

    public static async Task<MatchHarness> StartAsync(IReadOnlyDictionary<string, string?>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var (services, counting) = await StartServicesAsync(folder, clock, settings);
        return new MatchHarness(services, clock, counting, folder) { extraSettings = settings };
    }

    // Settings of the services beyond the harness's own, kept for a restart.
    private IReadOnlyDictionary<string, string?>? extraSettings;

    private static async Task<(RunningServices, CountingRoomHost)> StartServicesAsync(string folder, FakeTimeProvider clock,
        IReadOnlyDictionary<string, string?>? settings = null)
    {
        CountingRoomHost? counting = null;
        var options = new ServicesOptions
        {
            DataFolder = Path.Combine(folder, "services"),
            Time = clock,
            MinimumLogLevel = Environment.GetEnvironmentVariable("TALLOMIR_E2E_LOG") == "1" ? Microsoft.Extensions.Logging.LogLevel.Debug : Microsoft.Extensions.Logging.LogLevel.Warning,
            ConfigureServices = s =>
            {
                s.RemoveAll<IRoomHost>();
                s.AddSingleton<LocalRoomHost>();
                s.AddSingleton<IRoomHost>(sp => counting = new CountingRoomHost(sp.GetRequiredService<LocalRoomHost>()));
            },
        };
        // Drops are cable pulls, seen at once by both ends; heartbeats must not time out while the real network
        // carries a message that the fake clock has long overtaken.
        options.Settings["Rooms:HeartbeatTimeout"] = "01:00:00";
        // Every device (and every table of the match load) comes from 127.0.0.1.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Social:AccountsPerAddressPerMinute"] = "0";
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) options.Settings[key] = value;
        var services = await ServicesHost.StartAsync(options);
        _ = services.Services.GetRequiredService<IRoomHost>();
        return (services, counting!);
    }

    /// <summary>
    /// Stops the services and starts them again on the same data (accounts, balances, records) at a new address;
    /// every cable leads there from now on. Rooms lived in the old process's memory and are gone.
    /// </summary>
    public async Task RestartServicesAsync()
    {
        await Services.DisposeAsync();
        var (services, counting) = await StartServicesAsync(folder, Clock, extraSettings);
        Services = services;
        Rooms = counting;
        foreach (var device in devices)
        {
            device.Retarget(services.BaseAddress);
            // The new host counts from nothing; the connections made to the old one are not its to see.
            if (device.Alive) device.ConnectionsToOldHosts = device.Net().Connections;
        }
    }

    /// <summary>
    /// A new device for a player (a profile folder of its own; the same name reuses the folder after a restart),
    /// run by <paramref name="driver"/>, a class of <see cref="IDeviceDriver"/> (the match's own by default).
    /// </summary>
    public MatchDevice AddDevice(string name, int seed = 0, bool cable = true, Type? driver = null)
    {
        var network = cable ? new NetworkCable(Services.BaseAddress) : null;
        var device = new MatchDevice(this, name, network, Path.Combine(folder, "profile-" + name), seed == 0 ? devices.Count + 1 : seed,
            driver ?? typeof(MatchClientDriver));
        devices.Add(device);
        return device;
    }

    public void Remove(MatchDevice device) => devices.Remove(device);

    /// <summary>Runs <paramref name="ticks"/> ticks.</summary>
    public async Task RunAsync(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++) await TickAsync();
    }

    public Task RunForAsync(double seconds) => RunAsync((int)Math.Ceiling(seconds / Tick - 1e-9));

    /// <summary>Runs ticks until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public async Task RunUntilAsync(Func<bool> condition, double maxSeconds, string what)
    {
        var start = Elapsed;
        while (!condition())
        {
            if (Elapsed - start > maxSeconds)
                throw new TimeoutException($"{what}: not within {maxSeconds} s of game time.\n{Describe()}");
            await TickAsync();
        }
    }

    /// <summary>Waits in real time (no clock moves) for something only the network brings, such as a lobby list.</summary>
    public static async Task WaitRealAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + ": not within 10 s of real time.");
            await Task.Delay(2);
        }
    }

    public string Describe() => string.Join("\n", devices.Where(d => d.Alive).Select(d =>
        d.Name + $" (service {Rooms.Latest(d.Name)}, unsettled {string.Join("; ", Unsettled)}): " + d.Describe()
        + "\n  log: " + string.Join("\n       ", d.Log().TakeLast(20))));

    private async Task TickAsync()
    {
        Clock.Advance(TimeSpan.FromSeconds(Tick));
        Elapsed += Tick;
        if (threads.Count == 0)
            Main.Invoke(() => StepAll(devices));
        else
        {
            // Each thread steps its own devices; the threads run side by side.
            var steps = devices.GroupBy(d => d.Thread).Select(group => Task.Run(() => group.Key.Invoke(() => StepAll(group)))).ToArray();
            Task.WaitAll(steps);
        }
        await SettleAsync();
    }

    private static void StepAll(IEnumerable<MatchDevice> some)
    {
        foreach (var device in some)
            if (device.Alive && !device.Paused) device.Step();
    }

    /// <summary>Runs the devices added from now on over this many threads (each device always on the same one).</summary>
    public int Parallelism { get; set; } = 1;

    private async Task SettleAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var spins = 0;
        // Drops first: the service sends the others their notice of a drop before it counts the drop as seen, so
        // once every drop is seen, the others' counts below include that notice.
        while (!devices.All(DropsSeen) || !devices.All(Settled))
        {
            if (DateTime.UtcNow > deadline)
            {
                UnsettledTicks++;
                foreach (var d in devices.Where(d => !DropsSeen(d) || !Settled(d)))
                    Unsettled.Add($"{Elapsed:0.00}s {d.Name}: device {d.Net()}, service {Rooms.Latest(d.Name)}");
                return;
            }
            if (++spins < 50) Thread.Yield();
            else await Task.Delay(1);
        }
    }

    /// <summary>A pulled cable's connections that were in a room have been dropped from it by the service.</summary>
    private bool DropsSeen(MatchDevice device) => device.Plugged || device.Frozen || Rooms.DropsSeen(device.Name);

    private bool Settled(MatchDevice device)
    {
        // Frozen, nothing under way ends before the thaw: game time goes on without it.
        if (!device.Alive || device.Frozen) return true;
        var net = device.Net();
        // A connection on its way is waited for: game time must not run ahead of it. Through a pulled cable it
        // fails at once, and game time must not run ahead of that failure either.
        if (net.State == Connection.Connecting) return false;
        // So are back-end calls and web requests (the way through the menus makes many).
        if (net.BackendCalls > 0) return false;
        if (!device.Plugged) return true;
        if (net.State == Connection.Off || net.Connections == 0) return true;
        var (connections, requests, delivered) = Rooms.Latest(device.Name);
        if (net.Requests > 0 && connections + device.ConnectionsToOldHosts < net.Connections) return false;
        return requests >= net.Requests && net.Delivered - 1 >= delivered;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in devices.ToArray()) device.Dispose();
        Main.Dispose();
        foreach (var thread in threads) thread.Dispose();
        await Services.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One device of the harness: its driver made inside a load context of its own, reached through typed proxies
/// (<see cref="DeviceProxy"/>) whose calls run on the devices' main thread. The frame and the network counters,
/// read every tick, are bound to the device's own methods once.
/// </summary>
internal sealed class MatchDevice : IDisposable
{
    private readonly MatchHarness harness;
    private readonly string profile;
    private readonly int seed;
    private readonly Type driverType;
    private readonly Dictionary<Type, object> drivers = [];
    private IsolatedClient? context;
    private object? driver;
    private Action? step;
    private Func<NetCounters>? net;

    public MatchDevice(MatchHarness harness, string name, NetworkCable? cable, string profile, int seed, Type driverType)
    {
        this.driverType = driverType;
        this.harness = harness;
        Thread = harness.ThreadForNext();
        Name = name;
        this.cable = cable;
        this.profile = profile;
        this.seed = seed;
        Boot();
    }

    public string Name { get; }

    /// <summary>The thread this device's game runs on.</summary>
    public DeviceThread Thread { get; }

    /// <summary>The device's cable to the services; a device made without one talks to them directly.</summary>
    public NetworkCable Cable => cable ?? throw new InvalidOperationException(Name + " was made without a cable.");

    private readonly NetworkCable? cable;

    public bool Plugged => cable?.Plugged ?? true;

    public bool Frozen => cable?.Frozen ?? false;

    public void Retarget(Uri services) => cable?.Retarget(services);

    /// <summary>Connections this device made to services that were restarted since.</summary>
    public int ConnectionsToOldHosts { get; set; }
    public bool Alive => context != null;

    /// <summary>A minimised app: no frames run while set.</summary>
    public bool Paused { get; set; }

    /// <summary>Starts the app: a fresh load context, the same profile folder (a restarted app finds its saved data).</summary>
    public void Boot() => Thread.Invoke(BootHere);

    private void BootHere()
    {
        cable?.Plug();
        context = new IsolatedClient("device " + Name);
        driver = DeviceProxy.Make(context, driverType);
        drivers.Clear();
        step = DeviceProxy.Action<IDeviceDriver>(driver, nameof(IDeviceDriver.Step));
        net = DeviceProxy.Reader<IDeviceDriver, NetCounters>(driver, nameof(IDeviceDriver.Net));
        Device.Start(Name, profile, harness.Services.BaseAddress.ToString(), (cable?.Address ?? harness.Services.BaseAddress).ToString(), harness.Clock,
            MatchHarness.Tick, harness.Clock.GetUtcNow(), seed);
    }

    /// <summary>The device's driver as <typeparamref name="TDriver"/>; every call runs on the devices' main thread.</summary>
    public TDriver Driver<TDriver>() where TDriver : class
    {
        var current = driver ?? throw new ObjectDisposedException(Name, "The app of " + Name + " is not running.");
        if (!drivers.TryGetValue(typeof(TDriver), out var proxy))
            drivers[typeof(TDriver)] = proxy = DeviceProxy.Create<TDriver>(current, call => Thread.Invoke(call));
        return (TDriver)proxy;
    }

    private IDeviceDriver Device => Driver<IDeviceDriver>();
    private IMatchDriver Match => Driver<IMatchDriver>();

    /// <summary>One frame, on the calling thread (the harness calls it on the devices' thread or in parallel).</summary>
    public void Step() => step!();
    public NetCounters Net() => net!();
    public string Describe() => Device.Describe();
    public string[] Log() => Device.Log();
    public void Autopilot(bool on, double delay = 1) => Device.SetAutopilot(on, delay);

    public void Connect() => Match.Connect();
    public void CreateOrJoin(int players, int bet) => Match.CreateOrJoin(players, bet);
    public MatchInfo Info() => Match.Info();
    public string Snapshot() => Match.Snapshot();
    public string[] History() => Match.History();
    public BoardCell[] Cells() => Match.Cells();
    public int Owner(int row, int col) => Match.Owner(row, col);
    public bool Play(string card, int row, int col, int row2 = -1, int col2 = -1) => Match.Play(card, row, col, row2, col2);
    public void GiveCard(string card) => Match.GiveCard(card);
    public void SetBotHand(int seat, string[] cards) => Match.SetBotHand(seat, cards);
    public void Leave() => Match.Leave();
    public void SetMinimised(bool minimised) => Match.SetMinimised(minimised);
    public void Sleep(double seconds) => Match.Sleep(seconds);
    public void Forge(string card, int row, int col) => Match.Forge(card, row, col);
    public ActiveStamp Stamp() => Match.Stamp();
    public PlayerRecord ReadRecord() => Match.ReadRecord();
    public int RoomsListed() => Match.RoomsListed();
    public void PumpRooms() => Match.PumpRooms();
    public bool DragToCell(string card, int row, int col) => Match.DragToCell(card, row, col);
    public bool JustStamped() => Match.JustStamped();

    /// <summary>The app dies: the cable is cut first (no goodbye reaches anyone), then its context goes.</summary>
    public void Kill()
    {
        cable?.Pull();
        Device.Kill();
        Unload();
    }

    private void Unload()
    {
        context!.Dispose();
        context = null;
        driver = null;
        drivers.Clear();
        step = null;
        net = null;
    }

    public void Dispose()
    {
        if (context != null)
        {
            try { Device.Kill(); } catch (Exception) { }
            Unload();
        }
        cable?.Dispose();
    }
}
