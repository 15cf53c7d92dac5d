using Tallomir.Engine;
using Tallomir.Services;

namespace Tallomir;

/// <summary>
/// <c>Tallomir</c> runs the game (with the services in-process on loopback unless <c>--server</c> names them);
/// <c>Tallomir serve</c> runs the services alone. A command line it does not understand is refused with the usage.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            return await RunAsync(args);
        }
        finally
        {
            // The console left the terminal's keypad switched; the shell gets it back as it was.
            TerminalKeypad.Restore();
        }
    }

    private static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve")
        {
            ServeSettings serve;
            try
            {
                serve = ServeSettings.Parse(args[1..]);
            }
            catch (ArgumentException e)
            {
                return Refuse(e.Message);
            }
            if (serve.Help) return ShowUsage();
            var options = new ServicesOptions
            {
                Urls = serve.Urls,
                Args = [.. serve.Settings],
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            };
            if (serve.DataFolder is { } data) options.DataFolder = data;
            if (serve.Cluster) Services.Cluster.ClusterNode.Configure(options);
            RunningServices started;
            try
            {
                started = await ServicesHost.StartAsync(options);
            }
            catch (Services.Cluster.ClusterSettingsException e)
            {
                return Refuse(e.Message);
            }
            await using var services = started;
            Console.WriteLine($"Tallomir services listening on {services.BaseAddress}");
            await services.WaitForShutdownAsync();
            return 0;
        }

        LaunchSettings launch;
        try
        {
            launch = LaunchSettings.Parse(args);
        }
        catch (ArgumentException e)
        {
            return Refuse(e.Message);
        }
        if (launch.Help) return ShowUsage();
        return await GameLauncher.RunAsync(args);
    }

    private static int ShowUsage()
    {
        Console.WriteLine(LaunchSettings.Usage);
        return 0;
    }

    private static int Refuse(string reason)
    {
        Console.Error.WriteLine(reason);
        Console.Error.WriteLine();
        Console.Error.WriteLine(LaunchSettings.Usage);
        return 2;
    }
}
