namespace Tallomir.Services.Voice;

/// <summary>
/// Where a voice channel lives when the services run on several nodes: every member of a channel must speak to
/// the same node, so its keys name it. One process on its own has none, and serves every channel itself.
/// </summary>
public interface IVoicePlacement
{
    /// <summary>The front door of the node that holds the channel.</summary>
    Task<Uri> NodeOfAsync(string channel, CancellationToken cancellationToken = default);
}
