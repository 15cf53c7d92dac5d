using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// What the avatar manager needs from the back-end facade: the player's avatar address and the cached downloads
/// of avatar pictures (with the loading overlay). The facade implements it and hands itself to
/// <see cref="AvatarManager.downloads"/> when it starts.
/// </summary>
public interface IAvatarDownloads
{
    /// <summary>The local player's avatar address as stored in the back-end profile.</summary>
    string GetAvatarUrl();

    /// <summary>Downloads the local player's avatar picture through the cache; null when it failed (and logged).</summary>
    void LoadAvatarImage(Action<Texture2D?> result);

    /// <summary>Downloads any player's avatar picture through the cache; null when it failed (and logged).</summary>
    void LoadUrlAvatarImage(string url, Action<Texture2D?> result);
}
