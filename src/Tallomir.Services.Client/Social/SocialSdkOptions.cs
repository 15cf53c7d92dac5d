namespace Tallomir.Services.Client.Social;

/// <summary>Where the social network answers and how the SDK keeps its token.</summary>
public sealed class SocialSdkOptions
{
    /// <summary>The services' base address, e.g. <c>http://127.0.0.1:5280/</c>.</summary>
    public required Uri ServicesAddress { get; init; }

    /// <summary>Keeps the access token between runs; without one the player signs in again every run.</summary>
    public ISocialTokenStore? TokenStore { get; init; }

    /// <summary>How long one request may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Decides whether the stored token has run out.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The HTTP handler underneath (tests may pass their own); null uses a default one.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
