using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tallomir.Services;
using Tallomir.Services.Sessions;

namespace Tallomir.LoadGen;

/// <summary>
/// A server in a child process of the generator (the services, or the bare broadcast server), so that its memory
/// can be read apart from the clients'. It prints its address, answers "mem" with its memory and stops on "quit".
/// </summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process process;

    private ChildServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ChildServer> StartAsync(string mode, bool serverGc = false)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        info.ArgumentList.Add(mode);
        // The services' executable runs the runtime's default (workstation) collector; so does their child here,
        // whatever the generator itself runs.
        if (!serverGc) info.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the child server");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("URL ", StringComparison.Ordinal)) return new ChildServer(process, new Uri(line[4..]));
        throw new InvalidOperationException("the child server ended before it listened");
    }

    /// <summary>Resident memory and managed heap (after a full collection) of the child, in bytes.</summary>
    public async Task<(long rss, long heap)> MemoryAsync()
    {
        await process.StandardInput.WriteLineAsync("mem");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("MEM ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("the child server ended");
    }

    /// <summary>The child is still running.</summary>
    public bool Alive => !process.HasExited;

    /// <summary>Files the child holds open now (Linux; -1 elsewhere).</summary>
    public int OpenFiles()
    {
        try { return Directory.GetFiles($"/proc/{process.Id}/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>Bytes the child has allocated since it started.</summary>
    public async Task<long> AllocatedAsync()
    {
        await process.StandardInput.WriteLineAsync("alloc");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("ALLOC ", StringComparison.Ordinal)) return long.Parse(line[6..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the child server ended");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await process.StandardInput.WriteLineAsync("quit");
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(wait.Token);
        }
        catch (Exception)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }

    /// <summary>The child's side: run the server until told to quit.</summary>
    public static async Task<int> RunChildAsync(string mode)
    {
        await using var server = mode == "bare" ? await BareServer.StartAsync() : await StartServicesAsync(null);
        Console.WriteLine("URL " + server.Address);
        while (Console.ReadLine() is { } line)
        {
            if (line == "quit") break;
            if (line == "alloc") Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ALLOC {GC.GetTotalAllocatedBytes(precise: false)}"));
            if (line == "mem")
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MEM {Process.GetCurrentProcess().WorkingSet64} {heap}"));
            }
        }
        return 0;
    }

    /// <summary>The services with the generator's ticket check and limits opened up for saturation runs.</summary>
    public static async Task<IRunningServer> StartServicesAsync(string? urls)
    {
        var options = new ServicesOptions
        {
            Urls = urls ?? "http://127.0.0.1:0",
            DataFolder = Path.Combine(Path.GetTempPath(), "tallomir-loadgen", Guid.NewGuid().ToString("N")),
            MinimumLogLevel = LogLevel.Warning,
            ConfigureServices = s => s.Replace(ServiceDescriptor.Singleton<ISessionValidator>(new LoadSessions())),
        };
        // The saturation run measures the relay, not the flood guard: one sender may go far past a player's pace.
        options.Settings["Rooms:MessagesPerSecond"] = "1000000";
        options.Settings["Rooms:MessageBurst"] = "1000000";
        options.Settings["Rooms:MaxQueuedMessages"] = "100000";
        options.Settings["Rooms:MaxQueuedBytes"] = "268435456";
        var services = await ServicesHost.StartAsync(options);
        return new ServicesServer(services);
    }

    private sealed class ServicesServer(RunningServices services) : IRunningServer
    {
        public Uri Address => services.BaseAddress;
        public ValueTask DisposeAsync() => services.DisposeAsync();
    }
}

internal interface IRunningServer : IAsyncDisposable
{
    Uri Address { get; }
}

/// <summary>
/// The yardstick: a WebSocket server that does nothing but pass each frame to the other sockets of its group,
/// with the same Kestrel and the same queue-per-socket sending as the relay, and none of its checks.
/// </summary>
internal sealed class BareServer(WebApplication app, Uri address) : IRunningServer
{
    public Uri Address { get; } = address;

    public static async Task<BareServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        var groups = new System.Collections.Concurrent.ConcurrentDictionary<string, List<System.Threading.Channels.Channel<byte[]>>>();
        app.Map("/bare", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
            var group = groups.GetOrAdd(context.Request.Query["group"].ToString(), _ => []);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var outbound = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new() { SingleReader = true });
            lock (group) group.Add(outbound);
            var sending = Task.Run(async () =>
            {
                try
                {
                    await foreach (var frame in outbound.Reader.ReadAllAsync())
                        await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
                }
                catch (Exception) { }
            });
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await socket.ReceiveAsync(buffer.AsMemory(count), context.RequestAborted);
                        count += result.Count;
                    } while (!result.EndOfMessage);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    var frame = buffer.AsSpan(0, count).ToArray();
                    lock (group)
                        foreach (var other in group)
                            if (other != outbound) other.Writer.TryWrite(frame);
                }
            }
            catch (Exception) { }
            lock (group) group.Remove(outbound);
            outbound.Writer.TryComplete();
            await sending;
        });
        await app.StartAsync();
        var url = app.Urls.First();
        return new BareServer(app, new Uri(url.EndsWith('/') ? url : url + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A second client process for connections past what the generator's own file limit allows.</summary>
internal sealed class OverflowClient : IAsyncDisposable
{
    private readonly Process process;

    private OverflowClient(Process process) => this.process = process;

    public static Task<OverflowClient> StartAsync(Uri server, int count)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(OverflowClient).Assembly.Location);
        info.ArgumentList.Add("overflow");
        info.ArgumentList.Add(server.ToString());
        info.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        return Task.FromResult(new OverflowClient(Process.Start(info) ?? throw new InvalidOperationException("could not start the overflow client")));
    }

    /// <summary>Connections signed in and refused, once the child has tried them all.</summary>
    public async Task<(int Ok, int Refused)> ResultAsync()
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("OVERFLOW ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            return (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("the overflow client ended");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await process.StandardInput.WriteLineAsync("quit");
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(wait.Token);
        }
        catch (Exception)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
