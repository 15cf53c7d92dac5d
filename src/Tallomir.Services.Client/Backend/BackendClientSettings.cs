namespace Tallomir.Services.Client.Backend;

/// <summary>Where the back-end answers and which title the game is.</summary>
/// <param name="BaseAddress">The services' base address, e.g. <c>http://127.0.0.1:5280/</c>.</param>
/// <param name="TitleId">The title id every login names.</param>
public sealed record BackendClientSettings(Uri BaseAddress, string TitleId)
{
    /// <summary>How long one call may take before it fails as unreachable.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}
