namespace Tallomir.Services.Sessions;

/// <summary>
/// Account creations per client address counted where every process of the service sees them (the nodes of a
/// cluster), so a second node is no way around the limit. One process on its own has none.
/// </summary>
public interface ISharedCreationCounts
{
    /// <summary>Counts a creation for the address; null when it may go on, else how long until the address may create again.</summary>
    TimeSpan? TryCount(string address, int perWindow, TimeSpan window);
}
