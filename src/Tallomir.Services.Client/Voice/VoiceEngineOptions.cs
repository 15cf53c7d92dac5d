namespace Tallomir.Services.Client.Voice;

/// <summary>How a voice engine reaches the voice service and which sound devices it uses.</summary>
public sealed class VoiceEngineOptions
{
    /// <summary>The services' base address, e.g. <c>http://127.0.0.1:5280/</c>.</summary>
    public required Uri ServicesAddress { get; init; }

    /// <summary>The voice service's application id (a setting of the build).</summary>
    public required string AppId { get; init; }

    /// <summary>The clock that paces the 20 ms audio frames and the heartbeat. Tests pass a fake one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Sound to send; null captures from <see cref="RecordingDevice"/> through OpenAL. The engine disposes it.</summary>
    public IVoiceInput? Input { get; init; }

    /// <summary>Where the others' sound goes; null plays on <see cref="PlaybackDevice"/> through OpenAL. The engine disposes it.</summary>
    public IVoiceOutput? Output { get; init; }

    /// <summary>Capture device by name (see <see cref="VoiceDevices"/>); null takes the system's default.</summary>
    public string? RecordingDevice { get; init; }

    /// <summary>Playback device by name; null takes the system's default.</summary>
    public string? PlaybackDevice { get; init; }

    /// <summary>The OpenAL library to load; the platform's own by default.</summary>
    public string AudioLibrary { get; init; } = OpenAl.DefaultLibrary;

    /// <summary>Opus bit rate in bits per second.</summary>
    public int Bitrate { get; init; } = 24_000;

    /// <summary>How long connecting and joining may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Receives the engine's log lines on the main thread (filtered by <see cref="VoiceEngine.SetLogFilter"/>).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>Which of the engine's log lines reach <see cref="VoiceEngineOptions.Log"/>.</summary>
public enum VoiceLogFilter
{
    Off = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
}

/// <summary>How a channel is used. The game talks person to person: <see cref="Communication"/>.</summary>
public enum VoiceChannelProfile
{
    Communication = 0,
}

/// <summary>What one stay in a channel carried, as reported on leaving (payload bytes, headers not counted).</summary>
public sealed record VoiceCallStats(
    TimeSpan Duration,
    int Users,
    long TxPackets,
    long TxBytes,
    long RxPackets,
    long RxBytes,
    long LostFrames,
    long LatePackets,
    int MinTxPacketBytes,
    int MaxTxPacketBytes);
