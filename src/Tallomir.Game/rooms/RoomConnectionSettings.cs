using Tallomir.Engine;
using Tallomir.Game.Backend;

namespace Tallomir.Game.Rooms;

/// <summary>Where the room service is and who the game is to it. Nothing here is secret.</summary>
public sealed record RoomConnectionSettings
{
    /// <summary>The game's application id at the room service.</summary>
    public const string DefaultAppId = "3f2c1a9e-0b7d-4c55-9a1e-6d2f8b4c7e10";

    /// <summary>The services' base address, from the game's settings.</summary>
    public Uri ServerAddress { get; init; } = GameSettings.Current.Services;

    public string AppId { get; init; } = DefaultAppId;

    /// <summary>Devices with another version never see each other's rooms.</summary>
    public string GameVersion { get; init; } = Application.Version;

    /// <summary>The room client's clock (heartbeats, server time); tests share a fake one with the services.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Debug lines of the room client.</summary>
    public Action<string>? Log { get; init; }
}
