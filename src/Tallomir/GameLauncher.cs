using Tallomir.Engine;
using Tallomir.Services;

namespace Tallomir;

/// <summary>Starts the services (unless a server address is given) and runs the game window.</summary>
internal static class GameLauncher
{
    public static async Task<int> RunAsync(string[] args)
    {
        LaunchSettings settings;
        try
        {
            settings = LaunchSettings.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: Tallomir [--server URL] [--profile NAME] [--mute] [--screenshot FILE.png] [--frames N]");
            return 2;
        }

        // Profiles (data folder, store, credentials, device id) are read by the platform layer from here.
        Environment.SetEnvironmentVariable("TALLOMIR_PROFILE", settings.Profile);

        RunningServices? services = null;
        try
        {
            var server = settings.Server;
            if (server == null)
            {
                services = await ServicesHost.StartAsync(new ServicesOptions { Urls = "http://127.0.0.1:0" });
                server = services.BaseAddress;
            }
            Console.WriteLine($"Tallomir {Application.Version}, profile '{settings.Profile}', services at {server}");
            Environment.SetEnvironmentVariable("TALLOMIR_SERVER", server.ToString());

            using var host = new WindowHost(new WindowHostOptions
            {
                Title = "Tallomir",
                Width = 1280,
                Height = 720,
                Audio = !settings.Mute,
                ExitAfterFrames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
            });
            WelcomeScene.Register();
            host.Run(() => SceneManager.LoadScene(WelcomeScene.Name));
            return 0;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"{e.Message} Start the game on a desktop, or run the services alone with 'Tallomir serve'.");
            return 1;
        }
        finally
        {
            if (services != null) await services.DisposeAsync();
        }
    }
}
