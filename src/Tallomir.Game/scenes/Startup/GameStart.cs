using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>What one run of the game is started with; the executable fills it from its flags.</summary>
public sealed record GameStartOptions
{
    /// <summary>The game's settings, with the services' address in <see cref="GameSettings.Services"/>.</summary>
    public required GameSettings Settings { get; init; }

    /// <summary>The display name a new guest account takes (or an existing one is renamed to); empty: generated or kept.</summary>
    public string DisplayName { get; init; } = "";

    /// <summary>"ar" or "en" to start in that language; null keeps the one chosen before.</summary>
    public string? Language { get; init; }

    /// <summary>The page that offers a newer version; empty: the services' download page.</summary>
    public string StorePage { get; init; } = "";

    /// <summary>The room client's clock (heartbeats, server time); tests share a fake one with the services.</summary>
    public TimeProvider RoomTime { get; init; } = TimeProvider.System;

    /// <summary>The wait after the splash logo faded in.</summary>
    public float SplashWait { get; init; } = new WayInOptions().SplashWait;
}

/// <summary>
/// The one composition of a run, used by the executable's window and by the end-to-end tests' headless devices
/// alike: where the services are, how the menu reaches the rooms, which scenes exist, and the first scene.
/// </summary>
public static class GameStart
{
    /// <summary>Wires the run; call once, before the host runs its first frame.</summary>
    public static void Compose(GameStartOptions options)
    {
        var services = options.Settings.Services;
        var run = GameRun.Begin(options.Settings);
        PlatformInfo.ServicesAddress = services.ToString();
        run.RequestedDisplayName = options.DisplayName;
        run.RoomConnection = new RoomConnectionSettings { ServerAddress = services, Time = options.RoomTime };
        run.MenuRooms = new PhotonMenuRooms();
        GamePlaySceneBuilder.Register();
        SocialScreens.Register();
        WayInScenes.Register(new WayInOptions
        {
            StorePage = options.StorePage.Length > 0 ? options.StorePage : new Uri(services, "download").AbsoluteUri,
            SplashWait = options.SplashWait,
        });
    }

    /// <summary>
    /// Starts painting the pictures of the way in and reading the shipped sounds, avatars and flags on worker
    /// threads, so the window can open meanwhile; the scenes that need them find them ready, or wait for them.
    /// </summary>
    public static Task PrepareWayIn() => Task.WhenAll(Task.Run(() => _ = ShellPictures.Default), PersistentObjects.Preload());

    /// <summary>Runs on the host's first frame: the chosen language, then the first scene.</summary>
    public static void Open(GameStartOptions options)
    {
        if (options.Language != null) GameSettingsManager.instance.SetLanguage(options.Language == "ar" ? 0 : 1);
        SceneManager.LoadScene(WayInScenes.First);
    }
}
