namespace Tallomir.Services.Chat;

/// <summary>Settings of the chat service, bound from the "Chat" section.</summary>
public sealed record ChatSettings
{
    public const string Section = "Chat";

    /// <summary>Application ids this service serves; empty serves any well-formed id.</summary>
    public string[] AppIds { get; init; } = [];

    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public int MaxMessageBytes { get; init; } = 16 * 1024;
    /// <summary>Longest text of one chat message.</summary>
    public int MaxTextLength { get; init; } = 4096;
    public double MessagesPerSecond { get; init; } = 20;
    public int MessageBurst { get; init; } = 40;
    public int MaxQueuedMessages { get; init; } = 2048;
    public int MaxInvalidMessages { get; init; } = 10;

    public int MaxNameLength { get; init; } = 64;
    public int MaxChannelsPerUser { get; init; } = 16;
    public int MaxFriends { get; init; } = 500;
}
