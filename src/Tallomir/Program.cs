using Tallomir.Services;

namespace Tallomir;

/// <summary>
/// <c>Tallomir</c> runs the game (with the services in-process on loopback unless <c>--server</c> names them);
/// <c>Tallomir serve</c> runs the services alone.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve")
        {
            var options = new ServicesOptions
            {
                Urls = Option(args, "--urls") ?? "http://127.0.0.1:5280",
                Args = args[1..],
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            };
            if (Option(args, "--data") is { } data) options.DataFolder = data;
            await using var services = await ServicesHost.StartAsync(options);
            Console.WriteLine($"Tallomir services listening on {services.BaseAddress}");
            await services.WaitForShutdownAsync();
            return 0;
        }
        return await GameLauncher.RunAsync(args);
    }

    internal static string? Option(string[] args, string name)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == name && i + 1 < args.Length) return args[i + 1];
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) return args[i][(name.Length + 1)..];
        }
        return null;
    }
}
