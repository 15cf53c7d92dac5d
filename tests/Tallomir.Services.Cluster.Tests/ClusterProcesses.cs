using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tallomir.Services.Cluster.Tests;

/// <summary>A fact that needs the test PostgreSQL server (<c>TALLOMIR_TEST_POSTGRES</c>); skipped, and saying so, without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(ClusterProcesses.Admin)) Skip = "TALLOMIR_TEST_POSTGRES is not set: no PostgreSQL for the cluster.";
    }
}

/// <summary>
/// Nodes of one cluster as real processes of the game's executable (<c>serve --cluster</c>) on loopback, on a new
/// database of the test server. The databases made are dropped when the test process ends.
/// </summary>
public sealed class ClusterProcesses : IAsyncDisposable
{
    public static string? Admin => Environment.GetEnvironmentVariable("TALLOMIR_TEST_POSTGRES");

    private static readonly ConcurrentBag<string> Databases = [];

    static ClusterProcesses() => AppDomain.CurrentDomain.ProcessExit += (_, _) => DropDatabases();

    private readonly List<Node> nodes = [];
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tallomir-cluster-tests", Guid.NewGuid().ToString("N"));

    private readonly string database;
    private readonly string voiceCertificate = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    private readonly string adsKey = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    private readonly Dictionary<string, string> settings = new(StringComparer.Ordinal)
    {
        // Loopback answers at once: a node that stops answering is dead, and is declared so in a few seconds.
        ["Cluster:Membership:ProbeTimeout"] = "00:00:01",
        ["Cluster:Membership:NumMissedProbesLimit"] = "2",
        ["Cluster:Membership:IAmAliveTablePublishTimeout"] = "00:00:02",
        ["Cluster:Messaging:ResponseTimeout"] = "00:00:05",
        ["Backend:PasswordIterations"] = "1000",
        ["Backend:AccountsPerAddressPerMinute"] = "0",
    };

    private ClusterProcesses(string database, string connectionString, IReadOnlyDictionary<string, string>? overrides)
    {
        this.database = database;
        ConnectionString = connectionString;
        foreach (var (key, value) in overrides ?? new Dictionary<string, string>()) settings[key] = value;
    }

    public string ConnectionString { get; }

    public IReadOnlyList<Node> Nodes => nodes;

    /// <summary>Starts <paramref name="count"/> nodes; <paramref name="overrides"/> replace the tests' settings of the services.</summary>
    public static async Task<ClusterProcesses> StartAsync(int count, IReadOnlyDictionary<string, string>? overrides = null)
    {
        var name = "tallomir_cluster_" + Guid.NewGuid().ToString("N");
        Databases.Add(name);
        await using (var admin = new NpgsqlConnection(Admin))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin); // a name made here, never input
            await create.ExecuteNonQueryAsync();
        }
        var cluster = new ClusterProcesses(name, new NpgsqlConnectionStringBuilder(Admin) { Database = name, MaxPoolSize = 20 }.ConnectionString, overrides);
        try
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(_ => cluster.StartNodeAsync()).ToList());
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    /// <summary>Starts one more node and waits until it answers on its front door.</summary>
    public async Task<Node> StartNodeAsync()
    {
        var data = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            Executable(), "serve", "--cluster", "--urls", "http://127.0.0.1:0", "--data", data,
            "--Storage:Postgres", ConnectionString,
            "--Cluster:SiloPort=" + FreePort(), "--Cluster:GatewayPort=0", "--Cluster:ClusterId=tests",
        }.Concat(settings.Select(s => $"--{s.Key}={s.Value}"))) start.ArgumentList.Add(arg);
        // One certificate for every node, given as an operator would: in the environment, not on the command line.
        start.Environment["TALLOMIR_Voice__AppCertificate"] = voiceCertificate;
        start.Environment["TALLOMIR_Ads__ReceiptKey"] = adsKey;
        var process = Process.Start(start)!;
        var node = new Node(process);
        lock (nodes) nodes.Add(node);
        await node.ListeningAsync();
        return node;
    }

    /// <summary>Waits until the cluster's membership table holds <paramref name="count"/> nodes declared dead.</summary>
    public async Task UntilDeadAsync(int count)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // 6: the silo status Dead.
            await using var command = new NpgsqlCommand("SELECT count(*) FROM OrleansMembershipTable WHERE Status = 6", connection);
            if (Convert.ToInt32(await command.ExecuteScalarAsync()) >= count) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{count} nodes were not declared dead within a minute.");
            await Task.Delay(100);
        }
    }

    private static string Executable()
    {
        // The test runs from tests/X/bin/<configuration>/net10.0; the game's executable is built beside it.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = bin.Parent!.Name;
        var root = bin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tallomir.sln"))) root = root.Parent;
        var path = Path.Combine(root!.FullName, "src", "Tallomir", "bin", configuration, "net10.0", "Tallomir.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("Build the solution first: the cluster tests start the game's executable.", path);
        return path;
    }

    // Below the range the system hands out to outgoing connections: a port found free there stays free until the
    // node binds it, where one from the ephemeral range may be taken by any connection in between.
    private static int nextPort = 20_000 + Random.Shared.Next(0, 8_000);

    private static int FreePort()
    {
        while (true)
        {
            var port = Interlocked.Increment(ref nextPort);
            if (port >= 30_000) Interlocked.CompareExchange(ref nextPort, 20_000, port);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // Someone listens there already; take the next.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in nodes) node.Kill();
        foreach (var node in nodes) await node.ExitedAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        // The nodes are gone: the database goes now, the exit's sweep only catches what a crash left.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(Admin);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin); // a name made here, never input
        await drop.ExecuteNonQueryAsync();
    }

    private static void DropDatabases()
    {
        if (Databases.IsEmpty || Admin is not { } admin) return;
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var connection = new NpgsqlConnection(admin);
            connection.Open();
            foreach (var name in Databases)
            {
                using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection); // made here, never input
                command.ExecuteNonQuery();
            }
        }
        catch (NpgsqlException)
        {
            // The server went first; its folder goes with it.
        }
    }

    /// <summary>One node's process: its front door's address once it printed it, and what it wrote.</summary>
    public sealed class Node
    {
        private readonly Process process;
        private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly ConcurrentQueue<string> output = new();

        internal Node(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Line(e.Data);
            process.ErrorDataReceived += (_, e) => Line(e.Data);
            process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The node ended before it listened:\n" + Output));
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Uri Address => listening.Task.Result;

        public int Pid => process.Id;

        public string Output => string.Join('\n', output);

        private void Line(string? line)
        {
            if (line == null) return;
            output.Enqueue(line);
            const string said = "Tallomir services listening on ";
            if (line.StartsWith(said, StringComparison.Ordinal)) listening.TrySetResult(new Uri(line[said.Length..].Trim()));
        }

        internal async Task ListeningAsync()
        {
            var done = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            if (done != listening.Task) throw new TimeoutException("The node did not listen within a minute:\n" + Output);
            await listening.Task;
        }

        /// <summary>Ends the process at once, as a machine that lost its power (SIGKILL).</summary>
        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }

        public Task ExitedAsync() => process.WaitForExitAsync();
    }
}
