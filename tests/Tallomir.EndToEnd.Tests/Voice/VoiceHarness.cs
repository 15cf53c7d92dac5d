using Microsoft.Extensions.Time.Testing;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Engine;
using Tallomir.Services;

namespace Tallomir.EndToEnd.Tests.Voice;

/// <summary>
/// The services in-process on a fake clock, and devices each in their own load context. One tick moves the shared
/// clock by one 20 ms audio frame (which paces every voice engine and the services alike) and runs one frame on
/// every device. Nothing waits for a real timer: waits poll in real time only for the network to catch up.
/// </summary>
internal sealed class VoiceHarness : IAsyncDisposable
{
    public const double Tick = 0.02;

    private readonly string folder;
    private readonly List<VoiceDevice> devices = [];

    private VoiceHarness(RunningServices services, FakeTimeProvider clock, string folder)
    {
        Services = services;
        Clock = clock;
        this.folder = folder;
    }

    public RunningServices Services { get; }
    public FakeTimeProvider Clock { get; }

    public static async Task<VoiceHarness> StartAsync()
    {
        GameThread.Require(nameof(VoiceHarness));
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-e2e-voice-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var options = new ServicesOptions { DataFolder = Path.Combine(folder, "services"), Time = clock };
        // The fake clock runs ahead of messages still on the wire: no side may give up on a quiet peer because of it.
        options.Settings["Rooms:HeartbeatTimeout"] = "01:00:00";
        // Every device comes from 127.0.0.1.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Social:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Voice:HeartbeatTimeoutSeconds"] = "3600";
        return new VoiceHarness(await ServicesHost.StartAsync(options), clock, folder);
    }

    /// <summary>A device with the voice panel on a canvas of its own and the room controller; no match is played.</summary>
    public VoiceDevice AddDevice(string name, string sound) => Add(name, sound, inMatch: false);

    /// <summary>A device that plays matches, with the voice panel in the match scene.</summary>
    public VoiceDevice AddMatchDevice(string name, string sound) => Add(name, sound, inMatch: true);

    private VoiceDevice Add(string name, string sound, bool inMatch)
    {
        var device = new VoiceDevice(this, name, Path.Combine(folder, "profile-" + name), sound, inMatch);
        devices.Add(device);
        return device;
    }

    /// <summary>One frame everywhere, then a moment for the network.</summary>
    public async Task TickAsync()
    {
        Clock.Advance(TimeSpan.FromSeconds(Tick));
        foreach (var device in devices) device.Step();
        await Task.Delay(1);
    }

    /// <summary>Ticks until the condition holds; fails after <paramref name="maxTicks"/> ticks.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, int maxTicks = 1500)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i >= maxTicks) throw new TimeoutException($"{what}: not within {maxTicks} ticks.\n{Describe()}");
            await TickAsync();
        }
    }

    /// <summary>
    /// Ticks <paramref name="frames"/> times; after each one waits (real time, bounded) until <paramref name="settled"/>
    /// holds, so that every packet sent has arrived before the listeners' next frame is due.
    /// </summary>
    public async Task FramesAsync(int frames, Func<bool> settled)
    {
        for (var i = 0; i < frames; i++)
        {
            await TickAsync();
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!settled())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"The packets of frame {i} did not arrive.\n{Describe()}");
                await Task.Delay(1);
            }
        }
    }

    /// <summary>Ticks for a stretch of game time.</summary>
    public async Task RunForAsync(double seconds)
    {
        for (var i = 0; i < (int)Math.Ceiling(seconds / Tick); i++) await TickAsync();
    }

    /// <summary>Connects every device and seats them in one public room for two.</summary>
    public async Task<string> SeatInOneRoomAsync(VoiceDevice first, VoiceDevice second)
    {
        first.Connect();
        second.Connect();
        await UntilAsync(() => first.Info().InLobby && second.Info().InLobby, "both in the lobby");
        first.CreateOrJoin(2, 500);
        await UntilAsync(() => first.Info().InRoom, "the room created");
        await UntilAsync(() => second.Info().Rooms != 0, "the room listed");
        second.CreateOrJoin(2, 500);
        await UntilAsync(() => second.Info().InRoom && first.Info().Players == 2, "both seated");
        Assert.Equal(first.Info().Room, second.Info().Room);
        return first.Info().Room;
    }

    public string Describe() => string.Join("\n", devices.Where(d => d.Alive).Select(d =>
        d.Name + ": " + d.Info()
        + "\n  log: " + string.Join("\n       ", d.Log().TakeLast(10))));

    public async ValueTask DisposeAsync()
    {
        foreach (var device in devices) device.Dispose();
        await Services.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One device of the harness: a <see cref="VoiceClientDriver"/> made inside a load context of its own, reached
/// through a typed proxy; the frame and the packet counters, read every tick, are bound to the device's own methods once.
/// </summary>
internal sealed class VoiceDevice : IDisposable
{
    private IsolatedClient? context;
    private readonly IVoiceDriver driver;
    private readonly Action step;
    private readonly Func<VoiceCounters> net;

    public VoiceDevice(VoiceHarness harness, string name, string profile, string sound, bool inMatch)
    {
        Name = name;
        context = new IsolatedClient("device " + name);
        var made = DeviceProxy.Make(context, typeof(VoiceClientDriver));
        driver = DeviceProxy.Create<IVoiceDriver>(made, call => call());
        step = DeviceProxy.Action<IVoiceDriver>(made, nameof(IVoiceDriver.Step));
        net = DeviceProxy.Reader<IVoiceDriver, VoiceCounters>(made, nameof(IVoiceDriver.VoiceNet));
        if (inMatch)
            driver.StartInMatch(name, profile, harness.Services.BaseAddress.ToString(), harness.Clock, VoiceHarness.Tick, harness.Clock.GetUtcNow(), sound);
        else
            driver.Start(name, profile, harness.Services.BaseAddress.ToString(), harness.Clock, VoiceHarness.Tick, harness.Clock.GetUtcNow(), sound);
    }

    public string Name { get; }
    public bool Alive => context != null;

    public void Step() => step();
    public void Connect() => driver.Connect();
    public void CreateOrJoin(int players, int bet) => driver.CreateOrJoin(players, bet);
    public void JoinRoomChannel() => driver.JoinRoomChannel();
    public void JoinChannel(string channel) => driver.JoinChannel(channel);
    public void LeaveRoom() => driver.LeaveRoom();
    public void LeaveChannel() => driver.LeaveChannel();
    public void CreatePrivateMatch(string roomId, int bet) => driver.CreatePrivateMatch(roomId, bet);
    public void JoinPrivateMatch(string roomId, int bet) => driver.JoinPrivateMatch(roomId, bet);
    public void LeaveMatch() => driver.LeaveMatch();
    public void PressMicrophone() => driver.PressMicrophone();
    public void PressSpeaker() => driver.PressSpeaker();
    public VoiceCounters Net() => net();
    public long Sent => Net().Sent;
    public long Received => Net().Received;
    public int ChannelUsers => Net().ChannelUsers;
    public short[] Heard() => driver.Heard();
    public VoiceInfo Info() => driver.Info();
    public string[] Log() => driver.Log();

    public void Dispose()
    {
        if (context == null) return;
        try { driver.Kill(); } catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        context.Dispose();
        context = null;
    }
}
