using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Game.Backend;

namespace Tallomir.Game.Voice;

/// <summary>
/// Where the voice service is and which sound devices the voice chat uses. Nothing here is secret: the join keys are
/// made by the services, which alone hold the application certificate.
/// </summary>
public sealed record VoiceChatSettings
{
    /// <summary>Environment variable that overrides the voice service's application id.</summary>
    public const string AppIdVariable = "TALLOMIR_VOICE_APPID";

    /// <summary>The services' base address; null follows the game's settings (<see cref="GameSettings.Services"/>).</summary>
    public Uri? ServicesAddress { get; init; }

    /// <summary>The address in use: the one given, else the game's services.</summary>
    public Uri EffectiveServicesAddress => ServicesAddress ?? GameSettings.Current.Services;

    /// <summary>The voice service's application id (32 hexadecimal characters; it names the game, it is not a secret).</summary>
    public string AppId { get; init; } = Environment.GetEnvironmentVariable(AppIdVariable) is { Length: > 0 } id ? id : VoiceProtocol.DefaultAppId;

    /// <summary>The clock that paces the audio frames; the real one in the game, a fake one shared with the services in tests.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Sound to send in place of the microphone (tests); null captures from <see cref="RecordingDevice"/>.</summary>
    public Func<IVoiceInput>? Input { get; init; }

    /// <summary>Where the others' voices go in place of the speakers (tests); null plays on <see cref="PlaybackDevice"/>.</summary>
    public Func<IVoiceOutput>? Output { get; init; }

    /// <summary>Microphone by name; null takes the system's default.</summary>
    public string? RecordingDevice { get; init; }

    /// <summary>Speakers by name; null takes the system's default.</summary>
    public string? PlaybackDevice { get; init; }

    /// <summary>The OpenAL library the devices are opened through ("openal": the platform's own).</summary>
    public string AudioLibrary { get; init; } = "openal";

    /// <summary>How often a key the services refused because the room's seat list was not yet on record is asked again.</summary>
    public int KeyAttempts { get; init; } = 3;

    /// <summary>Seconds between those attempts.</summary>
    public float KeyRetrySeconds { get; init; } = 1f;
}
