using System.Globalization;
using System.Reflection;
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
    private const string Driver = "Tallomir.EndToEnd.Tests.Match.MatchClientDriver";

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
    public CountingRoomHost Rooms { get; private set; }
    public IReadOnlyList<MatchDevice> Devices => devices;

    /// <summary>Seconds of game time run so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Ticks at which the wait for the network gave up (a request the service never saw); should stay 0.</summary>
    public int UnsettledTicks { get; private set; }

    public List<string> Unsettled { get; } = [];

    public static async Task<MatchHarness> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var (services, counting) = await StartServicesAsync(folder, clock);
        return new MatchHarness(services, clock, counting, folder);
    }

    private static async Task<(RunningServices, CountingRoomHost)> StartServicesAsync(string folder, FakeTimeProvider clock)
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
        var (services, counting) = await StartServicesAsync(folder, Clock);
        Services = services;
        Rooms = counting;
        foreach (var device in devices)
        {
            device.Retarget(services.BaseAddress);
            // The new host counts from nothing; the connections made to the old one are not its to see.
            if (device.Alive) device.ConnectionsToOldHosts = (int)device.Net()[2];
        }
    }

    /// <summary>A new device for a player (a profile folder of its own; the same name reuses the folder after a restart).</summary>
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
        d.Name + $" (service {Rooms.Latest(d.Name)}, unsettled {string.Join("; ", Unsettled)}): " + string.Join(" ", d.Info().Where(kv => kv.Key is not "hand" && kv.Value.Length > 0).Select(kv => kv.Key + "=" + kv.Value))
        + "\n  log: " + string.Join("\n       ", d.Log().TakeLast(20))));

    private async Task TickAsync()
    {
        Clock.Advance(TimeSpan.FromSeconds(Tick));
        Elapsed += Tick;
        if (Parallelism <= 1)
            Main.Invoke(() =>
            {
                foreach (var device in devices)
                    if (device.Alive && !device.Paused) device.Step();
            });
        else
            Parallel.ForEach(devices, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, device =>
            {
                if (device.Alive && !device.Paused) device.Step();
            });
        await SettleAsync();
    }

    /// <summary>Steps the devices on this many threads (each device is only ever stepped by one thread at a time).</summary>
    public int Parallelism { get; set; } = 1;

    private async Task SettleAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var spins = 0;
        while (!devices.All(Settled))
        {
            if (DateTime.UtcNow > deadline)
            {
                UnsettledTicks++;
                foreach (var d in devices.Where(d => !Settled(d)))
                    Unsettled.Add($"{Elapsed:0.00}s {d.Name}: device {string.Join("/", d.Net())}, service {Rooms.Latest(d.Name)}");
                return;
            }
            if (++spins < 50) Thread.Yield();
            else await Task.Delay(1);
        }
    }

    private bool Settled(MatchDevice device)
    {
        // Frozen, nothing under way ends before the thaw: game time goes on without it.
        if (!device.Alive || device.Frozen) return true;
        var net = device.Net();
        // A connection on its way is waited for: game time must not run ahead of it. Through a pulled cable it
        // fails at once, and game time must not run ahead of that failure either.
        if (net[3] == 1) return false;
        // So are back-end calls and web requests (the way through the menus makes many).
        if (net.Length > 4 && net[4] > 0) return false;
        if (!device.Plugged) return true;
        if (net[3] == 0 || net[2] == 0) return true;
        var (connections, requests, delivered) = Rooms.Latest(device.Name);
        if (net[0] > 0 && connections + device.ConnectionsToOldHosts < net[2]) return false;
        return requests >= net[0] && net[1] - 1 >= delivered;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in devices.ToArray()) device.Dispose();
        Main.Dispose();
        await Services.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static string DriverType => Driver;
}

/// <summary>One device of the harness, reached through its driver inside its own load context.</summary>
internal sealed class MatchDevice : IDisposable
{
    private readonly MatchHarness harness;
    private readonly string profile;
    private readonly int seed;
    private readonly Type driverType;
    private IsolatedClient? context;
    private Type? driver;
    private Action? step;
    private Func<long[]>? net;

    public MatchDevice(MatchHarness harness, string name, NetworkCable? cable, string profile, int seed, Type driverType)
    {
        this.driverType = driverType;
        this.harness = harness;
        Name = name;
        this.cable = cable;
        this.profile = profile;
        this.seed = seed;
        Boot();
    }

    public string Name { get; }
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
    public void Boot() => harness.Main.Invoke(BootHere);

    private void BootHere()
    {
        cable?.Plug();
        context = new IsolatedClient("device " + Name);
        driver = context.GetType(driverType.Assembly.GetName().Name!, driverType.FullName!);
        step = (Action)Method("Step").CreateDelegate(typeof(Action));
        net = (Func<long[]>)Method("Net").CreateDelegate(typeof(Func<long[]>));
        CallHere("Start", [Name, profile, harness.Services.BaseAddress.ToString(), (cable?.Address ?? harness.Services.BaseAddress).ToString(), (TimeProvider)harness.Clock,
            MatchHarness.Tick, harness.Clock.GetUtcNow(), seed]);
    }

    private MethodInfo Method(string method) => driver!.GetMethod(method, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(driverType.FullName, method);

    public object? Call(string method, params object?[] args) => harness.Main.Invoke(() => CallHere(method, args));

    private object? CallHere(string method, object?[] args)
    {
        try
        {
            return Method(method).Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>One frame, on the calling thread (the harness calls it on the devices' thread or in parallel).</summary>
    public void Step() => step!();
    public long[] Net() => net!();
    public void Connect() => Call("Connect");
    public void CreateOrJoin(int players, int bet) => Call("CreateOrJoin", players, bet);
    public void Autopilot(bool on, double delay = 1) => Call("SetAutopilot", on, delay);
    public Dictionary<string, string> Info() => (Dictionary<string, string>)Call("Info")!;
    public string Get(string key) => Info().TryGetValue(key, out var v) ? v : "";
    public int Int(string key) => int.Parse(Get(key), CultureInfo.InvariantCulture);
    public double Number(string key) => double.Parse(Get(key), CultureInfo.InvariantCulture);
    public bool Is(string key) => Get(key) == "True";
    public string Snapshot() => (string)Call("Snapshot")!;
    public string[] History() => (string[])Call("History")!;
    public string[] Log() => (string[])Call("Log")!;
    public string[] Cells() => (string[])Call("Cells")!;
    public int Owner(int row, int col) => (int)Call("Owner", row, col)!;
    public bool Play(string card, int row, int col, int row2 = -1, int col2 = -1) => (bool)Call("Play", card, row, col, row2, col2)!;
    public void GiveCard(string card) => Call("GiveCard", card);
    public void SetBotHand(int seat, string[] cards) => Call("SetBotHand", seat, cards);
    public void Leave() => Call("Leave");
    public void SetMinimised(bool minimised) => Call("SetMinimised", minimised);
    public void Sleep(double seconds) => Call("Sleep", seconds);
    public void Forge(string card, int row, int col) => Call("Forge", card, row, col);
    public int[] Stamp() => (int[])Call("Stamp")!;
    public int[] ReadRecord() => (int[])Call("ReadRecord")!;
    public int RoomsListed() => (int)Call("RoomsListed")!;
    public void PumpRooms() => Call("PumpRooms");
    public bool DragToCell(string card, int row, int col) => (bool)Call("DragToCell", card, row, col)!;
    public bool JustStamped() => (bool)Call("JustStamped")!;

    /// <summary>The app dies: the cable is cut first (no goodbye reaches anyone), then its context goes.</summary>
    public void Kill()
    {
        cable?.Pull();
        Call("Kill");
        context!.Dispose();
        context = null;
        step = null;
        net = null;
    }

    public void Dispose()
    {
        if (context != null)
        {
            try { Call("Kill"); } catch (Exception) { }
            context.Dispose();
            context = null;
        }
        cable?.Dispose();
    }
}
