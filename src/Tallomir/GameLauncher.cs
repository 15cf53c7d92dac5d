using System.Runtime.ExceptionServices;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.Rendering;
using Tallomir.Services;
using Tallomir.Game.Backend;
using Tallomir.Game.Scenes;

namespace Tallomir;

/// <summary>Starts the services (unless a server address is given) and runs the game window from its first scene.</summary>
internal static class GameLauncher
{
    public static async Task<int> RunAsync(string[] args)
    {
        LaunchSettings settings;
        GameSettings game;
        try
        {
            settings = LaunchSettings.Parse(args);
            game = GameSettings.Load(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchSettings.Usage);
            return 2;
        }

        // Every per-device thing (store, credentials, device id, cache) lives in the chosen profile.
        Profile.Select(settings.Profile);

        // The window opens while the embedded services start and the way in's pictures and files are made ready:
        // each takes a few tenths of a second.
        var starting = settings.Server == null
            ? Task.Run(() => ServicesHost.StartAsync(new ServicesOptions
            {
                Urls = "http://127.0.0.1:0",
                Args = [.. settings.ServiceSettings],
                // The window answers the system's signals; the services it carries stop after it has closed.
                ConfigureServices = s => s.AddSingleton<IHostLifetime, EmbeddedServicesLifetime>(),
            }))
            : null;
        _ = GameStart.PrepareWayIn();
        RunningServices? services = null;
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                Title = "Tallomir",
                Width = settings.Width,
                Height = settings.Height,
                Audio = !settings.Mute,
                ExitAfterFrames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
            });
            IDisposable? ui = null;
            Exception? notStarted = null;
            try
            {
                host.Run(() =>
                {
                    // The UI draws once the window (and so the graphics device) is there.
                    if (!host.Hooks.Render.Names.Contains(UiRendering.DrawHook)) ui = UiRendering.Install(host.World, drawWithRaylib: true);
                    // Before the first frame, on the main thread: the run is wired once the services answer.
                    try
                    {
                        if (starting != null) services = starting.GetAwaiter().GetResult();
                    }
                    catch (Exception e)
                    {
                        // Without its services the game has nothing to show: the window closes and the failure is told.
                        notStarted = e;
                        Application.Quit();
                        return;
                    }
                    var server = settings.Server ?? services!.BaseAddress;
                    Console.WriteLine($"Tallomir {PlatformInfo.Version}, profile '{settings.Profile}', services at {server}");
                    if (services != null)
                        Console.WriteLine($"A second player joins with: dotnet run --project src/Tallomir -- --server {server} --profile player2");
                    var start = new GameStartOptions
                    {
                        Settings = game with { Services = server },
                        DisplayName = settings.Name ?? "",
                        Language = settings.Language,
                        StorePage = settings.StorePage?.AbsoluteUri ?? "",
                    };
                    GameStart.Compose(start);
                    GameStart.Open(start);
                    // For whoever times a start, as the menu tells when it is ready.
                    var told = false;
                    host.Hooks.Render.Add("first-frame", () =>
                    {
                        if (told) return;
                        told = true;
                        PlatformLog.Sink($"The first frame is drawn ({Time.RealtimeSinceStartup:0.00} s after the start).");
                    });
                });
            }
            finally
            {
                ui?.Dispose();
            }
            if (notStarted != null) ExceptionDispatchInfo.Throw(notStarted);
            return 0;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"{e.Message} Start the game on a desktop, or run the services alone with 'Tallomir serve'.");
            return 1;
        }
        finally
        {
            // Services that were still starting when the window failed are stopped all the same.
            if (services == null && starting is { IsFaulted: false, IsCanceled: false })
                try { services = await starting; }
                catch (Exception e) when (e is not OutOfMemoryException) { Console.Error.WriteLine($"The services did not start: {e.Message}"); }
            if (services != null) await services.DisposeAsync();
        }
    }
}

/// <summary>Services inside the game's process: started and stopped by the game, deaf to the process's signals.</summary>
internal sealed class EmbeddedServicesLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
