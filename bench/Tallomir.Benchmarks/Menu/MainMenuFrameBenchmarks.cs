using BenchmarkDotNet.Attributes;
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;

namespace Tallomir.Benchmarks.Menu;

/// <summary>
/// CPU time of one headless frame of the main menu's main screen as a player comes back to it after a match: the
/// felt fading, the profile, coins and gems, the play button, the changing tip and the dock, with the pointer
/// moving over the screen. The menu is the game's own builder; the services are not reached (a frame never needs
/// them).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(240, unrollFactor: 1)]
public class MainMenuFrameBenchmarks
{
    private HeadlessHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Width = 1280, Height = 720 });
        World.Current = host.World;
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        // Nothing listens there: the one read of the gems at the start fails quietly.
        GameSettings.Current = new GameSettings { Services = new Uri("http://127.0.0.1:9/") };
        userManagerPlayfab.instance.displayName = "Layla";
        Tallomir.Game.League.Name.alternativeName = "Layla";
        UIManagerMainMenu.gameStarted = true;
        WayInScenes.Register();
        SceneManager.LoadScene(UIScenes.UI_MainMenuSceneName);
        host.Step(30);
        userManagerPlayfab.serverMessage = "";
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "main menu: one headless frame")]
    public void Frame()
    {
        frame++;
        host.PointerMove(100 + frame * 13 % 1080, 60 + frame * 7 % 600);
    }
}
