namespace Tallomir.Services.Client.Rooms;

/// <summary>Settings of the room client: where the service is and which clock it reads.</summary>
public sealed record RoomClientSettings
{
    /// <summary>Base address of the services (http or ws); the rooms endpoint is found under it.</summary>
    public required Uri ServerAddress { get; init; }

    /// <summary>The client's clock (heartbeats, server time). Tests pass a fake one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Heartbeat until the service says its own.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Silence of the service after which the client counts itself disconnected.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Debug lines (the game sends them to the engine's log). Never given secrets.</summary>
    public Action<string>? Log { get; init; }

    internal Uri EndpointFor(string path)
    {
        var builder = new UriBuilder(ServerAddress)
        {
            Scheme = ServerAddress.Scheme switch { "https" or "wss" => "wss", _ => "ws" },
        };
        builder.Path = builder.Path.TrimEnd('/') + "/" + path;
        return builder.Uri;
    }
}
