using Microsoft.Extensions.Logging;

namespace Tallomir.Services.CrashHost;

/// <summary>
/// Starts the services on 127.0.0.1 with the data folder (and optional PostgreSQL connection string) it is given,
/// prints "LISTENING address" and runs until killed. Further arguments are settings (--Section:Key=value).
/// </summary>
public static class Program
{
    public static async Task Main(string[] args)
    {
        var options = new ServicesOptions
        {
            DataFolder = args[0],
            PostgresConnectionString = Environment.GetEnvironmentVariable("TALLOMIR_CRASH_POSTGRES"),
            Args = args[1..],
            MinimumLogLevel = LogLevel.Error,
        };
        await using var services = await ServicesHost.StartAsync(options);
        Console.WriteLine("LISTENING " + services.BaseAddress);
        await services.WaitForShutdownAsync();
    }
}
